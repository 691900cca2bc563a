/*
 * Runs the content client: it reads local catalogues, compares and updates them over HTTP,
 * downloads bundles into the cache and hands loads to the AssetDatabase it owns. Public operations
 * go through Run, which returns a ContentOperation at once, and their bodies first await the
 * shared initialisation. An async load then locates the asset, downloads the missing bundles and
 * lets the database build the object, which calls back into OpenBundle for the bytes. Shared state
 * is the initialisation task, the running downloads and the opened readers, all guarded by one
 * lock.
 */
using System.Net;
using System.Security.Cryptography;
using Platform.Content.Bundles;
using Platform.Content.Catalog;
using Platform.Content.References;
using Platform.Core.Hashing;
using Platform.Core.Logging;

namespace Platform.Content.Runtime;

/// <summary>
/// The content catalogue client: initialise from the cached (or shipped) catalogues, check the hosts for catalogue
/// updates, update, download a label's bundles with byte progress, load assets by key, label or reference, and
/// clear a label's cached bundles. Downloads are checked against the catalogue's SHA-256 and size before use;
/// bundles carry data only. Loaded assets are kept for the life of the system.
/// </summary>
public sealed class ContentSystem : IDisposable
{
    private readonly ContentSystemOptions _options;
    private readonly HttpClient _http;
    private readonly ContentCache _cache;
    private readonly EngineLog _log;
    /// <summary>
    /// ReplaceCatalog takes the database's own lock while holding this one, so the two must not be
    /// taken in the opposite order.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Readers by SHA-256, so equal bundles of two catalogues share one and a changed bundle gets a
    /// new slot. OpenBundle stores a reader after its bytes have passed the check.
    /// </summary>
    private readonly Dictionary<string, BundleReader> _opened = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds downloads still under way; Finish takes each one out on success or failure.
    /// </summary>
    private readonly Dictionary<string, Task> _downloads = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the first start. A faulted task stays here until the next call replaces it.
    /// </summary>
    private Task? _init;

