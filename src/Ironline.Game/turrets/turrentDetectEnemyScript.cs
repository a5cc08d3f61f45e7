using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using Ironline.Game.Platform;

namespace Ironline.Game.Turrets;

/// <summary>
/// The watch ray along the turret's line of fire (this object's forward axis), <see cref="dist"/> long, run on every
/// physics tick and again after the frame ticks. When the first shape it strikes is tagged "Enemy" it starts the fire
/// of <see cref="shootObject"/>'s fire control, when it is anything else it ends it, and with nothing within reach it
/// leaves the fire as it is. A ground enemy that is already dead (a wreck) counts as anything else. Triggers are passed
/// through (the scene's query setting).
/// <para>While the fire control is locked on a target with hit points, the ray answers for that target alone: it
/// starts fire when the first shape it strikes belongs to the target, or, while the turret leads a moving target (see
/// <see cref="TurretAim"/>), when it strikes nothing before the point where the shots meet the target; otherwise (the
/// ground while the turret swings round, the train's own cars, another tank, a wreck, an aircraft, or a target out of
/// reach) it holds fire (<see cref="F3DPlayerTurretController.HoldFire"/>), so no shot is spent on anything but the
/// target and a laser keeps its lock.</para>
/// </summary>
public class turrentDetectEnemyScript : Behaviour
{
    /// <summary>The weapon model carrying the turret's fire control.</summary>
    public GameObject shootObject = null!;
    /// <summary>Length of the watch ray, in world units.</summary>
    public float dist = 100f;

    private F3DPlayerTurretController? _fireControl;
    private TurretAim? _aim;
    // The locked target last looked at and its hit points (none for a target without them), cached across ticks.
    private GameObject? _target;
    private visibleInCamera? _targetHitPoints;

    protected override void Awake()
    {
        _fireControl = shootObject != null ? shootObject.GetComponent<F3DPlayerTurretController>() : null;
        _aim = _fireControl != null ? _fireControl.turret : null;
        if (_fireControl == null) Log.Warning("turrentDetectEnemyScript on '" + name + "' has no fire control to start; it watches for nothing");
    }

    protected override void FixedUpdate() => Watch();

    protected override void LateUpdate() => Watch();

    private void Watch()
    {
        if (_fireControl == null) return;
        var t = transform;
        bool struck = Physics.Raycast(t.position, t.forward, out RaycastHit hit, dist);
        var target = _fireControl.isLocked ? _fireControl.lockedTarget : null;
        if (!ReferenceEquals(target, _target))
        {
            _target = target;
            _targetHitPoints = target != null ? target.GetComponent<visibleInCamera>() : null;
        }
        if (target != null && _targetHitPoints != null && !_targetHitPoints.deathCheck)
        {
            var body = struck ? hit.collider!.attachedRigidbody : null;
            if ((body != null && body.gameObject == target) || ClearToMeetingPoint(struck, hit.distance)) _fireControl.StartFire();
            else _fireControl.HoldFire();
            return;
        }
        if (!struck) return;
        if (IsLiveEnemy(hit.collider!)) _fireControl.StartFire();
        else _fireControl.EndFire();
    }

    /// <summary>While leading a moving target: the turret is on its lead and nothing stands before the meeting point.</summary>
    private bool ClearToMeetingPoint(bool struck, float struckAt)
    {
        if (_aim == null || !_aim.leading || !_aim.IsAimed(LeadAimedDegrees)) return false;
        float meet = Vector3.Distance(transform.position, _aim.aimPoint);
        return meet <= dist && (!struck || struckAt >= meet);
    }

    // How near the lead the turret must point for a shot to meet a moving target.
    private const float LeadAimedDegrees = 1.5f;

    private static bool IsLiveEnemy(Collider struck)
    {
        if (!struck.CompareTag(TagNames.Enemy)) return false;
        var body = struck.attachedRigidbody;
        var hitPoints = body != null ? body.GetComponent<visibleInCamera>() : null;
        return hitPoints == null || !hitPoints.deathCheck;
    }
}
