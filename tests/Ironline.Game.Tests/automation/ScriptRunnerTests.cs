/*
 * Runs parsed scripts against a live test host and checks when and how their lines reach the game.
 * ScriptRunner.Start attaches the script to the host, and each RunFrame then delivers the lines
 * that have come due. The first test watches the input from inside a behaviour, as game code
 * would. The second follows a screenshot request, which is an event for a window to handle.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Game.Automation;

namespace Ironline.Game.Tests.Automation;

public class ScriptRunnerTests
{
    /// <summary>What a behaviour's frame tick sees of the A key and the pointer, by frame.</summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<string> seen = new();
        protected override void Update()
        {
            var i = Input;
            int f = Time.frameCount;
            if (i.GetKeyDown(KeyCode.A)) seen.Add($"{f} A down");
            if (i.GetKeyUp(KeyCode.A)) seen.Add($"{f} A up");
            if (i.GetMouseButtonDown(0)) seen.Add($"{f} press at {i.mousePosition.X},{i.mousePosition.Y}");
            if (i.GetMouseButtonUp(0)) seen.Add($"{f} release");
        }
    }

    [Fact]
    public void Lines_take_effect_in_the_first_frame_that_reaches_their_unscaled_time_with_the_window_origin_at_the_top_left()
    {
        using var host = TestHost.Create();
        var reader = host.CreateObject("reader").AddComponent<Reader>();
        host.Time.timeScale = 0f;   // scripts run on unscaled time: a paused game still takes them
        // Sixty frames make a second here, so the lines at 0.5 s fall due in frame 30 and those at
        // 1.0 s in frame 60.
        var runner = ScriptRunner.Start(host, InputScript.Parse("0.5 keydown A\n0.5 click 10 20\n1.0 keyup A\n1.0 quit\n"));

        for (int i = 0; i < 120 && !host.quitRequested; i++) host.RunFrame(TestHost.Frame);

        // The script's Y runs down from the top and mousePosition's runs up, so 20 in the 720-high
        // window reads as 700. A click presses and releases within one frame.
        Assert.Equal(new[] { "30 A down", "30 press at 10,700", "30 release", "60 A up" }, reader.seen);
        Assert.Equal(60, host.Time.frameCount);
        Assert.True(runner.finished);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_screenshot_line_goes_to_the_window_and_without_one_is_skipped_with_a_warning()
    {
        using var host = TestHost.Create();
        var runner = ScriptRunner.Start(host, InputScript.Parse("0 screenshot a.png\n0.1 screenshot b.png"));
        host.RunFrame(TestHost.Frame);
        // Nobody has subscribed to screenshotRequested yet, so the line only logs.
        Assert.Contains("Script line 1: a screenshot needs a window; 'a.png' is not written", host.Log.Entries.Select(e => e.text));

        var shots = new List<string>();
        runner.screenshotRequested += shots.Add;
        host.Step(0.2f);
        Assert.Equal(new[] { "b.png" }, shots);
    }
}
