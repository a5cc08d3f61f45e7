namespace Ironline.Engine.Core;

/// <summary>
/// The live objects of one host by tag, so tag look-ups cost the size of their answer instead of a walk over the
/// scenes. An object is listed from the moment it goes live (activated in a live scene, or its scene loaded) until it
/// leaves the live hierarchy (deactivated, destroyed, its scene unloaded); a tag change while live moves it to the end
/// of its new tag's list. Lists keep the order objects went live in; a leaving object leaves a hole that the next
/// query of that tag, or enough later arrivals, compact.
/// </summary>
internal sealed class TagIndex
{
    internal sealed class Bucket
    {
        public readonly List<GameObject?> items = new();
        public int holes;
    }

    private readonly Dictionary<string, Bucket> _byTag = new(StringComparer.Ordinal);

    public void Add(GameObject go)
    {
        if (go.tagBucket is not null) return;
        if (!_byTag.TryGetValue(go.tag, out var b))
        {
            b = new Bucket();
            _byTag[go.tag] = b;
        }
        // Objects that come and go under a tag nobody asks for (shots, debris) must not grow the list without end.
        if (b.holes > 32 && b.holes * 2 > b.items.Count) Compact(b);
        go.tagBucket = b;
        go.tagSlot = b.items.Count;
        b.items.Add(go);
    }

    public void Remove(GameObject go)
    {
        var b = go.tagBucket;
        if (b is null) return;
        b.items[go.tagSlot] = null;
        b.holes++;
        go.tagBucket = null;
        go.tagSlot = -1;
    }

    /// <summary>The first live object with the tag: of the active scene if it has one, else of the other live scenes.</summary>
    public GameObject? First(string tag, Scene activeScene)
    {
        var b = Get(tag);
        if (b is null) return null;
        GameObject? other = null;
        var items = b.items;
        for (int i = 0; i < items.Count; i++)
        {
            var go = items[i]!;
            if (ReferenceEquals(go.scene, activeScene)) return go;
            other ??= go;
        }
        return other;
    }

    /// <summary>Appends the live objects with the tag: those of the active scene first, then the rest, each in live order.</summary>
    public void Collect(string tag, Scene activeScene, List<GameObject> results)
    {
        var b = Get(tag);
        if (b is null) return;
        var items = b.items;
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i]!.scene, activeScene)) results.Add(items[i]!);
        for (int i = 0; i < items.Count; i++)
            if (!ReferenceEquals(items[i]!.scene, activeScene)) results.Add(items[i]!);
    }

    public int Count(string tag)
    {
        var b = Get(tag);
        return b is null ? 0 : b.items.Count;
    }

    private Bucket? Get(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (!_byTag.TryGetValue(tag, out var b)) return null;
        if (b.holes > 0) Compact(b);
        return b;
    }

    private static void Compact(Bucket b)
    {
        int w = 0;
        var items = b.items;
        for (int r = 0; r < items.Count; r++)
        {
            var go = items[r];
            if (go is null) continue;
            go.tagSlot = w;
            items[w++] = go;
        }
        items.RemoveRange(w, items.Count - w);
        b.holes = 0;
    }
}
