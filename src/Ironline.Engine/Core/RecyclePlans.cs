using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Ironline.Engine.Core;

/// <summary>
/// How a component of a given type is made new again when its clone is recycled (see
/// <see cref="GameObject.recycleClones"/>), worked out once per type. The fields scene data sets are copied from the
/// template afterwards (<see cref="ClonePlans.ComponentPlan.copyInto"/>); this plan resets the others, the
/// [NonSerialized] and readonly fields a fresh component gets from its constructor, to what the constructor makes:
/// <list type="bullet">
/// <item>values, nulls, strings and objects every new instance shares (an empty array, a static table) are copied
/// from a blank instance made once by the constructor;</item>
/// <item>a collection the constructor makes for each instance (a list, a dictionary, a set, a queue or stack, an
/// array) is kept and emptied in place (an array refilled from the blank's), so the recycled component allocates
/// nothing for it;</item>
/// <item>any other object the constructor makes for each instance cannot be reset this way: the type is not
/// recyclable (<see cref="refusal"/> says why) and clones holding one are built afresh instead.</item>
/// </list>
/// Buffers a component makes later (particles, trail points) go through <see cref="Component.ReleaseStorage"/> and
/// <see cref="Component.AdoptStorage"/>, as for pooled storage. The engine's base classes reset their own fields.
/// </summary>
internal sealed class RecyclePlan
{
    private static readonly ConcurrentDictionary<Type, RecyclePlan> Plans = new();

    /// <summary>Why this type cannot be recycled; null when it can.</summary>
    public string? refusal;
    private Component? _blank;
    // (blank, component, unused map): the copied fields stored as the blank holds them.
    private Action<Component, Component, CloneMap>? _copyFromBlank;
    private OwnedField[] _owned = [];

    private sealed class OwnedField
    {
        public required Func<Component, object?> get;
        public required Action<Component, object?> set;
        public required object blank;
        public Action<object>? clear;
    }

    public static RecyclePlan For(Type type) => Plans.GetOrAdd(type, Build);

    /// <summary>Resets the [NonSerialized] and readonly fields of <paramref name="c"/> to a new instance's.</summary>
    public void Reset(Component c)
    {
        _copyFromBlank?.Invoke(_blank!, c, null!);
        foreach (var f in _owned)
        {
            var own = f.get(c);
            if (own is null || own.GetType() != f.blank.GetType())
            {
                f.set(c, Fresh(f.blank));
                continue;
            }
            if (own is Array a)
            {
                var b = (Array)f.blank;
                if (a.Length == b.Length) Array.Copy(b, a, b.Length);
                else f.set(c, b.Clone());
            }
            else f.clear!(own);
        }
    }

    private static object Fresh(object blank) =>
        blank is Array a ? a.Clone() : Activator.CreateInstance(blank.GetType())!;

    private static RecyclePlan Build(Type type)
    {
        var plan = new RecyclePlan();
        if (type == typeof(Transform)) return plan; // the cloner resets transforms itself
        var factory = ClonePlans.Factory(type);
        Component b1, b2;
        try
        {
            b1 = factory();
            b2 = factory();
        }
        catch (Exception e)
        {
            plan.refusal = $"{type.Name} could not be made: {e.Message}";
            return plan;
        }
        var copied = new List<FieldInfo>();
        var owned = new List<OwnedField>();
        foreach (var f in UnserializedFields(type))
        {
            var ft = f.FieldType;
            object? v1 = f.GetValue(b1), v2 = f.GetValue(b2);
            if (ft.IsValueType)
            {
                if (!StructSharesAll(ft, v1, v2))
                {
                    plan.refusal = $"{type.Name}.{f.Name} is a value holding objects made for each instance";
                    return plan;
                }
                copied.Add(f);
                continue;
            }
            if (v1 is null || ReferenceEquals(v1, v2) || v1 is string)
            {
                copied.Add(f);
                continue;
            }
            if (v1 is Array arr)
            {
                if (arr.Rank != 1 || !ElementsPlainOrEmpty(arr))
                {
                    plan.refusal = $"{type.Name}.{f.Name} is an array of objects made for each instance";
                    return plan;
                }
                owned.Add(new OwnedField { get = Getter(f), set = Setter(f), blank = v1 });
                continue;
            }
            if (ClearOf(v1) is { } clear)
            {
                owned.Add(new OwnedField { get = Getter(f), set = Setter(f), blank = v1, clear = clear });
                continue;
            }
            plan.refusal = $"{type.Name}.{f.Name} holds a {v1.GetType().Name} made for each instance";
            return plan;
        }
        plan._blank = b1;
        plan._copyFromBlank = ClonePlans.FieldCopier<Component>(type, copied, ClonePlans.FieldCopy.AsIs);
        plan._owned = owned.ToArray();
        return plan;
    }

