/*
 * Times the same frame loop twice, once drawn in a real window and once with a headless backend in
 * its place, so that the gap between the two figures shows what drawing costs. Run settles the
 * display question first, then hosts the scene that Build fills, warms it up, measures, swaps the
 * backend and measures again. The order matters: the live particles are counted after the warm-up,
 * and the draw calls are read while the window is still the backend. CountMeshes takes its figure
 * from the renderer list and not from Build's constants, so the report follows the scene as built.
 */
using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Raylib;
using Ironline.Engine.Rendering;

namespace Ironline.Bench;

/// <summary>
/// Frames per second in a real 1280 × 720 window: 2,000 low-poly meshes (boxes, spheres, cylinders and cones in five
/// colours, lit and fogged under a sky) and 10,000 live particles in ten systems, vsync off, plus the bytes allocated
/// per frame in steady state (goal: 0). Without a display it restarts itself under xvfb-run, so on a machine without a
/// graphics card it measures software rendering. Options: --frames N (default 600), --screenshot FILE, --vsync, --msaa
/// (4× multisample anti-aliasing), and --warmup S as for every runner.
/// </summary>
public static class FpsBench
{
    /// <summary>
    /// Xvfb.Needed and Xvfb.Restart are both handed this name, so the check and the restart have to
    /// keep sharing it.
    /// </summary>
    private const string ChildVariable = "IRONLINE_FPS_BENCH_CHILD";

    public static int Run(string[] args)
    {
        // At least 1 after parsing, because the report divides by it: "--frames 0" measures one
        // frame. An option that needs a value but comes last is ignored, and a frame count that is
        // not a number throws.
        int frames = 600;
        string? screenshot = null;
        bool vsync = false, msaa = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = Math.Max(1, int.Parse(args[++i]));
            else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
            else if (args[i] == "--vsync") vsync = true;
            else if (args[i] == "--msaa") msaa = true;
        }

// Comes before the host and the window are created, so the process that restarts holds neither;
// the result of the restart becomes this run's exit code.
if (Xvfb.Needed(ChildVariable)) return Xvfb.Restart("fps", args, ChildVariable, "fps bench");

        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        // The number 50 is the scene's key and must match the one given to LoadSceneNow below.
        host.Scenes.Register(new DelegateSceneData(50, "fps bench", Build));
        if (!RaylibBackend.TryOpen(host, new WindowOptions { vsync = vsync, resizable = false, msaa = msaa }, out var window, out string? why))
        {
            Console.Error.WriteLine("fps bench: " + why);
            return 1;
        }
        host.Scenes.LoadSceneNow(50);

        // Fill the particle systems and let the hot code be optimised.
        int warm = Warmup.Run(() => host.RunFrame(1f / 60f), minimumRuns: 180);
        int live = 0;
        foreach (var ps in host.Rendering.particleSystems) live += ps.particleCount;

        // Counts this thread only, so what other threads allocate while drawing is not in the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.RunFrame(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int draws = window!.worldDrawCalls;

        // The same frames without drawing: what the simulation itself costs.
        host.Backend = new HeadlessBackend();
        var hw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.RunFrame(1f / 60f);
        hw.Stop();
        // The window has to be the backend again before the screenshot: the picture is requested
        // first and the frame run after it must be a drawn one.
        host.Backend = window;

        if (screenshot is not null)
        {
            window.RequestScreenshot(screenshot);
            host.RunFrame(1f / 60f);
        }

