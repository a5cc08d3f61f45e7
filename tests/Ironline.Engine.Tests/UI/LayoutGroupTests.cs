/*
 * Checks where layout groups, size fitters and grids put their children and how large they make
 * them. The tests build elements on a screen canvas, call UpdateLayout on the host's UiSystem
 * instead of running frames, and compare the resulting rectangles. Row builds the three-child row
 * or column used by most cases, and InGroup turns a child's rectangle into distances from its
 * group's top-left corner. After a later change to the elements, UpdateLayout has to be called
 * again before anything is read.
 */
using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>A child's rectangle relative to its group's top-left corner: x right, top down, width, height.</summary>
    private static float[] InGroup(RectTransform group, RectTransform child)
    {
        var g = group.rect;
        var lp = child.transform.localPosition;
        var r = child.rect;
        return new[] { lp.X + r.xMin - g.xMin, g.yMax - (lp.Y + r.yMax), r.width, r.height };
    }

    /// <summary>
    /// Returns a group that has already been laid out once. The caller owns the host and must
    /// dispose it. A negative middleFlex leaves the middle child's flexible width unset.
    /// </summary>
    private static (EngineHost host, RectTransform group, RectTransform[] children) Row(
        bool vertical, Vector2 size, Action<HorizontalOrVerticalLayoutGroup> setup, float middleFlex = -1f)
    {
        var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var groupRt = UiBuilder.Element(canvas, "group", Vector2.Zero, size);
        HorizontalOrVerticalLayoutGroup group = vertical
            ? groupRt.gameObject.AddComponent<VerticalLayoutGroup>()
            : groupRt.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(5, 0, 5, 0);
        group.spacing = 10;
        // Runs after padding and spacing are set, so a case can override them too.
        setup(group);
        // Own sizes equal the preferred ones; minimum widths are smaller, for the squeezed case.
        var own = new[] { new Vector2(50, 20), new Vector2(100, 40), new Vector2(30, 30) };
        var minW = new[] { 20f, 40f, 10f };
        var children = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            // Starts well away from every expected place, so a child that the group failed to move
            // would be noticed.
            var c = UiBuilder.Element(groupRt, "c" + i, new Vector2(300, 300), own[i]);
            var le = c.gameObject.AddComponent<LayoutElement>();
            le.preferredWidth = own[i].X;
            le.preferredHeight = own[i].Y;
            le.minWidth = minW[i];
            if (i == 1 && middleFlex >= 0f) le.flexibleWidth = middleFlex;
            children[i] = c;
        }
        UiSystem.Of(host).UpdateLayout();
        return (host, groupRt, children);
    }

    /// <summary>
    /// In the narrow case, 100 - 5 - 2 × 10 = 75 is left for widths. The minimums add up to 70 and
    /// the preferred widths to 180, so each child gets its minimum plus 5/110 of its range: the
    /// first is 20 + 30 × 5/110 = 21.3636. In the column, 100 - 5 = 95 is the room across, so the
    /// middle child's preferred 100 is cut to 95, while the narrower ones keep their own widths.
    /// </summary>
    public static TheoryData<string, bool, float[], float[]> Rows => new()
    {
        // case, vertical, group size, then x, top, width, height of each of the three children in the group.
        // Padding is 5 at the left and top, spacing 10.
        { "controlled sizes, top-left", false, new float[] { 400, 100 },
            new float[] { 5, 5, 50, 20, 65, 5, 100, 40, 175, 5, 30, 30 } },
        { "controlled sizes, centred", false, new float[] { 400, 100 },
            new float[] { 102.5f, 42.5f, 50, 20, 162.5f, 32.5f, 100, 40, 272.5f, 37.5f, 30, 30 } },
        { "expanded widths share the room", false, new float[] { 400, 100 },
            new float[] { 5, 5, 115, 20, 130, 5, 165, 40, 305, 5, 95, 30 } },
        { "only the flexible child grows", false, new float[] { 400, 100 },
            new float[] { 5, 5, 50, 20, 65, 5, 295, 40, 370, 5, 30, 30 } },
        { "too narrow: between minimum and preferred", false, new float[] { 100, 100 },
            new float[] { 5, 5, 21.3636f, 20, 36.3636f, 5, 42.7273f, 40, 89.0909f, 5, 10.9091f, 30 } },
        { "own sizes, bottom-right", false, new float[] { 400, 100 },
            new float[] { 200, 80, 50, 20, 260, 60, 100, 40, 370, 70, 30, 30 } },
        { "column, widths capped by the room", true, new float[] { 100, 400 },
            new float[] { 5, 5, 50, 20, 5, 35, 95, 40, 5, 85, 30, 30 } },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Rows_and_columns_place_and_size_their_children(string name, bool vertical, float[] size, float[] expected)
    {
        var (host, groupRt, children) = Row(vertical, new Vector2(size[0], size[1]), g =>
        {
            // Expansion and control are set explicitly for both directions, so that each case
            // differs from this common ground only by what the switch changes.
            g.childForceExpandWidth = g.childForceExpandHeight = false;
            g.childControlWidth = g.childControlHeight = true;
            switch (name)
            {
                // The children need 50 + 100 + 30 + 2 × 10 = 200 of the 395 inside the padding.
                // Half of the 195 left over puts the first at 5 + 97.5 = 102.5.
                case "controlled sizes, centred": g.childAlignment = TextAnchor.MiddleCenter; break;
                // The same 195 is split into three equal shares of 65, so the widths become 115,
                // 165 and 95.
                case "expanded widths share the room": g.childForceExpandWidth = true; break;
                case "own sizes, bottom-right":
                    // Without control the group only places the children, and they keep the sizes
                    // they were created with.
                    g.childControlWidth = g.childControlHeight = false;
                    g.childAlignment = TextAnchor.LowerRight;
                    break;
            }
        }, middleFlex: name == "only the flexible child grows" ? 2f : -1f);
        using var _ = host;

        for (int i = 0; i < 3; i++)
        {
            // Every child has four values in a row in the expected array, so value k of child i is
            // at i × 4 + k.
            var got = InGroup(groupRt, children[i]);
            for (int k = 0; k < 4; k++) Assert.True(MathF.Abs(expected[i * 4 + k] - got[k]) < 0.01f,
                $"{name}: child {i} value {k} is {got[k]}, expected {expected[i * 4 + k]}");
        }
    }

    [Fact]
    public void Inactive_children_and_children_that_ignore_layout_take_no_place()
    {
        var (host, groupRt, children) = Row(false, new Vector2(400, 100), g => g.childForceExpandWidth = false);
        using var _ = host;
        children[0].gameObject.SetActive(false);
        children[1].GetComponent<LayoutElement>()!.ignoreLayout = true;
        children[1].anchoredPosition = new Vector2(-150, 0);

        // Row laid out all three children, so a second pass is needed for the changes to show.
        UiSystem.Of(host).UpdateLayout();

        // With the first two children out of the row, the third moves up to the left padding of 5,
        // with no spacing left over for them.
        Assert.Equal(5f, InGroup(groupRt, children[2])[0], 3);
        Assert.Equal(-150f, children[1].anchoredPosition.X, 3); // left where it was put
    }

    [Fact]
    public void A_size_fitter_makes_a_column_as_tall_as_its_items_and_a_label_as_wide_as_its_text()
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        // The height of 10 is only a starting value, which the fitter must replace with the height
        // of the content.
        var column = UiBuilder.Group<VerticalLayoutGroup>(canvas, "column", Vector2.Zero, new Vector2(300, 10), spacing: 10);
        column.padding = new RectOffset(0, 0, 4, 6);
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) UiBuilder.Element(column, "item" + i, Vector2.Zero, new Vector2(300, 50));
        var label = UiBuilder.Text(canvas, "label", "Plasma Blast", 40, Mathematics.Color.white, Vector2.Zero, new Vector2(10, 50));
        label.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;

        UiSystem.Of(host).UpdateLayout();

        // Top padding, three items, the two gaps between them and bottom padding: 180 in all.
        Assert.Equal(4 + 3 * 50 + 2 * 10 + 6, column.rectTransform.rect.height, 3);
        Assert.Equal(label.preferredWidth, label.rectTransform.rect.width, 3);
        // Makes sure that the label really grew from its starting width of 10, so the comparison
        // above is not met by two small values.
        Assert.True(label.preferredWidth > 100f);

        // The fitter must also shrink the label again when its text gets shorter.
        label.text = "Bolt";
        UiSystem.Of(host).UpdateLayout();
        Assert.Equal(label.preferredWidth, label.rectTransform.rect.width, 3);
    }

    [Fact]
    public void A_grid_fills_rows_of_fixed_cells_and_reports_its_height()
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var gridRt = UiBuilder.Element(canvas, "grid", Vector2.Zero, new Vector2(400, 10));
        var grid = gridRt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        gridRt.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = new RectTransform[5];
        for (int i = 0; i < 5; i++) cells[i] = UiBuilder.Element(gridRt, "cell" + i, Vector2.Zero, new Vector2(10, 10));

        UiSystem.Of(host).UpdateLayout();

        // Five cells in two columns need three rows: 3 × 50 + 2 × 10 = 170.
        Assert.Equal(170f, gridRt.rect.height, 3);
        // Columns are 100 + 10 = 110 apart and rows 50 + 10 = 60, filled row by row, so the fifth
        // cell stands alone at the start of the third row.
        var expected = new[] { (0f, 0f), (110f, 0f), (0f, 60f), (110f, 60f), (0f, 120f) };
        for (int i = 0; i < 5; i++)
        {
            var got = InGroup(gridRt, cells[i]);
            Assert.Equal(expected[i], (got[0], got[1]));
            // Cells were created 10 × 10; the grid must give them its cell size.
            Assert.Equal((100f, 50f), (got[2], got[3]));
        }
    }
}
