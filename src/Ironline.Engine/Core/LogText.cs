using System.Globalization;
using System.Text;

namespace Ironline.Engine.Core;

/// <summary>
/// Makes text from outside (file contents, names from a server, command-line values, addresses) safe to put in a log
/// line: it stays on one line and cannot move the terminal's cursor, change its colours, reverse the reading order or
/// forge a line of its own. Use it on every piece of outside text a log line quotes.
/// </summary>
public static class LogText
{
    /// <summary>
    /// <paramref name="text"/> with control characters written as escapes (<c>\n</c>, <c>\r</c>, <c>\t</c>,
    /// <c>\x1B</c>, ...), bidirectional formatting characters and lone surrogates as <c>\u202E</c>-style escapes, and
    /// cut to <paramref name="maxLength"/> characters with an ellipsis. Null reads as an empty string.
    /// </summary>
    public static string Escape(string? text, int maxLength = 200)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!NeedsEscape(text) && text.Length <= maxLength) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 16);
        int i = 0;
        for (; i < text.Length && sb.Length < maxLength; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c == 0x7F) sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                    else if (IsUnsafe(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        // Whole characters and escapes only: the cut falls after the last one that began within the limit.
        return i < text.Length ? sb.Append('…').ToString() : sb.ToString();
    }

    /// <summary>
    /// An address for the log: without the user name and password of its authority part
    /// (<c>https://user:secret@host/</c> becomes <c>https://host/</c>), then escaped as <see cref="Escape"/> does.
    /// </summary>
    public static string Address(string? url, int maxLength = 200)
    {
        if (string.IsNullOrEmpty(url)) return "";
        string s = url;
        int scheme = s.IndexOf("://", StringComparison.Ordinal);
        int start = scheme >= 0 ? scheme + 3 : 0;
        int end = s.IndexOfAny(['/', '?', '#'], start);
        if (end < 0) end = s.Length;
        int at = s.LastIndexOf('@', end - 1, end - start);
        if (at >= start) s = s[..start] + s[(at + 1)..];
        return Escape(s, maxLength);
    }

    /// <summary>
    /// Why a file operation failed, for a log line: the exception's message escaped, except that a write past a
    /// file-size limit (which the runtime reports as a length "too large for the file system") says so plainly.
    /// </summary>
    public static string Reason(Exception e) =>
        e is ArgumentOutOfRangeException ? "the file would pass the system's file-size limit" : Escape(e.Message);

    /// <summary>Whether <paramref name="c"/> is a character a log line must not carry as it is.</summary>
    public static bool IsUnsafe(char c) =>
        c < 0x20 || (c >= 0x7F && c < 0xA0) ||          // C0 and C1 controls, DEL
        c is '\u061C' or '\u200E' or '\u200F' ||           // bidi marks
        (c >= '\u202A' && c <= '\u202E') ||                 // bidi embeddings and overrides
        (c >= '\u2066' && c <= '\u2069') ||                 // bidi isolates
        c is '\u2028' or '\u2029' ||                        // line and paragraph separators
        char.IsSurrogate(c);

    private static bool NeedsEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (IsUnsafe(c)) return true;
        }
        return false;
    }
}
