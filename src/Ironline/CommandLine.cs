using System.Globalization;

namespace Ironline;

/// <summary>The executable's options, parsed from the command line.</summary>
public sealed record CommandLine
{
    public bool help { get; init; }
    /// <summary>Print the version and exit.</summary>
    public bool version { get; init; }
    public bool headless { get; init; }
    /// <summary>Frames to run before exiting; null runs until the window closes (or forever headless).</summary>
    public int? frames { get; init; }
    public int? seed { get; init; }
    public int? scene { get; init; }
    public string? settingsDir { get; init; }
    /// <summary>The folder of the log; null for the settings folder given, else the user's data folder.</summary>
    public string? dataDir { get; init; }
    public string? screenshot { get; init; }
    /// <summary>Fetch remote values from this address for this run, instead of the configured one.</summary>
    public string? remoteConfig { get; init; }
    /// <summary>The window's size in pixels (also the screen size of a headless run); null for the default 1280 × 720.</summary>
    public (int width, int height)? window { get; init; }
    /// <summary>A file of timed input events to play (see InputScript).</summary>
    public string? script { get; init; }
    /// <summary>Where to write the game's state as JSON at exit.</summary>
    public string? dumpState { get; init; }
    /// <summary>Let the autoplay bot play.</summary>
    public bool autoplay { get; init; }
    /// <summary>Ask for 4× multisample anti-aliasing.</summary>
    public bool msaa { get; init; }
    /// <summary>A replay to play (under the replay bar in the window; headless, straight through).</summary>
    public string? replay { get; init; }
    /// <summary>With <see cref="replay"/>: play it headless as fast as it goes and say whether it matches (exit 0 or 3).</summary>
    public bool verify { get; init; }
    /// <summary>Where to write the replay of the session's first run as well.</summary>
    public string? record { get; init; }

    public const string Usage =
        """
        Usage: Ironline [options]
          --help              show this help and exit
          --version           print the version and exit
          --headless          run without a window, audio or input devices
          --frames N          run N frames, then exit
          --seed N            seed the game's random source (repeatable runs)
          --scene N           open scene N first (0 start, 1 main menu, 2 gameplay)
          --test-scene        open the render test scene (scene 99) first
          --settings-dir DIR  keep settings (and, without --data-dir, the log) in DIR instead of the user's folders
          --data-dir DIR      keep the log in DIR
          --screenshot FILE   with --frames N: write a PNG of the last frame to FILE, then exit
          --remote-config URL fetch remote values from URL (http or https) for this run
          --window WxH        open the window at W by H pixels (for example 1024x768) instead of the saved size
          --msaa              smooth edges with 4x multisample anti-aliasing for this run (costly under software GL)
          --script FILE       play the timed pointer and key events of FILE (see README.md)
          --dump-state FILE   write the game's state as JSON to FILE at exit
          --autoplay          let the built-in player play (taps, power-ups, coins, restarts); with --seed, repeatable
          --replay FILE       watch a replay under the replay bar (headless: play it straight through)
          --verify            with --replay: play it headless and check it; exit 0 if it matches, 3 if not, 2 if unreadable
          --record FILE       also write the replay of the session's first run to FILE
        Keys: F3 frame-time overlay, F11 full screen, F12 screenshot; in a run Escape or P pauses, Enter starts,
        Space fires. SETTINGS (main menu, pause menu) rebinds them and holds the display and accessibility settings.
        """;

