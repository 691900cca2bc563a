/*
 * Runs shared rides between avatars. A board request arrives on the requester's own server object,
 * where OnBoardRequest checks it and then calls BoardPassenger on the driver's object;
 * DismountMyPassenger, also on the driver's object, undoes that, and DismountFromDriver is the
 * passenger's way to it. Both sides of a ride are recorded: PassengerIdVariable on the driver's
 * model and DriverIdVariable on the passenger's. Handlers subscribed in OnNetworkSpawn turn such
 * changes into local reactive values, visibility and drawing. While someone is aboard, OnFrame
 * moves the passenger to the seat after physics.
 */
using Game.Player;
using Game.Player.Animation;
using Game.Player.Skin;
using Game.Shop;
using Platform.Core.Roles;
using Platform.Engine.Physics;
using Platform.Engine.World;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;

namespace Game.Cosmetics;

/// <summary>Draws a driver's passenger on its mount; the avatar may carry one.</summary>
public interface IMountPassengerView
{
    /// <summary>
    /// Also called again with the same passenger when the driver's mount name changes, so an
    /// implementation must cope with a passenger it already draws.
    /// </summary>
    void Spawn(ulong passengerId, string? mountName);

    void TryDespawnCharacter();
}

/// <summary>
/// The ride controller of an avatar. On the server: boarding, dismounting and pinning the passenger to the seat in
/// every physics step. On clients: the mount object and the passenger's hidden model follow the networked state.
/// </summary>
public sealed class MountViewModel : NetworkBehaviour, IFrameListener
{
    public const string DefaultPassengerName = "مسافر";

    /// <summary>
    /// The numbers travel in the board answer, so server and clients must agree on them.
    /// </summary>
    public enum BoardPassengerResponse
    {
        Accept = 0,
        PassengerIsOwner = 1,
        /// <summary>
        /// Sent when the requester stands too far from the driver or has no registry entry.
        /// </summary>
        Unknown = 2,
        IsFull = 3,
        /// <summary>
        /// Also the answer when the driver has no mount or has closed its passenger seat.
        /// </summary>
        MountIsNotTwoSeater = 4,
        InRestrictedArea = 5,
        Sitting = 6,
        InGame = 7,
    }

    /// <summary>
    /// Clients may ask only for Normal, Sitting and EnteringGame; OnDismountRequest refuses the
    /// rest, which server code passes in directly.
    /// </summary>
    public enum DismountReason
    {
        Normal = 0,
        MountIsNot2Seater = 1,
        EnterRestrictedArea = 2,
        MountOwnMount = 3,
        OwnerDismount = 4,
        PassengerKick = 5,
        OwnerDisconnected = 6,
        PassengerDisconnected = 7,
        Sitting = 8,
        EnteringGame = 9,
        RentExpire = 10,
    }

    /// <summary>Why a passenger left a ride, the driver's user id and the mount key, as the passenger's client gets it.</summary>
    public struct DismountNotice(DismountReason reason, FixedString128Bytes driverId, FixedString128Bytes mountId) : INetworkSerializable
    {
        private int _reason = (int)reason;
        private FixedString128Bytes _driverId = driverId;
        private FixedString128Bytes _mountId = mountId;

        public readonly DismountReason Reason => (DismountReason)_reason;
        public readonly string DriverId => _driverId.Value;
        public readonly string MountId => _mountId.Value;

