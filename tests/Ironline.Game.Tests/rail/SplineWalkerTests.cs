/*
 * Drives the rail manager and its walkers through whole scenes: decor and cars moving along two
 * splines, wheels turning, and health bars following their cars. RailScene supplies the host, the
 * rails and the templates; a test fills in the manager's fields, calls Start to spawn the copies,
 * and finds them again by name. Fields and template settings that shape the spawning must
 * therefore be set before Start. By the time Start returns, a first physics tick has already moved
 * automatic walkers. Progress is a share of the rail length from 0 to 1, and an automatic speed
 * changes it by speed / 5 per second.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Rail;

namespace Ironline.Game.Tests.Rail;

public class SplineWalkerTests
{
    /// <summary>
    /// Compares by distance between the points, so the tolerance covers all three axes together and
    /// not each one separately.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A looping rail scene with <paramref name="count"/> decor items on each rail, moving automatically.</summary>
    private static RailScene DecorScene(int count, float railSpeed)
    {
        var scene = new RailScene(straightRails: false);
        // Spawned copies are named after template, rail, frequency and a copy number counted from
        // 1, as in Sleeper-SPLINE_A-4-1. The tests rely on that pattern to find them.
        scene.rail.railway = [new decor { items = scene.Decor("Sleeper"), frequency = count }];
        scene.rail.railAutomatic = true;
        scene.rail.railSpeed = railSpeed;
        return scene;
    }

    [Theory]
    [InlineData(-0.5f, 10f)]
    [InlineData(-1.0f, 5f)]
    [InlineData(-1.5f, 10f / 3f)]
    public void Decor_goes_once_round_the_loop_in_ten_seconds_over_the_speed_factor(float railSpeed, float loopSeconds)
    {
        // A speed of −0.5 changes progress by 0.1 per second, so a loop takes 10 s; −1.5 gives 0.3
        // per second and 3.33 s.
        using var scene = DecorScene(5, railSpeed);
        scene.Start();
        var items = scene.Named("Sleeper-SPLINE_A-");
        var walkers = items.Select(i => i.GetComponent<splineWalkerRail>()!).ToList();
        var start = walkers.Select(w => w.progress).ToList();
        var startAt = items.Select(i => i.transform.position).ToList();

        scene.host.Step(loopSeconds / 2f, 0.02f);
        for (int i = 0; i < walkers.Count; i++)
        {
            // Half a loop on: half the rail length away along the rail, half a unit of progress round.
            float moved = start[i] - walkers[i].progress;
            // Progress falls under a negative speed and wraps below 0. An item going from 0.2 to
            // 0.7 gives −0.5, and adding 1 restores the half loop it really covered.
            if (moved < 0f) moved += 1f;
            Assert.Equal(0.5f, moved, 2);
        }

        scene.host.Step(loopSeconds / 2f, 0.02f);
        for (int i = 0; i < walkers.Count; i++)
        {
            float diff = MathF.Abs(start[i] - walkers[i].progress);
            // Values either side of the wrap are neighbours: 0.001 and 0.999 differ by 0.998, but
            // only 0.002 round the loop.
            Assert.True(MathF.Min(diff, 1f - diff) < 0.005f, $"item {i}: {start[i]} -> {walkers[i].progress}");
            Assert.InRange(walkers[i].progress, 0f, 1f);
            Near(startAt[i], items[i].transform.position, 2f);
        }
    }

    [Fact]
    public void Rail_speed_zero_leaves_every_decor_item_where_it_is()
    {
        // Automatic movement stays on here, so it is the zero speed that holds the items and not
        // the manual mode.
        using var scene = DecorScene(6, 0f);
        scene.Start();
        var items = scene.Named("Sleeper-");
        var before = items.Select(i => i.transform.position).ToList();
        scene.host.Step(3f);
        for (int i = 0; i < items.Count; i++) Assert.Equal(before[i], items[i].transform.position);
    }

    [Fact]
    public void Last_item_starts_at_the_end_and_wraps_to_just_below_one_after_passing_zero()
    {
        using var scene = DecorScene(20, -0.5f);
        scene.Start();
        var item = scene.Named("Sleeper-SPLINE_B-20-20").Single();
        var walker = item.GetComponent<splineWalkerRail>()!;
        // The first physics tick already ran: progress started at 20/20 = 1 and fell by 0.002.
        Assert.Equal(0.998f, walker.progress, 4);

        float previous = walker.progress;
        bool wrapped = false;
        // From 0.998 at 0.002 a tick, zero is about 499 ticks away. The limit of 600 leaves some
        // room and still ends the loop if the wrap never comes.
        for (int tick = 0; tick < 600 && !wrapped; tick++)
        {
            scene.host.RunFrame(0.02f);
            // Progress only falls at this speed, so a rise can only be the wrap; previous then
            // keeps the last value before it.
            wrapped = walker.progress > previous;
            if (wrapped) Assert.InRange(walker.progress, 0.99f, 1f);
            else previous = walker.progress;
        }
        Assert.True(wrapped);
        Assert.InRange(previous, 0f, 0.003f);
        Assert.Empty(scene.host.Errors());
    }

    [Fact]
    public void Decor_named_for_a_spline_that_is_not_a_rail_stays_where_it_is()
    {
        using var scene = DecorScene(2, -0.5f);
        // The spline does exist in the scene, so its name can be found, but it is not one of the
        // manager's rails. It runs at height 5, well away from the point (7, 7, 7) where the item
        // is put.
        scene.host.CreateObject("Other").AddComponent<BezierSpline>(s =>
            s.SetData([new(0, 5, 0), new(1, 5, 0), new(2, 5, 0), new(3, 5, 0)]));
        scene.Start();
        var stray = scene.rail.Instantiate(scene.Named("Sleeper-SPLINE_A-2-1").Single(), new Vector3(7f, 7f, 7f), Quaternion.Identity);
        // Renamed before time advances, because the name tells the walker which spline it belongs
        // to.
        stray.name = "Sleeper-Other-2-1";
        scene.host.Step(1f, 0.02f);
        Assert.Equal(new Vector3(7f, 7f, 7f), stray.transform.position);
        Assert.Empty(scene.host.Errors());
    }

    [Theory]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.9f, 0.15f)]
    [InlineData(-0.5f, 0.75f)]
    [InlineData(0f, 0.25f)]
    public void Decor_follows_the_rail_position_plus_its_offset_when_not_automatic(float railPosition, float expected)
    {
        // Left in force, a speed of 5 would add 0.02 in the single tick below. Matching to five
        // places shows that it is ignored once railAutomatic is off.
        using var scene = DecorScene(4, 5f);
        scene.rail.railAutomatic = false;
        scene.Start();
        var item = scene.Named("Sleeper-SPLINE_A-4-1").Single();
        var walker = item.GetComponent<splineWalkerRail>()!;

        // Item 1 of 4 has an offset of 0.25, and the sum wraps into 0 to 1: 0.9 + 0.25 = 1.15
        // becomes 0.15, and −0.5 + 0.25 = −0.25 becomes 0.75.
        scene.rail.railPosition = railPosition;
        scene.host.RunFrame(0.02f);

        Assert.Equal(expected, walker.progress, 5);
        // The fixed table maps the length fraction to the parameter; the walker never turns the item.
        Near(scene.railA.GetPoint(scene.rail.Sample(scene.rail.splineFixed[0], expected)), item.transform.position);
        Assert.Equal(Quaternion.Identity, item.transform.rotation);
    }

    /// <summary>
    /// Decor and cars use separate walker classes, each with its own mode enum; the same table of
    /// cases is run against both.
    /// </summary>
    public enum Kind { Decor, Car }

    // Each step moves progress by 0.2 (speed 50 · 0.02 s / 5 s); a walker is put at a progress, then ticked twice.
    [Theory]
    [InlineData(Kind.Decor, splineWalkerRail.splineWalkerMode.Loop, 1.0f, 0.2f, 0.4f)]
    [InlineData(Kind.Decor, splineWalkerRail.splineWalkerMode.Once, 1.0f, 1.0f, 1.0f)]
    [InlineData(Kind.Decor, splineWalkerRail.splineWalkerMode.PingPong, 1.0f, 0.8f, 0.6f)]
    [InlineData(Kind.Car, splineWalkerRail.splineWalkerMode.Loop, 1.0f, 0.2f, 0.4f)]
    [InlineData(Kind.Car, splineWalkerRail.splineWalkerMode.Once, 1.0f, 1.0f, 1.0f)]
    [InlineData(Kind.Car, splineWalkerRail.splineWalkerMode.PingPong, 1.0f, 0.8f, 0.6f)]
    public void End_modes_wrap_hold_or_turn_back(Kind kind, splineWalkerRail.splineWalkerMode mode, float from, float first, float second)
    {
        using var scene = new RailScene(straightRails: false);
        var rail = scene.rail;
        // These two delegates hide which walker class is in use, so the checks after the branches
        // are written once.
        Func<float> progress;
        Action<float> put;
        if (kind == Kind.Decor)
        {
            var template = scene.Decor("Sleeper");
            // Set on the template before Start, so that the spawned copy carries the mode.
            template.GetComponent<splineWalkerRail>()!.mode = mode;
            rail.railway = [new decor { items = template, frequency = 1 }];
            rail.railAutomatic = true;
            rail.railSpeed = 50f;
            scene.Start();
            var w = scene.Named("Sleeper-SPLINE_A").Single().GetComponent<splineWalkerRail>()!;
            progress = () => w.progress;
            put = p => w.progress = p;
        }
        else
        {
            var template = scene.Car("Wagon");
            // The cast goes by number, so both enums must keep their modes in the same order.
            template.GetComponent<splineWalkerWagon>()!.mode = (splineWalkerWagon.splineWalkerMode)(int)mode;
            rail.wagons = [new train { Wagon = template, sizeRef = template, Copies = 1 }];
            rail.trainAutomatic = true;
            rail.trainSpeed = 50f;
            scene.Start();
            var w = scene.Named("Wagon-").Single().GetComponent<splineWalkerWagon>()!;
            progress = () => w.progress;
            put = p => w.progress = p;
        }

        // Set by hand after Start, whose first tick has already moved the walker. One step from
        // 1.0 reaches 1.2: Loop takes off 1 to give 0.2, Once holds at 1, and PingPong reflects to
        // 2 − 1.2 = 0.8.
        put(from);
        scene.host.RunFrame(0.02f);
        Assert.Equal(first, progress(), 4);
        scene.host.RunFrame(0.02f);
        Assert.Equal(second, progress(), 4);

        if (mode == splineWalkerRail.splineWalkerMode.PingPong)
        {
            // Going backward past 0 reflects and turns forward again.
            put(0.1f);
            // The walker is still heading backward from the steps above: 0.1 − 0.2 = −0.1 reflects
            // to 0.1, and the next tick goes forward to 0.3.
            scene.host.RunFrame(0.02f);
            Assert.Equal(0.1f, progress(), 4);
            scene.host.RunFrame(0.02f);
            Assert.Equal(0.3f, progress(), 4);
        }
    }

    [Fact]
    public void Car_sits_at_its_share_of_the_rail_length_facing_against_rail_A()
    {
        using var scene = new RailScene(straightRails: false);
        var template = scene.Car("Loco");
        var enemy = scene.Car("Enemy");
        // Added to the position of either train, which is why the shares below are 0.3 + 0.05 =
        // 0.35 and 0.6 + 0.05 = 0.65.
        scene.rail.StartPosition = 0.05f;
        scene.rail.wagons =
        [
            new train { Wagon = template, sizeRef = template, Copies = 1 },
            new train { Wagon = enemy, sizeRef = enemy, Copies = 1, mode = trainMode.SPLINE_B },
        ];
        scene.rail.trainPositionA = 0.3f;
        scene.rail.trainPositionB = 0.6f;
        scene.Start();

        foreach (var (car, spline, share, sign) in new[]
                 {
                     (scene.Named("Loco-").Single(), scene.railA, 0.35f, -1f),
                     (scene.Named("Enemy-").Single(), scene.railB, 0.65f, 1f),
                 })
        {
            Assert.Equal(share, car.GetComponent<splineWalkerWagon>()!.progress, 5);
            float length = scene.rail.maxLenght[0];
            float along = RailScene.ArcLengthTo(spline, car.transform.position);
            // The length lookup runs up to one unit ahead.
            Assert.InRange(along, share * length - 0.05f, share * length + 1.05f);
            float t = scene.rail.Sample(scene.rail.splineFixed[0], share);
            // The sign turns the spline's direction round for rail A, whose cars face against it,
            // and keeps it for rail B.
            Near(sign * spline.GetDirection(t), car.transform.forward, 1e-3f);
        }

        // Moving the train moves the car with it.
        scene.rail.trainPositionA = 0.5f;
        // One tick is enough, as the car takes its place straight from the train position: 0.5 +
        // 0.05 = 0.55.
        scene.host.RunFrame(0.02f);
        float at = RailScene.ArcLengthTo(scene.railA, scene.Named("Loco-").Single().transform.position);
        Assert.InRange(at, 0.55f * scene.rail.maxLenght[0] - 0.05f, 0.55f * scene.rail.maxLenght[0] + 1.05f);
    }

    [Theory]
    [InlineData(true, "SPLINE_A", true, 1f)]
    [InlineData(true, "SPLINE_B", true, -1f)]
    [InlineData(false, "SPLINE_A", true, 1f)]
    // A car without a walker (like the player's locomotive) turns its wheels as on rail A.
    [InlineData(true, "SPLINE_B", false, 1f)]
    public void Wheel_turns_with_the_rail_at_rail_length_over_its_perimeter(bool automatic, string railName, bool walker, float sign)
    {
        using var scene = new RailScene();
        var car = scene.Car("Wagon", walker);
        var wheel = scene.host.ActiveScene.CreateTemplate("Wheel");
        wheel.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Cube());
        wheel.AddComponent<splineSpinnerWheels>();
        wheel.transform.SetParent(car.transform, false);
        scene.rail.wagons = [new train { Wagon = car, sizeRef = car, Copies = 1, mode = railName == "SPLINE_A" ? trainMode.SPLINE_A : trainMode.SPLINE_B }];
        scene.rail.railAutomatic = automatic;
        scene.rail.railSpeed = automatic ? 0.1f : 0f;
        scene.Start();
        // Only a wheel whose parent is a spawned car counts; the parent check leaves out any wheel
        // standing elsewhere.
        var spinner = scene.Named("Wheel").Single(w => w.transform.parent != null && w.transform.parent.name.StartsWith("Wagon-"));
        var before = spinner.transform.localRotation;

        // A rail of 100 and a wheel 1 high: 100 / 2π turns per unit of progress, 0.1 / 5 progress per second.
        if (automatic) scene.host.Step(0.5f);
        else
        {
            for (int i = 1; i <= 30; i++)
            {
                // The position rises by 0.05 over 30 frames, or half a second. That rate of 0.1
                // per second equals the automatic railSpeed, so both cases expect the same turn.
                scene.rail.railPosition = 0.05f * i / 30f;
                scene.host.RunFrame(1f / 60f);
            }
        }

        // Comes to about 57.3 degrees. Staying below 180 matters, because the angle between two
        // rotations cannot tell a larger turn from its shorter way round.
        float expected = 100f / (2f * MathF.PI) * 0.1f / 5f * 360f * 0.5f;
        // Measured against the rotation after Start, so whatever the first tick turned is left
        // out.
        var turn = spinner.transform.localRotation * Quaternion.Inverse(before);
        Assert.Equal(expected, Quat.Angle(Quaternion.Identity, turn), 0);
        // About the local x axis only, one way on rail A and the other on rail B.
        Assert.Equal(0f, turn.Y, 4);
        Assert.Equal(0f, turn.Z, 4);
        // The angle above has no sign, so direction is checked here. A quaternion and its negative
        // are the same rotation, and the product of X and W is the same for both.
        Assert.Equal(sign, MathF.Sign(turn.X * turn.W));
    }

    [Fact]
    public void Car_takes_the_bar_of_its_own_rail_and_copy_and_the_bar_follows_health()
    {
        using var scene = new RailScene();
        var car = scene.Car("Wagon");
        var canvas = scene.host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var shake = scene.camera.gameObject.AddComponent<cameraShake>();
        scene.rail.wagons = [new train { Wagon = car, sizeRef = car, Copies = 4 }];
        scene.rail.healthbars = true;
        scene.rail.healthbar = scene.Slider("HealthBarTemplate", template: true);
        scene.rail.canvas = canvas;
        // A decoy on the other rail with the same copy index, found first.
        var decoy = scene.Slider("HealthBar-SPLINE_B-3");
        scene.Start();

        // Four copies are spawned and the third is picked, so a car that simply took the first bar
        // would be caught.
        var third = scene.Named("Wagon-SPLINE_A-").Single(c => c.name.EndsWith("-3"));
        var own = scene.Named("HealthBar-SPLINE_A-3").Single().GetComponent<Slider>()!;
        var anim = third.GetComponent<Ironline.Engine.Animation.Animator>()!;

        // Health lives in the animator's integer parameter. 70 shows as 0.7 on the bar, so 100 is
        // full.
        anim.SetInteger("health", 70);
        scene.host.RunFrame(1f / 60f);
        Assert.Equal(0.7f, own.value, 5);
        Assert.Equal(0f, decoy.value);
        // The bar follows a point 14 above the car, projected to the screen with its depth dropped
        // to 0.
        Vector3 screen = scene.camera.WorldToScreenPoint(third.transform.position + new Vector3(0f, 14f, 0f));
        Near(new Vector3(screen.X, screen.Y, 0f), own.transform.position, 0.01f);

        // A value below zero is written back to the animator as 0, and the car's own bar is hidden
        // while the decoy stays.
        anim.SetInteger("health", -5);
        scene.host.RunFrame(1f / 60f);
        Assert.Equal(0, anim.GetInteger("health"));
        Assert.False(own.gameObject.activeSelf);
        Assert.True(decoy.gameObject.activeSelf);

        // The hidden bar comes back only when the manager shows the bars again.
        anim.SetInteger("health", 100);
        scene.host.RunFrame(1f / 60f);
        Assert.False(own.gameObject.activeSelf);
        scene.rail.showHealthBar(true);
        scene.host.RunFrame(1f / 60f);
        Assert.True(own.gameObject.activeSelf);
        Assert.Equal(1f, own.value);

        var behaviour = third.GetComponent<wagon_controller>()!;
        // HealthAnim writes the same animator parameter that the bar reads.
        behaviour.HealthAnim(40);
        Assert.Equal(40, anim.GetInteger("health"));
        // The request reaches the component that was put on the scene's camera before Start.
        behaviour.cameraShake();
        Assert.True(shake.shaketrue);
    }
}
