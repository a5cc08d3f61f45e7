/*
 * Launches the game as a separate process and judges it by exit code, output and the files it
 * leaves. Record makes a replay with the seeded built-in player; two tests then play it as it is,
 * with an event changed, with another version in its header, or cut short. The last test plants a
 * broken records file, lets the game run over it, then opens the same folder in the test process
 * to see what was kept. The launches within a test use separate sandboxes under one temporary
 * folder.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ironline.Engine.Input;
using Ironline.Game.Records;

namespace Ironline.Game.Tests.Records;

/// <summary>
/// The executable recording a run and playing it back headless, as a player sharing a replay (or CI checking one)
/// would: <c>--record</c>, <c>--replay FILE --verify</c> and its exit codes, and the records file of the data folder.
/// </summary>
public class ReplayProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so fixed names such as "verify" cannot collide
    /// between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ironline-replay-").FullName;

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException only leaves
        // the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int code, string stdout, string stderr) Game(string sandbox, params string[] args)
    {
        // Does nothing when the folder exists, so a test may put files in the sandbox before the
        // launch.
        Directory.CreateDirectory(sandbox);
        return GameProcess.Exec(GameProcess.Game(sandbox, args), 180);
    }

    /// <summary>The built-in player from the first launch, 90 s of it: through the terms and the menu into a run, which the end cuts short.</summary>
    private string Record(int seed, string name = "run.replay")
    {
        // The replay goes beside the sandboxes, not into one, so later launches can read it from
        // fresh sandboxes.
        string file = Path.Combine(_dir, name);
        var (code, _, stderr) = Game(Path.Combine(_dir, "rec-" + seed), "--headless", "--autoplay", "--seed", seed.ToString(), "--frames", "5400",
            "--record", file);
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(file), "no replay was written");
        return file;
    }

    [Fact]
    public void A_recorded_autoplay_run_verifies_and_plays_to_its_score_and_a_changed_event_is_caught_at_or_after_its_second()
    {
        string file = Record(11);
        Assert.Equal(ReplayStatus.Ok, ReplayFile.Read(file, out _, out var replay, out string problem));
        // A run without score or much length would verify while proving little, so it is turned
        // down here.
        Assert.True(replay!.header.score > 0 && replay.header.seconds > 60, $"a thin recording: {problem} {replay.header}");

        string state = Path.Combine(_dir, "state.json");
        var (code, stdout, stderr) = Game(Path.Combine(_dir, "verify"), "--replay", file, "--verify", "--dump-state", state);
        Assert.True(code == 0, stderr);
        Assert.Matches(@"^Ironline: replay 'run\.replay' matches: [\d.]+ s of play, \d+ checks, score \d+", stdout);
        var d = JsonDocument.Parse(File.ReadAllText(state)).RootElement;
        // The played-back game's dumped state is held against the recorded header, a check
        // independent of the exit code.
        Assert.Equal(replay.header.score, d.GetProperty("score").GetInt32());
        Assert.Equal(replay.header.secondsSurvived, d.GetProperty("stats").GetProperty("secondsSurvived").GetInt32());

        // One event changed: the first power-up key the player pressed becomes a key the game ignores.
        int frame = -1, index = -1;
        // The break leaves only the inner loop; the outer one stops because frame is no longer
        // negative.
        for (int f = 0; f < replay.frames.Length && frame < 0; f++)
            for (int i = 0; i < replay.frames[f].eventCount; i++)
            {
                var e = replay.Event(f, i);
                if (e.kind == InputEventKind.KeyDown && (KeyCode)e.code is >= KeyCode.Alpha1 and <= KeyCode.Alpha4)
                {
                    (frame, index) = (f, i);
                    break;
                }
            }
        Assert.True(frame >= 0, "the player pressed no power-up");
        double second = replay.SecondsAfter(frame);
        // Events of all frames share one array, so the position is the frame's firstEvent plus the
        // index within it: 40 and 2 give events[42]. Replacing in place keeps every frame's slice
        // valid, so the file still decodes and fails only when its play is compared, with exit 3
        // and not 2.
        replay.events[replay.frames[frame].firstEvent + index] = new InputEvent(InputEventKind.KeyDown, (int)KeyCode.Alpha9, default);
        string changed = Path.Combine(_dir, "changed.replay");
        File.WriteAllBytes(changed, ReplayFile.Encode(replay));
        (code, stdout, stderr) = Game(Path.Combine(_dir, "verify2"), "--replay", changed, "--verify");
        Assert.True(code == 3, $"exit {code}: {stdout} {stderr}");
        var m = Regex.Match(stderr, @"^Ironline: replay 'changed\.replay' does not match this game: the runs part at (\d+) s");
        Assert.True(m.Success, stderr);
        // The difference shows only at a later frame that carries a check, hence the slack: a
        // change at 23.7 s may be reported from 23 to 34.
        Assert.InRange(int.Parse(m.Groups[1].Value), (int)Math.Floor(second), (int)Math.Floor(second) + 11);
    }

    [Fact]
    public void A_replay_of_another_version_or_a_corrupt_one_is_refused_before_it_starts()
    {
        string file = Record(4);
        byte[] bytes = File.ReadAllBytes(file);
        string version = GameVersion.Current;
        // The header is plain JSON: the same number of characters keeps its length right.
        string other = new string(version.Select(c => char.IsAsciiDigit(c) ? (c == '9' ? '8' : '9') : c).ToArray());
        // Each 9 turns into 8 and any other digit into 9, so the texts differ but have equal
        // length, and the copy overwrites exactly what was found.
        byte[] from = Encoding.UTF8.GetBytes($"\"version\":\"{version}\""), to = Encoding.UTF8.GetBytes($"\"version\":\"{other}\"");
        int at = bytes.AsSpan().IndexOf(from);
        // IndexOf gives -1 when the text is absent, which would make the copy below throw.
        Assert.True(at > 0);
        to.CopyTo(bytes, at);
        string old = Path.Combine(_dir, "old.replay");
        File.WriteAllBytes(old, bytes);
        var (code, _, stderr) = Game(Path.Combine(_dir, "old"), "--replay", old, "--verify");
        Assert.Equal(2, code);
        Assert.Equal($"Ironline: replay '{old}' was recorded with Ironline {other}; this is Ironline {version}, which cannot play it", stderr.Trim());

        string cut = Path.Combine(_dir, "cut.replay");
        // Read from disk again because bytes now holds the altered version, which would be refused
        // for that instead of for the missing end.
        File.WriteAllBytes(cut, File.ReadAllBytes(file)[..^40]);
        (code, _, stderr) = Game(Path.Combine(_dir, "cut"), "--replay", cut);
        Assert.Equal(2, code);
        Assert.StartsWith($"Ironline: replay '{cut}' is corrupt (", stderr.Trim());
    }

    [Fact]
    public void A_corrupt_records_file_is_set_aside_and_the_game_starts_and_keeps_its_next_run()
    {
        string sandbox = Path.Combine(_dir, "corrupt");
        Directory.CreateDirectory(sandbox);
        // The JSON breaks off inside its first run, so it cannot be parsed.
        File.WriteAllText(Path.Combine(sandbox, RunRecords.FileName), "{\"format\": 1, \"runs\": [ {\"id\": ");
        var (code, _, stderr) = Game(sandbox, "--headless", "--scene", "2", "--script", Script(sandbox));
        Assert.True(code == 0, stderr);
        Assert.Contains("warning: run records '", stderr);
        Assert.Contains("kept it as '", stderr);
        // Exactly one file set aside, still starting with the planted text, shows that the broken
        // records were preserved and not overwritten.
        var aside = Directory.GetFiles(sandbox, RunRecords.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.StartsWith("{\"format\": 1, \"runs\"", File.ReadAllText(aside[0]));
        // The records start afresh and take the run that was played.
        using var host = TestHost.Create();
        var records = RunRecords.Open(sandbox, host.Log);
        var run = Assert.Single(records.runs);
        // The end comes from the script's quit line, and nextId of 2 shows that numbering began
        // again at 1.
        Assert.Equal(("quit", 1), (run.end, records.nextId - 1));
        Assert.True(File.Exists(records.ReplayPath(run)));
    }

    /// <summary>Start the run at once, play 3 s of it, quit.</summary>
    private static string Script(string dir)
    {
        // Each line is a time in seconds and an action; Return at 0.2 and quit at 3.5 leave about
        // 3.3 s of play.
        string path = Path.Combine(dir, "run.txt");
        File.WriteAllText(path, "0.2 key Return\n3.5 quit\n");
        return path;
    }
}
