/*
 * Shows a duel on the client: the countdown, the hands, the running score and the final menu.
 * StartChoosingPhase opens the panel if needed and resets the table for a turn, SetPlayerAction
 * remembers the local pick, and ShowSetResult turns the server's result into text, score and
 * animation. ShowGameResult then picks the final menu from the scores counted that way, and
 * DisablePanel closes everything. The resting hand positions saved on opening are what the slides
 * and the reset work from.
 */
using Game.Telemetry.Analytics;
using Game.UI.Audio;
using Platform.Engine.Tweens;
using Platform.UI.Tweens;
using GameState = Game.Minigames.Framework.MiniGames.GameState;
using Timer = Game.Minigames.Park.ButtonButton.Timer;

namespace Game.Minigames.Duels;

public static partial class RockPaperScissors
{
    /// <summary>
    /// The duel's screen: it shows what the server decides. The opponent's hand is never sent, so a turn's result shows
    /// the hand that the result and the local pick imply.
    /// </summary>
    public sealed class UIManager : DuelScreen
    {
        public const string WinText = "امتیاز برای شما";
        public const string DrawText = "مساوی";
        public const string LoseText = "امتیاز برای حریف";

        /// <summary>How far a winning hand moves across.</summary>
        public const float Stroke = 550f;

#pragma warning disable IDE1006 // the screen's own names
        public GameObject? panel;
        public GameObject? winMenu, loseMenu, drawMenu;
        public RectTransform? rightHand, leftHand;
        public Image? rightHandAction, leftHandAction;
        public UISprite? rock, paper, scissors;
        public GameObject? starEffect;
        public Label? playerScoreText, opponentScoreText;
        public Label? time;
        public Label? text;
        public Image? rewardImage;

        [InjectOptional] public SoundEffectManager? soundEffectManager;

        public Action playerAction = new None();
        public Action opponentAction = new None();
        public int playerScore, opponentScore;
        /// <summary>
        /// Resting X of each hand, saved when the panel opens; slides start their reckoning here
        /// and ResetVariables returns here.
        /// </summary>
        public float leftHandPosX, rightHandPosX;
#pragma warning restore IDE1006

        /// <summary>
        /// Held so that the next turn can stop a countdown that is still running.
        /// </summary>
        private Timer? countdown;

        protected override Image? PrizeIcon => rewardImage;

        public bool IsOpen => panel is { ActiveSelf: true };

        public void SetPlayerAction(Action action) => playerAction = action;

        public void StartChoosingPhase()
        {
            UISystem.Get(World).EventSystem?.ClearSelection();
            if (time is not null) time.Text = "3";
            // Opening comes before the reset, because EnableUI saves the positions ResetVariables
            // puts the hands back to. It is skipped while the panel is open, so scores last across
            // turns and a hand that has slid away is not saved as resting.
            if (!IsOpen) EnableUI();
            ResetVariables();
            // The old countdown must stop first, or two timers would write to the same label.
            countdown?.Kill();
            countdown = new Timer(null, 3, left => { if (time is not null) time.Text = left > 0 ? left.ToString(CultureInfo.InvariantCulture) : ""; }, Tweens);
            countdown.StartTimer();
            RotateHands();
        }

        private void EnableUI()
        {
            if (gameState is not null) gameState.playerState = GameState.State.InGame;
            panel?.SetActive(true);
            if (leftHand is not null) leftHandPosX = leftHand.AnchoredPosition.X;
            if (rightHand is not null) rightHandPosX = rightHand.AnchoredPosition.X;
            playerScore = 0;
            opponentScore = 0;
            ShowScores();
        }

        private void ShowScores() => WriteScores(playerScoreText, playerScore, opponentScoreText, opponentScore);

        private void ResetVariables()
        {
            if (text is not null) text.Text = "";
            if (rightHandAction is not null) rightHandAction.Sprite = rock;
            if (leftHandAction is not null) leftHandAction.Sprite = rock;
            foreach (var (hand, x) in new[] { (leftHand, leftHandPosX), (rightHand, rightHandPosX) })
            {
                if (hand is null) continue;
                // Slides are started on the RectTransform and rotations on its Transform, so both
                // are killed. A tween left running would move the hand away again after the lines
                // below set it.
                Tweens.Kill(hand);
                TransformTweens.ManagerOf(World).Kill(hand.Transform);
                hand.AnchoredPosition = new Vector2(x, hand.AnchoredPosition.Y);
                hand.Transform.LocalRotation = Quaternion.Identity;
            }
        }

