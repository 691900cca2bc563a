using Platform.Core.Roles;
using AssetList = System.Collections.Generic.List<Game.Shop.ServerData.AssetResource>;

namespace Game.Shop;

/// <summary>
/// Follows one inventory type's cache entry as a reactive list: absent until the type's first change after
/// initialisation, an empty list after a logout. It does not read what the cache held before it started.
/// </summary>
public abstract class BaseInventory : IInitializable, IDisposable
{
    protected readonly IInventoryLoader loader;
    protected readonly ReactiveProperty<AssetList?> data = new(null);
    private readonly ISessionEvents? sessions;
    private IDisposable? cacheSubscription;
    private IDisposable? logoutSubscription;

    protected BaseInventory(IInventoryLoader loader, ISessionEvents? sessions)
    {
        this.loader = loader;
        this.sessions = sessions;
    }

    public abstract InventoryType ShopType { get; }

    public ReadOnlyReactiveProperty<AssetList?> Data => data;

    protected ISessionEvents? Sessions => sessions;

    public virtual void Initialize()
    {
        var cache = loader.InventoryCache;
        cacheSubscription = Disposable.Combine(
            cache.ObserveAdd().Subscribe(e => InventoryChanged(e.Key, e.Value)),
            cache.ObserveReplace().Subscribe(e => InventoryChanged(e.Key, e.NewValue)));
        logoutSubscription = sessions?.OnLogout(OnUserLogout);
    }

    /// <summary>No fetch when the type is loaded unless forced; errors reach the caller.</summary>
    public Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false) => loader.UpdateInventory(ShopType, cancellation, forceRefresh);

    public AssetList? GetCachedData() => data.Value;

    public void SetCachedData(AssetList? list) => data.Value = list;

    protected virtual void InventoryChanged(InventoryType type, AssetList list)
    {
        if (type == ShopType) data.Value = list;
    }

    protected virtual void OnUserLogout() => data.Value = new AssetList();

    public virtual void Dispose()
    {
        logoutSubscription?.Dispose();
        cacheSubscription?.Dispose();
        logoutSubscription = cacheSubscription = null;
    }
}

/// <summary>Event tokens; expired ones stay.</summary>
public sealed class TokenInventory : BaseInventory
{
    [Inject]
    public TokenInventory(IInventoryLoader loader, [InjectOptional] ISessionEvents? sessions = null) : base(loader, sessions) { }

    public override InventoryType ShopType => InventoryType.Token;
}

/// <summary>
/// Owned cosmetics: fetched at every new session, published without their expired assets, and republished at the
/// next expiry without a request. The expiry is reached in waits of at most <see cref="MaxExpiryWait"/>, each
/// re-reading the device clock, so a changed clock or a long sleep is caught within the hour.
/// </summary>
public sealed class CosmeticInventory : BaseInventory
{
    public static readonly TimeSpan MaxExpiryWait = TimeSpan.FromHours(1);

    private readonly IFrameLoop frameLoop;
    private readonly TimeProvider clock;
    private readonly LoggerCore log;
    private readonly bool isServer;
    private CancellationTokenSource cts = new();
    private CancellationTokenSource? expiryCts;
    private IDisposable? sessionSubscription;

    [Inject]
    public CosmeticInventory(IInventoryLoader loader, IFrameLoop frameLoop, [InjectOptional] ISessionEvents? sessions = null,
        [InjectOptional] ProgramRole? role = null, [InjectOptional] LoggerCore? log = null) : base(loader, sessions)
    {
        this.frameLoop = frameLoop;
        clock = frameLoop.Clock.DeviceTime;
        this.log = log ?? Logger.Shared;
        isServer = GetMultiplayerType.IsServer(role);
    }

    public override InventoryType ShopType => InventoryType.Cosmetic;

    /// <summary>Whether an expiry wait is pending.</summary>
    public bool IsExpiryPending => expiryCts is not null;

    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    public override void Initialize()
    {
        base.Initialize();
        cts = new CancellationTokenSource();
        sessionSubscription = Sessions?.OnSessionSet(OnSessionSet);
    }

    /// <summary>A new login always reloads the cosmetics.</summary>
    public void OnSessionSet()
    {
        if (isServer) return;
        cts.Cancel();
        cts.Dispose();
        cts = new CancellationTokenSource();
        SessionFetchAsync(cts.Token).Forget();
    }

