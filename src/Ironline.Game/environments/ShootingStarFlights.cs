using System.Collections;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Environments;

/// <summary>
/// The shooting stars of one launcher: picks a spawn point and a target point of different indices, clones the star
/// there and flies it on routines of the launcher, 1 % of the remaining way per step, until it is within 15 of the
/// target; it is destroyed 3 s later. Stars still alive when the launcher's object is deactivated (their routines stop
/// with it) are destroyed through <see cref="DestroyLeftovers"/>, so none stays frozen in the sky.
/// </summary>
internal sealed class ShootingStarFlights
{
    public const float StepFraction = 0.01f;
    public const float ArrivalDistance = 15f;

    private static readonly WaitForSeconds DeathWait = new(3f);
    private readonly Behaviour _owner;
    private readonly List<GameObject> _live = new();

    public ShootingStarFlights(Behaviour owner) { _owner = owner; }

    /// <summary>
    /// The launch timer of every launcher, one tick of it: below <paramref name="spawnAfter"/>, <paramref name="timer"/>
    /// counts <paramref name="deltaTime"/> on and no star is due; once it has reached it a star is due, and the launcher
    /// restarts the timer its own way before launching.
    /// </summary>
    public static bool Due(ref float timer, float spawnAfter, float deltaTime)
    {
        if (timer < spawnAfter)
        {
            timer += deltaTime;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Clones <paramref name="star"/> at a random spawn point with no rotation and starts its flight to a target point
    /// whose index differs from the spawn point's; <paramref name="targetIndex"/> tells which. Needs two target points
    /// at least (with one, the redraw never ends when the spawn index is 0).
    /// </summary>
    public GameObject Launch(GameObject star, Transform[] spawnPoints, Transform[] targetPoints, out int targetIndex)
    {
        int a = _owner.Random.Range(0, spawnPoints.Length);
        int b;
        do b = _owner.Random.Range(0, targetPoints.Length); while (b == a);
        var clone = _owner.Instantiate(star, spawnPoints[a].position, Quat.identity);
        _live.Add(clone);
        _owner.StartCoroutine(ShootStarToTarget(clone, targetPoints[b]));
        targetIndex = b;
        return clone;
    }

    /// <summary>
    /// Each step waits one delta time, then moves the star's local position 1 % toward the target's local position while
    /// they are 15 or more apart; closer, the star's death follows.
    /// </summary>
    public IEnumerator ShootStarToTarget(GameObject star, Transform target)
    {
        // PERF: one wait object per flight, replaced only when the delta time changes.
        WaitForSeconds? wait = null;
        while (true)
        {
            float dt = _owner.Time.deltaTime;
            if (wait is null || wait.seconds != dt) wait = new WaitForSeconds(dt);
            yield return wait;
            if (star == null) { _live.Remove(star!); yield break; }
            var to = target.localPosition;
            if (System.Numerics.Vector3.Distance(star.transform.localPosition, to) < ArrivalDistance) break;
            star.transform.localPosition = Vec.Lerp(star.transform.localPosition, to, StepFraction);
        }
        yield return ShootStarDeath(star);
    }

    /// <summary>Waits 3 s, then destroys the star.</summary>
    public IEnumerator ShootStarDeath(GameObject star)
    {
        yield return DeathWait;
        _live.Remove(star);
        _owner.Destroy(star);
    }

    /// <summary>Destroys the stars whose flight or death was cut short; call when the launcher's object is deactivated.</summary>
    public void DestroyLeftovers()
    {
        for (int i = 0; i < _live.Count; i++) _owner.Destroy(_live[i]);
        _live.Clear();
    }
}
