using Ironline.Engine.Core;
using Ironline.Game.Model;
using Ironline.Game.Rail;

namespace Ironline.Game.Level;

/// <summary>
/// Gives every car the train's armour share: after the frame ticks, when the run state's armour has changed, its share
/// (in hundredths, rounded up, so armour that is not gone never reads empty) goes to every car's "health" through the
/// rail manager's damage call, so each car's bar shows what ARMOUR shows, and empties (and goes) with it at the end.
/// </summary>
public class CarArmourBars : Behaviour
{
    public railManager rail = null!;

    private int _written = -1;
    [NonSerialized] private RunState? _run;

    protected override void LateUpdate()
    {
        var run = _run ??= RunState.Of(this);
        if (run.armourMax <= 0f) return;
        int share = (int)MathF.Ceiling(Math.Clamp(run.armourShare, 0f, 1f) * 100f - 1e-3f);
        if (share == _written) return;
        _written = share;
        rail.Damage(share);
    }
}
