using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Rail;

/// <summary>
/// Scrolls the ground plane's main texture sideways by <see cref="value"/> texture units per second; the y offset is
/// held at 0. The level manager sets the speed: 0 while idle, 1.5 during a run.
/// </summary>
/// <remarks>The first frame works on the renderer's own copy of its material, so other planes sharing it do not scroll.</remarks>
public class SpriteTilingScript : Behaviour
{
    private Renderer? rend;
    /// <summary>Texture scroll speed; 0 at creation.</summary>
    public float value;

    protected override void Awake()
    {
        rend = GetComponent<Renderer>();
        value = 0f;
    }

    protected override void Update()
    {
        if (rend == null) return;
        Material material = rend.material;
        material.mainTextureOffset = new Vector2(value * Time.deltaTime + material.mainTextureOffset.X, 0f);
    }

    /// <summary>1.5 when <paramref name="check"/>, else 0.</summary>
    public void SetDesertSpeed(bool check) => value = check ? 1.5f : 0f;

    /// <summary>1.5 times <paramref name="a"/>.</summary>
    public void SetDesertSpeed(int a) => value = 1.5f * a;
}
