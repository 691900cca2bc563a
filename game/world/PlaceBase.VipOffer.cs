using Game.Shop;

namespace Game.World;

/// <summary>The VIP upsell: a VIP-only place offers the subscription to a player refused for lacking it.</summary>
public abstract partial class PlaceBase
{
    protected BuySubscriptionModal.Factory? buySubscriptionFactory;
    protected ISubscriptionRepository? subscriptionRepository;

    [Inject]
    public void ConstructVipOffer([InjectOptional] BuySubscriptionModal.Factory? buySubscription, [InjectOptional] ISubscriptionRepository? subscriptions)
    {
        buySubscriptionFactory = buySubscription;
        subscriptionRepository = subscriptions;
    }

    /// <summary>The networked VIP flag (the configured one, copied by the server).</summary>
    public bool IsVipOnly => isVipOnlyNetwork.Value;

    protected void OpenSubscriptionOffer()
    {
        try { buySubscriptionFactory?.Create(BuySubscriptionModal.Source.VipPlace); }
        catch (Exception e) { log.LogError(e); }
    }
}
