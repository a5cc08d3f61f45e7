/*
 * Measures the physics world by calling its Step and Raycast directly, without running host
 * frames, so no other part of the loop is in the times. Run builds the field, and then TickOnce
 * does one tick: Drive moves tanks, trigger and debris, the step follows, and the ray casts query
 * the result. TickOnce serves the warm-up and the measurement alike and adds to shared totals,
 * which are cleared between the two.
 */
using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;

namespace Ironline.Bench;

/// <summary>
/// Physics tick cost: 2,000 colliders (1,800 static boxes, spheres and capsules over a 400 m square, plus the ground),
/// 200 moving bodies (100 kinematic tanks driven by their transforms, 100 dynamic debris boxes thrown again whenever
/// they come to rest or a tank knocks them out of the drop zone) and 100 ray casts of 500 m per tick, with a trigger
/// sweeping through the field. Reports the mean and worst tick (step plus casts) and the bytes allocated per tick.
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        var rng = new Random(5);
        // Uniform from a up to b. Each call advances the one seeded generator, so adding or
        // reordering calls changes everything placed after them.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        var ground = host.CreateObject("ground");
        // Half the slab's height down, which puts its top face at y = 0; the tanks, 2 high and
        // centred at y = 1, stand exactly on it.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(400, 1, 400));
        for (int i = 0; i < 1799; i++)
        {
            var go = host.CreateObject("rock" + i);
            go.transform.position = new Vector3(R(-195, 195), R(0, 3), R(-195, 195));
            go.transform.rotation = Quat.Euler(0, R(0, 360), 0);
            // Shares the 1,799 rocks out as 600 boxes, 600 spheres and 599 capsules.
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>(c => c.size = new Vector3(R(0.5f, 4), R(0.5f, 4), R(0.5f, 4))); break;
                case 1: go.AddComponent<SphereCollider>(c => c.radius = R(0.3f, 2)); break;
                default: go.AddComponent<CapsuleCollider>(c => { c.radius = R(0.2f, 1); c.height = R(2, 5); }); break;
            }
        }
        var tanks = new List<Transform>();
        for (int i = 0; i < 100; i++)
        {
            var go = host.CreateObject("tank" + i);
            go.transform.position = new Vector3(R(-180, 180), 1, R(-180, 180));
            go.AddComponent<BoxCollider>(c => c.size = new Vector3(3, 2, 5));
            go.AddComponent<Rigidbody>(b => b.isKinematic = true);
            tanks.Add(go.transform);
        }
        var debris = new List<Rigidbody>();
        for (int i = 0; i < 100; i++)
        {
            var go = host.CreateObject("part" + i);
            go.transform.position = new Vector3(R(-20, 20), R(1, 6), R(-20, 20));
            go.AddComponent<BoxCollider>(c => c.size = new Vector3(R(0.3f, 1), R(0.2f, 0.6f), R(0.3f, 1)));
            debris.Add(go.AddComponent<Rigidbody>());
        }
        var sweeper = host.CreateObject("blast");
        sweeper.AddComponent<SphereCollider>(c => { c.radius = 6f; c.isTrigger = true; });
        sweeper.AddComponent<Rigidbody>(b => b.isKinematic = true);
        var rays = new Ray[100];
        // The rays are made once and cast again each tick. They start near one edge and slope down
        // across the field: from a height of 20 at -0.3 a ray meets the ground after about 67 m,
        // while from 60 at -0.05 it leaves the field above it, so hits and misses mix.
        for (int i = 0; i < rays.Length; i++)
            rays[i] = new Ray(new Vector3(R(-50, 50), R(20, 60), R(-200, -150)), new Vector3(R(-0.5f, 0.5f), R(-0.3f, -0.05f), 1));

        const float dt = 0.02f;
        int tick = 0;
        int hits = 0;
        void Drive()
        {
            float t = tick * dt;
            for (int i = 0; i < tanks.Count; i++)
            {
                var tr = tanks[i];
                var p = tr.position;
                // The heading in radians: 0.7 apart from tank to tank and turning by 0.2 a second,
                // so a full turn takes about 31 s. The step below is 4 * 0.02 * 10 = 0.8 m a tick,
                // or 40 m/s, and the clamp holds tanks on the slab.
                float a = i * 0.7f + t * 0.2f;
                tr.position = new Vector3(Math.Clamp(p.X + MathF.Cos(a) * 4f * dt * 10f, -190, 190), 1, Math.Clamp(p.Z + MathF.Sin(a) * 4f * dt * 10f, -190, 190));
                tr.rotation = Quat.Euler(0, a * Mathf.Rad2Deg, 0);
            }
            // The two different frequencies keep the trigger from going back and forth along one
            // line, so it meets changing parts of the field.
            sweeper.transform.position = new Vector3(MathF.Sin(t * 0.3f) * 180f, 1, MathF.Cos(t * 0.17f) * 180f);
            for (int i = 0; i < debris.Count; i++)
            {
                var b = debris[i];
                // At rest, or knocked out of the drop zone by a tank (off the slab, even): thrown in again.
                var at = b.transform.position;
                // Left alone while awake, above y = -5 and within 40 m of the middle. New throws
                // land at most 28.3 m out, at the corner of the 20 m square, so a fresh one does
                // not fail the distance test at once.
                if (!b.IsSleeping() && at.Y > -5f && at.X * at.X + at.Z * at.Z < 40f * 40f) continue;
                b.transform.position = new Vector3(R(-20, 20), R(3, 6), R(-20, 20));
                b.AddForce(new Vector3(R(-2, 2), R(0, 3), R(-2, 2)), ForceMode.Impulse);
            }
        }
        double stepUs = 0, castUs = 0;
        // Returns the microseconds of step and casts together. Drive runs before the first
        // timestamp, so its time is left out, but whatever it allocates still counts in the bytes
        // per tick.
        double TickOnce()
        {
            Drive();
            long t0 = Stopwatch.GetTimestamp();
            host.Physics.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < rays.Length; i++)
                if (host.Physics.Raycast(rays[i], out var hit, 500f)) hits++;
            long t2 = Stopwatch.GetTimestamp();
            // Never reset, so the tanks and the trigger carry on from where the warm-up left them.
            tick++;
            stepUs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds * 1000.0;
            castUs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds * 1000.0;
            return Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds * 1000.0;
        }

        // Warm up: tree built, debris in flight, pools filled, hot code optimised.
        int warm = Warmup.Run(() => TickOnce(), minimumRuns: 500);
        // Drops what the warm-up added; without this the means below would divide its time and
        // hits by the measured ticks alone.
        stepUs = castUs = 0;
        hits = 0;
        const int ticks = 3000;
        // Allocated before the byte count starts, so the array is not charged to the ticks.
        var samples = new double[ticks];
        double total = 0, worst = 0;
        int awake = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ticks; i++)
        {
            double us = TickOnce();
            samples[i] = us;
            total += us;
            if (us > worst) worst = us;
            // Looked at after the step and before the next Drive, so a box that has just come to
            // rest counts as asleep although it is about to be thrown again.
            for (int k = 0; k < debris.Count; k++) if (!debris[k].IsSleeping()) awake++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"physics: {host.Physics.colliderCount} colliders, {host.Physics.bodyCount} bodies, 100 ray casts per tick, {ticks} ticks (after {warm} warm-up ticks)");
        Array.Sort(samples);
        // Needs the samples in ascending order: 3000 * 99 / 100 is index 2970, which leaves 29
        // samples after it.
        Console.WriteLine($"  tick cost:   {total / ticks:F1} us mean ({stepUs / ticks:F1} step, {castUs / ticks:F1} ray casts), {samples[ticks * 99 / 100]:F1} us at the 99th percentile, {worst:F1} us worst");
        Console.WriteLine($"  debris awake per tick: {(double)awake / ticks:F1} of 100; ray hits per tick: {(double)hits / ticks:F1}");
        Console.WriteLine($"  allocated:   {(double)bytes / ticks:F1} bytes/tick");
        return 0;
    }
}
