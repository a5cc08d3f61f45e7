using Ironline.Engine.Core;

namespace Ironline.Game.Enemies;

/// <summary>
/// Placeholder of a ground enemy's hit points: only the death flag that turrets read. The full behaviour (hits, health
/// bar, death, coins, view tracking) arrives with the enemies subsystem.
/// </summary>
public class visibleInCamera : Behaviour
{
    /// <summary>True once the enemy is dead.</summary>
    public bool deathCheck;

    public bool GetDeathCheck() => deathCheck;
}
