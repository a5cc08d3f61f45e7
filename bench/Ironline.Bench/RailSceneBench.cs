/*
 * Times a rail scene in two stages on one host: first the frame in which the scene comes to life,
 * then a long run of steady frames. Run lays the two splines through Rail, builds the car and
 * decor templates, and gives them to a rail manager whose object is still inactive. Activating
 * that object begins the first stage; a warm-up on the same frame call separates it from the
 * second. One stopwatch serves both stages, so the start time has to be read before the restart.
 */
using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;
using Ironline.Game.Rail;

namespace Ironline.Bench;

/// <summary>
/// A running rail: two looping rails with cars, wheels and a few hundred decor items streaming at rail speed −0.5,
/// plus a background layer. Reports the scene start (tables and layout), the headless frame cost and the bytes
/// allocated per frame once running. Quick runner: call <see cref="Run"/>.
/// </summary>
public static class RailSceneBench
{
    public static int Run(string[] args)
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        var scene = host.ActiveScene;
        Rail(host, "SPLINE_A", 0f);
        Rail(host, "SPLINE_B", 12f);

        var controller = new AnimatorController("car")
            .AddParameter(new AnimatorControllerParameter { name = "health", type = AnimatorControllerParameterType.Int, defaultInt = 100 })
            .AddParameter("rebirth", AnimatorControllerParameterType.Trigger)
            .AddParameter("onOff", AnimatorControllerParameterType.Bool);
        controller.AddState("idle");

        GameObject Box(string name, Vector3 size)
        {
            var t = scene.CreateTemplate(name);
            t.transform.localScale = size;
            t.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Cube());
            t.AddComponent<MeshRenderer>();
            return t;
        }

        var car = Box("Wagon", new Vector3(3f, 3f, 12f));
        car.AddComponent<Animator>(a => a.runtimeAnimatorController = controller);
        car.AddComponent<splineWalkerWagon>(w => { w.lookForward = true; w.duration = 5f; });
        car.AddComponent<wagon_controller>();
        for (int i = 0; i < 4; i++)
        {
            var wheel = scene.CreateTemplate("Wheel");
            wheel.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Cube());
            wheel.AddComponent<splineSpinnerWheels>();
            wheel.transform.SetParent(car.transform, false);
        }
        var sleeper = Box("Sleeper", new Vector3(4f, 0.3f, 0.6f));
        sleeper.AddComponent<splineWalkerRail>(w => w.mode = splineWalkerRail.splineWalkerMode.Loop);
        var pole = Box("Pole", new Vector3(0.3f, 6f, 8f));
        pole.AddComponent<splineWalkerRail>(w => w.mode = splineWalkerRail.splineWalkerMode.Loop);

        var parent = host.CreateObject("TrainParent");
        // Switched off before the component is added, so that the manager's start work falls
        // inside the timed section below, after its fields are filled.
        parent.SetActive(false);
        var rail = parent.AddComponent<railManager>();
        // Copies of 6 and 2 make 8 cars, and four wheels on each make 32. The report prints both
        // counts as fixed text, so change them together.
        rail.wagons =
        [
            new train { Wagon = car, sizeRef = car, Copies = 6 },
            new train { Wagon = car, sizeRef = car, Copies = 2, mode = trainMode.SPLINE_B },
        ];
        rail.railway =
        [
            new decor { items = sleeper, frequency = 150 },
            new decor { items = pole, frequency = 1, fixedFrequency = true },
        ];
        rail.railAutomatic = true;
        rail.railSpeed = -0.5f;

        var sw = Stopwatch.StartNew();
        parent.SetActive(true);
        host.RunFrame(1f / 60f);
        // Covers the activation plus one whole frame, not the tables and layout alone.
        double startMs = sw.Elapsed.TotalMilliseconds;

        const float dt = 1f / 60f;
        int warm = Warmup.Run(() => host.RunFrame(dt));
        const int frames = 3000;
        // Counts allocations on this thread only; work the frames did on another thread would not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.Run(frames, dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Counted after the measurement, so the search adds nothing to the figures.
        int items = 0;
        foreach (var go in scene.GetRootGameObjects()) if (go.GetComponent<splineWalkerRail>() != null) items++;
        Console.WriteLine($"rail scene: 8 cars, 32 wheels, {items} decor items on two rails of {rail.maxLenght[0]:F0} m (after {warm} warm-up frames)");
        Console.WriteLine($"  start (tables + layout): {startMs:F1} ms");
        // Milliseconds times 1000 over the frame count: 300 ms for 3000 frames gives 100 us.
        Console.WriteLine($"  frame cost:  {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"  allocated:   {(double)bytes / frames:F1} bytes/frame");
        return 0;
    }

    private static void Rail(EngineHost host, string name, float offset)
    {
        // Eight cubic curves share their end points, hence 8 * 3 + 1 = 25 points.
        var points = new Vector3[25];
        for (int c = 0; c < 8; c++)
        {
            float a0 = c * MathF.Tau / 8f, a1 = (c + 1) * MathF.Tau / 8f;
            float r = 190f + offset;
            Vector3 p0 = new(MathF.Cos(a0) * r, 0f, MathF.Sin(a0) * r);
            Vector3 p3 = new(MathF.Cos(a1) * r, 0f, MathF.Sin(a1) * r);
            points[c * 3] = p0;
            // Handles lie along the circle's tangent, so neighbouring curves join smoothly. With
            // offset 0, the first curve starts at (190, 0, 0) and its handle is 190 * 0.26 = 49.4
            // further along z.
            points[c * 3 + 1] = p0 + new Vector3(-MathF.Sin(a0), 0f, MathF.Cos(a0)) * r * 0.26f;
            points[c * 3 + 2] = p3 - new Vector3(-MathF.Sin(a1), 0f, MathF.Cos(a1)) * r * 0.26f;
        }
        // The loop stops at index 23; copying the first point closes the ring exactly, without
        // rounding from the full-turn angle.
        points[24] = points[0];
        host.CreateObject(name).AddComponent<BezierSpline>(s => s.SetData(points, null, true));
    }
}
