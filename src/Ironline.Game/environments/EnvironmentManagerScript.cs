using System.Collections;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Content;
using Ironline.Game.Model;

namespace Ironline.Game.Environments;

/// <summary>
/// Cycles the environments of a run (six in the game). After <see cref="setUp"/> the next physics tick starts
/// environment 1; each environment then runs until its end flag is set (by its end timer, 30 or 40 s in the game's
/// timed environments 1, 3, 4 and 6, or by the end report of a self-ending one, 2 and 5), and on the tick after that the
/// next one is drawn at random from all of them (the same one may come again) and starts one tick later. Every physics
/// tick the sky material's colour is blended 0.8 % of the way toward the running environment's colour. Nothing happens
/// before <see cref="setUp"/>.
/// </summary>
/// <remarks>
/// The end flag belongs to no environment: whoever sets it ends the environment running at the next physics tick, and
/// an end timer is never stopped. Physics ticks and the end timer stand still at time scale 0. The environment objects,
/// their controllers (<see cref="IEnvironmentController"/>), a colour and a definition for each, and the sky material
/// are required scene data (the sky material is checked before it starts). The running environment's number is written
/// into the run state whenever it changes.
/// </remarks>
public class EnvironmentManagerScript : Behaviour
{
    /// <summary>Per-tick fraction of the sky blend (not per second).</summary>
    public const float SkyBlend = 0.008f;

    // 0: start the environment in CurrentEnvironment on the next tick; 1..count: that environment is running.
    private int environmentState;
    /// <summary>The environment objects; index = environment number − 1.</summary>
    public GameObject[] Environment = [];
    private int CurrentEnvironment;
    private ILevelManager? TLMS;
    private bool environmentEnd;
    private float environmentTimer;
    /// <summary>Sky colour of each environment; index = environment number − 1.</summary>
    public Color[] environmentColors = [];
    /// <summary>
    /// What the cycle needs of each environment, index = environment number − 1: its end timer (0 for one that reports
    /// its own end) and whether <see cref="setUp"/> hands its controller this manager.
    /// </summary>
    public EnvironmentDefinition[] Definitions = [];
    /// <summary>The sky material whose colour is blended.</summary>
    public Material SkyBox = null!;
    // All zeros until the first environment starts: no blending before that.
    private Color targetColor;
    // The running end timer; only the debug jump stops it.
    private Coroutine? endTimer;
    [NonSerialized] private RunState? _run;

    /// <summary>The run whose environment this is: the number is written there whenever it changes.</summary>
    private RunState Run => _run ??= RunState.Of(this);

    private void SetCurrent(int n)
    {
        CurrentEnvironment = n;
        Run.environment = n;
    }

    /// <summary>The level manager handed to <see cref="setUp"/>; null before it.</summary>
    internal ILevelManager? levelManager => TLMS;
    internal int state => environmentState;
    internal bool ending => environmentEnd;

    /// <summary>
    /// Starts the cycle at environment 1 (on the next physics tick) and hands this manager to the controllers of the
    /// environments whose definition says so (in the game all but environment 6). Bound to the start of a run in scene
    /// data, once per gameplay scene load. The state machine is left as it is.
    /// </summary>
    public void setUp(ILevelManager tlms)
    {
        TLMS = tlms;
        environmentTimer = 30f;
        environmentEnd = false;
        SetCurrent(1);
        for (int i = 0; i < Environment.Length; i++)
            if (Definitions[i].HandedManager) Controller(i + 1).SetUpEnvironment(this);
    }

    /// <summary>The running environment, 1 to the number of environments; 0 before <see cref="setUp"/>.</summary>
    public int GetCurrentEnvironment() => CurrentEnvironment;

    /// <summary>End report of environment 2 (sets the end flag).</summary>
    public void Environment2EndResponse() => environmentEnd = true;

    /// <summary>End report of environment 5 (sets the end flag).</summary>
    public void Environment5EndResponse() => environmentEnd = true;

    /// <summary>Animation event: deactivates environment 3's object.</summary>
    public void Environment3Ended() => Environment[2].SetActive(false);

    /// <summary>Animation event: deactivates environment 4's object.</summary>
    public void Environment4Ended() => Environment[3].SetActive(false);

    /// <summary>Waits <c>environmentTimer</c> scaled seconds (read when it starts), then sets the end flag.</summary>
    public IEnumerator EnvironmentEndTimer()
    {
        yield return new WaitForSeconds(environmentTimer);
        environmentEnd = true;
    }

    /// <summary>
    /// Debug jump: ends the running environment at once (<see cref="IEnvironmentController.SkipEnvironment"/>) and starts
    /// the next one by number (the last is followed by 1) on the next physics tick. The running end timer is stopped, so
    /// it cannot end the next one. Does nothing before <see cref="setUp"/>.
    /// </summary>
    public void SkipToNextEnvironment()
    {
        int count = Environment.Length;
        if (CurrentEnvironment < 1 || CurrentEnvironment > count) return;
        StopCoroutine(endTimer);
        endTimer = null;
        if (environmentState == CurrentEnvironment) Controller(CurrentEnvironment).SkipEnvironment();
        SetCurrent(CurrentEnvironment % count + 1);
        environmentState = 0;
        environmentEnd = false;
    }

    protected override void FixedUpdate()
    {
        if (targetColor != Color.clear) SkyBox.color = Color.Lerp(SkyBox.color, targetColor, SkyBlend);

        int count = Environment.Length;
        if (environmentState == 0)
        {
            if (CurrentEnvironment >= 1 && CurrentEnvironment <= count) StartCurrent();
        }
        else if (environmentState <= count && environmentEnd)
        {
            // A timed environment is ended by the manager; a self-ending one has run its own end already.
            if (EndTimer(environmentState) > 0f) Controller(CurrentEnvironment).EndEnvironment();
            ChooseNext();
        }
    }

    private void StartCurrent()
    {
        int n = CurrentEnvironment;
        environmentState = n;
        Run.EnvironmentStarted(n);
        Controller(n).StartEnvironment();
        Environment[n - 1].SetActive(true);
        targetColor = environmentColors[n - 1];
        float timer = EndTimer(n);
        if (timer > 0f)
        {
            environmentTimer = timer;
            endTimer = StartCoroutine(EnvironmentEndTimer());
        }
    }

    /// <summary>Seconds the end timer of environment <paramref name="n"/> waits; 0 for the self-ending ones.</summary>
    private float EndTimer(int n) => Definitions[n - 1].EndTimer;

    private void ChooseNext()
    {
        SetCurrent(Random.Range(1, Environment.Length + 1));
        environmentState = 0;
        environmentEnd = false;
    }

    private IEnvironmentController Controller(int n) => Environment[n - 1].GetComponent<IEnvironmentController>()!;
}
