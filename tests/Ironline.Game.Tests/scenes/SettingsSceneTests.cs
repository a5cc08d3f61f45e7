/*
 * Drives the settings screen, the quit question and the features the settings switch on through
 * simulated keys, gamepad buttons and clicks, and reads the results back from the live components.
 * Game builds a host with the scenes registered; Menu and Run build on it to reach the home screen
 * or a started run, and Click and Press then feed input in. Run on the host takes a count of
 * frames and Step takes game seconds, so input needs at least a frame after it before its effect
 * is checked. The tests are long sequences: a press acts on the section, row or dialog that the
 * one before it left, so a step can't be moved or dropped alone. A host belongs to the test that
 * asked for it and is disposed at its end.
 */
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;
using Ironline.Game.Level;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Scenes;
using Ironline.Game.Train;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Scenes;

/// <summary>The settings screen, the quit question, the assist, fire as hold or toggle, captions and the flash rules, in the real scenes.</summary>
public class SettingsSceneTests
{
    /// <summary>
    /// Builds a host with no scene loaded, which is enough for the tests that make their own bare
    /// objects. The optional settings change is applied here, before a caller loads a scene, so the
    /// scene starts with it in force.
    /// </summary>
    private static EngineHost Game(Action<GameSettings>? settings = null)
    {
        var host = TestHost.Create(seed: 11);
        GameScenes.Register(host);
        settings?.Invoke(GameSettings.Of(host));
        return host;
    }

