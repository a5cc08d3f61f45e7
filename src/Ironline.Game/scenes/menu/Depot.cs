/*
 * Assembles the scenery of the menu scene around a turntable centred on the world origin, with no
 * behaviour of its own beyond the components it attaches. Build makes the sky, floor, pit, tracks,
 * buildings and scattered props; BuildShop adds the stall, the hidden merchant, the trigger that
 * reveals it and the drone with its three waypoints. Neither method reads the other's result, but
 * both place things in the same world coordinates, so moving the pit means moving the shop too.
 * The meshes are lazy statics, built on first use and then shared by later builds. The turning
 * deck and the train are not made here.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Menus;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Menu;

/// <summary>The desert depot around the menu train: sky, light, ground, the turntable pit and the depot's buildings.</summary>
internal sealed record Depot(Light Sun);

/// <summary>The merchant that shows up once the locomotive swings into its bay, and the supply drone that flies in.</summary>
/// <param name="Merchant">Hidden until the shop's trigger sees the train.</param>
internal sealed record Shop(ShopControllerScript Controller, GameObject Merchant, DroneShopScript Drone);

/// <summary>
/// A railway turntable in a desert depot: the train stands on the turning deck in the middle of a stone pit, tracks
/// run off into the sand, a shed and a water tower stand behind, and mesas close the horizon.
/// </summary>
internal static class DepotPart
{
    /// <summary>Radius of the turntable pit; the deck inside it turns with the train.</summary>
    public const float PitRadius = 22f;

    /// <summary>
    /// The pit, tracks, buildings and props hang under one "Depot" object that is given no offset,
    /// so their local positions read as distances from the pit's centre. The sun is the one thing
    /// handed back to the caller.
    /// </summary>
    public static Depot Build(Scene scene, Look look)
    {
        var sun = LandPrefabs.Sky(scene, fogStart: 140f, fogEnd: 620f, sunEuler: new Vector3(38f, -40f, 0f), sunIntensity: 1.1f);
        LandPrefabs.Floor(scene, "Desert", new Vector2(1400f, 1400f), new Vector2(0f, 200f), new Vector2(28f, 28f), 40);

        var depot = Obj(scene, "Depot");
        MeshChild(depot, "Pit", _pit.Value, look.model);
        // Tracks leave the pit to either side and to the shed behind it.
        MeshChild(depot, "SpurEast", Models.Track(70f, 1f, 0f), look.model, new Vector3(PitRadius + 69f, 0f, 0f));
        // Both spurs and the shed track sit 1 less from the pit's edge than their first Track
        // argument (69 for 70, 23 for 24), so change the two numbers together.
        MeshChild(depot, "SpurWest", Models.Track(70f, 1f, 0f), look.model, new Vector3(-PitRadius - 69f, 0f, 0f));
        var shedTrack = MeshChild(depot, "ShedTrack", Models.Track(24f, 1f, 0f), look.model, new Vector3(0f, 0f, PitRadius + 23f));
        // Track models run along X, as the spurs do; the quarter turn points this one along Z,
        // toward the shed.
        shedTrack.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        MeshChild(depot, "Shed", _shed.Value, look.model, new Vector3(0f, 0f, PitRadius + 34f));
        MeshChild(depot, "WaterTower", _tower.Value, look.model, new Vector3(-34f, 0f, 30f));
        for (int i = 0; i < 7; i++)
        {
            var pole = MeshChild(depot, "Pole", Models.Pole, look.model, new Vector3(-150f + i * 50f, 0f, -40f));
            pole.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        }

        // The horizon: mesas far off, rocks and cacti nearer, none of them on the tracks.
        var rng = new SeededRandom(21);
        for (int i = 0; i < 14; i++)
        {
            // The mesas fill an arc on the −Z side, from 200° to just under 348°. Steps of 11°
            // with less than 5° of jitter keep neighbouring centres at least 6° apart. The draws
            // come from one seeded sequence, so adding or removing a draw here moves every later
            // mesa, rock and cactus.
            float angle = 200f + i * 11f + (float)rng.NextDouble() * 5f;
            float dist = 300f + (float)rng.NextDouble() * 160f;
            // The size argument cycles through 60, 82, 104 and 126, so neighbours differ in the
            // skyline.
            Place(depot, "Mesa", Models.Mesa(i, 60f + (i % 4) * 22f), look, angle, dist, rng);
        }
        for (int i = 0; i < 16; i++)
        {
            float angle = (float)rng.NextDouble() * 360f;
            // Starting at 45 m leaves the pit, 22 m in radius, clear of props.
            float dist = 45f + (float)rng.NextDouble() * 90f;
            // The sine times the distance is how far the piece lies from the X axis. At 5° and 60
            // m that is about 5.2 m, so it is dropped; at 5° and 130 m it is about 11.3 m and
            // stays. A dropped piece is not retried, so 16 is an upper limit.
            if (MathF.Abs(MathF.Sin(angle * MathF.PI / 180f)) * dist < 8f) continue; // keep off the east-west spurs
            Place(depot, i % 3 == 0 ? "Cactus" : "Rock", i % 3 == 0 ? Models.Cactus(i) : Models.RockMesh(40 + i), look, angle, dist, rng);
        }
        return new Depot(sun);
    }

    /// <summary>A piece at <paramref name="angle"/> degrees (0 = +X, counter-clockwise seen from above) and
    /// <paramref name="dist"/> metres from the pit's centre, turned at random.</summary>
    private static void Place(GameObject parent, string name, Mesh mesh, Look look, float angle, float dist, SeededRandom rng)
    {
        float a = angle * MathF.PI / 180f;
        var piece = MeshChild(parent, name, mesh, look.model, new Vector3(MathF.Cos(a) * dist, 0f, MathF.Sin(a) * dist));
        // This takes one more number from the caller's sequence, after the angle and distance, so
        // the order of calls is part of the layout.
        piece.transform.localRotation = Quat.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
    }

    /// <summary>The merchant's stall beside the pit with its trigger on the deck, and the drone that flies in to it.</summary>
    public static Shop BuildShop(Scene scene, Look look)
    {
        // About 31 m from the pit's centre, so the stall stands clear of the stone rim, which ends
        // at 23.5 m.
        var stall = Obj(scene, "ShopStall", null, new Vector3(-15f, 0f, -27f));
        stall.transform.rotation = Quat.Euler(0f, 25f, 0f);
        MeshChild(stall, "Stall", _stall.Value, look.model);
        var merchant = MeshChild(stall, "Merchant", _merchant.Value, look.model, new Vector3(0f, 0f, -1.6f));
        // The lamp is a child of the merchant, so it is hidden and shown with it. It is a separate
        // mesh because it takes the glow material and spins on its own.
        var lamp = MeshChild(merchant, "Lamp", _merchantLamp.Value, look.glow);
        lamp.AddComponent<rotationAlongAxes>(r => r.speed = 90f);
        merchant.SetActive(false);

        // The trigger stands on the deck where the locomotive's end swings past a few seconds in.
        var bay = Obj(scene, "ShopBay", null, new Vector3(0f, 2.5f, 6.5f));
        var box = bay.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // In the world the box spans x ±1.25, y 0.5 to 4.5 and z 5.25 to 7.75. The bay has no
        // parent, so it stays put while the deck turns.
        box.size = new Vector3(2.5f, 4f, 2.5f);
        var shop = bay.AddComponent<ShopControllerScript>(s => s.merchant = merchant);

        var route = Obj(scene, "DroneRoute");
        var start = Obj(scene, "DroneStart", route.transform, new Vector3(-190f, 70f, 260f));
        var mid = Obj(scene, "DroneMid", route.transform, new Vector3(-60f, 34f, 60f));
        // The route descends from 70 m through 34 m to 9 m and ends 4 m off the stall's origin on
        // both X and Z. The crate's underside is 1.35 m below the drone's origin, so it stops well
        // above the awning.
        var end = Obj(scene, "DroneEnd", route.transform, new Vector3(-19f, 9f, -31f));
        var drone = MeshObj(scene, "SupplyDrone", _drone.Value, look.model);
        foreach (var (x, z) in new[] { (-1.4f, -1.4f), (1.4f, -1.4f), (-1.4f, 1.4f), (1.4f, 1.4f) })
        {
            // The crossed arms are 4 m long at 45°, so their tips reach about 1.41 m on each axis;
            // the rotors at ±1.4 sit over them. Change both together.
            var rotor = MeshChild(drone, "Rotor", _rotor.Value, look.model, new Vector3(x, 0.55f, z));
            rotor.AddComponent<rotationAlongAxes>(r => r.speed = 900f);
        }
        MeshChild(drone, "Beacon", _beacon.Value, look.glow, new Vector3(0f, -0.1f, 1.1f));
        var ds = drone.AddComponent<DroneShopScript>(d =>
        {
            d.start = start.transform;
            d.Mid = mid.transform;
            d.End = end.transform;
        });
        return new Shop(shop, merchant, ds);
    }

    // ---- models ----

    private static readonly Lazy<Mesh> _pit = new(() =>
    {
        // The pit is not sunk into the floor: it is a stack of discs, each narrower than the last
        // and with a slightly higher top (0.05, 0.27, 0.31, 0.33, 0.345). The tops must keep
        // rising inward, or a wider disc hides the ones inside it.
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -0.2f, 0), new Vector3(PitRadius * 2f + 3f, 0.5f, PitRadius * 2f + 3f), Quaternion.Identity, Palette.Ballast, 36);
        b.AddCylinder(new Vector3(0, 0.12f, 0), new Vector3(PitRadius * 2f + 2.4f, 0.3f, PitRadius * 2f + 2.4f), Quaternion.Identity, Palette.Rock, 36);
        b.AddCylinder(new Vector3(0, 0.16f, 0), new Vector3(PitRadius * 2f, 0.3f, PitRadius * 2f), Quaternion.Identity, Palette.RockDark, 36);
        // The circular rail the deck's wheels run on.
        b.AddCylinder(new Vector3(0, 0.3f, 0), new Vector3(PitRadius * 2f - 1.5f, 0.06f, PitRadius * 2f - 1.5f), Quaternion.Identity, Palette.RailSteel, 36);
        // This covers all but the outer 0.45 m of the steel disc, which is what makes it look like
        // a ring of rail.
        b.AddCylinder(new Vector3(0, 0.31f, 0), new Vector3(PitRadius * 2f - 2.4f, 0.07f, PitRadius * 2f - 2.4f), Quaternion.Identity, Palette.RockDark, 36);
        return b.ToMesh("TurntablePit");
    });

    /// <summary>
    /// The mesh's origin is near the door and not in the middle: the walls run from z −2 to 18, so
    /// the shed extends away from the pit.
    /// </summary>
    private static readonly Lazy<Mesh> _shed = new(() =>
    {
        var b = new MeshBuilder();
        var wall = Color.Hex("#9C6B4A");
        var wallDark = Color.Hex("#7A5138");
        b.AddBox(new Vector3(0, 6f, 8f), new Vector3(18f, 12f, 20f), wall);
        b.AddBox(new Vector3(0, 12.6f, 8f), new Vector3(19.5f, 1.2f, 21.5f), Palette.SteelDark);
        b.AddBox(new Vector3(0, 14f, 8f), new Vector3(8f, 2f, 21f), Palette.Steel); // roof vent
        b.AddBox(new Vector3(0, 4.8f, -2.05f), new Vector3(8.5f, 9.6f, 0.2f), Palette.SteelDark); // open door
        // The windows stand at x −6.6, −2.2, 2.2 and 6.6. The middle two overlap the door, which
        // is 8.5 m wide and reaches y 9.6, so they take its dark colour instead of glass.
        for (int i = 0; i < 4; i++)
            b.AddBox(new Vector3(-6.6f + i * 4.4f, 9.4f, -2.1f), new Vector3(2.2f, 1.6f, 0.15f), i is 1 or 2 ? Palette.SteelDark : Palette.Window);
        for (int i = 0; i < 5; i++) b.AddBox(new Vector3(9.05f, 6f, -0.5f + i * 4.2f), new Vector3(0.2f, 11f, 0.6f), wallDark);
        return b.ToMesh("Shed");
    });

    private static readonly Lazy<Mesh> _tower = new(() =>
    {
        var b = new MeshBuilder();
        foreach (var (x, z) in new[] { (-2f, -2f), (2f, -2f), (-2f, 2f), (2f, 2f) })
            b.AddCylinder(new Vector3(x, 4.5f, z), new Vector3(0.45f, 9f, 0.45f), Quaternion.Identity, Palette.PoleWood, 6);
        // The tank spans y 9 to 14, resting on the legs' tops at 9 and meeting the roof at 14.
        b.AddCylinder(new Vector3(0, 11.5f, 0), new Vector3(7f, 5f, 7f), Quaternion.Identity, Palette.Rust, 14);
        b.AddCone(new Vector3(0, 15f, 0), new Vector3(7.6f, 2f, 7.6f), Quaternion.Identity, Palette.SteelDark, 14);
        b.AddBox(new Vector3(0, 9.1f, 0), new Vector3(7.4f, 0.3f, 7.4f), Palette.PoleWood);
        // Tilted 30°, the pipe has its upper end near x 2.2, y 9.7, inside the tank, and its lower
        // end near x 4.2, y 6.3, outside it.
        b.AddCylinder(new Vector3(3.2f, 8f, 0), new Vector3(0.5f, 4f, 0.5f), Quat.Euler(0, 0, 30), Palette.SteelDark, 6); // spout
        return b.ToMesh("WaterTower");
    });

    private static readonly Lazy<Mesh> _stall = new(() =>
    {
        var b = new MeshBuilder();
        var canvas = Color.Hex("#C9782E");
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(4.2f, 1.1f, 1.8f), Palette.PoleWood);
        // Each crate's centre is 1.1, the counter's top, plus half its own height, so a resized
        // crate needs a new y.
        b.AddBox(new Vector3(-1.2f, 1.45f, 0.1f), new Vector3(1.1f, 0.7f, 1.0f), Palette.Rust);  // crates on the counter
        b.AddBox(new Vector3(0.3f, 1.35f, 0.2f), new Vector3(0.9f, 0.5f, 0.8f), Palette.Armour);
        b.AddBox(new Vector3(1.4f, 1.4f, 0f), new Vector3(0.8f, 0.6f, 0.8f), Palette.Steel);
        foreach (float x in new[] { -2f, 2f })
            b.AddCylinder(new Vector3(x, 1.7f, 0.8f), new Vector3(0.16f, 3.4f, 0.16f), Quaternion.Identity, Palette.PoleWood, 6);
        b.AddBox(new Vector3(0, 3.5f, 0.2f), new Vector3(4.8f, 0.18f, 2.8f), Quat.Euler(-12, 0, 0), canvas);  // awning
        // The awning's tilt drops its −Z edge to about y 3.2, and this strip hangs along that
        // edge.
        b.AddBox(new Vector3(0, 3.3f, -1.15f), new Vector3(4.8f, 0.5f, 0.08f), Palette.Stripe);
        return b.ToMesh("ShopStall");
    });

    /// <summary>
    /// The figure stands on y 0 and faces −Z, where the visor is. Its arms are part of the one
    /// mesh, so the wave is a fixed pose.
    /// </summary>
    private static readonly Lazy<Mesh> _merchant = new(() =>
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

    private static readonly Lazy<Mesh> _merchantLamp = new(() =>
    {
        var b = new MeshBuilder();
        // Modelled at the merchant's own height, on the aerial's tip at 3.05. It is centred on the
        // Y axis so that it spins in place.
        b.AddBox(new Vector3(0, 3.1f, 0), new Vector3(0.28f, 0.18f, 0.12f), Color.Hex("#FFB43A"));
        return b.ToMesh("MerchantLamp");
    });

    private static readonly Lazy<Mesh> _drone = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(1.3f, 0.5f, 1.8f), Palette.SteelDark);
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(4.0f, 0.14f, 0.22f), Quat.Euler(0, 45, 0), Palette.Steel);
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(4.0f, 0.14f, 0.22f), Quat.Euler(0, -45, 0), Palette.Steel);
        b.AddBox(new Vector3(0, -0.9f, 0), new Vector3(1.1f, 0.9f, 1.1f), Palette.Rust);      // the crate it carries
        // The cable overlaps both the body's underside at −0.15 and the crate's top at −0.45,
        // leaving no gap.
        b.AddBox(new Vector3(0, -0.35f, 0), new Vector3(0.08f, 0.5f, 0.08f), Palette.SteelDark);
        return b.ToMesh("Drone");
    });

    /// <summary>
    /// Centred on its origin so that it turns about its hub; all four rotors share this mesh.
    /// </summary>
    private static readonly Lazy<Mesh> _rotor = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(1.6f, 0.04f, 0.16f), Palette.SteelDark);
        b.AddCylinder(Vector3.Zero, new Vector3(0.2f, 0.16f, 0.2f), Quaternion.Identity, Palette.Steel, 6);
        return b.ToMesh("Rotor");
    });

    private static readonly Lazy<Mesh> _beacon = new(() =>
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, new Vector3(0.25f, 0.25f, 0.25f), Color.Hex("#6FFF8A"), 6);
        return b.ToMesh("DroneBeacon");
    });
}
