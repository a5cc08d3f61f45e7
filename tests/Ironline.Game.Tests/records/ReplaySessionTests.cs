using System.Text;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Automation;
using Ironline.Game.Level;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Records;
using Ironline.Game.Scenes;

namespace Ironline.Game.Tests.Records;

/// <summary>
/// Runs recorded and replays watched inside one headless game, as a player does from the records screen: after other
/// scenes have drawn numbers and moved the clock, with the built-in player still about.
/// </summary>
public class ReplaySessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ironline-session-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (EngineHost host, RunRecords records, RunRecorder recorder) Game(int seed, DateTime? today = null)
    {
        var host = TestHost.Create(options: new EngineOptions
        {
            seed = seed, inMemorySettings = true, rethrowFaults = true, utcNow = today is { } t ? () => t : null,
        });
        GameScenes.Register(host);
        var records = RunRecords.Open(_dir, host.Log);
        return (host, records, RunRecorder.Start(host, GameScenes.Gameplay, records));
    }

    private static void RunUntil(EngineHost host, Func<bool> done, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !done(); i++) host.RunFrame(TestHost.Frame);
        Assert.True(done(), $"did not happen in time (scene {host.ActiveScene.buildIndex}, {host.Log.Entries.Count} log lines: " +
                            string.Join(" | ", host.Log.Entries.TakeLast(5).Select(e => e.text)) + ")");
    }

    [Fact]
    public void A_run_played_after_the_start_scene_and_the_menu_is_watched_later_in_the_same_session_with_every_check_matching()
    {
        var (host, records, _) = Game(seed: 21);
        using var _h = host;
        host.Scenes.LoadSceneNow(GameScenes.Start);
        Autoplay.Start(host);
        RunUntil(host, () => records.runs.Count >= 1, maxFrames: 40_000);
        host.Run(600);
        int best = host.Settings.GetInt(SettingKeys.TotalScore);
        var first = records.runs[0];
        Assert.Equal(ReplayStatus.Ok, ReplayFile.Read(records.ReplayPath(first)!, out _, out var replay, out _));
        int checks = replay!.frames.Count(f => f.hasChecksum);

        var viewer = ReplayViewer.Of(host)!;
        Assert.Null(viewer.Watch(records.ReplayPath(first)!));
        viewer.Advance(TestHost.Frame);
        var player = viewer.player!;
        viewer.Press(ReplayControl.Speed4);
        while (!viewer.ended) viewer.Advance(TestHost.Frame);
        Assert.Null(player.mismatchSecond);
        Assert.Equal(checks, player.checksMatched);
        Assert.Equal(first.score, RunState.Find(host.ActiveScene)!.score);
        Assert.StartsWith("End of the replay: score " + first.score, viewer.message);

        int kept = records.runs.Count;
        viewer.Press(ReplayControl.Leave);
        viewer.Advance(TestHost.Frame);
        Assert.False(viewer.active);
        Assert.Equal(GameScenes.MainMenu, host.ActiveScene.buildIndex);
        // Watching wrote nothing of the player's: the best score and the records are as they were.
        Assert.Equal(best, host.Settings.GetInt(SettingKeys.TotalScore));
        host.Run(120);
        Assert.Equal(kept, records.runs.Count);
        Assert.DoesNotContain(host.Errors(), e => !Automation.AutoplaySession.Expected(e));
    }

    /// <summary>A run of 20 s started from the gameplay scene with Enter, left for the menu: its replay in the records.</summary>
    private static string ShortRun(EngineHost host, RunRecords records)
    {
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(30);
        // Through the input, as a player starts it: a replay has only the input to go on.
        host.Input.SimulateKeyPress(KeyCode.Return);
        host.Step(20f);
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(5);
        return records.ReplayPath(records.runs[^1])!;
    }

    [Fact]
    public void A_run_played_on_a_gamepad_with_its_own_settings_replays_under_them_and_leaves_the_players_settings_alone()
    {
        var (host, records, _) = Game(seed: 11);
        using var _h = host;
        var settings = GameSettings.Of(host);
        settings.assist = true;
        settings.fireToggle = true;
        var actions = host.Input.actions;
        Assert.True(actions.BindPad(actions.Get(ActionNames.Fire)!, PadButton.Y, out _));
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(30);
        host.Input.SimulateKeyPress(KeyCode.Return);
        host.Step(2f);
        // Fire toggled on with the rebound button (in hold mode one press would be one frame of fire), a power-up from
        // the D-pad, and a pause and resume from Start.
        host.Input.SimulatePadPress(PadButton.Y);
        host.Step(4f);
        host.Input.SimulatePadPress(PadButton.DPadLeft);
        host.Step(2f);
        host.Input.SimulatePadPress(PadButton.Start);
        host.Step(1f);
        host.Input.SimulatePadPress(PadButton.Start);
        host.Step(8f);
        int shots = RunState.Find(host.ActiveScene)!.shotsFired;
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(5);
        var run = records.runs[^1];
        Assert.True(run.assist);
        Assert.True(shots > 10, $"the toggled fire fired {shots} shots");

        // The player's settings change before watching; the replay plays under the run's.
        settings.assist = false;
        settings.fireToggle = false;
        settings.ResetControls();
        int hints = host.Settings.GetInt(SettingKeys.HintsShown), best = host.Settings.GetInt(SettingKeys.TotalScore);
        var viewer = ReplayViewer.Of(host)!;
        Assert.Null(viewer.Watch(records.ReplayPath(run)!));
        viewer.Advance(TestHost.Frame);
        Assert.True(settings.assist && settings.fireToggle);
        Assert.Equal(PadButton.Y, actions.Get(ActionNames.Fire)!.pad);
        // The window's overlay key (the back end switches the display straight from the device) is kept afterwards.
        host.Display.fpsOverlay = true;
        viewer.Advance(TestHost.Frame);
        viewer.Press(ReplayControl.Speed4);
        while (!viewer.ended) viewer.Advance(TestHost.Frame);
        var player = viewer.player!;
        Assert.Null(player.mismatchSecond);
        Assert.True(player.checksMatched >= 2);
        Assert.Equal(shots, RunState.Find(host.ActiveScene)!.shotsFired);
        Assert.True(RunState.Find(host.ActiveScene)!.assist);
        viewer.Press(ReplayControl.Leave);
        viewer.Advance(TestHost.Frame);

        Assert.False(viewer.active);
        Assert.False(settings.assist || settings.fireToggle);
        Assert.Equal(PadButton.RightBumper, actions.Get(ActionNames.Fire)!.pad);
        Assert.False(host.Settings.HasKey(SettingKeys.BindPad(ActionNames.Fire)));
        Assert.Equal(hints, host.Settings.GetInt(SettingKeys.HintsShown));
        Assert.Equal(best, host.Settings.GetInt(SettingKeys.TotalScore));
        Assert.Equal(1, host.Settings.GetInt(SettingKeys.FpsOverlay));
    }

    [Fact]
    public void The_bar_pauses_sets_the_speed_skips_10_s_and_leaves_and_the_players_keys_and_clicks_reach_only_it()
    {
        var (host, records, _) = Game(seed: 5);
        using var _h = host;
        string path = ShortRun(host, records);
        var viewer = ReplayViewer.Of(host)!;
        Assert.Null(viewer.Watch(path));
        viewer.Advance(TestHost.Frame);
        var player = viewer.player!;
        int at = player.next;
        viewer.Advance(TestHost.Frame);
        Assert.Equal(at + 1, player.next);

        // Keys and a click come from the devices: the bar takes them and the replayed game never sees them.
        host.Input.SimulateKeyPress(KeyCode.Alpha4);
        viewer.Advance(TestHost.Frame);
        Assert.Equal(4, viewer.speed);
        at = player.next;
        viewer.Advance(TestHost.Frame);
        Assert.Equal(at + 4, player.next);
        Assert.False(host.Input.GetKeyDown(KeyCode.Alpha4));

        // The replayed picture is fitted into the window above the bar at 16:9, 4:3 and 800 x 450, the game still seeing
        // the size the run was recorded at (so its checks match); a click on the bar still reaches it.
        var recorded = (host.Screen.width, host.Screen.height);
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (800, 450) })
        {
            host.Screen.SetSize(w, h);
            viewer.Advance(TestHost.Frame);
            Assert.Equal(recorded, (host.Screen.width, host.Screen.height));
            var view = host.Screen.viewport;
            var bar = viewer.bar.rect;
            Assert.True(view.fitted);
            Assert.Equal((0f, 0f, (float)w), (bar.x, bar.y, bar.width));
            float top = view.y + recorded.height * view.scale, right = view.x + recorded.width * view.scale;
            Assert.True(view.y >= bar.yMax && top <= h + 0.01f && view.x >= -0.01f && right <= w + 0.01f,
                $"{w} x {h}: the picture ({view.x}, {view.y}) to ({right}, {top}) is not above the bar's {bar.yMax}");
            // It fills the room above the bar one way or the other.
            Assert.True(h - top < 0.5f || w - right < 0.5f, $"{w} x {h}: the picture is smaller than it need be");
            bool wasPaused = viewer.paused;
            host.Input.SimulateClick(viewer.bar.Centre(ReplayControl.Pause));
            viewer.Advance(TestHost.Frame);
            Assert.NotEqual(wasPaused, viewer.paused);
        }
        Assert.True(viewer.paused);
        at = player.next;
        for (int i = 0; i < 10; i++) viewer.Advance(TestHost.Frame);
        Assert.Equal(at, player.next);

        double before = player.seconds;
        host.Input.SimulateKeyPress(KeyCode.RightArrow);
        viewer.Advance(TestHost.Frame);
        viewer.Advance(TestHost.Frame);
        Assert.InRange(player.seconds - before, ReplayViewer.SkipSeconds, ReplayViewer.SkipSeconds + 0.1);
        Assert.Null(player.mismatchSecond);

        host.Input.SimulateKeyPress(KeyCode.Escape);
        viewer.Advance(TestHost.Frame);
        viewer.Advance(TestHost.Frame);
        Assert.False(viewer.active);
        Assert.Equal(GameScenes.MainMenu, host.ActiveScene.buildIndex);
    }

    [Fact]
    public void A_replay_that_ends_as_its_run_loads_the_menu_is_left_to_the_records_and_the_next_replay_takes_the_first_click()
    {
        var (host, records, _) = Game(seed: 4);
        using var _h = host;
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(3);
        host.Input.SimulateKeyPress(KeyCode.Return);
        RunUntil(host, () => host.Scenes.FindObjectOfType<TrainLevelManagerScript>() is not null);
        host.Run(30);
        host.Input.SimulateKeyPress(KeyCode.Return);
        host.Step(6f);
        // HOME from the pause menu, clicked (a replay has only the input to go on): the run ends while the game loads
        // the menu behind its loading panel.
        host.Input.SimulateKeyPress(KeyCode.P);
        host.Run(2);
        host.Input.SimulateClick(UiSystem.RectOf(RunState.Of(host.ActiveScene).controls.pauseHome!.gameObject));
        RunUntil(host, () => host.ActiveScene.buildIndex == GameScenes.MainMenu && records.runs.Count == 1);
        host.Run(3);

        var screen = host.Scenes.FindObjectOfType<RecordsScreen>()!;
        screen.Open();
        screen.Watch(0);
        var viewer = ReplayViewer.Of(host)!;
        viewer.Advance(TestHost.Frame);
        viewer.Press(ReplayControl.Speed4);
        while (!viewer.ended) viewer.Advance(TestHost.Frame);
        Assert.Null(viewer.player!.mismatchSecond);
        // The recording ended on the run's last frame, the pause menu up: the loading panel HOME put up is not in it.
        Assert.Equal(GameScenes.Gameplay, host.ActiveScene.buildIndex);
        Assert.Equal(RunPhase.Paused, RunState.Of(host.ActiveScene).phase);
        Assert.False(host.Scenes.loadPending);
        Assert.StartsWith("End of the replay: ", viewer.message);
        // The message line is kept free below the picture too.
        Assert.True(host.Screen.viewport.y >= viewer.bar.strip && viewer.bar.strip > viewer.bar.rect.height);
        // LEAVE pressed with the mouse; its release comes after the menu is back.
        var leave = viewer.bar.Centre(ReplayControl.Leave);
        host.Input.SimulatePointerMove(leave);
        host.Input.SimulatePointerDown(leave);
        viewer.Advance(TestHost.Frame);
        viewer.Advance(TestHost.Frame);
        Assert.False(viewer.active);
        host.Input.SimulatePointerUp();
        host.Run(120);
        Assert.Equal(GameScenes.MainMenu, host.ActiveScene.buildIndex);
        Assert.True(host.Scenes.FindObjectOfType<RecordsScreen>()!.IsOpen, "the replay's own load of the menu came in over the records");

        host.Scenes.FindObjectOfType<RecordsScreen>()!.Watch(0);
        viewer.Advance(TestHost.Frame);
        host.Input.SimulateClick(viewer.bar.Centre(ReplayControl.Pause));
        viewer.Advance(TestHost.Frame);
        Assert.True(viewer.paused, "the first click of the next replay was lost");
    }

    [Fact]
    public void A_button_held_is_one_press_of_the_bar_and_its_keys_are_its_own()
    {
        using var host = TestHost.Create();
        GameScenes.Register(host);
        var bar = ReplayViewer.Of(host)!.bar;
        bar.Layout(800, 450);
        var at = bar.Centre(ReplayControl.Skip);
        InputEvent Down() => new(InputEventKind.ButtonDown, 0, default);
        // The window repeats the press of a held button each frame (the replayed game holds none); a key is a key.
        var events = new List<InputEvent>
        {
            new(InputEventKind.Move, 0, new System.Numerics.Vector3(at, 0f)), Down(), Down(), Down(), new(InputEventKind.ButtonUp, 0, default), Down(),
            new(InputEventKind.KeyDown, (int)KeyCode.Space, default), new(InputEventKind.KeyDown, (int)KeyCode.Alpha2, default),
            new(InputEventKind.KeyDown, (int)KeyCode.Backspace, default), new(InputEventKind.KeyDown, (int)KeyCode.Alpha9, default),
        };
        var asked = new List<ReplayControl>();
        bar.Take(events, asked);
        Assert.Equal([ReplayControl.Skip, ReplayControl.Skip, ReplayControl.Pause, ReplayControl.Speed2, ReplayControl.Leave], asked);
        Assert.Equal(ReplayControl.None, bar.At(new System.Numerics.Vector2(400f, 300f)));
    }

    [Fact]
    public void The_daily_run_plays_the_days_seed_counts_once_a_day_and_a_restart_is_practice()
    {
        var day = new DateTime(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        var (host, records, _) = Game(seed: 8, today: day);
        using var _h = host;
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(5);
        var screen = host.Scenes.FindObjectOfType<RecordsScreen>()!;
        Assert.Equal("today's run", screen.DailyCaption.text);
        screen.PlayDaily();
        RunUntil(host, () => host.ActiveScene.buildIndex == GameScenes.Gameplay);
        Assert.Equal(DailyRun.SeedFor(DateOnly.FromDateTime(day)), host.Random.seed);
        host.Run(3);
        host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.StartGame();
        host.Step(2f);
        host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.RestartGame();
        // The run is kept as it asks for the restart; the restarted scene comes in once the load is done.
        RunUntil(host, () => records.runs.Count == 1 && !host.Scenes.loadPending && host.Scenes.FindObjectOfType<TrainLevelManagerScript>() is not null);
        host.Run(3);
        Assert.Equal(DailyRun.SeedFor(DateOnly.FromDateTime(day)), host.Random.seed);
        host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.StartGame();
        host.Step(2f);
        host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.HomeButton();
        RunUntil(host, () => host.ActiveScene.buildIndex == GameScenes.MainMenu);
        host.Run(3);

        Assert.Equal([(true, true), (true, false)], records.runs.Select(r => (r.daily == DateOnly.FromDateTime(day), r.dailyCounts)));
        Assert.Single(records.DailyBest());
        Assert.Equal("practice", host.Scenes.FindObjectOfType<RecordsScreen>()!.DailyCaption.text);
        // Two days apart, two seeds; the same day, the same seed.
        Assert.NotEqual(DailyRun.SeedFor(new DateOnly(2027, 3, 1)), DailyRun.SeedFor(new DateOnly(2027, 3, 2)));
    }

    [Fact]
    public void The_records_screen_shows_the_tables_sorts_the_best_runs_and_says_plainly_why_a_replay_cannot_be_watched()
    {
        var (host, records, _) = Game(seed: 3);
        using var _h = host;
        string path = ShortRun(host, records);
        // The same run a second time, then its replay made another version's.
        ShortRun(host, records);
        string other = records.ReplayPath(records.runs[^1])!;
        byte[] bytes = File.ReadAllBytes(other);
        string v = GameVersion.Current, w = new string(v.Select(c => char.IsAsciiDigit(c) ? (c == '9' ? '8' : '9') : c).ToArray());
        byte[] from = Encoding.UTF8.GetBytes($"\"version\":\"{v}\"");
        Encoding.UTF8.GetBytes($"\"version\":\"{w}\"").CopyTo(bytes, bytes.AsSpan().IndexOf(from));
        File.WriteAllBytes(other, bytes);

        host.Input.SimulateKeyPress(KeyCode.R);
        host.Run(2);
        var screen = host.Scenes.FindObjectOfType<RecordsScreen>()!;
        Assert.True(screen.IsOpen);
        Assert.Equal(2, screen.shown.Count);
        Assert.Equal("BY SCORE", screen.SortCaption.text);
        host.Input.SimulateKeyPress(KeyCode.S);
        host.Run(1);
        Assert.Equal(RecordOrder.Time, screen.order);
        host.Input.SimulateKeyPress(KeyCode.RightArrow);
        host.Run(1);
        Assert.Equal(RecordsScreen.LastTab, screen.tab);
        Assert.Equal(records.runs[^1].id, screen.shown[0].id);

        screen.Watch(0);
        Assert.Equal($"The replay '{Path.GetFileName(other)}' was recorded with Ironline {w}; this is Ironline {v}, which cannot play it.",
            screen.Status.text);
        Assert.False(ReplayViewer.Of(host)!.active);
        host.Input.SimulateKeyPress(KeyCode.DownArrow);
        host.Run(1);
        host.Input.SimulateKeyPress(KeyCode.Return);
        host.Run(1);
        Assert.True(ReplayViewer.Of(host)!.active);
        Assert.Equal(Path.GetFileName(path), Path.GetFileName(records.ReplayPath(screen.shown[1])!));

        ReplayViewer.Of(host)!.Advance(TestHost.Frame);
        ReplayViewer.Of(host)!.Press(ReplayControl.Leave);
        ReplayViewer.Of(host)!.Advance(TestHost.Frame);
        host.Run(2);
        Assert.True(host.Scenes.FindObjectOfType<RecordsScreen>()!.IsOpen, "leaving the replay did not come back to the records");
        host.Input.SimulateKeyPress(KeyCode.Escape);
        host.Run(1);
        Assert.False(host.Scenes.FindObjectOfType<RecordsScreen>()!.IsOpen);
        Assert.Equal(GameScenes.MainMenu, host.ActiveScene.buildIndex);
        Assert.False(host.quitRequested);
    }
}
