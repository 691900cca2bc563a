using Platform.Engine.Scene;
using Platform.Net.Session;

namespace Platform.Net.Objects;

/// <summary>
/// Makes a template instance a networked object: one id on the server and every client that sees it, an owner,
/// and the networked behaviours on it and its children. Spawning happens on the server only.
/// </summary>
[DisallowMultipleComponent]
public sealed class NetworkObject : Component
{
    private readonly HashSet<ulong> _observers = [];
    internal readonly List<NetworkBehaviour> Behaviours = [];
    internal readonly List<RpcBase> Calls = [];

    /// <summary>A hash of every call signature in wire order; both ends compare it at spawn.</summary>
    internal uint CallLayoutHash;
    internal bool DirtyQueued;

    /// <summary>Same on the server and every client; shown as unsigned decimal text.</summary>
    public ulong NetworkObjectId { get; internal set; }

    public ulong OwnerClientId { get; internal set; }

    public bool IsSpawned { get; internal set; }

    public bool IsPlayerObject { get; internal set; }

    public bool DestroyWithScene { get; set; }

    /// <summary>When off, a spawn shows the object to no client; <see cref="NetworkShow"/> then shows it one by one.</summary>
    public bool SpawnWithObservers { get; set; } = true;

    /// <summary>Consulted when the framework first decides whether a client sees the object.</summary>
    public Func<ulong, bool>? CheckObjectVisibility { get; set; }

    /// <summary>The engine template this object was made from (its stable id is what clients instantiate).</summary>
    public uint TemplateId => GameObject.SourceTemplate?.Id ?? ReceivedTemplateId;

    internal uint ReceivedTemplateId { get; set; }

    /// <summary>Placed in a scene: matched on every machine by an id from its scene and path, never instantiated from a template.</summary>
    public bool IsSceneObject { get; internal set; }

    /// <summary>The scene and path its id comes from (in-scene objects only).</summary>
    public string? SceneKey { get; internal set; }

    internal ulong SceneObjectId;

    internal NetworkSpawnManager? Spawner { get; set; }

    public NetworkManager? NetworkManager => Spawner?.Manager;

    public bool IsOwner => Spawner is not null && OwnerClientId == Spawner.Manager.LocalClientId && (Spawner.Manager.IsClient || OwnerClientId == 0);

    public bool IsOwnedByServer => OwnerClientId == NetworkManager.ServerClientId;

    public bool IsLocalPlayer => IsPlayerObject && IsOwner && Spawner!.Manager.IsClient;

    /// <summary>Server: the clients that see this object.</summary>
    public IReadOnlyCollection<ulong> Observers => _observers;

    internal HashSet<ulong> ObserverSet => _observers;

    private int _observerPeak;

    internal bool AddObserver(ulong clientId)
    {
        if (!_observers.Add(clientId)) return false;
        _observerPeak = Math.Max(_observerPeak, _observers.Count);
        return true;
    }

    internal bool RemoveObserver(ulong clientId)
    {
        if (!_observers.Remove(clientId)) return false;
        // Walking a set visits every slot it ever filled (a crowd at a spawn point, long gone): far below its peak it
        // is rebuilt to its size, so the per-tick passes over observers cost what the object has now.
        if (_observerPeak > 64 && _observers.Count * 4 < _observerPeak)
        {
            _observers.TrimExcess();
            _observerPeak = _observers.Count;
        }
        return true;
    }

    /// <summary>Server: adds the clients that see this object to <paramref name="into"/> (no enumerator to allocate on a hot path).</summary>
    public void CopyObserversTo(List<ulong> into)
    {
        foreach (var id in _observers) into.Add(id);
    }

    public bool IsNetworkVisibleTo(ulong clientId) => clientId == NetworkManager.ServerClientId || _observers.Contains(clientId);

    private NetworkSpawnManager SpawnerOrThrow() =>
        Spawner ?? World.GetSystem<NetworkSpawnManager>() ?? throw new InvalidOperationException("no network spawn manager in this world");

    public void Spawn(bool destroyWithScene = false) => SpawnerOrThrow().Spawn(this, NetworkManager.ServerClientId, false, destroyWithScene);

    public void SpawnWithOwnership(ulong clientId, bool destroyWithScene = false) => SpawnerOrThrow().Spawn(this, clientId, false, destroyWithScene);

    public void SpawnAsPlayerObject(ulong clientId, bool destroyWithScene = false) => SpawnerOrThrow().Spawn(this, clientId, true, destroyWithScene);

    /// <summary>Server: ends the object on every client; destroys it here too unless <paramref name="destroy"/> is false.</summary>
    public void Despawn(bool destroy = true) => SpawnerOrThrow().Despawn(this, destroy);

    public bool ChangeOwnership(ulong newOwnerClientId) => SpawnerOrThrow().ChangeOwnership(this, newOwnerClientId);

    public bool RemoveOwnership() => ChangeOwnership(NetworkManager.ServerClientId);

    /// <summary>Server: spawns the object, with its current state, on that client. False (and logged) when refused.</summary>
    public bool NetworkShow(ulong clientId) => SpawnerOrThrow().Show(this, clientId);

    /// <summary>Server: despawns the object on that client. False (and logged) when refused.</summary>
    public bool NetworkHide(ulong clientId) => SpawnerOrThrow().Hide(this, clientId);

    /// <summary>Server: re-parents this object under <paramref name="parent"/> (or to the root) on every machine.</summary>
    public bool TrySetParent(NetworkObject? parent, bool worldPositionStays = true) => SpawnerOrThrow().SetParent(this, parent, worldPositionStays);

    internal void MarkDirty()
    {
        if (IsSpawned && !DirtyQueued) Spawner?.MarkDirty(this);
    }

    internal void CollectBehaviours()
    {
        Behaviours.Clear();
        Calls.Clear();
        var layout = Core.Hashing.StableHash.Fnv32Offset;
        foreach (var behaviour in GetComponentsInChildren<NetworkBehaviour>(includeInactive: true))
        {
            if (!ReferenceEquals(behaviour.GetComponentInParent<NetworkObject>(includeInactive: true), this)) continue;
            behaviour.NetworkObject = this;
            behaviour.NetworkBehaviourId = Behaviours.Count;
            behaviour.BindVariables();
            Behaviours.Add(behaviour);
            foreach (var rpc in behaviour.RpcsInWireOrder)
            {
                rpc.CallIndex = Calls.Count;
                Calls.Add(rpc);
                layout = unchecked((layout ^ rpc.Id) * Core.Hashing.StableHash.Fnv32Prime);
            }
            layout = unchecked((layout ^ (uint)behaviour.NetworkBehaviourId) * Core.Hashing.StableHash.Fnv32Prime);
        }
        CallLayoutHash = layout;
    }

    internal void OnBehaviourDestroyed(NetworkBehaviour behaviour) { }

    protected override void OnDestroy()
    {
        // Destroying a spawned object on the server despawns it everywhere.
        if (IsSpawned && Spawner is { } spawner) spawner.OnObjectDestroyed(this);
        if (IsSceneObject) (Spawner ?? World.GetSystem<NetworkSpawnManager>())?.ForgetSceneObject(this);
    }

    public override string ToString() => $"{Name} (net {NetworkObjectId}, owner {OwnerClientId})";
}

/// <summary>Takes every spawn and despawn of one template on this machine (server and clients) instead of the container.</summary>
public interface INetworkInstanceHandler
{
    NetworkObject Instantiate(ulong ownerClientId, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation);

    void Destroy(NetworkObject networkObject);
}
