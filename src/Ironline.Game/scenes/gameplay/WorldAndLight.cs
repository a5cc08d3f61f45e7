using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Rail;
using Ironline.Game.Scenes.Prefabs;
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
        mat.mainTexture = LandPrefabs.SandTexture();
        mat.SetTextureScale("_MainTex", new Vector2(17f, 10f));
        return new WorldAndLight(light, ground.AddComponent<SpriteTilingScript>());
    }
}
