using System.Collections;
using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Environments;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Rail;
using Ironline.Game.Train;
using Ironline.Game.Turrets;

namespace Ironline.Game.Level;

/// <summary>
/// Hub of the gameplay scene. At creation it wires the player train (child 1 of <see cref="TrainParent"/>), its health,
/// the turret mover and the music; before the first tick it puts the scene into the idle state (HUD hidden, train and
/// scenery standing, no enemies). Buttons then start, pause, resume, restart or leave the run; the train's health ends
/// it through <see cref="DeathCallFilterStart"/>. Every reference is required scene data (the engine checks them before
/// it starts). It leads the scene's run state: the phase, the world speed and the best score are written there.
/// </summary>
public class TrainLevelManagerScript : Behaviour, ILevelManager
{
    public GameObject TrainParent = null!;
    public GameObject[] turrets = [];
    public preferenceManagerScript PPMS = null!;
    public TrainCameraManagerScript CMS = null!;
    public TrainEnemyManagerScript TEMS = null!;
    // Scene data may fill these; nothing reads them.
    internal GameObject? Button0, Button1, Button2;
    private GameObject playerTrain = null!;
    /// <summary>Child 2 of the player train, taken at creation (any value from scene data is replaced).</summary>
    public GameObject powerUpSpawnPoint = null!;
    // Indices into turrets for the left, middle and right positions; nothing changes them.
    private int leftTurretIndex = 0, middleTurretIndex = 0, rightTurretIndex = 0;
    // Scene data may fill these; nothing reads them.
    internal GameObject? leftTurretStickPosition, midTurretStickPosition, rightTurretStickPosition;
    public Image healthImagePlayer = null!;
    /// <summary>Maximum and starting health of the train; must be positive.</summary>
    public float TrainHealth;
    public GameObject turretPlayer = null!;
    public EnvironmentManagerScript EMS = null!;
    public Slider railPositionOnSpline = null!;
    public SpriteTilingScript DesertPlane = null!;
    public moveAnObjectInDirection[] MOTD = [];
    public GameObject EnemyController = null!;
    public GameObject LoadingMenu = null!;
    public GameObject FailMenu = null!;
    public Text PreviousScoreFail = null!;
    public Text CurrentScoreFail = null!;
    /// <summary>The in-game score label; holds the run's score as a decimal integer.</summary>
    public Text CurrentScoreInGame = null!;
    public GameObject PauseMenu = null!;
    public GameObject PlayButton = null!;
    public Image loadingSlider = null!;
    public GameObject ScoreHolder = null!;
    public GameObject HealthBar = null!;
    public GameObject PauseButton = null!;

    [NonSerialized] private RunState? _run;
    /// <summary>The run this level manager leads: it writes the run's phase, world speed and best score there.</summary>
    public RunState Run => _run ??= RunState.Of(this);

    /// <summary>Writes the phase the panels now show (see <see cref="RunPhases.Of"/>) into the run state.</summary>
    private void PublishPhase() => Run.phase = RunPhases.Of(this);

    protected override void Awake()
    {
        Run.LedBy(this);
        playerTrain = TrainParent.transform.GetChild(1).gameObject;
        powerUpSpawnPoint = playerTrain.transform.GetChild(2).gameObject;
        playerTrain.GetComponent<TrainColor>()!.setUp(TrainHealth, healthImagePlayer, this);
        turretPlayer.GetComponent<turretMoveToPointScript>()!.SetTargetTransform(playerTrain.transform.GetChild(0));
        // The music object normally survives from the menu; a scene started on its own may have none.
        var music = Find(ObjectNames.MusicManager);
        if (music != null) music.GetComponent<MusicManagerScriptMain>()?.Call();
    }

    /// <summary>The idle set-up, once before the first tick: HUD hidden, nothing moves, no enemies spawn.</summary>
    protected override void Start()
    {
        ScoreHolder.SetActive(false);
        HealthBar.SetActive(false);
        PauseButton.SetActive(false);
        DesertPlane.SetDesertSpeed(false);
        TrainParent.GetComponent<railManager>()!.railSpeed = 0f;
        EnemyController.SetActive(false);
        for (int i = 0; i < MOTD.Length; i++) MOTD[i].SetMoveSleep(0);
        Run.bestScore = PPMS.GetTotalScore();
        Run.worldSpeed = 0;
        PublishPhase();
    }

    /// <summary>Shows the loading panel with an empty bar and starts <see cref="AsyncLoading"/>.</summary>
    public void startLoading(int sceneIndex)
    {
        LoadingMenu.SetActive(true);
        loadingSlider.fillAmount = 0f;
        PublishPhase();
        StartCoroutine(AsyncLoading(sceneIndex));
    }

    /// <summary>
    /// Loads the scene asynchronously at time scale 1, filling the loading bar with the progress once per frame; the
    /// first check is in the frame the load starts. The new scene always begins at time scale 1. A scene that is not registered is not loaded: the routine logs a
    /// warning, hides the loading panel and the current scene goes on.
    /// </summary>
    public IEnumerator AsyncLoading(int sceneIndex)
    {
        Time.timeScale = 1f;
        if (!SceneManager.IsRegistered(sceneIndex))
        {
            Log.Warning("Scene " + sceneIndex.ToString(CultureInfo.InvariantCulture) + " is not registered; staying in this scene");
            LoadingMenu.SetActive(false);
            PublishPhase();
            yield break;
        }
        var operation = SceneManager.LoadSceneAsync(sceneIndex);
        // The swap ends this routine before it can see the load done, and the freeze after the train's death may still
        // fall due while loading: set the time scale again the moment the new scene is in.
        var clock = Time;
        operation.completed += _ => clock.timeScale = 1f;
        while (!operation.isDone)
        {
            loadingSlider.fillAmount = operation.progress;
            yield return null;
        }
        LoadingMenu.SetActive(false);
        PublishPhase();
        Time.timeScale = 1f;
    }

