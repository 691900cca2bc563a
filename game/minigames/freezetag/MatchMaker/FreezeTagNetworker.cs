/*
 * Links the server's queue to the clients' screens through two replicated variables and two remote
 * calls. On the server, Start copies the view model's pool count and countdown into the variables,
 * and turns its streams into avatar moves, player states and a published match start. On a client,
 * changes of the variables update the open waiting screen, while results raised by the client view
 * model reach ClientReceivedResult, which opens the screen, closes it or shows a snack. Awake
 * links the variables to local reactive copies that the match finder card reads, and OnDestroy
 * undoes these links.
 */
using Game.Minigames.Framework;
using Game.Player;
using Platform.Core.Broker;
using Platform.Net.Objects;
using Platform.Net.Variables;

#pragma warning disable IDE1006 // field names as the queue's contracts give them

namespace Game.Minigames.FreezeTag.MatchMaker;

/// <summary>
/// The FreezeTag queue's networked object in the park: the queue size and countdown every client mirrors, the
/// request and reply calls, the queue's card in the match finder, and on the server the moves of queued avatars
/// and the hand-over of finished teams to the game.
/// </summary>
public sealed partial class FreezeTagNetworker : NetworkBehaviour, IMatchMakerView, IMatchFinderMatchMakeDataReporter
{
    public const string ReporterId = "freeze-tag";
    public const string JoinNotAvailableLine = "[FreezeTag] joining from the match finder is not available yet";

    public readonly NetworkVariable<byte> poolCount = new(0);
    public readonly NetworkVariable<byte> timerData = new(Variables.CountDownTime);

    /// <summary>Spots in the queue area a joining avatar is put on, one drawn at random.</summary>
    public Transform[] joinLocations = [];

    /// <summary>Where a leaving avatar is put, outside the area.</summary>
    public Transform? leaveLocation;

    /// <summary>
    /// Its presence picks the role in Start: when injected, this object feeds the replicated
    /// variables; when null, it takes the client branch.
    /// </summary>
    [InjectOptional] public Server.MatchMakerVM? serverVM;
    [InjectOptional] public IPlayerRepository? playerRepository;
    [InjectOptional] public MatchFinder? matchFinder;
    [InjectOptional] public IPublisher<MatchMakeStart>? matchMakeStartPublisher;
    [InjectOptional] public ISubscriber<ResetMatchMake>? resetMatchMakeSubscriber;
    [InjectOptional] public QueueRandom? random;
    [InjectOptional] public LoggerCore? log;

    // The client's queue screens.
    [InjectOptional] public Client.MatchMakerVM? clientVM;
    [InjectOptional] public Client.WaitingHandler.Factory? waitingFactory;
    [InjectOptional] public Game.UI.IHudOrder? orderManager;
    [InjectOptional] public Platform.Core.Signals.SignalBus? signalBus;
    [InjectOptional(Id = Game.UI.HudIds.TopLeft)] public Platform.UI.Canvas.RectTransform? topLeftHUD;
    [InjectOptional] public Game.UI.Toolbar.Manager? toolbar;
    [InjectOptional] public Game.Social.Feedback.FeedBackerService? feedBacker;
    [InjectOptional] public Game.UI.Snacks.SnackWithText.Factory? snackFactory;

    /// <summary>
    /// Local copies of the two replicated variables, seeded in OnNetworkSpawn and then updated by
    /// the Awake subscriptions; the reporter properties below expose them.
    /// </summary>
    private readonly ReactiveProperty<int> currentPlayersReactive = new(0);
    private readonly ReactiveProperty<int> timerDataReactive = new(Variables.CountDownTime);
    private readonly ReadOnlyReactiveProperty<bool> isWaitingForPlayers;
    private readonly ReadOnlyReactiveProperty<bool> isMatchMaking;
    private readonly CompositeDisposable disposables = new();
    private readonly Rpc<EntryData> _request;
    private readonly Rpc<ReplyData> _reply;
    /// <summary>
    /// Set once AssignMatchReporter has run, so OnDestroy removes this reporter only if it was
    /// added.
    /// </summary>
    private bool registered;