    public ContentSystem(ContentSystemOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _cache = new ContentCache(options.CacheFolder);
        _log = options.Log ?? EngineLog.Main;
        // The client lives as long as the system, so pooled connections are renewed every two
        // minutes to notice DNS changes.
        _http = new HttpClient(options.HttpHandler ?? new SocketsHttpHandler { UseProxy = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = options.RequestTimeout,
        };
        // The database gets its bytes through this delegate, which looks on the disk and does not
        // download; async loads have to fetch the bundles beforehand.
        Database = new AssetDatabase(options, OpenBundle);
    }

    public AssetDatabase Database { get; }

    public ContentCache Cache => _cache;

    /// <summary>Resolves "$asset" keys of templates from this system's catalogues.</summary>
    public Platform.Engine.Scene.IAssetResolver AssetResolver => Database;

    public bool IsInitialized => _init is { IsCompletedSuccessfully: true };

    /// <summary>This system's location transform; null uses the process-wide one.</summary>
    public Func<string, string>? LocationTransform
    {
        get => _options.LocationTransform;
        set => _options.LocationTransform = value;
    }

    // ---- initialise, check, update ----

    /// <summary>Reads each catalogue from the cache, or the shipped one on first run. Runs once; later calls share it.</summary>
    public ContentOperation<bool> InitializeAsync(bool autoReleaseHandle = true, Action<ContentOperation>? onProgress = null) =>
        Run<bool>("Initialize", async op =>
        {
            Task init;
            var first = false;
            lock (_gate)
            {
                // The first call, or one after a failed attempt, starts the load; the others await
                // the same task. Testing and setting under the lock stops two callers from both
                // starting it.
                if (_init is null or { IsFaulted: true } or { IsCanceled: true })
                {
                    _init = Task.Run(() => LoadLocalCatalogs(op));
                    first = true;
                }
                init = _init;
            }
            await init.ConfigureAwait(false);
            // The per-catalogue progress goes to the operation that started the load, so the ones
            // that joined it jump straight to the end.
            if (!first) op.ReportPercent(1);
            return true;
        }, autoReleaseHandle, onProgress);

    internal void InitializeLocal()
    {
        // Stores a finished task so that later async calls do not read the catalogues again; a
        // task already there is kept. The reading below happens on the calling thread.
        lock (_gate) _init ??= Task.CompletedTask;
        LoadLocalCatalogs(null);
    }

    private void LoadLocalCatalogs(ContentOperation? op)
    {
        var list = new List<LoadedCatalog>();
        var n = _options.Catalogs.Count;
        for (var i = 0; i < n; i++)
        {
            var source = _options.Catalogs[i];
            list.Add(ReadLocalCatalog(source));
            op?.ReportPercent((float)(i + 1) / Math.Max(1, n));
        }
        // The list is handed over complete, so a lookup sees the old set or the full new one, and
        // an exception while reading leaves the database as it was.
        Database.SetCatalogs(list);
    }

    private LoadedCatalog ReadLocalCatalog(CatalogSource source)
    {
        var cached = _cache.CatalogPath(source.Id);
        if (File.Exists(cached))
        {
            // The cached copy goes first because UpdateCatalogs writes newer versions there. One
            // that cannot be read is logged and deleted, and the shipped copy takes its place.
            try { return new LoadedCatalog(source.Id, CatalogJson.Read(File.ReadAllBytes(cached), _options.Limits)); }
            catch (Exception ex) when (ex is ContentFormatException or IOException)
            {
                _log.Warning($"[Content] Cached catalogue '{source.Id}' is unusable ({ex.Message}); using the shipped one.");
                TryDelete(cached);
            }
        }
        if (source.ShippedFolder is not null)
        {
            var shipped = Location(Path.Combine(source.ShippedFolder, ContentPackFiles.Catalog));
            // Errors are not caught here: a broken shipped catalogue fails the initialisation, as
            // there is nothing further to fall back on.
            if (File.Exists(shipped)) return new LoadedCatalog(source.Id, CatalogJson.Read(File.ReadAllBytes(shipped), _options.Limits));
        }
        // No catalogue yet: the update check will report this one as changed.
        return new LoadedCatalog(source.Id, new ContentCatalogData { Variant = source.Id });
    }

    private Task EnsureInitialized()
    {
        // A start still running is awaited, not repeated; after a fault a new one begins, so a
        // call can succeed where an earlier one failed.
        lock (_gate)
            if (_init is not null && !_init.IsFaulted) return _init;
        return InitializeAsync().Task;
    }

    /// <summary>The ids of the catalogues whose remote hash differs from the loaded one. A host that cannot be
    /// reached fails the operation; it is never "no updates".</summary>
    public ContentOperation<IReadOnlyList<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true, Action<ContentOperation>? onProgress = null) =>
        Run<IReadOnlyList<string>>("CheckForCatalogUpdates", async op =>
        {
            await EnsureInitialized().ConfigureAwait(false);
            var changed = new List<string>();
            var remote = _options.Catalogs.Where(c => c.RemoteUrl is not null).ToList();
            for (var i = 0; i < remote.Count; i++)
            {
                var source = remote[i];
                // Fetches the small hash file and not the catalogue, so a check stays cheap.
                var bytes = await FetchBytesAsync(RemoteLocation(source, ContentPackFiles.Hash), _options.Limits.MaxHashFileBytes, null, default).ConfigureAwait(false);
                string hash;
                // A hash file that cannot be parsed is a failed check; treating it as a mismatch
                // would report an update that may not exist.
                try { hash = CatalogJson.ReadHashFile(bytes, _options.Limits); }
                catch (ContentFormatException ex) { throw new ContentDownloadException(RemoteLocation(source, ContentPackFiles.Hash), ex.Message, ex); }
                // The remote hash is compared with the loaded catalogue's ContentVersion. A
                // catalogue that is not loaded counts as "" and so as changed.
                var current = Database.Catalogs.FirstOrDefault(c => c.Id == source.Id)?.ContentVersion ?? "";
                if (!string.Equals(hash, current, StringComparison.Ordinal)) changed.Add(source.Id);
                op.ReportPercent((float)(i + 1) / remote.Count);
            }
            return changed;
        }, autoReleaseHandle, onProgress);

