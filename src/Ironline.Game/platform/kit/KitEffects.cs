using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Platform;

/// <summary>
/// The shared, world-space particle emitters every shot of a scene draws its light and debris with: glow (halos and
/// short trails), sparks, flashes, fire and smoke. Each effect moves its emitter to the spot, sets the colour and size
/// of the next particles and emits them; the particles then play out where they were born. One emitter per look keeps
/// every shot's glow in a single draw, and nothing is allocated per effect.
/// </summary>
internal sealed class KitEffects
{
    private readonly ParticleSystem _glow, _sparks, _flash, _fire, _smoke;

    public KitEffects(TurretKit kit)
    {
        var root = kit.gameObject;
        _glow = Emitter(root, "Glow", 6000, KitLooks.AdditiveParticles, fadeTo: 0f, sizeEnd: 0.2f);
        _glow.shape.shapeType = ParticleSystemShapeType.Sphere;
        _glow.shape.radius = 0.02f;

        _sparks = Emitter(root, "Sparks", 3000, KitLooks.AdditiveParticles, fadeTo: 0f, sizeEnd: 0.4f);
        _sparks.main.gravityModifier = 1.2f;
        _sparks.shape.shapeType = ParticleSystemShapeType.Cone;
        _sparks.shape.angle = 65f;
        _sparks.shape.radius = 0.05f;
        var sr = _sparks.GetComponent<ParticleSystemRenderer>()!;
        sr.renderMode = ParticleSystemRenderMode.Stretch;
        sr.lengthScale = 1.5f;
        sr.velocityScale = 0.035f;

        _flash = Emitter(root, "Flash", 400, KitLooks.AdditiveParticles, fadeTo: 0f, sizeEnd: 1.3f);
        _flash.shape.shapeType = ParticleSystemShapeType.Sphere;
        _flash.shape.radius = 0.05f;

        _fire = Emitter(root, "Fire", 3000, KitLooks.AdditiveParticles, fadeTo: 0f, sizeEnd: 1.8f);
        _fire.shape.shapeType = ParticleSystemShapeType.Sphere;
        _fire.shape.radius = 0.3f;
        _fire.colorOverLifetime.color.SetKeys(
            new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(1f, 0.55f, 0.2f), 0.4f), new GradientColorKey(new Color(0.5f, 0.1f, 0.05f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.8f, 0.5f), new GradientAlphaKey(0f, 1f) });

        _smoke = Emitter(root, "Smoke", 3000, KitLooks.SmokeParticles, fadeTo: 0f, sizeEnd: 3f);
        _smoke.shape.shapeType = ParticleSystemShapeType.Sphere;
        _smoke.shape.radius = 0.15f;
        _smoke.main.gravityModifier = -0.05f; // smoke drifts up
        _smoke.colorOverLifetime.color.SetKeys(
            new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.75f, 0.08f), new GradientAlphaKey(0.4f, 0.5f), new GradientAlphaKey(0f, 1f) });
    }

    private static ParticleSystem Emitter(GameObject root, string name, int max, Material material, float fadeTo, float sizeEnd)
    {
        var go = new GameObject(name, root.scene!);
        go.transform.SetParent(root.transform, false);
        var ps = go.AddComponent<ParticleSystem>(p =>
        {
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.main.maxParticles = max;
            p.main.loop = false;
            p.main.playOnAwake = false;
            p.main.startSpeed = 0f;
            p.emission.enabled = false;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(1f, 1f, 1f, fadeTo));
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.startMultiplier = 1f;
            p.sizeOverLifetime.endMultiplier = sizeEnd;
        });
        go.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = material;
        return ps;
    }

    private static void Emit(ParticleSystem ps, Vector3 at, Color color, float size, float sizeSpread, float life, float lifeSpread,
        float speed, float speedSpread, int count)
    {
        var m = ps.main;
        m.startColor = color;
        m.startSize = sizeSpread > 0f ? new MinMaxCurve(size * (1f - sizeSpread), size * (1f + sizeSpread)) : new MinMaxCurve(size);
        m.startLifetime = lifeSpread > 0f ? new MinMaxCurve(life * (1f - lifeSpread), life * (1f + lifeSpread)) : new MinMaxCurve(life);
        m.startSpeed = speedSpread > 0f ? new MinMaxCurve(speed * (1f - speedSpread), speed * (1f + speedSpread)) : new MinMaxCurve(speed);
        ps.transform.position = at;
        ps.Emit(count);
    }

    /// <summary>A soft dot of light that fades and shrinks over <paramref name="life"/> seconds: halos and trails.</summary>
    public void Glow(Vector3 at, Color color, float size, float life = 0.1f) =>
        Emit(_glow, at, color, size, 0f, life, 0f, 0f, 0f, 1);

    /// <summary>Sparks thrown off a surface along <paramref name="normal"/>.</summary>
    public void Sparks(Vector3 at, Vector3 normal, Color color, int count, float speed = 12f)
    {
        if (count <= 0) return;
        _sparks.transform.rotation = Quat.LookRotation(normal.LengthSquared() > 1e-8f ? normal : Vec.up);
        Emit(_sparks, at, color, 0.09f, 0.4f, 0.35f, 0.5f, speed, 0.6f, count);
    }

    /// <summary>A brief flash of light (muzzles, impacts).</summary>
    public void Flash(Vector3 at, Color color, float size, float life = 0.07f) =>
        Emit(_flash, at, color, size, 0.15f, life, 0.2f, 0f, 0f, 2);

    /// <summary>A tongue of fire that swells and cools.</summary>
    public void Fire(Vector3 at, float size, float life, float speed, int count) =>
        Emit(_fire, at, new Color(1f, 0.85f, 0.55f), size, 0.3f, life, 0.3f, speed, 0.7f, count);

    /// <summary>Puffs of grey smoke that grow and drift up.</summary>
    public void Smoke(Vector3 at, float size, float life, int count, float speed = 0.6f, float shade = 0.55f) =>
        Emit(_smoke, at, new Color(shade, shade, shade * 1.04f), size, 0.3f, life, 0.25f, speed, 0.8f, count);

    /// <summary>
    /// An explosion of <paramref name="scale"/> (1 for a missile): a white flash, a ball of fire, sparks flying
    /// everywhere and a column of smoke that outlives them.
    /// </summary>
    public void Explosion(Vector3 at, float scale)
    {
        Flash(at, new Color(1f, 0.9f, 0.7f), 9f * scale, 0.18f);
        Fire(at, 2.4f * scale, 0.55f, 7f * scale, 26);
        _sparks.transform.rotation = Quat.LookRotation(Vec.up);
        var sh = _sparks.shape;
        sh.angle = 90f;
        Emit(_sparks, at, new Color(1f, 0.75f, 0.35f), 0.16f * scale, 0.4f, 0.9f, 0.4f, 22f * scale, 0.6f, 40);
        sh.angle = 65f;
        Smoke(at, 2.2f * scale, 2.2f, 14, 2.2f * scale, 0.35f);
    }
}
