/*
 * Links the server's rules and the clients of one table in both directions. A client call such as
 * DropCardsRpc runs on the server and is forwarded to the GameManager with the sender's id; the
 * rules answer through ITableChannel, whose members send to chosen clients, where the data comes
 * out of an observable. Shared state travels separately, in matchData and in the timer sheet.
 * ConstructBridge has to run before EnsureServerGame, which hands the injected services to the
 * game it creates. The request structs at the end define how ids and card drops are written and
 * read.
 */
using Game.Core.Net;
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Server;
using Game.Player;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;

#pragma warning disable IDE1006 // the networked names

namespace Game.Minigames.Trickster.Shared;

/// <summary>
/// The table's one networked channel: its values, every call of the game, the client calls forwarded to the server's
/// rules and the server calls turned into client events. It holds no rules.
/// </summary>
public class Bridge : TableBridge<GameManager, PlayerData, GameData, JoinResponse, KickReason>, ITableChannel
{
    /// <summary>Most hand slots a drop may list; a longer list is refused before it is read.</summary>
    public const int MaxDropSlots = 16;

    public readonly NetworkVariable<SharedGameData> matchData = new(default);

    /// <summary>
    /// The timer sheet's template, set in the scene: a reference loads it in both programs, so a client knows the
    /// template when the server shows it the sheet.
    /// </summary>
    public Template? playerMatchDataPrefab;

    private readonly Rpc<DropCardsRequest> dropCardsRpc;
    private readonly Rpc checkBluffRpc;
    private readonly Rpc<byte> choosePenaltyRpc;
    private readonly Rpc<PackedULong, KickReason> kickPlayerRpc;
    private readonly Rpc<MatchStartedData> matchStartedRpc;
    private readonly Rpc<RoundStartedData> roundStartedRpc;
    private readonly Rpc<PenaltyCheckData> penaltyCheckRpc;
    private readonly Rpc<PenaltyByTimeOutData> penaltyByTimeOutRpc;
    private readonly Rpc<NextRoundData> nextTurnBySurviveRpc;
    private readonly Rpc<NextRoundData> nextRoundByDeathRpc;
    private readonly Rpc<NextTurnData> nextTurnRpc;
    private readonly Rpc<GameEndData> gameEndRpc;

    private readonly Subject<MatchStartedData> onMatchStarted = new();
    private readonly Subject<RoundStartedData> onRoundStarted = new();
    private readonly Subject<PenaltyCheckData> onPenaltyCheck = new();
    private readonly Subject<PenaltyByTimeOutData> onPenaltyByTimeOut = new();
    private readonly Subject<NextRoundData> onNextTurnByAction = new();
    private readonly Subject<NextRoundData> onNextRoundByDeath = new();
    private readonly Subject<NextTurnData> onNextTurn = new();
    private readonly Subject<GameEndData> onGameEnd = new();

    private IPlayerRepository? playerRepository;
    private ITricksterRandom? random;
    private LoggerCore? log;
    /// <summary>
    /// Null until EnsureSheet succeeds, and it stays null when no template is set; WriteSheet then
    /// does nothing.
    /// </summary>
    private PlayerMatchData? sheet;

