using System.Collections.Concurrent;
using Game.Backend.Rest;
using Platform.Core.Collections;
using ProductList = Platform.Core.Collections.IReadOnlyObservableList<Game.Shop.ProductResource>;

namespace Game.Shop;

/// <summary>Every shop's product catalogue: one live list per shop, fetched on demand and shared by concurrent callers.</summary>
public interface IShopRepository
{
    /// <summary>The shop's live list, fetched first unless it holds products, the shop is cached and the call is not forced.</summary>
    Task<ProductList> GetProductsAsync(Core.ShopType type, CancellationToken cancellation, bool force = false);

    /// <summary>The shop's live list as it is now, without a request; empty until a fetch fills it in place.</summary>
    ProductList GetCached(Core.ShopType type);

    Task RefreshAsync(Core.ShopType type, bool force, CancellationToken cancellation);

    Task<Grantable> PurchaseByIdAsync(int productId, CancellationToken cancellation);

    Task<Grantable> PurchaseAsync(ProductResource product, CancellationToken cancellation);

    IReadOnlyDictionary<Core.ShopType, ProductList> Products { get; }

    /// <summary>Makes the shop fetchable under its REST key; a shop once registered without caching stays uncached.</summary>
    void Register(Core.ShopType type, string apiKey, bool cacheEnabled = true);
}

/// <summary>
/// The shop catalogues. A list, once created, is never replaced, only its content, so every holder sees later
/// fetches. A shop is refetched on its own when the earliest discount of its products ends, and after a purchase
/// the first shop (in the order its list was created) that lists the product is refetched without waiting.
/// </summary>
public sealed class ShopRepository : IShopRepository, IInitializable, IDisposable
{
    public const string Endpoint = "api/shops/{:shop}/products";

    private readonly IApiHandler apiHandler;
    private readonly IPurchaseService purchaseService;
    private readonly IFrameLoop loop;
    private readonly TimeProvider clock;
    private readonly LoggerCore log;
    private readonly Dictionary<Core.ShopType, string> apiKeys = new();
    private readonly HashSet<Core.ShopType> uncachedShops = new();
    private readonly Dictionary<Core.ShopType, ObservableList<ProductResource>> cache = new();
    private readonly Dictionary<Core.ShopType, ProductList> readOnlyCache = new();
    private readonly List<Core.ShopType> creationOrder = new();
    private readonly ConcurrentDictionary<Core.ShopType, SharedTask<ProductList>> inflight = new();
    private DiscountExpiryWatcher? watcher;

    [Inject]
    public ShopRepository(IApiHandler apiHandler, IPurchaseService purchaseService, IFrameLoop loop, [InjectOptional] LoggerCore? log = null)
    {
        this.apiHandler = apiHandler;
        this.purchaseService = purchaseService;
        this.loop = loop;
        clock = loop.Clock.DeviceTime;
        this.log = log ?? Logger.Shared;
    }

    public IReadOnlyDictionary<Core.ShopType, ProductList> Products => readOnlyCache;

    /// <summary>The discount watcher; absent before initialisation and after disposal.</summary>
    public IDiscountExpiryWatcher? Watcher => watcher;

    public void Initialize()
    {
        watcher = new DiscountExpiryWatcher(clock, loop.Dispatcher);
        watcher.AnyDiscountExpired += OnDiscountExpired;
    }

    public void Register(Core.ShopType type, string apiKey, bool cacheEnabled = true)
    {
        apiKeys[type] = apiKey;
        ListOf(type);
        if (!cacheEnabled) uncachedShops.Add(type);
    }

    public ProductList GetCached(Core.ShopType type)
    {
        ListOf(type);
        return readOnlyCache[type];
    }

    public async Task<ProductList> GetProductsAsync(Core.ShopType type, CancellationToken cancellation, bool force = false)
    {
        var list = ListOf(type);
        if (!force && list.Count > 0 && !uncachedShops.Contains(type)) return readOnlyCache[type];
        return await RefreshInternalAsync(type, cancellation);
    }

    public Task RefreshAsync(Core.ShopType type, bool force, CancellationToken cancellation) => GetProductsAsync(type, cancellation, force);

    public Task<Grantable> PurchaseByIdAsync(int productId, CancellationToken cancellation)
    {
        foreach (var type in creationOrder)
            foreach (var product in cache[type])
                if (product.id == productId) return PurchaseAsync(product, cancellation);
        return Task.FromException<Grantable>(new KeyNotFoundException($"Product with id {productId} not found in cache."));
    }

    public async Task<Grantable> PurchaseAsync(ProductResource product, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(product);
        var grantable = await purchaseService.PurchaseAsync(product, cancellation);
        if (FirstShopListing(product.id) is { } shop) RefetchAndLog(shop);
        return grantable;
    }

