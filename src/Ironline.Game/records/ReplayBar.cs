using System.Globalization;
using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Game.Records;

/// <summary>The colours of the replay bar (scene data gives the game's palette).</summary>
public sealed record ReplayBarLook(Color panel, Color button, Color chosen, Color hover, Color text, Color accent, Color danger);

/// <summary>What a control of the replay bar does.</summary>
public enum ReplayControl { None, Pause, Speed1, Speed2, Speed4, Skip, Leave }

/// <summary>
/// The strip along the bottom of the window while a replay plays: pause or play, 1×, 2×, 4×, skip 10 s, the time and
/// a progress line, and LEAVE; a line of text above it when the replay has ended or stopped. A render stage of the
/// window's own (it is no object of the replayed scene, so the replay's UI never sees it): it takes its strip of the
/// window (<see cref="strip"/>, kept free as <see cref="Screen.reservedBottom"/>) and the replayed picture is fitted
/// above it. Laid out in window pixels from the window's height, so it reads the same at 16:9, 4:3 and 800 × 450.
/// <para>The pointer's events come in the game's screen points (the replayed picture's); the bar maps them back to
/// the window's through <see cref="Screen.viewport"/>.</para>
/// <para>It reads the player's own input from the events the replay took from the devices: a press on a control (the
/// mouse, or a gamepad's pointer and A), or a key: Space or P pause and play, 1, 2 and 4 set the speed, the right
/// arrow skips 10 s, Escape or Backspace leaves; or a gamepad button: Start pauses and plays, the D-pad's right skips,
/// B (or Back) leaves.</para>
/// </summary>
public sealed class ReplayBar : IWindowStage
{
    /// <summary>The height of the message line above the bar, in the bar's units.</summary>
    private const float MessageUnits = 2.8f;

    private readonly ReplayViewer _viewer;
    private readonly Screen _screen;
    private readonly ReplayBarLook _look;
    private readonly TextLayout _layout = new();
    private Vector2 _pointer = new(-1f, -1f);
    private bool _held;
    private readonly Rect[] _rects = new Rect[7];
    private Rect _bar, _progress;
    private float _unit;
    // The time line as last drawn, made again only when its whole seconds change.
    private string _time = "";
    private int _timeSeconds = -1, _timeLength = -1;

    public ReplayBar(ReplayViewer viewer, ReplayBarLook look, Screen screen)
    {
        _viewer = viewer;
        _screen = screen;
        _look = look;
    }

    /// <summary>Over the screen UI, under the debug panels.</summary>
    public int Order => RenderOrder.ScreenUi + 50;

    /// <summary>The bar's rectangle as last laid out (window pixels, origin bottom-left).</summary>
    public Rect rect => _bar;

    /// <summary>The height of the window's bottom strip the bar takes: the bar, and the message line while one is up.</summary>
    public float strip => _bar.height + (_viewer.message is null ? 0f : MessageUnits * _unit);

    /// <summary>Lays the bar out for a window of <paramref name="width"/> × <paramref name="height"/> (pixels, origin bottom-left).</summary>
    public void Layout(int width, int height)
    {
        // A unit of a 48th of the height, never so small that the controls stop being easy to hit.
        _unit = MathF.Max(8f, height / 48f);
        float u = _unit, h = 3.2f * u, pad = 0.5f * u;
        _bar = new Rect(0f, 0f, width, h + 2f * pad);
        float x = pad, y = pad;
        Rect Next(float w)
        {
            var r = new Rect(x, y, w, h);
            x += w + 0.5f * u;
            return r;
        }
        _rects[(int)ReplayControl.Pause] = Next(5.6f * u);
        _rects[(int)ReplayControl.Speed1] = Next(3.2f * u);
        _rects[(int)ReplayControl.Speed2] = Next(3.2f * u);
        _rects[(int)ReplayControl.Speed4] = Next(3.2f * u);
        _rects[(int)ReplayControl.Skip] = Next(5.2f * u);
        float leaveWidth = 6f * u;
        _rects[(int)ReplayControl.Leave] = new Rect(width - pad - leaveWidth, y, leaveWidth, h);
        _progress = new Rect(x + 0.4f * u, y, MathF.Max(0f, width - pad - leaveWidth - 0.9f * u - x), h);
    }

    /// <summary>The control under a window point (pixels, origin bottom-left), or none.</summary>
    public ReplayControl At(Vector2 p)
    {
        for (int i = 1; i < _rects.Length; i++)
            if (_rects[i].Contains(p)) return (ReplayControl)i;
        return ReplayControl.None;
    }

    /// <summary>
    /// The middle of a control as last laid out, as a pointer event gives it (the game's screen points), for tests and
    /// tools that press it.
    /// </summary>
    public Vector2 Centre(ReplayControl c) => _screen.viewport.ToGame(_rects[(int)c].center);

    /// <summary>
    /// Forgets the pointer and a held button, as a replay begins: the release of the press that left the last replay
    /// went to the menu, never to the bar.
    /// </summary>
    public void Reset()
    {
        _pointer = new Vector2(-1f, -1f);
        _held = false;
    }

