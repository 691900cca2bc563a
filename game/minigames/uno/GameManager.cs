/*
 * Joins the UNO rules to the network in both directions. A client's action leaves as a server
 * call, whose handler passes the sender and arguments to Rules. What Rules decides comes back
 * through the IUnoChannel members, which set a networked value or invoke a client call for the
 * targets Rules names. On the client those calls run the other half's methods or go straight to
 * client, which StartGameOnClient creates and EndGameOnClient clears. The start call must
 * therefore arrive before the deal, or the dealt cards are dropped.
 */
using Game.Minigames.Framework;
using Game.Minigames.UNO.Server;
using Game.Minigames.UNO.UI;
using Game.Player;
using Platform.Net.Objects;
using Platform.Net.Variables;
using GameData = Game.Minigames.UNO.Data.GameData;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.UNO;

/// <summary>
/// The UNO game at a seat table, on the table's own object. On the city server it hands the table's signals and the
/// players' calls to the rules and sends what they decide; on a client it mirrors the networked values for the match
/// finder and turns every server call into a step of the table screen (<see cref="GameManager"/>'s client half).
/// </summary>
public sealed partial class GameManager : SeatTableGame<Rules, ITableScreen>, IUnoChannel
{
    public const string Reason = "uno_game";
    public const string GAME_NAME = "اونو";

    public readonly NetworkVariable<int> deckCardCount = new(0);
    public readonly NetworkVariable<int> currentTimeNetwork = new(0);
    public readonly NetworkVariable<bool> isGameStarted = new(false);
    public readonly NetworkVariable<int> currentPlayersInGameNetwork = new(0);

    private readonly Rpc<UnoCard?> cardPlayedServerRpc;
    private readonly Rpc getCardFromDeckServerRpc;
    private readonly Rpc nextTurnServerRpc;
    private readonly Rpc<RecordList<PlayerData>> addPlayerClientRpc;
    private readonly Rpc<PackedClientId> removeFromGameManagerClientRpc;
    private readonly Rpc<PackedClientId> onPlayerLeftClientRpc;
    private readonly Rpc<UnoCard?> startGameClientRpc;
    private readonly Rpc<RecordList<UnoCard>> dealInitialCardClientRpc;
    private readonly Rpc<PackedInt, bool> startNextTurnClientRpc;
    private readonly Rpc<UnoCard?, PackedClientId> sendCardClientRpc;
    private readonly Rpc<RecordList<UnoCard>> drawCardActionClientRpc;
    /// <summary>
    /// A null card is a draw whose face the receiver may not see: Rules sends the card to the turn
    /// holder and null to the other seats. The bool is true for a requested draw and false when the
    /// turn timer forced it.
    /// </summary>
    private readonly Rpc<bool, UnoCard?> getCardFromDeckClientRpc;
    private readonly Rpc kickUserClientRpc;
    private readonly Rpc<EndGameData> endGameClientRpc;

    private IUnoRandom? random;
    private GameData? data;

    public GameManager() : base(GAME_NAME, Reason, "UNO")
    {
        // The sender comes from the framework, not from the payload, and Rules compares it with
        // the turn holder, so a client cannot play for another seat.
        cardPlayedServerRpc = ServerCall<UnoCard?>("CardPlayedServerRPC", (r, sender, c) => r.CardPlayed(sender, c));
        getCardFromDeckServerRpc = ServerCall("GetCardFromDeckServerRpc", (r, sender) => r.GetCardFromDeckRequest(sender));
        nextTurnServerRpc = ServerCall("NextTurnServerRpc", (r, sender) => r.NextTurnRequest(sender));
        // A missing list is read as empty. AddPlayers replaces the client's whole list, so the
        // call has to carry all seated players, not just the new one.
        addPlayerClientRpc = ClientCall<RecordList<PlayerData>>("AddPlayerClientRpc", l => AddPlayers(l.items ?? []));
        removeFromGameManagerClientRpc = ClientCall<PackedClientId>("RemoveFromGameManagerClientRpc", id => RemovePlayer(id.Value));
        onPlayerLeftClientRpc = ClientCall<PackedClientId>("OnPlayerLeftClientRpc", id => PlayerLeft(id.Value));
        // Without a centre card the call is ignored: no turn manager or client is made, so the
        // deal and turns that follow have nothing to act on.
        startGameClientRpc = ClientCall<UnoCard?>("StartGameClientRpc", c =>
        {
            if (c is not null) StartGameOnClient(c);
        });
        dealInitialCardClientRpc = ClientCall<RecordList<UnoCard>>("DealInitialCardClientRpc", l => client?.DealInitialCard(l.items ?? []));
        startNextTurnClientRpc = ClientCall<PackedInt, bool>("StartNextTurnClientRPC", (i, reverse) => StartTurnOnClient(i.Value, reverse));
        sendCardClientRpc = ClientCall<UnoCard?, PackedClientId>("SendCardClientRpc", (c, id) => CardPlayedOnClient(c, id.Value));
        drawCardActionClientRpc = ClientCall<RecordList<UnoCard>>("DrawCardActionClientRpc", l => client?.DrawCardAction(l.items ?? []));
        getCardFromDeckClientRpc = ClientCall<bool, UnoCard?>("GetCardFromDeckClientRpc", (canUse, c) => client?.GetCardFromDeck(canUse, c));
        kickUserClientRpc = ClientCall("KickUserClientRpc", Kicked);
        endGameClientRpc = ClientCall<EndGameData>("EndGameClientRpc", EndGameOnClient);
    }

