/*
 * Builds the mount shop's interface objects in code and wires them to the components that run
 * them. Page, Card, Panel and Variant follow one path: create the objects, add the component, fill
 * its fields, attach click listeners where there are any, and pass the result to a finishing
 * helper with a container holding the view's arguments. HudButton makes the button that opens the
 * shop, and Preview builds a separate stage with its own camera for showing a mount. The small
 * helpers at the top place objects, labels and badges, and the lazily made sprites are shared
 * between views.
 */
using Game.Cosmetics;
using Game.Progression.LiveEvents;
using Platform.Engine.World;
using Game.Shop;
using Game.Shop.MountShop;
using Mount = Game.Screens.Shop.MountShop.Mount;

namespace Game.Screens.Shop;

/// <summary>The code-built templates of the mount shop's page, cards, preview panel, variant icons and live preview.</summary>
public static class MountShopViews
{
    /// <summary>
    /// Offsets on the card are worked out from these two: its edges lie 120 to either side of the
    /// centre and 190 above and below it.
    /// </summary>
    public const float CardWidth = 240, CardHeight = 380;
    public const string SingleTab = "تک‌نفره";
    public const string MultiTab = "چندنفره";
    public const string RideText = "سوار شو";
    public const string LeaveText = "پیاده شو";
    public const string MoreInfoText = "بیشتر";
    public const string Title = "مرکب‌ها";

    /// <summary>Where the live previews stand: far from the map and from the skin preview's stage.</summary>
    public static readonly Vector3 StagePosition = new(12000, 0, 0);

    static readonly Color CardColor = UIViews.Hex("#37474F");
    static readonly Color Gold = ShopWindowViews.Gold;
    /// <summary>
    /// Built at first use and then shared by cards and variant icons, so a change to this sprite
    /// shows in both.
    /// </summary>
    static readonly Lazy<UISprite> Selected = new(() => UISprite.RoundedRect(32, 12, new Rgba32(255, 202, 61, 255), name: "mount-selected"));
    static readonly Lazy<UISprite> Unselected = new(() => UISprite.RoundedRect(32, 12, new Rgba32(84, 110, 122, 255), name: "mount-unselected"));
    static readonly Lazy<UISprite> GemSprite = new(() => UISprite.RoundedRect(32, 8, new Rgba32(0, 188, 212, 255), name: "gem"));
    static readonly Lazy<UISprite> CoinSprite = new(() => UISprite.RoundedRect(32, 16, new Rgba32(255, 193, 7, 255), name: "coin"));

    static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

    // The view's own arguments, bound for it alone.
    static DiContainer Sub<TA, TB>(DiContainer c, TA a, TB b) where TA : class where TB : class
    {
        // A child container per view lets many cards exist together, each with its own callback
        // and model, without their bindings meeting in the parent.
        var sub = c.CreateSubContainer("MountView");
        sub.BindInstance(a);
        sub.BindInstance(b);
        return sub;
    }

    /// <summary>
    /// Creates an object and places it by its anchored position, so the offset counts from the
    /// anchors NewObject gives and not from the world's origin.
    /// </summary>
    static GameObject At(EngineWorld world, Transform parent, string name, Vector2 size, Vector2 position)
    {
        var go = UIViews.NewObject(world, name, parent, size);
        go.GetComponent<RectTransform>()!.AnchoredPosition = position;
        return go;
    }

    static Label Text(EngineWorld world, Transform parent, string name, float size, Color color, Vector2 position, float width, bool bold = false)
    {
        var l = UIViews.AddLabel(world, parent, name, size, color, bold, height: size + 10);
        // The width is set after AddLabel, which is given only a height. Size 22 makes a box 32
        // high, leaving 10 for parts above and below the letters.
        l.RectTransform.SizeDelta = new Vector2(width, size + 10);
        l.RectTransform.AnchoredPosition = position;
        l.VerticalAlignment = VerticalAlign.Middle;
        // Names come from product data, so markup in them is shown as plain characters instead of
        // being applied.
        l.RichText = false;
        return l;
    }

    static Button ButtonAt(EngineWorld world, Transform parent, string name, string text, Vector2 size, Vector2 position, Color color)
    {
        var b = UIViews.AddClickingButton(world, parent, name, size, color, UIViews.White, 24);
        b.GetComponent<RectTransform>()!.AnchoredPosition = position;
        // The label is looked up among inactive children as well, because the button may be built
        // under an object that is switched off.
        b.GetComponentInChildren<Label>(true)!.Text = text;
        return b;
    }

