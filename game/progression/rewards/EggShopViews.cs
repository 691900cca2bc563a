/*
 * Builds the egg shop's page, eggs, prize list, prize cards and opening page in code, and binds a
 * factory for each. GachaViewInstaller sends each factory through a delegate in EggShopTemplates,
 * whose defaults are the builders in EggShopViews. A shop page is built from a sub-container
 * holding its shop model and view model; the other views are built from the container that their
 * factory hands over. The builders assign the parts they make to the view component's fields
 * before the hierarchy is injected and switched on, because the component reads them from then on.
 */
using Game.Content;
using Game.Shop;
using Platform.Content.Runtime;
using static Game.UI.UIViews;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;
using AudioClip = Platform.Engine.Audio.AudioClip;

namespace Game.Progression.Rewards;

/// <summary>The egg shop's templates, built in code; tests may replace them.</summary>
public sealed class EggShopTemplates
{
    /// <summary>
    /// The bindings read these fields each time they make a view, so a delegate replaced after
    /// installation still takes effect for later views.
    /// </summary>
    public Func<DiContainer, PageView> page = EggShopViews.Page;
    public Func<DiContainer, EggFactoryModel, Egg> egg = EggShopViews.Egg;
    public Func<DiContainer, Gacha.Reward[], DetailPage> detail = EggShopViews.Detail;
    public Func<DiContainer, RewardViewModel, Gacha.RewardView> card = EggShopViews.Card;
    public Func<DiContainer, OpenRewardPageModel, OpenRewardPage> opening = EggShopViews.Opening;
}

/// <summary>The egg shop's factories in the game scene: each page in a container of its own.</summary>
public sealed class GachaViewInstaller(EggShopTemplates? templates = null) : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        // The page factory stands for the whole set: if it is bound, a second installation adds
        // nothing and its templates are ignored.
        if (Container.HasBinding<PageView.Factory>()) return;
        var t = templates ?? new EggShopTemplates();
        Container.BindFactory<EggFactoryModel, Egg, EggFactory>().FromMethod((c, m) => t.egg(c, m));
        Container.BindFactory<Gacha.Reward[], DetailPage, DetailPageFactory>().FromMethod((c, r) => t.detail(c, r));
        Container.BindFactory<RewardViewModel, Gacha.RewardView, Gacha.RewardView.RewardViewFactory>().FromMethod((c, m) => t.card(c, m));
        Container.BindFactory<OpenRewardPageModel, OpenRewardPage, OpenRewardPageFactory>().FromMethod((c, m) => t.opening(c, m));
        // Each page gets a fresh sub-container, so two pages do not share a view model. The
        // installer must run before the template, which builds the page from the bindings it adds.
        Container.BindFactory<ShopModel, PageView, PageView.Factory>().FromMethod((c, model) =>
        {
            var sub = c.CreateSubContainer("GachaShop");
            sub.Install(new Gacha.PrivateInstaller(model));
            return t.page(sub);
        });
    }
}

public partial class Gacha
{
    /// <summary>One page's bindings: its opening, its view model and its usage record of the egg shop.</summary>
    public sealed class PrivateInstaller(ShopModel model) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindInstance(model);
            // One view model per page container, reached by its own type or by its interfaces.
            Container.BindInterfacesAndSelfTo<VM>().AsSingle();
            // The usage record is bound only where both a sink and a frame clock exist; a scene
            // without them opens the shop with no such record.
            if (Container.HasBinding<IShopUsageSink>() && Container.HasBinding<Platform.Core.Frame.IFrameClock>())
                Container.Bind<ShopUsageData>().AsSingle().WithArguments(Behavioural.ShopType.Gacha);
        }
    }
}

/// <summary>The code-built looks of the egg shop page, its eggs, prize list, prize cards and the opening page.</summary>
public static class EggShopViews
{
    public const string MusicKey = "Rewards/Gacha/music";
    public const string Continue = "ادامه";
    public const string Take = "باشه";
    public const string NewPrize = "جایزه‌ی جدید!";
    public const string OwnedPrize = "اینو از قبل داشتی!";
    public const string Special = "ویژه";
    public const string Preview = "دیدن";
    public const string Retry = "تلاش دوباره";
    public const string ErrorText = "خطا در برقراری ارتباط!";
    public const string Loading = "در حال بارگذاری...";
    public const float U = EggManager.Unit;
    /// <summary>
    /// The egg's picture is 52 units high; the 20 more is extra height for the egg's box.
    /// </summary>
    public const float EggHeight = 52 * U + 20;

