/*
 * Turns join and leave requests into a pool of queued players, and the pool's size into a
 * countdown that ends in two teams. Initialize has to run first: it sets the queue id and wires
 * the pool's and the timer's events to the subjects that observers read. An accepted request
 * changes the pool, then ReCalibrateTimer starts or stops the countdown to match. When the
 * countdown ends, OnCountdownFinished closes the queue, empties the pool and publishes the teams;
 * requests stay refused until RestartMatchMaking.
 */
using Game.Player;
using Platform.Net.Session;

namespace Game.Minigames.FreezeTag.MatchMaker.Server;

/// <summary>
/// The server's FreezeTag queue: decides every join and leave by the sender, runs the countdown once four are in,
/// refuses everything in its last five seconds, and at zero splits the queue into two teams under the queue's id.
/// It reopens under a new id when <see cref="RestartMatchMaking"/> is called after the match.
/// </summary>
public sealed class MatchMakerVM : IInitializable, IDisposable
{
    public const string ReplyErrorFormat = "Server FreezeTag MatchMaker .ReplyToUser Error: {0}";

    private readonly FreezeTagNetworker networker;
    private readonly MatchMakerRepo repo;
    private readonly IPlayerRepository players;
    private readonly NetworkManager? network;
    private readonly LoggerCore log;
    private readonly MatchMakerTimer countDownTimer;
    private readonly Subject<ulong> userAddedToPool = new();
    private readonly Subject<ulong> userRemovedFromPool = new();
    private readonly Subject<byte> timerInfo = new();
    private readonly Subject<int> poolCount = new();
    private readonly Subject<TeamAB> gameTeams = new();
    private readonly CompositeDisposable subscriptions = new();
    private NetworkManager? listened;
    private bool waitingForManager;
    /// <summary>
    /// Raised around removals that must not reach UserRemovedFromPool: a disconnect and the
    /// hand-over of the teams. While it is up, requests are refused too.
    /// </summary>
    private bool isRepoFlushing;
    private bool isGameRunning;
    private bool disposed;
    private string currentQueueId = "";

    public MatchMakerVM(FreezeTagNetworker networker, MatchMakerRepo repo, IPlayerRepository players, IFrameLoop loop,
        [InjectOptional] NetworkManager? network = null, [InjectOptional] LoggerCore? log = null)
    {
        this.networker = networker;
        this.repo = repo;
        this.players = players;
        this.network = network;
        this.log = log ?? Logger.Shared;
        countDownTimer = new MatchMakerTimer(loop);
    }

    public Observable<ulong> UserAddedToPool => userAddedToPool;
    public Observable<ulong> UserRemovedFromPool => userRemovedFromPool;
    /// <summary>
    /// Emits 10 down to 1, then 0 when the countdown ends. A countdown stopped early emits 10
    /// again, so 10 can mean a start or a reset.
    /// </summary>
    public Observable<byte> TimerInfo => timerInfo;
    public Observable<int> PoolCount => poolCount;
    public Observable<TeamAB> GameTeams => gameTeams;

    public string CurrentQueueId => currentQueueId;
    public bool IsGameRunning => isGameRunning;
    public MatchMakerTimer Timer => countDownTimer;

    public void Initialize()
    {
        currentQueueId = Guid.NewGuid().ToString();
        var pool = repo.Pool;
        subscriptions.Add(pool.ObserveAdd().Subscribe(e =>
        {
            if (!isRepoFlushing) userAddedToPool.OnNext(e.Value.ClientId);
        }));
        subscriptions.Add(pool.ObserveRemove().Subscribe(e =>
        {
            if (!isRepoFlushing) userRemovedFromPool.OnNext(e.Value.ClientId);
        }));
        subscriptions.Add(pool.ObserveCountChanged().Subscribe(poolCount.OnNext));
        countDownTimer.OnCurrentTimeChange += OnTimeChange;
        countDownTimer.OnCountdownFinished += OnCountdownFinished;
        if ((network ?? NetworkManager.Singleton) is { } manager) Listen(manager);
        else
        {
            waitingForManager = true;
            NetworkManager.Created += Listen;
        }
    }

    /// <summary>One request of <paramref name="senderId"/>: a join when <paramref name="state"/> is true, else a leave.</summary>
    public void UserRequestsStateChange(ulong senderId, bool state)
    {
        if (disposed) return;
        // Applies to joins alone, so a player in another state can still leave. A player unknown
        // to the repository, or without a state, passes.
        if (state && players.TryGetByNetworkId(senderId, out var entry) && entry.PlayerGameState?.Get().value.CurrentState is { } current
            && current != PlayerGameState.State.Free)
        {
            ReplyToUser(senderId, ReplyContent.PlayerStateInvalid);
            if (repo.PoolContainsUser(senderId)) Count(senderId, "a join of a player already queued");
            return;
        }
        // The time test closes the queue from 5 downwards, for leaves as well as joins. An idle
        // queue passes because CurrentTime rests at 10; a finished countdown leaves it at 0.
        if (isRepoFlushing || isGameRunning || countDownTimer.CurrentTime <= Variables.StartTimerCriticalValue)
        {
            ReplyToUser(senderId, ReplyContent.GameRunning);
            return;
        }
        if (state)
        {
            if (!repo.CanAddUser) ReplyToUser(senderId, ReplyContent.NoEmptySlot);
            else if (repo.AddUser(senderId))
            {
                // The count is read after the add, so it includes the sender: the fourth join is
                // told 4. The reply goes out before the countdown it may start.
                ReplyToUser(senderId, ReplyContent.AcceptedJoin, currentQueueId, (byte)repo.Pool.Count);
                log.Log($"[FreezeTag] client {senderId} joined queue {currentQueueId} ({repo.Pool.Count}/{Variables.MaximumPlayerCount})");
                ReCalibrateTimer();
            }
            else Inverse(senderId, "a join of a player already queued");
            return;
        }
        if (repo.TryRemoveUser(senderId))
        {
            ReplyToUser(senderId, ReplyContent.AcceptedLeave);
            ReCalibrateTimer();
        }
        else Inverse(senderId, "a leave of a player not queued");
    }

