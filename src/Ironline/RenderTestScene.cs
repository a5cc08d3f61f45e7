using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Shader = Ironline.Engine.Rendering.Shader;

namespace Ironline;

/// <summary>
/// Scene 99, "render test": a lit, fogged stage under a sky with the procedural primitives and a merged model, a
/// spark fountain, a glowing line, a comet looping in the sky with a trail, a health-style bar filled to half and a
/// text label. Far beyond the fog hang two pairs of sky effects, a moon and a cluster of additive stars: the right
/// one of each pair has fog off and shows in its colour, its fogged twin on the left is lost in the fog. Opened with
/// --test-scene; the
/// window test reads its colours from a screenshot, so the named colours and places below are what it checks.
/// </summary>
public sealed class RenderTestScene : SceneData
{
    public const int Index = 99;

    public static readonly Color SkyTint = new(0.42f, 0.62f, 0.92f);
    public static readonly Color CubeRed = new(0.9f, 0.18f, 0.15f);
    public static readonly Color SphereYellow = new(0.98f, 0.82f, 0.2f);
    public static readonly Color CylinderBlue = new(0.2f, 0.42f, 0.95f);
    public static readonly Color LineCyan = new(0.1f, 1f, 0.95f);
    public static readonly Color SparkOrange = new(1f, 0.55f, 0.12f);
    public static readonly Color BarGreen = new(0.2f, 0.85f, 0.3f);
    public static readonly Color BarBack = new(0.08f, 0.08f, 0.1f);
    public static readonly Color TrailMagenta = new(0.95f, 0.2f, 0.85f);
    public static readonly Color MoonWhite = new(0.97f, 0.96f, 0.86f);
    /// <summary>Added onto the sky, the stars turn it pink (much more red than the sky has).</summary>
    public static readonly Color StarRed = new(0.75f, 0f, 0.05f);

    /// <summary>Where the objects the test looks at stand.</summary>
    public static readonly Vector3 CubeAt = new(-3.2f, 1.1f, 1f), SphereAt = new(0f, 1.3f, 2.5f), CylinderAt = new(3.2f, 1.2f, 1f);
    public static readonly Vector3 LineFrom = new(-6f, 5.2f, 4f), LineTo = new(6f, 5.2f, 4f);
    public static readonly Vector3 SparksAt = new(0f, 3.4f, -0.5f);
    /// <summary>The comet circles this point, facing the camera, once every <see cref="CometPeriod"/> seconds.</summary>
    public static readonly Vector3 CometOrbitCentre = new(4.6f, 4.2f, 6f);
    public const float CometOrbitRadius = 1.6f, CometPeriod = 2.4f;
    /// <summary>The unfogged moon and stars, far beyond the fog's end; their fogged twins stand mirrored in x.</summary>
    public static readonly Vector3 MoonAt = new(36f, 40f, 150f), StarsAt = new(70f, 46f, 150f);

    /// <summary>The bar, in reference pixels (1920 × 1080) from the bottom-left corner: full size, filled half.</summary>
    public static readonly Vector2 BarPosition = new(60f, 60f), BarSize = new(600f, 48f);

    public override int BuildIndex => Index;
    public override string Name => "render test";

