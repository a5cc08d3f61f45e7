using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;

namespace Ironline.Game.Unplaced;

/// <summary>Replaces the system pointer image with <see cref="m_cursorTexture"/> at creation, its centre on the pointer.
/// The image stays after the object is gone (it belongs to the host's pointer, not to the scene).</summary>
public class CustomCursor : Behaviour
{
    public Texture2D? m_cursorTexture;

    protected override void Awake()
    {
        var texture = m_cursorTexture!;
        Input.cursor.SetCursor(texture, new Vector2(texture.width * 0.5f, texture.height * 0.5f), CursorMode.Auto);
    }
}
