using Game.Net;
using Game.Net.Server.Visibility;
using Game.Player;
using Game.UI.Snacks;
using Platform.Core.Limits;
using Platform.Core.Logging;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Session;

#pragma warning disable IDE1006 // member names the navigation contract gives

namespace Game.Social;

/// <summary>A client id in the networked-object layer's packed form.</summary>
public struct PackedClientId(ulong value) : INetworkSerializable, IEquatable<PackedClientId>
{
    public ulong Value = value;

    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeVarUInt(ref Value);

    public readonly bool Equals(PackedClientId other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is PackedClientId other && Equals(other);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public static implicit operator PackedClientId(ulong value) => new(value);
}

/// <summary>
/// Friend navigation in the city scene. A finder asks the server to show the friend's avatar to it at any
/// distance (as a follower) and to stop again. The server acts only on calls that name their sender as the
/// follower; it keeps one follow per finder and ends it with the finder's connection. It has no source of
/// friendships, the followed player's client has one (its friend list): the server asks that client, within
/// <see cref="FriendCheckSeconds"/>, whether the follower is its friend, and follows only on a yes. A follow ends
/// when either side's friendship ends, as each side's client reports from its own list.
/// </summary>
public sealed class ActiveTargetManager : NetworkBehaviour
{
    /// <summary>How long the server waits for the followed player's client to say whether the follower is its friend.</summary>
    public const double FriendCheckSeconds = 2;

    public static ActiveTargetManager? instance;

    /// <summary>On the client: the navigation arrow points at a friend (read by the arrow's cancel).</summary>
    public bool compassIsFindingFriend;

    private readonly Dictionary<ulong, (ulong Follower, string? Target)> pairs = [];
    private readonly Dictionary<uint, FriendCheck> _checks = [];
    private readonly Dictionary<ulong, uint> _checkOf = [];
    private readonly Rpc<PackedClientId, string?> _add;
    private readonly Rpc<PackedClientId, string?> _remove;
    private readonly Rpc _removeLast;
    private readonly Rpc<uint, string?> _askFriend;
    private readonly Rpc<uint, bool> _answerFriend;
    private readonly Rpc<string?> _friendshipEnded;
    private readonly RateLimiter<ulong> _refusalLogs = new(5, TimeSpan.FromSeconds(10));
    private IPlayerRepository? _players;
    private IFriendRepository? _friends;
    private LoggerCore? _log;
    private NetworkManager? _subscribed;
    private IDisposable? _friendWatch;
    private HashSet<string> _knownFriends = new(StringComparer.Ordinal);
    private uint _nextCheck;

    /// <summary>A question to a followed player's client: the finder, that client, the target's name, and whether the finder has since given up.</summary>
    private readonly record struct FriendCheck(ulong Finder, ulong Asked, string Target, bool Withdrawn = false);

    public ActiveTargetManager()
    {
        _add = DefineRpc<PackedClientId, string?>("AddPlayerAsFollowerServerRPC", RpcKind.Server,
            (follower, target, c) => OnAdd(follower.Value, target, c.SenderClientId), requireOwnership: false);
        _remove = DefineRpc<PackedClientId, string?>("RemovePlayerFromFollowersServerRPC", RpcKind.Server,
            (follower, target, c) => OnRemove(follower.Value, target, c.SenderClientId), requireOwnership: false);
        _removeLast = DefineRpc("RemovePlayerFromFollowersServerRPC", RpcKind.Server, c => OnRemoveLast(c.SenderClientId), requireOwnership: false);
        _askFriend = DefineRpc<uint, string?>("IsFriendOfClientRPC", RpcKind.Client, (id, userId, c) => _ = AnswerAsync(id, userId));
        _answerFriend = DefineRpc<uint, bool>("IsFriendOfAnswerServerRPC", RpcKind.Server,
            (id, isFriend, c) => OnAnswer(id, isFriend, c.SenderClientId), requireOwnership: false);
        _friendshipEnded = DefineRpc<string?>("FriendshipEndedServerRPC", RpcKind.Server,
            (userId, c) => OnFriendshipEnded(userId, c.SenderClientId), requireOwnership: false);
    }

