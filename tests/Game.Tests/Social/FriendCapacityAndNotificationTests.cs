/*
 * Exercises two social features against an in-process stub backend: buying one more friend slot,
 * and sending a friend a notification to join the game. Both fixtures sign an ApiHandler in as
 * "me" and run its work on the UI fixture's frame loop, so nothing completes until a test steps
 * frames. A test arranges data in the stub's stores, builds the component under test on an
 * inactive object, injects and activates it, then calls it as a tap would. Results are read from
 * the stub's request log, the recorded modals and the snack texts on screen.
 */
using System.Numerics;
using Game.Backend.Rest;
using Game.Core.DataStore;
using Game.Player;
using Game.Shop;
using Game.Social;
using Game.Tests.Chat;
using Game.Tests.Net;
using Game.Tests.Shop;
using Newtonsoft.Json.Linq;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using R3;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Social;

/// <summary>Recording stand-ins of the shared purchase modals, which have not landed yet.</summary>
public sealed class ModalDoubles(EngineWorld world) : IBuyGemModalFactory, IShopConfirmationModalFactory
{
    /// <summary>
    /// Holds one entry per opened modal in call order, so a test can check both the arguments and
    /// that nothing was opened at all.
    /// </summary>
    public List<(int Missing, string Source, Component Modal)> GemModals { get; } = [];
    public List<(string Text, string Button, Action? Confirm, Transform? Parent, bool Icon, Component Modal)> Confirmations { get; } = [];

    /// <summary>
    /// Makes a real object in the test world, because the tests check which transform the caller
    /// parents the modal to afterwards.
    /// </summary>
    private Component NewModal(string name) => world.CreateObject(name).AddComponent<RectTransform>();

    public Component Create(int missingGems, string sourceText)
    {
        var modal = NewModal("BuyGemModal");
        GemModals.Add((missingGems, sourceText, modal));
        return modal;
    }

    /// <summary>
    /// Stores the callback without running it, so a test decides when the player confirms. The
    /// currency type is not recorded and cannot be asserted on.
    /// </summary>
    public Component Create(string text, string btnText, Action? callToAction, Transform? parent, bool hasCurrencyIcon, CurrencyType currencyType)
    {
        var modal = NewModal("ConfirmationModal");
        Confirmations.Add((text, btnText, callToAction, parent, hasCurrencyIcon, modal));
        return modal;
    }
}

/// <summary>
/// Dictionary-backed store that keeps the requested mode beside each value, so a test can check how
/// a flag was stored as well as that it was stored.
/// </summary>
public sealed class ModeRecordingStore : IDataStoreManager
{
    public readonly Dictionary<string, (object? Value, DataStoreMode Mode)> Values = [];
    /// <summary>
    /// A missing key gives the default of T, while a value stored under another type makes the cast
    /// throw instead of passing as absent.
    /// </summary>
    public T? Get<T>(string key) => Values.TryGetValue(key, out var v) ? (T?)v.Value : default;
    /// <summary>
    /// The overload without a mode records Persistent, so a recorded Persistent can come from
    /// either overload.
    /// </summary>
    public void Set<T>(string key, T value) => Values[key] = (value, DataStoreMode.Persistent);
    public void Set<T>(string key, T value, DataStoreMode mode) => Values[key] = (value, mode);
    public bool Has(string key) => Values.ContainsKey(key);
    public void Delete(string key) => Values.Remove(key);
    /// <summary>
    /// The modes are ignored: a call empties the whole store whatever it names.
    /// </summary>
    public void Clear(params DataStoreMode[] modes) => Values.Clear();
}

/// <summary>The capacity purchase through the shop core against the stub, with recording purchase modals.</summary>
public sealed class FriendCapacityBuyerTests : IDisposable
{
    /// <summary>
    /// The number must match the id of the catalogue entry that the constructor seeds, since the
    /// request log and the armed faults are looked up by this path.
    /// </summary>
    private const string Purchase = "api/products/801/purchase";
    private readonly UiFixture _ui = new();
    private readonly StubServer _stub = StubServer.Start();
    private readonly string _data = Directory.CreateTempSubdirectory("friend-capacity-").FullName;
    private readonly ApiHandler _api;
    private readonly ChatRemote _remote;
    private readonly ShopRepository _shops;
    private readonly FriendCapacityShopRepositoryAdapter _view;
    private readonly WalletParts _wallet;
    private readonly ModalDoubles _modals;
    private readonly ProfileRepository _profiles;
    private readonly FriendRepository _friends;
    private readonly (Game.Core.LoggerCore Core, FakeLogger Sink) _log = FakeLogger.Create();

