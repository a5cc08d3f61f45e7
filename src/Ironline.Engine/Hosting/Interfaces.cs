namespace Ironline.Engine.Hosting;

/// <summary>
/// What drives a host's frames from outside: the window and its input, or nothing at all (headless).
/// <see cref="BeginFrame"/> samples input before anything else in the frame; <see cref="Render"/> draws the scene
/// through the host's render stages after the destruction queue.
/// </summary>
public interface IFrameBackend : IDisposable
{
    /// <summary>True when the user asked to close (window closed); the program's loop ends.</summary>
    bool closeRequested { get; }
    void BeginFrame(EngineHost host);
    void Render(EngineHost host);
}

/// <summary>A back end that draws nothing and reads no device: tests and --headless runs.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    public bool closeRequested => false;
    public void BeginFrame(EngineHost host) { }
    public void Render(EngineHost host) { }
    public void Dispose() { }
}

/// <summary>One layer of drawing, called by windowed back ends in ascending <see cref="Order"/> each frame.</summary>
public interface IRenderStage
{
    /// <summary>0 the 3D world, 100 world-space UI, 200 screen filters, 300 screen UI, 400 debug GUI.</summary>
    int Order { get; }
    void Render(EngineHost host);
}

/// <summary>
/// A render stage that draws over the window itself rather than the game's picture (the frame-time overlay, a
/// replay's bar): while the game's picture is fitted into part of the window (<see cref="Screen.viewport"/>), it draws
/// after that picture, at the window's own size; otherwise in its order as any stage.
/// </summary>
public interface IWindowStage : IRenderStage { }

public static class RenderOrder
{
    public const int World = 0, WorldUi = 100, ScreenFilters = 200, ScreenUi = 300, DebugGui = 400;
}

/// <summary>
/// Routes pointer presses once per frame after the physics ticks: the UI looks first, and a press it takes never reaches
/// the world (world pointer callbacks, taps read by behaviours through <c>IsPointerOverUI</c>).
/// </summary>
public interface IPointerEventStage
{
    void Process(EngineHost host);
}

/// <summary>A subsystem that needs a call at fixed points of the frame. All methods are optional.</summary>
public interface IEngineSystem
{
    /// <summary>
    /// After the back end has queued this frame's device events and before the input applies the queue: input queued
    /// here (scripted runs, bots) is seen by everything in this same frame. The frame's clock has already advanced.
    /// </summary>
    void BeforeInput(EngineHost host) { }
    /// <summary>After input is sampled, before anything ticks.</summary>
    void FrameStart(EngineHost host) { }
    /// <summary>After the late ticks, before the destruction queue.</summary>
    void AfterLateUpdate(EngineHost host) { }
    /// <summary>Last thing in the frame, after drawing and audio.</summary>
    void FrameEnd(EngineHost host) { }
    /// <summary>
    /// While the game stands between frames (a paused replay keeps drawing without running any), after the devices
    /// were polled: <paramref name="seconds"/> of real time went by. Input queued here goes where the devices' goes.
    /// </summary>
    void BetweenFrames(EngineHost host, float seconds) { }
}

/// <summary>
/// Where the game's picture lies in the window: <see cref="fitted"/> when it is drawn at a size of its own and scaled
/// by <see cref="scale"/> into the window, its bottom-left corner at (<see cref="x"/>, <see cref="y"/>) (window pixels,
/// origin bottom-left); otherwise it is the whole window.
/// </summary>
public readonly record struct ScreenViewport(bool fitted, float x, float y, float scale)
{
    public static readonly ScreenViewport Window = new(false, 0f, 0f, 1f);

    /// <summary>A point of the game's screen as a point of the window (both origin bottom-left).</summary>
    public System.Numerics.Vector2 ToWindow(System.Numerics.Vector2 game) => new(game.X * scale + x, game.Y * scale + y);

    /// <summary>A point of the window as a point of the game's screen (both origin bottom-left).</summary>
    public System.Numerics.Vector2 ToGame(System.Numerics.Vector2 window) => new((window.X - x) / scale, (window.Y - y) / scale);
}

/// <summary>
/// Size of the drawing surface in pixels. Headless hosts keep the size they were given. While <see cref="fixedSize"/>
/// is set the game sees that size whatever the window's, and the window back end draws the frame at it, scaled to
/// fit the window above <see cref="reservedBottom"/> (see <see cref="viewport"/>).
/// </summary>
public sealed class Screen
{
    private int _width = 1280, _height = 720;

