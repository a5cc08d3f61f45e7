/*
 * Checks how work from a finished background task gets back to the main thread through the host's
 * queue. Three continuations wait on one gated task; the test opens the gate, waits until they are
 * queued, then runs frames and compares order, thread and frame number.
 */
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Platform;

public class MainThreadQueueTests
{
    [Fact]
    public void Continuations_run_on_the_main_thread_at_the_next_frame_in_order_and_a_throwing_one_is_named_and_contained()
    {
        using var host = TestHost.Create();
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(string what, int thread, int frame)>();
        var gate = new TaskCompletionSource();
        var background = Task.Run(async () => await gate.Task);

        background.ContinueWithOnMainThread(host, _ => ran.Add(("first", Environment.CurrentManagedThreadId, host.Time.frameCount)));
        var failing = background.ContinueWithOnMainThread(host, Throw);
        background.ContinueWithOnMainThread(host, _ =>
        {
            ran.Add(("third", Environment.CurrentManagedThreadId, host.Time.frameCount));
            // Posted while the queue drains: waits for the following frame.
            MainThreadQueue.Of(host).Post(() => ran.Add(("posted", Environment.CurrentManagedThreadId, host.Time.frameCount)));
        });

        host.Run(3);
        Assert.Empty(ran);
        gate.SetResult();
        // The background task may complete on another thread after SetResult returns, so no frame
        // runs until all three are queued.
        Assert.True(SpinWait.SpinUntil(() => MainThreadQueue.Of(host).pending == 3, TimeSpan.FromSeconds(5)));
        int released = host.Time.frameCount;
        host.Run(2);

        Assert.Equal(new[] { "first", "third", "posted" }, ran.Select(r => r.what));
        Assert.All(ran, r => Assert.Equal(main, r.thread));
        Assert.Equal(released + 1, ran[0].frame);
        // Index 2 is the posted action, since the throwing continuation adds no entry; it runs one
        // frame after the drain that posted it.
        Assert.Equal(released + 2, ran[2].frame);
        Assert.True(failing.IsFaulted);
        Assert.Contains("InvalidOperationException in the continuation MainThreadQueueTests.Throw", Assert.Single(host.Errors()));
    }

    private static void Throw(Task _) => throw new InvalidOperationException("broken");
}