    /// <summary>
    /// The home screen, given two frames after loading so that its objects are up before a test
    /// looks for them or sends input.
    /// </summary>
    private static EngineHost Menu()
    {
        var host = Game();
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);
        return host;
    }

    /// <summary>The gameplay scene with the run started.</summary>
    private static EngineHost Run(Action<GameSettings>? settings = null)
    {
        var host = Game(settings);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        // Invokes the play button's handler directly instead of clicking on it, so starting the
        // run doesn't depend on where the button lies. The run state belongs to the active scene,
        // so it can be asked for only after the load.
        RunState.Of(host.ActiveScene).controls.play!.onClick.Invoke();
        host.Run(2);
        return host;
    }

    /// <summary>
    /// Clicks on the named object's own rectangle, then runs the frame in which the UI handles it.
    /// A name that isn't found fails the test with that name in the message, not with a bare null
    /// reference.
    /// </summary>
    private static void Click(EngineHost host, string name)
    {
        host.Input.SimulateClick(UiSystem.RectOf(host.Scenes.Find(name) ?? throw new Xunit.Sdk.XunitException("no " + name)));
        host.Run(1);
    }

    /// <summary>
    /// Gives each press a frame of its own, so three presses of Tab are three separate steps and
    /// not one.
    /// </summary>
    private static void Press(EngineHost host, KeyCode key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            host.Input.SimulateKeyPress(key);
            host.Run(1);
        }
    }

    /// <summary>
    /// Follows one visit to the screen by keyboard, then gamepad, then closes it both ways. The
    /// section starts at 0: three Tabs bring it to 3, and the left bumper takes it back to 2.
    /// </summary>
    [Fact]
    public void The_menu_opens_the_settings_the_keys_move_the_focus_and_change_values_and_Escape_closes_without_asking_to_quit()
    {
        using var host = Menu();
        var s = GameSettings.Of(host);
        Click(host, "SettingsButton");
        var screen = host.Scenes.FindObjectOfType<SettingsMenu>()!;
        Assert.True(screen.isOpen);

        Press(host, KeyCode.DownArrow);           // window size
        Press(host, KeyCode.RightArrow);
        // The new size is read back twice, from the settings object and from the stored width, so
        // a change that reached only one of them fails.
        Assert.Equal((1366, 768), s.windowSize);
        Assert.Equal(1366, host.Settings.GetInt(SettingKeys.WindowWidth));
        Press(host, KeyCode.Tab, 3);              // accessibility
        Assert.Equal(3, screen.section);
        Press(host, KeyCode.Return);              // reduce flashing on
        Press(host, KeyCode.DownArrow, 2);        // text size
        Press(host, KeyCode.RightArrow, 2);
        // The text size is a percentage and the UI takes it as a factor: 120 becomes a scale of
        // 1.2.
        Assert.Equal((true, 120, 1.2f), (s.reduceFlashing, s.textSize, host.UI.textScale));
        // The gamepad: LB changes section, the D-pad moves the focus and changes the value, B closes.
        host.Input.SimulatePadPress(PadButton.LeftBumper);
        host.Run(1);
        Assert.Equal(2, screen.section);
        host.Input.SimulatePadPress(PadButton.DPadDown);
        host.Run(1);
        host.Input.SimulatePadPress(PadButton.DPadLeft);
        host.Run(1);
        Assert.Equal((1, 90), (screen.focusedRow, SoundLevels.Music(host.Settings)));
        host.Input.SimulatePadPress(PadButton.B);
        host.Run(1);
        Assert.False(screen.isOpen);
        // Opened again because B has just closed it; the Escape below needs an open screen to act
        // on.
        Click(host, "SettingsButton");
        Assert.True(screen.isOpen);

        Press(host, KeyCode.Escape);
        Assert.False(screen.isOpen);
        var question = host.Scenes.FindObjectOfType<QuitQuestion>()!;
        Assert.False(question.isOpen);            // the Escape that closed the settings is not the home screen's
        Press(host, KeyCode.Escape);
        Assert.True(question.isOpen);
        // Opening the question must not quit by itself; that waits for a yes.
        Assert.False(host.quitRequested);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// Walks one action through a new key, a refused key, a cancelled change and the reset.
    /// Bindings live both in the input's action map and in the stored settings, so both are
    /// checked.
    /// </summary>
    [Fact]
    public void Rebinding_on_the_screen_takes_the_next_key_refuses_one_in_use_and_a_reset_restores_the_defaults()
    {
        using var host = Menu();
        var actions = host.Input.actions;
        Click(host, "SettingsButton");
        var screen = host.Scenes.FindObjectOfType<SettingsMenu>()!;
        Press(host, KeyCode.Tab);                 // controls: fire mode, pointer speed, (heading), pause, fire, ...
        Press(host, KeyCode.DownArrow, 2);
        Press(host, KeyCode.Return);
        Assert.True(screen.listening);
        // While the screen is listening, the next key is taken as the new binding instead of being
        // handled as a command.
        Press(host, KeyCode.O);
        Assert.Equal(KeyCode.O, actions.Get(ActionNames.Pause)!.key);
        Assert.Equal(KeyCode.O, (KeyCode)host.Settings.GetInt(SettingKeys.BindKey(ActionNames.Pause)));

        Press(host, KeyCode.DownArrow);           // fire
        Press(host, KeyCode.Return);
        // O now belongs to Pause, so Fire can't have it. The refusal also ends the listening,
        // which is why another Return is needed before the Escape below can cancel anything.
        Press(host, KeyCode.O);
        Assert.False(screen.listening);
        Assert.Equal("O is already used for Pause; the key is not changed", screen.messageText);
        Assert.Equal(KeyCode.Space, actions.Get(ActionNames.Fire)!.key);
        Press(host, KeyCode.Return);
        Press(host, KeyCode.Escape);              // cancels, and the screen stays open
        Assert.True(screen.isOpen);
        Assert.Equal(KeyCode.Space, actions.Get(ActionNames.Fire)!.key);

        Press(host, KeyCode.DownArrow, 20);       // the last row: reset
        Press(host, KeyCode.Return);
        Assert.Equal(KeyCode.P, actions.Get(ActionNames.Pause)!.key);
        // The reset removes the stored key and doesn't save P over it; the default is what applies
        // when nothing is stored.
        Assert.False(host.Settings.HasKey(SettingKeys.BindKey(ActionNames.Pause)));
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// Escape both opens the question and answers it with no, so the first press and the second
    /// have opposite effects. Enter answers yes.
    /// </summary>
    [Fact]
    public void Escape_on_the_home_screen_asks_Quit_Ironline_and_only_yes_quits()
    {
        using var host = Menu();
        var question = host.Scenes.FindObjectOfType<QuitQuestion>()!;
        Press(host, KeyCode.Escape);
        Assert.True(question.isOpen);
        Assert.Equal("Quit Ironline?", question.dialog.GetComponentInChildren<Text>()!.text);
        Press(host, KeyCode.Escape);              // no
        Assert.False(question.isOpen);
        Click(host, "QuitButton");
        Assert.True(question.isOpen);
        Press(host, KeyCode.Return);              // the menu's Enter is not play while the question is open
        Assert.True(host.quitRequested);
        // Still on the home screen: the Enter that said yes did not start a game as well.
        Assert.Equal(GameScenes.MainMenu, host.ActiveScene.buildIndex);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// NO closes the question, so it has to be opened again before YES can be tried. The quit flag
    /// is checked between the two, or a quit caused by NO would pass as the work of YES.
    /// </summary>
    [Fact]
    public void The_question_is_answered_by_its_buttons_too()
    {
        using var host = Menu();
        var question = host.Scenes.FindObjectOfType<QuitQuestion>()!;
        Click(host, "QuitButton");
        Click(host, "Close");                     // NO, named as a dialog's close button
        Assert.False(question.isOpen);
        Assert.False(host.quitRequested);
        Click(host, "QuitButton");
        Click(host, "Yes");
        Assert.True(host.quitRequested);
    }

    /// <summary>
    /// Two layers share the Escape key here: the first press closes the settings and leaves the run
    /// paused, and only the second resumes it.
    /// </summary>
    [Fact]
    public void The_pause_menu_opens_the_settings_and_Escape_closes_them_without_resuming_the_run()
    {
        using var host = Run();
        var run = RunState.Of(host.ActiveScene);
        Press(host, KeyCode.P);
        Assert.Equal(RunPhase.Paused, run.phase);
        Click(host, "Settings");
        var screen = host.Scenes.FindObjectOfType<SettingsMenu>()!;
        Assert.True(screen.isOpen);
        Press(host, KeyCode.P);                   // the pause key waits while the settings have the keys
        Assert.Equal(RunPhase.Paused, run.phase);
        Press(host, KeyCode.Escape);
        Assert.False(screen.isOpen);
        Assert.Equal(RunPhase.Paused, run.phase);
        Press(host, KeyCode.Escape);
        Assert.Equal(RunPhase.Running, run.phase);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// The health left is 1000 less the hit, halved with the assist on: 100 leaves 900 without it
    /// and 950 with it, and 600 leaves 1000 - 300 = 700.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 900f)]
    [InlineData(true, 100f, 950f)]
    [InlineData(true, 600f, 700f)]       // a missile's 600
    public void The_assist_halves_enemy_damage_and_the_run_records_it(bool assist, float hit, float left)
    {
        using var host = Run(s => s.assist = assist);
        var train = host.Scenes.FindObjectOfType<TrainColor>()!;
        var run = RunState.Of(host.ActiveScene);
        Assert.Equal(assist, run.assist);
        // Set by hand so that the expected numbers don't depend on what the run has already done
        // to the train.
        train.health = 1000f;
        train.gameObject.SendMessage(MessageNames.BulletHit, new MessageContDetail(hit, TagNames.Enemy));
        Assert.Equal(left, train.health);
        // The argument is a change in health, not a new value. From 700 it would come to 1700, so
        // the result of 1000 also shows the cap.
        train.UpdateHealthImage(1000f);           // a coin heals in full either way
        Assert.Equal(1000f, train.health);

        // Large enough to end the run in both cases: halved it is still 2500 against 1000.
        train.gameObject.SendMessage(MessageNames.BulletHit, new MessageContDetail(5000f, TagNames.Enemy));
        host.Run(2);
        Assert.Equal(RunPhase.Over, run.phase);
        var badge = host.Scenes.FindObjectOfType<AssistRecord>()!.badge;
        // The text is there either way; whether the badge object is active is what tells an
        // assisted run from another.
        Assert.Equal(assist, badge.activeSelf);
        Assert.Equal("ASSIST ON: enemy damage 50 %", badge.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The run's assist mark is a latch: switching the setting on sets it, and switching the
    /// setting off doesn't clear it.
    /// </summary>
    [Fact]
    public void Switching_the_assist_on_in_a_run_marks_the_run_and_leaves_the_checksum_of_unassisted_runs_alone()
    {
        using var host = Run();
        var run = RunState.Of(host.ActiveScene);
        uint before = run.Checksum();
        Assert.False(run.assist);
        GameSettings.Of(host).assist = true;
        Assert.True(run.assist);
        // No frame runs between the two checksums, so the difference comes from the assist mark
        // alone and not from the game moving on.
        Assert.NotEqual(before, run.Checksum());
        GameSettings.Of(host).assist = false;
        Assert.True(run.assist);                  // a run that had the assist counts as assisted
    }

    /// <summary>
    /// Both modes start firing on the key going down and differ only on its release: hold stops
    /// there, while toggle goes on until the key is pressed again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fire_key_fires_while_held_or_toggles_fire_as_set(bool toggle)
    {
        using var host = Run(s => s.fireToggle = toggle);
        var fire = host.Scenes.FindObjectOfType<FireInput>()!;
        var gauge = host.Scenes.FindObjectOfType<buttonShootingTimerScript>()!;
        host.Input.SimulateKeyDown(KeyCode.Space);
        host.Run(2);
        Assert.True(fire.firing);
        Assert.Equal(2, gauge.gaugeState);        // draining
        host.Input.SimulateKeyUp(KeyCode.Space);
        host.Run(2);
        Assert.Equal(toggle, fire.firing);
        if (toggle)
        {
            Press(host, KeyCode.Space);
            Assert.False(fire.firing);
        }
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// Goes through the three caption modes in one run, starting from the default, which shows
    /// captions only while the sound is off. The stored volume value is 1 for sound off and 0 for
    /// sound on.
    /// </summary>
    [Fact]
    public void Captions_show_the_sounds_that_matter_as_the_setting_says()
    {
        using var host = Run();
        var s = GameSettings.Of(host);
        var view = host.Scenes.FindObjectOfType<CaptionsView>()!;
        var captions = Captions.Of(host);

        captions.Say(CaptionKind.TankInView);
        Assert.Equal(0, view.shownCount);         // while silent only, and the game is heard
        host.Settings.SetInt(SettingKeys.Volume, 1);   // sound off
        captions.Say(CaptionKind.TankInView);
        Assert.Equal("[alarm] A tank comes into view", view.ShownText(0));
        // The same caption said again while its line is still up adds a count to that line and
        // takes no second one.
        captions.Say(CaptionKind.TankInView);
        Assert.Equal("[alarm] A tank comes into view  ×2", view.ShownText(0));
        Assert.True(view.holder.activeSelf);

        s.captions = CaptionMode.On;
        host.Settings.SetInt(SettingKeys.Volume, 0);
        var train = host.Scenes.FindObjectOfType<TrainColor>()!;
        // Takes the armour from 1000 to 250, low enough for the warning. The tank's line is still
        // showing, so this one comes second, at index 1.
        train.gameObject.SendMessage(MessageNames.BulletHit, new MessageContDetail(750f, TagNames.Enemy));
        Assert.Equal("[warning beeps] Armour low", view.ShownText(1));
        // Longer than a caption stays up. With the last line gone the holder is switched off too,
        // so no empty panel is left.
        host.Step(3.5f);
        Assert.Equal(0, view.shownCount);
        Assert.False(view.holder.activeSelf);

        s.captions = CaptionMode.Off;
        captions.Say(CaptionKind.IncomingMissile);
        Assert.Equal(0, view.shownCount);
    }

    /// <summary>
    /// Using the power-up gives no caption; its return does. The wait is one second longer than the
    /// 30 s recharge, short enough that the caption is still on screen when it is looked for.
    /// </summary>
    [Fact]
    public void A_power_up_ready_again_chimes_with_its_caption()
    {
        using var host = Run(s => s.captions = CaptionMode.On);
        var view = host.Scenes.FindObjectOfType<CaptionsView>()!;
        Press(host, KeyCode.Alpha4);              // the blast: 30 s
        Assert.Equal(0, view.shownCount);
        host.Step(31f);
        int last = view.shownCount - 1;
        Assert.True(last >= 0);
        // The run goes on during the wait and may add captions of its own, so the text is looked
        // for among the lines shown and not at a fixed index.
        var lines = new List<string>();
        for (int i = 0; i < view.shownCount; i++) lines.Add(view.ShownText(i));
        Assert.Contains("[chime] BLAST is ready (4)", lines);
    }

    /// <summary>
    /// Checks how often flashes may start, how strong they are by the armour left, and what
    /// replaces them when flashing is reduced. The last part comes at the end because it changes
    /// the setting for the rest of the run.
    /// </summary>
    [Fact]
    public void Hit_flashes_are_held_to_two_a_second_and_reduce_flashing_turns_them_into_a_steady_edge_glow()
    {
        using var host = Run();
        var shake = host.Scenes.FindObjectOfType<ScreenShakeFilter>()!;
        var glow = host.Scenes.FindObjectOfType<HitGlowFilter>()!;
        // Plays hits at an even spacing and returns how many flashes they started. Enabling the
        // filter stands for a hit; it is switched off for the second half of the interval so that
        // the next enabling counts as a new one.
        int Hits(float seconds, float every)
        {
            int start = shake.flashesStarted;
            for (float t = 0f; t < seconds; t += every)
            {
                shake.enabled = true;
                host.Step(every * 0.5f);
                shake.enabled = false;
                host.Step(every * 0.5f);
            }
            return shake.flashesStarted - start;
        }
        Assert.InRange(Hits(1f, 0.1f), 1, 2);
        // Twelve hits in three seconds, of which two a second may flash: six at most.
        Assert.InRange(Hits(3f, 0.25f), 4, 6);
        // The filter's own rest (0.6 s) is longer than the limit, and wins: hits 0.55 s apart flash every other time.
        Assert.InRange(Hits(2.2f, 0.55f), 2, 3);
        Assert.Equal(0f, glow.level);

        // Faint while the armour is above half, stronger below it, full below 30 %.
        var train = host.Scenes.FindObjectOfType<TrainColor>()!;
        var targeting = host.Scenes.FindObjectOfType<cameraObjectDetection>()!;
        // Starting from 1000, the hits leave 900, 400 and 200: above half, below half, and below
        // 30 %.
        foreach (var (hit, strength) in new[] { (100f, targeting.hitFlashHigh), (500f, targeting.hitFlashHalf), (200f, targeting.hitFlashLow) })
        {
            train.UpdateHealthImage(-hit);
            // Longer than the filter's rest of 0.6 s, so the next hit starts a flash of its own
            // and its strength can be read.
            host.Step(0.7f);
            Assert.Equal(strength, shake.flashStrength);
        }
        // Without this the loop above would also pass if the three strengths were equal.
        Assert.True(targeting.hitFlashHigh < targeting.hitFlashHalf && targeting.hitFlashHalf < targeting.hitFlashLow);

        GameSettings.Of(host).reduceFlashing = true;
        Assert.Equal(0, Hits(1f, 0.1f));
        Assert.Equal(1f, glow.level);             // on, and steady under the hits
        host.Step(0.3f);
        Assert.Equal(1f, glow.level);
        // The glow holds at full for at least 0.3 s after the last hit and has faded out
        // completely 2.3 s after it.
        host.Step(2f);
        Assert.Equal(0f, glow.level);
    }

    /// <summary>
    /// Strikes a bare object on every fourth frame, eight times in 30 frames, and notes after each
    /// frame which material it wears. A blink would show as a frame with its own material.
    /// </summary>
    [Fact]
    public void Reduce_flashing_keeps_a_struck_tank_lit_instead_of_blinking()
    {
        using var host = Game(s => s.reduceFlashing = true);
        var body = host.CreateObject("Tank");
        body.AddComponent<Engine.Rendering.MeshFilter>().sharedMesh = Engine.Rendering.Primitives.Cube();
        var own = new Engine.Rendering.Material(Engine.Rendering.Shader.Lit, Engine.Mathematics.Color.white, "Own");
        var hot = new Engine.Rendering.Material(Engine.Rendering.Shader.Lit, Engine.Mathematics.Color.red, "Hot");
        var rend = body.AddComponent<Engine.Rendering.MeshRenderer>(r => r.sharedMaterial = own);
        var flash = body.AddComponent<HitFlash>(f => f.flashMaterial = hot);
        host.Run(1);
        var lit = new List<bool>();
        for (int i = 0; i < 30; i++)
        {
            if (i % 4 == 0) flash.BulletHit(new MessageContDetail(1f, TagNames.PlayerShooter));
            host.Run(1);
            lit.Add(ReferenceEquals(rend.sharedMaterial, hot));
        }
        Assert.All(lit, Assert.True);
        // Once the hits stop, the flash must end and hand back the very material the object had
        // before, not a copy.
        host.Step(0.5f);
        Assert.Same(own, rend.sharedMaterial);
    }

    /// <summary>
    /// The component follows the setting while the object lives, so a change needs one frame before
    /// the mesh is compared. Switching back is checked as well, since the normal mesh must not be
    /// lost in the swap.
    /// </summary>
    [Fact]
    public void Colour_safe_markers_swap_in_their_own_shape_and_back()
    {
        using var host = Game();
        var marker = host.CreateObject("Marker");
        var filter = marker.AddComponent<Engine.Rendering.MeshFilter>();
        var normal = Engine.Rendering.Primitives.Cube();
        var safe = Engine.Rendering.Primitives.Sphere();
        var look = marker.AddComponent<ColourSafeLook>(l =>
        {
            l.filter = filter;
            l.normalMesh = normal;
            l.safeMesh = safe;
        });
        host.Run(1);
        Assert.Same(normal, filter.sharedMesh);
        GameSettings.Of(host).colourSafe = true;
        host.Run(1);
        Assert.Same(safe, filter.sharedMesh);
        Assert.True(look.safe);
        GameSettings.Of(host).colourSafe = false;
        host.Run(1);
        Assert.Same(normal, filter.sharedMesh);
    }
}
