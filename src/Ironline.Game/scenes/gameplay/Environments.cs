using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Environments;
using Ironline.Game.Platform;
using Ironline.Game.Rail;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The environment cycle of a run: its manager and the six environment objects (inactive until drawn).</summary>
internal sealed record Environments(EnvironmentManagerScript Manager, GameObject[] Objects);

/// <summary>
/// The six environments the manager cycles through once a run starts: 1 a starry dusk with shooting stars, 2 an
/// eclipse, 3 and 6 night star fields (a moonlit one and an aurora), 4 a butterfly meadow, 5 a cave sliding over the
/// train. Each is a root object at the origin holding its controller, its points and a group (the controller's
/// parent object) that glides away at its exit; the sky, fog, ambient light and sun follow the blended sky colour.
/// </summary>
/// <remarks>
/// Sizes and places are in world metres against the play camera (at <see cref="CameraRigPart.PlayCamera"/>, looking
/// along +Z and 10° down). Ground effects stay within 200 m. Sky effects (stars, shooting stars, the sun, the moon and
/// its halo, the aurora, the dusk glow) hang 1000 to 1250 m out, far behind the mesas (300 to 460 m out), with
/// materials the fog leaves out: the mesas stand in front of them and hide what is behind, and they keep their
/// colour. They are laid out by direction from the camera (<see cref="SkyPoint"/>, <see cref="SkySpan"/>): in the
/// 1280 × 720 picture a degree is about 14 pixels, the top edge is 15° above the horizon and the sides about 40° left
/// and right, the mesa tops stand 2° to 9° up and the HUD's armour bar covers the middle down to about 10° up. Star and
/// target points are children of the unmoving environment roots, so their local positions are world positions, as the
/// star flights compare local positions. Shooting stars, butterflies and buds come from poolable templates.
/// </remarks>
internal static class EnvironmentsPart
{
    /// <summary>Sky colour of each environment, index = number − 1.</summary>
    public static readonly Color[] SkyColors =
    {
        Color.Hex("#433776"), // 1 dusk
        Color.Hex("#C27A4A"), // 2 eclipse day
        Color.Hex("#122049"), // 3 moonlit night
        Color.Hex("#A9DCEB"), // 4 spring meadow
        Color.Hex("#46382F"), // 5 cave
        Color.Hex("#1A0F33"), // 6 aurora night
    };

    /// <summary>Eclipse sky colours (toward the crossing) and the matching return colours after it.</summary>
    public static readonly Color[] EclipseColors = { Color.Hex("#2A0C1E"), Color.Hex("#160F36"), Color.Hex("#2B1710") };
    public static readonly Color[] EclipseReturnColors = { Color.Hex("#F3B46E"), Color.Hex("#EFA79A"), Color.Hex("#F6CF8C") };

    /// <summary>Key of the debug jump to the next environment.</summary>
    public const KeyCode NextEnvironmentKey = KeyCode.N;

    /// <summary>World z of the shooting stars' lanes and the moon; the star fields hang behind them, the sun in front.</summary>
    private const float SkyZ = 1150f, StarFieldZ = 1250f, SunZ = 1000f;

    /// <summary>
    /// The point at world z <paramref name="z"/> that the play camera sees <paramref name="right"/> degrees right of
    /// straight ahead and <paramref name="up"/> degrees above the horizon.
    /// </summary>
    private static Vector3 SkyPoint(float right, float up, float z = SkyZ)
    {
        var eye = CameraRigPart.PlayCamera;
        return new Vector3(eye.X + SkySpan(right, z), eye.Y + SkySpan(up, z), z);
    }

    /// <summary>The metres that <paramref name="degrees"/> of the camera's view span at world z <paramref name="z"/>.</summary>
    private static float SkySpan(float degrees, float z = SkyZ) => (z - CameraRigPart.PlayCamera.Z) * MathF.Tan(degrees * Mathf.Deg2Rad);

