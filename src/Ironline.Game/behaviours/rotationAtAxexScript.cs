using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Game.Behaviours;

/// <summary>
/// Adds (<see cref="x"/>, <see cref="y"/>, <see cref="z"/>) degrees per second to its object's Euler angles, read
/// back from the rotation each frame. Frame tick.
/// </summary>
/// <remarks>Because the angles are read back, a pitch spin (<see cref="x"/>) stalls where the pitch reaches ±90; spin
/// about y or z for a steady turn.</remarks>
public class rotationAtAxexScript : Behaviour
{
    public float x;
    public float y;
    public float z;

    protected override void Update() =>
        transform.eulerAngles += new Vector3(x, y, z) * Time.deltaTime;
}