    static CurrencyIconResolver Resolver(DiContainer c, GameObject root)
    {
        var resolver = root.AddComponent<CurrencyIconResolver>();
        // Without the built-in resources in the container, the resolver keeps its default mappings
        // and the view is still built.
        if (c.TryResolve<Platform.Content.Runtime.BuiltInResources>() is { } pack) resolver.mappings = CurrencyIconResolver.LoadMappings(pack);
        return resolver;
    }

    /// <summary>
    /// Places the shared discount badge and links it to the old-price label. The percent and timer
    /// boxes start hidden, so a product without a discount shows an empty place and not blank
    /// boxes.
    /// </summary>
    static (Discount Discount, GameObject Percent) DiscountBadge(EngineWorld world, Transform parent, Vector2 position, GameObject oldPrice)
    {
        var badge = At(world, parent, "discount", new Vector2(200, 34), position);
        var (discount, percentBox, timerBox, _) = ShopCardParts.DiscountBadge(world, badge, new(6, new Vector2(64, 32), 20, new Vector2(120, 32), 18), oldPrice);
        percentBox.SetActive(false);
        timerBox.SetActive(false);
        return (discount, percentBox);
    }

    /// <summary>
    /// Makes the countdown box for a rental, with one colour each for low, middle and high
    /// remaining time. It starts hidden, because most uses of a card have no time to count.
    /// </summary>
    static Mount.RemainingTimeViewResolver Remaining(EngineWorld world, Transform parent, Vector2 position, float width)
    {
        var go = At(world, parent, "remaining", new Vector2(width, 34), position);
        UIViews.AddPanel(go, UIViews.Hex("#263238"));
        var label = UIViews.CentredLabel(world, go.Transform, "text", 22, UIViews.White, bold: true);
        var r = go.AddComponent<Mount.RemainingTimeViewResolver>();
        r.text = label;
        r.lowC = UIViews.Hex("#FF8A80");
        r.midC = UIViews.Hex("#FFD54F");
        r.highC = UIViews.Hex("#B9F6CA");
        go.SetActive(false);
        return r;
    }

    // ---- the page ----

    public static Mount.Shop Page(DiContainer scene, Mount.Shop.MountShopModel model)
    {
        // The page gets its own container, so its model and currency resolver are not bound in the
        // scene's container.
        var c = scene.CreateSubContainer("MountShop");
        c.BindInstance(model);
        var world = World(c);
        var root = UIViews.Template(world, "MountShop", Vector2.Zero);
        // The template has size zero; stretching makes the page follow the size of its parent.
        root.GetComponent<RectTransform>()!.StretchToParent();
        root.AddComponent<Image>().Color = ShopWindowViews.Backdrop;
        c.BindInstance(Resolver(c, root));

        var (top, close) = ShopCardParts.TopBar(world, root.Transform);
        var title = UIViews.AddLabel(world, top.Transform, "title", 36, Gold, bold: true, height: 60);
        var titleRect = title.RectTransform;
        // Anchors and pivot all sit at the middle of the bar's right edge, so the -24 below puts
        // the title's right end 24 inside that edge whatever the bar's width.
        titleRect.AnchorMin = titleRect.AnchorMax = titleRect.Pivot = new Vector2(1, 0.5f);
        titleRect.SizeDelta = new Vector2(240, 60);
        titleRect.AnchoredPosition = new Vector2(-24, 0);
        title.VerticalAlignment = VerticalAlign.Middle;
        title.Text = Title;

        // The segment row in the middle of the top bar: single-seat first in reading order (right).
        var tabs = At(world, top.Transform, "tabs", new Vector2(420, 64), Vector2.Zero);
        // The row sets the children's widths: 420 less the gap of 12, shared by two equal tabs, is
        // 204 each. The width of 200 given in Segment is only a starting size.
        var tabRow = tabs.AddComponent<HorizontalLayoutGroup>();
        tabRow.Spacing = 12;
        tabRow.ChildControlWidth = tabRow.ChildControlHeight = true;
        tabRow.ChildForceExpandWidth = true;
        tabRow.ReverseArrangement = true;
        var segments = tabs.AddComponent<Game.UI.Widgets.SegmentButton.Manager>();

        // Both lists are made before the tabs, because each tab is given the list it shows.
        var (normalScroll, normalContent) = List(world, root.Transform, "normal");
        var (multiScroll, multiContent) = List(world, root.Transform, "multi");
        var single = Segment(world, tabs.Transform, "singleSeat", SingleTab, normalScroll.GameObject);
        var multi = Segment(world, tabs.Transform, "multiSeat", MultiTab, multiScroll.GameObject);
        segments.buttons = [single, multi];
        // The single-seat list is the one visible at the start, so the other is switched off.
        multiScroll.GameObject.SetActive(false);

        var loading = UIViews.AddLabel(world, root.Transform, "loading", 32, UIViews.White, bold: true, height: 80);
        loading.Text = "در حال بارگذاری...";
        loading.GameObject.SetActive(false);
        // Covers the whole page with half-transparent black during a purchase; it is hidden until
        // the page asks for it.
        var purchase = UIViews.NewObject(world, "purchaseLoading", root.Transform, Vector2.Zero);
        purchase.GetComponent<RectTransform>()!.StretchToParent();
        purchase.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        var wait = UIViews.AddLabel(world, purchase.Transform, "text", 32, UIViews.White, bold: true, height: 80);
        wait.Text = "...";
        purchase.SetActive(false);
        // Added after the lists and loading objects, so a panel placed in it comes later in
        // sibling order than they do.
        var previewParent = UIViews.NewObject(world, "previewParent", root.Transform, Vector2.Zero);
        previewParent.GetComponent<RectTransform>()!.StretchToParent();

        // The component is added once the objects exist, so its fields can be filled in one go.
        var page = root.AddComponent<Mount.Shop>();
        page.normalMountsContent = normalContent;
        page.multiMountsContent = multiContent;
        page.normalScrollRect = normalScroll;
        page.multiScrollRect = multiScroll;
        page.multiSeaterMountsButton = multi;
        page.loading = loading.GameObject;
        page.purchaseLoading = purchase;
        page.previewParent = previewParent.Transform;
        // Passed as functions and not as objects, so an effect is created on the card the page
        // chooses, when it chooses one.
        page.innerEffect = t => Glow(world, t, "innerEffect", new Color(1, 0.85f, 0.3f, 0.25f), 0);
        page.outerEffect = t => Glow(world, t, "outerEffect", new Color(1, 0.8f, 0.2f, 0.9f), 12);
        close.OnClick.AddListener(page.Close);
        return UIViews.FinishOwned(c, root, page);
    }

