using System.Collections;

namespace Ironline.Engine.Core;

/// <summary>A handle to a running waiting routine. Each start makes a new handle, so a stale one can never stop another.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Behaviour owner = null!;
    internal IEnumerator routine = null!;
    internal WaitKind wait;
    internal double resumeAt;
    internal int yieldFrame;
    internal object? waitOn;
    internal bool finished;

    /// <summary>True once the routine has returned, been stopped, or lost its host.</summary>
    public bool isFinished => finished;
}

internal enum WaitKind { Frame, Seconds, Realtime, Fixed, Routine, Operation, Until, While }

/// <summary>
/// Runs waiting routines and delayed calls for one host. Frame, time and nested waits resume after the frame ticks;
/// physics waits after each physics tick. A routine that throws or yields something unknown is logged and ended.
/// </summary>
internal sealed class Routines
{
    private readonly Hosting.EngineHost _host;
    private readonly List<Coroutine> _running = new();
    private readonly List<InvokeEntry> _invokes = new();
    private readonly List<InvokeEntry> _invokeScratch = new();
    private int _walking;

    private sealed class InvokeEntry
    {
        public Behaviour owner = null!;
        public string method = "";
        public double at;
        public float repeat;
        public bool cancelled;
    }

    public Routines(Hosting.EngineHost host) { _host = host; }

    /// <summary>The routines started and not yet swept out (some may have finished).</summary>
    internal List<Coroutine> running => _running;

    public int runningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (!_running[i].finished) n++;
            return n;
        }
    }

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine { owner = owner, routine = routine };
        if (!owner.gameObject.activeInHierarchy)
        {
            _host.Log.Error($"Coroutine couldn't be started because '{owner.name}' is inactive ({owner.GetType().Name})");
            c.finished = true;
            return c;
        }
        owner.routineCount++;
        _running.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        if (c.finished) return;
        Finish(c);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.finished && ReferenceEquals(c.owner, owner)) Finish(c);
        }
    }

    private void Finish(Coroutine c)
    {
        c.finished = true;
        c.owner.routineCount--;
        c.waitOn = null;
    }

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    private void Advance(Coroutine c)
    {
        bool more;
        try
        {
            more = c.routine.MoveNext();
        }
        catch (Exception e)
        {
            _host.ReportException(c.owner, "routine " + c.routine.GetType().Name, e);
            if (!c.finished) Finish(c);
            return;
        }
        if (c.finished) return; // stopped from inside itself
        if (!more) { Finish(c); return; }

        var time = _host.Time;
        c.yieldFrame = time.frameCount;
        switch (c.routine.Current)
        {
            case null:
            case WaitForEndOfFrame:
                c.wait = WaitKind.Frame; break;
            case WaitForSeconds w:
                c.wait = WaitKind.Seconds; c.resumeAt = time.timeAsDouble + w.seconds; break;
            case WaitForSecondsRealtime r:
                c.wait = WaitKind.Realtime; c.resumeAt = time.unscaledTimeAsDouble + r.seconds; break;
            case WaitForFixedUpdate:
                c.wait = WaitKind.Fixed; break;
            case Coroutine child:
                c.wait = WaitKind.Routine; c.waitOn = child; break;
            case IEnumerator nested:
                c.wait = WaitKind.Routine; c.waitOn = Start(c.owner, nested); break;
            case AsyncOperation op:
                c.wait = WaitKind.Operation; c.waitOn = op; break;
            case WaitUntil u:
                c.wait = WaitKind.Until; c.waitOn = u; break;
            case WaitWhile w2:
                c.wait = WaitKind.While; c.waitOn = w2; break;
            default:
                _host.Log.Error($"routine on '{c.owner.name}' ({c.owner.GetType().Name}) yielded an unknown value " +
                                $"{c.routine.Current.GetType().Name}; the routine is ended");
                Finish(c);
                break;
        }
    }

    private bool Ready(Coroutine c, bool fixedPass)
    {
        if (fixedPass) return c.wait == WaitKind.Fixed;
        var time = _host.Time;
        switch (c.wait)
        {
            case WaitKind.Frame: return time.frameCount > c.yieldFrame;
            case WaitKind.Seconds: return time.frameCount > c.yieldFrame && time.timeAsDouble >= c.resumeAt - 1e-9;
            case WaitKind.Realtime: return time.frameCount > c.yieldFrame && time.unscaledTimeAsDouble >= c.resumeAt - 1e-9;
            case WaitKind.Routine: return ((Coroutine)c.waitOn!).finished;
            case WaitKind.Operation: return ((AsyncOperation)c.waitOn!).isDone;
            case WaitKind.Until: return ((WaitUntil)c.waitOn!).predicate();
            case WaitKind.While: return !((WaitWhile)c.waitOn!).predicate();
            default: return false;
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during the pass wait for the next one.</summary>
    public void Resume(bool fixedPass)
    {
        _walking++;
        int n = _running.Count;
        // PERF: index loop over a list that only grows during the pass; finished entries are compacted afterwards.
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c.finished || !Ready(c, fixedPass)) continue;
            c.waitOn = null;
            Advance(c);
        }
        _walking--;
        if (_walking == 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var c = _running[r];
            if (!c.finished) _running[w++] = c;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    // ---- delayed calls ----

    public void Invoke(Behaviour owner, string method, float delay, float repeat)
    {
        if (Messages.FindParameterless(owner, method) is null)
        {
            _host.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        _invokes.Add(new InvokeEntry { owner = owner, method = method, at = _host.Time.timeAsDouble + Math.Max(0f, delay), repeat = repeat });
    }

    public void CancelInvokes(Behaviour owner, string? method = null)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (ReferenceEquals(e.owner, owner) && (method is null || e.method == method)) e.cancelled = true;
        }
    }

    public bool IsInvoking(Behaviour owner, string method)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && e.method == method) return true;
        }
        return false;
    }

    /// <summary>Calls every delayed method whose time has come, in the order they were scheduled.</summary>
    public void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        double now = _host.Time.timeAsDouble;
        _invokeScratch.Clear();
        for (int i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (!e.cancelled && now >= e.at - 1e-9) _invokeScratch.Add(e);
        }
        for (int i = 0; i < _invokeScratch.Count; i++)
        {
            var e = _invokeScratch[i];
            if (e.cancelled) continue;
            if (e.owner.destroyed) { e.cancelled = true; continue; }
            if (e.repeat > 0f) e.at += e.repeat; else e.cancelled = true;
            var call = Messages.FindParameterless(e.owner, e.method);
            try { call?.Invoke(e.owner); }
            catch (Exception ex) { _host.ReportException(e.owner, "Invoke " + e.method, ex); }
        }
        _invokes.RemoveAll(static e => e.cancelled);
        // The entries hold their owners; a scratch list left filled would keep an unloaded scene reachable.
        _invokeScratch.Clear();
    }
}
