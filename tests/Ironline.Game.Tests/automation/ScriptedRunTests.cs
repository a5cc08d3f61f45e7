/*
 * Runs the built game as a separate process and judges it from outside, by its exit code, its
 * error output and the state file it writes. A good script must play to its quit and leave a dump;
 * a script with a bad line must end the process with code 2 and one message.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Ironline.Game.Tests.Automation;

/// <summary>The executable run headless with a script and a state file, as a tool or CI would.</summary>
public class ScriptedRunTests
{
    private static (int code, string stderr) Game(string dir, params string[] args)
    {
        var (code, _, stderr) = GameProcess.Exec(GameProcess.Game(dir, ["--headless", .. args]), 60);
        return (code, stderr);
    }

    [Fact]
    public void A_headless_run_plays_its_script_and_dumps_its_state_and_a_bad_line_stops_it_before_it_starts()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-scripted-").FullName;
        try
        {
            string script = Path.Combine(dir, "run.txt"), state = Path.Combine(dir, "out", "state.json");
            File.WriteAllText(script, "# start, pause, resume\n0.5 key Return\n1.0 key P\n1.5 key P\n2.0 quit\n");
            // The "out" folder does not exist yet, so the run has to create it for the state file.
            var (code, stderr) = Game(dir, "--scene", "2", "--seed", "5", "--window", "800x450", "--script", script, "--dump-state", state);
            Assert.True(code == 0, stderr);
            var d = JsonDocument.Parse(File.ReadAllText(state)).RootElement;
            Assert.Equal(("running", 5, 1f), (d.GetProperty("run").GetString(), d.GetProperty("seed").GetInt32(), d.GetProperty("timeScale").GetSingle()));
            // The quit at 2.0 s falls on frame 120 at 60 frames a second, so script times go on
            // counting through the pause, while game time stops at about 1.5.
            Assert.Equal(120, d.GetProperty("frame").GetInt32());
            Assert.InRange(d.GetProperty("time").GetDouble(), 1.45, 1.55);    // half a second of it paused

            File.WriteAllText(script, "0.5 key Return\n1 clik 10 10\n");
            (code, stderr) = Game(dir, "--scene", "2", "--script", script);
            Assert.Equal(2, code);
            Assert.Equal($"Ironline: script '{script}' line 2: unknown action 'clik' (expected {Ironline.Game.Automation.InputScript.Actions})", stderr.Trim());
        }
        finally
        {
            // A folder still in use must not hide the test's own result, so a failed clean-up is
            // ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
