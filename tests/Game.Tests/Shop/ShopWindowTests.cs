using System.Numerics;
using Game.Screens.Shop;
using Game.Backend.Rest;
using Game.Core;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Dialogs;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Prefs;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Tools.StubBackend;

namespace Game.Tests.Shop;

/// <summary>A skin card for the window's tests: it knows its product's id and whether it was marked.</summary>
public sealed class TestSkinCard : ShopItemBase
{
    [InjectOptional] public SkinShopRepositoryAdapter? skins;
    public string id = "";
    public bool marked;

    public override Task Initialize(int index, RectTransform viewportRectTransform)
    {
        var own = skins!.GetCachedData().Where(p => p.Grantable?.item is CosmeticItem { parentId: null }).ToList();
        id = own[index].id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Task.CompletedTask;
    }

    public override void OnScroll(Vector2 position) { }
    public override void OnBuyClick() { }
    public override string GetItemId() => id;
    public override void SetAsSelectionTarget() => marked = true;

    public static GameObject Template(DiContainer c)
    {
        var go = UIViews.NewObject(c.Resolve<EngineWorld>(), "SkinCard", null, new Vector2(200, 300));
        go.SetActive(false);
        go.AddComponent<Platform.UI.Layout.LayoutElement>().PreferredWidth = 200;
        go.AddComponent<TestSkinCard>();
        c.InjectHierarchy(go);
        go.SetActive(true);
        return go;
    }
}

/// <summary>The main shop window against the stub backend: its build, its coin cards and its usage events.</summary>
[Collection("game-ui-sdl")]
public sealed class ShopWindowTests : IDisposable
{
    private const string User = "me";
    private readonly UiFixture _ui = new();
    private readonly StubServer _stub = StubServer.Start();
    private readonly string _data = Directory.CreateTempSubdirectory("shop-window-").FullName;
    private readonly ApiHandler _api;
    private readonly ShopRepository _shops;
    private readonly WalletParts _wallet;
    private readonly TelemetryRig _rig = new();
    private readonly MessageBoxManager _messages;
    private readonly OrderManager _order;
    private readonly RectTransform _hud;
    private readonly CosmeticInventory _cosmetics;
    private readonly InventoryLoader _inventoryLoader;

    public ShopWindowTests()
    {
        _stub.UseAllModules();
        _api = new ApiHandler(_stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = _ui.Driver.Loop, PersistentDataPath = _data });
        _api.SetHeader("Authorization", "Bearer " + _stub.Sessions.Issue(User));
        SetWallet(500);
        SetCatalogue("exchange",
            Coin(11, 500, "coin", "پک کوچک", 1000),
            Coin(12, 900, "Coin", "پک بزرگ", 2000),
            Coin(13, 100, "gem", "الماس", 10));
        SetCatalogue("skin", Skin(21, null), Skin(22, null), Skin(23, 21), Skin(24, null));
        var c = _ui.Container;
        c.BindInstance(_ui.Tweens);
        var bus = SignalBusInstaller.Install(c);
        ShopSignals.Declare(c, MissingSubscriberBehavior.Ignore);
        _shops = new ShopRepository(_api, new PurchaseService(_api, new InventoryLoader(_api, _ui.Driver.Loop), _ui.Driver.Loop), _ui.Driver.Loop);
        _shops.Initialize();
        var currency = new CurrencyShopRepositoryAdapter(_shops, new MessageChannel<RepositoryChangeMessage<List<ProductResource>>>(), _ui.Driver.Loop);
        c.BindInstance<ICurrencyShopRepositoryAdapter>(currency);
        c.BindInstance<ICurrencyPurchaseService>(currency);
        c.BindInstance(new SkinShopRepositoryAdapter(_shops));
        _wallet = new WalletParts(_api);
        c.BindInstance(new Wallet(_wallet.Repository, bus));
        _inventoryLoader = new InventoryLoader(_api, _ui.Driver.Loop);
        _cosmetics = new CosmeticInventory(_inventoryLoader, _ui.Driver.Loop);
        _cosmetics.Initialize();
        c.BindInstance(_cosmetics);
        c.BindInstance(_rig.Service);
        c.BindInstance<IFrameClock>(_ui.Driver.Clock);
        _hud = UIViews.NewObject(_ui.World, "HUD", _ui.Canvas.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        _hud.StretchToParent();
        c.BindInstance(_hud).WithId(HudIds.Hud);
        _order = new OrderManager(OrderList.Shipped(), _hud);
        c.BindInstance<IHudOrder>(_order);
        c.BindInstance(new Preferences(Path.Combine(_data, "prefs.json")));
        _messages = UIViews.NewObject(_ui.World, "Messages", _ui.Canvas.Transform, Vector2.Zero).AddComponent<MessageBoxManager>();
        _messages.messageTemplate = UIViews.Message;
        c.BindInstance(_messages);
        var templates = new ShopTemplates();
        templates.cards["Skin"] = TestSkinCard.Template;
        c.Install(new ShopWindowSceneInstaller(templates));
    }

    public void Dispose()
    {
        _cosmetics.Dispose();
        _inventoryLoader.Dispose();
        _wallet.Dispose();
        _shops.Dispose();
        _api.Dispose();
        _stub.Dispose();
        _rig.Dispose();
        _ui.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    static JObject Coin(int id, int price, string type, string title, int amount, JObject? discount = null) =>
        ShopHarness.Product(id, price, new JObject { ["type"] = "currency_package", ["item"] = new JObject { ["amount"] = amount, ["currency"] = type, ["title"] = title, ["image"] = "" } }, "gem", discount);

    static JObject Skin(int id, int? parent) => ShopHarness.Product(id, 100, new JObject
    {
        ["type"] = "cosmetic",
        ["item"] = new JObject { ["id"] = id, ["category"] = "skins", ["addressable_id"] = "skin_" + id, ["title"] = "skin " + id, ["parent_id"] = parent },
    });

    private void SetCatalogue(string shop, params JObject[] products) =>
        _stub.Store<ShopCatalogueStore>().Edit(User, p => p.Catalogues[shop] = new JArray(products.Cast<object>().ToArray()));

    private void SetWallet(int gems) => _stub.Store<ShopCatalogueStore>().Edit(User, p => p.Wallet = new JObject { ["Gems"] = gems, ["Coins"] = 0, ["sitting_times"] = 0 });

    private void PumpUntil(Func<bool> done) => Assert.True(_ui.Driver.StepUntilReal(done, TimeSpan.FromSeconds(20), 0f));

    private void Run(Func<Task> body)
    {
        var task = _ui.Driver.Start(body);
        PumpUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    private int Requests(string path, string method = "GET") => _stub.Log.ForPath(path, method).Count;

    private ShopWindow Open(ShopWindow.ShopInitialData? data = null, ShopOpenSource source = ShopOpenSource.HUD)
    {
        var window = _ui.Resolve<ShopWindow.Factory>().Create(data ?? ShopWindow.ShopInitialData.Default, source);
        _order.SetTransform(ShopButton.OrderId, window);
        var ok = _ui.Driver.StepUntilReal(() => window.uiManager!.State == ShopUIManager.RetryLoadingState.None && window.GetComponent<CategoryManager>()!.buttonCategories.Count > 0, TimeSpan.FromSeconds(20), UiFixture.Frame);
        Assert.True(ok, $"state {window.uiManager!.State} groups {window.uiManager.groups.Count} build {window.uiManager.Build?.Status} {window.uiManager.Build?.Exception} tabs {window.GetComponent<CategoryManager>()!.buttonCategories.Count} usage {UsageEvents().Count} bus {window.uiManager.signalBus is not null} active {window.GameObject.ActiveInHierarchy}");
        _ui.Seconds(0.6);
        return window;
    }

    private List<string> UsageEvents() =>
        _rig.CapturesOf(ShopUsageData.EventName).Select(c => $"{c.Properties!.First(p => p.Key == "event_name").Value}|{c.Properties!.FirstOrDefault(p => p.Key == "source_name").Value}").ToList();

    [Fact]
    public void The_window_builds_the_two_sections_and_the_five_entry_buttons_in_order_and_reports_its_opening_and_closing()
    {
        var window = Open();
        var groups = window.uiManager!.GetGroupList();
        Assert.Equal([Category.Coins, Category.Skins, Category.Gesture, Category.Emotes, Category.Personal, Category.Gacha, Category.Subscription],
            groups.Select(g => g.GetCategory()).ToArray());
        // The subscription entry is the one that opens the subscription page.
        Assert.IsType<SubscriptionScreen.View.Button>(groups[6]);
        // Coin packs of any letter case, not the gem pack; skins without their variant.
        Assert.Equal(2, groups[0].baseItems.Count);
        Assert.Equal(3, groups[1].baseItems.Count);
        Assert.Equal("سکه", groups[0].title!.Text);
        Assert.Equal("کاراکتر", groups[1].title!.Text);
        Assert.Same(_hud.Transform, window.Transform.Parent);
        var tabs = window.GetComponent<CategoryManager>()!.buttonCategories;
        Assert.True(tabs[Category.Coins].IsSelected);
        Assert.False(tabs[Category.Skins].IsSelected);
        window.Close();
        _ui.Step();
        Assert.Equal(2, UsageEvents().Count);
        Assert.All(UsageEvents(), e => Assert.EndsWith("|hud", e));
    }

    [Fact]
    public void A_skin_target_marks_its_card_and_a_skin_category_scrolls_to_the_skin_section()
    {
        var target = Open(new ShopWindow.ShopInitialData { InitialMode = ShopInitialMode.TargetSkin, Category = Category.Coins, TargetId = "24" });
        var cards = target.uiManager!.GetGroupList()[1].baseItems.Cast<TestSkinCard>().ToArray();
        Assert.Equal([false, false, true], cards.Select(c => c.marked).ToArray());
        Assert.Same(cards[2].GetComponent<RectTransform>(), target.GetComponent<CategoryManager>()!.selectionTarget);
        target.Close();

        var skins = Open(new ShopWindow.ShopInitialData { InitialMode = ShopInitialMode.Category, Category = Category.Skins });
        var bar = skins.GetComponent<CategoryManager>()!;
        _ui.Seconds(0.4);
        Assert.True(bar.buttonCategories[Category.Skins].IsSelected);
    }

    [Theory]
    [InlineData(ShopInitialMode.TargetGem, Category.Coins)]
    [InlineData(ShopInitialMode.Category, Category.Gems)]
    public void An_opening_the_row_has_no_section_for_opens_as_the_default(ShopInitialMode mode, Category category)
    {
        var window = Open(new ShopWindow.ShopInitialData { InitialMode = mode, Category = category });
        var bar = window.GetComponent<CategoryManager>()!;
        Assert.Equal(ShopUIManager.RetryLoadingState.None, window.uiManager!.State);
        Assert.True(bar.buttonCategories[Category.Coins].IsSelected);
        Assert.False(bar.buttonCategories[Category.Skins].IsSelected);
    }

    [Fact]
    public void A_window_closes_on_any_purchase_signal()
    {
        var window = Open();
        _ui.Resolve<SignalBus>().Fire(new GameEvents.Shop.OnPurchase(default, "egg", Category.Gacha));
        _ui.Step();
        Assert.True(window.IsDestroyed);
    }

    [Fact]
    public void A_coin_pack_too_dear_opens_the_gem_modal_and_one_within_reach_asks_then_buys()
    {
        SetWallet(499);
        Run(() => _wallet.Repository.RefreshAsync(CancellationToken.None, true));
        var window = Open();
        var card = (CoinCard)window.uiManager!.GetGroupList()[0].baseItems[0];
        Assert.Equal("500", card.price!.Text);
        Assert.Equal("1000", card.amount!.Text);
        Run(card.Buy);
        _ui.Step();
        var gem = Assert.Single(_hud.GetComponentsInChildren<BuyGemModal>(true));
        Assert.Equal(1, gem.missingGem);
        Assert.Equal("pre_purchase|hud", UsageEvents()[^1]);

        SetWallet(500);
        Run(() => _wallet.Repository.RefreshAsync(CancellationToken.None, true));
        Run(card.Buy);
        _ui.Step();
        var confirmation = card.confirmationModal!;
        Assert.Equal("خرید پک کوچک", confirmation.text!.Text);
        var walletGets = Requests("api/user/wallet");
        confirmation.OnClick();
        PumpUntil(() => card.Purchase is { IsCompleted: true });
        Assert.Equal(1, Requests("api/products/11/purchase", "POST"));
        Assert.Equal(walletGets, Requests("api/user/wallet"));
        _ui.Step();
        var message = Assert.Single(_messages.GetComponentsInChildren<Message>(true));
        Assert.Equal("خرید سکه با موفقیت انجام شد.", message.messageText!.Text);
    }

    [Fact]
    public void A_failed_coin_purchase_shows_the_network_error_and_no_message()
    {
        Run(() => _wallet.Repository.RefreshAsync(CancellationToken.None, true));
        var window = Open();
        var card = (CoinCard)window.uiManager!.GetGroupList()[0].baseItems[0];
        _stub.Faults.Arm("POST", ShopCatalogueModule.PurchaseEndpoint, StubFault.Status(500), StubFaults.Always);
        Run(card.Buy);
        _ui.Step();
        card.confirmationModal!.OnClick();
        PumpUntil(() => card.Purchase is { IsCompleted: true });
        _ui.Step(2);
        var snack = Assert.Single(_ui.Snacks.GetComponentsInChildren<Game.UI.Snacks.SnackWithButton>(true));
        Assert.Equal("خطا در برقراری ارتباط!", snack.titleText!.Text);
        Assert.Empty(_messages.GetComponentsInChildren<Message>(true));
        var purchase = _rig.CapturesOf(ShopUsageData.EventName)[^1].Properties!;
        Assert.Equal("purchase", purchase.First(p => p.Key == "event_name").Value);
    }

    [Fact]
    public void A_failed_build_offers_a_retry_that_builds_one_set_of_groups()
    {
        _stub.Faults.Arm("GET", ShopCatalogueModule.ProductsEndpoint, StubFault.Status(500), StubFaults.Always);
        var window = _ui.Resolve<ShopWindow.Factory>().Create(ShopWindow.ShopInitialData.Default, ShopOpenSource.HUD);
        _order.SetTransform(ShopButton.OrderId, window);
        var manager = window.uiManager!;
        Assert.True(_ui.Driver.StepUntilReal(() => manager.State == ShopUIManager.RetryLoadingState.Retry, TimeSpan.FromSeconds(20), UiFixture.Frame));
        Assert.True(manager.mainBack!.ActiveSelf);
        Assert.False(manager.loading!.ActiveSelf);
        Assert.True(manager.retryObject!.ActiveSelf);
        _stub.Faults.Clear();
        manager.Retry();
        Assert.True(_ui.Driver.StepUntilReal(() => manager.State == ShopUIManager.RetryLoadingState.None, TimeSpan.FromSeconds(20), UiFixture.Frame));
        _ui.Seconds(1);
        Assert.Equal(7, manager.GetGroupList().Count);
        Assert.Equal(5, manager.parent!.ChildCount);
    }

    [Fact]
    public void Opening_through_the_shop_button_hides_its_badge_for_good()
    {
        var prefs = _ui.Resolve<Preferences>();
        var go = UIViews.NewObject(_ui.World, "ShopButton", _hud.Transform, new Vector2(96, 96));
        go.SetActive(false);
        var button = go.AddComponent<ShopButton>();
        button.badge = UIViews.NewObject(_ui.World, "badge", go.Transform, Vector2.Zero);
        _ui.Container.InjectHierarchy(go);
        go.SetActive(true);
        _ui.Step();
        Assert.True(button.badge.ActiveSelf);
        button.OnIconClick();
        Assert.Equal(1, prefs.GetInt(ShopButton.OnOpenKey));
        Assert.False(button.badge.ActiveSelf);
        var window = Assert.Single(_hud.GetComponentsInChildren<ShopWindow>(true));
        Assert.Equal(ShopInitialMode.Default, window.GetShopData().InitialMode);
        Assert.Equal(Category.Coins, window.GetShopData().Category);
        button.Callback(false);
        Assert.False(go.ActiveSelf);
        button.Callback(true);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Screenshots_of_the_coin_section_with_a_discount_and_of_the_gem_modal()
    {
        using var screen = new Game.Tests.UI.HeadlessScreen(1920, 1080);
        screen.Use(_ui.UI);
        var now = _ui.World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime;
        SetCatalogue("exchange",
            Coin(11, 500, "coin", "پک کوچک", 1000, ShopHarness.Discount(440, now.AddSeconds(3725))),
            Coin(12, 90000, "Coin", "پک بزرگ", 2000, ShopHarness.Discount(80000, now.AddDays(1099).AddHours(20).AddMinutes(30))));
        SetWallet(600);
        Run(() => _wallet.Repository.RefreshAsync(CancellationToken.None, true));
        var window = Open();
        var cards = window.uiManager!.GetGroupList()[0].baseItems.Cast<CoinCard>().ToArray();
        Assert.Equal("440", cards[0].price!.Text);
        Assert.Equal("500", cards[0].oldPrice!.Text);
        Assert.Equal("12%", cards[0].discount!.percent!.Text);
        Assert.StartsWith("01:02:0", cards[0].discount!.timer!.Text);
        // A countdown of many days shrinks to stay inside its box.
        var far = cards[1].discount!.timer!;
        Assert.Equal("1099 روز و 20 ساعت", far.Text);
        _ui.UI.UpdateCanvases();
        Assert.InRange(far.GetLayout()!.Width, 1, far.RectTransform.Rect.Width);
        Assert.True(far.GetLayout()!.GetCharacter(far.Text.Length - 1) is var last && last.Right > last.Left, "the countdown's last letter is laid out");
        Assert.Equal(22, cards[0].discount!.timer!.GetLayout()!.FontSize);
        var prefix = Environment.GetEnvironmentVariable("SHOP_WINDOW_SCREEN_PATH") ?? "/tmp/shop-window";
        screen.Shoot(_ui.UI, prefix + "-1.png", new Platform.Engine.Rendering.Rgba32(0, 0, 0, 255));
        Run(cards[1].Buy);
        _ui.Step(2);
        var gem = Assert.Single(_hud.GetComponentsInChildren<BuyGemModal>(true));
        // Made at the leftmost card, it is moved wholly onto the screen.
        var box = Platform.UI.Canvas.RectTransformUtility.CalculateRelativeRectTransformBounds(_hud, gem.panel!);
        Assert.InRange(box.Min.X, _hud.Rect.XMin, _hud.Rect.XMax);
        Assert.InRange(box.Max.X, _hud.Rect.XMin, _hud.Rect.XMax);
        _ui.UI.UpdateCanvases();
        Assert.True(screen.Shoot(_ui.UI, prefix + "-2.png", new Platform.Engine.Rendering.Rgba32(0, 0, 0, 255)).GraphicsDrawn > 20);
    }

    [Fact]
    public void The_owned_skin_list_loads_once_for_callers_that_overlap_and_a_failed_load_is_tried_again()
    {
        _stub.Store<ShopCatalogueStore>().Edit(User, p => p.Assets["cosmetic"] = new JArray(
            ShopHarness.Asset("a1", ShopHarness.Cosmetic("skin", "wolf1")), ShopHarness.Asset("a2", ShopHarness.Cosmetic("pets", "cat")),
            ShopHarness.Asset("a3", ShopHarness.Cosmetic("skins", "sheep1"))));
        var handler = Open().GetComponent<OwnedSkinHandler>()!;
        _stub.Faults.Arm("GET", ShopCatalogueModule.AssetsEndpoint, StubFault.Status(500), StubFaults.Always);
        var failed = _ui.Driver.Start(handler.GetItemList);
        PumpUntil(() => failed.IsCompleted);
        Assert.True(failed.IsFaulted);
        Assert.Null(handler.objectsValue);

        _stub.Faults.Clear();
        var before = Requests("api/assets/cosmetic");
        var first = _ui.Driver.Start(handler.GetItemList);
        var second = _ui.Driver.Start(handler.GetItemList);
        PumpUntil(() => first.IsCompleted && second.IsCompleted);
        Assert.Equal(["wolf1", "sheep1"], first.Result.Items);
        Assert.True(first.Result.Success && second.Result.Success);
        Assert.Same(first.Result.Items, second.Result.Items);
        Assert.Equal(before + 1, Requests("api/assets/cosmetic"));
    }
}
