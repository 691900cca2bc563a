/*
 * Covers random matching from the search request to the opened conversation, and a gift sent
 * between two clients. Radar stacks a repository and a view model on one client of a shared
 * PrivateChatWorld and adds the panel when a test asks for it; two radars in one world can match
 * each other through the stub. ScriptedRepository takes the backend's place where a test must
 * choose when the match and the start's answer arrive. Work on the view models goes through the
 * world's OnMain and Run, and results that come over the wire are awaited with Until.
 */
using Game.Chat.Private;
using Game.Chat.RandomMatching;
using Game.Social;
using Game.Social.Reports;
using Game.Tests.Chat.Private;
using Game.UI;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Tools.StubBackend;

namespace Game.Tests.Chat.Random;

/// <summary>One client's radar over its private-chat client: repository, view model and, when asked, the panel.</summary>
public sealed class Radar : IDisposable
{
    /// <summary>
    /// The order matters: the capacity is written to the stub before the client starts, and
    /// capacity and friends are loaded before the view model exists, so the first StartNewChat
    /// already sees the real limit. The repository is initialized before the view model built on
    /// it.
    /// </summary>
    public Radar(PrivateChatWorld world, string userId, int capacity = 50)
    {
        World = world;
        world.Stub.Store<ProfileStore>().Merge(userId, new JObject { ["private"] = new JObject { ["friend_capacity"] = capacity } });
        Client = world.Client(userId).Start();
        world.Run(async () =>
        {
            await Client.Friends.GetFriendsCapacity(true);
            await Client.Friends.GetFriendList(FriendState.Mutual, true);
        });
        Repo = new RandomChat.Repository(Client.List, Client.Api, Client.Friends, Client.Socket);
        Repo.Initialize();
        Events = new EventHelper();
        Vm = new RandomChatVM(Repo, Client.Friends, Events, world.Ui.Driver.Loop, new PrivateChatLinker(Client.Bus, Client.List));
        Vm.Initialize();
    }

    public PrivateChatWorld World { get; }
    public ChatClient Client { get; }
    public RandomChat.Repository Repo { get; }
    public EventHelper Events { get; }
    public RandomChatVM Vm { get; }
    /// <summary>
    /// Null until Panel is called; tests of the view model alone leave it so.
    /// </summary>
    public RandomChatView? View { get; private set; }

    /// <summary>
    /// Builds the panel in a container of its own, named after the user, so two radars do not share
    /// bindings. The bind callback runs before the view is built, which lets a test add services
    /// the panel looks for. The closing step gives the new view its first frame.
    /// </summary>
    public RandomChatView Panel(Platform.Engine.Scene.Transform? parent = null, Action<DiContainer>? bind = null)
    {
        var c = World.Ui.Container.CreateSubContainer("radar-" + Client.UserId);
        bind?.Invoke(c);
        c.BindInstance(Vm);
        c.BindInstance<Game.Backend.Rest.IApiHandler>(Client.Api);
        c.Install<Report.Installer>();
        View = RandomChatTemplates.Build(c, parent ?? World.Ui.Pages.Transform);
        View.IsServer = false;
        World.Ui.Step();
        return View;
    }

    /// <summary>Starts a search as the panel's button does, on the frame loop's thread.</summary>
    public void Start() => World.Run(() =>
    {
        // StartNewChat leaves its running task in Starting, and Run waits for it, so the caller
        // continues once the start has been answered or refused. The search itself may still be
        // going on.
        Vm.StartNewChat();
        return Vm.Starting!;
    });

    /// <summary>
    /// Returns without waiting for the cancel request; a test that needs it sent has to watch the
    /// stub's log.
    /// </summary>
    public void Cancel() => World.OnMain(() =>
    {
        Vm.CancelNewChat();
        return true;
    });

