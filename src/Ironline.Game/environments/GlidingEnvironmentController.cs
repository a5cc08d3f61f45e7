using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Game.Environments;

/// <summary>
/// The start and exit that environments 1, 3, 4 and 6 share. <see cref="StartEnvironment"/> switches the particles on
/// and records where <see cref="parentObj"/> stands; <see cref="EndEnvironment"/> switches them off and begins the exit:
/// each physics tick the group glides a growing fraction of the way toward <see cref="moveTo"/> (the fraction grows by
/// a fixed step each growth period and is never reset, so each later exit leaves faster), and once it is within the
/// arrival distance it is put back where it started and the object deactivates itself.
/// </summary>
public abstract class GlidingEnvironmentController : Behaviour, IEnvironmentController
{
    private readonly float growthPeriod, growthStep, arrivalDistance;

    /// <summary>The environment's main group, glided away at the exit.</summary>
    public GameObject parentObj = null!;
    /// <summary>Objects whose particle systems are switched on and off.</summary>
    public GameObject[] EnvironmentParticles = [];
    /// <summary>Exit point the group glides toward.</summary>
    public GameObject moveTo = null!;
    /// <summary>True while the exit glide runs.</summary>
    protected bool EndCheck;
    protected Vector3 parentPreviousPosition;
    /// <summary>Set by the manager's set-up; not used further.</summary>
    protected EnvironmentManagerScript? EMS;
    /// <summary>Exit glide fraction per physics tick.</summary>
    protected float particlemoveSpeed;
    /// <summary>Seconds counted toward the next growth of the glide fraction.</summary>
    protected float timer2;

    protected GlidingEnvironmentController(float startSpeed, float period, float step, float arrival)
    {
        particlemoveSpeed = startSpeed;
        growthPeriod = period;
        growthStep = step;
        arrivalDistance = arrival;
    }

    internal bool leaving => EndCheck;
    internal float glideSpeed => particlemoveSpeed;
    internal EnvironmentManagerScript? manager => EMS;

    public void SetUpEnvironment(EnvironmentManagerScript ems) => EMS = ems;

    /// <summary>
    /// Particles on; records the group's position. Started again while its previous exit is still gliding (drawn twice
    /// in a row), the group is first put back and the exit dropped, so the environment runs in place and the restored
    /// position stays the original one.
    /// </summary>
    public void StartEnvironment()
    {
        if (EndCheck)
        {
            parentObj.transform.position = parentPreviousPosition;
            EndCheck = false;
        }
        EnvironmentEffects.SetEmission(EnvironmentParticles, true);
        parentPreviousPosition = parentObj.transform.position;
    }

    /// <summary>Particles off; the exit begins while walking them, so with no particle objects it never begins.</summary>
    public virtual void EndEnvironment()
    {
        if (EnvironmentEffects.SetEmission(EnvironmentParticles, false)) EndCheck = true;
    }

    /// <summary>One physics tick of the exit glide, while <see cref="EndCheck"/> is set.</summary>
    protected void GlideTick()
    {
        if (!EndCheck) return;
        if (!EnvironmentEffects.Glide(ref particlemoveSpeed, ref timer2, Time.deltaTime, growthPeriod, growthStep,
                parentObj.transform, moveTo.transform.position, arrivalDistance)) return;
        parentObj.transform.position = parentPreviousPosition;
        EndCheck = false;
        gameObject.SetActive(false);
    }
}
