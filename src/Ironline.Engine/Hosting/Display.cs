namespace Ironline.Engine.Hosting;

/// <summary>
/// How the window draws, as the game asks for it: the window back end reads these every frame and applies what
/// changed (headless hosts keep them and draw nothing). Full screen is <see cref="Screen.fullScreen"/>.
/// <para>Anti-aliasing is chosen when a window opens and cannot change under it: <see cref="msaa"/> says what the
/// running window has, so a changed setting waits for the next start.</para>
/// </summary>
public sealed class Display
{
    private float _renderScale = 1f;
    private int _frameLimit;

    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool vsync { get; set; } = true;

    /// <summary>The most frames drawn a second; 0 for no limit.</summary>
    public int frameLimit
    {
        get => _frameLimit;
        set => _frameLimit = Math.Max(0, value);
    }

    /// <summary>
    /// The share of the window's pixels the 3D world is drawn at (0.5 to 1): below 1 the world is drawn into a smaller
    /// picture and stretched to the window, while the UI is drawn at the window's own size, sharp.
    /// </summary>
    public float renderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    public const float MinRenderScale = 0.5f;

    /// <summary>Show the frame-time overlay (frame time and frames per second, top right).</summary>
    public bool fpsOverlay { get; set; }

    /// <summary>
    /// Where the top of the back end's short notices (the screenshot key's "Screenshot saved") goes, in window pixels
    /// from the top; null for a sixth of the window's height. A game whose HUD has text near the top says where its
    /// text ends, so the notice comes below it rather than over it.
    /// </summary>
    public float? noticeTop { get; set; }

    /// <summary>True when the running window was opened with 4× multisampling (set by the back end).</summary>
    public bool msaa { get; set; }

    /// <summary>A window size asked for and not yet applied; the back end takes it (windowed only) and clears it.</summary>
    public (int width, int height)? requestedSize { get; private set; }

    /// <summary>Asks for the window to take <paramref name="width"/> × <paramref name="height"/> pixels (each at least 160).</summary>
    public void RequestSize(int width, int height) => requestedSize = (Math.Max(160, width), Math.Max(160, height));

    /// <summary>The request, taken by the back end once it has applied it.</summary>
    public (int width, int height)? TakeRequestedSize()
    {
        var r = requestedSize;
        requestedSize = null;
        return r;
    }
}
