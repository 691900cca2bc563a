using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Minigames.Framework;
using Game.Player;
using Game.Tests.Player;
using Game.Tests.World;
using Platform.Core.DI;
using Platform.Core.Prefs;
using Platform.Core.Roles;
using Tools.StubBackend;
using CurrencyType = Game.Shop.CurrencyType;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.Framework;

/// <summary>A duel manager that records each match handed to it.</summary>
public sealed class TestDuelManager : BaseGameManager
{
    public readonly List<(ulong[] Clients, string[] Users, int MatchId, uint Cost, CurrencyType Currency)> Inits = [];

    /// <summary>Thrown from <see cref="Init"/> when set.</summary>
    public Exception? Fault;

    public override int PlayerLimit { get; set; } = 2;
    public override int TimeLimit { get; set; } = 10;
    public override int TurnLimit { get; set; } = 3;

    public override void EndTurn(int matchId) { }

    public override void Init(ulong[] playerIds, string[] nakamaIDs, int matchId, uint cost, CurrencyType currencyType)
    {
        if (Fault is not null) throw Fault;
        Inits.Add((playerIds, nakamaIDs, matchId, cost, currencyType));
    }
}

/// <summary>The disconnect control where every client holds the moderator right.</summary>
public sealed class ModeratorBanHandler : BanHandler
{
    protected override bool IsModerator(ulong clientId) => true;
}

/// <summary>A duel match maker that challenges on demand and records the stakes it is shown.</summary>
public abstract class TestDuelMatchMaker : BaseMatchMaker
{
    public readonly List<(uint Cost, uint Reward, CurrencyType Currency)> Costs = [];

    public void Send(string targetId, CurrencyType currency, uint cost) => Challenge(targetId, currency, cost);

    /// <summary>A modified client: any payload at all.</summary>
    public void SendRaw(string targetId, string name, uint cost, CurrencyType currency, string id) =>
        SendRequestToPlayerServerRpc(targetId, name, cost, currency, id);

    protected override void SetCost(uint cost, uint reward, CurrencyType currencyType) => Costs.Add((cost, reward, currencyType));
}

public sealed class TestRpsMatchMaker : TestDuelMatchMaker
{
    public TestRpsMatchMaker() => gameKey = "rock_paper_scissors";

    protected override GameType GetGameType() => GameType.RockPaperScissors;
}

public sealed class TestButtonMatchMaker : TestDuelMatchMaker
{
    public TestButtonMatchMaker() => gameKey = "button_button";

    protected override GameType GetGameType() => GameType.ButtonButton;
}

/// <summary>
/// A city server and clients on the in-memory network and the test clock with the two test duels, the stub backend
/// (remote configuration and "api/games/start") and the server's preference store in a folder the test may reuse.
/// Each client records its snacks and request panels.
/// </summary>
internal sealed class ChallengeRig : IDisposable
{
    public const string ScenePath = "scenes/duels.scene.json";

    private const string SceneJson = """
        {"name": "Game", "objects": [
          {"name": "Rps", "components": [{"type": "NetworkObject"}, {"type": "TestRpsMatchMaker"}, {"type": "TestDuelManager"}]},
          {"name": "Button", "components": [{"type": "NetworkObject"}, {"type": "TestButtonMatchMaker"}, {"type": "TestDuelManager"}]},
          {"name": "Ban", "components": [{"type": "NetworkObject"}, {"type": "BanHandler"}]}]}
        """;

    public const string Bets = """{"enable": true, "is_verified_request": true, "fee": 0.25, "bet_step_count": 4, "bet_step_amount": 1}""";

    public sealed class Client
    {
        public required PlayerRig.Peer Peer { get; init; }
        public required string UserId { get; init; }
        public required OrmundManager Ormund { get; init; }
        public Game.Minigames.Framework.MiniGames.GameState State { get; } = new();
        public List<string> Snacks { get; } = [];
        public List<RequestPanel.RequestPanelData> Panels { get; } = [];
        public ulong Id => Peer.Manager.LocalClientId;
        public TestRpsMatchMaker Rps => Peer.World.FindObjectsOfType<TestRpsMatchMaker>().Single();
        public TestButtonMatchMaker Button => Peer.World.FindObjectsOfType<TestButtonMatchMaker>().Single();
    }

    private readonly List<ApiHandler> _apis = [];
    private readonly Dictionary<string, Client> _clients = [];
    private readonly bool _ownsStub;
    private string _next = "";

    /// <param name="moderators">Every client holds the moderator right (a <see cref="ModeratorBanHandler"/> in the scene).</param>
    public ChallengeRig(StubServer? stub = null, string? dataDir = null, string bets = Bets, bool moderators = false)
    {
        _ownsStub = stub is null;
        Stub = stub ?? StubServer.Start();
        Stub.Use<RemoteConfigModule>();
        Stub.Use<MiniGameModule>();
        SetBets(bets);
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("duels-").FullName;
        var scene = moderators ? SceneJson.Replace("\"BanHandler\"", "\"ModeratorBanHandler\"", StringComparison.Ordinal) : SceneJson;
        Rig = new PlayerRig(prepare: Prepare, files: f => f.Add(ScenePath, scene));
        Rig.Server.World.SceneManager.LoadScene(ScenePath);
        Rig.Step(1);
        Refetch(ServerOrmund);
    }

