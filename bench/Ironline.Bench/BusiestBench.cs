using System.Diagnostics;
using System.Globalization;
using System.Diagnostics.Tracing;
using Ironline.Engine.Hosting;
using Ironline.Engine.Raylib;
using Ironline.Engine.Raylib.Capture;
using Ironline.Engine.Rendering;
using Ironline.Game.Scenes;

namespace Ironline.Bench;

/// <summary>
/// Every performance goal of the game measured side by side in one run, at the busiest moment of a run (phase 3's six
/// tanks, a full sky of flyers, their gunners and missiles, the player's turret firing and a missile salvo power-up in
/// flight), printed as one table; with <c>--before TREE</c> an older build is measured in the same run, interleaved,
/// and the table has a column for each.
/// <list type="bullet">
/// <item>scene loads in the order the game makes them (start, main menu, gameplay), first load in a fresh process with
/// the compiler's work in it, then warm (the average of 10 after the warm-up);</item>
/// <item>headless frame cost of the busy moment, each frame timed: median, 99th percentile, worst;</item>
/// <item>bytes allocated per frame in that steady state, how many frames allocate at all, and the garbage
/// collections of each generation over a soak of <c>--soak M</c> minutes of play (30) after the warm-up;</item>
/// <item>frames per second in a 1280 × 720 window, vsync off, of the game at the busy moment, of the bare replay of
/// a capture of that moment's own frames (bench/Ironline.Replay: the same calls through the same shaders with
/// Raylib-cs directly), and of an empty window: each min / median / max of <c>--rounds N</c> (3) interleaved blocks,
/// and the game's ratio to the replay;</item>
/// <item>start-up to the first frame of the game executable (as its log line reports it) and of the bare replay
/// program drawing one captured frame (median of <c>--runs N</c>, 5).</item>
/// </list>
/// Each build measures itself: the headless figures and the window come from child processes of that build's own
/// bench (<c>--part headless</c>, <c>--serve</c>), so an older build needs nothing of this one but the same two
/// modes. Options: <c>--frames N</c> measured headless frames (1200); <c>--block N</c> frames of one game fps block
/// (300); <c>--exe PATH</c> the game executable for this build's start-up row; <c>--before DIR|REV</c> an older
/// build: a source tree (built here when it has no Release build) or a git revision of this repository (unpacked
/// into a temporary folder and built); <c>--headless</c> no window rows; <c>--screenshot FILE</c> this build's busy
/// frame; <c>--allocations</c> also names the types allocated over 30,000 more headless frames (the runtime's
/// allocation sampling); <c>--levers</c> weighs each drawing lever of this build (switched off and on in interleaved
/// blocks in its window); <c>--keep DIR</c> keeps the captures (before.capture, after.capture) there, for replay A/B
/// runs by hand; <c>--groups</c> times the window with each group of renderers switched off in turn.
/// </summary>
public static class BusiestBench
{
    private const string ChildVariable = "IRONLINE_BUSIEST_BENCH_CHILD";
    private const int CaptureFrames = 8, CaptureEvery = 30;

    /// <summary>One figure of one build: a stable key, what it is, the figure, the target, whether it is met.</summary>
    private sealed record Row(string key, string goal, string figure, string target, bool? met);

    /// <summary>One build under measurement: its bench, its game executable and its replay program.</summary>
    private sealed class Build
    {
        public string label = "";
        public string bench = "";
        public string? exe;
        public string replay = "";
        public readonly Dictionary<string, Row> rows = new();
        public readonly List<double> game = new(), bare = new(), empty = new(), bareFirst = new();
        // Processor milliseconds a frame: the whole process, and its main thread.
        public readonly List<double> gameCpu = new(), gameMain = new(), bareCpu = new(), bareMain = new();
        public Process? server;
        public string? capture;
        public string state = "";
        public int draws;
        // The build's window speaks the second protocol (captures of the timed block itself).
        public bool spread;
        public readonly List<double> ratios = new();
    }

