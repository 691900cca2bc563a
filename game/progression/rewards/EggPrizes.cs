/*
 * Shows the prizes of an egg and plays its opening. DetailPage sorts the injected rewards by
 * chance, makes a card for each through RewardViewFactory and passes the card its place as an
 * index, which sets when it grows. A card fills in its texts at once and loads its picture in the
 * background through OpenRewardPrizeStep.Picture, which the prize step uses too. After a purchase,
 * OpenRewardPage hands one model to its steps, then shows them one at a time: ShowStep leaves the
 * current step before it enters the next. Template parts must be assigned before injection and
 * Start, since both read them.
 */
using Game.Content;
using Game.Core.DataStore;
using Game.Shop;
using Game.UI.Tooltips;
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // member names the egg prizes' contract gives

namespace Game.Progression.Rewards;

/// <summary>What a prize card is made from.</summary>
public readonly record struct RewardViewModel(UISprite? background, Gacha.Reward reward, bool isSpecial, int index);

/// <summary>The name and icon a prize card shows for one category.</summary>
public sealed class CategoryDetail
{
    /// <summary>
    /// RewardView takes the first entry whose category equals the prize's, so a later entry for the
    /// same category has no effect.
    /// </summary>
    public Category category;
    public string title = "";
    public UISprite? sprite;
}

/// <summary>The prizes of the selected egg, rarest first: the first large, the others in two columns.</summary>
public sealed class DetailPage : Behaviour
{
    [Inject] public Gacha.Reward[] rewards = [];
    /// <summary>
    /// Without a factory Start returns at once and the list stays empty.
    /// </summary>
    [InjectOptional] public Gacha.RewardView.RewardViewFactory? cardFactory;
    /// <summary>
    /// Read only for a prize after the first that is neither coins nor gems; if it is missing then,
    /// Start throws.
    /// </summary>
    [InjectOptional] public RarityConfig? rarityConfig;

    // Template parts.
    public RectTransform? bigItemParent, aParent, bParent;
    public UISprite? specialBg, gemBG, coinBG;

    /// <summary>
    /// Filled by Start in display order, so cards[0] is the large card.
    /// </summary>
    public readonly List<Gacha.RewardView> cards = [];

    protected override void Start()
    {
        if (cardFactory is null) return;
        // A stable sort: equal chances keep the backend's order.
        var ordered = rewards.OrderBy(r => r.chance).ToArray();
        // Chances 40, 5 and 20 come out as 5, 20, 40: the 5 is large, the 20 goes to bParent and
        // the 40 to aParent.
        for (var i = 0; i < ordered.Length; i++)
        {
            var prize = ordered[i];
            // The order of the tests matters: the rarest prize gets the special background even
            // when it is coins or gems.
            var background = i == 0 ? specialBg
                : prize.category == Category.Coins ? coinBG
                : prize.category == Category.Gems ? gemBG
                : (rarityConfig ?? throw new InvalidOperationException("no rarity table")).GetRarityData(prize.rarity).gachaBackGround;
            var card = cardFactory.Create(new RewardViewModel(background, prize, i == 0, i));
            // Index 0 goes to the large place, odd indexes to bParent and even ones from 2 on to
            // aParent.
            var holder = i == 0 ? bigItemParent : i % 2 == 1 ? bParent : aParent;
            card.Transform.SetParent(holder?.Transform, worldPositionStays: false);
            cards.Add(card);
        }
        // The holders are rebuilt after the loop, once they have their cards.
        EggUIInitializer.RebuildAfterFrame(bigItemParent);
        EggUIInitializer.RebuildAfterFrame(aParent);
        EggUIInitializer.RebuildAfterFrame(bParent);
    }
}

/// <summary>Makes the prize list from its template.</summary>
public sealed class DetailPageFactory : PlaceholderFactory<Gacha.Reward[], DetailPage>;

public partial class Gacha
{
    /// <summary>One prize card: picture, category, name, chance, the owned marker and the preview button.</summary>
    public sealed class RewardView : Behaviour
    {
        /// <summary>
        /// Only the presence of this key counts; HintCheck does not read its value.
        /// </summary>
        public const string HintKey = "gacha_Preview_Focused_ToolTip_Key";
        public const string HintText = "بزن روش تا بزرگتر ببینیش! ✨";
        public static readonly Color HintColor = new(0.0431f, 0.4705f, 0.2078f, 1);
        /// <summary>
        /// Each card starts 0.12 s after the one before it: the card at index 3 starts at 0.36 s
        /// and is full size at 0.76 s.
        /// </summary>
        public const float GrowDuration = 0.4f, GrowDelay = 0.12f;

