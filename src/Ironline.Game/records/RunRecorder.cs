using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Records;

/// <summary>
/// Follows every run of the gameplay scene and keeps it: its record in the run records (see <see cref="RunRecords"/>)
/// and its replay.
/// <para>The replay begins the moment the run's scene is swapped in, with the state the run starts from (the clock,
/// the random source, the input, the screen; see <see cref="ReplayStart"/>) and the settings that change play. From
/// then on each frame is kept as its delta time and the input events it applied (whatever queued them: the window's
/// devices, a script, the built-in player), with the random draws made outside the game before the frame's input
/// (the built-in player draws its choices from the same source, and a replay has no player), a change of the screen's
/// size or the window's focus, and every 10 s of the recording the run state's checksum. The recording ends 3 s after
/// the train is destroyed (the glass breaks, the fail menu shows), when the run asks for another scene (the frame that
/// asked, which shows the loading panel, is not kept), when the scene is left, or when the game closes; a run that
/// never started (the player left from the ready screen) leaves no record.</para>
/// <para>It must be the host's first system, so its frame start comes before any other's: draws made between its
/// frame end and its next frame start are the ones a replay makes up for. A daily run asked for (see
/// <see cref="DailyRun"/>) is seeded with the day's seed as its scene comes in; a restart of a daily run plays the
/// day again (as practice). While a replay plays (<see cref="suspended"/>) nothing is recorded.</para>
/// </summary>
public sealed class RunRecorder : IEngineSystem, IInputObserver
{
    /// <summary>How often the recording takes the run state's checksum, in seconds of the recording.</summary>
    public const double CheckSeconds = 10;
    /// <summary>How long the recording goes on after the train is destroyed, in unscaled seconds.</summary>
    public const double AfterDeathSeconds = 3;
    /// <summary>The most frames a replay keeps (two hours at 60 frames a second); a longer run keeps its record only.</summary>
    public const int MaxFrames = 2 * 60 * 60 * 60;

    private readonly EngineHost _host;
    private readonly int _scene;
    private readonly RunRecords _records;
    private readonly string? _recordFile;
    private Recording? _rec;
    private DateOnly? _dailyLeft;

    /// <summary>True while nothing is recorded (a replay plays).</summary>
    public bool suspended { get; set; }

    /// <summary>The last run kept, for tests and the log.</summary>
    public RunRecord? lastKept { get; private set; }

    /// <summary>True once <c>--record</c>'s file was written.</summary>
    public bool recordFileWritten { get; private set; }

    /// <summary>True while a run is being recorded.</summary>
    public bool recording => _rec is not null;

    private RunRecorder(EngineHost host, int gameplayScene, RunRecords records, string? recordFile)
    {
        _host = host;
        _scene = gameplayScene;
        _records = records;
        _recordFile = recordFile;
    }

    /// <summary>
    /// Starts recording the runs of scene <paramref name="gameplayScene"/> into <paramref name="records"/>; the first run
    /// recorded also goes to <paramref name="recordFile"/> when given. Becomes the host's first system and its input
    /// observer.
    /// </summary>
    public static RunRecorder Start(EngineHost host, int gameplayScene, RunRecords records, string? recordFile = null)
    {
        var r = new RunRecorder(host, gameplayScene, records, recordFile);
        host.Systems.Insert(0, r);
        host.Input.observer = r;
        host.Scenes.sceneSwapping += r.Swapping;
        host.Scenes.sceneLoaded += r.Loaded;
        host.Services.Set(r);
        RunRecords.Use(host, records);
        return r;
    }

    /// <summary>The host's recorder, if one was started.</summary>
    public static RunRecorder? Of(EngineHost host) => host.Services.Get<RunRecorder>();

    private sealed class Recording
    {
        public required Scene scene;
        public required RunState run;
        public required ReplayStart start;
        public required DateTime date;
        public required int seed;
        public required DateOnly? daily;
        public required IReadOnlyDictionary<string, int> settings;
        public required int[] loadout;
        public readonly FrameEncoder frames = new();
        public readonly List<InputEvent> events = new();
        public bool awaitingFrameEnd;
        public long drawsMark;
        public float dt;
        public long skip;
        public int screenWidth, screenHeight, focus;
        public int lastWidth, lastHeight, lastFocus;
        public double seconds, nextCheck = CheckSeconds, overAt = -1;
        public bool started, over, dailyCounts, tooLong, checkedLast;
        public uint lastChecksum;
        public Action<RunPhase>? phaseChanged;
    }

