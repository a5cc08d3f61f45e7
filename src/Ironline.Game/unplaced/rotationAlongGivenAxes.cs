using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Behaviours;

namespace Ironline.Game.Unplaced;

/// <summary>
/// Adds <see cref="x"/> and <see cref="y"/> degrees per second to its object's first two Euler angles and eases the
/// third a tenth of the way toward a bound each frame; in a frame where the eased angle reaches the bound, the
/// bound's sign flips. Frame tick.
/// </summary>
/// <remarks>
/// From a roll of 0 the roll goes 1, 1.9, 2.71 … toward 10 and, easing ever closer, does not reach it; a roll that
/// starts past the bound flips it to −10, and the next eased value is already above −10, so the bound flips straight
/// back and the roll only dips for one frame (a tenth of its way to −10) before easing back toward 10. The angles are read back from the rotation each frame (in 0..360).
/// </remarks>
public class rotationAlongGivenAxes : Behaviour
{
    public float x;
    public float y;
    /// <summary>Not used by the motion.</summary>
    public float z;
    private float clamper = 10f;

    protected override void Update()
    {
        Vector3 e = transform.eulerAngles;
        float l = e.Z + (clamper - e.Z) * 0.1f;
        if (l >= clamper) clamper = -clamper;
        float dt = Time.deltaTime;
        transform.eulerAngles = new Vector3(e.X + x * dt, e.Y + y * dt, l);
    }
}
