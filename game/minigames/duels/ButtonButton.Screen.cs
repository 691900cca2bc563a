/*
 * Shows the ButtonButton duel to one player. InputManager turns a tap into a pick sent through the
 * Manager and colours the hands when OnEndTurn fires; UiManager opens each turn with a prompt and
 * countdown, slides the guessed hand and shows the turn's text and end panels; ScoreManager keeps
 * the two scores. They meet in the last input, which UiManager reads from InputManager to decide
 * on the particle effect. Much of the work runs in delayed tweens, so each new turn first stops
 * what the last one left running.
 */
using Game.Minigames.Framework;
using Game.Telemetry.Analytics;
using Game.UI.Audio;
using Platform.UI.Tweens;
using GameState = Game.Minigames.Framework.MiniGames.GameState;
using EndTurnState = Game.Minigames.Duels.ButtonButtonGame.EndTurnState;
using Timer = Game.Minigames.Park.ButtonButton.Timer;

namespace Game.Minigames.Duels;

/// <summary>One hand's picture.</summary>
public sealed class Hand
{
#pragma warning disable IDE1006 // the screen's own names
    public Image? image;
#pragma warning restore IDE1006
}

/// <summary>A player's pair of hands.</summary>
public sealed class TeamHands
{
#pragma warning disable IDE1006 // the screen's own names
    public Hand leftHand = new();
    public Hand rightHand = new();
#pragma warning restore IDE1006
}

/// <summary>The two scores of the duel, each rising with its sound.</summary>
public sealed class ScoreManager : Behaviour
{
#pragma warning disable IDE1006 // the screen's own names
    public Label? yourScoreText, anotherScoreText;
    [InjectOptional] public SoundEffectManager? soundManager;
    public int yourScore, anotherScore;
#pragma warning restore IDE1006

    /// <summary>
    /// The score text changes at once; the sound follows 1.5 seconds later, after the hand's
    /// one-second slide has ended.
    /// </summary>
    public const float SoundDelay = 1.5f;

    private TweenManager Tweens => UISystem.Get(World).Tweens;

    public void IncreaseYourScore()
    {
        yourScore++;
        Show();
        Tweens.DelayedCall(SoundDelay, () => soundManager?.Success()).SetLink(this);
    }

    public void IncreaseAnotherPlayerScore()
    {
        anotherScore++;
        Show();
        Tweens.DelayedCall(SoundDelay, () => soundManager?.Wrong()).SetLink(this);
    }

    public void Reset()
    {
        yourScore = 0;
        anotherScore = 0;
        Show();
    }

    private void Show() => DuelScreen.WriteScores(yourScoreText, yourScore, anotherScoreText, anotherScore);
}

public static partial class ButtonButton
{
    /// <summary>The two hand buttons: a tap sends a pick, a turn's result colours them.</summary>
    public sealed class InputManager : Behaviour
    {
        public const float SelectSeconds = 0.25f;
        public const float ResultSeconds = 1.2f;
        public const float BackSeconds = 0.5f;

#pragma warning disable IDE1006 // the screen's own names
        public Manager? manager;
        public Color selected = new(1f, 0.9f, 0.55f, 1), unselected = new(1, 1, 1, 1), success = new(0.6f, 1f, 0.6f, 1), fail = new(1f, 0.55f, 0.55f, 1);
        public Image? leftHand, rightHand;
        /// <summary>
        /// The hand tapped in this turn; null means no tap since the last result.
        /// </summary>
        public Image? selectedImage;
        /// <summary>
        /// Outlives selectedImage: it is cleared only when the result's fade completes, because
        /// UiManager reads it after ResetUI has run.
        /// </summary>
        public Hands lastInput;
#pragma warning restore IDE1006

        private TweenManager Tweens => UISystem.Get(World).Tweens;

        [Inject]
        public void Construct([InjectOptional] BaseGameManager? gameManager)
        {
            // Leaves the old manager first, so a second injection can't subscribe twice and colour
            // the hands twice per result. A manager of another type becomes null, and taps then
            // only colour the hands.
            if (manager is not null) manager.OnEndTurn -= ResetUI;
            manager = gameManager as Manager;
            if (manager is not null) manager.OnEndTurn += ResetUI;
        }

        protected override void OnDestroy()
        {
            if (manager is not null) manager.OnEndTurn -= ResetUI;
            base.OnDestroy();
        }

        public void ClickOnLeftHand() => Click(leftHand, Hands.LeftHand);

        public void ClickOnRightHand() => Click(rightHand, Hands.RightHand);

        public Hands GetLastInput() => lastInput;

