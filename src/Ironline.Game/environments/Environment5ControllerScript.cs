using System.Collections;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Environments;

/// <summary>
/// Environment 5, the cave. Each physics tick the cave glides 0.08 % of the way toward <see cref="CaveMoveToPoint"/>;
/// once it is within 330 the controller reports its end to the manager (once per run) and starts leaving: the cave
/// carries on a little faster while the group glides toward <see cref="moveTo"/>, and when the group is within 300 a
/// closing routine waits 1 s and runs <see cref="EndEnvironment"/>, which puts the cave and the group back and
/// deactivates the object. The end is reported only once, at the cave's arrival: a second report at the end of the
/// exit would cut short whichever environment the manager is running by then.
/// </summary>
public class Environment5ControllerScript : Behaviour, IEnvironmentController
{
    public const float ApproachFraction = 0.0008f, LeavingCaveFraction = 0.0011f, LeavingGroupFraction = 0.006f;
    public const float CaveArrival = 330f, GroupArrival = 300f;

    private static readonly WaitForSeconds ClosingWait = new(1f);

    /// <summary>The environment's main group, glided away at the exit.</summary>
    public GameObject parentObj = null!;
    /// <summary>Objects whose particle systems are switched on and off.</summary>
    public GameObject[] EnvironmentParticles = [];
    /// <summary>Exit point the group glides toward.</summary>
    public GameObject moveTo = null!;
    // True from the cave's arrival until the end of the exit.
    private bool EndCheck;
    /// <summary>The cave model that moves past the train.</summary>
    public GameObject CaveObj = null!;
    /// <summary>Point the cave glides toward.</summary>
    public GameObject CaveMoveToPoint = null!;
    private Vector3 parentPreviousPosition;
    private Vector3 CaveResetPoint;
    // True from the cave's arrival until the closing routine is started, so it starts once.
    private bool check;
    private EnvironmentManagerScript? EMS;
    private Coroutine? closing;

    internal bool leaving => EndCheck;
    internal EnvironmentManagerScript? manager => EMS;

    public void SetUpEnvironment(EnvironmentManagerScript ems) => EMS = ems;

    /// <summary>
    /// Records where the cave and the group stand and switches the particles on. Started again while its previous exit
    /// is still running (drawn twice in a row), that exit is dropped first (cave and group back, closing routine
    /// stopped), so the new run approaches from the start and its end report is not lost.
    /// </summary>
    public void StartEnvironment()
    {
        if (EndCheck)
        {
            if (closing is not null) StopCoroutine(closing);
            closing = null;
            check = false;
            EndCheck = false;
            CaveObj.transform.position = CaveResetPoint;
            parentObj.transform.position = parentPreviousPosition;
        }
        CaveResetPoint = CaveObj.transform.position;
        parentPreviousPosition = parentObj.transform.position;
        EnvironmentEffects.SetEmission(EnvironmentParticles, true);
    }

    /// <summary>The end of the exit: particles off, cave and group back where they started, object deactivated.</summary>
    public void EndEnvironment()
    {
        EnvironmentEffects.SetEmission(EnvironmentParticles, false);
        EndCheck = false;
        closing = null;
        CaveObj.transform.position = CaveResetPoint;
        parentObj.transform.position = parentPreviousPosition;
        gameObject.SetActive(false);
    }

    /// <summary>Reports the end to the manager. Nothing in the game calls it.</summary>
    public void SendMessageEnvironmentEnded() => EMS!.Environment5EndResponse();

    protected override void FixedUpdate()
    {
        var cave = CaveObj.transform;
        var caveTo = CaveMoveToPoint.transform.position;
        if (!EndCheck)
        {
            cave.position = Vec.Lerp(cave.position, caveTo, ApproachFraction);
            if (Vector3.Distance(cave.position, caveTo) < CaveArrival)
            {
                EndCheck = true;
                check = true;
                EMS!.Environment5EndResponse();
            }
            return;
        }
        cave.position = Vec.Lerp(cave.position, caveTo, LeavingCaveFraction);
        var group = parentObj.transform;
        var groupTo = moveTo.transform.position;
        group.position = Vec.Lerp(group.position, groupTo, LeavingGroupFraction);
        if (Vector3.Distance(group.position, groupTo) < GroupArrival && check)
        {
            check = false;
            closing = StartCoroutine(ShootStarToTarget());
        }
    }

    /// <summary>The closing routine: waits 1 s, then runs <see cref="EndEnvironment"/>.</summary>
    public IEnumerator ShootStarToTarget()
    {
        yield return ClosingWait;
        EndEnvironment();
    }
}
