/*
 * Runs one table as a loop of rounds. StartGame seats the players and deals; a turn then ends in
 * DropCards, which passes it on, or in CheckBluff or a run-out clock, which open a penalty.
 * ChooseChances or PenaltyTimeOut closes the penalty with survival or death, and the next round is
 * set up by DealRound, which also clears the round's state. CheckGameStateAndSwitch ends the match
 * when too few players remain, and EndGame returns the table to waiting. Drops, calls and choices
 * are checked before they change anything.
 */
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Models;
using Game.Minigames.Trickster.Shared;
using Game.Player;
using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;
using Timer = Game.Core.Time.Timer;

namespace Game.Minigames.Trickster.Server;

/// <summary>
/// The authority of one Trickster table: joins, the deal, turns, drops, bluff calls, penalties, deaths, departures,
/// the three clocks and the result. Every acting id comes from the framework's sender or the seat table, never from a payload.
/// </summary>
public sealed class GameManager : TableServerGame<GameData>
{
    public const int MinPlayers = 2;

    private readonly ITableChannel bridge;
    private readonly DeckController deckController;
    private readonly TurnController turnController;
    private readonly PlayerRegistry playerRegistry;
    private readonly TricksterReferee tricksterReferee;
    private readonly Timer matchTimer;
    private readonly Timer penaltyTimer;
    private readonly LoggerCore? log;

    private Theme? activeTheme;
    /// <summary>
    /// Deck indices of the last drop, not hand slots. Null means there is nothing to call, as for
    /// the first player of a round.
    /// </summary>
    private List<byte>? lastPlayedIndices;
    /// <summary>
    /// Set when a drop empties a hand, so that the next player can only call that drop and not play
    /// over it.
    /// </summary>
    private bool nextPlayerMustCheckBluff;
    /// <summary>
    /// True from the start of a penalty until a chance is chosen, a round is dealt or the table is
    /// reset. While it holds, NotItsTurn refuses drops and calls.
    /// </summary>
    private bool penaltyInProgress;
    /// <summary>
    /// The player who must pick a chance. It need not be the one on turn: after a successful call
    /// it is the previous player.
    /// </summary>
    private ulong? punishedPlayerId;

    public GameManager(ITableChannel bridge, IPlayerRepository? playerRepository, ITricksterRandom random, TimeProvider? time = null, LoggerCore? log = null)
        : base(bridge, GameConfig.GameTimeSec)
    {
        this.bridge = bridge;
        this.log = log;
        deckController = new DeckController(random);
        turnController = new TurnController(random, time);
        tricksterReferee = new TricksterReferee(random);
        playerRegistry = new PlayerRegistry(playerRepository, bridge);
        matchTimer = new Timer(time);
        penaltyTimer = new Timer(time);
        matchTimer.OnComplete.Subscribe(_ => EndGame(GameEndData.GameEndReason.TimeOut, null, null)).AddTo(subscriptions);
        matchTimer.SpentTimeTick.Subscribe(t => bridge.MatchTime = GameConfig.GameTimeSec - t).AddTo(subscriptions);
        turnController.OnTimeExpired.Subscribe(_ => TurnTimeOut()).AddTo(subscriptions);
        turnController.OnTimeTick.Subscribe(_ =>
        {
            // The clock may be started with more than TurnTimeSec. Until the surplus has run off
            // nothing is pushed from here, so the shown time stays within the nominal turn.
            var left = turnController.CurrentLeftTime;
            if (left <= GameConfig.TurnTimeSec) playerRegistry.UpdateTimerVisuals(left, 0);
        }).AddTo(subscriptions);
        penaltyTimer.OnComplete.Subscribe(_ => PenaltyTimeOut()).AddTo(subscriptions);
        penaltyTimer.SpentTimeTick.Subscribe(_ =>
        {
            var left = penaltyTimer.CurrentLeftTime;
            if (left <= GameConfig.PenaltyTimeSec) playerRegistry.UpdateTimerVisuals(0, left);
        }).AddTo(subscriptions);
        FollowCity(playerRepository);
        bridge.GameData = default;
    }

    public PlayerRegistry Registry => playerRegistry;

    public TurnController Turns => turnController;

    public DeckController Deck => deckController;

    public Theme? ActiveTheme => activeTheme;

