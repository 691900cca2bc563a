/*
 * Looks up mount rows by key and loads one asset of the row: the template, the preview or the
 * rider's clip. The public methods differ only in the cache, the row lookup and the field they
 * hand to the inherited LoadEntryAsset.
 */
using Platform.Content.References;
using Platform.Engine.Animation;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.Content;

/// <summary>Mounts by key: template, preview sprite and the rider's clip.</summary>
public sealed class MountLoader(AssetReference? mountReferenceAsset, SignalBus signalBus, LoaderContext context)
    : TableLoader<MountSkin>(mountReferenceAsset, signalBus, context)
{
    private readonly Dictionary<string, Template> prefabCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> animationClipCache = new(StringComparer.Ordinal);

    public int CachedAnimations => animationClipCache.Count;

    /// <summary>
    /// The lookup throws when the table is absent, while those for the sprite and the clip yield a
    /// null row instead.
    /// </summary>
    public Task<Template?> LoadPrefab(string skinName) =>
        LoadEntryAsset(prefabCache, skinName, k => (Table ?? throw TableAbsent()).Find(k), e => e.skin);

    /// <summary>
    /// Table is read inside the lambda, so the lookup sees the table present when it runs, not when
    /// LoadSprite was called.
    /// </summary>
    public Task<Sprite?> LoadSprite(string skinName) =>
        LoadEntryAsset(spriteCache, skinName, k => Table?.Find(k), e => e.preview);

    public Task<AnimationClip?> LoadAnimation(string skinName) =>
        LoadEntryAsset(animationClipCache, skinName, k => Table?.Find(k), e => e.animationClip);

    protected override void ClearCaches()
    {
        spriteCache.Clear();
        prefabCache.Clear();
    }
}
