using Game.Backend.Rest;
using Platform.Core.Collections;
using AssetList = System.Collections.Generic.List<Game.Shop.ServerData.AssetResource>;

namespace Game.Shop;

/// <summary>The owned assets of every loaded inventory type, in one observable cache.</summary>
public interface IInventoryLoader
{
    /// <summary>Its add and replace events are how inventories learn of new lists.</summary>
    IReadOnlyObservableDictionary<InventoryType, AssetList> InventoryCache { get; }

    /// <summary>
    /// Loads the type unless it was loaded before and the call is not forced. Concurrent calls each send their own
    /// request; errors and cancellation reach the caller and leave the cache as it was.
    /// </summary>
    Task UpdateInventory(InventoryType type, CancellationToken cancellation, bool forceRefresh);
}

/// <summary>Puts one purchased cosmetic into the cache without a reload.</summary>
public interface IInventoryPatcher
{
    void PatchInventoryAsset(ServerData.AssetResource? asset);
}

/// <summary>
/// Loads owned assets per type from the backend and patches purchased cosmetics in. Every load carries a sequence
/// number: an answer older than the one that set the entry is dropped, and patches made while a cosmetic load was
/// in flight are applied to its answer, so a purchase never vanishes under a reload sent before it.
/// </summary>
public sealed class InventoryLoader : IInventoryLoader, IInventoryPatcher, IDisposable
{
    public const string Endpoint = "api/assets/{:type}";

    private readonly IApiHandler apiHandler;
    private readonly IFrameLoop? loop;
    private readonly ObservableDictionary<InventoryType, AssetList> inventoryCache = new();
    private readonly HashSet<InventoryType> loadedInventories = new();
    private readonly Dictionary<InventoryType, long> issued = new();
    private readonly Dictionary<InventoryType, long> applied = new();
    private readonly Dictionary<InventoryType, int> inflight = new();
    // Purchased cosmetics with the sequence number of the latest load sent before each patch.
    private readonly List<(long After, ServerData.AssetResource Asset)> pendingPatches = new();

    [Inject]
    public InventoryLoader(IApiHandler apiHandler, [InjectOptional] IFrameLoop? loop = null)
    {
        this.apiHandler = apiHandler;
        this.loop = loop;
    }

    public IReadOnlyObservableDictionary<InventoryType, AssetList> InventoryCache => inventoryCache.AsReadOnly();

    public bool IsLoaded(InventoryType type) => loadedInventories.Contains(type);

    public async Task UpdateInventory(InventoryType type, CancellationToken cancellation, bool forceRefresh)
    {
        if (!forceRefresh && loadedInventories.Contains(type)) return;
        var sequence = issued[type] = issued.GetValueOrDefault(type) + 1;
        inflight[type] = inflight.GetValueOrDefault(type) + 1;
        try
        {
            var response = await apiHandler.GetDataAsync<RecordList<ServerData.AssetResource>>(Endpoint, type.GetStringKey())
                .AttachExternalCancellation(cancellation);
            if (loop is not null) await loop.SwitchToMainThread();
            if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
            loadedInventories.Add(type);
            // A newer load already set the entry: this older answer would take its changes back.
            if (sequence < applied.GetValueOrDefault(type)) return;
            AssetList list = response.Result?.data is { } assets ? new AssetList(assets) : new AssetList();
            if (type == InventoryType.Cosmetic)
                foreach (var (after, asset) in pendingPatches)
                    if (after >= sequence) list = Patched(list, asset);
            applied[type] = sequence;
            inventoryCache[type] = list;
        }
        finally
        {
            inflight[type]--;
            if (type == InventoryType.Cosmetic && inflight[type] == 0) pendingPatches.Clear();
        }
    }

    public void PatchInventoryAsset(ServerData.AssetResource? asset)
    {
        if (asset?.grantable is not { } grantable) return;
        if (!InventoryTypeExtensions.TryGetEnumKey(grantable.type, out var type) || type != InventoryType.Cosmetic) return;
        if (inflight.GetValueOrDefault(InventoryType.Cosmetic) > 0) pendingPatches.Add((issued[InventoryType.Cosmetic], asset));
        inventoryCache[InventoryType.Cosmetic] = Patched(inventoryCache.TryGetValue(InventoryType.Cosmetic, out var current) ? current : null, asset);
    }

    /// <summary>A copy of <paramref name="list"/> with the first matching asset replaced, or the asset appended.</summary>
    public static AssetList Patched(AssetList? list, ServerData.AssetResource asset)
    {
        if (list is null) return [asset];
        var copy = new AssetList(list);
        var index = copy.FindIndex(existing => Matches(existing, asset));
        if (index >= 0) copy[index] = asset;
        else copy.Add(asset);
        return copy;
    }

    /// <summary>The same cosmetic by addressable id (the incoming one not empty), else the same asset id (both not empty).</summary>
    public static bool Matches(ServerData.AssetResource? existing, ServerData.AssetResource? incoming)
    {
        if (existing is null || incoming is null) return false;
        if (existing.grantable?.item is CosmeticItem had && incoming.grantable?.item is CosmeticItem got &&
            got.addressableId.Length > 0 && string.Equals(had.addressableId, got.addressableId, StringComparison.Ordinal)) return true;
        return existing.id.Length > 0 && incoming.id.Length > 0 && string.Equals(existing.id, incoming.id, StringComparison.Ordinal);
    }

    public void Dispose() => inventoryCache.Dispose();
}

/// <summary>An inert loader for tests: its cache stays empty and each update completes after one frame, without a request.</summary>
public sealed class MockInventoryLoader(IFrameLoop loop) : IInventoryLoader
{
    private readonly ObservableDictionary<InventoryType, AssetList> cache = new();

    public IReadOnlyObservableDictionary<InventoryType, AssetList> InventoryCache => cache.AsReadOnly();

    public async Task UpdateInventory(InventoryType type, CancellationToken cancellation, bool forceRefresh) =>
        await loop.DelayFrames(1, FrameTiming.Update, cancellation);
}
