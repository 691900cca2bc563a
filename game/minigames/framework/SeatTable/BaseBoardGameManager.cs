using Game.Player;
using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Minigames.Framework;

/// <summary>
/// The rules of one game at a seat table. It meets the table's match maker only through the table's signals: it hears
/// who joined and left, the table state, the countdown and the start, and says what game it is. Every handler set is
/// registered at most once per object, so reconnections add no second copy.
/// </summary>
public abstract class BaseBoardGameManager : NetworkBehaviour
{
    [Inject] protected SignalBus signalBus = null!;

    public MatchInfo? MatchInfo { get; set; }

    public string? PlaceId { get; set; }

#pragma warning disable IDE1006 // the contract's member name
    protected GameInformation gameInformation;
#pragma warning restore IDE1006

    private Action<MatchMakeEvents.MatchInfoBroadCast>? _onMatchInfo;
    private Action<MatchMakeEvents.PlaceInitialized>? _onPlaceId;
    private Action<GameEvents.OnStartConnect>? _onStartConnect;
    private Action<GameEvents.OnOnlineSceneChanged>? _onSceneChanged;

    // The session-start sets, and the scene-change set that is distinct from them.
    private Action<MatchMakeEvents.PlayerJoined>? _onJoined;
    private Action<MatchMakeEvents.PlayerLeft>? _onLeft;
    private Action<MatchMakeEvents.StateChanged>? _onState;
    private Action<MatchMakeEvents.MatchStarted>? _onStarted;
    private TickSet? _startSet;
    private TickSet? _sceneSet;

    // One disconnect registration per signal, each with the manager it went to.
    private Action<ulong>? _disconnectOnStart;
    private Action<ulong>? _disconnectOnScene;
    private NetworkManager? _startNetwork;
    private NetworkManager? _sceneNetwork;
    private bool _created;
    private bool _startBeforeSpawn;
    private bool _sceneBeforeSpawn;

    /// <summary>The game information as last broadcast.</summary>
    public GameInformation GameInformation => gameInformation;

    /// <summary>The session this object belongs to, or the process's one before it spawned.</summary>
    protected NetworkManager? Network => NetworkManager ?? NetworkManager.Singleton;

    public abstract MatchMaker.State State { get; protected set; }

    protected override void Awake()
    {
        base.Awake();
        Create();
    }

    // An object added at run time awakes before it is injected; it subscribes at its start then.
    protected override void Start() => Create();