    private void Inverse(ulong senderId, string why)
    {
        ReplyToUser(senderId, ReplyContent.InverseRequest);
        Count(senderId, why);
    }

    // No screen of ours asks for what the queue already holds: answered, and counted as a refused call.
    private void Count(ulong senderId, string why) => (listened ?? network)?.RefuseCall(senderId, "freezetag queue", why);

    public void ReplyToUser(ulong clientId, ReplyContent reason) => Send(clientId, new ReplyData(reason));

    public void ReplyToUser(ulong clientId, ReplyContent reason, string queueId, byte queueSize) => Send(clientId, new ReplyData(reason, queueId, queueSize));

    /// <summary>
    /// Call it after a change of the pool. Going from 3 to 4 players starts the countdown; dropping
    /// from 4 to 3 stops it and puts the time back to 10. The Active checks keep a running
    /// countdown from being restarted.
    /// </summary>
    public void ReCalibrateTimer()
    {
        if (repo.HasMinimumPlayers)
        {
            if (!countDownTimer.Active) countDownTimer.Start();
        }
        else if (countDownTimer.Active) countDownTimer.Stop();
    }

    public void RestartMatchMaking()
    {
        currentQueueId = Guid.NewGuid().ToString();
        isGameRunning = false;
        // The finished countdown left CurrentTime at 0, which UserRequestsStateChange would go on
        // refusing as 5 or less. Setting it directly raises no TimerInfo notice.
        countDownTimer.CurrentTime = Variables.CountDownTime;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The sources are cut before the subjects go, so a later pool change or tick cannot push
        // into a disposed subject.
        subscriptions.Dispose();
        countDownTimer.OnCurrentTimeChange -= OnTimeChange;
        countDownTimer.OnCountdownFinished -= OnCountdownFinished;
        countDownTimer.Dispose();
        if (waitingForManager) NetworkManager.Created -= Listen;
        if (listened is { } m) m.OnClientDisconnectCallback -= OnClientDisconnect;
        userAddedToPool.Dispose();
        userRemovedFromPool.Dispose();
        timerInfo.Dispose();
        poolCount.Dispose();
        gameTeams.Dispose();
    }

    private void Listen(NetworkManager manager)
    {
        if (waitingForManager)
        {
            waitingForManager = false;
            NetworkManager.Created -= Listen;
        }
        listened = manager;
        manager.OnClientDisconnectCallback += OnClientDisconnect;
    }

    private void OnTimeChange(int seconds)
    {
        log.Log($"[FreezeTag] queue {currentQueueId} countdown {seconds}");
        timerInfo.OnNext((byte)seconds);
    }

    private void OnClientDisconnect(ulong clientId)
    {
        // A disconnected player is neither moved nor reset; a countdown stops even in its last seconds.
        isRepoFlushing = true;
        repo.TryRemoveUser(clientId);
        isRepoFlushing = false;
        ReCalibrateTimer();
    }

    private void OnCountdownFinished()
    {
        isGameRunning = true;
        // The timer gives no notice of its own for 0, so it is sent here.
        timerInfo.OnNext(0);
        // Done before isRepoFlushing goes up, so a kicked player is still announced through
        // UserRemovedFromPool. A result of 0 means the pool was even.
        var kicked = repo.MakePoolEven();
        if (kicked != 0) ReplyToUser(kicked, ReplyContent.KickedForEven);
        // Has to precede FlushRepo, after which the pool no longer says whom to tell.
        foreach (var p in repo.Pool) ReplyToUser(p.ClientId, ReplyContent.MatchMakingEnded);
        isRepoFlushing = true;
        var split = repo.GetTeams();
        // GetTeams leaves MatchId null, so the queue id is put in here. Four queued players give
        // two teams of two.
        var teams = new TeamAB(split.TeamA, split.TeamB, currentQueueId);
        repo.FlushRepo();
        isRepoFlushing = false;
        log.Log($"[FreezeTag] queue {currentQueueId} hands over team A [{string.Join(", ", teams.TeamA)}] and team B [{string.Join(", ", teams.TeamB)}]");
        // Published last, so an observer finds the pool already empty and the game marked as
        // running.
        gameTeams.OnNext(teams);
    }

    /// <summary>
    /// Logs a failed reply instead of letting it escape: the pool change it reports stands, and the
    /// caller's remaining steps still run.
    /// </summary>
    private void Send(ulong clientId, ReplyData reply)
    {
        try
        {
            networker.ReplyToUserClientRpc(reply, clientId);
        }
        catch (Exception e)
        {
            log.LogError(new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, ReplyErrorFormat, e.Message), e));
        }
    }
}
