using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Platform;

/// <summary>Where a banner hangs on the screen.</summary>
public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int width, int height)
{
    public override string ToString() => $"{width} x {height}";
}

/// <summary>
/// What an advert is asked for with: test devices, keywords and string extras ("npa" = "1" asks for
/// non-personalised adverts). House adverts are never personalised; the request is kept so the layer's choices can be
/// checked.
/// </summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> testDevices { get; }
    public IReadOnlyList<string> keywords { get; }
    public IReadOnlyDictionary<string, string> extras { get; }

    private AdRequest(Builder b)
    {
        testDevices = b.devices.ToArray();
        keywords = b.words.ToArray();
        extras = new Dictionary<string, string>(b.extras, StringComparer.Ordinal);
    }

    public sealed class Builder
    {
        internal readonly List<string> devices = new(), words = new();
        internal readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
        public Builder AddTestDevice(string id) { devices.Add(id); return this; }
        public Builder AddKeyword(string word) { words.Add(word); return this; }
        public Builder AddExtra(string key, string value) { extras[key] = value; return this; }
        public AdRequest Build() => new(this);
    }
}

/// <summary>
/// Our advert service: it serves the game's own house panels ("Rate Ironline", "New: the cave line"), drawn on a
/// screen canvas of its own that survives scene loads. Nothing is downloaded, nothing is tracked and nothing is sent
/// anywhere; consent given to the mediation networks is only recorded.
/// <para>Loading takes <see cref="loadSeconds"/> of unscaled time (so adverts load while the game is paused) and
/// fails for an empty ad unit. Load and failure events are raised on the main thread at the start of a frame; a
/// handler's exception is logged and the others still run.</para>
/// </summary>
public sealed class HouseAdService : IEngineSystem
{
    /// <summary>Reference pixels (1920 × 1080 canvas) per density-independent pixel.</summary>
    public const float ReferencePixelsPerDp = 1.5f;

    private readonly EngineHost _host;
    private readonly List<HouseAd> _loading = new();
    private readonly Dictionary<string, bool> _consent = new(StringComparer.Ordinal);
    private Canvas? _banners, _fullScreen;
    private int _served;

    private HouseAdService(EngineHost host) { _host = host; }

    /// <summary>The service of <paramref name="host"/>, joined to its frame on first use.</summary>
    public static HouseAdService Of(EngineHost host) => host.Services.GetOrAdd(static h =>
    {
        var s = new HouseAdService(h);
        h.Systems.Add(s);
        return s;
    });

    internal EngineHost host => _host;

    /// <summary>Seconds (unscaled) from a load request to the advert being ready.</summary>
    public float loadSeconds { get; set; } = 0.25f;

    public bool initialized { get; private set; }
    public string applicationId { get; private set; } = "";

    /// <summary>Consent handed to each mediation network, by network name.</summary>
    public IReadOnlyDictionary<string, bool> mediationConsent => _consent;

    /// <summary>Adverts that have been asked to load, all kinds, in order (for checks and the log).</summary>
    public int loadRequests { get; private set; }

    public void Initialize(string appId)
    {
        applicationId = appId;
        initialized = true;
    }

    public void SetMediationConsent(string network, bool consent) => _consent[network] = consent;

    /// <summary>Whether a runtime permission is held; the desktop needs none, so every one is.</summary>
    public bool HasUserAuthorizedPermission(string permission) => true;

    /// <summary>Asks for runtime permissions; nothing to ask on the desktop.</summary>
    public void RequestUserPermissions(IReadOnlyList<string> permissions) { }

    internal void BeginLoad(HouseAd ad)
    {
        loadRequests++;
        if (!_loading.Contains(ad)) _loading.Add(ad);
    }

    internal void CancelLoad(HouseAd ad) => _loading.Remove(ad);

    void IEngineSystem.FrameStart(EngineHost host)
    {
        if (_loading.Count == 0) return;
        double now = host.Time.unscaledTimeAsDouble;
        for (int i = 0; i < _loading.Count; i++)
        {
            var ad = _loading[i];
            if (now < ad.loadDueAt) continue;
            _loading.RemoveAt(i--);
            ad.FinishLoad();
        }
    }

