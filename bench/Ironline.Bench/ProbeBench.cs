using System.Diagnostics.Tracing;
using Ironline.Engine.Hosting;
namespace Ironline.Bench;
/// <summary>
/// Where the busiest moment still allocates: `probe [PRE] [FRAMES]` plays PRE frames of the busy run, then FRAMES more
/// with the bytes each clone took counted by template and the runtime's allocation samples counted by type.
/// </summary>
public static class ProbeBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--frames") return Frames(args.Length > 1 ? int.Parse(args[1]) : 1200);
        int pre = args.Length > 0 ? int.Parse(args[0]) : 20000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 200000;
        using (var twin = new EnemiesBench.BusyRun(new EngineHost(new EngineOptions { seed = 5, inMemorySettings = true }), powerUps: true))
            Warmup.Run(twin.Frame, minimumRuns: 600);
        using var run = new EnemiesBench.BusyRun(new EngineHost(new EngineOptions { seed = 5, inMemorySettings = true }), powerUps: true);
        for (int i = 0; i < pre; i++) run.Frame();
        var byTemplate = new Dictionary<string, (int n, long bytes)>();
        var hist = new Dictionary<(string, long), int>();
        run.host.SceneManager.cloner.watcher = (t, b) => { hist[(t.name, b)] = hist.GetValueOrDefault((t.name, b)) + 1; var e = byTemplate.GetValueOrDefault(t.name); byTemplate[t.name] = (e.n + 1, e.bytes + b); };
        using var listener = new BusiestBench.AllocationListener();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        int g0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++) run.Frame();
        long total = GC.GetAllocatedBytesForCurrentThread() - b0;
        var c = run.host.SceneManager.cloner;
        Console.WriteLine($"frames {frames}: {(double)total / frames:F2} B/frame; gen0 {GC.CollectionCount(0) - g0}; revived {c.revived} tainted {c.tainted}");
        foreach (var (k, v) in byTemplate.OrderByDescending(x => x.Value.bytes)) Console.WriteLine($"  {k}: {v.n} clones, {v.bytes} B");
        foreach (var ((n, b), k) in hist.OrderBy(x => x.Key.Item1)) Console.WriteLine($"    {n} {b} B x{k}");
        foreach (var (k, v) in listener.samples.OrderByDescending(x => x.Value)) Console.WriteLine($"  sample {k}: {v}");
        return 0;
    }
    /// <summary>`probe --frames N`: the busiest runner's measured frames, each frame that allocates listed with its clones.</summary>
    private static int Frames(int frames)
    {
        using (var twin = new EnemiesBench.BusyRun(new EngineHost(new EngineOptions { seed = 5, inMemorySettings = true }), powerUps: true))
            Warmup.Run(twin.Frame, minimumRuns: 600);
        using var run = new EnemiesBench.BusyRun(new EngineHost(new EngineOptions { seed = 5, inMemorySettings = true }), powerUps: true);
        for (int i = 0; i < 300; i++) run.Frame();
        var clones = new List<string>();
        run.host.SceneManager.cloner.watcher = (t, b) => { if (b != 0) clones.Add($"{t.name} {b} B"); };
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            clones.Clear();
            long b = GC.GetAllocatedBytesForCurrentThread();
            run.Frame();
            long d = GC.GetAllocatedBytesForCurrentThread() - b;
            total += d;
            if (d != 0) Console.WriteLine($"frame {i}: {d} B; clones: {string.Join(", ", clones)}");
        }
        Console.WriteLine($"{(double)total / frames:F1} B/frame");
        return 0;
    }
}
/// <summary>
/// The busiest moment in a window, split by stage: `winprof [SECONDS]` prints wall and main-thread processor time of
/// each part of the frame; `winprof S ab [LEVER]` compares one of `busiest`'s drawing levers off and on (by default
/// `late`: showing each frame at the next frame's drawing against showing it at once), in interleaved blocks.
/// </summary>
public static class WinProf
{
    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0]) : 20;
        if (Xvfb.Needed("IRONLINE_WINPROF_CHILD")) return Xvfb.Restart("winprof", args, "IRONLINE_WINPROF_CHILD", "winprof", "1280x720");
        var host = new EngineHost(new EngineOptions { seed = 5, inMemorySettings = true });
        if (!Ironline.Engine.Raylib.RaylibBackend.TryOpen(host, new Ironline.Engine.Raylib.WindowOptions { vsync = false, resizable = false, focused = false }, out var window, out var why)) { Console.Error.WriteLine(why); return 1; }
        window!.assumeFocus = true;
        using var run = new EnemiesBench.BusyRun(host, powerUps: true);
        Warmup.Run(run.Frame, minimumRuns: 180);
        var seg = new Segments();
        seg.Install(host);
        Console.WriteLine($"ready {Environment.ProcessId} vsync {host.Display.vsync}");
        Thread.Sleep(1500);
        if (args.Length > 1 && args[1] == "ab")
        {
            string lever = args.Length > 2 ? args[2] : "late";
            return Ab(run, on => BusiestBench.SetLever(run, window, lever, on), lever);
        }
        seg.Reset();
        double m0 = ThreadCpu.Ms();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { run.Frame(); n++; }
        Console.WriteLine($"frames {n} fps {n / sw.Elapsed.TotalSeconds:F1} main {(ThreadCpu.Ms() - m0) / n:F2} ms/frame draws {window.worldDrawCalls}" + seg.Report());
        return 0;
    }

    /// <summary>A lever off and on in 30 interleaved pairs of 120-frame blocks: median frame times and their quartiles.</summary>
    private static int Ab(EnemiesBench.BusyRun run, Action<bool> set, string lever)
    {
        var offs = new List<double>(); var ons = new List<double>();
        for (int r = 0; r < 30; r++)
            foreach (bool on in r % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                set(on);
                for (int k = 0; k < 30; k++) run.Frame();
                var t = System.Diagnostics.Stopwatch.StartNew();
                for (int k = 0; k < 120; k++) run.Frame();
                (on ? ons : offs).Add(t.Elapsed.TotalMilliseconds / 120);
            }
        set(true);
        offs.Sort(); ons.Sort();
        Console.WriteLine($"{lever}: off {offs[offs.Count / 2]:F2} ms, on {ons[ons.Count / 2]:F2} ms; on/off {ons[ons.Count / 2] / offs[offs.Count / 2]:F3}; quartiles off {offs[offs.Count / 4]:F2}-{offs[offs.Count * 3 / 4]:F2} on {ons[ons.Count / 4]:F2}-{ons[ons.Count * 3 / 4]:F2}");
        return 0;
    }
}

/// <summary>Marks the frame's stages through a system and render stages, and sums their times.</summary>
public sealed class Segments : Ironline.Engine.Hosting.IEngineSystem
{
    // marks: 0 frame start, 1 after late, 2 before world, 3 after world, 4 after filters, 5 after screen ui, 6 frame end
    public readonly double[] wall = new double[7], cpu = new double[7];
    private readonly double[] _w = new double[7], _c = new double[7];
    public int frames;
    private static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    public void Mark(int i) { _w[i] = Now(); _c[i] = ThreadCpu.Ms(); }
    public void FrameStart(EngineHost host) => Mark(0);
    public void AfterLateUpdate(EngineHost host) => Mark(1);
    public void FrameEnd(EngineHost host)
    {
        Mark(6);
        for (int i = 1; i < 7; i++) { wall[i] += _w[i] - _w[i - 1]; cpu[i] += _c[i] - _c[i - 1]; }
        frames++;
    }
    public sealed class At : Ironline.Engine.Hosting.IRenderStage
    {
        private readonly Segments _s; private readonly int _mark;
        public At(Segments s, int order, int mark) { _s = s; Order = order; _mark = mark; }
        public int Order { get; }
        public void Render(EngineHost host) => _s.Mark(_mark);
    }
    public void Install(EngineHost host)
    {
        host.Systems.Add(this);
        host.AddRenderStage(new At(this, -1, 2));
        host.AddRenderStage(new At(this, 50, 3));
        host.AddRenderStage(new At(this, 250, 4));
        host.AddRenderStage(new At(this, 350, 5));
    }
    public void Reset() { Array.Clear(wall); Array.Clear(cpu); frames = 0; }
    public string Report()
    {
        string[] names = ["", "simulate", "destroy+begin", "world", "worldui+filters", "screen ui", "gui+swap+audio"];
        var sb = new System.Text.StringBuilder();
        for (int i = 1; i < 7; i++) sb.Append($"\n  {names[i],-16} wall {wall[i] / frames:F3} cpu {cpu[i] / frames:F3}");
        return sb.ToString();
    }
}
