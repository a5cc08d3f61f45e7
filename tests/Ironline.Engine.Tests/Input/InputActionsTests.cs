/*
 * Tests named input actions that can be triggered by a key or a gamepad button, and the rules for
 * rebinding them. Every test starts from Rig, which defines two actions with distinct defaults and
 * reserves one key and one button. Simulated input is queued on the host and shows in an action's
 * state once a frame has run. Binding calls act at once, and refuse a clash with a message meant
 * for the player.
 */
using Ironline.Engine.Input;

namespace Ironline.Engine.Tests.Input;

public class InputActionsTests
{
    private static (Hosting.EngineHost host, InputActions actions, InputAction fire, InputAction pause) Rig()
    {
        var host = TestHost.Create();
        var actions = host.Input.actions;
        var fire = actions.Define("fire", "Fire", KeyCode.Space, PadButton.RightBumper);
        var pause = actions.Define("pause", "Pause", KeyCode.P, PadButton.Start);
        // The reason is worded to follow the key's display name, so a refusal reads "ESCAPE is the
        // back key".
        actions.ReserveKey(KeyCode.Escape, "is the back key");
        actions.ReservePad(PadButton.A, "taps where the pointer is");
        return (host, actions, fire, pause);
    }

    [Fact]
    public void An_action_reads_its_key_and_its_gamepad_button_and_follows_a_rebinding()
    {
        var (host, actions, fire, _) = Rig();
        using var _h = host;
        var seen = new List<string>();
        // Input must be queued before this call, because the action's state is read right after
        // the frame that applies it.
        void Frame()
        {
            host.RunFrame(TestHost.Frame);
            seen.Add($"{(fire.down ? "D" : "")}{(fire.held ? "H" : "")}{(fire.up ? "U" : "")}");
        }
        host.Input.SimulateKeyDown(KeyCode.Space);
        Frame();
        // Key and button change over within one frame. The button's press counts as a new "down"
        // although the action was already held, so this frame also reads "DH".
        host.Input.QueuePadButton(PadButton.RightBumper, true);
        host.Input.SimulateKeyUp(KeyCode.Space);
        Frame();   // the button still holds it: no "up"
        host.Input.QueuePadButton(PadButton.RightBumper, false);
        Frame();
        Assert.True(actions.BindKey(fire, KeyCode.F, out _));
        host.Input.SimulateKeyPress(KeyCode.Space);
        Frame();   // the old key does nothing now
        // A press and release inside one frame still reports both edges, with nothing held at its
        // end: "DU".
        host.Input.SimulateKeyPress(KeyCode.F);
        Frame();
        Assert.Equal(new[] { "DH", "DH", "U", "", "DU" }, seen);
    }

    [Theory]
    [InlineData(KeyCode.P, "P is already used for Pause")]
    [InlineData(KeyCode.Escape, "ESCAPE is the back key")]
    public void A_key_in_use_or_kept_is_refused_with_a_message_and_the_binding_stays(KeyCode key, string message)
    {
        var (host, actions, fire, pause) = Rig();
        using var _h = host;
        int changes = 0;
        actions.Changed += () => changes++;
        Assert.False(actions.BindKey(fire, key, out string? refusal));
        Assert.Equal(message, refusal);
        Assert.Equal((KeyCode.Space, KeyCode.P), (fire.key, pause.key));
        // A refused binding raises no Changed event, so listeners hear only of real changes.
        Assert.Equal(0, changes);
        // Its own key again, or no key at all, is always fine.
        Assert.True(actions.BindKey(pause, KeyCode.P, out _));
        Assert.True(actions.BindKey(pause, KeyCode.None, out _));
        // This succeeds only because pause gave up P on the line before. The same request was
        // refused while pause still held it.
        Assert.True(actions.BindKey(fire, KeyCode.P, out _));
        Assert.Equal(fire, actions.UsingKey(KeyCode.P));
    }

    [Fact]
    public void Gamepad_buttons_are_refused_the_same_way_and_a_reset_restores_every_default()
    {
        var (host, actions, fire, pause) = Rig();
        using var _h = host;
        Assert.False(actions.BindPad(fire, PadButton.Start, out string? taken));
        Assert.Equal("START is already used for Pause", taken);
        Assert.False(actions.BindPad(fire, PadButton.A, out string? kept));
        Assert.Equal("A taps where the pointer is", kept);
        Assert.True(actions.BindPad(fire, PadButton.Y, out _));
        Assert.True(actions.BindKey(pause, KeyCode.O, out _));
        // Rig does not define this action, the input already has it. Clearing its key checks that
        // the reset reaches such actions too, and that None is overwritten like any other binding.
        Assert.True(actions.BindKey(actions.Get(EngineActions.Screenshot)!, KeyCode.None, out _));

        actions.ResetToDefaults();
        Assert.Equal((KeyCode.Space, PadButton.RightBumper, KeyCode.P), (fire.key, fire.pad, pause.key));
        Assert.Equal(KeyCode.F12, actions.Get(EngineActions.Screenshot)!.key);
    }

    [Fact]
    public void Loaded_bindings_that_clash_fall_back_to_the_default_or_to_none()
    {
        var (host, actions, fire, pause) = Rig();
        using var _h = host;
        actions.Load(fire, KeyCode.P, PadButton.A);      // P is pause's, A is kept
        Assert.Equal((KeyCode.Space, PadButton.RightBumper), (fire.key, fire.pad));
        // Key and button are judged separately: the clashing Space falls back to P, while the free
        // X is kept.
        actions.Load(pause, KeyCode.Space, PadButton.X);  // Space is fire's and pause's own default is free
        Assert.Equal((KeyCode.P, PadButton.X), (pause.key, pause.pad));
        // Display names are upper case with compound names split into words, and an unbound key
        // shows as a dash.
        Assert.Equal(("P", "START", "—", "LEFT SHIFT", "D-PAD UP"),
            (InputNames.Key(KeyCode.P), InputNames.Pad(PadButton.Start), InputNames.Key(KeyCode.None), InputNames.Key(KeyCode.LeftShift),
             InputNames.Pad(PadButton.DPadUp)));
    }
}