    public Bridge()
    {
        // The three server calls drop the ownership requirement so that players who do not own
        // this object can make them. The acting player is read from the call's context, as no
        // payload carries an id. CheckBluff and ChooseChances are skipped while no server game
        // exists.
        dropCardsRpc = DefineRpc<DropCardsRequest>("DropCardsRpc", RpcKind.Server, (r, c) => DropCards(c.SenderClientId, r), requireOwnership: false);
        checkBluffRpc = DefineRpc("CheckBluffRpc", RpcKind.Server, c => serverGameManager?.CheckBluff(c.SenderClientId), requireOwnership: false);
        choosePenaltyRpc = DefineRpc<byte>("ChoosePenaltyRpc", RpcKind.Server, (i, c) => serverGameManager?.ChooseChances(c.SenderClientId, i), requireOwnership: false);
        // The kicked id travels in the payload, apart from the target list, so a receiver can
        // learn that somebody else was kicked. Subscribers get it as a pair with the reason.
        kickPlayerRpc = DefineRpc<PackedULong, KickReason>("KickPlayerRpc", RpcKind.Client, (id, reason, _) => onKickPlayer.OnNext((id.Value, reason)));
        matchStartedRpc = DefineRpc<MatchStartedData>("MatchStartedRpc", RpcKind.Client, (d, _) => Arrived("match started: ", d, onMatchStarted));
        roundStartedRpc = DefineRpc<RoundStartedData>("RoundStartedRpc", RpcKind.Client, (d, _) => Arrived("round started: ", d, onRoundStarted));
        penaltyCheckRpc = DefineRpc<PenaltyCheckData>("PenaltyCheckRpc", RpcKind.Client, (d, _) => Arrived("penalty check: ", d, onPenaltyCheck));
        penaltyByTimeOutRpc = DefineRpc<PenaltyByTimeOutData>("PenaltyByTimeOutRpc", RpcKind.Client, (d, _) => Arrived("penalty by time out: ", d, onPenaltyByTimeOut));
        // The names part here: the survive call feeds onNextTurnByAction, so clients listen for it
        // on OnNextTurnByAction.
        nextTurnBySurviveRpc = DefineRpc<NextRoundData>("NextTurnBySurviveRpc", RpcKind.Client, (d, _) => Arrived("next turn by survive: ", d, onNextTurnByAction));
        nextRoundByDeathRpc = DefineRpc<NextRoundData>("NextRoundByDeathRpc", RpcKind.Client, (d, _) => Arrived("next round by death: ", d, onNextRoundByDeath));
        nextTurnRpc = DefineRpc<NextTurnData>("NextTurnRpc", RpcKind.Client, (d, _) => Arrived("next turn: ", d, onNextTurn));
        gameEndRpc = DefineRpc<GameEndData>("GameEndRpc", RpcKind.Client, (d, _) => Arrived("game end: ", d, onGameEnd));
    }

    /// <summary>
    /// Each service may be missing. A null repository is passed on as null, a null random source
    /// becomes an unseeded TricksterRandom, and a null logger makes Log use the shared one. Values
    /// injected after the game was made do not reach it through these fields.
    /// </summary>
    [Inject]
    public void ConstructBridge([InjectOptional] IPlayerRepository? repository, [InjectOptional] ITricksterRandom? source, [InjectOptional] LoggerCore? logger)
    {
        playerRepository = repository;
        random = source;
        log = logger;
    }

    protected override LoggerCore Log => log ?? Logger.Shared;

    /// <summary>
    /// Server: makes the rules once; the adapter may need them before this component spawned. Their clocks run on this
    /// world's frame loop in game time, so they follow the loop that steps the table.
    /// </summary>
    public override GameManager EnsureServerGame()
    {
        // Returning the existing instance keeps a running match's state however often this is
        // called.
        if (serverGameManager is not null) return serverGameManager;
        return serverGameManager = new GameManager(this, playerRepository, random ?? new TricksterRandom(), GameClock, log);
    }

    /// <summary>
    /// Exposed as Observable, so subscribers can listen without being offered the subject's OnNext.
    /// </summary>
    public Observable<MatchStartedData> OnMatchStarted => onMatchStarted;
    public Observable<RoundStartedData> OnRoundStarted => onRoundStarted;
    public Observable<PenaltyCheckData> OnPenaltyCheck => onPenaltyCheck;
    public Observable<PenaltyByTimeOutData> OnPenaltyByTimeOut => onPenaltyByTimeOut;
    public Observable<NextRoundData> OnNextTurnByAction => onNextTurnByAction;
    public Observable<NextRoundData> OnNextRoundByDeath => onNextRoundByDeath;
    public Observable<NextTurnData> OnNextTurn => onNextTurn;
    public Observable<GameEndData> OnGameEnd => onGameEnd;

    // Client calls: the acting player is always the framework's sender.
    public void DropCardsRpc(byte[]? slots) => dropCardsRpc.Invoke(new DropCardsRequest { slots = slots });
    public void CheckBluffRpc() => checkBluffRpc.Invoke();
    public void ChoosePenaltyRpc(byte index) => choosePenaltyRpc.Invoke(index);

    private void DropCards(ulong sender, DropCardsRequest request)
    {
        // Checked first because a refused request also has null slots. Without the flag it would
        // look like a drop sent without a list, which does go on to the rules.
        if (request.refused)
        {
            Refuse(sender, "trickster drop", "the slot list is malformed");
            return;
        }
        // By now only the length of the list has been limited. Slot values and turn order are not
        // tested in this class, and the drop is ignored when no server game exists.
        serverGameManager?.DropCards(sender, request.slots);
    }

    // The server half of the channel.
    protected override Component? Sheet => sheet;

    /// <summary>
    /// Replaces the whole value, so the caller has to fill in every field it wants clients to see;
    /// the property has no getter to start from.
    /// </summary>
    SharedGameData ITableChannel.MatchData { set => matchData.Value = value; }

