/*
 * Pins down what Instantiate does with the fields of the components it copies. Each test builds a
 * source hierarchy with Child, fills a private Behaviour with references of many kinds, clones it,
 * and compares the clone's fields with the source's by identity. References into the cloned
 * hierarchy should lead to the matching object in the clone, while references out of it keep their
 * targets. The map from source to copy lasts for one clone, which the tests check by cloning twice
 * and by starting a clone in the middle of another.
 */
using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Engine.Tests.Core;

public class CloningTests
{
    /// <summary>
    /// A plain value with an identity of its own: it can form cycles through next, point into the
    /// hierarchy through where, and carry a readonly list and a field that is not to be copied.
    /// </summary>
    [Serializable]
    public sealed class Node
    {
        public string label = "";
        public Node? next;
        public GameObject? where;
        public readonly List<int> marks = new();
        [NonSerialized] public int scratch;
    }

    /// <summary>Counts its copies; a value met twice in one clone must be copied once.</summary>
    public sealed class Counted : ICloneField
    {
        /// <summary>
        /// Raised on the source, since CloneField runs there; the returned copy starts again at 0.
        /// </summary>
        public int copies;
        object ICloneField.CloneField(CloneMap map)
        {
            copies++;
            // A new object on each call, so two calls in one clone would give two different copies
            // and break the sharing the test asserts.
            return new Counted();
        }
    }

    /// <summary>
    /// Pairs of fields that can hold the same value, plus references to the component itself and to
    /// its own transform.
    /// </summary>
    private sealed class Graph : Behaviour
    {
        public Node? a, b;
        public Graph? self;
        public Transform? root;
        public Counted? counted1, counted2;
    }

    private sealed class Marker : Behaviour { public int id; }

    [Fact]
    public void Cycles_and_shared_values_are_copied_once_and_stay_cyclic_and_shared()
    {
        using var host = TestHost.Create();
        var tpl = host.ActiveScene.CreateTemplate("graph");
        var child = Child(tpl, "child");
        var g = tpl.AddComponent<Graph>();
        g.a = new Node { label = "a", where = child, scratch = 9 };
        g.b = new Node { label = "b", next = g.a };
        // Closes the cycle a to b to a; a copier without a memory of finished values would never
        // return.
        g.a.next = g.b;
        g.a.marks.Add(3);
        g.self = g;
        g.root = tpl.transform;
        // Both fields hold one object, so a correct clone calls CloneField once and not twice.
        g.counted1 = g.counted2 = new Counted();

        var clone = g.Instantiate(tpl);
        var c = clone.GetComponent<Graph>()!;
        var cchild = clone.transform.GetChild(0).gameObject;
        Assert.NotSame(g.a, c.a);
        Assert.Same(c.b, c.a!.next);          // the two fields still meet in one copy
        Assert.Same(c.a, c.a.next!.next);     // and the cycle closes on the copy
        Assert.Same(cchild, c.a.where);
        Assert.Equal(new[] { 3 }, c.a.marks); // readonly members of [Serializable] values are copied too
        Assert.NotSame(g.a.marks, c.a.marks);
        Assert.Equal(0, c.a.scratch);         // [NonSerialized] ones are not
        Assert.Same(c, c.self);
        Assert.Same(clone.transform, c.root);
        Assert.Same(c.counted1, c.counted2);
        Assert.Equal(1, g.counted1.copies);

        // The next clone starts from a clean map: nothing of the first copy leaks into it.
        var c2 = g.Instantiate(tpl).GetComponent<Graph>()!;
        Assert.NotSame(c.a, c2.a);
        Assert.Same(c2.a, c2.a!.next!.next);
        // One copy per clone: the second clone asked again instead of reusing the first clone's
        // result.
        Assert.Equal(2, g.counted1.copies);
    }

    /// <summary>
    /// All of these point outside the cloned source except ownChild, which serves as the contrast.
    /// </summary>
    private sealed class Outward : Behaviour
    {
        public GameObject? outsideObject, otherTemplate, parentOfSource, ownChild, gone;
        public Marker? outsideComponent;
    }

    [Fact]
    public void References_out_of_the_cloned_hierarchy_keep_their_targets()
    {
        using var host = TestHost.Create();
        var scene = host.ActiveScene;
        var outside = scene.CreateObject("outside");
        var outsideMarker = outside.AddComponent<Marker>();
        var other = scene.CreateTemplate("other");
        var gone = scene.CreateObject("gone");
        // The source is a live child: its parent lies outside what is cloned.
        var parent = scene.CreateObject("parent");
        var source = Child(parent, "source");
        var own = Child(source, "own");
        var o = source.AddComponent<Outward>();
        o.outsideObject = outside;
        o.outsideComponent = outsideMarker;
        o.otherTemplate = other;
        o.parentOfSource = parent;
        o.ownChild = own;
        o.gone = gone;
        // Destroyed at once, so the field already refers to a dead object when the clone is made.
        host.DestroyImmediate(gone);

        var c = o.Instantiate(source).GetComponent<Outward>()!;
        Assert.Same(outside, c.outsideObject);
        Assert.Same(outsideMarker, c.outsideComponent);
        Assert.Same(other, c.otherTemplate);
        Assert.Same(parent, c.parentOfSource);
        // The one target inside the cloned hierarchy is the one that is remapped.
        Assert.Same(c.transform.GetChild(0).gameObject, c.ownChild);
        Assert.Same(gone, c.gone);
        // The reference itself is not null, as the line above shows; the engine's == treats a
        // destroyed object as equal to null.
        Assert.True(c.gone == null);
    }

