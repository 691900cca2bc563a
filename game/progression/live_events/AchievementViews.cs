/*
 * Holds the behaviour of the achievement views: the claimable card, the tier cards in the info
 * modal, the reward tooltip, the progress snack and the profile card. The installer at the end
 * binds each factory to a template method, which builds the view and sets its model; the view then
 * fills itself in Start. A claim runs the model's callback, marks the tier as claimed in the
 * shared user data and refreshes the card from it. The info modal makes its tier cards through a
 * factory that picks the card type by state, and pictures go through one loader that leaves the
 * existing picture when nothing arrives.
 */
using Game.Backend.Rest;
using Game.Content;
using Game.Player;
using Game.Player.ProfilePanel;
using Game.Progression.Rewards;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using Game.UI.Tooltips;
using ShopCategory = Game.Shop.Data.Category;

#pragma warning disable IDE1006 // template field names

namespace Game.Progression.LiveEvents;

/// <summary>Medals and chests by address, through the REST client's picture cache; a failure keeps the template's picture.</summary>
public static class AchievementPictures
{
    public const int CacheDays = 14;

    /// <summary>
    /// Without a client, an image or an address it returns quietly and loaded is not called.
    /// Callers build on that: whatever they reveal in loaded stays hidden when no picture comes.
    /// </summary>
    public static void Load(IApiHandler? api, Behaviour owner, Image? target, string? url, Action? loaded = null)
    {
        if (api is null || target is null || string.IsNullOrEmpty(url)) return;
        _ = api.GetSpriteWithCache(url, picture =>
        {
            // The picture may arrive after the card was closed, so both the owner and the image
            // are checked before either is touched.
            if (owner.IsDestroyed || target.IsDestroyed) return;
            var r = picture.Rect;
            // Wraps the same texture area in a new sprite named after its address. The casts cut
            // fractions off, so a width of 63.9 becomes 63.
            target.Sprite = new UISprite(picture.Texture, new PixelRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height), name: url);
            loaded?.Invoke();
        }, (_, _) => { }, CacheDays, null, null, false);
    }

    /// <summary>The ratio in reading order: what the player reached, then the goal ("12/20").</summary>
    public static string Progress(int progress, int goal, string separator = "/") =>
        progress.ToString(CultureInfo.InvariantCulture) + separator + goal.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends the same value as both content and content_id, then appends the extra pairs in the
    /// order given.
    /// </summary>
    public static void SelectContent(string type, string content, params (string Name, string Value)[] more)
    {
        var list = new List<EventTracker.TrackerData>
        {
            new(MobileAnalyticsNames.ParameterContentType, type),
            new("content", content),
            new("content_id", content),
        };
        foreach (var (name, value) in more) list.Add(new EventTracker.TrackerData(name, value));
        EventTracker.SelectContent(list);
    }
}

/// <summary>Common base of the achievement card and the tier card; the card factory returns it.</summary>
public abstract class BaseTierCard : Behaviour;

/// <summary>Owns the card factory: an achievement card for its last tier, or one tier of it.</summary>
public sealed class BasePlayerAchievementCard : Behaviour
{
    /// <summary>
    /// The default state is SpecificTier, being value 0, so a caller who wants the full achievement
    /// card must set LastTier. The two callbacks are used only for LastTier, and tierId only for
    /// SpecificTier.
    /// </summary>
    public sealed class Model
    {
        public enum State
        {
            SpecificTier = 0,
            LastTier = 1,
        }

        public AchievementData achievementData = new();
        public UserAchievementData userAchievementData = new();
        public Func<string, Task<bool>>? onClaim;
        public Action<string>? onShowInfo;
        public int tierId;
        public State state;
    }

    public sealed class Factory : PlaceholderFactory<Model, BaseTierCard>;

