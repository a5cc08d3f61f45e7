using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Powerups;

/// <summary>
/// Paces one power-up button of the HUD. A press (a click on <see cref="button"/>, or its input action, else
/// <see cref="key"/>, while the game runs) launches the power-up through <see cref="onLaunch"/> and starts the button's own cool-down of
/// <see cref="coolDown"/> seconds; while cooling the button is not interactable and presses do nothing, a dark
/// radial sweep (<see cref="coolDownFill"/>) shows the share left, and when it runs out <see cref="readyFlash"/> lights
/// up and fades over <see cref="flashTime"/>. The cool-down counts scaled time, so it stands still while the game is
/// paused; it starts ready, and a restart (a fresh load of the scene) makes it ready again.
/// </summary>
public class powerUpButtonScript : Behaviour
{
    public Button button = null!;
    /// <summary>Radial overlay; its fill amount is the share of the cool-down left (0 when ready).</summary>
    public Image coolDownFill = null!;
    /// <summary>Glow shown when the button becomes ready again; its alpha fades from full to 0.</summary>
    public Image readyFlash = null!;
    /// <summary>Seconds of scaled time between two launches.</summary>
    public float coolDown = 10f;
    public float flashTime = 0.6f;
    /// <summary>Keyboard key that presses the button when it has no <see cref="action"/>; <see cref="KeyCode.None"/> for none.</summary>
    public KeyCode key = KeyCode.None;
    /// <summary>The input action that presses the button (its key and gamepad button, as the player bound them); null for <see cref="key"/>.</summary>
    public string? action;
    /// <summary>The little label that names the key; kept on the action's key.</summary>
    public Text? keyLabel;
    /// <summary>What a press launches (bound by scene data to the player forwarder's operation).</summary>
    public UiEvent onLaunch = new();
    /// <summary>Which power-up this button launches: its slot in the run state.</summary>
    public PowerUpKind kind;

    private float _left;
    private float _flash;
    [NonSerialized] private RunState? _run;
    [NonSerialized] private InputAction? _action;
    [NonSerialized] private KeyCode _labelled = KeyCode.None;

    /// <summary>The key that presses the button now: the action's, else <see cref="key"/>.</summary>
    public KeyCode currentKey => _action?.key ?? key;

    /// <summary>True when a press would launch.</summary>
    public bool ready => _left <= 0f;

    /// <summary>Seconds of cool-down left.</summary>
    public float coolDownLeft => _left;

    protected override void Awake()
    {
        if (action is not null) _action = Input.actions.Get(action);
        button.onClick.AddListener(Press);
        Show();
        Label();
    }

    protected override void OnEnable() => Publish(shown: true);
    protected override void OnDisable() => Publish(shown: false);

    /// <summary>Writes the cool-down, whether the button shows, and its key into the run state.</summary>
    private void Publish(bool shown) => (_run ??= RunState.Of(this)).SetPowerUp(kind, _left, shown, currentKey);

    /// <summary>Names the bound key on the label ("1", or the gamepad button when no key is bound), when it changed.</summary>
    private void Label()
    {
        if (keyLabel == null) return;
        var k = currentKey;
        if (k == _labelled && keyLabel.text.Length > 0) return;
        _labelled = k;
        keyLabel.text = k != KeyCode.None ? InputNames.Key(k) : _action is { pad: not PadButton.None } a ? InputNames.Pad(a.pad) : "";
    }

    /// <summary>Launches and starts the cool-down when ready; does nothing while cooling.</summary>
    public void Press()
    {
        if (_left > 0f) return;
        _left = coolDown;
        _flash = 0f;
        button.interactable = false;
        Show();
        Publish(shown: true);
        (_run ??= RunState.Of(this)).PowerUpUsed(kind);
        onLaunch.Invoke();
    }

    protected override void Update()
    {
        // Keys stand still with the game: a key press while paused launches nothing.
        bool pressed = _action is not null ? _action.down : key != KeyCode.None && Input.GetKeyDown(key);
        if (pressed && Time.timeScale > 0f) Press();
        if (keyLabel != null && currentKey != _labelled) Label();
        if (_left <= 0f && _flash <= 0f) return;
        float dt = Time.deltaTime;
        if (_left > 0f)
        {
            _left -= dt;
            if (_left <= 0f)
            {
                _left = 0f;
                _flash = flashTime;
                button.interactable = true;
            }
        }
        else _flash = MathF.Max(0f, _flash - dt);
        Show();
        Publish(shown: true);
    }

    private void Show()
    {
        coolDownFill.fillAmount = coolDown > 0f ? _left / coolDown : 0f;
        var c = readyFlash.color;
        c.a = flashTime > 0f ? Mathf.Clamp01(_flash / flashTime) : 0f;
        readyFlash.color = c;
    }
}
