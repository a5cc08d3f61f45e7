using System.Globalization;
using System.Text.Json;

namespace Ironline.Game.Records;

/// <summary>
/// What the records file and a replay's header share: their dates as text, and reading a property of a given kind.
/// Each reader is false when the property is missing, of another kind or out of its range (the value is then 0, false or
/// empty; an array's is null or partly read).
/// </summary>
internal static class RecordJson
{
    private const string DateFormat = "yyyy-MM-ddTHH:mm:ssZ", DayFormat = "yyyy-MM-dd";

    /// <summary>A UTC time to the second, as the files keep it.</summary>
    public static string DateText(DateTime date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>A day, as the files keep it.</summary>
    public static string DayText(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    public static bool TryDate(string? s, out DateTime date) =>
        DateTime.TryParseExact(s, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal,
            out date);

    public static bool TryDay(string? s, out DateOnly day) =>
        DateOnly.TryParseExact(s, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    public static bool Int(JsonElement e, string name, out int v)
    {
        v = 0;
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out v);
    }

    /// <summary>A whole number of at least 0.</summary>
    public static bool Long(JsonElement e, string name, out long v)
    {
        if (e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out v) && v >= 0) return true;
        v = 0;
        return false;
    }

    /// <summary>A finite number.</summary>
    public static bool Double(JsonElement e, string name, out double v)
    {
        if (e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out v) && double.IsFinite(v)) return true;
        v = 0;
        return false;
    }

    public static bool Bool(JsonElement e, string name, out bool v)
    {
        v = false;
        if (!e.TryGetProperty(name, out var p) || p.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        v = p.GetBoolean();
        return true;
    }

    /// <summary>A string of at most <paramref name="max"/> characters.</summary>
    public static bool Text(JsonElement e, string name, int max, out string v)
    {
        v = "";
        if (!e.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.String) return false;
        v = p.GetString() ?? "";
        if (v.Length <= max) return true;
        v = "";
        return false;
    }

    /// <summary>An array of exactly <paramref name="count"/> whole numbers.</summary>
    public static bool Ints(JsonElement e, string name, int count, out int[]? v)
    {
        v = null;
        if (!e.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != count) return false;
        v = new int[count];
        int i = 0;
        foreach (var x in p.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out v[i])) return false;
            i++;
        }
        return true;
    }

    /// <summary>An array of exactly <paramref name="count"/> whole numbers, 64-bit.</summary>
    public static bool Longs(JsonElement e, string name, int count, out long[]? v)
    {
        v = null;
        if (!e.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != count) return false;
        v = new long[count];
        int i = 0;
        foreach (var x in p.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt64(out v[i])) return false;
            i++;
        }
        return true;
    }
}
