using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Turrets;

/// <summary>
/// Turns the FIRE button and the fire action (Space and the gamepad's right bumper unless rebound) into the gauge's
/// and the fire control's press and release. Held (the default), fire lasts while the button or the action is held;
/// set to toggle, a press starts it and the next press stops it. Either way a start is a press of the gauge
/// (<see cref="buttonShootingTimerScript.shootCheckSet"/>) and, unless the gauge is overheated, of the fire control;
/// a stop releases both, so the button alone, held, does exactly what it always did.
/// <para>The action counts only while the button is on screen and the game runs (not paused; a toggled fire stays on
/// through a pause); when the button goes away (the run ended) fire the keys or a toggle started stops. Frame tick.</para>
/// </summary>
public class FireInput : Behaviour
{
    public Button button = null!;
    public buttonShootingTimerScript gauge = null!;
    public F3DPlayerTurretController fireControl = null!;

    [NonSerialized] private GameSettings? _settings;
    [NonSerialized] private InputAction? _action;
    private bool _pointerHeld, _actionHeld, _toggledOn, _firing;

    /// <summary>True while fire is wanted (the gauge is pressed).</summary>
    public bool firing => _firing;

    protected override void Awake()
    {
        _settings = GameSettings.Of(host);
        _action = Input.actions.Get(ActionNames.Fire);
        button.onPress.AddListener(PointerPressed);
        button.onRelease.AddListener(PointerReleased);
    }

    private bool toggle => _settings!.fireToggle;

    private void PointerPressed()
    {
        if (toggle) _toggledOn = !_toggledOn;
        else _pointerHeld = true;
        Apply();
    }

    private void PointerReleased()
    {
        if (toggle) return;
        _pointerHeld = false;
        Apply();
    }

    protected override void Update()
    {
        // Keys stand still with the game, as the power-up keys do.
        if (_action is null || !button.interactable || Time.timeScale <= 0f) return;
        if (toggle)
        {
            if (_action.down)
            {
                _toggledOn = !_toggledOn;
                Apply();
            }
            return;
        }
        bool held = _action.held || _action.down;
        if (held != _actionHeld)
        {
            _actionHeld = held;
            Apply();
        }
        else if (_action.down && _action.up)
        {
            // A tap within one frame: a press and a release.
            _actionHeld = true;
            Apply();
            _actionHeld = false;
            Apply();
        }
    }

    /// <summary>The button went away (the run ended): nothing the keys or a toggle started stays on.</summary>
    protected override void OnDisable()
    {
        if (!_actionHeld && !_toggledOn) return;
        _actionHeld = false;
        _toggledOn = false;
        Apply();
    }

    /// <summary>Presses or releases the gauge and the fire control when what is wanted changed.</summary>
    private void Apply()
    {
        bool want = toggle ? _toggledOn || _pointerHeld : _pointerHeld || _actionHeld;
        if (want == _firing) return;
        _firing = want;
        gauge.shootCheckSet(want);
        // An overheated gauge holds fire back until it has refilled.
        if (!want) fireControl.ShootingStateMachine(false);
        else if (!gauge.coolTimerCheckGet()) fireControl.ShootingStateMachine(true);
    }
}
