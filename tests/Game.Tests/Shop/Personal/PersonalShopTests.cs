/*
 * Tests the personal shop end to end against a stub backend, from the offer request to the cards,
 * badges, usage events and purchases. PersonalShopRig builds on PetShopRig: it adds the shop's
 * bindings and a synchronised clock, makes offer JSON, and opens pages. A test loads offers into
 * the stub, opens a page or calls the view model, waits for the running task through Settle, and
 * then reads the page's fields and the stub's log. The pages of one rig share its view model, so a
 * fetch begun by one changes what the others show. Where a state during a request matters, the
 * answer is held and released by hand.
 */
using Game.Screens.Shop;
using Game.Backend.Rest;
using Game.Shop;
using Game.Tests.Shop.Pets;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.Roles;
using Tools.StubBackend;
using V = Game.Shop.PersonalShop.View;

namespace Game.Tests.Shop.Personal;

/// <summary>The cosmetic shops' rig with the personal shop and the post-purchase screen on top.</summary>
public sealed class PersonalShopRig : IDisposable
{
    public const string Path = "api/shops/personal/products";
    /// <summary>
    /// The underlying rig owns the stub, the UI and the container; the tests reach them through it.
    /// </summary>
    public readonly PetShopRig R;
    public readonly PersonalShopVM Vm;

    /// <summary>
    /// Order matters here: the repository, role, clock and screen bindings are made before the view
    /// model is resolved from the container. A null role adds no role binding, and null templates
    /// are passed on to the installer as they are.
    /// </summary>
    public PersonalShopRig(PersonalShopScreen.Templates? templates = null, ProgramRole? role = null, float width = 1920, float height = 1080)
    {
        R = new PetShopRig(width: width, height: height);
        var c = R.Ui.Container;
        c.BindInstance(new PersonalShopRepositoryAdapter(R.Shops));
        // The type argument is written out because r is a plain ProgramRole, and inference would
        // bind it under that type instead of the nullable one.
        if (role is { } r) c.BindInstance<ProgramRole?>(r);
        c.Install(new PostPurchaseView.Installer());
        // The badges read this server clock, synchronised to the device clock, never another test's shared one.
        R.Stub.Store<RemoteConfigStore>().UtcNow = Now;
        Clock = new TimeModule(R.Api, R.Ui.Driver.Clock);
        // Waiting for the synchronisation here means that a page opened later counts down from the
        // stub's time and not from an unsynchronised clock.
        R.Await(Clock.InitializeAsync());
        c.BindInstance(Clock);
        c.Install(new PersonalShopScreen.Installer(templates));
        Vm = c.Resolve<PersonalShopVM>();
    }

    public TimeModule Clock { get; }

    /// <summary>
    /// Taken from the driver's clock, so advancing the driver's time moves it too. Read it once
    /// when several deadlines must share a base.
    /// </summary>
    public DateTime Now => R.Ui.Driver.Time.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Counts the GET requests that reached the stub, failed ones included; a request absorbed by a
    /// running fetch adds nothing.
    /// </summary>
    public int Fetches => R.Stub.Log.ForPath(Path, "GET").Count;

    public void Offers(params JObject[] products) => R.Shop("personal", products);

    /// <summary>
    /// Builds one offer around a cosmetic. An argument left null leaves its JSON field out
    /// altogether, so a missing size differs from size 0, and an offer without an end has no
    /// availability object.
    /// </summary>
    public static JObject Offer(int id, string category, string key, int price = 10, string currency = "gem", int? size = null, DateTime? ends = null,
        string? label = null, JObject? discount = null)
    {
        var product = ShopHarness.Product(id, price, ShopHarness.Cosmetic(category, key, id), currency, discount);
        if (size is { } s) product["shop_size"] = s;
        if (ends is { } e) product["availability"] = new JObject { ["ended_at"] = ShopHarness.Utc(e) };
        if (label is not null) product["label"] = label;
        return product;
    }

    /// <summary>
    /// An offer that grants currency instead of a cosmetic, priced in coins, for the checks that
    /// ownership passes over such packs.
    /// </summary>
    public static JObject GemPack(int id, int price = 5) => ShopHarness.Product(id, price,
        new JObject { ["type"] = "currency_package", ["item"] = new JObject { ["amount"] = 100, ["currency"] = "gem", ["title"] = "الماس", ["image"] = "gems" } }, "coin");

