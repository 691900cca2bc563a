/*
 * Fills a subscription offer card from its injected product and keeps it in step with the active
 * subscription. On start the card sets its texts, begins the icon load and turns the item's
 * features and rewards into small cards, which are stacked into slices; it then listens to the
 * view model for the active package. The rarity's theme gives both the slice capacity and the
 * colours, outline, glow and crown that the setter applies. Pictures load asynchronously, so each
 * load checks for destroyed objects after its await and sends exceptions to the log.
 */
using Game.UI.Components;
using Game.UI.Snacks;
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // member names the cards' contract gives

namespace Game.Shop;

public static partial class Subscription
{
    public static partial class View
    {
        /// <summary>
        /// One offer: title, icon, length, a scrolling strip of its features and rewards in slices of the theme's column
        /// count, and the look of its rarity. It marks itself while its subscription is the active one.
        /// </summary>
        public sealed class Card : Behaviour
        {
            public const string ActiveText = "این اشتراک برات فعاله.";
            public const string DaysSuffix = " روز ";

            [Inject] public ProductResource? productData;
            [InjectOptional] public IShopItemImages? images;
            /// <summary>
            /// Without this factory the rewards are left out, without the next one the features,
            /// and without a slice factory no slice is ever made to hold them.
            /// </summary>
            [InjectOptional] public RewardCard.ItemBaseFactory? rewardFactory;
            [InjectOptional] public RewardCard.PreviewDataFactory? featureFactory;
            [InjectOptional] public RewardSlice.Factory? sliceFactory;
            [InjectOptional] public ISubscriptionShopVM? viewModel;
            [InjectOptional] public SnackWithText.Factory? snackFactory;
            [InjectOptional] public LoggerCore? log;

            // Template elements.
            public Label? titleText;
            public Image? subscriptionIcon;
            public RectTransform? rewardContainer;
            public CardRaritySetter? raritySetter;
            public LoopingScroller? rewardScroller;
            public Label? durationText;
            public GameObject? activeMarker;
            public GameObject? activeLabel;
            public Image? buttonImage;

            /// <summary>
            /// Kept in order of creation, newest last, which is the reverse of their sibling order
            /// in the container.
            /// </summary>
            public readonly List<RewardSlice> rewardSlices = [];

            private IDisposable? activeSubscription;

            /// <summary>The icon's load, for callers that wait on it.</summary>
            public Task? IconLoad { get; private set; }

            /// <summary>
            /// False until the first value arrives from the view model, and for good when there is
            /// none.
            /// </summary>
            public bool IsActive { get; private set; }

            /// <summary>
            /// Null when the product grants something other than a subscription package; the card
            /// then skips its set-up and can never count as active.
            /// </summary>
            private SubscriptionShopItem? Item => productData?.Grantable?.item as SubscriptionShopItem;

            protected override void Start()
            {
                // Set-up comes before the subscription, so UpdateActive has the last word on
                // whether the length is visible.
                if (Item is { } item) SetUp(item);
                if (viewModel is not null) activeSubscription = viewModel.ActiveSubscription.Subscribe(UpdateActive);
            }

            protected override void OnDestroy() => activeSubscription?.Dispose();

