using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ironline.Bench;

/// <summary>
/// Start-up time of the built executable, offline: from process start to the end of the first frame of the start
/// scene, as the game logs it, over repeated cold runs with <c>--frames 1</c> (a first launch each time, fresh settings,
/// no remote-config address). Windowed under xvfb-run when there is no display; <c>--headless</c> measures without a
/// window. Options: --runs N (default 12), --exe PATH (default the Release build of src/Ironline), --headless.
/// Build first: <c>dotnet build -c Release src/Ironline</c>.
/// </summary>
public static partial class StartupBench
{
    [GeneratedRegex(@"First frame of scene (\d+) at (\d+) ms after process start")]
    private static partial Regex FirstFrame();

    public static int Run(string[] args)
    {
        int runs = 12;
        string? exe = null;
        bool headless = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
            else if (args[i] == "--headless") headless = true;
        }
        exe ??= DefaultExecutable();
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine("startup bench: build the game first (dotnet build -c Release src/Ironline) or pass --exe PATH");
            return 1;
        }
        bool noDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool underXvfb = !headless && noDisplay && OperatingSystem.IsLinux();

        var times = Runs(exe, runs, headless, underXvfb);
        if (times is null) return 1;
        var (firstFrame, wall) = times.Value;
        Console.WriteLine($"start-up, {(headless ? "headless" : underXvfb ? "window under Xvfb" : "window")}, offline, first launch, {runs} runs");
        Console.WriteLine($"  process start to first frame of the start scene: median {Median(firstFrame):0} ms, " +
                          $"min {firstFrame[0]:0} ms, max {firstFrame[^1]:0} ms (goal <= 1500 ms)");
        Console.WriteLine($"  whole run with --frames 1 (start, one frame, shut down): median {Median(wall):0} ms");
        return 0;
    }

    /// <summary>
    /// The median of <paramref name="runs"/> start-ups of <paramref name="exe"/> (default the Release build) to its first frame, in milliseconds; null
    /// when there is no build or a run logged no first frame.
    /// </summary>
    internal static double? Measure(string? exe, int runs, bool headless, bool underXvfb)
    {
        exe ??= DefaultExecutable();
        if (exe is null || !File.Exists(exe)) return null;
        var times = Runs(exe, runs, headless, underXvfb);
        return times is null ? null : Median(times.Value.firstFrame);
    }

    /// <summary>First-frame and whole-run times of <paramref name="runs"/> cold runs, each sorted; null when a run failed.</summary>
    private static (List<double> firstFrame, List<double> wall)? Runs(string exe, int runs, bool headless, bool underXvfb)
    {
        var firstFrame = new List<double>();
        var wall = new List<double>();
        // Two runs first so the executable and the runtime are in the file cache, as on a machine that has run it before.
        for (int i = -2; i < runs; i++)
        {
            var (ms, total) = OneRun(exe, headless, underXvfb);
            if (ms is null) return null;
            if (i < 0) continue;
            firstFrame.Add(ms.Value);
            wall.Add(total);
        }
        firstFrame.Sort();
        wall.Sort();
        return (firstFrame, wall);
    }

    private static (double? firstFrame, double wall) OneRun(string exe, bool headless, bool underXvfb)
    {
        string dir = Directory.CreateTempSubdirectory("ironline-startup-").FullName;
        try
        {
            var psi = new ProcessStartInfo(underXvfb ? "xvfb-run" : exe)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            if (underXvfb)
            {
                foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", exe }) psi.ArgumentList.Add(a);
            }
            foreach (string a in new[] { "--frames", "1", "--settings-dir", dir }) psi.ArgumentList.Add(a);
            if (headless) psi.ArgumentList.Add("--headless");
            psi.Environment["XDG_DATA_HOME"] = dir;
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            double total = clock.Elapsed.TotalMilliseconds;
            // --settings-dir holds the log too; builds older than the settings screen kept it in the data folder.
            string log = Path.Combine(dir, "ironline.log");
            if (!File.Exists(log)) log = Path.Combine(dir, "ironline", "ironline.log");
            var m = File.Exists(log) ? FirstFrame().Match(File.ReadAllText(log)) : Match.Empty;
            if (!m.Success || m.Groups[1].Value != "0")
            {
                Console.Error.WriteLine($"startup bench: no first-frame line for the start scene (exit {p.ExitCode}): {err.Result}");
                return (null, total);
            }
            return (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), total);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    /// <summary>The Release build of the executable in the repository this bench runs from.</summary>
    internal static string? DefaultExecutable() =>
        RepositoryRoot() is string root
            ? Path.Combine(root, "src", "Ironline", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Ironline.exe" : "Ironline")
            : null;

    /// <summary>The source tree this bench was built from (the folder holding Ironline.slnx), or null.</summary>
    internal static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ironline.slnx"))) return d.FullName;
        return null;
    }
}