    public sealed class CustomFactory(PlayerAchievementCard.Factory cards, PlayerTierCard.Factory tiers) : IFactory<Model, BaseTierCard>
    {
        /// <summary>
        /// The null-forgiving mark holds because ToTierWrapperData returns null only for LastTier,
        /// which has already gone to the other branch.
        /// </summary>
        public BaseTierCard Create(Model model) => model.state == Model.State.LastTier
            ? cards.Create(new PlayerAchievementCard.Model(model.achievementData, model.userAchievementData, model.onClaim, model.onShowInfo))
            : tiers.Create(new PlayerTierCard.Model(WrapperConvertor.ToTierWrapperData(model)!));
    }
}

/// <summary>
/// Carries one tier's configuration together with the player's standing, worked out once when the
/// card is created. Progress is a copied number, so a tier card does not follow later progress.
/// </summary>
public sealed class TierWrapperData
{
    public enum State
    {
        Done = 0,
        InProgress = 1,
        Locked = 2,
    }

    public TierData tierData = new();
    public int progress;
    /// <summary>
    /// Comes from the achievement, not from the tier; the tier card puts the tier's own goal in
    /// front of it.
    /// </summary>
    public string? description;
    public State state;
}

public static class WrapperConvertor
{
    /// <summary>
    /// One tier as the info modal shows it: done when claimed, in progress when it is the first tier not reached, else
    /// locked (a reached but unclaimed tier too: it is claimed from the achievement card).
    /// </summary>
    public static TierWrapperData? ToTierWrapperData(BasePlayerAchievementCard.Model model)
    {
        // LastTier asks for the achievement as a whole, so there is no single tier to describe.
        if (model.state == BasePlayerAchievementCard.Model.State.LastTier) return null;
        var tiers = model.userAchievementData.Tiers ?? [];
        // Throws when the achievement has no tier with this id, so callers must take the id from
        // the same achievement, as the info modal does.
        var tier = model.achievementData.Tiers.First(t => t.Id == model.tierId);
        // Having an entry in the user's list means the tier was reached, claimed or not. The
        // search follows the configured order, and gives null once each tier has been reached.
        var firstUnreached = model.achievementData.Tiers.FirstOrDefault(c => !tiers.Any(t => t.TierId == c.Id));
        // Example with tiers 1, 2 and 3, where the user has 1 claimed and 2 unclaimed: 1 is Done,
        // 3 is the first unreached and so InProgress, and 2 is Locked. The references can be
        // compared because both come from the same tier list.
        var state = tiers.Any(t => t.TierId == model.tierId && t.IsClaimed) ? TierWrapperData.State.Done
            : ReferenceEquals(firstUnreached, tier) ? TierWrapperData.State.InProgress
            : TierWrapperData.State.Locked;
        return new TierWrapperData { tierData = tier, progress = model.userAchievementData.Progress, description = model.achievementData.Description, state = state };
    }
}

/// <summary>One achievement in the player's own profile: medals, progress, chest and the claim and info controls.</summary>
public sealed class PlayerAchievementCard : BaseTierCard
{
    /// <summary>
    /// The user data is shared by reference, not copied: a successful claim changes IsClaimed in
    /// it, and anyone else holding the object sees that.
    /// </summary>
    public sealed record Model(AchievementData achievementData, UserAchievementData userAchievementData, Func<string, Task<bool>>? onClaim, Action<string>? onShowInfo);

    public Image? currentClaimedMedal, nextMedal, rewardIcon;
    public Label? description;
    public GameObject? claimButton, progress, complete, reward;
    public Label? title, progressText;
    public Image? progressImage;
    public Button? infoButton;
    public Button? button;
    public Model? model;
    /// <summary>
    /// The first reached tier that was unclaimed when the card started; activeTier is its
    /// configuration, or null if there is none. RunClaim passes activeTier to the analytics report.
    /// </summary>
    public UserTierData? userTier;
    public TierData? activeTier;

    /// <summary>The address the current medal was last asked from.</summary>
    public string? currentMedalUrl;
    [InjectOptional] public RewardTooltip.Factory? tooltipFactory;
    [InjectOptional] public IApiHandler? api;

    /// <summary>The last claim, for tests to await.</summary>
    public Task? Claiming { get; private set; }

