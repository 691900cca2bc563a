/*
 * Tests gifting from the page to the server and back: who may give, the chain of modals that sends
 * a gift, and the modal a received one opens. GiftRig sets up the stub, profile, wallet and friend
 * list, then installs the feature in its own sub-container. The tests step the gate's clock and
 * read the open modals, snacks, request log and recorded analytics. EventTracker is configured
 * statically, so the test classes share one collection and the rig clears the tracker when
 * disposed.
 */
using Game.Core;
using Game.Player;
using Game.Shop;
using Game.Social;
using Game.Social.Gifting;
using Game.Social.Gifting.UI;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.RemoteConfig;
using Game.Tests.Shop;
using Game.Tests.Telemetry;
using Game.UI;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Signals;
using Tools.StubBackend;
using GiftPage = Game.Social.Gifting.UI.Page;
using ConfirmationModal = Game.Social.Gifting.UI.ConfirmationModal;

namespace Game.Tests.Social.Gifting;

/// <summary>The gifting feature over the stub, signed in as the giver, with one friend; on the gate fixture's clock.</summary>
public sealed class GiftRig : IDisposable
{
    public const string Giver = "u-giver";
    public const string Friend = "u-friend";

    /// <summary>
    /// Order matters here. Gate comes first because Stub reads through it, the server data is
    /// written before anything fetches it, and the instances are bound before the installer runs.
    /// The defaults describe a giver who may send: verified, has paid, 1000 gems, one friend.
    /// </summary>
    public GiftRig(int gems = 1000, int? paymentCount = 3, int minBalance = 100, bool friends = true, float width = 1920, float height = 1080)
    {
        Gate = new GateFixture(width, height);
        Stub.Use<GiftModule>();
        Stub.Use<FriendshipModule>();
        Stub.Use<ShopCatalogueModule>();
        Stub.Use<ProfileModule>();
        Stub.Use<StartupModule>();
        Gate.Api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(Giver));
        // Changes only min_balance in the store's JSON and keeps the rest, then fetches the remote
        // config again so that the client works with the new minimum.
        var store = JObject.Parse(Gate.Store.DataJson);
        store["min_balance"] = minBalance;
        Gate.Store.Set(store);
        Gate.Run(async () => Assert.True(await Gate.Ormund.RequestReFetchRemoteConfig()));
        Stub.Store<ShopCatalogueStore>().Edit(Giver, p => p.Wallet["Gems"] = gems);
        Stub.Store<ProfileStore>().Merge(Giver, new JObject { ["verified_at"] = "2026-01-01T00:00:00Z", ["private"] = new JObject { ["payment_count"] = paymentCount } });
        if (friends) Stub.Store<FriendshipStore>().MakeFriends(Giver, Friend);
        Profiles = new ProfileRepository(Gate.Api, () => Giver);
        Wallet = new WalletParts(Gate.Api);
        FriendList = new FriendRepository(Gate.Api, Profiles) { IsServer = false };
        // A sub-container keeps these bindings apart from the container of the shared UI.
        Feature = Gate.Ui.Container.CreateSubContainer("gifting");
        Feature.BindInstance<IProfileRepository>(Profiles);
        Feature.BindInstance(Wallet.Facade);
        Feature.BindInstance<IFriendRepository>(FriendList);
        Feature.Install(new Game.Social.Gifting.Installer());
        Bus = Feature.Resolve<SignalBus>();
        // Declared only if missing, so that a declaration made by the installer is not repeated.
        if (!Bus.IsSignalDeclared<GameEvents.Shop.OnCoinModification>()) Bus.DeclareSignal<GameEvents.Shop.OnCoinModification>();
        Bus.Subscribe<Manager.OnSendGiftSucceed>(s => Sent.Add(s.currency));
        // The recording sink is what the tests read; the endpoint is a loopback address.
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [Mobile]), null);
        // Loads the wallet now, so the page finds the gem balance as soon as it opens.
        Gate.Run(async () => await Wallet.Facade.UpdateCurrency());
    }

    public GateFixture Gate { get; }
    public StubServer Stub => Gate.Stub;
    public ProfileRepository Profiles { get; }
    public WalletParts Wallet { get; }
    public FriendRepository FriendList { get; }
    public DiContainer Feature { get; }
    public SignalBus Bus { get; }
    public List<Currencies> Sent { get; } = [];
    public RecordingMobileAnalyticsSink Mobile { get; } = new();

    /// <summary>
    /// The before callback runs after the page is created but ahead of the first frame, so a test
    /// can change the packages before the page sets itself up. The wait afterwards covers the
    /// page's asynchronous start and then its opening animation.
    /// </summary>
    public GiftPage OpenPage(Action<GiftPage>? before = null)
    {
        var page = Feature.Resolve<GiftPage.Factory>().Create();
        before?.Invoke(page);
        Gate.Ui.Step();
        Gate.Pump(() => page.Initialising?.IsCompleted == true);
        Gate.Ui.Seconds(2.2);
        return page;
    }

    /// <summary>Runs <paramref name="action"/> on the frame loop's thread, as a button's click runs.</summary>
    public void OnMain(Action action) => Gate.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>
    /// Steps two frames so that a modal just requested has reached the stack, then takes the last
    /// one of the type. Modals that are closing are skipped, so null means none is open, even while
    /// one is still animating out.
    /// </summary>
    public T? Modal<T>() where T : Game.UI.Modal
    {
        Gate.Ui.Step(2);
        return Gate.Ui.Modals.UiStack.OfType<T>().LastOrDefault(m => !m.IsClosing && !m.IsDestroyed);
    }

    /// <summary>
    /// Reading this property advances the clock by two frames. The texts are read from the live
    /// stack when the result is enumerated.
    /// </summary>
    public IEnumerable<string> Snacks
    {
        get
        {
            Gate.Ui.Step(2);
            return Gate.Ui.Snacks.UiStack.OfType<SnackWithText>().Select(s => s.bodyText!.Text);
        }
    }

    /// <summary>
    /// The static tracker is cleared first, so it no longer holds this rig's sink. Gate goes last
    /// because the repositories and the wallet use its Api.
    /// </summary>
    public void Dispose()
    {
        EventTracker.Configure(null, null);
        FriendList.Dispose();
        Profiles.Dispose();
        Wallet.Dispose();
        Gate.Dispose();
    }
}

