using System.Runtime.CompilerServices;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Automation;
using Ironline.Game.Scenes;

namespace Ironline.Game.Tests.Scenes;

/// <summary>
/// Each scene loaded, played a little with the built-in player at the controls, then replaced by an empty scene: after
/// a collection nothing of it is alive, and the persistent scene holds only what was made to survive loads.
/// </summary>
public class SceneLeakTests
{
    private const int Empty = 50;

    [Theory]
    [InlineData(GameScenes.Start, 0.4f)]    // the terms panel up, before it is answered
    [InlineData(GameScenes.MainMenu, 0.4f)] // before the bot presses PLAY
    [InlineData(GameScenes.Gameplay, 40f)]  // a run under way: tanks, flyers, shots, pools, a kill or two
    [InlineData(Ironline.KitDemoScene.Index, 10f)]
    [InlineData(Ironline.WidgetDemoScene.Index, 5f)]
    [InlineData(Ironline.RenderTestScene.Index, 5f)]
    public void Nothing_of_a_played_scene_survives_its_unloading_but_the_persistent_objects(int scene, float seconds)
    {
        using var host = TestHost.Create(seed: 3);
        GameScenes.Register(host);
        host.Scenes.Register(new Ironline.KitDemoScene());
        host.Scenes.Register(new Ironline.WidgetDemoScene());
        host.Scenes.Register(new Ironline.RenderTestScene());
        host.Scenes.Register(new DelegateSceneData(Empty, "Empty", _ => { }));
        Autoplay.Start(host);

        var tracked = new List<WeakReference>();
        var kept = LoadPlayAndTrack(host, scene, seconds, tracked);
        host.Scenes.LoadSceneNow(Empty);
        host.Run(3);

        Assert.True(tracked.Count > 20, $"only {tracked.Count} objects tracked");
        var alive = Leaks.StillAlive(tracked);
        Assert.True(alive.Count == 0, $"{alive.Count} still alive, first: {string.Join(", ", alive.Take(10))}");
        Assert.Equal(kept, PersistentNames(host));
    }

    /// <summary>
    /// Loads and plays the scene, then tracks every object and component of it; returns the names of the persistent
    /// scene's roots at that moment (they must be all that is left). A method of its own, so that no reference to the
    /// scene stays on the test's stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<string> LoadPlayAndTrack(EngineHost host, int scene, float seconds, List<WeakReference> into)
    {
        host.Scenes.LoadSceneNow(scene);
        host.Step(seconds);
        Assert.Equal(scene, host.ActiveScene.buildIndex);
        Leaks.TrackActiveScene(host, into);
        return PersistentNames(host);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<string> PersistentNames(EngineHost host)
    {
        var names = new List<string>();
        foreach (var root in host.Scenes.persistentScene.GetRootGameObjects()) names.Add(root.name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
