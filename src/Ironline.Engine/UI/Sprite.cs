using System.Numerics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.UI;

/// <summary>A rectangle of a texture drawn by an <see cref="Image"/> (or a sprite renderer).</summary>
public sealed class Sprite
{
    public string name { get; set; }
    public Texture2D texture { get; }
    /// <summary>The sprite's part of the texture in pixels (origin bottom-left of the texture).</summary>
    public Rect rect { get; }
    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 pivot { get; }
    /// <summary>Border widths in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    public float pixelsPerUnit { get; }

    private Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture.name, texture, rect, pivot, pixelsPerUnit, border);

    /// <summary>A sprite over the whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    /// <summary>The sprite's rectangle in texture coordinates 0..1.</summary>
    public Rect uv
    {
        get
        {
            float w = Math.Max(1, texture.width), h = Math.Max(1, texture.height);
            return new Rect(rect.x / w, rect.y / h, rect.width / w, rect.height / h);
        }
    }

    /// <summary>The inner rectangle without the borders, as (left, bottom, right, top) in texture coordinates 0..1.</summary>
    public Vector4 innerUV
    {
        get
        {
            float w = Math.Max(1, texture.width), h = Math.Max(1, texture.height);
            return new Vector4((rect.x + border.X) / w, (rect.y + border.Y) / h,
                               (rect.xMax - border.Z) / w, (rect.yMax - border.W) / h);
        }
    }
}