        private void Click(Image? image, Hands hand)
        {
            selectedImage = image;
            lastInput = hand;
            // Stops fades left from an earlier tap or result on both hands, so none of them paints
            // over the new selection.
            foreach (var i in new[] { leftHand, rightHand })
            {
                if (i is null) continue;
                Tweens.Kill(i);
                i.Color = unselected;
            }
            image?.DOColor(selected, SelectSeconds);
            // Each tap is sent, so a player can change their mind; the server keeps the last pick
            // it gets before the turn closes.
            manager?.SelectHand(hand);
        }

        public void ResetUI(EndTurnState state)
        {
            // Without a tap both hands flash the fail colour whatever the state. A player with no
            // pick can lose or draw a turn but not win it.
            if (selectedImage is null)
            {
                foreach (var i in new[] { leftHand, rightHand })
                {
                    if (i is null) continue;
                    Tweens.Kill(i);
                    var image = i;
                    image.DOColor(fail, ResultSeconds).OnComplete(() => image.DOColor(unselected, BackSeconds));
                }
                return;
            }
            // The image is kept in a local, as the field is cleared now for the next turn while
            // the fade goes on.
            var tapped = selectedImage;
            selectedImage = null;
            Tweens.Kill(tapped);
            var to = state switch { EndTurnState.Win => success, EndTurnState.Lose => fail, _ => unselected };
            tapped.DOColor(to, ResultSeconds).OnComplete(() =>
            {
                // Both hands go back to the plain colour, though only the tapped one was coloured.
                foreach (var i in new[] { leftHand, rightHand }) i?.DOColor(unselected, BackSeconds);
                lastInput = Hands.None;
            });
        }
    }

    /// <summary>The duel's screen: two pairs of hands on two rows, the prompt and countdown, the turn's text and the end panels.</summary>
    public sealed class UiManager : DuelScreen
    {
        public const string GuesserText = "گل در کدام دست قرار دارد؟";
        public const string HiderText = "گل را در کدام دست قرار می‌دهید؟";
        public const string WinText = "امتیاز برای شما";
        public const string LoseText = "امتیاز برای حریف";
        public const string DrawText = "مساوی";
        public const float EndTextSeconds = 2.1f;

#pragma warning disable IDE1006 // the screen's own names
        public TeamHands yourHands = new(), otherHands = new();
        public UISprite? openHand, closeHand;
        public GameObject? basePanel, winPanel, losePanel;
        public Label? timer;
        public Label? timerText;
        public Label? endTurnText;
        public InputManager? inputManager;
        public ScoreManager? scoreManager;
        public GameObject? particle;
        [InjectOptional] public SoundEffectManager? soundManager;
        public Image? rewardIcon;

        /// <summary>
        /// The resting heights of the two rows; 0 for otherYPos counts as not measured yet.
        /// </summary>
        public float playerYPos, otherYPos;
#pragma warning restore IDE1006

        private Timer? countdown;
        private TweenHandle endText;

        protected override Image? PrizeIcon => rewardIcon;

        private static RectTransform? Rect(Hand hand) => hand.image?.RectTransform;

        public void ActiveBasePanel()
        {
            // The challenge state follows the duel, as on the other duel's screen.
            if (basePanel is { ActiveSelf: false } && gameState is not null) gameState.playerState = GameState.State.InGame;
            basePanel?.SetActive(true);
        }

        /// <summary>
        /// Takes each row's height from its left hand, so both hands of a pair must rest at the
        /// same height. Call it before a hand has been moved, or the moved height becomes the
        /// resting one.
        /// </summary>
        public void SetStartPos()
        {
            if (Rect(yourHands.leftHand) is { } mine) playerYPos = mine.AnchoredPosition.Y;
            if (Rect(otherHands.leftHand) is { } theirs) otherYPos = theirs.AnchoredPosition.Y;
        }

        protected override void Start()
        {
            base.Start();
            // StartGameClient may already have measured the rows; measuring again could catch a
            // hand in the middle of a slide.
            if (otherYPos == 0) SetStartPos();
        }

        private void SetDefaultPos()
        {
            foreach (var (hand, y) in new[] { (yourHands.leftHand, playerYPos), (yourHands.rightHand, playerYPos), (otherHands.leftHand, otherYPos), (otherHands.rightHand, otherYPos) })
            {
                if (Rect(hand) is not { } rt) continue;
                // A slide still running would carry the hand away again after it is put back.
                Tweens.Kill(rt);
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
            }
        }

        /// <summary>
        /// The player's own hands are open and the opponent's closed; for the hider it is the other
        /// way round.
        /// </summary>
        public void ShowGuesserMenu() => OpenTurn(GuesserText, yourHands, otherHands);

        public void ShowHiderMenu() => OpenTurn(HiderText, otherHands, yourHands);

