/*
 * Keeps components sorted by creation order and invokes one hook on those that are on. Additions
 * made during a run wait in a second list until it ends, while removal blanks an entry in place,
 * so indexes stay fixed under the loop. The end of the run squeezes out the blanks, then merges
 * the waiting additions.
 */
namespace Platform.Engine.Scene;

/// <summary>
/// Components that take one per-frame hook, kept sorted by creation order. Changes made while the list runs are
/// applied after the run, so a run never skips or repeats an entry. No allocation once the capacity is reached.
/// </summary>
internal sealed class HookList
{
    private readonly List<Entry> _items = new(64);
    private readonly List<Component> _pendingAdd = new(16);
    /// <summary>
    /// Number of entries in _items whose Component is null; Count subtracts it.
    /// </summary>
    private int _holes;
    private bool _running;

    private struct Entry
    {
        public long Order;
        public Component? Component;
    }

    public int Count => _items.Count - _holes + _pendingAdd.Count;

    public void Add(Component c)
    {
        if (_running) { _pendingAdd.Add(c); return; }
        Insert(c);
    }

    private void Insert(Component c)
    {
        var order = c.CreationOrder;
        var n = _items.Count;
        // An order above the last one is appended without a search.
        if (n == 0 || _items[n - 1].Order < order)
        {
            _items.Add(new Entry { Order = order, Component = c });
            return;
        }
        var i = Search(order);
        if (i >= 0)
        {
            var e = _items[i];
            // An entry blanked by Remove keeps its Order, so adding that order again refills it.
            if (e.Component is null) _holes--;
            e.Component = c;
            _items[i] = e;
            return;
        }
        _items.Insert(~i, new Entry { Order = order, Component = c });
    }

    public void Remove(Component c)
    {
        var i = Search(c.CreationOrder);
        if (i >= 0 && ReferenceEquals(_items[i].Component, c))
        {
            var e = _items[i];
            e.Component = null;
            _items[i] = e;
            _holes++;
            return;
        }
        // A component added during the current run may still be waiting here.
        for (var k = 0; k < _pendingAdd.Count; k++)
            if (ReferenceEquals(_pendingAdd[k], c)) { _pendingAdd.RemoveAt(k); return; }
    }

    private int Search(long order)
    {
        int lo = 0, hi = _items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var o = _items[mid].Order;
            if (o == order) return mid;
            if (o < order) lo = mid + 1;
            else hi = mid - 1;
        }
        // No match gives the complement of the insertion index: for 25 in 10, 20, 30, lo ends at 2
        // and ~2 is -3.
        return ~lo;
    }

    public void Run(Hooks hook, EngineWorld world)
    {
        _running = true;
        try
        {
            var n = _items.Count;
            for (var i = 0; i < n; i++)
            {
                var c = _items[i].Component;
                // A component removed earlier in this run is null here and gets no call.
                if (c is null || !c.IsOn) continue;
                world.Invoke(c, hook);
            }
        }
        finally
        {
            _running = false;
            if (_holes > 0) Compact();
            if (_pendingAdd.Count > 0)
            {
                foreach (var c in _pendingAdd) Insert(c);
                _pendingAdd.Clear();
            }
        }
    }

    private void Compact()
    {
        var w = 0;
        // Survivors slide down in order: A, null, C becomes A, C with w = 2.
        for (var r = 0; r < _items.Count; r++)
            if (_items[r].Component is not null) _items[w++] = _items[r];
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