    public static Environments Build(Scene scene, Look look, WorldAndLight world)
    {
        var sky = scene.host.Rendering.For(scene).skybox!;
        var fx = new Effects();
        var envs = new[]
        {
            Dusk(scene, fx),
            Eclipse(scene, fx, sky),
            StarField(scene, fx, "Environment3", Color.Hex("#DDE8FF"), moon: true),
            Meadow(scene, look, fx, world),
            Cave(scene, look, fx),
            StarField(scene, fx, "Environment6", Color.Hex("#FFD9F2"), moon: false),
        };
        foreach (var e in envs) e.SetActive(false);

        var go = Obj(scene, "EnvironmentManager");
        var ems = go.AddComponent<EnvironmentManagerScript>(m =>
        {
            m.Environment = envs;
            m.environmentColors = SkyColors;
            m.SkyBox = sky;
        });
        go.AddComponent<EnvironmentDebugKey>(k => { k.EMS = ems; k.key = NextEnvironmentKey; });
        go.AddComponent<SkyMood>(m =>
        {
            // The desert's own fog, ambient light and sun hold under the desert sky.
            var desert = Palette.SkyHorizon;
            m.SkyBox = sky;
            m.sun = world.Sun;
            m.fogTint = Ratio(Palette.Fog, desert);
            m.ambientTint = Ratio(Palette.Ambient, desert);
            m.nightAmbient = Color.Hex("#26304A");
            m.sunColor = Palette.Sun;
            m.nightSunColor = Color.Hex("#8FA6E0");
            m.sunIntensity = world.Sun.intensity;
            m.nightSunIntensity = 0.3f;
            m.dayBrightness = MathF.Max(desert.r, MathF.Max(desert.g, desert.b));
            var rs = scene.host.Rendering.For(scene);
            m.dayFogStart = rs.fogStartDistance;
            m.dayFogEnd = rs.fogEndDistance;
            m.nightFogStart = 60f;
            m.nightFogEnd = 600f;
        });
        return new Environments(ems, envs);
    }

    private static Color Ratio(Color a, Color b) => new(a.r / b.r, a.g / b.g, a.b / b.b, 1f);

    /// <summary>The materials of the effects, one set per scene build; the sky's are left out of the fog.</summary>
    private sealed class Effects
    {
        /// <summary>Light added onto what is behind it, near the ground (pollen, motes).</summary>
        public readonly Material light = new(Shader.Additive, Color.white, "Glimmer");
        /// <summary>Light of the far sky (stars, trails, aurora).</summary>
        public readonly Material sky = new(Shader.Additive, Color.white, "Starlight") { fog = false };
        public readonly Material dust = new(Shader.UnlitTransparent, Color.white, "Dust");

        /// <summary>A full-bright sky body of its own colour (sun, moon, the crossing planet).</summary>
        public static Material Body(Color c) => new(Shader.Unlit, c, "SkyBody") { fog = false };
        /// <summary>A glow of the sky added onto what is behind it (halos, the corona, star heads).</summary>
        public static Material Glow(Color c) => new(Shader.Additive, c, "Glow") { fog = false };
    }

    // ---- 1: dusk ----

    private static GameObject Dusk(Scene scene, Effects fx)
    {
        var env = Obj(scene, "Environment1");
        var group = Child(env, "DuskSky");
        var stars = StarParticles(group, fx, "Stars", Color.Hex("#FFF4E0"), rate: 45f);
        // The last glow of the day low over the horizon, behind the mesas.
        var glow = ParticleKit.Add(group, "DuskGlow", SkyPoint(-1.5f, -0.2f), fx.sky, new ParticlePreset
        {
            Box = new Vector3(2f * SkySpan(51f), SkySpan(1.6f), 130f),
            Lifetime = new MinMaxCurve(7f, 10f),
            Speed = 0f,
            Size = new MinMaxCurve(SkySpan(14f), SkySpan(21f)),
            Color = new MinMaxGradient(new Color(1f, 0.45f, 0.32f, 0.12f), new Color(0.9f, 0.35f, 0.55f, 0.09f)),
            Rate = 8f,
            MaxParticles = 60,
            FadeInOut = true,
        });
        var (spawns, targets) = StarLanes(env);
        env.AddComponent<Environment1ControllerScriptScript>(c =>
        {
            c.parentObj = group;
            c.EnvironmentParticles = new[] { stars, glow };
            c.moveTo = Child(env, "DuskExit", new Vector3(0f, 900f, 1200f));
            c.Star = ShootingStar(scene, fx, "DuskStar", Color.Hex("#FFD88A"), head: 0.55f, width: 0.55f, seconds: 0.5f);
            c.spawnPoints = spawns;
            c.targetPoints = targets;
        });
        return env;
    }

    // ---- 3 and 6: night star fields ----

