using System.Numerics;
using Game.Core;
using Game.Core.Net;
using Game.Player;
using Game.Shop;
using Game.UI.Audio;
using Game.UI.Snacks;
using Game.Voice.Service;
using Platform.Core.DI;
using Platform.Core.Limits;
using Platform.Core.Signals;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;

namespace Game.World;

/// <summary>The id of a place: one text, written by the server once per run.</summary>
public struct Id : INetworkSerializable, IEquatable<Id>
{
#pragma warning disable IDE1006 // the record's own member name
    public string? id;
#pragma warning restore IDE1006

    public Id(string id) => this.id = id;

    /// <summary>A fresh version-4 UUID as 36 lower-case characters.</summary>
    public static Id NewRandom() => new(Guid.NewGuid().ToString("D"));

    public readonly bool IsEmpty => string.IsNullOrEmpty(id);

    // Two-byte characters: the framework's plain string form.
    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeValue(ref id);

    public readonly bool Equals(Id other) => string.Equals(id ?? "", other.id ?? "", StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is Id other && Equals(other);

    public override readonly int GetHashCode() => (id ?? "").GetHashCode(StringComparison.Ordinal);

    public static bool operator ==(Id a, Id b) => a.Equals(b);

    public static bool operator !=(Id a, Id b) => !a.Equals(b);

    public override readonly string ToString() => id ?? "";
}

/// <summary>One seat of a place: its anchor (this object's transform unless set) and the way a seated avatar faces.</summary>
public sealed class Location : Behaviour
{
#pragma warning disable IDE1006 // the seat record's member names
    public Transform? location;
    public bool isFacingRight;
#pragma warning restore IDE1006

    public Transform Anchor => location ?? Transform;
}

/// <summary>The server's answer to a seat request: which place, which seat and how it went.</summary>
public struct AddPlaceResult : INetworkSerializable
{
    public Id? PlaceId;
    public int SeatIndex;
    public PlaceBase.RequestStatus Status;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeNullable(ref PlaceId);
        serializer.SerializeVarInt(ref SeatIndex);
        serializer.SerializeEnum(ref Status);
    }
}

/// <summary>
/// A server-authoritative place with an ordered set of seats. The server gives it a fresh id when it spawns and
/// registers it with the <see cref="PlaceManager"/>; clients show a sit icon while their avatar stands near it and ask
/// the server for a seat, which alone decides who sits where.
/// </summary>
public abstract class PlaceBase : NetworkBehaviour
{
    /// <summary>The answer to a seat request.</summary>
    public enum RequestStatus
    {
        Unknown = 0,
        Success = 1,
        Error = 2,
        PlaceFull = 3,
        NotVip = 4,
    }

    /// <summary>How far beyond the icon's distance a requester may stand, for its walk during the round trip.</summary>
    public const float RequestSlack = 1f;

    /// <summary>Where the icon floats over a place without its own anchor.</summary>
    public const float IconRise = 2f;

    /// <summary>The seated avatar's pivot lies this far below its seat anchor on the server.</summary>
    public const float SeatDrop = 1f;

    public const string CallSnack = "اول تماست رو قطع کن تا بتونی روی صندلی بشنینی!";

    // One refusal line per client every ten seconds: a client can cause it at will.
    private readonly RateLimiter<ulong> _refusalLogs = new(1, TimeSpan.FromSeconds(10), 256);

    private readonly NetworkVariable<Id> id = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly NetworkVariable<bool> isVipOnlyNetwork = new(false, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);

#pragma warning disable IDE1006 // configured names the place templates give
    public Location[] locations = [];
    public Transform? exitPoint;
    public bool hasVoiceChat;
    public bool isVipOnly;
    public Transform? customPlaceIcon;
#pragma warning restore IDE1006

    private readonly Rpc addPlayerServerRpc;
    private readonly Rpc<AddPlaceResult> onAddCompleteClientRpc;
    private readonly Rpc exitPlaceServerRpc;

    protected PlaceManager? placeManager;
    protected SoundEffectManager? soundEffectManager;
    protected SignalBus? signalBus;
    protected PlaceIcon.Factory? placeIconFactory;
    protected VoiceChatModule? voiceChatModule;
    protected ICallService? callService;
    protected IPlayerRepository? playerRepository;
    protected BuySubscriptionModal.Factory? buySubscriptionFactory;
    protected ISubscriptionRepository? subscriptionRepository;
    protected SnackWithText.Factory? snackFactory;
    protected LoggerCore log = Logger.Shared;

