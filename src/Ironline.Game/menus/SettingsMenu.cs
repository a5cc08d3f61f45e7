using System.Globalization;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Menus;

/// <summary>The widgets of one row of the settings screen, made by scene data.</summary>
public sealed class SettingsRowView
{
    public GameObject root = null!;
    /// <summary>The row's face: clicked, it takes the focus; it lights up while focused.</summary>
    public Button face = null!;
    public Image back = null!;
    public Text label = null!;
    /// <summary>The value (or the key of a binding, or a button's caption); clicked, it changes the value.</summary>
    public Button cellA = null!;
    public Text textA = null!;
    /// <summary>The gamepad button of a binding; hidden on other rows.</summary>
    public Button cellB = null!;
    public Text textB = null!;
    /// <summary>Step the value down and up; hidden on bindings and buttons.</summary>
    public Button left = null!;
    public Button right = null!;
}

/// <summary>
/// The settings screen, opened from the main menu and from the pause menu: four sections (display, controls, audio,
/// accessibility) of rows, each a value with steps, a key binding, or a button. Every change is saved and applied at
/// once through <see cref="GameSettings"/> (and, for the sound, the music manager and <see cref="SoundLevels"/>, on the
/// keys the sound dialog uses); what cannot apply at once (anti-aliasing, which needs a new window) says so on the
/// screen.
/// <para>Mouse: a click on a row focuses it, on its value or arrows changes it, on a key or button cell listens for
/// the new one; the wheel scrolls. Keys: Up and Down move the focus, Left and Right change the value (on a binding
/// they pick the key or the gamepad column), Enter or Space activates, Tab and Shift+Tab (or Page Up and Page Down)
/// change section, Escape closes. Gamepad: the D-pad as the arrows, A activates the focused row when the pointer is on
/// nothing to press, LB and RB change section, B closes.</para>
/// <para>Listening for a binding: the next key (or gamepad button) is bound; a key another action has, or one kept for
/// the menus, is refused with a message and the old binding stays; Escape (or B) cancels, Backspace clears.</para>
/// <para>While open it holds the keys (<see cref="KeyFocus"/>), so the screens under it leave them alone. Frame tick.
/// Refreshes its texts only when something changed.</para>
/// </summary>
public class SettingsMenu : Behaviour
{
    /// <summary>The shown and hidden object (a shade over the screen holding the panel).</summary>
    public GameObject panel = null!;
    /// <summary>The section tabs, in the order of <see cref="Sections"/>.</summary>
    public Button[] tabs = [];
    public Image[] tabFaces = [];
    /// <summary>The visible rows, top to bottom; longer sections scroll through them.</summary>
    public SettingsRowView[] rows = [];
    /// <summary>What the focused row does.</summary>
    public Text help = null!;
    /// <summary>Refusals and notes (a refused key, a change that waits for the next start).</summary>
    public Text message = null!;
    public Button close = null!;
    /// <summary>"↑ more" and "↓ more" marks beside the rows.</summary>
    public GameObject moreAbove = null!;
    public GameObject moreBelow = null!;
    /// <summary>Switching the sound in this scene also opens or closes the effect sounds at once (the gameplay scene).</summary>
    public bool effectsFollowSwitch;
    public AudioSource? clicks;
    public AudioClip? clickClip;

    public Color rowColor = new(1f, 1f, 1f, 0.05f);
    public Color focusColor = new(1f, 0.76f, 0.28f, 0.28f);
    public Color tabColor = Color.Hex("#4E6A86");
    public Color tabChosen = Color.Hex("#C9782E");
    public Color textColor = Color.Hex("#FFF8EC");
    public Color dimColor = new(1f, 0.97f, 0.92f, 0.4f);
    public Color listenColor = Color.Hex("#FFC247");
    public Color refusalColor = Color.Hex("#FF8A70");