    public FreezeTagNetworker()
    {
        // The two flags are exact opposites for whole numbers: with a minimum of M, a count of M -
        // 1 gives waiting true and match making false, and a count of M flips both. The starting
        // values true and false fit the initial count of 0.
        isWaitingForPlayers = currentPlayersReactive.Select(n => n < Variables.MinimumPlayerCount).ToReadOnlyReactiveProperty(true);
        isMatchMaking = currentPlayersReactive.Select(n => n > Variables.MinimumPlayerCount - 1).ToReadOnlyReactiveProperty(false);
        // Ownership is not required, so a client that does not own this object can still ask to
        // join or leave. The client is identified by the call's context, not by the payload, so a
        // request changes the state of its sender. Without a server view model the request is
        // dropped.
        _request = DefineRpc<EntryData>("ClientRequestServerRpc", RpcKind.Server, (entry, context) =>
            serverVM?.UserRequestsStateChange(context.SenderClientId, entry.EntryState), requireOwnership: false);
        _reply = DefineRpc<ReplyData>("ReplyToUserClientRpc", RpcKind.Client, (reply, _) => ReplyReceived?.Invoke(reply));
    }

    /// <summary>On a client: the server's answer to this client's request.</summary>
    public event Action<ReplyData>? ReplyReceived;

    public ReadOnlyReactiveProperty<bool> IsMatchMaking => isMatchMaking;
    public ReadOnlyReactiveProperty<bool> IsWaitingForPlayers => isWaitingForPlayers;
    public ReadOnlyReactiveProperty<int> CurrentPlayersInMatchmakeCount => currentPlayersReactive;
    /// <summary>
    /// Builds a new property around the constant on each read, so two reads give different
    /// instances; the same goes for MatchmakeMaxTime.
    /// </summary>
    public ReadOnlyReactiveProperty<int> MaxPlayersMatchmakeCount => new ReactiveProperty<int>(Variables.MaximumPlayerCount);
    public ReadOnlyReactiveProperty<int> MatchmakeRemainingTime => timerDataReactive;
    public ReadOnlyReactiveProperty<int> MatchmakeMaxTime => new ReactiveProperty<int>(Variables.CountDownTime);
    public GameType GameType => GameType.FreezeTag;
    public string Id => ReporterId;

    private LoggerCore Log => log ?? Logger.Shared;

    protected override void Awake()
    {
        // Linked in both roles, so the match finder card follows the same numbers on server and
        // client.
        disposables.Add(poolCount.Subscribe((_, value) => currentPlayersReactive.Value = value));
        disposables.Add(timerData.Subscribe((_, value) => timerDataReactive.Value = value));
    }

    protected override void Start()
    {
        if (serverVM is { } vm)
        {
            // The replicated count is a byte, so the pool size has to stay within 0 to 255 to
            // arrive unchanged.
            disposables.Add(vm.PoolCount.Subscribe(count => poolCount.Value = (byte)count));
            disposables.Add(vm.TimerInfo.Subscribe(seconds => timerData.Value = seconds));
            disposables.Add(vm.UserAddedToPool.Subscribe(OnUserAdded));
            disposables.Add(vm.UserRemovedFromPool.Subscribe(OnUserRemoved));
            disposables.Add(vm.GameTeams.Subscribe(OnTeams));
            if (resetMatchMakeSubscriber is { } reset) disposables.Add(reset.Subscribe(_ => RestartMatchMaking()));
        }
        else
        {
            Log.Log("Client");
            if (clientVM is { } client)
            {
                ReplyReceived += client.HandleBehaviouralData;
                client.requestResult += ClientReceivedResult;
            }
            // With no screen open the change is dropped here; OpenWaitingScreen reads the current
            // values itself, so nothing is lost by that.
            disposables.Add(poolCount.Subscribe((_, value) => WaitingScreen?.SetPlayerCount(value)));
            disposables.Add(timerData.Subscribe((_, value) => WaitingScreen?.SetTimerValue(value)));
        }
        if (matchFinder is { } finder)
        {
            finder.AssignMatchReporter(this);
            registered = true;
        }
    }

    public override void OnNetworkSpawn()
    {
        // Takes over the values present at spawn, so the reactive copies are right even if no
        // later change triggers the Awake subscriptions.
        currentPlayersReactive.Value = poolCount.Value;
        timerDataReactive.Value = timerData.Value;
    }

    /// <summary>Client: asks the server to queue (true) or unqueue (false) this client.</summary>
    public void ClientRequestServerRpc(EntryData entry) => _request.Invoke(entry);

    /// <summary>Server: the reply to one client.</summary>
    public void ReplyToUserClientRpc(ReplyData reply, ulong clientId) => _reply.Invoke(reply, RpcTargets.Single(clientId));

    /// <summary>The match finder's join: the same request as the join button's.</summary>
    public void JoinGame()
    {
        // Without a client view model the join only writes a log line.
        if (clientVM is { } client) client.SendRequest(true);
        else Log.Log(JoinNotAvailableLine);
    }

