/*
 * Binds the game scene's shop factories and builds the shop's user interface in code.
 * ShopWindowSceneInstaller binds one ShopTemplates, whose delegates the factories call, so
 * replacing a delegate changes what a factory makes. ShopWindowViews.Window opens a sub-container
 * for the window, binds the factories for its sections, tabs, cards, entry buttons and preview
 * parts there, then builds the object tree and connects it to ShopWindow, ShopUIManager and
 * CategoryManager. The other builders follow the same order: make the objects, add the component,
 * fill its fields, and pass the root to UIViews.Finish or FinishOwned last. Preview panels,
 * variant tiles and tabs get a sub-container of their own for the data that belongs to one
 * instance.
 */
using Game.Shop;
using Game.Shop.Data;

namespace Game.Screens.Shop;

/// <summary>The templates the shop's factories build from; each may be replaced (tests give the skin section a card).</summary>
public sealed class ShopTemplates
{
    /// <summary>
    /// The factories read these fields when they create something, not when they are bound, so a
    /// delegate replaced after installation still counts for the next creation.
    /// </summary>
    public Func<DiContainer, ShopWindow.ShopInitialData, ShopOpenSource, ShopWindow> window = ShopWindowViews.Window;
    /// <summary>
    /// Keys are compared ordinally, so "coin" would not find "Coin". Window copies the entries when
    /// it builds, so a change here reaches windows opened afterwards and not one already open.
    /// </summary>
    public Dictionary<string, Func<DiContainer, GameObject>> cards = new(StringComparer.Ordinal) { ["Coin"] = ShopWindowViews.CoinCard, ["Skin"] = ShopWindowViews.SkinCard };
    public Func<DiContainer, Func<ProductResource, Task<bool>>, PreviewPanel.ItemData, ProductResource, PreviewPanel> previewPanel = ShopWindowViews.PreviewPanel;
    public Func<DiContainer, VariantItem.MetaData, VariantItem> variantItem = ShopWindowViews.VariantTile;
    public Func<DiContainer, ConfirmationModal.ModelData, ConfirmationModal> confirmation = PurchaseModalViews.Confirmation;
    public Func<DiContainer, int, string, CategoryManager?, BuyGemModal> buyGem = PurchaseModalViews.BuyGem;
    public Func<DiContainer, int, string, CategoryManager?, BuyCoinModal> buyCoin = PurchaseModalViews.BuyCoin;
    public Func<DiContainer, SuccessfulSkin.Data, SuccessfulSkin> successfulSkin = PurchaseModalViews.SuccessfulSkin;
    /// <summary>
    /// No factory is bound for this one; ShopHud.GetButton calls it directly.
    /// </summary>
    public Func<DiContainer, ShopButton> hudButton = ShopHudViews.Button;
}

/// <summary>
/// The "Game" scene's shop rows: the window's factory, the shared purchase modals' factories (with the interfaces
/// other features use), the tab list, and the HUD shop button when the scene has one.
/// </summary>
public sealed class ShopWindowSceneInstaller(ShopTemplates? templates = null) : Installer
{
    /// <summary>
    /// The template set and the factories are bound unconditionally, while the category list, the
    /// skin products and the preview stage give way to a binding that is already there. A scene or
    /// test that brings its own must therefore bind it before this installer runs.
    /// </summary>
    public override void InstallBindings()
    {
        var t = templates ?? new ShopTemplates();
        // Bound so that Window and ShopHud find this same set; without it they would fall back to
        // a fresh default one and miss any replaced template.
        Container.BindInstance(t);
        // The lambda reads t.window at each creation. Passing t.window itself would fix the
        // delegate at installation time.
        Container.BindFactory<ShopWindow.ShopInitialData, ShopOpenSource, ShopWindow, ShopWindow.Factory>().FromMethod((c, d, s) => t.window(c, d, s));
        Container.BindFactory<ConfirmationModal.ModelData, ConfirmationModal, ConfirmationModal.Factory>().FromMethod((c, d) => t.confirmation(c, d));
        // The interface resolves to the factory bound just above, so a feature that knows just the
        // interface still goes through the same confirmation template.
        Container.Bind<IShopConfirmationModalFactory>().FromResolve<ConfirmationModal.Factory>();
        Container.BindFactory<int, string, CategoryManager?, BuyGemModal, BuyGemModal.Factory>().FromMethod((c, m, s, k) => t.buyGem(c, m, s, k));
        Container.Bind<IBuyGemModalFactory>().FromResolve<BuyGemModal.Factory>();
        Container.BindFactory<int, string, CategoryManager?, BuyCoinModal, BuyCoinModal.Factory>().FromMethod((c, m, s, k) => t.buyCoin(c, m, s, k));
        if (!Container.HasBinding<CategoryList>()) Container.BindInstance(CategoryList.Shipped());
        // SkinProductsProvider is bound only where a SkinShopRepositoryAdapter is bound as well;
        // without the adapter this installer leaves ISkinProductsProvider unbound.
        if (!Container.HasBinding<ISkinProductsProvider>() && Container.HasBinding<SkinShopRepositoryAdapter>())
            Container.Bind<ISkinProductsProvider>().To<SkinProductsProvider>().AsSingle();
        if (!Container.HasBinding<PreviewStage>()) Container.Bind<PreviewStage>().AsSingle();
    }
}

/// <summary>The code-built templates of the shop window, its cards and its modals.</summary>
public static class ShopWindowViews
{
    static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

