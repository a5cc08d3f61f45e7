using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.UI;

/// <summary>
/// Something a canvas draws in its element's rectangle. A graphic with <see cref="raycastTarget"/> set takes pointer
/// presses over its rectangle (even when fully transparent), so nothing drawn below it, UI or world, receives them.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;

    /// <summary>Takes pointer presses over its rectangle; presses over it never reach what lies below.</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied into the colour by a selectable's hover, press and disabled states.</summary>
    [NonSerialized] internal Color tint = Color.white;
    /// <summary>The combined alpha of the canvas groups over the graphic, set by the UI before each paint.</summary>
    [NonSerialized] internal float groupAlpha = 1f;
    [NonSerialized] private RectTransform? _rectTransform;

    public Color color { get => _color; set => _color = value; }

    /// <summary>The element's rectangle (added on first use when the object has none).</summary>
    public RectTransform rectTransform => _rectTransform != null ? _rectTransform : (_rectTransform = UiSystem.RectOf(gameObject));

    /// <summary>The canvas this graphic belongs to, or null outside any canvas.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The colour it is drawn with: <see cref="color"/> times the selectable tint, alpha times the canvas groups'.</summary>
    public Color drawColor
    {
        get
        {
            var c = _color * tint;
            c.a *= groupAlpha;
            return c;
        }
    }

    /// <summary>The graphic's content size changed: lays its element out again if a layout group or size fitter measures it.</summary>
    private protected void SetContentDirty()
    {
        var rt = _rectTransform ?? GetComponent<RectTransform>();
        rt?.SetContentDirty();
    }

    /// <summary>Draws in the element's own space: its rectangle is <c>rectTransform.rect</c>, y up.</summary>
    protected internal abstract void OnPaint(IUiPainter painter);

    /// <summary>Whether a point inside the rectangle (element space) takes the press; all of it by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;
}
