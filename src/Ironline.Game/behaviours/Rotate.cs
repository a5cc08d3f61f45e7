using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Game.Behaviours;

/// <summary>
/// Spins its object about the vertical axis at 100 degrees per second, keeping the pitch and roll it had at
/// creation. Frame tick; it drives the angles itself, so rotations given to the object by others are overwritten on
/// the next tick.
/// </summary>
public class Rotate : Behaviour
{
    private Vector3 angle;

    protected override void Awake() => angle = transform.eulerAngles;

    protected override void Update()
    {
        angle.Y += Time.deltaTime * 100f;
        // Kept within one turn so a long spin does not lose float precision.
        if (angle.Y >= 360f) angle.Y -= 360f;
        transform.eulerAngles = angle;
    }
}
