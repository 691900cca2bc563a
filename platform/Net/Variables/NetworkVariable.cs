using Platform.Net.Objects;
using Platform.Net.Serialization;

namespace Platform.Net.Variables;

public enum NetworkVariableReadPermission : byte
{
    Everyone,
    /// <summary>The owner and the server only: never sent to any other client.</summary>
    Owner,
}

public enum NetworkVariableWritePermission : byte
{
    Server,
    Owner,
}

/// <summary>
/// A replicated field of a networked behaviour. The framework binds it when the behaviour is set up, naming it after
/// the field, and replicates changes once per tick to the machines that may read it.
/// </summary>
public abstract class NetworkVariableBase
{
    private bool _refusalLogged;

    protected NetworkVariableBase(NetworkVariableReadPermission read, NetworkVariableWritePermission write)
    {
        ReadPermission = read;
        WritePermission = write;
    }

    /// <summary>The field's name, once bound.</summary>
    public string Name { get; internal set; } = string.Empty;

    public NetworkVariableReadPermission ReadPermission { get; }

    public NetworkVariableWritePermission WritePermission { get; }

    /// <summary>The behaviour holding the variable; null until bound.</summary>
    public NetworkBehaviour? GetBehaviour() => Behaviour;

    internal NetworkBehaviour? Behaviour { get; private set; }

    internal int Index { get; private set; }

    /// <summary>Changed since the last tick's send.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The client whose write made the current value (the server for its own writes).</summary>
    internal ulong LastWriter { get; set; }

    internal void Bind(NetworkBehaviour behaviour, string name, int index)
    {
        Behaviour = behaviour;
        Name = name;
        Index = index;
    }

    /// <summary>Sends the value at the next tick even if it has not changed (a harmless no-op where this machine may not write).</summary>
    public void SetDirty(bool dirty)
    {
        if (dirty && !CanWriteLocally()) return;
        IsDirty = dirty;
        if (dirty) Behaviour?.MarkVariablesDirty();
    }

    public void MarkDirty() => SetDirty(true);

    internal void ForceDirty()
    {
        IsDirty = true;
        Behaviour?.MarkVariablesDirty();
    }

    internal void ClearDirty() => IsDirty = false;

    /// <summary>Whether <paramref name="clientId"/> may read this value.</summary>
    public bool CanClientRead(ulong clientId) =>
        ReadPermission == NetworkVariableReadPermission.Everyone || Behaviour is null || clientId == Behaviour.OwnerClientId || clientId == 0;

    /// <summary>Whether <paramref name="clientId"/> may write this value.</summary>
    public bool CanClientWrite(ulong clientId) => WritePermission == NetworkVariableWritePermission.Server
        ? clientId == 0
        : Behaviour is not null && clientId == Behaviour.OwnerClientId;

    /// <summary>Whether this machine may write now (before binding or spawning, the owning side sets the start value).</summary>
    internal bool CanWriteLocally()
    {
        var b = Behaviour;
        if (b is null || !b.IsSpawned) return true;
        return WritePermission == NetworkVariableWritePermission.Server ? b.IsServer : b.IsOwner;
    }

    internal void LogRefusedWrite()
    {
        if (_refusalLogged) return;
        _refusalLogged = true;
        var b = Behaviour;
        var role = b is { IsServer: true } ? "Server" : $"Client-{b?.NetworkManager?.LocalClientId ?? 0}";
        (b?.NetworkManager?.Log ?? Platform.Core.Logging.EngineLog.Main).Error(
            $"|{role}|{b?.GameObject.Name}|{Name}| write permission {WritePermission} for this client instance is not allowed");
    }

    internal abstract void WriteValue(FastBufferWriter writer);

    /// <summary>Sets the value without an event (the initial state of a spawn).</summary>
    internal abstract void ReadInitialValue(FastBufferReader reader);

    /// <summary>Applies a value from the wire; raises the change event when it differs.</summary>
    internal abstract void ReadValue(FastBufferReader reader, ulong writer);

    /// <summary>Server: a value an owner sent; runs the check hook. Returns false when refused.</summary>
    internal abstract bool ReadOwnerWrite(FastBufferReader reader, ulong sender);
}

/// <summary>Server-side check of a value an owner wrote: return false to refuse, or change <paramref name="proposed"/> to clamp.</summary>
public delegate bool NetworkVariableCheck<T>(ulong senderClientId, T current, ref T proposed);

public delegate void OnValueChangedDelegate<in T>(T previousValue, T newValue);

public sealed class NetworkVariable<T> : NetworkVariableBase
{
    private T _value;

