using Game.Player;

namespace Game.Cosmetics;

/// <summary>A trigger area of the map where nobody rides: tells the local mount panels when the local avatar enters or leaves.</summary>
public sealed class RestrictedArea : Behaviour
{
    [InjectOptional] public SignalBus? signalBus;

    protected override void OnTriggerEnter2D(ICollider2D other) => Report(other, canMount: false);

    protected override void OnTriggerExit2D(ICollider2D other) => Report(other, canMount: true);

    private void Report(ICollider2D other, bool canMount)
    {
        if (other.GameObject.GetComponent<PlayerBase>() is not { IsSpawned: true, IsOwner: true, IsClient: true }) return;
        try
        {
            signalBus?.Fire(new Game.World.CanMountChanged(canMount, Game.World.CanMountChanged.DismountReason.ByEnteringRestrictedArea));
        }
        catch (Exception e) { Logger.LogError(e); }
    }
}
