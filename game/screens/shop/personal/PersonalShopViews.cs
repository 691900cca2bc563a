/*
 * Binds the personal shop into the game's container and builds its page and cards in code. The
 * outer installer binds the view model and a page factory; each page the factory makes gets its
 * own sub-container, filled by the private installer before the page template runs. That template
 * lays out the screen, then injects the page component, which creates its cards through the card
 * factory and the templates bound beside it. Both builders follow the same order: build objects,
 * set the component's fields, inject, then activate. The block constants are shared by card sizes,
 * strip height and the page's own layout, so they must change together.
 */
using Game.Shop;

namespace Game.Screens.Shop;

public static class PersonalShopScreen
{
    /// <summary>The templates the personal shop's factories build from; tests may replace them.</summary>
    public sealed class Templates
    {
        /// <summary>
        /// Called with the page's own container once its bindings are in place. The factory returns
        /// the result as it is, so a replacement has to do its own injecting and activating, as the
        /// default does.
        /// </summary>
        public Func<DiContainer, PersonalShop.View.ShopPage> page = Views.Page;
        /// <summary>
        /// Built once per Templates object and bound as the same array into each page's container,
        /// so a change to it reaches pages opened later. Entries may be null.
        /// </summary>
        public PersonalShop.View.CardTemplate?[] cards = Views.Cards();
    }

    /// <summary>
    /// The personal shop in the "Game" scene: the view model behind its interfaces and the page factory, each page in
    /// a new container configured by <see cref="PrivateInstaller"/>. The city server gets neither.
    /// </summary>
    public sealed class Installer(Templates? templates = null) : Platform.Core.DI.Installer
    {
        /// <summary>
        /// Safe to run twice on one container: an existing page factory binding ends the second run
        /// before anything is bound again.
        /// </summary>
        public override void InstallBindings()
        {
            if (GetMultiplayerType.IsServer() || Container.HasBinding<PersonalShop.View.ShopPage.Factory>()) return;
            // Created once per install and captured by the factory below, so successive pages
            // share one set of templates.
            var t = templates ?? new Templates();
            // A view model bound earlier, for instance by a test, is kept; only the page factory
            // is then added.
            if (!Container.HasBinding<IPersonalShopVM>()) Container.BindInterfacesAndSelfTo<PersonalShopVM>().AsSingle();
            // Each Create call runs this method with the opening data, so two pages never share a
            // card factory, data or page instance.
            Container.BindFactory<PersonalShop.View.ShopData, PersonalShop.View.ShopPage, PersonalShop.View.ShopPage.Factory>().FromMethod((c, data) =>
            {
                var sub = c.CreateSubContainer("PersonalShop");
                // Has to come before the page template runs: injecting the page already needs the
                // card factory, the templates and the data.
                sub.Install(new PrivateInstaller(data, t));
                return t.page(sub);
            });
        }
    }

    /// <summary>One page's bindings: the card templates and factory, the opening data and the usage record of the personal shop.</summary>
    public sealed class PrivateInstaller(PersonalShop.View.ShopData data, Templates templates) : Platform.Core.DI.Installer
    {
        /// <summary>
        /// Runs on the page's sub-container, so these single bindings are single per page and not
        /// for the whole scene.
        /// </summary>
        public override void InstallBindings()
        {
            Container.BindInstance(templates.cards);
            Container.Bind<PersonalShop.View.Card.Factory>().AsSingle();
            Container.BindInstance(data);
            Game.Screens.Shop.ShopUsage.BindPage(Container, Behavioural.ShopType.Personal);
        }
    }

    /// <summary>The code-built looks of the personal shop page and its five card sizes.</summary>
    public static class Views
    {
        /// <summary>
        /// Units of the card grid. With these values the strip is 2 * 200 + 16 + 2 * 24 = 464 high:
        /// two rows, the gap between them and padding above and below.
        /// </summary>
        public const float BlockSize = 200, BlockSpacing = 16, Padding = 24;
        public static readonly Color FooterDark = UIViews.Hex("#263238");
        /// <summary>
        /// Made on first use and then shared by the footers of all cards. It is plain white so that
        /// each footer's own colour tints it.
        /// </summary>
        static readonly Lazy<UISprite> Rounded = new(() => UISprite.RoundedRect(48, 18, new Rgba32(255, 255, 255, 255), name: "personal card"));

