/*
 * Turns inline link markup into a label that paints its links apart from the rest and reports taps
 * on them by name. Parsing strips the tags from the raw text and records each link as a range in
 * the stripped text. Layout glyphs carry a source index into that same stripped text, so hit
 * testing and painting both match glyphs to links by comparing that index with the ranges. Reading
 * the displayed text or the links brings the parse up to date, while painting uses the ranges as
 * last parsed.
 */
using System.Numerics;
using System.Text;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Game.Platform;

/// <summary>
/// A text label with tappable named links, written inline as <c>&lt;link="name"&gt;shown words&lt;/link&gt;</c>
/// (quotes optional). Links are drawn in <see cref="linkColor"/> and underlined; tapping one raises
/// <see cref="onLinkClicked"/> with its name. A tap elsewhere on the label raises nothing. Unclosed or malformed tags
/// are shown as written.
/// </summary>
public sealed class HyperlinkText : Text, IPointerClickHandler
{
    public Color linkColor = new(0.35f, 0.7f, 1f, 1f);
    public bool underlineLinks = true;
    public UiEvent<string> onLinkClicked = new();

    [NonSerialized] private string? _parsedFrom;
    [NonSerialized] private string _display = "";
    [NonSerialized] private readonly List<(int start, int end, string name)> _links = new();

    public HyperlinkText() { raycastTarget = true; }

    /// <summary>The links of the current text: range in the shown text (end exclusive) and name.</summary>
    public IReadOnlyList<(int start, int end, string name)> links { get { Parse(); return _links; } }

    protected override string displayedText { get { Parse(); return _display; } }

    /// <summary>
    /// Rebuilds the shown text and the link ranges together, so they always describe the same
    /// string. For example, 'Go &lt;link="a"&gt;here&lt;/link&gt;!' becomes "Go here!" with the
    /// link (3, 7, "a").
    /// </summary>
    private void Parse()
    {
        string src = text;
        // Compares the instance, not the characters, which keeps repeated reads cheap; an equal
        // string in a new instance is merely parsed again.
        if (ReferenceEquals(src, _parsedFrom)) return;
        _parsedFrom = src;
        _links.Clear();
        var sb = new StringBuilder(src.Length);
        int i = 0;
        while (i < src.Length)
        {
            if (src[i] == '<' && TryOpenTag(src, i, out string name, out int after))
            {
                // The first closing tag ends the link, so an opening tag nested inside it is kept
                // as plain characters.
                int close = src.IndexOf("</link>", after, StringComparison.OrdinalIgnoreCase);
                if (close >= 0)
                {
                    int start = sb.Length;
                    sb.Append(src, after, close - after);
                    _links.Add((start, sb.Length, name));
                    i = close + "</link>".Length;
                    continue;
                }
            }
            // Also reached when a tag is malformed or unclosed: only its '<' is copied here, and
            // scanning resumes at the next character.
            sb.Append(src[i]);
            i++;
        }
        _display = sb.ToString();
    }

    private static bool TryOpenTag(string s, int at, out string name, out int after)
    {
        name = "";
        after = at;
        const string open = "<link=";
        if (string.Compare(s, at, open, 0, open.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int end = s.IndexOf('>', at + open.Length);
        if (end < 0) return false;
        name = s.Substring(at + open.Length, end - at - open.Length).Trim().Trim('"', '\'');
        after = end + 1;
        // A name that is empty after trimming spaces and quotes rejects the tag.
        return name.Length > 0;
    }

    /// <summary>The name of the link under a screen point, or null.</summary>
    public string? LinkAt(Vector2 screenPoint)
    {
        var rt = rectTransform;
        var local = rt.ScreenToLocal(screenPoint);
        var r = rt.rect;
        // Converts the local point to an offset from the rectangle's top-left corner, with y
        // growing downwards.
        int g = layout.HitTest(local.X - r.x, r.yMax - local.Y, drawnSize);
        if (g < 0) return null;
        int ci = layout.glyphs[g].sourceIndex;
        foreach (var (start, end, name) in links)
            if (ci >= start && ci < end) return name;
        return null;
    }

    public void OnPointerClick(PointerEventData e)
    {
        string? name = LinkAt(e.position);
        if (name is not null) onLinkClicked.Invoke(name);
    }

    protected override void PaintGlyphs(IUiPainter painter, TextLayout l, Rect r, Color c)
    {
        if (_links.Count == 0)
        {
            base.PaintGlyphs(painter, l, r, c);
            return;
        }
        var glyphs = l.glyphs;
        var lc = linkColor;
        lc.a *= c.a;
        int runStart = 0;
        bool runIsLink = IsLink(glyphs, 0);
        // Runs one step past the last glyph so that the final run is drawn too. A run also ends at
        // a line break, which gives a wrapped link a separate underline on each line.
        for (int i = 1; i <= glyphs.Length; i++)
        {
            bool link = i < glyphs.Length && IsLink(glyphs, i);
            bool lineBreak = i < glyphs.Length && glyphs[i].line != glyphs[i - 1].line;
            if (i < glyphs.Length && link == runIsLink && !lineBreak) continue;
            var run = glyphs[runStart..i];
            painter.DrawGlyphs(font, run, drawnSize, r, runIsLink ? lc : c);
            if (runIsLink && underlineLinks)
            {
                float y = r.yMax - run[0].top - drawnSize * 0.9f;
                int last = run.Length - 1;
                while (last > 0 && run[last].codepoint == ' ') last--; // no underline under a space the line ends with
                float x0 = r.x + run[0].x, x1 = r.x + run[last].x + run[last].width;
                painter.DrawLine(new Vector2(x0, y), new Vector2(x1, y), MathF.Max(1f, drawnSize * 0.06f), lc);
            }
            runStart = i;
            runIsLink = link;
        }
    }

    private bool IsLink(ReadOnlySpan<GlyphPlacement> glyphs, int i)
    {
        int ci = glyphs[i].sourceIndex;
        foreach (var (start, end, _) in _links)
            if (ci >= start && ci < end) return true;
        return false;
    }
}
