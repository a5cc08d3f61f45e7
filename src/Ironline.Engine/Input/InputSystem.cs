using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Input;

/// <summary>
/// Keyboard, pointer, touch, axes and accelerometer state of one host, sampled once per frame.
/// <para>Devices (the window back end) and scripted input (the <c>Simulate…</c> calls) both queue raw events; the
/// host applies the queue in order at the start of the next frame, so every state read during a frame sees the same
/// input. Because events rather than states are applied, a press released within one frame still reads as a press:
/// <see cref="GetMouseButtonDown"/> and <see cref="GetMouseButtonUp"/> are then both true for that frame while
/// <see cref="GetMouseButton"/> is false.</para>
/// <para>The pointer is the mouse; while a button is pressed it is also the first touch. Screen points are pixels with
/// the origin at the bottom-left and y up.</para>
/// </summary>
public sealed partial class InputSystem
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;

    private readonly EngineHost _host;
    private readonly List<InputEvent> _queue = new(32);
    private readonly List<InputEvent> _applying = new(32);

    private readonly bool[] _held = new bool[ButtonCount], _down = new bool[ButtonCount], _up = new bool[ButtonCount];
    private readonly bool[] _keyHeld, _keyDown, _keyUp;
    private readonly bool[] _padHeld = new bool[PadCount], _padDown = new bool[PadCount], _padUp = new bool[PadCount];
    private Vector2 _mouse, _mouseAtFrameStart, _mouseDelta, _scroll, _pressPosition;
    private bool _anyKeyDown;

    private readonly Dictionary<string, AxisState> _axes = new();
    private readonly Dictionary<string, float> _virtualAxes = new();
    private readonly HashSet<string> _reportedUnknownAxes = new();

    internal InputSystem(EngineHost host)
    {
        _host = host;
        _keyHeld = new bool[KeyCount];
        _keyDown = new bool[KeyCount];
        _keyUp = new bool[KeyCount];
        _axes["Horizontal"] = new AxisState(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D);
        _axes["Vertical"] = new AxisState(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W);
        cursor = new Cursor();
        actions = new InputActions(this);
    }

    /// <summary>The actions the game reads instead of raw keys and buttons, with their bindings.</summary>
    public InputActions actions { get; }

    /// <summary>
    /// How fast a gamepad's stick moves the pointer, as a share of its standard speed (0.25 to 4); the back end's
    /// <see cref="GamepadPointer"/> follows it.
    /// </summary>
    public float padPointerSpeed
    {
        get => _padPointerSpeed;
        set => _padPointerSpeed = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }
    private float _padPointerSpeed = 1f;

    /// <summary>
    /// True when a raycast-target UI element lies under the pointer now (valid in physics ticks too, which run before
    /// the pointer routing). Behaviours that read taps themselves check it to leave presses on the UI alone. The same
    /// as <see cref="UiSystem.IsPointerOverUI"/> of the host's UI.
    /// </summary>
    public bool IsPointerOverUI() => _host.UI.IsPointerOverUI();

    // ---------------------------------------------------------------- reading

    /// <summary>The system pointer image and visibility.</summary>
    public Cursor cursor { get; }

    /// <summary>Pointer position in screen pixels (origin bottom-left), z = 0.</summary>
    public Vector3 mousePosition => new(_mouse.X, _mouse.Y, 0f);

    /// <summary>Wheel movement this frame in notches (y: positive away from the user).</summary>
    public Vector2 mouseScrollDelta => _scroll;

    /// <summary>Pointer movement this frame in pixels.</summary>
    public Vector2 mouseDelta => _mouseDelta;

    /// <summary>Where the last press of button 0 happened.</summary>
    public Vector2 pressPosition => _pressPosition;

    public bool mousePresent => true;
    public bool touchSupported => false;

    /// <summary>Device acceleration in g; zero on a desktop unless a device reports one.</summary>
    public Vector3 acceleration { get; private set; }

    /// <summary>True in the frame the button went down (also when it came up again within the same frame).</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _down[button];

    /// <summary>True while the button is held at the end of input sampling.</summary>
    public bool GetMouseButton(int button) => (uint)button < ButtonCount && _held[button];

    /// <summary>True in the frame the button was released.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && _up[button];

    public bool GetKey(KeyCode key) => Index(key) is var i && i > 0 && _keyHeld[i];
    public bool GetKeyDown(KeyCode key) => Index(key) is var i && i > 0 && _keyDown[i];
    public bool GetKeyUp(KeyCode key) => Index(key) is var i && i > 0 && _keyUp[i];

    /// <summary>True while the gamepad button is held (any gamepad the back end feeds).</summary>
    public bool GetPadButton(PadButton button) => PadIndex(button) is var i && i > 0 && _padHeld[i];
    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool GetPadButtonDown(PadButton button) => PadIndex(button) is var i && i > 0 && _padDown[i];
    /// <summary>True in the frame the gamepad button came up.</summary>
    public bool GetPadButtonUp(PadButton button) => PadIndex(button) is var i && i > 0 && _padUp[i];

    /// <summary>The first gamepad button that went down this frame, or <see cref="PadButton.None"/>.</summary>
    public PadButton padButtonPressed
    {
        get
        {
            for (int i = 1; i < PadCount; i++) if (_padDown[i]) return (PadButton)i;
            return PadButton.None;
        }
    }

    /// <summary>The first key that went down this frame, or <see cref="KeyCode.None"/>.</summary>
    public KeyCode keyPressed
    {
        get
        {
            if (!_anyKeyDown) return KeyCode.None;
            for (int i = 1; i < KeyCount; i++) if (_keyDown[i]) return (KeyCode)i;
            return KeyCode.None;
        }
    }

    public bool anyKey
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (_keyHeld[i]) return true;
            return _held[0] || _held[1] || _held[2];
        }
    }

    public bool anyKeyDown => _anyKeyDown || _down[0] || _down[1] || _down[2];

    /// <summary>1 while button 0 is pressed or changed this frame, else 0: the mouse stands in for the first touch.</summary>
    public int touchCount => _held[0] || _down[0] || _up[0] ? 1 : 0;

    /// <summary>
    /// The touch of index <paramref name="index"/>: Began in the frame of the press (also for a press released in the
    /// same frame), Ended in the frame of the release, otherwise Moved or Stationary.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">No such touch this frame.</exception>
    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} does not exist (touchCount {touchCount})");
        TouchPhase phase = _down[0] ? TouchPhase.Began
            : _up[0] ? TouchPhase.Ended
            : _mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch
        {
            fingerId = 0,
            position = _mouse,
            deltaPosition = _down[0] ? Vector2.Zero : _mouseDelta,
            phase = phase,
            tapCount = 1,
        };
    }

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" (arrow keys and WASD, eased toward the keys' direction, plus any
    /// on-screen contribution, clamped to −1..1), "Mouse X" and "Mouse Y" (pointer movement, 0.1 per pixel) and
    /// "Mouse ScrollWheel" (0.1 per wheel notch). Other names are virtual axes set with <see cref="SetVirtualAxis"/>;
    /// a name that is neither reads 0 and logs one error.
    /// </summary>
    public float GetAxis(string axisName) => ReadAxis(axisName, raw: false);

    /// <summary>As <see cref="GetAxis"/> without easing: keys give −1, 0 or 1.</summary>
    public float GetAxisRaw(string axisName) => ReadAxis(axisName, raw: true);

    /// <summary>
    /// Sets an on-screen control's contribution to an axis (the joystick's "Horizontal"); it stays until set again.
    /// The value adds to the keyboard part of a built-in axis.
    /// </summary>
    public void SetVirtualAxis(string axisName, float value) => _virtualAxes[axisName] = value;

    /// <summary>Removes an on-screen contribution.</summary>
    public void ClearVirtualAxis(string axisName) => _virtualAxes.Remove(axisName);

    private float ReadAxis(string axisName, bool raw)
    {
        float extra = _virtualAxes.TryGetValue(axisName, out float v) ? v : 0f;
        if (_axes.TryGetValue(axisName, out var axis))
            return Mathf.Clamp((raw ? axis.raw : axis.value) + extra, -1f, 1f);
        switch (axisName)
        {
            case "Mouse X": return _mouseDelta.X * 0.1f + extra;
            case "Mouse Y": return _mouseDelta.Y * 0.1f + extra;
            case "Mouse ScrollWheel": return _scroll.Y * 0.1f + extra;
        }
        if (_virtualAxes.ContainsKey(axisName)) return extra;
        if (_reportedUnknownAxes.Add(axisName)) _host.Log.Error($"Input axis '{axisName}' is not set up.");
        return 0f;
    }

    private static int Index(KeyCode key) => (uint)key < (uint)KeyCount ? (int)key : 0;
    private static int PadIndex(PadButton button) => (uint)button < (uint)PadCount ? (int)button : 0;

    // ---------------------------------------------------------------- feeding

    /// <summary>Queues a pointer move to a screen point (pixels, origin bottom-left).</summary>
    public void QueuePointerMove(Vector2 point) => Enqueue(InputEventKind.Move, 0, new Vector3(point, 0));

    /// <summary>Queues a button press at the current pointer position.</summary>
    public void QueueButton(int button, bool down) => Enqueue(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, button, default);

    public void QueueKey(KeyCode key, bool down) => Enqueue(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key, default);

    /// <summary>Queues a gamepad button's press or release.</summary>
    public void QueuePadButton(PadButton button, bool down) => Enqueue(down ? InputEventKind.PadDown : InputEventKind.PadUp, (int)button, default);

    /// <summary>Queues wheel movement in notches.</summary>
    public void QueueScroll(Vector2 notches) => Enqueue(InputEventKind.Scroll, 0, new Vector3(notches, 0));

    /// <summary>Queues a device acceleration reading (g); it holds until the next reading.</summary>
    public void QueueAcceleration(Vector3 g) => Enqueue(InputEventKind.Acceleration, 0, g);

    /// <summary>Queues one event as it is (a replay puts back the events a recording saw).</summary>
    public void Queue(in InputEvent e) => _queue.Add(e);

    /// <summary>
    /// Moves the events queued so far this frame (the devices', a script's) into <paramref name="into"/>, so they never
    /// reach the game: while a replay plays, the player's own input drives only the replay's controls.
    /// </summary>
    public void TakeQueued(List<InputEvent> into)
    {
        into.AddRange(_queue);
        _queue.Clear();
    }

    /// <summary>
    /// Told of every event as the frame applies it, in order (a recording of what reached the game). One at a time;
    /// null for none.
    /// </summary>
    public IInputObserver? observer { get; set; }

    private void Enqueue(InputEventKind kind, int code, Vector3 value) => _queue.Add(new InputEvent(kind, code, value));

    /// <summary>Called by the host right after the back end has sampled the devices.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        Array.Clear(_padDown);
        Array.Clear(_padUp);
        _anyKeyDown = false;
        _scroll = Vector2.Zero;
        _mouseAtFrameStart = _mouse;

        // PERF: swap buffers so events queued while applying (none today) cannot grow the list being walked.
        _applying.Clear();
        _applying.AddRange(_queue);
        _queue.Clear();
        for (int i = 0; i < _applying.Count; i++)
        {
            var e = _applying[i];
            observer?.Applied(e);
            switch (e.kind)
            {
                case InputEventKind.Move:
                    _mouse = new Vector2(e.value.X, e.value.Y);
                    break;
                case InputEventKind.ButtonDown when (uint)e.code < ButtonCount:
                    if (!_held[e.code]) _down[e.code] = true;
                    _held[e.code] = true;
                    if (e.code == 0) _pressPosition = _mouse;
                    break;
                case InputEventKind.ButtonUp when (uint)e.code < ButtonCount:
                    if (_held[e.code]) _up[e.code] = true;
                    _held[e.code] = false;
                    break;
                case InputEventKind.Scroll:
                    _scroll += new Vector2(e.value.X, e.value.Y);
                    break;
                case InputEventKind.KeyDown when e.code > 0 && e.code < KeyCount:
                    if (!_keyHeld[e.code]) { _keyDown[e.code] = true; _anyKeyDown = true; }
                    _keyHeld[e.code] = true;
                    break;
                case InputEventKind.KeyUp when e.code > 0 && e.code < KeyCount:
                    if (_keyHeld[e.code]) _keyUp[e.code] = true;
                    _keyHeld[e.code] = false;
                    break;
                case InputEventKind.Acceleration:
                    acceleration = e.value;
                    break;
                case InputEventKind.PadDown when e.code > 0 && e.code < PadCount:
                    if (!_padHeld[e.code]) _padDown[e.code] = true;
                    _padHeld[e.code] = true;
                    break;
                case InputEventKind.PadUp when e.code > 0 && e.code < PadCount:
                    if (_padHeld[e.code]) _padUp[e.code] = true;
                    _padHeld[e.code] = false;
                    break;
            }
        }
        _applying.Clear();
        _mouseDelta = _mouse - _mouseAtFrameStart;

        float dt = _host.Time.unscaledDeltaTime;
        foreach (var axis in _axes.Values) axis.Update(this, dt);
    }

    /// <summary>
    /// Everything the input holds between frames (buttons, keys, gamepad buttons, pointer, wheel, axes, on-screen axes,
    /// acceleration), so a replay can start from exactly where its recording started.
    /// </summary>
    public InputSnapshot Capture()
    {
        var axes = new List<(string, float, float)>();
        foreach (var (name, a) in _axes) axes.Add((name, a.value, a.raw));
        return new InputSnapshot((bool[])_held.Clone(), (bool[])_down.Clone(), (bool[])_up.Clone(), (bool[])_keyHeld.Clone(),
            (bool[])_keyDown.Clone(), (bool[])_keyUp.Clone(), (bool[])_padHeld.Clone(), (bool[])_padDown.Clone(), (bool[])_padUp.Clone(), _mouse, _mouseAtFrameStart, _mouseDelta, _scroll, _pressPosition,
            _anyKeyDown, acceleration, axes, new Dictionary<string, float>(_virtualAxes));
    }

    /// <summary>Puts back a state <see cref="Capture"/> took; events still queued are dropped.</summary>
    public void Restore(InputSnapshot s)
    {
        _queue.Clear();
        s.held.CopyTo(_held, 0);
        s.down.CopyTo(_down, 0);
        s.up.CopyTo(_up, 0);
        s.keyHeld.CopyTo(_keyHeld, 0);
        s.keyDown.CopyTo(_keyDown, 0);
        s.keyUp.CopyTo(_keyUp, 0);
        s.padHeld.CopyTo(_padHeld, 0);
        s.padDown.CopyTo(_padDown, 0);
        s.padUp.CopyTo(_padUp, 0);
        _mouse = s.mouse;
        _mouseAtFrameStart = s.mouseAtFrameStart;
        _mouseDelta = s.mouseDelta;
        _scroll = s.scroll;
        _pressPosition = s.pressPosition;
        _anyKeyDown = s.anyKeyDown;
        acceleration = s.acceleration;
        foreach (var (name, value, raw) in s.axes)
            if (_axes.TryGetValue(name, out var a)) { a.value = value; a.raw = raw; }
        _virtualAxes.Clear();
        foreach (var (k, v) in s.virtualAxes) _virtualAxes[k] = v;
    }

    /// <summary>
    /// Keyboard part of "Horizontal"/"Vertical": moves toward the held direction at 3 per second, falls back to 0 at
    /// 3 per second when released, and snaps to 0 first when the direction reverses.
    /// </summary>
    private sealed class AxisState
    {
        private readonly KeyCode _neg1, _neg2, _pos1, _pos2;
        public float value, raw;
        private const float Sensitivity = 3f, Gravity = 3f;

        public AxisState(KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2)
        {
            _neg1 = neg1; _neg2 = neg2; _pos1 = pos1; _pos2 = pos2;
        }

        public void Update(InputSystem input, float dt)
        {
            float target = (input.GetKey(_pos1) || input.GetKey(_pos2) ? 1f : 0f)
                         - (input.GetKey(_neg1) || input.GetKey(_neg2) ? 1f : 0f);
            raw = target;
            if (target != 0f)
            {
                if (MathF.Sign(target) != MathF.Sign(value) && value != 0f) value = 0f;
                value = Mathf.MoveTowards(value, target, Sensitivity * dt);
            }
            else value = Mathf.MoveTowards(value, 0f, Gravity * dt);
        }
    }
}

