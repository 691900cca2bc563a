using Platform.Core.Logging;

namespace Platform.Core.Frame;

/// <summary>
/// The listeners of one phase, kept sorted by (order, registration). Additions wait in a side list and are merged
/// before the next run of the phase; a removal takes effect at once (a disposed listener is never called again).
/// Steady-state runs allocate nothing.
/// </summary>
internal sealed class PhaseListeners
{
    private readonly object _gate = new();
    private readonly List<Entry> _added = new();
    private Entry[] _entries = new Entry[16];
    private int _count;
    private long _sequence;
    private volatile bool _dirty;

    public int Count => _count;

    public IDisposable Add(IFrameListener listener, int order)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var entry = new Entry(this, listener, order);
        lock (_gate)
        {
            entry.Sequence = _sequence++;
            _added.Add(entry);
            _dirty = true;
        }
        return entry;
    }

    private void MarkRemoved() => _dirty = true;

    public void Run(FramePhase phase, EngineLog log)
    {
        if (_dirty) Apply();
        var entries = _entries;
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            if (entry.Removed) continue;
            try { entry.Listener!.OnFrame(phase); }
            catch (Exception ex) { log.Exception(ex, $"frame listener failed in {phase}"); }
        }
    }

    private void Apply()
    {
        lock (_gate)
        {
            _dirty = false;
            var write = 0;
            for (var i = 0; i < _count; i++)
            {
                if (!_entries[i].Removed) _entries[write++] = _entries[i];
            }
            var live = write;
            foreach (var entry in _added)
            {
                if (!entry.Removed) live++;
            }
            if (live > _entries.Length)
            {
                var grown = new Entry[Math.Max(live, _entries.Length * 2)];
                Array.Copy(_entries, grown, write);
                _entries = grown;
            }
            foreach (var entry in _added)
            {
                if (entry.Removed) continue;
                // Insert after every entry of lower or equal order: equal orders keep registration order.
                var at = write;
                while (at > 0 && _entries[at - 1].Order > entry.Order) at--;
                Array.Copy(_entries, at, _entries, at + 1, write - at);
                _entries[at] = entry;
                write++;
            }
            _added.Clear();
            Array.Clear(_entries, write, _count > write ? _count - write : 0);
            _count = write;
        }
    }

    private sealed class Entry(PhaseListeners owner, IFrameListener listener, int order) : IDisposable
    {
        public IFrameListener? Listener = listener;
        public readonly int Order = order;
        public long Sequence;
        public volatile bool Removed;

        public void Dispose()
        {
            if (Removed) return;
            Removed = true;
            owner.MarkRemoved();
        }
    }
}