        [Inject] public RewardViewModel rewardModel;
        [InjectOptional] public AssetFinder? assetFinder;
        [InjectOptional] public IGachaPrizePreview? previewModal;
        [InjectOptional] public FocusedTooltipManager? focusedTooltipManager;
        [InjectOptional] public IDataStoreManager? prefs;

        // Template parts.
        public RectTransform? innerItem;
        public Image? bg, iconSkin, icon;
        public GameObject? disabledGO;
        public Label? chanceTxt, nameTxt;
        public GameObject[] specialGO = [];
        public CategoryDetail[] categoryDetails = [];
        public Image? categoryImage;
        public Label? categoryText;
        public GameObject? loading;
        public WidgetButton? previewButton;
        public RectTransform? focusTooltipRect;

        /// <summary>
        /// Kept so that OnDestroy can stop a growth that is still waiting or running.
        /// </summary>
        private TweenHandle grow;

        /// <summary>The picture's load, for tests that wait on it.</summary>
        public Task? Loading { get; private set; }

        /// <summary>When the card starts growing, seconds after it starts.</summary>
        public float GrowStart => rewardModel.index * GrowDelay;

        [Inject]
        public void Created()
        {
            // The card is shrunk at injection, before Start sets off the growth, so it is not seen
            // at full size first. This needs innerItem to be assigned before the card is injected.
            if (innerItem is not null) innerItem.LocalScale = Vector3.Zero;
        }

        protected override void Start()
        {
            var prize = rewardModel.reward;
            foreach (var o in specialGO) o.SetActive(rewardModel.isSpecial);
            if (bg is not null) bg.Sprite = rewardModel.background;
            // Start does not wait for the picture; the rest of the card is filled in while it
            // loads.
            Loading = LoadPicture(prize);
            Loading.Forget();
            disabledGO?.SetActive(prize.claimed);
            // The number is printed as it stands, not multiplied by 100: a chance of 5 reads 5%.
            // The invariant culture keeps the digits and decimal point the same on every device.
            if (chanceTxt is not null) chanceTxt.Text = prize.chance.ToString(CultureInfo.InvariantCulture) + "%";
            if (nameTxt is not null) nameTxt.Text = prize.name;
            // A category with no entry leaves the template's category picture and title as they
            // are.
            if (categoryDetails.FirstOrDefault(d => d.category == prize.category) is { } detail)
            {
                if (categoryImage is not null)
                {
                    categoryImage.Sprite = detail.sprite;
                    // An entry may have a title but no sprite; its picture object is then switched
                    // off.
                    categoryImage.GameObject.SetActive(detail.sprite is not null);
                }
                if (categoryText is not null)
                {
                    categoryText.Text = detail.title;
                    ReBuildNestedLayout.RebuildRectTransformRecursive(categoryText.RectTransform);
                }
            }
            // Gems and coins get no preview button.
            if (prize.category is Category.Gems or Category.Coins) previewButton?.GameObject.SetActive(false);
            previewButton?.OnClick.AddListener(PreviewItem);
            // The growth runs from the zero scale set in Created. The hint waits for its end, so
            // it points at a card of full size.
            if (innerItem is not null)
                grow = innerItem.DOScale(1f, GrowDuration).SetEase(Ease.OutBack).SetDelay(GrowStart).SetLink(this).OnComplete(HintCheck);
        }

        private async Task LoadPicture(Reward prize)
        {
            loading?.SetActive(true);
            // Skins have an image of their own; every other category uses icon. The one in use
            // stays hidden until its sprite is there.
            var skin = prize.category == Category.Skins;
            (skin ? iconSkin : icon)?.GameObject.SetActive(false);
            var target = skin ? iconSkin : icon;
            // A prize without a preview item still carries its category, which is what Picture
            // needs for the default picture.
            var preview = prize.preview?.item?.PreviewData() ?? new PreviewData { category = prize.category };
            var sprite = await OpenRewardPrizeStep.Picture(assetFinder, preview);
            // The card can be destroyed while the picture loads; its parts must not be touched
            // after that.
            if (IsDestroyed) return;
            if (target is not null) target.Sprite = sprite;
            (skin ? icon : iconSkin)?.GameObject.SetActive(false);
            target?.GameObject.SetActive(true);
            loading?.SetActive(false);
        }

        /// <summary>The first card shows, once per device, that a card opens large.</summary>
        private void HintCheck()
        {
            // Without a data store the hint is not shown, since nothing could record that it had
            // been.
            if (!rewardModel.isSpecial || prefs is null || prefs.Has(HintKey)) return;
            prefs.Set(HintKey, 1);
            focusedTooltipManager?.Add(new FocusedTooltip.Data
            {
                referenceTransform = focusTooltipRect,
                indicatorTarget = focusTooltipRect,
                toolTipData = new TooltipData { text = HintText, style = TooltipPosition.TopLeft, overrideBgColor = HintColor, overrideTextColor = Color.White },
            });
        }

