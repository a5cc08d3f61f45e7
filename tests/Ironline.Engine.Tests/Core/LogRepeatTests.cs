/*
 * Checks how the log file collapses repeated warnings and errors while the in-memory log keeps
 * each entry. A test logs through a host writing to a temp file, disposes the host so that pending
 * repeat counts are written out, and compares the file's lines with the expected text. The memory
 * counts are read after that, from the same log object.
 */
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Tests.Core;

public class LogRepeatTests
{
    /// <summary>The file's lines without their time and frame stamps.</summary>
    private static string[] FileLines(string path) =>
        File.ReadAllLines(path).Select(l => l[(l.IndexOf(']') + 2)..]).ToArray();

    /// <summary>
    /// Registers an empty scene 5, so a test can cause a scene change. The caller disposes the host
    /// and deletes the folder.
    /// </summary>
    private static (EngineHost host, string path, string dir) HostWithFile()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-repeat-").FullName;
        string path = Path.Combine(dir, "ironline.log");
        var host = new EngineHost(new EngineOptions { inMemorySettings = true, logFile = path });
        host.Scenes.Register(new DelegateSceneData(5, "next", _ => { }));
        return (host, path, dir);
    }

    [Fact]
    public void A_repeated_line_is_written_once_then_summed_up_at_the_scene_change_and_at_exit_while_every_entry_is_kept()
    {
        var (host, path, dir) = HostWithFile();
        try
        {
            const string hit = "SendMessage BulletHit has no receiver! (on 'Flyer(Clone)')";
            // The first of the five is written at once; the other four are only counted, which
            // gives "repeated 4 times" at the scene change.
            for (int i = 0; i < 5; i++) host.Log.Error(hit);
            host.Log.Warning(hit);             // the same text at another level is a line of its own
            host.Log.Info("info lines are the timeline");
            host.Log.Warning(hit);
            host.Log.Info("info lines are the timeline");
            // Ends the stretch: the counts are written in the order the lines first appeared,
            // error before warning, and then start afresh.
            host.Scenes.LoadSceneNow(5);
            host.Log.Error(hit);               // a new stretch: written in full again
            host.Log.Error(hit);
            // Writes the last count, for the one repeat after the scene change, before the file is
            // read.
            host.Dispose();

            Assert.Equal(new[]
            {
                "error: " + hit,
                "warning: " + hit,
                "info lines are the timeline",
                "info lines are the timeline",
                "error: " + hit + " (repeated 4 times)",
                "warning: " + hit + " (repeated 1 time)",
                "error: " + hit,
                "error: " + hit + " (repeated 1 time)",
            }, FileLines(path));
            // 5 errors, 1 warning, 1 info, 1 warning, 1 info and 2 errors make 11.
            Assert.Equal(11, host.Log.Entries.Count);
            // Counts the text at both levels: 7 errors and 2 warnings.
            Assert.Equal(9, host.Log.TimesLogged(hit));
            Assert.Equal((2, 2, 7), (host.Log.Logged(LogLevel.Info), host.Log.Logged(LogLevel.Warning), host.Log.Logged(LogLevel.Error)));
        }
        finally
        {
            // Reached after the normal Dispose too, so disposing twice must be harmless; it
            // matters when an earlier step throws, as the file must be closed before the folder
            // goes.
            host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void With_collapsing_off_every_line_is_written_and_nothing_is_summed_up()
    {
        var (host, path, dir) = HostWithFile();
        try
        {
            // Set before the first line is logged, so all three are written in full and Dispose
            // has no count to add.
            host.Log.collapseRepeats = false;
            for (int i = 0; i < 3; i++) host.Log.Error("again");
            host.Dispose();
            Assert.Equal(new[] { "error: again", "error: again", "error: again" }, FileLines(path));
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