    public ulong? PunishedPlayerId => punishedPlayerId;

    private LoggerCore Log => log ?? Logger.Shared;

    private List<ulong> Online() => playerRegistry.GetOnlinePlayerIds();

    public override void JoinGame(ulong playerId)
    {
        if (isGameStarted) return;
        if (playerRegistry.TryAddPlayer(playerId)) bridge.JoinGameResponse(playerId, JoinResponse.Accepted);
    }

    /// <summary>
    /// Raising the flag first makes a second call return at once. Seat indexes are positions in
    /// bridge.Players, so three players give 0, 1, 2. MatchStarted goes out before the first deal,
    /// so clients get the seats ahead of their cards.
    /// </summary>
    public override void StartGame()
    {
        if (isGameStarted) return;
        isGameStarted = true;
        var ids = bridge.Players.Select(p => p.id).ToArray();
        var first = turnController.OpenMatch(ids, Online());
        playerRegistry.InitializeMatchState(first);
        bridge.MatchStarted(Online(), new MatchStartedData { indexes = ids.Select((_, i) => (byte)i).ToArray(), ids = ids });
        MarkRunning();
        StartStandardRound(first);
        matchTimer.Start(GameConfig.GameTimeSec);
    }

    /// <summary>
    /// Sets up a round without telling the players: each caller sends its own message and then
    /// restarts the clock, so sending takes no time from the first player. Clearing the penalty and
    /// its clock keeps an old penalty from running on into the new round.
    /// </summary>
    private void DealRound(ulong startingPlayer)
    {
        lastPlayedIndices = null;
        punishedPlayerId = null;
        penaltyInProgress = false;
        penaltyTimer.Cancel();
        nextPlayerMustCheckBluff = false;
        deckController.ShuffleDeck();
        activeTheme = deckController.GetRandomTheme(DeckController.RoundThemes);
        foreach (var (id, hand) in deckController.DealHands(Online())) playerRegistry.UpdateHand(id, hand);
        turnController.StartTurn(startingPlayer, GameConfig.TurnTimeSec);
    }

    private Theme[] FacesOf(ulong playerId) =>
        deckController.GetThemesByIndices(playerRegistry.Datas[playerId].availableCardsIndexes ?? []);

    /// <summary>
    /// Each player gets a separate message because playerCards shows only the receiver's hand.
    /// activeTheme is not null here, since DealRound has just set it.
    /// </summary>
    private void StartStandardRound(ulong startingPlayer)
    {
        DealRound(startingPlayer);
        foreach (var id in Online())
            bridge.RoundStarted(id, new RoundStartedData
            {
                turnId = turnController.CurrentTurnId,
                turnIndex = playerRegistry.Datas[id].turnIndex,
                playerCards = FacesOf(id),
                activeRoundTheme = activeTheme!.Value,
            });
        turnController.RestartTimer(GameConfig.TurnTimeWithToleranceSec);
    }

    /// <summary>Whether the current round goes on; otherwise the match ended or a fresh round was dealt.</summary>
    private bool CheckGameStateAndSwitch(ulong? playerId, byte? chanceIndex)
    {
        var online = playerRegistry.Datas.Values.Where(d => d.state == PlayerData.State.Online).ToList();
        if (online.Count < MinPlayers)
        {
            EndGame(GameEndData.GameEndReason.AllBlowUp, playerId, chanceIndex);
            return false;
        }
        var empty = online.Where(d => d.availableCardsIndexes is not { Length: > 0 }).ToList();
        // One empty hand is normal while its owner is still on turn: DropCards checks before
        // advancing, so the next player can call that drop. If the caller then loses and dies, the
        // empty hand belongs to a player not on turn, and a fresh round is dealt. Two empty hands
        // also force a deal.
        if (empty.Count >= 2 || (empty.Count == 1 && empty[0].playerId != turnController.CurrentTurnId))
        {
            StartStandardRound(turnController.PickRandomStartingPlayer(Online()));
            return false;
        }
        return true;
    }

    private void AdvanceTurn()
    {
        if (turnController.GetNextPlayerId(playerRegistry.Datas) is { } next) turnController.StartTurn(next, GameConfig.TurnTimeSec);
        else Log.LogError(new InvalidOperationException("No next player found!"));
    }

    protected override void RemoveWaiting(ulong playerId) => playerRegistry.TryRemovePlayer(playerId);

