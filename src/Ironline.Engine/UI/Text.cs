using Ironline.Engine.Mathematics;

namespace Ironline.Engine.UI;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text label drawn with the bundled font (or another <see cref="Font"/>) inside its rectangle. The layout is kept
/// until the text, size, style, alignment, wrapping or rectangle changes, so a label that does not change costs no
/// layout work per frame. Font sizes are pixel heights in canvas units (see <see cref="Font"/>).
/// </summary>
public class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 32f;
    private Font? _font;

    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public FontStyle fontStyle = FontStyle.Normal;
    public float lineSpacing = 1f;

    /// <summary>Shadow drawn one offset below-right of the text when its alpha is above 0 (readability over 3D).</summary>
    public Color shadowColor = Color.clear;
    public System.Numerics.Vector2 shadowOffset = new(2f, -2f);

    [NonSerialized] private readonly TextLayout _layout = new();
    [NonSerialized] private string? _laidText;
    [NonSerialized] private float _laidSize, _laidSpacing, _laidScale, _drawnSize;
    [NonSerialized] private Rect _laidRect;
    [NonSerialized] private TextAnchor _laidAlign;
    [NonSerialized] private HorizontalWrapMode _laidWrap;
    [NonSerialized] private Font? _laidFont;

    public Text() { raycastTarget = false; }

    /// <summary>The shown string; null reads back as "".</summary>
    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            // A label a layout group or size fitter measures is laid out again when its text changes.
            if (!string.Equals(value, _text, StringComparison.Ordinal)) SetContentDirty();
            _text = value;
        }
    }

    public float fontSize
    {
        get => _fontSize;
        set
        {
            value = MathF.Max(0f, value);
            if (value == _fontSize) return;
            _fontSize = value;
            SetContentDirty();
        }
    }

    /// <summary>The face used; the bundled regular or bold face unless set.</summary>
    public Font font
    {
        get => _font ?? (fontStyle == FontStyle.Bold ? Font.Bold : Font.Default);
        set => _font = value;
    }

    /// <summary>
    /// The layout for the current text and rectangle (rebuilt when anything it depends on changed), at
    /// <see cref="drawnSize"/>.
    /// </summary>
    public TextLayout layout
    {
        get
        {
            var r = rectTransform.rect;
            var f = font;
            string shown = displayedText;
            float scale = host.UI.textScale;
            if (!ReferenceEquals(_laidText, shown) || _laidSize != _fontSize || _laidRect != r || _laidAlign != alignment ||
                _laidWrap != horizontalOverflow || _laidSpacing != lineSpacing || !ReferenceEquals(_laidFont, f) || _laidScale != scale)
            {
                _drawnSize = Fit(shown, f, r, scale);
                _laidText = shown;
                _laidSize = _fontSize;
                _laidRect = r;
                _laidAlign = alignment;
                _laidWrap = horizontalOverflow;
                _laidSpacing = lineSpacing;
                _laidFont = f;
                _laidScale = scale;
            }
            return _layout;
        }
    }

    /// <summary>
    /// The size the glyphs are drawn at: <see cref="fontSize"/> times the UI's text scale, or less where the rectangle
    /// would no longer hold the text, but never below <see cref="fontSize"/>.
    /// </summary>
    public float drawnSize
    {
        get
        {
            _ = layout;
            return _drawnSize;
        }
    }

    /// <summary>Builds the layout at the largest size up to the scaled one that fits the rectangle (a few halvings).</summary>
    private float Fit(string shown, Font f, Rect r, float scale)
    {
        float size = _fontSize * scale;
        _layout.Build(shown, f, size, r.width, r.height, alignment, horizontalOverflow, lineSpacing);
        if (scale <= 1f || Fits(r)) return size;
        float lo = _fontSize, hi = size;
        for (int i = 0; i < 6; i++)
        {
            float mid = (lo + hi) * 0.5f;
            _layout.Build(shown, f, mid, r.width, r.height, alignment, horizontalOverflow, lineSpacing);
            if (Fits(r)) lo = mid; else hi = mid;
        }
        _layout.Build(shown, f, lo, r.width, r.height, alignment, horizontalOverflow, lineSpacing);
        return lo;
    }

    private bool Fits(Rect r) => _layout.height <= r.height + 0.5f && _layout.width <= r.width + 0.5f;

    /// <summary>The characters actually laid out (a rich-text label strips its markup here).</summary>
    protected virtual string displayedText => _text;

    /// <summary>Width the text needs on one line, in canvas units.</summary>
    public float preferredWidth => font.MeasureWidth(displayedText, _fontSize);

    /// <summary>Height of the laid-out block in canvas units.</summary>
    public float preferredHeight => layout.height;

    [NonSerialized] private TextLayout? _measure;

    /// <summary>Height the text needs when laid out <paramref name="width"/> wide (layout groups measure with this).</summary>
    public float MeasureHeight(float width)
    {
        _measure ??= new TextLayout();
        _measure.Build(displayedText, font, _fontSize, width, float.MaxValue, alignment, horizontalOverflow, lineSpacing);
        return _measure.height;
    }

    protected internal override void OnPaint(IUiPainter painter)
    {
        var c = drawColor;
        if (c.a <= 0f || _fontSize <= 0f) return;
        var l = layout;
        if (l.glyphCount == 0) return;
        var r = rectTransform.rect;
        if (shadowColor.a > 0f)
        {
            var sr = new Rect(r.x + shadowOffset.X, r.y + shadowOffset.Y, r.width, r.height);
            var sc = shadowColor;
            sc.a *= c.a;
            painter.DrawGlyphs(font, l.glyphs, _drawnSize, sr, sc);
        }
        PaintGlyphs(painter, l, r, c);
    }

    /// <summary>Draws the laid-out glyphs; a rich-text label overrides this to colour parts differently.</summary>
    protected virtual void PaintGlyphs(IUiPainter painter, TextLayout l, Rect r, Color c) =>
        painter.DrawGlyphs(font, l.glyphs, drawnSize, r, c);
}