    public GameObject GetPowerUpLaunchPoint() => powerUpSpawnPoint;

    /// <summary>Shows the pause panel, then stops scaled time.</summary>
    public void PauseGame()
    {
        PauseMenu.SetActive(true);
        PublishPhase();
        Time.timeScale = 0f;
    }

    /// <summary>Always resumes at time scale 1, then hides the pause panel.</summary>
    public void ResumeGame()
    {
        Time.timeScale = 1f;
        PauseMenu.SetActive(false);
        PublishPhase();
    }

    public void RestartGame()
    {
        Time.timeScale = 1f;
        startLoading(2);
    }

    public void HomeButton()
    {
        Time.timeScale = 1f;
        startLoading(1);
    }

    /// <summary>Starts the run: HUD shown, ground scrolling, enemies on, intro played, train moving, targeting on.</summary>
    public void StartGame()
    {
        Time.timeScale = 1f;
        ScoreHolder.SetActive(true);
        HealthBar.SetActive(true);
        PauseButton.SetActive(true);
        DesertPlane.SetDesertSpeed(true);
        EnemyController.SetActive(true);
        StartIntroAnim();
        PlayButton.SetActive(false);
        for (int i = 0; i < MOTD.Length; i++) MOTD[i].ResetMoveState();
        TrainParent.GetComponent<railManager>()!.railSpeed = -0.5f;
        Run.worldSpeed = 1;
        PublishPhase();
        CMS.StartShooting();
    }

    public GameObject GetPlayerTrain() => playerTrain;

    /// <summary>Hands the turret of position 0 (left), 1 (middle) or 2 (right) to the camera; other indices do nothing.</summary>
    public void cameraUpdateSelectedTurret(int index)
    {
        int picked;
        switch (index)
        {
            case 0: picked = leftTurretIndex; break;
            case 1: picked = middleTurretIndex; break;
            case 2: picked = rightTurretIndex; break;
            default: return;
        }
        CMS.setTurretInAction(turrets[picked].transform.GetChild(0).gameObject);
    }

    /// <summary>The wave manager's own list of ground enemies in view (live: later changes show in it).</summary>
    public List<GameObject> GetEnemyInView() => TEMS.EnemiesList;

    /// <summary>
    /// Turret speed of weapon <paramref name="index"/> (0..4) at upgrade <paramref name="level"/> (0..3); 0.5 for
    /// anything outside the table, negative arguments included.
    /// </summary>
    public float turrretSpeedGet(int index, int level)
    {
        if ((uint)index > 4 || (uint)level > 3) return 0.5f;
        return index switch
        {
            0 => level switch { 0 => 10f, 1 => 12f, 2 => 13f, _ => 15f },
            1 => level switch { 0 => 3f, 1 => 5f, 2 => 5f, _ => 10f },
            _ => level switch { 0 => 3f, 1 => 5f, 2 => 7f, _ => 10f },
        };
    }

    public int GetCurrentEnvironment() => EMS.GetCurrentEnvironment();

    public void zeroHealthFilerStart() => CMS.zeroHealthFilerStart();
    public void HalfHealthFilerStart() => CMS.HalfHealthFilerStart();
    public void HealthFilerEnd() => CMS.HealthFilerEnd();

    /// <summary>
    /// The end of the run: HUD hidden, best score stored, broken-glass filter on, rail slider reset, fail menu shown with
    /// this run's score and the best score (which already includes this run). Runs again on every hit while dead.
    /// </summary>
    public void DeathCallFilterStart()
    {
        ScoreHolder.SetActive(false);
        HealthBar.SetActive(false);
        PauseButton.SetActive(false);
        // A label that is not a number must not cut the sequence short and leave the player without a fail menu.
        if (int.TryParse(CurrentScoreInGame.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int score))
            PPMS.SetTotalScore(score);
        else
            Log.Warning("Score label '" + CurrentScoreInGame.text + "' is not a number; the best score is left as it was");
        CMS.DeathCallFilterStart();
        railPositionOnSpline.value = 0f;
        FailMenu.SetActive(true);
        CurrentScoreFail.text = CurrentScoreInGame.text;
        PreviousScoreFail.text = PPMS.GetTotalScore().ToString(CultureInfo.InvariantCulture);
        Run.bestScore = PPMS.GetTotalScore();
        PublishPhase();
    }

    public void DeathCallFilterEnd() => CMS.DeathCallFilterEnd();
    public void StartIntroAnim() => CMS.StartIntroAnim();
    public void DamageCallFilterStart() => CMS.DamageCallFilterStart();
    public void DamageCallFilterEnd() => CMS.DamageCallFilterEnd();

    /// <summary>Speeds scenery and rail up to <paramref name="aa"/> times their run speed (not compounding).</summary>
    public void IncreaseEnvironmentSpeed(int aa)
    {
        for (int i = 0; i < MOTD.Length; i++) MOTD[i].MultiplySpeed(aa);
        TrainParent.GetComponent<railManager>()!.railSpeed = aa * -0.5f;
        Run.worldSpeed = aa;
    }
}
