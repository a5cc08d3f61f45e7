using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;

namespace Ironline.Game.Platform;

/// <summary>
/// A sprite shown in the world: the engine has no sprite renderer, so this holds the <see cref="sprite"/> and puts
/// a unit quad in the object's <see cref="MeshFilter"/> and the sprite's texture and rectangle into its
/// <see cref="MeshRenderer"/>'s own material (adding either when missing). That happens at creation, or earlier when
/// another component asks for <see cref="meshRenderer"/>. Scale the object to size the quad.
/// </summary>
public class WorldSprite : Behaviour
{
    public Sprite? sprite;

    [NonSerialized] private MeshRenderer? _renderer;

    /// <summary>The renderer drawing the quad, set up on first use.</summary>
    public MeshRenderer meshRenderer => _renderer != null ? _renderer : SetUp();

    protected override void Awake() => SetUp();

    private MeshRenderer SetUp()
    {
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh ??= Primitives.Quad();
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        _renderer = renderer;
        if (sprite is not null)
        {
            var m = renderer.material;
            var uv = sprite.uv;
            m.mainTexture = sprite.texture;
            m.mainTextureOffset = new Vector2(uv.x, uv.y);
            m.mainTextureScale = new Vector2(uv.width, uv.height);
        }
        return renderer;
    }
}
