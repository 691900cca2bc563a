/*
 * Tests the loading step that AddressablePreloader registers on the view model: its progress, the
 * catalogue signal, and the failure and retry path. A test first calls Preloader to register the
 * step, then RunStep to find it and drive it to its end with a manual frame loop. Recorder puts
 * progress and signals into one list, so their relative order can be checked. View model, bus and
 * snack list are fields, and the test framework builds a new instance for each test, so they start
 * empty.
 */
using Game.Content;
using Game.Core;
using Game.Loading;
using Game.Tests.Telemetry;
using Game.UI;
using Platform.Content.Runtime;
using Platform.Core.Frame;
using Platform.Core.Signals;
using R3;
using TestKit;
using Tools.ContentHost;

namespace Game.Tests.Content;

/// <summary>
/// Keeps each report twice, as numbers for range checks and as text for order checks. It implements
/// IProgress directly, so Report runs at once on the caller's thread; Progress&lt;T&gt; would post
/// its callbacks and could blur the order against the signals.
/// </summary>
internal sealed class Recorder : IProgress<(bool done, int percent)>
{
    /// <summary>
    /// RunStep also adds signal lines here, so an index into this list fits Reports only up to the
    /// first signal.
    /// </summary>
    public List<string> Events { get; } = new();
    public List<(bool done, int percent)> Reports { get; } = new();

    public void Report((bool done, int percent) value)
    {
        Reports.Add(value);
        Events.Add($"({(value.done ? "true" : "false")}, {value.percent})");
    }
}

/// <summary>
/// Classes that name this collection share one host and do not run in parallel with each other.
/// Their tests rely on that, because they set faults on the host, compare its request counts and
/// read a shared log.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ContentPackCollection : ICollectionFixture<DefaultPackHost>
{
    public const string Name = "content pack (shared logger)";
}

[Collection(ContentPackCollection.Name)]
public sealed class PreloaderTests(DefaultPackHost pack) : IDisposable
{
    private readonly ManualFrameDriver _driver = new();
    private readonly FakeLoadingVm _vm = new();
    private readonly SignalBus _signals = NewBus();
    private readonly List<SnackWithButtonData> _snacks = new();

