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
          --settings-dir DIR  keep settings in DIR instead of the user's config folder
          --screenshot FILE   with --frames N: write a PNG of the last frame to FILE, then exit
          --remote-config URL fetch remote values from URL (http or https) for this run
          --window WxH        open the window at W by H pixels (for example 1024x768)
          --msaa              smooth edges with 4x multisample anti-aliasing (costly under software GL)
          --script FILE       play the timed pointer and key events of FILE (see README.md)
          --dump-state FILE   write the game's state as JSON to FILE at exit
          --autoplay          let the built-in player play (taps, power-ups, coins, restarts); with --seed, repeatable
        Keys: F3 frame-time overlay, F11 full screen, F12 screenshot; in a run Escape or P pauses, Enter starts.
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
                    if (!TryInt(Next(), 1, out int f)) { error = "--frames needs a whole number of at least 1"; return null; }
                    o = o with { frames = f };
                    break;
                case "--seed":
                    if (!TryInt(Next(), int.MinValue, out int s)) { error = "--seed needs a whole number"; return null; }
                    o = o with { seed = s };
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
                case "--msaa": o = o with { msaa = true }; break;
                case "--window":
                    if (!TrySize(Next(), out var size)) { error = "--window needs a size such as 1024x768 (each side 160 to 8192)"; return null; }
                    o = o with { window = size };
                    break;
                default:
                    error = $"unknown option '{a}' (try --help)";
                    return null;
            }
        }
        if (o.screenshot is not null && o.frames is null) { error = "--screenshot needs --frames N"; return null; }
        if (o.screenshot is not null && o.headless) { error = "--screenshot needs a window; drop --headless"; return null; }
        return o;
    }

    private static bool TrySize(string? s, out (int, int) size)
    {
        size = default;
        int x = s?.IndexOf('x', StringComparison.OrdinalIgnoreCase) ?? -1;
        if (x <= 0) return false;
        if (!TryInt(s![..x], 160, out int w) || !TryInt(s[(x + 1)..], 160, out int h) || w > 8192 || h > 8192) return false;
        size = (w, h);
        return true;
    }

    private static bool TryInt(string? s, int min, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min;
}
