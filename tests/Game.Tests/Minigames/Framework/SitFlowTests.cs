/*
 * Drives the client side of taking a seat, from the tap through the fee lookup and wallet check to
 * the server's seating, and asserts on what the player is shown. The constructor prepares the stub
 * backend and the static event tracker, then builds the TableRig, which calls Bind for every
 * client it adds. Join must run first for a user: it sets _next for Bind, fetches the remote
 * configuration and returns the bot with its Client record. Tap then performs one attempt, and
 * tests read the recorded lists, the stub's request log or the rig's server state. The clients
 * share one stub, one telemetry capture list and one city, so those counts span users.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Minigames.Framework;
using Game.Minigames.Park;
using Game.Tests.Player;
using Platform.Core.DI;
using Platform.Core.Roles;
using Tools.StubBackend;

namespace Game.Tests.Minigames.Framework;

/// <summary>
/// The phone's side of sitting at the rig's Trickster table (entry 7) against the stub backend:
/// each client has its own session, remote configuration and fee table, and records its snacks and not-enough modals.
/// </summary>
[Collection(Game.Tests.Telemetry.EventTrackerCollection.Name)]
public sealed class SitFlowTests : IDisposable
{
    /// <summary>
    /// Filled by the factories that Bind registers, so a test can check what a player was shown
    /// without searching the scene. Each entry is added when the table asks for the object, so list
    /// length is also the number of times it was opened.
    /// </summary>
    sealed class Client
    {
        public required string UserId { get; init; }
        public required OrmundManager Ormund { get; init; }
        public required MiniGamesConfigs Fees { get; init; }
        public List<string> Snacks { get; } = [];
        public List<MatchMaker.Data> NotEnough { get; } = [];
        public List<MatchInfoModal.Data> Infos { get; } = [];
        public List<string> Results { get; } = [];
    }

    /// <summary>
    /// The prize is coefficient × players × entry, rounded down: 0.8 × 2 × 7 = 11.2 gives 11. The
    /// entry equals matchEntryPrice in TableRig.DefaultMatchInfo, and the expected amounts below
    /// rely on both being 7.
    /// </summary>
    const string Fees = "{\"game_fees\": {\"trickster\": {\"currency\": \"coin\", \"entry\": 7}, \"reward_coefficient\": 0.8}}";

    readonly StubServer _stub = StubServer.Start();
    readonly string _data = Directory.CreateTempSubdirectory("sit-flow-").FullName;
    readonly List<ApiHandler> _apis = [];
    readonly Dictionary<string, Client> _clients = [];
    readonly TableRig _rig;
    readonly Game.Tests.Telemetry.TelemetryRig _telemetry = new();
    readonly Game.Telemetry.RecordingMobileAnalyticsSink _mobile = new();
    readonly Game.Net.CityRepository _city = new(null, new Game.Tests.Net.ScriptedApi(), null,
        new Game.Net.LocationResolver(Game.Net.MapsInfoData.Default()), new Game.Core.NetcodeConfig(Game.Core.NetcodeColor.Green));
    /// <summary>
    /// User id for the client being built. Bind receives only a peer, so Join passes the id through
    /// this field.
    /// </summary>
    string _next = "";

    public SitFlowTests()
    {
        _stub.Use<RemoteConfigModule>();
        _stub.Use<MiniGameModule>();
        // Stored before any client joins, because Join fetches the configuration straight away.
        _stub.Store<RemoteConfigStore>().DataJson = Fees;
        _city.ApplyCityData(new Game.Net.CityData(2));
        // EventTracker is static, so this setting reaches beyond the instance and Dispose has to
        // undo it. Calls are read back from _mobile.
        Game.Telemetry.Analytics.EventTracker.Configure(new Game.Telemetry.MobileAnalyticsClient(
            new Game.Telemetry.MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);
        // Assigned here rather than in a field initializer because Bind is an instance method. The
        // rig starts only its server now; Bind first runs when a client joins.
        _rig = new TableRig(client: Bind);
    }

    public void Dispose()
    {
        Game.Telemetry.Analytics.EventTracker.Configure(null, null);
        // The rig goes before the fee tables, API handlers and stub that its clients use, and the
        // data directory goes last because the handlers were given its path.
        _rig.Dispose();
        _telemetry.Dispose();
        foreach (var client in _clients.Values) client.Fees.Dispose();
        foreach (var api in _apis) api.Dispose();
        _stub.Dispose();
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Runs inside TableRig.Join before that client's scene loads, so the bindings already exist
    /// when the table's components are created.
    /// </summary>
    void Bind(PlayerRig.Peer peer)
    {
        var c = peer.Container;
        var api = new ApiHandler(_stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = peer.Driver.Loop, PersistentDataPath = _data });
        // The session is issued for this user, which lets the stub tell clients apart and keep a
        // separate coin figure for each.
        api.SetHeader("Authorization", "Bearer " + _stub.Sessions.Issue(_next));
        _apis.Add(api);
        var ormund = new OrmundManager(api, peer.Driver.Loop, null, ProgramRole.Client, peer.GameLog);
        var fees = new MiniGamesConfigs(ormund, peer.GameLog);
        fees.Initialize();
        var client = new Client { UserId = _next, Ormund = ormund, Fees = fees };
        // Keyed by user id: joining the same id twice in one test would replace the first record,
        // and Dispose would then miss its fee table.
        _clients[_next] = client;
        c.BindInstance<IApiHandler>(api);
        c.BindInstance(ormund);
        c.BindInstance(fees);
        // Each factory records its data first, then returns a real component on a bare object, so
        // the calling code gets something it can hold and close. A null body is recorded as an
        // empty string.
        c.BindFactory<Game.UI.NormalSnackData, Game.UI.Snacks.SnackWithText, Game.UI.Snacks.SnackWithText.Factory>().FromMethod((_, d) =>
        {
            client.Snacks.Add(d.Body ?? "");
            return peer.World.CreateObject("snack").AddComponent<Game.UI.Snacks.SnackWithText>();
        });
        c.BindFactory<MatchMaker.Data, MatchMaker.Modal, MatchMaker.Modal.Factory>().FromMethod((_, d) =>
        {
            client.NotEnough.Add(d);
            return peer.World.CreateObject("not enough").AddComponent<MatchMaker.Modal>();
        });
        c.BindFactory<MatchInfoModal.Data, MatchInfoModal, MatchInfoModal.Factory>().FromMethod((_, d) =>
        {
            client.Infos.Add(d);
            return peer.World.CreateObject("match info").AddComponent<MatchInfoModal>();
        });
        c.BindFactory<List<ScoreBoard.Manager.Data>?, Game.Player.PlayerGameState.GameType, int, Game.Shop.CurrencyType, ulong?, ScoreBoard.Modal,
            ScoreBoard.Modal.Factory>().FromMethod((_, data, game, prize, currency, winner) =>
        {
            // Flattens a result into one comparable line: name/score pairs in the order received,
            // then game, prize, currency and winner id. A null list leaves the first part empty.
            client.Results.Add($"{string.Join(";", (data ?? []).Select(d => $"{d.name}/{d.score}"))} {game} {prize} {currency} {winner}");
            return peer.World.CreateObject("result list").AddComponent<ScoreBoard.Modal>();
        });
        c.BindInstance(new MatchMaker.EventHelper(_telemetry.Service, _city));
        c.BindInstance(_city);
    }

    (TableRig.Bot Bot, Client Client) Join(string userId, bool fetch = true)
    {
        // Must be set before _rig.Join, which calls Bind; Bind in turn adds the _clients entry
        // read two lines below.
        _next = userId;
        var bot = _rig.Join(userId);
        var client = _clients[userId];
        // Passing fetch: false leaves the client without a fee table, the state the connection
        // error test needs.
        if (fetch)
        {
            var refetch = client.Ormund.RequestReFetchRemoteConfig();
            _rig.Rig.StepUntilReal(() => refetch.IsCompleted, TimeSpan.FromSeconds(20));
            Assert.True(refetch.Result);
        }
        return (bot, client);
    }

    /// <summary>Taps the sit icon and steps until the entry check is over and the server answered.</summary>
    void Tap(TableRig.Bot bot)
    {
        var table = bot.Table;
        // As a tap does: on the client's frame loop, where the check's continuation comes back.
        bot.Peer.Driver.Start(() =>
        {
            table.OnSitButtonClick();
            return Task.FromResult(true);
        });
        // With no check there is nothing to wait for. The check includes a request to the stub,
        // which takes real time, while the 0.3 s afterwards is rig time for the server's reply.
        // Tap does not promise a seat, so tests that need one also wait for Seated.
        if (table.EntryCheck is { } check) Until(() => check.IsCompleted);
        _rig.Rig.StepSeconds(0.3);
    }

    void Until(Func<bool> condition) => _rig.Rig.StepUntilReal(condition, TimeSpan.FromSeconds(40));

    /// <summary>
    /// Counts requests from every client, including those answered with an injected fault.
    /// </summary>
    int WalletChecks => _stub.Log.ForPath("/" + MiniGameModule.WalletCheckEndpoint).Count;

    [Fact]
    public void A_shortfall_shows_the_not_enough_modal_and_no_shortfall_sits()
    {
        var (bot, client) = Join("ua");
        // The stored figure acts as what is left after the fee: -30 is reported as 30 coins
        // missing, and 0 is enough to sit.
        _stub.Store<MiniGameStore>().SetCoins("ua", -30);
        Tap(bot);
        Assert.False(_rig.Seated(bot));
        var modal = Assert.Single(client.NotEnough);
        Assert.Equal(new MatchMaker.Data("هزینه بازی 7 سکه است. برای شروع به 30 سکه دیگه نیاز داری.", MatchMaker.Currency.Coin, "trickster_game"), modal);
        Assert.False(bot.Table.CanCreateIcon);

        _stub.Store<MiniGameStore>().SetCoins("ua", 0);
        // Tap calls the button handler directly, so a second attempt works even though the icon is
        // forbidden at this point.
        Tap(bot);
        Until(() => _rig.Seated(bot));
        Assert.Empty(client.Snacks);
        Assert.Equal(2, WalletChecks);
    }

    [Fact]
    public void A_failed_wallet_check_or_a_missing_fee_table_is_a_connection_error_and_no_seat_request()
    {
        var (bot, client) = Join("ua");
        _stub.Faults.Arm("GET", MiniGameModule.WalletCheckEndpoint, StubFault.Status(500));
        Tap(bot);
        Assert.Equal([BoardGamesMatchMaker.ConnectionError], client.Snacks);
        Assert.False(_rig.Seated(bot));

        var (other, second) = Join("ub", fetch: false);
        Tap(other);
        Assert.Equal([BoardGamesMatchMaker.ConnectionError], second.Snacks);
        Assert.False(_rig.Seated(other));
        // The single request is the failed one from ua; ub stops at the missing fee table and
        // never reaches the wallet.
        Assert.Equal(1, WalletChecks);
    }

    [Fact]
    public void A_switched_off_game_refuses_with_its_notice_and_keeps_the_icon_forbidden()
    {
        // TrimEnd removes both closing braces after 0.8. The added text closes game_fees again and
        // puts trickster_limit beside it at the top level, not inside it.
        _stub.Store<RemoteConfigStore>().DataJson = Fees.TrimEnd('}') + "}, \"trickster_limit\": true}";
        var (bot, client) = Join("ua");
        Tap(bot);
        Assert.Equal([BoardGamesMatchMaker.MatchActivateSoon], client.Snacks);
        Assert.False(bot.Table.CanCreateIcon);
        Assert.False(_rig.Seated(bot));
        Assert.Equal(0, WalletChecks);
    }

    [Fact]
    public void A_running_match_refuses_once_while_its_notice_shows_without_asking_the_wallet()
    {
        var (a, _) = Join("ua");
        var (b, _) = Join("ub");
        Tap(a);
        Tap(b);
        Until(() => _rig.Seated(a) && _rig.Seated(b));
        _rig.Rig.StepUntil(() => _rig.Values.State == MatchMaker.State.InGame, 2000);

        var (c, late) = Join("uc");
        Tap(c);
        Tap(c);
        Assert.Equal([BoardGamesMatchMaker.MatchInProgress], late.Snacks);
        Assert.True(c.Table.CanCreateIcon);
        // Both checks belong to the seated players, so neither of uc's taps caused one. Unlike the
        // switched-off game, a running match leaves the icon allowed.
        Assert.Equal(2, WalletChecks);
    }

    [Fact]
    public void The_waiting_player_sees_the_fee_table_s_entry_and_a_prize_per_head_count()
    {
        var (bot, client) = Join("ua");
        Tap(bot);
        Until(() => _rig.Seated(bot));
        Assert.True(client.Infos.Count > 0, string.Join(",", bot.CallNames));
        var info = Assert.Single(client.Infos);
        Assert.Equal(7, info.EntryPrice);
        Assert.Equal(Game.Shop.CurrencyType.Coin, info.CurrencyType);
        // floor(0.8 × n × 7) for 2, 3 and 4 players.
        Assert.Equal([(11, 2), (16, 3), (22, 4)], info.Rewards.Select(r => (r.Prize, r.NumberOfPlayer)));
        Assert.NotNull(bot.Table.InfoModal);

        _rig.StandUp(bot);
        Assert.Null(bot.Table.InfoModal);
    }

    (string Reason, int Waited, string Match)[] MatchMaking() => [.. _telemetry.CapturesOf(MatchMaker.EventHelper.EventName)
        .Select(c => ((string)c.Properties!["reason"]!, (int)c.Properties["waited_sec"]!, (string)c.Properties["match_id"]!))];

    [Fact]
    public void Waiting_players_report_how_long_they_waited_when_they_leave_and_when_the_match_starts()
    {
        var (a, _) = Join("ua");
        Tap(a);
        Until(() => _rig.Seated(a));
        _rig.Rig.StepSeconds(3.2);
        _rig.StandUp(a);
        var left = Assert.Single(MatchMaking());
        Assert.Equal("left", left.Reason);
        // Whole seconds on the test clock: the modal showed a little before the 3.2 s of waiting began.
        Assert.InRange(left.Waited, 3, 4);
        var parameters = _telemetry.CapturesOf(MatchMaker.EventHelper.EventName)[0].Properties!.Keys.Take(6);
        Assert.Equal(["game", "match_id", "city_name", "reason", "source_name", "waited_sec"], parameters);
        Assert.Equal(("trickster", _city.CityName, "map"), Props(0));

        var (b, _) = Join("ub");
        Tap(a);
        Tap(b);
        Until(() => _rig.Seated(a) && _rig.Seated(b));
        _rig.Rig.StepUntil(() => _rig.Values.State == MatchMaker.State.InGame, 2000);
        _rig.Rig.StepSeconds(0.3);
        // Skips the "left" report from the first wait, since captures accumulate through the test.
        var started = MatchMaking().Skip(1).ToArray();
        Assert.Equal(["game_start", "game_start"], started.Select(s => s.Reason));
        // Both waited through the ten-second countdown.
        Assert.All(started, s => Assert.InRange(s.Waited, 9, 11));

        // The run has three sittings, ua twice and ub once, and three calls are expected.
        var groups = _mobile.Calls.Where(c => c.Name == "join_group").Select(c => $"{c.Parameters["group_id"]}|{c.Parameters["source_name"]}");
        Assert.Equal(Enumerable.Repeat("trickster_game_start|" + _city.CityName + "_Table", 3), groups);
    }

    (object?, object?, object?) Props(int i)
    {
        var p = _telemetry.CapturesOf(MatchMaker.EventHelper.EventName)[i].Properties!;
        return (p["game"], p["city_name"], p["source_name"]);
    }

    [Fact]
    public void The_match_end_opens_the_result_list_before_its_signal_and_stands_the_player_up()
    {
        var (a, first) = Join("ua");
        var (b, _) = Join("ub");
        Tap(a);
        Tap(b);
        Until(() => _rig.Seated(a) && _rig.Seated(b));
        _rig.Rig.StepUntil(() => _rig.Values.State == MatchMaker.State.InGame, 2000);
        var listsWhenSignalled = new List<int>();
        // Counts the open result lists at the moment of the signal. The expected [1] proves two
        // things: the signal arrived once, and the list already existed by then.
        a.Peer.Signals!.Subscribe<MatchMakeEvents.MatchEndedClient>(_ =>
            listsWhenSignalled.Add(a.Peer.World.FindObjectsOfType<ScoreBoard.Modal>(true).Length));

        var scores = new ScoreBoard.Manager.Data[] { new("بهار", b.Id, 12, ""), new("آرش", a.Id, 3, "") };
        _rig.ServerManager.EndMatch(new MatchMakeEvents.MatchEnded(b.Id, "ub", ["ub", "ua"], scores));
        _rig.Rig.StepSeconds(1);
        Assert.False(_rig.Seated(a) || _rig.Seated(b));

        // The server's prize for two players at the table's price, in the fee table's currency.
        Assert.Equal(11, MatchEndResult.WinnerPrize(2, 7));
        // Read from the losing player's client: the scores keep the order the server sent, and the
        // last value is the winner's network id, not the user id.
        Assert.Equal([$"بهار/12;آرش/3 Trickster 11 Coin {b.Id}"], first.Results);
        Assert.Equal([1], listsWhenSignalled);
    }
}
