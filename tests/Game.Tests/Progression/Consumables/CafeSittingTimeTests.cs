/*
 * Checks the cafe's sitting-time countdown from several levels: the HUD manager's text and red
 * state alone, the service running over real seats, and ticket purchases against the stub backend.
 * In the seat tests a wallet balance seeds the clock, sitting down on a bench starts the count,
 * and leaving, running out or free sitting stops it. Wallet changes reach the service as pushes,
 * published directly in the seat tests and sent over a real socket in the last class. Simulated
 * time advances only through explicit steps, so the expected clock texts follow from the seconds
 * stepped.
 */
using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Progression.Consumables;
using Game.Shop;
using Game.Tests.Shop;
using Game.Tests.World;
using Game.UI;
using Game.World;
using Platform.Core.DI;
using Platform.Core.Tween;
using Platform.UI.Canvas;
using Cafe = Game.Progression.Consumables.CoffeeShop;

namespace Game.Tests.Progression.Consumables;

/// <summary>The clock's text and its last-minute state, on the HUD manager alone.</summary>
public sealed class CafeClockTextTests
{
    /// <summary>
    /// Minutes are not folded into hours: 6000 seconds reads as 100:00. Both parts are padded to at
    /// least two digits, so 59 gives 00:59.
    /// </summary>
    [Theory]
    [InlineData(125, "02:05")]
    [InlineData(6000, "100:00")]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    public void The_clock_reads_minutes_then_seconds(int seconds, string text) => Assert.Equal(text, Cafe.UI.Manager.Format(seconds));

    /// <summary>
    /// Red begins below sixty but ends only above it, so a value hovering at the border cannot
    /// reopen the modal. Traced: 59 opens it, 60 keeps red on, 59 again opens nothing, 61 ends the
    /// period, 60 stays plain, and the next 59 opens the second modal.
    /// </summary>
    [Fact]
    public void The_last_minute_opens_the_modal_once_per_period_and_only_a_rise_above_sixty_ends_it()
    {
        // Built without a HUD and never initialized; the red flag and the modal count work without
        // a view.
        var ui = new Cafe.UI.Manager(null);
        ui.SetTimerText(59);
        Assert.Equal(0, ui.ModalsOpened); // not counting down
        ui.StartClock();
        ui.SetTimerText(59);
        ui.SetTimerText(58);
        Assert.True(ui.RedEnabled);
        Assert.Equal(1, ui.ModalsOpened);
        ui.SetTimerText(60);
        Assert.True(ui.RedEnabled);
        ui.SetTimerText(59);
        Assert.Equal(1, ui.ModalsOpened);
        ui.SetTimerText(61);
        Assert.False(ui.RedEnabled);
        ui.SetTimerText(60);
        Assert.False(ui.RedEnabled);
        ui.SetTimerText(59);
        Assert.Equal(2, ui.ModalsOpened);
    }
}

/// <summary>
/// The sitting-time service over the seats of a small park (a server and clients in lockstep) and a wallet loaded
/// from the stub backend, whose later changes arrive as pushes.
/// </summary>
public sealed class CafeSittingTimeTests : IDisposable
{
    private readonly ShopHarness _shop = new();
    /// <summary>
    /// Filled by Bind, one entry per client, so that a test can reach the cafe objects behind the
    /// client it is driving.
    /// </summary>
    private readonly Dictionary<PlaceRig.Client, Parts> _cafes = [];
    private readonly PlaceRig _rig;

    private sealed record Parts(WalletParts Wallet, Cafe.Manager Service, Cafe.UI.Manager Ui, TweenManager Tweens);

    /// <summary>
    /// The default balance is 125 seconds. A test that needs another one sets it before its client
    /// joins, because Bind loads the wallet from the backend while that client is being set up.
    /// </summary>
    public CafeSittingTimeTests()
    {
        _shop.SetWallet(gems: 5, coins: 50, sitting: 125);
        _rig = new PlaceRig(cafe: Bind);
    }

