/*
 * Drives one table screen from its view model's events. Subscribe ties each event to a handler;
 * Start then fills the seats and connects the drawer's strokes and brush colour. A round start
 * goes straight to SwitchTurn and the banner, while a next turn first plays Results: old word,
 * cleared board, points. NextTurn and DelayedEnd share one cancellation source, so a newer step
 * stops the older. Endings lead to DestroyUi, and OnDestroy releases the subscriptions and the
 * view model.
 */
using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Shared;
using Game.Social.Reports;
using Game.UI.Snacks;
using Platform.Engine.Tweens;
using Platform.UI.Tweens;
using ScoreBoardModal = Game.Minigames.Park.ScoreBoard.Modal;

#pragma warning disable IDE1006 // field names as the screen's template gives them

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>
/// The Pictionary table screen: seats, board, word, turn, clocks and notices, all read from its view model. The drawer
/// draws, picks colours and clears; guessers watch, type their guesses in the city chat it opens, and may report.
/// </summary>
public sealed partial class UIManager : Page
{
    public IScreenModel? vm;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public ExitGameModal.Factory? exitGameModalFactory;
    [InjectOptional] public Report.Modal.Factory? reportModalFactory;
    [InjectOptional] public PictionaryTextBook? textBook;

    public WordIndicator? wordIndicatorModule;
    public RoundInfo? roundInfoModule;
    public ToolTipHandler? toolTipHandler;
    public GameScorePresenter? scorePresenter;
    public WhiteBoard? whiteBoard;
    public Sampler? sampler;
    public ColorPickerView? colorPicker;
    public TableLayoutController? tableLayoutController;
    public LegacySideBarHelper? sidebarHelper;
    public ActionsPanel? actionsPanel;
    public TutorialHandler? tutorialHandler;
    public PictionaryAudioManager? audioManager;
    public Label? turnIndicator;
    public Label? turnTimer;
    public Label? roundIndicator;
    public Label? matchTimer;
    public Label? userCount;
    public GameObject? userPendingTooltip;
    public GameObject? waitingTooltip;
    public GameObject? startNotice;
    public UIParticles? confetti;
    public TurnTimerIndicator? turnTimerIndicator;

    public TurnTimerIndicator? activeTurnTimer;
    public ExitGameModal? exitGameModal;
    public TweenHandle criticalTimerTween;
    /// <summary>
    /// The result list that HoldResult has hidden; OnDestroy shows it again.
    /// </summary>
    public GameObject? endModel;
    public Report.Modal? confirmModal;
    public Snack? snack;

    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Lifetime of the turn step now running; NewTurnStep replaces it.
    /// </summary>
    private CancellationTokenSource? _turnStep;
    /// <summary>
    /// Both flags only go from false to true: one keeps events from being subscribed twice, the
    /// other lets the screen close once.
    /// </summary>
    private bool _subscribed, _closing;

    /// <summary>True once the screen was asked to close.</summary>
    public bool IsClosing => _closing || IsDestroyed;

    private string Text(PictionaryTextKeys key, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, textBook?.GetText(key) ?? "{0}", args);

    /// <summary>
    /// Without a view model the player counts as a guesser.
    /// </summary>
    private bool IsMyTurn => vm?.IsMyTurn.CurrentValue ?? false;

