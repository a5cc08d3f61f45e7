using System.Numerics;
using System.Runtime.InteropServices;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

/// <summary>A vertex colour as the GPU takes it: four bytes, red first.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>Each channel clamped to 0..1 and rounded to the nearest byte.</summary>
    public static Color32 From(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public readonly Color ToColor() => Color.FromBytes(r, g, b, a);

    private static byte B(float f) => f <= 0f ? (byte)0 : f >= 1f ? (byte)255 : (byte)(f * 255f + 0.5f);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 o && Equals(o);
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>
/// Textured, coloured quads filled on the CPU for one draw: four vertices per quad, in the order a-b-c-d (the canvas
/// draws them as the triangles a-b-c and a-c-d, without culling). Drawers fill the pass's shared buffer and hand it to
/// the canvas; capacity grows by doubling, so a steady state allocates nothing.
/// </summary>
public sealed class QuadBuffer
{
    private Vector3[] _pos = new Vector3[64 * 4];
    private Vector2[] _uv = new Vector2[64 * 4];
    private Color32[] _col = new Color32[64 * 4];
    private int _quads;

    public int quadCount => _quads;
    public int vertexCount => _quads * 4;
    public ReadOnlySpan<Vector3> positions => new(_pos, 0, _quads * 4);
    public ReadOnlySpan<Vector2> uvs => new(_uv, 0, _quads * 4);
    public ReadOnlySpan<Color32> colors => new(_col, 0, _quads * 4);

    public void Clear() => _quads = 0;

    /// <summary>A quad with UVs (0,0) (0,1) (1,1) (1,0); a and b take <paramref name="colorA"/>, c and d <paramref name="colorB"/>.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 colorA, Color32 colorB) =>
        Add(a, b, c, d, colorA, colorB, 0f, 1f);

    /// <summary>As the other overload, with the texture's u running from <paramref name="u0"/> (a, b) to <paramref name="u1"/> (c, d).</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 colorA, Color32 colorB, float u0, float u1)
    {
        int need = (_quads + 1) * 4;
        if (need > _pos.Length)
        {
            // PERF: grows by doubling; a steady state allocates nothing.
            int size = Math.Max(need, _pos.Length * 2);
            Array.Resize(ref _pos, size);
            Array.Resize(ref _uv, size);
            Array.Resize(ref _col, size);
        }
        int i = _quads * 4;
        _pos[i] = a; _pos[i + 1] = b; _pos[i + 2] = c; _pos[i + 3] = d;
        _uv[i] = new Vector2(u0, 0); _uv[i + 1] = new Vector2(u0, 1); _uv[i + 2] = new Vector2(u1, 1); _uv[i + 3] = new Vector2(u1, 0);
        _col[i] = colorA; _col[i + 1] = colorA; _col[i + 2] = colorB; _col[i + 3] = colorB;
        _quads++;
    }
}

/// <summary>
/// Camera-facing point sprites filled on the CPU for one draw: a centre, a world size and a turn (radians) and a colour
/// per point. Grows by doubling like <see cref="QuadBuffer"/>.
/// </summary>
public sealed class PointBuffer
{
    private Vector3[] _pos = new Vector3[256];
    private Vector2[] _sizeAngle = new Vector2[256];
    private Color32[] _col = new Color32[256];
    private int _count;

    public int count => _count;
    public ReadOnlySpan<Vector3> positions => new(_pos, 0, _count);
    /// <summary>Per point: x the world size, y the turn in radians.</summary>
    public ReadOnlySpan<Vector2> sizesAndAngles => new(_sizeAngle, 0, _count);
    public ReadOnlySpan<Color32> colors => new(_col, 0, _count);

    public void Clear() => _count = 0;

    public void Add(Vector3 position, float size, float radians, Color32 color)
    {
        if (_count == _pos.Length)
        {
            // PERF: grows by doubling; a steady state allocates nothing.
            Array.Resize(ref _pos, _count * 2);
            Array.Resize(ref _sizeAngle, _count * 2);
            Array.Resize(ref _col, _count * 2);
        }
        _pos[_count] = position;
        _sizeAngle[_count] = new Vector2(size, radians);
        _col[_count] = color;
        _count++;
    }
}
