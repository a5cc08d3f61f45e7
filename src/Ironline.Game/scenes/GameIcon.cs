using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Scenes;

/// <summary>
/// The game's icon, drawn in code in the game's palette: the armoured locomotive with its turret, in silhouette against
/// a setting sun over the desert, on a rounded tile of dusk sky. One drawing serves every size, from the 16-pixel
/// window icon to the 1024-pixel macOS icon; shapes are kept broad so the small sizes still read.
/// </summary>
public static class GameIcon
{
    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels: RGBA bytes, top row first, straight alpha.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        // Several samples a pixel smooth the edges: 4 × 4 where a pixel is a large part of a shape, 2 × 2 from 128 px up.
        int N = size >= 128 ? 2 : 4;
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            Vector4 sum = Vector4.Zero; // premultiplied
            for (int sy = 0; sy < N; sy++)
            for (int sx = 0; sx < N; sx++)
            {
                var p = new Vector2((px + (sx + 0.5f) / N) / size, (py + (sy + 0.5f) / N) / size);
                Vector4 c = Shade(p);
                sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
            sum /= N * N;
            int i = (py * size + px) * 4;
            float a = sum.W;
            pixels[i + 3] = Byte(a);
            if (a <= 0f) continue;
            pixels[i] = Byte(sum.X / a);
            pixels[i + 1] = Byte(sum.Y / a);
            pixels[i + 2] = Byte(sum.Z / a);
        }
        return pixels;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static readonly Color SkyTop = Color.Hex("#1F2740"), SkyLow = Color.Hex("#C9683A"), Horizon = Palette.SkyHorizon;
    private static readonly Color Sun = Palette.UiAccent, SunCore = Palette.Sun;
    private const float HorizonY = 0.66f, Corner = 0.2f;

    /// <summary>The colour at <paramref name="p"/> (0..1 across, 0..1 down), alpha 0 outside the tile.</summary>
    private static Vector4 Shade(Vector2 p)
    {
        if (RoundedBox(p, new Vector2(0.5f), new Vector2(0.5f), Corner) > 0f) return Vector4.Zero;
        Color c;
        if (p.Y < HorizonY)
        {
            float t = p.Y / HorizonY;
            c = t < 0.6f ? Color.Lerp(SkyTop, SkyLow, t / 0.6f) : Color.Lerp(SkyLow, Horizon, (t - 0.6f) / 0.4f);
            // The sun, half set behind the train.
            float d = Vector2.Distance(p, new Vector2(0.62f, 0.5f));
            if (d < 0.25f) c = Color.Lerp(Sun, SunCore, Math.Clamp((0.2f - d) / 0.2f, 0f, 1f) * 0.6f);
            else if (d < 0.33f) c = Color.Lerp(c, Sun, (0.33f - d) / 0.08f * 0.35f);
        }
        else c = Color.Lerp(Palette.Sand, Palette.SandDark, (p.Y - HorizonY) / (1f - HorizonY));

        // The rail: a steel line on a dark bed.
        if (Box(p, new Vector2(0.04f, 0.755f), new Vector2(0.96f, 0.80f))) c = Palette.Sleeper;
        if (Box(p, new Vector2(0.04f, 0.742f), new Vector2(0.96f, 0.762f))) c = Palette.RailSteel;

        c = Locomotive(p, c);
        return new Vector4(c.r, c.g, c.b, 1f);
    }

    /// <summary>The locomotive in side view, facing left: hull with its stripe, the cab at the back, the turret and its gun.</summary>
    private static Color Locomotive(Vector2 p, Color c)
    {
        // The gun first, so the turret sits over its root.
        if (Segment(p, new Vector2(0.40f, 0.385f), new Vector2(0.10f, 0.30f)) < 0.032f) c = Palette.SteelDark;
        if (Disc(p, new Vector2(0.40f, 0.45f), 0.105f) && p.Y < 0.47f) c = Palette.ArmourDark;
        if (Box(p, new Vector2(0.26f, 0.43f), new Vector2(0.54f, 0.47f))) c = Palette.ArmourDark;
        // The hull, its nose sloped down to the front, and the cab at the back.
        if (RoundedBox(p, new Vector2(0.5f, 0.575f), new Vector2(0.40f, 0.105f), 0.03f) <= 0f &&
            (p.X >= 0.2f || p.Y > 0.5f + (0.2f - p.X) * 0.8f))
            c = Palette.Armour;
        if (RoundedBox(p, new Vector2(0.78f, 0.49f), new Vector2(0.12f, 0.17f), 0.03f) <= 0f) c = Palette.Armour;
        if (Box(p, new Vector2(0.72f, 0.38f), new Vector2(0.84f, 0.45f))) c = Palette.Window;
        if (Box(p, new Vector2(0.64f, 0.315f), new Vector2(0.92f, 0.34f))) c = Palette.ArmourDark;
        if (Box(p, new Vector2(0.10f, 0.575f), new Vector2(0.90f, 0.615f))) c = Palette.Stripe;
        // Wheels under the hull.
        for (int i = 0; i < 4; i++)
        {
            var centre = new Vector2(0.22f + i * 0.187f, 0.705f);
            if (Disc(p, centre, 0.058f)) c = Disc(p, centre, 0.02f) ? Palette.RailSteel : Palette.Wheel;
        }
        return c;
    }

    private static bool Box(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    private static bool Disc(Vector2 p, Vector2 centre, float radius) => Vector2.DistanceSquared(p, centre) <= radius * radius;

    /// <summary>Signed distance to a box of half-size <paramref name="half"/> with corners rounded by <paramref name="r"/>.</summary>
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
