using System.Text;
using Ironline.Engine.Input;

namespace Ironline.Game.Model;

/// <summary>
/// Puts the keys the player has bound into words shown on screen: in a text, "{name}" stands for the key of the action
/// of that name (its gamepad button when it has no key; "—" when it has neither, or no such action), "{pad:name}" for
/// its gamepad button, and "{powerUps}" for the four power-up keys: "1 to 4" when they are four keys in a row, as by
/// default, "1, 2, 3 or 4" otherwise ("{pad:powerUps}": "D-PAD" when all four are on the pad's cross, as by default,
/// or their buttons). Anything else is left as it is. Builds a new string: call it when a text is shown, not every
/// frame.
/// </summary>
public static class KeyWords
{
    public const string PowerUps = "powerUps";
    /// <summary>Before an action's name: its gamepad button.</summary>
    public const string Pad = "pad:";

    public static string Fill(InputActions actions, string template)
    {
        if (template.IndexOf('{') < 0) return template;
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i);
            string name = template.Substring(open + 1, close - open - 1);
            bool pad = name.StartsWith(Pad, StringComparison.Ordinal);
            if (pad) name = name[Pad.Length..];
            sb.Append(name == PowerUps ? (pad ? PowerUpButtons(actions) : PowerUpKeys(actions)) : pad ? PadOf(actions, name) : Of(actions, name));
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>The name of what the action of <paramref name="name"/> is bound to (see the class notes).</summary>
    public static string Of(InputActions actions, string name)
    {
        var a = actions.Get(name);
        if (a is null) return InputNames.Key(KeyCode.None);
        if (a.key != KeyCode.None) return InputNames.Key(a.key);
        return InputNames.Pad(a.pad);
    }

    /// <summary>The name of the gamepad button the action of <paramref name="name"/> is bound to.</summary>
    public static string PadOf(InputActions actions, string name) => InputNames.Pad(actions.Get(name)?.pad ?? PadButton.None);

    private static string PowerUpButtons(InputActions actions)
    {
        var names = new string[4];
        bool cross = true;
        for (int i = 0; i < names.Length; i++)
        {
            var pad = actions.Get(ActionNames.PowerUp((PowerUpKind)i))?.pad ?? PadButton.None;
            if (pad is not (PadButton.DPadUp or PadButton.DPadDown or PadButton.DPadLeft or PadButton.DPadRight)) cross = false;
            names[i] = InputNames.Pad(pad);
        }
        return cross ? "D-PAD" : names[0] + ", " + names[1] + ", " + names[2] + " or " + names[3];
    }

    private static string PowerUpKeys(InputActions actions)
    {
        var keys = new KeyCode[4];
        bool inRow = true;
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = actions.Get(ActionNames.PowerUp((PowerUpKind)i))?.key ?? KeyCode.None;
            if (keys[i] == KeyCode.None || (i > 0 && keys[i] != keys[i - 1] + 1)) inRow = false;
        }
        if (inRow && keys[0] is >= KeyCode.Alpha0 and <= KeyCode.Alpha9)
            return InputNames.Key(keys[0]) + " to " + InputNames.Key(keys[3]);
        var names = new string[keys.Length];
        for (int i = 0; i < keys.Length; i++) names[i] = Of(actions, ActionNames.PowerUp((PowerUpKind)i));
        return names[0] + ", " + names[1] + ", " + names[2] + " or " + names[3];
    }
}
