
namespace Game.Minigames.Framework;

/// <summary>What a bridged table's board model reads of its client manager and asks of it.</summary>
public interface ITableClient<TPlayer>
{
    /// <summary>The local client's network id; 0 before it is connected.</summary>
    ulong LocalClientId { get; }
    Observable<TPlayer> OnPlayerAdded { get; }
    Observable<ulong> OnPlayerRemoved { get; }
    ReadOnlyReactiveProperty<uint> TurnTime { get; }
    ReadOnlyReactiveProperty<uint>? MatchTime { get; }
    ReadOnlyReactiveProperty<uint>? MatchmakeTime { get; }
    Observable<bool> OnGameReset { get; }
    Observable<bool> OnDisconnect { get; }
    byte MaxPlayer { get; }
    TPlayer[] GetAllPlayers();
    void Leave();
}

/// <summary>
/// The part of one open bridged table's board model that every game shares: whose turn it is and whether it is the
/// local player's, the match's start, the table's clocks, seats and notices as its client manager gives them, the
/// leave request, and the subscriptions that disposing ends (the screen does so when it closes). A game adds its
/// own calls and values.
/// </summary>
public abstract class TableBoardModel<TManager, TPlayer, TMatchStarted> : IDisposable
    where TManager : ITableClient<TPlayer>
{
    protected readonly TManager gameManager;
    protected readonly CancellationTokenSource cts = new();
    protected readonly CompositeDisposable subscriptions = new();
    protected readonly ReactiveProperty<ulong> currentTurnId = new(0);
    protected readonly ReactiveProperty<bool> isMyTurn = new(false);
    private readonly Subject<TMatchStarted> onMatchStarted = new();
    private TMatchStarted data = default!;

    protected TableBoardModel(TManager gameManager)
    {
        this.gameManager = gameManager;
        cts.Token.Register(subscriptions.Dispose);
    }

    public ulong MyId => gameManager.LocalClientId;
    public ReadOnlyReactiveProperty<bool> IsMyTurn => isMyTurn;
    public ReadOnlyReactiveProperty<ulong> CurrentTurnId => currentTurnId;

    /// <summary>Whether the match started since the board opened.</summary>
    public bool MatchStarted { get; protected set; }

    /// <summary>The players of the started match; the default record before it started.</summary>
    public TMatchStarted MatchData => data;

    public Observable<TMatchStarted> OnMatchStartedEvent => onMatchStarted;

    public ReadOnlyReactiveProperty<uint> TurnTimer => gameManager.TurnTime;
    public ReadOnlyReactiveProperty<uint>? MatchTimer => gameManager.MatchTime;
    public ReadOnlyReactiveProperty<uint>? MatchmakeTimer => gameManager.MatchmakeTime;
    public Observable<bool> OnGameReset => gameManager.OnGameReset;
    public Observable<bool> OnDisconnect => gameManager.OnDisconnect;
    public Observable<TPlayer> OnPlayerAdded => gameManager.OnPlayerAdded;
    public Observable<ulong> OnPlayerRemoved => gameManager.OnPlayerRemoved;
    public byte GetMaxPlayerCount => gameManager.MaxPlayer;

    public TPlayer[] GetAllPlayers() => gameManager.GetAllPlayers();

    /// <summary>Follows the manager's match start: the record is kept, then the event goes out.</summary>
    protected void FollowMatchStart(Observable<TMatchStarted> started) => started.Subscribe(this, static (s, self) =>
    {
        self.data = s;
        self.MatchStarted = true;
        self.onMatchStarted.OnNext(s);
    }).AddTo(subscriptions);

    /// <summary>The turn passes to <paramref name="id"/>.</summary>
    protected void TurnTo(ulong id)
    {
        currentTurnId.Value = id;
        isMyTurn.Value = id == MyId;
    }

    public void LeaveGame() => gameManager.Leave();

    public void Dispose()
    {
        if (cts.IsCancellationRequested) return;
        cts.Cancel();
        cts.Dispose();
    }
}
