using Ironline.Engine.Core;
using Ironline.Game.Platform;

namespace Ironline.Game.Behaviours;

/// <summary>
/// A wandering value in about −1..1: each read moves a point through two-dimensional Perlin noise by
/// <see cref="speed"/> × delta time on both axes and returns 2 × noise − 1. The starting point is random, so sources
/// made together wander apart. Faster speeds change faster; reading it less often does not slow it down.
/// </summary>
public sealed class SmoothNoise
{
    public float seedX, seedY;
    public float speed;

    public SmoothNoise(float speed, GameRandom random)
    {
        this.speed = speed;
        seedX = random.Range(0f, 1f);
        seedY = random.Range(0f, 1f);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and returns the new value.</summary>
    public float Read(float deltaTime)
    {
        seedX += speed * deltaTime;
        seedY += speed * deltaTime;
        return 2f * PerlinNoise.Sample(seedX, seedY) - 1f;
    }
}
