/*
 * Turns the view model's events into what the table shows, and passes button presses and card
 * clicks back to it. Bind subscribes to the streams. A round then runs from RoundStarted through
 * the theme reveal to RevealEnded, which deals the cards and switches to the current turn. A bluff
 * call or a timeout leads to the bomb, and its result either starts the next reveal through
 * ClearAndShowCards or closes the screen. These steps are chained by callbacks that can arrive
 * late, so many of them first check IsDestroyed and detach handlers that must not fire twice.
 * Close is the common way out.
 */
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Models;
using Game.Minigames.Trickster.Shared;
using Game.UI.Snacks;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>
/// The Trickster table screen: seats, hands, the pile, the round's theme, turns and their timers, the counter and the
/// clocks, the actions, the bluff reveal and the bombs. It takes every fact from its view model and decides nothing.
/// </summary>
public sealed partial class UIManager : Page
{
    public const string TimeUpText = "وقت تموم شد!!";
    public const string ResetText = "متاسفیم خطایی رخ داد و امکان ادامه بازی وجود نداره!!!!!";
    public const string GameTimeOverText = "زمان بازی تمام شد!";
    public const string BlownUpText = "ترکیدی";
    public const string RestrictedText = "نفر قبلی همه کارتاشو بازی کرده باید بلوف بگیری!";
    public const string NoSelectionText = "هیچ کارتی انتخاب نکردی هنوز!";
    public const string NoBluffText = "نمیتونی فعلا بلوف بگیری!";
    public const string SourceName = "trickster";
    public const string MissingBluffError = "wtf why there is no data";
    /// <summary>
    /// The length of the defusing when the penalty clock still reads 0.
    /// </summary>
    public const int DefaultPenaltySeconds = 15;
    public const float HandSignSeconds = 1.5f;
    public const float SelectedScale = 1.2f, SelectSeconds = 0.2f;

    /// <summary>The widgets of one seat at the table.</summary>
    public sealed class PlayerUiElement
    {
        /// <summary>
        /// The numbers matter: the layout controller multiplies them by -90 degrees to aim the turn
        /// indicator.
        /// </summary>
        public enum Direction
        {
            Down = 0,
            Left = 1,
            Up = 2,
            Right = 3,
        }

        public Transform? playerHandParent;
        public Label? name;
        public Image? avatar;
        public GameObject? deadBanner;
        public PlayerBomb? playerBomb;
        public Transform? defusePosition;
        public Transform? normalPosition;
        /// <summary>The seat's turn ring.</summary>
        public TurnTimerIndicator? turnTimerIndicator;
        public Direction direction;
        public GameObject? hand;

        /// <summary>The displayed name as typed, before right-to-left shaping.</summary>
        public string DisplayName => name?.Text ?? "";
    }

    public sealed class Factory : PlaceholderFactory<UIManagerVM, UIManager>;

    public UIManagerVM? vm;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public ExitGameModal.Factory? exitGameModalFactory;

    public TableLayoutController? tableLayoutController;
    public ActionsPanel? actionsPanel;
    public CardDealerVisuals? dealer;
    public TricksterThemeConfig themeConfig = new();
    public BluffCheckResultHandler? bluffCheckResultHandler;
    public BombDefuseController? bombDefuseController;
    public TutorialHandler? tutorialHandler;
    public GameObject? inviteViewHandler;
    public TurnTimerIndicator? turnTimerIndicator;
    public Label? timer;
    public Label? userCount;
    public GameObject? userPendingTooltip;
    public GameObject? waitingTooltip;
    public GameObject? showCardsAnimator;
    public Image? roundTheme;

    /// <summary>
    /// The ring of the running turn. It is null between EndActiveTimer and the next SwitchTurn, and
    /// clock values that arrive in that gap are ignored.
    /// </summary>
    public TurnTimerIndicator? activeTurnTimer;
    public ExitGameModal? exitGameModal;
    public GameObject? endModel;
    /// <summary>
    /// Kept from the round's start because Deal, which runs after the reveal, needs its turnIndex
    /// to number the cards.
    /// </summary>
    public RoundStartedData roundStartedData;
    public SnackWithText? snack;

