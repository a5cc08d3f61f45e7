using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ironline.Engine.Physics;

/// <summary>Visitor of <see cref="AabbTree.Query{T}"/>; return false to stop the walk.</summary>
internal interface ITreeOverlapVisitor
{
    bool Visit(int proxy, int item);
}

/// <summary>Visitor of <see cref="AabbTree.RayCast{T}"/>: returns the new maximum ray length (clip), or a negative value to stop.</summary>
internal interface ITreeRayVisitor
{
    float Visit(int proxy, int item, float maxT);
}

/// <summary>
/// A dynamic bounding-volume tree over enlarged boxes (the broad phase). Leaves hold an item index; a moved item keeps
/// its leaf while its tight box stays inside the enlarged one, so slow or resting items cost nothing to update.
/// Inserting picks the sibling by the surface-area cost; the tree is kept balanced by rotations.
/// </summary>
/// <remarks>Visitors are generic struct parameters, so queries allocate nothing and inline the callback.</remarks>
internal sealed class AabbTree
{
    const int Null = -1;

    struct Node
    {
        public Aabb box;
        public int parent; // next free node while on the free list
        public int child1, child2;
        public int height; // -1 when free, 0 for a leaf
        public int item;
        public readonly bool isLeaf => child1 == Null;
    }

    Node[] nodes = new Node[64];
    int root = Null;
    int freeList = Null;
    int nodeCount;
    int[] stack = new int[64];

    public AabbTree()
    {
        for (int i = 0; i < nodes.Length; i++) { nodes[i].parent = i + 1 < nodes.Length ? i + 1 : Null; nodes[i].height = -1; }
        freeList = 0;
    }

    /// <summary>Base enlargement of every leaf box, in metres.</summary>
    public float margin = 0.1f;

    public int height => root == Null ? 0 : nodes[root].height;
    public int proxyCount { get; private set; }

    /// <summary>Leaves inserted since the last <see cref="Rebuild"/>.</summary>
    public int insertsSinceRebuild { get; private set; }
    /// <summary>Moved leaves re-inserted since the last <see cref="Rebuild"/>.</summary>
    public int reinsertsSinceRebuild { get; private set; }

    private int[] _buildIds = Array.Empty<int>();
    private float[] _buildKeys = Array.Empty<float>();

    public Aabb GetFatBox(int proxy) => nodes[proxy].box;

    /// <summary>Adds an item with its tight box; returns the proxy id used for later moves and removal.</summary>
    public int Insert(in Aabb tight, int item)
    {
        int id = AllocateNode();
        nodes[id].box = Enlarge(tight, Vector3.Zero);
        nodes[id].item = item;
        nodes[id].height = 0;
        InsertLeaf(id);
        proxyCount++;
        insertsSinceRebuild++;
        return id;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        FreeNode(proxy);
        proxyCount--;
    }

    public void SetItem(int proxy, int item) => nodes[proxy].item = item;