    public static int Run(string[] args)
    {
        int frames = 1200, runs = 5, rounds = 3, block = 300;
        double soak = 30;
        bool headless = false, allocations = false, groups = false, serve = false, levers = false;
        string? screenshot = null, exe = null, before = null, part = null, keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--block" && i + 1 < args.Length) block = Math.Max(30, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--soak" && i + 1 < args.Length) soak = Math.Max(0, double.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--headless") headless = true;
            else if (args[i] == "--allocations") allocations = true;
            else if (args[i] == "--groups") groups = true;
            else if (args[i] == "--levers") levers = true;
            else if (args[i] == "--serve") serve = true;
            else if (args[i] == "--part" && i + 1 < args.Length) part = args[++i];
            else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
            else if (args[i] == "--before" && i + 1 < args.Length) before = args[++i];
            else if (args[i] == "--keep" && i + 1 < args.Length) keep = args[++i];
        }
        if (part == "headless") return HeadlessPart(frames, soak, allocations);
        if (serve) return Serve();
        // Two game windows stand side by side on one virtual screen, so neither is drawn over while measured.
        if (!headless && Xvfb.Needed(ChildVariable)) return Xvfb.Restart("busiest", args, ChildVariable, "busiest bench", "2560x720");

        var builds = new List<Build>();
        if (before is not null)
        {
            var old = PrepareBefore(before);
            if (old is null) return 1;
            builds.Add(old);
        }
        var self = new Build { label = before is null ? "measured" : "after", bench = typeof(BusiestBench).Assembly.Location, exe = exe ?? StartupBench.DefaultExecutable() };
        self.replay = ReplayOf(Path.GetDirectoryName(self.bench)!);
        builds.Add(self);

