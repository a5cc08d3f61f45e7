using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Platform;

/// <summary>
/// A small stand-in for the spaceship demo's ship controller: it flies its ship forward (+Z) at
/// <see cref="maxSpeed"/> × <see cref="speedFactor"/> and turns it at <see cref="turnRate"/> about its own up axis.
/// Followers read only <see cref="cachedTransform"/> and <see cref="speedFactor"/>; scenes and tests set
/// <see cref="throttle"/>. Frame tick.
/// </summary>
public class SpaceshipController : Behaviour
{
    /// <summary>Top speed in world units per second.</summary>
    public float maxSpeed = 20f;
    /// <summary>Yaw in degrees per second (0 flies straight).</summary>
    public float turnRate;
    /// <summary>Wanted share of the top speed; values outside 0..1 are kept within it.</summary>
    public float throttle;

    private Transform? _cachedTransform;

    /// <summary>The ship's transform, taken once (before creation it is looked up on demand).</summary>
    public Transform cachedTransform => _cachedTransform ??= transform;

    /// <summary>The share of the top speed the ship flies at, 0..1.</summary>
    public float speedFactor => Mathf.Clamp01(throttle);

    protected override void Awake() => _cachedTransform = transform;

    protected override void Update()
    {
        var t = cachedTransform;
        float dt = Time.deltaTime;
        if (turnRate != 0f) t.Rotate(0f, turnRate * dt, 0f, Space.Self);
        t.position += t.forward * (maxSpeed * speedFactor * dt);
    }
}
