using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.UI;

/// <summary>Which world object lies under a screen point, for the world pointer callbacks.</summary>
internal static class WorldPicking
{
    /// <summary>Farthest pick distance along the camera ray.</summary>
    public const float MaxDistance = 10000f;

    /// <summary>
    /// The object of the nearest collider on the main camera's ray through the point. Triggers count (a trigger
    /// volume on a camera rig receives drags); colliders on the ignore-raycast layer do not.
    /// </summary>
    public static GameObject? Pick(EngineHost host, Camera cam, Vector2 screenPoint)
    {
        var ray = cam.ScreenPointToRay(screenPoint);
        if (!host.Physics.Raycast(ray, out var hit, MaxDistance, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Collide))
            return null;
        var c = hit.collider;
        return c == null ? null : c.gameObject;
    }
}
