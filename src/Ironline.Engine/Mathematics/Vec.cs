/*
 * Offers shared direction constants and vector helpers that handle vectors too short to have a
 * direction: Normalized yields zero, Angle yields 0 and ProjectOnPlane returns its input, where a
 * plain division could give NaN. ClampMagnitude takes its direction from Normalized.
 */
using System.Numerics;

namespace Ironline.Engine.Mathematics;

/// <summary>Named directions and helpers for <see cref="Vector3"/> in the engine's left-handed frame (+Z forward).</summary>
public static class Vec
{
    public static readonly Vector3 zero = Vector3.Zero;
    public static readonly Vector3 one = Vector3.One;
    public static readonly Vector3 up = new(0, 1, 0);
    public static readonly Vector3 down = new(0, -1, 0);
    public static readonly Vector3 right = new(1, 0, 0);
    public static readonly Vector3 left = new(-1, 0, 0);
    public static readonly Vector3 forward = new(0, 0, 1);
    public static readonly Vector3 back = new(0, 0, -1);

    /// <summary>Component-wise Lerp with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathf.Clamp01(t);
    public static Vector3 Normalized(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float l = d.Length();
        // Snapping when the step reaches the target prevents overshoot, and the zero test prevents
        // 0 / 0 when maxDelta is negative.
        return l <= maxDelta || l == 0f ? target : current + d / l * maxDelta;
    }
    /// <summary>Unsigned angle in degrees between two vectors.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos gives NaN.
        return MathF.Acos(Mathf.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Mathf.Rad2Deg;
    }
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 n)
    {
        float s = n.LengthSquared();
        // Dividing by s lets n have any length: v = (1, 3, 0) and n = (0, 2, 0) give 6 / 4 = 1.5,
        // leaving (1, 0, 0).
        return s < 1e-12f ? v : v - n * (Vector3.Dot(v, n) / s);
    }
    public static Vector3 ClampMagnitude(Vector3 v, float max) => v.LengthSquared() > max * max ? Normalized(v) * max : v;
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}
