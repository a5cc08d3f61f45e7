/*
 * Drives a test host frame by frame to check how scaled time governs physics ticks, coroutines and
 * delayed calls, and when each of them stops. Small behaviours count or record what the engine
 * calls, and the tests compare those counts after a known number of frames. Time passes only
 * through Run, RunFrame and Step, so the expected numbers follow from frame count, frame length
 * and time scale. Faults in callbacks are read back from the host's error list.
 */
using System.Collections;
using Ironline.Engine.Core;

namespace Ironline.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    private sealed class TickCounter : Behaviour
    {
        public int fixedTicks, frames;
        protected override void FixedUpdate() => fixedTicks++;
        protected override void Update() => frames++;
    }

    [Theory]
    [InlineData(1f, 1f / 60f, 60, 50)]   // 1 s of frames at scale 1: 50 physics ticks
    [InlineData(1f, 1f / 30f, 30, 50)]
    [InlineData(0.5f, 1f / 60f, 120, 50)] // 2 s real at half speed = 1 s scaled
    [InlineData(0f, 1f / 60f, 60, 0)]     // paused: no physics ticks, frames go on
    public void Physics_ticks_follow_scaled_time(float scale, float frameDt, int frames, int expectedTicks)
    {
        using var host = TestHost.Create();
        var c = host.CreateObject("c").AddComponent<TickCounter>();
        host.Time.timeScale = scale;
        host.Run(frames, frameDt);
        // The expected count is frames × frame length × scale × 50: 120 frames of 1/60 s at 0.5
        // make 1 scaled second, hence 50 ticks.
        Assert.Equal(expectedTicks, c.fixedTicks);
        Assert.Equal(frames, c.frames);
    }

    [Fact]
    public void A_long_stall_is_capped_and_does_not_fire_a_burst_of_ticks()
    {
        using var host = TestHost.Create();
        var c = host.CreateObject("c").AddComponent<TickCounter>();
        host.RunFrame(5f);
        // At 0.02 s a tick, 0.333 s holds 16.65 ticks, so rounding decides between 16 and 17.
        // Uncapped, the 5 s frame would give 250.
        Assert.InRange(c.fixedTicks, 16, 17); // 0.333 s at most
    }

    private sealed class Waiter : Behaviour
    {
        public float? endedAt;
        public int steps;
        private static readonly WaitForSeconds TwoSeconds = new(2f);
        public IEnumerator Wait()
        {
            yield return TwoSeconds;
            endedAt = Time.time;
        }
        public IEnumerator Forever()
        {
            while (true) { steps++; yield return null; }
        }
    }

    [Fact]
    public void A_two_second_wait_with_a_pause_in_the_middle_ends_two_scaled_seconds_after_it_began()
    {
        using var host = TestHost.Create();
        var w = host.CreateObject("w").AddComponent<Waiter>();
        // Time is moved on to about 0.6 s first, so a wait measured from zero instead of from its
        // own start would end too early and fail.
        host.Run(6, 0.1f);
        float began = host.Time.time;
        w.StartCoroutine(w.Wait());
        host.Run(10, 0.1f);                 // 1 s
        host.Time.timeScale = 0f;
        host.Run(30, 0.1f);                 // 3 s paused
        Assert.Null(w.endedAt);
        host.Time.timeScale = 1f;
        // With the 10 frames before the pause this makes 1.9 scaled seconds, just short of the
        // end. The next two frames reach 2.1, which is why the upper bound allows about one frame
        // of overshoot.
        host.Run(9, 0.1f);
        Assert.Null(w.endedAt);
        host.Run(2, 0.1f);
        Assert.NotNull(w.endedAt);
        Assert.InRange(w.endedAt!.Value - began, 1.99f, 2.11f);
        // Scaled and unscaled time were still equal when the wait began, so began serves for both:
        // 51 frames of 0.1 s give about 5.1 s.
        Assert.InRange(host.Time.unscaledTime - began, 4.9f, 5.3f);
    }

    [Fact]
    public void Routines_stop_with_their_host_deactivated_or_destroyed_but_not_when_only_disabled()
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("w");
        var w = go.AddComponent<Waiter>();
        w.StartCoroutine(w.Forever());
        host.Run(3);
        Assert.Equal(4, w.steps); // first step runs at once

        w.enabled = false;
        host.Run(2);
        Assert.Equal(6, w.steps);

        // Deactivating ends the routine for good. Activating the object again does not resume it,
        // so the count stays at 6.
        go.SetActive(false);
        go.SetActive(true);
        host.Run(3);
        Assert.Equal(6, w.steps);

        // The behaviour is still disabled here, yet the routine starts because its object is
        // active: step 7 runs inside this call and step 8 in the next frame.
        var c = w.StartCoroutine(w.Forever());
        host.Destroy(go);
        host.Run(3);
        Assert.True(c.isFinished);
        Assert.Equal(8, w.steps); // one more step in the frame whose end destroys it
    }

    private sealed class Thrower : Behaviour
    {
        public int after;
        protected override void Update() => throw new InvalidOperationException("boom");
        public IEnumerator Bad() { yield return 42; after++; }
    }

    [Fact]
    public void A_faulty_callback_or_routine_is_logged_once_its_behaviour_is_disabled_and_the_loop_goes_on()
    {
        using var host = TestHost.Containing();
        var t = host.CreateObject("bad").AddComponent<Thrower>();
        var ok = host.CreateObject("good").AddComponent<TickCounter>();
        // The first step runs at once, so the unsupported 42 is yielded before any frame. The
        // routine is then dropped, and after stays 0.
        t.StartCoroutine(t.Bad());
        host.Run(3);
        Assert.Equal(3, ok.frames);
        Assert.Equal(0, t.after);
        var errors = host.Errors();
        // One matching entry after three frames shows that Update was not called again after its
        // first throw. The entry must name the callback, the object, the exception text and the
        // consequence.
        Assert.Single(errors, e => e.Contains("Thrower.Update") && e.Contains("'bad'") && e.Contains("boom") && e.Contains("disabled"));
        Assert.Contains(errors, e => e.Contains("unknown value"));
        Assert.True(t.isFaulted);
        t.enabled = true;                  // a faulted behaviour stays off
        host.Run(2);
        Assert.False(t.enabled);
        Assert.Single(host.Errors(), e => e.Contains("Thrower.Update"));
    }

    private sealed class Invoker : Behaviour
    {
        public List<float> at = new();
        public void Ping() => at.Add(Time.time);
    }

    [Fact]
    public void Delayed_calls_by_name_honour_scaled_time_and_die_with_their_object()
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("i");
        var i = go.AddComponent<Invoker>();
        i.Invoke("Ping", 0.5f);
        i.InvokeRepeating("Ping", 1f, 1f);
        host.Time.timeScale = 0f;
        host.Run(60);
        Assert.Empty(i.at);
        host.Time.timeScale = 1f;
        // Calls fall due at 0.5, 1 and 2 s, which makes three. The repeat due at 3 s lies inside
        // the later 2 s step, so a count still at 3 proves that destroying the object cancelled
        // it.
        host.Step(2.55f);
        Assert.Equal(3, i.at.Count);
        host.Destroy(go);
        host.Step(2f);
        Assert.Equal(3, i.at.Count);

        var j = host.CreateObject("j").AddComponent<Invoker>();
        // No frame runs after this, so the unknown name has to be reported by the Invoke call
        // itself, as a logged error and not an exception.
        j.Invoke("NoSuchMethod", 0f);
        Assert.Contains(host.Errors(), e => e.Contains("NoSuchMethod"));
    }
}
