using Ironline.Engine.Core;
using Ironline.Game.Model;

namespace Ironline.Game.Rail;

/// <summary>
/// Moves a rail decor clone along its rail at constant speed: its progress (a fraction of the rail length) advances by
/// <c>railSpeed</c> / <see cref="duration"/> per second, or follows <c>railPosition</c> plus its own offset, and is
/// turned into a spline parameter through the rail's fixed table. Runs on the physics tick; never turns the object.
/// </summary>
/// <remarks>
/// The rail, table slot and offset come from the clone's name "template-rail-count-number" (offset number / count),
/// read in <c>Start</c> once the rail manager has named it; the walker then looks its rail's track up once (again on
/// later ticks until the rail manager has built its tracks). A name that does not fit, or a rail without a track,
/// leaves the walker still.
/// </remarks>
public class splineWalkerRail : Behaviour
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

    private BezierSpline? spline;
    private BezierSpline[] splineObj = [];
    private float duration = 5f;
    public float progress;
    public splineWalkerMode mode;
    private bool goingForward = true;
    public railManager? rail;
    private float offsetCross;
    private int finalIndex;
    private RailTrack? track;

    protected override void Start()
    {
        splineObj = FindObjectsOfType<BezierSpline>();
        rail = FindObjectOfType<railManager>();

        if (!CloneNames.TryReadItem(name, out ItemCloneName item)) return;
        offsetCross = item.offset;
        string railName = item.spline;

        for (int i = 0; i < splineObj.Length; i++)
            if (splineObj[i].name == railName) spline = splineObj[i];
        if (railName == ObjectNames.SplineA) finalIndex = 0;
        else if (railName == ObjectNames.SplineB) finalIndex = 1;

        progress = offsetCross;
        if (rail != null) track = rail.TrackAt(finalIndex);
    }

    protected override void FixedUpdate()
    {
        if (spline == null || rail == null) return;
        // The tracks exist once the rail manager has started; a walker whose spline is not its slot's rail stays still.
        track ??= rail.TrackAt(finalIndex);
        if (track == null || track.spline != spline) return;
        Advance();
        transform.position = track.PointAt(progress);
    }

    /// <summary>One step of progress under the walker's end rules.</summary>
    private void Advance()
    {
        railManager r = rail!;
        float step = Time.deltaTime * r.railSpeed / duration;
        float p = r.railAutomatic ? (goingForward ? progress + step : progress - step) : r.railPosition + offsetCross;
        progress = RailTables.ApplyEndRules(p, (int)mode, ref goingForward);
    }
}
