/*
 * Drives a headless engine host into a failure and checks what CrashReport.Guard leaves behind: an
 * exit code, a report file and an error in the log. A fault can start in two places: a behaviour's
 * Update, which the engine logs and survives, or a host system's FrameEnd, which ends the run.
 * InstallsBrokenHook can cause both, adding a BrokenSystem to the host in its Start. Each test
 * works in its own temporary folder, which holds the log and, in the first test, the report as
 * well.
 */
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Tests.Release;

public class CrashReportTests
{
    /// <summary>A host system whose frame end throws on the given frame: a hook outside the behaviours' guarded callbacks.</summary>
    private sealed class BrokenSystem(int frame) : IEngineSystem
    {
        public void FrameEnd(EngineHost host)
        {
            // The exact match makes the frame number the switch: 30 falls inside the runs below,
            // while int.MaxValue is never reached. The message has two lines so that a test can
            // see the logged line keep just the first.
            if (host.Time.frameCount == frame) throw new InvalidOperationException("the points table is gone\nsecond line of the message");
        }
    }

    /// <summary>A behaviour that installs the broken hook, and whose own frame tick throws too (that one is contained).</summary>
    private sealed class InstallsBrokenHook : Behaviour
    {
        public bool throwInUpdate;
        public int crashFrame = 30;
        /// <summary>
        /// The frame is read here, not when the component is added, so a test may still set
        /// crashFrame after AddComponent returns, as long as no frame has run.
        /// </summary>
        protected override void Start() => host.Systems.Add(new BrokenSystem(crashFrame));
        protected override void Update()
        {
            if (throwInUpdate) throw new ArgumentException("a contained fault");
        }
    }

    private static EngineHost Host(string dir) => new(new EngineOptions
    {
        inMemorySettings = true,
        logFile = Path.Combine(dir, "ironline.log"),
        logHeader = "Ironline 9.9.9 test header",
    });

    [Fact]
    public void An_exception_from_a_host_hook_writes_a_report_with_every_field_and_logs_one_line_naming_it()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-crash-").FullName;
        try
        {
            // Declared outside the using block because they are checked after the host is
            // disposed, while the error list has to be read before that.
            int code;
            string errorLine;
            using (var host = Host(dir))
            {
                for (int i = 0; i < 250; i++) host.Log.Info($"line {i}");
                host.CreateObject("Hooks").AddComponent<InstallsBrokenHook>().throwInUpdate = true;
                var context = new CrashReport.Context(dir, ["--autoplay", "--seed", "7"], showDialog: true);
                code = CrashReport.Guard(host, context, () => { host.Run(120); return 0; });
                var errors = host.Errors();
                // The behaviour's own fault is logged by the engine and the game went on; the hook's fault stopped it.
                Assert.Contains(errors, e => e.Contains("a contained fault"));
                errorLine = errors[^1];
            }
            Assert.Equal(1, code);
            string report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
            Assert.Matches(@"crash-\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.txt$", report);

            // One line, naming the exception and the report.
            Assert.DoesNotContain('\n', errorLine);
            Assert.Equal($"The game stopped on an unexpected InvalidOperationException (the points table is gone); a crash report is in '{report}'", errorLine);

            string[] lines = File.ReadAllLines(report);
            // Assert.Single makes a field that is missing or appears twice fail the test. The
            // slice drops the name and the two characters of ": ", so "version: X" is cut at 7 + 2
            // = 9 and gives "X".
            string Field(string name) => Assert.Single(lines, l => l.StartsWith(name + ": ", StringComparison.Ordinal))[(name.Length + 2)..];
            Assert.Equal(Game.GameVersion.Display, Field("version"));
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d [+-]\d\d:\d\d$", Field("time"));
            Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSDescription, Field("os"));
            Assert.StartsWith(".NET " + Environment.Version, Field("runtime"));
            Assert.Equal("none (no window)", Field("renderer"));
            Assert.Equal("--autoplay --seed 7", Field("arguments"));
            Assert.EndsWith(", frame 30", Field("scene"));
            string text = File.ReadAllText(report);
            // Line endings are normalised first, so the two-line match also holds where the report
            // uses CRLF.
            Assert.Contains("exception:\nSystem.InvalidOperationException: the points table is gone", text.ReplaceLineEndings("\n"));
            Assert.Contains(nameof(BrokenSystem), text);

            // The last 200 log lines, oldest first: the 250 lines and the contained fault make more than 200.
            int at = Array.FindIndex(lines, l => l.StartsWith("last ", StringComparison.Ordinal));
            Assert.Equal("last 200 log lines (oldest first):", lines[at]);
            // Counts lines that open with a bracket, so continuation lines of a multi-line entry,
            // such as a stack trace, do not add to the 200.
            Assert.Equal(200, lines.Skip(at + 1).Count(l => l.StartsWith('[')));
            Assert.Contains(lines.Skip(at + 1), l => l == "[0] line 249");
            Assert.DoesNotContain(lines.Skip(at + 1), l => l == "[0] line 10");

            // The log file opens with its header; the next launch is told once that the report waits.
            Assert.EndsWith("] Ironline 9.9.9 test header", File.ReadLines(Path.Combine(dir, "ironline.log")).First());
            // The order matters: the first call hands over the path and uses up the notice, so the
            // second returns null.
            Assert.Equal(report, CrashReport.TakeWaiting(dir));
            Assert.Null(CrashReport.TakeWaiting(dir));
        }
        finally
        {
            // A file that is still locked must not hide the test's own result, so an IOException
            // during clean-up is dropped.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Contained_faults_write_no_report_and_an_unwritable_folder_keeps_the_whole_exception_in_the_log()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-crash-").FullName;
        try
        {
            using (var host = Host(dir))
            {
                var hooks = host.CreateObject("Hooks").AddComponent<InstallsBrokenHook>();
                hooks.throwInUpdate = true;
                // Keeps the hook installed but silent, leaving Update's exceptions as the sole
                // faults; Guard then passes on the callback's own 0.
                hooks.crashFrame = int.MaxValue;
                Assert.Equal(0, CrashReport.Guard(host, new CrashReport.Context(dir, [], false), () => { host.Run(60); return 0; }));
            }
            Assert.Empty(Directory.GetFiles(dir, "crash-*"));

            // A file where the report folder should be: no report, and the log keeps the stack instead.
            string blocked = Path.Combine(dir, "blocked");
            // A file already holding this name means no folder can be created there and nothing
            // can be written beneath it.
            File.WriteAllText(blocked, "");
            using (var host = Host(dir))
            {
                host.CreateObject("Hooks").AddComponent<InstallsBrokenHook>();
                Assert.Equal(1, CrashReport.Guard(host, new CrashReport.Context(blocked, [], false), () => { host.Run(60); return 0; }));
                string error = host.Errors()[^1];
                Assert.StartsWith("The game stopped on an unexpected InvalidOperationException (the points table is gone); no crash report could be written (", error);
                // The method name comes from the stack trace, which the log carries here because
                // no report holds it.
                Assert.Contains(nameof(BrokenSystem) + ".FrameEnd", error);
            }
            Assert.Null(CrashReport.TakeWaiting(blocked));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