        string work = keep is null ? Directory.CreateTempSubdirectory("ironline-busiest-").FullName : Directory.CreateDirectory(keep).FullName;
        try
        {
            foreach (var b in builds)
            {
                Console.Error.WriteLine($"busiest: {b.label}: headless figures ({frames} frames, a {soak:0.#}-minute soak)");
                if (!HeadlessRows(b, frames, soak, allocations)) return 1;
            }
            if (!headless)
            {
                if (!Windows(builds, work, rounds, block, runs, screenshot, groups, levers)) return 1;
            }
            foreach (var b in builds)
            {
                Console.Error.WriteLine($"busiest: {b.label}: start-up");
                var startup = StartupBench.Measure(b.exe, runs, headless, underXvfb: false);
                b.rows["startup"] = startup is double ms
                    ? new("startup", "start-up to first frame, game", $"median {ms:F0} ms of {runs} runs{(headless ? ", headless" : ", window")}", "<= 2x bare", null)
                    : new("startup", "start-up to first frame, game", "not measured (no Release build of src/Ironline)", "<= 2x bare", null);
                if (startup is double g && b.bareFirst.Count > 0)
                {
                    double bare = Median(b.bareFirst);
                    b.rows["startup"] = b.rows["startup"] with { figure = $"median {g:F0} ms of {runs} runs ({g / bare:F2}x the bare program)", met = g <= 2 * bare };
                }
            }
            Print(builds);
            return 0;
        }
        finally
        {
            foreach (var b in builds) Stop(b);
            if (keep is null) try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    // ---------------------------------------------------------------- the builds

    /// <summary>The replay program built beside a bench folder (bin/Release/net10.0 of bench/Ironline.Bench).</summary>
    private static string ReplayOf(string benchFolder)
    {
        string config = new DirectoryInfo(benchFolder).Name; // net10.0
        string flavour = new DirectoryInfo(benchFolder).Parent!.Name; // Release
        string benchRoot = new DirectoryInfo(benchFolder).Parent!.Parent!.Parent!.FullName; // bench/Ironline.Bench
        return Path.Combine(Path.GetDirectoryName(benchRoot)!, "Ironline.Replay", "bin", flavour, config, "Ironline.Replay.dll");
    }

    /// <summary>An older build from a source tree or a revision of this repository, built in Release when needed.</summary>
    private static Build? PrepareBefore(string before)
    {
        string tree = before;
        if (!Directory.Exists(tree))
        {
            string? repo = StartupBench.RepositoryRoot();
            if (repo is null) { Console.Error.WriteLine("busiest: --before names no folder and this bench is not in a repository"); return null; }
            tree = Path.Combine(Path.GetTempPath(), "ironline-before-" + string.Concat(before.Where(char.IsLetterOrDigit)));
            if (!File.Exists(Path.Combine(tree, "Ironline.slnx")))
            {
                Console.Error.WriteLine($"busiest: unpacking revision {before} into {tree}");
                Directory.CreateDirectory(tree);
                if (Shell("sh", "-c", $"git -C '{repo}' archive '{before}' | tar -x -C '{tree}'") != 0) { Console.Error.WriteLine("busiest: git archive failed"); return null; }
            }
        }
        string bench = Path.Combine(tree, "bench", "Ironline.Bench", "bin", "Release", "net10.0", "Ironline.Bench.dll");
        string exe = Path.Combine(tree, "src", "Ironline", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Ironline.exe" : "Ironline");
        foreach (var project in new[] { "bench/Ironline.Bench", "src/Ironline" })
        {
            Console.Error.WriteLine($"busiest: building {project} of {tree}");
            if (Shell("dotnet", "build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(tree, project)) != 0) { Console.Error.WriteLine("busiest: the older build failed"); return null; }
        }
        var b = new Build { label = "before", bench = bench, exe = exe, replay = ReplayOf(Path.GetDirectoryName(bench)!) };
        if (!File.Exists(b.replay)) { Console.Error.WriteLine($"busiest: the older build has no replay program ({b.replay}); it predates the capture"); return null; }
        return b;
    }

    private static int Shell(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Starts <paramref name="dll"/> with dotnet; standard output read by the caller.</summary>
    private static Process Start(string dll, IEnumerable<string> args, bool input = false)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardInput = input };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[ChildVariable] = "1";
        return Process.Start(psi)!;
    }

    /// <summary>Runs a child to its end and returns its output lines; null when it failed.</summary>
    private static List<string>? RunChild(string dll, params string[] args)
    {
        using var p = Start(dll, args);
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        if (p.ExitCode == 0) return lines;
        Console.Error.WriteLine($"busiest: {Path.GetFileName(dll)} {string.Join(' ', args)} exited with {p.ExitCode}");
        return null;
    }

    private static bool HeadlessRows(Build b, int frames, double soak, bool allocations)
    {
        var args = new List<string> { "busiest", "--part", "headless", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--soak", soak.ToString(CultureInfo.InvariantCulture), "--warmup", Warmup.seconds.ToString(CultureInfo.InvariantCulture) };
        if (allocations) args.Add("--allocations");
        var lines = RunChild(b.bench, args.ToArray());
        if (lines is null) return false;
        foreach (var line in lines)
        {
            var f = line.Split('\t');
            if (f.Length == 6 && f[0] == "row")
                b.rows[f[1]] = new Row(f[1], f[2], f[3], f[4], f[5] == "" ? null : f[5] == "yes");
            else if (f.Length == 2 && f[0] == "state") b.state = f[1];
            else Console.WriteLine(line);
        }
        return true;
    }

    // ---------------------------------------------------------------- windows

    private static bool Windows(List<Build> builds, string work, int rounds, int block, int runs, string? screenshot, bool groups, bool levers)
    {
        // Each build's game waits at the busy moment in a window of its own, side by side.
        for (int i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            Console.Error.WriteLine($"busiest: {b.label}: playing to the busy moment in a window");
            b.server = Start(b.bench, ["busiest", "--serve", "--at", (i * 1280).ToString(CultureInfo.InvariantCulture), "--warmup", Warmup.seconds.ToString(CultureInfo.InvariantCulture)], input: true);
            var ready = Ask(b, null);
            if (ready is null || !ready.StartsWith("ready", StringComparison.Ordinal)) return false;
            b.capture = Path.Combine(work, b.label + ".capture");
            // Spread over one salvo's 4 s, so the replay draws the same mix of moments the game's blocks do.
            // (A build of the first protocol captures consecutive frames.)
            b.spread = ready.StartsWith("ready protocol 2", StringComparison.Ordinal);
            var captured = Ask(b, b.spread ? $"capture {b.capture} {CaptureFrames} - {CaptureEvery}" : $"capture {b.capture} {CaptureFrames}");
            if (captured is null || !captured.StartsWith("captured", StringComparison.Ordinal)) return false;
            b.draws = int.Parse(captured.Split(' ')[^1], CultureInfo.InvariantCulture);
        }
        // This build's replay program draws every build's captures (the format is the same), and opens its window
        // without taking the focus from the game windows.
        var self = builds[^1];
        double seconds = block / 60.0;
        string s = seconds.ToString("F1", CultureInfo.InvariantCulture);
        for (int round = 0; round < rounds; round++)
        {
            foreach (var b in builds)
            {
                Console.Error.WriteLine($"busiest: round {round + 1} of {rounds}: {b.label}: game, bare replay, empty window");
                // A build of the second protocol captures frames of the very block it is timed on; the replay then
                // draws that block's frames. (One of the first replays the frames captured at the start.)
                string roundCapture = Path.Combine(work, $"{b.label}-{round + 1}.capture");
                var fps = Ask(b, b.spread ? $"fps {block} {roundCapture} {CaptureFrames}" : $"fps {block}");
                if (fps is null || Figures(fps) is not var (game, gameCpu, gameMain)) return false;
                if (b.spread) b.capture = roundCapture;
                b.game.Add(game);
                b.gameCpu.Add(gameCpu);
                b.gameMain.Add(gameMain);
                if (Fps(self.replay, b.capture!, "--seconds", s, "--warmup", "2") is not var (bare, bareCpu, bareMain)) return false;
                b.bare.Add(bare);
                b.ratios.Add(game / bare);
                b.bareCpu.Add(bareCpu);
                b.bareMain.Add(bareMain);
                if (Fps(self.replay, "--empty", "--seconds", s, "--warmup", "1") is not var (empty, _, _)) return false;
                b.empty.Add(empty);
            }
        }
        if (screenshot is not null && Ask(self, $"screenshot {Path.GetFullPath(screenshot)}") is null) return false;
        if (groups)
        {
            self.server!.StandardInput.WriteLine("groups");
            while (self.server.StandardOutput.ReadLine() is { } line && line != "done") Console.WriteLine(line);
        }
        if (levers)
        {
            Console.WriteLine($"the drawing levers of this build, each off and on in interleaved blocks of 240 frames, {rounds * 2 + 1} of each (medians):");
            foreach (var lever in Levers)
            {
                Console.Error.WriteLine($"busiest: lever {lever}");
                Console.WriteLine("  " + Ask(self, $"ab {lever} 240 {rounds * 2 + 1}"));
            }
        }
        foreach (var b in builds) Stop(b);
        foreach (var b in builds)
        {
            Console.Error.WriteLine($"busiest: {b.label}: bare program's first frame");
            RunChild(self.replay, b.capture!, "--first-frame"); // once for the file cache
            for (int i = 0; i < runs; i++)
            {
                var lines = RunChild(self.replay, b.capture!, "--first-frame");
                var line = lines?.Find(l => l.StartsWith("first-frame ", StringComparison.Ordinal));
                if (line is null) return false;
                b.bareFirst.Add(double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture));
            }
            b.bareFirst.Sort();
            b.rows["game fps"] = new("game fps", "game fps, busy moment, window 1280 x 720 (Xvfb)", Spread(b.game) + $" ({b.draws} 3D draw calls)", ">= 60", b.game.Min() >= 60);
            b.rows["bare fps"] = new("bare fps", "bare replay fps, the same frames", Spread(b.bare), "", null);
            b.rows["empty fps"] = new("empty fps", "empty window fps", Spread(b.empty), "", null);
            b.rows["cpu"] = new("cpu", "processor ms a frame, all threads / main thread (medians): game, bare replay",
                $"{Median(b.gameCpu):F1} / {Median(b.gameMain):F1}, {Median(b.bareCpu):F1} / {Median(b.bareMain):F1}", "", null);
            double ratio = Median(b.ratios);
            b.rows["ratio"] = new("ratio", "game / bare replay, each round's pair (median; min, max)",
                $"{ratio:F3} ({b.ratios.Min():F3}, {b.ratios.Max():F3})", ">= 0.95", ratio >= 0.95);
            b.rows["bare first"] = new("bare first", "start-up to first frame, bare program with the game's shaders and one frame", $"median {Median(b.bareFirst):F0} ms of {runs} runs", "", null);
        }
        return true;
    }

    private static (double fps, double cpu, double main)? Fps(string replay, params string[] args)
    {
        var line = RunChild(replay, args)?.Find(l => l.StartsWith("fps ", StringComparison.Ordinal));
        return line is null ? null : Figures(line);
    }

    /// <summary>"fps F ... cpu C main M": the three figures (the processor times 0 when a build does not report them).</summary>
    private static (double fps, double cpu, double main)? Figures(string line)
    {
        var f = line.Split(' ');
        if (f.Length < 2 || f[0] != "fps") return null;
        double Named(string name)
        {
            int i = Array.IndexOf(f, name);
            return i >= 0 && i + 1 < f.Length ? double.Parse(f[i + 1], CultureInfo.InvariantCulture) : 0;
        }
        return (double.Parse(f[1], CultureInfo.InvariantCulture), Named("cpu"), Named("main"));
    }

    /// <summary>Sends a command to a build's window (none: just reads) and returns its one-line answer.</summary>
    private static string? Ask(Build b, string? command)
    {
        if (command is not null) b.server!.StandardInput.WriteLine(command);
        var line = b.server!.StandardOutput.ReadLine();
        if (line is null) Console.Error.WriteLine($"busiest: {b.label}: the window process ended");
        return line;
    }

    private static void Stop(Build b)
    {
        if (b.server is null) return;
        try
        {
            b.server.StandardInput.WriteLine("quit");
            if (!b.server.WaitForExit(20_000)) b.server.Kill();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
        b.server.Dispose();
        b.server = null;
    }

    private static string Spread(List<double> v)
    {
        var s = v.Order().ToList();
        return $"min {s[0]:F1} / median {Median(s):F1} / max {s[^1]:F1}";
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static void Print(List<Build> builds)
    {
        var order = new List<string>();
        foreach (var b in builds) foreach (var k in b.rows.Keys) if (!order.Contains(k)) order.Add(k);
        Console.WriteLine($"busiest moment ({builds[^1].state})");
        Console.WriteLine();
        var header = "| goal | target | " + string.Join(" | ", builds.Select(b => b.label)) + " | met |";
        Console.WriteLine(header);
        Console.WriteLine("|" + string.Concat(Enumerable.Repeat(" --- |", builds.Count + 3)));
        foreach (var k in order)
        {
            var last = builds[^1].rows.GetValueOrDefault(k);
            var any = last ?? builds.Select(b => b.rows.GetValueOrDefault(k)).First(r => r is not null)!;
            var cells = builds.Select(b => b.rows.TryGetValue(k, out var r) ? r.figure : "-");
            string met = last?.met is null ? "" : last.met.Value ? "yes" : "no";
            Console.WriteLine($"| {any.goal} | {any.target} | {string.Join(" | ", cells)} | {met} |");
        }
    }

    // ---------------------------------------------------------------- the children

    private static void Emit(Row r) =>
        Console.WriteLine($"row\t{r.key}\t{r.goal}\t{r.figure}\t{r.target}\t{(r.met is null ? "" : r.met.Value ? "yes" : "no")}");

    /// <summary>The drawing levers the window can switch off and on again, for interleaved A/B blocks.</summary>
    internal static readonly string[] Levers = ["sky", "order", "floor", "uniforms", "flush", "late", "early"];

    internal static void SetLever(EnemiesBench.BusyRun run, RaylibBackend window, string lever, bool on)
    {
        switch (lever)
        {
            case "sky": window.skyAfterOpaque = on; break;
            case "order": run.host.Rendering.opaqueNearToFar = on; break;
            case "uniforms": window.skipUnchangedUniforms = on; break;
            case "flush": window.flushEvery = on ? RaylibBackend.DefaultFlushEvery : 0; break;
            case "late": window.showLate = on; break;
            case "early": window.collectEarly = on; break;
            case "floor":
                foreach (var r in run.host.Rendering.renderers)
                    if (r is MeshRenderer { sharedMaterial: { name: "Sand" } m }) m.renderQueue = on ? 2450 : -1;
                break;
            // "flushN": a hand-over every N draws instead of the default, for trials of other spacings.
            case var f when f.StartsWith("flush", StringComparison.Ordinal) && int.TryParse(f[5..], out int every):
                window.flushEvery = on ? every : 0;
                break;
            default: throw new ArgumentException($"no lever '{lever}'");
        }
    }

    /// <summary>
    /// Interleaved blocks of <paramref name="frames"/> frames without and with <paramref name="lever"/> (off-on, then
    /// on-off, and so on), <paramref name="rounds"/> of each: one answer line with both medians and their ratio. A
    /// block of 240 frames holds one whole salvo (one every 4 s), so every block sees the same mix of moments.
    /// </summary>
    private static string AB(EnemiesBench.BusyRun run, RaylibBackend window, string lever, int frames, int rounds)
    {
        var off = new List<double>();
        var on = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            foreach (bool state in r % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                SetLever(run, window, lever, state);
                (state ? on : off).Add(Ms(run, frames));
            }
        }
        SetLever(run, window, lever, true);
        double a = Median(off), b = Median(on);
        return string.Create(CultureInfo.InvariantCulture, $"ab {lever} off {a:F2} ms on {b:F2} ms saves {a - b:F2} ms fps x{a / b:F3}");
    }

    /// <summary>The headless figures of this build, as tab-separated rows on standard output.</summary>
    private static int HeadlessPart(int frames, double soakMinutes, bool allocations)
    {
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
        var cost = new double[frames];
        long bytes;
        int allocating = 0;
        using (var run = new EnemiesBench.BusyRun(NewHost(), powerUps: true))
        {
            for (int i = 0; i < 300; i++) run.Frame();
            Console.WriteLine($"state\t{run.Describe()}; {warm} warm-up frames on a twin host, {frames} measured frames");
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

            // The soak: the same moment played on for many minutes, counting collections of each generation.
            int soakFrames = (int)(soakMinutes * 60 * 60);
            if (soakFrames > 0)
            {
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                long soakStart = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < soakFrames; i++) run.Frame();
                long soakBytes = GC.GetAllocatedBytesForCurrentThread() - soakStart;
                int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
                // A collection of generation 1 also counts as one of 0, and one of 2 as all three: report each on its own.
                Emit(new("soak", $"collections over a {soakMinutes:0.#}-minute soak ({soakFrames:N0} frames)",
                    $"gen 0: {d0 - d1}, gen 1: {d1 - d2}, gen 2: {d2} ({(double)soakBytes / soakFrames:F1} B per frame)", "no gen 2", d2 == 0));
            }
            if (allocations) NameAllocations(run);
        }
        Array.Sort(cost);
        double median = cost[frames / 2], p99 = cost[Math.Min(frames - 1, frames * 99 / 100)], worst = cost[^1];
        Emit(new("headless", "headless frame, busiest moment", $"median {median:F3} ms, p99 {p99:F3} ms, worst {worst:F3} ms", "<= 1 ms", p99 <= 1.0));
        double perFrame = (double)bytes / frames;
        Emit(new("bytes", "bytes per frame, steady state", $"{perFrame:F1} B ({frames - allocating} of {frames} frames allocate nothing)", "<= 16 B", perFrame <= 16));

        // Warm loads, now that the same code has run for seconds.
        string compiled = Precompiled(typeof(GameScenes).Assembly) ? "game precompiled" : "JIT";
        for (int i = 0; i < scenes.Length; i++)
        {
            for (int k = 0; k < 3; k++) LoadMs(loads, scenes[i]);
            double sum = 0;
            for (int k = 0; k < 10; k++) sum += LoadMs(loads, scenes[i]);
            string name = scenes[i] == GameScenes.Start ? "start" : scenes[i] == GameScenes.MainMenu ? "main menu" : "gameplay";
            Emit(new($"load {name}", $"scene load, {name}", $"first {cold[i]:F1} ms, warm {sum / 10:F1} ms ({compiled})", "<= 150 ms", cold[i] <= 150 && sum / 10 <= 150));
        }
        return 0;
    }

    /// <summary>
    /// The window side of this build, driven through standard input: plays to the busy moment in a window at
    /// <c>--at X</c>, warms up, says "ready", then answers one line to each command: "fps N [FILE K]" (N frames timed; K of them spread through the block captured into FILE and left out of the timing),
    /// "capture FILE N [PNG|-] [EVERY]" (the calls of N frames, one every EVERY, and a picture of the first), "set LEVER on|off", "ab LEVER N ROUNDS" (a lever
/// off and on in interleaved blocks of N frames), "screenshot FILE", "groups" (lines, then "done"), "quit".
    /// </summary>
    private static int Serve()
    {
        int x = 0;
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, "--at");
        if (at >= 0 && at + 1 < args.Length) x = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        var host = NewHost();
        // Opened without taking the focus, and never paused for the lack of it: another build's window, the replay
        // and the empty window come and go beside this one, and a window that loses the focus pauses the run.
        if (!RaylibBackend.TryOpen(host, new WindowOptions { vsync = false, resizable = false, focused = false }, out var window, out string? why))
        {
            Console.Error.WriteLine("busiest bench: " + why);
            host.Dispose();
            return 1;
        }
        window!.assumeFocus = true;
        Raylib_cs.Raylib.SetWindowPosition(x, 0);
        using var run = new EnemiesBench.BusyRun(host, powerUps: true);
        Warmup.Run(run.Frame, minimumRuns: 180);
        // The protocol's version: 2 spreads captures and answers "set" and "ab".
        Console.WriteLine("ready protocol 2 " + run.Describe());
        while (Console.ReadLine() is { } line)
        {
            var f = line.Split(' ');
            switch (f[0])
            {
                case "fps":
                {
                    int n = int.Parse(f[1], CultureInfo.InvariantCulture);
                    if (f.Length > 3)
                    {
                        Console.WriteLine(TimedWithCapture(run, window!, n, f[2], int.Parse(f[3], CultureInfo.InvariantCulture)));
                        break;
                    }
                    var (ms, cpu, main) = Timed(run, n);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps {1000.0 / ms:F2} cpu {cpu:F2} main {main:F2}"));
                    break;
                }
                case "capture":
                    int every = f.Length > 4 ? int.Parse(f[4], CultureInfo.InvariantCulture) : 1;
                    var rec = window!.StartCapture(int.Parse(f[2], CultureInfo.InvariantCulture), run.Describe(), every);
                    // A third argument keeps a picture of the first captured frame, to hold the replay's against
                    // ("-" for none); a fourth spreads the frames, one every so many.
                    if (f.Length > 3 && f[3] != "-") window.RequestScreenshot(f[3]);
                    while (!rec.done) run.Frame();
                    rec.file.Save(f[1]);
                    Console.WriteLine($"captured {f[1]} {window.worldDrawCalls}");
                    break;
                case "screenshot":
                    window!.RequestScreenshot(f[1]);
                    run.Frame();
                    Console.WriteLine("screenshot " + f[1]);
                    break;
                case "groups":
                    TimeGroups(run, window!);
                    Console.WriteLine("done");
                    break;
                case "set":
                    SetLever(run, window!, f[1], f[2] == "on");
                    Console.WriteLine($"set {f[1]} {f[2]}");
                    break;
                case "ab":
                    Console.WriteLine(AB(run, window!, f[1], int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture)));
                    break;
                case "quit":
                    return 0;
            }
        }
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

    /// <summary>
    /// Wall milliseconds a frame over <paramref name="frames"/> frames, and the processor milliseconds a frame of the
    /// whole process (the rasteriser's threads included) and of this thread.
    /// </summary>
    private static (double ms, double cpu, double main) Timed(EnemiesBench.BusyRun run, int frames)
    {
        var self = Process.GetCurrentProcess();
        double cpu0 = self.TotalProcessorTime.TotalMilliseconds, main0 = ThreadCpu.Ms();
        double ms = Ms(run, frames);
        self.Refresh();
        return (ms, (self.TotalProcessorTime.TotalMilliseconds - cpu0) / frames, (ThreadCpu.Ms() - main0) / frames);
    }

    /// <summary>
    /// <paramref name="frames"/> frames timed one by one, <paramref name="captured"/> of them spread evenly through the
    /// block captured into <paramref name="file"/> and left out of the figures (recording costs them time), so the
    /// replay draws frames of the very stretch the game was timed on.
    /// </summary>
    private static string TimedWithCapture(EnemiesBench.BusyRun run, RaylibBackend window, int frames, string file, int captured)
    {
        int every = Math.Max(1, frames / captured);
        var self = Process.GetCurrentProcess();
        double wall = 0, cpu = 0, main = 0;
        int timed = 0;
        FrameRecorder? rec = null;
        int first = every / 2;
        for (int i = 0; i < frames; i++)
        {
            // The recorder takes the frame it starts on and then one every so many: those are not timed.
            if (i == first) rec = window.StartCapture(captured, run.Describe(), every);
            if (i >= first && (i - first) % every == 0 && (i - first) / every < captured)
            {
                run.Frame();
                continue;
            }
            double c0 = self.TotalProcessorTime.TotalMilliseconds, m0 = ThreadCpu.Ms();
            long t = Stopwatch.GetTimestamp();
            run.Frame();
            wall += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            self.Refresh();
            cpu += self.TotalProcessorTime.TotalMilliseconds - c0;
            main += ThreadCpu.Ms() - m0;
            timed++;
        }
        while (rec is { done: false }) run.Frame();
        rec?.file.Save(file);
        return string.Create(CultureInfo.InvariantCulture, $"fps {timed * 1000.0 / wall:F2} cpu {cpu / timed:F2} main {main / timed:F2} captured {rec?.file.frames.Count ?? 0}");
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
    private static void TimeGroups(EnemiesBench.BusyRun run, RaylibBackend window)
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
    internal sealed class AllocationListener : EventListener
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
