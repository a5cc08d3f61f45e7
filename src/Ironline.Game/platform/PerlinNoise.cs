namespace Ironline.Game.Platform;

/// <summary>
/// Two-dimensional gradient noise: smooth, repeating every 256 units on both axes, 0.5 on every whole-number
/// lattice point, and always within 0..1. Pure and allocation-free, so any number of sources can sample it.
/// </summary>
public static class PerlinNoise
{
    // The lattice hash: a permutation of 0..255, doubled so corner look-ups need no wrap.
    private static readonly byte[] Perm = BuildPermutation();

    // Eight unit gradient directions; each corner picks one by its hash.
    private static readonly float[] GradX = { 1f, -1f, 1f, -1f, 0.70710678f, -0.70710678f, 0.70710678f, -0.70710678f };
    private static readonly float[] GradY = { 0f, 0f, 0.70710678f, -0.70710678f, 1f, 1f, -1f, -1f };

    /// <summary>The noise at (<paramref name="x"/>, <paramref name="y"/>), in 0..1.</summary>
    public static float Sample(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);

        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];

        float n00 = Dot(aa, dx, dy), n10 = Dot(ba, dx - 1f, dy);
        float n01 = Dot(ab, dx, dy - 1f), n11 = Dot(bb, dx - 1f, dy - 1f);
        float n = Lerp(Lerp(n00, n10, u), Lerp(n01, n11, u), v);

        // With unit gradients the raw value lies within ±√2/2; scale that onto 0..1 and clamp rounding.
        float s = 0.5f + n * 0.70710678f;
        return s < 0f ? 0f : (s > 1f ? 1f : s);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Dot(int hash, float x, float y)
    {
        int g = hash & 7;
        return GradX[g] * x + GradY[g] * y;
    }

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle of 0..255 (xorshift, Fisher-Yates), so the noise is the same on every run and machine.
        var p = new byte[256];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        var table = new byte[512];
        for (int i = 0; i < 512; i++) table[i] = p[i & 255];
        return table;
    }
}
