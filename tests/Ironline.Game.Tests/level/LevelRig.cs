using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Environments;
using Ironline.Game.Level;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Powerups;
using Ironline.Game.Rail;
using Ironline.Game.Train;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Level;

/// <summary>
/// A bare gameplay scene (build index 2) wired by hand around the level manager: the train parent with its rail manager
/// and the player train (children: mount, spare, launch point), the camera rig with touch targeting and its three screen
/// filters, the HUD and menu panels, two scenery movers and an inactive enemy controller. Index 1 is a one-object menu
/// scene. <see cref="Load"/> loads scene 2 and runs its first frame;
/// </summary>
internal sealed class LevelRig
{
    /// <summary>
    /// Also given to the manager as the train's full health, so the tests' damage figures are
    /// shares of it: a hit of 600 leaves 400, a fill of 0.4.
    /// </summary>
    public const float Health = 1000f;

    public readonly EngineHost host;
    /// <summary>
    /// Build, not the constructor, fills the fields from here on, hence null!. They are writable
    /// because a reload of scene 2 replaces them, while the host outlives its scenes.
    /// </summary>
    public TrainLevelManagerScript level = null!;
    public TrainColor train = null!;
    public cameraObjectDetection cod = null!;
    public Animator cameraAnimator = null!;
    public railManager rail = null!;
    public SpriteTilingScript desert = null!;
    public moveAnObjectInDirection[] movers = null!;
    public preferenceManagerScript prefs = null!;
    public TrainEnemyManagerScript enemies = null!;
    public EnvironmentManagerScript environments = null!;
    public TrainPlayerManagerScript player = null!;
    public Text scoreInGame = null!, scoreFail = null!, bestFail = null!;
    public Image healthImage = null!, loadingBar = null!;
    public Slider railSlider = null!;
    public GameObject scoreHolder = null!, healthBar = null!, pauseButton = null!, playButton = null!;
    public GameObject pauseMenu = null!, failMenu = null!, loadingMenu = null!, enemyController = null!;
    public GameObject mount = null!, launchPoint = null!, turretPlayer = null!;
    public GameObject[] turretHolders = null!;

    private LevelRig(EngineHost host) { this.host = host; }

    /// <summary>
    /// Kept as fields because Build needs them again on each load of scene 2, even after Load has
    /// returned.
    /// </summary>
    private Func<Scene, Transform>? _turret;
    private Action<Scene, LevelRig>? _more;

    /// <summary>
    /// Registers the scenes (menu scene 1 only when asked) and loads the gameplay scene. With <paramref name="turret"/>,
    /// the camera rig is a real main camera at the origin looking along +Z, with a trigger slab in front of it that
    /// takes drags, and targeting drives the turret the function builds. <paramref name="more"/> adds to the scene after
    /// everything else (the enemies' tests put their spawners, templates and points there).
    /// </summary>
    public static LevelRig Load(bool withMenuScene = true, int seed = 1234, Func<Scene, Transform>? turret = null,
        Action<Scene, LevelRig>? more = null)
    {
        var rig = new LevelRig(TestHost.Create(seed)) { _turret = turret, _more = more };
        rig.host.Scenes.Register(new DelegateSceneData(2, "Gameplay", rig.Build));
        if (withMenuScene) rig.host.Scenes.Register(new DelegateSceneData(1, "Menu", s => s.CreateObject("menu")));
        rig.host.Scenes.Register(new DelegateSceneData(0, "Start", s => s.CreateObject("start")));
        rig.host.Scenes.LoadSceneNow(2);
        // Lets first-frame work finish, so a test starts from the settled idle state.
        rig.host.RunFrame(TestHost.Frame);
        return rig;
    }

    /// <summary>Hits the train the way a shot does.</summary>
    public void Hit(float amount) => train.gameObject.SendMessage("BulletHit", new MessageContDetail(amount, "Enemy"));

