using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Behaviours;

/// <summary>Spins its object about its own up axis at <see cref="speed"/> degrees per second, adding to whatever else
/// turns it. Frame tick.</summary>
public class rotationAlongAxes : Behaviour
{
    public float speed = 30f;

    protected override void Update() => transform.Rotate(Vec.up, speed * Time.deltaTime, Space.Self);
}
