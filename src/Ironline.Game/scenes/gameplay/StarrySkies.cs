using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Content;
using Ironline.Game.Environments;
using static Ironline.Game.Scenes.Gameplay.EnvironmentsPart;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>
/// The builders of the starry environments: the dusk (1) and the night star fields (3 and 6), each a group of sky
/// particles that glides away at its exit, shooting-star lanes high over the mesas and a poolable shooting star.
/// </summary>
internal static class StarrySkies
{
    /// <summary>Environment 1, the starry dusk: twinkling stars, the last glow of the day, shooting stars.</summary>
    public static GameObject Dusk(EnvironmentSite site, EnvironmentDefinition row)
    {
        var (scene, fx) = (site.Scene, site.Fx);
        var env = Obj(scene, row.Name);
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

    /// <summary>
    /// Environments 3 and 6, the night star fields: stars of <paramref name="starTint"/> and rare shooting stars, under the
    /// moon or under aurora curtains.
    /// </summary>
    public static GameObject StarField(EnvironmentSite site, EnvironmentDefinition row, Color starTint, bool moon)
    {
        var (scene, fx) = (site.Scene, site.Fx);
        var env = Obj(scene, row.Name);
        var group = Child(env, "NightSky");
        var particles = new List<GameObject> { StarParticles(group, fx, "Stars", starTint, rate: 90f) };
        if (moon)
        {
            // High on the left, clear of the score and the armour bar; nearer than the stars, so it hides those behind it.
            var body = MeshChild(group, "Moon", Primitives.Sphere(24, 16), EnvironmentLook.Body(Color.Hex("#E9EEF9")), SkyPoint(-20f, 8.6f, SkyZ - 50f));
            body.transform.localScale = Vector3.One * SkySpan(4.2f, SkyZ - 50f);
            MeshChild(body, "Halo", Primitives.Sphere(24, 16), EnvironmentLook.Glow(new Color(0.12f, 0.15f, 0.24f))).transform.localScale = Vector3.One * 1.7f;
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
            c.Star = ShootingStar(scene, fx, row.Name + "Star", Color.Hex("#BFE0FF"), head: 0.45f, width: 0.4f, seconds: 0.8f);
            c.spawnPoints = spawns;
            c.targetPoints = targets;
        });
        return env;
    }

    /// <summary>
    /// A field of twinkling stars from behind the mesas to above the top of the picture, in the environment's group
    /// (they leave with it).
    /// </summary>
    private static GameObject StarParticles(GameObject group, EnvironmentLook fx, string name, Color tint, float rate) =>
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
    private static GameObject ShootingStar(Scene scene, EnvironmentLook fx, string name, Color tint, float head, float width, float seconds)
    {
        var t = Template(scene, name);
        t.poolable = true;
        t.recycleClones = true;
        // A star flies for about eight seconds and lingers 3 s; at dusk one comes every second or two, so up to a
        // dozen are up, or spent and waiting, at once.
        t.prewarmClones = 12;
        MeshChild(t, "Head", Primitives.Sphere(10, 6), EnvironmentLook.Glow(Color.Lerp(tint, Color.white, 0.7f))).transform.localScale =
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
}
