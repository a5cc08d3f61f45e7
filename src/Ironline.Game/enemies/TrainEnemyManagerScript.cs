using Ironline.Engine.Core;

namespace Ironline.Game.Enemies;

/// <summary>Placeholder of the flyer wave manager holding the live list of ground enemies in view; the full behaviour arrives with the enemies subsystem.</summary>
public class TrainEnemyManagerScript : Behaviour
{
    public List<GameObject> EnemiesList = new();
}
