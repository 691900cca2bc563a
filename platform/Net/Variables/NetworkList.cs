/*
 * Keeps a list in step between the server and its clients by replaying changes instead of
 * resending the content. A local write passes the CanWrite gate, alters the items, and goes
 * through Changed, which queues a change record once the behaviour is spawned and then raises the
 * event. WriteChanges serialises that queue and ReadChanges replays it on the receiving side in
 * the same order, since each index refers to the list as the earlier changes left it. WriteFull
 * and ReadFull carry the whole content instead. Writing does not empty the queue, so ClearChanges
 * has to follow once the changes are sent.
 */
using Platform.Net.Objects;
using Platform.Net.Serialization;

namespace Platform.Net.Variables;

/// <summary>
/// The numeric value goes on the wire as one byte, so reordering or inserting members changes the
/// format for both sides. Full is raised by ReadFull only; ReadChanges rejects it as an unknown
/// kind.
/// </summary>
public enum NetworkListEventType : byte
{
    Add,
    Insert,
    Remove,
    RemoveAt,
    Value,
    Clear,
    Full,
}

/// <summary>One change of a networked list. A RemoveAt carries the removed entry; Value carries the previous one.</summary>
public readonly record struct NetworkListEvent<T>(NetworkListEventType Type, int Index, T Value, T PreviousValue);

/// <summary>Base of replicated lists, so that behaviours can find and bind them.</summary>
public abstract class NetworkListBase
{
    public string Name { get; internal set; } = string.Empty;

    internal NetworkBehaviour? Behaviour { get; private set; }

    internal int Index { get; private set; }

    /// <summary>
    /// Until this runs, Behaviour is null, which a derived list treats as unspawned: writes are
    /// allowed and nothing is queued.
    /// </summary>
    internal void Bind(NetworkBehaviour behaviour, string name, int index)
    {
        Behaviour = behaviour;
        Name = name;
        Index = index;
    }

    internal abstract bool HasPendingChanges { get; }

    internal abstract void WriteChanges(FastBufferWriter writer);

    internal abstract void ClearChanges();

    internal abstract void WriteFull(FastBufferWriter writer);

    internal abstract void ReadFull(FastBufferReader reader, bool raise);

    internal abstract void ReadChanges(FastBufferReader reader);
}

/// <summary>
/// A server-written list read by everyone. Each change runs <see cref="OnListChanged"/> where it is applied and is
/// sent once at the next tick; a machine joining later gets the whole content before its spawn hook.
/// </summary>
public sealed class NetworkList<T> : NetworkListBase, IDisposable where T : IEquatable<T>
{
    /// <summary>
    /// Limit the read side enforces: on the number of changes in one batch, on the size of a full
    /// list, and on growth by a replayed Add or Insert.
    /// </summary>
    private const int MaxCount = 4096;

    private readonly List<T> _items = [];
    /// <summary>
    /// Changes made since the last ClearChanges, oldest first. Changes applied from the wire are
    /// not added here.
    /// </summary>
    private readonly List<NetworkListEvent<T>> _pending = [];

    public NetworkList(IEnumerable<T>? values = null)
    {
        if (values is not null) _items.AddRange(values);
        // Touching the codec makes a type with no wire form fail here at construction, not at the
        // first send. The starting values raise no event and are not queued.
        _ = NetworkCodec<T>.Write;
    }

    public event Action<NetworkListEvent<T>>? OnListChanged;

    public int Count => _items.Count;

    public T this[int index]
    {
        get => _items[index];
        set
        {
            if (!CanWrite()) return;
            var previous = _items[index];
            // An equal write ends here, with no event and nothing to send.
            if (previous.Equals(value)) return;
            _items[index] = value;
            Changed(new NetworkListEvent<T>(NetworkListEventType.Value, index, value, previous));
        }
    }

    public void Add(T item)
    {
        if (!CanWrite()) return;
        _items.Add(item);
        // The index is taken after the append, so a third item reports 2.
        Changed(new NetworkListEvent<T>(NetworkListEventType.Add, _items.Count - 1, item, default!));
    }

    public void Insert(int index, T item)
    {
        if (!CanWrite()) return;
        _items.Insert(index, item);
        Changed(new NetworkListEvent<T>(NetworkListEventType.Insert, index, item, default!));
    }

    public bool Remove(T item)
    {
        if (!CanWrite()) return false;
        // Only the first equal entry goes. Its index is what gets sent, so receivers don't search
        // for the item themselves.
        var index = IndexOf(item);
        if (index < 0) return false;
        _items.RemoveAt(index);
        Changed(new NetworkListEvent<T>(NetworkListEventType.Remove, index, item, default!));
        return true;
    }

    public void RemoveAt(int index)
    {
        if (!CanWrite()) return;
        // Read before the removal, because the event has to carry the entry that is about to
        // disappear. A bad index throws here, with the list untouched.
        var removed = _items[index];
        _items.RemoveAt(index);
        Changed(new NetworkListEvent<T>(NetworkListEventType.RemoveAt, index, removed, default!));
    }

