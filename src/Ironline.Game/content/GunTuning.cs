using Ironline.Game.Platform;

namespace Ironline.Game.Content;

/// <summary>
/// What a gun changes on its kit kind's default profile (<see cref="WeaponProfile.For"/>); every value left unset keeps
/// the default.
/// </summary>
public sealed record GunTuning
{
    /// <summary>No change.</summary>
    public static readonly GunTuning None = new();

    public float? Rate { get; init; }
    public float? Spread { get; init; }
    public float? Speed { get; init; }
    public float? Range { get; init; }
    public float? BeamPulse { get; init; }
    public float? HitInterval { get; init; }
    public float? TurnRate { get; init; }
    public float? Width { get; init; }

    /// <summary>Writes the set values onto <paramref name="profile"/>.</summary>
    public void ApplyTo(WeaponProfile profile)
    {
        if (Rate is { } rate) profile.rate = rate;
        if (Spread is { } spread) profile.spread = spread;
        if (Speed is { } speed) profile.speed = speed;
        if (Range is { } range) profile.range = range;
        if (BeamPulse is { } pulse) profile.beamPulse = pulse;
        if (HitInterval is { } interval) profile.hitInterval = interval;
        if (TurnRate is { } turn) profile.turnRate = turn;
        if (Width is { } width) profile.width = width;
    }
}
