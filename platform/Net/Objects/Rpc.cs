using Platform.Core.Hashing;
using Platform.Net.Serialization;
using Platform.Net.Transports;

namespace Platform.Net.Objects;

public enum RpcKind : byte
{
    /// <summary>Client to server. With ownership required, a call from a non-owner is refused and logged.</summary>
    Server,
    /// <summary>Server to clients (all observers by default, or the targets given). A dedicated server does not run the body; a host does.</summary>
    Client,
    /// <summary>Server to everyone, the server running the body as well.</summary>
    Everyone,
    /// <summary>The owner to every client through the server, the sender included; accepted from the owner only.</summary>
    OwnerRelay,
}

/// <summary>Who a call made on the server goes to.</summary>
public readonly struct RpcTargets
{
    internal enum Kind : byte { Default, All, One, List, AllBut, Owner }

    internal Kind Mode { get; init; }
    internal ulong Id { get; init; }
    internal IReadOnlyList<ulong>? Ids { get; init; }

    public static RpcTargets All => new() { Mode = Kind.All };
    public static RpcTargets Owner => new() { Mode = Kind.Owner };
    public static RpcTargets Single(ulong clientId) => new() { Mode = Kind.One, Id = clientId };
    public static RpcTargets List(IReadOnlyList<ulong> clientIds) => new() { Mode = Kind.List, Ids = clientIds };
    public static RpcTargets AllBut(ulong clientId) => new() { Mode = Kind.AllBut, Id = clientId };
}

/// <summary>What a call's body learns about its delivery.</summary>
public readonly record struct RpcContext(ulong SenderClientId);

/// <summary>
/// A remote call declared on a behaviour. The id is a stable hash of the full signature, so overloads of one name
/// differ. Arguments travel in their <see cref="NetworkCodec{T}"/> forms.
/// </summary>
public abstract class RpcBase
{
    internal RpcBase(NetworkBehaviour owner, string name, RpcKind kind, bool requireOwnership, NetworkDelivery delivery, Type[] args)
    {
        Behaviour = owner;
        Name = name;
        Kind = kind;
        RequireOwnership = requireOwnership || kind == RpcKind.OwnerRelay;
        Delivery = delivery;
        Signature = $"{owner.GetType().FullName}.{name}({string.Join(",", args.Select(a => a.FullName))})";
        Id = StableHash.Hash32(Signature);
    }

    public string Name { get; }
    public string Signature { get; }
    public uint Id { get; }
    public RpcKind Kind { get; }
    public bool RequireOwnership { get; }
    public NetworkDelivery Delivery { get; }
    internal NetworkBehaviour Behaviour { get; }

    /// <summary>Position in the object's call table (its behaviours in order, each one's calls by id): the wire's call number.</summary>
    public int CallIndex { get; internal set; }

    /// <summary>Reads the arguments without running the body (a refused call inside a run of calls).</summary>
    internal abstract void Skip(FastBufferReader reader);

    /// <summary>Reads the arguments and runs the body.</summary>
    internal abstract void Receive(FastBufferReader reader, RpcContext context);

    internal FastBufferWriter? Begin() => Behaviour.NetworkObject?.Spawner?.BeginRpc(this);

    internal void End(FastBufferWriter args, RpcTargets targets) => Behaviour.NetworkObject!.Spawner!.EndRpc(this, args, targets);
}

public sealed class Rpc : RpcBase
{
    private readonly Action<RpcContext> _body;

    internal Rpc(NetworkBehaviour owner, string name, RpcKind kind, bool requireOwnership, NetworkDelivery delivery, Action<RpcContext> body)
        : base(owner, name, kind, requireOwnership, delivery, []) => _body = body;

    public void Invoke(RpcTargets targets = default)
    {
        if (Begin() is { } w) End(w, targets);
    }

    internal override void Receive(FastBufferReader reader, RpcContext context) => _body(context);

    internal override void Skip(FastBufferReader reader) { }
}

public sealed class Rpc<T1> : RpcBase
{
    private readonly Action<T1, RpcContext> _body;

    internal Rpc(NetworkBehaviour owner, string name, RpcKind kind, bool requireOwnership, NetworkDelivery delivery, Action<T1, RpcContext> body)
        : base(owner, name, kind, requireOwnership, delivery, [typeof(T1)]) => _body = body;

    public void Invoke(T1 a, RpcTargets targets = default)
    {
        if (Begin() is not { } w) return;
        NetworkCodec<T1>.Write(w, a);
        End(w, targets);
    }

    internal override void Receive(FastBufferReader reader, RpcContext context) => _body(NetworkCodec<T1>.Read(reader), context);

    internal override void Skip(FastBufferReader reader) => NetworkCodec<T1>.Read(reader);
}

public sealed class Rpc<T1, T2> : RpcBase
{
    private readonly Action<T1, T2, RpcContext> _body;

    internal Rpc(NetworkBehaviour owner, string name, RpcKind kind, bool requireOwnership, NetworkDelivery delivery, Action<T1, T2, RpcContext> body)
        : base(owner, name, kind, requireOwnership, delivery, [typeof(T1), typeof(T2)]) => _body = body;

    public void Invoke(T1 a, T2 b, RpcTargets targets = default)
    {
        if (Begin() is not { } w) return;
        NetworkCodec<T1>.Write(w, a);
        NetworkCodec<T2>.Write(w, b);
        End(w, targets);
    }

    internal override void Receive(FastBufferReader reader, RpcContext context)
    {
        var a = NetworkCodec<T1>.Read(reader);
        var b = NetworkCodec<T2>.Read(reader);
        _body(a, b, context);
    }

    internal override void Skip(FastBufferReader reader)
    {
        NetworkCodec<T1>.Read(reader);
        NetworkCodec<T2>.Read(reader);
    }
}
