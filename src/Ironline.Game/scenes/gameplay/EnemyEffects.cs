using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Model;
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
        var flash = MeshChild(t, "Flash", EnemyModels.GlowBall, new Material(Shader.Additive, Color.Hex("#FFD88A"), "ExplosionFlash"));
        flash.transform.localPosition = new Vector3(0f, 3f, 0f);
        Particles(t, "Fireball", new Vector3(0f, 2.5f, 0f), fx.additive, ps =>
        {
            Burst(ps, 42, 1.2f);
            ps.main.startLifetime = new MinMaxCurve(0.5f, 1.1f);
            ps.main.startSpeed = new MinMaxCurve(5f, 19f);
            ps.main.startSize = new MinMaxCurve(4f, 9f);
            ps.main.startColor = new MinMaxGradient(Color.Hex("#FFE49A"), Color.Hex("#FF7A2A"));
            ps.shape.shapeType = ParticleSystemShapeType.Sphere;
            ps.shape.radius = 2f;
            Grow(ps, 1.9f);
            Fade(ps, Color.white, Color.Hex("#FF6A20"), new Color(0.3f, 0.05f, 0f, 0f));
        });
        Particles(t, "Sparks", new Vector3(0f, 2f, 0f), fx.additive, ps =>
        {
            Burst(ps, 36, 1.2f);
            ps.main.startLifetime = new MinMaxCurve(0.5f, 1.2f);
            ps.main.startSpeed = new MinMaxCurve(18f, 42f);
            ps.main.startSize = new MinMaxCurve(0.5f, 0.9f);
            ps.main.startColor = new MinMaxGradient(Color.Hex("#FFF2B0"), Color.Hex("#FFB040"));
            ps.main.gravityModifier = 2.2f;
            ps.shape.shapeType = ParticleSystemShapeType.Hemisphere;
            ps.shape.radius = 1f;
            Fade(ps, Color.white, Color.white, new Color(1f, 0.5f, 0.2f, 0f));
        }, stretch: true);
        var smoke = Particles(t, "Smoke", new Vector3(0f, 3f, 0f), fx.smoke, ps =>
        {
            Burst(ps, 22, 4f);
            ps.main.startLifetime = new MinMaxCurve(2.2f, 3.8f);
            ps.main.startSpeed = new MinMaxCurve(3f, 10f);
            ps.main.startSize = new MinMaxCurve(6f, 11f);
            ps.main.startColor = new MinMaxGradient(Color.Hex("#3A3430"), Color.Hex("#6A625A"));
            ps.main.gravityModifier = -0.25f;
            ps.shape.angle = 35f;
            ps.shape.radius = 2.5f;
            Grow(ps, 2.6f);
            Fade(ps, new Color(1f, 1f, 1f, 0.9f), new Color(1f, 1f, 1f, 0.6f), new Color(1f, 1f, 1f, 0f));
        });
        smoke.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
        t.AddComponent<AudioSource>(a => { a.clip = ExplosionClip; a.playOnAwake = true; a.volume = 0.8f; });
        t.AddComponent<destroyAnObjectAfterScript>();
        var clip = new AnimationClip("Boom");
        clip.AnimateScale("Flash", (0f, Vector3.One * 4f), (0.1f, Vector3.One * 17f), (0.32f, Vector3.One * 2f));
        clip.AnimateActive("Flash", (0f, true), (0.32f, false));
        clip.AddEvent(0f, nameof(destroyAnObjectAfterScript.DestroyObject));
        t.AddComponent<Animator>().runtimeAnimatorController = SingleState("Explosion", clip);
        return t;
    }

    // ---- portal ----

    /// <summary>
    /// A violet ring 34 m across facing along z, with a dark swirling core and sparks drawn into it: opens in half a second,
    /// holds while the flyer comes through, closes by 3.4 s.
    /// </summary>
    public static GameObject Portal(Scene scene, EffectLook fx)
    {
        var t = Template(scene, "Portal");
        t.poolable = true;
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
        Particles(gate, "Swirl", Vector3.Zero, fx.additive, ps =>
        {
            ps.main.startLifetime = new MinMaxCurve(0.6f, 1.1f);
            ps.main.startSpeed = new MinMaxCurve(-12f, -6f);
            ps.main.startSize = new MinMaxCurve(0.8f, 1.8f);
            ps.main.startColor = new MinMaxGradient(Color.Hex("#E6C2FF"), Color.Hex("#8A4DFF"));
            ps.main.maxParticles = 90;
            ps.emission.rateOverTime = 80f;
            ps.shape.shapeType = ParticleSystemShapeType.Circle;
            ps.shape.radius = 17f;
            Fade(ps, new Color(1f, 1f, 1f, 0f), Color.white, new Color(1f, 1f, 1f, 0f));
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
        face.transform.localScale = Vector3.One * 1.6f;
        var halo = MeshChild(t, "Halo", EnemyModels.GlowBall, new Material(Shader.Additive, new Color(1f, 0.75f, 0.25f, 0.35f), "CoinHalo"),
            new Vector3(0f, CoinHeight, 0f));
        halo.transform.localScale = new Vector3(12f, 12f, 12f);
        var sparkles = Particles(t, "Sparkles", new Vector3(0f, CoinHeight - 5f, 0f), fx.additive, ps =>
        {
            ps.main.startLifetime = new MinMaxCurve(1.0f, 1.6f);
            ps.main.startSpeed = new MinMaxCurve(3f, 6f);
            ps.main.startSize = new MinMaxCurve(0.4f, 0.8f);
            ps.main.startColor = new MinMaxGradient(Color.Hex("#FFF0A0"), Color.Hex("#FFB830"));
            ps.main.maxParticles = 30;
            ps.emission.rateOverTime = 16f;
            ps.shape.radius = 3f;
            ps.shape.angle = 5f;
            Fade(ps, Color.white, Color.white, new Color(1f, 1f, 1f, 0f));
        });
        sparkles.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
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
        var trail = Particles(parent, "Exhaust", at, fx.additive, ps =>
        {
            ps.main.startLifetime = new MinMaxCurve(0.25f, 0.45f);
            // Particles are sized in world metres, not by their parent's scale.
            ps.main.startSize = new MinMaxCurve(size * parentScale * 0.7f, size * parentScale * 1.1f);
            ps.main.startSpeed = new MinMaxCurve(10f * parentScale, 16f * parentScale);
            ps.main.startColor = new MinMaxGradient(glow, Color.Lerp(glow, Color.white, 0.5f));
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.main.maxParticles = 16;
            ps.emission.rateOverTime = 30f;
            ps.shape.angle = 4f;
            ps.shape.radius = size * 0.2f;
            Grow(ps, 0.3f);
            Fade(ps, Color.white, new Color(1f, 1f, 1f, 0.6f), new Color(1f, 1f, 1f, 0f));
        });
        trail.transform.localRotation = Quat.Euler(0f, 180f, 0f);
    }

    /// <summary>Thick dark smoke with embers rising from a damaged tank; hidden until the tank is below half health.</summary>
    public static GameObject DamageSmoke(GameObject parent, EffectLook fx, Vector3 at)
    {
        var smoke = Particles(parent, "DamageSmoke", at, fx.smoke, ps =>
        {
            ps.main.startLifetime = new MinMaxCurve(1.6f, 2.6f);
            ps.main.startSpeed = new MinMaxCurve(4f, 7f);
            ps.main.startSize = new MinMaxCurve(2.5f, 4.5f);
            ps.main.startColor = new MinMaxGradient(Color.Hex("#2A2622"), Color.Hex("#5A524A"));
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.main.maxParticles = 40;
            ps.emission.rateOverTime = 16f;
            ps.shape.angle = 12f;
            ps.shape.radius = 1f;
            Grow(ps, 2.8f);
            Fade(ps, new Color(1f, 1f, 1f, 0.85f), new Color(1f, 1f, 1f, 0.5f), new Color(1f, 1f, 1f, 0f));
        });
        smoke.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
        var embers = Particles(smoke, "Embers", Vector3.Zero, fx.additive, ps =>
        {
            ps.main.startLifetime = new MinMaxCurve(0.5f, 0.9f);
            ps.main.startSpeed = new MinMaxCurve(3f, 6f);
            ps.main.startSize = new MinMaxCurve(0.5f, 1.0f);
            ps.main.startColor = new MinMaxGradient(Color.Hex("#FFB347"), Color.Hex("#FF5A1F"));
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.main.maxParticles = 12;
            ps.emission.rateOverTime = 10f;
            ps.shape.angle = 8f;
            ps.shape.radius = 0.8f;
            Fade(ps, Color.white, Color.white, new Color(1f, 0.4f, 0.1f, 0f));
        });
        embers.transform.localRotation = Quaternion.Identity;
        smoke.SetActive(false);
        return smoke;
    }

    // ---- helpers ----

    private static AnimatorController SingleState(string name, AnimationClip clip)
    {
        var c = new AnimatorController(name);
        c.AddState(clip.name, clip);
        return c;
    }

    internal static GameObject Particles(GameObject parent, string name, Vector3 at, Material material, Action<ParticleSystem> init,
        bool stretch = false)
    {
        var go = Child(parent, name, at);
        var ps = go.AddComponent<ParticleSystem>();
        init(ps);
        go.AddComponent<ParticleSystemRenderer>(r =>
        {
            r.sharedMaterial = material;
            if (stretch)
            {
                r.renderMode = ParticleSystemRenderMode.Stretch;
                r.velocityScale = 0.06f;
                r.lengthScale = 1.5f;
            }
        });
        return go;
    }

    /// <summary>One burst of <paramref name="count"/> at the start, no steady emission, no loop.</summary>
    private static void Burst(ParticleSystem ps, int count, float duration)
    {
        ps.main.loop = false;
        ps.main.duration = duration;
        ps.main.maxParticles = count;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new[] { new Burst(0f, count) });
    }

    private static void Grow(ParticleSystem ps, float endMultiplier)
    {
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.endMultiplier = endMultiplier;
    }

    private static void Fade(ParticleSystem ps, Color start, Color middle, Color end)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(start, 0f), new GradientColorKey(middle, 0.4f), new GradientColorKey(end, 1f) },
            new[] { new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(middle.a, 0.4f), new GradientAlphaKey(end.a, 1f) });
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = g;
    }
}
