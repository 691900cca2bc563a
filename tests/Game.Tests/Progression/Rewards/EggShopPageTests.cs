/*
 * Opens the egg shop page against a stub backend and follows a purchase from the button to the
 * refreshed list. EggShopRig holds the stub, the wallet and the recorded usage events; eggs,
 * balances and faults have to be set before the call that reads them. OnBuyClick goes through the
 * balance check and the modals, while gachaVm.Buy sends the purchase directly, which lets a test
 * skip the confirmation. After a purchase Settle lets the page finish its work, and the tests then
 * compare request counts, events and the selection.
 */
using Game.Composition;
using Game.Progression.Rewards;
using Game.Shop;
using Game.UI;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Engine.Scene;
using Platform.Engine.WorldInput;
using Tools.StubBackend;
using static Game.Tests.Progression.Rewards.EggShopRig;

namespace Game.Tests.Progression.Rewards;

/// <summary>The egg shop page against the stub's eggs and wallet: opening, the purchase button, shortfalls and draws.</summary>
public sealed class EggShopPageTests : IDisposable
{
    private readonly EggShopRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The route pattern with which faults are set; Posts counts by concrete ids instead.
    /// </summary>
    private const string Purchase = "api/products/{:product}/purchase";

    /// <summary>
    /// Adds up the purchase posts of the three products, so a post for the wrong egg would be
    /// counted too.
    /// </summary>
    private int Posts => new[] { 1301, 1302, 1303 }.Sum(id => _r.Rig.Requests($"api/products/{id}/purchase", "POST").Count);

    /// <summary>
    /// Counts since the rig started, and opening the page reads the list as well; a test therefore
    /// notes the count first and checks the difference.
    /// </summary>
    private int Lists => _r.Rig.Requests(GachaRepository.GachaEndpoint, "GET").Count;

    /// <summary>
    /// Egg 72 is the second in the list. Its product id 1302 must not match, as the lookup goes by
    /// the egg's own id; an unknown id or none falls back to the first egg.
    /// </summary>
    [Theory]
    [InlineData(72, 1)]
    [InlineData(99, 0)]
    [InlineData(1302, 0)]
    [InlineData(null, 0)]
    public void The_egg_asked_for_is_slid_to_by_its_own_id(int? eggId, int selected)
    {
        var page = _r.Open(ShopOpenSource.Green_Plus, eggId);
        Assert.Equal(3, page.eggManager!.Eggs.Count);
        Assert.Equal(selected, page.selectedEggIndex);
        Assert.Equal(selected, page.eggManager.SelectedIndex);
        Assert.Equal(selected * EggManager.Step, page.eggParent!.AnchoredPosition.X, 1);
        Assert.Equal(page.data![selected].rewards.Length, page.detailPage!.cards.Count);
        Assert.Equal("shop_open", _r.UsageKinds[0]);
        Assert.Equal("green_plus", _r.Usage.Events[0].Properties["source_name"]);
        // The preview event carries the id of the data entry and not the egg id that was asked
        // for.
        Assert.Equal(page.data[selected].id, _r.Last("item_preview")["item_id"]);
        // The previous button is disabled exactly when the first egg is selected.
        Assert.Equal(selected == 0, !page.prevBtn!.Interactable);
    }

    [Fact]
    public void An_empty_list_shows_no_egg_and_the_purchase_button_does_nothing()
    {
        // Called with no eggs, this makes the stub answer with an empty list; it must come before
        // Open, which reads it.
        _r.Eggs();
        var page = _r.Open();
        Assert.Null(page.eggManager);
        Assert.Null(page.detailPage);
        _r.Rig.Ui.Driver.Run(page.OnBuyClick);
        _r.Rig.Seconds(0.3);
        Assert.Null(page.LastModal);
        // With no egg selected the click ends before the event as well as before the modal.
        Assert.DoesNotContain("pre_purchase", _r.UsageKinds);
    }

