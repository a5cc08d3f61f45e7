using Ironline.Engine.Core;

namespace Ironline.Game.Platform;

/// <summary>
/// The lightning gun's beam settings, on the weapon object beside its <see cref="FireEffectController"/>: how far the
/// bolts reach and how wild they look. The reach may change at any time (a power-up grows it step by step); bolts
/// already on read it every tick. Without this component a lightning gun reaches its profile's range.
/// </summary>
public class LightningBeam : Behaviour
{
    /// <summary>How far the bolts reach, in metres; negative values read as 0.</summary>
    public float maxBeamLength = 120f;
    /// <summary>Sideways wander of the bolt as a share of its length.</summary>
    public float jaggedness = 0.03f;
    /// <summary>Seconds between new bolt shapes.</summary>
    public float flickerInterval = 0.05f;

    /// <summary>Sets how far the bolts reach, in metres.</summary>
    public void SetMaxBeamLength(float length) => maxBeamLength = length;

    /// <summary>The reach bolts use now (never negative, never NaN).</summary>
    public float reach => maxBeamLength > 0f ? maxBeamLength : 0f;
}
