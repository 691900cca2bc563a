using Game.Telemetry.Analytics;

namespace Game.Minigames.Framework;

/// <summary>The player action modal's panel of duel challenge buttons; the bet ones show only while bets are on.</summary>
public class MiniGameSelector : Behaviour
{
#pragma warning disable IDE1006 // the panel's own names
    public List<GameObject> betButtons = [];
#pragma warning restore IDE1006

    public void Initialize(bool isBetActive)
    {
        foreach (var button in betButtons) button.SetActive(isBetActive);
    }
}

/// <summary>The analytics of the duel challenges: one select-item event per challenge sent, one select-content per reject.</summary>
public static class MiniGameEventSender
{
    public const string ParameterIndex = "index";
    public const string ParameterContent = "content";
    public const string ParameterSourceName = "source_name";
    public const string ParameterContentId = "content_id";

    public static void OnRockPaperScissors(uint bet) => Send("RockPaperScissors", "rock_paper_scissor", 1, bet);

    public static void OnButtonButton(uint bet) => Send("ButtonButton", "button_button", 0, bet);

    private static void Send(string id, string name, long index, uint bet) => EventTracker.SelectItem(
    [
        new(AnalyticsPredefinedNames.ParameterItemListId, "minigame"),
        new(AnalyticsPredefinedNames.ParameterItemListName, "Mini Game"),
        new(AnalyticsPredefinedNames.ParameterItemId, id),
        new(AnalyticsPredefinedNames.ParameterItemName, name),
        new(ParameterIndex, (long?)index),
        new(AnalyticsPredefinedNames.ParameterItemVariant, bet != 0 ? "bet_mini_games" : "free_mini_games"),
    ]);

    /// <summary>A challenged player's reject in the request panel.</summary>
    public static void OnReject(string gameName, uint cost)
    {
        var source = cost != 0 ? "reject_bet_minigames" : "reject_free_minigames";
        var content = gameName + " Game";
        EventTracker.SelectContent(
        [
            new(Game.Telemetry.MobileAnalyticsNames.ParameterContentType, "button_minigames"),
            new(ParameterSourceName, source),
            new(AnalyticsPredefinedNames.ParameterItemName, source),
            new(ParameterContent, content),
            new(ParameterContentId, content),
        ]);
    }
}
