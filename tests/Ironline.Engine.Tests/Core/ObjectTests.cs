/*
 * Exercises the object model through a test host: cloning templates, destroying objects, sending
 * messages, looking things up and querying by type. Small private behaviours act as probes, and
 * their public fields record what happened to them, such as how often Awake ran or which arguments
 * arrived. Each fact builds its own host, and where an effect is deferred it advances frames or
 * time before it asserts. Destroyed objects are compared with `== null`, which is true for them
 * even though the C# reference is still set.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Tests.Core;

public class ObjectTests
{
    /// <summary>
    /// Holds references in several shapes: plain fields, an array and a nested serializable object,
    /// beside a list of values. Cloning has to look into these to find what must be replaced.
    /// </summary>
    private sealed class Wired : Behaviour
    {
        public GameObject? child;
        public Transform? childTransform;
        public GameObject? outside;
        public GameObject[] list = Array.Empty<GameObject>();
        public List<Vector3> points = new();
        public Payload payload = new();
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    /// <summary>
    /// A plain class and not an engine object, so a clone needs its own copy with `target` remapped
    /// inside it. A shared one would let two tanks write to the same `value`.
    /// </summary>
    [Serializable]
    public sealed class Payload { public int value; public GameObject? target; }

    private sealed class Marker : Behaviour { }

    [Fact]
    public void Cloning_remaps_references_into_the_template_and_keeps_the_ones_outside()
    {
        using var host = TestHost.Create();
        var scene = host.ActiveScene;
        var outside = scene.CreateObject("outside");
        var tpl = scene.CreateTemplate("tank");
        var turret = new GameObject("turret", scene);
        turret.transform.SetParent(tpl.transform, false);
        turret.transform.localPosition = new Vector3(0, 2, 0);
        var m = turret.AddComponent<Marker>();
        var w = tpl.AddComponent<Wired>();
        w.child = turret;
        w.childTransform = turret.transform;
        w.outside = outside;
        w.list = new[] { turret, outside };
        w.points.Add(Vector3.One);
        w.payload = new Payload { value = 7, target = turret };

        Assert.Equal(0, w.awakeCount); // templates never run
        // The template's child is hidden from the scene lookup; the same search succeeds at the
        // end, when a clone exists.
        Assert.Null(host.SceneManager.Find("turret"));

        var clone = w.Instantiate(tpl, new Vector3(10, 0, 0), Quat.Euler(0, 90, 0));
        var cw = clone.GetComponent<Wired>()!;
        var cturret = clone.transform.GetChild(0).gameObject;
        Assert.Equal("tank(Clone)", clone.name);
        Assert.Equal(1, cw.awakeCount);
        // References into the template must now point at the matching parts of the clone, while
        // `outside` stays the same object. The array mixes both kinds, so the choice is made per
        // element and not per field.
        Assert.Same(cturret, cw.child);
        Assert.Same(cturret.transform, cw.childTransform);
        Assert.Same(outside, cw.outside);
        Assert.Same(cturret, cw.list[0]);
        Assert.Same(outside, cw.list[1]);
        Assert.NotSame(w.points, cw.points);
        Assert.NotSame(w.payload, cw.payload);
        Assert.Same(cturret, cw.payload.target);
        Assert.Equal(7, cw.payload.value);
        Assert.NotNull(cturret.GetComponent<Marker>());
        Assert.NotSame(m, cturret.GetComponent<Marker>());
        // The local offset (0, 2, 0) lies on the axis of the 90 degree turn, so the turn does not
        // move it and the result is (10, 0, 0) + (0, 2, 0).
        AssertNear(new Vector3(10, 2, 0), cturret.transform.position);
        Assert.Same(cturret, host.SceneManager.Find("turret"));
    }

    [Fact]
    public void Destroyed_objects_equal_null_and_delayed_destruction_follows_scaled_time()
    {
        using var host = TestHost.Create();
        var a = host.CreateObject("a");
        var child = new GameObject("c", host.ActiveScene);
        child.transform.SetParent(a.transform);
        var b = host.CreateObject("b");
        host.Destroy(a);
        Assert.False(a == null);       // still there until the frame ends
        host.RunFrame(TestHost.Frame);
        Assert.True(a == null);
        Assert.True(child == null);
        // The C# object outlives its destruction: this query answers null, while a change such as
        // SetActive throws and names the object.
        Assert.Null(a!.GetComponent<Transform>());
        var ex = Assert.Throws<InvalidOperationException>(() => a!.SetActive(true));
        Assert.Contains("'a'", ex.Message);

        host.Destroy(b, 1f);
        // At scale 0 the three seconds use up nothing of the 1 second delay. After that, 0.9
        // leaves the destruction pending and another 0.2 makes 1.1, past the deadline.
        host.Time.timeScale = 0f;
        host.Step(3f);
        Assert.False(b == null);
        host.Time.timeScale = 1f;
        host.Step(0.9f);
        Assert.False(b == null);
        host.Step(0.2f);
        Assert.True(b == null);
    }

    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Keeps the arguments boxed as they arrived, so a converted 3 shows up as a float and not
        /// as an int.
        /// </summary>
        public List<object?> got = new();
        public void Hit(float amount) => got.Add(amount);
        public void Ping() => got.Add("ping");
    }

    [Fact]
    public void Messages_reach_receivers_convert_numbers_and_report_a_missing_receiver()
    {
        using var host = TestHost.Create();
        var root = host.CreateObject("root");
        var kid = new GameObject("kid", host.ActiveScene);
        kid.transform.SetParent(root.transform);
        var r1 = root.AddComponent<Receiver>();
        var r2 = kid.AddComponent<Receiver>();

        root.SendMessage("Hit", 12.5f);
        root.SendMessage("Hit", 3);          // int to float
        root.SendMessage("Ping", "ignored"); // argument dropped for a parameterless method
        root.BroadcastMessage("Ping");
        // The root has one ping sent directly and one from the broadcast. The kid has the
        // broadcast's alone, because SendMessage does not go down to children.
        Assert.Equal(new object?[] { 12.5f, 3f, "ping", "ping" }, r1.got);
        Assert.Equal(new object?[] { "ping" }, r2.got);
        Assert.Empty(host.Errors());

        root.SendMessage("Nobody", 1);
        Assert.Contains(host.Errors(), e => e.Contains("Nobody") && e.Contains("no receiver"));
        root.SendMessage("Nobody2", null, SendMessageOptions.DontRequireReceiver);
        // Still the one line from `Nobody`: reading the errors does not clear them, and the
        // optional send added none.
        Assert.Single(host.Errors());

        kid.SetActive(false);
        root.BroadcastMessage("Ping");
        Assert.Single(r2.got); // inactive objects get nothing
    }

    [Fact]
    public void Lookups_cover_children_parents_names_tags_and_types()
    {
        using var host = TestHost.Create();
        var root = host.CreateObject("root");
        var a = new GameObject("a", host.ActiveScene) { tag = "Enemy" };
        a.transform.SetParent(root.transform);
        var b = new GameObject("b", host.ActiveScene) { tag = "Enemy" };
        b.transform.SetParent(a.transform);
        var rb = b.AddComponent<Receiver>();
        Assert.Same(rb, root.GetComponentInChildren<Receiver>());
        Assert.Same(b.transform, root.transform.Find("a/b"));
        Assert.Same(root.transform, b.transform.root);
        Assert.Null(b.GetComponentInParent<Marker>());
        Assert.Equal(2, host.SceneManager.FindGameObjectsWithTag("Enemy").Length);
        Assert.Same(rb, host.SceneManager.FindObjectOfType<Receiver>());
        // Makes `b` inactive in the hierarchy too, so searches skip it although its own flag is
        // still on, unless they ask for inactive objects.
        a.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Receiver>());
        Assert.Same(rb, root.GetComponentInChildren<Receiver>(includeInactive: true));
        Assert.Empty(host.SceneManager.FindObjectsOfType<Receiver>());
        Assert.Null(host.SceneManager.Find("b"));
    }

    private abstract class Shape : Behaviour { }
    private sealed class Round : Shape { }
    private sealed class Square : Shape { }
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// -1 marks that Awake has not run, which 0 could not tell from an empty result.
        /// </summary>
        public int shapesSeenAtAwake = -1;
        protected override void Awake() => shapesSeenAtAwake = FindObjectsOfType<Shape>().Length;
    }

    [Fact]
    public void Type_queries_answer_live_components_by_base_type_in_the_order_they_went_live()
    {
        using var host = TestHost.Create();
        var a = host.CreateObject("a").AddComponent<Round>();
        var b = host.CreateObject("b").AddComponent<Square>();
        var c = host.CreateObject("c").AddComponent<Round>();
        Assert.Equal(new Shape[] { a, b, c }, host.SceneManager.FindObjectsOfType<Shape>());

        // One component leaves by deactivation and one by destruction. The destroyed one needs the
        // frame to end before it is gone; the other is listed again, after `a`, once it is
        // reactivated.
        b.gameObject.SetActive(false);
        host.Destroy(c.gameObject);
        host.RunFrame(TestHost.Frame);
        Assert.Equal(new Shape[] { a }, host.SceneManager.FindObjectsOfType<Shape>());
        b.gameObject.SetActive(true);
        Assert.Equal(new Shape[] { a, b }, host.SceneManager.FindObjectsOfType<Shape>());

        // An object being woken is findable as a whole, so an Awake sees the components that follow its own.
        var go = new GameObject("late", host.ActiveScene);
        // Switched off while the components are added, so that Awake waits for the complete
        // object. The 3 shapes expected are a, b and the Square added after the counter, which is
        // no Shape itself.
        go.SetActive(false);
        var counter = go.AddComponent<Counter>();
        go.AddComponent<Square>();
        go.SetActive(true);
        Assert.Equal(3, counter.shapesSeenAtAwake);
    }

    /// <summary>
    /// Rotation by quaternion leaves small float errors, so positions are compared by distance and
    /// not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