    public void RestartMatchMaking()
    {
        // Only the server writes the replicated countdown; resetting it here shows clients the
        // full time again, next to the restart of the queue itself.
        if (IsServer) timerData.Value = Variables.CountDownTime;
        serverVM?.RestartMatchMaking();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopListeningToDisconnect();
        if (clientVM is { } client) client.requestResult -= ClientReceivedResult;
        if (registered) matchFinder?.RemoveMatchReporter(this);
        // The subscriptions go first because they write into the reactive properties; disposing
        // those earlier would let a late change hit a disposed property. The derived flags then go
        // before their source.
        disposables.Dispose();
        isWaitingForPlayers.Dispose();
        isMatchMaking.Dispose();
        currentPlayersReactive.Dispose();
        timerDataReactive.Dispose();
    }

    private void OnUserAdded(ulong clientId)
    {
        // A client the repository does not know is skipped entirely: no move and no state change.
        if (playerRepository is null || !playerRepository.TryGetByNetworkId(clientId, out var entry)) return;
        // With no spots set the avatar stays where it is, but still gets the MatchMake state.
        if (joinLocations.Length > 0)
        {
            // The drawn number is used directly as an index, so it has to lie between 0 and the
            // length minus 1; with 4 spots that is 0 to 3. The injected source is preferred, with
            // the static one as fallback.
            var spot = joinLocations[(random ?? Shared).Next(joinLocations.Length)];
            Place(entry, spot);
        }
        SetState(entry, PlayerGameState.State.MatchMake);
    }

    private void OnUserRemoved(ulong clientId)
    {
        if (playerRepository is null || !playerRepository.TryGetByNetworkId(clientId, out var entry)) return;
        // Mirrors OnUserAdded: a missing leave location skips only the move, and the player is set
        // Free either way.
        if (leaveLocation is { } leave) Place(entry, leave);
        SetState(entry, PlayerGameState.State.Free);
    }

    /// <summary>
    /// Spreads both teams into new collections, so the message does not share the team lists with
    /// the queue, and turns a null match id into an empty text.
    /// </summary>
    private void OnTeams(TeamAB teams) =>
        matchMakeStartPublisher?.Publish(new MatchMakeStart([.. teams.TeamA], [.. teams.TeamB], teams.MatchId ?? ""));

    private static readonly QueueRandom Shared = new();

    private static void Place(PlayerRepository.PlayerData entry, Transform spot)
    {
        // Moves position only, keeping the rotation; a missing or already destroyed avatar is
        // skipped.
        if (entry.NetworkObject is { IsDestroyed: false } avatar) avatar.Transform.Position = spot.Position;
    }

    private void SetState(PlayerRepository.PlayerData entry, PlayerGameState.State state)
    {
        // A failed state write is logged here, so it does not run back into the pool subscription
        // that called.
        try
        {
            entry.PlayerGameState?.Set(new PlayerGameState(state, GameType.FreezeTag));
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
    }
}

/// <summary>The queue's screens on a client, driven by the server's replies.</summary>
public sealed partial class FreezeTagNetworker
{
    public const string NoEmptySlotText = "فعلا جای خالی نداریم! باید منتظر بمونی.";
    public const string GameRunningText = "بازی قبلی هنوز تموم نشده! یکم دیگه صبر کنی تو هم می‌تونی بازی کنی.";
    public const string KickedForEvenText = "چون تعداد بازیکنا باید زوج باشه، تو آخرین نفری بودی که اضافه شدی و فعلاً از این دور خارج شدی!";
    public const string InverseRequestText = "خطایی رخ داد! بعدا دوباره تلاش کن.";
    public const string MountedText = "اول باید از مرکب پیاده شی";
    public const string LeaveFeedbackForm = "feedback.matchmake.leave";
    public const string FeedbackType = "freezetag";
    public const string LeaveFeedbackContext = "matchmaking";

    /// <summary>
    /// May still point to a destroyed screen; read it through WaitingScreen, which returns null in
    /// that case.
    /// </summary>
    private Client.WaitingHandler? waitingScreen;
    /// <summary>
    /// The manager whose disconnect callback is hooked; non-null means the hook is in place.
    /// </summary>
    private Platform.Net.Session.NetworkManager? disconnectSource;

    /// <summary>The open waiting screen, if any.</summary>
    public Client.WaitingHandler? WaitingScreen => waitingScreen is { IsDestroyed: false } w ? w : null;