    /// <summary>
    /// Reading this property moves the clock by two frames so that queued notices appear. A plain
    /// snack gives its body and one with a button gives "title|body", so a button snack without a
    /// title starts with the bar.
    /// </summary>
    public IEnumerable<string> Snacks
    {
        get
        {
            World.Ui.Step(2);
            return World.Ui.Snacks.UiStack.OfType<SnackWithText>().Select(s => s.bodyText!.Text)
                .Concat(World.Ui.Snacks.UiStack.OfType<SnackWithButton>().Select(s => s.titleText!.Text + "|" + s.bodyText!.Text));
        }
    }

    /// <summary>
    /// The view model goes first because it listens to the repository. The client is left to the
    /// world that made it.
    /// </summary>
    public void Dispose()
    {
        Vm.Dispose();
        Repo.Dispose();
    }
}

public sealed class RandomChatTests : IAsyncLifetime
{
    private PrivateChatWorld _world = null!;

    public async Task InitializeAsync() => _world = await PrivateChatWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Counts the start requests that reached the stub.
    /// </summary>
    int Posts() => _world.Stub.Log.ForPath(RandomChatModule.Endpoint, "POST").Count;

    [Fact]
    public void Two_searching_players_are_matched_become_friends_and_each_phone_opens_the_conversation()
    {
        using var a = new Radar(_world, "u-ra");
        using var b = new Radar(_world, "u-rb");
        // Only a gets a panel; b shows that matching works with the view model alone.
        a.Panel();
        a.Start();
        // Start has returned, so the backend has answered, yet the search is still on because
        // nobody else is waiting.
        Assert.True(a.Vm.Serching.CurrentValue);
        Assert.True(a.View!.loadingStep!.ActiveSelf);
        b.Start();
        _world.Until(() => a.Vm.UserData.CurrentValue is not null && b.Vm.UserData.CurrentValue is not null);
        // The match data and the opened phone arrive separately, so each is waited for before the
        // asserts read them.
        _world.Until(() => a.Client.Fired.Contains("phone open") && b.Client.Fired.Contains("phone open"));
        Assert.Equal("player-u-rb", a.Vm.UserData.CurrentValue!.userName);
        Assert.Equal("player-u-ra", b.Vm.UserData.CurrentValue!.userName);
        Assert.False(a.Vm.Serching.CurrentValue);
        Assert.Contains("create u-rb", a.Client.Fired);
        Assert.Contains(a.Client.Friends.Friends.CurrentValue, f => f.friendID == "u-rb");
        Assert.True(a.View.foundedStep!.ActiveSelf);
        Assert.Equal("player-u-rb", a.View.userName!.Text);
        // Single fails on a second making_friend event as well as on a missing one.
        var making = a.Events.Sent.Single(e => (string?)e["event_name"] == "making_friend");
        Assert.Equal("u-rb", making["friend_user_id"]);
        Assert.Equal(a.Client.List.GetChatByUserId("u-rb")!.ChatId.ToString(System.Globalization.CultureInfo.InvariantCulture), making["chat_id"]);
        Assert.Contains(a.Events.Sent, e => (string?)e["state"] == "success");

        // Removing the match goes back to the search step while the unfriend is still on its way.
        var unfriend = _world.Stub.Faults.Hold("POST", "api/friendships/unfriend");
        _world.OnMain(() =>
        {
            a.View.RemoveFriend();
            return true;
        });
        // The unfriend request is held at the stub, so the panel cannot have waited for its
        // answer.
        Assert.True(a.View.searchStep!.ActiveSelf);
        Assert.False(a.View.foundedStep.ActiveSelf);

        // The report carries the user name, the display name and the random-chat type.
        var report = a.View.Report()!;
        // The match was removed just above, and the report still has to carry that user.
        Assert.Equal("{\"username\":\"player-u-rb\",\"content\":\"" + b.Client.Profiles.Account.CurrentValue!.DisplayName + "\",\"type\":\"random_chat\"}",
            Newtonsoft.Json.JsonConvert.SerializeObject(report.data));
        Assert.Equal(RandomChatView.ReportTitle, report.titleText!.Text);
        // Lets the held request finish before the radar and the world are torn down.
        unfriend.Release();
    }

