using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Core;

/// <summary>
/// Base of the game's behaviours. Callbacks, in the order the host calls them:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the object is first active in a live scene (fields from scene data are set);</item>
/// <item><see cref="OnEnable"/> each time the behaviour becomes enabled and active;</item>
/// <item><see cref="Start"/> once, before the first tick of any kind;</item>
/// <item><see cref="FixedUpdate"/> each physics tick, <see cref="Update"/> each frame, <see cref="LateUpdate"/> after all
/// frame ticks and routines;</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, <see cref="OnDestroy"/> when destroyed (only if awoken).</item>
/// </list>
/// Only the tick methods a type overrides put it on that tick's list (checked once per type). Within a tick, behaviours run
/// in the order they became enabled, which for scene data is scene order, then component order.
/// <para>Faults are found early and contained. Every reference field that scene data fills and that is declared
/// without <c>?</c> (public or internal, of a class type, in the game's assemblies) must be set by the time the
/// behaviour starts: the check runs once, just before <see cref="Start"/>, when every Awake of its scene has run (so a
/// field that its own Awake, or another part's, hands over counts). One left null is reported in one error line naming
/// the object, the component and the fields, and the behaviour is disabled before its first tick; an Awake that throws
/// because of such a field is reported by the field. Declare a reference that may stay unset with <c>?</c>. An
/// exception escaping any callback, waiting routine, delayed call or message receiver of a behaviour is logged once,
/// with the object, component and callback, and the behaviour is disabled for good (<see cref="isFaulted"/>): no more
/// ticks, routines, delayed calls, messages or events. The loop goes on. Hosts for tests rethrow instead
/// (<see cref="Hosting.EngineOptions.rethrowFaults"/>).</para>
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool started;
    internal bool running; // enabled, awoken and live: on its tick lists
    internal bool faulted; // a callback threw, or a required reference was missing: disabled for good
    internal int fixedSlot = -1, updateSlot = -1, lateSlot = -1, guiSlot = -1;
    internal int routineCount;
    internal readonly BehaviourType kind;

    protected Behaviour() { kind = BehaviourType.Of(GetType()); }

    /// <summary>Disabled behaviours get no ticks; their routines keep running (deactivating the object stops those).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            // A faulted behaviour stays off.
            if (_enabled == value || (value && faulted)) return;
            _enabled = value;
            if (destroyed) return;
            var go = gameObject;
            if (!awoken || !go.activeInHierarchy) return;
            if (value) Enable(); else Disable();
        }
    }

    public bool isActiveAndEnabled => running;

    /// <summary>
    /// True once a callback of this behaviour threw (or it woke with a required reference unset): it was disabled then,
    /// its routines and delayed calls were stopped, and it stays disabled and hears no more messages.
    /// </summary>
    public bool isFaulted => faulted;

    /// <summary>Takes the behaviour out for good after a fault.</summary>
    internal void Fault()
    {
        faulted = true;
        _enabled = false;
        if (running) Disable();
        if (routineCount > 0) host.Routines.StopAll(this);
        host.Routines.CancelInvokes(this);
    }

    /// <summary>
    /// Sets the enabled flag without calling <see cref="OnEnable"/> or <see cref="OnDisable"/> and without joining or
    /// leaving the tick lists. Only for a behaviour that is not live yet, such as a constructor that makes a behaviour
    /// start switched off; on a live behaviour use <see cref="enabled"/>.
    /// </summary>
    protected internal void SetEnabledSilently(bool value) => _enabled = value;

    // ---- callbacks ----

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnMouseDown() { }
    protected virtual void OnMouseUp() { }
    protected virtual void OnMouseDrag() { }
    protected virtual void OnMouseEnter() { }
    protected virtual void OnMouseExit() { }
    protected virtual void OnBecameVisible() { }
    protected virtual void OnBecameInvisible() { }
    /// <summary>Immediate-mode GUI for debug panels; called while the debug GUI is drawn.</summary>
    protected virtual void OnGUI() { }

    // ---- dispatch used by the engine's systems ----

    internal void CallUpdate() { try { Update(); } catch (Exception e) { host.ReportException(this, nameof(Update), e); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { host.ReportException(this, nameof(FixedUpdate), e); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { host.ReportException(this, nameof(LateUpdate), e); } }
    internal void CallOnGUI() { try { OnGUI(); } catch (Exception e) { host.ReportException(this, nameof(OnGUI), e); } }

    internal void CallStart()
    {
        started = true;
        if (kind.required.Length > 0 && MissingReferences() is { } missing)
        {
            host.ReportMissingReferences(this, missing, null);
            return;
        }
        try { Start(); } catch (Exception e) { host.ReportException(this, nameof(Start), e); }
    }

    // PERF: plain try/catch per callback; a lambda here would allocate on every event.
    internal void CallTriggerEnter(Collider other)
    {
        if (!running || !kind.hasTriggerEnter) return;
        try { OnTriggerEnter(other); } catch (Exception e) { host.ReportException(this, nameof(OnTriggerEnter), e); }
    }

    internal void CallTriggerExit(Collider other)
    {
        if (!running || !kind.hasTriggerExit) return;
        try { OnTriggerExit(other); } catch (Exception e) { host.ReportException(this, nameof(OnTriggerExit), e); }
    }

    internal void CallCollisionEnter(Collision c)
    {
        if (!running || !kind.hasCollisionEnter) return;
        try { OnCollisionEnter(c); } catch (Exception e) { host.ReportException(this, nameof(OnCollisionEnter), e); }
    }

    internal void CallCollisionExit(Collision c)
    {
        if (!running || !kind.hasCollisionExit) return;
        try { OnCollisionExit(c); } catch (Exception e) { host.ReportException(this, nameof(OnCollisionExit), e); }
    }

    internal void CallMouseDown() { if (running && kind.hasMouse) Guard(MouseEvent.Down); }
    internal void CallMouseUp() { if (running && kind.hasMouse) Guard(MouseEvent.Up); }
    internal void CallMouseDrag() { if (running && kind.hasMouse) Guard(MouseEvent.Drag); }
    internal void CallMouseEnter() { if (running && kind.hasMouse) Guard(MouseEvent.Enter); }
    internal void CallMouseExit() { if (running && kind.hasMouse) Guard(MouseEvent.Exit); }
    internal void CallBecameVisible() { if (running && kind.hasVisibility) Guard(MouseEvent.Visible); }
    internal void CallBecameInvisible() { if (running && kind.hasVisibility) Guard(MouseEvent.Invisible); }

    private enum MouseEvent { Down, Up, Drag, Enter, Exit, Visible, Invisible }

    private static readonly string[] CallbackNames =
    {
        nameof(OnMouseDown), nameof(OnMouseUp), nameof(OnMouseDrag), nameof(OnMouseEnter), nameof(OnMouseExit),
        nameof(OnBecameVisible), nameof(OnBecameInvisible),
    };

    private void Guard(MouseEvent which)
    {
        try
        {
            switch (which)
            {
                case MouseEvent.Down: OnMouseDown(); break;
                case MouseEvent.Up: OnMouseUp(); break;
                case MouseEvent.Drag: OnMouseDrag(); break;
                case MouseEvent.Enter: OnMouseEnter(); break;
                case MouseEvent.Exit: OnMouseExit(); break;
                case MouseEvent.Visible: OnBecameVisible(); break;
                default: OnBecameInvisible(); break;
            }
        }
        catch (Exception e)
        {
            host.ReportException(this, CallbackNames[(int)which], e);
        }
    }

    // ---- lifecycle plumbing ----

    internal override void ActivateComponent()
    {
        if (!awoken)
        {
            awoken = true;
            try { Awake(); }
            catch (Exception e)
            {
                // An Awake that fails on a reference left unset is reported by that reference.
                if (kind.required.Length > 0 && MissingReferences() is { } cause) host.ReportMissingReferences(this, cause, e);
                else host.ReportException(this, nameof(Awake), e);
            }
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        OnActivate();
        if (_enabled && !running) Enable();
    }

    internal override void DeactivateComponent()
    {
        if (running) Disable();
        OnDeactivate();
        if (routineCount > 0) host.Routines.StopAll(this);
    }

    internal override void DestroyComponent()
    {
        if (destroyed) return;
        if (running) Disable();
        if (routineCount > 0) host.Routines.StopAll(this);
        if (awoken)
        {
            try { OnDestroy(); } catch (Exception e) { host.ReportException(this, nameof(OnDestroy), e); }
        }
        host.Routines.CancelInvokes(this);
        OnDetach();
        destroyed = true;
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        _enabled = true;
        started = running = faulted = false;
        fixedSlot = updateSlot = lateSlot = guiSlot = -1;
        routineCount = 0;
    }

    /// <summary>The required reference fields left null, as "field 'a'" or "fields 'a', 'b'"; null when all are set.</summary>
    private string? MissingReferences()
    {
        List<string>? names = null;
        foreach (var f in kind.required)
        {
            object? value = f.GetValue(this);
            if (value is null || (value is EngineObject o && o.destroyed)) (names ??= new()).Add("'" + f.Name + "'");
        }
        if (names is null) return null;
        return (names.Count == 1 ? "field " : "fields ") + string.Join(", ", names);
    }

    private void Enable()
    {
        running = true;
        host.Ticks.Join(this);
        try { OnEnable(); } catch (Exception e) { host.ReportException(this, nameof(OnEnable), e); }
    }

    private void Disable()
    {
        running = false;
        host.Ticks.Leave(this);
        try { OnDisable(); } catch (Exception e) { host.ReportException(this, nameof(OnDisable), e); }
    }

    // ---- routines and delayed calls ----

    /// <summary>
    /// Starts a waiting routine: it runs to its first yield at once, then resumes as its yields say (null: next frame;
    /// <see cref="WaitForSeconds"/>: scaled seconds; <see cref="WaitForFixedUpdate"/>: after the next physics tick; a nested
    /// routine or <see cref="AsyncOperation"/>: when that is done). It ends when it returns, when stopped, or when the
    /// object is deactivated or destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => host.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) host.Routines.Stop(routine); }
    public void StopAllCoroutines() { if (routineCount > 0) host.Routines.StopAll(this); }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => host.Routines.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => host.Routines.Invoke(this, methodName, delay, repeatRate);
    public void CancelInvoke() => host.Routines.CancelInvokes(this);
    public void CancelInvoke(string methodName) => host.Routines.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => host.Routines.IsInvoking(this, methodName);
}

/// <summary>Which callbacks a behaviour type overrides; computed once per type.</summary>
internal sealed class BehaviourType
{
    private static readonly ConcurrentDictionary<Type, BehaviourType> Cache = new();

    /// <summary>Named-message receivers of this type, by method name, built on first use.</summary>
    public readonly ConcurrentDictionary<string, Messages.Receiver> messages = new();
    /// <summary>The receiver looked up last (hosts on other threads may swap it; any value read is a valid entry).</summary>
    public Messages.Receiver? lastMessage;

    public bool hasUpdate, hasFixedUpdate, hasLateUpdate, hasGui, hasTriggerEnter, hasTriggerExit,
        hasCollisionEnter, hasCollisionExit, hasMouse, hasVisibility;

    /// <summary>The reference fields scene data must fill (see <see cref="Behaviour"/>), checked when an instance wakes.</summary>
    public FieldInfo[] required = [];

    public static BehaviourType Of(Type t) => Cache.GetOrAdd(t, Build);

    private static BehaviourType Build(Type t)
    {
        bool Overrides(string name)
        {
            for (var c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
            {
                foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
            }
            return false;
        }
        return new BehaviourType
        {
            hasUpdate = Overrides("Update"),
            hasFixedUpdate = Overrides("FixedUpdate"),
            hasLateUpdate = Overrides("LateUpdate"),
            hasGui = Overrides("OnGUI"),
            hasTriggerEnter = Overrides("OnTriggerEnter"),
            hasTriggerExit = Overrides("OnTriggerExit"),
            hasCollisionEnter = Overrides("OnCollisionEnter"),
            hasCollisionExit = Overrides("OnCollisionExit"),
            hasMouse = Overrides("OnMouseDown") || Overrides("OnMouseUp") || Overrides("OnMouseDrag") ||
                       Overrides("OnMouseEnter") || Overrides("OnMouseExit"),
            hasVisibility = Overrides("OnBecameVisible") || Overrides("OnBecameInvisible"),
            required = RequiredFields(t),
        };
    }

    /// <summary>
    /// Public and internal instance fields of a class type declared non-nullable, up to <see cref="Behaviour"/>: what
    /// scene data must fill. The engine's own components check their references themselves, so only types of other
    /// assemblies get a list. Strings and [NonSerialized] fields are left out (a string has its own default; a
    /// [NonSerialized] field is the behaviour's own cache).
    /// </summary>
    private static FieldInfo[] RequiredFields(Type t)
    {
        if (t.Assembly == typeof(Behaviour).Assembly) return [];
        var context = new NullabilityInfoContext();
        var list = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!(f.IsPublic || f.IsAssembly) || f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                if (context.Create(f).WriteState == NullabilityState.NotNull) list.Add(f);
            }
        }
        return list.ToArray();
    }
}
