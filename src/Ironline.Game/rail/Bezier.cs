using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Rail;

/// <summary>
/// Quadratic and cubic Bézier formulas on plain points. The point functions and the cubic derivative clamp t to
/// [0, 1]; the quadratic derivative takes t as given.
/// </summary>
public static class Bezier
{
    public static Vector3 GetPointQuadratic(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Mathf.Clamp01(t);
        float oneMinusT = 1f - t;
        return oneMinusT * oneMinusT * p0 + 2f * oneMinusT * t * p1 + t * t * p2;
    }

    public static Vector3 GetFirstDerivativeQuadratic(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        2f * (1f - t) * (p1 - p0) + 2f * t * (p2 - p1);

    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        float oneMinusT = 1f - t;
        return oneMinusT * oneMinusT * oneMinusT * p0 +
               3f * oneMinusT * oneMinusT * t * p1 +
               3f * oneMinusT * t * t * p2 +
               t * t * t * p3;
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        float oneMinusT = 1f - t;
        return 3f * oneMinusT * oneMinusT * (p1 - p0) +
               6f * oneMinusT * t * (p2 - p1) +
               3f * t * t * (p3 - p2);
    }
}

/// <summary>How the two handles around a junction are kept in line when a point of that junction moves.</summary>
public enum BezierControlPointMode
{
    /// <summary>No constraint.</summary>
    Free = 0,
    /// <summary>The enforced handle sits opposite the fixed one, at its own distance from the junction.</summary>
    Aligned = 1,
    /// <summary>The enforced handle is the fixed one mirrored through the junction.</summary>
    Mirrored = 2,
}
