using Platform.Content.References;
using Platform.Engine.Animation;
using Platform.Engine.Audio;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.Content;

/// <summary>
/// Emotes by key: bubble template, icon sprite, sound, animator controller and the chat animation view. Unlike the
/// other table loaders it reads its table itself when asked before the catalogue signal.
/// </summary>
public sealed class EmoteLoader(AssetReference? emoteReferenceAsset, SignalBus signalBus, LoaderContext context)
    : TableLoader<EmoteReference>(emoteReferenceAsset, signalBus, context)
{
    private readonly Dictionary<string, Template> prefabCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clipCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RuntimeAnimatorController> controllerCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Behaviour> uiViewCache = new(StringComparer.Ordinal);

    /// <summary>Finds the view component of a loaded chat view template; set by the chat emote feature, which owns
    /// the world the template is built in and the view's type. Without it the view is null.</summary>
    public Func<Template, Behaviour?>? ViewOfTemplate { get; set; }

    public int CachedEntries => prefabCache.Count + spriteCache.Count + clipCache.Count + controllerCache.Count + uiViewCache.Count;

    /// <summary>Waits for the gate when there is one; otherwise reads the table now when it is not loaded.</summary>
    public async Task EnsureReferenceLoaded()
    {
        if (Gate is not null) await WaitGate();
        else if (Table is null) await LoadTable();
    }

    public Task<Template?> LoadPrefab(string key) => Cached(key, prefabCache, e => e.prefab);

    public Task<Sprite?> LoadSprite(string key) => Cached(key, spriteCache, e => e.sprite);

    public Task<AudioClip?> LoadClip(string key) => Cached(key, clipCache, e => e.clip, skipEmpty: true);

    public Task<RuntimeAnimatorController?> LoadController(string key) => Cached(key, controllerCache, e => e.controller);

    /// <summary>The chat view of an emote, built once per key by <see cref="ViewOfTemplate"/>.</summary>
    public async Task<Behaviour?> LoadChatView(string key)
    {
        await EnsureReferenceLoaded();
        if (uiViewCache.TryGetValue(key ?? "", out var cached)) return cached;
        var entry = (Table ?? throw TableAbsent()).Find(key);
        if (entry is null) return null;
        var template = await Load<Template>(entry.emoteUIAnimationViewPrefab);
        var view = template is null ? null : ViewOfTemplate?.Invoke(template);
        if (view is not null) uiViewCache.TryAdd(key!, view);
        return view;
    }

    /// <summary>The number of table entries; 0 when the table or its list is absent.</summary>
    public async Task<int> GetTotalCount()
    {
        await EnsureReferenceLoaded();
        return Table?.emotes?.Count ?? 0;
    }

    private async Task<T?> Cached<T>(string key, Dictionary<string, T> cache, Func<EmoteData, AssetReference?> pick, bool skipEmpty = false)
        where T : class
    {
        await EnsureReferenceLoaded();
        if (cache.TryGetValue(key ?? "", out var cached)) return cached;
        var entry = (Table ?? throw TableAbsent()).Find(key);
        if (entry is null) return null;
        var reference = pick(entry);
        // An emote without a sound names no asset: nothing to ask the catalogue.
        if (skipEmpty && (reference is null || reference.RuntimeKey.Length == 0)) return null;
        var result = await Load<T>(reference);
        if (result is not null) cache.TryAdd(key!, result);
        return result;
    }

    protected override void ClearCaches()
    {
        prefabCache.Clear();
        spriteCache.Clear();
        clipCache.Clear();
        controllerCache.Clear();
        uiViewCache.Clear();
    }
}
