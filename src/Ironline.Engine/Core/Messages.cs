using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ironline.Engine.Core;

/// <summary>
/// Named-message delivery. For each behaviour type and method name the methods are looked up once and compiled to
/// typed delegates (an open call per receiver type, method and parameter type), so a delivery neither reflects nor
/// boxes: a value-type argument sent through the generic path reaches a method taking that type as it is, and a
/// reference-type record allocates nothing beyond itself.
/// <para>A method with one parameter gets the message argument (numbers are converted between numeric types; that
/// conversion is the one path that boxes); a method with none is called without it. A receiver whose only method
/// takes an argument of another type is reported, not called. The first such method up the class chain (derived
/// first, up to <see cref="Behaviour"/>) answers.</para>
/// </summary>
internal static class Messages
{
    /// <summary>What one behaviour type answers to one message name.</summary>
    internal sealed class Receiver
    {
        public readonly string name;
        public Action<Behaviour>? noArg;
        public ArgCall? withArg;
        public bool any => noArg is not null || withArg is not null;
        public Receiver(string name) { this.name = name; }
    }

    /// <summary>A compiled call of a one-parameter method.</summary>
    internal abstract class ArgCall
    {
        public abstract Type argType { get; }

        /// <summary>Calls with <paramref name="value"/> when it is of the parameter type (null for a reference or
        /// nullable parameter); false, calling nothing, otherwise.</summary>
        public abstract bool TryCall(Behaviour b, object? value);
    }

    /// <summary>
    /// The typed face of <see cref="ArgCall{TArg}"/>. Contravariant, so a call taking a record's base type also serves
    /// the derived record without a cast through object.
    /// </summary>
    internal interface IArgCall<in T>
    {
        void Call(Behaviour b, T value);
    }

    private sealed class ArgCall<TArg> : ArgCall, IArgCall<TArg>
    {
        private readonly Action<Behaviour, TArg> _call;
        public ArgCall(Action<Behaviour, TArg> call) { _call = call; }
        public override Type argType => typeof(TArg);
        public void Call(Behaviour b, TArg value) => _call(b, value);

        public override bool TryCall(Behaviour b, object? value)
        {
            if (value is TArg v) { _call(b, v); return true; }
            if (value is null && default(TArg) is null) { _call(b, default!); return true; }
            return false;
        }
    }

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly MethodInfo MakeArgCallMethod =
        typeof(Messages).GetMethod(nameof(MakeArgCall), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>The cached receiver of <paramref name="name"/> on the behaviour's type.</summary>
    internal static Receiver Lookup(Behaviour b, string name)
    {
        var kind = b.kind;
        // PERF: a type mostly hears the same message over and over (a tank, "BulletHit"): remember the last one.
        var last = kind.lastMessage;
        if (last is not null && string.Equals(last.name, name)) return last;
        var cache = kind.messages;
        if (!cache.TryGetValue(name, out var r)) r = cache.GetOrAdd(name, Build(name, b.GetType()));
        kind.lastMessage = r;
        return r;
    }

    /// <summary>The compiled parameterless method <paramref name="name"/> of the type, or null (delayed calls use it).</summary>
    internal static Action<Behaviour>? FindParameterless(Behaviour b, string name) => Lookup(b, name).noArg;

    private static Receiver Build(string name, Type type)
    {
        var r = new Receiver(name);
        for (var c = type; c is not null && c != typeof(Behaviour); c = c.BaseType)
        {
            foreach (var m in c.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) r.noArg ??= BuildNoArg(m);
                else if (ps.Length == 1 && r.withArg is null && CanPass(ps[0].ParameterType))
                    r.withArg = (ArgCall)MakeArgCallMethod.MakeGenericMethod(ps[0].ParameterType).Invoke(null, [m])!;
            }
        }
        return r;
    }

    private static bool CanPass(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike;

    private static Action<Behaviour> BuildNoArg(MethodInfo m)
    {
        var b = Expression.Parameter(typeof(Behaviour), "b");
        // A return value, if any, is dropped.
        return Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(b, m.DeclaringType!), m), b).Compile();
    }

    private static ArgCall MakeArgCall<TArg>(MethodInfo m)
    {
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var a = Expression.Parameter(typeof(TArg), "value");
        var call = Expression.Call(Expression.Convert(b, m.DeclaringType!), m, a);
        return new ArgCall<TArg>(Expression.Lambda<Action<Behaviour, TArg>>(call, b, a).Compile());
    }

    /// <summary>Delivers to every behaviour of <paramref name="go"/>; returns how many received it.</summary>
    public static int Deliver<T>(GameObject go, string name, T value)
    {
        int received = 0;
        var comps = go.components;
        // Iterate by index over a count taken now: a receiver that adds components doesn't extend this delivery.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            // A faulted behaviour hears nothing more.
            if (comps[i] is not Behaviour b || b.destroyed || b.faulted) continue;
            var r = Lookup(b, name);
            if (!r.any) continue;
            received++;
            try
            {
                if (r.withArg is IArgCall<T> typed) typed.Call(b, value);
                else if (!DeliverLoose(go, b, r, name, value)) ReportMismatch(go, b, r, name, value);
            }
            catch (Exception e)
            {
                go.host.ReportException(b, "message " + name, e);
            }
        }
        return received;
    }

    /// <summary>The argument is not of the parameter type: convert it, or call the parameterless method.</summary>
    private static bool DeliverLoose<T>(GameObject go, Behaviour b, Receiver r, string name, T value)
    {
        if (r.withArg is not null)
        {
            // PERF: a reference-type argument casts without allocating; only a value type of another type boxes here.
            object? boxed = value;
            if (r.withArg.TryCall(b, boxed)) return true;
            if (TryConvertNumber(boxed, r.withArg.argType, out object? converted) && r.withArg.TryCall(b, converted)) return true;
        }
        if (r.noArg is null) return false;
        r.noArg(b);
        return true;
    }

    private static void ReportMismatch<T>(GameObject go, Behaviour b, Receiver r, string name, T value) =>
        go.host.Log.Error($"SendMessage {name}: {b.GetType().Name}.{name} takes {r.withArg!.argType.Name}, " +
                          $"not {(value is null ? "nothing" : value.GetType().Name)} (on '{go.name}')");

    private static bool TryConvertNumber(object? value, Type target, out object? result)
    {
        result = null;
        if (value is not IConvertible || !value.GetType().IsPrimitive) return false;
        var t = Nullable.GetUnderlyingType(target) ?? target;
        if (!t.IsPrimitive && t != typeof(decimal)) return false;
        try { result = Convert.ChangeType(value, t, System.Globalization.CultureInfo.InvariantCulture); return true; }
        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException) { return false; }
    }
}
