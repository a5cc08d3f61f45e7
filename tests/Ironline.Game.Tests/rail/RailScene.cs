using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Rail;

namespace Ironline.Game.Tests.Rail;

/// <summary>
/// A small gameplay-like scene for the rail subsystem: two rails, a main camera, car and decor templates and a rail
/// manager on the train's parent. Tests fill the manager's fields, then call <see cref="Start"/>.
/// </summary>
internal sealed class RailScene : IDisposable
{
    public readonly EngineHost host;
    public readonly BezierSpline railA, railB;
    public readonly Camera camera;
    public readonly railManager rail;
    public readonly AnimatorController carController;

    public RailScene(bool straightRails = true)
    {
        host = TestHost.Create();
        railA = straightRails ? RailTableTests.Straight(host, "SPLINE_A") : RailTableTests.Loop(host, "SPLINE_A");
        railB = straightRails ? RailTableTests.Straight(host, "SPLINE_B") : RailTableTests.Loop(host, "SPLINE_B");
        if (straightRails) railB.transform.position = new Vector3(0f, 0f, 10f);

        var cam = host.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(50f, 30f, -80f);
        cam.transform.LookAt(new Vector3(50f, 0f, 0f));
        camera = cam.AddComponent<Camera>();

        // Cars start at full health: at 0 the car behaviour would hide the bar on the first frame.
        carController = new AnimatorController("car")
            .AddParameter(new AnimatorControllerParameter { name = "health", type = AnimatorControllerParameterType.Int, defaultInt = 100 })
            .AddParameter("rebirth", AnimatorControllerParameterType.Trigger)
            .AddParameter("onOff", AnimatorControllerParameterType.Bool);
        carController.AddState("idle");

        var parent = host.CreateObject("TrainParent");
        parent.SetActive(false);
        rail = parent.AddComponent<railManager>();
    }

    /// <summary>Activates the manager and runs the first frame: the layout, then the clones' own starts and ticks.</summary>
    public void Start()
    {
        rail.gameObject.SetActive(true);
        host.RunFrame(0.02f);
    }

    /// <summary>A template with a box mesh of the given size, so its renderer has bounds.</summary>
    public GameObject Template(string name, Vector3 size)
    {
        var t = host.ActiveScene.CreateTemplate(name);
        t.transform.localScale = size;
        t.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Cube());
        t.AddComponent<MeshRenderer>();
        return t;
    }

    /// <summary>A car template 4 units long with an animator, a car walker and the car behaviour.</summary>
    public GameObject Car(string name, bool walker = true, bool lookForward = true)
    {
        var t = Template(name, new Vector3(2f, 2f, 4f));
        t.AddComponent<Animator>(a => a.runtimeAnimatorController = carController);
        if (walker) t.AddComponent<splineWalkerWagon>(w => { w.lookForward = lookForward; w.duration = 5f; });
        t.AddComponent<wagon_controller>();
        return t;
    }

    /// <summary>A decor template of the given length along z, with a looping rail walker.</summary>
    public GameObject Decor(string name, float length = 2f, bool walker = true)
    {
        var t = Template(name, new Vector3(3f, 0.3f, length));
        if (walker) t.AddComponent<splineWalkerRail>(w => w.mode = splineWalkerRail.splineWalkerMode.Loop);
        return t;
    }

    public Slider Slider(string name, bool template = false)
    {
        var go = template ? host.ActiveScene.CreateTemplate(name) : host.CreateObject(name);
        return go.AddComponent<Slider>();
    }

    public List<GameObject> Named(string prefix)
    {
        var found = new List<GameObject>();
        Collect(host.ActiveScene.GetRootGameObjects(), prefix, found);
        return found;
    }

    private static void Collect(GameObject[] roots, string prefix, List<GameObject> found)
    {
        foreach (var go in roots) Walk(go.transform, prefix, found);
    }

    private static void Walk(Transform t, string prefix, List<GameObject> found)
    {
        if (t.gameObject.name.StartsWith(prefix, StringComparison.Ordinal)) found.Add(t.gameObject);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), prefix, found);
    }

    /// <summary>Distance along the spline from its start to the point of it nearest to <paramref name="p"/>, by dense sampling.</summary>
    public static float ArcLengthTo(BezierSpline spline, Vector3 p, int steps = 40000)
    {
        float sum = 0f, best = float.MaxValue, bestLength = 0f;
        Vector3 prev = spline.GetPoint(0f);
        for (int i = 0; i <= steps; i++)
        {
            Vector3 q = spline.GetPoint((float)i / steps);
            sum += Vector3.Distance(prev, q);
            prev = q;
            float d = Vector3.DistanceSquared(q, p);
            if (d < best) { best = d; bestLength = sum; }
        }
        return bestLength;
    }

    public void Dispose() => host.Dispose();
}
