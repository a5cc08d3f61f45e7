/*
 * Checks scrolling by drag, glide, wheel and normalized position, and how the viewport limits what
 * is drawn and pressed. List builds the shared scene and runs a frame so that the content has its
 * size before a test reads it; Drag feeds pointer steps one frame at a time. Positions are read
 * through Y, the content's anchored y in canvas units: 0 is the top of the list, 700 the bottom,
 * and it grows as the pointer drags upwards. Pointer steps are in screen pixels, so each pixel is
 * worth 1.5 units.
 */
using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.UI;

public class ScrollRectTests
{
    // A 400×300 view at the screen centre over ten 100-high items: the content is 1000 high and scrolls 0..700.
    // On the 1280×720 test screen the view spans x 506.7..773.3 and y 260..460 (scale 2/3).
    private static readonly Vector2 ViewCentre = new(640, 360);

    /// <summary>
    /// Items are given a zero position because the scroll view's content stacks them; with no
    /// spacing or inset, item i covers 100·i to 100·(i + 1) units from the top. The caller owns the
    /// host and must dispose it.
    /// </summary>
    private static (EngineHost host, ScrollRect view, Button[] items, MouseProbe world) List(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var (host, canvas, world) = UiTestKit.WorldBehindCanvas();
        var view = UiBuilder.ScrollView(canvas, "list", Vector2.Zero, new Vector2(400, 300), Color.gray, spacing: 0, inset: 0);
        view.movementType = movement;
        var items = new Button[10];
        for (int i = 0; i < items.Length; i++)
            items[i] = UiBuilder.Button(view.content!, "item" + i, "Item " + i, Vector2.Zero, new Vector2(400, 100), Color.blue);
        host.Frame();
        return (host, view, items, world);
    }

    private static float Y(ScrollRect v) => v.content!.anchoredPosition.Y;

    /// <summary>Presses at the view's centre and drags by <paramref name="step"/> screen pixels a frame.</summary>
    private static void Drag(EngineHost host, Vector2 step, int frames, bool release = true)
    {
        host.Input.SimulatePointerDown(ViewCentre);
        host.Frame();
        var at = ViewCentre;
        for (int i = 0; i < frames; i++)
        {
            at += step;
            host.Input.SimulatePointerMove(at);
            host.Frame();
        }
        if (release)
        {
            host.Input.SimulatePointerUp();
            host.Frame();
        }
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_it_glides_on_slowing_after_release()
    {
        var (host, view, _, _) = List();
        using var _h = host;
        Assert.Equal(1000f, view.content!.rect.height, 3);

        Drag(host, new Vector2(0, 20), 5, release: false); // 100 screen pixels = 150 canvas units
        Assert.Equal(150f, Y(view), 2);
        host.Input.SimulatePointerUp();
        host.Frame();

        // Sampling starts after the release frame, and lastStep begins at the largest float so
        // that the first step need just be positive. Each later step must also be smaller than the
        // one before.
        float last = Y(view), lastStep = float.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            host.Frame();
            float step = Y(view) - last;
            Assert.True(step > 0f && step < lastStep, $"frame {i}: moved {step} after {lastStep}");
            last = Y(view);
            lastStep = step;
        }
        // Long enough for the glide to die out completely: the velocity has to reach exactly zero,
        // not merely become small.
        for (int i = 0; i < 600; i++) host.Frame();
        Assert.Equal(Vector2.Zero, view.velocity);
        Assert.InRange(Y(view), 150f, 700.01f);
    }

    [Fact]
    public void Clamped_content_stops_at_either_edge()
    {
        var (host, view, _, _) = List(ScrollRect.MovementType.Clamped);
        using var _h = host;

        // Two steps of -30 pixels ask for -90 units, and clamping holds the content at 0. The
        // later drag asks for 600 pixels, or 900 units, against a limit of 700.
        Drag(host, new Vector2(0, -30), 2); // pulling the top edge down
        Assert.Equal(0f, Y(view), 3);

        Drag(host, new Vector2(0, 100), 6); // far past the bottom end
        for (int i = 0; i < 60; i++) host.Frame();
        Assert.Equal(700f, Y(view), 2);
    }

    [Fact]
    public void Elastic_content_follows_less_than_the_pointer_past_an_edge_and_springs_back()
    {
        var (host, view, _, _) = List();
        using var _h = host;

        Drag(host, new Vector2(0, -30), 2, release: false); // 60 pixels = 90 units past the top edge
        // A rigid follow would give -90 and a hard stop 0; the range rules out both, so the
        // content must give way but resist.
        Assert.InRange(Y(view), -89f, -1f);

        host.Input.SimulatePointerUp();
        for (int i = 0; i < 60; i++) host.Frame();
        Assert.Equal(0f, Y(view), 1);
    }

