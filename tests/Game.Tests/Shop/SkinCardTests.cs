/*
 * Runs the shop's skin cards, their purchase flow and the preview panel through the real
 * repositories and window, with a stub backend answering the HTTP calls and small doubles standing
 * in for the worn skin, item images and remote values. The constructor seeds one player's
 * catalogue, wallet and assets, then wires the container. A test usually opens the window, scrolls
 * a card in until its load finishes, acts on it, and reads widgets, snacks and captured telemetry.
 * Nothing advances on its own: the helpers step the UI driver until a condition holds. Faults and
 * remote values must therefore be set before the step that reads them.
 */
using System.Numerics;
using Game.Backend.Rest;
using Game.Core;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Prefs;
using Platform.Core.Signals;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using TestKit;
using Tools.StubBackend;
using Game.Screens.Shop;
using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Tests.Shop;

/// <summary>The local player's skin as a test sets it.</summary>
public sealed class TestLocalSkin : ILocalSkin
{
    public string CurrentSkin { get; set; } = "";
    /// <summary>
    /// The result handed back by Wear; a test sets it to false to play a profile that refuses the
    /// change.
    /// </summary>
    public bool Answer { get; set; } = true;
    public List<string> Worn { get; } = [];

    /// <summary>
    /// Kept apart from Worn so a test can tell a request to wear a skin from the announcement that
    /// follows an accepted one.
    /// </summary>
    public List<string> Announced { get; } = [];

    public event Action<string>? LocalSkinChanged;

    public void Announce(string skinId) => Announced.Add(skinId);

    /// <summary>
    /// Records the request and completes at once. It leaves CurrentSkin alone and raises no event,
    /// so any change of marks after it comes from the card itself.
    /// </summary>
    public Task<bool> Wear(string skinId)
    {
        Worn.Add(skinId);
        return Task.FromResult(Answer);
    }

    /// <summary>
    /// Raises the event without updating CurrentSkin, so a subscriber sees the new skin only
    /// through the argument.
    /// </summary>
    public void Change(string skin) => LocalSkinChanged?.Invoke(skin);
}

/// <summary>
/// Remote values held in a dictionary that a test can fill at any moment, even after the window is
/// open. A key that was never set gives null, not 0, which lets the caller fall back to its own
/// default.
/// </summary>
public sealed class TestRemoteValues : IShopRemoteValues
{
    public Dictionary<string, float> Values { get; } = [];

    public float? GetFloat(string key) => Values.TryGetValue(key, out var v) ? v : null;
}

/// <summary>The skin section's cards and the preview panel against the stub backend, in a shop window.</summary>
[Collection("game-ui-sdl")]
public sealed class SkinCardTests : IDisposable
{
    /// <summary>
    /// Keys both the session token and the stub's stored data, so what a test seeds is what the API
    /// calls of this session read.
    /// </summary>
    private const string User = "me";
    // A screen narrower than the row, so the last skins start out of view.
    private readonly UiFixture _ui = new(1280, 720);
    private readonly StubServer _stub = StubServer.Start();
    /// <summary>
    /// A fresh directory for each test, as xUnit builds a new instance per test case. It holds the
    /// preferences file and the API handler's persistent data, so no state leaks between cases.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("skin-card-").FullName;
    private readonly ApiHandler _api;
    private readonly ShopRepository _shops;
    private readonly WalletParts _wallet;
    private readonly TelemetryRig _rig = new();
    private readonly OrderManager _order;
    private readonly RectTransform _hud;
    private readonly CosmeticInventory _cosmetics;
    private readonly InventoryLoader _inventoryLoader;
    private readonly SkinProductsProvider _provider;
    private readonly TestLocalSkin _skin = new();
    /// <summary>
    /// Draws a plain rounded square named after the icon's URL, and keeps in Asked which images
    /// were requested; the scrolling test relies on that list.
    /// </summary>
    private readonly FakeShopItemImages _images = new(p => UISprite.RoundedRect(64, 16, new Rgba32(240, 200, 160, 255), name: p.icon.url));
    private readonly TestRemoteValues _remote = new();

