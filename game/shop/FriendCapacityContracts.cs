using Platform.Engine.Scene;

namespace Game.Shop;

// What the friend page needs of the shop core, until the shop core's own services stand behind it: the
// friend-capacity shop view, the cached wallet and the two shared purchase modals. Unbound, the friend page offers
// no purchase at all.

/// <summary>The friend-capacity shop view ("friend_capacity"): refresh, cached products and their purchase.</summary>
public interface IFriendCapacityShopRepositoryAdapter
{
    Task RefreshAsync(CancellationToken cancellation, bool forceRefresh);

    /// <summary>A copy of the cached product list.</summary>
    List<ProductResource> GetCachedData();

    /// <summary>Buys the product; an unsuccessful answer raises <c>HttpException</c> with its status.</summary>
    Task<Grantable> Purchase(ProductResource product);
}

/// <summary>The wallet facade's cached balances, read without a request (zero when nothing is cached).</summary>
public interface IWalletCurrencies
{
    int GetCachedGems();
}

/// <summary>The not-enough-gems modal's factory: the missing amount and the caller's source label.</summary>
public interface IBuyGemModalFactory
{
    Component Create(int missingGems, string sourceText);
}

/// <summary>The shop's purchase confirmation modal's factory; its confirm button runs <paramref name="callToAction"/>.</summary>
public interface IShopConfirmationModalFactory
{
    Component Create(string text, string btnText, Action? callToAction, Transform? parent, bool hasCurrencyIcon, CurrencyType currencyType);
}
