using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Cone, Sphere, Hemisphere, Box, Circle, Point }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
public enum ParticleSystemCurveMode { Constant, TwoConstants }
public enum ParticleSystemGradientMode { Color, TwoColors }

/// <summary>A number that is either one constant or drawn per particle between two constants (both included).</summary>
[Serializable]
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constantMin;
    public float constantMax;

    public MinMaxCurve(float constant) { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; }
    public MinMaxCurve(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; }

    /// <summary>Reading gives the upper constant; writing makes it a single constant.</summary>
    public float constant
    {
        readonly get => constantMax;
        set { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = value; }
    }

    /// <summary>The value for a random fraction <paramref name="random01"/> in 0..1.</summary>
    public readonly float Evaluate(float random01) =>
        mode == ParticleSystemCurveMode.Constant ? constantMax : constantMin + (constantMax - constantMin) * random01;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
    public override readonly string ToString() => mode == ParticleSystemCurveMode.Constant ? $"{constantMax}" : $"{constantMin}..{constantMax}";
}

/// <summary>A colour that is either one colour or drawn per particle between two.</summary>
[Serializable]
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color colorMin;
    public Color colorMax;

    public MinMaxGradient(Color c) { mode = ParticleSystemGradientMode.Color; colorMin = colorMax = c; }
    public MinMaxGradient(Color min, Color max) { mode = ParticleSystemGradientMode.TwoColors; colorMin = min; colorMax = max; }

    public Color color
    {
        readonly get => colorMax;
        set { mode = ParticleSystemGradientMode.Color; colorMin = colorMax = value; }
    }

    public readonly Color Evaluate(float random01) =>
        mode == ParticleSystemGradientMode.Color ? colorMax : Color.Lerp(colorMin, colorMax, random01);

    public static implicit operator MinMaxGradient(Color c) => new(c);
}

[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>Colour and alpha keys over 0..1, blended linearly; before the first key and after the last the end keys hold.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    public GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public Gradient() { }

    /// <summary>Keys must be in ascending time.</summary>
    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    /// <summary>A gradient from one colour (with its alpha) to another.</summary>
    public static Gradient FromTo(Color a, Color b)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(a, 0f), new GradientColorKey(b, 1f) },
                  new[] { new GradientAlphaKey(a.a, 0f), new GradientAlphaKey(b.a, 1f) });
        return g;
    }

    public Color Evaluate(float t)
    {
        Color c = Color.white;
        var ck = colorKeys;
        if (ck.Length > 0)
        {
            if (t <= ck[0].time) c = ck[0].color;
            else if (t >= ck[^1].time) c = ck[^1].color;
            else
                for (int i = 1; i < ck.Length; i++)
                {
                    if (t > ck[i].time) continue;
                    float span = ck[i].time - ck[i - 1].time;
                    c = Color.Lerp(ck[i - 1].color, ck[i].color, span <= 0 ? 1f : (t - ck[i - 1].time) / span);
                    break;
                }
        }
        float a = 1f;
        var ak = alphaKeys;
        if (ak.Length > 0)
        {
            if (t <= ak[0].time) a = ak[0].alpha;
            else if (t >= ak[^1].time) a = ak[^1].alpha;
            else
                for (int i = 1; i < ak.Length; i++)
                {
                    if (t > ak[i].time) continue;
                    float span = ak[i].time - ak[i - 1].time;
                    a = Mathf.Lerp(ak[i - 1].alpha, ak[i].alpha, span <= 0 ? 1f : (t - ak[i - 1].time) / span);
                    break;
                }
        }
        c.a = a;
        return c;
    }
}

/// <summary>
/// A burst of <see cref="count"/> particles at <see cref="time"/> seconds into each cycle of the system, repeated
/// <see cref="cycleCount"/> times (0: every <see cref="repeatInterval"/> for the rest of the cycle).
/// </summary>
[Serializable]
public struct Burst
{
    public float time;
    public MinMaxCurve count;
    public int cycleCount;
    public float repeatInterval;
    /// <summary>Chance in 0..1 that each repetition fires.</summary>
    public float probability;

    public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
        probability = 1f;
    }
}

/// <summary>Start values, timing and limits of a particle system.</summary>
[Serializable]
public sealed class MainModule
{
    /// <summary>Length of one cycle in seconds; bursts are timed within it and a non-looping system emits for one cycle.</summary>
    public float duration = 5f;
    public bool loop = true;
    public MinMaxCurve startDelay = 0f;
    public MinMaxCurve startLifetime = 5f;
    public MinMaxCurve startSpeed = 5f;
    public MinMaxCurve startSize = 1f;
    /// <summary>Degrees about the view axis.</summary>
    public MinMaxCurve startRotation = 0f;
    public MinMaxGradient startColor = Color.white;
    /// <summary>Multiplier of the world's gravity (9.81 down).</summary>
    public MinMaxCurve gravityModifier = 0f;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public float simulationSpeed = 1f;
    public bool useUnscaledTime;
    public bool playOnAwake = true;
    /// <summary>Particles beyond this many are not emitted.</summary>
    public int maxParticles = 1000;
}

/// <summary>Continuous emission (per second) and timed bursts; off stops both, while live particles play out.</summary>
[Serializable]
public sealed class EmissionModule
{
    public bool enabled = true;
    public MinMaxCurve rateOverTime = 10f;
    public Burst[] bursts = Array.Empty<Burst>();

    public int burstCount => bursts.Length;
    public void SetBursts(Burst[] value) => bursts = value ?? Array.Empty<Burst>();
    public Burst GetBurst(int index) => bursts[index];
    public void SetBurst(int index, Burst burst) => bursts[index] = burst;
    public float rateOverTimeMultiplier { get => rateOverTime.constantMax; set => rateOverTime = value; }
}

/// <summary>Where particles start and which way they fly, about the object's +Z.</summary>
[Serializable]
public sealed class ShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;
    public float radius = 1f;
    /// <summary>Size of the box shape.</summary>
    public Vector3 scale = Vector3.One;
    /// <summary>0 keeps the shape's direction, 1 makes it fully random.</summary>
    public float randomDirectionAmount;
}

/// <summary>An extra velocity added to every particle's motion, in local or world axes.</summary>
[Serializable]
public sealed class VelocityOverLifetimeModule
{
    public bool enabled;
    public MinMaxCurve x = 0f;
    public MinMaxCurve y = 0f;
    public MinMaxCurve z = 0f;
    public ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local;
    public float zMultiplier { get => z.constantMax; set => z = value; }
}

/// <summary>Multiplies the start colour by a gradient over each particle's life.</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public Gradient color = new();
}

/// <summary>Multiplies the start size by a factor running linearly from <see cref="startMultiplier"/> to <see cref="endMultiplier"/> over life.</summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public float startMultiplier = 1f;
    public float endMultiplier;
}

/// <summary>One live particle. Positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    /// <summary>Degrees.</summary>
    public float rotation;
    /// <summary>This particle's fixed draw in 0..1 for values given as two constants.</summary>
    public float random;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float age01 => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}
