using System.Collections.Concurrent;
using System.Reflection;

namespace Ironline.Engine.Core;

/// <summary>
/// Named-message delivery. For each behaviour type and method name the candidate methods are looked up once and cached.
/// A method with one parameter gets the message argument (numbers are converted between numeric types); a method with
/// none is called without it. A receiver whose only methods take an argument of another type is reported, not called.
/// </summary>
internal static class Messages
{
    private sealed class Target
    {
        public MethodInfo? withArg;
        public Type? argType;
        public MethodInfo? noArg;
        public bool any => withArg is not null || noArg is not null;
    }

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), Target> Cache = new();
    [ThreadStatic] private static object?[]? _oneArg;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Parameterless = new();

    private static Target Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var t = new Target();
        for (var c = key.Item1; c is not null && c != typeof(Behaviour); c = c.BaseType)
        {
            foreach (var m in c.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) t.noArg ??= m;
                else if (ps.Length == 1 && t.withArg is null) { t.withArg = m; t.argType = ps[0].ParameterType; }
            }
        }
        return t;
    });

    public static MethodInfo? FindParameterless(Type type, string name) => Parameterless.GetOrAdd((type, name), static key =>
    {
        for (var c = key.Item1; c is not null && c != typeof(Behaviour); c = c.BaseType)
        {
            var m = c.GetMethod(key.Item2, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    });

    /// <summary>Delivers to every behaviour of <paramref name="go"/>; returns how many received it.</summary>
    public static int Deliver(GameObject go, string name, object? value)
    {
        int received = 0;
        var comps = go.components;
        // Iterate by index over a count taken now: a receiver that adds components doesn't extend this delivery.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            var t = Lookup(b.GetType(), name);
            if (!t.any) continue;
            received++;
            try
            {
                if (t.withArg is not null && TryConvert(value, t.argType!, out object? arg))
                {
                    // PERF: one reused argument array; Invoke has read it before the callee can send another message.
                    var args = _oneArg ??= new object?[1];
                    args[0] = arg;
                    try { t.withArg.Invoke(b, args); }
                    finally { args[0] = null; }
                }
                else if (t.noArg is not null)
                    t.noArg.Invoke(b, null);
                else
                    go.host.Log.Error($"SendMessage {name}: {b.GetType().Name}.{name} takes {t.argType!.Name}, " +
                                      $"not {(value is null ? "nothing" : value.GetType().Name)} (on '{go.name}')");
            }
            catch (TargetInvocationException e)
            {
                go.host.ReportException(b, "message " + name, e.InnerException ?? e);
            }
        }
        return received;
    }

    private static bool TryConvert(object? value, Type target, out object? result)
    {
        if (value is null)
        {
            result = null;
            return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        }
        if (target.IsInstanceOfType(value)) { result = value; return true; }
        if (value is IConvertible && (target.IsPrimitive || target == typeof(decimal)) && value.GetType().IsPrimitive)
        {
            try { result = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture); return true; }
            catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException) { }
        }
        result = null;
        return false;
    }
}