    public static readonly Color Gold = Hex("#FFC83D");
    /// <summary>
    /// These sprites are made on first use and then shared by the views. Pill, CardFace and Dot are
    /// white, so that each image can tint them with its own colour.
    /// </summary>
    static readonly Lazy<UISprite> Pill = new(() => UISprite.RoundedRect(64, 30, new Rgba32(255, 255, 255, 255), name: "egg-pill"));
    static readonly Lazy<UISprite> CardFace = new(() => UISprite.RoundedRect(64, 22, new Rgba32(255, 255, 255, 255), name: "egg-card"));
    static readonly Lazy<UISprite> Glow = new(() => UISprite.Circle(256, new Rgba32(255, 244, 200, 150), name: "egg-glow"));
    static readonly Lazy<UISprite> Dot = new(() => UISprite.Circle(24, new Rgba32(255, 255, 255, 255), name: "egg-spark"));
    /// <summary>
    /// This and the next two carry their own colour, because a card swaps them in as its background
    /// sprite without changing the image's colour.
    /// </summary>
    static readonly Lazy<UISprite> SpecialBg = new(() => UISprite.RoundedRect(64, 22, new Rgba32(255, 200, 61, 255), name: "egg-special"));
    static readonly Lazy<UISprite> GemBg = new(() => UISprite.RoundedRect(64, 22, new Rgba32(79, 195, 247, 255), name: "egg-gem"));
    static readonly Lazy<UISprite> CoinBg = new(() => UISprite.RoundedRect(64, 22, new Rgba32(255, 224, 130, 255), name: "egg-coin"));

    static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

    static GameObject Stretch(EngineWorld world, Transform parent, string name)
    {
        var go = Stretched(world, parent, name);
        return go;
    }

    /// <summary>
    /// Text runs right to left unless the caller changes it, as the chance and the countdown do.
    /// Callers that stretch the label afterwards pass a zero box.
    /// </summary>
    static Label Line(EngineWorld world, Transform parent, string name, string text, float size, Color color, Vector2 box, bool bold = false)
    {
        var label = Text(world, parent, name, text, size, color, bold);
        label.RectTransform.SizeDelta = box;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Direction = TextBaseDirection.Rtl;
        return label;
    }

