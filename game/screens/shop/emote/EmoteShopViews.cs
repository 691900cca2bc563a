/*
 * Registers the factories that open the emote shop and builds its panel and icons in code.
 * ShopInstaller binds both factories: a panel request gets a sub-container that PrivateInstaller
 * fills with the opening data, then goes to the panel template, while an icon request goes
 * straight to the icon template. ShopViews supplies the default templates. Each creates its
 * objects, adds the component, assigns the component's fields, connects the click handlers and
 * leaves the finishing step to the end, so the component is wired before it is put to use.
 */
using Game.Cosmetics;
using Game.Shop;
using Platform.Engine.AudioComponents;

namespace Game.Screens.Shop;

public static partial class EmoteShop
{
    /// <summary>The templates the emote shop's factories build from; tests may replace them.</summary>
    public sealed class ShopTemplates
    {
        /// <summary>
        /// Both delegates are read at the moment a factory runs, so replacing one on the instance
        /// given to the installer takes effect from the next panel or icon, even after the bindings
        /// are installed.
        /// </summary>
        public Func<DiContainer, ShopPanel> panel = ShopViews.Panel;
        public Func<DiContainer, Action<EmoteItem>, ProductResource, Icon> icon = ShopViews.Icon;
    }

    /// <summary>The emote shop's factories in the "Game" scene: each panel in a new container configured by <see cref="PrivateInstaller"/>.</summary>
    public sealed class ShopInstaller(ShopTemplates? templates = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // A server gets no shop views at all. An existing panel factory stands for the whole
            // set: a second install leaves the earlier bindings, and the templates they captured,
            // in force.
            if (GetMultiplayerType.IsServer() || Container.HasBinding<EmoteShopPanel.Factory>()) return;
            var t = templates ?? new ShopTemplates();
            Container.BindFactory<EmoteShopData, EmoteShopPanel, EmoteShopPanel.Factory>().FromMethod((c, data) =>
            {
                // The opening data is bound as an instance, so each panel needs a container of its
                // own; bound in the shared one, the data of two openings would meet in the same
                // place.
                var sub = c.CreateSubContainer("EmoteShop");
                sub.Install(new PrivateInstaller(data));
                return t.panel(sub);
            });
            // Icons need no container of their own, because what differs between them, the click
            // action and the product, is passed as arguments.
            Container.BindFactory<Action<EmoteItem>, ProductResource, Icon, Icon.Factory>().FromMethod((c, click, product) => t.icon(c, click, product));
        }
    }

    /// <summary>One panel's bindings: its opening data and the usage record of the emote shop.</summary>
    public sealed class PrivateInstaller(EmoteShopData data) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindInstance(data);
            Game.Screens.Shop.ShopUsage.BindPage(Container, Behavioural.ShopType.Emote);
        }
    }

    /// <summary>The code-built looks of the emote shop panel and its icons.</summary>
    public static class ShopViews
    {
        /// <summary>
        /// Shared by the icon, the grid cell and the selection frame, so that the frame fits
        /// exactly around a card. Change the size here and all three follow.
        /// </summary>
        public const float IconSize = 140;

        static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

        public static ShopPanel Panel(DiContainer c)
        {
            var world = World(c);
            var root = UIViews.Template(world, "EmoteShop", Vector2.Zero);
            // The template is created with zero size and takes its real size from the parent here.
            root.GetComponent<RectTransform>()!.StretchToParent();
            root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
            var audio = root.AddComponent<AudioSource>();
            // The source is there for sounds played on demand; without this it would start by
            // itself when the panel becomes active.
            audio.PlayOnAwake = false;
            var box = UIViews.NewObject(world, "panel", root.Transform, new Vector2(1180, 700));
            UIViews.AddPanel(box, UIViews.Hex("#1E2A44"));
            var title = UIViews.Text(world, box.Transform, "title", "فروشگاه شکلک", 36, ShopWindowViews.Gold, bold: true);
            title.RectTransform.SizeDelta = new Vector2(400, 64);
            title.Alignment = TextAlign.Right;
            UIViews.PlaceAt(title.GameObject, new Vector2(1, 1), new Vector2(-28, -12));
            var close = UIViews.AddClickingButton(world, box.Transform, "close", new Vector2(64, 64), UIViews.White, UIViews.TextDark, 30, text: "×");
            UIViews.PlaceAt(close.GameObject, new Vector2(0, 1), new Vector2(16, -12));

            // The preview and the price on the left.
            var previewGo = UIViews.NewObject(world, "preview", box.Transform, new Vector2(400, 400));
            UIViews.PlaceAt(previewGo, new Vector2(0, 1), new Vector2(24, -90));
            var previewImage = previewGo.AddComponent<RawImage>();
            previewImage.RaycastTarget = false;
            var priceRow = UIViews.NewObject(world, "price", box.Transform, new Vector2(400, 56));
            UIViews.PlaceAt(priceRow, new Vector2(0, 0), new Vector2(24, 110));
            var price = UIViews.AddLabel(world, priceRow.Transform, "priceText", 34, UIViews.White, bold: true, height: 56);
            price.RectTransform.SizeDelta = new Vector2(160, 56);
            price.Direction = TextBaseDirection.Rtl;
            price.VerticalAlignment = VerticalAlign.Middle;
            UIViews.PlaceAt(price.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-30, 0));
            // The gem and coin icons share one anchor and offset, so they lie on top of each
            // other. At most one may be active at a time.
            var gem = Currency(c, priceRow.Transform, "gem", CurrencyType.Gem);
            var coin = Currency(c, priceRow.Transform, "coin", CurrencyType.Coin);
            var buy = UIViews.AddClickingButton(world, box.Transform, "buy", new Vector2(280, 72), UIViews.Green, UIViews.White, 30, text: "خرید");
            UIViews.PlaceAt(buy.GameObject, new Vector2(0, 0), new Vector2(84, 24));
            var owned = ShopCardParts.OwnedLine(world, box.Transform, 280, "این شکلک رو داری", new Vector2(0, 0), new Vector2(84, 24));

            // The grid on the right.
            var gridGo = UIViews.NewObject(world, "grid", box.Transform, new Vector2(680, 580));
            UIViews.PlaceAt(gridGo, new Vector2(1, 1), new Vector2(-24, -90));
            UIViews.Grid(gridGo, new Vector2(IconSize, IconSize), 24, 4);
            // The frame is a child of the grid object itself, not of a card, so it outlives any
            // single card and can be moved from one to another.
            var frameGo = ShopCardParts.SelectionFrame(world, gridGo.Transform, new Vector2(IconSize, IconSize), "selectFreme", 14);
            var loading = UIViews.AddLabel(world, box.Transform, "loading", 30, UIViews.White, height: 60);
            loading.RectTransform.SizeDelta = new Vector2(400, 60);
            loading.Text = "در حال بارگذاری...";

            // The component finds nothing by name: each element it works with is assigned here. An
            // element added to the layout also needs its line in this block.
            var panel = root.AddComponent<ShopPanel>();
            panel.grid = gridGo.GetComponent<RectTransform>();
            panel.selectFreme = frameGo.GetComponent<RectTransform>();
            panel.gem = gem;
            panel.coin = coin;
            panel.price = price;
            panel.buyButton = buy;
            panel.owned = owned.GameObject;
            panel.previewImage = previewImage;
            panel.loading = loading.GameObject;
            // Nothing can be bought before a product is chosen, so the currency icons, the owned
            // line and the buy button start hidden. The loading text is left out of the list and
            // stays visible from the start.
            foreach (var hidden in new[] { gem, coin, owned.GameObject, buy.GameObject }) hidden.SetActive(false);
            // These two handlers are methods of the panel, which is why they are connected here
            // and not where the buttons are made.
            close.OnClick.AddListener(panel.Close);
            buy.OnClick.AddListener(panel.OnBuyClick);
            return UIViews.FinishOwned(c, root, panel);
        }

        static GameObject Currency(DiContainer c, Transform parent, string name, CurrencyType type) =>
            ShopWindowViews.CurrencyIcon(c, parent, name, type, new Vector2(40, 40), new Vector2(0.5f, 0.5f), new Vector2(70, 0));

        public static Icon Icon(DiContainer c, Action<EmoteItem> click, ProductResource product)
        {
            var world = World(c);
            var go = UIViews.Template(world, "EmoteIcon", new Vector2(IconSize, IconSize));
            var card = UIViews.AddPanel(go, UIViews.Hex("#FFF3D6"));
            var button = go.AddComponent<WidgetButton>();
            button.TargetGraphic = card;
            var pictureGo = UIViews.NewObject(world, "image", go.Transform, new Vector2(104, 104));
            var picture = pictureGo.AddComponent<Image>();
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            // Fully transparent until a picture arrives. Assigning a sprite is not enough to show
            // it; the alpha has to be raised as well.
            picture.Color = new Color(1, 1, 1, 0);
            var tickGo = UIViews.NewObject(world, "tick", go.Transform, new Vector2(36, 36));
            UIViews.PlaceAt(tickGo, new Vector2(0, 1), new Vector2(6, -6));
            UIViews.AddPanel(tickGo, UIViews.Green);
            var tick = UIViews.CentredLabel(world, tickGo.Transform, "mark", 24, UIViews.White, bold: true, text: "✓");
            // The tick is built complete but hidden, so marking an emote later takes just one
            // activation.
            tickGo.SetActive(false);
            var icon = go.AddComponent<Icon>();
            icon.image = picture;
            icon.tick = tickGo;
            button.OnClick.AddListener(icon.Click);
            // Image and tick are assigned before injection, so code that runs during it can
            // already use them. The object is activated after that, once its product and click
            // action are known.
            c.Inject(icon, click, product);
            go.SetActive(true);
            return icon;
        }
    }
}