        static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

        /// <summary>
        /// Relies on the object already having a RectTransform, which holds for those made by
        /// UIViews here; the null check is suppressed.
        /// </summary>
        static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;

        /// <summary>
        /// Makes a child that fills its parent. Without a colour it gets no Image and only groups
        /// its children; a colour with zero alpha still adds one, which is invisible.
        /// </summary>
        static GameObject Stretch(EngineWorld world, Transform parent, string name, Color? color = null)
        {
            var go = UIViews.NewObject(world, name, parent, Vector2.Zero);
            Rect(go).StretchToParent();
            if (color is { } c) go.AddComponent<Image>().Color = c;
            return go;
        }

        /// <summary>The card size of one block type: whole units plus the gaps they span.</summary>
        public static Vector2 CardSize(BlockType type)
        {
            // The index 0 is only a filler: width and height are read from the block type's
            // result.
            var b = new BlockResult(0, type);
            // The gap is added only when the block covers two whole columns. A width of 2 gives 2
            // * 200 + 16 = 416, while a width of 1.5 gives 300 with no gap, as it stays under the
            // 1.6 limit.
            var width = b.Width * BlockSize + (b.Width > 1.6f ? BlockSpacing : 0);
            // A full-height block spans both rows and the gap between them, 416; otherwise it is
            // one row, 200.
            var height = b.IsFullHeight ? 2 * BlockSize + BlockSpacing : BlockSize;
            return new Vector2(width, height);
        }

        /// <summary>One template per block type; the larger cards show larger icons.</summary>
        public static PersonalShop.View.CardTemplate?[] Cards() =>
        [
            new(BlockType.Size1x1, 0.45f, CardSize(BlockType.Size1x1), Card),
            new(BlockType.Size1x2, 0.7f, CardSize(BlockType.Size1x2), Card),
            new(BlockType.Size2x1, 0.45f, CardSize(BlockType.Size2x1), Card),
            new(BlockType.Size2x2, 1f, CardSize(BlockType.Size2x2), Card),
            new(BlockType.Size1_5x2, 0.8f, CardSize(BlockType.Size1_5x2), Card),
        ];