    private void Build(Scene s)
    {
        var camObj = s.CreateObject("Main Camera");
        cameraAnimator = camObj.AddComponent<Animator>(a =>
        {
            var c = new AnimatorController("camera").AddParameter("Start", AnimatorControllerParameterType.Trigger);
            c.AddState("idle");
            a.runtimeAnimatorController = c;
        });

        var trainParent = s.CreateObject("TrainParent");
        rail = trainParent.AddComponent<railManager>(r => r.enabled = false); // no rails here: only its speed is read
        Child(trainParent, "car0");
        var playerTrain = Child(trainParent, "playerTrain");
        playerTrain.tag = "playerTrain";
        train = playerTrain.AddComponent<TrainColor>();
        mount = Child(playerTrain, "mount");
        mount.transform.localPosition = new Vector3(0f, 2f, 1f);
        Child(playerTrain, "spare");
        launchPoint = Child(playerTrain, "launch");

        Transform? turretInAction = null;
        if (_turret is not null)
        {
            camObj.tag = "MainCamera";
            camObj.AddComponent<Camera>(c => c.fieldOfView = 60f);
            camObj.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.center = new Vector3(0f, 0f, 1f); b.size = new Vector3(6f, 4f, 0.1f); });
            turretInAction = _turret(s);
        }

        var lowHealth = camObj.AddComponent<LowHealthFilter>();
        var glass = camObj.AddComponent<BrokenGlassFilter>();
        var shake = camObj.AddComponent<ScreenShakeFilter>();
        cod = camObj.AddComponent<cameraObjectDetection>(c =>
        {
            c.TrainParent = trainParent;
            c.TurretInAction = turretInAction;
            c.LowHealth = lowHealth;
            c.brokenScreen = glass;
            c.HitEffect = shake;
        });
        var cms = s.CreateObject("CameraManager").AddComponent<TrainCameraManagerScript>(c => c.COD = cod);

        turretPlayer = s.CreateObject("turretPlayer");
        turretPlayer.AddComponent<turretMoveToPointScript>();
        turretHolders = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            turretHolders[i] = s.CreateObject("holder" + i);
            Child(turretHolders[i], "turret" + i);
        }

        prefs = s.CreateObject("prefs").AddComponent<preferenceManagerScript>();
        enemyController = s.CreateObject("EnemyController");
        enemies = enemyController.AddComponent<TrainEnemyManagerScript>(t => t.Portal = s.CreateTemplate("Portal"));
        var ems = environments = s.CreateObject("Environments").AddComponent<EnvironmentManagerScript>(m => { m.Definitions = ContentRows.Environments; m.SkyBox = new Material(Shader.Skybox, Color.black); });

        desert = s.CreateObject("Desert").AddComponent<SpriteTilingScript>();
        movers = new moveAnObjectInDirection[2];
        movers[0] = s.CreateObject("mountains").AddComponent<moveAnObjectInDirection>(m => m.MoveAt = new Vector3(-4f, 0f, 0f));
        movers[1] = s.CreateObject("clouds").AddComponent<moveAnObjectInDirection>(m => m.MoveAt = new Vector3(-1.5f, 0.25f, 0f));

        scoreHolder = s.CreateObject("ScoreHolder");
        scoreInGame = scoreHolder.AddComponent<Text>(t => t.text = "0");
        healthBar = s.CreateObject("HealthBar");
        healthImage = healthBar.AddComponent<Image>();
        pauseButton = s.CreateObject("PauseButton");
        playButton = s.CreateObject("PlayButton");
        pauseMenu = s.CreateObject("PauseMenu");
        pauseMenu.SetActive(false);
        failMenu = s.CreateObject("FailMenu");
        failMenu.SetActive(false);
        scoreFail = Child(failMenu, "current").AddComponent<Text>();
        bestFail = Child(failMenu, "best").AddComponent<Text>();
        loadingMenu = s.CreateObject("LoadingMenu");
        loadingMenu.SetActive(false);
        loadingBar = Child(loadingMenu, "bar").AddComponent<Image>();
        railSlider = s.CreateObject("RailSlider").AddComponent<Slider>(sl => sl.value = 0.7f);

        level = s.CreateObject("LevelManager").AddComponent<TrainLevelManagerScript>(l =>
        {
            l.TrainParent = trainParent;
            l.turrets = turretHolders;
            l.PPMS = prefs;
            l.CMS = cms;
            l.TEMS = enemies;
            l.healthImagePlayer = healthImage;
            l.TrainHealth = Health;
            l.turretPlayer = turretPlayer;
            l.EMS = ems;
            l.railPositionOnSpline = railSlider;
            l.DesertPlane = desert;
            l.MOTD = movers;
            l.EnemyController = enemyController;
            l.LoadingMenu = loadingMenu;
            l.FailMenu = failMenu;
            l.PreviousScoreFail = bestFail;
            l.CurrentScoreFail = scoreFail;
            l.CurrentScoreInGame = scoreInGame;
            l.PauseMenu = pauseMenu;
            l.PlayButton = playButton;
            l.loadingSlider = loadingBar;
            l.ScoreHolder = scoreHolder;
            l.HealthBar = healthBar;
            l.PauseButton = pauseButton;
        });
        var lm = level;
        enemies.TLMS = lm;
        // The forwarder needs a power-up manager; one on an object that never wakes stands in (no power-up is fired here).
        var powerUps = s.CreateObject("PowerUps");
        powerUps.SetActive(false);
        var pums = powerUps.AddComponent<powerUpsManagerScript>();
        player = s.CreateObject("PlayerManager").AddComponent<TrainPlayerManagerScript>(p => { p.LMS = lm; p.PUMS = pums; });
        _more?.Invoke(s, this);
    }

    /// <summary>
    /// Passing false keeps the child's local position, so it starts at its parent's origin. Call
    /// order sets the sibling order that GetChild(0) relies on.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.scene!);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