    /// <summary>
    /// Seeds the stub before the repositories that read it are created, and sets the remote value
    /// before the first fetch so that the fetch already delivers the limit.
    /// </summary>
    public FriendCapacityBuyerTests()
    {
        _stub.UseAllModules();
        _api = new ApiHandler(_stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = _ui.Driver.Loop, PersistentDataPath = _data });
        _api.SetHeader("Authorization", "Bearer " + _stub.Sessions.Issue("me"));
        var store = _stub.Store<ShopCatalogueStore>();
        store.Edit("me", p =>
        {
            // With 100 gems and a price of 30 the default player can afford the purchase; tests
            // that need a shortage lower the gems before calling Buyer.
            p.Wallet = new JObject { ["Gems"] = 100, ["Coins"] = 0, ["sitting_times"] = 0 };
            p.Catalogues["friend_capacity"] = new JArray(JObject.Parse("""
                {"id": 801, "price": 30, "currency": "gem", "grantable": {"type": "currency_package", "item": {"amount": 1, "currency": "friend_capacity", "title": "یک دوست بیشتر", "image": ""}}}
                """));
        });
        // One below the limit of 50, so a single purchase is allowed and lands exactly on the
        // ceiling: 49 + 1 = 50.
        SetCapacity(49);
        _remote = new ChatRemote(_ui.Driver);
        _remote.Values[FriendCapacityBuyer.PurchaseLimitKey] = 50;
        _remote.FirstFetch();
        _modals = new ModalDoubles(_ui.World);
        _shops = new ShopRepository(_api, new PurchaseService(_api, new InventoryLoader(_api, _ui.Driver.Loop), _ui.Driver.Loop), _ui.Driver.Loop, _log.Core);
        _shops.Initialize();
        _view = new FriendCapacityShopRepositoryAdapter(_shops);
        _wallet = new WalletParts(_api);
        _profiles = new ProfileRepository(_api, () => "me");
        _friends = new FriendRepository(_api, _profiles) { IsServer = false };
    }

    /// <summary>
    /// Tears down users before what they use: repositories, then the API handler, then the server
    /// and the frame loop. The directory goes last, and an IOException there is swallowed so that a
    /// file still held open does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        _friends.Dispose();
        _profiles.Dispose();
        _wallet.Dispose();
        _shops.Dispose();
        _remote.Dispose();
        _api.Dispose();
        _stub.Dispose();
        _ui.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Changes only the stub's profile. The friend repository keeps its old capacity until it
    /// fetches again, so a call made after Buyer needs a forced reread.
    /// </summary>
    private void SetCapacity(int capacity) =>
        _stub.Store<ProfileStore>().Merge("me", new JObject { ["private"] = new JObject { ["friend_capacity"] = capacity } });

    private void SetGems(int gems) => _stub.Store<ShopCatalogueStore>().Edit("me", p => p.Wallet["Gems"] = gems);

    /// <summary>
    /// Steps frames until the condition holds and fails the test after 20 real seconds. The limit
    /// is in real time because the answers come from a server over HTTP.
    /// </summary>
    private void PumpUntil(Func<bool> done) => Assert.True(_ui.Driver.StepUntilReal(done, TimeSpan.FromSeconds(20), 0f));

    /// <summary>
    /// Runs the body on the driver's loop and pumps until it ends. GetResult then rethrows a
    /// failure as its own exception type, where Wait would wrap it in an AggregateException.
    /// </summary>
    private void Run(Func<Task> body)
    {
        var task = _ui.Driver.Start(body);
        PumpUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Builds the friend page with its buyer and returns once the first data has arrived. Set gems
    /// and capacity before calling it, because the wallet is refreshed here and the capacity is
    /// awaited here. Without the shop, the catalogue view, the wallet and both modal factories stay
    /// unbound, which is how the buyer learns that there is no shop.
    /// </summary>
    private FriendCapacityBuyer Buyer(bool withShop = true)
    {
        Run(() => _wallet.Repository.RefreshAsync(CancellationToken.None, true));
        var c = _ui.Container.CreateSubContainer("friend page");
        c.BindInstance<IFriendRepository>(_friends);
        c.BindInstance(_remote.Manager);
        c.BindInstance(_log.Core);
        if (withShop)
        {
            c.BindInstance(_view);
            c.BindInstance(_wallet.Facade);
            c.BindInstance<IBuyGemModalFactory>(_modals);
            c.BindInstance<IShopConfirmationModalFactory>(_modals);
        }
        var go = UIViews.NewObject(_ui.World, "FriendPage", _ui.Canvas.Transform, new Vector2(600, 800));
        // The object stays inactive until its fields are set and its dependencies injected;
        // activated earlier, the buyer would start with both missing.
        go.SetActive(false);
        var buyer = go.AddComponent<FriendCapacityBuyer>();
        buyer.buyButton = UIViews.AddButton(_ui.World, go.Transform, "buy", new Vector2(200, 64), UIViews.Blue, UIViews.White);
        // Placed away from the origin so that the check that the tooltip parent moved to the
        // button cannot pass by coincidence.
        buyer.buyButton.Transform.Position = new Vector3(120, -300, 0);
        buyer.priceText = UIViews.AddLabel(_ui.World, go.Transform, "price", 24, UIViews.TextDark);
        buyer.tooltipParent = UIViews.NewObject(_ui.World, "tooltips", go.Transform, Vector2.Zero).GetComponent<RectTransform>();
        c.InjectHierarchy(go);
        go.SetActive(true);
        _ui.Step(2);
        // Capacity starts at 0 until the fetch lands. The price text is awaited only with the
        // shop, since without it no price is ever written and the wait would time out.
        PumpUntil(() => _friends.Capacity.CurrentValue != 0 && (!withShop || buyer.priceText.Text.Length > 0));
        return buyer;
    }

    // A snack writes its text when it starts.
    private string[] Snacks
    {
        get
        {
            // Reading this property therefore advances one frame, also when it is read inside a
            // PumpUntil condition.
            _ui.Step();
            return _ui.Snacks.GetComponentsInChildren<SnackWithText>(true).Select(s => s.bodyText!.Text).ToArray();
        }
    }

    /// <summary>
    /// Covers both sides of the limit with one buyer: at 50 of 50 only a snack appears, and at 49
    /// the confirmation opens.
    /// </summary>
    [Fact]
    public void At_the_ceiling_nothing_opens_and_below_it_the_confirmation_asks_under_the_buy_button()
    {
        SetCapacity(50);
        var buyer = Buyer();
        Assert.Equal(50, _friends.Capacity.CurrentValue);
        Assert.Equal("30", buyer.priceText!.Text);
        buyer.Buy();
        Assert.Equal(["در حال حاضر حداکثر ظرفیت دوستان 50 نفر است!"], Snacks);
        Assert.Empty(_modals.Confirmations);
        Assert.Empty(_modals.GemModals);

        SetCapacity(49);
        // The forced reread brings the lowered capacity from the stub into the repository; without
        // it the buyer would still see 50 and refuse.
        Run(() => _friends.GetFriendsCapacity(true));
        buyer.Buy();
        var (text, button, confirm, parent, icon, modal) = Assert.Single(_modals.Confirmations);
        Assert.Equal(("تأیید خرید افزایش ظرفیت", "خرید", false), (text, button, icon));
        Assert.Same(buyer.tooltipParent!.Transform, parent);
        Assert.Same(buyer.tooltipParent.Transform, modal.Transform.Parent);
        Assert.Equal(buyer.buyButton!.Transform.Position, buyer.tooltipParent.Transform.Position);
        Assert.NotNull(confirm);
        // Opening the confirmation must not buy anything yet; the request waits for the confirm
        // callback.
        Assert.Empty(_stub.Log.ForPath(Purchase, "POST"));
    }

    /// <summary>
    /// The price is 30 and the wallet holds 20, so the modal must ask for the difference, 30 - 20 =
    /// 10, and no confirmation may open beside it.
    /// </summary>
    [Fact]
    public void Too_few_gems_open_the_missing_gems_modal_for_the_difference()
    {
        SetGems(20);
        var buyer = Buyer();
        buyer.Buy();
        var (missing, source, modal) = Assert.Single(_modals.GemModals);
        Assert.Equal((10, "friend_list_add_capacity"), (missing, source));
        Assert.Same(buyer.tooltipParent!.Transform, modal.Transform.Parent);
        Assert.Empty(_modals.Confirmations);
    }

    /// <summary>
    /// A null snack marks the success case. For 403 the message names the limit from the remote
    /// value, and for 500 it is the general failure text.
    /// </summary>
    [Theory]
    [InlineData(403, "در حال حاضر حداکثر ظرفیت دوستان 50 نفر است!")]
    [InlineData(500, FriendCapacityBuyer.FailureText)]
    [InlineData(200, null)]
    public void A_purchase_refused_with_403_names_the_ceiling_other_failures_apologise_and_a_success_rereads_the_capacity(int status, string? snack)
    {
        var buyer = Buyer();
        // Armed after the page has loaded and only for the purchase POST, so the setup requests
        // are answered normally.
        if (status != 200) _stub.Faults.Arm("POST", Purchase, StubFault.Status(status));
        buyer.Buy();
        // Confirm runs on the driver's loop, as a button press would, so the purchase it starts
        // continues on the frames that PumpUntil steps.
        Run(() =>
        {
            _modals.Confirmations.Single().Confirm!();
            return Task.CompletedTask;
        });
        // Success shows no snack to wait for, so the reread capacity is the signal there; a
        // failure is over once a snack has its text.
        PumpUntil(() => status == 200 ? _friends.Capacity.CurrentValue == 50 : Snacks.Any(t => t.Length > 0));
        Assert.Single(_stub.Log.ForPath(Purchase, "POST"));
        if (snack is null)
        {
            Assert.Empty(Snacks);
            // Checks the stub's own record too: the purchase itself raised 49 to 50, and the
            // client did not merely count up locally.
            Assert.Equal(50, (int?)_stub.Store<ProfileStore>().Get("me")["private"]!["friend_capacity"]);
        }
        else
        {
            Assert.Equal([snack], Snacks);
            Assert.Equal(49, _friends.Capacity.CurrentValue);
            Assert.Contains(_log.Sink.Errors, e => e is HttpException h && h.ResponseCode == status);
        }
    }

    /// <summary>
    /// Each tap gets its own apology, but the missing key is logged only once for the two taps.
    /// </summary>
    [Fact]
    public void Without_a_ceiling_the_purchase_apologises_and_logs_once()
    {
        _remote.Values.Remove(FriendCapacityBuyer.PurchaseLimitKey);
        // The constructor has already fetched the limit, so removing the value has no effect on
        // the client until it is fetched again.
        _remote.Refetch();
        var buyer = Buyer();
        buyer.Buy();
        buyer.Buy();
        Assert.Equal([FriendCapacityBuyer.FailureText, FriendCapacityBuyer.FailureText], Snacks);
        Assert.Single(_log.Sink.Lines, l => l.Contains(FriendCapacityBuyer.PurchaseLimitKey));
        Assert.Empty(_modals.Confirmations);
    }

    /// <summary>
    /// Buy is still called directly with the button hidden, and must return quietly without a
    /// snack.
    /// </summary>
    [Fact]
    public void Without_the_shop_core_the_button_and_its_price_stay_hidden()
    {
        var buyer = Buyer(withShop: false);
        Assert.False(buyer.buyButton!.GameObject.ActiveSelf);
        Assert.False(buyer.priceText!.GameObject.ActiveSelf);
        buyer.Buy();
        Assert.Empty(Snacks);
    }

    /// <summary>
    /// Samples the scroll at 0.2 s, when no confirmation may be open, and at 0.2 + 0.3 = 0.5 s,
    /// past the 0.4 s scroll, when it has reached the bottom and opened exactly one.
    /// </summary>
    [Fact]
    public void The_scroll_goes_to_the_bottom_in_0_4_seconds_before_buying()
    {
        var buyer = Buyer();
        var scroll = UIViews.NewObject(_ui.World, "scroll", buyer.Transform, new Vector2(600, 400));
        var content = UIViews.NewObject(_ui.World, "content", scroll.Transform, new Vector2(600, 1200));
        buyer.scrollRect = scroll.AddComponent<Platform.UI.Widgets.ScrollRect>();
        buyer.scrollRect.Content = content.GetComponent<RectTransform>();
        // A normalized position of 1 is the top and 0 the bottom, so the scroll has its full way
        // to go.
        buyer.scrollRect.VerticalNormalizedPosition = 1;
        buyer.ChangeScrollToBottom();
        _ui.Seconds(0.2);
        Assert.Empty(_modals.Confirmations);
        _ui.Seconds(0.3);
        Assert.Equal(0, buyer.scrollRect.VerticalNormalizedPosition, 3);
        Assert.Single(_modals.Confirmations);
    }
}

