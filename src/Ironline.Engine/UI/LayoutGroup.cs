using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>Insets from the four edges of a rectangle, in canvas units.</summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public float left, right, top, bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public static RectOffset All(float inset) => new(inset, inset, inset, inset);

    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;

    public readonly bool Equals(RectOffset o) => left == o.left && right == o.right && top == o.top && bottom == o.bottom;
    public override readonly bool Equals(object? obj) => obj is RectOffset o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);
}

/// <summary>
/// Arranges the element's children (active ones with a rectangle that do not ignore layout), in sibling order, inside
/// its rectangle less <see cref="padding"/>. The group drives what it sets: the children's anchors go to the top-left
/// edges of the group on each axis it places, and their positions, and their sizes where it controls them, are
/// overwritten at every layout pass. Any change to a setting, or to a child's size or content, lays the group out
/// again before the UI is next drawn.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    [NonSerialized] private protected readonly List<RectTransform> children = new();

    public RectOffset padding { get => _padding; set => Set(ref _padding, value); }

    /// <summary>Where children that do not fill the group sit, on both axes.</summary>
    public TextAnchor childAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    public RectTransform rectTransform => UiSystem.RectOf(gameObject);

    private protected void Set<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private protected void SetDirty()
    {
        if (isDestroyed || gameObject.isDestroyed) return;
        rectTransform.SetLayoutDirty();
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();

    /// <summary>Fraction of the free room before the children on an axis: 0 left or top, 0.5 centre, 1 right or bottom.</summary>
    private protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>The group's own minimum, preferred and flexible size on one axis, from its children.</summary>
    public abstract void CalculateLayout(int axis, out float min, out float preferred, out float flexible);

    /// <summary>Places (and where it controls them, sizes) the children on one axis inside the group's rectangle.</summary>
    internal abstract void DriveAxis(CanvasTree tree, int node, int axis);

    /// <summary>Both axes at once, for a group on the canvas root.</summary>
    internal void DriveChildren(CanvasTree tree, int node)
    {
        DriveAxis(tree, node, 0);
        DriveAxis(tree, node, 1);
    }

    /// <summary>The children it arranges, from the scene (outside a layout pass).</summary>
    private protected void GatherChildren()
    {
        children.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null && !LayoutUtility.IgnoresLayout(rt)) children.Add(rt);
        }
    }

    /// <summary>Offset from the group's leading edge (left or top) for content <paramref name="required"/> long, aligned.</summary>
    private protected float StartOffset(int axis, float required)
    {
        var p = _padding;
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float lead = axis == 0 ? p.left : p.top;
        float surplus = size - required - (axis == 0 ? p.horizontal : p.vertical);
        return lead + surplus * AlignmentOnAxis(axis);
    }

    private protected static void Place(RectTransform child, int axis, float pos, float size) =>
        child.DriveFromEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
}

/// <summary>
/// Puts the children in a row (<see cref="HorizontalLayoutGroup"/>) or a column (<see cref="VerticalLayoutGroup"/>),
/// <see cref="spacing"/> apart. Along the line each child gets its preferred size when there is room (between minimum
/// and preferred, in proportion, when there is not), plus a share of what is left by its flexible size; with no
/// flexible child the line is placed by <see cref="LayoutGroup.childAlignment"/>. Across the line a child fills the
/// group when it is flexible, else takes its preferred size (never below its minimum), and is aligned in the room.
/// A child whose size is not controlled (the default) keeps its own size on that axis and is only placed, in the
/// middle of its share when the children are expanded.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight, _expandWidth = true, _expandHeight = true;

    private protected abstract bool isVertical { get; }

    public float spacing { get => _spacing; set => Set(ref _spacing, value); }
    /// <summary>Sets the children's widths (else they keep their own).</summary>
    public bool childControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    public bool childControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }
    /// <summary>Counts every child as flexible (at least 1) in width, so the children share all the room.</summary>
    public bool childForceExpandWidth { get => _expandWidth; set => Set(ref _expandWidth, value); }
    public bool childForceExpandHeight { get => _expandHeight; set => Set(ref _expandHeight, value); }

    private void ChildSizes(RectTransform child, int axis, out float min, out float pref, out float flex)
    {
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _expandWidth : _expandHeight;
        if (control) LayoutUtility.GetSizes(child, axis, out min, out pref, out flex);
        else
        {
            min = pref = LayoutUtility.CurrentSize(child, axis);
            flex = 0f;
        }
        if (expand) flex = MathF.Max(flex, 1f);
    }

    public override void CalculateLayout(int axis, out float min, out float preferred, out float flexible)
    {
        GatherChildren();
        Totals(axis, out min, out preferred, out flexible);
    }

    private void Totals(int axis, out float min, out float preferred, out float flexible)
    {
        var p = padding;
        float pad = axis == 0 ? p.horizontal : p.vertical;
        bool along = (axis == 1) == isVertical;
        min = preferred = pad;
        flexible = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out float cMin, out float cPref, out float cFlex);
            if (along)
            {
                min += cMin;
                preferred += cPref;
                flexible += cFlex;
            }
            else
            {
                min = MathF.Max(min, cMin + pad);
                preferred = MathF.Max(preferred, cPref + pad);
                flexible = MathF.Max(flexible, cFlex);
            }
        }
        if (along && children.Count > 1)
        {
            min += _spacing * (children.Count - 1);
            preferred += _spacing * (children.Count - 1);
        }
        preferred = MathF.Max(preferred, min);
    }

    internal override void DriveAxis(CanvasTree tree, int node, int axis)
    {
        tree.LayoutChildren(node, children);
        if (children.Count == 0) return;
        var rect = rectTransform.rect;
        float size = axis == 0 ? rect.width : rect.height;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        float align = AlignmentOnAxis(axis);
        var p = padding;
        float pad = axis == 0 ? p.horizontal : p.vertical;
        bool along = (axis == 1) == isVertical;

        if (!along)
        {
            float inner = size - pad;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                ChildSizes(c, axis, out float min, out float pref, out float flex);
                float space = MathF.Min(MathF.Max(inner, min), flex > 0f ? MathF.Max(min, size) : pref);
                float start = StartOffset(axis, space);
                if (control) Place(c, axis, start, space);
                else
                {
                    float own = LayoutUtility.CurrentSize(c, axis);
                    Place(c, axis, start + (space - own) * align, own);
                }
            }
            return;
        }

        Totals(axis, out float totalMin, out float totalPref, out float totalFlex);
        float pos = axis == 0 ? p.left : p.top;
        float perFlex = 0f;
        float surplus = size - totalPref;
        if (surplus > 0f)
        {
            if (totalFlex == 0f) pos = StartOffset(axis, totalPref - pad);
            else perFlex = surplus / totalFlex;
        }
        float t = totalPref != totalMin ? Mathematics.Mathf.Clamp01((size - totalMin) / (totalPref - totalMin)) : 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            ChildSizes(c, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * t + flex * perFlex;
            if (control) Place(c, axis, pos, childSize);
            else
            {
                float own = LayoutUtility.CurrentSize(c, axis);
                Place(c, axis, pos + (childSize - own) * align, own);
            }
            pos += childSize + _spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool isVertical => false;
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool isVertical => true;
}

