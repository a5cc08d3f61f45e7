using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Game.Model;

namespace Ironline.Game.Menus;

/// <summary>
/// Sets the effect-sound source on its object from the saved switch at creation: volume 0.8 when "volumeShooting" is 1,
/// else silent. It reads the switch only then, so a change of the sound setting reaches effects from the next scene on.
/// Needs an <see cref="AudioSource"/> on its object, added before it.
/// </summary>
public class VolumeAdjustmentScript : Behaviour
{
    protected override void Awake() =>
        GetComponent<AudioSource>()!.volume = Settings.GetInt(SettingKeys.VolumeShooting) == 1 ? 0.8f : 0f;
}
