/*
 * Drives the mount shop on a headless UI while a stub backend answers for the catalogue, the
 * wallet and the owned mounts. A test seeds the stub through SetCatalogue, SetAssets and
 * SetWallet, calls Open, then acts on the cards, or on the panel from OpenPanel, and reads their
 * state. Seeding has to precede Open, which loads the data and waits for the page to settle. Tasks
 * run on the fixture's stepped loop, so Run and PumpUntil advance frames instead of blocking.
 * xUnit builds a new instance per test, so the stub, container and ridden mount start fresh.
 */
using Game.Screens.Shop;
using System.Numerics;
using Game.Core;
using Game.Cosmetics;
using Game.Shop;
using Game.Shop.MountShop;
using Game.Screens.Shop.MountShop;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using static Game.Tests.Shop.ShopHarness;
using MountShop = Game.Screens.Shop.MountShop.Mount;

namespace Game.Tests.Shop.Mount;

/// <summary>The mount shop's page, cards and preview panel, built from their shipped templates, against the stub's shop routes.</summary>
[Collection("game-ui-sdl")]
public sealed class MountShopPageTests : IDisposable
{
    private const string Me = "me";
    private readonly UiFixture _ui = new(1280, 720);
    private readonly Tools.StubBackend.StubServer _stub = Tools.StubBackend.StubServer.Start();
    private readonly string _data = Directory.CreateTempSubdirectory("mount-page-").FullName;
    private readonly Game.Backend.Rest.ApiHandler _api;
    private readonly ShopRepository _shops;
    private readonly InventoryLoader _loader;
    private readonly CosmeticInventory _cosmetics;
    private readonly WalletParts _wallet;
    private readonly TelemetryRig _rig = new();
    private readonly Value _mount = new();

    /// <summary>
    /// Keeps the ridden mount's key in memory. A test writes Current before Open to arrive already
    /// riding, and reads it afterwards to see what the shop stored.
    /// </summary>
    private sealed class Value : ILocalMount
    {
        public string Current = "";
        public string? Get() => Current;
        public void Set(string key) => Current = key;
    }

    public MountShopPageTests()
    {
        _stub.UseAllModules();
        // The client shares the fixture's loop and keeps its data in this instance's own temporary
        // directory, so files left by one test cannot reach the next. The token issued for Me
        // below ties its requests to the same player that Store.Edit changes.
        _api = new Game.Backend.Rest.ApiHandler(_stub.BaseUrl, null, new Game.Backend.Rest.ApiHandlerOptions { FrameLoop = _ui.Driver.Loop, PersistentDataPath = _data });
        _api.SetHeader("Authorization", "Bearer " + _stub.Sessions.Issue(Me));
        var c = _ui.Container;
        c.BindInstance(_ui.Tweens);
        var bus = SignalBusInstaller.Install(c);
        ShopSignals.Declare(c, MissingSubscriberBehavior.Ignore);
        ShopSignals.DeclareWalletSignals(c);
        // This one loader goes to both the purchase service and the cosmetic inventory. Tests that
        // buy a mount rely on the grant reaching the cards without asking for a refresh
        // themselves.
        _loader = new InventoryLoader(_api, _ui.Driver.Loop);
        _shops = new ShopRepository(_api, new PurchaseService(_api, _loader, _ui.Driver.Loop), _ui.Driver.Loop);
        _shops.Initialize();
        c.BindInstance(new MountShopRepositoryAdapter(_shops));
        _cosmetics = new CosmeticInventory(_loader, _ui.Driver.Loop);
        _cosmetics.Initialize();
        c.BindInstance(_cosmetics);
        _wallet = new WalletParts(_api);
        c.BindInstance(new Wallet(_wallet.Repository, bus));
        c.BindInstance(_rig.Service);
        c.BindInstance<IFrameClock>(_ui.Driver.Clock);
        c.BindInstance<ILocalMount>(_mount);
        // The installers come after the repositories, wallet, telemetry, clock and local mount are
        // bound, so whatever they resolve is already in the container.
        c.Install(new ShopWindowSceneInstaller());
        c.Install(new MountShop.SoloInstaller(MountShop.InstallerData.Shipped()));
        // Covers the purchases made below. The test about too few coins overwrites it before it
        // calls Open.
        SetWallet(1000, 1000);
    }

