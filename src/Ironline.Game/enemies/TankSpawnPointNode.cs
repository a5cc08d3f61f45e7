using Ironline.Engine.Core;

namespace Ironline.Game.Enemies;

/// <summary>Marks a tank spawn point (tag "enemySpawner"); it has no behaviour of its own.</summary>
public class TankSpawnPointNode : Behaviour
{
    /// <summary>Does nothing.</summary>
    public void SpawnTank() { }
}
