using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Environments;

/// <summary>
/// One butterfly of the meadow. At creation it draws its course: <see cref="midCheck"/> 1 (one in four) visits the via
/// point <see cref="mid"/> first, any other value flies straight to <see cref="target"/>. At the via point it sets the
/// animation integer "state" to 3 and holds until the animation raises <see cref="targetSet"/>, which sends it on to the
/// target, at the slow or the quick pace. Each physics tick it covers a fixed fraction of the remaining way; within 5
/// of the target it is destroyed.
/// </summary>
public class butterFlyAnimationScript : Behaviour
{
    public const float SlowFraction = 0.002f, QuickFraction = 0.005f;
    public const float MidArrival = 10f, TargetArrival = 5f;

    public Transform target = null!;
    public Transform mid = null!;
    /// <summary>Course stage: 1 toward the via point, 10 holding there, 11 quick to the target, else slow to the target.</summary>
    public int midCheck = 1;
    /// <summary>Its own animation controller, taken at creation; parameter "state".</summary>
    public Animator butterAnim = null!;

    protected override void Awake()
    {
        midCheck = Random.Range(0, 4);
        butterAnim = Need<Animator>();
    }

    /// <summary>Sets the via point and the target; called before the clone is activated.</summary>
    public void setTargets(Transform mid1, Transform target1)
    {
        mid = mid1;
        target = target1;
    }

    /// <summary>Animation event at the via point: on to the target, even odds between "state" 1 (slow) and 2 (quick).</summary>
    public void targetSet()
    {
        if (Random.Range(0, 2) == 0)
        {
            butterAnim.SetInteger("state", 1);
            midCheck = 3;
        }
        else
        {
            butterAnim.SetInteger("state", 2);
            midCheck = 11;
        }
    }

    protected override void FixedUpdate()
    {
        switch (midCheck)
        {
            case 1:
                transform.position = Vec.Lerp(transform.position, mid.position, SlowFraction);
                if (Vector3.Distance(transform.position, mid.position) < MidArrival)
                {
                    butterAnim.SetInteger("state", 3);
                    midCheck = 10;
                }
                break;
            case 10:
                break;
            default:
                transform.position = Vec.Lerp(transform.position, target.position, midCheck == 11 ? QuickFraction : SlowFraction);
                if (Vector3.Distance(transform.position, target.position) < TargetArrival) Destroy(gameObject);
                break;
        }
    }
}
