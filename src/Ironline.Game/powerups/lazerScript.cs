using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Powerups;

/// <summary>
/// A laser line, each frame tick, from this object along its forward axis to the first shape a ray of unlimited length
/// strikes, or 5000 units ahead when nothing is struck. Draws with the two-point line renderer on the same object.
/// </summary>
public class lazerScript : Behaviour
{
    private LineRenderer lr = null!;

    protected override void Awake() => lr = Need<LineRenderer>();

    protected override void Update()
    {
        var t = transform;
        var from = t.position;
        var forward = t.forward;
        lr.SetPosition(0, from);
        if (Physics.Raycast(from, forward, out RaycastHit hit)) lr.SetPosition(1, hit.point);
        else lr.SetPosition(1, from + forward * 5000f);
    }
}
