using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Game.Behaviours;

/// <summary>Moves its object by (<see cref="x"/>, <see cref="y"/>, <see cref="z"/>) world units per second. Frame
/// tick.</summary>
public class positionAlongAxexScript : Behaviour
{
    public float x;
    public float y;
    public float z;

    protected override void Update() => transform.position += new Vector3(x, y, z) * Time.deltaTime;
}
