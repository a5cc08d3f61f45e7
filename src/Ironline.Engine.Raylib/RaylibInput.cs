using System.Numerics;
using Ironline.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Engine.Raylib;

/// <summary>
/// Feeds the window's mouse, wheel and keyboard into a host's input at the start of each frame, converting the
/// window's top-left origin to the engine's bottom-left one.
/// <para>Keys come from raylib's key queue, so a key pressed and released between two frames still arrives as both,
/// and a key released and pressed again between two frames (a fast double tap) arrives as a release and a press; what
/// the queue delivered this frame can also be asked with <see cref="PressedThisFrame"/>, which the back end's own
/// keys (F11) use, since raylib's per-frame key states miss such taps just as they miss quick clicks.
/// Mouse buttons come from raylib's per-frame states, which cannot show a click whose press and release both fall
/// between two frames (a touchpad tap, a scripted click); on X11 the raw button events of
/// <see cref="RaylibInputX11"/> fill that gap: a press and release raylib did not see become a press and release in
/// this frame, at the pointer, when the pointer is over the window.</para>
/// <para>The first gamepad, when raylib reports one, drives the same pointer through <see cref="GamepadPointer"/>:
/// the left stick moves it (the system pointer follows) at the input's <see cref="InputSystem.padPointerSpeed"/>, and A
/// or the right trigger taps. Every button also reaches the input as itself (<see cref="InputSystem.GetPadButton"/>),
/// for the actions bound to it (Start pauses a run by default).</para>
/// </summary>
public static class RaylibInput
{
    private static readonly (KeyboardKey raylib, KeyCode engine)[] Keys = BuildKeyMap();
    private static readonly Dictionary<int, KeyCode> KeyLookup = BuildLookup();
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private static readonly bool[] _pressed = new bool[Enum.GetValues<KeyCode>().Length];

    private static Vector2 _lastMouse = new(float.NaN, float.NaN);
    private static bool? _cursorShown;

    private static readonly GamepadPointer _pad = new();
    private static bool _padPresent, _padFire;

