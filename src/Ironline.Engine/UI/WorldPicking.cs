using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.UI;

/// <summary>Which world object lies under a screen point, for the world pointer callbacks.</summary>
internal static class WorldPicking
{
    /// <summary>Farthest pick distance along the camera ray.</summary>
    public const float MaxDistance = 10000f;

    public static GameObject? Pick(EngineHost host, Camera cam, Vector2 screenPoint)
    {
        var ray = cam.ScreenPointToRay(screenPoint);
        // SEAM: physics ray casts are not in the engine yet; until they are, the world under the pointer is empty.
        _ = ray;
        _ = host;
        return null;
    }
}
