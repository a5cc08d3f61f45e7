using Ironline.Engine.Core;
using Ironline.Engine.Physics;

namespace Ironline.Game.Enemies;

/// <summary>
/// A trigger hook: logs every contact (debug level, "Spawwner collider == " and the other object's name) and, on
/// entering a trigger tagged "enemySpawner", calls that object's <see cref="TankSpawnPointNode.SpawnTank"/>, which
/// spawns nothing. Not placed in the game's scenes.
/// </summary>
public class tankNodeSpawnerScript : Behaviour
{
    protected override void OnCollisionEnter(Collision collision) =>
        Log.Debug("Spawwner collider == " + collision.gameObject.name);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("enemySpawner")) return;
        other.GetComponent<TankSpawnPointNode>()?.SpawnTank();
    }
}

/// <summary>Marks a tank spawn point (tag "enemySpawner"); it has no behaviour of its own.</summary>
public class TankSpawnPointNode : Behaviour
{
    /// <summary>Does nothing.</summary>
    public void SpawnTank() { }
}
