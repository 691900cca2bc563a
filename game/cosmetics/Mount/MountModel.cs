using Game.Player;
using Platform.Net.Objects;
using Platform.Net.Variables;

namespace Game.Cosmetics;

/// <summary>
/// The networked state of an avatar's ride. The owner's <c>mount</c> value (through the registry) gives the mount
/// key on every peer; the server alone writes the kind, the seat state and who rides with whom.
/// </summary>
public sealed class MountModel : NetworkBehaviour, ISpeedFactorLock
{
    private readonly NetworkVariable<MountType> mountType = new(MountType.OneSeater, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly NetworkVariable<ulong> passengerId = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly NetworkVariable<ulong> driverId = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly NetworkVariable<bool> isPassengerEnabled = new(false, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly ReactiveProperty<string?> mountName = new(null);
    private readonly ReactiveProperty<Vector3> passengerOffsetPosition = new(Vector3.Zero);

    private IPlayerRepository? playerRepository;
    private bool _subscribed;

    [Inject]
    public void Construct([InjectOptional] IPlayerRepository? players) => playerRepository = players;

    public NetworkVariable<MountType> MountTypeVariable => mountType;
    public NetworkVariable<ulong> PassengerIdVariable => passengerId;
    public NetworkVariable<ulong> DriverIdVariable => driverId;
    public NetworkVariable<bool> IsPassengerEnabledVariable => isPassengerEnabled;

    /// <summary>A passenger's speed factor is the server's alone.</summary>
    public bool IsSpeedFactorLocked => driverId.Value != 0;

    /// <summary>The owner's current mount key; "" or none on foot.</summary>
    public ReadOnlyReactiveProperty<string?> MountName => mountName;

    /// <summary>The passenger seat's offset from the driver as last reported (server).</summary>
    public ReactiveProperty<Vector3> PassengerOffsetPosition => passengerOffsetPosition;

    public override void OnNetworkPostSpawn()
    {
        if (playerRepository is null || _subscribed) return;
        playerRepository.OnMountChange += OnMountChange;
        _subscribed = true;
        if (playerRepository.TryGetByNetworkId(OwnerClientId, out var entry) && entry.Mount is { } mount)
            OnMountChange(entry, mount.Get().value);
    }

    public override void OnNetworkDespawn() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void Unsubscribe()
    {
        if (!_subscribed || playerRepository is null) return;
        playerRepository.OnMountChange -= OnMountChange;
        _subscribed = false;
    }

    private void OnMountChange(PlayerRepository.PlayerData entry, string value)
    {
        if (!entry.Utilities.Client.IsOwner(OwnerClientId)) return;
        // The kind resets first, so a driver getting off a two-seater drops its passenger as the kind changes.
        if (IsServer && string.IsNullOrEmpty(value)) mountType.Value = MountType.OneSeater;
        mountName.Value = value;
    }
}
