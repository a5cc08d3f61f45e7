/*
 * Checks how simulated pointer, key, axis and acceleration input reads frame by frame. The
 * Simulate calls queue events, and the next frame applies them before behaviours tick, so a test
 * queues input, runs a frame and then reads. Down and up flags last for one frame, while held
 * state and pointer position carry over. Two tests read through a behaviour that records one entry
 * per Update, which gives the sequence as game code sees it.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Input;

namespace Ironline.Engine.Tests.Input;

public class InputTests
{
    /// <summary>Reads the pointer the way a behaviour's frame tick sees it.</summary>
    private sealed class PointerReader : Behaviour
    {
        public readonly List<string> frames = new();
        protected override void Update()
        {
            var i = Input;
            string touch = i.touchCount > 0 ? i.GetTouch(0).phase.ToString() : "-";
            // Writes D, H and U for pressed, held and released, then the touch phase. An idle
            // frame has no letters and gives " -".
            frames.Add($"{(i.GetMouseButtonDown(0) ? "D" : "")}{(i.GetMouseButton(0) ? "H" : "")}{(i.GetMouseButtonUp(0) ? "U" : "")} {touch}");
        }
    }

    [Fact]
    public void A_press_released_within_one_frame_still_reads_as_a_press_and_a_release()
    {
        using var host = TestHost.Create();
        var r = host.CreateObject("reader").AddComponent<PointerReader>();

        host.Input.SimulateClick(new Vector2(10, 10));
        host.RunFrame(TestHost.Frame);
        host.RunFrame(TestHost.Frame);

        // Both edges land in the same frame. There is no H, as the button is already up when
        // Update reads it, and the touch still shows Began so that a tap is not lost.
        Assert.Equal(new[] { "DU Began", " -" }, r.frames);
    }

    [Fact]
    public void A_held_press_walks_the_touch_through_began_moved_stationary_ended()
    {
        using var host = TestHost.Create();
        var r = host.CreateObject("reader").AddComponent<PointerReader>();

        host.Input.SimulatePointerDown(new Vector2(100, 100));
        host.RunFrame(TestHost.Frame);
        host.Input.SimulatePointerMove(new Vector2(130, 90));
        host.RunFrame(TestHost.Frame);
        // Read between frames, while the values of the last one still stand: (130, 90) minus (100,
        // 100).
        Assert.Equal(new Vector2(30, -10), host.Input.GetTouch(0).deltaPosition);
        host.RunFrame(TestHost.Frame);
        host.Input.SimulatePointerUp();
        host.RunFrame(TestHost.Frame);
        host.RunFrame(TestHost.Frame);

        Assert.Equal(new[] { "DH Began", "H Moved", "H Stationary", "U Ended", " -" }, r.frames);
        Assert.Equal(new Vector3(130, 90, 0), host.Input.mousePosition);
        // The touch still counts in the frame it ends and is gone one frame later, after which
        // index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Input.GetTouch(0));
    }

    [Fact]
    public void Keys_read_down_held_and_up_in_the_right_frames()
    {
        using var host = TestHost.Create();
        var input = host.Input;

        input.SimulateKeyDown(KeyCode.Escape);
        host.RunFrame(TestHost.Frame);
        Assert.True(input.GetKeyDown(KeyCode.Escape) && input.GetKey(KeyCode.Escape) && input.anyKeyDown);
        host.RunFrame(TestHost.Frame);
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.True(input.GetKey(KeyCode.Escape));
        input.SimulateKeyUp(KeyCode.Escape);
        host.RunFrame(TestHost.Frame);
        Assert.True(input.GetKeyUp(KeyCode.Escape));
        // In the frame of the release the key reads as up and no longer as held.
        Assert.False(input.GetKey(KeyCode.Escape) || input.anyKey);

        input.SimulateKeyPress(KeyCode.Space);
        host.RunFrame(TestHost.Frame);
        Assert.True(input.GetKeyDown(KeyCode.Space) && input.GetKeyUp(KeyCode.Space));
        // A code no event has used reads as not pressed instead of throwing.
        Assert.False(input.GetKeyDown((KeyCode)9999));
    }

    [Fact]
    public void Horizontal_eases_toward_the_keys_snaps_on_reversal_and_falls_back_when_released()
    {
        using var host = TestHost.Create();
        var input = host.Input;
        const float dt = 0.05f;

        input.SimulateKeyDown(KeyCode.D);
        host.RunFrame(dt);
        // The eased value moves by 3 a second, so 0.05 s gives 0.15, while the raw axis jumps
        // straight to 1.
        Assert.Equal(0.15f, input.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        // At 0.15 a frame the value needs seven frames to reach 1; these ten also show that it
        // stops there.
        for (int i = 0; i < 10; i++) host.RunFrame(dt);
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        input.SimulateKeyUp(KeyCode.D);
        input.SimulateKeyDown(KeyCode.LeftArrow);
        host.RunFrame(dt);
        // Easing back from 1 without the snap would have given 0.85.
        Assert.Equal(-0.15f, input.GetAxis("Horizontal"), 4); // snapped through 0 first

        input.SimulateKeyUp(KeyCode.LeftArrow);
        host.RunFrame(dt);
        // The fall takes the value from -0.15 to 0 in one frame and does not carry it past.
        Assert.Equal(0f, input.GetAxis("Horizontal"), 4);

        // Both directions held cancel out.
        input.SimulateKeyDown(KeyCode.W);
        input.SimulateKeyDown(KeyCode.S);
        host.RunFrame(dt);
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void On_screen_contributions_add_to_the_keys_and_the_sum_stays_within_minus_one_to_one()
    {
        using var host = TestHost.Create();
        var input = host.Input;
        input.SetVirtualAxis("Horizontal", 0.5f);
        input.SetVirtualAxis("Turn", -0.25f);
        input.SimulateKeyDown(KeyCode.RightArrow);
        for (int i = 0; i < 30; i++) host.RunFrame(TestHost.Frame);

        // The key has eased to 1 and the on-screen part adds 0.5; the sum of 1.5 is held to 1.
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        // No key is down for this axis, so the contribution comes through alone, with its sign.
        Assert.Equal(-0.25f, input.GetAxis("Turn"));
        input.ClearVirtualAxis("Horizontal");
        // Clearing removes only the on-screen part; the key is still held and gives 1 by itself.
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        input.SimulateKeyUp(KeyCode.RightArrow);
        input.SetVirtualAxis("Horizontal", -0.4f);
        for (int i = 0; i < 30; i++) host.RunFrame(TestHost.Frame);
        // After 30 frames the released key's share has fallen to 0, which leaves the contribution
        // alone.
        Assert.Equal(-0.4f, input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Mouse_axes_report_movement_and_wheel_and_an_unknown_axis_logs_once()
    {
        using var host = TestHost.Create();
        var input = host.Input;
        input.SimulatePointerMove(new Vector2(100, 100));
        // Settles the pointer at (100, 100), so that the next frame's movement is measured from
        // there and not from its starting place.
        host.RunFrame(TestHost.Frame);
        input.SimulatePointerMove(new Vector2(120, 95));
        input.SimulateScroll(2f);
        host.RunFrame(TestHost.Frame);

        // The pointer went 20 right and 5 down, and the wheel turned by 2. Each is reported at a
        // tenth: 2, -0.5 and 0.2.
        Assert.Equal(2f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(-0.5f, input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, input.GetAxis("Mouse ScrollWheel"), 4);

        Assert.Equal(0f, input.GetAxis("Jump"));
        Assert.Equal(0f, input.GetAxis("Jump"));
        // Both reads return 0, but only the first logs, so code that polls a wrong name does not
        // flood the log.
        Assert.Single(host.Errors());
    }

    [Fact]
    public void Acceleration_is_zero_until_a_device_reports_one()
    {
        using var host = TestHost.Create();
        host.RunFrame(TestHost.Frame);
        Assert.Equal(Vector3.Zero, host.Input.acceleration);
        host.Input.SimulateAcceleration(new Vector3(0.1f, -0.9f, 0.2f));
        host.RunFrame(TestHost.Frame);
        // No new report arrives for this second frame, so the last reading must be kept and not
        // drop back to zero.
        host.RunFrame(TestHost.Frame);
        Assert.Equal(new Vector3(0.1f, -0.9f, 0.2f), host.Input.acceleration);
    }
}
