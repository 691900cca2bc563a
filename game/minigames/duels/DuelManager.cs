using Game.Minigames.Framework;
using Game.Net.Server.Broker;
using Platform.Core.Broker;
using Platform.Engine.Tweens;
using Timer = Game.Minigames.Park.ButtonButton.Timer;

namespace Game.Minigames.Duels;

/// <summary>The duel manager's screen, as the match maker's agreed stake reaches it.</summary>
public interface IDuelStakeScreen
{
    DuelScreen? StakeScreen { get; }
}

/// <summary>
/// What every duel's manager holds and runs: its running games by match id, two players a match, a three second turn
/// with a two second pause after it, the screen made on first use, the tween clock and the reporting outlets. On the
/// server it starts each duel, reports its start and end, plays its turns until the duel decides it is over and sends
/// each player its end. A duel adds its rules and its calls.
/// </summary>
public abstract class DuelManager<TGame, TPlayer, TScreen, TScreenFactory> : BaseGameManager, IDuelStakeScreen
    where TGame : DuelGame<TPlayer>
    where TPlayer : class, IDuelPlayer, new()
    where TScreen : DuelScreen
    where TScreenFactory : PlaceholderFactory<TScreen>
{
    /// <summary>Seconds between a turn's result and the next turn.</summary>
    public const float PauseSeconds = 2f;

#pragma warning disable IDE1006 // the duel's own names
    public TScreen? uiManager;
    public SignalBus? signalBus;
    public IAsyncPublisher<EventMessage>? publisher;
    public readonly Dictionary<int, TGame> games = [];
#pragma warning restore IDE1006

    private readonly GameType gameType;
    private readonly Func<int, uint, CurrencyType, TGame> newGame;
    private TScreenFactory? screens;
    private TweenManager? tweens;
    protected LoggerCore log = Logger.Shared;

    /// <param name="newGame">Server: a new duel under its match id, with its stake.</param>
    protected DuelManager(int turnLimit, GameType gameType, Func<int, uint, CurrencyType, TGame> newGame)
    {
        PlayerLimit = 2;
        TimeLimit = 3;
        TurnLimit = turnLimit;
        this.gameType = gameType;
        this.newGame = newGame;
    }

    /// <summary>Client: the server's calls as they arrived.</summary>
    public DuelCalls Calls { get; } = new();

    [Inject]
    public void Construct([InjectOptional] TScreenFactory? screenFactory, [InjectOptional] SignalBus? signals,
        [InjectOptional] IAsyncPublisher<EventMessage>? events, [InjectOptional] TweenManager? tweenManager, [InjectOptional] LoggerCore? logger)
    {
        screens = screenFactory;
        signalBus = signals;
        publisher = events;
        tweens = tweenManager;
        if (logger is not null) log = logger;
    }

    public override int PlayerLimit { get; set; }
    public override int TimeLimit { get; set; }
    public override int TurnLimit { get; set; }

    protected TweenManager Tweens => tweens ?? TransformTweens.ManagerOf(World);

    /// <summary>Client: the screen, made on first use.</summary>
    public TScreen? Screen
    {
        get
        {
            if (uiManager is null && screens is not null)
            {
                uiManager = screens.Create();
                ScreenMade(uiManager);
            }
            return uiManager;
        }
    }

    DuelScreen? IDuelStakeScreen.StakeScreen => Screen;

    /// <summary>Server: a client's pick refused against the duel's own state, counted by the session and said at debug level.</summary>
    protected void Refuse(ulong sender, string call, string why) => NetworkManager?.RefuseCall(sender, call, why);

    /// <summary>The screen was just made.</summary>
    protected virtual void ScreenMade(TScreen screen)
    {
    }

    // ---------------------------------------------------------------- server

    public override void Init(ulong[] playerIds, string[] userIDs, int matchId, uint cost, CurrencyType currencyType)
    {
        if (!IsServer) return;
        var game = newGame(matchId, cost, currencyType);
        games[matchId] = game;
        game.timer = new Timer(() => EndTurn(matchId), TimeLimit, null, Tweens);
        Seat(game, playerIds, userIDs);
        DuelReports.Started(publisher, log, game.Uuid, gameType, game.UserIds, cost, currencyType);
        StartTurn(game);
    }

    /// <summary>Server: fills the duel's players from the client ids and user ids, accepter first.</summary>
    protected abstract void Seat(TGame game, ulong[] playerIds, string[] userIDs);

    private void StartTurn(TGame game)
    {
        // The duel may have ended while its pause ran.
        if (!games.TryGetValue(game.id, out var current) || current != game) return;
        game.timer!.StartTimer();
        TurnStarted(game);
    }

    /// <summary>Server: a turn's timer started; clears the picks and tells each player.</summary>
    protected abstract void TurnStarted(TGame game);

    /// <summary>Server: the player of that match with that client id.</summary>
    public TPlayer? GetPlayerByID(ulong id, int matchId) => games.TryGetValue(matchId, out var game) ? game.Find(id) : null;

    public override void EndTurn(int matchId)
    {
        if (!IsServer || !games.TryGetValue(matchId, out var game)) return;
        game.timer?.Kill();
        game.turn++;
        if (PlayTurn(game))
        {
            EndGame(game);
            return;
        }
        if (Stopped(game)) return;
        Tweens.DelayedCall(PauseSeconds, () => StartTurn(game), ignoreTimeScale: true);
    }

    /// <summary>Server: decides the turn that ended and tells each player; true when the duel is over.</summary>
    protected abstract bool PlayTurn(TGame game);

    /// <summary>Server: the duel stopped without an end between its turns (it is gone from the games then).</summary>
    protected virtual bool Stopped(TGame game) => false;

    private void EndGame(TGame game)
    {
        games.Remove(game.id);
        game.timer?.Kill();
        var winner = WinnerOf(game);
        var users = game.UserIds;
        DuelReports.Ended(publisher, log, game.Uuid, gameType, users, winner?.UserId ?? "", game.cost, game.currencyType);
        foreach (var p in game.players) SendEnd(p, p == winner, new DuelEnd { Cost = game.cost, UserIds = users });
    }

    /// <summary>Server: the duel's winner at its end; null where it names none.</summary>
    protected abstract TPlayer? WinnerOf(TGame game);

    /// <summary>Server: the end call to one player.</summary>
    protected abstract void SendEnd(TPlayer player, bool won, DuelEnd end);
}
