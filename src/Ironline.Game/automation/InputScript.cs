using System.Globalization;
using Ironline.Engine.Input;

namespace Ironline.Game.Automation;

/// <summary>What one line of an input script does.</summary>
public enum ScriptAction { Click, Down, Up, Move, Key, KeyDown, KeyUp, Scroll, Screenshot, Quit }

/// <summary>
/// One timed line of an input script. <see cref="x"/>, <see cref="y"/> are window pixels from the top-left corner (as
/// in a screenshot), <see cref="hasPoint"/> says whether the line gave them; <see cref="amount"/> is a scroll's
/// notches; <see cref="file"/> a screenshot's path.
/// </summary>
public readonly record struct ScriptEvent(double time, ScriptAction action, int line, float x = 0f, float y = 0f,
    bool hasPoint = false, KeyCode key = KeyCode.None, float amount = 0f, string? file = null);

/// <summary>A line of an input script that could not be read: its number (from 1) and what is wrong with it.</summary>
public sealed class InputScriptException(int line, string reason) : FormatException($"line {line}: {reason}")
{
    public int line { get; } = line;
    public string reason { get; } = reason;
}

/// <summary>
/// A script of timed pointer and key events, one a line: <c>TIME ACTION [ARGUMENTS]</c>, TIME in seconds of unscaled
/// game time since start (times may repeat but never go back). Everything after <c>#</c> is a comment; blank lines are
/// skipped. Actions:
/// <list type="bullet">
/// <item><c>click X Y</c>: press and release the left button at X, Y within one frame (a tap);</item>
/// <item><c>down X Y</c>, <c>up [X Y]</c>, <c>move X Y</c>: press, release, move the pointer (drags);</item>
/// <item><c>key NAME</c>: press and release a key within one frame; <c>keydown NAME</c>, <c>keyup NAME</c>: hold, let go;</item>
/// <item><c>scroll N</c>: turn the wheel N notches (positive away from the player);</item>
/// <item><c>screenshot FILE</c>: write the frame to a PNG (windowed runs only);</item>
/// <item><c>quit</c>: end the run after that frame.</item>
/// </list>
/// X and Y are window pixels from the top-left corner, as in a screenshot. Key names are those of <see cref="KeyCode"/>
/// in any case (<c>Return</c>, <c>Escape</c>, <c>Space</c>, <c>P</c>, <c>F12</c>, <c>Alpha1</c>), plus <c>Enter</c>,
/// <c>Esc</c> and the digits <c>0</c>–<c>9</c>.
/// </summary>
public sealed class InputScript
{
    public const string Actions = "click, down, up, move, key, keydown, keyup, scroll, screenshot or quit";

    public IReadOnlyList<ScriptEvent> events { get; }

    private InputScript(List<ScriptEvent> list) { events = list; }

    /// <summary>The largest script file read.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Reads a script file through the guarded reader; false with one line naming the file (and the line) when it
    /// cannot be read (missing, a folder or other non-regular file, too large, not UTF-8, control characters) or a
    /// line is bad: "script 'run.txt' is a folder, not a file", "script 'run.txt' line 3: unknown action 'clik' ...".
    /// </summary>
    public static bool TryLoad(string path, out InputScript? script, out string error)
    {
        script = null;
        error = "";
        string shown = Engine.Core.LogText.Escape(path);
        var status = Engine.Storage.InputFile.ReadText(path, MaxFileBytes, allowControl: false, out string text, out string problem);
        if (status != Engine.Storage.InputStatus.Ok)
        {
            error = $"script '{shown}' {problem}";
            return false;
        }
        try
        {
            script = Parse(text);
            return true;
        }
        catch (InputScriptException e)
        {
            error = $"script '{shown}' {Engine.Core.LogText.Escape(e.Message, 400)}";
            return false;
        }
    }