[Collection(EventTrackerCollection.Name)]
public sealed class GiftingPageTests
{
    /// <summary>
    /// Two conditions decide: at least one payment, and more gems than the minimum. Exactly 100 is
    /// not enough, 50 gems without a payment gets the notice that joins both reasons, and an
    /// unknown payment count (null) is let through.
    /// </summary>
    [Theory]
    [InlineData(150, 3, true, null)]
    [InlineData(100, 3, false, "برای ارسال هدیه باید بیشتر از 100 تا الماس داشته باشی!")]
    [InlineData(1000, 0, false, "برای ارسال هدیه اول باید خرید کنی!")]
    [InlineData(50, 0, false, "برای ارسال هدیه اول باید خرید کنی و بیشتر از 100 تا الماس داشته باشی!")]
    [InlineData(1000, null, true, null)]
    public void The_page_lets_a_payer_give_only_what_lies_above_the_minimum(int gems, int? payments, bool active, string? notice)
    {
        using var r = new GiftRig(gems, payments);
        var page = r.OpenPage();
        Assert.Equal(active, page.Active);
        Assert.Equal(notice, page.InactiveNotice);
        // Fund is the plain difference and is not clamped: 50 gems against a minimum of 100 gives
        // -50.
        Assert.Equal(gems - 100, page.Fund);
        // A package must cost strictly less than the fund. With 150 gems the fund is 50, so a
        // package of 50 cannot be picked although the page is active.
        foreach (var p in page.packages) Assert.Equal(active && p.quantity < gems - 100, p.toggle!.Interactable);
        var info = r.Modal<InfoModal>();
        Assert.Equal(!active, info is not null);
        if (info is not null) Assert.Contains("بیشتر از 100 تا الماس", info.text!.Text);
        // The active rows end here; the rest checks that an inactive page answers its continue
        // button with the reason.
        if (notice is null) return;
        CloseInfo(r);
        r.Gate.Ui.Tap(page.continueButton!);
        Assert.Contains(notice, r.Snacks);
    }

    // The notice over an inactive page goes with its own button before the page takes a press.
    static void CloseInfo(GiftRig r)
    {
        var info = r.Modal<InfoModal>()!;
        // Single makes the test fail if the modal has no button named "close" or more than one.
        r.Gate.Ui.Tap(info.GetComponentsInChildren<Platform.UI.Widgets.Button>().Single(b => b.GameObject.Name == "close"));
        r.Gate.Ui.Seconds(0.6);
        Assert.True(info.IsDestroyed);
    }

