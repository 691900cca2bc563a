/*
 * Registers the travel feature's factories in the game scene and builds its views in code.
 * UI.Installer runs BaseInstaller, which binds each factory to a function held in Templates; by
 * default these are the methods of TravelTemplates. Each such method creates the object tree, adds
 * the view component, assigns the parts to the view's fields and returns it through Done. Texts
 * that depend on the city or ticket are left empty here for the views to fill.
 */
using static Game.UI.UIViews;

namespace Game.World;

/// <summary>Travel between the cities: its analytics reporter and its scene installer.</summary>
public static partial class MultiMap
{
    /// <summary>The travel reporter. No endpoint takes travel reports, so it sends nothing.</summary>
    public sealed class EventHelper
    {
        public enum Result
        {
            Success = 0,
            CityFull = 1,
            CityFullVipBypass = 2,
        }

        public void SendTravelEvent(string targetCity, string currentCity, int targetPopulation, Result result) { }

        public void SendFreeTravelEvent(string targetCity, string currentCity, int targetPopulation, Result result) { }
    }

    public static class UI
    {
        /// <summary>The travel scene installer, placed in the "Game" scene.</summary>
        public sealed class Installer : MonoInstaller
        {
            /// <summary>
            /// Passes no templates, so the game scene gets the default ones.
            /// </summary>
            public override void InstallBindings() => Container.Install(new BaseInstaller());
        }

        /// <summary>
        /// On a client: the reporter, and the factories of the menu, the station button, the station sign and the
        /// free-ticket notice (each a new copy of its template), of the ticket, and the notice's opener.
        /// </summary>
        public sealed class BaseInstaller(Templates? templates = null) : Platform.Core.DI.Installer
        {
            public override void InstallBindings()
            {
                // The server draws no travel views, so it gets none of these bindings.
                if (GetMultiplayerType.IsServer()) return;
                // The factories below capture this object and read its fields at each creation, so
                // a template swapped after installation applies to the next view created.
                var t = templates ?? new Templates();
                Container.Bind<EventHelper>().AsSingle();
                Container.BindFactory<TravelMenu, TravelMenu.Factory>().FromMethod(c => t.menu(c));
                Container.BindFactory<TravelMenuUIButton, TravelMenuUIButton.Factory>().FromMethod(c => t.button(c));
                Container.BindFactory<TrainStationIcon3D, TrainStationIcon3D.Factory>().FromMethod(c => t.icon(c));
                Container.BindFactory<FreeTicketModal, FreeTicketModal.Factory>().FromMethod(c => t.freeTicket(c));
                // Unlike the other factories, this one takes arguments: each ticket needs its city
                // data and the menu it belongs to.
                Container.BindFactory<TicketItem.TravelTicketData, TravelMenu, TicketItem, TicketItem.Factory>()
                    .FromMethod((c, data, menu) => t.ticket(c, data, menu));
                // The notice reads the city from CityRepository, so it is bound only where that
                // exists. NonLazy creates it although nothing here asks for it.
                if (Container.HasBinding<Game.Net.CityRepository>()) Container.BindInterfacesAndSelfTo<FreeTicketModal.Notice>().AsSingle().NonLazy();
            }
        }

        /// <summary>The views' templates; tests and other scenes may swap one.</summary>
        public sealed class Templates
        {
#pragma warning disable IDE1006 // template slots
            /// <summary>
            /// Each slot defaults to the TravelTemplates method for its view. A replacement must
            /// return a fully wired view, because the factories pass its result on as it is.
            /// </summary>
            public Func<DiContainer, TravelMenu> menu = TravelTemplates.Menu;
            public Func<DiContainer, TicketItem.TravelTicketData, TravelMenu, TicketItem> ticket = TravelTemplates.Ticket;
            public Func<DiContainer, TravelMenuUIButton> button = TravelTemplates.StationButton;
            public Func<DiContainer, TrainStationIcon3D> icon = TravelTemplates.StationIcon;
            public Func<DiContainer, FreeTicketModal> freeTicket = TravelTemplates.FreeTicket;
#pragma warning restore IDE1006
        }
    }
}

/// <summary>The default look of the travel views, drawn in code.</summary>
public static class TravelTemplates
{
    public const string Title = "بلیت قطار";
    public const string ApplyText = "سفر کن";
    public const string CancelText = "انصراف";
    public const string PurchaseVipText = "خرید اشتراک ویژه";
    public const string PriceTitle = "قیمت بلیت:";
    public const string LoadingText = "در حال دریافت شهرها ...";
    /// <summary>
    /// Shared by the red and the gold capacity signs on a ticket; the colour alone tells them
    /// apart.
    /// </summary>
    public const string FullText = "پر";
    public const string VipText = "ویژه";
    public const string CloseText = "باشه";

