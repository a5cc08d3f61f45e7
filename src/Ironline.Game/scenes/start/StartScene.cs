using Ironline.Engine.Core;
using Ironline.Game.Platform;
using Ironline.Game.Scenes.Prefabs;

namespace Ironline.Game.Scenes.Start;

/// <summary>
/// The start scene (build index 0): the game's title card (the logo over the armoured train standing on its track, a
/// loading line), the terms panel of the first launch, the remote configuration and the advert layer. It hands over
/// to the main menu once the consent flow is done.
/// </summary>
/// <remarks>
/// Built in parts like the gameplay scene: <see cref="ServicesPart"/> first, so the advert layer is the one in use
/// before anything asks for it; then the title card's world and its canvas; the consent wiring last, as it binds the
/// canvas's buttons and links to the services.
/// </remarks>
public sealed class StartScene : SceneData
{
    public override int BuildIndex => GameScenes.Start;
    public override string Name => "Start";

    public override IEnumerable<float> BuildSteps(Scene scene)
    {
        // The consent flow waits in scaled seconds; a jump here from a paused run must not leave the clock stopped.
        scene.host.Time.timeScale = 1f;
        var config = GameConfiguration.Of(scene.host);
        var look = new Look();
        // The game's music starts here and plays on through every later scene.
        MusicPrefabs.MusicManager(scene);
        ServicesPart.Build(scene);
        TitleCardPart.Build(scene, look);
        yield return 0.6f;
        var canvas = StartCanvasPart.Build(scene);
        ConsentWiringPart.Build(scene, config, canvas);
        yield return 1f;
    }
}
