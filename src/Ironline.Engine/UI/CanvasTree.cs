using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// The recorded hierarchy of one root canvas: every object below it in pre-order (inactive objects as leaves), with
/// the UI components each carries, the graphics in draw order, and the clipping masks and canvas groups over them.
/// <para>The record is the canvas's cache. <see cref="IsStale"/> compares it with the scene (child lists, active
/// flags, component counts) in one walk of plain field reads; only when they differ is it rebuilt and laid out
/// whole. Otherwise only subtrees whose rectangles were marked (<see cref="RectTransform.layoutDirty"/>) are laid
/// out again, each widened to the outermost chain of layout groups around it, since a group arranges its children
/// from their sizes.</para>
/// </summary>
internal sealed class CanvasTree
{
    internal struct Node
    {
        public Transform transform;
        // The object's own lists, kept so the structure check reads their counts without going through the object.
        public GameObject gameObject;
        public List<Component> components;
        public List<Transform> children;
        public RectTransform? rect;
        public LayoutGroup? group;
        public ContentSizeFitter? fitter;
        public RectMask2D? mask;
        public CanvasGroup? canvasGroup;
        /// <summary>Index of the parent node (-1 for the canvas), and one past the last node of this subtree.</summary>
        public int parent, end;
        public int siblingIndex, childCount, componentCount;
        public bool active;
        /// <summary>Innermost mask over this node's own graphic (its ancestors' masks), or -1.</summary>
        public int clip;
        /// <summary>Innermost canvas group over this node, its own included, or -1.</summary>
        public int groupIndex;
        /// <summary>The rectangle children are placed in (this node's own, or the nearest ancestor's).</summary>
        public Rect inner;
        public bool relayout;
    }

    internal struct MaskEntry
    {
        public RectMask2D mask;
        public int node, parent;
        /// <summary>Screen rectangle the mask leaves visible, outer masks included (as of the last prepare).</summary>
        public Rect screen;
    }

    internal struct GroupEntry
    {
        public CanvasGroup group;
        public int parent;
        public float alpha;
        public bool interactable, blocksRaycasts;
    }

    public readonly Canvas canvas;
    private Node[] _nodes = new Node[16];
    private int _count;
    /// <summary>Graphics in draw order (parents before children, earlier siblings first), disabled ones included.</summary>
    public readonly List<Graphic> graphics = new();
    /// <summary>Where each entry of <see cref="graphics"/> sits: its node, mask and canvas group (-1: none).</summary>
    internal struct GraphicEntry { public int node, clip, group; }
    // PERF: a compact array beside the graphics, so drawing and hit tests do not touch the larger node records.
    private GraphicEntry[] _graphicEntries = new GraphicEntry[16];
    private readonly List<MaskEntry> _masks = new();
    private readonly List<GroupEntry> _groups = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<int> _selectableNode = new();
    private bool _selectablesStale;

    /// <summary>Set by a marked rectangle of this tree: some subtree awaits layout.</summary>
    public bool anyDirty;
    /// <summary>True until the first build, and after anything asks for a rebuild (registration, settings).</summary>
    public bool needsBuild = true;

    // What the root was laid out for.
    private int _screenW = -1, _screenH = -1;
    private CanvasSettings _settings;
    private Transform? _rootParent;

    /// <summary>Layout passes over whole trees and over marked subtrees, for tests of the layout caching.</summary>
    public int fullLayouts, subtreeLayouts;

    public CanvasTree(Canvas canvas) { this.canvas = canvas; }

    public int count => _count;
    public ref Node this[int i] => ref _nodes[i];
    public ref readonly GraphicEntry Entry(int graphicIndex) => ref _graphicEntries[graphicIndex];
    public List<MaskEntry> masks => _masks;
    public List<GroupEntry> groups => _groups;

    private struct CanvasSettings : IEquatable<CanvasSettings>
    {
        public RenderMode mode;
        public CanvasScaleMode scaleMode;
        public Vector2 reference;
        public float match, constant;

        public static CanvasSettings Of(Canvas c) => new()
        {
            mode = c.renderMode, scaleMode = c.scaleMode, reference = c.referenceResolution,
            match = c.matchWidthOrHeight, constant = c.constantScaleFactor,
        };

        public readonly bool Equals(CanvasSettings o) =>
            mode == o.mode && scaleMode == o.scaleMode && reference == o.reference && match == o.match && constant == o.constant;
    }

    // ---------------------------------------------------------------- structure

