using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Ironline.Engine.Storage;

/// <summary>How reading an outside file (or decoding an outside answer) ended.</summary>
public enum InputStatus
{
    /// <summary>Read and decoded.</summary>
    Ok,
    /// <summary>No such file (or a folder on the way is missing).</summary>
    Missing,
    /// <summary>A folder, FIFO, device or socket, or a link to one: never opened for reading.</summary>
    NotRegular,
    /// <summary>More bytes than the caller's limit.</summary>
    TooLarge,
    /// <summary>The system refused to open or read it (permissions, an I/O error).</summary>
    Unreadable,
    /// <summary>Read, but not text or JSON of the expected kind (bad UTF-8, a lone surrogate, bad syntax, too deep).</summary>
    Malformed,
}

/// <summary>
/// The one guarded path for everything the game reads from outside: settings, configuration, remote answers, input
/// scripts, and any later file of the player's. Whatever the content, a read ends in an <see cref="InputStatus"/> and a
/// one-line reason (<c>problem</c>, without the file's name, ready for "&lt;name&gt; &lt;problem&gt;"); it never throws
/// for what is in the file, and never blocks on what is behind the name.
/// <list type="bullet">
/// <item>Only regular files are read. On Linux and macOS the file is opened without blocking and its kind checked on
/// the open descriptor, so a FIFO, a device, a socket or a link to one is refused without waiting on it and cannot be
/// swapped in between a check and the open.</item>
/// <item>Reads are bounded by the bytes actually read (never by a reported length): at most the limit plus one byte
/// is taken, so a link to an endless device or a file that grows while read cannot fill memory.</item>
/// <item>Text is strict UTF-8 (a leading byte-order mark is dropped); a byte sequence that is not UTF-8 is named by its
/// offset. <see cref="DecodeText"/> also refuses control characters other than tab, line feed and carriage return.</item>
/// <item>JSON is parsed with a depth limit, and every string and property name is decoded once, so a document this
/// returns holds no lone surrogate and no invalid text that would throw later when a value is read.</item>
/// </list>
/// Callers decide what a failure means (defaults, a file set aside, exit with a message) and say it in one line.
/// </summary>
public static class InputFile
{
    /// <summary>
    /// Reads the whole of the regular file at <paramref name="path"/> if it holds at most <paramref name="maxBytes"/>.
    /// </summary>
    public static InputStatus ReadBytes(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        if (string.IsNullOrEmpty(path)) { problem = "has no name"; return InputStatus.Missing; }
        if (maxBytes < 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        try
        {
            return PosixFiles.available ? ReadPosix(path, maxBytes, out bytes, out problem) : ReadManaged(path, maxBytes, out bytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot be read ({e.Message})";
            return InputStatus.Unreadable;
        }
    }

    private static InputStatus ReadPosix(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        int fd = PosixFiles.OpenRead(path, out int errno);
        if (fd < 0)
        {
            const int ENOENT = 2, ENOTDIR = 20, ENXIO = 6;
            if (errno is ENOENT or ENOTDIR) { problem = "does not exist"; return InputStatus.Missing; }
            if (errno == ENXIO) { problem = "is not a regular file (a socket or a device)"; return InputStatus.NotRegular; }
            problem = $"cannot be opened ({PosixFiles.Describe(errno)})";
            return InputStatus.Unreadable;
        }
        try
        {
            var kind = PosixFiles.KindOf(fd);
            if (kind is not (PosixFiles.Kind.Regular or PosixFiles.Kind.Unknown))
            {
                problem = NotRegular(kind);
                return InputStatus.NotRegular;
            }
            var buffer = new Bounded(maxBytes);
            while (!buffer.full)
            {
                int n = PosixFiles.Read(fd, buffer.Free(), out errno);
                if (n < 0)
                {
                    problem = $"cannot be read ({PosixFiles.Describe(errno)})";
                    return InputStatus.Unreadable;
                }
                if (n == 0) break;
                buffer.Took(n);
            }
            return buffer.Finish(out bytes, out problem);
        }
        finally { PosixFiles.Close(fd); }
    }

    private static InputStatus ReadManaged(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        if (Directory.Exists(path)) { problem = "is a folder, not a file"; return InputStatus.NotRegular; }
        if (!File.Exists(path)) { problem = "does not exist"; return InputStatus.Missing; }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        if (!fs.CanSeek) { problem = "is not a regular file"; return InputStatus.NotRegular; }
        var buffer = new Bounded(maxBytes);
        while (!buffer.full)
        {
            int n = fs.Read(buffer.Free());
            if (n == 0) break;
            buffer.Took(n);
        }
        return buffer.Finish(out bytes, out problem);
    }

    private static string NotRegular(PosixFiles.Kind kind) => kind switch
    {
        PosixFiles.Kind.Directory => "is a folder, not a file",
        PosixFiles.Kind.Fifo => "is not a regular file (a FIFO)",
        PosixFiles.Kind.CharDevice or PosixFiles.Kind.BlockDevice => "is not a regular file (a device)",
        PosixFiles.Kind.Socket => "is not a regular file (a socket)",
        _ => "is not a regular file",
    };

    /// <summary>A buffer that grows as bytes come, up to the limit plus one byte (which tells "too large").</summary>
    private struct Bounded(int maxBytes)
    {
        private byte[] _data = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
        private int _length;

        public readonly bool full => _length > maxBytes;

        public Span<byte> Free()
        {
            if (_length == _data.Length)
                Array.Resize(ref _data, (int)Math.Min((long)maxBytes + 1, _data.Length * 2L));
            return _data.AsSpan(_length);
        }

        public void Took(int n) => _length += n;

        public readonly InputStatus Finish(out byte[] bytes, out string problem)
        {
            problem = "";
            if (full)
            {
                bytes = Array.Empty<byte>();
                problem = $"is larger than {Size(maxBytes)}";
                return InputStatus.TooLarge;
            }
            bytes = _length == _data.Length ? _data : _data.AsSpan(0, _length).ToArray();
            return InputStatus.Ok;
        }
    }

    /// <summary>A byte count as people read it: "64 KB", "1 MB", "300 bytes".</summary>
    public static string Size(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KB"
        : $"{bytes} bytes";

    // ---------------------------------------------------------------- text

    /// <summary>
    /// Strict UTF-8 to a string, a leading byte-order mark dropped. With <paramref name="allowControl"/> false, a control
    /// character other than tab, line feed and carriage return (NUL, escape, ...) is refused with its line number.
    /// </summary>
    public static InputStatus DecodeText(ReadOnlySpan<byte> utf8, bool allowControl, out string text, out string problem)
    {
        text = "";
        if (!CheckUtf8(ref utf8, out problem)) return InputStatus.Malformed;
        text = Encoding.UTF8.GetString(utf8);
        if (!allowControl)
        {
            int line = 1;
            foreach (char c in text)
            {
                if (c == '\n') line++;
                else if (IsControl(c) && c is not ('\t' or '\r'))
                {
                    text = "";
                    problem = $"holds the control character U+{(int)c:X4} on line {line}";
                    return InputStatus.Malformed;
                }
            }
        }
        return InputStatus.Ok;
    }

    /// <summary>Reads a text file: <see cref="ReadBytes"/>, then <see cref="DecodeText"/>.</summary>
    public static InputStatus ReadText(string path, int maxBytes, bool allowControl, out string text, out string problem)
    {
        text = "";
        var status = ReadBytes(path, maxBytes, out byte[] bytes, out problem);
        return status == InputStatus.Ok ? DecodeText(bytes, allowControl, out text, out problem) : status;
    }

    /// <summary>Whether <paramref name="c"/> is a C0 or C1 control character or DEL.</summary>
    public static bool IsControl(char c) => c < 0x20 || (c >= 0x7F && c < 0xA0);

    private static bool CheckUtf8(ref ReadOnlySpan<byte> utf8, out string problem)
    {
        problem = "";
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (Utf8.IsValid(utf8)) return true;
        // Find where: decode in pieces until the converter stops at the bad sequence.
        Span<char> scratch = stackalloc char[512];
        int offset = 0;
        var rest = utf8;
        while (rest.Length > 0)
        {
            var status = Utf8.ToUtf16(rest, scratch, out int read, out _, replaceInvalidSequences: false, isFinalBlock: true);
            offset += read;
            rest = rest[read..];
            if (status != System.Buffers.OperationStatus.DestinationTooSmall) break;
        }
        problem = $"is not UTF-8 text (a bad byte sequence at byte {offset})";
        return false;
    }

    // ---------------------------------------------------------------- JSON

    /// <summary>
    /// Parses JSON from outside: strict UTF-8, at most <paramref name="maxDepth"/> levels of nesting, comments skipped
    /// only when <paramref name="allowComments"/>, and every string and name checked to decode. On
    /// <see cref="InputStatus.Ok"/> the caller owns (and disposes) <paramref name="document"/>.
    /// </summary>
    public static InputStatus ParseJson(ReadOnlySpan<byte> utf8, int maxDepth, bool allowComments, out JsonDocument? document, out string problem)
    {
        document = null;
        if (!CheckUtf8(ref utf8, out problem)) return InputStatus.Malformed;
        var options = new JsonReaderOptions
        {
            MaxDepth = maxDepth,
            CommentHandling = allowComments ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
        };
        // One pass decodes every string and name (a lone surrogate escape is caught here, not when a value is read).
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            if (utf8.IsEmpty) { problem = "is empty"; return InputStatus.Malformed; }
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName) _ = reader.GetString();
            }
            var second = new Utf8JsonReader(utf8, options);
            document = JsonDocument.ParseValue(ref second);
            return InputStatus.Ok;
        }
        catch (JsonException e)
        {
            problem = $"is not valid JSON ({FirstSentence(e.Message)}, line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})";
        }
        catch (InvalidOperationException)
        {
            problem = $"holds a string that is not valid text (a lone surrogate or a bad escape near byte {reader.TokenStartIndex})";
        }
        document?.Dispose();
        document = null;
        return InputStatus.Malformed;
    }

    /// <summary>Reads and parses a JSON file: <see cref="ReadBytes"/>, then <see cref="ParseJson"/>.</summary>
    public static InputStatus ReadJson(string path, int maxBytes, int maxDepth, bool allowComments, out JsonDocument? document, out string problem)
    {
        document = null;
        var status = ReadBytes(path, maxBytes, out byte[] bytes, out problem);
        return status == InputStatus.Ok ? ParseJson(bytes, maxDepth, allowComments, out document, out problem) : status;
    }

    // The reader's messages carry a path and positions after the first sentence; the first sentence says what is wrong.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        string s = cut > 0 ? message[..cut] : message.TrimEnd('.');
        return Core.LogText.Escape(s, 160);
    }
}