    /// <summary>Downloads the listed catalogues (all remote ones when null), stores them in the cache and uses them.</summary>
    public ContentOperation<IReadOnlyList<string>> UpdateCatalogs(IEnumerable<string>? catalogIds = null, bool autoReleaseHandle = true,
        Action<ContentOperation>? onProgress = null)
    {
        // Copied now because the body goes on after the caller has control back, and the caller
        // may change the sequence by then.
        var ids = catalogIds?.ToList();
        return Run<IReadOnlyList<string>>("UpdateCatalogs", async op =>
        {
            await EnsureInitialized().ConfigureAwait(false);
            // An id that is unknown or has no remote address is passed over without an error; the
            // returned list shows what was really updated.
            var sources = _options.Catalogs.Where(c => c.RemoteUrl is not null && (ids is null || ids.Contains(c.Id))).ToList();
            var updated = new List<string>();
            for (var i = 0; i < sources.Count; i++)
            {
                var source = sources[i];
                // A for variable is shared by all closures, so the progress callback needs a copy
                // for this pass.
                var index = i;
                var url = RemoteLocation(source, ContentPackFiles.Catalog);
                // Each catalogue has an equal share of the progress: with two of them, half of the
                // second gives (1 + 0.5) / 2 = 0.75. With no declared length the share stays at
                // its start until the catalogue is done.
                var bytes = await FetchBytesAsync(url, _options.Limits.MaxCatalogBytes,
                    (done, total) => op.ReportPercent((index + (total > 0 ? (float)done / total : 0f)) / sources.Count), default).ConfigureAwait(false);
                ContentCatalogData data;
                // The order matters: parsing first keeps an unreadable body out of the cache, and
                // writing before the swap means a failed write leaves the old catalogue in use.
                // Catalogues finished earlier in the loop stay updated if a later one fails.
                try { data = CatalogJson.Read(bytes, _options.Limits); }
                catch (ContentFormatException ex) { throw new ContentDownloadException(url, ex.Message, ex); }
                ContentCache.WriteAtomic(_cache.CatalogPath(source.Id), bytes);
                ReplaceCatalog(new LoadedCatalog(source.Id, data));
                updated.Add(source.Id);
                op.ReportPercent((float)(i + 1) / sources.Count);
            }
            return updated;
        }, autoReleaseHandle, onProgress);
    }

    private void ReplaceCatalog(LoadedCatalog catalog)
    {
        lock (_gate)
        {
            // Works on a copy, since readers may be iterating the current list, and under the
            // lock, so two updates at once do not lose each other's change. The position is kept
            // because earlier catalogues win lookups.
            var list = Database.Catalogs.ToList();
            var at = list.FindIndex(c => c.Id == catalog.Id);
            if (at >= 0) list[at] = catalog;
            else list.Add(catalog);
            Database.SetCatalogs(list);
        }
    }

    // ---- downloads ----

    /// <summary>Downloads every bundle that the assets carrying <paramref name="label"/> (or the asset with that key)
    /// live in, with their dependencies. Byte progress is in <see cref="ContentOperation.GetDownloadStatus"/>.</summary>
    public ContentOperation<bool> DownloadDependencies(string label, bool autoReleaseHandle = false, Action<ContentOperation>? onProgress = null) =>
        Run<bool>("DownloadDependencies " + label, async op =>
        {
            await EnsureInitialized().ConfigureAwait(false);
            var needed = BundlesOf(label);
            await DownloadAll(needed, op, default).ConfigureAwait(false);
            return true;
        }, autoReleaseHandle, onProgress);

