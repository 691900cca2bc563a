/*
 * Runs a match as a chain of steps: StartTurn waits for a roll, ClickOnDice rolls and pauses,
 * HandleMove offers pieces, ClickOnPiece moves one, and after another pause HandleDiceResult
 * repeats or passes the turn. The pauses are delayed calls that compare turnSerial with the value
 * they captured, so a step from an ended turn is dropped. Timeouts and departures enter the same
 * chain through SkipTurn and KickUser. CheckWinCondition and the match clock lead to EndGame,
 * which resets the table and publishes the result. Everything clients learn goes out through the
 * channel.
 */
using Game.Minigames.Framework;
using GameData = Game.Minigames.Ludo.Data.GameData;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;
using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;
using Timer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // the rules' own field names

namespace Game.Minigames.Ludo.Server;

/// <summary>
/// The authority of one Ludo or Ruzez Erez table on the city server: seating, seats and the first player, rolls and
/// their bonuses, piece choices, captures, lives, leaving, the two clocks and the result. Every acting id is the
/// framework's sender; a client's roll or choice is only a request, checked against the step the server waits for.
/// </summary>
public sealed class Rules : ISeatTableRules
{
    /// <summary>
    /// The pause between announcing a roll and applying it.
    /// </summary>
    public const float RollResolveDelay = 0.5f;
    public const float MoveStepDelay = 0.4f;
    /// <summary>Players who left after this many turn passes still count as participants.</summary>
    public const int ParticipantRound = 9;

    private readonly ILudoChannel channel;
    private readonly IDiceManager diceManager;
    private readonly ILudoRandom random;
    private readonly TweenManager tweens;
    private readonly LoggerCore log;
    /// <summary>
    /// Published as the last act of EndGame and disposed with the table.
    /// </summary>
    private readonly Subject<MatchMakeEvents.MatchEnded> matchEnded = new();

    /// <summary>
    /// List order is seat order. During a match a departed player stays here as offline, because
    /// turn and each player's own turn number are indexes into this list.
    /// </summary>
    public List<LudoPlayer> players = [];
    public List<PlayerData> playersData = [];
    public List<PlayerPoints> playersPoint = [];
    public LogicBoard? logicBoard;
    public Timer? turnTimer;
    public Timer? gameTimer;
    /// <summary>
    /// An index into players, or −1 when no match runs.
    /// </summary>
    public int turn = -1;
    /// <summary>
    /// Counts turn passes, not laps of the table; re-rolls do not raise it.
    /// </summary>
    public int gameRound;
    /// <summary>
    /// The roll still to be played, or −1 for none. Values count from zero: 5 is the six that earns
    /// a bonus.
    /// </summary>
    public int dice = -1;

    // Each turn start takes a new serial: a delayed step of an older turn finds it moved on and does nothing.
    private int turnSerial;
    /// <summary>
    /// At most one of these two flags is set. Both are clear during the pauses, so clicks made then
    /// are refused.
    /// </summary>
    private bool awaitingRoll;
    private bool awaitingChoice;
    private MatchMaker.State state;
    /// <summary>
    /// Set from StartMatch until EndGame or Dispose. The clock, the win check and a departure can
    /// each call EndGame, and this flag lets only the first through.
    /// </summary>
    private bool running;

    public Rules(ILudoChannel channel, GameData data, IDiceManager diceManager, ILudoRandom random, TweenManager tweens, LoggerCore? log = null)
    {
        this.channel = channel;
        Data = data;
        this.diceManager = diceManager;
        this.random = random;
        this.tweens = tweens;
        this.log = log ?? Logger.Shared;
    }

    public GameData Data { get; }

    /// <summary>The table's minimum; a match never runs on with fewer Online players.</summary>
    public int MinPlayers { get; set; } = 2;

    /// <summary>A name for the log: the variant.</summary>
    public string Name { get; set; } = "Ludo";

    public MatchMaker.State State
    {
        get => state;
        set
        {
            // Stored before the channel is told, so the manager finds the rules already holding
            // the value.
            state = value;
            channel.GameState = value;
        }
    }