    protected override void Start()
    {
        // Has to come before Refresh, which sets whether this button reacts to taps.
        button ??= GetComponent<Button>();
        Refresh();
        if (model is null) return;
        userTier = model.userAchievementData.Tiers?.FirstOrDefault(t => !t.IsClaimed);
        activeTier = userTier is null ? null : model.achievementData.Tiers.FirstOrDefault(t => t.Id == userTier.TierId);
    }

    /// <summary>
    /// Derives the whole display from the model, so it can run again at any time; Start calls it
    /// once and a successful claim calls it again.
    /// </summary>
    public void Refresh()
    {
        if (model is null) return;
        var (a, user) = (model.achievementData, model.userAchievementData);
        // A null tier is treated as a finished achievement: the complete marker replaces the
        // chest, the description and the progress.
        var (tier, claimable) = a.GetLastUnClaimedData(user);
        if (button is not null) button.Interactable = claimable;
        if (infoButton is not null)
        {
            // Info gives way while there is something to claim, and is hidden altogether for an
            // achievement with one tier, where a tier list would add nothing.
            infoButton.Interactable = !claimable;
            infoButton.GameObject.SetActive(a.Tiers.Count > 1);
        }
        // The goal number leads the text only when there are several tiers, because the
        // description is shared by all of them and does not vary with the tier.
        if (description is not null)
            description.Text = (a.Tiers.Count > 1 ? tier?.Goal.ToString(CultureInfo.InvariantCulture) ?? "" : "") + " " + a.Description;
        // A finished achievement keeps the name of its last tier; with no tiers at all the title
        // is empty.
        if (title is not null) title.Text = tier?.Name ?? a.Tiers.LastOrDefault()?.Name ?? "";
        var lastClaimed = user.Tiers?.LastOrDefault(t => t.IsClaimed);
        // Nothing claimed yet gives the default badge. A claimed tier missing from the
        // configuration gives null, and the loader then leaves the picture as it was.
        var medal = lastClaimed is null ? a.DefaultBadge : a.Tiers.FirstOrDefault(t => t.Id == lastClaimed.TierId)?.Badge;
        currentMedalUrl = medal;
        AchievementPictures.Load(api, this, currentClaimedMedal, medal);
        complete?.SetActive(tier is null);
        reward?.SetActive(tier is not null);
        description?.GameObject.SetActive(tier is not null);
        if (tier is not null)
        {
            if (progressText is not null) progressText.Text = AchievementPictures.Progress(user.Progress, tier.Goal);
            // The cast comes before the division, as whole numbers would give 0 for 12 / 20 where
            // 0.6 is wanted. A goal of 0 counts as full and avoids dividing by zero.
            if (progressImage is not null) progressImage.FillAmount = tier.Goal > 0 ? (float)user.Progress / tier.Goal : 1;
            AchievementPictures.Load(api, this, rewardIcon, tier.Chest);
            AchievementPictures.Load(api, this, nextMedal, tier.Badge);
        }
        // A complete achievement shows its marker in the progress's place, not a bar left at its last tier.
        progress?.SetActive(!claimable && tier is not null);
        claimButton?.SetActive(claimable);
    }

    /// <summary>
    /// Does nothing without a callback. RunClaim runs up to its first await before this returns, so
    /// both buttons are already disabled when the next tap is handled.
    /// </summary>
    public void Claim()
    {
        if (model?.onClaim is null) return;
        Claiming = RunClaim(model.onClaim);
    }

