using System.Diagnostics;
using System.Diagnostics.Tracing;
using Ironline.Engine.Hosting;
using Ironline.Engine.Raylib;
using Ironline.Engine.Rendering;
using Ironline.Game.Scenes;

namespace Ironline.Bench;

/// <summary>
/// Every performance goal of the game measured side by side in one run, at the busiest moment of a run (phase 3's six
/// tanks, a full sky of flyers, their gunners and missiles, the player's turret firing and a missile salvo power-up in
/// flight), printed as one table:
/// <list type="bullet">
/// <item>scene loads in the order the game makes them (start, main menu, gameplay), first load in this fresh process
/// with the compiler's work in it, then warm (the average of 10 after the warm-up);</item>
/// <item>headless frame cost of the busy moment, each frame timed: median, 99th percentile, worst;</item>
/// <item>bytes allocated per frame in that steady state, and how many frames allocate at all;</item>
/// <item>frames per second in a 1280 × 720 window, vsync off (the runner restarts itself under xvfb-run without a
/// display);</item>
/// <item>start-up of the built executable to its first frame, as its log line reports it.</item>
/// </list>
/// Options: <c>--frames N</c> measured frames (default 1200); <c>--runs N</c> start-up runs (default 5); <c>--exe PATH</c>
/// the game executable for the start-up row (default the Release build of src/Ironline);
/// <c>--headless</c> no window (the fps row is left out); <c>--screenshot FILE</c> the window's last busy frame;
/// <c>--allocations</c> also names the types allocated during a long stretch of headless frames (the runtime's
/// allocation sampling, one sample about every 100 KB); <c>--groups</c> times the window with each group of renderers
/// (by root object, particles together) switched off in turn, to show where the drawing goes.
/// </summary>
public static class BusiestBench
{
    private const string ChildVariable = "IRONLINE_BUSIEST_BENCH_CHILD";

    private sealed record Row(string goal, string figure, string target, bool? met);

    public static int Run(string[] args)
    {
        int frames = 1200, runs = 5;
        bool headless = false, allocations = false, groups = false;
        string? screenshot = null, exe = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = Math.Max(10, int.Parse(args[++i]));
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = Math.Max(1, int.Parse(args[++i]));
            else if (args[i] == "--headless") headless = true;
            else if (args[i] == "--allocations") allocations = true;
            else if (args[i] == "--groups") groups = true;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
        }
        if (!headless && Xvfb.Needed(ChildVariable)) return Xvfb.Restart("busiest", args, ChildVariable, "busiest bench");

        var rows = new List<Row>();

        // Loads first, while nothing of the game has been compiled yet in this process.
        using var loads = new EngineHost(new EngineOptions { seed = 5, inMemorySettings = true });
        GameScenes.Register(loads);
        int[] scenes = [GameScenes.Start, GameScenes.MainMenu, GameScenes.Gameplay];
        var cold = new double[scenes.Length];
        for (int i = 0; i < scenes.Length; i++) cold[i] = LoadMs(loads, scenes[i]);

