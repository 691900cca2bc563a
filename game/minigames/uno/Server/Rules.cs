using Game.Minigames.Framework;
using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;
using GameData = Game.Minigames.UNO.Data.GameData;
using Timer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // the rules' own field names

namespace Game.Minigames.UNO.Server;

/// <summary>
/// The authority of one UNO table on the city server: seating, the deck and the deal, turns in both directions, the
/// played cards' effects, missed turns, leaving, the two clocks and the result. Every acting id is the framework's
/// sender; a card from a client is only a request, matched against the sender's own hand.
/// </summary>
public sealed class Rules : ISeatTableRules
{
    public const int HandSize = 7;
    public const int MaxSkippedTurns = 3;
    public const float DealStep = 0.1f;
    public const float TurnChangeDelay = 0.5f;
    /// <summary>Players who left after this many turn changes still count as participants.</summary>
    public const int ParticipantRound = 9;

    public const string PlayerWin = "player_win";
    public const string PlayersExit = "players_exit";
    public const string CardFinished = "card_finished";
    public const string TimeEnd = "time_end";

    private readonly IUnoChannel channel;
    private readonly IUnoRandom random;
    private readonly TweenManager tweens;
    private readonly Subject<MatchMakeEvents.MatchEnded> matchEnded = new();

    public List<UnoPlayer> players = [];
    public Deck? deck;
    public UnoCard? playCard;
    public TurnManager? turnManager;
    public Timer? timer;
    public Timer? gameTimer;
    public int gameRound;
    public bool getCardFromServerInThisTurn;
    public bool cardPlayedInThisTurn;

    // Each match's serial: the deal's end belongs to the match that scheduled it.
    private int serial;
    // Each turn's serial: the turn change after a play belongs to the turn it was scheduled in, so a turn that a
    // leaver already moved on is not moved again.
    private int turnSerial;
    private bool running;
    private bool clocksStarted;

    private readonly LoggerCore log;

    public Rules(IUnoChannel channel, GameData data, IUnoRandom random, TweenManager tweens, LoggerCore? log = null)
    {
        this.log = log ?? Logger.Shared;
        this.channel = channel;
        Data = data;
        this.random = random;
        this.tweens = tweens;
    }

    public GameData Data { get; }

    /// <summary>The table state, as the table last said it.</summary>
    public MatchMaker.State State { get; set; }

    public Observable<MatchMakeEvents.MatchEnded> MatchEnded => matchEnded;

    /// <summary>From the start of a match until its reset.</summary>
    public bool IsRunning => running;

    public UnoPlayer? TurnHolder =>
        turnManager is { } t && t.currentPlayerIndex >= 0 && t.currentPlayerIndex < players.Count ? players[t.currentPlayerIndex] : null;

    public UnoPlayer? Find(ulong clientId) => players.Find(p => p.PlayerID == clientId);

    public int OnlineCount() => players.Count(p => p.IsOnline);

    /// <summary>The Online players' client ids in list order: who "the table" is.</summary>
    public ulong[] AllPlayersRpcParams() => [.. players.Where(p => p.IsOnline).Select(p => p.PlayerID)];

    private ulong[] EveryPlayer() => [.. players.Select(p => p.PlayerID)];

    private bool Running(int match) => running && serial == match;

    private bool HoldsTurn(ulong clientId) => running && !cardPlayedInThisTurn && TurnHolder is { } holder && holder.PlayerID == clientId;

    /// <summary>Why <paramref name="clientId"/> may not act now, or null when it holds the turn.</summary>
    private string? NotItsTurn(ulong clientId)
    {
        if (!running || State != MatchMaker.State.InGame) return "no match is running";
        if (Find(clientId) is not { IsOnline: true }) return "not a player of the match";
        // Nobody's screen offers the turn before the deal's end.
        if (!clocksStarted) return "the deal is not over";
        if (cardPlayedInThisTurn) return "the turn is changing after a play";
        return HoldsTurn(clientId) ? null : "not its turn";
    }

    private void Refuse(ulong sender, string call, string why) => channel.Refuse(sender, call, why);

    public bool CanSendCard(UnoCard card) => UnoCard.CanSendCard(card, playCard);

