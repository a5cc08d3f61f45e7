using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Ironline.Engine.Core;

/// <summary>
/// How the cloner copies each type, worked out once per type and compiled to IL, so a clone costs no reflection:
/// a factory per component type (its parameterless constructor), a field copier per component type and per
/// [Serializable] class, an element copier per list type. The rules they follow:
/// <list type="bullet">
/// <item>component fields: every instance field declared below the engine's base classes (<see cref="Behaviour"/>,
/// <see cref="Component"/>, <see cref="EngineObject"/>), except [NonSerialized] fields (left as the constructor made them)
/// and readonly fields (they keep what the constructor made: buffers and lists the component owns);</item>
/// <item>values: engine objects are remapped through the <see cref="CloneMap"/> (to the clone's counterpart inside the
/// template, otherwise kept); strings, delegates and structs are copied as they are; one-dimensional arrays and
/// <c>List&lt;T&gt;</c> are copied afresh element by element; an <see cref="ICloneField"/> copies itself; a non-generic
/// class marked [Serializable] is copied member by member (all its instance fields but [NonSerialized] ones, readonly
/// included); anything else (meshes, materials, clips, controllers) stays shared. An <see cref="ICloneField"/> or
/// [Serializable] value met twice in one clone is copied once, so shared sub-objects and cycles stay shared and
/// cyclic in the copy.</item>
/// </list>
/// The caches are keyed by type only and hold no engine state, so hosts running side by side share them.
/// </summary>
internal static class ClonePlans
{
    /// <summary>What a value of a given static type needs when it is copied.</summary>
    private enum Conversion { None, Remap, Dynamic, DynamicBoxed }

    /// <summary>How a compiled field copier treats the values it copies (see <see cref="FieldCopier{TBase}"/>).</summary>
    internal enum FieldCopy
    {
        /// <summary>Each value copied by the rules above, afresh.</summary>
        Fresh,
        /// <summary>As <see cref="Fresh"/>, onto a recycled object: what the destination holds is filled in place where it can be (<see cref="CopyValueInto"/>).</summary>
        Into,
        /// <summary>Every value stored as it is, nothing remapped or copied; the map is not read (a reset from a blank instance).</summary>
        AsIs,
    }

    internal sealed class ComponentPlan
    {
        public required Func<Component> create;
        /// <summary>Null when the type has no field to copy.</summary>
        public required Action<Component, Component, CloneMap>? copy;
        /// <summary>
        /// The same copy onto a recycled component: arrays, lists and [Serializable] values the component already
        /// holds are filled in place (when of the same type and length) instead of made afresh.
        /// </summary>
        public required Action<Component, Component, CloneMap>? copyInto;
        public required Type type;
        private RecyclePlan? _recycle;
        /// <summary>How a recycled component of this type is reset; worked out when first asked (it makes blank instances).</summary>
        public RecyclePlan recycle => _recycle ??= RecyclePlan.For(type);
    }

    private enum ValueKind { Shared, Value, Array, List, Serializable }

    private sealed class ValuePlan
    {
        public ValueKind kind;
        public Conversion element;                                 // arrays
        public Func<object, CloneMap, object>? list;               // List<T>
        public Action<object, object, CloneMap>? fields;           // [Serializable]
        public Func<object, object, CloneMap, object>? listInto;   // List<T>, onto an existing list
        public Action<object, object, CloneMap>? fieldsInto;       // [Serializable], onto an existing value
    }

    private static readonly ConcurrentDictionary<Type, ComponentPlan> Components = new();
    private static readonly ConcurrentDictionary<Type, ValuePlan> Values = new();

