/*
 * Runs one table's drawing match on the server, from joining to the final ranking. StartGame seats
 * the drawer, picks a word through the referee and starts a turn clock and a match clock; after
 * that, expired clocks, chat guesses and departures push the match on. NextTurn either hands the
 * word to a new drawer or, after the last round, calls EndGame, which publishes the ranking and
 * then calls Reset so the table can start again. Chat takes two paths: ProcessMessage changes what
 * the room reads, while OnServerMessageReceived scores the text. isGameStarted guards these paths,
 * so a late timer or message does nothing once a match is over.
 */
using Game.Backend.RemoteConfig;
using Game.Chat.Public;
using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Shared;
using Game.Player;
using Platform.Net.Serialization;
using ChatRecord = Game.Chat.Chat;
using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;
using Timer = Game.Core.Time.Timer;

namespace Game.Minigames.Pictionary.Server;

/// <summary>What a table's rules take from the container; all optional but the words and the texts.</summary>
public sealed class TableServices
{
    public required WordDictionary Words { get; init; }
    public PictionaryTextBook TextBook { get; init; } = PictionaryTextBook.Default();
    public IPlayerRepository? PlayerRepository { get; init; }
    public IPictionaryRandom Random { get; init; } = new PictionaryRandom();
    /// <summary>A fresh source for each hint; tests seed it.</summary>
    public Func<Random>? HintRandom { get; init; }
    public MessageSystem? Messages { get; init; }
    public SignalBus? Signals { get; init; }
    public OrmundManager? Remote { get; init; }
    /// <summary>The clocks' source; R3's frame time when absent.</summary>
    public TimeProvider? Time { get; init; }
    /// <summary>Seconds now, for the stroke allowance.</summary>
    public Func<double>? Clock { get; init; }
    public LoggerCore? Log { get; init; }
    /// <summary>The server's switch for short matches: a shorter turn and fewer rounds while on.</summary>
    public QuickMatches Quick { get; init; } = QuickMatches.Off;
}

/// <summary>
/// The authority of one Pictionary table: joins, turns and rounds, the word and its hints, guesses read from the
/// table's room chat, the drawer's penalty, the stroke relay, the two clocks and the result. Every acting id comes
/// from the framework's sender, the seat table or the chat's sender, never from a payload.
/// </summary>
public sealed class GameManager : TableServerGame<GameData>, IChatProcessor
{
    public const int MinPlayers = 2;
    /// <summary>Strokes relayed per second of one drawer; its sampler sends 15 a second and one more per stroke start.</summary>
    public const int MaxStrokesPerSecond = 60;
    public const string Mask = "******";

    private readonly ITableChannel bridge;
    private readonly TableServices services;
    private readonly TurnController turnController;
    private readonly PlayerRegistry playerRegistry;
    private readonly PictionaryReferee pictionaryReferee;
    private readonly Timer matchTimer;
    private readonly PictionaryTextBook textBook;
    private readonly uint turnTime;
    private readonly uint turnTimeWithTolerance;
    private readonly int maxRound;

    /// <summary>
    /// Empty between matches. The chat filter reads an empty word as nothing to hide, so Reset has
    /// to clear it.
    /// </summary>
    private string activeWord = "";
    private bool isPenaltyApplied;
    private int currentRound;
    private string placeId = "";
    private ulong strokeDrawer;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite for the first stroke, so that stroke opens
    /// a window whatever the clock's starting value.
    /// </summary>
    private double strokeWindowStart = double.NegativeInfinity;
    private int strokesInWindow;
    /// <summary>
    /// Refilled for each relayed stroke instead of allocating a list, so its content holds good for
    /// the length of one Draw call.
    /// </summary>
    private readonly List<ulong> strokeTargets = [];

