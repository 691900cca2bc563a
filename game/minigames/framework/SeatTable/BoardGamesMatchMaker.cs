using Game.Backend.RemoteConfig;
using Game.Net.Server.Broker;
using Game.Player;
using Game.World;
using Platform.Core.Broker;
using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Variables;
using Timer = Game.Core.MiniGames.Timer;

namespace Game.Minigames.Framework;

/// <summary>
/// A seat table: the place's seats turned into a match. The server admits sitters up to the table's capacity, runs the
/// start countdown once enough are in, hands the match to the game manager on the same object (through the table's
/// signals only), reports its start and end to the backend and stands everybody up at the end. Only the server writes
/// the networked values and sends the calls.
/// </summary>
public partial class BoardGamesMatchMaker : PlaceBase, IMatchFinderMatchMakeDataReporter
{
    public const string PlaceFull = "متاسفانه صندلی پر شد!";
    public const string PlaceSitError = "خطایی پیش اومده دوباره امتحان کن!";
    public const string MatchInProgress = "<color=white>فعلا نمی‌تونی بازی کنی. تا تموم شدن این بازی صبر کن!</color>";
    public const string MatchActivateSoon = "<color=white>به زودی این بازی فعال میشه!</color>";
    public const string ConnectionError = "خطا در برقرار ارتباط لطفا دوباره تلاش کن";

    /// <summary>The session start waits this long before the table sets itself up, and again before it broadcasts its settings.</summary>
    public const float InitDelaySeconds = 0.1f;

    // Registered in this order, before the place's own values. Every resend of "time" is heard, so a reset to the value
    // held still ticks on the clients.
#pragma warning disable IDE1006 // the networked names
    private readonly NetworkVariable<int> time = new(0) { NotifyEveryReceive = true };
    private readonly NetworkVariable<bool> gameIsFull = new(false);
    private readonly NetworkVariable<MatchMaker.State> state = new(MatchMaker.State.Empty);
    private readonly NetworkVariable<int> playersInPlace = new(0);

    /// <summary>The table's settings, from its asset.</summary>
    public MatchInfo matchInfo = new();

    protected int numberOfinitialParticipants;
    protected string gameUuid = NewMatchId();
    protected int winnerPrize;
    protected GameInformation gameInformation;
    protected Timer? matchTimer;
    protected bool init;
#pragma warning restore IDE1006

    private readonly Rpc<PackedInt> showMatchInfoClientRpc;
    private readonly Rpc<FixedString64Bytes> countDownStartedClientRpc;
    private readonly Rpc countDownEndedClientRpc;
    private readonly Rpc<bool> closeMatchInfoClientRpc;
    private readonly Rpc<MatchEndResult> matchEndClientRpc;
    private readonly Rpc exitPlaceClientRpc;

    // The client ids this table admitted; a seated player outside it is not in the match.
    private readonly HashSet<ulong> admitted = [];
    // The client ids the match start set InGame, admitted or not: each is set Free again by the server's own record,
    // when it leaves the table or when the match ends, whatever its client asks.
    private readonly HashSet<ulong> setInGame = [];
    private readonly List<ulong> seatedScratch = [];
    private readonly ReactiveProperty<int> displayedCount = new(0);
    private readonly ReactiveProperty<int> displayedTime = new(0);
    private readonly ReactiveProperty<bool> isMatchMaking = new(false);
    private readonly ReactiveProperty<bool> isWaitingForPlayers = new(true);
    private readonly Subject<TableCall> clientCalls = new();
    private readonly Queue<TableCall> recentCalls = new();

    private IAsyncPublisher<EventMessage>? publisher;
    private ModeConfig? modeConfig;
    private MatchFinder? matchFinder;
    private OrmundManager? remoteConfig;
    private TweenManager? tweens;
    private QuickMatches quick = QuickMatches.Off;

    private bool _created;
    private bool _startSeen;
    private Action<MatchMakeEvents.GameInfoBroadCast>? _onGameInfo;
    private Action<GameEvents.OnStartConnect>? _onStartConnect;
    private Action<MatchMakeEvents.MatchEnded>? _onMatchEnded;
    private Action<ulong>? _onDisconnect;
    private NetworkManager? _disconnectSource;
    private TweenHandle _startDelay;
    private TweenHandle _broadcastDelay;
    private TweenHandle _standUp;

