/*
 * Fills the achievements tab for the player shown on the profile panel. LoadAchievements cancels
 * any running load and starts Run, which calls SetData until one attempt succeeds. SetData clears
 * the old cards, fetches the catalogue and the player's records, then builds tier cards for the
 * own account or badges for another. Missing data is raised as an exception, which is what makes
 * Run log it and try again. The two data lists stay filled afterwards, and OpenAchievementInfo
 * reads from them.
 */
using Game.Player;
using Game.Progression.LiveEvents;

#pragma warning disable IDE1006 // member names the panel's template gives

namespace Game.Screens.Profile;

/// <summary>
/// The profile's achievements tab: on the own profile a tier card per achievement, to claim from and open the details;
/// on another player's a badge per achievement, that of the highest tier claimed or the achievement's default.
/// </summary>
public sealed class PlayerAchievementHUD : Behaviour
{
    public const string ClaimRewardError = ClaimRewardManager.ClaimRewardError;
    public const double RetrySeconds = 3;

    public GameObject? playerCardsScroll, userCardsScroll, loading;
    public RectTransform? playerCardsParent, userCardsParent;
    public ProfileManager? profileManager;
    [InjectOptional] public AchievementInfoModal.Factory? infoModalFactory;
    [InjectOptional] public BasePlayerAchievementCard.Factory? cardFactory;
    [InjectOptional] public UserAchievementCard.Factory? userCardFactory;
    [InjectOptional] public Achievement.IManager? achievements;
    [InjectOptional] public IProfileRepository? profiles;
    [InjectOptional] public ClaimRewardManager? claims;
    [InjectOptional] public IFrameLoop? loop;

    public readonly List<AchievementData> achievementDatas = [];
    public readonly List<UserAchievementData> userAchievementDatas = [];
    /// <summary>
    /// Cards built by the current attempt. They are listed as they are created, so an attempt that
    /// fails halfway can still be cleaned up by the next.
    /// </summary>
    public readonly List<BaseTierCard> playerAchievementCards = [];
    public readonly List<UserAchievementCard> userAchievementCards = [];

    private CancellationTokenSource? _load;

    /// <summary>The running load with its retries, for tests to await.</summary>
    public Task? Loading { get; private set; }

    /// <summary>
    /// Counts tries across all loads of this instance; a new load does not reset it.
    /// </summary>
    public int Attempts { get; private set; }

    /// <summary>Loads the strip for the shown player, every 3 s of real time until it succeeds; a new load replaces a running one.</summary>
    public void LoadAchievements()
    {
        // Cancel comes before Dispose so that the old run sees its token cancelled and ends
        // instead of retrying beside the new one.
        _load?.Cancel();
        _load?.Dispose();
        _load = new CancellationTokenSource();
        Loading = Run(_load.Token);
    }

