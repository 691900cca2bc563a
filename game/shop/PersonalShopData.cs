using R3;

namespace Game.Shop;

/// <summary>The personal shop's offers as the HUD and the shop window follow them.</summary>
public interface IPersonalShopVM
{
    /// <summary>The fetch state with the offers (none before the first successful fetch); delivers its current value at once.</summary>
    ReadOnlyReactiveProperty<(PersonalShop.DataState state, IReadOnlyList<ProductResource>? products)> ShopData { get; }
}
