/*
 * Tests how a content client starts, asks the host for newer catalogues and takes them over. Each
 * test has its own HostedPack and goes through the same order: make a client, initialise it, check
 * for updates, then update. What the client meets is steered from outside, by rebuilding or
 * editing the served files or by setting faults on the host, and the host's request log shows what
 * was really fetched. Progress callbacks may come from another thread, so the lists they fill are
 * locked.
 */
using Platform.Content.Catalog;
using Platform.Content.Runtime;
using Tools.ContentHost;

namespace Platform.Content.Tests.Runtime;

public sealed class CatalogClientTests : IDisposable
{
    private readonly HostedPack _hosted = new();

    public void Dispose() => _hosted.Dispose();

    [Fact]
    public async Task Initialise_reports_rising_progress_to_one_and_reads_the_shipped_catalogue_without_the_host()
    {
        using var client = _hosted.Client();
        var seen = new List<float>();
        // With autoReleaseHandle the handle becomes invalid once the operation ends, yet its
        // status and progress can still be read, as the asserts below rely on.
        var op = client.InitializeAsync(autoReleaseHandle: true, onProgress: o => { lock (seen) seen.Add(o.PercentComplete); });
        await op.Task;
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.Equal(1f, op.PercentComplete);
        Assert.False(op.IsValid); // released automatically
        float[] reported;
        lock (seen) reported = [.. seen]; // a last report may still be on its way from the loading thread
        Assert.NotEmpty(reported);
        Assert.Equal(1f, reported[^1]);
        // Comparing the list with its sorted copy proves that progress never falls, while repeated
        // values are allowed.
        Assert.Equal(reported.Order(), reported);
        Assert.True(reported[0] < 1f);
        Assert.Empty(_hosted.Host.Requests);
        Assert.Equal(2, client.Database.Catalogs.Count);
    }

    [Fact]
    public async Task Update_check_finds_nothing_then_two_changed_catalogues_then_updates_them_with_rising_progress()
    {
        using var client = _hosted.Client();
        await client.InitializeAsync().Task;
        Assert.Empty(await client.CheckForCatalogUpdates().Task);
        // A check costs one small hash request per catalogue, so two in all for Green and Blue.
        Assert.Equal(2, _hosted.Host.Requests.Count(r => r.Path.EndsWith("/catalog.hash") && r.Status == 200));

        // A new build on the host changes both variants.
        _hosted.Pack.Write("text/note.txt", "new text"u8.ToArray());
        // Builds into the folder that the running host already serves, so the client sees the new
        // content without a restart.
        _hosted.Pack.Build("out");
        var changed = await client.CheckForCatalogUpdates().Task;
        Assert.Equal(["Green", "Blue"], changed);

        var seen = new List<float>();
        var update = client.UpdateCatalogs(changed, onProgress: o => { lock (seen) seen.Add(o.PercentComplete); });
        Assert.Equal(["Green", "Blue"], await update.Task);
        Assert.Equal(seen.Order(), seen);
        // Rules out an operation that reports only 0 and 1: at least one value must lie strictly
        // between them.
        Assert.Contains(seen, p => p > 0 && p < 1);
        Assert.Equal(1f, update.PercentComplete);
        Assert.Empty(await client.CheckForCatalogUpdates().Task);
        Assert.Equal("new text", (await client.LoadAsset<TextAsset>("Emotes/note").Task).Text);

        // The updated catalogue was cached: a new client on the same cache starts from it.
        using var second = _hosted.Client();
        await second.InitializeAsync().Task;
        Assert.Empty(await second.CheckForCatalogUpdates().Task);
    }

