/*
 * Shows the referral achievement as a list of tiers and lets the player claim them.
 * RoadmapUIHandler asks RoadmapManager for the data; the manager fills its two caches and calls
 * back the handler registered as Screen, which builds a RoadmapItem per tier, and each of those
 * builds its RoadmapRewardItem icons. A claim travels the other way, from the row's button through
 * the handler to the manager, and a success rebuilds the list. RoadmapViews assembles the objects
 * in code, and RoadmapInstaller ties its methods to the factories. The handler must have
 * registered in Start before the manager can draw on it.
 */
using Game.Backend.Rest;
using Game.Content;
using Game.Core.Share;
using Game.Player;
using Game.Progression.Rewards;
using Game.Shop;
using Game.Social;
using Game.Social.Referral;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using Game.UI.Tooltips;
using Platform.UI.Tweens;
using ShopCategory = Game.Shop.Data.Category;

#pragma warning disable IDE1006 // template field names

namespace Game.Progression.LiveEvents;

public interface IRoadmapManager
{
    string GetReferralCode();
    void CreateRoadmap();
    Task<bool> ClaimReward();
}

/// <summary>The referral roadmap: the "referral" achievement's tiers, the player's progress through them and the tier claims.</summary>
public sealed class RoadmapManager : IRoadmapManager, IInitializable, IDisposable
{
    public const string ClaimRewardError = "دریافت جایزه با خطا مواجه شد، دوباره تلاش کن";
    public const string SlugNotFound = "the given slug was not found!";
    public const double PointsRetrySeconds = 3;

    private readonly Achievement.IManager _achievements;
    private readonly IProfileRepository _profiles;
    private readonly IFrameLoop _loop;
    private readonly SignalBus? _signals;
    private readonly SnackWithText.Factory? _snacks;
    private readonly CosmeticInventory? _inventory;
    /// <summary>
    /// Cancelled once, in Dispose, to end the points retry loop.
    /// </summary>
    private readonly CancellationTokenSource _life = new();
    private IDisposable? _open;

    [Inject]
    public RoadmapManager(Achievement.IManager achievements, IProfileRepository profiles, IFrameLoop loop, [InjectOptional] SignalBus? signals = null,
        [InjectOptional] SnackWithText.Factory? snacks = null, [InjectOptional] CosmeticInventory? inventory = null)
    {
        _achievements = achievements;
        _profiles = profiles;
        _loop = loop;
        _signals = signals;
        _snacks = snacks;
        _inventory = inventory;
    }

    /// <summary>
    /// Filled by CreateRoadmap. ClaimReward looks the tier up here and fails if no roadmap was
    /// created before it.
    /// </summary>
    public AchievementData? achievementDataCache;
    /// <summary>
    /// Read again at each CreateRoadmap and ClaimReward; null when the player has no record for the
    /// referral achievement.
    /// </summary>
    public UserAchievementData? userDataCache;

    /// <summary>The roadmap screen that registered itself, if any.</summary>
    public RoadmapUIHandler? Screen { get; set; }

    /// <summary>The last points update, for tests to await; it keeps retrying every 3 s while the manager lives.</summary>
    public Task? PointsUpdate { get; private set; }

    /// <summary>
    /// Counts the tries of all points updates together; a new claim does not reset it.
    /// </summary>
    public int PointsAttempts { get; private set; }

    /// <summary>
    /// Set when a claim asks for a refresh, even if no inventory is bound, and it stays set.
    /// </summary>
    public bool InventoryRefreshed { get; private set; }

    public void Initialize()
    {
        // On the server, without a signal bus, or with the signal undeclared, nothing is
        // subscribed. Comparing with true makes a missing bus count as undeclared.
        if (GetMultiplayerType.IsServer() || _signals?.IsSignalDeclared<GameEvents.Toolbar.OnReferralOpen>() != true) return;
        _open = _signals.Subscribe<GameEvents.Toolbar.OnReferralOpen>(CreateRoadmap);
    }

    /// <summary>
    /// Uses the account's user name as the code and gives an empty string while there is no
    /// account.
    /// </summary>
    public string GetReferralCode() => _profiles.Account.CurrentValue?.UserName ?? "";

