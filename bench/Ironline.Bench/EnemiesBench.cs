using System.Diagnostics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Raylib;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Powerups;
using Ironline.Game.Scenes;
using Ironline.Game.Train;
using Ironline.Game.Turrets;

namespace Ironline.Bench;

/// <summary>
/// The busiest moment of a run's third phase: six tanks at their destinations and five flyers, their gunners firing in
/// bursts (missiles too when a missile tank is among the six), and the player's turret locked on a tank and firing.
/// <para>A seeded run is played to that moment: the train cannot die (its health is put back every frame), and while the
/// spawner is at its cap one tank is killed so that the phases move on; in phase 3, once six tanks are alive the tank
/// spawner is switched off, so the measured stretch holds six. The flyers' spawner stays on (a flyer that dies at its end
/// node is replaced). The player's target is healed now and then so it keeps taking fire without dying.</para>
/// <para>Headless (the default): frame cost and bytes per frame over <c>--frames N</c> (default 600), after a twin host
/// has played the same moment for the warm-up time. <c>--window</c>: the same in a 1280 × 720 window (under xvfb-run
/// when there is no display), with the same frames again without drawing, to show where the time goes.
/// <c>--screenshot FILE</c> (with <c>--window</c>) keeps a picture of the last frame.</para>
/// </summary>
public static class EnemiesBench
{
    private const string ChildVariable = "IRONLINE_ENEMIES_BENCH_CHILD";

