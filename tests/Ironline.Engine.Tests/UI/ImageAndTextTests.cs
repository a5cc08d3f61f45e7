/*
 * Checks how UI images and text are filled, ordered, placed and wrapped. The painting tests build
 * elements with UiBuilder on a fresh host, put a RecordingPainter on that host's UiSystem, call
 * Render for one render order and compare what was recorded. The painter must be in place before
 * Render, since its lists are the evidence those tests read. The layout tests need no painter:
 * they call TextLayout.Build with the default font, or read a label's own layout or drawn size. A
 * host lives for one test and is disposed at its end.
 */
using System.Numerics;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.UI;

public class ImageAndTextTests
{
    /// <summary>
    /// The NaN row matters because Math.Clamp and plain comparisons let NaN through; here it must
    /// read back as 0, while positive infinity reads back as 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(1.75f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped_to_0_1(float set, float read)
    {
        using var host = TestHost.Create();
        var img = UiBuilder.Image(UiBuilder.ScreenCanvas(host.ActiveScene), "bar", Color.red, Vector2.Zero, new Vector2(400, 200));
        img.fillAmount = set;
        Assert.Equal(read, img.fillAmount);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom edge, origin 1 from the right or the top. For
    /// horizontal, origin 1, amount 0.25: the width is 400 × 0.25 = 100, so the rect starts at x =
    /// 200 − 100 = 100.
    /// </summary>
    public static TheoryData<FillMethod, int, float, Rect> Bars => new()
    {
        // A 400×200 image centred on its pivot: element space x −200..200, y −100..100.
        { FillMethod.Horizontal, 0, 0.5f, new Rect(-200, -100, 200, 200) },
        { FillMethod.Horizontal, 1, 0.25f, new Rect(100, -100, 100, 200) },
        { FillMethod.Vertical, 0, 0.5f, new Rect(-200, -100, 400, 100) },
        { FillMethod.Vertical, 1, 0.5f, new Rect(-200, 0, 400, 100) },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void A_filled_bar_paints_only_its_filled_part_from_the_origin_edge(FillMethod method, int origin, float amount, Rect expected)
    {
        using var host = TestHost.Create();
        var img = UiBuilder.FilledImage(UiBuilder.ScreenCanvas(host.ActiveScene), "bar", Color.red, Vector2.Zero, new Vector2(400, 200), amount, method);
        // The origin is set after building because the builder call takes only the amount and the
        // method.
        img.fillOrigin = origin;
        var painter = new RecordingPainter();
        UiSystem.Of(host).painter = painter;

        UiSystem.Of(host).Render(Hosting.RenderOrder.ScreenUi);

        // Assert.Single also proves that the unfilled part is not painted as a second rect.
        Assert.Equal(expected, Assert.Single(painter.rects));
    }

    [Fact]
    public void Simple_images_ignore_the_fill_and_an_empty_fill_paints_nothing()
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var simple = UiBuilder.Image(canvas, "simple", Color.red, Vector2.Zero, new Vector2(400, 200));
        // If a simple image honoured this, a horizontal fill would paint it 400 × 0.3 = 120 wide
        // instead of the full 400.
        simple.fillAmount = 0.3f;
        UiBuilder.FilledImage(canvas, "empty", Color.red, Vector2.Zero, new Vector2(400, 200), 0f);
        var painter = new RecordingPainter();
        UiSystem.Of(host).painter = painter;

        UiSystem.Of(host).Render(Hosting.RenderOrder.ScreenUi);

        // One rect of full size covers both claims: the simple image ignored its 0.3, and the
        // image with fill 0 added nothing to the list.
        Assert.Equal(new Rect(-200, -100, 400, 200), Assert.Single(painter.rects));
    }

    [Fact]
    public void A_radial_fill_sweeps_from_its_origin_through_the_corners_it_passes()
    {
        using var host = TestHost.Create();
        // 0.375 × 360° = 135°, which on a square ends exactly in the bottom-right corner. That
        // corner must appear once, as the end of the sweep, and not a second time as a corner
        // passed.
        var img = UiBuilder.FilledImage(UiBuilder.ScreenCanvas(host.ActiveScene), "dial", Color.red, Vector2.Zero, new Vector2(200, 200), 0.375f, FillMethod.Radial360);
        img.fillOrigin = 2; // top
        var painter = new RecordingPainter();
        UiSystem.Of(host).painter = painter;

        UiSystem.Of(host).Render(Hosting.RenderOrder.ScreenUi);

        // Clockwise from the top by 135°: centre, top middle, the top-right corner it passes, bottom-right corner.
        var pts = Assert.Single(painter.polygons);
        var expected = new[] { new Vector2(0, 0), new Vector2(0, 100), new Vector2(100, 100), new Vector2(100, -100) };
        Assert.Equal(expected.Length, pts.Length);
        // Points are compared to three decimals, so small floating-point errors in the sweep do
        // not fail the test.
        for (int i = 0; i < pts.Length; i++)
        {
            Assert.Equal(expected[i].X, pts[i].X, 3);
            Assert.Equal(expected[i].Y, pts[i].Y, 3);
        }
    }

    [Fact]
    public void Screen_ui_paints_parents_before_children_and_skips_inactive_branches()
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var panel = UiBuilder.Panel(canvas, "panel", Color.blue);
        UiBuilder.Text(panel, "title", "Hello", 40, Color.white, Vector2.Zero, new Vector2(400, 60));
        var hidden = UiBuilder.Panel(canvas, "hidden", Color.green);
        UiBuilder.Text(hidden, "secret", "Nope", 40, Color.white, Vector2.Zero, new Vector2(400, 60));
        // Only the panel is switched off; its text stays active in itself. The text must still go
        // unpainted, so inactivity has to carry down to children.
        hidden.gameObject.SetActive(false);
        var painter = new RecordingPainter();
        UiSystem.Of(host).painter = painter;

        UiSystem.Of(host).Render(Hosting.RenderOrder.ScreenUi);

        // The log is compared because it keeps rects and text in one sequence; the separate lists
        // could not show that the panel came before its title.
        Assert.Equal(new[] { $"rect {Color.blue}", "text Hello" }, painter.log);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)] // turned toward a camera behind it, as a label that looks at the camera is
    public void A_world_label_is_drawn_where_the_camera_sees_it_and_always_reads_left_to_right(float yaw)
    {
        using var host = TestHost.Create();
        var camGo = host.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        camGo.AddComponent<Rendering.Camera>();
        // The label sits at the origin, straight ahead of the camera, so its centre must land
        // mid-screen whichever way it is turned.
        camGo.transform.position = new Vector3(0, 0, -10);
        var canvas = UiBuilder.WorldCanvas(host.ActiveScene, "Points", new Vector3(0, 0, 0), new Vector2(300, 80));
        canvas.transform.rotation = Quat.Euler(0, yaw, 0);
        UiBuilder.Text(canvas, "N", "250", 60, Color.yellow, Vector2.Zero, new Vector2(300, 80));
        var painter = new RecordingPainter();
        UiSystem.Of(host).painter = painter;
        host.Frame();

        UiSystem.Of(host).Render(Hosting.RenderOrder.WorldUi);

        var m = Assert.Single(painter.textTransforms);
        // This is the determinant of the transform's 2×2 part. It turns negative when one axis is
        // mirrored: M11 = −2, M22 = 2 with no skew gives −4. A label seen from behind would be
        // mirrored like that unless the drawing corrects for it.
        Assert.True(m.M11 * m.M22 - m.M12 * m.M21 > 0f, "mirrored text");
        var centre = Vector2.Transform(Vector2.Zero, m);
        // Half of the painter's default 1280×720 screen.
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
    }

    // ---------------------------------------------------------------- text

    [Fact]
    public void The_bundled_font_has_proportional_advances_and_falls_back_for_missing_characters()
    {
        var font = Font.Default;
        Assert.True(font.Advance('W') > font.Advance('i'));
        Assert.True(font.Advance(' ') > 0f);
        Assert.InRange(font.ascent, 0.6f, 0.95f);
        Assert.False(font.HasGlyph(0x4E00)); // no CJK in the bundled face
        Assert.Equal(font.Advance('?'), font.Advance(0x4E00));
        // Advances are widths at font size 1, so a string's width is the sum of its advances times
        // the size.
        Assert.Equal(font.MeasureWidth("ab", 10f), (font.Advance('a') + font.Advance('b')) * 10f, 4);
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_space_that_fits_and_long_words_break_between_letters()
    {
        var font = Font.Default;
        const float size = 20f;
        var layout = new TextLayout();

        // The box holds "aaaa" and no more; the extra 0.01 keeps rounding from breaking the word
        // itself. A space stays at the end of the line it follows, which is why the second line
        // reads "bbb " and the third starts cleanly with "cc".
        layout.Build("aaaa bbb cc", font, size, font.MeasureWidth("aaaa", size) + 0.01f, 200, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap);
        Assert.Equal(3, layout.lineCount);
        Assert.Equal("bbb ", LineText(layout, 1));
        Assert.Equal("cc", LineText(layout, 2));
        Assert.Equal(0f, FirstOfLine(layout, 1).x);
        // Tops are measured downwards from the top of the box, so the second line starts one line
        // height down.
        Assert.Equal(font.LineHeight(size), FirstOfLine(layout, 1).top, 3);

        // With no space to break at, the word is cut after the last letter that fits: "abcd"
        // first, then the other six letters over two lines.
        layout.Build("abcdefghij", font, size, font.MeasureWidth("abcd", size) + 0.1f, 200, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap);
        Assert.Equal(3, layout.lineCount);
        Assert.Equal("abcd", LineText(layout, 0));

        // Overflow turns off breaking by width, not explicit newlines: this text gives two lines,
        // while the long one below stays on one despite a width of 50.
        layout.Build("one\ntwo", font, size, 1000, 200, TextAnchor.UpperLeft, HorizontalWrapMode.Overflow);
        Assert.Equal(2, layout.lineCount);

        layout.Build("a very long line that would wrap", font, size, 50, 200, TextAnchor.UpperLeft, HorizontalWrapMode.Overflow);
        Assert.Equal(1, layout.lineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_by_its_visible_width_and_height(TextAnchor anchor, float fx, float fy)
    {
        var font = Font.Default;
        const float size = 30f, w = 400f, h = 100f;
        var layout = new TextLayout();
        layout.Build("Score  ", font, size, w, h, anchor, HorizontalWrapMode.Wrap); // trailing spaces take no room

        float textWidth = font.MeasureWidth("Score", size);
        // The free space is shared out by the anchor's fraction. Across, it is the box width less
        // the width of "Score" without its spaces. Down, a single line counts as the font size,
        // not the line height: (100 − 30) × 0.5 = 35 for the middle and 70 for the bottom.
        Assert.Equal((w - textWidth) * fx, layout.glyphs[0].x, 3);
        Assert.Equal((h - size) * fy, layout.glyphs[0].top, 3);
    }

    [Fact]
    public void A_text_label_lays_out_again_only_when_something_it_depends_on_changes()
    {
        using var host = TestHost.Create();
        var label = UiBuilder.Text(UiBuilder.ScreenCanvas(host.ActiveScene), "score", "0", 40, Color.white, Vector2.Zero, new Vector2(300, 60));
        host.Frame();
        var first = label.layout;
        // The count is copied now, so the last assertion does not depend on whether the label
        // refills the same layout object later.
        int glyphs = first.glyphCount;

        label.text = "1250";
        // No frame runs between setting the text and reading the layout, so the getter itself must
        // deliver an up-to-date result.
        Assert.Equal(4, label.layout.glyphCount);
        // Null is stored as an empty string, so readers of text need no null check and the layout
        // simply has no glyphs.
        label.text = null!;
        Assert.Equal("", label.text);
        Assert.Equal(0, label.layout.glyphCount);
        Assert.Equal(1, glyphs);
    }

    /// <summary>
    /// Lines count from 0. A missing line throws, so a wrong line count fails loudly instead of
    /// comparing a default glyph.
    /// </summary>
    private static GlyphPlacement FirstOfLine(TextLayout l, int line)
    {
        foreach (var g in l.glyphs) if (g.line == line) return g;
        throw new InvalidOperationException($"no line {line}");
    }

    /// <summary>
    /// Returns an empty string for a line without glyphs. The cast to char suits codepoints up to
    /// 0xFFFF, which covers the strings used here.
    /// </summary>
    private static string LineText(TextLayout l, int line)
    {
        var s = new System.Text.StringBuilder();
        foreach (var g in l.glyphs) if (g.line == line) s.Append((char)g.codepoint);
        return s.ToString();
    }
}

public class TextScaleTests
{
    /// <summary>
    /// With size 40 and scale 1.5 the wish is 60. A box 80 high allows it, one 48 high stops it at
    /// 48, and one 60 wide is too narrow for any growth, so the size stays 40.
    /// </summary>
    [Theory]
    // size, box (width x height), text scale, drawn size: grows where the box holds it, as far as it holds it, never shrinks
    [InlineData(40f, 600f, 80f, 1.5f, 60f)]
    [InlineData(40f, 600f, 48f, 1.5f, 48f)]
    [InlineData(40f, 60f, 80f, 1.5f, 40f)]
    [InlineData(40f, 600f, 80f, 1f, 40f)]
    public void Labels_grow_with_the_text_scale_as_far_as_their_box_holds_them(float size, float w, float h, float scale, float drawn)
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        // Keeps reference-resolution scaling out of the result, so box and font sizes compare
        // directly.
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var label = UiBuilder.Text(canvas, "label", "SCORE", size, Color.white, Vector2.Zero, new Vector2(w, h));
        host.UI.textScale = scale;
        host.RunFrame(TestHost.Frame);
        // The tolerance of 0.75 leaves room for a drawn size that is fitted or rounded.
        Assert.InRange(label.drawnSize, drawn - 0.75f, drawn + 0.75f);
        // Scaling shows up in drawnSize alone; the size set by the caller must not be overwritten.
        Assert.Equal(size, label.fontSize);
    }
}
