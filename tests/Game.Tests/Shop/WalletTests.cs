/*
 * Checks how the wallet's balance is fetched, cached, published and overwritten by pushes.
 * WalletParts wires one repository, view model, facade and socket listener around a shared push
 * channel and signal bus, and records what gets published. Most tests drive it against a stub
 * backend, hand messages straight to the listener and count requests on the wallet route, because
 * the number of fetches is part of the behaviour under test. The last test replaces the direct
 * calls with a real socket and a purchase. Start is separate from construction, so a test can hold
 * or fail an answer before the first request leaves.
 */
using Game.Backend.Rest;
using Game.Composition;
using Game.Core;
using Game.Shop;
using Game.Tests.Backend.Realtime;
using Game.Tests.Telemetry;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using R3;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Tools.StubBackend;

namespace Game.Tests.Shop;

/// <summary>The repository, view model and facade of one wallet over a REST client, with the channels the installers declare.</summary>
public sealed class WalletParts : IDisposable
{
    /// <summary>
    /// Order matters here: the signal is declared before it is subscribed to and before the facade
    /// receives the bus. Pushes and Bus come from property initialisers, which run ahead of this
    /// body.
    /// </summary>
    public WalletParts(IApiHandler api, ProgramRole role = ProgramRole.Client, LoggerCore? log = null)
    {
        Repository = new WalletRepository(api, Pushes, role);
        Vm = new WalletVM(Repository);
        Bus.DeclareSignal<GameEvents.OnCurrenciesGetComplete>();
        Bus.Subscribe<GameEvents.OnCurrenciesGetComplete>(() => CurrencySignals++);
        Facade = new Wallet(Repository, Bus, log);
        // Keeps published wallets in order and skips null, the state before any wallet is known,
        // so the list's count equals the number of wallets published.
        Repository.Balance.Subscribe(w => { if (w is not null) Published.Add(w); });
        // This listener gets a source that never delivers. Tests call OnMessage on it, and what it
        // can read travels through Pushes to the repository.
        Listener = new WalletSocketListener(new InlinePushes(), Pushes, log);
    }

    public MessageChannel<WalletSocketListener.Data> Pushes { get; } = new();
    public SignalBus Bus { get; } = new();
    public WalletRepository Repository { get; }
    public WalletVM Vm { get; }
    public Wallet Facade { get; }
    public WalletSocketListener Listener { get; }
    public List<WalletData> Published { get; } = new();
    public int CurrencySignals;

    /// <summary>
    /// Begins the first fetch and the listening for pushes; tests that call the repository or
    /// facade directly leave it out.
    /// </summary>
    public void Start()
    {
        Repository.Initialize();
    }

    /// <summary>
    /// Users go before what they use: facade and view model, then the repository, and the channel
    /// it listens on last.
    /// </summary>
    public void Dispose()
    {
        Facade.Dispose();
        Vm.Dispose();
        Repository.Dispose();
        Pushes.Dispose();
    }

    private sealed class InlinePushes : IWalletPushSource
    {
        public void Subscribe(Action<string> handler) { }

        public void Unsubscribe() { }
    }
}

/// <summary>The wallet against the stub's wallet route, and its pushes over the real socket to our Pusher-protocol server.</summary>
public sealed class WalletTests : IDisposable
{
    private const string Path = WalletRepository.Endpoint;

    private readonly ShopHarness _s = new();
    private readonly WalletParts _w;

    /// <summary>
    /// Seeds the stub with 7 gems, 300 coins and 90 sitting time, the numbers a fetched wallet must
    /// show in the tests below. Building the parts sends no request, so seeding afterwards is early
    /// enough.
    /// </summary>
    public WalletTests()
    {
        _w = new WalletParts(_s.H.Api, log: _s.Log.Core);
        _s.SetWallet(gems: 7, coins: 300, sitting: 90);
    }

    public void Dispose()
    {
        _w.Dispose();
        _s.Dispose();
    }

    private int Requests => _s.Requests(Path);

