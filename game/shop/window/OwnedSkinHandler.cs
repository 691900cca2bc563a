
#pragma warning disable IDE1006 // member names the window's contract gives

namespace Game.Shop;

/// <summary>
/// The shop window's list of owned skins (addressable ids): loaded once per window from the cosmetic inventory and
/// shared by every card and the preview panel. One load runs at a time; a failed one leaves the list unloaded, so the
/// next caller tries again.
/// </summary>
public sealed class OwnedSkinHandler : Behaviour
{
    [InjectOptional] public CosmeticInventory? cosmeticInventory;
    public List<string>? objectsValue;
    public TaskCompletionSource? completionSource;

    /// <summary>Inventory refreshes this handler started (a second caller during a load starts none).</summary>
    public int Loads { get; private set; }

    public async Task<(List<string>? Items, bool Success)> GetItemList()
    {
        // Each caller queues behind the one before it, so a load is never started twice at once.
        var previous = completionSource;
        var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        completionSource = mine;
        try
        {
            if (previous is not null) await previous.Task;
            var flag = objectsValue is not null || await GetValue();
            return (objectsValue, flag);
        }
        finally
        {
            mine.TrySetResult();
        }
    }

    /// <summary>Reloads the list from the (refreshed, not forced) cosmetic inventory, in inventory order.</summary>
    public async Task<bool> GetValue()
    {
        Loads++;
        if (cosmeticInventory is null)
        {
            objectsValue = [];
            return true;
        }
        await cosmeticInventory.RefreshAsync(CancellationToken.None);
        objectsValue = OwnedSkins(cosmeticInventory.GetCachedData());
        return true;
    }

    public static List<string> OwnedSkins(IEnumerable<ServerData.AssetResource>? assets)
    {
        var ids = new List<string>();
        if (assets is null) return ids;
        foreach (var asset in assets)
            if (asset.grantable?.item is CosmeticItem item && CosmeticItem.ParseCategory(item.category) == Category.Skins) ids.Add(item.addressableId);
        return ids;
    }
}
