
namespace Game.Shop;

/// <summary>The personal shop's offers and purchases, as its page, its tab and the HUD follow them.</summary>
public interface IPersonalShopVM
{
    /// <summary>The fetch state with the offers (none unless the state is Successful); delivers its current value at once.</summary>
    ReadOnlyReactiveProperty<(PersonalShop.DataState state, IReadOnlyList<ProductResource>? products)> ShopData { get; }

    /// <summary>The cosmetic inventory's own owned-asset list.</summary>
    ReadOnlyReactiveProperty<List<ServerData.AssetResource>?> InventoryData { get; }

    /// <summary>The purchase record; every change is a new record.</summary>
    ReadOnlyReactiveProperty<PersonalShop.PurchasingData> PurchaseState { get; }

    /// <summary>Starts a fetch unless one is running.</summary>
    void RequestDataFetch();

    /// <summary>Starts a purchase unless one is running.</summary>
    void RequestPurchase(ProductResource product);
}