/// <summary>
/// Children in a grid of equal <see cref="cellSize"/> cells, <see cref="spacing"/> apart, filled row by row
/// (<see cref="startAxis"/> horizontal) or column by column, from the top-left; the block of cells is placed by
/// <see cref="LayoutGroup.childAlignment"/>. The column count is fixed by <see cref="constraint"/>, or as many as
/// fit in the group's width when flexible.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100f, 100f), _spacing;
    private Axis _startAxis;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Vector2 cellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Axis startAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public Constraint constraint { get => _constraint; set => Set(ref _constraint, value); }
    public int constraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    private void Grid(int n, out int cols, out int rows)
    {
        if (n == 0) { cols = rows = 0; return; }
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Min(_constraintCount, n);
                rows = (n + _constraintCount - 1) / _constraintCount;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Min(_constraintCount, n);
                cols = (n + _constraintCount - 1) / _constraintCount;
                break;
            default:
            {
                float width = rectTransform.rect.width - padding.horizontal;
                float step = _cellSize.X + _spacing.X;
                int fit = step > 0f ? (int)MathF.Floor((width + _spacing.X + 0.001f) / step) : n;
                cols = Math.Clamp(fit, 1, n);
                rows = (n + cols - 1) / cols;
                break;
            }
        }
    }

    public override void CalculateLayout(int axis, out float min, out float preferred, out float flexible)
    {
        GatherChildren();
        int n = children.Count;
        var p = padding;
        flexible = 0f;
        if (axis == 0)
        {
            int cols = _constraint switch
            {
                Constraint.FixedColumnCount => Math.Min(_constraintCount, n),
                Constraint.FixedRowCount => n == 0 ? 0 : (n + _constraintCount - 1) / _constraintCount,
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            int minCols = _constraint == Constraint.Flexible ? Math.Min(1, n) : cols;
            min = p.horizontal + Extent(minCols, _cellSize.X, _spacing.X);
            preferred = p.horizontal + Extent(cols, _cellSize.X, _spacing.X);
        }
        else
        {
            Grid(n, out _, out int rows);
            min = preferred = p.vertical + Extent(rows, _cellSize.Y, _spacing.Y);
        }
    }

    private static float Extent(int count, float cell, float gap) => count <= 0 ? 0f : count * cell + (count - 1) * gap;

    internal override void DriveAxis(CanvasTree tree, int node, int axis)
    {
        tree.LayoutChildren(node, children);
        int n = children.Count;
        if (n == 0) return;
        Grid(n, out int cols, out int rows);
        float cell = axis == 0 ? _cellSize.X : _cellSize.Y, gap = axis == 0 ? _spacing.X : _spacing.Y;
        float start = StartOffset(axis, Extent(axis == 0 ? cols : rows, cell, gap));
        for (int i = 0; i < n; i++)
        {
            int col = _startAxis == Axis.Horizontal ? i % cols : i / rows;
            int row = _startAxis == Axis.Horizontal ? i / cols : i % rows;
            int k = axis == 0 ? col : row;
            Place(children[i], axis, start + k * (cell + gap), cell);
        }
    }
}