    [Fact]
    public void The_wheel_scrolls_a_step_a_notch_and_never_past_an_edge()
    {
        var (host, view, _, _) = List();
        using var _h = host;
        // The wheel acts on what lies under the pointer, so the pointer has to be over the view
        // first.
        host.Input.SimulatePointerMove(ViewCentre);

        host.Input.SimulateScroll(-1);
        host.Frame();
        Assert.Equal(40f, Y(view), 3);
        // A notch is worth 40 units, so this asks for 4000 and must stop at 700, even though the
        // view is elastic. The three notches back then give 700 - 120 = 580.
        host.Input.SimulateScroll(-100);
        host.Frame();
        Assert.Equal(700f, Y(view), 3);
        host.Input.SimulateScroll(3);
        host.Frame();
        Assert.Equal(580f, Y(view), 3);
    }

    [Fact]
    public void Normalized_position_reads_and_sets_where_the_view_is_and_changes_are_reported()
    {
        var (host, view, _, _) = List();
        using var _h = host;
        var reports = new List<float>();
        view.onValueChanged.AddListener(p => reports.Add(p.Y));

        Assert.Equal(1f, view.verticalNormalizedPosition, 3); // at the top
        view.verticalNormalizedPosition = 0f;
        Assert.Equal(700f, Y(view), 2);
        view.verticalNormalizedPosition = 0.5f;
        host.Frame();
        host.Frame();

        Assert.Equal(350f, Y(view), 2);
        // Two values were set before the frame but one report is expected, so changes are reported
        // by the frame and not by the setter. The second frame adds nothing because the position
        // is unchanged.
        Assert.Equal(new[] { 0.5f }, reports);
    }

    [Fact]
    public void The_viewport_clips_drawing_and_presses_so_hidden_items_are_neither_drawn_nor_hit()
    {
        var (host, view, items, world) = List();
        using var _h = host;
        int hiddenClicks = 0;
        items[3].onClick.AddListener(() => hiddenClicks++);
        var painter = new RecordingPainter();

        host.FrameAndDraw(painter);

        var clip = Assert.Single(painter.clips);
        Assert.Equal(506.67f, clip.x, 1);
        Assert.Equal(260f, clip.y, 1);
        Assert.Equal(266.67f, clip.width, 1);
        Assert.Equal(200f, clip.height, 1);
        Assert.Contains("text Item 2", painter.log);
        Assert.DoesNotContain("text Item 3", painter.log);
        // The clip must be set before the first item is drawn, or that item would be painted
        // unclipped.
        Assert.True(painter.log.IndexOf("clip") < painter.log.IndexOf("text Item 0"));

        // Item 3 lies just below the view, at screen y 193..260: a press there is outside the view.
        host.Input.SimulateClick(new Vector2(640, 220));
        host.Frame();
        Assert.Equal(0, hiddenClicks);
        Assert.Contains("down", world.calls);

        // With 200 units scrolled away the view shows 200..500, and item 3 at 300..400 is centred
        // in it.
        view.content!.anchoredPosition = new Vector2(0, 200); // item 3 now in the middle of the view
        host.Input.SimulateClick(items[3].rectTransform);
        host.Frame();
        Assert.Equal(1, hiddenClicks);
    }

    [Fact]
    public void A_press_on_an_item_that_drags_scrolls_instead_of_clicking_while_a_tap_clicks()
    {
        var (host, view, items, _) = List();
        using var _h = host;
        int clicks = 0;
        items[1].onClick.AddListener(() => clicks++);
        var start = items[1].rectTransform.GetScreenCenter();

        host.Input.SimulatePointerDown(start);
        host.Frame();
        for (int i = 1; i <= 3; i++)
        {
            host.Input.SimulatePointerMove(start + new Vector2(0, 10 * i));
            host.Frame();
        }
        host.Input.SimulatePointerUp();
        host.Frame();
        // The content moved along with the pointer, so the release still lands near where the item
        // was pressed; it is the drag that must cancel the click. The 30 pixels moved are worth 45
        // units, hence the bound of 40.
        Assert.Equal(0, clicks);
        Assert.True(Y(view) > 40f);

        // Ends the glide left by the drag, so the item does not slide away under the tap.
        view.StopMovement();
        host.Input.SimulateClick(items[1].rectTransform);
        host.Frame();
        Assert.Equal(1, clicks);
    }
}
