using Ironline.Engine.Core;
using Ironline.Game.Menus;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Menu;

/// <summary>
/// The main menu (build index 1): the armoured train on a turntable in a desert depot, the best score, the train's
/// colours, the sound switch and the dialogs, the weapon menu with its upgrades and the train's loadout, and play.
/// </summary>
/// <remarks>
/// <para>Built in parts like the gameplay scene: each <c>XxxPart.Build</c> returns a small record of what later parts
/// wire to. Order matters, as roots wake in the order they are made: the saved progress first (it resets the upgrade
/// levels, and the loadout and the weapon menu read through it), then the music (the manager asks it for the menu's
/// clip), the world, the train, the camera, the shop, the screen, the wiring, the settings and quit, and the records
/// screen last.</para>
/// </remarks>
public sealed class MainMenuScene : SceneData
{
    /// <summary>The content tables it is built from: the game's own, or a changed copy a test hands it.</summary>
    internal GameContent Content { get; init; } = GameContent.Standard;

    public override int BuildIndex => GameScenes.MainMenu;
    public override string Name => "Main Menu";

    public override IEnumerable<float> BuildSteps(Scene scene)
    {
        var look = new Look();
        var prefs = Obj(scene, "Preferences").AddComponent<preferenceManagerScript>(p => p.turretCount = Content.Weapons.Count);
        MusicPrefabs.MusicManager(scene);
        var clicks = MusicPrefabs.ClickSource(scene, "MenuSounds");
        DepotPart.Build(scene, look);
        yield return 0.3f;
        var train = MenuTrainPart.Build(scene, look, prefs, Content.Weapons);
        yield return 0.6f;
        var camera = MenuCameraPart.Build(scene, look, Content.Weapons);
        DepotPart.BuildShop(scene, look);
        var screen = MenuScreenPart.Build(scene, train, camera, Content.Weapons);
        var wiring = MenuWiringPart.Build(scene, prefs, clicks, train, camera, screen, Content.Weapons);
        MenuSettingsPart.Build(screen, wiring, clicks);
        RecordsPanelPart.Build(scene, screen, wiring, clicks, Content);
        yield return 1f;
    }
}
