using Ironline.Engine.Core;

namespace Ironline.Game.Powerups;

/// <summary>Placeholder of the power-up launcher with the four launch operations the HUD buttons reach; the full behaviour arrives with the power-ups subsystem.</summary>
public class powerUpsManagerScript : Behaviour
{
    public void LaunchLighteningGroup() { }
    public void LaunchLighteningGroupSingle() { }
    public void LaunchMissileGroupMulti() { }
    public void blastPowerUpLaunched() { }
}
