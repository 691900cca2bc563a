using Game.Player;
using Platform.Content.Runtime;
using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Variables;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Framework;

/// <summary>What the board games' server rules offer the table object that hosts them.</summary>
public interface ISeatTableRules
{
    Observable<MatchMakeEvents.MatchEnded> MatchEnded { get; }

    void OnDisconnect(ulong clientId);

    /// <summary>The player's own leave call during a match.</summary>
    void Exit(ulong sender);
}

/// <summary>What a board game's manager asks of its table screen, whatever else the screen shows.</summary>
public interface ISeatTableScreen
{
    /// <summary>False once the screen is gone (closed by itself or by the game).</summary>
    bool Exists { get; }

    /// <summary>What the HUD order hangs under "BoardGame".</summary>
    Component Root { get; }

    void Destroy();
}

/// <summary>Makes a board game's table screen for its manager; the client composition binds one once the screen exists.</summary>
public interface ISeatTableScreenFactory<in TGame, out TScreen>
    where TScreen : class, ISeatTableScreen
{
    TScreen Create(TGame gameManager);
}

/// <summary>
/// The board games' (UNO's and Ludo's) table manager, the table's own networked object: the rules made on the server
/// at first use, their match result relayed to the table, the seated players handed to them, the game's networked
/// values mirrored on clients for the match finder, every server call a client saw recorded, the screen opened on the
/// HUD, and calls addressed only to connected clients. A game adds its values, its calls and their steps.
/// </summary>
public abstract class SeatTableGame<TRules, TScreen> : ReportingBoardGame, ICallRefusals
    where TRules : class, ISeatTableRules
    where TScreen : class, ISeatTableScreen
{
    public const string HudOrderId = "BoardGame";

    private readonly string gameName;
    private readonly string reason;
    private readonly string logName;
    private readonly Rpc exitServerRpc;
    private IPlayerRepository? playerRepository;
    private MatchFinder? matchFinder;
    private BuiltInResources? pack;
    private TweenManager? tweens;
    private LoggerCore? log;
    private IHudOrder? hudOrder;
    private IDisposable? matchEndedSubscription;
    private bool waitingForMatchInfo;
    private bool spawnedOnce;
    private TScreen? screen;
    private Func<TScreen>? makeScreen;

    protected TRules? rules;
    protected MatchMaker.State state;

    /// <param name="gameName">The name the match finder shows.</param>
    /// <param name="reason">The game's analytics level name.</param>
    /// <param name="logName">What the game's log lines start with.</param>
    protected SeatTableGame(string gameName, string reason, string logName) : base(maxPlayers: 0, maxSeconds: 0)
    {
        this.gameName = gameName;
        this.reason = reason;
        this.logName = logName;
        exitServerRpc = ServerCall("ExitServerRpc", (r, sender) => r.Exit(sender));
    }

    [Inject]
    public void ConstructTable([InjectOptional] IPlayerRepository? repository, [InjectOptional] MatchFinder? finder, [InjectOptional] BuiltInResources? resources,
        [InjectOptional] TweenManager? tweenManager, [InjectOptional] LoggerCore? logger, [InjectOptional] IHudOrder? order)
    {
        playerRepository = repository;
        matchFinder = finder;
        pack = resources;
        tweens = tweenManager;
        log = logger;
        hudOrder = order;
    }

    protected BuiltInResources? Pack => pack;

    protected TweenManager Tweens => tweens ?? TransformTweens.ManagerOf(World);

    protected LoggerCore Log => log ?? Logger.Shared;

    /// <summary>The log the rules write to: the injected one, or none so that they take their own.</summary>
    protected LoggerCore? InjectedLog => log;

    /// <summary>Server: the table's rules, made on first use.</summary>
    public TRules? Rules
    {
        get
        {
            if (rules is not null || !IsServer) return rules;
            rules = MakeRules();
            matchEndedSubscription = rules.MatchEnded.Subscribe(e => signalBus.Fire(e));
            return rules;
        }
    }

    /// <summary>Server: makes the table's rules.</summary>
    protected abstract TRules MakeRules();

    /// <summary>Seconds of a whole match, from the game's settings.</summary>
    protected abstract int MatchSeconds { get; }

    /// <summary>Every server call this client received, by name, in order (tests and the automation read it).</summary>
    public Subject<string> ClientCalls { get; } = new();

    public ulong LocalId => NetworkManager?.LocalClientId ?? 0;

    /// <summary>The table screen while it exists.</summary>
    public TScreen? uiManager => screen is { Exists: true } ? screen : null;

    // Calls: a server call always acts for the framework's sender; a client call is recorded once its step ran.

    protected Rpc ServerCall(string name, Action<TRules, ulong> body) =>
        DefineRpc(name, RpcKind.Server, ctx =>
        {
            if (Rules is { } r) body(r, ctx.SenderClientId);
        }, requireOwnership: false);

    protected Rpc<T> ServerCall<T>(string name, Action<TRules, ulong, T> body) =>
        DefineRpc<T>(name, RpcKind.Server, (a, ctx) =>
        {
            if (Rules is { } r) body(r, ctx.SenderClientId, a);
        }, requireOwnership: false);

    protected Rpc ClientCall(string name, Action step) =>
        DefineRpc(name, RpcKind.Client, _ =>
        {
            step();
            ClientCalls.OnNext(name);
        });

    protected Rpc<T> ClientCall<T>(string name, Action<T> step) =>
        DefineRpc<T>(name, RpcKind.Client, (a, _) =>
        {
            step(a);
            ClientCalls.OnNext(name);
        });

    protected Rpc<T1, T2> ClientCall<T1, T2>(string name, Action<T1, T2> step) =>
        DefineRpc<T1, T2>(name, RpcKind.Client, (a, b, _) =>
        {
            step(a, b);
            ClientCalls.OnNext(name);
        });

    /// <summary>Client: the local player's leave during a match.</summary>
    protected void SendExit() => exitServerRpc.Invoke();

    /// <summary>Server: a client's call refused by the rules, counted by the session and said at debug level.</summary>
    public void Refuse(ulong sender, string call, string why) => NetworkManager?.RefuseCall(sender, call, why);

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        if (spawnedOnce) return;
        spawnedOnce = true;
        gameMaxTime.Value = MatchSeconds;
        FirstSpawn();
        waitingForMatchInfo = true;
        if (IsServer)
        {
            _ = Rules;
            return;
        }
        MirrorValues();
    }

    /// <summary>The first spawn, in both roles, before the roles part.</summary>
    protected virtual void FirstSpawn()
    {
    }

    /// <summary>Client: hands the game's networked values to <see cref="Mirror{TPhase}"/>.</summary>
    protected abstract void MirrorValues();

    /// <summary>Client: the match finder's clock, player count and running flag follow the table's networked values.</summary>
    protected void Mirror<TPhase>(NetworkVariable<int> time, NetworkVariable<int> players, NetworkVariable<TPhase> phase, Func<TPhase, bool> playing)
    {
        time.OnValueChanged += (_, now) => currentTime.Value = now;
        players.OnValueChanged += (_, now) => currentPlayers.Value = now;
        phase.OnValueChanged += (_, now) => isGamePlaying.Value = playing(now);
        currentTime.Value = time.Value;
        currentPlayers.Value = players.Value;
        isGamePlaying.Value = playing(phase.Value);
    }

    // The table's settings arrive with its broadcast; checked once a frame until then.
    protected override void Update()
    {
        if (!waitingForMatchInfo || MatchInfo is not { } info) return;
        waitingForMatchInfo = false;
        maxPlayerInGameCount.Value = info.maxPlayers;
        MatchInfoArrived(info);
    }

    /// <summary>The table's settings arrived, after the seat count is shown.</summary>
    protected virtual void MatchInfoArrived(MatchInfo info)
    {
    }

    protected override void PostBroadcastGameInformation() => matchFinder?.AssignMatchReporter(this);

    protected override GameInformation GetGameInformation() =>
        new(gameName, reason, GameType, NetworkObjectId.ToString(CultureInfo.InvariantCulture), true);

    protected override void OnDisconnect(ulong clientId)
    {
        if (IsServer) Rules?.OnDisconnect(clientId);
    }

    protected override void AddToGameManager(PlayerBase playerBase)
    {
        if (Rules is not { } r) return;
        if (playerRepository is null || !playerRepository.TryGetByNetworkObject(playerBase.NetworkObject, out var entry))
        {
            Log.LogError(new InvalidOperationException(logName + ": player " + playerBase.NetworkObject + " not found"));
            return;
        }
        Seat(r, playerBase.OwnerClientId, entry.DisplayName?.Get().value ?? "", entry.Skin?.Get().value ?? "", entry.UserId?.Get().value ?? "");
    }

    /// <summary>Server: a player the table admitted takes a seat in the rules.</summary>
    protected abstract void Seat(TRules rules, ulong clientId, string displayName, string skin, string userId);

    /// <summary>Client: opens the table's screen on the HUD, where none is open and the client can make one.</summary>
    protected void OpenScreen()
    {
        if (uiManager is not null || makeScreen?.Invoke() is not { } made) return;
        screen = made;
        hudOrder?.SetTransform(HudOrderId, made.Root);
    }

    /// <summary>Client: the screens <see cref="OpenScreen"/> makes for <paramref name="game"/>; without a factory it opens none.</summary>
    protected void MakeScreensWith<TGame>(ISeatTableScreenFactory<TGame, TScreen>? screens, TGame game) =>
        makeScreen = screens is null ? null : () => screens.Create(game);

    protected void CloseScreen()
    {
        uiManager?.Destroy();
        screen = null;
    }

    /// <summary>Client: lets go of the screen without closing it (it closes itself).</summary>
    protected void ForgetScreen() => screen = null;

    /// <summary>Ends the rules at the object's end.</summary>
    protected abstract void ReleaseRules();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        matchEndedSubscription?.Dispose();
        ReleaseRules();
        ClientCalls.Dispose();
    }

    // The channel the rules send through: only connected clients are addressed.

    protected RpcTargets To(IReadOnlyList<ulong> ids)
    {
        if (NetworkManager is not { } network) return RpcTargets.List(ids);
        var live = new List<ulong>(ids.Count);
        foreach (var id in ids)
            if (network.ConnectedClients.ContainsKey(id)) live.Add(id);
        return RpcTargets.List(live);
    }

    protected RpcTargets To(ulong id) => To([id]);
}
