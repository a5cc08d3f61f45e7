using Ironline.Engine.Hosting;
using Ironline.Game.Scenes;

namespace Ironline;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out string? error);
        if (cl is null)
        {
            Console.Error.WriteLine("Ironline: " + error);
            return 2;
        }
        if (cl.help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(cl);
    }

    /// <summary>The user's data folder for the log: $XDG_DATA_HOME/ironline (or ~/.local/share/ironline).</summary>
    public static string DataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ironline");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Logs", "Ironline");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "ironline");
    }

    private static int Run(CommandLine cl)
    {
        using var host = new EngineHost(new EngineOptions
        {
            seed = cl.seed,
            settingsDirectory = cl.settingsDir,
            logFile = Path.Combine(DataDirectory(), "ironline.log"),
            logToStderr = true,
        });
        host.Log.stderrLevel = Engine.Core.LogLevel.Warning;
        GameScenes.Register(host);

        int first = cl.scene ?? GameScenes.FirstScene(host);
        if (cl.scene is int s && !host.SceneManager.IsRegistered(s))
        {
            Console.Error.WriteLine($"Ironline: there is no scene {s}");
            return 2;
        }
        if (first >= 0) host.SceneManager.LoadSceneNow(first);

        const float frameDelta = 1f / 60f;
        if (cl.frames is int n)
        {
            for (int i = 0; i < n && !host.quitRequested; i++) host.RunFrame(frameDelta);
        }
        else
        {
            // Headless without a frame limit: keep to real time instead of spinning a core.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long frame = 0;
            while (!host.quitRequested)
            {
                host.RunFrame(frameDelta);
                frame++;
                double ahead = frame * frameDelta - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return 0;
    }
}
