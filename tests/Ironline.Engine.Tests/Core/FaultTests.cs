/*
 * Checks how the engine reacts when a Behaviour lacks something it needs or throws. Small nested
 * behaviours each provoke one kind of fault, and the tests add them to objects in a TestHost,
 * advance it with Run or Step, then read the outcome. A host from Containing disables the faulted
 * behaviour and collects a message in Errors, while one from Create lets the fault escape as a
 * BehaviourFaultException. Message texts are compared exactly, so rewording one in the engine
 * breaks these tests.
 */
using System.Collections;
using Ironline.Engine.Core;

namespace Ironline.Engine.Tests.Core;

public class FaultTests
{
    /// <summary>
    /// The null! only quiets the compiler, so target is still null at run time and counts as
    /// required. An empty array counts as set, and the nullable optional may stay null.
    /// </summary>
    private sealed class Wired : Behaviour
    {
        public GameObject target = null!;
        public Transform[] points = [];
        public GameObject? optional = null;
        public Transform self = null!;     // its own Awake fills it
        public int ticks;
        protected override void Awake() => self = transform;
        protected override void FixedUpdate() => ticks++;
    }

    private sealed class UsesItInAwake : Behaviour
    {
        public GameObject target = null!;
        /// <summary>
        /// Reading name through the unset target throws inside Awake, so this fault arises before
        /// the check that catches Wired.
        /// </summary>
        protected override void Awake() => _ = target.name;
    }

    [Fact]
    public void A_required_reference_left_unset_is_named_in_one_line_and_its_behaviour_never_ticks()
    {
        using var host = TestHost.Containing();
        var good = host.CreateObject("good").AddComponent<Wired>(w => w.target = host.CreateObject("t"));
        var bad = host.CreateObject("bad").AddComponent<Wired>();
        var early = host.CreateObject("early").AddComponent<UsesItInAwake>();
        host.Run(5);

        // Filled by scene data, by its own Awake, or declared optional: nothing to report.
        Assert.True(good.ticks > 0 && good.enabled);
        Assert.Equal(0, bad.ticks);
        Assert.True(bad.isFaulted && early.isFaulted);
        // Sorting on a bool in descending order puts the "Uses" message first, so the test does
        // not depend on the order of reporting.
        Assert.Equal(new[]
        {
            "UsesItInAwake on 'early' is missing required field 'target' (NullReferenceException in Awake); UsesItInAwake is disabled",
            "Wired on 'bad' is missing required field 'target'; Wired is disabled",
        }, host.Errors().OrderByDescending(e => e.StartsWith("Uses", StringComparison.Ordinal)));
    }

    private sealed class NeedsABody : Behaviour
    {
        public Ironline.Engine.Physics.Rigidbody? body;
        /// <summary>
        /// Need throws when the object has no Rigidbody, which makes Awake the callback named in
        /// the message.
        /// </summary>
        protected override void Awake() => body = Need<Ironline.Engine.Physics.Rigidbody>();
    }

    [Fact]
    public void A_component_that_another_needs_is_missing_is_named_when_the_object_wakes()
    {
        using var host = TestHost.Containing();
        var ok = host.CreateObject("ok");
        ok.AddComponent<Ironline.Engine.Physics.Rigidbody>();
        var has = ok.AddComponent<NeedsABody>();
        var lacks = host.CreateObject("bare").AddComponent<NeedsABody>();
        Assert.False(has.isFaulted);
        Assert.True(lacks.isFaulted);
        Assert.Equal("MissingComponentException in NeedsABody.Awake on 'bare': 'bare' has no Rigidbody, which NeedsABody needs; NeedsABody is disabled",
            host.Errors().Single().Split('\n')[0]);
    }

    [Fact]
    public void A_reference_handed_over_by_another_parts_Awake_counts_as_set()
    {
        using var host = TestHost.Containing();
        var scene = host.ActiveScene;
        // Both wake in the same activation; the hand-over comes after the wired one's own Awake.
        var holder = new GameObject("holder", scene);
        // Keeping the holder inactive delays both Awakes until the two components are in place;
        // otherwise wired would wake before HandOver exists.
        holder.SetActive(false);
        var wired = holder.AddComponent<Wired>();
        holder.AddComponent<HandOver>(h => h.to = wired);
        holder.SetActive(true);
        host.Run(2);
        Assert.Empty(host.Errors());
        Assert.True(wired.ticks > 0);
    }

    private sealed class HandOver : Behaviour
    {
        public Wired to = null!;
        protected override void Awake() => to.target = gameObject;
    }

    private sealed class TwoRoutines : Behaviour
    {
        public int steps, pings;
        protected override void Start()
        {
            StartCoroutine(Steady());
            StartCoroutine(Breaks());
            InvokeRepeating(nameof(Ping), 0.1f, 0.1f);
        }
        public void Ping() => pings++;
        /// <summary>
        /// Never finishes by itself, so steps stops rising only if the engine stops the routine.
        /// </summary>
        private IEnumerator Steady() { while (true) { steps++; yield return null; } }
        private IEnumerator Breaks() { yield return new WaitForSeconds(0.5f); throw new InvalidOperationException("routine broke"); }
    }

    [Fact]
    public void A_routine_that_throws_takes_its_behaviour_out_with_its_other_routines_and_delayed_calls()
    {
        using var host = TestHost.Containing();
        var b = host.CreateObject("r").AddComponent<TwoRoutines>();
        // Just past the 0.5 s wait in Breaks. Pings fall due at 0.1, 0.2, 0.3, 0.4 and 0.5 s, and
        // asking for four leaves room for the last one.
        host.Step(0.55f);
        int steps = b.steps, pings = b.pings;
        Assert.True(b.isFaulted && steps > 20 && pings >= 4);
        // A surviving repeat would add about ten pings in this second, so equal counts show that
        // both the routine and the repeating call ended.
        host.Step(1f);
        Assert.Equal((steps, pings), (b.steps, b.pings));
        Assert.Single(host.Errors(), e => e.Contains("routine broke") && e.Contains("TwoRoutines"));
    }

    private sealed class Breaks : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("tick broke");
    }

    [Fact]
    public void A_test_host_rethrows_a_fault_out_of_the_frame_naming_the_callback_and_a_missing_reference_the_same_way()
    {
        using var host = TestHost.Create();
        host.CreateObject("b").AddComponent<Breaks>();
        var thrown = Assert.Throws<BehaviourFaultException>(() => host.Run(1));
        Assert.Equal("InvalidOperationException in Breaks.Update on 'b': tick broke", thrown.Message);
        Assert.IsType<InvalidOperationException>(thrown.InnerException);

        using var other = TestHost.Create();
        other.CreateObject("w").AddComponent<Wired>();
        var missing = Assert.Throws<BehaviourFaultException>(() => other.Run(1));
        // Has no "is disabled" ending, unlike the message a containing host collects for the same
        // fault.
        Assert.Equal("Wired on 'w' is missing required field 'target'", missing.Message);
    }
}
