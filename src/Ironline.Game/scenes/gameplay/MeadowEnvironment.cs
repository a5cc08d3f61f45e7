using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Content;
using Ironline.Game.Environments;
using Ironline.Game.Platform;
using Ironline.Game.Rail;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The builder of the butterfly meadow, with its butterfly and bud templates.</summary>
internal static class MeadowEnvironment
{
    /// <summary>Environment 4: grass over the sand, light rays, pollen and petals, buds and flights of butterflies.</summary>
    public static GameObject Build(EnvironmentSite site, EnvironmentDefinition row)
    {
        var (scene, look, fx, world) = (site.Scene, site.Look, site.Fx, site.World);
        var env = Obj(scene, row.Name);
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
            mainTexture = EnvironmentModels.GrassTexture(),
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
    /// A butterfly, poolable: a dark body and two wings that flap. Its animator's "state" 3 (at its via point) plays a slow
    /// hover that raises the <c>targetSet</c> event as it ends; states 1 and 2 fly on, the quick one flapping faster.
    /// </summary>
    private static GameObject Butterfly(Scene scene, string name, Color wing, Color body)
    {
        var t = Template(scene, name);
        t.poolable = true;
        t.recycleClones = true;
        t.prewarmClones = 4;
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
            var w = MeshChild(hinge, "Wing", EnvironmentModels.WingMesh(), wingMat, new Vector3(sign * 0.75f, 0f, 0f));
            w.transform.localScale = new Vector3(sign, 1f, 1f);
        }
        t.AddComponent<Animator>(a => a.runtimeAnimatorController = ButterflyController());
        t.AddComponent<butterFlyAnimationScript>();
        return t;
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
        t.recycleClones = true;
        t.prewarmClones = 6;
        t.SetActive(false);
        var plant = Child(t, "Plant");
        AddMesh(plant, EnvironmentModels.BudMesh(), look.model);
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
}
