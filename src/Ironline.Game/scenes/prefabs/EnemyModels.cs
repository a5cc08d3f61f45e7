using System.Numerics;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Content;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>
/// The enemies' low-poly models, in metres, nose along +Z, built once per livery and shared. Three flyer silhouettes
/// that read apart at a glance: the fighter (a dart with swept wings and one engine), the bomber (a long body on
/// broad straight wings with four engines) and the drone (a round hub on four rotor arms with one glowing eye); and
/// the tanks: a hull on tracks, its turret and barrel apart so the turret can turn, and the loose parts thrown off at
/// death.
/// </summary>
internal static class EnemyModels
{
    public static readonly Livery Dusk = new("Dusk", Color.Hex("#5B6478"), Color.Hex("#2E3340"), Color.Hex("#E07A2E"), Color.Hex("#FF9A4A"));
    public static readonly Livery Ember = new("Ember", Color.Hex("#6E2A26"), Color.Hex("#231A1C"), Color.Hex("#F2C14E"), Color.Hex("#FF5A2A"));
    public static readonly Livery Arctic = new("Arctic", Color.Hex("#D8DEE6"), Color.Hex("#7D8A99"), Color.Hex("#2FA7D9"), Color.Hex("#7FE3FF"));
    public static readonly Livery Olive = new("Olive", Color.Hex("#5E6B3A"), Color.Hex("#3A4226"), Color.Hex("#D9C25A"), Color.Hex("#FFC45A"));
    public static readonly Livery Violet = new("Violet", Color.Hex("#3E3454"), Color.Hex("#1E1A2A"), Color.Hex("#B06BFF"), Color.Hex("#D59CFF"));
    public static readonly Livery Gunmetal = new("Gunmetal", Color.Hex("#4C525A"), Color.Hex("#26292E"), Color.Hex("#C23B2E"), Color.Hex("#FF3A2A"));
    public static readonly Livery Copper = new("Copper", Color.Hex("#9A5B34"), Color.Hex("#3B2A22"), Color.Hex("#3FC7A4"), Color.Hex("#6FFFD2"));

    /// <summary>Tank paints: desert sand, dark olive, grey steel, and the missile carrier's rust.</summary>
    public static readonly Livery SandTank = new("Sand", Color.Hex("#B89A64"), Color.Hex("#7A6440"), Color.Hex("#3B3326"), Color.Hex("#FFB347"));
    public static readonly Livery OliveTank = new("OliveDrab", Color.Hex("#5F6B3C"), Color.Hex("#3C4427"), Color.Hex("#2A2C22"), Color.Hex("#FFB347"));
    public static readonly Livery SteelTank = new("Steel", Color.Hex("#6A7078"), Color.Hex("#40454C"), Color.Hex("#24272B"), Color.Hex("#FF6A3A"));
    public static readonly Livery RustTank = new("Rust", Color.Hex("#8A4E2E"), Color.Hex("#553222"), Color.Hex("#2B231E"), Color.Hex("#FF4A2A"));

    private static readonly Quaternion AlongZ = Quat.Euler(90f, 0f, 0f);
    private static readonly Quaternion AlongX = Quat.Euler(0f, 0f, 90f);
    private static readonly Color Glass = Color.Hex("#1B2A3A");
    private static readonly Color Dark = Color.Hex("#1C1D20");

    private static readonly Dictionary<(string, string), Mesh> Cache = new();

