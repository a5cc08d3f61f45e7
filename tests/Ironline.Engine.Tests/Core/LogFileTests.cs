/*
 * Runs three short launches against one log path and checks that the previous file is kept as ".1"
 * and that each line is stamped with time and frame.
 */
using System.Text.RegularExpressions;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Tests.Core;

public partial class LogFileTests
{
    /// <summary>
    /// Group 1 is the frame number; the level prefix is optional, and some text must follow it.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(\d+)\] (warning: |error: )?\S")]
    private static partial Regex Stamped();

    /// <summary>
    /// Logs after the frames have run, so the stamp should equal the frames argument. Disposing the
    /// host ends the launch before the next one opens the same path.
    /// </summary>
    private static void Launch(string logFile, string said, int frames)
    {
        using var host = new EngineHost(new EngineOptions { inMemorySettings = true, logFile = logFile });
        host.Run(frames);
        host.Log.Warning(said);
    }

    [Fact]
    public void Each_launch_keeps_the_previous_log_beside_it_and_stamps_lines_with_wall_time_and_frame()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-log-").FullName;
        try
        {
            // The logs folder does not exist yet, so the first launch has to create it.
            string path = Path.Combine(dir, "logs", "ironline.log");
            Launch(path, "first launch", 3);
            Launch(path, "second launch", 7);
            Assert.Contains("first launch", File.ReadAllText(path + ".1"));
            Launch(path, "third launch", 1);

            // The second launch's file moved aside over the first's; each line says when and in which frame.
            string current = Assert.Single(File.ReadAllLines(path)), previous = Assert.Single(File.ReadAllLines(path + ".1"));
            Assert.EndsWith("warning: third launch", current);
            Assert.Equal("1", Stamped().Match(current).Groups[1].Value);
            Assert.EndsWith("warning: second launch", previous);
            Assert.Equal("7", Stamped().Match(previous).Groups[1].Value);
            // Two files after three launches: the older log is replaced, not numbered onwards.
            Assert.Equal(new[] { "ironline.log", "ironline.log.1" },
                Directory.GetFiles(Path.Combine(dir, "logs")).Select(Path.GetFileName).Order().ToArray());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
