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
    private static readonly Lazy<AudioClip> _intro = new(AudioSynth.IntroMusic), _game = new(AudioSynth.GameMusic),
        _click = new(AudioSynth.Click);

    /// <summary>The calm theme of the start scene.</summary>
    public static AudioClip IntroMusic => _intro.Value;
    /// <summary>The driving theme of the menu and the runs.</summary>
    public static AudioClip GameMusic => _game.Value;
    /// <summary>A short click for buttons.</summary>
    public static AudioClip Click => _click.Value;

    /// <summary>The root object "MusicManager": a looping source and the music manager on it.</summary>
    public static MusicManagerScriptMain MusicManager(Scene scene)
    {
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