    /// <summary>
    /// Adds a coloured layer to a card, reaching grow units past each side. With grow 12 a card of
    /// 240 by 380 gets a glow of 264 by 404; with grow 0 it has the card's own size.
    /// </summary>
    static GameObject Glow(EngineWorld world, Transform card, string name, Color color, float grow)
    {
        var go = UIViews.NewObject(world, name, card, Vector2.Zero);
        var r = go.GetComponent<RectTransform>()!;
        r.StretchToParent();
        r.OffsetMin = new Vector2(-grow, -grow);
        r.OffsetMax = new Vector2(grow, grow);
        var img = UIViews.AddPanel(go, color);
        // Lets clicks pass through to the card's buttons.
        img.RaycastTarget = false;
        // Keeps a layout group on the card from moving or resizing the glow as if it were content.
        go.AddComponent<LayoutElement>().IgnoreLayout = true;
        return go;
    }

    /// <summary>
    /// Makes one tab. The list is stored in pannel, which ties the tab to the scroll area it stands
    /// for, and the label is kept so its look can follow the selection.
    /// </summary>
    static Game.UI.SegmentButton Segment(EngineWorld world, Transform parent, string name, string text, GameObject list)
    {
        var b = UIViews.AddClickingButton(world, parent, name, new Vector2(200, 60), UIViews.Hex("#455A64"), UIViews.White, 26);
        var label = b.GetComponentInChildren<Label>(true)!;
        label.Text = text;
        var segment = b.GameObject.AddComponent<Game.UI.SegmentButton>();
        segment.button = b;
        segment.text = label;
        segment.pannel = list;
        segment.activeColor = Gold;
        return segment;
    }

    /// <summary>
    /// Makes a row that starts from the right. The scroll view is returned for showing and hiding,
    /// and its content for holding the cards.
    /// </summary>
    static (ScrollRect Scroll, Transform Content) List(EngineWorld world, Transform parent, string name)
    {
        var scroll = UIViews.HorizontalScroll(world, parent, name + "Scroll", fromRight: true, spacing: 28);
        return (scroll, scroll.Content!.Transform);
    }

    // ---- the card ----

