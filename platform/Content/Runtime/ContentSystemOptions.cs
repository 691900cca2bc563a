using Platform.Content.Catalog;
using Platform.Core.Logging;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;

namespace Platform.Content.Runtime;

/// <summary>One catalogue the client follows: its id (a content variant), its remote base URL, and the folder
/// shipped with the build that holds its first-run catalogue (and any bundles built in).</summary>
public sealed record CatalogSource(string Id, string? RemoteUrl, string? ShippedFolder = null);

public sealed class ContentSystemOptions
{
    public IReadOnlyList<CatalogSource> Catalogs { get; init; } = [];

    /// <summary>The cache folder, normally under the device's persistent data directory.</summary>
    public string CacheFolder { get; init; } = Path.Combine(Path.GetTempPath(), "park-content");

    /// <summary>For tests; a fresh handler otherwise.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public ContentLimits Limits { get; init; } = ContentLimits.Default;

    /// <summary>Needed to load object templates; normally the world's registry.</summary>
    public ComponentRegistry? Components { get; init; }

    /// <summary>Makes GPU textures for decoded images; null on the server and in headless tests.</summary>
    public Func<PixelImage, string, Texture?>? TextureFactory { get; init; }

    /// <summary>This system's own location transform; null uses <see cref="ContentLocations.InternalIdTransform"/>.</summary>
    public Func<string, string>? LocationTransform { get; set; }

    public EngineLog? Log { get; init; }
}
