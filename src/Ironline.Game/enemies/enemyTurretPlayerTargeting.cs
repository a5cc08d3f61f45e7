using Ironline.Engine.Core;

namespace Ironline.Game.Enemies;

/// <summary>
/// The gunner on a flyer's or a tank's gun: its owner names the target (<see cref="SetUp"/>) and switches the fire
/// wanted on and off. First pause 8 or 9 s from creation, then 2 s bursts with 2 s pauses between them.
/// </summary>
public class enemyTurretPlayerTargeting : EnemyGunner
{
    private GameObject? player;

    protected override GameObject? Target => player;

    /// <summary>Names the target; the owner calls it before the gunner's first frame tick.</summary>
    public void SetUp(GameObject target) => player = target;

    protected override (int min, int max) FirstPause()
    {
        int first = Random.Range(8, 10);
        return (first, first);
    }

    protected override (int min, int max) LaterPause => (2, 3);
    protected override (int min, int max) Burst => (2, 3);
}
