using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Content;
using Game.Core;
using Game.Composition;
using Game.Loading;
using Game.Composition.Startup;
using Game.Player;
using Game.Tests.Content;
using Game.Voice.Vantrel;
using Platform.Core.Device;
using Platform.Core.DI;
using Platform.Core.Hosting;
using Platform.Core.Roles;
using Platform.Engine.Input;
using Platform.Engine.Scene;
using R3;
using Tools.StubBackend;

namespace Game.Tests.Composition;

/// <summary>
/// The programs' composition roots without SDL: the same core host, world, installers and scene files as the
/// client and the city server, driven frame by frame against the stub backend on loopback.
/// </summary>
[Collection(ContentPackCollection.Name)]
public sealed class CompositionTests(DefaultPackHost pack) : IDisposable
{
    private readonly StubServer _stub = StartStub();
    private readonly string _data = Directory.CreateTempSubdirectory("composition-").FullName;

    private static StubServer StartStub()
    {
        var stub = StubServer.Start();
        stub.UseAllModules();
        return stub;
    }

    private static string AssetsRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "scenes"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("assets/scenes not found above the test output");
    }

    private ModeConfig[] Modes(string token = "") =>
        [new ModeConfig { mode = ModeConfig.Mode.LocalTest, modeName = "LocalTest", apiBaseUrl = _stub.BaseUrl, apiToken = token }];

    private static readonly MapTextResources Profile = new(new Dictionary<string, string?> { [Config.ConfigProfileResource] = "LocalTest" });

    /// <summary>Runs frames of a sixtieth of a second until <paramref name="done"/>; the backend answers in real time.</summary>
    private static void Pump(CoreHost core, Func<bool> done, double limitSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not hold in time");
            core.Loop.RunFrame(1f / 60);
            Thread.Yield();
        }
    }

    [Fact]
    public void The_client_composes_and_its_launch_run_reaches_the_Game_scene()
    {
        using var core = new CoreHost(new CoreHostOptions
        {
            Name = "client", IsMainInstance = false, Device = new DeviceSettings { DataDirectory = _data },
        });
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
        var mode = CoreStartup.Install(container, Modes(), Profile);
        ClientComposition.Install(container, mode, new ClientCompositionOptions
        {
            WithRealtime = false, WithConnector = false, ContentPackFolder = pack.Pack, ContentCacheFolder = pack.NewFolder("composition-cache"),
            ContentHostUrl = pack.Host.BaseUrl,
        });
        ClientComposition.BuildManagers(world, input);
        var fetches = 0;
        container.Resolve<Platform.Core.Signals.SignalBus>().Subscribe<GameEvents.AddressableCatalogFetchResult>(_ => fetches++);
        pack.Host.ClearLog();
        container.Start();

        var vm = container.Resolve<LoadingVm>();
        Assert.IsType<ProfileRepository>(container.Resolve<IProfileRepository>());
        Assert.NotNull(container.Resolve<Init>());
        // The chat checker started with the pack's shipped lists (no classifier ships); one mute list for the run.
        var checker = container.Resolve<Game.Chat.Moderation.SwearChecker>();
        Assert.True(checker.HasEnglishFilter && checker.CheckReserveWord("ادمین") && !checker.HasModel);
        Assert.Same(container.Resolve<Game.Player.Mute.IPlayerMuteService>(), container.Resolve<Game.Player.Mute.IPlayerMuteService>());
        AssertBrokerConnectionTestBound(container);
        // Sign-up names go through the chat's checker, with the pack's reserved words.
        Assert.True(container.Resolve<Game.UI.INameChecker>().CheckReserveWord("مدیر شهر"));
        Assert.False(container.Resolve<Game.UI.INameChecker>().CheckReserveWord("کیان"));
        // The voice engine belongs to this instance's frame loop and reads this device's reachability.
        var voice = container.Resolve<VantrelEngine>();
        Assert.Same(voice, VantrelEngine.For(core.Loop));
        Assert.Same(voice.Sessions, container.Resolve<VoiceSessionManager>());
        Assert.IsType<DeviceReachability>(voice.Reachability);
        // The preloader lives on an object kept across scene loads.
        Assert.NotNull(container.Resolve<PreloaderPlacement>().Preloader);
        Assert.NotNull(container.Resolve<Game.Cosmetics.IAuraTelemetryHelper>());
        Assert.Equal([LoadingStep.CheckUpdate, LoadingStep.Addressable, LoadingStep.RemoteConfig, LoadingStep.TimeModule, LoadingStep.Maintenance,
            LoadingStep.Authenticate, LoadingStep.FetchProfile, LoadingStep.LoadGameScene, LoadingStep.WelcomePackageClaim], vm.RegisteredSteps.Order());

        var titles = new List<string>();
        var ended = 0;
        vm.ProgressBarTitle.Subscribe(t => { if (t.Length > 0 && (titles.Count == 0 || titles[^1] != t)) titles.Add(t); });
        vm.LoadingEndedEvent.Subscribe(_ => ended++);
        var composedBefore = SceneInstaller.Composed;

        ClientComposition.LoadInitScene(world);
        Assert.Equal("Init", world.SceneManager.ActiveScene.Name);
        var screen = ClientComposition.CreateLoadingScreen(container, world, core.Device.AppVersion);

        Pump(core, () => ended > 0);
        Assert.Equal("Game", world.SceneManager.ActiveScene.Name);
        Assert.Null(world.SceneManager.GetSceneByName("Init"));
        Assert.Equal(composedBefore + 1, SceneInstaller.Composed);
        // The Game scene's chat bindings: the send cooldown, started with the scene, and the mute flow.
        var scene = world.SceneManager.ActiveScene.Container!;
        Assert.False(scene.Resolve<Game.Chat.CoolDown.CoolDownVm>().IsActive);
        Assert.NotNull(scene.Resolve<Game.Chat.Mute.PlayerMuteFlow>());
        // The consumables: every item of the shipped catalogue, with its templates, behind the one controller.
        Assert.NotNull(scene.Resolve<Game.Progression.Consumables.Controller.Manager>());
        var items = scene.ResolveAll<Game.Progression.Consumables.IConsumable>();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], items.Select(i => i.Id).Order());
        Assert.NotNull(scene.Resolve<Game.Progression.Consumables.Action.Templates>().ball);
        Assert.All(scene.Resolve<Game.Progression.Consumables.ConsumableData>().consumablesData, e => Assert.NotNull(e.icon));
        // The voice feature: the module places join rooms through, over the scene's one voice repository.
        Assert.NotNull(scene.Resolve<Game.Voice.Service.VoiceChatModule>());
        // The live events: the bootstrap of their managers, and the reminders that the life cycle plans on leaving.
        Assert.IsType<Game.Progression.LiveEvents.EventsBootstrap>(scene.Resolve<Game.Progression.LiveEvents.IEventsBootstrap>());
        Assert.Same(scene.Resolve<Game.Progression.LiveEvents.LiveOpsNotificationScheduler>(),
            world.FindObjectsOfType<Game.Social.Notifications.UserLifeCycle>().Single().liveOpsScheduler);
        Assert.Same(scene.Resolve<Game.Voice.Service.IVoiceChatRepository>(), scene.Resolve<Game.Voice.Service.VoiceChatRepository>());
        // The tour: one repository behind every interface the features ask for, and one phone tab manager shared with the phone.
        var onboarding = Assert.IsType<Game.Progression.Onboarding.OnboardingRepository>(scene.Resolve<Game.Progression.Onboarding.IOnboardingRepository>());
        Assert.Same(onboarding, scene.Resolve<Game.Social.IFriendGuidance>());
        Assert.Same(onboarding, scene.Resolve<Game.Player.IFirstMoveGuidance>());
        Assert.Same(scene.Resolve<Game.Social.Phone.PhoneTabManager>(), scene.Resolve<Game.Social.Phone.IPhoneTabManager>());
        Assert.Same(scene.Resolve<Game.Progression.Onboarding.FriendGuidanceEventHelper>(), scene.Resolve<Game.Chat.Private.IPrivateMessageGuidance>());
        Assert.NotNull(scene.Resolve<Game.Progression.Onboarding.SocialIdentityEventHelper>());
        Assert.NotNull(scene.Resolve<Game.Progression.Onboarding.OnboardingTargetRegistry>());
        Assert.Equal([1, 2, 4, 8, 16, 32, 64], scene.ResolveAll<Game.Progression.Onboarding.IOnboardingStepResolver>().Select(r => (int)r.StepFlag));
        Assert.Same(scene.Resolve<Game.Progression.Onboarding.FTUESceneUIHandler>(), onboarding.UIHandler);
        Assert.NotNull(scene.Resolve<Game.Progression.Onboarding.InitialSkinShopModal.Factory>());
        Assert.NotNull(scene.Resolve<Game.Progression.Onboarding.StartChatNotification.Factory>());
        // The emote sound switch and the phone's seen counts are kept in the device's preferences.
        Assert.Same(core.Preferences, Game.Player.Player.PlayerData.Store);
        // The match finder's registry; its listener is the server's, and on a client it watches nothing.
        Assert.NotNull(scene.Resolve<Game.Minigames.Framework.MatchFinder>());
        Assert.False(scene.Resolve<Game.Minigames.Framework.MatchListener>().IsServerBuild);
        Assert.True(scene.Resolve<Platform.Core.Signals.SignalBus>().IsSignalDeclared<Game.Minigames.Framework.MatchMakeEvents.MatchEndedClient>());
        // The private chat comes with the realtime channels, which this launch leaves out.
        Assert.False(scene.HasBinding<Game.Backend.Realtime.ChannelSubscribeManager>());
        Assert.False(scene.HasBinding<Game.Chat.Private.IChatListProvider>());
        // The loading screen outlives the scene change and hides at the end.
        Assert.False(screen.Canvas.GameObject.ActiveSelf);
        // The launch run frees memory first, then shows each phase's title in order.
        Assert.Equal([LoadingVm.CleaningMemoryTitle, .. ClientComposition.LaunchConfiguration(withConnector: false).Phases!.Select(p => p.title)], titles);

        // The backend saw the road of start-up in order, with the headers each call must (not) carry.
        var log = _stub.Log.Snapshot();
        int At(string method, string path) => log.ToList().FindIndex(r => r.Method == method && r.Path == path);
        var version = At("GET", "/api/v1/version");
        var config = At("GET", "/api/remote-config");
        var time = At("GET", "/api/time");
        var auth = At("POST", "/api/auth");
        var profile = log.ToList().FindIndex(r => r.Method == "GET" && r.Path.StartsWith("/api/user/", StringComparison.Ordinal) && r.Path.EndsWith("/profile", StringComparison.Ordinal));
        Assert.All(new[] { version, config, time, auth, profile }, i => Assert.True(i >= 0, string.Join(", ", log)));
        Assert.True(version < config && version < time, "the version check runs in the first phase");
        Assert.True(config < auth && time < auth && auth < profile, string.Join(", ", log));
        Assert.Equal(core.Device.InstallId, log[time].Header("X-Device-Id"));
        Assert.NotNull(log[time].Header("X-App-Version"));
        Assert.Null(log[time].Header("Authorization"));
        Assert.Equal(core.Device.InstallId, (string?)log[auth].Json()!["device_id"]);
        Assert.NotNull(log[profile].SessionUserId);
        // Step 1 checked the mode's catalogue on the content host, and told the loaders once.
        Assert.Contains(pack.Host.Requests, r => r.Path == $"/{ContentSettings.VariantOf(mode)}/catalog.hash" && r.Status == 200);
        Assert.Equal(1, fetches);

        // More frames change nothing: the run ended once.
        for (var i = 0; i < 30; i++) core.Loop.RunFrame(1f / 60);
        Assert.Equal(1, ended);
        Assert.Equal("Game", world.SceneManager.ActiveScene.Name);

        // The "Game" scene holds the shop's category tree, fetched under the session, and the shipped rarity look.
        scene = world.SceneManager.ActiveScene.Container!;
        var categories = scene.Resolve<Game.Shop.ICategoryFinder>();
        var refresh = ((Game.Shop.CategoryRepository)categories).RefreshAsync(CancellationToken.None);
        Pump(core, () => refresh.IsCompleted);
        refresh.GetAwaiter().GetResult();
        Assert.True(categories.HasSubCategory(1));
        Assert.NotNull(_stub.Log.ForPath(Tools.StubBackend.ShopModule.CategoriesEndpoint).Single().SessionUserId);
        Assert.NotNull(scene.Resolve<Game.Shop.RarityConfig>().GetRarityData(Game.Shop.Rarity.Divine).skinBackGround);
        // The sign-up flow opens from the Game scene through the project-wide opener, its first step on screen.
        var flow = container.Resolve<Game.Auth.UI.Spawner>().CreateRegisterPanel();
        for (var i = 0; i < 3; i++) core.Loop.RunFrame(1f / 60);
        Assert.Same(flow, container.Resolve<Game.UI.ModalManager>().GetCurrentModal());
        Assert.True(flow.steps[0].IsShown);
        Assert.NotNull(flow.steps.OfType<Game.Auth.NamePanel>().Single().loginHelper);
    }

    [Fact]
    public void The_server_composes_without_the_loading_view_and_calls_the_backend_under_its_token()
    {
        using var core = new CoreHost(new CoreHostOptions
        {
            Name = "city-server", IsMainInstance = false, RenderEnabled = false, BatchMode = true,
            Device = new DeviceSettings { DataDirectory = _data, IsServer = true },
        });
        using var world = new EngineWorld(core.Loop, new EngineWorldOptions
        {
            Name = "city-server", ProjectContainer = core.Container, Application = core.Lifecycle, Log = core.Log,
            Registry = GameComponents.Registry(),
        });
        var container = core.Container;
        container.BindInstance<ProgramRole?>(ProgramRole.CityServer);
        // The server's token comes from its environment only, never from a mode asset.
        container.BindInstance<IEnvironment>(new MapEnvironment(new Dictionary<string, string> { ["API_TOKEN"] = "server-token" }));
        var mode = CoreStartup.Install(container, Modes(), Profile, withTracing: false);
        ServerComposition.Install(container, mode, new Game.Net.CityServerListen(0));
        container.Start();

        AssertBrokerConnectionTestBound(container);
        Assert.False(container.HasBinding<ILoadingVm>());
        Assert.False(container.HasBinding<VantrelEngine>());
        Assert.False(container.HasBinding<Game.UI.Snacks.SnackWithButton.Factory>());
        var ormund = container.Resolve<OrmundManager>();
        var fetched = false;
        ormund.OnFetchCompleted += () => fetched = true;
        Pump(core, () => fetched);

        var request = Assert.Single(_stub.Log.ForPath(OrmundManager.Endpoint, "GET"));
        Assert.Equal("Bearer server-token", request.Header("Authorization"));
        Assert.True(ormund.VariableExist(OrmundKeys.Maintenance));
    }

    /// <summary>The inert broker stand-in is one instance, created at start and disposed with the container.</summary>
    private static void AssertBrokerConnectionTestBound(DiContainer container)
    {
        var test = container.Resolve<Game.Net.Server.BrokerConnectionTest>();
        Assert.Contains(test, container.ResolveAll<IInitializable>());
        Assert.Contains(test, container.ResolveAll<IDisposable>());
    }

    public void Dispose()
    {
        _stub.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