    /// <summary>
    /// Flattens a wallet to gems, coins and sitting time for comparison. Null becomes three times
    /// -1, so an unknown wallet cannot pass for one holding zeros.
    /// </summary>
    private static (int, int, int) Of(WalletData? w) => w is null ? (-1, -1, -1) : (w.currencies.gems, w.currencies.coins, w.currencies.sittingTime);

    [Fact]
    public void Concurrent_forced_refreshes_share_one_fetch_and_a_cached_wallet_needs_none()
    {
        // Both refreshes are begun before either is finished, so the second finds the first still
        // under way and joins it, even though each is forced.
        var a = _s.H.Begin(async () => { await _w.Repository.RefreshAsync(CancellationToken.None, true); return true; });
        var b = _s.H.Begin(async () => { await _w.Repository.RefreshAsync(CancellationToken.None, true); return true; });
        _s.H.Finish(a);
        _s.H.Finish(b);
        Assert.Equal(1, Requests);
        Assert.Equal((7, 300, 90), Of(_w.Repository.GetCachedData()));
        Assert.True(_w.Repository.GetCachedData()!.isInitial);

        // Without force a cached wallet is enough, so the request count stays at 1.
        _s.Run(() => _w.Repository.RefreshAsync(CancellationToken.None));
        var update = _s.H.Driver.Start(() => _w.Facade.UpdateCurrency());
        Assert.True(update.IsCompletedSuccessfully); // at once, from the cache
        Assert.Equal((true, new Currencies(7, 300)), update.Result);
        Assert.Equal(1, Requests);
        // Only the facade's update raises the signal; the repository refreshes before it raised
        // none.
        Assert.Equal(1, _w.CurrencySignals);
    }

    [Fact]
    public void A_failed_first_fetch_publishes_nothing_and_an_unknown_wallet_is_not_reported_as_empty()
    {
        // Two failures are armed: one for the refresh, one for the first facade update. The third
        // request gets through, which gives the total of 3 at the end.
        _s.H.Stub.Faults.Arm("GET", Path, StubFault.Status(500), times: 2);
        _s.Run(() => _w.Repository.RefreshAsync(CancellationToken.None)); // an error status is silent
        Assert.Empty(_w.Published);
        Assert.Null(_w.Vm.Wallet.CurrentValue);

        Assert.Equal((false, default(Currencies)), _s.Run(() => _w.Facade.UpdateCurrency()));
        Assert.Equal(default, _w.Facade.GetCurrencies()); // the old path still answers zeros
        Assert.Contains(_s.Log.Lines, l => l.Contains("no wallet is cached", StringComparison.Ordinal));

        // The flag was used up by the first answer: the first published wallet is not the initial one.
        Assert.Equal((true, new Currencies(7, 300)), _s.Run(() => _w.Facade.UpdateCurrency()));
        Assert.False(Assert.Single(_w.Published).isInitial);
        _s.H.Pump(() => _w.Vm.Wallet.CurrentValue is not null);
        Assert.Equal(3, Requests);
    }

    [Fact]
    public void A_push_before_the_first_answer_is_published_first_and_the_answer_then_overwrites_it()
    {
        // Holding the answer keeps the fetch open: the request is already counted, yet the push
        // arrives before any reply.
        var answer = _s.H.Stub.Faults.Hold("GET", Path);
        _w.Start();
        _s.H.Pump(() => Requests == 1);
        _w.Listener.OnMessage("""{"event":"wallet.updated","data":{"wallet":{"Gems":1,"Coins":2,"sitting_times":3},"changeset":{"Coins":-5}}}""");
        Assert.Equal((1, 2, 3), Of(_w.Repository.GetCachedData()));
        answer.Release();
        _s.H.Pump(() => _w.Published.Count == 2);
        // The initial flag belongs to the fetched answer and not to whichever wallet comes first:
        // the push is published with false, the later answer with true.
        Assert.Equal([(false, (1, 2, 3)), (true, (7, 300, 90))], _w.Published.Select(p => (p.isInitial, Of(p))));
        _s.H.Pump(() => Of(_w.Vm.Wallet.CurrentValue) == (7, 300, 90));
    }

