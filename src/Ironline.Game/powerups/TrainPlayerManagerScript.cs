using Ironline.Engine.Core;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Powerups;

namespace Ironline.Game.Powerups;

/// <summary>
/// Entry point for the gameplay HUD's buttons (turret selection, power-ups, jump to the start scene) and for the power-up
/// manager's queries; forwards to the level manager and the power-up manager.
/// </summary>
public class TrainPlayerManagerScript : Behaviour
{
    public TrainLevelManagerScript LMS = null!;
    // The last index given to TurretActivated; nothing reads it.
    internal int turretIndex;
    public powerUpsManagerScript PUMS = null!;

    public void TurretActivated(int index)
    {
        turretIndex = index;
        LMS.cameraUpdateSelectedTurret(index);
    }

    /// <summary>Loads the start scene at the end of this frame, with no loading panel.</summary>
    public void mainMenuJump() => SceneManager.LoadScene(0);

    /// <summary>The wave manager's own list of ground enemies in view (live, not a copy), as the run state holds it.</summary>
    public List<GameObject> EnemyInViewOfCamera() => RunState.Of(this).enemiesInView;

    public GameObject GetPowerUpLaunchPoint() => LMS.powerUpSpawnPoint;

    public void lighthingPowerUpLaunched() => PUMS.LaunchLighteningGroup();
    public void lighthingPowerUpLaunchedSingle() => PUMS.LaunchLighteningGroupSingle();
    public void MissileMultiLaunchAttack() => PUMS.LaunchMissileGroupMulti();
    public void BlastMissileLaunch() => PUMS.blastPowerUpLaunched();
}
