using System.Reflection;
using Platform.Engine.Scene;
using Platform.Net.Session;
using Platform.Net.Transports;
using Platform.Net.Variables;

namespace Platform.Net.Objects;

/// <summary>
/// A behaviour with replicated state and remote calls, on an object that carries a <see cref="NetworkObject"/>.
/// Variables and lists are found on the type's fields in a fixed order both ends derive from the type: a subclass's
/// own fields before its base's, each in declaration order. Calls are declared in the constructor with
/// <c>DefineRpc</c>.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    private readonly Dictionary<uint, RpcBase> _rpcs = [];
    internal readonly List<NetworkVariableBase> Variables = [];
    internal readonly List<NetworkListBase> Lists = [];
    private bool _bound;

    public NetworkObject? NetworkObject { get; internal set; }

    public NetworkManager? NetworkManager => NetworkObject?.NetworkManager;

    public bool IsServer => NetworkManager?.IsServer ?? false;

    public bool IsClient => NetworkManager?.IsClient ?? false;

    public bool IsHost => NetworkManager?.IsHost ?? false;

    public bool IsOwner => NetworkObject?.IsOwner ?? false;

    public bool IsSpawned => NetworkObject?.IsSpawned ?? false;

    public bool IsLocalPlayer => NetworkObject?.IsLocalPlayer ?? false;

    public bool IsOwnedByServer => NetworkObject?.IsOwnedByServer ?? false;

    public ulong OwnerClientId => NetworkObject?.OwnerClientId ?? 0;

    public ulong NetworkObjectId => NetworkObject?.NetworkObjectId ?? 0;

    /// <summary>Position among the object's networked behaviours.</summary>
    public int NetworkBehaviourId { get; internal set; }

    /// <summary>Values are bound and about to be spawned: register list handlers here.</summary>
    protected internal virtual void OnNetworkPreSpawn() { }

    /// <summary>Spawned, after the initial values are applied (so a late joiner sees current state).</summary>
    public virtual void OnNetworkSpawn() { }

    /// <summary>After every behaviour of the object has spawned.</summary>
    public virtual void OnNetworkPostSpawn() { }

    public virtual void OnNetworkDespawn() { }

    /// <summary>Runs the framework's part of destruction first; subclasses call base first.</summary>
    protected override void OnDestroy()
    {
        NetworkObject?.OnBehaviourDestroyed(this);
        foreach (var list in Lists) (list as IDisposable)?.Dispose();
    }

    protected Rpc DefineRpc(string name, RpcKind kind, Action<RpcContext> body, bool requireOwnership = true, NetworkDelivery delivery = NetworkDelivery.ReliableOrdered) =>
        Add(new Rpc(this, name, kind, requireOwnership, delivery, body));

    protected Rpc<T1> DefineRpc<T1>(string name, RpcKind kind, Action<T1, RpcContext> body, bool requireOwnership = true, NetworkDelivery delivery = NetworkDelivery.ReliableOrdered) =>
        Add(new Rpc<T1>(this, name, kind, requireOwnership, delivery, body));

    protected Rpc<T1, T2> DefineRpc<T1, T2>(string name, RpcKind kind, Action<T1, T2, RpcContext> body, bool requireOwnership = true, NetworkDelivery delivery = NetworkDelivery.ReliableOrdered) =>
        Add(new Rpc<T1, T2>(this, name, kind, requireOwnership, delivery, body));

    private TRpc Add<TRpc>(TRpc rpc) where TRpc : RpcBase
    {
        if (!_rpcs.TryAdd(rpc.Id, rpc)) throw new InvalidOperationException($"call {rpc.Signature} is declared twice");
        return rpc;
    }

    internal RpcBase? FindRpc(uint id) => _rpcs.GetValueOrDefault(id);

    /// <summary>The calls in wire order: by their stable ids, so both ends agree whatever the declaration order.</summary>
    internal IEnumerable<RpcBase> RpcsInWireOrder => _rpcs.Values.OrderBy(r => r.Id);

    internal void MarkVariablesDirty() => NetworkObject?.MarkDirty();

    internal void BindVariables()
    {
        if (_bound) return;
        _bound = true;
        foreach (var field in FieldsOf(GetType()))
        {
            switch (field.GetValue(this))
            {
                case NetworkVariableBase variable:
                    variable.Bind(this, field.Name, Variables.Count);
                    Variables.Add(variable);
                    break;
                case NetworkListBase list:
                    list.Bind(this, field.Name, Lists.Count);
                    Lists.Add(list);
                    break;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(NetworkBehaviour); t = t.BaseType)
            {
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => typeof(NetworkVariableBase).IsAssignableFrom(f.FieldType) || typeof(NetworkListBase).IsAssignableFrom(f.FieldType))
                    .OrderBy(f => f.MetadataToken));
            }
            return FieldCache[type] = [.. fields];
        }
    }
}