    static Image Picture(EngineWorld world, Transform parent, string name, Vector2 size, UISprite? sprite = null)
    {
        var image = NewObject(world, name, parent, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        // Pictures take no pointer input, so they do not block a button beneath them.
        image.RaycastTarget = false;
        return image;
    }

    static WidgetButton RoundButton(EngineWorld world, Transform parent, string name, string text, Vector2 size, Color color, Color textColor, float font)
    {
        // The button must come with an Image as its target graphic and a Label among its children;
        // the lines below rely on both. The label is searched for with inactive objects included.
        var b = AddClickingButton(world, parent, name, size, color, textColor, font);
        ((Image)b.TargetGraphic!).Sprite = Pill.Value;
        var label = b.GetComponentInChildren<Label>(true)!;
        label.Text = text;
        label.Direction = TextBaseDirection.Rtl;
        return b;
    }

    /// <summary>The page's controls laid out on a 1920 × 1080 box in the middle, scaled down to fit a lower screen.</summary>
    static GameObject Content(EngineWorld world, Transform parent)
    {
        var content = NewObject(world, "content", parent, new Vector2(1920, 1080));
        content.AddComponent<FitHeight>();
        return content;
    }

    static AudioClip? Music(DiContainer c)
    {
        // Without the resource pack, or when the clip fails to load, the page has no music but
        // still opens.
        if (c.TryResolve<BuiltInResources>() is not { } pack) return null;
        try { return pack.Load<AudioClip>(MusicKey); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// Builds the shop page from the sub-container made for it. The full-screen layers are added
    /// from back to front: background, gradient, content, modals, then the purchase wait.
    /// </summary>
    public static PageView Page(DiContainer c)
    {
        var world = World(c);
        var root = Template(world, "GachaShop", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();
        var bg = root.AddComponent<Image>();
        bg.Color = Color.Black;
        var bg2 = Stretch(world, root.Transform, "gradient").AddComponent<Image>();
        // The gradient is only decoration, so it must not take pointer input.
        bg2.RaycastTarget = false;

        var content = Content(world, root.Transform);
        // The selected egg stands at the middle of the strip's area, its time left above it and its name below.
        // Three eggs wide: the selected one and its neighbours; the rest of the strip is clipped.
        var areaSize = new Vector2(3 * EggManager.Step, EggHeight + 220);
        var eggArea = NewObject(world, "eggs", content.Transform, areaSize);
        // Anchored at the top middle with a centred pivot: the area's centre lies 320 below the
        // content's top edge.
        eggArea.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -320), areaSize);
        eggArea.AddComponent<RectMask2D>();
        // The strip is one egg step wide and stands at the middle of the area, which leaves one
        // step free on each side for the neighbours.
        var eggParent = NewObject(world, "strip", eggArea.Transform, new Vector2(EggManager.Step, EggHeight)).GetComponent<RectTransform>()!;

        // The shop reads from right to left, so the next egg's button is on the left and the
        // previous one's on the right.
        var next = RoundButton(world, content.Transform, "next", "‹", new Vector2(100, 100), new Color(1, 1, 1, 0.85f), TextDark, 64);
        PlaceAt(next.GameObject, new Vector2(0.5f, 1), new Vector2(-440, -270));
        var prev = RoundButton(world, content.Transform, "prev", "›", new Vector2(100, 100), new Color(1, 1, 1, 0.85f), TextDark, 64);
        PlaceAt(prev.GameObject, new Vector2(0.5f, 1), new Vector2(440, -270));

        var purchase = RoundButton(world, content.Transform, "purchase", "", new Vector2(280, 84), Hex("#43A047"), White, 42);
        PlaceAt(purchase.GameObject, new Vector2(0.5f, 0), new Vector2(0, 424));
        var purchaseText = purchase.GetComponentInChildren<Label>(true)!;
        // The label fills the button less 90 in width and moves 30 to the left: on a button 280
        // wide it is 190 wide, leaving the right side for the currency icon.
        purchaseText.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-30, 0), new Vector2(-90, 0));
        var purchaseIcon = Picture(world, purchase.Transform, "currency", new Vector2(64, 64));
        PlaceAt(purchaseIcon.GameObject, new Vector2(1, 0.5f), new Vector2(-24, 0));
        purchaseIcon.RectTransform.Pivot = new Vector2(1, 0.5f);
        // Hidden at first, so that no empty picture stands beside the price.
        purchaseIcon.GameObject.SetActive(false);

        // The prize list stretches to this box, so its size here decides the list's, not the size
        // given in Detail.
        var detailParent = NewObject(world, "prizes", content.Transform, new Vector2(1500, 400)).GetComponent<RectTransform>()!;
        PlaceAt(detailParent.GameObject, new Vector2(0.5f, 0), new Vector2(0, 12));

        var close = RoundButton(world, content.Transform, "close", "✕", new Vector2(80, 80), new Color(1, 1, 1, 0.85f), TextDark, 38);
        PlaceAt(close.GameObject, new Vector2(0, 1), new Vector2(24, -24));

        var loading = Line(world, content.Transform, "loading", Loading, 36, White, new Vector2(600, 80));
        loading.GameObject.SetActive(false);
        // The message and the retry button are children of this panel, so switching the panel
        // switches them together.
        var error = NewObject(world, "error", content.Transform, new Vector2(640, 200));
        AddPanel(error, new Color(0, 0, 0, 0.6f));
        var errorText = Line(world, error.Transform, "message", ErrorText, 34, White, new Vector2(600, 80));
        PlaceAt(errorText.GameObject, new Vector2(0.5f, 1), new Vector2(0, -10));
        var retry = RoundButton(world, error.Transform, "retry", Retry, new Vector2(260, 80), Blue, White, 32);
        PlaceAt(retry.GameObject, new Vector2(0.5f, 0), new Vector2(0, 16));
        error.SetActive(false);
        var modals = Stretch(world, root.Transform, "modals").GetComponent<RectTransform>()!;
        // Added after the modals, so it also covers an open confirmation while a purchase runs.
        var buyLoading = Stretch(world, root.Transform, "buying");
        // Unlike the gradient, this image keeps its pointer input on, so the controls beneath
        // cannot be pressed while it shows.
        buyLoading.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        var buyingText = Line(world, buyLoading.Transform, "text", Loading, 40, White, new Vector2(600, 80));
        buyingText.RectTransform.AnchoredPosition = Vector2.Zero;
        buyLoading.SetActive(false);

        // The music loops but does not start by itself; something has to play it. The clip may be
        // null.
        var audio = root.AddComponent<AudioSource>();
        (audio.PlayOnAwake, audio.Loop, audio.OutputGroup, audio.Clip) = (false, true, "Music", Music(c));

        // The component goes on after its parts exist; the fields and button listeners are set
        // before Finish completes the page.
        var page = root.AddComponent<PageView>();
        (page.bg, page.bg2, page.error, page.purchaseBtn, page.purchaseText, page.purchaseIcon) = (bg, bg2, error, purchase, purchaseText, purchaseIcon);
        (page.nextBtn, page.prevBtn, page.confirmTooltipParent, page.loadings, page.gachaAudioSource) = (next, prev, modals, [loading.GameObject], audio);
        (page.buyLoading, page.detailPageParent, page.eggParent) = (buyLoading, detailParent, eggParent);
        next.OnClick.AddListener(page.NextEgg);
        prev.OnClick.AddListener(page.PrevEgg);
        close.OnClick.AddListener(page.Close);
        retry.OnClick.AddListener(page.Retry);
        // The page's container ends with its root object, and so does what is bound in it, such as
        // the view model.
        c.DisposeWith(root);
        return Finish(c, root, page);
    }