    public static readonly Color Backdrop = new(0.07f, 0.09f, 0.16f, 0.96f);
    public static readonly Color CardColor = UIViews.Hex("#FFF3D6");
    public static readonly Color Gold = UIViews.Hex("#FFCA3D");
    /// <summary>
    /// Most card parts are placed by fixed offsets from the card's centre, so a card spans -110 to
    /// 110 across and -150 to 150 in height. Changing these sizes means checking the fixed offsets
    /// in both card builders.
    /// </summary>
    public const float CardWidth = 220, CardHeight = 300, RowHeight = 640;

    // ---- the window ----

    public static ShopWindow Window(DiContainer scene, ShopWindow.ShopInitialData data, ShopOpenSource source)
    {
        // The window's data, source and parts are bound in this child container, so they do not
        // leak into the scene and two windows do not share them. What the scene binds can still be
        // resolved from here.
        var c = scene.CreateSubContainer("Shop");
        var world = World(c);
        c.BindInstance(data);
        c.BindInstance(source);
        Game.Screens.Shop.ShopUsage.BindPage(c, Behavioural.ShopType.Skin);
        // Looked up in the scene's container, where the installer bound the set; the default set
        // covers a scene that has none.
        var templates = scene.TryResolve<ShopTemplates>() ?? new ShopTemplates();
        var cards = new ShopCardTemplates();
        // The window gets its own copy of the card builders. Assigning by key replaces a builder
        // that already stands under that name instead of failing on it.
        foreach (var (k, v) in templates.cards) cards.templates[k] = v;
        c.BindInstance(new ShopWindowInstaller(c, cards));
        c.BindInstance(cards);
        c.BindFactory<ShopSectionData?, ScrollRect, RectTransform, Group, Group.Factory>().FromMethod(Section);
        c.BindFactory<Action<Category, bool>, CategoryList.Data, ButtonCategory, ButtonCategory.Factory>().FromMethod(Tab);
        c.BindInstance(new ShopEntryButtons.Templates { button = EntryButton, stacker = Stacker });
        c.Bind<ShopEntryButtons>().AsSingle();
        // This factory is bound with the window and not in the scene installer, so it can be
        // resolved inside an open shop but not from the scene.
        c.BindFactory<SuccessfulSkin.Data, SuccessfulSkin, SuccessfulSkin.Factory>().FromMethod((cc, d) => templates.successfulSkin(cc, d));
        c.BindFactory<Func<ProductResource, Task<bool>>, PreviewPanel.ItemData, ProductResource, PreviewPanel, PreviewPanel.Factory>()
            .FromMethod((cc, b, i, p) => templates.previewPanel(cc, b, i, p));
        c.BindFactory<VariantItem.MetaData, VariantItem, VariantItem.Factory>().FromMethod((cc, m) => templates.variantItem(cc, m));

        var root = UIViews.Template(world, "ShopWindow", Vector2.Zero);
        var rootRect = root.GetComponent<RectTransform>()!;
        // The root is made with size zero because stretching takes its size from the parent.
        rootRect.StretchToParent();
        root.AddComponent<Image>().Color = Backdrop;

        // The top bar: the close button on the left, the tabs from the right.
        var (top, close) = ShopCardParts.TopBar(world, root.Transform);
        // The shop is already open here, so the display is told not to open it on a coin tap. The
        // position below starts 112 from the bar's left edge to leave the close button free.
        var currencies = ShopHudViews.Currencies(c, top.Transform, openShopOnClick: false);
        var currenciesRect = currencies.GetComponent<RectTransform>()!;
        currenciesRect.AnchorMin = currenciesRect.AnchorMax = currenciesRect.Pivot = new Vector2(0, 0.5f);
        currenciesRect.AnchoredPosition = new Vector2(112, 0);
        var tabs = UIViews.NewObject(world, "tabs", top.Transform, new Vector2(0, 72));
        var tabsRect = tabs.GetComponent<RectTransform>()!;
        // Anchor and pivot are on the right edge. The strip starts with width 0, and as the size
        // fitter widens it for its tabs it grows to the left, its right end staying 24 in from the
        // bar's edge.
        tabsRect.AnchorMin = tabsRect.AnchorMax = tabsRect.Pivot = new Vector2(1, 0.5f);
        tabsRect.AnchoredPosition = new Vector2(-24, 0);
        var tabRow = tabs.AddComponent<HorizontalLayoutGroup>();
        tabRow.Spacing = 12;
        tabRow.ChildControlWidth = tabRow.ChildControlHeight = true;
        tabRow.ChildForceExpandWidth = false;
        // Reversed so that the first tab stands rightmost, as the language reads.
        tabRow.ReverseArrangement = true;
        tabRow.ChildAlignment = TextAnchor.MiddleRight;
        tabs.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;

        // The row: a horizontal scroll view under the top bar.
        var scroll = UIViews.HorizontalScroll(world, root.Transform, "scroll", fromRight: false, spacing: 32);
        // The same scroll view serves two components: ShopUIManager gets the content as the parent
        // for its sections, and CategoryManager gets it as the panel to work with. Both must be
        // given this one view.
        var viewport = scroll.Viewport!;
        var content = scroll.Content!;

        // Loading and retry over the row.
        var back = UIViews.NewObject(world, "mainBack", root.Transform, Vector2.Zero);
        back.GetComponent<RectTransform>()!.StretchToParent();
        back.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        var loading = UIViews.AddLabel(world, back.Transform, "loading", 32, UIViews.White, bold: true, height: 80);
        loading.Text = "در حال بارگذاری...";
        var retry = UIViews.AddClickingButton(world, back.Transform, "retry", new Vector2(260, 72), UIViews.Blue, UIViews.White, text: "تلاش دوباره");

        // The four components sit on one object and are all added before any field is set, since
        // window needs manager and the container needs all four.
        var window = root.AddComponent<ShopWindow>();
        var manager = root.AddComponent<ShopUIManager>();
        var tabBar = root.AddComponent<CategoryManager>();
        var owned = root.AddComponent<OwnedSkinHandler>();
        window.uiManager = manager;
        manager.parent = content.Transform;
        manager.viewportRectTransform = viewport;
        manager.scrollRect = scroll;
        manager.mainBack = back;
        manager.loading = loading.GameObject;
        // The manager gets the retry button as a plain object to show or hide; what a tap does is
        // set separately below, by the listener that calls Retry.
        manager.retryObject = retry.GameObject;
        tabBar.parent = tabs.Transform;
        tabBar.contentPanel = content;
        tabBar.scrollRect = scroll;
        close.OnClick.AddListener(window.Close);
        retry.OnClick.AddListener(manager.Retry);
        // The four instances must be in the container before the root is passed to FinishOwned, so
        // that whatever is resolved from it at that point or later can find them.
        c.BindInstance(window);
        c.BindInstance(manager);
        c.BindInstance(tabBar);
        c.BindInstance(owned);
        return UIViews.FinishOwned(c, root, window);
    }

