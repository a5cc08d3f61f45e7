using Ironline.Game.Platform;

namespace Ironline.Game.Content;

/// <summary>A tank's gun: the kit kind, its barrels and turret, the damage of one round and its tuning.</summary>
/// <param name="Barrels">One barrel, or two side by side.</param>
/// <param name="Damage">Damage of one round or bolt (beams deal 1 a hit check).</param>
/// <param name="Tuning">What the gun changes on the kind's profile.</param>
public sealed record TankGun(WeaponKind Kind, int Barrels, float BarrelLength, float TurretWidth, float Damage, GunTuning Tuning);

/// <summary>One kind of tank: its template's name, its paint, hull, armour, the points it pays, and its gun.</summary>
/// <param name="Heavy">The longer, heavier hull.</param>
/// <param name="Health">Hit points.</param>
/// <param name="Points">What shooting it down adds to the score.</param>
/// <param name="Gun">Its gun; none for the missile carrier, which carries a missile rack instead.</param>
public sealed record TankDefinition(string Name, Livery Livery, bool Heavy, float Health, int Points, TankGun? Gun);