    private static readonly Color Paper = Hex("#FFF8E1");
    private static readonly Color Gold = Hex("#FFB300");

    private static GameObject Root(DiContainer c, string name, Vector2 size)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, name, size);
        return root;
    }

    /// <summary>
    /// The last step of each template. The fields must be assigned before it, as it hands over the
    /// finished view.
    /// </summary>
    private static T Done<T>(DiContainer c, GameObject root, T view)
    {
        return Finish(c, root, view);
    }

    /// <summary>
    /// Builds a small coloured badge that starts hidden; the ticket shows it through the reference
    /// it is given.
    /// </summary>
    private static GameObject Sign(EngineWorld world, Transform parent, string name, string text, Color color, float width = 72)
    {
        var go = NewObject(world, name, parent, new Vector2(width, 40));
        Sized(go, width, 40);
        // The badge lies over the ticket's toggle and must not take the clicks meant for it.
        AddPanel(go, color).RaycastTarget = false;
        var label = CentredLabel(world, go.Transform, "text", 22, White, bold: true);
        label.Direction = TextBaseDirection.Rtl;
        label.Text = text;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Tries the built-in art first and falls back to a coloured disc, so a view can be built
    /// without art. A null key asks for the disc directly.
    /// </summary>
    private static GameObject Icon(DiContainer c, Transform parent, string name, string? spriteKey, Color fallback)
    {
        var world = c.Resolve<EngineWorld>();
        var go = NewObject(world, name, parent, new Vector2(44, 44));
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = le.PreferredHeight = 44;
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        if (spriteKey is not null && c.TryResolve<Platform.Content.Runtime.BuiltInResources>() is { } builtIn)
        {
            // A missing or unreadable picture is logged and leaves Sprite null, which leads to the
            // disc below instead of stopping the whole view.
            try { image.Sprite = Game.UI.UIViews.Art(builtIn, spriteKey); }
            catch (Exception e) { Logger.LogError(e); }
        }
        // The corner radius of 22 is half the size of 44, which makes a circle. It is white, so
        // the fallback colour tints it exactly.
        if (image.Sprite is null) { image.Sprite = Platform.UI.Graphics.Sprite.RoundedRect(44, 22, new Platform.Engine.Rendering.Rgba32(255, 255, 255, 255), name: name); image.Color = fallback; }
        return go;
    }

    /// <summary>
    /// Builds the menu from top to bottom: title, loading text, ticket list, refusal message, price
    /// row and buttons. The order of creation is the order of the children under the panel, so
    /// moving a block moves it in the menu.
    /// </summary>
    public static TravelMenu Menu(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<TravelMenu>(c, "TravelMenu", 860);
        var title = AddLabel(world, panel.Transform, "title", 34, TextDark, bold: true, height: 56);
        title.Direction = TextBaseDirection.Rtl;
        title.Text = Title;
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56;

        var loading = AddLabel(world, panel.Transform, "loading", 26, TextDark, height: 48);
        loading.Direction = TextBaseDirection.Rtl;
        loading.Text = LoadingText;
        loading.GameObject.AddComponent<LayoutElement>().PreferredHeight = 48;
        // Starts hidden; the menu switches it through loadingIndicator.
        loading.GameObject.SetActive(false);

        // Starts empty. Tickets come from their own factory and are placed here by way of
        // ticketsParent.
        var tickets = NewObject(world, "tickets", panel.Transform, Vector2.Zero);
        var column = Column(tickets, 0, 12);
        column.Padding = new RectOffset(0, 0, 0, 0);
        // Handed to the menu as toggleGroup, so that the tickets' toggles can be joined into one
        // choice. The ticket template itself does not set a group.
        var group = tickets.AddComponent<ToggleGroup>();

        var cannot = NewObject(world, "cannotTravel", panel.Transform, Vector2.Zero);
        // Keeps 64 units of height while the group is shown, even when its message is empty.
        cannot.AddComponent<LayoutElement>().MinHeight = 64;
        Column(cannot, 0, 0);
        var message = Text(world, cannot.Transform, "message", "", 26, Hex("#B71C1C"), bold: true);
        message.GameObject.AddComponent<LayoutElement>().MinHeight = 64;
        message.VerticalAlignment = VerticalAlign.Middle;

        var cost = Row(world, panel.Transform, "travelCost", 64, spacing: 12);
        var priceTitle = AddLabel(world, cost, "priceTitle", 28, TextDark, bold: true, height: 56);
        priceTitle.Direction = TextBaseDirection.Rtl;
        priceTitle.Text = PriceTitle;
        priceTitle.GameObject.AddComponent<LayoutElement>().PreferredWidth = 170;
        var price = AddLabel(world, cost, "price", 30, TextDark, bold: true, height: 56);
        price.Direction = TextBaseDirection.Rtl;
        // The price label has a fixed preferred width and no text yet; the menu writes to it
        // through travelCostText.
        price.GameObject.AddComponent<LayoutElement>().PreferredWidth = 130;
        var coin = Icon(c, cost, "coinIcon", Game.Content.AssetFinder.CoinIcon, Gold);
        // Has no art key, so it is the green disc, next to the coin that tries its picture first.
        var free = Icon(c, cost, "freeIcon", null, Green);

        var buttons = Row(world, panel.Transform, "buttons", 72, spacing: 16);
        // With all three buttons visible the row needs 220 + 260 + 200 plus two gaps of 16, which
        // is 712 units. Allow for that when making a button wider.
        var apply = AddClickingButton(world, buttons, "apply", new Vector2(220, 68), Green, White, 28, text: ApplyText);
        var vip = AddClickingButton(world, buttons, "purchaseVip", new Vector2(260, 68), Gold, TextDark, 26, text: PurchaseVipText);
        var cancel = AddClickingButton(world, buttons, "cancel", new Vector2(200, 68), Hex("#ECEFF1"), TextDark, 28, text: CancelText);

        // These assignments are the menu's only link to the parts built above. A part added to the
        // template has to be assigned here as well, or the menu cannot reach it.
        m.ticketsParent = tickets.GetComponent<RectTransform>();
        m.toggleGroup = group;
        m.loadingIndicator = loading.GameObject;
        m.cannotTravelGroup = cannot;
        m.messageText = message;
        m.travelCostGroup = cost.GameObject;
        m.travelCostRow = cost.GetComponent<RectTransform>();
        m.travelCostText = price;
        m.coinIcon = coin;
        m.freeIcon = free;
        m.applyButton = apply;
        m.purchaseVipButton = vip;
        m.cancelButton = cancel;
        return Done(c, root, m);
    }

    /// <summary>
    /// Builds one row of the menu's list. The widths are 120, 300, 150, 120 and 28; with four gaps
    /// of 14 and 16 of padding at each side they come to 806 units.
    /// </summary>
    public static TicketItem Ticket(DiContainer c, TicketItem.TravelTicketData data, TravelMenu menu)
    {
        var world = c.Resolve<EngineWorld>();
        // Named after the city's number, so id 7 gives "Ticket_7" in any system language. It has
        // no parent and no width yet: the caller places it and the list sets the width.
        var root = NewObject(world, "Ticket_" + data.cityId.ToString(System.Globalization.CultureInfo.InvariantCulture), null, new Vector2(0, 96));
        root.Layer = Layers.UI;
        // Kept inactive while its parts are added and its fields assigned, so the ticket does not
        // come to life half wired.
        root.SetActive(false);
        var le = root.AddComponent<LayoutElement>();
        // The 96 units are the 80 of the picture and labels plus 8 of padding above and below;
        // change them together.
        le.PreferredHeight = le.MinHeight = 96;
        var background = AddPanel(root, Paper);
        var toggle = root.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        // Created before the row, so the highlight lies above the background but beneath the
        // ticket's contents. As the toggle's Graphic it follows the on state.
        var mark = Stretched(world, root.Transform, "selected");
        var markImage = AddPanel(mark, Hex("#FFE08266"));
        markImage.RaycastTarget = false;
        toggle.Graphic = markImage;

        var row = Stretched(world, root.Transform, "row");
        var h = Horizontal(row, 14);
        h.Padding = new RectOffset(16, 16, 8, 8);

        var picture = NewObject(world, "picture", row.Transform, new Vector2(120, 80));
        Sized(picture, 120, 80);
        var image = AddPanel(picture, Hex("#A5D6A7"));
        image.RaycastTarget = false;

        var name = AddLabel(world, row.Transform, "cityName", 30, TextDark, bold: true, height: 80);
        name.Direction = TextBaseDirection.Rtl;
        name.VerticalAlignment = VerticalAlign.Middle;
        name.GameObject.AddComponent<LayoutElement>().PreferredWidth = 300;

        // The box fits two signs: 72 + 6 + 72 is 150. The three signs start hidden, and showing
        // them all at once would overflow it.
        var signs = NewObject(world, "signs", row.Transform, new Vector2(150, 80));
        Sized(signs, 150, 80);
        Horizontal(signs, 6, rightToLeft: false);
        var full = Sign(world, signs.Transform, "fullCapacitySign", FullText, Red);
        var fullVip = Sign(world, signs.Transform, "fullVipCapacitySign", FullText, Gold);
        var vipSign = Sign(world, signs.Transform, "vipSign", VipText, Gold);

        var population = AddLabel(world, row.Transform, "population", 28, TextDark, bold: true, height: 80);
        // Left to right, unlike the city name and the signs, which are set right to left.
        population.Direction = TextBaseDirection.Ltr;
        population.VerticalAlignment = VerticalAlign.Middle;
        population.GameObject.AddComponent<LayoutElement>().PreferredWidth = 120;

        var indicator = NewObject(world, "indicator", row.Transform, new Vector2(28, 28));
        var ile = indicator.AddComponent<LayoutElement>();
        ile.PreferredWidth = ile.PreferredHeight = 28;
        var dot = indicator.AddComponent<Image>();
        // A white disc, radius 14 for a size of 28, so the ticket can give it any colour through
        // populationIndicator.
        dot.Sprite = Platform.UI.Graphics.Sprite.RoundedRect(28, 14, new Platform.Engine.Rendering.Rgba32(255, 255, 255, 255), name: "dot");
        dot.RaycastTarget = false;

        // Added once all the parts exist; data and menu must be set with the rest before Done
        // returns the ticket.
        var item = root.AddComponent<TicketItem>();
        item.data = data;
        item.menu = menu;
        item.cityNameText = name;
        item.populationText = population;
        item.cityImage = image;
        item.background = background;
        item.toggle = toggle;
        item.populationIndicator = dot;
        item.fullCapacitySign = full;
        item.fullVipCapacitySign = fullVip;
        item.vipSign = vipSign;
        return Done(c, root, item);
    }

    public static TravelMenuUIButton StationButton(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Root(c, "TrainStationButton", new Vector2(220, 88));
        var rect = root.GetComponent<RectTransform>()!;
        // Anchor and pivot are both at the bottom centre, so the button's lower edge sits 150
        // units above the bottom of its parent, whatever the screen size.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0, 150);
        var button = AddClickingButton(world, root.Transform, "button", new Vector2(220, 88), Blue, White, 30);
        // Makes the button fill the root, so its size follows the root and the size passed above
        // no longer matters.
        button.GetComponent<RectTransform>()!.StretchToParent();
        // The button was created without text, so its label is looked up and filled here. Passing
        // true also finds it while the object is inactive.
        var label = button.GetComponentInChildren<Label>(true)!;
        label.Direction = TextBaseDirection.Rtl;
        label.Text = TravelMenuUIButton.Label;
        var view = root.AddComponent<TravelMenuUIButton>();
        view.button = button;
        return Done(c, root, view);
    }

    public static TrainStationIcon3D StationIcon(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        // Created directly in the world and not through Root, because this sign is a scene object
        // with a sprite and a collider, not part of the interface.
        var go = world.CreateObject("TrainStationIcon3D");
        // Deactivated before its components are added, as with the ticket. The renderer gets no
        // sprite here.
        go.SetActive(false);
        go.AddComponent<Platform.Engine.World.SpriteRenderer>();
        var collider = go.AddComponent<Platform.Engine.Physics.BoxCollider2D>();
        collider.Size = new Vector2(0.64f, 0.64f);
        var icon = go.AddComponent<TrainStationIcon3D>();
        return Done(c, go, icon);
    }

    public static FreeTicketModal FreeTicket(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Root(c, "FreeTicketModal", Vector2.Zero);
        // Stretched over the whole parent, so the half-transparent black backdrop covers the
        // screen behind the panel.
        root.GetComponent<RectTransform>()!.StretchToParent();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0, 0, 0, 0.55f);
        var panel = NewObject(world, "panel", root.Transform, new Vector2(700, 0));
        AddPanel(panel, White);
        Column(panel, 28, 18);
        // The panel is created with height 0 and grows to its content, so a long city name that
        // wraps to more lines still fits.
        FitHeight(panel);
        var icon = Icon(c, panel.Transform, "ticket", null, Green);
        // Raises the 44 that Icon set to 72; the preferred width stays 44, and the image keeps its
        // proportions.
        icon.GetComponent<LayoutElement>()!.PreferredHeight = 72;
        var text = Text(world, panel.Transform, "text", "", 28, TextDark, bold: true);
        text.GameObject.AddComponent<LayoutElement>();
        var close = AddClickingButton(world, panel.Transform, "close", new Vector2(240, 64), Green, White, 28, text: CloseText);
        var modal = root.AddComponent<FreeTicketModal>();
        // The text is still empty: FreeTicketModal.Start fills it with the city name and attaches
        // Close to the button, so both references must be set before then.
        modal.text = text;
        modal.closeButton = close;
        return Done(c, root, modal);
    }
}