    [Inject]
    public void ConstructUno([InjectOptional] IUnoRandom? source) => random = source;

    /// <summary>The settings asset "UNO_GameData", loaded once.</summary>
    public GameData Data => data ??= GameData.Load(Pack, InjectedLog);

    public int TurnTime => Data.turnTime;

    protected override int MatchSeconds => Data.gameTime;

    /// <summary>
    /// State is copied in because the State setter reaches only rules that already exist, and the
    /// rules refuse plays, draws and passes unless their State is InGame.
    /// </summary>
    protected override Rules MakeRules() => new(this, Data, random ?? new UnoRandom(), Tweens, Log) { State = state };

    public override MatchMaker.State State
    {
        get => state;
        protected set
        {
            state = value;
            if (rules is not null) rules.State = value;
        }
    }

    public override GameType GameType => GameType.Uno;

    /// <summary>
    /// The handler looks up uiManager at each change, so a screen opened after the subscription is
    /// still updated.
    /// </summary>
    protected override void FirstSpawn() => deckCardCount.OnValueChanged += (_, now) => uiManager?.SetCardCount(now);

    protected override void MirrorValues() => Mirror(currentTimeNetwork, currentPlayersInGameNetwork, isGameStarted, started => started);

    /// <summary>
    /// Does nothing while a match is running. With fewer than two online players the rules end the
    /// match at once with the reason players_exit.
    /// </summary>
    protected override void StartMatch() => Rules?.StartGame();

    protected override void Seat(Rules r, ulong clientId, string displayName, string skin, string userId) => r.AddToGameManager(clientId, displayName, skin, userId);

    /// <summary>
    /// Before a match this takes the player off the list; during one the rules kick the player
    /// instead and keep the seat, marked Offline.
    /// </summary>
    protected override void RemoveFromGameManager(PlayerBase playerBase) => Rules?.RemoveFromGameManager(playerBase.OwnerClientId);

    /// <summary>
    /// Stops both clocks and empties the seats without announcing a result to the clients.
    /// </summary>
    protected override void ReleaseRules() => rules?.ResetGame();

    int IUnoChannel.DeckCardCount { set => deckCardCount.Value = value; }
    int IUnoChannel.CurrentTime { set => currentTimeNetwork.Value = value; }
    bool IUnoChannel.IsGameStarted { set => isGameStarted.Value = value; }
    int IUnoChannel.CurrentPlayers { set => currentPlayersInGameNetwork.Value = value; }
    void IUnoChannel.AddPlayer(IReadOnlyList<ulong> targets, PlayerData[] players) => addPlayerClientRpc.Invoke(new RecordList<PlayerData>(players), To(targets));
    void IUnoChannel.RemoveFromGameManager(IReadOnlyList<ulong> targets, ulong clientId) => removeFromGameManagerClientRpc.Invoke(new PackedClientId(clientId), To(targets));
    void IUnoChannel.OnPlayerLeft(IReadOnlyList<ulong> targets, ulong clientId) => onPlayerLeftClientRpc.Invoke(new PackedClientId(clientId), To(targets));
    void IUnoChannel.StartGame(IReadOnlyList<ulong> targets, UnoCard centerCard) => startGameClientRpc.Invoke(centerCard, To(targets));
    void IUnoChannel.DealInitialCard(ulong target, UnoCard[] cards) => dealInitialCardClientRpc.Invoke(new RecordList<UnoCard>(cards), To(target));
    /// <summary>
    /// The index is a position in the player list, so server and client must hold the same order.
    /// That is why a leaver is only marked Offline: if seat 1 of 0, 1, 2 leaves, index 2 still
    /// means the same player.
    /// </summary>
    void IUnoChannel.StartNextTurn(IReadOnlyList<ulong> targets, int index, bool reverse) => startNextTurnClientRpc.Invoke(new PackedInt(index), reverse, To(targets));
    void IUnoChannel.SendCard(IReadOnlyList<ulong> targets, UnoCard card, ulong senderId) => sendCardClientRpc.Invoke(card, new PackedClientId(senderId), To(targets));
    void IUnoChannel.DrawCardAction(ulong target, UnoCard[] cards) => drawCardActionClientRpc.Invoke(new RecordList<UnoCard>(cards), To(target));
    void IUnoChannel.GetCardFromDeck(IReadOnlyList<ulong> targets, bool canUse, UnoCard? card) => getCardFromDeckClientRpc.Invoke(canUse, card, To(targets));
    void IUnoChannel.KickUser(ulong target) => kickUserClientRpc.Invoke(To(target));
    void IUnoChannel.EndGame(IReadOnlyList<ulong> targets, EndGameData data) => endGameClientRpc.Invoke(data, To(targets));
}
