using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Rail;

namespace Ironline.Game.Unplaced;

/// <summary>
/// A single cubic curve of four local-space points, for authoring; it evaluates like a one-curve
/// <see cref="BezierSpline"/> with t clamped to [0, 1], results in world space. Nothing uses it at run time.
/// </summary>
public class BezierCurve : Behaviour
{
    public Vector3[] points = [];

    public Vector3 GetPoint(float t) =>
        transform.TransformPoint(Bezier.GetPoint(points[0], points[1], points[2], points[3], t));

    /// <summary>Derivative along the curve, turned and scaled by the object's transform but not moved by it.</summary>
    public Vector3 getVelocity(float t) =>
        transform.TransformPoint(Bezier.GetFirstDerivative(points[0], points[1], points[2], points[3], t)) - transform.position;

    /// <summary>Unit velocity, or the zero vector where the velocity is 0.00001 long or less.</summary>
    public Vector3 GetDirection(float t) => Vec.Normalized(getVelocity(t));

    /// <summary>A straight curve from (1,0,0) to (4,0,0).</summary>
    public void Reset()
    {
        points = [new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f)];
    }
}
