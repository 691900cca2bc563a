using Platform.Core.Broker;
using ProductsMessage = Game.Shop.RepositoryChangeMessage<System.Collections.Generic.List<Game.Shop.ProductResource>>;
using ShopType = Game.Shop.Core.ShopType;

namespace Game.Shop;

/// <summary>The exchange catalogue of currency packages.</summary>
public interface ICurrencyShopRepositoryAdapter
{
    Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false);

    List<ProductResource> GetCachedData();

    Task<List<ProductResource>> GetData();

    (bool, DiscountResource?) GetDiscountData(int id);
}

public interface ICurrencyPurchaseService
{
    Task<Grantable> PurchaseCurrency(int productId);

    Task<Grantable> PurchaseCurrency(ProductResource product);
}

/// <summary>
/// The exchange view ("exchange"): one list object for its lifetime, a change message at each load, and one load
/// shared by concurrent <see cref="GetData"/> callers (a failed load fails only the caller that ran it).
/// </summary>
public sealed class CurrencyShopRepositoryAdapter : ICurrencyShopRepositoryAdapter, ICurrencyPurchaseService
{
    private readonly IShopRepository repository;
    private readonly IPublisher<ProductsMessage> publisher;
    private readonly TimeProvider clock;
    private readonly List<ProductResource> cache = new();
    private CompletionSource<bool>? completionSource;

    [Inject]
    public CurrencyShopRepositoryAdapter(IShopRepository repository, IPublisher<ProductsMessage> publisher, [InjectOptional] IFrameLoop? loop = null)
    {
        this.repository = repository;
        this.publisher = publisher;
        clock = (loop ?? FrameLoop.Current).Clock.DeviceTime;
        repository.Register(ShopType.Exchange, "exchange", true);
    }

    public async Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        if (!forceRefresh && cache.Count > 0) return;
        var fetched = await repository.GetProductsAsync(ShopType.Exchange, cancellation, forceRefresh);
        cache.Clear();
        cache.AddRange(fetched);
        publisher.Publish(new ProductsMessage(cache));
    }

    public List<ProductResource> GetCachedData()
    {
        if (cache.Count == 0) cache.AddRange(repository.GetCached(ShopType.Exchange));
        return cache;
    }

    public async Task<List<ProductResource>> GetData()
    {
        if (completionSource is { } running) await running;
        if (cache.Count > 0) return cache;
        var source = completionSource = new CompletionSource<bool>();
        try
        {
            await RefreshAsync(CancellationToken.None, forceRefresh: true);
        }
        finally
        {
            // Waiting callers go on either way; after a failure they find the list empty and load it themselves.
            source.TrySetResult(true);
        }
        return cache;
    }

    public (bool, DiscountResource?) GetDiscountData(int id)
    {
        foreach (var product in cache)
        {
            if (product.id != id) continue;
            return product.Discount is { } discount && discount.IsActive(product.Price, clock) ? (true, discount) : (false, null);
        }
        return (false, null);
    }

    public Task<Grantable> PurchaseCurrency(int productId) => repository.PurchaseByIdAsync(productId, CancellationToken.None);

    public Task<Grantable> PurchaseCurrency(ProductResource product) => repository.PurchaseAsync(product, CancellationToken.None);
}

/// <summary>The skin products and the active discount of each cosmetic, rebuilt whenever the skin view's list changes.</summary>
public interface ISkinProductsProvider : IDisposable
{
    Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false);

    Task<List<ProductResource>> GetAllAsync(CancellationToken cancellation, bool forceRefresh = false);

    List<ProductResource> GetCached();

    (bool, ProductResource?) TryGetById(int productId);

    (bool, DiscountResource?) GetDiscountById(string cosmeticAddressableId);
}

/// <summary>
/// Stands on the skin view. A rebuild reads the view's list (which may set it, and so notify): a notification that
/// arrives during a rebuild starts no second one, as the running one reads the new list already.
/// </summary>
public sealed class SkinProductsProvider : ISkinProductsProvider
{
    private readonly SkinShopRepositoryAdapter adapter;
    private readonly TimeProvider clock;
    private readonly List<ProductResource> cache = new();
    private readonly Dictionary<string, DiscountResource> discounts = new(StringComparer.Ordinal);
    private readonly IDisposable subscription;
    private bool rebuilding;

    [Inject]
    public SkinProductsProvider(SkinShopRepositoryAdapter adapter, [InjectOptional] IFrameLoop? loop = null)
    {
        this.adapter = adapter;
        clock = (loop ?? FrameLoop.Current).Clock.DeviceTime;
        subscription = adapter.Products.Subscribe(_ => RebuildCache());
    }

    /// <summary>The refresh in progress, or the last one; absent before the first.</summary>
    public CompletionSource<bool>? Request { get; private set; }

    /// <summary>How many rebuilds ran (tests read it).</summary>
    public int Rebuilds { get; private set; }

    public async Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        if (!forceRefresh && cache.Count > 0) return;
        var request = Request = new CompletionSource<bool>();
        try
        {
            await adapter.RefreshAsync(cancellation, forceRefresh);
            RebuildCache();
            request.TrySetResult(true);
        }
        catch (Exception e)
        {
            request.TrySetException(e);
            throw;
        }
    }

    public async Task<List<ProductResource>> GetAllAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        if (Request is { IsCompleted: false } running) await running.Task.AttachExternalCancellation(cancellation);
        await RefreshAsync(cancellation, forceRefresh);
        return cache;
    }

    public List<ProductResource> GetCached()
    {
        if (cache.Count == 0) RebuildCache();
        return cache;
    }

    public (bool, ProductResource?) TryGetById(int productId)
    {
        foreach (var product in cache)
            if (product.id == productId) return (true, product);
        return (false, null);
    }

    /// <summary>A recorded discount stays until the next rebuild, also after its end.</summary>
    public (bool, DiscountResource?) GetDiscountById(string cosmeticAddressableId) =>
        discounts.TryGetValue(cosmeticAddressableId, out var discount) ? (true, discount) : (false, null);

    private void RebuildCache()
    {
        if (rebuilding) return;
        rebuilding = true;
        try
        {
            Rebuilds++;
            cache.Clear();
            discounts.Clear();
            foreach (var product in adapter.GetCachedData())
            {
                cache.Add(product);
                if (product.Discount is not { } discount || !discount.IsActive(product.Price, clock)) continue;
                if (ProductItemHelper.GetTypeFromItem<CosmeticItem>(product.Grantable?.item) is { addressableId.Length: > 0 } item)
                    discounts.TryAdd(item.addressableId, discount);
            }
        }
        finally
        {
            rebuilding = false;
        }
    }

    public void Dispose() => subscription.Dispose();
}
