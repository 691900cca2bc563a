using Game.Shop;
using Game.Social.Feedback;

#pragma warning disable IDE1006 // field names as the result screen's template gives them

namespace Game.Minigames.FreezeTag;

/// <summary>
/// The match result: a title for the local player's team, both teams' columns and the claim or lose button.
/// The reward's amount is not shown and claiming asks nothing of the server: the button only closes the modal.
/// </summary>
public sealed class MatchWinModal : Game.UI.Modal
{
    public const string WinText = "تبریک! پرچم تیمتون بالاست 🎉";
    public const string LoseText = "حیف شد! بازی بعد جبران کن 🔥";
    public const string DrawText = "هیچکدوم کوتاه نیومدین! مساوی 👊";
    public const string WinByTime = "تبریک! زودتر تونستین بره‌ها رو بگیرین پرچم تیمتون بالاست 🎉";
    public const string LoseByTime = "حیف شد! تیم حریف زودتر تونست بره‌ها رو بگیره بازی بعد جبران کنین 🔥";
    public const string FeedbackForm = "feedback.minigame.end";
    public const string FeedbackType = "freezetag";
    public const string FeedbackContext = "end";

    /// <summary>The match end as a client builds it from the server's call.</summary>
    public sealed class Data
    {
        public MatchResult MatchResult { get; init; }
        public bool HaveClientWon { get; init; }
        public IReadOnlyList<TeamResultView.ParticapantData> teamAParticipants { get; init; } = [];
        public IReadOnlyList<TeamResultView.ParticapantData> teamBParticipants { get; init; } = [];
        public int rewardCoin { get; init; }
        public CurrencyType rewardCurrency { get; init; }
    }

    public sealed class Factory : PlaceholderFactory<Data, MatchWinModal>;

    public Data? matchData;
    public Label? resultTitle;
    public TeamResultView? teamRedResultView;
    public TeamResultView? teamBlueResultView;
    public Button? winButton;
    public Button? loseButton;
    public Image? coin;
    public UISprite? coinSprite;
    public UISprite? gemSprite;
    [InjectOptional] public FeedBackerService? feedBackerService;
    [InjectOptional] public Game.Core.LoggerCore? log;

    /// <summary>The title for a result as the local player's team sees it.</summary>
    public static string TitleOf(MatchResult result, bool haveClientWon) => result switch
    {
        MatchResult.Draw => DrawText,
        MatchResult.TeamAWinByTime or MatchResult.TeamBWinByTime => haveClientWon ? WinByTime : LoseByTime,
        _ => haveClientWon ? WinText : LoseText,
    };

    protected override void Start()
    {
        if (matchData is { } data)
        {
            if (resultTitle is not null) resultTitle.Text = TitleOf(data.MatchResult, data.HaveClientWon);
            var (a, b) = data.MatchResult.TeamResults();
            teamRedResultView?.SetDataAndActivate(new TeamResultView.Data { Result = a, Participants = data.teamAParticipants });
            teamBlueResultView?.SetDataAndActivate(new TeamResultView.Data { Result = b, Participants = data.teamBParticipants });
            if (coin is not null) coin.Sprite = data.rewardCurrency == CurrencyType.Coin ? coinSprite : gemSprite;
            var claim = data.HaveClientWon || data.MatchResult == MatchResult.Draw;
            winButton?.GameObject.SetActive(claim);
            loseButton?.GameObject.SetActive(!claim);
        }
        base.Start();
    }

    public override void StartAnimation(Action? onComplete) => onComplete?.Invoke();

    public override void EndAnimation(Action? onComplete) => onComplete?.Invoke();

    /// <summary>The win button: the end-of-game feedback form, then the modal closes.</summary>
    public void OnClaimClick()
    {
        if (winButton is not null) winButton.Interactable = false;
        try
        {
            feedBackerService?.RequestFeedback(FeedbackForm, FeedbackType, FeedbackContext);
            Destroy();
        }
        catch (Exception e)
        {
            (log ?? Game.Core.Logger.Shared).LogError(e);
        }
        finally
        {
            if (winButton is not null && !IsDestroyed) winButton.Interactable = true;
        }
    }

    public void OnLoseButtonClick() => Destroy();
}