    // Seating, before a match.

    public void AddToGameManager(ulong clientId, string displayName, string skin, string nakamaId)
    {
        if (running || Find(clientId) is not null) return;
        players.Add(new HumanPlayer(clientId, displayName, skin, nakamaId));
        channel.CurrentPlayers = OnlineCount();
        channel.AddPlayer(AllPlayersRpcParams(), [.. players.Select(p => new PlayerData(p.PlayerID, p.DisplayName))]);
    }

    public void RemoveFromGameManager(ulong clientId)
    {
        if (Find(clientId) is not { } player) return;
        // Seats of a running match stay as they are: a leaver is kicked instead.
        if (running)
        {
            KickUser(player);
            return;
        }
        channel.RemoveFromGameManager(AllPlayersRpcParams(), clientId);
        players.Remove(player);
        channel.CurrentPlayers = OnlineCount();
    }

    // The match.

    public void StartGame()
    {
        if (running) return;
        serial++;
        running = true;
        getCardFromServerInThisTurn = false;
        cardPlayedInThisTurn = false;
        turnManager = new TurnManager(() => players);
        gameRound = 0;
        if (players.Count(p => p.IsOnline) < 2)
        {
            // Nobody to play against: the one seated player, if any, is the one left.
            CalculateEndPoint(players.FirstOrDefault(p => p.IsOnline), PlayersExit);
            return;
        }
        InitializeDeck();
        GetCenterCard();
        channel.StartGame(EveryPlayer(), playCard!);
        timer = new Timer(Data.turnTime, null, EndTurnWithTimer, tweens);
        gameTimer = new Timer(Data.gameTime, left => channel.CurrentTime = left, EndGameWithTime, tweens);
        clocksStarted = false;
        DealInitialCards();
    }

    private void InitializeDeck()
    {
        deck = new Deck(random);
        deck.Shuffle();
    }

    private void GetCenterCard()
    {
        var card = DrawCard();
        while (card.type != UnoCardType.Number)
        {
            deck!.DiscardCard(card);
            card = DrawCard();
        }
        playCard = card;
    }

    private UnoCard DrawCard()
    {
        var card = deck!.DrawCard();
        channel.DeckCardCount = deck.GetCardCount();
        return card;
    }

    private void DealInitialCards()
    {
        foreach (var player in players)
        {
            var cards = new UnoCard[HandSize];
            for (var i = 0; i < HandSize; i++) cards[i] = DrawCard();
            player.Hand.AddRange(cards);
            channel.DealInitialCard(player.PlayerID, cards);
        }
        var match = serial;
        tweens.DelayedCall(players.Count * DealStep * HandSize, () => EndOfDeal(match), TimeKind.Unscaled);
    }

    private void EndOfDeal(int match)
    {
        if (!Running(match)) return;
        channel.StartNextTurn(AllPlayersRpcParams(), turnManager!.currentPlayerIndex, turnManager.reverse);
        clocksStarted = true;
        timer!.Start();
        gameTimer!.Start();
        channel.IsGameStarted = true;
    }

    public void StartNextTurn()
    {
        turnSerial++;
        getCardFromServerInThisTurn = false;
        cardPlayedInThisTurn = false;
        IncreaseTurn();
        channel.StartNextTurn(AllPlayersRpcParams(), turnManager!.currentPlayerIndex, turnManager.reverse);
        // During the deal no clock runs yet: the deal's end starts it for whoever then holds the turn.
        if (clocksStarted) timer?.Reset();
        gameRound++;
    }

    private void IncreaseTurn()
    {
        if (State != MatchMaker.State.InGame || turnManager is null) return;
        turnManager.IncreaseTurn();
    }

    private void EndTurnWithTimer()
    {
        // After an accepted play the turn change is already on its way: that player missed nothing.
        if (!running || cardPlayedInThisTurn) return;
        var match = serial;
        if (!getCardFromServerInThisTurn && TurnHolder is { IsOnline: true } holder)
        {
            GetCardFromDeckServer(false);
            holder.SkipTurn++;
            var kicked = false;
            if (holder.SkipTurn >= MaxSkippedTurns)
            {
                KickUser(holder);
                kicked = true;
            }
            if (!Running(match)) return;
            if (deck!.GetCardCount() == 0)
            {
                EndWithFewestCards(CardFinished);
                return;
            }
            if (kicked) return;
        }
        StartNextTurn();
    }