    private static GameObject StarField(Scene scene, Effects fx, string name, Color starTint, bool moon)
    {
        var env = Obj(scene, name);
        var group = Child(env, "NightSky");
        var particles = new List<GameObject> { StarParticles(group, fx, "Stars", starTint, rate: 90f) };
        if (moon)
        {
            // High on the left, clear of the score and the armour bar; nearer than the stars, so it hides those behind it.
            var body = MeshChild(group, "Moon", Primitives.Sphere(24, 16), Effects.Body(Color.Hex("#E9EEF9")), SkyPoint(-20f, 8.6f, SkyZ - 50f));
            body.transform.localScale = Vector3.One * SkySpan(4.2f, SkyZ - 50f);
            MeshChild(body, "Halo", Primitives.Sphere(24, 16), Effects.Glow(new Color(0.12f, 0.15f, 0.24f))).transform.localScale = Vector3.One * 1.7f;
        }
        else
        {
            // An aurora: soft curtains of green and violet hanging over the mesas, each a glow drawn out along its slow
            // rise and leaning with its drift.
            float drift = SkySpan(0.3f, StarFieldZ);
            particles.Add(ParticleKit.Add(group, "Aurora", SkyPoint(-2f, 11f, StarFieldZ), fx.sky, new ParticlePreset
            {
                Box = new Vector3(2f * SkySpan(50f, StarFieldZ), 2f * SkySpan(2f, StarFieldZ), 230f),
                Lifetime = new MinMaxCurve(6f, 9f),
                Size = new MinMaxCurve(SkySpan(3f, StarFieldZ), SkySpan(5.5f, StarFieldZ)),
                Speed = 0f,
                Color = new MinMaxGradient(new Color(0.2f, 1f, 0.6f, 0.45f), new Color(0.6f, 0.35f, 1f, 0.4f)),
                Rate = 18f,
                MaxParticles = 160,
                Velocity = new(new MinMaxCurve(-drift, drift), drift * 2f, 0f),
                FadeInOut = true,
                Stretch = new(LengthScale: 2.2f),
            }));
        }
        var (spawns, targets) = StarLanes(env);
        env.AddComponent<Environment3ControllerScript>(c =>
        {
            c.parentObj = group;
            c.EnvironmentParticles = particles.ToArray();
            c.moveTo = Child(env, "NightExit", new Vector3(0f, 1000f, 1000f));
            c.Star = ShootingStar(scene, fx, name + "Star", Color.Hex("#BFE0FF"), head: 0.45f, width: 0.4f, seconds: 0.8f);
            c.spawnPoints = spawns;
            c.targetPoints = targets;
        });
        return env;
    }

    /// <summary>
    /// A field of twinkling stars from behind the mesas to above the top of the picture, in the environment's group
    /// (they leave with it).
    /// </summary>
    private static GameObject StarParticles(GameObject group, Effects fx, string name, Color tint, float rate) =>
        ParticleKit.Add(group, name, SkyPoint(-2f, 7.5f, StarFieldZ), fx.sky, new ParticlePreset
        {
            Box = new Vector3(2f * SkySpan(52f, StarFieldZ), 2f * SkySpan(8.5f, StarFieldZ), 200f),
            Lifetime = new MinMaxCurve(5f, 9f),
            Speed = 0f,
            Size = new MinMaxCurve(SkySpan(0.24f, StarFieldZ), SkySpan(0.6f, StarFieldZ)),
            Color = new MinMaxGradient(tint, Color.white),
            Rate = rate,
            MaxParticles = 1000,
            FadeInOut = true,
        });

    /// <summary>
    /// Where shooting stars start (high) and end (low, behind the mesas, or off the sides). A star never heads for
    /// the target of its own index, so target 0 lies down and to the right of spawns 1 and 2 and targets 1 and 2 down
    /// and to the left of the spawns that reach them.
    /// </summary>
    private static (Transform[] spawns, Transform[] targets) StarLanes(GameObject env)
    {
        var spawns = new[]
        {
            Child(env, "StarSpawn0", SkyPoint(37f, 12.5f)).transform,
            Child(env, "StarSpawn1", SkyPoint(-10f, 13.3f)).transform,
            Child(env, "StarSpawn2", SkyPoint(-28f, 12.5f)).transform,
        };
        var targets = new[]
        {
            Child(env, "StarTarget0", SkyPoint(40.5f, 0.4f)).transform,
            Child(env, "StarTarget1", SkyPoint(-43.5f, 0.4f)).transform,
            Child(env, "StarTarget2", SkyPoint(-33f, 1.2f)).transform,
        };
        return (spawns, targets);
    }

