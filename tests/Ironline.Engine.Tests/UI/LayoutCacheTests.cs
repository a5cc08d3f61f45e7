/*
 * Checks that the UI repeats its layout only when something it depends on has changed, and that a
 * change made during a frame already counts in that frame. Hud builds the shared screen, and
 * ChangeOnFrame applies a change from inside a chosen frame or physics tick, which a test cannot
 * do between frames. One test compares the canvas tree's layout counters before and after; the
 * others look at what was painted, at positions, or at whether a click arrived.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.UI;

public class LayoutCacheTests
{
    /// <summary>Runs a change from a frame tick (or a physics tick) on one chosen frame.</summary>
    private sealed class ChangeOnFrame : Behaviour
    {
        /// <summary>
        /// The default of -1 matches no frame, so a driver acts only in the kind of tick for which
        /// a test sets a number.
        /// </summary>
        public int frame = -1, fixedFrame = -1;
        public Action? change;
        protected override void Update()
        {
            if (Time.frameCount == frame) change?.Invoke();
        }
        /// <summary>
        /// Several physics ticks can fall into one frame and each would run the change again, so a
        /// change used here must be harmless when repeated.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (Time.frameCount == fixedFrame) change?.Invoke();
        }
    }

    private static (EngineHost host, Canvas canvas, HorizontalLayoutGroup strip, Text[] labels, Image bar) Hud()
    {
        var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var strip = UiBuilder.Group<HorizontalLayoutGroup>(canvas, "strip", new Vector2(0, 300), new Vector2(1200, 100), spacing: 20);
        // The strip gives each label its measured width and does not share out spare room. The
        // labels' own width of 10 therefore does not matter, and a longer text pushes its
        // neighbours along.
        strip.childForceExpandWidth = false;
        strip.childControlWidth = true;
        var labels = new Text[3];
        for (int i = 0; i < labels.Length; i++)
            labels[i] = UiBuilder.Text(strip, "label" + i, "Bolt", 40, Color.white, Vector2.Zero, new Vector2(10, 60));
        var bar = UiBuilder.FilledImage(canvas, "bar", Color.red, new Vector2(0, -300), new Vector2(600, 40), 0.5f);
        UiBuilder.Slider(canvas, "hue", new Vector2(0, -100), new Vector2(600, 60), Color.gray, Color.white, Color.white, 0.3f);
        UiBuilder.Button(canvas, "play", "Play", Vector2.Zero, new Vector2(300, 100), Color.green);
        return (host, canvas, strip, labels, bar);
    }

    /// <summary>
    /// The counters only grow, so tests compare two readings instead of expecting fixed numbers.
    /// </summary>
    private static (int full, int subtrees) Passes(Canvas c) => (c.tree.fullLayouts, c.tree.subtreeLayouts);

    [Fact]
    public void Nothing_is_laid_out_again_while_nothing_that_layout_reads_changes_and_a_change_costs_one_pass()
    {
        var (host, canvas, _, labels, bar) = Hud();
        using var _h = host;
        var score = UiBuilder.Text(canvas, "score", "0", 40, Color.white, new Vector2(0, 450), new Vector2(300, 60));
        var painter = new RecordingPainter();
        // Lets the first layouts finish, so that they are not counted against the frames that
        // follow.
        for (int i = 0; i < 3; i++) host.FrameAndDraw(painter);
        var before = Passes(canvas);

        for (int i = 0; i < 30; i++)
        {
            // Hover over the controls, bars and an unmeasured label changing: drawing only.
            host.Input.SimulatePointerMove(new Vector2(300 + i * 20, 200 + i * 10));
            bar.fillAmount = i / 30f;
            score.text = (i * 10).ToString();
            labels[0].color = new Color(1, i / 30f, 0, 1);
            host.FrameAndDraw(painter);
        }
        // The bar, score and colour changes alter nothing that a layout group measures, so 30
        // frames must add no pass of either kind.
        Assert.Equal(before, Passes(canvas));

        labels[1].text = "Plasma Blast"; // measured by the strip: its chain is laid out once, for all three stages
        host.FrameAndDraw(painter);
        // Only the part of the tree around the changed label is laid out again; the count of full
        // layouts stays the same.
        Assert.Equal((before.full, before.subtrees + 1), Passes(canvas));
    }

    public static TheoryData<string> Changes => new()
    {
        "size", "activate", "deactivate", "reorder", "measured text", "new child", "reparent",
    };

    /// <summary>
    /// The change runs in Update, which comes before layout and drawing in a frame. If the layout
    /// were cached too early, the old state would be drawn for one more frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_in_a_frame_tick_is_drawn_in_that_same_frame(string change)
    {
        var (host, canvas, strip, labels, bar) = Hud();
        using var _h = host;
        var hiddenPanel = UiBuilder.Image(canvas, "hidden", Color.gray, new Vector2(0, -400), new Vector2(700, 45));
        hiddenPanel.gameObject.SetActive(false);
        var painter = new RecordingPainter();
        host.FrameAndDraw(painter);
        var driver = host.CreateObject("driver").AddComponent<ChangeOnFrame>();
        // The next FrameAndDraw is the frame in which the change runs.
        driver.frame = host.Time.frameCount + 1;
        var second = labels[1].rectTransform;
        // Read before the change, as the reference for the cases in which the second label has to
        // move.
        float secondX = second.GetScreenCenter().X;
        // Filled in by the change itself, so it stays null until the frame has run.
        RectTransform? added = null;
        driver.change = change switch
        {
            "size" => () => bar.rectTransform.sizeDelta = new Vector2(900, 40),
            "activate" => () => hiddenPanel.gameObject.SetActive(true),
            "deactivate" => () => bar.gameObject.SetActive(false),
            "reorder" => () => labels[2].transform.SetAsFirstSibling(),
            "measured text" => () => labels[0].text = "Lightning Lightning",
            "new child" => () =>
            {
                added = UiBuilder.Element(strip, "extra", Vector2.Zero, new Vector2(10, 60));
                added.gameObject.AddComponent<LayoutElement>().preferredWidth = 300;
            },
            "reparent" => () => labels[0].transform.SetParent(canvas.transform, false),
            _ => throw new ArgumentException(change),
        };

        host.FrameAndDraw(painter);

        switch (change)
        {
            case "size":
                Assert.Contains(painter.rects, r => r.width == 450f); // filled half way
                break;
            case "activate":
                // No other element is 700 × 45, so this size identifies the panel.
                Assert.Contains(painter.rects, r => r.width == 700f && r.height == 45f);
                break;
            case "deactivate":
                Assert.DoesNotContain(painter.rects, r => r.width == 600f && r.height == 40f);
                break;
            case "reorder":
                Assert.True(painter.log.IndexOf("text Bolt") >= 0);
                Assert.True(labels[2].rectTransform.GetScreenCenter().X < labels[0].rectTransform.GetScreenCenter().X);
                // M31 is the horizontal shift. The moved label is now painted first, because
                // painting follows sibling order, and must also lie furthest left.
                Assert.True(painter.textTransforms[0].M31 < painter.textTransforms[1].M31); // drawn from its new place
                break;
            case "measured text":
                Assert.True(second.transform.position.X > secondX + 10f); // pushed right by its wider neighbour
                Assert.Contains("text Lightning Lightning", painter.log);
                break;
            case "new child":
                // The preferred width of 300 replaces the 10 it was created with, while the height
                // stays 60 because the strip is set to control widths.
                Assert.Equal(new Vector2(300, 60), added!.rect.size);
                Assert.True(added.transform.position.X > second.transform.position.X);
                break;
            case "reparent":
                Assert.True(second.transform.position.X < secondX - 10f); // the strip closed the gap
                break;
        }
    }

    [Fact]
    public void A_button_shown_in_a_physics_tick_takes_a_press_of_that_same_frame()
    {
        var (host, canvas, _, _, _) = Hud();
        using var _h = host;
        var hidden = UiBuilder.Button(canvas, "resume", "Resume", new Vector2(0, 150), new Vector2(300, 100), Color.green);
        hidden.gameObject.SetActive(false); // hidden before the UI was ever laid out
        // The button has never been laid out, so the point is worked out by hand: the centre of a
        // 1920 × 1080 canvas plus the button's offset of 150.
        var at = UiTestKit.Screen(960, 540 + 150);
        host.Frame();
        int clicks = 0;
        hidden.onClick.AddListener(() => clicks++);
        var driver = host.CreateObject("driver").AddComponent<ChangeOnFrame>();
        driver.fixedFrame = host.Time.frameCount + 1;
        driver.change = () => hidden.gameObject.SetActive(true);

        // Queued before the button is visible. For the click to count, the frame must run the
        // physics tick and lay the button out before it decides what the press hits.
        host.Input.SimulateClick(at);
        host.RunFrame(0.05f); // long enough for a physics tick

        Assert.Equal(1, clicks);
    }
}
