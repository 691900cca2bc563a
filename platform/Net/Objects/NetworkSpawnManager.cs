/*
 * Keeps the table of networked objects in one world and turns each change to them into messages,
 * or messages into changes. On the server, Spawn numbers an object, runs its spawn callbacks
 * through SpawnLocally and then sends its state to the clients that may see it; a client rebuilds
 * the object in ApplySpawn and ends in the same SpawnLocally. Changed variables and lists wait in
 * a dirty queue until the network tick, and transform snapshots wait until just before the flush,
 * while ownership, parent and remote calls are sent at once. The scratch writers and the target
 * list are shared between calls, so what one call puts there must be used before the next call
 * resets it.
 */
using System.Numerics;
using Platform.Core.DI;
using Platform.Core.Hashing;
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
    /// <summary>
    /// The two flags are separate bits of one byte in a spawn message: a player object that also
    /// goes with its scene is sent as 1 | 2 = 3.
    /// </summary>
    private const byte FlagPlayer = 1;
    private const byte FlagDestroyWithScene = 2;

    private readonly Dictionary<ulong, NetworkObject> _spawned = [];
    /// <summary>
    /// Holds the same objects as _spawned, in the order they were spawned, so a client approved
    /// later receives them in that order. SpawnLocally and DespawnLocally must change both
    /// together.
    /// </summary>
    private readonly List<NetworkObject> _spawnOrder = [];
    private readonly Dictionary<uint, Template> _templates = [];
    private readonly Dictionary<uint, INetworkInstanceHandler> _handlers = [];
    /// <summary>
    /// Objects with possible changes since the last tick. NetworkObject.MarkDirty checks
    /// DirtyQueued first, which keeps an object from being queued twice through it.
    /// </summary>
    private readonly List<NetworkObject> _dirty = [];
    /// <summary>
    /// Scratch space for object messages, handed out by Body(), which empties it each time.
    /// </summary>
    private readonly FastBufferWriter _body = FastBufferWriter.Growable(256, 1 << 20);
    private readonly FastBufferWriter _rpc = FastBufferWriter.Growable(128, 1 << 16);
    /// <summary>
    /// Relay needs a writer of its own: when the server itself starts an owner call, the arguments
    /// it copies still lie in _rpc.
    /// </summary>
    private readonly FastBufferWriter _value = FastBufferWriter.Growable(128, 1 << 16);
    private readonly List<ulong> _targets = [];
    private readonly Dictionary<ulong, NetworkObject> _sceneObjects = [];
    /// <summary>
    /// In-scene objects waiting for the server to spawn them. They stay in _sceneObjects as well,
    /// which is how a later session finds them again.
    /// </summary>
    private readonly List<NetworkObject> _sceneToSpawn = [];
    /// <summary>
    /// Starts at 1 because messages use 0 for "no parent". It is not reset when a session stops, so
    /// numbers are not reused within this manager's life.
    /// </summary>
    private ulong _nextObjectId = 1;

    /// <summary>In-scene ids carry this bit; spawned objects count up below it.</summary>
    internal const ulong SceneIdBit = 1UL << 32;

    /// <summary>
    /// Hooks the manager into its session and its world. Adding it as a world system is what lets a
    /// NetworkObject without a Spawner find it for its first Spawn call.
    /// </summary>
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
        manager.SetHandler(MessageKind.SceneSpawn, OnSceneSpawnMessage);
        // Later scenes arrive through the event and those already loaded through the loop below;
        // both are needed to cover a manager made after a scene was loaded.
        world.SceneManager.SceneLoaded += (scene, _) => RegisterScene(scene);
        foreach (var scene in world.SceneManager.LoadedScenes) RegisterScene(scene);
    }

    public NetworkManager Manager { get; }

    public EngineWorld World { get; }

    public DiContainer Container { get; }

    /// <summary>Template of the object spawned for each admitted client that asks for one.</summary>
    public Template? PlayerTemplate { get; set; }

    public IReadOnlyDictionary<ulong, NetworkObject> SpawnedObjects => _spawned;

    /// <summary>Makes a template known to this machine by its stable id (clients instantiate what the server names).</summary>
    public void RegisterTemplate(Template template) => _templates[template.Id] = template;

    /// <summary>
    /// Also registers the template, so after RemoveHandler the id still resolves and instances are
    /// made by the container again.
    /// </summary>
    public void AddHandler(Template template, INetworkInstanceHandler handler)
    {
        RegisterTemplate(template);
        _handlers[template.Id] = handler;
    }

    public bool RemoveHandler(Template template) => _handlers.Remove(template.Id);

    /// <summary>
    /// Null both when the client has no record on this machine and when its record has no player
    /// object.
    /// </summary>
    public NetworkObject? GetPlayerNetworkObject(ulong clientId) =>
        Manager.ConnectedClients.TryGetValue(clientId, out var client) ? client.PlayerObject : null;

    /// <summary>In-scene networked objects known on this machine, by their scene ids.</summary>
    public IReadOnlyDictionary<ulong, NetworkObject> SceneObjects => _sceneObjects;

    // ---------------------------------------------------------------- in-scene objects

    /// <summary>
    /// The stable id of an in-scene object from its key: the scene file and the path of names and sibling indices,
    /// "scenes/plaza.scene.json:Tables[0]/Table[1]". The key is taken when the scene loads, before anything moves.
    /// Objects in a scene loaded before this manager was made count as placed only if nothing spawned them yet.
    /// </summary>
    public static ulong SceneObjectIdOf(string sceneKey) => SceneIdBit | StableHash.Hash32(sceneKey);

    /// <summary>
    /// Climbs from the object to its root and then reverses the parts, so the key reads from the
    /// root down. The sibling index tells apart children of the same name, and it also means that
    /// reordering siblings gives another key and so another id.
    /// </summary>
    internal static string SceneKeyOf(Engine.Scene.Scene scene, GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) parts.Add($"{t.GameObject.Name}[{t.GetSiblingIndex()}]");
        parts.Reverse();
        return scene.Path + ":" + string.Join("/", parts);
    }

    /// <summary>Gives each networked object placed in the scene its id; the server spawns them on its next tick, once they are awake.</summary>
    private void RegisterScene(Engine.Scene.Scene scene)
    {
        // Only scenes loaded from a file place objects; run-time scenes hold instances, which are spawned.
        if (scene.Path.Length == 0) return;
        foreach (var root in scene.GetRootGameObjects())
        {
            foreach (var obj in root.GetComponentsInChildren<NetworkObject>(includeInactive: true))
            {
                // Skipping objects already registered or spawned lets a scene pass through here
                // twice without queueing them again.
                if (obj.IsSceneObject || obj.IsSpawned) continue;
                var key = SceneKeyOf(scene, obj.GameObject);
                var id = SceneObjectIdOf(key);
                // Ids are 32-bit hashes, so two different keys can meet in one id. The first
                // object keeps it; the second stays unmarked and is not queued. An entry whose
                // object no longer tests true is replaced instead.
                if (_sceneObjects.TryGetValue(id, out var other) && other)
                {
                    Manager.Log.Error($"[Net] in-scene object {key} has the id of {other.SceneKey}; it is not networked");
                    continue;
                }
                // From here on Spawn uses the scene id instead of a counted one, and
                // DestroyInstance bypasses the instance handlers.
                obj.IsSceneObject = true;
                obj.SceneKey = key;
                obj.SceneObjectId = id;
                obj.DestroyWithScene = true;
                _sceneObjects[id] = obj;
                _sceneToSpawn.Add(obj);
            }
        }
    }

    /// <summary>
    /// Called when an in-scene object is destroyed. The reference check matters when another object
    /// has since taken the same id, as after a reload of the scene: the newer entry must stay.
    /// </summary>
    internal void ForgetSceneObject(NetworkObject obj)
    {
        if (_sceneObjects.TryGetValue(obj.SceneObjectId, out var known) && ReferenceEquals(known, obj)) _sceneObjects.Remove(obj.SceneObjectId);
        _sceneToSpawn.Remove(obj);
    }

    /// <summary>
    /// Runs at session start and on each tick, and returns at once when nothing waits.
    /// </summary>
    private void SpawnSceneObjects()
    {
        if (_sceneToSpawn.Count == 0) return;
        // A client does not spawn by itself but waits for the server's SceneSpawn message, so the
        // queue is dropped. The objects remain in _sceneObjects, where OnSceneSpawnMessage looks
        // them up.
        if (!Manager.IsServer)
        {
            _sceneToSpawn.Clear();
            return;
        }
        // Works on a copy with the queue already emptied, because spawn callbacks can load scenes
        // or destroy objects, and both change _sceneToSpawn.
        var batch = _sceneToSpawn.ToArray();
        _sceneToSpawn.Clear();
        foreach (var obj in batch)
        {
            // Tested again for each object, since the callbacks of an earlier one in the batch may
            // have destroyed or spawned it.
            if (obj && !obj.IsSpawned) Spawn(obj, NetworkManager.ServerClientId, isPlayer: false, destroyWithScene: true);
        }
    }

    /// <summary>
    /// Templates registered on this manager win over those the world has loaded; null when neither
    /// knows the id.
    /// </summary>
    private Template? FindTemplate(uint id) =>
        _templates.TryGetValue(id, out var t) ? t : World.Templates.TryGetById(id, out var loaded) ? loaded : null;

    // ---------------------------------------------------------------- instantiation

    private NetworkObject? Instantiate(uint templateId, ulong owner, Vector3 position, Quaternion rotation)
    {
        // A handler takes over completely: neither the template lookup nor the container is used
        // for its id.
        if (_handlers.TryGetValue(templateId, out var handler)) return handler.Instantiate(owner, position, rotation);
        var template = FindTemplate(templateId);
        if (template is null) return null;
        var root = Container.InstantiateTemplateAt(template, position, rotation);
        var obj = root.GetComponent<NetworkObject>();
        // Without a NetworkObject the new instance could not be tracked or despawned, so it is
        // destroyed and the caller gets null, just as for an unknown template.
        if (obj is null)
        {
            Manager.Log.Error($"[Net] template {template.Path} has no {nameof(NetworkObject)}");
            Engine.Scene.EngineObject.Destroy(root);
        }
        else obj.ReceivedTemplateId = templateId;
        return obj;
    }

    /// <summary>
    /// Gets rid of an instance in the way it was made: an in-scene object through the engine, a
    /// template instance through its handler if one is registered for its id, and otherwise through
    /// the engine.
    /// </summary>
    private void DestroyInstance(NetworkObject obj)
    {
        if (obj.IsSceneObject)
        {
            if (obj) Engine.Scene.EngineObject.Destroy(obj.GameObject);
            return;
        }
        if (_handlers.TryGetValue(obj.TemplateId, out var handler)) handler.Destroy(obj);
        else if (obj) Engine.Scene.EngineObject.Destroy(obj.GameObject);
    }

    // ---------------------------------------------------------------- server: spawn and despawn

    internal void Spawn(NetworkObject obj, ulong owner, bool isPlayer, bool destroyWithScene)
    {
        // Misuse throws here, before the object is changed in any way, while a refused despawn,
        // ownership change or re-parenting is logged.
        if (!Manager.IsServer) throw new InvalidOperationException("only the server spawns networked objects");
        if (obj.IsSpawned) throw new InvalidOperationException($"{obj} is already spawned");
        // The server's own id is accepted without a record; any other owner must be connected,
        // since SpawnLocally files the object under that client.
        if (owner != NetworkManager.ServerClientId && !Manager.ConnectedClients.ContainsKey(owner))
            throw new ArgumentException($"client {owner} is not connected", nameof(owner));
        // An in-scene object has the same id in each session, because it is derived from its key.
        // Others take the next number, which must stay below SceneIdBit so that the two ranges
        // cannot meet.
        if (obj.IsSceneObject) obj.NetworkObjectId = obj.SceneObjectId;
        else if (_nextObjectId >= SceneIdBit) throw new InvalidOperationException("networked object ids are used up");
        else obj.NetworkObjectId = _nextObjectId++;
        obj.DestroyWithScene = destroyWithScene;
        // Must come before the sends: it collects the behaviours and the call layout hash that
        // SendSpawn writes, and values set in the spawn callbacks then travel with the first
        // message.
        SpawnLocally(obj, owner, isPlayer);
        // The object now exists on the server with no observers; Show adds them one at a time.
        if (!obj.SpawnWithObservers) return;
        foreach (var clientId in Manager.ConnectedClientsIds)
        {
            // The server already has the object, so a host does not send a spawn to itself and is
            // not listed as an observer.
            if (clientId == NetworkManager.ServerClientId) continue;
            // With no check set, the client sees the object.
            if (obj.CheckObjectVisibility is { } check && !check(clientId)) continue;
            obj.AddObserver(clientId);
            SendSpawn(obj, clientId);
        }
    }

    /// <summary>
    /// The common end of a spawn on the server and on a client: files the object in the tables and
    /// with its owner, then runs the three callback phases. Each phase finishes for all behaviours
    /// before the next begins, so one behaviour can rely on its siblings having passed the earlier
    /// phase.
    /// </summary>
    private void SpawnLocally(NetworkObject obj, ulong owner, bool isPlayer)
    {
        obj.Spawner = this;
        obj.OwnerClientId = owner;
        obj.IsPlayerObject = isPlayer;
        // On a client this is the second call, after the one in ApplySpawn. It clears its lists
        // before filling them, so behaviours and calls are not entered twice.
        obj.CollectBehaviours();
        _spawned[obj.NetworkObjectId] = obj;
        _spawnOrder.Add(obj);
        if (Manager.ConnectedClients.TryGetValue(owner, out var client))
        {
            // Objects owned by the server are listed under its client record on a host only, where
            // the server id also stands for a player.
            if (owner != NetworkManager.ServerClientId || Manager.IsHost) client.OwnedObjects.Add(obj);
            if (isPlayer) client.PlayerObject = obj;
        }
        foreach (var b in obj.Behaviours) b.OnNetworkPreSpawn();
        // Set between the phases: in OnNetworkPreSpawn the object does not yet count as spawned,
        // and NetworkObject.MarkDirty ignores changes made there. From OnNetworkSpawn on, changes
        // are queued for the tick.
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
        // Despawning twice is harmless and silent, which suits callers that work through a copied
        // list.
        if (!obj.IsSpawned) return;
        // Observers are told before the set is emptied. Emptying it matters when the instance is
        // kept, since a later spawn must start without old observers.
        foreach (var clientId in obj.ObserverSet) SendDespawn(obj, clientId, destroy);
        obj.ObserverSet.Clear();
        DespawnLocally(obj, destroy);
    }

    /// <summary>
    /// The local half of a despawn, used by both ends. It sends nothing; on the server, Despawn has
    /// already told the observers.
    /// </summary>
    private void DespawnLocally(NetworkObject obj, bool destroy)
    {
        if (!obj.IsSpawned) return;
        // The callbacks run first, while the object is still marked as spawned, still in the
        // tables and still filed with its owner.
        foreach (var b in obj.Behaviours) b.OnNetworkDespawn();
        // Must be false before DestroyInstance below: NetworkObject.OnDestroy reports a spawned
        // object back to this manager, which would start the despawn again.
        obj.IsSpawned = false;
        _spawned.Remove(obj.NetworkObjectId);
        _spawnOrder.Remove(obj);
        if (Manager.ConnectedClients.TryGetValue(obj.OwnerClientId, out var client))
        {
            client.OwnedObjects.Remove(obj);
            // Compared by reference, so despawning another object of the same owner leaves its
            // player object in place.
            if (ReferenceEquals(client.PlayerObject, obj))
            {
                client.PlayerObject = null;
                // Clients know other players only through the player objects they see.
                if (!Manager.IsServer && obj.OwnerClientId != Manager.LocalClientId) Manager.RemoveClientRecord(obj.OwnerClientId);
            }
        }
        if (destroy) DestroyInstance(obj);
    }

    /// <summary>
    /// Reached from NetworkObject.OnDestroy while the instance is already going away, hence
    /// destroy: false; only the bookkeeping and, on the server, the messages remain to be done.
    /// </summary>
    internal void OnObjectDestroyed(NetworkObject obj)
    {
        if (Manager.IsServer) Despawn(obj, destroy: false);
        else DespawnLocally(obj, destroy: false);
    }

    /// <summary>
    /// Moves the object from one owner's list to the other's and tells the observers. Returns
    /// false, with a log entry and no change, when the object is not spawned, the new owner is not
    /// connected or this is not the server.
    /// </summary>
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
        // Written once and sent to each observer, as the content does not depend on the receiver.
        var w = Body();
        w.WriteVarUInt64(obj.NetworkObjectId);
        w.WriteVarUInt64(newOwner);
        foreach (var id in obj.ObserverSet) Manager.Send(MessageKind.Ownership, id, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
        return true;
    }

    /// <summary>
    /// A null parent means the root; a parent that is given must be spawned, because clients find
    /// it by its network id.
    /// </summary>
    internal bool SetParent(NetworkObject obj, NetworkObject? parent, bool worldPositionStays)
    {
        if (!Manager.IsServer || !obj.IsSpawned || parent is { IsSpawned: false })
            return Refused($"cannot re-parent {obj}: both objects must be spawned, on the server");
        // Done before the message is written, because the local position sent below is the result
        // of this step.
        obj.Transform.SetParent(parent?.Transform, worldPositionStays);
        var w = Body();
        w.WriteVarUInt64(obj.NetworkObjectId);
        // 0 stands for the root; no object has that id.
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
        // The flag is not used here but has to be read, or the position after it would be read
        // from the wrong place.
        r.ReadBool();
        var local = r.ReadUnmanaged<Vector3>();
        NetworkObject? parent = null;
        // Leaves parent null when the id is unknown, so the object goes to the root and still
        // takes the local position that was sent.
        if (parentId != 0 && !_spawned.TryGetValue(parentId, out parent))
        {
            Manager.Log.Error($"[Net] parent {parentId} of {obj} is not spawned here; left at the root");
        }
        // The server's resulting local placement is sent, so both ends agree whatever the flag was.
        obj.Transform.SetParent(parent?.Transform, false);
        obj.Transform.LocalPosition = local;
    }

    /// <summary>
    /// Adds one observer by hand. Neither SpawnWithObservers nor CheckObjectVisibility is asked, so
    /// this can show an object that both would have kept hidden.
    /// </summary>
    internal bool Show(NetworkObject obj, ulong clientId)
    {
        if (!Manager.IsServer || !obj.IsSpawned) return Refused($"cannot show {obj}: not a spawned object on the server");
        if (clientId == NetworkManager.ServerClientId) return Refused($"cannot show {obj} to the server");
        if (!Manager.IsApprovedRemote(clientId)) return Refused($"cannot show {obj} to client {clientId}: not connected");
        // A second spawn of the same id would be reported as bad input by the receiving client.
        if (obj.IsNetworkVisibleTo(clientId)) return Refused($"{obj} is already visible to client {clientId}");
        // The spawn carries the lists as they are now: their changes since the last tick go to the other observers first,
        // or the new one would apply them twice.
        SendPendingLists(obj);
        obj.AddObserver(clientId);
        SendSpawn(obj, clientId);
        return true;
    }

    internal bool Hide(NetworkObject obj, ulong clientId)
    {
        if (!Manager.IsServer || !obj.IsSpawned) return Refused($"cannot hide {obj}: not a spawned object on the server");
        if (clientId == NetworkManager.ServerClientId) return Refused($"cannot hide {obj} from the server");
        // Removal doubles as the test: it returns false when the client was not an observer, and
        // then nothing is sent.
        if (!obj.RemoveObserver(clientId)) return Refused($"{obj} is already hidden from client {clientId}");
        // An in-scene object stays in the client's scene, unspawned, so a later show finds it again.
        SendDespawn(obj, clientId, destroy: !obj.IsSceneObject);
        return true;
    }

    /// <summary>
    /// Logs and returns false, so that a check can refuse and leave its method in one statement.
    /// </summary>
    private bool Refused(string message)
    {
        Manager.Log.Error("[Net] " + message);
        return false;
    }

    /// <summary>
    /// Empties and returns the one shared writer. The caller has to finish with it before anything
    /// else calls Body(), so a message must not be started while another is being written.
    /// </summary>
    private FastBufferWriter Body()
    {
        _body.Reset();
        return _body;
    }

    /// <summary>
    /// Written anew for each client, because which variables are included depends on who reads
    /// them. The order of fields must match OnSpawnMessage or OnSceneSpawnMessage, and then
    /// ApplySpawn.
    /// </summary>
    private void SendSpawn(NetworkObject obj, ulong clientId)
    {
        var w = Body();
        w.WriteVarUInt64(obj.NetworkObjectId);
        // An in-scene object is found by its id on the client, so no template is named;
        // OnSceneSpawnMessage reads no such field.
        if (!obj.IsSceneObject) w.WriteUInt32(obj.TemplateId);
        w.WriteVarUInt64(obj.OwnerClientId);
        w.WriteByte((byte)((obj.IsPlayerObject ? FlagPlayer : 0) | (obj.DestroyWithScene ? FlagDestroyWithScene : 0)));
        // The search starts at the parent, as starting at the object would find the object itself.
        // It yields the nearest networked ancestor, which may be several levels up.
        var parent = obj.Transform.Parent?.GameObject.GetComponentInParent<NetworkObject>();
        w.WriteVarUInt64(parent is { IsSpawned: true } ? parent.NetworkObjectId : 0);
        w.WriteUnmanaged(obj.Transform.Position);
        w.WriteUnmanaged(obj.Transform.Rotation);
        // The count and the hash let the client notice a different set of behaviours or calls
        // before it reads any values.
        w.WriteVarUInt32((uint)obj.Behaviours.Count);
        w.WriteUInt32(obj.CallLayoutHash);
        foreach (var b in obj.Behaviours)
        {
            w.WriteVarUInt32((uint)b.Variables.Count);
            foreach (var v in b.Variables)
            {
                var readable = v.CanClientRead(clientId);
                // A flag is written even for a withheld variable, which keeps both ends in step.
                // With two variables of which the client may read the first, the fields are: 2,
                // true, value, false.
                w.WriteBool(readable);
                if (readable) v.WriteValue(w);
            }
            w.WriteVarUInt32((uint)b.Lists.Count);
            // Lists are written whole and without a per-client check; later ListDelta messages
            // build on this state.
            foreach (var l in b.Lists) l.WriteFull(w);
        }
        Manager.Send(obj.IsSceneObject ? MessageKind.SceneSpawn : MessageKind.Spawn, clientId, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
    }

    private void SendDespawn(NetworkObject obj, ulong clientId, bool destroy)
    {
        var w = Body();
        w.WriteVarUInt64(obj.NetworkObjectId);
        w.WriteBool(destroy);
        Manager.Send(MessageKind.Despawn, clientId, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
    }

    // ---------------------------------------------------------------- session events

    void ISessionListener.OnSessionStarted()
    {
        if (!Manager.IsServer) return;
        // Requeues in-scene objects left unspawned by an earlier session. The Contains test is
        // needed because RegisterScene may have queued some of them already.
        foreach (var obj in _sceneObjects.Values)
        {
            if (!obj.IsSpawned && !_sceneToSpawn.Contains(obj)) _sceneToSpawn.Add(obj);
        }
        SpawnSceneObjects();
    }

    void ISessionListener.OnClientApproved(ulong clientId, ConnectionApprovalResponse response)
    {
        // Brings a new remote client up to date with what is already spawned. A host's own client
        // is passed over, as it shares the server's objects.
        if (clientId != NetworkManager.ServerClientId)
        {
            // Iterates over a copy because the visibility check is outside code that may spawn or
            // despawn.
            foreach (var obj in _spawnOrder.ToArray())
            {
                if (!obj.SpawnWithObservers || obj.CheckObjectVisibility is { } check && !check(clientId)) continue;
                obj.AddObserver(clientId);
                SendSpawn(obj, clientId);
            }
        }
        // The player object comes last, so the new client is sent the existing objects before its
        // own player.
        if (!response.CreatePlayerObject) return;
        // A template named in the approval wins over PlayerTemplate; with neither, the client
        // simply gets no player object.
        var templateId = response.PlayerTemplateId ?? PlayerTemplate?.Id;
        if (templateId is null) return;
        var player = Instantiate(templateId.Value, clientId, response.Position ?? Vector3.Zero, response.Rotation ?? Quaternion.Identity);
        if (player is null)
        {
            Manager.Log.Error($"[Net] no player template {templateId} for client {clientId}");
            return;
        }
        // Spawn throws if the client is not in ConnectedClients, so its record must exist before
        // this event is raised.
        Spawn(player, clientId, isPlayer: true, destroyWithScene: false);
    }

    void ISessionListener.OnClientLeft(ulong clientId)
    {
        // A copy is needed because Despawn removes entries from _spawnOrder.
        foreach (var obj in _spawnOrder.ToArray())
        {
            // Comes first, so that the despawn or ownership message below is not sent to the
            // client that left.
            obj.RemoveObserver(clientId);
            if (obj.OwnerClientId != clientId) continue;
            // A player object ends with its client; anything else the client owned passes to the
            // server and lives on.
            if (obj.IsPlayerObject) Despawn(obj, destroy: true);
            else ChangeOwnership(obj, NetworkManager.ServerClientId);
        }
    }

    void ISessionListener.OnLocalClientApproved() { }

    void ISessionListener.OnSessionStopped()
    {
        // In-scene objects stay in their scenes, ready for the next session.
        foreach (var obj in _spawnOrder.ToArray()) DespawnLocally(obj, destroy: !obj.IsSceneObject && (!Manager.IsServer || !obj.DestroyWithScene));
        // Nothing queued in this session may leak into the next one. The three snapshot buffers
        // belong together and are emptied together.
        _dirty.Clear();
        _snapshots.Clear();
        _snapshotOwners.Clear();
        _snapshotBytes.Reset();
    }

    internal void MarkDirty(NetworkObject obj)
    {
        obj.DirtyQueued = true;
        _dirty.Add(obj);
    }

    void ISessionListener.OnNetworkTick()
    {
        // Comes before the test for an empty queue, since waiting in-scene objects must be spawned
        // even when nothing is dirty.
        SpawnSceneObjects();
        if (_dirty.Count == 0) return;
        foreach (var obj in _dirty)
        {
            obj.DirtyQueued = false;
            // The object may have been despawned after it was queued; its changes then have no
            // receiver.
            if (!obj.IsSpawned) continue;
            foreach (var b in obj.Behaviours)
            {
                foreach (var v in b.Variables)
                {
                    if (!v.IsDirty) continue;
                    // Cleared whether or not a message follows. On a client, a change to a
                    // variable it may not write is therefore dropped here and not tried again on
                    // the next tick.
                    v.ClearDirty();
                    if (Manager.IsServer) SendVariable(obj, b, v);
                    else if (v.WritePermission == NetworkVariableWritePermission.Owner && obj.IsOwner) SendOwnerWrite(obj, b, v);
                }
                if (Manager.IsServer) SendPendingLists(obj, b);
            }
        }
        _dirty.Clear();
    }

    /// <summary>
    /// Sends an object's list changes ahead of the tick; Show needs this before it adds an
    /// observer.
    /// </summary>
    private void SendPendingLists(NetworkObject obj)
    {
        foreach (var b in obj.Behaviours) SendPendingLists(obj, b);
    }

    private void SendPendingLists(NetworkObject obj, NetworkBehaviour b)
    {
        foreach (var l in b.Lists)
        {
            if (!l.HasPendingChanges) continue;
            var w = Body();
            w.WriteVarUInt64(obj.NetworkObjectId);
            w.WriteVarUInt32((uint)b.NetworkBehaviourId);
            w.WriteVarUInt32((uint)l.Index);
            l.WriteChanges(w);
            // Cleared even when there are no observers. No change is lost by that, since a client
            // that sees the object later gets the full lists in its spawn.
            l.ClearChanges();
            foreach (var id in obj.ObserverSet) Manager.Send(MessageKind.ListDelta, id, w.WrittenSpan, NetworkDelivery.ReliableOrdered);
        }
    }

    /// <summary>
    /// Writes the value once and then picks the receivers: clients that may not read it are passed
    /// over, and so is the owner whose own write caused the change.
    /// </summary>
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

    /// <summary>
    /// Sends an owner's change from the client to the server, which checks the right to write again
    /// in OnClientVariableWrite.
    /// </summary>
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
        // The index is unsigned and compared before the cast, so a huge value from the wire is
        // refused and cannot turn into a negative index.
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
        // Checked before Instantiate, so a repeated spawn does not leave a stray instance behind.
        if (_spawned.ContainsKey(id))
        {
            Manager.ReportBadInput(sender, $"object {id} spawned twice");
            return;
        }
        var obj = Instantiate(templateId, owner, position, rotation);
        // The rest of the message is left unread: without the object's behaviours there is nothing
        // to read it into.
        if (obj is null)
        {
            Manager.Log.Error($"[Net] spawn of object {id}: template {templateId} unknown here, skipped");
            return;
        }
        ApplySpawn(sender, r, obj, id, owner, flags, parentId);
    }

    private void OnSceneSpawnMessage(ulong sender, FastBufferReader r)
    {
        if (Manager.IsServer) return;
        var id = r.ReadVarUInt64();
        var owner = r.ReadVarUInt64();
        var flags = r.ReadByte();
        var parentId = r.ReadVarUInt64();
        var position = r.ReadUnmanaged<Vector3>();
        var rotation = r.ReadUnmanaged<Quaternion>();
        // An in-scene id must have SceneIdBit set; an id counted up by Spawn lies below it and is
        // refused here.
        if ((id & SceneIdBit) == 0 || _spawned.ContainsKey(id))
        {
            Manager.ReportBadInput(sender, $"in-scene spawn of object {id} refused");
            return;
        }
        if (!_sceneObjects.TryGetValue(id, out var obj) || !obj || obj.IsSpawned)
        {
            Manager.Log.Error($"[Net] in-scene object {id} is not in this machine's scenes; skipped");
            return;
        }
        // Placed in world space before ApplySpawn attaches the parent, which keeps the world
        // position.
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        ApplySpawn(sender, r, obj, id, owner, flags, parentId);
    }

    /// <summary>
    /// Fills the instance from the rest of the spawn message and then spawns it locally. State is
    /// read before the callbacks run, so OnNetworkSpawn already sees the server's values. If the
    /// layouts differ, a template instance is destroyed and an in-scene object is left unspawned in
    /// its scene.
    /// </summary>
    private void ApplySpawn(ulong sender, FastBufferReader r, NetworkObject obj, ulong id, ulong owner, byte flags, ulong parentId)
    {
        try
        {
            obj.NetworkObjectId = id;
            obj.Spawner = this;
            // Needed before reading: it provides the behaviours, variables and lists to read into,
            // and the hash to compare.
            obj.CollectBehaviours();
            var count = r.ReadVarUInt32();
            if (count != obj.Behaviours.Count) throw new NetSerializationException($"spawn of {id} names {count} behaviours, the template has {obj.Behaviours.Count}");
            if (r.ReadUInt32() != obj.CallLayoutHash)
            {
                // Another build of the behaviours: call numbers would mean other calls here.
                Manager.Log.Error($"[Net] spawn of {obj}: its calls differ from the server's; skipped");
                if (!obj.IsSceneObject) DestroyInstance(obj);
                return;
            }
            foreach (var b in obj.Behaviours)
            {
                if (r.ReadVarUInt32() != b.Variables.Count) throw new NetSerializationException($"variable count differs on {b.GetType().Name}");
                foreach (var v in b.Variables)
                {
                    // False means the server withheld the value from this client; no bytes follow,
                    // and the variable keeps the value it has.
                    if (r.ReadBool()) v.ReadInitialValue(r);
                }
                if (r.ReadVarUInt32() != b.Lists.Count) throw new NetSerializationException($"list count differs on {b.GetType().Name}");
                foreach (var l in b.Lists) l.ReadFull(r, raise: false);
            }
        }
        catch
        {
            // A half-filled template instance must not stay in the world. The error is passed on
            // after the cleanup.
            if (!obj.IsSceneObject) DestroyInstance(obj);
            throw;
        }
        // The position sent was a world position, so it is kept while attaching. If the parent is
        // not known here, the object stays where it was made.
        if (parentId != 0 && _spawned.TryGetValue(parentId, out var parent)) obj.Transform.SetParent(parent.Transform, worldPositionStays: true);
        obj.DestroyWithScene = (flags & FlagDestroyWithScene) != 0;
        if ((flags & FlagPlayer) != 0 && owner != NetworkManager.ServerClientId)
        {
            // Has to happen before SpawnLocally, which looks up the owner's record to set
            // PlayerObject and OwnedObjects. DespawnLocally removes the record of another player
            // again.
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
        // With destroy false the instance stays, unspawned; this is how a hidden in-scene object
        // can be shown again later.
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
        // The server is given as the writer, whichever client first made the change.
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
        // These are changes to the present content, not the whole list, so they depend on the
        // earlier full list and on arriving in order.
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
        // Checked before the value is read, so a refused write does not touch the variable. The
        // sender must both see the object and be allowed to write this variable.
        if (!obj.IsNetworkVisibleTo(sender) || !v.CanClientWrite(sender))
        {
            Manager.ReportBadInput(sender, $"write to {v.Name} on {obj} refused: client {sender} may not write it");
            return;
        }
        // ReadOwnerWrite can still turn the value down. The warning is logged only if
        // ReportRefused returns true.
        if (!v.ReadOwnerWrite(r, sender) && Manager.ReportRefused(sender, "refused write"))
            Manager.Log.Warning($"[Net] write to {v.Name} on {obj} from client {sender} refused by its check");
    }

    // ---------------------------------------------------------------- transforms

    /// <summary>A writer for one snapshot entry after its object id: [head: flags | behaviour index &lt;&lt; 4][index - 15 if 15 or more].</summary>
    internal FastBufferWriter TransformWriter(NetworkTransform t, byte flags)
    {
        var w = Body();
        // With four flag bits the head has room for 0 to 15 in its upper half. Index 3 fits as it
        // is; index 17 is written as 15 followed by 2, and index 15 as 15 followed by 0, so the
        // reader always knows that a second number follows.
        var index = t.NetworkBehaviourId;
        w.WriteByte((byte)(flags | Math.Min(index, MostInHead) << NetworkTransform.FlagBits));
        if (index >= MostInHead) w.WriteVarUInt32((uint)(index - MostInHead));
        return w;
    }

    // The largest behaviour index a snapshot head holds by itself.
    private const int MostInHead = (1 << (8 - NetworkTransform.FlagBits)) - 1;

    /// <summary>
    /// Must give the number of bytes TransformWriter wrote for the head, since the sender uses it
    /// to tell the head from the snapshot behind it.
    /// </summary>
    private static int HeadLength(NetworkTransform t) =>
        t.NetworkBehaviourId >= MostInHead ? 1 + FastBufferWriter.VarSize((ulong)(t.NetworkBehaviourId - MostInHead)) : 1;

    // Transforms of one tick travel as runs: [Transform][length][tick] then groups of entries, each [control: the first
    // object id as a zig-zag difference from the previous entry's, times two, plus one when a count follows][count]
    // [head] and then the snapshots of that many objects with consecutive ids that share the head (avatars spawned
    // together, so the head is not repeated per avatar; a lone entry has no count). Entries describe their
    // own layout, so an unknown one is skipped. The server gathers the frame's snapshots and hands them out
    // connection by connection when the frame's batches leave: one connection lookup per client and frame instead of
    // one per snapshot and observer.
    internal void SendTransform(NetworkTransform t, FastBufferWriter w, uint tick, ulong except)
    {
        var obj = t.NetworkObject!;
        // Nothing is stored when nobody would receive it: no observers, or a single one that is
        // the excluded client.
        if (obj.ObserverSet.Count == 0 || obj.ObserverSet.Count == 1 && obj.ObserverSet.Contains(except)) return;
        // The same index in _snapshotOwners and _snapshots means the same snapshot, so each must
        // get one entry here.
        _snapshotOwners.Add((obj, except));
        // Records the present end of _snapshotBytes as the start of this snapshot, so it has to
        // run before the bytes are appended.
        _snapshots.Add(new NetworkManager.RunEntry(tick, obj.NetworkObjectId, _snapshotBytes.Length, w.Length, HeadLength(t)));
        _snapshotBytes.WriteBytes(w.WrittenSpan);
    }

    private readonly FastBufferWriter _snapshotBytes = FastBufferWriter.Growable(4096, 1 << 24);
    private readonly List<NetworkManager.RunEntry> _snapshots = [];
    private readonly List<(NetworkObject Obj, ulong Except)> _snapshotOwners = [];
    private Func<int, ulong, bool>? _snapshotVisible;
    private Func<int, HashSet<ulong>>? _snapshotObservers;

    void ISessionListener.OnBeforeFlush()
    {
        if (_snapshots.Count == 0) return;
        // Both delegates are made once and kept. They look up _snapshotOwners by index when
        // called, so they stay valid although the list is refilled for each flush.
        _snapshotVisible ??= (i, clientId) =>
        {
            // Asked only of the entry's own observers, so being one of them needs no second look.
            var (obj, except) = _snapshotOwners[i];
            return clientId != except && obj.IsSpawned;
        };
        // Observers are always admitted clients, so an object observed by as many as are admitted is seen by all.
        var remotes = Manager.ApprovedRemoteCount;
        // True if each snapshot goes to each admitted client. With 3 admitted clients, an entry
        // with 3 observers and no exclusion passes; one entry that leaves out client 2, or has 2
        // observers, makes it false for the whole batch.
        var seenByAll = true;
        foreach (var (obj, except) in _snapshotOwners)
        {
            // An exclusion of the server id excludes nobody, because the server is not among the
            // observers.
            if (except == NetworkManager.ServerClientId && obj.IsSpawned && obj.ObserverSet.Count == remotes) continue;
            seenByAll = false;
            break;
        }
        _snapshotObservers ??= i => _snapshotOwners[i].Obj.ObserverSet;
        Manager.SendRunsToClients(MessageKind.Transform, NetworkDelivery.UnreliableSequenced, _snapshotBytes.WrittenSpan, _snapshots, _snapshotObservers, _snapshotVisible, seenByAll);
        _snapshots.Clear();
        _snapshotOwners.Clear();
        _snapshotBytes.Reset();
    }

    /// <summary>
    /// A client has one receiver, so its snapshot goes straight to the run for the server without
    /// being gathered first.
    /// </summary>
    internal void SendTransformToServer(NetworkTransform t, FastBufferWriter w, uint tick) =>
        Manager.SendRun(MessageKind.Transform, tick, NetworkManager.ServerClientId, w.WrittenSpan, NetworkDelivery.UnreliableSequenced, t.NetworkObjectId, HeadLength(t));

    /// <summary>
    /// Reads one run on either end. Ids 5, 6, 7 and then 12 arrive as control 21 with count 3 (21
    /// &gt;&gt; 1 = 10, which decodes to +5 from 0), then control 20 without a count (+5 from 7).
    /// </summary>
    private void OnTransformMessage(ulong sender, FastBufferReader r)
    {
        var tick = r.ReadVarUInt32();
        ulong id = 0;
        while (r.Remaining > 0)
        {
            var control = r.ReadVarUInt64();
            // Unchecked because a negative difference becomes a huge unsigned number, and the sum
            // wraps round to the smaller id.
            var first = unchecked(id + (ulong)ZigZag.Decode(control >> 1));
            int count = (control & 1) == 0 ? 1 : r.ReadByte();
            // One object is written without a count, so a count of 0 or 1 is malformed and ends
            // the message.
            if (count < 2 && (control & 1) != 0) throw new NetSerializationException("snapshot group of fewer than two");
            var head = r.ReadByte();
            var index = (uint)(head >> NetworkTransform.FlagBits);
            if (index == MostInHead) index = MostInHead + (uint)r.CheckCount(r.ReadVarUInt32(), 1 << 16, 0);
            var flags = (byte)(head & ((1 << NetworkTransform.FlagBits) - 1));
            for (var k = 0; k < count; k++)
            {
                // Keeps id at the last object handled, refused ones included, because the next
                // group's difference is measured from it.
                id = unchecked(first + (ulong)k);
                string? refused = null;
                NetworkTransform? t = null;
                if (!_spawned.TryGetValue(id, out var obj)) refused = $"transform for unknown object {id}";
                else if (index >= obj.Behaviours.Count) refused = $"unknown behaviour {index} on {obj}";
                else if ((t = obj.Behaviours[(int)index] as NetworkTransform) is null) refused = $"transform for {obj.Behaviours[(int)index].GetType().Name}, which is no transform";
                else if (Manager.IsServer && !obj.IsNetworkVisibleTo(sender)) refused = $"transform of {obj}, which client {sender} does not see";
                if (refused is not null || t is null)
                {
                    // The flags alone tell how long the snapshot is, so one that cannot be used is
                    // stepped over and the entries after it remain readable.
                    NetworkTransform.SkipSnapshot(r, flags);
                    Manager.ReportBadInput(sender, refused ?? "transform refused");
                    continue;
                }
                t.Receive(sender, tick, flags, r, this);
                // Receiving may have ended the session, and the remaining snapshots then have
                // nowhere to go.
                if (!Manager.IsListening) return;
            }
        }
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
        _rpc.WriteVarUInt32((uint)rpc.CallIndex);
        return _rpc;
    }

    /// <summary>Sends or runs a call whose writer holds [call index][arguments].</summary>
    internal void EndRpc(RpcBase rpc, FastBufferWriter w, RpcTargets targets)
    {
        var obj = rpc.Behaviour.NetworkObject!;
        var local = Manager.LocalClientId;
        // The size of the index BeginRpc wrote, and so the place where the arguments start. Local
        // runs and Relay need the arguments without it.
        var headerLength = FastBufferWriter.VarSize((ulong)rpc.CallIndex);
        switch (rpc.Kind)
        {
            case RpcKind.Server:
                if (Manager.IsServer) RunLocal(rpc, w.WrittenSegment.Array!, headerLength, w.Length - headerLength, local);
                else Manager.SendCall(NetworkManager.ServerClientId, obj.NetworkObjectId, w.WrittenSpan, rpc.Delivery);
                return;
            case RpcKind.OwnerRelay:
                if (!Manager.IsServer)
                {
                    if (!obj.IsOwner) Manager.Log.Error($"[Net] {rpc.Name} is sent by the owner only");
                    else Manager.SendCall(NetworkManager.ServerClientId, obj.NetworkObjectId, w.WrittenSpan, rpc.Delivery);
                    return;
                }
                // The index is cut off because Relay writes its own header, which also names the
                // origin.
                Relay(rpc, obj, w.WrittenSpan[headerLength..], local);
                return;
            default:
                if (!Manager.IsServer)
                {
                    Manager.Log.Error($"[Net] {rpc.Name} is sent by the server only");
                    return;
                }
                // An Everyone call runs on the server even without a host; for the other kind it
                // runs here only if the host is among the targets. One flag covers both reasons,
                // so the body runs once.
                var runLocal = rpc.Kind == RpcKind.Everyone;
                ResolveTargets(obj, targets);
                foreach (var id in _targets)
                {
                    if (id == NetworkManager.ServerClientId) runLocal |= Manager.IsHost;
                    else if (obj.ObserverSet.Contains(id)) Manager.SendCall(id, obj.NetworkObjectId, w.WrittenSpan, rpc.Delivery);
                    else Manager.Log.Error($"[Net] {rpc.Name} not sent to client {id}: it does not see {obj}");
                }
                // Kept until the remote sends are done: the body may make calls of its own, which
                // reuse _rpc and _targets.
                if (runLocal) RunLocal(rpc, w.WrittenSegment.Array!, headerLength, w.Length - headerLength, NetworkManager.ServerClientId);
                return;
        }
    }

    /// <summary>
    /// Refills the shared _targets list. The server id in it stands for the host; whether a target
    /// sees the object is checked later, in EndRpc.
    /// </summary>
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
                // Observers do not include the host, so it is added separately. On a host with
                // observers 2 and 3, AllBut 2 gives 0 and 3.
                if (Manager.IsHost) _targets.Add(NetworkManager.ServerClientId);
                foreach (var id in obj.ObserverSet)
                {
                    if (targets.Mode != RpcTargets.Kind.AllBut || id != targets.Id) _targets.Add(id);
                }
                // The loop filters observers only, so leaving out the host takes this extra step.
                if (targets.Mode == RpcTargets.Kind.AllBut && targets.Id == NetworkManager.ServerClientId) _targets.Remove(NetworkManager.ServerClientId);
                break;
        }
    }

    /// <summary>Server: an owner's call, delivered to every observer (the sender included) and the host, as [call index][origin][arguments].</summary>
    private void Relay(RpcBase rpc, NetworkObject obj, ReadOnlySpan<byte> args, ulong origin)
    {
        var w = _value;
        w.Reset();
        w.WriteVarUInt32((uint)rpc.CallIndex);
        w.WriteVarUInt64(origin);
        // The arguments start after the index and the origin; the host's local run reads from
        // here.
        var argsAt = w.Length;
        w.WriteBytes(args);
        foreach (var id in obj.ObserverSet) Manager.SendCall(id, obj.NetworkObjectId, w.WrittenSpan, rpc.Delivery);
        // A server without a local client passes the call on but does not run its body.
        if (Manager.IsHost) RunLocal(rpc, w.WrittenSegment.Array!, argsAt, args.Length, origin);
    }

    /// <summary>
    /// Runs a call's body here by reading the arguments back from the writer's own array, so local
    /// and remote calls go through the same Receive.
    /// </summary>
    private void RunLocal(RpcBase rpc, byte[] buffer, int offset, int length, ulong sender)
    {
        var args = _localArgs;
        args.Reset(buffer, offset, length);
        rpc.Receive(args, new RpcContext(sender));
    }

    private readonly FastBufferReader _localArgs = new();

    /// <summary>A run of calls on one object: [object id] then [call index][arguments] until the message ends.</summary>
    private void OnRpcMessage(ulong sender, FastBufferReader r)
    {
        var obj = Lookup(sender, r, "call");
        if (obj is null) return;
        while (r.Remaining > 0)
        {
            var index = r.ReadVarUInt32();
            if (index >= obj.Calls.Count)
            {
                // The arguments' length is the call's own: the rest of the run cannot be read.
                Manager.ReportBadInput(sender, $"unknown call {index} on {obj}");
                return;
            }
            var rpc = obj.Calls[(int)index];
            // Taken before the arguments are read, because a relay needs to know where they began.
            var argsAt = r.Position;
            try
            {
                if (Manager.IsServer) ReceiveOnServer(sender, obj, rpc, r, argsAt);
                else ReceiveOnClient(sender, rpc, r);
            }
            catch (NetSerializationException)
            {
                // Malformed data leaves the reader at an unknown place, so the rest of the run
                // cannot be served and the error is passed on.
                throw;
            }
            catch (Exception error)
            {
                // A body's own fault: logged, and the next call of the run is still served.
                Manager.Log.Exception(error, $"[Net] {rpc.Name} on {obj} failed");
            }
            // A body ended the session or the object, or the sender is to be dropped.
            if (!Manager.IsListening || !obj.IsSpawned || !Manager.IsServing(sender)) return;
        }
    }

    /// <summary>
    /// Decides whether a client's call may run or be relayed. Each refusal first skips the
    /// arguments, so that the next call in the run can still be read.
    /// </summary>
    private void ReceiveOnServer(ulong sender, NetworkObject obj, RpcBase rpc, FastBufferReader r, int argsAt)
    {
        if (!obj.IsNetworkVisibleTo(sender))
        {
            rpc.Skip(r);
            Manager.ReportBadInput(sender, $"{rpc.Name} on {obj}, which client {sender} does not see");
            return;
        }
        if (rpc.Kind is RpcKind.Client or RpcKind.Everyone)
        {
            rpc.Skip(r);
            Manager.ReportBadInput(sender, $"{rpc.Name} is a server-to-client call");
            return;
        }
        // Applies to both remaining kinds, Server and OwnerRelay, if the call requires ownership.
        if (rpc.RequireOwnership && sender != obj.OwnerClientId)
        {
            rpc.Skip(r);
            if (Manager.ReportRefused(sender, "call refused: not the owner"))
                Manager.Log.Warning($"[Net] {rpc.Name} on {obj} refused: client {sender} is not the owner");
            return;
        }
        if (rpc.Kind == RpcKind.Server)
        {
            rpc.Receive(r, new RpcContext(sender));
            return;
        }
        // Relay the arguments as sent: read past them to find where they end.
        rpc.Skip(r);
        // Positions count from the start of the message, so the offset within the array is added.
        // With an offset of 100, argsAt 3 and position 11, this takes the 8 bytes from 103 to 110.
        var args = new ReadOnlySpan<byte>(r.UnderlyingArray, r.UnderlyingOffset + argsAt, r.Position - argsAt);
        Relay(rpc, obj, args, sender);
    }

    private void ReceiveOnClient(ulong sender, RpcBase rpc, FastBufferReader r)
    {
        if (rpc.Kind == RpcKind.Server)
        {
            rpc.Skip(r);
            Manager.ReportBadInput(sender, $"{rpc.Name} is a client-to-server call");
            return;
        }
        // A relayed call carries its origin between index and arguments, as Relay writes it. It
        // has to be read before Receive, and the body then sees the calling client as the sender
        // instead of the server.
        var origin = rpc.Kind == RpcKind.OwnerRelay ? r.ReadVarUInt64() : NetworkManager.ServerClientId;
        rpc.Receive(r, new RpcContext(origin));
    }
}