    /// <summary>
    /// The cases are a port where nobody listens, an error status, a refused request, and a normal
    /// answer whose body is no hash. Except for the first, only one of the two catalogues is
    /// affected, and that is enough to fail the whole check.
    /// </summary>
    [Theory]
    [InlineData("down")]
    [InlineData("status")]
    [InlineData("refused")]
    [InlineData("junk")]
    public async Task Update_check_fails_when_the_host_cannot_answer(string how)
    {
        using var client = how == "down" ? _hosted.Client(baseUrl: ClosedPortUrl()) : _hosted.Client();
        // Succeeds even when the host is down, because the shipped catalogues are read from disk.
        // The failure therefore belongs to the check alone.
        await client.InitializeAsync().Task;
        if (how == "status") _hosted.Host.SetFault("/Blue/catalog.hash", new HostFault { Status = 503 });
        if (how == "refused") _hosted.Host.SetFault("/Green/catalog.hash", new HostFault { Refuse = true });
        // The path climbs out of the pack's source folder into the served output, so the host
        // itself sends the junk.
        if (how == "junk") _hosted.Pack.Write("../out/remote/Green/catalog.hash", "not a hash"u8.ToArray());
        var op = client.CheckForCatalogUpdates();
        await Assert.ThrowsAsync<ContentDownloadException>(() => op.Task);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.IsType<ContentDownloadException>(op.OperationException);
    }

    [Fact]
    public async Task A_catalogue_over_its_size_cap_or_with_a_wrong_version_is_refused()
    {
        using var client = _hosted.Client();
        await client.InitializeAsync().Task;
        var path = Path.Combine(_hosted.Out, "remote", "Green", "catalog.json");
        var text = File.ReadAllText(path);
        // The edit leaves valid JSON but does not recompute the content version, so the catalogue
        // no longer matches the version it states.
        File.WriteAllText(path, text.Replace("\"Emotes/note\"", "\"Emotes/other\""));
        await Assert.ThrowsAsync<ContentDownloadException>(() => client.UpdateCatalogs(["Green"]).Task);

        // Has no shipped folder and a new cache folder, so the catalogue has to come from the
        // host, where it meets the 100-byte cap.
        using var tiny = new ContentSystem(new ContentSystemOptions
        {
            Catalogs = [new CatalogSource("Blue", _hosted.Host.BaseUrl + "Blue/")],
            CacheFolder = _hosted.Pack.NewFolder("tiny"),
            Limits = ContentLimits.Default with { MaxCatalogBytes = 100 },
        });
        var e = await Assert.ThrowsAsync<ContentDownloadException>(() => tiny.UpdateCatalogs().Task);
        Assert.Contains("larger than 100", e.Message);
    }

    [Fact]
    public async Task Location_transform_sees_every_catalogue_and_bundle_location_and_fixes_doubled_slashes()
    {
        var seen = new List<string>();
        string Fix(string s)
        {
            lock (seen) seen.Add(s);
            var i = s.IndexOf("://", StringComparison.Ordinal);
            return i < 0 ? s.Replace("//", "/") : s[..(i + 3)] + s[(i + 3)..].Replace("//", "/");
        }
        // The configured base URLs carry doubled slashes; the host serves none of them.
        using var client = _hosted.Client(Fix, baseUrl: _hosted.Host.BaseUrl + "/");
        await client.InitializeAsync().Task;
        await client.CheckForCatalogUpdates().Task;
        await client.UpdateCatalogs(["Green"]).Task;
        await client.DownloadDependencies("Skins").Task;

        // If a request had skipped the transform, its path would still hold the doubled slash and
        // show up here.
        Assert.All(_hosted.Host.Requests, r => Assert.Equal(200, r.Status));
        Assert.All(_hosted.Host.Requests, r => Assert.DoesNotContain("//", r.Path));
        Assert.Contains(seen, s => s.EndsWith("//Green/catalog.hash"));
        Assert.Contains(seen, s => s.EndsWith("//Green/catalog.json"));
        Assert.Contains(seen, s => s.Contains("//Green/bundles/skins_"));
        Assert.Contains(seen, s => s.Contains("shipped") && s.EndsWith("catalog.json"));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. It is read while the listener runs and then given
    /// up, so a connection to it finds no listener.
    /// </summary>
    private static string ClosedPortUrl()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