        /// <summary>
        /// Builds the page from the sub-container it is given and returns it injected and active.
        /// The buttons are made early but wired only near the end, since their handlers belong to
        /// the page component.
        /// </summary>
        public static PersonalShop.View.ShopPage Page(DiContainer c)
        {
            var world = World(c);
            var root = UIViews.Template(world, "PersonalShop", Vector2.Zero);
            Rect(root).StretchToParent();
            root.AddComponent<Image>().Color = new Color(0.09f, 0.12f, 0.2f, 0.97f);
            var close = ShopCardParts.CornerCloseButton(world, root.Transform);
            var title = ShopCardParts.PageTitle(world, root.Transform, "فروشگاه شخصی");
            title.Alignment = TextAlign.Right;
            title.Direction = TextBaseDirection.Rtl;
            UIViews.PlaceAt(title.GameObject, new Vector2(1, 1), new Vector2(-32, -16));

            // The strip scrolls sideways and starts at the right.
            var stripHeight = 2 * BlockSize + BlockSpacing + 2 * Padding;
            // Anchored to the full width at mid-height: the size of -48 leaves 24 free on either
            // side, and the strip sits 30 below the centre.
            var contents = UIViews.NewObject(world, "shopContents", root.Transform, new Vector2(0, stripHeight));
            var contentsRect = Rect(contents);
            contentsRect.AnchorMin = new Vector2(0, 0.5f);
            contentsRect.AnchorMax = new Vector2(1, 0.5f);
            contentsRect.SizeDelta = new Vector2(-48, stripHeight);
            contentsRect.AnchoredPosition = new Vector2(0, -30);
            // The fill is fully transparent but gives the area between cards a graphic, so that a
            // drag can start there too; the mask clips cards that scroll out.
            var viewportGo = Stretch(world, contents.Transform, "viewport", new Color(1, 1, 1, 0));
            viewportGo.AddComponent<RectMask2D>();
            var contentGo = UIViews.NewObject(world, "content", viewportGo.Transform, new Vector2(0, stripHeight));
            var content = Rect(contentGo);
            // Pinned to the viewport's right edge with the pivot on that edge, so widening it
            // grows it to the left. Height follows the viewport; width starts at zero, and the
            // page gets this rect as contentRect.
            content.AnchorMin = new Vector2(1, 0);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(1, 0.5f);
            content.SizeDelta = new Vector2(0, 0);
            content.AnchoredPosition = Vector2.Zero;
            // The cards' origin: the strip's bottom right, inside the padding.
            var cardsGo = UIViews.NewObject(world, "cards", contentGo.Transform, Vector2.Zero);
            var cards = Rect(cardsGo);
            cards.AnchorMin = cards.AnchorMax = new Vector2(1, 0);
            cards.Pivot = new Vector2(1, 0);
            // The x offset is -24 + 16 = -8, so a card placed one gap (16) to the left of the
            // origin ends exactly 24 from the strip's edge.
            cards.AnchoredPosition = new Vector2(-Padding + BlockSpacing, Padding);
            var scroll = contents.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Viewport = Rect(viewportGo);
            scroll.Vertical = false;
            scroll.MovementType = MovementType.Clamped;

            var loading = UIViews.AddLabel(world, root.Transform, "shopLoading", 32, UIViews.White, bold: true, height: 80);
            loading.RectTransform.SizeDelta = new Vector2(500, 80);
            loading.Text = "در حال بارگذاری...";
            var retry = UIViews.AddClickingButton(world, root.Transform, "shopRetry", new Vector2(260, 72), UIViews.Blue, UIViews.White, text: "تلاش دوباره");
            var empty = UIViews.Text(world, root.Transform, "shopEmptyState", "فعلا پیشنهادی برات نداریم.", 30, UIViews.White);
            empty.RectTransform.SizeDelta = new Vector2(600, 80);
            empty.Direction = TextBaseDirection.Rtl;
            // Added after the other children and stretched over the whole root, so it dims the
            // entire page, not just the strip.
            var busy = Stretch(world, root.Transform, "purchaseState", new Color(0, 0, 0, 0.5f));
            var busyLabel = UIViews.AddLabel(world, busy.Transform, "label", 32, UIViews.White, bold: true, height: 80);
            busyLabel.RectTransform.SizeDelta = new Vector2(500, 80);
            busyLabel.Text = "در حال خرید...";
            foreach (var hidden in new[] { contents, loading.GameObject, retry.GameObject, empty.GameObject, busy }) hidden.SetActive(false);
            // The page builds its cards as it is injected, and each card is injected by its factory: the rest first.
            c.InjectHierarchy(root);

            // Added after the hierarchy is injected, so that pass does not reach the page before
            // its fields are set.
            var page = root.AddComponent<PersonalShop.View.ShopPage>();
            page.cardParent = cards;
            page.blockSize = BlockSize;
            page.blockSpacing = BlockSpacing;
            page.contentRect = content;
            page.shopContents = contents;
            page.shopLoading = loading.GameObject;
            page.shopRetry = retry.GameObject;
            page.shopEmptyState = empty.GameObject;
            page.purchaseState = busy;
            close.OnClick.AddListener(page.CloseShop);
            retry.OnClick.AddListener(page.Retry);
            // Bound before the page is injected, so that cards created during that injection can
            // already resolve it from this container.
            c.BindInstance(page);
            c.DisposeWith(root);
            // The page builds its cards within this call, so each field assigned above must be set
            // by now.
            c.Inject(page);
            root.SetActive(true);
            return page;
        }