/// <summary>What one input event does.</summary>
public enum InputEventKind : byte { ButtonDown, ButtonUp, Move, Scroll, KeyDown, KeyUp, Acceleration, PadDown, PadUp }

/// <summary>
/// One raw input event as devices and scripts queue it: a button (<see cref="code"/> 0..2) going down or up, a pointer
/// move (<see cref="value"/>: screen pixels, origin bottom-left), wheel notches, a key (<see cref="code"/>: a
/// <see cref="KeyCode"/>) going down or up, an acceleration reading, or a gamepad button (<see cref="code"/>: a
/// <see cref="PadButton"/>) going down or up.
/// </summary>
public readonly record struct InputEvent(InputEventKind kind, int code, Vector3 value);

/// <summary>Told of every input event a frame applies (see <see cref="InputSystem.observer"/>).</summary>
public interface IInputObserver
{
    void Applied(in InputEvent e);
}

/// <summary>The state of an <see cref="InputSystem"/> between frames (see <see cref="InputSystem.Capture"/>).</summary>
public sealed record InputSnapshot(bool[] held, bool[] down, bool[] up, bool[] keyHeld, bool[] keyDown, bool[] keyUp, bool[] padHeld,
    bool[] padDown, bool[] padUp, Vector2 mouse,
    Vector2 mouseAtFrameStart, Vector2 mouseDelta, Vector2 scroll, Vector2 pressPosition, bool anyKeyDown, Vector3 acceleration,
    IReadOnlyList<(string name, float value, float raw)> axes, IReadOnlyDictionary<string, float> virtualAxes);