    /// <summary>
    /// Takes a function, not a task, so the property holding the current task is read by the wait
    /// itself and may be null.
    /// </summary>
    public void Settle(Func<Task?> task) => R.Await(task);

    /// <summary>Opens a page and waits for its own fetch.</summary>
    public V.ShopPage Open(ShopOpenSource source = ShopOpenSource.Main_Shop_Shortcut)
    {
        // Creating the page is what starts the fetch, so the wait after it needs no request of its
        // own.
        var page = R.Ui.Resolve<V.ShopPage.Factory>().Create(new V.ShopData(ShopPageSelection.DefaultInitialData, source));
        Settle(() => Vm.Fetching);
        R.Ui.Step(2);
        return page;
    }

    public void Dispose()
    {
        // The view model and the clock go first, because they were built on the API and UI that R
        // then tears down.
        Vm.Dispose();
        Clock.Dispose();
        R.Dispose();
    }
}

/// <summary>The personal shop against the stub: fetches, page states, the strip, badges, ownership, purchases and the tab.</summary>
[Collection("game-ui-sdl")]
public sealed class PersonalShopTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so no offers, wallet or
    /// log entries carry over.
    /// </summary>
    private readonly PersonalShopRig _p = new();
    private PetShopRig R => _p.R;

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Holds the next offer answer until released, for a check of the state while a fetch runs: unheld, a loopback stub
    /// can answer before the client reads, and the whole exchange then ends inside the call that began it.
    /// </summary>
    private Tools.StubBackend.StubHold HoldAnswer() => R.Stub.Faults.Hold("GET", PersonalShopRig.Path);

    /// <summary>
    /// Reads the four groups in the order contents, loading, retry, empty. Comparing the whole
    /// tuple also proves that the other three groups are hidden.
    /// </summary>
    private static (bool Contents, bool Loading, bool Retry, bool Empty) Groups(V.ShopPage page) =>
        (page.shopContents!.ActiveSelf, page.shopLoading!.ActiveSelf, page.shopRetry!.ActiveSelf, page.shopEmptyState!.ActiveSelf);

    [Fact]
    public void Every_opening_and_retry_fetches_again_a_running_fetch_absorbs_requests_and_each_state_shows_its_group()
    {
        _p.Offers(PersonalShopRig.Offer(1, "pet", "cat"));
        Assert.Equal(PersonalShop.DataState.NotInitialized, _p.Vm.ShopData.CurrentValue.state);
        var held1 = HoldAnswer();
        var page = R.Ui.Resolve<V.ShopPage.Factory>().Create(new V.ShopData(ShopPageSelection.DefaultInitialData, ShopOpenSource.Main_Shop_Shortcut));
        Assert.Equal((false, true, false, false), Groups(page));
        // Both requests come while the first answer is held, so they join the running fetch and
        // the count below stays at 1.
        _p.Vm.RequestDataFetch();
        _p.Vm.RequestDataFetch();
        held1.Release();
        _p.Settle(() => _p.Vm.Fetching);
        Assert.Equal(1, _p.Fetches);
        Assert.Equal((true, false, false, false), Groups(page));
        Assert.Single(page.shopCards);
        // Single also fails on a second event, so this checks that the opening was reported once.
        Assert.Equal(("main_shop_shortcut", "personal"), (R.Usage("shop_open").Single()["source_name"], R.Usage("shop_open").Single()["shop_type"]));

        // A second page shows the loaded offers at once, then loading while its own fetch runs.
        var held2 = HoldAnswer();
        var second = R.Ui.Resolve<V.ShopPage.Factory>().Create(new V.ShopData(ShopPageSelection.DefaultInitialData, ShopOpenSource.Profile_Modal_Skin));
        Assert.Equal((false, true, false, false), Groups(second));
        held2.Release();
        _p.Settle(() => _p.Vm.Fetching);
        Assert.Equal(2, _p.Fetches);

        // The fault answers the next offer request with a 500, which must replace the loaded cards
        // by the retry group.
        R.Stub.Faults.Arm("GET", PersonalShopRig.Path, StubFault.Status(500));
        page.Retry();
        _p.Settle(() => _p.Vm.Fetching);
        Assert.Equal((false, false, true, false), Groups(page));
        Assert.Empty(page.shopCards);
        Assert.Equal(PersonalShop.DataState.Failed, _p.Vm.ShopData.CurrentValue.state);

        _p.Offers();
        page.Retry();
        _p.Settle(() => _p.Vm.Fetching);
        // The four requests are the two openings, the failed retry and this successful one.
        Assert.Equal(4, _p.Fetches);
        Assert.Equal((false, false, false, true), Groups(page));

        // The second page stays open, so the single close event can only come from this one.
        page.CloseShop();
        R.Ui.Step(2);
        Assert.True(page.IsDestroyed);
        Assert.Single(R.Usage("shop_close"));
    }

    [Fact]
    public void Cards_take_their_sizes_stand_at_the_layouts_positions_and_enter_one_after_another()
    {
        // Size 2 asks for Size2x1 and 0 for Size1x1, while 7, a missing size and -1 all fall back
        // to Size1_5x2.
        _p.Offers(PersonalShopRig.Offer(1, "pet", "cat", size: 2), PersonalShopRig.Offer(2, "mount", "horse", size: 0),
            PersonalShopRig.Offer(3, "skin", "wolf2", size: 7), PersonalShopRig.Offer(4, "aura", "sparkle"), PersonalShopRig.Offer(5, "pet", "dog", size: -1));
        var page = _p.Open();
        var types = page.shopCards.Select(c => c.data.blockType).ToArray();
        // The expectation comes from the same layout code, fed with the page's own block size and
        // spacing. It therefore checks that the page applies the resulting types, positions and
        // length, not the layout arithmetic itself.
        var expected = GridConsultant.CalculateLayout([BlockType.Size2x1, BlockType.Size1x1, BlockType.Size1_5x2, BlockType.Size1_5x2, BlockType.Size1_5x2],
            page.blockSize, page.blockSpacing, out var length);
        Assert.Equal(expected.Select(e => e.FinalType), types);
        Assert.Equal(expected.Select(e => e.Position), page.shopCards.Select(c => new System.Numerics.Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y)));
        Assert.Equal(length, page.contentRect!.Width);
        Assert.All(page.shopCards, c => Assert.Equal(c.data.blockType, c.blockType));
        // Pets and mounts carry a category word before the key; the skin and the aura show the
        // bare key.
        Assert.Equal(["پت - cat", "مرکب - horse", "wolf2", "sparkle", "پت - dog"], page.shopCards.Select(c => c.nameText!.Text));

        // Index × 0.12 s apart: after 0.2 s the first two have started growing and the last has not.
        R.Ui.Seconds(0.2);
        var scales = page.shopCards.Select(c => c.visualCard!.LocalScale.X).ToArray();
        Assert.True(scales[0] > scales[1] && scales[1] > 0, string.Join(", ", scales));
        Assert.Equal(0, scales[4]);
        // The last card starts at 4 × 0.12 = 0.48 s, so by about 1.2 s it has had some 0.7 s to
        // reach full size.
        R.Ui.Seconds(1.0);
        Assert.All(page.shopCards, c => Assert.Equal(1, c.visualCard!.LocalScale.X, 3));
    }

    [Fact]
    public void Badges_write_days_or_the_clock_count_down_and_reaching_zero_refetches_once_for_all_cards()
    {
        var now = _p.Now;
        // Two offers share one deadline to test a simultaneous end; the third has none, so its
        // badge must stay hidden.
        _p.Offers(PersonalShopRig.Offer(1, "pet", "a", ends: now.AddSeconds(60)), PersonalShopRig.Offer(2, "pet", "b", ends: now.AddSeconds(60)),
            PersonalShopRig.Offer(3, "pet", "c"));
        var page = _p.Open();
        var before = _p.Fetches;
        Assert.Equal([true, true, false], page.shopCards.Select(c => c.expiryBadge!.GameObject.ActiveSelf));

        // A badge outside the page allows exact spans to be tested without touching the cards' own
        // countdowns.
        var badge = R.Ui.World.CreateObject("badge").AddComponent<ExpiryBadge>();
        badge.timeModule = _p.Clock;
        badge.remainingText = R.Ui.World.CreateObject("text").AddComponent<Platform.UI.Graphics.Label>();
        // From a day upwards the text is days and hours, with zero hours dropped: 30 h gives 1 day
        // and 6 hours, 48 h gives 2 days. Below a day it is the clock form.
        foreach (var (span, text) in new[] { (TimeSpan.FromHours(30), "1 روز و 6 ساعت"), (TimeSpan.FromHours(48), "2 روز"), (new TimeSpan(1, 2, 3), "01:02:03") })
        {
            badge.Activate(badge.Now() + span, null);
            Assert.Equal(text, badge.remainingText.Text);
        }
        var calls = 0;
        // The jump of 10 s overshoots the 3 s deadline, so the text must stop at zero and the
        // callback run once, although frames go on afterwards. The page's cards, due after 60 s,
        // are still counting, so no fetch may have happened yet.
        badge.Activate(badge.Now().AddSeconds(3), () => calls++);
        R.Ui.Driver.Time.Advance(TimeSpan.FromSeconds(10));
        R.Ui.Seconds(1.5);
        Assert.Equal(("00:00:00", 1), (badge.remainingText.Text, calls));

        // Both cards reach zero together: one refetch. Its answer lists them again, already expired: no further fetch.
        // The answer is held: a loopback answer can end the first card's fetch inside its own call, before the second
        // card's countdown ends, which no real network does.
        Assert.Equal(before, _p.Fetches);
        var refetch = HoldAnswer();
        // 120 s lies past both 60 s deadlines, and the frames after it let both badges notice
        // while the answer is still held.
        R.Ui.Driver.Time.Advance(TimeSpan.FromSeconds(120));
        R.Ui.Seconds(1.5);
        refetch.Release();
        _p.Settle(() => _p.Vm.Fetching);
        // The stub's offers are unchanged, so the new cards are expired from the start; three more
        // seconds would reveal a refetch loop.
        R.Ui.Seconds(3);
        Assert.Equal(before + 1, _p.Fetches);
        Assert.Equal(["00:00:00", "00:00:00"], page.shopCards.Take(2).Select(c => c.expiryBadge!.remainingText!.Text));
    }

    [Fact]
    public void The_badge_reads_the_device_clock_until_the_server_clock_is_synchronised()
    {
        // With the server two hours behind the device, the reading shows plainly which clock the
        // badge uses.
        R.Stub.Store<RemoteConfigStore>().UtcNow = _p.Now.AddHours(-2);
        using var clock = new TimeModule(R.Api, R.Ui.Driver.Clock);
        var badge = R.Ui.World.CreateObject("badge").AddComponent<ExpiryBadge>();
        badge.timeModule = clock;
        Assert.Equal(_p.Now, badge.Now());
        var sync = clock.InitializeAsync();
        R.Await(sync);
        // The synchronised time need only be within 5 s of the server's, far less than the two
        // hours that separate the clocks.
        Assert.InRange((_p.Now.AddHours(-2) - badge.Now()).Duration().TotalSeconds, 0, 5);
    }

    [Fact]
    public void A_bought_cosmetic_switches_its_card_to_purchased_when_the_inventory_arrives_but_currency_packs_never_do()
    {
        _p.Offers(PersonalShopRig.Offer(1, "pet", "cat"), PersonalShopRig.Offer(2, "mount", "horse"), PersonalShopRig.GemPack(3));
        // The inventory holds the pack's own grantable from the start, yet no card may count as
        // owned, because currency can be bought again.
        R.Store.Edit(PetShopRig.User, p => p.Assets["cosmetic"] = new JArray(ShopHarness.Asset("g", (JObject)PersonalShopRig.GemPack(3)["grantable"]!)));
        var page = _p.Open();
        Assert.All(page.shopCards, c => Assert.False(c.isOwned));
        // The owned horse has id 99 and the offered one id 2, so ownership must follow from
        // category and key, not from the id.
        R.Store.Edit(PetShopRig.User, p => p.Assets["cosmetic"] = new JArray(
            ShopHarness.Asset("h", ShopHarness.Cosmetic("mount", "horse", 99)), ShopHarness.Asset("g", (JObject)PersonalShopRig.GemPack(3)["grantable"]!)));
        var refresh = R.Ui.Resolve<CosmeticInventory>().RefreshAsync(CancellationToken.None, true);
        R.Await(refresh);
        Assert.Equal([false, true, false], page.shopCards.Select(c => c.isOwned));
        var horse = page.shopCards[1];
        Assert.Equal((false, true), (horse.unPurchasedFooter!.ActiveSelf, horse.purchasedFooter!.ActiveSelf));
        horse.OnClick();
        // No click task means that an owned card starts neither a wallet check nor a confirmation.
        Assert.Null(horse.Clicking);
    }

    [Fact]
    public void An_equal_balance_confirms_a_short_one_opens_the_coin_modal_whose_buy_closes_the_page()
    {
        _p.Offers(PersonalShopRig.Offer(1, "pet", "cat", 50, "gem"), PersonalShopRig.Offer(2, "pet", "dog", 80, "coin"));
        // The wallet takes gems, then coins. 50 gems just cover the first offer's 50; 30 coins
        // leave the second, at 80, short by the 50 that the modal must show.
        R.SetWallet(50, 30);
        var page = _p.Open();
        page.shopCards[0].OnClick();
        _p.Settle(() => page.shopCards[0].Clicking);
        Assert.Equal("خرید cat", R.Confirmation().modelData.text);
        // The confirmation hangs under the page itself, so it belongs to the page that asked.
        Assert.Same(page.Transform, R.Confirmation().Transform.Parent);
        R.Confirmation().ClosePanel();
        Assert.Equal("success", R.Usage("pre_purchase").Single()["state"]);

        page.shopCards[1].OnClick();
        _p.Settle(() => page.shopCards[1].Clicking);
        var modal = R.Ui.World.FindObjectsOfType<BuyCoinModal>().Single();
        Assert.Equal((50, "personal"), (modal.missingCoin, modal.source));
        Assert.Equal("not_enough_coin", R.Usage("pre_purchase").Last()["error_msg"]);
        R.Ui.Seconds(0.2);
        modal.OnClick();
        R.Ui.Step(2);
        Assert.True(page.IsDestroyed);
    }

    [Fact]
    public void A_purchase_opens_the_post_purchase_screen_and_a_failed_one_clears_the_cards_into_retry()
    {
        _p.Offers(PersonalShopRig.Offer(1, "pet", "cat", 10), PersonalShopRig.Offer(2, "skin", "wolf2", 10));
        R.SetWallet(100, 0);
        var page = _p.Open();
        // Held, so the purchase is surely out while its state and a second request are checked.
        var purchase = R.Stub.Faults.Hold("POST", "api/products/1/purchase");
        // Calling the view model directly passes over the wallet check and the confirmation,
        // leaving only the purchase under test.
        _p.Vm.RequestPurchase(page.shopCards[0].data.product);
        Assert.True(page.purchaseState!.ActiveSelf);
        // A second request while one runs is ignored.
        _p.Vm.RequestPurchase(page.shopCards[1].data.product);
        purchase.Release();
        _p.Settle(() => _p.Vm.Purchasing);
        R.Ui.Step(2);
        Assert.Single(R.Stub.Log.ForPath("api/products/1/purchase", "POST"));
        Assert.Empty(R.Stub.Log.ForPath("api/products/2/purchase", "POST"));
        Assert.False(page.purchaseState.ActiveSelf);
        var post = R.Ui.World.FindObjectsOfType<PostView>().Single();
        Assert.True(post.data.useActivateButton);
        Assert.True(post.activateButton!.ActiveSelf);
        Assert.Equal("success", R.Usage("purchase").Single()["state"]);

        // The second product is still for sale, since its earlier request never reached the stub.
        R.Stub.Faults.Arm("POST", "api/products/2/purchase", StubFault.Status(500));
        _p.Vm.RequestPurchase(page.shopCards[1].data.product);
        _p.Settle(() => _p.Vm.Purchasing);
        R.Ui.Step(2);
        // A failed purchase drops the cards as a failed fetch does, so the player must load the
        // offers again before buying.
        Assert.Empty(page.shopCards);
        Assert.Equal((false, false, true, false), Groups(page));
        var failed = R.Usage("purchase").Last();
        Assert.Equal(("fail", "purchase_api_fail"), (failed["state"], failed["error_msg"]));
    }

    [Fact]
    public void The_tab_is_shown_exactly_while_offers_are_loaded()
    {
        var go = R.Ui.World.CreateObject("tab");
        // The object is inactive while the component is added, so injection is finished before the
        // tab first becomes active.
        go.SetActive(false);
        var tab = go.AddComponent<V.Button>();
        R.Ui.Container.InjectHierarchy(go);
        go.SetActive(true);
        R.Ui.Step();
        Assert.False(go.ActiveSelf);
        _p.Offers(PersonalShopRig.Offer(1, "pet", "cat"));
        var held3 = HoldAnswer();
        _p.Vm.RequestDataFetch();
        Assert.False(go.ActiveSelf);
        held3.Release();
        _p.Settle(() => _p.Vm.Fetching);
        Assert.True(go.ActiveSelf);
        var held4 = HoldAnswer();
        _p.Vm.RequestDataFetch();
        // A refetch hides the tab although offers were loaded before: only the loaded state shows
        // it, not the presence of old data.
        Assert.False(go.ActiveSelf);
        // The list is emptied while the answer is held, so the released answer has no offers and
        // the tab stays hidden.
        _p.Offers();
        held4.Release();
        _p.Settle(() => _p.Vm.Fetching);
        Assert.False(go.ActiveSelf);
        Assert.Equal(Game.Shop.Data.Category.Personal, tab.GetCategory());

        tab.Click();
        var page = Assert.Single(R.Ui.World.FindObjectsOfType<V.ShopPage>());
        Assert.Equal(ShopOpenSource.Main_Shop_Shortcut, page.shopData!.Source);
        Assert.Equal("main_shop_shortcut", R.Usage("shop_open").Single()["source_name"]);
    }

    [Fact]
    public void A_missing_card_template_leaves_its_spot_empty_and_the_shipped_set_covers_every_size()
    {
        // Equality with the ordered enum values proves one template for each size, with neither a
        // gap nor a duplicate.
        Assert.Equal(Enum.GetValues<BlockType>(), new PersonalShopScreen.Templates().cards.Select(t => t!.blockType).Order());
        // Templates are fixed when a rig is built, so this test needs its own. Size 1 maps to
        // Size1x2, the one template left out here.
        using var p = new PersonalShopRig(new PersonalShopScreen.Templates { cards = [.. PersonalShopScreen.Views.Cards().Where(t => t!.blockType != BlockType.Size1x2)] });
        p.Offers(PersonalShopRig.Offer(1, "pet", "a", size: 1), PersonalShopRig.Offer(2, "pet", "b", size: 4), PersonalShopRig.Offer(3, "pet", "c", size: 1));
        var page = p.Open();
        Assert.Equal(["b"], page.shopCards.Select(c => c.data.product.Grantable!.item!.PreviewData().name));
        // Two offers lack their template, but the warning may be logged only once.
        Assert.Single(p.R.Log.Lines, l => l.Contains("no card template for Size1x2"));
    }

    [Fact]
    public void On_the_city_server_the_view_model_fetches_nothing_and_after_disposal_it_refuses()
    {
        // The role must be bound before the view model is resolved, hence a separate rig. Neither
        // initialising nor an explicit request may reach the stub in this role.
        using var p = new PersonalShopRig(role: ProgramRole.CityServer);
        p.Vm.Initialize();
        p.Vm.RequestDataFetch();
        p.R.Ui.Step(3);
        Assert.Equal(0, p.Fetches);
        Assert.Equal(PersonalShop.DataState.NotInitialized, p.Vm.ShopData.CurrentValue.state);
        p.Vm.Dispose();
        Assert.Equal("PersonalShopVM", Assert.Throws<ObjectDisposedException>(p.Vm.RequestDataFetch).ObjectName);
        Assert.Throws<ObjectDisposedException>(() => p.Vm.RequestPurchase(new ProductResource()));
    }

    [Fact]
    public void An_unknown_wallet_is_read_first_and_a_failed_read_shows_the_network_error_without_a_modal()
    {
        _p.Offers(PersonalShopRig.Offer(1, "pet", "cat", 10));
        // No wallet was set, so opening the page leaves the balance unknown and the click has to
        // read it first.
        var page = _p.Open();
        R.Stub.Faults.Arm("GET", "api/user/wallet", StubFault.Status(500));
        page.shopCards[0].OnClick();
        _p.Settle(() => page.shopCards[0].Clicking);
        Assert.Empty(R.Ui.World.FindObjectsOfType<ConfirmationModal>());
        // The attempt ended before the balance could be judged, so it counts neither as a success
        // nor as a shortage.
        Assert.Empty(R.Usage("pre_purchase"));
        Assert.Contains(R.Ui.World.FindObjectsOfType<Game.UI.Snacks.SnackWithButton>(includeInactive: true), s => !s.IsDestroyed);

        // A second click reads the wallet again; 10 gems equal the price, so the confirmation now
        // opens.
        R.SetWallet(10, 0);
        page.shopCards[0].OnClick();
        _p.Settle(() => page.shopCards[0].Clicking);
        Assert.Equal("خرید cat", R.Confirmation().modelData.text);
    }
}
