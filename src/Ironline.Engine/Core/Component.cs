using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Hosting;
using Ironline.Engine.Navigation;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.Storage;
using Ironline.Engine.UI;

namespace Ironline.Engine.Core;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Engine components (renderers, colliders, cameras) derive from this
/// directly and use the internal hooks; game behaviours derive from <see cref="Behaviour"/>.
/// The service properties (<see cref="Time"/>, <see cref="Random"/>, ...) read the host of the object's scene.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    internal bool awoken;
    internal int registrySlot = -1;
    internal long registrySequence;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set { if (_gameObject is not null) _gameObject.name = value; else base.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.tag == t;

    internal void Bind(GameObject go) => _gameObject = go;

    // ---- services of the running host ----

    public EngineHost host => gameObject.host;
    public Time Time => host.Time;
    public GameRandom Random => host.Random;
    public Log Log => host.Log;
    public SettingsStore Settings => host.Settings;
    public SceneManager SceneManager => host.Scenes;
    public Input.InputSystem Input => host.Input;
    public UiSystem UI => host.UI;
    public PhysicsWorld Physics => host.Physics;
    public NavigationWorld Navigation => host.Navigation;
    public RenderingSystem Rendering => host.Rendering;
    public Cameras Cameras => host.Rendering.Cameras;
    public AudioSystem Audio => host.Audio;
    public Screen Screen => host.Screen;

    // ---- look-ups on the object ----

    public T? GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();

    /// <summary>
    /// The component of type <typeparamref name="T"/> on this object, for one the component cannot work without: a
    /// missing one throws a <see cref="MissingComponentException"/> naming the object and the type, so (called from
    /// Awake) the fault is found when the object wakes, not deep inside a later tick.
    /// </summary>
    public T Need<T>() where T : class =>
        GetComponent<T>() ?? throw new MissingComponentException($"'{name}' has no {typeof(T).Name}, which {GetType().Name} needs");
    public Component? GetComponent(Type t) => _gameObject?.GetComponent(t);
    public bool TryGetComponent<T>(out T? c) where T : class => gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject?.GetComponentInParent<T>();

    public void SendMessage<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);
    public void SendMessage(string methodName, SendMessageOptions options) => gameObject.SendMessage(methodName, options);
    public void BroadcastMessage<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);
    public void SendMessageUpwards<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessageUpwards(methodName, value, options);

    // ---- scene queries ----

    /// <summary>The first active object with this name in the active and persistent scenes, or null.</summary>
    public GameObject? Find(string objectName) => host.Scenes.Find(objectName);
    public GameObject? FindWithTag(string t) => host.Scenes.FindWithTag(t);
    public GameObject[] FindGameObjectsWithTag(string t) => host.Scenes.FindGameObjectsWithTag(t);
    public void FindGameObjectsWithTag(string t, List<GameObject> results) => host.Scenes.FindGameObjectsWithTag(t, results);
    public T? FindObjectOfType<T>() where T : class => host.Scenes.FindObjectOfType<T>();
    public T[] FindObjectsOfType<T>() where T : class => host.Scenes.FindObjectsOfType<T>();

    /// <summary>Makes a new root object in the active scene.</summary>
    public GameObject CreateObject(string objectName) => new(objectName, host.Scenes.activeScene);

    // ---- cloning and destruction ----

    public GameObject Instantiate(GameObject template) =>
        host.SceneManager.cloner.Instantiate(template, template.transform.position, template.transform.rotation, null, false);
    public GameObject Instantiate(GameObject template, Transform? parent) =>
        host.SceneManager.cloner.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent, true);
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        host.SceneManager.cloner.Instantiate(template, position, rotation, parent, false);
    public T Instantiate<T>(T template) where T : Component =>
        host.SceneManager.cloner.InstantiateComponent(template, template.transform.position, template.transform.rotation, null, false);
    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        host.SceneManager.cloner.InstantiateComponent(template, position, rotation, parent, false);

    /// <summary>Destroys an object or component at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f) => host.Destroy(target, delay);

    /// <summary>Moves a root object (and its subtree) to the persistent scene so it survives scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => host.Scenes.DontDestroyOnLoad(go);

    // ---- engine hooks (engine components override these) ----

    /// <summary>Added to an object (also for clones, before fields are copied); the object may not be live yet.</summary>
    internal virtual void OnAttach() { }
    /// <summary>The object became active in a live scene (also the first time, after Awake for behaviours).</summary>
    internal virtual void OnActivate() { }
    /// <summary>The object left the live hierarchy (deactivated, or about to be destroyed).</summary>
    internal virtual void OnDeactivate() { }
    /// <summary>The component is being destroyed; release what it registered.</summary>
    internal virtual void OnDetach() { }
    /// <summary>Runs on a clone after the field copy, before the clone goes live; fix up what reflection copied.</summary>
    internal virtual void OnCloned(Component source, CloneMap map) { }

    /// <summary>
    /// Pooling, on a destroyed clone of a poolable template: hands over private buffers that a later clone of the same
    /// template can reuse (particle arrays and the like), and drops them from this component so nothing reached through
    /// a stale reference can touch them again. Only storage the engine never hands out may be released this way.
    /// </summary>
    internal virtual object? ReleaseStorage() => null;

    /// <summary>
    /// Pooling, on a new clone before its fields are copied: takes over what <see cref="ReleaseStorage"/> gave up on
    /// the component of the same type at the same place in an earlier clone. The component must then behave exactly as
    /// if it had made the storage itself.
    /// </summary>
    internal virtual void AdoptStorage(object storage) { }

    /// <summary>
    /// Makes the private buffers the component will need once it runs (a particle system's particle array) before it
    /// first does: for objects of a scene about to go live, the inactive ones too, and for clones made ready ahead. Only
    /// the time of the allocation moves, never what the component does.
    /// </summary>
    internal virtual void ReserveStorage() { }

    internal virtual void ActivateComponent()
    {
        awoken = true;
        OnActivate();
    }

    internal virtual void DeactivateComponent() => OnDeactivate();

    internal virtual void DestroyComponent()
    {
        if (destroyed) return;
        OnDetach();
        destroyed = true;
    }

    internal void BindForClone(GameObject go) => Bind(go);

    /// <summary>
    /// Recycling: the engine's own state of this destroyed component of a parked clone made new again (not destroyed,
    /// not awake, in no registry), as a freshly made component has it. Its object binding stays.
    /// </summary>
    internal virtual void ResetForReuse()
    {
        destroyed = false;
        parkedIn = null;
        awoken = false;
        registrySlot = -1;
        registrySequence = 0;
    }
}
