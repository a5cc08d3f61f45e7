using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Animation;

/// <summary>How values between two keys are found.</summary>
public enum Interpolation
{
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
    /// <summary>Eases in and out between keys (smoothstep).</summary>
    Smooth,
}

/// <summary>What an animation curve drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Local rotation given as Euler angles in degrees (interpolated as angles, so 0 → 720 spins twice).</summary>
    LocalEulerAngles,
    LocalScale,
    /// <summary>The colour of the UI graphic (image, text) on the target.</summary>
    GraphicColor,
    /// <summary>The colour of the target renderer's own material instance.</summary>
    MaterialColor,
    /// <summary>The target object's active flag (values above 0.5 are active).</summary>
    Active,
    /// <summary>A float, vector or colour of a component, written through a setter given by scene data.</summary>
    Custom,
}

/// <summary>
/// One animated value of a clip: keys of up to four channels (x, y, z, w) on the object at <see cref="path"/>
/// ("" for the animator's own object, "Turret/Barrel" for a descendant).
/// </summary>
public sealed class AnimationCurveBinding
{
    internal float[] times;
    internal Vector4[] values;

    public string path { get; }
    public AnimatedProperty property { get; }
    public Interpolation interpolation { get; set; } = Interpolation.Linear;

    /// <summary>For <see cref="AnimatedProperty.Custom"/>: the component type looked up on the target.</summary>
    public Type? componentType { get; }
    internal Action<Component, Vector4>? setter;
    /// <summary>The setter as scene data gave it: two clips' custom curves drive the same value when they share it.</summary>
    internal object? setterKey;

    internal AnimationCurveBinding(string path, AnimatedProperty property, float[] times, Vector4[] values,
                                   Type? componentType = null, Action<Component, Vector4>? setter = null, object? setterKey = null)
    {
        if (times.Length == 0) throw new ArgumentException("an animation curve needs at least one key");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException($"keys of '{path}' {property} are not in time order");
        this.path = path;
        this.property = property;
        this.times = times;
        this.values = values;
        this.componentType = componentType;
        this.setter = setter;
        this.setterKey = setterKey;
    }

    public int keyCount => times.Length;
    public float duration => times[^1];

    /// <summary>The value at <paramref name="t"/> seconds; before the first key the first value, after the last the last.</summary>
    public Vector4 Evaluate(float t)
    {
        var ts = times;
        if (t <= ts[0]) return values[0];
        int last = ts.Length - 1;
        if (t >= ts[last]) return values[last];
        // PERF: binary search for the segment; curves of long clips can have many keys.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ts[mid] <= t) lo = mid; else hi = mid;
        }
        float span = ts[hi] - ts[lo];
        float f = span > 0f ? (t - ts[lo]) / span : 1f;
        switch (interpolation)
        {
            case Interpolation.Step: return values[lo];
            case Interpolation.Smooth: f = f * f * (3f - 2f * f); break;
        }
        return Vector4.Lerp(values[lo], values[hi], f);
    }
}

/// <summary>
/// A call made by an animation when its time passes <see cref="time"/>: the method <see cref="functionName"/> is sent
/// (like SendMessage, a receiver required) to the animator's object with the event's argument, if any.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    /// <summary>The argument passed: an int, float, string, engine object, or null for none. Boxed once here.</summary>
    public object? argument;

    public int intParameter => argument is int i ? i : 0;
    public float floatParameter => argument is float f ? f : 0f;
    public string stringParameter => argument as string ?? "";
}