    /// <summary>Runs an advert's event handler, logging what it throws.</summary>
    internal void Raise(Action? handler, string what)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { _host.Log.Error($"{e.GetType().Name} in a handler of {what}: {e.Message}"); }
        }
    }

    // ---------------------------------------------------------------- drawing

    private static readonly (string title, string line)[] Messages =
    {
        ("Rate Ironline", "Tell us how the line is holding"),
        ("New: the cave line", "Ride the dark under the mesas"),
        ("Upgrade your turrets", "Five weapons, four levels each"),
        ("Beat your best score", "One more run?"),
    };

    /// <summary>The house message for the next advert served, in turn.</summary>
    internal (string title, string line) NextMessage() => Messages[_served++ % Messages.Length];

    /// <summary>
    /// The canvas house panels draw on: above every scene's UI, kept across scene loads; full-screen panels have one
    /// above the banners' own.
    /// </summary>
    internal Canvas Canvas(bool fullScreen)
    {
        ref var canvas = ref fullScreen ? ref _fullScreen : ref _banners;
        if (canvas != null) return canvas!;
        var go = new GameObject(fullScreen ? ObjectNames.HouseAdsFullScreen : "HouseAdsBanners", _host.SceneManager.persistentScene);
        go.AddComponent<RectTransform>();
        canvas = go.AddComponent<Canvas>(c =>
        {
            c.renderMode = RenderMode.ScreenSpaceOverlay;
            c.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
            c.referenceResolution = new Vector2(1920f, 1080f);
            c.sortingOrder = fullScreen ? 1001 : 1000;
        });
        return canvas;
    }

    internal static readonly Color PanelColor = Color.Hex("#1E2A36");
    internal static readonly Color AccentColor = Color.Hex("#FFC247");
    internal static readonly Color TextColor = Color.Hex("#FFF8EC");

    /// <summary>Anchor (and pivot) of a position on the screen.</summary>
    internal static Vector2 AnchorOf(AdPosition p) => p switch
    {
        AdPosition.Top => UiBuilder.Top,
        AdPosition.Bottom => UiBuilder.Bottom,
        AdPosition.TopLeft => UiBuilder.TopLeft,
        AdPosition.TopRight => UiBuilder.TopRight,
        AdPosition.BottomLeft => UiBuilder.BottomLeft,
        AdPosition.BottomRight => UiBuilder.BottomRight,
        _ => UiBuilder.Center,
    };
}

/// <summary>What banners and interstitials share: loading through the service and the panel they show.</summary>
public abstract class HouseAd
{
    private protected readonly HouseAdService service;
    private protected GameObject? panel;
    internal double loadDueAt;
    private bool _failed;

    private protected HouseAd(EngineHost host, string adUnitId)
    {
        service = HouseAdService.Of(host);
        this.adUnitId = adUnitId;
    }

    public string adUnitId { get; }
    public bool isLoaded { get; private set; }
    public bool isDestroyed { get; private set; }
    /// <summary>The request of the last load, or null.</summary>
    public AdRequest? request { get; private set; }
    /// <summary>The panel's message once loaded.</summary>
    public string title { get; private set; } = "";

    public event Action? OnAdLoaded;
    public event Action? OnAdFailedToLoad;

    /// <summary>Starts loading; a load already under way starts again with the new request.</summary>
    public void LoadAd(AdRequest adRequest)
    {
        if (isDestroyed) return;
        request = adRequest;
        isLoaded = false;
        _failed = false;
        loadDueAt = service.host.Time.unscaledTimeAsDouble + service.loadSeconds;
        service.BeginLoad(this);
    }

    /// <summary>Whether the last load failed (an empty ad unit).</summary>
    public bool loadFailed => _failed;

    internal void FinishLoad()
    {
        if (isDestroyed) return;
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            _failed = true;
            service.Raise(OnAdFailedToLoad, "an advert that failed to load");
            return;
        }
        var (t, line) = service.NextMessage();
        title = t;
        panel = BuildPanel(service.Canvas(fullScreen), t, line);
        isLoaded = true;
        Refresh();
        service.Raise(OnAdLoaded, "a loaded advert");
    }

    /// <summary>Removes the advert and its panel; it cannot be loaded again.</summary>
    public void Destroy()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        isLoaded = false;
        service.CancelLoad(this);
        if (panel != null) panel.host.Destroy(panel);
        panel = null;
    }

    /// <summary>A one-shot advert that has been on the screen is spent: no longer loaded.</summary>
    private protected void MarkSpent() => isLoaded = false;

    /// <summary>Whether the panel is on the screen now.</summary>
    public bool isShowing => panel != null && panel.activeSelf;

    /// <summary>Whether the panel covers the screen (drawn above every banner).</summary>
    private protected abstract bool fullScreen { get; }
    private protected abstract GameObject BuildPanel(Canvas canvas, string title, string line);
    private protected abstract void Refresh();

    private protected static Text Label(Component parent, string name, string text, float size, Color color, Vector2 at, Vector2 box)
    {
        var t = UiBuilder.Text(parent, name, text, size, color, at, box);
        t.fontStyle = FontStyle.Bold;
        return t;
    }
}