    /// <summary>
    /// Builds an empty section, a title above a row for cards. The title's text and the cards are
    /// left to Group, which receives the label, the row and the data. Null data is allowed: the
    /// object's name then ends after "Section ", and Group gets the null.
    /// </summary>
    static Group Section(DiContainer c, ShopSectionData? data, ScrollRect scroll, RectTransform viewport)
    {
        var world = World(c);
        var go = UIViews.NewObject(world, "Section " + data?.category, null, Vector2.Zero);
        // Off while it is being built, so Group is not live before its data, scroll view and
        // parent are set.
        go.SetActive(false);
        go.Layer = Layers.UI;
        var column = go.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 16;
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        column.ChildAlignment = TextAnchor.UpperRight;
        var title = UIViews.AddLabel(world, go.Transform, "title", 36, Gold, bold: true, height: 56);
        title.Alignment = TextAlign.Right;
        // The column controls the height of its children, so the title states its 56 here; the
        // height given to the label alone would not bind the column.
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56;
        var cards = UIViews.NewObject(world, "cards", go.Transform, Vector2.Zero);
        var cardRow = cards.AddComponent<HorizontalLayoutGroup>();
        cardRow.Spacing = 20;
        cardRow.ChildControlWidth = cardRow.ChildControlHeight = true;
        cardRow.ChildForceExpandWidth = cardRow.ChildForceExpandHeight = false;
        // The first card stands at the right end of the row, like the first tab in the bar.
        cardRow.ReverseArrangement = true;
        var group = go.AddComponent<Group>();
        group.data = data;
        group.scrollRect = scroll;
        group.viewportRectTransform = viewport;
        group.title = title;
        // The parent is the inner row and not the section itself, so cards line up side by side
        // under the title instead of stacking below it.
        group.parent = cards.Transform;
        return UIViews.Finish(c, go, group);
    }

    /// <summary>
    /// Makes one tab with a container of its own. The callback and the data are bound by type, so
    /// in the shared container the bindings of several tabs would collide.
    /// </summary>
    static ButtonCategory Tab(DiContainer c, Action<Category, bool> onComplete, CategoryList.Data data)
    {
        var world = World(c);
        var button = UIViews.AddButton(world, null, "Tab " + data.category, new Vector2(160, 64), Gold, ButtonCategory.IdleLabel, 28);
        button.GameObject.SetActive(false);
        button.GameObject.Layer = Layers.UI;
        var tab = button.GameObject.AddComponent<ButtonCategory>();
        // The search must include inactive objects, because the button has just been switched off.
        // The name is not written here; ButtonCategory gets the label for that.
        tab.nameLabel = button.GetComponentInChildren<Label>(true)!;
        tab.image = button.Image;
        tab.button = button;
        // The tile is gold but fully transparent, so the tab starts as bare text and raising the
        // alpha is enough to show it as chosen.
        if (tab.image is not null) tab.image.Color = new Color(Gold.R, Gold.G, Gold.B, 0);
        var sub = c.CreateSubContainer("Tab");
        sub.BindInstance(onComplete);
        sub.BindInstance(data);
        return UIViews.Finish(sub, button.GameObject, tab);
    }