    public GameManager(ITableChannel bridge, TableServices services)
        : base(bridge, GameConfig.GameTimeSec)
    {
        this.bridge = bridge;
        this.services = services;
        textBook = services.TextBook;
        // The turn length is settled once here and kept for the life of the table; a later change
        // of the quick-match switch does not reach it.
        turnTime = services.Quick.Pick(GameConfig.TurnTimeSec, GameConfig.QuickTurnTimeSec);
        // The tolerance covers the clients' reveal of the last turn, the same length either way.
        turnTimeWithTolerance = turnTime + (GameConfig.TurnTimeWithToleranceSec - GameConfig.TurnTimeSec);
        maxRound = services.Quick.Pick(GameConfig.MaxRound, GameConfig.QuickMaxRound);
        turnController = new TurnController(services.Random, services.Time, services.Log);
        pictionaryReferee = new PictionaryReferee(services.Words, services.Random, services.HintRandom);
        playerRegistry = new PlayerRegistry(services.PlayerRepository, bridge, services.Log);
        matchTimer = new Timer(services.Time);
        matchTimer.OnComplete.Subscribe(_ => EndGame(GameEndData.GameEndReason.TimeOut)).AddTo(subscriptions);
        matchTimer.SpentTimeTick.Subscribe(s => bridge.MatchTime = GameConfig.GameTimeSec - s).AddTo(subscriptions);
        turnController.OnTimeExpired.Subscribe(_ => NextTurn(NextTurnByAction.Action.Timeout)).AddTo(subscriptions);
        // The tolerance seconds stay off the sheet: with a 60-second turn and 5 seconds of
        // tolerance, 65 to 61 are skipped and the first value written is 60.
        turnController.OnTimeTick.Subscribe(_ =>
        {
            var left = turnController.CurrentLeftTime;
            if (left <= turnTime) playerRegistry.UpdateTimerVisuals(left);
        }).AddTo(subscriptions);
        FollowCity(services.PlayerRepository);
        // Guesses and the drawer's penalty hang on this signal. Without a bus that declares it,
        // the table still runs on its clocks, but nothing subscribed here scores the chat.
        if (services.Signals is { } signals && signals.IsSignalDeclared<GameEvents.TextChatEvents.ServerMessageReceived>())
            signals.Subscribe<GameEvents.TextChatEvents.ServerMessageReceived>(OnServerMessageReceived).AddTo(subscriptions);
        services.Words.Follow(services.Remote, services.Log).AddTo(subscriptions);
        bridge.GameData = default;
    }

    public PlayerRegistry Registry => playerRegistry;

    public TurnController Turns => turnController;

    public PictionaryReferee Referee => pictionaryReferee;

    public string ActiveWord => activeWord;

    public int CurrentRound => currentRound;

    public string PlaceId => placeId;

    private LoggerCore Log => services.Log ?? Logger.Shared;

    private List<ulong> GetAllPlayersRpcParams() => playerRegistry.GetOnlinePlayerIds();

    private List<ulong> GetAllPlayersExcept(ulong id) => playerRegistry.GetOnlinePlayerIds().Where(p => p != id).ToList();

    // ---------------------------------------------------------------- the table's calls

    public override void SetMatchInfo(MatchInfo info)
    {
        base.SetMatchInfo(info);
        playerRegistry.SetUpGameConfig(info.maxPlayers);
    }

    /// <summary>
    /// A null id becomes an empty string, which ProcessMessage compares by ordinal with each chat
    /// line's place.
    /// </summary>
    public void SetPlaceId(string? id) => placeId = id ?? "";

    public override void JoinGame(ulong playerId) =>
        bridge.JoinGameResponse(playerId, playerRegistry.TryAddPlayer(playerId) ? JoinResponse.Accepted : JoinResponse.Rejected);