    private PlaceIcon? iconInstance;
    private bool canCreateIcon;
    private bool _subscribed;
    private bool _initialised;
    private Action<GameEvents.PlaceEvents.AddToPlaceComplete>? _onAdded;
    private Action<GameEvents.PlaceEvents.ExitPlace>? _onExit;
    private Action<GameEvents.ChangeCanCreate>? _onCanCreate;

    protected PlaceBase()
    {
        addPlayerServerRpc = DefineRpc("AddPlayerServerRpc", RpcKind.Server, c => AddPlayerServer(c.SenderClientId), requireOwnership: false);
        onAddCompleteClientRpc = DefineRpc<AddPlaceResult>("OnAddCompleteClientRpc", RpcKind.Client, (r, _) => OnAddCompleteClient(r));
        exitPlaceServerRpc = DefineRpc("ExitPlaceServerRpc", RpcKind.Server, c => ExitPlaceServer(c.SenderClientId), requireOwnership: false);
    }

    [Inject]
    public void Construct([InjectOptional] PlaceManager? places, [InjectOptional] SoundEffectManager? sounds, [InjectOptional] SignalBus? signals,
        [InjectOptional] PlaceIcon.Factory? iconFactory, [InjectOptional] VoiceChatModule? voice, [InjectOptional] IPlayerRepository? players,
        [InjectOptional] BuySubscriptionModal.Factory? buySubscription, [InjectOptional] ISubscriptionRepository? subscriptions,
        [InjectOptional] ICallService? calls, [InjectOptional] SnackWithText.Factory? snacks, [InjectOptional] LoggerCore? logger)
    {
        placeManager = places;
        soundEffectManager = sounds;
        signalBus = signals;
        placeIconFactory = iconFactory;
        voiceChatModule = voice;
        callService = calls;
        playerRepository = players;
        buySubscriptionFactory = buySubscription;
        subscriptionRepository = subscriptions;
        snackFactory = snacks;
        log = logger ?? Logger.Shared;
    }

    /// <summary>Server: one slot per seat, empty or the seated avatar.</summary>
    public PlayerBase?[] InboundPlayers { get; private set; } = [];

    public bool HasVoiceChat => hasVoiceChat;

    /// <summary>The networked VIP flag (the configured one, copied by the server).</summary>
    public bool IsVipOnly => isVipOnlyNetwork.Value;

    public virtual bool CanCreateIcon
    {
        get => canCreateIcon;
        set => canCreateIcon = value;
    }

    /// <summary>The sit icon shown now, or null.</summary>
    public PlaceIcon? IconInstance => iconInstance is { IsDestroyed: false } icon ? icon : null;

    /// <summary>The place id text, or null while the networked id is still empty here.</summary>
    public string? GetId()
    {
        var text = id.Value.id;
        return string.IsNullOrEmpty(text) ? null : text;
    }

    // ---------------------------------------------------------------- life cycle

    protected override void Awake()
    {
        // Seats not listed are found among the children, in order.
        if (locations.Length == 0) locations = GetComponentsInChildren<Location>(includeInactive: true).ToArray();
    }

    protected override void Start() => Subscribe();

    public override void OnNetworkSpawn()
    {
        Subscribe();
        if (IsServer)
        {
            isVipOnlyNetwork.SetIfServer(isVipOnly, false);
            if (!_initialised) InitServer();
        }
        else if (IsClient) CanCreateIcon = true;
    }

    private void Subscribe()
    {
        if (_subscribed || signalBus is null) return;
        _onAdded ??= s => RemovePlaceIcon(s.place, s.playerBase);
        _onExit ??= s => ExitPlace(s.place, s.playerBase);
        _onCanCreate ??= s => CanCreateIcon = s.canCreate;
        signalBus.Subscribe(_onAdded);
        signalBus.Subscribe(_onExit);
        signalBus.Subscribe(_onCanCreate);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyInstanceIcon();
        if (!_subscribed || signalBus is null) return;
        _subscribed = false;
        if (_onAdded is not null) signalBus.TryUnsubscribe(_onAdded);
        if (_onExit is not null) signalBus.TryUnsubscribe(_onExit);
        if (_onCanCreate is not null) signalBus.TryUnsubscribe(_onCanCreate);
    }

    /// <summary>Server set-up: the seats, a fresh id, the registry, then the signal.</summary>
    public virtual void InitServer()
    {
        _initialised = true;
        InboundPlayers = new PlayerBase?[locations.Length];
        id.SetIfServer(Id.NewRandom(), false);
        placeManager?.AddToList(this);
        TryFire(new GameEvents.PlaceEvents.ServerInitialized());
    }

    // ---------------------------------------------------------------- hooks

    protected abstract void OnSitCompleteClient(PlayerBase player);

