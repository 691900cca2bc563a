/*
 * Turns the game manager's calls into what the player sees, and the player's taps into requests.
 * AssignPlayers comes first, because its list order gives meaning to the turn numbers and to
 * ownerPlayerIndex. A turn then runs from StartTurn through ClickOnDice, DiceResult, AllowMove and
 * ClickOnPiece to MoveToTarget. The flags yourTurn, canClickDice and canMovePieces decide whether
 * a tap is passed on, and each accepted tap closes its own flag until the game manager opens it
 * again. The ways out, GameEnd, Kicked and ExitConfirmed, all finish in Destroy.
 */
using Game.Minigames.Ludo;
using Game.Minigames.Framework;
using Game.Player;
using Game.Shop;
using Game.Social.Feedback;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using Game.World;
using LudoGameManager = Game.Minigames.Ludo.GameManager;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;

#pragma warning disable IDE1006 // the template's field names

namespace Game.Minigames.Ludo.UI;

/// <summary>
/// The client's screen of one Ludo or Ruzez Erez table: the HUD strip, the turn panel, the board, notices, the end
/// banners, the help pages and the seat emotes. It decides nothing: the game manager calls it for every announced
/// change, and it calls back only for the local roll, piece choice and leave.
/// </summary>
public class UIManager : MatchMakeScreen, ITableScreen
{
    public const string SourceName = "ludo";
    public const float BannerSeconds = 3;
    public const float PlayersIdDelay = 0.2f;
    public const string LeftText = "{0} از بازی بیرون رفت!";
    public const string YourTurnText = "نوبت شما";
    public const string TimeUpText = "زمانت تموم شد. یک جون از دست دادی";
    public const string NoMoveText = "با تاسی که اومده نمی‌تونی بازی کنی";
    public const string RollAgainText = "دوباره تاس بنداز!";
    public const string SixStreakText = "3 تا 6 آوردی! نوبتت تموم شد.";

    public LudoGameManager? gameManager;
    /// <summary>
    /// The injected services are optional: where one is missing, its notice, HUD, signal or
    /// feedback request is skipped and the rest of the screen still works.
    /// </summary>
    [InjectOptional] public SnackWithText.Factory? snackWithTextFactory;
    [InjectOptional] public GeneralHUD.Factory? generalHudFactory;
    [InjectOptional] public ExitGameModal.Factory? exitModalFactory;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public FeedBackerService? feedBackerService;
    [InjectOptional] public Platform.Core.Broker.IPublisher<CurrencyDisplay.UpdateWalletSignal>? updateWalletSignal;

    public Board? board;
    public TurnController? turnController;
    public GameObject? timeOutGameEnd;
    public GameObject? outOfLifeGameEnd;
    public TutorialHandler? tutorialHandler;
    public GameObject? inviteViewHandler;
    public GeneralHUD? generalHud;
    public SnackWithText? snackWithText;
    public StruckedPieceInfo struckedPieceInfo = StruckedPieceInfo.None;
    public MatchMakeState matchmakeStatus = MatchMakeState.NotStarted;
    /// <summary>
    /// Set only by StartTurn. Both tap handlers test it as well as their own flag, so a flag left
    /// open during another player's turn lets nothing through.
    /// </summary>
    public bool yourTurn;
    public bool canClickDice;
    public bool canMovePieces;
    /// <summary>
    /// True from SetHitInfo until HandleHit has dealt with the strike.
    /// </summary>
    public bool HitAnotherPiece;
    /// <summary>
    /// Replaced by each AllowMove and not emptied afterwards; canMovePieces is what keeps an old
    /// list from being used.
    /// </summary>
    public int[] validPiecesIndex = [];
    /// <summary>
    /// Positions are turn numbers and seats, so the order must stay as it was received. A player
    /// who leaves is not removed, as that would shift everyone behind.
    /// </summary>
    public List<PlayerData> allPLayers = [];
    public int ownerPlayerIndex = -1;
    /// <summary>
    /// Lives at the start of the local player's latest turn. SkipTurn counts down from it without
    /// changing it.
    /// </summary>
    public int ownerRemainingLife;

    /// <summary>Raised when a six is shown.</summary>
    public event Action? OnSixRolled;