    /// <summary>
    /// Two switches on the category decide the result, the first the label and height, the second
    /// the component. Subscription has no arm in the first and uses its default, so a new category
    /// without an arm there would carry the subscription label, and without one in the second it
    /// would be a plain ShopEntryButton.
    /// </summary>
    static ShopEntryButton EntryButton(DiContainer c, Category category)
    {
        var world = World(c);
        // The tall size matches two ordinary entries and the 20 that Stacker passes to its column:
        // 300 + 20 + 300 = 620.
        var (label, height) = category switch
        {
            Category.Gesture => ("حرکات", 300f),
            Category.Emotes => ("شکلک‌ها", 300f),
            Category.Personal => ("فروشگاه شخصی", 300f),
            Category.Gacha => ("تخم‌مرغ‌ها", 300f),
            _ => ("اشتراک", 620f),
        };
        var button = UIViews.AddButton(world, null, "Entry " + category, new Vector2(260, height), UIViews.Hex("#37474F"), UIViews.White, 30);
        button.GameObject.SetActive(false);
        button.GameObject.Layer = Layers.UI;
        button.GetComponentInChildren<Label>(true)!.Text = label;
        ShopEntryButton entry = category switch
        {
            Category.Gacha => button.GameObject.AddComponent<GachaShopButton>(),
            Category.Emotes => button.GameObject.AddComponent<EmoteShop.Button>(),
            Category.Gesture => button.GameObject.AddComponent<GestureShop.Button>(),
            Category.Personal => button.GameObject.AddComponent<PersonalShop.View.Button>(),
            Category.Subscription => button.GameObject.AddComponent<SubscriptionScreen.View.Button>(),
            _ => button.GameObject.AddComponent<ShopEntryButton>(),
        };
        // The pattern is made for emotes and gestures, whose buttons have a rawImage to hold it.
        // It is set before Finish, together with the other fields.
        if (entry is EmoteShop.Button emote) emote.rawImage = EntryPattern(world, button.Transform);
        if (entry is GestureShop.Button gesture) gesture.rawImage = EntryPattern(world, button.Transform);
        entry.category = category;
        entry.button = button;
        return UIViews.Finish(c, button.GameObject, entry);
    }

    /// <summary>
    /// Made on first use and then shared by the entry buttons that show it. An alpha of 40 out of
    /// 255 keeps the white at about 16 percent, faint enough to leave the label readable.
    /// </summary>
    static readonly Lazy<UISprite> Pattern = new(() => UISprite.RoundedRect(32, 10, new Rgba32(255, 255, 255, 40), name: "entry pattern"));

    /// <summary>The scrolling pattern behind an entry button's label.</summary>
    static RawImage EntryPattern(EngineWorld world, Transform button)
    {
        var go = UIViews.NewObject(world, "pattern", button, Vector2.Zero);
        go.GetComponent<RectTransform>()!.StretchToParent();
        // The label already exists by now, so a new child would lie over it; moving the pattern to
        // the first place puts it behind.
        go.Transform.SetAsFirstSibling();
        var image = go.AddComponent<RawImage>();
        image.Texture = Pattern.Value.Image;
        // The range of 2 by 4 asks for the picture twice across and four times down. On a button
        // of 260 by 300 one copy measures 130 by 75.
        image.UvRect = new Rect(0, 0, 2, 4);
        image.RaycastTarget = false;
        return image;
    }

    static ButtonStacker Stacker(DiContainer c)
    {
        var go = UIViews.Template(World(c), "ButtonStacker", Vector2.Zero);
        var column = UIViews.Column(go, 0, 20);
        // Entries in the stack keep their own width instead of being spread over the column.
        column.ChildForceExpandWidth = false;
        return UIViews.Finish(c, go, go.AddComponent<ButtonStacker>());
    }

    // ---- cards ----