    [Inject]
    public void Construct([InjectOptional] IPlayerRepository? players, [InjectOptional] IFriendRepository? friends = null, [InjectOptional] LoggerCore? log = null)
    {
        _players = players;
        _friends = friends;
        _log = log;
        if (IsSpawned) WatchFriendships();
    }

    /// <summary>The last pair each follower client asked for (server).</summary>
    public IReadOnlyDictionary<ulong, (ulong Follower, string? Target)> Pairs => pairs;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        _friendWatch?.Dispose();
    }

    public override void OnNetworkSpawn()
    {
        WatchFriendships();
        if (!IsServer || NetworkManager is not { } manager) return;
        _subscribed = manager;
        manager.OnClientDisconnectCallback += OnClientDisconnected;
    }

    public override void OnNetworkDespawn()
    {
        if (_subscribed is { } manager) manager.OnClientDisconnectCallback -= OnClientDisconnected;
        _subscribed = null;
        _friendWatch?.Dispose();
        _friendWatch = null;
        pairs.Clear();
        _checks.Clear();
        _checkOf.Clear();
    }

    public void SetCompassIsFindingFriend(bool value) => compassIsFindingFriend = value;

    public void AddPlayerAsFollowerServerRPC(ulong followerNetworkUserId, string? targetBaseClientUsername) =>
        _add.Invoke(followerNetworkUserId, targetBaseClientUsername);

    public void RemovePlayerFromFollowersServerRPC(ulong followerBaseClientUserId, string? targetBaseClientUsername) =>
        _remove.Invoke(followerBaseClientUserId, targetBaseClientUsername);

    /// <summary>Ends this client's last follow; the arrow no longer points at a friend.</summary>
    public void RemovePlayerFromFollowersServerRPC()
    {
        compassIsFindingFriend = false;
        _removeLast.Invoke();
    }

    /// <summary>Server: the avatar of the player with that user name in this city, or none.</summary>
    public NetworkObject? GetTargetPlayerObject(string? userName)
    {
        if (string.IsNullOrEmpty(userName) || NetworkManager is not { IsListening: true } || _players is null) return null;
        return _players.TryGetByUserName(userName, out var player) ? player.NetworkObject : null;
    }

    private VisibleNetworkObject? Visibility(string? userName) => GetTargetPlayerObject(userName)?.GetComponent<VisibleNetworkObject>();

    private VisibleNetworkObject? VisibilityOf(ulong clientId) =>
        _players is not null && _players.TryGetByNetworkId(clientId, out var player) ? player.NetworkObject?.GetComponent<VisibleNetworkObject>() : null;

    private string? UserIdOf(ulong clientId) =>
        _players is not null && _players.TryGetByNetworkId(clientId, out var player) && player.UserId?.Get() is (true, { Length: > 0 } id) ? id : null;

    private void OnAdd(ulong follower, string? target, ulong sender)
    {
        if (follower != sender) return;
        // One follow per finder: the earlier friend stops streaming to it.
        if (pairs.TryGetValue(sender, out var earlier) && earlier.Target != target) Visibility(earlier.Target)?.RemoveFromFollowers(earlier.Follower);
        pairs[sender] = (follower, target);
        if (string.IsNullOrEmpty(target) || _players is null || !_players.TryGetByUserName(target, out var followed) || followed.NetworkObject is null) return;
        if (UserIdOf(sender) is not { } followerUserId)
        {
            Refused(sender, target, "the follower has no user id yet");
            return;
        }
        // One question in flight per finder: a finder repeating its call does not repeat the question to the friend.
        if (_checkOf.TryGetValue(sender, out var asked) && _checks.TryGetValue(asked, out var open))
        {
            if (open.Asked == followed.NetworkId && open.Target == target)
            {
                if (open.Withdrawn) _checks[asked] = open with { Withdrawn = false };
                return;
            }
            _checks.Remove(asked);
        }
        var id = ++_nextCheck;
        _checkOf[sender] = id;
        _checks[id] = new FriendCheck(sender, followed.NetworkId, target);
        _askFriend.Invoke(id, followerUserId, RpcTargets.Single(followed.NetworkId));
        _ = ExpireAsync(id);
    }