    public static int Run(string[] args)
    {
        int frames = 600;
        bool window = false;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = Math.Max(1, int.Parse(args[++i]));
            else if (args[i] == "--window") window = true;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
        }
        if (!window) return Headless(frames);

if (Xvfb.Needed(ChildVariable)) return Xvfb.Restart("enemies", args, ChildVariable, "enemies bench");
        return Windowed(frames, screenshot);
    }

    /// <summary>A seeded run played to the busiest moment of phase 3; the host steps on with <see cref="Frame"/>.</summary>
    internal sealed class BusyRun : IDisposable
    {
        public readonly EngineHost host;
        private readonly TrainColor _train;
        private readonly TankSpawnerScript _tanks;
        private readonly TrainEnemyManagerScript _waves;
        private readonly F3DPlayerTurretController? _fire;
        // Without the player's turret in the scene, the same weapon on the turret mount stands in for it.
        private readonly FireEffectController? _standIn;
        // The missile salvo power-up, launched again every 4 s when asked for, so one is always in flight.
        private readonly powerUpsManagerScript? _powerUps;
        private visibleInCamera? _target;
        // PERF: the measured frames look the tanks up into this list, so the bench itself allocates nothing.
        private readonly List<visibleInCamera> _scratch = new();
        private int _frames;

        /// <param name="powerUps">Keeps a missile salvo in flight at the tanks (the tanks are healed so they outlive it).</param>
        public BusyRun(EngineHost host, bool powerUps = false)
        {
            this.host = host;
            GameScenes.Register(host);
            host.Scenes.LoadSceneNow(GameScenes.Gameplay);
            host.Run(2, 1f / 60f);
            host.Scenes.Find("PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
            _train = host.Scenes.FindObjectOfType<TrainColor>()!;
            _tanks = host.Scenes.FindObjectOfType<TankSpawnerScript>()!;
            _waves = host.Scenes.FindObjectOfType<TrainEnemyManagerScript>()!;
            _fire = host.Scenes.FindObjectOfType<F3DPlayerTurretController>();
            if (_fire == null)
            {
                var mount = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.GetPlayerTrain().transform.GetChild(0);
                var gun = host.CreateObject("StandInTurret");
                gun.transform.position = mount.position + new System.Numerics.Vector3(0f, 3f, 0f);
                _standIn = gun.AddComponent<FireEffectController>(f => { f.weaponKind = WeaponKind.RapidFire; f.DamageAmount = 2f; });
            }
            // Play on until phase 3 holds six tanks (killing one whenever the spawner is at its cap), all six have
            // arrived, and five flyers are up.
            // The way there is played without drawing, also when a window is open.
            var backend = host.Backend;
            host.Backend = new HeadlessBackend();
            while (true)
            {
                Frame();
                if (_tanks.phase == 3)
                {
                    while (_tanks.alive > 6) KillOneTank();
                    if (_tanks.alive == 6)
                    {
                        _tanks.enabled = false;
                        break;
                    }
                }
                else if (_tanks.alive >= _tanks.cap) KillOneTank();
            }
            while (!(AllArrived() && _waves.onScreen >= 5)) Frame();
            host.Backend = backend;
            // The game's settings turn vsync on by default once they load; a window bench measures with it off, as
            // a player who switched it off plays (under Xvfb's software GL vsync does not hold frames back, but the
            // window back end still draws differently with it on).
            if (backend is not HeadlessBackend) GameSettings.Of(host).vsync = false;
            if (!powerUps) return;
            _powerUps = host.Scenes.FindObjectOfType<powerUpsManagerScript>();
            // A missile's 600 would kill any tank outright: these six take the hits on a deeper pool of health.
            host.Scenes.FindObjectsOfType(_scratch);
            foreach (var v in _scratch)
            {
                v.Health = 100_000f;
                Heal(v);
            }
        }

        public void Dispose() => host.Dispose();

        public int tanks => CountLiveTanks();
        public int flyers => host.Scenes.FindObjectsOfType<EnemyControllerScript>().Length;

        /// <summary>One frame of the busy moment: the train kept alive, the player's fire kept on a tank that lives.</summary>
        /// <summary>The armour the train is held at every frame (1000, full, unless a runner wants it low).</summary>
        public float trainHealth = 1000f;

        public void Frame()
        {
            _train.health = trainHealth;
            if (++_frames % 30 == 0) KeepFiring();
            if (_powerUps != null && _frames % 240 == 1) _powerUps.LaunchMissileGroupMulti();
            host.RunFrame(1f / 60f);
        }

        private void KeepFiring()
        {
            if (_target == null || _target.deathCheck)
            {
                _target = null;
                host.Scenes.FindObjectsOfType(_scratch);
                foreach (var v in _scratch)
                    if (!v.deathCheck) { _target = v; break; }
                if (_target is null) return;
                if (_fire != null) _fire.LockToTarget(_target.gameObject);
                else _standIn!.StartFiring();
            }
            if (_standIn != null) _standIn.transform.LookAt(_target.transform.position + new System.Numerics.Vector3(0f, 2f, 0f));
            if (_target.health < _target.Health * 0.5f) Heal(_target);
            if (_powerUps == null) return;
            host.Scenes.FindObjectsOfType(_scratch);
            foreach (var v in _scratch)
                if (!v.deathCheck && v.health < v.Health * 0.5f) Heal(v);
        }

        private static void Heal(visibleInCamera v) =>
            v.gameObject.SendMessage("BulletHit", new MessageContDetail(v.health - v.Health, "Bench"));

        private void KillOneTank()
        {
            foreach (var v in host.Scenes.FindObjectsOfType<visibleInCamera>())
            {
                if (v.deathCheck || v == _target) continue;
                v.gameObject.SendMessage("BulletHit", new MessageContDetail(1e6f, "PlayerShooter"));
                return;
            }
        }

        private int CountLiveTanks()
        {
            int n = 0;
            foreach (var v in host.Scenes.FindObjectsOfType<visibleInCamera>()) if (!v.deathCheck) n++;
            return n;
        }

        private bool AllArrived()
        {
            foreach (var t in host.Scenes.FindObjectsOfType<TankEnemyScript>())
            {
                // A tank whose post another holds comes to rest beside it, short of the post: what is left of its path counts.
                var agent = t.GetComponent<Ironline.Engine.Navigation.NavMeshAgent>();
                if (agent != null ? agent.remainingDistance > 12f
                    : t.GetTarget() is { } target && System.Numerics.Vector3.Distance(t.transform.position, target.position) > 12f) return false;
            }
            return true;
        }

        public string Describe()
        {
            int particles = 0;
            foreach (var ps in host.Rendering.particleSystems) particles += ps.particleCount;
            var kit = TurretKit.Find(host);
            return $"{tanks} tanks, {flyers} flyers, {host.Scenes.FindObjectsOfType<enemyTurretPlayerTargeting>().Length} gunners, " +
                   $"{kit?.liveShots ?? 0} shots in flight, {particles} live particles, at {host.Time.time:F0} s of the run";
        }
    }

    private static EngineHost NewHost() => new(new EngineOptions { seed = 5, inMemorySettings = true });

    private static int Headless(int frames)
    {
        int warm;
        using (var twin = new BusyRun(NewHost()))
            warm = Warmup.Run(twin.Frame, minimumRuns: 600);

        using var run = new BusyRun(NewHost());
        // A few seconds in the state before measuring: shots in flight, smoke and bursts under way.
        for (int i = 0; i < 180; i++) run.Frame();
        string state = run.Describe();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) run.Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"busiest moment of phase 3, headless (after {warm} warm-up frames on a twin host):");
        Console.WriteLine($"  {state}");
        Console.WriteLine($"  frame cost: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"  allocated: {(double)bytes / frames:F1} bytes/frame");
        Console.WriteLine($"  after: {run.Describe()}");
        return 0;
    }

    private static int Windowed(int frames, string? screenshot)
    {
        var host = NewHost();
        if (!RaylibBackend.TryOpen(host, new WindowOptions { vsync = false, resizable = false }, out var window, out string? why))
        {
            Console.Error.WriteLine("enemies bench: " + why);
            host.Dispose();
            return 1;
        }
        using var run = new BusyRun(host);
        int warm = Warmup.Run(run.Frame, minimumRuns: 180);
        string state = run.Describe();

        long before = GC.GetAllocatedBytesForCurrentThread();
        double drawnMs = DrawnMs(run, frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int draws = window!.worldDrawCalls;

        host.Backend = new HeadlessBackend();
        double headlessMs = DrawnMs(run, frames);
        host.Backend = window;

        if (screenshot is not null)
        {
            window.RequestScreenshot(screenshot);
            run.Frame();
        }

        // Where the drawing goes: the same moment without particles, and without the enemies' own meshes too (what is
        // left is the scene around them). Three rounds of the three, interleaved, and the median of each: a shared
        // machine's load moves single runs by a fifth.
        var particles = new List<Renderer>();
        var enemyParts = new List<Renderer>();
        foreach (var r in host.Rendering.renderers)
        {
            if (r is ParticleSystemRenderer) particles.Add(r);
            else if (r.GetComponentInParent<EnemyControllerScript>() != null || r.GetComponentInParent<TankEnemyScript>() != null) enemyParts.Add(r);
        }
        var full = new double[3];
        var noParticles = new double[3];
        var noEnemies = new double[3];
        for (int round = 0; round < 3; round++)
        {
            full[round] = DrawnMs(run, frames);
            Show(particles, false);
            noParticles[round] = DrawnMs(run, frames);
            Show(enemyParts, false);
            noEnemies[round] = DrawnMs(run, frames);
            Show(particles, true);
            Show(enemyParts, true);
        }
        int renderers = 0;
        foreach (var r in host.Rendering.renderers) if (r.enabled && r.gameObject.activeInHierarchy) renderers++;
        Console.WriteLine($"busiest moment of phase 3 in a 1280 x 720 window, vsync off (after {warm} warm-up frames):");
        Console.WriteLine($"  {state}");
        Console.WriteLine($"  renderers: {renderers}, 3D draw calls per frame: {draws}");
        Console.WriteLine($"  frames per second: {1000.0 / drawnMs:F1} ({drawnMs:F2} ms/frame)");
        Console.WriteLine($"  same frames without drawing: {headlessMs:F2} ms/frame");
        Console.WriteLine($"  allocated while drawing: {(double)bytes / frames:F1} bytes/frame");
        Console.WriteLine($"  medians of three rounds: all drawn {Median(full):F2} ms/frame, without the {particles.Count} particle " +
                          $"systems {Median(noParticles):F2}, and without the enemies' {enemyParts.Count} meshes too {Median(noEnemies):F2}");
        return 0;
    }

    /// <summary>Milliseconds a frame over <paramref name="frames"/> frames of the busy moment.</summary>
    private static double DrawnMs(BusyRun run, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) run.Frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static void Show(List<Renderer> renderers, bool on)
    {
        foreach (var r in renderers) if (r != null) r.enabled = on;
    }

    private static double Median(double[] v)
    {
        var c = (double[])v.Clone();
        Array.Sort(c);
        return c[c.Length / 2];
    }
}