    [Fact]
    public void A_full_friend_list_sends_nothing_and_slides_the_capacity_modal_until_a_slot_is_bought()
    {
        using var a = new Radar(_world, "u-full", capacity: 0);
        var view = a.Panel();
        a.Start();
        // The capacity check is the client's own: with 0 slots no request leaves at all.
        Assert.Equal(0, Posts());
        Assert.Contains(a.Events.Sent, e => (string?)e["state"] == "capacity_limit");
        _world.Ui.Seconds(0.35);
        Assert.True(view.capacityFullStep!.Shown);
        Assert.Equal(view.capacityFullStep.modalTargetPos, view.capacityFullStep.modal!.AnchoredPosition);
        // Start and target positions must differ, or the previous assert would hold for a modal
        // that never moved.
        Assert.NotEqual(view.capacityFullStep.startModalPos!.AnchoredPosition, view.capacityFullStep.modalTargetPos);
        // This changes only the stub; the client learns of the slot through the refresh on the
        // next line, and the modal then has to slide away without being told.
        _world.Stub.Store<ProfileStore>().Merge("u-full", new JObject { ["private"] = new JObject { ["friend_capacity"] = 1 } });
        _world.Run(async () => await a.Client.Friends.GetFriendsCapacity(true));
        Assert.Equal(1, a.Client.Friends.Capacity.CurrentValue);
        _world.Ui.Seconds(0.4);
        Assert.False(view.capacityFullStep.Shown);
    }

    /// <summary>
    /// Both refusals end the search, but they differ in what they tell: 429 shows a title and body
    /// and sends a "limitation" event, while 500 shows the network text and sends no state.
    /// </summary>
    [Theory]
    [InlineData(429, "شارژ رادار تموم شد! 🪫|هر 5 تا فرصتت رو مصرف کردی. فعلاً یه چرخی تو بازی بزن، بعداً دوباره امتحان کن.", "limitation")]
    [InlineData(500, RandomChatView.NetworkErrorText, null)]
    public void A_refused_start_goes_back_to_the_search_step_with_its_notice(int status, string notice, string? state)
    {
        using var a = new Radar(_world, "u-refused");
        var view = a.Panel();
        _world.Stub.Faults.Arm("POST", RandomChatModule.Endpoint, StubFault.Status(status));
        a.Start();
        Assert.False(a.Vm.Serching.CurrentValue);
        Assert.True(view.searchStep!.ActiveSelf);
        Assert.Contains(notice, a.Snacks);
        // Compares the last event's state; LastOrDefault gives null when no event was sent, which
        // is what the 500 case expects.
        Assert.Equal(state, a.Events.Sent.Select(e => (string?)e["state"]).LastOrDefault());
        // No subscription modal is bound in this test, so the offer comes as a text snack; the
        // next test binds one.
        if (status == 429) Assert.Contains(RandomChatView.SubscriptionText, a.Snacks);
    }

    [Fact]
    public void A_refused_start_for_the_hourly_limit_offers_the_subscription_for_random_chat()
    {
        using var a = new Radar(_world, "u-limited");
        var offers = new List<Game.Shop.BuySubscriptionModal.Source>();
        // Binds a factory that records who asked for the offer and returns a bare prompt, so no
        // shop is needed to see that the panel used it.
        var view = a.Panel(bind: c => c.BindFactory<Game.Shop.BuySubscriptionModal.Source, Game.Shop.BuySubscriptionModal, Game.Shop.BuySubscriptionModal.Factory>()
            .FromMethod((cc, source) =>
            {
                offers.Add(source);
                return cc.Resolve<Platform.Engine.Scene.EngineWorld>().CreateObject("offer").AddComponent<Game.Screens.Shop.SubscriptionPrompt>();
            }));
        _world.Stub.Faults.Arm("POST", RandomChatModule.Endpoint, StubFault.Status(429));
        a.Start();
        Assert.Equal([Game.Shop.BuySubscriptionModal.Source.RandomChat], offers);
        // The modal replaces the text offer, so the two must not appear together.
        Assert.DoesNotContain(RandomChatView.SubscriptionText, a.Snacks);
        Assert.True(view.searchStep!.ActiveSelf);
    }

