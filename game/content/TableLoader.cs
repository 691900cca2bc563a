using Platform.Content.References;

namespace Game.Content;

/// <summary>Raised by a load whose table is absent or that names no entry where the loader's rule calls that an error.</summary>
public sealed class ContentTableException(string message) : Exception(message);

/// <summary>
/// The pattern of the skin, pet, mount and emote loaders: one reference table, read once when the content catalogue is
/// ready (each later catalogue signal only replaces the gate and opens it), and per-id caches that only grow.
/// </summary>
public abstract class TableLoader<TTable> : IInitializable, IDisposable where TTable : class
{
    protected readonly AssetReference? tableReference;
    protected readonly SignalBus signalBus;
    protected readonly LoaderContext context;
    private bool _subscribed;

    protected TableLoader(AssetReference? tableReference, SignalBus signalBus, LoaderContext context)
    {
        this.tableReference = tableReference;
        this.signalBus = signalBus;
        this.context = context;
    }

    /// <summary>True on the city server: the loader never subscribes and never loads its table by itself.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>The loaded table; null until a table load succeeded.</summary>
    public TTable? Table { get; protected set; }

    /// <summary>The current gate; null until the first table load starts.</summary>
    protected TaskCompletionSource? Gate { get; private set; }

    public bool IsSubscribed => _subscribed;

    public void Initialize()
    {
        if (IsServer) return;
        signalBus.Subscribe<GameEvents.AddressableCatalogFetchResult>(OnAddressableCatalogReady);
        _subscribed = true;
    }

    public void OnAddressableCatalogReady(GameEvents.AddressableCatalogFetchResult result)
    {
        if (!result.success) return;
        LoadTable().Forget();
    }

    /// <summary>A new gate; the table when it is not loaded yet; then the gate opens whatever happened.</summary>
    protected async Task LoadTable()
    {
        var gate = new TaskCompletionSource();
        Gate = gate;
        try
        {
            if (Table is null)
            {
                var loaded = await new BaseLoader<TTable>(tableReference, context).Load();
                if (loaded is null)
                    Logger.LogError(new ContentTableException($"{GetType().Name}: the table {tableReference?.ToString() ?? "(none)"} could not be loaded."));
                else Table = loaded;
            }
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
        finally
        {
            gate.TrySetResult();
        }
    }

    /// <summary>Waits for the current gate; goes on at once when there is none.</summary>
    protected Task WaitGate() => Gate?.Task ?? Task.CompletedTask;

    protected ContentTableException TableAbsent() => new($"{GetType().Name}: the table is not loaded.");

    protected async Task<T?> Load<T>(AssetReference? reference) where T : class =>
        await new BaseLoader<T>(reference, context).Load();

    /// <summary>
    /// Waits for the table, then loads the asset <paramref name="asset"/> picks from the entry of <paramref name="key"/>,
    /// once: a success is cached, a failure is not, so it is tried again. An unknown key gives null.
    /// </summary>
    protected async Task<T?> LoadEntryAsset<TEntry, T>(Dictionary<string, T> cache, string? key, Func<string?, TEntry?> find,
        Func<TEntry, AssetReference?> asset) where T : class where TEntry : class
    {
        await WaitGate();
        if (cache.TryGetValue(key ?? "", out var cached)) return cached;
        var entry = find(key);
        if (entry is null) return null;
        var result = await Load<T>(asset(entry));
        if (result is not null) cache.TryAdd(key!, result);
        return result;
    }

    public void Dispose()
    {
        if (_subscribed) signalBus.TryUnsubscribe<GameEvents.AddressableCatalogFetchResult>(OnAddressableCatalogReady);
        _subscribed = false;
        ClearCaches();
    }

    protected abstract void ClearCaches();
}
