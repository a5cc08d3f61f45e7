using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Content;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Prefabs;

namespace Ironline;

/// <summary>
/// Scene 97, "kit demo": every weapon kind of the turret-effects kit on a weapon model in a row across the desert, each
/// aiming at its own swaying armoured target and firing, and a missile launcher at the end sending guided missiles
/// at a target that drives to and fro. Targets flash when they are hit. Opened with <c>--scene 97</c>, for looking at
/// the shots, beams, bolts, sparks, smoke and explosions in a window.
/// </summary>
public sealed class KitDemoScene : SceneData
{
    public const int Index = 97;

    public override int BuildIndex => Index;
    public override string Name => "kit demo";

    /// <summary>The weapon whose model carries <paramref name="kind"/>: the first that shows it in the demo, else the
    /// first that fires it, else the first weapon.</summary>
    internal static WeaponDefinition ModelOf(WeaponKind kind, IReadOnlyList<WeaponDefinition> weapons)
    {
        for (int i = 0; i < weapons.Count; i++)
            for (int k = 0; k < weapons[i].DemoKinds.Count; k++)
                if (weapons[i].DemoKinds[k] == kind) return weapons[i];
        for (int i = 0; i < weapons.Count; i++)
            if (weapons[i].Kind == kind) return weapons[i];
        return weapons[0];
    }

