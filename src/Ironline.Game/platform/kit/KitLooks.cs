using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Platform;

/// <summary>
/// The kit's own models and materials, and the builders of its pooled shot objects. Meshes are unit-sized and scaled
/// per shot, so every projectile of one colour draws in one instanced batch; lines and particles draw additive over
/// the scene. Meshes and the shared materials are built once and never changed afterwards.
/// </summary>
internal static class KitLooks
{
    /// <summary>Across its width a line fades from full at the middle to nothing at the edges: a soft ribbon.</summary>
    private static readonly Texture2D SoftBand = MakeSoftBand();

    /// <summary>Light added onto the scene: beam cores, bolt strokes.</summary>
    public static readonly Material LightLines = new(Shader.Additive, Color.white, "KitLightLines") { mainTexture = SoftBand };
    /// <summary>Coloured haze blended over the scene, so a beam's colour reads on bright sand as well as night sky.</summary>
    public static readonly Material TintLines = new(Shader.UnlitTransparent, Color.white, "KitTintLines") { mainTexture = SoftBand };
    /// <summary>Soft dots of added light: flashes and hot cores.</summary>
    public static readonly Material LightParticles = new(Shader.Additive, Color.white, "KitLight");
    /// <summary>Soft blended dots: halos, trails, sparks, fire and smoke.</summary>
    public static readonly Material TintParticles = new(Shader.UnlitTransparent, Color.white, "KitTint");

