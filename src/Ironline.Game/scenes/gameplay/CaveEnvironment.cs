/*
 * Assembles the cave as one object tree under a root named after the table row, then hands its
 * moving parts to the controller component on that root, which drives them during play. What hangs
 * under the cave travels with it, while the mist and the target points hang elsewhere under the
 * root and so stay independent of its movement.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Content;
using Ironline.Game.Environments;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The builder of the cave.</summary>
internal static class CaveEnvironment
{
    /// <summary>Environment 5: a cave slides over the train and past it, crystals glowing in its wall, mist on the ground.</summary>
    public static GameObject Build(EnvironmentSite site, EnvironmentDefinition row)
    {
        var (scene, look, fx) = (site.Scene, site.Look, site.Fx);
        var env = Obj(scene, row.Name);
        var cave = MeshObj(scene, "Cave", EnvironmentModels.CaveMesh(), look.model, env.transform, new Vector3(-1100f, 0f, 0f));
        // Unlit, so the crystals keep their full colour whatever the light inside the cave; they
        // need their own mesh object because the rock uses another material.
        var crystals = new Material(Shader.Unlit, Color.Hex("#5FF2E0"), "Crystal");
        AddMesh(Child(cave, "Crystals"), EnvironmentModels.CrystalMesh(), crystals);
        // Parented to the cave so the emitter moves with it. At 50 a second living up to 6 s, at
        // most about 300 are alive, under the cap of 400.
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
        // With no start speed, only the velocity carries the mist: 40 m (8 m/s for 5 s) to 128 m
        // (16 m/s for 8 s).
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
            // A child of the root, not of the cave, or the target would move along with it; from x
            // −1100 the way here is 2800 m.
            c.CaveMoveToPoint = Child(env, "CaveEnd", new Vector3(1700f, 0f, 0f));
        });
        return env;
    }
}