    public static Mount.Icon Card(DiContainer c, Action<Mount.Icon.ClickData> onClick, Mount.Icon.IconModel model)
    {
        var world = World(c);
        var go = UIViews.NewObject(world, "MountCard " + model.id, null, new Vector2(CardWidth, CardHeight));
        // Stays inactive while it is put together, so its components do not run with fields still
        // unset.
        go.SetActive(false);
        go.Layer = Layers.UI;
        UIViews.Sized(go, CardWidth, CardHeight);
        // This panel lies behind the inner one, which is inset by 5 on each side, so what remains
        // visible is a 5-unit frame around a 230 by 370 face. Swapping its sprite marks the
        // selected card.
        var border = UIViews.AddPanel(go, Color.White, Unselected.Value);
        var inner = UIViews.NewObject(world, "inner", go.Transform, Vector2.Zero);
        var innerRect = inner.GetComponent<RectTransform>()!;
        innerRect.StretchToParent();
        innerRect.OffsetMin = new Vector2(5, 5);
        innerRect.OffsetMax = new Vector2(-5, -5);
        UIViews.AddPanel(inner, CardColor).RaycastTarget = false;
        var t = go.Transform;
        var preview = At(world, t, "preview", new Vector2(150, 150), new Vector2(0, 90)).AddComponent<Image>();
        preview.PreserveAspect = true;
        // Fully transparent at first, so an empty image does not appear as a white square before
        // the picture is there.
        preview.Color = new Color(1, 1, 1, 0);
        // A mark in the top left corner: -120 + 26 gives x -94 and 190 - 26 gives y 164. Its
        // sprite has a radius of 13, half its side of 26, which makes it a circle.
        var variant = At(world, t, "variant", new Vector2(26, 26), new Vector2(-CardWidth / 2 + 26, CardHeight / 2 - 26)).AddComponent<Image>();
        variant.Sprite = UISprite.RoundedRect(26, 13, new Rgba32(171, 71, 188, 255), name: "variant");
        var name = Text(world, t, "name", 22, UIViews.White, new Vector2(0, -4), CardWidth - 16, bold: true);
        // Centred at x 65 with width 90, it runs from 20 to 110 and ends 10 short of the card's
        // right edge.
        var badge = At(world, t, "newBadge", new Vector2(90, 30), new Vector2(CardWidth / 2 - 55, CardHeight / 2 - 24));
        UIViews.AddPanel(badge, UIViews.Blue);
        var lable = UIViews.CentredLabel(world, badge.Transform, "text", 18, UIViews.White, bold: true);
        var rent = At(world, t, "rentDuration", new Vector2(CardWidth - 40, 30), new Vector2(0, -40));
        var rentDuration = UIViews.CentredLabel(world, rent.Transform, "text", 20, UIViews.Hex("#B0BEC5"));
        // The countdown, the old price and the limited-stock status and bar use overlapping space
        // between about -55 and -97. All start hidden, and showing several together would draw one
        // over another.
        var remaining = Remaining(world, t, new Vector2(0, -76), CardWidth - 40);
        var oldPrice = Text(world, t, "oldPrice", 18, UIViews.Hex("#B0BEC5"), new Vector2(0, -74), CardWidth);
        oldPrice.GameObject.SetActive(false);
        var (discount, _) = DiscountBadge(world, t, new Vector2(0, 150), oldPrice.GameObject);

        // The price section, the three buttons after it and the finished box share this spot and
        // size. They are alternatives, so the card has to choose which is visible.
        var priceSection = At(world, t, "priceSection", new Vector2(CardWidth - 40, 56), new Vector2(0, -130));
        var buy = UIViews.AddClickingButton(world, priceSection.Transform, "buy", new Vector2(CardWidth - 40, 56), UIViews.Green, UIViews.White, 24);
        var buyLabel = buy.GetComponentInChildren<Label>(true)!;
        // The button is 200 wide and split at 55 percent: its label runs from 110 to 188, leaving
        // 12 free at the right edge.
        buyLabel.RectTransform.OffsetMax = new Vector2(-12, 0);
        buyLabel.RectTransform.AnchorMin = new Vector2(0.55f, 0);
        var price = UIViews.AddLabel(world, buy.Transform, "price", 24, UIViews.White, bold: true);
        price.RectTransform.StretchToParent();
        // The price takes the left part, from 44 to 110. The 44 leaves room for the currency icon,
        // which is centred at 26 and ends at 40.
        price.RectTransform.AnchorMax = new Vector2(0.55f, 1);
        price.RectTransform.OffsetMin = new Vector2(44, 0);
        price.VerticalAlignment = VerticalAlign.Middle;
        var currencyGo = UIViews.NewObject(world, "currency", buy.Transform, new Vector2(28, 28));
        var currencyRect = currencyGo.GetComponent<RectTransform>()!;
        currencyRect.AnchorMin = currencyRect.AnchorMax = new Vector2(0, 0.5f);
        currencyRect.AnchoredPosition = new Vector2(26, 0);
        var currency = currencyGo.AddComponent<Image>();
        // The icon lies on the buy button and must not catch the click meant for it.
        currency.RaycastTarget = false;
        var moreInfo = ButtonAt(world, t, "moreInfo", MoreInfoText, new Vector2(CardWidth - 40, 56), new Vector2(0, -130), UIViews.Blue);
        var activate = ButtonAt(world, t, "activate", RideText, new Vector2(CardWidth - 40, 56), new Vector2(0, -130), UIViews.Blue);
        var deActivate = ButtonAt(world, t, "deActivate", LeaveText, new Vector2(CardWidth - 40, 56), new Vector2(0, -130), UIViews.Red);

        var limitedBadge = At(world, t, "limitedBadge", new Vector2(110, 30), new Vector2(-CardWidth / 2 + 70, CardHeight / 2 - 24));
        UIViews.AddPanel(limitedBadge, UIViews.Hex("#EF6C00"));
        var limitedText = UIViews.CentredLabel(world, limitedBadge.Transform, "text", 18, UIViews.White, bold: true);
        var status = At(world, t, "limitedStatus", new Vector2(CardWidth - 40, 28), new Vector2(0, -70));
        var statusText = UIViews.CentredLabel(world, status.Transform, "text", 18, UIViews.Hex("#FFAB91"), bold: true);
        var bar = At(world, t, "limitedProgressBar", new Vector2(CardWidth - 60, 10), new Vector2(0, -92));
        UIViews.AddPanel(bar, UIViews.Hex("#263238"));
        var fill = UIViews.NewObject(world, "inner", bar.Transform, Vector2.Zero);
        var fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.StretchToParent();
        // With the pivot on the right edge, scaling the bar sideways keeps its right end in place
        // and moves the left one.
        fillRect.Pivot = new Vector2(1, 0.5f);
        UIViews.AddPanel(fill, UIViews.Hex("#FF7043"));
        // Takes the place of the buttons when a limited product has run out, and is made as a
        // plain box without a click.
        var finished = At(world, t, "finished", new Vector2(CardWidth - 40, 56), new Vector2(0, -130));
        UIViews.AddPanel(finished, UIViews.Hex("#616161"));
        var finishedText = UIViews.CentredLabel(world, finished.Transform, "text", 22, UIViews.White, bold: true, text: "تموم شد");
        // Drawn at the card's first frame; until then (a card in the hidden list) no stock widget shows.
        foreach (var hidden in new[] { limitedBadge, status, bar, finished }) hidden.SetActive(false);
        // An empty object without size, kept only as a place to attach things to.
        var spawn = UIViews.NewObject(world, "spawnPoint", t, Vector2.Zero);
        var wish = At(world, t, "wish", new Vector2(40, 40), new Vector2(CardWidth / 2 - 30, 40));
        var wishImage = wish.AddComponent<Image>();
        var wishPress = wish.AddComponent<Button>();
        wishPress.TargetGraphic = wishImage;
        var wishButton = wish.AddComponent<WishButton>();
        wishButton.button = wishPress;
        wishButton.image = wishImage;
        // Called after the button and image are assigned, so the helper has them to work with.
        WishlistViews.Dress(wishButton);
        // The wish button is hidden at first; its click is already wired below, so showing it is
        // enough to make it work.
        wish.SetActive(false);

        // Added after all the widgets, since the assignments below need every one of them. A new
        // field on the component has to be set here as well.
        var card = go.AddComponent<Mount.Icon>();
        card.preview = preview;
        card.currency = currency;
        card.border = border;
        card.variant = variant;
        card.buy = buy;
        card.moreInfo = moreInfo;
        card.activate = activate;
        card.deActivate = deActivate;
        card.mountName = name;
        card.price = price;
        card.oldPrice = oldPrice;
        card.lable = lable;
        card.rentDurationTxt = rentDuration;
        card.purchaseBtnTxt = buyLabel;
        card.limitedBadgeText = limitedText;
        card.limitedStatusText = statusText;
        card.newBadge = badge;
        card.priceSection = priceSection;
        // Held as an array so that further objects shown with the rent duration can be added
        // without new code in the card.
        card.rentAvailableObjects = [rent];
        card.limitedBadge = limitedBadge;
        card.finishedButton = finished;
        card.limitedStatus = status;
        card.limitedProgressBar = bar;
        card.limitedProgressBarInner = fillRect;
        card.remainingSection = remaining;
        card.discount = discount;
        // The four sprites are shared with other views, so they may be swapped on an image but
        // should not be altered.
        card.selected = Selected.Value;
        card.unselected = Unselected.Value;
        card.gem = GemSprite.Value;
        card.coin = CoinSprite.Value;
        // This material is made for the card alone, unlike the shared sprites above.
        card.grayScaleMaterial = UIMaterial.CreateGrayscale();
        card.spawnPoint = spawn.Transform;
        card.wishButton = wishButton;
        // The listeners need the finished component, so they are attached last.
        wishPress.OnClick.AddListener(card.Wish);
        buy.OnClick.AddListener(card.OnBuy);
        moreInfo.OnClick.AddListener(card.OnMoreInfo);
        activate.OnClick.AddListener(card.OnEnableClick);
        deActivate.OnClick.AddListener(card.OnDisableClick);
        // The callback and the model travel in a container of their own, which is how this card
        // gets its data and not another card's.
        return UIViews.Finish(Sub(c, onClick, model), go, card);
    }

