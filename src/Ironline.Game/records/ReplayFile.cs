using System.IO.Compression;
using System.Text.Json;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Storage;
using static Ironline.Game.Records.RecordJson;

namespace Ironline.Game.Records;

/// <summary>How reading a replay ended.</summary>
public enum ReplayStatus
{
    /// <summary>Read whole; it can be played.</summary>
    Ok,
    /// <summary>Missing, not a file, too large, not a replay of this game, or corrupt.</summary>
    Unreadable,
    /// <summary>A sound replay of another version of the game, which this one cannot play.</summary>
    OtherVersion,
}

/// <summary>
/// A replay file: <c>IRONLINE-REPLAY</c> and a line break (16 bytes), the header's length (4 bytes, little-endian), the
/// header as a JSON object (see <see cref="ReplayHeader"/>; readable by any version, so another version's replay is
/// named as such), then the start state and the frames compressed with raw deflate (see <see cref="FrameOps"/>).
/// Written atomically; read through <see cref="InputFile"/>, bounded at every step.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".replay";
    /// <summary>The format of the frames; a file of another format is another version's.</summary>
    public const int Format = 1;
    /// <summary>The largest replay file read, and the most its frames may take uncompressed.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024, MaxBodyBytes = 96 * 1024 * 1024;
    private const int MaxHeaderBytes = 64 * 1024;
    private static readonly byte[] Magic = "IRONLINE-REPLAY\n"u8.ToArray();

    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length, PadCount = Enum.GetValues<PadButton>().Length;

    /// <summary>The bytes of a replay file.</summary>
    public static byte[] Encode(ReplayHeader header, ReplayStart start, byte[] frames)
    {
        var head = new MemoryStream();
        using (var w = new Utf8JsonWriter(head, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("game", "Ironline");
            w.WriteNumber("format", Format);
            w.WriteString("version", header.version);
            if (header.commit is not null) w.WriteString("commit", header.commit);
            w.WriteString("date", DateText(header.date));
            w.WriteNumber("seed", header.seed);
            if (header.daily is { } d) w.WriteString("daily", DayText(d));
            else w.WriteNull("daily");
            w.WriteStartObject("settings");
            foreach (var (k, v) in header.settings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteNumber("frames", header.frames);
            w.WriteNumber("seconds", Math.Round(header.seconds, 3));
            w.WriteNumber("score", header.score);
            w.WriteNumber("secondsSurvived", header.secondsSurvived);
            w.WriteString("end", header.end);
            w.WriteEndObject();
        }
        var body = new ByteSink();
        StartCodec.Write(body, start);
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(body.span);
            z.Write(frames);
        }
        var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(len, (int)head.Length);
        file.Write(len);
        head.Position = 0;
        head.CopyTo(file);
        packed.Position = 0;
        packed.CopyTo(file);
        return file.ToArray();
    }

    /// <summary>The bytes of a whole replay (one read, or changed, in memory): its frames written again as a recording would.</summary>
    public static byte[] Encode(Replay replay)
    {
        var enc = new FrameEncoder();
        var events = replay.events;
        foreach (var f in replay.frames)
        {
            enc.Frame(f.dt, events.AsSpan(f.firstEvent, f.eventCount), f.randomSkip, f.screenWidth, f.screenHeight, f.focus);
            if (f.hasChecksum) enc.Checksum(f.checksum);
        }
        return Encode(replay.header, replay.start, enc.Finish());
    }

    /// <summary>Writes a replay's bytes to <paramref name="path"/> atomically; false with the reason when it cannot.</summary>
    public static bool Write(string path, byte[] bytes, out string problem)
    {
        problem = "";
        try
        {
            AtomicFile.Write(path, fs => fs.Write(bytes));
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            problem = LogText.Reason(e);
            return false;
        }
    }

    /// <summary>
    /// Reads a replay. <see cref="ReplayStatus.Ok"/> gives the whole replay; <see cref="ReplayStatus.OtherVersion"/>
    /// gives only its header (<paramref name="header"/>), and <paramref name="problem"/> says which version made it;
    /// <see cref="ReplayStatus.Unreadable"/> gives a reason worded to follow the file's name ("is not a replay of
    /// this game", "is corrupt (it ends too soon)"). Never throws for what a file holds.
    /// </summary>
    public static ReplayStatus Read(string path, out ReplayHeader? header, out Replay? replay, out string problem)
    {
        header = null;
        replay = null;
        var status = InputFile.ReadBytes(path, MaxFileBytes, out byte[] bytes, out problem);
        if (status != InputStatus.Ok) return ReplayStatus.Unreadable;
        return Decode(bytes, out header, out replay, out problem);
    }

    /// <summary>As <see cref="Read"/>, from the file's bytes.</summary>
    public static ReplayStatus Decode(byte[] bytes, out ReplayHeader? header, out Replay? replay, out string problem)
    {
        header = null;
        replay = null;
        problem = "";
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            problem = "is not a replay of this game";
            return ReplayStatus.Unreadable;
        }
        int headLength = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Magic.Length));
        int bodyAt = Magic.Length + 4 + headLength;
        if (headLength <= 0 || headLength > MaxHeaderBytes || bodyAt > bytes.Length)
        {
            problem = "is corrupt (its header is cut short)";
            return ReplayStatus.Unreadable;
        }
        if (InputFile.ParseJson(bytes.AsSpan(Magic.Length + 4, headLength), maxDepth: 4, allowComments: false, out var doc, out string why)
            != InputStatus.Ok)
        {
            problem = "is corrupt (its header " + why + ")";
            return ReplayStatus.Unreadable;
        }
        int format;
        using (doc)
        {
            if (!TryHeader(doc!.RootElement, out header, out format, out why))
            {
                problem = "is corrupt (" + why + ")";
                return ReplayStatus.Unreadable;
            }
        }
        if (header!.version != GameVersion.Current || format != Format)
        {
            problem = $"was recorded with Ironline {LogText.Escape(header.version, 40)}; this is Ironline {GameVersion.Current}, which cannot play it";
            return ReplayStatus.OtherVersion;
        }
        try
        {
            var src = new ByteSource(Inflate(bytes, bodyAt));
            var start = StartCodec.Read(ref src, KeyCount, PadCount);
            var (frames, events) = FrameDecoder.Decode(ref src, KeyCount, PadCount);
            if (!src.atEnd) throw new FormatException("something follows its last frame");
            if (frames.Length == 0) throw new FormatException("it holds no frames");
            replay = new Replay(header, start, frames, events);
            return ReplayStatus.Ok;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            header = null;
            problem = "is corrupt (" + (e is FormatException ? e.Message : "its frames are not compressed data") + ")";
            return ReplayStatus.Unreadable;
        }
    }

    /// <summary>The bytes of <paramref name="file"/> from <paramref name="at"/> on, inflated (read in place, not copied first).</summary>
    private static ReadOnlySpan<byte> Inflate(byte[] file, int at)
    {
        using var z = new DeflateStream(new MemoryStream(file, at, file.Length - at, writable: false), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > MaxBodyBytes) throw new FormatException("its frames are larger than 96 MB");
            output.Write(buffer, 0, n);
        }
        return output.GetBuffer().AsSpan(0, (int)output.Length);
    }

    private static bool TryHeader(JsonElement root, out ReplayHeader? header, out int format, out string why)
    {
        header = null;
        format = 0;
        why = "";
        if (root.ValueKind != JsonValueKind.Object) { why = "its header is not an object"; return false; }
        if (!root.TryGetProperty("game", out var game) || game.ValueKind != JsonValueKind.String || game.GetString() != "Ironline")
        {
            why = "its header does not name the game";
            return false;
        }
        if (!Int(root, "format", out format) || !Text(root, "version", 64, out string version) || version.Length == 0)
        {
            why = "its header has no format or version";
            return false;
        }
        string? commit = Text(root, "commit", int.MaxValue, out string c) ? c : null;
        if (!Text(root, "date", int.MaxValue, out string dateText) || !TryDate(dateText, out var date))
        {
            why = "its header's date is not a date";
            return false;
        }
        DateOnly? daily = null;
        if (root.TryGetProperty("daily", out var dailyElement) && dailyElement.ValueKind == JsonValueKind.String)
        {
            if (!TryDay(dailyElement.GetString(), out var d))
            {
                why = "its header's daily date is not a date";
                return false;
            }
            daily = d;
        }
        var settings = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root.TryGetProperty("settings", out var s))
        {
            if (s.ValueKind != JsonValueKind.Object) { why = "its settings are not an object"; return false; }
            foreach (var p in s.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v) || p.Name.Length > 100)
                {
                    why = "a setting of its header is not a whole number";
                    return false;
                }
                settings[p.Name] = v;
            }
        }
        Int(root, "seed", out int seed);
        Int(root, "frames", out int frames);
        Int(root, "score", out int score);
        Int(root, "secondsSurvived", out int survived);
        Double(root, "seconds", out double seconds);
        string end = Text(root, "end", 20, out string e) ? e : "destroyed";
        header = new ReplayHeader
        {
            version = version, commit = commit, date = date, seed = seed, daily = daily, settings = settings, frames = frames,
            seconds = seconds, score = score, secondsSurvived = survived, end = end,
        };
        return true;
    }

    /// <summary>A replay's name as the log and messages show it.</summary>
    internal static string Shown(string path) => LogText.Escape(Path.GetFileName(path), 120);
}
