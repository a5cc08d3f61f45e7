using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Navigation;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;
using Ironline.Game.Enemies;
using Ironline.Game.Platform;
using Ironline.Game.Turrets;
using static Ironline.Game.Scenes.SceneKit;
using Act = Ironline.Game.Enemies.MoveNodeScript.Act;
using EnemyType = Ironline.Game.Enemies.EnemyControllerScript.EnemyType;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The enemies of a run, for the level wiring and for tests.</summary>
/// <param name="Controller">The enemy-controller object, inactive until the run starts; it carries both spawners.</param>
/// <param name="Waves">The flyer wave manager; its level manager is wired by the level wiring.</param>
/// <param name="Tanks">The tank spawner; its level manager is wired by the level wiring.</param>
/// <param name="Ground">The navigation surface baked from the desert floor.</param>
/// <param name="Flyers">Every flyer template, each once.</param>
/// <param name="TankTemplates">The four tank templates; element 3 is the missile tank.</param>
internal sealed record Enemies(GameObject Controller, TrainEnemyManagerScript Waves, TankSpawnerScript Tanks, NavMeshSurface Ground,
    GameObject[] Flyers, GameObject[] TankTemplates, GameObject Explosion, GameObject Portal, GameObject HealthCoin);

/// <summary>
/// Flyers and tanks. The node network hangs over and around the train (the camera looks along +Z at the train, which
/// stands on the rail at z 0): straight nodes in three columns 175 to 270 m out, sweeping left to right across the view;
/// attack nodes close over the train, reached from far and high; approach nodes in front, reached from portals that open
/// in the distance; end nodes off to the sides whose act is to die, and death points far away in the haze. Distances are
/// in world metres: a flyer acts once within 50 m of its node, so nodes of one path stand 150 m or more apart.
/// </summary>
/// <remarks>
/// Tanks come out of the haze 500 to 650 m out and drive to posts on an arc 150 m round the turret (see TankPosts), over a
/// navigation surface baked from the desert floor with the track and its verge left out. Every template is inactive and
/// pooled; flyers and tanks wake only once their spawner has set them up.
/// </remarks>
internal static class EnemiesPart
{
    /// <summary>Tuning read by tests and tools.</summary>
    public static class Tuning
    {
        /// <summary>Damage of one round or bolt of each enemy gun (beams deal 1 a hit check). Left alone, the guns of a
        /// full sky and a full desert take the train's armour down in about three minutes.</summary>
        public const float FighterDamage = 0.08f, BomberDamage = 0.3f, DroneDamage = 0.4f;
        public const float ScoutDamage = 0.06f, BrawlerDamage = 0.4f;
        /// <summary>Seconds between the siege tank's beam hit checks.</summary>
        public const float SiegeBeamInterval = 0.5f;
        public const float ScoutHealth = 40f, BrawlerHealth = 60f, SiegeHealth = 100f, MissileHealth = 70f;
        public const int ScoutPoints = 1, BrawlerPoints = 2, SiegePoints = 3, MissilePoints = 4;
        /// <summary>Flyers and tanks are built in metres and shown this much larger, so they read at their distances; the
        /// bomber, already broad, the least.</summary>
        public const float FighterScale = 1.8f, BomberScale = 1.4f, DroneScale = 2f, TankScale = 1.7f;
        /// <summary>Where the navigation surface starts toward the camera, and how far it reaches.</summary>
        public const float GroundNear = 10f, GroundFar = 740f, GroundHalfWidth = 520f;
        /// <summary>The strip along the track tanks keep off (z from the near to the far edge).</summary>
        public const float TrackNear = -14f, TrackFar = 34f;
    }

    /// <summary>
    /// Where tanks are sent (the spawner draws one for each). All are in view of the play camera (28 m to the side of
    /// the train's front, looking along +Z; the view is about 1.4 m wide for every metre away from it), none under the
    /// HUD's buttons, and all in the turret's clear arc: seen from the turret on the locomotive's hood (x −5, on the
    /// track), every post lies more than 50° off the track toward the wagons, where the cab and the cars would stand in
    /// the line of fire of the short-barrelled weapons. They stand on one arc round the turret, 150 m out, on bearings
    /// 7.6° (20 m) apart: no tank at a post, nor one standing beside a taken post, stands in the turret's line of fire
    /// to another, as one nearer the turret would; and two tanks at neighbouring posts stand clear of each other.
    /// </summary>
    internal static readonly Vector3[] TankPosts =
    {
        // Bearings 54° to 130° from the track, counted from +X (toward the wagons) round to the locomotive's nose.
        new(83.2f, 0f, 121.4f), new(66.3f, 0f, 131.9f), new(48.3f, 0f, 140.2f), new(29.3f, 0f, 146.0f),
        new(9.6f, 0f, 149.3f), new(-10.2f, 0f, 149.9f), new(-30.0f, 0f, 147.9f), new(-49.4f, 0f, 143.3f),
        new(-67.9f, 0f, 136.2f), new(-85.4f, 0f, 126.6f), new(-101.4f, 0f, 114.9f),
    };