    void ITableChannel.EnsureSheet()
    {
        // A second call keeps the existing sheet, so its networked variables stay the same objects
        // from match to match.
        if (sheet is not null || playerMatchDataPrefab is null) return;
        // Starts out hidden; PlayerRegistry.InitializeMatchState then calls ShowSheet for each
        // seated player.
        sheet = playerMatchDataPrefab.InstantiateHidden<PlayerMatchData>(Transform);
    }

    void ITableChannel.WriteSheet(uint turnTime, uint penaltyTime)
    {
        if (sheet is null) return;
        // Zero means "leave as it is", which lets a caller update one countdown alone: (0, 7)
        // keeps turnTime and sets penaltyTime to 7. It follows that neither countdown can be set
        // to 0 through this call.
        if (turnTime != 0) sheet.turnTime.Value = turnTime;
        if (penaltyTime != 0) sheet.penaltyTime.Value = penaltyTime;
    }

    /// <summary>
    /// These members are implemented explicitly, so they can be called only through ITableChannel,
    /// the type by which PlayerRegistry holds the bridge. That keeps server sends apart from the
    /// public client calls above.
    /// </summary>
    void ITableChannel.KickPlayer(IReadOnlyList<ulong> targets, ulong clientId, KickReason reason) => kickPlayerRpc.Invoke(new PackedULong(clientId), reason, RpcTargets.List(targets));
    void ITableChannel.MatchStarted(IReadOnlyList<ulong> targets, MatchStartedData data) => matchStartedRpc.Invoke(data, RpcTargets.List(targets));
    /// <summary>
    /// Takes one target instead of a list, so the caller makes one call per player and can give
    /// each different data.
    /// </summary>
    void ITableChannel.RoundStarted(ulong target, RoundStartedData data) => roundStartedRpc.Invoke(data, RpcTargets.Single(target));
    void ITableChannel.PenaltyCheck(IReadOnlyList<ulong> targets, PenaltyCheckData data) => penaltyCheckRpc.Invoke(data, RpcTargets.List(targets));
    void ITableChannel.PenaltyByTimeOut(IReadOnlyList<ulong> targets, PenaltyByTimeOutData data) => penaltyByTimeOutRpc.Invoke(data, RpcTargets.List(targets));
    void ITableChannel.NextTurnBySurvive(ulong target, NextRoundData data) => nextTurnBySurviveRpc.Invoke(data, RpcTargets.Single(target));
    void ITableChannel.NextRoundByDeath(ulong target, NextRoundData data) => nextRoundByDeathRpc.Invoke(data, RpcTargets.Single(target));
    void ITableChannel.NextTurn(IReadOnlyList<ulong> targets, NextTurnData data) => nextTurnRpc.Invoke(data, RpcTargets.List(targets));
    void ITableChannel.GameEnd(IReadOnlyList<ulong> targets, GameEndData data) => gameEndRpc.Invoke(data, RpcTargets.List(targets));
}

/// <summary>A client id in the packed integer form.</summary>
public struct PackedULong(ulong value) : INetworkSerializable
{
    /// <summary>
    /// Has to be a field, since a property could not be passed by ref to the serializer.
    /// </summary>
    public ulong Value = value;

    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeVarUInt(ref Value);
}

/// <summary>A drop: a flag byte, then (when set) the hand slots as an i32 count and one byte each.</summary>
public struct DropCardsRequest : INetworkSerializable
{
    /// <summary>
    /// Null when the sender gave no list and also when reading failed; refused tells the two apart.
    /// </summary>
    public byte[]? slots;
    /// <summary>Read side: the list's count was hostile, so nothing of it was read.</summary>
    public bool refused;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        var present = slots is not null;
        // One call serves both directions: a writer sends the flag worked out above, while a
        // reader has it overwritten by what arrived. Slots [0, 3] take 7 bytes: the flag, a
        // four-byte count of 2 and two slot bytes. A null list takes only the flag.
        serializer.SerializeValue(ref present);
        if (!present)
        {
            slots = null;
            return;
        }
        if (serializer.IsReader)
        {
            // Caught here so that the request still reaches Bridge.DropCards, where the sender is
            // known and can be refused. The flag itself is never sent; only the reading side sets
            // it.
            try
            {
                serializer.SerializeArray(ref slots, Bridge.MaxDropSlots);
            }
            catch (NetSerializationException)
            {
                // Drops whatever the failed read may have left, so no partial list is passed on.
                slots = null;
                refused = true;
            }
            return;
        }
        // Writing stays outside the catch, so an error here goes to the caller instead of marking
        // the request refused.
        serializer.SerializeArray(ref slots, Bridge.MaxDropSlots);
    }
}
