using Platform.Content.References;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.Content;

/// <summary>
/// Auras by key through the aura table; a key the table lacks loads from the catalogue at the address of the key,
/// which only resolves through the downloaded index. Keys that could read as paths give null without any lookup.
/// </summary>
public sealed class AuraLoader(AssetReference? auraAssetsReferenceAsset, SignalBus signalBus, LoaderContext context)
    : TableLoader<AuraAssetsReference>(auraAssetsReferenceAsset, signalBus, context), IAuraLoader
{
    private readonly Dictionary<string, Template> prefabCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);

    public Task<Template?> LoadPrefab(string auraKey) =>
        LoadAura(prefabCache, auraKey, e => e.prefab, k => new AssetReferenceTemplate(k));

    public Task<Sprite?> LoadSprite(string auraKey) =>
        LoadAura(spriteCache, auraKey, e => e.preview, k => new AssetReferenceSprite(k));

    public AuraAsset? GetAuraData(string key) => Table?.GetAssetByKey(key);

    private async Task<T?> LoadAura<T>(Dictionary<string, T> cache, string? key, Func<AuraAsset, AssetReference?> asset,
        Func<string, AssetReference> byAddress) where T : class
    {
        if (string.IsNullOrEmpty(key)) return null;
        // A request before the catalogue signal reads the table itself.
        if (Table is null && Gate is null) await LoadTable();
        else await WaitGate();
        if (cache.TryGetValue(key, out var cached)) return cached;
        if (!ContentKeys.IsUsableId(key)) return null;
        T? result = null;
        if (Table?.GetAssetByKey(key) is { } entry && asset(entry) is { } reference && reference.RuntimeKeyIsValid())
            result = await Load<T>(reference);
        else
        {
            try { result = await Load<T>(byAddress(key)); }
            catch (Exception) { result = null; }
        }
        if (result is not null) cache.TryAdd(key, result);
        return result;
    }

    protected override void ClearCaches()
    {
        prefabCache.Clear();
        spriteCache.Clear();
    }
}