    /// <summary>Where the turret on the locomotive's hood stands, on the ground: tanks crowding a post stand abreast as seen from here.</summary>
    internal static readonly Vector3 TurretLookout = new(-5f, 0f, 0f);

    public static Enemies Build(Scene scene, Look look, WorldAndLight world, RailsAndTrain rails, HudAndMenus hud)
    {
        var fx = new EffectLook();
        var controller = Obj(scene, "EnemyController");
        // Inactive from the start: both spawners are created when the run starts, and their clocks start there.
        controller.SetActive(false);
        var waves = controller.AddComponent<TrainEnemyManagerScript>();
        var tanks = controller.AddComponent<TankSpawnerScript>();

        var explosion = EnemyEffects.Explosion(scene, fx);
        var portal = EnemyEffects.Portal(scene, fx);
        var coin = EnemyEffects.HealthCoin(scene, look, fx);
        var train = rails.PlayerTrain;

        Network(scene, waves, train, portal);
        FlyerTemplates(scene, look, fx, waves);

        var ground = Ground(scene, world);
        var explosions = Obj(scene, "Explosions");
        var parentTank = Obj(scene, "Tanks");
        var tankTemplates = TankTemplates(scene, look, fx, waves, tanks, explosion, explosions, coin);
        tanks.Tanks = tankTemplates;
        tanks.SpawnPoints = TankPoints(scene, "TankSpawnPoints", "TankSpawn", true,
            new Vector3(-430f, 0f, 560f), new Vector3(-250f, 0f, 640f), new Vector3(-60f, 0f, 680f), new Vector3(140f, 0f, 650f),
            new Vector3(330f, 0f, 600f), new Vector3(470f, 0f, 530f));
        tanks.DestinationPoints = TankPoints(scene, "TankDestinations", "TankDestination", false, TankPosts);
        tanks.score = hud.ScoreInGame;
        tanks.time = hud.TimeInGame;
        tanks.ParentTank = parentTank;
        tanks.TrainParent = rails.TrainParent;
        tanks.STS = world.Ground;

        var all = new List<GameObject>();
        foreach (var list in new[] { waves.Env1Enemy, waves.Env2Enemy, waves.Env3Enemy, waves.Env4Enemy, waves.Env5Enemy, waves.Env6Enemy })
            foreach (var t in list) if (!all.Contains(t)) all.Add(t);
        return new Enemies(controller, waves, tanks, ground, all.ToArray(), tankTemplates, explosion, portal, coin);
    }

    // ---- the node network ----

    private readonly record struct NodeSpec(float X, float Y, float Z, Act Act, bool LooksAtTrain = false);

