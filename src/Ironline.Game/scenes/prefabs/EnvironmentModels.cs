using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>The environments' generated meshes and textures: the meadow's grass, butterfly wing and bud, the cave and its crystals.</summary>
internal static class EnvironmentModels
{
    /// <summary>
    /// Meadow grass: a mottle of greens in clumps, with blades of light and dark green and a scatter of small flowers,
    /// so the moving ground reads as grass rather than a tint.
    /// </summary>
    public static Texture2D GrassTexture()
    {
        var t = Texture2D.Noise(256, 10, Color.Hex("#376B25"), Color.Hex("#6FA33E"), seed: 41);
        var rng = new SeededRandom(43);
        Color dark = Color.Hex("#2C5A1E"), light = Color.Hex("#A6D061");
        // Blades: short strokes leaning a little, darker or lighter than the mottle beneath them.
        for (int i = 0; i < 5200; i++)
        {
            int x = rng.Next(256), y = rng.Next(256), len = 2 + rng.Next(4), lean = rng.Next(3) - 1;
            var c = i % 3 == 0 ? light : dark;
            for (int k = 0; k < len; k++)
            {
                int px = (x + (k * lean) / 2) & 255, py = (y + k) & 255;
                t.SetPixel(px, py, Color.Lerp(t.GetPixel(px, py), c, 0.55f));
            }
        }
        Color[] flowers = { Color.Hex("#FFF4F8"), Color.Hex("#FFD84D"), Color.Hex("#F28AB8") };
        for (int i = 0; i < 100; i++)
        {
            int x = rng.Next(256), y = rng.Next(256);
            var c = flowers[i % flowers.Length];
            t.SetPixel(x, y, c);
            t.SetPixel((x + 1) & 255, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>One wing: a flat rounded quad pair lying in the XZ plane, from the hinge outward along +X.</summary>
    public static Mesh WingMesh()
    {
        var mb = new MeshBuilder();
        var c = Color.white;
        mb.AddQuad(new Vector3(-0.75f, 0f, 0.1f), new Vector3(-0.75f, 0f, 0.9f), new Vector3(0.7f, 0f, 1.1f), new Vector3(0.8f, 0f, 0.1f), c);
        mb.AddQuad(new Vector3(-0.75f, 0f, -0.7f), new Vector3(-0.75f, 0f, 0.1f), new Vector3(0.6f, 0f, 0.1f), new Vector3(0.35f, 0f, -0.8f), c);
        return mb.ToMesh("Wing");
    }

    /// <summary>The bud's plant: a stem with a leaf, a pink bud and a tuft of grass blades round the stem, leaning out.</summary>
    public static Mesh BudMesh()
    {
        var mb = new MeshBuilder();
        mb.AddCylinder(new Vector3(0f, 1.2f, 0f), new Vector3(0.18f, 2.4f, 0.18f), Quaternion.Identity, Palette.Leaf, 6);
        mb.AddSphere(new Vector3(0.45f, 1.1f, 0f), new Vector3(0.9f, 0.25f, 0.45f), Palette.LeafDark, 6);
        mb.AddSphere(new Vector3(0f, 2.6f, 0f), new Vector3(0.8f, 1.1f, 0.8f), Color.Hex("#E8579A"), 8);
        mb.AddSphere(new Vector3(0f, 3.05f, 0f), new Vector3(0.45f, 0.5f, 0.45f), Color.Hex("#FFD0E4"), 8);
        for (int i = 0; i < 9; i++)
        {
            float a = i * 40f, h = 1f + (i * 7 % 5) * 0.22f;
            var lean = Quat.Euler(0f, a, 18f + (i % 3) * 8f);
            mb.AddCone(Vector3.Transform(new Vector3(0.35f, h * 0.5f, 0f), Quat.Euler(0f, a, 0f)), new Vector3(0.16f, h, 0.16f), lean,
                i % 2 == 0 ? Palette.Leaf : Palette.LeafDark, 4);
        }
        return mb.ToMesh("Bud");
    }

    /// <summary>
    /// A rock tunnel 600 m long along the line: a back wall behind both tracks, a heavy roof with hanging stalactites and
    /// a low-slung front edge high enough to leave the train in view.
    /// </summary>
    public static Mesh CaveMesh()
    {
        var rng = new SeededRandom(23);
        var mb = new MeshBuilder();
        var rock = Color.Hex("#4E4640");
        var dark = Color.Hex("#332D2A");
        var light = Color.Hex("#6B6058");
        const float half = 300f;
        mb.AddBox(new Vector3(0f, 40f, 62f), new Vector3(half * 2f, 80f, 14f), dark);
        mb.AddBox(new Vector3(0f, 74f, 16f), new Vector3(half * 2f, 16f, 110f), rock);
        mb.AddBox(new Vector3(0f, 60f, -34f), new Vector3(half * 2f, 18f, 10f), rock);
        for (int i = 0; i < 70; i++)
        {
            float x = -half + (float)rng.NextDouble() * half * 2f;
            float s = 8f + (float)rng.NextDouble() * 14f;
            // Boulders along the wall foot and the roof line break up the flat faces.
            mb.AddSphere(new Vector3(x, 4f + (float)rng.NextDouble() * 10f, 52f + (float)rng.NextDouble() * 6f), new Vector3(s * 1.6f, s, s), i % 2 == 0 ? rock : light, 6);
            mb.AddSphere(new Vector3(x, 80f + (float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 60f - 20f), new Vector3(s * 2f, s, s * 1.5f), dark, 6);
            float len = 6f + (float)rng.NextDouble() * 16f;
            mb.AddCone(new Vector3(x, 66f - len * 0.5f, -28f + (float)rng.NextDouble() * 80f), new Vector3(2.5f + len * 0.15f, len, 2.5f + len * 0.15f),
                Quat.Euler(180f, 0f, 0f), i % 3 == 0 ? light : rock, 6);
        }
        return mb.ToMesh("Cave");
    }

    public static Mesh CrystalMesh()
    {
        var rng = new SeededRandom(29);
        var mb = new MeshBuilder();
        for (int i = 0; i < 40; i++)
        {
            float x = -290f + (float)rng.NextDouble() * 580f;
            float h = 3f + (float)rng.NextDouble() * 6f;
            mb.AddCone(new Vector3(x, 8f + (float)rng.NextDouble() * 45f, 54f), new Vector3(1.6f, h, 1.6f),
                Quat.Euler(0f, 0f, (float)rng.NextDouble() * 60f - 30f), Color.white, 5);
        }
        return mb.ToMesh("Crystals");
    }
}
