/*
 * Connects one Ludo table's rules to the network and keeps the table's state in step on both
 * sides. On the server a client's call arrives at a handler registered in the constructor and goes
 * to the rules with its sender. The rules answer through the explicit ILudoChannel members, which
 * pack the arguments and invoke a client call for the given targets. On a client the handler
 * registered for that call unpacks them and passes them to the client half or to the screen. The
 * two packed structs at the end define how ids and moves are laid out in a message.
 */
using Game.Minigames.Framework;
using Game.Minigames.Ludo.Server;
using Game.Minigames.Ludo.UI;
using Game.Player;
using Platform.Net.Objects;
using Platform.Net.Variables;
using GameData = Game.Minigames.Ludo.Data.GameData;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Ludo;

/// <summary>
/// The Ludo or Ruzez Erez game at a seat table, on the table's own object. On the city server it hands the table's
/// signals and the players' calls to the rules and sends what they decide; on a client it mirrors the networked values
/// for the match finder and turns every server call into a step of the table screen (the client half).
/// </summary>
public sealed partial class GameManager : SeatTableGame<Rules, ITableScreen>, ILudoChannel
{
    public const string Reason = "ludo_game";
    public const string GAME_NAME = "منچ";

    /// <summary>The variant: a table setting.</summary>
    public GameType gameType = GameType.Ludo;

    /// <summary>
    /// Written on the server through the channel's setters as the rules change; MirrorValues passes
    /// all three to the base for the clients' copy.
    /// </summary>
    public readonly NetworkVariable<int> currentPlayersNetwork = new(0);
    public readonly NetworkVariable<int> currentTimeNetwork = new(0);
    public readonly NetworkVariable<MatchMaker.State> gameStateNetwork = new(MatchMaker.State.Empty);

    /// <summary>
    /// The constructor fills these handles. The client half invokes the first two; the channel
    /// members below invoke the others, from the server.
    /// </summary>
    private readonly Rpc clickOnDiceServerRpc;
    private readonly Rpc<PackedInt> clickOnOnPieceServerRpc;
    private readonly Rpc<RecordList<PlayerData>> playerJoinedClientRpc;
    private readonly Rpc<PackedClientId> playerLeftClientRpc;
    private readonly Rpc startMatchClientRpc;
    private readonly Rpc<PackedInt, PackedInt> startTurnClientRpc;
    private readonly Rpc skipTurnClientRpc;
    private readonly Rpc<PackedInt> diceResultClientRpc;
    private readonly Rpc<IntList> allowMoveClientRpc;
    private readonly Rpc<bool, DiceResultState> handleDiceResultClientRpc;
    private readonly Rpc invalidPieceSelectedClientRpc;
    private readonly Rpc<MoveArgs> moveToTargetClientRpc;
    private readonly Rpc<PackedClientId, IntList> pieceEnounterPiecesClientRpc;
    private readonly Rpc<RecordList<PlayerPoints>> syncPlayerPointsClientRpc;
    private readonly Rpc<GameEndData> endGameClientRpc;

    /// <summary>
    /// Stays null when nothing is bound for injection; MakeRules then builds a factory of its own.
    /// </summary>
    private DiceManagerFactory? diceManagerFactory;
    private GameData? gameData;

    /// <summary>
    /// Pairs each call's name with the handler that runs on arrival. Server calls receive the rules
    /// and the sender, so the acting id is not taken from an argument. Client calls turn a missing
    /// list into an empty array, so the client half can read its length without a null check.
    /// </summary>
    public GameManager() : base(GAME_NAME, Reason, "Ludo")
    {
        clickOnDiceServerRpc = ServerCall("ClickOnDiceServerRpc", (r, sender) => r.ClickOnDice(sender));
        clickOnOnPieceServerRpc = ServerCall<PackedInt>("ClickOnOnPieceServerRpc", (r, sender, i) => r.ClickOnPiece(sender, i.Value));
        playerJoinedClientRpc = ClientCall<RecordList<PlayerData>>("PlayerJoinedClientRpc", l => PlayerJoinedOnClient(l.items ?? []));
        playerLeftClientRpc = ClientCall<PackedClientId>("PlayerLeftClientRpc", id => PlayerLeftOnClient(id.Value));
        startMatchClientRpc = ClientCall("StartMatchClientRpc", StartMatchOnClient);
        startTurnClientRpc = ClientCall<PackedInt, PackedInt>("StartTurnClientRpc", (t, l) => StartTurnOnClient(t.Value, l.Value));
        skipTurnClientRpc = ClientCall("SkipTurnClientRpc", SkipTurnOnClient);
        diceResultClientRpc = ClientCall<PackedInt>("DiceResultClientRpc", d => DiceResultOnClient(d.Value));
        allowMoveClientRpc = ClientCall<IntList>("AllowMoveClientRpc", l => AllowMoveOnClient(l.items ?? []));
        handleDiceResultClientRpc = ClientCall<bool, DiceResultState>("HandleDiceResultClientRpc", HandleDiceResultOnClient);
        invalidPieceSelectedClientRpc = ClientCall("InvalidPieceSelectedClientRpc", InvalidPieceOnClient);
        moveToTargetClientRpc = ClientCall<MoveArgs>("MoveToTargetClientRpc", m => MoveToTargetOnClient(m.index, m.playerId, m.piecePosition));
        // Goes straight to the screen because the client half keeps no state about struck pieces;
        // with no screen open the call has no effect.
        pieceEnounterPiecesClientRpc = ClientCall<PackedClientId, IntList>("PieceEnounterPiecesClientRpc", (id, l) => uiManager?.SetHitInfo(id.Value, l.items ?? []));
        syncPlayerPointsClientRpc = ClientCall<RecordList<PlayerPoints>>("SyncPlayerPointsClientRpc", l => SyncPointsOnClient(l.items ?? []));
        endGameClientRpc = ClientCall<GameEndData>("EndGameClientRpc", EndGameOnClient);
    }

