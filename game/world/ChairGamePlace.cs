using Game.Cosmetics;
using Game.Player;
using Platform.Net.Objects;

namespace Game.World;

/// <summary>
/// A musical chair of the park's chair game: only the chair the game has lit takes a seat. A chair that goes dark
/// withdraws its icon and, on the server, refuses requests and removes whoever sits on it.
/// </summary>
public class ChairGamePlace : PlaceBase
{
    private readonly Rpc exitPlaceClientRpc;
    private Action<GameEvents.ChairGameCanSit>? _onCanSit;

    public ChairGamePlace() => exitPlaceClientRpc = DefineRpc("ExitPlaceClientRpc", RpcKind.Client, _ => ExitPlaceClient());

    /// <summary>Whether the chair game has lit this chair (the server's and this client's view).</summary>
    public bool IsOpen => base.CanCreateIcon;

    protected override void Start()
    {
        base.Start();
        if (signalBus is null || _onCanSit is not null) return;
        _onCanSit = s => ChangeCanSit(s.canSit, s.id);
        signalBus.Subscribe(_onCanSit);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onCanSit is not null) signalBus?.TryUnsubscribe(_onCanSit);
        _onCanSit = null;
    }

    // A closed chair takes nobody: a win outside the open phase would rest on the client's word.
    protected override RequestStatus RefuseSeat(ulong sender) => IsOpen ? RequestStatus.Unknown : RequestStatus.Error;

    /// <summary>The chair game lit (or darkened) the chair with <paramref name="id"/>; every other chair closes.</summary>
    public void ChangeCanSit(bool canSit, string id)
    {
        if (canSit && id == GetId())
        {
            CanCreateIcon = true;
            if (!IsServer) CheckDistanceToLocalPlayer(LocalAvatar()?.GameObject);
            return;
        }
        CanCreateIcon = false;
        CantSitOnChair();
    }

    private void CantSitOnChair()
    {
        if (IsServer)
        {
            RemovePlayerFromPlace();
            return;
        }
        if (LocalAvatar() is { } avatar) RemovePlaceIcon(this, avatar);
        else DestroyInstanceIcon();
    }

    /// <summary>Server: the occupant of seat 0 stands up and its client alone is told.</summary>
    private void RemovePlayerFromPlace()
    {
        if (InboundPlayers.Length == 0 || InboundPlayers[0] is not { IsDestroyed: false } occupant) return;
        var owner = occupant.OwnerClientId;
        ExitPlaceFromServer(occupant);
        exitPlaceClientRpc.Invoke(RpcTargets.Single(owner));
    }

    private void ExitPlaceClient()
    {
        TryFire(new GameEvents.UnlockJoystick());
        TryFire(new GameEvents.ChangeCanCreate(true));
        TryFire(new CanMountChanged(true, CanMountChanged.DismountReason.ByButton));
        PlaySound();
        Place.ExitPanel.DestroyOpen(World);
        // The shadow comes back as at every other stand-up.
        if (LocalAvatar() is not { } avatar) return;
        avatar.SetShadow(true);
        if (ReferenceEquals(avatar.Place, this)) avatar.Place = null;
    }

    protected override void OnSitCompleteClient(PlayerBase player) => ReportSit(player);

    protected override void OnSitCompleteServer(PlayerBase player) => ReportSit(player);

    protected override void OnStandupCompleteClient(PlayerBase player) { }

    protected override void OnStandupCompleteServer(PlayerBase player) { }

    private void ReportSit(PlayerBase player)
    {
        if (playerRepository is null || !playerRepository.TryGetByNetworkObject(player.NetworkObject, out var entry)) return;
        var userId = entry.UserId?.Get().value ?? "";
        TryFire(new GameEvents.ChairGameSitComplete(player.OwnerClientId, userId));
    }
}