        /// <summary>
        /// One method serves both reading and writing, so the order of these calls is the wire
        /// format; change it on both ends together.
        /// </summary>
        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeValue(ref _reason);
            serializer.SerializeValue(ref _driverId);
            serializer.SerializeValue(ref _mountId);
        }
    }

    public const float ShadowAlpha = 0.5f;

    [SerializeField] private Mount.Player.Spawner? mountSpawner = null;
    [SerializeField] private MountModel? mountModel = null;
    [SerializeField] private DirectionChanger? directionChanger = null;
    [SerializeField] private SpriteRenderer? shadow = null;
    [SerializeField] private PlayerCharacter? playerCharacter = null;

    /// <summary>
    /// Local copies of the networked state for readers on this machine. The variable handlers below
    /// fill them, so setting one here would not change the ride.
    /// </summary>
    private readonly ReactiveProperty<bool> isPassengerEnabled = new(false);
    private readonly ReactiveProperty<MountType> mountType = new(MountType.OneSeater);
    private readonly ReactiveProperty<bool> isPassenger = new(false);
    private readonly ReactiveProperty<bool> isOccupyValue = new(false);
    private readonly Subject<BoardPassengerResponse> boardPassengerResponse = new();
    private readonly Subject<(DismountReason reason, string mountId, string driverId)> onDismountAsPassenger = new();

    private readonly Rpc<MountType, Vector2> _receiveMountData;
    private readonly Rpc _togglePassenger;
    private readonly Rpc<ulong> _requestBoard;
    private readonly Rpc<DismountReason> _requestDismount;
    private readonly Rpc<DismountNotice> _dismountNotice;
    private readonly Rpc<bool, BoardPassengerResponse> _boardAnswer;

    private IPlayerRepository? playerRepository;
    private CosmeticInventory? cosmeticInventory;
    private MountServerSettings settings = new();
    /// <summary>
    /// The program's role, as opposed to IsServer, which is the network state. Pinning needs it to
    /// be true; showing the mount object needs it to be false.
    /// </summary>
    private bool _serverBuild;
    /// <summary>
    /// Server only: the passenger seated on this driver's mount. Set in BoardPassenger and cleared
    /// in DismountMyPassenger, each time together with PassengerIdVariable.
    /// </summary>
    private MountViewModel? passengerPlayerMountViewModel;
    private IDisposable? inventorySubscription;
    private IDisposable? _pinning;
    private readonly List<IDisposable> _variableSubscriptions = [];
    private IDisposable? _nameSubscription;
    private IDisposable? _passengerSubscription;
    private ReadOnlyReactiveProperty<ulong>? driverIdProperty;
    /// <summary>
    /// The previous mount name. It starts as "" so that a first empty name counts as no change on
    /// the server and dismounts nobody.
    /// </summary>
    private string? _lastName = "";

    /// <summary>
    /// Server RPCs run the On... handlers on the server's copy of this avatar. The two client RPCs
    /// are invoked with RpcTargets.Owner, so they reach just the player concerned.
    /// </summary>
    public MountViewModel()
    {
        _receiveMountData = DefineRpc<MountType, Vector2>("ReceiveMountDataFromClientRpc", RpcKind.Server, (t, p, c) => OnMountData(t, p, c.SenderClientId));
        _togglePassenger = DefineRpc("TogglePassengerEnableServerRpc", RpcKind.Server, _ => OnTogglePassenger());
        _requestBoard = DefineRpc<ulong>("RequestToBoardAsPassengerServerRpc", RpcKind.Server, (id, _) => OnBoardRequest(id));
        _requestDismount = DefineRpc<DismountReason>("RequestToDismountRpc", RpcKind.Server, (r, c) => OnDismountRequest(r, c.SenderClientId));
        _dismountNotice = DefineRpc<DismountNotice>("DismountAsPassengerReasonRpc", RpcKind.Client,
            (n, _) => onDismountAsPassenger.OnNext((n.Reason, n.MountId, n.DriverId)));
        _boardAnswer = DefineRpc<bool, BoardPassengerResponse>("RequestToBoardPassengerResponseOwnerRpc", RpcKind.Client, (a, r, _) => OnBoardAnswer(a, r));
    }

    [Inject]
    public void Construct([InjectOptional] IPlayerRepository? players, [InjectOptional] CosmeticInventory? inventory,
        [InjectOptional] MountServerSettings? serverSettings, [InjectOptional] ProgramRole? role)
    {
        playerRepository = players;
        cosmeticInventory = inventory;
        settings = serverSettings ?? new MountServerSettings();
        _serverBuild = GetMultiplayerType.IsServer(role);
    }

    public MountModel? Model => mountModel;

    public ReadOnlyReactiveProperty<bool> IsPassengerEnabled => isPassengerEnabled;
    public ReadOnlyReactiveProperty<MountType> MyMountType => mountType;
    public ReadOnlyReactiveProperty<bool> IsPassengerOfMount => isPassenger;
    public ReadOnlyReactiveProperty<bool> IsOccupyValue => isOccupyValue;
    /// <summary>
    /// Null before the network spawn and again after the subscriptions are released, so readers
    /// must check it.
    /// </summary>
    public ReadOnlyReactiveProperty<ulong>? DriverId => driverIdProperty;
    public Observable<BoardPassengerResponse> BoardPassengerResponseSubject => boardPassengerResponse;
    public Observable<(DismountReason reason, string mountId, string driverId)> OnDismountAsPassenger => onDismountAsPassenger;

    /// <summary>Server: whether seat pinning runs for this driver now.</summary>
    public bool IsPinning => _pinning is not null;

    // ---- operations for the other mount parts ----

    /// <summary>The passenger's display name from the registry; "مسافر" when it is not there.</summary>
    public string GetPassengerName()
    {
        var id = mountModel?.PassengerIdVariable.Value ?? 0;
        if (playerRepository is not null && playerRepository.TryGetByNetworkId(id, out var entry) && entry.DisplayName?.Get().value is { } name)
            return name;
        return DefaultPassengerName;
    }

    /// <summary>The local player gets off its own mount: its <c>mount</c> value becomes "".</summary>
    public void ClearMountMetaData()
    {
        // Does nothing without a client connection, because there is no local player whose value
        // could be cleared.
        if (NetworkManager is not { IsClient: true } manager) return;
        PlayerRepository.PlayerData.GetLocalPlayer(manager).Mount?.Set("");
    }

    public void SendMountDataToServer(MountType type, Vector2 passengerPos) => _receiveMountData.Invoke(type, passengerPos);

    public void TogglePassengerEnableServerRpc() => _togglePassenger.Invoke();

    public void RequestToBoardAsPassengerServerRpc(ulong targetPlayerId) => _requestBoard.Invoke(targetPlayerId);

    public void RequestToDismountRpc(DismountReason reason) => _requestDismount.Invoke(reason);

    // ---- spawn and despawn ----

    public override void OnNetworkSpawn()
    {
        mountModel ??= GetComponent<MountModel>();
        directionChanger ??= GetComponent<DirectionChanger>();
        playerCharacter ??= GetComponent<PlayerCharacter>();
        mountSpawner ??= GetComponent<Mount.Player.Spawner>();
        if (mountModel is not { } model) return;
        // Subscribes before the handlers are called by hand below, which bring an object that
        // spawns with a ride already under way up to date.
        _variableSubscriptions.Add(model.MountTypeVariable.Subscribe(OnMountTypeChanged));
        _variableSubscriptions.Add(model.IsPassengerEnabledVariable.Subscribe(OnPassengerEnabledChanged));
        _variableSubscriptions.Add(model.PassengerIdVariable.Subscribe(OnPassengerIdChanged));
        _variableSubscriptions.Add(model.DriverIdVariable.Subscribe((_, v) => isPassenger.Value = v != 0));
        isPassenger.Value = model.DriverIdVariable.Value != 0;
        _nameSubscription = model.MountName.Subscribe(OnMountNameChanged);
        // The property gives its current value on subscription; Skip(1) drops that one, since
        // OnIsPassengerChanged is called directly two lines down.
        _passengerSubscription = isPassenger.Skip(1).Subscribe(OnIsPassengerChanged);
        driverIdProperty = Game.Core.Net.NetworkVariableExtension.ToReadOnlyReactiveProperty(model.DriverIdVariable);
        OnIsPassengerChanged(isPassenger.Value);
        // The "previous" values passed here and below are the resting ones, so no dismount is
        // triggered: OneSeater to OneSeater is no change, and a seat that was not enabled cannot
        // have been closed.
        OnMountTypeChanged(MountType.OneSeater, model.MountTypeVariable.Value);
        OnPassengerEnabledChanged(false, model.IsPassengerEnabledVariable.Value);
        OnPassengerIdChanged(0, model.PassengerIdVariable.Value);
        if (IsOwner && IsClient && cosmeticInventory is not null)
            inventorySubscription = cosmeticInventory.Data.Subscribe(CheckOwnedMount);
    }

    public override void OnNetworkDespawn()
    {
        // Released first, so the writes made by the dismounts below do not come back through this
        // object's handlers.
        foreach (var s in _variableSubscriptions) s.Dispose();
        _variableSubscriptions.Clear();
        if (IsServer)
        {
            // The leaving avatar may be a driver or a passenger, so both ends are undone: its own
            // passenger gets off, and it gets off its driver's mount.
            DismountMyPassenger(DismountReason.OwnerDisconnected);
            if (mountModel is { } model && model.DriverIdVariable.Value != 0) DismountFromDriver(DismountReason.PassengerDisconnected);
        }
        ReleaseSubscriptions();
    }

    protected override void OnDestroy()
    {
        ReleaseSubscriptions();
        base.OnDestroy();
    }

    /// <summary>
    /// Runs on despawn and again on destroy; each field is set to null, so the second run finds
    /// nothing left to dispose.
    /// </summary>
    private void ReleaseSubscriptions()
    {
        inventorySubscription?.Dispose();
        inventorySubscription = null;
        _nameSubscription?.Dispose();
        _nameSubscription = null;
        _passengerSubscription?.Dispose();
        _passengerSubscription = null;
        driverIdProperty?.Dispose();
        driverIdProperty = null;
        StopPinning();
    }

    // ---- reactions to the networked state ----

    private void OnMountTypeChanged(MountType previous, MountType value)
    {
        mountType.Value = value;
        // Only a real change from TwoSeater to OneSeater takes the passenger off; a repeated
        // OneSeater report does not.
        if (IsServer && value == MountType.OneSeater && previous != value) DismountMyPassenger(DismountReason.MountIsNot2Seater);
    }

    private void OnPassengerEnabledChanged(bool previous, bool value)
    {
        isPassengerEnabled.Value = value;
        // Closing the seat while someone sits on it puts that passenger off; opening it has no
        // effect on a ride.
        if (IsServer && previous && !value) DismountMyPassenger(DismountReason.PassengerKick);
    }

    private void OnPassengerIdChanged(ulong previous, ulong value)
    {
        isOccupyValue.Value = value != 0;
        // The occupied flag is kept on the server too, but drawing is for clients. The call from
        // OnNetworkSpawn with 0 and 0 stops here as well.
        if (IsServer || previous == value) return;
        var view = GetComponent<IMountPassengerView>();
        if (value != 0) view?.Spawn(value, mountModel?.MountName.CurrentValue);
        else view?.TryDespawnCharacter();
    }

    /// <summary>
    /// On the server a new name settles who must get off; on a client it is passed to the spawner
    /// and, when a passenger is aboard, to the passenger view.
    /// </summary>
    private void OnMountNameChanged(string? value)
    {
        var previous = _lastName;
        var now = value ?? "";
        _lastName = now;
        if (IsServer)
        {
            // Without this test a repeated empty name would run the dismount below again.
            if (string.Equals(previous, now, StringComparison.Ordinal)) return;
            // A passenger clears its own mount on boarding and keeps riding along.
            var aboard = mountModel is { } own && own.DriverIdVariable.Value != 0;
            GetComponent<AnimationController>()?.SetMount(now.Length > 0 || aboard);
            // An avatar that takes a mount of its own leaves its driver's; one whose mount goes
            // away loses its passenger.
            if (now.Length > 0 && mountModel is { } model && model.DriverIdVariable.Value != 0) DismountFromDriver(DismountReason.MountOwnMount);
            else if (now.Length == 0) DismountMyPassenger(DismountReason.OwnerDismount);
            return;
        }
        if (!IsClient || _serverBuild) return;
        mountSpawner?.SpawnMountById(now);
        // The view is given the mount's name along with the passenger, so a driver who changes
        // mounts needs the passenger drawn anew.
        if (mountModel is { } m && m.PassengerIdVariable.Value != 0) GetComponent<IMountPassengerView>()?.Spawn(m.PassengerIdVariable.Value, now);
    }

    private void OnIsPassengerChanged(bool riding)
    {
        // A pure server has nothing to show; a host goes on, being a client as well.
        if (IsServer && !IsClient) return;
        playerCharacter?.SetVisible(!riding);
        // The hidden avatar stands on the driver's seat: its tag would float over the driver's.
        GetComponent<Game.Player.NameTag.NameTag>()?.SetVisible(!riding);
        if (shadow is { IsDestroyed: false } s)
        {
            var c = s.Color;
            // Only the alpha changes, so the shadow keeps its tint: 0 while riding and ShadowAlpha
            // otherwise.
            s.Color = new Platform.Engine.Mathematics.Color(c.R, c.G, c.B, riding ? 0f : ShadowAlpha);
        }
    }

    // ---- owned-mount watch ----

    private void CheckOwnedMount(List<ServerData.AssetResource>? assets)
    {
        var name = mountModel?.MountName.CurrentValue;
        // With no mount name there is nothing to give up, so inventory updates are ignored.
        if (string.IsNullOrEmpty(name) || cosmeticInventory is null) return;
        // Owned now on the inventory's own clock: a rent that ran out counts as not owned.
        if (assets is null || !cosmeticInventory.IsOwned(Category.Mounts, name)) ClearMountMetaData();
    }

    // ---- server: owner reports and seat ----

    private void OnMountData(MountType type, Vector2 offset, ulong sender)
    {
        if (!IsServer || mountModel is not { } model) return;
        // These values come from a client. A number outside the enum would otherwise be stored,
        // and NaN must be caught here because Math.Clamp lets it through.
        if (!Enum.IsDefined(type) || !float.IsFinite(offset.X) || !float.IsFinite(offset.Y))
        {
            Refuse(sender, "mount data", string.Format(CultureInfo.InvariantCulture, "{0} ({1}, {2})", (int)type, offset.X, offset.Y));
            return;
        }
        var max = settings.MaxSeatOffset;
        // With a limit of 2, an X of 3.5 becomes 2 and -5 becomes -2. The offset is written before
        // the type, so whatever reacts to the type finds the matching offset.
        model.PassengerOffsetPosition.Value = new Vector3(Math.Clamp(offset.X, -max, max), Math.Clamp(offset.Y, -max, max), 0);
        model.MountTypeVariable.Value = type;
    }

    private void OnTogglePassenger()
    {
        if (!IsServer || mountModel is not { } model) return;
        // Switching to false reaches OnPassengerEnabledChanged, which takes a seated passenger
        // off.
        model.IsPassengerEnabledVariable.Value = !model.IsPassengerEnabledVariable.Value;
    }

    private void OnDismountRequest(DismountReason reason, ulong sender)
    {
        if (!IsServer) return;
        // The other reasons state something the server itself has found, such as a kick or a
        // disconnect, so a client may not claim them.
        if (reason is not (DismountReason.Normal or DismountReason.Sitting or DismountReason.EnteringGame))
        {
            Refuse(sender, "dismount reason", reason.ToString());
            return;
        }
        DismountFromDriver(reason);
    }

    private void Refuse(ulong sender, string kind, string what)
    {
        // ReportRefused decides whether this refusal is logged; without a manager it is.
        if (NetworkManager?.ReportRefused(sender, kind) ?? true)
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "[MountViewModel] Refused {0} {1} from client {2}", kind, what, sender));
    }

    private MountViewModel? ViewModelOf(ulong clientId) =>
        NetworkManager is { } manager && manager.ConnectedClients.TryGetValue(clientId, out var client) && client.PlayerObject is { } avatar
            ? avatar.GetComponent<MountViewModel>()
            : null;

    /// <summary>
    /// Runs on the requester's object: model is the requester's state and driverModel the target's.
    /// Nothing is written to the driver until the checks have passed, and BoardPassenger then does
    /// it all.
    /// </summary>
    private void OnBoardRequest(ulong targetPlayerId)
    {
        if (!IsServer || mountModel is not { } model) return;
        if (targetPlayerId == OwnerClientId)
        {
            Answer(false, BoardPassengerResponse.PassengerIsOwner);
            return;
        }
        if (NetworkManager is not { } manager || !manager.ConnectedClients.ContainsKey(targetPlayerId)) return;
        if (ViewModelOf(targetPlayerId) is not { mountModel: { } driverModel } driver) return;
        if (driverModel.PassengerIdVariable.Value != 0)
        {
            Answer(false, BoardPassengerResponse.IsFull);
            return;
        }
        // A closed seat is a one-seater ride.
        if (driverModel.MountTypeVariable.Value != MountType.TwoSeater || string.IsNullOrEmpty(driverModel.MountName.CurrentValue)
            || !driverModel.IsPassengerEnabledVariable.Value)
        {
            Answer(false, BoardPassengerResponse.MountIsNotTwoSeater);
            return;
        }
        // Measured in X and Y only. With the default limit of 6.4, a driver 5 across and 4 up is
        // about 6.403 away and refused; 5 across and 3.9 up is about 6.341 and allowed.
        if (Vector2.Distance(Position2(driver), Position2(this)) > settings.MaxBoardingDistance)
        {
            Answer(false, BoardPassengerResponse.Unknown);
            return;
        }
        // BoardPassenger will overwrite DriverIdVariable, so the earlier ride must end first or
        // the old driver would keep a passenger who has left.
        if (model.DriverIdVariable.Value != 0) DismountFromDriver(DismountReason.Normal);
        if (playerRepository is null || !playerRepository.TryGetByNetworkId(OwnerClientId, out var entry))
        {
            Answer(false, BoardPassengerResponse.Unknown);
            return;
        }
        // A player whose state is missing counts as Free and may board.
        switch (entry.PlayerGameState?.Get().value.CurrentState ?? PlayerGameState.State.Free)
        {
            case PlayerGameState.State.Sit:
                Answer(false, BoardPassengerResponse.Sitting);
                return;
            case PlayerGameState.State.MatchMake or PlayerGameState.State.InGame:
                Answer(false, BoardPassengerResponse.InGame);
                return;
        }
        // Must come before the answer: on acceptance the client clears its own mount, and
        // OnMountNameChanged then keeps the riding animation only if DriverIdVariable is already
        // set.
        driver.BoardPassenger(this);
        Answer(true, BoardPassengerResponse.Accept);
    }

    private static Vector2 Position2(MountViewModel vm)
    {
        var p = vm.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private void Answer(bool isAccept, BoardPassengerResponse response) => _boardAnswer.Invoke(isAccept, response, RpcTargets.Owner);

    private void OnBoardAnswer(bool isAccept, BoardPassengerResponse response)
    {
        // The passenger rides the driver's mount now, so its own is put away. A refusal leaves it
        // alone.
        if (isAccept) ClearMountMetaData();
        boardPassengerResponse.OnNext(response);
        Logger.Log(response.ToString());
    }

    /// <summary>Server: seats <paramref name="passenger"/> on this driver's mount.</summary>
    public void BoardPassenger(MountViewModel passenger)
    {
        // One passenger at a time: a second call while the seat is taken changes nothing, whatever
        // the caller checked before.
        if (!IsServer || mountModel is not { } model || passengerPlayerMountViewModel is not null) return;
        passengerPlayerMountViewModel = passenger;
        model.PassengerIdVariable.Value = passenger.OwnerClientId;
        // With a speed factor of 0 the passenger's own input cannot work against the pinning;
        // DismountMyPassenger sets it back to 1.
        if (passenger.GetComponent<LocalInputManager>() is { } input) input.MultipleSpeed = 0;
        passenger.GetComponent<AnimationController>()?.SetMount(true);
        if (passenger.GetComponent<Rigidbody2D>() is { } body)
        {
            // Stopped before the simulation is switched off, so no old speed is left to carry the
            // avatar away when it is switched on again.
            body.Velocity = Vector2.Zero;
            body.Simulated = false;
        }
        // The collider is looked up in the same way on dismount, so the one disabled here is the
        // one enabled there.
        if (PassengerCollider(passenger) is { } collider) collider.Enabled = false;
        if (passenger.mountModel is { } pm) pm.DriverIdVariable.Value = OwnerClientId;
        // Comes last, when both models and the passenger's body are ready for the first pinned
        // step.
        StartPinning();
    }

    // The avatar's body collider; the first capsule on the avatar or its children, else its first 2D collider.
    private static Collider2D? PassengerCollider(MountViewModel passenger) =>
        passenger.GetComponentInChildren<CapsuleCollider2D>(includeInactive: true) ?? passenger.GetComponent<Collider2D>();

    /// <summary>Server: takes this driver's passenger off with <paramref name="reason"/>.</summary>
    public void DismountMyPassenger(DismountReason reason)
    {
        if (!IsServer || mountModel is not { } model || passengerPlayerMountViewModel is not { } passenger) return;
        // Cleared before anything else, so a call that comes back in during the steps below finds
        // no passenger and returns.
        passengerPlayerMountViewModel = null;
        StopPinning();
        model.PassengerIdVariable.Value = 0;
        // The driver's side is already free by now; a destroyed passenger has no state left to
        // restore.
        if (passenger.IsDestroyed) return;
        passenger.GetComponent<AnimationController>()?.SetMount(false);
        if (passenger.GetComponent<LocalInputManager>() is { } input) input.MultipleSpeed = 1;
        if (passenger.GetComponent<Rigidbody2D>() is { } body) body.Simulated = true;
        if (PassengerCollider(passenger) is { } collider) collider.Enabled = true;
        if (passenger.mountModel is { } pm) pm.DriverIdVariable.Value = 0;
        // The passenger steps off at the driver's position. When it sits down or enters a game it
        // is not moved here and stays where the ride left it.
        if (reason is not (DismountReason.Sitting or DismountReason.EnteringGame)) passenger.MoveTo(Transform.Position);
        // The notice carries the driver's user id rather than its network id, or "" when the
        // registry has no entry.
        var driverUser = playerRepository is not null && playerRepository.TryGetByNetworkId(OwnerClientId, out var entry) ? entry.UserId?.Get().value ?? "" : "";
        passenger._dismountNotice.Invoke(new DismountNotice(reason, new FixedString128Bytes(driverUser), new FixedString128Bytes(model.MountName.CurrentValue ?? "")), RpcTargets.Owner);
    }

    /// <summary>Server: this passenger leaves its driver with <paramref name="reason"/>.</summary>
    public void DismountFromDriver(DismountReason reason)
    {
        if (!IsServer || mountModel is not { } model || model.DriverIdVariable.Value == 0) return;
        // Goes through the driver's object, so a ride ends by the same steps whichever side ends
        // it.
        ViewModelOf(model.DriverIdVariable.Value)?.DismountMyPassenger(reason);
    }

    /// <summary>
    /// Sets the physics body as well as the transform, so the two agree. With authority over a
    /// NetworkTransform it teleports; otherwise the transform is written directly and takes Z too.
    /// </summary>
    private void MoveTo(Vector3 position)
    {
        if (GetComponent<Rigidbody2D>() is { } body) body.Position = new Vector2(position.X, position.Y);
        if (GetComponent<NetworkTransform>() is { IsAuthority: true } synced) synced.Teleport(new Vector2(position.X, position.Y));
        else Transform.Position = position;
    }

    // ---- server: seat pinning ----

    private void StartPinning()
    {
        // Registers once at most, and only in a server build with a frame loop; elsewhere a ride
        // goes on without pinning.
        if (_pinning is not null || !_serverBuild || NetworkManager?.FrameLoop is not { } loop) return;
        _pinning = loop.Register(FramePhase.AfterPhysics, this);
    }

    private void StopPinning()
    {
        _pinning?.Dispose();
        _pinning = null;
    }

    /// <summary>Pins the passenger after the driver's movement of the same physics step.</summary>
    public void OnFrame(FramePhase phase)
    {
        if (passengerPlayerMountViewModel is not { IsDestroyed: false } passenger || mountModel is not { } model) return;
        var facingRight = directionChanger?.Direction ?? false;
        // Copied only when the driver has a direction of its own; the fallback of false above
        // would otherwise turn the passenger left.
        if (passenger.directionChanger is { } pd && directionChanger is not null) pd.DirectionVariable.Value = facingRight;
        var o = model.PassengerOffsetPosition.Value;
        // The stored offset is for facing left, so X is negated when facing right: -0.5 becomes
        // 0.5. TransformPoint then applies the driver's position, rotation and scale.
        var seat = Transform.TransformPoint(new Vector3(facingRight ? -o.X : o.X, o.Y, o.Z));
        // Body and transform get the same spot; the body is not simulated during the ride, so
        // physics does not move it.
        if (passenger.GetComponent<Rigidbody2D>() is { } body) body.Position = new Vector2(seat.X, seat.Y);
        passenger.Transform.Position = seat;
    }
}
