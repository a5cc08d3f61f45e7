using System.Globalization;
using System.Numerics;
using Ironline.Engine.Hosting;

namespace Ironline.Game.Automation;

/// <summary>
/// Plays an <see cref="InputScript"/> into a host's input. Each frame, after the devices' events and before the input
/// applies its queue, every line whose time has come (unscaled time since the host started, this frame's included)
/// is queued in file order, so a line takes effect in the first frame whose clock reaches its time, exactly as a
/// device event of that frame would. Pointer coordinates are converted from the window's top-left origin with the
/// screen's height at that moment. Each line played is logged (info) with its number.
/// </summary>
public sealed class ScriptRunner : IEngineSystem
{
    private readonly InputScript _script;
    private int _next;
    private double _clock;

    /// <summary>Raised for a <c>screenshot</c> line with its file; without a handler the line is skipped with a warning.</summary>
    public event Action<string>? screenshotRequested;

    public ScriptRunner(InputScript script) { _script = script; }

    /// <summary>True once every line has been played.</summary>
    public bool finished => _next >= _script.events.Count;

    /// <summary>How many lines have been played.</summary>
    public int played => _next;

    /// <summary>Makes a runner for <paramref name="script"/> and adds it to the host's systems.</summary>
    public static ScriptRunner Start(EngineHost host, InputScript script)
    {
        var runner = new ScriptRunner(script) { _clock = host.Time.unscaledTimeAsDouble };
        host.Systems.Add(runner);
        return runner;
    }

    public void BeforeInput(EngineHost host)
    {
        _clock += host.Time.unscaledDeltaTime;
        PlayDue(host);
    }

    public void BetweenFrames(EngineHost host, float seconds)
    {
        _clock += seconds;
        PlayDue(host);
    }

    private void PlayDue(EngineHost host)
    {
        var events = _script.events;
        // A small tolerance: 1/60 added up in floating point must reach a line written as "1.0".
        double now = _clock + 1e-6;
        while (_next < events.Count && events[_next].time <= now)
        {
            Play(host, events[_next]);
            _next++;
        }
    }

    private void Play(EngineHost host, in ScriptEvent e)
    {
        var input = host.Input;
        var point = new Vector2(e.x, host.Screen.height - e.y);
        switch (e.action)
        {
            case ScriptAction.Click: input.SimulateClick(point); break;
            case ScriptAction.Down: input.SimulatePointerDown(point); break;
            case ScriptAction.Up: input.SimulatePointerUp(e.hasPoint ? point : null); break;
            case ScriptAction.Move: input.SimulatePointerMove(point); break;
            case ScriptAction.Key: input.SimulateKeyPress(e.key); break;
            case ScriptAction.KeyDown: input.SimulateKeyDown(e.key); break;
            case ScriptAction.KeyUp: input.SimulateKeyUp(e.key); break;
            case ScriptAction.Scroll: input.SimulateScroll(e.amount); break;
            case ScriptAction.Screenshot:
                if (screenshotRequested is { } shoot) shoot(e.file!);
                else host.Log.Warning($"Script line {Number(e)}: a screenshot needs a window; '{e.file}' is not written");
                break;
            case ScriptAction.Quit: host.Quit(); break;
        }
        host.Log.Info($"Script line {Number(e)} at {((float)_clock).ToString("0.000", CultureInfo.InvariantCulture)} s: {e.action}");
    }

    private static string Number(in ScriptEvent e) => e.line.ToString(CultureInfo.InvariantCulture);
}
