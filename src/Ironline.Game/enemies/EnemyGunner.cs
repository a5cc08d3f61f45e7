using System.Collections;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Platform;

namespace Ironline.Game.Enemies;

/// <summary>
/// What the two enemy gunners share: a gun model that keeps its muzzle points and itself turned toward a target and
/// switches the kit's enemy-turret controller on its object on and off in bursts. The variants differ only in where the
/// target comes from and in the lengths of their pauses and bursts.
/// <para>Bursts: from creation a chain waits a pause (an int of seconds in [<c>min</c>, <c>max</c>)), then, if firing is
/// wanted, fires for a burst and stops, and waits the next pause; a chain whose pause ends while firing is not wanted
/// ends there (a burst already running still stops after its own length). Every <see cref="StartFire"/> adds one more
/// chain beside those running. Chains stop with the object (deactivated or destroyed).</para>
/// <para>Aiming, each frame tick: every muzzle point looks at the target's local position taken as a world point (the
/// train stands under an unmoved, unturned parent, where the two are the same), then the gunner turns a tenth of the
/// way toward the target's world position.</para>
/// </summary>
public abstract class EnemyGunner : Behaviour
{
    /// <summary>The target, as the variant holds it (given by its owner, or from scene data).</summary>
    protected abstract GameObject? Target { get; }

    /// <summary>The kit's controller on this object, looked up at creation and on each <see cref="StartFire"/>.</summary>
    protected EnemyTurretController? EnemyAimingReference;

    /// <summary>Muzzle points turned toward the target every frame tick.</summary>
    public GameObject[] shootPoint = Array.Empty<GameObject>();

    // Firing wanted.
    private bool Shooting;
    // Bounds of the next pause, whole seconds: an int in [min, max), exactly min when they are equal.
    private int min, max;

    /// <summary>The first pause's bounds, drawn at creation (see the variants).</summary>
    protected abstract (int min, int max) FirstPause();

    /// <summary>The bounds every later pause takes at a burst start.</summary>
    protected abstract (int min, int max) LaterPause { get; }

    /// <summary>The bounds of a burst's length.</summary>
    protected abstract (int min, int max) Burst { get; }

    protected override void Awake()
    {
        EnemyAimingReference = GetComponent<EnemyTurretController>();
        if (EnemyAimingReference == null) Log.Warning(GetType().Name + " on '" + name + "' has no enemy-turret controller; it never fires");
        Shooting = true;
        (min, max) = FirstPause();
        StartCoroutine(Fire());
    }

    /// <summary>Wants fire again and starts one more burst chain (chains already running go on).</summary>
    public void StartFire()
    {
        EnemyAimingReference = GetComponent<EnemyTurretController>();
        Shooting = true;
        StartCoroutine(Fire());
    }

    /// <summary>Whether fire is wanted.</summary>
    public bool GetShootingState() => Shooting;

    /// <summary>Sets whether fire is wanted; false ends every chain at its next burst start.</summary>
    public void GetShootingState(bool state) => Shooting = state;

    // PERF: one routine per chain that loops, instead of a fresh routine per burst: steady bursts allocate nothing.
    private IEnumerator Fire()
    {
        while (true)
        {
            yield return Seconds(Random.Range(min, max));
            (min, max) = LaterPause;
            if (!Shooting) yield break;
            EnemyAimingReference?.StartFiring();
            var (bMin, bMax) = Burst;
            yield return Seconds(Random.Range(bMin, bMax));
            EnemyAimingReference?.StopFiring();
        }
    }

    protected override void Update()
    {
        var target = Target;
        if (target == null) return;
        var t = target.transform;
        Vector3 aimAt = t.localPosition;
        for (int i = 0; i < shootPoint.Length; i++)
            if (shootPoint[i] != null) shootPoint[i].transform.LookAt(aimAt);
        var dir = t.position - transform.position;
        if (dir.LengthSquared() > 1e-8f) transform.rotation = Quat.Slerp(transform.rotation, Quat.LookRotation(dir), 0.1f);
    }

    // Waits of whole seconds are immutable and shared by every gunner.
    private static WaitForSeconds Seconds(int s) => WholeSeconds.Of(s);
}