    /// <summary>
    /// Runs on the toolbar signal and from RoadmapUIHandler.UpdateRoadmapUI. Without a registered
    /// screen it still fills both caches, which is enough for a later claim.
    /// </summary>
    public void CreateRoadmap()
    {
        try
        {
            achievementDataCache = _achievements.GetConfig()?.achivmentDatas?.FirstOrDefault(a => a.Slug == AchievementsKeys.ReferralAchievementSlug);
            if (achievementDataCache is null)
            {
                Logger.Log(SlugNotFound);
                return;
            }
            RefreshUser();
            Screen?.CreateRoadmap(achievementDataCache, userDataCache);
        }
        catch (Exception)
        {
            // Not shown to the player.
        }
    }

    private void RefreshUser() =>
        userDataCache = _achievements.GetPlayerAchievementDataCopy().FirstOrDefault(a => a.Slug == AchievementsKeys.ReferralAchievementSlug);

    /// <summary>
    /// Claims the player's next tier. The service gets only the achievement's slug, so the tier
    /// found here serves to check the catalogue and to work out what the reward holds. Returns
    /// false when the service refuses or when something fails before it accepts.
    /// </summary>
    public async Task<bool> ClaimReward()
    {
        var result = false;
        try
        {
            RefreshUser();
            // Takes the first unclaimed tier in the order of the player's record, then matches it
            // to the catalogue by id and not by position.
            var open = userDataCache?.Tiers?.FirstOrDefault(t => !t.IsClaimed) ?? throw new InvalidOperationException("no unclaimed referral tier");
            var tier = achievementDataCache?.Tiers.FirstOrDefault(t => t.Id == open.TierId) ?? throw new InvalidOperationException("the tier is not in the catalogue");
            // Worked out before the claim is sent, so a failure in the conversion stops the claim
            // instead of following a granted reward.
            var bundle = ConvertRewardsToDatas(tier.Rewards, tier.Points);
            result = (await _achievements.Claim(AchievementsKeys.ReferralAchievementSlug)).IsSucceed();
            if (!result)
            {
                _snacks?.Create(new NormalSnackData { Title = "", Body = ClaimRewardError });
                return false;
            }
            // Started but not awaited, so the player's answer does not wait for the points to
            // arrive.
            PointsUpdate = UpdateUserProperty();
            if (!string.IsNullOrEmpty(bundle.mount) || !string.IsNullOrEmpty(bundle.pet)) RefreshInventory();
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            // Still true if the exception came after the service had accepted, so the screen
            // refreshes for a reward that was granted.
            return result;
        }
    }

    private void RefreshInventory()
    {
        InventoryRefreshed = true;
        if (_inventory is null) return;
        // Runs in the background. The empty continuation keeps a failed refresh from reaching the
        // claim, which has already succeeded.
        _inventory.RefreshAsync(CancellationToken.None, true).ContinueWith(_ => { }, TaskScheduler.Default).Forget();
    }

    /// <summary>For each of coins, gems, mounts, pets and skins, the first reward of that category.</summary>
    public static Rewards.Rewards.Data ConvertRewardsToDatas(IEnumerable<Achievement.RewardData> rewards, int points)
    {
        var list = rewards.ToList();
        // Reading Category can throw on text it cannot parse; such a reward counts as no match, so
        // one bad entry does not spoil the rest.
        Achievement.RewardData? First(ShopCategory c) => list.FirstOrDefault(r => { try { return r.Category == c; } catch (FormatException) { return false; } });
        // A missing reward or an item that is not a whole number gives 0. With coin rewards of
        // "100" and then "50", coins becomes 100, because only the first is read and nothing is
        // summed.
        static int Amount(Achievement.RewardData? r) => int.TryParse(r?.Item, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return new Rewards.Rewards.Data
        {
            coins = Amount(First(ShopCategory.Coins)),
            gems = Amount(First(ShopCategory.Gems)),
            mount = First(ShopCategory.Mounts)?.Item,
            pet = First(ShopCategory.Pets)?.Item,
            skin = First(ShopCategory.Skins)?.Item,
            achievementPoints = points,
        };
    }

    /// <summary>
    /// Repeats until the service answers with success or the manager is disposed. A refusal and an
    /// exception both lead to the same wait and another try.
    /// </summary>
    private async Task UpdateUserProperty()
    {
        var token = _life.Token;
        while (!token.IsCancellationRequested)
        {
            PointsAttempts++;
            try
            {
                // Read inside the loop so that each try uses the account present at that moment.
                var id = _profiles.Account.CurrentValue?.Id ?? "";
                var answer = await _achievements.GetTotalAchievementPoint(id);
                if (answer.IsSucceed())
                {
                    // A successful answer without data is reported as 0 points and ends the loop.
                    EventTracker.UpdateUserProperty(UserProperty.TotalAchievementPoints, (answer.Result?.data ?? 0).ToString(CultureInfo.InvariantCulture));
                    return;
                }
            }
            catch (Exception e)
            {
                Logger.LogError(e);
            }
            // Timed on real time, so the wait does not depend on game time. Cancellation during
            // the wait ends the update quietly.
            try { await _loop.Delay(PointsRetrySeconds, TimeKind.Realtime, FrameTiming.Update, token); }
            catch (OperationCanceledException) { return; }
        }
    }

    public void Dispose()
    {
        _life.Cancel();
        _open?.Dispose();
    }
}

/// <summary>The roadmap view of the referral panel: the code with its copy and share buttons and one row per tier.</summary>
public sealed class RoadmapUIHandler : Behaviour, IReferralRoadmapView
{
    public const string ReferralCodeCopiedMessage = "کد دعوتت کپی شد! برای دوستات بفرستش.";
    public const string ShareSuccess = "با موفقیت اشتراک گذاری شد!";
    public const string DesktopCopied = "متن دعوتت کپی شد! برای دوستات بفرستش.";
    public const string ShareTitle = "پایه‌ای برای یه بازی گروهی آنلاین ؟";
    public const string ShareSubject = "پارک تیلاوند";
    public const string ShareDownloadLink = "https://park.example.org/download";

