using Platform.Content.Catalog;
using Platform.Engine.Scene;

namespace Platform.Content.Runtime;

/// <summary>
/// The resource pack shipped with each program (icons, templates, settings, scenes, raw files), loaded by path.
/// It is a catalogue with its bundles in one folder; nothing is ever downloaded. A missing path gives null.
/// </summary>
public sealed class BuiltInResources : IDataFileSource, IAssetResolver, IDisposable
{
    public const string CatalogId = "builtin";

    private readonly ContentSystem _system;

    public BuiltInResources(string folder, ContentSystemOptions? template = null)
    {
        Folder = folder;
        _system = new ContentSystem(new ContentSystemOptions
        {
            Catalogs = [new CatalogSource(CatalogId, null, folder)],
            // Built-in bundles are verified from the folder itself; the cache stays empty.
            CacheFolder = Path.Combine(Path.GetTempPath(), "park-builtin-unused"),
            Components = template?.Components,
            TextureFactory = template?.TextureFactory,
            Limits = template?.Limits ?? ContentLimits.Default,
            Log = template?.Log,
            LocationTransform = template?.LocationTransform,
        });
        _system.InitializeLocal();
    }

    public string Folder { get; }

    /// <summary>Plain files shipped beside the pack (such as "Gif/&lt;path&gt;.gif"), read by path with the file loader.</summary>
    public string RawFilesPath => Path.Combine(Folder, "raw");

    public AssetDatabase Database => _system.Database;

    public bool Exists(string path) => Database.Locate(path) is not null;

    /// <summary>The resource at <paramref name="path"/> as <typeparamref name="T"/>, or null when there is none.
    /// A resource of another type fails with <see cref="AssetTypeMismatchException"/>.</summary>
    public T? Load<T>(string path) where T : class
    {
        var a = Database.Locate(path);
        return a is null ? null : Database.Load<T>(a);
    }

    public Task<T?> LoadAsync<T>(string path, CancellationToken cancellation = default) where T : class =>
        Task.Run(() => Load<T>(path), cancellation);

    /// <summary>Scene and template files by their path in the pack.</summary>
    public string? ReadText(string path) => Database.ReadText(path);

    public object? Resolve(string key, Type type) => Database.Resolve(key, type);

    public void Dispose() => _system.Dispose();
}
