/*
 * Keeps track of who is playing and turns changes of an avatar's shared values into events that
 * carry the player's entry. On the server, Initialize attaches to the network manager, waiting
 * frame by frame if there is none yet, and the connect and disconnect handlers then maintain the
 * list that lookups search. On a client the list stays empty and lookups build entries from the
 * manager's table on demand. A changed value enters through an Invoke method, passes through
 * Relay, which finds the entry for the avatar, and leaves through the matching event. Dispose
 * detaches what Initialize attached.
 */
using Game.Shop;
using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Player;

public static class PlayerRepositoryEventHandlers
{
    public delegate void PlayerAddedToRepositoryEventHandler(PlayerRepository.PlayerData playerData);

    /// <summary>
    /// Carries just the id, because the entry has already left the list when this is raised.
    /// </summary>
    public delegate void PlayerRemovedFromRepositoryEventHandler(ulong playerNetworkId);

    /// <summary>
    /// Hands over the player's entry and the new value; the previous value is not passed on.
    /// </summary>
    public delegate void TypeValueChangeEventHandler<in T>(PlayerRepository.PlayerData playerData, T newValue);
}

/// <summary>Finds players by client id, avatar, user id or user name, and relays every change of their shared values.</summary>
public interface IPlayerRepository
{
    event PlayerRepositoryEventHandlers.PlayerAddedToRepositoryEventHandler? OnPlayerAddedToRepository;
    event PlayerRepositoryEventHandlers.PlayerRemovedFromRepositoryEventHandler? OnPlayerRemovedFromRepository;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnUserIdChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnUserNameChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnDisplayNameChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnMountChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<bool>? OnIsVerifiedChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnPollColorChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnPetChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnAuraChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnSkinChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<int>? OnStatusChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnBioChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<PlayerGameState>? OnPlayerGameStateChange;
    event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<SubscriptionState>? OnPlayerSubscriptionStateChange;

    /// <summary>
    /// On false the out value is the default entry, whose NetworkId is 0. That compares equal to a
    /// real entry with client id 0, so callers must go by the returned bool, not by the entry.
    /// </summary>
    bool TryGetByNetworkId(ulong networkId, out PlayerRepository.PlayerData playerData);
    bool TryGetByNetworkObject(NetworkObject? netObject, out PlayerRepository.PlayerData playerData);
    bool TryGetByUserId(string? userId, out PlayerRepository.PlayerData playerData);
    bool TryGetByUserName(string? userName, out PlayerRepository.PlayerData playerData);
}

/// <summary>How an avatar's shared values report their changes to the registry.</summary>
public interface IPlayerRepositoryEventInvoker
{
    /// <summary>
    /// The caller passes the avatar whose value changed, not a client id; the registry works out
    /// the entry. A change for an avatar that has no entry is dropped.
    /// </summary>
    void InvokeUserIdChange(NetworkObject netObject, string value);
    void InvokeUserNameChange(NetworkObject netObject, string value);
    void InvokeDisplayNameChange(NetworkObject netObject, string value);
    void InvokeMountChange(NetworkObject netObject, string value);
    void InvokeIsVerifiedChange(NetworkObject netObject, bool value);
    void InvokePollColorChange(NetworkObject netObject, string value);
    void InvokePetChange(NetworkObject netObject, string value);
    void InvokeAuraChange(NetworkObject netObject, string value);
    void InvokeSkinChange(NetworkObject netObject, string value);
    void InvokeStatusChange(NetworkObject netObject, int value);
    void InvokeBioChange(NetworkObject netObject, string value);
    void InvokePlayerGameStateChange(NetworkObject netObject, PlayerGameState value);
    void InvokePlayerSubscriptionStateChange(NetworkObject netObject, SubscriptionState value);
}

