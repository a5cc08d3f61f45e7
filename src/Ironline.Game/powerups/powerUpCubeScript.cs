using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Game.Platform;

namespace Ironline.Game.Powerups;

/// <summary>
/// A lightning emitter of the power-ups: each frame tick it turns its forward axis toward its target while the target
/// exists (once the target is gone it keeps its last orientation and fires straight ahead), and it starts and stops
/// the fire-effect controller on its own object, whose shots hit what lies in front of it.
/// <para>It aims at the middle of the target's shape (<see cref="AimPoint"/>), not at its pivot: a tank's pivot lies on
/// the floor, where a bolt from another tank would run along the floor under every hull and strike nothing.</para>
/// </summary>
public class powerUpCubeScript : Behaviour
{
    public GameObject? TargetToShootAt;
    private FireEffectController fxController = null!;

    protected override void Awake() => fxController = Need<FireEffectController>();

    // The target whose shape was looked up last, and that shape (none: the target has no collider).
    private GameObject? _shapeOf;
    private Collider? _shape;

    protected override void Update()
    {
        var target = TargetToShootAt;
        if (target == null) return;
        // PERF: the shape is looked up once per target, not every frame.
        if (!ReferenceEquals(target, _shapeOf))
        {
            _shapeOf = target;
            _shape = target.GetComponent<Collider>();
        }
        transform.LookAt(AimPoint(target, _shape));
    }

    /// <summary>Where bolts at <paramref name="target"/> aim and where a chain hop leaves it: the middle of its shape, or its position without one.</summary>
    public static Vector3 AimPoint(GameObject target) => AimPoint(target, target.GetComponent<Collider>());

    private static Vector3 AimPoint(GameObject target, Collider? shape) =>
        shape != null && shape.enabled ? shape.bounds.center : target.transform.position;

    public void SetTarget(GameObject? target) => TargetToShootAt = target;

    public void RemoveTarget() => TargetToShootAt = null;

    public void ShootAtEnemy() => fxController.StartFiring();

    public void stopShootAtEnemy() => fxController.StopFiring();
}
