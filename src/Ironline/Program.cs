using Ironline.Engine.Hosting;
using Ironline.Engine.Raylib;
using Ironline.Game.Automation;
using Ironline.Game.Platform;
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
        return Run(cl, script, args);
    }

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

    private static int Run(CommandLine cl, InputScript? script, string[] args)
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
        int code = CrashReport.Guard(host, crash, () => Play(host, cl, script, waiting, icons));
        if (cl.dumpState is not null && !StateDump.Write(host, cl.dumpState, out string? why))
        {
            Console.Error.WriteLine($"Ironline: the state could not be written to '{cl.dumpState}': {why}");
            if (code == 0) code = 1;
        }
        return code;
    }

    /// <summary>The window's icon, drawn by the game, at the sizes title bars and task bars use.</summary>
    private static WindowIcon[] Icons() => Array.ConvertAll([16, 32, 48, 64, 128], s => new WindowIcon(s, Game.Scenes.GameIcon.Rgba(s)));

    private static int Play(EngineHost host, CommandLine cl, InputScript? script, string? crashWaiting, Task<WindowIcon[]>? icons)
    {
        var config = GameConfiguration.Load(Path.GetDirectoryName(host.Settings.path), host.Log);
        if (cl.remoteConfig is not null) config = config with { remoteConfigUrl = cl.remoteConfig };
        GameConfiguration.Use(host, config);
        GameScenes.Register(host);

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
        if (first >= 0) host.Scenes.LoadSceneNow(first);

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
                Frame(frameDelta);
            }
            if (cl.screenshot is not null && window?.lastScreenshot is null)
            {
                Console.Error.WriteLine($"Ironline: the screenshot '{cl.screenshot}' was not written");
                return 1;
            }
        }
        else if (window is not null)
        {
            // Real frame times, capped so a stall (a dragged window) does not jump the game ahead.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double last = 0;
            while (!host.quitRequested && !window.closeRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = (float)Math.Clamp(now - last, 0.0, 0.1);
                last = now;
                Frame(dt);
            }
        }
        else
        {
            // Headless without a frame limit: keep to real time instead of spinning a core.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long frame = 0;
            while (!host.quitRequested)
            {
                Frame(frameDelta);
                frame++;
                double ahead = frame * frameDelta - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return 0;
    }
}
