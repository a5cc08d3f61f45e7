using System.Globalization;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Level;

namespace Ironline.Game.Unplaced;

/// <summary>
/// A short-lived world-space number label. It removes its object 5 s of scaled time after creation. Each frame tick it
/// faces its target (when one is set), then adds one tick's worth of the <see cref="x"/>, <see cref="y"/>, <see cref="z"/>
/// rates to its Euler angles: with a target that is a slight tilt, without one the label spins at those rates.
/// </summary>
public class DeathNumberCanvasAnimationScript : Behaviour
{
    public Text Number = null!;
    /// <summary>Extra rotation rates in degrees per second about the x, y and z axes.</summary>
    public float x, y, z;
    private Transform? targetLookat;

    /// <summary>Shows <paramref name="score"/> and faces <paramref name="targetLookatComming"/> from the next frame tick on.</summary>
    public void PointSet(int score, Transform targetLookatComming)
    {
        Number.text = score.ToString(CultureInfo.InvariantCulture);
        targetLookat = targetLookatComming;
    }

    protected override void Awake() => Destroy(gameObject, 5f);

    protected override void Update()
    {
        if (targetLookat != null) transform.LookAt(targetLookat, Vec.up);
        Vector3 e = transform.eulerAngles;
        float dt = Time.deltaTime;
        transform.eulerAngles = new Vector3(e.X + x * dt, e.Y + y * dt, e.Z + z * dt);
    }
}