    private static Mesh Cached(string kind, Livery l, Func<Livery, Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((kind, l.Name), out var m)) Cache[(kind, l.Name)] = m = build(l);
            return m;
        }
    }

    // ---- flyers ----

    /// <summary>An 18 m dart: fuselage, canopy, wings swept back, twin fins, one engine nozzle at the tail (z −8).</summary>
    public static Mesh Fighter(Livery l) => Cached("Fighter", l, BuildFighter);

    public const float FighterNozzleZ = -8.2f;

    private static Mesh BuildFighter(Livery l)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, -0.5f), new Vector3(2.4f, 2.0f, 13f), l.Main);
        b.AddCone(new Vector3(0, 0, 7.6f), new Vector3(2.3f, 4.2f, 2.0f), AlongZ, l.Main, 8);
        b.AddSphere(new Vector3(0, 1.1f, 2.8f), new Vector3(1.5f, 1.2f, 4.2f), Glass, 10);
        // Swept wings: the tips sit back toward the tail.
        b.AddBox(new Vector3(-5.2f, -0.3f, -2.2f), new Vector3(8.6f, 0.35f, 4.2f), Quat.Euler(0, -28, 0), l.Main);
        b.AddBox(new Vector3(5.2f, -0.3f, -2.2f), new Vector3(8.6f, 0.35f, 4.2f), Quat.Euler(0, 28, 0), l.Main);
        b.AddBox(new Vector3(-8.6f, -0.28f, -4.1f), new Vector3(1.8f, 0.4f, 1.6f), l.Trim);
        b.AddBox(new Vector3(8.6f, -0.28f, -4.1f), new Vector3(1.8f, 0.4f, 1.6f), l.Trim);
        // Canted twin fins and small tailplanes.
        b.AddBox(new Vector3(-1.0f, 1.7f, -5.8f), new Vector3(0.3f, 3.0f, 2.8f), Quat.Euler(-18, 0, -14), l.Second);
        b.AddBox(new Vector3(1.0f, 1.7f, -5.8f), new Vector3(0.3f, 3.0f, 2.8f), Quat.Euler(-18, 0, 14), l.Second);
        b.AddBox(new Vector3(0, -0.1f, -6.4f), new Vector3(7.0f, 0.25f, 2.2f), l.Second);
        // Intakes, a stripe and the nozzle.
        b.AddBox(new Vector3(-1.5f, -0.4f, 1.5f), new Vector3(0.8f, 1.2f, 3.2f), l.Second);
        b.AddBox(new Vector3(1.5f, -0.4f, 1.5f), new Vector3(0.8f, 1.2f, 3.2f), l.Second);
        b.AddBox(new Vector3(0, 1.02f, -1.5f), new Vector3(0.6f, 0.06f, 8f), l.Trim);
        b.AddCylinder(new Vector3(0, 0, -7.4f), new Vector3(1.9f, 1.8f, 1.9f), AlongZ, Dark, 10);
        return b.ToMesh("Fighter" + l.Name);
    }

    /// <summary>A 30 m bomber: long round body, glazed nose, 46 m straight wings with four engines, twin tail.</summary>
    public static Mesh Bomber(Livery l) => Cached("Bomber", l, BuildBomber);

    /// <summary>Where the bomber's four engine nozzles end (x, and z for all).</summary>
    public static readonly float[] BomberEngineX = { -15f, -8f, 8f, 15f };
    public const float BomberNozzleZ = -4.6f;

    private static Mesh BuildBomber(Livery l)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0, -1f), new Vector3(4.6f, 26f, 4.6f), AlongZ, l.Main, 12);
        b.AddSphere(new Vector3(0, 0, 12f), new Vector3(4.6f, 4.6f, 5.5f), l.Main, 12);
        b.AddSphere(new Vector3(0, 0.6f, 13.6f), new Vector3(3.0f, 2.6f, 3.0f), Glass, 10);
        b.AddCylinder(new Vector3(0, 0, -14.4f), new Vector3(3.0f, 3.0f, 2.0f), AlongZ, l.Main, 10);
        // Straight wings with coloured tips and four engine nacelles.
        b.AddBox(new Vector3(0, -0.4f, 1.5f), new Vector3(46f, 0.7f, 7.5f), l.Second);
        b.AddBox(new Vector3(-22.5f, -0.35f, 1.5f), new Vector3(2.2f, 0.8f, 7.6f), l.Trim);
        b.AddBox(new Vector3(22.5f, -0.35f, 1.5f), new Vector3(2.2f, 0.8f, 7.6f), l.Trim);
        foreach (float x in BomberEngineX)
        {
            b.AddCylinder(new Vector3(x, -1.2f, 1.8f), new Vector3(2.4f, 11f, 2.4f), AlongZ, l.Main, 10);
            b.AddCylinder(new Vector3(x, -1.2f, 7.4f), new Vector3(2.6f, 0.6f, 2.6f), AlongZ, l.Trim, 10);
            b.AddCylinder(new Vector3(x, -1.2f, BomberNozzleZ + 0.6f), new Vector3(1.6f, 1.2f, 1.6f), AlongZ, Dark, 8);
        }
        // Twin tail fins on a tailplane.
        b.AddBox(new Vector3(0, 0.6f, -13f), new Vector3(16f, 0.5f, 4f), l.Second);
        b.AddBox(new Vector3(-7.6f, 3.2f, -13.4f), new Vector3(0.5f, 5.6f, 3.6f), Quat.Euler(-12, 0, 0), l.Main);
        b.AddBox(new Vector3(7.6f, 3.2f, -13.4f), new Vector3(0.5f, 5.6f, 3.6f), Quat.Euler(-12, 0, 0), l.Main);
        b.AddBox(new Vector3(-7.6f, 5.6f, -13.8f), new Vector3(0.6f, 0.8f, 3.6f), l.Trim);
        b.AddBox(new Vector3(7.6f, 5.6f, -13.8f), new Vector3(0.6f, 0.8f, 3.6f), l.Trim);
        b.AddBox(new Vector3(0, 2.35f, -1f), new Vector3(0.5f, 0.1f, 20f), l.Trim);
        return b.ToMesh("Bomber" + l.Name);
    }

    /// <summary>A 15 m drone: a six-sided hub with a dome and a glowing eye in front, four arms to rotor housings.</summary>
    public static Mesh Drone(Livery l) => Cached("Drone", l, BuildDrone);

    /// <summary>Where the drone's four rotors turn, in its local space.</summary>
    public static readonly Vector3[] DroneRotors =
    {
        new(-5.2f, 0.6f, 5.2f), new(5.2f, 0.6f, 5.2f), new(-5.2f, 0.6f, -5.2f), new(5.2f, 0.6f, -5.2f),
    };

    private static Mesh BuildDrone(Livery l)
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, new Vector3(6.2f, 1.8f, 6.2f), Quat.Euler(0, 30, 0), l.Main, 6);
        b.AddSphere(new Vector3(0, 1.0f, 0), new Vector3(4.2f, 2.4f, 4.2f), l.Second, 10);
        b.AddCylinder(new Vector3(0, -1.1f, 0), new Vector3(3.6f, 0.6f, 3.6f), Quaternion.Identity, l.Trim, 6);
        foreach (var r in DroneRotors)
        {
            var mid = new Vector3(r.X * 0.5f, 0.2f, r.Z * 0.5f);
            float yaw = MathF.Atan2(r.X, r.Z) * Mathf.Rad2Deg;
            b.AddBox(mid, new Vector3(0.9f, 0.6f, 6.6f), Quat.Euler(0, yaw, 0), l.Second);
            b.AddCylinder(r, new Vector3(4.8f, 0.7f, 4.8f), Quaternion.Identity, l.Main, 10);
            b.AddCylinder(r + new Vector3(0, -0.45f, 0), new Vector3(1.2f, 0.5f, 1.2f), Quaternion.Identity, Dark, 8);
        }
        // The eye's socket; the eye itself is a glowing child so it stays bright at dusk.
        b.AddCylinder(new Vector3(0, 0.1f, 2.9f), new Vector3(2.0f, 0.6f, 2.0f), AlongZ, Dark, 10);
        return b.ToMesh("Drone" + l.Name);
    }

    /// <summary>A rotor: two blades across a hub, turning about its local Y.</summary>
    public static Mesh Rotor => _rotor.Value;
    private static readonly Lazy<Mesh> _rotor = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(4.2f, 0.08f, 0.45f), Color.Hex("#2A2C30"));
        b.AddBox(Vector3.Zero, new Vector3(0.45f, 0.08f, 4.2f), Color.Hex("#2A2C30"));
        return b.ToMesh("Rotor");
    });

    /// <summary>A gun on a ball mount, barrel along +Z, muzzle at z 2.6.</summary>
    public static Mesh FlyerGun(Livery l) => Cached("FlyerGun", l, lv =>
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, new Vector3(1.3f, 1.3f, 1.3f), lv.Second, 8);
        b.AddCylinder(new Vector3(0, 0, 1.4f), new Vector3(0.35f, 2.4f, 0.35f), AlongZ, Dark, 6);
        return b.ToMesh("FlyerGun" + lv.Name);
    });

    public const float FlyerMuzzleZ = 2.7f;

    // ---- glow parts ----

    /// <summary>A soft round glow (an engine, an eye); drawn with an additive or unlit material.</summary>
    public static Mesh GlowBall => _glowBall.Value;
    private static readonly Lazy<Mesh> _glowBall = new(() =>
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, Vector3.One, Color.white, 10);
        return b.ToMesh("GlowBall");
    });

    /// <summary>A flat ring of <paramref name="segments"/> bars in the XY plane (z toward the viewer), 1 m across.</summary>
    public static Mesh Ring(int segments, float thickness, string name)
    {
        var b = new MeshBuilder();
        float r = 0.5f, len = 2f * MathF.PI * r / segments * 1.08f;
        for (int i = 0; i < segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            var at = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
            b.AddBox(at, new Vector3(len, thickness, thickness * 0.6f), Quat.Euler(0, 0, a * Mathf.Rad2Deg + 90f), Color.white);
        }
        return b.ToMesh(name);
    }

    /// <summary>A flat ring on the ground (in the XZ plane) with four chevrons pointing in: the boundary marker.</summary>
    public static Mesh GroundMarker => _marker.Value;
    private static readonly Lazy<Mesh> _marker = new(() =>
    {
        var b = new MeshBuilder();
        const int n = 28;
        const float r = 0.5f;
        float len = 2f * MathF.PI * r / n * 1.1f;
        for (int i = 0; i < n; i++)
        {
            float a = i * 2f * MathF.PI / n;
            b.AddBox(new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), new Vector3(len, 0.02f, 0.035f), Quat.Euler(0, -a * Mathf.Rad2Deg + 90f, 0), Color.white);
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f + MathF.PI * 0.25f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float yaw = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
            b.AddBox(dir * 0.62f + new Vector3(-dir.Z, 0, dir.X) * 0.035f, new Vector3(0.03f, 0.02f, 0.12f), Quat.Euler(0, yaw + 35f, 0), Color.white);
            b.AddBox(dir * 0.62f - new Vector3(-dir.Z, 0, dir.X) * 0.035f, new Vector3(0.03f, 0.02f, 0.12f), Quat.Euler(0, yaw - 35f, 0), Color.white);
        }
        return b.ToMesh("GroundMarker");
    });

    /// <summary>
    /// The boundary marker for colour-safe markers: a solid ring with four broad pointers aiming in, bright on a black
    /// outline, so it reads by its shape and its contrast on sand, rock or night alike, whatever the colours.
    /// </summary>
    public static Mesh GroundMarkerSafe => _markerSafe.Value;
    private static readonly Lazy<Mesh> _markerSafe = new(() =>
    {
        var b = new MeshBuilder();
        var bright = Color.Hex("#FFF6C8");
        var dark = Color.Hex("#0C0C0E");
        const int n = 40;
        const float r = 0.5f;
        float len = 2f * MathF.PI * r / n * 1.12f;
        for (int i = 0; i < n; i++)
        {
            float a = i * 2f * MathF.PI / n;
            var at = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            var turn = Quat.Euler(0, -a * Mathf.Rad2Deg + 90f, 0);
            b.AddBox(at, new Vector3(len, 0.02f, 0.15f), turn, dark);
            b.AddBox(at + new Vector3(0f, 0.012f, 0f), new Vector3(len, 0.02f, 0.075f), turn, bright);
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0f, dir.X);
            Pointer(b, dir, side, 0.24f, 0.47f, 0.13f, 0.01f, dark);
            Pointer(b, dir, side, 0.28f, 0.44f, 0.085f, 0.024f, bright);
        }
        return b.ToMesh("GroundMarkerSafe");
    });

    /// <summary>A flat triangle from its base at <paramref name="outer"/> to its tip at <paramref name="inner"/>, both faces.</summary>
    private static void Pointer(MeshBuilder b, Vector3 dir, Vector3 side, float inner, float outer, float halfWidth, float y, Color c)
    {
        var up = new Vector3(0f, y, 0f);
        var tip = dir * inner + up;
        var l = dir * outer + side * halfWidth + up;
        var rt = dir * outer - side * halfWidth + up;
        b.AddTriangle(tip, l, rt, c);
        b.AddTriangle(tip, rt, l, c);
    }

    /// <summary>
    /// The lock ring's blocked look, in the ground marker's units: the ring broken into six short arcs with wide gaps,
    /// and a cross at each of the four diagonals where the plain ring has its chevrons, so the two read apart by shape.
    /// </summary>
    public static Mesh BlockedMarker => _blockedMarker.Value;
    private static readonly Lazy<Mesh> _blockedMarker = new(() => Blocked(null, "BlockedMarker"));

    /// <summary>
    /// The blocked look for colour-safe markers: the same broken ring and crosses, bright on a black outline like
    /// <see cref="GroundMarkerSafe"/>, the crosses broader, so it reads apart from the safe ring by its shape alone.
    /// </summary>
    public static Mesh BlockedMarkerSafe => _blockedMarkerSafe.Value;
    private static readonly Lazy<Mesh> _blockedMarkerSafe = new(() => Blocked(Color.Hex("#FFF6C8"), "BlockedMarkerSafe"));

    /// <summary>The broken ring and its crosses: white (tinted by the material), or <paramref name="bright"/> on a dark outline.</summary>
    private static Mesh Blocked(Color? bright, string name)
    {
        var b = new MeshBuilder();
        var dark = Color.Hex("#0C0C0E");
        void Piece(Vector3 at, Vector3 size, Quaternion turn)
        {
            if (bright is not { } c)
            {
                b.AddBox(at, size, turn, Color.white);
                return;
            }
            b.AddBox(at, size + new Vector3(0.05f, 0f, 0.06f), turn, dark);
            b.AddBox(at + new Vector3(0f, 0.012f, 0f), size, turn, c);
        }
        const int arcs = 6, pieces = 4;
        const float r = 0.5f;
        float step = 2f * MathF.PI / arcs, piece = step * 0.5f / pieces;
        float len = r * piece * 1.15f, width = bright is null ? 0.06f : 0.075f;
        for (int a = 0; a < arcs; a++)
            for (int i = 0; i < pieces; i++)
            {
                float at = a * step + (i + 0.5f) * piece;
                Piece(new Vector3(MathF.Cos(at) * r, 0f, MathF.Sin(at) * r), new Vector3(len, 0.02f, width), Quat.Euler(0, -at * Mathf.Rad2Deg + 90f, 0));
            }
        float bar = bright is null ? 0.05f : 0.07f;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f + MathF.PI * 0.25f;
            var at = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.66f;
            Piece(at, new Vector3(bar, 0.02f, 0.2f), Quat.Euler(0, 45f, 0));
            Piece(at, new Vector3(bar, 0.02f, 0.2f), Quat.Euler(0, -45f, 0));
        }
        return b.ToMesh(name);
    }

    // ---- tanks ----

    /// <summary>The hull on its tracks, 14 m long and 8 m wide, deck at y 3.</summary>
    public static Mesh TankHull(Livery l, bool heavy) => Cached(heavy ? "HeavyHull" : "TankHull", l, lv => BuildHull(lv, heavy));

    public const float DeckHeight = 3.0f;

    private static Mesh BuildHull(Livery l, bool heavy)
    {
        var b = new MeshBuilder();
        float len = heavy ? 15f : 13f;
        // Tracks with road wheels.
        foreach (float x in new[] { -3.4f, 3.4f })
        {
            b.AddBox(new Vector3(x, 1.1f, 0), new Vector3(1.7f, 2.0f, len), l.Trim);
            for (int i = 0; i < 6; i++)
            {
                float z = -len * 0.4f + i * len * 0.16f;
                b.AddCylinder(new Vector3(x + Math.Sign(x) * 0.9f, 0.95f, z), new Vector3(1.5f, 0.25f, 1.5f), AlongX, l.Second, 8);
            }
        }
        // Hull body, sloped front plate and rear engine deck.
        b.AddBox(new Vector3(0, 2.2f, -0.4f), new Vector3(5.4f, 1.8f, len - 1.6f), l.Main);
        b.AddBox(new Vector3(0, 2.1f, len * 0.5f - 0.9f), new Vector3(5.4f, 1.4f, 2.6f), Quat.Euler(-32, 0, 0), l.Main);
        b.AddBox(new Vector3(0, 3.05f, -len * 0.5f + 2.2f), new Vector3(4.6f, 0.3f, 3.0f), l.Second);
        for (int i = 0; i < 3; i++)
            b.AddBox(new Vector3(0, 3.25f, -len * 0.5f + 1.2f + i * 1.0f), new Vector3(4.0f, 0.12f, 0.35f), l.Trim);
        // Headlamps and a hazard band.
        b.AddBox(new Vector3(-1.8f, 2.7f, len * 0.5f - 0.5f), new Vector3(0.6f, 0.4f, 0.3f), Palette.Window);
        b.AddBox(new Vector3(1.8f, 2.7f, len * 0.5f - 0.5f), new Vector3(0.6f, 0.4f, 0.3f), Palette.Window);
        b.AddBox(new Vector3(0, 2.4f, -0.4f), new Vector3(5.46f, 0.25f, len - 1.7f), l.Glow * 0.8f + Color.black * 0.2f);
        return b.ToMesh((heavy ? "HeavyHull" : "TankHull") + l.Name);
    }

    /// <summary>A turret with its barrel along +Z; <paramref name="barrels"/> 1 or 2, <paramref name="length"/> of each.</summary>
    public static Mesh TankTurret(Livery l, int barrels, float length, float width) =>
        Cached("Turret" + barrels + "x" + length.ToString(System.Globalization.CultureInfo.InvariantCulture), l, lv =>
        {
            var b = new MeshBuilder();
            b.AddCylinder(new Vector3(0, 0.4f, -0.2f), new Vector3(width, 1.4f, width * 1.1f), Quaternion.Identity, lv.Main, 10);
            b.AddBox(new Vector3(0, 0.5f, 1.6f), new Vector3(width * 0.55f, 1.1f, 1.6f), lv.Main);
            b.AddBox(new Vector3(0, 0.55f, -2.4f), new Vector3(width * 0.7f, 0.9f, 1.4f), lv.Second);
            for (int i = 0; i < barrels; i++)
            {
                float x = barrels == 1 ? 0f : (i == 0 ? -0.55f : 0.55f);
                b.AddCylinder(new Vector3(x, 0.55f, 2.2f + length * 0.5f), new Vector3(0.5f, length, 0.5f), AlongZ, Dark, 8);
                b.AddCylinder(new Vector3(x, 0.55f, 2.3f + length), new Vector3(0.75f, 0.6f, 0.75f), AlongZ, lv.Second, 8);
            }
            return b.ToMesh("Turret" + barrels + lv.Name);
        });

    /// <summary>The missile carrier's rack: a box of six tubes on a swivel, tubes along +Z, pitched up.</summary>
    public static Mesh MissileRack(Livery l) => Cached("Rack", l, lv =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.3f, 0), new Vector3(3.4f, 0.6f, 3.4f), Quaternion.Identity, lv.Second, 10);
        var tilt = Quat.Euler(-18, 0, 0);
        b.AddBox(new Vector3(0, 1.7f, 0.2f), new Vector3(4.4f, 2.2f, 5.6f), tilt, lv.Main);
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
            {
                var at = new Vector3(-1.35f + c * 1.35f, 1.2f + r * 1.0f, 3.0f);
                at = Vector3.Transform(at - new Vector3(0, 1.7f, 0.2f), tilt) + new Vector3(0, 1.7f, 0.2f);
                b.AddCylinder(at, new Vector3(0.85f, 0.3f, 0.85f), tilt * AlongZ, Dark, 8);
                b.AddCone(at + Vector3.Transform(new Vector3(0, 0, -0.1f), tilt), new Vector3(0.6f, 0.5f, 0.6f), tilt * AlongZ, lv.Glow, 6);
            }
        return b.ToMesh("Rack" + lv.Name);
    });

    // Loose parts: each a small model of its own.
    public static Mesh Hatch(Livery l) => Cached("Hatch", l, lv => Part(lv, b =>
    {
        b.AddCylinder(Vector3.Zero, new Vector3(1.5f, 0.3f, 1.5f), Quaternion.Identity, lv.Second, 8);
        b.AddBox(new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.2f, 0.2f), Dark);
    }, "Hatch"));

    public static Mesh Skirt(Livery l) => Cached("Skirt", l, lv => Part(lv, b =>
    {
        b.AddBox(Vector3.Zero, new Vector3(0.25f, 1.0f, 6.0f), lv.Main);
        b.AddBox(new Vector3(0.05f, 0.3f, 0), new Vector3(0.2f, 0.15f, 5.8f), lv.Trim);
    }, "Skirt"));

    public static Mesh Crate(Livery l) => Cached("Crate", l, lv => Part(lv, b =>
    {
        b.AddBox(Vector3.Zero, new Vector3(1.8f, 1.0f, 1.2f), Palette.Rust);
        b.AddBox(Vector3.Zero, new Vector3(1.85f, 0.15f, 1.25f), Dark);
    }, "Crate"));

    public static Mesh Jerrycan(Livery l) => Cached("Jerrycan", l, lv => Part(lv, b =>
    {
        b.AddBox(Vector3.Zero, new Vector3(0.5f, 1.1f, 0.8f), lv.Second);
        b.AddBox(new Vector3(0, 0.6f, 0), new Vector3(0.2f, 0.15f, 0.5f), Dark);
    }, "Jerrycan"));

    private static Mesh Part(Livery l, Action<MeshBuilder> build, string name)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh(name + l.Name);
    }

    // ---- the health coin ----

    /// <summary>An upright gold coin, 4.4 m across, with a red cross on both faces.</summary>
    public static Mesh Coin => _coin.Value;
    private static readonly Lazy<Mesh> _coin = new(() =>
    {
        var b = new MeshBuilder();
        var gold = Color.Hex("#FFC53A");
        b.AddCylinder(Vector3.Zero, new Vector3(4.4f, 0.5f, 4.4f), AlongZ, gold, 16);
        b.AddCylinder(Vector3.Zero, new Vector3(3.6f, 0.6f, 3.6f), AlongZ, Color.Hex("#FFE07A"), 16);
        foreach (float z in new[] { -0.32f, 0.32f })
        {
            b.AddBox(new Vector3(0, 0, z), new Vector3(0.7f, 2.4f, 0.06f), Color.Hex("#E0282E"));
            b.AddBox(new Vector3(0, 0, z), new Vector3(2.4f, 0.7f, 0.06f), Color.Hex("#E0282E"));
        }
        return b.ToMesh("HealthCoin");
    });

    /// <summary>The health coin for colour-safe markers: a broad white cross on a black outline over the gold, read by its
    /// shape and contrast rather than by red on gold.</summary>
    public static Mesh CoinSafe => _coinSafe.Value;
    private static readonly Lazy<Mesh> _coinSafe = new(() =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, new Vector3(4.4f, 0.5f, 4.4f), AlongZ, Color.Hex("#FFC53A"), 16);
        b.AddCylinder(Vector3.Zero, new Vector3(3.6f, 0.6f, 3.6f), AlongZ, Color.Hex("#FFE07A"), 16);
        foreach (float z in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(0, 0, z * 0.32f), new Vector3(1.35f, 3.3f, 0.06f), Color.Hex("#0C0C0E"));
            b.AddBox(new Vector3(0, 0, z * 0.32f), new Vector3(3.3f, 1.35f, 0.06f), Color.Hex("#0C0C0E"));
            b.AddBox(new Vector3(0, 0, z * 0.36f), new Vector3(0.9f, 2.85f, 0.06f), Color.white);
            b.AddBox(new Vector3(0, 0, z * 0.36f), new Vector3(2.85f, 0.9f, 0.06f), Color.white);
        }
        return b.ToMesh("HealthCoinSafe");
    });
}
