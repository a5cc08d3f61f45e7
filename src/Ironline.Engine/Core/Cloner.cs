using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Core;

/// <summary>A field value that knows how to copy itself into a clone (events with listeners, buffers, curves).</summary>
public interface ICloneField
{
    object CloneField(CloneMap map);
}

/// <summary>Source-to-clone mapping of one Instantiate call: objects, transforms and components of the template.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The clone's counterpart of <paramref name="source"/> when it lies inside the template; otherwise the source itself.</summary>
    public T Remap<T>(T source) where T : class =>
        source is not null && map.TryGetValue(source, out var c) ? (T)c : source!;

    internal bool TryGet(object source, out object clone) => map.TryGetValue(source, out clone!);
}

/// <summary>
/// Deep-clones template hierarchies. Every object, transform and component is copied; component fields are copied by
/// reflection: references into the template's own hierarchy are remapped to the clone, references outside keep their
/// target; arrays and lists are copied element by element; classes marked [Serializable] are copied member-wise;
/// other objects (meshes, materials, clips, controllers) stay shared. Fields marked [NonSerialized] are left at their
/// defaults and readonly fields keep what the constructor made. Fields declared by the engine's own base classes are never
/// copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Instantiate(EngineHost host, GameObject template, Vector3 position, Quaternion rotation,
        Transform? parent, bool keepLocal)
    {
        if (template == null) throw new ArgumentNullException(nameof(template), "Instantiate was given a destroyed or missing template.");
        var map = new CloneMap();
        var clone = CloneTree(template, map);
        clone.name = template.name + "(Clone)";
        FixFields(map);

        var scene = parent is not null ? parent.gameObject.scene : host.SceneManager.activeScene;
        bool template2 = parent is not null && parent.gameObject.isTemplate;
        clone.MoveToScene(scene, template2);
        var t = clone.transform;
        if (parent is not null)
        {
            if (keepLocal)
            {
                parent.AttachChildRaw(t);
                if (scene is not null) scene.roots.Remove(clone);
            }
            else
            {
                t.SetParent(parent, false);
                t.position = position;
                t.rotation = rotation;
            }
        }
        else
        {
            t.position = position;
            t.rotation = rotation;
        }
        clone.RefreshActive();
        return clone;
    }

    public static T InstantiateComponent<T>(EngineHost host, T template, Vector3 position, Quaternion rotation,
        Transform? parent, bool keepLocal) where T : Component
    {
        // Cloning a component clones its object with its subtree and answers the copy of that component.
        var go = Instantiate(host, template.gameObject, position, rotation, parent, keepLocal);
        int index = template.gameObject.components.IndexOf(template);
        return (T)go.components[index];
    }

    private static GameObject CloneTree(GameObject src, CloneMap map)
    {
        var dst = new GameObject(src.name, null, false) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) dst.SetActiveSilently(false);
        map.map[src] = dst;
        map.map[src.transform] = dst.transform;
        dst.transform.CopyLocalFrom(src.transform);

        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.destroyed) continue;
            var dc = (Component)(Activator.CreateInstance(sc.GetType(), nonPublic: true)
                                 ?? throw new InvalidOperationException($"cannot create {sc.GetType().Name}"));
            if (sc is Behaviour sb && dc is Behaviour db) db.SetEnabledSilently(sb.enabled);
            dst.AttachComponent(dc);
            map.map[sc] = dc;
        }

        var ch = src.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = CloneTree(ch[i].gameObject, map);
            dst.transform.AttachChildRaw(c.transform);
        }
        return dst;
    }

    private static void FixFields(CloneMap map)
    {
        // Snapshot: copying serializable members adds entries to the map.
        var pairs = new List<KeyValuePair<object, object>>(map.map);
        foreach (var (s, d) in pairs)
        {
            if (s is not Component sc || s is Transform) continue;
            var dc = (Component)d;
            foreach (var f in FieldsOf(sc.GetType())) f.SetValue(dc, CopyValue(f.GetValue(sc), map));
        }
        foreach (var (s, d) in pairs)
            if (s is Component sc && s is not Transform) ((Component)d).OnCloned(sc, map);
    }

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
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
        return list.ToArray();
    });

    private static object? CopyValue(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGet(eo, out var mapped) ? mapped : eo;
            case ICloneField cf:
                if (map.TryGet(v, out var done)) return done;
                var copy = cf.CloneField(map);
                map.map[v] = copy;
                return copy;
            case Delegate: return v;
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (v is Array arr)
        {
            var et = type.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            if (et.IsPrimitive || et.IsEnum || et == typeof(string) || (et.IsValueType && IsPlainStruct(et)))
                Array.Copy(arr, na, arr.Length);
            else
                for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
            return na;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) nl.Add(CopyValue(item, map));
            return nl;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsGenericType)
        {
            if (map.TryGet(v, out var existing)) return existing;
            var n = RuntimeHelpers.GetUninitializedObject(type);
            map.map[v] = n;
            foreach (var f in PlainFields(type)) f.SetValue(n, CopyValue(f.GetValue(v), map));
            return n;
        }
        return v; // shared asset
    }

    private static bool IsPlainStruct(Type t) => t.IsPrimitive || t == typeof(Vector3) || t == typeof(Vector2) ||
        t == typeof(Quaternion) || t == typeof(Vector4) || t == typeof(Mathematics.Color);

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> PlainCache = new();

    private static FieldInfo[] PlainFields(Type t) => PlainCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var c = type; c is not null && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false)) list.Add(f);
        return list.ToArray();
    });
}