    /// <summary>
    /// Before the start a seat is enough; during a match the player must also be online, so the
    /// dead and departed no longer count.
    /// </summary>
    protected override bool IsPlayer(ulong playerId) =>
        playerRegistry.Datas.TryGetValue(playerId, out var data) && (!isGameStarted || data.state == PlayerData.State.Online);

    private void Refuse(ulong sender, string call, string why) => bridge.Refuse(sender, call, why);

    /// <summary>Why <paramref name="sender"/> may not act now, or null when the turn is its own and no penalty is pending.</summary>
    private string? NotItsTurn(ulong sender)
    {
        if (!isGameStarted) return "no match is running";
        if (!playerRegistry.Datas.TryGetValue(sender, out var data) || data.state != PlayerData.State.Online) return "not a player of the match";
        if (penaltyInProgress) return "a penalty is pending";
        return turnController.IsPlayerTurn(sender) ? null : "not its turn";
    }

    /// <summary>
    /// Leaving on one's own turn is handled as a death, which brings a new deal or the end. Off
    /// turn the round can go on without the player, and the kick is announced in that case; a false
    /// result means the end or a new round has already been announced.
    /// </summary>
    protected override void LeaveRunning(ulong playerId)
    {
        if (!playerRegistry.Datas.TryGetValue(playerId, out var data) || data.state != PlayerData.State.Online) return;
        if (turnController.IsPlayerTurn(playerId))
        {
            HandlePlayerDeath(playerId, null, NextTurnByAction.Action.Surrender);
            return;
        }
        playerRegistry.SetPlayerOffline(playerId);
        if (CheckGameStateAndSwitch(playerId, 0)) bridge.KickPlayer(Online(), playerId, KickReason.LeaveRequest);
    }

    public void DropCards(ulong playerId, byte[]? clientIndexes)
    {
        const string call = "trickster drop";
        if (NotItsTurn(playerId) is { } why)
        {
            Refuse(playerId, call, why);
            return;
        }
        if (nextPlayerMustCheckBluff)
        {
            Log.Log($"Player {playerId} attempted to drop cards while bluff check is mandatory.");
            Refuse(playerId, call, "the turn allows only a bluff call");
            return;
        }
        if (clientIndexes is null)
        {
            Refuse(playerId, call, "no list");
            return;
        }
        // The client names the slots of its cards as dealt; a slot beyond them names no card of its own.
        if (Array.Exists(clientIndexes, slot => slot >= GameConfig.CardsPerPlayer))
        {
            Refuse(playerId, call, "a hand slot out of range");
            return;
        }
        var hand = playerRegistry.Datas[playerId].availableCardsIndexes ?? [];
        // The mapping rewrites the array in place, from hand slots to deck indices, so it works on
        // a copy and leaves the caller's array alone.
        var list = (byte[])clientIndexes.Clone();
        DeckController.MapClientIndicesToServer(list, hand);
        if (!TricksterReferee.IsMoveValid(list, hand))
        {
            Refuse(playerId, call, "cards it does not hold, none, too many or one twice");
            return;
        }
        turnController.StopTimer();
        lastPlayedIndices = [.. list];
        var newHand = hand.Where(p => !list.Contains(p)).ToArray();
        playerRegistry.UpdateHand(playerId, newHand);
        if (newHand.Length == 0) nextPlayerMustCheckBluff = true;
        // Checked before AdvanceTurn, while the dropper is still on turn, so its own empty hand
        // alone does not force a new deal. On false the end or a new round has been announced, and
        // this drop is not.
        if (!CheckGameStateAndSwitch(null, null)) return;
        AdvanceTurn();
        Log.Log($"Next Turn -> Actor: {playerId}, Cards: {string.Join("-", list)}, Next: {turnController.CurrentTurnId}");
        bridge.NextTurn(Online(), new NextTurnData { actor = playerId, indexes = list, nextTurn = turnController.CurrentTurnId, isRestricted = nextPlayerMustCheckBluff });
        turnController.RestartTimer(GameConfig.TurnTimeSec);
        playerRegistry.UpdateTimerVisuals(GameConfig.TurnTimeSec, GameConfig.PenaltyTimeSec);
    }

