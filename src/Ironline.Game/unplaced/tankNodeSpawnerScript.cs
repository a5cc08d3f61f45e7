using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Game.Enemies;
using Ironline.Game.Model;

namespace Ironline.Game.Unplaced;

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
        if (!other.CompareTag(TagNames.EnemySpawner)) return;
        other.GetComponent<TankSpawnPointNode>()?.SpawnTank();
    }
}