    [Fact]
    public void Below_the_minimum_buy_gems_opens_the_shop_at_its_gems_and_closes_the_page()
    {
        using var r = new GiftRig(gems: 100);
        var shop = r.Gate.Ui.World.CreateObject("shop").AddComponent<TestKit.FakeShopButton>();
        // Bound before the page is created, so the fake is there when the page looks for its shop
        // button.
        r.Feature.BindInstance<ShopButton>(shop);
        var page = r.OpenPage();
        Assert.True(page.buyGemsButton!.GameObject.ActiveSelf);
        CloseInfo(r);
        r.Gate.Ui.Tap(page.buyGemsButton);
        r.Gate.Ui.Step();
        Assert.Equal([(ShopOpenSource.Gifting_Limitation, ShopInitialMode.Category, Game.Shop.Data.Category.Gems, "")], shop.Opened);
        Assert.True(page.IsDestroyed);
    }

    /// <summary>
    /// The first number is the difference, 150 - 100 = 50, followed by the minimum. With nothing to
    /// give, the line shows the balance alone in another colour.
    /// </summary>
    [Fact]
    public void The_fund_line_reads_giftable_then_minimum()
    {
        Assert.Equal("<color=#91E76E>50</color> + 100", GiftPage.FundLine(150, 100));
        Assert.Equal("<color=#E85E5E>100</color>", GiftPage.FundLine(100, 100));
    }

    [Fact]
    public void With_no_affordable_first_package_nothing_is_chosen_and_continue_asks_for_one()
    {
        using var r = new GiftRig(gems: 200);
        // With 200 gems the fund is 100, so 500 is out of reach and 50 is affordable. The page
        // still does not fall back to the second package; the player has to choose.
        var page = r.OpenPage(p => (p.packages[0].quantity, p.packages[1].quantity) = (500, 50));
        Assert.True(page.Active);
        Assert.DoesNotContain(page.packages, p => p.toggle!.IsOn);
        page.OpenFriendListModal();
        Assert.Contains(GiftPage.NoPackageText, r.Snacks);
        Assert.True(page.CustomizeShaking);
        // Without a package the chain stops at the page, so the friend list must not open.
        Assert.Null(r.Modal<FriendListModal>());
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-50")]
    public void An_own_amount_below_one_gem_or_not_a_number_is_refused(string typed)
    {
        // 150 gems less the minimum of 100 leave a fund of 50, the amount accepted at the end.
        using var r = new GiftRig(gems: 150);
        r.OpenPage().OpenCustomizeModal();
        var custom = r.Modal<CustomizeModal>()!;
        custom.input!.Text = typed;
        custom.Submit();
        Assert.Contains(CustomizeModal.InvalidText, r.Snacks);
        Assert.Null(r.Modal<FriendListModal>());
        // Separate from Submit: the input handler itself empties the field when the text is not a
        // usable amount.
        custom.UpdateInputField(typed);
        Assert.Equal("", custom.input.Text);
        // The whole fund is accepted.
        custom.input.Text = "50";
        custom.Submit();
        // The own amount may equal the fund, unlike a package, which must stay below it. The next
        // modal receives the 50 in its data.
        Assert.Equal(50, r.Modal<FriendListModal>()!.data.amount);
    }
}

[Collection(EventTrackerCollection.Name)]
public sealed class GiftSendingTests
{
    /// <summary>
    /// Goes through page, friend list, message and confirmation on the preselected choices: the
    /// first package, the only friend and the "no message" item. The rig needs enough gems for that
    /// package, or the page has nothing chosen.
    /// </summary>
    static ConfirmationModal WalkToConfirmation(GiftRig r)
    {
        var page = r.OpenPage();
        page.OpenFriendListModal();
        var list = r.Modal<FriendListModal>()!;
        // The friends arrive asynchronously; submitting before the load has ended would find no
        // one to send to.
        r.Gate.Pump(() => list.Loading?.IsCompleted == true);
        Assert.Single(list.items);
        list.Submit();
        var messages = r.Modal<GiftMessageModal>()!;
        Assert.Equal(GiftMessageItem.NoMessageText, messages.items[0].text!.Text);
        messages.Submit();
        return r.Modal<ConfirmationModal>()!;
    }