    /// <summary>
    /// Moves a leaf to a new tight box. Nothing happens while the box stays inside the leaf's enlarged box (returns
    /// false); otherwise the leaf is re-inserted, enlarged by the margin and stretched along the displacement.
    /// </summary>
    public bool Move(int proxy, in Aabb tight, Vector3 displacement)
    {
        if (nodes[proxy].box.Contains(tight))
        {
            // Shrink a leaf whose enlarged box has grown far larger than needed (a sphere that swelled, then shrank).
            Aabb fat = nodes[proxy].box;
            Vector3 slack = (fat.max - fat.min) - (tight.max - tight.min);
            Vector3 size = tight.max - tight.min;
            Vector3 move = Vector3.Abs(displacement);
            float allowed = 4f * margin + 2f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)) + 4f * MathF.Max(move.X, MathF.Max(move.Y, move.Z));
            if (slack.X <= allowed && slack.Y <= allowed && slack.Z <= allowed) return false;
        }
        RemoveLeaf(proxy);
        nodes[proxy].box = Enlarge(tight, displacement);
        InsertLeaf(proxy);
        reinsertsSinceRebuild++;
        return true;
    }

    Aabb Enlarge(in Aabb tight, Vector3 displacement)
    {
        Vector3 m = new(margin);
        Vector3 lo = tight.min - m, hi = tight.max + m;
        // Stretch toward the motion so a steadily moving item re-inserts about every other step, not every step.
        Vector3 d = displacement * 2f;
        if (d.X < 0f) lo.X += d.X; else hi.X += d.X;
        if (d.Y < 0f) lo.Y += d.Y; else hi.Y += d.Y;
        if (d.Z < 0f) lo.Z += d.Z; else hi.Z += d.Z;
        return new Aabb(lo, hi);
    }

    /// <summary>
    /// Rebuilds the whole tree top-down (median split of the leaf centres along the widest axis), keeping every proxy
    /// id. Leaves inserted one by one (a scene loading) make a tree that ray casts cross far more nodes of; a rebuild
    /// costs a few milliseconds for thousands of leaves and pays for itself within a few hundred casts.
    /// </summary>
    public void Rebuild()
    {
        insertsSinceRebuild = reinsertsSinceRebuild = 0;
        if (root == Null) return;
        if (_buildIds.Length < proxyCount)
        {
            _buildIds = new int[proxyCount];
            _buildKeys = new float[proxyCount];
        }
        int n = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            if (nodes[i].height < 0) continue;
            if (nodes[i].isLeaf) _buildIds[n++] = i;
            else FreeNode(i);
        }
        root = Build(0, n);
        nodes[root].parent = Null;
    }

    private int Build(int start, int count)
    {
        if (count == 1) return _buildIds[start];
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            Vector3 c = nodes[_buildIds[i]].box.center;
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        Vector3 ext = hi - lo;
        int axis = ext.X >= ext.Y ? (ext.X >= ext.Z ? 0 : 2) : (ext.Y >= ext.Z ? 1 : 2);
        for (int i = start; i < start + count; i++)
        {
            Vector3 c = nodes[_buildIds[i]].box.center;
            _buildKeys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        Array.Sort(_buildKeys, _buildIds, start, count);
        int half = count / 2;
        int left = Build(start, half), right = Build(start + half, count - half);
        int id = AllocateNode();
        nodes[id].child1 = left;
        nodes[id].child2 = right;
        nodes[left].parent = id;
        nodes[right].parent = id;
        nodes[id].box = Aabb.Union(nodes[left].box, nodes[right].box);
        nodes[id].height = 1 + Math.Max(nodes[left].height, nodes[right].height);
        return id;
    }

    /// <summary>Calls the visitor for every leaf whose enlarged box overlaps <paramref name="box"/>.</summary>
    public void Query<T>(in Aabb box, ref T visitor) where T : struct, ITreeOverlapVisitor
    {
        if (root == Null) return;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            int id = stack[--top];
            ref Node node = ref nodes[id];
            if (!node.box.Overlaps(box)) continue;
            if (node.isLeaf)
            {
                if (!visitor.Visit(id, node.item)) return;
            }
            else
            {
                if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
                stack[top++] = node.child1;
                stack[top++] = node.child2;
            }
        }
    }

    /// <summary>
    /// Calls the visitor for every leaf whose enlarged box the segment origin + t·dir, t in [0, maxT], crosses. The
    /// visitor's return value clips the segment, so a nearest-hit search skips boxes beyond the best hit so far.
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor) where T : struct, ITreeRayVisitor =>
        Walk(origin, dir, maxT, new ThinSegment(), ref visitor);

    /// <summary>
    /// Like <see cref="RayCast{T}"/> for a sphere of <paramref name="radius"/> swept along the segment: leaves whose
    /// enlarged boxes, grown by the radius, the segment crosses.
    /// </summary>
    public void SphereCast<T>(Vector3 origin, Vector3 dir, float maxT, float radius, ref T visitor) where T : struct, ITreeRayVisitor =>
        Walk(origin, dir, maxT, new ThickSegment { radius = radius }, ref visitor);

    private interface ISegmentTest
    {
        bool Enters(in Aabb box, Vector3 origin, Vector3 inv, float maxT, out float enter);
    }

    // PERF: struct type arguments give the ray walk and the sphere walk each their own compiled loop, so rays pay
    // nothing for growing boxes. Keep the slab test within two calls of the walk: deeper, the compiler stops inlining.
    private struct ThinSegment : ISegmentTest
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Enters(in Aabb box, Vector3 origin, Vector3 inv, float maxT, out float enter) =>
            box.RayEntry(origin, inv, maxT, out enter);
    }

    private struct ThickSegment : ISegmentTest
    {
        public float radius;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Enters(in Aabb box, Vector3 origin, Vector3 inv, float maxT, out float enter) =>
            new Aabb(box.min - new Vector3(radius), box.max + new Vector3(radius)).RayEntry(origin, inv, maxT, out enter);
    }

    // PERF: a root of its own, so the compiler spends its inlining budget on the slab tests inside the loop rather
    // than on the callers that would otherwise take this walk in.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Walk<T, TSeg>(Vector3 origin, Vector3 dir, float maxT, TSeg seg, ref T visitor)
        where T : struct, ITreeRayVisitor where TSeg : struct, ISegmentTest
    {
        if (root == Null) return;
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        if (!seg.Enters(nodes[root].box, origin, inv, maxT, out _)) return;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            int id = stack[--top];
            ref Node node = ref nodes[id];
            if (node.isLeaf)
            {
                // The box may have been passed before a nearer hit clipped the ray: test again.
                if (!seg.Enters(node.box, origin, inv, maxT, out _)) continue;
                float t = visitor.Visit(id, node.item, maxT);
                if (t < 0f) return;
                maxT = t;
                continue;
            }
            // PERF: visit the nearer child first, so a hit there clips the farther one away.
            bool hit1 = seg.Enters(nodes[node.child1].box, origin, inv, maxT, out float t1);
            bool hit2 = seg.Enters(nodes[node.child2].box, origin, inv, maxT, out float t2);
            if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            if (hit1 && hit2)
            {
                if (t1 <= t2) { stack[top++] = node.child2; stack[top++] = node.child1; }
                else { stack[top++] = node.child1; stack[top++] = node.child2; }
            }
            else if (hit1) stack[top++] = node.child1;
            else if (hit2) stack[top++] = node.child2;
        }
    }

    int AllocateNode()
    {
        if (freeList == Null)
        {
            int old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            for (int i = old; i < nodes.Length; i++) { nodes[i].parent = i + 1 < nodes.Length ? i + 1 : Null; nodes[i].height = -1; }
            freeList = old;
        }
        int id = freeList;
        freeList = nodes[id].parent;
        nodes[id].parent = Null;
        nodes[id].child1 = Null;
        nodes[id].child2 = Null;
        nodes[id].height = 0;
        nodes[id].item = -1;
        nodeCount++;
        return id;
    }

    void FreeNode(int id)
    {
        nodes[id].parent = freeList;
        nodes[id].height = -1;
        freeList = id;
        nodeCount--;
    }

    void InsertLeaf(int leaf)
    {
        if (root == Null)
        {
            root = leaf;
            nodes[leaf].parent = Null;
            return;
        }

        // Walk down toward the cheapest sibling (surface-area heuristic).
        Aabb leafBox = nodes[leaf].box;
        int index = root;
        while (!nodes[index].isLeaf)
        {
            int c1 = nodes[index].child1, c2 = nodes[index].child2;
            float area = nodes[index].box.perimeter;
            float combined = Aabb.Union(nodes[index].box, leafBox).perimeter;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, leafBox) + inherit;
            float cost2 = ChildCost(c2, leafBox) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }

        int sibling = index;
        int oldParent = nodes[sibling].parent;
        int newParent = AllocateNode();
        nodes[newParent].parent = oldParent;
        nodes[newParent].box = Aabb.Union(leafBox, nodes[sibling].box);
        nodes[newParent].height = nodes[sibling].height + 1;
        nodes[newParent].child1 = sibling;
        nodes[newParent].child2 = leaf;
        nodes[sibling].parent = newParent;
        nodes[leaf].parent = newParent;
        if (oldParent != Null)
        {
            if (nodes[oldParent].child1 == sibling) nodes[oldParent].child1 = newParent;
            else nodes[oldParent].child2 = newParent;
        }
        else root = newParent;

        Refit(nodes[leaf].parent);
    }

    float ChildCost(int child, in Aabb leafBox)
    {
        float union = Aabb.Union(leafBox, nodes[child].box).perimeter;
        return nodes[child].isLeaf ? union : union - nodes[child].box.perimeter;
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = Null;
            return;
        }
        int parent = nodes[leaf].parent;
        int grand = nodes[parent].parent;
        int sibling = nodes[parent].child1 == leaf ? nodes[parent].child2 : nodes[parent].child1;
        if (grand != Null)
        {
            if (nodes[grand].child1 == parent) nodes[grand].child1 = sibling;
            else nodes[grand].child2 = sibling;
            nodes[sibling].parent = grand;
            FreeNode(parent);
            Refit(grand);
        }
        else
        {
            root = sibling;
            nodes[sibling].parent = Null;
            FreeNode(parent);
        }
    }

    void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int c1 = nodes[index].child1, c2 = nodes[index].child2;
            nodes[index].height = 1 + Math.Max(nodes[c1].height, nodes[c2].height);
            nodes[index].box = Aabb.Union(nodes[c1].box, nodes[c2].box);
            index = nodes[index].parent;
        }
    }

    /// <summary>Rotates the subtree at a when it leans by more than one level; returns the subtree's new root.</summary>
    int Balance(int a)
    {
        ref Node A = ref nodes[a];
        if (A.isLeaf || A.height < 2) return a;
        int b = A.child1, c = A.child2;
        int balance = nodes[c].height - nodes[b].height;
        if (balance > 1) return Rotate(a, c, b, true);
        if (balance < -1) return Rotate(a, b, c, false);
        return a;
    }

    /// <summary>Lifts <paramref name="up"/> (the taller child of a) above a; <paramref name="other"/> stays under a.</summary>
    int Rotate(int a, int up, int other, bool upIsChild2)
    {
        int f = nodes[up].child1, g = nodes[up].child2;
        nodes[up].child1 = a;
        nodes[up].parent = nodes[a].parent;
        nodes[a].parent = up;
        int upParent = nodes[up].parent;
        if (upParent != Null)
        {
            if (nodes[upParent].child1 == a) nodes[upParent].child1 = up;
            else nodes[upParent].child2 = up;
        }
        else root = up;

        // The taller grandchild stays with up; the shorter one moves under a.
        int keep = nodes[f].height > nodes[g].height ? f : g;
        int move = keep == f ? g : f;
        nodes[up].child2 = keep;
        if (upIsChild2) nodes[a].child2 = move; else nodes[a].child1 = move;
        nodes[move].parent = a;
        nodes[a].box = Aabb.Union(nodes[other].box, nodes[move].box);
        nodes[a].height = 1 + Math.Max(nodes[other].height, nodes[move].height);
        nodes[up].box = Aabb.Union(nodes[a].box, nodes[keep].box);
        nodes[up].height = 1 + Math.Max(nodes[a].height, nodes[keep].height);
        return up;
    }

    /// <summary>Checks parent links, heights and enclosing boxes; for tests.</summary>
    internal void Validate()
    {
        if (root == Null) return;
        int leaves = ValidateNode(root, Null);
        if (leaves != proxyCount) throw new InvalidOperationException($"tree holds {leaves} leaves, expected {proxyCount}");
    }

    int ValidateNode(int id, int parent)
    {
        ref Node n = ref nodes[id];
        if (n.parent != parent) throw new InvalidOperationException($"node {id} has the wrong parent");
        if (n.isLeaf)
        {
            if (n.height != 0) throw new InvalidOperationException($"leaf {id} height {n.height}");
            return 1;
        }
        int l = ValidateNode(n.child1, id), r = ValidateNode(n.child2, id);
        if (n.height != 1 + Math.Max(nodes[n.child1].height, nodes[n.child2].height)) throw new InvalidOperationException($"node {id} height");
        if (!n.box.Contains(nodes[n.child1].box) || !n.box.Contains(nodes[n.child2].box)) throw new InvalidOperationException($"node {id} box");
        return l + r;
    }
}
