using Ironline.Engine.Core;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using Ironline.Game.Platform;

namespace Ironline.Game.Turrets;

/// <summary>
/// Fire control of the player turret, on the weapon model next to the kit's fire-effect controller and aiming component.
/// It holds the lock on one target and keeps the aiming component on it, starts and stops the fire effect through a
/// small firing state machine (1 initial, 2 firing, 3 stopped), paces a laser weapon's pulses, and lets go of a target
/// once its hit points report it dead.
/// <para>Each physics tick, while locked: the aim point follows the target; once a second of physics time the death
/// check looks at the target's <see cref="visibleInCamera"/> and releases the lock when it is dead, or when the target
/// is gone (destroyed before the check saw it dead); a target without hit points stays locked until the next tap on an
/// enemy. A laser weapon (<c>TurretType</c> 1 on its fire effect) then counts down its pulse timer: the first pulse comes
/// about 1 s after the lock, then one every 2.7 s while the lock holds; the countdown also runs on the tick that
/// released the lock. Other weapons fire continuously from <see cref="StartFire"/> to <see cref="EndFire"/>.</para>
/// <para>While locked, aim points from taps and drags (<see cref="CheckForTurn"/>) are ignored.</para>
/// <para>Holding fire (<see cref="HoldFire"/>, from the watch ray while the line of fire is not on the locked target):
/// other weapons stop as at <see cref="EndFire"/>; a laser holds its next pulse until the line is clear and, unlike at
/// <see cref="EndFire"/>, keeps its lock. The next <see cref="StartFire"/> ends the hold.</para>
/// </summary>
public class F3DPlayerTurretController : Behaviour, IPlayerDamageSource
{
    // Laser armed: a laser lock has started its pulse timer.
    private bool check;
    private bool TargetLock;
    private GameObject? LockedTargetObject;
    /// <summary>The aiming component that receives the target point (found on this object when unset).</summary>
    public TurretAim turret = null!;
    /// <summary>The fire effect started and stopped (found on this object when unset); its turret type is read at creation.</summary>
    public FireEffectController fxController = null!;
    // 1 for a laser weapon, otherwise 0.
    private int TurretType;
    private float deathTimer = 1f;
    private float lazerTimerr = 2.7f;
    /// <summary>Damage of each of this turret's projectile shots; the fire-effect controller reads it at its creation.</summary>
    public float PlayerDamage;
    private int shootState = 1;
    [NonSerialized] private RunState? _run;
    // Fire held while the line of fire is not on the locked target.
    private bool _holding;

    /// <summary>Writes the lock as it now stands into the run state.</summary>
    private void PublishLock() => (_run ??= RunState.Of(this)).SetLock(TargetLock, LockedTargetObject);

    /// <summary>True while a target is locked.</summary>
    public bool isLocked => TargetLock;

    /// <summary>The locked target; null when unlocked or when the locked target has been destroyed.</summary>
    public GameObject? lockedTarget => LockedTargetObject != null ? LockedTargetObject : null;

    /// <summary>The firing state: 1 initial, 2 firing, 3 stopped.</summary>
    public int firingState => shootState;

    /// <summary>True for a laser weapon.</summary>
    public bool isLaser => TurretType == 1;

    /// <summary>True while fire is held (see the class notes).</summary>
    public bool isHolding => _holding;

    protected override void Awake()
    {
        turret ??= GetComponent<TurretAim>()!;
        fxController ??= GetComponent<FireEffectController>()!;
        if (fxController.TurretType == 1) TurretType = 1;
        else ShootingStateMachine(false);
    }

    /// <summary>The damage every shot of this turret carries.</summary>
    public float GetPlayerDamage() => PlayerDamage;

    /// <summary>Locks onto <paramref name="lockTarget"/> (switching from any other) and starts fire.</summary>
    public void LockToTarget(GameObject lockTarget)
    {
        LockedTargetObject = lockTarget;
        TargetLock = true;
        StartFire();
        PublishLock();
    }

    /// <summary>
    /// Swings the unlocked turret toward <paramref name="cube"/> and ends fire (a laser also disarms); ignored while
    /// locked.
    /// </summary>
    public void CheckForTurn(System.Numerics.Vector3 cube)
    {
        if (TargetLock) return;
        turret.SetTargetPoint(cube);
        check = false;
        TargetLock = false;
        EndFire();
        PublishLock();
    }

    /// <summary>Other weapons: fire on. A laser arms its pulse timer (first pulse 1 s on) unless it is armed already.</summary>
    public void StartFire()
    {
        _holding = false;
        if (TurretType != 1)
        {
            ShootingStateMachine(true);
            return;
        }
        if (check) return;
        lazerTimerr = 1f;
        check = true;
    }

    /// <summary>
    /// Holds fire while something other than the locked target is in the line of fire: other weapons stop firing; a
    /// laser keeps its lock and its pulse timer but fires no pulse until the hold ends.
    /// </summary>
    public void HoldFire()
    {
        _holding = true;
        if (TurretType != 1) ShootingStateMachine(false);
    }

    /// <summary>Other weapons: fire off, the lock stays. A laser stops, disarms and lets go of its target.</summary>
    public void EndFire()
    {
        _holding = false;
        if (TurretType != 1)
        {
            ShootingStateMachine(false);
            return;
        }
        fxController.StopFiring();
        check = false;
        TargetLock = false;
        PublishLock();
    }

    /// <summary>Moves the firing state: true starts fire from states 1 and 3, false stops it from states 1 and 2.</summary>
    public void ShootingStateMachine(bool shootCheck)
    {
        switch (shootState)
        {
            case 1:
                if (shootCheck) fxController.StartFiring();
                else fxController.StopFiring();
                shootState = shootCheck ? 2 : 3;
                break;
            case 2:
                if (shootCheck) return;
                fxController.StopFiring();
                shootState = 3;
                break;
            case 3:
                if (!shootCheck) return;
                fxController.StartFiring();
                shootState = 2;
                break;
        }
    }

    protected override void FixedUpdate()
    {
        if (!TargetLock) return;
        bool present = LockedTargetObject != null;
        // The aiming component follows the body (and leads it for slow shots).
        if (present) turret.FollowPoint(LockedTargetObject!.transform.position);

        if (deathTimer > 0f) deathTimer -= Time.deltaTime;
        else
        {
            // A target destroyed before this check saw it dead is let go as a dead one is.
            if (!present || IsDead(LockedTargetObject!))
            {
                TargetLock = false;
                LockedTargetObject = null;
                EndFire();
                PublishLock();
            }
            deathTimer = 1f;
        }

        if (TurretType != 1) return;
        if (lazerTimerr > 0f) lazerTimerr -= Time.deltaTime;
        // A held pulse leaves as soon as the line of fire is clear again.
        else if (!_holding)
        {
            lazerTimerr = 2.7f;
            fxController.StartFiring();
        }
    }

    private static bool IsDead(GameObject target)
    {
        var hitPoints = target.GetComponent<visibleInCamera>();
        return hitPoints != null && hitPoints.GetDeathCheck();
    }
}