    /// <summary>Where a row's first cell stands (its centre, from the row's right edge) and how wide it is: one wide
    /// value between the arrows, or a binding's key beside its gamepad button.</summary>
    public const float ValueX = -325f, ValueCellWidth = 460f, BindingKeyX = -530f, BindingPadX = -180f, BindingCellWidth = 330f;

    /// <summary>The sections' names, in tab order.</summary>
    public static readonly string[] Sections = { "DISPLAY", "CONTROLS", "AUDIO", "ACCESSIBILITY" };

    private enum Kind { Choice, Binding, Press, Heading }

    private sealed class Row
    {
        public string label = "";
        public string help = "";
        public Kind kind;
        public Func<string>? value;
        public Action<int>? step;
        public Action? press;
        public InputAction? action;
        public Func<bool>? enabled;
        /// <summary>A note shown while the row is focused (a change waiting for the next start), or null.</summary>
        public Func<string?>? note;
    }

    [NonSerialized] private GameSettings _settings = null!;
    [NonSerialized] private KeyFocus _focusOwner = null!;
    [NonSerialized] private List<Row>[] _sections = [];
    private int _section, _focus, _column, _first;
    // Listening for a binding: 0 not, 1 a key, 2 a gamepad button; the frame it began (its own press is not taken).
    private int _listening, _listenFrame;
    private string? _message;
    private bool _messageIsRefusal;
    private bool _dirty = true;

    /// <summary>True while the screen shows.</summary>
    public bool isOpen => panel.activeSelf;

    /// <summary>Raised when the screen closes.</summary>
    public event Action? Closed;

    /// <summary>The section shown (0 display, 1 controls, 2 audio, 3 accessibility) and the focused row in it.</summary>
    public int section => _section;
    public int focusedRow => _focus;
    /// <summary>True while a key or gamepad button is awaited for a binding.</summary>
    public bool listening => _listening != 0;
    /// <summary>The line under the rows (a refusal, a note), or "".</summary>
    public string messageText => message.text;