    [Fact]
    public void The_stub_counts_searches_per_hour()
    {
        using var a = new Radar(_world, "u-many");
        // Five searches are started and cancelled, and the sixth is refused: cancelling does not
        // give a search back. Each Start waits for its answer, so the stub counts them in order.
        for (var i = 0; i < 5; i++)
        {
            a.Start();
            a.Cancel();
        }
        a.Start();
        Assert.Contains(a.Events.Sent, e => (string?)e["state"] == "limitation");
    }

    [Fact]
    public void A_search_times_out_after_thirty_minutes_unless_it_was_cancelled()
    {
        using var a = new Radar(_world, "u-alone");
        var view = a.Panel();
        // Raised above the 60-second steps used below, so that a step is not cut short and 30
        // steps really make thirty minutes.
        _world.Ui.Driver.Loop.MaximumDeltaTime = 61f;
        a.Start();
        a.Cancel();
        _world.Until(() => _world.Stub.Log.ForPath(RandomChatModule.CancelEndpoint, "DELETE").Count == 1);
        // 32 minutes pass after the cancel, more than the limit, so a timer left running would
        // have shown its notice by now.
        for (var i = 0; i < 32; i++) _world.Ui.Driver.Step(1, 60f);
        Assert.DoesNotContain(a.Snacks, s => s.Contains(RandomChatView.NotFoundText, StringComparison.Ordinal));

        a.Start();
        // 29 minutes pass and the search must still be on. The loop after it adds up to 70 single
        // seconds, which crosses thirty minutes with ten to spare and stops as soon as the search
        // ends.
        for (var i = 0; i < 29; i++) _world.Ui.Driver.Step(1, 60f);
        Assert.True(a.Vm.Serching.CurrentValue);
        // Second by second from here, so the cancel request sent at the end is not outrun by the clock.
        for (var i = 0; i < 70 && a.Vm.Serching.CurrentValue; i++) _world.Ui.Driver.Step(1, 1f);
        _world.Ui.Step();
        Assert.False(a.Vm.Serching.CurrentValue);
        Assert.Contains("|" + RandomChatView.NotFoundText, a.Snacks);
        Assert.True(view.searchStep!.ActiveSelf);
        // The first DELETE came from the explicit cancel, the second from the timeout, which has
        // to tell the backend too.
        _world.Until(() => _world.Stub.Log.ForPath(RandomChatModule.CancelEndpoint, "DELETE").Count == 2);
    }
}

/// <summary>A repository whose match the test decides.</summary>
public sealed class ScriptedRepository : RandomChat.IRepository
{
    /// <summary>
    /// The test writes to Target, and the view model sees the same property read-only through
    /// TargetChatSummary.
    /// </summary>
    public R3.ReactiveProperty<IChatSummary?> Target { get; } = new(null);
    public R3.ReactiveProperty<RandomChat.Repository.ReceiveModelData?> Received { get; } = new(null);
    public R3.ReadOnlyReactiveProperty<IChatSummary?> TargetChatSummary => Target;
    public R3.ReadOnlyReactiveProperty<RandomChat.Repository.ReceiveModelData?> ReceiveModel => Received;
    public int Starts;

    /// <summary>The start's answer; an answered one when unset.</summary>
    public Task? Answer { get; set; }

    /// <summary>
    /// Clears the last match before answering, so a new search does not begin with an old result.
    /// With Answer set, the start stays open until the test completes that task.
    /// </summary>
    public Task StartRandomChat()
    {
        Starts++;
        Target.Value = null;
        return Answer ?? Task.CompletedTask;
    }

