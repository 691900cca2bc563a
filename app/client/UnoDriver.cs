#if PARK_AUTOMATION
using Game.Minigames.UNO;
using Platform.UI.Automation;

namespace Client;

/// <summary>The UNO tables as this client plays them: its hand, the centre card and the turn, and legal moves.</summary>
public sealed class UnoDriver(Platform.Engine.Scene.EngineWorld world)
{
    private GameManager? Find(string name) =>
        world.FindObjectsOfType<GameManager>().FirstOrDefault(t => !t.IsDestroyed && t.GameObject.Name == name);

    private static string Text(UnoCard? card) => card is null ? "" : card.ToString();

    /// <summary>The named table's match as this client knows it; null when there is no such table.</summary>
    [AutomationProcedure("GetUno")]
    public Dictionary<string, object?>? GetUno(string name) => Find(name) is not { } game ? null : new Dictionary<string, object?>
    {
        ["state"] = game.State.ToString(),
        ["started"] = game.isGameStarted.Value,
        ["yourTurn"] = game.YourTurn(),
        ["turn"] = game.turnManager?.currentPlayerIndex,
        ["players"] = game.players.Select(p => $"{p.PlayerID}:{p.DisplayName}:{p.State}").ToList(),
        ["center"] = Text(game.playCard),
        ["hand"] = game.LocalHand.Select(Text).ToList(),
        ["keep"] = Text(game.KeepOffered),
        ["playable"] = game.YourTurn() && game.PlayableCardsFound(),
        ["deck"] = game.deckCardCount.Value,
    };

    /// <summary>Plays the first playable card of the hand (a wild one as the colour held most); the card, or null when none may go.</summary>
    [AutomationProcedure("UnoPlay")]
    public string? UnoPlay(string name)
    {
        if (Find(name) is not { } game || !game.YourTurn()) return null;
        var card = game.LocalHand.FirstOrDefault(c => !c.IsWild && game.CanSendCard(c)) ?? game.LocalHand.FirstOrDefault(game.CanSendCard);
        if (card is null) return null;
        var colour = game.LocalHand.Where(c => UnoCard.IsChosenColor(c.color)).GroupBy(c => c.color)
            .OrderByDescending(g => g.Count()).Select(g => g.Key).DefaultIfEmpty(UnoCardColor.Red).First();
        var text = Text(card);
        // With a screen the card is tapped as a player would, and a wild one's colour picked in the chooser.
        if (game.uiManager is Game.Minigames.UNO.UI.UIManager screen && screen.ViewOf(card) is { } view)
        {
            view.SelectCard();
            screen.selectColor?.SelectColor(colour);
            return text;
        }
        game.SelectCard(card, null);
        if (card.IsWild)
        {
            card.color = colour;
            game.SendCardToCenter(card, null);
        }
        return text;
    }

    /// <summary>Taps a playable wild card on the screen and leaves its colour chooser open; the card, or null without one.</summary>
    [AutomationProcedure("UnoTapWild")]
    public string? UnoTapWild(string name)
    {
        if (Find(name) is not { } game || !game.YourTurn() || game.uiManager is not Game.Minigames.UNO.UI.UIManager screen) return null;
        if (game.LocalHand.FirstOrDefault(c => c.IsWild && game.CanSendCard(c)) is not { } card || screen.ViewOf(card) is not { } view) return null;
        view.SelectCard();
        return Text(card);
    }

    /// <summary>Picks a colour in the open chooser as a tap on its swatch; false when none is open.</summary>
    [AutomationProcedure("UnoPickColour")]
    public bool UnoPickColour(string name, string colour)
    {
        if (Find(name)?.uiManager is not Game.Minigames.UNO.UI.UIManager { selectColor: { IsDestroyed: false } chooser }) return false;
        if (!Enum.TryParse<UnoCardColor>(colour, out var chosen) || !UnoCard.IsChosenColor(chosen)) return false;
        chooser.SelectColor(chosen);
        return true;
    }

    /// <summary>Asks for a card when the turn is ours and nothing in hand may go; false otherwise.</summary>
    [AutomationProcedure("UnoDraw")]
    public bool UnoDraw(string name)
    {
        if (Find(name) is not { } game || !game.YourTurn() || game.PlayableCardsFound()) return false;
        game.GetCardFromDeck();
        return true;
    }

    /// <summary>Keeps the drawn card and passes the turn.</summary>
    [AutomationProcedure("UnoKeep")]
    public bool UnoKeep(string name)
    {
        if (Find(name) is not { } game || !game.YourTurn()) return false;
        game.KeepCard();
        return true;
    }

    /// <summary>Passes the turn without playing.</summary>
    [AutomationProcedure("UnoPass")]
    public bool UnoPass(string name)
    {
        if (Find(name) is not { } game || !game.YourTurn()) return false;
        game.NextTurnServerRpc();
        return true;
    }
}
#endif
