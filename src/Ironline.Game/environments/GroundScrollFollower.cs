using Ironline.Engine.Core;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Environments;

/// <summary>
/// Keeps the main texture of its own renderer scrolled with the ground's: after every frame tick its offset is the
/// ground material's offset times <see cref="ratio"/> (its tiling over the ground's, for a plane of the ground's size
/// and place), so a cover laid over the ground (the meadow's grass) rides with the scrolling sand beneath it.
/// </summary>
/// <remarks>Reads the ground renderer's own material, the copy its scroll writes to; writes its own renderer's copy.</remarks>
public class GroundScrollFollower : Behaviour
{
    /// <summary>The scrolling ground plane's renderer.</summary>
    public Renderer ground = null!;
    /// <summary>This texture's tiles per ground tile.</summary>
    public float ratio = 1f;
    private Renderer? rend;

    protected override void Awake() => rend = GetComponent<Renderer>();

    protected override void LateUpdate()
    {
        if (rend == null || ground == null) return;
        rend.material.mainTextureOffset = ground.material.mainTextureOffset * ratio;
    }
}