    [Fact]
    public void A_package_gift_sends_the_exact_body_and_closes_the_chain()
    {
        using var r = new GiftRig(gems: 1000);
        var confirm = WalkToConfirmation(r);
        Assert.Equal("50", confirm.amountText!.Text);
        r.OnMain(confirm.Submit);
        r.Gate.Pump(() => confirm.Sending!.IsCompleted);
        var body = JObject.Parse(r.Stub.Log.ForPath(GiftModule.Endpoint, "POST").Single().Body);
        // DeepEquals ignores the order of keys but fails on an extra or missing one. The "no
        // message" choice travels as "default", and a package names itself in source by its
        // quantity as text.
        Assert.True(JToken.DeepEquals(JObject.Parse("{\"receiver_user_id\": \"u-friend\", \"message\": \"default\", \"currency\": \"gem\", \"quantity\": 50, \"source\": \"50\"}"), body));
        Assert.Single(r.Sent);
        Assert.Contains(GiftPage.SentText, r.Snacks);
        // Gives the closing animations time to end; after that no modal of the chain may remain.
        r.Gate.Ui.Seconds(1);
        Assert.Null(r.Modal<FriendListModal>());
        Assert.Null(r.Modal<GiftMessageModal>());
        Assert.Null(r.Modal<ConfirmationModal>());
        Assert.Contains(r.Mobile.Calls, c => c.Name == "spend_virtual_currency" && (string)c.Parameters["item_name"] == "50");
    }

    [Fact]
    public void A_refused_gift_leaves_both_buttons_usable_and_says_so()
    {
        using var r = new GiftRig(gems: 1000);
        var confirm = WalkToConfirmation(r);
        // Held, and read in the press's own call: a loopback refusal can otherwise end the send inside the press
        // itself, before the button is looked at.
        var refusal = r.Stub.Faults.Hold("POST", GiftModule.Endpoint, StubFault.Status(500));
        var usableWhileSending = true;
        // The press and the look at the button share one call on the loop's thread, so no frame
        // can run between them.
        r.OnMain(() =>
        {
            confirm.Submit();
            usableWhileSending = confirm.submitButton!.Interactable;
        });
        Assert.False(usableWhileSending);
        // The answer was held until now; releasing it delivers the 500 and lets the send finish.
        refusal.Release();
        r.Gate.Pump(() => confirm.Sending!.IsCompleted);
        Assert.True(confirm.submitButton!.Interactable && confirm.cancelButton!.Interactable);
        Assert.Contains(ConfirmationModal.FailureText, r.Snacks);
        // The success signal must not fire for a refused gift, as its subscribers would take it
        // for a sent one.
        Assert.Empty(r.Sent);
    }

    [Fact]
    public void An_accepted_gift_stays_a_success_when_the_wallet_fetch_after_it_fails()
    {
        using var r = new GiftRig(gems: 1000);
        // A wallet that has never fetched, unlike the rig's own, which already knows its 1000
        // gems. With the fetch failing, the result therefore shows Currencies(0, 0).
        using var fresh = new WalletParts(r.Gate.Api);
        var manager = new Manager(r.Gate.Api, fresh.Facade);
        r.Stub.Faults.Arm("GET", "api/user/wallet", StubFault.Status(500));
        (bool ok, Currencies? wallet) result = default;
        r.Gate.Run(async () => result = await manager.SendGift(new Manager.SendGiftData { targetUserId = GiftRig.Friend, type = "gem", amount = 10, source = "personalize" }));
        Assert.True(result.ok);
        Assert.Equal(new Currencies(0, 0), result.wallet);
        // The counterpart: when the gift request itself is refused, ok turns false. Only the POST
        // decides success, not the wallet fetch after it.
        r.Stub.Faults.Arm("POST", GiftModule.Endpoint, StubFault.Status(422));
        r.Gate.Run(async () => result = await manager.SendGift(new Manager.SendGiftData { targetUserId = GiftRig.Friend, amount = 0 }));
        Assert.False(result.ok);
    }

