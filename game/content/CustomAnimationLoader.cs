/*
 * Resolves gesture names to clips, sprites and effect templates through one library asset that the
 * three lookups share. A lookup first makes sure the library is loaded, then checks its own cache,
 * asks the library for a reference and loads that through BaseLoader. Initialize adds an early
 * read on the catalogue signal, but lookups work without it because they call LoadLibrary
 * themselves. Dispose ends the subscription and drops the library.
 */
using Platform.Content.References;
using Platform.Engine.Animation;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.Content;

/// <summary>
/// Gestures by name from the custom-animation library: clip, icon sprite and effect template. The library is read
/// on first use (or on the catalogue signal); concurrent first uses share one read, and a failed read is retried on
/// the next call. Caches keep the newest value.
/// </summary>
public sealed class CustomAnimationLoader : IInitializable, IDisposable
{
    private readonly AssetReference? customAnimationLibraryReference;
    private readonly SignalBus signalBus;
    private readonly LoaderContext context;
    private CustomAnimationLibrary? _library;
    private TaskCompletionSource? _libraryLoadingTaskSource;
    private readonly Dictionary<string, AnimationClip> _clipCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _spriteCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> effectCache = new(StringComparer.Ordinal);
    private bool _subscribed;

    public CustomAnimationLoader(AssetReference? customAnimationLibraryReference, SignalBus signalBus, LoaderContext context)
    {
        this.customAnimationLibraryReference = customAnimationLibraryReference;
        this.signalBus = signalBus;
        this.context = context;
    }

    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    public CustomAnimationLibrary? Library => _library;

    public int CachedEntries => _clipCache.Count + _spriteCache.Count + effectCache.Count;

    public bool IsSubscribed => _subscribed;

    public void Initialize()
    {
        // A server skips only the early read; a lookup there still loads the library on demand.
        if (IsServer) return;
        signalBus.Subscribe<GameEvents.AddressableCatalogFetchResult>(OnAddressableCatalogComplete);
        _subscribed = true;
    }

    public void OnAddressableCatalogComplete(GameEvents.AddressableCatalogFetchResult result)
    {
        if (!result.success) return;
        // Not awaited, since a signal handler has no caller to wait for it; BaseLoader turns a
        // failed asset load into a warning and null.
        _ = LoadLibrary();
    }

    public async Task LoadLibrary()
    {
        if (_library is not null) return;
        if (_libraryLoadingTaskSource is { } running)
        {
            // Waiting does not guarantee a library: the shared read may have ended with null, so
            // callers must check _library afterwards.
            await running.Task;
            return;
        }
        var source = new TaskCompletionSource();
        _libraryLoadingTaskSource = source;
        try
        {
            _library = await new BaseLoader<CustomAnimationLibrary>(customAnimationLibraryReference, context).Load();
        }
        finally
        {
            // Cleared before the source completes, because waiters may resume inside TrySetResult
            // and must not find a finished read still marked as running. The finally block also
            // releases them when the load throws.
            _libraryLoadingTaskSource = null;
            source.TrySetResult();
        }
    }

    public Task<AnimationClip?> LoadClip(string clipName) =>
        Cached(clipName, _clipCache, l => l.GetClipReference(clipName), "Clip ", skipEmpty: false);

    public Task<Sprite?> LoadSprite(string spriteName) =>
        Cached(spriteName, _spriteCache, l => l.GetSpriteReference(spriteName), "Sprite ", skipEmpty: false);

    /// <summary>
    /// Without a label, a name that has no effect gives null silently, whereas a missing clip or
    /// sprite is logged.
    /// </summary>
    public Task<Template?> LoadEffect(string clipName) =>
        Cached(clipName, effectCache, l => l.GetGameObjectReference(clipName), null, skipEmpty: true);

    private async Task<T?> Cached<T>(string name, Dictionary<string, T> cache, Func<CustomAnimationLibrary, AssetReference?> pick,
        string? missingLabel, bool skipEmpty) where T : class
    {
        if (_library is null) await LoadLibrary();
        // A local copy keeps the rest of the method on one instance even if Dispose sets the field
        // to null during the load.
        var library = _library;
        if (library is null) return null;
        // A dictionary throws on a null key, so a null name is looked up as the empty string.
        if (cache.TryGetValue(name ?? "", out var cached)) return cached;
        var reference = pick(library);
        if (reference is null)
        {
            if (missingLabel is not null)
                Logger.LogError(new ContentTableException(missingLabel + name + " not found in CustomAnimationLibrary."));
            return null;
        }
        // An effect reference with an empty key names no asset, so it ends here without reaching
        // BaseLoader.
        if (skipEmpty && reference.RuntimeKey.Length == 0) return null;
        var result = await new BaseLoader<T>(reference, context).Load();
        // The indexer overwrites: when two calls for one name overlap, both load and the later
        // finisher's result stays. A null result is not stored, so the next call tries again.
        if (result is not null) cache[name!] = result;
        return result;
    }

    public void Dispose()
    {
        if (_subscribed) signalBus.TryUnsubscribe<GameEvents.AddressableCatalogFetchResult>(OnAddressableCatalogComplete);
        _subscribed = false;
        _clipCache.Clear();
        _spriteCache.Clear();
        _library = null;
    }
}
