using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Raylib;
using Ironline.Engine.UI;
using Ironline.Game.Environments;
using Ironline.Game.Scenes;

namespace Ironline.Bench;

/// <summary>
/// The environments of a run. Headless (the default): the frame cost and allocations of the running gameplay scene in
/// each of the six environments, from 10 s to 28 s after it begins, against the desert alone (a run whose environment
/// cycle was never set up), each the median of three fresh runs after a time-based warm-up; <c>--frames N</c> measures
/// N frames instead of 18 s.
/// With <c>--screenshots DIR</c> (needs a display; use xvfb-run): a 1280 × 720 picture of each environment as it looks a
/// while after it begins, written as DIR/environment-N.png, and the desert alone as DIR/gameplay-running.png. <c>--only N</c> does one of them
/// (0 the desert); <c>--at SECONDS</c> takes the pictures that long after the start instead.
/// </summary>
public static class EnvironmentsBench
{
    /// <summary>
    /// Seconds after each environment begins when its picture is taken (the eclipse: after its crossing begins): the
    /// star fields while shooting stars are in flight, the eclipse as the body covers the sun.
    /// </summary>
    private static readonly float[] ShotAfter = { 5f, 0.5f, 7f, 10f, 16f, 7f };
    /// <summary>The run's seed for each picture (the desert first): the meadow's is one whose first flight fades the rays in.</summary>
    private static readonly int[] ShotSeed = { 3, 3, 3, 3, 8, 3, 3 };

    public static int Run(string[] args)
    {
        string? dir = null;
        int frames = 60 * 18, only = -1;
        float at = -1f;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--screenshots" && i + 1 < args.Length) dir = args[++i];
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = Math.Max(1, int.Parse(args[++i]));
            else if (args[i] == "--only" && i + 1 < args.Length) only = Math.Clamp(int.Parse(args[++i]), 0, 6);
            else if (args[i] == "--at" && i + 1 < args.Length) at = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        return dir is null ? Measure(frames, only) : Screenshots(dir, only, at);
    }

    /// <summary>Loads the gameplay scene and presses play; with <paramref name="environment"/> 0 the cycle is left off.</summary>
    private static EnvironmentManagerScript? StartRun(EngineHost host, int environment)
    {
        host.SceneManager.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2, 1f / 60f);
        var play = host.SceneManager.Find("PlayButton")!.GetComponent<Button>()!;
        if (environment == 0)
        {
            host.SceneManager.FindObjectOfType<Ironline.Game.Level.TrainLevelManagerScript>()!.StartGame();
            return null;
        }
        play.onClick.Invoke();
        var ems = host.SceneManager.FindObjectOfType<EnvironmentManagerScript>()!;
        // Before the first tick the jump only moves the number on: the run begins in that environment.
        while (ems.GetCurrentEnvironment() != environment) ems.SkipToNextEnvironment();
        return ems;
    }

    /// <summary>Repeats of each measurement; the median is reported, which keeps a stray stall out of the figure.</summary>
    private const int Repeats = 3;

    private static int Measure(int frames, int only)
    {
        // Warm up on the measured work itself, every configuration in turn, until the tiered JIT has optimised the
        // hot code (see Warmup); the first configuration measured would otherwise pay for it.
        int next = 0;
        int runs = Warmup.Run(() =>
        {
            using var warm = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
            GameScenes.Register(warm);
            StartRun(warm, next);
            warm.Run(60 * 15, 1f / 60f);
            next = (next + 1) % 7;
        }, minimumRuns: 7);
        Console.WriteLine($"environments (headless gameplay scene, running; median of {Repeats}, after {runs} warm-up runs):");
        // Rounds over every configuration, so a slow spell of the machine weighs on all of them alike.
        var micros = new double[7, Repeats];
        var bytes = new double[7, Repeats];
        for (int r = 0; r < Repeats; r++)
            for (int env = 0; env <= 6; env++)
                if (only < 0 || env == only) (micros[env, r], bytes[env, r]) = MeasureOnce(env, frames);
        for (int env = 0; env <= 6; env++)
        {
            if (only >= 0 && env != only) continue;
            string name = env == 0 ? "desert alone" : "environment " + env;
            Console.WriteLine($"  {name,-14} {Median(micros, env),7:F1} us/frame, {Median(bytes, env),7:F1} bytes/frame");
        }
        return 0;
    }

    private static double Median(double[,] values, int row)
    {
        var v = new double[Repeats];
        for (int r = 0; r < Repeats; r++) v[r] = values[row, r];
        Array.Sort(v);
        return v[Repeats / 2];
    }

    /// <summary>One fresh run in <paramref name="env"/>: microseconds and bytes per frame over <paramref name="frames"/> frames from 10 s in.</summary>
    private static (double micros, double bytes) MeasureOnce(int env, int frames)
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        GameScenes.Register(host);
        StartRun(host, env);
        // From 10 s to 28 s: stars and flights under way, and every environment still the first of its run
        // (the shortest ends after 30 s).
        host.Run(60 * 10, 1f / 60f);
        return FrameCost.Measure(host, frames);
    }

    private static int Screenshots(string dir, int only, float at)
    {
        Directory.CreateDirectory(dir);
        using var host = new EngineHost(new EngineOptions { seed = 3, inMemorySettings = true });
        GameScenes.Register(host);
        if (!RaylibBackend.TryOpen(host, new WindowOptions { resizable = false }, out var window, out string? why))
        {
            Console.Error.WriteLine("environments: " + why);
            return 1;
        }
        for (int env = 0; env <= 6; env++)
        {
            if (only >= 0 && env != only) continue;
            // Every picture starts from a fresh load of the scene, in that environment from the first tick.
            host.Random.Reseed(ShotSeed[env]);
            var ems = StartRun(host, env);
            float seconds = at > 0f ? at : env == 0 ? 8f : ShotAfter[env - 1];
            int frames = (int)(seconds * 60f);
            string file = Path.Combine(dir, env == 0 ? "gameplay-running.png" : $"environment-{env}.png");
            // The eclipse is caught as the crossing body covers the sun (its shot time counts from the stage in
            // which the body passes the sun's middle), whenever that comes.
            var eclipse = env == 2 && at <= 0f ? ems!.Environment[1].GetComponent<Environment2ControllerScript>() : null;
            while (eclipse is not null && eclipse.stage < 5) host.RunFrame(1f / 60f);
            for (int i = 0; i < frames; i++) host.RunFrame(1f / 60f);
            window!.RequestScreenshot(file);
            host.RunFrame(1f / 60f);
            Console.WriteLine(file + (ems is null ? "" : " (environment " + ems.GetCurrentEnvironment() + " running)"));
        }
        return 0;
    }
}
