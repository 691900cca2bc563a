using Game.Minigames.Pictionary.Shared;
using Platform.Core.Broker;
using Line = Game.Core.GameEvents.TextChatEvents.SendMessageServer;

namespace Game.Minigames.Pictionary.Server;

/// <summary>The game master's lines in a table's room chat: welcome, new round and new turn.</summary>
public sealed class MessageSystem(IPublisher<Line>? messagePublisher, PictionaryTextBook textBook)
{
    public const string MessageType = "private";

    private static readonly string[] RoundNames = ["اول", "دوم", "سوم", "چهارم", "پنجم", "ششم", "هفتم", "هشتم", "نهم", "دهم"];

    /// <summary>The shown sender: our own colour marker around the game master's name.</summary>
    public string SenderName =>
        "<color=" + textBook.Require(PictionaryTextKeys.GameMasterNameColor) + ">" + textBook.Require(PictionaryTextKeys.GameMasterName);

    public static string GetRoundName(int round) =>
        round is >= 1 and <= 10 ? RoundNames[round - 1] : round.ToString(CultureInfo.InvariantCulture);

    public void SendWelcomeMessage(string placeId) => SendMessage(textBook.Require(PictionaryTextKeys.WelcomeMessageServer), placeId);

    public void SendRoundMessage(int round, string placeId) =>
        SendMessage(Text.Format(textBook.Require(PictionaryTextKeys.RoundChangedServer), GetRoundName(round)), placeId);

    /// <summary>The drawer's name is a player's text: made inert, since the chat shows a system line as markup.</summary>
    public void SendTurnMessage(string turn, string placeId, int wordCount) =>
        SendMessage(Text.Format(textBook.Require(PictionaryTextKeys.TurnNotifierServer), RichText.Escape(turn), wordCount), placeId);

    public void SendMessage(string message, string placeId) =>
        messagePublisher?.Publish(new Line(Line.Type.System, message, MessageType, SenderName, placeId));
}
