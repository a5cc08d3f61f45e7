using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Level;

/// <summary>
/// The gameplay scene's desktop keys, through the HUD's own buttons (so a key does exactly what the click does):
/// Escape or P pause a run under way and resume a paused one; Enter starts the run from the idle screen. A run under
/// way also pauses when the window loses the focus or is minimised (once, when that happens; it resumes only when
/// the player says so). Nothing happens while the run is over or the scene is loading. Frame tick, so it works at
/// time scale 0 too. The phase and the buttons come from the run state.
/// </summary>
public class GameplayKeys : Behaviour
{

    private bool _hadFocus = true;
    [NonSerialized] private RunState? _run;

    protected override void Start() => _hadFocus = HasFocus();

    protected override void Update()
    {
        var input = Input;
        var run = _run ??= RunState.Of(this);
        var phase = run.phase;
        bool focus = HasFocus();
        bool lostFocus = _hadFocus && !focus;
        _hadFocus = focus;

        bool pauseKey = input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.P);
        switch (phase)
        {
            case RunPhase.Running when pauseKey || lostFocus:
                Press(run.controls.pause);
                break;
            case RunPhase.Paused when pauseKey:
                Press(run.controls.resume);
                break;
            case RunPhase.Idle when input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter):
                Press(run.controls.play);
                break;
        }
    }

    private bool HasFocus() => Screen.hasFocus && !Screen.minimised;

    private static void Press(Button? button)
    {
        if (button != null && button.gameObject.activeInHierarchy && button.interactable) button.onClick.Invoke();
    }
}
