using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

public enum LightType { Directional, Point }

/// <summary>
/// A light. The world is lit by one directional light (the sun, shining along its transform's +Z) plus the ambient
/// light of the render settings; point lights are kept for game code to read and are not drawn.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;

    protected override void OnEnable() => Rendering.Add(this);
    protected override void OnDisable() => Rendering.Remove(this);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// The look of one scene's world: ambient light, distance fog, the sky material and the sun. Scene data fills it in
/// Build through <c>host.Rendering.For(scene)</c>; the active scene's settings are the ones drawn.
/// </summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(0.35f, 0.37f, 0.42f, 1f);
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public FogMode fogMode = FogMode.ExponentialSquared;
    public float fogDensity = 0.01f;
    public float fogStartDistance = 0f;
    public float fogEndDistance = 300f;
    /// <summary>The sky material: cameras clearing to the sky show its colour ("_Tint"), darkening toward the zenith.</summary>
    public Material? skybox;
    /// <summary>The light used as the sun; when null (or inactive) the first enabled directional light is.</summary>
    public Light? sun;

    /// <summary>How much of a surface's colour the fog hides at <paramref name="distance"/>: 0 none, 1 all.</summary>
    public float FogAmount(float distance)
    {
        if (!fog) return 0f;
        float visible = fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance
                ? (distance < fogStartDistance ? 1f : 0f)
                : (fogEndDistance - distance) / (fogEndDistance - fogStartDistance),
            FogMode.Exponential => MathF.Exp(-fogDensity * distance),
            _ => MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
        return 1f - Mathf.Clamp01(visible);
    }
}
