using Ironline.Engine.Hosting;
using Ironline.Engine.Raylib;
using Ironline.Game.Automation;
using Ironline.Game.Platform;
using Ironline.Game.Records;
using Ironline.Game.Scenes;

namespace Ironline;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.JoinParent();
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
        if (cl.version)
        {
            Console.WriteLine("Ironline " + Game.GameVersion.Display);
            return 0;
        }
        if (!cl.CheckFiles(out error))
        {
            Console.Error.WriteLine("Ironline: " + error);
            return 2;
        }
        InputScript? script = null;
        if (cl.script is not null && !InputScript.TryLoad(cl.script, out script, out error))
        {
            Console.Error.WriteLine("Ironline: " + error);
            return 2;
        }
        Replay? replay = null;
        if (cl.replay is not null && ReplayFile.Read(cl.replay, out _, out replay, out string problem) != ReplayStatus.Ok)
        {
            Console.Error.WriteLine($"Ironline: replay '{Engine.Core.LogText.Escape(cl.replay)}' {problem}");
            return 2;
        }
        return Run(cl, script, replay, args);
    }

    /// <summary>The exit code of a replay played headless whose runs part.</summary>
    public const int ReplayMismatch = 3;

    /// <summary>Where the screenshot key writes: the user's pictures folder when there is one, else the data folder.</summary>
    public static string ScreenshotFolder(CommandLine cl)
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return !string.IsNullOrEmpty(pictures) && Directory.Exists(pictures) ? pictures : DataDirectory(cl);
    }

    /// <summary>
    /// The folder of the log (and of screenshots where there is no pictures folder): --data-dir, else --settings-dir,
    /// else the user's data folder. A game started on a folder of its own thus never writes over another copy's log.
    /// </summary>
    public static string DataDirectory(CommandLine cl) => Path.GetFullPath(cl.dataDir ?? cl.settingsDir ?? UserDataDirectory());

    /// <summary>The user's data folder for the log: $XDG_DATA_HOME/ironline (or ~/.local/share/ironline).</summary>
    public static string UserDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ironline");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Logs", "Ironline");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "ironline");
    }

    private static int Run(CommandLine cl, InputScript? script, Replay? replay, string[] args)
    {
        var (width, height) = cl.window ?? (1280, 720);
        // The window's icon is drawn on a worker while the host and the scenes are built (tens of milliseconds of work).
        var icons = cl.headless ? null : Task.Run(Icons);
        string logFile = Path.Combine(DataDirectory(cl), "ironline.log");
        CrashReport.ReportUnhandled(logFile, args);
        using var host = new EngineHost(new EngineOptions
        {
            seed = cl.seed,
            settingsDirectory = cl.settingsDir,
            logFile = logFile,
            logHeader = $"Ironline {Game.GameVersion.Display} on {CrashReport.OperatingSystemLine()}, .NET {Environment.Version}",
            logToStderr = true,
            screenWidth = width,
            screenHeight = height,
        });
        host.Log.stderrLevel = Engine.Core.LogLevel.Warning;
        // Callbacks contain their own faults; what escapes the loop is a fault of the engine, the window or a host system:
        // a crash report beside the log (the dialog only in runs a person watches), and the host still saves settings.
        var crash = new CrashReport.Context(Path.GetDirectoryName(logFile)!, args, showDialog: cl.frames is null && cl.script is null);
        string? waiting = CrashReport.TakeWaiting(crash.folder);
        if (waiting is not null) host.Log.Warning($"A crash report from an earlier session is waiting: '{waiting}' (nothing was sent anywhere)");
        int code = CrashReport.Guard(host, crash, () => Play(host, cl, script, replay, waiting, icons));
        if (cl.dumpState is not null && !StateDump.Write(host, cl.dumpState, out string? why))
        {
            Console.Error.WriteLine($"Ironline: the state could not be written to '{cl.dumpState}': {why}");
            if (code == 0) code = 1;
        }
        return code;
    }

    /// <summary>The window's icon, drawn by the game, at the sizes title bars and task bars use.</summary>
    private static WindowIcon[] Icons() => Array.ConvertAll([16, 32, 48, 64, 128], s => new WindowIcon(s, Game.Scenes.GameIcon.Rgba(s)));

    private static int Play(EngineHost host, CommandLine cl, InputScript? script, Replay? replay, string? crashWaiting,
        Task<WindowIcon[]>? icons)
    {
        var config = GameConfiguration.Load(Path.GetDirectoryName(host.Settings.path), host.Log);
        if (cl.remoteConfig is not null) config = config with { remoteConfigUrl = cl.remoteConfig };
        GameConfiguration.Use(host, config);
        GameScenes.Register(host);
        // Every run is kept: its record and its replay in the data folder (and the first one in --record's file).
        var recorder = RunRecorder.Start(host, GameScenes.Gameplay, RunRecords.Open(DataDirectory(cl), host.Log), cl.record);
        var viewer = ReplayViewer.Of(host)!;
        try { return Loop(host, cl, script, replay, crashWaiting, icons, viewer); }
        finally { recorder.Stop(); }
    }

    private static int Loop(EngineHost host, CommandLine cl, InputScript? script, Replay? replay, string? crashWaiting,
        Task<WindowIcon[]>? icons, ReplayViewer viewer)
    {

        host.Scenes.Register(new RenderTestScene());
        host.Scenes.Register(new WidgetDemoScene());
        host.Scenes.Register(new KitDemoScene());

        int first = cl.scene ?? GameScenes.FirstScene(host);
        if (cl.scene is int s && !host.Scenes.IsRegistered(s))
        {
            Console.Error.WriteLine($"Ironline: there is no scene {s}");
            return 2;
        }

        RaylibBackend? window = null;
        if (!cl.headless)
        {
            // The player's display settings, unless the command line says otherwise for this run.
            var display = Game.Model.GameSettings.Of(host);
            var (w, h) = cl.window ?? display.windowSize;
            var options = new WindowOptions
            {
                width = w, height = h, msaa = cl.msaa || display.antiAliasing, vsync = display.vsync,
                screenshotFolder = ScreenshotFolder(cl), icons = icons?.Result ?? [],
            };
            if (!RaylibBackend.TryOpen(host, options, out window, out string? why))
            {
                Console.Error.WriteLine("Ironline: " + why);
                return 1;
            }
            if (crashWaiting is not null) RaylibNotice.Show(host, $"A crash report from the last session is waiting: {crashWaiting}", 12);
        }
        if (replay is not null)
        {
            viewer.Watch(replay, Path.GetFileName(cl.replay!));
            if (window is null) return PlayThrough(host, cl, viewer);
        }
        else if (first >= 0) host.Scenes.LoadSceneNow(first);

        if (script is not null)
        {
            var runner = ScriptRunner.Start(host, script);
            if (window is not null) runner.screenshotRequested += window.RequestScreenshot;
        }
        if (cl.autoplay) Autoplay.Start(host);

        // The first frame's time from process start goes to the log (start-up bench).
        bool firstFrameDone = false;
        void Frame(float dt)
        {
            host.RunFrame(dt);
            if (firstFrameDone) return;
            firstFrameDone = true;
            double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            host.Log.Info($"First frame of scene {host.ActiveScene.buildIndex} at {ms:0} ms after process start");
        }

        const float frameDelta = 1f / 60f;
        if (cl.frames is int n)
        {
            // A fixed frame time keeps counted runs (and their screenshots) the same from run to run.
            for (int i = 0; i < n && !host.quitRequested && window?.closeRequested != true; i++)
            {
                if (i == n - 1 && cl.screenshot is not null) window?.RequestScreenshot(cl.screenshot);
                if (viewer.active) viewer.Advance(frameDelta);
                else Frame(frameDelta);
            }
            if (cl.screenshot is not null && window?.lastScreenshot is null)
            {
                Console.Error.WriteLine($"Ironline: the screenshot '{cl.screenshot}' was not written");
                return 1;
            }
        }
        else if (window is not null)
        {
            // Real frame times, capped so a stall (a dragged window) does not jump the game ahead, and handed to the game
            // in whole milliseconds (the rest carried to the next frame, so no time is lost): a replay keeps each
            // frame's time exactly, and whole milliseconds take a byte or two where the clock's own readings take four.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double last = 0, carry = 0;
            while (!host.quitRequested && !window.closeRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                double real = Math.Clamp(now - last, 0.0, 0.1);
                last = now;
                carry += real;
                int ms = (int)(carry * 1000.0);
                carry -= ms / 1000.0;
                if (viewer.active) viewer.Advance((float)real);
                else Frame(ms / 1000f);
            }
        }
        else
        {
            // Headless without a frame limit: keep to real time instead of spinning a core.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long frame = 0;
            while (!host.quitRequested)
            {
                if (viewer.active) viewer.Advance(frameDelta);
                else Frame(frameDelta);
                frame++;
                double ahead = frame * frameDelta - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return 0;
    }

    /// <summary>
    /// Headless <c>--replay</c>: plays the replay straight through as fast as it goes and says how it went. Exit 0 when
    /// every checksum matched, <see cref="ReplayMismatch"/> at the first that did not (its second named).
    /// </summary>
    private static int PlayThrough(EngineHost host, CommandLine cl, ReplayViewer viewer)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var player = viewer.RunToEnd();
        string name = Engine.Core.LogText.Escape(Path.GetFileName(cl.replay!));
        var h = player.replay.header;
        if (player.mismatchSecond is { } at)
        {
            Console.Error.WriteLine(FormattableString.Invariant(
                $"Ironline: replay '{name}' does not match this game: the runs part at {ReplayViewer.Seconds(at)} s ({player.checksMatched} of its checks matched before)"));
            return ReplayMismatch;
        }
        var run = Game.Model.RunState.Find(host.ActiveScene);
        string score = run is null ? "?" : run.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (cl.verify)
            Console.WriteLine(FormattableString.Invariant(
                $"Ironline: replay '{name}' matches: {player.seconds:0.0} s of play, {player.checksMatched} checks, score {score} (recorded {h.score}), verified in {clock.Elapsed.TotalSeconds:0.00} s"));
        return 0;
    }
}
