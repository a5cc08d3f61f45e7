using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;
using Ironline.Game.Model;
using Ironline.Game.Platform;

namespace Ironline.Bench;

/// <summary>
/// Headless frame cost and bytes per frame of the turret kit under fire: 20 gunners in a ring around a train body,
/// each turning its muzzle onto the train every frame and firing without pause, about 300 shots in flight, every shot
/// swept against the ground, the train and the gunners' own hulls, with its glow, sparks and sounds. Two rounds:
/// <list type="bullet">
/// <item>"at the train": a linking gun, so each volley makes the one damage record it hands its shot and each hit the
/// record the train receives (32 bytes each, made fresh as the hit rules ask);</item>
/// <item>"into the ground": the same guns aimed at the ground, which has no rigid body, and not linking: no record is
/// made, so what remains is the kit's own cost (shots, pools, effects, sweeps).</item>
/// </list>
/// </summary>
public static class TurretKitBench
{
    private sealed class Receiver : Behaviour
    {
        public float taken;
        public void BulletHit(MessageContDetail hit) => taken += hit.amount;
    }

    /// <summary>Keeps the gun's muzzle on a point, as a gunner does.</summary>
    private sealed class Gunner : Behaviour
    {
        public Transform muzzle = null!;
        public Vector3 aimAt;
        protected override void Update() => muzzle.LookAt(aimAt);
    }

    private static (EngineHost host, Func<int> live) Build(bool atTrain)
    {
        var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        var scene = host.ActiveScene;
        var ground = new GameObject("Ground", scene);
        ground.transform.position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(400, 2, 400));
        var train = new GameObject("Train", scene) { tag = "playerTrain" };
        train.transform.position = new Vector3(0, 3, 0);
        train.AddComponent<BoxCollider>(c => c.size = new Vector3(6, 6, 40));
        train.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        train.AddComponent<Receiver>();

        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.PI * 2f / 20f;
            var gun = new GameObject("Gun" + i, scene) { tag = "Enemy" };
            gun.SetActive(false);
            gun.transform.position = new Vector3(MathF.Cos(a) * 60f, 2f, MathF.Sin(a) * 60f);
            gun.AddComponent<BoxCollider>(c => c.size = new Vector3(3, 3, 3));
            var muzzle = new GameObject("Muzzle", scene);
            muzzle.transform.SetParent(gun.transform, false);
            muzzle.transform.localPosition = new Vector3(0, 1.5f, 0);
            var profile = WeaponProfile.For(WeaponKind.RapidFire);
            // Slow rounds, about 300 in flight at once; the ground round's rounds fly half as far at half the speed.
            profile.speed = atTrain ? 45f : 22.5f;
            profile.rate = 13f;
            gun.AddComponent<FireEffectController>(f =>
            {
                f.weaponKind = atTrain ? WeaponKind.RapidFire : WeaponKind.SingleShot;
                f.profile = profile;
                f.DamageAmount = 5f;
            });
            gun.AddComponent<EnemyTurretController>();
            // Into the ground: a point on the ground well short of the train, so the rounds strike nothing alive.
            var aim = atTrain ? new Vector3(0, 3, 0) : new Vector3(MathF.Cos(a) * 30f, -1f, MathF.Sin(a) * 30f);
            gun.AddComponent<Gunner>(g => { g.muzzle = muzzle.transform; g.aimAt = aim; });
            gun.SetActive(true);
            gun.GetComponent<EnemyTurretController>()!.StartFiring();
        }
        return (host, () => TurretKit.Find(host)?.liveShots ?? 0);
    }

    /// <summary>Runs both rounds; an optional first argument sets the measured frames (3,000 by default).</summary>
    public static int Run(string[] args)
    {
        Round("at the train", atTrain: true, args);
        Round("into the ground", atTrain: false, args);
        return 0;
    }

    private static void Round(string label, bool atTrain, string[] args)
    {
        var (host, live) = Build(atTrain);
        using (host)
        {
            const float dt = 1f / 60f;
            // The pools and effect buffers fill during the first seconds; warming up on the same host measures the steady state.
            int warm = Warmup.Run(() => host.RunFrame(dt), minimumRuns: 600);
            int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 3000;
            long liveSum = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                host.RunFrame(dt);
                liveSum += live();
            }
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"turretkit, {label}: {frames} frames, 20 firing gunners, {liveSum / (double)frames:F0} shots in flight on average (after {warm} warm-up frames)");
            Console.WriteLine($"  frame cost: {sw.Elapsed.TotalMilliseconds / frames:F3} ms");
            Console.WriteLine($"  allocated:  {(double)bytes / frames:F1} bytes/frame");
        }
    }
}
