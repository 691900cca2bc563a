using Game.Core;
using Game.Net;
using Game.Net.Server.Visibility;
using Game.Player;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.Async;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Engine.Scene;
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
/// follower; it keeps one follow per finder and ends it with the finder's connection. It learns nothing of
/// friendships, so it cannot check one: the backend offers it no such lookup.
/// </summary>
public sealed class ActiveTargetManager : NetworkBehaviour
{
    public static ActiveTargetManager? instance;

    /// <summary>On the client: the navigation arrow points at a friend (read by the arrow's cancel).</summary>
    public bool compassIsFindingFriend;

    private readonly Dictionary<ulong, (ulong Follower, string? Target)> pairs = [];
    private readonly Rpc<PackedClientId, string?> _add;
    private readonly Rpc<PackedClientId, string?> _remove;
    private readonly Rpc _removeLast;
    private IPlayerRepository? _players;
    private NetworkManager? _subscribed;

    public ActiveTargetManager()
    {
        _add = DefineRpc<PackedClientId, string?>("AddPlayerAsFollowerServerRPC", RpcKind.Server,
            (follower, target, c) => OnAdd(follower.Value, target, c.SenderClientId), requireOwnership: false);
        _remove = DefineRpc<PackedClientId, string?>("RemovePlayerFromFollowersServerRPC", RpcKind.Server,
            (follower, target, c) => OnRemove(follower.Value, target, c.SenderClientId), requireOwnership: false);
        _removeLast = DefineRpc("RemovePlayerFromFollowersServerRPC", RpcKind.Server, c => OnRemoveLast(c.SenderClientId), requireOwnership: false);
    }

    [Inject]
    public void Construct([InjectOptional] IPlayerRepository? players) => _players = players;

    /// <summary>The last pair each follower client asked for (server).</summary>
    public IReadOnlyDictionary<ulong, (ulong Follower, string? Target)> Pairs => pairs;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void OnNetworkSpawn()
    {
        if (!IsServer || NetworkManager is not { } manager) return;
        _subscribed = manager;
        manager.OnClientDisconnectCallback += OnClientDisconnected;
    }

    public override void OnNetworkDespawn()
    {
        if (_subscribed is { } manager) manager.OnClientDisconnectCallback -= OnClientDisconnected;
        _subscribed = null;
        pairs.Clear();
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

    private void OnAdd(ulong follower, string? target, ulong sender)
    {
        if (follower != sender) return;
        // One follow per finder: the earlier friend stops streaming to it.
        if (pairs.TryGetValue(sender, out var earlier) && earlier.Target != target) Visibility(earlier.Target)?.RemoveFromFollowers(earlier.Follower);
        pairs[sender] = (follower, target);
        Visibility(target)?.AddToFollowers(follower);
    }

    private void OnRemove(ulong follower, string? target, ulong sender)
    {
        if (follower != sender) return;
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
        if (NetworkManager is not { } manager) return;
        foreach (var client in manager.ConnectedClients.Values)
            client.PlayerObject?.GetComponent<VisibleNetworkObject>()?.RemoveFromFollowers(clientId);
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