    /// <summary>Reads a script's text; the first bad line throws <see cref="InputScriptException"/>.</summary>
    public static InputScript Parse(string text)
    {
        var list = new List<ScriptEvent>();
        string[] lines = text.Split('\n');
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            int hash = raw.IndexOf('#');
            if (hash >= 0) raw = raw[..hash];
            string[] words = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            int number = i + 1;
            if (!TryTime(words[0], out double time))
                throw new InputScriptException(number,
                    $"'{words[0]}' is not a time in seconds (a number of at least 0); a line is TIME ACTION [ARGUMENTS], e.g. '2.5 click 640 360'");
            if (time < last)
                throw new InputScriptException(number, $"time {words[0]} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)} s)");
            last = time;
            if (words.Length < 2) throw new InputScriptException(number, $"no action after the time (expected {Actions})");
            list.Add(Line(number, time, words, raw));
        }
        return new InputScript(list);
    }

    private static ScriptEvent Line(int number, double time, string[] w, string raw)
    {
        string action = w[1].ToLowerInvariant();
        switch (action)
        {
            case "click": return Pointer(ScriptAction.Click, required: true);
            case "down": return Pointer(ScriptAction.Down, required: true);
            case "move": return Pointer(ScriptAction.Move, required: true);
            case "up": return Pointer(ScriptAction.Up, required: false);
            case "key": return Key(ScriptAction.Key);
            case "keydown": return Key(ScriptAction.KeyDown);
            case "keyup": return Key(ScriptAction.KeyUp);
            case "scroll":
                Count(1, "'scroll' needs one number of notches, e.g. '1.0 scroll -2'");
                if (!TryNumber(w[2], out float notches)) throw Bad($"'{w[2]}' is not a number of notches");
                return new ScriptEvent(time, ScriptAction.Scroll, number, amount: notches);
            case "screenshot":
            {
                // The rest of the line is the file name, spaces included.
                int at = raw.IndexOf(w[1], StringComparison.Ordinal) + w[1].Length;
                string file = raw[at..].Trim();
                if (file.Length == 0) throw Bad("'screenshot' needs a file name");
                return new ScriptEvent(time, ScriptAction.Screenshot, number, file: file);
            }
            case "quit":
                Count(0, "'quit' takes nothing after it");
                return new ScriptEvent(time, ScriptAction.Quit, number);
            default:
                throw Bad($"unknown action '{w[1]}' (expected {Actions})");
        }

        ScriptEvent Pointer(ScriptAction a, bool required)
        {
            string usage = $"'{action}' needs X and Y in window pixels from the top-left, e.g. '{time.ToString(CultureInfo.InvariantCulture)} {action} 640 360'";
            if (!required && w.Length == 2) return new ScriptEvent(time, a, number);
            Count(2, usage);
            if (!TryNumber(w[2], out float x) || !TryNumber(w[3], out float y)) throw Bad(usage);
            return new ScriptEvent(time, a, number, x, y, hasPoint: true);
        }

        ScriptEvent Key(ScriptAction a)
        {
            Count(1, $"'{action}' needs one key name, e.g. '{time.ToString(CultureInfo.InvariantCulture)} {action} Return'");
            if (!TryKey(w[2], out var key)) throw Bad($"unknown key '{w[2]}' (key names as Return, Escape, Space, P, F12, Alpha1, LeftArrow)");
            return new ScriptEvent(time, a, number, key: key);
        }

        void Count(int arguments, string usage)
        {
            if (w.Length - 2 != arguments) throw Bad(usage);
        }

        InputScriptException Bad(string reason) => new(number, reason);
    }

    private static bool TryTime(string s, out double t) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out t) && double.IsFinite(t) && t >= 0;

    private static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// A key by its <see cref="KeyCode"/> name in any case, or Enter, Esc, or a digit. A name is letters and digits
    /// starting with a letter: numbers ("13", "+13"), lists ("A,B") and anything else the enum parser would read as
    /// some other key are refused.
    /// </summary>
    public static bool TryKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return name.Length == 1 && TryDigit(name[0], out key);
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        switch (name.ToLowerInvariant())
        {
            case "enter": key = KeyCode.Return; return true;
            case "esc": key = KeyCode.Escape; return true;
        }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != KeyCode.None && Enum.IsDefined(key);
    }

    private static bool TryDigit(char c, out KeyCode key)
    {
        key = c is >= '0' and <= '9' ? KeyCode.Alpha0 + (c - '0') : KeyCode.None;
        return key != KeyCode.None;
    }
}