        private void RotateHands()
        {
            // The two hands swing by mirrored angles, in three one-second loops to go with the
            // countdown from 3.
            if (rightHand is not null) rightHand.Transform.DOPunchRotation(new Vector3(0, 0, -17), 1f, 0, 0).SetLoops(3);
            if (leftHand is not null) leftHand.Transform.DOPunchRotation(new Vector3(0, 0, 17), 1f, 0, 0).SetLoops(3);
            soundEffectManager?.RockPaperScissorsEffect();
        }

        public void ShowSetResult(int result)
        {
            // The result is already from the local player's side: 1 won, −1 lost, 0 tied. Another
            // value changes neither score nor opponentAction.
            switch (result)
            {
                case 1:
                    if (text is not null) text.Text = WinText;
                    // The opponent must hold what the local hand beats: for Rock, (0 + 2) % 3 = 2,
                    // Scissors.
                    opponentAction = playerAction.WinsAgainst();
                    playerScore++;
                    WinAnimation();
                    Tweens.DelayedCall(0.5f, () => soundEffectManager?.Success()).SetLink(this);
                    break;
                case -1:
                    if (text is not null) text.Text = LoseText;
                    // The opponent must hold what beats the local hand: for Rock, (0 + 1) % 3 = 1,
                    // Paper. None also yields Paper, as a picture has to be shown even when no
                    // hand was picked.
                    opponentAction = playerAction.LosesTo();
                    opponentScore++;
                    LoseAnimation();
                    Tweens.DelayedCall(0.5f, () => soundEffectManager?.Wrong()).SetLink(this);
                    break;
                case 0:
                    if (text is not null) text.Text = DrawText;
                    opponentAction = HandOf(playerAction.GetType());
                    break;
            }
            ShowScores();
            if (leftHandAction is not null) leftHandAction.Sprite = SpriteOf(opponentAction);
            if (rightHandAction is not null) rightHandAction.Sprite = SpriteOf(playerAction);
        }

        /// <summary>The picture of a hand: paper, scissors, and rock for anything else.</summary>
        public UISprite? SpriteOf(Action hand) => hand.GetType() switch
        {
            Action.Type.Paper => paper,
            Action.Type.Scissors => scissors,
            _ => rock,
        };

        private void WinAnimation()
        {
            rightHand?.Transform.SetAsLastSibling();
            if (rightHand is null) return;
            // The right hand is the local player's, so a win moves it left across the table;
            // LoseAnimation mirrors this with the left hand.
            rightHand.DOAnchorPosX(rightHandPosX - Stroke, 1f);
            Tweens.DelayedCall(0.35f, () =>
            {
                // This runs 0.35 seconds later, when the picture that is to carry the star may
                // already be gone.
                if (starEffect is null || rightHandAction is null || rightHandAction.IsDestroyed) return;
                var star = DuelTemplates.CopyParticle(starEffect, rightHandAction.Transform);
                star.SetActive(true);
                // The star may have been destroyed along with its parent before the two seconds
                // are up, hence the check.
                Tweens.DelayedCall(2f, () => { if (!star.IsDestroyed) EngineObject.Destroy(star); });
            }).SetLink(this);
        }

        private void LoseAnimation()
        {
            leftHand?.Transform.SetAsLastSibling();
            leftHand?.DOAnchorPosX(leftHandPosX + Stroke, 1f);
        }

        public void ShowGameResult(int matchID, string[] players, uint cost)
        {
            // The outcome rests on the scores this screen counted in ShowSetResult. A draw is
            // reported to the tracker as not won, just like a loss, and a duel without a stake
            // opens no reward panel.
            if (playerScore > opponentScore)
            {
                EventTracker.OnLevelEnd(LevelName, true, null);
                winMenu?.SetActive(true);
                soundEffectManager?.Win();
                if (cost != 0) ShowRewardPanel();
            }
            else if (playerScore == opponentScore)
            {
                drawMenu?.SetActive(true);
                EventTracker.OnLevelEnd(LevelName, false, null);
            }
            else
            {
                loseMenu?.SetActive(true);
                EventTracker.OnLevelEnd(LevelName, false, null);
            }
        }

        public void DisablePanel()
        {
            panel?.SetActive(false);
            winMenu?.SetActive(false);
            loseMenu?.SetActive(false);
            drawMenu?.SetActive(false);
            if (gameState is not null) gameState.playerState = GameState.State.Free;
            // The delay is slightly longer than the one-second slides, so they have run out before
            // the hands are put back.
            Tweens.DelayedCall(1.01f, ResetVariables).SetLink(this);
        }

        public sealed class Factory : PlaceholderFactory<UIManager>;
    }
}
