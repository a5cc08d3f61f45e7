using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Game.Model;

namespace Ironline.Game.Enemies;

/// <summary>
/// A trigger hook: logs every contact (error level, "Spawwner collider == " and the other object's name) and, on
/// entering a trigger tagged "enemySpawner", calls that object's <see cref="TankSpawnPointNode.SpawnTank"/>, which
/// spawns nothing. Not placed in the game's scenes.
/// </summary>
public class tankNodeSpawnerScript : Behaviour
{
    protected override void OnCollisionEnter(Collision collision) =>
        Log.Error("Spawwner collider == " + collision.gameObject.name);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(TagNames.EnemySpawner)) return;
        other.GetComponent<TankSpawnPointNode>()?.SpawnTank();
    }
}

/// <summary>Marks a tank spawn point (tag "enemySpawner"); it has no behaviour of its own.</summary>
public class TankSpawnPointNode : Behaviour
{
    /// <summary>Does nothing.</summary>
    public void SpawnTank() { }
}