    /// <summary>The engine's gamepad buttons and raylib's.</summary>
    private static readonly (PadButton engine, GamepadButton raylib)[] PadButtons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    };
    private static readonly bool[] _padHeld = new bool[PadButtons.Length];
    private static readonly bool[] _padPressed = new bool[Enum.GetValues<PadButton>().Length];

    /// <summary>True when the last <see cref="Sample"/> saw <paramref name="key"/> go down, however briefly.</summary>
    public static bool PressedThisFrame(KeyCode key) => (uint)key < (uint)_pressed.Length && _pressed[(int)key];

    /// <summary>True when the last <see cref="Sample"/> saw the first gamepad's <paramref name="button"/> go down.</summary>
    public static bool PressedThisFrame(PadButton button) =>
        button != PadButton.None && (uint)button < (uint)_padPressed.Length && _padPressed[(int)button];

    /// <summary>Queues this frame's device events into the host's input; call once per frame before the host applies input.</summary>
    public static void Sample(Hosting.EngineHost host)
    {
        var input = host.Input;
        int h = RL.GetScreenHeight();
        var mp = RL.GetMousePosition();
        var map = WindowMap.Of(host.Screen);
        var p = map.ToGame(mp);
        if (p != _lastMouse)
        {
            input.QueuePointerMove(p);
            _lastMouse = p;
        }

        bool raw = RaylibInputX11.TryStart();
        if (raw) RaylibInputX11.Drain();
        bool overWindow = mp.X >= 0 && mp.Y >= 0 && mp.X < RL.GetScreenWidth() && mp.Y < h;
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool pressed = RL.IsMouseButtonPressed(Buttons[b]);
            bool released = RL.IsMouseButtonReleased(Buttons[b]);
            bool down = RL.IsMouseButtonDown(Buttons[b]);
            if (pressed) input.QueueButton(b, true);
            if (released) input.QueueButton(b, false);
            if (pressed || released) continue;
            if (raw && overWindow && RaylibInputX11.presses[b] > 0 && RaylibInputX11.releases[b] > 0)
            {
                // A complete click between two frames: replay it, keeping the button's state as raylib has it.
                input.QueueButton(b, !down);
                input.QueueButton(b, down);
                continue;
            }
            // Resynchronise after focus changes or missed edges (button 0 is the gamepad's while it holds fire).
            if (b == 0 && _padFire) continue;
            if (down != input.GetMouseButton(b)) input.QueueButton(b, down);
        }
        SampleGamepad(host);

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.QueueScroll(wheel);

        // Presses, in order, from raylib's key queue; a key already up again was tapped within the frame, and a key
        // pressed anew while the input still holds it was released in between.
        Array.Clear(_pressed);
        int k;
        while ((k = RL.GetKeyPressed()) != 0)
        {
            if (!KeyLookup.TryGetValue(k, out var code)) continue;
            _pressed[(int)code] = true;
            if (input.GetKey(code)) input.QueueKey(code, false);
            input.QueueKey(code, true);
            if (!RL.IsKeyDown((KeyboardKey)k)) input.QueueKey(code, false);
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            var (rk, code) = Keys[i];
            if (RL.IsKeyReleased(rk)) input.QueueKey(code, false);
            else if (!RL.IsKeyDown(rk) && input.GetKey(code) && !RL.IsKeyPressed(rk)) input.QueueKey(code, false);
        }

        ApplyCursor(input.cursor);
    }

    /// <summary>The first gamepad's stick and fire buttons onto the pointer; every button onto the input as itself.</summary>
    private static void SampleGamepad(Hosting.EngineHost host)
    {
        var input = host.Input;
        Array.Clear(_padPressed);
        bool present = RL.IsGamepadAvailable(0);
        if (present != _padPresent)
        {
            _padPresent = present;
            host.Log.Info(present ? $"Gamepad connected: {RL.GetGamepadName_(0)}" : "Gamepad disconnected");
            if (!present) _pad.Release(input);
        }
        if (!present)
        {
            _padFire = false;
            ReleasePadButtons(input);
            return;
        }
        // Raylib's stick y grows downwards; the engine's screen y grows upwards.
        var stick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        _padFire = RL.IsGamepadButtonDown(0, GamepadButton.RightFaceDown) || RL.IsGamepadButtonDown(0, GamepadButton.RightTrigger2) ||
                   RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.5f;
        _pad.screensPerSecond = GamepadPointer.StandardSpeed * input.padPointerSpeed;
        if (_pad.Update(input, host.Screen, stick, _padFire, host.Time.unscaledDeltaTime) is { } moved)
        {
            var map = WindowMap.Of(host.Screen);
            var window = map.ToWindow(moved);
            var rounded = new Vector2(MathF.Round(window.X), MathF.Round(window.Y));
            RL.SetMousePosition((int)rounded.X, (int)rounded.Y);
            _lastMouse = map.ToGame(rounded);
        }
        for (int i = 0; i < PadButtons.Length; i++)
        {
            var (engine, raylib) = PadButtons[i];
            // A press and release between two frames still counts: raylib's pressed state holds it for a frame.
            bool down = RL.IsGamepadButtonDown(0, raylib) || RL.IsGamepadButtonPressed(0, raylib);
            if (down == _padHeld[i]) continue;
            _padHeld[i] = down;
            if (down) _padPressed[(int)engine] = true;
            input.QueuePadButton(engine, down);
        }
    }

    private static void ReleasePadButtons(InputSystem input)
    {
        for (int i = 0; i < PadButtons.Length; i++)
        {
            if (!_padHeld[i]) continue;
            _padHeld[i] = false;
            input.QueuePadButton(PadButtons[i].engine, false);
        }
    }

    private static void ApplyCursor(Cursor cursor)
    {
        // A custom image is drawn by the UI over everything, so the system arrow hides for it too.
        bool show = cursor.visible && cursor.texture is null;
        if (_cursorShown == show) return;
        _cursorShown = show;
        if (show) RL.ShowCursor(); else RL.HideCursor();
    }

    private static Dictionary<int, KeyCode> BuildLookup()
    {
        var d = new Dictionary<int, KeyCode>();
        foreach (var (r, e) in Keys) d[(int)r] = e;
        return d;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
        };
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
