using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Model;

namespace Ironline.Game.Rail;

/// <summary>
/// Holds a car at its place on the rail: progress is the rail's train position (<c>trainPositionA</c> on "SPLINE_A",
/// <c>trainPositionB</c> on "SPLINE_B") plus the car's own offset, or advances by <c>trainSpeed</c> /
/// <see cref="duration"/> per second in automatic mode; the fixed table turns it into a spline parameter. Frame tick.
/// </summary>
/// <remarks>
/// Rail and offset come from the car's name "template-rail-offset-copy", read in <c>Start</c>; the walker then looks
/// its rail's track up once (again on later ticks until the rail manager has built its tracks). With
/// <see cref="lookForward"/> the car faces along the rail, except on "SPLINE_A" where it faces against it.
/// <see cref="duration"/> has no default and must be set when the train runs automatically.
/// </remarks>
public class splineWalkerWagon : Behaviour
{
    /// <summary>What happens when progress passes 1.</summary>
    public enum splineWalkerMode
    {
        /// <summary>Hold at 1.</summary>
        Once = 0,
        /// <summary>Wrap to progress − 1.</summary>
        Loop = 1,
        /// <summary>Reflect to 2 − progress and turn back.</summary>
        PingPong = 2,
    }

    public BezierSpline? spline;
    private BezierSpline[] splineObj = [];
    public float duration;
    public float progress;
    public bool lookForward;
    public splineWalkerMode mode;
    public bool goingForward = true;
    private railManager? rail;
    private float offsetWagon;
    public int finalIndex;
    private RailTrack? track;

    protected override void Start()
    {
        rail = FindObjectOfType<railManager>();
        splineObj = FindObjectsOfType<BezierSpline>();

        if (!CloneNames.TryReadCar(name, out CarCloneName car)) return;
        string railName = car.rail;
        for (int i = 0; i < splineObj.Length; i++)
            if (splineObj[i].name == railName) spline = splineObj[i];
        if (railName == ObjectNames.SplineA) finalIndex = 0;
        else if (railName == ObjectNames.SplineB) finalIndex = 1;
        offsetWagon = car.offset;
        progress = offsetWagon;
        if (rail != null) track = rail.TrackAt(finalIndex);
    }

    protected override void Update()
    {
        if (spline == null || rail == null) return;
        // The tracks exist once the rail manager has started; a walker whose spline is not its slot's rail stays still.
        track ??= rail.TrackAt(finalIndex);
        if (track == null || track.spline != spline) return;
        string splineName = spline.name;
        bool onA = splineName == ObjectNames.SplineA;
        float basePosition = onA ? rail.trainPositionA : splineName == ObjectNames.SplineB ? rail.trainPositionB : 0f;

        Advance(basePosition);

        float t = track.ParameterAt(progress);
        Vector3 point = spline.GetPoint(t);
        transform.position = point;
        if (lookForward)
        {
            Vector3 direction = spline.GetDirection(t);
            transform.LookAt(point + direction, Vec.up);
            if (onA) transform.LookAt(point - direction, Vec.up);
        }
    }

    /// <summary>One step of progress under the walker's end rules.</summary>
    private void Advance(float basePosition)
    {
        railManager r = rail!;
        float step = Time.deltaTime * r.trainSpeed / duration;
        float p = r.trainAutomatic ? (goingForward ? progress + step : progress - step) : basePosition + offsetWagon;
        progress = RailTables.ApplyEndRules(p, (int)mode, ref goingForward);
    }
}