    /// <summary>
    /// Whether the scene no longer matches the record: a child added, removed or reordered, an object activated or
    /// deactivated, a component added or removed, the root moved, the canvas settings or the screen size changed.
    /// </summary>
    public bool IsStale(int screenW, int screenH)
    {
        if (needsBuild) return true;
        var c = canvas;
        if (c.renderMode == RenderMode.ScreenSpaceOverlay && (screenW != _screenW || screenH != _screenH)) return true;
        if (!CanvasSettings.Of(c).Equals(_settings)) return true;
        if (!ReferenceEquals(c.transform.parent, _rootParent)) return true;
        // PERF: plain field reads over the pre-order record; no component look-ups.
        var nodes = _nodes;
        for (int i = 0; i < _count; i++)
        {
            ref var n = ref nodes[i];
            var go = n.gameObject;
            if (go.destroyed || go.activeSelf != n.active || n.components.Count != n.componentCount) return true;
            if (n.active && n.children.Count != n.childCount) return true;
            if (n.parent >= 0)
            {
                var siblings = nodes[n.parent].children;
                if ((uint)n.siblingIndex >= (uint)siblings.Count || !ReferenceEquals(siblings[n.siblingIndex], n.transform)) return true;
            }
        }
        return false;
    }

    /// <summary>Records the hierarchy below the canvas afresh.</summary>
    public void Build()
    {
        for (int i = 0; i < _count; i++)
            if (_nodes[i].rect is { } old && ReferenceEquals(old.tree, this)) old.tree = null;
        _count = 0;
        graphics.Clear();
        _masks.Clear();
        _groups.Clear();
        _selectables.Clear();
        _selectableNode.Clear();
        Add(canvas.transform, -1, 0, -1, -1);
        _settings = CanvasSettings.Of(canvas);
        _rootParent = canvas.transform.parent;
        needsBuild = false;
        _selectablesStale = true;
    }

