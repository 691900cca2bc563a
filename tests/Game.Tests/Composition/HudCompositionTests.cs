/*
 * Boots the client's composition in process against a stub backend and a local content pack, then
 * checks what its HUD holds. Both tests take one path: build the host and the engine world, run
 * the installers on the host's container, build the managers, start the container, load the init
 * scene and create the loading screen. Nothing advances by itself after that, so each test steps
 * the frame loop until the state it waits for appears or 30 seconds pass. The first test then
 * walks through the "Game" scene's container and objects in one long run, where later checks rely
 * on objects that earlier ones restored; the second reads the toolbar under a feature flag. The
 * stub and the data folder belong to one test, while the content pack comes from the shared
 * collection.
 */
using Game.Composition;
using Game.Core;
using Game.Net;
using Game.Screens.Hud;
using Game.Tests.Content;
using Game.UI;
using Platform.Core.Device;
using Platform.Core.DI;
using Platform.Core.Hosting;
using Platform.Engine.Input;
using Platform.Engine.Scene;
using Tools.StubBackend;
using ExitCreator = Game.Composition.Startup.Exit.Creator;
using ExitModal = Game.Composition.Startup.Exit.Modal;

namespace Game.Tests.Composition;

/// <summary>The HUD of the composed client's "Game" scene, driven frame by frame against the stub backend.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class HudCompositionTests(DefaultPackHost pack) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the stub's clock and
    /// accounts changed by one case do not reach the next.
    /// </summary>
    private readonly StubServer _stub = StartStub();
    private readonly string _data = Directory.CreateTempSubdirectory("hud-composition-").FullName;

    /// <summary>
    /// The modules go on before the stub is handed out, so it is fully equipped by the time a test
    /// reads its base URL into the mode configuration.
    /// </summary>
    private static StubServer StartStub()
    {
        var stub = StubServer.Start();
        stub.UseAllModules();
        return stub;
    }

    /// <summary>
    /// Climbs from the test output folder until a parent holds assets/scenes, and returns that
    /// assets folder, not the scenes one. With output in /repo/tests/Game.Tests/bin it passes bin,
    /// Game.Tests and tests, then gives /repo/assets. Reaching the drive's root without a match
    /// throws, so a wrong checkout fails here and not later as an empty scene.
    /// </summary>
    private static string AssetsRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "scenes"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("assets/scenes not found above the test output");
    }

    [Fact]
    public void The_reconnect_view_and_the_exit_confirmation_hang_on_the_HUD_root_in_their_places()
    {
        // The host is declared before the world because using variables are disposed in reverse:
        // the world, which borrows the host's loop, container and log, has to go first.
        using var core = new CoreHost(new CoreHostOptions { Name = "client", IsMainInstance = false, Device = new DeviceSettings { DataDirectory = _data } });
        using var world = new EngineWorld(core.Loop, new EngineWorldOptions
        {
            Name = "client", ProjectContainer = core.Container, Application = core.Lifecycle,
            BuildScenes = ClientComposition.BuildScenes(), Registry = ClientComposition.Registry(),
            DataSource = new FolderDataSource(AssetsRoot()), Log = core.Log,
        });
        var container = core.Container;
        // The same input object is bound in the container and later passed to BuildManagers, so
        // services and the world's managers read one state.
        var input = new InputState();
        container.BindInstance(input);
        ClientComposition.InstallBeforeCore(container);
        // The mode is picked from a table of one entry: the text resource names the profile
        // "LocalTest", and the entry of that name points the API at the stub. The result is what
        // the main installer below needs.
        var mode = CoreStartup.Install(container,
            [new ModeConfig { mode = ModeConfig.Mode.LocalTest, modeName = "LocalTest", apiBaseUrl = _stub.BaseUrl, serverIpAddress = "127.0.0.1", serverPort = 9 }],
            new MapTextResources(new Dictionary<string, string?> { [Config.ConfigProfileResource] = "LocalTest" }));
        // Realtime is left out, so the scene has to come up on HTTP and the content pack alone.
        // The cache folder is new for this test, which keeps content cached by another run from
        // hiding a failed fetch.
        ClientComposition.Install(container, mode, new ClientCompositionOptions
        {
            WithRealtime = false, ContentPackFolder = pack.Pack, ContentCacheFolder = pack.NewFolder("hud-cache"), ContentHostUrl = pack.Host.BaseUrl,
        });
        ClientComposition.BuildManagers(world, input);
        container.Start();
        ClientComposition.LoadInitScene(world);
        ClientComposition.CreateLoadingScreen(container, world, core.Device.AppVersion);

        // The limit is in wall-clock time while each frame advances the game by a fixed sixtieth
        // of a second, so a slow machine runs fewer frames but a hung launch still ends with a
        // readable message.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        ReconnectView? reconnect = null;
        // The null check covers two stages at once: the view is not in the world yet, or it exists
        // but has not been given its manager. Waiting for the object alone could leave the loop
        // too early.
        while (reconnect?.Manager is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the Game scene's reconnect view did not start");
            core.Loop.RunFrame(1f / 60);
            reconnect = world.FindObjectOfType<ReconnectView>();
            Thread.Yield();
        }
        var scene = world.SceneManager.GetSceneByName("Game")!.Container!;
        var orders = scene.Resolve<OrderManager>();
        // Both types must lead to one instance; with two, a window ordered through the interface
        // would be missing from the manager's list checked below.
        Assert.Same(orders, scene.Resolve<IHudOrder>());
        Assert.Same(orders.Hud, scene.ResolveId<Platform.UI.Canvas.RectTransform>(HudIds.Hud));

        // Whatever comes later, each stays in its place: a shop under both, the exit over everything.
        var exit = container.Resolve<ExitModal.Factory>().Create();
        // The exit factory and creator live in the project container, outside the scene, so the
        // creator reaches the HUD through a delegate. It has to be set by now, or this call
        // throws.
        container.Resolve<ExitCreator>().SetTransform!(ExitModal.OrderId, exit.Transform);
        var shop = world.CreateObject("shop window");
        shop.AddComponent<Platform.UI.Canvas.RectTransform>();
        orders.SetTransform("Shop", shop.Transform);
        var hud = orders.Hud.Transform;
        var guide = world.FindObjectOfType<Game.Minigames.Park.IconManager>()!;
        // The shop was registered after the exit and still lands at index 1, beneath the reconnect
        // view at 2 and the exit at 3. The position therefore follows the key, not the time of the
        // call.
        Assert.Equal([guide.Transform, shop.Transform, reconnect.Transform, exit.Transform], Enumerable.Range(0, 4).Select(hud.GetChild));
        Assert.Equal(["HUD", "Shop", "Reconnect", "exit"], orders.Registered.Select(r => r.key));

        // The rest of the scene's HUD: the toolbar with every tab while the gating experiment is off, and its services.
        Assert.Equal(6, scene.Resolve<Toolbar.Manager>().CurrentTypes.Count);
        Assert.NotNull(scene.Resolve<CityNameDisplayUI>());
        Assert.NotNull(scene.Resolve<Game.Shop.ActionHandler>());
        Assert.NotNull(scene.Resolve<FocusedTooltipManager>());
        Assert.NotNull(scene.Resolve<HUDAutoLayout>());
        // The tour finds the HUD's profile button and the toolbar's phone button while the HUD shows them.
        var targets = scene.Resolve<Game.Progression.Onboarding.OnboardingTargetRegistry>();
        var portrait = Assert.Single(world.FindObjectsOfType<Game.Screens.Profile.PlayerProfileHUD>(true));
        // The portrait hangs in the top-left group, which a mini-game hides; on screen it holds the same corner.
        var topLeft = scene.ResolveId<Platform.UI.Canvas.RectTransform>(Game.UI.HudIds.TopLeft);
        Assert.Same(topLeft.Transform, portrait.Transform.Parent);
        var portraitRect = portrait.GetComponent<Platform.UI.Canvas.RectTransform>()!;
        // The portrait is nested, so its own anchored position is only an offset from the group.
        // The two are added to get the place on screen: a group at (10, -10) with a portrait at
        // (5, -5) would give (15, -15).
        Assert.Equal(Game.Screens.Profile.PlayerProfileHUD.PortraitCorner, topLeft.AnchoredPosition + portraitRect.AnchoredPosition);
        topLeft.GameObject.SetActive(false);
        Assert.False(portrait.GameObject.ActiveInHierarchy);
        // The group is shown again because the target lookup below expects the profile button to
        // be visible.
        topLeft.GameObject.SetActive(true);
        var phone = Assert.Single(world.FindObjectsOfType<Phone>(true));
        Assert.Same(portrait.tutorialTarget!.GetComponent<Platform.UI.Canvas.RectTransform>(),
            targets.GetTarget(Game.Progression.Onboarding.OnboardingTargetKey.ProfileHudButton));
        // A phone without a separate tutorial target stands in for itself, so the expected
        // rectangle falls back to the phone's own object.
        Assert.Same((phone.tutorialTarget ?? phone.GameObject).GetComponent<Platform.UI.Canvas.RectTransform>(),
            targets.GetTarget(Game.Progression.Onboarding.OnboardingTargetKey.ToolbarPhoneButton));
        var toolbar = scene.Resolve<Toolbar.Manager>().GameObject;
        // The HUD root and the toolbar are hidden separately, and both targets must then come back
        // as null, so that a tour does not point at something the player cannot see. Both are
        // shown again afterwards for the shop and settings checks.
        orders.Hud.GameObject.SetActive(false);
        toolbar.SetActive(false);
        Assert.Null(targets.GetTarget(Game.Progression.Onboarding.OnboardingTargetKey.ProfileHudButton));
        Assert.Null(targets.GetTarget(Game.Progression.Onboarding.OnboardingTargetKey.ToolbarPhoneButton));
        toolbar.SetActive(true);
        orders.Hud.GameObject.SetActive(true);
        // The city: the pack's map table, its scenery by variant with the tappable fountain, and the scene's camera.
        Assert.Equal(["park", "festival"], container.Resolve<Game.Net.IMapVariants>().VariantNames);
        var park = world.Find("Scenery_park")!.GetComponent<Game.World.PackScenery>()!;
        Assert.NotNull(park.Instance!.Transform.Find("Fountain")!.GetComponent<Game.World.ColliderClicking.ColliderHolder>());
        // The live events' chest: the pack's template, wired to its hint, hand, sparkle and holder, on a point of the park's spawn areas.
        var item = Assert.IsType<Game.Progression.LiveEvents.CollectableItemView>(
            scene.Resolve<Game.Progression.LiveEvents.TaskBaseEvent.Coordinator>().SpawnItem(new Game.Progression.LiveEvents.CollectableItemData(1, 2)));
        // Proves the two constructor numbers were not swapped on their way through the spawn: 1 is
        // the event and 2 the task.
        Assert.Equal((1, 2), (item.data.eventId, item.data.taskId));
        Assert.All(new[] { item.clickOnMeText, item.clickOnMeTutorial, item.loopEffect }, Assert.NotNull);
        Assert.NotNull(item.GetComponent<Game.World.ColliderClicking.ColliderHolder>());
        var spawner = world.FindObjectOfType<Game.Progression.LiveEvents.ItemSpawner>(true)!;
        Assert.Equal(5, spawner.spawnAreas.Count);
        Assert.Equal(-1, item.Transform.Position.Z);
        // The spawn point may differ from run to run, so the check asks only that it lies within
        // some area, edges included. An area centred on (4, 2) with size (6, 2) has half sizes (3,
        // 1) and accepts x from 1 to 7 and y from 1 to 3.
        Assert.Contains(spawner.spawnAreas, a =>
        {
            var (c, half) = (a.Transform.Position, a.collider!.Size / 2);
            return Math.Abs(item.Position.X - c.X) <= half.X && Math.Abs(item.Position.Y - c.Y) <= half.Y;
        });
        item.DestroyOverride();
        Assert.Equal([Game.World.CameraEffectType.Freeze, Game.World.CameraEffectType.Shake],
            scene.Resolve<Game.World.CameraEffectManager>().Effects.Select(e => e.EffectType));
        var follow = Assert.Single(world.FindObjectsOfType<Game.World.CameraFollow>(true));
        Assert.Equal((new System.Numerics.Vector2(-12, -10), new System.Numerics.Vector2(12, 10)), (follow.minPosition, follow.maxPosition));
        // The follow script must sit on the object whose camera is the main one; on another object
        // it would move something the player does not look through.
        Assert.Same(Platform.Engine.World.RenderWorld.Of(world).MainCamera, follow.GetComponent<Platform.Engine.World.Camera>());
        Assert.NotNull(scene.Resolve<Game.World.Zoom.Manager>());
        var freeze = world.FindObjectOfType<Game.World.CameraFreezeEffect>(true)!;
        // The overlay starts both inactive and fully transparent, so switching the object on does
        // not flash before the effect raises its alpha.
        Assert.Equal((false, 0f), (freeze.freezeOverlay!.GameObject.ActiveSelf, freeze.freezeOverlay.Color.A));
        Assert.IsType<ElementManagementVm>(container.Resolve<IElementManagementVm>());
        // The features below the screens open profiles through the profile screen's opener.
        Assert.IsType<Game.Screens.Profile.SelectorOpener>(scene.Resolve<Game.Player.ProfilePanel.IProfileModalOpener>());

        // The shop button sits first in the upper column, and the shop's cards find pictures through the content.
        var shopButton = scene.Resolve<Game.Shop.ShopButton>();
        Assert.Same(scene.ResolveId<Platform.UI.Canvas.RectTransform>(HudIds.RightUp).Transform, shopButton.Transform.Parent);
        Assert.Equal(0, shopButton.Transform.GetSiblingIndex());
        // The HUD's counters open the shop; the window's own counters do not.
        var hudCounters = Assert.IsType<Game.Shop.CurrencyDisplay>(scene.Resolve<Game.Screens.Shop.ShopHud>().Currencies);
        Assert.True(hudCounters.openShopOnClick);
        // The counters are siblings of the HUD root, not children, which is why they are absent
        // from the child order checked earlier. The lower sibling index keeps them beneath
        // whatever the root holds, such as an open shop window.
        Assert.Same(orders.Hud.Transform.Parent, hudCounters.Transform.Parent);
        Assert.True(hudCounters.Transform.GetSiblingIndex() < orders.Hud.Transform.GetSiblingIndex());
        // The window is looked up right after the click with no frame in between, so opening has
        // to finish inside the call. Single also fails if a second window appears.
        shopButton.OnIconClick();
        var window = Assert.Single(orders.Hud.GetComponentsInChildren<Game.Shop.ShopWindow>(true));
        Assert.False(Assert.Single(window.GetComponentsInChildren<Game.Shop.CurrencyDisplay>(true)).openShopOnClick);
        var images = Assert.IsType<ShopItemImagesAdapter>(scene.Resolve<Game.Shop.IShopItemImages>());
        var coinPicture = images.GetItemImage(new Game.Shop.PreviewData { category = Game.Shop.Data.Category.Coins, icon = new Game.Shop.ImageData("", Game.Shop.ImageData.Type.Url) });
        // The picture has to be ready when the call returns; this check also guarantees that
        // reading Result on the next line does not block the thread that steps the frames.
        Assert.True(coinPicture.IsCompletedSuccessfully);
        Assert.NotNull(coinPicture.Result);

        // The settings tab's button opens the settings panel under the order; its modals and the preview stage are there.
        var settings = world.FindObjectsOfType<Game.Screens.Settings.Button>(true).Single();
        Assert.NotNull(settings.panelFactory);
        var panel = settings.OnClick()!;
        // The key and the transform are matched on the same entry, so an older registration under
        // that key with a different panel would not pass.
        Assert.Contains(orders.Registered, r => r.key == Game.Screens.Settings.Button.OrderId && ReferenceEquals(r.transform, panel.Transform));
        Assert.NotNull(scene.Resolve<Game.Screens.Settings.RenamePanel.Factory>());
        Assert.NotNull(scene.Resolve<Game.UI.Settings.ChangeCharacterPanel.Factory>());
        Assert.NotNull(scene.Resolve<Game.Screens.Settings.Sounds.ModalFactory>());
        Assert.NotNull(scene.Resolve<Game.Social.Referral.SubmitModal.Factory>());
        Assert.NotNull(scene.Resolve<Game.Auth.CharacterCard.Factory>());
        Assert.NotNull(world.Find(Game.Auth.CharacterPanel.PreviewParentName));
    }

    /// <summary>
    /// A guest on the account's first day and one on its third, with the gating experiment on in a local flag set
    /// (LocalTest reads the "-dev" flag): the referral tab shows from the third day only.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(3 * 24 + 1, 6)]
    public void With_the_gating_experiment_on_the_referral_tab_waits_for_the_accounts_third_day(int hoursOld, int tabs)
    {
        // The flag file lies in this test's data folder and must be written before the installers
        // run, as its path goes in through the telemetry configuration.
        var flags = Path.Combine(_data, "flags.json");
        File.WriteAllText(flags, """{"flags": {"ui-element-management-dev": {"value": "on", "payload": true}}}""");
        // The stub's accounts are all created at this moment.
        _stub.Store<RemoteConfigStore>().UtcNow = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(hoursOld);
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
            WithRealtime = false, WithConnector = false, ContentPackFolder = pack.Pack, ContentCacheFolder = pack.NewFolder("hud-gating-cache"),
            ContentHostUrl = pack.Host.BaseUrl,
        });
        ClientComposition.BuildManagers(world, input);
        container.Start();
        // The subscription is made before the init scene loads, so an end of loading that comes
        // early is still counted and the loop below does not wait in vain.
        var ended = 0;
        R3.ObservableSubscribeExtensions.Subscribe(container.Resolve<Game.Loading.ILoadingVm>().LoadingEndedEvent, _ => ended++);
        ClientComposition.LoadInitScene(world);
        ClientComposition.CreateLoadingScreen(container, world, core.Device.AppVersion);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (ended == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the launch run did not end");
            core.Loop.RunFrame(1f / 60);
            Thread.Yield();
        }
        // One further frame runs after the end was reported, so the toolbar is read after that
        // frame's updates and not in the middle of the launch's last one.
        core.Loop.RunFrame(1f / 60);

        var gates = container.Resolve<IElementManagementVm>();
        Assert.False(gates.IsRegistered.CurrentValue);
        // The third day begins after two full days, at 48 hours. The cases lie on either side: 1
        // hour gives false, and 3 * 24 + 1 = 73 hours gives true.
        Assert.Equal(hoursOld >= 48, gates.IsThirdDayAndLater.CurrentValue);
        var toolbar = world.SceneManager.GetSceneByName("Game")!.Container!.Resolve<Toolbar.Manager>();
        // Hidden tabs stay in the button list, so active objects are counted and not entries. The
        // line count is one less than the visible tabs: 4 for 5 tabs, 5 for 6.
        Assert.Equal(tabs, toolbar.buttonList.Count(t => t.button.GameObject.ActiveSelf));
        Assert.Equal(tabs - 1, toolbar.Lines.Count);
    }

    /// <summary>
    /// Runs after the test method has disposed its world and host, so the stub outlives its client.
    /// A file still held open makes the delete throw an IOException, which is swallowed: a leftover
    /// temporary folder must not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        _stub.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
