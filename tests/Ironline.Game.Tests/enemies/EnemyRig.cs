using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Navigation;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Environments;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Tests.Level;
using EnemyType = Ironline.Game.Enemies.EnemyControllerScript.EnemyType;

namespace Ironline.Game.Tests.Enemies;

/// <summary>An environment that does nothing, so the environment manager can run its cycle in a bare scene.</summary>
internal sealed class StubEnvironment : Behaviour, IEnvironmentController
{
    public void SetUpEnvironment(EnvironmentManagerScript ems) { }
    public void StartEnvironment() { }
    public void EndEnvironment() { }
}

/// <summary>
/// The level manager's bare gameplay scene (<see cref="LevelRig"/>) with the enemies' side added: a main camera at
/// (0, 20, −100) looking along +Z, six do-nothing environments, a small flyer network (every node 150 m or more from the
/// next, each act <c>moveToSlow</c> unless a test sets another), one flyer template of each type (a body, one gunner),
/// the tank spawner with a gun tank and a missile tank over a flat navigation surface, and small explosion, portal and
/// coin templates. The enemy controller stays inactive until <see cref="Start"/>.
/// </summary>
internal sealed class EnemyRig : IDisposable
{
    public LevelRig level = null!;
    public EngineHost host => level.host;
    public TrainEnemyManagerScript waves => level.enemies;
    public TankSpawnerScript tanks = null!;
    public Camera camera = null!;
    public GameObject straight = null!, toTrain = null!, straightToTrain = null!, boss = null!;
    public GameObject gunTank = null!, missileTank = null!;
    public GameObject portal = null!, explosion = null!, coin = null!, explosions = null!, tankParent = null!;
    public Text seconds = null!;

    public static EnemyRig Load(int seed = 1234, Action<EnemyRig>? tune = null)
    {
        var rig = new EnemyRig();
        rig.level = LevelRig.Load(seed: seed, more: (s, l) =>
        {
            rig.level = l;
            rig.Build(s);
            tune?.Invoke(rig);
        });
        return rig;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Sets environment <paramref name="n"/> (0 leaves the cycle off) and starts the run; call before any tick of the run.</summary>
    public void Start(int environment = 1)
    {
        if (environment > 0)
        {
            level.environments.setUp(level.level);
            for (int i = 1; i < environment; i++) level.environments.SkipToNextEnvironment();
        }
        level.level.StartGame();
    }

    /// <summary>Runs whole physics ticks: frames of exactly one physics step each.</summary>
    public void Ticks(int n)
    {
        for (int i = 0; i < n; i++) host.RunFrame(host.Time.fixedDeltaTime);
    }

    public void Seconds(float s) => Ticks((int)MathF.Round(s / host.Time.fixedDeltaTime));

    public List<EnemyControllerScript> Flyers() => new(host.Scenes.FindObjectsOfType<EnemyControllerScript>());

    public List<visibleInCamera> LiveTanks() => new List<visibleInCamera>(host.Scenes.FindObjectsOfType<visibleInCamera>()).FindAll(v => !v.deathCheck);

    /// <summary>A flyer cloned from <paramref name="template"/> at <paramref name="at"/>, set up on <paramref name="node"/> and woken.</summary>
    public EnemyControllerScript Flyer(Vector3 at, Transform node, int pathState, GameObject? template = null)
    {
        var clone = waves.Instantiate(template ?? straight, at, Quaternion.Identity);
        var flyer = clone.GetComponent<EnemyControllerScript>()!;
        flyer.SetUpScript(waves, node, pathState, level.level.GetPlayerTrain().transform);
        clone.SetActive(true);
        return flyer;
    }

    /// <summary>A tank cloned from <paramref name="template"/> at <paramref name="at"/> under the tank parent, woken (no target yet).</summary>
    public visibleInCamera Tank(Vector3 at, GameObject? template = null)
    {
        var clone = waves.Instantiate(template ?? gunTank, at, Quaternion.Identity, tankParent.transform);
        clone.SetActive(true);
        return clone.GetComponent<visibleInCamera>()!;
    }

    private void Build(Scene s)
    {
        var cam = s.CreateObject("EnemyCamera");
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(0f, 20f, -100f);
        camera = cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClipPlane = 2000f; });

