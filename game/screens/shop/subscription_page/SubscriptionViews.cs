/*
 * Binds the subscription page into the scene's container and builds its objects in code. Installer
 * binds what the scene shares; each call of the page factory then makes a sub-container, fills it
 * through PrivateInstaller and has the page built from it, so the page's cards come from factories
 * that belong to that page. The factories call the delegates in Templates, which by default are
 * the methods of SubscriptionViews. Those methods create the objects, set the component fields and
 * button listeners, and inject last. CardRowFitter then runs on the page and scales the card row
 * to the window's height.
 */
using Game.Shop;
using Game.UI.Components;

namespace Game.Screens.Shop;

public static partial class SubscriptionScreen
{
    /// <summary>The templates the subscription factories build from; tests may replace them.</summary>
    public sealed class Templates
    {
        /// <summary>
        /// The factories read these fields at each creation, not at installation, so a delegate
        /// replaced later still applies to the next object built.
        /// </summary>
        public Func<DiContainer, View.ShopPage> page = SubscriptionViews.Page;
        public Func<DiContainer, ProductResource, Subscription.View.Card> card = SubscriptionViews.Card;
        /// <summary>
        /// Serves two factories: one passes an item with no feature and no preview, the other a
        /// feature and its preview with a null item.
        /// </summary>
        public Func<DiContainer, IItemBase?, SubscriptionFeatures, PreviewData?, Subscription.View.RewardCard> rewardCard = SubscriptionViews.RewardCard;
        public Func<DiContainer, Subscription.View.RewardSlice> slice = SubscriptionViews.Slice;
        public Func<DiContainer, string, View.FeatureCard> featureCard = SubscriptionViews.FeatureCard;
        public Func<DiContainer, BuySubscriptionModal.Source, BuySubscriptionModal> prompt = SubscriptionViews.Prompt;
    }

    /// <summary>
    /// The scene's subscription page: one view model for the scene, each page in a container of its own, the prompt of
    /// the subscriber-only features, the open event and the rarity themes.
    /// </summary>
    public sealed class Installer(Templates? templates = null, SubscriptionThemeConfig? themes = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // Servers get no bindings at all. The factory check makes a second installation in the
            // same container do nothing, which keeps the single bindings below from being doubled.
            // The factory type is inherited from the base page, so the check and the binding below
            // mean the same type.
            if (GetMultiplayerType.IsServer() || Container.HasBinding<View.ShopPage.Factory>()) return;
            var t = templates ?? new Templates();
            // One instance serves every page opened in the scene, so a new page can meet the items
            // an earlier one fetched; that is why the page skips the first value.
            Container.BindInterfacesAndSelfTo<SubscriptionShopVM>().AsSingle();
            // Each Create gets a container of its own, so the opening data and card factories of
            // one page are not visible to another. The private bindings must be installed before
            // the page is built, because building it ends with injection from that same container.
            Container.BindFactory<Subscription.View.ShopData, Subscription.View.ShopPage, Subscription.View.ShopPage.Factory>().FromMethod((c, data) =>
            {
                var sub = c.CreateSubContainer("SubscriptionShop");
                sub.Install(new PrivateInstaller(data, t));
                return t.page(sub);
            });
            // The prompt is built straight from the container that holds this binding; it needs no
            // private bindings, as its source is handed over at injection.
            Container.BindFactory<BuySubscriptionModal.Source, BuySubscriptionModal, BuySubscriptionModal.Factory>().FromMethod((c, source) => t.prompt(c, source));
            Container.Bind<EventHelper>().AsSingle();
            // Themes given to the installer win; otherwise the shipped set is bound.
            Container.BindInstance(themes ?? SubscriptionThemeConfig.Shipped());
        }
    }

    /// <summary>One page's bindings: its opening data, the factories of its cards and the usage record of the subscription shop.</summary>
    public sealed class PrivateInstaller(Subscription.View.ShopData data, Templates templates) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // Becomes the page's shopData, from which the open event takes its source.
            Container.BindInstance(data);
            Container.BindFactory<ProductResource, Subscription.View.Card, Subscription.View.Card.Factory>().FromMethod((c, p) => templates.card(c, p));
            // The cards for real items: the feature is None and the preview null, so the item
            // alone describes the card.
            Container.BindFactory<IItemBase, Subscription.View.RewardCard, Subscription.View.RewardCard.ItemBaseFactory>().FromMethod((c, item) =>
                templates.rewardCard(c, item, SubscriptionFeatures.None, null));
            // The cards for features: there is no item, so the feature and its preview describe
            // the card.
            Container.BindFactory<SubscriptionFeatures, PreviewData, Subscription.View.RewardCard, Subscription.View.RewardCard.PreviewDataFactory>().FromMethod((c, feature, preview) =>
                templates.rewardCard(c, null, feature, preview));
            Container.BindFactory<Subscription.View.RewardSlice, Subscription.View.RewardSlice.Factory>().FromMethod(c => templates.slice(c));
            Container.BindFactory<string, View.FeatureCard, View.FeatureCard.Factory>().FromMethod((c, text) => templates.featureCard(c, text));
            Game.Screens.Shop.ShopUsage.BindPage(Container, Behavioural.ShopType.Subscription);
        }
    }
}

