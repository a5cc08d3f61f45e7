using Ironline.Engine.Core;
using Ironline.Game.Model;
using Ironline.Game.Scenes.Prefabs;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>
/// The gameplay scene (build index 2): the armoured train standing on its looping rail, the decor, scenery and ground
/// that stream past it, the camera rig, the HUD and its menus, and the level manager that runs the run.
/// </summary>
/// <remarks>
/// <para>The scene is built in parts, one file each: a static <c>XxxPart.Build</c> takes the scene, the shared
/// <see cref="Look"/> and the records of the parts it wires to, and returns its own small record of what later parts
/// need. This class only runs them in order and reports progress.</para>
/// <para>Order matters: roots wake in the order they are made. The rails and the train come first, so the rail
/// manager's tracks and clones exist when the walkers and the level manager wake; the background splines come after
/// the rail manager, which expects only its two rails at that point; the level wiring comes next to last, as it fills the
/// level manager from every other record, then the power-ups, as they fill the power-up manager it made, the settings
/// screen and the captions, and the first-run hints last, as they stack with the captions.</para>
/// <para>To add a part (turret and weapons, enemies, power-ups), say enemies: write
/// <c>gameplay/Enemies.cs</c> with a record <c>Enemies</c> of what others wire to and a static
/// <c>EnemiesPart.Build(scene, look, ...records it needs)</c> that returns it; call it in <see cref="BuildSteps"/> where
/// its objects must wake (before <see cref="LevelWiringPart"/> when the level manager refers to it) and pass its record
/// on to the parts that wire to it. Templates that other scenes show too go in <c>scenes/prefabs/</c>.</para>
/// </remarks>
public sealed class GameplayScene : SceneData
{
    /// <summary>The content tables it is built from: the game's own, or a changed copy a test hands it.</summary>
    internal GameContent Content { get; init; } = GameContent.Standard;

    public override int BuildIndex => GameScenes.Gameplay;
    public override string Name => "Gameplay";

    /// <summary>Tuning read by tests and tools.</summary>
    public static class Tuning
    {
        public const float TrainHealth = 1000f;
        /// <summary>Size of the train, track and decor models against their built size (cars 24 m long).</summary>
        public const float TrainScale = TrainPrefabs.Scale;
        public const float SceneryLaneStart = -420f, SceneryLaneEnd = 420f;
        public const float ScenerySpeed = 18f;
        public const float RailBZ = 18f;
        public const int Wagons = 3;
    }

    public override IEnumerable<float> BuildSteps(Scene scene)
    {
        var look = new Look();
        GameLayers.Apply(scene.host);
        var world = WorldAndLightPart.Build(scene, look);
        yield return 0.15f;
        var rails = RailsAndTrainPart.Build(scene, look);
        yield return 0.45f;
        var camera = CameraRigPart.Build(scene);
        var scenery = SceneryAndBackgroundPart.Build(scene, look);
        yield return 0.7f;
        SoundPart.Build(scene);
        var hud = HudAndMenusPart.Build(scene, rails);
        var environments = EnvironmentsPart.Build(scene, look, world, Content.Environments);
        FramingPart.Build(look, camera, rails);
        var turret = PlayerTurretPart.Build(scene, look, hud, Content.Weapons);
        var enemies = EnemiesPart.Build(scene, look, world, rails, hud, environments, Content);
        var wiring = LevelWiringPart.Build(scene, look, world, rails, camera, scenery, hud, environments, turret, enemies);
        PowerUpsPart.Build(scene, rails, hud, wiring);
        var settings = SettingsAndCaptionsPart.Build(hud);
        // The crosshair goes while a panel is over the run.
        turret.Crosshair.m_panels = [hud.PauseMenu, hud.FailMenu, settings.Settings.panel, hud.LoadingMenu];
        HintsPart.Build(hud, settings);
        yield return 1f;
    }
}
