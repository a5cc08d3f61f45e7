using Ironline.Engine.Core;
using Ironline.Game.Model;

namespace Ironline.Game.Level;

/// <summary>
/// Keeps the run's record of the assist (<see cref="RunState.assist"/>): set from the setting when the run starts, and
/// set for good if the player switches the assist on later in the run (the settings screen of the pause menu); a run
/// that had it on at any moment counts as assisted. When the run is over, <see cref="badge"/> (a line of the fail
/// panel) shows for an assisted run only.
/// </summary>
public class AssistRecord : Behaviour
{
    /// <summary>The fail panel's "ASSIST ON" line.</summary>
    public GameObject badge = null!;

    [NonSerialized] private RunState? _run;
    [NonSerialized] private GameSettings? _settings;

    protected override void Awake()
    {
        _run = RunState.Of(this);
        _settings = GameSettings.Of(host);
        badge.SetActive(false);
        _run.PhaseChanged += PhaseChanged;
        _settings.Changed += SettingsChanged;
    }

    protected override void OnDestroy()
    {
        if (_run is not null) _run.PhaseChanged -= PhaseChanged;
        if (_settings is not null) _settings.Changed -= SettingsChanged;
    }

    private void PhaseChanged(RunPhase phase)
    {
        if (phase == RunPhase.Running && _settings!.assist) _run!.assist = true;
        if (phase == RunPhase.Over) badge.SetActive(_run!.assist);
    }

    private void SettingsChanged()
    {
        if (_settings!.assist && _run!.phase is RunPhase.Running or RunPhase.Paused) _run.assist = true;
    }
}