        /// <summary>
        /// Builds one card at its template's size and returns it injected and active, with no
        /// parent; placing it is left to the caller. The container must be the page's, as the
        /// card's dependencies come from it.
        /// </summary>
        public static PersonalShop.View.Card Card(DiContainer c, PersonalShop.View.CardTemplate template, CardData data)
        {
            var world = World(c);
            var size = template.size;
            var go = UIViews.NewObject(world, "PersonalCard " + template.blockType, null, size);
            // Kept inactive until the end, so the components added below do not start running with
            // unset fields.
            go.SetActive(false);
            go.Layer = Layers.UI;
            // Anchored at the top right: the layout gives each card's top-right corner.
            var rect = Rect(go);
            // Under a parent of zero size, such as the page's cards object, the centre anchor is
            // the origin itself, so positions count from there to the card's top-right corner.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.Pivot = new Vector2(1, 1);
            // An invisible image over the whole card serves as the button's target, so the card
            // can be pressed anywhere and not only on its visible parts.
            var hit = go.AddComponent<Image>();
            hit.Color = new Color(1, 1, 1, 0);
            var button = go.AddComponent<WidgetButton>();
            button.TargetGraphic = hit;

            // Everything visible hangs under this object, apart from the button's root, so the
            // card can move or scale its looks without changing the pressable area.
            var visual = Stretch(world, go.Transform, "visualCard");
            var backGround = Stretch(world, visual.Transform, "backGroundParent");
            var iconGo = UIViews.NewObject(world, "iconParent", visual.Transform, Vector2.Zero);
            // Raised by 30 to leave room for the name and the footer at the bottom.
            Rect(iconGo).AnchoredPosition = new Vector2(0, 30);
            var previewLoading = UIViews.AddLabel(world, visual.Transform, "previewLoading", 28, UIViews.White, height: 40);
            previewLoading.Text = "...";
            var name = UIViews.AddLabel(world, visual.Transform, "name", 22, UIViews.White, bold: true, height: 34);
            name.RectTransform.SizeDelta = new Vector2(size.X - 16, 34);
            name.Direction = TextBaseDirection.Rtl;
            name.Wrap = false;
            // The footer starts at 8 and is 42 high, so it ends at 50; the name sits just above it
            // at 52.
            UIViews.PlaceAt(name.GameObject, new Vector2(0.5f, 0), new Vector2(0, 52));

            var footerGo = UIViews.NewObject(world, "footer", visual.Transform, new Vector2(size.X - 16, 42));
            UIViews.PlaceAt(footerGo, new Vector2(0.5f, 0), new Vector2(0, 8));
            var footer = footerGo.AddComponent<Image>();
            footer.Sprite = Rounded.Value;
            footer.Type = ImageType.Sliced;
            footer.Color = FooterDark;
            // The footer does not take presses, leaving them to the card's own button.
            footer.RaycastTarget = false;
            // This and purchasedFooter fill the same footer, so only one should be visible at a
            // time; a new card starts with this one.
            var unPurchased = Stretch(world, footerGo.Transform, "unPurchasedFooter");
            var price = UIViews.AddLabel(world, unPurchased.Transform, "price", 24, UIViews.White, bold: true, height: 42);
            price.RectTransform.SizeDelta = new Vector2(80, 42);
            price.VerticalAlignment = VerticalAlign.Middle;
            UIViews.PlaceAt(price.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-10, 0));
            var original = UIViews.AddLabel(world, unPurchased.Transform, "priceOriginal", 18, UIViews.Hex("#B0BEC5"), height: 42);
            original.RectTransform.SizeDelta = new Vector2(60, 42);
            original.VerticalAlignment = VerticalAlign.Middle;
            UIViews.PlaceAt(original.GameObject, new Vector2(0, 0.5f), new Vector2(4, 0));
            // Both currency icons occupy the same spot. The coin is hidden below, so gem is the
            // starting look until the card sets its price.
            var gem = Currency(c, unPurchased.Transform, "priceGem", CurrencyType.Gem);
            var coin = Currency(c, unPurchased.Transform, "priceCoin", CurrencyType.Coin);
            var purchased = Stretch(world, footerGo.Transform, "purchasedFooter");
            var purchasedText = UIViews.AddLabel(world, purchased.Transform, "text", 22, UIViews.Hex("#A5D6A7"), bold: true, height: 42);
            purchasedText.RectTransform.StretchToParent();
            purchasedText.VerticalAlignment = VerticalAlign.Middle;
            purchasedText.Direction = TextBaseDirection.Rtl;
            purchasedText.Text = "خریداری شده";

