using System.Globalization;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Storage;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Menus;

/// <summary>
/// The player's music and effect volumes, 0..100, saved as "musicVolume" and "effectsVolume" beside the sound switch
/// (a missing key means 100, a stored value outside 0..100 is held to it). They scale the engine's music and effects
/// channels, on top of what the sound switch ("volume", "volumeShooting") and each source set, so the switch keeps
/// its meaning: off is silent whatever the volumes. In the gameplay scene <see cref="EffectSoundSwitch"/> closes the
/// effects channel when the switch is off, so every effect there (guns, explosions, power-ups, the train) is silent,
/// not only the sources that read the switch themselves.
/// </summary>
public static class SoundLevels
{
    public const int Full = 100;

    public static int Music(SettingsStore settings) => Read(settings, SettingKeys.MusicVolume);
    public static int Effects(SettingsStore settings) => Read(settings, SettingKeys.EffectsVolume);

    private static int Read(SettingsStore settings, string key) =>
        settings.HasKey(key) ? Math.Clamp(settings.GetInt(key), 0, Full) : Full;

    /// <summary>Sets both channels from the saved volumes (at start; the channels keep them across scenes).</summary>
    public static void Apply(EngineHost host)
    {
        host.Audio.SetChannelVolume(AudioChannel.Music, Music(host.Settings) / (float)Full);
        ApplyEffects(host);
    }

    /// <summary>Opens or closes the effects channel without touching the saved effect volume.</summary>
    public static void SwitchEffects(EngineHost host, bool on)
    {
        host.Services.GetOrAdd<EffectsGate>().closed = !on;
        ApplyEffects(host);
    }

    private static void ApplyEffects(EngineHost host)
    {
        bool closed = host.Services.Get<EffectsGate>()?.closed ?? false;
        host.Audio.SetChannelVolume(AudioChannel.Effects, closed ? 0f : Effects(host.Settings) / (float)Full);
    }

    private sealed class EffectsGate { public bool closed; }

    /// <summary>Saves and applies the music volume (held to 0..100).</summary>
    public static void SetMusic(EngineHost host, int volume) => Set(host, SettingKeys.MusicVolume, AudioChannel.Music, volume);

    /// <summary>Saves and applies the effect volume (held to 0..100).</summary>
    public static void SetEffects(EngineHost host, int volume) => Set(host, SettingKeys.EffectsVolume, AudioChannel.Effects, volume);

    private static void Set(EngineHost host, string key, AudioChannel channel, int volume)
    {
        volume = Math.Clamp(volume, 0, Full);
        host.Settings.SetInt(key, volume);
        if (channel == AudioChannel.Effects) ApplyEffects(host);
        else host.Audio.SetChannelVolume(channel, volume / (float)Full);
    }
}

/// <summary>
/// Sits in the gameplay scene: at creation it closes the effects channel unless "volumeShooting" is 1 (the sound
/// switch on), and opens it again when the scene goes, so the menu's own sounds are not caught by it.
/// </summary>
public class EffectSoundSwitch : Behaviour
{
    protected override void Awake() => SoundLevels.SwitchEffects(host, Settings.GetInt(SettingKeys.VolumeShooting) == 1);
    protected override void OnDestroy() => SoundLevels.SwitchEffects(host, true);
}

/// <summary>
/// The sound dialog's two volume sliders (0..100 in whole steps) and their figures. At creation the sliders take the
/// saved volumes without reporting a change; scene data binds each slider's change to <see cref="musicChanged"/> and
/// <see cref="effectsChanged"/>, which save, apply at once and update the figure.
/// </summary>
public class SoundLevelSliders : Behaviour
{
    public Slider music = null!;
    public Slider effects = null!;
    public Text musicFigure = null!;
    public Text effectsFigure = null!;

    protected override void Awake()
    {
        Show(music, musicFigure, SoundLevels.Music(Settings));
        Show(effects, effectsFigure, SoundLevels.Effects(Settings));
    }

    public void musicChanged(float value)
    {
        SoundLevels.SetMusic(host, (int)MathF.Round(value));
        musicFigure.text = Figure(SoundLevels.Music(Settings));
    }

    public void effectsChanged(float value)
    {
        SoundLevels.SetEffects(host, (int)MathF.Round(value));
        effectsFigure.text = Figure(SoundLevels.Effects(Settings));
    }

    private static void Show(Slider slider, Text figure, int volume)
    {
        slider.SetValueWithoutNotify(volume);
        figure.text = Figure(volume);
    }

    private static string Figure(int volume) => volume.ToString(CultureInfo.InvariantCulture);
}