/// <summary>
/// The player registry. The city server keeps its own list, one entry per client id, kept from the framework's
/// connect and disconnect notifications; a client keeps none and answers from the framework's connected-clients
/// table. Main thread only.
/// </summary>
public sealed class PlayerRepository : IPlayerRepository, IPlayerRepositoryEventInvoker, IInitializable, IDisposable
{
    /// <summary>
    /// One player's entry: client id, avatar and the accessors of the avatar's shared values, which read the live
    /// values. A value, copied freely; equality is by client id. The default entry (nothing set) is what a failed
    /// lookup gives.
    /// </summary>
    public readonly struct PlayerData : IEquatable<PlayerData>
    {
        /// <summary>
        /// A null object is allowed: the entry then has its id, while NetworkObject, SharedValues
        /// and the accessors that go through them stay null.
        /// </summary>
        public PlayerData(ulong networkId, NetworkObject? networkObject)
        {
            NetworkId = networkId;
            Utilities = new UtilityContainer(networkId);
            if (networkObject is null) return;
            NetworkObject = networkObject;
            // The component is looked up once per entry, so a stored entry stays tied to this
            // avatar. A new avatar for the same client needs a new entry.
            SharedValues = networkObject.GameObject.GetComponent<INetVariableHandler>();
        }

        public ulong NetworkId { get; }

        public NetworkObject? NetworkObject { get; }

        /// <summary>The avatar's shared-values component, looked up when the entry was built.</summary>
        public INetVariableHandler? SharedValues { get; }

        public UtilityContainer Utilities { get; }

        /// <summary>
        /// These accessors are null when the entry has no shared values, so callers need a null
        /// check before Get or Set.
        /// </summary>
        public GetterHandler<string>? UserId => SharedValues?.UserId;
        public GetterHandler<string>? UserName => SharedValues?.UserName;
        public GetterHandler<string>? DisplayName => SharedValues?.DisplayName;
        public SetterGetterHandler<string>? Mount => SharedValues?.Mount;
        public GetterHandler<bool>? IsVerified => SharedValues?.IsVerified;
        public GetterHandler<string>? PollColor => SharedValues?.PollColor;
        public GetterHandler<string>? Pet => SharedValues?.Pet;
        public GetterHandler<string>? Aura => SharedValues?.Aura;
        public GetterHandler<int>? Status => SharedValues?.Status;
        public GetterHandler<string>? Bio => SharedValues?.Bio;
        public SetterGetterHandler<string>? Skin => SharedValues?.Skin;
        public SetterGetterHandler<PlayerGameState>? PlayerGameState => SharedValues?.PlayerGameState;
        public SetterGetterHandler<SubscriptionState>? SubscriptionState => SharedValues?.SubscriptionState;

        public readonly struct UtilityContainer(ulong playerId)
        {
            public readonly ulong playerId = playerId;

            public ClientUtilities Client => new(playerId);
        }

        public readonly struct ClientUtilities(ulong playerId)
        {
            public readonly ulong playerId = playerId;

            public bool IsOwner(ulong ownerId) => ownerId == playerId;

            /// <summary>
            /// Answers false while there is no network manager; the overload below takes the
            /// manager from the caller instead.
            /// </summary>
            public bool IsLocalClient() => NetworkManager.Singleton is { } m && m.LocalClientId == playerId;

            public bool IsLocalClient(NetworkManager manager) => manager.LocalClientId == playerId;
        }

        /// <summary>
        /// Two entries of one client are equal even when they hold different avatars, so equality
        /// cannot show that an avatar was replaced.
        /// </summary>
        public bool Equals(PlayerData other) => other.NetworkId == NetworkId;

        public override bool Equals(object? obj) => obj is PlayerData other && Equals(other);

        /// <summary>
        /// Must be built from the same field as Equals, or equal entries could land in different
        /// hash buckets.
        /// </summary>
        public override int GetHashCode() => NetworkId.GetHashCode();

        public static bool operator ==(PlayerData left, PlayerData right) => left.Equals(right);

        public static bool operator !=(PlayerData left, PlayerData right) => !left.Equals(right);

        /// <summary>The entry of the local client; fails when the networked-object framework has no local client.</summary>
        public static PlayerData GetLocalPlayer() => GetLocalPlayer(NetworkManager.Singleton);

        public static PlayerData GetLocalPlayer(NetworkManager? manager)
        {
            // A manager that exists but does not run as a client, such as a dedicated server's, is
            // refused as well.
            if (manager is null || !manager.IsClient) throw new InvalidOperationException("There is no local client.");
            // The local client may have no record or no avatar yet; the entry is still returned,
            // with its id and null accessors.
            var player = manager.ConnectedClients.TryGetValue(manager.LocalClientId, out var client) ? client.PlayerObject : null;
            return new PlayerData(manager.LocalClientId, player);
        }
    }

