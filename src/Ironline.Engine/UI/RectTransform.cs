using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// The anchored rectangle of a UI element, a component beside the object's <see cref="Transform"/>.
/// <para>Each frame the UI layout places the rectangle inside its parent's: the anchors pick a part of the parent
/// (anchorMin..anchorMax, in fractions), <see cref="sizeDelta"/> is added to that part's size, and the
/// <see cref="pivot"/> point of the rectangle sits at <see cref="anchoredPosition"/> from the matching point of the
/// anchor area. The layout writes the result into the transform's local x and y (z and rotation are left alone),
/// so under a screen-space canvas <c>transform.position</c> is the pivot's screen position in pixels.</para>
/// <para>The transform may also be moved directly (a crosshair following the pointer, a health bar placed over a
/// car): the next layout sees the move and takes it into <see cref="anchoredPosition"/> instead of undoing it.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);

    // Layout results; not copied into clones (see OnCloned).
    [NonSerialized] private Rect _rect = new(-50f, -50f, 100f, 100f);
    [NonSerialized] private Vector2 _anchorReference;
    [NonSerialized] private Vector2 _driven;
    [NonSerialized] private bool _laidOut;

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>
    /// Offset of the pivot from its anchor reference point, in the parent's units. Setting it moves the transform at
    /// once (by the change), so positions read back right away agree with it.
    /// </summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            var change = value - _anchoredPosition;
            _anchoredPosition = value;
            if (!_laidOut || change == Vector2.Zero) return;
            var lp = transform.localPosition;
            transform.localPosition = new Vector3(lp.X + change.X, lp.Y + change.Y, lp.Z);
            _driven += change;
        }
    }

    /// <summary>The rectangle in the element's own space, relative to its pivot, as of the last layout.</summary>
    public Rect rect => _rect;

    /// <summary>The pivot in world space (screen pixels under a screen-space canvas).</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }

    public Vector3 localPosition { get => transform.localPosition; set => transform.localPosition = value; }

    /// <summary>Sets anchors, pivot and size in one call: the common "stretch over the parent" and "fixed box" cases.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Anchors to all four edges of the parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Makes the rectangle <paramref name="size"/> long on one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int a = (int)axis;
        float parentSize = ParentSize()[a];
        float anchored = parentSize * (a == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y);
        if (a == 0) _sizeDelta.X = size - anchored; else _sizeDelta.Y = size - anchored;
    }

    /// <summary>
    /// The four corners in world space, as of the last layout: bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var m = transform.localToWorldMatrix;
        var r = _rect;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>
    /// The centre of the rectangle in screen pixels after bringing the whole UI layout up to date (for scripted taps).
    /// Under a world-space canvas this is the centre's world position projected by the main camera.
    /// </summary>
    public Vector2 GetScreenCenter()
    {
        var ui = UiSystem.Of(host);
        ui.UpdateLayout();
        var c = _rect.center;
        var world = transform.TransformPoint(new Vector3(c.X, c.Y, 0f));
        return ui.WorldToScreen(this, world);
    }

    /// <summary>Screen point to the rectangle's own space (pivot origin), for a screen-space canvas.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var p = transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether a screen point lies inside the rectangle (screen-space canvases).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => _rect.Contains(ScreenToLocal(screenPoint));

    // ---------------------------------------------------------------- layout

    internal override void OnAttach()
    {
        var lp = transform.localPosition;
        _driven = new Vector2(lp.X, lp.Y);
    }

    internal override void OnCloned(Component source, CloneMap map)
    {
        // Compare the clone's later placement with the template's, so a position given to Instantiate is kept.
        var src = (RectTransform)source;
        _rect = src._rect;
        _anchorReference = src._anchorReference;
        var lp = src.transform.localPosition;
        _driven = new Vector2(lp.X, lp.Y);
        _laidOut = true;
    }

    /// <summary>Places the rectangle inside <paramref name="parentRect"/> (the parent's own-space rectangle).</summary>
    internal void ApplyLayout(Rect parentRect)
    {
        var aMin = parentRect.min + parentRect.size * _anchorMin;
        var aMax = parentRect.min + parentRect.size * _anchorMax;
        var size = aMax - aMin + _sizeDelta;
        var reference = Vector2.Lerp(aMin, aMax, _pivot);

        var t = transform;
        var lp = t.localPosition;
        var current = new Vector2(lp.X, lp.Y);
        if (current != _driven)
        {
            // Moved from outside since the last layout: keep the new place.
            _anchoredPosition = current - reference;
        }
        var target = reference + _anchoredPosition;
        if (target != current) t.localPosition = new Vector3(target.X, target.Y, lp.Z);
        _driven = target;
        _anchorReference = reference;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _laidOut = true;
    }

    /// <summary>Used by a canvas root: the rectangle is the whole surface and the transform is driven by the canvas.</summary>
    internal void SetRootRect(Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _anchoredPosition = Vector2.Zero;
        _rect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        var lp = transform.localPosition;
        _driven = new Vector2(lp.X, lp.Y);
        _laidOut = true;
    }

    /// <summary>Used by a world-space canvas root: the rectangle is its own size around its pivot; the transform is not driven.</summary>
    internal void ApplyFreeLayout()
    {
        _rect = new Rect(-_pivot.X * _sizeDelta.X, -_pivot.Y * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y);
        var lp = transform.localPosition;
        _driven = new Vector2(lp.X, lp.Y);
        _laidOut = true;
    }

    private Vector2 ParentSize()
    {
        var p = transform.parent;
        if (p == null) return Vector2.Zero;
        var prt = p.gameObject.GetComponent<RectTransform>();
        return prt == null ? Vector2.Zero : prt._rect.size;
    }
}