    /// <summary>The waiting screen closed itself at the countdown's end.</summary>
    public void ForgetWaitingScreen(Client.WaitingHandler screen)
    {
        // Compares references, so an older screen that reports late does not clear a newer one.
        if (ReferenceEquals(waitingScreen, screen)) waitingScreen = null;
    }

    public void ClientReceivedResult(ReplyContent content)
    {
        Log.Log("ClientReceivedResult " + content);
        switch (content)
        {
            case ReplyContent.AcceptedJoin:
                OpenWaitingScreen();
                break;
            case ReplyContent.AcceptedLeave:
                // Has its own try, so a failing feedback form cannot keep the waiting screen from
                // closing below.
                try { feedBacker?.RequestFeedback(LeaveFeedbackForm, FeedbackType, LeaveFeedbackContext); }
                catch (Exception e) { Log.LogError(e); }
                if (WaitingScreen is not null) SafeRollbackUI();
                break;
            case ReplyContent.NoEmptySlot:
                Snack(NoEmptySlotText);
                break;
            case ReplyContent.GameRunning:
                Snack(GameRunningText);
                break;
            case ReplyContent.KickedForEven:
                Snack(KickedForEvenText);
                // Needs no check for an open screen, as the rollback copes with a null one.
                SafeRollbackUI();
                break;
            case ReplyContent.InverseRequest:
                Snack(InverseRequestText);
                break;
            case ReplyContent.MatchMakingEnded:
                break;
            case ReplyContent.CanNotEnterWhenMounted:
                Snack(MountedText);
                break;
            default:
                Snack("");
                break;
        }
    }

    private void OpenWaitingScreen()
    {
        // A second accepted join while a screen is open changes nothing, so there is one screen at
        // a time.
        if (WaitingScreen is not null || waitingFactory is null) return;
        try
        {
            waitingScreen = waitingFactory.Create();
            orderManager?.SetTransform(ClientManager.OrderId, waitingScreen);
            // The Start subscriptions forward only to an open screen, so a new one must be given
            // the current count and time here.
            waitingScreen.SetPlayerCount(poolCount.Value);
            waitingScreen.SetTimerValue(timerData.Value);
        }
        catch (Exception e) { Log.LogError(e); }
        // From here on the HUD is switched to waiting mode: user counter and top-left group off,
        // toolbar cut to chat and emotes. SafeRollbackUI reverses each of these, so a change added
        // here needs its counterpart there.
        signalBus?.TryFire(new GameEvents.ChangeUserCounterEnabled(false));
        Game.UI.HudIds.ShowTopLeft(topLeftHUD, false);
        try { toolbar?.SetEnable([Game.UI.TabData.Type.Chat, Game.UI.TabData.Type.Emote]); }
        catch (Exception e) { Log.LogError(e); }
        ListenToDisconnect();
    }

    /// <summary>Closes the waiting screen and gives the HUD back; never fails visibly.</summary>
    public void SafeRollbackUI()
    {
        try
        {
            WaitingScreen?.SelfDestruct();
            waitingScreen = null;
            signalBus?.TryFire(new GameEvents.ChangeUserCounterEnabled(true));
            Game.UI.HudIds.ShowTopLeft(topLeftHUD, true);
            toolbar?.SetDefaultTabs();
        }
        catch (Exception)
        {
            // The rollback is best effort.
        }
        // Stands outside the try, so the disconnect hook is removed even when a step above has
        // thrown.
        StopListeningToDisconnect();
    }

    private void Snack(string body)
    {
        try { snackFactory?.Create(new Game.UI.NormalSnackData { Body = body }); }
        catch (Exception e) { Log.LogError(e); }
    }

    private void ListenToDisconnect()
    {
        // The first check prevents a double hook, which would run the rollback twice per
        // disconnect. The manager is kept so that the same instance is unhooked later, whatever
        // NetworkManager returns by then.
        if (disconnectSource is not null || NetworkManager is not { } manager) return;
        disconnectSource = manager;
        manager.OnClientDisconnectCallback += OnDisconnected;
    }

    private void StopListeningToDisconnect()
    {
        if (disconnectSource is null) return;
        disconnectSource.OnClientDisconnectCallback -= OnDisconnected;
        disconnectSource = null;
    }

    /// <summary>
    /// The id is not looked at: a disconnect reported while the hook is in place runs the rollback,
    /// which also removes the hook.
    /// </summary>
    private void OnDisconnected(ulong _) => SafeRollbackUI();
}
