/*
 * Checks how the saved sound settings reach the audio channels, the figures on the menu and the
 * click sounds of its buttons. Each test builds a host, puts settings in before the scenes are
 * registered and loaded, and runs a few frames before it looks at anything. The expected results
 * are then read from the host's audio, its settings and named scene objects. The stored volumes
 * are whole numbers from 0 to 100, while a channel's volume runs from 0 to 1.
 */
using Ironline.Engine.Audio;
using Ironline.Engine.Hosting;
using Ironline.Engine.UI;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Scenes;

namespace Ironline.Game.Tests.Menus;

public class SoundLevelTests
{
    /// <summary>
    /// The callback runs before the scenes are registered and loaded, so settings it stores are
    /// already there when the menu starts. ActivateSound needs the loaded menu object, hence the
    /// two frames before it; the frame after it lets its effect show.
    /// </summary>
    private static EngineHost Menu(Action<EngineHost>? before = null)
    {
        var host = TestHost.Create();
        before?.Invoke(host);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);
        host.Scenes.FindObjectOfType<mainMenuManagerScript>()!.ActivateSound();
        host.Run(1);
        return host;
    }

    private static Slider SliderOf(EngineHost host, string name) => host.Scenes.Find(name)!.GetComponent<Slider>()!;
    private static string Figure(EngineHost host, string name) => host.Scenes.Find(name)!.GetComponent<Text>()!.text;

    [Fact]
    public void The_sliders_save_their_own_keys_and_set_the_channels_at_once_while_the_switch_keeps_its_meaning()
    {
        using var host = Menu();
        var music = MusicManagerScriptMain.Instance!;
        Assert.Equal(AudioChannel.Music, music.Source.channel);
        Assert.Equal((100f, 100f), (SliderOf(host, "MusicVolume").value, SliderOf(host, "EffectsVolume").value));
        Assert.False(host.Settings.HasKey(SettingKeys.MusicVolume));   // nothing is stored until the player moves one

        SliderOf(host, "MusicVolume").value = 40f;
        SliderOf(host, "EffectsVolume").value = 65.4f;
        // The stored number is whole, and both channel and figure agree with it: 65.4 on the
        // slider is saved as 65, plays at 0.65 and is shown as "65".
        Assert.Equal((40, 65), (host.Settings.GetInt("musicVolume"), host.Settings.GetInt("effectsVolume")));
        Assert.Equal((0.4f, 0.65f), (host.Audio.GetChannelVolume(AudioChannel.Music), host.Audio.GetChannelVolume(AudioChannel.Effects)));
        Assert.Equal(("40", "65"), (Figure(host, "MusicFigure"), Figure(host, "EffectsFigure")));

        // The switch still mutes the music source itself and stores "volume" as before; the volumes stay.
        host.Scenes.FindObjectOfType<mainMenuManagerScript>()!.TurnOnAndOffButton();
        // Here "volume" 1 goes with a silent music source. The 40 under "musicVolume" must
        // survive, as the switch and the slider are separate controls.
        Assert.Equal((0f, 1, 40), (music.Source.volume, host.Settings.GetInt("volume"), host.Settings.GetInt("musicVolume")));
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData(30, 0, 0.3f, 0f, "30", "0")]
    [InlineData(250, -5, 1f, 0f, "100", "0")]          // a stored value outside 0..100 is held to it
    public void A_later_launch_starts_with_the_saved_volumes(int stored, int storedEffects, float music, float effects, string figure,
        string effectsFigure)
    {
        using var host = Menu(h =>
        {
            h.Settings.SetInt("musicVolume", stored);
            h.Settings.SetInt("effectsVolume", storedEffects);
        });
        Assert.Equal((music, effects), (host.Audio.GetChannelVolume(AudioChannel.Music), host.Audio.GetChannelVolume(AudioChannel.Effects)));
        Assert.Equal((figure, effectsFigure), (Figure(host, "MusicFigure"), Figure(host, "EffectsFigure")));
    }
}

public class EffectSoundSwitchTests
{
    [Theory]
    [InlineData(1, 0.7f)]   // sound on: the gameplay effects play at the player's effect volume
    [InlineData(0, 0f)]     // sound off: every effect in gameplay is silent, whatever the source
    [InlineData(2, 0f)]
    public void The_gameplay_scene_gates_the_effects_channel_by_the_sound_switch_and_the_menu_gets_it_back(int shooting, float inGame)
    {
        using var host = TestHost.Create();
        host.Settings.SetInt("effectsVolume", 70);
        host.Settings.SetInt("volumeShooting", shooting);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        // Only the value 1 lets the stored 70 through as 0.7; 2 silences the channel just as 0
        // does.
        Assert.Equal(inGame, host.Audio.GetChannelVolume(AudioChannel.Effects), 3);

        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);
        // The gate changes the channel and not the saved number, so the menu can get back to 0.7
        // from the stored 70 even after a silent gameplay scene.
        Assert.Equal(0.7f, host.Audio.GetChannelVolume(AudioChannel.Effects), 3);
        Assert.Equal(70, host.Settings.GetInt("effectsVolume"));
    }
}

public class MenuClickTests
{
    [Theory]
    [InlineData(false, 1)]   // a first launch: no keys yet, and the very first visit's clicks are heard
    [InlineData(true, 0)]    // sound switched off: the buttons are silent
    public void Menu_buttons_click_unless_the_sound_is_off(bool soundOff, int clicks)
    {
        using var host = TestHost.Create();
        // For this key 1 means off, the reverse of "volumeShooting", where 1 lets the sound
        // through.
        if (soundOff) host.Settings.SetInt("volume", 1);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);
        // Counted before the click, so that voices already playing are not taken for the click's
        // own.
        int before = host.Audio.voiceCount;
        host.Input.SimulateClick(UiSystem.RectOf(host.Scenes.Find("SoundButton")!));
        host.Run(1);
        Assert.Equal(clicks, host.Audio.voiceCount - before);
        // The source keeps its 0.8 in both cases, so the silence with sound off does not come from
        // turning this source down.
        Assert.Equal(0.8f, host.Scenes.Find("MenuSounds")!.GetComponent<AudioSource>()!.volume);
    }
}