    /// <summary>Binds one registry per container to its interfaces (and itself).</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        /// <summary>
        /// The interfaces share one instance, which the events depend on: a listener subscribes
        /// through IPlayerRepository while the change arrives through
        /// IPlayerRepositoryEventInvoker. Initialize and Dispose must reach that same instance too.
        /// </summary>
        public override void InstallBindings() =>
            Container.Bind(typeof(IPlayerRepository), typeof(IPlayerRepositoryEventInvoker), typeof(IInitializable), typeof(IDisposable), typeof(PlayerRepository))
                .To(typeof(PlayerRepository)).AsSingle();
    }

    /// <summary>
    /// Just the list's starting size, not a limit; a 121st player makes it grow.
    /// </summary>
    public const int InitialCapacity = 120;

    /// <summary>
    /// Asked at each use instead of being stored as a manager, because the manager may not exist
    /// yet when the registry is built.
    /// </summary>
    private readonly Func<NetworkManager?> _manager;
    private readonly bool _isServer;
    private readonly SceneManager? _scenes;
    private readonly IFrameLoop? _loop;
    private readonly List<PlayerData> _players = new(InitialCapacity);
    /// <summary>
    /// The manager that holds this registry's handlers, or null before subscribing. It is
    /// remembered so that Dispose detaches from that same manager, whatever the function returns by
    /// then.
    /// </summary>
    private NetworkManager? _subscribed;
    /// <summary>
    /// The per-frame retry registration; set while the server waits for a manager to appear.
    /// </summary>
    private IDisposable? _waitForManager;

    [Inject]
    public PlayerRepository([InjectOptional] SceneManager? scenes, [InjectOptional] IFrameLoop? loop)
        : this(() => NetworkManager.Singleton, Game.Core.GetMultiplayerType.IsServer(), scenes, loop) { }

    /// <param name="isServer">The build's role (not the framework's flags): the server keeps a list, a client reads the table.</param>
    public PlayerRepository(Func<NetworkManager?> manager, bool isServer, SceneManager? scenes = null, IFrameLoop? loop = null)
    {
        _manager = manager;
        _isServer = isServer;
        _scenes = scenes;
        _loop = loop;
    }

    public event PlayerRepositoryEventHandlers.PlayerAddedToRepositoryEventHandler? OnPlayerAddedToRepository;
    public event PlayerRepositoryEventHandlers.PlayerRemovedFromRepositoryEventHandler? OnPlayerRemovedFromRepository;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnUserIdChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnUserNameChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnDisplayNameChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnMountChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<bool>? OnIsVerifiedChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnPollColorChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnPetChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnAuraChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnSkinChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<int>? OnStatusChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnBioChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<PlayerGameState>? OnPlayerGameStateChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<SubscriptionState>? OnPlayerSubscriptionStateChange;

    /// <summary>The server's entries, in order of arrival (empty on a client).</summary>
    public IReadOnlyList<PlayerData> Players => _players;

    public void Initialize()
    {
        // Attached on clients too; the handler itself returns at once there.
        if (_scenes is not null) _scenes.ActiveSceneChanged += OnActiveSceneChanged;
        if (!_isServer) return;
        // If the manager already exists, no frame listener is needed. Otherwise the attempt
        // repeats in each Update phase until one succeeds, which needs a frame loop.
        if (TrySubscribe()) return;
        if (_loop is null) return;
        _waitForManager = _loop.Register(FramePhase.Update, new FrameAction(() =>
        {
            // The listener ends its own registration after the first success, so the polling
            // stops.
            if (TrySubscribe()) { _waitForManager?.Dispose(); _waitForManager = null; }
        }));
    }

    /// <summary>
    /// Returns true once the handlers are attached. A repeated call stops at the first check, so
    /// they are not attached twice, which would run each handler twice per notification.
    /// </summary>
    private bool TrySubscribe()
    {
        if (_subscribed is not null) return true;
        if (_manager() is not { } manager) return false;
        _subscribed = manager;
        manager.OnClientConnectedCallback += OnClientConnected;
        manager.OnClientDisconnectCallback += OnClientDisconnected;
        manager.OnServerStopped += OnServerStopped;
        return true;
    }

    /// <summary>Server: a client was admitted. One entry per client id: a repeat replaces the entry in place.</summary>
    public void OnClientConnected(ulong clientId)
    {
        // The avatar may not exist yet at this point; the entry then holds a null object until
        // OnPlayerObjectSpawned supplies it.
        var entry = new PlayerData(clientId, PlayerObjectOf(clientId));
        var index = _players.FindIndex(p => p.NetworkId == clientId);
        if (index >= 0) _players[index] = entry;
        else _players.Add(entry);
        // Raised after the list is updated, so a listener can already look the player up. It is
        // raised for a replaced entry too, so listeners may see the same id more than once.
        OnPlayerAddedToRepository?.Invoke(entry);
    }

    /// <summary>Server: a client left; the removed event fires whether or not it had an entry.</summary>
    public void OnClientDisconnected(ulong clientId)
    {
        var index = _players.FindIndex(p => p.NetworkId == clientId);
        // Removed before the event is raised, so a listener that looks up this id no longer finds
        // the entry.
        if (index >= 0) _players.RemoveAt(index);
        OnPlayerRemovedFromRepository?.Invoke(clientId);
    }

    /// <summary>Server: an avatar spawned after its connect notification; the entry takes the object now.</summary>
    public void OnPlayerObjectSpawned(NetworkObject avatar)
    {
        if (!_isServer) return;
        var index = _players.FindIndex(p => p.NetworkId == avatar.OwnerClientId);
        // Fills in only an entry whose object is missing or destroyed; a live avatar is not
        // displaced by another object of the same owner. For example, client 7 connects without an
        // avatar and is stored as (7, null); when its avatar spawns, the entry becomes (7, avatar)
        // in the same position. No event is raised, and an owner without an entry is ignored.
        if (index >= 0 && !IsLive(_players[index].NetworkObject)) _players[index] = new PlayerData(avatar.OwnerClientId, avatar);
    }

    /// <summary>
    /// Empties the list in one go, without a removed event for each player.
    /// </summary>
    private void OnServerStopped(bool _) => _players.Clear();

    // The list survives scene changes: it is rebuilt from the framework's table, firing nothing.
    private void OnActiveSceneChanged(Scene previous, Scene next)
    {
        if (!_isServer) return;
        _players.Clear();
        // With no manager, or one that is not running as a server, the list is left empty.
        if (_manager() is not { IsServer: true } manager) return;
        // Only clients with a live avatar are taken over. The entries are built anew, so they look
        // up the shared-values component of the current avatar.
        foreach (var (id, client) in manager.ConnectedClients)
            if (IsLive(client.PlayerObject)) _players.Add(new PlayerData(id, client.PlayerObject));
    }

    /// <summary>
    /// Null covers three cases alike: no manager, no record for the client, and a record without an
    /// avatar.
    /// </summary>
    private NetworkObject? PlayerObjectOf(ulong clientId) =>
        _manager() is { } m && m.ConnectedClients.TryGetValue(clientId, out var client) ? client.PlayerObject : null;

    /// <summary>
    /// Both checks are needed: a reference to a destroyed object can still be non-null.
    /// </summary>
    private static bool IsLive(NetworkObject? obj) => obj is not null && !obj.GameObject.IsDestroyed;

    /// <summary>
    /// Gives the first entry that passes the test. The argument travels beside the test so that
    /// callers can pass static lambdas, which capture nothing and need no new closure for each
    /// lookup. The server tests its stored entries, including those without an avatar, while a
    /// client considers only records with a live one.
    /// </summary>
    private bool Find<TArg>(TArg arg, Func<PlayerData, TArg, bool> test, out PlayerData playerData)
    {
        if (_isServer)
        {
            foreach (var entry in _players)
            {
                if (!test(entry, arg)) continue;
                playerData = entry;
                return true;
            }
        }
        else if (_manager() is { } manager)
        {
            foreach (var (id, client) in manager.ConnectedClients)
            {
                if (!IsLive(client.PlayerObject)) continue;
                // Building an entry includes a component lookup, so a client pays for one per live
                // record until the match. The lookups by id and by avatar below avoid this.
                var entry = new PlayerData(id, client.PlayerObject);
                if (!test(entry, arg)) continue;
                playerData = entry;
                return true;
            }
        }
        playerData = default;
        return false;
    }

    public bool TryGetByNetworkId(ulong networkId, out PlayerData playerData)
    {
        // The server finds a connected player even before its avatar exists; the client branch
        // below requires a live avatar. Callers that run on both sides should still expect null
        // accessors.
        if (_isServer) return Find(networkId, static (e, id) => e.NetworkId == id, out playerData);
        // Client ids are unique in the table: the one record is the first match.
        if (_manager() is { } manager && manager.ConnectedClients.TryGetValue(networkId, out var client) && IsLive(client.PlayerObject))
        {
            playerData = new PlayerData(networkId, client.PlayerObject);
            return true;
        }
        playerData = default;
        return false;
    }

    public bool TryGetByNetworkObject(NetworkObject? netObject, out PlayerData playerData)
    {
        // Rejects null as well as destroyed objects, which is why the code below may treat
        // netObject as non-null.
        if (!IsLive(netObject))
        {
            playerData = default;
            return false;
        }
        // Compared by reference: an entry still waiting for its avatar holds null and cannot match
        // here.
        if (_isServer) return Find(netObject!, static (e, o) => ReferenceEquals(e.NetworkObject, o), out playerData);
        // Every relayed value change comes here. An avatar is its owner's player object, so the owner's record is
        // tried first; the scan compares the table's objects and builds only the match.
        if (_manager() is { } manager)
        {
            var owner = netObject!.OwnerClientId;
            // The owner's record counts only if it holds this very object; an owner may also have
            // other networked objects, such as a pet, which must not pass for the avatar.
            if (manager.ConnectedClients.TryGetValue(owner, out var own) && ReferenceEquals(own.PlayerObject, netObject))
            {
                playerData = new PlayerData(owner, netObject);
                return true;
            }
            // Reached when the owner's record is missing or holds a different object. The entry
            // found here takes the id of the record that holds the object, not the object's owner
            // id.
            var ids = manager.ConnectedClientsIds;
            for (var i = 0; i < ids.Count; i++)
            {
                // An id without a record in the table is skipped rather than treated as an error.
                if (!manager.ConnectedClients.TryGetValue(ids[i], out var client) || !ReferenceEquals(client.PlayerObject, netObject)) continue;
                playerData = new PlayerData(ids[i], netObject);
                return true;
            }
        }
        playerData = default;
        return false;
    }

    // The empty text matches nothing, and an entry without shared values never matches.
    public bool TryGetByUserId(string? userId, out PlayerData playerData)
    {
        if (string.IsNullOrEmpty(userId))
        {
            playerData = default;
            return false;
        }
        // The comparison is ordinal, so case matters: "ab1" does not find "AB1". Ids are read live
        // from each avatar, so the search follows a changed id without any index to update.
        return Find(userId, static (e, id) => e.SharedValues is { } v && string.Equals(v.UserId.Get().value, id, StringComparison.Ordinal), out playerData);
    }

    /// <summary>
    /// Works like the user id lookup, also case-sensitive; if several players carry the same name,
    /// the first one found is returned.
    /// </summary>
    public bool TryGetByUserName(string? userName, out PlayerData playerData)
    {
        if (string.IsNullOrEmpty(userName))
        {
            playerData = default;
            return false;
        }
        return Find(userName, static (e, n) => e.SharedValues is { } v && string.Equals(v.UserName.Get().value, n, StringComparison.Ordinal), out playerData);
    }

    private void Relay<T>(NetworkObject netObject, T value, PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<T>? handlers)
    {
        // Checked first so that a change nobody listens to costs no lookup.
        if (handlers is null) return;
        // A change is passed on only if the avatar can be matched to an entry. On the server that
        // means the list must already hold this object, so changes made before the entry has its
        // avatar raise nothing.
        if (!TryGetByNetworkObject(netObject, out var entry)) return;
        // Handlers run synchronously inside the caller's Invoke call; an exception from one skips
        // the remaining handlers and reaches that caller.
        handlers(entry, value);
    }

    /// <summary>
    /// Each of these methods must name its own event, since the compiler would accept another one
    /// with the same value type.
    /// </summary>
    public void InvokeUserIdChange(NetworkObject netObject, string value) => Relay(netObject, value, OnUserIdChange);
    public void InvokeUserNameChange(NetworkObject netObject, string value) => Relay(netObject, value, OnUserNameChange);
    public void InvokeDisplayNameChange(NetworkObject netObject, string value) => Relay(netObject, value, OnDisplayNameChange);
    public void InvokeMountChange(NetworkObject netObject, string value) => Relay(netObject, value, OnMountChange);
    public void InvokeIsVerifiedChange(NetworkObject netObject, bool value) => Relay(netObject, value, OnIsVerifiedChange);
    public void InvokePollColorChange(NetworkObject netObject, string value) => Relay(netObject, value, OnPollColorChange);
    public void InvokePetChange(NetworkObject netObject, string value) => Relay(netObject, value, OnPetChange);
    public void InvokeAuraChange(NetworkObject netObject, string value) => Relay(netObject, value, OnAuraChange);
    public void InvokeSkinChange(NetworkObject netObject, string value) => Relay(netObject, value, OnSkinChange);
    public void InvokeStatusChange(NetworkObject netObject, int value) => Relay(netObject, value, OnStatusChange);
    public void InvokeBioChange(NetworkObject netObject, string value) => Relay(netObject, value, OnBioChange);
    public void InvokePlayerGameStateChange(NetworkObject netObject, PlayerGameState value) => Relay(netObject, value, OnPlayerGameStateChange);
    public void InvokePlayerSubscriptionStateChange(NetworkObject netObject, SubscriptionState value) => Relay(netObject, value, OnPlayerSubscriptionStateChange);

    public void Dispose()
    {
        // Stops a wait that is still running; otherwise a later frame could attach the handlers
        // after disposal.
        _waitForManager?.Dispose();
        if (_scenes is not null) _scenes.ActiveSceneChanged -= OnActiveSceneChanged;
        // Null when no manager was ever found, and on a client, which does not subscribe; then
        // there is nothing to detach.
        if (_subscribed is { } manager)
        {
            manager.OnClientConnectedCallback -= OnClientConnected;
            manager.OnClientDisconnectCallback -= OnClientDisconnected;
            manager.OnServerStopped -= OnServerStopped;
        }
        // Cleared so that a second Dispose does not try to detach again.
        _subscribed = null;
    }

    /// <summary>
    /// Adapts a plain action to the frame loop's listener interface; the phase is ignored because
    /// the registration already chose it.
    /// </summary>
    private sealed class FrameAction(Action action) : IFrameListener
    {
        public void OnFrame(FramePhase phase) => action();
    }
}
