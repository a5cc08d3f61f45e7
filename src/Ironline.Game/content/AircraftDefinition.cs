using Ironline.Game.Platform;

namespace Ironline.Game.Content;

/// <summary>The three flyer silhouettes.</summary>
public enum AircraftShape
{
    /// <summary>A dart with swept wings, one engine and two rapid-fire guns.</summary>
    Fighter,
    /// <summary>Broad straight wings, four engines, two plasma guns.</summary>
    Bomber,
    /// <summary>Four rotors round a hub with a glowing eye, one seeker gun.</summary>
    Drone,
}

/// <summary>How the wave manager sends a flyer of the kind at the train (the flyer's enemy type).</summary>
public enum FlightPattern
{
    /// <summary>The straight sweep only: it stays until a blast takes it.</summary>
    Straight,
    /// <summary>The attack run or the approach out of a portal.</summary>
    ToTrain,
    /// <summary>Any of the three, the approach without a portal.</summary>
    StraightToTrain,
}

/// <summary>A flyer's frame: its silhouette, how much larger than built it is shown, and its guns.</summary>
/// <param name="Scale">Flyers are built in metres and shown this much larger, so they read at their distances.</param>
/// <param name="Gun">The kit kind of each of its guns.</param>
/// <param name="Damage">Damage of one round or bolt of a gun (beams deal 1 a hit check).</param>
/// <param name="GunTuning">What its guns change on the kind's profile, after the enemies' 700 m reach.</param>
public sealed record AircraftFrame(AircraftShape Shape, float Scale, WeaponKind Gun, float Damage, GunTuning GunTuning);

/// <summary>One kind of flyer: its template's name, its frame, its colours and how it is sent at the train.</summary>
public sealed record AircraftDefinition(string Name, AircraftFrame Frame, Livery Livery, FlightPattern Pattern);