    /// <summary>
    /// An egg with no prizes counts as fully owned: it shows the purchased text and no currency
    /// icon. An egg that is over, or has no end date, keeps its price and icon but cannot be
    /// bought. The button works only for the row with an unclaimed prize and an end in the future.
    /// </summary>
    public static TheoryData<string, JObject, string, bool, bool> Buttons => new()
    {
        { "all owned", Egg(1, 1, "الف", 100, "gem", "2030-01-01T00:00:00Z", Prize(1, 50, "pet", "سگ", "dog", owned: true)), PageView.Purchased, false, false },
        { "no prizes", Egg(1, 1, "الف", 100, "gem", "2030-01-01T00:00:00Z"), PageView.Purchased, false, false },
        { "over", Egg(1, 1, "الف", 100, "gem", "2020-01-01T00:00:00Z", Prize(1, 50, "pet", "سگ", "dog")), "100", false, true },
        { "no end", Egg(1, 1, "الف", 100, "gem", null, Prize(1, 50, "pet", "سگ", "dog")), "100", false, true },
        { "on sale", Egg(1, 1, "الف", 100, "gem", "2030-01-01T00:00:00Z", Prize(1, 50, "pet", "سگ", "dog")), "100", true, true },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_purchase_button_follows_the_selected_egg(string why, JObject egg, string text, bool interactable, bool icon)
    {
        _r.Eggs(egg);
        var page = _r.Open();
        Assert.True(text == page.purchaseText!.Text, why);
        Assert.Equal(interactable, page.purchaseBtn!.Interactable);
        Assert.Equal(icon, page.purchaseIcon!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_short_balance_opens_the_shortfall_and_its_buy_opens_the_main_shop_and_closes_the_page()
    {
        _r.Gems(40, coins: 100);
        _r.LoadWallet();
        Assert.Equal(40, _r.Wallet.Vm.Gems.CurrentValue);
        var page = _r.Open(eggId: 72);
        _r.Rig.Ui.Driver.Run(page.OnBuyClick);
        _r.Rig.Seconds(0.3);
        var gems = Assert.IsType<BuyGemModal>(page.LastModal);
        // Egg 72 costs 100 gems and the wallet holds 40, so 60 are missing.
        Assert.Equal(60, gems.missingGem);
        var pre = _r.Last("pre_purchase");
        // The failed attempt is reported under the product id 1302 although the page was opened
        // with egg id 72.
        Assert.Equal(("fail", "not_enough_gem", 1302), (pre["state"], pre["error_msg"], pre["item_id"]));
        gems.ClosePanel();

        // The next egg is priced in coins. It costs 800 against a balance of 100, which gives the
        // 700 checked below.
        page.NextEgg();
        _r.Settle(page);
        _r.Rig.Ui.Driver.Run(page.OnBuyClick);
        _r.Rig.Seconds(0.3);
        var coins = Assert.IsType<BuyCoinModal>(page.LastModal);
        Assert.Equal(700, coins.missingCoin);
        Assert.Equal(1f, coins.Transform.LocalScale.X, 2);
        coins.OnClick();
        _r.Rig.Seconds(0.3);
        Assert.Equal(Game.Shop.Data.Category.Coins, Assert.Single(_r.MainShop.Opened).Category);
        Assert.True(page.IsDestroyed);
        // Neither shortfall may reach the backend, so no purchase was posted for any egg.
        Assert.Equal(0, Posts);
        Assert.Equal("shop_close", _r.UsageKinds[^1]);
    }

    [Fact]
    public void A_draw_opens_the_prize_refreshes_the_wallet_and_the_list_and_keeps_the_egg_selected()
    {
        _r.LoadWallet();
        var page = _r.Open(eggId: 72);
        // Taken after the page has opened, so the later check counts only the reread caused by the
        // draw.
        var lists = Lists;
        _r.Rig.Ui.Driver.Run(page.OnBuyClick);
        var confirm = Assert.IsType<ConfirmationModal>(page.LastModal);
        Assert.Equal(("خرید تخم‌مرغ جنگل", "خرید"), (confirm.modelData.text, confirm.modelData.btnText));
        // The modal exists at once but starts at scale 0; it is part grown after 0.1 seconds and
        // full after 0.25.
        Assert.Equal(0f, confirm.Transform.LocalScale.X, 2);
        _r.Rig.Seconds(0.1);
        Assert.InRange(confirm.Transform.LocalScale.X, 0.2f, 0.8f);
        _r.Rig.Seconds(0.15);
        Assert.Equal(1f, confirm.Transform.LocalScale.X, 2);

        // Chooses what the stub will draw, so the name on the opening page is known beforehand.
        _r.Store.NextPrize = 14;
        var vm = page.gachaVm!;
        var egg = page.SelectedEgg!;
        // The draw's answer waits for the test, so the second tap meets the first draw in flight.
        var answer = _r.Rig.Stub.Faults.Hold("POST", Purchase);
        Task? second = null;
        // Both calls are made within one callback on the driver. The second finds the first still
        // waiting for its answer, so it completes at once and sends nothing; the first is returned
        // to be watched.
        var first = _r.Rig.Ui.Driver.Start(() =>
        {
            var running = vm.Buy(egg);
            second = vm.Buy(egg);
            return running;
        });
        Assert.True(second!.IsCompleted);
        Assert.False(first.IsCompleted);
        answer.Release();
        _r.Rig.Settle(() => first.IsCompleted);
        _r.Settle(page);
        // The wallet refresh is a task of its own which may outlast Buy, so it is awaited
        // separately before its result is read.
        _r.Rig.Settle(() => vm.WalletUpdate is { IsCompleted: true });
        Assert.Equal(1, Posts);
        var opening = _r.Rig.Ui.World.FindObjectOfType<OpenRewardPage>()!;
        // The prize is reported as new here, while the list read after the draw already marks it
        // as claimed further down.
        Assert.Equal(("سگ", false), (opening.model!.buyResult.name, opening.model.buyResult.claimed));
        Assert.Equal("تخم‌مرغ جنگل", opening.model.gacha.name);
        Assert.True(vm.WalletUpdate!.IsCompletedSuccessfully, vm.WalletUpdate.Exception?.ToString());
        Assert.Equal(1, _r.Purchases);
        Assert.Equal(lists + 1, Lists);
        Assert.Equal(1, page.selectedEggIndex);
        Assert.True(page.data![1].rewards.Single(p => p.name == "سگ").claimed);
        var purchase = _r.Last("purchase");
        Assert.Equal(("success", "none"), (purchase["state"], purchase["error_msg"]));
        page.Close();
        _r.Rig.Seconds(0.2);
        // Repeated events, such as a further preview, are folded by Distinct; what is checked is
        // the order in which each kind first appears.
        Assert.Equal(["shop_open", "item_preview", "pre_purchase", "purchase", "shop_close"], _r.UsageKinds.Distinct());
    }

    /// <summary>
    /// The page opens with the third of three eggs selected, and the stub's list is then cut to
    /// one. The purchase makes the page read it again, and index 2 has to come down to 0 or it
    /// would point past the end.
    /// </summary>
    [Fact]
    public void A_shorter_list_after_a_draw_clamps_the_selection()
    {
        _r.LoadWallet();
        var page = _r.Open(eggId: 73);
        Assert.Equal(2, page.selectedEggIndex);
        _r.Eggs(Egg(1301, 71, "تنها", 10, "gem", "2030-01-01T00:00:00Z", Prize(1, 50, "pet", "سگ", "dog")));
        _r.Rig.Run(() => page.gachaVm!.Buy(page.data![0]));
        _r.Settle(page);
        Assert.Equal(0, page.selectedEggIndex);
        Assert.Single(page.eggManager!.Eggs);
    }

    [Fact]
    public void An_owned_draw_opens_as_already_owned_and_counts_as_a_purchase()
    {
        _r.LoadWallet();
        var page = _r.Open();
        // This draw is a prize the player already has. The backend still took the purchase, so the
        // event says success even though the page opens as claimed.
        _r.Store.NextPrize = 2;
        _r.Rig.Run(() => page.gachaVm!.Buy(page.SelectedEgg!));
        _r.Settle(page);
        var opening = _r.Rig.Ui.World.FindObjectOfType<OpenRewardPage>()!;
        Assert.True(opening.model!.buyResult.claimed);
        Assert.Equal("success", _r.Last("purchase")["state"]);
    }

    /// <summary>
    /// Both statuses show the snack, open no prize page and send the same failure event. They
    /// differ in the list: 422 reads it again, 500 leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(422)]
    [InlineData(500)]
    public void A_failed_purchase_shows_the_snack_and_sends_the_fail(int status)
    {
        _r.LoadWallet();
        var page = _r.Open();
        var lists = Lists;
        _r.Rig.Stub.Faults.Arm("POST", Purchase, StubFault.Status(status), 1);
        _r.Rig.Run(() => page.gachaVm!.Buy(page.SelectedEgg!));
        _r.Settle(page);
        var snack = _r.Rig.Ui.World.FindObjectOfType<SnackWithText>();
        // The null-conditional chain turns a missing snack into a failed comparison instead of a
        // null reference error.
        Assert.Equal(PageView.BuyFailed, snack?.bodyText?.Text);
        Assert.Null(_r.Rig.Ui.World.FindObjectOfType<OpenRewardPage>());
        var purchase = _r.Last("purchase");
        Assert.Equal(("fail", "purchase_api_fail"), (purchase["state"], purchase["error_msg"]));
        // A 422 without its prize may mean the backend moved on: the list is read again.
        Assert.Equal(status == 422 ? lists + 1 : lists, Lists);
        // The loading sign has to go after a failure too, or the page would look busy for good.
        Assert.False(page.buyLoading!.ActiveSelf);
    }

    [Fact]
    public void The_page_plays_its_own_music_while_open_and_reports_its_close()
    {
        var page = _r.Open();
        Assert.True(page.MusicPlaying);
        page.Close();
        // Closing takes a moment, so the clock moves on before the page is checked as destroyed.
        _r.Rig.Seconds(0.2);
        Assert.True(page.IsDestroyed);
        Assert.False(page.MusicPlaying);
        Assert.Equal("shop_close", _r.UsageKinds[^1]);
    }

    [Fact]
    public void The_openers_pass_their_source_and_egg()
    {
        var factory = _r.Rig.Ui.Container.Resolve<PageView.Factory>();
        var clicks = new RecordingClicks();
        // Bound before InjectHierarchy, as the view gets its click manager in that call and
        // subscribes the building with it.
        _r.Rig.Ui.Container.BindInstance<IClickManager>(clicks);
        var building = _r.Rig.Ui.World.CreateObject("GachaShop");
        var view = building.AddComponent<GachaShopView>();
        _r.Rig.Ui.Container.InjectHierarchy(building);
        clicks.Tap(building);
        // The action text carries the egg: "gacha.72" must open the page with egg id 72, while a
        // tap on the building passes no egg.
        new ActionHandler(new ActionHandler.Shops { Eggs = new GachaPageOpener(factory) }, null, null).DoAction("gacha.72", ShopOpenSource.Inbox);
        new GachaAuraEggs(_r.Repository, factory).OpenEgg(ShopOpenSource.Green_Plus, 73);
        _r.Rig.Ui.Step();
        var pages = _r.Rig.Ui.World.FindObjectsOfType<PageView>().Select(p => (p.model!.source, p.model.eggId)).ToList();
        Assert.Equal([(ShopOpenSource.Building, (int?)null), (ShopOpenSource.Inbox, 72), (ShopOpenSource.Green_Plus, 73)], pages);
        EngineObject.Destroy(building);
        _r.Rig.Ui.Step();
        // Destroying the building has to remove its click subscription, or the manager would keep
        // a handler for a dead object.
        Assert.Empty(clicks.Clicks);
        Assert.NotNull(view);
    }

    /// <summary>
    /// Keeps clicks by object alone and ignores tags, holds and releases, since the view under test
    /// needs no more than that.
    /// </summary>
    private sealed class RecordingClicks : IClickManager
    {
        public readonly Dictionary<GameObject, Action<GameObject>> Clicks = [];
        /// <summary>
        /// Throws when the object was never subscribed, so a view that forgets to register fails
        /// the test at the tap.
        /// </summary>
        public void Tap(GameObject go) => Clicks[go](go);
        public void SubscribeClickByObject(GameObject obj, Action<GameObject> click) => Clicks[obj] = click;
        public void SubscribeClickByTag(string tag, Action<GameObject> click) { }
        public void SubscribeHoldByObject(GameObject obj, Action<GameObject> hold) { }
        public void SubscribeHoldByTag(string tag, Action<GameObject> hold) { }
        public void UnSubscribeClick(GameObject obj) => Clicks.Remove(obj);
        public void UnSubscribeClick(string tag) { }
        public void UnSubscribeHold(GameObject obj) { }
        public void UnSubscribeHold(string tag) { }
        public void SubscribeReleaseByObject(GameObject obj, Action<GameObject> release) { }
        public void UnSubscribeRelease(GameObject obj) { }
    }
}
