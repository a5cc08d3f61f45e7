using System.Globalization;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Model;

namespace Ironline.Game.Enemies;

/// <summary>
/// The flyer wave manager on the enemy-controller object (inactive until the run starts). Every physics tick it counts
/// toward <see cref="EnemySpawnDelay"/>; when the delay has run out it restarts the count and, while fewer than
/// <see cref="OnScreenEnemyAmountTotal"/> flyers are alive and fewer than 101 attempts were made this run, spawns one
/// flyer template of the current environment on one of three path patterns (<see cref="EnemySetToPath"/>). It hands
/// flyers their next node (<see cref="GetNextEnemyPath"/>) and a point to fly off to when dying, and counts dying
/// flyers out (<see cref="EnemySpawnDerementDeath"/>).
/// <para>It also holds <see cref="EnemiesList"/>, the live list of ground enemies in view, which the ground enemies'
/// hit points keep up to date and the level manager and the power-ups read.</para>
/// </summary>
/// <remarks>
/// An attempt takes an on-screen slot and counts toward the 101 even when nothing is spawned (an environment number with
/// no entry in <see cref="EnvEnemies"/>, such as 0 before the cycle starts, or a template of type
/// <see cref="EnemyControllerScript.EnemyType.Boss"/>); such a slot is never given back. Every point array a pattern
/// uses, every environment's template array and the level manager are required scene data and are not checked; every
/// node carries a <see cref="MoveNodeScript"/> and every template an <see cref="EnemyControllerScript"/> and is
/// inactive, so a clone wakes only after its set-up.
/// </remarks>
public class TrainEnemyManagerScript : Behaviour
{
    /// <summary>Path states: straight left, middle, right; attack stages; approach; end node.</summary>
    public const int StraightLeft = 1, StraightMiddle = 2, StraightRight = 3, AttackFirst = 6, AttackSecond = 7, AttackThird = 8,
        Approach = 10, EndNode = 100;

    /// <summary>How far toward the camera (−z) of its spawn point a portal opens.</summary>
    public const float PortalOffset = 50f;

    /// <summary>The level manager: the player train. The current environment comes from the run state, where the
    /// environment manager writes it (the same number the level manager would report).</summary>
    public ILevelManager TLMS = null!;
    /// <summary>Spawn points of the straight pattern.</summary>
    public Transform[] SSP = [];
    /// <summary>Straight pattern nodes: left (path state 1), middle (2), right (3).</summary>
    public Transform[] SMLP = [], SMMP = [], SMRP = [];
    /// <summary>Spawn points of the approach pattern (also where portals open), its nodes (state 10) and end nodes (100).</summary>
    public Transform[] CSP = [], CMP = [], CEP = [];
    /// <summary>Spawn points of the attack pattern, its first nodes, its nodes (states 7 and 8) and end nodes (100).</summary>
    public Transform[] ASP = [], AMTOP = [], AMP = [], AEP = [];
    /// <summary>Flyer templates of each environment; index = environment number − 1 (the scene fills it from its
    /// environment table, so there are as many entries as environments).</summary>
    public GameObject[][] EnvEnemies = [];
    /// <summary>Flyer templates of environments 1 to 6: the first six entries of <see cref="EnvEnemies"/>.</summary>
    public GameObject[] Env1Enemy { get => EnemiesOf(1); set => SetEnemiesOf(1, value); }
    public GameObject[] Env2Enemy { get => EnemiesOf(2); set => SetEnemiesOf(2, value); }
    public GameObject[] Env3Enemy { get => EnemiesOf(3); set => SetEnemiesOf(3, value); }
    public GameObject[] Env4Enemy { get => EnemiesOf(4); set => SetEnemiesOf(4, value); }
    public GameObject[] Env5Enemy { get => EnemiesOf(5); set => SetEnemiesOf(5, value); }
    public GameObject[] Env6Enemy { get => EnemiesOf(6); set => SetEnemiesOf(6, value); }
    /// <summary>Points that dying flyers fly toward.</summary>
    public Transform[] DestroyPoints = [];
    /// <summary>Portal effect opened at approach spawns of <see cref="EnemyControllerScript.EnemyType.ToTrain"/> flyers; it removes itself.</summary>
    public GameObject Portal = null!;

    // Cleared at creation; nothing reads it.
    private bool StartCheck;
    // Spawning runs only while it is 1; nothing changes it.
    private int SpawnState = 1;
    // Attempts run while CurrentEnemyCount <= MaxEnemyCount: 101 in a run.
    private int MaxEnemyCount = 100;
    // Spawn attempts this run; never lowered.
    private int CurrentEnemyCount;
    /// <summary>Seconds between spawn attempts.</summary>
    public float EnemySpawnDelay = 5f;
    private float timer;
    // Flyers alive: spawned and not yet dying.
    private int OnScreenEnemyAmount;
    /// <summary>Cap on the flyers alive at once.</summary>
    public int OnScreenEnemyAmountTotal = 5;

