using System.Runtime.CompilerServices;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Plane = Ironline.Engine.Mathematics.Plane;

namespace Ironline.Engine.Rendering;

/// <summary>
/// The drawing side of one host, reached as <c>host.Rendering</c>: its cameras, the live renderers, lights, particle
/// systems and trails, each scene's render settings, and the drawers that turn renderers into draws. Components
/// register here while their object is active in a live scene, so what is listed is exactly what may draw.
/// <para>Each frame the host calls <see cref="SimulateEffects"/> after the late ticks (headless too); a windowed back
/// end then calls <see cref="DrawWorld"/> from its world stage.</para>
/// </summary>
public sealed class RenderingSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly ConditionalWeakTable<Scene, RenderSettings> _settings = new();
    private readonly Plane[] _visibilityPlanes = new Plane[6];
    private readonly Dictionary<Type, IRendererDrawer> _drawers = new();
    private int _drawerVersion;
    private readonly WorldPass _pass;

    internal RenderingSystem(EngineHost host)
    {
        this.host = host;
        Cameras = new Cameras();
        _pass = new WorldPass(this);
        RegisterDrawer(typeof(MeshRenderer), new MeshRendererDrawer());
        RegisterDrawer(typeof(ParticleSystemRenderer), new ParticleSystemRendererDrawer());
        RegisterDrawer(typeof(LineRenderer), new LineRendererDrawer());
        RegisterDrawer(typeof(TrailRenderer), new TrailRendererDrawer());
    }

    internal EngineHost host { get; }

    /// <summary>
    /// Opaque groups of one queue draw near to far (on by default); off, they draw in the order they were collected.
    /// The bench switches it to weigh the ordering.
    /// </summary>
    internal bool opaqueNearToFar { get; set; } = true;

    /// <summary>The host's cameras (also a component's <c>Cameras</c>).</summary>
    public Cameras Cameras { get; }

    /// <summary>Renderers of live objects (enabled or not), in the order they became active.</summary>
    public IReadOnlyList<Renderer> renderers => _renderers;
    public IReadOnlyList<Light> lights => _lights;
    public IReadOnlyList<ParticleSystem> particleSystems => _particleSystems;
    public IReadOnlyList<TrailRenderer> trails => _trails;

    /// <summary>The render settings of the active scene.</summary>
    public RenderSettings renderSettings => For(host.SceneManager.activeScene);

    /// <summary>The render settings of <paramref name="scene"/>; created with defaults on first use. Scene data sets them in Build.</summary>
    public RenderSettings For(Scene scene) => _settings.GetValue(scene, static _ => new RenderSettings());

    /// <summary>
    /// The light the world is lit by: the render settings' sun when it is set, live and enabled, otherwise the first
    /// enabled directional light. Null means ambient light only.
    /// </summary>
    public Light? sun
    {
        get
        {
            var s = renderSettings.sun;
            if (s != null && s.isActiveAndEnabled) return s;
            for (int i = 0; i < _lights.Count; i++)
                if (_lights[i].type == LightType.Directional && _lights[i].isActiveAndEnabled) return _lights[i];
            return null;
        }
    }

    // ---------------------------------------------------------------- drawers

    /// <summary>
    /// Makes <paramref name="drawer"/> the one for <paramref name="rendererType"/> and the types derived from it that
    /// have none of their own, replacing any drawer registered for that type before.
    /// </summary>
    public void RegisterDrawer(Type rendererType, IRendererDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!typeof(Renderer).IsAssignableFrom(rendererType))
            throw new ArgumentException($"{rendererType.Name} is not a renderer", nameof(rendererType));
        _drawers[rendererType] = drawer;
        _drawerVersion++;
    }

    /// <summary>The drawer serving <paramref name="rendererType"/>: its own, or the nearest base type's; null when none.</summary>
    public IRendererDrawer? DrawerFor(Type rendererType)
    {
        for (var t = rendererType; t is not null && t != typeof(Component); t = t.BaseType)
            if (_drawers.TryGetValue(t, out var d)) return d;
        return null;
    }

    /// <summary>The renderer's drawer, looked up again only after the drawer table changed.</summary>
    internal IRendererDrawer? DrawerOf(Renderer r)
    {
        if (r.drawerVersion != _drawerVersion)
        {
            r.drawer = DrawerFor(r.GetType());
            r.drawerVersion = _drawerVersion;
        }
        return r.drawer;
    }

    /// <summary>
    /// Culls and collects for the first camera of the frame's drawing ahead of <see cref="DrawWorld"/>, which then starts
    /// drawing at once: a back end calls it while the driver still works on the last frame. Nothing is drawn.
    /// </summary>
    public void PrepareWorld()
    {
        var cameras = Cameras.CamerasInDrawOrder();
        if (cameras.Count > 0) _pass.Prepare(cameras[0], _renderers);
    }

    /// <summary>
    /// Draws the world onto <paramref name="canvas"/> for every enabled camera in depth order (lowest first) and returns
    /// how many cameras drew; with none the canvas is not touched. Back ends call it from their world stage; tests may
    /// call it with a canvas of their own.
    /// </summary>
    public int DrawWorld(IWorldCanvas canvas)
    {
        var cameras = Cameras.CamerasInDrawOrder();
        for (int i = 0; i < cameras.Count; i++) _pass.Draw(cameras[i], canvas, _renderers);
        return cameras.Count;
    }

    // ---------------------------------------------------------------- per frame

    /// <summary>
    /// The frame's effects step, run by the host after the late ticks: particle systems advance by the frame's scaled
    /// delta time, trails take their objects' new positions and drop expired points, and then behaviours of renderers
    /// whose view state changed get OnBecameVisible / OnBecameInvisible against the main camera.
    /// </summary>
    internal void SimulateEffects()
    {
        var time = host.Time;
        float dt = time.deltaTime, unscaledDt = time.unscaledDeltaTime;
        // Index loops from the end: a system may stop and leave (or a callback may destroy one) while we walk.
        for (int i = _particleSystems.Count - 1; i >= 0; i--)
        {
            if (i >= _particleSystems.Count) continue;
            _particleSystems[i].Simulate(dt, unscaledDt);
        }
        double now = time.timeAsDouble;
        for (int i = _trails.Count - 1; i >= 0; i--)
        {
            if (i >= _trails.Count) continue;
            _trails[i].Advance(now);
        }
        UpdateVisibility();
    }

    private void UpdateVisibility()
    {
        var cam = Cameras.main;
        bool haveCam = cam != null;
        if (haveCam) GeometryUtility.CalculateFrustumPlanes(cam!, _visibilityPlanes);
        for (int i = _renderers.Count - 1; i >= 0; i--)
        {
            if (i >= _renderers.Count) continue;
            var r = _renderers[i];
            if (!r.HasVisibilityListeners()) continue;
            bool visible = haveCam && r.enabled && GeometryUtility.TestPlanesAABB(_visibilityPlanes, r.bounds);
            if (visible == r.lastVisible) continue;
            r.lastVisible = visible;
            r.RaiseVisibility(visible);
        }
    }

    // ---------------------------------------------------------------- registries

    internal void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = _renderers.Count;
        _renderers.Add(r);
        if (r is TrailRenderer t) _trails.Add(t);
    }

    internal void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        // PERF: swap-remove keeps removal O(1) with thousands of renderers; draw order within a pass is not promised.
        int last = _renderers.Count - 1;
        if (i != last) { _renderers[i] = _renderers[last]; _renderers[i].registryIndex = i; }
        _renderers.RemoveAt(last);
        r.registryIndex = -1;
        if (r is TrailRenderer t) _trails.Remove(t);
    }

    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!_particleSystems.Contains(p)) _particleSystems.Add(p); }
    internal void Remove(ParticleSystem p) => _particleSystems.Remove(p);
}