    protected override void Awake()
    {
        _settings = GameSettings.Of(host);
        _focusOwner = KeyFocus.Of(host);
        _sections = new[] { DisplayRows(), ControlRows(), AudioRows(), AccessRows() };
        for (int i = 0; i < tabs.Length; i++)
        {
            int s = i;
            tabs[i].onClick.AddListener(() => { Click(); ShowSection(s); });
        }
        for (int i = 0; i < rows.Length; i++)
        {
            int r = i;
            var v = rows[i];
            v.face.onClick.AddListener(() => { Click(); FocusVisible(r, -1); });
            v.cellA.onClick.AddListener(() => { Click(); FocusVisible(r, 0); Activate(); });
            v.cellB.onClick.AddListener(() => { Click(); FocusVisible(r, 1); Activate(); });
            v.left.onClick.AddListener(() => { Click(); FocusVisible(r, -1); Step(-1); });
            v.right.onClick.AddListener(() => { Click(); FocusVisible(r, -1); Step(1); });
        }
        close.onClick.AddListener(() => { Click(); Close(); });
        _settings.Changed += MarkDirty;
        panel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_settings is not null) _settings.Changed -= MarkDirty;
    }

    protected override void OnDisable()
    {
        _listening = 0;
        _focusOwner?.Release(this, Time.frameCount);
    }

    private void MarkDirty() => _dirty = true;

    /// <summary>Shows the screen on its first section, the first row focused.</summary>
    public void Open(int sectionIndex = 0)
    {
        panel.SetActive(true);
        _focusOwner.Take(this);
        _listening = 0;
        SetMessage(null);
        ShowSection(sectionIndex);
    }

    /// <summary>Hides the screen and gives the keys back (an awaited binding is cancelled).</summary>
    public void Close()
    {
        if (!panel.activeSelf) return;
        _listening = 0;
        panel.SetActive(false);
        _focusOwner.Release(this, Time.frameCount);
        Closed?.Invoke();
    }

    /// <summary>Shows section <paramref name="index"/> (wrapping), its first row focused.</summary>
    public void ShowSection(int index)
    {
        int n = _sections.Length;
        _section = ((index % n) + n) % n;
        _focus = 0;
        _column = 0;
        _first = 0;
        _listening = 0;
        SetMessage(null);
        _dirty = true;
        Refresh();
    }

    // ---------------------------------------------------------------- input

    protected override void Update()
    {
        if (!panel.activeSelf) return;
        var input = Input;
        if (_listening != 0)
        {
            Listen(input);
            if (_dirty) Refresh();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.B))
        {
            Close();
            return;
        }
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.Tab)) ShowSection(_section + (shift ? -1 : 1));
        else if (input.GetKeyDown(KeyCode.PageDown) || input.GetPadButtonDown(PadButton.RightBumper)) ShowSection(_section + 1);
        else if (input.GetKeyDown(KeyCode.PageUp) || input.GetPadButtonDown(PadButton.LeftBumper)) ShowSection(_section - 1);
        else if (input.GetKeyDown(KeyCode.UpArrow) || input.GetPadButtonDown(PadButton.DPadUp)) MoveFocus(-1);
        else if (input.GetKeyDown(KeyCode.DownArrow) || input.GetPadButtonDown(PadButton.DPadDown)) MoveFocus(1);
        else if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetPadButtonDown(PadButton.DPadLeft)) Sideways(-1);
        else if (input.GetKeyDown(KeyCode.RightArrow) || input.GetPadButtonDown(PadButton.DPadRight)) Sideways(1);
        else if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Space) ||
                 (input.GetPadButtonDown(PadButton.A) && !PointerOnControl())) Activate();
        float wheel = input.mouseScrollDelta.Y;
        if (wheel != 0f) Scroll(wheel > 0f ? -1 : 1);
        if (_dirty) Refresh();
    }

    /// <summary>
    /// True when the pointer is over a value, a cell, an arrow, a tab or the close button: the gamepad's A then presses
    /// that, as a tap. Over a row's face (which the tap focuses) or nothing, A activates the focused row.
    /// </summary>
    private bool PointerOnControl()
    {
        var p = Input.mousePosition;
        var top = UI.RaycastTop(new System.Numerics.Vector2(p.X, p.Y));
        var selectable = top != null ? top.GetComponentInParent<Selectable>() : null;
        if (selectable == null) return false;
        for (int i = 0; i < rows.Length; i++) if (ReferenceEquals(rows[i].face, selectable)) return false;
        return true;
    }

    /// <summary>Takes the awaited key or gamepad button for the focused binding.</summary>
    private void Listen(InputSystem input)
    {
        if (Time.frameCount <= _listenFrame) return;
        var row = Current;
        var action = row?.action;
        if (action is null)
        {
            _listening = 0;
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape) || (_listening == 2 && input.GetPadButtonDown(PadButton.B)) || input.GetMouseButtonDown(0))
        {
            _listening = 0;
            SetMessage(null);
            return;
        }
        var actions = input.actions;
        if (input.GetKeyDown(KeyCode.Backspace))
        {
            _listening = 0;
            if (_column == 0) actions.BindKey(action, KeyCode.None, out _);
            else actions.BindPad(action, PadButton.None, out _);
            SetMessage($"{action.label}: no {(_column == 0 ? "key" : "gamepad button")}");
            return;
        }
        if (_listening == 1)
        {
            var key = input.keyPressed;
            if (key == KeyCode.None) return;
            _listening = 0;
            if (actions.BindKey(action, key, out string? refusal)) SetMessage($"{action.label}: {InputNames.Key(key)}");
            else SetMessage(refusal + "; the key is not changed", refusal: true);
        }
        else
        {
            var pad = input.padButtonPressed;
            if (pad == PadButton.None) return;
            _listening = 0;
            if (actions.BindPad(action, pad, out string? refusal)) SetMessage($"{action.label}: {InputNames.Pad(pad)}");
            else SetMessage(refusal + "; the button is not changed", refusal: true);
        }
    }

    private List<Row> Rows => _sections[_section];
    private Row? Current => _focus >= 0 && _focus < Rows.Count ? Rows[_focus] : null;

    private void MoveFocus(int by)
    {
        int n = Rows.Count;
        if (n == 0) return;
        int to = _focus + by;
        // Headings are passed over.
        while (to >= 0 && to < n && Rows[to].kind == Kind.Heading) to += by;
        if (to < 0 || to >= n) return;
        _focus = to;
        if (Rows[_focus].kind != Kind.Binding) _column = 0;
        KeepVisible();
        SetMessage(null);
        _dirty = true;
    }

    private void Scroll(int by)
    {
        int most = Math.Max(0, Rows.Count - rows.Length);
        int first = Math.Clamp(_first + by, 0, most);
        if (first == _first) return;
        _first = first;
        _focus = Math.Clamp(_focus, _first, _first + rows.Length - 1);
        _dirty = true;
    }

    private void KeepVisible()
    {
        if (_focus < _first) _first = _focus;
        else if (_focus >= _first + rows.Length) _first = _focus - rows.Length + 1;
    }

    /// <summary>Focuses the row in visible slot <paramref name="slot"/>; a column of 0 or 1 picks the cell.</summary>
    private void FocusVisible(int slot, int column)
    {
        int index = _first + slot;
        if (index >= Rows.Count || Rows[index].kind == Kind.Heading) return;
        _focus = index;
        if (column >= 0) _column = column;
        else if (Rows[index].kind != Kind.Binding) _column = 0;
        _listening = 0;
        SetMessage(null);
        _dirty = true;
    }

    /// <summary>Left and Right: the column of a binding, the value of a choice.</summary>
    private void Sideways(int by)
    {
        if (Current is not { } row) return;
        if (row.kind == Kind.Binding)
        {
            _column = by < 0 ? 0 : 1;
            _dirty = true;
        }
        else Step(by);
    }

    private void Step(int by)
    {
        if (Current is not { } row || row.enabled?.Invoke() == false) return;
        if (row.kind == Kind.Choice && row.step is not null)
        {
            row.step(by);
            SetMessage(row.note?.Invoke());
        }
        _dirty = true;
    }

    /// <summary>Enter, a click on the value: a choice steps on, a button presses, a binding listens.</summary>
    private void Activate()
    {
        if (Current is not { } row || row.enabled?.Invoke() == false) return;
        switch (row.kind)
        {
            case Kind.Choice:
                Step(1);
                break;
            case Kind.Press:
                row.press?.Invoke();
                break;
            case Kind.Binding:
                _listening = _column == 0 ? 1 : 2;
                _listenFrame = Time.frameCount;
                SetMessage(_column == 0
                    ? $"Press a key for {row.action!.label} (Escape cancels, Backspace clears)"
                    : $"Press a gamepad button for {row.action!.label} (B or Escape cancels, Backspace clears)");
                break;
        }
        _dirty = true;
    }

    private void SetMessage(string? text, bool refusal = false)
    {
        _message = text;
        _messageIsRefusal = refusal;
        _dirty = true;
    }

    /// <summary>The click of a press, unless the sound switch is off (as the menu's buttons click).</summary>
    private void Click()
    {
        if (clicks != null && clickClip is not null && Settings.GetInt(SettingKeys.Volume) != 1) clicks.PlayOneShot(clickClip);
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>Writes the section's visible rows, the focus, the tabs and the lines under the rows.</summary>
    private void Refresh()
    {
        _dirty = false;
        var list = Rows;
        for (int i = 0; i < tabFaces.Length; i++) tabFaces[i].color = i == _section ? tabChosen : tabColor;
        for (int slot = 0; slot < rows.Length; slot++)
        {
            var v = rows[slot];
            int index = _first + slot;
            bool used = index < list.Count;
            v.root.SetActive(used);
            if (!used) continue;
            var row = list[index];
            bool focused = index == _focus;
            bool enabled = row.enabled?.Invoke() != false;
            v.back.color = focused ? focusColor : rowColor;
            v.label.text = row.label;
            v.label.color = enabled ? textColor : dimColor;
            bool heading = row.kind == Kind.Heading;
            bool binding = row.kind == Kind.Binding || heading;
            v.back.color = heading ? Color.clear : v.back.color;
            v.left.gameObject.SetActive(row.kind == Kind.Choice && enabled);
            v.right.gameObject.SetActive(row.kind == Kind.Choice && enabled);
            v.cellB.gameObject.SetActive(binding);
            // A binding shows its key and button side by side; other rows one wide value between the arrows.
            var a = v.cellA.rectTransform;
            a.sizeDelta = new System.Numerics.Vector2(binding ? BindingCellWidth : ValueCellWidth, a.sizeDelta.Y);
            a.anchoredPosition = new System.Numerics.Vector2(binding ? BindingKeyX : ValueX, 0f);
            if (heading)
            {
                v.textA.text = "KEYBOARD";
                v.textB.text = "GAMEPAD";
                v.textA.color = v.textB.color = listenColor;
                v.cellA.targetGraphic!.color = v.cellB.targetGraphic!.color = Color.clear;
            }
            else if (binding)
            {
                var act = row.action!;
                bool listenA = focused && _listening == 1, listenB = focused && _listening == 2;
                v.textA.text = listenA ? "press a key…" : InputNames.Key(act.key);
                v.textB.text = listenB ? "press a button…" : InputNames.Pad(act.pad);
                v.textA.color = listenA ? listenColor : textColor;
                v.textB.color = listenB ? listenColor : textColor;
                v.cellA.targetGraphic!.color = focused && _column == 0 ? tabChosen : tabColor;
                v.cellB.targetGraphic!.color = focused && _column == 1 ? tabChosen : tabColor;
            }
            else
            {
                v.textA.text = row.value?.Invoke() ?? "";
                v.textA.color = enabled ? textColor : dimColor;
                v.cellA.targetGraphic!.color = row.kind == Kind.Press ? (focused ? tabChosen : tabColor) : new Color(0f, 0f, 0f, 0.35f);
            }
        }
        moreAbove.SetActive(_first > 0);
        moreBelow.SetActive(_first + rows.Length < list.Count);
        var current = Current;
        help.text = current?.help ?? "";
        string? note = _message ?? current?.note?.Invoke();
        message.text = note ?? "";
        message.color = _messageIsRefusal && _message is not null ? refusalColor : listenColor;
    }

    // ---------------------------------------------------------------- the rows

    private static string OnOff(bool on) => on ? "ON" : "OFF";
    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    private static Row Toggle(string label, string help, Func<bool> get, Action<bool> set, Func<string?>? note = null) => new()
    {
        label = label, help = help, kind = Kind.Choice, value = () => OnOff(get()), step = _ => set(!get()), note = note,
    };

    private static Row Steps(string label, string help, Func<int> get, Action<int> set, int min, int max, int by) => new()
    {
        label = label, help = help, kind = Kind.Choice, value = () => Percent(get()),
        step = d => set(Math.Clamp(get() + d * by, min, max)),
    };

    private List<Row> DisplayRows()
    {
        var s = _settings;
        return new List<Row>
        {
            Toggle("Full screen", "Borderless full screen on the window's display (F11 also switches it).", () => s.fullScreen, v => s.fullScreen = v),
            new()
            {
                label = "Window size", kind = Kind.Choice,
                help = "The window's size when it is not full screen; it changes at once.",
                value = () => $"{s.windowSize.width} × {s.windowSize.height}",
                step = d => StepWindow(d),
                note = () => s.fullScreen ? "The window takes this size when full screen is off." : null,
            },
            Toggle("Vsync", "Waits for the display's refresh: no tearing; at most the display's own rate.", () => s.vsync, v => s.vsync = v),
            new()
            {
                label = "Frame limit", kind = Kind.Choice,
                help = "The most frames drawn a second: a lower limit keeps a laptop cooler.",
                value = () => s.frameLimit == 0 ? "NONE" : s.frameLimit.ToString(CultureInfo.InvariantCulture),
                step = d => s.frameLimit = Cycle(GameSettings.FrameLimits, s.frameLimit, d),
            },
            new()
            {
                label = "Anti-aliasing", kind = Kind.Choice,
                help = "4× multisampling smooths edges. Its cost: little on a graphics card, a third of the frame rate or more under " +
                       "software OpenGL. It needs a new window, so it applies at the next start.",
                value = () => s.antiAliasing ? "4× MSAA" : "OFF",
                step = _ => s.antiAliasing = !s.antiAliasing,
                note = () => s.antiAliasingPending ? "Anti-aliasing changes at the next start of the game." : null,
            },
            Steps("Render scale", "Draws the 3D world at fewer pixels and stretches it to the window, for slow graphics; the menus and " +
                  "the HUD stay sharp.", () => s.renderScale, v => s.renderScale = v, GameSettings.MinRenderScale, 100, 5),
            Toggle("Frame-time overlay", "Frame time and frames per second in the top-right corner (F3 also switches it).",
                () => s.fpsOverlay, v => s.fpsOverlay = v),
        };
    }

    private void StepWindow(int d)
    {
        var sizes = GameSettings.WindowSizes;
        var now = _settings.windowSize;
        int at = Array.IndexOf(sizes, now);
        if (at < 0)
        {
            // A size not on the list: the next one up (or down) by area.
            at = d > 0 ? sizes.Length - 1 : 0;
            for (int i = 0; i < sizes.Length; i++)
                if (sizes[i].width * sizes[i].height > now.width * now.height) { at = d > 0 ? i : Math.Max(0, i - 1); break; }
        }
        else at = Math.Clamp(at + d, 0, sizes.Length - 1);
        _settings.SetWindowSize(sizes[at].width, sizes[at].height);
    }

    private static int Cycle(int[] values, int now, int d)
    {
        int at = Array.IndexOf(values, now);
        if (at < 0) at = 0;
        return values[Math.Clamp(at + d, 0, values.Length - 1)];
    }

    private List<Row> ControlRows()
    {
        var s = _settings;
        var list = new List<Row>
        {
            new()
            {
                label = "Fire mode", kind = Kind.Choice,
                help = "Hold: the turret fires while FIRE (or its key or button) is held. Toggle: one press starts fire, the next stops it.",
                value = () => s.fireToggle ? "TOGGLE" : "HOLD", step = _ => s.fireToggle = !s.fireToggle,
            },
            Steps("Gamepad pointer speed", "How fast the left stick moves the pointer.", () => s.padPointerSpeed, v => s.padPointerSpeed = v,
                GameSettings.MinPadSpeed, GameSettings.MaxPadSpeed, 10),
        };
        list.Add(new() { label = "Action", kind = Kind.Heading });
        // The game's actions first, then the window's own keys.
        var all = Input.actions.all;
        for (int pass = 0; pass < 2; pass++)
            foreach (var a in all)
            {
                bool window = EngineActions.Includes(a.name);
                if (window != (pass == 1)) continue;
                list.Add(new()
                {
                    label = a.label, kind = Kind.Binding, action = a,
                    help = "Enter or a click on the key or the gamepad button to change it. A key another action has is refused.",
                });
            }
        list.Add(new()
        {
            label = "Reset controls", kind = Kind.Press,
            help = "Every key and gamepad button back to its default; fire back to hold; the pointer speed to 100 %.",
            value = () => "RESET TO DEFAULTS",
            press = () =>
            {
                s.ResetControls();
                SetMessage("Controls reset to their defaults");
            },
        });
        return list;
    }

    private List<Row> AudioRows()
    {
        var s = _settings;
        return new List<Row>
        {
            new()
            {
                label = "Sound", kind = Kind.Choice,
                help = "Music and effects on or off (the same switch as the main menu's sound dialog).",
                value = () => Audio.deviceMissing ? "NO SOUND DEVICE" : OnOff(SoundOn()),
                step = _ => SwitchSound(),
                enabled = () => !Audio.deviceMissing,
                note = () => Audio.deviceMissing ? "No sound device: the game runs silent; the volumes wait for one." : null,
            },
            Steps("Music volume", "The music's volume, on top of the switch.", () => SoundLevels.Music(Settings),
                v => { SoundLevels.SetMusic(host, v); s.NotifyChanged(); }, 0, SoundLevels.Full, 10),
            Steps("Effects volume", "The volume of the guns, explosions and alarms, on top of the switch.", () => SoundLevels.Effects(Settings),
                v => { SoundLevels.SetEffects(host, v); s.NotifyChanged(); }, 0, SoundLevels.Full, 10),
        };
    }

    /// <summary>True while the music plays (the switch on), as the sound dialog shows it.</summary>
    private bool SoundOn()
    {
        var music = MusicManagerScriptMain.Instance;
        if (music != null && ReferenceEquals(music.host, host)) return music.Source.volume == 1f;
        return Settings.GetInt(SettingKeys.Volume) == 0;
    }

    /// <summary>The sound switch, as the sound dialog's: the music at once, and in a run the effects too.</summary>
    private void SwitchSound()
    {
        var music = MusicManagerScriptMain.Instance;
        if (music != null && ReferenceEquals(music.host, host)) music.SetVolume();
        else Settings.SetInt(SettingKeys.Volume, Settings.GetInt(SettingKeys.Volume) == 0 ? 1 : 0);
        if (effectsFollowSwitch)
        {
            bool on = Settings.GetInt(SettingKeys.Volume) == 0;
            Settings.SetInt(SettingKeys.VolumeShooting, on ? 1 : 0);
            SoundLevels.SwitchEffects(host, on);
        }
        _settings.NotifyChanged();
    }

    private List<Row> AccessRows()
    {
        var s = _settings;
        return new List<Row>
        {
            Toggle("Reduce flashing", "No full-screen flash at all: the hit tint becomes a steady glow at the edges, the blast has no white " +
                   "flash and nothing blinks. Without it, full-screen flashes are held to two a second.",
                () => s.reduceFlashing, v => s.reduceFlashing = v),
            Steps("Screen shake", "How hard hits jolt the camera; 0 % holds it still.", () => s.screenShake, v => s.screenShake = v, 0, 100, 10),
            Steps("Text size", "The size of the menus' and the HUD's text; a label grows as far as its box holds it.",
                () => s.textSize, v => s.textSize = v, GameSettings.MinTextSize, GameSettings.MaxTextSize, 10),
            new()
            {
                label = "Captions", kind = Kind.Choice,
                help = "A line on screen for the sounds that matter: the tank alarm, an incoming missile, low armour, a power-up ready. " +
                       "WHEN SILENT shows them while the sound is off or there is no sound device.",
                value = () => s.captions switch { CaptionMode.On => "ON", CaptionMode.Off => "OFF", _ => "WHEN SILENT" },
                step = d => s.captions = (CaptionMode)(((int)s.captions + (d > 0 ? 1 : 2)) % 3),
            },
            Toggle("Colour-safe markers", "The lock ring, the health coin and the health bars tell their state by shape and pattern as well as " +
                   "colour: a bold ring with pointers, a white cross, bars marked in tenths and hatched when low.",
                () => s.colourSafe, v => s.colourSafe = v),
            Toggle("Assist: enemy damage 50 %", "Enemies do half damage to the train. A run played with the assist says so when it ends.",
                () => s.assist, v => s.assist = v),
        };
    }
}
