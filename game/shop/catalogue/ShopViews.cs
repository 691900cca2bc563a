using Game.Backend.Rest;
using ShopType = Game.Shop.Core.ShopType;

namespace Game.Shop;

/// <summary>
/// A typed view that keeps its own snapshot of the shop's list, replaced only by its own refresh (or by
/// <see cref="GetCachedData"/> while empty): the repository's later refetches reach it through a forced refresh.
/// </summary>
public abstract class OwnListShopView
{
    protected readonly IShopRepository repository;
    protected readonly ReactiveProperty<List<ProductResource>> products = new(new List<ProductResource>());

    protected OwnListShopView(IShopRepository repository, ShopType shop, string apiKey)
    {
        this.repository = repository;
        Shop = shop;
        repository.Register(shop, apiKey, true);
    }

    public ShopType Shop { get; }

    public virtual async Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        if (!forceRefresh && products.Value.Count > 0) return;
        var fetched = await repository.GetProductsAsync(Shop, cancellation, forceRefresh);
        products.Value = new List<ProductResource>(fetched);
    }

    /// <summary>The own list while it holds products; otherwise a copy of the repository's list, which becomes the own list.</summary>
    public List<ProductResource> GetCachedData()
    {
        if (products.Value.Count > 0) return products.Value;
        // Observers hear this assignment even when the copy is empty.
        products.OnNext(new List<ProductResource>(repository.GetCached(Shop)));
        return products.Value;
    }
}

/// <summary>A typed view without an own list: each read copies the repository's list.</summary>
public abstract class SharedListShopView
{
    protected readonly IShopRepository repository;

    protected SharedListShopView(IShopRepository repository, ShopType shop, string apiKey)
    {
        this.repository = repository;
        Shop = shop;
        repository.Register(shop, apiKey, true);
    }

    public ShopType Shop { get; }

    public Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false) => repository.RefreshAsync(Shop, forceRefresh, cancellation);

    public List<ProductResource> GetCachedData() => new(repository.GetCached(Shop));

    public Task<Grantable> Purchase(ProductResource product) => repository.PurchaseAsync(product, CancellationToken.None);
}

/// <summary>The cafe's sitting time ("sitting_time").</summary>
public sealed class SittingTimeShopRepositoryAdapter(IShopRepository repository)
    : SharedListShopView(repository, ShopType.SittingTime, "sitting_time");

/// <summary>The friend-capacity packages ("friend_capacity").</summary>
public sealed class FriendCapacityShopRepositoryAdapter(IShopRepository repository)
    : SharedListShopView(repository, ShopType.FriendCapacity, "friend_capacity");

/// <summary>The backpack's consumables ("backpack").</summary>
public sealed class BackpackShopRepositoryAdapter(IShopRepository repository)
    : SharedListShopView(repository, ShopType.Backpack, "backpack")
{
    public Task<Grantable> Purchase(int productId) => repository.PurchaseByIdAsync(productId, CancellationToken.None);
}

public interface IPetPurchaseService
{
    Task<Grantable> PurchasePet(int productId, CancellationToken cancellation);

    Task<Grantable> PurchasePet(ProductResource product, CancellationToken cancellation);
}

public interface IMountPurchaseService
{
    Task<Grantable> PurchaseMount(int productId);

    Task<Grantable> PurchaseMount(ProductResource product);
}

public interface ISkinPurchaseService
{
    Task<Grantable> PurchaseSkin(int productId);

    Task<Grantable> PurchaseSkin(ProductResource product);
}

public interface IEmotePurchaseService
{
    Task<Grantable> PurchaseEmote(int productId);

    Task<Grantable> PurchaseEmote(ProductResource product);
}

/// <summary>The pet shop ("pet"); purchases take the caller's cancellation.</summary>
public sealed class PetShopRepositoryAdapter(IShopRepository repository)
    : OwnListShopView(repository, ShopType.Pet, "pet"), IPetPurchaseService
{
    public ReadOnlyReactiveProperty<List<ProductResource>> Products => products;

    public Task<Grantable> PurchasePet(int productId, CancellationToken cancellation) => repository.PurchaseByIdAsync(productId, cancellation);

    public Task<Grantable> PurchasePet(ProductResource product, CancellationToken cancellation) => repository.PurchaseAsync(product, cancellation);
}

