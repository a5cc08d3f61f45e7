using System.Runtime.CompilerServices;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Plane = Ironline.Engine.Mathematics.Plane;

namespace Ironline.Engine.Rendering;

/// <summary>
/// The drawing side of one host: its cameras (and which one is main), the live renderers, lights and particle systems,
/// and each scene's render settings. Components register here while their object is active in a live scene, so what is
/// listed is exactly what may draw. Particle systems are simulated here once per frame, after the late ticks (headless
/// too), and visibility callbacks are raised against the main camera at the same point.
/// </summary>
public sealed partial class Cameras
{
    private readonly EngineHost _host;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly ConditionalWeakTable<Scene, RenderSettings> _settings = new();
    private readonly Plane[] _visibilityPlanes = new Plane[6];
    private readonly Plane[] _viewPlanes = new Plane[6];
    private readonly List<Camera> _sortedScratch = new();

    internal Cameras(EngineHost host)
    {
        _host = host;
        host.Systems.Add(new FrameSystem(this));
    }

    /// <summary>
    /// The first enabled camera tagged "MainCamera" (in the order cameras became active), or null when there is none.
    /// </summary>
    public Camera? main
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.enabled && c.gameObject.CompareTag("MainCamera")) return c;
            }
            return null;
        }
    }

    /// <summary>Enabled cameras of live objects, in the order they became active.</summary>
    public IReadOnlyList<Camera> allCameras => _cameras;
    public int allCamerasCount => _cameras.Count;

    /// <summary>Renderers of live objects (enabled or not), in the order they became active.</summary>
    public IReadOnlyList<Renderer> renderers => _renderers;
    public IReadOnlyList<Light> lights => _lights;
    public IReadOnlyList<ParticleSystem> particleSystems => _particleSystems;

    /// <summary>The render settings of the active scene.</summary>
    public RenderSettings renderSettings => For(_host.SceneManager.activeScene);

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

    /// <summary>True when <paramref name="box"/> lies at least partly in the main camera's view; false without a main camera.</summary>
    public bool InMainView(Bounds box)
    {
        var cam = main;
        if (cam == null) return false;
        GeometryUtility.CalculateFrustumPlanes(cam, _viewPlanes);
        return GeometryUtility.TestPlanesAABB(_viewPlanes, box);
    }

    /// <summary>Enabled cameras sorted by depth (lowest draws first); the list is reused, don't keep it.</summary>
    public List<Camera> CamerasInDrawOrder()
    {
        _sortedScratch.Clear();
        for (int i = 0; i < _cameras.Count; i++) if (_cameras[i].enabled) _sortedScratch.Add(_cameras[i]);
        // PERF: insertion sort, stable, no delegate; there are one or two cameras.
        for (int i = 1; i < _sortedScratch.Count; i++)
        {
            var c = _sortedScratch[i];
            int j = i - 1;
            while (j >= 0 && _sortedScratch[j].depth > c.depth) { _sortedScratch[j + 1] = _sortedScratch[j]; j--; }
            _sortedScratch[j + 1] = c;
        }
        return _sortedScratch;
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Renderer r) { if (r.registryIndex < 0) { r.registryIndex = _renderers.Count; _renderers.Add(r); } }

    internal void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        // PERF: swap-remove keeps removal O(1) with thousands of renderers; draw order within a pass is not promised.
        int last = _renderers.Count - 1;
        if (i != last) { _renderers[i] = _renderers[last]; _renderers[i].registryIndex = i; }
        _renderers.RemoveAt(last);
        r.registryIndex = -1;
    }

    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!_particleSystems.Contains(p)) _particleSystems.Add(p); }
    internal void Remove(ParticleSystem p) => _particleSystems.Remove(p);

    /// <summary>Simulates every live particle system by the frame's scaled delta time.</summary>
    internal void SimulateParticles(float dt, float unscaledDt)
    {
        // Index loop from the end: a system may stop and leave (or a callback may destroy one) while we walk.
        for (int i = _particleSystems.Count - 1; i >= 0; i--)
        {
            if (i >= _particleSystems.Count) continue;
            _particleSystems[i].Simulate(dt, unscaledDt);
        }
    }

    /// <summary>Raises OnBecameVisible / OnBecameInvisible on the behaviours of renderers whose view state changed.</summary>
    internal void UpdateVisibility()
    {
        var cam = main;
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

    private sealed class FrameSystem : IEngineSystem
    {
        private readonly Cameras _owner;
        public FrameSystem(Cameras owner) { _owner = owner; }

        public void AfterLateUpdate(EngineHost host)
        {
            _owner.SimulateParticles(host.Time.deltaTime, host.Time.unscaledDeltaTime);
            _owner.UpdateVisibility();
        }
    }
}