    private void Create()
    {
        if (_created || signalBus is null) return;
        _created = true;
        _onMatchInfo = s => MatchInfo = s.MatchInfo;
        _onPlaceId = s => PlaceId = s.placeId;
        _onStartConnect = _ => OnStartConnect();
        _onSceneChanged = _ => OnOnlineSceneChanged();
        signalBus.Subscribe(_onMatchInfo);
        signalBus.Subscribe(_onStartConnect);
        signalBus.Subscribe(_onSceneChanged);
        signalBus.Subscribe(_onPlaceId);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_created) return;
        _created = false;
        signalBus.TryUnsubscribe(_onMatchInfo!);
        signalBus.TryUnsubscribe(_onSceneChanged!);
        signalBus.TryUnsubscribe(_onStartConnect!);
        signalBus.TryUnsubscribe(_onPlaceId!);
        _sceneSet?.Unsubscribe(signalBus);
        _startSet?.Unsubscribe(signalBus);
        if (_onJoined is not null)
        {
            signalBus.TryUnsubscribe(_onJoined);
            signalBus.TryUnsubscribe(_onLeft!);
            signalBus.TryUnsubscribe(_onState!);
            signalBus.TryUnsubscribe(_onStarted!);
        }
        // A destroyed table must not hear later disconnects.
        if (_startNetwork is not null) _startNetwork.OnClientDisconnectCallback -= _disconnectOnStart;
        if (_sceneNetwork is not null) _sceneNetwork.OnClientDisconnectCallback -= _disconnectOnScene;
    }

    protected abstract void OnDisconnect(ulong clientId);

    protected abstract GameInformation GetGameInformation();

    protected abstract void PostBroadcastGameInformation();

    protected abstract void StartMatch();

    protected abstract void AddToGameManager(PlayerBase playerBase);

    protected abstract void RemoveFromGameManager(PlayerBase playerBase);

    protected abstract void Tick(int time);

    protected abstract void StartMatchMake();

    protected abstract void EndMatchMake();

    /// <summary>Keeps and fires this manager's game information, then lets the subclass register its reporters.</summary>
    protected void BroadcastGameInformation()
    {
        gameInformation = GetGameInformation();
        signalBus.Fire(new MatchMakeEvents.GameInfoBroadCast(gameInformation));
        PostBroadcastGameInformation();
    }

    private void OnStartConnect()
    {
        // A scene object may hear the session start before it spawned: its role and session are known only then.
        if (!IsSpawned) _startBeforeSpawn = true;
        RegisterDisconnect(ref _startNetwork, ref _disconnectOnStart);
        BroadcastGameInformation();
        if (IsServer) SubscribeServerSet();
        if (_startSet is null)
        {
            _startSet = new TickSet(this);
            _startSet.Subscribe(signalBus);
        }
    }

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        // A table spawned into a running session starts at its spawn: the session-start signal went before it existed.
        if (_startSet is null && signalBus is not null) OnStartConnect();
        else if (_startBeforeSpawn)
        {
            _startBeforeSpawn = false;
            RegisterDisconnect(ref _startNetwork, ref _disconnectOnStart);
            if (IsServer) SubscribeServerSet();
        }
        if (_sceneBeforeSpawn)
        {
            _sceneBeforeSpawn = false;
            RegisterDisconnect(ref _sceneNetwork, ref _disconnectOnScene);
        }
    }

    private void SubscribeServerSet()
    {
        if (_onJoined is null)
        {
            _onJoined = s => AddToGameManager(s.playerBase);
            _onLeft = s => RemoveFromGameManager(s.playerBase);
            _onState = s => State = s.newState;
            _onStarted = _ => StartMatch();
            signalBus.Subscribe(_onJoined);
            signalBus.Subscribe(_onLeft);
            signalBus.Subscribe(_onState);
            signalBus.Subscribe(_onStarted);
        }
    }

    private void OnOnlineSceneChanged()
    {
        if (!IsSpawned) _sceneBeforeSpawn = true;
        RegisterDisconnect(ref _sceneNetwork, ref _disconnectOnScene);
        BroadcastGameInformation();
        _sceneSet ??= new TickSet(this);
        _sceneSet.Unsubscribe(signalBus);
        _sceneSet.Subscribe(signalBus);
    }

    private void RegisterDisconnect(ref NetworkManager? registeredWith, ref Action<ulong>? handler)
    {
        if (registeredWith is not null || NetworkManager is not { } network) return;
        handler = OnDisconnect;
        network.OnClientDisconnectCallback += handler;
        registeredWith = network;
    }

    /// <summary>The tick and countdown handlers, one copy per set.</summary>
    private sealed class TickSet(BaseBoardGameManager owner)
    {
        private readonly Action<MatchMakeEvents.TimerTick> _tick = s => owner.Tick(s.time);
        private readonly Action<MatchMakeEvents.MatchCountDownStarted> _started = _ => owner.StartMatchMake();
        private readonly Action<MatchMakeEvents.MatchCountDownStopped> _stopped = _ => owner.EndMatchMake();

        public void Subscribe(SignalBus bus)
        {
            bus.Subscribe(_tick);
            bus.Subscribe(_started);
            bus.Subscribe(_stopped);
        }

        public void Unsubscribe(SignalBus bus)
        {
            bus.TryUnsubscribe(_tick);
            bus.TryUnsubscribe(_started);
            bus.TryUnsubscribe(_stopped);
        }
    }
}
