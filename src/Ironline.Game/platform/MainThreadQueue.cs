using System.Collections.Concurrent;
using Ironline.Engine.Hosting;

namespace Ironline.Game.Platform;

/// <summary>
/// Work handed to the main thread from other threads (network completions). Posted work runs at the start of the
/// host's next frame, after input is sampled and before anything ticks, in the order it was posted; work posted while
/// the queue drains waits for the following frame, so a continuation that posts again cannot stall a frame. An
/// exception from one item is logged and the rest still run. Work posted after the host is gone is dropped.
/// </summary>
public sealed class MainThreadQueue : IEngineSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly EngineHost _host;

    private MainThreadQueue(EngineHost host) { _host = host; }

    /// <summary>The queue of <paramref name="host"/>, joined to its frame on first use.</summary>
    public static MainThreadQueue Of(EngineHost host) => host.Services.GetOrAdd(static h =>
    {
        var q = new MainThreadQueue(h);
        h.Systems.Add(q);
        return q;
    });

    /// <summary>Items waiting for the next frame.</summary>
    public int pending => _queue.Count;

    /// <summary>Queues <paramref name="work"/> for the main thread; safe from any thread.</summary>
    public void Post(Action work) => _queue.Enqueue(work);

    void IEngineSystem.FrameStart(EngineHost host) => Drain();

    /// <summary>Runs what was queued before this call (main thread only).</summary>
    public void Drain()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { _host.Log.Error($"{e.GetType().Name} in a main-thread continuation: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>Continuations of tasks that run on a host's main thread.</summary>
public static class MainThreadTasks
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on <paramref name="host"/>'s main thread, at the start of the first frame
    /// after <paramref name="task"/> finished (whether it succeeded, failed or was cancelled). The returned task ends
    /// when the continuation has run; its own continuations then run inline, on the main thread. An exception from the
    /// continuation is logged at error level with its name and faults the returned task.
    /// </summary>
    public static Task ContinueWithOnMainThread<T>(this T task, EngineHost host, Action<T> continuation) where T : Task
    {
        var queue = MainThreadQueue.Of(host);
        var done = new TaskCompletionSource();
        task.ContinueWith(_ => queue.Post(() =>
        {
            try
            {
                continuation(task);
            }
            catch (Exception e)
            {
                var m = continuation.Method;
                host.Log.Error($"{e.GetType().Name} in the continuation {m.DeclaringType?.Name}.{m.Name}: {e.Message}\n{e.StackTrace}");
                done.TrySetException(e);
                return;
            }
            done.TrySetResult();
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }
}