            private void SetUp(SubscriptionShopItem item)
            {
                if (titleText is not null) titleText.Text = item.name ?? "";
                // The duration is in minutes and the label shows days: 43200 / 1440 gives 30,
                // followed by the suffix.
                if (durationText is not null)
                {
                    // An offer without a length hides the text rather than showing a made-up one.
                    if (productData?.Duration is { } minutes) durationText.Text = (minutes / (60 * 24)).ToString(CultureInfo.InvariantCulture) + DaysSuffix;
                    else durationText.GameObject.SetActive(false);
                }
                // Hidden until LoadIcon has a sprite, so a missing or failed picture leaves no
                // empty image on the card.
                subscriptionIcon?.GameObject.SetActive(false);
                IconLoad = LoadIcon(item.PreviewData());
                IconLoad.Forget();
                foreach (var (key, feature) in item.features ?? [])
                {
                    // A key this build does not know is left out (logged once), and the other features still show.
                    if (!SubscriptionKeys.TryGetFeature(key, out _))
                    {
                        // Called only for its log entry; the returned flags are not needed.
                        SubscriptionKeys.GetKnownFeatures([key], log);
                        continue;
                    }
                    // GetFeatures raises on an unknown key, which the check above has already
                    // ruled out.
                    var flags = SubscriptionKeys.GetFeatures([key]);
                    // Category None makes RewardCard treat this as a feature: it shows the
                    // description as text, may fall back to the feature's default icon and skips
                    // the category scaling.
                    var preview = new PreviewData
                    {
                        category = Category.None,
                        icon = new ImageData(feature?.image ?? "", ImageData.Type.Url),
                        name = feature?.description ?? "",
                    };
                    if (featureFactory is not null) Place(featureFactory.Create(flags, preview));
                }
                // Rewards follow the features, and newer slices go in front, so slices started
                // here stand ahead of those that hold only features. Null rewards and rewards
                // without an item are skipped.
                foreach (var reward in item.rewards ?? [])
                    if (reward?.item is { } granted && rewardFactory is not null) Place(rewardFactory.Create(granted));
                raritySetter?.SetTheme(item.rarity);
                // Runs after the loops above have placed every small card, so the scroller starts
                // with the complete strip.
                rewardScroller?.Init();
            }

            private async Task LoadIcon(PreviewData preview)
            {
                // The caller forgets this task, so a failure is logged here, and whoever waits on
                // IconLoad sees it complete normally.
                try
                {
                    if (images is null) return;
                    var sprite = await images.GetItemImage(preview);
                    // The card or its image may have been destroyed during the await, so both are
                    // checked before the sprite is set.
                    if (sprite is null || subscriptionIcon is null || subscriptionIcon.IsDestroyed || IsDestroyed) return;
                    subscriptionIcon.Sprite = sprite;
                    subscriptionIcon.GameObject.SetActive(true);
                }
                catch (Exception e)
                {
                    (log ?? Logger.Shared).LogError(e);
                }
            }

            /// <summary>Fills the newest slice up to the column count, then starts a new one in front of the older slices.</summary>
            public void Place(RewardCard card)
            {
                var rarity = Item?.PreviewData().rarity ?? Rarity.Common;
                // A rarity without a theme keeps one small card per slice.
                var columns = Math.Max(1, raritySetter?.GetTheme(rarity)?.columnCount ?? 1);
                // All is true for an empty list, so the first card also starts a slice. With two
                // columns and slices that start empty, five cards fill slices of 2, 2 and 1, and
                // the strip shows them as [5], [3, 4], [1, 2].
                if (rewardSlices.All(s => s.Transform.ChildCount >= columns) && sliceFactory is not null)
                {
                    var slice = sliceFactory.Create();
                    slice.Transform.SetParent(rewardContainer?.Transform, worldPositionStays: false);
                    slice.Transform.SetAsFirstSibling();
                    rewardSlices.Add(slice);
                }
                // Reached with no slice only when the slice factory is missing; the card then
                // keeps the parent it was created with.
                if (rewardSlices.Count == 0) return;
                // Only the newest slice can have room, since a new one starts only when all the
                // others are full.
                card.Transform.SetParent(rewardSlices[^1].Transform, worldPositionStays: false);
                rewardSlices[^1].Arrange();
            }

            private void UpdateActive(ServerData.AssetResource? active)
            {
                if (IsDestroyed) return;
                // Packages are matched by id, not by reference, because the active one comes from
                // the inventory and this one from the shop product. No active subscription gives
                // false.
                IsActive = active?.grantable?.item is SubscriptionShopItem held && Item is { } mine && held.id == mine.id;
                // The length returns when the subscription ends, but only for an offer that has
                // one; the button image and the active label swap places below.
                durationText?.GameObject.SetActive(!IsActive && productData?.Duration is not null);
                activeMarker?.SetActive(IsActive);
                buttonImage?.GameObject.SetActive(!IsActive);
                activeLabel?.SetActive(IsActive);
            }

