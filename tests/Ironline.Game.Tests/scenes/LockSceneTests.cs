using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Automation;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Tests.Enemies;
using Ironline.Game.Train;
using Ironline.Game.Turrets;
using Xunit.Abstractions;

namespace Ironline.Game.Tests.Scenes;

/// <summary>The turret's locks in the gameplay scene: every lock on a tank does damage, or shows why it cannot.</summary>
public class LockSceneTests(ITestOutputHelper output)
{
    private static EngineHost Load(int weapon, int seed)
    {
        var host = TestHost.Create(seed: seed);
        host.Screen.SetSize(1280, 720);
        host.Settings.SetInt(SettingKeys.MiddleSelectIndex, weapon);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        return host;
    }

    /// <summary>
    /// Seeded runs of each weapon played by the simple player that never shuns a tank (it taps the nearest live tank in
    /// view and keeps the lock until it dies, restarting after the train is destroyed), two and a half minutes each at
    /// a fixed frame time: the locked tank goes unhurt for at most 5 % of the locked time, and little of it is shown as
    /// blocked. The ten runs play side by side, each on its own host.
    /// </summary>
    [Fact]
    public void With_every_weapon_a_lock_held_on_any_tank_hurts_it_nearly_all_the_time()
    {
        int[] seeds = { 1, 2 };
        var runs = new (int weapon, int seed)[WeaponTable.Rows.Length * seeds.Length];
        for (int w = 0, i = 0; w < WeaponTable.Rows.Length; w++)
            foreach (int s in seeds) runs[i++] = (w, s);
        var results = new LockCounters[runs.Length];
        var errors = new List<string>[runs.Length];
        Parallel.For(0, runs.Length, i =>
        {
            using var host = Load(runs[i].weapon, runs[i].seed);
            host.Systems.Add(new SteadyLockPlayer());
            host.Step(150f, 1f / 30f);
            results[i] = LockCounters.Of(host);
            errors[i] = EnemyLog.UnexpectedErrors(host);
        });

        for (int w = 0; w < WeaponTable.Rows.Length; w++)
        {
            double locked = 0, unhurt = 0, blocked = 0;
            for (int i = 0; i < runs.Length; i++)
            {
                if (runs[i].weapon != w) continue;
                locked += results[i].lockSeconds;
                unhurt += results[i].lockSecondsUnhurt;
                blocked += results[i].blockedSeconds;
                Assert.Empty(errors[i]);
            }
            string name = WeaponTable.Rows[w].Label;
            output.WriteLine($"{name}: locked {locked:F1} s, unhurt {unhurt:F1} s ({unhurt / locked:P1}), blocked {blocked:F1} s");
            Assert.True(locked > 150.0, $"{name}: only {locked:F1} s locked on a tank");
            Assert.True(unhurt <= 0.05 * locked, $"{name}: {unhurt:F1} s of {locked:F1} s locked went unhurt");
            Assert.True(blocked <= 0.1 * locked, $"{name}: {blocked:F1} s of {locked:F1} s locked were blocked");
        }
    }

    /// <summary>
    /// Starts a run with its spawners held (no tank or aircraft of their own comes), and puts a live scout of the run's
    /// own at each of <paramref name="places"/>, at rest, each sent there.
    /// </summary>
    private static List<visibleInCamera> TanksAt(EngineHost host, params Vector3[] places)
    {
        host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.StartGame();
        var spawner = host.Scenes.FindObjectOfType<TankSpawnerScript>()!;
        spawner.enabled = false;
        host.Scenes.FindObjectOfType<TrainEnemyManagerScript>()!.enabled = false;
        host.Step(2f);
        var train = host.Scenes.FindObjectOfType<TrainColor>()!;
        var tanks = new List<visibleInCamera>();
        foreach (var at in places)
        {
            var post = new GameObject("Post", host.ActiveScene);
            post.transform.position = at;
            var tank = spawner.Instantiate(spawner.Tanks[0], at, Quaternion.Identity);
            tank.transform.SetParent(spawner.ParentTank.transform, true);
            tank.SetActive(true);
            var drive = tank.GetComponent<TankEnemyScript>()!;
            drive.SetTargetToShootAT(train.transform);
            drive.SetTarget(post.transform);
            tanks.Add(tank.GetComponent<visibleInCamera>()!);
        }
        host.Step(1f);
        return tanks;
    }

