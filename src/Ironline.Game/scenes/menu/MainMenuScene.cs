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
/// clip), the world, the train, the camera, the shop, the screen, and the wiring last.</para>
/// </remarks>
public sealed class MainMenuScene : SceneData
{
    private readonly GameContent content;

    /// <summary>The main menu of the game's own content tables.</summary>
    public MainMenuScene() : this(GameContent.Standard) { }

    /// <summary>The main menu built from <paramref name="content"/> (tests hand it a changed copy of the tables).</summary>
    internal MainMenuScene(GameContent content) { this.content = content; }

    public override int BuildIndex => GameScenes.MainMenu;
    public override string Name => "Main Menu";

    public override IEnumerable<float> BuildSteps(Scene scene)
    {
        var look = new Look();
        var prefs = Obj(scene, "Preferences").AddComponent<preferenceManagerScript>(p => p.turretCount = content.Weapons.Count);
        MusicPrefabs.MusicManager(scene);
        var clicks = MusicPrefabs.ClickSource(scene, "MenuSounds");
        DepotPart.Build(scene, look);
        yield return 0.3f;
        var train = MenuTrainPart.Build(scene, look, prefs, content.Weapons);
        yield return 0.6f;
        var camera = MenuCameraPart.Build(scene, look, content.Weapons);
        DepotPart.BuildShop(scene, look);
        var screen = MenuScreenPart.Build(scene, train, camera, content.Weapons);
        MenuWiringPart.Build(scene, prefs, clicks, train, camera, screen, content.Weapons);
        yield return 1f;
    }
}
