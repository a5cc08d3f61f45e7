using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Platform;

/// <summary>
/// Low-health overlay: a red vignette that closes in from the screen edges and pulses, stronger and faster with
/// <see cref="intensity"/> (under once a second at full strength); with reduce flashing it holds steady. At intensity 0
/// nothing is drawn. Place it on the gameplay camera rig.
/// </summary>
public sealed class LowHealthFilter : ScreenOverlay
{
    private float _intensity;
    [NonSerialized] private GameSettings? _settings;

    public Color tint = new(0.75f, 0.02f, 0.02f, 1f);

    /// <summary>Strength 0..1 (clamped; NaN reads as 0).</summary>
    public float intensity
    {
        get => _intensity;
        set => _intensity = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    protected override void DrawOverlay(IUiPainter p)
    {
        if (_intensity <= 0f) return;
        float w = p.screenWidth, h = p.screenHeight;
        float t = Time.unscaledTime;
        bool steady = (_settings ??= GameSettings.Of(host)).reduceFlashing;
        float pulse = steady ? 0.9f : 0.8f + 0.2f * MathF.Sin(t * (2f + 4f * _intensity));
        float a = Mathf.Clamp01(_intensity * pulse);
        var edge = tint;
        edge.a = 0.75f * a;
        var clear = tint;
        clear.a = 0f;
        // Four bands fading inward; their depth grows with the intensity.
        float bx = w * (0.12f + 0.18f * _intensity), by = h * (0.12f + 0.18f * _intensity);
        p.FillRectGradient(new Rect(0, 0, bx, h), edge, clear, clear, edge);
        p.FillRectGradient(new Rect(w - bx, 0, bx, h), clear, edge, edge, clear);
        p.FillRectGradient(new Rect(0, 0, w, by), edge, edge, clear, clear);
        p.FillRectGradient(new Rect(0, h - by, w, by), clear, clear, edge, edge);
        var wash = tint;
        wash.a = 0.12f * a;
        p.FillRect(new Rect(0, 0, w, h), wash);
    }
}

/// <summary>
/// Broken-glass filter: a crack pattern radiating from an impact point, over a slight darkening; on while enabled.
/// The pattern is made from <see cref="seed"/>, so the same seed always breaks the glass the same way.
/// </summary>
public sealed class BrokenGlassFilter : ScreenOverlay
{
    /// <summary>Impact point as a fraction of the screen (0,0 bottom-left).</summary>
    public Vector2 impact = new(0.58f, 0.46f);
    public int seed = 7;
    public Color crackColor = new(0.92f, 0.96f, 1f, 0.85f);
    public Color shade = new(0f, 0f, 0f, 0.28f);

    [NonSerialized] private List<(Vector2 a, Vector2 b, float width)>? _cracks;
    [NonSerialized] private int _madeFor = int.MinValue;

    public BrokenGlassFilter()
    {
        SetEnabledSilently(false); // off until switched on
        overlayOrder = 20;
    }

    /// <summary>The crack segments in screen fractions, with a relative width (made once per seed).</summary>
    public IReadOnlyList<(Vector2 a, Vector2 b, float width)> cracks
    {
        get
        {
            if (_cracks is null || _madeFor != seed) { _cracks = MakeCracks(seed, impact); _madeFor = seed; }
            return _cracks;
        }
    }

    private static List<(Vector2, Vector2, float)> MakeCracks(int seed, Vector2 impact)
    {
        var rng = new SeededRandom(seed);
        var list = new List<(Vector2, Vector2, float)>();
        int rays = 13;
        var rayEnds = new Vector2[rays][];
        for (int r = 0; r < rays; r++)
        {
            float angle = (r + (float)rng.NextDouble() * 0.6f) * MathF.Tau / rays;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var pts = new Vector2[6];
            var pnt = impact;
            pts[0] = pnt;
            for (int s = 1; s < pts.Length; s++)
            {
                float len = 0.04f + 0.09f * (float)rng.NextDouble();
                float jag = ((float)rng.NextDouble() - 0.5f) * 0.5f;
                var d = Vector2.Normalize(dir + new Vector2(-dir.Y, dir.X) * jag);
                pnt += d * len;
                pts[s] = pnt;
                list.Add((pts[s - 1], pnt, 1.6f - s * 0.22f));
                // Short side splinters.
                if (rng.NextDouble() < 0.45)
                {
                    float side = rng.NextDouble() < 0.5 ? -1f : 1f;
                    var sd = Vector2.Normalize(d + new Vector2(-d.Y, d.X) * side * 1.2f);
                    list.Add((pnt, pnt + sd * (0.02f + 0.04f * (float)rng.NextDouble()), 0.6f));
                }
            }
            rayEnds[r] = pts;
        }
        // Rings joining neighbouring rays near the impact.
        for (int ring = 1; ring <= 3; ring++)
            for (int r = 0; r < rays; r++)
            {
                if (rng.NextDouble() < 0.3) continue;
                var a = rayEnds[r][ring];
                var b = rayEnds[(r + 1) % rays][ring];
                list.Add((a, b, 0.8f));
            }
        return list;
    }

