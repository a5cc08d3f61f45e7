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

    /// <summary>
    /// While a clone of a recycled template is copied: the arrays, lists and [Serializable] values the copy makes or
    /// fills (<see cref="ownedNow"/>), and those the last copy onto the same parts made (<see cref="ownedBefore"/>).
    /// Only a value of the last copy is filled in place: one that code handed to the component since (a shared
    /// profile, another object's list) is left alone and the field gets a fresh copy.
    /// </summary>
    internal HashSet<object>? ownedBefore, ownedNow;

    internal void Made(object copy) => ownedNow?.Add(copy);
    internal bool MayFill(object existing) => ownedBefore is not null && ownedBefore.Contains(existing);

    internal void Clear()
    {
        _map.Clear();
        ownedBefore = ownedNow = null;
    }
}

/// <summary>
/// Deep-clones template hierarchies for one host, and keeps the pools of poolable and recycled templates (see
/// <see cref="GameObject.poolable"/> and <see cref="GameObject.recycleClones"/>). Every object, transform and
/// component is copied; component fields are copied by the compiled plans of <see cref="ClonePlans"/> (whose summary
/// gives the rules): references into the template's own hierarchy are remapped to the clone, references outside keep
/// their target, arrays, lists and [Serializable] members are copied afresh, shared assets stay shared. After the copy
/// every engine component gets <see cref="Component.OnCloned"/> in hierarchy order, then the clone is placed and goes
/// live (Awake, OnEnable). A clone of a recycled template may instead be an earlier, destroyed clone made new again
/// (<see cref="RecyclePlan"/>), copied onto in the same order, with the same callbacks.
/// </summary>
internal sealed class Cloner
{
    private readonly EngineHost _host;
    private Session? _idle = new();
    private readonly Dictionary<GameObject, TemplatePool> _pools = new(ReferenceEqualityComparer.Instance);

    // Slots of clones destroyed this frame; their storage joins the pools at the end of the frame.
    private readonly List<PoolSlot> _returning = new();
    // The frame whose look for references into parked clones has been made (see Scan).
    private int _scannedFrame = -1;
    private readonly StaleReferenceScan _scan = new();

    /// <summary>For tests and diagnostics: clones made new again from parked ones, and parked ones given up because
    /// something still referred to them.</summary>
    internal int revived, tainted;

    /// <summary>The storage (or, for a recycled template, the whole destroyed clones) left for the next clones of one template.</summary>
    internal sealed class TemplatePool
    {
        public readonly Cloner owner;
        public readonly GameObject template;
        public readonly Stack<PoolSlot> free = new();
        public bool dropped;
        // Why clones of this template cannot be recycled, once said.
        public bool refusalLogged;

        public TemplatePool(Cloner owner, GameObject template)
        {
            this.owner = owner;
            this.template = template;
        }
    }

    /// <summary>
    /// One line of a template's pool: the parts (objects and components, in build order) of the clone built on it,
    /// and, once that clone is destroyed, either the whole clone parked for reuse (a recycled template) or what each
    /// part left behind for the same part of the next clone. Storage slots forget their parts when the clone is
    /// destroyed, so such a pool never keeps an object that game code could reach.
    /// </summary>
    internal sealed class PoolSlot
    {
        private struct Part
        {
            public EngineObject? made;   // while the clone lives, or while it is parked
            public object? storage;      // once it is destroyed (storage slots)
            public Type? storageOf;
        }

        public readonly TemplatePool pool;
        // PERF: one list of structs: no covariant array stores, one bounds check per part.
        private readonly List<Part> _parts = new();
        public int cursor;
        /// <summary>The destroyed clone waits here whole, to be made new again.</summary>
        public bool parked;
        /// <summary>Something outside the parked clone still refers into it (set by the scan).</summary>
        public bool tainted;
        // The arrays, lists and [Serializable] values the last copy onto these parts made or filled, and a spare set.
        public HashSet<object>? owned, ownedSpare;

        public PoolSlot(TemplatePool pool) { this.pool = pool; }

        public GameObject? root => _parts.Count > 0 ? _parts[0].made as GameObject : null;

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
            if (k < _parts.Count)
            {
                ref var p = ref CollectionsMarshal.AsSpan(_parts)[k];
                p.made = part;
                p.storage = null;
                p.storageOf = null;
            }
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