    protected abstract void OnSitCompleteServer(PlayerBase player);

    protected abstract void OnStandupCompleteClient(PlayerBase player);

    protected abstract void OnStandupCompleteServer(PlayerBase player);

    // ---------------------------------------------------------------- sit icon (client)

    protected override void OnTriggerEnter2D(ICollider2D other)
    {
        if (!other.GameObject.CompareTag(PlayerBase.MainPlayerTag)) return;
        if (FindPlayer(other.GameObject) is { } player) CreatePlaceIcon(player);
    }

    protected override void OnTriggerExit2D(ICollider2D other)
    {
        if (other.GameObject.CompareTag(PlayerBase.MainPlayerTag)) DestroyInstanceIcon();
    }

    private static PlayerBase? FindPlayer(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<PlayerBase>() is { } player) return player;
        return null;
    }

    /// <summary>Shows the sit icon for the local player's avatar, unless one is shown or this place may not offer one.</summary>
    public virtual void CreatePlaceIcon(PlayerBase player)
    {
        if (IconInstance is not null || !player.IsOwner || !CanCreateIcon || placeIconFactory is null) return;
        try
        {
            var icon = placeIconFactory.Create(IsVipOnly, OnSitButtonClick);
            icon.Transform.SetParent(Transform.Parent ?? Transform, worldPositionStays: true);
            var anchor = customPlaceIcon is { } custom ? custom.Position : Transform.Position + new Vector3(0, IconRise, 0);
            icon.Transform.Position = new Vector3(anchor.X, anchor.Y, -1);
            iconInstance = icon;
        }
        catch (Exception e) { log.LogError(e); }
    }

    /// <summary>The larger side of the place's box collider, unscaled; 0 without one.</summary>
    public float IconDistance => GetComponent<BoxCollider2D>() is { } box ? MathF.Max(box.Size.X, box.Size.Y) : 0f;

    /// <summary>Shows the icon when the player object stands within the larger side of the place's box collider.</summary>
    public void CheckDistanceToLocalPlayer(GameObject? playerObject)
    {
        if (playerObject is null || playerObject.IsDestroyed) return;
        var d = Vector2.Distance(Plane(playerObject.Transform.Position), Plane(Transform.Position));
        if (d < IconDistance && playerObject.GetComponent<PlayerBase>() is { } player) CreatePlaceIcon(player);
    }

    public void DestroyInstanceIcon()
    {
        if (iconInstance is { IsDestroyed: false } icon) Destroy(icon.GameObject);
        iconInstance = null;
    }

    /// <summary>Someone sat somewhere: while the local player sits no place offers a seat; its own icon goes.</summary>
    public void RemovePlaceIcon(PlaceBase place, PlayerBase playerBase)
    {
        CanCreateIcon = false;
        if (playerBase is { IsDestroyed: false, IsOwner: true }) DestroyInstanceIcon();
    }

    // ---------------------------------------------------------------- sit request (client)

    /// <summary>The sit icon's action: refused during a friend call, otherwise the seat request.</summary>
    public virtual void OnSitButtonClick()
    {
        if (InCall())
        {
            try { snackFactory?.Create(new Game.UI.NormalSnackData { Body = CallSnack }); }
            catch (Exception e) { log.LogError(e); }
            return;
        }
        AddPlayerToPlace();
    }

    protected void AddPlayerToPlace()
    {
        if (IconInstance is { } icon) icon.GameObject.SetActive(false);
        addPlayerServerRpc.Invoke();
    }

    // ---------------------------------------------------------------- seating (server)

    /// <summary>The server's answer to a seat request from <paramref name="sender"/>.</summary>
    private void AddPlayerServer(ulong sender)
    {
        if (!IsServer || NetworkManager is not { } manager) return;
        if (!manager.ConnectedClients.TryGetValue(sender, out var client) || client.PlayerObject?.GetComponent<PlayerBase>() is not { } player) return;
        if (playerRepository is not null && playerRepository.TryGetByNetworkId(sender, out var entry)
            && entry.PlayerGameState?.Get() is { isValid: true } state && state.value.CurrentState != PlayerGameState.State.Free)
            return;
        var answer = RpcTargets.Single(sender);
        // A seat moves the avatar to it, so a request from afar would be a teleport.
        var reach = IconDistance + RequestSlack;
        if (Vector2.Distance(Plane(player.Transform.Position), Plane(Transform.Position)) > reach)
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

    // ---------------------------------------------------------------- result (requesting client)

    private void OnAddCompleteClient(AddPlaceResult result)
    {
        var mine = GetId();
        if (mine is null || result.PlaceId?.id != mine) return;
        if (LocalAvatar() is not { } avatar) return;
        if (result.Status == RequestStatus.Success && result.SeatIndex >= 0 && result.SeatIndex < locations.Length)
        {
            avatar.SetShadow(false);
            TryFire(new GameEvents.LockJoystick());
            DestroyInstanceIcon();
            PlaySound();
            avatar.Transform.Position = locations[result.SeatIndex].Anchor.Position;
            avatar.Place = this;
            TryFire(new GameEvents.PlaceEvents.AddToPlaceComplete(this, avatar));
            if (avatar.IsOwner && hasVoiceChat) ConnectVoice();
            OnSitCompleteClient(avatar);
            return;
        }
        TryFire(new GameEvents.PlaceEvents.AddToPlaceError(this, avatar, result.Status));
        if (iconInstance is { IsDestroyed: false } icon) icon.GameObject.SetActive(true);
        if (result.Status == RequestStatus.NotVip) OpenSubscriptionOffer();
    }

    protected void OpenSubscriptionOffer()
    {
        try { buySubscriptionFactory?.Create(BuySubscriptionModal.Source.VipPlace); }
        catch (Exception e) { log.LogError(e); }
    }

    /// <summary>The local client's avatar, or null.</summary>
    protected PlayerBase? LocalAvatar()
    {
        if (NetworkManager is not { IsClient: true } manager) return null;
        return manager.ConnectedClients.TryGetValue(manager.LocalClientId, out var client) ? client.PlayerObject?.GetComponent<PlayerBase>() : null;
    }

    // ---------------------------------------------------------------- standing up

    /// <summary>Client: the stand-up signal for this place (exit panel, cafe, VIP watch, game tables).</summary>
    public void ExitPlace(PlaceBase place, PlayerBase playerBase)
    {
        if (IsServer || !IsClient || !ReferenceEquals(place, this)) return;
        TryFire(new GameEvents.ChangeCanCreate(true));
        CheckDistanceToLocalPlayer(LocalAvatar()?.GameObject);
        PlaySound();
        var owned = playerBase is { IsDestroyed: false, IsOwner: true };
        if (owned)
        {
            CanCreateIcon = true;
            if (ReferenceEquals(playerBase.Place, this)) playerBase.Place = null;
            OnStandupCompleteClient(playerBase);
        }
        if (!playerBase.IsDestroyed) playerBase.SetShadow(true);
        TryFire(new GameEvents.UnlockJoystick());
        exitPlaceServerRpc.Invoke();
        if (owned && hasVoiceChat) DisconnectVoice();
    }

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

    // ---------------------------------------------------------------- helpers

    protected void PlaySound()
    {
        try { soundEffectManager?.SitOrStand(); }
        catch (Exception e) { log.LogError(e); }
    }

    /// <summary>Whether the local player has a ringing or ongoing friend call.</summary>
    private bool InCall()
    {
        try { return callService?.CheckActiveCallFound() == true; }
        catch (Exception e)
        {
            log.LogError(e);
            return false;
        }
    }

    private void ConnectVoice()
    {
        try { voiceChatModule?.ConnectVoiceChat(GameObject.Name); }
        catch (Exception e) { log.LogError(e); }
    }

    private void DisconnectVoice()
    {
        try { voiceChatModule?.DisconnectVoiceChat(); }
        catch (Exception e) { log.LogError(e); }
    }

    protected void TryFire<T>(T signal)
    {
        if (signalBus is null) return;
        try { signalBus.Fire(signal); }
        catch (Exception e) { log.LogError(e); }
    }

    protected static Vector2 Plane(Vector3 v) => new(v.X, v.Y);
}

/// <summary>The server's registry of places, by id text. Places add themselves; nothing removes them.</summary>
public sealed class PlaceManager
{
    private readonly Dictionary<string, PlaceBase> allPlaces = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, PlaceBase> AllPlaces => allPlaces;

    /// <summary>Adds the place under its id; an id already present is an error.</summary>
    public void AddToList(PlaceBase place)
    {
        var key = place.GetId() ?? throw new ArgumentException("a place registers once it has its id", nameof(place));
        if (!allPlaces.TryAdd(key, place)) throw new ArgumentException($"place id {key} is registered already", nameof(place));
    }

    /// <summary>The owner client ids of the players seated at that place, in seat order; null for an unknown id.</summary>
    public List<ulong>? GetIdByPlaceId(string? placeId)
    {
        if (string.IsNullOrEmpty(placeId) || !allPlaces.TryGetValue(placeId, out var place) || place.IsDestroyed) return null;
        var ids = new List<ulong>(place.InboundPlayers.Length);
        place.CollectSeatedOwners(ids);
        return ids;
    }
}
