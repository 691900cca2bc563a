using Game.Core.Net;
using Game.Player;
using Game.Shop;
using Platform.Core.Limits;
using Platform.Engine.Physics;
using Platform.Net.Objects;

namespace Game.World;

/// <summary>Seating on the server: the registry, who may sit, which seat, the draw order, and standing up.</summary>
public abstract partial class PlaceBase
{
    /// <summary>How far beyond the icon's distance a requester may stand, for its walk during the round trip.</summary>
    public const float RequestSlack = 1f;

    /// <summary>The seated avatar's pivot lies this far below its seat anchor on the server.</summary>
    public const float SeatDrop = 1f;

    // One refusal line per client every ten seconds: a client can cause it at will.
    private readonly RateLimiter<ulong> _refusalLogs = new(1, TimeSpan.FromSeconds(10), 256);

    protected PlaceManager? placeManager;
    protected IPlayerRepository? playerRepository;

    [Inject]
    public void ConstructSeating([InjectOptional] PlaceManager? places, [InjectOptional] IPlayerRepository? players)
    {
        placeManager = places;
        playerRepository = players;
    }

    /// <summary>Server: one slot per seat, empty or the seated avatar.</summary>
    public PlayerBase?[] InboundPlayers { get; private set; } = [];

    /// <summary>Server set-up: the seats, a fresh id, the registry, then the signal.</summary>
    public virtual void InitServer()
    {
        _initialised = true;
        InboundPlayers = new PlayerBase?[locations.Length];
        id.SetIfServer(Id.NewRandom(), false);
        placeManager?.AddToList(this);
        TryFire(new GameEvents.PlaceEvents.ServerInitialized());
    }

    /// <summary>The server's answer to a seat request from <paramref name="sender"/>.</summary>
    /// <summary>Whether a seat request may come from anywhere in the city (a table joined from the match finder); the other places seat only those beside them.</summary>
    protected virtual bool AcceptsSeatFromAfar => false;

    private void AddPlayerServer(ulong sender) => AddPlayerServer(sender, false);

    private void AddPlayerServer(ulong sender, bool fromAfar)
    {
        if (!IsServer || NetworkManager is not { } manager) return;
        if (!manager.ConnectedClients.TryGetValue(sender, out var client) || client.PlayerObject?.GetComponent<PlayerBase>() is not { } player) return;
        if (playerRepository is not null && playerRepository.TryGetByNetworkId(sender, out var entry)
            && entry.PlayerGameState?.Get() is { isValid: true } state && state.value.CurrentState != PlayerGameState.State.Free)
            return;
        var answer = RpcTargets.Single(sender);
        // A seat moves the avatar to it, so a request from afar would be a teleport.
        var reach = IconDistance + RequestSlack;
        if (!fromAfar && Vector2.Distance(Plane(player.Transform.Position), Plane(Transform.Position)) > reach)
        {
            if (_refusalLogs.TryTake(sender, World.Loop.Clock.RealtimeSinceStartup))
                log.Log($"[Place] {GameObject.Name}: seat request from client {sender} out of reach, refused");
            Answer(0, RequestStatus.Error, answer);
            return;
        }
        // An avatar sits in one place at a time; the client offers no icon while it sits.
        if (player.Place is { } other && !ReferenceEquals(other, this))
        {
            Answer(0, RequestStatus.Error, answer);
            return;
        }
        var refusal = RefuseSeat(sender);
        if (refusal != RequestStatus.Unknown)
        {
            Answer(0, refusal, answer);
            return;
        }
        if (isVipOnly && !IsVip(sender))
        {
            Answer(0, RequestStatus.NotVip, answer);
            return;
        }
        var seat = TakeSeat(player);
        if (seat < 0)
        {
            Answer(0, RequestStatus.PlaceFull, answer);
            return;
        }
        Answer(seat, RequestStatus.Success, answer);
        FinishSeating(player, seat);
    }

    /// <summary>A subclass's own refusal of a request, before any seat is looked at; <see cref="RequestStatus.Unknown"/> admits it.</summary>
    protected virtual RequestStatus RefuseSeat(ulong sender) => RequestStatus.Unknown;

