using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Scenes.Prefabs;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>
/// How the run looks at the train and answers a hit: the camera stands abreast of the middle of the train and widens its
/// view as much as the window's shape needs to hold the whole train with every car's health bar; a hit jolts the camera
/// and flashes the locomotive.
/// </summary>
internal static class FramingPart
{
    /// <summary>The camera's step to the side of the rig's path, toward the train's middle (the wagons trail toward +X).</summary>
    public const float CameraSideStep = 20f;

    /// <summary>The train with the health bars above its cars, in world space.</summary>
    public static readonly Vector3 TrainMin = new(-18f, 0f, -3f), TrainMax = new(86f, 17f, 3f);

    public static void Build(Look look, CameraRig camera, RailsAndTrain rails)
    {
        var cam = camera.Camera;
        cam.transform.localPosition = new Vector3(CameraSideStep, 0f, 0f);
        cam.gameObject.AddComponent<CameraFitBounds>(f =>
        {
            f.boundsMin = TrainMin;
            f.boundsMax = TrainMax;
            f.baseFieldOfView = cam.fieldOfView;
        });
        // A hit is felt: the shake filter kicks the camera for the 0.2 s the train's hit filter is on.
        camera.HitShake.magnitude = 0.7f;
        // The locomotive takes fire all run long: its flash is a short warm tint that keeps it readable, not the tanks'
        // hot glow, and rests long enough between blinks that steady fire never leaves it lit.
        rails.PlayerTrain.AddComponent<HitFlash>(f =>
        {
            f.flashMaterial = new Material(look.model) { name = "TrainHitTint", emissionColor = new Color(0.07f, 0.035f, 0.015f), color = new Color(1f, 0.95f, 0.9f) };
            f.flashSeconds = 0.06f;
            f.restSeconds = 0.35f;
        });
    }
}
