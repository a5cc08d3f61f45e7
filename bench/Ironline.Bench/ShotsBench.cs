using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;

namespace Ironline.Bench;

/// <summary>
/// Swept shots: 300 live shots, each moving 8 m per physics tick (400 m/s at 50 Hz), fired from four turrets at 50
/// bodies (40 tanks and 10 low flyers, kinematic, driven by their transforms) over a ground slab. A shot that hits
/// something or flies 400 m is fired again. Two ways a shot is tested, each measured on its own host:
/// <list type="bullet">
/// <item>query: shots have no collider and sweep a sphere from their last position to the new one each tick
/// (<c>SphereCast</c>), as the turret-effects kit's projectiles do;</item>
/// <item>engine: shots are kinematic trigger spheres with continuous detection, moved by their transforms and swept by
/// the physics step, which calls their OnTriggerEnter.</item>
/// </list>
/// Measured: the whole tick (moving the targets and the shots, the step, the casts, the callbacks).
/// Warm-up: <see cref="Warmup"/> on the measured tick first, so the tiered compiler has put optimised code in place.
/// Goal: at most 0.3 ms and 0 bytes per tick.
/// </summary>
public static class ShotsBench
{
    const int ShotCount = 300, Tanks = 40, Flyers = 10;
    const float Dt = 0.02f, Speed = 400f, Range = 400f, Radius = 0.1f;

    private sealed class Field
    {
        public readonly EngineHost host = new(new EngineOptions { seed = 1, inMemorySettings = true });
        public readonly List<Transform> targets = new();
        public readonly Vector3[] muzzles = { new(-20, 4, -20), new(20, 4, -20), new(-20, 4, 20), new(20, 4, 20) };
        public readonly Random rng = new(7);
        public int tick, hits, fired;

        public Field()
        {
            var ground = host.CreateObject("ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.size = new Vector3(600, 1, 600));
            for (int i = 0; i < Tanks + Flyers; i++)
            {
                bool flyer = i >= Tanks;
                var go = host.CreateObject(flyer ? "flyer" + i : "tank" + i);
                go.tag = "Enemy";
                go.transform.position = new Vector3(R(-150, 150), flyer ? R(15, 40) : 1f, R(-150, 150));
                if (flyer) go.AddComponent<SphereCollider>(c => c.radius = 2f);
                else go.AddComponent<BoxCollider>(c => c.size = new Vector3(3, 2, 5));
                go.AddComponent<Rigidbody>(b => b.isKinematic = true);
                targets.Add(go.transform);
            }
        }

        public float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        /// <summary>A muzzle and a direction toward a target, spread a little so some shots miss into the ground.</summary>
        public (Vector3 from, Vector3 velocity) Aim()
        {
            fired++;
            var from = muzzles[fired % muzzles.Length];
            var at = targets[rng.Next(targets.Count)].position + new Vector3(R(-4, 4), R(-1, 3), R(-4, 4));
            return (from, Vector3.Normalize(at - from) * Speed);
        }

        public void DriveTargets()
        {
            float t = tick * Dt;
            for (int i = 0; i < targets.Count; i++)
            {
                var tr = targets[i];
                float a = i * 0.9f + t * 0.3f;
                tr.position += new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (6f * Dt);
            }
        }
    }

    private sealed class QueryShots
    {
        private readonly Field _f;
        private readonly Vector3[] _pos = new Vector3[ShotCount], _vel = new Vector3[ShotCount];
        private readonly float[] _flown = new float[ShotCount];

        public QueryShots(Field f)
        {
            _f = f;
            for (int i = 0; i < ShotCount; i++) Fire(i);
        }

        private void Fire(int i)
        {
            (_pos[i], _vel[i]) = _f.Aim();
            _flown[i] = 0f;
        }

        public void Tick()
        {
            var physics = _f.host.Physics;
            for (int i = 0; i < ShotCount; i++)
            {
                Vector3 step = _vel[i] * Dt;
                if (physics.SphereCast(_pos[i], Radius, step, out var hit, Speed * Dt))
                {
                    if (hit.rigidbody is not null) _f.hits++;
                    Fire(i);
                    continue;
                }
                _pos[i] += step;
                _flown[i] += Speed * Dt;
                if (_flown[i] > Range) Fire(i);
            }
        }
    }

    /// <summary>A shot the physics step sweeps: moved by its own code, fired again when it strikes something.</summary>
    private sealed class EngineShot : Behaviour
    {
        public Field field = null!;
        public Rigidbody body = null!;
        public Vector3 velocity;
        public float flown;

        public void Fire()
        {
            var (from, v) = field.Aim();
            body.position = from; // placed, not swept
            velocity = v;
            flown = 0f;
        }

        public void Move()
        {
            transform.position += velocity * Dt;
            flown += Speed * Dt;
            if (flown > Range) Fire();
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.attachedRigidbody is not null) field.hits++;
            Fire();
        }
    }

    public static int Run(string[] args)
    {

        var q = new Field();
        var query = new QueryShots(q);
        var queryResult = Measure(q, () =>
        {
            q.DriveTargets();
            q.host.Physics.Step(Dt);
            query.Tick();
        });

        var e = new Field();
        // Shots pass through one another, as a game's shot layer is set up to.
        const int shotLayer = 8;
        e.host.Physics.IgnoreLayerCollision(shotLayer, shotLayer);
        var shots = new EngineShot[ShotCount];
        for (int i = 0; i < ShotCount; i++)
        {
            var go = e.host.CreateObject("shot" + i);
            go.layer = shotLayer;
            go.AddComponent<SphereCollider>(c => { c.radius = Radius; c.isTrigger = true; });
            var body = go.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.collisionDetectionMode = CollisionDetectionMode.Continuous; });
            shots[i] = go.AddComponent<EngineShot>(s => { s.field = e; s.body = body; });
            shots[i].Fire();
        }
        var engineResult = Measure(e, () =>
        {
            e.DriveTargets();
            for (int i = 0; i < shots.Length; i++) shots[i].Move();
            e.host.Physics.Step(Dt);
        });

        Console.WriteLine($"shots: {ShotCount} live shots at {Speed} m/s ({Speed * Dt} m per {Dt * 1000} ms tick) against {Tanks + Flyers} bodies and the ground;" +
                          $" warm-up {Warmup.seconds:0.#} s of the measured tick");
        Report("query (SphereCast, last to now)", queryResult);
        Report("engine (continuous kinematic triggers)", engineResult);
        return 0;
    }

    private readonly record struct Result(double meanUs, double p99Us, double bytesPerTick, double hitsPerTick, double firedPerTick);

    private static Result Measure(Field f, Action tick)
    {
        void One() { f.tick++; tick(); }
        Warmup.Run(One);
        const int ticks = 5000;
        var samples = new double[ticks];
        int hits0 = f.hits, fired0 = f.fired;
        long before = GC.GetAllocatedBytesForCurrentThread();
        double total = 0;
        for (int i = 0; i < ticks; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            One();
            double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
            samples[i] = us;
            total += us;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        return new Result(total / ticks, samples[ticks * 99 / 100], (double)bytes / ticks, (double)(f.hits - hits0) / ticks,
            (double)(f.fired - fired0) / ticks);
    }

    private static void Report(string name, Result r) =>
        Console.WriteLine($"  {name,-40} {r.meanUs,7:F1} us mean, {r.p99Us,7:F1} us at the 99th percentile, {r.bytesPerTick:F1} bytes/tick;" +
                          $" {r.hitsPerTick:F1} body hits and {r.firedPerTick:F1} shots fired per tick");
}
