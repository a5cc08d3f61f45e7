using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Content;
using Ironline.Game.Environments;
using static Ironline.Game.Scenes.Gameplay.EnvironmentsPart;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The builder of the eclipse: the sun, the crossing planet, the haze and the wind the eclipse drives.</summary>
internal static class EclipseEnvironment
{
    /// <summary>Eclipse sky colours (toward the crossing) and the matching return colours after it.</summary>
    public static readonly Color[] EclipseColors = { Color.Hex("#2A0C1E"), Color.Hex("#160F36"), Color.Hex("#2B1710") };
    public static readonly Color[] EclipseReturnColors = { Color.Hex("#F3B46E"), Color.Hex("#EFA79A"), Color.Hex("#F6CF8C") };

    /// <summary>Environment 2: the sun climbs from behind the mesas, a dark planet crosses it, the wind picks up.</summary>
    public static GameObject Build(EnvironmentSite site, EnvironmentDefinition row)
    {
        var (scene, fx, sky) = (site.Scene, site.Fx, site.Sky);
        var env = Obj(scene, row.Name);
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
        var sun = MeshChild(env, "Sun", Primitives.Sphere(24, 16), EnvironmentLook.Body(Color.Hex("#FFE7A8")), sunRise);
        sun.transform.localScale = Vector3.One * 148f;
        MeshChild(sun, "Corona", Primitives.Sphere(24, 16), EnvironmentLook.Glow(new Color(0.55f, 0.3f, 0.1f))).transform.localScale = Vector3.One * 1.4f;
        // The body passes 50 m nearer, in front of the corona's glow, and a little lower, on the line from the camera
        // through the sun's centre, so it covers it squarely.
        const float bodyZ = SunZ - 50f;
        float bodyY = CameraRigPart.PlayCamera.Y + (sunHigh.Y - 2f - CameraRigPart.PlayCamera.Y) * (bodyZ - CameraRigPart.PlayCamera.Z) /
            (SunZ - CameraRigPart.PlayCamera.Z);
        var planet = MeshChild(env, "Planet", Primitives.Sphere(24, 16), EnvironmentLook.Body(Color.Hex("#14111C")), new Vector3(-6500f, bodyY, bodyZ));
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
}
