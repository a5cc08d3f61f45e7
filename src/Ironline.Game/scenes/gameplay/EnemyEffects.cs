using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Model;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Sound;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The materials the enemies' effects share within one scene build.</summary>
internal sealed class EffectLook
{
    /// <summary>Adds light: fire, sparks, engine glow, the portal's swirl.</summary>
    public readonly Material additive = new(Shader.Additive, Color.white, "EnemyGlow");
    /// <summary>Blended over the world: smoke.</summary>
    public readonly Material smoke = new(Shader.UnlitTransparent, Color.white, "EnemySmoke");
}

/// <summary>
/// The enemies' effect templates, each pooled: the explosion a dying tank leaves, the portal an approaching flyer comes
/// through, the health coin; and the effect children the flyer and tank templates carry (engine glow, damage smoke).
/// The explosion and the portal remove themselves (an animation event at their start calls
/// <see cref="destroyAnObjectAfterScript.DestroyObject"/>, ten seconds); so does nothing else, the coin stays until
/// tapped.
/// </summary>
internal static class EnemyEffects
{
    private static readonly Lazy<AudioClip> _explosion = new(AudioSynth.Explosion), _alarm = new(AudioSynth.Alarm);
    public static AudioClip ExplosionClip => _explosion.Value;
    public static AudioClip AlarmClip => _alarm.Value;

    // ---- explosion ----

    /// <summary>A fireball with a bright flash, a burst of sparks and a column of smoke, and its boom; about 20 m across.</summary>
    public static GameObject Explosion(Scene scene, EffectLook fx)
    {
        var t = Template(scene, "Explosion");
        t.poolable = true;
        t.recycleClones = true;
        // A blast can destroy six tanks at once.
        t.prewarmClones = 6;
        var flash = MeshChild(t, "Flash", EnemyModels.GlowBall, new Material(Shader.Additive, Color.Hex("#FFD88A"), "ExplosionFlash"));
        flash.transform.localPosition = new Vector3(0f, 3f, 0f);
        ParticleKit.Add(t, "Fireball", new Vector3(0f, 2.5f, 0f), fx.additive, Fireball);
        ParticleKit.Add(t, "Sparks", new Vector3(0f, 2f, 0f), fx.additive, BurstSparks);
        ParticleKit.Add(t, "Smoke", new Vector3(0f, 3f, 0f), fx.smoke, SmokeColumn);
        t.AddComponent<AudioSource>(a => { a.clip = ExplosionClip; a.playOnAwake = true; a.volume = 0.8f; });
        t.AddComponent<destroyAnObjectAfterScript>();
        var clip = new AnimationClip("Boom");
        clip.AnimateScale("Flash", (0f, Vector3.One * 4f), (0.1f, Vector3.One * 17f), (0.32f, Vector3.One * 2f));
        clip.AnimateActive("Flash", (0f, true), (0.32f, false));
        clip.AddEvent(0f, nameof(destroyAnObjectAfterScript.DestroyObject));
        t.AddComponent<Animator>().runtimeAnimatorController = SingleState("Explosion", clip);
        return t;
    }

    private static readonly ParticlePreset Fireball = new()
    {
        Burst = new(42, 1.2f),
        Lifetime = new MinMaxCurve(0.5f, 1.1f),
        Speed = new MinMaxCurve(5f, 19f),
        Size = new MinMaxCurve(4f, 9f),
        Color = new MinMaxGradient(Color.Hex("#FFE49A"), Color.Hex("#FF7A2A")),
        Shape = ParticleSystemShapeType.Sphere,
        Radius = 2f,
        Grow = 1.9f,
        Fade = new(Color.white, Color.Hex("#FF6A20"), new Color(0.3f, 0.05f, 0f, 0f)),
    };

    private static readonly ParticlePreset BurstSparks = new()
    {
        Burst = new(36, 1.2f),
        Lifetime = new MinMaxCurve(0.5f, 1.2f),
        Speed = new MinMaxCurve(18f, 42f),
        Size = new MinMaxCurve(0.5f, 0.9f),
        Color = new MinMaxGradient(Color.Hex("#FFF2B0"), Color.Hex("#FFB040")),
        Gravity = 2.2f,
        Shape = ParticleSystemShapeType.Hemisphere,
        Radius = 1f,
        Fade = new(Color.white, Color.white, new Color(1f, 0.5f, 0.2f, 0f)),
        Stretch = new(LengthScale: 1.5f, VelocityScale: 0.06f),
    };