    protected override void DrawOverlay(IUiPainter p)
    {
        float w = p.screenWidth, h = p.screenHeight;
        p.FillRect(new Rect(0, 0, w, h), shade);
        var scale = new Vector2(w, w); // keep the pattern round on wide screens
        var origin = new Vector2(impact.X * w, impact.Y * h) - impact * scale;
        float unit = MathF.Max(1f, h / 360f);
        var glow = crackColor;
        glow.a *= 0.25f;
        foreach (var (a, b, width) in cracks)
        {
            var pa = origin + a * scale;
            var pb = origin + b * scale;
            p.DrawLine(pa, pb, width * unit * 3f, glow);
            p.DrawLine(pa, pb, MathF.Max(1f, width * unit), crackColor);
        }
        p.FillCircle(new Vector2(impact.X * w, impact.Y * h), 6f * unit, crackColor);
    }
}

/// <summary>
/// Screen-shake filter: while enabled it jolts its object (the camera) by a small random offset each frame (scaled by
/// the screen-shake setting) and flashes the screen red, fading over <see cref="flashSeconds"/>, at
/// <see cref="flashStrength"/> of its colour's alpha (the camera sets it from the train's armour: faint above half). The
/// jolt is taken back when the filter is switched off, and never fights other motion: an offset is only removed if
/// nothing else moved the object since.
/// <para>Safe flashes: switched on again within <see cref="flashRest"/> (unscaled) seconds of a flash's start, and never
/// less than <see cref="MinFlashGap"/>, it jolts but does not flash again, so steady fire gives a short red blink now
/// and then rather than a red tint that never lifts, and there are never more than two flashes in any second however
/// the hits come (the guideline allows three); with reduce flashing there is no flash at all (the
/// <see cref="HitGlowFilter"/> shows the hits instead).</para>
/// </summary>
public sealed class ScreenShakeFilter : ScreenOverlay
{
    /// <summary>Largest offset in world units, at a screen shake of 100 %.</summary>
    public float magnitude = 0.12f;
    public Color flash = new(1f, 0.1f, 0.05f, 0.22f);
    public float flashSeconds = 0.2f;
    /// <summary>Share of <see cref="flash"/>'s alpha a flash shows (the camera sets it from the train's armour).</summary>
    public float flashStrength = 1f;
    /// <summary>Unscaled seconds after a flash starts in which switching on again starts none (never less than
    /// <see cref="MinFlashGap"/>).</summary>
    public float flashRest = 0.6f;

    /// <summary>The shortest time between the starts of two flashes, in unscaled seconds: more than half a second keeps
    /// any one second to two flashes.</summary>
    public const float MinFlashGap = 0.5f;
    [NonSerialized] private double _lastFlash = double.NegativeInfinity;
    [NonSerialized] private bool _flashing;
    [NonSerialized] private GameSettings? _settings;

    [NonSerialized] private Vector3 _offset;
    [NonSerialized] private Vector3 _placed, _base;
    [NonSerialized] private bool _applied;
    [NonSerialized] private float _since;
    // Its own noise, so shaking never shifts the game's seeded random draws.
    [NonSerialized] private readonly SeededRandom _rng = new(90210);

    public ScreenShakeFilter()
    {
        SetEnabledSilently(false); // off until switched on
        overlayOrder = 10;
    }

    /// <summary>The offset applied this frame (zero while off).</summary>
    public Vector3 currentOffset => _applied ? _offset : Vector3.Zero;

    /// <summary>Flashes started since the filter was made (the flash bench and tests count them).</summary>
    public int flashesStarted { get; private set; }

