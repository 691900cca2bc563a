using Game.Cosmetics;
using Platform.Content.References;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Game.Content;

/// <summary>Pets by key: template and preview sprite. Absent tables and unknown keys give null.</summary>
public sealed class PetLoader(AssetReference? skinReferenceAsset, SignalBus signalBus, LoaderContext context)
    : TableLoader<PetSkin>(skinReferenceAsset, signalBus, context)
{
    private readonly Dictionary<string, Template> prefabCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);

    public async Task<Template?> LoadPrefab(string skinName)
    {
        await WaitGate();
        if (prefabCache.TryGetValue(skinName ?? "", out var cached)) return cached;
        var entry = Table?.Find(skinName);
        if (entry is null) return null;
        var result = await Load<Template>(entry.skin);
        if (result is not null) prefabCache.TryAdd(skinName!, result);
        return result;
    }

    public async Task<Sprite?> LoadSprite(string skinName)
    {
        await WaitGate();
        if (spriteCache.TryGetValue(skinName ?? "", out var cached)) return cached;
        var entry = Table?.Find(skinName);
        if (entry is null) return null;
        var result = await Load<Sprite>(entry.preview);
        if (result is not null) spriteCache.TryAdd(skinName!, result);
        return result;
    }

    public Pet.Skin? GetPetData(string key) => Table?.Find(key);

    protected override void ClearCaches()
    {
        prefabCache.Clear();
        spriteCache.Clear();
    }
}
