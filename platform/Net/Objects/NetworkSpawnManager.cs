using System.Numerics;
using Platform.Core.DI;
using Platform.Engine.Scene;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Transports;
using Platform.Net.Variables;

namespace Platform.Net.Objects;

/// <summary>
/// The object side of a session in one engine world: spawns and despawns, initial state, per-tick variable and list
/// changes, remote calls, ownership and per-client visibility. Made once per world next to its network manager.
/// </summary>
public sealed class NetworkSpawnManager : ISessionListener
{
    private const byte FlagPlayer = 1;
    private const byte FlagDestroyWithScene = 2;

    private readonly Dictionary<ulong, NetworkObject> _spawned = [];
    private readonly List<NetworkObject> _spawnOrder = [];
    private readonly Dictionary<uint, Template> _templates = [];
    private readonly Dictionary<uint, INetworkInstanceHandler> _handlers = [];
    private readonly List<NetworkObject> _dirty = [];
    private readonly FastBufferWriter _body = FastBufferWriter.Growable(256, 1 << 20);
    private readonly FastBufferWriter _rpc = FastBufferWriter.Growable(128, 1 << 16);
    private readonly FastBufferWriter _value = FastBufferWriter.Growable(128, 1 << 16);
    private readonly List<ulong> _targets = [];
    private ulong _nextObjectId = 1;

    public NetworkSpawnManager(NetworkManager manager, EngineWorld world, DiContainer? container = null)
    {
        Manager = manager;
        World = world;
        Container = container ?? world.ProjectContainer;
        manager.SessionListener = this;
        manager.SpawnManager = this;
        world.GetOrAddSystem(_ => this);
        manager.SetHandler(MessageKind.Spawn, OnSpawnMessage);
        manager.SetHandler(MessageKind.Despawn, OnDespawnMessage);
        manager.SetHandler(MessageKind.Rpc, OnRpcMessage);
        manager.SetHandler(MessageKind.VariableDelta, OnVariableDelta);
        manager.SetHandler(MessageKind.ListDelta, OnListDelta);
        manager.SetHandler(MessageKind.ClientVariableWrite, OnClientVariableWrite);
        manager.SetHandler(MessageKind.Ownership, OnOwnership);
        manager.SetHandler(MessageKind.Transform, OnTransformMessage);
        manager.SetHandler(MessageKind.Parent, OnParentMessage);
    }

    public NetworkManager Manager { get; }

    public EngineWorld World { get; }

    public DiContainer Container { get; }

    /// <summary>Template of the object spawned for each admitted client that asks for one.</summary>
    public Template? PlayerTemplate { get; set; }

    public IReadOnlyDictionary<ulong, NetworkObject> SpawnedObjects => _spawned;

    /// <summary>Makes a template known to this machine by its stable id (clients instantiate what the server names).</summary>
    public void RegisterTemplate(Template template) => _templates[template.Id] = template;

    public void AddHandler(Template template, INetworkInstanceHandler handler)
    {
        RegisterTemplate(template);
        _handlers[template.Id] = handler;
    }

    public bool RemoveHandler(Template template) => _handlers.Remove(template.Id);

    public NetworkObject? GetPlayerNetworkObject(ulong clientId) =>
        Manager.ConnectedClients.TryGetValue(clientId, out var client) ? client.PlayerObject : null;

    private Template? FindTemplate(uint id) =>
        _templates.TryGetValue(id, out var t) ? t : World.Templates.TryGetById(id, out var loaded) ? loaded : null;

    // ---------------------------------------------------------------- instantiation

    private NetworkObject? Instantiate(uint templateId, ulong owner, Vector3 position, Quaternion rotation)
    {
        if (_handlers.TryGetValue(templateId, out var handler)) return handler.Instantiate(owner, position, rotation);
        var template = FindTemplate(templateId);
        if (template is null) return null;
        var root = Container.InstantiateTemplateAt(template, position, rotation);
        var obj = root.GetComponent<NetworkObject>();
        if (obj is null)
        {
            Manager.Log.Error($"[Net] template {template.Path} has no {nameof(NetworkObject)}");
            Engine.Scene.EngineObject.Destroy(root);
        }
        else obj.ReceivedTemplateId = templateId;
        return obj;
    }

