/*
 * Checks the animator's state machine and clip playback from outside: parameters, transitions,
 * exit times, events, state behaviours, direct play, speed and reuse of pooled clones. Most tests
 * build a controller in code, pass it to Make for a host and an object, set parameters, run a
 * counted number of frames and read back the state name or the animated values. With frames of 1/8
 * s, the frame count fixes the clip time and so the expected numbers. Callbacks are observed
 * through lists: one held by the event receiver on the animated object, and a static one that must
 * be cleared before use.
 */
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Dt = 0.125f; // frames of 1/8 s: exact in binary, so timelines land on their keys

    /// <summary>Receives animation events by name.</summary>
    private sealed class EventSink : Behaviour
    {
        /// <summary>
        /// Belongs to the component, so a clone that starts over must also show an empty list here.
        /// </summary>
        public readonly List<string> calls = new();
        public void Hit() => calls.Add("Hit");
        public void HealthAnim(int i) => calls.Add($"HealthAnim {i}");
        public void HealthSlider(float v) => calls.Add($"HealthSlider {v}");
        public void Say(string s) => calls.Add($"Say {s}");
    }

    /// <summary>
    /// Tells whether animators share a behaviour instance: the count lives in the instance while
    /// the log is static. Two animators sharing one instance would log #1 and #2 for their first
    /// entries instead of #1 twice.
    /// </summary>
    private sealed class Tracker : StateMachineBehaviour
    {
        /// <summary>
        /// Static, so it outlives a test and has to be cleared by the test that reads it.
        /// </summary>
        public static readonly List<string> log = new();
        public int enters;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) { enters++; log.Add($"{animator.name} enter {info.name} #{enters}"); }
        public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => log.Add($"{animator.name} exit {info.name}");
    }

    /// <summary>
    /// Adds the event receiver beside the animator, so clip events and the float curve find it on
    /// the same object. No frame has run on return, and the caller must dispose the host.
    /// </summary>
    private static (EngineHost host, Animator animator, GameObject go) Make(AnimatorController c, string name = "rig")
    {
        var host = TestHost.Create();
        var go = host.CreateObject(name);
        go.AddComponent<EventSink>();
        var a = go.AddComponent<Animator>(x => x.runtimeAnimatorController = c);
        return (host, a, go);
    }

    /// <summary>
    /// Looks at layer 0 only. During a fade this would still be the state being left, but the
    /// transitions in these tests have no fade.
    /// </summary>
    private static string State(Animator a) => a.GetCurrentAnimatorStateInfo(0).name;

    [Fact]
    public void Parameters_read_back_what_was_set_and_unknown_or_mistyped_names_warn_and_do_nothing()
    {
        var c = new AnimatorController()
            .AddParameter("health", AnimatorControllerParameterType.Int)
            .AddParameter("onOff", AnimatorControllerParameterType.Bool)
            .AddParameter("cycleOffset", AnimatorControllerParameterType.Float)
            .AddParameter("rebirth", AnimatorControllerParameterType.Trigger);
        c.AddState("Idle");
        var (host, a, _) = Make(c);
        using var _h = host;

        a.SetInteger("health", 100);
        a.SetBool("onOff", true);
        a.SetFloat("cycleOffset", 0.25f);
        a.SetTrigger("rebirth");
        // Read before any frame has run, so values are stored at once and reading a trigger does
        // not use it up.
        Assert.Equal((100, true, 0.25f, true), (a.GetInteger("health"), a.GetBool("onOff"), a.GetFloat("cycleOffset"), a.GetTrigger("rebirth")));
        a.ResetTrigger("rebirth");
        Assert.False(a.GetTrigger("rebirth"));

        a.SetInteger("missing", 3);
        a.SetBool("health", true); // wrong type
        Assert.Equal(100, a.GetInteger("health"));
        Assert.Equal(0, a.GetInteger("missing"));
        // The three warnings come from setting "missing", setting "health" as a bool, and reading
        // "missing", which also returns 0. Reading "health" adds none.
        Assert.Equal(3, host.Log.Entries.Count(e => e.level == LogLevel.Warning));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_is_used_up_by_it()
    {
        var c = new AnimatorController().AddParameter("Start", AnimatorControllerParameterType.Trigger)
                                        .AddParameter("ready", AnimatorControllerParameterType.Bool);
        var idle = c.AddState("Idle");
        var intro = c.AddState("Intro");
        // Both conditions must hold, so the trigger alone cannot move the state.
        idle.AddTransition(intro).WhenTrigger("Start").WhenBool("ready", true);
        // Waits for the same trigger as the way in. If taking the first transition left it set,
        // the state would return to Idle within the next frames.
        intro.AddTransition(idle).WhenTrigger("Start");
        var (host, a, _) = Make(c);
        using var _h = host;

        a.SetTrigger("Start");
        host.Run(3, Dt);
        Assert.Equal("Idle", State(a));      // the bool condition is not met: the trigger stays set
        Assert.True(a.GetTrigger("Start"));

        a.SetBool("ready", true);
        host.RunFrame(Dt);
        Assert.Equal("Intro", State(a));
        Assert.False(a.GetTrigger("Start")); // used up: Intro does not bounce straight back
        host.Run(3, Dt);
        Assert.Equal("Intro", State(a));
    }

    /// <summary>
    /// Columns are the mode, the threshold, the parameter's value and whether the state changes.
    /// The rows with 50 against 50 pin down that Greater and Less are strict.
    /// </summary>
    public static TheoryData<AnimatorConditionMode, float, int, bool> IntConditions => new()
    {
        { AnimatorConditionMode.Greater, 50, 51, true },
        { AnimatorConditionMode.Greater, 50, 50, false },
        { AnimatorConditionMode.Less, 50, 49, true },
        { AnimatorConditionMode.Less, 50, 50, false },
        { AnimatorConditionMode.Equals, 3, 3, true },
        { AnimatorConditionMode.Equals, 3, 2, false },
        { AnimatorConditionMode.NotEqual, 3, 2, true },
    };

    [Theory]
    [MemberData(nameof(IntConditions))]
    public void Int_conditions_compare_with_their_threshold(AnimatorConditionMode mode, float threshold, int value, bool moves)
    {
        var c = new AnimatorController().AddParameter("state", AnimatorControllerParameterType.Int);
        var from = c.AddState("From");
        var to = c.AddState("To");
        from.AddTransition(to).AddCondition(mode, threshold, "state");
        var (host, a, _) = Make(c);
        using var _h = host;

        a.SetInteger("state", value);
        host.RunFrame(Dt);

        Assert.Equal(moves ? "To" : "From", State(a));
    }

    [Fact]
    public void Exit_time_waits_for_the_clip_and_any_state_transitions_go_first()
    {
        var clip = new AnimationClip("Fly");
        clip.AnimatePosition("", (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0)));
        var c = new AnimatorController().AddParameter("die", AnimatorControllerParameterType.Trigger);
        var fly = c.AddState("Fly", clip);
        var land = c.AddState("Land");
        var dead = c.AddState("Dead");
        // Has no condition besides the time, so only the clip's progress can cause the move to
        // Land.
        fly.AddTransition(land).AfterExitTime(1f);
        c.AddAnyStateTransition(dead).WhenTrigger("die");
        var (host, a, go) = Make(c);
        using var _h = host;

        host.Run(7, Dt);
        Assert.Equal("Fly", State(a));
        // Seven frames are 0.875 s of a 1-s clip, so X is 8.75. The eighth frame reaches 1 s, the
        // exit time, and leaves in that same frame.
        Assert.Equal(8.75f, go.transform.localPosition.X, 3);
        host.RunFrame(Dt);
        Assert.Equal("Land", State(a));

        // Land has no transition of its own, so only the any-state one can lead to Dead.
        a.SetTrigger("die");
        host.RunFrame(Dt);
        Assert.Equal("Dead", State(a));
    }

    [Fact]
    public void Events_fire_once_as_time_passes_them_with_their_arguments_and_again_each_loop()
    {
        // The clip has events but no curves, so its length is given outright; it sets where the
        // loop wraps.
        var clip = new AnimationClip("Pulse", loop: true) { length = 1f };
        clip.AddEvent(0f, "Hit");
        clip.AddEvent(0.25f, "HealthAnim", 40);
        clip.AddEvent(0.5f, "HealthSlider", 0.4f);
        clip.AddEvent(0.75f, "Say", "boom");
        var c = new AnimatorController();
        c.AddState("Pulse", clip);
        var (host, a, go) = Make(c);
        using var _h = host;
        var sink = go.GetComponent<EventSink>()!;

        host.Run(4, Dt);   // t = 0.5: the start, 0.25 and 0.5
        Assert.Equal(new[] { "Hit", "HealthAnim 40", "HealthSlider 0.4" }, sink.calls);
        // Nine frames in total make 1.125 s. The event at 0.75 fires in the sixth frame, and the
        // one at 0 fires again when the loop wraps at 1 s.
        host.Run(5, Dt);   // t = 1.125: 0.75, then the loop's start again
        Assert.Equal(new[] { "Hit", "HealthAnim 40", "HealthSlider 0.4", "Say boom", "Hit" }, sink.calls);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void An_event_without_a_receiver_is_reported_and_the_animation_goes_on()
    {
        var clip = new AnimationClip("Move");
        clip.AddEvent(0.1f, "NobodyListens");
        clip.AnimatePosition("", (0f, Vector3.Zero), (1f, Vector3.One));
        var c = new AnimatorController();
        c.AddState("Move", clip);
        var (host, _, go) = Make(c);
        using var _h = host;

        // The event at 0.1 s is passed in the first frame, and four more frames follow it. X =
        // 0.625 (5 * 0.125) proves that the error did not stop or delay the clip.
        host.Run(5, Dt);

        Assert.Contains(host.Errors(), e => e.Contains("NobodyListens"));
        Assert.Equal(0.625f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void State_behaviours_are_per_animator_copies_called_on_every_entry_and_exit()
    {
        Tracker.log.Clear();
        var c = new AnimatorController().AddParameter("go", AnimatorControllerParameterType.Trigger);
        var a1 = c.AddState("A");
        var b = c.AddState("B");
        a1.AddStateMachineBehaviour<Tracker>();
        a1.AddTransition(b).WhenTrigger("go");
        b.AddTransition(a1).WhenTrigger("go");
        var (host, first, _) = Make(c, "first");
        using var _h = host;
        // Uses the very same controller object as the first animator, so any state kept in the
        // controller would leak between the two.
        var second = host.CreateObject("second").AddComponent<Animator>(x => x.runtimeAnimatorController = c);

        host.RunFrame(Dt);
        first.SetTrigger("go");
        host.RunFrame(Dt);
        first.SetTrigger("go");
        host.RunFrame(Dt);

        // B has no tracker, so the visit to B shows only as A's exit and second entry. The second
        // animator starts at #1, and having received no trigger it stays in A.
        Assert.Equal(new[] { "first enter A #1", "second enter A #1", "first exit A", "first enter A #2" }, Tracker.log);
        Assert.Equal("A", State(second));
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time_and_an_unknown_state_only_warns()
    {
        var clip = new AnimationClip("Slide");
        clip.AnimatePosition("", (0f, Vector3.Zero), (2f, new Vector3(0, 20, 0)));
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("Slide", clip);
        var (host, a, go) = Make(c);
        using var _h = host;

        // The last argument is a fraction of the clip: 0.5 of 2 s starts at 1 s. The frame then
        // adds 0.125 s, and at 10 units per second Y is 11.25.
        a.Play("Slide", 0, 0.5f);
        host.RunFrame(Dt);
        Assert.Equal("Slide", State(a));
        Assert.Equal(11.25f, go.transform.localPosition.Y, 3); // 1 s in, plus one tick

        a.Play("Nope");
        host.RunFrame(Dt);
        Assert.Equal("Slide", State(a));
        Assert.Single(host.Log.Entries, e => e.level == LogLevel.Warning);
    }

    [Fact]
    public void Clips_drive_children_colours_and_active_flags_and_speed_scales_time()
    {
        var clip = new AnimationClip("Show");
        // The first argument is the path from the animator's object to the child, matched by name;
        // an empty path means the object itself.
        clip.AnimateRotation("Turret", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)));
        clip.AnimateGraphicColor("Label", (0f, Color.black), (1f, Color.white));
        clip.AnimateActive("Flash", (0f, false), (0.5f, true));
        // Passes the sampled value to a callback instead of a fixed property, so the receiver's
        // list shows what the curve gave.
        clip.AnimateFloat<EventSink>("", (s, v) => s.calls.Add($"v={v:F2}"), (0f, 0f), (1f, 1f));
        var c = new AnimatorController();
        c.AddState("Show", clip);
        var (host, a, go) = Make(c);
        using var _h = host;
        // The children are attached after the animator exists but before the first frame, and
        // their names must match the clip's paths.
        var turret = host.CreateObject("Turret");
        turret.transform.SetParent(go.transform, false);
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var label = UiBuilder.Text(canvas, "Label", "x", 10, Color.red, Vector2.Zero, new Vector2(10, 10));
        label.transform.SetParent(go.transform, false);
        var flash = host.CreateObject("Flash");
        flash.transform.SetParent(go.transform, false);
        a.speed = 2f;

        host.RunFrame(Dt); // 0.25 s of clip time

        // One frame at speed 2 is 0.25 s, a quarter of each 1-s curve: 90 * 0.25 = 22.5 degrees
        // and a grey of 0.25. The active flag stays false until its key at 0.5 s, which the second
        // frame reaches.
        Assert.Equal(22.5f, turret.transform.localEulerAngles.Y, 2);
        Assert.Equal(0.25f, label.color.r, 3);
        Assert.False(flash.activeSelf);
        Assert.Equal("v=0.25", go.GetComponent<EventSink>()!.calls[^1]);
        host.RunFrame(Dt);
        Assert.True(flash.activeSelf);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_animation_and_disabling_resets_it_to_the_default_state()
    {
        var c = new AnimatorController().AddParameter("go", AnimatorControllerParameterType.Trigger)
                                        .AddParameter("health", AnimatorControllerParameterType.Int);
        var clip = new AnimationClip("Move");
        clip.AnimatePosition("", (0f, Vector3.Zero), (1f, new Vector3(1, 0, 0)));
        var idle = c.AddState("Idle");
        var move = c.AddState("Move", clip);
        idle.AddTransition(move).WhenTrigger("go");
        var (host, a, go) = Make(c);
        using var _h = host;
        a.SetTrigger("go");
        a.SetInteger("health", 7);
        host.Run(3, Dt);
        float x = go.transform.localPosition.X;

        host.Time.timeScale = 0f;
        host.Run(5, Dt);
        // Compared without a tolerance, because frozen time must leave the position exactly as it
        // was.
        Assert.Equal(x, go.transform.localPosition.X);

        // No frame runs between the toggling and the checks, so the return to Idle and the cleared
        // parameter must be visible straight away.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("Idle", State(a));
        Assert.Equal(0, a.GetInteger("health"));
    }

    /// <summary>Counts its own entries and writes them to the animator's event sink, so a fresh copy starts at #1.</summary>
    private sealed class EntryCounter : StateMachineBehaviour
    {
        /// <summary>
        /// Kept per instance, so a count carried over from the first clone would show as #2 for the
        /// second.
        /// </summary>
        public int enters;
        /// <summary>
        /// Needs an EventSink on the animator's object; without one this call throws.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) =>
            animator.GetComponent<EventSink>()!.calls.Add($"enter {info.name} #{++enters}");
    }

    /// <summary>
    /// Two clones of one template in turn: the first is sent flying and destroyed, the second is looked at before its
    /// first tick, left at rest, then sent flying too. Returns what the second showed and how many pooled runtimes
    /// were waiting for it.
    /// </summary>
    private static (string seen, int pooled) RecycleFlyer(bool poolable)
    {
        var c = new AnimatorController("flyer").AddParameter("state", AnimatorControllerParameterType.Int);
        var rest = new AnimationClip("Rest");
        rest.AnimatePosition("wing", (0f, Vector3.Zero), (1f, Vector3.Zero));
        var fly = new AnimationClip("Fly", loop: true);
        fly.AnimatePosition("wing", (0f, Vector3.Zero), (1f, new Vector3(0f, 4f, 0f)));
        var sRest = c.AddState("Rest", rest);
        var sFly = c.AddState("Fly", fly);
        sFly.AddStateMachineBehaviour<EntryCounter>();
        sRest.AddTransition(sFly).WhenInt("state", AnimatorConditionMode.Equals, 1);

        // Made anew for each call, so the pooled and unpooled runs cannot share clones.
        using var host = TestHost.Create();
        var tpl = host.ActiveScene.CreateTemplate("flyer");
        tpl.poolable = poolable;
        // The clips address this child by its path, so each clone must move its own wing and not
        // the template's or another clone's.
        new GameObject("wing", host.ActiveScene).transform.SetParent(tpl.transform, false);
        tpl.AddComponent<EventSink>();
        tpl.AddComponent<Animator>(a => a.runtimeAnimatorController = c);
        var owner = host.CreateObject("owner").transform;

        var first = owner.Instantiate(tpl);
        first.GetComponent<Animator>()!.SetInteger("state", 1);
        host.Run(5, Dt);
        var firstWing = first.transform.GetChild(0);
        // The first of the five frames is spent taking the transition, leaving four frames, or 0.5
        // s, of flight: 4 * 0.5 = 2. The clone is thus destroyed with a raised wing and a changed
        // parameter, which a reused one must not show.
        Assert.Equal(2f, firstWing.localPosition.Y, 3);
        owner.Destroy(first);
        host.RunFrame(Dt);

        // Counted before the next Instantiate, which would take a waiting entry out of the pool.
        int pooled = host.SceneManager.cloner.PooledCount(tpl);
        var second = owner.Instantiate(tpl);
        var a = second.GetComponent<Animator>()!;
        var wing = second.transform.GetChild(0);
        // Read before the second clone's first frame, so a state or parameter left from the first
        // clone would show here.
        string seen = $"before: {State(a)} state={a.GetInteger("state")}";
        host.Run(4, Dt);
        // A wing still at the first clone's height would read 2.00 here instead of 0.00.
        seen += $" | rest: {State(a)} wing={wing.localPosition.Y:F2}";
        a.SetInteger("state", 1);
        host.Run(5, Dt);
        // Joins the whole list, so an old entry left in the receiver would appear beside the new
        // one.
        seen += $" | flying: {State(a)} wing={wing.localPosition.Y:F2} " + string.Join(",", second.GetComponent<EventSink>()!.calls);
        Assert.Empty(host.Errors());
        return (seen, pooled);
    }

    [Fact]
    public void A_recycled_animator_starts_over_and_drives_its_own_clone()
    {
        var fresh = RecycleFlyer(poolable: false);
        var recycled = RecycleFlyer(poolable: true);
        Assert.Equal(0, fresh.pooled);
        Assert.Equal(1, recycled.pooled);
        Assert.Equal(fresh.seen, recycled.seen);
        // Equality with the fresh run alone would also pass if both were wrong in the same way, so
        // the exact text is checked as well.
        Assert.Equal("before: Rest state=0 | rest: Rest wing=0.00 | flying: Fly wing=2.00 enter Fly #1", recycled.seen);
    }
}