    /// <summary>
    /// One field for each container shape the copier has to handle, from typed arrays to a list
    /// seen through its interface.
    /// </summary>
    private sealed class Collections : Behaviour
    {
        public Marker?[] markers = Array.Empty<Marker?>();
        public Behaviour[] covariant = Array.Empty<Behaviour>();
        public List<Transform> transforms = new();
        public object?[] mixed = Array.Empty<object?>();
        public GameObject[][] jagged = Array.Empty<GameObject[]>();
        public IList<GameObject>? viaInterface;
        public List<Vector3> points = new();
        public int[] numbers = Array.Empty<int>();
        public List<Node> nodes = new();
    }

    [Fact]
    public void Arrays_and_lists_of_components_are_copied_afresh_with_each_element_remapped()
    {
        using var host = TestHost.Create();
        var scene = host.ActiveScene;
        var outside = scene.CreateObject("outside");
        var outMarker = outside.AddComponent<Marker>();
        var tpl = scene.CreateTemplate("holder");
        var kid = Child(tpl, "kid");
        // The callback sets the id, so the test can tell that the child's component was copied
        // with its value.
        var kidMarker = kid.AddComponent<Marker>(m => m.id = 5);
        var col = tpl.AddComponent<Collections>();
        col.markers = new Marker?[] { kidMarker, outMarker, null };
        // The field is declared Behaviour[] but the array is really a Marker[]. The copy has to
        // keep the runtime type, not the declared one.
        col.covariant = new Marker[] { kidMarker };
        col.transforms = new List<Transform> { kid.transform, outside.transform };
        var node = new Node { label = "n", where = kid };
        // Elements of one array follow different rules: strings, numbers and null carry over, the
        // child is remapped, the outside object is kept, and the node is copied.
        col.mixed = new object?[] { "text", 3, kid, outside, node, null };
        col.jagged = new[] { new[] { kid, outside }, new[] { tpl } };
        col.viaInterface = new List<GameObject> { kid };
        col.points = new List<Vector3> { Vector3.One };
        col.numbers = new[] { 1, 2 };
        // The same node twice here and once in mixed: three places that must end up sharing one
        // copy.
        col.nodes = new List<Node> { node, node };

        var clone = col.Instantiate(tpl);
        var c = clone.GetComponent<Collections>()!;
        var ckid = clone.transform.GetChild(0).gameObject;
        var ckidMarker = ckid.GetComponent<Marker>()!;
        Assert.Equal(5, ckidMarker.id);

        Assert.NotSame(col.markers, c.markers);
        // The child's marker is swapped for the clone's, the outside one stays, and null keeps its
        // slot.
        Assert.Equal(new Marker?[] { ckidMarker, outMarker, null }, c.markers);
        Assert.IsType<Marker[]>(c.covariant);
        Assert.Same(ckidMarker, c.covariant[0]);
        Assert.Equal(new[] { ckid.transform, outside.transform }, c.transforms);

        Assert.Equal("text", c.mixed[0]);
        Assert.Equal(3, c.mixed[1]);
        Assert.Same(ckid, c.mixed[2]);
        Assert.Same(outside, c.mixed[3]);
        var cnode = Assert.IsType<Node>(c.mixed[4]);
        Assert.NotSame(node, cnode);
        Assert.Same(ckid, cnode.where);
        Assert.Null(c.mixed[5]);

        // The inner arrays are new as well; sharing them would let a change in the clone reach the
        // template.
        Assert.NotSame(col.jagged[0], c.jagged[0]);
        Assert.Equal(new[] { ckid, outside }, c.jagged[0]);
        Assert.Same(clone, c.jagged[1][0]);
        Assert.Equal(new[] { ckid }, c.viaInterface);
        Assert.NotSame(col.points, c.points);
        Assert.Equal(col.points, c.points);
        Assert.NotSame(col.numbers, c.numbers);
        Assert.Equal(col.numbers, c.numbers);
        // One [Serializable] value met in several places becomes one copy, wherever it is met.
        Assert.Same(cnode, c.nodes[0]);
        Assert.Same(cnode, c.nodes[1]);
    }

    private abstract class BaseBehaviour : Behaviour
    {
        /// <summary>
        /// Private to the base class, so copying it takes a walk up the inheritance chain and not
        /// just a look at the fields of Rules.
        /// </summary>
        private int _baseSecret;
        public int BaseSecret { get => _baseSecret; set => _baseSecret = value; }
    }

