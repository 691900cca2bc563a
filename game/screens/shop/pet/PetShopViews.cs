/*
 * Builds the pet shop's interface in code, without scene assets. Each public method creates its
 * objects, adds the behaviour, fills that behaviour's template fields, wires the clicks and hands
 * the result to the container. That order matters, because the behaviours use these fields once
 * they are injected and started. ShopTemplates points the page and icon factories at Page and
 * Icon, and Page's grid later receives what Icon builds.
 */
using Game.Cosmetics;
using Game.Content;
using Game.Shop;

namespace Game.Screens.Shop;

public static partial class PetShop
{
    /// <summary>The code-built templates of the pet shop page, its icons and the HUD pet button.</summary>
    public static class ShopViews
    {
        /// <summary>
        /// Shared by the icon template, the grid's cells and the selection frame, which must agree
        /// for the frame to fit around an icon.
        /// </summary>
        public const float IconWidth = 170, IconHeight = 200;
        /// <summary>
        /// The column count given to the grid: seven icons take three rows, of 3, 3 and 1.
        /// </summary>
        public const int Columns = 3;

        public static readonly Color Backdrop = new(0.09f, 0.12f, 0.2f, 0.97f);
        /// <summary>
        /// One pair of card pictures is shared by all icons; Icon.SetAsActivePet switches between
        /// them.
        /// </summary>
        public static readonly UISprite SelectedCard = UISprite.RoundedRect(32, 12, new Rgba32(255, 202, 61, 255), name: "pet card selected");
        public static readonly UISprite UnselectedCard = UISprite.RoundedRect(32, 12, new Rgba32(255, 243, 214, 255), name: "pet card");

        static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

        /// <summary>
        /// Expects an object that has a RectTransform; the result is used without a null check.
        /// </summary>
        static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;

        /// <summary>The page, in the sub-container the page factory made for this opening.</summary>
        public static ShopPanel Page(DiContainer c)
        {
            var world = World(c);
            var root = UIViews.Template(world, "PetShop", Vector2.Zero);
            // The template is made with zero size because this stretch gives it its real one.
            Rect(root).StretchToParent();
            root.AddComponent<Image>().Color = Backdrop;

            // Its click is wired near the end of the method, as the page component does not exist
            // yet.
            var close = ShopCardParts.CornerCloseButton(world, root.Transform);
            var title = ShopCardParts.PageTitle(world, root.Transform, "فروشگاه پت");
            UIViews.PlaceAt(title.GameObject, new Vector2(1, 1), new Vector2(-32, -16));
            title.Alignment = TextAlign.Right;

            // The preview on the left: the stage's picture of the avatar with the pet.
            var previewGo = UIViews.NewObject(world, "preview", root.Transform, new Vector2(460, 460));
            UIViews.PlaceAt(previewGo, new Vector2(0, 0.5f), new Vector2(40, 40));
            var previewImage = previewGo.AddComponent<RawImage>();
            // The picture is for looking at, so it does not catch presses.
            previewImage.RaycastTarget = false;

            // Under it the price and the three action buttons, one shown at a time.
            var actions = UIViews.NewObject(world, "actions", root.Transform, new Vector2(460, 160));
            UIViews.PlaceAt(actions, new Vector2(0, 0), new Vector2(40, 30));
            var priceRow = UIViews.NewObject(world, "price", actions.Transform, new Vector2(460, 56));
            UIViews.PlaceAt(priceRow, new Vector2(0.5f, 1), Vector2.Zero);
            var price = UIViews.AddLabel(world, priceRow.Transform, "priceText", 34, UIViews.White, bold: true, height: 56);
            price.RectTransform.SizeDelta = new Vector2(140, 56);
            UIViews.PlaceAt(price.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-20, 0));
            price.VerticalAlignment = VerticalAlign.Middle;
            // Holds the price before a discount; SetItemValue shows it while a discount is active.
            var regular = UIViews.AddLabel(world, priceRow.Transform, "regularPriceText", 24, UIViews.Hex("#9E9E9E"), height: 40);
            regular.RectTransform.SizeDelta = new Vector2(100, 40);
            UIViews.PlaceAt(regular.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-130, 0));
            regular.VerticalAlignment = VerticalAlign.Middle;
            // Both currency icons are placed on the same spot, and SetItemValue turns on the one
            // that fits the product.
            var gem = CurrencyIcon(c, priceRow.Transform, "gem", CurrencyType.Gem);
            var coin = CurrencyIcon(c, priceRow.Transform, "coin", CurrencyType.Coin);
            // The three action buttons lie exactly on top of each other, so at most one may be
            // active at a time.
            var buy = ActionButton(world, actions.Transform, "buy", "خرید", UIViews.Green);
            var activate = ActionButton(world, actions.Transform, "activate", "همراهم بیاد", UIViews.Blue);
            var deactivate = ActionButton(world, actions.Transform, "deactivate", "برش دار", UIViews.Hex("#546E7A"));
            var wishGo = UIViews.AddButton(world, actions.Transform, "wish", new Vector2(64, 64), UIViews.Hex("#EC407A"), UIViews.White, 28, text: "♥");
            UIViews.PlaceAt(wishGo.GameObject, new Vector2(0, 0), new Vector2(0, 8));
            var wish = wishGo.GameObject.AddComponent<Game.Progression.LiveEvents.WishButton>();
            wish.button = wishGo;
            Game.Progression.LiveEvents.WishlistViews.Dress(wish);
            // Not hidden here: the page's Initialize sets it off through ShowLoading and a
            // purchase turns it on.
            var innerLoading = UIViews.AddLabel(world, actions.Transform, "innerLoading", 28, UIViews.White, height: 64);
            innerLoading.RectTransform.SizeDelta = new Vector2(300, 64);
            UIViews.PlaceAt(innerLoading.GameObject, new Vector2(0.5f, 0), new Vector2(0, 8));
            innerLoading.Text = "...";

