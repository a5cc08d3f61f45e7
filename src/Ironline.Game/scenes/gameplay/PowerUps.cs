using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Powerups;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>What the power-up part built.</summary>
/// <param name="Emitter">The lightning emitter template (inactive).</param>
/// <param name="Launcher">The missile launcher of the salvo and the blast.</param>
/// <param name="ShootPoint">What the blast missile is fired at; carries the blast sphere's driver.</param>
/// <param name="Sphere">The blast sphere with its kill trigger (hidden while no blast runs).</param>
/// <param name="Bar">The HUD's power-up buttons, in launch order: chain, bolts, salvo, blast.</param>
internal sealed record PowerUps(GameObject Emitter, MissileLauncher Launcher, GameObject ShootPoint, GameObject Sphere,
    blasPowerUpScriptMain Blast, GameObject BarRoot, powerUpButtonScript[] Bar);

/// <summary>
/// The power-ups: the lightning emitter template, the missile launcher and its missile, the blast shoot point, the
/// blast sphere and its look, and the HUD's power-up bar, all wired into the power-up manager.
/// </summary>
/// <remarks>
/// <para>How the blast goes off: every missile of the launcher carries a small kill trigger on the layer
/// <see cref="Tuning.BlastMissileLayer"/>, which meets nothing but the shoot point's layer
/// <see cref="Tuning.BlastPointLayer"/> (and that layer meets nothing else). The shoot point lies under the ground, out
/// of every other missile's way, and its trigger reaches further than the missile's detonation distance, so the blast
/// missile's kill trigger touches it (sending "DeathCall" to the sphere's driver) a few ticks before it detonates
/// there. The sphere then swells from the ground in the middle of the battlefield; its own kill trigger (on
/// <see cref="Tuning.BlastLayer"/>) reaches at most <see cref="Tuning.BlastReach"/> metres, which stops short of the
/// train. The sphere carries a kinematic body of its own, so it touches the shapes it meets whether they have a body or
/// not: a flyer has none (it is never a target of taps). Nothing else within its reach answers to it: the desert
/// floor's top lies on <see cref="GameLayers.Ground"/> and loose debris on "Ignore Raycast", which the sphere does not
/// meet, the scenery meets only itself and pick-ups meet nothing.</para>
/// <para>Builds after the level wiring: it fills the power-up manager made there, and its objects wake after the level
/// manager, whose launch point the manager reads at its creation.</para>
/// </remarks>
internal static class PowerUpsPart
{
    public static class Tuning
    {
        public const int BlastLayer = 29, BlastMissileLayer = 30, BlastPointLayer = 31;
        /// <summary>Centre of the blast on the ground, in the middle of the battlefield behind the train.</summary>
        public static readonly Vector3 BlastCentre = new(10f, 0f, 110f);
        /// <summary>The shoot point, under the blast centre and under the ground.</summary>
        public static readonly Vector3 ShootPoint = new(10f, -3f, 110f);
        public const float ShootPointRadius = 2.5f;
        /// <summary>Radius of the blast sphere at scale 1; it swells to about 333 times that.</summary>
        public const float SphereRadius = 0.27f;
        /// <summary>The farthest the swollen sphere reaches from its centre.</summary>
        public const float BlastReach = SphereRadius * 340f;
        public const float ChainCoolDown = 8f, BoltsCoolDown = 12f, SalvoCoolDown = 15f, BlastCoolDown = 30f;
    }

    private static readonly Color Bolt = PowerUpModels.Bolt;
    private static readonly Color BoltCore = PowerUpModels.BoltCore;
    private static readonly Color BlastHot = Color.Hex("#FFE7A8");
    private static readonly Color BlastShell = new(1f, 0.62f, 0.22f, 0.34f);

    public static PowerUps Build(Scene scene, RailsAndTrain rails, HudAndMenus hud, LevelWiring wiring)
    {
        DefineLayers(scene);
        var emitter = EmitterTemplate(scene);
        var launcher = MissileLauncherObject(scene, rails);
        var (shootPoint, sphere, blast) = Blast(scene);
        var (barRoot, bar) = Bar(hud, wiring);

        var pums = wiring.PowerUps;
        pums.TPMS = wiring.Player;
        pums.PowerUpLaunchObject = emitter;
        pums.MissileLaunchObject = launcher.gameObject;
        pums.BlastPowerUpShootPoint = shootPoint;
        return new PowerUps(emitter, launcher, shootPoint, sphere, blast, barRoot, bar);
    }

