/*
 * Gives each test a built pack, a running host and a way to make clients for them. The constructor
 * builds before it starts the host, because the host serves the build's remote folder. Tests then
 * change files under Out, set faults on Host, or start several clients.
 */
using Platform.Content.Runtime;
using Platform.Engine.Scene;
using Tools.ContentHost;

namespace Platform.Content.Tests.Runtime;

/// <summary>The fixture pack built once, served by a content host, with clients on a cache folder of their own.</summary>
public sealed class HostedPack : IDisposable
{
    public HostedPack()
    {
        Pack = new PackFixture();
        Pack.Build();
        Out = Path.Combine(Pack.Root, "out");
        Host = ContentHostServer.Start(Path.Combine(Out, "remote"));
        CacheFolder = Pack.NewFolder("cache");
    }

    public PackFixture Pack { get; }
    public string Out { get; }
    public ContentHostServer Host { get; }
    public string CacheFolder { get; }

    /// <summary>
    /// Clients share CacheFolder unless another is passed, so a second client finds what the first
    /// one stored. With shipped set to false the client has no local catalogue to start from.
    /// </summary>
    public ContentSystem Client(Func<string, string>? transform = null, string? baseUrl = null, bool shipped = true, string? cache = null)
    {
        baseUrl ??= Host.BaseUrl;
        return new ContentSystem(new ContentSystemOptions
        {
            Catalogs =
            [
                new CatalogSource("Green", baseUrl + "Green/", shipped ? Path.Combine(Out, "shipped", "Green") : null),
                new CatalogSource("Blue", baseUrl + "Blue/", shipped ? Path.Combine(Out, "shipped", "Blue") : null),
            ],
            CacheFolder = cache ?? CacheFolder,
            Components = ComponentRegistry.Default,
            // Each client has its own transform, so parallel tests never see each other's.
            LocationTransform = transform ?? (s => s),
            RequestTimeout = TimeSpan.FromSeconds(20),
        });
    }

    public IEnumerable<HostRequest> BundleRequests => Host.Requests.Where(r => r.Path.Contains("/bundles/"));

    public string BundlePath(string variant, string bundleName)
    {
        var dir = Path.Combine(Out, "remote", variant, "bundles");
        // The underscore ends the bundle name, so "skins" does not also match "skins-sheep_…".
        // Single fails if a rebuild leaves two versions side by side.
        return Directory.GetFiles(dir, bundleName + "_*.bundle").Single();
    }

    public string BundleUrlPath(string variant, string bundleName) => $"/{variant}/bundles/{Path.GetFileName(BundlePath(variant, bundleName))}";

    public void Dispose()
    {
        // The host stops first, since it serves files from the pack's folder.
        Host.Dispose();
        Pack.Dispose();
    }
}
