/*
 * Serves pet templates and previews by handing LoadEntryAsset a cache, a row lookup and the field
 * to load. Both lookups use a null-conditional Find, so an absent table looks the same as an
 * unknown key.
 */
using Platform.Content.References;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.Content;

/// <summary>Pets by key: template and preview sprite. Absent tables and unknown keys give null.</summary>
public sealed class PetLoader(AssetReference? skinReferenceAsset, SignalBus signalBus, LoaderContext context)
    : TableLoader<PetSkin>(skinReferenceAsset, signalBus, context)
{
    private readonly Dictionary<string, Template> prefabCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);

    public Task<Template?> LoadPrefab(string skinName) =>
        LoadEntryAsset(prefabCache, skinName, k => Table?.Find(k), e => e.skin);

    public Task<Sprite?> LoadSprite(string skinName) =>
        LoadEntryAsset(spriteCache, skinName, k => Table?.Find(k), e => e.preview);

    /// <summary>
    /// Answers at once from the table in memory and starts no load, so null can also mean that the
    /// table is not there yet.
    /// </summary>
    public PetSkinEntry? GetPetData(string key) => Table?.Find(key);

    protected override void ClearCaches()
    {
        prefabCache.Clear();
        spriteCache.Clear();
    }
}