    public override void StartGame()
    {
        // A second call during a match returns here, so a running match keeps its word, round and
        // clocks.
        if (isGameStarted) return;
        isGameStarted = true;
        currentRound = 1;
        var ids = bridge.Players.Select(p => p.id).ToArray();
        // The seats give the turn order and the registry gives who is online. The drawer must be
        // known before the sheet is made and before any message goes out.
        var drawer = turnController.OpenMatch(ids, GetAllPlayersRpcParams());
        playerRegistry.InitializeMatchState(drawer, turnTime);
        // Indexes are positions in the seat list, so three seats give 0, 1, 2.
        // InitializeMatchState writes the same positions into the seats, and the two must agree.
        bridge.MatchStarted(GetAllPlayersRpcParams(), new MatchStartedData { indexes = ids.Select((_, i) => (byte)i).ToArray(), ids = ids });
        MarkRunning();

        // This has to come before the loop below, which sends activeWord: the drawer receives the
        // word itself and everyone else its filtered form.
        PrepareTurn(drawer);
        foreach (var id in GetAllPlayersRpcParams())
            bridge.RoundStarted(id, new RoundStartedData
            {
                turnId = drawer,
                turnIndex = playerRegistry.Datas[id].turnIndex,
                word = id == drawer ? activeWord : pictionaryReferee.GetFilteredWord(activeWord),
            });
        turnController.AddPlayerPlayedInRound(drawer);
        // PrepareTurn has just started the turn with the tolerance added. The first turn follows
        // no other turn, so there is no reveal to wait for and the timer restarts at the plain
        // turn time.
        turnController.RestartTimer(turnTime);
        matchTimer.Start(GameConfig.GameTimeSec);
        playerRegistry.UpdateRoundCounter(currentRound);

        services.Messages?.SendWelcomeMessage(placeId);
        services.Messages?.SendRoundMessage(currentRound, placeId);
        SendTurnLine();
    }

    /// <summary>
    /// Sets up what belongs to a single turn: a fresh word, no guessers and an unused penalty.
    /// Callers must save the old word first if they still need it, and send the new one afterwards.
    /// </summary>
    private void PrepareTurn(ulong drawer)
    {
        activeWord = pictionaryReferee.GetWord();
        pictionaryReferee.ClearGuessers();
        isPenaltyApplied = false;
        turnController.StartTurn(drawer, turnTimeWithTolerance);
    }

    /// <summary>
    /// Reads the current drawer and word, so it must follow PrepareTurn. The room is told the
    /// word's length, not the word.
    /// </summary>
    private void SendTurnLine()
    {
        var drawer = turnController.CurrentTurnId;
        var name = playerRegistry.Datas.TryGetValue(drawer, out var line) ? line.name.Value : PlayerRegistry.UnknownRecordName;
        services.Messages?.SendTurnMessage(name, placeId, activeWord.Length);
    }

    /// <summary>
    /// Reached when the turn clock runs out or when enough players have guessed. The action passed
    /// in tells the clients which of the two it was.
    /// </summary>
    private void NextTurn(NextTurnByAction.Action action)
    {
        if (!isGameStarted) return;
        if (turnController.AllPlayersPlayedInRound(playerRegistry.Datas))
        {
            // The round check comes before the increment: with a limit of 3, the end of round 3
            // finishes the match and round 4 is never announced.
            if (currentRound >= maxRound)
            {
                EndGame(GameEndData.GameEndReason.RoundsFinished);
                return;
            }
            currentRound++;
            playerRegistry.UpdateRoundCounter(currentRound);
            turnController.ResetPlayersRound();
            services.Messages?.SendRoundMessage(currentRound, placeId);
        }
        // This call makes the next player the current one, which is read just below; PrepareTurn
        // then starts the same turn again with the tolerance. If nobody is found, the error is
        // logged and the turn stays with the current id.
        if (turnController.GetNextPlayerId(playerRegistry.Datas) is { } next) turnController.StartTurn(next, turnTime);
        else Log.LogError(new InvalidOperationException("No next player found!"));
        // Saved before PrepareTurn overwrites it, because the clients reveal the old word at the
        // turn change.
        var previousWord = activeWord;
        var drawer = turnController.CurrentTurnId;
        PrepareTurn(drawer);
        var record = new NextRoundData
        {
            Actor = turnController.PreviousTurnId ?? 0,
            action = action,
            nextTurn = drawer,
            nextWord = pictionaryReferee.GetFilteredWord(activeWord),
            previousWord = previousWord,
        };
        // The guessers' message leaves with the filtered word. The real word is put into the
        // record after that, for the drawer's message alone; swapping the two steps would give the
        // word away.
        bridge.NextRoundByAction(GetAllPlayersExcept(drawer), record);
        record.nextWord = activeWord;
        bridge.NextRoundByAction([drawer], record);
        // A drawer is marked at the start of the turn, while the check at the top runs at its end.
        // The last drawer of a round therefore gets a whole turn before the round changes.
        turnController.AddPlayerPlayedInRound(drawer);
        SendTurnLine();
    }