    public void Dispose()
    {
        // Users go before what they use: the inventory before its loader, the loader, wallet and
        // shops before the API client, the client before the stub. The fixture goes last because
        // its loop was handed to most of them.
        _cosmetics.Dispose();
        _loader.Dispose();
        _wallet.Dispose();
        _shops.Dispose();
        _api.Dispose();
        _stub.Dispose();
        _rig.Dispose();
        _ui.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    private Tools.StubBackend.ShopCatalogueStore Store => _stub.Store<Tools.StubBackend.ShopCatalogueStore>();

    /// <summary>
    /// Reads the fixture loop's clock, not the machine's, so an expiry built from it is reached by
    /// stepping frames: one set to Now plus 3 seconds has passed after _ui.Seconds(5).
    /// </summary>
    private DateTime Now => _ui.Driver.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Replaces the whole wallet object, so both amounts must be given on each call. Gems come
    /// first, coins second.
    /// </summary>
    private void SetWallet(int gems, int coins) => Store.Edit(Me, p => p.Wallet = new JObject { ["Gems"] = gems, ["Coins"] = coins, ["sitting_times"] = 0 });

    private void SetCatalogue(params JObject[] products) => Store.Edit(Me, p => p.Catalogues["mount"] = new JArray(products.Cast<object>().ToArray()));

    private void SetAssets(params JObject[] assets) => Store.Edit(Me, p => p.Assets["cosmetic"] = new JArray(assets.Cast<object>().ToArray()));

    /// <summary>
    /// A parent makes the mount a variant of the mount with that id. Variants are listed in the
    /// base's preview panel, after the base.
    /// </summary>
    private static JObject MountItem(string key, int id, string title, int? parent = null)
    {
        var g = Cosmetic("mount", key, id);
        g["item"]!["title"] = title;
        if (parent is { } p) g["item"]!["parent_id"] = p;
        return g;
    }

    /// <summary>
    /// The one id serves as product id and cosmetic id and also forms the key. Product 3 is
    /// therefore page.icons["3"] on the page, but "mount_3" as an open target or as the ridden
    /// mount.
    /// </summary>
    private static JObject Single(int id, string title, int price, string currency = "gem", JObject? discount = null, JObject? stock = null, int? parent = null) =>
        Product(id, price, MountItem("mount_" + id, id, title, parent), currency, discount, stock);

    /// <summary>
    /// Apart from taking no stock or parent, the duration in minutes is all that sets this product
    /// apart from Single. The page is expected to list it as multi-seat and offer it for rent.
    /// </summary>
    private static JObject Multi(int id, string title, int price, int minutes, JObject? discount = null)
    {
        var p = Product(id, price, MountItem("mount_" + id, id, title), "gem", discount);
        p["duration"] = minutes;
        return p;
    }

    private static JObject Owned(int id, DateTime? expires = null) => Asset("a" + id, Cosmetic("mount", "mount_" + id, id), expires);

    private void PumpUntil(Func<bool> done, string what = "") => PumpUntil(done, () => what);

    /// <summary>
    /// Steps frames until done holds, for at most 20 real seconds. The message is a delegate so
    /// that it is built only on failure and describes the state at the timeout, not at the start of
    /// the wait.
    /// </summary>
    private void PumpUntil(Func<bool> done, Func<string> what)
    {
        if (!_ui.Driver.StepUntilReal(done, TimeSpan.FromSeconds(20), UiFixture.Frame)) Assert.Fail(what());
    }

    /// <summary>
    /// Used in timeout messages. GetBaseException digs out the innermost error, since a faulted
    /// task wraps its exception in an AggregateException.
    /// </summary>
    private static string State(Task? task) => task is null ? "not started" : task.Status + (task.Exception is { } e ? ": " + e.GetBaseException() : "");

    /// <summary>
    /// IsCompleted is also true for a failed or cancelled task, so GetResult is needed afterwards:
    /// it rethrows the original exception, and without it a failing body would pass unnoticed.
    /// </summary>
    private void Run(Func<Task> body)
    {
        var task = _ui.Driver.Start(body);
        PumpUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Resolved anew on each use. The tests depend on getting the same manager each time, because
    /// OpenShop, Opening, shop and Clicking are reached through separate calls.
    /// </summary>
    private MountShop.Manager Manager => _ui.Resolve<MountShop.Manager>();

    /// <summary>
    /// Loads the wallet and the owned mounts before opening, so the cards are built from the seeded
    /// state. A test may call it again once the first page has closed.
    /// </summary>
    private MountShop.Shop Open(string? target = null, ShopOpenSource source = ShopOpenSource.HUD)
    {
        _wallet.Start();
        Run(async () =>
        {
            await _wallet.Facade.UpdateCurrency();
            await _cosmetics.RefreshAsync(CancellationToken.None, true);
        });
        Manager.OpenShop(source, target);
        Run(() => Manager.Opening!);
        var page = (MountShop.Shop)Manager.shop!;
        // Opening finishes before the cards are ready. Building fills page.icons and Scrolling
        // picks the target card, so reading either result earlier would race with the page.
        PumpUntil(() => page.Building is { IsCompleted: true } && page.Scrolling is { IsCompleted: true },
            () => $"the page's cards: building {State(page.Building)}, scrolling {State(page.Scrolling)}, active {page.GameObject.ActiveInHierarchy}");
        _ui.Step(2);
        return page;
    }

    /// <summary>
    /// Tests the object's own flag, not whether its parents are active, so a card in the list that
    /// is currently hidden can still be checked. A null object counts as off.
    /// </summary>
    private static bool On(GameObject? go) => go is not null && go.ActiveSelf;

    private static bool On(Platform.UI.Widgets.Button? b) => b is not null && b.GameObject.ActiveSelf;

    /// <summary>
    /// Reduces each captured usage event to its name and source. The pair is read by position, so
    /// event_name must come before source_name among the properties; an event without a source
    /// yields null.
    /// </summary>
    private IReadOnlyList<(string Name, object? Value)> UsageEvents() =>
        _rig.CapturesOf(ShopUsageData.EventName).Select(c => c.Properties!.Where(p => p.Key is "event_name" or "source_name").ToList())
            .Select(l => (l[0].Value as string ?? "", l.Count > 1 ? l[1].Value : null)).ToList();

    /// <summary>
    /// Ids follow catalogue order from 1. In the mixed catalogue the multi-seat card 3 is not
    /// chosen by either rule: First gives the last single-seat card, 2, and End gives card 1. With
    /// multi-seat cards only, the same rules apply to them.
    /// </summary>
    public static TheoryData<string, string[], string> ScrollCases => new()
    {
        { "First", ["s1", "s2", "m3"], "2" },
        { "End", ["s1", "s2", "m3"], "1" },
        { "First", ["m1", "m2"], "2" },
        { "End", ["m1", "m2"], "1" },
    };

    [Theory]
    [MemberData(nameof(ScrollCases))]
    public void The_scroll_target_follows_the_rule(string rule, string[] kinds, string expected)
    {
        SetCatalogue([.. kinds.Select((k, i) => k[0] == 's' ? Single(i + 1, "م" + i, 10) : Multi(i + 1, "م" + i, 10, 60))]);
        var page = Open();
        page.dataModel.model.ScrollTo = Enum.Parse<MountShop.Shop.ScrollTo>(rule);
        Assert.Equal(expected, page.GetModelScrollId());
    }

    [Fact]
    public void A_custom_target_without_a_mount_falls_back_to_the_last_card_which_gets_both_highlights()
    {
        SetCatalogue(Single(1, "اسب", 10), Single(2, "شتر", 10));
        var page = Open("no_such_mount");
        var card = page.icons["2"];
        // Both effects are attached to the card itself, outerEffect as its first child and
        // innerEffect as its last, around the card's own content.
        Assert.Equal("2", page.GetModelScrollId());
        Assert.Equal("outerEffect", card.Transform.GetChild(0).GameObject.Name);
        Assert.Equal("innerEffect", card.Transform.GetChild(card.Transform.ChildCount - 1).GameObject.Name);
        Assert.Null(page.icons["1"].Transform.Find("innerEffect"));
    }

    [Fact]
    public void A_multi_seat_target_switches_to_the_multi_seat_list_then_scrolls()
    {
        SetCatalogue(Single(1, "اسب", 10), Multi(2, "اتوبوس", 10, 60), Multi(3, "قطار", 10, 60));
        var page = Open("mount_3");
        Assert.True(page.multiScrollRect!.GameObject.ActiveSelf);
        Assert.False(page.normalScrollRect!.GameObject.ActiveSelf);
        Assert.Same(page.multiMountsContent, page.icons["3"].Transform.Parent);
    }

    [Fact]
    public void A_rental_confirms_its_length_and_the_discounted_price_and_buying_it_ends_with_the_snack()
    {
        // 4320 minutes are 3 days, and the discount brings 100 down to 80. The modal must show
        // both results, not the raw product values.
        SetCatalogue(Multi(7, "اتوبوس", 100, 4320, Discount(80, Now.AddDays(2))));
        var page = Open();
        page.icons["7"].OnBuy();
        Run(() => Manager.Clicking!);
        var modal = page.confirmationModal!;
        Assert.Equal("کرایه 3 روز اتوبوس", modal.modelData.text);
        Assert.Equal("80", modal.modelData.btnText);
        modal.OnClick();
        // Clicking may already be null once the confirmation has been handled, hence the completed
        // task as a fallback.
        Run(() => Manager.Clicking ?? Task.CompletedTask);
        PumpUntil(() => page.icons["7"].model.isOwned, "the rental granted");
        Assert.Contains(_ui.Snacks.GetComponentsInChildren<Game.UI.Snacks.SnackWithText>(true), s => s.GetComponentsInChildren<Platform.UI.Graphics.Label>(true).Any(l => l.Text == MountShop.Texts.Bought));
        Assert.True(On(page.icons["7"].activate));
    }

    /// <summary>
    /// Lower units are dropped, not rounded: 90 minutes read as 1 hour, and 1500 minutes, which are
    /// 25 hours, as 1 day.
    /// </summary>
    [Theory]
    [InlineData(90, "1 ساعت")]
    [InlineData(1500, "1 روز")]
    [InlineData(45, "45 دقیقه")]
    public void Rental_lengths_show_only_their_largest_part(int minutes, string text) =>
        Assert.Equal(text, MountShop.Texts.RentalDuration(minutes));

    [Fact]
    public void The_currency_signal_closes_the_page_and_each_page_reports_its_own_source()
    {
        SetCatalogue(Single(1, "اسب", 10));
        var opened = 0;
        using var heard = _ui.Container.Resolve<SignalBus>().Subscribe<Game.Shop.MountShop.Signals.ShopOpened>(() => opened++);
        var first = Open(source: ShopOpenSource.HUD);
        Assert.Equal(1, opened);
        // The page is destroyed some frames after the signal, so a few steps pass before
        // IsDestroyed is read.
        _ui.Container.Resolve<SignalBus>().Fire(new GameEvents.OnCurrencyOpensShop());
        _ui.Step(3);
        Assert.True(first.IsDestroyed);
        var second = Open(source: ShopOpenSource.Green_Plus);
        Assert.NotSame(first.shopUsageData, second.shopUsageData);
        // The close event must carry the source its own page was opened with. Usage data shared
        // between pages would let the second opening affect what the first one reported.
        Assert.Equal([("shop_open", "hud"), ("shop_close", "hud"), ("shop_open", "green_plus")], UsageEvents().Select(e => (e.Name, e.Value as string)).ToList());
    }

    [Fact]
    public void The_not_enough_coins_modal_buying_closes_the_page()
    {
        // Five coins against a price of 100 coins, so the buy click leads to the currency modal,
        // which is attached to the clicked card's button, instead of a confirmation.
        SetWallet(0, 5);
        SetCatalogue(Single(1, "اسب", 100, currency: "coin"));
        var page = Open();
        page.icons["1"].OnBuy();
        Run(() => Manager.Clicking!);
        var modal = page.buyCurrencyModal!.GetComponent<BuyCoinModal>()!;
        _ui.Seconds(0.2);
        Assert.Same(page.icons["1"].Button, modal.Transform.Parent);
        modal.OnClick();
        _ui.Step(3);
        Assert.True(page.IsDestroyed);
    }

    /// <summary>
    /// The badge shows remaining plus sold, and the bar shows sold divided by that total: 2 left
    /// and 8 sold give 10 and 0.8. With 0 left and 5 sold the bar is full and the status says sold
    /// out. With nothing left and nothing sold there is no status line, though the card still
    /// counts as finished.
    /// </summary>
    public static TheoryData<int?, int?, bool, string, string?, float?> StockCases => new()
    {
        { 2, 8, true, "فقط 10 تا!", "فقط 2 تا مونده!", 0.8f },
        { 0, 5, true, "فقط 5 تا!", "رو هوا زدنش!", 1f },
        { 0, 0, true, "فقط 0 تا!", null, null },
        { 5, 1, true, "فقط 6 تا!", null, null },
    };

    [Theory]
    [MemberData(nameof(StockCases))]
    public void A_limited_card_shows_its_stock(int? remaining, int? sold, bool badge, string badgeText, string? status, float? bar)
    {
        SetCatalogue(Single(1, "اسب", 10, stock: new JObject { ["remaining"] = remaining, ["sold"] = sold }));
        var card = Open().icons["1"];
        Assert.Equal(badge, On(card.limitedBadge));
        Assert.Equal(badgeText, card.limitedBadgeText!.Text);
        Assert.Equal(status is not null, On(card.limitedStatus));
        if (status is not null) Assert.Equal(status, card.limitedStatusText!.Text);
        if (bar is { } b) Assert.Equal(b, card.limitedProgressBarInner!.LocalScale.X, 3);
        Assert.Equal(remaining == 0, On(card.finishedButton));
        Assert.Equal(remaining != 0, On(card.buy));
        Assert.Equal(remaining == 0, card.preview!.Material is not null);
    }

    [Fact]
    public void Owned_variant_and_multi_seat_cards_never_show_a_stock_badge_and_a_zero_percent_discount_shows_the_full_price()
    {
        var stock = new JObject { ["remaining"] = 1, ["sold"] = 9 };
        SetCatalogue(Single(1, "اسب", 10, stock: stock), Single(2, "شتر", 10, stock: stock), Single(3, "شتر قرمز", 10, parent: 2),
            Multi(4, "اتوبوس", 10, 60), Single(5, "فیل", 1000, discount: Discount(998, Now.AddDays(1))));
        // Multi takes no stock argument, so the stock is written into the stored catalogue at
        // index 3, which is product 4. The clone gives that entry its own object.
        Store.Edit(Me, p => ((JArray)p.Catalogues["mount"])[3]["stock"] = stock.DeepClone());
        SetAssets(Owned(1));
        var page = Open();
        _ui.Tap(page.multiSeaterMountsButton!.button!);
        _ui.Step(2);
        Assert.All(new[] { "1", "2", "4" }, id => Assert.False(On(page.icons[id].limitedBadge), id));
        var elephant = page.icons["5"];
        // 998 instead of 1000 is a cut of 0.2 percent, which shows as zero. The card then hides
        // the old price and displays 1000, not 998.
        Assert.False(elephant.oldPrice!.GameObject.ActiveSelf);
        Assert.Equal("1000", elephant.price!.Text);
        Assert.EndsWith(" + گپ صوتی", page.icons["4"].mountName!.Text);
        Assert.True(On(page.icons["2"].moreInfo));
    }

    /// <summary>
    /// Time is given in minutes. 47 hours still read in hours, while 49 read as 2 days. A started
    /// minute counts in full, so 30 minutes and 10 seconds give 31, and a past end gives 0. Exactly
    /// 3 days is still Mid; one second more is High although the text stays the same.
    /// </summary>
    [Theory]
    [InlineData(47 * 60.0, "47 ساعت باقی‌مونده", MountShop.Texts.RemainingTier.Low)]
    [InlineData(49 * 60.0, "2 روز باقی‌مونده", MountShop.Texts.RemainingTier.Mid)]
    [InlineData(30 + 10 / 60.0, "31 دقیقه باقی‌مونده", MountShop.Texts.RemainingTier.Low)]
    [InlineData(-5, "0 دقیقه باقی‌مونده", MountShop.Texts.RemainingTier.Low)]
    [InlineData(3 * 24 * 60.0, "3 روز باقی‌مونده", MountShop.Texts.RemainingTier.Mid)]
    [InlineData(3 * 24 * 60.0 + 1 / 60.0, "3 روز باقی‌مونده", MountShop.Texts.RemainingTier.High)]
    public void An_owned_rental_card_shows_its_remaining_time(double minutes, string text, MountShop.Texts.RemainingTier tier)
    {
        SetCatalogue(Multi(4, "اتوبوس", 10, 60));
        SetAssets(Owned(4, Now.AddDays(10)));
        var page = Open();
        _ui.Tap(page.multiSeaterMountsButton!.button!);
        _ui.Step(2);
        var card = page.icons["4"];
        Assert.True(On(card.remainingSection!.GameObject));
        Assert.False(On(card.priceSection));
        // The inventory keeps whole seconds: the boundary cases read the exact moment.
        card.remainingSection.Set(Now.AddMinutes(minutes), 60);
        Assert.Equal(text, card.remainingSection.text!.Text);
        Assert.Equal(tier, card.remainingSection.Tier);
    }

    [Fact]
    public void A_rental_ending_while_the_page_is_open_turns_its_card_rentable_without_a_request()
    {
        SetCatalogue(Multi(4, "اتوبوس", 10, 60));
        SetAssets(Owned(4, Now.AddSeconds(3)));
        _mount.Current = "mount_4";
        var page = Open();
        var card = page.icons["4"];
        Assert.True(card.model.isOwned && card.model.isEnabled);
        // Counted after the page has loaded, so an equal count at the end proves that the rental
        // ran out on the local clock and not through a fresh list from the backend.
        var requests = _stub.Log.ForPath("api/assets/cosmetic", "GET").Count;
        _ui.Seconds(5);
        PumpUntil(() => !card.model.isOwned, "the rental's end");
        Assert.True(On(card.buy));
        Assert.Equal("کرایه", card.purchaseBtnTxt!.Text);
        // -1 means no mount is ridden: the expired rental was also the equipped one, so its end
        // must clear that too.
        Assert.Equal(-1, Manager.mountId);
        Assert.Equal(requests, _stub.Log.ForPath("api/assets/cosmetic", "GET").Count);
    }

    /// <summary>
    /// Opens the panel from the base mount's card, which must exist on the page. The click only
    /// starts the work: Clicking covers the panel's creation and Starting the building of its
    /// variant icons, which the tests index right away.
    /// </summary>
    private MountShop.PreviewPanel OpenPanel(MountShop.Shop page, int baseId)
    {
        page.icons[baseId.ToString(System.Globalization.CultureInfo.InvariantCulture)].OnMoreInfo();
        Run(() => Manager.Clicking!);
        var panel = (MountShop.PreviewPanel)Manager.previewPanel!;
        PumpUntil(() => panel.Starting is { IsCompleted: true }, "the panel's icons");
        _ui.Step(2);
        return panel;
    }

    [Fact]
    public void Variants_stay_locked_until_the_base_is_bought_in_the_panel()
    {
        SetCatalogue(Single(2, "شتر", 50), Single(3, "شتر قرمز", 30, parent: 2, discount: Discount(27, Now.AddDays(1))), Single(4, "شتر سبز", 30, parent: 2));
        var page = Open();
        var panel = OpenPanel(page, 2);
        Assert.Same(page.previewParent, panel.Transform.Parent);
        // The first icon is the base itself, followed by its variants in catalogue order. The
        // badge comes from the prices: 27 instead of 30 is 10 percent off.
        Assert.Equal([false, true, true], panel.variantIcons.Select(i => i.Locked));
        Assert.Equal([null, "10%", null], panel.variantIcons.Select(i => i.metaData.discount));
        Assert.True(panel.buy!.Interactable);

        panel.variantIcons[1].Toggle!.IsOn = true;
        Assert.Equal(3, panel.selectedVariant);
        Assert.True(On(panel.lockText));
        Assert.False(panel.buy.Interactable);
        Assert.Equal("27", panel.price!.Text);

        // Going back to the base, the one unlocked entry, makes buying possible again.
        panel.VariantClicked(2);
        Assert.True(panel.buy.Interactable);
        _ui.Driver.Run(panel.OnBuyClick);
        Run(() => Manager.Clicking!);
        Assert.Equal("خرید شتر", panel.confirmationModal!.modelData.text);
        _ui.Driver.Run(panel.confirmationModal.OnClick);
        // The variants unlock through ownership of the base, which arrives after the confirmation,
        // so the test waits on the model before it looks at the icons.
        PumpUntil(() => panel.model.OwnedBase, "the base bought");
        _ui.Step(2);
        Assert.All(panel.variantIcons, i => Assert.False(i.Locked));
        Assert.True(On(panel.activate));

        panel.OnActivateClick();
        Assert.Equal("mount_2", _mount.Current);
        Assert.True(On(panel.deActivate));
        Assert.True(page.icons["2"].model.isEnabled);
    }

    [Fact]
    public void A_panel_opened_while_riding_a_variant_selects_it_and_shows_leave()
    {
        SetCatalogue(Single(2, "شتر", 50), Single(3, "شتر قرمز", 30, parent: 2));
        SetAssets(Owned(2), Owned(3));
        _mount.Current = "mount_3";
        var page = Open();
        var panel = OpenPanel(page, 2);
        // The panel was opened from base 2, yet it starts on 3 because the ridden mount takes
        // precedence over the base.
        Assert.Equal(3, panel.selectedVariant);
        Assert.True(On(panel.deActivate));
        panel.OnDeActivateClick();
        Assert.Equal("", _mount.Current);
        Assert.True(On(panel.activate));
    }

    [Fact]
    public void A_rented_base_reads_rent_and_shows_its_remaining_time_once_owned()
    {
        // 2 days and 2 hours, shown as 2 days because only the largest part is kept.
        var bus = Multi(5, "اتوبوس", 40, 2 * 24 * 60 + 120);
        SetCatalogue(bus, Product(6, 30, MountItem("mount_6", 6, "اتوبوس زرد", parent: 5), "gem"));
        var page = Open();
        var panel = OpenPanel(page, 5);
        Assert.Equal("کرایه", panel.buy!.GetComponentInChildren<Platform.UI.Graphics.Label>(true)!.Text);
        Assert.True(On(panel.rentInfoObject));
        Assert.Equal("2 روز", panel.rentDurationTxt!.Text);
        _ui.Driver.Run(panel.OnBuyClick);
        Run(() => Manager.Clicking!);
        Assert.Equal("خرید اتوبوس", panel.confirmationModal!.modelData.text);
        _ui.Driver.Run(panel.confirmationModal.OnClick);
        // The panel redraws once the purchase's answer and the owned list both arrived.
        PumpUntil(() => panel.model.OwnedBase && !On(panel.rentInfoObject) && On(panel.rentRemainingTime!.GameObject), "the base rented and the panel redrawn");
        // The stub grants the rental from its own clock, not the test's.
        Assert.EndsWith(" باقی\u200cمونده", panel.rentRemainingTime!.text!.Text);
    }

    /// <summary>
    /// Builds a plain coloured sprite at 50 pixels per unit, so a size of 2.4 by 1 becomes 120 by
    /// 50 pixels. The pivot is at the bottom centre, which makes the given position the point the
    /// figure stands on.
    /// </summary>
    private static GameObject Figure(HeadlessScreen screen, MountPreview preview, string name, Vector2 size, Vector3 at, Platform.Engine.Rendering.Rgba32 colour)
    {
        const int ppu = 50;
        var (w, h) = ((int)(size.X * ppu), (int)(size.Y * ppu));
        var go = preview.World.CreateObject(name, preview.parent);
        go.Layer = Layers.Preview;
        go.Transform.LocalPosition = at;
        var pixels = Enumerable.Repeat(colour, w * h).ToArray();
        go.AddComponent<Platform.Engine.World.SpriteRenderer>().Sprite =
            Platform.Engine.World.Sprite.Create(screen.Renderer.CreateTexture(w, h, pixels, name), new Vector2(0.5f, 0f), ppu);
        return go;
    }

    [Fact]
    public void Screenshots_of_the_two_lists_and_the_preview_panel()
    {
        using var screen = new HeadlessScreen(1280, 720);
        screen.Use(_ui.UI);
        _ui.Container.BindInstance(screen.Renderer);
        var pipeline = Platform.Engine.World.WorldRenderPipeline.CreateManual(_ui.World, screen.Renderer);
        // The extra 30 minutes on the discount keep the countdown at 1099 days and 20 hours while
        // frames pass during opening. An end exactly on the hour would soon drop to 19.
        SetCatalogue(Single(1, "اسب سفید", 300, discount: Discount(240, Now.AddDays(1099).AddHours(20).AddMinutes(30))), Single(2, "شتر", 200, stock: new JObject { ["remaining"] = 2, ["sold"] = 8 }),
            Single(3, "فیل", 150), Single(9, "فیل صورتی", 90, parent: 3), Multi(4, "اتوبوس", 100, 4320), Multi(5, "قطار", 80, 1500));
        SetAssets(Owned(4, Now.AddHours(49)), Owned(3));
        var page = Open();
        // A path prefix, not a directory: "-1.png", "-2.png" and "-3.png" are appended to it.
        var prefix = Environment.GetEnvironmentVariable("MOUNT_SHOP_SCREEN_PATH") ?? "/tmp/mount-shop";
        page.normalScrollRect!.HorizontalNormalizedPosition = 0;
        // Layout is brought up to date first, because the checks below measure the laid-out text
        // against its box.
        _ui.UI.UpdateCanvases();
        // A discount of many days shrinks to stay inside its box, its last letter laid out.
        var far = page.icons["1"].discount!.timer!;
        Assert.Equal("1099 روز و 20 ساعت", far.Text);
        Assert.InRange(far.GetLayout()!.Width, 1, far.RectTransform.Rect.Width);
        Assert.Equal(1, far.GetLayout()!.LineCount);
        Assert.InRange(far.GetLayout()!.Height, 1, far.RectTransform.Rect.Height);
        Assert.True(far.GetLayout()!.GetCharacter(far.Text.Length - 1) is var last && last.Right > last.Left, "the countdown's last letter is laid out");
        Assert.True(screen.Shoot(_ui.UI, prefix + "-1.png").GraphicsDrawn > 30);

        _ui.Tap(page.multiSeaterMountsButton!.button!);
        _ui.Step(2);
        _ui.UI.UpdateCanvases();
        Assert.Equal("2 روز باقی‌مونده", page.icons["4"].remainingSection!.text!.Text);
        screen.Shoot(_ui.UI, prefix + "-2.png");

        var panel = OpenPanel(page, 3);
        panel.variantIcons[1].Toggle!.IsOn = true;
        _ui.Step(2);
        // The test catalogue's mounts carry no art: the live preview gets a plain rider on a plain mount.
        var preview = panel.mountPreviewInstance!;
        var mount = Figure(screen, preview, "mount", new Vector2(2.4f, 1f), Vector3.Zero, new(233, 30, 99, 255));
        var rider = Figure(screen, preview, "rider", new Vector2(0.6f, 1.4f), new Vector3(0, 0.8f, 0), new(21, 101, 192, 255));
        // The mount covers heights 0 to 1 and the rider 0.8 to 2.2, so the combined bounds are 2.4
        // wide and 2.2 high. The camera size asserted next follows from them, so changing either
        // figure changes it.
        preview.SetCamera(MountPreview.GetCombinedBounds([mount, rider]));
        Assert.Equal(1.7f, preview.previewCamera!.OrthographicSize, 3);
        pipeline.RenderFrame();
        Assert.Same(preview.Target, panel.previewImage!.Texture);
        _ui.UI.UpdateCanvases();
        screen.Shoot(_ui.UI, prefix + "-3.png");
    }
}