            public void OnClick()
            {
                // A click on an inactive card does nothing here.
                if (IsActive) snackFactory?.Create(new NormalSnackData { Body = ActiveText });
            }

            public sealed class Factory : PlaceholderFactory<ProductResource, Card>;
        }

        /// <summary>A column of the reward strip; the card fills it with small cards, stacked from the top about its middle.</summary>
        public sealed class RewardSlice : Behaviour
        {
            /// <summary>
            /// The gap between neighbouring cards, with none above the first or below the last.
            /// </summary>
            public float spacing = 12;

            public void Arrange()
            {
                // Children without a RectTransform drop out here and take no space in the stack.
                var cards = Transform.Children.Select(t => t.GameObject.GetComponent<RectTransform>()).OfType<RectTransform>().ToList();
                // Two cards of height 100 make 212, so the top edge is at 106 and the cards sit at
                // 56 and -56. The Max keeps an empty slice at 0.
                var total = cards.Sum(c => c.Height) + spacing * Math.Max(0, cards.Count - 1);
                var top = total / 2;
                foreach (var card in cards)
                {
                    // Both anchors sit at the slice's middle, so the offsets below count from
                    // there, whatever the slice's height.
                    card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0.5f);
                    card.AnchoredPosition = new Vector2(0, top - card.Height / 2);
                    top -= card.Height + spacing;
                }
            }

            public sealed class Factory : PlaceholderFactory<RewardSlice>;
        }

        /// <summary>A small card of the strip: a reward the offer grants, or one of its features.</summary>
        public sealed class RewardCard : Behaviour
        {
            /// <summary>
            /// A reward card is created with the item alone, a feature card with the preview and
            /// the flag; Start and Load tell the two apart by what is set.
            /// </summary>
            [InjectOptional] public IItemBase? iItemBase;
            [InjectOptional] public PreviewData? previewData;
            [InjectOptional] public SubscriptionFeatures subscriptionFeature;
            [InjectOptional] public IShopItemImages? images;
            [InjectOptional] public ISubscriptionShopVM? viewModel;
            [InjectOptional] public LoggerCore? log;

            public Image? icon;
            public Label? amountOrName;

            /// <summary>The picture's load, for callers that wait on it.</summary>
            public Task? Loading { get; private set; }

            protected override void Start()
            {
                // The image stays off until Load finishes, so the template's sprite does not show
                // while the picture is on its way.
                if (icon is not null) icon.Enabled = false;
                // A feature card brings its own preview, while a reward card derives one from its
                // item. With neither, Loading stays null.
                previewData ??= iItemBase?.PreviewData();
                if (previewData is null) return;
                Loading = Load(previewData);
                Loading.Forget();
            }

            private async Task Load(PreviewData preview)
            {
                try
                {
                    // Without a picture the card keeps its template look.
                    if (string.IsNullOrEmpty(preview.icon?.url)) return;
                    var sprite = images is null ? null : await images.GetItemImage(preview);
                    if (IsDestroyed || icon is null || icon.IsDestroyed) return;
                    // A feature whose picture gave no sprite takes the view model's default icon;
                    // a reward in that case keeps the template's sprite.
                    if (sprite is not null) icon.Sprite = sprite;
                    else if (preview.category == Category.None && subscriptionFeature != SubscriptionFeatures.None) icon.Sprite = viewModel?.GetDefaultIcon(subscriptionFeature);
                    // Currencies show their amount instead of a name, and 0 when the item is not a
                    // CurrencyItem.
                    if (amountOrName is not null)
                        amountOrName.Text = preview.category is Category.Gems or Category.Coins
                            ? ((iItemBase as CurrencyItem)?.amount ?? 0).ToString(CultureInfo.InvariantCulture)
                            : preview.name;
                    icon.Enabled = true;
                    if (preview.category != Category.None) CategoryScaler.Scale(icon.GameObject, preview.category, 1);
                }
                catch (Exception e)
                {
                    (log ?? Logger.Shared).LogError(e);
                }
            }

