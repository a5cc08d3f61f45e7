using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Tests.Core;

/// <summary>Who ticks when, across objects, and what changes made in the middle of a walk do to it.</summary>
public class TickOrderTests
{
    // One physics tick per frame keeps the expected sequences short.
    private const float Dt = 1f / 50f;

    private sealed class Probe : Behaviour
    {
        public List<string>? log;
        public string label = "";
        public Action<Probe>? onFixed, onUpdate, onLate;

        private void Note(string what) => log?.Add($"{host.Time.frameCount}:{label}.{what}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void FixedUpdate() { Note("Fixed"); onFixed?.Invoke(this); }
        protected override void Update() { Note("Update"); onUpdate?.Invoke(this); }
        protected override void LateUpdate() { Note("Late"); onLate?.Invoke(this); }
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    private static Probe Add(GameObject go, List<string> log, string label) =>
        go.AddComponent<Probe>(p => { p.log = log; p.label = label; });

    private static List<string> Only(List<string> log, string what) =>
        log.Where(l => l.EndsWith("." + what, StringComparison.Ordinal)).Select(l => l[(l.IndexOf(':') + 1)..^(what.Length + 1)]).ToList();

    [Fact]
    public void Every_phase_runs_in_scene_order_of_objects_then_component_order_whatever_the_order_of_building()
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        host.Scenes.Register(new DelegateSceneData(7, "order", scene =>
        {
            var a = scene.CreateObject("A");
            var b = scene.CreateObject("B");
            Add(b, log, "b1");
            Add(a, log, "a1");
            // Built last, but a child of the first root: it runs between A and B.
            var child = scene.CreateObject("A/child");
            child.transform.SetParent(a.transform, false);
            Add(child, log, "c1");
            Add(a, log, "a2");
            Add(child, log, "c2");
        }));
        host.Scenes.LoadSceneNow(7);
        host.RunFrame(Dt);

        var expected = new[] { "a1", "a2", "c1", "c2", "b1" };
        foreach (var phase in new[] { "Awake", "Start", "Fixed", "Update", "Late" })
            Assert.Equal(expected, Only(log, phase));

        // A root made at run time joins after everything already there.
        Add(host.CreateObject("late root"), log, "d1");
        log.Clear();
        host.RunFrame(Dt);
        Assert.Equal(new[] { "a1", "a2", "c1", "c2", "b1", "d1" }, Only(log, "Update"));
    }

    public static TheoryData<string, string[]> AddedDuring => new()
    {
        // Made in a physics tick: it starts right after that tick and its first tick is the same frame's Update.
        { "Fixed", new[] { "1:new.Awake", "1:new.OnEnable", "1:new.Start", "1:new.Update", "1:new.Late", "2:new.Fixed", "2:new.Update" } },
        // Made in a frame or late tick: it joins the next walks and starts before the next frame's first tick.
        { "Update", new[] { "1:new.Awake", "1:new.OnEnable", "2:new.Start", "2:new.Fixed", "2:new.Update", "2:new.Late" } },
        { "Late", new[] { "1:new.Awake", "1:new.OnEnable", "2:new.Start", "2:new.Fixed", "2:new.Update", "2:new.Late" } },
    };

    [Theory]
    [MemberData(nameof(AddedDuring))]
    public void A_behaviour_added_during_a_walk_wakes_at_once_and_starts_before_its_first_tick(string phase, string[] expected)
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        var target = host.CreateObject("target");
        Probe? made = null;
        Action<Probe> addOnce = _ => made ??= Add(target, log, "new");
        var adder = Add(host.CreateObject("adder"), new List<string>(), "adder");
        if (phase == "Fixed") adder.onFixed = addOnce;
        else if (phase == "Update") adder.onUpdate = addOnce;
        else adder.onLate = addOnce;

        host.RunFrame(Dt); // frame 1: the adder starts and adds in its first tick of that phase
        Assert.NotNull(made);
        host.RunFrame(Dt);
        Assert.Equal(expected, log.Take(expected.Length));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Removals_during_a_walk_destroy_at_the_frame_end_disable_and_destroy_immediately_at_once_and_keep_the_order()
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        var objs = new Dictionary<string, Probe>();
        foreach (var name in new[] { "first", "early", "killer", "doomed", "switched", "gone", "self", "last" })
            objs[name] = Add(host.CreateObject(name), log, name);
        host.RunFrame(Dt);

        objs["killer"].onUpdate = k =>
        {
            k.onUpdate = null;
            host.Destroy(objs["first"].gameObject); // already ticked this frame
            objs["early"].enabled = false; // so has this one: the walk must not lose its place
            host.Destroy(objs["doomed"].gameObject); // not yet
            objs["switched"].enabled = false;
            host.DestroyImmediate(objs["gone"].gameObject);
        };
        objs["self"].onUpdate = s => { s.onUpdate = null; s.Destroy(s.gameObject); };
        log.Clear();
        host.RunFrame(Dt);

        // Destroyed objects finish the frame (late ticks included) and go at its end; the disabled one and the one
        // destroyed on the spot tick no more, and the walk goes on past them.
        Assert.Equal(new[] { "first", "early", "killer", "doomed", "self", "last" }, Only(log, "Update"));
        Assert.Equal(new[] { "first", "killer", "doomed", "self", "last" }, Only(log, "Late"));
        Assert.Equal(new[] { "2:gone.OnDisable", "2:gone.OnDestroy" }, log.Where(l => l.Contains("gone.On")).ToArray());
        int lastLate = log.IndexOf("2:last.Late");
        foreach (var name in new[] { "first", "doomed", "self" })
            Assert.True(log.IndexOf($"2:{name}.OnDestroy") > lastLate, $"{name} was destroyed before the frame's end");

        log.Clear();
        host.RunFrame(Dt);
        Assert.Equal(new[] { "killer", "last" }, Only(log, "Update"));
        Assert.Equal(new[] { "killer", "last" }, Only(log, "Fixed"));
        objs["switched"].enabled = true;
        objs["early"].enabled = true;
        log.Clear();
        host.RunFrame(Dt);
        Assert.Equal(new[] { "killer", "last", "switched", "early" }, Only(log, "Update"));
    }

    [Fact]
    public void A_behaviour_added_and_destroyed_in_the_same_frame_never_starts_or_ticks()
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        var target = host.CreateObject("target");
        var maker = Add(host.CreateObject("maker"), new List<string>(), "maker");
        maker.onUpdate = m =>
        {
            m.onUpdate = null;
            var p = Add(target, log, "brief");
            m.Destroy(p);
        };
        host.Run(3, Dt);
        Assert.Equal(new[] { "1:brief.Awake", "1:brief.OnEnable", "1:brief.OnDisable", "1:brief.OnDestroy" }, log);
        Assert.True(target.GetComponent<Probe>() == null);
    }
}