    public void Clear()
    {
        if (!CanWrite()) return;
        _items.Clear();
        Changed(new NetworkListEvent<T>(NetworkListEventType.Clear, 0, default!, default!));
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Equals(item)) return i;
        }
        return -1;
    }

    /// <summary>Index-order enumerator; dispose it when done (a foreach does).</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    /// <summary>
    /// Drops handlers and unsent changes; the items and the binding stay.
    /// </summary>
    public void Dispose()
    {
        OnListChanged = null;
        _pending.Clear();
    }

    private bool CanWrite()
    {
        var b = Behaviour;
        // Before binding or spawning any machine may fill the list; afterwards only the server
        // may. A refused write is logged and dropped without an exception, and Remove then returns
        // false.
        if (b is null || !b.IsSpawned || b.IsServer) return true;
        (b.NetworkManager?.Log ?? Platform.Core.Logging.EngineLog.Main).Error($"|Client-{b.NetworkManager?.LocalClientId}|{b.GameObject.Name}|{Name}| a networked list is written by the server only");
        return false;
    }

    private void Changed(NetworkListEvent<T> change)
    {
        // Before the spawn nothing is queued, though handlers still run. Queuing comes before the
        // event so that a write made inside a handler lands after the change that caused it.
        if (Behaviour is { IsSpawned: true })
        {
            _pending.Add(change);
            Behaviour.MarkVariablesDirty();
        }
        OnListChanged?.Invoke(change);
    }

    internal override bool HasPendingChanges => _pending.Count > 0;

    internal override void ClearChanges() => _pending.Clear();

    internal override void WriteChanges(FastBufferWriter writer)
    {
        writer.WriteVarUInt32((uint)_pending.Count);
        foreach (var change in _pending)
        {
            writer.WriteByte((byte)change.Type);
            // Add sends no index because the receiver appends, removals send no value because the
            // receiver holds it, and Clear is the kind byte alone. Order matters: on [a, b],
            // Insert(0, x) then RemoveAt(1) gives [x, b], while the reverse order would give [x,
            // a].
            switch (change.Type)
            {
                case NetworkListEventType.Add:
                    NetworkCodec<T>.Write(writer, change.Value);
                    break;
                case NetworkListEventType.Insert:
                case NetworkListEventType.Value:
                    writer.WriteVarUInt32((uint)change.Index);
                    NetworkCodec<T>.Write(writer, change.Value);
                    break;
                case NetworkListEventType.Remove:
                case NetworkListEventType.RemoveAt:
                    writer.WriteVarUInt32((uint)change.Index);
                    break;
            }
        }
    }

    internal override void ReadChanges(FastBufferReader reader)
    {
        var count = reader.CheckCount(reader.ReadVarUInt32(), MaxCount, 1);
        for (var i = 0; i < count; i++)
        {
            var type = (NetworkListEventType)reader.ReadByte();
            switch (type)
            {
                case NetworkListEventType.Add:
                {
                    var value = NetworkCodec<T>.Read(reader);
                    if (_items.Count >= MaxCount) throw new NetSerializationException("list above its cap");
                    _items.Add(value);
                    // Raised after each step, so a handler sees the list with this change applied
                    // and the later ones of the batch still to come.
                    Raise(new NetworkListEvent<T>(type, _items.Count - 1, value, default!));
                    break;
                }
                case NetworkListEventType.Insert:
                {
                    // An insert may also point just past the end, so the limit is Count; the other
                    // kinds need an existing entry and pass Count - 1.
                    var index = CheckIndex(reader.ReadVarUInt32(), _items.Count);
                    var value = NetworkCodec<T>.Read(reader);
                    if (_items.Count >= MaxCount) throw new NetSerializationException("list above its cap");
                    _items.Insert(index, value);
                    Raise(new NetworkListEvent<T>(type, index, value, default!));
                    break;
                }
                case NetworkListEventType.Value:
                {
                    var index = CheckIndex(reader.ReadVarUInt32(), _items.Count - 1);
                    var value = NetworkCodec<T>.Read(reader);
                    var previous = _items[index];
                    _items[index] = value;
                    Raise(new NetworkListEvent<T>(type, index, value, previous));
                    break;
                }
                case NetworkListEventType.Remove:
                case NetworkListEventType.RemoveAt:
                {
                    var index = CheckIndex(reader.ReadVarUInt32(), _items.Count - 1);
                    var removed = _items[index];
                    _items.RemoveAt(index);
                    Raise(new NetworkListEvent<T>(type, index, removed, default!));
                    break;
                }
                case NetworkListEventType.Clear:
                    _items.Clear();
                    Raise(new NetworkListEvent<T>(type, 0, default!, default!));
                    break;
                default:
                    throw new NetSerializationException($"list change kind {(byte)type}");
            }
        }
    }

    private static int CheckIndex(uint index, int max)
    {
        // max is inclusive. With three items an insert accepts 0 to 3 and a removal 0 to 2; on an
        // empty list a removal passes -1, which the second test rejects. Comparing as unsigned
        // stops a huge index from turning negative in the cast below.
        if (index > (uint)Math.Max(max, -1) || max < 0) throw new NetSerializationException($"list index {index} out of range");
        return (int)index;
    }

    private void Raise(NetworkListEvent<T> change) => OnListChanged?.Invoke(change);

    internal override void WriteFull(FastBufferWriter writer)
    {
        writer.WriteVarUInt32((uint)_items.Count);
        foreach (var item in _items) NetworkCodec<T>.Write(writer, item);
    }

    internal override void ReadFull(FastBufferReader reader, bool raise)
    {
        var count = reader.CheckCount(reader.ReadVarUInt32(), MaxCount, 0);
        _items.Clear();
        for (var i = 0; i < count; i++) _items.Add(NetworkCodec<T>.Read(reader));
        // One Full event stands for the whole replacement, with no event per item; with raise
        // false the content changes silently.
        if (raise) Raise(new NetworkListEvent<T>(NetworkListEventType.Full, 0, default!, default!));
    }
}