    public Task CancelNewChat() => Task.CompletedTask;
}

public sealed class RandomChatMatchRuleTests : IAsyncLifetime
{
    private PrivateChatWorld _world = null!;

    public async Task InitializeAsync() => _world = await PrivateChatWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public void A_match_without_a_conversation_keeps_searching_and_the_same_user_again_changes_nothing()
    {
        using var radar = new Radar(_world, "u-rule");
        var repo = new ScriptedRepository();
        var opened = 0;
        // Counts requests to open a conversation; the bus is shared with the view model's linker,
        // so its signals are seen here.
        radar.Client.Bus.Subscribe<Game.Core.GameEvents.PrivateChat.OnCreateChatConversation>(_ => opened++);
        // A second view model over the scripted repository; the radar supplies just the client's
        // friends, bus and chat list.
        using var vm = new RandomChatVM(repo, radar.Client.Friends, new EventHelper(), _world.Ui.Driver.Loop, new PrivateChatLinker(radar.Client.Bus, radar.Client.List));
        vm.Initialize();
        _world.Run(() =>
        {
            vm.StartNewChat();
            return vm.Starting!;
        });
        // The backend's match whose conversation the refreshed list lacks: none.
        repo.Target.Value = null;
        Assert.True(vm.Serching.CurrentValue);

        repo.Target.Value = new ChatSummary(7, "u-x", "ایکس", "boy1", null, 0, false, DateTime.MinValue, "player-x");
        _world.Until(() => opened == 1);
        Assert.False(vm.Serching.CurrentValue);
        // A new object with the same user and chat, as a refreshed list would give. It must not
        // open the conversation again.
        repo.Target.Value = new ChatSummary(7, "u-x", "ایکس", "boy1", null, 0, false, DateTime.MinValue, "player-x");
        // Gives a second opening time to happen; asserting at once would miss a late one.
        _world.Settle();
        Assert.Equal(1, opened);
        Assert.Equal("player-x", vm.UserData.CurrentValue!.userName);
    }

    [Fact]
    public void A_match_pushed_while_the_start_is_still_on_the_wire_ends_the_search_and_no_timer_starts()
    {
        using var radar = new Radar(_world, "u-early");
        // Holds the start's answer back until the test releases it.
        var answer = new TaskCompletionSource();
        var repo = new ScriptedRepository { Answer = answer.Task };
        using var vm = new RandomChatVM(repo, radar.Client.Friends, new EventHelper(), _world.Ui.Driver.Loop, new PrivateChatLinker(radar.Client.Bus, radar.Client.List));
        vm.Initialize();
        // Uses OnMain and not Run: Run would wait for Starting, which cannot finish before
        // SetResult below, and the test would hang.
        _world.OnMain(() =>
        {
            vm.StartNewChat();
            return true;
        });
        // The realtime match comes before the start's own answer.
        repo.Target.Value = new ChatSummary(8, "u-y", "وای", "boy1", null, 0, false, DateTime.MinValue, "player-y");
        _world.Until(() => !vm.Serching.CurrentValue && vm.UserData.CurrentValue is not null);
        answer.SetResult();
        // Waits for the rest of the start to run after its late answer, since that is where a
        // timer could be set.
        _world.Run(() => vm.Starting!);
        // The search was over before the answer came. A timer started now could later time out a
        // search that already has its match.
        Assert.Null(vm.Timer);
        Assert.False(vm.Serching.CurrentValue);
        Assert.Equal("player-y", vm.UserData.CurrentValue!.userName);
    }
}

/// <summary>A gift between two real clients: the stub moves the gems and the receiver's socket opens the received-gift modal.</summary>
public sealed class GiftOverRealtimeTests : IAsyncLifetime
{
    private PrivateChatWorld _world = null!;

