/*
 * Downloads the park's theme from a local content host through a full content client, and checks
 * the state, progress and log that ThemeRepository and the addressables service leave behind.
 * Faults are set on the host by request path, which ThemeBundlePath finds in the pack's catalog.
 * The work is tied to a manually driven frame loop, so a test has to step the driver until its
 * task ends. The host is shared by the collection, while the client, driver and repository are
 * made anew for each test.
 */
using Game.Tests.Content;
using Game.Tests.Loading;
using Game.World.Themes;
using Newtonsoft.Json.Linq;
using Platform.Content.References;
using Platform.Content.Runtime;
using Platform.Core.Frame;
using Tools.ContentHost;

namespace Game.Tests.World.Themes;

/// <summary>The park's theme from the default pack, served by the content host with its faults.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class ThemeDownloadTests : IDisposable
{
    private readonly DefaultPackHost _pack;
    private readonly ManualFrameDriver _driver = new();
    private readonly ContentSystem _content;
    private readonly ThemeRepository _themes;

    public ThemeDownloadTests(DefaultPackHost pack)
    {
        _pack = pack;
        // A fault left on the shared host would break a download here, so faults are cleared both
        // before and after a test.
        pack.Host.ClearFaults();
        // No renderer exists in these tests, so the client gets a texture factory that returns
        // null; the definition's data does not need one.
        _content = pack.NewClient(pack.NewFolder("theme-cache"), textures: (_, _) => null);
        _themes = new ThemeRepository(new DefaultAddressablesService(_content), _driver.Loop);
    }

    public void Dispose()
    {
        _pack.Host.ClearFaults();
        _content.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// Adds inside the call, unlike the library's Progress&lt;T&gt;, which posts its reports. The
    /// last entry is therefore the final report as soon as the task has ended.
    /// </summary>
    private sealed class Reports : IProgress<(int percent, bool ok)>
    {
        public readonly List<(int, bool)> All = [];
        public void Report((int percent, bool ok) value) => All.Add(value);
    }

    /// <summary>
    /// Reads the bundle's file name from the catalog, so the tests do not depend on it. The result
    /// is in the form of a host request path, for setting faults as well as for matching the
    /// request log.
    /// </summary>
    private string ThemeBundlePath()
    {
        var catalog = JObject.Parse(File.ReadAllText(Path.Combine(_pack.RemoteRoot, "Test", "catalog.json")));
        var file = (string)catalog["bundles"]!.First(b => (string?)b["name"] == "theme-park")["file"]!;
        return "/Test/bundles/" + file;
    }

    private Reports Prefetch(string city)
    {
        var reports = new Reports();
        var task = _driver.Start(async () => { await _themes.PrefetchHigh(city, reports); return true; });
        // The host answers in real time, so frames are stepped against a real limit of 30 seconds
        // instead of a fixed count.
        Assert.True(_driver.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "the prefetch did not end");
        // Holds for failed downloads too: PrefetchHigh does not throw for them, and the outcome
        // shows in the state and in the last report.
        Assert.True(task.IsCompletedSuccessfully);
        return reports;
    }

    [Fact]
    public void The_park_theme_downloads_and_is_ready_with_its_definition()
    {
        var reports = Prefetch("park");
        var ready = Assert.IsType<ThemeState.CoreReady>(_themes.ThemeStateRP.CurrentValue);
        Assert.Equal("park", ready.Definition!.CityId);
        Assert.Contains(ready.Definition.VisualMap.BuildLookup().Keys, k => k == "fountain");
        Assert.Equal((100, true), reports.All[^1]);
        // A served request in the host's log proves that the theme came over the network and not
        // from a cache.
        Assert.Contains(_pack.Host.Requests, r => r.Path == ThemeBundlePath() && r.Status == 200);
    }

    /// <summary>
    /// The first case is refused with status 500; the second sets no status and has its body cut
    /// short, so it fails only after the transfer has begun.
    /// </summary>
    [Theory]
    [InlineData(500, null)]
    [InlineData(null, 100L)]
    public void A_failed_or_truncated_download_falls_back_and_reports_a_full_step(int? status, long? truncate)
    {
        _pack.Host.SetFault(ThemeBundlePath(), new HostFault { Status = status, TruncateAfter = truncate });
        var reports = Prefetch("park");
        Assert.Same(ThemeState.Fallback.Instance, _themes.ThemeStateRP.CurrentValue);
        // The percentage reaches 100 even on failure, so a loading step can end; the false flag is
        // what tells it from a success.
        Assert.Equal((100, false), reports.All[^1]);
        Assert.Contains(LogCapture.Shared.Lines, l => l.StartsWith("[ThemeRepository] High download encountered error for Theme_City_park_High", StringComparison.Ordinal));
    }

    [Fact]
    public void A_variant_without_a_theme_falls_back_without_notifying_twice()
    {
        var notified = 0;
        // Subscribing delivers the current fallback at once, which makes the count 1. Both
        // prefetches then end in the same fallback instance and add nothing.
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(_themes.ThemeStateRP, _ => notified++);
        Prefetch("nowhere");
        Prefetch("nowhere");
        Assert.Same(ThemeState.Fallback.Instance, _themes.ThemeStateRP.CurrentValue);
        Assert.Equal(1, notified); // the first value only
    }

    [Fact]
    public void A_handle_invalid_at_creation_is_done_and_not_started()
    {
        var handle = _content.DownloadDependencies(PackDataLabel);
        // Released before it is wrapped, so the operation meets an invalid handle in its
        // constructor.
        handle.Release();
        var op = new AddressablesDownloadOperation(handle);
        Assert.Equal((false, true, 0f), (op.Started, op.IsDone, op.Progress));
        Assert.Equal("Addressables handle is invalid", op.Error!.Message);
        // The task ends without a fault even though Error is set, so code that awaits it has to
        // look at Error to learn of the failure.
        Assert.True(op.Task.IsCompletedSuccessfully);
    }

    private const string PackDataLabel = Tools.ContentArt.PackData.ParkThemeLabel;

    [Fact]
    public void Loads_by_an_unknown_key_or_reference_give_none_and_a_failed_reference_is_loaded_anew()
    {
        var service = new DefaultAddressablesService(_content);
        var unknown = _driver.Start(() => service.LoadAsset<ThemeDefinition>("Themes/none"));
        Assert.True(_driver.StepUntilReal(() => unknown.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Null(unknown.Result);
        Assert.Contains(LogCapture.Shared.Lines, l => l == "[AddressablesService] Invalid key: Themes/none");

        // The first load through the reference fails at the host; the next releases it and loads again.
        _pack.Host.SetFault(ThemeBundlePath(), new HostFault { Status = 500 });
        // One reference serves both loads, because the failed load is kept on it; a new instance
        // would have nothing to release and would prove nothing.
        var reference = new AssetReference("Themes/park/Definition");
        var failed = _driver.Start(() => service.LoadAsset<ThemeDefinition>(reference));
        Assert.True(_driver.StepUntilReal(() => failed.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Null(failed.Result);
        _pack.Host.ClearFaults();
        var again = _driver.Start(() => service.LoadAsset<ThemeDefinition>(reference));
        Assert.True(_driver.StepUntilReal(() => again.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Equal("park", again.Result!.CityId);
    }
}
