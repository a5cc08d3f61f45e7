using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Rail;

/// <summary>
/// A handle that reshapes a background spline: it starts on control point <see cref="index"/> and every frame writes
/// its world position back into that point (moving neighbouring handles and enforcing the point's mode).
/// </summary>
/// <remarks>The spline's local space is taken as world space: the spline object sits at the origin, unrotated and unscaled.</remarks>
public class clusterSpline : Behaviour
{
    public BezierSpline? spline;
    public int index;

    protected override void Start()
    {
        if (spline != null) transform.position = spline.GetControlPoint(index);
    }

    protected override void Update()
    {
        if (spline != null) spline.SetControlPoint(index, transform.position);
    }
}
