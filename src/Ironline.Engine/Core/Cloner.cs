using System.Numerics;
using System.Runtime.InteropServices;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Core;

/// <summary>A field value that knows how to copy itself into a clone (events with listeners, buffers, curves).</summary>
public interface ICloneField
{
    object CloneField(CloneMap map);
}

/// <summary>
/// Source-to-clone mapping of one Instantiate call: objects, transforms and components of the template, and the
/// [Serializable] and <see cref="ICloneField"/> values copied so far. Valid only while that call runs.
/// </summary>
public sealed class CloneMap
{
    // PERF: one map per host, cleared after each clone instead of a new dictionary per call.
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The clone's counterpart of <paramref name="source"/> when it lies inside the template; otherwise the source itself.</summary>
    public T Remap<T>(T source) where T : class =>
        source is not null && _map.TryGetValue(source, out var c) ? (T)c : source!;

    internal EngineObject RemapObject(EngineObject source) =>
        _map.TryGetValue(source, out var c) ? (EngineObject)c : source;

    internal bool TryGet(object source, out object clone) => _map.TryGetValue(source, out clone!);
    internal void Add(object source, object clone) => _map[source] = clone;
    internal void Clear() => _map.Clear();
}

/// <summary>
/// Deep-clones template hierarchies for one host, and keeps the pools of poolable templates (see
/// <see cref="GameObject.poolable"/>). Every object, transform and component is copied; component fields are
/// copied by the compiled plans of <see cref="ClonePlans"/> (whose summary gives the rules): references into the
/// template's own hierarchy are remapped to the clone, references outside keep their target, arrays, lists and
/// [Serializable] members are copied afresh, shared assets stay shared. After the copy every engine component gets
/// <see cref="Component.OnCloned"/> in hierarchy order, then the clone is placed and goes live (Awake, OnEnable).
/// </summary>
internal sealed class Cloner
{
    private readonly EngineHost _host;
    private Session? _idle = new();
    private readonly Dictionary<GameObject, TemplatePool> _pools = new(ReferenceEqualityComparer.Instance);

    // Slots of clones destroyed this frame; their storage joins the pools at the end of the frame.
    private readonly List<PoolSlot> _returning = new();

    /// <summary>The storage left by destroyed clones of one poolable template, ready for the next clones.</summary>
    internal sealed class TemplatePool
    {
        public readonly Cloner owner;
        public readonly Stack<PoolSlot> free = new();
        public bool dropped;

        public TemplatePool(Cloner owner) { this.owner = owner; }
    }

    /// <summary>
    /// One line of a template's pool: the parts (objects and components, in build order) of the clone built on it,
    /// and, once that clone is destroyed, what each part left behind for the same part of the next clone. Parts are
    /// forgotten when the clone is destroyed, so the pool never keeps an object that game code could reach.
    /// </summary>
    internal sealed class PoolSlot
    {
        private struct Part
        {
            public EngineObject? made;   // while the clone lives
            public object? storage;      // once it is destroyed
            public Type? storageOf;
        }

        public readonly TemplatePool pool;
        // PERF: one list of structs: no covariant array stores, one bounds check per part.
        private readonly List<Part> _parts = new();
        public int cursor;

        public PoolSlot(TemplatePool pool) { this.pool = pool; }

        /// <summary>Building: the storage that part <see cref="cursor"/> of the last clone left, if that part was an <paramref name="owner"/>.</summary>
        public object? Take(Type owner)
        {
            int k = cursor;
            if (k >= _parts.Count) return null;
            ref var p = ref CollectionsMarshal.AsSpan(_parts)[k];
            var s = p.storage;
            if (s is null || p.storageOf != owner) return null;
            p.storage = null;
            return s;
        }

        /// <summary>Building: records the part made at <see cref="cursor"/> and moves on.</summary>
        public void Made(EngineObject part)
        {
            int k = cursor++;
            if (k < _parts.Count) CollectionsMarshal.AsSpan(_parts)[k].made = part;
            else _parts.Add(new Part { made = part });
        }

        public void EndBuild()
        {
            int n = cursor;
            if (_parts.Count > n) _parts.RemoveRange(n, _parts.Count - n);
            cursor = 0;
        }

        /// <summary>
        /// The clone built on this slot is destroyed. Its storage is taken back at the end of the frame, not now: a
        /// callback that destroyed it at once may still be walking its component list, and must not walk on into a
        /// clone built on that list.
        /// </summary>
        public void Return() => pool.owner._returning.Add(this);

        /// <summary>Keeps what the destroyed clone's parts leave and waits for the next clone.</summary>
        public void TakeBack()
        {
            if (pool.dropped) return;
            var parts = CollectionsMarshal.AsSpan(_parts);
            for (int k = 0; k < parts.Length; k++)
            {
                ref var p = ref parts[k];
                var part = p.made;
                p.made = null;
                // A part taken out of the clone (a child moved elsewhere) is still alive and keeps its storage.
                if (part is null || !part.destroyed) continue;
                if (part is GameObject go)
                {
                    p.storage = go.ReleaseComponentList();
                    p.storageOf = typeof(GameObject);
                }
                else
                {
                    p.storage = ((Component)part).ReleaseStorage();
                    p.storageOf = part.GetType();
                }
            }
            pool.free.Push(this);
        }
    }