/// <summary>The code-built looks of the subscription page, its cards and the prompt.</summary>
public static class SubscriptionViews
{
    /// <summary>
    /// Shared by several builders, so a change moves more than one element. A strip of 264 has room
    /// for two small cards of 120 with 24 left over, and the page's row is CardHeight plus 40,
    /// which makes 740.
    /// </summary>
    public const float CardWidth = 380, CardHeight = 700, SmallCard = 120, StripHeight = 264;
    public const string Title = "اشتراک‌ها";
    public const string PromptTitle = "مخصوص مشترک‌ها";
    public const string PromptBody = "این امکان فقط برای کسایی فعاله که اشتراک دارن. می‌خوای اشتراک‌ها رو ببینی؟";
    public const string PromptConfirm = "دیدن اشتراک‌ها";
    public const string PromptClose = "بعداً";

    static readonly Color Backdrop = new(0.07f, 0.09f, 0.16f, 0.97f);
    static readonly Color CardColor = UIViews.Hex("#1E2A44");

    static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

    /// <summary>
    /// Makes a child that fills its parent: it starts with zero size and its anchors are then
    /// stretched, so it follows the parent when that is resized.
    /// </summary>
    static GameObject Stretch(EngineWorld world, Transform parent, string name)
    {
        var go = UIViews.NewObject(world, name, parent, Vector2.Zero);
        go.GetComponent<RectTransform>()!.StretchToParent();
        return go;
    }

    /// <summary>
    /// Creates a text with a fixed box, centred vertically. A caller that wants it to fill its
    /// parent stretches it afterwards, which replaces the box given here.
    /// </summary>
    static Label Line(EngineWorld world, Transform parent, string name, string text, float size, Color color, Vector2 box, bool bold = false)
    {
        var label = UIViews.Text(world, parent, name, text, size, color, bold);
        label.RectTransform.SizeDelta = box;
        label.VerticalAlignment = VerticalAlign.Middle;
        return label;
    }