    /// <summary>
    /// Disables both claim controls, awaits the callback, then either reports and refreshes or lets
    /// the player try again.
    /// </summary>
    private async Task RunClaim(Func<string, Task<bool>> onClaim)
    {
        // The search includes inactive objects, so the inner button is found even while its holder
        // is hidden.
        var inner = claimButton?.GetComponentInChildren<Button>(true);
        if (inner is not null) inner.Interactable = false;
        if (button is not null) button.Interactable = false;
        var slug = model!.achievementData.Slug;
        var ok = false;
        // A callback that throws is logged and treated like one that returned false: ok stays
        // false and the tier stays unclaimed.
        try { ok = await onClaim(slug); }
        catch (Exception e) { Logger.LogError(e); }
        // The card can be closed during the await; past this point its components are touched, so
        // a destroyed card stops here.
        if (IsDestroyed) return;
        if (ok)
        {
            Report(slug, activeTier);
            // Refresh reads this same user data, so the tier has to be marked before it runs for
            // the card to move on to the next one.
            if (model.userAchievementData.Tiers?.FirstOrDefault(t => !t.IsClaimed) is { } open) open.IsClaimed = true;
            Refresh();
        }
        else if (button is not null) button.Interactable = true;
        // Restored after success and failure alike; after success Refresh has already decided
        // whether the holder is shown and whether the root button reacts.
        if (inner is not null) inner.Interactable = true;
    }

    /// <summary>The claim's analytics; a coin or gem reward that is not a number sends no earn event of its own.</summary>
    public static void Report(string slug, TierData? tier)
    {
        // A null tier still sends the unlock and an empty content id, but no earn events, since
        // there are no rewards to look through.
        EventTracker.UnlockAchievement(slug);
        AchievementPictures.SelectContent("achievement_reward", tier?.Id.ToString(CultureInfo.InvariantCulture) ?? "", ("source", slug), ("source_name", slug));
        void Earn(ShopCategory category, string name)
        {
            // Reading Category may throw FormatException for a reward it cannot interpret; such a
            // reward counts as no match, so it does not stop the search. Only the first match is
            // reported.
            var first = tier?.Rewards.FirstOrDefault(r => { try { return r.Category == category; } catch (FormatException) { return false; } });
            if (first is null || AchievementRewards.AmountOf(first) is not { } amount) return;
            EventTracker.EarnVirtualCurrency(
            [
                new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemName, slug),
                new EventTracker.TrackerData("source", "achievement"),
                new EventTracker.TrackerData("source_name", "achievement"),
                new EventTracker.TrackerData("virtual_currency_name", name),
                new EventTracker.TrackerData("value", (long)amount),
            ]);
        }
        // At most one event is sent per currency: a tier with 100 coins and a medal sends one COIN
        // event and no GEM event.
        Earn(ShopCategory.Coins, "COIN");
        Earn(ShopCategory.Gems, "GEM");
    }

    /// <summary>
    /// The analytics event is sent even when no callback is set.
    /// </summary>
    public void ShowInfo()
    {
        if (model is null) return;
        model.onShowInfo?.Invoke(model.achievementData.Slug);
        AchievementPictures.SelectContent("achievement_info", model.achievementData.Slug);
    }

    /// <summary>
    /// Looks the tier up at the moment of the tap, so after a claim the bubble shows the next
    /// tier's rewards. Gives null when the achievement is complete or no tooltip factory was
    /// injected.
    /// </summary>
    public RewardTooltip? ShowRewardTooltip()
    {
        if (model is null || tooltipFactory is null || reward?.GetComponent<RectTransform>() is not { } at) return null;
        var (tier, _) = model.achievementData.GetLastUnClaimedData(model.userAchievementData);
        return tier is null ? null : tooltipFactory.Create(at, new RewardTooltip.DataModel(TooltipPosition.TopRight, tier));
    }

    public sealed class Factory : PlaceholderFactory<Model, PlayerAchievementCard>;
}

/// <summary>A trigger-driven shake, standing in for an animator with a "shake" trigger.</summary>
public sealed class ShakeAnimator : Behaviour
{
    public const string Shake = "shake";

    public string? LastTrigger { get; private set; }