    // ---------------------------------------------------------------- leaving

    protected override void RemoveWaiting(ulong playerId) => playerRegistry.TryRemovePlayer(playerId);

    /// <summary>
    /// Before the start, having a line is enough. During a match the line must also be Online, so
    /// someone who left no longer counts although the line stays for the result.
    /// </summary>
    protected override bool IsPlayer(ulong playerId) =>
        playerRegistry.Datas.TryGetValue(playerId, out var line) && (!isGameStarted || line.state == PlayerData.State.Online);

    /// <summary>Why <paramref name="sender"/> may not draw now, or null when it is the drawer.</summary>
    private string? NotTheDrawer(ulong sender)
    {
        // DrawCommand and ClearCommand both ask here first and pass the returned text on to
        // Refuse. Membership is tested before the turn, so a drawer who has left is turned down as
        // well.
        if (!isGameStarted) return "no match is running";
        if (!playerRegistry.Datas.TryGetValue(sender, out var line) || line.state != PlayerData.State.Online) return "not a player of the match";
        return turnController.IsPlayerTurn(sender) ? null : "not the drawer";
    }

    protected override void LeaveRunning(ulong playerId)
    {
        // A repeated leave stops here, because the first one has already moved the line out of
        // Online.
        if (!playerRegistry.Datas.TryGetValue(playerId, out var line) || line.state != PlayerData.State.Online) return;
        if (turnController.IsPlayerTurn(playerId)) HandlePlayerDeath(playerId);
        else PlayerLeft(playerId);
    }

    /// <summary>The drawer left: the turn runs on until its timer, then the next online player draws.</summary>
    private void HandlePlayerDeath(ulong playerId)
    {
        // The state changes first, since the end check counts online lines. The kick goes to the
        // leaver alone, whereas PlayerLeft tells those who remain.
        playerRegistry.SetPlayerDead(playerId);
        bridge.KickPlayer([playerId], playerId, KickReason.Death);
        CheckOnlinePlayersEndCondition();
    }

    private void PlayerLeft(ulong playerId)
    {
        playerRegistry.SetPlayerOffline(playerId);
        // If this ends the match, EndGame has already told the remaining players and emptied the
        // registry, so no kick notice follows.
        if (CheckOnlinePlayersEndCondition()) return;
        bridge.KickPlayer(GetAllPlayersRpcParams(), playerId, KickReason.LeaveRequest);
    }