    /// <summary>
    /// A shooting star, poolable: a white-hot head of <paramref name="head"/> degrees and a glowing ribbon behind it,
    /// <paramref name="width"/> degrees wide at the head and tapering to nothing over the last <paramref name="seconds"/>
    /// of its flight, white at the head, then its tint, fading out. As the flight slows toward its end the ribbon
    /// shortens into the head.
    /// </summary>
    private static GameObject ShootingStar(Scene scene, Effects fx, string name, Color tint, float head, float width, float seconds)
    {
        var t = Template(scene, name);
        t.poolable = true;
        MeshChild(t, "Head", Primitives.Sphere(10, 6), Effects.Glow(Color.Lerp(tint, Color.white, 0.7f))).transform.localScale =
            Vector3.One * SkySpan(head);
        t.AddComponent<TrailRenderer>(tr =>
        {
            tr.sharedMaterial = fx.sky;
            tr.time = seconds;
            tr.minVertexDistance = SkySpan(0.12f);
            tr.widthCurve = new AnimationCurve(new Keyframe(0f, SkySpan(width)), new Keyframe(0.25f, SkySpan(width * 0.6f)), new Keyframe(1f, 0f));
            tr.colorGradient = new Gradient();
            tr.colorGradient.SetKeys(
                new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(tint, 0.2f), new GradientColorKey(tint * 0.6f, 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.75f, 0.3f), new GradientAlphaKey(0f, 1f) });
        });
        return t;
    }

    // ---- 2: eclipse ----

    private static GameObject Eclipse(Scene scene, Effects fx, Material sky)
    {
        var env = Obj(scene, "Environment2");
        var group = Child(env, "EclipseAir");
        var haze = ParticleKit.Add(group, "Haze", new Vector3(0f, 30f, 150f), fx.dust, new ParticlePreset
        {
            Box = new Vector3(420f, 60f, 200f),
            Lifetime = new MinMaxCurve(5f, 8f),
            Size = new MinMaxCurve(3f, 7f),
            Speed = new MinMaxCurve(0f, 2f),
            Color = new Color(1f, 0.8f, 0.55f, 0.22f),
            Rate = 30f,
            MaxParticles = 300,
            FadeInOut = true,
        });
        // Wind: sand streaks blowing along the line; the eclipse drives their speed along the system's z, which this
        // turn points down the line (+X).
        var wind = ParticleKit.Add(group, "Wind", new Vector3(-330f, 25f, 110f), fx.dust, new ParticlePreset
        {
            Turn = Quat.Euler(0f, -90f, 0f),
            Box = new Vector3(260f, 50f, 40f),
            Lifetime = new MinMaxCurve(1.6f, 2.4f),
            Size = new MinMaxCurve(0.35f, 0.7f),
            Speed = 0f,
            Color = new Color(1f, 0.86f, 0.62f, 0.55f),
            Rate = 70f,
            MaxParticles = 400,
            Velocity = new(0f, 0f, -350f),
            Stretch = new(VelocityScale: 0.05f),
        });

        // The sun rises from behind the mesas, high on the right between the armour bar and the pause button, and the
        // body crosses it from the left. The stages go by distances between the two (see the controller), so their
        // sizes and the body's path are set in metres: 148 m across, about 8° of view from here.
        var sunRise = SkyPoint(26f, -17f, SunZ);
        var sunHigh = SkyPoint(26f, 8f, SunZ);
        var sun = MeshChild(env, "Sun", Primitives.Sphere(24, 16), Effects.Body(Color.Hex("#FFE7A8")), sunRise);
        sun.transform.localScale = Vector3.One * 148f;
        MeshChild(sun, "Corona", Primitives.Sphere(24, 16), Effects.Glow(new Color(0.55f, 0.3f, 0.1f))).transform.localScale = Vector3.One * 1.4f;
        // The body passes 50 m nearer, in front of the corona's glow, and a little lower, on the line from the camera
        // through the sun's centre, so it covers it squarely.
        const float bodyZ = SunZ - 50f;
        float bodyY = CameraRigPart.PlayCamera.Y + (sunHigh.Y - 2f - CameraRigPart.PlayCamera.Y) * (bodyZ - CameraRigPart.PlayCamera.Z) /
            (SunZ - CameraRigPart.PlayCamera.Z);
        var planet = MeshChild(env, "Planet", Primitives.Sphere(24, 16), Effects.Body(Color.Hex("#14111C")), new Vector3(-6500f, bodyY, bodyZ));
        planet.transform.localScale = Vector3.One * 147f;

        env.AddComponent<Environment2ControllerScript>(c =>
        {
            c.parentObj = group;
            c.EnvironmentParticles = new[] { haze, wind };
            c.moveTo = Child(env, "EclipseExit", new Vector3(0f, 0f, 160f));
            c.Sun = sun;
            c.SunSpawnPoints = new[] { Child(env, "SunRise0", sunRise + new Vector3(-20f, 0f, 0f)), Child(env, "SunRise1", sunRise + new Vector3(25f, -10f, 2f)) };
            c.OverLapingPlanet = planet;
            c.OverLapingPlanetSpawnPoints = new[]
            {
                Child(env, "PlanetStart0", new Vector3(-6500f, bodyY + 2f, bodyZ)), Child(env, "PlanetStart1", new Vector3(-6300f, bodyY - 2f, bodyZ)),
            };
            c.SunMoveToPoint = Child(env, "SunHigh", sunHigh);
            c.OverLapingPlanetMoveToPoint = Child(env, "PlanetEnd", new Vector3(2400f, bodyY, bodyZ));
            c.sunMoveToPointEnd = Child(env, "SunSet", sunRise + new Vector3(60f, -60f, 10f));
            c.SkyBox = sky;
            c.targetColor = EclipseColors;
            c.CurrentColor = EclipseReturnColors;
        });
        return env;
    }

    // ---- 4: butterfly meadow ----

    private static GameObject Meadow(Scene scene, Look look, Effects fx, WorldAndLight world)
    {
        var env = Obj(scene, "Environment4");
        var rays = env.AddComponent<LightRays2D>(r =>
        {
            r.color1 = new Color(1f, 0.97f, 0.82f, 0f);
            r.color2 = r.color1;
            r.origin = new Vector2(0.3f, 1.2f);
        });
        var group = Child(env, "MeadowAir");
        // Grass over the sand: a plane of the desert floor's size and place just above it, its texture tiled twice as
        // finely and scrolled with the sand's, so it rides along with the ground.
        var ground = world.Ground.GetComponent<Renderer>()!;
        var sandTiles = ground.sharedMaterial!.mainTextureScale;
        var grass = new Material(Shader.Transparent, new Color(1f, 1f, 1f, 0.93f), "MeadowGrass")
        {
            mainTexture = GrassTexture(),
            mainTextureScale = sandTiles * 2f,
        };
        var meadow = MeshChild(group, "MeadowGrass", Primitives.Plane(1f, 48), grass, new Vector3(ground.transform.position.X, -0.2f, ground.transform.position.Z));
        meadow.transform.localScale = ground.transform.localScale;
        meadow.AddComponent<GroundScrollFollower>(f => { f.ground = ground; f.ratio = 2f; });
        var pollen = ParticleKit.Add(group, "Pollen", new Vector3(0f, 18f, 90f), fx.light, new ParticlePreset
        {
            Box = new Vector3(300f, 36f, 160f),
            Lifetime = new MinMaxCurve(4f, 7f),
            Size = new MinMaxCurve(0.4f, 0.9f),
            Speed = new MinMaxCurve(0.5f, 2f),
            RandomDirection = 1f,
            Color = new MinMaxGradient(new Color(1f, 0.95f, 0.5f, 0.9f), new Color(1f, 1f, 0.85f, 0.7f)),
            Rate = 60f,
            MaxParticles = 600,
            FadeInOut = true,
        });
        var petals = ParticleKit.Add(group, "Petals", new Vector3(0f, 45f, 110f), fx.dust, new ParticlePreset
        {
            Box = new Vector3(320f, 10f, 160f),
            Lifetime = new MinMaxCurve(6f, 9f),
            Size = new MinMaxCurve(0.8f, 1.4f),
            Speed = 0f,
            Gravity = 0.05f,
            Rotation = new MinMaxCurve(0f, 360f),
            Color = new MinMaxGradient(Color.Hex("#FFB3CC"), Color.Hex("#FFF0F5")),
            Rate = 14f,
            MaxParticles = 200,
            Velocity = new(new MinMaxCurve(6f, 14f), 0f, 0f),
            FadeInOut = true,
        });

        // Buds pop up along the ground on both sides of the line and ride the scroll: three spawners, each with its
        // own 13 spots, so the meadow keeps flowering.
        var rng = new SeededRandom(17);
        var bud = Bud(scene, look);
        for (int k = 0; k < 3; k++)
        {
            var spots = new Transform[13];
            for (int i = 0; i < spots.Length; i++)
            {
                float x = -200f + i * 30f + (float)rng.NextDouble() * 20f;
                float z = (i + k) % 2 == 0 ? -18f - (float)rng.NextDouble() * 35f : 34f + (float)rng.NextDouble() * 60f;
                spots[i] = Child(env, $"BudSpot{k}_{i}", new Vector3(x, -0.3f, z)).transform;
            }
            group.AddComponent<buddSpawnerScript>(s => { s.buddObject = bud; s.buddSpawners = spots; });
        }

        GameObject[] Points(string prefix, params Vector3[] at)
        {
            var list = new GameObject[at.Length];
            for (int i = 0; i < at.Length; i++) list[i] = Child(env, prefix + i, at[i]);
            return list;
        }

        env.AddComponent<Environment4ControllerScript>(c =>
        {
            c.parentObj = group;
            c.EnvironmentParticles = new[] { pollen, petals };
            // The meadow sinks away: its green is under the sand at once, the pollen follows it down.
            c.moveTo = Child(env, "MeadowExit", new Vector3(0f, -800f, 0f));
            c.ButterFlyObj = new[]
            {
                Butterfly(scene, "ButterflyMonarch", Color.Hex("#F28C28"), Color.Hex("#2A1C14")),
                Butterfly(scene, "ButterflyBlue", Color.Hex("#4FA3F7"), Color.Hex("#1B2440")),
                Butterfly(scene, "ButterflyLemon", Color.Hex("#F7E35A"), Color.Hex("#5A4A1A")),
            };
            c.spawnPoints = Points("ButterflyFrom", new(-160f, 14f, -30f), new(-175f, 24f, 10f), new(-150f, 9f, 50f));
            c.midPoints = Points("ButterflyVia", new(-30f, 24f, -20f), new(35f, 16f, -35f), new(0f, 32f, 20f));
            c.targetPoints = Points("ButterflyTo", new(240f, 16f, -20f), new(250f, 30f, 30f), new(230f, 10f, 70f));
            c.LR2D = rays;
        });
        return env;
    }

    /// <summary>
    /// Meadow grass: a mottle of greens in clumps, with blades of light and dark green and a scatter of small flowers,
    /// so the moving ground reads as grass rather than a tint.
    /// </summary>
    private static Texture2D GrassTexture()
    {
        var t = Texture2D.Noise(256, 10, Color.Hex("#376B25"), Color.Hex("#6FA33E"), seed: 41);
        var rng = new SeededRandom(43);
        Color dark = Color.Hex("#2C5A1E"), light = Color.Hex("#A6D061");
        // Blades: short strokes leaning a little, darker or lighter than the mottle beneath them.
        for (int i = 0; i < 5200; i++)
        {
            int x = rng.Next(256), y = rng.Next(256), len = 2 + rng.Next(4), lean = rng.Next(3) - 1;
            var c = i % 3 == 0 ? light : dark;
            for (int k = 0; k < len; k++)
            {
                int px = (x + (k * lean) / 2) & 255, py = (y + k) & 255;
                t.SetPixel(px, py, Color.Lerp(t.GetPixel(px, py), c, 0.55f));
            }
        }
        Color[] flowers = { Color.Hex("#FFF4F8"), Color.Hex("#FFD84D"), Color.Hex("#F28AB8") };
        for (int i = 0; i < 100; i++)
        {
            int x = rng.Next(256), y = rng.Next(256);
            var c = flowers[i % flowers.Length];
            t.SetPixel(x, y, c);
            t.SetPixel((x + 1) & 255, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A butterfly, poolable: a dark body and two wings that flap. Its animator's "state" 3 (at its via point) plays a slow
    /// hover that raises the <c>targetSet</c> event as it ends; states 1 and 2 fly on, the quick one flapping faster.
    /// </summary>
    private static GameObject Butterfly(Scene scene, string name, Color wing, Color body)
    {
        var t = Template(scene, name);
        t.poolable = true;
        t.SetActive(false);
        t.transform.localScale = Vector3.One * 4.5f;
        var wingMat = new Material(Shader.Unlit, wing, name + "Wing") { doubleSided = true };
        var bodyMat = new Material(Shader.Unlit, body, name + "Body");
        var b = MeshChild(t, "Body", Primitives.Capsule(8, 4), bodyMat);
        b.transform.localScale = new Vector3(0.25f, 0.25f, 1.1f);
        b.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        foreach (var (side, sign) in new[] { ("WingL", -1f), ("WingR", 1f) })
        {
            var hinge = Child(t, side);
            var w = MeshChild(hinge, "Wing", WingMesh(), wingMat, new Vector3(sign * 0.75f, 0f, 0f));
            w.transform.localScale = new Vector3(sign, 1f, 1f);
        }
        t.AddComponent<Animator>(a => a.runtimeAnimatorController = ButterflyController());
        t.AddComponent<butterFlyAnimationScript>();
        return t;
    }

    /// <summary>One wing: a flat rounded quad pair lying in the XZ plane, from the hinge outward along +X.</summary>
    private static Mesh WingMesh()
    {
        var mb = new MeshBuilder();
        var c = Color.white;
        mb.AddQuad(new Vector3(-0.75f, 0f, 0.1f), new Vector3(-0.75f, 0f, 0.9f), new Vector3(0.7f, 0f, 1.1f), new Vector3(0.8f, 0f, 0.1f), c);
        mb.AddQuad(new Vector3(-0.75f, 0f, -0.7f), new Vector3(-0.75f, 0f, 0.1f), new Vector3(0.6f, 0f, 0.1f), new Vector3(0.35f, 0f, -0.8f), c);
        return mb.ToMesh("Wing");
    }

    private static AnimatorController ButterflyController()
    {
        // Wings turn about the body: the left one up is a negative roll, the right one a positive; they beat from a
        // little below level to nearly upright, where they face the side view.
        AnimationClip Flap(string clipName, float period, float up)
        {
            var clip = new AnimationClip(clipName, loop: true);
            clip.AnimateRotation("WingL", (0f, new Vector3(0f, 0f, 15f)), (period * 0.5f, new Vector3(0f, 0f, -up)), (period, new Vector3(0f, 0f, 15f)));
            clip.AnimateRotation("WingR", (0f, new Vector3(0f, 0f, -15f)), (period * 0.5f, new Vector3(0f, 0f, up)), (period, new Vector3(0f, 0f, -15f)));
            return clip;
        }
        // At the via point it rests with its wings folded up, opening them slowly twice.
        var hover = new AnimationClip("Hover");
        hover.AnimateRotation("WingL", (0f, new Vector3(0f, 0f, -85f)), (0.6f, new Vector3(0f, 0f, -30f)), (1.2f, new Vector3(0f, 0f, -85f)),
            (1.8f, new Vector3(0f, 0f, -30f)));
        hover.AnimateRotation("WingR", (0f, new Vector3(0f, 0f, 85f)), (0.6f, new Vector3(0f, 0f, 30f)), (1.2f, new Vector3(0f, 0f, 85f)),
            (1.8f, new Vector3(0f, 0f, 30f)));
        hover.AddEvent(1.8f, nameof(butterFlyAnimationScript.targetSet));

        var c = new AnimatorController("Butterfly").AddParameter("state", AnimatorControllerParameterType.Int);
        c.AddState("Fly", Flap("Fly", 0.32f, 80f));
        var rest = c.AddState("Hover", hover);
        var slow = c.AddState("FlySlow", Flap("FlySlow", 0.4f, 75f));
        var quick = c.AddState("FlyQuick", Flap("FlyQuick", 0.22f, 85f));
        c.AddAnyStateTransition(rest).WhenInt("state", AnimatorConditionMode.Equals, 3).canTransitionToSelf = false;
        rest.AddTransition(slow).WhenInt("state", AnimatorConditionMode.Equals, 1);
        rest.AddTransition(quick).WhenInt("state", AnimatorConditionMode.Equals, 2);
        return c;
    }

    /// <summary>
    /// A flower bud in a tuft of grass that grows out of the ground, rides the scroll with the scenery and is gone 10 s
    /// later; poolable.
    /// </summary>
    private static GameObject Bud(Scene scene, Look look)
    {
        var t = Template(scene, "Bud");
        t.poolable = true;
        t.SetActive(false);
        var plant = Child(t, "Plant");
        var mb = new MeshBuilder();
        mb.AddCylinder(new Vector3(0f, 1.2f, 0f), new Vector3(0.18f, 2.4f, 0.18f), Quaternion.Identity, Palette.Leaf, 6);
        mb.AddSphere(new Vector3(0.45f, 1.1f, 0f), new Vector3(0.9f, 0.25f, 0.45f), Palette.LeafDark, 6);
        mb.AddSphere(new Vector3(0f, 2.6f, 0f), new Vector3(0.8f, 1.1f, 0.8f), Color.Hex("#E8579A"), 8);
        mb.AddSphere(new Vector3(0f, 3.05f, 0f), new Vector3(0.45f, 0.5f, 0.45f), Color.Hex("#FFD0E4"), 8);
        // A tuft of grass blades round the stem, leaning out.
        for (int i = 0; i < 9; i++)
        {
            float a = i * 40f, h = 1f + (i * 7 % 5) * 0.22f;
            var lean = Quat.Euler(0f, a, 18f + (i % 3) * 8f);
            mb.AddCone(Vector3.Transform(new Vector3(0.35f, h * 0.5f, 0f), Quat.Euler(0f, a, 0f)), new Vector3(0.16f, h, 0.16f), lean,
                i % 2 == 0 ? Palette.Leaf : Palette.LeafDark, 4);
        }
        AddMesh(plant, mb.ToMesh("Bud"), look.model);
        plant.transform.localScale = Vector3.One * 0.01f;
        t.transform.localScale = Vector3.One * 2.2f;
        var grow = new AnimationClip("Grow");
        grow.AnimateScale("Plant", (0f, Vector3.One * 0.01f), (0.9f, Vector3.One * 1.15f), (1.2f, Vector3.One));
        grow.AddEvent(1.2f, nameof(destroyAnObjectAfterScript.DestroyObject));
        var c = new AnimatorController("Bud");
        c.AddState("Grow", grow);
        t.AddComponent<Animator>(a => a.runtimeAnimatorController = c);
        t.AddComponent<destroyAnObjectAfterScript>();
        t.AddComponent<moveAnObjectInDirection>(m => m.MoveAt = new Vector3(GameplayScene.Tuning.ScenerySpeed, 0f, 0f));
        return t;
    }

    // ---- 5: cave ----

    private static GameObject Cave(Scene scene, Look look, Effects fx)
    {
        var env = Obj(scene, "Environment5");
        var cave = MeshObj(scene, "Cave", CaveMesh(), look.model, env.transform, new Vector3(-1100f, 0f, 0f));
        var crystals = new Material(Shader.Unlit, Color.Hex("#5FF2E0"), "Crystal");
        AddMesh(Child(cave, "Crystals"), CrystalMesh(), crystals);
        var motes = ParticleKit.Add(cave, "Motes", new Vector3(0f, 25f, 20f), fx.light, new ParticlePreset
        {
            Box = new Vector3(560f, 40f, 60f),
            Lifetime = new MinMaxCurve(3f, 6f),
            Size = new MinMaxCurve(0.5f, 1.1f),
            Speed = new MinMaxCurve(0f, 1.5f),
            RandomDirection = 1f,
            Color = new MinMaxGradient(new Color(0.4f, 1f, 0.9f, 0.9f), new Color(0.9f, 0.95f, 1f, 0.6f)),
            Rate = 50f,
            MaxParticles = 400,
            FadeInOut = true,
        });
        var group = Child(env, "CaveMist");
        var mist = ParticleKit.Add(group, "Mist", new Vector3(0f, 4f, 40f), fx.dust, new ParticlePreset
        {
            Box = new Vector3(360f, 6f, 120f),
            Lifetime = new MinMaxCurve(5f, 8f),
            Size = new MinMaxCurve(8f, 16f),
            Speed = 0f,
            Color = new Color(0.75f, 0.72f, 0.8f, 0.14f),
            Rate = 10f,
            MaxParticles = 120,
            Velocity = new(new MinMaxCurve(8f, 16f), 0f, 0f),
            FadeInOut = true,
        });
        env.AddComponent<Environment5ControllerScript>(c =>
        {
            c.parentObj = group;
            c.EnvironmentParticles = new[] { motes, mist };
            c.moveTo = Child(env, "CaveExit", new Vector3(0f, -20f, 900f));
            c.CaveObj = cave;
            c.CaveMoveToPoint = Child(env, "CaveEnd", new Vector3(1700f, 0f, 0f));
        });
        return env;
    }

    /// <summary>
    /// A rock tunnel 600 m long along the line: a back wall behind both tracks, a heavy roof with hanging stalactites and
    /// a low-slung front edge high enough to leave the train in view.
    /// </summary>
    private static Mesh CaveMesh()
    {
        var rng = new SeededRandom(23);
        var mb = new MeshBuilder();
        var rock = Color.Hex("#4E4640");
        var dark = Color.Hex("#332D2A");
        var light = Color.Hex("#6B6058");
        const float half = 300f;
        mb.AddBox(new Vector3(0f, 40f, 62f), new Vector3(half * 2f, 80f, 14f), dark);
        mb.AddBox(new Vector3(0f, 74f, 16f), new Vector3(half * 2f, 16f, 110f), rock);
        mb.AddBox(new Vector3(0f, 60f, -34f), new Vector3(half * 2f, 18f, 10f), rock);
        for (int i = 0; i < 70; i++)
        {
            float x = -half + (float)rng.NextDouble() * half * 2f;
            float s = 8f + (float)rng.NextDouble() * 14f;
            // Boulders along the wall foot and the roof line break up the flat faces.
            mb.AddSphere(new Vector3(x, 4f + (float)rng.NextDouble() * 10f, 52f + (float)rng.NextDouble() * 6f), new Vector3(s * 1.6f, s, s), i % 2 == 0 ? rock : light, 6);
            mb.AddSphere(new Vector3(x, 80f + (float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 60f - 20f), new Vector3(s * 2f, s, s * 1.5f), dark, 6);
            float len = 6f + (float)rng.NextDouble() * 16f;
            mb.AddCone(new Vector3(x, 66f - len * 0.5f, -28f + (float)rng.NextDouble() * 80f), new Vector3(2.5f + len * 0.15f, len, 2.5f + len * 0.15f),
                Quat.Euler(180f, 0f, 0f), i % 3 == 0 ? light : rock, 6);
        }
        return mb.ToMesh("Cave");
    }

    private static Mesh CrystalMesh()
    {
        var rng = new SeededRandom(29);
        var mb = new MeshBuilder();
        for (int i = 0; i < 40; i++)
        {
            float x = -290f + (float)rng.NextDouble() * 580f;
            float h = 3f + (float)rng.NextDouble() * 6f;
            mb.AddCone(new Vector3(x, 8f + (float)rng.NextDouble() * 45f, 54f), new Vector3(1.6f, h, 1.6f),
                Quat.Euler(0f, 0f, (float)rng.NextDouble() * 60f - 30f), Color.white, 5);
        }
        return mb.ToMesh("Crystals");
    }
}