    /// <summary>The last exit confirmation opened, for checks.</summary>
    public ExitGameModal? ExitModal { get; private set; }

    /// <summary>
    /// Falls back to 0 when there is no game manager.
    /// </summary>
    private ulong LocalId => gameManager?.LocalId ?? 0;

    public bool Exists => !IsDestroyed;
    public Component Root => this;

    protected override void Start()
    {
        if (generalHudFactory is not null)
        {
            // The HUD's exit and info buttons call back into this screen. Info is only enabled if
            // the table was built with a tutorial handler.
            generalHud = generalHudFactory.Create(new GeneralHUD.Data { ExitAction = Exit, InfoAction = ShowTutorial });
            generalHud.Transform.SetParent(Transform, false);
            generalHud.SetInfoActivation(tutorialHandler is not null);
            generalHud.SetTimer(0, matchmakeStatus);
        }
        // Passing true marks this as the automatic offer, which is dropped once the pages have
        // been seen; the info button passes false and shows them regardless.
        tutorialHandler?.ShowTutorial(gameManager?.gameType ?? PlayerGameState.GameType.Ludo, true);
    }

    protected override void OnDestroy()
    {
        tutorialHandler?.ClearTutorial();
        if (generalHud is { IsDestroyed: false }) EngineObject.Destroy(generalHud.GameObject);
    }

    /// <summary>
    /// Banner delays, exits and the game's end all lead here, so a repeated call does nothing.
    /// </summary>
    public void Destroy()
    {
        if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }

    /// <summary>A notice; one equal to the notice still on screen is not repeated.</summary>
    public void CreateSnack(string body)
    {
        // Compares the text only while the last notice still exists; once it has gone, the same
        // words may appear again.
        if (snackWithText is { IsDestroyed: false } shown && shown.snackData?.Body == body) return;
        if (snackWithTextFactory is null) return;
        snackWithText = snackWithTextFactory.Create(new NormalSnackData { Body = body, TransitionMode = TransitionMode.FadeIn, PositionType = Game.UI.Snacks.Type.Center });
    }

    public void AssignPlayers(IReadOnlyList<PlayerData> players)
    {
        // Copies the list, so later changes to the caller's list do not move the seats.
        allPLayers = [.. players];
        ownerPlayerIndex = allPLayers.FindIndex(p => p.id == LocalId);
        if (ownerPlayerIndex < 0) throw new InvalidOperationException("The local player is not among the table's players.");
        // Clears first, so a second call replaces the pieces instead of adding another set.
        board?.ClearExistingPieces();
        board?.InitializePlayerPieces(allPLayers, ownerPlayerIndex);
        var map = allPLayers.Select((p, i) => (p, i)).ToDictionary(x => x.i, x => x.p.id);
        // Tells the emote spawner which player sits at which seat number. It listens only after
        // its own Start, so a signal sent at once could go unheard.
        this.After(PlayersIdDelay, () => signalBus?.TryFire(new GameEvents.MiniGames.PlayersID(map)));
    }

    public void PlayerLeft(PlayerData playerData)
    {
        // The notice is shown before the lookup, so it appears even when an unknown player makes
        // the next step throw.
        CreateSnack(string.Format(System.Globalization.CultureInfo.InvariantCulture, LeftText, playerData.name.Value));
        var index = allPLayers.FindIndex(p => p.id == playerData.id);
        if (index < 0) throw new InvalidOperationException($"Client {playerData.id} is not among the table's players.");
        board?.OnPlayerLeft(playerData, ownerPlayerIndex, index);
    }

    public void MatchMakeTimeTick(int time)
    {
        // The invite view goes once five or fewer are left on the timer. Clearing the field means
        // later ticks skip this step.
        if (time <= 5 && inviteViewHandler is { IsDestroyed: false } invite)
        {
            EngineObject.Destroy(invite);
            inviteViewHandler = null;
        }
        generalHud?.SetTimer(time, matchmakeStatus);
        generalHud?.SetPlayersCount(gameManager?.MatchInfo?.maxPlayers ?? 4, allPLayers.Count);
    }

    public void GameTimeTick(int time) => generalHud?.SetTimer(time, matchmakeStatus);