        public void PreviewItem() => previewModal?.Preview(rewardModel.reward.preview, ShopOpenSource.Profile_Modal_Skin);

        protected override void OnDestroy() => grow.Kill();

        public sealed class RewardViewFactory : PlaceholderFactory<RewardViewModel, RewardView>;
    }
}

/// <summary>What the egg-opening page shows: the shop's background, the egg bought and its draw.</summary>
public sealed record OpenRewardPageModel(UISprite? bg, Gacha gacha, BuyResult buyResult);

/// <summary>The page after a draw: its steps in order, the egg first, then the prize.</summary>
public sealed class OpenRewardPage : Page
{
    [Inject] public OpenRewardPageModel? model;

    // Template parts.
    public Image? bg;
    public OpenRewardStepBase?[] steps = [];

    /// <summary>
    /// -1 means that no step has been shown, so the first ShowStep has nothing to leave.
    /// </summary>
    public int currentStepIndex = -1;

    protected override void Start()
    {
        // Without a background in the model the template's plain colour stays. With one, the
        // colour turns white first, because any other would tint the sprite.
        if (bg is not null && model?.bg is { } sprite)
        {
            bg.Color = Color.White;
            bg.Sprite = sprite;
        }
        // Steps are switched off and given the model before the first is shown, because their
        // Enter reads Model.
        foreach (var step in steps)
        {
            if (step is null || model is null) continue;
            step.GameObject.SetActive(false);
            step.Setup(model, this);
        }
        ShowStep(0);
        base.Start();
    }

    public void ShowStep(int index)
    {
        // An index out of range changes nothing: the current step stays.
        if (steps.Length == 0 || index < 0 || index >= steps.Length) return;
        if (currentStepIndex >= 0 && currentStepIndex < steps.Length && steps[currentStepIndex] is { } current)
        {
            current.Exit();
            current.GameObject.SetActive(false);
        }
        // The index moves even when the entry is null, so NextStep can go on past an empty place.
        currentStepIndex = index;
        if (steps[index] is { } next)
        {
            // The object is switched on before Enter, so the step starts its tweens on an active
            // object.
            next.GameObject.SetActive(true);
            next.Enter();
        }
    }

    public void NextStep()
    {
        // On the last step this does nothing: with two steps, index 1 gives 2 < 2, which is false.
        if (currentStepIndex + 1 < steps.Length) ShowStep(currentStepIndex + 1);
    }

    public void Close()
    {
        // A page under a page manager closes through the page's own Destroy; one standing alone
        // removes its game object, unless it is already gone.
        if (pageManager is not null) Destroy();
        else if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }
}

public sealed class OpenRewardPageFactory : PlaceholderFactory<OpenRewardPageModel, OpenRewardPage>;

/// <summary>
/// Setup comes first and gives the step its model and page; after that Enter runs each time the
/// step is shown and Exit when another replaces it.
/// </summary>
public abstract class OpenRewardStepBase : Behaviour
{
    public OpenRewardPageModel? Model { get; private set; }
    public OpenRewardPage? Parent { get; private set; }

    public virtual void Setup(OpenRewardPageModel model, OpenRewardPage parent) => (Model, Parent) = (model, parent);

    public abstract void Enter();

    public abstract void Exit();
}

/// <summary>The egg rises from below the screen and glows.</summary>
public sealed class OpenRewardEggStep : OpenRewardStepBase
{
    public const float OffscreenYPosition = -1000;
    public const float RiseDuration = 0.3f, GlowDuration = 3f;

    public Image? eggIcon;
    public RectTransform? eggIconGlow;
    public Label? eggName;

    public override void Enter()
    {
        if (eggIcon is null || eggIconGlow is null || eggName is null || Model is null) return;
        var rect = eggIcon.RectTransform;
        // The resting place is read before the egg is moved away, as it is the tween's target. In
        // the built template the egg goes from (0, -1000) to (0, 60).
        var rest = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(0, OffscreenYPosition);
        rect.DOAnchorPos(rest, RiseDuration).SetLink(this);
        eggIcon.Sprite = Model.gacha.eggImage;
        eggIconGlow.LocalScale = Vector3.Zero;
        eggIconGlow.DOScale(1f, GlowDuration).SetEase(Ease.OutBounce).SetLink(this);
        eggName.Text = Model.gacha.name;
    }

    public override void Exit() { }
}

/// <summary>The prize: its picture grows, its name pulses, a description says where to find it, then particles.</summary>
public sealed class OpenRewardPrizeStep : OpenRewardStepBase
{
    public const float GrowDuration = 0.3f, GlowDuration = 3f, PulseDuration = 0.5f;