    private static readonly ParticlePreset SmokeColumn = new()
    {
        Burst = new(22, 4f),
        Lifetime = new MinMaxCurve(2.2f, 3.8f),
        Speed = new MinMaxCurve(3f, 10f),
        Size = new MinMaxCurve(6f, 11f),
        Color = new MinMaxGradient(Color.Hex("#3A3430"), Color.Hex("#6A625A")),
        Gravity = -0.25f,
        Angle = 35f,
        Radius = 2.5f,
        Grow = 2.6f,
        Fade = new(new Color(1f, 1f, 1f, 0.9f), new Color(1f, 1f, 1f, 0.6f), new Color(1f, 1f, 1f, 0f)),
        Turn = Quat.Euler(-90f, 0f, 0f),
    };

    // ---- portal ----

    /// <summary>
    /// A violet ring 34 m across facing along z, with a dark swirling core and sparks drawn into it: opens in half a second,
    /// holds while the flyer comes through, closes by 3.4 s.
    /// </summary>
    public static GameObject Portal(Scene scene, EffectLook fx)
    {
        var t = Template(scene, "Portal");
        t.poolable = true;
        t.recycleClones = true;
        t.prewarmClones = 2;
        t.SetActive(false);
        var gate = Child(t, "Gate");
        var ring = MeshChild(gate, "Ring", _portalRing.Value, new Material(Shader.Unlit, Color.Hex("#D59CFF"), "PortalRing"));
        ring.transform.localScale = new Vector3(34f, 34f, 34f);
        ring.AddComponent<rotationAtAxexScript>(r => r.z = 90f);
        var halo = MeshChild(gate, "Halo", _portalRing.Value, new Material(Shader.Additive, new Color(0.55f, 0.3f, 1f, 0.6f), "PortalHalo"));
        halo.transform.localScale = new Vector3(38f, 38f, 20f);
        halo.AddComponent<rotationAtAxexScript>(r => r.z = -60f);
        var core = MeshChild(gate, "Core", EnemyModels.GlowBall, new Material(Shader.UnlitTransparent, new Color(0.12f, 0.02f, 0.22f, 0.85f), "PortalCore"));
        core.transform.localScale = new Vector3(31f, 31f, 1.5f);
        ParticleKit.Add(gate, "Swirl", Vector3.Zero, fx.additive, new ParticlePreset
        {
            Lifetime = new MinMaxCurve(0.6f, 1.1f),
            Speed = new MinMaxCurve(-12f, -6f),
            Size = new MinMaxCurve(0.8f, 1.8f),
            Color = new MinMaxGradient(Color.Hex("#E6C2FF"), Color.Hex("#8A4DFF")),
            MaxParticles = 90,
            Rate = 80f,
            Shape = ParticleSystemShapeType.Circle,
            Radius = 17f,
            Fade = new(new Color(1f, 1f, 1f, 0f), Color.white, new Color(1f, 1f, 1f, 0f)),
        });
        t.AddComponent<destroyAnObjectAfterScript>();
        var clip = new AnimationClip("Open");
        clip.AnimateScale("Gate", (0f, Vector3.One * 0.05f), (0.5f, Vector3.One * 1.1f), (0.7f, Vector3.One), (2.6f, Vector3.One),
            (3.4f, Vector3.One * 0.02f));
        clip.AnimateActive("Gate", (0f, true), (3.4f, false));
        clip.AddEvent(0f, nameof(destroyAnObjectAfterScript.DestroyObject));
        t.AddComponent<Animator>().runtimeAnimatorController = SingleState("Portal", clip);
        return t;
    }

    private static readonly Lazy<Mesh> _portalRing = new(() => EnemyModels.Ring(32, 0.06f, "PortalRing"));

    // ---- health coin ----

    /// <summary>
    /// The health coin: tagged "healthCoin", a kinematic body with a generous sphere to tap, on the pick-up layer (no
    /// contacts, no shots); the gold coin hovers <see cref="CoinHeight"/> up, clear above the wreck it comes out of (whose
    /// box would otherwise take the tap for 15 s), and spins (<see cref="Rotate"/> on the root), in a golden halo with
    /// rising sparkles.
    /// </summary>
    public const float CoinHeight = 16f;

