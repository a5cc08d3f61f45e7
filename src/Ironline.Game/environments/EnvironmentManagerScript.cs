using System.Collections;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Model;

namespace Ironline.Game.Environments;

/// <summary>
/// Cycles the six environments of a run. After <see cref="setUp"/> the next physics tick starts environment 1; each
/// environment then runs until its end flag is set (by the 30 or 40 s end timer of environments 1, 3, 4 and 6, or by the
/// end report of environments 2 and 5), and on the tick after that the next one is drawn at random from 1 to 6 (the
/// same one may come again) and starts one tick later. Every physics tick the sky material's colour is blended 0.8 %
/// of the way toward the running environment's colour. Nothing happens before <see cref="setUp"/>.
/// </summary>
/// <remarks>
/// The end flag belongs to no environment: whoever sets it ends the environment running at the next physics tick, and
/// an end timer is never stopped. Physics ticks and the end timer stand still at time scale 0. The six environment
/// objects, their controllers (<see cref="IEnvironmentController"/>), at least six colours and the sky material are
/// required scene data (the sky material is checked before it starts). The running environment's number is written
/// into the run state whenever it changes.
/// </remarks>
public class EnvironmentManagerScript : Behaviour
{
    /// <summary>Per-tick fraction of the sky blend (not per second).</summary>
    public const float SkyBlend = 0.008f;

    // 0: start the environment in CurrentEnvironment on the next tick; 1..6: that environment is running.
    private int environmentState;
    /// <summary>The six environment objects; index = environment number − 1.</summary>
    public GameObject[] Environment = [];
    private int CurrentEnvironment;
    private ILevelManager? TLMS;
    private bool environmentEnd;
    private float environmentTimer;
    /// <summary>Sky colour of each environment; index = environment number − 1.</summary>
    public Color[] environmentColors = [];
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
    /// Starts the cycle at environment 1 (on the next physics tick) and hands this manager to the controllers of
    /// environments 1 to 5; the controller of environment 6 gets none. Bound to the start of a run in scene data,
    /// once per gameplay scene load. The state machine is left as it is.
    /// </summary>
    public void setUp(ILevelManager tlms)
    {
        TLMS = tlms;
        environmentTimer = 30f;
        environmentEnd = false;
        SetCurrent(1);
        for (int i = 0; i < 5; i++) Controller(i + 1).SetUpEnvironment(this);
    }

    /// <summary>The running environment, 1 to 6; 0 before <see cref="setUp"/>.</summary>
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
    /// Debug jump: ends the running environment at once and starts the next one by number (6 is followed by 1) on the
    /// next physics tick. Timed environments and the cave run their usual exit; the eclipse is taken away at once, so
    /// its sequence cannot report an end later, and the running end timer is stopped, so it cannot end the next one.
    /// Does nothing before <see cref="setUp"/>.
    /// </summary>
    public void SkipToNextEnvironment()
    {
        if (CurrentEnvironment < 1 || CurrentEnvironment > 6) return;
        StopCoroutine(endTimer);
        endTimer = null;
        if (environmentState == CurrentEnvironment)
        {
            var running = Controller(CurrentEnvironment);
            if (running is Environment2ControllerScript eclipse) eclipse.EnvironmentEndMessage();
            else running.EndEnvironment();
        }
        SetCurrent(CurrentEnvironment % 6 + 1);
        environmentState = 0;
        environmentEnd = false;
    }

    protected override void FixedUpdate()
    {
        if (targetColor != Color.clear) SkyBox.color = Color.Lerp(SkyBox.color, targetColor, SkyBlend);

        switch (environmentState)
        {
            case 0:
                if (CurrentEnvironment >= 1 && CurrentEnvironment <= 6) StartCurrent();
                break;
            case 1: case 3: case 4: case 6:
                if (!environmentEnd) break;
                Controller(CurrentEnvironment).EndEnvironment();
                ChooseNext();
                break;
            case 2: case 5:
                if (environmentEnd) ChooseNext();
                break;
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
    private static float EndTimer(int n) => n switch
    {
        1 or 4 => 30f,
        3 or 6 => 40f,
        _ => 0f,
    };

    private void ChooseNext()
    {
        SetCurrent(Random.Range(1, 7));
        environmentState = 0;
        environmentEnd = false;
    }

    private IEnvironmentController Controller(int n) => Environment[n - 1].GetComponent<IEnvironmentController>()!;
}