    [Fact]
    public void Pushes_read_in_either_form_and_a_broken_one_changes_nothing()
    {
        _w.Start();
        _s.H.Pump(() => _w.Published.Count == 1);
        // The data field may be a JSON object, as here, or a string that itself contains JSON, as
        // in the next message.
        _w.Listener.OnMessage("""{"data":{"wallet":{"Gems":10,"Coins":20,"sitting_times":30}}}""");
        Assert.Equal((10, 20, 30), Of(_w.Repository.GetCachedData()));
        _w.Listener.OnMessage("""{"data":"{\"wallet\":{\"Gems\":11,\"Coins\":21,\"sitting_times\":31},\"changeset\":{}}"}""");
        Assert.Equal((11, 21, 31), Of(_w.Repository.GetCachedData()));

        // Four ways to fail: a string that is not JSON, a message that is not JSON, no data at
        // all, and a null wallet. Each logs one error and leaves the cached 11, 21, 31 alone.
        foreach (var broken in new[] { """{"data":"{bad"}""", "not json", """{"event":"wallet.updated"}""", """{"data":{"wallet":null}}""" })
            _w.Listener.OnMessage(broken);
        Assert.Equal((11, 21, 31), Of(_w.Repository.GetCachedData()));
        Assert.Equal(4, _s.Log.Errors.Count);
        // A push replaces the whole wallet. The absent sitting_times becomes 0 and does not keep
        // the earlier 31.
        _w.Listener.OnMessage("""{"data":{"wallet":{"Gems":12,"Coins":22}}}""");
        Assert.Equal((12, 22, 0), Of(_w.Repository.GetCachedData()));
        // One fetched wallet plus three readable pushes make 4; the broken ones published nothing.
        Assert.Equal(4, _w.Published.Count);
        Assert.All(_w.Published.Skip(1), p => Assert.False(p.isInitial));
    }

    [Fact]
    public void A_second_update_cancels_the_first_and_its_fetch_and_sends_its_own()
    {
        var firstAnswer = _s.H.Stub.Faults.Hold("GET", Path); // the first only; the second passes
        var first = _s.H.Begin(() => _w.Facade.UpdateCurrency());
        _s.H.Pump(() => Requests == 1);
        var second = _s.H.Begin(() => _w.Facade.UpdateCurrency());
        // The first update must end while its answer is still held, which shows that cancellation
        // finished it and not a reply.
        _s.H.Pump(() => first.IsCompleted);
        firstAnswer.Release();
        _s.H.Pump(() => first.IsCompleted && second.IsCompleted);
        Assert.True(first.IsCanceled);
        Assert.Equal((true, new Currencies(7, 300)), second.Result);
        Assert.Equal(2, Requests);
    }

    [Fact]
    public void The_throwing_refresh_raises_the_status_and_publishes_a_non_initial_wallet()
    {
        // The same kind of error status that RefreshAsync swallows is thrown here with its code,
        // and nothing is published.
        _s.H.Stub.Faults.Arm("GET", Path, StubFault.Status(403));
        var failed = Assert.Throws<HttpException>(() => _s.Run(() => _w.Repository.RefreshWalletWithThrow(CancellationToken.None)));
        Assert.Equal(403, failed.ResponseCode);
        Assert.Empty(_w.Published);
        _s.Run(() => _w.Repository.RefreshWalletWithThrow(CancellationToken.None));
        // Even as the first wallet ever published it is not marked initial, because this path does
        // not set the flag.
        Assert.False(Assert.Single(_w.Published).isInitial);
        Assert.Equal(2, Requests);
    }

