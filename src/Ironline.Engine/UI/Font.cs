using System.Buffers.Binary;

namespace Ironline.Engine.UI;

/// <summary>
/// A TrueType font as the UI lays text out with it: horizontal advances per character and the vertical metrics,
/// read from the file's own tables so layout (alignment, wrapping, link hit tests) is identical with and without a
/// window. Sizes follow the drawing back end's convention: a font size is the pixel height from the ascender to the
/// descender, so one line of size 40 occupies 40 pixels plus the line gap.
/// </summary>
public sealed class Font
{
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallbackAdvance;

    public string name { get; }

    /// <summary>Path of the TTF file; the drawing back end loads its glyph images from it.</summary>
    public string path { get; }

    /// <summary>Ascender as a fraction of the font size (the baseline's distance below the line top).</summary>
    public float ascent { get; }

    /// <summary>Extra gap between lines as a fraction of the font size.</summary>
    public float lineGap { get; }

    private Font(string name, string path, float ascent, float lineGap, float fallbackAdvance)
    {
        this.name = name;
        this.path = path;
        this.ascent = ascent;
        this.lineGap = lineGap;
        _fallbackAdvance = fallbackAdvance;
    }

    /// <summary>Advance of a character as a fraction of the font size; characters the font lacks use the '?' advance.</summary>
    public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out float a) ? a : _fallbackAdvance;

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => _advance.ContainsKey(codepoint);

    /// <summary>Width in pixels of <paramref name="text"/> on one line at <paramref name="fontSize"/>.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i]);
        return w * fontSize;
    }

    /// <summary>Distance in pixels between the tops of two lines at <paramref name="fontSize"/> and line spacing 1.</summary>
    public float LineHeight(float fontSize) => fontSize * (1f + lineGap);

    // ---------------------------------------------------------------- bundled fonts

    private static readonly object Gate = new();
    private static Font? _default, _bold;

    /// <summary>Folder of the bundled fonts: Assets/Fonts beside the engine assembly.</summary>
    public static string BundledFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    /// <summary>The bundled regular face (DejaVu Sans); loaded once per process, immutable and shared by all hosts.</summary>
    public static Font Default
    {
        // PERF: no lock once loaded; labels read their face several times a frame.
        get => Volatile.Read(ref _default) ?? LoadShared(ref _default, "DejaVuSans.ttf");
    }

    /// <summary>The bundled bold face (DejaVu Sans Bold).</summary>
    public static Font Bold
    {
        get => Volatile.Read(ref _bold) ?? LoadShared(ref _bold, "DejaVuSans-Bold.ttf");
    }

    private static Font LoadShared(ref Font? slot, string file)
    {
        lock (Gate)
        {
            var f = slot ?? Load(Path.Combine(BundledFolder, file));
            Volatile.Write(ref slot, f);
            return f;
        }
    }

    /// <summary>Reads a TTF file's metrics.</summary>
    /// <exception cref="InvalidDataException">The file is not a TrueType font with the tables layout needs.</exception>
    public static Font Load(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        return Parse(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    internal static Font Parse(byte[] data, string name, string path)
    {
        try
        {
            var tables = ReadTableDirectory(data);
            if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) ||
                !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
                throw new InvalidDataException("missing head, hhea, hmtx or cmap table");

            short ascender = I16(data, hhea + 4), descender = I16(data, hhea + 6), gap = I16(data, hhea + 8);
            int metricsCount = U16(data, hhea + 34);
            float height = ascender - descender;
            if (height <= 0 || metricsCount == 0) throw new InvalidDataException("bad vertical metrics");
            _ = U16(data, head + 18); // unitsPerEm: sizes are measured ascender to descender, so it is not needed

            var glyphOf = ReadCharacterMap(data, cmap);
            int AdvanceUnits(int glyph) => U16(data, hmtx + 4 * Math.Min(glyph, metricsCount - 1));

            float fallback = glyphOf.TryGetValue('?', out int q) ? AdvanceUnits(q) / height : 0.5f;
            var font = new Font(name, path, ascender / height, gap / height, fallback);
            foreach (var (cp, glyph) in glyphOf)
                if (glyph != 0) font._advance[cp] = AdvanceUnits(glyph) / height;
            return font;
        }
        catch (IndexOutOfRangeException e) { throw new InvalidDataException($"font '{name}' is truncated", e); }
        catch (ArgumentOutOfRangeException e) { throw new InvalidDataException($"font '{name}' is truncated", e); }
    }

    private static Dictionary<string, int> ReadTableDirectory(byte[] d)
    {
        uint version = U32(d, 0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("not a TrueType font");
        int count = U16(d, 4);
        var tables = new Dictionary<string, int>(count);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            tables[tag] = (int)U32(d, rec + 8);
        }
        return tables;
    }

    /// <summary>Unicode code point to glyph index, from a format 12 (full Unicode) or format 4 (BMP) subtable.</summary>
    private static Dictionary<int, int> ReadCharacterMap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best4 = -1, best12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int offset = cmap + (int)U32(d, rec + 4);
            int format = U16(d, offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12) best12 = offset;
            else if (format == 4 && best4 < 0) best4 = offset;
        }
        var map = new Dictionary<int, int>();
        if (best12 >= 0)
        {
            uint groups = U32(d, best12 + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best12 + 16 + (int)(12 * g);
                uint start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
                for (uint c = start; c <= end && c < 0x110000; c++) map[(int)c] = (int)(glyph + (c - start));
            }
            return map;
        }
        if (best4 < 0) throw new InvalidDataException("no Unicode character map");
        int segX2 = U16(d, best4 + 6);
        int ends = best4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            short delta = I16(d, deltas + 2 * s);
            int rangeOffsetPos = ranges + 2 * s, rangeOffset = U16(d, rangeOffsetPos);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeOffsetPos + rangeOffset + 2 * (c - start);
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                map[c] = glyph;
            }
        }
        return map;
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static short I16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