    /// <summary>
    /// Builds one egg for the strip. Its parts are assigned first, then the model is passed in as
    /// an extra injection argument, and the egg is switched on last.
    /// </summary>
    public static Egg Egg(DiContainer c, EggFactoryModel model)
    {
        var world = World(c);
        // The egg is exactly one step wide, the measure by which the page sizes its strip and
        // visible area.
        var go = Template(world, "Egg", new Vector2(EggManager.Step, EggHeight));
        var image = Picture(world, go.Transform, "image", new Vector2(52 * U, 52 * U));
        // The shade is a child of the picture and stretched over it, so it moves and scales with
        // the picture.
        var dark = Stretch(world, image.Transform, "dark");
        dark.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        // A new material for each egg: changing it on one egg leaves the others as they are.
        image.Material = new UIMaterial { Name = "egg past its end", Grayscale = true };

        // The texts ride on their backgrounds' groups, so that they fade with them.
        var textBg = NewObject(world, "textBg", go.Transform, new Vector2(76 * U, 13 * U)).AddComponent<Image>();
        (textBg.Sprite, textBg.Type, textBg.Color) = (Pill.Value, ImageType.Sliced, new Color(0, 0, 0, 0.55f));
        textBg.GameObject.AddComponent<CanvasGroup>();
        PlaceAt(textBg.GameObject, new Vector2(0.5f, 0), new Vector2(0, -12 * U));
        // With the pivot at the centre, the offset places the pill's middle, 12 units below the
        // egg's lower edge.
        textBg.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var text = Line(world, textBg.Transform, "text", model.Name, 12 * U, White, Vector2.Zero, bold: true);
        text.RectTransform.StretchToParent();
        // A long name stays on one line instead of breaking out of the low pill.
        text.Wrap = false;

        // The time left sits as far above the egg as the name sits below it. It is about twice as
        // wide, 150 units against 76.
        var remainingBg = NewObject(world, "remainingTextBg", go.Transform, new Vector2(150 * U, 13 * U)).AddComponent<Image>();
        (remainingBg.Sprite, remainingBg.Type) = (Pill.Value, ImageType.Sliced);
        remainingBg.GameObject.AddComponent<CanvasGroup>();
        PlaceAt(remainingBg.GameObject, new Vector2(0.5f, 1), new Vector2(0, 12 * U));
        remainingBg.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var remaining = Line(world, remainingBg.Transform, "remainingTime", "", 10 * U, White, Vector2.Zero, bold: true);
        remaining.RectTransform.StretchToParent();
        remaining.Wrap = false;

        var countdownGo = NewObject(world, "countdown", go.Transform, new Vector2(46 * U, 11 * U));
        // The countdown's middle lies 8 units above the lower edge, so it overlaps the egg's box,
        // unlike the two pills outside it.
        PlaceAt(countdownGo, new Vector2(0.5f, 0), new Vector2(0, 8 * U));
        countdownGo.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var countdownImage = countdownGo.AddComponent<Image>();
        (countdownImage.Sprite, countdownImage.Type, countdownImage.Color) = (Pill.Value, ImageType.Sliced, new Color(0.1f, 0.1f, 0.15f, 0));
        // The countdown starts unseen twice over: its background colour has alpha 0 and so has its
        // group. To show the background both must be raised; the group alone reveals only the
        // text.
        countdownGo.AddComponent<CanvasGroup>().Alpha = 0;
        var countdownText = Line(world, countdownGo.Transform, "remainingTimeCountdown", "", 8 * U, White, Vector2.Zero, bold: true);
        // A running time is read from left to right, even in a right-to-left page.
        countdownText.Direction = TextBaseDirection.Ltr;
        countdownText.RectTransform.StretchToParent();

        var egg = go.AddComponent<Egg>();
        (egg.image, egg.textBg, egg.remainingTextBg, egg.text, egg.remainingTime) = (image, textBg, remainingBg, text, remaining);
        (egg.remainingTimeCountdown, egg.countdown, egg.eggDarkEffect) = (countdownText, countdownGo.GetComponent<RectTransform>(), dark);
        c.InjectHierarchy(go, [model]);
        go.SetActive(true);
        return egg;
    }

