using System.Collections;
using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Model;
using Ironline.Game.Rail;

namespace Ironline.Game.Enemies;

/// <summary>
/// Spawns the tanks of a run in three phases, keeps the run's score and a seconds counter on their labels, and speeds
/// the world up as the phases change. It sits on the enemy-controller object, so its clock starts with the run.
/// </summary>
/// <remarks>
/// <para>Every physics tick adds to the time since creation and counts toward the spawn interval; when the interval has
/// run out, one tank is spawned if fewer than the cap are alive, and the count restarts either way. The first tank
/// comes 10 s after creation. Phase 0 then spawns the first template every 5 s up to 6 alive; the first spawn after 40 s
/// switches to phase 1 (every 4 s, up to 8, templates 0 to 2, world speed 2), the first after 100 s to phase 3 (every
/// 3 s, up to 10, every template, world speed 3). A phase change waits for a spawn, so it is late while the cap holds.</para>
/// <para>Each spawn clones the template at a random spawn point under <see cref="ParentTank"/>, points its gunners (or,
/// for the missile tank, template 3 in phase 3, its launcher) at the player train and sends it to a random destination.
/// A tank gives its slot back when it dies, by hits (with its points, <see cref="EnemyDestroyed"/>) or by the blast
/// (<see cref="EnemyLost"/>).</para>
/// <para>Every array, the labels, the train parent and the level manager are required scene data; every template carries
/// a <see cref="TankEnemyScript"/> and a <see cref="visibleInCamera"/>, the missile tank a
/// <see cref="TankMissileLaunchScript"/>, and is inactive, so a clone wakes under its parent.</para>
/// </remarks>
public class TankSpawnerScript : Behaviour
{
    /// <summary>Template index of the missile tank.</summary>
    public const int MissileTank = 3;

    private static readonly WaitForSeconds Second = new(1f);

    /// <summary>Tank templates; element 3 is the missile tank.</summary>
    public GameObject[] Tanks = [];
    /// <summary>Where tanks appear (position and rotation).</summary>
    public Transform[] SpawnPoints = [];
    /// <summary>Navigation destinations.</summary>
    public Transform[] DestinationPoints = [];
    private float timer;
    // Seconds since creation (the sum of physics steps).
    private float UniversalTimer;
    // Spawn interval in seconds.
    private float timerEnd = 10f;
    // Tanks alive: spawned and not yet dead.
    private int currentEnemyCount;
    private int MaxEnemyCount = 3;
    /// <summary>Shows <see cref="scoreNum"/>; the level manager reads it at the end of the run.</summary>
    public Text score = null!;
    /// <summary>Shows <see cref="timeNumber"/>.</summary>
    public Text time = null!;
    /// <summary>The run's score: the sum of the death points of tanks killed by hits.</summary>
    public int scoreNum;
    /// <summary>Whole seconds since creation.</summary>
    public int timeNumber;
    private GameObject? TankToSpawn;
    /// <summary>Parent of every spawned tank.</summary>
    public GameObject ParentTank = null!;
    /// <summary>The train's parent; its child 1 is the player train.</summary>
    public GameObject TrainParent = null!;
    private GameObject playerTrain = null!;
    public ILevelManager TLMS = null!;
    // Scene data may fill it; nothing reads it.
    public SpriteTilingScript? STS;
    // Spawn phase: 0, then 1, then 3 (there is no phase 2).
    private int stateOfSpaw;
    [NonSerialized] private RunState? _run;

    /// <summary>The run this spawner keeps the score, seconds and attack phase of.</summary>
    private RunState Run => _run ??= RunState.Of(this);

    internal int phase => stateOfSpaw;
    internal int alive => currentEnemyCount;
    internal int cap => MaxEnemyCount;
    internal float interval => timerEnd;
    internal float sinceCreation => UniversalTimer;
    internal GameObject? lastSpawned => TankToSpawn;

    protected override void Awake()
    {
        timer = 0f;
        UniversalTimer = 0f;
        timerEnd = 10f;
        playerTrain = TrainParent.transform.GetChild(1).gameObject;
        StartCoroutine(timerFun());
    }

    // PERF: one looping routine for the life of the spawner rather than a fresh one every second.
    private IEnumerator timerFun()
    {
        while (true)
        {
            yield return Second;
            timeNumber++;
            time.text = timeNumber.ToString(CultureInfo.InvariantCulture);
            Run.secondsSurvived = timeNumber;
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        UniversalTimer += dt;
        if (timer < timerEnd)
        {
            timer += dt;
            return;
        }
        if (currentEnemyCount < MaxEnemyCount) SpawnForPhase();
        timer = 0f;
    }

    private void SpawnForPhase()
    {
        switch (stateOfSpaw)
        {
            case 0:
                Spawn(0);
                timerEnd = 5f;
                MaxEnemyCount = 6;
                if (UniversalTimer > 40f) NextPhase(1, 8, 4f, 2);
                break;
            case 1:
                Spawn(-3);
                if (UniversalTimer > 100f) NextPhase(3, 10, 3f, 3);
                break;
            default:
                Spawn(-Tanks.Length);
                break;
        }
    }

    /// <summary>Moves on to <paramref name="phase"/>: its cap, its spawn interval, and the world at <paramref name="speed"/> times its pace.</summary>
    private void NextPhase(int phase, int cap, float interval, int speed)
    {
        stateOfSpaw = phase;
        // The spawner counts its phases 0, 1, 3; players call them the first, second and third.
        Run.attackPhase = phase == 1 ? 2 : 3;
        MaxEnemyCount = cap;
        timerEnd = interval;
        TLMS.IncreaseEnvironmentSpeed(speed);
    }

    /// <summary>
    /// Spawns template <paramref name="index"/>, or, for a negative index, one drawn in [0, −index) after the spawn point.
    /// </summary>
    private void Spawn(int index)
    {
        var at = SpawnPoints[Random.Range(0, SpawnPoints.Length)];
        if (index < 0) index = Random.Range(0, -index);
        var clone = Instantiate(Tanks[index], at.position, at.rotation);
        TankToSpawn = clone;
        clone.transform.SetParent(ParentTank.transform, true);
        clone.SetActive(true);
        var hitPoints = clone.GetComponent<visibleInCamera>();
        if (hitPoints != null) hitPoints.tankKind = index;
        var drive = clone.GetComponent<TankEnemyScript>()!;
        if (stateOfSpaw == 3 && index == MissileTank) clone.GetComponent<TankMissileLaunchScript>()!.setTarget(playerTrain.transform);
        else drive.SetTargetToShootAT(playerTrain.transform);
        drive.SetTarget(DestinationPoints[Random.Range(0, DestinationPoints.Length)]);
        currentEnemyCount++;
    }

    /// <summary>A tank died by hits: its points go into the score and its slot is free.</summary>
    public void EnemyDestroyed(int aPoint)
    {
        scoreNum += aPoint;
        score.text = scoreNum.ToString(CultureInfo.InvariantCulture);
        Run.score = scoreNum;
        currentEnemyCount--;
    }

    /// <summary>
    /// A tank died by the blast: its slot is free, and no points are paid. Without this, every tank the blast kills would
    /// stay counted as alive, and after a few blasts no tank would spawn again in the run.
    /// </summary>
    public void EnemyLost() => currentEnemyCount--;
}
