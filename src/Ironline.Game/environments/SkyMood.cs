using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Environments;

/// <summary>
/// Makes the whole picture follow the sky colour, not only the backdrop: after every frame's ticks the fog colour is the
/// sky colour times <see cref="fogTint"/>, the ambient light the sky colour times <see cref="ambientTint"/>, and with
/// the sky's brightness against <see cref="dayBrightness"/> the fog closes in, the ambient light falls to
/// <see cref="nightAmbient"/> and the sun dims and cools toward <see cref="nightSunColor"/>. Under a sky as bright as
/// <see cref="dayBrightness"/> the day values hold exactly. Writes the render settings of the active scene.
/// </summary>
public class SkyMood : Behaviour
{
    /// <summary>The sky material the environments blend.</summary>
    public Material SkyBox = null!;
    public Light sun = null!;
    public Color fogTint = Color.white, ambientTint = Color.white;
    public Color nightAmbient = Color.black;
    public Color sunColor = Color.white, nightSunColor = Color.white;
    public float sunIntensity = 1f, nightSunIntensity;
    /// <summary>Brightness (largest channel) of the sky at which the day values hold.</summary>
    public float dayBrightness = 1f;
    public float dayFogStart, dayFogEnd, nightFogStart, nightFogEnd;

    protected override void LateUpdate()
    {
        var sky = SkyBox.color;
        float day = Mathf.Clamp01(MathF.Max(sky.r, MathF.Max(sky.g, sky.b)) / dayBrightness);
        var rs = Rendering.renderSettings;
        var fog = sky * fogTint;
        fog.a = 1f;
        rs.fogColor = fog;
        var ambient = Color.Lerp(nightAmbient, sky * ambientTint, day);
        ambient.a = 1f;
        rs.ambientLight = ambient;
        rs.fogStartDistance = Mathf.Lerp(nightFogStart, dayFogStart, day);
        rs.fogEndDistance = Mathf.Lerp(nightFogEnd, dayFogEnd, day);
        sun.intensity = Mathf.Lerp(nightSunIntensity, sunIntensity, day);
        sun.color = Color.Lerp(nightSunColor, sunColor, day);
    }
}
