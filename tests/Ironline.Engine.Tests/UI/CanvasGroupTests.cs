/*
 * Checks how CanvasGroup affects the elements below it: their alpha, whether they respond to
 * presses, and whether they block presses. The alpha test changes group settings between frames
 * and reads the colours that a RecordingPainter received. The press tests use a canvas with a
 * world object behind it; a simulated click takes effect in the next Frame, and the test then
 * looks at the button's click count and the calls the world object received.
 */
using System.Numerics;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.UI;

public class CanvasGroupTests
{
    [Fact]
    public void Alphas_multiply_down_the_hierarchy_unless_a_group_ignores_its_parents_and_zero_hides()
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var outer = UiBuilder.Image(canvas, "outer", new Color(1, 0, 0, 0.8f), Vector2.Zero, new Vector2(600, 600));
        var outerGroup = outer.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        var inner = UiBuilder.Image(outer, "inner", new Color(0, 1, 0, 1), Vector2.Zero, new Vector2(300, 300));
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        UiBuilder.Image(inner, "leaf", Color.white, Vector2.Zero, new Vector2(100, 100));
        var painter = new RecordingPainter();

        host.FrameAndDraw(painter);
        // Outer is 0.8 × 0.5 = 0.4. Inner is 1 × 0.5 × 0.5 = 0.25, and leaf has no group of its
        // own but gets the same product.
        Assert.Equal(new[] { 0.4f, 0.25f, 0.25f }, painter.colors.Select(c => c.a).ToArray());

        innerGroup.ignoreParentGroups = true;
        host.FrameAndDraw(painter);
        // Inner now starts afresh at its own 0.5, which leaf inherits; outer keeps 0.4.
        Assert.Equal(new[] { 0.4f, 0.5f, 0.5f }, painter.colors.Select(c => c.a).ToArray());

        outerGroup.alpha = 0f; // read every frame: no other call needed
        host.FrameAndDraw(painter);
        // Outer is left out altogether rather than painted with alpha 0, while inner and leaf stay
        // visible because their group ignores its parents.
        Assert.Equal(new[] { 0.5f, 0.5f }, painter.colors.Select(c => c.a).ToArray());

        outerGroup.enabled = false; // a disabled group counts as absent
        innerGroup.alpha = 1f;
        host.FrameAndDraw(painter);
        Assert.Equal(new[] { 0.8f, 1f, 1f }, painter.colors.Select(c => c.a).ToArray());
    }

    [Fact]
    public void A_group_that_is_not_interactable_greys_its_buttons_and_keeps_presses_from_the_world()
    {
        var (host, canvas, world) = UiTestKit.WorldBehindCanvas();
        using var _ = host;
        var panel = UiBuilder.Panel(canvas, "panel", Color.clear);
        // The panel must not catch the press itself, or the test could not show that the disabled
        // button is what keeps it from the world.
        panel.raycastTarget = false;
        var group = panel.gameObject.AddComponent<CanvasGroup>(g => g.interactable = false);
        var button = UiBuilder.Button(panel, "Upgrade", "Upgrade", Vector2.Zero, new Vector2(400, 200), Color.gray);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        host.Input.SimulateClick(button.rectTransform);
        host.Frame();
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());
        Assert.Equal(button.colors.disabledColor, button.currentTint);
        // A disabled button ignores the press but still absorbs it.
        Assert.DoesNotContain("down", world.calls);

        group.interactable = true;
        host.Input.SimulateClick(button.rectTransform);
        host.Frame();
        Assert.Equal(1, clicks);
        Assert.NotEqual(button.colors.disabledColor, button.currentTint);
    }

    [Fact]
    public void A_group_that_does_not_block_presses_lets_them_through_to_the_ui_or_world_beneath()
    {
        var (host, canvas, world) = UiTestKit.WorldBehindCanvas();
        using var _ = host;
        var beneath = UiBuilder.Button(canvas, "Beneath", "", new Vector2(-300, 0), new Vector2(400, 200), Color.gray);
        var overlay = UiBuilder.Panel(canvas, "overlay", new Color(0, 0, 0, 0.5f));
        overlay.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        // Covers exactly the same area as Beneath and lies in front of it, so it would take the
        // click if its parent's group did not let presses through.
        UiBuilder.Button(overlay, "Ghost", "", new Vector2(-300, 0), new Vector2(400, 200), Color.gray);
        int clicks = 0;
        beneath.onClick.AddListener(() => clicks++);

        host.Input.SimulateClick(beneath.rectTransform);
        host.Frame();
        host.Input.SimulateClick(UiTestKit.Screen(1800, 100)); // only the see-through overlay there
        host.Frame();

        // The count stays at 1 because the second click lands beside the button and goes on to the
        // world.
        Assert.Equal(1, clicks);
        Assert.Contains("down", world.calls);
    }
}
