using System.Numerics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.Input;

public enum CursorMode { Auto, ForceSoftware }

public enum CursorLockMode { None, Locked, Confined }

/// <summary>
/// The system pointer of one host: whether it shows, and the image it shows. A custom image is drawn by the window
/// back end at the pointer, over everything, with <see cref="hotspot"/> (pixels from the image's top-left corner) on
/// the pointer position.
/// </summary>
public sealed class Cursor
{
    public bool visible { get; set; } = true;
    public CursorLockMode lockState { get; set; }

    /// <summary>The custom pointer image, or null for the system arrow.</summary>
    public Texture2D? texture { get; private set; }
    public Vector2 hotspot { get; private set; }
    public CursorMode mode { get; private set; }

    /// <summary>Replaces the pointer image; null restores the system arrow.</summary>
    public void SetCursor(Texture2D? texture, Vector2 hotspot, CursorMode mode = CursorMode.Auto)
    {
        this.texture = texture;
        this.hotspot = hotspot;
        this.mode = mode;
    }
}
