using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;

namespace Ironline.Bench;

/// <summary>
/// Clone-and-destroy of a five-component shot template (transform, mesh renderer, sphere collider, rigid body and a
/// behaviour with a few fields and a reference into the template), unpooled and pooled, and of an effect template
/// (transform, particle system of 200 particles, its renderer), whose particle buffer is what a pool keeps. Each frame
/// a driver destroys the previous frame's 100 clones and makes 100 new ones, so every clone wakes, starts, registers
/// with physics and drawing and is torn down again. The time scale is 0, so no physics tick runs: the figures are the
/// clone and destroy work alone. Each case warms up on this very work (and the idle frame on idle frames) for the
/// shared warm-up time, 3 s unless <c>--warmup</c> says otherwise (tiered compilation has then put optimised code in
/// place), before it is measured; figures are per cycle (one clone plus one destroy), net of an idle frame; the time is the best of five rounds of 600 frames (a busy machine only ever adds time), the bytes their mean.
/// With <c>--busy</c> the scene also holds 1,000 other behaviours with a frame tick.
/// </summary>
public static class CloneBench
{
    private sealed class ShotBehaviour : Behaviour
    {
        public float speed = 400f;
        public float damage;
        public string shooter = "";
        public Rigidbody? body;
        public Transform? muzzle;
        private int _frames;
        protected override void Awake() => _frames = 0;
        protected override void Start() => _frames++;
        protected override void Update() => _frames++;
    }

    private sealed class Driver : Behaviour
    {
        public GameObject template = null!;
        public readonly GameObject[] live = new GameObject[Batch];
        public bool firing;
        private int _n;
        protected override void Update()
        {
            if (!firing) return;
            for (int i = 0; i < _n; i++) Destroy(live[i]);
            _n = Batch;
            for (int i = 0; i < Batch; i++)
                live[i] = Instantiate(template, new Vector3(i % 10 * 10f, 1f, i / 10 * 10f), Quaternion.Identity);
        }
    }

    private const int Batch = 100;

    /// <summary>Other ticking behaviours of a busy scene (with --busy).</summary>
    private sealed class Spinner : Behaviour
    {
        public int turns;
        protected override void Update() => turns++;
    }

    public static int Run(string[] args)
    {
        int spinners = args.Contains("--busy") ? 1000 : 0;
        Console.WriteLine($"clone: {Batch} clones made and destroyed per frame among {spinners} other ticking behaviours " +
                          $"(warm-up {Warmup.seconds:0.#} s per case and per idle baseline)");
        foreach (var (label, effect, pooled) in new[] { ("shot", false, false), ("shot", false, true), ("effect", true, false), ("effect", true, true) })
        {
            var (us, bytes) = Measure(effect, pooled, spinners);
            Console.WriteLine($"  {label,-6} {(pooled ? "pooled" : "unpooled"),-9} {us,6:F2} us/cycle  {bytes,7:F0} bytes/cycle");
        }
        return 0;
    }

    private static GameObject Shot(Scene scene)
    {
        var tpl = scene.CreateTemplate("shot");
        tpl.AddComponent<MeshRenderer>();
        tpl.AddComponent<SphereCollider>(c => c.radius = 0.2f);
        var body = tpl.AddComponent<Rigidbody>(b => b.useGravity = false);
        tpl.AddComponent<ShotBehaviour>(s => { s.body = body; s.muzzle = tpl.transform; s.damage = 25f; s.shooter = "PlayerShooter"; });
        return tpl;
    }

    private static GameObject Effect(Scene scene)
    {
        var tpl = scene.CreateTemplate("impact");
        tpl.AddComponent<ParticleSystem>(p =>
        {
            p.main.maxParticles = 200;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 0f;
        });
        tpl.AddComponent<ParticleSystemRenderer>();
        return tpl;
    }

    private static (double us, double bytes) Measure(bool effect, bool pooled, int spinners)
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        host.Time.timeScale = 0f;
        var tpl = effect ? Effect(host.ActiveScene) : Shot(host.ActiveScene);
        tpl.poolable = pooled;
        var driver = host.CreateObject("driver").AddComponent<Driver>(d => d.template = tpl);
        for (int i = 0; i < spinners; i++) host.CreateObject("spinner").AddComponent<Spinner>();

        const float dt = 1f / 60f;
        double idle = FrameCost(host, 300);

        driver.firing = true;
        Warmup.Run(() => host.Run(50, dt));

        // Best of five rounds: on a busy machine the other processes only ever add time.
        const int frames = 600, rounds = 5;
        double best = double.MaxValue;
        long bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Run(frames, dt);
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000 / frames);
        }
        return ((best - idle) / Batch, (double)bytes / (frames * rounds) / Batch);
    }

    private static double FrameCost(EngineHost host, int frames)
    {
        Warmup.Run(() => host.RunFrame(1f / 60f), minimumRuns: frames);
        var sw = Stopwatch.StartNew();
        host.Run(frames, 1f / 60f);
        return sw.Elapsed.TotalMilliseconds * 1000 / frames;
    }
}
