/*
 * Launches the whole composed client against a stub server and checks whether the welcome gift is
 * claimed. The test writes a flag file and sets the stub's clock, then builds core host, engine
 * world and container, installs the bindings, builds the managers and starts the container. Frames
 * are pumped by hand until loading ends, and the outcome is read from the stub's request log and
 * the world's objects. Stub server and data folder belong to one test case, while the content pack
 * is shared through the collection.
 */
using Game.Composition;
using Game.Core;
using Game.Progression.Rewards;
using Game.Tests.Content;
using Platform.Core.Device;
using Platform.Core.Hosting;
using Platform.Engine.Input;
using Platform.Engine.Scene;
using Tools.StubBackend;

namespace Game.Tests.Composition;

/// <summary>
/// The composed client's launch run with the welcome experiment on in a local flag set (LocalTest reads the "-dev"
/// flag): a new guest claims the gift in the last phase and sees the welcome modal when loading ends.
/// </summary>
[Collection(ContentPackCollection.Name)]
public sealed class WelcomePackageCompositionTests(DefaultPackHost pack) : IDisposable
{
    private readonly StubServer _stub = StartStub();
    private readonly string _data = Directory.CreateTempSubdirectory("welcome-composition-").FullName;

    /// <summary>
    /// Called from a field initialiser, so the server is already up when the test body needs its
    /// base URL.
    /// </summary>
    private static StubServer StartStub()
    {
        var stub = StubServer.Start();
        stub.UseAllModules();
        return stub;
    }

    private static string AssetsRoot()
    {
        // Climbs from the test output folder one parent at a time. Parent is null at the drive
        // root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "scenes"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("assets/scenes not found above the test output");
    }

    /// <summary>
    /// Ages count from midnight: 1 puts the stub's clock at 01:00 on the day the account was made,
    /// 25 at 01:00 on the next day, when the gift is no longer claimed.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(25, false)]
    public void A_guest_on_the_first_day_claims_while_loading_and_sees_the_modal_after(int hoursOld, bool claims)
    {
        var flags = Path.Combine(_data, "flags.json");
        File.WriteAllText(flags, """{"flags": {"welcome-package-dev": {"value": "on", "payload": true}}}""");
        // The stub's accounts are all created at this moment.
        _stub.Store<RemoteConfigStore>().UtcNow = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(hoursOld);
        // Using declarations are disposed in reverse order, so the world goes before the core
        // whose loop and container it uses.
        using var core = new CoreHost(new CoreHostOptions { Name = "client", IsMainInstance = false, Device = new DeviceSettings { DataDirectory = _data } });
        using var world = new EngineWorld(core.Loop, new EngineWorldOptions
        {
            Name = "client", ProjectContainer = core.Container, Application = core.Lifecycle,
            BuildScenes = ClientComposition.BuildScenes(), Registry = ClientComposition.Registry(),
            DataSource = new FolderDataSource(AssetsRoot()), Log = core.Log,
        });
        var container = core.Container;
        var input = new InputState();
        container.BindInstance(input);
        ClientComposition.InstallBeforeCore(container);
        var mode = CoreStartup.Install(container,
            [new ModeConfig { mode = ModeConfig.Mode.LocalTest, modeName = "LocalTest", apiBaseUrl = _stub.BaseUrl }],
            new MapTextResources(new Dictionary<string, string?> { [Config.ConfigProfileResource] = "LocalTest" }),
            new Game.Telemetry.TelemetryConfig { ApiKey = "local", FlagsFile = flags, RecordingFile = Path.Combine(_data, "analytics.jsonl") });
        ClientComposition.Install(container, mode, new ClientCompositionOptions
        {
            WithRealtime = false, WithConnector = false, ContentPackFolder = pack.Pack, ContentCacheFolder = pack.NewFolder("welcome-cache-" + hoursOld),
            ContentHostUrl = pack.Host.BaseUrl,
        });
        ClientComposition.BuildManagers(world, input);
        container.Start();
        var ended = 0;
        // Subscribed before the loading screen is created, so the end event cannot be missed; the
        // counter is also the exit condition of the frame loop.
        R3.ObservableSubscribeExtensions.Subscribe(container.Resolve<Game.Loading.ILoadingVm>().LoadingEndedEvent, _ => ended++);
        ClientComposition.LoadInitScene(world);
        ClientComposition.CreateLoadingScreen(container, world, core.Device.AppVersion);
        // The limit is wall-clock time, whereas each frame reports a fixed 1/60 s however long it
        // really took.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (ended == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the launch run did not end");
            core.Loop.RunFrame(1f / 60);
            Thread.Yield();
        }
        core.Loop.RunFrame(1f / 60);
        core.Loop.RunFrame(1f / 60);

        var posts = _stub.Log.ForPath(WelcomeGiftModule.Endpoint, "POST");
        // An exact count also rules out a second claim. The body check after it passes trivially
        // on an empty list, so it bears on the claiming case only.
        Assert.Equal(claims ? 1 : 0, posts.Count);
        Assert.All(posts, p => Assert.Equal("null", p.Body));
        Assert.Equal(claims, world.FindObjectsOfType<WelcomeModal>().Any(m => !m.IsDestroyed));
    }

    public void Dispose()
    {
        // The stub stops before the folder is deleted, and an IOException from a file still in use
        // does not fail the test.
        _stub.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