    /// <summary>Parses <paramref name="args"/>; on a bad option returns null and a one-line reason.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // The next argument when it is not blank (a file or folder name).
            string? Name() => Next() is { } v && !string.IsNullOrWhiteSpace(v) ? v : null;
            switch (a)
            {
                case "--help" or "-h": o = o with { help = true }; break;
                case "--version": o = o with { version = true }; break;
                case "--headless": o = o with { headless = true }; break;
                case "--frames":
                    if (Whole(Next(), "--frames", 1, int.MaxValue, out int f, out error)) o = o with { frames = f };
                    else return null;
                    break;
                case "--seed":
                    if (Whole(Next(), "--seed", int.MinValue, int.MaxValue, out int s, out error)) o = o with { seed = s };
                    else return null;
                    break;
                case "--scene":
                    if (!TryInt(Next(), 0, out int sc)) { error = "--scene needs a scene number (0, 1 or 2)"; return null; }
                    o = o with { scene = sc };
                    break;
                case "--test-scene": o = o with { scene = RenderTestScene.Index }; break;
                case "--settings-dir":
                    if (Name() is not { } d) { error = "--settings-dir needs a folder"; return null; }
                    o = o with { settingsDir = d };
                    break;
                case "--data-dir":
                    if (Name() is not { } dd) { error = "--data-dir needs a folder"; return null; }
                    o = o with { dataDir = dd };
                    break;
                case "--screenshot":
                    if (Name() is not { } p) { error = "--screenshot needs a file name"; return null; }
                    o = o with { screenshot = p };
                    break;
                case "--remote-config":
                    string? u = Next();
                    if (!Game.Platform.Application.IsWebAddress(u)) { error = "--remote-config needs an http or https address"; return null; }
                    o = o with { remoteConfig = u!.Trim() };
                    break;
                case "--script":
                    if (Name() is not { } sf) { error = "--script needs a file of timed input events"; return null; }
                    o = o with { script = sf };
                    break;
                case "--dump-state":
                    if (Name() is not { } df) { error = "--dump-state needs a file name"; return null; }
                    o = o with { dumpState = df };
                    break;
                case "--autoplay": o = o with { autoplay = true }; break;
                case "--replay":
                    if (Name() is not { } rf) { error = "--replay needs a replay file"; return null; }
                    o = o with { replay = rf };
                    break;
                case "--verify": o = o with { verify = true }; break;
                case "--record":
                    if (Name() is not { } rec) { error = "--record needs a file name"; return null; }
                    o = o with { record = rec };
                    break;
                case "--msaa": o = o with { msaa = true }; break;
                case "--window":
                    if (!TrySize(Next(), out var size)) { error = "--window needs a size such as 1024x768 (each side 160 to 8192)"; return null; }
                    o = o with { window = size };
                    break;
                default:
                    error = $"unknown option '{Engine.Core.LogText.Escape(a, 80)}' (try --help)";
                    return null;
            }
        }
        if (o.screenshot is not null && o.frames is null) { error = "--screenshot needs --frames N"; return null; }
        if (o.screenshot is not null && o.headless) { error = "--screenshot needs a window; drop --headless"; return null; }
        if (o.verify && o.replay is null) { error = "--verify needs --replay FILE"; return null; }
        if (o.replay is not null)
        {
            string? other = o.script is not null ? "--script" : o.autoplay ? "--autoplay" : o.record is not null ? "--record"
                : o.scene is not null ? "--scene" : null;
            if (other is not null) { error = $"--replay plays a recorded run; it does not go with {other}"; return null; }
            if (o.verify && o.screenshot is not null) { error = "--verify runs headless; drop --screenshot"; return null; }
            if (o.verify) o = o with { headless = true };
        }
        return o;
    }

    /// <summary>
    /// A whole number in [min, max]; otherwise false with "--seed needs a whole number" or, for a number out of range,
    /// "--seed must be between -2147483648 and 2147483647".
    /// </summary>
    private static bool Whole(string? s, string option, int min, int max, out int v, out string? error)
    {
        error = null;
        v = 0;
        string t = s?.Trim() ?? "";
        bool digits = t.Length > 0 && t.TrimStart('+', '-').Length > 0 && t.TrimStart('+', '-').All(char.IsAsciiDigit) &&
                      t.Length - t.TrimStart('+', '-').Length <= 1;
        if (!digits)
        {
            error = min == 1 ? $"{option} needs a whole number of at least 1" : $"{option} needs a whole number";
            return false;
        }
        if (!long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) || l < min || l > max)
        {
            error = $"{option} must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        v = (int)l;
        return true;
    }

    /// <summary>
    /// Checks the files the options write before anything starts: the screenshot's and the recorded replay's folders
    /// must exist and take a new file, and neither may name a folder. False with a one-line reason.
    /// </summary>
    public bool CheckFiles(out string? error)
    {
        error = null;
        return (screenshot is null || CheckOutput("--screenshot", screenshot, "shot.png", out error)) &&
               (record is null || CheckOutput("--record", record, "run.replay", out error));
    }

    /// <summary>An output file of <paramref name="option"/>: a usable name, not a folder, in a folder that exists and takes new files.</summary>
    private static bool CheckOutput(string option, string file, string example, out string? error)
    {
        error = null;
        string shown = Engine.Core.LogText.Escape(file);
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{option} '{shown}' is not a usable file name";
            return false;
        }
        if (Directory.Exists(full)) { error = $"{option} '{shown}' is a folder; give a file name such as {example}"; return false; }
        string? dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            error = $"{option}: the folder '{Engine.Core.LogText.Escape(dir)}' does not exist";
            return false;
        }
        // A probe file says whether the folder takes new files (permissions, a read-only disk), as the PNG will need.
        string probe = Path.Combine(dir, $".ironline-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{option}: the folder '{Engine.Core.LogText.Escape(dir)}' cannot be written ({Engine.Core.LogText.Escape(e.Message)})";
            return false;
        }
    }

    private static bool TrySize(string? s, out (int, int) size)
    {
        size = default;
        int x = s?.IndexOf('x', StringComparison.OrdinalIgnoreCase) ?? -1;
        // Covers null and a missing separator (both -1) as well as an empty width (0), so s is not
        // null below.
        if (x <= 0) return false;
        // Both limits are inclusive. "1024x768" splits at index 4 into "1024" and "768"; "1024x"
        // and "1024x768x2" fail because "" and "768x2" are not numbers.
        if (!TryInt(s![..x], 160, out int w) || !TryInt(s[(x + 1)..], 160, out int h) || w > 8192 || h > 8192) return false;
        size = (w, h);
        return true;
    }

    /// <summary>
    /// Only digits with an optional leading sign pass: spaces, decimals, null and values beyond
    /// int's range return false. A number below min is still left in v, so use v only on true.
    /// </summary>
    private static bool TryInt(string? s, int min, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min;
}
