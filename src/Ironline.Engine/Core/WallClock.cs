namespace Ironline.Engine.Core;

/// <summary>
/// The date and time of day outside the game, for what a game records about itself (the date a run was played) and
/// for choosing a day's seed. The simulation never reads it: it runs on the host's <see cref="Time"/>, and a run is
/// replayed from what was recorded, never from the clock. Tests give a host a clock of their own.
/// </summary>
public sealed class WallClock
{
    private readonly Func<DateTime>? _utcNow;

    /// <param name="utcNow">The clock to read; null for the system's.</param>
    public WallClock(Func<DateTime>? utcNow = null) { _utcNow = utcNow; }

    /// <summary>Now, in UTC.</summary>
    public DateTime utcNow
    {
        get
        {
            if (_utcNow is not null) return DateTime.SpecifyKind(_utcNow(), DateTimeKind.Utc);
#pragma warning disable RS0030 // the one reader of the system's date for the game: run dates and the day's seed, never the simulation
            return DateTime.UtcNow;
#pragma warning restore RS0030
        }
    }

    /// <summary>Today's date in UTC.</summary>
    public DateOnly today => DateOnly.FromDateTime(utcNow);
}
