using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;

namespace Ironline.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: named parameters, the current state, transitions, clip
/// sampling, animation events and state behaviours.
/// <para>Each frame tick, with scaled time times <see cref="speed"/>: a state asked for by <see cref="Play"/> or
/// <see cref="CrossFade"/> is entered; the current state's time advances and the events it passes are sent (an event
/// at the very start of a state is sent in its first tick); state behaviours get OnStateUpdate; then at most one
/// transition is taken (transitions from any state first, then the state's own, each in the order added); finally the
/// current state's clip is sampled into the hierarchy. Entering a state calls its behaviours' OnStateEnter, leaving it
/// OnStateExit.</para>
/// <para>A transition with a duration cross-fades: the destination is entered (OnStateEnter) when the fade begins and
/// both states play, send their events and get OnStateUpdate (source first) until the fade's time is up; then the
/// source is left (OnStateExit) and the destination is the current state. Meanwhile the sampled values are blended
/// from the source's to the destination's by the fade's progress (rotations the short way round); a value only one of
/// the two clips animates follows that clip, and custom values blend only when both clips use the same setter
/// delegate. No other transition is taken during a fade; <see cref="Play"/> or <see cref="CrossFade"/> during one
/// first completes it. A transition into the state playing restarts it at once.</para>
/// <para>Parameters keep their values until set again; a trigger stays set until a transition uses it or
/// <see cref="ResetTrigger"/>. Setting, reading or playing something the controller lacks logs a warning and does
/// nothing. Disabling the animator (or deactivating its object) resets states and parameters unless
/// <see cref="keepAnimatorStateOnDisable"/>.</para>
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;

    /// <summary>Playback speed factor for every state.</summary>
    public float speed = 1f;
    public bool keepAnimatorStateOnDisable;

    [NonSerialized] private Runtime? _rt;
    // Pooled clones: the runtime the last disable dropped (handed on when this clone is destroyed), and the one handed
    // over from an earlier clone, refilled on the first start instead of building new tables.
    [NonSerialized] private Runtime? _dropped, _adopted;

    public Animator() { }

    /// <summary>The controller run; setting one starts it over from its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _rt = null;
        }
    }

    /// <summary>Same as <see cref="runtimeAnimatorController"/>.</summary>
    public AnimatorController? controller { get => runtimeAnimatorController; set => runtimeAnimatorController = value; }

    // ---------------------------------------------------------------- parameters

    public void SetTrigger(string name)
    {
        if (Param(name, AnimatorControllerParameterType.Trigger, nameof(SetTrigger)) is var i && i >= 0) _rt!.ints[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        if (Param(name, AnimatorControllerParameterType.Trigger, nameof(ResetTrigger)) is var i && i >= 0) _rt!.ints[i] = 0;
    }

    /// <summary>Whether the trigger is set and not yet used.</summary>
    public bool GetTrigger(string name) =>
        Param(name, AnimatorControllerParameterType.Trigger, nameof(GetTrigger)) is var i && i >= 0 && _rt!.ints[i] != 0;

    public void SetBool(string name, bool value)
    {
        if (Param(name, AnimatorControllerParameterType.Bool, nameof(SetBool)) is var i && i >= 0) _rt!.ints[i] = value ? 1 : 0;
    }

    public bool GetBool(string name) =>
        Param(name, AnimatorControllerParameterType.Bool, nameof(GetBool)) is var i && i >= 0 && _rt!.ints[i] != 0;

    public void SetInteger(string name, int value)
    {
        if (Param(name, AnimatorControllerParameterType.Int, nameof(SetInteger)) is var i && i >= 0) _rt!.ints[i] = value;
    }

    public int GetInteger(string name) =>
        Param(name, AnimatorControllerParameterType.Int, nameof(GetInteger)) is var i && i >= 0 ? _rt!.ints[i] : 0;

    public void SetFloat(string name, float value)
    {
        if (Param(name, AnimatorControllerParameterType.Float, nameof(SetFloat)) is var i && i >= 0) _rt!.floats[i] = value;
    }

    public float GetFloat(string name) =>
        Param(name, AnimatorControllerParameterType.Float, nameof(GetFloat)) is var i && i >= 0 ? _rt!.floats[i] : 0f;

    /// <summary>Whether the controller has a parameter of this name (any type).</summary>
    public bool HasParameter(string name) => GetRuntime() is { } rt && rt.paramIndex.ContainsKey(name);

    private int Param(string name, AnimatorControllerParameterType type, string call)
    {
        var rt = GetRuntime();
        if (rt is null)
        {
            Log.Warning($"Animator on '{gameObject.name}': {call}(\"{name}\") without a controller.");
            return -1;
        }
        if (!rt.paramIndex.TryGetValue(name, out int i))
        {
            Log.Warning($"Animator on '{gameObject.name}': parameter '{name}' does not exist.");
            return -1;
        }
        if (rt.types[i] != type)
        {
            Log.Warning($"Animator on '{gameObject.name}': parameter '{name}' is a {rt.types[i]}, not a {type} ({call}).");
            return -1;
        }
        return i;
    }

    // ---------------------------------------------------------------- states

    /// <summary>Switches to the named state at the next tick, at <paramref name="normalizedTime"/> clip lengths in.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        Request(stateName, normalizedTime, false, 0f, false);

    /// <summary>
    /// Fades from the state playing into the named one, starting at the next tick, over
    /// <paramref name="normalizedTransitionDuration"/> lengths of the state playing then; the named state starts
    /// <paramref name="normalizedTimeOffset"/> of its own length in. A duration of 0 or less switches like <see cref="Play"/>.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Request(stateName, normalizedTimeOffset, false, normalizedTransitionDuration, false);

    /// <summary>Like <see cref="CrossFade"/> with the duration and the offset in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        Request(stateName, fixedTimeOffset, true, fixedTransitionDuration, true);

    private void Request(string stateName, float offset, bool offsetInSeconds, float duration, bool fixedDuration)
    {
        var rt = GetRuntime();
        if (rt is null) return;
        if (!rt.stateIndex.TryGetValue(stateName, out int s))
        {
            Log.Warning($"Animator on '{gameObject.name}': state '{stateName}' does not exist.");
            return;
        }
        rt.pending = s;
        rt.pendingOffset = Finite(offset);
        rt.pendingOffsetInSeconds = offsetInSeconds;
        rt.pendingDuration = Finite(duration);
        rt.pendingFixedDuration = fixedDuration;
    }

    private static float Finite(float f) => float.IsNaN(f) || float.IsInfinity(f) ? 0f : f;

    /// <summary>The state playing (the default state before the first tick).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        var rt = GetRuntime();
        if (rt is null || rt.controller.states.Count == 0) return default;
        int s = rt.current >= 0 ? rt.current : rt.defaultIndex;
        return Info(rt, s);
    }

    /// <summary>True while a cross-fade runs (from the tick it begins in to the tick it ends in).</summary>
    public bool IsInTransition(int layerIndex = 0) => _rt is { } rt && rt.next >= 0;

    /// <summary>The state being faded into, or an empty value (no name) when no fade runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex = 0)
    {
        var rt = _rt;
        return rt is null || rt.next < 0 ? default : Info(rt, rt.next);
    }

    /// <summary>The running fade's progress and length, or an empty value when no fade runs.</summary>
    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex = 0)
    {
        var rt = _rt;
        if (rt is null || rt.next < 0) return default;
        return new AnimatorTransitionInfo(Mathf.Clamp01(rt.fadeElapsed / rt.fadeSeconds), rt.fadeSeconds);
    }

    /// <summary>Starts over from the default state with default parameter values.</summary>
    public void Rebind() => _rt = null;

    // ---------------------------------------------------------------- runtime

    private sealed class Runtime
    {
        public AnimatorController controller = null!;
        public readonly Dictionary<string, int> paramIndex = new();
        public AnimatorControllerParameterType[] types = Array.Empty<AnimatorControllerParameterType>();
        public float[] floats = Array.Empty<float>();
        public int[] ints = Array.Empty<int>();
        public readonly Dictionary<string, int> stateIndex = new();
        public readonly Dictionary<AnimatorState, int> stateOf = new(ReferenceEqualityComparer.Instance);
        public StateMachineBehaviour[][] behaviours = Array.Empty<StateMachineBehaviour[]>();
        public readonly Dictionary<AnimationClip, Target[]> bindings = new(ReferenceEqualityComparer.Instance);
        // Target arrays of an earlier animator, refilled when the same clip is bound again.
        public readonly Dictionary<AnimationClip, Target[]> spareBindings = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<(AnimationClip, AnimationClip), BlendPairs> blendPairs = new();
        public int defaultIndex = -1, current = -1, pending = -1;
        public float time;
        public bool includeStart;
        // A requested switch: offset (normalised, or seconds), fade duration (normalised to the state left, or seconds).
        public float pendingOffset, pendingDuration;
        public bool pendingOffsetInSeconds, pendingFixedDuration;
        // The running fade: the state faded into (-1 for none), its time, and the fade's length and progress in seconds.
        public int next = -1;
        public float nextTime, fadeSeconds, fadeElapsed;
        public bool nextIncludeStart;
    }

    /// <summary>For a pair of clips: which curve of the second drives the same value as each curve of the first.</summary>
    private sealed class BlendPairs
    {
        public int[] fromToTo = Array.Empty<int>();
        public bool[] toMatched = Array.Empty<bool>();
    }

    private struct Target
    {
        public GameObject? go;
        public Component? component;
    }

    private Runtime? GetRuntime()
    {
        if (_rt is not null) return _rt;
        var c = _controller;
        if (c is null) return null;
        var rt = _adopted ?? new Runtime();
        _adopted = null;
        Fill(rt, c);
        _rt = rt;
        return rt;
    }

    /// <summary>
    /// Sets <paramref name="rt"/> up for <paramref name="c"/> from the start: default parameters, no state entered, fresh
    /// state behaviours, nothing bound. A runtime used before keeps its tables and arrays where they still fit, so a
    /// recycled one allocates nothing for a controller without state behaviours.
    /// </summary>
    private static void Fill(Runtime rt, AnimatorController c)
    {
        rt.controller = c;
        rt.current = rt.pending = rt.next = -1;
        rt.time = rt.nextTime = rt.fadeSeconds = rt.fadeElapsed = rt.pendingOffset = rt.pendingDuration = 0f;
        rt.includeStart = rt.nextIncludeStart = rt.pendingOffsetInSeconds = rt.pendingFixedDuration = false;
        // Bound targets belong to the animator that bound them: their arrays are kept aside to be filled again.
        foreach (var (clip, bound) in rt.bindings) rt.spareBindings[clip] = bound;
        rt.bindings.Clear();
        rt.blendPairs.Clear();
        rt.paramIndex.Clear();
        rt.stateIndex.Clear();
        rt.stateOf.Clear();
        int n = c.parameters.Count;
        if (rt.types.Length != n)
        {
            rt.types = new AnimatorControllerParameterType[n];
            rt.floats = new float[n];
            rt.ints = new int[n];
        }
        for (int i = 0; i < n; i++)
        {
            var p = c.parameters[i];
            rt.paramIndex[p.name] = i;
            rt.types[i] = p.type;
            rt.floats[i] = p.defaultFloat;
            rt.ints[i] = p.type switch
            {
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1 : 0,
                _ => 0,
            };
        }
        if (rt.behaviours.Length != c.states.Count) rt.behaviours = new StateMachineBehaviour[c.states.Count][];
        for (int s = 0; s < c.states.Count; s++)
        {
            var st = c.states[s];
            rt.stateIndex.TryAdd(st.name, s);
            rt.stateOf[st] = s;
            var list = rt.behaviours[s];
            if (list is null || list.Length != st.behaviours.Count) rt.behaviours[s] = list = new StateMachineBehaviour[st.behaviours.Count];
            for (int b = 0; b < list.Length; b++) list[b] = st.behaviours[b].CloneForAnimator();
        }
        rt.defaultIndex = c.defaultState is { } d && rt.stateOf.TryGetValue(d, out int di) ? di : (c.states.Count > 0 ? 0 : -1);
    }

    protected override void OnDisable()
    {
        if (keepAnimatorStateOnDisable) return;
        _dropped = _rt;
        _rt = null;
    }

    // A destroyed clone of a poolable template hands its runtime to the next clone; it was dropped by the disable that
    // came with the destruction (or is still held, when the state is kept on disable), so no callback of this animator
    // can reach it again.
    internal override object? ReleaseStorage()
    {
        var rt = _rt ?? _dropped;
        _rt = _dropped = null;
        return rt;
    }

    internal override void AdoptStorage(object storage)
    {
        if (storage is Runtime rt) _adopted = rt;
    }

    protected override void Update() => Evaluate(Time.deltaTime);

    /// <summary>Runs one tick of <paramref name="deltaTime"/> seconds (before <see cref="speed"/>); the frame tick calls it.</summary>
    public void Evaluate(float deltaTime)
    {
        var rt = GetRuntime();
        if (rt is null || rt.defaultIndex < 0) return;
        var states = rt.controller.states;

        if (rt.current < 0) Enter(rt, rt.defaultIndex, 0f);
        if (rt.pending >= 0)
        {
            ApplyPending(rt);
            if (!Alive() || _rt != rt) return;
        }
        if (!Alive()) return;

        float dt = deltaTime * speed;
        float prev = rt.time;
        if (!Advance(rt, states[rt.current], ref rt.time, ref rt.includeStart, dt)) return;
        if (rt.next >= 0 && !Advance(rt, states[rt.next], ref rt.nextTime, ref rt.nextIncludeStart, dt)) return;

        UpdateBehaviours(rt, rt.current);
        if (!Alive() || _rt != rt) return;
        if (rt.next >= 0)
        {
            UpdateBehaviours(rt, rt.next);
            if (!Alive() || _rt != rt) return;
        }

        if (rt.next >= 0)
        {
            rt.fadeElapsed += MathF.Abs(dt);
            if (rt.fadeElapsed >= rt.fadeSeconds) EndFade(rt);
        }
        else TryTransition(rt, prev);
        if (!Alive() || _rt != rt) return;
        if (rt.next >= 0) SampleBlend(rt);
        else Sample(rt, states[rt.current], rt.time);
    }

    /// <summary>Moves a playing state's time on and sends the events it passes; false when a receiver stopped or reset the animator.</summary>
    private bool Advance(Runtime rt, AnimatorState state, ref float time, ref bool includeStart, float dt)
    {
        float from = time;
        time += dt * state.speed;
        bool start = includeStart;
        includeStart = false;
        if (state.motion is not { } clip || clip.events.Count == 0) return true;
        FireEvents(rt, clip, from, time, start);
        return Alive() && _rt == rt;
    }

    private void UpdateBehaviours(Runtime rt, int s)
    {
        var behaviours = rt.behaviours[s];
        if (behaviours.Length == 0) return;
        var info = Info(rt, s);
        for (int i = 0; i < behaviours.Length; i++) CallBehaviour(behaviours[i], 1, info);
    }

    /// <summary>Makes the switch that Play or CrossFade asked for; a fade already running is completed first.</summary>
    private void ApplyPending(Runtime rt)
    {
        var states = rt.controller.states;
        int target = rt.pending;
        rt.pending = -1;
        if (rt.next >= 0)
        {
            EndFade(rt);
            if (!Alive() || _rt != rt) return;
        }
        float offset = rt.pendingOffsetInSeconds ? rt.pendingOffset : rt.pendingOffset * StateLength(states[target]);
        float fade = rt.pendingDuration <= 0f ? 0f
            : rt.pendingFixedDuration ? rt.pendingDuration
            : rt.pendingDuration * StateSeconds(states[rt.current]);
        Switch(rt, target, offset, fade);
    }

    /// <summary>Goes to state <paramref name="s"/>, <paramref name="offset"/> seconds in: at once, or fading over <paramref name="fade"/> seconds.</summary>
    private void Switch(Runtime rt, int s, float offset, float fade)
    {
        if (fade <= 0f || s == rt.current)
        {
            Exit(rt);
            if (!Alive() || _rt != rt) return;
            Enter(rt, s, offset);
            return;
        }
        rt.next = s;
        rt.nextTime = offset;
        rt.nextIncludeStart = true;
        rt.fadeSeconds = fade;
        rt.fadeElapsed = 0f;
        var behaviours = rt.behaviours[s];
        if (behaviours.Length == 0) return;
        var info = Info(rt, s);
        for (int i = 0; i < behaviours.Length; i++) CallBehaviour(behaviours[i], 0, info);
    }

    /// <summary>Ends the running fade: the source state is left and the destination becomes the current state.</summary>
    private void EndFade(Runtime rt)
    {
        Exit(rt);
        if (_rt != rt) return;
        rt.current = rt.next;
        rt.time = rt.nextTime;
        rt.includeStart = rt.nextIncludeStart;
        rt.next = -1;
        rt.fadeElapsed = rt.fadeSeconds = 0f;
    }

    private bool Alive() => !destroyed && isActiveAndEnabled;

    private static float StateLength(AnimatorState s) => s.motion is { } m && m.length > 0f ? m.length : 1f;

    /// <summary>Seconds one length of the state takes at its own speed (a stopped state counts as speed 1).</summary>
    private static float StateSeconds(AnimatorState s) => StateLength(s) / (s.speed != 0f ? MathF.Abs(s.speed) : 1f);

    private AnimatorStateInfo Info(Runtime rt, int s)
    {
        var st = rt.controller.states[s];
        float len = st.motion?.length ?? 0f;
        float n = (s == rt.current ? rt.time : s == rt.next ? rt.nextTime : 0f) / StateLength(st);
        return new AnimatorStateInfo(st.name, n, len, st.speed * speed, st.motion?.loop ?? false);
    }

    private void Enter(Runtime rt, int s, float time)
    {
        rt.current = s;
        rt.time = time;
        rt.includeStart = true;
        var behaviours = rt.behaviours[s];
        if (behaviours.Length == 0) return;
        var info = Info(rt, s);
        for (int i = 0; i < behaviours.Length; i++) CallBehaviour(behaviours[i], 0, info);
    }

    private void Exit(Runtime rt)
    {
        if (rt.current < 0) return;
        var behaviours = rt.behaviours[rt.current];
        if (behaviours.Length == 0) return;
        var info = Info(rt, rt.current);
        for (int i = 0; i < behaviours.Length; i++) CallBehaviour(behaviours[i], 2, info);
    }

    private void CallBehaviour(StateMachineBehaviour b, int which, in AnimatorStateInfo info)
    {
        try
        {
            switch (which)
            {
                case 0: b.OnStateEnter(this, info, 0); break;
                case 1: b.OnStateUpdate(this, info, 0); break;
                default: b.OnStateExit(this, info, 0); break;
            }
        }
        catch (Exception e)
        {
            string cb = which == 0 ? "OnStateEnter" : which == 1 ? "OnStateUpdate" : "OnStateExit";
            // The state behaviour's fault, not the animator's: logged, and the animator runs on.
            host.ReportException(this, $"{b.GetType().Name}.{cb}", e, fault: false);
        }
    }

    // ---------------------------------------------------------------- transitions

    private void TryTransition(Runtime rt, float prevTime)
    {
        var c = rt.controller;
        var state = c.states[rt.current];
        AnimatorStateTransition? taken = null;
        for (int i = 0; i < c.anyStateTransitions.Count && taken is null; i++)
        {
            var t = c.anyStateTransitions[i];
            if (t.destinationState is null) continue;
            if (!t.canTransitionToSelf && ReferenceEquals(t.destinationState, state)) continue;
            if (Holds(rt, t, state, prevTime)) taken = t;
        }
        for (int i = 0; i < state.transitions.Count && taken is null; i++)
        {
            var t = state.transitions[i];
            if (t.destinationState is not null && Holds(rt, t, state, prevTime)) taken = t;
        }
        if (taken is null || !rt.stateOf.TryGetValue(taken.destinationState!, out int dest)) return;

        // Triggers the transition relied on are used up.
        foreach (var cond in taken.conditions)
            if (rt.paramIndex.TryGetValue(cond.parameter, out int p) && rt.types[p] == AnimatorControllerParameterType.Trigger)
                rt.ints[p] = 0;
        var to = c.states[dest];
        float fade = taken.duration <= 0f ? 0f : taken.hasFixedDuration ? taken.duration : taken.duration * StateSeconds(state);
        Switch(rt, dest, taken.offset * StateLength(to), fade);
    }

    private bool Holds(Runtime rt, AnimatorStateTransition t, AnimatorState from, float prevTime)
    {
        if (t.conditions.Count == 0 && !t.hasExitTime) return false;
        if (t.hasExitTime)
        {
            float len = StateLength(from);
            float n = rt.time / len;
            bool looping = from.motion?.loop ?? false;
            if (looping && t.exitTime < 1f)
            {
                if (n < t.exitTime || n - MathF.Floor(n) < t.exitTime) return false;
            }
            else if (n < t.exitTime) return false;
        }
        foreach (var cond in t.conditions)
        {
            if (!rt.paramIndex.TryGetValue(cond.parameter, out int p)) return false;
            var type = rt.types[p];
            float value = type == AnimatorControllerParameterType.Float ? rt.floats[p] : rt.ints[p];
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > cond.threshold,
                AnimatorConditionMode.Less => value < cond.threshold,
                AnimatorConditionMode.Equals => value == cond.threshold,
                AnimatorConditionMode.NotEqual => value != cond.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- events

    private void FireEvents(Runtime rt, AnimationClip clip, float from, float to, bool includeStart)
    {
        if (to < from) return;
        var events = clip.events;
        float len = clip.length;
        if (!clip.loop || len <= 0f)
        {
            FireRange(events, from, to, includeStart);
            return;
        }
        int k0 = (int)MathF.Floor(from / len), k1 = (int)MathF.Floor(to / len);
        // A very long tick (a stall) plays at most a few loops' worth of events.
        if (k1 - k0 > 4) k0 = k1 - 4;
        for (int k = k0; k <= k1; k++)
        {
            float a = k == k0 ? from - k * len : 0f;
            float b = k == k1 ? to - k * len : len;
            FireRange(events, a, b, k == k0 ? includeStart : true);
            if (!Alive() || _rt != rt) return;
        }
    }

    private void FireRange(IReadOnlyList<AnimationEvent> events, float from, float to, bool includeStart)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool after = includeStart ? e.time >= from : e.time > from;
            if (!after || e.time > to) continue;
            gameObject.SendMessage(e.functionName, e.argument, SendMessageOptions.RequireReceiver);
            if (!Alive()) return;
        }
    }

    // ---------------------------------------------------------------- sampling

    /// <summary>The time in the state's clip: looped (with the state's cycle offset) or held at the ends.</summary>
    private static float ClipTime(Runtime rt, AnimatorState state, AnimationClip clip, float time)
    {
        float len = clip.length;
        if (!clip.loop || len <= 0f) return Mathf.Clamp(time, 0f, len);
        float offset = 0f;
        if (state.cycleOffsetParameter is { } op && rt.paramIndex.TryGetValue(op, out int p) &&
            rt.types[p] == AnimatorControllerParameterType.Float)
            offset = rt.floats[p] * len;
        return Mathf.Repeat(time + offset, len);
    }

    private void Sample(Runtime rt, AnimatorState state, float time)
    {
        var clip = state.motion;
        if (clip is null || clip.curves.Count == 0) return;
        float t = ClipTime(rt, state, clip, time);
        var targets = Bind(rt, clip);
        var curves = clip.curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var target = targets[i];
            if (target.go is null) continue;
            var curve = curves[i];
            var v = curve.Evaluate(t);
            Apply(curve, target, v);
        }
    }

    /// <summary>Samples both states of the running fade and writes their values blended by its progress.</summary>
    private void SampleBlend(Runtime rt)
    {
        var states = rt.controller.states;
        AnimatorState from = states[rt.current], to = states[rt.next];
        AnimationClip? a = from.motion, b = to.motion;
        bool hasA = a is not null && a.curves.Count > 0, hasB = b is not null && b.curves.Count > 0;
        if (!hasB) { if (hasA) Sample(rt, from, rt.time); return; }
        if (!hasA) { Sample(rt, to, rt.nextTime); return; }
        float w = Mathf.Clamp01(rt.fadeElapsed / rt.fadeSeconds);
        float ta = ClipTime(rt, from, a!, rt.time), tb = ClipTime(rt, to, b!, rt.nextTime);
        var boundA = Bind(rt, a!);
        var boundB = Bind(rt, b!);
        var pairs = Pairs(rt, a!, boundA, b!, boundB);
        var curvesA = a!.curves;
        var curvesB = b!.curves;
        for (int i = 0; i < curvesA.Count; i++)
        {
            var target = boundA[i];
            if (target.go is null) continue;
            var curve = curvesA[i];
            var va = curve.Evaluate(ta);
            int j = pairs.fromToTo[i];
            if (j < 0) { Apply(curve, target, va); continue; }
            var vb = curvesB[j].Evaluate(tb);
            if (curve.property == AnimatedProperty.LocalEulerAngles)
            {
                if (target.go.isDestroyed) continue;
                target.go.transform.localRotation = Quaternion.Slerp(
                    Quat.Euler(va.X, va.Y, va.Z), Quat.Euler(vb.X, vb.Y, vb.Z), w);
            }
            else Apply(curve, target, Vector4.Lerp(va, vb, w));
        }
        for (int j = 0; j < curvesB.Count; j++)
        {
            if (pairs.toMatched[j] || boundB[j].go is null) continue;
            Apply(curvesB[j], boundB[j], curvesB[j].Evaluate(tb));
        }
    }

    /// <summary>Pairs the curves of two clips that drive the same value on the same object; worked out once per pair.</summary>
    private static BlendPairs Pairs(Runtime rt, AnimationClip a, Target[] boundA, AnimationClip b, Target[] boundB)
    {
        if (rt.blendPairs.TryGetValue((a, b), out var pairs) && pairs.fromToTo.Length == boundA.Length &&
            pairs.toMatched.Length == boundB.Length) return pairs;
        pairs = new BlendPairs { fromToTo = new int[boundA.Length], toMatched = new bool[boundB.Length] };
        for (int i = 0; i < boundA.Length; i++)
        {
            pairs.fromToTo[i] = -1;
            if (boundA[i].go is null) continue;
            var ca = a.curves[i];
            for (int j = 0; j < boundB.Length; j++)
            {
                var cb = b.curves[j];
                if (pairs.toMatched[j] || !ReferenceEquals(boundA[i].go, boundB[j].go) || ca.property != cb.property) continue;
                if (ca.property == AnimatedProperty.Custom &&
                    (ca.componentType != cb.componentType || ca.setterKey is null || !ReferenceEquals(ca.setterKey, cb.setterKey))) continue;
                pairs.fromToTo[i] = j;
                pairs.toMatched[j] = true;
                break;
            }
        }
        rt.blendPairs[(a, b)] = pairs;
        return pairs;
    }

    private static void Apply(AnimationCurveBinding curve, Target target, Vector4 v)
    {
        var go = target.go!;
        if (go.isDestroyed) return;
        switch (curve.property)
        {
            case AnimatedProperty.LocalPosition:
                go.transform.localPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.LocalEulerAngles:
                go.transform.localRotation = Quat.Euler(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.LocalScale:
                go.transform.localScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.GraphicColor:
                if (target.component is Graphic g && !g.isDestroyed) g.color = Color.FromVector4(v);
                break;
            case AnimatedProperty.MaterialColor:
                if (target.component is Renderer r && !r.isDestroyed) r.material.color = Color.FromVector4(v);
                break;
            case AnimatedProperty.Active:
                bool on = v.X > 0.5f;
                if (go.activeSelf != on) go.SetActive(on);
                break;
            case AnimatedProperty.Custom:
                if (target.component is { } c && !c.isDestroyed) curve.setter!(c, v);
                break;
        }
    }

    /// <summary>Resolves a clip's curve paths against this animator's hierarchy once; missing targets warn once.</summary>
    private Target[] Bind(Runtime rt, AnimationClip clip)
    {
        if (rt.bindings.TryGetValue(clip, out var bound) && bound.Length == clip.curves.Count) return bound;
        var curves = clip.curves;
        if (rt.spareBindings.Remove(clip, out bound) && bound.Length == curves.Count) Array.Clear(bound);
        else bound = new Target[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var curve = curves[i];
            var t = curve.path.Length == 0 ? transform : transform.Find(curve.path);
            if (t == null)
            {
                Log.Warning($"Animator on '{gameObject.name}': clip '{clip.name}' animates '{curve.path}', which is not in its hierarchy.");
                continue;
            }
            Component? component = curve.property switch
            {
                AnimatedProperty.GraphicColor => t.gameObject.GetComponent<Graphic>(),
                AnimatedProperty.MaterialColor => t.gameObject.GetComponent<Renderer>(),
                AnimatedProperty.Custom => curve.componentType is { } ct ? t.gameObject.GetComponent(ct) : null,
                _ => null,
            };
            bool needsComponent = curve.property is AnimatedProperty.GraphicColor or AnimatedProperty.MaterialColor or AnimatedProperty.Custom;
            if (needsComponent && component is null)
            {
                Log.Warning($"Animator on '{gameObject.name}': clip '{clip.name}' animates a {curve.property} on '{t.gameObject.name}', which has no matching component.");
                continue;
            }
            bound[i] = new Target { go = t.gameObject, component = component };
        }
        rt.bindings[clip] = bound;
        return bound;
    }
}
