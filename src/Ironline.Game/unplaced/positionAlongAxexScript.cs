using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Behaviours;

namespace Ironline.Game.Unplaced;

/// <summary>Moves its object by (<see cref="x"/>, <see cref="y"/>, <see cref="z"/>) world units per second. Frame
/// tick.</summary>
public class positionAlongAxexScript : Behaviour
{
    public float x;
    public float y;
    public float z;

    protected override void Update() => transform.position += new Vector3(x, y, z) * Time.deltaTime;
}
