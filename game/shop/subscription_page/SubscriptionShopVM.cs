
namespace Game.Shop;

/// <summary>What the subscription page and its cards read: the active subscription, the offers' fetch state and the feature icons.</summary>
public interface ISubscriptionShopVM
{
    /// <summary>Absent when no subscription is active.</summary>
    ReadOnlyReactiveProperty<ServerData.AssetResource?> ActiveSubscription { get; }

    ReadOnlyReactiveProperty<Subscription.ItemData> ShopItems { get; }

    /// <summary>Starts a fetch of the offers unless one is running; its result is published on <see cref="ShopItems"/>.</summary>
    void RequestDataFetch();

    /// <summary>The built-in icon of one feature flag.</summary>
    UISprite? GetDefaultIcon(SubscriptionFeatures feature);
}

/// <summary>
/// One per scene: it outlives the pages, so a page opened while a fetch runs gets that fetch's result instead of
/// starting another. The scene's container disposes it, which cancels a running fetch.
/// </summary>
public sealed class SubscriptionShopVM : ISubscriptionShopVM, IDisposable
{
    private readonly ISubscriptionRepository subscriptionRepository;
    private readonly SubscriptionDefaultAsset? defaultAsset;
    private readonly LoggerCore? log;
    private readonly ReactiveProperty<Subscription.ItemData> shopItems = new(new Subscription.ItemData(Subscription.DataState.NotInitialized, null));
    private readonly CancellationTokenSource cancellation = new();

    [Inject]
    public SubscriptionShopVM(ISubscriptionRepository subscriptionRepository, [InjectOptional] SubscriptionDefaultAsset? defaultAsset = null,
        [InjectOptional] LoggerCore? log = null)
    {
        this.subscriptionRepository = subscriptionRepository;
        this.defaultAsset = defaultAsset;
        this.log = log;
    }

    public ReadOnlyReactiveProperty<ServerData.AssetResource?> ActiveSubscription => subscriptionRepository.ActiveSubscription;

    public ReadOnlyReactiveProperty<Subscription.ItemData> ShopItems => shopItems;

    /// <summary>The running or last fetch, for callers that wait on it.</summary>
    public Task? Fetching { get; private set; }

    public void RequestDataFetch()
    {
        if (cancellation.IsCancellationRequested) throw new ObjectDisposedException(nameof(SubscriptionShopVM));
        if (shopItems.Value.state == Subscription.DataState.Fetching) return;
        Fetching = Fetch(cancellation.Token);
    }

    private async Task Fetch(CancellationToken token)
    {
        shopItems.Value = new Subscription.ItemData(Subscription.DataState.Fetching, null);
        try
        {
            var products = await subscriptionRepository.FetchShopData(forceRefresh: true);
            token.ThrowIfCancellationRequested();
            shopItems.Value = new Subscription.ItemData(Subscription.DataState.Successful, products);
        }
        catch (Exception e)
        {
            (log ?? Logger.Shared).LogError(e);
            // A fetch cancelled by the disposal fails like any other, unless the property went with the model.
            if (!shopItems.IsDisposed) shopItems.Value = new Subscription.ItemData(Subscription.DataState.Failed, null);
        }
    }

    public UISprite? GetDefaultIcon(SubscriptionFeatures feature) => defaultAsset?.GetFeatureIcon(feature);

    public void Dispose()
    {
        if (cancellation.IsCancellationRequested) return;
        cancellation.Cancel();
        shopItems.Dispose();
    }
}