/// <summary>
/// Key-framed animation of transforms, colours, active flags and component values, with timed events. Clips are
/// shared assets (built in scene data): the curves are resolved against each animator's own hierarchy.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationCurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public string name { get; set; }

    /// <summary>Plays from the start again when it reaches its end (otherwise it holds the last frame).</summary>
    public bool loop { get; set; }

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        this.loop = loop;
    }

    /// <summary>Seconds; the last key or event unless set explicitly.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f) return _length;
            float l = 0f;
            foreach (var c in _curves) l = MathF.Max(l, c.duration);
            foreach (var e in _events) l = MathF.Max(l, e.time);
            return l;
        }
        set => _length = MathF.Max(0f, value);
    }

    public IReadOnlyList<AnimationCurveBinding> curves => _curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    public AnimationCurveBinding AnimatePosition(string path, params (float time, Vector3 value)[] keys) =>
        Add(path, AnimatedProperty.LocalPosition, keys.Length, i => (keys[i].time, new Vector4(keys[i].value, 0f)));

    public AnimationCurveBinding AnimateRotation(string path, params (float time, Vector3 euler)[] keys) =>
        Add(path, AnimatedProperty.LocalEulerAngles, keys.Length, i => (keys[i].time, new Vector4(keys[i].euler, 0f)));

    public AnimationCurveBinding AnimateScale(string path, params (float time, Vector3 value)[] keys) =>
        Add(path, AnimatedProperty.LocalScale, keys.Length, i => (keys[i].time, new Vector4(keys[i].value, 0f)));

    public AnimationCurveBinding AnimateGraphicColor(string path, params (float time, Color value)[] keys) =>
        Add(path, AnimatedProperty.GraphicColor, keys.Length, i => (keys[i].time, keys[i].value.ToVector4()));

    public AnimationCurveBinding AnimateMaterialColor(string path, params (float time, Color value)[] keys) =>
        Add(path, AnimatedProperty.MaterialColor, keys.Length, i => (keys[i].time, keys[i].value.ToVector4()));

    /// <summary>Switches an object on and off (step keys).</summary>
    public AnimationCurveBinding AnimateActive(string path, params (float time, bool active)[] keys)
    {
        var c = Add(path, AnimatedProperty.Active, keys.Length, i => (keys[i].time, new Vector4(keys[i].active ? 1f : 0f)));
        c.interpolation = Interpolation.Step;
        return c;
    }

    /// <summary>A float of a component of type <typeparamref name="T"/> on the target, written by <paramref name="setter"/>.</summary>
    public AnimationCurveBinding AnimateFloat<T>(string path, Action<T, float> setter, params (float time, float value)[] keys) where T : Component =>
        Add(path, AnimatedProperty.Custom, keys.Length, i => (keys[i].time, new Vector4(keys[i].value, 0, 0, 0)),
            typeof(T), (c, v) => setter((T)c, v.X), setter);

    /// <summary>A colour of a component of type <typeparamref name="T"/> on the target, written by <paramref name="setter"/>.</summary>
    public AnimationCurveBinding AnimateColor<T>(string path, Action<T, Color> setter, params (float time, Color value)[] keys) where T : Component =>
        Add(path, AnimatedProperty.Custom, keys.Length, i => (keys[i].time, keys[i].value.ToVector4()),
            typeof(T), (c, v) => setter((T)c, Color.FromVector4(v)), setter);

    /// <summary>A call to <paramref name="functionName"/> on the animator's object at <paramref name="time"/> seconds.</summary>
    public AnimationEvent AddEvent(float time, string functionName, object? argument = null)
    {
        if (argument is not (null or int or float or string or EngineObject))
            throw new ArgumentException($"event argument for '{functionName}' must be an int, float, string or engine object");
        var e = new AnimationEvent { time = time, functionName = functionName, argument = argument };
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > time) i--;
        _events.Insert(i, e);
        return e;
    }

    private AnimationCurveBinding Add(string path, AnimatedProperty property, int count, Func<int, (float, Vector4)> key,
                                      Type? componentType = null, Action<Component, Vector4>? setter = null, object? setterKey = null)
    {
        var times = new float[count];
        var values = new Vector4[count];
        for (int i = 0; i < count; i++) (times[i], values[i]) = key(i);
        var c = new AnimationCurveBinding(path ?? "", property, times, values, componentType, setter, setterKey);
        _curves.Add(c);
        return c;
    }

    public override string ToString() => $"{name} ({length:F2} s{(loop ? ", loop" : "")})";
}