    /// <summary>
    /// The stub gets its modules, session and data first, because the repositories initialised
    /// further down read from it.
    /// </summary>
    public SkinCardTests()
    {
        _stub.UseAllModules();
        _api = new ApiHandler(_stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = _ui.Driver.Loop, PersistentDataPath = _data });
        _api.SetHeader("Authorization", "Bearer " + _stub.Sessions.Issue(User));
        // 500 coins sit between the prices on purpose: product 22 at 200 can be bought, product 28
        // at 900 is 400 short.
        SetWallet(0, 500);
        // Taken from the UI world's own clock, not the machine's, so the discounts have the same
        // 3725 seconds (1 h 2 min 5 s) left in every run.
        var ends = _ui.World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime.AddSeconds(3725);
        // Each product plays a part: 21 is discounted, 22 is nearly sold out, 23 is sold out, 24
        // is owned, 25 has the discounted variant 26, 27 is priced in gems, and 28 costs more than
        // the wallet holds. The plain ones at the end lengthen the row so that it overflows the
        // screen.
        SetCatalogue(
            Skin(21, "پاندا", 300, discount: ShopHarness.Discount(240, ends)),
            Skin(22, "روباه", 200, stock: new JObject { ["remaining"] = 2, ["sold"] = 8 }),
            Skin(23, "ببر", 200, stock: new JObject { ["remaining"] = 0, ["sold"] = 3 }),
            Skin(24, "گربه", 100),
            Skin(25, "فضانورد", 300),
            Skin(26, "فضانورد آبی", 350, parent: 25, discount: ShopHarness.Discount(245, ends)),
            Skin(27, "گرگ", 50, currency: "gem"),
            Skin(28, "گوسفند", 900),
            Skin(29, "اسب", 100), Skin(30, "شیر", 100), Skin(31, "فیل", 100));
        // Product 24 is owned and also worn, so its card starts with the worn mark. A test that
        // needs it owned but not worn changes CurrentSkin before opening the window.
        SetAssets(Owned(24));
        _skin.CurrentSkin = "skin_24";
        var c = _ui.Container;
        c.BindInstance(_ui.Tweens);
        var bus = SignalBusInstaller.Install(c);
        ShopSignals.Declare(c, MissingSubscriberBehavior.Ignore);
        // The inventory loader is assigned inside this expression because the purchase service and
        // the cosmetic inventory below must share one instance. Moving the cosmetic inventory
        // above this line would hand it a null loader.
        _shops = new ShopRepository(_api, new PurchaseService(_api, _inventoryLoader = new InventoryLoader(_api, _ui.Driver.Loop), _ui.Driver.Loop), _ui.Driver.Loop);
        _shops.Initialize();
        var currency = new CurrencyShopRepositoryAdapter(_shops, new MessageChannel<RepositoryChangeMessage<List<ProductResource>>>(), _ui.Driver.Loop);
        // One adapter is bound under both interfaces, so the code that lists currency products and
        // the code that buys them work on the same object.
        c.BindInstance<ICurrencyShopRepositoryAdapter>(currency);
        c.BindInstance<ICurrencyPurchaseService>(currency);
        var skins = new SkinShopRepositoryAdapter(_shops);
        c.BindInstance(skins);
        _provider = new SkinProductsProvider(skins, _ui.Driver.Loop);
        c.BindInstance<ISkinProductsProvider>(_provider);
        _cosmetics = new CosmeticInventory(_inventoryLoader, _ui.Driver.Loop);
        _cosmetics.Initialize();
        c.BindInstance(_cosmetics);
        _wallet = new WalletParts(_api);
        c.BindInstance(_wallet.Vm);
        c.BindInstance(new Wallet(_wallet.Repository, bus));
        c.BindInstance(_rig.Service);
        c.BindInstance<IFrameClock>(_ui.Driver.Clock);
        c.BindInstance<ILocalSkin>(_skin);
        c.BindInstance<IShopItemImages>(_images);
        c.BindInstance<IShopRemoteValues>(_remote);
        _hud = UIViews.NewObject(_ui.World, "HUD", _ui.Canvas.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        _hud.StretchToParent();
        c.BindInstance(_hud).WithId(HudIds.Hud);
        _order = new OrderManager(OrderList.Shipped(), _hud);
        c.BindInstance<IHudOrder>(_order);
        c.BindInstance(new Preferences(Path.Combine(_data, "prefs.json")));
        c.Install(new ShopWindowSceneInstaller());
    }

    /// <summary>
    /// Tears down from the users to what they use: providers and inventories, then repositories,
    /// then the API handler, then the stub, with the UI and its loop last. The directory goes after
    /// them, and an IOException there is swallowed so that a file still held open does not fail a
    /// test.
    /// </summary>
    public void Dispose()
    {
        _provider.Dispose();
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

    /// <summary>
    /// The addressable id is "skin_" plus the number, the same form used for CurrentSkin and owned
    /// assets; the ids must match for a card to count as owned or worn. Rarity is id % 4, so 21
    /// gives 1 and 24 gives 0. Without a parent, parent_id is written as JSON null.
    /// </summary>
    static JObject Skin(int id, string title, int price, int? parent = null, string currency = "coin", JObject? discount = null, JObject? stock = null) =>
        ShopHarness.Product(id, price, new JObject
        {
            ["type"] = "cosmetic",
            ["item"] = new JObject { ["id"] = id, ["category"] = "skins", ["rarity"] = id % 4, ["addressable_id"] = "skin_" + id, ["title"] = title, ["parent_id"] = parent },
        }, currency, discount, stock);

    static JObject Owned(int id) => ShopHarness.Asset("a" + id, ShopHarness.Cosmetic("skin", "skin_" + id, id));

    /// <summary>
    /// Replaces the whole skin list for the user; it does not add to it.
    /// </summary>
    private void SetCatalogue(params JObject[] products) =>
        _stub.Store<ShopCatalogueStore>().Edit(User, p => p.Catalogues["skin"] = new JArray(products.Cast<object>().ToArray()));

    private void SetAssets(params JObject[] assets) => _stub.Store<ShopCatalogueStore>().Edit(User, p => p.Assets["cosmetic"] = new JArray(assets.Cast<object>().ToArray()));

    private void SetWallet(int gems, int coins) => _stub.Store<ShopCatalogueStore>().Edit(User, p => p.Wallet = new JObject { ["Gems"] = gems, ["Coins"] = coins, ["sitting_times"] = 0 });

    /// <summary>
    /// Steps the driver frame by frame until the condition holds, and fails the test with the given
    /// label if that takes longer than 20 seconds.
    /// </summary>
    private void PumpUntil(Func<bool> done, string what = "") => Assert.True(_ui.Driver.StepUntilReal(done, TimeSpan.FromSeconds(20), UiFixture.Frame), what);

    /// <summary>
    /// Starts the body on the driver and steps until it ends. Blocking on the task instead would
    /// hang, since this thread is the one that steps the loop. A faulted task also counts as
    /// completed, so GetResult is what rethrows its exception, unwrapped.
    /// </summary>
    private void Run(Func<Task> body)
    {
        var task = _ui.Driver.Start(body);
        PumpUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Reads the wallet before the window opens, for tests about what follows the balance check.
    /// </summary>
    private void KnowWallet() => Run(() => _wallet.Repository.RefreshAsync(CancellationToken.None, true));

    /// <summary>
    /// Builds the window the way the HUD button would and returns only once loading has ended and a
    /// further 0.6 seconds of UI time have passed. Faults that should hit the window's first
    /// requests must be armed before this call.
    /// </summary>
    private ShopWindow Open()
    {
        // The wallet's first fetch starts with the wallet's services.
        _wallet.Start();
        var window = _ui.Resolve<ShopWindow.Factory>().Create(ShopWindow.ShopInitialData.Default, ShopOpenSource.HUD);
        _order.SetTransform(ShopButton.OrderId, window);
        PumpUntil(() => window.uiManager!.State == ShopUIManager.RetryLoadingState.None, "the window's build");
        _ui.Seconds(0.6);
        return window;
    }

    /// <summary>
    /// With this catalogue the skin section is the group at index 1. The cast throws if that group
    /// holds any other kind of item, so a change in group order shows up here first.
    /// </summary>
    private static SkinCard[] Cards(ShopWindow window) => window.uiManager!.GetGroupList()[1].baseItems.Cast<SkinCard>().ToArray();

    /// <summary>
    /// Single throws when the product has no card or more than one, so a wrong id fails at the
    /// lookup.
    /// </summary>
    private static SkinCard Card(ShopWindow window, int productId) => Cards(window).Single(c => c.skinItemData!.id == productId);

    /// <summary>Brings the card into view and waits for its content.</summary>
    private SkinCard Loaded(ShopWindow window, int productId)
    {
        var card = Card(window, productId);
        // A null Load means the card has never been in view. Centring it and stepping one frame
        // lets the window notice and start the load.
        if (card.Load is null)
        {
            window.uiManager!.scrollRect!.HorizontalNormalizedPosition = CategoryManager.CenterOnItem(window.uiManager.scrollRect, card.GetComponent<RectTransform>());
            _ui.Step();
        }
        PumpUntil(() => card.Load is { IsCompleted: true }, "the card's load");
        // The wait above also ends on a faulted load, so success is checked apart, with the
        // exception as the failure message.
        Assert.True(card.Load!.IsCompletedSuccessfully, card.Load.Exception?.ToString());
        return card;
    }

    /// <summary>
    /// Flattens each captured usage event to "event|item|state|error", for example
    /// "pre_purchase|28|fail|not_enough_coin". The last part comes from the property error_msg, and
    /// a missing property becomes an empty part. Events keep their captured order, so [^1] is the
    /// latest.
    /// </summary>
    private List<string> Usage() =>
        _rig.CapturesOf(ShopUsageData.EventName).Select(c => string.Join("|", new[] { "event_name", "item_id", "state", "error" }
            .Select(k => c.Properties!.FirstOrDefault(p => p.Key == (k == "error" ? "error_msg" : k)).Value?.ToString() ?? ""))).ToList();

    /// <summary>
    /// A null widget reads as off, so asserting False holds for an absent widget as well as a
    /// hidden one.
    /// </summary>
    private static bool On(Platform.UI.Graphics.Graphic? g) => g is not null && g.GameObject.ActiveSelf;

    private static bool On(Platform.Engine.Scene.GameObject? g) => g is not null && g.ActiveSelf;

    /// <summary>
    /// The bar's fill is sold / (remaining + sold), and scarcity shows once that share reaches the
    /// threshold. With 3 left and 7 sold it is 0.7: hidden at 0.8, shown at 0.5. A share of 1
    /// against 1.0 still shows, so the bound is inclusive, and with no remote value 0.8 is enough.
    /// With 0 and 0 there is no share to compute: the card is finished but not scarce.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null, "فقط 0 تا!", true, false, "", 0f)]
    [InlineData(2, 8, null, "فقط 10 تا!", false, true, "فقط 2 تا مونده!", 0.8f)]
    [InlineData(3, 7, 0.8f, "فقط 10 تا!", false, false, "", 0f)]
    [InlineData(3, 7, 0.5f, "فقط 10 تا!", false, true, "فقط 3 تا مونده!", 0.7f)]
    [InlineData(0, 10, 1.0f, "فقط 10 تا!", true, true, "رو هوا زدنش!", 1f)]
    public void The_stock_widgets_follow_the_stock_and_the_scarcity_threshold(int remaining, int sold, float? threshold, string badge, bool finished, bool scarce, string status, float fill)
    {
        var card = Loaded(Open(), 28);
        // Set after the card has loaded and still effective, because the card reads the threshold
        // when its stock is updated.
        if (threshold is { } t) _remote.Values[SkinCard.FomoKey] = t;
        card.UpdateStock(new Stock { Remaining = remaining, Sold = sold });
        Assert.True(On(card.limitedBadge));
        Assert.Equal(badge, card.limitedBadgeText!.Text);
        Assert.Equal(finished, On(card.finishedButton));
        Assert.Equal(!finished, On(card.button));
        Assert.Equal(finished, card.icon!.Material is { Grayscale: true });
        Assert.Equal(scarce, On(card.limitedStatus));
        Assert.Equal(scarce, On(card.limitedProgressBar));
        if (scarce)
        {
            Assert.Equal(status, card.limitedStatusText!.Text);
            Assert.Equal(fill, card.limitedProgressBarInner!.LocalScale.X, 3);
        }
    }

    [Fact]
    public void Owned_and_variant_cards_show_their_marks_and_a_worn_mark_follows_the_local_skin()
    {
        var window = Open();
        var owned = Loaded(window, 24);
        Assert.True(owned.isOwnedSkin);
        Assert.True(On(owned.selectedSkin));
        Assert.False(On(owned.selectSkin) || On(owned.button) || On(owned.limitedBadge));
        var variants = Loaded(window, 25);
        Assert.True(variants.hasVariant);
        Assert.True(On(variants.moreInfo) && On(variants.chromaSign));
        Assert.False(On(variants.button) || On(variants.selectSkin) || On(variants.selectedSkin));
        var discounted = Loaded(window, 21);
        Assert.Equal("240", discounted.price!.Text);
        Assert.Equal("300", discounted.oldPriceText!.Text);
        // (300 - 240) / 300 = 20%.
        Assert.Equal("20%", discounted.discount!.percent!.Text);

        // Product 21 is not owned. The owned card drops its worn mark and offers selection again,
        // while card 21 gains no select button merely because its skin is now the worn one.
        _skin.Change("skin_21");
        Assert.True(On(owned.selectSkin));
        Assert.False(On(owned.selectedSkin));
        Assert.False(On(variants.selectSkin) || On(discounted.selectSkin));
    }

    [Fact]
    public void Cards_out_of_view_load_nothing_until_they_scroll_in()
    {
        var window = Open();
        // Product 21 comes first in the seeded catalogue, yet its card starts outside the
        // viewport.
        var last = Card(window, 21);
        Assert.Null(last.Load);
        Assert.DoesNotContain("skin_21", _images.Asked);
        var scroll = window.uiManager!.scrollRect!;
        Loaded(window, 21);
        // Checks that this id was asked for exactly once; requests for other skins are allowed.
        Assert.Single(_images.Asked, "skin_21");
        Assert.True(On(last.backGroundParent?.GameObject));
        // Scrolling away switches the card's background off but keeps its content: after scrolling
        // back the image has still been requested only once.
        scroll.HorizontalNormalizedPosition = 0;
        _ui.Step();
        Assert.False(On(last.backGroundParent?.GameObject));
        scroll.HorizontalNormalizedPosition = 1;
        _ui.Step(2);
        Assert.Single(_images.Asked, "skin_21");
    }

    [Fact]
    public void Buying_checks_the_wallet_then_asks_and_a_short_balance_opens_the_coin_modal()
    {
        var window = Open();
        var dear = Loaded(window, 28);
        Run(dear.Buy);
        _ui.Step();
        // The wallet was not known: it was read first, then found short.
        var modal = Assert.Single(window.GetComponentsInChildren<BuyCoinModal>(true));
        // 900 - 500 = 400 coins missing.
        Assert.Equal(400, modal.missingCoin);
        Assert.Equal(SkinCard.CoinSource, modal.source);
        Assert.Same(window.GetComponent<CategoryManager>(), modal.manager);
        Assert.Equal("pre_purchase|28|fail|not_enough_coin", Usage()[^1]);

        // At 200 coins this one fits the balance, so the same call leads to the confirmation panel
        // and a success event.
        var fox = Loaded(window, 22);
        Run(fox.Buy);
        _ui.Step();
        Assert.Equal("خرید کاراکتر روباه", fox.confirmationModal!.text!.Text);
        Assert.Equal("pre_purchase|22|success|none", Usage()[^1]);
    }

    [Fact]
    public void An_unknown_wallet_that_cannot_be_read_shows_the_network_error_and_nothing_else()
    {
        // Armed before the window opens, because opening starts the wallet's first fetch and a
        // good answer there would make the balance known.
        _stub.Faults.Arm("GET", ShopCatalogueModule.WalletEndpoint, StubFault.Status(500), StubFaults.Always);
        var window = Open();
        var card = Loaded(window, 22);
        // Opening may already have sent events, so the test compares counts to show that the
        // failed attempt adds none.
        var before = Usage().Count;
        Run(card.Buy);
        _ui.Step(2);
        var snack = Assert.Single(_ui.Snacks.GetComponentsInChildren<SnackWithButton>(true));
        Assert.Equal(PurchaseTexts.NetworkErrorTitle, snack.titleText!.Text);
        Assert.Null(card.confirmationModal);
        Assert.Empty(window.GetComponentsInChildren<BuyCoinModal>(true));
        Assert.Equal(before, Usage().Count);
    }

    [Fact]
    public void A_sold_out_answer_counts_the_last_one_sold_and_shows_the_sold_out_snack()
    {
        KnowWallet();
        var window = Open();
        var fox = Loaded(window, 22);
        // Overrides the seeded stock. The sold-out answer moves the last unit from remaining to
        // sold, {1, 4} to {0, 5}, so the total of 5 on the badge stays the same.
        fox.skinItemData!.Stock = new Stock { Remaining = 1, Sold = 4 };
        _stub.Faults.Arm("POST", ShopCatalogueModule.PurchaseEndpoint, StubFault.Status(410), StubFaults.Always);
        var sold = _ui.Driver.Start(() => fox.ProcessSkinPurchase(fox.skinItemData));
        PumpUntil(() => sold.IsCompleted);
        // True does not mean bought: the sold-out answer gives true here, while a purchase that
        // goes through gives false in the inventory test below.
        Assert.True(sold.Result);
        Assert.True(On(fox.finishedButton));
        Assert.Equal(new Stock { Remaining = 0, Sold = 5 }, fox.skinItemData.Stock);
        Assert.Equal("فقط 5 تا!", fox.limitedBadgeText!.Text);
        var snack = Assert.Single(_ui.Snacks.GetComponentsInChildren<SnackWithButton>(true));
        Assert.Equal(SkinCard.SoldOutText, snack.bodyText!.Text);
        Assert.Equal("purchase|22|fail|purchase_api_fail", Usage()[^1]);

        // A product without stock becomes {0, 1}; a variant's answer leaves the base card as it was.
        var astronaut = Loaded(window, 25);
        // The card's own data is product 25, so the variant is taken from the provider and passed
        // to the base card's purchase method, as two different products.
        var variant = _provider.GetCached().Single(p => p.id == 26);
        var result = _ui.Driver.Start(() => astronaut.ProcessSkinPurchase(variant));
        PumpUntil(() => result.IsCompleted);
        Assert.True(result.Result);
        Assert.Equal(new Stock { Remaining = 0, Sold = 1 }, variant.Stock);
        Assert.Null(astronaut.skinItemData!.Stock);
        Assert.False(On(astronaut.limitedBadge));
        Assert.Equal("purchase|26|fail|purchase_api_fail", Usage()[^1]);
    }

    [Fact]
    public void A_purchase_that_went_through_is_not_a_failure_when_the_inventory_refresh_after_it_fails()
    {
        KnowWallet();
        // The inventory cannot be read at all: the card's own ownership check fails too.
        _stub.Faults.Arm("GET", ShopCatalogueModule.AssetsEndpoint, StubFault.Status(500), StubFaults.Always);
        var window = Open();
        // Uses Card and not Loaded: with the assets endpoint failing the load faults, and Loaded
        // would stop the test on that.
        var fox = Card(window, 22);
        var result = _ui.Driver.Start(() => fox.ProcessSkinPurchase(fox.skinItemData!));
        PumpUntil(() => result.IsCompleted);
        Assert.False(result.Result);
        _ui.Step(2);
        var success = Assert.Single(_hud.GetComponentsInChildren<SuccessfulSkin>(true));
        Assert.Equal("روباه", success.data.skinName);
        // Both events belong to one purchase, in this order: the purchase itself, then the refresh
        // that failed after it. The player sees only the success panel, with no error snack.
        Assert.Equal(["purchase|22|success|none", "purchase|22|fail|inventory_refresh_fail"], Usage()[^2..]);
        Assert.Empty(_ui.Snacks.GetComponentsInChildren<SnackWithButton>(true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Wearing_reports_what_the_profile_answered(bool accepted)
    {
        _skin.Answer = accepted;
        // Any skin other than the owned 24 will do; it makes card 24 start with its select button
        // instead of the worn mark.
        _skin.CurrentSkin = "skin_21";
        var window = Open();
        var cat = Loaded(window, 24);
        Assert.True(On(cat.selectSkin));
        cat.SelectSkin();
        // SelectSkin returns before the profile has answered; Wearing holds the running task.
        PumpUntil(() => cat.Wearing is { IsCompleted: true });
        _ui.Step(2);
        Assert.Equal(["skin_24"], _skin.Worn);
        var snack = Assert.Single(_ui.Snacks.GetComponentsInChildren<SnackWithText>(true));
        Assert.Equal(accepted ? "کاراکتر گربه برات فعال شد!" : PurchaseTexts.NetworkErrorTitle, snack.bodyText!.Text);
        // The request goes out in both cases, but the skin is announced only after the profile
        // accepts it.
        Assert.Equal(accepted ? ["skin_24"] : [], _skin.Announced);
        // The double raises no change event and CurrentSkin is still skin_21, so the card moves
        // its own mark on acceptance and keeps the select button on refusal.
        Assert.Equal(accepted, On(cat.selectedSkin));
        Assert.Equal(!accepted, On(cat.selectSkin));
    }

    [Fact]
    public void The_preview_panel_locks_variants_until_the_base_is_owned_and_names_what_it_buys()
    {
        KnowWallet();
        var window = Open();
        var astronaut = Loaded(window, 25);
        astronaut.OnPreviewClick("");
        _ui.Step(2);
        var panel = Assert.Single(_hud.GetComponentsInChildren<PreviewPanel>(true));
        var events = new List<List<Game.Telemetry.Analytics.EventTracker.TrackerData>>();
        // Hooked up once the panel is open, so the list counts only what the clicks below report.
        panel.selectItem = events.Add;
        Assert.Equal(2, panel.tiles.Count);
        Assert.Equal("فضانورد", panel.skinNameText!.Text);
        Assert.True(panel.buyButton!.Interactable);
        // Tiles fill in asynchronously; their lock and discount are read only after each Setup has
        // ended.
        PumpUntil(() => panel.tiles.All(t => t.Setup is { IsCompleted: true }));
        Assert.True(On(panel.tiles[1].locked));
        // (350 - 245) / 350 = 30%. The tile is locked because its base, product 25, is not owned.
        Assert.Equal("30%", panel.tiles[1].discountText!.Text);

        Run(() => panel.OnVariantClick(26));
        Assert.Equal("فضانورد آبی", panel.skinNameText.Text);
        Assert.Equal("245", panel.priceText!.Text);
        Assert.True(On(panel.lockText));
        Assert.False(panel.buyButton.Interactable);
        Assert.Single(events);
        Assert.Equal("30%", events[0].Single(d => d.Name == "discount").StringValue);
        // Clicking the variant already shown reports nothing, so the count stays at one.
        Run(() => panel.OnVariantClick(26));
        Assert.Single(events);

        Run(() => panel.OnVariantClick(25));
        Assert.False(On(panel.lockText));
        Assert.True(panel.buyButton.Interactable);
        Run(panel.BuyShown);
        _ui.Step();
        Assert.Equal("خرید کاراکتر فضانورد", panel.confirmationModal!.text!.Text);
        // One event came from the first variant click; returning to the base and pressing buy
        // bring the total to three. The last carries no discount entry because product 25 has
        // none.
        Assert.Equal(3, events.Count);
        Assert.DoesNotContain(events[2], d => d.Name == "discount");
        // Closing the confirmation takes the preview panel down with it.
        panel.confirmationModal.ClosePanel();
        _ui.Step();
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void Screenshots_of_the_skin_section_and_the_preview_panel()
    {
        using var screen = new HeadlessScreen(1280, 720);
        screen.Use(_ui.UI);
        var window = Open();
        var scroll = window.uiManager!.scrollRect!;
        scroll.HorizontalNormalizedPosition = 1;
        _ui.Step(2);
        // Each card is scrolled in and loaded first, so the shot shows finished content and not
        // empty cards.
        foreach (var id in new[] { 21, 22, 23, 24, 25 }) Loaded(window, id);
        scroll.HorizontalNormalizedPosition = CategoryManager.CenterOnItem(scroll, Card(window, 23).GetComponent<RectTransform>());
        _ui.Step(2);
        // These states come from the seeded stock: product 22 has sold 8 of 10, which reaches the
        // default threshold, and product 23 has none left.
        Assert.True(On(Card(window, 22).limitedStatus));
        Assert.True(On(Card(window, 23).finishedButton));
        // The variable sets a path prefix, not a file name: the two images get "-1.png" and
        // "-2.png" appended.
        var prefix = Environment.GetEnvironmentVariable("SKIN_CARD_SCREEN_PATH") ?? "/tmp/skin-card";
        _ui.UI.UpdateCanvases();
        // No reference image is compared; the count of drawn graphics only guards against a mostly
        // empty frame.
        Assert.True(screen.Shoot(_ui.UI, prefix + "-1.png").GraphicsDrawn > 40);

        Card(window, 25).OnPreviewClick("");
        _ui.Step(2);
        var panel = Assert.Single(_hud.GetComponentsInChildren<PreviewPanel>(true));
        Run(() => panel.OnVariantClick(26));
        // Waits for both tiles so the second image includes their lock and discount.
        PumpUntil(() => panel.tiles.All(t => t.Setup is { IsCompleted: true }));
        _ui.UI.UpdateCanvases();
        screen.Shoot(_ui.UI, prefix + "-2.png");
    }
}
