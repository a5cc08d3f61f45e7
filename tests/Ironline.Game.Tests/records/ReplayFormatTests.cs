/*
 * Checks the replay encoder and decoder in memory, without touching the disk. One hand-built
 * sample with optional fields both present and absent feeds both tests. The first encodes and
 * decodes it, compares the parts and encodes the result again. The second cuts and damages the
 * encoded bytes and demands a status with a reason instead of an exception.
 */
using System.Numerics;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Records;

namespace Ironline.Game.Tests.Records;

/// <summary>The replay file: what goes in comes out to the bit, and nothing a file holds makes reading it throw.</summary>
public class ReplayFormatTests
{
    private static Replay Sample()
    {
        // Running the host and drawing a number moves the clock and the random state off their
        // starting values, so a decoder that merely restored defaults would fail.
        using var host = TestHost.Create(seed: 99);
        host.Run(7);
        host.Random.Range(0, 100);
        var start = new ReplayStart(host.Time.Capture(), host.Random.Capture(), host.Input.Capture(), UiSystem.Of(host).CapturePointer(),
            1280, 720, true, false, 0f);
        var events = new List<InputEvent>();
        var frames = new List<ReplayFrame>();
        // Appends one frame and its events. firstEvent is read from events.Count before the events
        // are added, so each slice starts where the last one ended: the 51 frames without events
        // get 0, the three-event frame 0 to 2, the next one starts at 3. hasChecksum keeps "no
        // checksum" apart from a checksum of zero.
        void Frame(float dt, int skip = 0, (int, int)? screen = null, int focus = -1, uint? check = null, params InputEvent[] es)
        {
            frames.Add(new ReplayFrame
            {
                dt = dt, firstEvent = events.Count, eventCount = es.Length, randomSkip = skip, screenWidth = screen?.Item1 ?? 0,
                screenHeight = screen?.Item2 ?? 0, focus = (sbyte)focus, hasChecksum = check is not null, checksum = check ?? 0,
            });
            events.AddRange(es);
        }
        var move = (float x, float y) => new InputEvent(InputEventKind.Move, 0, new Vector3(x, y, 0f));
        for (int i = 0; i < 50; i++) Frame(1f / 60f);
        Frame(1f / 60f, check: 0xDEADBEEF);
        Frame(17 / 1000f, es: [move(640, 360), new(InputEventKind.ButtonDown, 0, default), new(InputEventKind.ButtonUp, 0, default)]);
        Frame(16 / 1000f, skip: 3, es: move(641.25f, -2f));
        // Focus 0 must stay distinct from the -1 that stands for no change given, and a dt of zero
        // must survive too.
        Frame(0f, screen: (1024, 768), focus: 0);
        Frame(0.0123456f, focus: 3, es: [new(InputEventKind.KeyDown, (int)KeyCode.Alpha4, default), new(InputEventKind.Scroll, 0, new Vector3(0f, -2f, 0f))]);
        Frame(0.0123456f, es: new InputEvent(InputEventKind.Acceleration, 0, new Vector3(0.1f, -0.2f, 0.98f)));
        for (int i = 0; i < 30; i++) Frame(0.0123456f, check: i == 29 ? 7u : null);
        var header = new ReplayHeader
        {
            version = GameVersion.Current, date = new DateTime(2027, 1, 4, 14, 38, 39, DateTimeKind.Utc), seed = 99, daily = new DateOnly(2027, 1, 4),
            settings = new Dictionary<string, int> { ["middleSelectIndex"] = 2, ["totalScore"] = 105 }, frames = frames.Count, seconds = 1.5,
            score = 12, secondsSurvived = 34, end = "left",
        };
        return new Replay(header, start, frames.ToArray(), events.ToArray());
    }

    [Fact]
    public void A_replay_reads_back_exactly_as_it_was_written()
    {
        var replay = Sample();
        byte[] bytes = ReplayFile.Encode(replay);
        Assert.Equal(ReplayStatus.Ok, ReplayFile.Decode(bytes, out var header, out var read, out string problem));
        Assert.True(read is not null, problem);
        Assert.Equal(replay.frames, read!.frames);
        Assert.Equal(replay.events, read.events);
        // Settings are blanked on both sides because a dictionary compares by reference; the next
        // line compares its contents.
        Assert.Equal(replay.header with { settings = null! }, header! with { settings = null! });
        Assert.Equal(replay.header.settings, read.header.settings);
        Assert.Equal(replay.start.clock, read.start.clock);
        Assert.Equal(replay.start.random.numbers, read.start.random.numbers);
        Assert.Equal(replay.start.input.keyHeld, read.start.input.keyHeld);
        Assert.Equal(replay.start.input.mouse, read.start.input.mouse);
        // The captured random and input states are separate objects after decoding, so they are
        // blanked here. Parts of them are compared above, and the byte comparison below covers
        // whatever else is written.
        Assert.Equal(replay.start with { random = null!, input = null! }, read.start with { random = null!, input = null! });
        // Written again, the same bytes: nothing is lost or added on the way.
        Assert.Equal(bytes, ReplayFile.Encode(read));
    }

    [Fact]
    public void A_cut_or_damaged_replay_is_unreadable_with_a_reason_and_never_throws()
    {
        byte[] good = ReplayFile.Encode(Sample());
        var cases = new List<byte[]> { Array.Empty<byte>(), "IRONLINE-REPLAY\n"u8.ToArray(), "not a replay at all, just some text"u8.ToArray() };
        // n stays below good.Length, so the complete replay is never among the cuts.
        for (int n = 1; n < good.Length; n += 7) cases.Add(good[..n]);
        for (int at = 0; at < good.Length; at += 3)
        {
            // Each case damages its own copy, so the changes do not pile up; XOR with a non-zero
            // value always alters the byte.
            var b = (byte[])good.Clone();
            b[at] ^= 0x5A;
            cases.Add(b);
        }
        int unreadable = 0;
        foreach (var bytes in cases)
        {
            var status = ReplayFile.Decode(bytes, out _, out var replay, out string problem);
            if (status == ReplayStatus.Ok) continue;   // a flipped bit in a float of the frames is still a replay
            Assert.Null(replay);
            Assert.False(string.IsNullOrWhiteSpace(problem));
            unreadable++;
        }
        // Accepted cases skip the assertions in the loop, so without this a decoder that accepted
        // everything would pass. Of 300 cases, at least 151 must be refused.
        Assert.True(unreadable > cases.Count / 2, $"{unreadable} of {cases.Count}");
    }
}
