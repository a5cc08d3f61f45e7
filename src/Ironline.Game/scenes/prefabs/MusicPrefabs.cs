using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Sound;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>
/// The music object every scene carries, so that whichever scene the game starts in has music: the first one keeps
/// playing across scene loads and the ones built later remove themselves (see <see cref="MusicManagerScriptMain"/>).
/// Build it before anything that asks it for the scene's clip at creation.
/// </summary>
internal static class MusicPrefabs
{
    // PERF: each music loop takes over a tenth of a second to synthesise; both start on worker threads as soon as the
    // first music object is built, so neither the start scene nor the first menu waits for them (the music comes in a
    // few frames late on the very first launch instead).
    private static readonly Lazy<AudioClip> _intro = new(() => InBackground(AudioSynth.IntroMusic())),
        _game = new(() => InBackground(AudioSynth.GameMusic())), _click = new(AudioSynth.Click);

    private static AudioClip InBackground(AudioClip clip)
    {
        clip.RenderInBackground();
        return clip;
    }

    /// <summary>The calm theme of the start scene.</summary>
    public static AudioClip IntroMusic => _intro.Value;
    /// <summary>The driving theme of the menu and the runs.</summary>
    public static AudioClip GameMusic => _game.Value;
    /// <summary>A short click for buttons.</summary>
    public static AudioClip Click => _click.Value;

    /// <summary>The root object "MusicManager": a looping source and the music manager on it.</summary>
    public static MusicManagerScriptMain MusicManager(Scene scene)
    {
        // Every scene builds its music object first: the earliest moment to start making the gameplay's pieces.
        ScenePrewarm.Begin();
        var go = Obj(scene, ObjectNames.MusicManager);
        go.AddComponent<AudioSource>(a => { a.loop = true; a.channel = AudioChannel.Music; });
        return go.AddComponent<MusicManagerScriptMain>(m =>
        {
            m.IntroMusic = IntroMusic;
            m.GameMusic = GameMusic;
        });
    }

    /// <summary>
    /// The menu's source for button clicks, at the effect volume of 0.8. It does not read the effect switch at creation:
    /// on a first launch the menu stores that switch only after its objects are made, so the first visit's clicks would
    /// be silent. The clicks follow the menu's own sound switch instead, at each click (see <see cref="PlayClick"/>).
    /// </summary>
    public static AudioSource ClickSource(Scene scene, string name) =>
        Obj(scene, name).AddComponent<AudioSource>(a => a.volume = 0.8f);

    /// <summary>Plays the click unless the sound switch ("volume") is off, so turning sound off silences the next click.</summary>
    public static void PlayClick(AudioSource clicks)
    {
        if (clicks.Settings.GetInt(SettingKeys.Volume) != 1) clicks.PlayOneShot(Click);
    }
}
