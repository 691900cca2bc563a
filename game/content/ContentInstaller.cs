using Platform.Content.Runtime;

namespace Game.Content;

/// <summary>Where each deployment mode reads its content catalogue.</summary>
public static class ContentSettings
{
    /// <summary>The local content host of the run command (tools/ContentHost, port 5081).</summary>
    public const string LocalTestHostUrl = "http://127.0.0.1:5081/";

    /// <summary>Replaces the host of the mode (a base URL; the variant folder is added).</summary>
    public const string HostUrlVariable = "CONTENT_HOST_URL";

    public static string VariantOf(ModeConfig mode) => mode.addressableType.ToString();

    /// <summary>The catalogue folder URL ("&lt;host&gt;&lt;variant&gt;/"), or null when the mode has no content host
    /// here (then only the shipped catalogue is used and the update check finds nothing to follow).</summary>
    public static string? CatalogUrl(ModeConfig mode, string? hostOverride = null)
    {
        var host = !string.IsNullOrWhiteSpace(hostOverride) ? hostOverride
            : mode.mode == ModeConfig.Mode.LocalTest ? LocalTestHostUrl : null;
        if (host is null) return null;
        if (!host.EndsWith('/')) host += "/";
        return host + VariantOf(mode) + "/";
    }
}

/// <summary>
/// The content layer of the project-wide container: the catalogue client for the mode's host, the built-in
/// resources, the loaders' shared context, the cosmetic loaders and the icon finder (one shared instance).
/// </summary>
public sealed class ContentInstaller : Platform.Core.DI.Installer
{
    private readonly ModeConfig _mode;
    private readonly string _packFolder;
    private readonly string _cacheFolder;

    /// <param name="packFolder">The built pack shipped with the program (its "shipped" and "builtin" folders).</param>
    /// <param name="cacheFolder">The download cache, under the device's persistent data folder.</param>
    public ContentInstaller(ModeConfig mode, string packFolder, string cacheFolder)
    {
        _mode = mode;
        _packFolder = packFolder;
        _cacheFolder = cacheFolder;
    }

    public Func<PixelImage, string, Texture?>? TextureFactory { get; init; }

    /// <summary>Replaces the mode's content host (a base URL); null reads <see cref="ContentSettings.HostUrlVariable"/>.</summary>
    public string? HostOverride { get; init; }

    public ComponentRegistry Components { get; init; } = ComponentRegistry.Default;

    public override void InstallBindings()
    {
        var variant = ContentSettings.VariantOf(_mode);
        var url = ContentSettings.CatalogUrl(_mode, HostOverride ?? Environment.GetEnvironmentVariable(ContentSettings.HostUrlVariable));
        var options = new ContentSystemOptions
        {
            Catalogs = [new CatalogSource(variant, url, Path.Combine(_packFolder, "shipped", variant))],
            CacheFolder = _cacheFolder,
            Components = Components,
            TextureFactory = TextureFactory,
        };
        if (!Container.HasBinding<ContentSystem>()) Container.BindInstance(new ContentSystem(options));
        if (!Container.HasBinding<BuiltInResources>())
            Container.BindInstance(new BuiltInResources(Path.Combine(_packFolder, "builtin"), options));
        Container.Bind<LoaderContext>().AsSingle();
        Container.Install(new Addressable.Installer());
        Container.Bind<ItemLoaders>().AsSingle().IfNotBound();
        // The rewards installer, installed earlier in the client, may have bound it already.
        Container.Bind<AssetFinder>().AsSingle().IfNotBound();
    }
}
