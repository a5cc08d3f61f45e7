namespace Ironline.Engine.Core;

/// <summary>
/// The per-host lists of behaviours that have physics, frame, late or GUI ticks. Behaviours join when enabled and leave
/// when disabled. Changes made while a list is being walked are buffered: joiners run from the next walk, leavers are
/// skipped at once. A leaver leaves a hole that is compacted out after the list's next walk (or at once when holes make
/// up half the list), so shots and effects coming and going cost no walk over every ticking behaviour.
/// </summary>
internal sealed class Ticks
{
    internal readonly TickList fixedList = new(0), updateList = new(1), lateList = new(2), guiList = new(3);
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Behaviour> _startScratch = new();

    public void Join(Behaviour b)
    {
        var k = b.kind;
        if (k.hasFixedUpdate) fixedList.Add(b);
        if (k.hasUpdate) updateList.Add(b);
        if (k.hasLateUpdate) lateList.Add(b);
        if (k.hasGui) guiList.Add(b);
        if (!b.started) _pendingStarts.Add(b);
    }

    public void Leave(Behaviour b)
    {
        fixedList.Remove(b);
        updateList.Remove(b);
        lateList.Remove(b);
        guiList.Remove(b);
    }

    /// <summary>Runs Start for every behaviour that became enabled since the last call and has not started yet.</summary>
    public void RunPendingStarts()
    {
        // Starts may enable more behaviours; keep going until none are waiting.
        while (_pendingStarts.Count > 0)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            for (int i = 0; i < _startScratch.Count; i++)
            {
                var b = _startScratch[i];
                if (!b.started && b.running && !b.destroyed) b.CallStart();
            }
        }
        _startScratch.Clear();
    }

    public int pendingStartCount => _pendingStarts.Count;
}

internal sealed class TickList
{
    private readonly int _which;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private readonly List<Behaviour> _joining = new();
    private int _walking;
    private int _holes;

    public TickList(int which) { _which = which; }

    public int Count => _count + _joining.Count;

    private ref int Slot(Behaviour b)
    {
        switch (_which)
        {
            case 0: return ref b.fixedSlot;
            case 1: return ref b.updateSlot;
            case 2: return ref b.lateSlot;
            default: return ref b.guiSlot;
        }
    }

    public void Add(Behaviour b)
    {
        if (Slot(b) != -1) return;
        if (_walking > 0)
        {
            Slot(b) = -2; // joining
            _joining.Add(b);
            return;
        }
        Append(b);
    }

    private void Append(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        Slot(b) = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot == -1) return;
        if (slot == -2) { _joining.Remove(b); slot = -1; return; }
        _items[slot] = null;
        slot = -1;
        _holes++;
        // PERF: O(1) removal; a list that is seldom walked (GUI) is still kept from filling with holes.
        if (_walking == 0 && _holes > 16 && _holes * 2 > _count) Compact();
    }

    /// <summary>Runs the tick of <paramref name="phase"/> (0 physics, 1 frame, 2 late, 3 GUI) for each started behaviour, in order.</summary>
    public void Walk(int phase)
    {
        _walking++;
        try
        {
            // PERF: array walk, no iterator or delegate allocation.
            for (int i = 0; i < _count; i++)
            {
                var b = _items[i];
                if (b is null || !b.started) continue;
                switch (phase)
                {
                    case 0: b.CallFixedUpdate(); break;
                    case 1: b.CallUpdate(); break;
                    case 2: b.CallLateUpdate(); break;
                    default: b.CallOnGUI(); break;
                }
            }
        }
        finally
        {
            _walking--;
        }
        if (_walking == 0)
        {
            if (_holes > 0) Compact();
            if (_joining.Count > 0)
            {
                for (int i = 0; i < _joining.Count; i++) { Slot(_joining[i]) = -1; Append(_joining[i]); }
                _joining.Clear();
            }
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            Slot(b) = w;
            w++;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }
}
