/*
 * Turns the server's calls for one UNO match into changes of the local hand and animations on the
 * table screen. Game state such as LocalHand and KeepOffered changes at once, while the deal and
 * penalty draws are queued through Sequence and shown one by one. StartTurn stores the seat and
 * direction that SendCard and GetCardFromDeck later read, so it must have run for the current turn
 * before them. The screen may be missing at any step, and the hand is still kept up to date then.
 */
using Game.Telemetry.Analytics;
using Game.Minigames.UNO.UI;

namespace Game.Minigames.UNO;

/// <summary>
/// The client's bridge of one match: turns the server's deal, turn, play and draw calls into timed steps of the table
/// screen. Every step looks the screen up afresh, so a screen that went away mid-sequence is simply skipped.
/// </summary>
public sealed class Client
{
    /// <summary>
    /// Seconds between two queued cards, measured on unscaled time.
    /// </summary>
    public const float CardStep = 0.1f;

    private readonly GameManager gameManager;
    private readonly TurnManager turnManager;
    private readonly TweenManager tweens;

    public Client(GameManager gameManager, TurnManager turnManager, TweenManager tweens)
    {
        this.gameManager = gameManager;
        this.turnManager = turnManager;
        this.tweens = tweens;
        // The start event goes out on construction with the player count of that moment, so the
        // player list must be filled before this object is created.
        EventTracker.LevelStart(GameManager.Reason, [new EventTracker.TrackerData("users_number", Count(gameManager.players.Count))]);
    }

    private ITableScreen? Screen => gameManager.uiManager;

    private static string Count(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Steps one <see cref="CardStep"/> apart, in order.</summary>
    private void Sequence(IReadOnlyList<Action> steps)
    {
        for (var i = 0; i < steps.Count; i++)
        {
            // The first step waits one full CardStep as well: step 0 runs after 0.1 s and step 6
            // after 0.7 s.
            var step = steps[i];
            tweens.DelayedCall(CardStep * (i + 1), step, TimeKind.Unscaled);
        }
    }

    public void DealInitialCard(UnoCard[] cards)
    {
        var local = gameManager.LocalId;
        var steps = new List<Action>();
        // Steps are gathered player by player, so one hand is dealt in full before the next
        // begins: if the first takes 7 steps, the second starts at 0.8 s.
        foreach (var player in gameManager.players)
        {
            var id = player.PlayerID;
            if (id == local)
                foreach (var card in cards)
                {
                    // The hand is filled now, not when the card lands, so rule checks already see
                    // the whole deal while it is still being animated.
                    gameManager.LocalHand.Add(card);
                    steps.Add(() => Screen?.DrawCard(local, card));
                }
            else
                for (var i = 0; i < Server.Rules.HandSize; i++) steps.Add(() => Screen?.DrawCard(id, null));
        }
        Sequence(steps);
    }

    public void StartTurn(int index, bool reverse)
    {
        turnManager.currentPlayerIndex = index;
        turnManager.reverse = reverse;
    }

    public void SendCard(UnoCard card, ulong senderId)
    {
        var players = gameManager.players;
        var sender = players.FindIndex(p => p.PlayerID == senderId);
        // A sender who is no longer in the list is ignored, since there is no seat to count the
        // next player from.
        if (sender < 0) return;
        if (card.IsAction)
        {
            // Counted from the sender and not from currentPlayerIndex, so the target doesn't
            // depend on whether the turn has already moved on. The direction is the one StartTurn
            // stored last.
            var next = turnManager.GetNextUser(sender, turnManager.reverse);
            Screen?.CreateActionViewModal(players[next].PlayerID, card.type, card.color);
        }
        // This step turns one of the sender's face-down cards over, so it only suits other
        // players' hands.
        if (senderId != gameManager.LocalId) Screen?.SendOtherCardToCenter(senderId, card);
        AddCardToClientsForPlusCards(card, senderId);
    }

    /// <summary>The victim's face-down cards on every other client; the victim's own come with its penalty call.</summary>
    public void AddCardToClientsForPlusCards(UnoCard card, ulong senderId)
    {
        var players = gameManager.players;
        var sender = players.FindIndex(p => p.PlayerID == senderId);
        if (sender < 0) return;
        var victim = players[turnManager.GetNextUser(sender, turnManager.reverse)].PlayerID;
        if (victim == gameManager.LocalId) return;
        var count = card.type switch
        {
            UnoCardType.DrawTwo => 2,
            UnoCardType.WildDrawFour => 4,
            _ => 0,
        };
        // These draws aren't queued, so the two or four cards leave the pile together.
        for (var i = 0; i < count; i++) Screen?.DrawCard(victim, null);
    }

    public void DrawCardAction(UnoCard[] cards)
    {
        var local = gameManager.LocalId;
        var steps = new List<Action>();
        foreach (var card in cards)
        {
            // As in the deal, the penalty cards join the hand at once and only their flight is
            // spaced out.
            gameManager.LocalHand.Add(card);
            steps.Add(() => Screen?.DrawCard(local, card));
        }
        Sequence(steps);
    }

    public void GetCardFromDeck(bool canUse, UnoCard? card)
    {
        var players = gameManager.players;
        var index = turnManager.currentPlayerIndex;
        if (index < 0 || index >= players.Count) return;
        // A null card means its face isn't known here; the draw is then shown face down and the
        // local hand stays as it is.
        if (card is not null) gameManager.LocalHand.Add(card);
        if (canUse && card is not null) gameManager.KeepOffered = card;
        // The callback runs after the card's flight. By then the screen or the turn may have
        // changed, so both are checked again before prompts open or cards are marked.
        Screen?.DrawCard(players[index].PlayerID, card, () =>
        {
            if (Screen is not { } screen) return;
            if (canUse && card is not null && screen.PlayableCardsFound()) screen.CreateKeepCardModal(card);
            if (gameManager.YourTurn()) screen.SetActiveCards();
        });
    }

    public void SendLevelEndEvent(ulong winner, string reason, int playerCount, int deckCardCount, int gameTime)
    {
        // Only the winner's client reports the match details; the others send a loss without data.
        if (winner != gameManager.LocalId)
        {
            EventTracker.OnLevelEnd(GameManager.Reason, false, null);
            return;
        }
        EventTracker.OnLevelEnd(GameManager.Reason, true,
        [
            new EventTracker.TrackerData("users_number", Count(playerCount)),
            new EventTracker.TrackerData("cards_number", Count(deckCardCount)),
            new EventTracker.TrackerData("reason", reason),
            new EventTracker.TrackerData("playing_time", Count(gameTime)),
        ]);
    }
}
