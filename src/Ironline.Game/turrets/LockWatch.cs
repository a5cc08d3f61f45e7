using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using Ironline.Game.Platform;

namespace Ironline.Game.Turrets;

/// <summary>
/// Watches the turret's lock on a ground enemy, each physics tick: shows on the target's lock ring (<see cref="TargetRing"/>)
/// when the lock is blocked, and keeps the score of the locks in the run state (<see cref="RunState.LockTime"/>: the
/// "lockSeconds" and "lockSecondsUnhurt" of the state dump). Sits on the weapon model beside the fire control.
/// </summary>
/// <remarks>
/// <para>A lock is blocked while the turret has come round onto its target (within <see cref="aimedDegrees"/>) and yet
/// holds fire because its line of fire meets something else first or does not reach the target (the watch ray decides,
/// see <see cref="turrentDetectEnemyScript"/>), for at least <see cref="blockedAfter"/> seconds on end: long enough that
/// a shot grazing past a wreck does not flicker the ring.</para>
/// <para>While blocked, <see cref="blockedTag"/> (a HUD element) stands over the target on the screen, so the blocked
/// look reads at any distance, even when the ring on the ground is hidden behind what blocks it.</para>
/// <para>The score: every tick locked on a live tank adds to the locked time; once the lock is older than the grace and
/// the target has taken no damage for <see cref="unhurtWindow"/>, a tick not shown as blocked also adds to the unhurt
/// time.</para>
/// </remarks>
public class LockWatch : Behaviour
{
    /// <summary>The fire control whose lock is watched (found on this object when unset).</summary>
    public F3DPlayerTurretController fireControl = null!;
    /// <summary>
    /// Seconds without damage after which a locked target counts as unhurt: the grace, or for a weapon that hits in
    /// pulses further apart (a laser's 2.7 s), a little more than its pulse period, so a lock that lands every pulse
    /// never counts as unhurt between them.
    /// </summary>
    public float unhurtWindow = Grace;

    /// <summary>Seconds at the start of each lock, and without damage to the target, before a lock counts as unhurt.</summary>
    public const float Grace = 2f;
    /// <summary>How close, in degrees on each axis, the turret must be to its target's bearing for a hold to count as blocked.</summary>
    public float aimedDegrees = 3f;
    /// <summary>Seconds a hold must last, aimed, before the ring shows the lock as blocked.</summary>
    public float blockedAfter = 0.2f;
    /// <summary>A HUD element shown over the target while the lock is blocked; optional.</summary>
    public RectTransform? blockedTag;
    /// <summary>Metres above the target's origin that <see cref="blockedTag"/> stands over.</summary>
    public float tagHeight = 20f;

    private RunState _run = null!;
    private TurretAim? _aim;
    private GameObject? _target;
    private visibleInCamera? _hitPoints;
    private TargetRing? _ring;
    private float _lockAge, _sinceHurt, _lastHealth, _held;
    private bool _blocked;

    /// <summary>True while the lock is shown as blocked.</summary>
    public bool blocked => _blocked;

    protected override void Awake()
    {
        fireControl ??= GetComponent<F3DPlayerTurretController>()!;
        _aim = fireControl.turret;
        _run = RunState.Of(this);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        var target = fireControl.isLocked ? fireControl.lockedTarget : null;
        if (!ReferenceEquals(target, _target)) Follow(target);
        if (_hitPoints == null || _hitPoints.deathCheck)
        {
            ShowBlocked(false);
            return;
        }
        _lockAge += dt;
        _sinceHurt += dt;
        if (_hitPoints.health < _lastHealth) _sinceHurt = 0f;
        _lastHealth = _hitPoints.health;

        bool holding = fireControl.isHolding && (_aim == null || _aim.IsAimed(aimedDegrees));
        _held = holding ? _held + dt : 0f;
        ShowBlocked(_held >= blockedAfter);

        _run.LockTime(dt, _blocked, _lockAge > Grace && _sinceHurt > unhurtWindow);
    }

    protected override void OnDisable() => Follow(null);

    protected override void LateUpdate()
    {
        if (blockedTag == null) return;
        var cam = Cameras.main;
        bool shown = _blocked && _target != null && cam != null;
        if (shown)
        {
            var p = cam!.WorldToScreenPoint(_target!.transform.position + new Vector3(0f, tagHeight, 0f));
            shown = p.Z > 0f;
            blockedTag.position = new Vector3(p.X, p.Y, 0f);
        }
        if (blockedTag.gameObject.activeSelf != shown) blockedTag.gameObject.SetActive(shown);
    }

    /// <summary>A new lock (or none): the old target's ring goes back to plain, the new one's clocks start.</summary>
    private void Follow(GameObject? target)
    {
        ShowBlocked(false);
        _target = target;
        _hitPoints = target != null ? target.GetComponent<visibleInCamera>() : null;
        _ring = _hitPoints != null && _hitPoints.Boundry != null ? _hitPoints.Boundry.GetComponent<TargetRing>() : null;
        _lockAge = _sinceHurt = _held = 0f;
        _lastHealth = _hitPoints != null ? _hitPoints.health : 0f;
    }

    private void ShowBlocked(bool value)
    {
        if (_blocked == value) return;
        _blocked = value;
        if (_ring != null) _ring.SetBlocked(value);
    }
}
