using Ironline.Engine.Core;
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

    [Fact]
    public void Outside_text_cannot_forge_a_line_and_debug_lines_stay_in_the_file()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-log-").FullName;
        var stderr = new StringWriter();
        var old = Console.Error;
        try
        {
            string path = Path.Combine(dir, "ironline.log");
            Console.SetError(stderr);
            using (var host = new EngineHost(new EngineOptions { inMemorySettings = true, logFile = path, logToStderr = true }))
            {
                host.Log.stderrLevel = LogLevel.Warning;
                host.Log.Debug("Enemy == 5");
                host.Log.Warning("key \"x\u001b[2J\" from the server\nerror: forged line\u202E");
                host.Log.Error("a fault\n   at Some.Stack.Frame()");
            }
            Console.SetError(old);

            string[] file = File.ReadAllLines(path);
            Assert.Equal(5, file.Length);
            Assert.EndsWith("debug: Enemy == 5", file[0]);
            Assert.EndsWith("warning: key \"x\\x1B[2J\" from the server", file[1]);
            Assert.Equal("    error: forged line\\u202E", file[2]);       // indented: it cannot pass for a line
            Assert.EndsWith("error: a fault", file[3]);
            Assert.Equal("       at Some.Stack.Frame()", file[4]);
            Assert.All(file, l => Assert.DoesNotContain(l, c => LogText.IsUnsafe(c)));

            // The terminal: no debug line, one line per warning or error, escaped.
            Assert.Equal(new[] { "warning: key \"x\\x1B[2J\" from the server", "error: a fault" },
                stderr.ToString().TrimEnd('\n').Split('\n'));
        }
        finally
        {
            Console.SetError(old);
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("tab\there\r\n", "tab\\there\\r\\n")]
    [InlineData("\u0000\u0007\u007f\u009b", "\\x00\\x07\\x7F\\u009B")]
    [InlineData("abc\u202Efdp.exe\u2066", "abc\\u202Efdp.exe\\u2066")]
    [InlineData("pair \ud83d\ude82 kept", "pair \ud83d\ude82 kept")]
    public void Log_text_escapes_what_could_garble_a_terminal(string text, string shown)
    {
        Assert.Equal(shown, LogText.Escape(text));
        Assert.Equal("aaaaa…", LogText.Escape(new string('a', 9), 5));
        Assert.Equal("lone \\uD800 surrogate", LogText.Escape("lone \ud800 surrogate"));
    }

    [Theory]
    [InlineData("https://player:s3cret@config.example/c.json?x=1", "https://config.example/c.json?x=1")]
    [InlineData("http://token@127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("https://config.example/a@b", "https://config.example/a@b")]
    [InlineData("https://a:b@c:d@host/", "https://host/")]
    [InlineData("not an address\n", "not an address\\n")]
    public void Addresses_are_logged_without_their_credentials(string url, string shown) =>
        Assert.Equal(shown, LogText.Address(url));
}
