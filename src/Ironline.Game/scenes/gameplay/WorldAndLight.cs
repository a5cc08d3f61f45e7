using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Rail;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The sky, fog and sun of the scene and the desert floor.</summary>
/// <param name="Ground">The scrolling ground plane (the level manager's desert plane).</param>
internal sealed record WorldAndLight(Light Sun, SpriteTilingScript Ground);

internal static class WorldAndLightPart
{
    public static WorldAndLight Build(Scene scene, Look look)
    {
        var rs = scene.host.Cameras.For(scene);
        var sky = new Material(Shader.Skybox, Palette.SkyHorizon, "Sky");
        sky.SetColor("_Tint", Palette.SkyHorizon);
        rs.skybox = sky;
        rs.ambientLight = Palette.Ambient;
        rs.fog = true;
        rs.fogColor = Palette.Fog;
        rs.fogMode = FogMode.Linear;
        rs.fogStartDistance = 170f;
        rs.fogEndDistance = 760f;

        var sun = Obj(scene, "Sun");
        sun.transform.rotation = Quat.Euler(42f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = Palette.Sun;
        light.intensity = 1.1f;
        rs.sun = light;

        // The desert floor: a wide plane with a sandy texture that scrolls while the train runs.
        // Fog and light are worked out per vertex, so the plane needs enough of them.
        var ground = MeshObj(scene, "DesertPlane", Primitives.Plane(1f, 48), new Material(Shader.Lit, Color.white, "Sand"));
        ground.transform.localScale = new Vector3(1700f, 1f, 1000f);
        ground.transform.position = new Vector3(0f, -0.3f, 300f);
        var mat = ground.GetComponent<MeshRenderer>()!.sharedMaterial!;
        mat.mainTexture = GroundTexture();
        mat.SetTextureScale("_MainTex", new Vector2(17f, 10f));
        return new WorldAndLight(light, ground.AddComponent<SpriteTilingScript>());
    }

    /// <summary>Sand with soft dunes and scattered pebbles, so the ground's scroll reads as motion.</summary>
    private static Texture2D GroundTexture()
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