    public void Dispose()
    {
        if (watcher is not { } w) return;
        w.AnyDiscountExpired -= OnDiscountExpired;
        foreach (var type in cache.Keys) w.Unregister(type);
        w.Dispose();
        watcher = null;
    }

    private Core.ShopType? FirstShopListing(int productId)
    {
        foreach (var type in creationOrder)
            foreach (var product in cache[type])
                if (product.id == productId) return type;
        return null;
    }

    private ObservableList<ProductResource> ListOf(Core.ShopType type)
    {
        if (cache.TryGetValue(type, out var list)) return list;
        list = new ObservableList<ProductResource>();
        cache[type] = list;
        readOnlyCache[type] = list.AsReadOnly();
        creationOrder.Add(type);
        return list;
    }

    // One fetch per shop at a time; a waiter's cancellation stops only that waiter.
    private Task<ProductList> RefreshInternalAsync(Core.ShopType type, CancellationToken cancellation)
    {
        if (!inflight.TryGetValue(type, out var shared))
        {
            shared = SharedTask<ProductList>.Start(() => FetchAndApplyAsync(type));
            // A fetch that ended before its first wait (an unregistered shop) is not kept.
            if (!shared.IsCompleted) inflight[type] = shared;
        }
        return shared.WaitAsync(cancellation);
    }

    private async Task<ProductList> FetchAndApplyAsync(Core.ShopType type)
    {
        try
        {
            if (!apiKeys.TryGetValue(type, out var key)) throw new KeyNotFoundException($"ShopType '{type}' was not registered with an API key.");
            var response = await apiHandler.GetDataAsync<RecordList<ProductResource>>(Endpoint, key);
            await loop.SwitchToMainThread();
            if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
            var list = ListOf(type);
            list.ReplaceAll((IEnumerable<ProductResource>?)response.Result?.data ?? []);
            watcher?.Register(type, list);
            return readOnlyCache[type];
        }
        finally
        {
            inflight.TryRemove(type, out _);
        }
    }

    private void OnDiscountExpired(Core.ShopType type) => loop.Dispatcher.Post(() => RefetchAndLog(type));

    private void RefetchAndLog(Core.ShopType type) => LogFailureAsync(RefreshInternalAsync(type, CancellationToken.None)).Forget();

    private async Task LogFailureAsync(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }
}

/// <summary>One timer per shop, for the earliest end of its active discounts.</summary>
public interface IDiscountExpiryWatcher
{
    void Register(Core.ShopType type, IEnumerable<ProductResource> products);

    void Unregister(Core.ShopType type);

    event Action<Core.ShopType>? AnyDiscountExpired;
}

/// <summary>
/// Arms a one-shot timer of the device clock for each shop's earliest discount end (capped at the largest 32-bit
/// millisecond delay, so a far end fires early and the refetch arms it again). A timer only posts to the main thread;
/// the table is touched there alone, and a timer replaced meanwhile is ignored when its post runs.
/// </summary>
public sealed class DiscountExpiryWatcher : IDiscountExpiryWatcher, IDisposable
{
    public const long MaxDelayMilliseconds = int.MaxValue;

    private readonly TimeProvider clock;
    private readonly IMainThreadDispatcher dispatcher;
    private readonly Dictionary<Core.ShopType, ITimer> timers = new();

    public DiscountExpiryWatcher(TimeProvider clock, IMainThreadDispatcher dispatcher)
    {
        this.clock = clock;
        this.dispatcher = dispatcher;
    }

    public event Action<Core.ShopType>? AnyDiscountExpired;

    public bool HasTimer(Core.ShopType type) => timers.ContainsKey(type);

    public void Register(Core.ShopType type, IEnumerable<ProductResource> products)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        DateTime? earliest = null;
        foreach (var product in products)
        {
            if (product.Discount is not { } discount || !discount.IsActive(product.Price, clock)) continue;
            if (discount.ExpiresAt is { } end && end > now && (earliest is null || end < earliest)) earliest = end;
        }
        if (earliest is not { } e)
        {
            Unregister(type);
            return;
        }
        var delay = Math.Min(Math.Max(0, (long)(e - now).TotalMilliseconds), MaxDelayMilliseconds);
        Unregister(type);
        ITimer? timer = null;
        timer = clock.CreateTimer(_ => dispatcher.Post(() => Fired(type, timer!)), null, TimeSpan.FromMilliseconds(delay), Timeout.InfiniteTimeSpan);
        timers[type] = timer;
    }

    public void Unregister(Core.ShopType type)
    {
        if (!timers.Remove(type, out var timer)) return;
        timer.Dispose();
    }

    private void Fired(Core.ShopType type, ITimer timer)
    {
        if (!timers.TryGetValue(type, out var current) || !ReferenceEquals(current, timer)) return;
        Unregister(type);
        AnyDiscountExpired?.Invoke(type);
    }

    public void Dispose()
    {
        foreach (var timer in timers.Values) timer.Dispose();
        timers.Clear();
    }
}
