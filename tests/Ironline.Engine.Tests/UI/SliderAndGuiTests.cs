/*
 * Checks the slider's value rules and pointer handling, and the immediate-mode debug GUI.
 * MakeSlider supplies a slider whose change events are collected in a list, so tests compare the
 * exact sequence of reported values as well as the final one. DebugPanel redraws its controls in
 * OnGUI on each pass, and the GUI test alternates simulated input, a host frame and a GUI pass, in
 * that order, so that the pass sees the new input.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.UI;

public class SliderAndGuiTests
{
    private static (Hosting.EngineHost host, Slider slider, List<float> changes) MakeSlider()
    {
        var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var slider = UiBuilder.Slider(canvas, "hue", Vector2.Zero, new Vector2(600, 60), Color.gray, Color.white, Color.white);
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        return (host, slider, changes);
    }

    [Fact]
    public void Value_is_clamped_into_the_range_and_the_change_event_runs_only_for_real_changes()
    {
        var (host, s, changes) = MakeSlider();
        using var _ = host;
        s.minValue = 0f;
        s.maxValue = 10f;

        s.value = 4f;
        s.value = 4f;          // same value: no event
        s.value = 25f;         // clamped to 10
        s.value = float.NaN;   // reads as the minimum
        // Must leave no 7 in the list, yet the value does change, which is why shrinking the
        // maximum to 5 afterwards counts as a real change.
        s.SetValueWithoutNotify(7f);
        s.maxValue = 5f;       // shrinking the range clamps the value, and that is a change

        Assert.Equal(new[] { 4f, 10f, 0f, 5f }, changes);
        Assert.Equal(5f, s.value);
        Assert.Equal(1f, s.normalizedValue);
    }

    [Fact]
    public void Whole_numbers_round_and_the_fill_and_handle_follow_the_value()
    {
        var (host, s, changes) = MakeSlider();
        using var _ = host;
        s.maxValue = 4f;
        s.wholeNumbers = true;

        s.value = 2.6f;

        Assert.Equal(3f, s.value);
        // 2.6 rounds to 3, and 3 of 4 is 0.75. Fill and handle are placed through anchors, so they
        // keep their share of the track at any width.
        Assert.Equal(0.75f, s.fillRect!.anchorMax.X);
        Assert.Equal(0.75f, s.handleRect!.anchorMin.X);
        Assert.Equal(new[] { 3f }, changes);
    }

    [Fact]
    public void Pressing_and_dragging_along_the_track_sets_the_value_from_the_pointer()
    {
        var (host, s, changes) = MakeSlider();
        using var _ = host;
        host.Frame();
        // The handle's parent is the track that pointer positions are measured against; it may be
        // narrower than the slider, so its corners are read instead of assuming 600 units. Corner
        // 0 is bottom left, 1 top left and 2 top right.
        var track = s.handleRect!.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        var corners = new Vector3[4];
        track.GetWorldCorners(corners);
        float left = corners[0].X, right = corners[2].X, y = (corners[0].Y + corners[1].Y) / 2;

        host.Input.SimulatePointerDown(new Vector2(left + (right - left) * 0.25f, y));
        host.Frame();
        Assert.Equal(0.25f, s.value, 3);

        host.Input.SimulatePointerMove(new Vector2(right + 500, y)); // past the end clamps
        host.Frame();
        Assert.Equal(1f, s.value, 3);

        host.Input.SimulatePointerUp();
        s.interactable = false;
        // A live slider would drop to 0 at the left end. Staying at 1 with two changes in total
        // shows that the press was ignored.
        host.Input.SimulatePointerDown(new Vector2(left, y));
        host.Frame();
        Assert.Equal(1f, s.value, 3);
        Assert.Equal(2, changes.Count);
    }

    private sealed class DebugPanel : Behaviour
    {
        public int clicks;
        public Vector2 scroll;
        public int rows = 40;
        protected override void OnGUI()
        {
            GUILayout.BeginArea(new Rect(10, 10, 300, 400));
            GUILayout.Label("Debug");
            if (GUILayout.Button("Add")) clicks++;
            // The returned position must be stored and passed in again on the next pass, since the
            // panel holds the scroll state between passes.
            scroll = GUILayout.BeginScrollView(scroll, 200f);
            for (int i = 0; i < rows; i++) GUILayout.Label("row");
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        }
    }

    [Fact]
    public void Debug_gui_buttons_answer_a_click_and_scroll_views_clamp_to_their_content()
    {
        using var host = TestHost.Create();
        var panel = host.CreateObject("debug").AddComponent<DebugPanel>();
        var gui = UiSystem.Of(host).gui;
        host.Frame();
        gui.RunPass(null); // lays the panel out once so the scroll view knows its content

        // GUI rectangles are top-left based: the button is the second row of the area.
        float buttonY = 10 + ImmediateGui.LineHeight + ImmediateGui.Spacing + 10;
        // Pointer y counts up from the bottom of the screen while GUI y counts down from the top,
        // so the row's y is subtracted from the height. buttonY is the area's top, one label row
        // with its gap, then 10 into the button.
        host.Input.SimulateClick(new Vector2(100, host.Screen.height - buttonY));
        host.Frame();
        gui.RunPass(null);
        Assert.Equal(1, panel.clicks);

        var inView = new Vector2(100, host.Screen.height - 200);
        host.Input.SimulatePointerMove(inView);
        host.Input.SimulateScroll(-1000f); // far past the end
        host.Frame();
        gui.RunPass(null);
        // Forty rows have 39 gaps between them, so one spacing is taken off; the furthest scroll
        // is this height less the 200 visible.
        float content = 40 * (ImmediateGui.LineHeight + ImmediateGui.Spacing) - ImmediateGui.Spacing;
        Assert.Equal(content - 200f, panel.scroll.Y, 2);

        host.Input.SimulateScroll(1000f);
        host.Frame();
        gui.RunPass(null);
        Assert.Equal(0f, panel.scroll.Y);
        // Still 1 after further passes, so one click is not answered twice.
        Assert.Equal(1, panel.clicks);
    }

    /// <summary>
    /// No host is needed: the call itself must refuse to run and name OnGUI in its message.
    /// </summary>
    [Fact]
    public void Gui_calls_outside_OnGUI_fail_with_a_clear_message()
    {
        var e = Assert.Throws<InvalidOperationException>(() => GUI.Label(new Rect(0, 0, 10, 10), "x"));
        Assert.Contains("OnGUI", e.Message);
    }
}