    /// <summary>Every [NonSerialized] or readonly instance field declared below the engine's base classes.</summary>
    private static List<FieldInfo> UnserializedFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var c = type; c is not null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(EngineObject); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly) list.Add(f);
        return list;
    }

    /// <summary>A struct whose reference fields (at any depth) are the same objects in both blanks.</summary>
    private static bool StructSharesAll(Type t, object? a, object? b)
    {
        if (t.IsPrimitive || t.IsEnum) return true;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            object? x = a is null ? null : f.GetValue(a), y = b is null ? null : f.GetValue(b);
            if (ft.IsValueType)
            {
                if (!StructSharesAll(ft, x, y)) return false;
            }
            else if (!(x is null || ReferenceEquals(x, y) || x is string)) return false;
        }
        return true;
    }

    private static bool ElementsPlainOrEmpty(Array a)
    {
        var et = a.GetType().GetElementType()!;
        if (et.IsValueType) return StructSharesAll(et, null, null) || a.Length == 0;
        foreach (var e in a) if (e is not null) return false;
        return true;
    }

    /// <summary>A way to empty a collection of the standard library that a constructor made empty; null for anything else.</summary>
    private static Action<object>? ClearOf(object value)
    {
        var t = value.GetType();
        if (t.Namespace != "System.Collections.Generic" || !t.IsGenericType) return null;
        var count = t.GetProperty("Count", Type.EmptyTypes);
        var clear = t.GetMethod("Clear", Type.EmptyTypes);
        if (count is null || clear is null || (int)count.GetValue(value)! != 0) return null;
        var dm = new DynamicMethod("clear_" + t.Name, null, [typeof(object)], typeof(RecyclePlan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Callvirt, clear);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object>>();
    }

    private static Func<Component, object?> Getter(FieldInfo f)
    {
        var dm = new DynamicMethod("get_" + f.Name, typeof(object), [typeof(Component)], typeof(RecyclePlan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<Component, object?>>();
    }

    private static Action<Component, object?> Setter(FieldInfo f)
    {
        var dm = new DynamicMethod("set_" + f.Name, null, [typeof(Component), typeof(object)], typeof(RecyclePlan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<Component, object?>>();
    }
}

/// <summary>
/// Looks for references into parked clones (see <see cref="GameObject.recycleClones"/>): through every field that can
/// hold an engine object, of every component of the active and the persistent scene (objects and templates, active or
/// not), and of every running routine's state, and through the arrays and lists such fields hold. A parked clone
/// that one points into is marked (<see cref="Cloner.PoolSlot.tainted"/>) and is never reused. The fields to read
/// are found once per type and read by compiled code; the walk allocates nothing.
/// </summary>
internal sealed class StaleReferenceScan
{
    private static readonly ConcurrentDictionary<Type, Action<object>?> Readers = new();
    private static readonly MethodInfo CheckMethod = typeof(StaleReferenceScan).GetMethod(nameof(Check), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CheckArrayMethod = typeof(StaleReferenceScan).GetMethod(nameof(CheckArray), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CheckListMethod = typeof(StaleReferenceScan).GetMethod(nameof(CheckList), BindingFlags.Static | BindingFlags.NonPublic)!;

    // PERF: this host's own table in front of the shared one: a plain dictionary probe per component.
    private readonly Dictionary<Type, Action<object>?> _readers = new();

    public void Run(Hosting.EngineHost host)
    {
        var scenes = host.Scenes;
        Walk(scenes.activeScene);
        Walk(scenes.persistentScene);
        var routines = host.Routines.running;
        for (int i = 0; i < routines.Count; i++)
        {
            var c = routines[i];
            if (c.finished) continue;
            Read(c.routine);
        }
    }

    private void Walk(Scene scene)
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        var templates = scene.templates;
        for (int i = 0; i < templates.Count; i++) Walk(templates[i]);
    }

    private void Walk(GameObject go)
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.destroyed) Read(c);
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].gameObject);
    }

    private void Read(object o)
    {
        var t = o.GetType();
        if (!_readers.TryGetValue(t, out var reader)) _readers[t] = reader = Readers.GetOrAdd(t, Compile);
        reader?.Invoke(o);
    }

    /// <summary>A value of a field typed as an engine object, an interface or <c>object</c>.</summary>
    private static void Check(object? v)
    {
        if (v is EngineObject { parkedIn: { } slot }) slot.tainted = true;
    }

    /// <summary>An array of engine objects (or of an interface, or of objects).</summary>
    private static void CheckArray(object?[]? array)
    {
        if (array is null) return;
        for (int i = 0; i < array.Length; i++)
            if (array[i] is EngineObject { parkedIn: { } slot }) slot.tainted = true;
    }

    /// <summary>A list of engine objects (or of an interface, or of objects).</summary>
    private static void CheckList(IList? list)
    {
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is EngineObject { parkedIn: { } slot }) slot.tainted = true;
    }

    /// <summary>A field whose values may be (or hold) engine objects.</summary>
    private static bool CouldHold(Type t)
    {
        if (t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsInterface || typeof(EngineObject).IsAssignableFrom(t) || t.IsAssignableFrom(typeof(EngineObject))) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && CouldHold(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return CouldHold(t.GetGenericArguments()[0]);
        return false;
    }

    /// <summary>
    /// Compiles <c>o =&gt; { Check(o.f1); Check(o.f2); ... }</c> over the fields that may hold engine objects; null when
    /// there are none. Of the engine's own components only the fields scene data and game code set are read: their
    /// private and [NonSerialized] ones are the engine's bookkeeping (a renderer's mesh filter, a collider's body),
    /// which never outlives the object it serves.
    /// </summary>
    private static Action<object>? Compile(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var c = type; c is not null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(EngineObject) && c != typeof(object); c = c.BaseType)
        {
            bool engine = c.Assembly == typeof(Component).Assembly && typeof(Component).IsAssignableFrom(c);
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (engine && (!f.IsPublic || f.IsDefined(typeof(NonSerializedAttribute), false))) continue;
                if (CouldHold(f.FieldType)) fields.Add(f);
            }
        }
        if (fields.Count == 0) return null;
        var dm = new DynamicMethod("scan_" + type.Name, null, [typeof(object)], typeof(StaleReferenceScan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var o = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, o);
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            il.Emit(OpCodes.Ldloc, o);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Call, ft.IsArray ? CheckArrayMethod : ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) ? CheckListMethod : CheckMethod);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object>>();
    }
}
