/*
 * Checks when trigger overlaps begin and end and which objects hear about it. Each test builds a
 * fresh host, places objects with colliders, rigid bodies and PhysicsRecorder components, advances
 * time with host.Step or host.RunFrame, and then compares the recorded event strings exactly,
 * order included. Mover, Swell and Destroyer are small behaviours that drive motion, growth or
 * destruction from inside the running host. Recorder logs accumulate over a whole test, so later
 * assertions repeat the earlier events. Positions, sizes and step lengths are tuned together, so
 * changing one number means reworking the others.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Moves its object by a fixed velocity each frame tick, as game code moves scenery and enemies.</summary>
    public sealed class Mover : Behaviour
    {
        /// <summary>
        /// Read afresh in every Update, so a test can reverse the motion mid-run by assigning a new
        /// value.
        /// </summary>
        public Vector3 velocity;
        protected override void Update() => transform.position += velocity * Time.deltaTime;
    }

    /// <summary>Grows the object's scale toward a goal each frame, as the blast sphere swells.</summary>
    public sealed class Swell : Behaviour
    {
        /// <summary>
        /// The goal is a scale, not a radius: a sphere collider of radius 0.5 ends up near 170.
        /// </summary>
        public float rate = 2f, goal = 340f;
        protected override void Update()
        {
            float s = transform.localScale.X;
            // Closes a fraction of the remaining gap each frame, so growth is fast at first and
            // then levels off. From scale 1, a frame of 0.02 s adds 339 · 0.04 = 13.56. The cap at
            // 1 makes a very long frame land on the goal instead of overshooting it.
            s += (goal - s) * MathF.Min(Time.deltaTime * rate, 1f);
            transform.localScale = new Vector3(s);
        }
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_and_leaves_once_per_pass()
    {
        using var host = TestHost.Create();
        var gate = host.At("gate", Vector3.Zero);
        gate.Box(new Vector3(2, 2, 2), trigger: true);
        var gateLog = gate.AddComponent<PhysicsRecorder>();
        var car = host.At("car", new Vector3(-5, 0, 0));
        car.Box();
        car.Body(kinematic: true);
        var carLog = car.AddComponent<PhysicsRecorder>();
        var mover = car.AddComponent<Mover>(m => m.velocity = new Vector3(5, 0, 0));

        // At 5 m/s the car has reached x = -2.5. Its front face is at -2, still short of the
        // gate's face at -1, so nothing may be logged yet.
        host.Step(0.5f);
        Assert.Empty(gateLog.events);
        // Contact lasts while the car's centre is between -1.5 and 1.5, roughly from 0.7 s to 1.3
        // s. The car ends at x = 5, well clear of the gate, which gives exactly one enter and one
        // exit.
        host.Step(1.5f); // through and out the far side
        Assert.Equal(new[] { "enter:car", "exit:car" }, gateLog.events);
        Assert.Equal(new[] { "enter:gate", "exit:gate" }, carLog.events);

        mover.velocity = new Vector3(-5, 0, 0);
        // Two seconds at -5 m/s bring the car back to where it started, so the second pass adds
        // one more pair to the same log.
        host.Step(2f);
        Assert.Equal(new[] { "enter:car", "exit:car", "enter:car", "exit:car" }, gateLog.events);
    }

    [Fact]
    public void A_moving_trigger_enters_each_static_collider_it_sweeps_over()
    {
        using var host = TestHost.Create();
        // The rocks stand at x = 4, 8, 12 and 16. With 1 m boxes an overlap spans 1 m either side
        // of a rock's centre, so the sweeper leaves one rock before it reaches the next and the
        // events cannot interleave.
        for (int i = 0; i < 4; i++) host.At("rock" + i, new Vector3(4 + 4 * i, 0, 0)).Box();
        // Level with the first rock but 30 m to the side, so an enter from it would mean the
        // overlap test ignores Z.
        host.At("far rock", new Vector3(4, 0, 30)).Box();
        var sweeper = host.At("sweeper", Vector3.Zero);
        sweeper.Box(new Vector3(1, 1, 1), trigger: true);
        sweeper.Body(kinematic: true);
        var log = sweeper.AddComponent<PhysicsRecorder>();
        sweeper.AddComponent<Mover>(m => m.velocity = new Vector3(10, 0, 0));

        // The sweeper travels 25 m and so passes the last rock completely; a shorter run could
        // miss the final exit.
        host.Step(2.5f);
        Assert.Equal(new[] { "enter:rock0", "exit:rock0", "enter:rock1", "exit:rock1", "enter:rock2", "exit:rock2", "enter:rock3", "exit:rock3" }, log.events);
    }

    [Fact]
    public void A_swelling_sphere_enters_what_it_reaches_in_order_of_distance_once_each()
    {
        using var host = TestHost.Create();
        // Deliberately unsorted, so creation order (tank0, tank1, ...) differs from order of
        // distance (tank1, tank0, ...) and the assertion can tell them apart.
        var distances = new[] { 30f, 5f, 60f, 140f };
        var logs = new List<PhysicsRecorder>();
        for (int i = 0; i < distances.Length; i++)
        {
            var tank = host.At("tank" + i, new Vector3(distances[i], 0, i * 0.1f));
            tank.Box(new Vector3(2, 2, 2));
            tank.Body(kinematic: true);
            logs.Add(tank.AddComponent<PhysicsRecorder>());
        }
        // Its near face is at 199, beyond the radius of 170 that the sphere approaches but does
        // not pass.
        host.At("out of reach", new Vector3(200, 0, 0)).Box().gameObject.Body(kinematic: true);
        var blast = host.At("blast", Vector3.Zero);
        blast.Sphere(0.5f, trigger: true);
        var order = blast.AddComponent<PhysicsRecorder>();

        // Before Swell is added the radius is 0.5 and the nearest tank's face is 4 m away, so any
        // event here would be false.
        host.Step(0.2f);
        Assert.Empty(order.events);
        blast.AddComponent<Swell>();
        host.Step(2f);
        // Radius 0.5 · scale: about 166 after 2 s — everything but the last box is inside, entered nearest first.
        Assert.Equal(new[] { "enter:tank1", "enter:tank0", "enter:tank2", "enter:tank3" }, order.events);
        // Only an enter is expected on each tank: the sphere keeps growing, so nothing it has
        // swallowed gets out again.
        Assert.All(logs, l => Assert.Equal(new[] { "enter:blast" }, l.events));
    }

    [Fact]
    public void An_object_teleported_into_a_trigger_enters_on_the_next_physics_tick()
    {
        using var host = TestHost.Create();
        var zone = host.At("lane end", new Vector3(100, 0, 0));
        zone.Box(new Vector3(10, 10, 10), trigger: true);
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var piece = host.At("mountain", Vector3.Zero);
        piece.Box();
        piece.Body(kinematic: true);

        host.Step(0.1f);
        piece.transform.position = new Vector3(100, 0, 0);
        // Assigning a position raises no callback by itself; the overlap is found by the physics
        // tick in the next frame.
        Assert.Empty(zoneLog.events);
        host.RunFrame(0.02f);
        Assert.Equal(new[] { "enter:mountain" }, zoneLog.events);

        // Teleported out and straight back within one frame: still inside, nothing new.
        piece.transform.position = Vector3.Zero;
        // Only the pose present when the tick runs counts. The zone spans x from 95 to 105, so 101
        // is inside and the brief visit to the origin leaves no exit.
        piece.transform.position = new Vector3(101, 0, 0);
        host.Step(0.1f);
        Assert.Equal(new[] { "enter:mountain" }, zoneLog.events);

        piece.transform.position = new Vector3(-50, 0, 0);
        host.RunFrame(0.02f);
        Assert.Equal(new[] { "enter:mountain", "exit:mountain" }, zoneLog.events);
    }

    [Fact]
    public void Trigger_callbacks_reach_the_trigger_the_other_collider_and_its_rigid_body_object()
    {
        using var host = TestHost.Create();
        var trigger = host.At("kill trigger", Vector3.Zero);
        trigger.Sphere(2f, trigger: true);
        var triggerLog = trigger.AddComponent<PhysicsRecorder>();

        // The rigid body sits on the parent and the collider on the child, so that the two
        // receivers on this side can be told apart.
        var tank = host.At("tank", new Vector3(10, 0, 0));
        tank.Body(kinematic: true);
        var tankLog = tank.AddComponent<PhysicsRecorder>();
        var hull = host.CreateObject("hull");
        hull.transform.SetParent(tank.transform, false);
        hull.Box();
        var hullLog = hull.AddComponent<PhysicsRecorder>();

        host.Step(0.1f);
        tank.transform.position = new Vector3(1, 0, 0);
        host.Step(0.1f);

        // The trigger is told about the collider's object, hull, and not about the tank that owns
        // the body. Hull and tank both hear the trigger's name.
        Assert.Equal(new[] { "enter:hull" }, triggerLog.events);
        Assert.Equal(new[] { "enter:kill trigger" }, hullLog.events);
        Assert.Equal(new[] { "enter:kill trigger" }, tankLog.events);
    }

    [Fact]
    public void Colliders_without_rigid_bodies_never_trigger_each_other()
    {
        using var host = TestHost.Create();
        var zone = host.At("zone", Vector3.Zero);
        zone.Box(new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<PhysicsRecorder>();
        var rock = host.At("rock", new Vector3(10, 0, 0));
        rock.Box();
        host.Step(0.1f);
        // The rock lands at the zone's centre, so the overlap is real; what is missing is a rigid
        // body on either side.
        rock.transform.position = Vector3.Zero;
        host.Step(0.1f);
        Assert.Empty(log.events);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_ends_the_overlap_silently_and_enabling_enters_again()
    {
        using var host = TestHost.Create();
        var zone = host.At("zone", Vector3.Zero);
        zone.Box(new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<PhysicsRecorder>();
        var coin = host.At("coin", Vector3.Zero);
        var col = coin.Sphere();
        coin.Body(kinematic: true);

        host.Step(0.1f);
        // The overlap is ended in two ways, first by disabling the collider and later by
        // deactivating the object. Each change is followed by a step, so that a physics tick sees
        // it before the next change. The log then holds three enters and no exit.
        col.enabled = false;
        host.Step(0.1f);
        col.enabled = true;
        host.Step(0.1f);
        coin.SetActive(false);
        host.Step(0.1f);
        coin.SetActive(true);
        host.Step(0.1f);
        Assert.Equal(new[] { "enter:coin", "enter:coin", "enter:coin" }, log.events);
    }

    /// <summary>Destroys whatever enters, as a kill trigger's receivers do.</summary>
    public sealed class Destroyer : Behaviour
    {
        /// <summary>
        /// Needs a collider with an attached rigid body, which all the victims have. The object is
        /// gone before the callback returns, while the physics step is still in progress.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => host.DestroyImmediate(other.attachedRigidbody!.gameObject);
    }

    [Fact]
    public void A_callback_that_destroys_the_other_object_does_not_upset_the_step()
    {
        using var host = TestHost.Create();
        var zone = host.At("zone", Vector3.Zero);
        zone.Sphere(5f, trigger: true);
        // Attached ahead of the recorder, yet the recorder must still log an enter for all three
        // victims.
        zone.AddComponent<Destroyer>();
        var log = zone.AddComponent<PhysicsRecorder>();
        // All three victims start inside the sphere of radius 5, so there are several overlaps to
        // report while objects are being destroyed.
        for (int i = 0; i < 3; i++)
        {
            var go = host.At("victim" + i, new Vector3(i, 0, 0));
            go.Box();
            go.Body();
        }
        host.Step(0.5f);
        Assert.Equal(3, log.events.Count(e => e.StartsWith("enter:")));
        Assert.Empty(host.Errors());
        // The zone's own collider is the one left; a higher count would mean a destroyed victim is
        // still registered.
        Assert.Equal(1, host.Physics.colliderCount);
        Assert.Equal(0, host.Physics.activePairCount);
    }
}