    private readonly CompositeDisposable subscriptions = new();
    private IDisposable? matchEnded;
    /// <summary>
    /// Set by the first Close, so that callbacks raised while the dialogs are torn down cannot run
    /// it again.
    /// </summary>
    private bool closing;
    /// <summary>
    /// The local player was taken out of the match. DefuseCompleted then closes the screen even if
    /// the last bomb result was a success.
    /// </summary>
    private bool removed;
    /// <summary>
    /// The pause between the hand sign and the reveal of the cards; a bomb result or the game's end
    /// cancels it.
    /// </summary>
    private TweenHandle revealStep;
    /// <summary>
    /// Players whose failed defusing has been shown. Deal gives them no cards.
    /// </summary>
    private readonly HashSet<ulong> dead = [];

    /// <summary>
    /// Fails loudly when a handler runs before Bind, instead of passing a null on.
    /// </summary>
    private UIManagerVM Vm => vm ?? throw new InvalidOperationException("the table screen has no view model");
    private ulong MyId => Vm.MyId;
    private TweenManager Tweens => TransformTweens.ManagerOf(World);

    /// <summary>Takes the view model's streams for the screen's lifetime; the template calls it once its widgets are set.</summary>
    public void Bind(UIManagerVM model)
    {
        // Bind must run once, after injection: a second call would double the subscriptions, and
        // signalBus is read here.
        vm = model;
        var d = subscriptions;
        model.OnOwnerKick.Subscribe(OwnKick).AddTo(d);
        model.SelectedCards.ObserveAdd().Subscribe(e => Selected(e.Value, true)).AddTo(d);
        model.SelectedCards.ObserveRemove().Subscribe(e => Selected(e.Value, false)).AddTo(d);
        // A cleared selection (the turn moved on) lets every card of the hand down.
        model.SelectedCards.ObserveReset().Subscribe(_ => UnselectAll()).AddTo(d);
        model.OnRoundStartedEvent.Subscribe(RoundStarted).AddTo(d);
        model.OnMatchStartedEvent.Subscribe(_ => tutorialHandler?.ClearTutorial()).AddTo(d);
        model.OnPlayerAdded.Subscribe(_ => Rearrange()).AddTo(d);
        model.OnPlayerRemoved.Subscribe(_ =>
        {
            // Once the match runs a leaver keeps the seat; the dead are marked on their own.
            if (!model.MatchStarted && model.GameEndReason is null) Rearrange();
        }).AddTo(d);
        model.OnPenaltyCheckEvent.Subscribe(_ => BluffChecked()).AddTo(d);
        model.OnNextRoundByDeathEvent.Subscribe(_ => NextRoundByDeath()).AddTo(d);
        model.OnNextTurnByActionEvent.Subscribe(_ => NextTurnByAction()).AddTo(d);
        model.OnNextTurnEvent.Subscribe(_ => NextTurn()).AddTo(d);
        model.OnGameEndEvent.Subscribe(_ => GameEnded()).AddTo(d);
        model.TurnTimer.Subscribe(TurnTime).AddTo(d);
        model.PenaltyTimer.Subscribe(PenaltyTime).AddTo(d);
        // The match and matchmaking clocks may be null; their labels are then left alone.
        model.MatchTimer?.Subscribe(MatchTime).AddTo(d);
        model.OnGameReset.Subscribe(_ => GameReset()).AddTo(d);
        model.TurnTimeOut.Subscribe(_ => TurnTimedOut()).AddTo(d);
        model.MatchmakeTimer?.Subscribe(MatchmakeTime).AddTo(d);
        model.OnStateChanged.Subscribe(StateChanged).AddTo(d);
        model.OnDisconnect.Subscribe(_ => { if (!IsDestroyed) Close(); }).AddTo(d);
        roundTheme?.GameObject.SetActive(false);
        if (model.TutorialFirstShow) tutorialHandler?.ShowTutorial(model.TutorialShowed);
        matchEnded = signalBus?.Subscribe<MatchMakeEvents.MatchEndedClient>(HideResult);
    }