        private void OpenTurn(string prompt, TeamHands open, TeamHands closed)
        {
            SetDefaultPos();
            if (timerText is not null) timerText.Text = prompt;
            if (timer is not null) timer.Text = "3";
            // Stops the previous turn's countdown, so two timers don't write to the same label.
            countdown?.Kill();
            countdown = new Timer(null, 3, left => { if (timer is not null) timer.Text = left.ToString(CultureInfo.InvariantCulture); }, Tweens);
            countdown.StartTimer();
            foreach (var hand in new[] { closed.leftHand, closed.rightHand })
            {
                if (hand.image is null) continue;
                hand.image.Sprite = closeHand;
                // Later siblings are drawn on top in the UI, so the closed pair goes behind and
                // the open pair, whose hand will slide across, in front.
                hand.image.Transform.SetAsFirstSibling();
            }
            foreach (var hand in new[] { open.leftHand, open.rightHand })
            {
                if (hand.image is null) continue;
                hand.image.Sprite = openHand;
                hand.image.Transform.SetAsLastSibling();
            }
        }

        /// <summary>
        /// Despite the parameter's name, the Manager passes the guesser's pick here too. The
        /// guesser's own hand moves up to the opponent's row; on the hider's screen the opponent's
        /// hand moves to the player's row.
        /// </summary>
        public void SetGuesserAnimation(Hands hiderInput, EndTurnState state) =>
            Animate(yourHands, hiderInput, otherYPos, state);

        public void SetHiderAnimation(Hands guesserInput, EndTurnState state) =>
            Animate(otherHands, guesserInput, playerYPos, state);

        private void Animate(TeamHands pair, Hands pick, float toY, EndTurnState state)
        {
            // A guesser who picked nothing gives no hand, so nothing slides and no hit sound
            // plays.
            var hand = pick switch { Hands.LeftHand => pair.leftHand, Hands.RightHand => pair.rightHand, _ => null };
            if (hand is null || Rect(hand) is not { } rt) return;
            rt.DOAnchorPosY(toY, 1f).OnComplete(() => soundManager?.Hit());
            // The particle needs a turn not lost and a last tap equal to the pick. A hider who
            // wins chose the other hand, so in normal play it appears only for a guesser who was
            // right.
            if (state == EndTurnState.Lose || inputManager?.GetLastInput() != pick || particle is null) return;
            Tweens.DelayedCall(0.5f, () =>
            {
                // The hand may have been destroyed during the half-second wait.
                if (rt.IsDestroyed) return;
                var copy = DuelTemplates.CopyParticle(particle, rt.Transform);
                copy.SetActive(true);
                // This call is not linked to the screen, so it checks for itself that the copy
                // still exists before destroying it.
                Tweens.DelayedCall(2f, () => { if (!copy.IsDestroyed) EngineObject.Destroy(copy); });
            }).SetLink(this);
        }

        public void SetEndText(EndTurnState state)
        {
            // An undefined value throws before a label is touched.
            var text = state switch
            {
                EndTurnState.Win => WinText,
                EndTurnState.Lose => LoseText,
                EndTurnState.Draw => DrawText,
                _ => throw new ArgumentOutOfRangeException(nameof(state), state, "not a turn's outcome"),
            };
            if (endTurnText is not null)
            {
                endTurnText.Text = text;
                endTurnText.GameObject.SetActive(true);
            }
            timer?.GameObject.SetActive(false);
            timerText?.GameObject.SetActive(false);
            // Without this, the hide call of an earlier result could cut the new text short.
            endText.Kill();
            endText = Tweens.DelayedCall(EndTextSeconds, () =>
            {
                // After 2.1 seconds the result text gives way to the countdown and prompt, which
                // were hidden while it showed.
                endTurnText?.GameObject.SetActive(false);
                timer?.GameObject.SetActive(true);
                timerText?.GameObject.SetActive(true);
            }).SetLink(this);
        }

        public void ShowWinPanel()
        {
            // Reported when the panel opens, 2 seconds after the end arrived, as the Manager
            // delays this call; ShowLose works the same way.
            EventTracker.OnLevelEnd(LevelName, true, null);
            winPanel?.SetActive(true);
            soundManager?.Win();
        }

        public void ShowLose()
        {
            EventTracker.OnLevelEnd(LevelName, false, null);
            losePanel?.SetActive(true);
        }

        /// <summary>
        /// The Manager calls this 4 seconds after the end. It puts the hands back on their rows for
        /// the next duel, closes the panels and sets the player's state to free, undoing what
        /// ActiveBasePanel set.
        /// </summary>
        public void Reset()
        {
            SetDefaultPos();
            winPanel?.SetActive(false);
            losePanel?.SetActive(false);
            basePanel?.SetActive(false);
            if (gameState is not null) gameState.playerState = GameState.State.Free;
        }

        public sealed class Factory : PlaceholderFactory<UiManager>;
    }
}
