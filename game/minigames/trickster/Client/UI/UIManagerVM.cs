/*
 * Mirrors the server's view of one table for the screen and forwards the player's actions. Server
 * events enter through the subscriptions made in the constructor; a handler updates the reactive
 * values and last-event records first and fires its subject last, so a subscriber can read the new
 * state at once. NewDeal is the shared path of the three events that open a round. The commands at
 * the end test that state before calling the GameManager, and turn and permissions change only
 * when the server's next event arrives.
 */
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Models;
using Game.Minigames.Trickster.Shared;
using Game.Social.Feedback;
using Platform.Core.Collections;
using Platform.Core.Prefs;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>
/// The state of one open Trickster table screen: each server call of the match as reactive values and records of the
/// last events, and the player's commands with the client-side checks. Disposing ends its subscriptions.
/// </summary>
public sealed class UIManagerVM : TableBoardModel<GameManager, PlayerData, MatchStartedData>
{
    public const string TutorialKey = "trickster_tutorial";

    public sealed class Factory : PlaceholderFactory<GameManager, UIManagerVM>;

    public readonly record struct BluffResult(bool wasBluff, Theme[] revealedThemes, Theme roundTheme, ulong actor, ulong target);

    public readonly record struct BombDefuseData(ulong defuser, byte[] availableChances);

    public readonly record struct DefusionResult(ulong defuser, bool success, byte chosenIndex);

    public readonly record struct DropCardAction(ulong actor, byte[] droppedCardsIndexes);

    private readonly FeedBackerService? feedBackerService;
    private readonly Preferences? preferences;
    private readonly ReactiveProperty<(byte[] indexes, Theme[] themes)> activeHand = new((Array.Empty<byte>(), Array.Empty<Theme>()));
    private readonly ReactiveProperty<bool> canBluff = new(false);
    private readonly ReactiveProperty<bool> canDropCards = new(false);
    private readonly ObservableList<byte> selectedCards = new();
    private readonly ReactiveProperty<Theme> activeTheme = new(Theme.Ace);
    private readonly ReactiveProperty<bool> isTurnRestricted = new(false);
    private readonly Subject<RoundStartedData> onRoundStarted = new();
    private readonly Subject<bool> onPenaltyCheck = new();
    private readonly Subject<bool> onNextTurnByAction = new();
    private readonly Subject<bool> onNextRoundByDeath = new();
    private readonly Subject<bool> onNextTurn = new();
    private readonly Subject<bool> onGameEnd = new();
    private readonly Subject<bool> turnTimeOut = new();
    private BluffResult? lastBluffResult;
    private BombDefuseData? defuseData;
    private DefusionResult? lastDefusionResult;
    private DropCardAction? lastDroppedCardAction;
    private GameEndData.GameEndReason? gameEndReason;
    private byte chosenPenaltyIndex;

    public UIManagerVM(GameManager gameManager, [InjectOptional] FeedBackerService? feedBackerService = null, [InjectOptional] Preferences? preferences = null)
        : base(gameManager)
    {
        this.feedBackerService = feedBackerService;
        this.preferences = preferences;
        // The server sends a dying player only this kick, not the round message the others get,
        // and it carries just a reason. The failed defusion is therefore recorded here with the
        // index SelectPenalty remembered. Do runs inside the stream, before the subscriber sees
        // the reason and only while something is subscribed.
        OnOwnerKick = gameManager.OnOwnerKick.Do(reason =>
        {
            if (reason == KickReason.Death) lastDefusionResult = new DefusionResult(MyId, false, chosenPenaltyIndex);
        }).TakeUntil(cts.Token);
        OnStateChanged = gameManager.GameData.Select(d => d.state).TakeUntil(cts.Token);
        FollowMatchStart(gameManager.OnMatchStarted);
        gameManager.OnRoundStarted.Subscribe(RoundStartedHandler).AddTo(subscriptions);
        gameManager.OnNextTurn.Subscribe(NextTurnHandler).AddTo(subscriptions);
        gameManager.OnPenaltyCheck.Subscribe(PenaltyCheckHandler).AddTo(subscriptions);
        gameManager.OnPenaltyByTimeOut.Subscribe(TurnTimeOutHandler).AddTo(subscriptions);
        gameManager.OnNextTurnByAction.Subscribe(SurvivedHandler).AddTo(subscriptions);
        gameManager.OnNextRoundByDeath.Subscribe(DeathHandler).AddTo(subscriptions);
        gameManager.OnGameEnd.Subscribe(GameEndHandler).AddTo(subscriptions);
        // Without preferences HasKey yields null, which is not true, so the tutorial counts as
        // unseen. The presence of the key decides, not its value.
        TutorialFirstShow = preferences?.HasKey(TutorialKey) != true;
    }