    private async Task ExpireAsync(uint id)
    {
        if (World is not { } world) return;
        await world.Loop.Delay(FriendCheckSeconds, TimeKind.Unscaled);
        if (!_checks.Remove(id, out var check)) return;
        _checkOf.Remove(check.Finder);
        Refused(check.Finder, check.Target, "no answer from the followed player");
    }

    private void OnAnswer(uint id, bool isFriend, ulong sender)
    {
        // Only the asked client answers, once; a late answer finds nothing.
        if (!_checks.TryGetValue(id, out var check) || check.Asked != sender) return;
        _checks.Remove(id);
        _checkOf.Remove(check.Finder);
        if (!isFriend)
        {
            Refused(check.Finder, check.Target, "not a friend of the followed player");
            return;
        }
        // The finder may have given up or moved on, or the target left, while the answer travelled.
        if (check.Withdrawn || !pairs.TryGetValue(check.Finder, out var pair) || pair.Target != check.Target) return;
        if (_players is null || !_players.TryGetByUserName(check.Target, out var followed) || followed.NetworkId != check.Asked) return;
        followed.NetworkObject?.GetComponent<VisibleNetworkObject>()?.AddToFollowers(check.Finder);
    }

    private void Refused(ulong finder, string target, string reason)
    {
        if (World is null || !_refusalLogs.TryTake(finder, World.Loop.Clock.RealtimeSinceStartup, out var held)) return;
        var more = held > 0 ? $" ({held} more refused follows of this client were not logged)" : "";
        (_log ?? Logger.Shared).Log($"[Friends] client {finder} may not follow \"{PeerText.Escape(target)}\": {reason}{more}");
    }

    private void OnFriendshipEnded(string? otherUserId, ulong sender)
    {
        if (string.IsNullOrEmpty(otherUserId) || _players is null || !_players.TryGetByUserId(otherUserId, out var other)) return;
        // Both directions: the sender stops following the other, and the other stops following the sender.
        other.NetworkObject?.GetComponent<VisibleNetworkObject>()?.RemoveFromFollowers(sender);
        VisibilityOf(sender)?.RemoveFromFollowers(other.NetworkId);
    }

    private void OnRemove(ulong follower, string? target, ulong sender)
    {
        if (follower != sender) return;
        // A finder that gave up before the friend answered is not followed on a late yes.
        if (_checkOf.TryGetValue(sender, out var asked) && _checks.TryGetValue(asked, out var open) && open.Target == target)
            _checks[asked] = open with { Withdrawn = true };
        Visibility(target)?.RemoveFromFollowers(follower);
    }

    private void OnRemoveLast(ulong sender)
    {
        if (!pairs.TryGetValue(sender, out var pair) || pair.Follower == 0 || pair.Target is null) return;
        OnRemove(pair.Follower, pair.Target, sender);
    }

    private void OnClientDisconnected(ulong clientId)
    {
        pairs.Remove(clientId);
        _refusalLogs.Forget(clientId);
        if (_checkOf.Remove(clientId, out var check)) _checks.Remove(check);
        if (NetworkManager is not { } manager) return;
        foreach (var client in manager.ConnectedClients.Values)
            client.PlayerObject?.GetComponent<VisibleNetworkObject>()?.RemoveFromFollowers(clientId);
    }