    /// <summary>Follows the view model for the screen's lifetime; the template calls it once the view model and the widgets are set.</summary>
    public void Subscribe()
    {
        // A call made before the view model is set leaves the flag down, so the call from Start
        // can still do the work; after a successful call, further ones do nothing.
        if (_subscribed || vm is not { } m) return;
        _subscribed = true;
        void Add(IDisposable d) => _subscriptions.Add(d);
        Add(m.OnOwnerKick.Subscribe(OnOwnerKick));
        Add(m.OnRoundStartedEvent.Subscribe(RoundStarted));
        Add(m.OnMatchStartedEvent.Subscribe(_ => MatchStarted()));
        Add(m.OnPlayerAdded.Subscribe(_ => PlayersChanged()));
        Add(m.OnPlayerRemoved.Subscribe(_ =>
        {
            // Seats stay as they are once the match runs.
            if (!m.MatchStarted && m.GameEndReason is null) PlayersChanged();
        }));
        Add(m.OnNextRoundByDeathEvent.Subscribe(_ => { }));
        // NewTurnStep is evaluated before NextTurn is entered, so the old step is cancelled before
        // the new one touches the screen.
        Add(m.OnNextTurnByActionEvent.Subscribe(_ => NextTurn(NewTurnStep()).Forget()));
        Add(m.OnGameEndEvent.Subscribe(_ => DelayedEnd().Forget()));
        Add(m.TurnTimer.Subscribe(OnTurnTime));
        Add(m.MatchTimer.Subscribe(t =>
        {
            // The matchmaking clock writes to this same label. The match clock is held back until
            // the match runs, so it does not overwrite the waiting time.
            if (m.MatchStarted && matchTimer is not null) matchTimer.Text = ClockText(t);
        }));
        Add(m.OnGameReset.Subscribe(_ =>
        {
            ShowSnack(ResetText);
            DestroyUi();
        }));
        Add(m.MatchmakeTimer.Subscribe(t =>
        {
            if (matchTimer is not null) matchTimer.Text = ClockText(t);
        }));
        Add(m.OnStateChanged.Subscribe(state =>
        {
            // Both hints are set on every change, so a state other than these two hides both.
            userPendingTooltip?.SetActive(state == GameState.WaitingForMatchmake);
            waitingTooltip?.SetActive(state == GameState.Matchmaking);
        }));
        Add(m.OnDisconnect.Subscribe(_ => DestroyUi()));
        Add(m.OnDrawEvent.Subscribe(OnStroke));
        Add(m.OnCorrectGuessEvent.Subscribe(OnCorrectGuess));
        Add(m.OnSomeoneCorrectGuessEvent.Subscribe(_ => audioManager?.PlaySound(PictionarySoundType.CorrectGuess)));
        Add(m.OnPenaltyEvent.Subscribe(points => ShowSnack(Text(PictionaryTextKeys.PenaltyDrawerFormat, points))));
        Add(m.OnClearBoardEvent.Subscribe(_ => whiteBoard?.ClearCanvas()));
        // Skip(1) drops the value delivered on subscribing, so only real changes count. Opening
        // the chat ends the reminder; closing it starts a new ten-second wait, for guessers only.
        if (sidebarHelper is not null)
            Add(sidebarHelper.IsChatOpen.Skip(1).Subscribe(open =>
            {
                if (open) toolTipHandler?.StopTimers();
                else if (!IsMyTurn) toolTipHandler?.StartTimers();
            }));
        if (m.TutorialFirstShow) ShowTutorial();
        if (signalBus is { } bus) Add(bus.Subscribe<MatchMakeEvents.MatchEndedClient>(_ => HoldResult()));
    }

    protected override void Start()
    {
        base.Start();
        Subscribe();
        // Events only tell of later changes, so players already at the table are seated here.
        PlayersChanged();
        // Each local stroke goes to the view model as a draw command; OnStroke handles the ones
        // that arrive from it.
        if (sampler is not null) _subscriptions.Add(sampler.OnDraw.Subscribe(stroke => vm?.SendDrawCommand(stroke)));
        if (colorPicker?.SelectedColor is { } colour)
            _subscriptions.Add(colour.Subscribe(c =>
            {
                if (whiteBoard is not null) whiteBoard.brushColor = c;
            }));
    }

    private void PlayersChanged()
    {
        if (vm is null) return;
        var players = vm.GetAllPlayers();
        tableLayoutController?.ArrangeSeats(players, vm.MyId);
        if (userCount is not null) userCount.Text = CounterText(players.Length, vm.GetMaxPlayerCount);
    }

