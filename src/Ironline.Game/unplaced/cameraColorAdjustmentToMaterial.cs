using Ironline.Engine.Core;
using Ironline.Engine.Rendering;
using Ironline.Game.Environments;

namespace Ironline.Game.Unplaced;

/// <summary>Copies the colour of <see cref="color12"/> into the background colour of <see cref="gameCamera"/> every frame.</summary>
public class cameraColorAdjustmentToMaterial : Behaviour
{
    public Material color12 = null!;
    public Camera gameCamera = null!;

    protected override void Update() => gameCamera.backgroundColor = color12.color;
}