    private async Task Run(CancellationToken token)
    {
        while (!token.IsCancellationRequested && !IsDestroyed)
        {
            Attempts++;
            try
            {
                // The player id is read again on each attempt, so a retry follows a panel that has
                // since switched player.
                await SetData(profileManager?.GetPlayerID() ?? "", token);
                return;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                // Only this load's own cancellation ends it quietly. A cancellation from
                // elsewhere, such as a timed-out request, fails the filter and is logged and
                // retried like other errors.
                return;
            }
            catch (Exception e)
            {
                Logger.LogError(e);
            }
            try
            {
                if (loop is not null) await loop.Delay(RetrySeconds, TimeKind.Realtime, FrameTiming.Update, token);
                else await FrameTask.Delay(RetrySeconds, TimeKind.Realtime, FrameTiming.Update, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// A single attempt without retries or cancellation; exceptions reach the caller.
    /// </summary>
    public Task SetData(string userID) => SetData(userID, CancellationToken.None);

    private async Task SetData(string userID, CancellationToken token)
    {
        // Cards may already have been destroyed along with their parent, so each is checked first.
        // Clearing before the fetch keeps one player's cards from standing under another's
        // profile.
        foreach (var card in playerAchievementCards)
            if (!card.IsDestroyed) EngineObject.Destroy(card.GameObject);
        playerAchievementCards.Clear();
        foreach (var card in userAchievementCards)
            if (!card.IsDestroyed) EngineObject.Destroy(card.GameObject);
        userAchievementCards.Clear();
        playerCardsScroll?.SetActive(false);
        userCardsScroll?.SetActive(false);
        // Switched off only after a successful build, so it stays visible through failed attempts
        // and the waits between them.
        loading?.SetActive(true);
        var service = achievements ?? throw new InvalidOperationException("no achievement service");
        achievementDatas.Clear();
        achievementDatas.AddRange(service.GetConfig()?.achivmentDatas ?? throw new InvalidOperationException("the achievement catalogue is not loaded"));
        var answer = await service.GetUserData(userID);
        // The request itself is not given the token. A load replaced meanwhile must stop here, or
        // its late answer would add cards for the earlier player.
        token.ThrowIfCancellationRequested();
        if (IsDestroyed) return;
        userAchievementDatas.Clear();
        userAchievementDatas.AddRange(answer.Result?.data ?? throw new InvalidOperationException("the achievements answer carries no data"));
        // With no account loaded the ids do not match, so the badge view is built.
        if (string.Equals(userID, profiles?.Account.CurrentValue?.Id, StringComparison.Ordinal)) BuildTierCards();
        else BuildBadges();
        loading?.SetActive(false);
        // Runs once the cards are parented, so the layout takes them into account.
        if (playerCardsParent is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(playerCardsParent);
        if (userCardsParent is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(userCardsParent);
    }

    private void BuildTierCards()
    {
        foreach (var a in achievementDatas)
        {
            // Checked before the factory, so a missing record fails the whole attempt instead of
            // leaving a gap in the tab.
            var record = userAchievementDatas.FirstOrDefault(u => u.Slug == a.Slug)
                ?? throw new InvalidOperationException("no progress record for '" + a.Slug + "'");
            if (cardFactory is null) continue;
            var card = cardFactory.Create(new BasePlayerAchievementCard.Model
            {
                achievementData = a, userAchievementData = record, onClaim = ClaimReward, onShowInfo = slug => OpenAchievementInfo(slug),
                state = BasePlayerAchievementCard.Model.State.LastTier,
            });
            if (playerCardsParent is not null) card.Transform.SetParent(playerCardsParent.Transform, false);
            playerAchievementCards.Add(card);
        }
        playerCardsScroll?.SetActive(true);
    }

    private void BuildBadges()
    {
        foreach (var a in achievementDatas)
        {
            // Takes the last claimed tier in list order, so the tiers must run from lowest to
            // highest: with the first two of three claimed, the second is chosen. No record or no
            // claim gives null.
            var claimed = userAchievementDatas.FirstOrDefault(u => u.Slug == a.Slug)?.Tiers?.LastOrDefault(t => t.IsClaimed);
            // Null stands for nothing claimed; a claimed tier unknown to the catalogue throws and
            // fails the attempt.
            var tier = claimed is null ? null : a.Tiers.FirstOrDefault(t => t.Id == claimed.TierId)
                ?? throw new InvalidOperationException("claimed tier " + claimed.TierId + " is not in '" + a.Slug + "'");
            if (userCardFactory is null) continue;
            // Name and badge fall back separately: the tier's, then the achievement's own, then an
            // empty string.
            var badge = userCardFactory.Create(new UserAchievementCard.Model(tier?.Name ?? a.Name ?? "", tier?.Badge ?? a.DefaultBadge ?? ""));
            if (userCardsParent is not null) badge.Transform.SetParent(userCardsParent.Transform, false);
            userAchievementCards.Add(badge);
        }
        userCardsScroll?.SetActive(true);
    }

    /// <summary>The achievements' own claim: records, claim, rewards modal, point total and inventory refresh.</summary>
    public Task<bool> ClaimReward(string achievementSlug) => claims?.ClaimReward(achievementSlug) ?? Task.FromResult(false);

    public AchievementInfoModal? OpenAchievementInfo(string achievementSlug)
    {
        // Valid only for slugs from the last successful load; First throws when the slug is in
        // neither list. The result is null when there is no modal factory.
        var a = achievementDatas.First(x => x.Slug == achievementSlug);
        var record = userAchievementDatas.First(x => x.Slug == achievementSlug);
        return infoModalFactory?.Create(new AchievementInfoModal.Model(a, record));
    }

    protected override void OnDestroy()
    {
        // Ends a pending retry wait and makes an answer still on its way be dropped rather than
        // build cards on a destroyed tab.
        _load?.Cancel();
        _load?.Dispose();
        _load = null;
    }
}