    public static GameObject CoinCard(DiContainer c)
    {
        // Returns the object and not the CoinCard component, because ShopTemplates.cards holds
        // builders of one delegate type for every kind of card.
        var world = World(c);
        var go = UIViews.Template(world, "CoinCard", new Vector2(CardWidth, CardHeight));
        UIViews.Sized(go, CardWidth, CardHeight);
        UIViews.AddPanel(go, CardColor);
        var background = UIViews.NewObject(world, "background", go.Transform, Vector2.Zero);
        background.GetComponent<RectTransform>()!.StretchToParent();
        UIViews.AddPanel(background, UIViews.Hex("#FFE7A8"));
        var icon = UIViews.NewObject(world, "icon", go.Transform, new Vector2(120, 120));
        icon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 50);
        var iconImage = icon.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        var amount = Place(UIViews.AddLabel(world, go.Transform, "amount", 30, UIViews.TextDark, bold: true, height: 40), new Vector2(0, -40), CardWidth);
        var oldPrice = Place(UIViews.AddLabel(world, go.Transform, "oldPrice", 20, UIViews.Hex("#9E9E9E"), height: 28), new Vector2(0, -76), CardWidth);
        var buy = UIViews.AddClickingButton(world, go.Transform, "buy", new Vector2(180, 56), UIViews.Green, UIViews.White, 28);
        // The button is 56 high around -118, so it ends at -146, just inside the card's lower edge
        // at -150.
        buy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -118);
        var price = buy.GetComponentInChildren<Label>(true)!;
        var badge = UIViews.NewObject(world, "discount", go.Transform, new Vector2(CardWidth - 20, 40));
        // This gives 150 - 28 = 122 for the centre of a strip 40 high, so its top is at 142, 8
        // below the card's edge.
        badge.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, CardHeight / 2 - 28);
        var (discount, percentBox, timerBox, _) = ShopCardParts.DiscountBadge(world, badge, new(8, new Vector2(70, 36), 22, new Vector2(120, 36), 22), oldPrice.GameObject);
        // The discount parts and the old price start hidden, so a card shows neither until
        // something turns them on. The badge builder was given the old price's object along with
        // its own boxes.
        percentBox.SetActive(false);
        timerBox.SetActive(false);
        oldPrice.GameObject.SetActive(false);
        var spawn = UIViews.NewObject(world, "spawnPoint", go.Transform, Vector2.Zero);
        var card = go.AddComponent<CoinCard>();
        card.price = price;
        card.amount = amount;
        card.oldPrice = oldPrice;
        card.spawnPoint = spawn.Transform;
        card.background = background;
        card.icon = iconImage;
        card.discount = discount;
        buy.OnClick.AddListener(card.OnBuyClick);
        return UIViews.Finish(c, go, go);
    }

    // The pack's currency icons (the icon finder names the same pictures).
    const string GemIconKey = "Shop/Icons/sprt_gem_icon";
    const string CoinIconKey = "Shop/Icons/sprt_coin_icon";

    static readonly Lazy<UISprite> GemSprite = new(() => UISprite.RoundedRect(32, 16, new Rgba32(0, 188, 212, 255), name: "gem"));
    static readonly Lazy<UISprite> CoinSprite = new(() => UISprite.RoundedRect(32, 16, new Rgba32(255, 193, 7, 255), name: "coin"));

    /// <summary>The shipped gem or coin picture, or a plain swatch without the pack.</summary>
    public static UISprite CurrencySprite(DiContainer c, CurrencyType type) =>
        type == CurrencyType.Gem ? PackSprite(c, GemIconKey) ?? GemSprite.Value : PackSprite(c, CoinIconKey) ?? CoinSprite.Value;

    /// <summary>A gem or coin picture of <paramref name="size"/>, placed at <paramref name="offset"/> from its anchor; it takes no taps.</summary>
    public static GameObject CurrencyIcon(DiContainer c, Transform parent, string name, CurrencyType type, Vector2 size, Vector2 anchor, Vector2 offset)
    {
        var go = UIViews.NewObject(World(c), name, parent, size);
        UIViews.PlaceAt(go, anchor, offset);
        var image = go.AddComponent<Image>();
        image.Sprite = CurrencySprite(c, type);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return go;
    }

    /// <summary>
    /// Gives null when the container has no pack, and passes on a null from the loader. Callers
    /// therefore follow it with ?? and a plain swatch.
    /// </summary>
    static UISprite? PackSprite(DiContainer c, string key) =>
        c.TryResolve<Platform.Content.Runtime.BuiltInResources>() is { } pack ? PackPictures.Load(pack, key) : null;

    /// <summary>
    /// A coloured rectangle whose position is counted from the anchor NewObject gives it; the
    /// badges, bars and marks of the cards and tiles are made with it.
    /// </summary>
    static GameObject Box(EngineWorld world, Transform parent, string name, Vector2 size, Vector2 position, Color color)
    {
        var go = UIViews.NewObject(world, name, parent, size);
        go.GetComponent<RectTransform>()!.AnchoredPosition = position;
        UIViews.AddPanel(go, color);
        return go;
    }

    /// <summary>The skin card: rarity background, picture, title, price with its currency, stock and wish widgets.</summary>
    public static GameObject SkinCard(DiContainer c)
    {
        // Builds the widgets for all states of a skin at once, and SkinCard switches between them.
        // The buttons buy, wear, worn, moreInfo and finished have the same size and lie on the
        // same spot at (0, -122), so showing one of them means hiding the others.
        var world = World(c);
        var go = UIViews.Template(world, "SkinCard", new Vector2(CardWidth, CardHeight));
        UIViews.Sized(go, CardWidth, CardHeight);
        UIViews.AddPanel(go, UIViews.Hex("#37474F"));
        // An empty holder that the card receives as backGroundParent. It is the first child, so
        // whatever is put in it later stays behind the picture and texts.
        var bgParent = UIViews.NewObject(world, "background", go.Transform, Vector2.Zero);
        var bgRect = bgParent.GetComponent<RectTransform>()!;
        bgRect.StretchToParent();
        var iconGo = UIViews.NewObject(world, "icon", go.Transform, new Vector2(120, 120));
        iconGo.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 55);
        var icon = iconGo.AddComponent<Image>();
        icon.PreserveAspect = true;
        var title = Place(UIViews.AddLabel(world, go.Transform, "title", 24, UIViews.White, bold: true, height: 34), new Vector2(0, -22), CardWidth - 16);
        var oldPrice = Place(UIViews.AddLabel(world, go.Transform, "oldPrice", 18, UIViews.Hex("#B0BEC5"), height: 24), new Vector2(0, -46), CardWidth);
        var buy = UIViews.AddClickingButton(world, go.Transform, "buy", new Vector2(180, 52), UIViews.Green, UIViews.White, 26);
        buy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -122);
        var price = buy.GetComponentInChildren<Label>(true)!;
        // Moves the label's left edge in by 40, so the price is centred in the space beside the
        // currency icon and not across the whole button.
        price.RectTransform.OffsetMin = new Vector2(40, 0);
        var currencyGo = UIViews.NewObject(world, "currency", buy.Transform, new Vector2(30, 30));
        var currencyRect = currencyGo.GetComponent<RectTransform>()!;
        currencyRect.AnchorMin = currencyRect.AnchorMax = new Vector2(0, 0.5f);
        currencyRect.AnchoredPosition = new Vector2(30, 0);
        var currency = currencyGo.AddComponent<Image>();
        // Without this the icon would catch taps meant for the buy button under it.
        currency.RaycastTarget = false;
        var select = UIViews.AddClickingButton(world, go.Transform, "wear", new Vector2(180, 52), UIViews.Blue, UIViews.White, 26);
        select.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -122);
        select.GetComponentInChildren<Label>(true)!.Text = "بپوش";
        var selected = UIViews.AddButton(world, go.Transform, "worn", new Vector2(180, 52), UIViews.Hex("#546E7A"), UIViews.White, 24);
        selected.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -122);
        selected.GetComponentInChildren<Label>(true)!.Text = "پوشیدی";
        // "worn" and "finished" look like buttons but report a state, so they take no clicks and
        // get no listener.
        selected.Interactable = false;
        var more = UIViews.AddClickingButton(world, go.Transform, "moreInfo", new Vector2(180, 52), UIViews.Hex("#6A1B9A"), UIViews.White, 24);
        more.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -122);
        more.GetComponentInChildren<Label>(true)!.Text = "پوسته‌ها";
        var finished = UIViews.AddButton(world, go.Transform, "finished", new Vector2(180, 52), UIViews.Hex("#616161"), UIViews.White, 24);
        finished.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -122);
        finished.GetComponentInChildren<Label>(true)!.Text = "تموم شد";
        finished.Interactable = false;
        // The sum is -110 + 24 = -86, and with a width of 30 the sign runs from -101 to -71, 9
        // inside the card's left edge.
        var chroma = Box(world, go.Transform, "chromaSign", new Vector2(30, 30), new Vector2(-CardWidth / 2 + 24, 20), UIViews.Hex("#AB47BC"));
        var labelBadge = Box(world, go.Transform, "badge", new Vector2(96, 30), new Vector2(-CardWidth / 2 + 58, CardHeight / 2 - 24), UIViews.Hex("#FF7043"));
        var labelText = UIViews.CentredLabel(world, labelBadge.Transform, "text", 18, UIViews.White, bold: true);
        // Sits lower than the other badge to stay clear of the discount strip. The strip is 36
        // high around 126 and ends at 108, while this badge is 30 high around 90 and begins at
        // 105.
        var limited = Box(world, go.Transform, "limitedBadge", new Vector2(100, 30), new Vector2(CardWidth / 2 - 58, CardHeight / 2 - 60), UIViews.Red);
        var limitedText = UIViews.CentredLabel(world, limited.Transform, "text", 18, UIViews.White, bold: true);
        // The stock text, the bar and the button are stacked without touching: the text covers -81
        // to -55, the bar -92 to -82, and the button -148 to -96. Moving or enlarging one means
        // moving the others.
        var status = UIViews.NewObject(world, "limitedStatus", go.Transform, new Vector2(CardWidth - 20, 26));
        status.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -68);
        var statusText = UIViews.CentredLabel(world, status.Transform, "text", 18, UIViews.Hex("#FFCDD2"), bold: true);
        var bar = Box(world, go.Transform, "limitedProgressBar", new Vector2(CardWidth - 40, 10), new Vector2(0, -87), UIViews.Hex("#263238"));
        var fill = Box(world, bar.Transform, "fill", Vector2.Zero, Vector2.Zero, UIViews.Red).GetComponent<RectTransform>()!;
        fill.StretchToParent();
        // The fill grows from the right, as the row reads.
        fill.Pivot = new Vector2(1, 0.5f);
        // With the pivot on the right edge, position zero keeps the fill flush with that end, so a
        // narrower fill gives up width on the left.
        fill.AnchoredPosition = Vector2.Zero;
        var wishGo = UIViews.AddButton(world, go.Transform, "wish", new Vector2(40, 40), UIViews.Hex("#EC407A"), UIViews.White, 22);
        wishGo.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(CardWidth / 2 - 28, 20);
        wishGo.GetComponentInChildren<Label>(true)!.Text = "♥";
        var wish = wishGo.GameObject.AddComponent<Game.Progression.LiveEvents.WishButton>();
        // Set before Dress, which receives nothing but the wish component and has to reach the
        // button through it.
        wish.button = wishGo;
        Game.Progression.LiveEvents.WishlistViews.Dress(wish);
        var badgeGo = UIViews.NewObject(world, "discount", go.Transform, new Vector2(CardWidth - 20, 36));
        badgeGo.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, CardHeight / 2 - 24);
        var (discount, percentBox, timerBox, _) = ShopCardParts.DiscountBadge(world, badgeGo, new(6, new Vector2(64, 32), 20, new Vector2(110, 32), 18, FixedWidths: true), oldPrice.GameObject);
        var spinner = UIViews.AddLabel(world, go.Transform, "loading", 22, UIViews.White, height: 40);
        spinner.Text = "...";
        // Whatever depends on the product's state starts hidden, which leaves the picture, the
        // title and the buy button with its price. A widget added for a new state belongs in this
        // list too, or it would show before the card knows its product.
        foreach (var hidden in new[] { percentBox, timerBox, oldPrice.GameObject, chroma, labelBadge, limited, status, bar, finished.GameObject,
                     select.GameObject, selected.GameObject, more.GameObject, spinner.GameObject, wishGo.GameObject })
            hidden.SetActive(false);
        var card = go.AddComponent<Game.Screens.Shop.SkinCard>();
        // The card holds the buy button twice, its image here as button and its transform below as
        // buyButton, so replacing the button means setting both.
        card.button = buy.Image;
        card.selectSkin = select.Image;
        card.selectedSkin = selected.Image;
        card.moreInfo = more.Image;
        card.price = price;
        card.oldPriceText = oldPrice;
        card.title = title;
        card.buyButton = buy.Transform;
        card.backGroundParent = bgRect;
        card.icon = icon;
        card.badge = labelBadge;
        card.chromaSign = chroma;
        card.spinner = spinner.GameObject;
        // Both pictures are looked up now, so the card can switch its currency icon without the
        // container. The icon itself has no sprite until the card gives it one.
        card.gemCurrency = PackSprite(c, GemIconKey) ?? GemSprite.Value;
        card.coinCurrency = PackSprite(c, CoinIconKey) ?? CoinSprite.Value;
        card.currencyIcon = currency;
        card.itemRectTransform = go.GetComponent<RectTransform>();
        card.discount = discount;
        // Passed as functions, so no marker exists until the card calls one, and the card chooses
        // the parent. The first serves as background and the second as foreground, which is why
        // the second is much fainter.
        card.selectedTargetBg = parent => Marker(world, parent, "selectionBg", UIViews.Hex("#FFCA3D").WithAlpha(0.35f));
        card.selectedTargetFg = parent => Marker(world, parent, "selectionFg", UIViews.Hex("#FFFFFF").WithAlpha(0.15f));
        card.wishButton = wish;
        card.limitedBadge = limited;
        card.limitedBadgeText = limitedText;
        card.finishedButton = finished.GameObject;
        card.limitedStatus = status;
        card.limitedStatusText = statusText;
        card.limitedProgressBar = bar;
        card.limitedProgressBarInner = fill;
        card.grayScaleMaterial = UIMaterial.CreateGrayscale();
        buy.OnClick.AddListener(card.OnBuyClick);
        select.OnClick.AddListener(card.SelectSkin);
        // OnPreviewClick takes an argument that a click does not supply, hence the lambda where
        // the other listeners pass the method itself.
        more.OnClick.AddListener(() => card.OnPreviewClick(""));
        wishGo.OnClick.AddListener(card.Wish);
        return UIViews.Finish(c, go, go);
    }

    /// <summary>
    /// Covers its parent completely but ignores taps, so a marked card can still be tapped.
    /// </summary>
    static GameObject Marker(EngineWorld world, Transform parent, string name, Color color)
    {
        var go = UIViews.NewObject(world, name, parent, Vector2.Zero);
        go.GetComponent<RectTransform>()!.StretchToParent();
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return go;
    }

    // ---- the preview panel ----

    public static PreviewPanel PreviewPanel(DiContainer shop, Func<ProductResource, Task<bool>> purchase, PreviewPanel.ItemData item, ProductResource product)
    {
        // The purchase callback, the item and the product belong to this one panel, so they go
        // into a child of the shop's container. The panel can still resolve what the window bound,
        // while the window does not see these three.
        var c = shop.CreateSubContainer("PreviewPanel");
        c.BindInstance(purchase);
        c.BindInstance(item);
        c.BindInstance(product);
        var world = World(c);
        var root = UIViews.Template(world, "PreviewPanel", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var panel = UIViews.NewObject(world, "panel", root.Transform, new Vector2(760, 600));
        var background = UIViews.AddPanel(panel, UIViews.White);
        // The glow has the same size and place as the player's picture and is made before it, so
        // it shows behind. Moving one means moving the other.
        var glow = UIViews.NewObject(world, "glow", panel.Transform, new Vector2(300, 300));
        glow.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(180, 60);
        var glowImage = glow.AddComponent<Image>();
        glowImage.Sprite = UISprite.RoundedRect(64, 20, new Rgba32(255, 255, 255, 110), name: "glow");
        glowImage.RaycastTarget = false;
        var playerGo = UIViews.NewObject(world, "playerImage", panel.Transform, new Vector2(300, 300));
        playerGo.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(180, 60);
        var player = playerGo.AddComponent<RawImage>();
        player.RaycastTarget = false;
        // The texts and the button share a column centred at -170. With a width of 360 it runs
        // from -350 to 10, and the picture, 300 wide around 180, starts at 30, which leaves a gap
        // of 20.
        var name = Place(UIViews.AddLabel(world, panel.Transform, "name", 30, UIViews.TextDark, bold: true, height: 44), new Vector2(-170, 200), 360);
        var oldPrice = Place(UIViews.AddLabel(world, panel.Transform, "oldPrice", 20, UIViews.Hex("#9E9E9E"), height: 28), new Vector2(-170, 150), 360);
        var buy = UIViews.AddClickingButton(world, panel.Transform, "buy", new Vector2(240, 60), UIViews.Green, UIViews.White, 28);
        buy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-170, 90);
        var price = buy.GetComponentInChildren<Label>(true)!;
        price.RectTransform.OffsetMin = new Vector2(44, 0);
        var currencyGo = UIViews.NewObject(world, "currency", buy.Transform, new Vector2(32, 32));
        var currencyRect = currencyGo.GetComponent<RectTransform>()!;
        currencyRect.AnchorMin = currencyRect.AnchorMax = new Vector2(0, 0.5f);
        currencyRect.AnchoredPosition = new Vector2(32, 0);
        var currency = currencyGo.AddComponent<Image>();
        // Wear and worn lie exactly on the buy button, and unlike in SkinCard none of the three is
        // hidden here. PreviewPanel receives all of them and has to decide which one shows.
        var wear = UIViews.AddClickingButton(world, panel.Transform, "wear", new Vector2(240, 60), UIViews.Blue, UIViews.White, 26);
        wear.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-170, 90);
        wear.GetComponentInChildren<Label>(true)!.Text = "بپوش";
        var worn = UIViews.AddButton(world, panel.Transform, "worn", new Vector2(240, 60), UIViews.Hex("#546E7A"), UIViews.White, 26);
        worn.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-170, 90);
        worn.GetComponentInChildren<Label>(true)!.Text = "پوشیدی";
        worn.Interactable = false;
        var lockText = Place(UIViews.AddLabel(world, panel.Transform, "lockText", 20, UIViews.Red, height: 56), new Vector2(-170, 30), 360);
        lockText.Text = "اول خود کاراکتر رو بخر تا پوسته‌هاش باز بشن";
        var variants = UIViews.NewObject(world, "variants", panel.Transform, new Vector2(700, 120));
        variants.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -220);
        // The row of tiles lies inside the variants holder, and the panel gets both: tiles go into
        // the row, while the holder can be hidden as a whole.
        var tiles = UIViews.NewObject(world, "tiles", variants.Transform, new Vector2(700, 120));
        var row = tiles.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 14;
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ReverseArrangement = true;
        // Lets one tile be on at a time. VariantTile makes its Toggle without a group, so a tile
        // takes part only after it has been joined to this one.
        tiles.AddComponent<ToggleGroup>();
        var close = UIViews.AddClickingButton(world, panel.Transform, "close", new Vector2(60, 60), UIViews.Hex("#ECEFF1"), UIViews.TextDark, 30);
        // The button is 60 square around (-350, 270), which covers -380 to -320 and 240 to 300:
        // exactly the upper left corner of the 760 by 600 panel.
        close.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-350, 270);
        close.GetComponentInChildren<Label>(true)!.Text = "×";
        var p = root.AddComponent<Game.Screens.Shop.PreviewPanel>();
        p.priceText = price;
        p.oldPriceTxt = oldPrice;
        p.skinNameText = name;
        p.buyButton = buy;
        p.playerImage = player;
        p.glowTransform = glow.Transform;
        // The two names are easy to swap: ownedSkinButton is the disabled "worn" sign, and
        // selectSkinButton is the one whose click calls WearSkin.
        p.ownedSkinButton = worn.GameObject;
        p.selectSkinButton = wear.GameObject;
        p.gemCurrency = PackSprite(c, GemIconKey) ?? GemSprite.Value;
        p.coinCurrency = PackSprite(c, CoinIconKey) ?? CoinSprite.Value;
        p.currencyIcon = currency;
        p.variantsParent = tiles.Transform;
        p.variants = variants;
        p.lockText = lockText.GameObject;
        p.backgroundImage = background;
        wear.OnClick.AddListener(p.WearSkin);
        buy.OnClick.AddListener(p.OnBuyButtonClick);
        close.OnClick.AddListener(p.OnClosePanelClick);
        return UIViews.FinishOwned(c, root, p);
    }

    /// <summary>
    /// Makes one variant's tile in a container of its own, because the data is bound by type and a
    /// row holds several tiles. The icon's picture and the state of the lock, base and discount
    /// marks are not set here; VariantItem gets the objects for them.
    /// </summary>
    public static VariantItem VariantTile(DiContainer shop, VariantItem.MetaData data)
    {
        var c = shop.CreateSubContainer("VariantItem");
        c.BindInstance(data);
        var world = World(c);
        // Formatting with the invariant culture keeps the object's name the same on a device set
        // to any language.
        var go = UIViews.NewObject(world, "Variant " + data.id.ToString(System.Globalization.CultureInfo.InvariantCulture), null, new Vector2(110, 110));
        go.SetActive(false);
        go.Layer = Layers.UI;
        var le = go.AddComponent<LayoutElement>();
        // The row in the preview panel controls the size of its children, so the tile has to state
        // its 110 as a preferred size as well.
        le.PreferredWidth = le.PreferredHeight = 110;
        var frame = UIViews.AddPanel(go, UIViews.Hex("#ECEFF1"));
        var iconGo = UIViews.NewObject(world, "icon", go.Transform, new Vector2(90, 90));
        var icon = iconGo.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var check = UIViews.NewObject(world, "selected", go.Transform, Vector2.Zero);
        check.GetComponent<RectTransform>()!.StretchToParent();
        var checkImage = check.AddComponent<Image>();
        checkImage.Color = UIViews.Hex("#FFCA3D").WithAlpha(0.35f);
        checkImage.RaycastTarget = false;
        var locked = UIViews.AddLabel(world, go.Transform, "locked", 34, UIViews.TextDark, height: 50);
        locked.Text = "🔒";
        // The base mark and the discount box take opposite upper corners, 30 to 50 and -56 to 0
        // across, so a tile can show both at once.
        var baseMark = Box(world, go.Transform, "base", new Vector2(20, 20), new Vector2(40, 40), UIViews.Green);
        var discountBox = Box(world, go.Transform, "discount", new Vector2(56, 26), new Vector2(-28, 42), UIViews.Red);
        var discountText = UIViews.CentredLabel(world, discountBox.Transform, "text", 16, UIViews.White, bold: true);
        ShopCardParts.FitOneLine(discountText, 16);
        var toggle = go.AddComponent<Toggle>();
        // The two graphics have different roles: the frame is the one that reacts to touch, and
        // the check overlay is the one the toggle shows while it is on.
        toggle.TargetGraphic = frame;
        toggle.Graphic = checkImage;
        var tile = go.AddComponent<VariantItem>();
        tile.icon = icon;
        tile.grayMaterial = UIMaterial.CreateGrayscale();
        tile.locked = locked.GameObject;
        tile.baseMark = baseMark;
        tile.discountObjects = [discountBox];
        tile.discountText = discountText;
        // The tile made its own sub-container above, so the container is tied to the tile's object
        // here; otherwise it would outlive a tile that is removed.
        c.DisposeWith(go);
        return UIViews.Finish(c, go, tile);
    }

    /// <summary>
    /// Sets the width and keeps the height the label was made with, so the height passed to
    /// AddLabel still counts. Rich text is off, so markup characters in a product's name show as
    /// plain text. The same label is returned, which lets the call wrap AddLabel.
    /// </summary>
    static Label Place(Label label, Vector2 position, float width)
    {
        label.RectTransform.SizeDelta = new Vector2(width, label.RectTransform.SizeDelta.Y);
        label.RectTransform.AnchoredPosition = position;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RichText = false;
        return label;
    }
}