    /// <summary>
    /// The blast missile's trigger and the shoot point meet each other and nothing else; the sphere meets everything
    /// but those two, the ground and "Ignore Raycast", where loose debris lies (debris cannot die).
    /// </summary>
    private static void DefineLayers(Scene scene)
    {
        var physics = scene.host.Physics;
        physics.layers.Define(Tuning.BlastLayer, "Blast");
        physics.layers.Define(Tuning.BlastMissileLayer, "BlastMissile");
        physics.layers.Define(Tuning.BlastPointLayer, "BlastPoint");
        for (int layer = 0; layer < 32; layer++)
        {
            physics.IgnoreLayerCollision(Tuning.BlastMissileLayer, layer, layer != Tuning.BlastPointLayer);
            physics.IgnoreLayerCollision(Tuning.BlastPointLayer, layer, layer != Tuning.BlastMissileLayer);
        }
        physics.IgnoreLayerCollision(Tuning.BlastLayer, LayerMask.IgnoreRaycast);
        physics.IgnoreLayerCollision(Tuning.BlastLayer, GameLayers.Ground);
    }

    // ---- lightning ----

    /// <summary>
    /// The lightning emitter: a small glowing crystal with a lightning gun whose reach grows from nothing (so each bolt
    /// shoots out toward its target) and a faint aiming laser ahead of it.
    /// </summary>
    private static GameObject EmitterTemplate(Scene scene)
    {
        var t = Template(scene, "PowerUpEmitter");
        t.SetActive(false);
        var crystal = Child(t, "Crystal", Vector3.Zero, Quat.Euler(45f, 0f, 45f));
        crystal.transform.localScale = new Vector3(1.1f, 1.1f, 1.1f);
        AddMesh(crystal, PowerUpModels.Crystal.Value, new Material(Shader.Unlit, Color.white, "PowerUpCrystal"));
        crystal.AddComponent<rotationAlongAxes>(r => r.speed = 240f);
        var halo = Child(t, "Halo");
        halo.transform.localScale = new Vector3(3.2f, 3.2f, 3.2f);
        AddMesh(halo, PowerUpModels.Orb.Value, new Material(Shader.Additive, new Color(Bolt.r, Bolt.g, Bolt.b, 0.35f), "PowerUpHalo"));

        t.AddComponent<AudioSource>(a => a.volume = 0.5f);
        var profile = WeaponProfile.For(WeaponKind.LightningGun);
        profile.width = 0.6f;
        profile.core = BoltCore;
        profile.glow = Bolt;
        profile.flashSize = 3f;
        t.AddComponent<FireEffectController>(f =>
        {
            f.weaponKind = WeaponKind.LightningGun;
            f.profile = profile;
        });
        t.AddComponent<LightningBeam>(b =>
        {
            b.maxBeamLength = 0f;
            b.jaggedness = 0.045f;
            b.flickerInterval = 0.045f;
        });
        t.AddComponent<powerUpCubeScript>();
        t.AddComponent<lazerPoweruPScript>();
        var line = t.AddComponent<LineRenderer>(l =>
        {
            l.positionCount = 2;
            l.useWorldSpace = true;
            l.startWidth = 0.12f;
            l.endWidth = 0.04f;
            l.startColor = new Color(0.7f, 0.95f, 1f, 0.55f);
            l.endColor = new Color(0.4f, 0.85f, 1f, 0f);
        });
        line.sharedMaterial = new Material(Shader.Additive, Color.white, "PowerUpLaser");
        t.AddComponent<lazerScript>();
        return t;
    }

    // ---- missiles ----

    /// <summary>
    /// The launcher sits on the train's power-up launch point, facing the battlefield behind the train, and fires its
    /// own missile: the kit's model with a smoke trail and the small kill trigger that sets the blast off.
    /// </summary>
    private static MissileLauncher MissileLauncherObject(Scene scene, RailsAndTrain rails)
    {
        var launchPoint = rails.PlayerTrain.transform.GetChild(2);
        var go = Obj(scene, "PowerUpMissileLauncher", null, launchPoint.position);
        go.transform.rotation = Quaternion.Identity;
        go.AddComponent<AudioSource>(a => a.volume = 0.7f);
        var template = MissileTemplate(scene);
        return go.AddComponent<MissileLauncher>(m =>
        {
            m.missileTemplate = template;
            m.launchPitch = 40f;
        });
    }

