using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>The desert floor as every scene shows it.</summary>
internal static class LandPrefabs
{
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