        Console.WriteLine($"windowed frame rate (1280 x 720, vsync {(vsync ? "on" : "off")}, msaa {(msaa ? "4x" : "off")}, after {warm} warm-up frames):");
        Console.WriteLine($"  meshes: {CountMeshes(host)}, live particles: {live} in {host.Rendering.particleSystems.Count} systems");
        Console.WriteLine($"  3D draw calls per frame: {draws}");
        Console.WriteLine($"  frames per second: {frames / sw.Elapsed.TotalSeconds:F1} ({sw.Elapsed.TotalMilliseconds / frames:F2} ms/frame)");
        Console.WriteLine($"  same frames without drawing: {hw.Elapsed.TotalMilliseconds / frames:F2} ms/frame");
        Console.WriteLine($"  allocated while drawing: {(double)bytes / frames:F1} bytes/frame");
        return 0;
    }

    private static int CountMeshes(EngineHost host)
    {
        int n = 0;
        // The ground carries a MeshRenderer too, so it is counted beside the 2,000 small meshes;
        // the type test keeps other kinds of renderer out.
        foreach (var r in host.Rendering.renderers) if (r is MeshRenderer) n++;
        return n;
    }

    private static void Build(Scene scene)
    {
        var settings = scene.host.Rendering.For(scene);
        settings.skybox = new Material(Shader.Skybox, new Color(0.45f, 0.62f, 0.9f));
        settings.fog = true;
        settings.fogMode = FogMode.Linear;
        // The same colour as the sky, so distant meshes fade into it. The farthest mesh is about
        // 105 m from the camera, which linear fog from 60 to 160 m covers by about 45%.
        settings.fogColor = new Color(0.45f, 0.62f, 0.9f);
        settings.fogStartDistance = 60f;
        settings.fogEndDistance = 160f;

        var cam = scene.CreateObject("Camera");
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(0, 24, -32);
        cam.transform.LookAt(new Vector3(0, 0, 26));
        cam.AddComponent<Camera>(c => c.farClipPlane = 300f);
        var sun = scene.CreateObject("Sun");
        sun.transform.rotation = Quat.Euler(50, -30, 0);
        sun.AddComponent<Light>(l => l.intensity = 0.85f);

        var ground = scene.CreateObject("Ground");
        ground.transform.position = new Vector3(0, 0, 30);
        ground.transform.localScale = new Vector3(12, 1, 12);
        ground.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Plane());
        ground.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material(Shader.Lit, new Color(0.35f, 0.55f, 0.3f))
        {
            mainTexture = Texture2D.Checker(64, 4, Color.white, new Color(0.85f, 0.85f, 0.85f)),
            mainTextureScale = new Vector2(12, 12),
        });

        // The game's models are low-poly: parts of 6 to 12 segments.
        var meshes = new[] { Primitives.Cube(), Primitives.Sphere(10, 6), Primitives.Cylinder(10), Primitives.Cone(10) };
        var materials = new Material[5];
        // The float division spreads the hues evenly: 0, 0.2, 0.4, 0.6 and 0.8.
        for (int i = 0; i < materials.Length; i++) materials[i] = new Material(Shader.Lit, Color.HSVToRGB(i / 5f, 0.65f, 0.9f));
        for (int i = 0; i < 2000; i++)
        {
            var go = scene.CreateObject("Mesh");
            // Forty rows of fifty. The column i % 50 gives x from -39.2 to 39.2, centred on 0; i /
            // 50 is an integer division, so z goes up by 1.6 once per row, from 0 to 62.4.
            go.transform.position = new Vector3((i % 50 - 24.5f) * 1.6f, 0.5f, i / 50 * 1.6f);
            go.transform.rotation = Quat.Euler(0, i * 37 % 360, 0);
            var mesh = meshes[i % meshes.Length];
            // Dividing by the mesh count first moves the colour on only after all four shapes have
            // had it, so 20 objects in a row cover the 20 pairs of shape and colour. For example,
            // i = 22 gives mesh 2 and material 22 / 4 % 5 = 0.
            var mat = materials[i / meshes.Length % materials.Length];
            go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        }

        var sparks = new Material(Shader.Additive, new Color(1f, 0.7f, 0.35f));
        for (int k = 0; k < 10; k++)
        {
            var p = scene.CreateObject("Particles");
            p.transform.position = new Vector3((k - 4.5f) * 7f, 1f, 20f + k % 3 * 12f);
            p.transform.rotation = Quat.Euler(-90, 0, 0);
            p.AddComponent<ParticleSystem>(ps =>
            {
                // Leaves room above the steady count: 500 particles a second living 2 s make 1,000
                // per system, 10,000 in all. The 180 warm-up frames are 3 s, longer than a
                // lifetime, so the count has levelled off before it is read. Changing rate,
                // lifetime or cap changes the load being compared.
                ps.main.maxParticles = 1100;
                ps.main.startLifetime = 2f;
                ps.main.startSpeed = new MinMaxCurve(3f, 6f);
                ps.main.startSize = 0.35f;
                ps.main.gravityModifier = 0.4f;
                ps.emission.rateOverTime = 500f;
                ps.shape.angle = 20f;
            });
            p.AddComponent<ParticleSystemRenderer>(r => r.sharedMaterial = sparks);
        }
    }
}
