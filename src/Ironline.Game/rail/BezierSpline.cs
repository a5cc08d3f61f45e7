using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Rail;

/// <summary>
/// A piecewise cubic Bézier path: 3·n + 1 control points for n curves, in the local space of its object. Points
/// 0, 3, 6… are junctions, the others tangent handles; handle i belongs to junction (i + 1) / 3 and takes its mode.
/// Every curve gets an equal share 1 / <see cref="CurveCount"/> of the parameter range whatever its length, and all
/// evaluation results are in world space. A looping spline keeps its last point and mode equal to its first.
/// </summary>
/// <remarks>
/// The operations trust the shape of the data (at least four points, n + 1 modes); indexes outside the arrays are
/// caller errors. Evaluation does not allocate.
/// </remarks>
public class BezierSpline : Behaviour
{
    public Vector3[] points = [];

    private BezierControlPointMode[] Modes = [];

    private bool loop;

    /// <summary>
    /// Loads the persisted shape as stored, without moving any point. Missing or short <paramref name="modes"/> are
    /// filled with <see cref="BezierControlPointMode.Free"/> so the spline always holds one mode per junction.
    /// </summary>
    public void SetData(Vector3[] controlPoints, BezierControlPointMode[]? modes = null, bool looping = false)
    {
        points = controlPoints;
        int count = (controlPoints.Length - 1) / 3 + 1;
        Modes = new BezierControlPointMode[count];
        if (modes != null) Array.Copy(modes, Modes, Math.Min(modes.Length, count));
        loop = looping;
    }

    /// <summary>Setting true copies the first mode to the last junction and moves the last point onto the first.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (value)
            {
                Modes[Modes.Length - 1] = Modes[0];
                SetControlPoint(0, points[0]);
            }
        }
    }

    public int ControlPointCount => points.Length;

    public int CurveCount => (points.Length - 1) / 3;

    /// <summary>The stored point, in local space.</summary>
    public Vector3 GetControlPoint(int index) => points[index];

    /// <summary>
    /// Stores a local-space point. Moving a junction drags its handles by the same delta (on a looping spline the
    /// first and last junctions move together); the mode of the point's junction is then enforced.
    /// </summary>
    public void SetControlPoint(int index, Vector3 point)
    {
        if (index % 3 == 0)
        {
            Vector3 delta = point - points[index];
            int length = points.Length;
            if (loop)
            {
                if (index == 0)
                {
                    points[1] += delta;
                    points[length - 2] += delta;
                    points[length - 1] = point;
                }
                else if (index == length - 1)
                {
                    points[0] = point;
                    points[1] += delta;
                    points[index - 1] += delta;
                }
                else
                {
                    points[index - 1] += delta;
                    points[index + 1] += delta;
                }
            }
            else
            {
                if (index > 0) points[index - 1] += delta;
                if (index + 1 < length) points[index + 1] += delta;
            }
        }
        points[index] = point;
        EnforceMode(index);
    }

    public BezierControlPointMode GetControlPointMode(int index) => Modes[(index + 1) / 3];

    /// <summary>Sets the mode of the point's junction (both ends of a looping spline together), then enforces it.</summary>
    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        int modeIndex = (index + 1) / 3;
        Modes[modeIndex] = mode;
        if (loop)
        {
            if (modeIndex == 0) Modes[Modes.Length - 1] = mode;
            else if (modeIndex == Modes.Length - 1) Modes[0] = mode;
        }
        EnforceMode(index);
    }

    /// <summary>
    /// Re-applies the mode of the junction that owns <paramref name="index"/>: the handle on the side of the changed
    /// point stays, the opposite one is moved. A changed junction keeps the handle before it. The open ends of a
    /// non-looping spline have a single handle and are left alone.
    /// </summary>
    public void EnforceMode(int index)
    {
        int modeIndex = (index + 1) / 3;
        BezierControlPointMode mode = Modes[modeIndex];
        if (mode == BezierControlPointMode.Free || (!loop && (modeIndex == 0 || modeIndex == Modes.Length - 1)))
            return;

        int middleIndex = modeIndex * 3;
        int fixedIndex, enforcedIndex;
        if (index <= middleIndex)
        {
            fixedIndex = middleIndex - 1;
            if (fixedIndex < 0) fixedIndex = points.Length - 2;
            enforcedIndex = middleIndex + 1;
            if (enforcedIndex >= points.Length) enforcedIndex = 1;
        }
        else
        {
            fixedIndex = middleIndex + 1;
            if (fixedIndex >= points.Length) fixedIndex = 1;
            enforcedIndex = middleIndex - 1;
            if (enforcedIndex < 0) enforcedIndex = points.Length - 2;
        }

        Vector3 middle = points[middleIndex];
        Vector3 enforcedTangent = middle - points[fixedIndex];
        if (mode == BezierControlPointMode.Aligned)
            enforcedTangent = Vec.Normalized(enforcedTangent) * Vector3.Distance(middle, points[enforcedIndex]);
        points[enforcedIndex] = middle + enforcedTangent;
    }

    /// <summary>World-space point at global parameter t; t ≤ 0 gives the first point, t ≥ 1 the last.</summary>
    public Vector3 GetPoint(float t)
    {
        int i = CurveAt(ref t);
        return transform.TransformPoint(Bezier.GetPoint(points[i], points[i + 1], points[i + 2], points[i + 3], t));
    }

    /// <summary>
    /// Derivative of the curve under t with respect to that curve's own parameter (not scaled by the curve count),
    /// turned and scaled by the object's transform but not moved by it.
    /// </summary>
    public Vector3 getVelocity(float t)
    {
        int i = CurveAt(ref t);
        Vector3 d = Bezier.GetFirstDerivative(points[i], points[i + 1], points[i + 2], points[i + 3], t);
        return transform.TransformPoint(d) - transform.position;
    }

    /// <summary>Unit velocity, or the zero vector where the velocity is 0.00001 long or less.</summary>
    public Vector3 GetDirection(float t) => Vec.Normalized(getVelocity(t));

    /// <summary>Adds a straight curve of unit steps along +X after the last point (authoring).</summary>
    public void AddCurve()
    {
        Vector3 point = points[points.Length - 1];
        Array.Resize(ref points, points.Length + 3);
        point.X += 1f;
        points[points.Length - 3] = point;
        point.X += 1f;
        points[points.Length - 2] = point;
        point.X += 1f;
        points[points.Length - 1] = point;

        Array.Resize(ref Modes, Modes.Length + 1);
        Modes[Modes.Length - 1] = Modes[Modes.Length - 2];
        EnforceMode(points.Length - 4);

        if (loop)
        {
            points[points.Length - 1] = points[0];
            Modes[Modes.Length - 1] = Modes[0];
            EnforceMode(0);
        }
    }

    /// <summary>One straight curve from (1,0,0) to (4,0,0) with free ends (authoring).</summary>
    public void Reset()
    {
        points = [new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f)];
        Modes = [BezierControlPointMode.Free, BezierControlPointMode.Free];
    }

    /// <summary>
    /// Maps a global parameter to the first point index of its curve and turns <paramref name="t"/> into that
    /// curve's local parameter.
    /// </summary>
    private int CurveAt(ref float t)
    {
        if (t >= 1f)
        {
            t = 1f;
            return points.Length - 4;
        }
        int curves = CurveCount;
        t = Mathf.Clamp01(t) * curves;
        int c = (int)t;
        // Guards the last curve against a product that rounds up to the curve count.
        if (c >= curves)
        {
            t = 1f;
            return points.Length - 4;
        }
        t -= c;
        return c * 3;
    }
}