    private static void Network(Scene scene, TrainEnemyManagerScript waves, GameObject train, GameObject portal)
    {
        var root = Obj(scene, "FlyerNetwork");
        // Looked at by the straight flyers that only turn on their way (the next column to the right of the view).
        var east = Obj(scene, "LookEast", root.transform, new Vector3(620f, 45f, 240f));
        var facingRight = Quat.Euler(0f, 90f, 0f);
        var facingLeft = Quat.Euler(0f, -90f, 0f);
        var facingCamera = Quat.Euler(0f, 180f, 0f);

        waves.SSP = Points(root, "StraightSpawns", "StraightSpawn",
            (new Vector3(-540f, 60f, 260f), facingRight), (new Vector3(-520f, 50f, 330f), facingRight),
            (new Vector3(560f, 65f, 300f), facingLeft), (new Vector3(-500f, 80f, 220f), facingRight));
        waves.SMLP = Nodes(root, "StraightLeft", train, east,
            new NodeSpec(-130f, 42f, 215f, Act.LookAtPlayerShoot), new NodeSpec(-100f, 50f, 270f, Act.moveToFast),
            new NodeSpec(-125f, 34f, 175f, Act.idleLookAt, LooksAtTrain: true));
        waves.SMMP = Nodes(root, "StraightMiddle", train, east,
            new NodeSpec(15f, 45f, 220f, Act.LookAtPlayerShoot), new NodeSpec(60f, 36f, 175f, Act.shootWait),
            new NodeSpec(30f, 52f, 270f, Act.LookAtPlayerShoot));
        waves.SMRP = Nodes(root, "StraightRight", train, east,
            new NodeSpec(175f, 42f, 215f, Act.LookAtPlayerShoot), new NodeSpec(200f, 50f, 270f, Act.LookAtShoot, LooksAtTrain: true),
            new NodeSpec(165f, 34f, 180f, Act.lookAtMove));

        waves.ASP = Points(root, "AttackSpawns", "AttackSpawn",
            (new Vector3(-300f, 160f, 720f), facingCamera), (new Vector3(370f, 150f, 680f), facingCamera),
            (new Vector3(40f, 190f, 820f), facingCamera));
        waves.AMTOP = Nodes(root, "AttackFirst", train, east,
            new NodeSpec(-120f, 60f, 380f, Act.moveToFast), new NodeSpec(170f, 58f, 360f, Act.moveToFast),
            new NodeSpec(20f, 66f, 440f, Act.lookAtMove, LooksAtTrain: true));
        waves.AMP = Nodes(root, "Attack", train, east,
            new NodeSpec(-40f, 30f, 70f, Act.LookAtPlayerShoot), new NodeSpec(100f, 28f, 60f, Act.LookAtPlayerShoot),
            new NodeSpec(35f, 36f, 100f, Act.shootWait), new NodeSpec(-90f, 33f, 110f, Act.LookAtShoot, LooksAtTrain: true),
            new NodeSpec(150f, 34f, 115f, Act.LookAtPlayerShoot));
        waves.AEP = Nodes(root, "AttackEnd", train, east,
            new NodeSpec(-380f, 90f, 330f, Act.Die), new NodeSpec(450f, 85f, 360f, Act.Die), new NodeSpec(20f, 140f, 600f, Act.Die));

        waves.CSP = Points(root, "ApproachSpawns", "ApproachSpawn",
            (new Vector3(-100f, 45f, 360f), facingCamera), (new Vector3(160f, 42f, 340f), facingCamera),
            (new Vector3(20f, 52f, 420f), facingCamera), (new Vector3(-30f, 38f, 300f), facingCamera));
        waves.CMP = Nodes(root, "Approach", train, east,
            new NodeSpec(-70f, 32f, 140f, Act.LookAtPlayerShoot), new NodeSpec(120f, 30f, 130f, Act.shootWait),
            new NodeSpec(20f, 38f, 175f, Act.LookAtShoot, LooksAtTrain: true), new NodeSpec(-140f, 36f, 190f, Act.LookAtPlayerShoot));
        waves.CEP = Nodes(root, "ApproachEnd", train, east,
            new NodeSpec(-360f, 80f, 280f, Act.Die), new NodeSpec(420f, 75f, 300f, Act.Die));

        waves.DestroyPoints = Points(root, "DeathPoints", "DeathPoint",
            (new Vector3(-740f, 260f, 950f), Quaternion.Identity), (new Vector3(780f, 240f, 950f), Quaternion.Identity),
            (new Vector3(20f, 340f, 1150f), Quaternion.Identity));
        waves.Portal = portal;
    }

