using System.Globalization;
using Ironline.Engine.Hosting;

namespace Ironline.Game.Records;

/// <summary>
/// The daily run: every player's run of a UTC day starts from the same seed, taken from the date alone. The first
/// daily run started on a day counts for the daily table; the others that day are practice. The main menu's Daily
/// button asks for one (<see cref="Request"/>) before it loads the run; the recorder takes the request when the run's
/// scene comes in and seeds the random source with the day's seed.
/// </summary>
public sealed class DailyRun
{
    /// <summary>The day a daily run was asked for, until the run's scene takes it.</summary>
    public DateOnly? pending { get; private set; }

    private static DailyRun Of(EngineHost host) => host.Services.GetOrAdd<DailyRun>();

    /// <summary>The seed of <paramref name="day"/>'s run: the same for every player and every copy of the game.</summary>
    public static int SeedFor(DateOnly day)
    {
        uint h = 2166136261u;
        foreach (char c in "ironline-daily-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
        {
            h ^= c;
            h *= 16777619u;
        }
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>Asks for <paramref name="day"/>'s run: the next gameplay scene to come in plays it.</summary>
    public static void Request(EngineHost host, DateOnly day) => Of(host).pending = day;

    /// <summary>The day asked for, if any, taken (so only the next run plays it).</summary>
    public static DateOnly? Take(EngineHost host)
    {
        if (!host.Services.TryGet<DailyRun>(out var d) || d!.pending is null) return null;
        var day = d.pending;
        d.pending = null;
        return day;
    }
}
