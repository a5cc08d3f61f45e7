using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>The desert as every scene shows it: the evening sky with its fog and sun, and the sandy floor.</summary>
internal static class LandPrefabs
{
    /// <summary>
    /// The scene's sky, ambient light and linear fog from <paramref name="fogStart"/> to <paramref name="fogEnd"/>
    /// metres, and the sun: a directional light turned by <paramref name="sunEuler"/> (degrees), returned.
    /// </summary>
    public static Light Sky(Scene scene, float fogStart, float fogEnd, Vector3 sunEuler, float sunIntensity)
    {
        var rs = scene.host.Rendering.For(scene);
        var sky = new Material(Shader.Skybox, Palette.SkyHorizon, "Sky");
        sky.SetColor("_Tint", Palette.SkyHorizon);
        rs.skybox = sky;
        rs.ambientLight = Palette.Ambient;
        rs.fog = true;
        rs.fogColor = Palette.Fog;
        rs.fogMode = FogMode.Linear;
        rs.fogStartDistance = fogStart;
        rs.fogEndDistance = fogEnd;

        var sun = Obj(scene, "Sun");
        sun.transform.rotation = Quat.Euler(sunEuler.X, sunEuler.Y, sunEuler.Z);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = Palette.Sun;
        light.intensity = sunIntensity;
        rs.sun = light;
        return light;
    }

    /// <summary>
    /// The desert floor: a plane of <paramref name="size"/> metres (X by Z) centred at <paramref name="centre"/>, just
    /// below the track, its sand texture repeated <paramref name="tiles"/> times. Fog and light are worked out per
    /// vertex, so the plane is cut into <paramref name="cells"/> squares a side.
    /// </summary>
    public static GameObject Floor(Scene scene, string name, Vector2 size, Vector2 centre, Vector2 tiles, int cells)
    {
        var ground = MeshObj(scene, name, Primitives.Plane(1f, cells), new Material(Shader.Lit, Color.white, "Sand"));
        ground.transform.localScale = new Vector3(size.X, 1f, size.Y);
        ground.transform.position = new Vector3(centre.X, -0.3f, centre.Y);
        var sand = ground.GetComponent<MeshRenderer>()!.sharedMaterial!;
        sand.mainTexture = SandTexture();
        sand.SetTextureScale("_MainTex", tiles);
        // Drawn after the other opaque meshes: nearly all of what stands on it covers part of it, and the depth test
        // then skips those pixels of the floor instead of shading them twice.
        sand.renderQueue = 2450;
        return ground;
    }

    /// <summary>Sand with soft dunes and scattered pebbles, so a scroll of the ground reads as motion.</summary>
    public static Texture2D SandTexture()
    {
        var t = Texture2D.Noise(256, 8, Color.Hex("#BE8F5E"), Color.Hex("#E6C590"), seed: 7);
        var rng = new SeededRandom(3);
        for (int i = 0; i < 900; i++)
        {
            int x = rng.Next(256), y = rng.Next(256);
            var c = Color.Lerp(t.GetPixel(x, y), Color.Hex("#7D6249"), 0.55f);
            t.SetPixel(x, y, c);
            t.SetPixel((x + 1) & 255, y, c);
        }
        t.Apply();
        return t;
    }
}
