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

    private static readonly Color Bolt = Color.Hex("#5FD8FF");
    private static readonly Color BoltCore = Color.Hex("#F0FCFF");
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
        AddMesh(crystal, Crystal.Value, new Material(Shader.Unlit, Color.white, "PowerUpCrystal"));
        crystal.AddComponent<rotationAlongAxes>(r => r.speed = 240f);
        var halo = Child(t, "Halo");
        halo.transform.localScale = new Vector3(3.2f, 3.2f, 3.2f);
        AddMesh(halo, Orb.Value, new Material(Shader.Additive, new Color(Bolt.r, Bolt.g, Bolt.b, 0.35f), "PowerUpHalo"));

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
        var shell = MeshChild(sphere, "Shell", Orb.Value, shellMaterial);
        shell.transform.localScale = new Vector3(d, d, d);
        var coreMaterial = new Material(Shader.Additive, new Color(1f, 0.8f, 0.45f, 0.55f), "BlastCore");
        var core = MeshChild(sphere, "Core", Orb.Value, coreMaterial);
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
        var flash = MeshChild(effects, "Flash", Orb.Value, flashMaterial).GetComponent<MeshRenderer>()!;
        flash.enabled = false;
        var ringMaterial = new Material(Shader.Additive, new Color(1f, 0.85f, 0.55f, 1f), "BlastRing") { doubleSided = true };
        var ring = MeshChild(effects, "ShockRing", Ring.Value, ringMaterial, new Vector3(0f, 0.4f, 0f)).GetComponent<MeshRenderer>()!;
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
            f.boom = Clips.Boom;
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
            ("ChainButton", "CHAIN", Icons.Chain.Value, Tuning.ChainCoolDown, KeyCode.Alpha1, tpms.lighthingPowerUpLaunched, Color.Hex("#2F6F9A")),
            ("BoltsButton", "BOLTS", Icons.Bolts.Value, Tuning.BoltsCoolDown, KeyCode.Alpha2, tpms.lighthingPowerUpLaunchedSingle, Color.Hex("#3C5FA8")),
            ("SalvoButton", "SALVO", Icons.Salvo.Value, Tuning.SalvoCoolDown, KeyCode.Alpha3, tpms.MissileMultiLaunchAttack, Color.Hex("#9A4E2A")),
            ("BlastButton", "BLAST", Icons.Blast.Value, Tuning.BlastCoolDown, KeyCode.Alpha4, tpms.BlastMissileLaunch, Color.Hex("#B8342A")),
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
            AddText(UiFill(keyTag, "Caption"), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 28f, Palette.UiAccent, bold: true);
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

    // ---- models, icons, sounds ----

    private static readonly Lazy<Mesh> Orb = new(() =>
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, Vector3.One, Color.white, 20);
        return b.ToMesh("PowerUpOrb");
    });

    /// <summary>A double-pointed crystal about one unit tall: two four-sided pyramids base to base.</summary>
    private static readonly Lazy<Mesh> Crystal = new(() =>
    {
        var b = new MeshBuilder();
        var top = new Vector3(0f, 0.55f, 0f);
        var bottom = new Vector3(0f, -0.55f, 0f);
        var rim = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            rim[i] = new Vector3(MathF.Cos(a) * 0.32f, 0f, MathF.Sin(a) * 0.32f);
        }
        for (int i = 0; i < 4; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % 4];
            b.AddTriangle(top, q, p, i % 2 == 0 ? BoltCore : Color.Hex("#9EEBFF"));
            b.AddTriangle(bottom, p, q, i % 2 == 0 ? Color.Hex("#7FDFFF") : Bolt);
        }
        return b.ToMesh("PowerUpCrystal");
    });

    /// <summary>A flat ring in the XZ plane, outer radius 0.5 and inner 0.42: the shock ring at scale 1.</summary>
    private static readonly Lazy<Mesh> Ring = new(() =>
    {
        var b = new MeshBuilder();
        const int segments = 64;
        const float outer = 0.5f, inner = 0.42f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.PI * 2f / segments, a1 = (i + 1) * MathF.PI * 2f / segments;
            var o0 = new Vector3(MathF.Cos(a0) * outer, 0f, MathF.Sin(a0) * outer);
            var o1 = new Vector3(MathF.Cos(a1) * outer, 0f, MathF.Sin(a1) * outer);
            var i0 = new Vector3(MathF.Cos(a0) * inner, 0f, MathF.Sin(a0) * inner);
            var i1 = new Vector3(MathF.Cos(a1) * inner, 0f, MathF.Sin(a1) * inner);
            b.AddQuad(i0, i1, o1, o0, Color.white);
        }
        return b.ToMesh("BlastShockRing");
    });

    /// <summary>Draws the buttons' icons and renders the blast's sound (once per process; safe on any thread).</summary>
    internal static void Prewarm()
    {
        _ = Icons.Chain.Value;
        _ = Icons.Bolts.Value;
        _ = Icons.Salvo.Value;
        _ = Icons.Blast.Value;
        Clips.Boom.LoadAudioData();
    }

    /// <summary>The power-up buttons' icons, white on clear, drawn once per process.</summary>
    private static class Icons
    {
        private const int Size = 96;

        public static readonly Lazy<Sprite> Chain = new(() => Draw("IconChain", p =>
        {
            // A bolt from the lower left to a node, and forks from it to two more nodes.
            float a = Zigzag(p, new Vector2(14, 18), new Vector2(50, 52), 6f, 3);
            float b = Zigzag(p, new Vector2(50, 52), new Vector2(84, 76), 5f, 2);
            float c = Zigzag(p, new Vector2(50, 52), new Vector2(84, 30), 5f, 2);
            float nodes = MathF.Max(Dot(p, new Vector2(50, 52), 8f), MathF.Max(Dot(p, new Vector2(84, 76), 7f), Dot(p, new Vector2(84, 30), 7f)));
            return MathF.Max(MathF.Max(a, b), MathF.Max(c, nodes));
        }));

        public static readonly Lazy<Sprite> Bolts = new(() => Draw("IconBolts", p =>
        {
            float v = 0f;
            for (int i = 0; i < 3; i++)
            {
                float x = 22f + i * 26f;
                v = MathF.Max(v, Zigzag(p, new Vector2(x - 6f, 10f), new Vector2(x + 6f, 86f), 7f, 3));
            }
            return v;
        }));

        public static readonly Lazy<Sprite> Salvo = new(() => Draw("IconSalvo", p =>
        {
            float v = 0f;
            for (int i = 0; i < 3; i++)
            {
                float x = 22f + i * 26f, y0 = 14f + (i == 1 ? 10f : 0f);
                v = MathF.Max(v, Segment(p, new Vector2(x, y0), new Vector2(x, y0 + 50f), 6.5f));
                v = MathF.Max(v, Segment(p, new Vector2(x, y0 + 50f), new Vector2(x, y0 + 62f), 3.5f));
                v = MathF.Max(v, Segment(p, new Vector2(x - 9f, y0 + 4f), new Vector2(x + 9f, y0 + 4f), 3f));
            }
            return v;
        }));

        public static readonly Lazy<Sprite> Blast = new(() => Draw("IconBlast", p =>
        {
            var c = new Vector2(48f, 48f);
            var d = p - c;
            float r = d.Length();
            float angle = MathF.Atan2(d.Y, d.X);
            // A burst: eight spikes around a round core, and a ring around it all.
            float spikes = 28f + 14f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 4f)), 6f);
            float burst = Mathf.Clamp01(spikes - r + 0.5f);
            float ring = Mathf.Clamp01(3f - MathF.Abs(r - 43f) + 0.5f);
            return MathF.Max(burst, ring);
        }));

        private static Sprite Draw(string name, Func<Vector2, float> alpha)
        {
            var t = new Texture2D(Size, Size) { name = name, wrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01(alpha(new Vector2(x + 0.5f, y + 0.5f)))));
            t.Apply();
            return Sprite.Create(t);
        }

        private static float Dot(Vector2 p, Vector2 c, float radius) => Mathf.Clamp01(radius - Vector2.Distance(p, c) + 0.5f);

        private static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
        {
            var ab = b - a;
            float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
            return Mathf.Clamp01(halfWidth - Vector2.Distance(p, a + ab * t) + 0.5f);
        }

        /// <summary>A zigzag of <paramref name="kinks"/> kinks from a to b, thinning toward b.</summary>
        private static float Zigzag(Vector2 p, Vector2 a, Vector2 b, float width, int kinks)
        {
            var ab = b - a;
            var side = Vector2.Normalize(new Vector2(-ab.Y, ab.X)) * (ab.Length() * 0.12f);
            int n = kinks * 2;
            float v = 0f;
            var prev = a;
            for (int i = 1; i <= n; i++)
            {
                var next = a + ab * (i / (float)n) + (i == n ? Vector2.Zero : side * (i % 2 == 0 ? -1f : 1f));
                float w = width * (1f - 0.5f * (i - 1) / n);
                v = MathF.Max(v, Segment(p, prev, next, w * 0.5f));
                prev = next;
            }
            return v;
        }
    }

    /// <summary>Synthesised clips, made once per process.</summary>
    private static class Clips
    {
        private static readonly Lazy<AudioClip> _boom = new(MakeBoom);

        /// <summary>The blast: a sharp crack, a deep falling boom and a long rushing roar.</summary>
        public static AudioClip Boom => _boom.Value;

        private static AudioClip MakeBoom()
        {
            const int rate = 22050;
            const float seconds = 3.2f;
            return AudioClip.Create("BlastBoom", (int)(rate * seconds), rate, buffer =>
            {
                var rng = new SeededRandom(211);
                float low = 0f, lower = 0f, phase = 0f;
                for (int i = 0; i < buffer.Length; i++)
                {
                    float t = i / (float)rate;
                    float white = (float)rng.NextDouble() * 2f - 1f;
                    low += (white - low) * 0.12f;
                    lower += (low - lower) * 0.04f;
                    float crack = white * MathF.Exp(-t * 40f) * 0.9f;
                    // A sine falling from 70 Hz to 28 Hz.
                    float freq = 28f + 42f * MathF.Exp(-t * 2.2f);
                    phase += 2f * MathF.PI * freq / rate;
                    float boom = MathF.Sin(phase) * MathF.Exp(-t * 1.3f) * 0.8f;
                    float roar = (low * 0.9f + lower * 2.4f) * MathF.Min(1f, t * 6f) * MathF.Exp(-t * 0.9f);
                    buffer[i] = Math.Clamp(crack + boom + roar, -1f, 1f) * 0.9f;
                }
            });
        }
    }
}
