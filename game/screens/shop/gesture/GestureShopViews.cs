/*
 * Registers the gesture shop's page factory and builds the page and its cards in code.
 * ShopInstaller binds the factory; each call to it makes a sub-container, lets PrivateInstaller
 * bind that page's arguments and card factory there, and then runs the page template against it.
 * The card factory later runs the card template the same way, once per product. Both builders in
 * ShopViews follow one order: create the objects, add the component, fill its fields, connect the
 * retry button, and only then inject or finish it.
 */
using Game.Cosmetics;
using Game.Shop;

namespace Game.Screens.Shop;

public static partial class GestureShop
{
    /// <summary>The templates the gesture shop's factories build from; tests may replace them.</summary>
    public sealed class ShopTemplates
    {
        /// <summary>
        /// Both delegates are read when a page or card is made, not when the installer runs, so
        /// replacing one on a shared instance affects what is built next.
        /// </summary>
        public Func<DiContainer, Panel> page = ShopViews.Page;
        public Func<DiContainer, ProductResource, Panel, bool, Card> card = ShopViews.Card;
    }

    /// <summary>The gesture shop in the "Game" scene: each page in a new container configured by <see cref="PrivateInstaller"/>.</summary>
    public sealed class ShopInstaller(ShopTemplates? templates = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // Nothing is bound on a server. When the factory is already bound, a repeated install
            // leaves the first binding alone instead of adding a duplicate.
            if (GetMultiplayerType.IsServer() || Container.HasBinding<GestureShopPage.Factory>()) return;
            var t = templates ?? new ShopTemplates();
            Container.BindFactory<GestureShopPage.ShopInitialSelection, ShopOpenSource, GestureShopPage, GestureShopPage.Factory>().FromMethod((c, selection, source) =>
            {
                // A sub-container per call keeps the selection, open source and card factory of
                // one page apart from those of the next. The install has to come before the
                // template runs, because the template gets its dependencies from this
                // sub-container.
                var sub = c.CreateSubContainer("GestureShop");
                sub.Install(new PrivateInstaller(selection, source, t));
                return t.page(sub);
            });
        }
    }

    /// <summary>One page's bindings: the card factory, the opening arguments and the usage record of the gesture shop.</summary>
    public sealed class PrivateInstaller(Panel.ShopInitialSelection selection, ShopOpenSource source, ShopTemplates templates) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // The opening arguments become bindings, so whatever this page's container injects can
            // ask for them without having them passed along.
            Container.BindInstance(selection);
            Container.BindInstance(source);
            Container.BindFactory<ProductResource, Panel, bool, Card, Card.Factory>().FromMethod((c, p, panel, initial) => templates.card(c, p, panel, initial));
            Game.Screens.Shop.ShopUsage.BindPage(Container, Behavioural.ShopType.Gesture);
        }
    }

    /// <summary>The code-built looks of the gesture shop page and its cards.</summary>
    public static class ShopViews
    {
        /// <summary>
        /// The card template, the grid cell and the selection frame all take their size from these
        /// two values, so a change here keeps the three in step.
        /// </summary>
        public const float CardWidth = 170, CardHeight = 200;

        static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

        /// <summary>
        /// Makes a full-size coloured backdrop. The zero size passed at creation doesn't matter,
        /// because the rect is stretched to its parent right after.
        /// </summary>
        static GameObject Stretch(EngineWorld world, Transform parent, string name, Color color)
        {
            var go = UIViews.NewObject(world, name, parent, Vector2.Zero);
            go.GetComponent<RectTransform>()!.StretchToParent();
            go.AddComponent<Image>().Color = color;
            return go;
        }

        /// <summary>
        /// Builds the page from the back forward: title bar, avatar preview, buy area, card grid,
        /// then the two loading backdrops. The component is added once all of its parts exist, so
        /// its fields can be filled in one go.
        /// </summary>
        public static Panel Page(DiContainer c)
        {
            var world = World(c);
            var root = UIViews.Template(world, "GestureShop", Vector2.Zero);
            root.GetComponent<RectTransform>()!.StretchToParent();
            root.AddComponent<Image>().Color = new Color(0.09f, 0.12f, 0.2f, 0.97f);
            var close = ShopCardParts.CornerCloseButton(world, root.Transform);
            var title = ShopCardParts.PageTitle(world, root.Transform, "فروشگاه حرکات");
            title.Alignment = TextAlign.Right;
            UIViews.PlaceAt(title.GameObject, new Vector2(1, 1), new Vector2(-32, -16));

            var previewGo = UIViews.NewObject(world, "playerPreview", root.Transform, new Vector2(460, 460));
            UIViews.PlaceAt(previewGo, new Vector2(0, 0.5f), new Vector2(40, 40));
            var previewImage = previewGo.AddComponent<RawImage>();
            // The preview only displays the avatar, so it must not take pointer input. It starts
            // disabled because no texture has been assigned to it yet.
            previewImage.RaycastTarget = false;
            previewImage.Enabled = false;

            // The buy area under the preview.
            var buyArea = UIViews.NewObject(world, "previewButton", root.Transform, new Vector2(460, 160));
            UIViews.PlaceAt(buyArea, new Vector2(0, 0), new Vector2(40, 30));
            // The price, icons and buy button sit in their own group beside the owned line, so
            // PreviewButton can swap one for the other as buyObject and ownedObject.
            var buyGroup = UIViews.NewObject(world, "buy", buyArea.Transform, new Vector2(460, 160));
            buyGroup.GetComponent<RectTransform>()!.StretchToParent();
            var price = UIViews.AddLabel(world, buyGroup.Transform, "price", 34, UIViews.White, bold: true, height: 56);
            price.RectTransform.SizeDelta = new Vector2(140, 56);
            price.VerticalAlignment = VerticalAlign.Middle;
            UIViews.PlaceAt(price.GameObject, new Vector2(0.5f, 1), new Vector2(-20, 0));
            var original = UIViews.AddLabel(world, buyGroup.Transform, "originalPrice", 24, UIViews.Hex("#9E9E9E"), height: 40);
            original.RectTransform.SizeDelta = new Vector2(100, 40);
            UIViews.PlaceAt(original.GameObject, new Vector2(0.5f, 1), new Vector2(-140, -8));
            // Both currency icons are placed at the same spot, so just one may be visible at a
            // time. The page starts with the gem showing inside its group and the coin hidden.
            var gem = Currency(c, buyGroup.Transform, "gem", CurrencyType.Gem);
            var coin = Currency(c, buyGroup.Transform, "coin", CurrencyType.Coin);
            var buy = UIViews.AddClickingButton(world, buyGroup.Transform, "buyButton", new Vector2(280, 72), UIViews.Green, UIViews.White, 30, text: "خرید");
            UIViews.PlaceAt(buy.GameObject, new Vector2(0.5f, 0), new Vector2(0, 8));
            var owned = ShopCardParts.OwnedLine(world, buyArea.Transform, 320, "این حرکت رو داری", new Vector2(0.5f, 0), new Vector2(0, 8));
            // Neither the buy group nor the owned line shows at first, because no card has been
            // chosen and ownership isn't known here.
            foreach (var hidden in new[] { buyGroup, owned.GameObject, original.GameObject, coin }) hidden.SetActive(false);
            var previewButton = buyArea.AddComponent<PreviewButton>();
            previewButton.buyObject = buyGroup;
            previewButton.ownedObject = owned.GameObject;
            previewButton.buyButton = buy;
            previewButton.originalPrice = original;
            previewButton.price = price;
            previewButton.gemIcon = gem;
            previewButton.coinIcon = coin;

            // The grid on the right, with its inner backdrop for loading and the empty state.
            var area = UIViews.NewObject(world, "inner", root.Transform, Vector2.Zero);
            var areaRect = area.GetComponent<RectTransform>()!;
            areaRect.AnchorMin = Vector2.Zero;
            areaRect.AnchorMax = Vector2.One;
            // The left inset of 540 clears the preview, which is 460 wide and offset by 40 (500 in
            // total), and leaves a gap of 40. The top inset of 104 keeps the grid below the title
            // and close button. Changing the preview's width means changing this inset too.
            areaRect.OffsetMin = new Vector2(540, 24);
            areaRect.OffsetMax = new Vector2(-24, -104);
            var scrollGo = UIViews.NewObject(world, "scroll", area.Transform, Vector2.Zero);
            scrollGo.GetComponent<RectTransform>()!.StretchToParent();
            var (scroll, contentGo) = UIViews.VerticalScroll(world, scrollGo);
            // Three a row fit beside the preview.
            UIViews.Grid(contentGo, new Vector2(CardWidth, CardHeight), 20, 3, new RectOffset(16, 16, 16, 16));
            UIViews.FitHeight(contentGo);
            // The frame is a child of the scrolled content rather than of the page, so it moves
            // along with the cards when the player scrolls.
            var frameGo = ShopCardParts.SelectionFrame(world, contentGo.Transform, new Vector2(CardWidth, CardHeight));

            // This backdrop belongs to the grid area and is made after the scroll view, so it
            // covers the cards but not the preview. The empty state is its child and can't be seen
            // while the backdrop is inactive.
            var inner = Stretch(world, area.Transform, "retryLoadingInnerBack", new Color(0, 0, 0, 0.35f));
            var empty = UIViews.NewObject(world, "emptyState", inner.Transform, new Vector2(520, 220));
            UIViews.Text(world, empty.Transform, "text", "فعلا حرکتی برای فروش نداریم.", 30, UIViews.White).RectTransform.SizeDelta = new Vector2(520, 80);
            var emptyButton = UIViews.AddClickingButton(world, empty.Transform, "emptyStateButton", new Vector2(220, 64), UIViews.Blue, UIViews.White, 26, text: "باشه");
            UIViews.PlaceAt(emptyButton.GameObject, new Vector2(0.5f, 0), Vector2.Zero);
            // Made last under the root and stretched over it, so this backdrop spans the entire
            // page, unlike the inner one. The loading text and retry button are its children and
            // are shown or hidden with it.
            var main = Stretch(world, root.Transform, "retryLoadingMainBack", new Color(0, 0, 0, 0.5f));
            var loading = UIViews.AddLabel(world, main.Transform, "loading", 32, UIViews.White, bold: true, height: 80);
            loading.Text = "در حال بارگذاری...";
            var retry = UIViews.AddClickingButton(world, main.Transform, "retry", new Vector2(260, 72), UIViews.Blue, UIViews.White, text: "تلاش دوباره");

            var page = root.AddComponent<Panel>();
            page.closeButton = close;
            page.emptyStateButton = emptyButton;
            page.retryLoadingMainBack = main;
            page.retryLoadingInnerBack = inner;
            page.loadingObject = loading.GameObject;
            page.retryObject = retry.GameObject;
            page.emptyStateObject = empty;
            page.cardParent = contentGo.GetComponent<RectTransform>();
            page.selectionObject = frameGo.GetComponent<RectTransform>();
            page.previewButton = previewButton;
            page.contentScrollRect = scroll;
            page.playerPreviewImage = previewImage;
            // The page and its preview button refer to each other, so this link can be set only
            // after the page component exists.
            previewButton.shopPanel = page;
            retry.OnClick.AddListener(page.Retry);
            // The page is handed over with all the fields above already set; keep any new
            // assignment before this call.
            return UIViews.FinishOwned(c, root, page);
        }

        /// <summary>
        /// Fixes the size and position for both currencies, so switching between gem and coin
        /// doesn't shift the price row.
        /// </summary>
        static GameObject Currency(DiContainer c, Transform parent, string name, CurrencyType type) =>
            ShopWindowViews.CurrencyIcon(c, parent, name, type, new Vector2(40, 40), new Vector2(0.5f, 1), new Vector2(70, -8));

        /// <summary>
        /// Builds one card in its loading state: the button can't be pressed, the loading label
        /// shows and retry is hidden. The card component receives these objects as fields and can
        /// change that state later.
        /// </summary>
        public static Card Card(DiContainer c, ProductResource product, Panel panel, bool initial)
        {
            var world = World(c);
            var go = UIViews.Template(world, "GestureCard", new Vector2(CardWidth, CardHeight));
            var background = UIViews.AddPanel(go, UIViews.Hex("#FFF3D6"));
            var button = go.AddComponent<WidgetButton>();
            button.TargetGraphic = background;
            button.Interactable = false;
            var face = ShopCardFace.Build(world, go, CardWidth, "image");
            var loading = UIViews.AddLabel(world, go.Transform, "loading", 22, UIViews.TextDark, height: 36);
            loading.Text = "...";
            var retry = UIViews.AddButton(world, go.Transform, "retry", new Vector2(120, 48), UIViews.Blue, UIViews.White, 20, text: "دوباره");
            retry.GameObject.SetActive(false);
            var card = go.AddComponent<Card>();
            card.loading = loading.GameObject;
            card.retry = retry.GameObject;
            card.nameText = face.Name;
            card.cardButton = button;
            card.discount = face.Discount;
            card.ownedTick = face.OwnedTick;
            card.gestureImage = face.Picture;
            card.newBadge = face.NewBadge;
            card.newBadgeLabel = face.NewLabel;
            retry.OnClick.AddListener(card.Retry);
            // The discount view is a component of its own with its own dependencies, so it is
            // injected separately, and before the card that refers to it.
            c.Inject(face.Discount);
            // The product, panel and initial flag are passed as extra arguments because they
            // differ per card and aren't bound in the container.
            c.Inject(card, product, panel, initial);
            // Activation comes last, so the card goes live with its fields assigned and its
            // dependencies injected.
            go.SetActive(true);
            return card;
        }
    }
}