    /// <summary>
    /// Goes from the users to what they use: the service before the UI and wallet it was given, and
    /// the rig before the shop harness whose backend the wallets talk to.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _cafes.Values)
        {
            p.Service.Dispose();
            p.Ui.Dispose();
            p.Wallet.Dispose();
        }
        _rig.Dispose();
        _shop.Dispose();
    }

    /// <summary>
    /// Passed to the rig as its cafe hook. It gives the client a wallet, HUD manager and service of
    /// its own, then binds the two cafe interfaces into the client's container. The shop harness
    /// behind the wallets is shared, so clients load the same stored balance.
    /// </summary>
    private void Bind(PlaceRig.Client client, DiContainer c)
    {
        var wallet = new WalletParts(_shop.H.Api, log: _shop.Log.Core);
        wallet.Start();
        // Run to its end here, so the balance is already loaded when the service initializes and
        // the clock can show it before anyone sits.
        _shop.Run(() => wallet.Repository.RefreshAsync(CancellationToken.None));
        var hud = client.Peer.World.CreateObject("topLeftHUD").AddComponent<RectTransform>();
        // Keeps the HUD object alive across scene loads, since the manager holds on to it for the
        // client's lifetime.
        client.Peer.World.DontDestroyOnLoad(hud.GameObject);
        var tweens = new TweenManager(client.Peer.Driver.Loop);
        var ui = new Cafe.UI.Manager(client.Subscription, hud, modalFactory: _ => null, tweens: tweens);
        var service = new Cafe.Manager(wallet.Vm, client.Subscription, c.Resolve<Platform.Core.Signals.SignalBus>(), null, ui, tweens, client.Peer.GameLog);
        c.BindInstance<ICafeSittingTime>(service);
        c.BindInstance<ISittingTicketModal>(ui);
        // The UI is initialized ahead of the service, so the clock is in place when the service
        // first writes the time to it.
        ui.Initialize();
        service.Initialize();
        _cafes[client] = new Parts(wallet, service, ui, tweens);
    }

    private Parts Of(PlaceRig.Client c) => _cafes[c];

    private void Step(double seconds = 0.2) => _rig.Rig.StepSeconds(seconds);

    /// <summary>
    /// Asks the server's bench, not the client's, so a true result means the seat was granted over
    /// the network.
    /// </summary>
    private bool Seated(PlaceRig.Client c) => _rig.ServerBench.InboundPlayers.Contains(_rig.ServerAvatar(c));

    /// <summary>
    /// Joins and sits down, then steps 0.2 seconds for the request to reach the server. Those 0.2
    /// seconds already belong to the countdown, which is why tests step slightly past whole
    /// seconds.
    /// </summary>
    private PlaceRig.Client Sit(string user = "u1", Vector3 at = default)
    {
        var c = _rig.Join(user, at);
        c.Bench.OnSitButtonClick();
        Step();
        Assert.True(Seated(c));
        return c;
    }

    /// <summary>
    /// Publishes a whole new balance, not a difference; sitting is the total number of seconds the
    /// wallet should now hold. Gems and coins repeat the constructor's values so only the sitting
    /// time changes.
    /// </summary>
    private void Push(PlaceRig.Client c, int sitting) =>
        Of(c).Wallet.Pushes.Publish(new WalletSocketListener.Data { wallet = new WalletData.Currencies { gems = 5, coins = 50, sittingTime = sitting } });

    // As the exit panel asks.
    private static void Leave(PlaceRig.Client c) => c.Peer.Signals!.Fire(new GameEvents.PlaceEvents.ExitPlace(c.Bench, c.Avatar));

    private static string ClockText(Parts p) => p.Ui.ClockView!.Text;

    /// <summary>
    /// With 125 seconds in the wallet, 0.2 plus 66.1 stepped seconds take 66 whole seconds off and
    /// leave 59, the first value that counts as the last minute.
    /// </summary>
    [Fact]
    public void Sitting_counts_the_wallet_time_down_and_the_last_minute_turns_red_with_one_ticket_modal()
    {
        var c = _rig.Join("u1");
        Assert.Equal("02:05", ClockText(Of(c)));
        c.Bench.OnSitButtonClick();
        Step();
        Assert.True(Of(c).Service.HasCountdown);
        Assert.True(Of(c).Ui.ClockView!.IsRunning);
        Step(66.1);
        Assert.Equal("00:59", ClockText(Of(c)));
        Assert.True(Of(c).Ui.ClockView!.IsRed);
        Assert.Equal(Cafe.UI.Clock.RedColor, Of(c).Ui.ClockView!.clockText!.Color);
        // Five more ticks below sixty must not add a second modal.
        Step(5);
        Assert.Equal(1, Of(c).Ui.ModalsOpened);
    }

    /// <summary>
    /// A rise is added to what is left: the count stands at 30 when the wallet goes from 31 to 631,
    /// so the extra 600 gives 630, or 10:30. The fall to 500 is ignored while seated, and a second
    /// later the clock reads 10:29. Once the player has left, a push of 400 is shown as it is,
    /// 06:40.
    /// </summary>
    [Fact]
    public void A_rise_while_sitting_extends_the_running_countdown_and_a_fall_waits_for_the_stand_up()
    {
        _shop.SetWallet(gems: 5, coins: 50, sitting: 31);
        var c = Sit();
        Step(1.05);
        Assert.Equal("00:30", ClockText(Of(c)));
        Push(c, 631);
        Assert.Equal("10:30", ClockText(Of(c)));
        // The extension lifted the count above sixty, so the red period that began at 31 seconds
        // is over.
        Assert.False(Of(c).Ui.RedEnabled);
        Push(c, 500); // the server's report of an earlier sit: the running count already holds it
        Step(1);
        Assert.Equal("10:29", ClockText(Of(c)));
        Assert.Equal(1f, Of(c).Ui.ClockView!.success!.LocalScale.X, 2); // popped

        Leave(c);
        Step();
        Assert.False(Of(c).Service.HasCountdown);
        Push(c, 400);
        Assert.Equal("06:40", ClockText(Of(c)));
    }

    /// <summary>
    /// Two seconds of sitting time run out within the 2.5 stepped. The service then makes the
    /// player leave, and both the server's bench and the second client must see it.
    /// </summary>
    [Fact]
    public void Running_out_stands_the_player_up_for_everyone_and_leaves_a_stopped_clock_at_zero()
    {
        _shop.SetWallet(gems: 5, coins: 50, sitting: 2);
        var c = Sit();
        var other = _rig.Join("u2", new Vector3(3, 0, 0));
        // The second client reads the seat from the server-written game state of the first one's avatar.
        var seenByOther = other.Peer.BaseOf(c.Id)!.GetComponent<SharedVariables>()!;
        // Checked while the player still sits, so the later Free state proves a change and not
        // merely a starting value.
        Assert.Equal(PlayerGameState.State.Sit, seenByOther.PlayerGameState.Get().value.CurrentState);
        Step(2.5);
        Assert.False(Seated(c));
        Assert.Equal(PlayerGameState.State.Free, seenByOther.PlayerGameState.Get().value.CurrentState);
        var clock = Of(c).Ui.ClockView!;
        Assert.Equal("00:00", clock.Text);
        Assert.True(clock.IsStatic);
        Assert.False(clock.IsRunning || clock.IsRed);
        Assert.Equal(Platform.Engine.Mathematics.Color.White, clock.clockText!.Color);
        // One exit only: reaching zero must not keep asking the player to leave on later ticks.
        Assert.Single(c.Seen.Of<GameEvents.PlaceEvents.ExitPlace>());
    }

    /// <summary>
    /// The service has to tell its own cafe seat from others when an exit signal arrives. Another
    /// player's exit, a musical chair and a board-game table are tried in turn, and the first
    /// player's count must survive them.
    /// </summary>
    [Fact]
    public void Another_players_seat_the_musical_chairs_and_game_tables_leave_the_countdown_alone()
    {
        var c = Sit();
        var other = Sit("u2", new Vector3(3, 0, 0));
        Assert.True(Of(c).Service.HasCountdown);
        Assert.True(Of(other).Service.HasCountdown);
        Leave(other);
        Step();
        Assert.True(Of(c).Service.HasCountdown);

        // The signal is fired by hand for a place the player never sat on, with the player's own
        // avatar, so only the kind of place can make the service ignore it.
        var chair = c.Place<PlaceBase>("ChairA");
        c.Peer.Signals!.Fire(new GameEvents.PlaceEvents.ExitPlace(chair, c.Avatar));
        Assert.True(Of(c).Service.HasCountdown);
        Assert.True(Of(c).Service.IsSitting);

        // A board-game table is a game seat too: leaving one leaves the cafe count running.
        var table = c.Peer.World.CreateObject("table").AddComponent<Game.Minigames.Framework.BoardGamesMatchMaker>();
        c.Peer.Signals!.Fire(new GameEvents.PlaceEvents.ExitPlace(table, c.Avatar));
        Assert.True(Of(c).Service.HasCountdown);
        Assert.True(Of(c).Service.IsSitting);
    }

    /// <summary>
    /// Free sitting lets a player sit even with an empty wallet and without a countdown. When it
    /// ends, the wallet decides: 40 seconds start a count, while 0 makes the player stand up.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(0, false)]
    public void Losing_free_sitting_while_seated_resumes_the_count_or_stands_the_player_up(int left, bool stillSeated)
    {
        _shop.SetWallet(gems: 5, coins: 50, sitting: left);
        var c = _rig.Join("u1");
        c.Subscription.Set(SubscriptionFeatures.InfiniteSittingTime);
        Assert.True(Of(c).Ui.ClockView!.ShowsVip);
        c.Bench.OnSitButtonClick();
        Step();
        Assert.True(Seated(c));
        Assert.False(Of(c).Service.HasCountdown);

        c.Subscription.Set(SubscriptionFeatures.None);
        Step();
        Assert.Equal(stillSeated, Seated(c));
        Assert.Equal(stillSeated, Of(c).Service.HasCountdown);
        if (!stillSeated) return;
        // The loss was followed by a 0.2 second step, so this brings the count to 1.2 seconds and
        // one whole second has gone from 40.
        Step(1);
        Assert.Equal("00:39", ClockText(Of(c)));
    }

    /// <summary>
    /// The VIP bench is not a cafe seat for the service. With an empty wallet, losing free sitting
    /// on an ordinary bench would stand the player up; here only the infinite-time flag is dropped,
    /// VipPlace is kept, and the seat must remain.
    /// </summary>
    [Fact]
    public void Losing_free_sitting_at_a_VIP_bench_leaves_the_cafe_out_even_with_no_time_left()
    {
        _shop.SetWallet(gems: 5, coins: 50, sitting: 0);
        var c = _rig.Join("u1", new Vector3(30, 0, 0), vip: true);
        c.Subscription.Set(SubscriptionFeatures.VipPlace | SubscriptionFeatures.InfiniteSittingTime);
        var vip = c.Place<PlaceBase>("VipBench");
        vip.OnSitButtonClick();
        Step();
        var onServer = _rig.ServerPlace<GeneralPlace>("VipBench");
        Assert.Contains(_rig.ServerAvatar(c), onServer.InboundPlayers);

        c.Subscription.Set(SubscriptionFeatures.VipPlace);
        // Two seconds give a mistaken stand-up time to reach the server before the seat is checked
        // again.
        Step(2);
        Assert.Contains(_rig.ServerAvatar(c), onServer.InboundPlayers);
        Assert.False(Of(c).Service.HasCountdown);
        Assert.Empty(c.Seen.Of<GameEvents.PlaceEvents.ExitPlace>());
    }

    /// <summary>
    /// The count stops and the clock changes face as soon as the subscription changes, with no step
    /// in between; the seat itself is kept.
    /// </summary>
    [Fact]
    public void Gaining_free_sitting_while_seated_stops_the_count()
    {
        var c = Sit();
        c.Subscription.Set(SubscriptionFeatures.InfiniteSittingTime);
        Assert.False(Of(c).Service.HasCountdown);
        Assert.True(Of(c).Ui.ClockView!.ShowsVip);
        Step(3);
        Assert.True(Seated(c));
    }

    [Fact]
    public void Refreshing_without_a_wallet_fails_and_says_so()
    {
        var log = new TestKit.FakeLogger();
        var service = new Cafe.Manager(log: log.Core);
        // Wait wraps the task's failure in an AggregateException, so the message under test is on
        // the inner exception.
        var e = Assert.Throws<AggregateException>(() => service.RefreshSittingTime(CancellationToken.None).Wait());
        Assert.Equal("Wallet fetch result was null!", e.InnerException!.Message);
    }
}