    /// <summary>
    /// A scout at every tank post at once, and each weapon locked on each in turn from the locomotive's roof: the turret
    /// comes round, is never shown blocked, and hurts every one within 4 s (a laser's first pulse comes 1 s after the
    /// lock). Every post is also on the screen, clear of the HUD's buttons.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_tank_post_is_in_view_clear_of_the_HUD_and_hittable_from_the_roof_by_every_weapon(int weapon)
    {
        using var host = Load(weapon, seed: 3);
        var tanks = TanksAt(host, EnemiesPart.TankPosts);
        var fire = host.Scenes.FindObjectOfType<F3DPlayerTurretController>()!;
        var watch = fire.GetComponent<LockWatch>()!;
        var camera = host.Rendering.Cameras.main!;
        var train = host.Scenes.FindObjectOfType<TrainColor>()!;
        foreach (var tank in tanks)
        {
            var screen = camera.WorldToScreenPoint(tank.transform.position + new Vector3(0f, PlayerTurretPart.AimHeight, 0f));
            Assert.InRange(screen.X, 60f, 1280f - 60f);
            Assert.InRange(screen.Y, 60f, 720f - 60f);
            Assert.Null(host.UI.RaycastTop(new Vector2(screen.X, screen.Y)));

            float before = tank.health;
            fire.LockToTarget(tank.gameObject);
            bool blocked = false;
            for (int f = 0; f < 4 * 60 && tank.health >= before; f++)
            {
                host.RunFrame(TestHost.Frame);
                blocked |= watch.blocked;
                train.health = 1000f;
            }
            Assert.False(blocked, $"the lock on the post at {tank.transform.position} was blocked");
            Assert.True(tank.health < before, $"the tank at {tank.transform.position} went unhurt");
        }
        Assert.Empty(EnemyLog.UnexpectedErrors(host));
    }

    /// <summary>
    /// A tank behind the locomotive's cab, off to the wagons' side (20° off the track, where the short-barrelled
    /// lightning gun's line of fire meets the cab): locked on, the turret comes round and holds fire, its lock ring
    /// takes the blocked look (the broken ring, the plain ring hidden, and the HUD's "BLOCKED" tag over the tank) and the
    /// time counts as blocked, never as unhurt. Sent on to a post in the clear, the look goes and the tank is hurt.
    /// </summary>
    [Fact]
    public void A_lock_with_the_train_in_the_line_of_fire_shows_blocked_and_spends_no_shot()
    {
        using var host = Load(weapon: 2, seed: 3);
        var tank = TanksAt(host, new Vector3(136f, 0f, 51f))[0];
        var fire = host.Scenes.FindObjectOfType<F3DPlayerTurretController>()!;
        var fx = fire.GetComponent<FireEffectController>()!;
        var counters = LockCounters.Of(host);
        var ring = tank.Boundry!.GetComponent<TargetRing>()!;
        var plain = tank.Boundry.GetComponent<MeshRenderer>()!;
        tank.ActivateBoundry();
        fire.LockToTarget(tank.gameObject);
        host.Step(3f);
        int volleys = fx.volleys;
        host.Step(3f);

        var tag = fire.GetComponent<LockWatch>()!.blockedTag!;
        Assert.True(ring.blocked);
        Assert.False(plain.enabled);
        Assert.True(ring.blockedLook!.activeInHierarchy);
        Assert.True(tag.gameObject.activeInHierarchy);
        Assert.Equal("BLOCKED", tag.GetComponentInChildren<Text>()!.text);
        // Over the tank on the screen.
        var camera = host.Rendering.Cameras.main!;
        var over = camera.WorldToScreenPoint(tank.transform.position + new Vector3(0f, 20f, 0f));
        Assert.InRange(Vector2.Distance(new Vector2(tag.position.X, tag.position.Y), new Vector2(over.X, over.Y)), 0f, 2f);
        Assert.True(tag.position.Y > camera.WorldToScreenPoint(tank.transform.position).Y + 20f);
        Assert.Equal(volleys, fx.volleys);
        Assert.Equal(tank.Health, tank.health);
        Assert.True(counters.blockedSeconds > 2.5, $"{counters.blockedSeconds} s shown blocked");
        Assert.Equal(0, counters.lockSecondsUnhurt);

        // With colour-safe markers the blocked ring takes its bright, outlined shape (the plain ring stays hidden), and
        // back again.
        var settings = GameSettings.Of(host);
        var blockedMesh = ring.blockedLook.GetComponent<MeshFilter>()!;
        foreach (var (safe, mesh) in new[] { (true, EnemyModels.BlockedMarkerSafe), (false, EnemyModels.BlockedMarker) })
        {
            settings.colourSafe = safe;
            host.RunFrame(TestHost.Frame);
            Assert.Same(mesh, blockedMesh.sharedMesh);
            Assert.True(ring.blocked);
            Assert.False(plain.enabled);
        }

        tank.GetComponent<TankEnemyScript>()!.GetTarget()!.position = EnemiesPart.TankPosts[4];
        for (int f = 0; f < 8 * 60 && tank.health >= tank.Health; f++) host.RunFrame(TestHost.Frame);
        Assert.False(ring.blocked);
        Assert.True(plain.enabled);
        Assert.False(tag.gameObject.activeInHierarchy);
        Assert.True(tank.health < tank.Health, "the tank went unhurt at its post");
    }
}
