/*
 * Plays the gameplay scene headless from loading to shooting down a tank or losing the run, and
 * checks the turret, its fire button, its weapons and the camera's framing. Load prepares the host
 * and the scene, and Play must follow it before there is a run, a HUD or an enemy to look at. From
 * there the tests advance frame by frame where something could be missed between two looks, and by
 * whole seconds where only the outcome counts. Much of the timing and the limits comes from the
 * scene's own tuning, so a change there can fail a test here.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Tests.Enemies;
using Ironline.Game.Platform;
using Ironline.Game.Rail;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Tests.Platform;
using Ironline.Game.Train;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Scenes;

/// <summary>The gameplay scene with its turret, its enemies and framing, played headless.</summary>
public class TurretSceneTests
{
    /// <summary>
    /// Screen size and saved weapon are set before the scene loads, because the scene is built from
    /// them. With no weapon given nothing is stored, and the turret gets the first row of the
    /// weapon table.
    /// </summary>
    private static EngineHost Load(int width = 1280, int height = 720, int? weapon = null)
    {
        var host = TestHost.Create(seed: 42);
        host.Screen.SetSize(width, height);
        if (weapon is int w) host.Settings.SetInt("middleSelectIndex", w);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        return host;
    }

    /// <summary>Presses the play button the way a player does, then waits out the camera's intro.</summary>
    private static void Play(EngineHost host)
    {
        var play = host.Scenes.Find("PlayButton")!.GetComponent<RectTransform>()!;
        host.Input.SimulateClick(play);
        host.Step(2.5f);
        // Find does not return objects that are hidden, so finding the score holder shows that the
        // run's HUD has come up.
        Assert.NotNull(host.Scenes.Find("ScoreHolder"));
    }

    private static Camera MainCamera(EngineHost host) => host.Rendering.Cameras.main!;

    /// <summary>The first tank of the run (10 s in) once it has driven to its destination and stands.</summary>
    private static TankEnemyScript ArrivedTank(EngineHost host)
    {
        // Gives up after 2400 frames, 40 s at sixty a second. Being near the destination is not
        // enough, since a tank may still be rolling, and neither is standing still, since it may
        // not have set off yet; both are required. Tanks without a target are passed over.
        for (int f = 0; f < 60 * 40; f++)
        {
            host.RunFrame(TestHost.Frame);
            foreach (var t in host.Scenes.FindObjectsOfType<TankEnemyScript>())
            {
                var to = t.GetTarget();
                if (to is not null && Vector3.Distance(t.transform.position, to.position) < 8f && t.agent.velocity.Length() < 0.5f) return t;
            }
        }
        throw new Xunit.Sdk.XunitException("no tank reached its destination");
    }

    /// <summary>
    /// Follows one tank from the click to its death: the lock, the turn of the turret, the damage
    /// of the hits, the score and the release of the lock.
    /// </summary>
    [Fact]
    public void A_click_on_a_tank_locks_the_turret_which_turns_at_its_tracking_speed_and_shoots_it_down_by_its_damage()
    {
        using var host = Load();
        Play(host);
        var fireControl = host.Scenes.FindObjectOfType<F3DPlayerTurretController>()!;
        var aim = fireControl.GetComponent<TurretAim>()!;
        Assert.Equal(WeaponTable.Rows[0].Damage, fireControl.PlayerDamage);
        var tank = ArrivedTank(host);
        var target = tank.GetComponent<visibleInCamera>()!;
        // Added to the tank before the click, so that it records the hits from the first round on.
        var hits = tank.gameObject.AddComponent<HitLog>();
        var score = host.Scenes.FindObjectOfType<TankSpawnerScript>()!;
        int scoreBefore = score.scoreNum;

        // Aims 4 m above the tank's origin, on its body and not at its foot. The point must lie
        // inside the picture, or the click below would test nothing.
        var onScreen = MainCamera(host).WorldToScreenPoint(tank.transform.position + new Vector3(0f, 4f, 0f));
        Assert.InRange(onScreen.X, 0f, 1280f);
        Assert.InRange(onScreen.Y, 0f, 720f);
        host.Input.SimulateClick(new Vector2(onScreen.X, onScreen.Y - 1f));
        host.RunFrame(TestHost.Frame);
        Assert.True(fireControl.isLocked);
        Assert.Same(tank.gameObject, fireControl.lockedTarget);
        // The marker on the tank itself, which shows the player what is locked.
        Assert.True(tank.transform.Find("Boundry")!.gameObject.activeSelf);

        // The head never turns faster than its tracking speed; within a few seconds it is on the tank and firing.
        float limit = aim.trackingSpeed * TestHost.Frame + 0.01f;
        // The limit is what the tracking speed allows in one frame, with 0.01 degrees to spare for
        // rounding.
        float lastYaw = aim.headYaw, lastPitch = aim.barrelPitch;
        bool aimed = false;
        for (int f = 0; f < 60 * 4 && !target.deathCheck; f++)
        {
            host.RunFrame(TestHost.Frame);
            // The yaw is compared by the shortest way round, so a step from 359 to 1 degrees
            // counts as 2 and not as -358.
            Assert.InRange(Mathf.DeltaAngle(lastYaw, aim.headYaw), -limit, limit);
            Assert.InRange(aim.barrelPitch - lastPitch, -limit, limit);
            lastYaw = aim.headYaw;
            lastPitch = aim.barrelPitch;
            // Remembers whether the turret was on target in any frame, since it may have moved off
            // again by the time the loop ends.
            aimed |= aim.IsAimed(2f);
        }
        Assert.True(aimed, "the turret never came onto the tank");
        // Others may hit the tank too; only the rounds from the player's turret are held to its
        // damage.
        var mine = hits.hits.FindAll(h => h.name == "PlayerShooter");
        Assert.NotEmpty(mine);
        Assert.All(mine, h => Assert.Equal(fireControl.PlayerDamage, h.amount));
        // The capital Health is the full amount and the small one what is left, so the loss must
        // equal hits times damage. Checked only while the tank lives.
        if (!target.deathCheck) Assert.Equal(target.Health - mine.Count * fireControl.PlayerDamage, target.health, 3);

        // Shot down: its points go into the score and the turret lets go at its next death check.
        for (int f = 0; f < 60 * 30 && !target.deathCheck; f++) host.RunFrame(TestHost.Frame);
        Assert.True(target.deathCheck, "the tank was never shot down");
        Assert.Equal(scoreBefore + target.DeathPoint, score.scoreNum);
        // The turret looks for a dead target at intervals and not in each frame, so the lock may
        // outlast the tank by a moment.
        host.Step(1.2f);
        Assert.False(fireControl.isLocked);
        Assert.Empty(EnemyLog.UnexpectedErrors(host));
    }

    /// <summary>
    /// Nobody fires back here. The first part checks that ordinary fire does slow harm, and the
    /// second makes the guns heavy so that the end of the run comes within the time allowed.
    /// </summary>
    [Fact]
    public void Left_alone_the_enemies_wear_the_train_down_until_the_run_ends_on_the_fail_menu()
    {
        using var host = Load();
        Play(host);
        var train = host.Scenes.FindObjectOfType<TrainColor>()!;
        var filters = MainCamera(host).GetComponent<LowHealthFilter>()!;
        Assert.Equal(GameplayScene.Tuning.TrainHealth, train.health);

        // The first flyer comes 5 s in and its gunners open up 8 or 9 s later; single rounds only scratch the armour.
        host.Step(25f);
        // At least 1 and at most 200 lost: the enemies do hit, but are nowhere near ending the
        // run.
        Assert.InRange(train.health, GameplayScene.Tuning.TrainHealth - 200f, GameplayScene.Tuning.TrainHealth - 1f);
        // Enough of them end the run: the guns up there made heavy.
        foreach (var gun in host.Scenes.FindObjectsOfType<EnemyTurretController>())
            gun.GetComponent<FireEffectController>()!.DamageAmount = 25f;
        bool lowHealthSeen = false, kicked = false;
        var shake = MainCamera(host).GetComponent<ScreenShakeFilter>()!;
        // Looks for the fail menu once in 60 frames, up to 120 times. The camera kick and the
        // filter are watched in every frame instead, as a kick may be over before the next look at
        // the menu.
        for (int s = 0; s < 120 && host.Scenes.Find("FailMenu") == null; s++)
        {
            for (int f = 0; f < 60; f++)
            {
                host.RunFrame(TestHost.Frame);
                kicked |= shake.enabled && shake.currentOffset != Vector3.Zero;
                lowHealthSeen |= filters.intensity > 0f;
            }
        }
        Assert.NotNull(host.Scenes.Find("FailMenu"));
        host.Step(0.1f);
        Assert.Null(host.Scenes.Find("FireButton"));            // it goes with the rest of the HUD
        Assert.True(lowHealthSeen, "the low-health filter never came on");
        Assert.True(kicked, "hits never kicked the camera");
        Assert.True(MainCamera(host).GetComponent<BrokenGlassFilter>()!.enabled);
        // Time stops only some way after the menu appears, hence the wait before the time scale is
        // read.
        host.Step(1.5f);
        Assert.Equal(0f, host.Time.timeScale);
        Assert.Empty(EnemyLog.UnexpectedErrors(host));
    }

    /// <summary>
    /// Holds the pointer down on the button instead of clicking, because fire lasts only as long as
    /// the press.
    /// </summary>
    [Fact]
    public void The_fire_button_fires_the_turret_while_held_drains_its_gauge_and_sits_under_the_menus()
    {
        using var host = Load();
        var button = host.Scenes.Find("FireButton");
        Assert.Null(button);                                  // hidden until the run starts
        Play(host);
        button = host.Scenes.Find("FireButton")!;
        var fx = host.Scenes.FindObjectOfType<F3DPlayerTurretController>()!.GetComponent<FireEffectController>()!;
        var gauge = button.GetComponent<buttonShootingTimerScript>()!;
        Assert.False(fx.isFiring);

        host.Input.SimulatePointerDown(button.GetComponent<RectTransform>()!.GetScreenCenter());
        host.Step(2f);
        Assert.True(fx.isFiring);
        Assert.Equal(2, gauge.gaugeState);
        // The timer counts down while firing: about 8 s left after 2 s held, so a full gauge is
        // about 10 s.
        Assert.InRange(gauge.shootTimer, 7.9f, 8.1f);
        host.Input.SimulatePointerUp();
        host.Step(0.1f);
        Assert.False(fx.isFiring);
        // Letting go moves the gauge from draining, state 2, to state 3 at once, without waiting
        // for it to run empty.
        Assert.Equal(3, gauge.gaugeState);

        // The pause and fail panels cover it.
        var index = button.transform.GetSiblingIndex();
        // Later siblings are drawn over earlier ones, so a lower index puts the button under the
        // panels. The comparison means something only while they share a parent.
        Assert.True(index < host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.PauseMenu.transform.GetSiblingIndex());
        Assert.True(index < host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.FailMenu.transform.GetSiblingIndex());
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// The test names this member in its attribute, so it has to stay public and static. The last
    /// two pairs lie just outside the table's five rows, one at each end.
    /// </summary>
    public static TheoryData<int, int> SavedWeapons => new()
    {
        // The saved index, and the weapon the turret carries (an unknown index falls back to the first).
        { 0, 0 }, { 1, 1 }, { 2, 2 }, { 3, 3 }, { 4, 4 }, { 5, 0 }, { -1, 0 },
    };

    [Theory]
    [MemberData(nameof(SavedWeapons))]
    public void The_turret_carries_the_weapon_saved_for_the_middle_position(int saved, int carried)
    {
        using var host = Load(weapon: saved);
        var turret = host.Scenes.Find("TurretPlayer")!;
        // The weapon is expected as the first child of the turret's mount; another child placed
        // before it would be taken for the weapon.
        var weapon = turret.transform.GetChild(0).gameObject;
        var loadout = WeaponTable.Rows[carried];
        Assert.Equal(loadout.Model.Name, weapon.name);
        Assert.Equal("PlayerShooter", weapon.tag);
        var fx = weapon.GetComponent<FireEffectController>()!;
        var fireControl = weapon.GetComponent<F3DPlayerTurretController>()!;
        Assert.Equal(loadout.Kind, fx.weaponKind);
        Assert.Equal(loadout.TurretType, fx.TurretType);
        // Only the last row of the table is a laser.
        Assert.Equal(carried == 4, fireControl.isLaser);
        Assert.Equal(loadout.Damage, fireControl.PlayerDamage);
        // The damage is held both by the fire control and by the effects that fire the rounds, and
        // the two have to agree.
        Assert.Equal(loadout.Damage, fx.DamageAmount);
        // Targeting works on the weapon's own transform, so it must have been given this one and
        // not the mount.
        Assert.Same(weapon.transform, host.Scenes.FindObjectOfType<cameraObjectDetection>()!.TurretInAction);
        // Seated on the hood: the turntable's foot is on the roof, not above it.
        var loco = host.Scenes.Find("PlayerTrain")!.transform;
        // A point on the roof in the locomotive's own space, turned into world space so that the
        // check holds wherever the train stands. The turret may be 5 cm off it either way.
        float roof = loco.TransformPoint(new Vector3(0f, 3.1f, 0.8f)).Y;
        Assert.InRange(weapon.transform.position.Y, roof - 0.05f, roof + 0.05f);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// Watches the picture for 20 s, looking every half second, in a wide and in a nearly square
    /// format, as the framing has to adapt to the shape of the screen.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_whole_train_and_every_cars_health_bar_stay_on_screen_and_no_scenery_sweeps_the_near_corners(int width, int height)
    {
        using var host = Load(width, height);
        Play(host);
        var camera = MainCamera(host);
        var pieces = new List<Renderer>();
        // Gathered once, before the loop: the same pieces are followed through all 40 looks.
        foreach (var mover in host.Scenes.FindObjectsOfType<moveAnObjectInDirection>()) pieces.AddRange(mover.GetComponentsInChildren<Renderer>());
        Assert.NotEmpty(pieces);
        var planes = new Ironline.Engine.Mathematics.Plane[6];
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int step = 0; step < 40; step++)
        {
            host.Step(0.5f);
            // The train, health bars included.
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i choose the low or high end on X, Y and Z, which gives the
                // eight corners of the box. For i = 5, binary 101, that is the high X, the low Y
                // and the high Z.
                var c = new Vector3((i & 1) == 0 ? FramingPart.TrainMin.X : FramingPart.TrainMax.X, (i & 2) == 0 ? FramingPart.TrainMin.Y : FramingPart.TrainMax.Y,
                    (i & 4) == 0 ? FramingPart.TrainMin.Z : FramingPart.TrainMax.Z);
                var v = camera.WorldToViewportPoint(c);
                // Viewport coordinates run from 0 to 1 across the picture, whatever its size in
                // pixels.
                Assert.InRange(v.X, 0f, 1f);
                Assert.InRange(v.Y, 0f, 1f);
            }
            int bars = 0;
            foreach (var slider in host.Scenes.FindObjectsOfType<Slider>())
            {
                if (!slider.name.StartsWith("HealthBar", StringComparison.Ordinal)) continue;
                bars++;
                slider.GetComponent<RectTransform>()!.GetWorldCorners(corners);
                foreach (var p in corners)
                {
                    Assert.InRange(p.X, 0f, width);
                    Assert.InRange(p.Y, 0f, height);
                }
            }
            // One bar to each wagon. Without the count, a missing bar would simply not be checked.
            Assert.Equal(GameplayScene.Tuning.Wagons, bars);

            // A piece in view lies wholly above the bottom of the picture: none is cut by the bottom edge and its
            // corners (the ground it stands on is sunk 0.3 m, which the box may show below the edge).
            GeometryUtility.CalculateFrustumPlanes(camera, planes);
            foreach (var r in pieces)
            {
                // Pieces out of view are skipped; they may be anywhere.
                if (!r.enabled || !GeometryUtility.TestPlanesAABB(planes, r.bounds)) continue;
                var b = r.bounds;
                float lowest = float.MaxValue;
                for (int i = 0; i < 8; i++)
                {
                    var c = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                    // Plane 2 is the bottom of the view, with positive distances inside it, so the
                    // smallest of the eight is the corner that reaches furthest down.
                    lowest = MathF.Min(lowest, planes[2].GetDistanceToPoint(c));
                }
                // A corner 0.4 m below the edge gives -0.4 and passes; one 0.6 m below fails, and
                // the message gives the depth as a positive number.
                Assert.True(lowest >= -0.5f, $"{r.name} reaches {-lowest:0.0} m below the bottom of the picture");
            }
        }
        Assert.Empty(host.Errors());
    }
}
