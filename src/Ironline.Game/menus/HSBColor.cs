using Ironline.Engine.Mathematics;

namespace Ironline.Game.Menus;

/// <summary>A colour as hue (a fraction of a turn), saturation and brightness, with alpha; converts to RGB.</summary>
public struct HSBColor
{
    public float h;
    public float s;
    public float b;
    public float a;

    public HSBColor(float h, float s, float b, float a)
    {
        this.h = h;
        this.s = s;
        this.b = b;
        this.a = a;
    }

    public HSBColor(float h, float s, float b) : this(h, s, b, 1f) { }

    /// <summary>
    /// The standard HSV to RGB conversion with the hue in turns (0..1 covers the wheel once; a hue above 1 gives
    /// black). Channels are clamped to 0..1; alpha passes through.
    /// </summary>
    public static Color ToColor(HSBColor hsbColor)
    {
        float r = hsbColor.b, g = hsbColor.b, bl = hsbColor.b;
        if (hsbColor.s != 0f)
        {
            float max = hsbColor.b;
            float dif = hsbColor.b * hsbColor.s;
            float min = hsbColor.b - dif;
            float hue = hsbColor.h * 360f;
            if (hue < 60f) { r = max; g = min + hue * dif / 60f; bl = min; }
            else if (hue < 120f) { r = min + (hue - 120f) * dif / -60f; g = max; bl = min; }
            else if (hue < 180f) { r = min; g = max; bl = min + (hue - 120f) * dif / 60f; }
            else if (hue < 240f) { r = min; g = min + (hue - 240f) * dif / -60f; bl = max; }
            else if (hue < 300f) { r = min + (hue - 240f) * dif / 60f; g = min; bl = max; }
            else if (hue <= 360f) { r = max; g = min; bl = min + (hue - 360f) * dif / -60f; }
            else { r = 0f; g = 0f; bl = 0f; }
        }
        return new Color(Mathf.Clamp01(r), Mathf.Clamp01(g), Mathf.Clamp01(bl), hsbColor.a);
    }

    public readonly Color ToColor() => ToColor(this);

    public override readonly string ToString() => $"H:{h} S:{s} B:{b} A:{a}";
}
