using Game.Core.Net;
using Game.Player;
using Platform.Net.Objects;
using Platform.Net.Variables;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Framework;

/// <summary>What a table's client manager reads of the table's networked channel and asks of it.</summary>
public interface ITableClientChannel<TPlayer, TGameData, TJoin, TKick>
    where TPlayer : IEquatable<TPlayer>
{
    NetworkList<TPlayer> TablePlayers { get; }
    NetworkVariable<TGameData> TableGameData { get; }
    NetworkVariable<uint> TableMatchTime { get; }
    NetworkVariable<uint> TableMatchmakeTime { get; }
    Observable<TJoin> OnJoinGameResponse { get; }
    Observable<(ulong, TKick)> OnKickPlayer { get; }
    Observable<bool> OnDisconnect { get; }
    Observable<bool> OnGameReset { get; }
    void JoinGameRpc();
    void LeaveGameRpc();
}

/// <summary>
/// The client's entry point of one seat table: opens the board on an accepted join, follows the table's player list
/// and game data, republishes the kicks, and sends the join and leave requests. A game adds its own streams and calls.
/// </summary>
public abstract class TableClientManager<TBridge, TVm, TPlayer, TGameData, TJoin, TKick> : Component, ITableMatchInfoTarget, ITableClient<TPlayer>
    where TBridge : NetworkBehaviour, ITableClientChannel<TPlayer, TGameData, TJoin, TKick>
    where TVm : class, IDisposable
    where TPlayer : IEquatable<TPlayer>, ITableSeat
{
    public const string JoinResponseLine = "join Response: {0}";
    public const string PlayersLine = "client game players: {0} , {1}";

    private SignalBus? signalBus;
    private LoggerCore? log;
    private bool listening;
    public TVm? vm;
    public MatchInfo? matchInfo;

    protected readonly Subject<(ulong, TKick)> onKickPlayer = new();
    protected readonly Subject<TPlayer> onPlayerAdded = new();
    protected readonly Subject<ulong> onPlayerRemoved = new();
    protected readonly Subject<TGameData> onGameData = new();
    protected readonly ReactiveProperty<uint> turnTime;
    protected readonly CompositeDisposable lifetime = new();

    protected TableClientManager(uint turnTimeSec) => turnTime = new(turnTimeSec);

    public Observable<bool> OnDisconnect { get; protected set; } = Observable.Empty<bool>();
    public Observable<bool> OnGameReset { get; protected set; } = Observable.Empty<bool>();
    public ReadOnlyReactiveProperty<uint>? MatchTime { get; protected set; }
    public ReadOnlyReactiveProperty<uint>? MatchmakeTime { get; protected set; }

    [Inject]
    public void ConstructTable([InjectOptional] SignalBus? signals, [InjectOptional] LoggerCore? logger)
    {
        signalBus = signals;
        log = logger;
    }

    protected TBridge? Channel => GetComponent<TBridge>();

    protected LoggerCore Log => log ?? Logger.Shared;

    /// <summary>The local client's network id; 0 before it is connected.</summary>
    public virtual ulong LocalClientId => Channel?.NetworkManager?.LocalClientId ?? 0;

    public Observable<TKick> OnOwnerKick => onKickPlayer.Where(this, static (k, self) => k.Item1 == self.LocalClientId).Select(k => k.Item2);
    public Observable<(ulong, TKick)> OnKickPlayer => onKickPlayer;
    public Observable<TPlayer> OnPlayerAdded => onPlayerAdded;
    public Observable<ulong> OnPlayerRemoved => onPlayerRemoved;
    public ReadOnlyReactiveProperty<uint> TurnTime => turnTime;
    public Observable<TGameData> GameData => onGameData;
    public byte MaxPlayer => (byte)(matchInfo?.maxPlayers ?? DefaultMaxPlayers);

    /// <summary>The seat count before the table's match information arrived.</summary>
    protected virtual int DefaultMaxPlayers => 0;

    /// <summary>False while the table's calls come from somewhere other than its bridge.</summary>
    protected virtual bool FollowsBridge => true;

    protected abstract bool IsAccepted(TJoin response);

    /// <summary>Makes the board for an accepted join; null where no coordinator is bound.</summary>
    protected abstract TVm? CreateBoard();

    /// <summary>Takes the bridge's match streams; runs on each accepted join.</summary>
    protected abstract void TakeMatchStreams(TBridge b);

    protected override void Start()
    {
        base.Start();
        if (Channel is not { } b) return;
        b.OnJoinGameResponse.Subscribe(JoinResponded).AddTo(lifetime);
        b.OnKickPlayer.Subscribe(k => Kicked(k.Item1, k.Item2)).AddTo(lifetime);
    }

    protected virtual void Kicked(ulong clientId, TKick reason) => onKickPlayer.OnNext((clientId, reason));

    protected void JoinResponded(TJoin response)
    {
        if (IsAccepted(response))
        {
            if (FollowsBridge) SubscribeToMatch();
            // A new board replaces the last one: the old view model stops reacting to this table's calls.
            vm?.Dispose();
            vm = null;
            vm = CreateBoard();
        }
        Log.Log(string.Format(CultureInfo.InvariantCulture, JoinResponseLine, response));
    }

    private void SubscribeToMatch()
    {
        var b = Channel!;
        // The list handler and the game data follow the table object once; each accepted join takes the match streams again.
        if (!listening)
        {
            listening = true;
            b.TablePlayers.OnListChanged += PlayersChanged;
            FollowGameData(b.TableGameData);
        }
        TakeMatchStreams(b);
        OnGameReset = b.OnGameReset;
        OnDisconnect = b.OnDisconnect;
        MatchTime ??= b.TableMatchTime.ToReadOnlyReactiveProperty();
        MatchmakeTime ??= b.TableMatchmakeTime.ToReadOnlyReactiveProperty();
    }

    /// <summary>Publishes the table's game data: the value it holds, then each change.</summary>
    protected virtual void FollowGameData(NetworkVariable<TGameData> gameData)
    {
        onGameData.OnNext(gameData.Value);
        gameData.Subscribe((_, now) => onGameData.OnNext(now)).AddTo(lifetime);
    }

    private void PlayersChanged(NetworkListEvent<TPlayer> change)
    {
        Log.Log(string.Format(CultureInfo.InvariantCulture, PlayersLine, change.Type, change.Value));
        if (change.Type == NetworkListEventType.Add) onPlayerAdded.OnNext(change.Value);
        else onPlayerRemoved.OnNext(change.Value.ClientId);
    }

    /// <summary>The bridge's player list, in list order.</summary>
    public virtual TPlayer[] GetAllPlayers() => Channel?.TablePlayers.GetEnumerable().ToArray() ?? [];

    public void SetMatchInfo(MatchInfo info) => matchInfo = info;

    public virtual void Join() => Channel?.JoinGameRpc();

    /// <summary>Stands the local player up; sends the leave request only once a board was made for this table.</summary>
    public void Leave()
    {
        var local = World.FindObjectsOfType<PlayerBase>().FirstOrDefault(p => !p.IsDestroyed && p.IsOwner);
        if (local?.Place is Game.World.PlaceBase place) signalBus?.TryFire(new GameEvents.PlaceEvents.ExitPlace(place, local));
        if (vm is not null) SendLeave();
    }

    protected virtual void SendLeave() => Channel?.LeaveGameRpc();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (listening && Channel is { IsDestroyed: false } b) b.TablePlayers.OnListChanged -= PlayersChanged;
        lifetime.Dispose();
        vm?.Dispose();
    }
}
