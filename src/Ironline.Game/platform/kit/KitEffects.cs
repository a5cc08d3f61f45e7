using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Platform;

/// <summary>
/// The shared, world-space particle emitters every shot of a scene draws its light and debris with: coloured haze
/// (halos and trails, blended so colours read on bright ground and dark sky alike), added light (flashes, hot cores),
/// sparks, fire and smoke. Each effect moves its emitter to the spot, sets the colour and size of the next particles
/// and emits them; the particles then play out where they were born. One emitter per look draws every shot's share in
/// a single batch, and nothing is allocated per effect.
/// </summary>
internal sealed class KitEffects
{
    private readonly ParticleSystem _tint, _light, _sparks, _fire, _smoke;

    public KitEffects(TurretKit kit)
    {
        var root = kit.gameObject;
        _tint = Emitter(root, "Haze", 6000, KitLooks.TintParticles, 0, sizeEnd: 0.35f);
        _tint.shape.shapeType = ParticleSystemShapeType.Sphere;
        _tint.shape.radius = 0.02f;

        _light = Emitter(root, "Light", 3000, KitLooks.LightParticles, 2, sizeEnd: 1.25f);
        _light.shape.shapeType = ParticleSystemShapeType.Sphere;
        _light.shape.radius = 0.02f;

        _sparks = Emitter(root, "Sparks", 3000, KitLooks.TintParticles, 1, sizeEnd: 0.5f);
        _sparks.main.gravityModifier = 1.2f;
        _sparks.shape.shapeType = ParticleSystemShapeType.Cone;
        _sparks.shape.angle = 65f;
        _sparks.shape.radius = 0.05f;
        var sr = _sparks.GetComponent<ParticleSystemRenderer>()!;
        sr.renderMode = ParticleSystemRenderMode.Stretch;
        sr.lengthScale = 1.5f;
        sr.velocityScale = 0.035f;

        _fire = Emitter(root, "Fire", 3000, KitLooks.TintParticles, 1, sizeEnd: 2.2f);
        _fire.shape.shapeType = ParticleSystemShapeType.Sphere;
        _fire.shape.radius = 0.3f;
        _fire.main.gravityModifier = -0.15f;
        _fire.colorOverLifetime.color.SetKeys(
            new[]
            {
                new GradientColorKey(new Color(1f, 0.95f, 0.7f), 0f), new GradientColorKey(new Color(1f, 0.6f, 0.15f), 0.25f),
                new GradientColorKey(new Color(0.85f, 0.22f, 0.05f), 0.6f), new GradientColorKey(new Color(0.25f, 0.12f, 0.1f), 1f),
            },
            new[] { new GradientAlphaKey(0.95f, 0f), new GradientAlphaKey(0.8f, 0.45f), new GradientAlphaKey(0f, 1f) });

        _smoke = Emitter(root, "Smoke", 3000, KitLooks.TintParticles, 0, sizeEnd: 3f);
        _smoke.shape.shapeType = ParticleSystemShapeType.Sphere;
        _smoke.shape.radius = 0.15f;
        _smoke.main.gravityModifier = -0.05f; // smoke drifts up
        _smoke.colorOverLifetime.color.SetKeys(
            new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.7f, 0.08f), new GradientAlphaKey(0.35f, 0.5f), new GradientAlphaKey(0f, 1f) });
    }

    private static ParticleSystem Emitter(GameObject root, string name, int max, Material material, int order, float sizeEnd)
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
            p.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(1f, 1f, 1f, 0f));
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.startMultiplier = 1f;
            p.sizeOverLifetime.endMultiplier = sizeEnd;
        });
        var r = go.GetComponent<ParticleSystemRenderer>()!;
        r.sharedMaterial = material;
        r.sortingOrder = order;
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

    /// <summary>A soft coloured dot that fades and shrinks over <paramref name="life"/> seconds: halos and trails.</summary>
    public void Haze(Vector3 at, Color color, float size, float life = 0.1f) =>
        Emit(_tint, at, color, size, 0f, life, 0f, 0f, 0f, 1);

    /// <summary>A dot of added light that fades over <paramref name="life"/> seconds: hot cores and glints.</summary>
    public void Light(Vector3 at, Color color, float size, float life = 0.06f) =>
        Emit(_light, at, color, size, 0f, life, 0f, 0f, 0f, 1);

    /// <summary>Sparks thrown off a surface along <paramref name="normal"/>.</summary>
    public void Sparks(Vector3 at, Vector3 normal, Color color, int count, float speed = 16f)
    {
        if (count <= 0) return;
        _sparks.transform.rotation = Quat.LookRotation(normal.LengthSquared() > 1e-8f ? normal : Vec.up);
        Emit(_sparks, at, color, 0.18f, 0.4f, 0.35f, 0.5f, speed, 0.6f, count);
    }

    /// <summary>A brief flash: a burst of light over a coloured bloom (muzzles, impacts).</summary>
    public void Flash(Vector3 at, Color color, float size, float life = 0.07f)
    {
        var bloom = color;
        bloom.a = 0.55f;
        Emit(_tint, at, bloom, size * 1.3f, 0.15f, life * 1.4f, 0.2f, 0f, 0f, 1);
        Emit(_light, at, color, size, 0.15f, life, 0.2f, 0f, 0f, 2);
    }

    /// <summary>Tongues of fire that swell, redden and fade.</summary>
    public void Fire(Vector3 at, float size, float life, float speed, int count) =>
        Emit(_fire, at, Color.white, size, 0.3f, life, 0.3f, speed, 0.7f, count);

    /// <summary>Puffs of smoke of <paramref name="shade"/> (0 black, 1 white) that grow and drift up.</summary>
    public void Smoke(Vector3 at, float size, float life, int count, float speed = 0.6f, float shade = 0.55f) =>
        Emit(_smoke, at, new Color(shade, shade, shade * 1.04f), size, 0.3f, life, 0.25f, speed, 0.8f, count);

    /// <summary>
    /// An explosion of <paramref name="scale"/> (1 for a missile): a white flash, a ball of fire, sparks flying
    /// everywhere and a column of dark smoke that outlives them.
    /// </summary>
    public void Explosion(Vector3 at, float scale)
    {
        Emit(_light, at, new Color(1f, 0.85f, 0.6f), 7f * scale, 0.2f, 0.16f, 0.2f, 0f, 0f, 2);
        Fire(at, 1.8f * scale, 0.75f, 6f * scale, 24);
        _sparks.transform.rotation = Quat.LookRotation(Vec.up);
        var sh = _sparks.shape;
        sh.angle = 90f;
        Emit(_sparks, at, new Color(1f, 0.7f, 0.25f), 0.16f * scale, 0.4f, 0.9f, 0.4f, 22f * scale, 0.6f, 36);
        sh.angle = 65f;
        Smoke(at, 2.2f * scale, 2.4f, 12, 2.4f * scale, 0.3f);
    }
}
