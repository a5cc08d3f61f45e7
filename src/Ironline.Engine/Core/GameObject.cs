using Ironline.Engine.Hosting;

namespace Ironline.Engine.Core;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// An object runs (Awake, ticks, routines) only while it is active in the hierarchy of a live scene; templates never run.
/// </summary>
public sealed class GameObject : EngineObject
{
    // Not readonly: a destroyed clone of a poolable template hands its list to the next clone (see poolable).
    internal List<Component> components;
    private bool _activeSelf = true;
    private bool _live;
    internal bool pendingDestroy;

    private string _tag = "Untagged";
    private int _layer;
    internal TagIndex.Bucket? tagBucket; // the tag index's list holding this object while it is live
    internal int tagSlot = -1;

    /// <summary>The object's tag ("Untagged" unless set); tag look-ups find live objects by it. Never null.</summary>
    public string tag
    {
        get => _tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(tag));
            if (_tag == value) return;
            if (tagBucket is null) { _tag = value; return; }
            var index = host.Scenes.tags;
            index.Remove(this);
            _tag = value;
            index.Add(this);
        }
    }

    /// <summary>
    /// The object's layer, 0..31 (0 "Default"). The physics world's layer matrix says which layers make contacts and
    /// triggers with each other; a query's layer mask says which layers it sees. Changing it takes effect at the next
    /// physics step (pairs the matrix now forbids end with an exit) and at once for queries.
    /// </summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), value, $"layer of '{name}' must be 0..31");
            if (_layer == value) return;
            _layer = value;
            if (transform.observer is Physics.PhysicsNode node) node.world.LayerChanged(node);
        }
    }
    public Transform transform { get; }
    public Scene? scene { get; private set; }
    /// <summary>True for template objects (and their children): they are kept for cloning and never run.</summary>
    public bool isTemplate { get; private set; }

    /// <summary>
    /// Marks a template whose clones come and go in numbers (shots, effects, debris, wave members): its host keeps a
    /// pool of the storage that destroyed clones leave behind (component lists, particle buffers) and builds the next
    /// clone on it, so steady firing reallocates no buffers. The objects and components themselves are always new:
    /// handing out an earlier clone's instances again would make references kept to it come alive as the next clone.
    /// Set on the template's root; clones carry the flag too.
    /// <para>Contract: a clone of a poolable template behaves exactly as a clone of any other template. Every Instantiate
    /// answers new objects and components, copied from the template, that wake, enable and start like any fresh clone;
    /// Destroy (delayed or not) destroys the clone as usual (OnDisable, OnDestroy, routines and delayed calls stopped,
    /// physics pairs dropped) before its storage goes back to the pool. So a reference kept to an earlier clone reads
    /// as destroyed (<c>== null</c>) for good, even after the pool has served the next clone, and a delayed Destroy
    /// still pending for it never touches a later one. The pool holds no object that could be found, ticked or drawn;
    /// it is dropped when the template is destroyed or its scene unloads.</para>
    /// </summary>
    public bool poolable { get; set; }

    /// <summary>
    /// Marks a template whose clones are owned by the code that makes them: nothing else keeps a reference to one, or
    /// to any of its parts, past its destruction (effects, shots, scenery that comes and goes, wave members that no
    /// one targets). Then the host reuses a destroyed clone's very objects and components for a later clone, reset to
    /// what a new clone is (the template's fields copied onto them, everything else as the constructors make it,
    /// routines and delayed calls gone), and the clone wakes, enables and starts exactly as a new one: a spawn in
    /// steady play allocates nothing. Set on the template's root; clones carry the flag too.
    /// <para>The engine holds the contract where it can see it: before it reuses a clone it looks through the fields
    /// of every component of the loaded scenes (and their arrays and lists) and of the running routines, and a clone
    /// that one still points into stays destroyed for good; a new clone is built instead, as for
    /// <see cref="poolable"/>. A reference kept elsewhere (a local variable, a plain object, a closure) is not seen:
    /// it would find the object alive again in its next life, so keep none. A clone whose hierarchy changed during
    /// its life (a child added, moved out or destroyed, a component added or removed; a particle system without a
    /// renderer adds one when it wakes, so give it its own), or whose components cannot be
    /// reset (one whose constructor makes a private object other than an empty collection), is built anew too.</para>
    /// </summary>
    public bool recycleClones { get; set; }

    /// <summary>
    /// On a template that recycles its clones: how many clones to have ready before its scene goes live (built when
    /// the scene is swapped in, never woken), so the first spawns of a run allocate nothing either. Set it to the
    /// most clones that are alive, or destroyed and not yet reused, at once in play; 0 (the default) makes none.
    /// </summary>
    public int prewarmClones { get; set; }

    /// <summary>On clones of a poolable template: where this clone's storage goes when it is destroyed.</summary>
    internal Cloner.PoolSlot? poolSlot;

    public EngineHost host =>
        scene?.host ?? throw new InvalidOperationException($"'{name}' belongs to no scene and has no host.");

    /// <summary>Creates a root object in <paramref name="scene"/>; it runs at once when the scene is live.</summary>
    public GameObject(string name, Scene scene) : this(name, scene, false) { }

    internal GameObject(string name, Scene? scene, bool template)
    {
        components = new List<Component>(4);
        this.name = name;
        this.scene = scene;
        isTemplate = template;
        transform = new Transform();
        transform.Bind(this);
        components.Add(transform);
        if (scene is not null)
        {
            (template ? scene.templates : scene.roots).Add(this);
            if (scene.isLive && !template)
            {
                _live = true; // nothing attached yet, so nothing to wake
                scene.host.Scenes.tags.Add(this);
            }
        }
    }

    /// <summary>A clone under construction: in no scene yet, with room for its components (or a recycled list).</summary>
    internal GameObject(string name, int componentCapacity, List<Component>? recycled)
    {
        components = recycled ?? new List<Component>(componentCapacity);
        this.name = name;
        transform = new Transform();
        transform.Bind(this);
        components.Add(transform);
    }

    /// <summary>
    /// Recycling: makes this destroyed object of a parked clone what a new clone of <paramref name="src"/> is before
    /// its components are copied (alive, not live, in no scene, its flags, name, tag and layer from the source). Its
    /// component list and transform stay: they are recycled with it.
    /// </summary>
    internal void ReviveAs(GameObject src)
    {
        destroyed = false;
        parkedIn = null;
        _live = false;
        pendingDestroy = false;
        _activeSelf = src._activeSelf;
        _tag = src._tag;
        _layer = src._layer;
        tagBucket = null;
        tagSlot = -1;
        scene = null;
        isTemplate = false;
        poolable = src.poolable;
        recycleClones = src.recycleClones;
        poolSlot = null;
        name = src.name;
    }

    private string? _cloneName, _cloneNameOf;

    /// <summary>The name clones of this object get; made once per name, not per clone.</summary>
    internal string CloneName()
    {
        var n = name;
        if (!ReferenceEquals(n, _cloneNameOf))
        {
            _cloneName = n + "(Clone)";
            _cloneNameOf = n;
        }
        return _cloneName!;
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, under active parents, in a live scene, and not a template.</summary>
    public bool activeInHierarchy => _live;

    public void SetActive(bool value)
    {
        // PERF: the message is built only on the failing path; pools switch objects on and off every frame.
        if (destroyed) ThrowIfDestroyed($"SetActive({value})");
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Sets the flag on an object that is not live yet (a clone under construction).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="init"/> runs before its Awake, so it can fill public fields like scene data does.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        ThrowIfDestroyed($"add {typeof(T).Name}");
        var c = new T();
        AttachComponent(c);
        init?.Invoke(c);
        if (_live)
        {
            host.Registry.Add(c);
            c.ActivateComponent();
        }
        return c;
    }

    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed($"add {type.Name}");
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
                            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        AttachComponent(c);
        if (_live)
        {
            host.Registry.Add(c);
            c.ActivateComponent();
        }
        return c;
    }

    /// <summary>Behaviours on this object that answer OnBecameVisible or OnBecameInvisible (its renderers report to them).</summary>
    // PERF: counted as components come and go, so the renderers' visibility check each frame is one field read.
    internal int visibilityListeners;

    internal void AttachComponent(Component c)
    {
        if (destroyed) ThrowIfDestroyed($"attach {c.GetType().Name}");
        c.Bind(this);
        components.Add(c);
        if (c is Behaviour { kind.hasVisibility: true }) visibilityListeners++;
        c.OnAttach();
    }

    public T? GetComponent<T>() where T : class
    {
        if (destroyed) return null;
        // PERF: index loop; called from ticks.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (destroyed) return null;
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type T, in order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        if (destroyed) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>Depth-first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed) return null;
        if (!includeInactive && !_live && !isTemplate) return null;
        if (!includeInactive && isTemplate && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (destroyed) return;
        if (!includeInactive && !(isTemplate ? _activeSelf : _live)) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>This object first, then up the parent chain.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>
    /// Calls the method <paramref name="methodName"/> on every behaviour of this object, with <paramref name="value"/> as
    /// its argument when it takes one (numbers convert between numeric types; a method without parameters is called
    /// without it). Inactive objects receive nothing. With a receiver required and none found, an error-level line is
    /// logged and the game goes on; an exception in a receiver is logged and the other receivers still get the message.
    /// </summary>
    /// <remarks>PERF: the generic form passes a value-type argument without boxing and a record without a cast through
    /// object; the methods are looked up and compiled once per behaviour type and name.</remarks>
    public void SendMessage<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (destroyed || !_live) return;
        int received = Messages.Deliver(this, methodName, value);
        if (received == 0 && options == SendMessageOptions.RequireReceiver)
            host.Log.Error(NoReceiverLine("SendMessage", methodName));
    }

    /// <summary>As <see cref="SendMessage{T}(string, T, SendMessageOptions)"/>, for an argument known only as an object (or none).</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        SendMessage<object?>(methodName, value, options);

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage<object?>(methodName, null, options);

    /// <summary>Like <see cref="SendMessage{T}(string, T, SendMessageOptions)"/>, on this object and every active descendant (depth first).</summary>
    public void BroadcastMessage<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (destroyed || !_live) return;
        int received = BroadcastInto(methodName, value);
        if (received == 0 && options == SendMessageOptions.RequireReceiver)
            host.Log.Error(NoReceiverLine("BroadcastMessage", methodName));
    }

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        BroadcastMessage<object?>(methodName, value, options);

    public void BroadcastMessage(string methodName, SendMessageOptions options) => BroadcastMessage<object?>(methodName, null, options);

    private int BroadcastInto<T>(string methodName, T value)
    {
        if (destroyed || !_live) return 0;
        int n = Messages.Deliver(this, methodName, value);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) n += ch[i].gameObject.BroadcastInto(methodName, value);
        return n;
    }

    /// <summary>Calls the method on this object and every parent up to the root.</summary>
    public void SendMessageUpwards<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (destroyed || !_live) return;
        int n = 0;
        for (var t = transform; t is not null; t = t.parent) n += Messages.Deliver(t.gameObject, methodName, value);
        if (n == 0 && options == SendMessageOptions.RequireReceiver)
            host.Log.Error(NoReceiverLine("SendMessageUpwards", methodName));
    }

    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        SendMessageUpwards<object?>(methodName, value, options);

    // PERF: the line for the last message that found no receiver here, kept while the message, its kind and this
    // object's name stay the same: a shot striking a body that never answers logs the same text hit after hit.
    private string? _missingKind, _missingName, _missingOn, _missingLine;

    /// <summary>"KIND NAME has no receiver! (on 'OBJECT')", built once for a repeated message.</summary>
    private string NoReceiverLine(string kind, string methodName)
    {
        if (_missingLine is null || !ReferenceEquals(_missingKind, kind) || !string.Equals(_missingName, methodName) ||
            !ReferenceEquals(_missingOn, name))
        {
            _missingKind = kind;
            _missingName = methodName;
            _missingOn = name;
            _missingLine = $"{kind} {methodName} has no receiver! (on '{name}')";
        }
        return _missingLine;
    }

    // ---- activation ----

    internal void RefreshActive()
    {
        var p = transform.parent;
        bool parentLive = p is null ? scene is not null && scene.isLive && !isTemplate : p.gameObject._live;
        ApplyLive(parentLive && _activeSelf && !isTemplate && !destroyed);
    }

    private void ApplyLive(bool live)
    {
        if (live == _live) return;
        _live = live;
        if (live)
        {
            // All of the object is findable before any of its components wakes, as its siblings' are.
            var registry = host.Registry;
            host.Scenes.tags.Add(this);
            for (int i = 0; i < components.Count; i++) registry.Add(components[i]);
            // Components added while a callback runs join after the ones already here.
            for (int i = 0; i < components.Count; i++)
            {
                if (!_live) return; // an Awake or OnEnable deactivated us again
                components[i].ActivateComponent();
            }
            var ch = transform.children;
            for (int i = 0; i < ch.Count; i++)
            {
                if (!_live) return;
                var c = ch[i].gameObject;
                c.ApplyLive(c._activeSelf && !c.destroyed);
            }
        }
        else
        {
            var registry = host.Registry;
            host.Scenes.tags.Remove(this);
            for (int i = 0; i < components.Count; i++)
            {
                registry.Remove(components[i]);
                components[i].DeactivateComponent();
            }
            var ch = transform.children;
            for (int i = 0; i < ch.Count; i++) ch[i].gameObject.ApplyLive(false);
        }
    }

    internal void MoveToScene(Scene? target, bool template)
    {
        if (transform.parent is null)
        {
            scene?.Remove(this, isTemplate);
            if (target is not null) (template ? target.templates : target.roots).Add(this);
        }
        SetSceneRecursive(target, template);
    }

    private void SetSceneRecursive(Scene? target, bool template)
    {
        scene = target;
        isTemplate = template;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.SetSceneRecursive(target, template);
    }

    /// <summary>Tears the object and its subtree down: OnDisable, OnDestroy, then marks everything destroyed.</summary>
    internal void DestroyNow()
    {
        if (destroyed) return;
        ApplyLive(false);
        DestroyTree();
        var p = transform.parent;
        if (p is not null) p.children.Remove(transform);
        else scene?.Remove(this, isTemplate);
    }

    private void DestroyTree()
    {
        var ch = transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) ch[i].gameObject.DestroyTree();
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyComponent();
        destroyed = true;
        if (poolable || recycleClones) scene?.host.SceneManager.cloner.DropPool(this);
        // The whole clone is destroyed now: what it leaves behind serves the next clone of its template.
        if (poolSlot is not null)
        {
            var slot = poolSlot;
            poolSlot = null;
            slot.Return();
        }
    }

    /// <summary>A clone built ahead for its template's pool, never placed or woken: its parts read as destroyed until reused.</summary>
    internal void MarkUnbornDestroyed()
    {
        for (int i = 0; i < components.Count; i++) components[i].destroyed = true;
        destroyed = true;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.MarkUnbornDestroyed();
    }

    private static readonly List<Component> ReleasedComponents = new(0);

    /// <summary>Gives up this destroyed object's component list for reuse; the object keeps an empty one.</summary>
    internal List<Component>? ReleaseComponentList()
    {
        if (!destroyed || ReferenceEquals(components, ReleasedComponents)) return null;
        var list = components;
        components = ReleasedComponents;
        visibilityListeners = 0;
        list.Clear();
        return list;
    }

    internal void RemoveComponent(Component c)
    {
        if (c is Transform) return;
        if (_live)
        {
            host.Registry.Remove(c);
            c.DeactivateComponent();
        }
        c.DestroyComponent();
        if (components.Remove(c) && c is Behaviour { kind.hasVisibility: true }) visibilityListeners--;
    }

    public override string ToString() => $"{name} (GameObject)";
}

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }
