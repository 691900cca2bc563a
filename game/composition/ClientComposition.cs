using Game.Auth;
using Game.Backend.Realtime;
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Composition.Startup;
using Game.Content;
using Game.Cosmetics;
using Game.Loading;
using Game.Telemetry;
using Game.UI.Snacks;
using Game.UI.Tooltips;
using Platform.Core.Device;
using Platform.Engine.Input;
using Platform.UI.Events;
using MaintenanceInstaller = Game.Backend.RemoteConfig.Maintenance.Installer;
using UpdateInstaller = Game.Backend.RemoteConfig.Update.Installer;

namespace Game.Composition;

/// <summary>What the client composition may leave out (tests compose without the socket, say).</summary>
public sealed class ClientCompositionOptions
{
    public LoadingConfiguration? Loading { get; init; }
    public bool WithTelemetry { get; init; } = true;
    public bool WithRealtime { get; init; } = true;
    public bool WithConnector { get; init; } = true;

    /// <summary>The built content pack shipped beside the program (its "shipped" and "builtin" folders).</summary>
    public string ContentPackFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, ClientComposition.ContentDirectory);

    /// <summary>The download cache; null puts it under the device's persistent data folder.</summary>
    public string? ContentCacheFolder { get; init; }

    /// <summary>Replaces the mode's content host (tests serve their own pack).</summary>
    public string? ContentHostUrl { get; init; }
}

/// <summary>
/// The client's composition root, shared by the program and the headless tests: the two scenes, the project-wide
/// installers in dependency order, the screen managers' canvas and the loading screen. The window-bound parts of
/// the UI system (clipboard, text input, drawing) stay with the program.
/// </summary>
public static class ClientComposition
{
    public const string InitSceneName = LoadingVm.InitSceneName;
    public const string GameSceneName = LoadingVm.GameSceneName;
    public const string ScenesDirectory = "scenes";
    public const string ContentDirectory = "content";

    /// <summary>Sort order of the screen managers' canvas: above the loading screen, so its snacks and modals show over it.</summary>
    public const int ManagersSortOrder = 2000;

    /// <summary>"Init" first (the launch run starts from it), then "Game".</summary>
    public static BuildSceneList BuildScenes() => new([
        (InitSceneName, $"{ScenesDirectory}/{InitSceneName}.scene.json"),
        (GameSceneName, $"{ScenesDirectory}/{GameSceneName}.scene.json"),
    ]);

    /// <summary>The engine's components and the game's, so scene files can name <see cref="SceneInstaller"/>.</summary>
    public static ComponentRegistry Registry() =>
        GameComponents.Registry();

    /// <summary>
    /// The launch run as the client ships it: version check and the content catalogue, remote configuration with
    /// the server clock, the maintenance gate, login, the profile and the "Game" scene. A phase waits for every step
    /// it lists, so only steps whose services this composition installs are listed.
    /// </summary>
    public static LoadingConfiguration LaunchConfiguration(bool withConnector = true, bool withWelcomePackage = true)
    {
        var launch = LaunchPhases(withConnector);
        // The welcome gift is claimed last, once the profile and the server clock are known.
        if (withWelcomePackage) launch.phases![^1].steps.Add(LoadingStep.WelcomePackageClaim);
        return launch;
    }

    private static LoadingConfiguration LaunchPhases(bool withConnector) => new([

        new LoadingPhase("در حال بررسی نسخه‌ی بازی...", LoadingStep.CheckUpdate),
        // After the version check, so a client that must update downloads nothing first.
        new LoadingPhase("در حال به‌روزرسانی محتوای بازی...", LoadingStep.Addressable),
        new LoadingPhase("در حال اتصال به سرور...", LoadingStep.RemoteConfig, LoadingStep.TimeModule),
        // The gate reads the fetched configuration, so it waits for the phase before.
        new LoadingPhase("در حال بررسی وضعیت سرور...", LoadingStep.Maintenance),
        new LoadingPhase("در حال ورود به حساب...", LoadingStep.Authenticate),
        new LoadingPhase("در حال دریافت اطلاعات بازیکن...", LoadingStep.FetchProfile),
        new LoadingPhase("در حال ورود به شهر...", LoadingStep.LoadGameScene),
        // The connector joins the city once the "Game" scene is loaded.
        .. (withConnector ? new[] { new LoadingPhase("در حال اتصال به شهر...", LoadingStep.Connector) } : []),
        // The city's theme is registered once the game scene knows the city.
        .. (withConnector ? new[] { new LoadingPhase("در حال آماده‌سازی شهر...", LoadingStep.ThemeDownload) } : []),
    ]);

    /// <summary>Before <see cref="CoreStartup"/>: the project-wide singletons it must not replace with stand-ins.</summary>
    public static void InstallBeforeCore(DiContainer container) => container.Install<GameInstaller>();

    /// <summary>
    /// After <see cref="CoreStartup"/> and before <c>Start</c>: REST with its headers, the UI factories, login,
    /// remote configuration and its gates, telemetry, the realtime socket, the loading sequence and start-up.
    /// The container must already hold the frame loop, the world, the input state and the device facts.
    /// </summary>
    public static void Install(DiContainer container, ModeConfig mode, ClientCompositionOptions? options = null)
    {
        options ??= new ClientCompositionOptions();
        AddressablesUrlSanitizer.Install();
        if (!container.HasBinding<ApiEndpointSettings>()) container.BindInstance(new ApiEndpointSettings(mode.apiBaseUrl));
        if (!container.HasBinding<Game.Progression.Onboarding.TourSwitch>())
            container.BindInstance(Game.Progression.Onboarding.TourSwitch.From(mode.mode, ProcessEnvironment.Instance));
        if (!container.HasBinding<IApiHandler>()) container.Install<ApiHandler.Installer>();

        if (!container.HasBinding<IPrimaryPointer>())
            container.Bind<IPrimaryPointer>().FromMethod(ctx => new InputStatePointer(ctx.Container.Resolve<InputState>())).AsSingle();
        container.Install(new UIManagerInstaller(new Game.UI.InstallerData()));
        // The short messages that slide in at the top (a bought coin pack's), on their own layer of the managers.
        container.Bind<Game.UI.Dialogs.MessageBoxManager>().FromComponentInHierarchy().AsSingle();
        container.Install(new ConfirmationInstaller());
        container.Install(new Game.UI.Dialogs.NoticeModalInstaller());
        // Short remote-configured questions that any screen may ask.
        container.Install(new Game.Social.Feedback.Feedbacker.Installer());

        if (!container.HasBinding<IAuthenticatorRepository>()) container.Install(new Authentication.Installer());
        // The sign-up flow and the register-to-earn prompt that opens it; the referral reward tells the wallet display.
        container.Install(new StepLogin.Installer());
        container.Install(new Game.Progression.Rewards.Rewards.Installer());
        // The new guest's welcome gift: its loading step outlives every reload.
        container.Install(new Game.Progression.Rewards.WelcomePackage.Installers.Installer());
        Game.Shop.CurrencyDisplay.DeclareMessages(container);

        container.Install<RemoteConfigInstaller>();
        container.Install<Game.Minigames.Park.MiniGamesConfigs.Installer>();
        // The avatars' state bubbles: avatars are injected from this container, not the scene's.
        container.Install<Game.Minigames.Framework.MiniGames.Installer.Avatars>();
        container.Install<Game.Minigames.Ludo.GlobalInstaller>();
        container.Install<OrmundManagerInitCoordinatorInstaller>();
        container.Install<UpdateInstaller>();
        container.Install(new MaintenanceInstaller(true));
        if (container.HasBinding<IExperimentProvider>()) container.Install<ExperimentsInstaller>();

        // The city names come from the content pack's map table; the telemetry's location lookup reads the same table.
        if (options.WithConnector && !container.HasBinding<Game.Net.IMapVariants>())
            container.Bind<Game.Net.IMapVariants>().FromMethod(ctx =>
                Game.Net.MapsInfoData.Load(ctx.Container.TryResolve<Platform.Content.Runtime.BuiltInResources>())).AsSingle();
        if (options.WithTelemetry)
        {
            if (!container.HasBinding<AnalyticsIdentityResolver>()) container.Bind<AnalyticsIdentityResolver>().AsSingle();
            container.Install(new TelemetryServicesInstaller());
        }

        if (options.WithRealtime)
        {
            RealtimeAdapters.Bind(container);
            container.Install<Socket.Installer>();
            ShopAdapters.BindWalletListener(container);
        }

        // The in-house voice engine of this instance, judging dropped sessions by the device's reachability.
        container.Install<Game.Voice.Vantrel.VantrelInstaller>();

        InstallContent(container, mode, options);
        // The city themes' content service, repository and applier outlive every reload of the game scene.
        container.Install<Game.World.Themes.ThemesProjectInstaller>();
        container.Install<Game.Chat.ProjectInstaller>();
        if (!container.HasBinding<INameChecker>())
            container.Bind<INameChecker>().FromMethod(ctx => new SwearNameChecker(ctx.Container.Resolve<Game.Chat.Moderation.SwearChecker>())).AsSingle();

        // Before the login's session is stored (during loading), so the cosmetics load at every login.
        ShopAdapters.InstallProjectWide(container);

        if (!container.HasBinding<ILoadingTracker>()) container.Bind<ILoadingTracker>().To<Game.Telemetry.LoadingTrackerHelper>().AsSingle();
        container.Install(new LoadingInstaller(options.Loading ?? LaunchConfiguration(options.WithConnector)));
        // Sound, the loading tips and the render scale: after remote configuration and the loading sequence they read.
        ClientPresentation.Install(container);
        if (!container.HasBinding<IUrlOpener>()) container.Bind<IUrlOpener>().To<SdlUrlOpener>().AsSingle();
        // The HUD's view of the player and its gates, kept across reloads so a logout re-latches them for the next account.
        HudAdapters.Bind(container);
        if (options.WithConnector)
        {
            // The avatar registry and spawn handler; the connector asks the spawn-point resolver where to ask to appear.
            container.Install<Game.Player.PlayerCoreInstaller>();
            container.Install(Game.Player.Spawning.CustomInstantiator.Installer.ForDefaultMap());
            // Avatars are made here, so their pet spawners find the follower factory here too.
            container.Install<Game.Cosmetics.Pet.Installer>();
            container.Install(new Game.Net.NetworkSessionInstaller(isServer: false));
            container.Install(new Game.Net.ServerConnector.Installer(isServer: false));
        }
        container.Install<StartupInstaller>();
    }

