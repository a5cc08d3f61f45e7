/*
 * Checks the camera scripts and a few device scripts by running a headless host frame by frame and
 * reading the transforms that result. Input is simulated on the host before the frame that is to
 * see it, so the order of Simulate and RunFrame calls matters throughout. Angles are compared
 * through DeltaAngle, which gives the signed shortest difference, so that 359.99 and 0 count as
 * neighbours and 340 reads as -20. Random movement is checked by bounds and by its behaviour over
 * time, other movement by worked-out numbers.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;
using Ironline.Game.Platform;
using Ironline.Game.Unplaced;

namespace Ironline.Game.Tests.Behaviours;

public class NoiseAndShakeTests
{
    [Fact]
    public void Perlin_noise_is_smooth_within_0_1_and_one_half_on_the_lattice()
    {
        float min = 1f, max = 0f, biggestStep = 0f;
        for (int i = 0; i < 20000; i++)
        {
            // Walks a slanting line from x = -50 to about 296, which covers negative coordinates
            // and more than one period of 256.
            float x = i * 0.0173f - 50f, y = i * 0.0091f + 3.3f;
            float v = PerlinNoise.Sample(x, y);
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(PerlinNoise.Sample(x + 0.001f, y) - v));
        }
        // It spans most of the range and never jumps.
        Assert.True(min < 0.2f && max > 0.8f, $"{min}..{max}");
        // A step of 0.001 may change the value by less than 0.01, which bounds the slope at about
        // 10 per unit.
        Assert.True(biggestStep < 0.01f, $"step {biggestStep}");
        Assert.Equal(0.5f, PerlinNoise.Sample(7f, -3f), 5);
        // The pattern repeats after 256 in both axes, shifted here in opposite directions; three
        // decimals allow for the coarser floats at larger coordinates.
        Assert.Equal(PerlinNoise.Sample(1.3f, 2.7f), PerlinNoise.Sample(1.3f + 256f, 2.7f - 256f), 3);
    }

    [Fact]
    public void Shake_with_both_radii_zero_holds_its_starting_position_exactly()
    {
        using var host = TestHost.Create();
        var cam = host.CreateObject("cam");
        var start = new Vector3(2f, 5f, -9f);
        cam.transform.position = start;
        cam.AddComponent<CameraShake>(s => { s.bigRadius = 0f; s.smallRadius = 0f; });
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame(TestHost.Frame);
            // Compared without tolerance: with no radius the script has to write back the very
            // position it started from, with no rounding drift.
            Assert.Equal(start, cam.transform.position);
        }
    }

    [Fact]
    public void Shake_stays_within_its_radii_in_x_and_y_and_keeps_coming_back_across_its_centre()
    {
        using var host = TestHost.Create(seed: 7);
        var cam = host.CreateObject("cam");
        var start = new Vector3(2f, 5f, -9f);
        cam.transform.position = start;
        cam.AddComponent<CameraShake>();
        // The script keeps its default radii here, so this bound, the larger radius plus the
        // smaller, has to follow if those defaults change.
        float bound = 3f + 0.5f;
        int crossingsX = 0, crossingsY = 0;
        float lastX = 0f, lastY = 0f, farthest = 0f;
        for (int i = 0; i < 60 * 60; i++)
        {
            // Something else moving the camera is overwritten next frame.
            if (i == 100) cam.transform.position += new Vector3(0f, 0f, 40f);
            host.RunFrame(TestHost.Frame);
            var d = cam.transform.position - start;
            Assert.InRange(d.X, -bound, bound);
            Assert.InRange(d.Y, -bound, bound);
            // Holds at frame 100 too, although the camera was pushed 40 units in Z just before:
            // the script writes its whole position from the remembered start instead of adding to
            // the current one.
            Assert.Equal(0f, d.Z);
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
            // The first frame is left out because the last value is still its initial 0, whose
            // sign would make a false crossing.
            if (i > 0 && MathF.Sign(d.X) != MathF.Sign(lastX)) crossingsX++;
            if (i > 0 && MathF.Sign(d.Y) != MathF.Sign(lastY)) crossingsY++;
            lastX = d.X;
            lastY = d.Y;
        }
        // A minute of shake wanders widely but keeps returning through its centre rather than drifting off.
        Assert.True(farthest > 1f, $"farthest {farthest}");
        Assert.True(crossingsX >= 10 && crossingsY >= 10, $"{crossingsX} / {crossingsY}");
    }
}

public class OrbitAndDragTests
{
    /// <summary>
    /// The yaw falls by speed × seconds and wraps: 0 - 90 gives 270, 0 - 360 gives 0 and 0 - 30
    /// gives 330. At speed 0 the starting yaw of 20 has to stay.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f, 270f)]
    [InlineData(1f, 360f, 0f)]
    [InlineData(30f, 1f, 330f)]
    [InlineData(0f, 5f, 20f)]
    public void Orbit_turns_the_yaw_down_at_its_speed_in_degrees_per_second(float speed, float seconds, float yaw)
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("cam");
        go.transform.eulerAngles = new Vector3(15f, speed == 0f ? 20f : 0f, 0f);
        go.AddComponent<camOrbit>(o => o.speed = speed);
        host.Step(seconds);
        Assert.Equal(0f, Mathf.DeltaAngle(yaw, go.transform.eulerAngles.Y), 1);
        Assert.Equal(15f, go.transform.eulerAngles.X, 2);
    }

    /// <summary>
    /// Builds a target and a drag camera and runs one frame, so the camera has already taken up its
    /// angles on return. The host is handed over undisposed; the caller must dispose it.
    /// </summary>
    private static (EngineHost host, GameObject cam, CameraMouseDrag drag) DragRig(Vector3 targetAt, float startPitch = 20f)
    {
        var host = TestHost.Create();
        var target = host.CreateObject("train");
        target.transform.position = targetAt;
        var cam = host.CreateObject("cam");
        cam.transform.eulerAngles = new Vector3(startPitch, 30f, 0f);
        var drag = cam.AddComponent<CameraMouseDrag>(d => d.target = target.transform);
        // Gives the pointer a known place before the drag, so that a later move is measured from
        // there.
        host.Input.SimulatePointerMove(new Vector2(400f, 300f));
        host.RunFrame(TestHost.Frame);
        return (host, cam, drag);
    }

    /// <summary>Presses, drags by <paramref name="pixels"/> in one frame and releases in the next.</summary>
    private static void DragOnce(EngineHost host, Vector2 pixels)
    {
        // Pressing where the pointer already is keeps the press from adding any movement of its
        // own.
        var at = new Vector2(host.Input.mousePosition.X, host.Input.mousePosition.Y);
        host.Input.SimulatePointerDown(at);
        host.RunFrame(TestHost.Frame);
        host.Input.SimulatePointerMove(at + pixels);
        host.RunFrame(TestHost.Frame);
        // No frame runs after the release, so on return the camera shows the drag alone and the
        // caller's next frame is the first of the inertia.
        host.Input.SimulatePointerUp();
    }

    [Fact]
    public void A_one_frame_drag_kicks_the_yaw_12_degrees_then_the_inertia_decays_to_rest()
    {
        var (host, cam, _) = DragRig(new Vector3(0f, 1f, 0f));
        using var _h = host;
        float yaw0 = cam.transform.eulerAngles.Y;

        // 10 pixels is one unit of "Mouse X": 120 × 1 × 5 × 0.02 = 12 degrees.
        DragOnce(host, new Vector2(10f, 0f));
        float yaw1 = cam.transform.eulerAngles.Y;
        Assert.Equal(12f, Mathf.DeltaAngle(yaw0, yaw1), 3);

        // Released: each frame turns a little less (factor 1 − 2/60), never reversing.
        float previousStep = 12f, turned = 12f, last = yaw1;
        // Eight seconds are 480 frames; 12 × (58/60)^480 is far below the 0.01 asked for at the
        // end.
        for (int i = 0; i < 60 * 8; i++)
        {
            host.RunFrame(TestHost.Frame);
            float now = cam.transform.eulerAngles.Y;
            float step = Mathf.DeltaAngle(last, now);
            Assert.InRange(step, 0f, previousStep + 1e-3f);
            // The first free frame turns 12 × 58/60 = 11.6 degrees.
            if (i == 0) Assert.Equal(12f * (1f - 2f / 60f), step, 3);
            previousStep = step;
            turned += step;
            last = now;
        }
        // The decay sums to 12 / (2/60) = 360 degrees, and by then the view has stopped.
        Assert.Equal(360f, turned, 0);
        Assert.True(previousStep < 1e-2f, $"still turning {previousStep}");
    }

    [Theory]
    [InlineData(300f, -20f, -20f)]     // dragging up tilts down to the lowest pitch at once
    [InlineData(-300f, 80f, 80f)]      // dragging down tilts up to the highest
    [InlineData(4000f, 0f, -20f)]      // a pitch beyond a full turn counts as level, until the inertia has waned
    public void Pitch_stays_within_its_limits(float dy, float pitchAfterDrag, float pitchAtRest)
    {
        var (host, cam, _) = DragRig(new Vector3(3f, 1f, -2f));
        using var _h = host;
        DragOnce(host, new Vector2(0f, dy));
        Assert.Equal(pitchAfterDrag, Mathf.DeltaAngle(0f, cam.transform.eulerAngles.X), 2);
        for (int i = 0; i < 240; i++)
        {
            host.RunFrame(TestHost.Frame);
            float p = Mathf.DeltaAngle(0f, cam.transform.eulerAngles.X);
            // The small slack covers rounding when the pitch is turned into a rotation and read
            // back as Euler angles.
            Assert.InRange(p, -20f - 1e-3f, 80f + 1e-3f);
        }
        Assert.Equal(pitchAtRest, Mathf.DeltaAngle(0f, cam.transform.eulerAngles.X), 2);
    }

    /// <summary>
    /// A tilt of -10 comes back from eulerAngles as 350. Clamped as it stands, that would jump to
    /// the upper limit of 80, so it must be brought to -10 first; -35 is then clamped to -20.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(-10f, -10f)]   // a camera tilted up keeps its tilt rather than reading as 350
    [InlineData(-35f, -20f)]
    public void The_drag_camera_starts_from_its_own_angles_within_the_limits(float startPitch, float pitch)
    {
        var (host, cam, _) = DragRig(Vector3.Zero, startPitch);
        using var _h = host;
        Assert.Equal(pitch, Mathf.DeltaAngle(0f, cam.transform.eulerAngles.X), 2);
        Assert.Equal(30f, cam.transform.eulerAngles.Y, 2);
    }

    /// <summary>
    /// From a starting distance of 5, a notch is 0.1 wheel units and so moves 0.5: two notches in
    /// give 5 - 1 = 4, four out give 5 + 2 = 7. A hundred either way would reach -45 or 55 and
    /// stops at 0.5 or 15.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f)]
    [InlineData(-4f, 7f)]
    [InlineData(100f, 0.5f)]
    [InlineData(-100f, 15f)]
    public void The_wheel_zooms_5_units_per_wheel_unit_within_its_bounds(float notches, float distance)
    {
        var (host, cam, drag) = DragRig(new Vector3(3f, 1f, -2f));
        using var _h = host;
        host.Input.SimulateScroll(notches);
        host.RunFrame(TestHost.Frame);
        Assert.Equal(distance, drag.distance, 4);
        // The camera sits at that distance and looks straight at the target.
        var toTarget = new Vector3(3f, 1f, -2f) - cam.transform.position;
        Assert.Equal(distance, toTarget.Length(), 3);
        // A dot product above 0.9999 allows less than one degree between the view and the target.
        Assert.True(Vector3.Dot(Vector3.Normalize(toTarget), cam.transform.forward) > 0.9999f);
    }

    [Fact]
    public void Without_a_target_the_drag_camera_stays_where_it_is()
    {
        using var host = TestHost.Create();
        var cam = host.CreateObject("cam");
        cam.transform.position = new Vector3(1f, 2f, 3f);
        cam.AddComponent<CameraMouseDrag>();
        host.Input.SimulateScroll(3f);
        // Scroll and drag both arrive while the target is null; the script must neither move the
        // camera nor log an error.
        DragOnce(host, new Vector2(50f, 20f));
        host.Run(5, TestHost.Frame);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.transform.position);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Mouse_rotate_circles_left_until_the_pointer_moves_left_then_right()
    {
        using var host = TestHost.Create();
        var target = host.CreateObject("train");
        var cam = host.CreateObject("cam");
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<CameraMouseRotate>(r => { r.target = target.transform; r.RotationSpeed = 6f; });
        host.Input.SimulatePointerMove(new Vector2(500f, 300f));
        host.RunFrame(TestHost.Frame);

        host.Step(1f);
        // The camera starts 10 units straight behind the target, so 4 units sideways is a turn of
        // roughly 24 degrees or more along the circle.
        Assert.True(cam.transform.position.X < -4f, $"{cam.transform.position}");
        Assert.True(Vector3.Dot(Vector3.Normalize(-cam.transform.position), cam.transform.forward) > 0.999f);

        // A move to the right keeps it going left; one to the left turns it round.
        host.Input.SimulatePointerMove(new Vector2(520f, 300f));
        host.RunFrame(TestHost.Frame);
        // Read after the frame that handles the move, so the comparison below shows the direction
        // that was kept, not the moment of change.
        float x = cam.transform.position.X;
        host.RunFrame(TestHost.Frame);
        Assert.True(cam.transform.position.X < x);
        host.Input.SimulatePointerMove(new Vector2(480f, 300f));
        host.RunFrame(TestHost.Frame);
        x = cam.transform.position.X;
        host.Step(0.5f);
        // The pointer has been still for this half second, so the new direction must last beyond
        // the frame in which it moved.
        Assert.True(cam.transform.position.X > x + 2f, $"{x} -> {cam.transform.position.X}");
    }
}

public class AccelerometerAndCursorTests
{
    /// <summary>The yaw and pitch of each physics tick, with the acceleration fed for that tick.</summary>
    private static (float yaw, float pitch)[] Turns(float[] xs, float[] ys, out string label)
    {
        // A fresh host for each call keeps the remembered tilt of one series out of the next; the
        // label is copied out before the host is disposed.
        using var host = TestHost.Create();
        var text = host.CreateObject("label").AddComponent<Text>();
        var go = host.CreateObject("phone");
        go.AddComponent<AccelerometerScript>(a => a.iPxText = text);
        var turns = new (float, float)[xs.Length];
        for (int i = 0; i < xs.Length; i++)
        {
            var before = go.transform.rotation;
            host.Input.SimulateAcceleration(new Vector3(xs[i], ys[i], -1f));
            // One frame of the physics step runs exactly one physics tick.
            host.RunFrame(host.Time.fixedDeltaTime);
            // Each tick turns about its own up axis, then its own left axis: that is Euler(−pitch, yaw, 0) locally.
            var e = Quat.ToEuler(Quaternion.Inverse(before) * go.transform.rotation);
            // The Euler pitch is negated to undo the minus in the turn, so a positive sign means
            // the same for both axes.
            turns[i] = (Mathf.DeltaAngle(0f, e.Y), -Mathf.DeltaAngle(0f, e.X));
        }
        label = text.text;
        return turns;
    }

    /// <summary>
    /// Each row pairs the readings with the sign of the turn expected in the same tick. The first
    /// tick is 0 in every row, whatever the reading, as turning begins with the second. In the last
    /// row 0.504 and 0.496 both round to 0.5, so the direction set by the rise from 0 stays.
    /// </summary>
    public static TheoryData<float[], int[]> Tilts => new()
    {
        // Start, then still: turns positively from the second tick.
        { new[] { 0f, 0f, 0f, 0f }, new[] { 0, 1, 1, 1 } },
        // A rise turns negatively and holds while unchanged; a fall turns back; a rise again turns negatively.
        { new[] { 0f, 0f, 0.5f, 0.5f, 0.2f, 0.2f, 0.9f }, new[] { 0, 1, -1, -1, 1, 1, -1 } },
        // A first reading above the start's remembered 0 turns negatively at once.
        { new[] { 0.3f, 0.6f, 0.6f }, new[] { 0, -1, -1 } },
        // Changes that vanish at two decimals keep the direction.
        { new[] { 0f, 0.5f, 0.504f, 0.496f }, new[] { 0, -1, -1, -1 } },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void Both_machines_turn_2_degrees_a_tick_in_the_direction_of_the_last_rounded_change(float[] tilt, int[] sign)
    {
        var still = new float[tilt.Length];
        // One series is fed to X with Y at rest, then to Y with X at rest. The resting axis turns
        // as well, so it is the split into yaw and pitch that lets each be checked alone.
        var yawTurns = Turns(tilt, still, out _);
        var pitchTurns = Turns(still, tilt, out _);
        for (int i = 0; i < tilt.Length; i++)
        {
            // 100 degrees per second over a 0.02 s tick.
            Assert.Equal(2f * sign[i], yawTurns[i].yaw, 3);
            Assert.Equal(2f * sign[i], pitchTurns[i].pitch, 3);
        }
    }

    [Fact]
    public void A_device_lying_still_turns_100_degrees_a_second_in_both_axes_and_shows_its_tilt()
    {
        // The first tick does not turn, so 51 ticks give 50 turns of 2 degrees, 100 in all.
        var ticks = 51;
        var turns = Turns(new float[ticks], new float[ticks], out string shown);
        float yaw = 0f, pitch = 0f;
        for (int i = 1; i < ticks; i++) { yaw += turns[i].yaw; pitch += turns[i].pitch; }
        Assert.Equal(100f, yaw, 2);
        Assert.Equal(100f, pitch, 2);
        Assert.Equal("x=0", shown);

        // The label shows X rounded to two decimals, without padding zeros (see "x=0" above), and
        // one tick is enough to fill it.
        Turns(new[] { 0.1234f }, new[] { 0f }, out shown);
        Assert.Equal("x=0.12", shown);
    }

    [Fact]
    public void Custom_cursor_puts_the_hot_spot_at_the_texture_centre()
    {
        using var host = TestHost.Create();
        var texture = new Texture2D(32, 32);
        // No frame is run afterwards, so the cursor has to be set while the component is being
        // added; half of 32 gives the hot spot of 16.
        host.CreateObject("cursor").AddComponent<CustomCursor>(c => c.m_cursorTexture = texture);
        Assert.Same(texture, host.Input.cursor.texture);
        Assert.Equal(new Vector2(16f, 16f), host.Input.cursor.hotspot);
        Assert.Equal(CursorMode.Auto, host.Input.cursor.mode);
    }
}
