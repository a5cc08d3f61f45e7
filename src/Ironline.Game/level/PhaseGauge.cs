using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Model;

namespace Ironline.Game.Level;

/// <summary>
/// The phase gauge along the bottom of the HUD: its caption names the tank spawner's phase as players count them
/// (1, 2, 3) and its bar fills toward the next one, whose first spawn brings tougher tanks and a faster world (40 s
/// and 100 s into the run); in the third phase it stands full. Shown while the run is under way only; once the run
/// is over the level manager's own setting of the bar stands. The run's phase and attack phase come from the run state.
/// </summary>
public class PhaseGauge : Behaviour
{
    public TankSpawnerScript spawner = null!;
    public Slider bar = null!;
    public Text caption = null!;
    /// <summary>The caption before the phase's number.</summary>
    public string label = "PHASE ";
    /// <summary>Seconds into the run after which the spawner moves on to its second and third phases.</summary>
    public float secondAfter = 40f, thirdAfter = 100f;

    private int _shownPhase;
    [NonSerialized] private RunState? _run;

    protected override void LateUpdate()
    {
        var run = _run ??= RunState.Of(this);
        var phase = run.phase;
        bool shown = phase is RunPhase.Running or RunPhase.Paused;
        if (bar.gameObject.activeSelf != shown) bar.gameObject.SetActive(shown);
        if (caption.gameObject.activeSelf != shown) caption.gameObject.SetActive(shown);
        if (phase != RunPhase.Running) return;

        int number = Math.Clamp(run.attackPhase, 1, 3);
        float t = spawner.sinceCreation;
        bar.value = number == 1 ? Math.Clamp(t / secondAfter, 0f, 1f)
            : number == 2 ? Math.Clamp((t - secondAfter) / (thirdAfter - secondAfter), 0f, 1f)
            : 1f;
        if (number == _shownPhase) return;
        _shownPhase = number;
        caption.text = label + number.ToString(CultureInfo.InvariantCulture);
    }
}