    private void DestroyInstance(NetworkObject obj)
    {
        if (_handlers.TryGetValue(obj.TemplateId, out var handler)) handler.Destroy(obj);
        else if (obj) Engine.Scene.EngineObject.Destroy(obj.GameObject);
    }

    // ---------------------------------------------------------------- server: spawn and despawn

    internal void Spawn(NetworkObject obj, ulong owner, bool isPlayer, bool destroyWithScene)
    {
        if (!Manager.IsServer) throw new InvalidOperationException("only the server spawns networked objects");
        if (obj.IsSpawned) throw new InvalidOperationException($"{obj} is already spawned");
        if (owner != NetworkManager.ServerClientId && !Manager.ConnectedClients.ContainsKey(owner))
            throw new ArgumentException($"client {owner} is not connected", nameof(owner));
        obj.NetworkObjectId = _nextObjectId++;
        obj.DestroyWithScene = destroyWithScene;
        SpawnLocally(obj, owner, isPlayer);
        if (!obj.SpawnWithObservers) return;
        foreach (var clientId in Manager.ConnectedClientsIds)
        {
            if (clientId == NetworkManager.ServerClientId) continue;
            if (obj.CheckObjectVisibility is { } check && !check(clientId)) continue;
            obj.ObserverSet.Add(clientId);
            SendSpawn(obj, clientId);
        }
    }

    private void SpawnLocally(NetworkObject obj, ulong owner, bool isPlayer)
    {
        obj.Spawner = this;
        obj.OwnerClientId = owner;
        obj.IsPlayerObject = isPlayer;
        obj.CollectBehaviours();
        _spawned[obj.NetworkObjectId] = obj;
        _spawnOrder.Add(obj);
        if (Manager.ConnectedClients.TryGetValue(owner, out var client))
        {
            if (owner != NetworkManager.ServerClientId || Manager.IsHost) client.OwnedObjects.Add(obj);
            if (isPlayer) client.PlayerObject = obj;
        }
        foreach (var b in obj.Behaviours) b.OnNetworkPreSpawn();
        obj.IsSpawned = true;
        foreach (var b in obj.Behaviours) b.OnNetworkSpawn();
        foreach (var b in obj.Behaviours) b.OnNetworkPostSpawn();
    }

    internal void Despawn(NetworkObject obj, bool destroy)
    {
        if (!Manager.IsServer)
        {
            Manager.Log.Error($"[Net] only the server despawns {obj}");
            return;
        }
        if (!obj.IsSpawned) return;
        foreach (var clientId in obj.ObserverSet) SendDespawn(obj, clientId, destroy);
        obj.ObserverSet.Clear();
        DespawnLocally(obj, destroy);
    }

    private void DespawnLocally(NetworkObject obj, bool destroy)
    {
        if (!obj.IsSpawned) return;
        foreach (var b in obj.Behaviours) b.OnNetworkDespawn();
        obj.IsSpawned = false;
        _spawned.Remove(obj.NetworkObjectId);
        _spawnOrder.Remove(obj);
        if (Manager.ConnectedClients.TryGetValue(obj.OwnerClientId, out var client))
        {
            client.OwnedObjects.Remove(obj);
            if (ReferenceEquals(client.PlayerObject, obj))
            {
                client.PlayerObject = null;
                // Clients know other players only through the player objects they see.
                if (!Manager.IsServer && obj.OwnerClientId != Manager.LocalClientId) Manager.RemoveClientRecord(obj.OwnerClientId);
            }
        }
        if (destroy) DestroyInstance(obj);
    }

    internal void OnObjectDestroyed(NetworkObject obj)
    {
        if (Manager.IsServer) Despawn(obj, destroy: false);
        else DespawnLocally(obj, destroy: false);
    }

