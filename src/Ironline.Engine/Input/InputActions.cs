namespace Ironline.Engine.Input;

/// <summary>The actions the engine itself reads (the window back end's keys), defined in every host.</summary>
public static class EngineActions
{
    /// <summary>A screenshot into the pictures folder (F12).</summary>
    public const string Screenshot = "screenshot";
    /// <summary>The frame-time overlay on or off (F3).</summary>
    public const string Overlay = "overlay";
    /// <summary>Borderless full screen on or off (F11).</summary>
    public const string FullScreen = "fullScreen";

    private static readonly string[] _all = [Overlay, FullScreen, Screenshot];

    /// <summary>All three: the window's own actions, which it answers from the device itself.</summary>
    public static ReadOnlySpan<string> all => _all;

    /// <summary>True for one of the window's own actions (not the game's).</summary>
    public static bool Includes(string name) => name is Screenshot or Overlay or FullScreen;
}

/// <summary>
/// One thing the player can do, bound to at most one key and one gamepad button. Readers ask the action, never the
/// key, so a rebinding reaches every reader at once. The states follow the input's own: <see cref="down"/> in the frame
/// either binding went down, <see cref="held"/> while either is held, <see cref="up"/> in the frame the last one held
/// came up.
/// </summary>
public sealed class InputAction
{
    private readonly InputSystem _input;

    internal InputAction(InputSystem input, string name, string label, KeyCode key, PadButton pad)
    {
        _input = input;
        this.name = name;
        this.label = label;
        defaultKey = this.key = key;
        defaultPad = this.pad = pad;
    }

    /// <summary>The action's name: what its saved bindings are stored under.</summary>
    public string name { get; }
    /// <summary>What a settings screen calls it ("Pause", "Power-up 1").</summary>
    public string label { get; }
    public KeyCode defaultKey { get; }
    public PadButton defaultPad { get; }
    /// <summary>The bound key; <see cref="KeyCode.None"/> for none.</summary>
    public KeyCode key { get; internal set; }
    /// <summary>The bound gamepad button; <see cref="PadButton.None"/> for none.</summary>
    public PadButton pad { get; internal set; }

    public bool down => _input.GetKeyDown(key) || _input.GetPadButtonDown(pad);
    public bool held => _input.GetKey(key) || _input.GetPadButton(pad);
    public bool up => (_input.GetKeyUp(key) || _input.GetPadButtonUp(pad)) && !held;

    public override string ToString() => $"{name} ({InputNames.Key(key)}, {InputNames.Pad(pad)})";
}

/// <summary>
/// The action map between raw input and the game: actions by name in the order they were defined, each with a key and
/// a gamepad button. A binding is refused (with a one-line reason) when another action already has that key or
/// button, or when the key or button is kept for something that cannot be rebound (the back key, the pointer's tap).
/// The engine defines <see cref="EngineActions"/>; the game defines its own and loads the saved bindings.
/// <para>A key or button may be bound to nothing. Reading an action costs two array look-ups; fetch the
/// <see cref="InputAction"/> once and keep it rather than looking it up by name every frame.</para>
/// </summary>
public sealed class InputActions
{
    private readonly InputSystem _input;
    private readonly List<InputAction> _all = new();
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<KeyCode, string> _reservedKeys = new();
    private readonly Dictionary<PadButton, string> _reservedPads = new();

    internal InputActions(InputSystem input)
    {
        _input = input;
        Define(EngineActions.Screenshot, "Screenshot", KeyCode.F12, PadButton.None);
        Define(EngineActions.Overlay, "Frame-time overlay", KeyCode.F3, PadButton.None);
        Define(EngineActions.FullScreen, "Full screen", KeyCode.F11, PadButton.None);
    }

    /// <summary>Every action, in the order defined.</summary>
    public IReadOnlyList<InputAction> all => _all;

    /// <summary>Raised after any binding changed (a rebinding, a reset).</summary>
    public event Action? Changed;

    /// <summary>
    /// Defines an action with its default bindings, bound to them; defining a name again returns the action already
    /// there, bindings untouched.
    /// </summary>
    public InputAction Define(string name, string label, KeyCode key, PadButton pad)
    {
        if (_byName.TryGetValue(name, out var known)) return known;
        var a = new InputAction(_input, name, label, key, pad);
        _all.Add(a);
        _byName[name] = a;
        return a;
    }

    /// <summary>The action of that name, or null.</summary>
    public InputAction? Get(string name) => _byName.TryGetValue(name, out var a) ? a : null;

    /// <summary>Keeps <paramref name="key"/> from every binding; <paramref name="why"/> ends the refusal ("is the back key").</summary>
    public void ReserveKey(KeyCode key, string why) => _reservedKeys[key] = why;

    /// <summary>Keeps <paramref name="button"/> from every binding; <paramref name="why"/> ends the refusal.</summary>
    public void ReservePad(PadButton button, string why) => _reservedPads[button] = why;

    /// <summary>The action bound to <paramref name="key"/>, or null.</summary>
    public InputAction? UsingKey(KeyCode key)
    {
        if (key == KeyCode.None) return null;
        for (int i = 0; i < _all.Count; i++) if (_all[i].key == key) return _all[i];
        return null;
    }

