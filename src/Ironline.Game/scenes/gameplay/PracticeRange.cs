using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Enemies;
using Ironline.Game.Platform;
using Ironline.Game.Turrets;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The practice drones, all under the enemy controller.</summary>
internal sealed record PracticeRange(PracticeTarget[] Targets, setTargetPlayerHandScript[] Gunners);

/// <summary>
/// Practice drones hovering over the desert in front of the train, until real enemies take their place: "Enemy"-tagged
/// bodies with hit points that the turret can lock onto and shoot down, two of them armed with guns that fire bursts
/// at the locomotive. They hang under the enemy controller, so they appear when the run starts. Everything of the range
/// is in this file: delete it, and its one call in <see cref="GameplayScene"/>, when the enemies arrive. The drones
/// stand in the wave manager's list of enemies in view, so the power-ups find them too.
/// </summary>
internal static class PracticeRangePart
{
    /// <summary>Where the drones hover (world), and whether each one carries a gun.</summary>
    private static readonly (Vector3 at, bool armed)[] Spots =
    {
        (new Vector3(-14f, 26f, 45f), false),
        (new Vector3(18f, 20f, 34f), false),
        (new Vector3(46f, 30f, 60f), false),
        (new Vector3(76f, 22f, 40f), false),
        (new Vector3(8f, 38f, 85f), true),
        (new Vector3(62f, 42f, 95f), true),
    };

    public const float TargetHealth = 60f, GunnerHealth = 80f;
    /// <summary>Damage of one of the gunners' plasma bolts and rounds.</summary>
    public const float PlasmaDamage = 0.8f, RoundDamage = 0.5f;

    public static PracticeRange Build(Scene scene, Look look, RailsAndTrain rails, LevelWiring wiring)
    {
        var holder = wiring.EnemyController.transform;
        var flash = HitFlash.DefaultMaterial(look.model);
        var targets = new List<PracticeTarget>();
        var gunners = new List<setTargetPlayerHandScript>();
        for (int i = 0; i < Spots.Length; i++)
        {
            var (at, armed) = Spots[i];
            var drone = Obj(scene, (armed ? "PracticeGunner" : "PracticeDrone") + i, holder, at);
            drone.tag = "Enemy";
            drone.transform.localScale = Vector3.One * 2f;
            AddMesh(drone, armed ? _gunnerMesh.Value : _droneMesh.Value, look.model);
            drone.AddComponent<SphereCollider>(c => c.radius = 2.6f);
            drone.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
            drone.AddComponent<visibleInCamera>();
            drone.AddComponent<HitFlash>(f => f.flashMaterial = flash);

            var marker = MeshChild(drone, "Boundry", _ring.Value, look.glow);
            marker.AddComponent<targetImageLookAt>();
            marker.SetActive(false);
            var bar = Child(drone, "HealthBar", new Vector3(0f, 4.2f, 0f));
            bar.AddComponent<targetImageLookAt>();
            MeshChild(bar, "Back", _barBack.Value, look.glow);
            // The bar turns its face to the camera, so its local +X is the viewer's left: the fill keeps that end.
            var fill = MeshChild(bar, "Fill", _barFill.Value, look.glow, new Vector3(2f, 0f, 0f));

            setTargetPlayerHandScript? gunner = null;
            if (armed)
            {
                var muzzle = Child(drone, "Muzzle", new Vector3(0f, -0.6f, 3f));
                drone.AddComponent<AudioSource>(a => a.volume = 0.5f);
                // Practice fire: it wears the armour down over several minutes of being ignored, never all at once.
                bool plasma = i % 2 == 0;
                var profile = WeaponProfile.For(plasma ? WeaponKind.PlasmaGun : WeaponKind.RapidFire);
                if (!plasma) profile.rate = 5f;
                drone.AddComponent<FireEffectController>(f =>
                {
                    f.weaponKind = plasma ? WeaponKind.PlasmaGun : WeaponKind.RapidFire;
                    f.profile = profile;
                    f.DamageAmount = plasma ? PlasmaDamage : RoundDamage;
                });
                drone.AddComponent<EnemyTurretController>();
                gunner = drone.AddComponent<setTargetPlayerHandScript>(g =>
                {
                    g.player = rails.PlayerTrain;
                    g.shootPoint = new[] { muzzle };
                });
                gunners.Add(gunner);
            }

            targets.Add(drone.AddComponent<PracticeTarget>(t =>
            {
                t.Health = armed ? GunnerHealth : TargetHealth;
                t.Boundry = marker;
                t.healthFill = fill.transform;
                t.gunner = gunner;
                t.drift = new Vector3(6f + i, 2.5f, 0f);
                t.driftPeriod = 7f + i * 1.3f;
                t.TEMS = wiring.Enemies;
            }));
        }
        return new PracticeRange(targets.ToArray(), gunners.ToArray());
    }

    private static readonly Color Red = Color.Hex("#C8372D"), White = Color.Hex("#EEE8DC"), Dark = Color.Hex("#2B2E33"),
        Gun = Color.Hex("#4A4F57");

    /// <summary>A target drone: a red and white sphere in a ring with four fins, facing +Z.</summary>
    private static readonly Lazy<Mesh> _droneMesh = new(() => DroneMesh(armed: false));
    private static readonly Lazy<Mesh> _gunnerMesh = new(() => DroneMesh(armed: true));