    // ---------------------------------------------------------------- the run's start

    private void Swapping(Scene next)
    {
        if (_rec is not null) Finish(_rec.over ? "destroyed" : "left");
        var dailyLeft = _dailyLeft;
        _dailyLeft = null;
        if (suspended || next.buildIndex != _scene) return;

        var daily = DailyRun.Take(_host) ?? dailyLeft;
        if (daily is { } day) _host.Random.Reseed(DailyRun.SeedFor(day));
        var screen = _host.Screen;
        var start = new ReplayStart(_host.Time.Capture(), _host.Random.Capture(), _host.Input.Capture(), UiSystem.Of(_host).CapturePointer(),
            screen.width, screen.height, screen.hasFocus, screen.minimised, _host.Time.timeScale);
        var settings = _host.Settings;
        _rec = new Recording
        {
            scene = next, run = RunState.Of(next), start = start, date = _host.WallClock.utcNow, seed = _host.Random.seed, daily = daily,
            settings = PlaySettings.Read(_host),
            loadout =
            [
                settings.HasKey(SettingKeys.LeftSelectIndex) ? settings.GetInt(SettingKeys.LeftSelectIndex) : -1,
                settings.GetInt(SettingKeys.MiddleSelectIndex),
                settings.HasKey(SettingKeys.RightSelectIndex) ? settings.GetInt(SettingKeys.RightSelectIndex) : -1,
            ],
            awaitingFrameEnd = _host.inFrame,
            lastWidth = screen.width, lastHeight = screen.height, lastFocus = Focus(screen),
        };
        _rec.drawsMark = _host.Random.draws;
        var rec = _rec;
        rec.phaseChanged = phase => PhaseChanged(rec, phase);
        rec.run.PhaseChanged += rec.phaseChanged;
    }

    /// <summary>The run starts when its phase first turns to running, and is over when the train is destroyed.</summary>
    private void PhaseChanged(Recording r, RunPhase phase)
    {
        if (phase == RunPhase.Running && !r.started)
        {
            r.started = true;
            if (r.daily is { } day) r.dailyCounts = _records.StartDaily(day);
        }
        if (phase == RunPhase.Over) r.over = true;
    }

    private void Loaded(Scene scene)
    {
        var r = _rec;
        if (r is null || !ReferenceEquals(r.scene, scene)) return;
        // The scene's objects have woken (their draws are the game's own); what follows in a frame is recorded.
        r.drawsMark = _host.Random.draws;
        r.events.Clear();
        if (!r.awaitingFrameEnd) r.start = r.start with { timeScaleAfterLoad = _host.Time.timeScale };
    }

    private static int Focus(Screen s) => ReplayFrame.FocusFlags(s.hasFocus, s.minimised);

    // ---------------------------------------------------------------- each frame

    public void Applied(in InputEvent e)
    {
        var r = _rec;
        if (r is null || r.awaitingFrameEnd) return;
        // The window's own keys (frame-time overlay, screenshot) are not the game's: a replay must not press them.
        if (ReplayPlayer.IsWindowInput(_host.Input.actions, e)) return;
        // A move straight after a move leaves nothing of the first: keep the last.
        if (e.kind == InputEventKind.Move && r.events.Count > 0 && r.events[^1].kind == InputEventKind.Move) r.events[^1] = e;
        else r.events.Add(e);
    }

    public void FrameStart(EngineHost host)
    {
        var r = _rec;
        if (r is null || r.awaitingFrameEnd) return;
        r.dt = host.Time.unscaledDeltaTime;
        r.skip = host.Random.draws - r.drawsMark;
        var s = host.Screen;
        r.screenWidth = r.screenHeight = 0;
        if (s.width != r.lastWidth || s.height != r.lastHeight)
        {
            r.screenWidth = r.lastWidth = s.width;
            r.screenHeight = r.lastHeight = s.height;
        }
        int focus = Focus(s);
        r.focus = focus != r.lastFocus ? focus : -1;
        r.lastFocus = focus;
    }