    private static Texture2D MakeSoftBand()
    {
        const int h = 32;
        var t = new Texture2D(4, h) { name = "KitSoftBand", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
        {
            float d = MathF.Abs((y + 0.5f) / h * 2f - 1f);
            float a = MathF.Pow(1f - d, 1.6f);
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        t.Apply();
        return t;
    }

    private static readonly Quaternion AlongZ = Quat.Euler(90, 0, 0);

    /// <summary>A pointed bolt one unit long (along +Z, centred) and one unit thick.</summary>
    public static readonly Lazy<Mesh> Bolt = new(() =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0, -0.05f), new Vector3(1f, 0.8f, 1f), AlongZ, Color.white, 8);
        b.AddCone(new Vector3(0, 0, 0.42f), new Vector3(1f, 0.16f, 1f), Quat.Euler(90, 0, 0), Color.white, 8);
        b.AddCone(new Vector3(0, 0, -0.47f), new Vector3(1f, 0.06f, 1f), Quat.Euler(-90, 0, 0), Color.white, 8);
        return b.ToMesh("KitBolt");
    });

    /// <summary>A ball one unit across.</summary>
    public static readonly Lazy<Mesh> Orb = new(() =>
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, Vector3.One, Color.white, 10);
        return b.ToMesh("KitOrb");
    });

    /// <summary>The missile, about 1.6 m long, nose along +Z: a pale body, dark nose band and red fins.</summary>
    public static readonly Lazy<Mesh> Missile = new(() =>
    {
        var b = new MeshBuilder();
        var body = Color.Hex("#D9DCE0");
        var dark = Color.Hex("#3A3F47");
        var red = Color.Hex("#C8372D");
        b.AddCylinder(Vector3.Zero, new Vector3(0.22f, 1.2f, 0.22f), AlongZ, body, 10);
        b.AddCone(new Vector3(0, 0, 0.78f), new Vector3(0.22f, 0.36f, 0.22f), Quat.Euler(90, 0, 0), red, 10);
        b.AddCylinder(new Vector3(0, 0, 0.45f), new Vector3(0.23f, 0.08f, 0.23f), AlongZ, dark, 10);
        b.AddCylinder(new Vector3(0, 0, -0.64f), new Vector3(0.16f, 0.1f, 0.16f), AlongZ, dark, 8);
        b.AddBox(new Vector3(0, 0, -0.45f), new Vector3(0.6f, 0.03f, 0.26f), red);
        b.AddBox(new Vector3(0, 0, -0.45f), new Vector3(0.03f, 0.6f, 0.26f), red);
        return b.ToMesh("KitMissile");
    });

    /// <summary>The burning exhaust at a missile's tail, pointing back along −Z.</summary>
    public static readonly Lazy<Mesh> Exhaust = new(() =>
    {
        var b = new MeshBuilder();
        b.AddCone(new Vector3(0, 0, -0.95f), new Vector3(0.2f, 0.55f, 0.2f), Quat.Euler(-90, 0, 0), Color.Hex("#FFD27A"), 8);
        b.AddSphere(new Vector3(0, 0, -0.7f), new Vector3(0.17f, 0.17f, 0.17f), Color.white, 8);
        return b.ToMesh("KitExhaust");
    });

    public static readonly Material MissileBody = new(Shader.Lit, Color.white, "KitMissileBody");
    public static readonly Material Emissive = new(Shader.Unlit, Color.white, "KitEmissive");

    // ---- pooled objects ----

    public static Projectile MakeProjectile(TurretKit kit)
    {
        var go = new GameObject("KitShot", kit.gameObject.scene!);
        go.SetActive(false);
        go.AddComponent<MeshFilter>().sharedMesh = Bolt.Value;
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<Projectile>();
    }

    public static BeamShot MakeBeam(TurretKit kit)
    {
        var go = new GameObject("KitBeam", kit.gameObject.scene!);
        go.SetActive(false);
        var beam = go.AddComponent<BeamShot>();
        beam.glowLine = Line(go, "Glow", TintLines);
        beam.coreLine = Line(go, "Core", LightLines);
        return beam;
    }

    public static LightningBolt MakeBolt(TurretKit kit)
    {
        var go = new GameObject("KitLightning", kit.gameObject.scene!);
        go.SetActive(false);
        var bolt = go.AddComponent<LightningBolt>();
        bolt.glowLine = Line(go, "Glow", TintLines);
        bolt.coreLine = Line(go, "Core", LightLines);
        bolt.branches = new LineRenderer[LightningBolt.BranchCount];
        for (int i = 0; i < bolt.branches.Length; i++) bolt.branches[i] = Line(go, "Branch", LightLines);
        return bolt;
    }

    public static GuidedMissile MakeMissile(TurretKit kit)
    {
        var go = new GameObject("KitMissile", kit.gameObject.scene!);
        go.SetActive(false);
        go.AddComponent<MeshFilter>().sharedMesh = Missile.Value;
        go.AddComponent<MeshRenderer>().sharedMaterial = MissileBody;
        var flame = new GameObject("Exhaust", go.scene!);
        flame.transform.SetParent(go.transform, false);
        flame.AddComponent<MeshFilter>().sharedMesh = Exhaust.Value;
        flame.AddComponent<MeshRenderer>().sharedMaterial = Emissive;
        // A short, hot streak of exhaust; the billowing smoke behind it is particles.
        go.AddComponent<TrailRenderer>(t =>
        {
            t.sharedMaterial = LightLines;
            t.sortingOrder = 2;
            t.time = 0.3f;
            t.minVertexDistance = 0.4f;
            t.startWidth = 0.55f;
            t.endWidth = 0.05f;
            t.startColor = new Color(1f, 0.85f, 0.55f, 0.9f);
            t.endColor = new Color(1f, 0.35f, 0.1f, 0f);
        });
        var m = go.AddComponent<GuidedMissile>();
        m.pooled = true;
        return m;
    }

    public static RailTrail MakeRailTrail(TurretKit kit)
    {
        var go = new GameObject("KitRailTrail", kit.gameObject.scene!);
        go.SetActive(false);
        var t = go.AddComponent<RailTrail>();
        t.glowLine = Line(go, "Glow", TintLines);
        t.coreLine = Line(go, "Core", LightLines);
        return t;
    }

    private static LineRenderer Line(GameObject parent, string name, Material material)
    {
        var go = new GameObject(name, parent.scene!);
        go.transform.SetParent(parent.transform, false);
        var lr = go.AddComponent<LineRenderer>();
        lr.sharedMaterial = material;
        // Light goes on top of the coloured haze under it.
        lr.sortingOrder = ReferenceEquals(material, LightLines) ? 2 : 0;
        lr.useWorldSpace = true;
        return lr;
    }
}
