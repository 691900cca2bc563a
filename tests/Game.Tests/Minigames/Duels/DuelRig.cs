/*
 * Sets up a server and joined players for both duels, with a stub backend for settings, coins and
 * bets. The constructor starts the stub and fills its remote config before the server is built,
 * then fetches the config for the server. Join adds a player with its own backend session, and
 * Start takes two players from the challenge signal through the accepted panel to a running match.
 * While the mini-game rig builds a peer it calls Prepare, which leaves that player's objects in a
 * field for Join to collect. Backend replies arrive in real time, so waits for them are bounded by
 * the wall clock and not by frames.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Core;
using Game.Minigames.Duels;
using Game.Minigames.Framework;
using Game.Net.Server.Broker;
using Game.Tests.Player;
using Game.Tests.World;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Prefs;
using Platform.Core.Roles;
using Tools.StubBackend;
using CurrencyType = Game.Shop.CurrencyType;
using GameState = Game.Minigames.Framework.MiniGames.GameState;

namespace Game.Tests.Minigames.Duels;

/// <summary>
/// The city's two duels (their scene objects as the park has them) on a <see cref="MiniGameRig"/>: bots with the UI
/// managers, the stub backend for the settings and the bets, the server's events recorded (and passed on to a real
/// publisher when given).
/// </summary>
internal sealed class DuelRig : IDisposable
{
    /// <summary>
    /// A plus sign is how .NET writes a nested type, so renaming one of these classes breaks the
    /// scene at run time and not when compiling.
    /// </summary>
    public const string Scene = """
        {"name": "Game", "objects": [
          {"name": "RockPaperScissors", "components": [{"type": "Game.Minigames.Duels.RockPaperScissors+Installer"}, {"type": "NetworkObject"},
            {"type": "Game.Minigames.Duels.RockPaperScissors+MatchMaker"}, {"type": "Game.Minigames.Duels.RockPaperScissors+Manager"}]},
          {"name": "ButtonButton", "components": [{"type": "Game.Minigames.Duels.ButtonButton+Installer"}, {"type": "NetworkObject"},
            {"type": "Game.Minigames.Duels.ButtonButton+MatchMaker"}, {"type": "Game.Minigames.Duels.ButtonButton+Manager"}]}]}
        """;

    public const string Bets = """{"enable": true, "is_verified_request": false, "fee": 0.1, "bet_step_count": 4, "bet_step_amount": 50}""";

    /// <summary>
    /// One joined client with the objects bound for it. The two managers are looked up in the
    /// client's own world, so they show what this player received and not the server's state.
    /// </summary>
    public sealed class Player
    {
        public required MiniGameBot Bot { get; init; }
        public required string UserId { get; init; }
        public required OrmundManager Ormund { get; init; }
        public required GameState State { get; init; }
        public ulong Id => Bot.Id;
        public RockPaperScissors.Manager Rps => Bot.Find<RockPaperScissors.Manager>();
        public ButtonButton.Manager Button => Bot.Find<ButtonButton.Manager>();

        /// <summary>The server's calls of a duel this player received, as "name argument".</summary>
        public List<string> Calls(bool button) =>
            [.. (button ? Button.Calls : Rps.Calls).Recent.Select(c => c.Name + " " + c.Argument)];
    }

    /// <summary>
    /// Collects the handlers of the server and the players, so that they can be disposed together.
    /// </summary>
    private readonly List<ApiHandler> _apis = [];
    /// <summary>
    /// The user id of the player being joined. Prepare has no parameter for it, so Join sets it
    /// beforehand.
    /// </summary>
    private string _next = "";
    private OrmundManager? _serverOrmund;

    public DuelRig(Platform.Core.Broker.IAsyncPublisher<EventMessage>? forward = null, string bets = Bets)
    {
        Stub = StubServer.Start();
        Stub.Use<RemoteConfigModule>();
        Stub.Use<MiniGameModule>();
        // The settings sit under the bet key, as one entry of the whole remote config.
        Stub.Store<RemoteConfigStore>().DataJson = "{\"" + BetRemoteConfigData.Key + "\": " + bets + "}";
        DataDir = Directory.CreateTempSubdirectory("duel-games-").FullName;
        Events.Forward = forward;
        // Prepare runs for the server inside this call, so the stub and the data folder must exist
        // by now, and the server's config manager is set when it returns.
        Rig = new MiniGameRig(Scene, Prepare, events: Events);
        Refetch(_serverOrmund!);
    }

    public StubServer Stub { get; }
    public string DataDir { get; }
    public MiniGameRig Rig { get; }
    public RecordingEvents Events { get; } = new();
    public MiniGameStore Backend => Stub.Store<MiniGameStore>();
    public RockPaperScissors.Manager ServerRps => Rig.ServerFind<RockPaperScissors.Manager>();
    public ButtonButton.Manager ServerButton => Rig.ServerFind<ButtonButton.Manager>();
    public TimeSpan Now => Rig.Now;

    private ApiHandler Api(PlayerRig.Peer peer, string session)
    {
        var api = new ApiHandler(Stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = peer.Driver.Loop, PersistentDataPath = DataDir });
        // The stub tells callers apart by the session in this header: the server uses "server" and
        // a player its user id.
        api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(session));
        _apis.Add(api);
        return api;
    }

    /// <summary>
    /// Binds what the duels need into a new peer's container. The server gets preferences and
    /// returns early; a client gets its game state and the factory for challenge panels.
    /// </summary>
    private void Prepare(PlayerRig.Peer peer, bool isServer)
    {
        var c = peer.Container;
        var api = Api(peer, isServer ? "server" : _next);
        var ormund = new OrmundManager(api, peer.Driver.Loop, null, isServer ? ProgramRole.CityServer : ProgramRole.Client, peer.GameLog);
        c.BindInstance<IApiHandler>(api);
        c.BindInstance(ormund);
        if (isServer)
        {
            _serverOrmund = ormund;
            c.BindInstance(new Preferences(Path.Combine(DataDir, Preferences.DefaultFileName)));
            return;
        }
        var state = new GameState();
        c.BindInstance(state);
        var panels = new List<RequestPanel.RequestPanelData>();
        // Creates a working panel and also keeps its data, so Start can accept a challenge without
        // clicking on it.
        c.BindFactory<RequestPanel.RequestPanelData, RequestPanel, RequestPanel.Factory>().FromMethod((_, d) =>
        {
            panels.Add(d);
            var panel = peer.World.CreateObject("request panel").AddComponent<RequestPanel>();
            panel.Setup(d);
            return panel;
        });
        // The next client overwrites this, so Join must read it before another player joins.
        _pending = (ormund, state, panels);
    }

    private (OrmundManager Ormund, GameState State, List<RequestPanel.RequestPanelData> Panels) _pending;

    /// <summary>
    /// Steps frames until the fetch is finished, for at most 20 real seconds. The fetch resumes on
    /// the peer's loop, so blocking on the task without stepping could hang.
    /// </summary>
    private void Refetch(OrmundManager ormund)
    {
        var refetch = ormund.RequestReFetchRemoteConfig();
        Rig.Rig.StepUntilReal(() => refetch.IsCompleted, TimeSpan.FromSeconds(20));
        Assert.True(refetch.Result);
    }

    public Player Join(string userId)
    {
        // Must come before the join, during which Prepare reads it to open the player's session.
        _next = userId;
        var bot = Rig.Join(userId);
        var player = new Player { Bot = bot, UserId = userId, Ormund = _pending.Ormund, State = _pending.State };
        PanelsOf[userId] = _pending.Panels;
        Refetch(player.Ormund);
        Rig.StepSeconds(0.3);
        return player;
    }

    /// <summary>
    /// The challenge panels shown to each player by user id; the lists grow over the life of the
    /// rig.
    /// </summary>
    private Dictionary<string, List<RequestPanel.RequestPanelData>> PanelsOf { get; } = [];

    /// <summary>
    /// <paramref name="challenger"/> challenges <paramref name="accepter"/> from the profile's signal, the accepter takes
    /// the panel and the server starts the duel (after the backend's bet, for a stake). Returns the match id.
    /// </summary>
    public int Start(Player challenger, Player accepter, bool button, uint cost = 0, CurrencyType currency = CurrencyType.Gem)
    {
        // A copy of the match ids that exist already, by which the new match is recognised at the
        // end.
        var before = Matches(button).ToHashSet();
        var signals = challenger.Bot.Peer.Signals!;
        if (button) signals.Fire(new GameEvents.MiniGames.SelectButtonButton(accepter.UserId, currency, cost));
        else signals.Fire(new GameEvents.MiniGames.SelectRockPaperScissors(accepter.UserId, currency, cost));
        var panels = PanelsOf[accepter.UserId];
        var count = panels.Count;
        // Panels of earlier duels stay in the list, so a new one shows as growth and is the last
        // entry. With one panel from before, the wait ends at two.
        Rig.StepUntil(() => panels.Count > count);
        panels[^1].OnAccept!();
        BaseMatchMaker server = button ? Rig.ServerFind<ButtonButton.MatchMaker>() : Rig.ServerFind<RockPaperScissors.MatchMaker>();
        // The previous start may be a task that has long finished, so it is kept to tell the new
        // one from it.
        var previous = server.LastStart;
        // A free start completes at once, as a shared finished task: a new match shows it.
        Rig.StepUntil(() => server.LastStart is { } started && (started != previous || Matches(button).Count() > before.Count));
        // A staked duel waits here for the backend's bet, which takes real time.
        Rig.Rig.StepUntilReal(() => server.LastStart is { IsCompleted: true }, TimeSpan.FromSeconds(20));
        // A start that failed puts the server's whole log into the test's message.
        Assert.True(server.LastStart!.Result, string.Join("\n", Rig.ServerLog.All));
        // Exactly one id may be new; none or several would throw.
        return Matches(button).Single(k => !before.Contains(k));
    }

    /// <summary>
    /// The keys are read live from the server's games, which is why callers that compare them take
    /// a copy or a count first.
    /// </summary>
    private IEnumerable<int> Matches(bool button) => button ? ServerButton.games.Keys : ServerRps.games.Keys;

    /// <summary>Steps until <paramref name="player"/> has received <paramref name="count"/> calls named <paramref name="name"/>.</summary>
    public void Until(Player player, bool button, string name, int count, int maxFrames = 4000) =>
        Rig.StepUntil(() => player.Calls(button).Count(c => c.StartsWith(name + " ", StringComparison.Ordinal)) >= count, maxFrames);

    /// <summary>The published events as the backend reads them.</summary>
    public List<(string Name, JObject Body)> Published() =>
        [.. Events.Published.Select(e => (e.EventName, JObject.Parse(JsonConvert.SerializeObject(e))))];

    public void Dispose()
    {
        // The peers still use the handlers and the stub, so the rig goes first and the stub last.
        Rig.Dispose();
        foreach (var api in _apis) api.Dispose();
        Stub.Dispose();
        // A file still in use may keep the temporary folder from being deleted; that must not fail
        // a test that has passed.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