    private static readonly MethodInfo RemapMethod = typeof(ClonePlans).GetMethod(nameof(RemapField), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyMethod = typeof(ClonePlans).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ListMethod = typeof(ClonePlans).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyIntoMethod = typeof(ClonePlans).GetMethod(nameof(CopyValueInto), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ListIntoMethod = typeof(ClonePlans).GetMethod(nameof(CopyListInto), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static ComponentPlan For(Type type) => Components.GetOrAdd(type, static t =>
    {
        var fields = ComponentFields(t);
        return new ComponentPlan
        {
            create = Factory(t),
            copy = FieldCopier<Component>(t, fields, FieldCopy.Fresh),
            copyInto = FieldCopier<Component>(t, fields, FieldCopy.Into),
            type = t,
        };
    });

    // ---------------------------------------------------------------- values

    /// <summary>The copy of one field value, by the rules in the class summary.</summary>
    internal static object? CopyValue(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.RemapObject(eo);
            case ICloneField cf:
                if (map.TryGet(v, out var done)) return done;
                var copy = cf.CloneField(map);
                map.Add(v, copy);
                return copy;
            case Delegate: return v;
        }
        var plan = Values.GetOrAdd(v.GetType(), Classify);
        switch (plan.kind)
        {
            case ValueKind.Array:
            {
                var a = CopyArray((Array)v, plan.element, map);
                map.Made(a);
                return a;
            }
            case ValueKind.List:
            {
                var l = plan.list!(v, map);
                map.Made(l);
                return l;
            }
            case ValueKind.Serializable:
            {
                if (map.TryGet(v, out var existing)) return existing;
                var n = RuntimeHelpers.GetUninitializedObject(v.GetType());
                map.Add(v, n);
                map.Made(n);
                plan.fields?.Invoke(v, n, map);
                return n;
            }
            default: return v; // structs, shared assets
        }
    }

    /// <summary>
    /// The copy of one field value onto a recycled component whose field holds <paramref name="existing"/>: an array
    /// of the same type and length, a list of the same type, or a [Serializable] value of the same type is filled in
    /// place and answered (never the template's own value); anything else is copied as <see cref="CopyValue"/> does.
    /// </summary>
    internal static object? CopyValueInto(object? v, object? existing, CloneMap map)
    {
        if (v is null || existing is null || ReferenceEquals(v, existing) || v.GetType() != existing.GetType() || !map.MayFill(existing))
            return CopyValue(v, map);
        switch (v)
        {
            case string:
            case EngineObject:
            case ICloneField:
            case Delegate:
                return CopyValue(v, map);
        }
        var plan = Values.GetOrAdd(v.GetType(), Classify);
        switch (plan.kind)
        {
            case ValueKind.Array:
            {
                var src = (Array)v;
                var dst = (Array)existing;
                if (src.Rank != 1 || src.Length != dst.Length || plan.element == Conversion.DynamicBoxed) return CopyValue(v, map);
                map.Made(dst);
                if (plan.element == Conversion.None)
                {
                    Array.Copy(src, dst, src.Length);
                    return dst;
                }
                var s = (object?[])src;
                var d = (object?[])dst;
                if (plan.element == Conversion.Remap)
                    for (int i = 0; i < d.Length; i++) d[i] = s[i] is EngineObject eo ? map.RemapObject(eo) : s[i];
                else
                    for (int i = 0; i < d.Length; i++) d[i] = CopyValueInto(s[i], d[i], map);
                return dst;
            }
            case ValueKind.List:
                map.Made(existing);
                return plan.listInto!(v, existing, map);
            case ValueKind.Serializable:
            {
                if (map.TryGet(v, out var done)) return done;
                map.Add(v, existing);
                map.Made(existing);
                plan.fieldsInto?.Invoke(v, existing, map);
                return existing;
            }
            default: return v;
        }
    }

    private static object CopyListInto<T>(object source, object existing, CloneMap map)
    {
        var dst = (List<T>)existing;
        dst.Clear();
        FillList((List<T>)source, dst, map);
        return dst;
    }

    /// <summary>Appends the copies of <paramref name="src"/>'s elements to <paramref name="dst"/>, remapped or copied as their type asks.</summary>
    private static void FillList<T>(List<T> src, List<T> dst, CloneMap map)
    {
        switch (ListConversion<T>.value)
        {
            case Conversion.None:
                dst.AddRange(src);
                break;
            case Conversion.Remap:
                for (int i = 0; i < src.Count; i++) dst.Add(src[i] is EngineObject eo ? (T)(object)map.RemapObject(eo)! : src[i]);
                break;
            default:
                for (int i = 0; i < src.Count; i++) dst.Add((T)CopyValue(src[i], map)!);
                break;
        }
    }

    private static Array CopyArray(Array source, Conversion element, CloneMap map)
    {
        var copy = (Array)source.Clone();
        if (element == Conversion.None || source.Rank != 1) return copy; // multi-dimensional arrays: shallow
        if (element == Conversion.DynamicBoxed)
        {
            for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(source.GetValue(i), map), i);
            return copy;
        }
        // Reference elements: array covariance lets any T[] be written through object[] (with the store check).
        var src = (object?[])source;
        var dst = (object?[])copy;
        if (element == Conversion.Remap)
            for (int i = 0; i < dst.Length; i++) dst[i] = src[i] is EngineObject eo ? map.RemapObject(eo) : src[i];
        else
            for (int i = 0; i < dst.Length; i++) dst[i] = CopyValue(src[i], map);
        return copy;
    }

    private static object CopyList<T>(object source, CloneMap map)
    {
        var src = (List<T>)source;
        var dst = new List<T>(src.Count);
        FillList(src, dst, map);
        return dst;
    }

    private static class ListConversion<T>
    {
        public static readonly Conversion value = ConversionOf(typeof(T));
    }

    private static ValuePlan Classify(Type type)
    {
        if (type.IsValueType) return new ValuePlan { kind = ValueKind.Value };
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            return new ValuePlan { kind = ValueKind.Array, element = IsPlain(et) ? Conversion.None : ConversionOf(et) };
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var m = ListMethod.MakeGenericMethod(type.GetGenericArguments()[0]);
            var into = ListIntoMethod.MakeGenericMethod(type.GetGenericArguments()[0]);
            return new ValuePlan
            {
                kind = ValueKind.List,
                list = m.CreateDelegate<Func<object, CloneMap, object>>(),
                listInto = into.CreateDelegate<Func<object, object, CloneMap, object>>(),
            };
        }
        if (IsSerializableClass(type))
        {
            var fields = PlainFields(type);
            return new ValuePlan
            {
                kind = ValueKind.Serializable,
                fields = FieldCopier<object>(type, fields, FieldCopy.Fresh),
                fieldsInto = FieldCopier<object>(type, fields, FieldCopy.Into),
            };
        }
        return new ValuePlan { kind = ValueKind.Shared };
    }