    public BoardGamesMatchMaker()
    {
        showMatchInfoClientRpc = DefineRpc<PackedInt>("ShowMatchInfoClientRpc", RpcKind.Client, (p, _) => ShowMatchInfoClient(p.Value));
        countDownStartedClientRpc = DefineRpc<FixedString64Bytes>("MatchMakeCountDownStartedClientRpc", RpcKind.Client, (id, _) => CountDownStartedClient(id.Value ?? ""));
        countDownEndedClientRpc = DefineRpc("MatchMakeCountDownEndedClientRpc", RpcKind.Client, _ => CountDownEndedClient());
        closeMatchInfoClientRpc = DefineRpc<bool>("CloseMatchInfoClientRpc", RpcKind.Client, (left, _) => CloseMatchInfoClient(left));
        matchEndClientRpc = DefineRpc<MatchEndResult>("MatchEndClientRpc", RpcKind.Client, (r, _) => MatchEndClient(r));
        exitPlaceClientRpc = DefineRpc("ExitPlaceClientRpc", RpcKind.Client, _ => ExitPlaceClient());
        playersInPlace.Subscribe((_, now) => ShowCount(now));
    }

    [Inject]
    public void ConstructMatchMaker([InjectOptional] IAsyncPublisher<EventMessage>? events, [InjectOptional] ModeConfig? mode,
        [InjectOptional] MatchFinder? finder, [InjectOptional] OrmundManager? config, [InjectOptional] TweenManager? tweenManager,
        [InjectOptional] QuickMatches? quickMatches)
    {
        quick = quickMatches ?? QuickMatches.Off;
        publisher = events;
        modeConfig = mode;
        matchFinder = finder;
        remoteConfig = config;
        tweens = tweenManager;
    }

    /// <summary>A table call as this client received it: its name and its argument as text.</summary>
    public readonly record struct TableCall(string Name, string Argument);

    /// <summary>How many received calls <see cref="RecentClientCalls"/> keeps.</summary>
    public const int RecentCallLimit = 64;

    /// <summary>Client: every table call the server sent here, in arrival order (automation and bots print them).</summary>
    public Observable<TableCall> ClientCalls => clientCalls;

    /// <summary>Client: the last calls received, oldest first.</summary>
    public IReadOnlyCollection<TableCall> RecentClientCalls => recentCalls;

    private void Received(string name, string argument)
    {
        var call = new TableCall(name, argument);
        if (recentCalls.Count == RecentCallLimit) recentCalls.Dequeue();
        recentCalls.Enqueue(call);
        clientCalls.OnNext(call);
    }

    public MatchMaker.State State => state.Value;

    public int Time => time.Value;

    public bool GameIsFull => gameIsFull.Value;

    public int PlayersInPlace => playersInPlace.Value;

    /// <summary>The id of the coming (or running) match.</summary>
    public string GameUuid => gameUuid;

    public int WinnerPrize => winnerPrize;

#pragma warning disable IDE1006 // the table's own name for its count
    /// <summary>Server: admitted players.</summary>
    public int numberOfPlayersInMatch => admitted.Count;
#pragma warning restore IDE1006

    /// <summary>Server: whether the player with this client id was admitted to the table's match.</summary>
    public bool IsAdmitted(ulong clientId) => admitted.Contains(clientId);

    /// <summary>The game information as last broadcast by the game manager.</summary>
    public GameInformation GameInformation => gameInformation;

    private static string NewMatchId() => Guid.NewGuid().ToString("D");

    private TweenManager Tweens => tweens ?? TransformTweens.ManagerOf(World);

    // ---------------------------------------------------------------- match finder reporter

    public ReadOnlyReactiveProperty<bool> IsMatchMaking => isMatchMaking;

    public ReadOnlyReactiveProperty<bool> IsWaitingForPlayers => isWaitingForPlayers;

    public ReadOnlyReactiveProperty<int> CurrentPlayersInMatchmakeCount => displayedCount;

    /// <summary>The seat count, not the match's player limit.</summary>
    public ReadOnlyReactiveProperty<int> MaxPlayersMatchmakeCount => new ReactiveProperty<int>(locations.Length);

    public ReadOnlyReactiveProperty<int> MatchmakeRemainingTime => displayedTime;

    public ReadOnlyReactiveProperty<int> MatchmakeMaxTime => new ReactiveProperty<int>(matchInfo.matchMakeTime);

    public GameType GameType => gameInformation.gameType;

    public string Id => gameInformation.Id ?? "";

    /// <summary>The match finder's join: the player may stand anywhere in the city, and the seat brings them to the table.</summary>
    public void JoinGame()
    {
        _joinFromFinder = true;
        OnSitButtonClick();
    }

    private bool _joinFromFinder;

    protected override bool AcceptsSeatFromAfar => true;

    protected override bool TakeSeatFromAfar()
    {
        var far = _joinFromFinder;
        _joinFromFinder = false;
        return far;
    }

    private void ShowCount(int count)
    {
        var inGame = state.Value == MatchMaker.State.InGame;
        isMatchMaking.Value = count >= matchInfo.minPlayers && !inGame;
        isWaitingForPlayers.Value = count < matchInfo.minPlayers && !inGame;
        displayedCount.Value = count;
    }

    // ---------------------------------------------------------------- life cycle

    protected override void Start()
    {
        base.Start();
        Create();
    }

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        Create();
        ShowCount(playersInPlace.Value);
        displayedTime.Value = time.Value;
        // A table spawned into a running session starts at its spawn: the session-start signal went before it existed.
        if (_created) OnStartConnect();
    }

    private void Create()
    {
        if (_created || signalBus is null) return;
        _created = true;
        _onGameInfo = s =>
        {
            gameInformation = s.gameInformation;
            matchFinder?.AssignMatchReporter(this);
        };
        _onStartConnect = _ => OnStartConnect();
        signalBus.Subscribe(_onGameInfo);
        signalBus.Subscribe(_onStartConnect);
        SubscribeClient();
    }

    protected override void OnPlaceIdChanged(string? placeId)
    {
        if (placeId is not null) TryFire(new MatchMakeEvents.PlaceInitialized(placeId));
    }

    private void OnStartConnect()
    {
        // A reconnection fires the session start again; the table's handlers are made once. A table not spawned yet
        // starts at its spawn, when its role and session are known.
        if (_startSeen || !IsSpawned) return;
        _startSeen = true;
        _startDelay = Tweens.DelayedCall(InitDelaySeconds, () =>
        {
            RegisterDisconnect();
            Initialize();
        }, TimeKind.Unscaled);
    }

    private void RegisterDisconnect()
    {
        if (_disconnectSource is not null || NetworkManager is not { } network) return;
        _onDisconnect = OnDisconnect;
        network.OnClientDisconnectCallback += _onDisconnect;
        _disconnectSource = network;
    }

    private void Initialize()
    {
        if (init || signalBus is null) return;
        if (IsServer)
        {
            // Before the countdown and the broadcast read it: the game manager's table clock shows the same length.
            if (quick.SeatCountdown(matchInfo.matchMakeTime) is var countdown && countdown != matchInfo.matchMakeTime)
                matchInfo = matchInfo.WithCountdown(countdown);
            _onMatchEnded = GameCompleted;
            signalBus.Subscribe(_onMatchEnded);
            matchTimer = new Timer(matchInfo.matchMakeTime, OnCountdownTick, StartMatch, Tweens);
        }
        _broadcastDelay = Tweens.DelayedCall(InitDelaySeconds, () => TryFire(new MatchMakeEvents.MatchInfoBroadCast(matchInfo)), TimeKind.Unscaled);
        time.Subscribe((previous, now) => TryFire(new MatchMakeEvents.TimerTick(now)));
        time.Subscribe((_, now) => displayedTime.Value = now);
        gameIsFull.Subscribe((_, full) => OnFullChanged(full));
        // A game manager set up after the id was written still learns it.
        if (GetId() is { } placeId) TryFire(new MatchMakeEvents.PlaceInitialized(placeId));
        init = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A destroyed table leaves the registry, so its card goes and a join to it finds no match.
        matchFinder?.RemoveMatchReporter(this);
        _startDelay.Kill();
        _broadcastDelay.Kill();
        _standUp.Kill();
        matchTimer?.Stop(false);
        if (_disconnectSource is not null) _disconnectSource.OnClientDisconnectCallback -= _onDisconnect;
        _disconnectSource = null;
        if (signalBus is not null && _created)
        {
            signalBus.TryUnsubscribe(_onGameInfo!);
            signalBus.TryUnsubscribe(_onStartConnect!);
            if (_onMatchEnded is not null) signalBus.TryUnsubscribe(_onMatchEnded);
            UnsubscribeClient();
        }
        _created = false;
        clientCalls.Dispose();
        displayedCount.Dispose();
        displayedTime.Dispose();
        isMatchMaking.Dispose();
        isWaitingForPlayers.Dispose();
    }

    // ---------------------------------------------------------------- place hooks

    protected override void OnSitCompleteServer(PlayerBase player) => AddPlayer(player);

    protected override void OnStandupCompleteServer(PlayerBase player) => RemovePlayer(player);

    protected override void OnSitCompleteClient(PlayerBase player) => TryFire(new GameEvents.MiniGames.EmotePlusButton(false));

    protected override void OnStandupCompleteClient(PlayerBase player)
    {
        SetupUI(false);
        TryFire(new GameEvents.MiniGames.EmotePlusButton(true));
    }

    // ---------------------------------------------------------------- server

    /// <summary>Per-second hook of the start countdown.</summary>
    protected virtual void OnMatchTimerTick(int seconds) { }

    private void OnCountdownTick(int remaining)
    {
        time.Value = remaining;
        OnMatchTimerTick(remaining);
    }

    private bool CountdownRunning => matchTimer?.IsStarted() == true;

    /// <summary>Server: stops the countdown without its completion and puts "time" back to the full length, sent even when unchanged.</summary>
    protected void ResetCountdown()
    {
        if (!IsServer) return;
        matchTimer?.Stop(false);
        time.Value = matchInfo.matchMakeTime;
        time.SetDirty(true);
        if (modeConfig?.mode == ModeConfig.Mode.LocalTest && IsHost)
        {
            TryFire(new MatchMakeEvents.TimerTick(matchInfo.matchMakeTime));
            displayedTime.Value = matchInfo.matchMakeTime;
        }
    }

    /// <summary>Writes the table state and tells the game manager, also when it does not change.</summary>
    protected void SetState(MatchMaker.State newState)
    {
        state.Value = newState;
        TryFire(new MatchMakeEvents.StateChanged(newState));
    }

    private void CountChanged()
    {
        gameIsFull.Value = admitted.Count == matchInfo.maxPlayers;
    }

    /// <summary>Server: admits a player who took a seat, unless the match is full or running or the game is switched off.</summary>
    public virtual void AddPlayer(PlayerBase player)
    {
        // The player keeps the seat the place gave, but is not in the match.
        if (admitted.Count >= matchInfo.maxPlayers || state.Value == MatchMaker.State.InGame) return;
        var owner = player.OwnerClientId;
        if (admitted.Contains(owner) || SwitchedOff()) return;
        SetGameState(player, PlayerGameState.State.MatchMake, gameInformation.gameType);
        showMatchInfoClientRpc.Invoke(new PackedInt(matchInfo.matchEntryPrice), RpcTargets.Single(owner));
        admitted.Add(owner);
        CountChanged();
        playersInPlace.Value = admitted.Count;
        SetState(MatchMaker.State.Pending);
        TryFire(new MatchMakeEvents.PlayerJoined(player));
        if (admitted.Count >= 1 && !CountdownRunning) ResetCountdown();
        if (CountdownRunning) countDownStartedClientRpc.Invoke(new FixedString64Bytes(gameUuid), RpcTargets.Single(owner));
        if (admitted.Count == matchInfo.maxPlayers) countDownStartedClientRpc.Invoke(new FixedString64Bytes(gameUuid), AllSeated());
        if (admitted.Count >= matchInfo.minPlayers && !CountdownRunning) matchTimer?.Start();
    }

    /// <summary>Server: a player stood up; only an admitted one changes the table.</summary>
    public virtual void RemovePlayer(PlayerBase player)
    {
        var owner = player.OwnerClientId;
        var wasInGame = setInGame.Remove(owner);
        if (!admitted.Remove(owner))
        {
            // A sitter the table never admitted still leaves the match's InGame behind.
            if (wasInGame) SetGameState(player, PlayerGameState.State.Free, null);
            return;
        }
        CountChanged();
        SetGameState(player, PlayerGameState.State.Free, null);
        closeMatchInfoClientRpc.Invoke(true, RpcTargets.Single(owner));
        var current = state.Value;
        if (current != MatchMaker.State.InGame) TryFire(new MatchMakeEvents.PlayerLeft(player));
        if (current == MatchMaker.State.Pending && admitted.Count < matchInfo.minPlayers && CountdownRunning)
        {
            countDownEndedClientRpc.Invoke(AllSeated());
            ResetCountdown();
        }
        if (current == MatchMaker.State.Pending && admitted.Count > matchInfo.minPlayers)
            countDownStartedClientRpc.Invoke(new FixedString64Bytes(gameUuid), AllSeated());
        playersInPlace.Value = admitted.Count;
        if (admitted.Count < 1)
        {
            SetState(MatchMaker.State.Empty);
            matchTimer?.Stop(false);
        }
    }

    /// <summary>Server: the countdown ran out; the match starts with whoever is seated.</summary>
    public virtual void StartMatch()
    {
        SetState(MatchMaker.State.InGame);
        countDownEndedClientRpc.Invoke(AllSeated());
        CollectFeeFromPlayers();
        numberOfinitialParticipants = admitted.Count;
        foreach (var player in SeatedPlayers())
        {
            SetGameState(player, PlayerGameState.State.InGame, null);
            setInGame.Add(player.OwnerClientId);
        }
        closeMatchInfoClientRpc.Invoke(false, AllSeated());
        TryFire(new MatchMakeEvents.MatchStarted());
    }

    /// <summary>Computes the winner's prize and reports the start, whose player list the backend charges.</summary>
    private void CollectFeeFromPlayers()
    {
        winnerPrize = MatchEndResult.WinnerPrize(admitted.Count, matchInfo.matchEntryPrice);
        if (publisher is null) return;
        var players = new List<string>();
        // Only admitted players pay: a bystander on a spare seat is not in the match.
        foreach (var player in SeatedPlayers())
            if (admitted.Contains(player.OwnerClientId) && UserIdOf(player) is { Length: > 0 } userId) players.Add(userId);
        Publish(new GameStartEventData { GameId = gameUuid, GameType = gameInformation.gameType, Players = players });
    }

    /// <summary>Server: the game manager's match end: the result to every seated phone, the end report, and everybody up.</summary>
    protected virtual void GameCompleted(MatchMakeEvents.MatchEnded ended)
    {
        ResetCountdown();
        SetState(MatchMaker.State.Empty);
        var seated = AllSeated();
        matchEndClientRpc.Invoke(new MatchEndResult(winnerPrize, ended.winnerId, ended.data), seated);
        foreach (var player in SeatedPlayers()) SetGameState(player, PlayerGameState.State.Free, null);
        if (publisher is not null)
        {
            Publish(new GameEndEventData
            {
                GameId = gameUuid,
                GameType = gameInformation.gameType,
                GameData = new SinglePlayerGameData
                {
                    Winner = ended.winnerNakamaId,
                    Players = [.. ended.playersNakamaId ?? []],
                    InitialPlayersCount = numberOfinitialParticipants,
                },
            });
        }
        exitPlaceClientRpc.Invoke(seated);
        gameUuid = NewMatchId();
        numberOfinitialParticipants = 0;
        // The server ended the match, so it stands its players up itself: a client that ignores the two calls above
        // keeps no seat, no admission and no InGame into the next match at this table. Just after this end is
        // handled, not within it: the game's rules finish their own end first, and hear the stand-ups as the
        // clients' own would reach them.
        var seatedAtEnd = SeatedPlayers().ToArray();
        setInGame.Clear();
        _standUp.Kill();
        _standUp = Tweens.DelayedCall(0f, () => StandUp(seatedAtEnd), TimeKind.Unscaled);
    }

    private void StandUp(PlayerBase[] players)
    {
        foreach (var player in players)
            if (player is { IsDestroyed: false, IsSpawned: true }) StandServer(player);
    }

    /// <summary>A client left the session: recount the admitted players whose avatars are still seated.</summary>
    protected virtual void OnDisconnect(ulong clientId)
    {
        if (!IsServer)
        {
            CloseInfoModal();
            return;
        }
        admitted.RemoveWhere(id => id == clientId || !SeatedAlive(id));
        setInGame.RemoveWhere(id => id == clientId || !SeatedAlive(id));
        CountChanged();
        playersInPlace.Value = admitted.Count;
        if (state.Value == MatchMaker.State.Pending && admitted.Count < matchInfo.minPlayers && CountdownRunning) ResetCountdown();
    }

    private bool SeatedAlive(ulong clientId)
    {
        foreach (var player in InboundPlayers)
            if (player is { IsDestroyed: false, IsSpawned: true } && player.OwnerClientId == clientId) return true;
        return false;
    }

    /// <summary>Whether the table's game is switched off in the server's remote configuration.</summary>
    private bool SwitchedOff()
    {
        var key = gameInformation.gameType switch
        {
            GameType.Pictionary => OrmundKeys.PictionaryLimitation,
            GameType.Trickster => OrmundKeys.TricksterLimitation,
            _ => null,
        };
        if (key is null || remoteConfig is null) return false;
        try { return remoteConfig.VariableExist(key) && remoteConfig.GetBoolData(key); }
        catch (Exception e) when (e is InvalidCastException or NullReferenceException)
        {
            log.LogError(e);
            return false;
        }
    }

    /// <summary>The owners of the occupied seats, as a call's target list.</summary>
    private RpcTargets AllSeated()
    {
        var ids = new List<ulong>(InboundPlayers.Length);
        CollectSeatedOwners(ids);
        return RpcTargets.List(ids);
    }

    private IEnumerable<PlayerBase> SeatedPlayers()
    {
        foreach (var player in InboundPlayers)
            if (player is { IsDestroyed: false, IsSpawned: true }) yield return player;
    }

    private string? UserIdOf(PlayerBase player)
    {
        if (playerRepository is not null && player.NetworkObject is { } obj && playerRepository.TryGetByNetworkObject(obj, out var entry))
            return entry.UserId?.Get().value;
        return player.GetComponent<SharedVariables>()?.UserId.Get().value;
    }

    /// <summary>Sets the player's game state; a null type keeps the game type it had.</summary>
    private void SetGameState(PlayerBase player, PlayerGameState.State newState, GameType? type)
    {
        var shared = player.GetComponent<SharedVariables>();
        if (shared is null) return;
        var had = shared.PlayerGameState.Get() is { isValid: true } held ? held.value.CurrentGameType : gameInformation.gameType;
        shared.PlayerGameState.Set(new PlayerGameState(newState, type ?? had));
    }

    private void Publish(EventData data)
    {
        try { _ = publisher!.PublishAsync(new EventMessage(data)); }
        catch (Exception e) { log.LogError(e); }
    }

    // ---------------------------------------------------------------- client

    private void ShowMatchInfoClient(int entryPrice)
    {
        Received("ShowMatchInfoClientRpc", entryPrice.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ShowMatchInfo(entryPrice);
    }

    private void CountDownStartedClient(string gameId)
    {
        gameUuid = gameId;
        Received("MatchMakeCountDownStartedClientRpc", gameId);
        TryFire(new MatchMakeEvents.MatchCountDownStarted(time.Value));
    }

    private void CountDownEndedClient()
    {
        Received("MatchMakeCountDownEndedClientRpc", "");
        TryFire(new MatchMakeEvents.MatchCountDownStopped());
    }

    private void CloseMatchInfoClient(bool clientLeft)
    {
        Received("CloseMatchInfoClientRpc", clientLeft ? "true" : "false");
        CloseMatchInfo(clientLeft);
    }

    private void MatchEndClient(MatchEndResult result)
    {
        Received("MatchEndClientRpc", Describe(result));
        if (LocalAvatar() is { } avatar) TryFire(new GameEvents.PlaceEvents.ExitPlace(this, avatar));
        // The result dialog exists before the match end is heard, so a screen handling it can find the dialog.
        ShowResult(result);
        TryFire(new MatchMakeEvents.MatchEndedClient(result.winnerId, result.data ?? [], gameInformation.gameType));
    }

    private void ExitPlaceClient()
    {
        Received("ExitPlaceClientRpc", "");
        if (LocalAvatar() is { } avatar) TryFire(new GameEvents.PlaceEvents.ExitPlace(this, avatar));
    }

    /// <summary>Client: the sit icon follows the table's fullness.</summary>
    private void OnFullChanged(bool full)
    {
        if (IsServer) return;
        DestroyInstanceIcon();
        CanCreateIcon = !full;
    }

    private static string Describe(MatchEndResult r)
    {
        var lines = r.data is null ? "none" : string.Join(";", r.data.Select(d => $"{d.name.Value}/{d.id}/{d.score}/{d.skin.Value}"));
        return FormattableString.Invariant($"prize={r.prize} winner={r.winnerId} scores={lines}");
    }
}

/// <summary>An int in the framework's variable-length packed form, for a call's scalar argument.</summary>
public struct PackedInt(int value) : INetworkSerializable
{
    public int Value = value;

    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeVarInt(ref Value);
}
