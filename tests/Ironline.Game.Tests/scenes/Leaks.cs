using System.Runtime.CompilerServices;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Game.Tests.Scenes;

/// <summary>
/// Weak references to a scene's objects and components, and what of them is still alive after a collection. The
/// methods do not inline, so that no reference to a scene object stays on a caller's stack (a debug build keeps every
/// local of a method alive to its end).
/// </summary>
internal static class Leaks
{
    /// <summary>Weak references to every object and component of the active scene (not the ones kept across loads).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void TrackActiveScene(EngineHost host, List<WeakReference> into)
    {
        foreach (var root in host.Scenes.activeScene.GetRootGameObjects()) Track(root, into);
    }

    private static void Track(GameObject go, List<WeakReference> into)
    {
        into.Add(new WeakReference(go));
        foreach (var c in go.GetComponents<Component>()) into.Add(new WeakReference(c));
        for (int i = 0; i < go.transform.childCount; i++) Track(go.transform.GetChild(i).gameObject, into);
    }

    /// <summary>After three full collections: the name and type of each tracked object still alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static List<string> StillAlive(List<WeakReference> tracked)
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var alive = new List<string>();
        foreach (var w in tracked) if (w.Target is EngineObject o) alive.Add(o.name + " (" + o.GetType().Name + ")");
        return alive;
    }
}