    [InjectOptional] public RoadmapManager? manager;
    [InjectOptional] public RoadmapItem.Factory? rowFactory;
    [InjectOptional] public SnackWithText.Factory? snacks;

    public Label? codeText;
    public RectTransform? content;
    public GameObject? loading;
    public readonly List<RoadmapItem> rows = [];

    /// <summary>The last claim, for tests to await.</summary>
    public Task? Claiming { get; private set; }

    /// <summary>
    /// Registers this view as the manager's screen, replacing an earlier one. Until then
    /// CreateRoadmap on the manager draws no rows here.
    /// </summary>
    protected override void Start()
    {
        if (manager is not null) manager.Screen = this;
    }

    public void OnOpenRoadmap()
    {
        Select("invite_friends", "road_map");
        UpdateRoadmapUI();
    }

    /// <summary>
    /// Sets the code and asks the manager for the tiers; the rows come back through CreateRoadmap
    /// below, in the same call.
    /// </summary>
    public void UpdateRoadmapUI()
    {
        if (codeText is not null)
        {
            codeText.Text = manager?.GetReferralCode() ?? "";
            // The code's length changes the width its row needs, so the parent is laid out again
            // at once.
            if (codeText.RectTransform.ParentRect is { } p) LayoutRebuilder.ForceRebuildLayoutImmediate(p);
        }
        manager?.CreateRoadmap();
    }

    /// <summary>
    /// Builds the list anew each time rather than updating rows, because a RoadmapItem reads its
    /// model only once, in Start. A null userData shows each tier at zero progress.
    /// </summary>
    public void CreateRoadmap(AchievementData data, UserAchievementData? userData)
    {
        ActivateLoading(true);
        ClearRoadmap();
        foreach (var tier in data.Tiers)
        {
            if (rowFactory is null) break;
            // Each row gets the same Claim action without a tier, since the manager decides which
            // tier is next.
            var row = rowFactory.Create(new RoadmapItem.DataModel(data, userData, tier, Claim));
            if (content is not null) row.Transform.SetParent(content.Transform, false);
            rows.Add(row);
        }
        ActivateLoading(false);
    }

    public void ClearRoadmap()
    {
        // A row may already have been destroyed elsewhere, so it is checked before its object is
        // used.
        foreach (var row in rows) if (!row.IsDestroyed) EngineObject.Destroy(row.GameObject);
        rows.Clear();
    }

    public void ActivateLoading(bool active) => loading?.SetActive(active);

    /// <summary>
    /// Keeps the running claim in Claiming, because a button's listener cannot await it.
    /// </summary>
    public void Claim() => Claiming = ClaimAsync();

    private async Task ClaimAsync()
    {
        ActivateLoading(true);
        var ok = manager is not null && await manager.ClaimReward();
        // The view can be destroyed while the claim is running; its labels and rows must not be
        // touched then.
        if (IsDestroyed) return;
        // On success the rebuild hides the loading label when its rows are done; on failure the
        // rows stay as they were and only the label goes.
        if (ok) UpdateRoadmapUI();
        else ActivateLoading(false);
    }