    /// <summary>
    /// Builds the page's whole tree, hands the elements to the page component, connects the buttons
    /// and injects at the end. The card row and the loading, error and empty elements all start
    /// hidden; OnShopItemsChanged shows them as states arrive.
    /// </summary>
    public static SubscriptionScreen.View.ShopPage Page(DiContainer c)
    {
        var world = World(c);
        var root = UIViews.Template(world, "SubscriptionShop", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();
        root.AddComponent<Image>().Color = Backdrop;
        var close = ShopCardParts.CornerCloseButton(world, root.Transform);
        var title = Line(world, root.Transform, "title", Title, 40, ShopWindowViews.Gold, new Vector2(400, 72), bold: true);
        title.Alignment = TextAlign.Right;
        UIViews.PlaceAt(title.GameObject, new Vector2(1, 1), new Vector2(-32, -16));

        var active = Line(world, root.Transform, "activeSubscription", "", 30, UIViews.White, new Vector2(1200, 56));
        // ActiveSubscriptionView writes colour tags into this text; without rich text they would
        // show as plain characters.
        active.RichText = true;
        UIViews.PlaceAt(active.GameObject, new Vector2(0.5f, 1), new Vector2(0, -100));
        var activeView = active.GameObject.AddComponent<ActiveSubscriptionView>();
        activeView.text = active;

        var cardState = UIViews.NewObject(world, "cards", root.Transform, new Vector2(0, CardHeight + 40));
        var stateRect = cardState.GetComponent<RectTransform>()!;
        // The two anchors span the full width at half height, so the width follows the page while
        // the height stays at 740.
        stateRect.AnchorMin = new Vector2(0, 0.5f);
        stateRect.AnchorMax = new Vector2(1, 0.5f);
        // Moves the row from the page's middle to the middle of the room between the top lines and
        // the bottom margin: (170 - 16) / 2 = 77 down. On a page 1000 high that room runs from 16
        // to 830, whose middle, 423, is 77 below 500.
        stateRect.AnchoredPosition = new Vector2(0, -(CardRowFitter.Top - CardRowFitter.Bottom) / 2);
        // Sits on the root because it measures the height of its own object as the page's height.
        var fitter = root.AddComponent<CardRowFitter>();
        fitter.row = stateRect;
        var container = Stretch(world, cardState.Transform, "container");
        var row = container.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 40;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // The group only places the cards. Controlling or expanding their size is off in both
        // directions, so each keeps its 380 by 700.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // The first offer stands on the right, where a right-to-left reader starts.
        row.ReverseArrangement = true;
        cardState.SetActive(false);

        var loading = Line(world, root.Transform, "loading", "در حال بارگذاری...", 30, UIViews.White, new Vector2(400, 60));
        loading.GameObject.SetActive(false);
        var error = UIViews.NewObject(world, "error", root.Transform, new Vector2(600, 180));
        var errorText = Line(world, error.Transform, "message", "خطا در برقراری ارتباط!", 30, UIViews.White, new Vector2(600, 60));
        UIViews.PlaceAt(errorText.GameObject, new Vector2(0.5f, 1), Vector2.Zero);
        var retry = UIViews.AddClickingButton(world, error.Transform, "retry", new Vector2(240, 72), UIViews.Blue, UIViews.White, 30, text: "تلاش دوباره");
        UIViews.PlaceAt(retry.GameObject, new Vector2(0.5f, 0), Vector2.Zero);
        error.SetActive(false);
        var empty = Line(world, root.Transform, "empty", "فعلاً اشتراکی برای فروش نیست.", 30, UIViews.White, new Vector2(600, 60));
        empty.GameObject.SetActive(false);

        // Added once its elements exist, so all of them can be assigned before the page is
        // injected and starts.
        var page = root.AddComponent<SubscriptionScreen.View.ShopPage>();
        page.cardContainer = container.GetComponent<RectTransform>();
        page.cardState = cardState;
        page.loadingIndicator = loading.GameObject;
        page.errorState = error;
        page.emptyState = empty.GameObject;
        close.OnClick.AddListener(page.Close);
        retry.OnClick.AddListener(page.Retry);
        // Comes last: injection also reaches the active subscription line in this tree, and both
        // components expect their fields to be set by then.
        return UIViews.FinishOwned(c, root, page);
    }

    /// <summary>
    /// Builds one offer from back to front: glow, body, outline, particles, then the texts, strip
    /// and button. Siblings added later are drawn over earlier ones, so the order of creation
    /// matters. The product supplies the price and currency here and reaches the components through
    /// injection at the end.
    /// </summary>
    public static Subscription.View.Card Card(DiContainer c, ProductResource product)
    {
        var world = World(c);
        var go = UIViews.Template(world, "SubscriptionCard", new Vector2(CardWidth, CardHeight));
        var cardButton = go.AddComponent<WidgetButton>();

        // The glow behind the card, sized to it through its material.
        var glowGo = UIViews.NewObject(world, "glow", go.Transform, new Vector2(CardWidth + 40, CardHeight + 40));
        var glowRect = glowGo.GetComponent<RectTransform>()!;
        glowRect.AnchorMin = Vector2.Zero;
        glowRect.AnchorMax = Vector2.One;
        // With the anchors on the card's corners this is an excess over the card's size: 40 in
        // each direction, so 20 beyond every edge, or 420 by 740 in all.
        glowRect.SizeDelta = new Vector2(40, 40);
        var glow = glowGo.AddComponent<Image>();
        glow.Sprite = UISprite.RoundedRect(96, 40, new Rgba32(255, 255, 255, 120));
        glow.Type = ImageType.Sliced;
        // The glow reaches past the card's edges and must not catch clicks there; the other
        // decorations are switched off for the pointer as well, so clicks reach the card or its
        // button.
        glow.RaycastTarget = false;
        // A material for each card, so that sizes set on one glow do not change the glow of
        // another card.
        glow.Material = new UIMaterial { Name = "subscription glow" };
        glow.Color = ShopWindowViews.Gold;
        var scale = glowGo.AddComponent<ShaderScaleSetter>();
        scale.target = glowRect;
        scale.image = glow;
        glowGo.SetActive(false);

        var body = Stretch(world, go.Transform, "body");
        var bodyImage = UIViews.AddPanel(body, CardColor);
        // The body, not the glow or outline, is the graphic that shows the card button's states.
        cardButton.TargetGraphic = bodyImage;
        var outlineGo = Stretch(world, go.Transform, "outline");
        var outline = outlineGo.AddComponent<Image>();
        outline.Sprite = UISprite.RoundedRect(64, 22, new Rgba32(255, 255, 255, 0), new Rgba32(255, 255, 255, 160), 4);
        outline.Type = ImageType.Sliced;
        outline.RaycastTarget = false;

        var particlesGo = Stretch(world, go.Transform, "particles");
        var particles = particlesGo.AddComponent<UIParticles>();
        particles.RaycastTarget = false;
        particles.Sprite = UISprite.Circle(16, new Rgba32(255, 255, 255, 255));
        particles.Settings = new Platform.Engine.World.Particles.ParticleSettings { StartSpeed = 30, StartSize = 6, StartLifetime = 2.5f, RateOverTime = 12, Shape = Platform.Engine.World.Particles.ParticleShape.Box, BoxSize = new Vector2(CardWidth, CardHeight) };
        particlesGo.SetActive(false);

        var crownGo = UIViews.NewObject(world, "crown", go.Transform, new Vector2(96, 60));
        UIViews.PlaceAt(crownGo, new Vector2(0.5f, 1), new Vector2(0, 48));
        var crown = crownGo.AddComponent<Image>();
        crown.PreserveAspect = true;
        crown.RaycastTarget = false;
        crownGo.SetActive(false);

        var title = Line(world, go.Transform, "title", "", 34, UIViews.White, new Vector2(CardWidth - 40, 56), bold: true);
        UIViews.PlaceAt(title.GameObject, new Vector2(0.5f, 1), new Vector2(0, -70));
        var iconGo = UIViews.NewObject(world, "icon", go.Transform, new Vector2(120, 120));
        UIViews.PlaceAt(iconGo, new Vector2(0.5f, 1), new Vector2(0, -130));
        var icon = iconGo.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var duration = Line(world, go.Transform, "duration", "", 30, UIViews.White, new Vector2(CardWidth - 40, 48), bold: true);
        UIViews.PlaceAt(duration.GameObject, new Vector2(0.5f, 1), new Vector2(0, -258));
        var marker = UIViews.NewObject(world, "activeMarker", go.Transform, new Vector2(110, 44));
        UIViews.PlaceAt(marker, new Vector2(1, 1), new Vector2(-16, -16));
        UIViews.AddPanel(marker, UIViews.Green);
        var markerText = Line(world, marker.Transform, "text", "✓ فعال", 24, UIViews.White, new Vector2(110, 44), bold: true);
        markerText.RectTransform.StretchToParent();
        marker.SetActive(false);

        // The strip of features and rewards, clipped to the card.
        var strip = UIViews.NewObject(world, "rewards", go.Transform, new Vector2(CardWidth - 32, StripHeight));
        // The scroller places its slices about its pivot, so the pivot is the strip's middle.
        var stripRect = UIViews.PlaceAt(strip, new Vector2(0.5f, 0), new Vector2(0, 110 + StripHeight / 2));
        // The position stays at 110 + 264 / 2 = 242 above the card's bottom edge; with the pivot
        // in the middle the strip covers 110 to 374, clear of the button below it.
        stripRect.Pivot = new Vector2(0.5f, 0.5f);
        strip.AddComponent<RectMask2D>();
        var scroller = strip.AddComponent<LoopingScroller>();
        // The strip has no slices yet when it is created, so scrolling must not begin by itself.
        scroller.playOnCreate = false;
        scroller.spacing = 12;
        scroller.autoScrollSpeed = 40;

        var price = UIViews.NewObject(world, "button", go.Transform, new Vector2(CardWidth - 80, 72));
        UIViews.PlaceAt(price, new Vector2(0.5f, 0), new Vector2(0, 24));
        var buttonImage = UIViews.AddPanel(price, UIViews.White);
        var priceButton = price.AddComponent<WidgetButton>();
        priceButton.TargetGraphic = buttonImage;
        // Formatted with the invariant culture, so the price reads the same whatever the device's
        // language.
        var priceText = Line(world, price.Transform, "price", product.Price.ToString(CultureInfo.InvariantCulture), 32, UIViews.White, new Vector2(160, 72), bold: true);
        UIViews.PlaceAt(priceText.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-24, 0));
        var currencyGo = UIViews.NewObject(world, "currency", price.Transform, new Vector2(44, 44));
        UIViews.PlaceAt(currencyGo, new Vector2(0.5f, 0.5f), new Vector2(60, 0));
        var currency = currencyGo.AddComponent<Image>();
        currency.Sprite = ShopWindowViews.CurrencySprite(c, product.Currency);
        currency.PreserveAspect = true;
        currency.RaycastTarget = false;
        var labelGo = UIViews.NewObject(world, "activeLabel", go.Transform, new Vector2(CardWidth - 80, 72));
        // Has the place and size of the price button, so that it can stand there instead; it
        // starts hidden.
        UIViews.PlaceAt(labelGo, new Vector2(0.5f, 0), new Vector2(0, 24));
        var labelImage = UIViews.AddPanel(labelGo, UIViews.White);
        // A click on the label passes through to the card under it.
        labelImage.RaycastTarget = false;
        var labelText = Line(world, labelGo.Transform, "text", "اشتراک فعال تو", 30, UIViews.White, new Vector2(CardWidth - 80, 72), bold: true);
        labelText.RectTransform.StretchToParent();
        labelGo.SetActive(false);

        // Gets the same objects as the card below, such as the title and outline, so it can
        // restyle them; the card holds the setter in turn.
        var setter = go.AddComponent<CardRaritySetter>();
        setter.titleText = title;
        setter.button = priceButton;
        setter.activeLabelImage = labelImage;
        setter.outlineImage = outline;
        setter.particles = particles;
        setter.panel = go.GetComponent<RectTransform>();
        setter.glowImage = glow;
        setter.crownImage = crown;
        var card = go.AddComponent<Subscription.View.Card>();
        card.titleText = title;
        card.subscriptionIcon = icon;
        card.rewardContainer = strip.GetComponent<RectTransform>();
        card.raritySetter = setter;
        card.rewardScroller = scroller;
        card.durationText = duration;
        card.activeMarker = marker;
        card.activeLabel = labelGo;
        card.buttonImage = buttonImage;
        // Both buttons lead to the same handler. The price button lies on top and takes its own
        // clicks, so without the second listener a click on the price would do nothing.
        cardButton.OnClick.AddListener(card.OnClick);
        priceButton.OnClick.AddListener(card.OnClick);
        // Injected only when every field is set, and activated only after that, so code that runs
        // on activation finds both the elements and the product.
        c.InjectHierarchy(go, product);
        go.SetActive(true);
        return card;
    }

