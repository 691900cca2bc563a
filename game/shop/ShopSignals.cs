
namespace Game.Shop;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class ShopSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.OnCurrenciesGetComplete), typeof(GameEvents.Shop.OnPurchase),
        typeof(GameEvents.Shop.OnCoinModification), typeof(GameEvents.Shop.OnOfferClosed),
        typeof(GameEvents.Shop.OnOfferEnded), typeof(GameEvents.Shop.OnShopCreated));

    /// <summary>Declared by the wallet installer in its own container.</summary>
    public static void DeclareWalletSignals(DiContainer container) => container.DeclareSignal<GameEvents.OnCurrencyOpensShop>();
}