    private static GameObject MissileTemplate(Scene scene)
    {
        var t = Template(scene, "PowerUpMissile");
        t.poolable = true;
        t.recycleClones = true;
        // A salvo at every enemy in view and the blast's own: about a dozen in flight or just spent at once.
        t.prewarmClones = 12;
        AddMesh(t, KitLooks.Missile.Value, KitLooks.MissileBody);
        t.transform.localScale = new Vector3(1.3f, 1.3f, 1.3f);
        MeshChild(t, "Exhaust", KitLooks.Exhaust.Value, KitLooks.Emissive);
        t.AddComponent<TrailRenderer>(r =>
        {
            r.time = 1.1f;
            r.minVertexDistance = 0.6f;
            r.startWidth = 0.45f;
            r.endWidth = 2.2f;
            r.startColor = new Color(1f, 0.93f, 0.82f, 0.85f);
            r.endColor = new Color(0.62f, 0.6f, 0.58f, 0f);
        });
        t.AddComponent<GuidedMissile>(m =>
        {
            m.speed = 58f;
            m.launchSpeed = 18f;
            m.acceleration = 90f;
            m.turnRate = 260f;
            m.boostTime = 0.25f;
            m.detonationDistance = 0.6f;
            m.lifetime = 8f;
        });
        var trigger = Child(t, "KillTrigger");
        trigger.layer = Tuning.BlastMissileLayer;
        trigger.AddComponent<SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.4f;
        });
        trigger.AddComponent<blashPowerUpScript>();
        return t;
    }

    // ---- the blast ----

    private static (GameObject shootPoint, GameObject sphere, blasPowerUpScriptMain blast) Blast(Scene scene)
    {
        var sphere = Obj(scene, "BlastSphere", null, Tuning.BlastCentre);
        sphere.SetActive(false);
        sphere.layer = Tuning.BlastLayer;
        // Kinematic and weightless: only there so that shapes without a body (the flyers) meet the trigger too.
        sphere.AddComponent<Rigidbody>(r =>
        {
            r.isKinematic = true;
            r.useGravity = false;
        });
        sphere.AddComponent<SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = Tuning.SphereRadius;
        });
        sphere.AddComponent<blashPowerUpScript>();
        float d = Tuning.SphereRadius * 2f;
        var shellMaterial = new Material(Shader.UnlitTransparent, BlastShell, "BlastShell");
        var shell = MeshChild(sphere, "Shell", PowerUpModels.Orb.Value, shellMaterial);
        shell.transform.localScale = new Vector3(d, d, d);
        var coreMaterial = new Material(Shader.Additive, new Color(1f, 0.8f, 0.45f, 0.55f), "BlastCore");
        var core = MeshChild(sphere, "Core", PowerUpModels.Orb.Value, coreMaterial);
        core.transform.localScale = new Vector3(d * 0.86f, d * 0.86f, d * 0.86f);

        var shootPoint = Obj(scene, "BlastShootPoint", null, Tuning.ShootPoint);
        shootPoint.layer = Tuning.BlastPointLayer;
        shootPoint.AddComponent<Rigidbody>(r =>
        {
            r.isKinematic = true;
            r.useGravity = false;
        });
        shootPoint.AddComponent<SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = Tuning.ShootPointRadius;
        });
        var blast = shootPoint.AddComponent<blasPowerUpScriptMain>(b => b.blastObj = sphere);
        shootPoint.AddComponent<hitSinkScript>();

        // The flash and the shock ring are separate from the sphere, which the blast scales.
        var effects = Obj(scene, "BlastEffects", null, Tuning.BlastCentre);
        var flashMaterial = new Material(Shader.Additive, BlastHot, "BlastFlash");
        var flash = MeshChild(effects, "Flash", PowerUpModels.Orb.Value, flashMaterial).GetComponent<MeshRenderer>()!;
        flash.enabled = false;
        var ringMaterial = new Material(Shader.Additive, new Color(1f, 0.85f, 0.55f, 1f), "BlastRing") { doubleSided = true };
        var ring = MeshChild(effects, "ShockRing", PowerUpModels.Ring.Value, ringMaterial, new Vector3(0f, 0.4f, 0f)).GetComponent<MeshRenderer>()!;
        ring.enabled = false;
        var voice = effects.AddComponent<AudioSource>(a => a.volume = 0.9f);
        effects.AddComponent<blastFlashScript>(f =>
        {
            f.blast = blast;
            f.flash = flash;
            f.flashMaterial = flashMaterial;
            f.flashSize = 70f;
            f.flashTime = 0.55f;
            f.ring = ring;
            f.ringMaterial = ringMaterial;
            f.ringSize = Tuning.BlastReach * 1.35f;
            f.ringTime = 1.5f;
            f.shellMaterial = shellMaterial;
            f.coreMaterial = coreMaterial;
            f.voice = voice;
            f.boom = PowerUpModels.Clips.Boom;
        });
        return (shootPoint, sphere, blast);
    }

    // ---- the HUD bar ----

    private static (GameObject root, powerUpButtonScript[] buttons) Bar(HudAndMenus hud, LevelWiring wiring)
    {
        var root = Ui(hud.Root, "PowerUpBar", new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(4 * 150f + 3 * 22f, 190f),
            new Vector2(0f, 0f));
        // Drawn under the pause and fail menus, whose shades then also keep the buttons from being pressed.
        root.transform.SetSiblingIndex(hud.PauseMenu.transform.GetSiblingIndex());
        var tpms = wiring.Player;
        var specs = new (string name, string caption, Sprite icon, float coolDown, KeyCode key, Action launch, Color face)[]
        {
            ("ChainButton", "CHAIN", PowerUpModels.Icons.Chain.Value, Tuning.ChainCoolDown, KeyCode.Alpha1, tpms.lighthingPowerUpLaunched, Color.Hex("#2F6F9A")),
            ("BoltsButton", "BOLTS", PowerUpModels.Icons.Bolts.Value, Tuning.BoltsCoolDown, KeyCode.Alpha2, tpms.lighthingPowerUpLaunchedSingle, Color.Hex("#3C5FA8")),
            ("SalvoButton", "SALVO", PowerUpModels.Icons.Salvo.Value, Tuning.SalvoCoolDown, KeyCode.Alpha3, tpms.MissileMultiLaunchAttack, Color.Hex("#9A4E2A")),
            ("BlastButton", "BLAST", PowerUpModels.Icons.Blast.Value, Tuning.BlastCoolDown, KeyCode.Alpha4, tpms.BlastMissileLaunch, Color.Hex("#B8342A")),
        };
        var buttons = new powerUpButtonScript[specs.Length];
        var disc = ProceduralSprites.Disc(128);
        var glow = ProceduralSprites.Ring(128, 14f);
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            var slot = Ui(root, s.name, new Vector2(0f, 0f), new Vector2(i * 172f, 40f), new Vector2(150f, 150f), new Vector2(0f, 0f));
            var face = AddImage(slot, s.face, raycastTarget: true);
            face.sprite = disc;
            var button = slot.AddComponent<Button>();
            button.targetGraphic = face;
            var icon = AddImage(UiFill(slot, "Icon", 28f), Palette.UiText);
            icon.sprite = s.icon;
            icon.preserveAspect = true;
            var fill = AddImage(UiFill(slot, "CoolDown"), new Color(0.02f, 0.02f, 0.04f, 0.72f));
            fill.sprite = disc;
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Radial360;
            fill.fillOrigin = 2;
            fill.fillClockwise = false;
            fill.fillAmount = 0f;
            var flash = AddImage(UiFill(slot, "ReadyFlash", -10f), new Color(1f, 0.93f, 0.6f, 0f));
            flash.sprite = glow;
            var keyTag = Ui(slot, "Key", new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(44f, 44f));
            AddImage(keyTag, Palette.UiPanel).sprite = disc;
            var keyLabel = AddText(UiFill(keyTag, "Caption"), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 28f,
                Palette.UiAccent, bold: true);
            Label(slot, "Caption", s.caption, new Vector2(0.5f, 0f), new Vector2(0f, -22f), new Vector2(170f, 40f), 28f, Palette.UiText, bold: true);
            var launch = s.launch;
            buttons[i] = slot.AddComponent<powerUpButtonScript>(p =>
            {
                p.button = button;
                p.coolDownFill = fill;
                p.readyFlash = flash;
                p.coolDown = s.coolDown;
                p.key = s.key;
                p.kind = (PowerUpKind)i;
                p.action = ActionNames.PowerUp((PowerUpKind)i);
                p.keyLabel = keyLabel;
                p.onLaunch.AddListener(launch);
            });
        }
        // The bar comes and goes with the health bar, which the level manager shows for the run only.
        hud.Root.AddComponent<showWithScript>(w =>
        {
            w.source = hud.HealthBar;
            w.target = root;
        });
        root.SetActive(false);
        return (root, buttons);
    }
}