    /// <summary>One card to the turn holder: face up to it, face down to everybody else of the list.</summary>
    private UnoCard GetCardFromDeckServer(bool canUse)
    {
        var holder = TurnHolder!;
        var card = DrawCard();
        holder.Hand.Add(card);
        channel.GetCardFromDeck([holder.PlayerID], canUse, card);
        var others = players.Where(p => p.PlayerID != holder.PlayerID).Select(p => p.PlayerID).ToArray();
        if (others.Length > 0) channel.GetCardFromDeck(others, canUse, null);
        return card;
    }

    public void CardPlayed(ulong sender, UnoCard? card)
    {
        const string call = "uno play";
        if (NotItsTurn(sender) is { } why)
        {
            Refuse(sender, call, why);
            return;
        }
        if (card is null)
        {
            Refuse(sender, call, "no card");
            return;
        }
        var holder = TurnHolder!;
        var held = holder.Hand.Find(h => h.type == card.type && h.number == card.number && (h.color == card.color || h.IsWild));
        if (held is null)
        {
            Refuse(sender, call, "a card it does not hold");
            return;
        }
        if (!CanSendCard(held))
        {
            Refuse(sender, call, "a card that does not match the centre card");
            return;
        }
        // A wild card names one of the four colours; anything else would leave a centre card nothing could follow.
        if (held.IsWild && !UnoCard.IsChosenColor(card.color))
        {
            Refuse(sender, call, "a wild card without a chosen colour");
            return;
        }
        cardPlayedInThisTurn = true;
        playCard = new UnoCard(held.IsWild ? card.color : held.color, held.type, held.number);
        var match = serial;
        switch (held.type)
        {
            case UnoCardType.Skip:
                IncreaseTurn();
                break;
            case UnoCardType.Reverse:
                turnManager!.reverse = !turnManager.reverse;
                break;
            case UnoCardType.DrawTwo:
                IncreaseTurn();
                DrawCardAction(2);
                break;
            case UnoCardType.WildDrawFour:
                IncreaseTurn();
                DrawCardAction(4);
                break;
        }
        if (!Running(match)) return;
        channel.SendCard(EveryPlayer(), playCard, sender);
        holder.SkipTurn = 0;
        holder.Hand.Remove(held);
        CheckWinCondition();
        if (!Running(match)) return;
        var turn = turnSerial;
        tweens.DelayedCall(TurnChangeDelay, () =>
        {
            if (Running(match) && turnSerial == turn) StartNextTurn();
        }, TimeKind.Unscaled);
    }

    private void DrawCardAction(int count)
    {
        var victim = TurnHolder!;
        var cards = new UnoCard[count];
        for (var i = 0; i < count; i++)
        {
            cards[i] = DrawCard();
            victim.Hand.Add(cards[i]);
            if (deck!.GetCardCount() == 0)
            {
                EndWithFewestCards(CardFinished);
                return;
            }
        }
        channel.DrawCardAction(victim.PlayerID, cards);
    }

    public void GetCardFromDeckRequest(ulong sender)
    {
        const string call = "uno draw";
        if (NotItsTurn(sender) is { } why)
        {
            Refuse(sender, call, why);
            return;
        }
        // One draw a turn: a playable card keeps the turn for a play or a pass, never for another draw.
        if (getCardFromServerInThisTurn)
        {
            Refuse(sender, call, "a second draw in one turn");
            return;
        }
        getCardFromServerInThisTurn = true;
        var card = GetCardFromDeckServer(true);
        if (deck!.GetCardCount() == 0)
        {
            EndWithFewestCards(CardFinished);
            return;
        }
        if (!CanSendCard(card)) StartNextTurn();
    }