/// <summary>
/// A house banner of a given size at a screen position. It shows as soon as it has loaded unless hidden; hide and
/// show may come before the load and are kept.
/// </summary>
public sealed class BannerView : HouseAd
{
    private bool _wanted = true;

    public BannerView(EngineHost host, string adUnitId, AdSize size, AdPosition position) : base(host, adUnitId)
    {
        this.size = size;
        this.position = position;
    }

    public AdSize size { get; }
    public AdPosition position { get; }
    /// <summary>Whether the banner is to be on the screen (once loaded).</summary>
    public bool visible => _wanted;

    public void Show() { _wanted = true; Refresh(); }
    public void Hide() { _wanted = false; Refresh(); }

    private protected override bool fullScreen => false;
    private protected override void Refresh() { if (panel != null) panel.SetActive(_wanted && isLoaded); }

    private protected override GameObject BuildPanel(Canvas canvas, string title, string line)
    {
        var anchor = HouseAdService.AnchorOf(position);
        var px = new Vector2(size.width, size.height) * HouseAdService.ReferencePixelsPerDp;
        var back = UiBuilder.Image(canvas, "Banner " + adUnitId, HouseAdService.PanelColor, Vector2.Zero, px, anchor, anchor);
        UiBuilder.Image(back, "Stripe", HouseAdService.AccentColor, Vector2.Zero, new Vector2(px.X, 5f), UiBuilder.Top, UiBuilder.Top);
        float big = MathF.Min(MathF.Min(px.Y * 0.42f, 44f), px.X / 13f);
        bool tall = px.Y > px.X * 0.4f;
        if (tall)
        {
            FittedLabel(back, "Title", title, big, HouseAdService.TextColor, new Vector2(0f, px.Y * 0.12f), new Vector2(px.X - 30f, px.Y * 0.4f));
            FittedLabel(back, "Line", line, big * 0.6f, HouseAdService.AccentColor, new Vector2(0f, -px.Y * 0.2f), new Vector2(px.X - 30f, px.Y * 0.3f));
        }
        else
        {
            // A strip: one line between the left edge and the tag, never under the tag.
            float left = TextInset, right = TagInset + TagSize.X + TextInset;
            FittedLabel(back, "Title", title + "  ·  " + line, big, HouseAdService.TextColor, new Vector2((left - right) * 0.5f, 0f),
                new Vector2(px.X - left - right, px.Y));
        }
        var tag = UiBuilder.Image(back, "HouseTag", HouseAdService.AccentColor, new Vector2(-TagInset, -12f), TagSize,
            UiBuilder.TopRight, UiBuilder.TopRight);
        Label(tag, "Text", "HOUSE", 18f, HouseAdService.PanelColor, Vector2.Zero, TagSize);
        back.gameObject.SetActive(false);
        return back.gameObject;
    }

    /// <summary>The HOUSE tag in a banner's top-right corner, its gap to the edge, and the text's gap to either.</summary>
    private static readonly Vector2 TagSize = new(84f, 28f);
    private const float TagInset = 8f, TextInset = 12f;

    /// <summary>The smallest size a banner's text shrinks to before it is cut.</summary>
    internal const float SmallestText = 16f;

    /// <summary>A one-line label whose text is fitted to its box by <see cref="FitLine"/>.</summary>
    private static void FittedLabel(Component parent, string name, string text, float size, Color color, Vector2 at, Vector2 box)
    {
        var (shown, fitted) = FitLine(Font.Bold, text, size, MathF.Min(size, SmallestText), box.X);
        var label = Label(parent, name, shown, fitted, color, at, box);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
    }

