using System.Globalization;

namespace Ironline.Game.Rail;

/// <summary>A car clone's name read back: its rail, start offset and copy index.</summary>
/// <param name="offset">The start offset, or 0 when that part is not a number.</param>
/// <param name="copy">The copy index, or −1 when the name has no readable fourth part.</param>
public readonly record struct CarCloneName(string template, string rail, float offset, int copy);

/// <summary>An item clone's name read back (rail decor or background item): its spline and place in the row.</summary>
/// <param name="count">How many items of its kind the row holds (never 0).</param>
/// <param name="number">Its number in the row, 1 … count.</param>
public readonly record struct ItemCloneName(string template, string spline, int count, int number)
{
    /// <summary>Where the item starts along its spline: number / count.</summary>
    public float offset => (float)number / count;
}

/// <summary>
/// The names the rail manager and the background manager give their clones, written and read in one place. Parts
/// are joined by "-": a car is "template-rail-offset-copy", its health bar "HealthBar-rail-copy", a rail decor or
/// background item "template-spline-count-number". Readers split at every "-" and ignore parts beyond the ones they
/// need, so template and spline names must not contain "-"; offsets are non-negative and written without one.
/// </summary>
/// <remarks>Names are written and read when clones are laid out and start, never in ticks.</remarks>
public static class CloneNames
{
    public const char Separator = '-';
    /// <summary>Part 0 of every car health bar's name.</summary>
    public const string HealthBarPart = "HealthBar";

    public static string Car(string template, string rail, float offset, int copy) =>
        template + Separator + rail + Separator + FormatOffset(offset) + Separator + copy.ToString(CultureInfo.InvariantCulture);

    public static string HealthBar(string rail, int copy) =>
        HealthBarPart + Separator + rail + Separator + copy.ToString(CultureInfo.InvariantCulture);

    public static string Item(string template, string spline, int count, int number) =>
        template + Separator + spline + Separator + count.ToString(CultureInfo.InvariantCulture) + Separator +
        number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a car's name. False when it has fewer than three parts; an offset that is not a number reads 0 and a
    /// missing or unreadable copy index −1, so a car can still find its rail.
    /// </summary>
    public static bool TryReadCar(string name, out CarCloneName car)
    {
        string[] parts = name.Split(Separator);
        if (parts.Length < 3)
        {
            car = default;
            return false;
        }
        float offset = TryParseOffset(parts[2], out float o) ? o : 0f;
        int copy = parts.Length >= 4 && TryParseIndex(parts[3], out int c) ? c : -1;
        car = new CarCloneName(parts[0], parts[1], offset, copy);
        return true;
    }

    /// <summary>Reads an item's name; false unless it has four parts or more with whole numbers and a count other than 0.</summary>
    public static bool TryReadItem(string name, out ItemCloneName item)
    {
        string[] parts = name.Split(Separator);
        if (parts.Length < 4 || !TryParseIndex(parts[2], out int count) || !TryParseIndex(parts[3], out int number) || count == 0)
        {
            item = default;
            return false;
        }
        item = new ItemCloneName(parts[0], parts[1], count, number);
        return true;
    }

    /// <summary>Reads a car health bar's name: part 0 "HealthBar", then the rail and the copy index.</summary>
    public static bool TryReadHealthBar(string name, out string rail, out int copy)
    {
        string[] parts = name.Split(Separator);
        if (parts.Length >= 3 && parts[0] == HealthBarPart && TryParseIndex(parts[2], out copy))
        {
            rail = parts[1];
            return true;
        }
        rail = "";
        copy = -1;
        return false;
    }

    /// <summary>Whether part 0 of the name is "HealthBar" (a name without "-" is all part 0).</summary>
    public static bool IsHealthBar(string name)
    {
        int dash = name.IndexOf(Separator);
        return name.AsSpan(0, dash < 0 ? name.Length : dash).SequenceEqual(HealthBarPart);
    }

    /// <summary>
    /// Decimal text of a clone's start offset that parses back to the same float and never contains "-" for a
    /// non-negative value (exponent notation would, for tiny values).
    /// </summary>
    public static string FormatOffset(float value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOf('E') < 0) return text;
        return ((double)value).ToString("0.##################################################", CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a name part as a float the way <see cref="FormatOffset"/> wrote it.</summary>
    public static bool TryParseOffset(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static bool TryParseIndex(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
