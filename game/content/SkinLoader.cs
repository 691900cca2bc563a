/*
 * Loads skin assets by id from the inherited table. The three load methods await the gate, try
 * their cache, find the row and then load its references, so Table is read only after the wait. An
 * absent table throws on a cache miss; an unknown id gives null for a template but throws for a
 * sprite or the clips.
 */
using Platform.Content.References;
using Platform.Engine.Animation;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.Content;

/// <summary>Avatar skins by id: template, portrait sprite and the walk and idle clips.</summary>
public sealed class SkinLoader(AssetReference? skinReferenceAsset, SignalBus signalBus, LoaderContext context)
    : TableLoader<SkinReference>(skinReferenceAsset, signalBus, context)
{
    public sealed class AnimationModel
    {
        public AnimationClip? walk;
        public AnimationClip? idle;
    }

    private readonly Dictionary<string, Template> prefabCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationModel> animationClipCache = new(StringComparer.Ordinal);

    public int CachedPrefabs => prefabCache.Count;
    public int CachedSprites => spriteCache.Count;
    public int CachedAnimations => animationClipCache.Count;

    public async Task<Template?> LoadPrefab(string skinName)
    {
        await WaitGate();
        // Null ids are looked up as the empty string, because a dictionary throws on a null key.
        if (prefabCache.TryGetValue(skinName ?? "", out var cached)) return cached;
        var table = Table ?? throw TableAbsent();
        var entry = table.Find(skinName);
        // Callers must handle null here, which stands for an unknown id as well as a failed load.
        if (entry is null) return null;
        var result = await Load<Template>(entry.prefab);
        if (result is not null) prefabCache.TryAdd(skinName!, result);
        return result;
    }

    public async Task<Sprite?> LoadSprite(string skinName)
    {
        await WaitGate();
        if (spriteCache.TryGetValue(skinName ?? "", out var cached)) return cached;
        var entry = (Table ?? throw TableAbsent()).Find(skinName) ?? throw NoEntry(skinName);
        var result = await Load<Sprite>(entry.sprite);
        // A failed load is not remembered: the next call tries again.
        if (result is not null) spriteCache.TryAdd(skinName!, result);
        return result;
    }

    /// <summary>
    /// Returns a model even when a clip failed to load, so callers must check walk and idle
    /// separately.
    /// </summary>
    public async Task<AnimationModel> LoadAnimation(string skinName)
    {
        await WaitGate();
        if (animationClipCache.TryGetValue(skinName ?? "", out var cached)) return cached;
        var entry = (Table ?? throw TableAbsent()).Find(skinName) ?? throw NoEntry(skinName);
        var walk = await Load<AnimationClip>(entry.walk);
        var idle = await Load<AnimationClip>(entry.idle);
        var model = new AnimationModel { walk = walk, idle = idle };
        // Only a complete pair is cached. If walk loads and idle does not, the caller gets the
        // half-filled model and the next call loads both again.
        if (walk is not null && idle is not null) animationClipCache.TryAdd(skinName!, model);
        return model;
    }

    /// <summary>The portrait of a random skin; does not wait for the gate.</summary>
    public Task<Sprite?> LoadSpriteRandom()
    {
        var skins = Table?.skins;
        // The error travels in the returned task, so it surfaces on await like the failures of
        // LoadSprite. An empty list is treated like an absent table, as there is nothing to pick
        // from.
        if (skins is null || skins.Count == 0) return Task.FromException<Sprite?>(TableAbsent());
        // The upper bound of Next is exclusive: with 3 skins the index is 0, 1 or 2.
        return LoadSprite(skins[Random.Shared.Next(skins.Count)].id);
    }

    private static ContentTableException NoEntry(string? id) => new($"SkinLoader: no skin with the id '{Printable(id)}'.");

    /// <summary>
    /// Keeps ids of any length from flooding the exception text: 40 characters pass unchanged,
    /// while 41 become the first 40 plus an ellipsis.
    /// </summary>
    internal static string Printable(string? id) => id is null ? "(null)" : id.Length > 40 ? id[..40] + "…" : id;

    protected override void ClearCaches()
    {
        spriteCache.Clear();
        prefabCache.Clear();
    }
}
