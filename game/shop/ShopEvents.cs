/*
 * Signal payloads for the shop and wallet, which carry data only and reach a container through the
 * declarations in ShopSignals.
 */
using DataCategory = Game.Shop.Data.Category;
using DiscountResource = Game.Shop.DiscountResource;
using ShopCurrencies = Game.Shop.Currencies;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct OnCurrenciesGetComplete;
    /// <summary>
    /// Declared apart from the others, in the wallet installer's own container.
    /// </summary>
    public readonly record struct OnCurrencyOpensShop;

    public static class Shop
    {
        public readonly record struct OnPurchase(ShopCurrencies updatedWallet, string id, DataCategory category);
        public readonly record struct OnCoinModification(ShopCurrencies updatedWallet, string reason);
        /// <summary>
        /// Holds a reference to the mutable discount, whereas the wallet signals copy their
        /// balances.
        /// </summary>
        public readonly record struct OnOfferClosed(DiscountResource discountData);
        public readonly record struct OnOfferEnded;
        public readonly record struct OnShopCreated;
    }
}
