/*
 * Checks the rigid body simulation from the outside: bodies are set up through the fixture
 * helpers, time is advanced, and positions, velocities, sleep state and contact events are
 * compared with simple mechanics. Tests that need game callbacks or long runs advance the host
 * with Step or RunFrame, while those that need exact arithmetic call host.Physics.Step with a
 * chosen step length. Each test owns its host, so no state passes between them. Tolerances are
 * tight where the result is exact and wider where the contact solver has a say.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>Drives a kinematic body on the physics tick.</summary>
    public sealed class FixedMover : Behaviour
    {
        public Vector3 velocity;
        /// <summary>
        /// Moves the transform and leaves the body alone; the physics has to work out the body's
        /// velocity from that movement, which the paddle test relies on.
        /// </summary>
        protected override void FixedUpdate() => transform.position += velocity * Time.deltaTime;
    }

    /// <summary>
    /// Gives the world height of the lowest corner of a box centred on the object. The size is in
    /// local units, since TransformPoint applies the object's own scale and rotation.
    /// </summary>
    static float LowestCorner(GameObject go, Vector3 size)
    {
        float low = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign on x, y and z, so 0 to 7 visits each corner
            // once. For example i = 5 (binary 101) gives (0.5, −0.5, 0.5) times the size.
            var local = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            low = MathF.Min(low, go.transform.TransformPoint(local).Y);
        }
        return low;
    }

    [Fact]
    public void A_part_thrown_off_with_an_impulse_falls_tumbles_and_comes_to_rest_flat_on_the_ground()
    {
        using var host = TestHost.Create();
        host.Ground();
        // A loose tank part: kinematic and collider off while mounted, then let go as a wreck throws it.
        var size = new Vector3(0.8f, 0.3f, 0.5f);
        var part = host.At("part", new Vector3(0, 1.5f, 0), Quaternion.CreateFromYawPitchRoll(0.4f, 0.6f, 0.3f));
        var box = part.Box(size);
        box.enabled = false;
        var rb = part.Body(kinematic: true);
        rb.useGravity = false;
        // Half a second while mounted must leave the part where it is, so the fall measured later
        // starts from a known height of 1.5.
        host.Step(0.5f);
        Assert.Equal(1.5f, part.transform.position.Y, 4);

        box.enabled = true;
        rb.isKinematic = false;
        rb.useGravity = true;
        rb.AddForce(new Vector3(-0.15f, 0.2f, -0.2f), ForceMode.Impulse);
        // An impulse shows in the velocity at once, before any step. The two vectors are equal
        // because the body has a mass of 1.
        Assert.Equal(new Vector3(-0.15f, 0.2f, -0.2f), rb.velocity);

        float lowest = float.MaxValue;
        // Stops as soon as the body sleeps, with 240 frames as the limit. The lowest corner is
        // sampled after every frame, so a brief dip into the ground is caught even if the part
        // comes back up.
        for (int i = 0; i < 240 && !rb.IsSleeping(); i++)
        {
            host.RunFrame(TestHost.Frame);
            lowest = MathF.Min(lowest, LowestCorner(part, size));
        }
        Assert.True(rb.IsSleeping(), "the part should settle within four seconds");
        // The upper bound matters too: it proves that the part came down at all.
        Assert.InRange(lowest, -0.05f, 0.5f);                       // never sank through the ground
        Assert.InRange(LowestCorner(part, size), -0.015f, 0.005f);  // resting on it
        Vector3 up = part.transform.up, right = part.transform.right, fwd = part.transform.forward;
        // Takes the axis closest to vertical, whichever face the part landed on. Flat on a face
        // gives 1, while balancing at 45 degrees on an edge gives about 0.71; the limit of 0.999
        // allows a tilt of some 2.6 degrees.
        float flat = MathF.Max(MathF.Abs(up.Y), MathF.Max(MathF.Abs(right.Y), MathF.Abs(fwd.Y)));
        Assert.True(flat > 0.999f, $"rests on a face, not an edge (best axis {flat})");
        var landed = part.transform.position;
        Assert.True(new Vector2(landed.X, landed.Z).Length() < 1.5f, $"settled near where it fell, not flung away ({landed})");
        // Exact, because a sleeping body has its velocity cleared rather than left very small.
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void A_dropped_ball_bounces_a_little_then_rests()
    {
        using var host = TestHost.Create();
        host.Ground();
        var ball = host.At("ball", new Vector3(0, 3, 0));
        ball.Sphere(0.5f);
        var rb = ball.Body();
        bool rising = false;
        float peak = 0f;
        for (int i = 0; i < 300; i++)
        {
            host.RunFrame(TestHost.Frame);
            // The threshold keeps small solver corrections from counting as a bounce. The peak is
            // tracked only from then on, otherwise the starting height of 3 would win.
            if (rb.velocity.Y > 0.2f) rising = true;
            if (rising) peak = MathF.Max(peak, ball.transform.position.Y);
        }
        // The ball's centre falls from 3 to 0.5, so the expected rebound is 0.04 · 2.5 = 0.1 m,
        // and the range below leaves room on both sides of it.
        Assert.True(rising, "the ball should bounce");
        // Bounciness 0.2 on both sides: the rebound climbs about 0.2² of the 2.5 m drop.
        Assert.InRange(peak - 0.5f, 0.05f, 0.2f);
        Assert.InRange(ball.transform.position.Y, 0.49f, 0.505f); // resting, within the solver's 5 mm slop
        Assert.True(rb.IsSleeping());
    }

    [Fact]
    public void A_box_lands_on_a_box_and_both_rest_stacked()
    {
        using var host = TestHost.Create();
        host.Ground();
        var lower = host.At("lower", new Vector3(0, 0.5f, 0));
        lower.Box();
        lower.Body();
        // Offset and yawed so that the faces do not line up, yet with its centre still above the
        // lower box, so the stack can stand. It falls 1 m before they meet.
        var upper = host.At("upper", new Vector3(0.2f, 2.5f, 0.1f), PhysicsFixture.Yaw(20));
        upper.Box();
        var rb = upper.Body();
        host.Step(4f);
        Assert.True(rb.IsSleeping());
        Assert.Equal(1.5f, upper.transform.position.Y, 1);
        Assert.Equal(0.5f, lower.transform.position.Y, 1);
    }

    [Fact]
    public void Contact_callbacks_describe_the_other_side_once_per_touch()
    {
        using var host = TestHost.Create();
        var ground = host.Ground();
        var groundLog = ground.gameObject.AddComponent<PhysicsRecorder>();
        // Dropped from low enough not to bounce: one touch.
        var crate = host.At("crate", new Vector3(0, 0.65f, 0));
        // The bottom face starts 0.15 m above the ground. Under earth gravity that gives an impact
        // speed of √(2 · 9.81 · 0.15) ≈ 1.7 m/s, enough for the relative velocity check further
        // down.
        crate.Box();
        var rb = crate.Body();
        var crateLog = crate.AddComponent<PhysicsRecorder>();

        host.Step(2f);
        // Two seconds of resting contact add no further entries: the event marks the start of a
        // touch, not each step of it.
        Assert.Equal(new[] { "hit:Ground" }, crateLog.events);
        Assert.Equal(new[] { "hit:crate" }, groundLog.events);

        var seenByCrate = crateLog.collisions[0];
        Assert.Same(ground, seenByCrate.collider);
        // The ground has a collider but no rigid body, so the crate is told of none.
        Assert.Null(seenByCrate.rigidbody);
        Assert.True(seenByCrate.contacts.Length >= 1);
        var contact = seenByCrate.contacts[0];
        Assert.True(contact.normal.Y > 0.99f, "normal points from the ground toward the crate");
        Assert.InRange(contact.point.Y, -0.05f, 0.05f);
        Assert.Same(crate.GetComponent<BoxCollider>(), contact.thisCollider);
        // The sign shows the convention: the velocity is that of the receiving side relative to
        // the other.
        Assert.True(seenByCrate.relativeVelocity.Y < -1f, "it was falling when it struck");

        var seenByGround = groundLog.collisions[0];
        Assert.Same(rb, seenByGround.rigidbody);
        Assert.Same(crate, seenByGround.gameObject);
        // Each side gets the normal pointing toward itself, so the ground sees it reversed.
        Assert.True(seenByGround.contacts[0].normal.Y < -0.99f);

        // Lifted away: the contact ends on both sides.
        crate.transform.position = new Vector3(0, 10, 0);
        // One frame is enough to notice the separation, and the end is reported once per side like
        // the start.
        host.RunFrame(0.02f);
        Assert.Equal(new[] { "hit:Ground", "part:Ground" }, crateLog.events);
        Assert.Equal(new[] { "hit:crate", "part:crate" }, groundLog.events);
    }

    /// <summary>
    /// Force gives 10 / 2 · 0.02 = 0.1 and acceleration 10 · 0.02 = 0.2, as mass plays no part
    /// there. Both wait for the step. Impulse gives 10 / 2 = 5 and velocity change 10, both at
    /// once.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceModes() => new()
    {
        // mode, velocity right after the call, after one 0.02 s step (force 10 on mass 2)
        { ForceMode.Force, 0f, 0.1f },
        { ForceMode.Acceleration, 0f, 0.2f },
        { ForceMode.Impulse, 5f, 5f },
        { ForceMode.VelocityChange, 10f, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Force_modes_change_velocity_by_the_right_amount_at_the_right_time(ForceMode mode, float now, float afterStep)
    {
        using var host = TestHost.Create();
        var go = host.At("probe", Vector3.Zero);
        go.Box();
        var rb = go.AddComponent<Rigidbody>(b => { b.mass = 2f; b.useGravity = false; b.angularDrag = 0f; });
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(now, rb.velocity.X, 4);
        // Steps the physics directly, so exactly one step of known length runs per call.
        host.Physics.Step(0.02f);
        Assert.Equal(afterStep, rb.velocity.X, 4);
        host.Physics.Step(0.02f);
        Assert.Equal(afterStep, rb.velocity.X, 4); // forces last one step only
        // Two steps of 0.02 s make 0.04 s at full speed. In the force row that is 0.004; moving by
        // the old velocity would give only 0.002.
        Assert.Equal(afterStep * 0.04f, go.transform.position.X, 4); // semi-implicit: each step moves by its new velocity
    }

    [Fact]
    public void A_head_on_collision_keeps_momentum_and_bounces_by_the_materials()
    {
        using var host = TestHost.Create();
        var a = host.At("a", new Vector3(-3, 0, 0));
        a.Sphere(0.5f);
        var ra = a.AddComponent<Rigidbody>(b => { b.useGravity = false; b.mass = 1f; });
        var b = host.At("b", new Vector3(3, 0, 0));
        b.Sphere(0.5f);
        var rbB = b.AddComponent<Rigidbody>(x => { x.useGravity = false; x.mass = 3f; });
        ra.velocity = new Vector3(8, 0, 0);
        host.Step(1.5f);
        // With masses 1 and 3 and restitution 0.2 the speeds should end near 0.8 and 2.4: momentum
        // 0.8 + 3 · 2.4 = 8, separation 2.4 − 0.8 = 1.6.
        float momentum = ra.velocity.X * 1f + rbB.velocity.X * 3f;
        Assert.Equal(8f, momentum, 1);
        // Restitution 0.2: the separation speed is a fifth of the approach speed.
        Assert.Equal(0.2f * 8f, rbB.velocity.X - ra.velocity.X, 1);
        Assert.True(b.transform.position.X > 3.5f);
    }

    [Fact]
    public void A_kinematic_paddle_follows_its_transform_and_shoves_a_resting_box()
    {
        using var host = TestHost.Create();
        host.Ground();
        var crate = host.At("crate", new Vector3(0, 0.5f, 0));
        crate.Box();
        var rb = crate.Body();
        var paddle = host.At("paddle", new Vector3(-2, 0.5f, 0));
        paddle.Box(new Vector3(0.2f, 1, 2));
        var kin = paddle.Body(kinematic: true);
        host.Step(1f);
        // The crate has to be asleep first, so the push also proves that a moving kinematic body
        // wakes it.
        Assert.True(rb.IsSleeping());

        paddle.AddComponent<FixedMover>(m => m.velocity = new Vector3(2, 0, 0));
        host.Step(1.5f);
        // Nothing ever sets this velocity; it comes from the transform moving 2 m each second.
        Assert.Equal(2f, kin.velocity.X, 2);
        Assert.Equal(0.5f, paddle.transform.position.Y, 4); // no gravity on a kinematic body
        // The paddle travels 3 m to x = 1 and meets the crate after 1.4 m, so the crate should end
        // near or beyond x = 1.6.
        Assert.True(crate.transform.position.X > 0.4f, "the paddle pushed the crate along");
        Assert.True(crate.transform.position.X > paddle.transform.position.X, "and did not pass through it");
    }

    [Fact]
    public void Frozen_rotation_and_position_axes_hold()
    {
        using var host = TestHost.Create();
        host.Ground();
        var tilt = Quaternion.CreateFromYawPitchRoll(0, 0, 0.5f);
        var go = host.At("crate", new Vector3(0, 2, 0), tilt);
        go.Box();
        var rb = go.AddComponent<Rigidbody>(b => b.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX);
        // Unhindered, this would carry the crate 10 m along x in two seconds. The y axis stays
        // free, so it still falls to the ground.
        rb.AddForce(new Vector3(5, 0, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        host.Step(2f);
        // Equal unit quaternions have a dot product of 1; this limit allows a turn of about half a
        // degree.
        Assert.True(Quaternion.Dot(tilt, go.transform.rotation) > 0.99999f);
        Assert.Equal(0f, go.transform.position.X, 4);
        // Held on an edge it cannot tip off: the lowest corner rests on the ground.
        Assert.InRange(LowestCorner(go, Vector3.One), -0.02f, 0.01f);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_its_support_goes_or_a_force_arrives()
    {
        using var host = TestHost.Create();
        // The top of the shelf is at 0.9 + 0.1 = 1, so the crate starts already resting on it at
        // 1.5.
        var shelf = host.At("shelf", new Vector3(0, 0.9f, 0));
        shelf.Box(new Vector3(2, 0.2f, 2));
        var go = host.At("crate", new Vector3(0, 1.5f, 0));
        go.Box();
        var rb = go.Body();
        host.Step(1f);
        Assert.True(rb.IsSleeping());
        float restY = go.transform.position.Y;

        host.Step(1f);
        Assert.Equal(restY, go.transform.position.Y); // asleep bodies do not creep

        host.DestroyImmediate(shelf);
        // A free fall of 0.2 s covers about 0.2 m, so the 0.1 m asked for below leaves a margin.
        host.Step(0.2f);
        Assert.False(rb.IsSleeping());
        Assert.True(go.transform.position.Y < restY - 0.1f);

        host.Step(5f); // falls for ever with no ground: still awake, still accelerating
        Assert.True(rb.velocity.Y < -40f);

        // Sleep can be forced in mid-fall, and the force that follows wakes the body at once,
        // without a step.
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
        Assert.False(rb.IsSleeping());
    }

    [Fact]
    public void A_dynamic_body_moved_by_its_transform_is_teleported_and_keeps_its_velocity()
    {
        using var host = TestHost.Create();
        var go = host.At("drone", Vector3.Zero);
        go.Sphere();
        var rb = go.AddComponent<Rigidbody>(b => b.useGravity = false);
        rb.velocity = new Vector3(0, 0, 1);
        host.Physics.Step(0.5f);
        Assert.Equal(0.5f, go.transform.position.Z, 4);
        go.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(10, 0, 0), rb.position); // seen before the next step too
        // Only the old velocity of 1 moves the body, by 0.5 along z. The jump of 10 along x is not
        // turned into speed, unlike the movement of a kinematic body.
        host.Physics.Step(0.5f);
        Assert.Equal(new Vector3(10, 0, 0.5f), go.transform.position);
        Assert.Equal(new Vector3(10, 0, 0.5f), rb.position);
    }
}
