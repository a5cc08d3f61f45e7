using Ironline.Engine.Core;

namespace Ironline.Game.Turrets;

/// <summary>
/// Keeps the player turret at the world position of its mount point on the train, every frame tick. Only the position
/// is copied, never the rotation. Idle until a mount point is set; a mount point that is destroyed stops the following
/// and the turret stays where it was.
/// </summary>
public class turretMoveToPointScript : Behaviour
{
    public Transform? moveTarget;

    /// <summary>Sets the mount point to follow (the level manager passes child 0 of the player train).</summary>
    public void SetTargetTransform(Transform target) => moveTarget = target;

    /// <summary>The turret model under the mover: the object of child 0.</summary>
    public GameObject GetTurretReference() => transform.GetChild(0).gameObject;

    protected override void Update()
    {
        if (moveTarget != null) transform.position = moveTarget.position;
    }
}
