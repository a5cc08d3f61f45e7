using Ironline.Engine.Hosting;

namespace Ironline.Engine.Core;

/// <summary>
/// A set of root objects plus the templates its data keeps for cloning. A scene is live once activated: its active
/// objects run. A scene being built by an asynchronous load is not live yet, so nothing in it runs until the swap.
/// </summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal readonly List<GameObject> templates = new();
    private bool _unloading;

    public string name { get; }
    public int buildIndex { get; }
    public EngineHost host { get; }
    public bool isLive { get; private set; }
    public bool isLoaded => isLive;
    public int rootCount => roots.Count;

    /// <summary>
    /// Objects of this scene keyed by their type, such as the state of a run that the scene's behaviours share: made on
    /// first use (<see cref="ServiceRegistry.GetOrAdd{T}()"/>), gone with the scene (disposable ones are disposed when it
    /// unloads). A behaviour reaches its own scene's through <c>gameObject.scene</c>; fetch once, not in every tick.
    /// </summary>
    public ServiceRegistry services { get; }

    internal Scene(EngineHost host, string name, int buildIndex)
    {
        this.host = host;
        this.name = name;
        this.buildIndex = buildIndex;
        services = new ServiceRegistry(host);
    }

    public GameObject[] GetRootGameObjects() => roots.ToArray();
    public void GetRootGameObjects(List<GameObject> results) { results.Clear(); results.AddRange(roots); }

    /// <summary>Makes a root object; it runs at once when the scene is live.</summary>
    public GameObject CreateObject(string objectName) => new(objectName, this);

    /// <summary>Makes a template root: kept for cloning, never run, not found by name or type queries.</summary>
    public GameObject CreateTemplate(string templateName) => new(templateName, this, true);

    internal void Activate()
    {
        if (isLive) return;
        isLive = true;
        // Copy: Awake of one root may create more roots; those run at once as they are made.
        var snapshot = roots.ToArray();
        foreach (var go in snapshot)
            if (!go.destroyed) go.RefreshActive();
    }

    /// <summary>
    /// Takes a root (or template root) off this scene's list, comparing references. PERF: searched from the end, since
    /// short-lived clones are the newest roots: destroying one costs the roots made after it, not every root.
    /// </summary>
    internal void Remove(GameObject go, bool template)
    {
        if (_unloading) return; // the lists are cleared at the end
        var list = template ? templates : roots;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], go)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    internal void Unload()
    {
        _unloading = true;
        var snapshot = roots.ToArray();
        foreach (var go in snapshot) go.DestroyNow();
        foreach (var t in templates.ToArray()) t.DestroyNow();
        roots.Clear();
        templates.Clear();
        services.Dispose();
        isLive = false;
        _unloading = false;
    }

    public override string ToString() => $"{name} (#{buildIndex})";
}

/// <summary>
/// The data of one scene: builds its objects, templates and wiring in code. Registered with the scene manager under its
/// build index. <see cref="BuildSteps"/> lets a large scene spread its building over several frames of an asynchronous
/// load; each yielded value is the fraction built so far.
/// </summary>
public abstract class SceneData
{
    public abstract int BuildIndex { get; }
    public abstract string Name { get; }

    public virtual void Build(Scene scene) { }

    public virtual IEnumerable<float> BuildSteps(Scene scene)
    {
        Build(scene);
        yield return 1f;
    }
}

/// <summary>Scene data from a delegate; handy for tests and tools.</summary>
public sealed class DelegateSceneData : SceneData
{
    private readonly int _index;
    private readonly string _name;
    private readonly Action<Scene> _build;

    public DelegateSceneData(int index, string name, Action<Scene> build) { _index = index; _name = name; _build = build; }
    public override int BuildIndex => _index;
    public override string Name => _name;
    public override void Build(Scene scene) => _build(scene);
}