    public void CopyToClipboard()
    {
        UISystem.Get(World).Clipboard.SetText(manager?.GetReferralCode() ?? "");
        snacks?.Create(new NormalSnackData { Title = "", Body = ReferralCodeCopiedMessage });
        Select("referral_code", "copy");
    }

    public static string ShareText(string code) =>
        "پایه‌ای برای یه بازی گروهی آنلاین؟\n\nتو «پارک تیلاوند» با کاراکتر خودت بچرخ، دوستاتو پیدا کن و کلی خوش بگذرون!\nاگه تازه می‌خوای ثبت‌نام کنی، کد معرف «"
        + code + "» رو وارد کن تا هردومون جایزه بگیریم 🎁\n\nدانلود از لینک زیر:\n\n" + ShareDownloadLink + "\n";

    public void ShareCode()
    {
        var code = manager?.GetReferralCode() ?? "";
        ShareModule.ShareMessage(new ShareData(ShareTitle, ShareSubject, ShareText(code)), shared =>
        {
            // The desktop share copies the text: say so rather than claim it was shared.
            if (shared && !IsDestroyed) snacks?.Create(new NormalSnackData { Title = "", Body = OperatingSystem.IsAndroid() ? ShareSuccess : DesktopCopied });
        });
        // Recorded when the share is requested, whatever the callback reports later.
        Select("referral_code", "share");
    }

    public static void Select(string type, string value) => EventTracker.SelectContent(
    [
        new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, type),
        new EventTracker.TrackerData("content", value),
        new EventTracker.TrackerData("content_id", value),
    ]);

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this view, so destroying an old view does not
        // unregister a newer one.
        if (manager is not null && ReferenceEquals(manager.Screen, this)) manager.Screen = null;
    }
}

/// <summary>One tier of the roadmap: its progress, goal or claim button, and its rewards.</summary>
public sealed class RoadmapItem : Behaviour
{
    public const string ProgressFormat = "{0}/{1} دعوت";

    /// <summary>
    /// The tier must be an element of data.Tiers, because the row finds its position there with
    /// IndexOf and takes its side, colour and analytics step from it.
    /// </summary>
    public sealed record DataModel(AchievementData data, UserAchievementData? userData, TierData tierData, Action claimAction);

    [InjectOptional] public RoadmapRewardItem.Factory? rewardFactory;
    [InjectOptional] public AssetFinder? assetFinder;
    [InjectOptional] public GeneralTooltip.Factory? tooltipFactory;
    [InjectOptional] public RewardTooltip.Factory? rewardTooltipFactory;

    public Label? countText;
    public Button? actionButton, claimButton, rewardButton;
    public RectTransform? rtlParent, ltrParent, rewardsContainer, tooltipAnchor;
    public Color normalSpringBtn = UIViews.Hex("#81C784"), normalFallBtn = UIViews.Hex("#FFB74D");
    /// <summary>
    /// Must be set before Start, which does nothing without it.
    /// </summary>
    public DataModel? model;
    public int tierIndex;
    public readonly List<RoadmapRewardItem> rewards = [];

    /// <summary>
    /// The running build of the reward icons. Start does not wait for it, so the row is usable
    /// before its icons are complete.
    /// </summary>
    public Task? Laying { get; private set; }

    /// <summary>The reward tooltip the reward button opened last.</summary>
    public RewardTooltip? OpenTooltip { get; private set; }

