using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Game.Menus;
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
        var go = Obj(scene, "MusicManager");
        go.AddComponent<AudioSource>(a => { a.loop = true; a.channel = AudioChannel.Music; });
        return go.AddComponent<MusicManagerScriptMain>(m =>
        {
            m.IntroMusic = IntroMusic;
            m.GameMusic = GameMusic;
        });
    }

    /// <summary>A source for effect sounds that follows the saved effect switch (0.8 or silent).</summary>
    public static AudioSource EffectSource(Scene scene, string name)
    {
        var go = Obj(scene, name);
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<VolumeAdjustmentScript>();
        return source;
    }
}
