/*
 * Checks who receives a pointer press: a button, the world behind the UI, or neither. Tests
 * usually take a host, canvas and world probe from UiTestKit, queue simulated input, run a frame
 * so it is routed, and then compare button event counts with the callbacks the probe recorded.
 * Input has to be queued before the frame that should see it. Positions given to the input are
 * screen pixels, while button sizes and offsets are in the canvas's reference units, 2/3 of a
 * pixel each on the test screen.
 */
using System.Numerics;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// A class, so that the listeners added by Watch and the test's assertions share the same
    /// counters.
    /// </summary>
    private sealed class Counts
    {
        public int click, press, release;
        public void Watch(Button b)
        {
            b.onClick.AddListener(() => click++);
            b.onPress.AddListener(() => press++);
            b.onRelease.AddListener(() => release++);
        }
    }

    [Fact]
    public void Tap_on_a_button_clicks_it_and_never_reaches_the_world()
    {
        var (host, canvas, world) = UiTestKit.WorldBehindCanvas();
        // A tuple cannot be disposed by a using declaration, so the host gets its own variable to
        // be disposed when the test ends.
        using var _ = host;
        var button = UiBuilder.Button(canvas, "Play", "Play", Vector2.Zero, new Vector2(400, 200), Color.gray);
        var n = new Counts();
        n.Watch(button);

        host.Input.SimulateClick(button.rectTransform); // press and release inside one frame
        host.Frame();

        // Both edges of the click fall in one frame, and neither may be lost: press, release and
        // click are raised once each.
        Assert.Equal((1, 1, 1), (n.click, n.press, n.release));
        Assert.DoesNotContain("down", world.calls);
        Assert.DoesNotContain("up", world.calls);
        Assert.True(UiSystem.Of(host).isPointerOverUI);
    }

    [Fact]
    public void Press_off_the_ui_goes_to_the_world_with_a_drag_every_held_frame_and_the_release()
    {
        var (host, canvas, world) = UiTestKit.WorldBehindCanvas();
        using var _ = host;
        UiBuilder.Button(canvas, "Play", "Play", Vector2.Zero, new Vector2(400, 200), Color.gray);

        // The button covers about x 507 to 773 and y 293 to 427 in pixels, so this point is well
        // clear of it.
        host.Input.SimulatePointerDown(new Vector2(40, 40));
        host.Frame();
        host.Frame();
        host.Input.SimulatePointerMove(new Vector2(60, 40));
        host.Frame();
        host.Input.SimulatePointerUp();
        host.Frame();

        // Hover callbacks are dropped because this test is about the order of press, drag and
        // release.
        world.calls.RemoveAll(c => c is "enter" or "exit");
        // Three frames run between press and release, giving three drags, although the pointer
        // moves before only one of them.
        Assert.Equal(new[] { "down", "drag", "drag", "drag", "up" }, world.calls);
        Assert.False(UiSystem.Of(host).isPointerOverUI);
    }

    /// <summary>
    /// What decides is whether the image still catches the press, not whether the button can act on
    /// it. A button that is disabled or not interactable swallows the press; without a raycast
    /// target, or with the object inactive, it falls through to the world.
    /// </summary>
    public static TheoryData<string, bool> Blockers => new()
    {
        // How the button is switched off, and whether the world then gets the press.
        { "not interactable", false },
        { "button component disabled", false },
        { "image not a raycast target", true },
        { "object inactive", true },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_button_that_cannot_act_raises_nothing_and_blocks_the_world_while_its_image_catches_presses(string how, bool worldGetsIt)
    {
        var (host, canvas, world) = UiTestKit.WorldBehindCanvas();
        using var _ = host;
        var button = UiBuilder.Button(canvas, "Fire", "", Vector2.Zero, new Vector2(400, 200), Color.gray);
        var n = new Counts();
        n.Watch(button);
        // Read before the button is switched off, so every case clicks the same point.
        var center = button.rectTransform.GetScreenCenter();
        switch (how)
        {
            case "not interactable": button.interactable = false; break;
            case "button component disabled": button.enabled = false; break;
            case "image not a raycast target": button.GetComponent<Image>()!.raycastTarget = false; break;
            case "object inactive": button.gameObject.SetActive(false); break;
        }

        host.Input.SimulateClick(center);
        host.Frame();

        Assert.Equal((0, 0, 0), (n.click, n.press, n.release));
        Assert.Equal(worldGetsIt, world.calls.Contains("down"));
    }

    [Fact]
    public void The_topmost_graphic_takes_the_press_later_siblings_and_higher_sorting_canvases_on_top()
    {
        var (host, canvas, _) = UiTestKit.WorldBehindCanvas();
        using var h = host;
        var below = UiBuilder.Button(canvas, "Below", "", Vector2.Zero, new Vector2(400, 200), Color.gray);
        // In reference units Below spans x 760 to 1160 and Above, shifted by 100, spans 860 to
        // 1260. So 980 is inside both and 780 is inside Below alone.
        var above = UiBuilder.Button(canvas, "Above", "", new Vector2(100, 0), new Vector2(400, 200), Color.gray);
        // A later canvas with a lower sorting order draws underneath despite being registered last.
        var under = UiBuilder.ScreenCanvas(host.ActiveScene, "Under", sortingOrder: -1);
        var hidden = UiBuilder.Button(under, "Hidden", "", Vector2.Zero, new Vector2(1920, 1080), Color.gray);
        int b = 0, a = 0, u = 0;
        below.onClick.AddListener(() => b++);
        above.onClick.AddListener(() => a++);
        hidden.onClick.AddListener(() => u++);

        host.Input.SimulateClick(UiTestKit.Screen(960 + 20, 540)); // inside both buttons
        host.Frame();
        host.Input.SimulateClick(UiTestKit.Screen(960 - 180, 540)); // only inside the lower one
        host.Frame();
        host.Input.SimulateClick(UiTestKit.Screen(100, 100)); // only the full-screen button of the lower canvas
        host.Frame();

        // One click each: the overlap went to Above only, and the full-screen button underneath
        // got nothing from the first two clicks.
        Assert.Equal((1, 1, 1), (a, b, u));
    }

    [Fact]
    public void Release_away_from_the_pressed_button_releases_it_without_a_click_and_without_world_events()
    {
        var (host, canvas, world) = UiTestKit.WorldBehindCanvas();
        using var _ = host;
        var button = UiBuilder.Button(canvas, "Play", "", Vector2.Zero, new Vector2(400, 200), Color.gray);
        var other = UiBuilder.Button(canvas, "Other", "", new Vector2(600, 0), new Vector2(400, 200), Color.gray);
        var n = new Counts();
        n.Watch(button);
        int otherClicks = 0;
        other.onClick.AddListener(() => otherClicks++);

        host.Input.SimulatePointerDown(button.rectTransform.GetScreenCenter());
        host.Frame();
        // The pressed button keeps the pointer until release, so it hears the release, and the
        // button under the pointer gets neither a release nor a click.
        host.Input.SimulatePointerUp(other.rectTransform.GetScreenCenter());
        host.Frame();
        host.Input.SimulatePointerDown(button.rectTransform.GetScreenCenter());
        host.Frame();
        host.Input.SimulatePointerUp(new Vector2(5, 5)); // over the world
        host.Frame();

        Assert.Equal((0, 2, 2), (n.click, n.press, n.release));
        Assert.Equal(0, otherClicks);
        Assert.DoesNotContain("down", world.calls);
        // The world gets no "up" even for the release over it, because the press did not start
        // there.
        Assert.DoesNotContain("up", world.calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_the_other_listeners_still_run_and_the_frame_goes_on()
    {
        var (host, canvas, _) = UiTestKit.WorldBehindCanvas(containFaults: true);
        using var h = host;
        var button = UiBuilder.Button(canvas, "Play", "", Vector2.Zero, new Vector2(400, 200), Color.gray);
        int after = 0;
        // Registered before the counting listener, so the counter can rise only if the call
        // continues past the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);

        host.Input.SimulateClick(button.rectTransform);
        host.Frame();
        host.Frame();

        Assert.Equal(1, after);
        var error = Assert.Single(host.Errors());
        Assert.Contains("boom", error);
        // The log entry must name the button as well as the exception's message, so the faulty
        // listener can be traced.
        Assert.Contains("Play", error);
        // The listener's fault is not the button's: it stays enabled and takes the next click.
        Assert.True(button.enabled && !button.isFaulted);
        host.Input.SimulateClick(button.rectTransform);
        host.Frame();
        host.Frame();
        Assert.Equal(2, after);
    }

    [Fact]
    public void Hover_tints_the_button_and_world_enter_exit_follow_the_pointer_off_the_ui()
    {
        var (host, canvas, world) = UiTestKit.WorldBehindCanvas();
        using var _ = host;
        var button = UiBuilder.Button(canvas, "Play", "", Vector2.Zero, new Vector2(400, 200), Color.gray);
        var img = button.GetComponent<Image>()!;

        // Starts off the button, so the world is entered first and the later "exit" has something
        // to end.
        host.Input.SimulatePointerMove(new Vector2(5, 5));
        host.Frame();
        Assert.Equal(new[] { "enter" }, world.calls);
        Assert.Equal(button.colors.normalColor, img.tint);

        host.Input.SimulatePointerMove(button.rectTransform.GetScreenCenter());
        host.Frame();
        Assert.Equal(new[] { "enter", "exit" }, world.calls);
        Assert.Equal(button.colors.highlightedColor, img.tint);

        host.Input.SimulatePointerDown(button.rectTransform.GetScreenCenter());
        host.Frame();
        Assert.Equal(button.colors.pressedColor, img.tint);

        // Takes effect at once, without a frame, and wins over the pressed state the button is
        // still in.
        button.interactable = false;
        Assert.Equal(button.colors.disabledColor, img.tint);
    }

    /// <summary>Reads taps in its physics tick, as a targeting behaviour does, skipping those on the UI.</summary>
    private sealed class TapReader : Ironline.Engine.Core.Behaviour
    {
        public readonly List<string> taps = new();
        protected override void FixedUpdate()
        {
            // Both answers are taken in the same tick: whether a press is new, and whether it is
            // on the UI. The second must already hold for the new press and not for the pointer's
            // place in the previous frame.
            if (Input.GetMouseButtonDown(0)) taps.Add(Input.IsPointerOverUI() ? "ui" : "world");
        }
    }

    [Fact]
    public void Physics_ticks_see_whether_a_new_press_is_on_the_ui_before_the_pointer_routing_runs()
    {
        var (host, canvas, _) = UiTestKit.WorldBehindCanvas();
        using var h = host;
        var reader = host.CreateObject("targeting").AddComponent<TapReader>();
        var button = UiBuilder.Button(canvas, "Pause", "", Vector2.Zero, new Vector2(400, 200), Color.gray); // built this frame

        host.Input.SimulateClick(button.rectTransform.GetScreenCenter());
        host.RunFrame(0.02f); // exactly one physics tick
        // The second tap is off the UI, so an answer left over from the first one would show up as
        // a second "ui".
        host.Input.SimulateClick(new Vector2(20, 20));
        host.RunFrame(0.02f);

        Assert.Equal(new[] { "ui", "world" }, reader.taps);
    }

    [Fact]
    public void The_ui_lets_go_of_a_destroyed_scene_so_nothing_of_it_stays_reachable()
    {
        var host = TestHost.Create();
        using var _ = host;
        var weak = BuildPressAndDestroy(host);
        host.RunFrame(TestHost.Frame);
        // The first collection may leave objects waiting for finalizers; those are run, and the
        // second collection then frees what they held. Without this, a live target would not prove
        // that the UI holds it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.TryGetTarget(out var _alive), "the UI still holds the destroyed button");
    }

    // Kept out of line so no local of the test method roots the button.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Button> BuildPressAndDestroy(Hosting.EngineHost host)
    {
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var world = host.CreateObject("world").AddComponent<MouseProbe>();
        var button = UiBuilder.Button(canvas, "Play", "", Vector2.Zero, new Vector2(400, 200), Color.gray);
        UiSystem.Of(host).worldPicker = null;
        // The press is never released, so the UI is still tracking this button when its scene
        // objects are destroyed.
        host.Input.SimulatePointerDown(button.rectTransform.GetScreenCenter()); // pressed and hovered
        host.RunFrame(TestHost.Frame);
        host.Destroy(canvas.gameObject);
        host.Destroy(world.gameObject);
        // Gives the engine a frame after the destruction in which to drop its references.
        host.RunFrame(TestHost.Frame);
        return new WeakReference<Button>(button);
    }

    [Fact]
    public void A_label_over_a_button_passes_the_press_up_to_the_button()
    {
        var (host, canvas, _) = UiTestKit.WorldBehindCanvas();
        using var h = host;
        var button = UiBuilder.Button(canvas, "Play", "Play", Vector2.Zero, new Vector2(400, 200), Color.gray);
        var label = button.GetComponentInChildren<Text>()!;
        label.raycastTarget = true; // the label itself is hit, the button above it in the hierarchy handles it
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        host.Input.SimulateClick(button.rectTransform);
        host.Frame();

        Assert.Equal(1, clicks);
        // Shows that the label really was the graphic hit, so the click must have travelled up
        // from it to the button.
        Assert.Same(label, UiSystem.Of(host).RaycastTop(button.rectTransform.GetScreenCenter()));
    }
}
