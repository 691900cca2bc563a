using Platform.Content.References;
using Platform.Core.Signals;
using Platform.Engine.Animation;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Game.Content;

/// <summary>Mounts by key: template, preview sprite and the rider's clip.</summary>
public sealed class MountLoader(AssetReference? mountReferenceAsset, SignalBus signalBus, LoaderContext context)
    : TableLoader<MountSkin>(mountReferenceAsset, signalBus, context)
{
    private readonly Dictionary<string, Template> prefabCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> animationClipCache = new(StringComparer.Ordinal);

    public int CachedAnimations => animationClipCache.Count;

    public async Task<Template?> LoadPrefab(string skinName)
    {
        await WaitGate();
        if (prefabCache.TryGetValue(skinName ?? "", out var cached)) return cached;
        var entry = (Table ?? throw TableAbsent()).Find(skinName);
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

    public async Task<AnimationClip?> LoadAnimation(string skinName)
    {
        await WaitGate();
        if (animationClipCache.TryGetValue(skinName ?? "", out var cached)) return cached;
        var entry = Table?.Find(skinName);
        if (entry is null) return null;
        var result = await Load<AnimationClip>(entry.animationClip);
        if (result is not null) animationClipCache.TryAdd(skinName!, result);
        return result;
    }

    protected override void ClearCaches()
    {
        spriteCache.Clear();
        prefabCache.Clear();
    }
}