    [Fact]
    public void On_the_city_server_nothing_is_asked_or_held()
    {
        // These parts share the API with the field's parts, which are not started here, so a count
        // of 0 covers both.
        using var server = new WalletParts(_s.H.Api, ProgramRole.CityServer);
        server.Start();
        _s.Run(() => server.Repository.RefreshAsync(CancellationToken.None, true));
        _s.Run(() => server.Repository.RefreshWalletWithThrow(CancellationToken.None));
        _s.Advance(TimeSpan.Zero);
        Assert.Equal(0, Requests);
        Assert.Null(server.Repository.GetCachedData());
        Assert.Equal(default, server.Facade.GetCurrencies());
        // In this role the repository does not even subscribe to the push channel.
        Assert.Equal(0, server.Pushes.HandlerCount);
    }

    [Fact]
    public async Task Pushes_arrive_over_the_socket_and_a_purchase_lowers_the_balance_without_a_wallet_fetch()
    {
        await using var h = await RealtimeHarness.StartAsync(stub => stub.Use<ShopCatalogueModule>());
        var store = h.Stub.Store<ShopCatalogueStore>();
        store.PusherUrl = h.Server.HttpUrl;
        (store.PusherAppId, store.PusherKey, store.PusherSecret) = (h.App.AppId, h.App.Key, h.App.Secret);
        store.Edit(RealtimeHarness.UserId, p => p.Wallet = new JObject { ["Gems"] = 50, ["Coins"] = 1000, ["sitting_times"] = 0 });

        using var w = new WalletParts(h.Api);
        // A second listener, fed by the real socket, writes to the same channel as the parts' own,
        // so repository and view model need no change.
        using var listener = new WalletSocketListener(new SocketWalletPushSource(h.Socket), w.Pushes);
        listener.Initialize();
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend);
        // The private channel is joined before the wallet starts, so no push sent later in the
        // test can be missed.
        Assert.True(h.Run(h.Channels.SubscribeChannel("private-notifier." + RealtimeHarness.UserId, null, true)));
        w.Start();
        h.Until(() => w.Vm.Wallet.CurrentValue is { isInitial: true });

        // The protocol's string form, through the server's test hook; the handler runs on the main thread.
        var mainThread = Environment.CurrentManagedThreadId;
        var seenOn = -1;
        using var watch = w.Vm.Wallet.Subscribe(_ => seenOn = Environment.CurrentManagedThreadId);
        // Triggered directly on the server, the event changes only what the client holds: 1000 -
        // 850 = 150 coins. The stub's store still has 1000.
        await h.Server.TriggerAsync(["private-notifier." + RealtimeHarness.UserId], ShopCatalogueModule.WalletEvent,
            JObject.Parse("""{"wallet":{"Gems":50,"Coins":150,"sitting_times":0},"changeset":{"Coins":-850}}"""));
        h.Until(() => w.Vm.Wallet.CurrentValue?.currencies.coins == 150);
        Assert.Equal(mainThread, seenOn);
        Assert.Equal(150, new Game.Composition.Qa.WalletLocator(() => w.Repository.walletCache).GetCoins());

        // A purchase: the stub charges 15 gems and pushes through the server's signed HTTP API.
        var loader = new InventoryLoader(h.Api, h.Driver.Loop);
        var purchases = new PurchaseService(h.Api, loader, h.Driver.Loop);
        var pet = JObject.Parse(Tools.StubBackend.ShopDefaults.Catalogue)["pet"]![1]!.ToObject<ProductResource>(Platform.Core.Json.JsonConventions.Reader)!;
        h.Run(purchases.PurchaseAsync(pet, CancellationToken.None));
        // The stub's push to the server was answered with status 200, so a wait that fails below
        // points to delivery or reading.
        Assert.StartsWith("200", store.LastPush);
        // 50 gems less the price of 15 leaves 35.
        h.Until(() => w.Vm.Wallet.CurrentValue?.currencies.gems == 35);
        Assert.Equal(1000, w.Vm.Wallet.CurrentValue!.currencies.coins); // the stub's own balance, pushed: the last write wins
        // The one wallet request is the one from Start; both later balances came by push alone.
        Assert.Single(h.Stub.Log.ForPath(Path));
        loader.Dispose();
    }
}
