using Platform.Core.Roles;
using ShopType = Game.Shop.Core.ShopType;

namespace Game.Shop;

/// <summary>The active subscription and the feature questions of the rest of the game.</summary>
public interface ISubscriptionRepository
{
    /// <summary>Absent when none is active.</summary>
    ReadOnlyReactiveProperty<ServerData.AssetResource?> ActiveSubscription { get; }

    /// <summary>A new list of the subscription shop's products, refreshed first when forced. Errors reach the caller.</summary>
    Task<List<ProductResource>> FetchShopData(bool forceRefresh);

    bool IsFeatureActive(SubscriptionFeatures feature);

    /// <summary>Whether some product of the subscription shop grants the feature.</summary>
    Task<bool> IsFeatureAvailable(SubscriptionFeatures feature);

    /// <summary>The active package's rarity and known feature flags; {Common, None} without one.</summary>
    SubscriptionState GetSubscriptionFeatures();
}

/// <summary>
/// Chooses the active subscription from the inventory's Subscription entry on the device clock: the first asset
/// that has not expired, when it is a subscription package. A timer of the device clock chooses again at that
/// asset's end (in steps of at most the largest 32-bit millisecond delay); its callback only posts to the main
/// thread. What other players see comes from the value the city server writes, not from here.
/// </summary>
public sealed class SubscriptionRepository : ISubscriptionRepository, IInitializable, IDisposable
{
    public const string ApiKey = "subscription";

    private static readonly TimeSpan MaxTimerDelay = TimeSpan.FromMilliseconds(int.MaxValue);

    private readonly IShopRepository shopRepository;
    private readonly IInventoryLoader inventoryLoader;
    private readonly IFrameLoop loop;
    private readonly TimeProvider clock;
    private readonly bool isServer;
    private readonly ReactiveProperty<ServerData.AssetResource?> activeSubscription = new(null);
    private ITimer? expirationTimer;
    private IDisposable? subscriptions;

    [Inject]
    public SubscriptionRepository(IShopRepository shopRepository, IInventoryLoader inventoryLoader, IFrameLoop loop, [InjectOptional] ProgramRole? role = null)
    {
        this.shopRepository = shopRepository;
        this.inventoryLoader = inventoryLoader;
        this.loop = loop;
        clock = loop.Clock.DeviceTime;
        isServer = GetMultiplayerType.IsServer(role);
    }

    public ReadOnlyReactiveProperty<ServerData.AssetResource?> ActiveSubscription => activeSubscription;

    /// <summary>Whether an expiry timer is armed.</summary>
    public bool HasTimer => expirationTimer is not null;

    public void Initialize()
    {
        if (isServer) return;
        shopRepository.Register(ShopType.Subscription, ApiKey, true);
        var cache = inventoryLoader.InventoryCache;
        subscriptions = Disposable.Combine(
            cache.ObserveAdd().Where(e => e.Key == InventoryType.Subscription).Subscribe(_ => Choose()),
            cache.ObserveReplace().Where(e => e.Key == InventoryType.Subscription).Subscribe(_ => Choose()));
        inventoryLoader.UpdateInventory(InventoryType.Subscription, CancellationToken.None, forceRefresh: true).Forget();
        Choose();
    }

    public async Task<List<ProductResource>> FetchShopData(bool forceRefresh)
    {
        if (forceRefresh) await shopRepository.RefreshAsync(ShopType.Subscription, true, CancellationToken.None);
        var products = await shopRepository.GetProductsAsync(ShopType.Subscription, CancellationToken.None, false);
        return new List<ProductResource>(products);
    }

    public bool IsFeatureActive(SubscriptionFeatures feature) => ActiveItem is { } item && item.HasFeature(feature);

    public async Task<bool> IsFeatureAvailable(SubscriptionFeatures feature)
    {
        foreach (var product in await FetchShopData(false))
            if (ProductItemHelper.GetTypeFromItem<SubscriptionShopItem>(product.Grantable?.item) is { } item && item.HasFeature(feature)) return true;
        return false;
    }

    public SubscriptionState GetSubscriptionFeatures() =>
        ActiveItem is { } item ? new SubscriptionState(item.rarity, item.KnownFeatures()) : new SubscriptionState(Rarity.Common, SubscriptionFeatures.None);

    private SubscriptionShopItem? ActiveItem => activeSubscription.Value?.grantable?.item as SubscriptionShopItem;

    private void Choose()
    {
        DisposeTimer();
        if (inventoryLoader.InventoryCache.TryGetValue(InventoryType.Subscription, out var assets))
        {
            var now = clock.GetUtcNow().UtcDateTime;
            var first = assets.FirstOrDefault(a => a is not null && (a.expiredAt is not { } end || end > now));
            // Only the first unexpired asset counts: a later package does not stand in for a non-package before it.
            if (first?.grantable?.item is SubscriptionShopItem)
            {
                activeSubscription.Value = first;
                if (first.expiredAt is { } end && end - now > TimeSpan.Zero) Arm(end - now);
                return;
            }
        }
        activeSubscription.Value = null;
    }

    private void Arm(TimeSpan delay)
    {
        ITimer? timer = null;
        timer = clock.CreateTimer(_ => loop.Dispatcher.Post(() =>
        {
            // A choice made meanwhile replaced this timer.
            if (ReferenceEquals(expirationTimer, timer)) Choose();
        }), null, delay < MaxTimerDelay ? delay : MaxTimerDelay, Timeout.InfiniteTimeSpan);
        expirationTimer = timer;
    }

    private void DisposeTimer()
    {
        expirationTimer?.Dispose();
        expirationTimer = null;
    }

    public void Dispose()
    {
        DisposeTimer();
        subscriptions?.Dispose();
        subscriptions = null;
        activeSubscription.Value = null;
        activeSubscription.Dispose();
    }

    /// <summary>
    /// Binds the repository by its interfaces, and the feature icons: those given to the installer, else the pack's
    /// (read on first use) when the container has the built-in resources.
    /// </summary>
    public sealed class Installer(SubscriptionDefaultAsset? defaultAsset = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindInterfacesTo<SubscriptionRepository>().AsSingle();
            if (Container.HasBinding<SubscriptionDefaultAsset>()) return;
            if (defaultAsset is not null) Container.BindInstance(defaultAsset);
            else if (Container.HasBinding<Platform.Content.Runtime.BuiltInResources>())
                Container.Bind<SubscriptionDefaultAsset>()
                    .FromMethod(ctx => SubscriptionDefaultAsset.Load(ctx.Container.Resolve<Platform.Content.Runtime.BuiltInResources>())).AsSingle();
        }
    }
}
