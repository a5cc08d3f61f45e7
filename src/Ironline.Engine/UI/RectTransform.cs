using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// The anchored rectangle of a UI element, a component beside the object's <see cref="Transform"/>.
/// <para>The UI layout places the rectangle inside its parent's, again whenever it or its parent changed: the anchors pick a part of the parent
/// (anchorMin..anchorMax, in fractions), <see cref="sizeDelta"/> is added to that part's size, and the
/// <see cref="pivot"/> point of the rectangle sits at <see cref="anchoredPosition"/> from the matching point of the
/// anchor area. The layout writes the result into the transform's local x and y (z and rotation are left alone),
/// so under a screen-space canvas <c>transform.position</c> is the pivot's screen position in pixels.</para>
/// <para>The transform may also be moved directly (a crosshair following the pointer, a health bar placed over a
/// car): <see cref="anchoredPosition"/> follows the move, and the next layout keeps it instead of undoing it. Such
/// moves, like setting <see cref="anchoredPosition"/> on a laid-out element, cost no layout work.</para>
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

    // Where the last structure pass of a canvas found this rectangle; marks go to that canvas. Null until then: a
    // rectangle that joins a canvas is found by the canvas's structure check and laid out with it.
    [NonSerialized] internal CanvasTree? tree;
    /// <summary>Set by a change that moves or resizes the rectangle; the next layout pass redoes its subtree.</summary>
    [NonSerialized] internal bool layoutDirty;
    /// <summary>Whether a layout group (the parent's) or a size fitter (its own) reads this element's content size.</summary>
    [NonSerialized] internal bool contentMeasured;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; SetLayoutDirty(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; SetLayoutDirty(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; SetLayoutDirty(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; SetLayoutDirty(); } } }

    /// <summary>
    /// Asks for this rectangle's subtree to be laid out again before the UI is next drawn or hit-tested (the pass also
    /// redoes the nearest enclosing layout groups). The rectangle's own setters call it; call it after changing
    /// something a layout group or size fitter measures that the UI cannot see change (a sprite, a font field).
    /// </summary>
    public void SetLayoutDirty()
    {
        if (layoutDirty) return;
        layoutDirty = true;
        if (tree is { } t) t.anyDirty = true;
    }

    /// <summary>The element's content size changed (a label's text): re-laid out only when something measures it.</summary>
    internal void SetContentDirty()
    {
        if (contentMeasured) SetLayoutDirty();
    }

    /// <summary>
    /// Offset of the pivot from its anchor reference point, in the parent's units. Setting it moves the transform at
    /// once (by the change), so positions read back right away agree with it.
    /// </summary>
    public Vector2 anchoredPosition
    {
        get
        {
            // A transform moved directly since the last layout: the offset follows it (as the next layout would).
            if (_laidOut)
            {
                var lp = transform.localPosition;
                if (lp.X != _driven.X || lp.Y != _driven.Y) return new Vector2(lp.X, lp.Y) - _anchorReference;
            }
            return _anchoredPosition;
        }
        set
        {
            if (_laidOut)
            {
                // Take a direct move in first, so the change below is measured from where the element is now.
                var lp0 = transform.localPosition;
                if (lp0.X != _driven.X || lp0.Y != _driven.Y)
                {
                    _anchoredPosition = new Vector2(lp0.X, lp0.Y) - _anchorReference;
                    _driven = new Vector2(lp0.X, lp0.Y);
                }
            }
            var change = value - _anchoredPosition;
            _anchoredPosition = value;
            if (!_laidOut) { SetLayoutDirty(); return; }
            if (change == Vector2.Zero) return;
            // PERF: a laid-out element moves at once; its rectangle and its children's are unchanged, so no layout.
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
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Anchors to all four edges of the parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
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
        var d = _sizeDelta;
        if (a == 0) d.X = size - anchored; else d.Y = size - anchored;
        sizeDelta = d;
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

    public enum Edge { Left, Right, Top, Bottom }

    /// <summary>
    /// Hangs the rectangle from one edge of its parent: the anchors on that axis go to the edge, the rectangle is
    /// <paramref name="size"/> long and its near side sits <paramref name="inset"/> in from the edge.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        DriveFromEdge(edge, inset, size);
        SetLayoutDirty();
    }

    /// <summary>As <see cref="SetInsetAndSizeFromParentEdge"/> without a layout mark: layout groups drive their children so.</summary>
    internal void DriveFromEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        if (axis == 0) { _anchorMin.X = anchor; _anchorMax.X = anchor; _sizeDelta.X = size; }
        else { _anchorMin.Y = anchor; _anchorMax.Y = anchor; _sizeDelta.Y = size; }
        float p = axis == 0 ? _pivot.X : _pivot.Y;
        float offset = end ? -inset - size * (1f - p) : inset + size * p;
        if (axis == 0) _anchoredPosition.X = offset; else _anchoredPosition.Y = offset;
    }

    /// <summary>Sets the size delta on one axis without a layout mark (size fitters drive it during a pass).</summary>
    internal void DriveSize(int axis, float delta)
    {
        if (axis == 0) _sizeDelta.X = delta; else _sizeDelta.Y = delta;
    }

    /// <summary>
    /// Places the rectangle inside <paramref name="parentRect"/> (the parent's own-space rectangle). A transform moved
    /// directly since the last pass keeps its place (taken into <see cref="anchoredPosition"/>), unless a layout group
    /// drives the position (<paramref name="positionDriven"/>), which then wins.
    /// </summary>
    internal void ApplyLayout(Rect parentRect, bool positionDriven = false)
    {
        var aMin = parentRect.min + parentRect.size * _anchorMin;
        var aMax = parentRect.min + parentRect.size * _anchorMax;
        var size = aMax - aMin + _sizeDelta;
        var reference = Vector2.Lerp(aMin, aMax, _pivot);

        var t = transform;
        var lp = t.localPosition;
        var current = new Vector2(lp.X, lp.Y);
        if (current != _driven && !positionDriven)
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
        layoutDirty = false;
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
        layoutDirty = false;
    }

    /// <summary>Used by a world-space canvas root: the rectangle is its own size around its pivot; the transform is not driven.</summary>
    internal void ApplyFreeLayout()
    {
        _rect = new Rect(-_pivot.X * _sizeDelta.X, -_pivot.Y * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y);
        var lp = transform.localPosition;
        _driven = new Vector2(lp.X, lp.Y);
        _laidOut = true;
        layoutDirty = false;
    }

    private Vector2 ParentSize()
    {
        var p = transform.parent;
        if (p == null) return Vector2.Zero;
        var prt = p.gameObject.GetComponent<RectTransform>();
        return prt == null ? Vector2.Zero : prt._rect.size;
    }
}
