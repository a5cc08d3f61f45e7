/*
 * Checks the settings store through engine hosts that open, change and close a temporary folder,
 * which Dispose removes after each test. Closing a host is part of what is tested: it writes what
 * is still unsaved and frees the folder for the next host, so the order of the using blocks
 * matters. Frames of a given length stand in for time and drive the batching and the retries. Two
 * tests start the real game as a separate process, one to kill it while it holds the folder and
 * one to run it under a file-size limit.
 */
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Storage;

namespace Ironline.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// A new name for each test case, since xUnit creates the class anew for each one. The folder
    /// is not created here; tests that need it before a host opens make it themselves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironline-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Opens a host on the test's folder. Called again after the first host is closed it acts as a
    /// restart; called while that host is open, as a second copy of the game.
    /// </summary>
    private EngineHost Host() => new(new EngineOptions { settingsDirectory = _dir, seed = 1 });

    [Fact]
    public void Values_survive_a_restart_and_writes_are_batched()
    {
        using (var host = Host())
        {
            Assert.Equal(0, host.Settings.GetInt("totalScore"));
            host.Settings.SetInt("totalScore", 150);
            host.Settings.SetInt("volume", 1);
            host.RunFrame(0.1f);                           // first write goes out at once
            Assert.True(File.Exists(Path.Combine(_dir, SettingsStore.FileName)));
            host.Settings.SetInt("volume", 0);
            host.Run(3, 0.1f);                             // inside the batch window: not yet written
            Assert.Contains("\"volume\": 1", File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)));
            // Together with the three frames before, 1.3 seconds have passed since the first
            // write, enough for the batch window to end.
            host.Run(10, 0.1f);
            Assert.Contains("\"volume\": 0", File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)));
            host.Settings.SetInt("LeftSelectIndex", 3);    // unwritten change: flushed on exit
        }
        using (var host = Host())
        {
            Assert.Equal(150, host.Settings.GetInt("totalScore"));
            Assert.Equal(0, host.Settings.GetInt("volume"));
            Assert.Equal(3, host.Settings.GetInt("LeftSelectIndex"));
            // Saves go through this temporary file, so one left behind would mean a save that was
            // not completed.
            Assert.False(File.Exists(Path.Combine(_dir, SettingsStore.FileName + ".tmp")));
        }
    }

    [Fact]
    public void An_overlay_answers_for_its_keys_keeps_every_write_to_itself_and_leaves_the_stored_values_as_they_were()
    {
        using (var host = Host())
        {
            var s = host.Settings;
            s.SetInt("totalScore", 150);
            s.SetInt("volume", 1);
            s.SetInt("LeftSelectIndex", 4);
            s.Flush();
            // The list names the keys the overlay takes over, the dictionary gives their starting
            // values. LeftSelectIndex is listed without a value, and volume is not listed, so it
            // is still read from the store.
            s.BeginOverlay(["totalScore", "LeftSelectIndex", "middleSelectIndex"], new Dictionary<string, int> { ["totalScore"] = 80, ["middleSelectIndex"] = 2 });
            Assert.Equal((80, 2, 1), (s.GetInt("totalScore"), s.GetInt("middleSelectIndex"), s.GetInt("volume")));
            // A key of the overlay it has no value for is missing, whatever the store holds.
            Assert.False(s.HasKey("LeftSelectIndex"));
            Assert.Equal(-1, s.GetInt("LeftSelectIndex", -1));
            s.SetInt("totalScore", 999);
            // volume is not one of the overlay's keys, yet this write stays in the overlay too: it
            // reads 0 until EndOverlay and 1 again afterwards.
            s.SetInt("volume", 0);
            s.DeleteKey("middleSelectIndex");
            Assert.Equal((999, 0, false), (s.GetInt("totalScore"), s.GetInt("volume"), s.HasKey("middleSelectIndex")));
            // Three seconds of frames and then an explicit save: both ways a change could reach
            // the disk are tried while the overlay is on.
            host.Run(30, 0.1f);
            s.SaveIfDirty();
            s.EndOverlay();
            Assert.Equal((150, 1, 4), (s.GetInt("totalScore"), s.GetInt("volume"), s.GetInt("LeftSelectIndex")));
        }
        // A new host knows only what the file holds, so this shows that nothing from the overlay
        // was written.
        using (var host = Host())
            Assert.Equal((150, 1, false), (host.Settings.GetInt("totalScore"), host.Settings.GetInt("volume"), host.Settings.HasKey("middleSelectIndex")));
    }

    /// <summary>
    /// The cases break in different ways: bad syntax, an array at the root, text in place of a
    /// number, and a number far beyond the range of an int. In each the whole file is set aside,
    /// not just the bad value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"totalScore\": \"lots\"}")]
    [InlineData("{\"totalScore\": 1e20}")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(file, content);
        using (var host = Host())
        {
            Assert.Equal(0, host.Settings.GetInt("totalScore"));
            Assert.Contains(host.Log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("corrupt"));
            host.Settings.SetInt("totalScore", 5);
        }
        var aside = Directory.GetFiles(_dir, SettingsStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The value set after the corrupt file was moved went into a new file when the host
        // closed, so the store is fully usable again.
        using var again = Host();
        Assert.Equal(5, again.Settings.GetInt("totalScore"));
    }

    [Fact]
    public void An_unwritable_folder_warns_once_and_keeps_values_in_memory()
    {
        // A file where the folder should be makes every write fail, also for root.
        Directory.CreateDirectory(_dir);
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "x");
        using var host = new EngineHost(new EngineOptions { settingsDirectory = blocked });
        host.Settings.SetInt("volume", 1);
        host.Run(5, 0.5f);
        host.Settings.SetInt("volume", 2);
        // Each round of 2.5 seconds has a changed value to write and cannot, yet the log must hold
        // a single warning for both.
        host.Run(5, 0.5f);
        Assert.Equal(2, host.Settings.GetInt("volume"));
        Assert.Single(host.Log.Entries, e => e.level == LogLevel.Warning);
    }

    /// <summary>
    /// The trailing underscore keeps the name apart from System.IO.File, which a property called
    /// File would hide in this class.
    /// </summary>
    private string File_ => Path.Combine(_dir, SettingsStore.FileName);

    private static List<string> Warnings(EngineHost host) =>
        host.Log.Entries.Where(e => e.level == LogLevel.Warning).Select(e => e.text).ToList();

    [Fact]
    public void Two_copies_on_one_folder_never_lower_the_saved_best_score()
    {
        using (var first = Host())
        {
            first.Settings.SetInt("totalScore", 100);
            // The first write goes out with this frame, so the second copy finds 100 on disk.
            first.RunFrame(0.1f);

            // The second copy reads what is saved, is told the folder is taken, and saves nothing.
            using (var second = Host())
            {
                Assert.True(second.Settings.folderInUse);
                Assert.False(second.Settings.isPersistent);
                Assert.Equal(100, second.Settings.GetInt("totalScore"));
                string line = Assert.Single(Warnings(second));
                Assert.Equal($"the settings folder '{_dir}' is in use by another copy of the game; this copy keeps its settings in memory and saves nothing", line);

                first.Settings.SetInt("totalScore", 162);
                first.Run(15, 0.1f);
                // 147 is above the 100 this copy read but below the 162 saved since, so writing it
                // would lower the best score.
                second.Settings.SetInt("totalScore", 147);
                second.Settings.SetInt("volume", 1);
                second.Run(15, 0.1f);
                Assert.Contains("\"totalScore\": 162", File.ReadAllText(File_));
            }
            // Checked again because closing a host normally writes its unsaved values; the second
            // copy must not do so either.
            Assert.Contains("\"totalScore\": 162", File.ReadAllText(File_));
            Assert.False(first.Settings.folderInUse);
        }
        Assert.Contains("\"totalScore\": 162", File.ReadAllText(File_));

        // Once the first copy has gone the folder is free again.
        using var third = Host();
        Assert.False(third.Settings.folderInUse);
        Assert.Equal(162, third.Settings.GetInt("totalScore"));
        // The second copy's volume of 1 lived only in its memory.
        Assert.Equal(0, third.Settings.GetInt("volume"));
        Assert.Empty(Warnings(third));
    }

    [Fact]
    public void A_save_that_fails_is_tried_again_reported_once_and_the_later_best_is_kept()
    {
        // A folder in the place of the temporary file makes every write fail until it goes, also for root.
        string tmp = File_ + ".tmp";
        using (var host = Host())
        {
            host.Settings.SetInt("totalScore", 42);
            // Puts 42 on disk before writing is blocked, so the test can see that failed saves
            // leave the old file whole.
            host.RunFrame(0.1f);
            Directory.CreateDirectory(tmp);
            host.Settings.SetInt("totalScore", 58);
            host.Run(40, 0.1f);                                        // four seconds: a first try and its retries
            Assert.True(host.Settings.failedWrites >= 2, $"{host.Settings.failedWrites} tries");
            Assert.Contains("\"totalScore\": 42", File.ReadAllText(File_));
            var failed = Assert.Single(Warnings(host));
            Assert.StartsWith($"settings cannot be written to '{File_}' (", failed);

            Directory.Delete(tmp);
            host.Run(100, 0.1f);                                       // the next retry works
            Assert.Contains("\"totalScore\": 58", File.ReadAllText(File_));
            // The count covers failures in a row: one save that works sets it back to zero.
            Assert.Equal(0, host.Settings.failedWrites);
            // One warning for the failure, however many tries it took, and one for the recovery.
            Assert.Equal(2, Warnings(host).Count);
            Assert.StartsWith($"settings saved to '{File_}' again, after ", Warnings(host)[1]);

            // A failure that lasts until exit: the exit's own write is the last try, and it works.
            Directory.CreateDirectory(tmp);
            host.Settings.SetInt("totalScore", 61);
            host.Run(5, 0.1f);
            Directory.Delete(tmp);
        }
        Assert.False(File.Exists(File_ + ".tmp"));
        using var again = Host();
        Assert.Equal(61, again.Settings.GetInt("totalScore"));
    }

    [Fact]
    public void A_copy_that_is_killed_leaves_no_lock_behind()
    {
        Directory.CreateDirectory(_dir);
        // A real process is needed here: a host in this process would free the folder in an
        // orderly way when disposed, while a killed one runs no cleanup.
        using var game = System.Diagnostics.Process.Start(GameProcess.Game(_dir, "--headless", "--scene", "1"))!;
        try
        {
            // Wait for the game to hold the folder (its first frame is logged after the settings are open).
            string log = Path.Combine(_dir, "ironline.log");
            // Looks every 100 ms, up to 600 times, so for about a minute. If the line never comes
            // the loop just ends, and the check below decides.
            for (int i = 0; i < 600 && !(File.Exists(log) && ReadShared(log).Contains("First frame", StringComparison.Ordinal)); i++) Thread.Sleep(100);
            using (var meanwhile = Host()) Assert.True(meanwhile.Settings.folderInUse);
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            // Kill can return before the process is gone, and until then the folder may still be
            // held.
            game.WaitForExit();
        }
        using var after = Host();
        Assert.False(after.Settings.folderInUse);
        Assert.True(after.Settings.isPersistent);
    }

    private static string ReadShared(string path)
    {
        // The game still has the log open for writing. Sharing for reading alone, as
        // File.ReadAllText does, would be refused on Windows.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void A_file_size_limit_does_not_stop_the_game_and_leaves_no_temporary_file()
    {
        // ulimit belongs to the shell, so on other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        // ulimit -f 0: every write past zero bytes fails (the runtime needs its write-xor-execute double mapping off to
        // start at all under such a limit).
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { WorkingDirectory = _dir };
        // After the script, bash takes the next argument as $0 and the rest as $@, so exec starts
        // the dotnet host with the game's dll and options. exec replaces the shell, and the limit
        // set before it stays in force.
        foreach (var a in new[] { "-c", "ulimit -f 0; exec \"$0\" \"$@\"", GameProcess.Dotnet, GameProcess.Dll }) psi.ArgumentList.Add(a);
        foreach (var a in GameProcess.WithSettingsDir(_dir, ["--headless", "--autoplay", "--seed", "3", "--frames", "600"])) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        var (code, stdout, stderr) = GameProcess.Exec(GameProcess.Confine(psi, _dir));
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        string[] lines = stderr.Trim().Split('\n');
        // The order is fixed: the log fails first and moves to stderr, where the settings warning
        // then follows.
        Assert.Equal("warning: the log file cannot be written any more (the file would pass the system's file-size limit); logging to stderr only", lines[0]);
        Assert.StartsWith("warning: settings cannot be written to ", lines[1]);
        // The run under way at the end is kept too, which the limit stops as well: one line, and the game still ends well.
        Assert.True(lines.Length == 2 || (lines.Length == 3 && lines[2].StartsWith("warning: run records and replays cannot be written to ")),
            stderr);
        Assert.Equal("", stdout);
        Assert.False(File.Exists(File_ + ".tmp"));
    }
}
