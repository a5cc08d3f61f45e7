using Ironline.Engine.Core;
using Ironline.Game.Automation;
using Ironline.Game.Enemies;

namespace Ironline.Game.Turrets;

/// <summary>
/// Keeps the score of the turret's locks (see <see cref="LockCounters"/>): every physics tick with <see cref="fireControl"/>
/// locked on a live tank adds to the locked time, and, once the lock is older than the grace and the target has taken no
/// damage within the grace, to the unhurt time. Sits on the weapon model beside the fire control.
/// </summary>
public class LockWatch : Behaviour
{
    /// <summary>The fire control whose lock is watched (found on this object when unset).</summary>
    public F3DPlayerTurretController fireControl = null!;
    /// <summary>
    /// Seconds without damage after which a locked target counts as unhurt: the grace, or for a weapon that hits in
    /// pulses further apart (a laser's 2.7 s), a little more than its pulse period, so a lock that lands every pulse
    /// never counts as unhurt between them.
    /// </summary>
    public float unhurtWindow = LockCounters.Grace;

    private LockCounters _counters = null!;
    private GameObject? _target;
    private float _lockAge, _sinceHurt, _lastHealth;

    protected override void Awake()
    {
        fireControl ??= GetComponent<F3DPlayerTurretController>()!;
        _counters = LockCounters.Of(host);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        var target = fireControl.isLocked ? fireControl.lockedTarget : null;
        var hitPoints = target != null ? target.GetComponent<visibleInCamera>() : null;
        if (hitPoints == null || hitPoints.deathCheck)
        {
            _target = null;
            return;
        }
        if (target != _target)
        {
            _target = target;
            _lockAge = 0f;
            _sinceHurt = 0f;
            _lastHealth = hitPoints.health;
        }
        else
        {
            _lockAge += dt;
            _sinceHurt += dt;
        }
        if (hitPoints.health < _lastHealth) _sinceHurt = 0f;
        _lastHealth = hitPoints.health;

        _counters.lockSeconds += dt;
        if (_lockAge >= LockCounters.Grace && _sinceHurt >= unhurtWindow) _counters.lockSecondsUnhurt += dt;
    }
}
