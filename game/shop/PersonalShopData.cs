using R3;

namespace Game.Shop;

/// <summary>One catalogue product; the shop catalogue fills in its members.</summary>
public class ProductResource;

public static partial class PersonalShop
{
    /// <summary>The fetch state of the personal shop's offers.</summary>
    public enum DataState
    {
        NotInitialized = 0,
        Fetching = 1,
        Successful = 2,
        Failed = 3,
    }
}

/// <summary>The personal shop's offers as the HUD and the shop window follow them.</summary>
public interface IPersonalShopVM
{
    /// <summary>The fetch state with the offers (none before the first successful fetch); delivers its current value at once.</summary>
    ReadOnlyReactiveProperty<(PersonalShop.DataState state, IReadOnlyList<ProductResource>? products)> ShopData { get; }
}