    internal bool ChangeOwnership(NetworkObject obj, ulong newOwner)
    {
        if (!Manager.IsServer || !obj.IsSpawned)
        {
            Manager.Log.Error($"[Net] ownership of {obj} changes on the server, for a spawned object");
            return false;
        }
        if (newOwner != NetworkManager.ServerClientId && !Manager.ConnectedClients.ContainsKey(newOwner))
        {
            Manager.Log.Error($"[Net] ownership of {obj} cannot go to client {newOwner}: not connected");
            return false;
        }
        if (Manager.ConnectedClients.TryGetValue(obj.OwnerClientId, out var old)) old.OwnedObjects.Remove(obj);
        obj.OwnerClientId = newOwner;
        if (Manager.ConnectedClients.TryGetValue(newOwner, out var client)) client.OwnedObjects.Add(obj);
        var w = Body();
        w.WriteVarUInt64(obj.NetworkObjectId);
        w.WriteVarUInt64(newOwner);
        foreach (var id in obj.ObserverSet) Manager.Send(MessageKind.Ownership, id, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
        return true;
    }

    internal bool SetParent(NetworkObject obj, NetworkObject? parent, bool worldPositionStays)
    {
        if (!Manager.IsServer || !obj.IsSpawned || parent is { IsSpawned: false })
            return Refused($"cannot re-parent {obj}: both objects must be spawned, on the server");
        obj.Transform.SetParent(parent?.Transform, worldPositionStays);
        var w = Body();
        w.WriteVarUInt64(obj.NetworkObjectId);
        w.WriteVarUInt64(parent?.NetworkObjectId ?? 0);
        w.WriteBool(worldPositionStays);
        w.WriteUnmanaged(obj.Transform.LocalPosition);
        foreach (var id in obj.ObserverSet) Manager.Send(MessageKind.Parent, id, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
        return true;
    }

    private void OnParentMessage(ulong sender, FastBufferReader r)
    {
        if (Manager.IsServer) return;
        var obj = Lookup(sender, r, "parent");
        if (obj is null) return;
        var parentId = r.ReadVarUInt64();
        r.ReadBool();
        var local = r.ReadUnmanaged<Vector3>();
        NetworkObject? parent = null;
        if (parentId != 0 && !_spawned.TryGetValue(parentId, out parent))
        {
            Manager.Log.Error($"[Net] parent {parentId} of {obj} is not spawned here; left at the root");
        }
        // The server's resulting local placement is sent, so both ends agree whatever the flag was.
        obj.Transform.SetParent(parent?.Transform, false);
        obj.Transform.LocalPosition = local;
    }

    internal bool Show(NetworkObject obj, ulong clientId)
    {
        if (!Manager.IsServer || !obj.IsSpawned) return Refused($"cannot show {obj}: not a spawned object on the server");
        if (clientId == NetworkManager.ServerClientId) return Refused($"cannot show {obj} to the server");
        if (!Manager.IsApprovedRemote(clientId)) return Refused($"cannot show {obj} to client {clientId}: not connected");
        if (!obj.ObserverSet.Add(clientId)) return Refused($"{obj} is already visible to client {clientId}");
        SendSpawn(obj, clientId);
        return true;
    }

    internal bool Hide(NetworkObject obj, ulong clientId)
    {
        if (!Manager.IsServer || !obj.IsSpawned) return Refused($"cannot hide {obj}: not a spawned object on the server");
        if (clientId == NetworkManager.ServerClientId) return Refused($"cannot hide {obj} from the server");
        if (!obj.ObserverSet.Remove(clientId)) return Refused($"{obj} is already hidden from client {clientId}");
        SendDespawn(obj, clientId, destroy: true);
        return true;
    }

    private bool Refused(string message)
    {
        Manager.Log.Error("[Net] " + message);
        return false;
    }

    private FastBufferWriter Body()
    {
        _body.Reset();
        return _body;
    }

    private void SendSpawn(NetworkObject obj, ulong clientId)
    {
        var w = Body();
        w.WriteVarUInt64(obj.NetworkObjectId);
        w.WriteUInt32(obj.TemplateId);
        w.WriteVarUInt64(obj.OwnerClientId);
        w.WriteByte((byte)((obj.IsPlayerObject ? FlagPlayer : 0) | (obj.DestroyWithScene ? FlagDestroyWithScene : 0)));
        var parent = obj.Transform.Parent?.GameObject.GetComponentInParent<NetworkObject>();
        w.WriteVarUInt64(parent is { IsSpawned: true } ? parent.NetworkObjectId : 0);
        w.WriteUnmanaged(obj.Transform.Position);
        w.WriteUnmanaged(obj.Transform.Rotation);
        w.WriteVarUInt32((uint)obj.Behaviours.Count);
        foreach (var b in obj.Behaviours)
        {
            w.WriteVarUInt32((uint)b.Variables.Count);
            foreach (var v in b.Variables)
            {
                var readable = v.CanClientRead(clientId);
                w.WriteBool(readable);
                if (readable) v.WriteValue(w);
            }
            w.WriteVarUInt32((uint)b.Lists.Count);
            foreach (var l in b.Lists) l.WriteFull(w);
        }
        Manager.Send(MessageKind.Spawn, clientId, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
    }

    private void SendDespawn(NetworkObject obj, ulong clientId, bool destroy)
    {
        var w = Body();
        w.WriteVarUInt64(obj.NetworkObjectId);
        w.WriteBool(destroy);
        Manager.Send(MessageKind.Despawn, clientId, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
    }

    // ---------------------------------------------------------------- session events

    void ISessionListener.OnSessionStarted() { }

    void ISessionListener.OnClientApproved(ulong clientId, ConnectionApprovalResponse response)
    {
        if (clientId != NetworkManager.ServerClientId)
        {
            foreach (var obj in _spawnOrder.ToArray())
            {
                if (!obj.SpawnWithObservers || obj.CheckObjectVisibility is { } check && !check(clientId)) continue;
                obj.ObserverSet.Add(clientId);
                SendSpawn(obj, clientId);
            }
        }
        if (!response.CreatePlayerObject) return;
        var templateId = response.PlayerTemplateId ?? PlayerTemplate?.Id;
        if (templateId is null) return;
        var player = Instantiate(templateId.Value, clientId, response.Position ?? Vector3.Zero, response.Rotation ?? Quaternion.Identity);
        if (player is null)
        {
            Manager.Log.Error($"[Net] no player template {templateId} for client {clientId}");
            return;
        }
        Spawn(player, clientId, isPlayer: true, destroyWithScene: false);
    }

    void ISessionListener.OnClientLeft(ulong clientId)
    {
        foreach (var obj in _spawnOrder.ToArray())
        {
            obj.ObserverSet.Remove(clientId);
            if (obj.OwnerClientId != clientId) continue;
            if (obj.IsPlayerObject) Despawn(obj, destroy: true);
            else ChangeOwnership(obj, NetworkManager.ServerClientId);
        }
    }

    void ISessionListener.OnLocalClientApproved() { }

    void ISessionListener.OnSessionStopped()
    {
        foreach (var obj in _spawnOrder.ToArray()) DespawnLocally(obj, destroy: !Manager.IsServer || !obj.DestroyWithScene);
        _dirty.Clear();
    }

    internal void MarkDirty(NetworkObject obj)
    {
        obj.DirtyQueued = true;
        _dirty.Add(obj);
    }

    void ISessionListener.OnNetworkTick()
    {
        if (_dirty.Count == 0) return;
        foreach (var obj in _dirty)
        {
            obj.DirtyQueued = false;
            if (!obj.IsSpawned) continue;
            foreach (var b in obj.Behaviours)
            {
                foreach (var v in b.Variables)
                {
                    if (!v.IsDirty) continue;
                    v.ClearDirty();
                    if (Manager.IsServer) SendVariable(obj, b, v);
                    else if (v.WritePermission == NetworkVariableWritePermission.Owner && obj.IsOwner) SendOwnerWrite(obj, b, v);
                }
                if (!Manager.IsServer) continue;
                foreach (var l in b.Lists)
                {
                    if (!l.HasPendingChanges) continue;
                    var w = Body();
                    w.WriteVarUInt64(obj.NetworkObjectId);
                    w.WriteVarUInt32((uint)b.NetworkBehaviourId);
                    w.WriteVarUInt32((uint)l.Index);
                    l.WriteChanges(w);
                    l.ClearChanges();
                    foreach (var id in obj.ObserverSet) Manager.Send(MessageKind.ListDelta, id, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
                }
            }
        }
        _dirty.Clear();
    }

    private void SendVariable(NetworkObject obj, NetworkBehaviour b, NetworkVariableBase v)
    {
        var w = Body();
        w.WriteVarUInt64(obj.NetworkObjectId);
        w.WriteVarUInt32((uint)b.NetworkBehaviourId);
        w.WriteVarUInt32((uint)v.Index);
        v.WriteValue(w);
        foreach (var id in obj.ObserverSet)
        {
            if (!v.CanClientRead(id)) continue;
            if (id == v.LastWriter && v.WritePermission == NetworkVariableWritePermission.Owner) continue; // the writer has it
            Manager.Send(MessageKind.VariableDelta, id, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
        }
    }

    private void SendOwnerWrite(NetworkObject obj, NetworkBehaviour b, NetworkVariableBase v)
    {
        var w = Body();
        w.WriteVarUInt64(obj.NetworkObjectId);
        w.WriteVarUInt32((uint)b.NetworkBehaviourId);
        w.WriteVarUInt32((uint)v.Index);
        v.WriteValue(w);
        Manager.Send(MessageKind.ClientVariableWrite, NetworkManager.ServerClientId, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
    }

    // ---------------------------------------------------------------- receiving

    private NetworkObject? Lookup(ulong sender, FastBufferReader r, string what)
    {
        var id = r.ReadVarUInt64();
        if (_spawned.TryGetValue(id, out var obj)) return obj;
        Manager.ReportBadInput(sender, $"{what} for unknown object {id}");
        return null;
    }

    private NetworkBehaviour? LookupBehaviour(ulong sender, NetworkObject obj, FastBufferReader r)
    {
        var index = r.ReadVarUInt32();
        if (index < obj.Behaviours.Count) return obj.Behaviours[(int)index];
        Manager.ReportBadInput(sender, $"unknown behaviour {index} on {obj}");
        return null;
    }

    private void OnSpawnMessage(ulong sender, FastBufferReader r)
    {
        if (Manager.IsServer) return;
        var id = r.ReadVarUInt64();
        var templateId = r.ReadUInt32();
        var owner = r.ReadVarUInt64();
        var flags = r.ReadByte();
        var parentId = r.ReadVarUInt64();
        var position = r.ReadUnmanaged<Vector3>();
        var rotation = r.ReadUnmanaged<Quaternion>();
        if (_spawned.ContainsKey(id))
        {
            Manager.ReportBadInput(sender, $"object {id} spawned twice");
            return;
        }
        var obj = Instantiate(templateId, owner, position, rotation);
        if (obj is null)
        {
            Manager.Log.Error($"[Net] spawn of object {id}: template {templateId} unknown here, skipped");
            return;
        }
        try
        {
            obj.NetworkObjectId = id;
            obj.Spawner = this;
            obj.CollectBehaviours();
            var count = r.ReadVarUInt32();
            if (count != obj.Behaviours.Count) throw new NetSerializationException($"spawn of {id} names {count} behaviours, the template has {obj.Behaviours.Count}");
            foreach (var b in obj.Behaviours)
            {
                if (r.ReadVarUInt32() != b.Variables.Count) throw new NetSerializationException($"variable count differs on {b.GetType().Name}");
                foreach (var v in b.Variables)
                {
                    if (r.ReadBool()) v.ReadInitialValue(r);
                }
                if (r.ReadVarUInt32() != b.Lists.Count) throw new NetSerializationException($"list count differs on {b.GetType().Name}");
                foreach (var l in b.Lists) l.ReadFull(r, raise: false);
            }
        }
        catch
        {
            DestroyInstance(obj);
            throw;
        }
        if (parentId != 0 && _spawned.TryGetValue(parentId, out var parent)) obj.Transform.SetParent(parent.Transform, worldPositionStays: true);
        obj.DestroyWithScene = (flags & FlagDestroyWithScene) != 0;
        if ((flags & FlagPlayer) != 0 && owner != NetworkManager.ServerClientId)
        {
            Manager.AddRemoteClientRecord(owner);
        }
        SpawnLocally(obj, owner, (flags & FlagPlayer) != 0);
    }

    private void OnDespawnMessage(ulong sender, FastBufferReader r)
    {
        if (Manager.IsServer) return;
        var obj = Lookup(sender, r, "despawn");
        if (obj is null) return;
        var destroy = r.ReadBool();
        DespawnLocally(obj, destroy);
    }

    private void OnOwnership(ulong sender, FastBufferReader r)
    {
        if (Manager.IsServer) return;
        var obj = Lookup(sender, r, "ownership");
        if (obj is null) return;
        var owner = r.ReadVarUInt64();
        if (Manager.ConnectedClients.TryGetValue(obj.OwnerClientId, out var old)) old.OwnedObjects.Remove(obj);
        obj.OwnerClientId = owner;
        if (Manager.ConnectedClients.TryGetValue(owner, out var client)) client.OwnedObjects.Add(obj);
    }

    private void OnVariableDelta(ulong sender, FastBufferReader r)
    {
        if (Manager.IsServer) return;
        var obj = Lookup(sender, r, "variable");
        if (obj is null || LookupBehaviour(sender, obj, r) is not { } b) return;
        var index = r.ReadVarUInt32();
        if (index >= b.Variables.Count)
        {
            Manager.ReportBadInput(sender, $"unknown variable {index} on {b.GetType().Name}");
            return;
        }
        b.Variables[(int)index].ReadValue(r, NetworkManager.ServerClientId);
    }

    private void OnListDelta(ulong sender, FastBufferReader r)
    {
        if (Manager.IsServer) return;
        var obj = Lookup(sender, r, "list");
        if (obj is null || LookupBehaviour(sender, obj, r) is not { } b) return;
        var index = r.ReadVarUInt32();
        if (index >= b.Lists.Count)
        {
            Manager.ReportBadInput(sender, $"unknown list {index} on {b.GetType().Name}");
            return;
        }
        b.Lists[(int)index].ReadChanges(r);
    }

    private void OnClientVariableWrite(ulong sender, FastBufferReader r)
    {
        if (!Manager.IsServer) return;
        var obj = Lookup(sender, r, "variable write");
        if (obj is null || LookupBehaviour(sender, obj, r) is not { } b) return;
        var index = r.ReadVarUInt32();
        if (index >= b.Variables.Count)
        {
            Manager.ReportBadInput(sender, $"unknown variable {index} on {b.GetType().Name}");
            return;
        }
        var v = b.Variables[(int)index];
        if (!obj.IsNetworkVisibleTo(sender) || !v.CanClientWrite(sender))
        {
            Manager.ReportBadInput(sender, $"write to {v.Name} on {obj} refused: client {sender} may not write it");
            return;
        }
        if (!v.ReadOwnerWrite(r, sender)) Manager.Log.Warning($"[Net] write to {v.Name} on {obj} from client {sender} refused by its check");
    }

    // ---------------------------------------------------------------- transforms

    internal FastBufferWriter TransformWriter(NetworkTransform t)
    {
        var w = Body();
        w.WriteVarUInt64(t.NetworkObjectId);
        w.WriteVarUInt32((uint)t.NetworkBehaviourId);
        return w;
    }

    internal void SendTransform(NetworkTransform t, FastBufferWriter w, ulong except)
    {
        foreach (var id in t.NetworkObject!.ObserverSet)
        {
            if (id != except) Manager.Send(MessageKind.Transform, id, w.WrittenSpan, NetworkDelivery.UnreliableSequenced);
        }
    }

    internal void SendTransformToServer(FastBufferWriter w) =>
        Manager.Send(MessageKind.Transform, NetworkManager.ServerClientId, w.WrittenSpan, NetworkDelivery.UnreliableSequenced);

    private void OnTransformMessage(ulong sender, FastBufferReader r)
    {
        var obj = Lookup(sender, r, "transform");
        if (obj is null || LookupBehaviour(sender, obj, r) is not { } b) return;
        if (b is not NetworkTransform t)
        {
            Manager.ReportBadInput(sender, $"transform for {b.GetType().Name}, which is no transform");
            return;
        }
        if (Manager.IsServer && !obj.IsNetworkVisibleTo(sender))
        {
            Manager.ReportBadInput(sender, $"transform of {obj}, which client {sender} does not see");
            return;
        }
        t.Receive(sender, r, this);
    }

    // ---------------------------------------------------------------- remote calls

    internal FastBufferWriter? BeginRpc(RpcBase rpc)
    {
        var obj = rpc.Behaviour.NetworkObject;
        if (!Manager.IsListening)
        {
            Manager.Log.Error($"[Net] {rpc.Name} is not sent: the session is not running");
            return null;
        }
        if (obj is not { IsSpawned: true })
        {
            Manager.Log.Error($"[Net] {rpc.Name} is not sent: {rpc.Behaviour.GameObject.Name} is not spawned");
            return null;
        }
        _rpc.Reset();
        _rpc.WriteVarUInt64(obj.NetworkObjectId);
        _rpc.WriteVarUInt32((uint)rpc.Behaviour.NetworkBehaviourId);
        _rpc.WriteUInt32(rpc.Id);
        return _rpc;
    }

    internal void EndRpc(RpcBase rpc, FastBufferWriter w, RpcTargets targets)
    {
        var obj = rpc.Behaviour.NetworkObject!;
        var local = Manager.LocalClientId;
        switch (rpc.Kind)
        {
            case RpcKind.Server:
                if (Manager.IsServer) RunLocal(rpc, w, HeaderLength(w), local);
                else Manager.Send(MessageKind.Rpc, NetworkManager.ServerClientId, w.WrittenSpan, rpc.Delivery);
                return;
            case RpcKind.OwnerRelay:
                if (!Manager.IsServer)
                {
                    if (!obj.IsOwner) Manager.Log.Error($"[Net] {rpc.Name} is sent by the owner only");
                    else Manager.Send(MessageKind.Rpc, NetworkManager.ServerClientId, w.WrittenSpan, rpc.Delivery);
                    return;
                }
                Relay(rpc, obj, w.WrittenSpan, HeaderLength(w), local);
                return;
            default:
                if (!Manager.IsServer)
                {
                    Manager.Log.Error($"[Net] {rpc.Name} is sent by the server only");
                    return;
                }
                var runLocal = rpc.Kind == RpcKind.Everyone;
                ResolveTargets(obj, targets);
                foreach (var id in _targets)
                {
                    if (id == NetworkManager.ServerClientId) runLocal |= Manager.IsHost;
                    else if (obj.ObserverSet.Contains(id)) Manager.Send(MessageKind.Rpc, id, w.WrittenSpan, rpc.Delivery);
                    else Manager.Log.Error($"[Net] {rpc.Name} not sent to client {id}: it does not see {obj}");
                }
                if (runLocal) RunLocal(rpc, w, HeaderLength(w), NetworkManager.ServerClientId);
                return;
        }
    }

    private int _headerLength;

    private int HeaderLength(FastBufferWriter w) => _headerLength = RpcHeaderLength(w);

    private static int RpcHeaderLength(FastBufferWriter w)
    {
        var reader = new FastBufferReader(w.WrittenSegment.Array!, 0, w.Length);
        reader.ReadVarUInt64();
        reader.ReadVarUInt32();
        reader.ReadUInt32();
        return reader.Position;
    }

    private void ResolveTargets(NetworkObject obj, RpcTargets targets)
    {
        _targets.Clear();
        switch (targets.Mode)
        {
            case RpcTargets.Kind.One:
                _targets.Add(targets.Id);
                break;
            case RpcTargets.Kind.List:
                _targets.AddRange(targets.Ids ?? []);
                break;
            case RpcTargets.Kind.Owner:
                _targets.Add(obj.OwnerClientId);
                break;
            default:
                if (Manager.IsHost) _targets.Add(NetworkManager.ServerClientId);
                foreach (var id in obj.ObserverSet)
                {
                    if (targets.Mode != RpcTargets.Kind.AllBut || id != targets.Id) _targets.Add(id);
                }
                if (targets.Mode == RpcTargets.Kind.AllBut && targets.Id == NetworkManager.ServerClientId) _targets.Remove(NetworkManager.ServerClientId);
                break;
        }
    }

    /// <summary>Server: an owner's call, delivered to every observer (the sender included) and the host.</summary>
    private void Relay(RpcBase rpc, NetworkObject obj, ReadOnlySpan<byte> call, int headerLength, ulong origin)
    {
        var w = _value;
        w.Reset();
        w.WriteBytes(call[..headerLength]);
        w.WriteVarUInt64(origin);
        w.WriteBytes(call[headerLength..]);
        foreach (var id in obj.ObserverSet) Manager.Send(MessageKind.Rpc, id, w.WrittenSpan, rpc.Delivery);
        if (Manager.IsHost)
        {
            var args = new FastBufferReader(w.WrittenSegment.Array!, 0, w.Length);
            args.Position = headerLength;
            args.ReadVarUInt64();
            rpc.Receive(args, new RpcContext(origin));
        }
    }

    private static void RunLocal(RpcBase rpc, FastBufferWriter w, int headerLength, ulong sender)
    {
        var args = new FastBufferReader(w.WrittenSegment.Array!, 0, w.Length) { Position = headerLength };
        rpc.Receive(args, new RpcContext(sender));
    }

    private void OnRpcMessage(ulong sender, FastBufferReader r)
    {
        var obj = Lookup(sender, r, "call");
        if (obj is null || LookupBehaviour(sender, obj, r) is not { } b) return;
        var id = r.ReadUInt32();
        var rpc = b.FindRpc(id);
        if (rpc is null)
        {
            Manager.ReportBadInput(sender, $"unknown call {id:x8} on {b.GetType().Name}");
            return;
        }
        var headerLength = r.Position;
        if (Manager.IsServer)
        {
            if (!obj.IsNetworkVisibleTo(sender))
            {
                Manager.ReportBadInput(sender, $"{rpc.Name} on {obj}, which client {sender} does not see");
                return;
            }
            if (rpc.Kind is RpcKind.Client or RpcKind.Everyone)
            {
                Manager.ReportBadInput(sender, $"{rpc.Name} is a server-to-client call");
                return;
            }
            if (rpc.RequireOwnership && sender != obj.OwnerClientId)
            {
                Manager.Log.Warning($"[Net] {rpc.Name} on {obj} refused: client {sender} is not the owner");
                return;
            }
            if (rpc.Kind == RpcKind.Server) rpc.Receive(r, new RpcContext(sender));
            else
            {
                // Re-read the message as sent to relay it unchanged.
                var whole = new FastBufferReader(r.UnderlyingArray, r.UnderlyingOffset, r.Length);
                Relay(rpc, obj, whole.RemainingSpan, headerLength, sender);
            }
            return;
        }
        if (rpc.Kind == RpcKind.Server)
        {
            Manager.ReportBadInput(sender, $"{rpc.Name} is a client-to-server call");
            return;
        }
        var origin = rpc.Kind == RpcKind.OwnerRelay ? r.ReadVarUInt64() : NetworkManager.ServerClientId;
        rpc.Receive(r, new RpcContext(origin));
    }
}
