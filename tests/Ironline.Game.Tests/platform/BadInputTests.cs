/*
 * Puts the same list of bad inputs before the settings store, the configuration loader, the script
 * loader and the JSON reader beneath a size limit. Each test has Make create the named case in a
 * temporary folder, and returns early where the system cannot make it. The first three then
 * require a single clean line of complaint, apart from the empty script, which is valid. They
 * differ in what becomes of the input: a settings file is moved aside, a configuration file stays
 * in place, and a script is refused before any run.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Storage;
using Ironline.Game.Automation;
using Ironline.Game.Platform;
using Ironline.Game.Scenes;

namespace Ironline.Game.Tests.Platform;

/// <summary>
/// Whatever sits where the game reads its settings, its configuration or a script (any bytes, a FIFO, a device, a
/// socket, a folder), the game says so in one line and starts, and nothing saved is lost.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so no case sees another's folder or
    /// socket.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ironline-bad-input-").FullName;
    private Socket? _socket;

    public void Dispose()
    {
        _socket?.Dispose();
        // An IOException while clearing up is ignored, so a folder that will not go away does not
        // fail a case that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What to put where a file is read: bytes, or a special file made by <see cref="Make"/>.</summary>
    public static TheoryData<string> Cases => new()
    {
        "bad UTF-8", "lone surrogate in a string", "lone surrogate in a key", "raw NUL", "escaped NUL and controls in a key",
        "raw control character", "FIFO", "link to /dev/zero", "socket", "folder", "empty", "huge", "deeply nested", "wrong types",
    };

    /// <summary>Makes <paramref name="path"/> what the case names; false where this system cannot make it.</summary>
    private bool Make(string kase, string path)
    {
        // Gives the bytes for cases that are ordinary files, and null for the special kinds, which
        // are made further down. In "bad UTF-8" the byte 0xE9 opens a three-byte sequence but a
        // slash follows it, so the text cannot be decoded.
        byte[]? bytes = kase switch
        {
            "bad UTF-8" => [.. "{\"privacyPageUrl\": \"https://caf"u8, 0xE9, .. "/\", \"totalScore\": 1}"u8],
            "lone surrogate in a string" => "{\"privacyPageUrl\": \"https://x.example/\\ud800\", \"totalScore\": 1}"u8.ToArray(),
            "lone surrogate in a key" => "{\"totalScore\": 7, \"\\udc00\": 1}"u8.ToArray(),
            "raw NUL" => [.. "{\"totalScore\": 7,"u8, 0, .. "}"u8],
            "escaped NUL and controls in a key" => "{\"termsLinks\": {\"a\\u0000\\u001b[31m\\nerror: forged\": \"https://x.example/\\r\\n\"}, \"x\\u001b\": \"y\"}"u8.ToArray(),
            "raw control character" => [.. "{\"privacyPageUrl\": \"https://x.example/"u8, 0x1B, .. "[2J\"}"u8],
            "empty" => [],
            "huge" => Encoding.UTF8.GetBytes("{\"pad\": \"" + new string('x', 2 * 1024 * 1024) + "\"}"),
            "deeply nested" => Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000)),
            "wrong types" => "{\"totalScore\": \"lots\", \"privacyPageUrl\": 12, \"testDevices\": {\"a\": 1}}"u8.ToArray(),
            _ => null,
        };
        if (bytes is not null)
        {
            File.WriteAllBytes(path, bytes);
            return true;
        }
        // Outside Linux the folder is the only special kind that is made; for the others the
        // result is false and the calling test ends without checking anything.
        if (!OperatingSystem.IsLinux()) return kase == "folder" && Directory.CreateDirectory(path).Exists;
        switch (kase)
        {
            case "FIFO":
                // Waits for the command to end, so that the FIFO exists before it is looked for;
                // if it was not made, the case is skipped.
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                return File.Exists(path);
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case "socket":
                // Held open for the test (closing it removes the file).
                _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                _socket.Bind(new UnixDomainSocketEndPoint(path));
                return true;
            case "folder":
                Directory.CreateDirectory(path);
                return true;
        }
        // A name that is in the list but not handled here fails loudly on Linux instead of passing
        // as a skipped case.
        throw new ArgumentException(kase);
    }

    private static List<string> Warnings(EngineHost host) =>
        host.Log.Entries.Where(e => e.level >= LogLevel.Warning).Select(e => e.text).ToList();

    /// <summary>One line, which stays one line and carries no raw control character.</summary>
    private static void OneCleanLine(List<string> lines)
    {
        string line = Assert.Single(lines);
        // The first test covers line breaks and the escape character, both below 0x20, so text
        // from a key such as "error: forged" cannot start a line of its own in the log.
        Assert.DoesNotContain(line, c => c < 0x20 || LogText.IsUnsafe(c));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_settings_file_gives_one_line_is_kept_aside_and_the_game_starts(string kase)
    {
        string file = Path.Combine(_dir, SettingsStore.FileName);
        if (!Make(kase, file)) return;
        // Reading a FIFO would wait for a writer and /dev/zero has no end, so those are not read.
        // For a folder File.Exists is false, which leaves null as well.
        byte[]? before = File.Exists(file) && kase is not ("FIFO" or "socket" or "link to /dev/zero") ? File.ReadAllBytes(file) : null;

        // The block ends the first host before the folder is examined and before a second host
        // opens the same settings.
        using (var host = new EngineHost(new EngineOptions { seed = 1, settingsDirectory = _dir }))
        {
            GameScenes.Register(host);
            host.Scenes.LoadSceneNow(GameScenes.Start);
            host.Run(30);
            OneCleanLine(Warnings(host));
            // Nothing is taken from a bad file, not even a part that reads well: some cases hold a
            // totalScore of 7, and the game still starts from 0.
            Assert.Equal(0, host.Settings.GetInt("totalScore"));
            host.Settings.SetInt("totalScore", 42);
        }

        // The bad file is kept aside as it was (a special file keeps its kind), and fresh settings took its place.
        string aside = Assert.Single(Directory.GetFileSystemEntries(_dir, SettingsStore.FileName + ".corrupt-*"));
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(aside));
        using var again = new EngineHost(new EngineOptions { seed = 1, settingsDirectory = _dir });
        Assert.Equal(42, again.Settings.GetInt("totalScore"));
        // The second launch reads the fresh file, so the complaint is not repeated.
        Assert.Empty(Warnings(again));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_configuration_file_gives_one_line_and_the_defaults_and_is_left_as_it_was(string kase)
    {
        string file = Path.Combine(_dir, GameConfiguration.FileName);
        if (!Make(kase, file)) return;
        // The folder has to be named here, because there is no File.Exists check and ReadAllBytes
        // would throw on it.
        byte[]? before = kase is "FIFO" or "socket" or "link to /dev/zero" or "folder" ? null : File.ReadAllBytes(file);

        using var host = TestHost.Create();
        var config = GameConfiguration.Load(_dir, host.Log);
        OneCleanLine(Warnings(host));
        // The whole configuration has to equal the defaults, so a bad file cannot leave it half
        // filled.
        Assert.Equal(GameConfiguration.Defaults, config);
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_script_stops_the_run_before_it_starts_with_one_line(string kase)
    {
        string file = Path.Combine(_dir, "run.txt");
        if (!Make(kase, file)) return;
        bool ok = InputScript.TryLoad(file, out var script, out string error);
        if (kase is "empty")
        {
            // An empty script is a script of no events.
            Assert.True(ok);
            Assert.Empty(script!.events);
            return;
        }
        Assert.False(ok);
        // The message opens with the path, so the player can tell which file was refused.
        Assert.StartsWith($"script '{file}' ", error);
        OneCleanLine([error]);
    }

    [Theory]
    [InlineData("FIFO", "is not a regular file (a FIFO)")]
    [InlineData("link to /dev/zero", "is not a regular file (a device)")]
    [InlineData("socket", "is not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("huge", "is larger than 64 KB")]
    [InlineData("bad UTF-8", "is not UTF-8 text (a bad byte sequence at byte 31)")]
    public void The_reader_names_what_is_wrong(string kase, string said)
    {
        string file = Path.Combine(_dir, "input");
        if (!Make(kase, file)) return;
        // With a limit of 64 KB, the "huge" case of just over 2 MB is refused for its size. The
        // bad byte is at 31 counted from 0, as 31 plain characters stand before it.
        var status = InputFile.ReadJson(file, 64 * 1024, 4, false, out var doc, out string problem);
        Assert.NotEqual(InputStatus.Ok, status);
        Assert.Null(doc);
        // Only the beginning is compared, which leaves room for further detail after it.
        Assert.StartsWith(said, problem);
    }
}
