using Ironline.Engine.Core;
using Ironline.Game.Platform;

namespace Ironline.Game.Powerups;

/// <summary>
/// A lightning emitter of the power-ups: each frame tick it turns its forward axis toward its target while the target
/// exists (once the target is gone it keeps its last orientation and fires straight ahead), and it starts and stops
/// the fire-effect controller on its own object, whose shots hit what lies in front of it.
/// </summary>
public class powerUpCubeScript : Behaviour
{
    public GameObject? TargetToShootAt;
    private FireEffectController fxController = null!;

    protected override void Awake() => fxController = GetComponent<FireEffectController>()!;

    protected override void Update()
    {
        if (TargetToShootAt != null) transform.LookAt(TargetToShootAt.transform.position);
    }

    public void SetTarget(GameObject? target) => TargetToShootAt = target;

    public void RemoveTarget() => TargetToShootAt = null;

    public void ShootAtEnemy() => fxController.StartFiring();

    public void stopShootAtEnemy() => fxController.StopFiring();
}
