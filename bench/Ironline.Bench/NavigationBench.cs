/*
 * Measures path planning in two stages over one baked surface: single CalculatePath calls timed
 * one by one, then whole frames in which Roamer keeps sending agents to new places. The obstacles
 * must be in place before BuildNavMesh, and the agents are added only after the single plans are
 * done, so they cost those nothing. One seeded generator supplies the layout, the plan ends and
 * the agents' settings, so the order of draws is part of the set-up.
 */
using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Navigation;

namespace Ironline.Bench;

/// <summary>
/// Path planning on a 400 m square baked at 2 m cells (40,000 cells) with 60 box obstacles: the cost of one plan
/// between random points, and the frame cost of fifty agents that each re-plan to a new random destination every
/// 0.3 s (the worst case: a goal that moves every time) while they drive, with bytes allocated per frame.
/// </summary>
public static class NavigationBench
{
    private sealed class Roamer : Behaviour
    {
        public float every = 0.3f, next;
        public Random rng = null!;
        private NavMeshAgent _agent = null!;

        protected override void Start() => _agent = GetComponent<NavMeshAgent>()!;

        protected override void Update()
        {
            next -= Time.deltaTime;
            if (next > 0f) return;
            // Adds to what is left instead of resetting, so the overshoot carries over and the
            // mean interval stays 0.3 s: at -0.007 the next wait is 0.293 s.
            next += every;
            _agent.SetDestination(new Vector3((float)rng.NextDouble() * 380f - 190f, 0f, (float)rng.NextDouble() * 380f - 190f));
        }
    }

    public static int Run(string[] args)
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        var rng = new Random(3);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        var ground = host.CreateObject("ground");
        var surface = ground.AddComponent<NavMeshSurface>(s => { s.size = new Vector3(400, 20, 400); s.cellSize = 2f; s.agentRadius = 2f; });
        for (int i = 0; i < 60; i++)
        {
            var o = host.CreateObject("obstacle" + i);
            // The largest box, 40 by 20, reaches 22.4 m from its centre at the corners, so with
            // centres within 170 m it stays inside 192.4 m, whatever its turn.
            o.transform.position = new Vector3(R(-170, 170), 2, R(-170, 170));
            o.transform.rotation = Quat.Euler(0, R(0, 90), 0);
            o.AddComponent<NavMeshObstacle>(b => b.size = new Vector3(R(5, 40), 4, R(5, 20)));
        }
        long b0 = Stopwatch.GetTimestamp();
        surface.BuildNavMesh();
        double bakeMs = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;

        var nav = host.Navigation;
        var path = new NavMeshPath();
        // The warm-up draws its points from the same generator, so the number of plans it runs
        // decides which points the measured plans get. The one path object is reused throughout.
        int warmPlans = Warmup.Run(() => nav.CalculatePath(new Vector3(R(-190, 190), 0, R(-190, 190)), new Vector3(R(-190, 190), 0, R(-190, 190)), path), minimumRuns: 200);
        const int plans = 2000;
        double total = 0, worst = 0;
        int searched = 0;
        for (int i = 0; i < plans; i++)
        {
            // Both ends are drawn before the clock is read, so only the planning is timed.
            var a = new Vector3(R(-190, 190), 0, R(-190, 190));
            var b = new Vector3(R(-190, 190), 0, R(-190, 190));
            long t0 = Stopwatch.GetTimestamp();
            nav.CalculatePath(a, b, path);
            double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
            total += us;
            worst = Math.Max(worst, us);
            // More than two points means a corner between the ends, which counts as a search; a
            // path of two points or fewer falls into the other share.
            if (path.points.Count > 2) searched++;
        }

        for (int i = 0; i < 50; i++)
        {
            var go = host.CreateObject("tank" + i);
            go.transform.position = new Vector3(R(-190, 190), 0, R(-190, 190));
            go.AddComponent<NavMeshAgent>(a => { a.speed = R(70, 150); a.acceleration = 60f; a.angularSpeed = 120f; });
            var seed = rng.Next();
            // Spreads the first plans over 0 to 0.299 s, so the agents do not all plan in the same
            // frame: a seed of 1234 waits 0.034 s. Over the 18 frames of an interval that is about
            // 2.8 plans a frame.
            go.AddComponent<Roamer>(r => { r.rng = new Random(seed); r.next = (float)(seed % 300) / 1000f; });
        }
        const float dt = 1f / 60f;
        int warmFrames = Warmup.Run(() => host.RunFrame(dt), minimumRuns: 120);
        const int frames = 1800;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Run(frames, dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"navigation: {surface.grid!.width} x {surface.grid.depth} cells of {surface.cellSize} m, 60 obstacles, bake {bakeMs:F1} ms (cold)");
        Console.WriteLine($"  warm-up: {warmPlans} plans, then {warmFrames} agent frames");
        Console.WriteLine($"  one plan:    {total / plans:F1} us mean, {worst:F1} us worst ({100.0 * searched / plans:F0}% needed a search, the rest a straight line)");
        Console.WriteLine($"  50 agents re-planning every 0.3 s: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame (planning and driving)");
        Console.WriteLine($"  allocated:   {(double)bytes / frames:F1} bytes/frame");
        return 0;
    }
}
