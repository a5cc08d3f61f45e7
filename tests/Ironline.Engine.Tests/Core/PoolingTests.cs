using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.Tests.Core;

public class PoolingTests
{
    /// <summary>Lives outside the template: the lifecycle log, and a reference game code might keep.</summary>
    private sealed class Journal : Behaviour
    {
        public readonly List<string> lines = new();
        /// <summary>
        /// Runs on across clones, so the second one logs as 2. Bouncer uses the same counter to act
        /// on the first entry alone.
        /// </summary>
        public int nextId;
        public GameObject? kept, template;
        public Probe? keptProbe;
    }

    /// <summary>
    /// Play changes this object in the first clone; the second must show the template's value 1 and
    /// its own kid again.
    /// </summary>
    [Serializable]
    public sealed class Payload { public int value; public GameObject? target; }

    private sealed class Probe : Behaviour
    {
        public Journal journal = null!;
        public float speed = 3f;
        public int hits;
        public List<int> history = new();
        public Payload payload = new();
        public GameObject? kid;
        public Rigidbody? body;
        private int _id, _ticks;
        // What a new instance gets from its constructor, not from the template.
        [NonSerialized] public float charge = 5f;
        public readonly List<string> seen = new();

        public int id => _id;
        /// <summary>
        /// The id is taken before the note is written; otherwise the first line would read `Awake
        /// 0`.
        /// </summary>
        protected override void Awake() { _id = ++journal.nextId; Note("Awake"); }
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void FixedUpdate() => _ticks++;
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        /// <summary>
        /// Has no end of its own, so it shows whether destruction stops a routine. Disabling the
        /// behaviour does not: the expected journal has two pulses after `OnDisable 1`.
        /// </summary>
        public IEnumerator Pulse()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.25f);
                Note("pulse");
            }
        }
        /// <summary>
        /// Play asks for this call after 1.5 seconds but destroys the clone after about 1, so a
        /// `late` line would mean the call outlived its target.
        /// </summary>
        public void Late() => Note("late");
        private void Note(string what) => journal.lines.Add($"{what} {_id}");

        public string State => $"charge={charge} seen={seen.Count} speed={speed} hits={hits} history=[{string.Join(",", history)}] payload={payload.value}:" +
                               $"{Name(payload.target)} kid={Name(kid)} body={(body == GetComponent<Rigidbody>() ? "own" : "other")} ticks={_ticks}";
    }

    private sealed class Marker : Behaviour { public int id; }

    /// <summary>
    /// Logs the name at the moment of the event, so the entry reads `shot(Clone)` although that
    /// clone is renamed later.
    /// </summary>
    private sealed class Zone : Behaviour
    {
        public readonly List<string> events = new();
        protected override void OnTriggerEnter(Collider other) => events.Add("enter " + other.name);
        protected override void OnTriggerExit(Collider other) => events.Add("exit " + other.name);
    }

    /// <summary>
    /// Uses the engine's `==`, so a destroyed object prints as null just like a missing one.
    /// </summary>
    private static string Name(GameObject? go) => go == null ? "null" : go.name;

    /// <summary>A shot-like template: behaviour, body, collider, renderer, particles, a child with a marker and an inactive grandchild.</summary>
    private static GameObject Template(EngineHost host, bool poolable, Journal journal, bool recycle = false) =>
        Template(host.ActiveScene, poolable, journal, recycle);

    private static GameObject Template(Scene scene, bool poolable, Journal journal, bool recycle)
    {
        var tpl = scene.CreateTemplate("shot");
        tpl.poolable = poolable;
        tpl.recycleClones = recycle;
        tpl.tag = "Enemy";
        tpl.layer = 3;
        var kid = new GameObject("kid", scene) { tag = "Finish", layer = 4 };
        kid.transform.SetParent(tpl.transform, false);
        kid.transform.localPosition = new Vector3(0, 1, 0);
        kid.AddComponent<Marker>(m => m.id = 7);
        var spare = new GameObject("spare", scene);
        spare.transform.SetParent(kid.transform, false);
        spare.SetActive(false);
        var body = tpl.AddComponent<Rigidbody>(b => b.useGravity = false);
        tpl.AddComponent<SphereCollider>(c => c.radius = 0.5f);
        tpl.AddComponent<MeshRenderer>();
        tpl.AddComponent<ParticleSystem>(p =>
        {
            p.main.maxParticles = 64;
            p.main.startLifetime = 5f;
            p.emission.rateOverTime = 20f;
        });
        // Its own renderer: one the system added when it woke would be a change of the clone's make-up.
        tpl.AddComponent<ParticleSystemRenderer>();
        tpl.AddComponent<Probe>(p =>
        {
            p.journal = journal;
            p.kid = kid;
            p.body = body;
            p.payload = new Payload { value = 1, target = kid };
        });
        return tpl;
    }

    /// <summary>Everything a game could observe of an object tree, as text.</summary>
    private static string Describe(GameObject go)
    {
        var sb = new StringBuilder();
        Describe(go, 0, sb);
        return sb.ToString();
    }

    /// <summary>
    /// Goes depth first and indents two spaces per level, so a child in the wrong place changes the
    /// text. A component type without a case below still adds its name, which exposes one left over
    /// from an earlier clone.
    /// </summary>
    private static void Describe(GameObject go, int depth, StringBuilder sb)
    {
        var t = go.transform;
        sb.Append(' ', depth * 2).Append(CultureInfo.InvariantCulture,
            $"{go.name} tag={go.tag} layer={go.layer} active={go.activeSelf}/{go.activeInHierarchy} pos={t.localPosition} rot={t.localRotation} scale={t.localScale} world={t.position}\n");
        foreach (var c in go.GetComponents<Component>())
        {
            sb.Append(' ', depth * 2 + 1).Append(c.GetType().Name);
            switch (c)
            {
                case Probe p: sb.Append(' ').Append(p.State).Append(" enabled=").Append(p.enabled); break;
                case Marker m: sb.Append(" id=").Append(m.id).Append(" enabled=").Append(m.enabled); break;
                case Rigidbody b: sb.Append(CultureInfo.InvariantCulture, $" v={b.velocity} w={b.angularVelocity} sleeping={b.IsSleeping()} kinematic={b.isKinematic}"); break;
                case Collider col: sb.Append(CultureInfo.InvariantCulture, $" trigger={col.isTrigger} enabled={col.enabled} at={col.bounds.center}"); break;
                case ParticleSystem ps:
                    // One slot is enough to sample a position. GetParticles returns how many it
                    // filled, so an empty system prints no `first`.
                    var first = new Particle[1];
                    sb.Append(CultureInfo.InvariantCulture, $" count={ps.particleCount} playing={ps.isPlaying}");
                    if (ps.GetParticles(first) == 1) sb.Append(CultureInfo.InvariantCulture, $" first={first[0].position}");
                    break;
                case Renderer r: sb.Append(" enabled=").Append(r.enabled); break;
            }
            sb.Append('\n');
        }
        for (int i = 0; i < t.childCount; i++) Describe(t.GetChild(i).gameObject, depth + 1, sb);
    }

    /// <summary>
    /// Counts what the host's subsystems hold and the object tree cannot show: a body, routine or
    /// renderer left behind would raise a number here.
    /// </summary>
    private static string World(EngineHost host) =>
        $"probes={host.SceneManager.FindObjectsOfType<Probe>().Length} enemies={host.SceneManager.FindGameObjectsWithTag("Enemy").Length} " +
        $"routines={host.Routines.runningCount} bodies={host.Physics.bodyCount} colliders={host.Physics.colliderCount} " +
        $"pairs={host.Physics.activePairCount} renderers={host.Rendering.renderers.Count} particles={host.Rendering.particleSystems.Count}";

    /// <summary>
    /// Plays one history: a clone lives, has its fields, children, transform, physics, particles, routines and delayed
    /// calls changed, dies inside a trigger with a delayed Destroy still pending, and a second clone is made and run.
    /// </summary>
    /// <param name="recycle">The template recycles its clones; the history then keeps the clone's hierarchy as it
    /// was built and keeps no reference to it in a component, so the second clone is the first one's objects.</param>
    private static (string birth, string clone, string world, string journal, string zone, int pooledBefore, int pooledAfter) Play(bool poolable, bool recycle = false)
    {
        using var host = TestHost.Create(seed: 77);
        var journal = host.CreateObject("journal").AddComponent<Journal>();
        var zoneObject = host.CreateObject("zone");
        zoneObject.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 4, 4); c.isTrigger = true; });
        zoneObject.AddComponent<Rigidbody>(b => b.isKinematic = true);
        var zone = zoneObject.AddComponent<Zone>();
        var tpl = Template(host, poolable, journal, recycle);

        var first = journal.Instantiate(tpl, Vector3.Zero, Quaternion.Identity);
        var p1 = first.GetComponent<Probe>()!;
        p1.StartCoroutine(p1.Pulse());
        p1.Invoke(nameof(Probe.Late), 1.5f);
        journal.Destroy(first, 4f);
        host.Step(0.5f);

        p1.speed = 9f;
        p1.hits = 4;
        p1.history.Add(1);
        p1.payload.value = 7;
        p1.payload.target = null;
        p1.enabled = false;
        p1.charge = 0.5f;
        p1.seen.Add("first");
        var kid = first.transform.GetChild(0).gameObject;
        kid.name = "renamed";
        kid.tag = "Player";
        kid.layer = 5;
        kid.GetComponent<Marker>()!.id = 99;
        kid.transform.GetChild(0).gameObject.SetActive(true);
        kid.SetActive(false);
        first.name = "changed";
        first.tag = "Untagged";
        first.transform.localScale = new Vector3(2, 2, 2);
        first.GetComponent<Rigidbody>()!.velocity = new Vector3(0.1f, 0, 0);
        first.GetComponent<ParticleSystem>()!.Emit(10);
        if (!recycle) first.AddComponent<Marker>();
        host.Step(0.5f);
        if (!recycle)
        {
            journal.kept = first;
            journal.keptProbe = p1;
        }
        journal.Destroy(first);
        host.RunFrame(TestHost.Frame);

        int pooledBefore = host.SceneManager.cloner.PooledCount(tpl);
        var second = journal.Instantiate(tpl, new Vector3(20, 0, 0), Quaternion.Identity);
        int pooledAfter = host.SceneManager.cloner.PooledCount(tpl);
        string birth = Describe(second) + World(host);
        // Past the first clone's pending call, routine and delayed Destroy.
        host.Step(5f);

        if (recycle)
        {
            // The very objects came back, made new: nothing of the first life's pending calls reached them.
            Assert.Same(first, second);
            Assert.Same(p1, second.GetComponent<Probe>());
            Assert.Same(kid, second.transform.GetChild(0).gameObject);
            Assert.Equal((1, 0), (host.SceneManager.cloner.revived, host.SceneManager.cloner.tainted));
        }
        else
        {
            Assert.True(first == null);
            Assert.True(p1 == null);
            Assert.True(journal.kept == null);
            Assert.True(journal.keptProbe == null);
            Assert.True(kid == null);
            Assert.False(second == null);
            Assert.NotSame(first, second);
        }
        return (birth, Describe(second), World(host), string.Join(" | ", journal.lines), string.Join(" | ", zone.events), pooledBefore, pooledAfter);
    }

    /// <summary>
    /// Plays the same history without and with a pool and expects equal text. Equality would also
    /// hold if both runs were wrong in the same way, so literal expectations follow.
    /// </summary>
    [Fact]
    public void A_recycled_clone_cannot_be_told_from_a_fresh_one()
    {
        var fresh = Play(poolable: false);
        var recycled = Play(poolable: true);

        Assert.Equal((0, 0), (fresh.pooledBefore, fresh.pooledAfter));
        Assert.Equal((1, 0), (recycled.pooledBefore, recycled.pooledAfter)); // the second clone was built on the pool
        Assert.Equal(fresh.birth, recycled.birth);
        Assert.Equal(fresh.clone, recycled.clone);
        Assert.Equal(fresh.world, recycled.world);
        Assert.Equal(fresh.journal, recycled.journal);
        Assert.Equal(fresh.zone, recycled.zone);

        // And what both show is what a fresh clone should: the second wakes, enables and starts as the first did, and
        // nothing of the first (routine, delayed call, pending Destroy, trigger overlap) reaches it.
        Assert.Equal("Awake 1 | OnEnable 1 | Start 1 | pulse 1 | pulse 1 | OnDisable 1 | pulse 1 | pulse 1 | OnDestroy 1 | " +
                     "Awake 2 | OnEnable 2 | Start 2", recycled.journal);
        Assert.Equal("enter shot(Clone)", recycled.zone);
        string[] atBirth =
        {
            "shot(Clone) tag=Enemy layer=3 active=True/True pos=<20, 0, 0>",
            "Rigidbody v=<0, 0, 0> w=<0, 0, 0> sleeping=False",
            "ParticleSystem count=0 playing=True",
            "speed=3 hits=0 history=[] payload=1:kid kid=kid body=own ticks=0 enabled=True",
            "kid tag=Finish layer=4 active=True/True",
            "Marker id=7",
            "spare tag=Untagged layer=0 active=False/False",
            "routines=0 bodies=2 colliders=2 pairs=0",
        };
        foreach (var part in atBirth) Assert.Contains(part, recycled.birth);
        // The 5 second run gives 50 ticks per second. The first clone had lived about 1 second, so
        // a `_ticks` that carried over would end near 300.
        Assert.Contains("ticks=250", recycled.clone);
        Assert.Contains("count=64 playing=True", recycled.clone);
        Assert.Equal("probes=1 enemies=1 routines=0 bodies=2 colliders=2 pairs=0 renderers=2 particles=1", recycled.world);
    }

    [Fact]
    public void A_clone_made_from_a_recycled_one_cannot_be_told_from_a_fresh_one()
    {
        var fresh = Play(poolable: false, recycle: false);
        var recycled = Play(poolable: false, recycle: true);

        Assert.Equal(fresh.birth, recycled.birth);
        Assert.Equal(fresh.journal, recycled.journal);
        Assert.Equal(fresh.zone, recycled.zone);
        // The fresh clone's history had a component more (which a recycled one must not have); the rest is the same.
        Assert.Equal(fresh.world, recycled.world);
        Assert.Equal(fresh.clone.Replace(" Marker id=0 enabled=True\n", ""), recycled.clone.Replace(" Marker id=0 enabled=True\n", ""));
        Assert.Contains("charge=5 seen=0 speed=3 hits=0 history=[] payload=1:kid kid=kid body=own ticks=0 enabled=True", recycled.birth);
        Assert.Equal((1, 0), (recycled.pooledBefore, recycled.pooledAfter));
    }

    /// <summary>Holds on to a clone (or a part of one) the ways game code might.</summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? go;
        public Transform? part;
        public Component[] parts = [];
        public List<Object> things = new();
        public string? lastSeen;
        public IEnumerator Hold(GameObject target)
        {
            while (true)
            {
                yield return null;
                lastSeen = target == null ? null : target.name;
            }
        }
    }

    public static TheoryData<string> Holds => new() { "nothing", "object", "component", "transform", "array", "list", "routine" };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_clone_still_referred_to_stays_destroyed_and_the_next_one_is_built_anew(string hold)
    {
        using var host = TestHost.Create();
        var journal = host.CreateObject("journal").AddComponent<Journal>();
        var holder = host.CreateObject("holder").AddComponent<Holder>();
        var tpl = Template(host, poolable: false, journal, recycle: true);
        var first = journal.Instantiate(tpl);
        var kid = first.transform.GetChild(0).gameObject;
        switch (hold)
        {
            case "object": holder.go = first; break;
            case "component": journal.keptProbe = first.GetComponent<Probe>(); break;
            case "transform": holder.part = kid.transform; break;
            case "array": holder.parts = [holder, kid.GetComponent<Marker>()!]; break;
            case "list": holder.things.Add(kid); break;
            case "routine": holder.StartCoroutine(holder.Hold(first)); break;
        }
        host.Step(0.2f);
        journal.Destroy(first);
        host.RunFrame(TestHost.Frame);
        var second = journal.Instantiate(tpl);
        host.Step(0.2f);

        var cloner = host.SceneManager.cloner;
        if (hold == "nothing")
        {
            Assert.Same(first, second);
            Assert.Equal((1, 0), (cloner.revived, cloner.tainted));
            return;
        }
        Assert.NotSame(first, second);
        Assert.Equal((0, 1), (cloner.revived, cloner.tainted));
        Assert.True(first == null);
        Assert.True(kid == null);
        Assert.True(holder.go == null && holder.part == null && journal.keptProbe == null);
        Assert.False(second == null);
        Assert.Equal("kid", second.transform.GetChild(0).name);
        Assert.Equal(7, second.GetComponentInChildren<Marker>()!.id);
        Assert.Empty(host.Errors());
    }

    public static TheoryData<string> Changes => new() { "component added", "component removed", "child destroyed", "child added", "child moved out" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_clone_whose_hierarchy_changed_in_its_life_is_not_reused(string change)
    {
        using var host = TestHost.Create();
        var journal = host.CreateObject("journal").AddComponent<Journal>();
        var tpl = Template(host, poolable: false, journal, recycle: true);
        var first = journal.Instantiate(tpl);
        var kid = first.transform.GetChild(0).gameObject;
        switch (change)
        {
            case "component added": first.AddComponent<Marker>(); break;
            case "component removed": journal.Destroy(first.GetComponent<MeshRenderer>()); break;
            case "child destroyed": journal.Destroy(kid); break;
            case "child added": host.CreateObject("extra").transform.SetParent(first.transform, false); break;
            case "child moved out": kid.transform.SetParent(null); break;
        }
        host.Step(0.2f);
        journal.Destroy(first);
        host.RunFrame(TestHost.Frame);
        var second = journal.Instantiate(tpl);
        host.Step(0.2f);

        Assert.NotSame(first, second);
        Assert.True(first == null);
        Assert.Equal(0, host.SceneManager.cloner.revived);
        Assert.Equal(1, second.transform.childCount);
        Assert.Equal(7, second.GetComponentInChildren<Marker>()!.id);
        Assert.Single(second.GetComponents<MeshRenderer>());
        Assert.Empty(host.Errors());

        // The clone built anew is whole again, so it is reused in turn.
        journal.Destroy(second);
        host.RunFrame(TestHost.Frame);
        Assert.Same(second, journal.Instantiate(tpl));
    }

    [Fact]
    public void Clones_made_ready_with_the_scene_serve_the_first_spawns_and_wake_only_then()
    {
        using var host = TestHost.Create();
        Journal journal = null!;
        GameObject tpl = null!;
        host.SceneManager.Register(new DelegateSceneData(1, "battle", scene =>
        {
            journal = new GameObject("journal", scene).AddComponent<Journal>();
            tpl = Template(scene, poolable: false, journal, recycle: true);
            tpl.prewarmClones = 2;
        }));
        host.SceneManager.LoadSceneNow(1);
        var cloner = host.SceneManager.cloner;
        Assert.Equal(2, cloner.PooledCount(tpl));
        host.Step(0.2f);
        Assert.Empty(journal.lines);
        Assert.Empty(host.SceneManager.FindObjectsOfType<Probe>());

        var a = journal.Instantiate(tpl, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = journal.Instantiate(tpl, new Vector3(2, 0, 0), Quaternion.Identity);
        host.Step(0.2f);
        Assert.Equal((2, 0), (cloner.revived, cloner.PooledCount(tpl)));
        Assert.NotSame(a, b);
        Assert.Equal("Awake 1 | OnEnable 1 | Awake 2 | OnEnable 2 | Start 1 | Start 2", string.Join(" | ", journal.lines));
        Assert.Contains("charge=5 seen=0 speed=3 hits=0 history=[] payload=1:kid kid=kid body=own", Describe(a));
        Assert.Equal(2, host.Physics.bodyCount);
    }

    /// <summary>Its constructor makes a private object recycling cannot reset.</summary>
    private sealed class Opaque : Behaviour
    {
        private readonly StringBuilder _text = new();
        public int length => _text.Length;
        protected override void Awake() => _text.Append("awake");
    }

    [Fact]
    public void A_template_whose_components_cannot_be_reset_is_cloned_anew_with_one_warning()
    {
        using var host = TestHost.Create();
        var tpl = host.ActiveScene.CreateTemplate("opaque");
        tpl.recycleClones = true;
        tpl.AddComponent<Opaque>();
        var spawner = host.CreateObject("spawner").AddComponent<Marker>();
        GameObject? last = null;
        for (int i = 0; i < 3; i++)
        {
            var clone = spawner.Instantiate(tpl);
            Assert.NotSame(last, clone);
            Assert.Equal(5, clone.GetComponent<Opaque>()!.length);
            spawner.Destroy(clone);
            host.RunFrame(TestHost.Frame);
            last = clone;
        }
        var warnings = host.Log.Entries.Where(e => e.level == LogLevel.Warning).Select(e => e.text).ToList();
        Assert.Equal(["clones of 'opaque' are built anew instead of recycled: Opaque._text holds a StringBuilder made for each instance"], warnings);
    }

    public static TheoryData<string> PendingTargets => new() { "object", "component", "child" };

    /// <summary>
    /// A delayed Destroy can name the clone, a component or a child. In each case the pending entry
    /// belongs to the first clone and must miss the matching part of the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(PendingTargets))]
    public void A_delayed_destroy_pending_for_a_destroyed_clone_spares_the_clone_built_on_its_pool(string target)
    {
        using var host = TestHost.Create();
        var journal = host.CreateObject("journal").AddComponent<Journal>();
        var tpl = Template(host, poolable: true, journal);
        var first = journal.Instantiate(tpl);
        EngineObject pendingFor = target switch
        {
            "object" => first,
            "component" => first.GetComponent<Rigidbody>()!,
            _ => first.transform.GetChild(0).gameObject,
        };
        journal.Destroy(pendingFor, 1f);
        journal.Destroy(first);
        host.RunFrame(TestHost.Frame);

        var second = journal.Instantiate(tpl);
        // Passes the 1 second deadline while the second clone is alive, so a stale entry would
        // strike here.
        host.Step(2f);
        Assert.True(pendingFor == null);
        Assert.False(second == null);
        Assert.False(second.GetComponent<Rigidbody>() == null);
        Assert.False(second.transform.GetChild(0).gameObject == null);
        // This test has no zone, so the single body is that of the second clone.
        Assert.Equal(1, host.Physics.bodyCount);

        // The pool serves again and again; each clone is new and the ones before stay destroyed.
        var seen = new List<GameObject> { first, second };
        // Each round destroys the newest clone after 0.1 seconds and steps 0.2, so it is gone
        // before the next is made. With the two from before, five clones are compared.
        for (int i = 0; i < 3; i++)
        {
            journal.Destroy(seen[^1], 0.1f);
            host.Step(0.2f);
            seen.Add(journal.Instantiate(tpl));
        }
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.All(seen.Take(seen.Count - 1), s => Assert.True(s == null));
        Assert.Single(host.SceneManager.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void The_pool_keeps_nothing_that_runs_and_is_dropped_with_its_template_and_scene()
    {
        using var host = TestHost.Create();
        var scene = host.ActiveScene;
        var journal = host.CreateObject("journal").AddComponent<Journal>();
        var tpl = Template(host, poolable: true, journal);
        // A second poolable template shows that pools are kept per template.
        var flash = scene.CreateTemplate("flash");
        flash.poolable = true;
        flash.AddComponent<Marker>();

        var a = journal.Instantiate(tpl);
        var b = journal.Instantiate(tpl);
        // A clone of another poolable template parented under a; a's child taken out of it before a dies.
        var f = journal.Instantiate(flash, a.transform);
        var movedKid = b.transform.GetChild(0).gameObject;
        // Moved to the top level, so b dies without its child and no longer matches the template's
        // tree.
        movedKid.transform.SetParent(null);
        journal.Destroy(a);
        journal.Destroy(b);
        host.RunFrame(TestHost.Frame);

        // Both shots are pooled, even b with its child missing. The flash clone that died under a
        // went to the pool of its own template.
        Assert.Equal(2, host.SceneManager.cloner.PooledCount(tpl));
        Assert.Equal(1, host.SceneManager.cloner.PooledCount(flash));
        Assert.True(f == null);
        // Pooled clones must be out of reach of lookups by name, tag and type, and hold no place
        // in physics or rendering.
        Assert.Null(host.SceneManager.Find("shot(Clone)"));
        Assert.Empty(host.SceneManager.FindGameObjectsWithTag("Enemy"));
        Assert.Empty(host.SceneManager.FindObjectsOfType<Probe>());
        Assert.Equal(0, host.Physics.bodyCount);
        Assert.Empty(host.Rendering.renderers);

        // The child taken out lives on, and the clones built on the pool have children of their own.
        Assert.False(movedKid == null);
        Assert.Same(movedKid, host.SceneManager.Find("kid"));
        var c = journal.Instantiate(tpl);
        Assert.Equal("kid", c.transform.GetChild(0).name);
        Assert.NotSame(movedKid, c.transform.GetChild(0).gameObject);
        // If the moved child were still tied to the pool, destroying it would take down the kid of
        // c as well.
        journal.Destroy(movedKid);
        host.RunFrame(TestHost.Frame);
        Assert.False(c.transform.GetChild(0).gameObject == null);

        // A survivor of the scene may still be destroyed once its template and pool are gone.
        var survivor = journal.Instantiate(tpl);
        journal.DontDestroyOnLoad(survivor);
        host.SceneManager.Register(new DelegateSceneData(1, "next", _ => { }));
        // The flash pool held one clone until now, so its 0 below shows that the load dropped it.
        // The survivor had to be marked before this call to outlast the scene.
        host.SceneManager.LoadSceneNow(1);
        Assert.Equal(0, host.SceneManager.cloner.PooledCount(tpl));
        Assert.Equal(0, host.SceneManager.cloner.PooledCount(flash));
        Assert.False(survivor == null);
        // Its template is gone, so there is no pool to return to; the survivor is simply destroyed
        // and the count stays 0.
        host.DestroyImmediate(survivor);
        Assert.True(survivor == null);
        Assert.Equal(0, host.SceneManager.cloner.PooledCount(tpl));
        Assert.Empty(host.Errors());
    }

    /// <summary>On its first trigger entry destroys its own object at once and clones its template far away.</summary>
    private sealed class Bouncer : Behaviour
    {
        public Journal journal = null!;
        protected override void OnTriggerEnter(Collider other)
        {
            // The old value is tested: 0 lets the first entry through, and later ones return.
            // Without this, a successor that entered a trigger would start a chain of clones.
            if (journal.nextId++ > 0) return;
            host.DestroyImmediate(gameObject);
            // Runs while the callback of the destroyed object is still in progress, the moment
            // when reuse could mix up the two clones. The journal makes the clone because it is
            // still alive.
            journal.kept = journal.Instantiate(journal.template!, new Vector3(100, 0, 0), Quaternion.Identity);
        }
    }

    /// <summary>
    /// Sits on the same object as Bouncer and logs if the entry still reaches it after that object
    /// was destroyed.
    /// </summary>
    private sealed class Witness : Behaviour
    {
        public Journal journal = null!;
        protected override void OnTriggerEnter(Collider other) => journal.lines.Add("enter " + name);
    }

    [Fact]
    public void A_clone_destroyed_at_once_inside_its_own_callback_does_not_hand_that_callback_to_its_successor()
    {
        using var host = TestHost.Create();
        var journal = host.CreateObject("journal").AddComponent<Journal>();
        var zone = host.CreateObject("zone");
        zone.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 4, 4); c.isTrigger = true; });
        var tpl = host.ActiveScene.CreateTemplate("hit");
        tpl.poolable = true;
        tpl.AddComponent<SphereCollider>();
        tpl.AddComponent<Rigidbody>(b => b.isKinematic = true);
        // Handed over through the journal, because a reference into the template held by one of
        // its own components would be remapped to the clone.
        journal.template = tpl;
        // Added before Witness, so the object is already destroyed when the witness would get its
        // turn.
        tpl.AddComponent<Bouncer>(b => b.journal = journal);
        tpl.AddComponent<Witness>(w => w.journal = journal);

        // Placed at the origin, inside the box, so the next step reports the entry.
        var first = journal.Instantiate(tpl, Vector3.Zero, Quaternion.Identity);
        host.Step(0.1f);
        Assert.True(first == null);
        Assert.Empty(host.Errors());
        Assert.False(journal.kept == null);
        // The witness of the first clone was destroyed with it; the second clone never touched the zone.
        Assert.Empty(journal.lines);
    }

    /// <summary>
    /// When the template goes, a waits in the pool and b is alive, so one test covers both a
    /// dropped pool and a clone left without its template.
    /// </summary>
    [Fact]
    public void Destroying_a_poolable_template_drops_its_pool_and_leaves_its_clones_working()
    {
        using var host = TestHost.Create();
        var journal = host.CreateObject("journal").AddComponent<Journal>();
        var tpl = Template(host, poolable: true, journal);
        var a = journal.Instantiate(tpl);
        var b = journal.Instantiate(tpl);
        journal.Destroy(a);
        host.RunFrame(TestHost.Frame);
        Assert.Equal(1, host.SceneManager.cloner.PooledCount(tpl));
        host.DestroyImmediate(tpl);
        Assert.Equal(0, host.SceneManager.cloner.PooledCount(tpl));
        host.Step(0.2f);
        Assert.True(b.GetComponent<Probe>()!.State.Contains("ticks=", StringComparison.Ordinal));
        // b has outlived its template, so destroying it must not bring a pool back; the count
        // stays 0.
        host.DestroyImmediate(b);
        Assert.True(b == null);
        Assert.Equal(0, host.SceneManager.cloner.PooledCount(tpl));
    }
}