        // Headless: a twin plays the busy moment for the warm-up, the measured host times each frame.
        int warm;
        using (var twin = new EnemiesBench.BusyRun(NewHost(), powerUps: true))
            warm = Warmup.Run(twin.Frame, minimumRuns: 600);
        string state;
        var cost = new double[frames];
        long bytes;
        int allocating = 0;
        using (var run = new EnemiesBench.BusyRun(NewHost(), powerUps: true))
        {
            for (int i = 0; i < 300; i++) run.Frame();
            state = run.Describe();
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                run.Frame();
                cost[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (GC.GetAllocatedBytesForCurrentThread() != b) allocating++;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (allocations) NameAllocations(run);
        }
        Array.Sort(cost);
        double median = cost[frames / 2], p99 = cost[Math.Min(frames - 1, frames * 99 / 100)], worst = cost[^1];
        rows.Add(new("headless frame, busiest moment", $"median {median:F3} ms, p99 {p99:F3} ms, worst {worst:F3} ms", "<= 1 ms", p99 <= 1.0));
        double perFrame = (double)bytes / frames;
        rows.Add(new("bytes per frame, steady state", $"{perFrame:F1} B ({frames - allocating} of {frames} frames allocate nothing)", "0", bytes == 0));

        if (!headless)
        {
            var fps = Windowed(frames, screenshot, groups);
            if (fps is null) return 1;
            rows.Add(new("fps, window 1280 x 720 (Xvfb)", $"{fps.Value.fps:F1} fps ({1000.0 / fps.Value.fps:F2} ms/frame, {fps.Value.draws} 3D draw calls)", ">= 60", fps.Value.fps >= 60));
        }

        // Warm loads, now that the same code has run for seconds.
        string compiled = Precompiled(typeof(GameScenes).Assembly) ? "game precompiled" : "JIT";
        for (int i = 0; i < scenes.Length; i++)
        {
            for (int k = 0; k < 3; k++) LoadMs(loads, scenes[i]);
            double sum = 0;
            for (int k = 0; k < 10; k++) sum += LoadMs(loads, scenes[i]);
            string name = scenes[i] == GameScenes.Start ? "start" : scenes[i] == GameScenes.MainMenu ? "main menu" : "gameplay";
            rows.Add(new($"scene load, {name}", $"first {cold[i]:F1} ms, warm {sum / 10:F1} ms ({compiled})", "<= 150 ms", cold[i] <= 150 && sum / 10 <= 150));
        }

        var startup = StartupBench.Measure(exe, runs, headless, underXvfb: false);
        rows.Add(startup is double ms
            ? new("start-up to first frame", $"median {ms:F0} ms of {runs} runs{(headless ? ", headless" : ", window")}", "<= 1500 ms", ms <= 1500)
            : new("start-up to first frame", "not measured (build src/Ironline in Release first)", "<= 1500 ms", null));

        Console.WriteLine($"busiest moment ({state}; {warm} warm-up frames on a twin host, {frames} measured frames)");
        Console.WriteLine();
        Console.WriteLine("| goal | measured | target | met |");
        Console.WriteLine("| --- | --- | --- | --- |");
        foreach (var r in rows) Console.WriteLine($"| {r.goal} | {r.figure} | {r.target} | {(r.met is null ? "?" : r.met.Value ? "yes" : "no")} |");
        return 0;
    }