    public Observable<MatchMakeEvents.MatchEnded> MatchEnded => matchEnded;

    public bool AwaitingRoll => awaitingRoll;
    public bool AwaitingChoice => awaitingChoice;

    /// <summary>
    /// Counts online players only, so during a match it can be smaller than players.Count; seat
    /// arithmetic has to use the latter.
    /// </summary>
    public int NumberOfPlayers => players.Count(p => p.IsOnline);

    public LudoPlayer? Find(ulong clientId) => players.Find(p => p.PlayerID == clientId);

    public LudoPlayer? Current => State == MatchMaker.State.InGame && turn >= 0 && turn < players.Count ? players[turn] : null;

    public ulong[] AllPlayersRpcParams() => [.. players.Where(p => p.IsOnline).Select(p => p.PlayerID)];

    /// <summary>
    /// Empty when the player whose turn it is has gone offline, so messages meant for that player
    /// must be sent before it is kicked.
    /// </summary>
    public ulong[] GetCurrnetPlayerRpcParams() => [.. players.Where(p => p.IsOnline && p.turn == turn).Select(p => p.PlayerID)];

    // Seating.

    public void PlayerJoined(ulong clientId, string displayName, string skin, string nakamaId)
    {
        // A second join by the same id, or one during a match, is ignored without an answer.
        if (State == MatchMaker.State.InGame || Find(clientId) is not null) return;
        players.Add(new HumanLudoPlayer(clientId, displayName, this, skin, nakamaId) { RemainingLife = Data.StartingLife });
        playersData.Add(new PlayerData(clientId, displayName, skin));
        // Sends the whole list to everyone, the newcomer included, because each client replaces
        // its copy with it.
        channel.PlayerJoined(AllPlayersRpcParams(), [.. playersData]);
        channel.CurrentPlayers = NumberOfPlayers;
    }

    /// <summary>The player stood up.</summary>
    public void PlayerLeft(ulong clientId)
    {
        if (Find(clientId) is not { IsOnline: true }) return;
        if (State == MatchMaker.State.InGame)
        {
            KickUser(clientId);
            return;
        }
        // Sent before the removal so that the leaver is still among the targets; its client closes
        // the table screen on receiving its own id.
        channel.PlayerLeft(AllPlayersRpcParams(), clientId);
        RemoveUser(clientId);
    }

    public void OnDisconnect(ulong clientId)
    {
        // A player already offline is skipped, so a disconnect that follows a kick does not count
        // twice.
        if (Find(clientId) is not { IsOnline: true }) return;
        if (State == MatchMaker.State.InGame) KickUser(clientId);
        else RemoveUser(clientId);
    }

    /// <summary>The exit button counts only during a match; before one, a player leaves by standing up.</summary>
    public void Exit(ulong sender)
    {
        if (State == MatchMaker.State.InGame && Find(sender) is { IsOnline: true }) KickUser(sender);
        else channel.Refuse(sender, "ludo exit", State == MatchMaker.State.InGame ? "not a player of the match" : "no match is running");
    }

    public void RemoveUser(ulong clientId)
    {
        // Shifts the later indexes, so the rules use it only outside a match; during one, KickUser
        // marks the player offline instead.
        players.RemoveAll(p => p.PlayerID == clientId);
        playersData.RemoveAll(p => p.id == clientId);
        channel.CurrentPlayers = NumberOfPlayers;
    }

    public void KickUser(ulong clientId)
    {
        if (Find(clientId) is not { IsOnline: true } player) return;
        // Going offline comes first: the player count, the score of −1 and the message targets
        // below all depend on it.
        player.State = Player.State.Offline;
        // Taken before the turn passes, which would raise gameRound by one.
        player.LeftAtRound = gameRound;
        channel.CurrentPlayers = NumberOfPlayers;
        UpdatePLayerPoints(player);
        channel.PlayerLeft(AllPlayersRpcParams(), clientId);
        // Only a leaver who held the turn passes it on, and doing so also cancels that player's
        // delayed steps. With one player left, the turn stays where it is.
        if (State == MatchMaker.State.InGame && turn >= 0 && players[turn] == player && NumberOfPlayers > 1)
        {
            // A bonus owed to a player who is gone would keep the turn with nobody to play it.
            player.HitBonusActive = false;
            IncreaseTurn(turn);
        }
        // Comes last because the departure may leave fewer than MinPlayers. With a minimum of 3
        // and three players, the turn passes to one of the remaining two and the match then ends
        // here.
        CheckWinCondition();
    }