        var envs = new GameObject[6];
        for (int i = 0; i < 6; i++)
        {
            envs[i] = s.CreateObject("Environment" + (i + 1));
            envs[i].AddComponent<StubEnvironment>();
            envs[i].SetActive(false);
        }
        var ems = level.environments;
        ems.Environment = envs;
        ems.environmentColors = new[] { Color.red, Color.green, Color.blue, Color.white, Color.gray, Color.cyan };
        ems.SkyBox = new Material(Shader.Skybox, Color.black);

        Network(s);
        straight = FlyerTemplate(s, "Straight", EnemyType.Straight);
        toTrain = FlyerTemplate(s, "ToTrain", EnemyType.ToTrain);
        straightToTrain = FlyerTemplate(s, "StraightToTrain", EnemyType.StraightToTrain);
        boss = FlyerTemplate(s, "Boss", EnemyType.Boss);
        foreach (var list in new[] { "1", "2", "3", "4", "5", "6" }) SetEnvironment(int.Parse(list), straight);

        explosion = s.CreateTemplate("Explosion");
        coin = s.CreateTemplate("HealthCoin");
        coin.SetActive(false);
        coin.tag = "healthCoin";
        explosions = s.CreateObject("Explosions");
        tankParent = s.CreateObject("Tanks");

        // The ground: flat and walkable everywhere the surface reaches (no colliders under it).
        var ground = s.CreateObject("Ground");
        ground.AddComponent<NavMeshSurface>(n =>
        {
            n.center = new Vector3(0f, 0f, 200f);
            n.size = new Vector3(800f, 10f, 600f);
            n.cellSize = 4f;
            n.agentRadius = 2f;
        });

