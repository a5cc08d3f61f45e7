using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Game.Behaviours;

/// <summary>Turns its object about the world's vertical axis at <see cref="speed"/> degrees per second, clockwise seen
/// from above (its yaw falls). Frame tick.</summary>
public class camOrbit : Behaviour
{
    public float speed = 1f;

    protected override void Update() =>
        transform.eulerAngles -= new Vector3(0f, Time.deltaTime * speed, 0f);
}