    /// <summary>In logical order: the progress clamped to 0..goal, "/", the goal, then " دعوت", so it reads "2/5".</summary>
    public static string ProgressText(int progress, int goal) =>
        Math.Clamp(progress, 0, Math.Max(goal, 0)).ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture) + " دعوت";

    /// <summary>
    /// Sets the row up once from the model. Two separate tests apply: progress against the goal
    /// chooses which button shows, and the player's claim record decides whether the claim button
    /// reacts.
    /// </summary>
    protected override void Start()
    {
        if (model is null) return;
        var (data, user, tier, claim) = model;
        var progress = user?.Progress ?? 0;
        if (countText is not null) countText.Text = ProgressText(progress, tier.Goal);
        tierIndex = data.Tiers.IndexOf(tier);
        var userTiers = user?.Tiers ?? [];
        // Compares by position in the player's record. If that holds 2 tiers, the row with index 2
        // lies beyond it and counts as unclaimed.
        var claimable = tierIndex >= userTiers.Count || !userTiers[tierIndex].IsClaimed;
        if (claimButton is not null)
        {
            claimButton.Interactable = claimable;
            // Hides the button's first child, its label, on a claimed tier, so the button stays in
            // place without text.
            if (claimButton.Transform.ChildCount > 0) claimButton.Transform.GetChild(0).GameObject.SetActive(claimable);
        }
        // Rows with index 0 to 2 take the first colour and the later ones the second.
        if (actionButton?.TargetGraphic is { } g) g.Color = tierIndex <= 2 ? normalSpringBtn : normalFallBtn;
        // Rows alternate sides: even indexes use rtlParent, odd ones ltrParent. The goal tooltip
        // below follows the same parity so that it opens on the matching side.
        var side = tierIndex % 2 == 0 ? rtlParent : ltrParent;
        if (side is not null)
        {
            actionButton?.Transform.SetParent(side.Transform, false);
            claimButton?.Transform.SetParent(side.Transform, false);
        }
        // Earlier listeners go first, so that one click runs one handler.
        actionButton?.OnClick.RemoveAllListeners();
        claimButton?.OnClick.RemoveAllListeners();
        actionButton?.OnClick.AddListener(() =>
        {
            if (tooltipAnchor is not null)
                tooltipFactory?.Create(tooltipAnchor, new TooltipData { text = tier.Goal.ToString(CultureInfo.InvariantCulture) + " " + data.Description, style = tierIndex % 2 == 0 ? TooltipPosition.LeftDown : TooltipPosition.RightDown });
            RoadmapUIHandler.Select("road_map", "step_" + tierIndex.ToString(CultureInfo.InvariantCulture));
        });
        claimButton?.OnClick.AddListener(claim);
        // Exactly one of the two buttons shows. With a goal of 5, progress 4 shows the goal button
        // and progress 5 the claim button.
        claimButton?.GameObject.SetActive(progress >= tier.Goal);
        actionButton?.GameObject.SetActive(progress < tier.Goal);
        if (actionButton is not null)
        {
            // Starts flat so that the tween has something to grow from. SetLink ties the tween to
            // this row, which a rebuild may destroy before the half-second delay is over.
            actionButton.Transform.LocalScale = new Vector3(0, 0, 1);
            actionButton.GetComponent<RectTransform>()?.DOScale(1f, 0.5f).SetEase(Ease.OutBounce).SetDelay(0.5f).SetLink(this);
        }
        Laying = LayRewards(tier);
    }

    /// <summary>
    /// Adds the icons one after another, awaiting each image before the next, so they keep the
    /// order of tier.Rewards. The badge follows last, and only then does the reward button get its
    /// listener.
    /// </summary>
    private async Task LayRewards(TierData tier)
    {
        foreach (var reward in tier.Rewards)
        {
            ShopCategory category;
            // An unreadable category costs only that reward its icon; the loop goes on with the
            // next.
            try { category = reward.Category; }
            catch (FormatException e)
            {
                Logger.LogError(e);
                continue;
            }
            Platform.Engine.World.Sprite? image = null;
            try
            {
                // A null item is looked up as an empty name. If the lookup fails, the reward is
                // still added, without a picture.
                if (assetFinder is not null) image = await assetFinder.GetItemImage(new PreviewData { category = category, icon = new ImageData(reward.Item ?? "", ImageData.Type.Addressable) });
            }
            catch (Exception)
            {
                // The icon stays plain.
            }
            // Checked after each await, because a rebuild of the roadmap can destroy the row while
            // an image loads or a pause runs.
            if (IsDestroyed) return;
            Add(new RoadmapRewardItem.DataModel(category, image, null, reward.Item));
            // A tenth of a second between icons makes them appear in sequence.
            await FrameTask.Delay(0.1);
            if (IsDestroyed) return;
        }
        // The badge comes as an address and not as a loaded sprite, so RoadmapRewardItem fetches
        // it itself; the None category marks it.
        Add(new RoadmapRewardItem.DataModel(ShopCategory.None, null, tier.Badge, null));
        rewardButton?.OnClick.RemoveAllListeners();
        rewardButton?.OnClick.AddListener(() =>
        {
            if (rewardsContainer is not null) OpenTooltip = rewardTooltipFactory?.Create(rewardsContainer, new RewardTooltip.DataModel(TooltipPosition.BottomLeft, tier));
            RoadmapUIHandler.Select("road_map_reward", "step_" + tierIndex.ToString(CultureInfo.InvariantCulture));
        });
        // The icons arrived after the row was first laid out, so the container is measured again.
        if (rewardsContainer is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(rewardsContainer);
    }

    /// <summary>
    /// Without a factory no icon is made, and without a container the icon is still created and
    /// listed.
    /// </summary>
    private void Add(RoadmapRewardItem.DataModel data)
    {
        if (rewardFactory is null) return;
        var icon = rewardFactory.Create(data);
        if (rewardsContainer is not null) icon.Transform.SetParent(rewardsContainer.Transform, false);
        rewards.Add(icon);
    }

    public sealed class Factory : PlaceholderFactory<DataModel, RoadmapItem>;
}

