using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;

namespace Ironline.Game.Platform;

/// <summary>Small sprites drawn in code for the interface: discs, rings and a crosshair, anti-aliased, white on clear.</summary>
public static class ProceduralSprites
{
    /// <summary>A filled disc (tint it with the image colour).</summary>
    public static Sprite Disc(int size = 128) => Make("Disc", size, (d, r) => Coverage(r - d));

    /// <summary>A ring <paramref name="thickness"/> pixels wide.</summary>
    public static Sprite Ring(int size = 128, float thickness = 8f) =>
        Make("Ring", size, (d, r) => MathF.Min(Coverage(r - d), Coverage(d - (r - thickness))));

    /// <summary>A ring with four ticks and a centre dot.</summary>
    public static Sprite Crosshair(int size = 96)
    {
        float c = (size - 1) * 0.5f;
        return Make("Crosshair", size, (d, r) =>
        {
            float ring = MathF.Min(Coverage(r * 0.72f - d), Coverage(d - (r * 0.72f - 3f)));
            float dot = Coverage(3f - d);
            return MathF.Max(ring, dot);
        }, (x, y, a) =>
        {
            // Ticks along the axes, outside the ring.
            float dx = MathF.Abs(x - c), dy = MathF.Abs(y - c);
            bool tick = (dx < 1.6f && dy > size * 0.3f) || (dy < 1.6f && dx > size * 0.3f);
            return tick ? 1f : a;
        });
    }

    private static float Coverage(float signedDistance) => Mathf.Clamp01(signedDistance + 0.5f);

    private static Sprite Make(string name, int size, Func<float, float, float> alpha, Func<float, float, float, float>? post = null)
    {
        var t = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Clamp };
        float c = (size - 1) * 0.5f, r = size * 0.5f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = alpha(d, r);
                if (post is not null) a = post(x, y, a);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