    // ---- turns ----

    private string SeatName(ulong playerId, string fallback) =>
        tableLayoutController?.GetSeat(playerId)?.name is { } label && label.Text.Length > 0 ? label.Text : fallback;

    /// <summary>
    /// The drawer's id picks the framed seat and the shown name, while the tools follow the view
    /// model's IsMyTurn. The view model must therefore already be on the same turn when this is
    /// called.
    /// </summary>
    public void SwitchTurn(ulong drawerId)
    {
        whiteBoard?.ClearCanvas();
        if (activeTurnTimer is { IsDestroyed: false } ring)
        {
            ring.EndTimer();
            ring.GameObject.SetActive(false);
        }
        // The last turn may have ended within its critical seconds; this stops the pulse and
        // restores the timer's size.
        SetCriticalPulse(false);
        tableLayoutController?.RotateTurnIndicator(drawerId);
        var mine = IsMyTurn;
        if (turnIndicator is not null)
        {
            turnIndicator.Text = Text(PictionaryTextKeys.TurnIndicatorFormat, SeatName(drawerId, TurnFallbackName));
            (turnIndicator.Transform.Parent?.GameObject ?? turnIndicator.GameObject).SetActive(!mine);
        }
        actionsPanel?.SetState(mine);
        if (whiteBoard is not null)
        {
            whiteBoard.ChangeInteractability(mine);
            // Applies the picker's current colour again at each turn, besides the subscription in
            // Start that follows later picks.
            if (colorPicker?.SelectedColor is { } colour) whiteBoard.brushColor = colour.CurrentValue;
        }
        // The reminder runs only for a guesser whose chat is closed; with no sidebar helper the
        // chat counts as closed.
        if (mine) toolTipHandler?.StopTimers();
        else if (sidebarHelper is null || !sidebarHelper.IsChatOpen.CurrentValue) toolTipHandler?.StartTimers();
        audioManager?.PlaySound(mine ? PictionarySoundType.DrawingStartedDrawer : PictionarySoundType.DrawingStartedGeneral);
    }

    private void UpdateRoundLabel()
    {
        if (roundIndicator is not null && vm is not null)
            roundIndicator.Text = Text(PictionaryTextKeys.RoundIndicatorFormat, RoundName(vm.CurrentRound.CurrentValue));
    }

    private void ShowBanner(ulong drawerId, string fallback)
    {
        // The drawer reads the word itself, the others the drawer's name from the seat label, or
        // the fallback when the seat is missing or its label empty.
        if (roundInfoModule is null || vm is null) return;
        if (IsMyTurn) roundInfoModule.ShowRoundInfoDrawer(vm.RoundWord);
        else roundInfoModule.ShowRoundInfo(SeatName(drawerId, fallback));
    }

    private void RoundStarted(RoundStartedData data)
    {
        if (vm is null) return;
        wordIndicatorModule?.Show();
        // The word comes from the event, not from the view model as in NextTurn; it is shown at
        // once, in the normal colour.
        wordIndicatorModule?.SetWord(data.word, IsMyTurn, false, false);
        Hide(matchTimer);
        Show(roundIndicator);
        Show(turnTimer);
        SwitchTurn(data.turnId);
        UpdateRoundLabel();
        if (roundInfoModule is null) return;
        ShowBanner(data.turnId, RoundStartFallbackName);
        // Bound to the screen's lifetime rather than to a turn step, so NewTurnStep does not
        // cancel this wait.
        HideBannerLater(LifetimeToken).Forget();
    }

