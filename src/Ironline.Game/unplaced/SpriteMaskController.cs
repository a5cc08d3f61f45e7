using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Behaviours;
using Ironline.Game.Platform;

namespace Ironline.Game.Unplaced;

/// <summary>
/// At creation passes the inner texture rectangle of its sprite (left, bottom, right, top in the texture's 0..1
/// coordinates, the sprite's borders left out) to its renderer's own material as the vector "_CustomUVS", for a
/// masking shader to read.
/// </summary>
/// <remarks>The engine has no sprite renderer; the sprite comes from the <see cref="WorldSprite"/> on the same object,
/// whose quad renderer holds the material.</remarks>
public class SpriteMaskController : Behaviour
{
    public WorldSprite? m_spriteRenderer;
    public Vector4 m_uvs;

    protected override void Awake()
    {
        m_spriteRenderer = GetComponent<WorldSprite>();
        m_uvs = m_spriteRenderer!.sprite!.innerUV;
        m_spriteRenderer.meshRenderer.material.SetVector("_CustomUVS", m_uvs);
    }
}