    /// <summary>What the player's events of a frame ask of the bar, in order (presses of the controls and the bar's keys).</summary>
    public void Take(List<InputEvent> events, List<ReplayControl> asked)
    {
        foreach (var e in events)
        {
            switch (e.kind)
            {
                case InputEventKind.Move:
                    _pointer = _screen.viewport.ToWindow(new Vector2(e.value.X, e.value.Y));
                    break;
                case InputEventKind.ButtonDown when e.code == 0:
                    // The window repeats a held button's press while the replayed game holds none: one press is one.
                    if (!_held && At(_pointer) is var c and not ReplayControl.None) asked.Add(c);
                    _held = true;
                    break;
                case InputEventKind.ButtonUp when e.code == 0:
                    _held = false;
                    break;
                case InputEventKind.KeyDown:
                    var k = (KeyCode)e.code;
                    var key = k switch
                    {
                        KeyCode.Space or KeyCode.P => ReplayControl.Pause,
                        KeyCode.Alpha1 or KeyCode.Keypad1 => ReplayControl.Speed1,
                        KeyCode.Alpha2 or KeyCode.Keypad2 => ReplayControl.Speed2,
                        KeyCode.Alpha4 or KeyCode.Keypad4 => ReplayControl.Speed4,
                        KeyCode.RightArrow => ReplayControl.Skip,
                        KeyCode.Escape or KeyCode.Backspace => ReplayControl.Leave,
                        _ => ReplayControl.None,
                    };
                    if (key != ReplayControl.None) asked.Add(key);
                    break;
                case InputEventKind.PadDown:
                    // A gamepad's pointer presses the bar's buttons (A); Start pauses, the D-pad's right skips, B leaves.
                    var pad = (PadButton)e.code switch
                    {
                        PadButton.Start => ReplayControl.Pause,
                        PadButton.DPadRight => ReplayControl.Skip,
                        PadButton.B or PadButton.Back => ReplayControl.Leave,
                        _ => ReplayControl.None,
                    };
                    if (pad != ReplayControl.None) asked.Add(pad);
                    break;
            }
        }
    }

    public void Render(EngineHost host)
    {
        var painter = UiSystem.Of(host).painter;
        if (painter is null) return;
        Layout(host.Screen.windowWidth, host.Screen.windowHeight);
        painter.BeginStage();
        try { Draw(painter); }
        finally { painter.EndStage(); }
    }

    private void Draw(IUiPainter p)
    {
        p.ResetTransform();
        var look = _look;
        p.FillRect(_bar, look.panel);
        float u = _unit, size = 1.5f * u;
        var v = _viewer;
        Button(p, ReplayControl.Pause, v.paused || v.ended ? "PLAY" : "PAUSE", v.paused, size);
        Button(p, ReplayControl.Speed1, "1×", v.speed == 1, size);
        Button(p, ReplayControl.Speed2, "2×", v.speed == 2, size);
        Button(p, ReplayControl.Speed4, "4×", v.speed == 4, size);
        Button(p, ReplayControl.Skip, "+10 s", false, size);
        Button(p, ReplayControl.Leave, "LEAVE", false, size, look.danger);

        // The progress line, and the time over it.
        var r = _progress;
        if (r.width > 4f * u)
        {
            float line = 0.5f * u;
            var track = new Rect(r.x, r.y + 0.35f * u, r.width, line);
            p.FillRect(track, look.text with { a = 0.25f });
            float share = v.length > 0 ? (float)Math.Clamp(v.seconds / v.length, 0, 1) : 0f;
            p.FillRect(new Rect(track.x, track.y, track.width * share, line), v.mismatch ? look.danger : look.accent);
            Text(p, TimeLine(v.seconds, v.length), new Rect(r.x, r.y + line + 0.5f * u, r.width, r.height - line - 0.5f * u), size, look.text, TextAnchor.MiddleLeft);
        }

        if (v.message is { } message)
        {
            float h = MessageUnits * u;
            var strip = new Rect(0f, _bar.yMax, _bar.width, h);
            p.FillRect(strip, look.panel);
            Text(p, message, new Rect(u, strip.y, strip.width - 2f * u, h), 1.5f * u, v.mismatch ? look.accent : look.text, TextAnchor.MiddleLeft);
        }
    }

    private void Button(IUiPainter p, ReplayControl c, string caption, bool chosen, float size, Color? face = null)
    {
        var r = _rects[(int)c];
        var colour = chosen ? _look.chosen : r.Contains(_pointer) ? _look.hover : face ?? _look.button;
        p.FillRect(r, colour);
        Text(p, caption, r, size, _look.text, TextAnchor.MiddleCenter);
    }

    private void Text(IUiPainter p, string text, Rect r, float size, Color colour, TextAnchor anchor)
    {
        var font = Font.Bold;
        _layout.Build(text, font, size, r.width, r.height, anchor, HorizontalWrapMode.Overflow);
        p.DrawGlyphs(font, _layout.glyphs, size, r, colour);
    }

    private string TimeLine(double seconds, double length)
    {
        int s = Whole(seconds), l = Whole(length);
        if (s != _timeSeconds || l != _timeLength)
        {
            _time = Clock(s) + " / " + Clock(l) + "   REPLAY";
            (_timeSeconds, _timeLength) = (s, l);
        }
        return _time;
    }

    private static int Whole(double seconds) => (int)Math.Max(0, Math.Floor(seconds));

    /// <summary>Seconds as m:ss.</summary>
    public static string Clock(double seconds)
    {
        int s = Whole(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
