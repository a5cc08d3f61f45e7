using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Scenes;

/// <summary>
/// The game's colours and shared materials: a warm low-poly palette read at a glance. Models carry their colours as
/// vertex colours, so most of the world draws with the one lit white material.
/// </summary>
internal static class Palette
{
    // Train
    public static readonly Color Armour = Color.Hex("#4B5A3C");
    public static readonly Color ArmourDark = Color.Hex("#323C28");
    public static readonly Color Steel = Color.Hex("#4A4F57");
    public static readonly Color SteelDark = Color.Hex("#2B2E33");
    public static readonly Color Stripe = Color.Hex("#D9A21B");
    public static readonly Color Rust = Color.Hex("#8C3B22");
    public static readonly Color Window = Color.Hex("#FFD98A");
    public static readonly Color Wheel = Color.Hex("#24262A");

    // Track
    public static readonly Color RailSteel = Color.Hex("#5E6066");
    public static readonly Color Sleeper = Color.Hex("#5A3A24");
    public static readonly Color Ballast = Color.Hex("#8D8173");
    public static readonly Color PoleWood = Color.Hex("#6B5A48");

    // Land
    public static readonly Color Sand = Color.Hex("#D9B47C");
    public static readonly Color SandDark = Color.Hex("#C49A62");
    public static readonly Color MesaRed = Color.Hex("#B8643F");
    public static readonly Color MesaDark = Color.Hex("#8E4A30");
    public static readonly Color MesaTop = Color.Hex("#D08A5A");
    public static readonly Color Rock = Color.Hex("#8A7B6B");
    public static readonly Color RockDark = Color.Hex("#6A5E52");
    public static readonly Color Leaf = Color.Hex("#4F7A3A");
    public static readonly Color LeafDark = Color.Hex("#3A5C2B");
    public static readonly Color Trunk = Color.Hex("#6B4A2F");
    public static readonly Color Cloud = Color.Hex("#FFF6EC");

    // Sky and light
    public static readonly Color SkyHorizon = Color.Hex("#F2C59A");
    public static readonly Color Fog = Color.Hex("#EBC9A4");
    public static readonly Color Sun = Color.Hex("#FFF0D8");
    public static readonly Color Ambient = Color.Hex("#7A6E78");

    // UI
    public static readonly Color UiText = Color.Hex("#FFF8EC");
    public static readonly Color UiPanel = new(0.09f, 0.08f, 0.10f, 0.82f);
    public static readonly Color UiBack = new(0.05f, 0.05f, 0.06f, 0.75f);
    public static readonly Color UiButton = Color.Hex("#C9782E");
    public static readonly Color UiButtonAlt = Color.Hex("#4E6A86");
    public static readonly Color UiDanger = Color.Hex("#B8342A");
    public static readonly Color UiHealth = Color.Hex("#6FCF4A");
    public static readonly Color UiAccent = Color.Hex("#FFC247");

}

/// <summary>The shared materials of one scene build (materials are mutable assets, so each build makes its own).</summary>
internal sealed class Look
{
    /// <summary>Lit, vertex-coloured: the material of every low-poly model.</summary>
    public readonly Material model = new(Shader.Lit, Color.white, "Model");
    /// <summary>Full brightness whatever the light: windows, lamps, shots.</summary>
    public readonly Material glow = new(Shader.Unlit, Color.white, "Glow");
    /// <summary>Soft white, lit, for clouds.</summary>
    public readonly Material cloud = new(Shader.Lit, Color.white, "Cloud");
}