    private static Mesh DroneMesh(bool armed)
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, new Vector3(3.2f, 3.2f, 3.2f), armed ? Dark : Red, 14);
        b.AddCylinder(Vector3.Zero, new Vector3(4.4f, 0.35f, 4.4f), Quat.Euler(90, 0, 0), White, 16);
        b.AddSphere(new Vector3(0f, 0f, 1.45f), new Vector3(1.2f, 1.2f, 0.6f), armed ? Red : White, 10);
        foreach (float a in new[] { 45f, 135f, 225f, 315f })
            b.AddBox(Vector3.Transform(new Vector3(2.4f, 0f, -0.6f), Quat.Euler(0, 0, a)), new Vector3(1.4f, 0.18f, 1.2f),
                Quat.Euler(0, 0, a), armed ? Red : Dark);
        if (armed) b.AddCylinder(new Vector3(0f, -0.6f, 2.1f), new Vector3(0.35f, 1.8f, 0.35f), Quat.Euler(90, 0, 0), Gun, 8);
        return b.ToMesh(armed ? "PracticeGunner" : "PracticeDrone");
    }

    private static readonly Lazy<Mesh> _ring = new(() =>
    {
        var b = new MeshBuilder();
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            float a = i * 360f / n;
            b.AddBox(Vector3.Transform(new Vector3(3.6f, 0f, 0f), Quat.Euler(0, 0, a)), new Vector3(0.25f, 0.95f, 0.1f), Quat.Euler(0, 0, a),
                Color.Hex("#FFC247"));
        }
        return b.ToMesh("LockRing");
    });

    private static readonly Lazy<Mesh> _barBack = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(4.3f, 0.55f, 0.05f), Dark);
        return b.ToMesh("DroneBarBack");
    });

    /// <summary>The fill, 4 m long back along −X from its origin, so scaling x shortens it toward its origin.</summary>
    private static readonly Lazy<Mesh> _barFill = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-2f, 0f, 0.05f), new Vector3(4f, 0.35f, 0.05f), Color.Hex("#6FCF4A"));
        return b.ToMesh("DroneBarFill");
    });
}

/// <summary>
/// A practice drone's hit points: weapon hits ("BulletHit") lower them unless they come under the drone's own tag; at 0
/// the drone is marked dead (turrets let go of it at their next check), bursts into flame, drops out of sight and its
/// gun stops; <see cref="respawnSeconds"/> later it comes back whole. A tap shows its lock ring ("ActivateBoundry")
/// until it goes down. It drifts about its place the whole time.
/// </summary>
internal sealed class PracticeTarget : Behaviour
{
    public float Health = 60f;
    public float respawnSeconds = 8f;
    public GameObject? Boundry;
    public Transform? healthFill;
    public setTargetPlayerHandScript? gunner;
    /// <summary>How far the drone drifts from its place on each axis, and the period of the drift.</summary>
    public Vector3 drift;
    public float driftPeriod = 8f;
    /// <summary>The wave manager whose list of enemies in view the drone stands in (the power-ups aim at that list).</summary>
    public TrainEnemyManagerScript? TEMS;

    private float _health;
    private float _down;
    private Vector3 _home;
    private visibleInCamera _hitPoints = null!;
    private Collider? _collider;
    private Renderer? _renderer;

    public float currentHealth => _health;
    public bool isDown => _down > 0f;

    protected override void Awake()
    {
        _health = Health;
        _home = transform.position;
        _hitPoints = GetComponent<visibleInCamera>()!;
        _collider = GetComponent<Collider>();
        _renderer = GetComponent<Renderer>();
        // Always in view; a drone that is down stays listed, seen as dead through its hit points.
        if (TEMS != null) TEMS.EnemiesList.Add(gameObject);
    }

    protected override void OnDestroy()
    {
        if (TEMS != null) TEMS.EnemiesList.Remove(gameObject);
    }

    public void BulletHit(MessageContDetail data)
    {
        if (data.name == gameObject.tag || _down > 0f) return;
        _health -= data.amount;
        if (healthFill != null) healthFill.localScale = new Vector3(Mathf.Clamp01(_health / Health), 1f, 1f);
        if (_health <= 0f) GoDown();
    }

    /// <summary>Instant death (the blast power-up): down at once, as by hits.</summary>
    public void DeathCall()
    {
        if (_down <= 0f) GoDown();
    }

    public void ActivateBoundry()
    {
        if (Boundry != null) Boundry.SetActive(true);
    }

    private void GoDown()
    {
        _hitPoints.deathCheck = true;
        _down = respawnSeconds;
        var kit = TurretKit.For(gameObject);
        kit.effects.Explosion(transform.position, 1.6f);
        kit.Play(GetComponent<AudioSource>(), KitSounds.Explosion.Value, 0.9f);
        if (gunner != null) gunner.GetShootingState(false);
        Show(false);
    }

    private void Show(bool on)
    {
        if (_collider != null) _collider.enabled = on;
        if (_renderer != null) _renderer.enabled = on;
        if (Boundry != null && !on) Boundry.SetActive(false);
        if (healthFill != null) healthFill.parent!.gameObject.SetActive(on);
    }

    protected override void Update()
    {
        if (_down > 0f)
        {
            _down -= Time.deltaTime;
            if (_down > 0f) return;
            _health = Health;
            if (healthFill != null) healthFill.localScale = Vector3.One;
            _hitPoints.deathCheck = false;
            Show(true);
            if (gunner != null) gunner.StartFire();
        }
        float w = Time.time * MathF.Tau / driftPeriod;
        transform.position = _home + new Vector3(MathF.Sin(w) * drift.X, MathF.Sin(w * 1.7f) * drift.Y, MathF.Cos(w * 0.6f) * drift.Z);
    }
}
