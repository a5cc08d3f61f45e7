using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Physics;

namespace Ironline.Game.Rail;

/// <summary>
/// Trigger at the far end of the scenery lane: whatever enters is put back to the x of <see cref="SpawnTo"/>, keeping
/// its own y and z, so a few pieces scroll past endlessly. The piece moved is the collider's own object.
/// </summary>
public class MountainSpawnerEndScript : Behaviour
{
    public Transform? SpawnTo;

    protected override void OnTriggerEnter(Collider other)
    {
        if (SpawnTo == null) return;
        Transform piece = other.transform;
        Vector3 p = piece.position;
        piece.position = new Vector3(SpawnTo.position.X, p.Y, p.Z);
    }
}
