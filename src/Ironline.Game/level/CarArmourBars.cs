using Ironline.Engine.Core;
using Ironline.Game.Rail;

namespace Ironline.Game.Level;

/// <summary>
/// Gives every car the train's armour share: after the frame ticks, when the HUD's armour bar has changed, its fill
/// (in hundredths, rounded up, so a bar that is not empty never reads empty) goes to every car's "health" through the
/// rail manager's damage call, so each car's bar shows what ARMOUR shows, and empties (and goes) with it at the end.
/// </summary>
public class CarArmourBars : Behaviour
{
    public TrainColor train = null!;
    public railManager rail = null!;

    private int _written = -1;

    protected override void LateUpdate()
    {
        var image = train.healthImage;
        if (image == null) return;
        int share = (int)MathF.Ceiling(Math.Clamp(image.fillAmount, 0f, 1f) * 100f - 1e-3f);
        if (share == _written) return;
        _written = share;
        rail.Damage(share);
    }
}