    public static GameObject HealthCoin(Scene scene, Look look, EffectLook fx)
    {
        var t = Template(scene, "HealthCoin");
        t.poolable = true;
        t.SetActive(false);
        t.tag = TagNames.HealthCoin;
        t.layer = GameLayers.Pickup;
        var body = t.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var tap = t.AddComponent<SphereCollider>();
        tap.center = new Vector3(0f, CoinHeight, 0f);
        tap.radius = 5.5f;
        t.AddComponent<Rotate>();
        var face = MeshChild(t, "Coin", EnemyModels.Coin, look.glow, new Vector3(0f, CoinHeight, 0f));
        TankTemplates.ColourSafe(face, EnemyModels.Coin, EnemyModels.CoinSafe, look.glow, null);
        face.transform.localScale = Vector3.One * 1.6f;
        var halo = MeshChild(t, "Halo", EnemyModels.GlowBall, new Material(Shader.Additive, new Color(1f, 0.75f, 0.25f, 0.35f), "CoinHalo"),
            new Vector3(0f, CoinHeight, 0f));
        halo.transform.localScale = new Vector3(12f, 12f, 12f);
        ParticleKit.Add(t, "Sparkles", new Vector3(0f, CoinHeight - 5f, 0f), fx.additive, new ParticlePreset
        {
            Lifetime = new MinMaxCurve(1.0f, 1.6f),
            Speed = new MinMaxCurve(3f, 6f),
            Size = new MinMaxCurve(0.4f, 0.8f),
            Color = new MinMaxGradient(Color.Hex("#FFF0A0"), Color.Hex("#FFB830")),
            MaxParticles = 30,
            Rate = 16f,
            Radius = 3f,
            Angle = 5f,
            Fade = new(Color.white, Color.white, new Color(1f, 1f, 1f, 0f)),
            Turn = Quat.Euler(-90f, 0f, 0f),
        });
        return t;
    }

    // ---- effect children of the enemy templates ----

    /// <summary>
    /// An engine's glow at <paramref name="at"/> under <paramref name="parent"/>: a bright core and a short exhaust
    /// trail of particles left behind in the world, blowing back along −z.
    /// </summary>
    public static void EngineGlow(GameObject parent, EffectLook fx, Vector3 at, float size, float parentScale, Color glow)
    {
        var core = MeshChild(parent, "EngineGlow", EnemyModels.GlowBall, new Material(Shader.Additive, glow, "EngineGlow"), at);
        core.transform.localScale = new Vector3(size, size, size * 1.6f);
        ParticleKit.Add(parent, "Exhaust", at, fx.additive, new ParticlePreset
        {
            Lifetime = new MinMaxCurve(0.25f, 0.45f),
            // Particles are sized in world metres, not by their parent's scale.
            Size = new MinMaxCurve(size * parentScale * 0.7f, size * parentScale * 1.1f),
            Speed = new MinMaxCurve(10f * parentScale, 16f * parentScale),
            Color = new MinMaxGradient(glow, Color.Lerp(glow, Color.white, 0.5f)),
            Space = ParticleSystemSimulationSpace.World,
            MaxParticles = 16,
            Rate = 30f,
            Angle = 4f,
            Radius = size * 0.2f,
            Grow = 0.3f,
            Fade = new(Color.white, new Color(1f, 1f, 1f, 0.6f), new Color(1f, 1f, 1f, 0f)),
            Turn = Quat.Euler(0f, 180f, 0f),
        });
    }

    /// <summary>Thick dark smoke with embers rising from a damaged tank; hidden until the tank is below half health.</summary>
    public static GameObject DamageSmoke(GameObject parent, EffectLook fx, Vector3 at)
    {
        var smoke = ParticleKit.Add(parent, "DamageSmoke", at, fx.smoke, DamageSmokePreset);
        ParticleKit.Add(smoke, "Embers", Vector3.Zero, fx.additive, Embers);
        smoke.SetActive(false);
        return smoke;
    }

    private static readonly ParticlePreset DamageSmokePreset = new()
    {
        Lifetime = new MinMaxCurve(1.6f, 2.6f),
        Speed = new MinMaxCurve(4f, 7f),
        Size = new MinMaxCurve(2.5f, 4.5f),
        Color = new MinMaxGradient(Color.Hex("#2A2622"), Color.Hex("#5A524A")),
        Space = ParticleSystemSimulationSpace.World,
        MaxParticles = 40,
        Rate = 16f,
        Angle = 12f,
        Radius = 1f,
        Grow = 2.8f,
        Fade = new(new Color(1f, 1f, 1f, 0.85f), new Color(1f, 1f, 1f, 0.5f), new Color(1f, 1f, 1f, 0f)),
        Turn = Quat.Euler(-90f, 0f, 0f),
    };

    private static readonly ParticlePreset Embers = new()
    {
        Lifetime = new MinMaxCurve(0.5f, 0.9f),
        Speed = new MinMaxCurve(3f, 6f),
        Size = new MinMaxCurve(0.5f, 1.0f),
        Color = new MinMaxGradient(Color.Hex("#FFB347"), Color.Hex("#FF5A1F")),
        Space = ParticleSystemSimulationSpace.World,
        MaxParticles = 12,
        Rate = 10f,
        Angle = 8f,
        Radius = 0.8f,
        Fade = new(Color.white, Color.white, new Color(1f, 0.4f, 0.1f, 0f)),
        Turn = Quaternion.Identity,
    };

    // ---- helpers ----

    private static AnimatorController SingleState(string name, AnimationClip clip)
    {
        var c = new AnimatorController(name);
        c.AddState(clip.name, clip);
        return c;
    }
}
