/*
 * Checks the music object that each test scene brings along, and the saved sound switches. Host
 * registers three scenes with one music object each; the first to arrive survives scene loads and
 * later ones are removed, so Alive should settle at one per host. Call picks the clip to suit the
 * active scene.
 */
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Menus;
using Ironline.Game.Scenes.Prefabs;

namespace Ironline.Game.Tests.Menus;

public class MusicTests
{
    /// <summary>A host whose scenes 0, 1 and 2 each hold only a music object, as every real scene does.</summary>
    private static EngineHost Host(Action<EngineHost>? settings = null)
    {
        var host = TestHost.Create();
        // Settings go in before any scene loads, because the music takes its volume from them when
        // its scene is loaded.
        settings?.Invoke(host);
        for (int i = 0; i < 3; i++) host.Scenes.Register(new DelegateSceneData(i, "scene" + i, s => MusicPrefabs.MusicManager(s)));
        return host;
    }

    private static MusicManagerScriptMain[] Alive(EngineHost host) => host.Scenes.FindObjectsOfType<MusicManagerScriptMain>();

    private static void Load(EngineHost host, int index)
    {
        // LoadScene only requests the load; the frame that follows carries it out.
        host.Scenes.LoadScene(index);
        host.Run(1);
    }

    [Fact]
    public void The_first_music_object_lives_on_through_every_load_and_plays_the_clip_of_the_scene()
    {
        using var host = Host();
        host.Scenes.LoadSceneNow(1);
        var music = Assert.Single(Alive(host));
        Assert.Same(MusicPrefabs.IntroMusic, music.Source.clip);
        Assert.True(music.Source.isPlaying);
        music.Call();
        Assert.Same(MusicPrefabs.GameMusic, music.Source.clip);

        Load(host, 2);
        // The newcomer is out of sight at once, so a look-up by name in this frame finds the survivor.
        Assert.Same(music.gameObject, host.Scenes.Find("MusicManager"));
        // The newcomer is hidden in the first frame and gone once this second one has run, so the
        // count waits for it.
        host.Run(1);
        Assert.Same(music, Assert.Single(Alive(host)));
        Assert.Same(music, MusicManagerScriptMain.Instance);
        host.Step(1f);
        music.Call();                               // the gameplay scene keeps what plays
        Assert.Same(MusicPrefabs.GameMusic, music.Source.clip);
        Assert.True(music.Source.time > 0.9f);

        Load(host, 1);
        music.Call();                               // back in the menu the game music starts over
        // The same clip was already past 0.9 seconds, so a time near 0 shows a restart.
        Assert.True(music.Source.time < 0.1f);
        Load(host, 0);
        music.Call();
        Assert.Same(MusicPrefabs.IntroMusic, music.Source.clip);
        Assert.Same(music, Assert.Single(Alive(host)));
    }

    [Fact]
    public void Hosts_side_by_side_each_keep_their_own_music()
    {
        using var a = Host();
        using var b = Host();
        a.SceneManager.LoadSceneNow(1);
        b.SceneManager.LoadSceneNow(1);
        Load(a, 2);
        Load(b, 2);
        Load(a, 1);
        a.Run(1);
        b.Run(1);
        // Each host must keep its own survivor; a single one shared by both would leave one host
        // without music.
        Assert.Single(Alive(a));
        Assert.Single(Alive(b));
        Assert.NotSame(Alive(a)[0], Alive(b)[0]);
    }

    [Fact]
    public void The_sound_switch_mutes_and_unmutes_the_music_and_is_remembered()
    {
        using (var host = Host())
        {
            host.Scenes.LoadSceneNow(1);
            var music = Alive(host)[0];
            Assert.Equal(1f, music.Source.volume);
            // The stored flag means muted: 1 is silent and 0 is audible.
            music.SetVolume();
            Assert.Equal((0f, 1), (music.Source.volume, host.Settings.GetInt("volume")));
            music.SetVolume();
            Assert.Equal((1f, 0), (music.Source.volume, host.Settings.GetInt("volume")));
        }
        // A stored 5 mutes just as 1 does.
        foreach (int stored in new[] { 1, 5 })
        {
            using var next = Host(h => h.Settings.SetInt("volume", stored));
            next.SceneManager.LoadSceneNow(1);
            Assert.Equal(0f, Alive(next)[0].Source.volume);
        }
    }

    /// <summary>
    /// This setting runs the other way: 1 is audible at 0.8, while 0 and 2 are silent.
    /// </summary>
    [Theory]
    [InlineData(1, 0.8f)]
    [InlineData(0, 0f)]
    [InlineData(2, 0f)]
    public void Effect_sounds_follow_the_saved_effect_switch_at_creation(int switchValue, float volume)
    {
        using var host = TestHost.Create();
        host.Settings.SetInt("volumeShooting", switchValue);
        var go = host.CreateObject("effects");
        var source = go.AddComponent<AudioSource>();
        // Added after the AudioSource it adjusts; no frame runs before the check, so the volume
        // must be set as the component is added.
        go.AddComponent<VolumeAdjustmentScript>();
        Assert.Equal(volume, source.volume);
    }
}