    /// <summary>
    /// Makes an empty slice with no parent; whoever asked for it places it and fills it. Unlike the
    /// cards, it is not injected here.
    /// </summary>
    public static Subscription.View.RewardSlice Slice(DiContainer c)
    {
        var go = UIViews.NewObject(World(c), "RewardSlice", null, new Vector2(SmallCard, StripHeight));
        // Set by hand, because the slice has no parent here whose layer it could share.
        go.Layer = Layers.UI;
        return go.AddComponent<Subscription.View.RewardSlice>();
    }

    /// <summary>
    /// Builds a small card from either an item or a feature with a preview. These are assigned as
    /// plain fields, not injected, because each may be null or None; they must be in place before
    /// Finish. The icon and text stay empty for the card to fill.
    /// </summary>
    public static Subscription.View.RewardCard RewardCard(DiContainer c, IItemBase? item, SubscriptionFeatures feature, PreviewData? preview)
    {
        var world = World(c);
        var go = UIViews.Template(world, "RewardCard", new Vector2(SmallCard, SmallCard));
        UIViews.AddPanel(go, UIViews.Hex("#2C3E5C"));
        var iconGo = UIViews.NewObject(world, "icon", go.Transform, new Vector2(64, 64));
        UIViews.PlaceAt(iconGo, new Vector2(0.5f, 1), new Vector2(0, -8));
        var icon = iconGo.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var text = Line(world, go.Transform, "text", "", 18, UIViews.White, new Vector2(SmallCard - 8, 40));
        UIViews.PlaceAt(text.GameObject, new Vector2(0.5f, 0), new Vector2(0, 4));
        var card = go.AddComponent<Subscription.View.RewardCard>();
        card.icon = icon;
        card.amountOrName = text;
        card.iItemBase = item;
        card.subscriptionFeature = feature;
        card.previewData = preview;
        return UIViews.Finish(c, go, card);
    }