    /// <summary>
    /// Records any name, but only "shake" moves something.
    /// </summary>
    public void SetTrigger(string name)
    {
        LastTrigger = name;
        if (name != Shake) return;
        var tweens = UISystem.Get(World).Tweens;
        // A second tap may come in mid-swing; starting upright keeps the tilt from adding up.
        Transform.LocalRotation = Quaternion.Identity;
        // Tilts to +0.08 radians (about 4.6 degrees) in 0.06, swings to -0.08 in 0.12 and returns
        // in 0.06, 0.24 in all. The middle part covers twice the angle in twice the time, so the
        // speed stays even. The link ties the sequence to this component's life.
        tweens.Sequence()
            .Append(tweens.To(() => Transform.LocalRotation, v => Transform.LocalRotation = v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f), 0.06f))
            .Append(tweens.To(() => Transform.LocalRotation, v => Transform.LocalRotation = v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.08f), 0.12f))
            .Append(tweens.To(() => Transform.LocalRotation, v => Transform.LocalRotation = v, Quaternion.Identity, 0.06f))
            .Tween.SetLink(this);
    }
}

/// <summary>One tier of the info modal: done, in progress with its bar, or locked.</summary>
public sealed class PlayerTierCard : BaseTierCard
{
    public sealed record Model(TierWrapperData data);

    public Image? medal, reward;
    public Label? title, description, progress;
    public Image? progressImage;
    public GameObject? done, locked;
    public ShakeAnimator? anim;
    public RectTransform? rewardTooltipParent;
    public Model? model;
    [InjectOptional] public IApiHandler? api;
    [InjectOptional] public RewardTooltip.Factory? rewardToolTipFactory;

