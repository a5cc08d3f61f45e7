using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.UI;

namespace Ironline.Game.Records;

/// <summary>
/// Watching a replay in the game: the gameplay scene plays the recorded run under the replay bar (pause, 1×, 2×, 4×,
/// skip 10 s, leave) while the player's own input drives only the bar. One per host (<see cref="Install"/>); the
/// records screen asks for a replay with <see cref="Watch(string)"/>, <c>--replay</c> too, and the program's loop hands
/// each of its frames to <see cref="Advance"/> while <see cref="active"/> (headless, <see cref="RunToEnd"/>).
/// <para>A replay of another version is refused before it starts, with a line saying so. While it plays nothing is
/// recorded and the player's settings are left alone; a checksum that differs stops it with a line naming the second
/// where the runs part (never a silent wrong replay). Leaving puts the session's clock, random source and input back as
/// they were and loads the main menu.</para>
/// </summary>
public sealed class ReplayViewer
{
    /// <summary>Frames run at most for one frame of the screen (4× at 15 frames a second).</summary>
    public const int MaxFramesPerAdvance = 16;
    /// <summary>Seconds a skip jumps ahead.</summary>
    public const double SkipSeconds = 10;

    private readonly EngineHost _host;
    private readonly int _gameplay, _menu;
    private readonly ReplayBar _bar;
    private readonly List<ReplayControl> _asked = new();
    private Replay? _pending;
    private string _pendingName = "";
    private ReplayPlayer? _player;
    private ClockState _sessionClock;
    private RandomState? _sessionRandom;
    private InputSnapshot? _sessionInput;
    private double _budget;
    private bool _leave, _skip;

    private ReplayViewer(EngineHost host, int gameplayScene, int menuScene, ReplayBarLook look)
    {
        _host = host;
        _gameplay = gameplayScene;
        _menu = menuScene;
        _bar = new ReplayBar(this, look, host.Screen);
    }

    /// <summary>Gives <paramref name="host"/> its viewer, which plays replays in scene <paramref name="gameplayScene"/> and leaves to <paramref name="menuScene"/>.</summary>
    public static ReplayViewer Install(EngineHost host, int gameplayScene, int menuScene, ReplayBarLook look)
    {
        var v = new ReplayViewer(host, gameplayScene, menuScene, look);
        host.Services.Set(v);
        return v;
    }

    /// <summary>The host's viewer, or null when none was installed.</summary>
    public static ReplayViewer? Of(EngineHost host) => host.Services.Get<ReplayViewer>();

    /// <summary>True from a <see cref="Watch(string)"/> until the replay is left.</summary>
    public bool active => _pending is not null || _player is not null;
    public bool paused { get; private set; }
    /// <summary>1, 2 or 4: recorded frames played for each of the screen's.</summary>
    public int speed { get; private set; } = 1;
    /// <summary>Seconds of the recording played, and its length.</summary>
    public double seconds => _player?.seconds ?? 0;
    public double length { get; private set; }
    /// <summary>True once the replay has played to its end or stopped on a checksum.</summary>
    public bool ended => _player?.done ?? false;
    /// <summary>True when it stopped because the runs parted.</summary>
    public bool mismatch => _player?.mismatchSecond is not null;
    /// <summary>The line above the bar: why the replay stopped, or its end; null while it plays.</summary>
    public string? message { get; private set; }
    /// <summary>The player at work, while one is.</summary>
    public ReplayPlayer? player => _player;
    /// <summary>The bar (its layout: what a press at a point does).</summary>
    public ReplayBar bar => _bar;
    /// <summary>True when the replay was asked for from the records screen, which then opens again after it.</summary>
    public bool backToRecords { get; set; }

    /// <summary>
    /// Asks for the replay at <paramref name="path"/>; it starts at the next <see cref="Advance"/>. Returns null when it
    /// will play, else the line that says why not ("… was recorded with Ironline 1.0.1; this is Ironline 1.0.0, which
    /// cannot play it", "… is corrupt (…)").
    /// </summary>
    public string? Watch(string path)
    {
        var status = ReplayFile.Read(path, out _, out var replay, out string problem);
        if (status != ReplayStatus.Ok) return $"The replay '{ReplayFile.Shown(path)}' {problem}.";
        Watch(replay!, ReplayFile.Shown(path));
        return null;
    }

    /// <summary>Asks for <paramref name="replay"/>; it starts at the next <see cref="Advance"/>.</summary>
    public void Watch(Replay replay, string name = "replay")
    {
        _pending = replay;
        _pendingName = name;
    }