        /// <summary>Parks the destroyed clone whole when it can be recycled, else keeps what its parts leave; then waits for the next clone.</summary>
        public bool TakeBack()
        {
            if (pool.dropped) return false;
            bool park = pool.template.recycleClones && Intact();
            if (park) Park();
            else KeepStorage();
            pool.free.Push(this);
            return park;
        }

        /// <summary>Every part destroyed and the hierarchy exactly as it was built: no child added, moved out or destroyed apart, no component added or removed.</summary>
        private bool Intact()
        {
            if (root is not { } r) return false;
            int k = 0;
            return Matches(r, ref k) && k == _parts.Count;
        }

        private bool Matches(GameObject go, ref int k)
        {
            var parts = CollectionsMarshal.AsSpan(_parts);
            if (k >= parts.Length || !ReferenceEquals(parts[k].made, go) || !go.destroyed) return false;
            k++;
            var comps = go.components;
            if (comps.Count == 0 || !comps[0].destroyed) return false;
            for (int i = 1; i < comps.Count; i++)
            {
                if (k >= parts.Length || !ReferenceEquals(parts[k].made, comps[i]) || !comps[i].destroyed) return false;
                k++;
            }
            var ch = go.transform.children;
            for (int i = 0; i < ch.Count; i++)
                if (!Matches(ch[i].gameObject, ref k)) return false;
            return true;
        }

        /// <summary>Parks a clone that was built ahead and never lived.</summary>
        public void ParkUnborn() => Park();

        private void Park() => MarkParked(this);

        /// <summary>The parked clone's parts are made new again (or given up): they are no longer parked.</summary>
        public void Unpark() => MarkParked(null);

        /// <summary>Points every part (and each object's transform) at <paramref name="slot"/>: this line while parked, null after.</summary>
        private void MarkParked(PoolSlot? slot)
        {
            var parts = CollectionsMarshal.AsSpan(_parts);
            for (int k = 0; k < parts.Length; k++)
            {
                var part = parts[k].made!;
                part.parkedIn = slot;
                if (part is GameObject go) go.transform.parkedIn = slot;
            }
            parked = slot is not null;
            tainted = false;
        }

        /// <summary>A parked clone that cannot be reused: its parts stay destroyed for good, and only their storage serves the next clone.</summary>
        public void GiveUp()
        {
            Unpark();
            KeepStorage();
            owned?.Clear();
        }

        /// <summary>Keeps what the destroyed clone's parts leave and forgets the parts.</summary>
        private void KeepStorage()
        {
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
        }
    }

    /// <summary>The scratch of one clone; a clone started from inside another (a copy callback cloning) gets its own.</summary>
    private sealed class Session
    {
        public readonly CloneMap map = new();
        /// <summary>Each template component with its copy and plan, in hierarchy order.</summary>
        public readonly List<(Component source, Component copy, ClonePlans.ComponentPlan plan)> pairs = new();
        public PoolSlot? slot;
        /// <summary>The copy goes onto a parked clone's parts (fill in place) instead of new ones.</summary>
        public bool reviving;

        public void Clear()
        {
            slot = null;
            reviving = false;
            map.Clear();
            pairs.Clear();
        }
    }

    public Cloner(EngineHost host) { _host = host; }

