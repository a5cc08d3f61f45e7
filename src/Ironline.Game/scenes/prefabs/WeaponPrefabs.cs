using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Content;
using Ironline.Game.Model;
using static Ironline.Game.Scenes.Palette;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>
/// The weapon models of the weapon table's rows (<see cref="WeaponTable"/>: Bolt, Sniper, Lightning, Plasma Blast, Red
/// Eye), as the gameplay turret, the menu train's loadout and the weapon menu's preview all show them, and the meshes
/// of the game's five. Mesh only: each scene adds what its weapon does (aiming, firing, turning in a preview) on top.
/// </summary>
/// <remarks>
/// <para>Every builder returns the model's root, with this hierarchy (names are a contract, scenes find parts by them):</para>
/// <code>
/// &lt;root&gt;            the weapon; a fixed pedestal mesh on it
///   Head            yaws about its local Y; the housing mesh
///     Barrel        pitches about its local X (positive looks down); barrels along local +Z
///       Muzzle      empty point at the barrel's tip, +Z pointing out; shots start here
/// </code>
/// <para>Emitters that glow (coils, the plasma ring, the red eye) are extra mesh children named "Glow" under Head or
/// Barrel, drawn with the scene's glow material, so they turn with their part.</para>
/// <para>Models are built in model metres (the cars' built size: a pedestal about 2.2 m across, 1.4 m to the barrel
/// axis). Under a car they take the car's scale; standing in world space, scale the root by
/// <see cref="TrainPrefabs.Scale"/>. Meshes are built once and shared.</para>
/// </remarks>
internal static class WeaponPrefabs
{
    /// <summary>The model of <paramref name="weapon"/> under <paramref name="parent"/>, its root named after the model.</summary>
    public static GameObject Weapon(GameObject parent, WeaponDefinition weapon, Look look)
    {
        var model = weapon.Model;
        var parts = model.Meshes.Value;
        var root = Child(parent, model.Name);
        AddMesh(root, parts.Pedestal, look.model);
        var head = MeshChild(root, ObjectNames.Head, parts.Head, look.model);
        if (parts.HeadGlow is not null) MeshChild(head, "Glow", parts.HeadGlow, look.glow);
        var barrel = MeshChild(head, ObjectNames.Barrel, parts.Barrel, look.model, model.Pivot);
        if (parts.BarrelGlow is not null) MeshChild(barrel, "Glow", parts.BarrelGlow, look.glow);
        Child(barrel, ObjectNames.Muzzle, new Vector3(0, 0, model.MuzzleZ));
        return root;
    }

    private static readonly Quaternion AlongZ = Quat.Euler(90, 0, 0);

    // Each weapon's colour accent, so the five read apart at a glance as well as by shape.
    private static readonly Color BoltAccent = Color.Hex("#D9A21B"), SniperAccent = Color.Hex("#5E7FA3"),
        LightningAccent = Color.Hex("#3FA7C9"), PlasmaAccent = Color.Hex("#8A4FC2"), RedEyeAccent = Color.Hex("#A8322B");
    private static readonly Color CoilGlow = Color.Hex("#7FE8FF"), PlasmaGlow = Color.Hex("#D58BFF"),
        EyeGlow = Color.Hex("#FF2A1F"), LensGlow = Color.Hex("#9FE0FF");