    // ---- the preview panel ----

    public static Mount.PreviewPanel Panel(DiContainer c, Mount.PreviewPanel.ClickModel clicks, Mount.PreviewPanel.Model model)
    {
        var world = World(c);
        var root = UIViews.Template(world, "MountPreviewPanel", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();
        // Darkens what lies behind the panel, over the whole of the parent and not just around the
        // box.
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var box = At(world, root.Transform, "box", new Vector2(760, 620), Vector2.Zero);
        UIViews.AddPanel(box, UIViews.Hex("#263238"));
        var t = box.Transform;
        // The box reaches 380 to the left and 310 up, so this button of 60 leaves 20 free at the
        // left side and 10 at the top.
        var close = ButtonAt(world, t, "close", "×", new Vector2(60, 60), new Vector2(-330, 270), UIViews.White);
        close.GetComponentInChildren<Label>(true)!.Color = UIViews.TextDark;
        var name = Text(world, t, "name", 30, Gold, new Vector2(0, 270), 560, bold: true);
        var imageGo = At(world, t, "preview", new Vector2(300, 300), new Vector2(0, 90));
        // A RawImage shows a texture directly, where an Image needs a sprite. Clicks pass through
        // it.
        var image = imageGo.AddComponent<RawImage>();
        image.RaycastTarget = false;
        var variants = At(world, t, "variants", new Vector2(700, 110), new Vector2(0, -130));
        var variantsParent = UIViews.NewObject(world, "icons", variants.Transform, new Vector2(700, 110));
        // The row leaves the icons at their own size of 100. Six of them with gaps of 14 take 670
        // of the 700 available; a seventh would make 784 and stick out at the sides.
        var row = variantsParent.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 14;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        // The first variant stands at the right, matching the reading order of the page.
        row.ReverseArrangement = true;
        // Lets the variant toggles exclude each other. Variant does not assign a group itself, so
        // an icon must be joined to this one after it is made.
        variantsParent.AddComponent<ToggleGroup>();
        var lockText = Text(world, t, "lockText", 20, UIViews.Hex("#FFAB91"), new Vector2(0, -200), 600);
        lockText.Text = Mount.PreviewPanel.LockNotice;
        // The rent duration and the countdown below share this place: one is for a rental on
        // offer, the other for one already running.
        var rent = At(world, t, "rentInfo", new Vector2(300, 32), new Vector2(200, -250));
        var rentDuration = UIViews.CentredLabel(world, rent.Transform, "text", 22, UIViews.Hex("#B0BEC5"));
        // This object has no graphic, so switching it on draws nothing by itself; the visible
        // countdown is the separate one made next.
        var rented = At(world, t, "rentedInfo", new Vector2(1, 1), Vector2.Zero);
        var remaining = Remaining(world, t, new Vector2(200, -250), 300);
        // Runs from -120 to 80, which leaves a gap of 20 after the buttons that end at -140.
        var priceObject = At(world, t, "price", new Vector2(200, 40), new Vector2(-20, -250));
        var price = UIViews.CentredLabel(world, priceObject.Transform, "text", 26, UIViews.White, bold: true);
        var currencyGo = UIViews.NewObject(world, "currency", priceObject.Transform, new Vector2(30, 30));
        var currencyRect = currencyGo.GetComponent<RectTransform>()!;
        currencyRect.AnchorMin = currencyRect.AnchorMax = new Vector2(0, 0.5f);
        currencyRect.AnchoredPosition = new Vector2(20, 0);
        var currency = currencyGo.AddComponent<Image>();
        var oldPrice = Text(world, t, "oldPrice", 20, UIViews.Hex("#90A4AE"), new Vector2(-20, -215), 200);
        oldPrice.GameObject.SetActive(false);
        // Buy, ride and leave stand on the same spot, so the panel should have one of them visible
        // at a time.
        var buy = ButtonAt(world, t, "buy", Mount.Icon.BuyText, new Vector2(200, 60), new Vector2(-240, -250), UIViews.Green);
        var activate = ButtonAt(world, t, "activate", RideText, new Vector2(200, 60), new Vector2(-240, -250), UIViews.Blue);
        var deActivate = ButtonAt(world, t, "deActivate", LeaveText, new Vector2(200, 60), new Vector2(-240, -250), UIViews.Red);
        var spawn = UIViews.NewObject(world, "spawn", t, Vector2.Zero);

        // Added once the widgets exist. The field names below, such as currnecy, belong to the
        // component and must be matched as they are spelled.
        var panel = root.AddComponent<Mount.PreviewPanel>();
        panel.buy = buy;
        panel.activate = activate;
        panel.deActivate = deActivate;
        panel.priceObject = priceObject;
        panel.variants = variants;
        panel.variantsParent = variantsParent.Transform;
        panel.lockText = lockText.GameObject;
        panel.mountName = name;
        panel.price = price;
        panel.oldPrice = oldPrice;
        panel.rentDurationTxt = rentDuration;
        panel.currnecy = currency;
        panel.gem = GemSprite.Value;
        panel.coin = CoinSprite.Value;
        panel.spawn = spawn.Transform;
        panel.rentAvailableObjects = [rent];
        // The same object as in rentAvailableObjects above, so hiding it through either field
        // hides it for both.
        panel.rentInfoObject = rent;
        panel.rentedInfoObject = rented;
        panel.rentRemainingTime = remaining;
        panel.previewImage = image;
        // The listeners only forward to the panel, which reports back through the click model
        // bound below.
        buy.OnClick.AddListener(panel.OnBuyClick);
        activate.OnClick.AddListener(panel.OnActivateClick);
        deActivate.OnClick.AddListener(panel.OnDeActivateClick);
        close.OnClick.AddListener(panel.OnCloseClick);
        // The click callbacks and the model are bound for this panel alone, so the container
        // passed in stays unchanged.
        return UIViews.Finish(Sub(c, clicks, model), root, panel);
    }

    /// <summary>
    /// Builds one icon of the variants row. It is created without a parent, so the caller has to
    /// place it in the row.
    /// </summary>
    public static Mount.VariantIcon Variant(DiContainer c, Action<int> onClick, Mount.VariantIcon.Model model)
    {
        var world = World(c);
        var go = UIViews.NewObject(world, "Variant " + model.id, null, new Vector2(100, 100));
        // Kept off until the component and its fields are in place.
        go.SetActive(false);
        go.Layer = Layers.UI;
        var frame = UIViews.AddPanel(go, Color.White, Unselected.Value);
        // Smaller than the frame by 4 on each side, so frame and border appear as two rings that
        // can change their sprites separately.
        var border = UIViews.AddPanel(UIViews.NewObject(world, "border", go.Transform, new Vector2(92, 92)), Color.White, Unselected.Value);
        var icon = At(world, go.Transform, "icon", new Vector2(80, 80), Vector2.Zero).AddComponent<Image>();
        icon.PreserveAspect = true;
        // Invisible until a picture is set, as on the card.
        icon.Color = new Color(1, 1, 1, 0);
        var locked = At(world, go.Transform, "locked", new Vector2(30, 30), new Vector2(30, -30));
        UIViews.AddPanel(locked, UIViews.Hex("#212121"));
        var lockSign = UIViews.CentredLabel(world, locked.Transform, "sign", 18, UIViews.White, bold: true);
        // Replaces the 18 given just above, so the word fits the small box of 30.
        lockSign.FontSize = 14;
        lockSign.Text = "قفل";
        var original = At(world, go.Transform, "original", new Vector2(20, 20), new Vector2(-34, 34));
        UIViews.AddPanel(original, Gold);
        // Centred 42 above the middle and 26 high, it runs from 29 to 55 and so stands 5 above the
        // icon's top edge at 50.
        var discount = At(world, go.Transform, "discount", new Vector2(60, 26), new Vector2(0, 42));
        UIViews.AddPanel(discount, UIViews.Red);
        var discountText = UIViews.AddLabel(world, discount.Transform, "text", 16, UIViews.White, bold: true);
        ShopCardParts.FitOneLine(discountText, 16);
        discountText.RectTransform.StretchToParent();
        discountText.VerticalAlignment = VerticalAlign.Middle;
        // Keeps a text such as "25%" in its written order inside an otherwise right-to-left
        // interface.
        discountText.Direction = TextBaseDirection.Ltr;
        // At 108 it reaches 4 past the icon on each side, so the selection ring lies outside the
        // frame and does not cover it.
        var check = UIViews.NewObject(world, "checkmark", go.Transform, new Vector2(108, 108));
        var checkImage = UIViews.AddPanel(check, Color.White, UISprite.RoundedRect(32, 14, new Rgba32(255, 255, 255, 0), new Rgba32(255, 255, 255, 255), 4));
        // The ring spans the whole icon and would otherwise stand between the pointer and the
        // toggle.
        checkImage.RaycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        // The frame reacts to the pointer, while the ring is the graphic the toggle shows when it
        // is on.
        toggle.TargetGraphic = frame;
        toggle.Graphic = checkImage;
        var v = go.AddComponent<Mount.VariantIcon>();
        v.icon = icon;
        v.border = border;
        v.frame = frame;
        // Made for this icon alone, for drawing it grey when the model asks for that.
        v.grayMaterial = UIMaterial.CreateGrayscale();
        v.locked = locked;
        v.original = original;
        // An array, so the badge can be switched on and off together with anything added to it
        // later.
        v.discountObjects = [discount];
        v.discountText = discountText;
        v.selectedBorder = Selected.Value;
        v.unSelectedBorder = Unselected.Value;
        v.selectedFrame = Selected.Value;
        v.unselectedFrame = Unselected.Value;
        return UIViews.Finish(Sub(c, onClick, model), go, v);
    }

    // ---- the HUD button ----

    public const string HudButtonName = "MountShopButton";
    /// <summary>
    /// Used for the button's size and again for its layout element; the two must agree, or a layout
    /// group would change the height.
    /// </summary>
    public const float HudButtonHeight = 48;

    public static Mount.ShopButton HudButton(DiContainer c)
    {
        var world = World(c);
        // Half height: the upper column must leave the lower one's tabs uncovered on a 720-pixel screen.
        var button = UIViews.AddButton(world, null, HudButtonName, new Vector2(ShopHudViews.ButtonSize, HudButtonHeight), UIViews.Hex("#8E24AA"), UIViews.White, 20);
        var go = button.GameObject;
        go.SetActive(false);
        go.Layer = Layers.UI;
        button.GetComponentInChildren<Label>(true)!.Text = "مرکب";
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = ShopHudViews.ButtonSize;
        // With the minimum equal to the preferred height, a crowded column cannot squeeze the
        // button below 48.
        le.PreferredHeight = le.MinHeight = HudButtonHeight;
        var shop = go.AddComponent<Mount.ShopButton>();
        // The component is added before this listener, because the click calls it. The button's
        // name goes along as the argument to Create.
        button.OnClick.AddListener(() => shop.Create(HudButtonName));
        // The button has no arguments of its own, so it uses the given container directly and
        // needs no child one.
        return UIViews.Finish(c, go, shop);
    }

    // ---- the live preview ----

    static int _stages;

    /// <summary>A preview on a stage of its own, far from the map, with its orthographic camera.</summary>
    public static MountPreview Preview(DiContainer c, string key, CancellationToken ct, Action? onLoad)
    {
        var world = World(c);
        // The root is moved to one of 16 places, 100 apart: the first stands at x 12000, the
        // sixteenth at 13500, and the seventeenth uses 12000 again. Moving the root moves the
        // mount's parent and the camera together.
        var root = world.CreateObject("MountPreview");
        root.Layer = Layers.Preview;
        // Each preview stands apart, so two alive in one frame never film each other.
        root.Transform.Position = StagePosition + new Vector3(100 * (_stages++ % 16), 0, 0);
        var parent = world.CreateObject("parent", root.Transform);
        parent.Layer = Layers.Preview;
        var cameraGo = world.CreateObject("previewCamera", root.Transform);
        cameraGo.Layer = Layers.Preview;
        // Stands 5 behind the mount's parent and looks along z towards it, so the mount must be
        // within that line of sight.
        cameraGo.Transform.LocalPosition = new Vector3(0, 0, -5);
        var camera = cameraGo.AddComponent<Camera>();
        // This is half the height of the view, so the camera shows one world unit from top to
        // bottom, whatever the distance.
        camera.OrthographicSize = 0.5f;
        // The camera draws the preview layer alone, so a mount loaded under the parent has to be
        // on that layer to appear.
        camera.CullingMask = new LayerMask(1 << Layers.Preview);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // The background is cleared to full transparency, so the picture holds the mount without a
        // coloured square around it.
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        // A low depth puts this camera ahead of those with higher values in the drawing order.
        camera.Depth = -10;
        foreach (var other in world.FindObjectsOfType<Camera>())
            if (other != camera) other.CullingMask = new LayerMask(other.CullingMask.Value & ~(1 << Layers.Preview));
        var preview = root.AddComponent<MountPreview>();
        // The parent and camera are set before Inject, so the component has its stage when the
        // request reaches it.
        preview.parent = parent.Transform;
        preview.previewCamera = camera;
        // The key, the token and the callback belong to this one preview, so they are passed
        // directly as an argument and not bound in the container.
        c.Inject(preview, new PreviewRequest(key, ct, onLoad));
        return preview;
    }
}
