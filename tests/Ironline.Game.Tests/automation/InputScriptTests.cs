/*
 * Pins down the text form of input scripts: a time, an action and its arguments on a line. One
 * test compares the events of a whole script, one checks the line number and reason given for
 * faulty lines, and one looks key names up directly through TryKey. None of them needs a game
 * host, as the parser takes plain text.
 */
using Ironline.Engine.Input;
using Ironline.Game.Automation;

namespace Ironline.Game.Tests.Automation;

public class InputScriptTests
{
    [Fact]
    public void Every_action_reads_with_comments_blank_lines_and_key_aliases()
    {
        var script = InputScript.Parse("""
            # a short run

            0 click 640 360      # play
            0.5 down 10 20
            0.75 move 30.5 40
            1 up
            1 up 5 6
            2 key Enter
            2 keydown esc
            2.5 KEYUP p
            3 key 1
            3 scroll -2
            4 screenshot /tmp/shots/a run.png
            5 quit
            """);
        // An up without a point leaves hasPoint false, which tells it apart from an up at 0,0. The
        // screenshot name runs to the end of its line, so the space in it survives.
        Assert.Equal(new ScriptEvent[]
        {
            new(0, ScriptAction.Click, 3, 640, 360, hasPoint: true),
            new(0.5, ScriptAction.Down, 4, 10, 20, hasPoint: true),
            new(0.75, ScriptAction.Move, 5, 30.5f, 40, hasPoint: true),
            new(1, ScriptAction.Up, 6),
            new(1, ScriptAction.Up, 7, 5, 6, hasPoint: true),
            new(2, ScriptAction.Key, 8, key: KeyCode.Return),
            new(2, ScriptAction.KeyDown, 9, key: KeyCode.Escape),
            new(2.5, ScriptAction.KeyUp, 10, key: KeyCode.P),
            new(3, ScriptAction.Key, 11, key: KeyCode.Alpha1),
            new(3, ScriptAction.Scroll, 12, amount: -2),
            new(4, ScriptAction.Screenshot, 13, file: "/tmp/shots/a run.png"),
            new(5, ScriptAction.Quit, 14),
        }, script.events);
    }

    /// <summary>
    /// Enum.TryParse on its own would take "12", "+13", "-1" and "A,B" as values; here they must be
    /// refused as key names. NaN is likewise a parsable float but no coordinate.
    /// </summary>
    [Theory]
    [InlineData("1 clik 1 2", 1, "unknown action 'clik'")]
    [InlineData("# first\n\n1 click 1", 3, "'click' needs X and Y")]
    [InlineData("1 click 1 NaN", 1, "'click' needs X and Y")]
    [InlineData("1 move", 1, "'move' needs X and Y")]
    [InlineData("-1 quit", 1, "'-1' is not a time")]
    [InlineData("soon quit", 1, "'soon' is not a time")]
    [InlineData("2 quit\n1 quit", 2, "time 1 is earlier than the line before (2 s)")]
    [InlineData("1 key Retrun", 1, "unknown key 'Retrun'")]
    [InlineData("1 key 12", 1, "unknown key '12'")]
    [InlineData("1 key +13", 1, "unknown key '+13'")]
    [InlineData("1 key +2", 1, "unknown key '+2'")]
    [InlineData("1 key A,B", 1, "unknown key 'A,B'")]
    [InlineData("1 key Return,Escape", 1, "unknown key 'Return,Escape'")]
    [InlineData("1 keydown -1", 1, "unknown key '-1'")]
    [InlineData("1 key", 1, "'key' needs one key name")]
    [InlineData("1", 1, "no action after the time")]
    [InlineData("1 quit now", 1, "'quit' takes nothing after it")]
    [InlineData("1 screenshot   ", 1, "'screenshot' needs a file name")]
    [InlineData("1 scroll up", 1, "'up' is not a number of notches")]
    public void A_bad_line_is_named_by_its_number_with_what_is_wrong(string text, int line, string reason)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.line);
        // A reason may go on after the expected text: an unknown action is followed by the list of
        // known ones.
        Assert.Contains(reason, e.reason);
        Assert.StartsWith($"line {line}: ", e.Message);
    }

    [Theory]
    [InlineData("Return", KeyCode.Return)]
    [InlineData("enter", KeyCode.Return)]
    [InlineData("ESC", KeyCode.Escape)]
    [InlineData("Space", KeyCode.Space)]
    [InlineData("tab", KeyCode.Tab)]
    [InlineData("q", KeyCode.Q)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("Alpha0", KeyCode.Alpha0)]
    [InlineData("f12", KeyCode.F12)]
    [InlineData("LeftArrow", KeyCode.LeftArrow)]
    [InlineData("KeypadEnter", KeyCode.KeypadEnter)]
    public void The_key_names_of_the_readme_are_read(string name, KeyCode key)
    {
        Assert.True(InputScript.TryKey(name, out var k));
        Assert.Equal(key, k);
    }
}
