/*
 * Holds the personal-shop offers and the progress of a purchase as reactive properties for views
 * to observe. Initialize starts the first fetch through RequestDataFetch; Fetch refreshes the
 * inventory, then the offers, and sends each step through Publish. RequestPurchase runs Purchase,
 * which writes its own property and does not fetch again afterwards. Both paths share the disposed
 * flag, which they check before touching the properties after a wait. Failures end as a state and
 * a log entry.
 */
using Platform.Core.Roles;

namespace Game.Shop;

/// <summary>
/// The scene's personal-shop offers: every fetch asks the backend again (the shop is uncached), one fetch and one
/// purchase at a time, guarded by the current states. Main thread only.
/// </summary>
public sealed class PersonalShopVM : IPersonalShopVM, IInitializable, IDisposable
{
    public const string DisposedName = "PersonalShopVM";

    private readonly CosmeticInventory inventory;
    private readonly PersonalShopRepositoryAdapter adapter;
    private readonly LoggerCore log;
    private readonly bool isServer;
    private readonly ReactiveProperty<(PersonalShop.DataState state, IReadOnlyList<ProductResource>? products)> shopData =
        new((PersonalShop.DataState.NotInitialized, null));
    private readonly ReactiveProperty<PersonalShop.PurchasingData> purchaseState =
        new(new PersonalShop.PurchasingData(PersonalShop.PurchasingState.NotInitialized, null, null));
    private readonly CancellationTokenSource tokenSource = new();
    /// <summary>
    /// Matches the state half of shopData; Publish is the one place that changes either after
    /// construction.
    /// </summary>
    private PersonalShop.DataState fetchState = PersonalShop.DataState.NotInitialized;
    private bool disposed;

    [Inject]
    public PersonalShopVM(CosmeticInventory inventory, PersonalShopRepositoryAdapter adapter, [InjectOptional] ProgramRole? role = null,
        [InjectOptional] LoggerCore? log = null)
    {
        this.inventory = inventory;
        this.adapter = adapter;
        this.log = log ?? Logger.Shared;
        isServer = GetMultiplayerType.IsServer(role);
    }

    public ReadOnlyReactiveProperty<(PersonalShop.DataState state, IReadOnlyList<ProductResource>? products)> ShopData => shopData;

    public ReadOnlyReactiveProperty<List<ServerData.AssetResource>?> InventoryData => inventory.Data;

    public ReadOnlyReactiveProperty<PersonalShop.PurchasingData> PurchaseState => purchaseState;

    /// <summary>The running fetch, for callers that wait for it (none before the first).</summary>
    public Task? Fetching { get; private set; }

    /// <summary>The running purchase (none before the first).</summary>
    public Task? Purchasing { get; private set; }

    public void Initialize()
    {
        if (!isServer) RequestDataFetch();
    }

    public void RequestDataFetch()
    {
        if (disposed) throw new ObjectDisposedException(DisposedName);
        if (isServer || fetchState == PersonalShop.DataState.Fetching) return;
        // Fetch runs up to its first await inside this call, so the state is already Fetching on
        // return and a second request leaves at the guard above.
        Fetching = Fetch(tokenSource.Token);
        Fetching.Forget();
    }

    public void RequestPurchase(ProductResource product)
    {
        if (disposed) throw new ObjectDisposedException(DisposedName);
        // Only a running purchase blocks. After Success or Fail the next request goes through, for
        // the same product too.
        if (purchaseState.Value.state == PersonalShop.PurchasingState.Purchasing) return;
        Purchasing = Purchase(product);
        Purchasing.Forget();
    }

    private async Task Fetch(CancellationToken cancellation)
    {
        Publish(PersonalShop.DataState.Fetching, null);
        try
        {
            await inventory.RefreshAsync(cancellation);
            // A refresh may finish despite the cancellation, so this check keeps the offers from
            // being asked for after Dispose.
            cancellation.ThrowIfCancellationRequested();
            await adapter.RefreshAsync(cancellation, forceRefresh: true);
            cancellation.ThrowIfCancellationRequested();
            Publish(PersonalShop.DataState.Successful, adapter.GetCachedData());
        }
        catch (Exception e)
        {
            // Dispose sets the flag before it cancels, so a fetch stopped by it ends here, without
            // a log entry or a write to a disposed property.
            if (disposed) return;
            Publish(PersonalShop.DataState.Failed, null);
            log.LogError(e);
        }
    }

    private async Task Purchase(ProductResource product)
    {
        purchaseState.Value = new(PersonalShop.PurchasingState.Purchasing, product, null);
        try
        {
            // No token goes in: Dispose does not cancel a purchase under way, it only keeps the
            // result from being published.
            await adapter.Purchase(product);
            if (disposed) return;
            purchaseState.Value = new(PersonalShop.PurchasingState.Success, product, null);
        }
        catch (Exception e)
        {
            if (disposed) return;
            log.LogError(e);
            purchaseState.Value = new(PersonalShop.PurchasingState.Fail, product, PurchaseErrors.Purchase_Api_Fail);
        }
    }

    private void Publish(PersonalShop.DataState state, IReadOnlyList<ProductResource>? products)
    {
        // Set before subscribers hear of the change, so one that answers Failed with a new
        // RequestDataFetch gets past the guard.
        fetchState = state;
        shopData.Value = (state, products);
    }

    public void Dispose()
    {
        if (disposed) return;
        // Must come before Cancel, which can run the waiting code at once; that code reads this
        // flag.
        disposed = true;
        tokenSource.Cancel();
        tokenSource.Dispose();
        shopData.Dispose();
        purchaseState.Dispose();
    }
}
