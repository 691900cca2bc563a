
namespace Game.Shop;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class ShopSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour)
    {
        container.DeclareSignal<GameEvents.OnCurrenciesGetComplete>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Shop.OnPurchase>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Shop.OnCoinModification>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Shop.OnOfferClosed>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Shop.OnOfferEnded>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Shop.OnShopCreated>().MissingSubscriber = behaviour;
    }

    /// <summary>Declared by the wallet installer in its own container.</summary>
    public static void DeclareWalletSignals(DiContainer container) => container.DeclareSignal<GameEvents.OnCurrencyOpensShop>();
}
