using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Game.Enemies;
using Ironline.Game.Environments;
using Ironline.Game.Level;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Powerups;
using Ironline.Game.Train;
using Ironline.Game.Turrets;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The level manager with its companions, and the managers it drives.</summary>
/// <param name="EnemyController">Holds the enemy spawning components; inactive while idle.</param>
/// <param name="TurretPlayer">Carries the turret mover that the level manager points at the train's mount.</param>
/// <param name="Targeting">Touch targeting on the camera rig, with the screen filters.</param>
internal sealed record LevelWiring(TrainLevelManagerScript Level, TrainCameraManagerScript Camera, TrainPlayerManagerScript Player,
    preferenceManagerScript Prefs, powerUpsManagerScript PowerUps, GameObject EnemyController, TrainEnemyManagerScript Enemies,
    EnvironmentManagerScript Environments, GameObject TurretPlayer, cameraObjectDetection Targeting);

/// <summary>
/// Wires the run together: every field of the level manager is filled from the other parts' records, and the HUD's
/// buttons are bound to its operations. Builds last, so every object it refers to exists.
/// </summary>
internal static class LevelWiringPart
{
    public static LevelWiring Build(Scene scene, Look look, WorldAndLight world, RailsAndTrain rails, CameraRig camera,
        SceneryAndBackground scenery, HudAndMenus hud, Environments environments, PlayerTurret turret, Enemies foes)
    {
        // Built inactive by the enemies' part, so nothing under it wakes before the run starts it.
        var enemies = foes.Controller;
        var tems = foes.Waves;
        var ems = environments.Manager;
        var turretPlayer = turret.TurretPlayer;

        // Targeting and the intro trigger live on the rig with its animator; the camera below it is what shakes. A thin
        // trigger slab just in front of the camera takes every press off the HUD, so drags reach targeting wherever they
        // start (taps and shots pass through triggers).
        var slab = camera.Rig.AddComponent<BoxCollider>();
        slab.isTrigger = true;
        slab.center = Vector3.Transform(new Vector3(0f, 0f, 1.6f), camera.Camera.transform.localRotation);
        slab.size = new Vector3(12f, 9f, 0.05f);
        var cod = camera.Rig.AddComponent<cameraObjectDetection>(c =>
        {
            c.TrainParent = rails.TrainParent;
            c.TurretInAction = turret.Weapon.transform;
            c.LowHealth = camera.LowHealth;
            c.brokenScreen = camera.BrokenGlass;
            c.HitEffect = camera.HitShake;
        });

        var go = Obj(scene, "LevelManager");
        var prefs = go.AddComponent<preferenceManagerScript>();
        var level = go.AddComponent<TrainLevelManagerScript>(l =>
        {
            l.TrainParent = rails.TrainParent;
            l.turrets = new[] { turretPlayer, turretPlayer, turretPlayer };
            l.PPMS = prefs;
            l.TEMS = tems;
            l.healthImagePlayer = hud.HealthImage;
            // The level manager takes child 2 of the player train again when it wakes; scene data names it too.
            l.powerUpSpawnPoint = rails.PlayerTrain.transform.GetChild(2).gameObject;
            l.TrainHealth = GameplayScene.Tuning.TrainHealth;
            l.turretPlayer = turretPlayer;
            l.EMS = ems;
            l.railPositionOnSpline = hud.RouteSlider;
            l.DesertPlane = world.Ground;
            l.MOTD = scenery.Movers;
            l.EnemyController = enemies;
            l.LoadingMenu = hud.LoadingMenu;
            l.FailMenu = hud.FailMenu;
            l.PreviousScoreFail = hud.BestFail;
            l.CurrentScoreFail = hud.ScoreFail;
            l.CurrentScoreInGame = hud.ScoreInGame;
            l.PauseMenu = hud.PauseMenu;
            l.PlayButton = hud.Buttons.Play.gameObject;
            l.loadingSlider = hud.LoadingBar;
            l.ScoreHolder = hud.ScoreHolder;
            l.HealthBar = hud.HealthBar;
            l.PauseButton = hud.Buttons.Pause.gameObject;
        });
        // The train's health shows on the HUD's health image (the level manager hands it over again when it wakes).
        rails.PlayerTrain.GetComponent<TrainColor>()!.healthImage = hud.HealthImage;
        tems.TLMS = level;
        foes.Tanks.TLMS = level;
        var cms = go.AddComponent<TrainCameraManagerScript>(c => { c.LMS = level; c.COD = cod; });
        level.CMS = cms;
        var tpms = go.AddComponent<TrainPlayerManagerScript>(p => p.LMS = level);
        // After the level manager: at its creation the power-up manager reads the launch point the level manager sets.
        var pums = go.AddComponent<powerUpsManagerScript>(p => p.launchPoint = rails.PlayerTrain.transform.GetChild(2).gameObject);
        tpms.PUMS = pums;

        var b = hud.Buttons;
        b.Pause.onClick.AddListener(level.PauseGame);
        // The start of a run sets the environment cycle going; the play button is gone after one press, so this runs
        // once per load of the scene. It comes before the start itself, so the flyers' first spawn attempt always meets
        // an environment.
        b.Play.onClick.AddListener(() => ems.setUp(level));
        b.Play.onClick.AddListener(level.StartGame);
        b.Resume.onClick.AddListener(level.ResumeGame);
        b.PauseRestart.onClick.AddListener(level.RestartGame);
        b.PauseHome.onClick.AddListener(level.HomeButton);
        b.TitleScreen.onClick.AddListener(tpms.mainMenuJump);
        b.FailRestart.onClick.AddListener(level.RestartGame);
        b.FailHome.onClick.AddListener(level.HomeButton);
        // The cars' bars show the train's armour, and the bottom gauge the tank spawner's phase.
        go.AddComponent<CarArmourBars>(c => c.rail = rails.Rail);
        go.AddComponent<PhaseGauge>(g =>
        {
            g.spawner = foes.Tanks;
            g.bar = hud.RouteSlider;
            g.caption = hud.PhaseCaption;
        });
        go.AddComponent<GameplayKeys>();
        // The run's buttons, for the keys and tools that press them.
        var controls = RunState.Of(scene).controls;
        controls.play = b.Play;
        controls.pause = b.Pause;
        controls.resume = b.Resume;
        controls.pauseRestart = b.PauseRestart;
        controls.pauseHome = b.PauseHome;
        controls.restart = b.FailRestart;
        controls.home = b.FailHome;

        return new LevelWiring(level, cms, tpms, prefs, pums, enemies, tems, ems, turretPlayer, cod);
    }
}