/// <summary>One reward icon of a tier, or the tier's badge (category None).</summary>
public sealed class RoadmapRewardItem : Behaviour
{
    /// <summary>
    /// A non-empty spriteUrl takes precedence and icon is then ignored. The amount is shown for
    /// gems and coins only.
    /// </summary>
    public sealed record DataModel(ShopCategory category, Platform.Engine.World.Sprite? icon, string? spriteUrl, string? amount);

    [InjectOptional] public IApiHandler? api;

    public RawImage? iconImage, previewImage;
    public Label? amountText;
    public GameObject? loading;
    /// <summary>
    /// Must be set before Start, which otherwise returns at once.
    /// </summary>
    public DataModel? data;

    /// <summary>
    /// Chooses one of the two images by category, then fills it from the ready sprite or by
    /// download. Both images start hidden, so a reward whose picture is missing or fails to load
    /// shows only its panel and any amount.
    /// </summary>
    protected override void Start()
    {
        if (data is null) return;
        var preview = data.category is ShopCategory.Skins or ShopCategory.Variants;
        // An image shows once it has a picture.
        previewImage?.GameObject.SetActive(false);
        iconImage?.GameObject.SetActive(false);
        var target = preview ? previewImage : iconImage;
        // For the other categories the item text is a name rather than a number, so the label is
        // emptied.
        if (amountText is not null) amountText.Text = data.category is ShopCategory.Gems or ShopCategory.Coins ? data.amount ?? "" : "";
        loading?.SetActive(true);
        if (string.IsNullOrEmpty(data.spriteUrl))
        {
            // With no address and no sprite the image stays hidden, and the loading mark still
            // goes away.
            if (target is not null && data.icon is { } sprite)
            {
                SocialImages.Show(target, sprite);
                target.GameObject.SetActive(true);
            }
            loading?.SetActive(false);
        }
        else if (api is not null)
        {
            // Both callbacks can arrive after the icon was destroyed, so each checks for that
            // before touching an object. The image is switched on only once its texture is set.
            api.GetTextureWithCache(data.spriteUrl, texture =>
            {
                if (IsDestroyed) return;
                loading?.SetActive(false);
                if (target is null) return;
                target.Texture = texture;
                target.GameObject.SetActive(true);
            }, (_, _) => { if (!IsDestroyed) loading?.SetActive(false); }, 14).Forget();
        }
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        // Grows the icon from nothing after half a second; the link to its transform ties the
        // tween to the icon's life.
        rt.LocalScale = new Vector3(0, 0, 1);
        rt.DOScale(1f, 0.5f).SetEase(Ease.OutBounce).SetDelay(0.5f).SetLink(rt);
    }

    public sealed class Factory : PlaceholderFactory<DataModel, RoadmapRewardItem>;
}

/// <summary>The roadmap, tier row and reward icon templates.</summary>
public static class RoadmapViews
{
    public const string Title = "دوستاتو دعوت کن و جایزه بگیر!";
    public const string CodeTitle = "کد دعوت تو:";
    public const string CopyText = "کپی";
    public const string ShareText = "اشتراک";
    public const string ClaimText = "دریافت";
    public const string GoalText = "هدف";