    /// <summary>
    /// Fits a message on one line <paramref name="width"/> wide: at <paramref name="size"/> when it fits, else shrunk
    /// until it does but not below <paramref name="floor"/>, and at the floor cut short with an ellipsis. Nothing fits
    /// in no width: the text is then empty.
    /// </summary>
    internal static (string text, float size) FitLine(Font font, string text, float size, float floor, float width)
    {
        float full = font.MeasureWidth(text, size);
        if (full <= width) return (text, size);
        float shrunk = size * width / full;
        if (shrunk >= floor) return (text, shrunk);
        string ellipsis = font.HasGlyph('\u2026') ? "\u2026" : "...";
        for (int n = text.Length - 1; n > 0; n--)
        {
            string cut = text[..n].TrimEnd(' ', '\u00B7') + ellipsis;
            if (cut.Length > ellipsis.Length && font.MeasureWidth(cut, floor) <= width) return (cut, floor);
        }
        return (font.MeasureWidth(ellipsis, floor) <= width ? ellipsis : "", floor);
    }
}

/// <summary>
/// A full-screen house panel with a close button, shown once: <see cref="Show"/> does nothing until it has loaded,
/// and once shown it is spent (no longer loaded), so a fresh one is requested for the next time. Closing raises
/// <see cref="OnAdClosed"/> and the panel goes away.
/// </summary>
public sealed class InterstitialAd : HouseAd
{
    private bool _shown;

    public InterstitialAd(EngineHost host, string adUnitId) : base(host, adUnitId) { }

    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public bool IsLoaded() => isLoaded;

    /// <summary>How often this one was put on the screen.</summary>
    public int timesShown { get; private set; }

    public void Show()
    {
        if (!isLoaded || isDestroyed || _shown) return;
        _shown = true;
        timesShown++;
        MarkSpent();
        Refresh();
        service.Raise(OnAdOpening, "an opening interstitial");
    }

    /// <summary>The player closes the panel (its button calls this).</summary>
    public void Close()
    {
        if (!_shown) return;
        _shown = false;
        Refresh();
        service.Raise(OnAdClosed, "a closed interstitial");
    }

    private protected override bool fullScreen => true;
    private protected override void Refresh() { if (panel != null) panel.SetActive(_shown); }

    private protected override GameObject BuildPanel(Canvas canvas, string title, string line)
    {
        var shade = UiBuilder.Panel(canvas, "Interstitial " + adUnitId, new Color(0f, 0f, 0f, 0.78f));
        shade.raycastTarget = true;
        var card = UiBuilder.Image(shade, "Card", HouseAdService.PanelColor, Vector2.Zero, new Vector2(1100f, 620f));
        card.raycastTarget = true;
        UiBuilder.Image(card, "Stripe", HouseAdService.AccentColor, Vector2.Zero, new Vector2(1100f, 10f), UiBuilder.Top, UiBuilder.Top);
        Label(card, "Title", title, 84f, HouseAdService.TextColor, new Vector2(0f, 120f), new Vector2(1000f, 120f));
        Label(card, "Line", line, 46f, HouseAdService.AccentColor, new Vector2(0f, 10f), new Vector2(1000f, 80f));
        UiBuilder.Button(card, ObjectNames.Close, "CLOSE", new Vector2(0f, -190f), new Vector2(360f, 110f), Color.Hex("#C9782E"), Close,
            fontSize: 48f, labelColor: HouseAdService.TextColor);
        var tag = UiBuilder.Image(card, "HouseTag", HouseAdService.AccentColor, new Vector2(-20f, -30f), new Vector2(110f, 36f),
            UiBuilder.TopRight, UiBuilder.TopRight);
        Label(tag, "Text", "HOUSE", 24f, HouseAdService.PanelColor, Vector2.Zero, new Vector2(110f, 36f));
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }
}

/// <summary>A rewarded house video: a panel like an interstitial; closing it grants the reward, then closes.</summary>
public sealed class RewardBasedVideoAd
{
    private readonly EngineHost _host;
    private InterstitialAd? _ad;

    public RewardBasedVideoAd(EngineHost host) { _host = host; }

    public event Action? OnAdRewarded;
    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        _ad?.Destroy();
        _ad = new InterstitialAd(_host, adUnitId);
        _ad.OnAdClosed += () =>
        {
            OnAdRewarded?.Invoke();
            OnAdClosed?.Invoke();
        };
        _ad.LoadAd(request);
    }

    public bool IsLoaded() => _ad is { isLoaded: true };

    public void Show() => _ad?.Show();
}
