/*
 * Drives an animator frame by frame through a test host and checks how one state fades into
 * another: blended poses, fade length, and the order of state calls and events. Each test builds a
 * controller in code, lets Make put it on a fresh object, then starts a fade by a trigger or a
 * direct request and runs frames of Dt seconds. Expected values follow from counting those frames,
 * so adding or removing one shifts the numbers after it. The ordering test gives its state
 * behaviours and its event receiver one list, which turns separate callbacks into a single
 * sequence.
 */
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Tests.Animation;

public class AnimatorCrossFadeTests
{
    private const float Dt = 0.125f; // exact in binary, so fades end on the tick they should

    /// <summary>Writes state calls and animation events into one shared log.</summary>
    private sealed class Recorder : StateMachineBehaviour
    {
        /// <summary>
        /// Replaceable on purpose: the ordering test assigns its own list here, so that the
        /// recorders of three states write to one place.
        /// </summary>
        public List<string> log = new();
        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => log.Add("enter " + info.name);
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer) => log.Add("update " + info.name);
        public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => log.Add("exit " + info.name);
    }

    /// <summary>
    /// Receives the clip event named "Say" by method name. It has to sit on the animator's object,
    /// and its list is swapped for the shared one before the first frame.
    /// </summary>
    private sealed class EventLog : Behaviour
    {
        public List<string> log = new();
        public void Say(string s) => log.Add("event " + s);
    }

    /// <summary>
    /// Sets the controller while the animator is being added, and runs no frame, so the caller
    /// decides what happens before the first tick. The caller also owns the host and must dispose
    /// it.
    /// </summary>
    private static (EngineHost host, Animator animator, GameObject go) Make(AnimatorController c)
    {
        var host = TestHost.Create();
        var go = host.CreateObject("rig");
        var a = go.AddComponent<Animator>(x => x.runtimeAnimatorController = c);
        return (host, a, go);
    }

    [Fact]
    public void A_fading_transition_blends_the_two_clips_by_its_progress_while_both_states_are_reported()
    {
        var low = new AnimationClip("Low", loop: true);
        low.AnimatePosition("", (0f, Vector3.Zero), (1f, Vector3.Zero));
        low.AnimateRotation("", (0f, Vector3.Zero), (1f, Vector3.Zero));
        var high = new AnimationClip("High", loop: true);
        high.AnimatePosition("", (0f, new Vector3(10, 0, 0)), (1f, new Vector3(10, 0, 0)));
        high.AnimateRotation("", (0f, new Vector3(0, 90, 0)), (1f, new Vector3(0, 90, 0)));
        high.AnimateScale("", (0f, new Vector3(2)), (1f, new Vector3(2))); // only the incoming clip has it
        var c = new AnimatorController().AddParameter("up", AnimatorControllerParameterType.Trigger);
        var lowState = c.AddState("Low", low);
        var highState = c.AddState("High", high);
        lowState.AddTransition(highState).WhenTrigger("up").FadeOver(1f);
        var (host, a, go) = Make(c);
        using var _h = host;

        host.RunFrame(Dt);
        Assert.False(a.IsInTransition(0));
        Assert.Null(a.GetNextAnimatorStateInfo(0).name);
        a.SetTrigger("up");
        host.RunFrame(Dt); // the fade begins: nothing of High's shared values shows yet
        Assert.True(a.IsInTransition(0));
        Assert.Equal(("Low", "High"), (a.GetCurrentAnimatorStateInfo(0).name, a.GetNextAnimatorStateInfo(0).name));
        Assert.Equal(0f, go.transform.localPosition.X, 4);
        // Low has no scale curve, so there is nothing to blend with and High's scale applies in
        // full from the first tick.
        Assert.Equal(new Vector3(2), go.transform.localScale);

        host.Run(4, Dt); // halfway
        Assert.True(a.IsInTransition(0));
        Assert.Equal(0.5f, a.GetAnimatorTransitionInfo(0).normalizedTime, 4);
        // Four ticks of 0.125 s are half of the 1-s fade, so the position is 10 * 0.5 = 5 and the
        // turn 90 * 0.5 = 45 degrees.
        Assert.Equal(5f, go.transform.localPosition.X, 3);
        Assert.Equal(45f, go.transform.localEulerAngles.Y, 2);

        host.Run(4, Dt); // the fade's second is up on this tick
        Assert.False(a.IsInTransition(0));
        Assert.Equal("High", a.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(default, a.GetAnimatorTransitionInfo(0));
        Assert.Equal(10f, go.transform.localPosition.X, 4);
        Assert.Equal(90f, go.transform.localEulerAngles.Y, 2);
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData("fixed", 1f, 0.5f)]
    [InlineData("normalised", 1f, 0.5f)]   // a quarter of the 2-s clip left
    [InlineData("normalised", 2f, 0.25f)]  // which plays twice as fast
    [InlineData("CrossFade", 1f, 1f)]      // half of the 2-s clip
    [InlineData("CrossFadeInFixedTime", 1f, 0.75f)]
    public void Fade_durations_are_seconds_or_lengths_of_the_state_left(string how, float walkSpeed, float seconds)
    {
        var walkClip = new AnimationClip("Walk", loop: true);
        walkClip.AnimatePosition("", (0f, Vector3.Zero), (2f, Vector3.UnitX));
        var c = new AnimatorController().AddParameter("run", AnimatorControllerParameterType.Trigger);
        var walk = c.AddState("Walk", walkClip);
        walk.speed = walkSpeed;
        var run = c.AddState("Run");
        var t = walk.AddTransition(run).WhenTrigger("run");
        // The two CrossFade rows take the else branch too, but they never set the trigger, so only
        // the duration passed in their own call counts.
        if (how == "fixed") t.FadeOver(0.5f);
        else t.FadeOverNormalized(0.25f);
        var (host, a, _) = Make(c);
        using var _h = host;
        host.RunFrame(Dt);

        switch (how)
        {
            case "CrossFade": a.CrossFade("Run", 0.5f); break;
            case "CrossFadeInFixedTime": a.CrossFadeInFixedTime("Run", 0.75f); break;
            default: a.SetTrigger("run"); break;
        }
        int ticks = 0;
        host.RunFrame(Dt);
        // Normalised lengths are scaled by the state being left: 0.25 * 2 s / speed 1 = 0.5 s, and
        // / speed 2 = 0.25 s. CrossFade gives 0.5 * 2 s = 1 s.
        Assert.Equal(seconds, a.GetAnimatorTransitionInfo(0).duration, 4);
        // The cap stops a fade that never ends from hanging the run; the tick count below would
        // then fail instead.
        while (a.IsInTransition(0) && ticks < 100)
        {
            ticks++;
            host.RunFrame(Dt);
        }
        // A requested fade already runs in the tick that applies it; a transition's fade starts with the tick after it is taken.
        bool requested = how.StartsWith("CrossFade", StringComparison.Ordinal);
        // The frame that started the fade is not in ticks. "fixed" gives 0.5 / 0.125 = 4, while
        // "CrossFade" gives 8 - 1 = 7 because its first step was made in that uncounted frame.
        Assert.Equal(seconds / Dt - (requested ? 1 : 0), ticks);
        Assert.Equal("Run", a.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void State_behaviours_are_entered_when_a_fade_begins_updated_together_and_the_source_left_when_it_ends()
    {
        var log = new List<string>();
        var bClip = new AnimationClip("B");
        bClip.AddEvent(0f, "Say", "B");
        bClip.length = 5f;
        var c = new AnimatorController().AddParameter("go", AnimatorControllerParameterType.Trigger);
        var sa = c.AddState("A");
        var sb = c.AddState("B", bClip);
        var sc = c.AddState("C");
        foreach (var s in new[] { sa, sb, sc }) s.AddStateMachineBehaviour(new Recorder { log = log });
        sa.AddTransition(sb).WhenTrigger("go").FadeOver(0.25f);
        var (host, a, go) = Make(c);
        go.AddComponent<EventLog>(e => e.log = log);
        using var _h = host;

        // Writes the mark before the frame, so what follows a number happened in that tick.
        // Entries for a CrossFade or Play request land after the mark, which shows that the
        // request is applied by the frame and not by the call.
        void Tick(string mark)
        {
            log.Add(mark);
            host.RunFrame(Dt);
        }

        Tick("1");
        a.SetTrigger("go");
        Tick("2");
        Tick("3");
        Tick("4");
        Tick("5");
        a.CrossFadeInFixedTime("A", 0.25f);
        Tick("6");
        a.CrossFadeInFixedTime("C", 0.25f); // completes the fade B → A first
        Tick("7");
        a.Play("B"); // completes A → C, then switches at once
        Tick("8");

        // The 0.25-s fade takes two ticks after the one that enters B, so A is left in tick 4.
        // Events come before updates, and the source updates before the target. In tick 8 the open
        // fade is finished first (exit A), then C is left and B entered.
        Assert.Equal(new[]
        {
            "1", "enter A", "update A",
            "2", "update A", "enter B",
            "3", "event B", "update A", "update B",
            "4", "update A", "update B", "exit A",
            "5", "update B",
            "6", "enter A", "update B", "update A",
            "7", "exit B", "enter C", "update A", "update C",
            "8", "exit A", "exit C", "enter B", "event B", "update B",
        }, log);
    }
}