    public Observable<KickReason> OnOwnerKick { get; }
    public Observable<GameState> OnStateChanged { get; }
    public ReadOnlyReactiveProperty<(byte[] indexes, Theme[] themes)> ActiveHand => activeHand;
    public ReadOnlyReactiveProperty<bool> CanBluff => canBluff;
    public ReadOnlyReactiveProperty<bool> CanDropCards => canDropCards;
    public IReadOnlyObservableList<byte> SelectedCards => selectedCards;
    public ReadOnlyReactiveProperty<Theme> ActiveTheme => activeTheme;
    public ReadOnlyReactiveProperty<bool> IsTurnRestricted => isTurnRestricted;
    public BluffResult? LastBluffResult => lastBluffResult;
    public BombDefuseData? DefuseData => defuseData;
    public DefusionResult? LastDefusionResult => lastDefusionResult;
    public DropCardAction? LastDroppedCardAction => lastDroppedCardAction;
    public GameEndData.GameEndReason? GameEndReason => gameEndReason;
    public Observable<RoundStartedData> OnRoundStartedEvent => onRoundStarted;
    public Observable<bool> OnPenaltyCheckEvent => onPenaltyCheck;
    public Observable<bool> OnNextTurnByActionEvent => onNextTurnByAction;
    public Observable<bool> OnNextRoundByDeathEvent => onNextRoundByDeath;
    public Observable<bool> OnNextTurnEvent => onNextTurn;
    public Observable<bool> OnGameEndEvent => onGameEnd;
    public Observable<bool> TurnTimeOut => turnTimeOut;
    public bool TutorialFirstShow { get; set; }

    public ReadOnlyReactiveProperty<uint> PenaltyTimer => gameManager.PenaltyTime;

    /// <summary>
    /// Slots are numbered 0 to 4 whatever the number of faces, and a null list becomes an empty
    /// one. A drop sends these slot numbers back to the server.
    /// </summary>
    private void FreshHand(Theme[]? themes) => activeHand.Value = (new byte[] { 0, 1, 2, 3, 4 }, themes ?? []);

    private void RoundStartedHandler(RoundStartedData round)
    {
        NewDeal(round.activeRoundTheme, round.turnId, round.playerCards);
        onRoundStarted.OnNext(round);
    }

    /// <summary>
    /// Opens the table to the next player after a drop. On this player's turn both calling and
    /// dropping are allowed, unless isRestricted is true, which the server sets when a drop emptied
    /// a hand; then only calling is. On another player's turn both are off.
    /// </summary>
    private void NextTurnHandler(NextTurnData turn)
    {
        selectedCards.Clear();
        lastDroppedCardAction = new DropCardAction(turn.actor, turn.indexes ?? []);
        TurnTo(turn.nextTurn);
        canBluff.Value = isMyTurn.Value;
        isTurnRestricted.Value = turn.isRestricted;
        canDropCards.Value = isMyTurn.Value && !isTurnRestricted.Value;
        onNextTurn.OnNext(true);
    }

    /// <summary>
    /// The loser of the call defuses: with actor 7 and target 3, success true means the drop was a
    /// bluff and 3 must defuse, while false sends 7. activeTheme still holds the disputed round's
    /// theme, since the next deal has not arrived yet.
    /// </summary>
    private void PenaltyCheckHandler(PenaltyCheckData check)
    {
        selectedCards.Clear();
        lastBluffResult = new BluffResult(check.success, check.revealedCards ?? [], activeTheme.Value, check.actor, check.target);
        defuseData = new BombDefuseData(check.success ? check.target : check.actor, check.availableIndexes ?? []);
        onPenaltyCheck.OnNext(true);
    }