    private void Begin()
    {
        var replay = _pending!;
        _pending = null;
        _sessionClock = _host.Time.Capture();
        _sessionRandom = _host.Random.Capture();
        _sessionInput = _host.Input.Capture();
        if (RunRecorder.Of(_host) is { } recorder) recorder.suspended = true;
        paused = false;
        speed = 1;
        message = null;
        _budget = 0;
        _leave = _skip = false;
        length = replay.SecondsAfter(replay.frames.Length - 1);
        _bar.Reset();
        _player = new ReplayPlayer(replay, _gameplay);
        _player.Begin(_host);
        LayOut();
        _host.AddRenderStage(_bar);
        _host.Log.Info($"Replay '{LogText.Escape(_pendingName, 120)}' started: {replay.frames.Length.ToString(CultureInfo.InvariantCulture)} frames, " +
                       $"{length.ToString("0.0", CultureInfo.InvariantCulture)} s, score {replay.header.score.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// One frame of the screen lasting <paramref name="realSeconds"/>: starts a replay asked for, then plays as many
    /// recorded frames as the speed asks (drawing only the last), or, paused or ended, just keeps the bar alive and
    /// draws. Outside the host's frames only.
    /// </summary>
    public void Advance(float realSeconds)
    {
        if (_pending is not null) Begin();
        var player = _player;
        if (player is null) return;
        if (_leave) { Stop(loadMenu: true); return; }
        int ran = 0;
        if (_skip)
        {
            _skip = false;
            double until = player.seconds + SkipSeconds;
            bool first = true;
            while (!player.done && player.seconds < until)
            {
                Frame(player, poll: first);
                first = false;
            }
            _budget = 0;
            ran = 1;
        }
        if (!paused && !player.done)
        {
            _budget = Math.Min(_budget + realSeconds * speed, 1.0);
            while (!player.done && ran < MaxFramesPerAdvance && _budget + 1e-6 >= player.nextDelta)
            {
                _budget -= player.nextDelta;
                ran++;
                // Draw only the last frame of this screen frame; which one is last is known only after the fact, so
                // the frames run undrawn and the picture is drawn below.
                Frame(player, poll: ran == 1);
            }
        }
        if (ran == 0) _host.PollDevices(realSeconds);
        TakeControls(player);
        if (player.done) Finished(player);
        LayOut();
        _host.Redraw();
    }

    /// <summary>Headless: plays the whole replay as fast as it goes, then leaves it (without loading the menu). Returns the player.</summary>
    public ReplayPlayer RunToEnd()
    {
        if (_pending is not null) Begin();
        var player = _player ?? throw new InvalidOperationException("no replay was asked for");
        while (!player.done) Frame(player, poll: false);
        Finished(player);
        Stop(loadMenu: false);
        return player;
    }

    /// <summary>One recorded frame, undrawn (<see cref="Advance"/> draws the screen's frame once its recorded ones have run).</summary>
    private void Frame(ReplayPlayer player, bool poll)
    {
        _host.pollDevices = poll;
        try { _host.RunFrame(player.nextDelta, draw: false); }
        finally { _host.pollDevices = true; }
        TakeControls(player);
    }

    private void TakeControls(ReplayPlayer player)
    {
        // Between frames (paused, ended) the devices' events are still in the queue.
        player.TakeDevices(_host);
        LayOut();
        _asked.Clear();
        _bar.Take(player.taken, _asked);
        player.taken.Clear();
        foreach (var c in _asked) Press(c);
    }

    /// <summary>
    /// Lays the bar out for the window and keeps its strip free: the replayed picture is fitted into the window above
    /// it (the game still sees the recorded size).
    /// </summary>
    private void LayOut()
    {
        var screen = _host.Screen;
        _bar.Layout(screen.windowWidth, screen.windowHeight);
        screen.reservedBottom = (int)MathF.Ceiling(_bar.strip);
    }

    /// <summary>Does what a control of the bar does.</summary>
    public void Press(ReplayControl c)
    {
        _host.Log.Info($"Replay bar: {c} at {seconds.ToString("0.00", CultureInfo.InvariantCulture)} s");
        switch (c)
        {
            case ReplayControl.Pause:
                if (!ended) paused = !paused;
                break;
            case ReplayControl.Speed1: speed = 1; break;
            case ReplayControl.Speed2: speed = 2; break;
            case ReplayControl.Speed4: speed = 4; break;
            case ReplayControl.Skip: if (!ended) _skip = true; break;
            case ReplayControl.Leave: _leave = true; break;
        }
    }

    private void Finished(ReplayPlayer player)
    {
        if (message is not null) return;
        var h = player.replay.header;
        if (player.mismatchSecond is { } at)
        {
            message = $"The replay stopped: the game no longer plays this run the same way; the runs part at {Seconds(at)} s.";
            _host.Log.Info($"Replay stopped: the runs part at {Seconds(at)} s ({player.checksMatched.ToString(CultureInfo.InvariantCulture)} checks matched before)");
        }
        else
        {
            message = $"End of the replay: score {h.score.ToString(CultureInfo.InvariantCulture)}, {ReplayBar.Clock(h.secondsSurvived)} survived.";
            _host.Log.Info($"Replay ended: {player.checksMatched.ToString(CultureInfo.InvariantCulture)} checks matched");
        }
    }

    /// <summary>Whole seconds for a message (the second in which it happened).</summary>
    public static string Seconds(double s) => Math.Floor(s).ToString("0", CultureInfo.InvariantCulture);

    private void Stop(bool loadMenu)
    {
        var player = _player!;
        _player = null;
        _host.RemoveRenderStage(_bar);
        _host.Screen.reservedBottom = 0;
        player.End(_host);
        if (RunRecorder.Of(_host) is { } recorder) recorder.suspended = false;
        if (!loadMenu) return;
        // The session goes on where it was before the replay.
        _host.Time.Restore(_sessionClock);
        if (_sessionRandom is not null) _host.Random.Restore(_sessionRandom);
        if (_sessionInput is not null) _host.Input.Restore(_sessionInput);
        _host.Time.timeScale = 1f;
        // The replayed game may have been loading its next scene as the recording ended (a run left for the menu): that
        // load is the replay's, and must not replace the menu loaded now.
        _host.Scenes.CancelPendingLoads();
        _host.Scenes.LoadSceneNow(_menu);
        _host.Log.Info("Replay left");
    }
}
