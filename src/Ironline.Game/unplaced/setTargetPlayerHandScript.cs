using Ironline.Engine.Core;
using Ironline.Game.Enemies;

namespace Ironline.Game.Unplaced;

/// <summary>
/// A stand-alone gunner whose target comes from the scene data and which nobody steers: pauses of 3 or 4 s (the first
/// from creation), bursts of 2 or 3 s.
/// </summary>
public class setTargetPlayerHandScript : EnemyGunner
{
    /// <summary>The target, from the scene data.</summary>
    public GameObject? player;

    protected override GameObject? Target => player;

    /// <summary>Names the target.</summary>
    public void SetUp(GameObject target) => player = target;

    protected override (int min, int max) FirstPause() => (3, 5);
    protected override (int min, int max) LaterPause => (3, 5);
    protected override (int min, int max) Burst => (2, 4);
}