            public sealed class ItemBaseFactory : PlaceholderFactory<IItemBase, RewardCard>;

            public sealed class PreviewDataFactory : PlaceholderFactory<SubscriptionFeatures, PreviewData, RewardCard>;
        }
    }
}

/// <summary>The look of one subscription rarity on its offer card and in the page's active line.</summary>
public sealed class CardRarityTheme
{
    public Rarity rarity;
    public Color outlineColor = Color.White;
    public UISprite? outline;
    public Color titleColor = Color.White;
    public UIMaterial? buttonColor;
    /// <summary>
    /// How many small cards one slice holds; Card.Place raises values below 1 to 1.
    /// </summary>
    public int columnCount = 2;
    /// <summary>
    /// Added to the panel's template width, not a width of its own.
    /// </summary>
    public float panelDeltaWidth;
    public bool isGlowActive;
    public UISprite? crownSprite;
}

/// <summary>The rarities' looks; the shipped set holds one for every rarity.</summary>
public sealed class SubscriptionThemeConfig
{
    public List<CardRarityTheme> themes = [];

    /// <summary>
    /// The first match wins. Null makes the setter keep the template's look and Card.Place use one
    /// card per slice.
    /// </summary>
    public CardRarityTheme? GetTheme(Rarity rarity) => themes.FirstOrDefault(t => t.rarity == rarity);

    public static SubscriptionThemeConfig Shipped()
    {
        // Each call builds new sprites and materials, except the crown, which all themes share.
        CardRarityTheme Theme(Rarity r, string outline, string title, string button, int columns, float delta, bool glow, bool crown) => new()
        {
            rarity = r,
            outlineColor = UIViews.Hex(outline),
            outline = UISprite.RoundedRect(64, 22, new Rgba32(255, 255, 255, 0), Hex32(outline), 6, "subscription outline " + r),
            titleColor = UIViews.Hex(title),
            buttonColor = new UIMaterial { Name = "subscription button " + r, Tint = UIViews.Hex(button) },
            columnCount = columns,
            panelDeltaWidth = delta,
            isGlowActive = glow,
            crownSprite = crown ? CrownSprite.Value : null,
        };
        // Columns, extra width, glow and crown end each row: Common has one card per slice and no
        // extras, while Epic has two, a panel 40 wider, a glow and a crown.
        return new SubscriptionThemeConfig
        {
            themes =
            [
                Theme(Rarity.Common, "#B0BEC5", "#ECEFF1", "#78909C", 1, 0, false, false),
                Theme(Rarity.Rare, "#4FC3F7", "#81D4FA", "#0288D1", 2, 0, false, false),
                Theme(Rarity.Epic, "#FFD54F", "#FFCA3D", "#F9A825", 2, 40, true, true),
                Theme(Rarity.Legendary, "#FF8A65", "#FFAB91", "#E64A19", 2, 80, true, true),
                Theme(Rarity.Mythic, "#BA68C8", "#E1BEE7", "#8E24AA", 2, 80, true, true),
                Theme(Rarity.Divine, "#F06292", "#F8BBD0", "#C2185B", 2, 120, true, true),
            ],
        };
    }

