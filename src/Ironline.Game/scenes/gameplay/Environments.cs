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
/// Sizes and places are in world metres against the gameplay camera (about (8, 25, −84), looking along +Z): sky
/// effects sit 250 to 450 m out, in front of the fog, above the mesas; ground effects within 200 m. Star and target
/// points are children of the unmoving environment roots, so their local positions are world positions, as the star
/// flights compare local positions. Shooting-star trails are particles left behind in world space.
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

    public static Environments Build(Scene scene, Look look, WorldAndLight world)
    {
        var sky = scene.host.Rendering.For(scene).skybox!;
        var fx = new Effects();
        var envs = new[]
        {
            Dusk(scene, fx),
            Eclipse(scene, fx, sky),
            StarField(scene, fx, "Environment3", Color.Hex("#DDE8FF"), moon: true),
            Meadow(scene, look, fx),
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

    /// <summary>The materials of the effects, one set per scene build.</summary>
    private sealed class Effects
    {
        public readonly Material light = new(Shader.Additive, Color.white, "Starlight");
        public readonly Material dust = new(Shader.UnlitTransparent, Color.white, "Dust");

        /// <summary>A full-bright material of its own colour (sky bodies).</summary>
        public static Material Body(Color c) => new(Shader.Unlit, c, "SkyBody");
        /// <summary>A glow added onto what is behind it.</summary>
        public static Material Glow(Color c) => new(Shader.Additive, c, "Glow");
    }

    // ---- 1: dusk ----

    private static GameObject Dusk(Scene scene, Effects fx)
    {
        var env = Obj(scene, "Environment1");
        var group = Child(env, "DuskSky");
        var stars = StarParticles(group, "Stars", Color.Hex("#FFF4E0"), rate: 45f);
        // The last glow of the day low over the horizon.
        var glow = Particles(group, "DuskGlow", new Vector3(0f, 24f, 200f), fx.light, ps =>
        {
            Box(ps, new Vector3(700f, 8f, 30f));
            ps.main.startLifetime = new MinMaxCurve(7f, 10f);
            ps.main.startSize = new MinMaxCurve(70f, 110f);
            ps.main.startColor = new MinMaxGradient(new Color(1f, 0.45f, 0.32f, 0.12f), new Color(0.9f, 0.35f, 0.55f, 0.09f));
            ps.emission.rateOverTime = 8f;
            ps.main.maxParticles = 60;
            FadeInOut(ps);
        });
        var (spawns, targets) = StarLanes(env);
        env.AddComponent<Environment1ControllerScriptScript>(c =>
        {
            c.parentObj = group;
            c.EnvironmentParticles = new[] { stars, glow };
            c.moveTo = Child(env, "DuskExit", new Vector3(0f, 900f, 1200f));
            c.Star = ShootingStar(scene, fx, "DuskStar", Color.Hex("#FFE9B0"), streak: false);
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
        var particles = new List<GameObject> { StarParticles(group, "Stars", starTint, rate: 90f) };
        if (moon)
        {
            // Nearer than the stars, so it hides those behind it.
            var body = MeshChild(group, "Moon", Primitives.Sphere(24, 16), Effects.Body(Color.Hex("#E9EEF9")), new Vector3(20f, 44f, 80f));
            body.transform.localScale = Vector3.One * 12f;
            MeshChild(body, "Halo", Primitives.Sphere(24, 16), Effects.Glow(new Color(0.12f, 0.15f, 0.24f))).transform.localScale = Vector3.One * 1.7f;
        }
        else
        {
            // An aurora: broad soft curtains of green and violet drifting along the horizon.
            particles.Add(Particles(group, "Aurora", new Vector3(0f, 62f, 150f), fx.light, ps =>
            {
                Box(ps, new Vector3(560f, 26f, 40f));
                ps.main.startLifetime = new MinMaxCurve(6f, 9f);
                ps.main.startSize = new MinMaxCurve(26f, 50f);
                ps.main.startSpeed = 0f;
                ps.main.startColor = new MinMaxGradient(new Color(0.2f, 1f, 0.6f, 0.35f), new Color(0.6f, 0.35f, 1f, 0.3f));
                ps.emission.rateOverTime = 14f;
                ps.main.maxParticles = 120;
                ps.velocityOverLifetime.enabled = true;
                ps.velocityOverLifetime.x = new MinMaxCurve(-6f, 6f);
                FadeInOut(ps);
            }));
        }
        var (spawns, targets) = StarLanes(env);
        env.AddComponent<Environment3ControllerScript>(c =>
        {
            c.parentObj = group;
            c.EnvironmentParticles = particles.ToArray();
            c.moveTo = Child(env, "NightExit", new Vector3(0f, 1000f, 1000f));
            c.Star = ShootingStar(scene, fx, name + "Star", Color.Hex("#D8ECFF"), streak: true);
            c.spawnPoints = spawns;
            c.targetPoints = targets;
        });
        return env;
    }

    /// <summary>A field of twinkling stars above the mesas, in the environment's group (they leave with it).</summary>
    private static GameObject StarParticles(GameObject group, string name, Color tint, float rate) =>
        Particles(group, name, new Vector3(0f, 58f, 130f), null, ps =>
        {
            Box(ps, new Vector3(560f, 52f, 40f));
            ps.main.startLifetime = new MinMaxCurve(5f, 9f);
            ps.main.startSize = new MinMaxCurve(0.9f, 2.2f);
            ps.main.startColor = new MinMaxGradient(tint, Color.white);
            ps.emission.rateOverTime = rate;
            ps.main.maxParticles = 1000;
            FadeInOut(ps);
        });

    /// <summary>
    /// Where shooting stars start (high) and end (low on the far horizon). A star never heads for the target of its
    /// own index, so target 0 lies down and to the right of spawns 1 and 2 and targets 1 and 2 down and to the left of
    /// the spawns that reach them: the star fields' ±41° tilt then lies along each flight.
    /// </summary>
    private static (Transform[] spawns, Transform[] targets) StarLanes(GameObject env)
    {
        var spawns = new[]
        {
            Child(env, "StarSpawn0", new Vector3(300f, 110f, 300f)).transform,
            Child(env, "StarSpawn1", new Vector3(-60f, 118f, 310f)).transform,
            Child(env, "StarSpawn2", new Vector3(-200f, 110f, 300f)).transform,
        };
        var targets = new[]
        {
            Child(env, "StarTarget0", new Vector3(560f, 30f, 560f)).transform,
            Child(env, "StarTarget1", new Vector3(-600f, 30f, 560f)).transform,
            Child(env, "StarTarget2", new Vector3(-440f, 40f, 600f)).transform,
        };
        return (spawns, targets);
    }

    /// <summary>
    /// A shooting star: a bright head (a long streak for the night fields, which tilt it along the flight) and a trail
    /// of sparks left behind in world space that shrink and fade.
    /// </summary>
    private static GameObject ShootingStar(Scene scene, Effects fx, string name, Color tint, bool streak)
    {
        var t = Template(scene, name);
        var head = MeshChild(t, "Head", Primitives.Sphere(10, 6), Effects.Glow(tint));
        head.transform.localScale = streak ? new Vector3(14f, 1.8f, 1.8f) : Vector3.One * 3.6f;
        Particles(t, "Trail", Vector3.Zero, fx.light, ps =>
        {
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.shape.shapeType = ParticleSystemShapeType.Point;
            ps.main.startSpeed = 0f;
            ps.main.startLifetime = 0.8f;
            // Sparks big enough to overlap from one frame's spot to the next while the star is fastest.
            ps.main.startSize = new MinMaxCurve(5f, 7f);
            ps.main.startColor = new Color(tint.r, tint.g, tint.b, 0.8f);
            ps.emission.rateOverTime = 240f;
            // A clone's pool is made at this size; 0.8 s of sparks at 240 a second fit.
            ps.main.maxParticles = 200;
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.startMultiplier = 1f;
            ps.sizeOverLifetime.endMultiplier = 0.1f;
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(1f, 0.6f, 0.4f, 0f));
        });
        return t;
    }

    // ---- 2: eclipse ----

    private static GameObject Eclipse(Scene scene, Effects fx, Material sky)
    {
        var env = Obj(scene, "Environment2");
        var group = Child(env, "EclipseAir");
        var haze = Particles(group, "Haze", new Vector3(0f, 30f, 150f), fx.dust, ps =>
        {
            Box(ps, new Vector3(420f, 60f, 200f));
            ps.main.startLifetime = new MinMaxCurve(5f, 8f);
            ps.main.startSize = new MinMaxCurve(3f, 7f);
            ps.main.startSpeed = new MinMaxCurve(0f, 2f);
            ps.main.startColor = new Color(1f, 0.8f, 0.55f, 0.22f);
            ps.emission.rateOverTime = 30f;
            ps.main.maxParticles = 300;
            FadeInOut(ps);
        });
        // Wind: sand streaks blowing along the line; the eclipse drives their speed along the system's z, which this
        // turn points down the line (+X).
        var wind = Particles(group, "Wind", new Vector3(-330f, 25f, 110f), fx.dust, ps =>
        {
            ps.transform.localRotation = Quat.Euler(0f, -90f, 0f);
            Box(ps, new Vector3(260f, 50f, 40f));
            ps.main.startLifetime = new MinMaxCurve(1.6f, 2.4f);
            ps.main.startSize = new MinMaxCurve(0.35f, 0.7f);
            ps.main.startSpeed = 0f;
            ps.main.startColor = new Color(1f, 0.86f, 0.62f, 0.55f);
            ps.emission.rateOverTime = 70f;
            ps.main.maxParticles = 400;
            ps.velocityOverLifetime.enabled = true;
            ps.velocityOverLifetime.z = -350f;
        });
        wind.GetComponent<ParticleSystemRenderer>()!.renderMode = ParticleSystemRenderMode.Stretch;
        wind.GetComponent<ParticleSystemRenderer>()!.velocityScale = 0.05f;

        var sun = MeshChild(env, "Sun", Primitives.Sphere(24, 16), Effects.Body(Color.Hex("#FFE7A8")), new Vector3(0f, -260f, 230f));
        sun.transform.localScale = Vector3.One * 46f;
        MeshChild(sun, "Corona", Primitives.Sphere(24, 16), Effects.Glow(new Color(0.55f, 0.3f, 0.1f))).transform.localScale = Vector3.One * 1.55f;
        // The body passes a little nearer than the sun and, seen from below, a little lower, so it covers it squarely.
        var planet = MeshChild(env, "Planet", Primitives.Sphere(24, 16), Effects.Body(Color.Hex("#14111C")), new Vector3(-6500f, 44f, 212f));
        planet.transform.localScale = Vector3.One * 48f;

        env.AddComponent<Environment2ControllerScript>(c =>
        {
            c.parentObj = group;
            c.EnvironmentParticles = new[] { haze, wind };
            c.moveTo = Child(env, "EclipseExit", new Vector3(0f, 0f, 160f));
            c.Sun = sun;
            c.SunSpawnPoints = new[] { Child(env, "SunRise0", new Vector3(-20f, -260f, 230f)), Child(env, "SunRise1", new Vector3(25f, -270f, 232f)) };
            c.OverLapingPlanet = planet;
            c.OverLapingPlanetSpawnPoints = new[] { Child(env, "PlanetStart0", new Vector3(-6500f, 46f, 212f)), Child(env, "PlanetStart1", new Vector3(-6300f, 42f, 212f)) };
            c.SunMoveToPoint = Child(env, "SunHigh", new Vector3(0f, 56f, 230f));
            c.OverLapingPlanetMoveToPoint = Child(env, "PlanetEnd", new Vector3(2400f, 44f, 212f));
            c.sunMoveToPointEnd = Child(env, "SunSet", new Vector3(80f, -320f, 240f));
            c.SkyBox = sky;
            c.targetColor = EclipseColors;
            c.CurrentColor = EclipseReturnColors;
        });
        return env;
    }

    // ---- 4: butterfly meadow ----

    private static GameObject Meadow(Scene scene, Look look, Effects fx)
    {
        var env = Obj(scene, "Environment4");
        var rays = env.AddComponent<LightRays2D>(r =>
        {
            r.color1 = new Color(1f, 0.97f, 0.82f, 0f);
            r.color2 = r.color1;
            r.origin = new Vector2(0.3f, 1.2f);
        });
        var group = Child(env, "MeadowAir");
        // A wash of green over the sand, untextured so it needs no scroll of its own: the sand's moves beneath it.
        var green = new Material(Shader.Transparent, new Color(0.32f, 0.62f, 0.22f, 0.6f), "MeadowGreen");
        MeshChild(group, "MeadowGreen", Primitives.Plane(1f, 32), green, new Vector3(0f, -0.2f, 300f)).transform.localScale =
            new Vector3(1700f, 1f, 1000f);
        var pollen = Particles(group, "Pollen", new Vector3(0f, 18f, 90f), fx.light, ps =>
        {
            Box(ps, new Vector3(300f, 36f, 160f));
            ps.main.startLifetime = new MinMaxCurve(4f, 7f);
            ps.main.startSize = new MinMaxCurve(0.4f, 0.9f);
            ps.main.startSpeed = new MinMaxCurve(0.5f, 2f);
            ps.shape.randomDirectionAmount = 1f;
            ps.main.startColor = new MinMaxGradient(new Color(1f, 0.95f, 0.5f, 0.9f), new Color(1f, 1f, 0.85f, 0.7f));
            ps.emission.rateOverTime = 60f;
            ps.main.maxParticles = 600;
            FadeInOut(ps);
        });
        var petals = Particles(group, "Petals", new Vector3(0f, 45f, 110f), fx.dust, ps =>
        {
            Box(ps, new Vector3(320f, 10f, 160f));
            ps.main.startLifetime = new MinMaxCurve(6f, 9f);
            ps.main.startSize = new MinMaxCurve(0.8f, 1.4f);
            ps.main.startSpeed = 0f;
            ps.main.gravityModifier = 0.05f;
            ps.main.startRotation = new MinMaxCurve(0f, 360f);
            ps.main.startColor = new MinMaxGradient(Color.Hex("#FFB3CC"), Color.Hex("#FFF0F5"));
            ps.emission.rateOverTime = 14f;
            ps.main.maxParticles = 200;
            ps.velocityOverLifetime.enabled = true;
            ps.velocityOverLifetime.x = new MinMaxCurve(6f, 14f);
            FadeInOut(ps);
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
    /// A butterfly: a dark body and two wings that flap. Its animator's "state" 3 (at its via point) plays a slow
    /// hover that raises the <c>targetSet</c> event as it ends; states 1 and 2 fly on, the quick one flapping faster.
    /// </summary>
    private static GameObject Butterfly(Scene scene, string name, Color wing, Color body)
    {
        var t = Template(scene, name);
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

    /// <summary>A flower bud that grows out of the ground, rides the scroll with the scenery and is gone 10 s later.</summary>
    private static GameObject Bud(Scene scene, Look look)
    {
        var t = Template(scene, "Bud");
        t.SetActive(false);
        var plant = Child(t, "Plant");
        var mb = new MeshBuilder();
        mb.AddCylinder(new Vector3(0f, 1.2f, 0f), new Vector3(0.18f, 2.4f, 0.18f), Quaternion.Identity, Palette.Leaf, 6);
        mb.AddSphere(new Vector3(0.45f, 1.1f, 0f), new Vector3(0.9f, 0.25f, 0.45f), Palette.LeafDark, 6);
        mb.AddSphere(new Vector3(0f, 2.6f, 0f), new Vector3(0.8f, 1.1f, 0.8f), Color.Hex("#E8579A"), 8);
        mb.AddSphere(new Vector3(0f, 3.05f, 0f), new Vector3(0.45f, 0.5f, 0.45f), Color.Hex("#FFD0E4"), 8);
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
        var motes = Particles(cave, "Motes", new Vector3(0f, 25f, 20f), fx.light, ps =>
        {
            Box(ps, new Vector3(560f, 40f, 60f));
            ps.main.startLifetime = new MinMaxCurve(3f, 6f);
            ps.main.startSize = new MinMaxCurve(0.5f, 1.1f);
            ps.main.startSpeed = new MinMaxCurve(0f, 1.5f);
            ps.shape.randomDirectionAmount = 1f;
            ps.main.startColor = new MinMaxGradient(new Color(0.4f, 1f, 0.9f, 0.9f), new Color(0.9f, 0.95f, 1f, 0.6f));
            ps.emission.rateOverTime = 50f;
            ps.main.maxParticles = 400;
            FadeInOut(ps);
        });
        var group = Child(env, "CaveMist");
        var mist = Particles(group, "Mist", new Vector3(0f, 4f, 40f), fx.dust, ps =>
        {
            Box(ps, new Vector3(360f, 6f, 120f));
            ps.main.startLifetime = new MinMaxCurve(5f, 8f);
            ps.main.startSize = new MinMaxCurve(8f, 16f);
            ps.main.startSpeed = 0f;
            ps.main.startColor = new Color(0.75f, 0.72f, 0.8f, 0.14f);
            ps.emission.rateOverTime = 10f;
            ps.main.maxParticles = 120;
            ps.velocityOverLifetime.enabled = true;
            ps.velocityOverLifetime.x = new MinMaxCurve(8f, 16f);
            FadeInOut(ps);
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

    // ---- particles ----

    private static GameObject Particles(GameObject parent, string name, Vector3 at, Material? material, Action<ParticleSystem> init)
    {
        var go = Child(parent, name, at);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.startSpeed = 0f;
        init(ps);
        go.AddComponent<ParticleSystemRenderer>(r => r.sharedMaterial = material);
        return go;
    }

    private static void Box(ParticleSystem ps, Vector3 size)
    {
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = size;
    }

    /// <summary>Each particle fades in over the first fifth of its life and out over the last fifth.</summary>
    private static void FadeInOut(ParticleSystem ps)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.2f), new GradientAlphaKey(1f, 0.8f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = g;
    }
}
