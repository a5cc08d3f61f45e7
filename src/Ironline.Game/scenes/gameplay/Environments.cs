using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Content;
using Ironline.Game.Environments;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The environment cycle of a run: its manager, the environment objects (inactive until drawn) and their rows.</summary>
/// <param name="Objects">The environment objects, index = environment number − 1.</param>
/// <param name="Definitions">The environment table's rows, in the same order.</param>
internal sealed record Environments(EnvironmentManagerScript Manager, GameObject[] Objects, IReadOnlyList<EnvironmentDefinition> Definitions);

/// <summary>What an environment's builder builds with: the scene, its looks, the effect materials, the world and the sky material.</summary>
internal sealed record EnvironmentSite(Scene Scene, Look Look, EnvironmentLook Fx, WorldAndLight World, Material Sky);

/// <summary>Builds the object of an environment of <paramref name="row"/>: a root at the origin named after the row, with its controller.</summary>
internal delegate GameObject EnvironmentBuilder(EnvironmentSite site, EnvironmentDefinition row);

/// <summary>
/// The environments the manager cycles through once a run starts, one per row of the environment table
/// (<see cref="EnvironmentTable"/>): 1 a starry dusk with shooting stars, 2 an eclipse, 3 and 6 night star fields (a
/// moonlit one and an aurora), 4 a butterfly meadow, 5 a cave sliding over the train. Each is a root object at the origin
/// holding its controller, its points and a group (the controller's parent object) that glides away at its exit; the
/// sky, fog, ambient light and sun follow the blended sky colour.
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
    /// <summary>World z of the shooting stars' lanes and the moon; the star fields hang behind them, the sun in front.</summary>
    internal const float SkyZ = 1150f, StarFieldZ = 1250f, SunZ = 1000f;

    /// <summary>
    /// The point at world z <paramref name="z"/> that the play camera sees <paramref name="right"/> degrees right of
    /// straight ahead and <paramref name="up"/> degrees above the horizon.
    /// </summary>
    internal static Vector3 SkyPoint(float right, float up, float z = SkyZ)
    {
        var eye = CameraRigPart.PlayCamera;
        return new Vector3(eye.X + SkySpan(right, z), eye.Y + SkySpan(up, z), z);
    }

    /// <summary>The metres that <paramref name="degrees"/> of the camera's view span at world z <paramref name="z"/>.</summary>
    internal static float SkySpan(float degrees, float z = SkyZ) => (z - CameraRigPart.PlayCamera.Z) * MathF.Tan(degrees * Mathf.Deg2Rad);

    /// <summary>
    /// Builds an object per row of <paramref name="table"/>, in its order (row i is environment i + 1), each inactive until
    /// drawn, and the manager that cycles them with its debug key and the sky mood.
    /// </summary>
    public static Environments Build(Scene scene, Look look, WorldAndLight world, IReadOnlyList<EnvironmentRow> table)
    {
        var sky = scene.host.Rendering.For(scene).skybox!;
        var site = new EnvironmentSite(scene, look, new EnvironmentLook(), world, sky);
        var envs = new GameObject[table.Count];
        var definitions = new EnvironmentDefinition[table.Count];
        var colors = new Color[table.Count];
        for (int i = 0; i < table.Count; i++)
        {
            definitions[i] = table[i].Definition;
            colors[i] = definitions[i].Sky;
            envs[i] = table[i].Build(site, definitions[i]);
        }
        foreach (var e in envs) e.SetActive(false);

        var go = Obj(scene, "EnvironmentManager");
        var ems = go.AddComponent<EnvironmentManagerScript>(m =>
        {
            m.Environment = envs;
            m.environmentColors = colors;
            m.Definitions = definitions;
            m.SkyBox = sky;
        });
        go.AddComponent<EnvironmentDebugKey>(k => k.EMS = ems);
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
        return new Environments(ems, envs, definitions);
    }

    private static Color Ratio(Color a, Color b) => new(a.r / b.r, a.g / b.g, a.b / b.b, 1f);
}

/// <summary>The materials of the effects, one set per scene build; the sky's are left out of the fog.</summary>
internal sealed class EnvironmentLook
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