    /// <summary>The action bound to <paramref name="button"/>, or null.</summary>
    public InputAction? UsingPad(PadButton button)
    {
        if (button == PadButton.None) return null;
        for (int i = 0; i < _all.Count; i++) if (_all[i].pad == button) return _all[i];
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> (<see cref="KeyCode.None"/> clears it). Refused, with
    /// the reason in <paramref name="refusal"/> and nothing changed, when the key is kept or another action has it.
    /// </summary>
    public bool BindKey(InputAction action, KeyCode key, out string? refusal)
    {
        refusal = null;
        if (key != KeyCode.None)
        {
            if (_reservedKeys.TryGetValue(key, out string? why))
            {
                refusal = $"{InputNames.Key(key)} {why}";
                return false;
            }
            var other = UsingKey(key);
            if (other is not null && !ReferenceEquals(other, action))
            {
                refusal = $"{InputNames.Key(key)} is already used for {other.label}";
                return false;
            }
        }
        if (action.key == key) return true;
        action.key = key;
        Changed?.Invoke();
        return true;
    }

    /// <summary>As <see cref="BindKey"/> for a gamepad button.</summary>
    public bool BindPad(InputAction action, PadButton button, out string? refusal)
    {
        refusal = null;
        if (button != PadButton.None)
        {
            if (_reservedPads.TryGetValue(button, out string? why))
            {
                refusal = $"{InputNames.Pad(button)} {why}";
                return false;
            }
            var other = UsingPad(button);
            if (other is not null && !ReferenceEquals(other, action))
            {
                refusal = $"{InputNames.Pad(button)} is already used for {other.label}";
                return false;
            }
        }
        if (action.pad == button) return true;
        action.pad = button;
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// Sets both bindings of <paramref name="action"/> without the checks (saved bindings being loaded); a binding that
    /// would clash with an earlier action or a kept key is dropped to the default's when that is free, else to none.
    /// </summary>
    public void Load(InputAction action, KeyCode key, PadButton pad)
    {
        action.key = KeyCode.None;
        action.pad = PadButton.None;
        action.key = Free(key, action) ? key : Free(action.defaultKey, action) ? action.defaultKey : KeyCode.None;
        action.pad = FreePad(pad, action) ? pad : FreePad(action.defaultPad, action) ? action.defaultPad : PadButton.None;
        Changed?.Invoke();
    }

    private bool Free(KeyCode key, InputAction action) =>
        key == KeyCode.None || (!_reservedKeys.ContainsKey(key) && UsingKey(key) is var other && (other is null || ReferenceEquals(other, action)));

    private bool FreePad(PadButton pad, InputAction action) =>
        pad == PadButton.None || (!_reservedPads.ContainsKey(pad) && UsingPad(pad) is var other && (other is null || ReferenceEquals(other, action)));

    /// <summary>Every action back on its default bindings.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            _all[i].key = _all[i].defaultKey;
            _all[i].pad = _all[i].defaultPad;
        }
        Changed?.Invoke();
    }
}

/// <summary>How keys and gamepad buttons are named on screen.</summary>
public static class InputNames
{
    /// <summary>"P", "1", "SPACE", "LEFT SHIFT", "KEYPAD 4", "F12"; "—" for none.</summary>
    public static string Key(KeyCode key)
    {
        if (key == KeyCode.None) return "—";
        if (key is >= KeyCode.Alpha0 and <= KeyCode.Alpha9) return ((char)('0' + (key - KeyCode.Alpha0))).ToString();
        if (key is >= KeyCode.Keypad0 and <= KeyCode.Keypad9) return "KEYPAD " + (char)('0' + (key - KeyCode.Keypad0));
        return key switch
        {
            KeyCode.Return => "ENTER",
            KeyCode.Escape => "ESCAPE",
            KeyCode.UpArrow => "UP",
            KeyCode.DownArrow => "DOWN",
            KeyCode.LeftArrow => "LEFT",
            KeyCode.RightArrow => "RIGHT",
            KeyCode.PageUp => "PAGE UP",
            KeyCode.PageDown => "PAGE DOWN",
            KeyCode.Minus => "-",
            KeyCode.Equals => "=",
            KeyCode.Comma => ",",
            KeyCode.Period => ".",
            KeyCode.Slash => "/",
            KeyCode.Semicolon => ";",
            KeyCode.Quote => "'",
            KeyCode.LeftBracket => "[",
            KeyCode.RightBracket => "]",
            KeyCode.Backslash => "\\",
            KeyCode.BackQuote => "`",
            KeyCode.KeypadEnter => "KEYPAD ENTER",
            KeyCode.KeypadPlus => "KEYPAD +",
            KeyCode.KeypadMinus => "KEYPAD -",
            _ => Spaced(key.ToString()),
        };
    }

    /// <summary>"A", "LB", "START", "D-PAD UP"; "—" for none.</summary>
    public static string Pad(PadButton button) => button switch
    {
        PadButton.None => "—",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L-STICK",
        PadButton.RightStick => "R-STICK",
        PadButton.DPadUp => "D-PAD UP",
        PadButton.DPadDown => "D-PAD DOWN",
        PadButton.DPadLeft => "D-PAD LEFT",
        PadButton.DPadRight => "D-PAD RIGHT",
        _ => button.ToString().ToUpperInvariant(),
    };

    /// <summary>"LeftShift" as "LEFT SHIFT".</summary>
    private static string Spaced(string name)
    {
        var b = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) b.Append(' ');
            b.Append(char.ToUpperInvariant(name[i]));
        }
        return b.ToString();
    }
}
