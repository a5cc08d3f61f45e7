using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Content;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;
using EnemyType = Ironline.Game.Enemies.EnemyControllerScript.EnemyType;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>
/// The flyer templates, one per row of the aircraft table: inactive, pooled, tagged "Enemy", shown at their frame's
/// scale, a box that stops shots and meets the blast, the model of their shape in their livery, engine glows and guns.
/// </summary>
internal static class FlyerTemplates
{
    /// <summary>The template of every row of <paramref name="aircraft"/>, in its order.</summary>
    public static Dictionary<AircraftDefinition, GameObject> Build(Scene scene, Look look, EffectLook fx, IReadOnlyList<AircraftDefinition> aircraft)
    {
        var templates = new Dictionary<AircraftDefinition, GameObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < aircraft.Count; i++) templates[aircraft[i]] = Flyer(scene, look, fx, aircraft[i]);
        return templates;
    }

    /// <summary>The enemy type a pattern is to the flyer.</summary>
    private static EnemyType TypeOf(FlightPattern pattern) => pattern switch
    {
        FlightPattern.Straight => EnemyType.Straight,
        FlightPattern.ToTrain => EnemyType.ToTrain,
        _ => EnemyType.StraightToTrain,
    };

    public static GameObject Flyer(Scene scene, Look look, EffectLook fx, AircraftDefinition row)
    {
        var frame = row.Frame;
        var l = row.Livery;
        var t = Template(scene, row.Name);
        t.SetActive(false);
        t.poolable = true;
        t.recycleClones = true;
        // One ready per kind: the one sent in for a flyer still on its way out.
        t.prewarmClones = 1;
        t.tag = TagNames.Enemy;
        float k = frame.Scale;
        t.transform.localScale = Vector3.One * k;
        var guns = new List<enemyTurretPlayerTargeting>();
        // A flyer takes no hits: its box stops shots and meets the blast, and it has no body, so it is never a target.
        var box = t.AddComponent<BoxCollider>();
        switch (frame.Shape)
        {
            case AircraftShape.Fighter:
                MeshChild(t, "Body", EnemyModels.Fighter(l), look.model);
                box.size = new Vector3(18f, 3f, 18f);
                EnemyEffects.EngineGlow(t, fx, new Vector3(0f, 0f, EnemyModels.FighterNozzleZ), 1.7f, k, l.Glow);
                guns.Add(EnemyGuns.Gun(t, look, l, new Vector3(-2.2f, -0.8f, 3f), frame));
                guns.Add(EnemyGuns.Gun(t, look, l, new Vector3(2.2f, -0.8f, 3f), frame));
                break;
            case AircraftShape.Bomber:
                MeshChild(t, "Body", EnemyModels.Bomber(l), look.model);
                box.size = new Vector3(46f, 6f, 30f);
                foreach (float x in EnemyModels.BomberEngineX)
                    EnemyEffects.EngineGlow(t, fx, new Vector3(x, -1.2f, EnemyModels.BomberNozzleZ), 1.5f, k, l.Glow);
                guns.Add(EnemyGuns.Gun(t, look, l, new Vector3(0f, -2.8f, 6f), frame));
                guns.Add(EnemyGuns.Gun(t, look, l, new Vector3(0f, -2.8f, -6f), frame));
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
                guns.Add(EnemyGuns.Gun(t, look, l, new Vector3(0f, -1.6f, 1.5f), frame));
                break;
        }
        var shield = ShieldBubble(t, box.size);
        t.AddComponent<EnemyControllerScript>(c =>
        {
            c.enemyType = TypeOf(row.Pattern);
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
}

/// <summary>The enemies' guns: the kit's fire effect and enemy-turret controller under a gunner.</summary>
internal static class EnemyGuns
{
    /// <summary>Enemy guns reach 700 m unless their tuning says otherwise.</summary>
    public const float Reach = 700f;

    /// <summary>A flyer's gun of <paramref name="frame"/>, one muzzle ahead.</summary>
    public static enemyTurretPlayerTargeting Gun(GameObject owner, Look look, Livery l, Vector3 at, AircraftFrame frame) =>
        Gun(owner, look, l, at, frame.Gun, Profile(frame.Gun, l.Glow, frame.GunTuning), frame.Damage);

    /// <summary>An enemy gun under <paramref name="owner"/>: its mesh (a flyer's gun by default) and its muzzles (one ahead by default).</summary>
    public static enemyTurretPlayerTargeting Gun(GameObject owner, Look look, Livery l, Vector3 at, WeaponKind kind, WeaponProfile profile, float damage,
        Mesh? mesh = null, params Vector3[] muzzles)
    {
        var g = Child(owner, "Gun", at);
        // The shots' hit records carry this tag: enemies do not hurt each other.
        g.tag = TagNames.Enemy;
        AddMesh(g, mesh ?? EnemyModels.FlyerGun(l), look.model);
        if (muzzles.Length == 0) muzzles = new[] { new Vector3(0f, 0f, EnemyModels.FlyerMuzzleZ) };
        var points = new GameObject[muzzles.Length];
        var ends = new Transform[muzzles.Length];
        for (int i = 0; i < muzzles.Length; i++)
        {
            points[i] = Child(g, ObjectNames.Muzzle, muzzles[i]);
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

    /// <summary>An enemy weapon: the kind's defaults reaching <see cref="Reach"/>, in the enemy's own glow colour, then its tuning.</summary>
    public static WeaponProfile Profile(WeaponKind kind, Color glow, GunTuning tuning)
    {
        var p = WeaponProfile.For(kind);
        p.range = Reach;
        p.glow = glow;
        p.core = Color.Lerp(glow, Color.white, 0.6f);
        tuning.ApplyTo(p);
        return p;
    }
}