    /// <summary>The description's first and last parts by category; the prize's name stands between.</summary>
    public static readonly IReadOnlyDictionary<Category, (string First, string Last)> Descriptions = new Dictionary<Category, (string, string)>
    {
        [Category.Skins] = ("تبریک! کاراکتر ", " حالا مال توئه. تو فروشگاه یا پروفایلت می\u200cتونی فعالش کنی."),
        [Category.Gems] = ("تبریک! ", " به\u200cدست آوردی!"),
        [Category.Coins] = ("تبریک! ", " به\u200cدست آوردی!"),
        [Category.Pets] = ("تبریک! پت ", " حالا مال توئه. تو پت\u200cشاپ می\u200cتونی فعالش کنی."),
        [Category.Mounts] = ("تبریک! مرکب ", " حالا مال توئه. تو فروشگاه مرکب می\u200cتونی سوارش بشی."),
        [Category.Aura] = ("تبریک! هاله ", " حالا مال توئه. از منوی دسترسی سریع می\u200cتونی فعالش کنی."),
    };

    /// <summary>
    /// The second image is the one for skins; the other categories use the first.
    /// </summary>
    public Image? rewardIcon, rewardIconForExceptions;
    public RectTransform? rewardIconGlow;
    public Label? rewardName, rewardDescription;
    public GameObject? particlesParent;
    public GameObject? itemFoundedText, itemNotFoundText;
    [InjectOptional] public AssetFinder? assetFinder;

    /// <summary>
    /// The pulse loops without end, so its handle is kept to stop it.
    /// </summary>
    private TweenHandle pulse;

    /// <summary>The picture's load and growth, for tests that wait on it.</summary>
    public Task? Revealing { get; private set; }

    public override void Enter()
    {
        if (Model is not { } model) return;
        var result = model.buyResult;
        // claimed means that the player had the prize already. The built template puts its "you
        // already had this" line in itemFoundedText and its "new prize" line in itemNotFoundText.
        itemFoundedText?.SetActive(result.claimed);
        itemNotFoundText?.SetActive(!result.claimed);
        // The particles stay off until Reveal has grown the picture.
        particlesParent?.SetActive(false);
        var skin = result.category == Category.Skins;
        var holder = skin ? rewardIconForExceptions : rewardIcon;
        (skin ? rewardIcon : rewardIconForExceptions)?.GameObject.SetActive(false);
        holder?.GameObject.SetActive(true);
        Revealing = Reveal(holder, result);
        Revealing.Forget();
        if (rewardIconGlow is not null)
        {
            rewardIconGlow.LocalScale = Vector3.Zero;
            rewardIconGlow.DOScale(1f, GlowDuration).SetEase(Ease.OutBounce).SetLink(this);
        }
        if (rewardName is not null)
        {
            rewardName.Text = result.name;
            // Entering again would otherwise leave two endless pulses on one label.
            pulse.Kill();
            pulse = rewardName.RectTransform.DOScale(1.1f, PulseDuration).SetLoops(-1, LoopType.Yoyo).SetLink(this);
        }
        // A category without a description (an emote, a gesture) keeps the template's text.
        if (rewardDescription is not null && Descriptions.TryGetValue(result.category, out var parts))
        {
            rewardDescription.Text = parts.First + result.name + parts.Last;
            // The text's length has just changed, so its parent is laid out again at once.
            if (rewardDescription.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } parent)
                LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        }
    }

    private async Task Reveal(Image? holder, BuyResult result)
    {
        if (holder is null) return;
        // The image is shrunk before the wait, so an empty or earlier picture is not seen while
        // the new one loads.
        holder.RectTransform.LocalScale = Vector3.Zero;
        var sprite = await Picture(assetFinder, result.image);
        if (IsDestroyed) return;
        holder.Sprite = sprite;
        await holder.RectTransform.DOScale(1f, GrowDuration).SetLink(this);
        // Checked again because the page can also close during the 0.3 s of growth.
        if (!IsDestroyed) particlesParent?.SetActive(true);
    }

    public override void Exit() => particlesParent?.SetActive(false);

    /// <summary>The prize's picture; the category's default one when it cannot be loaded.</summary>
    internal static async Task<UISprite?> Picture(AssetFinder? finder, PreviewData preview)
    {
        if (finder is null) return null;
        try
        {
            // A null result and a failed load both go on to the category's default picture; the
            // failure is logged too.
            if (await finder.GetItemUISprite(preview) is { } sprite) return sprite;
        }
        catch (Exception e) { Game.Core.Logger.LogError(e); }
        // A category the finder rejects as out of range gives no picture. Other exceptions reach
        // the caller.
        try { return finder.GetDefaultUISprite(preview.category); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    protected override void OnDestroy() => pulse.Kill();
}