    /// <summary>
    /// Builds the panel inactive and wires the handler's fields and buttons before UIViews.Finish,
    /// so the handler does not go live half filled.
    /// </summary>
    public static RoadmapUIHandler Roadmap(DiContainer c, Transform parent)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "Roadmap", parent, new Vector2(620, 0));
        root.SetActive(false);
        UIViews.AddPanel(root, UIViews.White);
        UIViews.Column(root, 20, 12);
        UIViews.FitHeight(root);
        UIViews.AddLabel(world, root.Transform, "title", 30, UIViews.TextDark, bold: true, height: 48).Text = Title;
        var codeRow = Row(world, root.Transform, "code", 64, 12);
        UIViews.AddLabel(world, codeRow.Transform, "title", 24, UIViews.TextDark, height: 64).Text = CodeTitle;
        var code = UIViews.AddLabel(world, codeRow.Transform, "value", 28, UIViews.Blue, bold: true, height: 64);
        // The code is a user name, so it is set left to right regardless of the Persian text
        // around it.
        code.Direction = TextBaseDirection.Ltr;
        code.GameObject.AddComponent<LayoutElement>().PreferredWidth = 200;
        var copy = UIViews.AddButton(world, codeRow.Transform, "copy", new Vector2(100, 56), UIViews.Hex("#ECEFF1"), UIViews.TextDark, 22, text: CopyText);
        var share = UIViews.AddButton(world, codeRow.Transform, "share", new Vector2(120, 56), UIViews.Green, UIViews.White, 22, text: ShareText);
        var content = UIViews.NewObject(world, "content", root.Transform, Vector2.Zero);
        UIViews.Column(content, 0, 10);
        UIViews.FitHeight(content);
        var loading = UIViews.AddLabel(world, root.Transform, "loading", 24, UIViews.TextDark, height: 40);
        loading.Text = InviteeViews.LoadingText;
        var handler = root.AddComponent<RoadmapUIHandler>();
        handler.codeText = code;
        handler.content = content.GetComponent<RectTransform>();
        // The handler switches the whole label object on and off, so it gets the GameObject and
        // not the Label.
        handler.loading = loading.GameObject;
        copy.OnClick.AddListener(handler.CopyToClipboard);
        share.OnClick.AddListener(handler.ShareCode);
        loading.GameObject.SetActive(false);
        return UIViews.Finish(c, root, handler);
    }

    static GameObject Row(EngineWorld world, Transform parent, string name, float height, float spacing) =>
        UIViews.FixedRow(world, parent, name, height, spacing);

    /// <summary>
    /// Builds one tier row: a side slot at each end and the count with the reward strip between
    /// them. RoadmapItem.Start decides later which side slot is used, so the layout here is the
    /// same for each tier.
    /// </summary>
    public static RoadmapItem Item(DiContainer c, RoadmapItem.DataModel data)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "Tier", null, new Vector2(580, 96));
        root.SetActive(false);
        root.AddComponent<LayoutElement>().PreferredHeight = 96;
        UIViews.AddPanel(root, UIViews.Hex("#F3F5F8"));
        var h = UIViews.Horizontal(root, 12, fillHeight: true);
        h.Padding = new RectOffset(12, 12, 8, 8);
        // Makes one fixed-size end slot. Both are made for each row, so the middle keeps its place
        // even though only one holds the buttons.
        GameObject Side(string name)
        {
            var go = UIViews.NewObject(world, name, root.Transform, new Vector2(140, 80));
            UIViews.Sized(go, 140, 80);
            var v = go.AddComponent<VerticalLayoutGroup>();
            v.ChildAlignment = TextAnchor.MiddleCenter;
            v.ChildControlWidth = true;
            v.ChildControlHeight = true;
            v.ChildForceExpandHeight = false;
            return go;
        }
        var rtl = Side("rtl");
        var middle = UIViews.NewObject(world, "middle", root.Transform, new Vector2(260, 80));
        UIViews.Sized(middle, 260, 80);
        UIViews.Column(middle, 0, 4);
        var count = UIViews.AddLabel(world, middle.Transform, "count", 26, UIViews.TextDark, bold: true, height: 36);
        var rewards = UIViews.NewObject(world, "rewards", middle.Transform, new Vector2(0, 40));
        rewards.AddComponent<LayoutElement>().PreferredHeight = 40;
        UIViews.Horizontal(rewards, 6, fillHeight: true);
        // The button sits on the strip itself, so the reward icons together act as one target that
        // opens the tooltip.
        var rewardButton = rewards.AddComponent<Button>();
        var ltr = Side("ltr");
        // Both buttons begin in the rtl slot; RoadmapItem.Start moves them to the ltr slot for
        // tiers with an odd index.
        var action = UIViews.AddButton(world, rtl.Transform, "goal", new Vector2(130, 56), UIViews.Hex("#81C784"), UIViews.White, 22, text: GoalText);
        var claim = UIViews.AddButton(world, rtl.Transform, "claim", new Vector2(130, 56), UIViews.Hex("#FFB300"), UIViews.White, 22);
        var claimLabel = claim.GetComponentInChildren<Label>(true)!;
        claimLabel.Text = ClaimText;
        claim.Transform.GetChild(0).SetSiblingIndex(0);
        var item = root.AddComponent<RoadmapItem>();
        item.countText = count;
        item.actionButton = action;
        item.claimButton = claim;
        item.rewardButton = rewardButton;
        item.rtlParent = rtl.GetComponent<RectTransform>();
        item.ltrParent = ltr.GetComponent<RectTransform>();
        item.rewardsContainer = rewards.GetComponent<RectTransform>();
        // The goal tooltip is anchored to the middle block, which stays put whichever side holds
        // the button.
        item.tooltipAnchor = middle.GetComponent<RectTransform>();
        // Set before Finish because RoadmapItem.Start reads it once and gives up on null.
        item.model = data;
        return UIViews.Finish(c, root, item);
    }

    /// <summary>
    /// Builds one icon with both image slots, the amount label and the loading mark;
    /// RoadmapRewardItem.Start picks the slot that fits the category.
    /// </summary>
    public static RoadmapRewardItem Reward(DiContainer c, RoadmapRewardItem.DataModel data)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "Reward", null, new Vector2(70, 40));
        root.SetActive(false);
        var le = root.AddComponent<LayoutElement>();
        // A badge has no amount to show, so it takes 40 units of width instead of 70.
        le.PreferredWidth = data.category == ShopCategory.None ? 40 : 70;
        le.PreferredHeight = 40;
        // Gems, coins and the badge have their own panel colours; the other categories share the
        // last one.
        var tint = data.category switch
        {
            ShopCategory.Gems => UIViews.Hex("#5DA9E9"),
            ShopCategory.Coins => UIViews.Hex("#F2B134"),
            ShopCategory.None => UIViews.Hex("#B39DDB"),
            _ => UIViews.Hex("#CFD8DC"),
        };
        UIViews.AddPanel(root, tint);
        var iconGo = UIViews.NewObject(world, "icon", root.Transform, new Vector2(32, 32));
        var icon = iconGo.AddComponent<RawImage>();
        icon.Color = new Color(1, 1, 1, 0.9f);
        var previewGo = UIViews.NewObject(world, "preview", root.Transform, new Vector2(36, 36));
        var preview = previewGo.AddComponent<RawImage>();
        var amount = UIViews.CentredLabel(world, root.Transform, "amount", 20, UIViews.White, bold: true);
        amount.Direction = TextBaseDirection.Ltr;
        var loading = UIViews.NewObject(world, "loading", root.Transform, new Vector2(10, 10));
        var item = root.AddComponent<RoadmapRewardItem>();
        item.iconImage = icon;
        item.previewImage = preview;
        item.amountText = amount;
        item.loading = loading;
        // Set before Finish, for RoadmapRewardItem.Start to read.
        item.data = data;
        iconGo.SetActive(false);
        return UIViews.Finish(c, root, item);
    }
}