    // The match.

    public void StartMatch()
    {
        if (running || players.Count == 0) return;
        running = true;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            // Each player gets new pieces, and its seat number is its list index, which later turn
            // checks compare with turn.
            p.Pieces = [.. Enumerable.Range(0, Data.PlayerPieceNumber).Select(_ => new Piece())];
            p.turn = i;
        }
        playersPoint = [.. players.Select(p => new PlayerPoints(p.PlayerID, 0))];
        // Players who leave before a match are removed, not marked offline, so the online count
        // covers the whole list and the draw can fall on any seat.
        turn = random.Range(0, NumberOfPlayers);
        // A clock left from an earlier match could otherwise end this one.
        gameTimer?.Stop(false);
        gameTimer = new Timer(Data.GameTime, left => channel.CurrentTime = left, () => EndGame(GameEndReason.TimeOut), tweens);
        gameTimer.Start();
        // Has to precede StartTurn, which returns at once in any other state.
        State = MatchMaker.State.InGame;
        gameRound = 0;
        dice = -1;
        logicBoard = new LogicBoard(Data.BoardData);
        log.Log($"[{Name}] match started with {players.Count} players, first seat {turn}");
        channel.StartMatch();
        StartTurn();
    }

    public void StartTurn()
    {
        if (State != MatchMaker.State.InGame) return;
        // Also runs for a re-roll by the same player, so each roll has its own serial and a full
        // turn clock.
        turnSerial++;
        dice = -1;
        awaitingChoice = false;
        awaitingRoll = true;
        // One timer serves all turns: SkipTurn looks up the current player when it fires, so
        // nothing about a single turn is captured.
        turnTimer ??= new Timer(Data.TurnTime, null, SkipTurn, tweens);
        turnTimer.Reset();
        channel.StartTurn(AllPlayersRpcParams(), turn, players[turn].RemainingLife);
    }

    private bool IsTurnOf(ulong sender) => Current is { IsOnline: true } p && p.PlayerID == sender;

    /// <summary>Why <paramref name="sender"/> may not act now, or null when the turn is its own.</summary>
    private string? NotItsTurn(ulong sender)
    {
        // The broadest reason is tested first, so a stranger is told it is not in the match and
        // not merely that it must wait.
        if (State != MatchMaker.State.InGame) return "no match is running";
        if (Find(sender) is not { IsOnline: true }) return "not a player of the match";
        return IsTurnOf(sender) ? null : "not its turn";
    }

    public void ClickOnDice(ulong sender)
    {
        const string call = "ludo roll";
        if (NotItsTurn(sender) is { } why)
        {
            channel.Refuse(sender, call, why);
            return;
        }
        if (!awaitingRoll)
        {
            channel.Refuse(sender, call, "no roll is due");
            return;
        }
        // Cleared before rolling, so a second click during the pause is refused.
        awaitingRoll = false;
        var player = Current!;
        dice = diceManager.RollDice(player);
        // The delayed step uses this copy because the field may be reset before it runs.
        var rolled = dice;
        channel.DiceResult(AllPlayersRpcParams(), rolled);
        var serial = turnSerial;
        tweens.DelayedCall(RollResolveDelay, () =>
        {
            // The turn clock keeps running during the pause. If it runs out, the turn passes, the
            // serial moves on and this roll is dropped.
            if (serial != turnSerial || State != MatchMaker.State.InGame) return;
            ApplyDiceResultToPlayer(player, rolled);
            HandleMove(player, rolled);
        }, TimeKind.Unscaled);
    }

    public int[] PlayerValidMoves(LudoPlayer player, int value) =>
        [.. Enumerable.Range(0, player.Pieces.Length).Where(i => logicBoard!.CanPieceMoveByDice(player.Pieces[i], value))];

    private void HandleMove(LudoPlayer player, int value)
    {
        var moves = PlayerValidMoves(player, value);
        if (moves.Length == 0)
        {
            // A roll that moves nothing still counts for bonuses: a six with no legal move can
            // earn another roll.
            HandleDiceResult(true, CheckDiceResultOnPlayer(player, value));
            return;
        }
        awaitingChoice = true;
        channel.AllowMove(GetCurrnetPlayerRpcParams(), moves);
    }

    public void ClickOnPiece(ulong sender, int index)
    {
        const string call = "ludo piece";
        if (NotItsTurn(sender) is { } why)
        {
            channel.Refuse(sender, call, why);
            return;
        }
        if (!awaitingChoice || dice == -1)
        {
            channel.Refuse(sender, call, "no piece choice is due");
            return;
        }
        // An index beyond the configured piece count is only refused. A piece that exists but
        // cannot move also gets InvalidPieceSelected, which puts the offer back on the client.
        if (index < 0 || index >= Data.PlayerPieceNumber)
        {
            channel.Refuse(sender, call, "a piece index out of range");
            return;
        }
        var player = Current!;
        if (index >= player.Pieces.Length || !logicBoard!.CanPieceMoveByDice(player.Pieces[index], dice))
        {
            // awaitingChoice stays set, so the player may choose again, but the turn clock is not
            // reset.
            channel.InvalidPieceSelected(GetCurrnetPlayerRpcParams());
            channel.Refuse(sender, call, "a piece that was not offered");
            return;
        }
        MovePiece(player, index);
    }

    /// <summary>The pause before the next step while the move plays on the clients.</summary>
    public static float FollowUpDelay(int fromPosition, int value) =>
        fromPosition == LudoStaticData.PieceSafePosition ? MoveStepDelay * (value + 1) : MoveStepDelay;

    private void MovePiece(LudoPlayer player, int index)
    {
        awaitingChoice = false;
        var piece = player.Pieces[index];
        // Has to be read before the move changes realPosition. A piece leaving PieceSafePosition
        // on a value of 5 waits 0.4 × 6 = 2.4; from any other position the wait is 0.4.
        var delay = FollowUpDelay(piece.realPosition, dice);
        logicBoard!.MovePieceByDice(piece, dice);
        UpdatePLayerPoints(player);
        // Has to run before the dice result is judged, because a capture resets the streak. With a
        // MaxDiceSixReward of 3, a third six in a row would give NoMoreSix, but if it captures,
        // the count is 0 again and the result is SixBonus.
        CheckEncounter(player, piece);
        SyncPlayerPoints();
        var diceResult = CheckDiceResultOnPlayer(player, dice);
        channel.MoveToTarget(AllPlayersRpcParams(), index, player.PlayerID, piece.realPosition);
        // Stops the clock so that the pause cannot cost a life; the next StartTurn resets it.
        turnTimer?.Stop(false);
        dice = -1;
        var serial = turnSerial;
        tweens.DelayedCall(delay, () =>
        {
            if (serial != turnSerial || State != MatchMaker.State.InGame) return;
            // Checked before any bonus, so a winning move ends the match without another roll.
            CheckWinCondition();
            if (State == MatchMaker.State.InGame) HandleDiceResult(false, diceResult);
        }, TimeKind.Unscaled);
    }

    private void CheckEncounter(LudoPlayer mover, Piece moved)
    {
        foreach (var other in players)
        {
            if (other.PlayerID == mover.PlayerID) continue;
            List<int>? struck = null;
            for (var i = 0; i < other.Pieces.Length; i++)
            {
                if (!logicBoard!.AreInTheSameSharedPositionOnBoard(other.Pieces[i], other.turn, moved, mover.turn)) continue;
                // Struck pieces go back to the start, and their indexes are collected so that one
                // message covers them all.
                other.Pieces[i].realPosition = LudoStaticData.PieceStartPosition;
                (struck ??= []).Add(i);
            }
            if (struck is null) continue;
            ResetStreak(mover);
            // IncreaseTurn uses this up by keeping the seat. If the capture was made with a six,
            // the re-roll comes first and the flag waits for the next turn pass, so both bonuses
            // are played.
            mover.HitBonusActive = true;
            // The mover's score was updated before this check; the victim's changes only now.
            UpdatePLayerPoints(other);
            channel.PieceEncounterPieces(AllPlayersRpcParams(), other.PlayerID, [.. struck]);
            return;
        }
    }

    private static void ResetStreak(LudoPlayer player)
    {
        player.SuccessiveSixDiceRolls = 0;
        // The count of opening rolls restarts only while the opening boost lasts; after the
        // player's first six it no longer matters.
        if (player.FirstMoveBoostActive) player.FirstMoveDiceRolls = 0;
    }

    public void ApplyDiceResultToPlayer(LudoPlayer player, int value)
    {
        if (value == 5)
        {
            player.FirstMoveBoostActive = false;
            // The count stops at the maximum, which CheckDiceResultOnPlayer reads as the end of
            // the bonuses.
            if (player.SuccessiveSixDiceRolls < Data.MaxDiceSixReward) player.SuccessiveSixDiceRolls++;
        }
        else if (player.FirstMoveBoostActive) player.FirstMoveDiceRolls++;
    }

    public DiceResultState CheckDiceResultOnPlayer(LudoPlayer player, int value)
    {
        // Expects ApplyDiceResultToPlayer to have counted this roll. With a maximum of 3, the
        // first and second six give another roll, and the third makes the count 3 and passes the
        // turn.
        if (value == 5) return player.SuccessiveSixDiceRolls < Data.MaxDiceSixReward ? DiceResultState.SixBonus : DiceResultState.NoMoreSix;
        if (!player.FirstMoveBoostActive) return DiceResultState.NextTurn;
        // With NoPieceDiceAvance at 3, a player still without a six rolls again after the first
        // and second tries, and the third ends the turn.
        return player.FirstMoveDiceRolls < Data.NoPieceDiceAvance ? DiceResultState.FirstRollAdvance : DiceResultState.FirstRollAdvanceEnd;
    }

    private void HandleDiceResult(bool noLegalMove, DiceResultState result)
    {
        // Sent before the turn moves, because the target is whoever holds it now.
        channel.HandleDiceResult(GetCurrnetPlayerRpcParams(), noLegalMove, result);
        switch (result)
        {
            case DiceResultState.NextTurn:
            case DiceResultState.FirstRollAdvanceEnd:
            case DiceResultState.NoMoreSix:
                IncreaseTurn(turn);
                break;
            case DiceResultState.FirstRollAdvance:
            case DiceResultState.SixBonus:
                StartTurn();
                break;
            default:
                throw new ArgumentOutOfRangeException("diceResultState", result, null);
        }
    }

    public void IncreaseTurn(int from)
    {
        if (State != MatchMaker.State.InGame || from < 0 || from >= players.Count) return;
        var player = players[from];
        ResetStreak(player);
        // A capture bonus is spent here: the seat stays the same and the player starts a new turn.
        if (player.HitBonusActive) player.HitBonusActive = false;
        else if (NumberOfPlayers > 0)
        {
            // Wraps round the table and skips offline seats: with four seats and turn at 3, the
            // next is 0, or 1 if seat 0 is offline. The check above guarantees an online seat,
            // without which the loop would not end.
            do turn = (turn + 1) % players.Count;
            while (!players[turn].IsOnline);
        }
        gameRound++;
        StartTurn();
    }

    /// <summary>The turn timer ran out: a life lost, and the turn or the player gone.</summary>
    private void SkipTurn()
    {
        if (Current is not { IsOnline: true } player) return;
        awaitingRoll = false;
        awaitingChoice = false;
        dice = -1;
        player.RemainingLife--;
        // Sent first, since a player losing its last life goes offline in KickUser and would no
        // longer be a target.
        channel.SkipTurn(GetCurrnetPlayerRpcParams());
        // KickUser passes the turn itself, so only a surviving player needs IncreaseTurn here.
        if (player.RemainingLife < 1) KickUser(player.PlayerID);
        else IncreaseTurn(turn);
    }

    private void UpdatePLayerPoints(LudoPlayer player)
    {
        var i = playersPoint.FindIndex(p => p.PlayerID == player.PlayerID);
        if (i < 0) return;
        // −1 marks a player who left; clients skip it when they draw progress.
        playersPoint[i].Point = player.IsOnline ? player.Pieces.Sum(logicBoard!.CalculatePiecePointOnBoard) : -1;
    }

    private void SyncPlayerPoints() =>
        channel.SyncPlayerPoints(AllPlayersRpcParams(), [.. playersPoint.Select(p => new PlayerPoints(p.PlayerID, p.Point))]);

    private int FinishedPieces(LudoPlayer player) => player.Pieces.Count(logicBoard!.IsPieceAtEndPosition);

    public void CheckWinCondition()
    {
        if (State != MatchMaker.State.InGame) return;
        // Too few players takes precedence over a finished set of pieces.
        if (NumberOfPlayers < MinPlayers) EndGame(GameEndReason.PlayersLeft);
        else if (players.Any(p => FinishedPieces(p) >= Data.RequiredPiecesToWin)) EndGame(GameEndReason.NormalWin);
    }

    /// <summary>
    /// Records come in the order of players; EndGame pairs the two by index.
    /// </summary>
    public ScoreBoardData[] CalculatePlayersData() =>
        [.. players.Select(p => new ScoreBoardData(p.DisplayName, p.PlayerID, playersPoint.Find(x => x.PlayerID == p.PlayerID)?.Point ?? 0, p.Avatar))];

    public void EndGame(GameEndReason reason)
    {
        if (!running) return;
        running = false;
        var records = CalculatePlayersData();
        // The highest score wins and a tie goes to the lower seat: with 30, 30 and −1, seat 0
        // wins. Offline players are passed over.
        var winner = players.Select((p, i) => (p, r: records[i], i))
            .OrderByDescending(x => x.r.score).ThenBy(x => x.i)
            .Select(x => x.p).FirstOrDefault(p => p.IsOnline);
        // Time played, not time left: a GameTime of 600 with 45 remaining gives 555.
        var elapsed = gameTimer is { } clock ? Data.GameTime - clock.GetRemainingTime() : 0;
        var data = new GameEndData
        {
            GameEndReason = reason,
            GameDuration = elapsed,
            PlayerPoints = records,
            NumberOfPlayers = players.Count,
            WinnerNumberOfTokensInEnd = winner is null ? 0 : FinishedPieces(winner),
        };
        // Needs the player list for its targets, so it goes out before the list is replaced.
        channel.EndGame(AllPlayersRpcParams(), data);
        turnTimer?.Stop(false);
        gameTimer?.Stop(false);
        turn = -1;
        // Cancels a roll or move still waiting in its pause, which could otherwise act on the next
        // match.
        turnSerial++;
        awaitingRoll = false;
        awaitingChoice = false;
        dice = -1;
        // Someone who left at pass 10 is still reported; someone who left at pass 9 is not,
        // however long the match went on.
        var reported = players.Where(p => p.IsOnline || (gameRound > ParticipantRound && p.LeftAtRound > ParticipantRound))
            .Select(p => p.nakamaID).ToArray();
        log.Log($"[{Name}] match ended: {reason}, winner {winner?.PlayerID ?? 0}, after {gameRound} turn passes");
        players = [];
        playersData = [];
        State = MatchMaker.State.Empty;
        channel.CurrentPlayers = 0;
        // Raised last, so subscribers find the table already empty and ready for new players.
        // Without a winner, the id is 0 and the name empty.
        matchEnded.OnNext(new MatchMakeEvents.MatchEnded(winner?.PlayerID ?? 0, winner?.nakamaID ?? "", reported, records));
    }

    /// <summary>The table is going away: the clocks stop.</summary>
    public void Dispose()
    {
        // With this cleared, a late EndGame returns before it reaches the disposed subject, and
        // the new serial does the same for pending delayed steps.
        running = false;
        turnTimer?.Stop(false);
        gameTimer?.Stop(false);
        turnSerial++;
        matchEnded.Dispose();
    }
}
