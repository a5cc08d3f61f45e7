/*
 * Plays the real gameplay scene through simulated keys, a scripted click and focus changes, and
 * checks the resulting run phase. Gameplay registers and loads the scenes and returns the host
 * with its level manager. The tests then send input, let frames run so that it takes effect, and
 * compare RunPhases.Of(level), in places together with the time scale.
 */
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Automation;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Scenes;
using Ironline.Game.Train;

namespace Ironline.Game.Tests.Level;

public class GameplayKeysTests
{
    /// <summary>
    /// The caller takes over the host and has to dispose it, which the tests do with a using
    /// declaration. Two frames run before the level manager is looked up.
    /// </summary>
    private static (EngineHost host, TrainLevelManagerScript level) Gameplay()
    {
        var host = TestHost.Create(seed: 3);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        return (host, host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!);
    }

    /// <summary>
    /// The key takes effect in the frame that follows, so a check made after this call already sees
    /// the result.
    /// </summary>
    private static void Press(EngineHost host, KeyCode key)
    {
        host.Input.SimulateKeyPress(key);
        host.Run(1);
    }

    [Fact]
    public void A_scripted_click_on_play_starts_the_run_and_Escape_and_P_pause_and_resume_it_but_never_quit()
    {
        var (host, level) = Gameplay();
        using var _ = host;
        var play = UiSystem.RectOf(host.Scenes.Find("PlayButton")!).GetScreenCenter();
        // Escape and P at 0.2 and 0.3 s arrive while the game is idle and must change nothing. The
        // click then starts the run, and the remaining keys alternate between pause and resume. Y
        // is flipped against the screen height for the script.
        ScriptRunner.Start(host, InputScript.Parse(
            $"0.2 key Escape\n0.3 key P\n0.5 click {play.X} {host.Screen.height - play.Y}\n1 key Escape\n1.5 key P\n2 key P\n2.5 key Escape"));
        var phases = new List<(RunPhase, float)>();
        // Samples fall between the scripted inputs. They wait on unscaled time because scaled time
        // stands still during a pause, and the loop would never end.
        foreach (float t in new[] { 0.4f, 0.6f, 1.1f, 1.6f, 2.1f, 2.6f })
        {
            while (host.Time.unscaledTime < t) host.Run(1);
            phases.Add((RunPhases.Of(level), host.Time.timeScale));
        }
        Assert.Equal(new[]
        {
            (RunPhase.Idle, 1f), (RunPhase.Running, 1f), (RunPhase.Paused, 0f), (RunPhase.Running, 1f), (RunPhase.Paused, 0f),
            (RunPhase.Running, 1f),
        }, phases);
        Assert.False(host.quitRequested);
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    public void Enter_starts_the_run_from_the_idle_screen_only(KeyCode enter)
    {
        var (host, level) = Gameplay();
        using var _ = host;
        Press(host, enter);
        Assert.Equal(RunPhase.Running, RunPhases.Of(level));
        // P pauses the running game here, which sets up the state that Enter must leave alone.
        Press(host, KeyCode.P);
        Press(host, enter);                              // Enter does not resume a paused run
        Assert.Equal(RunPhase.Paused, RunPhases.Of(level));
    }

    [Fact]
    public void Losing_the_focus_or_being_minimised_pauses_a_run_under_way_once_and_nothing_else()
    {
        var (host, level) = Gameplay();
        using var _ = host;
        host.Screen.SetFocus(false, false);              // idle: nothing to pause
        host.Run(2);
        Assert.Equal(RunPhase.Idle, RunPhases.Of(level));
        host.Screen.SetFocus(true, false);
        Press(host, KeyCode.Return);

        host.Screen.SetFocus(false, false);
        host.Run(1);
        Assert.Equal((RunPhase.Paused, 0f), (RunPhases.Of(level), host.Time.timeScale));
        Press(host, KeyCode.P);                          // resumed while still out of focus: it stays resumed
        host.Run(3);
        Assert.Equal(RunPhase.Running, RunPhases.Of(level));

        // The focus is given back first, so the next change is a fresh loss; this time the window
        // is minimised while still reported as focused.
        host.Screen.SetFocus(true, false);
        host.Run(1);
        host.Screen.SetFocus(true, true);                // minimised
        host.Run(1);
        Assert.Equal(RunPhase.Paused, RunPhases.Of(level));
    }

    [Fact]
    public void Once_the_train_is_destroyed_the_pause_keys_and_focus_loss_do_nothing()
    {
        var (host, level) = Gameplay();
        using var _ = host;
        Press(host, KeyCode.Return);
        // Takes away far more health than needed, and the 1.5 s that follow let the destruction
        // play out before the keys are tried.
        level.GetPlayerTrain().GetComponent<TrainColor>()!.UpdateHealthImage(-5000f);
        host.Step(1.5f);
        Press(host, KeyCode.Escape);
        Press(host, KeyCode.P);
        host.Screen.SetFocus(false, false);
        host.Run(1);
        Assert.Equal(RunPhase.Over, RunPhases.Of(level));
        Assert.False(level.PauseMenu.activeSelf);
    }
}
