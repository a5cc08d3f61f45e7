/*
 * Checks how presses and drags on the screen become turret actions. Running loads a level with one
 * weapon and returns a Rig, Box places targets in front of the camera, and pointer input is
 * simulated on the host. Input takes effect as frames run, so a test places its objects, sends
 * input, advances the host, and then reads the turret's lock, aim and fire state together with the
 * boundary counts. Each test case builds its own rig.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Tests.Level;
using Ironline.Game.Tests.Platform;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Turrets;

/// <summary>
/// Taps and drags through the camera of a bare gameplay scene: the main camera at the origin looks along +Z over a
/// 1280 × 720 screen, and targeting drives a player turret standing below it.
/// </summary>
public class TargetingTests
{
    private static readonly Vector2 Centre = new(640f, 360f);

    private sealed class Rig
    {
        public LevelRig level = null!;
        public F3DPlayerTurretController turret = null!;
        public Camera camera => level.cod.GetComponent<Camera>()!;
        public Ironline.Engine.Hosting.EngineHost host => level.host;

        /// <summary>The point 500 units along the ray through the pixel just above <paramref name="tap"/>.</summary>
        public Vector3 FarPoint(Vector2 tap)
        {
            // The added pixel matches the offset that targeting applies to a touch: a tap at (640,
            // 360) gives the ray through (640, 361). Without it the expected point would fall
            // outside the 0.01 tolerance used below.
            var ray = camera.ScreenPointToRay(new Vector3(tap.X, tap.Y + 1f, 0f));
            return ray.origin + ray.direction * 500f;
        }
    }

    private static Rig Running(bool start = true)
    {
        // Load runs the callback while building the level, so the weapon is captured here; the
        // level itself receives just the transform.
        F3DPlayerTurretController? turret = null;
        var level = LevelRig.Load(turret: s =>
        {
            turret = TurretRig.Weapon(s, at: new Vector3(0f, -6f, 8f));
            return turret.transform;
        });
        // Skipping StartGame leaves the level loaded with its run not begun, which the "before the
        // run" cases rely on.
        if (start) level.level.StartGame();
        level.host.RunFrame(TestHost.Frame);
        return new Rig { level = level, turret = turret! };
    }

    /// <summary>
    /// Makes a 4-unit cube, so one centred at Z 30 has its front face at Z 28. The rigid flag
    /// decides between a physics body and a bare shape, which a tap treats differently.
    /// </summary>
    private static GameObject Box(Rig rig, string name, string tag, Vector3 at, bool rigid)
    {
        var body = KitRig.Body(rig.host, name, tag, at, new Vector3(4f, 4f, 4f), rigid);
        body.gameObject.AddComponent<BoundaryLog>();
        return body.gameObject;
    }

    private static void Tap(Rig rig, Vector2 at, float frame = TestHost.Frame)
    {
        rig.host.Input.SimulateClick(at);
        rig.host.RunFrame(frame);
        rig.host.RunFrame(frame);
    }

    /// <summary>
    /// Works for objects made by Box, which attaches the BoundaryLog read here.
    /// </summary>
    private static int Boundary(GameObject go) => go.GetComponent<BoundaryLog>()!.count;

    [Fact]
    public void A_tap_on_an_enemy_locks_onto_it_and_shows_its_boundary()
    {
        var rig = Running();
        var enemy = Box(rig, "Tank", "Enemy", new Vector3(0f, 0f, 30f), rigid: true);
        Tap(rig, Centre);
        Assert.True(rig.turret.isLocked);
        Assert.Same(enemy, rig.turret.lockedTarget);
        // Two frames have run since the click, so a press handled again in the second frame would
        // show up as 2.
        Assert.Equal(1, Boundary(enemy));
        Assert.True(rig.turret.Fx().isFiring);
        Assert.Empty(rig.host.Errors());
    }

    [Theory]
    [InlineData("other body")]
    [InlineData("shape without a body")]
    [InlineData("empty sky")]
    [InlineData("enemy before the run")]
    public void A_tap_that_finds_no_enemy_either_tells_the_body_or_swings_the_turret_to_the_far_point(string what)
    {
        var rig = Running(start: what != "enemy before the run");
        GameObject? hit = what switch
        {
            "other body" => Box(rig, "Crate", "Untagged", new Vector3(0f, 0f, 30f), rigid: true),
            "shape without a body" => Box(rig, "Rock", "Untagged", new Vector3(0f, 0f, 30f), rigid: false),
            "enemy before the run" => Box(rig, "Tank", "Enemy", new Vector3(0f, 0f, 30f), rigid: true),
            _ => null,
        };
        Tap(rig, Centre);

        Assert.False(rig.turret.isLocked);
        var aim = rig.turret.Aim();
        // Three outcomes are told apart: a body that is not an enemy gets the message and the aim
        // stays unset; before the run nothing happens at all; a bodiless shape is treated like
        // empty sky, so it gets no message and the turret swings.
        switch (what)
        {
            case "other body":
                Assert.Equal(1, Boundary(hit!));
                Assert.False(aim.hasTarget);
                break;
            case "enemy before the run":
                Assert.Equal(0, Boundary(hit!));
                Assert.False(aim.hasTarget);
                break;
            default:
                if (hit != null) Assert.Equal(0, Boundary(hit));
                Assert.True(aim.hasTarget);
                Assert.True(Vector3.Distance(rig.FarPoint(Centre), aim.targetPoint) < 0.01f);
                // A range is used because the ray may start slightly away from the camera's own
                // position, while the 500 units are measured from the ray's origin.
                Assert.InRange(Vector3.Distance(rig.camera.transform.position, aim.targetPoint), 499f, 501f);
                break;
        }
        Assert.Empty(rig.host.Errors());
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.25f)]
    public void A_tapped_health_coin_heals_exactly_1000_whatever_the_frame_rate_and_goes(float frame)
    {
        var rig = Running();
        rig.level.train.setUp(5000f, rig.level.healthImage, rig.level.level);
        // 5000 less 4000 leaves 1000, so the expected 2000 means exactly one heal of 1000; a heal
        // repeated in the second frame would give 3000.
        rig.level.Hit(4000f);
        var coin = Box(rig, "Coin", "healthCoin", new Vector3(0f, 0f, 30f), rigid: true);

        Tap(rig, Centre, frame);
        Assert.Equal(2000f, rig.level.train.health);
        // The variable still holds a reference, so this passes through the engine's equality,
        // which reports a destroyed object as null.
        Assert.True(coin == null);
        Assert.False(rig.turret.Aim().hasTarget);
        Assert.Empty(rig.host.Errors());
    }

    [Fact]
    public void The_ray_goes_through_the_pixel_above_the_touch_so_a_target_whose_top_edge_is_on_the_touched_row_is_missed()
    {
        var rig = Running();
        // A box whose top edge sits 0.3 px above row 420 of the screen, its front face 28 m out.
        const float row = 420f;
        var edgeRay = rig.camera.ScreenPointToRay(new Vector3(640f, row + 0.3f, 0f));
        // Scales the ray to where it crosses the plane Z = 28 and takes the height there, which is
        // the height the front face's top edge must have.
        float top = (edgeRay.origin + edgeRay.direction * ((28f - edgeRay.origin.Z) / edgeRay.direction.Z)).Y;
        // Half the cube's height is 2, so centring it at top - 2 puts its upper edge exactly on
        // the computed height.
        var enemy = Box(rig, "Tank", "Enemy", new Vector3(0f, top - 2f, 30f), rigid: true);

        // Touching row 420 casts through 421, above the edge at 420.3, and misses. One row lower,
        // 419 casts through 420, which is 0.3 px under the edge, and hits.
        Tap(rig, new Vector2(640f, row));
        Assert.False(rig.turret.isLocked);
        Assert.Equal(0, Boundary(enemy));

        Tap(rig, new Vector2(640f, row - 1f));
        Assert.True(rig.turret.isLocked);
        Assert.Equal(1, Boundary(enemy));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_on_the_HUD_never_reaches_the_world_even_from_a_button_that_hides_itself(bool hides)
    {
        var rig = Running();
        var enemy = Box(rig, "Tank", "Enemy", new Vector3(0f, 0f, 30f), rigid: true);
        var canvas = UiBuilder.ScreenCanvas(rig.host.ActiveScene, "HUD");
        var button = UiBuilder.Button(canvas, "Go", "GO", Vector2.Zero, new Vector2(300f, 200f), Color.gray);
        if (hides) button.onClick.AddListener(() => button.gameObject.SetActive(false));
        // At time scale 0 no physics tick runs, so the press is first seen after the frame ticks, by which time the
        // button may have hidden itself.
        if (hides) rig.host.Time.timeScale = 0f;

        Tap(rig, Centre);
        Assert.False(rig.turret.isLocked);
        Assert.Equal(0, Boundary(enemy));
        // The button hides just when its click listener has run, so this also proves that the
        // press reached the HUD.
        Assert.Equal(hides, !button.gameObject.activeSelf);

        // The next press there, with the button gone, reaches the enemy.
        rig.host.Time.timeScale = 1f;
        if (!hides) button.gameObject.SetActive(false);
        Tap(rig, Centre);
        Assert.True(rig.turret.isLocked);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_drag_swings_an_unlocked_turret_even_before_the_run_and_leaves_a_locked_one_alone(bool locked, bool running)
    {
        var rig = Running(start: running);
        var enemy = Box(rig, "Tank", "Enemy", new Vector3(60f, 0f, 30f), rigid: true);
        // The lock is set directly, without a tap. The unlocked cases start firing first, so that
        // the check after release can show the drag stopped it.
        if (locked) rig.turret.LockToTarget(enemy);
        else rig.turret.StartFire();
        rig.host.Step(0.05f);

        var from = new Vector2(400f, 500f);
        var to = new Vector2(900f, 300f);
        rig.host.Input.SimulatePointerDown(from);
        rig.host.Run(3);
        rig.host.Input.SimulatePointerMove(to);
        rig.host.Run(3);
        // Sampled before the release, so the comparison covers the aim during the drag and not
        // whatever letting go does to it.
        var aimWhileHeld = rig.turret.Aim().targetPoint;
        rig.host.Input.SimulatePointerUp();
        rig.host.Run(2);

        var aim = rig.turret.Aim();
        if (locked)
        {
            Assert.True(rig.turret.isLocked);
            // The enemy stands well to the side of the drag's end point, so an aim moved by the
            // drag could not equal its position.
            Assert.Equal(enemy.transform.position, aim.targetPoint);
            Assert.True(rig.turret.Fx().isFiring);
        }
        else
        {
            Assert.True(Vector3.Distance(rig.FarPoint(to), aimWhileHeld) < 0.01f);
            Assert.Equal(3, rig.turret.firingState);
            Assert.False(rig.turret.Fx().isFiring);
        }
        // The pointer is held for six frames, yet the drag is logged once, whether or not the
        // turret is locked.
        Assert.Single(rig.host.Log.Entries, e => e.text == "On Mouse Drag");
        Assert.Empty(rig.host.Errors());
    }
}
