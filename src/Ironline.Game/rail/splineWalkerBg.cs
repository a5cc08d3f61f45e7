using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Model;

namespace Ironline.Game.Rail;

/// <summary>
/// Moves a background item along its background spline by spline parameter (not by length): progress advances by
/// the item kind's speed / <see cref="duration"/> per second, or follows the rail manager's <c>railPosition</c> times
/// that speed plus its own offset. It writes x and z of its local position and keeps its local y; with
/// <see cref="lookForward"/> it turns about the vertical axis only. Frame tick.
/// </summary>
/// <remarks>
/// Spline, offset and kind come from the clone's name "template-spline-count-number", read in <c>Start</c>; the spline
/// is looked up among the objects tagged "Splines". The rail speed does not move these items. Going forward, progress
/// below 0 is not wrapped; going backward, progress above 1 is not.
/// </remarks>
public class splineWalkerBg : Behaviour
{
    /// <summary>What happens when progress passes an end.</summary>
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
    private GameObject[] splineObj = [];
    private float duration = 5f;
    public float progress;
    public bool lookForward;
    public splineWalkerMode mode;
    private bool goingForward = true;
    public railManager? rail;
    public BGManager? bgM;
    private float offsetCross;
    private float speedBg = 1f;

    protected override void Start()
    {
        splineObj = FindGameObjectsWithTag(TagNames.Splines);
        bgM = FindObjectOfType<BGManager>();
        rail = FindObjectOfType<railManager>();

        if (!CloneNames.TryReadItem(name, out ItemCloneName item)) return;
        offsetCross = item.offset;
        for (int i = 0; i < splineObj.Length; i++)
            if (splineObj[i].name == item.spline) spline = splineObj[i].GetComponent<BezierSpline>();
        progress = offsetCross;

        if (bgM != null)
            for (int j = 0; j < bgM.geoMesh.Length; j++)
            {
                GameObject? template = bgM.geoMesh[j].items;
                if (template != null && template.name == item.template) speedBg = bgM.geoMesh[j].speed;
            }
    }

    protected override void Update()
    {
        if (spline == null || rail == null) return;
        if (goingForward)
        {
            progress = rail.railAutomatic
                ? progress + Time.deltaTime * speedBg / duration
                : offsetCross + rail.railPosition * speedBg * (1f / duration);
            if (progress > 1f)
            {
                if (mode == splineWalkerMode.Loop) progress -= 1f;
                else if (mode == splineWalkerMode.Once) progress = 1f;
                else
                {
                    progress = 2f - progress;
                    goingForward = false;
                }
            }
        }
        else
        {
            progress = rail.railAutomatic
                ? progress - Time.deltaTime * speedBg / duration
                : offsetCross + rail.railPosition * speedBg * (1f / duration);
            if (progress < 0f)
            {
                progress = -progress;
                goingForward = true;
            }
        }

        Vector3 point = spline.GetPoint(progress);
        transform.localPosition = new Vector3(point.X, transform.localPosition.Y, point.Z);
        if (lookForward)
        {
            float yaw = Quat.ToEuler(Quat.LookRotation(spline.GetDirection(progress))).Y;
            transform.localRotation = Quat.Euler(0f, yaw, 0f);
        }
    }
}