    protected override void Start()
    {
        base.Start();
        // Seats the players who are already in the match, since OnPlayerAdded reports just later
        // arrivals to this screen.
        if (vm is { } model && model.GetAllPlayers() is { Length: > 0 } players) tableLayoutController?.ArrangeSeats(players, model.MyId);
    }

    // ---- waiting for the match ----

    private void Rearrange()
    {
        // Takes the whole player list again instead of changing one seat, because seats are
        // relative to the local player.
        tableLayoutController?.ArrangeSeats(Vm.GetAllPlayers(), MyId);
        if (userCount is not null) userCount.Text = Counter(Vm.GetAllPlayers().Length, Vm.GetMaxPlayerCount);
    }

    /// <summary>The counter reads count then maximum, as the player reads it.</summary>
    public static string Counter(int players, int max) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", players, max);

    /// <summary>Minutes then seconds, as the player reads a clock.</summary>
    public static string Clock(uint seconds) => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);

    private void MatchmakeTime(uint value)
    {
        // Invitations end with five seconds left. The field is cleared, so later values find
        // nothing to destroy.
        if (value <= 5 && inviteViewHandler is { IsDestroyed: false } invite)
        {
            EngineObject.Destroy(invite);
            inviteViewHandler = null;
        }
        // 75 seconds reads 01:15.
        if (timer is not null) timer.Text = Clock(value);
    }

    private void MatchTime(uint value)
    {
        // The label is shared with the matchmaking clock, so match time is written just after the
        // match has started.
        if (Vm.MatchStarted && timer is not null) timer.Text = Clock(value);
    }

    private void StateChanged(GameState state)
    {
        userPendingTooltip?.SetActive(state == GameState.WaitingForMatchmake);
        waitingTooltip?.SetActive(state == GameState.Matchmaking);
    }

    // ---- round reveal and deal ----

    private void RoundStarted(RoundStartedData data)
    {
        roundStartedData = data;
        ClearAndShowCards();
    }

    /// <summary>Clears the table and replays the theme reveal, which deals when it ends.</summary>
    public void ClearAndShowCards()
    {
        // The old ring is dropped first, so a clock value during the reveal cannot restart it.
        EndActiveTimer();
        dealer?.ClearTable();
        if (roundTheme is not null) roundTheme.Sprite = themeConfig.backCard;
        ShowAllCards();
    }

    private void ShowAllCards()
    {
        roundTheme?.GameObject.SetActive(false);
        // No moves during the reveal; RevealEnded brings the buttons back through SwitchTurn.
        actionsPanel?.SetState(false, false, false, false);
        // Without an animator there is nothing to wait for, and the deal follows at once.
        if (showCardsAnimator is null) { RevealEnded(); return; }
        if (showCardsAnimator.GetComponent<AnimationEndHanlder>() is { } relay)
        {
            // Removing the handler before adding it keeps a single subscription over many rounds;
            // two would deal twice.
            relay.OnEndEvent -= RevealEnded;
            relay.OnEndEvent += RevealEnded;
            // The theme is read now and not at the round's start, so the reveal shows the view
            // model's current value.
            var theme = Vm.ActiveTheme.CurrentValue;
            relay.SetTarget(themeConfig.GetSprite(theme), themeConfig.GetName(theme));
        }
        // Shown afresh, the animator plays the reveal from its start.
        showCardsAnimator.SetActive(false);
        showCardsAnimator.SetActive(true);
    }

    private void RevealEnded()
    {
        if (IsDestroyed) return;
        showCardsAnimator?.SetActive(false);
        if (roundTheme is not null)
        {
            roundTheme.GameObject.SetActive(true);
            roundTheme.Sprite = themeConfig.GetSprite(Vm.ActiveTheme.CurrentValue);
        }
        // The cards are dealt before the turn is switched, so the turn begins with the new hand on
        // the table.
        Deal();
        SwitchTurn(Vm.CurrentTurnId.CurrentValue);
    }

    private void Deal()
    {
        if (dealer is null) return;
        dealer.ClearTable();
        dealer.ResetCardLayout();
        // The local hand also sets how many cards the opponents get.
        var hand = Vm.ActiveHand.CurrentValue.themes;
        if (tableLayoutController?.GetSeat(MyId)?.playerHandParent is { } mine)
        {
            for (var i = 0; i < hand.Length; i++)
            {
                // Numbers the cards by the player's place in the turn order: with turnIndex 2 and
                // five cards they run from 10 to 14. Selected finds a card by this number and
                // ClickedOnCard receives it, so both sides must count the same way.
                var index = (byte)(roundStartedData.turnIndex * hand.Length + i);
                dealer.DealCardToPlayer(MyId, mine, new TricksterCard.Data(themeConfig.backCard, themeConfig.GetSprite(hand[i]), CardClicked, index, hand[i]), true);
            }
            dealer.AnimateCardLayout();
        }
        foreach (var id in Vm.MatchData.ids ?? [])
        {
            // The dead sit out the deal.
            if (id == MyId || dead.Contains(id) || tableLayoutController?.GetSeat(id)?.playerHandParent is not { } theirs) continue;
            // Opponents' cards are dummies: their face is the back again, they have no click
            // callback, and the theme is a filler. Nothing about the real hand reaches the table.
            for (var i = 0; i < hand.Length; i++)
                dealer.DealCardToPlayer(id, theirs, new TricksterCard.Data(themeConfig.backCard, themeConfig.backCard, null, (byte)i, Theme.Ace), false);
        }
    }

    private void CardClicked(byte index, Theme _) => Vm.ClickedOnCard(index);

    // ---- turns ----

    private void SwitchTurn(ulong playerId)
    {
        tableLayoutController?.RotateTurnIndicator(playerId);
        // Stops the previous ring before the field is replaced; afterwards it could no longer be
        // reached from here.
        if (activeTurnTimer is { IsDestroyed: false } previous)
        {
            previous.EndTimer();
            previous.GameObject.SetActive(false);
        }
        // The local player uses the screen's own ring, the others the one at their seat. It may be
        // null, and then the turn runs without a ring.
        activeTurnTimer = playerId == MyId ? turnTimerIndicator : tableLayoutController?.GetSeat(playerId)?.turnTimerIndicator;
        RefreshActions();
    }

    /// <summary>
    /// Reads all the inputs from the view model each time, so it can be called after any change
    /// without tracking what changed.
    /// </summary>
    private void RefreshActions() => actionsPanel?.SetState(Vm.CurrentTurnId.CurrentValue == MyId, Vm.IsTurnRestricted.CurrentValue,
        Vm.SelectedCards.Count > 0, Vm.CanBluff.CurrentValue);

    private void TurnTime(uint value)
    {
        // The first clock value after a turn switch starts the ring with that length. Later values
        // are ignored while it counts as started.
        if (activeTurnTimer is { IsDestroyed: false } t && !t.HasStarted()) t.StartTimer(value);
    }

    private void Selected(byte index, bool added)
    {
        // Comes before the card lookup, since the drop button must follow the selection even when
        // the card is not found.
        RefreshActions();
        var card = dealer?.GetPlayerCards(MyId)?.FirstOrDefault(c => c.GetIndex() == index);
        if (card is null) return;
        // The frame appears when the card has finished growing, by which time the card may be
        // gone. On deselection it is hidden at once.
        if (added)
            card.Transform.DOScale(new Vector3(SelectedScale), SelectSeconds).OnComplete(() =>
            {
                if (!card.IsDestroyed) card.ChangeSelection(true);
            });
        else
        {
            card.Transform.DOScale(Vector3.One, SelectSeconds);
            card.ChangeSelection(false);
        }
    }

    private void UnselectAll()
    {
        // Used for a cleared selection, which brings no single indexes, so the whole hand is
        // reset.
        foreach (var card in dealer?.GetPlayerCards(MyId) ?? [])
        {
            if (card.IsDestroyed) continue;
            card.Transform.DOScale(Vector3.One, SelectSeconds);
            card.ChangeSelection(false);
        }
    }

    /// <summary>The drop button.</summary>
    public void DropSelectedCards()
    {
        // The restriction is tested first: a restricted player must call the bluff, so asking for
        // a selection would mislead.
        if (Vm.IsTurnRestricted.CurrentValue) ShowSnack(RestrictedText);
        else if (Vm.SelectedCards.Count == 0) ShowSnack(NoSelectionText);
        else Vm.DropSelectedCards();
    }

    /// <summary>The bluff button.</summary>
    public void BluffCheck()
    {
        if (Vm.CanBluff.CurrentValue) Vm.CheckBluff();
        else ShowSnack(NoBluffText);
    }

    private void NextTurn()
    {
        // The dropped cards move to the centre before the turn is switched. The last argument
        // tells the dealer whether they come from the local hand.
        if (Vm.LastDroppedCardAction is { } drop) dealer?.DropCardToCenter(drop.actor, drop.droppedCardsIndexes, drop.actor == MyId);
        SwitchTurn(Vm.CurrentTurnId.CurrentValue);
    }

    // ---- bluff call and bombs ----

    private void BluffChecked()
    {
        // The event carries no data of its own; the result is read from the view model, and
        // without it there is nothing to show.
        if (Vm.LastBluffResult is not { } bluff)
        {
            Logger.LogError(new InvalidOperationException(MissingBluffError));
            return;
        }
        EndActiveTimer();
        // No moves during a penalty: the buttons come back with the next deal's turn.
        actionsPanel?.SetState(false, false, false, false);
        // The seat of bluff.actor shows its hand sign for 1.5 seconds before the cards are
        // revealed.
        var hand = tableLayoutController?.GetSeat(bluff.actor)?.hand;
        hand?.SetActive(true);
        // A pending step of an earlier call would start a second reveal.
        revealStep.Kill();
        revealStep = Tweens.DelayedCall(HandSignSeconds, () =>
        {
            if (IsDestroyed) return;
            hand?.SetActive(false);
            // Without a reveal widget the flow goes straight on to the defusing.
            if (bluffCheckResultHandler is null) { BluffRevealEnded(); return; }
            bluffCheckResultHandler.OnEnd -= BluffRevealEnded;
            bluffCheckResultHandler.OnEnd += BluffRevealEnded;
            bluffCheckResultHandler.PlayAnimation(bluff.wasBluff, bluff.revealedThemes, bluff.roundTheme);
        }).SetLink(this);
    }

    /// <summary>Ends the turn's ring and forgets it: the clock's next value must not start it again before the next turn.</summary>
    private void EndActiveTimer()
    {
        // The field is emptied even when the ring is already destroyed, so TurnTime has nothing
        // left to start.
        var t = activeTurnTimer;
        activeTurnTimer = null;
        if (t is not { IsDestroyed: false }) return;
        t.EndTimer();
        t.GameObject.SetActive(false);
    }

    /// <summary>
    /// A bomb result that arrives while this client still shows the bluff's reveal (the defuser cut at once) ends the
    /// reveal: the defusing it would open afterwards is already over.
    /// </summary>
    private void EndBluffReveal()
    {
        revealStep.Kill();
        if (tableLayoutController is not null)
            foreach (var seat in tableLayoutController.activeSeats.Values) seat.hand?.SetActive(false);
        if (bluffCheckResultHandler is not { IsDestroyed: false } reveal) return;
        // Detached before Stop, so that stopping cannot open the defusing through OnEnd.
        reveal.OnEnd -= BluffRevealEnded;
        reveal.Stop();
    }

    private void BluffRevealEnded()
    {
        // Reached from the reveal's end, from BluffChecked without a reveal widget, and from a
        // timeout, so the handler may or may not be attached; removing it is harmless either way.
        if (bluffCheckResultHandler is { IsDestroyed: false } reveal) reveal.OnEnd -= BluffRevealEnded;
        // Without defuse data there is no bomb to show.
        if (IsDestroyed || Vm.DefuseData is not { } defuse) return;
        var duration = PenaltySeconds;
        // The defuser gets the dialog with the wires and the callbacks; the others watch an
        // animation at that player's seat.
        if (defuse.defuser == MyId)
            bombDefuseController?.ShowActiveDefuse(defuse.availableChances, WireClicked, DefuseCompleted, duration);
        else if (tableLayoutController?.GetSeat(defuse.defuser) is { } seat)
            bombDefuseController?.ShowOpponentDefuseAnimation(seat, duration);
    }

    /// <summary>
    /// A clock at 0 has no value yet and gives 15; a reading of 9 gives 9. The cap keeps a large
    /// unsigned value from turning negative in the cast.
    /// </summary>
    private int PenaltySeconds => Vm.PenaltyTimer.CurrentValue is var p && p == 0 ? DefaultPenaltySeconds : (int)Math.Min(p, int.MaxValue);

    private void TurnTimedOut()
    {
        EndActiveTimer();
        actionsPanel?.SetState(false, false, false, false);
        ShowSnack(TimeUpText);
        // A timeout has no bluff to reveal, so it enters the flow at the point where the reveal
        // would have ended.
        BluffRevealEnded();
    }

    private void WireClicked(byte index)
    {
        // Clicks count just while the current defuse data names the local player.
        if (Vm.DefuseData is { } defuse && defuse.defuser == MyId) Vm.SelectPenalty(index);
    }

    private void PenaltyTime(uint value)
    {
        if (bombDefuseController?.IsSelfDefuseActive() == true) bombDefuseController.UpdateTimer(value);
    }

    /// <summary>
    /// Here the opponent comes from the defuse data, while after a death it comes from the result
    /// itself. BombResult uses this id to find the opponent's seat.
    /// </summary>
    private void NextTurnByAction() => BombResult(Vm.DefuseData?.defuser);

    private void NextRoundByDeath() => BombResult(Vm.LastDefusionResult?.defuser);

    private void BombResult(ulong? opponent)
    {
        // The result may overtake the reveal on this client, so the reveal is ended before the
        // bomb is resolved.
        EndBluffReveal();
        // No result means no bomb to animate, and the next round's reveal begins at once.
        if (Vm.LastDefusionResult is not { } result) { ClearAndShowCards(); return; }
        // The local path passes no callback, because DefuseCompleted was handed over when the
        // dialog opened. Without a seat it is called directly, so the flow does not stall.
        if (result.defuser == MyId)
        {
            if (tableLayoutController?.GetSeat(MyId) is { } own) bombDefuseController?.ResolveSelfDefuse(own, result.success, result.chosenIndex);
            else DefuseCompleted();
        }
        else if (opponent is { } id && tableLayoutController?.GetSeat(id) is { } seat)
            bombDefuseController?.ResolveOpponentDefuse(seat, result.success, result.chosenIndex, OpponentResultEnded);
        else OpponentResultEnded();
    }

    private void OpponentResultEnded()
    {
        if (IsDestroyed) return;
        // A failed defusing marks the player dead before the next deal, which reads the set to
        // leave that player out.
        if (Vm.LastDefusionResult is { success: false } result)
        {
            dead.Add(result.defuser);
            tableLayoutController?.SetSeatDead(result.defuser);
        }
        ClearAndShowCards();
    }

    private void DefuseCompleted()
    {
        if (IsDestroyed) return;
        // A removal while the dialog was open ends the match here, whatever the last result was.
        if (!removed && Vm.LastDefusionResult is { success: true }) ClearAndShowCards();
        else
        {
            // The local player is out: the view model is told before the screen closes.
            Vm.PlayerBlowedUp();
            Close();
        }
    }

    // ---- the end ----

    private void OwnKick(KickReason reason)
    {
        // A leave the player asked for needs no notice and no bomb.
        if (reason == KickReason.LeaveRequest) { Close(); return; }
        removed = true;
        // With the defuse dialog open, the bomb is resolved as a failure and the closing is left
        // to DefuseCompleted, which sees removed. Closing here would cut the animation off.
        if (bombDefuseController?.IsSelfDefuseActive() == true && tableLayoutController?.GetSeat(MyId) is { } own)
        {
            // Index 0 is used when no result names a wire.
            bombDefuseController.ResolveSelfDefuse(own, false, Vm.LastDefusionResult?.chosenIndex ?? 0);
            return;
        }
        ShowSnack(BlownUpText);
        Close();
    }

    private void GameEnded()
    {
        EndBluffReveal();
        // Any reason other than AllBlowUp closes with the time-over notice; AllBlowUp first plays
        // the last bomb.
        if (Vm.GameEndReason != GameEndData.GameEndReason.AllBlowUp)
        {
            ShowSnack(GameTimeOverText);
            Close();
            return;
        }
        if (Vm.LastDefusionResult is not { } result) { Close(); return; }
        if (result.defuser == MyId)
        {
            if (tableLayoutController?.GetSeat(MyId) is { } own) bombDefuseController?.ResolveSelfDefuse(own, result.success, result.chosenIndex);
            else Close();
        }
        else if (tableLayoutController?.GetSeat(result.defuser) is { } seat)
            bombDefuseController?.ResolveOpponentDefuse(seat, result.success, result.chosenIndex, () => { if (!IsDestroyed) Close(); });
        else Close();
    }

    private void GameReset()
    {
        ShowSnack(ResetText);
        Close();
    }

    private void HideResult(MatchMakeEvents.MatchEndedClient _)
    {
        if (IsDestroyed) return;
        // Takes the first score board that is still alive and hides it while this screen stays
        // open; OnDestroy shows it again.
        if (World.FindObjectsOfType<Park.ScoreBoard.Modal>().FirstOrDefault(m => !m.IsDestroyed) is not { } result) return;
        endModel = result.GameObject;
        endModel.SetActive(false);
    }

    /// <summary>The exit button.</summary>
    public void Exit()
    {
        // Before the match starts, leaving needs no confirmation.
        if (!Vm.MatchStarted) { LeaveAndClose(); return; }
        // A second press while the dialog is open does not stack another one.
        if (exitGameModal is { IsDestroyed: false }) return;
        exitGameModal = exitGameModalFactory?.Create(SourceName, LeaveAndClose);
    }

    private void LeaveAndClose()
    {
        // The view model hears of the leave first, while the screen still exists.
        Vm.LeaveGame();
        Close();
    }

    /// <summary>Closes the screen and the dialogs it owns.</summary>
    public void Close()
    {
        if (closing || IsDestroyed) return;
        closing = true;
        if (exitGameModal is { IsDestroyed: false } exit)
        {
            // A dialog without a manager is destroyed as a plain object; otherwise its own Destroy
            // is used.
            if (exit.modalManager is null) EngineObject.Destroy(exit.GameObject);
            else exit.Destroy();
        }
        exitGameModal = null;
        bombDefuseController?.ClearModal();
        tutorialHandler?.ClearTutorial();
        // The page stack gets the first chance to remove the page. If there is none, or it does
        // not hold this page, the object is destroyed directly.
        if (pageManager is null || !pageManager.RemoveFromStack(this)) EngineObject.Destroy(GameObject);
    }

    // ---- snacks ----

    /// <summary>A notice, dropped while this screen's last one is still entering.</summary>
    public void ShowSnack(string message)
    {
        if (snack is { IsDestroyed: false }) return;
        // Declared before the call so that the completion callback can compare against it: a late
        // completion of an older notice must not clear a newer one.
        SnackWithText? made = null;
        made = snackFactory?.Create(new NormalSnackData
        {
            Body = message,
            OnComplete = () => { if (ReferenceEquals(snack, made)) snack = null; },
        });
        snack = made;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        snack = null;
        // Gives back the score board hidden by HideResult, now that the table no longer covers it.
        if (endModel is { IsDestroyed: false } held) held.SetActive(true);
        endModel = null;
        matchEnded?.Dispose();
        matchEnded = null;
        // Ends the streams taken in Bind, so the view model no longer calls into this screen.
        subscriptions.Dispose();
    }
}