    public void CheckBluff(ulong checkerId)
    {
        const string call = "trickster bluff";
        if (NotItsTurn(checkerId) is { } why)
        {
            Refuse(checkerId, call, why);
            return;
        }
        // Both are needed: a deal clears lastPlayedIndices, so the first player of a round has no
        // drop to call even when a previous turn is known.
        if (turnController.PreviousTurnId is not { } target || lastPlayedIndices is null)
        {
            Refuse(checkerId, call, "no drop to call in this round");
            return;
        }
        turnController.StopTimer();
        nextPlayerMustCheckBluff = false;
        var faces = deckController.GetThemesByIndices(lastPlayedIndices);
        var bluff = TricksterReferee.IsBluff(faces, activeTheme!.Value);
        // The side that was wrong pays: if player 5 calls player 3, a bluff punishes 3 and an
        // honest drop punishes 5.
        var punished = bluff ? target : checkerId;
        punishedPlayerId = punished;
        Log.Log($"Penalty Check -> Actor: {checkerId}, Target: {target}, Success: {bluff}");
        bridge.PenaltyCheck(Online(), new PenaltyCheckData
        {
            actor = checkerId, target = target, success = bluff, revealedCards = faces,
            availableIndexes = [.. playerRegistry.Datas[punished].availableChances],
        });
        penaltyInProgress = true;
        penaltyTimer.Start(GameConfig.PenaltyTimeWithToleranceSec);
    }

    public void ChooseChances(ulong playerId, byte chosenIndex)
    {
        const string call = "trickster chance";
        if (!penaltyInProgress || punishedPlayerId != playerId)
        {
            Refuse(playerId, call, isGameStarted ? "no penalty of its own is pending" : "no match is running");
            return;
        }
        var chances = playerRegistry.Datas[playerId].availableChances;
        if (!chances.Contains(chosenIndex))
        {
            Refuse(playerId, call, "a chance it no longer holds");
            return;
        }
        // The draw gets the count with the chosen chance still in it: a player holding three is
        // tested with 3. The chance is then used up whether or not the player survives.
        var survived = tricksterReferee.CheckSurvival(chances.Count);
        playerRegistry.RemoveChance(playerId, chosenIndex);
        // The penalty is closed and its clock stopped before the outcome is handled, so a run-out
        // cannot punish the same player again for a choice already made.
        punishedPlayerId = null;
        lastPlayedIndices = null;
        penaltyInProgress = false;
        penaltyTimer.Cancel();
        playerRegistry.UpdateTimerVisuals(GameConfig.TurnTimeSec, GameConfig.PenaltyTimeSec);
        if (survived) StartNextRound_Survival(playerId, chosenIndex);
        else HandlePlayerDeath(playerId, chosenIndex, NextTurnByAction.Action.ChosenChance);
    }

    /// <summary>
    /// Letting the turn run out costs a penalty, as losing a call does. If a penalty is already
    /// open, the run-out is ignored, so the punished player is not replaced.
    /// </summary>
    private void TurnTimeOut()
    {
        if (!isGameStarted || penaltyInProgress) return;
        var owner = turnController.CurrentTurnId;
        if (!playerRegistry.Datas.ContainsKey(owner)) return;
        punishedPlayerId = owner;
        penaltyInProgress = true;
        penaltyTimer.Start(GameConfig.PenaltyTimeWithToleranceSec);
        bridge.PenaltyByTimeOut(Online(), new PenaltyByTimeOutData { targetId = owner, availableIndexes = [.. playerRegistry.Datas[owner].availableChances] });
    }

    /// <summary>
    /// Not choosing is fatal, with no survival draw. The first remaining chance is reported as the
    /// chosen one, or 0 if none is left.
    /// </summary>
    private void PenaltyTimeOut()
    {
        if (punishedPlayerId is not { } player) return;
        var chances = playerRegistry.Datas[player].availableChances;
        HandlePlayerDeath(player, chances.Count > 0 ? chances[0] : (byte)0, NextTurnByAction.Action.Timeout);
    }