    /// <summary>
    /// Only stores the state; the HUD receives it with the next timer tick.
    /// </summary>
    public void UpdateMatchMakeStatus(MatchMakeState state) => matchmakeStatus = state;

    public void StartGame()
    {
        tutorialHandler?.ClearTutorial();
        board?.progressionViewController?.OnGameStart();
    }

    public void StartTurn(int turn, Game.Core.MiniGames.Timer turnTimer, int remainingLife)
    {
        // Read before yourTurn is overwritten, so the notice appears only when the turn comes from
        // someone else. If the local player has index 1 and the turns go 0, 1, 1, it shows once.
        var wasLocal = yourTurn;
        yourTurn = turn == ownerPlayerIndex;
        // A turn number outside the list gives an empty name and no highlight instead of an
        // exception.
        var player = turn >= 0 && turn < allPLayers.Count ? allPLayers[turn] : null;
        turnController?.StartTurn(turnTimer, player?.name.Value ?? "", remainingLife, yourTurn);
        if (player is not null) board?.HighlightTurnPlayer(player.id, true);
        if (!yourTurn) return;
        ownerRemainingLife = remainingLife;
        if (!wasLocal) CreateSnack(YourTurnText);
        canClickDice = true;
    }

    public void DiceResult(int diceValue)
    {
        turnController?.SetDiceResult(diceValue);
        // Dice values count from zero, so 5 is a six.
        if (diceValue == 5) OnSixRolled?.Invoke();
    }

    public void ReRollDice(DiceResultState diceResultState)
    {
        CreateSnack(RollAgainText);
        // Set whoever is rolling, since ClickOnDice tests yourTurn too; the button itself is shown
        // only on the local turn.
        canClickDice = true;
        if (yourTurn) turnController?.ShowRoll(true);
    }

    public void DiceRewardMaxed() => CreateSnack(SixStreakText);

    public void NoLegalMove() => CreateSnack(NoMoveText);

    /// <summary>
    /// The list is stored before taps are let through, so ClickOnPiece checks against the pieces of
    /// this roll.
    /// </summary>
    public void AllowMove(int[] validPieces)
    {
        validPiecesIndex = validPieces;
        board?.OnValidPiecesReceived(LocalId, validPieces);
        canMovePieces = true;
    }

    /// <summary>
    /// Reopens the choice that ClickOnPiece closed when it sent the tap; the valid list is still
    /// the one from AllowMove.
    /// </summary>
    public void InvalidPieceSelected() => canMovePieces = true;

    public void SkipTurn()
    {
        // The stored count does not yet include the life lost now. Starting with 3 leaves 2 and
        // shows the notice; starting with 1 leaves 0 and ends the game for this player.
        if (ownerRemainingLife - 1 <= 0) Kicked();
        else CreateSnack(TimeUpText);
        // Both flags close, so a late tap after the timeout is not sent.
        canClickDice = false;
        canMovePieces = false;
        board?.OnValidPieceClicked(LocalId);
    }

    private void Kicked()
    {
        outOfLifeGameEnd?.SetActive(true);
        this.After(BannerSeconds, () =>
        {
            outOfLifeGameEnd?.SetActive(false);
            Destroy();
        });
    }

    public void MoveToTarget(int pieceIndex, int piecePosition, PlayerData player) =>
        board?.MoveToTarget(pieceIndex, piecePosition, player, false);

    public void SetHitInfo(ulong interceptedPlayerId, int[] interceptedPieceIndexes)
    {
        // Only remembers who was struck; nothing changes on the board until HandleHit runs.
        HitAnotherPiece = true;
        struckedPieceInfo = struckedPieceInfo.SetData(interceptedPlayerId, interceptedPieceIndexes);
    }

    public void SetPlayerProgress(PlayerData player, int progress) => board?.SetProggress(player.id, progress);

