using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Navigation;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;
using Ironline.Game.Content;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Turrets;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>
/// The tank templates, one per row of the tank table: inactive, pooled, tagged "Enemy", a kinematic body with a box to
/// tap and hit, a navigation agent, the hull, the turret and gun (or the missile carrier's rack), the loose parts thrown
/// off at death, the marker ring, the damage smoke and the health bar, and the hit points that tie them together.
/// </summary>
internal static class TankTemplates
{
    /// <summary>Tanks are built in metres and shown this much larger, so they read at their distances.</summary>
    public const float Scale = 1.7f;

    /// <summary>The template of every row of <paramref name="rows"/>, in its order.</summary>
    public static GameObject[] Build(Scene scene, Look look, EffectLook fx, IReadOnlyList<TankDefinition> rows, TrainEnemyManagerScript waves,
        TankSpawnerScript spawner, GameObject explosion, GameObject explosions, GameObject coin)
    {
        var list = new GameObject[rows.Count];
        var flash = HitFlash.DefaultMaterial(look.model);
        for (int i = 0; i < rows.Count; i++) list[i] = Tank(scene, look, fx, flash, rows[i], waves, spawner, explosion, explosions, coin);
        return list;
    }

    private static GameObject Tank(Scene scene, Look look, EffectLook fx, Material flash, TankDefinition s, TrainEnemyManagerScript waves,
        TankSpawnerScript spawner, GameObject explosion, GameObject explosions, GameObject coin)
    {
        var l = s.Livery;
        float length = s.Heavy ? 15f : 13f;
        var t = Template(scene, s.Name);
        t.SetActive(false);
        t.poolable = true;
        t.tag = TagNames.Enemy;
        t.transform.localScale = Vector3.One * Scale;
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
            a.crowdLookout = EnemiesPart.TurretLookout;
        });

        var parts = new List<Rigidbody>();
        var guns = new List<enemyTurretPlayerTargeting>();
        Transform? rack = null;
        GameObject? launcher = null;
        if (s.Gun is { } g)
        {
            var muzzles = new Vector3[g.Barrels];
            for (int i = 0; i < g.Barrels; i++)
                muzzles[i] = new Vector3(g.Barrels == 1 ? 0f : (i == 0 ? -0.55f : 0.55f), 0.55f, 2.6f + g.BarrelLength);
            var profile = EnemyGuns.Profile(g.Kind, l.Glow, g.Tuning);
            var gun = EnemyGuns.Gun(t, look, l, new Vector3(0f, EnemyModels.DeckHeight, -0.4f), g.Kind, profile, g.Damage,
                EnemyModels.TankTurret(l, g.Barrels, g.BarrelLength, g.TurretWidth), muzzles);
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
                m.missileTag = TagNames.Enemy;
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

        var markerMaterial = new Material(Shader.Unlit, Palette.UiAccent, "TargetMarker");
        var marker = MeshChild(t, "Boundry", EnemyModels.GroundMarker, markerMaterial, new Vector3(0f, 0.25f, 0f));
        ColourSafe(marker, EnemyModels.GroundMarker, EnemyModels.GroundMarkerSafe, markerMaterial,
            new Material(Shader.Unlit, Color.white, "TargetMarkerSafe"));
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

    /// <summary>The colour-safe look of a marker (see <see cref="ColourSafeLook"/>).</summary>
    internal static void ColourSafe(GameObject marker, Mesh normal, Mesh safe, Material normalMaterial, Material? safeMaterial)
    {
        marker.AddComponent<ColourSafeLook>(l =>
        {
            l.filter = marker.GetComponent<MeshFilter>()!;
            l.normalMesh = normal;
            l.safeMesh = safe;
            l.rend = marker.GetComponent<MeshRenderer>();
            l.normalMaterial = normalMaterial;
            l.safeMaterial = safeMaterial;
        });
    }

    /// <summary>
    /// The lock ring's blocked look: a broken, crossed-out ring in the danger colour (or, with colour-safe markers, bright
    /// on a dark outline) in place of the plain one, hidden until the turret's lock on the tank is blocked (the HUD's
    /// "BLOCKED" tag goes with it, see the player turret).
    /// </summary>
    private static void BlockedLook(GameObject marker)
    {
        // Out of the fog, so the warning keeps its colour (and the safe look its contrast) at the farthest post, at night too.
        var normal = new Material(Shader.Unlit, Palette.UiDanger, "BlockedMarker") { fog = false };
        var ring = MeshChild(marker, "Blocked", EnemyModels.BlockedMarker, normal);
        ColourSafe(ring, EnemyModels.BlockedMarker, EnemyModels.BlockedMarkerSafe, normal,
            new Material(Shader.Unlit, Color.white, "BlockedMarkerSafe") { fog = false });
        ring.SetActive(false);
        marker.AddComponent<TargetRing>(r => r.blockedLook = ring);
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
        var fill = AddPatternBar(fillGo, Color.Hex("#E8452E"));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 1f;
        return (go, fill);
    }
}