/// <summary>The referral panel's roadmap: built over its factories, within the container that holds them.</summary>
public sealed class ReferralRoadmap(DiContainer container) : IReferralRoadmap
{
    /// <summary>
    /// Passes the container on so that the view's manager and row factories come from the same
    /// bindings.
    /// </summary>
    public IReferralRoadmapView Create(Transform parent) => RoadmapViews.Roadmap(container, parent);
}

/// <summary>The roadmap over the achievement service's "referral" records, beside the referral panel's bindings; with an account only.</summary>
public sealed class RoadmapInstaller : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        // Binds nothing unless both the API handler and the profile repository are bound already,
        // so the installers that provide them must run before this one.
        if (!Container.HasBinding<Backend.Rest.IApiHandler>() || !Container.HasBinding<IProfileRepository>()) return;
        Container.Install<Achievement.FetchInstaller>();
        // Bound under its own type as well as its interfaces: RoadmapUIHandler injects the class
        // itself, while Initialize and Dispose are reached through the interfaces. Being single,
        // it gives the view and the signal handler the same caches.
        Container.BindInterfacesAndSelfTo<RoadmapManager>().AsSingle();
        // Create on these factories runs the RoadmapViews methods, which receive the container and
        // the data model given to Create.
        Container.BindFactory<RoadmapItem.DataModel, RoadmapItem, RoadmapItem.Factory>().FromMethod(RoadmapViews.Item);
        Container.BindFactory<RoadmapRewardItem.DataModel, RoadmapRewardItem, RoadmapRewardItem.Factory>().FromMethod(RoadmapViews.Reward);
        Container.Bind<IReferralRoadmap>().To<ReferralRoadmap>().AsSingle();
    }
}
