namespace Ironline.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Whether lines wider than the rectangle wrap at spaces or run past its edge.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// One placed character: <see cref="x"/> from the rectangle's left edge and <see cref="top"/> downward from its top
/// edge, both in pixels of the canvas (before the canvas scale). <see cref="sourceIndex"/> is the character's index
/// in the laid-out string.
/// </summary>
public struct GlyphPlacement
{
    public int codepoint;
    public int sourceIndex;
    public int line;
    public float x;
    public float top;
    public float width;
}

/// <summary>
/// Lays a string out in a rectangle: explicit line breaks, word wrapping at spaces (a word longer than the line
/// breaks between characters), per-line horizontal alignment that ignores trailing spaces, and vertical alignment of
/// the whole block. The glyph array is reused between builds, so relaying the same text allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private GlyphPlacement[] _glyphs = new GlyphPlacement[32];
    private LineInfo[] _lines = new LineInfo[4];

    private struct LineInfo { public int first, end; public float width; }

    public int glyphCount { get; private set; }
    public int lineCount { get; private set; }

    /// <summary>Height of the laid-out block in pixels.</summary>
    public float height { get; private set; }

    /// <summary>Width of the widest line in pixels.</summary>
    public float width { get; private set; }

    public ReadOnlySpan<GlyphPlacement> glyphs => _glyphs.AsSpan(0, glyphCount);

    public void Build(ReadOnlySpan<char> text, Font font, float fontSize, float rectWidth, float rectHeight,
                      TextAnchor anchor, HorizontalWrapMode wrap, float lineSpacing = 1f)
    {
        glyphCount = 0;
        lineCount = 0;
        width = 0f;
        height = 0f;
        if (fontSize <= 0f) return;
        bool wrapping = wrap == HorizontalWrapMode.Wrap && rectWidth > 0f;

        int lineStart = 0;
        float x = 0f;
        int lastSpace = -1; // glyph index of the last space on the current line
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (c == '\n')
            {
                EndLine(lineStart, glyphCount);
                lineStart = glyphCount;
                x = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = font.Advance(c) * fontSize;
            if (wrapping && c != ' ' && x + adv > rectWidth && glyphCount > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Break after the last space: the partial word moves down.
                    EndLine(lineStart, lastSpace + 1);
                    lineStart = lastSpace + 1;
                    float shift = _glyphs[lineStart < glyphCount ? lineStart : glyphCount - 1].x;
                    if (lineStart < glyphCount)
                        for (int g = lineStart; g < glyphCount; g++) { _glyphs[g].x -= shift; _glyphs[g].line = lineCount; }
                    x = lineStart < glyphCount ? _glyphs[glyphCount - 1].x + _glyphs[glyphCount - 1].width : 0f;
                }
                else
                {
                    EndLine(lineStart, glyphCount);
                    lineStart = glyphCount;
                    x = 0f;
                }
                lastSpace = -1;
            }
            if (c == ' ') lastSpace = glyphCount;
            Add(new GlyphPlacement { codepoint = c, sourceIndex = i, line = lineCount, x = x, width = adv });
            x += adv;
        }
        EndLine(lineStart, glyphCount);

        float lineStep = font.LineHeight(fontSize) * lineSpacing;
        height = (lineCount - 1) * lineStep + fontSize;
        int row = (int)anchor / 3, column = (int)anchor % 3;
        float blockTop = row switch { 0 => 0f, 1 => (rectHeight - height) * 0.5f, _ => rectHeight - height };
        for (int l = 0; l < lineCount; l++)
        {
            var info = _lines[l];
            float offset = column switch { 0 => 0f, 1 => (rectWidth - info.width) * 0.5f, _ => rectWidth - info.width };
            float top = blockTop + l * lineStep;
            for (int g = info.first; g < info.end; g++)
            {
                _glyphs[g].x += offset;
                _glyphs[g].top = top;
                _glyphs[g].line = l;
            }
        }
    }

    /// <summary>Index of the glyph whose box contains the point (rectangle-local, y down), or −1.</summary>
    public int HitTest(float x, float yDown, float fontSize)
    {
        for (int g = 0; g < glyphCount; g++)
        {
            ref var p = ref _glyphs[g];
            if (x >= p.x && x < p.x + p.width && yDown >= p.top && yDown < p.top + fontSize) return g;
        }
        return -1;
    }

    private void Add(in GlyphPlacement p)
    {
        if (glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[glyphCount++] = p;
    }

    private void EndLine(int first, int end)
    {
        // Trailing spaces take no room when aligning.
        int visibleEnd = end;
        while (visibleEnd > first && _glyphs[visibleEnd - 1].codepoint == ' ') visibleEnd--;
        float w = visibleEnd > first ? _glyphs[visibleEnd - 1].x + _glyphs[visibleEnd - 1].width - _glyphs[first].x : 0f;
        if (lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[lineCount++] = new LineInfo { first = first, end = end, width = w };
        if (w > width) width = w;
    }
}