    public override void Build(Scene scene)
    {
        LandPrefabs.Sky(scene, 60f, 220f, new Vector3(38f, -30f, 0f), 0.95f);
        LandPrefabs.Floor(scene, "Ground", new Vector2(400f, 400f), new Vector2(0f, 60f), new Vector2(40f, 40f), 40);

        var cam = scene.CreateObject("Main Camera");
        cam.tag = Cameras.MainCameraTag;
        cam.transform.position = new Vector3(0f, 24f, -40f);
        cam.transform.LookAt(new Vector3(0f, 1.5f, 20f));
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClipPlane = 400f; });
        cam.AddComponent<DemoViews>();

        var look = new Look();
        var kinds = WeaponKinds.All;
        float spacing = 6.5f;
        for (int i = 0; i < kinds.Length; i++)
        {
            float x = (i - (kinds.Length - 1) * 0.5f) * spacing;
            var stand = scene.CreateObject("Stand " + kinds[i]);
            stand.transform.position = new Vector3(x, 0f, 0f);
            var weapon = WeaponPrefabs.Weapon(stand, ModelOf(kinds[i], WeaponTable.Rows), look);
            weapon.SetActive(false);
            weapon.transform.localScale = Vector3.One * TrainPrefabs.Scale;
            var fx = weapon.AddComponent<FireEffectController>(f => { f.weaponKind = kinds[i]; f.DamageAmount = 5f; });
            weapon.AddComponent<TurretAim>(a => a.trackingSpeed = 90f);
            if (kinds[i] == WeaponKind.LightningGun) weapon.AddComponent<LightningBeam>(b => b.maxBeamLength = 60f);
            var target = Target(scene, look, "Target " + kinds[i], new Vector3(x * 1.3f, 2.4f, 40f + (i % 3) * 5f), i);
            weapon.AddComponent<DemoGunner>(g => { g.target = target.transform; g.phase = i * 0.37f; });
            weapon.SetActive(true);
        }

        // The missile launcher and its moving mark.
        var pad = scene.CreateObject("Launcher");
        pad.transform.position = new Vector3(0f, 0f, -12f);
        var padMesh = new MeshBuilder();
        padMesh.AddBox(new Vector3(0, 0.4f, 0), new Vector3(3f, 0.8f, 2.4f), Palette.ArmourDark);
        padMesh.AddBox(new Vector3(0, 1.2f, 0.2f), new Vector3(2.2f, 0.9f, 1.6f), Palette.Armour);
        for (int t = 0; t < 4; t++)
            padMesh.AddCylinder(new Vector3(-0.75f + t * 0.5f, 1.35f, 1.05f), new Vector3(0.34f, 0.2f, 0.34f), Quat.Euler(90, 0, 0), Palette.SteelDark, 8);
        pad.AddComponent<MeshFilter>(f => f.sharedMesh = padMesh.ToMesh("LauncherPad"));
        pad.AddComponent<MeshRenderer>(r => r.sharedMaterial = look.model);
        var tube = scene.CreateObject("Tube");
        tube.transform.SetParent(pad.transform, false);
        tube.transform.localPosition = new Vector3(0f, 1.4f, 1.2f);
        var launcher = pad.AddComponent<MissileLauncher>(l => l.launchPoint = tube.transform);
        var rover = Target(scene, look, "Rover", new Vector3(0f, 2.4f, 75f), 99);
        rover.AddComponent<DemoDrive>();
        pad.AddComponent<DemoLaunches>(d => { d.launcher = launcher; d.target = rover; });
    }

    private static GameObject Target(Scene scene, Look look, string name, Vector3 at, int seed)
    {
        var go = scene.CreateObject(name);
        go.tag = TagNames.Enemy;
        go.transform.position = at;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, 0), new Vector3(3.2f, 2.4f, 3.2f), Palette.Steel);
        b.AddBox(new Vector3(0, 1.35f, 0), new Vector3(2.2f, 0.3f, 2.2f), Palette.Rust);
        b.AddBox(new Vector3(0, -0.2f, -1.62f), new Vector3(2.4f, 1.2f, 0.06f), Palette.Stripe);
        go.AddComponent<MeshFilter>(f => f.sharedMesh = b.ToMesh("Target"));
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material(Shader.Lit, Color.white, "TargetSkin"));
        go.AddComponent<BoxCollider>(c => c.size = new Vector3(3.2f, 2.7f, 3.2f));
        go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        go.AddComponent<DemoTarget>(t => t.seed = seed);
        return go;
    }

    /// <summary>Cuts between a wide view of the row, two close looks at the guns and one among the targets, six seconds each.</summary>
    private sealed class DemoViews : Behaviour
    {
        private static readonly (Vector3 at, Vector3 look)[] Views =
        {
            (new Vector3(0f, 24f, -40f), new Vector3(0f, 1.5f, 20f)),
            (new Vector3(-26f, 9f, -12f), new Vector3(-14f, 2f, 22f)),
            (new Vector3(18f, 7f, -10f), new Vector3(8f, 2f, 24f)),
            (new Vector3(16f, 8f, 24f), new Vector3(0f, 3f, 64f)),
        };

        protected override void Update()
        {
            var v = Views[(int)(Time.time / 6f) % Views.Length];
            transform.position = v.at;
            transform.LookAt(v.look);
        }
    }

    /// <summary>Keeps its weapon's aim on the target and fires in bursts, impulse weapons once a second or so.</summary>
    private sealed class DemoGunner : Behaviour
    {
        public Transform target = null!;
        public float phase;
        private TurretAim _aim = null!;
        private FireEffectController _fx = null!;
        private float _clock;

        protected override void Start()
        {
            _aim = GetComponent<TurretAim>()!;
            _fx = GetComponent<FireEffectController>()!;
            _clock = phase;
        }

        protected override void Update()
        {
            _aim.SetTargetPoint(target.position);
            _clock += Time.deltaTime;
            bool impulse = _fx.activeProfile.singleVolley;
            if (impulse)
            {
                if (_clock > 1.3f && _aim.IsAimed(4f)) { _fx.StartFiring(); _clock = 0f; }
                return;
            }
            // Three seconds on, a second off, so beams show their start and stop.
            bool on = _clock % 4f < 3f && _aim.IsAimed(6f);
            if (on) _fx.StartFiring(); else _fx.StopFiring();
        }
    }

    /// <summary>Sways its object from side to side and flashes its skin when struck.</summary>
    private sealed class DemoTarget : Behaviour, IBulletHit
    {
        public int seed;
        private Vector3 _home;
        private Material _skin = null!;
        private float _flash;

        protected override void Start()
        {
            _home = transform.position;
            _skin = GetComponent<MeshRenderer>()!.material;
        }

        public void BulletHit(MessageContDetail hit) => _flash = MathF.Min(1f, _flash + 0.25f + hit.amount * 0.002f);

        protected override void Update()
        {
            if (GetComponent<DemoDrive>() == null)
                transform.position = _home + new Vector3(MathF.Sin(Time.time * 0.6f + seed) * 2.5f, 0f, 0f);
            _flash = MathF.Max(0f, _flash - Time.deltaTime * 4f);
            _skin.emissionColor = new Color(1f, 0.55f, 0.25f) * (_flash * 0.8f);
        }
    }

    /// <summary>Drives to and fro across the far field.</summary>
    private sealed class DemoDrive : Behaviour
    {
        private Vector3 _home;
        protected override void Start() => _home = transform.position;
        protected override void Update() =>
            transform.position = _home + new Vector3(MathF.Sin(Time.time * 0.35f) * 26f, 0f, MathF.Cos(Time.time * 0.5f) * 6f);
    }

    /// <summary>Launches a missile at the rover every 1.6 seconds.</summary>
    private sealed class DemoLaunches : Behaviour
    {
        public MissileLauncher launcher = null!;
        public GameObject target = null!;
        private float _clock = 0.8f;

        protected override void Update()
        {
            _clock -= Time.deltaTime;
            if (_clock > 0f) return;
            _clock = 1.6f;
            launcher.Launch(target);
        }
    }
}
