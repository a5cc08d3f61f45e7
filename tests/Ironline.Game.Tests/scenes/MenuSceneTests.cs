/*
 * Drives the start, main menu and gameplay scenes with simulated taps, keys and drags, and checks
 * scene changes, saved settings, dialogs, layout and leaks. Each test builds its own host through
 * Game, loads a first scene at once, then advances frames by hand, since nothing happens between
 * steps unless a frame runs. Click acts on an object found by name and runs one frame;
 * RunUntilScene waits out a load and fails on a timeout. The leak tests hold scene objects only
 * through weak references and touch them in separate methods, so the order of tracking and leaving
 * a scene matters.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.UI;
using Ironline.Game.Level;
using Ironline.Game.Menus;
using Ironline.Game.Platform;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Scenes;

public class MenuSceneTests
{
    /// <summary>The game's scenes at a fixed seed.</summary>
    private static EngineHost Game(int seed = 42)
    {
        // Registering only makes the scenes known to the host; the caller still has to load one
        // before Find or Click can work.
        var host = TestHost.Create(seed: seed);
        GameScenes.Register(host);
        return host;
    }

    /// <summary>Error lines but the one an offline start expects (the remote configuration is not reachable).</summary>
    private static List<string> UnexpectedErrors(EngineHost host) =>
        host.Errors().FindAll(e => !e.Contains("remote config dependencies"));

    /// <summary>A first launch: the start scene, its terms panel answered with a tap on yes, on to the main menu.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FirstLaunch(EngineHost host)
    {
        // The half second that follows must be enough for the terms panel to be up, because Click
        // fails the test when no active "Yes" is found.
        host.Scenes.LoadSceneNow(GameScenes.Start);
        host.Step(0.5f);
        Click(host, "Yes");
        RunUntilScene(host, GameScenes.MainMenu);
    }

    private static int Scene(EngineHost host) => host.Scenes.activeScene.buildIndex;

    /// <summary>
    /// Fails with the object's name and the scene's index instead of returning null. Where an
    /// object is expected to be absent, the tests call the host's own Find.
    /// </summary>
    private static GameObject Find(EngineHost host, string name) =>
        host.Scenes.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}' in scene {Scene(host)}");

    /// <summary>Taps a button (by its object's name) the way a player does, and runs the frame that handles it.</summary>
    private static void Click(EngineHost host, string name)
    {
        var rt = UiSystem.RectOf(Find(host, name));
        host.Input.SimulateClick(rt);
        host.Run(1);
    }

    /// <summary>Runs frames until <paramref name="index"/> is the active scene, noting the loading bar's fills on the way.</summary>
    private static List<float> RunUntilScene(EngineHost host, int index, string? bar = null, float seconds = 10f)
    {
        var fills = new List<float>();
        // The limit is counted in frames at 60 to the second, so the default 10 seconds allow 600
        // frames. If the scene is already active no frame runs and the list comes back empty.
        for (int i = 0; i < seconds * 60 && Scene(host) != index; i++)
        {
            // A sample is taken before each frame, and only while the bar's object is found. A
            // panel without any image gives 0 and one whose images include no filled one gives -1,
            // so neither can pass for a half-filled bar in the callers' checks.
            if (bar is not null && host.Scenes.Find(bar) is { } b) fills.Add(b.GetComponentInChildren<Image>(true) is { } img ? FillOf(b) : 0f);
            host.Run(1);
        }
        // The loop also ends when its frames run out, so this is what turns a load that never
        // finishes into a failure.
        Assert.Equal(index, Scene(host));
        return fills;
    }

    private static float FillOf(GameObject loadingPanel)
    {
        foreach (var img in loadingPanel.GetComponentsInChildren<Image>())
            if (img.type == ImageType.Filled) return img.fillAmount;
        return -1f;
    }

    [Fact]
    public void Every_way_between_the_scenes_works_from_the_start_to_the_menu_the_run_and_back()
    {
        using var host = Game();
        // Stored before any scene loads, so that the menu finds the total when it fills its score
        // text.
        host.Settings.SetInt("totalScore", 1250);
        FirstLaunch(host);
        host.Run(2);
        // This instance is held through all the scene changes below and compared at the end, to
        // show that one music object outlives them.
        var music = MusicManagerScriptMain.Instance!;
        Assert.Same(MusicPrefabs.GameMusic, music.Source.clip);
        Assert.Equal("1250", Find(host, "ScoreText").GetComponent<Text>()!.text);

        // Play: the menu's asynchronous loader with its bar.
        Click(host, "PlayButton");
        var fills = RunUntilScene(host, GameScenes.Gameplay, "LoadingScreen");
        // One sample strictly between empty and full is enough to show that the load was spread
        // over frames with the bar moving.
        Assert.Contains(fills, f => f > 0f && f < 1f);
        host.Run(2);
        // Kept so that its destruction can be checked once the run has been left.
        var level = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!;
        Click(host, "PlayButton");
        host.Step(2f);
        Click(host, "PauseButton");
        Assert.Equal(0f, host.Time.timeScale);

        // Home: the level manager's asynchronous loader, back at time scale 1.
        Click(host, "Home");
        fills = RunUntilScene(host, GameScenes.MainMenu, "LoadingMenu");
        Assert.Contains(fills, f => f > 0f && f < 1f);
        Assert.Equal(1f, host.Time.timeScale);
        // A destroyed engine object compares equal to null although the C# reference is still set,
        // so the check uses == and not Assert.Null.
        Assert.True(level == null);
        host.Run(2);

        // The weapon menu: pick Lightning, put it on the left, done (a synchronous reload of the menu). Half a minute
        // in, the turntable has turned the train end for end.
        host.Step(30f);
        Click(host, "WeaponsButton");
        Assert.Null(host.Scenes.Find("HomePanel"));
        host.Step(4f);      // the train turns broadside: the left position on the left of the screen
        var cam = Find(host, "Main Camera").GetComponent<Engine.Rendering.Camera>()!;
        // The 200 pixels of margin rule out a train seen nearly end on, and the order of the two
        // wagons rules out one that shows its other side.
        Assert.True(cam.WorldToScreenPoint(Find(host, "LeftWagon").transform.position).X + 200f <
                    cam.WorldToScreenPoint(Find(host, "RightWagon").transform.position).X);
        Click(host, "WeaponButton2");
        Click(host, "Position1");
        // Taken before the tap on Done: the scene index is the same before and after the reload,
        // so only the death of this object proves that the menu was loaded anew.
        var menuBefore = host.Scenes.FindObjectOfType<mainMenuManagerScript>();
        Click(host, "DoneButton");
        Assert.Equal(GameScenes.MainMenu, Scene(host));
        Assert.True(menuBefore == null, "the menu was not reloaded");
        // Weapon button 2 placed at Position1 must be stored as 2 under the left key. Comparing
        // the three settings as one tuple shows all of them when the check fails.
        Assert.Equal((2, 0, -1), (host.Settings.GetInt("LeftSelectIndex"), host.Settings.GetInt("middleSelectIndex"),
            host.Settings.GetInt("RightSelectIndex")));
        host.Run(2);
        var loadout = host.Scenes.FindObjectOfType<SelectedTurretTrainScript>()!;
        // Read from the reloaded menu's train, so the choice has gone through the settings and
        // back.
        Assert.Equal((2, 0, -1), (loadout.getLeftWeaponIndex(), loadout.getMidWeaponIndex(), loadout.getRightWeaponIndex()));
        Assert.NotNull(Find(host, "HomePanel"));

        // Into a run again, and from the gameplay scene straight to the start scene (synchronous).
        Click(host, "PlayButton");
        RunUntilScene(host, GameScenes.Gameplay, "LoadingScreen");
        host.Run(2);
        Click(host, "TitleScreen");
        Assert.Equal(GameScenes.Start, Scene(host));
        // No tap on yes this time: with the terms answered earlier, the start scene has to go on
        // to the menu by itself.
        RunUntilScene(host, GameScenes.MainMenu);
        host.Run(2);

        Assert.Same(music, Assert.Single(host.Scenes.FindObjectsOfType<MusicManagerScriptMain>()));
        Assert.Empty(UnexpectedErrors(host));
    }

    [Fact]
    public void The_sound_switch_carries_from_the_menu_into_the_run_and_the_next_menu()
    {
        using var host = Game();
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);
        Assert.Equal(1, host.Settings.GetInt("volumeShooting"));
        var music = MusicManagerScriptMain.Instance!;
        Assert.Equal(1f, music.Source.volume);

        Click(host, "SoundButton");
        Assert.NotNull(Find(host, "SoundDialog"));
        Assert.Equal("SOUND ON", Find(host, "SoundSwitch").GetComponentInChildren<Text>()!.text);
        Click(host, "SoundSwitch");
        host.Run(1);
        // The setting runs opposite to the source: a stored volume of 1 goes with silence.
        Assert.Equal((0f, 1), (music.Source.volume, host.Settings.GetInt("volume")));
        Assert.Equal("SOUND OFF", Find(host, "SoundSwitch").GetComponentInChildren<Text>()!.text);

        host.Scenes.FindObjectOfType<mainMenuManagerScript>()!.startLoading(GameScenes.Gameplay);
        // Checked before another frame runs, so startLoading itself has to write the value. Over
        // the test it goes from 1 in the menu to 0 here and to 2 in the next menu, which opens
        // with the sound off.
        Assert.Equal(0, host.Settings.GetInt("volumeShooting"));
        RunUntilScene(host, GameScenes.Gameplay);
        host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.HomeButton();
        RunUntilScene(host, GameScenes.MainMenu);
        host.Run(2);
        Assert.Equal(2, host.Settings.GetInt("volumeShooting"));
        Assert.Equal(0f, music.Source.volume);
        // The start scene is not part of this test, so not even the remote configuration error is
        // let through.
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void The_dialogs_show_one_at_a_time_and_the_privacy_page_opens_as_a_web_address()
    {
        using var host = Game();
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);
        var menu = host.Scenes.FindObjectOfType<mainMenuManagerScript>()!;
        Assert.False(menu.AnyDialogOpen);
        menu.ActivateRateUs();
        // Opened without closing the first dialog, so the menu has to hide that one itself.
        menu.ActivateMoreApp();
        Assert.Equal((false, false, true), (menu.rateUsDialog.activeSelf, menu.soundDialog.activeSelf, menu.moreAppDialog.activeSelf));
        host.Input.SimulateKeyPress(Engine.Input.KeyCode.Escape);   // Escape closes a dialog before it quits
        host.Run(1);
        Assert.False(menu.AnyDialogOpen);
        Assert.False(host.quitRequested);

        Click(host, "PrivacyButton");
        Assert.Equal(GameConfiguration.Defaults.privacyPageUrl, Assert.Single(Application.OpenedUrls(host)));

        // On the home screen Escape asks before it quits (see QuitQuestionTests).
        host.Input.SimulateKeyPress(Engine.Input.KeyCode.Escape);
        host.Run(1);
        Assert.False(host.quitRequested);
        Assert.True(host.Scenes.FindObjectOfType<QuitQuestion>()!.isOpen);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Left_alone_the_menu_turns_the_train_flies_the_drone_in_and_the_merchant_shows_up_and_a_drag_turns_the_view()
    {
        using var host = Game();
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);
        var merchant = host.Scenes.FindObjectOfType<ShopControllerScript>()!.merchant;
        var drone = host.Scenes.FindObjectOfType<DroneShopScript>()!;
        var turntable = Find(host, "Turntable").transform;
        var camera = Find(host, "Main Camera").transform;
        float yaw = turntable.eulerAngles.Y;
        Assert.False(merchant.activeSelf);
        int shownAt = -1;
        // Runs for at most 20 seconds, 1200 frames, and stops early once the merchant has been
        // seen and the drone has reached state 3.
        for (int i = 0; i < 20 * 60 && (shownAt < 0 || drone.State != 3); i++)
        {
            host.Run(1);
            if (shownAt < 0 && merchant.activeSelf) shownAt = i;
        }
        // Frame 60 counts as 1 second and frame 720 as 12. A merchant that never showed leaves -1,
        // which falls below the range and fails here.
        Assert.InRange(shownAt / 60f, 1f, 12f);
        Assert.Equal(3, drone.State);
        // Yaw wraps at 360 degrees, so the turn is measured with DeltaAngle and not by plain
        // subtraction.
        Assert.True(Engine.Mathematics.Mathf.DeltaAngle(turntable.eulerAngles.Y, yaw) > 30f, "the turntable does not turn");

        // A drag on the open world turns the camera about the train; one that starts on a button does not.
        host.Input.SimulatePointerMove(new Vector2(640f, 360f));
        // Lets the view settle with the pointer at rest, so that the change measured afterwards
        // comes from the drag.
        host.Step(3f);
        var before = camera.forward;
        host.Input.SimulatePointerDown(new Vector2(640f, 360f));
        host.Run(1);
        // The pointer moves 10 pixels a frame, 100 in all, with a frame run after each move so
        // that the drag is seen as it goes.
        for (int i = 1; i <= 10; i++) { host.Input.SimulatePointerMove(new Vector2(640f + i * 10f, 360f)); host.Run(1); }
        host.Input.SimulatePointerUp();
        host.Step(1f);
        // The dot product of two unit directions is the cosine of the angle between them: below
        // 0.9 means a turn of more than about 26 degrees.
        Assert.True(Vector3.Dot(before, camera.forward) < 0.9f, "the drag did not turn the camera");
        // Holds the centre of the weapons button, the place where the second drag starts.
        var play = UiSystem.RectOf(Find(host, "WeaponsButton")).GetScreenCenter();
        host.Input.SimulatePointerMove(play);
        host.Step(3f);
        before = camera.forward;
        host.Input.SimulatePointerDown(play);
        host.Run(1);
        for (int i = 1; i <= 10; i++) { host.Input.SimulatePointerMove(play + new Vector2(-i * 10f, 0f)); host.Run(1); }
        host.Input.SimulatePointerUp();
        host.Step(1f);
        // Above 0.999 the view has turned by less than about 2.6 degrees, which leaves room for
        // slight drift but not for a drag.
        Assert.True(Vector3.Dot(before, camera.forward) > 0.999f, "a press on a button dragged the camera");
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(800, 450)]
    public void The_menus_fit_the_window_without_overlapping_at_16_9_and_4_3(int width, int height)
    {
        using var host = Game();
        // The size is set before the menu loads, so the scene is built for this window.
        host.Screen.SetSize(width, height);
        var runs = Ironline.Game.Records.RunRecords.InMemory();
        // Fills the table with 25 runs, scores 100 to 124, each about 50 minutes long, so the
        // records screen is measured with content. They are handed to the host before the menu
        // loads.
        for (int i = 0; i < 25; i++) runs.Add(new Ironline.Game.Records.RunRecord { score = 100 + i, secondsSurvived = 3000 + i }, null);
        Ironline.Game.Records.RunRecords.Use(host, runs);
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);
        AssertLaidOut(host, width, height, "Title", "BestScore", "SoundButton", "RateUsButton", "MoreAppButton", "PrivacyButton", "HowToPlayButton",
            "SettingsButton", "QuitButton", "TrainColour", "Hint", "WeaponsButton", "PlayButton", "RecordsButton", "DailyButton");
        var records = host.Scenes.FindObjectOfType<RecordsScreen>()!;
        records.Open();
        host.Run(2);
        AssertLaidOut(host, width, height, "Close", "Tab0", "Tab1", "Tab2", "Tab3", "SortButton", "Status", "Table");
        // The records screen has to go before the weapon menu opens, as Find takes names from
        // whatever is active, and "Title" and "Hint" are looked up again below.
        records.Close();
        host.Scenes.FindObjectOfType<MenuNavigation>()!.OpenWeaponMenu();
        host.Run(2);
        AssertLaidOut(host, width, height, "Title", "Hint", "WeaponStrip", "PlaceOn", "DetailView");
        // Once the camera has framed the train beside the detail view, the place labels over it stand clear of it.
        host.Run(240);
        AssertLaidOut(host, width, height, "Title", "Hint", "WeaponStrip", "PlaceOn", "DetailView", "LabelLEFT", "LabelMIDDLE", "LabelRIGHT");
    }

    /// <summary>Each named element lies on the screen and no two of them overlap.</summary>
    private static void AssertLaidOut(EngineHost host, int width, int height, params string[] names)
    {
        // Brings the rectangles up to date first; corners read from an older layout would test the
        // wrong positions.
        UiSystem.Of(host).UpdateLayout();
        var rects = new List<(string, Vector2 min, Vector2 max)>();
        // One buffer serves every element, since a stackalloc inside the loop would take more
        // stack on each pass.
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (string n in names)
        {
            UiSystem.RectOf(Find(host, n)).GetWorldCorners(corners);
            // Corners 0 and 2 are diagonally opposite. Taking the smaller and larger of each
            // coordinate gives a proper box whichever of them comes first.
            Vector2 min = new(MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y));
            Vector2 max = new(MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y));
            // Half a pixel beyond an edge is let through as rounding.
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= width + 0.5f && max.Y <= height + 0.5f,
                $"{n} ({min} .. {max}) leaves the {width}x{height} screen");
            rects.Add((n, min, max));
        }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, amin, amax) = rects[i];
                var (b, bmin, bmax) = rects[j];
                // Two boxes overlap only if they share more than half a pixel on both axes. With
                // one ending at x = 100, a neighbour starting at 99.6 merely touches it, while one
                // starting at 99 overlaps if their heights meet too.
                bool overlap = amin.X < bmax.X - 0.5f && bmin.X < amax.X - 0.5f && amin.Y < bmax.Y - 0.5f && bmin.Y < amax.Y - 0.5f;
                Assert.False(overlap, $"{a} and {b} overlap at {width}x{height}");
            }
    }

    [Fact]
    public void After_start_menu_run_and_menu_nothing_of_the_menu_or_the_run_before_is_alive_but_the_music() =>
        AfterStartMenuRunAndMenu(trackStart: false);

    [Fact]
    public void After_start_menu_run_and_menu_nothing_of_the_start_scene_is_alive() => AfterStartMenuRunAndMenu(trackStart: true);

    /// <summary>
    /// With trackStart set, the start scene's objects join the list, so a leak from there fails a
    /// test of its own. The first menu and the run are tracked either way.
    /// </summary>
    private static void AfterStartMenuRunAndMenu(bool trackStart)
    {
        using var host = Game();
        // Weak references do not keep their targets alive, so the list can outlast the scenes it
        // describes.
        var tracked = new List<WeakReference>();
        StartAndAnswer(host, trackStart ? tracked : null);
        RunUntilScene(host, GameScenes.MainMenu);
        host.Run(30);
        // Each scene is tracked while it is still active, just before it is left. The second menu
        // is not tracked, because it is rightly alive at the end.
        Leaks.TrackActiveScene(host, tracked);
        LeaveMenuForARun(host);
        Leaks.TrackActiveScene(host, tracked);
        GoHome(host);
        host.Run(30);

        // Guards against a hollow pass: with few or no objects tracked, the check for survivors
        // would succeed without proving anything.
        Assert.True(tracked.Count > 500, $"only {tracked.Count} objects tracked");
        var alive = Leaks.StillAlive(tracked);
        Assert.True(alive.Count == 0, $"{alive.Count} still alive, first: {string.Join(", ", alive.Take(10))}");
        Assert.Equal(1, MusicObjectsKept(host));
        Assert.Empty(UnexpectedErrors(host));
    }

    // The steps that touch scene objects run in methods of their own, so that no reference stays on the test's stack
    // (a debug build keeps every local of a method alive to its end).

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StartAndAnswer(EngineHost host, List<WeakReference>? tracked)
    {
        host.Scenes.LoadSceneNow(GameScenes.Start);
        host.Step(0.5f);
        Click(host, "Yes");
        if (tracked is not null) Leaks.TrackActiveScene(host, tracked);
    }

    /// <summary>
    /// Inlined, the method's references could end up in the caller's frame and keep the scene's
    /// objects alive, so the attribute must stay.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveMenuForARun(EngineHost host)
    {
        host.Scenes.FindObjectOfType<mainMenuManagerScript>()!.startLoading(GameScenes.Gameplay);
        RunUntilScene(host, GameScenes.Gameplay);
        // The run is started and played for 3 seconds before the caller tracks the scene, so
        // objects made during play are covered as well.
        host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.StartGame();
        host.Step(3f);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void GoHome(EngineHost host)
    {
        host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.HomeButton();
        RunUntilScene(host, GameScenes.MainMenu);
    }

    /// <summary>The music objects alive, each checked to be the one kept across loads.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int MusicObjectsKept(EngineHost host)
    {
        // The array holds strong references, so it stays within this method and only its length is
        // returned.
        var all = host.Scenes.FindObjectsOfType<MusicManagerScriptMain>();
        foreach (var m in all) Assert.Same(host.Scenes.persistentScene, m.gameObject.scene);
        return all.Length;
    }
}
