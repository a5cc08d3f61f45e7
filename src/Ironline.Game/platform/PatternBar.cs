using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Platform;

/// <summary>
/// The fill of a health bar that, with colour-safe markers on, tells its state by pattern as well as by colour: notches
/// at every tenth of the bar (a longer one at half), diagonal stripes over the fill once it is at or below
/// <see cref="halfShare"/>, and crossed stripes at or below <see cref="lowShare"/>. Without the setting it is a plain
/// <see cref="Image"/>. The share is its own fill amount (a filled image), or <see cref="slider"/>'s value for a bar
/// whose fill rectangle a slider sizes from the left (the bar's full length is then the fill's over the share).
/// </summary>
public class PatternBar : Image
{
    /// <summary>The slider that sizes this fill, for a bar that is not a filled image; null reads the fill amount.</summary>
    public Slider? slider;
    public float halfShare = 0.5f, lowShare = 0.3f;
    public Color mark = new(0.02f, 0.02f, 0.03f, 0.7f);

    [NonSerialized] private GameSettings? _settings;

    /// <summary>The share of the bar that is full, 0..1.</summary>
    public float share => slider != null ? slider.normalizedValue : type == ImageType.Filled ? fillAmount : 1f;

    /// <summary>True while the bar draws its pattern.</summary>
    public bool patterned => (_settings ??= GameSettings.Of(host)).colourSafe;

    protected override void OnPaint(IUiPainter painter)
    {
        base.OnPaint(painter);
        if (!patterned || drawColor.a <= 0f) return;
        var r = drawRect;
        float s = Mathf.Clamp01(share);
        bool sized = slider != null || type != ImageType.Filled;
        var filled = sized ? r : new Rect(r.x, r.y, r.width * s, r.height);
        var full = sized ? new Rect(r.x, r.y, s > 0.02f ? r.width / s : 0f, r.height) : r;
        float h = full.height;
        if (s <= halfShare && filled.width > 0f)
        {
            float gap = h * (s <= lowShare ? 0.55f : 0.9f);
            float thick = MathF.Max(1f, h * 0.14f);
            Stripes(painter, filled, gap, thick, rising: true);
            if (s <= lowShare) Stripes(painter, filled, gap, thick, rising: false);
        }
        // Notches at every tenth along the whole bar, from the top and bottom edges.
        float notch = MathF.Max(1f, h * 0.1f);
        for (int i = 1; i < 10; i++)
        {
            float x = full.x + full.width * i / 10f;
            float len = i == 5 ? h : h * 0.35f;
            painter.DrawLine(new Vector2(x, full.yMax), new Vector2(x, full.yMax - len), notch, mark);
            if (i != 5) painter.DrawLine(new Vector2(x, full.y), new Vector2(x, full.y + len), notch, mark);
        }
    }

    /// <summary>Stripes at 45° across <paramref name="area"/>, cut to it.</summary>
    private void Stripes(IUiPainter painter, Rect area, float gap, float thick, bool rising)
    {
        float x0 = area.x, x1 = area.xMax, y0 = area.y, y1 = area.yMax, span = y1 - y0;
        for (float c = x0 - span; c < x1; c += gap)
        {
            // A rising stripe runs from (c, y0) to (c + span, y1); a falling one from (c, y1) to (c + span, y0).
            float ax = c, bx = c + span;
            float ta = ax < x0 ? (x0 - ax) / span : 0f, tb = bx > x1 ? (bx - x1) / span : 0f;
            if (ta + tb >= 1f) continue;
            var from = new Vector2(ax + span * ta, rising ? y0 + span * ta : y1 - span * ta);
            var to = new Vector2(bx - span * tb, rising ? y1 - span * tb : y0 + span * tb);
            painter.DrawLine(from, to, thick, mark);
        }
    }
}