    private async Task SessionFetchAsync(CancellationToken cancellation)
    {
        try
        {
            await RefreshAsync(cancellation, forceRefresh: true);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested) { }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    /// <summary>Owned and not expired now: a cosmetic of that preview category and addressable id (exact).</summary>
    public bool IsOwned(Category category, string addressableId)
    {
        if (string.IsNullOrEmpty(addressableId) || data.Value is not { } list) return false;
        var now = Now;
        foreach (var asset in list)
            if (IsCosmetic(asset, category, addressableId) && !InventoryExpiry.IsExpired(asset, now)) return true;
        return false;
    }

    /// <summary>The end of the first matching asset; absent when none matches or it is unlimited.</summary>
    public DateTime? GetExpirationDate(Category category, string addressableId)
    {
        if (data.Value is not { } list) return null;
        foreach (var asset in list)
            if (IsCosmetic(asset, category, addressableId)) return asset.expiredAt;
        return null;
    }

    private static bool IsCosmetic(ServerData.AssetResource asset, Category category, string addressableId) =>
        asset.grantable?.item is CosmeticItem item && CosmeticItem.ParseCategory(item.category) == category &&
        string.Equals(item.addressableId, addressableId, StringComparison.Ordinal);

    protected override void InventoryChanged(InventoryType type, AssetList list)
    {
        if (type == InventoryType.Cosmetic) Publish(list);
    }

    protected override void OnUserLogout()
    {
        base.OnUserLogout();
        CancelExpiry();
        cts.Cancel();
        cts.Dispose();
        cts = new CancellationTokenSource();
    }

    public override void Dispose()
    {
        CancelExpiry();
        sessionSubscription?.Dispose();
        sessionSubscription = null;
        cts.Cancel();
        cts.Dispose();
        base.Dispose();
    }

    private void Publish(AssetList? list)
    {
        data.Value = InventoryExpiry.RemoveExpired(list, Now);
        ScheduleNextExpiry();
    }

    private void ScheduleNextExpiry()
    {
        CancelExpiry();
        if (isServer) return;
        if (InventoryExpiry.GetNextExpiry(data.Value, Now) is not { } next) return;
        expiryCts = new CancellationTokenSource();
        ExpiryWaitAsync(next, expiryCts.Token).Forget();
    }

    private void CancelExpiry()
    {
        expiryCts?.Cancel();
        expiryCts?.Dispose();
        expiryCts = null;
    }

    private async Task ExpiryWaitAsync(DateTime expiry, CancellationToken cancellation)
    {
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                var left = expiry - Now;
                if (left <= TimeSpan.Zero) break;
                // Real time ignores the game's time scale; each step re-reads the device clock.
                await frameLoop.Delay(left < MaxExpiryWait ? left : MaxExpiryWait, TimeKind.Realtime, FrameTiming.Update, cancellation);
            }
            if (cancellation.IsCancellationRequested) return;
            Publish(data.Value);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested) { }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }
}

public static class CosmeticInventoryExtensions
{
    /// <summary>Whether the held skins name more than one distinct, non-empty skin id.</summary>
    public static bool HasMultipleSkins(this CosmeticInventory? inventory)
    {
        if (inventory?.Data.CurrentValue is not { Count: > 0 } list) return false;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in list)
        {
            if (asset.grantable?.item is not CosmeticItem item || CosmeticItem.ParseCategory(item.category) != Category.Skins) continue;
            if (item.addressableId.Length > 0) ids.Add(item.addressableId);
        }
        return ids.Count > 1;
    }
}

/// <summary>
/// The inventory bindings, project-wide so they outlive scene reloads: the loader (or, for tests, the inert mock) and
/// the cosmetic and token inventories.
/// </summary>
public sealed class InventoryInstaller(bool useMock = false) : Installer
{
    public override void InstallBindings()
    {
        if (useMock) Container.BindInterfacesAndSelfTo<MockInventoryLoader>().AsSingle();
        else Container.BindInterfacesAndSelfTo<InventoryLoader>().AsSingle();
        Container.BindInterfacesAndSelfTo<CosmeticInventory>().AsSingle();
        Container.BindInterfacesAndSelfTo<TokenInventory>().AsSingle();
    }
}