    public static SubscriptionScreen.View.FeatureCard FeatureCard(DiContainer c, string text)
    {
        var world = World(c);
        var go = UIViews.Template(world, "FeatureCard", new Vector2(SmallCard, SmallCard));
        UIViews.AddPanel(go, UIViews.Hex("#2C3E5C"));
        var label = Line(world, go.Transform, "text", "", 18, UIViews.White, new Vector2(SmallCard - 8, SmallCard - 8));
        var card = go.AddComponent<SubscriptionScreen.View.FeatureCard>();
        card.label = label;
        // The string is matched by type to the card's text field, and Start then writes it to the
        // label, which is created empty.
        c.InjectHierarchy(go, text);
        go.SetActive(true);
        return card;
    }

    /// <summary>
    /// Fills the shared modal frame with a title, a body and two buttons. Confirm opens the
    /// subscription page and Close only dismisses the prompt.
    /// </summary>
    public static BuySubscriptionModal Prompt(DiContainer c, BuySubscriptionModal.Source source)
    {
        var world = World(c);
        var (root, backdrop, panel, _, _) = UIViews.ModalFrame(c, "BuySubscription", 720);
        var title = UIViews.Text(world, panel.Transform, "title", PromptTitle, 34, UIViews.TextDark, bold: true);
        // A fixed height for the title; the body below gets a layout element without one, so its
        // height is left to its text.
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56;
        var body = UIViews.Text(world, panel.Transform, "body", PromptBody, 26, UIViews.TextDark);
        body.GameObject.AddComponent<LayoutElement>();
        var (confirm, close) = UIViews.ActionAndClose(world, panel.Transform, PromptClose, PromptConfirm);
        var modal = root.AddComponent<SubscriptionPrompt>();
        modal.backDrop = backdrop;
        modal.modal = panel;
        confirm.OnClick.AddListener(modal.Confirm);
        close.OnClick.AddListener(modal.Close);
        // The source reaches Construct through this injection and is what Confirm later reports;
        // without it the prompt would fall back to Emote.
        c.InjectHierarchy(root, source);
        root.SetActive(true);
        return modal;
    }
}

