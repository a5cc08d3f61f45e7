using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Game.Rail;

namespace Ironline.Game.Unplaced;

/// <summary>Marks the start of the scenery lane; it has no behaviour of its own.</summary>
public class MountainSpawnerScript : Behaviour
{
}
