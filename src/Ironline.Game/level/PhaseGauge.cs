using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;

namespace Ironline.Game.Level;

/// <summary>
/// The phase gauge along the bottom of the HUD: its caption names the tank spawner's phase as players count them
/// (1, 2, 3) and its bar fills toward the next one, whose first spawn brings tougher tanks and a faster world (40 s
/// and 100 s into the run); in the third phase it stands full. Shown while the run is under way only; once the run
/// is over the level manager's own setting of the bar stands.
/// </summary>
public class PhaseGauge : Behaviour
{
    public TankSpawnerScript spawner = null!;
    public TrainLevelManagerScript TLMS = null!;
    public Slider bar = null!;
    public Text caption = null!;
    /// <summary>The caption before the phase's number.</summary>
    public string label = "PHASE ";
    /// <summary>Seconds into the run after which the spawner moves on to its second and third phases.</summary>
    public float secondAfter = 40f, thirdAfter = 100f;

    private int _shownPhase;

    protected override void LateUpdate()
    {
        var phase = RunPhases.Of(TLMS);
        bool shown = phase is RunPhase.Running or RunPhase.Paused;
        if (bar.gameObject.activeSelf != shown) bar.gameObject.SetActive(shown);
        if (caption.gameObject.activeSelf != shown) caption.gameObject.SetActive(shown);
        if (phase != RunPhase.Running) return;

        // The spawner counts its phases 0, 1, 3.
        int number = spawner.phase == 0 ? 1 : spawner.phase == 1 ? 2 : 3;
        float t = spawner.sinceCreation;
        bar.value = number == 1 ? Math.Clamp(t / secondAfter, 0f, 1f)
            : number == 2 ? Math.Clamp((t - secondAfter) / (thirdAfter - secondAfter), 0f, 1f)
            : 1f;
        if (number == _shownPhase) return;
        _shownPhase = number;
        caption.text = label + number.ToString(CultureInfo.InvariantCulture);
    }
}
