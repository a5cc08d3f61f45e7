using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Records;

/// <summary>
/// Plays a <see cref="Replay"/> into a host, frame by frame: the caller runs each frame with <see cref="nextDelta"/>
/// and the player, a system of the host, puts the recorded frame's input in place of whatever the devices queued (those
/// events are handed to <see cref="taken"/>, for the replay's own controls), makes up for the draws the recording's
/// built-in player made, and compares the run state's checksum wherever the recording took one.
/// <para><see cref="Begin"/> lays the replay's settings over the player's (nothing of them is saved), loads the
/// gameplay scene and, as it comes in, puts back the clock, the random source, the input, the pointer routing and the
/// screen the recording started from; the game then sees the recorded screen size whatever the window's. A checksum
/// that differs ends the replay (<see cref="mismatchSecond"/>: the second of the recording where the runs part);
/// <see cref="End"/> takes the player out and gives the player's settings and screen back.</para>
/// </summary>
public sealed class ReplayPlayer : IEngineSystem
{
    private readonly Replay _replay;
    private readonly int _scene;
    private int _focus;
    // Where the random sequence stood after the game's last frame: anything that draws between frames (which the
    // recording made up for with its skips) is undone before the next.
    private readonly int[] _random = new int[SeededRandom.StateLength];

    /// <summary>The events the devices (or a script) queued in the frames played, for the replay's controls; the caller clears it.</summary>
    public List<InputEvent> taken { get; } = new();

    /// <summary>Frames played so far; the next one played is frame <see cref="next"/> of the replay.</summary>
    public int next { get; private set; }

    /// <summary>Seconds of the recording played so far (unscaled, from the scene's load).</summary>
    public double seconds { get; private set; }

    /// <summary>The second of the recording at which a checksum differed, or null while everything matched.</summary>
    public double? mismatchSecond { get; private set; }

    /// <summary>Checksums compared so far, all equal until <see cref="mismatchSecond"/> is set.</summary>
    public int checksMatched { get; private set; }

    /// <summary>True once every frame has been played or a checksum differed.</summary>
    public bool done => next >= _replay.frames.Length || mismatchSecond is not null;

    /// <summary>The unscaled delta time of the next frame to play.</summary>
    public float nextDelta => next < _replay.frames.Length ? _replay.frames[next].dt : 0f;

    public Replay replay => _replay;

    public ReplayPlayer(Replay replay, int gameplayScene)
    {
        _replay = replay;
        _scene = gameplayScene;
    }

    /// <summary>
    /// Starts the replay in <paramref name="host"/>, between frames: the settings overlay, the gameplay scene loaded
    /// now and the recorded start state put back as it comes in, and the player added to the host's systems.
    /// </summary>
    public void Begin(EngineHost host)
    {
        PlaySettings.Begin(host, _replay.header.settings);
        var start = _replay.start;
        void Restore(Scene next)
        {
            if (next.buildIndex != _scene) return;
            // After the old scene has gone (its last callbacks may draw or change the clock), before the new one wakes.
            host.Time.Restore(start.clock);
            host.Random.Restore(start.random);
            host.Input.Restore(start.input);
            UiSystem.Of(host).RestorePointer(start.pointer);
            host.Screen.fixedSize = (start.screenWidth, start.screenHeight);
            host.Screen.SetFocus(start.focused, start.minimised);
        }
        host.Scenes.sceneSwapping += Restore;
        // A load the session had asked for would come in over the replay.
        host.Scenes.CancelPendingLoads();
        try { host.Scenes.LoadSceneNow(_scene); }
        finally { host.Scenes.sceneSwapping -= Restore; }
        host.Time.timeScale = start.timeScaleAfterLoad;
        _focus = ReplayFrame.FocusFlags(start.focused, start.minimised);
        host.Random.Mark(_random);
        host.Systems.Add(this);
    }

    /// <summary>Takes the player out of the host and gives back the player's own settings and screen size.</summary>
    public void End(EngineHost host)
    {
        host.Systems.Remove(this);
        PlaySettings.End(host);
        host.Screen.fixedSize = null;
    }

    public void BeforeInput(EngineHost host)
    {
        TakeDevices(host);
        if (done) return;
        ref readonly var f = ref _replay.frames[next];
        if (f.screenWidth > 0) host.Screen.fixedSize = (f.screenWidth, f.screenHeight);
        if (f.focus >= 0) _focus = f.focus;
        // The window reports its own focus each frame; the game sees the recording's.
        host.Screen.SetFocus((_focus & 1) != 0, (_focus & 2) != 0);
        host.Random.Rewind(_random);
        if (f.randomSkip > 0) host.Random.Skip(f.randomSkip);
        var input = host.Input;
        for (int i = 0; i < f.eventCount; i++) input.Queue(_replay.events[f.firstEvent + i]);
    }

    /// <summary>
    /// Takes what the devices (or a script) queued into <see cref="taken"/>, for the bar: none of it reaches the game.
    /// The window still sees its own keys (the frame-time overlay, full screen, the screenshot) on the device itself.
    /// </summary>
    public void TakeDevices(EngineHost host) => host.Input.TakeQueued(taken);

    /// <summary>
    /// True for an event of a key or gamepad button bound to one of the window's own actions (the frame-time overlay,
    /// full screen, the screenshot; F3, F11 and F12 unless rebound), which no recording keeps: the window answers them
    /// from the device itself while a replay plays.
    /// </summary>
    public static bool IsWindowInput(InputActions actions, in InputEvent e)
    {
        bool key = e.kind is InputEventKind.KeyDown or InputEventKind.KeyUp, pad = e.kind is InputEventKind.PadDown or InputEventKind.PadUp;
        if (!key && !pad) return false;
        foreach (var name in EngineActions.all)
        {
            if (actions.Get(name) is not { } a) continue;
            if (key ? a.key != KeyCode.None && (int)a.key == e.code : a.pad != PadButton.None && (int)a.pad == e.code) return true;
        }
        return false;
    }

    public void FrameEnd(EngineHost host)
    {
        if (done) return;
        host.Random.Mark(_random);
        ref readonly var f = ref _replay.frames[next];
        next++;
        seconds += f.dt;
        if (!f.hasChecksum) return;
        var run = RunState.Find(host.Scenes.activeScene);
        if (run is not null && run.Checksum() == f.checksum) checksMatched++;
        else mismatchSecond = seconds;
    }
}
