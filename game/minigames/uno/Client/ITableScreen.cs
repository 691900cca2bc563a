using Game.Minigames.Framework;

namespace Game.Minigames.UNO.UI;

/// <summary>A card view of the local hand, as the game manager hands it back to the screen.</summary>
public interface IUnoCardView
{
    UnoCard Card { get; }
}

/// <summary>
/// The table screen as the game manager and its client bridge drive it: every change the server announces is one of
/// these steps. The screen holds no rules; it calls back into the game manager only for the player's own actions.
/// </summary>
public interface ITableScreen : ISeatTableScreen
{
    void SetPlayer(IReadOnlyList<UnoPlayer> players);
    void SetPlayerCount(int count);
    void SetCardCount(int count);
    void ShowUserPendingTooltip(bool show);
    void ShowWaitingForStart(bool show);
    void SetTime(int seconds);
    void CreateCenterCard(UnoCard card);
    /// <summary>A card travels from the pile into <paramref name="playerId"/>'s hand, face down when <paramref name="card"/> is null.</summary>
    void DrawCard(ulong playerId, UnoCard? card, Action? onMoveComplete = null);
    void SendCardToCenter(IUnoCardView view);
    void SendOtherCardToCenter(ulong playerId, UnoCard card);
    void SwitchTurn(ulong playerId, bool reverse);
    void SetActiveCards();
    void BackToIdleCards();
    bool PlayableCardsFound();
    void BackCardToPlayer(IUnoCardView view);
    void CreateKeepCardModal(UnoCard card);
    void CreateWildCardModal(UnoCard card, IUnoCardView view);
    void DestroySelectColorModal();
    void CreateActionViewModal(ulong playerId, UnoCardType type, UnoCardColor color);
    void DeleteAllCard(ulong playerId);
}

/// <summary>Makes a table's screen; the client composition binds one once the screen exists.</summary>
public interface ITableScreenFactory : ISeatTableScreenFactory<GameManager, ITableScreen>;