            var labelGo = UIViews.NewObject(world, "labelBadge", visual.Transform, new Vector2(110, 32));
            UIViews.PlaceAt(labelGo, new Vector2(1, 1), new Vector2(-8, -8));
            UIViews.AddPanel(labelGo, UIViews.Blue);
            var label = UIViews.CentredLabel(world, labelGo.Transform, "text", 18, UIViews.White, bold: true);
            label.Direction = TextBaseDirection.Rtl;
            label.Wrap = false;

            // Capped at 190 but kept 8 clear of each side on narrow cards: a 200-wide card gets
            // 184, a 300-wide one 190.
            var expiryGo = UIViews.NewObject(world, "expiryBadge", visual.Transform, new Vector2(Math.Min(190, size.X - 16), 32));
            UIViews.PlaceAt(expiryGo, new Vector2(0, 1), new Vector2(8, -8));
            UIViews.AddPanel(expiryGo, UIViews.Hex("#000000AA"));
            var remaining = UIViews.CentredLabel(world, expiryGo.Transform, "remaining", 18, UIViews.White, bold: true);
            remaining.Direction = TextBaseDirection.Rtl;
            remaining.Wrap = false;
            ShopCardParts.FitOneLine(remaining, 18);
            var expiry = expiryGo.AddComponent<ExpiryBadge>();
            expiry.remainingText = remaining;

            var discountGo = UIViews.NewObject(world, "Discount", visual.Transform, new Vector2(72, 30));
            // Shares the top-left corner with the expiry badge and sits below it: 8 offset + 32
            // height + 6 gap = 46.
            UIViews.PlaceAt(discountGo, new Vector2(0, 1), new Vector2(8, -46));
            var percentBox = Stretch(world, discountGo.Transform, "percent");
            UIViews.AddPanel(percentBox, UIViews.Red);
            var percent = UIViews.CentredLabel(world, percentBox.Transform, "text", 18, UIViews.White, bold: true);
            ShopCardParts.FitOneLine(percent, 18);
            var discount = discountGo.AddComponent<Discount>();
            // The box inside is what starts hidden; the Discount object itself stays active and
            // holds the component.
            discount.items = [percentBox];
            discount.percent = percent;
            discount.badgeParent = Rect(discountGo);
            // An empty marker at the card's root, outside visualCard, so it does not follow
            // changes to the visuals.
            var confirm = UIViews.NewObject(world, "confirmPoint", go.Transform, Vector2.Zero);

            foreach (var hidden in new[] { purchased, labelGo, percentBox, original.GameObject, coin, expiryGo }) hidden.SetActive(false);
            // Added once the parts exist and their starting visibility is set; previewLoading is
            // left visible until something turns it off.
            var card = go.AddComponent<PersonalShop.View.Card>();
            card.blockType = template.blockType;
            card.sizeMultiplier = template.sizeMultiplier;
            card.visualCard = Rect(visual);
            card.backGroundParent = backGround.Transform;
            card.footerImage = footer;
            card.iconParent = iconGo.Transform;
            card.previewLoading = previewLoading.GameObject;
            card.nameText = name;
            card.priceText = price;
            card.priceOriginalText = original;
            card.priceGem = gem;
            card.priceCoin = coin;
            card.unPurchasedFooter = unPurchased;
            card.purchasedFooter = purchased;
            card.labelText = label;
            card.labelBadge = labelGo;
            card.discount = discount;
            card.expiryBadge = expiry;
            card.confirmPoint = confirm.Transform;
            card.button = button;
            // The two badges are injected before the card, so they are ready if the card uses them
            // during its own injection.
            c.Inject(discount);
            c.Inject(expiry);
            // The card data goes in as an extra argument because it belongs to this one card and
            // is not bound in the container.
            c.Inject(card, data);
            go.SetActive(true);
            return card;
        }

        /// <summary>
        /// Fixes size and position for both currencies, 40 right of the footer's centre, so
        /// switching between them does not shift the layout.
        /// </summary>
        static GameObject Currency(DiContainer c, Transform parent, string name, CurrencyType type) =>
            ShopWindowViews.CurrencyIcon(c, parent, name, type, new Vector2(30, 30), new Vector2(0.5f, 0.5f), new Vector2(40, 0));
    }
}
