/*
 * Builds low-poly scenery from boxes, cylinders, spheres and cones, each given by its centre and
 * full size, with Y up and colours passed in part by part. Nothing is built until a field's Value
 * is read: its lambda then fills a fresh MeshBuilder and ToMesh turns it into one named mesh.
 * Later readers get that same instance, so changing it changes it for all its users. Pit and Deck
 * are both sized from PitRadius and must stay in step, while the two neon meshes share one helper.
 */
using System.Numerics;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>
/// The main menu's generated meshes: the depot (turntable pit, engine shed, water tower), the shop (stall, merchant and
/// lamp, the supply drone) and the menu train's turntable deck, empty-slot ring and neon bands. Each is made once per
/// process, when first needed.
/// </summary>
internal static class MenuModels
{
    /// <summary>Radius of the turntable pit, metres; the deck inside it turns with the train.</summary>
    public const float PitRadius = 22f;


    /// <summary>
    /// No hole is cut: the pit is a stack of solid discs, each narrower than the one below with its
    /// top slightly higher, so only a rim of each lower disc shows. The tops run 0.05, 0.27, 0.31,
    /// 0.33 and 0.345 m; letting two of them meet would make the surfaces flicker.
    /// </summary>
    public static readonly Lazy<Mesh> Pit = new(() =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -0.2f, 0), new Vector3(PitRadius * 2f + 3f, 0.5f, PitRadius * 2f + 3f), Quaternion.Identity, Palette.Ballast, 36);
        b.AddCylinder(new Vector3(0, 0.12f, 0), new Vector3(PitRadius * 2f + 2.4f, 0.3f, PitRadius * 2f + 2.4f), Quaternion.Identity, Palette.Rock, 36);
        b.AddCylinder(new Vector3(0, 0.16f, 0), new Vector3(PitRadius * 2f, 0.3f, PitRadius * 2f), Quaternion.Identity, Palette.RockDark, 36);
        // The circular rail the deck's wheels run on.
        b.AddCylinder(new Vector3(0, 0.3f, 0), new Vector3(PitRadius * 2f - 1.5f, 0.06f, PitRadius * 2f - 1.5f), Quaternion.Identity, Palette.RailSteel, 36);
        // Covers the middle of the steel disc, 41.6 m across against 42.5 m, which leaves a rail
        // ring 0.45 m wide between radii 20.8 and 21.25 m.
        b.AddCylinder(new Vector3(0, 0.31f, 0), new Vector3(PitRadius * 2f - 2.4f, 0.07f, PitRadius * 2f - 2.4f), Quaternion.Identity, Palette.RockDark, 36);
        return b.ToMesh("TurntablePit");
    });

    /// <summary>
    /// The front faces -Z: the walls are 20 m deep about z = 8, so the front face lies at z = -2
    /// and the origin is 2 m outside it.
    /// </summary>
    public static readonly Lazy<Mesh> Shed = new(() =>
    {
        var b = new MeshBuilder();
        var wall = Color.Hex("#9C6B4A");
        var wallDark = Color.Hex("#7A5138");
        b.AddBox(new Vector3(0, 6f, 8f), new Vector3(18f, 12f, 20f), wall);
        b.AddBox(new Vector3(0, 12.6f, 8f), new Vector3(19.5f, 1.2f, 21.5f), Palette.SteelDark);
        b.AddBox(new Vector3(0, 14f, 8f), new Vector3(8f, 2f, 21f), Palette.Steel); // roof vent
        // A dark panel on a solid wall, not an opening. It stands 0.15 m proud of the front face,
        // so the two surfaces don't coincide.
        b.AddBox(new Vector3(0, 4.8f, -2.05f), new Vector3(8.5f, 9.6f, 0.2f), Palette.SteelDark); // open door
        // Four panes at x = -6.6, -2.2, 2.2 and 6.6. The middle two overlap the top of the door
        // and take its dark colour, so only the outer two look like windows.
        for (int i = 0; i < 4; i++)
            b.AddBox(new Vector3(-6.6f + i * 4.4f, 9.4f, -2.1f), new Vector3(2.2f, 1.6f, 0.15f), i is 1 or 2 ? Palette.SteelDark : Palette.Window);
        // Ribs on the +X wall only, from z = -0.5 to 16.3; the -X side stays plain.
        for (int i = 0; i < 5; i++) b.AddBox(new Vector3(9.05f, 6f, -0.5f + i * 4.2f), new Vector3(0.2f, 11f, 0.6f), wallDark);
        return b.ToMesh("Shed");
    });

    /// <summary>
    /// The parts stack by half heights: legs from 0 to 9 m, the tank from 9 to 14 m, the cone roof
    /// from 14 to 16 m. Changing one height means moving the centres above it.
    /// </summary>
    public static readonly Lazy<Mesh> Tower = new(() =>
    {
        var b = new MeshBuilder();
        foreach (var (x, z) in new[] { (-2f, -2f), (2f, -2f), (-2f, 2f), (2f, 2f) })
            b.AddCylinder(new Vector3(x, 4.5f, z), new Vector3(0.45f, 9f, 0.45f), Quaternion.Identity, Palette.PoleWood, 6);
        b.AddCylinder(new Vector3(0, 11.5f, 0), new Vector3(7f, 5f, 7f), Quaternion.Identity, Palette.Rust, 14);
        b.AddCone(new Vector3(0, 15f, 0), new Vector3(7.6f, 2f, 7.6f), Quaternion.Identity, Palette.SteelDark, 14);
        b.AddBox(new Vector3(0, 9.1f, 0), new Vector3(7.4f, 0.3f, 7.4f), Palette.PoleWood);
        b.AddCylinder(new Vector3(3.2f, 8f, 0), new Vector3(0.5f, 4f, 0.5f), Quat.Euler(0, 0, 30), Palette.SteelDark, 6); // spout
        return b.ToMesh("WaterTower");
    });

    public static readonly Lazy<Mesh> Stall = new(() =>
    {
        var b = new MeshBuilder();
        var canvas = Color.Hex("#C9782E");
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(4.2f, 1.1f, 1.8f), Palette.PoleWood);
        // Each crate's centre is the counter top, 1.1 m, plus half its own height, here 1.1 + 0.35
        // = 1.45.
        b.AddBox(new Vector3(-1.2f, 1.45f, 0.1f), new Vector3(1.1f, 0.7f, 1.0f), Palette.Rust);  // crates on the counter
        b.AddBox(new Vector3(0.3f, 1.35f, 0.2f), new Vector3(0.9f, 0.5f, 0.8f), Palette.Armour);
        b.AddBox(new Vector3(1.4f, 1.4f, 0f), new Vector3(0.8f, 0.6f, 0.8f), Palette.Steel);
        foreach (float x in new[] { -2f, 2f })
            b.AddCylinder(new Vector3(x, 1.7f, 0.8f), new Vector3(0.16f, 3.4f, 0.16f), Quaternion.Identity, Palette.PoleWood, 6);
        b.AddBox(new Vector3(0, 3.5f, 0.2f), new Vector3(4.8f, 0.18f, 2.8f), Quat.Euler(-12, 0, 0), canvas);  // awning
        // The striped valance hangs at the awning's front edge: half the 2.8 m depth, tilted 12
        // degrees, ends near z = -1.17.
        b.AddBox(new Vector3(0, 3.3f, -1.15f), new Vector3(4.8f, 0.5f, 0.08f), Palette.Stripe);
        return b.ToMesh("ShopStall");
    });

    /// <summary>
    /// Stands on y = 0 and faces -Z, the side that carries the visor.
    /// </summary>
    public static readonly Lazy<Mesh> Merchant = new(() =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.5f, 0), new Vector3(0.9f, 1.0f, 0.9f), Quaternion.Identity, Palette.SteelDark, 10);  // wheel base
        b.AddBox(new Vector3(0, 1.45f, 0), new Vector3(1.0f, 1.1f, 0.7f), Palette.Stripe);                               // body
        b.AddSphere(new Vector3(0, 2.3f, 0), new Vector3(0.75f, 0.65f, 0.7f), Palette.Steel, 10);                       // head
        b.AddBox(new Vector3(0, 2.35f, -0.33f), new Vector3(0.5f, 0.16f, 0.06f), Palette.Window);                        // visor
        b.AddBox(new Vector3(0.68f, 1.55f, -0.2f), new Vector3(0.2f, 0.8f, 0.2f), Quat.Euler(-40, 0, 0), Palette.Steel); // waving arm
        b.AddBox(new Vector3(-0.62f, 1.3f, 0), new Vector3(0.2f, 0.8f, 0.2f), Palette.Steel);
        b.AddCylinder(new Vector3(0, 2.85f, 0), new Vector3(0.05f, 0.4f, 0.05f), Quaternion.Identity, Palette.SteelDark, 4); // aerial
        return b.ToMesh("Merchant");
    });

    /// <summary>
    /// Modelled in the merchant's coordinates, not about its own centre: the aerial ends at 3.05 m
    /// and the lamp spans 3.01 to 3.19 m. Both meshes need the same placement for the lamp to sit
    /// on the tip.
    /// </summary>
    public static readonly Lazy<Mesh> MerchantLamp = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 3.1f, 0), new Vector3(0.28f, 0.18f, 0.12f), Color.Hex("#FFB43A"));
        return b.ToMesh("MerchantLamp");
    });

    public static readonly Lazy<Mesh> Drone = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(1.3f, 0.5f, 1.8f), Palette.SteelDark);
        // Two 4 m bars crossed at 45 degrees give four arms, whose tips lie about 1.41 m out along
        // both X and Z.
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(4.0f, 0.14f, 0.22f), Quat.Euler(0, 45, 0), Palette.Steel);
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(4.0f, 0.14f, 0.22f), Quat.Euler(0, -45, 0), Palette.Steel);
        b.AddBox(new Vector3(0, -0.9f, 0), new Vector3(1.1f, 0.9f, 1.1f), Palette.Rust);      // the crate it carries
        // The hanger runs from -0.6 to -0.1 m, overlapping both the crate's top at -0.45 and the
        // body's underside at -0.15, so no gap shows.
        b.AddBox(new Vector3(0, -0.35f, 0), new Vector3(0.08f, 0.5f, 0.08f), Palette.SteelDark);
        return b.ToMesh("Drone");
    });

    /// <summary>
    /// Centred on the origin, so a turn about Y spins the blade round its hub without shifting it.
    /// </summary>
    public static readonly Lazy<Mesh> Rotor = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(1.6f, 0.04f, 0.16f), Palette.SteelDark);
        b.AddCylinder(Vector3.Zero, new Vector3(0.2f, 0.16f, 0.2f), Quaternion.Identity, Palette.Steel, 6);
        return b.ToMesh("Rotor");
    });

    public static readonly Lazy<Mesh> Beacon = new(() =>
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, new Vector3(0.25f, 0.25f, 0.25f), Color.Hex("#6FFF8A"), 6);
        return b.ToMesh("DroneBeacon");
    });


    /// <summary>
    /// The deck is 43 m long in a pit 44 m across. Even the corners of the end trucks, 21.5 m out
    /// and 2.8 m to the side, reach only about 21.7 m from the pivot, so it can turn through a full
    /// circle inside the 22 m radius.
    /// </summary>
    public static readonly Lazy<Mesh> Deck = new(() =>
    {
        var b = new MeshBuilder();
        float span = PitRadius * 2f - 1f;
        b.AddBox(new Vector3(0, 0.3f, 0), new Vector3(span, 0.3f, 5.2f), Palette.SteelDark);           // the bridge
        b.AddBox(new Vector3(0, 0.2f, 2.75f), new Vector3(span, 0.5f, 0.3f), Palette.Stripe);
        b.AddBox(new Vector3(0, 0.2f, -2.75f), new Vector3(span, 0.5f, 0.3f), Palette.Stripe);
        b.AddCylinder(new Vector3(0, 0.25f, 0), new Vector3(3f, 0.5f, 3f), Quaternion.Identity, Palette.Steel, 12);  // the pivot
        // The trucks are centred 20.9 m out and cover 20.3 to 21.5 m, which puts them over the
        // pit's rail ring. Changing the inset here or the rail's diameter in Pit would part them.
        foreach (float x in new[] { -span * 0.5f + 0.6f, span * 0.5f - 0.6f })
            b.AddBox(new Vector3(x, 0.35f, 0), new Vector3(1.2f, 0.7f, 5.6f), Palette.Rust);                        // end trucks
        return b.ToMesh("TurntableDeck");
    });

    /// <summary>
    /// Eight separate bars on a circle of radius 1 m. Their centres are about 0.77 m apart and each
    /// is 0.5 m long, so the ring looks dashed.
    /// </summary>
    public static readonly Lazy<Mesh> SlotRing = new(() =>
    {
        var b = new MeshBuilder();
        var glow = Color.Hex("#7FE8FF");
        for (int i = 0; i < 8; i++)
        {
            // The position uses radians but Quat.Euler takes degrees, so the same step appears as
            // PI / 4 and as 45. The yaw is negated because a positive yaw swings +X towards -Z,
            // while this angle runs towards +Z; the added 90 lays the bar along the circle. For i
            // = 0 the bar sits at (1, 0) and points along Z.
            float a = i * MathF.PI / 4f;
            b.AddBox(new Vector3(MathF.Cos(a) * 1.0f, 0.08f, MathF.Sin(a) * 1.0f), new Vector3(0.5f, 0.1f, 0.14f),
                Quat.Euler(0f, -i * 45f + 90f, 0f), glow);
        }
        return b.ToMesh("EmptySlotRing");
    });

    // The bands sit just proud of the hull's side stripe (see Models: the locomotive's at 2.05 m over its 9.6 m hull
    // centred 0.6 m back, the wagon's at 2.0 m over 10.6 m), and a thin line runs along each side of the chassis.
    public static readonly Lazy<Mesh> LocoNeon = new(() => Neon("LocomotiveNeon", 2.05f, 0.3f, 9.66f, -0.6f, 1.55f));
    public static readonly Lazy<Mesh> WagonNeon = new(() => Neon("WagonNeon", 2.0f, 0.26f, 10.66f, 0f, 1.55f));

    /// <summary>
    /// Puts both sides of a vehicle into one mesh by mirroring X. The height, length and z describe
    /// the upper band only: the locomotive's runs from z = -5.43 to 4.23, 0.03 m past its hull at
    /// each end.
    /// </summary>
    private static Mesh Neon(string name, float y, float height, float length, float z, float halfWidth)
    {
        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * halfWidth, y, z), new Vector3(0.06f, height, length), Color.white);
            // The chassis line ignores z and stays centred on the vehicle's origin, its length
            // following Models.CarLength, so it is the same for locomotive and wagon.
            b.AddBox(new Vector3(side * 1.44f, 1.0f, 0f), new Vector3(0.08f, 0.16f, Models.CarLength - 1.6f), Color.white);
        }
        return b.ToMesh(name);
    }
}