    /// <summary>The width the game lays out and projects at: <see cref="fixedSize"/> when set, else the window's.</summary>
    public int width => fixedSize?.width ?? _width;
    public int height => fixedSize?.height ?? _height;
    /// <summary>The window's own size (or the headless screen's), whatever <see cref="fixedSize"/> says.</summary>
    public int windowWidth => _width;
    public int windowHeight => _height;

    /// <summary>
    /// A size the game sees in place of the window's (a replay shows its run at the size it was played at); null for
    /// the window's size. Each side at least 1.
    /// </summary>
    public (int width, int height)? fixedSize
    {
        get => _fixed;
        set => _fixed = value is { } v ? (Math.Max(1, v.width), Math.Max(1, v.height)) : null;
    }
    private (int width, int height)? _fixed;

    /// <summary>
    /// Window pixels kept free along the window's bottom while <see cref="fixedSize"/> is set (a replay's bar): the
    /// game's picture is fitted into the window above them. At least 0.
    /// </summary>
    public int reservedBottom
    {
        get => _reserved;
        set => _reserved = Math.Max(0, value);
    }
    private int _reserved;

    /// <summary>Where the game's picture lies in the window (see <see cref="ViewportIn"/>).</summary>
    public ScreenViewport viewport => ViewportIn(_width, _height);

    /// <summary>
    /// Where the game's picture lies in a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/>:
    /// the whole window, or while <see cref="fixedSize"/> is set (and differs from the window, or a strip is reserved),
    /// that size scaled to fit the window above <see cref="reservedBottom"/> and centred there, bars at the sides or
    /// above and below it when the shapes differ.
    /// </summary>
    public ScreenViewport ViewportIn(int windowWidth, int windowHeight)
    {
        if (_fixed is not { } f) return ScreenViewport.Window;
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        int reserved = Math.Min(_reserved, wh - 1), free = wh - reserved;
        if (reserved == 0 && f.width == ww && f.height == wh) return ScreenViewport.Window;
        float s = MathF.Min(ww / (float)f.width, free / (float)f.height);
        return new ScreenViewport(true, (ww - f.width * s) * 0.5f, reserved + (free - f.height * s) * 0.5f, s);
    }
    public bool fullScreen { get; set; }
    public float dpi => 96f;
    /// <summary>True while the window has the keyboard focus; headless hosts always have it.</summary>
    public bool hasFocus { get; private set; } = true;
    /// <summary>True while the window is minimised (iconified).</summary>
    public bool minimised { get; private set; }

    /// <summary>Used by back ends each frame to report the window's focus and whether it is minimised.</summary>
    public void SetFocus(bool focused, bool isMinimised)
    {
        hasFocus = focused;
        minimised = isMinimised;
    }

    /// <summary>Used by back ends when the window changes size; sizes below 1 are kept at 1.</summary>
    public void SetSize(int w, int h)
    {
        _width = Math.Max(1, w);
        _height = Math.Max(1, h);
    }
}

public sealed class EngineOptions
{
    public int? seed { get; init; }
    /// <summary>Folder of the settings file; null means the user's config folder.</summary>
    public string? settingsDirectory { get; init; }
    /// <summary>Keep settings in memory only (tests).</summary>
    public bool inMemorySettings { get; init; }
    /// <summary>Log file path; null for none.</summary>
    public string? logFile { get; init; }
    /// <summary>The log file's first line (the program and its version); null for none.</summary>
    public string? logHeader { get; init; }
    public bool logToStderr { get; init; }
    /// <summary>The wall clock the host's <see cref="EngineHost.WallClock"/> reads; null for the system's (tests set a date).</summary>
    public Func<DateTime>? utcNow { get; init; }
    public int screenWidth { get; init; } = 1280;
    public int screenHeight { get; init; } = 720;
    /// <summary>
    /// Tests: an exception escaping a behaviour's callback, routine, delayed call or message is thrown out of the frame
    /// (as a <see cref="Core.BehaviourFaultException"/> around it, after the log line) instead of being contained, and
    /// a required reference left unset fails the object's wake the same way. Off in the game.
    /// </summary>
    public bool rethrowFaults { get; init; }
}