    protected override void OnOverlayEnabled()
    {
        _since = 0f;
        _settings ??= GameSettings.Of(host);
        double now = Time.unscaledTimeAsDouble;
        // The rest may be set longer than the limit, never shorter.
        _flashing = !_settings.reduceFlashing && now - _lastFlash > MathF.Max(MinFlashGap, flashRest);
        if (!_flashing) return;
        _lastFlash = now;
        flashesStarted++;
    }

    protected override void OnOverlayDisabled() => TakeBack();

    protected override void LateUpdate()
    {
        TakeBack();
        _since += Time.unscaledDeltaTime;
        // The noise is drawn whatever the setting, so the shake's own sequence never depends on it.
        float angle = (float)_rng.NextDouble() * MathF.Tau, radius = (float)Math.Sqrt(_rng.NextDouble()) * magnitude;
        radius *= (_settings ??= GameSettings.Of(host)).shakeScale;
        _offset = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
        var t = transform;
        _base = t.localPosition;
        t.localPosition = _base + _offset;
        _placed = t.localPosition;
        _applied = true;
    }

    private void TakeBack()
    {
        if (!_applied) return;
        _applied = false;
        var t = transform;
        if (t.localPosition == _placed) t.localPosition = _base;
    }

    protected override void DrawOverlay(IUiPainter p)
    {
        if (!_flashing) return;
        float k = flashSeconds > 0f ? 1f - Mathf.Clamp01(_since / flashSeconds) : 0f;
        if (k <= 0f) return;
        var c = flash;
        c.a *= k * Mathf.Clamp01(flashStrength);
        if (c.a <= 0f) return;
        p.FillRect(new Rect(0, 0, p.screenWidth, p.screenHeight), c);
    }
}

/// <summary>
/// The hit tint when flashing is reduced: instead of the hit filter's full-screen flash, a red glow along the edges of
/// the screen (a band of <see cref="band"/> of each side, fading inward) that rises over about a quarter of a second
/// while <see cref="source"/> is on, stays while hits keep coming and for <see cref="holdSeconds"/> after the last,
/// then fades over most of a second: steady under fire, never blinking. Draws nothing unless reduce flashing is on.
/// Place it on the gameplay camera rig beside the hit filter.
/// </summary>
public sealed class HitGlowFilter : ScreenOverlay
{
    public ScreenShakeFilter source = null!;
    public Color tint = new(0.85f, 0.06f, 0.04f, 0.5f);
    /// <summary>The glow's depth as a share of each side (the four bands together cover under a quarter of the screen).</summary>
    public float band = 0.06f;
    public float holdSeconds = 0.6f;
    public float riseSeconds = 0.25f, fallSeconds = 0.8f;

    [NonSerialized] private GameSettings? _settings;
    [NonSerialized] private float _level, _hold;

    /// <summary>The glow's strength now, 0..1.</summary>
    public float level => _level;

    public HitGlowFilter() { overlayOrder = 11; }

    protected override void LateUpdate()
    {
        bool reduced = (_settings ??= GameSettings.Of(host)).reduceFlashing;
        float dt = Time.unscaledDeltaTime;
        if (reduced && source != null && source.enabled) _hold = holdSeconds;
        else _hold = MathF.Max(0f, _hold - dt);
        bool on = reduced && _hold > 0f;
        _level = on ? MathF.Min(1f, _level + dt / riseSeconds) : MathF.Max(0f, _level - dt / fallSeconds);
    }

    protected override void DrawOverlay(IUiPainter p)
    {
        if (_level <= 0f) return;
        float w = p.screenWidth, h = p.screenHeight;
        // Eased, so the glow has no sudden step at either end.
        float k = _level * _level * (3f - 2f * _level);
        var edge = tint;
        edge.a *= k;
        var clear = tint;
        clear.a = 0f;
        float bx = w * band, by = h * band;
        p.FillRectGradient(new Rect(0, 0, bx, h), edge, clear, clear, edge);
        p.FillRectGradient(new Rect(w - bx, 0, bx, h), clear, edge, edge, clear);
        p.FillRectGradient(new Rect(0, 0, w, by), edge, edge, clear, clear);
        p.FillRectGradient(new Rect(0, h - by, w, by), clear, clear, edge, edge);
    }
}