    public async Task InitializeAsync() => _world = await PrivateChatWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public void A_gift_from_one_client_opens_the_received_modal_on_the_other()
    {
        _world.Stub.Store<FriendshipStore>().MakeFriends("u-giver", "u-taker");
        _world.Stub.Store<ShopCatalogueStore>().Edit("u-giver", p => p.Wallet["Gems"] = 300);
        var giver = _world.Client("u-giver").Start();
        var taker = _world.Client("u-taker").Start();
        // Holds only the receiver's services, so the modal below can come from the taker's socket
        // and not from the sender's side.
        var c = _world.Ui.Container.CreateSubContainer("gift-taker");
        c.BindInstance<Game.Player.IProfileRepository>(taker.Profiles);
        c.BindInstance(taker.Socket);
        c.Install(new Game.Social.Gifting.Installer());
        var listener = c.Resolve<Game.Social.Gifting.GiftListener>();
        // Set before Initialize, so the listener starts up in its client role.
        listener.IsServer = false;
        listener.Initialize();
        var manager = new Game.Social.Gifting.Manager(giver.Api);
        var sent = _world.Run(() => manager.SendGift(new Game.Social.Gifting.Manager.SendGiftData { targetUserId = "u-taker", type = "gem", amount = 50, source = "50", message = "default" }));
        Assert.True(sent.success);
        _world.Until(() => listener.LastModal is not null);
        Assert.Equal(50, listener.LastModal!.content.Amount);
        Assert.Equal("u-giver", listener.LastModal.content.Sender.Id);
        // Edit serves as a read here: the callback copies the balance out and leaves the wallet as
        // it was.
        int gems = 0;
        _world.Stub.Store<ShopCatalogueStore>().Edit("u-taker", p => gems = (int)p.Wallet["Gems"]!);
        // The balance is compared whole: the 50 sent plus the 100 the taker's wallet held before
        // the gift.
        Assert.Equal(150, gems);
        listener.Dispose();
    }
}

/// <summary>Pictures of the radar's three steps for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class RandomChatScreenshotTests : IAsyncLifetime
{
    private PrivateChatWorld _world = null!;

    public async Task InitializeAsync() => _world = await PrivateChatWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public void The_radar_idle_searching_and_found()
    {
        // The world's interface is 1920 by 1080.
        using var screen = new Game.Tests.UI.HeadlessScreen(1920, 1080);
        screen.Use(_world.Ui.UI);
        using var a = new Radar(_world, "u-shot-a");
        using var b = new Radar(_world, "u-shot-b");
        // A 520 by 700 host stands in for the toolbar's panel, so the radar is laid out at that
        // size and not across the whole page.
        var host = Game.UI.UIViews.NewObject(_world.Ui.World, "toolbar-panel", _world.Ui.Pages.Transform, new System.Numerics.Vector2(520, 700));
        var view = a.Panel(host.Transform);
        var dir = Environment.GetEnvironmentVariable("SOCIAL_SCREEN_DIR") ?? Path.GetTempPath();
        _world.Ui.Step(2);
        Assert.Equal("رادارت فقط 5 بار در ساعت شارژ داره! اگه الکی روشن خاموشش کنی، شارژت تموم می‌شه و باید صبر کنی. ⏳", view.rateLimitText!.Text);
        screen.Shoot(_world.Ui.UI, Path.Combine(dir, "radar-idle.png"));
        a.Start();
        _world.Ui.Step(2);
        screen.Shoot(_world.Ui.UI, Path.Combine(dir, "radar-searching.png"));
        b.Start();
        // The match comes over the wire, so it is awaited before the two frames that let the panel
        // show it.
        _world.Until(() => a.Vm.UserData.CurrentValue is not null);
        _world.Ui.Step(2);
        screen.Shoot(_world.Ui.UI, Path.Combine(dir, "radar-found.png"));
        // Checks the labels of the whole world once, after the last picture, with the found step
        // on the screen.
        Assert.All(_world.Ui.World.FindObjectsOfType<Platform.UI.Graphics.Label>(), l => Assert.Equal(0, l.MissingGlyphs));
    }
}