        level.enemyController.SetActive(false);
        tanks = level.enemyController.AddComponent<TankSpawnerScript>();
        gunTank = TankTemplate(s, "GunTank", missile: false);
        missileTank = TankTemplate(s, "MissileTank", missile: true);
        tanks.Tanks = new[] { gunTank, gunTank, gunTank, missileTank };
        tanks.SpawnPoints = Points(s, "TankSpawns", new Vector3(-100f, 0f, 400f), new Vector3(100f, 0f, 400f));
        tanks.DestinationPoints = Points(s, "TankDestinations", new Vector3(-40f, 0f, 120f), new Vector3(40f, 0f, 120f));
        tanks.score = level.scoreInGame;
        seconds = s.CreateObject("Seconds").AddComponent<Text>(t => t.text = "0");
        tanks.time = seconds;
        tanks.ParentTank = tankParent;
        tanks.TrainParent = level.level.TrainParent;
        tanks.TLMS = level.level;
    }

    public void SetEnvironment(int n, params GameObject[] templates)
    {
        switch (n)
        {
            case 1: waves.Env1Enemy = templates; break;
            case 2: waves.Env2Enemy = templates; break;
            case 3: waves.Env3Enemy = templates; break;
            case 4: waves.Env4Enemy = templates; break;
            case 5: waves.Env5Enemy = templates; break;
            default: waves.Env6Enemy = templates; break;
        }
    }

    private void Network(Scene s)
    {
        var w = waves;
        // Two nodes to every stage, 200 m apart.
        w.SSP = Points(s, "SSP", new Vector3(-300f, 50f, 200f));
        w.SMLP = Nodes(s, "SMLP", new Vector3(-150f, 50f, 200f), new Vector3(-150f, 80f, 400f));
        w.SMMP = Nodes(s, "SMMP", new Vector3(0f, 50f, 200f), new Vector3(0f, 80f, 400f));
        w.SMRP = Nodes(s, "SMRP", new Vector3(150f, 50f, 200f), new Vector3(150f, 80f, 400f));
        w.CSP = Points(s, "CSP", new Vector3(0f, 60f, 450f));
        w.CMP = Nodes(s, "CMP", new Vector3(0f, 50f, 150f), new Vector3(200f, 50f, 150f));
        w.CEP = Nodes(s, "CEP", new Vector3(300f, 60f, 200f), new Vector3(300f, 60f, 400f));
        w.ASP = Points(s, "ASP", new Vector3(0f, 100f, 650f));
        w.AMTOP = Nodes(s, "AMTOP", new Vector3(-100f, 80f, 400f), new Vector3(-100f, 80f, 600f));
        w.AMP = Nodes(s, "AMP", new Vector3(60f, 40f, 100f), new Vector3(-140f, 40f, 100f));
        w.AEP = Nodes(s, "AEP", new Vector3(-300f, 80f, 250f), new Vector3(-300f, 80f, 450f));
        w.DestroyPoints = Points(s, "DestroyPoints", new Vector3(0f, 300f, 1000f));
        var portalTemplate = s.CreateTemplate("Portal");
        portalTemplate.SetActive(false);
        w.Portal = portal = portalTemplate;
    }

    private static Transform[] Points(Scene s, string name, params Vector3[] at)
    {
        var list = new Transform[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var p = s.CreateObject(name + i);
            p.transform.position = at[i];
            list[i] = p.transform;
        }
        return list;
    }

    private static Transform[] Nodes(Scene s, string name, params Vector3[] at)
    {
        var list = Points(s, name, at);
        foreach (var t in list) t.gameObject.AddComponent<MoveNodeScript>();
        return list;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at = default)
    {
        var go = new GameObject(name, parent.scene!);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        return go;
    }

    public static GameObject FlyerTemplate(Scene s, string name, EnemyType type)
    {
        var t = s.CreateTemplate(name);
        t.SetActive(false);
        var gun = Child(t, "Gun");
        var gunner = gun.AddComponent<enemyTurretPlayerTargeting>();
        t.AddComponent<EnemyControllerScript>(c =>
        {
            c.enemyType = type;
            c.ETPT = new[] { gunner };
        });
        return t;
    }

    /// <summary>A tank: a cube hull it is seen by, a box and a kinematic body, an agent, its alarm, a marker, a health bar,
    /// damage smoke, one loose part; a gun tank has one gunner, a missile tank a launcher and no gunner.</summary>
    private GameObject TankTemplate(Scene s, string name, bool missile)
    {
        var t = s.CreateTemplate(name);
        t.SetActive(false);
        t.tag = "Enemy";
        t.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Cube());
        t.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material(Shader.Lit, Color.gray));
        t.AddComponent<BoxCollider>(b => { b.center = new Vector3(0f, 1f, 0f); b.size = new Vector3(4f, 2f, 6f); });
        t.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        t.AddComponent<AudioSource>();
        t.AddComponent<NavMeshAgent>(a => a.radius = 2f);
        var marker = Child(t, "Boundry");
        var canvas = Child(t, "CanvasEnemy", new Vector3(0f, 4f, 0f));
        var fill = canvas.AddComponent<Image>();
        var smoke = Child(t, "Smoke");
        smoke.SetActive(false);
        var part = Child(t, "Part", new Vector3(0f, 2.5f, 0f));
        part.layer = LayerMask.IgnoreRaycast;
        part.AddComponent<BoxCollider>(b => b.enabled = false);
        var partBody = part.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; r.mass = 0.015f; });
        var guns = Array.Empty<enemyTurretPlayerTargeting>();
        GameObject? launcher = null;
        if (missile) launcher = Child(t, "Launcher", new Vector3(0f, 3f, 0f));
        else guns = new[] { Child(t, "Turret", new Vector3(0f, 2f, 0f)).AddComponent<enemyTurretPlayerTargeting>() };
        if (launcher is not null) launcher.AddComponent<MissileLauncher>(m => m.missileTag = "Enemy");
        t.AddComponent<TankEnemyScript>(d => d.ETPT = guns);
        t.AddComponent<visibleInCamera>(v =>
        {
            v.Boundry = marker;
            v.CanvasEnemy = canvas;
            v.alarmSound = AudioClip.Create("Alarm", 22050 * 2, 22050, _ => { });
            v.healthFiller = fill;
            v.Explosion = explosion;
            v.TEMS = waves;
            v.ExplosionParts = new[] { partBody };
            v.ExplosionParent = explosions;
            v.DamageParticle = smoke;
            v.HealthCoin = coin;
            v.DeathPoint = 2;
            v.TSS = tanks;
        });
        if (launcher is not null)
            t.AddComponent<TankMissileLaunchScript>(m => { m.MissileLaunchObject = launcher; m.MovingTurret = launcher.transform; });
        return t;
    }

    /// <summary>A weapon hit as a shot delivers it.</summary>
    public static void Hit(Component target, float amount, string shooter = "PlayerShooter") =>
        target.gameObject.BroadcastMessage("BulletHit", new MessageContDetail(amount, shooter));
}
