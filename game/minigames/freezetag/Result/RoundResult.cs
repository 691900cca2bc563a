/*
 * Shows the score after a round and animates the screen in. Start fills the texts and faces from
 * data, which has to be set beforehand, and StartAnimation slides both halves in and fades in the
 * title band. All the tweens live in one sequence, which is killed when the animation starts again
 * or the modal is destroyed.
 */
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // field names as the round result's template gives them

namespace Game.Minigames.FreezeTag;

/// <summary>
/// The round result between the two rounds: both teams' scores and characters, happy on the side that won, and a
/// title for the local player's team. Team A is the blue side. The client game manager closes it when the next round starts.
/// </summary>
public sealed class RoundResult : Game.UI.Modal
{
    /// <summary>
    /// Promises that one more won hand takes the match, so it fits only a match decided by two won
    /// hands.
    /// </summary>
    public const string WinRoundText = "ایول! فقط یه دست مونده تا برد بازی 🎉";
    public const string LoseRoundText = "حیف شد… این دست به نفع اونا شد ";
    public const float SlideDuration = 0.5f;

    public sealed class RoundResultData
    {
        /// <summary>
        /// Seen from the local player's team, so it names the winning colour only together with
        /// isInBlueTeam.
        /// </summary>
        public bool roundWin { get; init; }
        public int blueScore { get; init; }
        public int redScore { get; init; }
        public bool isInBlueTeam { get; init; }
    }

    public sealed class Factory : PlaceholderFactory<RoundResultData, RoundResult>;

    public RoundResultData? data;
    public Label? roundResult;
    public Label? blueScore;
    public Label? redScore;
    public Image? redTeamCharacter;
    public Image? blueTeamCharacter;
    public RectTransform? blueTeamHolder;
    public RectTransform? redTeamHolder;
    public Graphic? titleHolder;
    public UISprite? redCharacterAngry;
    public UISprite? redCharacterHappy;
    public UISprite? blueCharacterAngry;
    public UISprite? blueCharacterHappy;

    private SequenceHandle sequence;

    protected override void Start()
    {
        base.Start();
        if (data is not { } d) return;
        // Equal flags mean blue won: a blue player who won gives true == true, and a red player
        // who lost gives false == false. A red player who won gives false, so red is happy.
        var blueWon = d.isInBlueTeam == d.roundWin;
        if (redTeamCharacter is not null) redTeamCharacter.Sprite = blueWon ? redCharacterAngry : redCharacterHappy;
        if (blueTeamCharacter is not null) blueTeamCharacter.Sprite = blueWon ? blueCharacterHappy : blueCharacterAngry;
        if (blueScore is not null) blueScore.Text = d.blueScore.ToString(CultureInfo.InvariantCulture);
        if (redScore is not null) redScore.Text = d.redScore.ToString(CultureInfo.InvariantCulture);
        if (roundResult is not null) roundResult.Text = d.roundWin ? WinRoundText : LoseRoundText;
    }

    /// <summary>The two sides slide in from their edges while the title's background fades in.</summary>
    public override void StartAnimation(Action? onComplete)
    {
        var tweens = UISystem.Get(World).Tweens;
        sequence.Tween.Kill();
        sequence = tweens.Sequence();
        if (blueTeamHolder is { } blue)
        {
            // The resting position is read before the holder is moved, because it is the target of
            // the slide. With the template's sizes blue goes from −300 to 40.
            var x = blue.AnchoredPosition.X;
            blue.AnchoredPosition = blue.AnchoredPosition with { X = -blue.Width };
            sequence.Join(blue.DOAnchorPosX(x, SlideDuration).SetEase(Ease.OutBack));
        }
        if (redTeamHolder is { } red)
        {
            var x = red.AnchoredPosition.X;
            // Mirrors the blue side from the right edge, going from 300 to −40 with the template's
            // sizes.
            red.AnchoredPosition = red.AnchoredPosition with { X = red.Width };
            sequence.Join(red.DOAnchorPosX(x, SlideDuration).SetEase(Ease.OutBack));
        }
        if (titleHolder is { } title)
        {
            // Made transparent first, so that the fade to 1 has somewhere to start.
            title.Color = title.Color.WithAlpha(0);
            sequence.Join(title.DOFade(1, SlideDuration).SetEase(Ease.OutBack));
        }
        // Ties the sequence to this modal's lifetime.
        sequence.Tween.SetLink(this);
        // Called at once, not after the half second of sliding, so the caller goes on while the
        // tweens still run.
        onComplete?.Invoke();
    }

    public override void EndAnimation(Action? onComplete) => onComplete?.Invoke();

    protected override void OnDestroy()
    {
        // Stops the tweens before the base class tears down, so none goes on moving this modal's
        // parts.
        sequence.Tween.Kill();
        base.OnDestroy();
    }
}
