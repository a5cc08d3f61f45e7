using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Scenes;

/// <summary>
/// A particle effect as data: what <see cref="ParticleKit.Add"/> sets on a new system and its renderer. Every value left
/// unset keeps the engine's default, so a preset says only what makes the effect what it is.
/// </summary>
internal sealed record ParticlePreset
{
    public MinMaxCurve? Lifetime { get; init; }
    public MinMaxCurve? Speed { get; init; }
    public MinMaxCurve? Size { get; init; }
    /// <summary>Degrees about the view axis.</summary>
    public MinMaxCurve? Rotation { get; init; }
    public MinMaxGradient? Color { get; init; }
    public MinMaxCurve? Gravity { get; init; }
    public ParticleSystemSimulationSpace? Space { get; init; }
    public int? MaxParticles { get; init; }
    /// <summary>Steady emission per second.</summary>
    public MinMaxCurve? Rate { get; init; }
    /// <summary>One burst at the start instead of steady emission, no loop; it also caps the particles at its count.</summary>
    public ParticleBurst? Burst { get; init; }

    public ParticleSystemShapeType? Shape { get; init; }
    /// <summary>A box emitter of this size (sets the shape to a box).</summary>
    public Vector3? Box { get; init; }
    /// <summary>Cone half-angle in degrees.</summary>
    public float? Angle { get; init; }
    public float? Radius { get; init; }
    public float? RandomDirection { get; init; }

    /// <summary>A velocity added over each particle's life, in the system's axes.</summary>
    public ParticleVelocity? Velocity { get; init; }
    /// <summary>The size multiplier each particle grows (or shrinks) to by the end of its life.</summary>
    public float? Grow { get; init; }
    /// <summary>Fades in over the first fifth of each particle's life and out over the last fifth.</summary>
    public bool FadeInOut { get; init; }
    /// <summary>Colour over life: <c>Start</c> at birth, <c>Middle</c> at 40 %, <c>End</c> at death (colour and alpha).</summary>
    public ParticleFade? Fade { get; init; }

    /// <summary>Drawn stretched along the velocity.</summary>
    public ParticleStretch? Stretch { get; init; }
    /// <summary>The effect object's local rotation.</summary>
    public Quaternion? Turn { get; init; }
}

internal readonly record struct ParticleBurst(int Count, float Duration);

internal readonly record struct ParticleVelocity(MinMaxCurve X, MinMaxCurve Y, MinMaxCurve Z);

internal readonly record struct ParticleFade(Color Start, Color Middle, Color End);

/// <summary>Stretched drawing: <paramref name="LengthScale"/> times the size plus <paramref name="VelocityScale"/> times the speed.</summary>
internal readonly record struct ParticleStretch(float LengthScale = 2f, float VelocityScale = 0f);

/// <summary>Builds particle effects from <see cref="ParticlePreset"/>s. Scene-building code only.</summary>
internal static class ParticleKit
{
    /// <summary>
    /// A child of <paramref name="parent"/> named <paramref name="name"/> at <paramref name="at"/> with a particle system
    /// set up from <paramref name="preset"/> and its renderer drawing with <paramref name="material"/>.
    /// </summary>
    public static GameObject Add(GameObject parent, string name, Vector3 at, Material? material, ParticlePreset preset)
    {
        var go = SceneKit.Child(parent, name, at);
        var ps = go.AddComponent<ParticleSystem>();
        Apply(ps, preset);
        go.AddComponent<ParticleSystemRenderer>(r =>
        {
            r.sharedMaterial = material;
            if (preset.Stretch is { } s)
            {
                r.renderMode = ParticleSystemRenderMode.Stretch;
                r.velocityScale = s.VelocityScale;
                r.lengthScale = s.LengthScale;
            }
        });
        return go;
    }

    private static void Apply(ParticleSystem ps, ParticlePreset p)
    {
        var main = ps.main;
        if (p.Turn is { } turn) ps.transform.localRotation = turn;
        if (p.Burst is { } burst)
        {
            main.loop = false;
            main.duration = burst.Duration;
            main.maxParticles = burst.Count;
            ps.emission.rateOverTime = 0f;
            ps.emission.SetBursts(new[] { new Burst(0f, burst.Count) });
        }
        if (p.Lifetime is { } lifetime) main.startLifetime = lifetime;
        if (p.Speed is { } speed) main.startSpeed = speed;
        if (p.Size is { } size) main.startSize = size;
        if (p.Rotation is { } rotation) main.startRotation = rotation;
        if (p.Color is { } color) main.startColor = color;
        if (p.Gravity is { } gravity) main.gravityModifier = gravity;
        if (p.Space is { } space) main.simulationSpace = space;
        if (p.MaxParticles is { } max) main.maxParticles = max;
        if (p.Rate is { } rate) ps.emission.rateOverTime = rate;

        var shape = ps.shape;
        if (p.Shape is { } type) shape.shapeType = type;
        if (p.Box is { } box)
        {
            shape.shapeType = ParticleSystemShapeType.Box;
            shape.scale = box;
        }
        if (p.Angle is { } angle) shape.angle = angle;
        if (p.Radius is { } radius) shape.radius = radius;
        if (p.RandomDirection is { } random) shape.randomDirectionAmount = random;

        if (p.Velocity is { } v)
        {
            ps.velocityOverLifetime.enabled = true;
            ps.velocityOverLifetime.x = v.X;
            ps.velocityOverLifetime.y = v.Y;
            ps.velocityOverLifetime.z = v.Z;
        }
        if (p.Grow is { } grow)
        {
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.endMultiplier = grow;
        }
        if (p.FadeInOut) ColourOverLife(ps, FadeInOutGradient());
        if (p.Fade is { } fade) ColourOverLife(ps, FadeGradient(fade));
    }

    private static void ColourOverLife(ParticleSystem ps, Gradient g)
    {
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = g;
    }

    private static Gradient FadeInOutGradient()
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.2f), new GradientAlphaKey(1f, 0.8f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    private static Gradient FadeGradient(ParticleFade f)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(f.Start, 0f), new GradientColorKey(f.Middle, 0.4f), new GradientColorKey(f.End, 1f) },
            new[] { new GradientAlphaKey(f.Start.a, 0f), new GradientAlphaKey(f.Middle.a, 0.4f), new GradientAlphaKey(f.End.a, 1f) });
        return g;
    }
}
