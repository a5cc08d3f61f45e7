using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Platform;
using Ironline.Game.Scenes;
using Ironline.Game.Train;
using Ironline.Game.Turrets;

namespace Ironline.Bench;

/// <summary>
/// The gameplay scene under fire, headless: a run started, plus 20 enemy gunners (the flyers' and tanks' gunner, with its own burst rhythm: 2 s bursts, 2 s pauses, started
/// 0.2 s apart so their bursts overlap evenly) hovering over the desert, about 300 of their shots in flight on average.
/// The train's armour is made endless so the run never ends. Two rounds:
/// <list type="bullet">
/// <item>"at the train": the player turret locked on a tank of the scene's (one that cannot die, its own gun silent)
/// and firing too; linking guns, so each volley hands its shot a fresh damage record and each hit makes the record
/// the train receives, and the train's health starts its 0.2 s hit-filter routine per hit, as the hit rules and the
/// train's health ask;</item>
/// <item>"into the ground": the same gunners with a non-linking gun aimed at the desert short of the train, the turret
/// unlocked: no records and no hits, so what remains is the scene's and the kit's own cost.</item>
/// </list>
/// The run's own flyers and tanks stay away: the spawners are switched off as the run starts.
/// Warm-up: the same host's frames for the warm-up time (at least 20 s of play, so every gunner is in its rhythm and
/// the kit's pools are full), then 3,000 measured frames.
/// </summary>
public static class TurretBench
{
    private const int Gunners = 20;
    private const float Dt = 1f / 60f;

    private static (EngineHost host, Func<int> live) Build(bool atTrain)
    {
        var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.RunFrame(Dt);
        var level = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!;
        level.StartGame();
        host.Scenes.FindObjectOfType<TrainEnemyManagerScript>()!.enabled = false;
        var spawner = host.Scenes.FindObjectOfType<TankSpawnerScript>()!;
        spawner.enabled = false;
        host.Run(150, Dt);
        var train = level.GetPlayerTrain();
        var health = train.GetComponent<TrainColor>()!;
        health.setUp(1e12f, level.healthImagePlayer, level);

        if (atTrain)
        {
            // The turret locks onto a scout tank standing in the desert, as a click does; the tank takes the hits
            // without dying, and its own gun stays silent.
            var tank = spawner.Instantiate(spawner.Tanks[0], new Vector3(20f, -0.3f, 110f), Quaternion.Identity);
            tank.GetComponent<visibleInCamera>()!.Health = 1e12f;
            tank.SetActive(true);
            foreach (var g in tank.GetComponentsInChildren<enemyTurretPlayerTargeting>()) g.GetShootingState(false);
            host.Scenes.FindObjectOfType<F3DPlayerTurretController>()!.LockToTarget(tank);
        }

        var holder = level.EnemyController.transform;
        for (int i = 0; i < Gunners; i++)
        {
            float x = -40f + i * 6.5f, y = 30f + (i % 4) * 6f, z = 90f + (i % 3) * 15f;
            var gun = new GameObject("BenchGunner" + i, holder.gameObject.scene!) { tag = "Enemy" };
            gun.SetActive(false);
            gun.transform.SetParent(holder, false);
            gun.transform.position = new Vector3(x, y, z);
            var muzzle = new GameObject("Muzzle", gun.scene!);
            muzzle.transform.SetParent(gun.transform, false);
            muzzle.transform.localPosition = new Vector3(0f, 0f, 1.5f);
            var profile = WeaponProfile.For(WeaponKind.RapidFire);
            // Slow rounds from about 110 m: 12 a second in bursts of half the time keeps about 15 in flight per gun.
            profile.speed = 55f;
            profile.rate = 12f;
            // Past the train nothing stops a round: it is spent at the distance the train would have been.
            if (!atTrain) profile.range = 130f;
            gun.AddComponent<FireEffectController>(f =>
            {
                f.weaponKind = atTrain ? WeaponKind.RapidFire : WeaponKind.SingleShot;
                f.profile = profile;
                f.DamageAmount = 1f;
            });
            gun.AddComponent<EnemyTurretController>();
            var gunner = gun.AddComponent<enemyTurretPlayerTargeting>(g => g.shootPoint = new[] { muzzle });
            // Into the ground: the gunner aims at a point on the desert short of the tracks (the desert has no collider,
            // so the rounds fly on until they are spent).
            GameObject aim = train;
            if (!atTrain)
            {
                aim = new GameObject("GroundMark" + i, gun.scene!);
                aim.transform.position = new Vector3(x, -1f, 30f);
            }
            gunner.SetUp(aim);
            gun.SetActive(true);
            host.Run(12, Dt);
        }
        return (host, () => TurretKit.Find(host)?.liveShots ?? 0);
    }

    /// <summary>Runs both rounds; an optional first argument sets the measured frames (3,000 by default).</summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 3000;
        Round("at the train", atTrain: true, frames);
        Round("into the ground", atTrain: false, frames);
        return 0;
    }

    private static void Round(string label, bool atTrain, int frames)
    {
        var (host, live) = Build(atTrain);
        using (host)
        {
            int warm = Warmup.Run(() => host.RunFrame(Dt), minimumRuns: 1200);
            long liveSum = 0;
            int liveMin = int.MaxValue, liveMax = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                host.RunFrame(Dt);
                int n = live();
                liveSum += n;
                liveMin = Math.Min(liveMin, n);
                liveMax = Math.Max(liveMax, n);
            }
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var errors = host.Log.Count(LogLevel.Error);
            Console.WriteLine($"turret, gameplay scene, {label}: {frames} frames, {Gunners} gunners in bursts, after {warm} warm-up frames");
            Console.WriteLine($"  shots in flight: {liveSum / (double)frames:F0} on average ({liveMin} to {liveMax})");
            Console.WriteLine($"  frame cost: {sw.Elapsed.TotalMilliseconds / frames:F3} ms");
            Console.WriteLine($"  allocated:  {(double)bytes / frames:F1} bytes/frame");
            if (errors > 0) Console.WriteLine($"  {errors} error lines logged");
        }
    }
}
