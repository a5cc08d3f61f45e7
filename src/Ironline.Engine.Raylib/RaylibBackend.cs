using System.Runtime.InteropServices;
using Ironline.Engine.Hosting;
using Ironline.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Ironline.Engine.Raylib;

/// <summary>How the game window opens.</summary>
public sealed class WindowOptions
{
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public string title { get; init; } = "Ironline";
    /// <summary>Waits for the display's refresh; off for frame-rate measurements.</summary>
    public bool vsync { get; init; } = true;
    public bool resizable { get; init; } = true;
    /// <summary>Asks the GL for 4× multisample anti-aliasing (smooth edges; costly under software GL).</summary>
    public bool msaa { get; init; }
    /// <summary>Where the screenshot key (F12) writes its pictures; null for the working folder.</summary>
    public string? screenshotFolder { get; init; }
    /// <summary>The window's icon in one or more sizes; none leaves the window system's default.</summary>
    public IReadOnlyList<WindowIcon> icons { get; init; } = [];
    /// <summary>Takes the keyboard focus when the window opens (the default); off, leaves it where it was.</summary>
    public bool focused { get; init; } = true;
}

/// <summary>
/// The windowed back end: one native window (resizable, vsync, F11 toggles borderless full screen), input sampled at
/// frame start, and the host's render stages run in order between the begin and end of each drawn frame, the 3D world
/// stage (order 0) being this back end's own. Closing the window sets <see cref="closeRequested"/>; the program's loop
/// then ends and disposes the host, which closes the window. Only one may exist per process (raylib has one window).
/// <para>Its own actions, read from the host's input (so scripted presses work too, and the player can rebind them;
/// <see cref="EngineActions"/>): full screen (F11), a screenshot into <see cref="WindowOptions.screenshotFolder"/> named
/// by the time (F12), the frame-time overlay (F3). Each frame it reports the window's focus and minimised state to
/// <see cref="Screen.SetFocus"/> and applies what changed in <see cref="EngineHost.Display"/> (see
/// <see cref="RaylibDisplay"/>).</para>
/// </summary>
public sealed class RaylibBackend : IFrameBackend
{
    private readonly EngineHost _host;
    private readonly RaylibWorldStage _world;
    private readonly RaylibDisplay _display;
    private readonly Input.InputAction _fullScreenKey, _overlayKey, _screenshotKey;
    private readonly RaylibFpsOverlay _overlay = new();
    private readonly string? _screenshotFolder;
    private readonly HashSet<IRenderStage> _failedStages = new(ReferenceEqualityComparer.Instance);
    private string? _screenshotPath;
    private bool _keyedShot;
    private string? _notice;
    private double _noticeUntil;
    private readonly System.Diagnostics.Stopwatch _noticeClock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>How long the screenshot key's confirmation stays on screen, in seconds.</summary>
    public const double NoticeSeconds = 2.5;
    private bool _fullScreen;
    private bool _disposed;

    /// <summary>The path of the last screenshot written, or null.</summary>
    public string? lastScreenshot { get; private set; }
    /// <summary>Seconds the last frame took, as measured by the window's clock.</summary>
    public float frameTime => RL.GetFrameTime();
    /// <summary>The OpenGL renderer, version and vendor the window got (for crash reports).</summary>
    public string renderer { get; private set; } = "unknown";
    /// <summary>Draw calls of the 3D stage in the last frame.</summary>
    public int worldDrawCalls => _world.drawCalls;

    /// <summary>True while the frame-time overlay (F3) shows: the host's <see cref="Display.fpsOverlay"/>.</summary>
    public bool fpsOverlay
    {
        get => _host.Display.fpsOverlay;
        set => _host.Display.fpsOverlay = value;
    }

    private RaylibBackend(EngineHost host, RaylibWorldStage world, WindowOptions options)
    {
        _host = host;
        _world = world;
        _screenshotFolder = options.screenshotFolder;
        _display = new RaylibDisplay(world, options, () => _surface);
        var actions = host.Input.actions;
        _fullScreenKey = actions.Get(Input.EngineActions.FullScreen)!;
        _overlayKey = actions.Get(Input.EngineActions.Overlay)!;
        _screenshotKey = actions.Get(Input.EngineActions.Screenshot)!;
        host.Display.vsync = options.vsync;
        host.Display.msaa = options.msaa;
        host.AddRenderStage(_display.worldStage);
        host.AddRenderStage(_overlay);
    }

