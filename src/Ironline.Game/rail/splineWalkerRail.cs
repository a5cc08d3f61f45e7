using Ironline.Engine.Core;

namespace Ironline.Game.Rail;

/// <summary>
/// Moves a rail decor clone along its rail at constant speed: its progress (a fraction of the rail length) advances by
/// <c>railSpeed</c> / <see cref="duration"/> per second, or follows <c>railPosition</c> plus its own offset, and is
/// turned into a spline parameter through the rail's fixed table. Runs on the physics tick; never turns the object.
/// </summary>
/// <remarks>
/// The rail, table slot and offset come from the clone's name "template-rail-count-number" (offset number / count),
/// read in <c>Start</c> once the rail manager has named it. A name that does not fit, or a rail that is not there,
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

    protected override void Start()
    {
        splineObj = FindObjectsOfType<BezierSpline>();
        rail = FindObjectOfType<railManager>();

        string[] parts = name.Split('-');
        if (parts.Length < 4 || !RailTables.TryParseIndex(parts[2], out int count) ||
            !RailTables.TryParseIndex(parts[3], out int number) || count == 0)
            return;
        offsetCross = (float)number / count;

        for (int i = 0; i < splineObj.Length; i++)
            if (splineObj[i].name == parts[1]) spline = splineObj[i];
        if (parts[1] == "SPLINE_A") finalIndex = 0;
        else if (parts[1] == "SPLINE_B") finalIndex = 1;

        progress = offsetCross;
    }

    protected override void FixedUpdate()
    {
        // The tables exist once the rail manager has started.
        if (spline == null || rail == null || rail.splineFixed.Length <= finalIndex) return;
        Advance();
        float t = rail.Sample(rail.splineFixed[finalIndex], progress);
        transform.position = spline.GetPoint(t);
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