    /// <summary>Bytes still to download for a key or label: 0 when everything is cached or built in.</summary>
    public async Task<long> GetDownloadSize(string keyOrLabel, CancellationToken cancellation = default)
    {
        // Cancelling ends this caller's wait; the shared initialisation goes on for the others.
        await EnsureInitialized().WaitAsync(cancellation).ConfigureAwait(false);
        cancellation.ThrowIfCancellationRequested();
        // Bundles with the same hash share one cache file, so they are counted once: a 500-byte
        // bundle reached through two catalogues adds 500, not 1000.
        return BundlesOf(keyOrLabel).Where(b => !IsLocal(b.Catalog, b.Bundle)).DistinctBy(b => b.Bundle.Sha256).Sum(b => b.Bundle.Size);
    }

    public Task<long> GetDownloadSize(AssetReference reference, CancellationToken cancellation = default) =>
        GetDownloadSize(reference.RuntimeKey, cancellation);

    private List<(LoadedCatalog Catalog, BundleInfo Bundle)> BundlesOf(string keyOrLabel)
    {
        var assets = Database.WithLabel(keyOrLabel);
        if (assets.Count == 0)
        {
            // WithLabel matches labels and plain keys; Locate adds GUIDs and the "key[sub]" form.
            var one = Database.Locate(keyOrLabel);
            if (one is null) throw new InvalidKeyException(keyOrLabel);
            assets.Add(one);
        }
        var result = new List<(LoadedCatalog, BundleInfo)>();
        // Grouped by catalogue because a dependency name is looked up among the bundles of its own
        // catalogue. Within a group the closure lists each bundle once.
        foreach (var group in assets.GroupBy(a => a.Catalog))
            foreach (var b in group.Key.BundleClosure(group.Select(a => a.Info)))
                result.Add((group.Key, b));
        return result;
    }

    private async Task DownloadAll(List<(LoadedCatalog Catalog, BundleInfo Bundle)> bundles, ContentOperation? op, CancellationToken cancellation)
    {
        // Bundles already in the cache or the shipped folder drop out here, so a repeated call
        // downloads just what is still absent.
        var missing = bundles.Where(b => !IsLocal(b.Catalog, b.Bundle)).DistinctBy(b => b.Bundle.Sha256).ToList();
        long total = missing.Sum(b => b.Bundle.Size);
        long before = 0;
        // Makes the total known before the first byte arrives.
        op?.ReportBytes(0, total);
        foreach (var (catalog, bundle) in missing)
        {
            // Bytes of the bundles finished before this one. For bundles of 100 and 300 bytes, 150
            // bytes into the second gives 100 + 150 = 250 of 400.
            var start = before;
            await DownloadBundle(catalog, bundle, done => op?.ReportBytes(start + done, total), cancellation).ConfigureAwait(false);
            before += bundle.Size;
            // Needed besides the callback: when this call joined a download started by another
            // caller, its callback is not used, and the count moves on here by the whole size.
            op?.ReportBytes(before, total);
        }
    }

    /// <summary>One download per bundle at a time; concurrent callers share it.</summary>
    private Task DownloadBundle(LoadedCatalog catalog, BundleInfo bundle, Action<long>? progress, CancellationToken cancellation)
    {
        Task task;
        lock (_gate)
        {
            // A caller that joins waits for the download under the progress callback and
            // cancellation token of the one who started it.
            if (_downloads.TryGetValue(bundle.Sha256, out var running)) return running;
            task = DownloadBundleCore(catalog, bundle, progress, cancellation);
            _downloads[bundle.Sha256] = task;
        }
        // The caller that started the download also removes its entry, so a failed one can be
        // tried again later.
        return Finish(task, bundle.Sha256);
    }