    private static Transform[] Points(GameObject root, string group, string name, params (Vector3 at, Quaternion rotation)[] points)
    {
        var holder = Obj(root.scene!, group, root.transform);
        var list = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = Obj(root.scene!, name + i, holder.transform, points[i].at);
            p.transform.localRotation = points[i].rotation;
            list[i] = p.transform;
        }
        return list;
    }

    private static Transform[] Nodes(GameObject root, string group, GameObject train, GameObject east, params NodeSpec[] specs)
    {
        var holder = Obj(root.scene!, group, root.transform);
        var list = new Transform[specs.Length];
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            var node = Obj(root.scene!, group + "Node" + i, holder.transform, new Vector3(s.X, s.Y, s.Z));
            node.AddComponent<MoveNodeScript>(m =>
            {
                m.EnemyState = s.Act;
                m.target = s.LooksAtTrain ? train : east;
            });
            list[i] = node.transform;
        }
        return list;
    }

    // ---- flyers ----

    private enum Shape { Fighter, Bomber, Drone }

    private static void FlyerTemplates(Scene scene, Look look, EffectLook fx, TrainEnemyManagerScript waves)
    {
        var fighterDusk = Flyer(scene, look, fx, Shape.Fighter, EnemyModels.Dusk, EnemyType.Straight);
        var fighterEmber = Flyer(scene, look, fx, Shape.Fighter, EnemyModels.Ember, EnemyType.Straight);
        var fighterOlive = Flyer(scene, look, fx, Shape.Fighter, EnemyModels.Olive, EnemyType.Straight);
        var interceptorArctic = Flyer(scene, look, fx, Shape.Fighter, EnemyModels.Arctic, EnemyType.StraightToTrain);
        var interceptorEmber = Flyer(scene, look, fx, Shape.Fighter, EnemyModels.Violet, EnemyType.StraightToTrain);
        var bomberOlive = Flyer(scene, look, fx, Shape.Bomber, EnemyModels.Olive, EnemyType.StraightToTrain);
        var bomberViolet = Flyer(scene, look, fx, Shape.Bomber, EnemyModels.Violet, EnemyType.StraightToTrain);
        var droneGunmetal = Flyer(scene, look, fx, Shape.Drone, EnemyModels.Gunmetal, EnemyType.ToTrain);
        var droneArctic = Flyer(scene, look, fx, Shape.Drone, EnemyModels.Arctic, EnemyType.ToTrain);
        var droneCopper = Flyer(scene, look, fx, Shape.Drone, EnemyModels.Copper, EnemyType.ToTrain);

        // Dusk: fighters and drones; eclipse: fighters and bombers; moonlit night: drones and interceptors; meadow: a bit
        // of everything; cave: drones only (they fit); aurora night: bombers, interceptors and drones.
        waves.Env1Enemy = new[] { fighterDusk, droneGunmetal };
        waves.Env2Enemy = new[] { fighterEmber, bomberOlive };
        waves.Env3Enemy = new[] { droneArctic, interceptorArctic };
        waves.Env4Enemy = new[] { fighterOlive, bomberOlive, droneCopper };
        waves.Env5Enemy = new[] { droneCopper, droneGunmetal };
        waves.Env6Enemy = new[] { bomberViolet, interceptorEmber, droneArctic };
    }

    private static GameObject Flyer(Scene scene, Look look, EffectLook fx, Shape shape, Livery l, EnemyType type)
    {
        string name = (shape == Shape.Fighter && type == EnemyType.StraightToTrain ? "Interceptor" : shape.ToString()) + l.Name;
        var t = Template(scene, name);
        t.SetActive(false);
        t.poolable = true;
        t.tag = "Enemy";
        float k = shape switch { Shape.Fighter => Tuning.FighterScale, Shape.Bomber => Tuning.BomberScale, _ => Tuning.DroneScale };
        t.transform.localScale = Vector3.One * k;
        var guns = new List<enemyTurretPlayerTargeting>();
        // A flyer takes no hits: its box stops shots and meets the blast, and it has no body, so it is never a target.
        var box = t.AddComponent<BoxCollider>();
        switch (shape)
        {
            case Shape.Fighter:
                MeshChild(t, "Body", EnemyModels.Fighter(l), look.model);
                box.size = new Vector3(18f, 3f, 18f);
                EnemyEffects.EngineGlow(t, fx, new Vector3(0f, 0f, EnemyModels.FighterNozzleZ), 1.7f, k, l.Glow);
                guns.Add(Gun(t, look, l, new Vector3(-2.2f, -0.8f, 3f), WeaponKind.RapidFire, FlyerWeapon(WeaponKind.RapidFire, l), Tuning.FighterDamage));
                guns.Add(Gun(t, look, l, new Vector3(2.2f, -0.8f, 3f), WeaponKind.RapidFire, FlyerWeapon(WeaponKind.RapidFire, l), Tuning.FighterDamage));
                break;
            case Shape.Bomber:
                MeshChild(t, "Body", EnemyModels.Bomber(l), look.model);
                box.size = new Vector3(46f, 6f, 30f);
                foreach (float x in EnemyModels.BomberEngineX)
                    EnemyEffects.EngineGlow(t, fx, new Vector3(x, -1.2f, EnemyModels.BomberNozzleZ), 1.5f, k, l.Glow);
                guns.Add(Gun(t, look, l, new Vector3(0f, -2.8f, 6f), WeaponKind.PlasmaGun, FlyerWeapon(WeaponKind.PlasmaGun, l), Tuning.BomberDamage));
                guns.Add(Gun(t, look, l, new Vector3(0f, -2.8f, -6f), WeaponKind.PlasmaGun, FlyerWeapon(WeaponKind.PlasmaGun, l), Tuning.BomberDamage));
                break;
            default:
                MeshChild(t, "Body", EnemyModels.Drone(l), look.model);
                box.size = new Vector3(15f, 3f, 15f);
                foreach (var r in EnemyModels.DroneRotors)
                {
                    var rotor = MeshChild(t, "Rotor", EnemyModels.Rotor, look.model, r + new Vector3(0f, 0.45f, 0f));
                    rotor.AddComponent<rotationAlongAxes>(a => a.speed = 900f);
                    EnemyEffects.EngineGlow(t, fx, r + new Vector3(0f, -0.9f, 0f), 1.2f, k, l.Glow);
                }
                var eye = MeshChild(t, "Eye", EnemyModels.GlowBall, new Material(Shader.Unlit, l.Glow, "DroneEye"), new Vector3(0f, 0.1f, 3.2f));
                eye.transform.localScale = new Vector3(1.5f, 1.5f, 0.8f);
                guns.Add(Gun(t, look, l, new Vector3(0f, -1.6f, 1.5f), WeaponKind.Seeker, FlyerWeapon(WeaponKind.Seeker, l), Tuning.DroneDamage));
                break;
        }
        var shield = ShieldBubble(t, box.size);
        t.AddComponent<EnemyControllerScript>(c =>
        {
            c.enemyType = type;
            c.ETPT = guns.ToArray();
            c.Shield = shield;
        });
        t.AddComponent<ShieldMark>(m => m.mark = shield);
        return t;
    }

    private static readonly Lazy<Mesh> ShieldBand = new(() => EnemyModels.Ring(28, 0.06f, "ShieldBand"));

    /// <summary>
    /// The shield a tapped flyer shows (the turret cannot hurt it): a pale blue bubble round its box, with a bright
    /// band round its middle so it reads as a shell rather than a glow, hidden until a tap.
    /// </summary>
    private static GameObject ShieldBubble(GameObject flyer, Vector3 box)
    {
        var glow = new Material(Shader.Additive, new Color(0.5f, 0.88f, 1f, 0.7f), "ShieldMark");
        var bubble = MeshChild(flyer, "Shield", EnemyModels.GlowBall, glow);
        bubble.transform.localScale = new Vector3(box.X * 1.5f, MathF.Max(box.Y * 3.2f, 10f), box.Z * 1.5f);
        var band = MeshChild(bubble, "Band", ShieldBand.Value, glow);
        band.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        bubble.SetActive(false);
        return bubble;
    }

    /// <summary>An enemy gun: the kit's fire effect and enemy-turret controller under a gunner, one muzzle ahead.</summary>
    private static enemyTurretPlayerTargeting Gun(GameObject owner, Look look, Livery l, Vector3 at, WeaponKind kind, WeaponProfile profile, float damage,
        Mesh? mesh = null, params Vector3[] muzzles)
    {
        var g = Child(owner, "Gun", at);
        // The shots' hit records carry this tag: enemies do not hurt each other.
        g.tag = "Enemy";
        AddMesh(g, mesh ?? EnemyModels.FlyerGun(l), look.model);
        if (muzzles.Length == 0) muzzles = new[] { new Vector3(0f, 0f, EnemyModels.FlyerMuzzleZ) };
        var points = new GameObject[muzzles.Length];
        var ends = new Transform[muzzles.Length];
        for (int i = 0; i < muzzles.Length; i++)
        {
            points[i] = Child(g, "Muzzle", muzzles[i]);
            ends[i] = points[i].transform;
        }
        g.AddComponent<AudioSource>(a => a.volume = 0.3f);
        g.AddComponent<FireEffectController>(f =>
        {
            f.weaponKind = kind;
            f.profile = profile;
            f.DamageAmount = damage;
            f.hitMask = GameLayers.EnemyShots;
            f.muzzles = ends;
        });
        g.AddComponent<EnemyTurretController>();
        return g.AddComponent<enemyTurretPlayerTargeting>(p => p.shootPoint = points);
    }

    /// <summary>An enemy weapon: the kind's defaults reaching 700 m, in the enemy's own glow colour.</summary>
    private static WeaponProfile FlyerWeapon(WeaponKind kind, Livery l) => EnemyWeapon(kind, l.Glow, p =>
    {
        if (kind == WeaponKind.Seeker)
        {
            p.speed = 70f;
            p.turnRate = 90f;
            p.rate = 1.6f;
        }
        if (kind == WeaponKind.PlasmaGun) p.speed = 120f;
        if (kind == WeaponKind.RapidFire)
        {
            p.speed = 240f;
            p.spread = 1.2f;
        }
    });

    private static WeaponProfile EnemyWeapon(WeaponKind kind, Color glow, Action<WeaponProfile> tune)
    {
        var p = WeaponProfile.For(kind);
        p.range = 700f;
        p.glow = glow;
        p.core = Color.Lerp(glow, Color.white, 0.6f);
        tune(p);
        return p;
    }

    // ---- tanks ----

    private sealed record TankSpec(string Name, Livery Livery, bool Heavy, float Health, int Points, WeaponKind? Weapon, int Barrels,
        float BarrelLength, float TurretWidth, float Damage);

    private static GameObject[] TankTemplates(Scene scene, Look look, EffectLook fx, TrainEnemyManagerScript waves, TankSpawnerScript spawner,
        GameObject explosion, GameObject explosions, GameObject coin)
    {
        var specs = new[]
        {
            new TankSpec("ScoutTank", EnemyModels.SandTank, false, Tuning.ScoutHealth, Tuning.ScoutPoints, WeaponKind.RapidFire, 1, 6f, 4.2f, Tuning.ScoutDamage),
            new TankSpec("BrawlerTank", EnemyModels.OliveTank, false, Tuning.BrawlerHealth, Tuning.BrawlerPoints, WeaponKind.PlasmaGun, 2, 5f, 4.8f, Tuning.BrawlerDamage),
            new TankSpec("SiegeTank", EnemyModels.SteelTank, true, Tuning.SiegeHealth, Tuning.SiegePoints, WeaponKind.HeavyPlasmaBeam, 1, 8f, 5.2f, 0f),
            new TankSpec("MissileTank", EnemyModels.RustTank, false, Tuning.MissileHealth, Tuning.MissilePoints, null, 0, 0f, 0f, 0f),
        };
        var list = new GameObject[specs.Length];
        var flash = HitFlash.DefaultMaterial(look.model);
        for (int i = 0; i < specs.Length; i++) list[i] = Tank(scene, look, fx, flash, specs[i], waves, spawner, explosion, explosions, coin);
        return list;
    }

    private static GameObject Tank(Scene scene, Look look, EffectLook fx, Material flash, TankSpec s, TrainEnemyManagerScript waves, TankSpawnerScript spawner,
        GameObject explosion, GameObject explosions, GameObject coin)
    {
        var l = s.Livery;
        float length = s.Heavy ? 15f : 13f;
        var t = Template(scene, s.Name);
        t.SetActive(false);
        t.poolable = true;
        t.tag = "Enemy";
        t.transform.localScale = Vector3.One * Tuning.TankScale;
        // The hull is the tank's own renderer: the view check follows it.
        AddMesh(t, EnemyModels.TankHull(l, s.Heavy), look.model);
        var box = t.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 2.8f, 0f);
        box.size = new Vector3(8.2f, 5.6f, length + 0.6f);
        var body = t.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        t.AddComponent<AudioSource>(a => a.volume = 0.45f);
        t.AddComponent<NavMeshAgent>(a =>
        {
            // Half a hull's length and more: two tanks side by side or nose to tail stay clear of each other.
            a.radius = 9f;
            a.height = 6f;
            a.angularSpeed = 180f;
            a.stoppingDistance = 2f;
            // Tanks sent to the same destination stand side by side rather than inside each other, abreast as the
            // turret on the locomotive's hood sees them, so neither stands in its line of fire to the other.
            a.avoidOthers = true;
            a.crowdLookout = TurretLookout;
        });

        var parts = new List<Rigidbody>();
        var guns = new List<enemyTurretPlayerTargeting>();
        Transform? rack = null;
        GameObject? launcher = null;
        if (s.Weapon is { } kind)
        {
            var muzzles = new Vector3[s.Barrels];
            for (int i = 0; i < s.Barrels; i++)
                muzzles[i] = new Vector3(s.Barrels == 1 ? 0f : (i == 0 ? -0.55f : 0.55f), 0.55f, 2.6f + s.BarrelLength);
            var profile = EnemyWeapon(kind, l.Glow, p =>
            {
                p.range = 650f;
                if (kind == WeaponKind.RapidFire) { p.speed = 220f; p.spread = 1.5f; p.rate = 9f; }
                if (kind == WeaponKind.PlasmaGun) p.speed = 120f;
                if (kind == WeaponKind.HeavyPlasmaBeam) { p.hitInterval = Tuning.SiegeBeamInterval; p.width = 0.8f; }
            });
            var gun = Gun(t, look, l, new Vector3(0f, EnemyModels.DeckHeight, -0.4f), kind, profile, s.Damage,
                EnemyModels.TankTurret(l, s.Barrels, s.BarrelLength, s.TurretWidth), muzzles);
            gun.gameObject.name = "Turret";
            guns.Add(gun);
            parts.Add(Part(gun.gameObject, look, "Hatch", EnemyModels.Hatch(l), new Vector3(0.6f, 1.25f, -1.0f), new Vector3(1.5f, 0.4f, 1.5f)));
        }
        else
        {
            var swivel = MeshChild(t, "Rack", EnemyModels.MissileRack(l), look.model, new Vector3(0f, EnemyModels.DeckHeight, -0.8f));
            rack = swivel.transform;
            launcher = Child(swivel, "Launcher", new Vector3(0f, 2.2f, 3.4f), Quat.Euler(-18f, 0f, 0f));
            launcher.AddComponent<AudioSource>(a => a.volume = 0.6f);
            launcher.AddComponent<MissileLauncher>(m =>
            {
                m.missileTag = "Enemy";
                m.speed = 60f;
                m.turnRate = 110f;
                m.lifetime = 14f;
                m.launchPitch = 10f;
            });
        }
        parts.Add(Part(t, look, "SkirtLeft", EnemyModels.Skirt(l), new Vector3(-4.35f, 1.6f, 0.5f), new Vector3(0.3f, 1f, 6f)));
        parts.Add(Part(t, look, "SkirtRight", EnemyModels.Skirt(l), new Vector3(4.35f, 1.6f, -0.5f), new Vector3(0.3f, 1f, 6f)));
        parts.Add(Part(t, look, "Crate", EnemyModels.Crate(l), new Vector3(1.4f, 3.7f, -length * 0.5f + 1.6f), new Vector3(1.8f, 1f, 1.2f)));
        parts.Add(Part(t, look, "Jerrycan", EnemyModels.Jerrycan(l), new Vector3(-1.8f, 3.7f, -length * 0.5f + 1.2f), new Vector3(0.5f, 1.1f, 0.8f)));

        var marker = MeshChild(t, "Boundry", EnemyModels.GroundMarker, new Material(Shader.Unlit, Palette.UiAccent, "TargetMarker"),
            new Vector3(0f, 0.25f, 0f));
        marker.transform.localScale = new Vector3(22f, 22f, 22f);
        marker.AddComponent<rotationAlongAxes>(r => r.speed = 45f);
        var smoke = EnemyEffects.DamageSmoke(t, fx, new Vector3(0f, EnemyModels.DeckHeight + 1.2f, -length * 0.3f));
        var (canvas, fill) = HealthCanvas(t);
        BlockedLook(marker);

        // A hit shows on the hull and turret (the flash is a hot copy of the model's material).
        t.AddComponent<HitFlash>(f => f.flashMaterial = flash);
        t.AddComponent<TankEnemyScript>(d => d.ETPT = guns.ToArray());
        t.AddComponent<visibleInCamera>(v =>
        {
            v.Boundry = marker;
            v.CanvasEnemy = canvas;
            v.alarmSound = EnemyEffects.AlarmClip;
            v.Health = s.Health;
            v.healthFiller = fill;
            v.Explosion = explosion;
            v.TEMS = waves;
            v.ExplosionParts = parts.ToArray();
            v.ExplosionParent = explosions;
            v.DamageParticle = smoke;
            v.HealthCoin = coin;
            v.DeathPoint = s.Points;
            v.TSS = spawner;
        });
        if (launcher is not null)
            t.AddComponent<TankMissileLaunchScript>(m => { m.MissileLaunchObject = launcher; m.MovingTurret = rack!; });
        return t;
    }

    /// <summary>A loose part: its own small model with a kinematic body and a switched-off box, on the debris layer.</summary>
    private static Rigidbody Part(GameObject parent, Look look, string name, Mesh mesh, Vector3 at, Vector3 size)
    {
        var p = MeshChild(parent, name, mesh, look.model, at);
        p.layer = LayerMask.IgnoreRaycast;
        var box = p.AddComponent<BoxCollider>();
        box.size = size;
        box.enabled = false;
        var rb = p.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        // Light, so the small impulse at death throws it well clear (a tenth to a third of a unit: 7 to 20 m/s).
        rb.mass = 0.015f;
        return rb;
    }

    /// <summary>
    /// The lock ring's blocked look: a broken, crossed-out ring in the danger colour under the plain one, hidden until
    /// the turret's lock on the tank is blocked (the HUD's "BLOCKED" tag goes with it, see the player turret).
    /// </summary>
    private static void BlockedLook(GameObject marker)
    {
        var ring = MeshChild(marker, "Blocked", EnemyModels.BlockedMarker, new Material(Shader.Unlit, Palette.UiDanger, "BlockedMarker"));
        ring.SetActive(false);
        marker.AddComponent<TargetRing>(r => r.blockedLook = ring);
    }

    /// <summary>The tank's own health bar, a world-space canvas 9 m wide floating over the turret.</summary>
    private static (GameObject, Image) HealthCanvas(GameObject tank)
    {
        var go = Child(tank, "CanvasEnemy", new Vector3(0f, 10f, 0f));
        // Faces the camera whichever way the tank turns.
        go.AddComponent<targetImageLookAt>();
        var rect = UiSystem.RectOf(go);
        rect.sizeDelta = new Vector2(240f, 34f);
        go.transform.localScale = new Vector3(0.038f, 0.038f, 0.038f);
        go.AddComponent<Canvas>(c => c.renderMode = RenderMode.WorldSpace);
        var back = UiFill(go, "Back");
        AddImage(back, new Color(0.05f, 0.05f, 0.06f, 0.8f));
        var fillGo = UiFill(back, "Fill", 4f);
        var fill = AddImage(fillGo, Color.Hex("#E8452E"));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 1f;
        return (go, fill);
    }

    // ---- points and the ground ----

    private static Transform[] TankPoints(Scene scene, string group, string name, bool spawner, params Vector3[] at)
    {
        var holder = Obj(scene, group);
        var list = new Transform[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var p = Obj(scene, name + i, holder.transform, at[i] + new Vector3(0f, -0.3f, 0f));
            // Tanks come out facing the train; a destination only needs its place.
            p.transform.localRotation = Quat.Euler(0f, 180f, 0f);
            if (spawner)
            {
                p.tag = "enemySpawner";
                p.AddComponent<TankSpawnPointNode>();
            }
            list[i] = p.transform;
        }
        return list;
    }

    /// <summary>
    /// The desert floor gets a solid top (what loose parts land on) and a navigation surface baked from it, in front of
    /// the track out to the haze; the track and its verge are an obstacle, so no path ever crosses them.
    /// </summary>
    private static NavMeshSurface Ground(Scene scene, WorldAndLight world)
    {
        var floor = world.Ground.gameObject;
        floor.layer = GameLayers.Ground;
        var top = floor.AddComponent<BoxCollider>();
        top.center = new Vector3(0f, -0.01f, 0f);
        top.size = new Vector3(1f, 0.02f, 1f);
        // The floor is scaled to its size in metres: the surface's box is given in its local units.
        Vector3 scale = floor.transform.localScale, centre = floor.transform.position;
        float near = Tuning.GroundNear, far = Tuning.GroundFar, half = Tuning.GroundHalfWidth;
        var surface = floor.AddComponent<NavMeshSurface>(n =>
        {
            n.center = new Vector3(-centre.X / scale.X, 0f, ((near + far) * 0.5f - centre.Z) / scale.Z);
            n.size = new Vector3(2f * half / scale.X, 20f, (far - near) / scale.Z);
            n.cellSize = 4f;
            n.agentRadius = 5f;
            n.agentHeight = 6f;
        });
        var guard = Obj(scene, "TrackVerge", null, new Vector3(0f, 0f, (Tuning.TrackNear + Tuning.TrackFar) * 0.5f));
        guard.AddComponent<NavMeshObstacle>(o => o.size = new Vector3(2f * half + 40f, 8f, Tuning.TrackFar - Tuning.TrackNear));
        return surface;
    }
}