    public StubServer Stub { get; }
    public string DataDir { get; }
    public PlayerRig Rig { get; }
    public OrmundManager ServerOrmund { get; private set; } = null!;
    public MiniGameStore Backend => Stub.Store<MiniGameStore>();
    public TestRpsMatchMaker ServerRps => Rig.Server.World.FindObjectsOfType<TestRpsMatchMaker>().Single();
    public TestButtonMatchMaker ServerButton => Rig.Server.World.FindObjectsOfType<TestButtonMatchMaker>().Single();
    public static TestDuelManager ManagerOf(BaseMatchMaker maker) => maker.GetComponent<TestDuelManager>()!;

    /// <summary>The "bet_configs" the stub serves (absent when null); fetched again by the peers that ask.</summary>
    public void SetBets(string? bets) =>
        Stub.Store<RemoteConfigStore>().DataJson = bets is null ? "{}" : "{\"" + BetRemoteConfigData.Key + "\": " + bets + "}";

    private ApiHandler Api(PlayerRig.Peer peer, string session)
    {
        var api = new ApiHandler(Stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = peer.Driver.Loop, PersistentDataPath = DataDir });
        api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(session));
        _apis.Add(api);
        return api;
    }

    private void Prepare(PlayerRig.Peer peer, bool isServer)
    {
        var c = peer.Container;
        c.BindInstance(peer.GameLog);
        var api = Api(peer, isServer ? "server" : _next);
        var ormund = new OrmundManager(api, peer.Driver.Loop, null, isServer ? ProgramRole.CityServer : ProgramRole.Client, peer.GameLog);
        c.BindInstance<IApiHandler>(api);
        c.BindInstance(ormund);
        if (isServer)
        {
            ServerOrmund = ormund;
            c.BindInstance(new Preferences(Path.Combine(DataDir, Preferences.DefaultFileName)));
            return;
        }
        var client = new Client { Peer = peer, UserId = _next, Ormund = ormund };
        _clients[_next] = client;
        c.BindInstance(client.State);
        c.BindFactory<Game.UI.NormalSnackData, Game.UI.Snacks.SnackWithText, Game.UI.Snacks.SnackWithText.Factory>().FromMethod((_, d) =>
        {
            client.Snacks.Add(d.Body ?? "");
            return peer.World.CreateObject("snack").AddComponent<Game.UI.Snacks.SnackWithText>();
        });
        c.BindFactory<RequestPanel.RequestPanelData, RequestPanel, RequestPanel.Factory>().FromMethod((_, d) =>
        {
            client.Panels.Add(d);
            var panel = peer.World.CreateObject("request panel").AddComponent<RequestPanel>();
            panel.Setup(d);
            return panel;
        });
        peer.World.SceneManager.LoadScene(ScenePath);
    }

    private void Refetch(OrmundManager ormund)
    {
        var refetch = ormund.RequestReFetchRemoteConfig();
        Rig.StepUntilReal(() => refetch.IsCompleted, TimeSpan.FromSeconds(20));
        Assert.True(refetch.Result);
    }

    /// <summary>A client admitted as <paramref name="userId"/> (a guest when not registered), its settings fetched.</summary>
    public Client Join(string userId, bool registered = true)
    {
        _next = userId;
        var account = PlaceRig.Account(userId);
        if (!registered) account.VerifiedAt = null;
        Rig.ServerProfiles.Profiles[userId] = account;
        Rig.AddClient(userId, account);
        var client = _clients[userId];
        Refetch(client.Ormund);
        Rig.StepSeconds(0.5);
        return client;
    }

    /// <summary>The server's settings again, after <see cref="SetBets"/>.</summary>
    public void RefetchServer() => Refetch(ServerOrmund);

    /// <summary>Sets a player's activity state on the server and lets it reach the clients.</summary>
    public void SetActivity(Client client, PlayerGameState.State state)
    {
        Rig.Server.AvatarOf(client.Id)!.PlayerGameState.Set(new PlayerGameState(state, GameType.Tag));
        Rig.StepSeconds(0.2);
    }

    /// <summary>Steps well past the relay interval, so the next challenge is not dropped as too soon.</summary>
    public void Pause() => Rig.StepSeconds(1.1);

    /// <summary>Steps until the server's last match start is over (when one began), then lets the calls land.</summary>
    public void Settle(BaseMatchMaker server)
    {
        Rig.StepSeconds(0.3);
        if (server.LastStart is { } start) Rig.StepUntilReal(() => start.IsCompleted, TimeSpan.FromSeconds(20));
        Rig.StepSeconds(0.3);
    }

    public void Dispose()
    {
        Rig.Dispose();
        foreach (var api in _apis) api.Dispose();
        if (_ownsStub) Stub.Dispose();
    }
}
