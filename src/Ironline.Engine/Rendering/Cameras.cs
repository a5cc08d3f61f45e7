using Ironline.Engine.Mathematics;
using Plane = Ironline.Engine.Mathematics.Plane;

namespace Ironline.Engine.Rendering;

/// <summary>
/// The cameras of one host (reached as <c>host.Rendering.Cameras</c>, or a component's <c>Cameras</c>): which are
/// live, which one is main, and the order they draw in. A camera is listed while it is enabled on an object that is
/// active in a live scene.
/// </summary>
public sealed class Cameras
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _sortedScratch = new();
    private readonly Plane[] _viewPlanes = new Plane[6];

    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    internal Cameras() { }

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
                if (c.enabled && c.gameObject.CompareTag(MainCameraTag)) return c;
            }
            return null;
        }
    }

    /// <summary>Enabled cameras of live objects, in the order they became active.</summary>
    public IReadOnlyList<Camera> allCameras => _cameras;
    public int allCamerasCount => _cameras.Count;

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
}
