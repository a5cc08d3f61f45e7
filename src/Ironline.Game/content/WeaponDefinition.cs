using System.Numerics;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Platform;

namespace Ironline.Game.Content;

/// <summary>
/// One of the player's weapons, numbered by its place in the weapon table (the numbering of the weapon keys, the upgrade
/// levels and the saved loadout): the name the armoury shows, its model, what it is in a fight, and the armoury's
/// power and speed bars by upgrade level.
/// </summary>
/// <param name="Label">The name the armoury shows.</param>
/// <param name="Kind">The kit kind the turret fires.</param>
/// <param name="TurretType">The fire effect's turret type (1: the laser's marker).</param>
/// <param name="Damage">Damage per projectile (beams and lightning deal 1 a hit check whatever this is).</param>
/// <param name="TrackingSpeed">How fast the turret turns toward its target, degrees a second.</param>
/// <param name="Reach">How far its shots fly (the kind's range) and the muzzle's watch ray looks for what is in its line
/// of fire, metres; a range in its tuning shortens the shots alone.</param>
/// <param name="Tuning">What the weapon changes on the kind's profile, after its reach.</param>
/// <param name="Power">The armoury's power bar (out of 30) at upgrade levels 0 to 3.</param>
/// <param name="Speed">The armoury's speed bar (out of 30) at upgrade levels 0 to 3.</param>
/// <param name="Accent">The colour of its swatch on the armoury's weapon button.</param>
/// <param name="DemoKinds">The kit kinds the kit demo shows on this weapon's model.</param>
public sealed record WeaponDefinition(string Label, WeaponModel Model, WeaponKind Kind, int TurretType, float Damage, float TrackingSpeed,
    float Reach, GunTuning Tuning, IReadOnlyList<float> Power, IReadOnlyList<float> Speed, Color Accent,
    IReadOnlyList<WeaponKind> DemoKinds);

/// <summary>A weapon model: its root's name, its meshes (built once, when first needed), the barrel's pivot on the head and
/// how far along the barrel the muzzle is, in model metres.</summary>
public sealed record WeaponModel(string Name, Lazy<WeaponMeshes> Meshes, Vector3 Pivot, float MuzzleZ);

/// <summary>The meshes of a weapon model; the glows are drawn with the scene's glow material and turn with their part.</summary>
public sealed record WeaponMeshes(Mesh Pedestal, Mesh Head, Mesh Barrel, Mesh? HeadGlow = null, Mesh? BarrelGlow = null);