    /// <summary>
    /// Holds a reference inside a struct, which is copied with the struct and not remapped.
    /// </summary>
    public struct Pointer { public GameObject? target; public float weight; }

    /// <summary>
    /// One field per copy rule, with initial values that show whether a field was copied or left as
    /// constructed.
    /// </summary>
    private sealed class Rules : BaseBehaviour
    {
        public readonly List<int> owned = new();
        [NonSerialized] public int runtime = 11;
        public Pointer pointer;
        public Action? callback;
        public Ironline.Engine.Rendering.Material? sharedAsset;
    }

    [Fact]
    public void Component_fields_follow_the_copy_rules()
    {
        using var host = TestHost.Create();
        var tpl = host.ActiveScene.CreateTemplate("rules");
        var kid = Child(tpl, "kid");
        // Inactive before cloning, to show that a child's own active flag is carried over.
        kid.SetActive(false);
        var r = tpl.AddComponent<Rules>();
        r.BaseSecret = 42;
        // The readonly list and the runtime field are moved away from their initial state, so a
        // clone that copied them would show 1 entry and 99 instead of none and 11.
        r.owned.Add(1);
        r.runtime = 99;
        r.pointer = new Pointer { target = kid, weight = 2f };
        Action cb = () => { };
        r.callback = cb;
        r.sharedAsset = new Ironline.Engine.Rendering.Material(Ironline.Engine.Rendering.Shader.Lit);
        r.enabled = false;

        var c = r.Instantiate(tpl).GetComponent<Rules>()!;
        Assert.Equal(42, c.BaseSecret);              // private fields of the game's base classes are copied
        Assert.Empty(c.owned);                       // readonly: what the constructor made
        Assert.Equal(11, c.runtime);                 // [NonSerialized]: what the constructor made
        // The target is still the template's child, even though that child has a counterpart in
        // the clone.
        Assert.Same(kid, c.pointer.target);          // structs are copied as they are, references in them unmapped
        Assert.Equal(2f, c.pointer.weight);
        Assert.Same(cb, c.callback);
        Assert.Same(r.sharedAsset, c.sharedAsset);
        Assert.False(c.enabled);
        // Follows from the copied enabled flag: the clone's object may be active, but its
        // component is not enabled.
        Assert.False(c.isActiveAndEnabled);
        Assert.False(c.transform.GetChild(0).gameObject.activeSelf);
    }

    /// <summary>Clones another template while it is itself being copied, and once more when its clone wakes.</summary>
    public sealed class Spawning : ICloneField
    {
        public Behaviour owner = null!;
        public GameObject other = null!;
        public GameObject? made;
        /// <summary>
        /// Runs a whole Instantiate in the middle of the outer copy. If the two shared one map, the
        /// inner clone could wipe or mix up entries the outer one still needs.
        /// </summary>
        object ICloneField.CloneField(CloneMap map) => new Spawning { owner = owner, other = other, made = owner.Instantiate(other) };
    }

    private sealed class Nested : Behaviour
    {
        public GameObject? kid;
        public Spawning? spawning;
        public GameObject? fromAwake;
        public GameObject? awakeTemplate;
        /// <summary>
        /// The second way to nest: here the inner clone is made when the outer one wakes. A null
        /// awakeTemplate ends the chain.
        /// </summary>
        protected override void Awake()
        {
            if (awakeTemplate is not null) fromAwake = Instantiate(awakeTemplate);
        }
    }

    [Fact]
    public void A_clone_made_while_another_is_copied_or_waking_leaves_that_one_intact()
    {
        using var host = TestHost.Create();
        var scene = host.ActiveScene;
        var spawner = scene.CreateObject("spawner").AddComponent<Marker>();
        var other = scene.CreateTemplate("other");
        // This template gets no awakeTemplate of its own, so its clones wake without making
        // further ones.
        var otherNested = other.AddComponent<Nested>();
        otherNested.kid = Child(other, "otherKid");

        var tpl = scene.CreateTemplate("outer");
        var n = tpl.AddComponent<Nested>();
        n.kid = Child(tpl, "outerKid");
        n.spawning = new Spawning { owner = spawner, other = other };
        n.awakeTemplate = other;

        var clone = spawner.Instantiate(tpl);
        var c = clone.GetComponent<Nested>()!;
        // The outer clone still finds its own child after both inner clones were made.
        Assert.Same(clone.transform.GetChild(0).gameObject, c.kid);
        // The first was made during the copy, the second in Awake; each must refer to its own
        // child and not to the template's or to the other clone's.
        foreach (var made in new[] { c.spawning!.made!, c.fromAwake! })
        {
            var m = made.GetComponent<Nested>()!;
            Assert.Same(made.transform.GetChild(0).gameObject, m.kid);
            Assert.Equal("otherKid", m.kid!.name);
        }
        Assert.NotSame(c.spawning.made, c.fromAwake);
    }

    /// <summary>
    /// Creates the child in its parent's scene, so the same helper serves templates and live
    /// objects; the parent must belong to a scene.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.scene!);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
