using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;

namespace Ironline.Bench;

/// <summary>
/// Clone-and-destroy of a five-component shot template (transform, mesh renderer, sphere collider, rigid body and a
/// behaviour with a few fields and a reference into the template), unpooled and pooled. Each frame a driver destroys
/// the previous frame's 100 shots and clones 100 new ones, so every shot wakes, starts, registers with physics and
/// drawing and is torn down again. The time scale is 0, so no physics tick runs: the figures are the clone and destroy
/// work alone. Each case warms up for 3 s of this very work (tiered compilation has then put optimised code in place)
/// before it is measured; figures are per cycle (one clone plus one destroy), net of an idle frame.
/// </summary>
public static class CloneBench
{
    private sealed class Shot : Behaviour
    {
        public float speed = 400f;
        public float damage;
        public string shooter = "";
        public Rigidbody? body;
        public Transform? muzzle;
        private int _frames;
        protected override void Awake() => _frames = 0;
        protected override void Start() => _frames++;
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

    public static int Run(string[] args)
    {
        Console.WriteLine($"clone: {Batch} shots cloned and destroyed per frame (warm-up 3 s per case, tiered JIT settled)");
        var unpooled = Measure(pooled: false);
        var pooled = Measure(pooled: true);
        Print("unpooled", unpooled);
        Print("pooled", pooled);
        return 0;
    }

    private static void Print(string label, (double us, double bytes) r) =>
        Console.WriteLine($"  {label,-9} {r.us,6:F2} us/cycle  {r.bytes,7:F0} bytes/cycle");

    private static (double us, double bytes) Measure(bool pooled)
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        host.Time.timeScale = 0f;
        var scene = host.ActiveScene;
        var tpl = scene.CreateTemplate("shot");
        tpl.poolable = pooled;
        tpl.AddComponent<MeshRenderer>();
        tpl.AddComponent<SphereCollider>(c => c.radius = 0.2f);
        var body = tpl.AddComponent<Rigidbody>(b => b.useGravity = false);
        tpl.AddComponent<Shot>(s => { s.body = body; s.muzzle = tpl.transform; s.damage = 25f; s.shooter = "PlayerShooter"; });
        var driver = host.CreateObject("driver").AddComponent<Driver>(d => d.template = tpl);

        const float dt = 1f / 60f;
        double idle = FrameCost(host, 300);

        driver.firing = true;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3) host.Run(50, dt);

        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Run(frames, dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double us = (sw.Elapsed.TotalMilliseconds * 1000 / frames - idle) / Batch;
        return (us, (double)bytes / frames / Batch);
    }

    private static double FrameCost(EngineHost host, int frames)
    {
        host.Run(frames, 1f / 60f);
        var sw = Stopwatch.StartNew();
        host.Run(frames, 1f / 60f);
        return sw.Elapsed.TotalMilliseconds * 1000 / frames;
    }
}