    private void Add(Transform t, int parent, int sibling, int clip, int group)
    {
        int index = _count;
        if (index == _nodes.Length) Array.Resize(ref _nodes, index * 2);
        _count++;
        var go = t.gameObject;
        ref var n = ref _nodes[index];
        n = default;
        n.transform = t;
        n.gameObject = go;
        n.components = go.components;
        n.children = t.children;
        n.parent = parent;
        n.siblingIndex = sibling;
        n.active = go.activeSelf;
        n.componentCount = go.components.Count;
        n.childCount = t.children.Count;
        n.clip = clip;
        n.groupIndex = group;
        if (!n.active)
        {
            n.end = index + 1;
            return;
        }

        Graphic? graphic = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: n.rect ??= r; break;
                case Graphic g: graphic ??= g; break;
                case LayoutGroup lg: n.group ??= lg; break;
                case ContentSizeFitter f: n.fitter ??= f; break;
                case RectMask2D m: n.mask ??= m; break;
                case CanvasGroup cg: n.canvasGroup ??= cg; break;
                case Selectable s:
                    _selectables.Add(s);
                    _selectableNode.Add(index);
                    break;
            }
        }
        if (n.canvasGroup is { } canvasGroup)
        {
            _groups.Add(new GroupEntry { group = canvasGroup, parent = group });
            group = _groups.Count - 1;
            n.groupIndex = group;
        }
        if (n.rect is { } rt)
        {
            rt.tree = this;
            rt.contentMeasured = n.fitter != null || (parent >= 0 && _nodes[parent].group != null);
        }
        if (graphic != null)
        {
            if (graphics.Count == _graphicEntries.Length) Array.Resize(ref _graphicEntries, graphics.Count * 2);
            _graphicEntries[graphics.Count] = new GraphicEntry { node = index, clip = clip, group = group };
            graphics.Add(graphic);
        }
        int childClip = clip;
        if (n.mask is { } mask)
        {
            _masks.Add(new MaskEntry { mask = mask, node = index, parent = clip });
            childClip = _masks.Count - 1;
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Add(children[i], index, i, childClip, group);
        _nodes[index].end = _count;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Lays the whole tree out: the root for the screen (or its own size in the world), then every node.</summary>
    public void LayoutAll(int screenW, int screenH)
    {
        fullLayouts++;
        _screenW = screenW;
        _screenH = screenH;
        var c = canvas;
        if (c.renderMode == RenderMode.ScreenSpaceOverlay) c.ApplyScreenRoot(screenW, screenH);
        else
        {
            c.MarkWorldRoot();
            c.rectTransform.ApplyFreeLayout();
        }
        ref var root = ref _nodes[0];
        root.inner = c.rectTransform.rect;
        if (root.group is { } g && g.isActiveAndEnabled) g.DriveChildren(this, 0);
        LayoutRange(1, root.end);
        for (int i = 0; i < _count; i++) _nodes[i].relayout = false;
        anyDirty = false;
    }

    /// <summary>Lays out again the subtrees whose rectangles were marked since the last pass.</summary>
    public void LayoutDirty()
    {
        if (!anyDirty) return;
        anyDirty = false;
        var nodes = _nodes;
        bool any = false;
        for (int i = 0; i < _count; i++)
        {
            ref var n = ref nodes[i];
            if (n.rect is not { layoutDirty: true }) continue;
            // A group arranges its children by their sizes, and reports its own from theirs: widen to the outermost
            // enclosing chain of groups.
            int r = i;
            while (nodes[r].parent >= 0 && nodes[nodes[r].parent].group is { } pg && pg.isActiveAndEnabled) r = nodes[r].parent;
            nodes[r].relayout = true;
            any = true;
        }
        if (!any) return;
        if (nodes[0].relayout)
        {
            LayoutAll(_screenW, _screenH);
            return;
        }
        for (int i = 1; i < _count;)
        {
            ref var n = ref nodes[i];
            if (!n.relayout) { i++; continue; }
            subtreeLayouts++;
            LayoutRange(i, n.end);
            for (int k = i; k < n.end; k++) nodes[k].relayout = false;
            i = n.end;
        }
    }

    private void LayoutRange(int from, int end)
    {
        var nodes = _nodes;
        for (int i = from; i < end;)
        {
            ref var n = ref nodes[i];
            if (!n.active) { i = n.end; continue; }
            ref var p = ref nodes[n.parent];
            var parentRect = p.inner;
            if (n.rect is { } rt)
            {
                bool driven = p.group is { } pg && pg.isActiveAndEnabled && !LayoutUtility.IgnoresLayout(rt);
                var fitter = n.fitter is { } f && f.isActiveAndEnabled ? f : null;
                var group = n.group is { } g && g.isActiveAndEnabled ? g : null;
                fitter?.FitAxis(rt, 0, parentRect);
                rt.ApplyLayout(parentRect, driven);
                if (group != null)
                {
                    // Widths first, so what the children measure in height (wrapped text) is measured at their width.
                    group.DriveAxis(this, i, 0);
                    if (fitter != null && fitter.FitAxis(rt, 1, parentRect)) rt.ApplyLayout(parentRect, driven);
                    group.DriveAxis(this, i, 1);
                }
                else if (fitter != null && fitter.FitAxis(rt, 1, parentRect)) rt.ApplyLayout(parentRect, driven);
                n.inner = rt.rect;
            }
            else n.inner = parentRect;
            i++;
        }
    }

    /// <summary>Child nodes of <paramref name="node"/> that a layout group arranges: active, with a rectangle, not ignoring layout.</summary>
    public void LayoutChildren(int node, List<RectTransform> into)
    {
        into.Clear();
        ref var n = ref _nodes[node];
        for (int j = node + 1; j < n.end; j = _nodes[j].end)
        {
            ref var c = ref _nodes[j];
            if (c.active && c.rect is { } rt && !LayoutUtility.IgnoresLayout(rt)) into.Add(rt);
        }
    }

    // ---------------------------------------------------------------- per-frame state

    /// <summary>
    /// Brings the canvas groups' combined values and the masks' screen rectangles up to date (they follow transforms
    /// and fields that change without any mark), and tells selectables when their groups' interactable state changed.
    /// A world-space canvas projects its masks through <paramref name="worldCamera"/>.
    /// </summary>
    public void Prepare(Rendering.Camera? worldCamera)
    {
        bool interactionChanged = _selectablesStale;
        _selectablesStale = false;
        for (int i = 0; i < _groups.Count; i++)
        {
            var e = _groups[i];
            var g = e.group;
            bool on = g != null && g.isActiveAndEnabled;
            float alpha = on ? Math.Clamp(g!.alpha, 0f, 1f) : 1f;
            bool inter = !on || g!.interactable, blocks = !on || g!.blocksRaycasts;
            if (e.parent >= 0 && !(on && g!.ignoreParentGroups))
            {
                var p = _groups[e.parent];
                alpha *= p.alpha;
                inter &= p.interactable;
                blocks &= p.blocksRaycasts;
            }
            if (inter != e.interactable) interactionChanged = true;
            e.alpha = alpha;
            e.interactable = inter;
            e.blocksRaycasts = blocks;
            _groups[i] = e;
        }
        if (interactionChanged)
        {
            for (int i = 0; i < _selectables.Count; i++)
            {
                var s = _selectables[i];
                if (s == null) continue;
                int gi = _nodes[_selectableNode[i]].groupIndex;
                s.SetGroupsAllowInteraction(gi < 0 || _groups[gi].interactable);
            }
        }
        for (int i = 0; i < _masks.Count; i++)
        {
            var e = _masks[i];
            Rect screen;
            var m = e.mask;
            var rt = _nodes[e.node].rect;
            if (m == null || !m.isActiveAndEnabled || rt == null) screen = new Rect(-1e9f, -1e9f, 2e9f, 2e9f);
            else
            {
                Matrix3x2 mat;
                if (canvas.renderMode == RenderMode.ScreenSpaceOverlay) mat = UiSystem.ScreenMatrix(rt.transform);
                else if (worldCamera == null || !UiSystem.TryProjectedMatrix(worldCamera, rt.transform, out mat)) mat = default;
                screen = ScreenBounds(rt.rect, mat);
            }
            if (e.parent >= 0) screen = Rect.Intersect(screen, _masks[e.parent].screen);
            e.screen = screen;
            _masks[i] = e;
        }
    }

    /// <summary>Screen bounding box of an element-space rectangle.</summary>
    public static Rect ScreenBounds(Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