    private static SignalBus NewBus()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<GameEvents.AddressableCatalogFetchResult>();
        return bus;
    }

    public void Dispose() => _driver.Dispose();

    private AddressablePreloader Preloader(ContentSystem content, bool isServer = false)
    {
        // Snacks land in a list in place of a screen, so a test can read the text and press the
        // button itself.
        var p = new AddressablePreloader { IsServer = isServer, ShowSnack = _snacks.Add };
        p.Construct(_vm, _signals, content, _driver.Loop);
        return p;
    }

    /// <summary>Runs step 1 as the sequence does: the body, then on failure the failure callback.</summary>
    private (Recorder rec, Exception? error) RunStep()
    {
        // Fails when the step is absent and also when it was registered twice.
        var task = Assert.Single(_vm.Steps, t => t.Step == LoadingStep.Addressable);
        var rec = new Recorder();
        // Ends with this method, so a recorder hears only the signals of its own run.
        using var sub = _signals.Subscribe<GameEvents.AddressableCatalogFetchResult>(s => rec.Events.Add($"signal {s.success}"));
        var run = _driver.Start(() => task.ExecuteAsync(rec));
        Assert.True(_driver.StepUntilReal(() => run.IsCompleted, TimeSpan.FromSeconds(30)));
        if (run.IsFaulted) _driver.Run(task.OnExecuteFailed);
        // A task wraps its failure in an AggregateException; the inner one is what the body threw.
        // On success this is null.
        return (rec, run.Exception?.InnerException);
    }

    private static void AssertRising(IEnumerable<(bool done, int percent)> reports, int from, int below)
    {
        // Starting at -1 lets a first report of 0 pass. Equal neighbours are allowed and the upper
        // bound is exclusive, so 20 and 60 accept 20 to 59. An empty range passes too.
        var last = -1;
        foreach (var (done, p) in reports)
        {
            Assert.False(done);
            Assert.InRange(p, from, below - 1);
            Assert.True(p >= last, "progress went back");
            last = p;
        }
    }

    [Fact]
    public void No_update_reports_20_60_100_then_the_signal_then_done()
    {
        using var content = pack.NewClient(pack.NewFolder("cache"));
        Preloader(content);
        var (rec, error) = RunStep();
        Assert.Null(error);
        var ev = rec.Events;
        var i20 = ev.IndexOf("(false, 20)");
        var i60 = ev.IndexOf("(false, 60)");
        Assert.True(i20 >= 0 && i60 > i20);
        // With nothing to update the step jumps from 60 to 100. The signal must come before the
        // final done report, so whoever waits for done can count on the signal having been sent.
        Assert.Equal(["(false, 60)", "(false, 100)", "signal True", "(true, 100)"], ev.Skip(i60));
        AssertRising(rec.Reports.Take(i20), 0, 20);
        // Looks strictly between the two marks: with 20 at index 3 and 60 at index 7 it skips four
        // reports and takes three, indexes 4 to 6.
        AssertRising(rec.Reports.Skip(i20 + 1).Take(i60 - i20 - 1), 20, 60);
    }

    [Fact]
    public void Two_updated_catalogues_rise_from_60_and_report_no_100_before_the_signal()
    {
        // No shipped catalogues: both variants differ from the host's.
        using var content = pack.NewClient(pack.NewFolder("cache"), shipped: false, variants: ["Test", "Green"]);
        Preloader(content);
        var (rec, error) = RunStep();
        Assert.Null(error);
        var ev = rec.Events;
        var i60 = ev.IndexOf("(false, 60)");
        var iSignal = ev.IndexOf("signal True");
        Assert.True(i60 >= 0 && iSignal > i60);
        // Exactly two events remain from the signal on, and the range check below caps the reports
        // before it at 99.
        Assert.Equal(["signal True", "(true, 100)"], ev.Skip(iSignal));
        AssertRising(rec.Reports.Skip(i60 + 1).Take(iSignal - i60 - 1), 60, 100);
        Assert.Equal(["Test", "Green"], content.Database.Catalogs.Select(c => c.Id));
        Assert.NotNull(content.Database.Locate(ContentTableKeys.Skins));
        Assert.True(File.Exists(content.Cache.CatalogPath("Green")));
    }

    [Fact]
    public void Host_down_fails_clears_skin_bundles_shows_the_snack_and_retry_reruns_after_restart()
    {
        _ = SharedLog.Capture;
        // This test stops its host, so it starts its own instead of taking down the shared one.
        // The port is kept so that the restarted host answers at the address the client already
        // has.
        var host = ContentHostServer.Start(pack.RemoteRoot);
        var port = host.Port;
        var cache = pack.NewFolder("cache");
        using var content = pack.NewClient(cache, url: host.BaseUrl + "Test/");
        // Skin and pet bundles are on disk before the failure.
        ManualFrameDriver.WaitBounded(content.DownloadDependencies("Skins").Task, TimeSpan.FromSeconds(30));
        ManualFrameDriver.WaitBounded(content.DownloadDependencies("Pets").Task, TimeSpan.FromSeconds(30));
        var bundles = Path.Combine(cache, "bundles");
        var catalog = content.Database.Catalogs.Single();
        // The closure of a label also holds bundles its assets depend on. The name prefix leaves
        // just the skin or pet bundles, whose fate after a failure differs.
        string[] FilesOf(string label) => catalog.BundleClosure(catalog.ByLabel[label])
            .Where(b => b.Name.StartsWith(label == "Skins" ? "skin-" : "pet-", StringComparison.Ordinal))
            .Select(b => content.Cache.BundlePath(b)).ToArray();
        var skinFiles = FilesOf("Skins");
        var petFiles = FilesOf("Pets");
        Assert.All(skinFiles.Concat(petFiles), f => Assert.True(File.Exists(f)));

        var fired = 0;
        using var count = _signals.Subscribe<GameEvents.AddressableCatalogFetchResult>(_ => fired++);
        // A real loader listens on the same bus, so its table at the end shows that the retry's
        // signal reached a subscriber.
        var skins = new SkinLoader(new Platform.Content.References.AssetReference(ContentTableKeys.Skins), _signals,
            new LoaderContext(content, _driver.Loop))
        { IsServer = false };
        skins.Initialize();
        Preloader(content);
        host.Dispose();
        var (rec, error) = RunStep();
        Assert.NotNull(error);
        Assert.Equal(0, fired);
        Assert.DoesNotContain(rec.Reports, r => r.done);
        Assert.Contains(SharedLog.Lines, l => l.Contains(AddressablePreloader.CacheClearedLog, StringComparison.Ordinal));
        // The files may vanish some time after the step has failed, so the loop is stepped until
        // they do, for at most ten seconds. Pet bundles must stay.
        Assert.True(_driver.StepUntilReal(() => skinFiles.All(f => !File.Exists(f)), TimeSpan.FromSeconds(10)), "skin bundles stayed");
        Assert.All(petFiles, f => Assert.True(File.Exists(f)));
        var snack = Assert.Single(_snacks);
        Assert.Null(snack.Title);
        Assert.Equal("خطا در بارگیری، مجدداً تلاش کنید ...", snack.Body);
        Assert.Equal("تلاش مجدد", snack.ButtonSnackData!.ButtonText);

        // The host comes back; the button retries; the body runs from initialisation and the signal fires.
        using var again = ContentHostServer.Start(pack.RemoteRoot, port);
        (Recorder rec, Exception? error) retry = default;
        // Set before the button is pressed. The callback runs the whole step before it returns, so
        // the result is ready once Complete returns.
        _vm.OnRetry = () => retry = RunStep();
        snack.ButtonSnackData.Complete!();
        Assert.Equal(1, _vm.Retries);
        Assert.Null(retry.error);
        // The failed run sent no signal, so the total over both runs is one.
        Assert.Equal(1, fired);
        Assert.Equal("(true, 100)", retry.rec!.Events[^1]);
        // The restarted host was asked for the catalogue hash, so the retry repeated the catalogue
        // check and did not resume after it.
        Assert.Contains(again.Requests, r => r.Path.EndsWith("catalog.hash", StringComparison.Ordinal));
        Assert.True(_driver.StepUntilReal(() => skins.Table?.skins is { Count: > 0 }, TimeSpan.FromSeconds(30)), "the skin table did not load");
        skins.Dispose();
    }

    [Fact]
    public void A_reload_replaces_step_1_and_each_successful_run_fires_once()
    {
        using var content = pack.NewClient(pack.NewFolder("cache"));
        var fired = 0;
        using var count = _signals.Subscribe<GameEvents.AddressableCatalogFetchResult>(_ => fired++);
        var first = Preloader(content);
        RunStep();
        // Registers on the same view model again. The new step must take the old one's place, or
        // the lookup in RunStep would find two.
        Preloader(content);
        Assert.Single(_vm.Steps);
        RunStep();
        // Two runs give two signals; the replaced preloader adds none of its own.
        Assert.Equal(2, fired);
        Assert.NotNull(first);
    }

    [Fact]
    public void The_city_server_installs_the_rule_registers_nothing_and_its_loaders_never_subscribe()
    {
        // The transform is static and outlives a test. Clearing it means the result below comes
        // from this preloader.
        ContentLocations.InternalIdTransform = null;
        using var content = pack.NewClient(pack.NewFolder("cache"));
        Preloader(content, isServer: true);
        Assert.Empty(_vm.Steps);
        // Past the scheme, each pair of slashes becomes one: "//" turns into "/", and "///" into
        // "//".
        Assert.Equal("https://h/a//b", ContentLocations.Apply("https://h//a///b"));
        using var rig = new LoaderRig(pack, isServer: true);
        Assert.Equal(0, rig.Signals.NumSubscribers<GameEvents.AddressableCatalogFetchResult>());
        Assert.False(rig.Skins.IsSubscribed || rig.Pets.IsSubscribed || rig.Mounts.IsSubscribed || rig.Emotes.IsSubscribed || rig.Gestures.IsSubscribed);
    }

    /// <summary>
    /// Two different rules on the same inputs. The startup rule shrinks a whole run of slashes to
    /// one, but only after a lower-case http or https scheme. The preloader rule also covers other
    /// schemes and plain paths, and replaces pairs, so four slashes become two. Both leave the
    /// scheme's own slashes alone and return null for null.
    /// </summary>
    [Theory]
    [InlineData("https://h//a///b", "https://h/a/b", "https://h/a//b")]
    [InlineData("http://h////a", "http://h/a", "http://h//a")]
    [InlineData("HTTPS://h//a", "HTTPS://h//a", "HTTPS://h/a")]
    [InlineData("file:///p//q", "file:///p//q", "file:///p/q")]
    [InlineData("a//b///c", "a//b///c", "a/b//c")]
    [InlineData("http://", "http://", "http://")]
    [InlineData("https://h/a", "https://h/a", "https://h/a")]
    [InlineData("", "", "")]
    [InlineData(null, null, null)]
    public void Location_rules(string? input, string? startup, string? preloader)
    {
        Assert.Equal(startup, AddressablesUrlSanitizer.Sanitize(input));
        Assert.Equal(preloader, AddressablePreloader.SanitizeLocationUrl(input));
    }
}
