using System.Runtime.InteropServices;

namespace Platform.Core.Limits;

/// <summary>
/// A budget per key (a peer and a kind of line, a source address): <see cref="PerWindow"/> events in each fixed
/// window, the rest held back and counted. The first event let through after some were held back learns how many,
/// so its caller can say so once. Times are seconds of the caller's monotonic clock. Thread-safe; it keeps at most
/// <c>maxKeys</c> keys (expired ones are forgotten first, and past that new keys are held back), so a flood of new
/// keys cannot grow it without bound. Taking allocates nothing once a key is known.
/// </summary>
public sealed class RateLimiter<TKey> where TKey : notnull
{
    private struct Entry
    {
        public double WindowStart;
        public int Taken;
        public int HeldBack;
    }

    private readonly Dictionary<TKey, Entry> _entries;
    private readonly List<TKey> _expired = [];
    private readonly object _gate = new();
    private readonly int _maxKeys;
    private readonly double _window;

    public RateLimiter(int perWindow, TimeSpan window, int maxKeys = 4096)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perWindow, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxKeys, 1);
        if (window <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(window));
        PerWindow = perWindow;
        Window = window;
        _window = window.TotalSeconds;
        _maxKeys = maxKeys;
        _entries = new Dictionary<TKey, Entry>(Math.Min(maxKeys, 64));
    }

    public int PerWindow { get; }

    public TimeSpan Window { get; }

    /// <summary>Keys currently tracked.</summary>
    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>Events held back because no room was left for a new key.</summary>
    public long Overflowed { get; private set; }

    /// <summary>
    /// Takes one of the key's events of the current window: false once they are used up (that event is counted as
    /// held back). When true, <paramref name="heldBack"/> is how many were held back since the key's last event let through.
    /// </summary>
    public bool TryTake(TKey key, double now, out int heldBack)
    {
        heldBack = 0;
        lock (_gate)
        {
            if (!_entries.ContainsKey(key) && _entries.Count >= _maxKeys && !MakeRoom(now))
            {
                Overflowed++;
                return false;
            }
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out var known);
            if (!known || now - entry.WindowStart >= _window || now < entry.WindowStart)
            {
                heldBack = entry.HeldBack;
                entry = new Entry { WindowStart = now };
            }
            if (entry.Taken < PerWindow)
            {
                entry.Taken++;
                return true;
            }
            entry.HeldBack++;
            heldBack = 0;
            return false;
        }
    }

    public bool TryTake(TKey key, double now) => TryTake(key, now, out _);

    /// <summary>Whether an event of the key would be let through now; takes nothing.</summary>
    public bool CanTake(TKey key, double now)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var entry)) return true;
            return now - entry.WindowStart >= _window || now < entry.WindowStart || entry.Taken < PerWindow;
        }
    }

    /// <summary>Gives back one event taken in the key's current window (a reservation that turned out not to count).</summary>
    public void Refund(TKey key)
    {
        lock (_gate)
        {
            if (!_entries.ContainsKey(key)) return;
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
            if (entry.Taken > 0) entry.Taken--;
        }
    }

    /// <summary>Forgets a key; answers how many of its events were held back since the last one let through.</summary>
    public int Forget(TKey key)
    {
        lock (_gate) return _entries.Remove(key, out var entry) ? entry.HeldBack : 0;
    }

    /// <summary>Forgets every key that <paramref name="match"/> accepts, handing each one's held-back count (when not zero) to <paramref name="heldBack"/>.</summary>
    public void ForgetWhere<TState>(Func<TKey, TState, bool> match, TState state, Action<TKey, int, TState>? heldBack = null)
    {
        List<(TKey Key, int Count)>? report = null;
        lock (_gate)
        {
            _expired.Clear();
            foreach (var (key, _) in _entries)
                if (match(key, state)) _expired.Add(key);
            foreach (var key in _expired)
            {
                _entries.Remove(key, out var entry);
                if (entry.HeldBack > 0 && heldBack is not null) (report ??= []).Add((key, entry.HeldBack));
            }
            _expired.Clear();
        }
        if (report is null) return;
        foreach (var (key, count) in report) heldBack!(key, count, state);
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    // Forgets keys whose window has passed; their held-back counts go unreported (they were quiet since).
    private bool MakeRoom(double now)
    {
        _expired.Clear();
        foreach (var (key, entry) in _entries)
            if (now - entry.WindowStart >= _window) _expired.Add(key);
        foreach (var key in _expired) _entries.Remove(key);
        _expired.Clear();
        return _entries.Count < _maxKeys;
    }
}