    /// <summary>For the bench: told of every clone, with the bytes its making and waking allocated on this thread.</summary>
    internal Action<GameObject, long>? watcher;


    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocal)
    {
        if (template == null) throw new ArgumentNullException(nameof(template), "Instantiate was given a destroyed or missing template.");
        PoolSlot? slot = null;
        if (template.poolable || template.recycleClones)
        {
            if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new TemplatePool(this, template);
            slot = pool.free.Count > 0 ? pool.free.Pop() : new PoolSlot(pool);
        }
        long before = watcher is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        var clone = slot is { parked: true } && Revivable(template, slot) ? Revive(template, slot) : Build(template, slot);
        clone.poolSlot = slot;
        Place(clone, position, rotation, parent, keepLocal);
        clone.RefreshActive();
        watcher?.Invoke(template, GC.GetAllocatedBytesForCurrentThread() - before);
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
        if (_returning.Count == 0) return;
        bool parked = false;
        // PERF: index loop; this list is empty on most frames.
        for (int i = 0; i < _returning.Count; i++) parked |= _returning[i].TakeBack();
        _returning.Clear();
        // A delayed destruction still pending for a parked clone must not reach its next life.
        if (parked) _host.ForgetDestroyedDelays();
    }

    /// <summary>Drops the pool of a template that is being destroyed (also when its scene unloads).</summary>
    internal void DropPool(GameObject template)
    {
        if (_pools.Remove(template, out var pool))
        {
            pool.dropped = true;
            foreach (var slot in pool.free) if (slot.parked) slot.Unpark();
            pool.free.Clear();
        }
    }

    /// <summary>
    /// Before <paramref name="scene"/> goes live: the clones its recycled templates ask to have ready
    /// (<see cref="GameObject.prewarmClones"/>), built as any clone is, never placed or woken, and parked.
    /// </summary>
    internal void Prewarm(Scene scene)
    {
        var templates = scene.templates;
        for (int i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            if (!t.recycleClones || t.prewarmClones <= 0 || t.destroyed) continue;
            if (!_pools.TryGetValue(t, out var pool)) _pools[t] = pool = new TemplatePool(this, t);
            while (pool.free.Count < t.prewarmClones)
            {
                var slot = new PoolSlot(pool);
                var clone = Build(t, slot);
                Reserve(clone);
                clone.MarkUnbornDestroyed();
                slot.ParkUnborn();
                pool.free.Push(slot);
            }
        }
    }

    /// <summary>The buffers the objects of <paramref name="scene"/> (active or not) and their children will need, made now (see <see cref="Component.ReserveStorage"/>).</summary>
    internal static void Reserve(Scene scene)
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) Reserve(roots[i]);
    }

    private static void Reserve(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) comps[i].ReserveStorage();
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) Reserve(ch[i].gameObject);
    }

    /// <summary>For tests and diagnostics: slots waiting in the template's pool (storage returned at the last frame end).</summary>
    internal int PooledCount(GameObject template) => _pools.TryGetValue(template, out var p) ? p.free.Count : 0;

    /// <summary>
    /// Whether the clone parked on <paramref name="slot"/> may be made new again: nothing outside it refers into it
    /// (looked for once a frame, over every parked clone at once), its hierarchy still matches the template's, and
    /// every component type can be reset. Otherwise it is given up, and the next clone is built on its storage.
    /// </summary>
    private bool Revivable(GameObject template, PoolSlot slot)
    {
        int frame = _host.Time.frameCount;
        if (_scannedFrame != frame)
        {
            _scannedFrame = frame;
            _scan.Run(_host);
        }
        if (slot.tainted) tainted++;
        else if (Mismatch(template, slot.root!) is not { } why) return true;
        else if (!slot.pool.refusalLogged)
        {
            slot.pool.refusalLogged = true;
            _host.Log.Warning($"clones of '{template.name}' are built anew instead of recycled: {why}");
        }
        slot.GiveUp();
        return false;
    }

    /// <summary>Why the parked clone cannot take the template's shape; null when it can.</summary>
    private static string? Mismatch(GameObject src, GameObject dst)
    {
        var sc = src.components;
        var dc = dst.components;
        int j = 1;
        for (int i = 1; i < sc.Count; i++)
        {
            var c = sc[i];
            if (c.destroyed) continue;
            var type = c.GetType();
            if (j >= dc.Count || dc[j].GetType() != type) return $"'{src.name}' has changed since the clone was made";
            j++;
            if (RecyclePlan.For(type).refusal is { } refusal) return refusal;
        }
        if (j != dc.Count) return $"'{src.name}' has changed since the clone was made";
        var sch = src.transform.children;
        var dch = dst.transform.children;
        if (sch.Count != dch.Count) return $"'{src.name}' has changed since the clone was made";
        for (int i = 0; i < sch.Count; i++)
            if (Mismatch(sch[i].gameObject, dch[i].gameObject) is { } why) return why;
        return null;
    }

    /// <summary>Copies the template's hierarchy and fields; the copy is in no scene and not live yet.</summary>
    private GameObject Build(GameObject template, PoolSlot? slot)
    {
        var s = _idle ?? new Session();
        _idle = null;
        s.slot = slot;
        if (slot is not null && template.recycleClones) BeginOwned(s.map, slot, fillInPlace: false);
        try
        {
            var clone = CloneTree(template, s);
            slot?.EndBuild();
            clone = Finish(template, clone, s);
            // The set the next copy onto these parts records into, made now at its size rather than in play.
            if (slot is not null && template.recycleClones)
                slot.ownedSpare ??= new HashSet<object>(slot.owned!.Count, ReferenceEqualityComparer.Instance);
            return clone;
        }
        finally
        {
            // Clear at once: the map must not keep the clone (or the template's values) alive.
            s.Clear();
            _idle = s;
        }
    }

    /// <summary>Makes the clone parked on <paramref name="slot"/> a new clone of <paramref name="template"/>; not live yet.</summary>
    private GameObject Revive(GameObject template, PoolSlot slot)
    {
        var s = _idle ?? new Session();
        _idle = null;
        s.slot = slot;
        s.reviving = true;
        BeginOwned(s.map, slot, fillInPlace: true);
        var root = slot.root!;
        slot.Unpark();
        revived++;
        try
        {
            ReviveTree(template, root, s, isRoot: true);
            return Finish(template, root, s);
        }
        finally
        {
            s.Clear();
            _idle = s;
        }
    }

    /// <summary>The sets of values the copy makes (see <see cref="CloneMap.ownedNow"/>): this copy's, and the last one's when it fills in place.</summary>
    private static void BeginOwned(CloneMap map, PoolSlot slot, bool fillInPlace)
    {
        var now = slot.ownedSpare ?? new HashSet<object>(slot.owned?.Count ?? 0, ReferenceEqualityComparer.Instance);
        now.Clear();
        slot.ownedSpare = slot.owned;
        slot.owned = now;
        map.ownedNow = now;
        map.ownedBefore = fillInPlace ? slot.ownedSpare : null;
    }

    /// <summary>The field copy and the copy callbacks, the same for new and recycled parts.</summary>
    private static GameObject Finish(GameObject template, GameObject clone, Session s)
    {
        clone.name = template.CloneName();
        var map = s.map;
        var pairs = CollectionsMarshal.AsSpan(s.pairs);
        // PERF: compiled field copiers; all fields first, so OnCloned sees a fully copied clone.
        if (s.reviving)
            for (int i = 0; i < pairs.Length; i++) pairs[i].plan.copyInto?.Invoke(pairs[i].source, pairs[i].copy, map);
        else
            for (int i = 0; i < pairs.Length; i++) pairs[i].plan.copy?.Invoke(pairs[i].source, pairs[i].copy, map);
        for (int i = 0; i < pairs.Length; i++) pairs[i].copy.OnCloned(pairs[i].source, map);
        return clone;
    }

    /// <summary>As <see cref="CloneTree"/>, onto the parked parts: each made what a new part would be before its copy.</summary>
    private static void ReviveTree(GameObject src, GameObject dst, Session s, bool isRoot)
    {
        dst.ReviveAs(src);
        var map = s.map;
        map.Add(src, dst);
        map.Add(src.transform, dst.transform);
        dst.transform.ReviveAs(src.transform, isRoot);
        var comps = src.components;
        var own = dst.components;
        int j = 1;
        for (int i = 1; i < comps.Count; i++)
        {
            var sc = comps[i];
            if (sc.destroyed) continue;
            var dc = own[j++];
            var type = sc.GetType();
            var plan = ClonePlans.For(type);
            var storage = dc.ReleaseStorage();
            dc.ResetForReuse();
            plan.recycle.Reset(dc);
            if (storage is not null) dc.AdoptStorage(storage);
            if (sc is Behaviour sb) ((Behaviour)dc).SetEnabledSilently(sb.enabled);
            dc.OnAttach();
            map.Add(sc, dc);
            s.pairs.Add((sc, dc, plan));
        }
        var ch = src.transform.children;
        var dch = dst.transform.children;
        for (int i = 0; i < ch.Count; i++) ReviveTree(ch[i].gameObject, dch[i].gameObject, s, isRoot: false);
    }

    private static GameObject CloneTree(GameObject src, Session s)
    {
        var comps = src.components;
        var slot = s.slot;
        var list = slot?.Take(typeof(GameObject)) as List<Component>;
        var dst = new GameObject(src.name, comps.Count, list) { tag = src.tag, layer = src.layer, poolable = src.poolable, recycleClones = src.recycleClones };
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
