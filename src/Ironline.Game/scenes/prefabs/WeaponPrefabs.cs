using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Model;
using static Ironline.Game.Scenes.Palette;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>
/// The five weapon models (numbered 0..4 like the weapon keys: Bolt, Sniper, Lightning, Plasma Blast, Red Eye), as the
/// gameplay turret, the menu train's loadout and the weapon menu's preview all show them. Mesh only: each scene adds
/// what its weapon does (aiming, firing, turning in a preview) on top.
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
    /// <summary>The number of weapon kinds; valid indices are 0 to <c>Count - 1</c>.</summary>
    public const int Count = 5;

    /// <summary>The model of weapon <paramref name="index"/> under <paramref name="parent"/>, named after the weapon.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not a weapon.</exception>
    public static GameObject Weapon(GameObject parent, int index, Look look) => index switch
    {
        0 => Bolt(parent, look),
        1 => Sniper(parent, look),
        2 => Lightning(parent, look),
        3 => PlasmaBlast(parent, look),
        4 => RedEye(parent, look),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "weapons are numbered 0.." + (Count - 1)),
    };

    /// <summary>The model names, by weapon index (the roots' names; not the labels the menu shows).</summary>
    public static readonly string[] ModelNames = { "Bolt", "Sniper", "Lightning", "PlasmaBlast", "RedEye" };

    /// <summary>Twin rapid-fire barrels with cooling jackets on a compact square head.</summary>
    public static GameObject Bolt(GameObject parent, Look look) =>
        Assemble(parent, ModelNames[0], look, _bolt.Value, new Vector3(0, 1.4f, 0.3f), 2.9f, glowHead: null, glowBarrel: null);

    /// <summary>One very long barrel with a muzzle brake and a scope, on a narrow raked head.</summary>
    public static GameObject Sniper(GameObject parent, Look look) =>
        Assemble(parent, ModelNames[1], look, _sniper.Value, new Vector3(0, 1.45f, 0.2f), 5.0f, glowHead: null, glowBarrel: _sniperGlow.Value);

    /// <summary>A short prong between two stacks of glowing coil rings on a round head.</summary>
    public static GameObject Lightning(GameObject parent, Look look) =>
        Assemble(parent, ModelNames[2], look, _lightning.Value, new Vector3(0, 1.5f, 0.1f), 2.3f, glowHead: null, glowBarrel: _lightningGlow.Value);

    /// <summary>A wide, flared muzzle with a glowing ring on a broad, heavy head.</summary>
    public static GameObject PlasmaBlast(GameObject parent, Look look) =>
        Assemble(parent, ModelNames[3], look, _plasma.Value, new Vector3(0, 1.45f, 0.2f), 2.6f, glowHead: _plasmaHeadGlow.Value, glowBarrel: _plasmaGlow.Value);

    /// <summary>A dome head with a single red laser eye and a slim emitter tube.</summary>
    public static GameObject RedEye(GameObject parent, Look look) =>
        Assemble(parent, ModelNames[4], look, _redEye.Value, new Vector3(0, 1.55f, 0.15f), 1.9f, glowHead: null, glowBarrel: _redEyeGlow.Value);

    private sealed record Parts(Mesh Pedestal, Mesh Head, Mesh Barrel);

    private static GameObject Assemble(GameObject parent, string name, Look look, Parts parts, Vector3 pivot, float muzzleZ,
        Mesh? glowHead, Mesh? glowBarrel)
    {
        var root = Child(parent, name);
        AddMesh(root, parts.Pedestal, look.model);
        var head = MeshChild(root, ObjectNames.Head, parts.Head, look.model);
        if (glowHead is not null) MeshChild(head, "Glow", glowHead, look.glow);
        var barrel = MeshChild(head, ObjectNames.Barrel, parts.Barrel, look.model, pivot);
        if (glowBarrel is not null) MeshChild(barrel, "Glow", glowBarrel, look.glow);
        Child(barrel, ObjectNames.Muzzle, new Vector3(0, 0, muzzleZ));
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

    private static readonly Lazy<Parts> _bolt = new(() =>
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
        return new Parts(Pedestal("Bolt", BoltAccent), head.ToMesh("BoltHead"), barrel.ToMesh("BoltBarrel"));
    });

    private static readonly Lazy<Parts> _sniper = new(() =>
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
        return new Parts(Pedestal("Sniper", SniperAccent), head.ToMesh("SniperHead"), barrel.ToMesh("SniperBarrel"));
    });

    private static readonly Lazy<Mesh> _sniperGlow = new(() =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.42f, 0.86f), new Vector3(0.16f, 0.03f, 0.16f), AlongZ, LensGlow, 8);
        return b.ToMesh("SniperLens");
    });

    private static readonly Lazy<Parts> _lightning = new(() =>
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
        return new Parts(Pedestal("Lightning", LightningAccent), head.ToMesh("LightningHead"), barrel.ToMesh("LightningBarrel"));
    });

    private static readonly Lazy<Mesh> _lightningGlow = new(() =>
    {
        var b = new MeshBuilder();
        foreach (float x in new[] { -0.45f, 0.45f })
            for (int i = 0; i < 4; i++)
                b.AddCylinder(new Vector3(x, 0, 0.35f + i * 0.42f), new Vector3(0.42f, 0.12f, 0.42f), AlongZ, CoilGlow, 10);
        return b.ToMesh("LightningCoils");
    });

    private static readonly Lazy<Parts> _plasma = new(() =>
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
        return new Parts(Pedestal("Plasma", PlasmaAccent), head.ToMesh("PlasmaHead"), barrel.ToMesh("PlasmaBarrel"));
    });

    private static readonly Lazy<Mesh> _plasmaGlow = new(() =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0, 2.56f), new Vector3(1.1f, 0.04f, 1.1f), AlongZ, PlasmaGlow, 12);
        return b.ToMesh("PlasmaRing");
    });

    private static readonly Lazy<Mesh> _plasmaHeadGlow = new(() =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(1.15f, 1.0f, 0.32f), new Vector3(0.3f, 0.04f, 0.3f), AlongZ, PlasmaGlow, 8);
        b.AddCylinder(new Vector3(-1.15f, 1.0f, 0.32f), new Vector3(0.3f, 0.04f, 0.3f), AlongZ, PlasmaGlow, 8);
        return b.ToMesh("PlasmaCells");
    });

    private static readonly Lazy<Parts> _redEye = new(() =>
    {
        var head = new MeshBuilder();
        head.AddCylinder(new Vector3(0, 0.8f, 0), new Vector3(1.5f, 0.5f, 1.5f), Quaternion.Identity, ArmourDark, 12);
        head.AddSphere(new Vector3(0, 1.35f, 0), new Vector3(1.7f, 1.5f, 1.7f), Armour, 12);
        head.AddBox(new Vector3(0, 1.9f, -0.2f), new Vector3(0.12f, 0.5f, 0.7f), RedEyeAccent);   // crest fin
        var barrel = new MeshBuilder();
        barrel.AddCylinder(new Vector3(0, 0, 0.72f), new Vector3(0.75f, 0.3f, 0.75f), AlongZ, SteelDark, 12);  // eye socket
        barrel.AddCylinder(new Vector3(0, 0, 1.35f), new Vector3(0.16f, 1.1f, 0.16f), AlongZ, Steel, 8);      // emitter tube
        barrel.AddCylinder(new Vector3(0, 0, 1.9f), new Vector3(0.26f, 0.12f, 0.26f), AlongZ, RedEyeAccent, 8);
        return new Parts(Pedestal("RedEye", RedEyeAccent), head.ToMesh("RedEyeHead"), barrel.ToMesh("RedEyeBarrel"));
    });

    private static readonly Lazy<Mesh> _redEyeGlow = new(() =>
    {
        var b = new MeshBuilder();
        b.AddSphere(new Vector3(0, 0, 0.86f), new Vector3(0.5f, 0.5f, 0.22f), EyeGlow, 10);
        b.AddSphere(new Vector3(0, 0, 1.98f), new Vector3(0.12f, 0.12f, 0.12f), EyeGlow, 6);
        return b.ToMesh("RedEyeLens");
    });
}