    private void TurnTimeOutHandler(PenaltyByTimeOutData timeOut)
    {
        selectedCards.Clear();
        defuseData = new BombDefuseData(timeOut.targetId, timeOut.availableIndexes ?? []);
        turnTimeOut.OnNext(true);
    }

    private void SurvivedHandler(NextRoundData round)
    {
        selectedCards.Clear();
        if (round.action == NextTurnByAction.Action.ChosenChance) lastDefusionResult = new DefusionResult(round.Actor, true, round.index);
        NewDeal(round.activeRoundTheme, round.nextTurn, round.cards);
        onNextTurnByAction.OnNext(true);
    }

    private void DeathHandler(NextRoundData round)
    {
        selectedCards.Clear();
        lastDefusionResult = new DefusionResult(round.Actor, false, round.index);
        NewDeal(round.activeRoundTheme, round.nextTurn, round.cards);
        onNextRoundByDeath.OnNext(true);
    }

    // A new round: a fresh hand, no card on the table yet, so only dropping is open to its first player.
    private void NewDeal(Theme theme, ulong firstTurn, Theme[]? cards)
    {
        lastDroppedCardAction = null;
        activeTheme.Value = theme;
        // isMyTurn is read on the next line, so the turn has to move first. The hand is published
        // last, when theme, turn and permissions already belong to the new round.
        TurnTo(firstTurn);
        canDropCards.Value = isMyTurn.Value;
        isTurnRestricted.Value = false;
        canBluff.Value = false;
        FreshHand(cards);
    }

    private void GameEndHandler(GameEndData end)
    {
        selectedCards.Clear();
        // The death that ends the match brings no new round, so its result comes with the end
        // message. On a time out the server fills defuserId with 0, and the earlier record is left
        // alone.
        if (end.reason == GameEndData.GameEndReason.AllBlowUp) lastDefusionResult = new DefusionResult(end.defuserId, false, end.chosenIndex);
        gameEndReason = end.reason;
        onGameEnd.OnNext(true);
    }

    /// <summary>
    /// A click toggles the card. Once MaxSelectableCards are selected a further card is ignored,
    /// but clicking a selected one still takes it back.
    /// </summary>
    public void ClickedOnCard(byte index)
    {
        if (!isMyTurn.Value) return;
        if (selectedCards.Contains(index)) selectedCards.Remove(index);
        else if (selectedCards.Count < GameConfig.MaxSelectableCards) selectedCards.Add(index);
    }

    /// <summary>
    /// The selection is sent as a new array and not emptied here; NextTurnHandler does that when
    /// the server announces the drop. An empty selection is sent too, and the server refuses it.
    /// </summary>
    public void DropSelectedCards()
    {
        if (canDropCards.Value) gameManager.DropCards([.. selectedCards]);
    }

    public void CheckBluff()
    {
        if (canBluff.Value) gameManager.CheckBluff();
    }

    /// <summary>
    /// Only the player named by the last penalty may choose. The index is kept for the death record
    /// built on a kick.
    /// </summary>
    public void SelectPenalty(byte index)
    {
        if (defuseData is not { } defuse || defuse.defuser != MyId) return;
        gameManager.ChooseChances(index);
        chosenPenaltyIndex = index;
    }

    public void PlayerBlowedUp() => feedBackerService?.RequestFeedback("feedback.minigame.end", "trickster", "end");

    /// <summary>
    /// The stored key marks the tutorial as seen for later screens, the flag for this one. Without
    /// preferences only the flag changes.
    /// </summary>
    public void TutorialShowed()
    {
        preferences?.SetInt(TutorialKey, 1);
        TutorialFirstShow = false;
    }

    public void ResetSelectedCards() => selectedCards.Clear();
}