    private async Task Finish(Task task, string sha)
    {
        try { await task.ConfigureAwait(false); }
        finally { lock (_gate) _downloads.Remove(sha); }
    }

    private async Task DownloadBundleCore(LoadedCatalog catalog, BundleInfo bundle, Action<long>? progress, CancellationToken cancellation)
    {
        // Hands the task back at once. The caller holds the lock during this call, so creating the
        // file and sending the request must not run inside it.
        await Task.Yield();
        var source = _options.Catalogs.FirstOrDefault(c => c.Id == catalog.Id);
        if (source?.RemoteUrl is null) throw new ContentDownloadException(bundle.File, "the bundle is not on this machine and its catalogue has no remote location");
        var url = RemoteLocation(source, ContentPackFiles.BundleFolder + "/" + bundle.File);
        var tmp = _cache.NewTempPath();
        try
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            await using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                // Each chunk is hashed and written in one pass, so the finished file need not be
                // read again for the check.
                await FetchAsync(url, bundle.Size, async (chunk, ct) =>
                {
                    sha.AppendData(chunk.Span);
                    await file.WriteAsync(chunk, ct).ConfigureAwait(false);
                    received += chunk.Length;
                    progress?.Invoke(received);
                }, cancellation).ConfigureAwait(false);
                // The file has to be flushed and closed by the end of this block before it can be
                // moved.
                await file.FlushAsync(cancellation).ConfigureAwait(false);
            }
            // Catches a short body when the host declared no length; FetchAsync has already
            // refused a longer one.
            if (received != bundle.Size) throw new ContentDownloadException(url, $"got {received} bytes, the catalogue says {bundle.Size}");
            var hex = HashGenerator.ToHex(sha.GetHashAndReset());
            // The comparison is exact, so the catalogue must write its hashes in the same letter
            // case as HashGenerator.ToHex.
            if (!string.Equals(hex, bundle.Sha256, StringComparison.Ordinal))
                throw new ContentDownloadException(url, "SHA-256 does not match the catalogue");
            // The real name is given after both checks. IsLocal trusts a file under that name by
            // its existence, so nothing unchecked may be moved there.
            File.Move(tmp, _cache.BundlePath(bundle), overwrite: true);
        }
        finally
        {
            // Does nothing after a successful move; otherwise it removes the partial or refused
            // file.
            TryDelete(tmp);
        }
    }

    // ---- cache ----

    /// <summary>Deletes the cached bundles that <paramref name="label"/> depends on. Bundles opened in this process stay in memory.</summary>
    public ContentOperation<int> ClearCache(string label, bool autoReleaseHandle = true) =>
        Run<int>("ClearCache " + label, async op =>
        {
            await EnsureInitialized().ConfigureAwait(false);
            var count = 0;
            foreach (var (_, b) in BundlesOf(label))
            {
                // The open reader is forgotten too, so the next read of an entry goes back to the
                // disk. Objects the database has already built are still served.
                lock (_gate) _opened.Remove(b.Sha256);
                // Counts files really deleted; shipped copies are not touched. Shared dependencies
                // go as well, even if other labels use them.
                if (_cache.DeleteBundle(b)) count++;
            }
            return count;
        }, autoReleaseHandle, null);

    /// <summary>
    /// Tests existence and not content; a damaged file counts as local until OpenBundle reads it.
    /// </summary>
    private bool IsLocal(LoadedCatalog catalog, BundleInfo bundle) =>
        _cache.HasBundle(bundle) || ShippedBundlePath(catalog, bundle) is { } p && File.Exists(p);

    private string? ShippedBundlePath(LoadedCatalog catalog, BundleInfo bundle)
    {
        var source = _options.Catalogs.FirstOrDefault(c => c.Id == catalog.Id);
        return source?.ShippedFolder is null ? null : Location(Path.Combine(source.ShippedFolder, ContentPackFiles.BundleFolder, bundle.File));
    }

    /// <summary>Opens a bundle that is on this machine, verifying its SHA-256 the first time in this process.
    /// A cached file that fails is deleted, so the next async load downloads it again.</summary>
    private BundleReader OpenBundle(LoadedCatalog catalog, BundleInfo bundle)
    {
        lock (_gate)
            if (_opened.TryGetValue(bundle.Sha256, out var r)) return r;
        // The cache is tried before the shipped folder. A copy that is missing or fails the check
        // passes the turn to the next one.
        foreach (var (path, isCache) in new[] { (_cache.BundlePath(bundle), true), (ShippedBundlePath(catalog, bundle), false) })
        {
            if (path is null || !File.Exists(path)) continue;
            var bytes = File.ReadAllBytes(path);
            // The length test comes first and spares hashing a file of the wrong size. The bytes
            // checked here are the ones parsed below, so a later change of the file has no effect.
            if (bytes.LongLength != bundle.Size || HashGenerator.ToHex(SHA256.HashData(bytes)) != bundle.Sha256)
            {
                _log.Warning($"[Content] Bundle '{bundle.Name}' at {path} failed its integrity check.");
                // A shipped file is left in place, since it belongs to the installed program and
                // not to the cache.
                if (isCache) TryDelete(path);
                continue;
            }
            var reader = BundleReader.Open(bytes, bundle.Name, _options.Limits);
            lock (_gate)
            {
                // Reading and hashing ran without the lock, so another thread may have finished
                // first; its reader is kept.
                if (_opened.TryGetValue(bundle.Sha256, out var other)) return other;
                _opened[bundle.Sha256] = reader;
            }
            return reader;
        }
        // LoadLocated catches this exception type to download once more, so changing the type
        // would break that retry.
        throw new ContentDownloadException(bundle.File, "the bundle is not downloaded");
    }

    // ---- loads ----

    /// <summary>Loads the asset with <paramref name="key"/> (a key, a GUID or "key[sub]"), downloading its bundles first.
    /// An unknown key fails with <see cref="InvalidKeyException"/>.</summary>
    public ContentOperation<T> LoadAsset<T>(string key) where T : class =>
        Run<T>("LoadAsset " + key, async op =>
        {
            await EnsureInitialized().ConfigureAwait(false);
            var asset = Database.Require(key, typeof(T));
            return await LoadLocated<T>(asset, op).ConfigureAwait(false);
        }, false, null);

    /// <summary>Loads through a reference, which keeps the operation and the asset. A running or finished load is
    /// returned as it is; a failed one is released and started again.</summary>
    public ContentOperation<T> LoadAsset<T>(AssetReference reference) where T : class
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (reference.OperationHandle is { } held)
        {
            // A failed handle is released and a fresh load follows. A handle for another T also
            // falls through, and the new operation takes its place in the reference.
            if (held.Status == OperationStatus.Failed) reference.ReleaseAsset();
            else if (held is ContentOperation<T> same) return same;
        }
        // An unusable reference gives a failed operation instead of a throw, so callers handle it
        // like other load errors. It is not stored in the reference.
        if (!reference.RuntimeKeyIsValid())
            return ContentOperation<T>.FromException("LoadAsset", new InvalidKeyException(reference.ToString(), typeof(T)));
        var op = Run<T>("LoadAsset " + reference, async o =>
        {
            await EnsureInitialized().ConfigureAwait(false);
            var asset = Database.Require(reference.RuntimeKey, typeof(T), reference.SubObjectName);
            var result = await LoadLocated<T>(asset, o).ConfigureAwait(false);
            reference.Asset = result;
            return result;
        }, false, null);
        reference.OperationHandle = op;
        return op;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> carrying <paramref name="label"/>, in catalogue order.</summary>
    public ContentOperation<IList<T>> LoadAssetsWithLabel<T>(string label) where T : class =>
        Run<IList<T>>("LoadAssetsWithLabel " + label, async op =>
        {
            await EnsureInitialized().ConfigureAwait(false);
            var assets = Database.WithLabel(label);
            if (assets.Count == 0) throw new InvalidKeyException(label, typeof(T));
            // Assets of other types are left out without an error, so a label whose assets do not
            // fit gives an empty list, whereas an unknown label fails above.
            var fitting = assets.Where(a => Fits(a.Info, typeof(T))).ToList();
            // The closure covers the fitting assets, so bundles needed just by the others are not
            // downloaded.
            var bundles = fitting.GroupBy(a => a.Catalog).SelectMany(g => g.Key.BundleClosure(g.Select(a => a.Info)).Select(b => (g.Key, b))).ToList();
            await DownloadAll(bundles, op, default).ConfigureAwait(false);
            var list = new List<T>();
            foreach (var a in fitting) list.Add(Database.Load<T>(a));
            return list;
        }, false, null);

    /// <summary>Loads synchronously from bundles already on this machine (built-in or cached).</summary>
    public T LoadAssetSync<T>(string key) where T : class
    {
        // Initialises on the calling thread if nothing has done so yet. Nothing is downloaded: an
        // absent bundle ends in ContentDownloadException.
        if (_init is null) InitializeLocal();
        return Database.Load<T>(Database.Require(key, typeof(T)));
    }

    private async Task<T> LoadLocated<T>(LocatedAsset asset, ContentOperation op) where T : class
    {
        var bundles = asset.Catalog.BundleClosure([asset.Info]).Select(b => (asset.Catalog, b)).ToList();
        await DownloadAll(bundles, op, default).ConfigureAwait(false);
        try
        {
            // Bundles are opened while the object is built, so a damaged cache file shows up here
            // and not during the download step.
            return Database.Load<T>(asset);
        }
        catch (ContentDownloadException)
        {
            // A cached file failed its check on opening and was deleted: fetch it once more.
            await DownloadAll(bundles, op, default).ConfigureAwait(false);
            // The repeat works because OpenBundle deleted the bad file, so IsLocal no longer
            // counts it. A second failure goes to the caller.
            return Database.Load<T>(asset);
        }
    }

    /// <summary>
    /// Decides from the catalogue record alone, before a bundle is opened, so a label can mix kinds
    /// of assets.
    /// </summary>
    private static bool Fits(AssetInfo info, Type t) => info.Type switch
    {
        ContentAssetKind.Sprite or ContentAssetKind.SpriteSheet or ContentAssetKind.Texture =>
            t == typeof(Platform.Engine.World.Sprite) || t == typeof(Platform.Engine.Rendering.PixelImage) || t == typeof(Platform.Engine.Rendering.Texture) ||
            t == typeof(Platform.Engine.World.SpriteSheet) || t == typeof(byte[]) || t == typeof(object),
        ContentAssetKind.Clip => t == typeof(Platform.Engine.Animation.AnimationClip) || t == typeof(object),
        ContentAssetKind.Controller or ContentAssetKind.Overrides => typeof(Platform.Engine.Animation.RuntimeAnimatorController).IsAssignableFrom(t),
        ContentAssetKind.Sound => t == typeof(Platform.Engine.Audio.AudioClip),
        ContentAssetKind.Template => t == typeof(Platform.Engine.Scene.Template),
        ContentAssetKind.Table => (t.GetCustomAttributes(typeof(ContentTableAttribute), false).FirstOrDefault() as ContentTableAttribute)?.TypeName == info.TableType
                                  || t.Name == info.TableType || t == typeof(TextAsset),
        _ => t == typeof(TextAsset) || t == typeof(string) || t == typeof(byte[]),
    };

    // ---- transport ----

    private string RemoteLocation(CatalogSource source, string relative) =>
        Location(source.RemoteUrl!.TrimEnd('/') + "/" + relative);

    /// <summary>
    /// Used for URLs and shipped paths alike; paths in the cache folder do not pass through it.
    /// </summary>
    private string Location(string id) => ContentLocations.Apply(id, _options.LocationTransform);

    private async Task<byte[]> FetchBytesAsync(string url, long cap, Action<long, long>? progress, CancellationToken cancellation)
    {
        using var ms = new MemoryStream();
        // Minus one stands for an undeclared length, which is why UpdateCatalogs tests total > 0
        // before dividing.
        long total = -1;
        await FetchAsync(url, null, (chunk, _) =>
        {
            // The declared length is checked against the cap before the body is read, but a host
            // may declare none, so the running size is checked before each write as well.
            if (ms.Length + chunk.Length > cap) throw new ContentDownloadException(url, $"body is larger than {cap} bytes");
            ms.Write(chunk.Span);
            progress?.Invoke(ms.Length, total);
            return ValueTask.CompletedTask;
        }, cancellation, len => { total = len ?? -1; if (len > cap) throw new ContentDownloadException(url, $"body of {len} bytes is larger than {cap}"); }).ConfigureAwait(false);
        return ms.ToArray();
    }

    private async Task FetchAsync(string url, long? expectedLength, Func<ReadOnlyMemory<byte>, CancellationToken, ValueTask> sink,
        CancellationToken cancellation, Action<long?>? onLength = null)
    {
        // Tested on the final location, after any transform, so a transform that returns a file
        // path or a relative address fails here.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ContentDownloadException(url, "not an http(s) location");
        try
        {
            // Returns as soon as the headers are in, so status and length are judged before the
            // body is read, and the body is streamed instead of held in memory.
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            // Just 200 is accepted; a partial answer (206) or an empty one (204) counts as a
            // failure.
            if (response.StatusCode != HttpStatusCode.OK)
                throw new ContentDownloadException(url, $"status {(int)response.StatusCode}");
            var length = response.Content.Headers.ContentLength;
            if (expectedLength is { } e && length is { } l && l != e)
                throw new ContentDownloadException(url, $"the host offers {l} bytes, the catalogue says {e}");
            // Comes before the first chunk, so the receiver knows the total, or can refuse it by
            // throwing, before data arrives.
            onLength?.Invoke(length);
            await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            var buffer = new byte[16 * 1024];
            long got = 0;
            int n;
            while ((n = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
            {
                got += n;
                // Stops at the first chunk that goes past the expected size instead of reading an
                // endless body to its end.
                if (expectedLength is { } max && got > max) throw new ContentDownloadException(url, "body is longer than the catalogue says");
                await sink(buffer.AsMemory(0, n), cancellation).ConfigureAwait(false);
            }
            if (length is { } declared && got != declared) throw new ContentDownloadException(url, $"body ended after {got} of {declared} bytes");
        }
        catch (HttpRequestException ex) { throw new ContentDownloadException(url, ex.Message, ex); }
        catch (IOException ex) { throw new ContentDownloadException(url, ex.Message, ex); }
        catch (TaskCanceledException ex) when (!cancellation.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancelled task. If the caller's token was
            // not set, it becomes a download error; a real cancellation passes through and leaves
            // the operation cancelled.
            throw new ContentDownloadException(url, "timed out", ex);
        }
    }

    private static ContentOperation<T> Run<T>(string name, Func<ContentOperation<T>, Task<T>> body, bool autoRelease, Action<ContentOperation>? onProgress)
    {
        var op = new ContentOperation<T>(name);
        // Subscribed before Start, because the body runs on this thread up to its first unfinished
        // await and may report progress by then.
        if (onProgress is not null) op.ProgressChanged += onProgress;
        op.Start(body, autoRelease);
        return op;
    }

    private static void TryDelete(string path)
    {
        // Deleting is best effort: a missing file, or one that is locked or protected, must not
        // hide the result or error of the work around it.
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Disposing the client also disposes the handler given in the options, so that handler must
    /// not be shared with other clients. Objects already loaded are not affected.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