    /// <summary>The turntable every head stands on: a low armoured ring with the weapon's accent band.</summary>
    private static Mesh Pedestal(string name, Color accent)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.2f, 0), new Vector3(2.2f, 0.4f, 2.2f), Quaternion.Identity, ArmourDark, 12);
        b.AddCylinder(new Vector3(0, 0.45f, 0), new Vector3(1.9f, 0.12f, 1.9f), Quaternion.Identity, accent, 12);
        return b.ToMesh(name + "Pedestal");
    }

    /// <summary>Twin rapid-fire barrels with cooling jackets on a compact square head.</summary>
    public static readonly Lazy<WeaponMeshes> BoltMeshes = new(() =>
    {
        var head = new MeshBuilder();
        head.AddBox(new Vector3(0, 1.0f, -0.1f), new Vector3(1.6f, 0.9f, 1.8f), Armour);
        head.AddBox(new Vector3(0, 1.0f, 0.85f), new Vector3(1.3f, 0.75f, 0.45f), Quat.Euler(-30, 0, 0), ArmourDark);
        head.AddBox(new Vector3(0.9f, 1.05f, -0.2f), new Vector3(0.3f, 0.6f, 1.1f), Steel);   // ammunition boxes
        head.AddBox(new Vector3(-0.9f, 1.05f, -0.2f), new Vector3(0.3f, 0.6f, 1.1f), Steel);
        head.AddBox(new Vector3(0, 1.5f, -0.4f), new Vector3(0.9f, 0.12f, 0.9f), BoltAccent);
        var barrel = new MeshBuilder();
        foreach (float x in new[] { -0.32f, 0.32f })
        {
            barrel.AddCylinder(new Vector3(x, 0, 1.5f), new Vector3(0.2f, 2.8f, 0.2f), AlongZ, SteelDark, 8);
            barrel.AddCylinder(new Vector3(x, 0, 0.9f), new Vector3(0.36f, 1.1f, 0.36f), AlongZ, Steel, 8);   // cooling jacket
            barrel.AddCylinder(new Vector3(x, 0, 2.8f), new Vector3(0.3f, 0.22f, 0.3f), AlongZ, Steel, 8);
        }
        barrel.AddBox(new Vector3(0, 0, 2.2f), new Vector3(0.9f, 0.14f, 0.18f), SteelDark);        // barrel clamp
        return new WeaponMeshes(Pedestal("Bolt", BoltAccent), head.ToMesh("BoltHead"), barrel.ToMesh("BoltBarrel"));
    });

    /// <summary>One very long barrel with a muzzle brake and a scope, on a narrow raked head.</summary>
    public static readonly Lazy<WeaponMeshes> SniperMeshes = new(() =>
    {
        var head = new MeshBuilder();
        head.AddBox(new Vector3(0, 1.0f, -0.3f), new Vector3(1.1f, 0.8f, 2.0f), Armour);
        head.AddBox(new Vector3(0, 1.0f, 0.75f), new Vector3(0.9f, 0.7f, 0.5f), Quat.Euler(-38, 0, 0), ArmourDark);
        head.AddBox(new Vector3(0, 0.9f, -1.45f), new Vector3(0.8f, 0.5f, 0.5f), SniperAccent);    // counterweight
        var barrel = new MeshBuilder();
        barrel.AddCylinder(new Vector3(0, 0, 2.4f), new Vector3(0.16f, 4.8f, 0.16f), AlongZ, SteelDark, 8);
        barrel.AddCylinder(new Vector3(0, 0, 0.5f), new Vector3(0.34f, 1.0f, 0.34f), AlongZ, Steel, 8);
        barrel.AddBox(new Vector3(0, 0, 4.85f), new Vector3(0.38f, 0.22f, 0.36f), Steel);         // muzzle brake
        barrel.AddCylinder(new Vector3(0, 0.42f, 0.3f), new Vector3(0.22f, 1.1f, 0.22f), AlongZ, SniperAccent, 8); // scope
        barrel.AddBox(new Vector3(0, 0.24f, 0.3f), new Vector3(0.08f, 0.2f, 0.3f), SteelDark);
        return new WeaponMeshes(Pedestal("Sniper", SniperAccent), head.ToMesh("SniperHead"), barrel.ToMesh("SniperBarrel"),
            BarrelGlow: SniperLens());
    });

    private static Mesh SniperLens()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.42f, 0.86f), new Vector3(0.16f, 0.03f, 0.16f), AlongZ, LensGlow, 8);
        return b.ToMesh("SniperLens");
    }

    /// <summary>A short prong between two stacks of glowing coil rings on a round head.</summary>
    public static readonly Lazy<WeaponMeshes> LightningMeshes = new(() =>
    {
        var head = new MeshBuilder();
        head.AddCylinder(new Vector3(0, 1.0f, 0), new Vector3(1.7f, 0.8f, 1.7f), Quaternion.Identity, Armour, 12);
        head.AddSphere(new Vector3(0, 1.4f, -0.2f), new Vector3(1.3f, 0.6f, 1.3f), ArmourDark, 10);
        head.AddBox(new Vector3(0, 1.1f, -0.9f), new Vector3(0.7f, 0.5f, 0.5f), LightningAccent); // capacitor bank
        var barrel = new MeshBuilder();
        barrel.AddCylinder(new Vector3(0, 0, 1.1f), new Vector3(0.22f, 2.2f, 0.22f), AlongZ, SteelDark, 8); // centre prong
        barrel.AddSphere(new Vector3(0, 0, 2.25f), new Vector3(0.3f, 0.3f, 0.3f), Steel, 8);
        foreach (float x in new[] { -0.45f, 0.45f })
        {
            barrel.AddCylinder(new Vector3(x, 0, 0.9f), new Vector3(0.14f, 1.8f, 0.14f), AlongZ, Steel, 6); // coil cores
            barrel.AddBox(new Vector3(x * 0.5f, 0, 0.2f), new Vector3(0.5f, 0.16f, 0.3f), SteelDark);
        }
        return new WeaponMeshes(Pedestal("Lightning", LightningAccent), head.ToMesh("LightningHead"), barrel.ToMesh("LightningBarrel"),
            BarrelGlow: LightningCoils());
    });

    private static Mesh LightningCoils()
    {
        var b = new MeshBuilder();
        foreach (float x in new[] { -0.45f, 0.45f })
            for (int i = 0; i < 4; i++)
                b.AddCylinder(new Vector3(x, 0, 0.35f + i * 0.42f), new Vector3(0.42f, 0.12f, 0.42f), AlongZ, CoilGlow, 10);
        return b.ToMesh("LightningCoils");
    }

    /// <summary>A wide, flared muzzle with a glowing ring on a broad, heavy head.</summary>
    public static readonly Lazy<WeaponMeshes> PlasmaBlastMeshes = new(() =>
    {
        var head = new MeshBuilder();
        head.AddBox(new Vector3(0, 1.0f, -0.2f), new Vector3(2.0f, 1.0f, 1.8f), Armour);
        head.AddBox(new Vector3(0, 1.55f, -0.3f), new Vector3(1.6f, 0.2f, 1.4f), ArmourDark);
        head.AddCylinder(new Vector3(1.15f, 1.0f, -0.3f), new Vector3(0.5f, 1.2f, 0.5f), AlongZ, PlasmaAccent, 8);  // fuel cells
        head.AddCylinder(new Vector3(-1.15f, 1.0f, -0.3f), new Vector3(0.5f, 1.2f, 0.5f), AlongZ, PlasmaAccent, 8);
        var barrel = new MeshBuilder();
        barrel.AddCylinder(new Vector3(0, 0, 1.0f), new Vector3(0.7f, 1.8f, 0.7f), AlongZ, SteelDark, 10);
        barrel.AddCone(new Vector3(0, 0, 1.7f), new Vector3(1.5f, 1.0f, 1.5f), Quat.Euler(-90, 0, 0), Steel, 12); // flare, wide end out
        barrel.AddCylinder(new Vector3(0, 0, 2.3f), new Vector3(1.5f, 0.5f, 1.5f), AlongZ, SteelDark, 12);
        return new WeaponMeshes(Pedestal("Plasma", PlasmaAccent), head.ToMesh("PlasmaHead"), barrel.ToMesh("PlasmaBarrel"),
            HeadGlow: PlasmaCells(), BarrelGlow: PlasmaRing());
    });

    private static Mesh PlasmaRing()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0, 2.56f), new Vector3(1.1f, 0.04f, 1.1f), AlongZ, PlasmaGlow, 12);
        return b.ToMesh("PlasmaRing");
    }

    private static Mesh PlasmaCells()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(1.15f, 1.0f, 0.32f), new Vector3(0.3f, 0.04f, 0.3f), AlongZ, PlasmaGlow, 8);
        b.AddCylinder(new Vector3(-1.15f, 1.0f, 0.32f), new Vector3(0.3f, 0.04f, 0.3f), AlongZ, PlasmaGlow, 8);
        return b.ToMesh("PlasmaCells");
    }

    /// <summary>A dome head with a single red laser eye and a slim emitter tube.</summary>
    public static readonly Lazy<WeaponMeshes> RedEyeMeshes = new(() =>
    {
        var head = new MeshBuilder();
        head.AddCylinder(new Vector3(0, 0.8f, 0), new Vector3(1.5f, 0.5f, 1.5f), Quaternion.Identity, ArmourDark, 12);
        head.AddSphere(new Vector3(0, 1.35f, 0), new Vector3(1.7f, 1.5f, 1.7f), Armour, 12);
        head.AddBox(new Vector3(0, 1.9f, -0.2f), new Vector3(0.12f, 0.5f, 0.7f), RedEyeAccent);   // crest fin
        var barrel = new MeshBuilder();
        barrel.AddCylinder(new Vector3(0, 0, 0.72f), new Vector3(0.75f, 0.3f, 0.75f), AlongZ, SteelDark, 12);  // eye socket
        barrel.AddCylinder(new Vector3(0, 0, 1.35f), new Vector3(0.16f, 1.1f, 0.16f), AlongZ, Steel, 8);      // emitter tube
        barrel.AddCylinder(new Vector3(0, 0, 1.9f), new Vector3(0.26f, 0.12f, 0.26f), AlongZ, RedEyeAccent, 8);
        return new WeaponMeshes(Pedestal("RedEye", RedEyeAccent), head.ToMesh("RedEyeHead"), barrel.ToMesh("RedEyeBarrel"),
            BarrelGlow: RedEyeLens());
    });

    private static Mesh RedEyeLens()
    {
        var b = new MeshBuilder();
        b.AddSphere(new Vector3(0, 0, 0.86f), new Vector3(0.5f, 0.5f, 0.22f), EyeGlow, 10);
        b.AddSphere(new Vector3(0, 0, 1.98f), new Vector3(0.12f, 0.12f, 0.12f), EyeGlow, 6);
        return b.ToMesh("RedEyeLens");
    }
}