    private bool CheckOnlinePlayersEndCondition()
    {
        // One online player cannot both draw and guess. Going from three to two plays on; going
        // from two to one ends the match.
        if (playerRegistry.GetOnlinePlayerIds().Count > 1) return false;
        EndGame(GameEndData.GameEndReason.AllBlowUp);
        return true;
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>Relays a checked stroke of the drawer to every online player, within the drawer's allowance.</summary>
    public void DrawCommand(DrawCommandData data, ulong sender)
    {
        const string call = "pictionary stroke";
        if (NotTheDrawer(sender) is { } why)
        {
            bridge.Refuse(sender, call, why);
            return;
        }
        // Unsound strokes are refused before the counter is touched, so they use up none of the
        // allowance.
        if (!data.IsSound())
        {
            bridge.Refuse(sender, call, "its numbers are out of range");
            return;
        }
        var now = services.Clock?.Invoke() ?? Environment.TickCount64 / 1000.0;
        // A fixed window of one second, opened by the first stroke after the last one expired or
        // by a new drawer. With 60 strokes between 10.0 and 10.4, one more at 10.5 is refused, and
        // one at 11.0 opens a new window.
        if (sender != strokeDrawer || now - strokeWindowStart >= 1)
        {
            strokeDrawer = sender;
            strokeWindowStart = now;
            strokesInWindow = 0;
        }
        if (strokesInWindow >= MaxStrokesPerSecond)
        {
            bridge.Refuse(sender, call, "over the drawer's strokes a second");
            return;
        }
        strokesInWindow++;
        playerRegistry.FillOnlinePlayerIds(strokeTargets);
        bridge.Draw(strokeTargets, data);
    }

    public void ClearCommand(ulong sender)
    {
        if (NotTheDrawer(sender) is { } why)
        {
            bridge.Refuse(sender, "pictionary clear", why);
            return;
        }
        // The sender is left out here, while a stroke goes to every online player including the
        // drawer.
        bridge.ClearBoard(GetAllPlayersExcept(sender));
    }

    // ---------------------------------------------------------------- the room chat

    /// <summary>Rewrites a line of this table's room that holds the word; never swallows one.</summary>
    public bool ProcessMessage(ref ChatRecord chat, ulong senderClientId)
    {
        // Each path returns true: a line may be rewritten but is still delivered. Lines from other
        // places pass unchanged.
        if (!isGameStarted || activeWord.Length == 0) return true;
        if (!string.Equals(chat.placeID.Value, placeId, StringComparison.Ordinal)) return true;
        var text = chat.message.Value;
        if (!ShouldBeFiltered(text)) return true;
        chat.message = new FixedString512Bytes(FilterMessage(text, senderClientId));
        return true;
    }

    /// <summary>Whether the text holds the word in any case, so the room would read it.</summary>
    public bool ShouldBeFiltered(string message) =>
        activeWord.Length > 0 && message.Contains(activeWord, StringComparison.OrdinalIgnoreCase);

    public string FilterMessage(string message, ulong senderId)
    {
        // The drawer and those who have guessed keep their sentence with the word masked: for the
        // word "cat", "a CAT here" becomes "a ****** here". Anyone else's whole line is replaced
        // by a notice with their name. The word must not be empty, because Replace throws on an
        // empty search string; ProcessMessage checks that first.
        if (turnController.IsPlayerTurn(senderId) || pictionaryReferee.HasGuessed(senderId))
            return message.Replace(activeWord, Mask, StringComparison.OrdinalIgnoreCase);
        var name = playerRegistry.Datas.TryGetValue(senderId, out var line) ? line.name.Value : PlayerRegistry.UnknownRecordName;
        return Text.Format(textBook.Require(PictionaryTextKeys.GuessMessageServer), name);
    }

    /// <summary>The line as the player typed it: a guess, or the drawer giving the word away.</summary>
    public void OnServerMessageReceived(GameEvents.TextChatEvents.ServerMessageReceived signal)
    {
        if (!isGameStarted) return;
        var sender = signal.senderID;
        if (!playerRegistry.Datas.TryGetValue(sender, out var line) || line.state != PlayerData.State.Online) return;
        var text = signal.chat.message.Value;
        if (!turnController.IsPlayerTurn(sender))
        {
            // Someone who has already guessed is passed over, so repeating the word earns no
            // second score.
            if (pictionaryReferee.HasGuessed(sender) || !PictionaryReferee.IsCorrectGuess(text, activeWord)) return;
            HandleCorrectGuess(sender, text);
            CheckAllGuessedEndCondition();
            return;
        }
        if (ShouldApplyPenalty(text)) ApplyPenalty(sender);
    }

    public void HandleCorrectGuess(ulong senderId, string word)
    {
        // The count is read before AddGuesser raises it, so the others hear of the first right
        // guess of a turn and not of later ones.
        if (pictionaryReferee.GetCorrectGuessersCount() == 0) bridge.SomeoneCorrectGuess(GetAllPlayersExcept(senderId));
        var points = pictionaryReferee.CalculatePoint(word, activeWord);
        playerRegistry.AddScore(senderId, points);
        pictionaryReferee.AddGuesser(senderId);
        // The word goes to the guesser alone, as others may still be guessing.
        bridge.CorrectGuess(senderId, new CorrectGuessData { scoreReceived = points, correctWord = activeWord });
    }

    public bool CheckAllGuessedEndCondition()
    {
        // The one taken off is the drawer, who does not guess. With four online, three right
        // guesses end the turn early.
        if (pictionaryReferee.GetCorrectGuessersCount() < playerRegistry.GetOnlinePlayerIds().Count - 1) return false;
        NextTurn(NextTurnByAction.Action.AllGuessed);
        return true;
    }

    /// <summary>
    /// One penalty per turn: ApplyPenalty sets the flag and PrepareTurn clears it for the next
    /// drawer.
    /// </summary>
    public bool ShouldApplyPenalty(string word) => !isPenaltyApplied && PictionaryReferee.IsCorrectGuess(word, activeWord);

    public void ApplyPenalty(ulong id)
    {
        isPenaltyApplied = true;
        // AddScore stops at zero, so a drawer with fewer points than the penalty drops to 0. The
        // message carries the full penalty.
        playerRegistry.AddScore(id, -GameConfig.PenaltyPoint);
        bridge.Penalty(id, GameConfig.PenaltyPoint);
    }

    // ---------------------------------------------------------------- the end

    /// <summary>Online lines first, then by score; the sort is stable, so ties keep join order.</summary>
    public List<PlayerMatchData.Data> ResultOrder() =>
        playerRegistry.Datas.Values.OrderByDescending(d => d.state == PlayerData.State.Online).ThenByDescending(d => d.score).ToList();

    private void EndGame(GameEndData.GameEndReason reason)
    {
        if (!isGameStarted) return;
        // The ranking is taken while the registry is still filled; Reset at the end empties it.
        // Online lines come first, so a player who stayed with 30 points wins over one who left
        // with 50.
        var lines = ResultOrder();
        var nakamas = playerRegistry.Nakamas;
        var winner = lines.Count > 0 ? lines[0].playerId : 0UL;
        var result = new MatchMakeEvents.MatchEnded(
            winner,
            nakamas.TryGetValue(winner, out var w) ? w : "",
            lines.Where(l => nakamas.ContainsKey(l.playerId)).Select(l => nakamas[l.playerId]).ToArray(),
            lines.Select(l => new ScoreBoardData(
                new FixedString64Bytes(l.name.Value.Length == 0 ? PlayerRegistry.UnknownRecordName : l.name.Value),
                l.playerId,
                (int)Math.Min(l.score, int.MaxValue),
                new FixedString32Bytes(l.avatar.Value.Length == 0 ? PlayerRegistry.UnknownAvatar : l.avatar.Value))).ToArray());
        bridge.GameEnd(GetAllPlayersRpcParams(), new GameEndData
        {
            reason = reason,
            ids = lines.Select(l => l.playerId).ToArray(),
            scores = lines.Select(l => (int)Math.Min(l.score, int.MaxValue)).ToArray(),
        });
        // Subscribers get the result before Reset runs, so at that moment the table still counts
        // as started.
        matchEnded.OnNext(result);
        Reset();
    }

    private void Reset()
    {
        // Both clocks stop before the state is cleared. placeId is kept, so the next match at this
        // table stays tied to the same room.
        matchTimer.Cancel();
        turnController.Reset();
        playerRegistry.Reset();
        pictionaryReferee.ClearGuessers();
        isGameStarted = false;
        isPenaltyApplied = false;
        activeWord = "";
        currentRound = 0;
        ResetTableValues();
    }

    protected override void DisposeRules()
    {
        // Subscriptions go first, so nothing the timers emit while being disposed can reach
        // NextTurn or EndGame.
        subscriptions.Dispose();
        turnController.Dispose();
        matchTimer.Dispose();
        matchEnded.OnCompleted();
        matchEnded.Dispose();
        playerRegistry.Dispose();
    }
}
