/*
 * Checks where UI rectangles land on screen, given anchors, pivots, offsets and a canvas that
 * scales with the screen. Each test makes its own host and screen canvas, places something, then
 * compares a position or scale with hand-worked numbers. Two units are in play: canvas units,
 * based on a 1920×1080 reference, and screen pixels with y pointing up. On the 1280×720 test
 * screen a canvas unit is 2/3 of a pixel, so expected values convert by 2/3 or 1.5.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// For the inset corner, the anchor is (1920, 1080), the offset puts the pivot at (1900, 1060),
    /// and the centre lies half the 100×50 size back, at (1850, 1035). With spread anchors the size
    /// adds to the anchored span, so the strip is 1920 - 200 = 1720 wide.
    /// </summary>
    public static TheoryData<string, float[], float, float> Placements => new()
    {
        // name, { anchorMinX, anchorMinY, anchorMaxX, anchorMaxY, pivotX, pivotY, posX, posY, sizeX, sizeY },
        // expected centre in reference pixels (the test screen is 1280×720, scale 2/3).
        { "centre", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 100 }, 960, 540 },
        { "top-right corner, inset", new float[] { 1, 1, 1, 1, 1, 1, -20, -20, 100, 50 }, 1850, 1035 },
        { "bottom-left corner", new float[] { 0, 0, 0, 0, 0, 0, 10, 10, 100, 100 }, 60, 60 },
        { "bottom strip stretched", new float[] { 0, 0, 1, 0, .5f, 0, 0, 0, -200, 100 }, 960, 50 },
        { "right half", new float[] { .5f, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 }, 1440, 540 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_rectangle_in_the_scaled_screen(string name, float[] p, float refX, float refY)
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var rt = UiBuilder.Element(canvas, name, Vector2.Zero, Vector2.Zero);
        rt.Set(new Vector2(p[0], p[1]), new Vector2(p[2], p[3]), new Vector2(p[4], p[5]), new Vector2(p[6], p[7]), new Vector2(p[8], p[9]));

        var center = rt.GetScreenCenter();

        var expected = UiTestKit.Screen(refX, refY);
        Assert.Equal(expected.X, center.X, 2);
        Assert.Equal(expected.Y, center.Y, 2);
    }

    /// <summary>
    /// At 3840×1080 the width ratio to the reference is 2 and the height ratio 1. Match 0 gives 2,
    /// match 1 gives 1, and 0.5 gives √2, the geometric mean; a plain average of 1.5 would fail.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421f)]
    public void Screen_canvas_scale_follows_width_height_or_a_blend(int w, int h, float match, float scale)
    {
        using var host = TestHost.Create();
        host.Screen.SetSize(w, h);
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        canvas.matchWidthOrHeight = match;
        UiSystem.Of(host).UpdateLayout();

        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), canvas.transform.position);
    }

    [Fact]
    public void A_resize_keeps_anchored_elements_on_their_anchors()
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var corner = UiBuilder.Element(canvas, "corner", new Vector2(-50, -50), new Vector2(100, 100), UiBuilder.TopRight);

        host.Screen.SetSize(1920, 1080);
        // Read with no frame or layout call after the resize, so the position must already reflect
        // the new size: (1920, 1080) less 50 each way at scale 1.
        var c = corner.GetScreenCenter();

        Assert.Equal(new Vector2(1870, 1030), c);
    }

    [Fact]
    public void A_transform_moved_directly_stays_where_it_was_put_and_anchoredPosition_follows()
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var crosshair = UiBuilder.Image(canvas, "crosshair", Color.white, Vector2.Zero, new Vector2(64, 64));
        host.Frame();

        crosshair.transform.position = new Vector3(100, 200, 0); // screen pixels under a screen canvas
        host.Frame();
        host.Frame();

        Assert.Equal(100f, crosshair.transform.position.X, 3);
        Assert.Equal(200f, crosshair.transform.position.Y, 3);
        // Anchored positions count canvas units from the anchor at the screen centre, so (-540,
        // -160) pixels become (-810, -240) units.
        var expectedAnchored = (new Vector2(100, 200) - new Vector2(640, 360)) * 1.5f;
        Assert.Equal(expectedAnchored.X, crosshair.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(expectedAnchored.Y, crosshair.rectTransform.anchoredPosition.Y, 3);

        crosshair.rectTransform.anchoredPosition = Vector2.Zero; // takes effect at once
        Assert.Equal(new Vector3(640, 360, 0), crosshair.transform.position);
    }

    [Fact]
    public void A_clone_of_a_ui_template_keeps_the_position_given_to_Instantiate()
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var template = host.ActiveScene.CreateTemplate("bar");
        template.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 20);
        template.AddComponent<Image>();
        var spawner = host.CreateObject("spawner").AddComponent<MouseProbe>();

        // The position is in screen pixels although the parent canvas is scaled, and the frame
        // that follows must not let layout move the clone.
        var clone = spawner.Instantiate(template, new Vector3(300, 400, 0), Quaternion.Identity, canvas.transform);
        host.Frame();

        Assert.Equal(300f, clone.transform.position.X, 3);
        Assert.Equal(400f, clone.transform.position.Y, 3);
        Assert.Contains(clone.GetComponent<Image>()!, canvas.drawList);
    }
}
