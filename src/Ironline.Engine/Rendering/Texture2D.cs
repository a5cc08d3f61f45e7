using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

public enum TextureWrapMode { Repeat, Clamp }
public enum FilterMode { Point, Bilinear }

/// <summary>
/// An RGBA image made in code (art is procedural): pixels in rows from the bottom, 8 bits per channel. After
/// <see cref="SetPixel"/> calls, <see cref="Apply"/> makes the drawing side upload it again.
/// </summary>
public sealed class Texture2D
{
    private readonly byte[] _rgba;

    public string name = "";
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public FilterMode filterMode = FilterMode.Bilinear;

    public int width { get; }
    public int height { get; }
    /// <summary>Grows on every <see cref="Apply"/>.</summary>
    public int version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs at least 1 × 1 pixels, not {width} × {height}");
        this.width = width;
        this.height = height;
        _rgba = new byte[width * height * 4];
    }

    /// <summary>The raw pixels, RGBA, row 0 at the bottom. Edit, then <see cref="Apply"/>.</summary>
    public byte[] rawData => _rgba;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        _rgba[i] = ToByte(c.r); _rgba[i + 1] = ToByte(c.g); _rgba[i + 2] = ToByte(c.b); _rgba[i + 3] = ToByte(c.a);
    }

    /// <summary>The pixel, clamped to the edge for coordinates outside.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    public void Apply() => version++;

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // ---- procedural textures ----

    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares, tiling seamlessly.</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size) { name = "Checker", filterMode = FilterMode.Point };
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Smooth value noise between two colours that tiles seamlessly; <paramref name="frequency"/> lattice cells across,
    /// with a second finer octave. The same seed gives the same picture.
    /// </summary>
    public static Texture2D Noise(int size, int frequency, Color a, Color b, int seed = 1)
    {
        var t = new Texture2D(size, size) { name = "Noise" };
        int f = Math.Max(1, frequency);
        var lattice = Lattice(f, seed);
        var fine = Lattice(f * 4, seed * 7919 + 13);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (float)x / size, v = (float)y / size;
            float n = Sample(lattice, f, u, v) * 0.7f + Sample(fine, f * 4, u, v) * 0.3f;
            t.SetPixel(x, y, Color.Lerp(a, b, n));
        }
        t.Apply();
        return t;
    }

    /// <summary>A soft round dot, white with alpha falling off to the edge: the default look of a particle.</summary>
    public static Texture2D SoftDot(int size = 64)
    {
        var t = new Texture2D(size, size) { name = "SoftDot", wrapMode = TextureWrapMode.Clamp };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float alpha = Mathf.Clamp01(1f - d);
            t.SetPixel(x, y, new Color(1, 1, 1, alpha * alpha * (3f - 2f * alpha)));
        }
        t.Apply();
        return t;
    }

    /// <summary>A vertical gradient, <paramref name="bottom"/> at row 0 to <paramref name="top"/>.</summary>
    public static Texture2D VerticalGradient(int height, Color bottom, Color top)
    {
        var t = new Texture2D(1, Math.Max(2, height)) { name = "Gradient", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < t.height; y++) t.SetPixel(0, y, Color.Lerp(bottom, top, (float)y / (t.height - 1)));
        t.Apply();
        return t;
    }

    private static float[] Lattice(int n, int seed)
    {
        var values = new float[n * n];
        uint s = (uint)seed * 2654435761u + 1u;
        for (int i = 0; i < values.Length; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            values[i] = (s & 0xFFFFFF) / (float)0xFFFFFF;
        }
        return values;
    }

    private static float Sample(float[] lattice, int n, float u, float v)
    {
        float x = u * n, y = v * n;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float L(int xi, int yi) => lattice[((yi % n + n) % n) * n + ((xi % n + n) % n)];
        float top = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
        float bot = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
        return top + (bot - top) * fy;
    }
}
