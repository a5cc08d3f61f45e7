using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.UI;

public enum ImageType
{
    /// <summary>The whole sprite (or a plain colour) over the rectangle; <see cref="Image.fillAmount"/> is ignored.</summary>
    Simple,
    /// <summary>Only the <see cref="Image.fillAmount"/> part is drawn, as <see cref="Image.fillMethod"/> says.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle, optionally showing a sprite. With <see cref="type"/> <see cref="ImageType.Filled"/> it shows
/// a part of itself: a bar growing from one edge (horizontal, vertical) or a pie sweeping around the centre
/// (radial 360), the part being <see cref="fillAmount"/>. A panel is an image with children.
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>
    /// Edge or point the fill starts from. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial 360: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int fillOrigin;

    /// <summary>Radial fills sweep clockwise when set, else counter-clockwise.</summary>
    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (centred).</summary>
    public bool preserveAspect;

    // PERF: scratch for the radial polygon, reused every draw.
    private readonly Vector2[] _points = new Vector2[8];
    private readonly Vector2[] _uvs = new Vector2[8];

    /// <summary>The shown part, 0..1; values outside are clamped and NaN reads as 0.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>The rectangle the image covers in element space (narrowed when keeping the sprite's aspect).</summary>
    public Rect drawRect
    {
        get
        {
            var r = rectTransform.rect;
            if (!preserveAspect || sprite is null || sprite.rect.height <= 0f || r.height <= 0f) return r;
            float spriteAspect = sprite.rect.width / sprite.rect.height, rectAspect = r.width / r.height;
            if (spriteAspect > rectAspect)
            {
                float h = r.width / spriteAspect;
                return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
            }
            float w = r.height * spriteAspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
    }

    protected internal override void OnPaint(IUiPainter painter)
    {
        var c = drawColor;
        if (c.a <= 0f) return;
        var r = drawRect;
        var uv = sprite?.uv ?? new Rect(0, 0, 1, 1);
        if (type == ImageType.Simple || _fillAmount >= 1f)
        {
            Draw(painter, r, uv, c);
            return;
        }
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var part = fillOrigin == 1 ? new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height) : new Rect(r.x, r.y, r.width * f, r.height);
                var partUv = fillOrigin == 1 ? new Rect(uv.xMax - uv.width * f, uv.y, uv.width * f, uv.height) : new Rect(uv.x, uv.y, uv.width * f, uv.height);
                Draw(painter, part, partUv, c);
                break;
            }
            case FillMethod.Vertical:
            {
                var part = fillOrigin == 1 ? new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f) : new Rect(r.x, r.y, r.width, r.height * f);
                var partUv = fillOrigin == 1 ? new Rect(uv.x, uv.yMax - uv.height * f, uv.width, uv.height * f) : new Rect(uv.x, uv.y, uv.width, uv.height * f);
                Draw(painter, part, partUv, c);
                break;
            }
            case FillMethod.Radial360:
            {
                int n = BuildRadial(r, uv, f);
                painter.FillPolygon(_points.AsSpan(0, n), _uvs.AsSpan(0, n), sprite, c);
                break;
            }
        }
    }

    private void Draw(IUiPainter painter, Rect r, Rect uv, Color c)
    {
        if (sprite is null) painter.FillRect(r, c);
        else painter.DrawSprite(sprite, r, uv, c);
    }

    /// <summary>
    /// The pie of a radial fill as a fan around the centre: centre, start point on the edge, every corner the sweep
    /// passes, end point. Points are in sweep order, so the fan is valid even beyond half a turn.
    /// </summary>
    internal int BuildRadial(Rect r, Rect uv, float amount)
    {
        var c = r.center;
        float start = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * amount * (fillClockwise ? -1f : 1f);
        int n = 0;
        _points[n++] = c;
        _points[n++] = EdgePoint(r, start);
        // Corner angles of the rectangle as seen from its centre, in ascending order.
        float ca = MathF.Atan2(r.height, r.width) * Mathf.Rad2Deg;
        Span<float> corners = stackalloc float[] { ca, 180f - ca, 180f + ca, 360f - ca };
        float s0 = Math.Min(start, start + sweep), s1 = Math.Max(start, start + sweep);
        // Visit corners strictly inside the sweep in sweep direction.
        Span<float> hits = stackalloc float[4];
        int h = 0;
        for (int k = -2; k <= 1; k++)
            foreach (float a in corners)
            {
                float angle = a + 360f * k;
                if (angle > s0 && angle < s1 && h < 4) hits[h++] = angle;
            }
        hits = hits[..h];
        // Sort ascending, then reverse for a clockwise (decreasing) sweep.
        for (int i = 1; i < hits.Length; i++)
            for (int j = i; j > 0 && hits[j - 1] > hits[j]; j--) (hits[j - 1], hits[j]) = (hits[j], hits[j - 1]);
        if (fillClockwise) hits.Reverse();
        foreach (float a in hits) _points[n++] = EdgePoint(r, a);
        _points[n++] = EdgePoint(r, start + sweep);
        for (int i = 0; i < n; i++)
        {
            float u = r.width > 0 ? (_points[i].X - r.x) / r.width : 0f;
            float v = r.height > 0 ? (_points[i].Y - r.y) / r.height : 0f;
            _uvs[i] = new Vector2(uv.x + u * uv.width, uv.y + v * uv.height);
        }
        return n;
    }

    private static Vector2 EdgePoint(Rect r, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return r.center + new Vector2(dx * t, dy * t);
    }
}