            // The grid on the right: a vertical scroll view of icons, four a row, filled from the right.
            var scrollGo = UIViews.NewObject(world, "scroll", root.Transform, Vector2.Zero);
            var scrollRect = Rect(scrollGo);
            scrollRect.AnchorMin = new Vector2(0, 0);
            scrollRect.AnchorMax = new Vector2(1, 1);
            // The left inset clears the preview, which ends at 40 + 460 = 500, with 40 to spare.
            // The top inset of 104 below leaves room for the title.
            scrollRect.OffsetMin = new Vector2(540, 24);
            scrollRect.OffsetMax = new Vector2(-24, -104);
            var (scroll, contentGo) = UIViews.VerticalScroll(world, scrollGo);
            UIViews.Grid(contentGo, new Vector2(IconWidth, IconHeight), 20, Columns, new RectOffset(16, 16, 16, 16));
            UIViews.FitHeight(contentGo);
            // Created inside the grid's content so that it shares the icons' local space;
            // SelectItem copies an icon's local position straight onto it.
            var frameGo = ShopCardParts.SelectionFrame(world, contentGo.Transform, new Vector2(IconWidth, IconHeight));

            // Covers the whole page at half opacity, and is added after the other parts under the
            // same root.
            var mainLoading = UIViews.NewObject(world, "mainLoading", root.Transform, Vector2.Zero);
            Rect(mainLoading).StretchToParent();
            mainLoading.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            UIViews.AddLabel(world, mainLoading.Transform, "text", 32, UIViews.White, bold: true, height: 80).Text = "در حال بارگذاری...";

