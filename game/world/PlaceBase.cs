using Game.Core.Net;
using Game.Player;
using Game.UI.Audio;
using Platform.Engine.Physics;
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
public abstract partial class PlaceBase : NetworkBehaviour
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
    private readonly Rpc addPlayerFromAfarServerRpc;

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
        addPlayerFromAfarServerRpc = DefineRpc("AddPlayerFromAfarServerRpc", RpcKind.Server,
            c => AddPlayerServer(c.SenderClientId, AcceptsSeatFromAfar), requireOwnership: false);
        id.Subscribe((_, now) => OnPlaceIdChanged(string.IsNullOrEmpty(now.id) ? null : now.id));
    }

    /// <summary>On both roles, each time the networked id changes (the server sets it once when the place starts).</summary>
    protected virtual void OnPlaceIdChanged(string? placeId) { }

    protected SoundEffectManager? soundEffectManager;
    protected SignalBus? signalBus;
    protected LoggerCore log = Logger.Shared;

    // What every concern shares; each concern takes its own services in its partial file.
    [Inject]
    public void Construct([InjectOptional] SoundEffectManager? sounds, [InjectOptional] SignalBus? signals, [InjectOptional] LoggerCore? logger)
    {
        soundEffectManager = sounds;
        signalBus = signals;
        log = logger ?? Logger.Shared;
    }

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

    // ---------------------------------------------------------------- hooks

    protected abstract void OnSitCompleteClient(PlayerBase player);

    protected abstract void OnSitCompleteServer(PlayerBase player);

    protected abstract void OnStandupCompleteClient(PlayerBase player);

    protected abstract void OnStandupCompleteServer(PlayerBase player);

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

    /// <summary>The local client's avatar, or null.</summary>
    protected PlayerBase? LocalAvatar()
    {
        if (NetworkManager is not { IsClient: true } manager) return null;
        return manager.ConnectedClients.TryGetValue(manager.LocalClientId, out var client) ? client.PlayerObject?.GetComponent<PlayerBase>() : null;
    }

    // ---------------------------------------------------------------- standing up (client)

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

    // ---------------------------------------------------------------- helpers

    protected void PlaySound()
    {
        try { soundEffectManager?.SitOrStand(); }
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