    private static bool IsSerializableClass(Type t) => t.IsDefined(typeof(SerializableAttribute), false) && !t.IsGenericType;

    private static bool IsPlain(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector3) ||
        t == typeof(Vector2) || t == typeof(Quaternion) || t == typeof(Vector4) || t == typeof(Mathematics.Color);

    /// <summary>What a value whose static type is <paramref name="t"/> needs; decided from the type when it can be.</summary>
    private static Conversion ConversionOf(Type t)
    {
        bool cloneField = typeof(ICloneField).IsAssignableFrom(t);
        if (t.IsPointer || t.IsFunctionPointer) return Conversion.None;
        if (t.IsValueType) return cloneField ? Conversion.DynamicBoxed : Conversion.None;
        if (t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) return Conversion.None;
        if (typeof(EngineObject).IsAssignableFrom(t)) return Conversion.Remap;
        // A sealed type's values are of that very type, so the copy rule is known now.
        if (t.IsSealed && !t.IsArray && !cloneField && !IsSerializableClass(t) &&
            !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            return Conversion.None;
        return Conversion.Dynamic;
    }

    // ---------------------------------------------------------------- fields

    private static List<FieldInfo> ComponentFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var c = type; c is not null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(EngineObject); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields keep what the constructor made (buffers, lists owned by the component).
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly) continue;
                list.Add(f);
            }
        }
        return list;
    }

    private static List<FieldInfo> PlainFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var c = type; c is not null && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false)) list.Add(f);
        return list;
    }

    internal static Func<Component> Factory(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || type.IsAbstract)
            return () => throw new InvalidOperationException($"cannot create {type.Name}: it has no parameterless constructor");
        var dm = new DynamicMethod("new_" + type.Name, typeof(Component), Type.EmptyTypes, typeof(ClonePlans).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<Component>>();
    }

    /// <summary>
    /// Compiles <c>(src, dst, map) =&gt; { dst.f = copy(src.f); ... }</c> for the given fields of <paramref name="type"/>;
    /// null when there are none; <paramref name="mode"/> says how each value is copied. Readonly fields of [Serializable]
    /// classes are written too (the copy starts uninitialised, so nothing else would fill them).
    /// </summary>
    internal static Action<TBase, TBase, CloneMap>? FieldCopier<TBase>(Type type, List<FieldInfo> fields, FieldCopy mode) where TBase : class
    {
        if (fields.Count == 0) return null;
        string name = mode switch { FieldCopy.Into => "copyinto_", FieldCopy.AsIs => "reset_", _ => "copy_" } + type.Name;
        var dm = new DynamicMethod(name, null, new[] { typeof(TBase), typeof(TBase), typeof(CloneMap) }, typeof(ClonePlans).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, dst);
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            switch (mode == FieldCopy.AsIs ? Conversion.None : ConversionOf(ft))
            {
                case Conversion.Remap:
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, RemapMethod);
                    il.Emit(OpCodes.Castclass, ft);
                    break;
                case Conversion.Dynamic when mode == FieldCopy.Into:
                    il.Emit(OpCodes.Ldloc, dst);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, CopyIntoMethod);
                    il.Emit(OpCodes.Castclass, ft);
                    break;
                case Conversion.Dynamic:
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, CopyMethod);
                    il.Emit(OpCodes.Castclass, ft);
                    break;
                case Conversion.DynamicBoxed:
                    il.Emit(OpCodes.Box, ft);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, CopyMethod);
                    il.Emit(OpCodes.Unbox_Any, ft);
                    break;
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<TBase, TBase, CloneMap>>();
    }

    private static EngineObject? RemapField(EngineObject? v, CloneMap map) => v is null ? null : map.RemapObject(v);
}