    /// <summary>True when the assembly carries ahead-of-time compiled code (a ReadyToRun image).</summary>
    private static bool Precompiled(System.Reflection.Assembly assembly)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly.Location));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    private static EngineHost NewHost() => new(new EngineOptions { seed = 5, inMemorySettings = true });

    /// <summary>Milliseconds to load <paramref name="scene"/> and run its first frame.</summary>
    private static double LoadMs(EngineHost host, int scene)
    {
        long t = Stopwatch.GetTimestamp();
        host.Scenes.LoadSceneNow(scene);
        host.RunFrame(1f / 60f);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private static (double fps, int draws)? Windowed(int frames, string? screenshot, bool groups)
    {
        var host = NewHost();
        if (!RaylibBackend.TryOpen(host, new WindowOptions { vsync = false, resizable = false }, out var window, out string? why))
        {
            Console.Error.WriteLine("busiest bench: " + why);
            host.Dispose();
            return null;
        }
        using var run = new EnemiesBench.BusyRun(host, powerUps: true);
        Warmup.Run(run.Frame, minimumRuns: 180);
        // Three rounds and the median: a shared machine moves single rounds by a fifth.
        var ms = new double[3];
        for (int round = 0; round < 3; round++) ms[round] = Ms(run, frames / 2);
        Array.Sort(ms);
        int draws = window!.worldDrawCalls;
        if (screenshot is not null)
        {
            window.RequestScreenshot(screenshot);
            run.Frame();
        }
        if (groups) TimeGroups(run, window, ms[1]);
        return (1000.0 / ms[1], draws);
    }

    private static double Ms(EnemiesBench.BusyRun run, int frames)
    {
        long t = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) run.Frame();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds / frames;
    }

    /// <summary>
    /// The drawn frame without each group of renderers in turn (by root object, clones and numbered pieces together,
    /// particles apart), the medians of three interleaved rounds, and the frame without any 3D renderer.
    /// </summary>
    private static void TimeGroups(EnemiesBench.BusyRun run, RaylibBackend window, double all)
    {
        var groups = new Dictionary<string, List<Renderer>>();
        var triangles = new Dictionary<string, long>();
        foreach (var r in run.host.Rendering.renderers)
        {
            if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
            string key = r is ParticleSystemRenderer ? "(particles)" : GroupName(r.transform.root.gameObject.name);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add(r);
            if (r is MeshRenderer && r.GetComponent<MeshFilter>()?.sharedMesh is Mesh m)
                triangles[key] = triangles.GetValueOrDefault(key) + m.triangleCount;
        }
        var order = new List<KeyValuePair<string, List<Renderer>>>(groups);
        order.Sort((a, b) => b.Value.Count.CompareTo(a.Value.Count));
        var without = new double[order.Count, 3];
        var full = new double[3];
        for (int round = 0; round < 3; round++)
        {
            full[round] = Ms(run, 120);
            for (int g = 0; g < order.Count; g++)
            {
                Show(order[g].Value, false);
                without[g, round] = Ms(run, 120);
                Show(order[g].Value, true);
            }
        }
        Array.Sort(full);
        Console.WriteLine($"where the drawing goes (medians of three rounds): all drawn {full[1]:F2} ms/frame, {window.worldDrawCalls} 3D draw calls");
        for (int g = 0; g < order.Count; g++)
        {
            var w = new[] { without[g, 0], without[g, 1], without[g, 2] };
            Array.Sort(w);
            var (name, list) = order[g];
            Console.WriteLine($"  {name,-28} {list.Count,5} renderers {triangles.GetValueOrDefault(name),8} triangles: without {w[1]:F2} ms (saves {full[1] - w[1]:F2})");
        }
        var every = new List<Renderer>();
        foreach (var r in run.host.Rendering.renderers) if (r.enabled) every.Add(r);
        Show(every, false);
        Console.WriteLine($"  no 3D renderers at all: {Ms(run, 200):F2} ms");
        Show(every, true);
    }

    /// <summary>A root's name without its numbering or clone mark ("Sleeper-SPLINE_B-337-12" is a "Sleeper").</summary>
    private static string GroupName(string name)
    {
        int cut = name.IndexOfAny(['-', '(']);
        return cut > 0 ? name[..cut] : name;
    }

    private static void Show(List<Renderer> renderers, bool on)
    {
        foreach (var r in renderers) if (r != null) r.enabled = on;
    }

    /// <summary>Runs many more busy frames under the runtime's allocation sampling and prints the types it caught.</summary>
    private static void NameAllocations(EnemiesBench.BusyRun run)
    {
        using var listener = new AllocationListener();
        for (int i = 0; i < 30_000; i++) run.Frame();
        Console.WriteLine("allocation samples over 30,000 busy frames (type: samples):");
        var order = new List<KeyValuePair<string, int>>(listener.samples);
        order.Sort((a, b) => b.Value.CompareTo(a.Value));
        foreach (var (type, n) in order) Console.WriteLine($"  {type}: {n}");
        if (order.Count == 0) Console.WriteLine("  none");
    }

    /// <summary>Counts the runtime's allocation-tick events (about one per 100 KB allocated) by type name.</summary>
    private sealed class AllocationListener : EventListener
    {
        public readonly Dictionary<string, int> samples = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
            int at = e.PayloadNames.IndexOf("TypeName");
            string type = at >= 0 ? e.Payload![at] as string ?? "?" : "?";
            lock (samples) samples[type] = samples.GetValueOrDefault(type) + 1;
        }
    }
}