    private void Answer(int seat, RequestStatus status, RpcTargets to) =>
        onAddCompleteClientRpc.Invoke(new AddPlaceResult { PlaceId = id.Value, SeatIndex = seat, Status = status }, to);

    /// <summary>
    /// Server: seats the avatar in the first seat that is empty or holds a destroyed avatar and pins it one unit below
    /// the anchor; the seat index, or -1 when every seat is taken or it sits here already.
    /// </summary>
    public int SeatServer(PlayerBase player)
    {
        var seat = TakeSeat(player);
        if (seat >= 0) FinishSeating(player, seat);
        return seat;
    }

    private int TakeSeat(PlayerBase player)
    {
        if (!IsServer || Array.IndexOf(InboundPlayers, player) >= 0) return -1;
        var free = -1;
        for (var i = 0; i < InboundPlayers.Length && free < 0; i++)
            if (InboundPlayers[i] is null or { IsDestroyed: true }) free = i;
        if (free < 0) return -1;
        InboundPlayers[free] = player;
        player.Place = this;
        var at = locations[free].Anchor.Position - new Vector3(0, SeatDrop, 0);
        player.Transform.Position = at;
        player.PlacePosition = at;
        OnSitCompleteServer(player);
        return free;
    }

    private void FinishSeating(PlayerBase player, int seat)
    {
        if (player.Rigidbody is { } body) body.BodyType = BodyType2D.Kinematic;
        ChangeOrderToFront(player.OwnerClientId);
        TryFire(new GameEvents.ChangeDirection(locations[seat].isFacingRight, player));
        TryFire(new GameEvents.SitPlaceComplete(player.OwnerClientId));
    }

    /// <summary>Server: the player registry knows the client and the server-written subscription has the VIP-place feature.</summary>
    public bool IsVip(ulong clientId) =>
        playerRepository is not null && playerRepository.TryGetByNetworkId(clientId, out var entry)
        && entry.SubscriptionState?.Get() is { isValid: true } held && held.value.HasFeature(SubscriptionFeatures.VipPlace);

    public void ChangeOrderToFront(ulong playerId) => TryFire(new GameEvents.PlaceEvents.ChangeOrder(1, playerId));

    public void ChangeOrderToBack(ulong playerId) => TryFire(new GameEvents.PlaceEvents.ChangeOrder(0, playerId));

    private void ExitPlaceServer(ulong sender)
    {
        if (!IsServer || NetworkManager is not { } manager) return;
        if (!manager.ConnectedClients.TryGetValue(sender, out var client) || client.PlayerObject?.GetComponent<PlayerBase>() is not { } player) return;
        if (Array.IndexOf(InboundPlayers, player) < 0) return;
        ExitPlaceFromServer(player);
    }

    /// <summary>Server: frees the player's seat, puts it at the exit point and runs the stand-up hook.</summary>
    protected void ExitPlaceFromServer(PlayerBase playerBase)
    {
        var owner = playerBase.OwnerClientId;
        for (var i = 0; i < InboundPlayers.Length; i++)
            if (InboundPlayers[i] is { } seated && (ReferenceEquals(seated, playerBase) || (!seated.IsDestroyed && seated.OwnerClientId == owner)))
                InboundPlayers[i] = null;
        if (playerBase.IsDestroyed) return;
        if (playerBase.Rigidbody is { } body) body.BodyType = BodyType2D.Dynamic;
        if (exitPoint is { } exit) playerBase.Transform.Position = exit.Position;
        if (ReferenceEquals(playerBase.Place, this)) playerBase.Place = null;
        ChangeOrderToBack(owner);
        TryFire(new GameEvents.StandPlace(owner));
        OnStandupCompleteServer(playerBase);
    }

    /// <summary>Server: frees the avatar's seat as a stand-up does.</summary>
    public void StandServer(PlayerBase player)
    {
        if (Array.IndexOf(InboundPlayers, player) >= 0) ExitPlaceFromServer(player);
    }

    /// <summary>The owner client ids of the occupied seats, in seat order (absent avatars skipped).</summary>
    public void CollectSeatedOwners(List<ulong> into)
    {
        foreach (var player in InboundPlayers)
            if (player is { IsDestroyed: false, IsSpawned: true }) into.Add(player.OwnerClientId);
    }
}
