using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Level;

/// <summary>
/// The gameplay scene's desktop keys, through the HUD's own buttons (so a key does exactly what the click does):
/// Escape or the pause action (P, the gamepad's Start) pause a run under way and resume a paused one, as does the
/// gamepad's B; Enter starts the run from the idle screen. A run under way also pauses when the window loses the focus
/// or is minimised (once, when that happens; it resumes only when the player says so). Nothing happens while the run is
/// over or the scene is loading, nor while a screen over the pause menu has the keys (the settings). Frame tick, so it
/// works at time scale 0 too. The phase and the buttons come from the run state.
/// </summary>
public class GameplayKeys : Behaviour
{

    private bool _hadFocus = true;
    [NonSerialized] private RunState? _run;
    [NonSerialized] private InputAction? _pause;
    [NonSerialized] private KeyFocus? _focus;

    protected override void Start()
    {
        _hadFocus = HasFocus();
        _pause = Input.actions.Get(ActionNames.Pause);
        _focus = KeyFocus.Of(host);
    }

    protected override void Update()
    {
        var input = Input;
        var run = _run ??= RunState.Of(this);
        var phase = run.phase;
        bool focus = HasFocus();
        bool lostFocus = _hadFocus && !focus;
        _hadFocus = focus;

        if (_focus!.Taken(Time.frameCount))
        {
            if (phase == RunPhase.Running && lostFocus) Press(run.controls.pause);
            return;
        }
        bool pauseKey = input.GetKeyDown(KeyCode.Escape) || _pause?.down == true;
        switch (phase)
        {
            case RunPhase.Running when pauseKey || lostFocus:
                Press(run.controls.pause);
                break;
            case RunPhase.Paused when pauseKey || input.GetPadButtonDown(PadButton.B):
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
