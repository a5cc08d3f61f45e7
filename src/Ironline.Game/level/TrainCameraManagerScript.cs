using Ironline.Engine.Core;
using Ironline.Game.Turrets;

namespace Ironline.Game.Level;

/// <summary>
/// Forwards the level manager's camera requests one-to-one to the touch-targeting component on the gameplay camera:
/// screen filters, the intro animation, the start of targeting and the selected turret.
/// </summary>
public class TrainCameraManagerScript : Behaviour
{
    /// <summary>Scene data may fill it; nothing reads it.</summary>
    public TrainLevelManagerScript? LMS;
    public cameraObjectDetection COD = null!;

    public void zeroHealthFilerStart() => COD.zeroHealthFilerStart();
    public void HalfHealthFilerStart() => COD.HalfHealthFilerStart();
    public void HealthFilerEnd() => COD.HealthFilerEnd();
    public void DeathCallFilterStart() => COD.DeathCallFilterStart();
    public void DeathCallFilterEnd() => COD.DeathCallFilterEnd();
    public void DamageCallFilterStart() => COD.DamageCallFilterStart();
    public void DamageCallFilterEnd() => COD.DamageCallFilterEnd();
    public void StartIntroAnim() => COD.StartIntroAnim();
    public void StartShooting() => COD.StartShooting();
    public void setTurretInAction(GameObject selectedTurret) => COD.SetCurrentTurretForTargeting(selectedTurret);
}
