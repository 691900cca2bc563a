using System.Globalization;
using Game.Core;
using Game.Minigames.Framework;
using Game.Player;
using Platform.Core.DI;
using R3;
using GameType = Game.Player.PlayerGameState.GameType;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Pictionary.Shared;

/// <summary>
/// The Pictionary game at a seat table: turns the table's signals into calls on the server's rules, hands them the
/// table's place for the game master's lines, relays the match result to the table, and reports the running game to
/// the match finder in both roles.
/// </summary>
public sealed class GameManagerAdapter : BaseBoardGameManager, IMatchFinderGameDataReporter
{
    public const string GameName = "حدس نقاشی";
    public const string GameReason = "pictionary_game";

    private IPlayerRepository? playerRepository;
    private MatchFinder? matchFinder;
    private LoggerCore? log;
    private MatchMaker.State state;
    private readonly ReactiveProperty<bool> isGamePlaying = new(false);
    private readonly ReactiveProperty<int> currentPlayersInGameCount = new(0);
    private readonly ReactiveProperty<int> maxPlayerInGameCount = new(4);
    private readonly ReactiveProperty<int> gameRemainingTime = new(0);
    private readonly ReactiveProperty<int> gameMaxTime = new((int)GameConfig.GameTimeSec);
    private IDisposable? matchEndedSubscription;
    private bool spawnedOnce;
    private bool waitingForMatchInfo;

    [Inject]
    public void ConstructAdapter([InjectOptional] IPlayerRepository? repository, [InjectOptional] MatchFinder? finder, [InjectOptional] LoggerCore? logger)
    {
        playerRepository = repository;
        matchFinder = finder;
        log = logger;
    }

    private Bridge bridge => GetComponent<Bridge>() ?? throw new InvalidOperationException("a Pictionary table needs its bridge");

    private Server.GameManager? serverGameManager => IsServer ? bridge.EnsureServerGame() : null;

    private LoggerCore Log => log ?? Logger.Shared;

    public override MatchMaker.State State { get => state; protected set => state = value; }

    public ReadOnlyReactiveProperty<bool> IsGamePlaying => isGamePlaying;
    public ReadOnlyReactiveProperty<int> CurrentPlayersInGameCount => currentPlayersInGameCount;
    public ReadOnlyReactiveProperty<int> MaxPlayerInGameCount => maxPlayerInGameCount;
    public ReadOnlyReactiveProperty<int> GameRemainingTime => gameRemainingTime;
    public ReadOnlyReactiveProperty<int> GameMaxTime => gameMaxTime;
    public GameType GameType => GameType.Pictionary;
    public string Id => gameInformation.Id;

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        if (spawnedOnce) return;
        spawnedOnce = true;
        var b = bridge;
        b.gameData.Subscribe((_, now) =>
        {
            isGamePlaying.Value = now.state == GameState.Running;
            currentPlayersInGameCount.Value = now.numberOfPlayers;
        });
        b.matchTime.Subscribe((_, now) => gameRemainingTime.Value = (int)now);
        if (serverGameManager is { } game) matchEndedSubscription = game.MatchEnded.Subscribe(r => signalBus.Fire(r));
        waitingForMatchInfo = true;
    }

    // The match info arrives with the table's broadcast; checked once a frame until then.
    protected override void Update()
    {
        if (!waitingForMatchInfo || MatchInfo is not { } info) return;
        waitingForMatchInfo = false;
        maxPlayerInGameCount.Value = info.maxPlayers;
        if (serverGameManager is { } game)
        {
            game.SetMatchInfo(info);
            game.SetPlaceId(PlaceId);
        }
        else
        {
            GetComponent<Client.GameManager>()?.SetMatchInfo(info);
            matchFinder?.AssignMatchReporter(this);
        }
    }

    protected override void OnDisconnect(ulong clientId) => serverGameManager?.LeaveGame(clientId);

    protected override GameInformation GetGameInformation()
    {
        gameInformation = new GameInformation(GameName, GameReason, GameType.Pictionary, NetworkObjectId.ToString(CultureInfo.InvariantCulture), false);
        return gameInformation;
    }

    protected override void PostBroadcastGameInformation() => matchFinder?.AssignMatchReporter(this);

    protected override void StartMatch() => serverGameManager?.StartGame();

    protected override void AddToGameManager(PlayerBase playerBase) => JoinOrLeave(playerBase, join: true);

    protected override void RemoveFromGameManager(PlayerBase playerBase) => JoinOrLeave(playerBase, join: false);

    private void JoinOrLeave(PlayerBase playerBase, bool join)
    {
        if (serverGameManager is not { } game) return;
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
                HandlePendingState();
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(State), State, null);
        }
    }

    private void HandlePendingState()
    {
        if (bridge.gameData.Value.numberOfPlayers < (MatchInfo?.minPlayers ?? Server.GameManager.MinPlayers)) EndMatchMake();
        else StartMatchMake();
    }

    protected override void Tick(int time) => serverGameManager?.MatchMakeTick(time);

    protected override void StartMatchMake() => serverGameManager?.SetMatchMakeState(false, State);

    protected override void EndMatchMake() => serverGameManager?.SetMatchMakeState(true, State);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        matchEndedSubscription?.Dispose();
    }
}