    public NetworkVariable(T value = default!, NetworkVariableReadPermission readPerm = NetworkVariableReadPermission.Everyone,
        NetworkVariableWritePermission writePerm = NetworkVariableWritePermission.Server) : base(readPerm, writePerm)
    {
        _value = value;
        _ = NetworkCodec<T>.Write; // fail at construction for a type with no wire form
    }

    /// <summary>Runs on every machine where a new value is applied, the writer included; never for an equal write.</summary>
    /// <remarks>Assigning or clearing it replaces only this handler; <see cref="Subscribe"/> handlers stay.</remarks>
    public OnValueChangedDelegate<T>? OnValueChanged;

    // Copy-on-write, so a change iterates a snapshot without allocating while handlers come and go.
    private Subscription[] _subscribers = [];

    /// <summary>
    /// Adds a change handler that assigning or clearing <see cref="OnValueChanged"/> does not remove. It runs on the
    /// same changes, after <see cref="OnValueChanged"/>, in subscription order. Dispose the result to remove it.
    /// </summary>
    public IDisposable Subscribe(OnValueChangedDelegate<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var subscription = new Subscription(this, handler);
        var old = _subscribers;
        var grown = new Subscription[old.Length + 1];
        old.CopyTo(grown, 0);
        grown[^1] = subscription;
        _subscribers = grown;
        return subscription;
    }

    private void Unsubscribe(Subscription subscription)
    {
        var old = _subscribers;
        var index = Array.IndexOf(old, subscription);
        if (index < 0) return;
        if (old.Length == 1)
        {
            _subscribers = [];
            return;
        }
        var shrunk = new Subscription[old.Length - 1];
        Array.Copy(old, 0, shrunk, 0, index);
        Array.Copy(old, index + 1, shrunk, index, old.Length - index - 1);
        _subscribers = shrunk;
    }

    private void RaiseChanged(T previous, T value)
    {
        OnValueChanged?.Invoke(previous, value);
        foreach (var s in _subscribers) s.Handler?.Invoke(previous, value); // null once disposed mid-dispatch
    }

    /// <summary>
    /// Receivers raise the change event for every value sent to them, also one equal to theirs (a resend the writer
    /// marked dirty), so a reset to the value held is still heard.
    /// </summary>
    public bool NotifyEveryReceive { get; init; }

    /// <summary>Server check of owner writes (accept, clamp or refuse).</summary>
    public NetworkVariableCheck<T>? ServerCheck { get; set; }

    public T Value
    {
        get => _value;
        set
        {
            if (!CanWriteLocally())
            {
                LogRefusedWrite();
                return;
            }
            if (NetworkCodec<T>.Comparer.Equals(_value, value)) return;
            var previous = _value;
            _value = value;
            LastWriter = Behaviour?.NetworkManager?.LocalClientId ?? 0;
            if (Behaviour is { IsSpawned: true }) ForceDirty();
            RaiseChanged(previous, value);
        }
    }

    internal override void WriteValue(FastBufferWriter writer) => NetworkCodec<T>.Write(writer, _value);

    internal override void ReadValue(FastBufferReader reader, ulong writer)
    {
        var value = NetworkCodec<T>.Read(reader);
        Apply(value, writer);
    }

    private void Apply(T value, ulong writer)
    {
        if (!NotifyEveryReceive && NetworkCodec<T>.Comparer.Equals(_value, value)) return;
        var previous = _value;
        _value = value;
        LastWriter = writer;
        RaiseChanged(previous, value);
    }

    internal override void ReadInitialValue(FastBufferReader reader) => _value = NetworkCodec<T>.Read(reader);

    internal override bool ReadOwnerWrite(FastBufferReader reader, ulong sender)
    {
        var original = NetworkCodec<T>.Read(reader);
        var proposed = original;
        if (ServerCheck is { } check && !check(sender, _value, ref proposed))
        {
            // Refused: the owner gets the server's value back.
            LastWriter = 0;
            ForceDirty();
            return false;
        }
        Apply(proposed, sender);
        if (!NetworkCodec<T>.Comparer.Equals(original, proposed)) LastWriter = 0; // clamped: the owner hears it too
        ForceDirty();
        return true;
    }

    public override string ToString() => $"{Name}={_value}";

    private sealed class Subscription(NetworkVariable<T> owner, OnValueChangedDelegate<T> handler) : IDisposable
    {
        public OnValueChangedDelegate<T>? Handler = handler;

        public void Dispose()
        {
            if (Handler is null) return;
            Handler = null;
            owner.Unsubscribe(this);
        }
    }
}