    [Inject]
    public void ConstructLudo([InjectOptional] DiceManagerFactory? dice) => diceManagerFactory = dice;

    /// <summary>The rule data asset of the table's variant, loaded once.</summary>
    public GameData Data => gameData ??= GameData.Load(Pack, GameData.KeyOf(gameType), InjectedLog);

    /// <summary>
    /// Reading Data loads the variant's asset on first use, so gameType has to be set before this
    /// or MakeRules runs.
    /// </summary>
    protected override int MatchSeconds => Data.GameTime;

    protected override Rules MakeRules()
    {
        // The die and the random source come from the same factory, so a bound factory controls
        // both the rolls and the draw of the first seat.
        var factory = diceManagerFactory ?? new DiceManagerFactory();
        // The minimum falls back to 2 while no match info is there; MatchInfoArrived and
        // StartMatch replace it later.
        return new Rules(this, Data, factory.Create(gameType), factory.Random, Tweens, Log)
        {
            MinPlayers = MatchInfo?.minPlayers ?? 2,
            Name = gameType.ToString(),
        };
    }

    public override MatchMaker.State State
    {
        get => state;
        protected set
        {
            state = value;
            // With rules whose state differs, the value goes to them, and their setter comes back
            // through the channel's GameState, which sets the field and the networked value. When
            // the rules already hold the value, or do not exist, it is written directly. A client
            // changes only its own field.
            if (IsServer && rules is not null && rules.State != value) rules.State = value;
            else if (IsServer) WriteState(value);
        }
    }

    private void WriteState(MatchMaker.State value)
    {
        // A failed write is logged and not rethrown, so the caller's step, such as ending a match,
        // still completes with the local state already changed.
        try { gameStateNetwork.Value = value; }
        catch (Exception e) { Log.LogError(e); }
    }

    /// <summary>Online players at the table.</summary>
    public int NumberOfPlayers => IsServer ? rules?.NumberOfPlayers ?? 0 : players.Count(p => p.IsOnline);

    public GameType GetGameType() => gameType;

    public override GameType GameType => gameType;

    /// <summary>
    /// The predicate tells the base which state counts as a running match.
    /// </summary>
    protected override void MirrorValues() =>
        Mirror(currentTimeNetwork, currentPlayersNetwork, gameStateNetwork, s => s == MatchMaker.State.InGame);

    protected override void MatchInfoArrived(MatchInfo info)
    {
        // Before the rules exist there is nothing to update here, since MakeRules reads the
        // minimum from MatchInfo itself.
        if (rules is not null) rules.MinPlayers = info.minPlayers;
    }

    protected override void StartMatch()
    {
        if (Rules is not { } r) return;
        // Refreshed just before the start because the rules compare the online count with this
        // minimum throughout the match and end it when too few remain.
        if (MatchInfo is { } info) r.MinPlayers = info.minPlayers;
        r.StartMatch();
    }

    protected override void Seat(Rules r, ulong clientId, string displayName, string skin, string userId) => r.PlayerJoined(clientId, displayName, skin, userId);

    /// <summary>
    /// The rules choose the effect: during a match the player is marked offline and keeps its seat,
    /// before one it is removed from the list.
    /// </summary>
    protected override void RemoveFromGameManager(PlayerBase playerBase) => Rules?.PlayerLeft(playerBase.OwnerClientId);

    protected override void ReleaseRules()
    {
        // The rules stop their own clocks in Dispose; StopLocalTimers stops the client half's
        // timers, which are separate objects with the same names.
        rules?.Dispose();
        StopLocalTimers();
    }

