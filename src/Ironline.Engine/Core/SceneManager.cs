using Ironline.Engine.Hosting;

namespace Ironline.Engine.Core;

/// <summary>
/// Scenes by build index. <see cref="LoadScene"/> swaps at the end of the current frame; <see cref="LoadSceneAsync"/>
/// builds the next scene over the following frames (one build step a frame), then swaps it in. Objects moved with
/// <see cref="DontDestroyOnLoad"/> live in the persistent scene and survive every swap.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<int, SceneData> _registry = new();
    internal readonly TagIndex tags = new();
    private int _pendingSync = -1;
    private PendingAsync? _async;

    private sealed class PendingAsync
    {
        public required AsyncOperation op;
        public required Scene scene;
        public required IEnumerator<float> steps;
        public bool built;
    }

    /// <summary>Clones templates for this host (and keeps the pools of poolable ones).</summary>
    internal readonly Cloner cloner;

    public Scene activeScene { get; private set; }
    public Scene persistentScene { get; }
    public int sceneCountInBuildSettings => _registry.Count;

    /// <summary>Raised after a loaded scene has been swapped in and its objects have woken.</summary>
    public event Action<Scene>? sceneLoaded;

    /// <summary>
    /// Raised during a swap, after the old scene has unloaded and before the next one's objects wake: the moment a
    /// recording of the new scene takes the state it starts from (the clock, the random source, the input).
    /// </summary>
    public event Action<Scene>? sceneSwapping;

    internal SceneManager(EngineHost host)
    {
        _host = host;
        cloner = new Cloner(host);
        activeScene = new Scene(host, "Empty", -1);
        persistentScene = new Scene(host, "DontDestroyOnLoad", -2);
    }

    internal void ActivateInitial()
    {
        persistentScene.Activate();
        activeScene.Activate();
    }

    public void Register(SceneData data) => _registry[data.BuildIndex] = data;
    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);

    public Scene GetActiveScene() => activeScene;

    /// <summary>Replaces the active scene with scene <paramref name="buildIndex"/> at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!CheckIndex(buildIndex)) return;
        _pendingSync = buildIndex;
    }

    /// <summary>Starts building scene <paramref name="buildIndex"/>; it replaces the active scene once built.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation();
        if (!CheckIndex(buildIndex)) return op;
        var data = _registry[buildIndex];
        var scene = new Scene(_host, data.Name, buildIndex);
        _async = new PendingAsync { op = op, scene = scene, steps = data.BuildSteps(scene).GetEnumerator() };
        return op;
    }

    /// <summary>Builds and swaps in scene <paramref name="buildIndex"/> right now. For start-up and tests, not from callbacks.</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        if (!CheckIndex(buildIndex)) return activeScene;
        var data = _registry[buildIndex];
        var scene = new Scene(_host, data.Name, buildIndex);
        foreach (var _ in data.BuildSteps(scene)) { }
        Swap(scene);
        return scene;
    }

    /// <summary>True from a <see cref="LoadScene"/> or <see cref="LoadSceneAsync"/> until its scene is swapped in (or the load is dropped).</summary>
    public bool loadPending => _pendingSync >= 0 || _async is not null;

    /// <summary>
    /// Drops a load asked for and not yet done (a <see cref="LoadScene"/> for the frame's end, an asynchronous one still
    /// building or waiting for its activation): the scene that asked for it is being replaced another way (a replay that
    /// ends while its game loads the next scene, left for the menu). The dropped operation never completes.
    /// </summary>
    public void CancelPendingLoads()
    {
        _pendingSync = -1;
        _async = null;
    }

    private bool CheckIndex(int buildIndex)
    {
        if (_registry.ContainsKey(buildIndex)) return true;
        _host.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered.");
        return false;
    }

    /// <summary>End-of-frame work: destroyed clones' storage back to their pools; then a pending synchronous load, or one build step of an asynchronous one.</summary>
    internal void EndOfFrame()
    {
        cloner.EndOfFrame();
        if (_pendingSync >= 0)
        {
            int index = _pendingSync;
            _pendingSync = -1;
            LoadSceneNow(index);
            return;
        }
        var a = _async;
        if (a is null) return;
        if (!a.built)
        {
            try
            {
                if (a.steps.MoveNext()) a.op.progress = Math.Clamp(a.steps.Current, 0f, 1f) * 0.9f;
                else { a.built = true; a.op.progress = 0.9f; }
            }
            catch (Exception e)
            {
                _host.Log.Error($"building scene '{a.scene.name}' failed: {e}");
                _async = null;
                return;
            }
            if (!a.built) return;
        }
        if (!a.op.allowSceneActivation) return;
        _async = null;
        Swap(a.scene);
        a.op.Complete();
    }

    private void Swap(Scene next)
    {
        // The old scene's repeated log lines are summed up before the next scene's begin.
        _host.Log.WriteRepeatSummary();
        var old = activeScene;
        activeScene = next;
        old.Unload();
        _host.Settings.SaveIfDirty();
        cloner.Prewarm(next);
        Cloner.Reserve(next);
        sceneSwapping?.Invoke(next);
        next.Activate();
        sceneLoaded?.Invoke(next);
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (!ReferenceEquals(root, go))
            _host.Log.Warning($"DontDestroyOnLoad only works for root objects; '{go.name}' is kept with its root '{root.name}'.");
        if (ReferenceEquals(root.scene, persistentScene)) return;
        root.MoveToScene(persistentScene, false);
    }

    // ---- queries over the active and persistent scenes ----

    public GameObject? Find(string name)
    {
        // A path "a/b" finds child b of root a.
        int slash = name.IndexOf('/');
        if (slash > 0)
        {
            var root = FindIn(name[..slash], rootsOnly: true);
            var t = root?.transform.Find(name[(slash + 1)..]);
            return t is not null && t.gameObject.activeInHierarchy ? t.gameObject : null;
        }
        return FindIn(name, rootsOnly: false);
    }

    private GameObject? FindIn(string name, bool rootsOnly)
    {
        return Search(activeScene.roots) ?? Search(persistentScene.roots);

        GameObject? Search(List<GameObject> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var r = rootsOnly ? (list[i].name == name && list[i].activeInHierarchy ? list[i] : null) : Walk(list[i]);
                if (r is not null) return r;
            }
            return null;
        }

        GameObject? Walk(GameObject go)
        {
            if (!go.activeInHierarchy) return null;
            if (go.name == name) return go;
            var ch = go.transform.children;
            for (int i = 0; i < ch.Count; i++)
            {
                var r = Walk(ch[i].gameObject);
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>
    /// A live object with the tag, or null: of the active scene when it has one, else of the persistent scene; the one
    /// that went live first. Costs the number of objects with that tag, not the size of the scenes.
    /// </summary>
    public GameObject? FindWithTag(string tag) => tags.First(tag, activeScene);

    /// <summary>
    /// The live objects with the tag: those of the active scene, then those of the persistent scene, each in the order
    /// they went live (for scene data, scene order). Allocates the array; the list form does not.
    /// </summary>
    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        if (tags.Count(tag) == 0) return Array.Empty<GameObject>();
        var results = new List<GameObject>(tags.Count(tag));
        tags.Collect(tag, activeScene, results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="FindGameObjectsWithTag(string)"/> answers; allocates nothing once the list has room.</summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        tags.Collect(tag, activeScene, results);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        var all = FindObjectsOfType<T>();
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>
    /// Components of type T on active objects of the active and persistent scenes, in the order they went live (for
    /// scene data that is scene order). Costs the size of the answer, not of the scene.
    /// </summary>
    public T[] FindObjectsOfType<T>() where T : class
    {
        var results = new List<T>();
        _host.Registry.Collect(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="FindObjectsOfType{T}()"/> answers; allocates nothing once the list has room (for one concrete type).</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        results.Clear();
        _host.Registry.Collect(results);
    }

    /// <summary>Every active object of the active and persistent scenes, depth first.</summary>
    public void ForEachActive(Action<GameObject> visit)
    {
        Visit(activeScene.roots);
        Visit(persistentScene.roots);

        void Visit(List<GameObject> list)
        {
            for (int i = 0; i < list.Count; i++) Walk(list[i]);
        }

        void Walk(GameObject go)
        {
            if (!go.activeInHierarchy) return;
            visit(go);
            var ch = go.transform.children;
            for (int i = 0; i < ch.Count; i++) Walk(ch[i].gameObject);
        }
    }
}