    /// <summary>
    /// Ground enemies currently in view, in the order they came into view: the list itself is handed out (the level
    /// manager, the power-ups), so later changes show in every copy of the reference. An enemy killed by hits stays
    /// listed (its death flag says it is dead); an entry may refer to an object destroyed since. Flyers never enter it.
    /// The list exists from construction and is emptied at creation, so a reference taken early stays the live one.
    /// </summary>
    public List<GameObject> EnemiesList { get; } = new();

    internal int spawnAttempts => CurrentEnemyCount;
    internal int onScreen => OnScreenEnemyAmount;
    internal float spawnTimer => timer;
    internal bool startCheck => StartCheck;

    protected override void Awake()
    {
        timer = 0f;
        StartCheck = false;
        EnemiesList.Clear();
        CurrentEnemyCount = 0;
        Run.UseEnemyList(EnemiesList);
    }

    [NonSerialized] private RunState? _run;

    /// <summary>The run this manager paces: it reads the environment there and hands the run its list of enemies in view.</summary>
    private RunState Run => _run ??= RunState.Of(this);

    /// <summary>Stores the level manager (nothing calls it; the scene data wires <see cref="TLMS"/>).</summary>
    public void SetUp(ILevelManager levelManager) => TLMS = levelManager;

    /// <summary>Appends a ground enemy that came into view.</summary>
    public void AddToEnemyList(GameObject enemy) => EnemiesList.Add(enemy);

    /// <summary>Removes the first occurrence of the enemy; nothing when it is not listed.</summary>
    public void RemoveFromEnemyList(GameObject enemy) => EnemiesList.Remove(enemy);

    /// <summary>The live list itself.</summary>
    public List<GameObject> GetEnemyList() => EnemiesList;

    /// <summary>The spawn tick: the delay runs out, the count restarts whatever follows, and the caps decide.</summary>
    protected override void FixedUpdate()
    {
        if (timer < EnemySpawnDelay)
        {
            timer += Time.deltaTime;
            return;
        }
        timer = 0f;
        if (SpawnState != 1 || OnScreenEnemyAmount >= OnScreenEnemyAmountTotal || CurrentEnemyCount >= MaxEnemyCount + 1) return;
        var templates = TemplatesOf(Run.environment);
        if (templates is not null) EnemySetToPath(templates[Random.Range(0, templates.Length)]);
        // The attempt is counted whether or not a flyer came of it.
        OnScreenEnemyAmount++;
        CurrentEnemyCount++;
    }

    /// <summary>The templates of environment <paramref name="environment"/>; null for a number that is no environment.</summary>
    private GameObject[]? TemplatesOf(int environment) =>
        (uint)(environment - 1) < (uint)EnvEnemies.Length ? EnvEnemies[environment - 1] : null;

    private GameObject[] EnemiesOf(int environment) => TemplatesOf(environment) ?? [];

    private void SetEnemiesOf(int environment, GameObject[] templates)
    {
        if (EnvEnemies.Length < environment)
        {
            var grown = new GameObject[environment][];
            for (int i = 0; i < grown.Length; i++) grown[i] = i < EnvEnemies.Length ? EnvEnemies[i] : [];
            EnvEnemies = grown;
        }
        EnvEnemies[environment - 1] = templates;
    }

    /// <summary>
    /// Spawns one flyer from <paramref name="template"/> by its enemy type: <c>Straight</c> on the straight pattern;
    /// <c>ToTrain</c> on the attack pattern (a draw above 0.5) or the approach pattern behind a portal;
    /// <c>StraightToTrain</c> on any of the three (no portal); <c>Boss</c> spawns nothing.
    /// </summary>
    public void EnemySetToPath(GameObject template)
    {
        switch (template.GetComponent<EnemyControllerScript>()!.getEnemyType())
        {
            case (int)EnemyControllerScript.EnemyType.Straight:
                StraightSpawn(template);
                break;
            case (int)EnemyControllerScript.EnemyType.ToTrain:
                if (Random.Range(0f, 1f) > 0.5f) AttackSpawn(template);
                else ApproachSpawn(template, portal: true);
                break;
            case (int)EnemyControllerScript.EnemyType.StraightToTrain:
                switch (Random.Range(0, 3))
                {
                    case 0: AttackSpawn(template); break;
                    case 1: ApproachSpawn(template, portal: false); break;
                    default: StraightSpawn(template); break;
                }
                break;
        }
    }

