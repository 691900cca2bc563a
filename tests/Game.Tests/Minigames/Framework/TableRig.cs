using System.Numerics;
using Game.Core;
using Game.Minigames.Framework;
using Game.Net.Server.Broker;
using Game.Player;
using Game.Tests.Player;
using Game.Tests.World;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using R3;

namespace Game.Tests.Minigames.Framework;

/// <summary>The server's event publisher, recording each event with what the test saw at that moment.</summary>
internal sealed class SnapshotEvents : IAsyncPublisher<EventMessage>
{
    public List<(EventData Data, string Seen)> Published { get; } = [];

    public Func<string>? Snapshot { get; set; }

    public void Publish(EventMessage message, CancellationToken cancellationToken = default) =>
        Published.Add((message.EventData, Snapshot?.Invoke() ?? ""));

    public ValueTask PublishAsync(EventMessage message, CancellationToken cancellationToken = default)
    {
        Publish(message, cancellationToken);
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// A city server and bot clients on the in-memory network and the test clock, with one seat table "Table": four seats
/// (five with <c>seats: 5</c>), max 4, min 2, countdown 10 s, entry 7, and the recording game manager on the same
/// object. Each bot walks beside the table and sits through the place's seat request; the sessions start as the
/// programs start them (the server once it listens, a client once connected).
/// </summary>
internal sealed class TableRig : IDisposable
{
    public const string ScenePath = "scenes/table.scene.json";
    public const string AvatarPath = "templates/table-player.template.json";

    public const string DefaultMatchInfo = """{"maxPlayers": 4, "minPlayers": 2, "matchMakeTime": 10, "matchEntryPrice": 7}""";

    private static string SceneJson(int seats, string game, string matchInfo)
    {
        var seatNodes = string.Join(",", Enumerable.Range(0, seats).Select(i =>
            "{\"name\": \"seat_" + i + "\", \"position\": [" + (i * 0.5 - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", 1], \"components\": [{\"type\": \"Location\"}]}"));
        return """
            {"name": "Game", "objects": [
              {"name": "Table", "position": [0, 0], "components": [{"type": "NetworkObject"}, {"type": "EventInstaller"},
                 {"type": "BoardGamesMatchMaker", "fields": {"matchInfo": MATCHINFO}},
                 GAME,
                 {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [3.0, 3.0]}}],
               "children": [SEATS]}]}
            """.Replace("SEATS", seatNodes).Replace("GAME", game).Replace("MATCHINFO", matchInfo);
    }

    private const string AvatarJson = """
        {"root": {"name": "Player", "components": [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"},
          {"type": "Rigidbody2D", "fields": {"GravityScale": 0}}, {"type": "CircleCollider2D", "fields": {"Radius": 0.25}}]}}
        """;

    /// <summary>One bot client and the table calls it received, in order.</summary>
    public sealed class Bot
    {
        public required PlayerRig.Peer Peer { get; init; }
        public required string UserId { get; init; }
        public List<BoardGamesMatchMaker.TableCall> Calls { get; } = [];
        public List<int> Ticks { get; } = [];
        public List<object> Signals { get; } = [];
        public ulong Id => Peer.Manager.LocalClientId;
        public BoardGamesMatchMaker Table => Peer.World.FindObjectsOfType<BoardGamesMatchMaker>().Single();
        public IEnumerable<string> CallNames => Calls.Select(c => c.Name);
    }

    private readonly List<Bot> _bots = [];
    private readonly IAsyncPublisher<EventMessage>? _events;
    private readonly Action<DiContainer>? _server;
    private readonly Action<PlayerRig.Peer>? _client;

    /// <param name="events">The server's event publisher; a recording one when absent.</param>
    /// <param name="server">Extra bindings of the server before its scene loads.</param>
    /// <param name="game">The game components on the table object, as scene JSON.</param>
    /// <param name="client">Extra bindings of each client before its scene loads.</param>
    /// <param name="matchInfo">The table's settings as scene JSON; <see cref="DefaultMatchInfo"/> when absent.</param>
    /// <param name="files">Further files of every peer (the game's templates).</param>
    public TableRig(IAsyncPublisher<EventMessage>? events = null, int seats = 4, Action<DiContainer>? server = null,
        string game = "{\"type\": \"RecordingGameManager\"}", Action<PlayerRig.Peer>? client = null, string? matchInfo = null,
        Action<MemoryDataSource>? files = null)
    {
        _events = events;
        _server = server;
        _client = client;
        Rig = new PlayerRig(prepare: Prepare, files: f =>
        {
            f.Add(ScenePath, SceneJson(seats, game, matchInfo ?? DefaultMatchInfo)).Add(AvatarPath, AvatarJson);
            files?.Invoke(f);
        });
        Rig.Server.World.SceneManager.LoadScene(ScenePath);
        Rig.Step(1);
        // The city server starts its session signal once it listens.
        Rig.Server.Signals!.Fire(new GameEvents.OnStartConnect());
        Rig.StepSeconds(0.5);
    }

    public PlayerRig Rig { get; }

    public SnapshotEvents Events { get; } = new();

    public BoardGamesMatchMaker ServerTable => Rig.Server.World.FindObjectsOfType<BoardGamesMatchMaker>().Single();

    public RecordingGameManager ServerManager => ServerTable.GetComponent<RecordingGameManager>()!;

    public MatchFinder ServerFinder => Rig.Server.Container.Resolve<MatchFinder>();

    /// <summary>Names of the table's values as the server last wrote them.</summary>
    public (MatchMaker.State State, int Time, int Players, bool Full) Values =>
        (ServerTable.State, ServerTable.Time, ServerTable.PlayersInPlace, ServerTable.GameIsFull);

    private void Prepare(PlayerRig.Peer peer, bool isServer)
    {
        var c = peer.Container;
        Game.Composition.GameSignals.DeclareGameSignals(c, ModeConfig.Mode.Development);
        c.DeclareSignal<Game.World.CanMountChanged>();
        peer.Signals = c.Resolve<SignalBus>();
        c.Bind<Game.World.PlaceManager>().AsSingle();
        c.BindInstance(peer.GameLog);
        c.BindInstance(new TweenManager(peer.Driver.Loop));
        c.Bind<MatchFinder>().AsSingle();
        c.Install<GlobalEventInstaller>();
        peer.Spawner.PlayerTemplate = peer.World.Templates.Load(AvatarPath);
        if (isServer)
        {
            c.BindInstance(_events ?? Events);
            _server?.Invoke(c);
            return;
        }
        _client?.Invoke(peer);
        peer.World.SceneManager.LoadScene(ScenePath);
    }

    /// <summary>A bot admitted as <paramref name="userId"/>, standing beside the table, its session started.</summary>
    public Bot Join(string userId)
    {
        Rig.ServerProfiles.Profiles[userId] = PlaceRig.Account(userId);
        var peer = Rig.AddClient(userId, PlaceRig.Account(userId));
        var bot = new Bot { Peer = peer, UserId = userId };
        _bots.Add(bot);
        var table = bot.Table;
        table.ClientCalls.Subscribe(bot.Calls.Add);
        var bus = peer.Signals!;
        bus.Fire(new GameEvents.OnStartConnect());
        bus.Fire(new GameEvents.OnOnlineSceneChanged());
        Rig.StepSeconds(0.5);
        var at = new Vector3(0, -1.2f, 0);
        Rig.Server.BaseOf(bot.Id)!.Transform.Position = at;
        peer.BaseOf(bot.Id)!.Transform.Position = at;
        return bot;
    }

    /// <summary>The bot taps the sit icon; steps until the server answered.</summary>
    public void Sit(Bot bot)
    {
        bot.Table.OnSitButtonClick();
        Rig.StepSeconds(0.2);
    }

    /// <summary>The bot stands up as its exit button does.</summary>
    public void StandUp(Bot bot)
    {
        var table = bot.Table;
        table.ExitPlace(table, bot.Peer.BaseOf(bot.Id)!);
        Rig.StepSeconds(0.2);
    }

    public PlayerGameState GameStateOf(Bot bot) => Rig.Server.BaseOf(bot.Id)!.GetComponent<SharedVariables>()!.PlayerGameState.Get().value;

    public bool Seated(Bot bot) => ServerTable.InboundPlayers.Contains(Rig.Server.BaseOf(bot.Id));

    public void ClearCalls()
    {
        foreach (var bot in _bots) bot.Calls.Clear();
        ServerManager.Calls.Clear();
        Events.Published.Clear();
    }

    public void Dispose() => Rig.Dispose();
}
