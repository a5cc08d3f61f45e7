using Ironline.Engine.Core;

namespace Ironline.Game.Enemies;

/// <summary>
/// A node of the flyers' network: a point in the scene that says what a flyer does on arriving there
/// (<see cref="EnemyState"/>) and what it looks at while doing it (<see cref="target"/>). The node is also a
/// reservation: while <see cref="weight"/> is true a flyer has claimed it, and others that want it pick another node of
/// the same stage or wait. Plain data; it has no ticks.
/// </summary>
public class MoveNodeScript : Behaviour
{
    /// <summary>What a flyer does on arrival at a node.</summary>
    public enum Act
    {
        moveToSlow = 0,
        moveToFast = 1,
        idleLookAt = 2,
        LookAtShoot = 3,
        lookAtMove = 4,
        LookAtPlayerShoot = 5,
        shootWait = 6,
        Die = 7,
    }

    /// <summary>True while a flyer has claimed the node (scene data starts it false).</summary>
    public bool weight;
    /// <summary>What a flyer looks at while it performs this node's act; required on nodes whose act looks at it.</summary>
    public GameObject? target;
    /// <summary>The act performed on arrival.</summary>
    public Act EnemyState;

    public bool GetNodeWeight() => weight;

    public void setNodeWeight(bool value) => weight = value;

    public GameObject? GetTarget() => target;

    /// <summary>The act as its number 0 to 7; 0 (<see cref="Act.moveToSlow"/>) for a value outside the enumeration.</summary>
    public int getAct()
    {
        int act = (int)EnemyState;
        return act is >= 0 and <= 7 ? act : 0;
    }
}