            // Added once its parts exist; the assignments below are the template fields ShopPanel
            // reads, and a field left null is skipped there by null checks.
            var page = root.AddComponent<ShopPanel>();
            page.gridContainer = Rect(contentGo);
            page.scrollView = scroll;
            page.selectionFrame = Rect(frameGo);
            page.gemIcon = gem;
            page.coinIcon = coin;
            page.priceText = price;
            page.regularPriceText = regular;
            page.buyButton = buy;
            page.activateButton = activate;
            page.deactivateButton = deactivate;
            page.mainLoading = mainLoading;
            page.innerLoading = innerLoading.GameObject;
            page.wishButton = wish;
            page.previewImage = previewImage;
            // No pet is selected yet, so no action or old price can be offered. Of the two
            // overlapping currency icons the coin is hidden and the gem stays.
            foreach (var hidden in new[] { buy.GameObject, activate.GameObject, deactivate.GameObject, wishGo.GameObject, regular.GameObject, coin })
                hidden.SetActive(false);
            close.OnClick.AddListener(page.Close);
            buy.OnClick.AddListener(page.OnBuyClick);
            // The listener takes no argument, so this binds the SetPet overload that acts on the
            // selected product.
            activate.OnClick.AddListener(page.SetPet);
            // The empty key means no pet, which takes the active pet away whichever one is
            // selected.
            deactivate.OnClick.AddListener(() => page.SetPet(""));
            wishGo.OnClick.AddListener(page.Wish);
            return UIViews.FinishOwned(c, root, page);
        }

        /// <summary>
        /// The fixed offset is what makes the gem and coin icons share one place beside the price.
        /// </summary>
        static GameObject CurrencyIcon(DiContainer c, Transform parent, string name, CurrencyType type) =>
            ShopWindowViews.CurrencyIcon(c, parent, name, type, new Vector2(40, 40), new Vector2(0.5f, 0.5f), new Vector2(70, 0));

        /// <summary>
        /// Anchor, offset and size are fixed here, so every button made by it lands on the same
        /// place; callers rely on SetItemValue to show one.
        /// </summary>
        static Button ActionButton(EngineWorld world, Transform parent, string name, string text, Color color)
        {
            var b = UIViews.AddClickingButton(world, parent, name, new Vector2(280, 72), color, UIViews.White, 30, text: text);
            UIViews.PlaceAt(b.GameObject, new Vector2(0.5f, 0), new Vector2(20, 8));
            return b;
        }

        /// <summary>One icon of the grid.</summary>
        public static Icon Icon(DiContainer c, ShopPanel page, Action<PetSkinEntry> click, ProductResource product)
        {
            var world = World(c);
            var go = UIViews.Template(world, "PetIcon", new Vector2(IconWidth, IconHeight));
            var card = go.AddComponent<Image>();
            // Starts as not active; SetIconSelected changes the card once the page knows the
            // active pet.
            card.Sprite = UnselectedCard;
            card.Type = ImageType.Sliced;
            var button = go.AddComponent<Button>();
            button.TargetGraphic = card;
            // Builds the parts of the card, from picture to discount badge; the icon just keeps
            // references to them.
            var face = ShopCardFace.Build(world, go, IconWidth, "picture");
            var icon = go.AddComponent<Icon>();
            icon.petImage = face.Picture;
            icon.ownedTick = face.OwnedTick;
            icon.nameText = face.Name;
            icon.baseCard = card;
            icon.selected = SelectedCard;
            icon.unselected = UnselectedCard;
            icon.newBadge = face.NewBadge;
            icon.newLabel = face.NewLabel;
            icon.discount = face.Discount;
            // A press goes through the icon, which passes its pet entry to the click action and
            // reports the preview to the page.
            button.OnClick.AddListener(icon.Click);
            // The discount badge is a separate component with its own injection, done before the
            // icon that drives it.
            c.Inject(face.Discount);
            // The three extra arguments supply the parameters of Icon.Construct: page, click
            // action and product.
            c.Inject(icon, page, click, product);
            // Switched on last, when the fields are filled and Construct has set the product that
            // Start loads from.
            go.SetActive(true);
            return icon;
        }

        /// <summary>The HUD's pet button, with its badge.</summary>
        public static ShopButton HudButton(DiContainer c)
        {
            var world = World(c);
            var b = UIViews.AddClickingButton(world, null, "PetShopButton", new Vector2(96, 96), UIViews.Hex("#8D6E63"), UIViews.White, 24);
            // Kept inactive while it is put together, so that ShopButton is not running before its
            // badge is assigned.
            b.GameObject.SetActive(false);
            b.GameObject.Layer = Layers.UI;
            // The argument includes inactive objects, which is needed because the button was just
            // switched off.
            b.GetComponentInChildren<Label>(true)!.Text = "پت";
            var badge = UIViews.NewObject(world, "badge", b.Transform, new Vector2(24, 24));
            UIViews.PlaceAt(badge, new Vector2(1, 1), new Vector2(-4, -4));
            UIViews.AddPanel(badge, UIViews.Red);
            var button = b.GameObject.AddComponent<ShopButton>();
            // ShopButton.Start updates the badge from the preferences, so it must be assigned
            // before the button starts.
            button.badge = badge;
            b.OnClick.AddListener(button.OnIconClick);
            // Hands the finished button to the container, which supplies the page factory and
            // preferences it uses when pressed.
            return UIViews.Finish(c, b.GameObject, button);
        }
    }
}