    // Client: whether the follower the server names is in this player's friend list; no list says no.
    private async Task AnswerAsync(uint id, string? followerUserId)
    {
        var isFriend = false;
        if (_friends is { } friends && !string.IsNullOrEmpty(followerUserId))
        {
            var (ok, list) = await friends.GetFriendList(FriendState.Mutual, false);
            isFriend = ok && list is not null && list.Exists(f => f.friendID == followerUserId);
        }
        if (IsSpawned) _answerFriend.Invoke(id, isFriend);
    }

    // Client: a friend who leaves the list (removed here or by the other side) ends any follow between the two.
    private void WatchFriendships()
    {
        _friendWatch?.Dispose();
        _friendWatch = null;
        if (IsServer || _friends is null) return;
        _knownFriends = IdsOf(_friends.Friends.CurrentValue);
        _friendWatch = _friends.Friends.Subscribe(list =>
        {
            var now = IdsOf(list);
            foreach (var id in _knownFriends)
                if (!now.Contains(id) && IsSpawned) _friendshipEnded.Invoke(id);
            _knownFriends = now;
        });
    }

    private static HashSet<string> IdsOf(List<Friends.Data>? list)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in list ?? []) if (!string.IsNullOrEmpty(f.friendID)) ids.Add(f.friendID);
        return ids;
    }
}

/// <summary>
/// Beside a phone friend row: finds its friend. In this city the navigation arrow points at the friend's avatar;
/// elsewhere a notice names the friend's city. A find that shows no arrow ends its follow on the server again.
/// </summary>
public sealed class FindingFriend : Behaviour
{
    public const double LookUpDelaySeconds = 0.5;
    public const string OfflineLine = "Friend is offline";

    public Friends.Data? friendData;

    [InjectOptional] public ActiveTargetManager? activeTargetManager;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public CityRepository? cityRepository;
    [InjectOptional] public IPlayerRepository? playerRepository;
    [InjectOptional] public INavigationArrow? navigationArrow;
    [InjectOptional] public NetworkManager? network;
    [InjectOptional] public LoggerCore? log;

    public static string OtherCityText(string? cityName) => "دوستت تو " + cityName + " هست و تو شهر خودت نیست!";

    public void SetTarget() => _ = SetTargetAsync();

    public async Task SetTargetAsync()
    {
        var friend = friendData;
        var manager = activeTargetManager ?? ActiveTargetManager.instance;
        var net = network ?? manager?.NetworkManager ?? NetworkManager.Singleton;
        if (friend is null || manager is null || net is null) return;
        manager.AddPlayerAsFollowerServerRPC(net.LocalClientId, friend.username);
        await World.Loop.Delay(LookUpDelaySeconds, TimeKind.Unscaled);
        if (IsDestroyed) return;
        var found = playerRepository is not null && playerRepository.TryGetByUserName(friend.username, out var player) ? player : (PlayerRepository.PlayerData?)null;
        var here = cityRepository?.CityData.CurrentValue.cityId;
        if (found is { NetworkObject: { } avatar } entry && here is { } city && friend.locationId == city)
        {
            var name = entry.UserName?.Get() is (true, var n) ? n : friend.username ?? "";
            navigationArrow?.AddTarget(name, avatar.GameObject.Transform);
            manager.compassIsFindingFriend = true;
            navigationArrow?.Navigate(friend.username ?? "", friend.displayName ?? "");
            return;
        }
        // No arrow: the friend's avatar must not keep streaming to this finder.
        manager.RemovePlayerFromFollowersServerRPC();
        if (found is not null || friend.isOnline)
        {
            var cityName = cityRepository?.GetCityDisplayName(friend.locationId);
            snackFactory?.Create(new NormalSnackData { Body = OtherCityText(cityName) });
        }
        else (log ?? Logger.Shared).Log(OfflineLine);
    }
}

public static class FriendNavigation
{
    /// <summary>Binds the city scene's one <see cref="ActiveTargetManager"/> (inactive objects included); the composition binds the arrow.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.Bind<ActiveTargetManager>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        }
    }
}
