using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Rail;

namespace Ironline.Game.Unplaced;

/// <summary>
/// A handle that trails <see cref="leadCluster"/> in height and depth, easing by delta time · <see cref="speed"/> each
/// frame, and writes its position into control point <see cref="index"/> of <see cref="spline"/>.
/// </summary>
/// <remarks>Like <see cref="clusterSpline"/>, it treats the spline's local space as world space.</remarks>
public class clusterSplineSecundary : Behaviour
{
    public BezierSpline? spline;
    public Transform? leadCluster;
    public int index;
    private float finalPosZ;
    private float finalPosY;
    public float speed = 1f;

    protected override void Start()
    {
        if (spline != null) transform.localPosition = spline.GetControlPoint(index);
    }

    protected override void Update()
    {
        if (spline == null || leadCluster == null) return;
        Vector3 own = transform.position;
        Vector3 lead = leadCluster.position;
        float f = Time.deltaTime * speed;
        finalPosZ = Mathf.Lerp(own.Z, lead.Z, f);
        finalPosY = Mathf.Lerp(own.Y, lead.Y, f);
        transform.localPosition = new Vector3(transform.localPosition.X, finalPosY, finalPosZ);
        spline.SetControlPoint(index, transform.position);
    }
}