/// <summary>Ticket purchases against the stub's "sitting_time" shop.</summary>
public sealed class CafeTicketPurchaseTests : IDisposable
{
    private readonly ShopHarness _s = new();
    private readonly WalletParts _w;
    private readonly SittingTimeShopRepositoryAdapter _shop;
    private readonly Cafe.Manager _service;

    /// <summary>
    /// The balance covers the first ticket: 10 gems against a price of 3. The service gets a wallet
    /// and a shop but no UI, subscription or signals, since buying is exercised without sitting.
    /// </summary>
    public CafeTicketPurchaseTests()
    {
        _s.SetWallet(gems: 10, coins: 500, sitting: 30);
        _w = new WalletParts(_s.H.Api, log: _s.Log.Core);
        var repository = new ShopRepository(_s.H.Api, new PurchaseService(_s.H.Api, _s.Loader, _s.H.Driver.Loop), _s.H.Driver.Loop, _s.Log.Core);
        _shop = new SittingTimeShopRepositoryAdapter(repository);
        _service = new Cafe.Manager(_w.Vm, shop: _shop, log: _s.Log.Core);
    }

    public void Dispose()
    {
        _service.Dispose();
        _w.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// The purchase request is held at the stub, so the first purchase is surely still open when
    /// the second is tried. The second must return without posting, leaving one request and one
    /// charge: 10 - 3 = 7 gems, and 30 + 3600 seconds of sitting time.
    /// </summary>
    [Fact]
    public void The_shop_offers_two_tickets_and_a_second_purchase_while_one_waits_buys_nothing()
    {
        _s.Run(() => _shop.RefreshAsync(CancellationToken.None));
        var offers = _shop.GetCachedData();
        Assert.Equal([CurrencyType.Gem, CurrencyType.Coin], offers.Select(o => o.Currency));
        Assert.All(offers, o => Assert.False(string.IsNullOrEmpty((o.Grantable?.item as CurrencyItem)?.title)));

        // The answer waits for the test: a stub that answered before the first await returned would end the purchase at once.
        var path = $"api/products/{offers[0].id}/purchase";
        var answer = _s.H.Stub.Faults.Hold("POST", path);
        _s.Run(async () =>
        {
            _service.BuyTicket(offers[0]);
            Assert.True(_service.PurchaseInProgress);
            _service.BuyTicket(offers[0]);
            // Released only after both calls; the loop then yields until the service clears its
            // flag, letting the driver carry the answer through.
            answer.Release();
            while (_service.PurchaseInProgress) await Task.Yield();
        });
        Assert.Equal(1, _s.Requests(path, "POST"));
        var (sitting, gems) = (0, 0);
        // Edit is used here only to read: the callback copies the stored values out, so the result
        // is checked in the backend and not in the client's wallet.
        _s.Store.Edit(ShopHarness.User, p => (sitting, gems) = ((int)p.Wallet["sitting_times"]!, (int)p.Wallet["Gems"]!));
        Assert.Equal((30 + 3600, 7), (sitting, gems));
    }
}

/// <summary>A ticket bought against the stub, whose new balance comes back as a real "wallet.updated" over the socket.</summary>
public sealed class CafeRealtimeWalletTests
{
    /// <summary>
    /// Follows a balance along its full route: the purchase changes the stub's store, the stub
    /// publishes to the socket server, the listener turns the message into a wallet push, and the
    /// service reads the new time from the wallet.
    /// </summary>
    [Fact]
    public async Task The_pushed_balance_after_a_ticket_raises_the_sitting_time_without_a_wallet_fetch()
    {
        await using var h = await Game.Tests.Backend.Realtime.RealtimeHarness.StartAsync(stub => stub.Use<Tools.StubBackend.ShopCatalogueModule>());
        var store = h.Stub.Store<Tools.StubBackend.ShopCatalogueStore>();
        // Points the stub at the harness's own socket server and app, so its push arrives on the
        // socket the client is connected to.
        store.PusherUrl = h.Server.HttpUrl;
        (store.PusherAppId, store.PusherKey, store.PusherSecret) = (h.App.AppId, h.App.Key, h.App.Secret);
        var user = Game.Tests.Backend.Realtime.RealtimeHarness.UserId;
        store.Edit(user, p => p.Wallet = new Newtonsoft.Json.Linq.JObject { ["Gems"] = 10, ["Coins"] = 500, ["sitting_times"] = 30 });

        using var w = new WalletParts(h.Api);
        // Joins the socket to the wallet's push stream; without it the message would arrive but
        // the wallet would not change.
        using var listener = new WalletSocketListener(new Game.Composition.SocketWalletPushSource(h.Socket), w.Pushes);
        listener.Initialize();
        h.Initialize();
        // The channel can be subscribed only once the socket is ready, and it is subscribed before
        // the purchase so that the push finds a listener.
        h.Until(() => h.Socket.IsReadyToSend);
        Assert.True(h.Run(h.Channels.SubscribeChannel("private-notifier." + user, null, true)));
        w.Start();
        // Waits for the first fetched wallet, which is the single fetch counted at the end.
        h.Until(() => w.Vm.Wallet.CurrentValue is { isInitial: true });

        using var loader = new InventoryLoader(h.Api, h.Driver.Loop);
        var shop = new SittingTimeShopRepositoryAdapter(new ShopRepository(h.Api, new PurchaseService(h.Api, loader, h.Driver.Loop), h.Driver.Loop, h.LogCore));
        var ui = new Cafe.UI.Manager(null);
        using var service = new Cafe.Manager(w.Vm, shop: shop, uiManager: ui, log: h.LogCore);
        service.Initialize();
        Assert.Equal(30, h.Run(service.GetTimeLeft(CancellationToken.None)));

        h.Run(shop.RefreshAsync(CancellationToken.None).ContinueWith(_ => true));
        service.BuyTicket(shop.GetCachedData()[0]);
        // Waits for both ends: the stub has recorded its push, and the client's wallet has reached
        // 30 + 3600 = 3630 seconds.
        h.Until(() => store.LastPush is not null && w.Vm.Wallet.CurrentValue?.currencies.sittingTime == 3630);
        Assert.StartsWith("200", store.LastPush);
        Assert.Equal(3630, h.Run(service.GetTimeLeft(CancellationToken.None)));
        // One request to the wallet endpoint, the initial load, shows that the new balance came by
        // push.
        Assert.Single(h.Stub.Log.ForPath(WalletRepository.Endpoint));
    }
}