    public void GameEnd(GameEndData gameEndData)
    {
        // Published before the reason is examined, so the wallet display is told about every
        // ending.
        updateWalletSignal?.Publish(new CurrencyDisplay.UpdateWalletSignal());
        switch (gameEndData.GameEndReason)
        {
            case GameEndReason.TimeOut:
                timeOutGameEnd?.SetActive(true);
                this.After(BannerSeconds, () =>
                {
                    timeOutGameEnd?.SetActive(false);
                    Destroy();
                });
                break;
            case GameEndReason.PlayersLeft:
                // Closes at once, without the three-second wait of the other two endings.
                timeOutGameEnd?.SetActive(false);
                Destroy();
                break;
            case GameEndReason.NormalWin:
                // Waits three seconds with no banner, leaving the final board in view.
                this.After(BannerSeconds, () =>
                {
                    timeOutGameEnd?.SetActive(false);
                    Destroy();
                });
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(gameEndData), gameEndData.GameEndReason, "No such game end reason.");
        }
    }

    // The screen's own parts.

    public void ClickOnDice()
    {
        // Closing the flag after sending means a double tap asks for one roll; the next needs
        // StartTurn or ReRollDice.
        if (yourTurn && canClickDice)
        {
            gameManager?.ClickOnDiceServerRpc();
            canClickDice = false;
        }
    }

    public void ClickOnPiece(int pieceIndex, ulong playerID)
    {
        // The piece must belong to the local player, on their turn, with a choice open and the
        // index in the valid list. Any other tap is ignored silently.
        if (playerID != LocalId || !yourTurn || !canMovePieces || !validPiecesIndex.Contains(pieceIndex)) return;
        board?.OnValidPieceClicked(LocalId);
        gameManager?.ClickOnOnPieceServerRpc(pieceIndex);
        canMovePieces = false;
    }

    /// <summary>How many strikes were resolved, for checks.</summary>
    public int HitsHandled { get; private set; }

    public void HandleHit()
    {
        HitsHandled++;
        // If the struck player is not in the list the board is left alone, but the strike is still
        // counted and cleared.
        var struck = allPLayers.Find(p => p.id == struckedPieceInfo.InterceptedPlayerID);
        if (struck is not null) board?.HandleHit(struck, struckedPieceInfo.InterceptedPieceIndexes);
        HitAnotherPiece = false;
        struckedPieceInfo = StruckedPieceInfo.None;
    }

    public void ShowTutorial() => tutorialHandler?.ShowTutorial(gameManager?.gameType ?? PlayerGameState.GameType.Ludo, false);

    public void Exit()
    {
        // Looked up before the confirmation opens, so the callback uses the player found at the
        // moment of the tap.
        var player = LocalPlayer();
        if (gameManager?.State == MatchMaker.State.InGame)
        {
            // During a game, leaving needs a confirmation, and without a modal factory the tap
            // does nothing. Before the game it is tracked and carried out directly.
            if (exitModalFactory is null) return;
            ExitModal = exitModalFactory.Create(SourceName, () =>
            {
                ExitConfirmed(player, true);
                gameManager?.ExitGame();
            });
            return;
        }
        EventTracker.SelectContent(
        [
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, "exit"),
            new EventTracker.TrackerData("content_id", "exit_ludo"),
            new EventTracker.TrackerData("source_name", "ludo_matchmaking"),
        ]);
        ExitConfirmed(player, false);
    }

    public void ExitConfirmed(PlayerBase? playerBase, bool inGame)
    {
        if (inGame) feedBackerService?.RequestFeedback("feedback.minigame.leave", SourceName, "left");
        else feedBackerService?.RequestFeedback("feedback.matchmake.leave", SourceName, "matchmaking");
        // Sent before the screen is destroyed, and only if the player is in a place.
        if (playerBase?.Place is PlaceBase place) signalBus?.TryFire(new GameEvents.PlaceEvents.ExitPlace(place, playerBase));
        tutorialHandler?.ClearTutorial();
        Destroy();
    }

    private PlayerBase? LocalPlayer()
    {
        // Gives null when there is no network manager, the local client is not in its list, or it
        // has no player object; ExitConfirmed accepts that and skips the place signal.
        if (gameManager?.NetworkManager is not { } manager) return null;
        return manager.ConnectedClients.TryGetValue(manager.LocalClientId, out var client) ? client.PlayerObject?.GetComponent<PlayerBase>() : null;
    }

    /// <summary>
    /// Bound by the installer to LudoTemplates.Screen, which creates the screen and fills its
    /// fields.
    /// </summary>
    public sealed class Factory : PlaceholderFactory<LudoGameManager, UIManager>;
}