    /// <summary>
    /// Badge and name are set for each state; the switch then turns on what the template left
    /// hidden. It never hides anything, so it expects a freshly built card.
    /// </summary>
    protected override void Start()
    {
        if (model is null) return;
        var d = model.data;
        AchievementPictures.Load(api, this, medal, d.tierData.Badge);
        if (title is not null) title.Text = d.tierData.Name ?? "";
        switch (d.state)
        {
            case TierWrapperData.State.Done:
                done?.SetActive(true);
                break;
            case TierWrapperData.State.InProgress:
                if (description is not null)
                {
                    description.Text = d.tierData.Goal.ToString(CultureInfo.InvariantCulture) + " " + d.description;
                    description.GameObject.SetActive(true);
                }
                // The fill's parent is the bar, which also holds the ratio text, so this one call
                // shows all three.
                progressImage?.Transform.Parent?.GameObject.SetActive(true);
                if (progress is not null) progress.Text = AchievementPictures.Progress(d.progress, d.tierData.Goal);
                if (progressImage is not null) progressImage.FillAmount = d.tierData.Goal > 0 ? (float)d.progress / d.tierData.Goal : 1;
                LoadChest();
                break;
            case TierWrapperData.State.Locked:
                LoadChest();
                locked?.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// The chest appears only once its picture has arrived; without an address or after a failed
    /// load it stays hidden.
    /// </summary>
    private void LoadChest() => AchievementPictures.Load(api, this, reward, model!.data.tierData.Chest, () => reward?.GameObject.SetActive(true));

    public RewardTooltip? ShowRewardToolTip()
    {
        if (model is null || model.data.state == TierWrapperData.State.Done) return null;
        // A locked tier shakes and still goes on to open the tooltip, so the player can see what
        // it will give.
        if (model.data.state == TierWrapperData.State.Locked) anim?.SetTrigger(ShakeAnimator.Shake);
        if (rewardToolTipFactory is null || rewardTooltipParent is null) return null;
        return rewardToolTipFactory.Create(rewardTooltipParent, new RewardTooltip.DataModel(TooltipPosition.TopRight, model.data.tierData));
    }

    public sealed class Factory : PlaceholderFactory<Model, PlayerTierCard>;
}

/// <summary>Every tier of one achievement, each as a tier card.</summary>
public sealed class AchievementInfoModal : Modal
{
    /// <summary>
    /// As a struct it can exist with its default value, where achievementData is null in spite of
    /// its type; Start checks for that.
    /// </summary>
    public readonly record struct Model(AchievementData achievementData, UserAchievementData userAchievementData);

    public RectTransform? contentParent;
    public Model model;
    public readonly List<BaseTierCard> cards = [];
    [InjectOptional] public BasePlayerAchievementCard.Factory? cardFactory;

    protected override void Start()
    {
        base.Start();
        if (cardFactory is null || model.achievementData is null) return;
        // Cards follow the configured tier order, because each is added as the last child of the
        // column.
        foreach (var tier in model.achievementData.Tiers)
        {
            // No claim or info callback is passed: a tier card only shows its state, and claiming
            // stays with the achievement card.
            var card = cardFactory.Create(new BasePlayerAchievementCard.Model
            {
                achievementData = model.achievementData,
                userAchievementData = model.userAchievementData,
                tierId = tier.Id,
                state = BasePlayerAchievementCard.Model.State.SpecificTier,
            });
            // The false argument keeps the card's local placement and scale instead of preserving
            // its world position, so the modal's own scale applies to it.
            if (contentParent is not null) card.Transform.SetParent(contentParent.Transform, false);
            cards.Add(card);
        }
    }

    public void CloseModal() => Destroy();

    public sealed class Factory : PlaceholderFactory<Model, AchievementInfoModal>;
}

/// <summary>A tier's rewards in a bubble: its points, its medal, then each reward.</summary>
public sealed class RewardTooltip : TooltipBase
{
    public readonly record struct DataModel(TooltipPosition position, TierData tierData);

    public RectTransform? contentParent;
    public UISprite? pointSpr;
    public DataModel data;
    public readonly List<TooltipItem> rows = [];
    [InjectOptional] public TooltipItem.Factory? itemFactory;
    [InjectOptional] public AssetFinder? assetFinder;

    /// <summary>The rows being made, for tests to await.</summary>
    public Task? Filling { get; private set; }

    /// <summary>
    /// Starts the filling and returns at once. Points and medal are added before the first await;
    /// reward rows may follow later, and Filling completes after the last of them.
    /// </summary>
    public override void SetData() => Filling = Fill();

    private async Task Fill()
    {
        var tier = data.tierData;
        Add(new TooltipItem.DataModel(true, pointSpr, null, tier.Points.ToString(CultureInfo.InvariantCulture)));
        Add(new TooltipItem.DataModel(false, null, tier.Badge, null));
        foreach (var r in tier.Rewards)
        {
            ShopCategory category;
            // A reward whose category cannot be read is logged and left out, and the remaining
            // rewards still get their rows.
            try { category = r.Category; }
            catch (FormatException e)
            {
                Logger.LogError(e);
                continue;
            }
            UISprite? sprite = null;
            try
            {
                // Awaited one after another, which keeps the rows in the order of the tier's
                // rewards however long each picture takes.
                if (assetFinder is not null) sprite = await assetFinder.GetItemUISprite(new PreviewData { category = category, icon = new ImageData(r.Item ?? "", ImageData.Type.Addressable) });
            }
            catch (Exception)
            {
                // The row keeps its plain picture.
            }
            // The bubble may have been closed while the picture loaded; no further rows are made
            // for a destroyed one.
            if (IsDestroyed) return;
            // For gems and coins Item is the amount, so it is shown as text; for other kinds it
            // only served to find the picture.
            Add(new TooltipItem.DataModel(false, sprite, null, category is ShopCategory.Gems or ShopCategory.Coins ? r.Item : null));
        }
        // The inner content is laid out first because the bubble's height depends on it.
        if (contentParent is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(contentParent);
        LayoutRebuilder.ForceRebuildLayoutImmediate(Rect);
        // Position and scale are checked after a short wait, when the new sizes are in place.
        // Unscaled time lets this run even while the game is paused, and the link drops it if the
        // bubble is closed first.
        _ = Tweens.DelayedCall(0.1f, () => CheckAndRescale(data.position), ignoreTimeScale: true).SetLink(this);
    }

    /// <summary>
    /// Without a row factory nothing is added, so the bubble stays empty and rows stays at zero.
    /// </summary>
    private void Add(TooltipItem.DataModel row)
    {
        if (itemFactory is null) return;
        var item = itemFactory.Create(row);
        if (contentParent is not null) item.Transform.SetParent(contentParent.Transform, false);
        rows.Add(item);
    }

    public sealed class Factory : PlaceholderFactory<RectTransform, DataModel, RewardTooltip>;
}

/// <summary>A snack at the top that fills an achievement's progress from before to after; a tap opens the own profile's achievements.</summary>
public sealed class NotificationCard : Snack
{
    public const string ClaimText = "دریافت جایزه";
    public const float FillDelay = 1f;
    public const float FillDuration = 1f;

    public Slider? progress;
    public Image? reward, medal;
    public GameObject? rewardLoading, medalLoading;
    public Label? progressTxt;
    public UserAchievementDataChangeSet? changeSet;
    [InjectOptional] public Achievement.IManager? achievements;
    [InjectOptional] public IApiHandler? api;
    [InjectOptional] public IProfileModalOpener? profileOpener;
    [InjectOptional] public IProfileRepository? profiles;

    /// <summary>True once the fill animation ended.</summary>
    public bool Filled { get; private set; }

    /// <summary>
    /// The snack settings are in place before base.Start runs. A failure while filling is caught
    /// and logged, so base.Start is still reached.
    /// </summary>
    protected override void Start()
    {
        snackData ??= new NormalSnackData();
        snackData.TransitionMode = TransitionMode.PopUp;
        snackData.PositionType = Game.UI.Snacks.Type.Top;
        try { Fill(); }
        catch (Exception e) { Logger.LogError(e); }
        base.Start();
    }

    private void Fill()
    {
        // Without a change set or a configuration the card keeps its template look, and Filled
        // stays false.
        if (changeSet is null || achievements?.GetConfig() is not { } config) return;
        var (before, after) = (changeSet.Before, changeSet.After);
        // Throws for a slug the configuration does not know; Start catches and logs it.
        var achievement = config.achivmentDatas.First(a => a.Slug == after.Slug);
        // The tier is chosen from the state after the change, and its goal is used for both ends
        // of the animation, so the bar's scale does not jump on the way.
        var tier = achievement.GetLastUnClaimedData(after).Tier;
        // Markers stand in for the medal and the chest until each picture loads; the two callbacks
        // below swap them independently.
        medalLoading?.SetActive(true);
        rewardLoading?.SetActive(true);
        medal?.GameObject.SetActive(false);
        reward?.GameObject.SetActive(false);
        if (tier is null) return;
        AchievementPictures.Load(api, this, medal, tier.Badge, () => { medal?.GameObject.SetActive(true); medalLoading?.SetActive(false); });
        AchievementPictures.Load(api, this, reward, tier.Chest, () => { reward?.GameObject.SetActive(true); rewardLoading?.SetActive(false); });
        var goal = tier.Goal;
        if (progressTxt is not null) progressTxt.Text = AchievementPictures.Progress(before.Progress, goal, " / ");
        if (progress is not null)
        {
            // The range is set before the value, since a slider limits its value to the range it
            // has at that moment. The value is set without notifying, so no change listener runs.
            progress.MinValue = 0;
            progress.MaxValue = goal;
            progress.SetValueWithoutNotify(before.Progress);
        }
        float value = before.Progress;
        var tweens = UISystem.Get(World).Tweens;
        // Going from 8 to 12 with a goal of 12, the text counts from "8 / 12" to "12 / 12" in
        // whole numbers while the bar moves smoothly. The link ties the tween to the card's life.
        tweens.To(() => value, v =>
        {
            value = v;
            progress?.SetValueWithoutNotify(v);
            if (progressTxt is not null) progressTxt.Text = Math.Round(v).ToString("N0", CultureInfo.InvariantCulture) + " / " + goal.ToString(CultureInfo.InvariantCulture);
        }, after.Progress, FillDuration).SetDelay(FillDelay).SetLink(this).OnComplete(() =>
        {
            Filled = true;
            // Only a bar that ends at the goal switches to the claim text; one that stops at 9 of
            // 12 keeps its ratio. The small tolerance absorbs rounding in the animated float.
            if (progress is not null && Math.Abs(progress.Value - progress.MaxValue) < 1e-4f && progressTxt is not null) progressTxt.Text = ClaimText;
        });
    }

    public void OnClickOnNotification()
    {
        EventTracker.SelectContent(
        [
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, "btn_achievement"),
            new EventTracker.TrackerData("source", "hud"),
            new EventTracker.TrackerData("source_name", "hud"),
        ]);
        // Opens the profile of the current account, or passes an empty id when no account is
        // loaded. Without an opener the tap just reports and closes the snack.
        profileOpener?.Open(profiles?.Account.CurrentValue?.Id ?? "", OpenPanelOption.OpenAchievements, ProfileOpenSource.Achievement);
        // Ends the snack at once rather than leaving it over the profile for the rest of its
        // showing time.
        ForceFinish();
    }

    public sealed class Factory : PlaceholderFactory<UserAchievementDataChangeSet, NotificationCard>;
}

/// <summary>An achievement on someone's profile: its medal and name only.</summary>
public sealed class UserAchievementCard : Behaviour
{
    public readonly record struct Model(string name, string imageUrl);

    public Image? medal;
    public Label? name;
    public Model model;
    [InjectOptional] public IApiHandler? api;

    protected override void Start()
    {
        // The model is a struct, so a default one has a null name in spite of its type.
        if (name is not null) name.Text = model.name ?? "";
        AchievementPictures.Load(api, this, medal, model.imageUrl);
    }

    public sealed class Factory : PlaceholderFactory<Model, UserAchievementCard>;
}

public static partial class Achievement
{
    /// <summary>Marks where the profile's achievement badge sits.</summary>
    public sealed class NotificationBadge : Behaviour;

    public static class UI
    {
        /// <summary>The achievement views' factories; the reward row's only when no earlier installer bound it.</summary>
        public sealed class Installer : Platform.Core.DI.Installer
        {
            /// <summary>
            /// Each binding makes a factory's Create call the matching template method with the
            /// container and the arguments, so the parameter types here must match those methods.
            /// </summary>
            public override void InstallBindings()
            {
                Container.BindFactory<RectTransform, RewardTooltip.DataModel, RewardTooltip, RewardTooltip.Factory>().FromMethod(AchievementViewTemplates.RewardTooltip);
                if (!Container.HasBinding<TooltipItem.Factory>())
                    Container.BindFactory<TooltipItem.DataModel, TooltipItem, TooltipItem.Factory>().FromMethod(RewardScreenViews.TooltipItem);
                Container.BindFactory<UserAchievementDataChangeSet, NotificationCard, NotificationCard.Factory>().FromMethod(AchievementViewTemplates.NotificationCard);
                Container.BindFactory<AchievementInfoModal.Model, AchievementInfoModal, AchievementInfoModal.Factory>().FromMethod(AchievementViewTemplates.InfoModal);
                Container.BindFactory<PlayerTierCard.Model, PlayerTierCard, PlayerTierCard.Factory>().FromMethod(AchievementViewTemplates.TierCard);
                Container.BindFactory<PlayerAchievementCard.Model, PlayerAchievementCard, PlayerAchievementCard.Factory>().FromMethod(AchievementViewTemplates.AchievementCard);
                // The card-picking factory is built anew on each Create and resolves the two card
                // factories only then, so it does not matter in which order the three are bound.
                Container.BindFactory<BasePlayerAchievementCard.Model, BaseTierCard, BasePlayerAchievementCard.Factory>()
                    .FromMethod((c, m) => new BasePlayerAchievementCard.CustomFactory(c.Resolve<PlayerAchievementCard.Factory>(), c.Resolve<PlayerTierCard.Factory>()).Create(m));
                Container.BindFactory<UserAchievementCard.Model, UserAchievementCard, UserAchievementCard.Factory>().FromMethod(AchievementViewTemplates.UserCard);
            }
        }
    }
}
