using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Rendering;
using Ironline.Game.Rail;
using Ironline.Game.Scenes.Prefabs;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The sky, fog and sun of the scene and the desert floor.</summary>
/// <param name="Ground">The scrolling ground plane (the level manager's desert plane).</param>
internal sealed record WorldAndLight(Light Sun, SpriteTilingScript Ground);

internal static class WorldAndLightPart
{
    public static WorldAndLight Build(Scene scene, Look look)
    {
        var light = LandPrefabs.Sky(scene, fogStart: 170f, fogEnd: 760f, sunEuler: new Vector3(42f, -35f, 0f), sunIntensity: 1.1f);
        // The desert floor scrolls while the train runs.
        var ground = LandPrefabs.Floor(scene, "DesertPlane", new Vector2(1700f, 1000f), new Vector2(0f, 300f), new Vector2(17f, 10f), 48);
        return new WorldAndLight(light, ground.AddComponent<SpriteTilingScript>());
    }
}
