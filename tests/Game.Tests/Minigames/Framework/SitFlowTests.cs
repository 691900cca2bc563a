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
public sealed class SitFlowTests : IDisposable
{
    sealed class Client
    {
        public required string UserId { get; init; }
        public required OrmundManager Ormund { get; init; }
        public required MiniGamesConfigs Fees { get; init; }
        public List<string> Snacks { get; } = [];
        public List<MatchMaker.Data> NotEnough { get; } = [];
        public List<MatchInfoModal.Data> Infos { get; } = [];
    }

    const string Fees = "{\"game_fees\": {\"trickster\": {\"currency\": \"coin\", \"entry\": 7}, \"reward_coefficient\": 0.8}}";

    readonly StubServer _stub = StubServer.Start();
    readonly string _data = Directory.CreateTempSubdirectory("sit-flow-").FullName;
    readonly List<ApiHandler> _apis = [];
    readonly Dictionary<string, Client> _clients = [];
    readonly TableRig _rig;
    string _next = "";

    public SitFlowTests()
    {
        _stub.Use<RemoteConfigModule>();
        _stub.Use<MiniGameModule>();
        _stub.Store<RemoteConfigStore>().DataJson = Fees;
        _rig = new TableRig(client: Bind);
    }

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var client in _clients.Values) client.Fees.Dispose();
        foreach (var api in _apis) api.Dispose();
        _stub.Dispose();
        Directory.Delete(_data, true);
    }

    void Bind(PlayerRig.Peer peer)
    {
        var c = peer.Container;
        var api = new ApiHandler(_stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = peer.Driver.Loop, PersistentDataPath = _data });
        api.SetHeader("Authorization", "Bearer " + _stub.Sessions.Issue(_next));
        _apis.Add(api);
        var ormund = new OrmundManager(api, peer.Driver.Loop, null, null, null, ProgramRole.Client, peer.GameLog);
        var fees = new MiniGamesConfigs(ormund, peer.GameLog);
        fees.Initialize();
        var client = new Client { UserId = _next, Ormund = ormund, Fees = fees };
        _clients[_next] = client;
        c.BindInstance<IApiHandler>(api);
        c.BindInstance(ormund);
        c.BindInstance(fees);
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
    }

    (TableRig.Bot Bot, Client Client) Join(string userId, bool fetch = true)
    {
        _next = userId;
        var bot = _rig.Join(userId);
        var client = _clients[userId];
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
        if (table.EntryCheck is { } check) Until(() => check.IsCompleted);
        _rig.Rig.StepSeconds(0.3);
    }

    void Until(Func<bool> condition) => _rig.Rig.StepUntilReal(condition, TimeSpan.FromSeconds(40));

    int WalletChecks => _stub.Log.ForPath("/" + MiniGameModule.WalletCheckEndpoint).Count;

    [Fact]
    public void A_shortfall_shows_the_not_enough_modal_and_no_shortfall_sits()
    {
        var (bot, client) = Join("ua");
        _stub.Store<MiniGameStore>().SetCoins("ua", -30);
        Tap(bot);
        Assert.False(_rig.Seated(bot));
        var modal = Assert.Single(client.NotEnough);
        Assert.Equal(new MatchMaker.Data("هزینه بازی 7 سکه است. برای شروع به 30 سکه دیگه نیاز داری.", MatchMaker.Currency.Coin, "trickster_game"), modal);
        Assert.False(bot.Table.CanCreateIcon);

        _stub.Store<MiniGameStore>().SetCoins("ua", 0);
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
        Assert.Equal(1, WalletChecks);
    }

    [Fact]
    public void A_switched_off_game_refuses_with_its_notice_and_keeps_the_icon_forbidden()
    {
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
}