    /// <summary>
    /// Builds the prize list: the large card's place at the right and two rows to its left. The
    /// cards themselves are made by DetailPage.Start.
    /// </summary>
    public static DetailPage Detail(DiContainer c, Gacha.Reward[] rewards)
    {
        var world = World(c);
        var go = Template(world, "Prizes", new Vector2(1500, 420));
        // From here on the size comes from the parent, the page's prizes box.
        go.GetComponent<RectTransform>()!.StretchToParent();
        var big = NewObject(world, "big", go.Transform, new Vector2(300, 400));
        PlaceAt(big, new Vector2(1, 0.5f), new Vector2(-10, 0));
        var rows = new RectTransform[2];
        // bParent is the upper row and takes the odd indexes, so the second rarest prize stands at
        // the top beside the large one and the third rarest below it.
        for (var i = 0; i < 2; i++)
        {
            var row = NewObject(world, i == 0 ? "bParent" : "aParent", go.Transform, new Vector2(1150, 195));
            // The 330 from the right is a margin of 10, the large card's 300 and a gap of 20. Rows
            // are 205 apart and 195 high, which leaves 10 between them.
            PlaceAt(row, new Vector2(1, 1), new Vector2(-330, -i * 205));
            // The first card of a row stands at its right end, and cards keep their own size. Four
            // cards of 260 with three gaps of 14 take 1082 of the row's 1150.
            var layout = row.AddComponent<HorizontalLayoutGroup>();
            (layout.Spacing, layout.ChildAlignment, layout.ReverseArrangement) = (14, TextAnchor.MiddleRight, true);
            (layout.ChildControlWidth, layout.ChildControlHeight, layout.ChildForceExpandWidth, layout.ChildForceExpandHeight) = (false, false, false, false);
            rows[i] = row.GetComponent<RectTransform>()!;
        }
        var detail = go.AddComponent<DetailPage>();
        (detail.bigItemParent, detail.bParent, detail.aParent) = (big.GetComponent<RectTransform>(), rows[0], rows[1]);
        (detail.specialBg, detail.gemBG, detail.coinBG) = (SpecialBg.Value, GemBg.Value, CoinBg.Value);
        // The rewards go in before the list is switched on, because Start sorts them and makes the
        // cards.
        c.InjectHierarchy(go, [rewards]);
        go.SetActive(true);
        return detail;
    }

    /// <summary>
    /// The titles shown on the cards. Emotes and gestures are named here, though the opening page
    /// has no description for them.
    /// </summary>
    static readonly (Category Category, string Title)[] CategoryNames =
    [
        (Category.Skins, "کاراکتر"), (Category.Pets, "پت"), (Category.Mounts, "مرکب"), (Category.Aura, "هاله"),
        (Category.Gems, "الماس"), (Category.Coins, "سکه"), (Category.Emotes, "شکلک"), (Category.Gesture, "حرکت"),
    ];

