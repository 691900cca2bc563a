using Game.Player;
using Platform.Net.Variables;

namespace Game.Minigames.Framework;

/// <summary>What a seat table's adapter asks of the game's server rules.</summary>
public interface ITableServerGame
{
    Observable<MatchMakeEvents.MatchEnded> MatchEnded { get; }
    void SetMatchInfo(MatchInfo info);
    void JoinGame(ulong playerId);
    void LeaveGame(ulong playerId);
    /// <summary>The player's own leave call, refused from anybody who is not at the table.</summary>
    void LeaveRequest(ulong sender);
    void StartGame();
    void MatchMakeTick(int time);
    void SetMatchMakeState(bool end, MatchMaker.State state);
}

/// <summary>What a seat table's adapter reads of the game's bridge on the same object.</summary>
public interface ITableBridge<TServerGame, TGameData>
{
    /// <summary>Server: the table's rules, made once.</summary>
    TServerGame EnsureServerGame();

    NetworkVariable<TGameData> TableGameData { get; }

    NetworkVariable<uint> TableMatchTime { get; }
}

/// <summary>What a seat table's adapter hands the client's table manager on the same object.</summary>
public interface ITableMatchInfoTarget
{
    void SetMatchInfo(MatchInfo info);
}

/// <summary>
/// A game at a seat table: turns the table's signals into calls on the server's rules, relays the match result to the
/// table, and reports the running game to the match finder in both roles. A game names its rules, its networked values
/// and what it tells the match finder.
/// </summary>
public abstract class TableGameAdapter<TServerGame, TGameData> : ReportingBoardGame
    where TServerGame : class, ITableServerGame
    where TGameData : ITableGameState<TGameData>
{
    private IPlayerRepository? playerRepository;
    private MatchFinder? matchFinder;
    private LoggerCore? log;
    private MatchMaker.State state;
    private IDisposable? matchEndedSubscription;
    private bool spawnedOnce;
    private bool waitingForMatchInfo;

    private readonly string gameName;
    private readonly string gameReason;
    private readonly bool supportEmote;

    protected TableGameAdapter(string gameName, string gameReason, bool supportEmote, int gameTimeSec) : base(maxPlayers: 4, maxSeconds: gameTimeSec)
    {
        this.gameName = gameName;
        this.gameReason = gameReason;
        this.supportEmote = supportEmote;
    }

    [Inject]
    public void ConstructAdapter([InjectOptional] IPlayerRepository? repository, [InjectOptional] MatchFinder? finder, [InjectOptional] LoggerCore? logger)
    {
        playerRepository = repository;
        matchFinder = finder;
        log = logger;
    }

    private LoggerCore Log => log ?? Logger.Shared;

    public override MatchMaker.State State { get => state; protected set => state = value; }

    /// <summary>The game's bridge on the same object; throws where the table has none.</summary>
    private ITableBridge<TServerGame, TGameData> Bridge =>
        GetComponent<ITableBridge<TServerGame, TGameData>>() ?? throw new InvalidOperationException("a " + GameType + " table needs its bridge");

    /// <summary>The rules of this table on the server; null on a client.</summary>
    protected TServerGame? ServerGame => IsServer ? Bridge.EnsureServerGame() : null;

    private NetworkVariable<TGameData> TableGameData => Bridge.TableGameData;

    /// <summary>The fewest players a pending table starts with when its match info has none.</summary>
    protected abstract int DefaultMinPlayers { get; }

    protected virtual void SetServerMatchInfo(TServerGame game, MatchInfo info) => game.SetMatchInfo(info);

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        if (spawnedOnce) return;
        spawnedOnce = true;
        var gameData = TableGameData;
        gameData.Subscribe((_, now) =>
        {
            isGamePlaying.Value = now.IsRunning;
            currentPlayers.Value = now.Players;
        });
        Bridge.TableMatchTime.Subscribe((_, now) => currentTime.Value = (int)now);
        if (ServerGame is { } game) matchEndedSubscription = game.MatchEnded.Subscribe(r => signalBus.Fire(r));
        waitingForMatchInfo = true;
    }

    // The match info arrives with the table's broadcast; checked once a frame until then.
    protected override void Update()
    {
        if (!waitingForMatchInfo || MatchInfo is not { } info) return;
        waitingForMatchInfo = false;
        maxPlayerInGameCount.Value = info.maxPlayers;
        if (ServerGame is { } game) SetServerMatchInfo(game, info);
        else
        {
            GetComponent<ITableMatchInfoTarget>()?.SetMatchInfo(info);
            matchFinder?.AssignMatchReporter(this);
        }
    }

    protected override void OnDisconnect(ulong clientId) => ServerGame?.LeaveGame(clientId);

    protected override GameInformation GetGameInformation()
    {
        gameInformation = new GameInformation(gameName, gameReason, GameType, NetworkObjectId.ToString(CultureInfo.InvariantCulture), supportEmote);
        return gameInformation;
    }

    protected override void PostBroadcastGameInformation() => matchFinder?.AssignMatchReporter(this);

    protected override void StartMatch() => ServerGame?.StartGame();

    protected override void AddToGameManager(PlayerBase playerBase) => JoinOrLeave(playerBase, join: true);

    protected override void RemoveFromGameManager(PlayerBase playerBase) => JoinOrLeave(playerBase, join: false);

    private void JoinOrLeave(PlayerBase playerBase, bool join)
    {
        if (ServerGame is not { } game) return;
        if (playerRepository is not null && playerRepository.TryGetByNetworkObject(playerBase.NetworkObject, out var entry))
        {
            if (join) game.JoinGame(entry.NetworkId);
            else game.LeaveGame(entry.NetworkId);
        }
        else Log.LogError(new InvalidOperationException("GameManagerAdapter: Player " + playerBase.NetworkObject + " not found"));
        UpdateState();
    }

    private void UpdateState()
    {
        if (!IsServer) return;
        switch (State)
        {
            case MatchMaker.State.Empty:
                return;
            case MatchMaker.State.InGame:
                EndMatchMake();
                return;
            case MatchMaker.State.Pending:
                if (TableGameData.Value.Players < (MatchInfo?.minPlayers ?? DefaultMinPlayers)) EndMatchMake();
                else StartMatchMake();
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(State), State, null);
        }
    }

    protected override void Tick(int time) => ServerGame?.MatchMakeTick(time);

    protected override void StartMatchMake() => ServerGame?.SetMatchMakeState(false, State);

    protected override void EndMatchMake() => ServerGame?.SetMatchMakeState(true, State);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        matchEndedSubscription?.Dispose();
    }
}