    private static Rgba32 Hex32(string hex)
    {
        var c = UIViews.Hex(hex);
        // Channels from 0 to 1 are scaled to bytes and cut, not rounded, so 0.5 becomes 127; alpha
        // is always opaque.
        return new Rgba32((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255);
    }

    // A three-pointed crown, drawn once.
    private static readonly Lazy<UISprite> CrownSprite = new(() =>
    {
        const int W = 64, H = 40;
        var pixels = new Rgba32[W * H];
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                // Row 0 of the buffer counts as the top of the picture, so heights are measured up
                // from the last row.
                var fromBottom = H - 1 - y;
                // 0 at a point's tip and 1 in the valley between points. The pattern repeats every
                // 22 pixels, which puts tips at x = 11, 33 and 55.
                var peak = Math.Abs(((x % 22) - 11) / 11f);
                // A solid band of 14 rows carries the points, which add up to 26 more: a tip
                // reaches 14 + 26 = 40, the full height, and a valley stays at 14.
                var inside = fromBottom < 14 || fromBottom < 14 + (1 - peak) * 26;
                pixels[y * W + x] = inside ? new Rgba32(255, 202, 61, 255) : new Rgba32(0, 0, 0, 0);
            }
        return new UISprite(new PixelImage(W, H, pixels), name: "subscription crown");
    });
}

/// <summary>Applies a rarity's theme to an offer card.</summary>
public sealed class CardRaritySetter : Behaviour
{
    public const float GlowAlpha = 0.2f;
    /// <summary>
    /// The time of one pass; the fade then runs back, so a full pulse takes twice this.
    /// </summary>
    public const float GlowSeconds = 1f;

    public Label? titleText;
    public WidgetButton? button;
    public Image? activeLabelImage;
    public Image? outlineImage;
    public UIParticles? particles;
    public RectTransform? panel;
    public Image? glowImage;
    public Image? crownImage;
    [InjectOptional] public SubscriptionThemeConfig? themeAsset;

    /// <summary>
    /// Still the default value when SetTheme or OnDestroy first calls Kill, so Kill has to accept a
    /// handle without a tween.
    /// </summary>
    private TweenHandle glowTween;

    public CardRarityTheme? GetTheme(Rarity rarity) => themeAsset?.GetTheme(rarity);

    /// <summary>A rarity without a theme keeps the template's look.</summary>
    public void SetTheme(Rarity rarity)
    {
        if (GetTheme(rarity) is not { } theme) return;
        if (titleText is not null) titleText.Color = theme.titleColor;
        if (outlineImage is not null) outlineImage.Sprite = theme.outline;
        if (button?.Image is { } buttonImage) buttonImage.Material = theme.buttonColor;
        if (activeLabelImage is not null) activeLabelImage.Material = theme.buttonColor;
        // Relative to the current width, so each call widens the panel again; the offer card calls
        // this once, during set-up.
        if (panel is not null) panel.SizeDelta += new Vector2(theme.panelDeltaWidth, 0);
        if (particles is not null)
        {
            particles.Color = theme.outlineColor;
            particles.GameObject.SetActive(true);
            particles.Show(true);
        }
        // A theme without a crown leaves the crown image as the template has it.
        if (theme.crownSprite is not null && crownImage is not null)
        {
            crownImage.Sprite = theme.crownSprite;
            crownImage.GameObject.SetActive(true);
        }
        if (glowImage is null) return;
        glowImage.GameObject.SetActive(theme.isGlowActive);
        // Ends the fade of an earlier call, so that two endless tweens never drive the same image.
        glowTween.Kill();
        if (theme.isGlowActive) glowTween = glowImage.DOFade(GlowAlpha, GlowSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(this);
    }

    protected override void OnDestroy() => glowTween.Kill();
}

/// <summary>Hands its target's size to its image's material as "_Size" (width, height, 0, 0).</summary>
public sealed class ShaderScaleSetter : Behaviour
{
    public const string SizeProperty = "_Size";

    public RectTransform? target;
    public Image? image;

    /// <summary>
    /// The size is read once, at start; later changes of the target's size do not reach the
    /// material.
    /// </summary>
    protected override void Start()
    {
        if (target is null || image?.Material is not { } material) return;
        material.SetVector(SizeProperty, new Vector4(target.Width, target.Height, 0, 0));
    }
}