    /// <summary>
    /// Opens the window and installs the back end on <paramref name="host"/>. Returns false with a one-line reason when
    /// there is no display or the window or its shaders cannot be made.
    /// </summary>
    public static bool TryOpen(EngineHost host, WindowOptions options, out RaylibBackend? backend, out string? error)
    {
        backend = null;
        error = null;
        if (OperatingSystem.IsLinux() && NoDisplay() is string why)
        {
            error = $"no display found ({why}); use --headless to run without a window";
            return false;
        }
        try
        {
            KeepFreedHeap();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.AlwaysRunWindow;
            if (options.resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.vsync) flags |= ConfigFlags.VSyncHint;
            if (options.msaa) flags |= ConfigFlags.Msaa4xHint;
            if (!options.focused) flags |= ConfigFlags.UnfocusedWindow;
            RL.SetConfigFlags(flags);
            CaptureFolder.Enter();
            try { RL.InitWindow(Math.Max(1, options.width), Math.Max(1, options.height), options.title); }
            finally
            {
                CaptureFolder.Leave();
                RaylibInputX11.EndProbe();
            }
            if (!RL.IsWindowReady())
            {
                error = "could not open a window on this display; use --headless to run without one";
                return false;
            }
            RL.SetWindowMinSize(320, 180);
            // Escape belongs to the game (its back key), not to raylib's built-in quit.
            RL.SetExitKey(KeyboardKey.Null);
            RaylibWorldStage world;
            try { world = new RaylibWorldStage(); }
            catch (Exception e)
            {
                RL.CloseWindow();
                error = e.Message;
                return false;
            }
            backend = new RaylibBackend(host, world, options) { renderer = RaylibGraphicsInfo.Describe() };
            host.Log.Info("Graphics: " + backend.renderer);
            RaylibWindowIcon.Set(options.icons);
            host.Backend = backend;
            host.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            // Connected once, here: the UI draws through raylib and the mix goes to the sound device (or the host
            // runs silent with one warning).
            RaylibUiPainter.Install(host);
            RaylibAudio.Install(host);
            return true;
        }
        catch (DllNotFoundException e)
        {
            RaylibInputX11.EndProbe();
            error = "the window library could not be loaded: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Why no window can open on this Linux session, or null when a display looks usable (its probe connection then
    /// stays open until the window library has connected).
    /// </summary>
    private static string? NoDisplay()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
        return RaylibInputX11.ProbeDisplay() == false ? $"the display '{display}' cannot be opened" : null;
    }

    /// <summary>
    /// On glibc, stops free() from handing the top of the heap back to the system. A software GL driver allocates and
    /// frees many megabytes of per-frame data (binned triangles, vertex buffers); with the default threshold the heap
    /// shrinks after each frame and the next frame pays again in page faults and zeroed pages. The heap then stays at
    /// its peak size instead, which is a few tens of megabytes. Does nothing where the C library has no such knob.
    /// </summary>
    private static unsafe void KeepFreedHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var export)) return;
        const int TrimThreshold = -1; // M_TRIM_THRESHOLD
        // PERF: a ~1.5 ms/frame saving in the particle-heavy frame-rate bench under a software renderer.
        ((delegate* unmanaged<int, int, int>)export)(TrimThreshold, 512 << 20);
    }

    public bool closeRequested => !_disposed && RL.WindowShouldClose();

    /// <summary>The screenshot key's confirmation while it is on screen, else null.</summary>
    public string? notice => _notice;

    /// <summary>Writes the next drawn frame to a PNG at <paramref name="path"/> (folders are created).</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Drawing choices the bench switches to weigh them (each on by default): see the world stage.</summary>
    internal bool skyAfterOpaque { get => _world.skyAfterOpaque; set => _world.skyAfterOpaque = value; }
    internal bool skipUnchangedUniforms { get => _world.skipUnchangedUniforms; set => _world.skipUnchangedUniforms = value; }
    internal const int DefaultFlushEvery = 24;
    internal int flushEvery { get => _world.flushEvery; set => _world.flushEvery = value; }

    /// <summary>
    /// Reports the window as focused whatever it is (off by default): the bench keeps several windows open at once,
    /// and a game that lost the focus would pause its run.
    /// </summary>
    internal bool assumeFocus { get; set; }

    /// <summary>The frame capture in progress, or null.</summary>
    internal Capture.FrameRecorder? recorder { get; private set; }

    /// <summary>
    /// Records every call of <paramref name="frames"/> drawn frames, the next one and then one every
    /// <paramref name="every"/> (see <see cref="Capture.FrameRecorder"/>); the returned recorder's <c>done</c> turns
    /// true when they are in.
    /// </summary>
    internal Capture.FrameRecorder StartCapture(int frames, string note, int every = 1)
    {
        recorder = new Capture.FrameRecorder(frames, RL.GetScreenWidth(), RL.GetScreenHeight(), note, every);
        _world.Capture(recorder);
        return recorder;
    }

    /// <summary>The GPU texture of an engine texture, for stages that draw images (uploaded on first use).</summary>
    internal RlTexture Texture(Rendering.Texture2D texture) => _world.cache.Get(texture);

    public void BeginFrame(EngineHost host)
    {
        // The window's events are polled once a frame: by EndDrawing after it shows a frame, or here when the last
        // frame was drawn to be shown late.
        if (_drawnNotShown) RL.PollInputEvents();
        _showLate = showLate && !host.Display.vsync;
        RaylibInput.Sample(host);
        // The library took its own picture of the last frame when it saw the press; it is not the player's.
        if (RaylibInput.PressedThisFrame(Input.KeyCode.F12)) CaptureFolder.Sweep();
        if (host.Screen.fullScreen != _fullScreen)
        {
            RL.ToggleBorderlessWindowed();
            _fullScreen = host.Screen.fullScreen;
            host.Log.Info(_fullScreen ? "Full screen on" : "Full screen off");
        }
        _display.Apply(host, _fullScreen);
        host.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        host.Screen.SetFocus(assumeFocus || RL.IsWindowFocused(), RL.IsWindowMinimized());
    }

    public void Render(EngineHost host)
    {
        // The host's input (scripted presses, rebound keys) or the device itself: while a replay plays, the devices'
        // input never reaches the game, and the window's own keys still work.
        if (Pressed(_fullScreenKey)) host.Screen.fullScreen = !host.Screen.fullScreen;
        if (Pressed(_overlayKey))
        {
            fpsOverlay = !fpsOverlay;
            host.Log.Info(fpsOverlay ? "Frame-time overlay on" : "Frame-time overlay off");
        }
        _overlay.visible = fpsOverlay;
        if (Pressed(_screenshotKey) && _screenshotPath is null)
        {
            _screenshotPath = ScreenshotKeyPath();
            _keyedShot = true;
        }
        if (_drawnNotShown)
        {
            // The first camera's culling and collecting run while the rasteriser still shades the last frame.
            if (collectEarly) host.Rendering.PrepareWorld();
            Present(host);
        }
        RL.BeginDrawing();
        recorder?.BeginFrame();
        // A game that sees a size of its own (a replay at its recorded size) is drawn at that size and scaled to fit the
        // window above its reserved strip, bars around it; the window's own stages (the frame-time overlay, the replay
        // bar) draw over the window after it.
        var map = WindowMap.Of(host.Screen);
        var painter = UiSystem.Of(host).painter as RaylibUiPainter;
        if (map.letterboxed)
        {
            _surface = Target(host.Screen.width, host.Screen.height);
            RL.BeginTextureMode(_surface.Value);
            if (painter is not null) painter.target = (host.Screen.width, host.Screen.height);
        }
        var stages = host.RenderStages;
        for (int i = 0; i < stages.Count; i++)
        {
            var stage = stages[i];
            if (map.letterboxed && stage is IWindowStage) continue;
            RenderStage(host, stage);
        }
        if (map.letterboxed)
        {
            RL.EndTextureMode();
            _surface = null;
            if (painter is not null) painter.target = null;
            RL.ClearBackground(new Color(0, 0, 0, 255));
            var tex = _target!.Value.Texture;
            // Render textures come out upside down; a negative source height turns them the right way up.
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
                new Rectangle(map.offsetX, map.offsetY, tex.Width * map.scale, tex.Height * map.scale), System.Numerics.Vector2.Zero, 0f,
                new Color(255, 255, 255, 255));
            for (int i = 0; i < stages.Count; i++)
                if (stages[i] is IWindowStage) RenderStage(host, stages[i]);
        }
        if (recorder is not null)
        {
            recorder.EndFrame();
            if (recorder.done)
            {
                _world.Capture(null);
                recorder = null;
            }
        }
        if (_screenshotPath is not null) WriteScreenshot(host, _screenshotPath);
        DrawNotice();
        if (_showLate)
        {
            // Everything of the frame goes to the driver now; the window shows it when the next frame is drawn.
            Rlgl.DrawRenderBatchActive();
            if (Gl.available) Gl.Flush();
            _drawnNotShown = true;
        }
        else RL.EndDrawing();
    }

    /// <summary>
    /// Shows each drawn frame at the start of the next frame's drawing rather than at the end of its own (on by
    /// default, while vsync is off): the frame's draws are handed to the driver at once, and the next frame's input,
    /// behaviours and physics run while a software rasteriser is still shading them; the window shows the frame just
    /// before the next one is drawn. Input is read fresh at the start of every frame either way. With vsync on a
    /// frame is shown as soon as it is drawn: showing it later would hold the input back a refresh.
    /// </summary>
    // PERF: about 10 % off the frame at the busiest moment (interleaved blocks, 9.1 against 8.2 ms under Xvfb's
    // software GL): the behaviours and physics, about half a millisecond, no longer wait for the last frame's shading.
    internal bool showLate = true;
    /// <summary>While a frame waits to be shown: the world's culling and collecting for the next one run before it is.</summary>
    internal bool collectEarly = true;
    // Decided at the start of each frame, so one frame is polled and shown one way from start to end.
    private bool _showLate, _drawnNotShown;
    private readonly System.Diagnostics.Stopwatch _presentClock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastPresent;

    /// <summary>Shows the frame drawn last, then holds to the frame limit (the library's own limit acts only in its EndDrawing).</summary>
    private void Present(EngineHost host)
    {
        _drawnNotShown = false;
        RL.SwapScreenBuffer();
        int limit = host.Display.frameLimit;
        double now = _presentClock.Elapsed.TotalSeconds;
        if (limit > 0)
        {
            double wait = 1.0 / limit - (now - _lastPresent);
            if (wait > 0)
            {
                RL.WaitTime(wait);
                now = _presentClock.Elapsed.TotalSeconds;
            }
        }
        _lastPresent = now;
    }

    private void RenderStage(EngineHost host, IRenderStage stage)
    {
        try { stage.Render(host); }
        catch (Exception e)
        {
            // One report per stage: a broken layer must not flood the log every frame.
            if (_failedStages.Add(stage))
                host.Log.Error($"{e.GetType().Name} in render stage {stage.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private RenderTexture2D? _target;

    /// <summary>
    /// What this frame is drawn into while it is not the window (the letterboxed frame's picture), else null: a stage
    /// that draws into a picture of its own draws the result back into this one.
    /// </summary>
    private RenderTexture2D? _surface;

    /// <summary>True when the action's binding went down in the host's input or on the device itself this frame.</summary>
    private static bool Pressed(Input.InputAction action) =>
        action.down || RaylibInput.PressedThisFrame(action.key) || RaylibInput.PressedThisFrame(action.pad);

    /// <summary>The render texture a letterboxed frame is drawn into, made anew when the size changes.</summary>
    private RenderTexture2D Target(int width, int height)
    {
        if (_target is { } t && t.Texture.Width == width && t.Texture.Height == height) return t;
        if (_target is { } old) RL.UnloadRenderTexture(old);
        var made = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        _target = made;
        return made;
    }

    /// <summary>
    /// Writes the frame drawn so far to a PNG: encoded in memory by the library, written by the game (a folder on the
    /// way is made), so a failure is one line of the game's own rather than the library's warning on stdout. A picture
    /// of the screenshot key is confirmed on screen for a moment (drawn after the picture was taken).
    /// </summary>
    private unsafe void WriteScreenshot(EngineHost host, string path)
    {
        _screenshotPath = null;
        bool keyed = _keyedShot;
        _keyedShot = false;
        string shown = Core.LogText.Escape(path);
        try
        {
            string full = Path.GetFullPath(path);
            shown = Core.LogText.Escape(full);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = RL.ExportImageToMemory(img, (sbyte*)type, &size);
            RL.UnloadImage(img);
            if (png is null || size <= 0)
            {
                host.Log.Error($"Could not write the screenshot to '{shown}': the picture could not be encoded.");
                Notice(keyed, "Screenshot not saved");
                return;
            }
            try
            {
                using var fs = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
                fs.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally { RL.MemFree(png); }
            lastScreenshot = full;
            host.Log.Info($"Screenshot saved to '{full}'");
            Notice(keyed, "Screenshot saved: " + Path.GetFileName(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            host.Log.Error($"Could not write the screenshot to '{shown}': {Core.LogText.Reason(e)}");
            Notice(keyed, "Screenshot not saved (see the log)");
        }
    }

    private void Notice(bool keyed, string text)
    {
        if (!keyed) return;
        _notice = text;
        _noticeUntil = _noticeClock.Elapsed.TotalSeconds + NoticeSeconds;
    }

    /// <summary>The screenshot key's confirmation: a dark strip with a line of text at the top, for a moment.</summary>
    private void DrawNotice()
    {
        if (_notice is null) return;
        if (_noticeClock.Elapsed.TotalSeconds > _noticeUntil)
        {
            _notice = null;
            return;
        }
        int size = Math.Clamp(RL.GetScreenHeight() / 30, 12, 32);
        int width = RL.MeasureText(_notice, size);
        // Near the top, under the HUD's text (where the game says it ends) and clear of the corners and of the hints
        // along the bottom; the strip starts half a line above the text.
        int x = (RL.GetScreenWidth() - width) / 2;
        int y = _host.Display.noticeTop is { } top ? (int)MathF.Ceiling(top) + size / 2 : RL.GetScreenHeight() / 6;
        RL.DrawRectangle(x - size, y - size / 2, width + 2 * size, size * 2, new Color(0, 0, 0, 190));
        RL.DrawText(_notice, x, y, size, new Color(255, 240, 200, 255));
    }

    /// <summary>A new file in the screenshot folder named by the local time, with a count added if that name is taken.</summary>
    private string ScreenshotKeyPath()
    {
        string folder = _screenshotFolder ?? ".";
        string stem = "ironline-" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.RemoveRenderStage(_overlay);
        _host.RemoveRenderStage(_display.worldStage);
        _display.Dispose();
        _world.Dispose();
        if (_target is { } t) RL.UnloadRenderTexture(t);
        RL.CloseWindow();
        CaptureFolder.Sweep();
        CaptureFolder.Remove();
    }
}

/// <summary>
/// Where the game's screen lies in the window: the whole window, or, while the game sees a fixed size, that size scaled
/// to fit the window above its reserved strip (<see cref="letterboxed"/>; <see cref="Screen.ViewportIn"/>). Maps window
/// points (top-left origin) to the game's screen points (bottom-left origin) and back.
/// </summary>
internal readonly record struct WindowMap(bool letterboxed, float scale, float offsetX, float offsetY, int gameHeight, int windowHeight)
{
    public static WindowMap Of(Screen screen)
    {
        int ww = RL.GetScreenWidth(), wh = RL.GetScreenHeight();
        var v = screen.ViewportIn(ww, wh);
        if (!v.fitted) return new WindowMap(false, 1f, 0f, 0f, wh, wh);
        int gh = screen.height;
        // The viewport's corner is its bottom-left; the map's offset is the picture's top-left, from the window's top.
        return new WindowMap(true, v.scale, v.x, wh - v.y - gh * v.scale, gh, wh);
    }

    /// <summary>A window point (pixels from the top-left) as a point of the game's screen (origin bottom-left).</summary>
    public System.Numerics.Vector2 ToGame(System.Numerics.Vector2 window) =>
        new((window.X - offsetX) / scale, gameHeight - (window.Y - offsetY) / scale);

    /// <summary>A point of the game's screen as a window point (pixels from the top-left).</summary>
    public System.Numerics.Vector2 ToWindow(System.Numerics.Vector2 game) =>
        new(game.X * scale + offsetX, (gameHeight - game.Y) * scale + offsetY);
}