    /// <summary>
    /// The catalogue client, built-in resources, cosmetic loaders and icon finder, project-wide so they outlive
    /// every reload; the preloader (loading step 1) is created when the container starts.
    /// </summary>
    private static void InstallContent(DiContainer container, ModeConfig mode, ClientCompositionOptions options)
    {
        var cache = options.ContentCacheFolder
                    ?? Path.Combine(container.Resolve<DeviceInfo>().PersistentDataPath, ContentDirectory);
        Func<PixelImage, string, Texture?>? textures = null;
        if (container.HasBinding<Renderer>())
        {
            var factory = new MainThreadTextureFactory(container.Resolve<Renderer>(), container.Resolve<IMainThreadDispatcher>());
            textures = factory.Create;
        }
        container.Install(new ContentInstaller(mode, options.ContentPackFolder, cache)
        {
            TextureFactory = textures, HostOverride = options.ContentHostUrl, Components = Registry(),
        });
        container.Bind<IMountSource>().To<MountLoaderSource>().AsSingle();
        container.Bind<IPetSource>().To<PetLoaderSource>().AsSingle();
        container.BindInterfacesAndSelfTo<Game.Cosmetics.AuraTelemetryHelper>().AsSingle();
        container.BindInterfacesAndSelfTo<PreloaderPlacement>().AsSingle().NonLazy();
    }

    /// <summary>
    /// The screen managers (pages, modals, snacks, tooltips) under one persistent canvas, and the event system
    /// reading <paramref name="input"/>. Build before the container starts: the managers are found in the world.
    /// </summary>
    public static UICanvas BuildManagers(EngineWorld world, InputState input)
    {
        var ui = UISystem.Get(world);
        if (ui.EventSystem is null)
        {
            var events = world.CreateObject("EventSystem");
            var system = events.AddComponent<EventSystem>();
            system.Input = new InputStateSource(input, () => ui.ScreenSize);
            world.DontDestroyOnLoad(events);
        }

        var go = world.CreateObject("Managers");
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().SizeDelta = ui.ScreenSize;
        var canvas = go.AddComponent<UICanvas>();
        canvas.SortingOrder = ManagersSortOrder;
        go.AddComponent<GraphicRaycaster>();
        Layer<PageManager>(world, canvas, "Pages");
        Layer<ModalManager>(world, canvas, "Modals");
        Layer<SnackManager>(world, canvas, "Snacks");
        Layer<TooltipManager>(world, canvas, "Tooltips");
        Layer<Game.UI.Dialogs.MessageBoxManager>(world, canvas, "Messages").messageTemplate = UIViews.Message;
        world.DontDestroyOnLoad(go);
        return canvas;
    }

    private static T Layer<T>(EngineWorld world, UICanvas canvas, string name) where T : Component
    {
        var go = world.CreateObject(name, canvas.Transform);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().StretchToParent();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// After <c>Start</c>, once the world and the UI exist: the loading screen, kept across scene loads. Its start
    /// (next frame) is the launch run.
    /// </summary>
    public static LoadingScreenBuilder.Screen CreateLoadingScreen(DiContainer container, EngineWorld world, string appVersion,
        Func<string, string?>? loadText = null)
    {
        var screen = LoadingScreenBuilder.Create(container, world, appVersion, loadText);
        world.DontDestroyOnLoad(screen.Canvas.GameObject);
        container.TryResolve<Game.Net.ConnectionHud>()?.Build(container, world);
        return screen;
    }

    /// <summary>Loads "Init", the scene the launch run starts from, now.</summary>
    public static Scene LoadInitScene(EngineWorld world) => world.SceneManager.LoadScene(InitSceneName);
}
