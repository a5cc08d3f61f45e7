using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;

namespace Ironline.Game.Rail;

/// <summary>
/// Sits beside the lane end's <see cref="MountainSpawnerEndScript"/> and gives every piece the lane end sends back a
/// fresh look, so the few pieces of the lane do not come round the same each time: a new yaw, and its scene size
/// times a factor drawn from [<see cref="minScale"/>, <see cref="maxScale"/>]. Draws come from the run's random source,
/// so a seeded run repeats exactly. Position is left to the lane end.
/// </summary>
/// <remarks>
/// The piece's scene size is taken the first time it arrives (before this changes it) and kept for the scene's life;
/// that first arrival is the only one that allocates.
/// </remarks>
public class LaneVariety : Behaviour
{
    public float minScale = 1f;
    public float maxScale = 1f;
    private readonly Dictionary<Transform, Vector3> sceneScale = new();

    protected override void OnTriggerEnter(Collider other)
    {
        Transform piece = other.transform;
        if (!sceneScale.TryGetValue(piece, out Vector3 scale))
        {
            scale = piece.localScale;
            sceneScale.Add(piece, scale);
        }
        piece.localRotation = Quat.Euler(0f, Random.Range(0f, 360f), 0f);
        piece.localScale = scale * Random.Range(minScale, maxScale);
    }
}