    /// <summary>The scratch of one clone; a clone started from inside another (a copy callback cloning) gets its own.</summary>
    private sealed class Session
    {
        public readonly CloneMap map = new();
        /// <summary>Each template component with its copy and plan, in hierarchy order.</summary>
        public readonly List<(Component source, Component copy, ClonePlans.ComponentPlan plan)> pairs = new();
        public PoolSlot? slot;

        public void Clear()
        {
            slot = null;
            map.Clear();
            pairs.Clear();
        }
    }

    public Cloner(EngineHost host) { _host = host; }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocal)
    {
        if (template == null) throw new ArgumentNullException(nameof(template), "Instantiate was given a destroyed or missing template.");
        PoolSlot? slot = null;
        if (template.poolable)
        {
            if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new TemplatePool(this);
            slot = pool.free.Count > 0 ? pool.free.Pop() : new PoolSlot(pool);
        }
        var clone = Build(template, slot);
        clone.poolSlot = slot;
        Place(clone, position, rotation, parent, keepLocal);
        clone.RefreshActive();
        return clone;
    }

    public T InstantiateComponent<T>(T template, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocal) where T : Component
    {
        // Cloning a component clones its object with its subtree and answers the copy of that component.
        var go = Instantiate(template.gameObject, position, rotation, parent, keepLocal);
        int index = template.gameObject.components.IndexOf(template);
        return (T)go.components[index];
    }

    /// <summary>End of frame (after the destruction queue): storage of the clones destroyed this frame joins the pools.</summary>
    internal void EndOfFrame()
    {
        // PERF: index loop; this list is empty on most frames.
        for (int i = 0; i < _returning.Count; i++) _returning[i].TakeBack();
        _returning.Clear();
    }

    /// <summary>Drops the pool of a template that is being destroyed (also when its scene unloads).</summary>
    internal void DropPool(GameObject template)
    {
        if (_pools.Remove(template, out var pool))
        {
            pool.dropped = true;
            pool.free.Clear();
        }
    }

    /// <summary>For tests and diagnostics: slots waiting in the template's pool (storage returned at the last frame end).</summary>
    internal int PooledCount(GameObject template) => _pools.TryGetValue(template, out var p) ? p.free.Count : 0;

    /// <summary>Copies the template's hierarchy and fields; the copy is in no scene and not live yet.</summary>
    private GameObject Build(GameObject template, PoolSlot? slot)
    {
        var s = _idle ?? new Session();
        _idle = null;
        s.slot = slot;
        try
        {
            var clone = CloneTree(template, s);
            slot?.EndBuild();
            clone.name = template.CloneName();
            var map = s.map;
            var pairs = CollectionsMarshal.AsSpan(s.pairs);
            // PERF: compiled field copiers; all fields first, so OnCloned sees a fully copied clone.
            for (int i = 0; i < pairs.Length; i++) pairs[i].plan.copy?.Invoke(pairs[i].source, pairs[i].copy, map);
            for (int i = 0; i < pairs.Length; i++) pairs[i].copy.OnCloned(pairs[i].source, map);
            return clone;
        }
        finally
        {
            // Clear at once: the map must not keep the clone (or the template's values) alive.
            s.Clear();
            _idle = s;
        }
    }

    private static GameObject CloneTree(GameObject src, Session s)
    {
        var comps = src.components;
        var slot = s.slot;
        var list = slot?.Take(typeof(GameObject)) as List<Component>;
        var dst = new GameObject(src.name, comps.Count, list) { tag = src.tag, layer = src.layer, poolable = src.poolable };
        slot?.Made(dst);
        if (!src.activeSelf) dst.SetActiveSilently(false);
        var map = s.map;
        map.Add(src, dst);
        map.Add(src.transform, dst.transform);
        dst.transform.CopyLocalFrom(src.transform);

        for (int i = 1; i < comps.Count; i++)
        {
            var sc = comps[i];
            if (sc.destroyed) continue;
            var type = sc.GetType();
            var plan = ClonePlans.For(type);
            var dc = plan.create();
            if (slot is not null)
            {
                var stored = slot.Take(type);
                if (stored is not null) dc.AdoptStorage(stored);
                slot.Made(dc);
            }
            if (sc is Behaviour sb) ((Behaviour)dc).SetEnabledSilently(sb.enabled);
            dst.AttachComponent(dc);
            map.Add(sc, dc);
            s.pairs.Add((sc, dc, plan));
        }

        var ch = src.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = CloneTree(ch[i].gameObject, s);
            dst.transform.AttachChildRaw(c.transform);
        }
        return dst;
    }

    private void Place(GameObject clone, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocal)
    {
        var scene = parent is not null ? parent.gameObject.scene : _host.SceneManager.activeScene;
        bool template = parent is not null && parent.gameObject.isTemplate;
        clone.MoveToScene(scene, template);
        var t = clone.transform;
        if (parent is not null)
        {
            if (keepLocal)
            {
                parent.AttachChildRaw(t);
                scene?.Remove(clone, template);
            }
            else
            {
                t.SetParent(parent, false);
                t.position = position;
                t.rotation = rotation;
            }
        }
        else
        {
            t.position = position;
            t.rotation = rotation;
        }
    }
}