    /// <summary>
    /// Builds one prize card, in a large form for the special prize and a small one for the others.
    /// It makes only the looks: RewardView.Start fills in the name, chance, picture and markers
    /// from the model.
    /// </summary>
    public static Gacha.RewardView Card(DiContainer c, RewardViewModel model)
    {
        var world = World(c);
        var big = model.isSpecial;
        // The large size equals the place Detail keeps for it, and the small height equals a row's
        // 195; change them together.
        var size = big ? new Vector2(300, 400) : new Vector2(260, 195);
        var go = Template(world, "PrizeCard", size);
        var element = go.AddComponent<LayoutElement>();
        (element.PreferredWidth, element.PreferredHeight) = (size.X, size.Y);
        // Only this inner part is scaled while the card grows. The outer object keeps its size, so
        // the row does not shift.
        var inner = Stretch(world, go.Transform, "inner").GetComponent<RectTransform>()!;
        // The card face is a placeholder: RewardView.Start replaces the sprite with the model's
        // background, even when that is null. The sliced type stays and applies to the new sprite.
        var bg = inner.GameObject.AddComponent<Image>();
        (bg.Sprite, bg.Type) = (CardFace.Value, ImageType.Sliced);
        var iconSize = big ? new Vector2(200, 200) : new Vector2(110, 110);
        var iconAt = big ? new Vector2(0, 10) : new Vector2(0, 6);
        var icon = Picture(world, inner.Transform, "icon", iconSize);
        icon.RectTransform.AnchoredPosition = iconAt;
        // A skin's picture is a fifth larger than the others: 240 on the large card, 132 on a
        // small one.
        var iconSkin = Picture(world, inner.Transform, "iconSkin", iconSize * 1.2f);
        iconSkin.RectTransform.AnchoredPosition = iconAt;
        iconSkin.GameObject.SetActive(false);
        // Stands in the icon's place; the card switches it off once the picture is set.
        var loading = Line(world, inner.Transform, "loading", "...", 40, TextDark, new Vector2(120, 60), bold: true);

        var chance = Line(world, inner.Transform, "chance", "", big ? 34 : 26, TextDark, new Vector2(110, 44), bold: true);
        // Keeps the number and its percent sign in left-to-right order.
        chance.Direction = TextBaseDirection.Ltr;
        PlaceAt(chance.GameObject, new Vector2(0, 1), new Vector2(8, -6));
        // The name is 16 narrower than the card, which leaves 8 on each side: 284 on the large
        // card, 244 on a small one.
        var name = Line(world, inner.Transform, "name", "", big ? 30 : 22, TextDark, new Vector2(size.X - 16, 40), bold: true);
        PlaceAt(name.GameObject, new Vector2(0.5f, 0), new Vector2(0, 8));

        var categoryRow = NewObject(world, "category", inner.Transform, new Vector2(150, 40));
        PlaceAt(categoryRow, new Vector2(1, 1), new Vector2(-8, -8));
        // Reversed like the prize rows, so the icon stands at the right and the title to its left.
        // When the icon is switched off, the title moves into its place.
        var rowLayout = categoryRow.AddComponent<HorizontalLayoutGroup>();
        (rowLayout.Spacing, rowLayout.ChildAlignment, rowLayout.ReverseArrangement) = (4, TextAnchor.MiddleRight, true);
        (rowLayout.ChildControlWidth, rowLayout.ChildControlHeight, rowLayout.ChildForceExpandWidth, rowLayout.ChildForceExpandHeight) = (false, false, false, false);
        var categoryImage = Picture(world, categoryRow.Transform, "icon", new Vector2(32, 32));
        var categoryText = Line(world, categoryRow.Transform, "title", "", 22, TextDark, new Vector2(100, 36));
        categoryText.Alignment = TextAlign.Right;

        // Added after the picture and texts so that it darkens them; the ribbon and the preview
        // button come later and stay clear above it.
        var owned = Stretch(world, inner.Transform, "owned");
        var ownedShade = owned.AddComponent<Image>();
        (ownedShade.Sprite, ownedShade.Type, ownedShade.Color) = (CardFace.Value, ImageType.Sliced, new Color(0, 0, 0, 0.45f));
        var tick = Line(world, owned.Transform, "tick", "✓", big ? 90 : 60, White, new Vector2(140, 120), bold: true);
        tick.RectTransform.AnchoredPosition = Vector2.Zero;
        // RewardView.Start switches it on for a prize that is already claimed.
        owned.SetActive(false);

        // The ribbon is raised 18 above the card's top edge. It is passed on in specialGO, so only
        // the first card shows it.
        var ribbon = NewObject(world, "special", inner.Transform, new Vector2(120, 40));
        PlaceAt(ribbon, new Vector2(0.5f, 1), new Vector2(0, 18));
        var ribbonImage = ribbon.AddComponent<Image>();
        (ribbonImage.Sprite, ribbonImage.Type, ribbonImage.Color) = (Pill.Value, ImageType.Sliced, Hex("#E53935"));
        Line(world, ribbon.Transform, "text", Special, 24, White, new Vector2(120, 40), bold: true).RectTransform.StretchToParent();

        var preview = RoundButton(world, inner.Transform, "preview", Preview, new Vector2(90, 40), new Color(1, 1, 1, 0.9f), TextDark, 20);
        // The name takes the space from 8 to 48 above the lower edge, so the button starts at 48
        // on a small card and at 56 on the large one.
        PlaceAt(preview.GameObject, new Vector2(0, 0), new Vector2(8, big ? 56 : 48));

        var details = new List<CategoryDetail>();
        var pack = c.TryResolve<BuiltInResources>();
        // Only gems and coins have a picture here. For the rest the result is null, and the card
        // then hides its category picture and shows the title alone.
        UISprite? Icon(Category category) => pack is null ? null : category switch
        {
            Category.Gems => Safe(() => Game.UI.UIViews.Art(pack, AssetFinder.GemIcon)),
            Category.Coins => Safe(() => Game.UI.UIViews.Art(pack, AssetFinder.CoinIcon)),
            _ => null,
        };
        foreach (var (category, title) in CategoryNames)
            details.Add(new CategoryDetail { category = category, title = title, sprite = Icon(category) });

        var card = go.AddComponent<Gacha.RewardView>();
        (card.innerItem, card.bg, card.iconSkin, card.icon, card.disabledGO, card.chanceTxt, card.nameTxt) = (inner, bg, iconSkin, icon, owned, chance, name);
        (card.specialGO, card.categoryDetails, card.categoryImage, card.categoryText) = ([ribbon], details.ToArray(), categoryImage, categoryText);
        (card.loading, card.previewButton, card.focusTooltipRect) = (loading.GameObject, preview, inner);
        // Injection runs RewardView.Created, which shrinks innerItem, so the fields above have to
        // be set before this call.
        c.InjectHierarchy(go, [model]);
        go.SetActive(true);
        return card;
    }