    /// <summary>Keeping a drawn card: the pass is the answer to this turn's draw, never a free skip of the turn.</summary>
    public void NextTurnRequest(ulong sender)
    {
        const string call = "uno pass";
        if (NotItsTurn(sender) is { } why)
        {
            Refuse(sender, call, why);
            return;
        }
        if (!getCardFromServerInThisTurn)
        {
            Refuse(sender, call, "a pass without this turn's draw");
            return;
        }
        StartNextTurn();
    }

    public void Exit(ulong sender)
    {
        if (running && Find(sender) is { IsOnline: true } player) KickUser(player);
        else Refuse(sender, "uno exit", running ? "not a player of the match" : "no match is running");
    }

    /// <summary>A client left the city: kicked from a running match, otherwise taken off the list.</summary>
    public void OnDisconnect(ulong clientId)
    {
        if (Find(clientId) is not { } player) return;
        if (State == MatchMaker.State.InGame || running)
        {
            KickUser(player);
            return;
        }
        players.Remove(player);
        channel.CurrentPlayers = players.Count;
        channel.RemoveFromGameManager(AllPlayersRpcParams(), clientId);
    }

    public void KickUser(UnoPlayer player)
    {
        if (!player.IsOnline || !running) return;
        if (TurnHolder == player)
        {
            timer?.Stop(false);
            StartNextTurn();
        }
        player.State = Player.State.Offline;
        player.LeftAtRound = gameRound;
        channel.CurrentPlayers = OnlineCount();
        channel.OnPlayerLeft(AllPlayersRpcParams(), player.PlayerID);
        channel.KickUser(player.PlayerID);
        CheckWinCondition();
    }

    private void CheckWinCondition()
    {
        if (!running) return;
        if (players.Find(p => p.Hand.Count == 0) is { } empty)
        {
            CalculateEndPoint(empty, PlayerWin);
            return;
        }
        var online = players.Where(p => p.IsOnline).ToList();
        if (online.Count == 1) CalculateEndPoint(online[0], PlayersExit);
    }

    private void EndGameWithTime()
    {
        if (running) EndWithFewestCards(TimeEnd);
    }

    /// <summary>The fewest cards among all players of the list, Offline ones included; the earliest seat on a tie.</summary>
    private void EndWithFewestCards(string reason) => CalculateEndPoint(players.MinBy(p => p.Hand.Count), reason);

    public List<ScoreBoardData> GetPlayerPoints()
    {
        var most = players.Count == 0 ? 0 : players.Max(p => p.Hand.Count);
        return [.. players
            .Select(p => new ScoreBoardData(p.DisplayName, p.PlayerID, p.IsOnline ? most - p.Hand.Count : -1, p.Avatar))
            .Select((d, i) => (d, i, offline: !players[i].IsOnline))
            .OrderBy(x => x.d.score).ThenBy(x => x.offline ? 1 : 0).ThenBy(x => x.i)
            .Select(x => x.d)];
    }

    private void CalculateEndPoint(UnoPlayer? winner, string reason)
    {
        if (!running) return;
        running = false;
        var points = GetPlayerPoints().ToArray();
        var elapsed = clocksStarted && gameTimer is { } clock ? Data.gameTime - clock.GetRemainingTime() : 0;
        var winnerId = winner?.PlayerID ?? 0;
        channel.EndGame(AllPlayersRpcParams(), new EndGameData { winner = winnerId, points = points, reason = reason, gameTime = elapsed });
        var participants = players.Where(p => p.IsOnline || (gameRound > ParticipantRound && p.LeftAtRound > ParticipantRound))
            .Select(p => p.NakamaID).ToArray();
        log.Log($"[UNO] match ended: {reason}, winner {winnerId}, after {gameRound} turn changes");
        matchEnded.OnNext(new MatchMakeEvents.MatchEnded(winnerId, winner?.NakamaID ?? "", participants, points));
        ResetGame();
    }

    public void ResetGame()
    {
        timer?.Stop(false);
        gameTimer?.Stop(false);
        timer = null;
        gameTimer = null;
        clocksStarted = false;
        deck = null;
        playCard = null;
        getCardFromServerInThisTurn = false;
        cardPlayedInThisTurn = false;
        running = false;
        players = [];
        channel.CurrentPlayers = 0;
        channel.IsGameStarted = false;
    }
}
