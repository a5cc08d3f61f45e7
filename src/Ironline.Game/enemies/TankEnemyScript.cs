using System.Collections;
using Ironline.Engine.Core;
using Ironline.Engine.Navigation;
using Ironline.Game.Model;

namespace Ironline.Game.Enemies;

/// <summary>
/// A tank's drive: its navigation agent heads for the destination point the spawner gives it
/// (<see cref="SetTarget"/>), refreshed every 0.3 s from creation on, and its gunners (<see cref="ETPT"/>) aim at the
/// train. <see cref="DeathCall"/> stops it and removes it 15 s later. A tank whose destination is never set stays
/// where it was spawned. The agent on the same object is required.
/// </summary>
public class TankEnemyScript : Behaviour, IDeathCall
{
    /// <summary>Seconds between two refreshes of the agent's destination.</summary>
    public const float RefreshInterval = 0.3f;
    /// <summary>Seconds from a tank's death to its removal.</summary>
    public const float RemovalDelay = 15f;
    /// <summary>The agent's acceleration once a destination is given (world units per second squared).</summary>
    public const float DriveAcceleration = 60f;

    private static readonly WaitForSeconds Refresh = new(RefreshInterval);

    // Not used by the behaviour.
    internal Transform? Destination;
    private Transform? target;
    // Not used by the behaviour.
    internal Transform? tempTarget;
    private NavMeshAgent NMG = null!;
    /// <summary>The tank's gunners; a missile tank has none.</summary>
    public enemyTurretPlayerTargeting[] ETPT = [];

    internal NavMeshAgent agent => NMG;

    protected override void Awake()
    {
        NMG = Need<NavMeshAgent>();
        StartCoroutine(setDestination());
    }

    // PERF: one looping routine for the life of the tank rather than a fresh one every 0.3 s.
    private IEnumerator setDestination()
    {
        while (true)
        {
            yield return Refresh;
            if (target != null) NMG.destination = target.position;
        }
    }

    /// <summary>Every gunner aims at <paramref name="shootAt"/>'s object.</summary>
    public void SetTargetToShootAT(Transform shootAt)
    {
        for (int i = 0; i < ETPT.Length; i++) ETPT[i].SetUp(shootAt.gameObject);
    }

    /// <summary>
    /// Heads for <paramref name="destination"/> (from the next refresh on) at an acceleration of 60 and a speed drawn as
    /// an int in [70, 150).
    /// </summary>
    public void SetTarget(Transform destination)
    {
        target = destination;
        NMG.acceleration = DriveAcceleration;
        NMG.speed = Random.Range(70, 150);
    }

    /// <summary>
    /// Stops: no acceleration, no speed, the agent stopped, no gunner wants fire; the object is removed 15 s later.
    /// Reached from the hit points at either death and directly by the blast's message; each call schedules the removal.
    /// </summary>
    public void DeathCall()
    {
        NMG.acceleration = 0f;
        NMG.speed = 0f;
        NMG.isStopped = true;
        for (int i = 0; i < ETPT.Length; i++) ETPT[i].GetShootingState(false);
        Destroy(gameObject, RemovalDelay);
    }

    public Transform? GetTarget() => target;
}