    /// <summary>
    /// Turns any failure to load a picture into null, so a missing icon costs the card its icon and
    /// nothing else.
    /// </summary>
    static UISprite? Safe(Func<UISprite?> get)
    {
        try { return get(); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// Builds the page shown after a draw, with both steps in place from the start.
    /// OpenRewardPage.Start switches them off and then shows the first.
    /// </summary>
    public static OpenRewardPage Opening(DiContainer c, OpenRewardPageModel model)
    {
        var world = World(c);
        var root = Template(world, "GachaOpening", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();
        var bg = root.AddComponent<Image>();
        // Seen when the shop has no background of its own; otherwise the page turns it white and
        // sets the sprite.
        bg.Color = Hex("#3B2A6B");

        var content = Content(world, root.Transform);
        var eggStepGo = Stretch(world, content.Transform, "eggStep");
        // The glow comes before the egg so that it lies behind it, and both are centred on the
        // same point.
        var eggGlow = Picture(world, eggStepGo.Transform, "glow", new Vector2(620, 620), Glow.Value);
        eggGlow.RectTransform.AnchoredPosition = new Vector2(0, 60);
        var eggIcon = Picture(world, eggStepGo.Transform, "egg", new Vector2(360, 360));
        // This is where the egg comes to rest: the egg step reads the position before it moves the
        // egg below the screen.
        eggIcon.RectTransform.AnchoredPosition = new Vector2(0, 60);
        var eggName = Line(world, eggStepGo.Transform, "name", "", 52, White, new Vector2(900, 80), bold: true);
        PlaceAt(eggName.GameObject, new Vector2(0.5f, 0), new Vector2(0, 190));
        var open = RoundButton(world, eggStepGo.Transform, "continue", Continue, new Vector2(300, 96), Gold, TextDark, 40);
        PlaceAt(open.GameObject, new Vector2(0.5f, 0), new Vector2(0, 60));
        var eggStep = eggStepGo.AddComponent<OpenRewardEggStep>();
        (eggStep.eggIcon, eggStep.eggIconGlow, eggStep.eggName) = (eggIcon, eggGlow.RectTransform, eggName);

        var prizeStepGo = Stretch(world, content.Transform, "prizeStep");
        var prizeGlow = Picture(world, prizeStepGo.Transform, "glow", new Vector2(560, 560), Glow.Value);
        prizeGlow.RectTransform.AnchoredPosition = new Vector2(0, 120);
        // The sparks are added between the glow and the pictures, so they fly out from behind the
        // prize. They have an object of their own, because the step switches them on only after
        // the picture has grown.
        var particlesGo = Stretch(world, prizeStepGo.Transform, "particles");
        var particles = particlesGo.AddComponent<UIParticles>();
        particles.Sprite = Dot.Value;
        particles.Color = Gold;
        particles.RaycastTarget = false;
        particles.Settings.StartSpeed = 260;
        particles.Settings.StartSize = 16;
        particles.Settings.RateOverTime = 40;
        particles.Settings.Radius = 160;
        var rewardIcon = Picture(world, prizeStepGo.Transform, "icon", new Vector2(300, 300));
        rewardIcon.RectTransform.AnchoredPosition = new Vector2(0, 120);
        // The skin's image is larger and 20 higher than the icon; the prize step shows one of the
        // two, by category.
        var rewardSkin = Picture(world, prizeStepGo.Transform, "iconSkin", new Vector2(380, 380));
        rewardSkin.RectTransform.AnchoredPosition = new Vector2(0, 140);
        // This line and the next share one place, since the step shows just one of them: this one
        // when the prize was already owned.
        var found = Line(world, prizeStepGo.Transform, "owned", OwnedPrize, 40, Gold, new Vector2(900, 64), bold: true);
        PlaceAt(found.GameObject, new Vector2(0.5f, 1), new Vector2(0, -40));
        var fresh = Line(world, prizeStepGo.Transform, "new", NewPrize, 40, Gold, new Vector2(900, 64), bold: true);
        PlaceAt(fresh.GameObject, new Vector2(0.5f, 1), new Vector2(0, -40));
        var rewardName = Line(world, prizeStepGo.Transform, "name", "", 52, White, new Vector2(900, 80), bold: true);
        PlaceAt(rewardName.GameObject, new Vector2(0.5f, 0), new Vector2(0, 300));
        // The text has a box around it because the prize step rebuilds the layout of the
        // description's parent after changing the text.
        var descriptionBox = NewObject(world, "description", prizeStepGo.Transform, new Vector2(1100, 120));
        PlaceAt(descriptionBox, new Vector2(0.5f, 0), new Vector2(0, 170));
        var description = Line(world, descriptionBox.Transform, "text", "", 34, White, Vector2.Zero);
        description.RectTransform.StretchToParent();
        var take = RoundButton(world, prizeStepGo.Transform, "take", Take, new Vector2(300, 96), Gold, TextDark, 40);
        PlaceAt(take.GameObject, new Vector2(0.5f, 0), new Vector2(0, 60));
        var prizeStep = prizeStepGo.AddComponent<OpenRewardPrizeStep>();
        (prizeStep.rewardIcon, prizeStep.rewardIconForExceptions, prizeStep.rewardIconGlow) = (rewardIcon, rewardSkin, prizeGlow.RectTransform);
        (prizeStep.rewardName, prizeStep.rewardDescription, prizeStep.particlesParent) = (rewardName, description, particlesGo);
        (prizeStep.itemFoundedText, prizeStep.itemNotFoundText) = (found.GameObject, fresh.GameObject);

        // The order of the steps is the order in which they are shown, so the egg must come before
        // the prize.
        var page = root.AddComponent<OpenRewardPage>();
        (page.bg, page.steps) = (bg, [eggStep, prizeStep]);
        // The egg's button moves on to the prize, and the prize's button closes the page. The
        // steps do not move on by themselves.
        open.OnClick.AddListener(page.NextStep);
        take.OnClick.AddListener(page.Close);
        // One pass injects the page and both steps: the page gets the model and the prize step its
        // asset finder. The page is switched on afterwards, because its Start hands the model to
        // the steps.
        c.InjectHierarchy(root, [model]);
        root.SetActive(true);
        return page;
    }
}
