using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using static Ironline.Game.Scenes.Palette;

namespace Ironline.Game.Scenes;

/// <summary>
/// Procedural low-poly models, each one mesh with vertex colours. Cars are built along their local +Z (front at +Z),
/// 3.2 m wide; wheels and axles are separate meshes so they can spin. Meshes are immutable once built and shared.
/// </summary>
internal static class Models
{
    private static readonly Quaternion AxleAlongX = Quat.Euler(0, 0, 90);
    private static readonly Lazy<Mesh> _loco = new(BuildLocomotive), _wagon = new(BuildWagon), _axle = new(BuildAxle),
        _sleeper = new(BuildSleeper), _pole = new(BuildPole), _turret = new(BuildTurret);

    public static Mesh Locomotive => _loco.Value;
    public static Mesh Wagon => _wagon.Value;
    /// <summary>An axle with two wheels, axis along local X; 1.1 m tall.</summary>
    public static Mesh Axle => _axle.Value;
    /// <summary>A sleeper across the track: long along local Z (the track runs along X).</summary>
    public static Mesh SleeperMesh => _sleeper.Value;
    /// <summary>A telegraph pole standing 5.5 m to the camera side (−Z) of its origin.</summary>
    public static Mesh Pole => _pole.Value;
    /// <summary>A twin-barrel turret, barrels along +Z.</summary>
    public static Mesh Turret => _turret.Value;

    public const float CarLength = 12f;
    public const float WheelHeight = 1.1f;

    private static Mesh BuildLocomotive()
    {
        var b = new MeshBuilder();
        Chassis(b, CarLength);
        // Armoured hull: a long body, sloped nose plates and a raised cab at the rear.
        b.AddBox(new Vector3(0, 2.15f, -0.6f), new Vector3(3.0f, 1.9f, 9.6f), Armour);
        b.AddBox(new Vector3(0, 2.15f, 4.55f), new Vector3(2.6f, 1.5f, 1.6f), Quat.Euler(-28, 0, 0), ArmourDark);
        b.AddBox(new Vector3(0, 3.6f, -3.4f), new Vector3(3.0f, 1.4f, 3.6f), Armour);
        b.AddBox(new Vector3(0, 4.38f, -3.4f), new Vector3(3.2f, 0.18f, 3.9f), ArmourDark);
        // Cab windows (glow is added by the window strip colour) and a yellow hazard stripe.
        b.AddBox(new Vector3(1.52f, 3.65f, -3.4f), new Vector3(0.05f, 0.55f, 2.6f), Window);
        b.AddBox(new Vector3(-1.52f, 3.65f, -3.4f), new Vector3(0.05f, 0.55f, 2.6f), Window);
        b.AddBox(new Vector3(0, 2.05f, -0.6f), new Vector3(3.06f, 0.28f, 9.62f), Stripe);
        // Exhaust stack, headlamp and cow-catcher.
        b.AddCylinder(new Vector3(0, 3.55f, 2.2f), new Vector3(0.7f, 1.0f, 0.7f), Quaternion.Identity, SteelDark, 10);
        b.AddCylinder(new Vector3(0, 4.1f, 2.2f), new Vector3(0.9f, 0.15f, 0.9f), Quaternion.Identity, Steel, 10);
        b.AddSphere(new Vector3(0, 2.7f, 5.55f), new Vector3(0.55f, 0.55f, 0.3f), Window, 8);
        b.AddBox(new Vector3(0, 0.75f, 6.2f), new Vector3(3.0f, 0.9f, 0.9f), Quat.Euler(35, 0, 0), Rust);
        // Rivet bands along the sides.
        for (int i = 0; i < 5; i++)
        {
            float z = -4.6f + i * 2.1f;
            b.AddBox(new Vector3(0, 2.15f, z), new Vector3(3.1f, 1.95f, 0.12f), ArmourDark);
        }
        return b.ToMesh("Locomotive");
    }

    private static Mesh BuildWagon()
    {
        var b = new MeshBuilder();
        Chassis(b, CarLength - 0.6f);
        b.AddBox(new Vector3(0, 2.3f, 0), new Vector3(3.0f, 2.2f, 10.6f), Armour);
        b.AddBox(new Vector3(0, 3.48f, 0), new Vector3(3.2f, 0.16f, 10.9f), ArmourDark);
        // Gun slits and armour plates.
        for (int i = 0; i < 4; i++)
        {
            float z = -3.9f + i * 2.6f;
            b.AddBox(new Vector3(1.52f, 2.6f, z), new Vector3(0.06f, 0.25f, 1.2f), SteelDark);
            b.AddBox(new Vector3(-1.52f, 2.6f, z), new Vector3(0.06f, 0.25f, 1.2f), SteelDark);
            b.AddBox(new Vector3(0, 1.75f, z), new Vector3(3.08f, 0.9f, 2.2f), ArmourDark);
        }
        b.AddBox(new Vector3(0, 2.0f, 0), new Vector3(3.06f, 0.22f, 10.62f), Stripe);
        // Ammunition crates on the roof.
        b.AddBox(new Vector3(0.6f, 3.85f, -2.5f), new Vector3(1.2f, 0.6f, 1.6f), Rust);
        b.AddBox(new Vector3(-0.7f, 3.8f, 1.8f), new Vector3(1.0f, 0.5f, 1.4f), Steel);
        return b.ToMesh("Wagon");
    }