    public override void Build(Scene scene)
    {
        var settings = scene.host.Rendering.For(scene);
        settings.skybox = new Material(Shader.Skybox, SkyTint, "Sky");
        settings.ambientLight = new Color(0.34f, 0.36f, 0.44f);
        settings.fog = true;
        settings.fogMode = FogMode.Linear;
        settings.fogColor = SkyTint;
        settings.fogStartDistance = 25f;
        settings.fogEndDistance = 70f;

        var cam = scene.CreateObject("Main Camera");
        cam.tag = Cameras.MainCameraTag;
        cam.transform.position = new Vector3(0f, 3.2f, -9f);
        cam.transform.LookAt(new Vector3(0f, 1.6f, 2f));
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClipPlane = 200f; });

        var sun = scene.CreateObject("Sun");
        sun.transform.rotation = Quat.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>(l => { l.color = new Color(1f, 0.96f, 0.88f); l.intensity = 0.8f; });

        var ground = Texture2D.Checker(128, 8, new Color(0.36f, 0.58f, 0.3f), new Color(0.3f, 0.5f, 0.26f));
        ground.filterMode = FilterMode.Bilinear;
        var groundMat = new Material(Shader.Lit, Color.white, "Ground") { mainTexture = ground, mainTextureScale = new Vector2(10f, 10f) };
        Solid(scene, "Ground", Primitives.Plane(100f, 20), groundMat, new Vector3(0, 0, 20f), Quaternion.Identity, Vector3.One);

        Solid(scene, "Cube", Primitives.Cube(), new Material(Shader.Lit, CubeRed, "Red"), CubeAt, Quat.Euler(0f, 30f, 0f), new Vector3(1.8f))
            .AddComponent<Spin>(s => s.degreesPerSecond = 40f);
        Solid(scene, "Sphere", Primitives.Sphere(), new Material(Shader.Lit, SphereYellow, "Yellow"), SphereAt, Quaternion.Identity, new Vector3(2.4f));
        Solid(scene, "Cylinder", Primitives.Cylinder(), new Material(Shader.Lit, CylinderBlue, "Blue"), CylinderAt, Quaternion.Identity, new Vector3(1.6f, 1.2f, 1.6f));
        Solid(scene, "Cone", Primitives.Cone(), new Material(Shader.Lit, new Color(0.95f, 0.5f, 0.2f), "Orange"), new Vector3(-1.6f, 0.6f, -2.5f), Quaternion.Identity, new Vector3(1f, 1.2f, 1f));
        Solid(scene, "Capsule", Primitives.Capsule(), new Material(Shader.Lit, new Color(0.62f, 0.35f, 0.85f), "Purple"), new Vector3(1.7f, 0.75f, -2.5f), Quaternion.Identity, new Vector3(0.6f, 0.38f, 0.6f));

        // A low-poly wagon merged from parts: one mesh, one draw.
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(2.2f, 0.9f, 4.2f), new Color(0.55f, 0.57f, 0.6f));
        b.AddBox(new Vector3(0, 1.15f, -0.6f), new Vector3(1.8f, 0.5f, 2.2f), new Color(0.78f, 0.22f, 0.18f));
        for (int i = 0; i < 4; i++)
            b.AddCylinder(new Vector3(i < 2 ? -1.15f : 1.15f, 0.35f, i % 2 == 0 ? -1.3f : 1.3f), new Vector3(0.7f, 0.2f, 0.7f),
                Quat.Euler(0, 0, 90f), new Color(0.15f, 0.15f, 0.17f), 12);
        b.AddCone(new Vector3(0, 1.75f, 0.9f), new Vector3(0.5f, 0.7f, 0.5f), Quaternion.Identity, new Color(0.95f, 0.78f, 0.25f), 10);
        Solid(scene, "Wagon", b.ToMesh("Wagon"), new Material(Shader.Lit, Color.white, "Wagon"), new Vector3(7f, 0f, 9f), Quat.Euler(0, -25f, 0), Vector3.One);

        // Repeated posts share a mesh and a material: drawn instanced.
        var postMesh = Primitives.Cube();
        var postMat = new Material(Shader.Lit, new Color(0.85f, 0.85f, 0.8f), "Post");
        for (int i = 0; i < 12; i++)
            Solid(scene, "Post", postMesh, postMat, new Vector3(-8f + i * 1.5f, 0.5f, 12f), Quaternion.Identity, new Vector3(0.3f, 1f, 0.3f));

        var sparks = scene.CreateObject("Sparks");
        sparks.transform.position = SparksAt;
        sparks.transform.rotation = Quat.Euler(-90f, 0f, 0f);
        sparks.AddComponent<ParticleSystem>(ps =>
        {
            ps.main.startLifetime = new MinMaxCurve(0.8f, 1.4f);
            ps.main.startSpeed = new MinMaxCurve(2f, 3.5f);
            ps.main.startSize = new MinMaxCurve(0.18f, 0.32f);
            ps.main.startColor = SparkOrange;
            ps.main.gravityModifier = 0.35f;
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.emission.rateOverTime = 120f;
            ps.shape.angle = 18f;
            ps.shape.radius = 0.15f;
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(1f, 0.45f, 0.2f, 0f));
        });
        sparks.AddComponent<ParticleSystemRenderer>(r => r.sharedMaterial = new Material(Shader.UnlitTransparent, Color.white, "Ember"));

        var line = scene.CreateObject("Line");
        line.AddComponent<LineRenderer>(l =>
        {
            l.SetPosition(0, LineFrom);
            l.SetPosition(1, LineTo);
            l.startWidth = l.endWidth = 0.22f;
            l.startColor = l.endColor = LineCyan;
        });

        var comet = scene.CreateObject("Comet");
        comet.transform.position = CometOrbitCentre + new Vector3(CometOrbitRadius, 0f, 0f);
        comet.transform.localScale = new Vector3(0.45f);
        comet.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Sphere(10, 6));
        comet.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material(Shader.Unlit, new Color(1f, 0.85f, 0.97f), "Comet"));
        comet.AddComponent<Orbit>(o =>
        {
            o.centre = CometOrbitCentre;
            o.radius = CometOrbitRadius;
            o.period = CometPeriod;
        });
        comet.AddComponent<TrailRenderer>(t =>
        {
            t.time = 1.1f;
            t.minVertexDistance = 0.08f;
            t.widthCurve = new AnimationCurve(new Keyframe(0f, 0.22f), new Keyframe(0.15f, 0.36f), new Keyframe(1f, 0f));
            t.colorGradient = new Gradient();
            t.colorGradient.SetKeys(
                new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(TrailMagenta, 0.25f), new GradientColorKey(new Color(0.45f, 0.2f, 0.95f), 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.9f, 0.5f), new GradientAlphaKey(0f, 1f) });
            t.sharedMaterial = new Material(Shader.UnlitTransparent, Color.white, "Comet trail");
        });

        foreach (bool fogged in new[] { false, true })
        {
            float side = fogged ? -1f : 1f;
            Solid(scene, "Moon", Primitives.Sphere(), new Material(Shader.Unlit, MoonWhite, "Moon") { fog = fogged },
                new Vector3(side * MoonAt.X, MoonAt.Y, MoonAt.Z), Quaternion.Identity, new Vector3(16f));
            var stars = scene.CreateObject("Stars");
            stars.transform.position = new Vector3(side * StarsAt.X, StarsAt.Y, StarsAt.Z);
            stars.AddComponent<ParticleSystem>(ps =>
            {
                ps.main.startLifetime = 30f;
                ps.main.startSpeed = 0f;
                ps.main.startSize = 2.5f;
                ps.main.startColor = StarRed;
                ps.emission.rateOverTime = 600f;
                ps.shape.shapeType = ParticleSystemShapeType.Box;
                ps.shape.scale = new Vector3(6f, 6f, 0f);
            });
            stars.AddComponent<ParticleSystemRenderer>(r => r.sharedMaterial = new Material(Shader.Additive, Color.white, "Stars") { fog = fogged });
        }

        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var back = UiChild(canvasGo, "BarBack", Vector2.Zero, BarPosition, BarSize);
        back.AddComponent<Image>(i => i.color = BarBack);
        var fill = UiChild(canvasGo, "BarFill", Vector2.Zero, BarPosition, BarSize);
        fill.AddComponent<Image>(i =>
        {
            i.color = BarGreen;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillAmount = 0.5f;
        });
        var label = UiChild(canvasGo, "Label", new Vector2(0, 1), new Vector2(60f, -50f), new Vector2(1200f, 90f));
        label.AddComponent<Text>(t =>
        {
            t.text = "Ironline render test";
            t.fontSize = 64f;
            t.color = Color.white;
            t.shadowColor = new Color(0, 0, 0, 0.6f);
        });
    }

    private static GameObject Solid(Scene scene, string name, Mesh mesh, Material mat, Vector3 at, Quaternion rot, Vector3 scale)
    {
        var go = scene.CreateObject(name);
        go.transform.position = at;
        go.transform.rotation = rot;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        return go;
    }

    /// <summary>A UI element anchored and pivoted at one corner of the canvas (0..1 each way).</summary>
    private static GameObject UiChild(GameObject parent, string name, Vector2 corner, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.scene!);
        go.transform.SetParent(parent.transform, false);
        UiSystem.RectOf(go).Set(corner, corner, corner, position, size);
        return go;
    }

    /// <summary>Moves its object round a circle facing the camera (in the XY plane), anticlockwise.</summary>
    private sealed class Orbit : Behaviour
    {
        public Vector3 centre;
        public float radius = 1f, period = 2f;
        private float _angle;

        protected override void Update()
        {
            _angle += MathF.Tau * Time.deltaTime / period;
            transform.position = centre + new Vector3(MathF.Cos(_angle), MathF.Sin(_angle), 0f) * radius;
        }
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Spin : Behaviour
    {
        public float degreesPerSecond = 30f;
        protected override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f, Space.World);
    }
}
