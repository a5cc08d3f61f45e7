/*
 * Checks that the settings store keeps integers across engine restarts, batches its file writes,
 * and survives corrupt files and unwritable folders. Each test works through EngineHost: values
 * are set in memory, frames advance the time that decides when they are written, and disposing the
 * host flushes the rest. Opening a second host on the same folder stands for a restart.
 */
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Storage;

namespace Ironline.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own folder and none
    /// can see another's settings.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironline-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check is needed because Directory.Delete throws when the folder does not exist.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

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
            // With the 3 frames before, this makes 1.3 s since the change, so the batch window
            // must end somewhere between 0.3 s and 1.3 s.
            host.Run(10, 0.1f);
            Assert.Contains("\"volume\": 0", File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)));
            host.Settings.SetInt("LeftSelectIndex", 3);    // unwritten change: flushed on exit
        }
        using (var host = Host())
        {
            Assert.Equal(150, host.Settings.GetInt("totalScore"));
            Assert.Equal(0, host.Settings.GetInt("volume"));
            Assert.Equal(3, host.Settings.GetInt("LeftSelectIndex"));
            Assert.False(File.Exists(Path.Combine(_dir, SettingsStore.FileName + ".tmp")));
        }
    }

    /// <summary>
    /// The cases are broken syntax, an array where an object belongs, text where a number belongs,
    /// and a number far beyond the int range. Each must reject the file as a whole.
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
        // The rejected text must be kept unchanged, so that a user's settings can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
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
        // The second change gives the store another reason to write, and 2.5 s is well past the
        // batch window, yet only one warning may be logged in total.
        host.Run(5, 0.5f);
        Assert.Equal(2, host.Settings.GetInt("volume"));
        Assert.Single(host.Log.Entries, e => e.level == LogLevel.Warning);
    }
}