/// <summary>The signed-in account the social tests fetch, under a display name.</summary>
public static class SocialAccounts
{
    /// <summary>
    /// Returns a new repository on each call, so fixtures share no state. The id is the account
    /// that the stub sessions are issued for.
    /// </summary>
    public static FakeProfileRepository Fetching(string displayName = "سارا") => new()
    {
        FetchedAccount = new UserAccount { Id = "me", DisplayName = displayName, Information = new PrivateInfo(null, null, null, null) },
    };
}

/// <summary>The find-friend notification against the stub, on one frame loop with the screens.</summary>
public sealed class FriendNotificationTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly StubServer _stub = StubServer.Start();
    private readonly ApiHandler _api;
    private readonly FriendRepository _friends;
    private readonly ModeRecordingStore _store = new();
    private readonly FakeProfileRepository _accounts = SocialAccounts.Fetching("سارا");
    private readonly string _data = Directory.CreateTempSubdirectory("friend-notify-").FullName;

    public FriendNotificationTests()
    {
        _stub.UseAllModules();
        _api = new ApiHandler(_stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = _ui.Driver.Loop, PersistentDataPath = _data });
        _api.SetHeader("Authorization", "Bearer " + _stub.Sessions.Issue("me"));
        _friends = new FriendRepository(_api, _accounts) { IsServer = false };
        // Started without waiting; the account arrives on the frames the tests step later, and its
        // display name opens the notification text.
        _ui.Driver.Start(_accounts.GetAccount);
        var c = _ui.Container;
        c.BindInstance<IFriendRepository>(_friends);
        c.BindInstance<IDataStoreManager>(_store);
        c.BindInstance<IProfileRepository>(_accounts);
        c.BindInstance<ICityDisplayName>(new FakeCityDisplayName("شهر پارک ۲"));
        c.BindFactory<Action?, SendNotificationInfoModal, SendNotificationInfoModal.Factory>().FromMethod(SendNotificationInfoModal.Template);
    }

    public void Dispose()
    {
        _friends.Dispose();
        _api.Dispose();
        _stub.Dispose();
        _ui.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Builds the sender with a chosen local id while the session stays that of "me". Any other id
    /// therefore gives a request whose sender does not match its token.
    /// </summary>
    private FriendNotificationSender Sender(string userId = "me")
    {
        var go = _ui.World.CreateObject("FriendOptions");
        go.SetActive(false);
        var sender = go.AddComponent<FriendNotificationSender>();
        sender.LocalUserId = () => userId;
        _ui.Container.InjectHierarchy(go);
        go.SetActive(true);
        _ui.Step();
        return sender;
    }

    /// <summary>
    /// Leaves out modals that are closing or destroyed, so null means that none is open to the
    /// player. Two open at once make SingleOrDefault throw, which fails the test.
    /// </summary>
    private SendNotificationInfoModal? Modal => _ui.Modals.GetComponentsInChildren<SendNotificationInfoModal>(true).SingleOrDefault(m => !m.IsDestroyed && !m.IsClosing);

    /// <summary>
    /// Drops snacks whose text is not written yet. Reading it steps no frame, so a test has to pump
    /// first.
    /// </summary>
    private string[] Snacks => _ui.Snacks.GetComponentsInChildren<SnackWithText>(true).Select(s => s.bodyText!.Text).Where(t => t.Length > 0).ToArray();

    /// <summary>
    /// Starts the action on the frame loop and does not wait for it; the test steps frames
    /// afterwards to see the effect.
    /// </summary>
    private void OnMain(Action action) => _ui.Driver.Start(() => { action(); return Task.CompletedTask; });

    private void PumpUntil(Func<bool> done) => Assert.True(_ui.Driver.StepUntilReal(done, TimeSpan.FromSeconds(20), 0f));

    private List<StubRequest> FindFriendPosts => _stub.Log.Where(r => r.Path == "/" + FriendRepository.FindFriendEndpoint).ToList();

    /// <summary>
    /// The first tap opens the explanation and stores the flag without sending. Closing the modal
    /// sends nothing either, and because the flag is stored the second tap posts directly.
    /// </summary>
    [Fact]
    public void The_first_tap_explains_and_the_flag_is_set_as_the_modal_opens_so_closing_still_lets_the_next_tap_send()
    {
        var sender = Sender();
        OnMain(() => sender.SendFriendNotification("u-b"));
        _ui.Step(3);
        var modal = Modal!;
        Assert.True(modal.buttonParent!.ActiveSelf);
        Assert.False(modal.closeBtn!.GameObject.ActiveSelf);
        Assert.Equal("سارا از شهر پارک ۲ منتظرته تا بیای تو بازی!", modal.notificationText!.Text);
        // Read while the modal is still open, which proves that the flag does not depend on how
        // the modal is closed.
        Assert.Equal((true, DataStoreMode.Persistent), ((bool)_store.Values[FriendNotificationSender.UsedFriendNotificationKey].Value!, _store.Values[FriendNotificationSender.UsedFriendNotificationKey].Mode));
        modal.Close();
        _ui.Seconds(1);
        Assert.Empty(FindFriendPosts);

        OnMain(() => sender.SendFriendNotification("u-b"));
        PumpUntil(() => Snacks.Length > 0);
        Assert.Null(Modal);
        var body = Newtonsoft.Json.Linq.JObject.Parse(FindFriendPosts.Single().Body);
        // Compared as text, so the names and the order of the properties are fixed as well as
        // their values.
        Assert.Equal("""{"map_title":"شهر پارک ۲","sender_uuid":"me","receiver_uuid":"u-b"}""", body.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal([FriendNotificationSender.SentText], Snacks);

        // Afterwards the info button explains only.
        OnMain(() => sender.CreateInfoModal("u-b"));
        _ui.Step(3);
        Assert.False(Modal!.buttonParent!.ActiveSelf);
        Assert.True(Modal.closeBtn!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The local id differs from the session's account, so the stub answers 403 and the player sees
    /// the failure text. The same run checks that a double tap posts only once.
    /// </summary>
    [Fact]
    public void The_send_button_sends_once_and_closes_and_a_forged_sender_is_refused()
    {
        var sender = Sender(userId: "someone-else");
        OnMain(() => sender.SendFriendNotification("u-b"));
        _ui.Step(3);
        var modal = Modal!;
        // Steps a frame between the two taps, so the button must already be blocked by then and
        // not only once the answer arrives.
        modal.sendNotificationButton!.DoubleTap(() => _ui.Step());
        PumpUntil(() => Snacks.Length > 0);
        Assert.False(modal.sendNotificationButton!.Interactable);
        Assert.Single(FindFriendPosts);
        Assert.Equal(403, FindFriendPosts[0].ResponseStatus);
        Assert.Equal([FriendNotificationSender.FailedText], Snacks);
        _ui.Seconds(1);
        Assert.Null(Modal);
    }
}