    private static void Chassis(MeshBuilder b, float length)
    {
        b.AddBox(new Vector3(0, 1.0f, 0), new Vector3(2.8f, 0.5f, length), SteelDark);
        b.AddBox(new Vector3(0, 1.0f, length * 0.5f), new Vector3(0.5f, 0.35f, 0.8f), Steel);  // couplers
        b.AddBox(new Vector3(0, 1.0f, -length * 0.5f), new Vector3(0.5f, 0.35f, 0.8f), Steel);
        b.AddBox(new Vector3(0, 0.62f, length * 0.3f), new Vector3(2.4f, 0.5f, 3.2f), SteelDark); // bogies
        b.AddBox(new Vector3(0, 0.62f, -length * 0.3f), new Vector3(2.4f, 0.5f, 3.2f), SteelDark);
    }

    private static Mesh BuildAxle()
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, new Vector3(0.25f, 2.6f, 0.25f), AxleAlongX, Steel, 8);
        foreach (float x in new[] { -1.0f, 1.0f })
        {
            b.AddCylinder(new Vector3(x, 0, 0), new Vector3(WheelHeight, 0.22f, WheelHeight), AxleAlongX, Wheel, 12);
            b.AddCylinder(new Vector3(x * 1.08f, 0, 0), new Vector3(0.45f, 0.06f, 0.45f), AxleAlongX, Stripe, 8);
            // A spoke bar so the spin is visible.
            b.AddBox(new Vector3(x * 1.12f, 0, 0), new Vector3(0.05f, WheelHeight * 0.9f, 0.14f), Steel);
        }
        return b.ToMesh("Axle");
    }

    private static Mesh BuildSleeper()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.12f, 0), new Vector3(0.42f, 0.2f, 3.0f), Sleeper);
        return b.ToMesh("Sleeper");
    }

    private static Mesh BuildPole()
    {
        var b = new MeshBuilder();
        const float z = -5.5f;
        b.AddCylinder(new Vector3(0, 3.6f, z), new Vector3(0.32f, 7.2f, 0.32f), Quaternion.Identity, PoleWood, 8);
        b.AddBox(new Vector3(0, 6.6f, z), new Vector3(0.22f, 0.22f, 2.4f), PoleWood);
        foreach (float dz in new[] { -1.0f, -0.35f, 0.35f, 1.0f })
            b.AddCylinder(new Vector3(0, 6.85f, z + dz), new Vector3(0.14f, 0.3f, 0.14f), Quaternion.Identity, Window, 6);
        return b.ToMesh("Pole");
    }

    private static Mesh BuildTurret()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.35f, 0), new Vector3(2.2f, 0.7f, 2.2f), Quaternion.Identity, ArmourDark, 12);
        b.AddBox(new Vector3(0, 1.05f, -0.1f), new Vector3(1.6f, 0.8f, 1.9f), Armour);
        b.AddBox(new Vector3(0, 1.05f, 0.9f), new Vector3(1.2f, 0.7f, 0.4f), Quat.Euler(-30, 0, 0), ArmourDark);
        foreach (float x in new[] { -0.35f, 0.35f })
        {
            b.AddCylinder(new Vector3(x, 1.1f, 2.0f), new Vector3(0.22f, 2.4f, 0.22f), Quat.Euler(90, 0, 0), SteelDark, 8);
            b.AddCylinder(new Vector3(x, 1.1f, 3.2f), new Vector3(0.3f, 0.25f, 0.3f), Quat.Euler(90, 0, 0), Steel, 8);
        }
        return b.ToMesh("Turret");
    }

    // ---- scenery: a few variants each, picked by index ----

    /// <summary>A desert mesa: stacked, slightly turned slabs with a flat top; about <paramref name="size"/> metres wide.</summary>
    public static Mesh Mesa(int seed, float size)
    {
        var rng = new SeededRandom(seed);
        var b = new MeshBuilder();
        float h = size * (0.45f + (float)rng.NextDouble() * 0.35f);
        int layers = 3 + rng.Next(2);
        float y = 0;
        for (int i = 0; i < layers; i++)
        {
            float f = 1f - i * 0.18f;
            float lh = h / layers;
            var col = i % 2 == 0 ? MesaRed : MesaDark;
            b.AddBox(new Vector3(0, y + lh * 0.5f, 0), new Vector3(size * f, lh, size * 0.6f * f),
                Quat.Euler(0, rng.Next(-8, 8), 0), col);
            y += lh;
        }
        b.AddBox(new Vector3(0, y + 0.4f, 0), new Vector3(size * (1f - layers * 0.18f) + 1f, 0.8f, size * 0.6f * (1f - layers * 0.18f) + 1f), MesaTop);
        // Scree at the foot.
        for (int i = 0; i < 4; i++)
        {
            float x = ((float)rng.NextDouble() - 0.5f) * size;
            b.AddSphere(new Vector3(x, 0.8f, size * 0.32f), new Vector3(3.5f, 2.2f, 3.0f), RockDark, 6);
        }
        return b.ToMesh("Mesa" + seed);
    }

    public static Mesh RockMesh(int seed)
    {
        var rng = new SeededRandom(seed);
        var b = new MeshBuilder();
        int n = 2 + rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            float s = 1.5f + (float)rng.NextDouble() * 2.5f;
            b.AddSphere(new Vector3(i * 1.6f - n * 0.8f, s * 0.35f, (float)rng.NextDouble()), new Vector3(s * 1.3f, s * 0.9f, s), i % 2 == 0 ? Rock : RockDark, 6);
        }
        return b.ToMesh("Rock" + seed);
    }

    public static Mesh Tree(int seed)
    {
        var rng = new SeededRandom(seed);
        var b = new MeshBuilder();
        float h = 4f + (float)rng.NextDouble() * 3f;
        b.AddCylinder(new Vector3(0, h * 0.25f, 0), new Vector3(0.45f, h * 0.5f, 0.45f), Quaternion.Identity, Trunk, 6);
        b.AddCone(new Vector3(0, h * 0.6f, 0), new Vector3(h * 0.55f, h * 0.55f, h * 0.55f), Quaternion.Identity, LeafDark, 7);
        b.AddCone(new Vector3(0, h * 0.85f, 0), new Vector3(h * 0.4f, h * 0.45f, h * 0.4f), Quaternion.Identity, Leaf, 7);
        return b.ToMesh("Tree" + seed);
    }

    public static Mesh Cactus(int seed)
    {
        var rng = new SeededRandom(seed);
        var b = new MeshBuilder();
        float h = 3f + (float)rng.NextDouble() * 2f;
        b.AddCylinder(new Vector3(0, h * 0.5f, 0), new Vector3(0.6f, h, 0.6f), Quaternion.Identity, Leaf, 8);
        b.AddSphere(new Vector3(0, h, 0), new Vector3(0.6f, 0.6f, 0.6f), Leaf, 8);
        b.AddCylinder(new Vector3(0.6f, h * 0.55f, 0), new Vector3(0.4f, 1.2f, 0.4f), Quaternion.Identity, LeafDark, 6);
        b.AddCylinder(new Vector3(-0.55f, h * 0.4f, 0), new Vector3(0.4f, 1.0f, 0.4f), Quaternion.Identity, LeafDark, 6);
        return b.ToMesh("Cactus" + seed);
    }

    public static Mesh CloudMesh(int seed)
    {
        var rng = new SeededRandom(seed);
        var b = new MeshBuilder();
        int n = 4 + rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            float s = 6f + (float)rng.NextDouble() * 6f;
            b.AddSphere(new Vector3(i * 4.5f - n * 2.2f, (float)rng.NextDouble() * 2f, (float)rng.NextDouble() * 3f), new Vector3(s * 1.4f, s * 0.8f, s), Palette.Cloud, 8);
        }
        return b.ToMesh("Cloud" + seed);
    }

    /// <summary>
    /// The fixed track: rails and ballast along X over <paramref name="halfLength"/> each way, for tracks at the given Z,
    /// its cross-section sized by <paramref name="scale"/> like the cars that ride it.
    /// </summary>
    public static Mesh Track(float halfLength, float scale, params float[] trackZ)
    {
        var b = new MeshBuilder();
        foreach (float z in trackZ)
        {
            b.AddBox(new Vector3(0, -0.05f * scale, z), new Vector3(halfLength * 2, 0.22f * scale, 4.2f * scale), Ballast);
            b.AddBox(new Vector3(0, 0.32f * scale, z - 0.75f * scale), new Vector3(halfLength * 2, 0.16f * scale, 0.14f * scale), RailSteel);
            b.AddBox(new Vector3(0, 0.32f * scale, z + 0.75f * scale), new Vector3(halfLength * 2, 0.16f * scale, 0.14f * scale), RailSteel);
        }
        return b.ToMesh("Track");
    }
}
