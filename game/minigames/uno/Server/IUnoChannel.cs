using Game.Minigames.Framework;

namespace Game.Minigames.UNO.Server;

/// <summary>
/// The server half of the table as the rules see it: its networked values and its calls to chosen clients. The rules
/// name no network type, so they run against a recording channel in tests. A refused call goes out through
/// <see cref="ICallRefusals.Refuse"/> and nowhere else.
/// </summary>
public interface IUnoChannel : ICallRefusals
{
    int DeckCardCount { set; }
    int CurrentTime { set; }
    bool IsGameStarted { set; }
    int CurrentPlayers { set; }

    void AddPlayer(IReadOnlyList<ulong> targets, PlayerData[] players);
    void RemoveFromGameManager(IReadOnlyList<ulong> targets, ulong clientId);
    void OnPlayerLeft(IReadOnlyList<ulong> targets, ulong clientId);
    void StartGame(IReadOnlyList<ulong> targets, UnoCard centerCard);
    void DealInitialCard(ulong target, UnoCard[] cards);
    void StartNextTurn(IReadOnlyList<ulong> targets, int index, bool reverse);
    void SendCard(IReadOnlyList<ulong> targets, UnoCard card, ulong senderId);
    void DrawCardAction(ulong target, UnoCard[] cards);
    void GetCardFromDeck(IReadOnlyList<ulong> targets, bool canUse, UnoCard? card);
    void KickUser(ulong target);
    void EndGame(IReadOnlyList<ulong> targets, EndGameData data);
}
