namespace Ironline.Engine.Core;

/// <summary>
/// The components of live objects, by concrete type, so type queries cost the size of their answer instead of a walk
/// over the whole scene (walkers and cars ask for every spline when they start, a thousand at a time). A component is
/// listed from the moment its object goes live until it leaves the live hierarchy; removal leaves a hole that the next
/// query of that type compacts, or the removal itself once holes make up half the bucket (so objects that come and go
/// without ever being asked for, shots and effects, do not grow it). Answers come in the order components went live.
/// </summary>
internal sealed class ComponentRegistry
{
    private sealed class Bucket
    {
        public readonly List<Component?> items = new();
        public int holes;
    }

    private readonly Dictionary<Type, Bucket> _byType = new();
    private readonly Dictionary<Type, List<Bucket>> _matches = new();
    private long _sequence;

    public void Add(Component c)
    {
        if (c.registrySlot >= 0) return;
        var t = c.GetType();
        if (!_byType.TryGetValue(t, out var b))
        {
            b = new Bucket();
            _byType[t] = b;
            _matches.Clear(); // a new concrete type may answer queries already cached
        }
        c.registrySlot = b.items.Count;
        c.registrySequence = ++_sequence;
        b.items.Add(c);
    }

    public void Remove(Component c)
    {
        if (c.registrySlot < 0) return;
        var b = _byType[c.GetType()];
        b.items[c.registrySlot] = null;
        b.holes++;
        c.registrySlot = -1;
        // PERF: amortised O(1): a compaction moves at most twice as many entries as the holes it closes.
        if (b.holes > 16 && b.holes * 2 > b.items.Count) Compact(b);
    }

    private List<Bucket> Matching(Type query)
    {
        if (_matches.TryGetValue(query, out var list)) return list;
        list = new List<Bucket>();
        foreach (var (t, b) in _byType) if (query.IsAssignableFrom(t)) list.Add(b);
        _matches[query] = list;
        return list;
    }

    /// <summary>Appends every listed component assignable to T (not destroyed) to <paramref name="results"/>.</summary>
    public void Collect<T>(List<T> results) where T : class
    {
        var buckets = Matching(typeof(T));
        int start = results.Count;
        foreach (var b in buckets)
        {
            if (b.holes > 0) Compact(b);
            foreach (var c in b.items)
                if (c is T t && !c.destroyed) results.Add(t);
        }
        if (buckets.Count > 1)
            results.Sort(start, results.Count - start, Comparer<T>.Create(static (x, y) =>
                ((Component)(object)x).registrySequence.CompareTo(((Component)(object)y).registrySequence)));
    }

    private static void Compact(Bucket b)
    {
        int w = 0;
        for (int r = 0; r < b.items.Count; r++)
        {
            var c = b.items[r];
            if (c is null) continue;
            c.registrySlot = w;
            b.items[w++] = c;
        }
        b.items.RemoveRange(w, b.items.Count - w);
        b.holes = 0;
    }
}