    /// <summary>
    /// The load still completes normally; an empty list swaps the submit button for the no-friends
    /// element.
    /// </summary>
    [Fact]
    public void An_empty_friend_list_shows_the_no_friends_element_and_no_submit()
    {
        using var r = new GiftRig(gems: 1000, friends: false);
        r.OpenPage().OpenFriendListModal();
        var list = r.Modal<FriendListModal>()!;
        r.Gate.Pump(() => list.Loading?.IsCompleted == true);
        Assert.True(list.noFriends!.ActiveSelf);
        Assert.False(list.submitButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_guest_tapping_the_gift_button_gets_the_sign_up_snack_and_no_page()
    {
        using var r = new GiftRig();
        // The rig verifies the giver by default. Removing verified_at makes the player a guest,
        // and GetAccount then fetches the profile so that the client learns of it.
        r.Stub.Store<ProfileStore>().Merge(GiftRig.Giver, new JObject { ["verified_at"] = null });
        r.Gate.Run(async () => await r.Profiles.GetAccount());
        var opener = Game.Social.Gifting.Templates.Button(r.Feature, r.Gate.Ui.Pages.Transform);
        opener.IsServer = false;
        r.Gate.Ui.Step();
        opener.OnClick();
        r.Gate.Ui.Step(2);
        Assert.Contains(r.Gate.Ui.Snacks.UiStack.OfType<SnackWithText>(), s => s.titleText!.Text == ButtonOpener.GuestTitle);
        Assert.Empty(r.Gate.Ui.Pages.UiStack.OfType<GiftPage>());
    }
}

[Collection(EventTrackerCollection.Name)]
public sealed class GiftReceivingTests
{
    /// <summary>
    /// Upper limits are inclusive: 100 still gets picture 0 and 101 gets picture 1; 1000 gets
    /// picture 4 and 1001 gets picture 5.
    /// </summary>
    [Theory]
    [InlineData(50, 0)]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    [InlineData(1000, 4)]
    [InlineData(1001, 5)]
    public void A_received_gift_picks_its_picture_by_amount(int amount, int picture)
    {
        using var r = new GiftRig();
        var listener = r.Feature.Resolve<GiftListener>();
        var frame = new JObject { ["event"] = "gift.received", ["data"] = new JObject { ["currency"] = 0, ["amount"] = amount, ["message"] = "default", ["sender_id"] = GiftRig.Friend }.ToString() };
        r.Gate.Run(() => listener.OnGift(frame.ToString()));
        var modal = listener.LastModal!;
        r.Gate.Ui.Step(2);
        // Setup runs asynchronously, so the picture and texts are read only once it has completed.
        r.Gate.Pump(() => modal.Setup?.IsCompleted == true);
        Assert.Equal(picture, modal.GiftIndex);
        // The "default" message means there is none to show, so the button is usable as soon as
        // setup ends, with no delay as in the next test.
        Assert.True(modal.submitButton!.Interactable);
        Assert.Contains("با نام کاربری player-u-friend", modal.contentText!.Text);
        Assert.Contains(r.Mobile.Calls, c => c.Name == "earn_virtual_currency" && (string)c.Parameters["source_name"] == "gift");
    }

    [Fact]
    public void A_message_appears_after_a_second_and_a_malformed_frame_shows_nothing()
    {
        using var r = new GiftRig();
        var listener = r.Feature.Resolve<GiftListener>();
        // Here data is a nested object, while the theory above sends it as JSON text; the listener
        // accepts both forms.
        r.Gate.Run(() => listener.OnGift("{\"data\":{\"currency\":0,\"amount\":20,\"message\":\"تولدت مبارک!\",\"sender_id\":\"u-friend\"}}"));
        var modal = listener.LastModal!;
        r.Gate.Ui.Step(2);
        r.Gate.Pump(() => modal.Setup?.IsCompleted == true);
        Assert.False(modal.submitButton!.Interactable);
        // 1.4 seconds take the clock past the one-second delay, after which the message shows and
        // the button unlocks.
        r.Gate.Ui.Seconds(1.4);
        Assert.True(modal.submitButton.Interactable);
        Assert.Equal("تولدت مبارک!", modal.messageText!.Text);

        // Counted before the bad frame, so the comparison shows that it records no analytics call
        // either.
        var calls = r.Mobile.Calls.Count;
        // The outer JSON is valid and only the text inside data fails to parse. The listener drops
        // the frame without throwing and keeps its last modal.
        r.Gate.Run(() => listener.OnGift("{\"data\":\"not json\"}"));
        Assert.Same(modal, listener.LastModal);
        Assert.Equal(calls, r.Mobile.Calls.Count);
    }
}