    int ILudoChannel.CurrentPlayers { set => currentPlayersNetwork.Value = value; }
    int ILudoChannel.CurrentTime { set => currentTimeNetwork.Value = value; }

    MatchMaker.State ILudoChannel.GameState
    {
        set
        {
            // Sets the field, not the State property, because the rules have already stored this
            // value and only the manager's copy and the networked value are left to follow.
            state = value;
            WriteState(value);
        }
    }

    /// <summary>
    /// From here on each member wraps plain values in their network form and sends them to the
    /// listed ids. The rules choose the targets, usually the online players or only the one whose
    /// turn it is.
    /// </summary>
    void ILudoChannel.PlayerJoined(IReadOnlyList<ulong> targets, PlayerData[] players) => playerJoinedClientRpc.Invoke(new RecordList<PlayerData>(players), To(targets));
    void ILudoChannel.PlayerLeft(IReadOnlyList<ulong> targets, ulong id) => playerLeftClientRpc.Invoke(new PackedClientId(id), To(targets));
    /// <summary>
    /// The one call without a target list. It also reaches clients that are not seated, so the
    /// client half ignores it unless the local player is in its list.
    /// </summary>
    void ILudoChannel.StartMatch() => startMatchClientRpc.Invoke(RpcTargets.All);
    void ILudoChannel.StartTurn(IReadOnlyList<ulong> targets, int turn, int remainingLife) => startTurnClientRpc.Invoke(new PackedInt(turn), new PackedInt(remainingLife), To(targets));
    void ILudoChannel.SkipTurn(IReadOnlyList<ulong> targets) => skipTurnClientRpc.Invoke(To(targets));
    void ILudoChannel.DiceResult(IReadOnlyList<ulong> targets, int dice) => diceResultClientRpc.Invoke(new PackedInt(dice), To(targets));
    void ILudoChannel.AllowMove(IReadOnlyList<ulong> targets, int[] validPieces) => allowMoveClientRpc.Invoke(new IntList(validPieces), To(targets));
    void ILudoChannel.HandleDiceResult(IReadOnlyList<ulong> targets, bool noLegalMove, DiceResultState state) => handleDiceResultClientRpc.Invoke(noLegalMove, state, To(targets));
    void ILudoChannel.InvalidPieceSelected(IReadOnlyList<ulong> targets) => invalidPieceSelectedClientRpc.Invoke(To(targets));
    /// <summary>
    /// Sends the position the piece has reached, not the dice value, so a client does not need to
    /// work out the move.
    /// </summary>
    void ILudoChannel.MoveToTarget(IReadOnlyList<ulong> targets, int index, ulong playerId, int piecePosition) =>
        moveToTargetClientRpc.Invoke(new MoveArgs { index = index, playerId = playerId, piecePosition = piecePosition }, To(targets));
    void ILudoChannel.PieceEncounterPieces(IReadOnlyList<ulong> targets, ulong interceptedPlayerId, int[] interceptedPieceIndexes) =>
        pieceEnounterPiecesClientRpc.Invoke(new PackedClientId(interceptedPlayerId), new IntList(interceptedPieceIndexes), To(targets));
    void ILudoChannel.SyncPlayerPoints(IReadOnlyList<ulong> targets, PlayerPoints[] points) => syncPlayerPointsClientRpc.Invoke(new RecordList<PlayerPoints>(points), To(targets));
    void ILudoChannel.EndGame(IReadOnlyList<ulong> targets, GameEndData data) => endGameClientRpc.Invoke(data, To(targets));
}

/// <summary>A client id in the packed integer form.</summary>
public struct PackedClientId(ulong value) : Platform.Net.Serialization.INetworkSerializable
{
    public ulong Value = value;

    /// <summary>
    /// The id goes in a variable-length unsigned form, so small ids take fewer bytes than a fixed
    /// eight.
    /// </summary>
    public void NetworkSerialize(Platform.Net.Serialization.BufferSerializer serializer) => serializer.SerializeVarUInt(ref Value);
}

/// <summary>The move call's three arguments in their order, each in the packed form.</summary>
public struct MoveArgs : Platform.Net.Serialization.INetworkSerializable
{
    public int index;
    public ulong playerId;
    public int piecePosition;

    public void NetworkSerialize(Platform.Net.Serialization.BufferSerializer serializer)
    {
        // The order of these three calls is the message layout, so server and clients have to
        // change together. The id is unsigned; the index and the position are signed.
        serializer.SerializeVarInt(ref index);
        serializer.SerializeVarUInt(ref playerId);
        serializer.SerializeVarInt(ref piecePosition);
    }
}