    public void FrameEnd(EngineHost host)
    {
        var r = _rec;
        if (r is null) return;
        if (r.awaitingFrameEnd)
        {
            // The frame the scene came in: the loader has had its say (the time scale); the run's first frame is next.
            r.awaitingFrameEnd = false;
            r.start = r.start with { timeScaleAfterLoad = host.Time.timeScale };
            r.drawsMark = host.Random.draws;
            r.events.Clear();
            return;
        }
        if (host.Scenes.loadPending)
        {
            // The run asked for another scene (HOME, restart): it ends here. This frame already shows the loading panel,
            // and what follows until the swap is the loader's, so neither is kept and the replay ends on the frame before.
            Finish(r.over ? "destroyed" : "left");
            return;
        }
        var run = r.run;
        if (!r.tooLong)
        {
            r.frames.Frame(r.dt, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(r.events), r.skip, r.screenWidth, r.screenHeight, r.focus);
            r.seconds += r.dt;
            r.lastChecksum = run.Checksum();
            r.checkedLast = false;
            while (r.seconds >= r.nextCheck)
            {
                if (!r.checkedLast) r.frames.Checksum(r.lastChecksum);
                r.checkedLast = true;
                r.nextCheck += CheckSeconds;
            }
            if (r.frames.frames >= MaxFrames)
            {
                r.tooLong = true;
                host.Log.Info("The run is longer than a replay keeps; only its record will be kept");
            }
        }
        r.events.Clear();
        r.drawsMark = host.Random.draws;
        if (r.over)
        {
            if (r.overAt < 0) r.overAt = r.seconds;
            else if (r.seconds - r.overAt >= AfterDeathSeconds) Finish("destroyed");
        }
    }

    // ---------------------------------------------------------------- the run's end

    /// <summary>Ends the recording under way, if any, as the game closes ("quit").</summary>
    public void Stop()
    {
        if (_rec is not null) Finish(_rec.over ? "destroyed" : "quit");
    }

    private void Finish(string end)
    {
        var r = _rec!;
        _rec = null;
        r.run.PhaseChanged -= r.phaseChanged;
        _dailyLeft = r.daily;
        if (!r.started) return;
        var run = r.run;
        byte[]? bytes = null;
        if (!r.tooLong && r.frames.frames > 0)
        {
            if (!r.checkedLast) r.frames.Checksum(r.lastChecksum);
            var header = new ReplayHeader
            {
                version = GameVersion.Current, commit = GameVersion.Commit, date = r.date, seed = r.seed, daily = r.daily, settings = r.settings,
                frames = r.frames.frames, seconds = r.seconds, score = run.score, secondsSurvived = run.secondsSurvived, end = end,
            };
            bytes = ReplayFile.Encode(header, r.start, r.frames.Finish());
        }
        var draft = RunRecord.Of(run, r.date, r.seed, r.loadout, r.daily, r.dailyCounts, end);
        var kept = _records.Add(draft, bytes);
        lastKept = kept;
        string size = bytes is null ? "no replay" : $"replay {bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes";
        _host.Log.Info($"Run {kept.id.ToString(CultureInfo.InvariantCulture)} kept: score {kept.score.ToString(CultureInfo.InvariantCulture)}, " +
                       $"{kept.secondsSurvived.ToString(CultureInfo.InvariantCulture)} s, {end}, {size}");
        if (_recordFile is not null && !recordFileWritten && bytes is not null)
        {
            recordFileWritten = true;
            if (!ReplayFile.Write(_recordFile, bytes, out string problem))
                _host.Log.Warning($"the replay cannot be written to '{LogText.Escape(_recordFile)}' ({problem})");
            else _host.Log.Info($"Replay of run {kept.id.ToString(CultureInfo.InvariantCulture)} written to '{LogText.Escape(_recordFile)}'");
        }
    }
}