    private void StraightSpawn(GameObject template)
    {
        var at = SSP[Random.Range(0, SSP.Length)];
        var clone = Instantiate(template, at.position, at.rotation);
        int r = Random.Range(0, 3);
        var nodes = r == 0 ? SMLP : r == 1 ? SMMP : SMRP;
        SetUpClone(clone, nodes[Random.Range(0, nodes.Length)], r + 1);
    }

    private void AttackSpawn(GameObject template)
    {
        var at = ASP[Random.Range(0, ASP.Length)];
        var clone = Instantiate(template, at.position, at.rotation);
        SetUpClone(clone, AMTOP[Random.Range(0, AMTOP.Length)], AttackSecond);
    }

    private void ApproachSpawn(GameObject template, bool portal)
    {
        var at = CSP[Random.Range(0, CSP.Length)];
        if (portal)
        {
            Vector3 p = at.position;
            Instantiate(Portal, new Vector3(p.X, p.Y, p.Z - PortalOffset), Quaternion.Identity).SetActive(true);
        }
        var clone = Instantiate(template, at.position, at.rotation);
        SetUpClone(clone, CMP[Random.Range(0, CMP.Length)], Approach);
    }

    private void SetUpClone(GameObject clone, Transform node, int pathState)
    {
        clone.GetComponent<EnemyControllerScript>()!.SetUpScript(this, node, pathState, TLMS.GetPlayerTrain().transform);
        clone.SetActive(true);
    }

    /// <summary>
    /// The path table: gives <paramref name="flyer"/> a random node of the stage after <paramref name="CurrentState"/>
    /// (1 → middle, 2 → right, 3 → middle or left with even odds, 5 → attack first, 6 → attack, 7 → attack,
    /// 8 → attack end, 10 → approach end; toward an end node the gunners stop). Any other state changes nothing, so a
    /// flyer asking with it keeps its node.
    /// </summary>
    public void GetNextEnemyPath(int CurrentState, EnemyControllerScript flyer)
    {
        switch (CurrentState)
        {
            case StraightLeft:
                flyer.SetNewEnemyNode(Pick(SMMP), StraightMiddle);
                break;
            case StraightMiddle:
                flyer.SetNewEnemyNode(Pick(SMRP), StraightRight);
                break;
            case StraightRight:
                // Back toward the middle or all the way to the left, so the straight pattern does not only swing
                // between two stages.
                if (Random.Range(0, 2) == 0) flyer.SetNewEnemyNode(Pick(SMMP), StraightMiddle);
                else flyer.SetNewEnemyNode(Pick(SMLP), StraightLeft);
                break;
            case 5:
                flyer.SetNewEnemyNode(Pick(AMTOP), AttackFirst);
                break;
            case AttackFirst:
                flyer.SetNewEnemyNode(Pick(AMP), AttackSecond);
                break;
            case AttackSecond:
                flyer.SetNewEnemyNode(Pick(AMP), AttackThird);
                break;
            case AttackThird:
                flyer.SetNewEnemyNode(Pick(AEP), EndNode);
                flyer.StopShootingEnemy();
                break;
            case Approach:
                flyer.SetNewEnemyNode(Pick(CEP), EndNode);
                flyer.StopShootingEnemy();
                break;
        }
    }

    private Transform Pick(Transform[] nodes) => nodes[Random.Range(0, nodes.Length)];

    /// <summary>A random point of <see cref="DestroyPoints"/>.</summary>
    public Transform GetDeathPoint() => DestroyPoints[Random.Range(0, DestroyPoints.Length)];

    /// <summary>Counts one flyer out, logging the on-screen count before and after; there is no lower bound.</summary>
    public void EnemySpawnDerementDeath()
    {
        Log.Debug(CountLine(OnScreenEnemyAmount));
        OnScreenEnemyAmount--;
        Log.Debug(CountLine(OnScreenEnemyAmount));
    }

    // PERF: the lines for the counts a run sees are made once (immutable, so shared by every host); others are built.
    private const int CountLinesFrom = -16;
    private static readonly string[] CountLines = MakeCountLines(CountLinesFrom, 64);

    private static string[] MakeCountLines(int from, int count)
    {
        var lines = new string[count];
        for (int i = 0; i < count; i++) lines[i] = "Enemy == " + (from + i).ToString(CultureInfo.InvariantCulture);
        return lines;
    }

    private static string CountLine(int count)
    {
        int i = count - CountLinesFrom;
        return (uint)i < (uint)CountLines.Length ? CountLines[i] : "Enemy == " + count.ToString(CultureInfo.InvariantCulture);
    }
}
