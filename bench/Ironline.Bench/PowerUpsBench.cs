using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Raylib;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Powerups;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Turrets;

namespace Ironline.Bench;

/// <summary>
/// The power-ups in the running gameplay scene, against stand-in enemies (box-built tanks and flyers that take hits,
/// die, blow up and throw their loose parts as the game's enemies do; the game's own enemies are not in the scene yet).
/// Headless (the default): the frame cost and allocations of a blast that kills 6 tanks and 5 flyers at once, measured
/// on a blast after an earlier one has warmed the pools, frame by frame from the blast missile's launch until the
/// sphere is gone. With <c>--screenshots DIR</c> (needs a display; use xvfb-run): a 1280 × 720 picture of each power-up
/// in action, DIR/powerup-chain.png, -bolts, -salvo, -blast and -blast-swell.
/// </summary>
public static class PowerUpsBench
{
    public static int Run(string[] args)
    {
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--screenshots" && i + 1 < args.Length) dir = args[++i];
        return dir is null ? Measure() : Screenshots(dir);
    }

    // ---------------------------------------------------------------- the stand-in enemies

    /// <summary>
    /// A tank as far as the power-ups see one: hits lower its health (hits under its own tag ignored); at 0, or on
    /// "DeathCall", it stops, blows up (an explosion clone), throws its loose parts (destroyed 5 s later), leaves the
    /// live list and is destroyed 15 s later.
    /// </summary>
    public sealed class StandInTank : Behaviour
    {
        public float health = 10f;
        public GameObject explosion = null!;
        public Rigidbody[] parts = [];
        public List<GameObject>? list;
        public bool dead;

        public void BulletHit(MessageContDetail d)
        {
            if (d.name == tag || dead) return;
            health -= d.amount;
            if (health <= 0f) Die();
        }

        public void DeathCall()
        {
            list?.Remove(gameObject);
            Die();
        }

        private void Die()
        {
            if (dead) return;
            dead = true;
            var boom = Instantiate(explosion, transform.position, Quaternion.Identity, transform);
            Destroy(boom, 3f);
            for (int i = 0; i < parts.Length; i++)
            {
                var p = parts[i];
                p.transform.SetParent(null, true);
                var box = p.GetComponent<BoxCollider>();
                if (box != null) box.enabled = true;
                p.isKinematic = false;
                p.useGravity = true;
                p.AddForce(new Vector3(Random.Range(-0.2f, -0.1f), Random.Range(0.1f, 0.3f), Random.Range(-0.3f, -0.1f)) * 40f, ForceMode.Impulse);
                Destroy(p.gameObject, 5f);
            }
            Destroy(gameObject, 15f);
        }
    }

    /// <summary>A flyer: it bobs where it is; "DeathCall" blows it up and sends it gliding off, destroyed 5 s later.</summary>
    public sealed class StandInFlyer : Behaviour
    {
        public GameObject explosion = null!;
        public Vector3 deathPoint;
        public bool dead;
        private Vector3 _home;
        private float _phase;

        protected override void Start()
        {
            _home = transform.position;
            _phase = Random.Range(0f, 6f);
        }

        protected override void FixedUpdate()
        {
            var t = transform;
            if (dead)
            {
                t.position += (deathPoint - t.position) * 0.0035f;
                t.Rotate(0f, 0f, 90f * Time.deltaTime);
                return;
            }
            _phase += Time.deltaTime;
            t.position = _home + new Vector3(MathF.Sin(_phase * 0.7f) * 3f, MathF.Sin(_phase * 1.3f) * 1.5f, 0f);
        }

        public void DeathCall()
        {
            if (dead) return;
            dead = true;
            var boom = Instantiate(explosion, transform.position, Quaternion.Identity, transform);
            Destroy(boom, 3f);
            Destroy(gameObject, 5f);
        }
    }

    /// <summary>Clones the stand-ins (an object's own component is what clones in the engine).</summary>
    public sealed class StandInSpawner : Behaviour { }

    private sealed class Cast
    {
        public GameObject tank = null!, flyer = null!, explosion = null!;
        public StandInSpawner spawner = null!;
    }

    private const float TankScale = 1.8f, FlyerScale = 2f;
    /// <summary>Height of a stand-in tank's origin above the ground.</summary>
    private const float TankHeight = 1.2f * TankScale;