/// <summary>The mount shop ("mount").</summary>
public sealed class MountShopRepositoryAdapter(IShopRepository repository)
    : OwnListShopView(repository, ShopType.Mount, "mount"), IMountPurchaseService
{
    public ReadOnlyReactiveProperty<List<ProductResource>> Products => products;

    public Task<Grantable> PurchaseMount(int productId) => repository.PurchaseByIdAsync(productId, CancellationToken.None);

    public Task<Grantable> PurchaseMount(ProductResource product) => repository.PurchaseAsync(product, CancellationToken.None);
}

/// <summary>The skin shop ("skin").</summary>
public sealed class SkinShopRepositoryAdapter(IShopRepository repository)
    : OwnListShopView(repository, ShopType.Skin, "skin"), ISkinPurchaseService
{
    public ReadOnlyReactiveProperty<List<ProductResource>> Products => products;

    public Task<Grantable> PurchaseSkin(int productId) => repository.PurchaseByIdAsync(productId, CancellationToken.None);

    public Task<Grantable> PurchaseSkin(ProductResource product) => repository.PurchaseAsync(product, CancellationToken.None);
}

/// <summary>The emote shop ("emote"): a refresh always asks the repository unforced, so a filled repository answers from its cache.</summary>
public sealed class EmoteShopRepositoryAdapter(IShopRepository repository)
    : OwnListShopView(repository, ShopType.Emote, "emote"), IEmotePurchaseService
{
    public ReadOnlyReactiveProperty<List<ProductResource>> Products => products;

    public override async Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        var fetched = await repository.GetProductsAsync(Shop, cancellation, false);
        products.Value = new List<ProductResource>(fetched);
    }

    public Task<Grantable> PurchaseEmote(int productId) => repository.PurchaseByIdAsync(productId, CancellationToken.None);

    public Task<Grantable> PurchaseEmote(ProductResource product) => repository.PurchaseAsync(product, CancellationToken.None);
}

/// <summary>The gesture shop ("gesture"); its list is not exposed.</summary>
public sealed class GestureShopRepositoryAdapter(IShopRepository repository)
    : OwnListShopView(repository, ShopType.Gesture, "gesture")
{
    public Task<Grantable> Purchase(ProductResource product) => repository.PurchaseAsync(product, CancellationToken.None);
}

/// <summary>
/// The first-character pick ("initial_character"). It asks the repository unforced even when forced itself; a 403
/// reaches the caller, any other failure is logged and the call completes with the list unchanged.
/// </summary>
public sealed class InitialCharacterShopRepositoryAdapter : OwnListShopView
{
    private readonly LoggerCore log;

    [Inject]
    public InitialCharacterShopRepositoryAdapter(IShopRepository repository, [InjectOptional] LoggerCore? log = null)
        : base(repository, ShopType.InitialCharacter, "initial_character") => this.log = log ?? Logger.Shared;

    public ReadOnlyReactiveProperty<List<ProductResource>> Products => products;

    public override async Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        if (!forceRefresh && products.Value.Count > 0) return;
        try
        {
            var fetched = await repository.GetProductsAsync(Shop, cancellation, false);
            products.Value = new List<ProductResource>(fetched);
        }
        catch (HttpException e) when (e.ResponseCode == 403)
        {
            throw;
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    public Task<Grantable> Purchase(ProductResource product, CancellationToken cancellation) => repository.PurchaseAsync(product, cancellation);
}

/// <summary>The personal shop ("personal"), uncached: every refresh asks the backend.</summary>
public sealed class PersonalShopRepositoryAdapter
{
    private readonly IShopRepository repository;
    private List<ProductResource> products = new();

    [Inject]
    public PersonalShopRepositoryAdapter(IShopRepository repository)
    {
        this.repository = repository;
        repository.Register(ShopType.PersonalShop, "personal", false);
    }

    public async Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        var fetched = await repository.GetProductsAsync(ShopType.PersonalShop, cancellation, forceRefresh);
        products = new List<ProductResource>(fetched);
    }

    public List<ProductResource> GetCachedData() => products = new List<ProductResource>(repository.GetCached(ShopType.PersonalShop));

    public Task<Grantable> Purchase(ProductResource product) => repository.PurchaseAsync(product, CancellationToken.None);
}