    /// <summary>
    /// Serves a failed choice, a penalty run-out and a surrender. The player is marked dead first,
    /// so the check and the deal, which go by online players, leave it out. The kick goes to that
    /// player alone; the others learn of the death from the round message. Its registry entry must
    /// outlive the death, because its chances are read after the deal.
    /// </summary>
    private void HandlePlayerDeath(ulong playerId, byte? chanceIndex, NextTurnByAction.Action action)
    {
        playerRegistry.SetPlayerDead(playerId);
        bridge.KickPlayer([playerId], playerId, KickReason.Death);
        if (!CheckGameStateAndSwitch(playerId, chanceIndex)) return;
        var next = turnController.GetNextPlayerId(playerRegistry.Datas) ?? turnController.CurrentTurnId;
        DealRound(next);
        var chances = playerRegistry.Datas[playerId].availableChances;
        var index = chanceIndex ?? (chances.Count > 0 ? chances[0] : (byte)0);
        foreach (var id in Online())
            bridge.NextRoundByDeath(id, new NextRoundData
            {
                Actor = playerId, index = index, action = action, nextTurn = turnController.CurrentTurnId,
                cards = FacesOf(id), activeRoundTheme = activeTheme!.Value, remainingChance = 0,
            });
        turnController.RestartTimer(GameConfig.TurnTimeActionSec);
    }

    /// <summary>
    /// remainingChance is counted for the player receiving the message, while Actor and index
    /// describe the one who survived.
    /// </summary>
    private void StartNextRound_Survival(ulong lastPlayer, byte chosenIndex)
    {
        var next = turnController.GetNextPlayerId(playerRegistry.Datas) ?? turnController.CurrentTurnId;
        DealRound(next);
        foreach (var id in Online())
            bridge.NextTurnBySurvive(id, new NextRoundData
            {
                Actor = lastPlayer, index = chosenIndex, action = NextTurnByAction.Action.ChosenChance, nextTurn = turnController.CurrentTurnId,
                cards = FacesOf(id), activeRoundTheme = activeTheme!.Value, remainingChance = (byte)playerRegistry.Datas[id].availableChances.Count,
            });
        turnController.RestartTimer(GameConfig.TurnTimeActionSec);
    }

    /// <summary>
    /// Several paths lead here, but the first to arrive clears isGameStarted through ResetTable, so
    /// a later call returns at once. A time out has no defuser, so both arguments are null and go
    /// out as 0.
    /// </summary>
    private void EndGame(GameEndData.GameEndReason reason, ulong? playerId, byte? chanceIndex)
    {
        if (!isGameStarted) return;
        var ids = playerRegistry.GetAllIds();
        var end = new GameEndData
        {
            reason = reason,
            ids = [.. ids],
            scores = ids.Select((_, i) => (byte)i).ToArray(),
            chosenIndex = chanceIndex ?? 0,
            defuserId = playerId ?? 0,
        };
        var online = Online();
        bridge.GameEnd(online, end);
        // The first id in the online list wins, and 0 stands for no winner. The winner scores the
        // number of registered players, so 4 at a table of four, and the others score 0.
        var winner = online.Count > 0 ? online[0] : 0UL;
        var nakamas = playerRegistry.Nakamas;
        var result = new MatchMakeEvents.MatchEnded(
            winner,
            online.Count > 0 && nakamas.TryGetValue(winner, out var w) ? w : "",
            ids.Where(nakamas.ContainsKey).Select(id => nakamas[id]).ToArray(),
            ids.Select(id =>
            {
                var d = playerRegistry.Datas[id];
                return new ScoreBoardData(d.name, id, online.Count > 0 && id == winner ? ids.Count : 0, d.avatar);
            }).ToArray());
        matchEnded.OnNext(result);
        ResetTable();
    }

    /// <summary>
    /// Stops the clocks before clearing the state they act on. With isGameStarted false again,
    /// JoinGame and StartGame accept calls, so the same object can host another match.
    /// </summary>
    private void ResetTable()
    {
        matchTimer.Cancel();
        penaltyTimer.Cancel();
        turnController.Reset();
        playerRegistry.Reset();
        isGameStarted = false;
        penaltyInProgress = false;
        punishedPlayerId = null;
        lastPlayedIndices = null;
        nextPlayerMustCheckBluff = false;
        ResetTableValues();
    }

    /// <summary>
    /// Subscriptions go first, so no clock handler runs while the clocks are being disposed.
    /// </summary>
    protected override void DisposeRules()
    {
        subscriptions.Dispose();
        turnController.Dispose();
        matchTimer.Dispose();
        penaltyTimer.Dispose();
        matchEnded.Dispose();
    }
}