    private async Task HideBannerLater(CancellationToken token)
    {
        try
        {
            await World.Loop.Delay(GameConfig.RoundInfoDuration, TimeKind.Unscaled, cancellation: token);
            roundInfoModule?.Disable();
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Acts on the label's parent, so that whatever surrounds the text goes with it; a label
    /// without a parent is switched itself, and a null label is ignored.
    /// </summary>
    private static void Show(Label? label) => (label?.Transform.Parent?.GameObject ?? label?.GameObject)?.SetActive(true);

    private static void Hide(Label? label) => (label?.Transform.Parent?.GameObject ?? label?.GameObject)?.SetActive(false);

    /// <summary>Ends the turn step still running (its waits are dropped, its score panel hidden) and starts the next one's lifetime.</summary>
    private CancellationToken NewTurnStep()
    {
        if (_turnStep is { } running)
        {
            // A cancelled step leaves by exception and never reaches its own HideScores, so the
            // panel has to be hidden here.
            running.Cancel();
            scorePresenter?.HideScores();
        }
        // Linked to the lifetime token, so destroying the screen ends the step as well.
        _turnStep = CancellationTokenSource.CreateLinkedTokenSource(LifetimeToken);
        return _turnStep.Token;
    }

    private async Task NextTurn(CancellationToken token)
    {
        try
        {
            // The new word and drawer are read only after the results have played, so the line
            // keeps the finished turn's word until then, and the values are those current at that
            // moment.
            await Results(token);
            if (vm is null) return;
            wordIndicatorModule?.SetWord(vm.RoundWord, IsMyTurn, false, false);
            var drawer = vm.CurrentTurnId.CurrentValue;
            SwitchTurn(drawer);
            UpdateRoundLabel();
            if (roundInfoModule is null) return;
            ShowBanner(drawer, TurnFallbackName);
            await World.Loop.Delay(GameConfig.RoundInfoDuration, TimeKind.Unscaled, cancellation: token);
            roundInfoModule.Disable();
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>The finished turn's word, a cleared board and everybody's points: about seven and a half seconds.</summary>
    private async Task Results(CancellationToken token)
    {
        try
        {
            audioManager?.PlaySound(PictionarySoundType.DrawingEnded);
            // Locks the board for everyone while the result plays; SwitchTurn unlocks it for the
            // next drawer.
            whiteBoard?.ChangeInteractability(false);
            wordIndicatorModule?.SetWord(vm?.PreviousRoundWord, IsMyTurn, false, false);
            wordIndicatorModule?.Show();
            await World.Loop.Delay(GameConfig.WordRevealDuration, TimeKind.Unscaled, cancellation: token);
            whiteBoard?.ClearCanvas();
            await World.Loop.Delay(GameConfig.ClearCanvasDuration, TimeKind.Unscaled, cancellation: token);
            // The scores are copied into a list first. ShowScores compares them with the totals of
            // its last call, so it should run once per finished turn.
            if (vm is not null) scorePresenter?.ShowScores([.. vm.GetAllScores()], vm.CurrentRound.CurrentValue);
            await World.Loop.Delay(GameConfig.ScoreRevealDuration, TimeKind.Unscaled, cancellation: token);
            // The seats start counting up only after the list has had its time, just as it
            // disappears.
            UpdateScores();
            scorePresenter?.HideScores();
        }
        catch (OperationCanceledException) { throw; }
        catch (Exception e)
        {
            // Other failures are logged and end only the results, so the caller still switches the
            // turn or closes the screen. A cancellation is rethrown above, because then the caller
            // must stop too.
            Logger.LogError(e);
        }
    }

    public void UpdateScores()
    {
        if (vm is null || tableLayoutController is null) return;
        var tweens = TransformTweens.ManagerOf(World);
        foreach (var line in vm.GetAllScores())
        {
            // A player without a seat or a live score label is passed over.
            if (tableLayoutController.GetSeat(line.playerId)?.score is not { IsDestroyed: false } score) continue;
            // Stops a count still running on this label, or two would write to it at once.
            // SetTarget on the next line is what lets this call find it.
            tweens.Kill(score.GameObject);
            TweenExtension.DoChangeNumber(score, (int)line.score, ScoreCountSeconds).SetEase(Ease.OutBack).SetTarget(score.GameObject).SetLink(score);
        }
    }

    private void OnCorrectGuess(CorrectGuessData data)
    {
        wordIndicatorModule?.SetWord(data.correctWord, true, true, false);
        if (confetti is not null)
        {
            confetti.GameObject.SetActive(true);
            confetti.Show(true);
        }
        ShowSnack(Text(PictionaryTextKeys.CorrectGuess));
        audioManager?.PlaySound(PictionarySoundType.CorrectGuess);
    }

    // ---- the board ----

    private void OnStroke(DrawCommandData stroke)
    {
        // The drawer's own strokes come back from the relay: they are already on the board.
        if (IsMyTurn || whiteBoard is null) return;
        whiteBoard.RemoteDraw(stroke);
    }

    /// <summary>The drawer's clear button.</summary>
    public void ClearBoard()
    {
        // The button does nothing for a guesser. For the drawer the local board is cleared at
        // once, without waiting for the request sent next.
        if (!IsMyTurn) return;
        whiteBoard?.ClearCanvas();
        vm?.ClearBoard();
    }

    /// <summary>The guessers' report button: a report of the drawing, for the drawer's account.</summary>
    public void ReportDrawing()
    {
        // At most one report dialog is open: an earlier one is closed before the drawer is looked
        // up.
        if (confirmModal is { IsDestroyed: false } open) open.Destroy();
        confirmModal = null;
        if (vm is null || reportModalFactory is null) return;
        var drawer = vm.CurrentTurnId.CurrentValue;
        var username = vm.GetAllPlayers().FirstOrDefault(p => p.id == drawer).username.Value;
        // Without a username there is nobody to report, so no dialog opens.
        if (string.IsNullOrEmpty(username)) return;
        confirmModal = reportModalFactory.Create(new ReportDrawing(username));
    }

    // ---- clocks ----

    private void OnTurnTime(uint seconds)
    {
        // Ticks from 10 down to 1 and stays silent at 0. The pulse below has no lower limit: 11
        // brings neither, 10 brings both, 0 only the pulse.
        if (seconds is >= 1 and <= CriticalSeconds) audioManager?.PlaySound(PictionarySoundType.TimerTick);
        if (turnTimer is not null)
        {
            // Needed for the colour tag that TurnTimerText adds.
            turnTimer.RichText = true;
            turnTimer.Text = TurnTimerText(seconds);
        }
        SetCriticalPulse(seconds <= CriticalSeconds);
    }

    public bool IsPulsing => criticalTimerTween.IsActive;

    private void SetCriticalPulse(bool on)
    {
        // Scales the parent where there is one, so the timer's surroundings pulse with its text.
        var target = turnTimer?.Transform.Parent ?? turnTimer?.Transform;
        if (target is null) return;
        if (on)
        {
            // Called on every timer change, so a running pulse is left alone; starting again each
            // time would break its rhythm.
            if (criticalTimerTween.IsActive) return;
            // Grows to 1.1 in half a second and shrinks back in the next, until it is killed.
            criticalTimerTween = target.DOScale(CriticalScale, CriticalPulseSeconds).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetLink(this);
            return;
        }
        if (!criticalTimerTween.IsActive) return;
        criticalTimerTween.Kill();
        criticalTimerTween = default;
        // A killed tween leaves the scale wherever it was, between 1 and 1.1, so it is set back by
        // hand.
        target.LocalScale = Vector3.One;
    }

    // ---- match start and end ----

    private void MatchStarted()
    {
        tutorialHandler?.ClearTutorial();
        startNotice?.SetActive(false);
        sidebarHelper?.OpenChat();
    }

    private async Task DelayedEnd()
    {
        // When the reason is AllBlowUp there are no results to play: the board is locked, a notice
        // stays for a second and the screen closes. Other endings show the last turn's results
        // first.
        if (vm?.GameEndReason == GameEndData.GameEndReason.AllBlowUp)
        {
            whiteBoard?.ChangeInteractability(false);
            ShowSnack(OthersLeftText);
            await World.Loop.Delay(OthersLeftDelayMs / 1000.0, TimeKind.Unscaled);
            DestroyUi();
            endModel?.SetActive(true);
            return;
        }
        try
        {
            // Starting a new step cancels a NextTurn still running, which would otherwise switch
            // turns during the final results. If this step is cancelled in turn, the screen is not
            // closed from here.
            await Results(NewTurnStep());
            DestroyUi();
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>The seat table has just made the result list: it waits hidden until this screen is gone.</summary>
    private void HoldResult()
    {
        // The search includes inactive objects and takes the last one not destroyed; if there is
        // none, nothing is held.
        if (World.FindObjectsOfType<ScoreBoardModal>(true).LastOrDefault(m => !m.IsDestroyed) is not { } result) return;
        endModel = result.GameObject;
        endModel.SetActive(false);
    }

    // ---- leaving ----

    /// <summary>The exit button: a waiting table is left at once; a running match asks first.</summary>
    public void Exit()
    {
        if (vm is null || !vm.MatchStarted)
        {
            ClearExit();
            return;
        }
        // A second press while the question is open is ignored; one that is already closing does
        // not block a new one.
        if (exitGameModal is { IsDestroyed: false, IsClosing: false } || exitGameModalFactory is null) return;
        // ClearExit is handed over as the callback, so leaving waits for the dialog.
        exitGameModal = exitGameModalFactory.Create(SourceName, ClearExit);
    }

    public void ClearExit()
    {
        // Leaving is requested first, because destroying the screen also disposes the view model.
        vm?.LeaveGame();
        DestroyUi();
    }

    private void OnOwnerKick(KickReason reason)
    {
        // A player who asked to leave gets no notice; the screen closes in either case.
        if (reason != KickReason.LeaveRequest) ShowSnack(KickedText);
        DestroyUi();
    }

    public void ShowSnack(string text)
    {
        // The last notice is still waiting behind others: this one would only pile up.
        if (snack is { IsDestroyed: false } waiting && !HasEntered(waiting)) return;
        // Only the newest notice is remembered, so the check above looks at that one alone.
        snack = snackFactory?.Create(new NormalSnackData { Body = text });
    }

    /// <summary>
    /// A notice has entered when it heads its manager's queue; one without a manager counts as
    /// entered, so it does not hold up the next.
    /// </summary>
    private static bool HasEntered(Snack s) => s.snackManager is not { } manager || ReferenceEquals(manager.Head, s);

    public void ShowTutorial() => tutorialHandler?.ShowTutorial(() => vm?.TutorialShowed());

    public void DestroyUi()
    {
        // Several events can ask for the same close, such as a reset followed by a disconnect;
        // only the first gets through.
        if (IsDestroyed || _closing) return;
        _closing = true;
        // The exit question would be pointless once its screen is gone, so it is closed along with
        // it.
        if (exitGameModal is { IsDestroyed: false } exit) exit.Destroy();
        exitGameModal = null;
        tutorialHandler?.ClearTutorial();
        sidebarHelper?.ReturnPanels();
        // A page that never reached the stack (closed in its first frame) is not the manager's to remove.
        if (pageManager is null || !pageManager.UiStack.Contains(this)) EngineObject.Destroy(GameObject);
        else Destroy();
    }

    protected override void OnDestroy()
    {
        criticalTimerTween.Kill();
        _turnStep?.Cancel();
        snack = null;
        // Done here rather than in DestroyUi, so the held result list appears however the screen
        // came to be destroyed.
        if (endModel is { IsDestroyed: false } result) result.SetActive(true);
        if (confirmModal is { IsDestroyed: false } report) report.Destroy();
        // Handlers are detached before the view model is disposed, so nothing it emits while
        // shutting down reaches a screen being destroyed.
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        (vm as IDisposable)?.Dispose();
        base.OnDestroy();
    }

    public sealed class Factory : PlaceholderFactory<IScreenModel, UIManager>;
}