/// <summary>Shrinks the page's card row to the room under its top lines, so a short window shows whole cards.</summary>
public sealed class CardRowFitter : Behaviour
{
    /// <summary>
    /// The room kept free above and below the row. The page builder uses the same two values to
    /// centre the row, so placement and scale stay in step when they change.
    /// </summary>
    public const float Top = 170, Bottom = 16;

    public RectTransform? row;

    private RectTransform? page;

    /// <summary>
    /// Takes the rectangle of its own object, so the component has to sit on the page's root; on an
    /// object without one, Update does nothing.
    /// </summary>
    protected override void Awake() => page = GameObject.GetComponent<RectTransform>();

    /// <summary>
    /// Checked every frame, so the row follows a window resized while the page is open.
    /// </summary>
    protected override void Update()
    {
        // A row without height would make the division below meaningless, so it waits until the
        // row has one.
        if (row is null || page is null || row.Height <= 0) return;
        // For a page 700 high and a row of 740: (700 - 170 - 16) / 740 is about 0.69. From a
        // height of 926 the row keeps its full size, as it is never enlarged, and below 408 it
        // stops shrinking at 0.3.
        var scale = Math.Clamp((page.Height - Top - Bottom) / row.Height, 0.3f, 1f);
        // Written only when it differs noticeably, so an unchanged window does not touch the
        // transform each frame.
        if (Math.Abs(row.LocalScale.X - scale) > 1e-4f) row.LocalScale = new Vector3(scale, scale, 1);
    }
}