    private static readonly Lazy<Mesh> TankHull = new(() =>
    {
        var b = new MeshBuilder();
        var hull = Color.Hex("#7A6A45");
        var dark = Color.Hex("#3B3A33");
        b.AddBox(new Vector3(0, 1.1f, 0), new Vector3(4.6f, 1.4f, 7f), hull);
        b.AddBox(new Vector3(0, 1.75f, 2.4f), new Vector3(4.2f, 0.5f, 2f), Color.Hex("#8C7B52"));
        b.AddBox(new Vector3(-2.55f, 0.65f, 0), new Vector3(1.2f, 1.3f, 7.6f), dark);
        b.AddBox(new Vector3(2.55f, 0.65f, 0), new Vector3(1.2f, 1.3f, 7.6f), dark);
        return b.ToMesh("StandInTankHull");
    });

    private static readonly Lazy<Mesh> TankTurret = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, -0.2f), new Vector3(2.8f, 1.1f, 3.2f), Color.Hex("#6B5D3C"));
        b.AddCylinder(new Vector3(0, 0.1f, 2.8f), new Vector3(0.35f, 3.6f, 0.35f), Quat.Euler(90, 0, 0), Color.Hex("#3B3A33"), 8);
        return b.ToMesh("StandInTankTurret");
    });

    private static readonly Lazy<Mesh> FlyerBody = new(() =>
    {
        var b = new MeshBuilder();
        var body = Color.Hex("#5B6470");
        var red = Color.Hex("#B8342A");
        b.AddCylinder(Vector3.Zero, new Vector3(1.3f, 6f, 1.3f), Quat.Euler(90, 0, 0), body, 10);
        b.AddCone(new Vector3(0, 0, 3.6f), new Vector3(1.3f, 1.4f, 1.3f), Quat.Euler(90, 0, 0), red, 10);
        b.AddBox(new Vector3(0, 0, -0.3f), new Vector3(8.5f, 0.2f, 2f), body);
        b.AddBox(new Vector3(0, 0.9f, -2.6f), new Vector3(0.2f, 1.8f, 1.2f), red);
        b.AddBox(new Vector3(0, 0.1f, -2.7f), new Vector3(3f, 0.15f, 0.9f), body);
        return b.ToMesh("StandInFlyer");
    });

    /// <summary>The stand-ins' templates, made in the loaded gameplay scene.</summary>
    private static Cast MakeCast(EngineHost host)
    {
        var scene = host.ActiveScene;
        var model = new Material(Shader.Lit, Color.white, "StandIns");

        var explosion = scene.CreateTemplate("StandInExplosion");
        explosion.poolable = true;
        explosion.AddComponent<ParticleSystemRenderer>();
        explosion.AddComponent<ParticleSystem>(p =>
        {
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.main.loop = false;
            p.main.duration = 1f;
            p.main.maxParticles = 80;
            p.main.startLifetime = new MinMaxCurve(0.6f, 1.4f);
            p.main.startSpeed = new MinMaxCurve(4f, 14f);
            p.main.startSize = new MinMaxCurve(1.5f, 4f);
            p.main.startColor = new MinMaxGradient(Color.Hex("#FFE08A"), Color.Hex("#FF6A1A"));
            p.main.gravityModifier = -0.2f;
            p.emission.rateOverTime = 0f;
            p.emission.SetBursts([new Burst(0f, 60)]);
            p.shape.shapeType = ParticleSystemShapeType.Sphere;
            p.shape.radius = 1.2f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(0.25f, 0.2f, 0.2f, 0f));
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.endMultiplier = 2.2f;
        });
        explosion.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = new Material(Shader.Additive, Color.white, "StandInFire");

        // Origins sit in the middle of the bodies, where the power-ups aim.
        var tank = scene.CreateTemplate("StandInTank");
        tank.poolable = true;
        tank.tag = "Enemy";
        tank.transform.localScale = Vector3.One * TankScale;
        var hull = new GameObject("Hull", scene);
        hull.transform.SetParent(tank.transform, false);
        hull.transform.localPosition = new Vector3(0, -1.2f, 0);
        hull.AddComponent<MeshFilter>().sharedMesh = TankHull.Value;
        hull.AddComponent<MeshRenderer>().sharedMaterial = model;
        tank.AddComponent<BoxCollider>(c => c.size = new Vector3(6f, 2.4f, 7.6f));
        tank.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        var turret = new GameObject("Turret", scene);
        turret.transform.SetParent(tank.transform, false);
        turret.transform.localPosition = new Vector3(0, 1.15f, -0.4f);
        turret.AddComponent<MeshFilter>().sharedMesh = TankTurret.Value;
        turret.AddComponent<MeshRenderer>().sharedMaterial = model;
        turret.AddComponent<BoxCollider>(c => { c.size = new Vector3(2.8f, 1.1f, 3.2f); c.enabled = false; });
        var turretBody = turret.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        tank.AddComponent<StandInTank>(t => { t.explosion = explosion; t.parts = [turretBody]; });

        var flyer = scene.CreateTemplate("StandInFlyer");
        flyer.poolable = true;
        flyer.tag = "Enemy";
        flyer.transform.localScale = Vector3.One * FlyerScale;
        flyer.AddComponent<MeshFilter>().sharedMesh = FlyerBody.Value;
        flyer.AddComponent<MeshRenderer>().sharedMaterial = model;
        flyer.AddComponent<BoxCollider>(c => c.size = new Vector3(8.5f, 2f, 7f));
        flyer.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        flyer.AddComponent<StandInFlyer>(f => f.explosion = explosion);
        var spawner = new GameObject("StandInSpawner", scene).AddComponent<StandInSpawner>();
        return new Cast { tank = tank, flyer = flyer, explosion = explosion, spawner = spawner };
    }

    private static StandInTank Tank(Cast cast, Vector3 at, float yaw, List<GameObject>? list)
    {
        var go = cast.spawner.Instantiate(cast.tank, at + new Vector3(0f, TankHeight, 0f), Quat.Euler(0, yaw, 0));
        var t = go.GetComponent<StandInTank>()!;
        t.list = list;
        list?.Add(go);
        return t;
    }

    private static StandInFlyer Flyer(Cast cast, Vector3 at, float yaw)
    {
        var go = cast.spawner.Instantiate(cast.flyer, at, Quat.Euler(0, yaw, 0));
        var f = go.GetComponent<StandInFlyer>()!;
        f.deathPoint = at + new Vector3(150f, 60f, 200f);
        return f;
    }

    // ---------------------------------------------------------------- a run

    /// <summary>Loads the gameplay scene and presses play; the intro is over after 2 s.</summary>
    private static (List<GameObject> list, Cast cast) StartRun(EngineHost host)
    {
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2, 1f / 60f);
        host.Scenes.Find("PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
        // The stand-ins are the only enemies measured: the run's own flyers and tanks stay away.
        host.Scenes.Find("EnemyController")!.SetActive(false);
        host.Step(2f);
        var list = host.Scenes.FindObjectOfType<Ironline.Game.Level.TrainLevelManagerScript>()!.GetEnemyInView();
        return (list, MakeCast(host));
    }

    private static readonly Vector3[] BlastTanks =
    {
        new(-25f, 0f, 52f), new(22f, 0f, 48f), new(-50f, 0f, 95f), new(48f, 0f, 88f), new(-5f, 0f, 128f), new(32f, 0f, 150f),
    };

    private static readonly Vector3[] BlastFlyers =
    {
        new(-34f, 30f, 100f), new(5f, 44f, 120f), new(40f, 28f, 95f), new(-10f, 24f, 66f), new(25f, 52f, 145f),
    };

    /// <summary>Puts 6 tanks (listed) and 5 flyers inside the blast's reach.</summary>
    private static void BlastCast(EngineHost host, Cast cast, List<GameObject> list)
    {
        var centre = PowerUpsPart.Tuning.BlastCentre;
        for (int i = 0; i < BlastTanks.Length; i++) Tank(cast, BlastTanks[i] + new Vector3(centre.X - 10f, 0f, 0f), 30f * i - 60f, list);
        for (int i = 0; i < BlastFlyers.Length; i++) Flyer(cast, BlastFlyers[i], 200f + 25f * i);
    }

    /// <summary>One blast against a fresh cast; the frames from the launch until the sphere is gone, each timed and weighed when asked.</summary>
    private static int OneBlast(EngineHost host, Cast cast, List<GameObject> list, List<double>? ms, List<long>? bytes)
    {
        BlastCast(host, cast, list);
        host.RunFrame(1f / 60f);
        var blast = host.Scenes.FindObjectOfType<blasPowerUpScriptMain>()!;
        host.Scenes.FindObjectOfType<TrainPlayerManagerScript>()!.BlastMissileLaunch();
        int frames = 0;
        bool seen = false;
        var sw = new Stopwatch();
        // From the launch to 0.5 s after the sphere is gone.
        int after = -1;
        while (after != 0 && frames < 60 * 20)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.RunFrame(1f / 60f);
            sw.Stop();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            ms?.Add(sw.Elapsed.TotalMilliseconds);
            bytes?.Add(used);
            frames++;
            if (blast.running) seen = true;
            else if (seen && after < 0) after = 30;
            if (after > 0) after--;
        }
        // The wrecks go (15 s), so the next blast finds the scene as this one did.
        host.Step(16f);
        list.Clear();
        return frames;
    }

    private static int Measure()
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        GameScenes.Register(host);
        var (list, cast) = StartRun(host);
        // The first blast fills the pools; then blasts over and over for the warm-up time.
        OneBlast(host, cast, list, null, null);
        int warm = Warmup.Run(() => OneBlast(host, cast, list, null, null));
        var ms = new List<double>();
        var bytes = new List<long>();
        int frames = OneBlast(host, cast, list, ms, bytes);
        var sorted = new List<double>(ms);
        sorted.Sort();
        long total = 0, worst = 0;
        int zero = 0;
        for (int i = 0; i < bytes.Count; i++)
        {
            total += bytes[i];
            worst = Math.Max(worst, bytes[i]);
            if (bytes[i] == 0) zero++;
        }
        int worstAt = ms.IndexOf(sorted[^1]);
        Console.WriteLine($"blast killing {BlastTanks.Length} tanks and {BlastFlyers.Length} flyers (stand-ins), after {warm + 1} warm-up blasts:");
        Console.WriteLine($"  frames from launch to 0.5 s after the sphere: {frames}");
        Console.WriteLine($"  frame cost: median {sorted[sorted.Count / 2] * 1000:F0} us, 95th percentile {sorted[(int)(sorted.Count * 0.95)] * 1000:F0} us, " +
                          $"worst {sorted[^1]:F2} ms (frame {worstAt})");
        Console.WriteLine($"  allocated: {total / (double)frames:F1} bytes/frame on average, {zero} of {frames} frames 0 B, worst frame {worst} B");
        for (int i = 0; i < bytes.Count; i++)
            if (bytes[i] > 0) Console.WriteLine($"    frame {i}: {bytes[i]} B, {ms[i]:F2} ms");
        return 0;
    }

    // ---------------------------------------------------------------- pictures

    private static int Screenshots(string dir)
    {
        Directory.CreateDirectory(dir);
        using var host = new EngineHost(new EngineOptions { seed = 5, inMemorySettings = true });
        GameScenes.Register(host);
        if (!RaylibBackend.TryOpen(host, new WindowOptions { resizable = false }, out var window, out string? why))
        {
            Console.Error.WriteLine("powerups: " + why);
            return 1;
        }
        void Shot(string name, Action<List<GameObject>, Cast> setUp, KeyCode key, float seconds, Func<bool>? until = null)
        {
            var (list, cast) = StartRun(host);
            setUp(list, cast);
            host.Step(0.5f);
            host.Input.SimulateKeyPress(key);
            host.RunFrame(1f / 60f);
            while (until is not null && !until()) host.RunFrame(1f / 60f);
            host.Step(seconds);
            string file = Path.Combine(dir, name);
            window!.RequestScreenshot(file);
            host.RunFrame(1f / 60f);
            Console.WriteLine(file);
        }

        void Field(List<GameObject> list, Cast cast)
        {
            Tank(cast, new Vector3(-46f, 0f, 48f), 40f, list);
            Tank(cast, new Vector3(8f, 0f, 70f), -20f, list);
            Tank(cast, new Vector3(58f, 0f, 52f), -60f, list);
            Tank(cast, new Vector3(-20f, 0f, 105f), 10f, list);
            Tank(cast, new Vector3(40f, 0f, 118f), -35f, list);
            Flyer(cast, new Vector3(-55f, 34f, 110f), 120f);
            Flyer(cast, new Vector3(30f, 44f, 140f), 240f);
        }

        Shot("powerup-chain.png", Field, KeyCode.Alpha1, 1.75f);
        Shot("powerup-bolts.png", Field, KeyCode.Alpha2, 0.9f);
        Shot("powerup-salvo.png", Field, KeyCode.Alpha3, 2.05f);
        Func<bool> blastOn = () => host.Scenes.FindObjectOfType<blasPowerUpScriptMain>()!.running;
        Shot("powerup-blast.png", (l, c) => BlastCast(host, c, l), KeyCode.Alpha4, 0.2f, blastOn);
        Shot("powerup-blast-swell.png", (l, c) => BlastCast(host, c, l), KeyCode.Alpha4, 1.1f, blastOn);
        return 0;
    }
}
