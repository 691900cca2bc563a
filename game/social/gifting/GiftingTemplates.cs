/*
 * Builds the views of the gem gifting feature and registers them with dependency injection.
 * Installer passes its template set to GiftingInstaller, which binds one factory per view. When a
 * factory is called, it runs the template set on the model or, if that is null, the one in
 * Templates. Each built-in template creates the objects, hands the parts and the request's data to
 * the view component, and calls Finish last. The HUD button takes a separate path: ButtonPlacer
 * builds it directly when the container initializes, with no factory.
 */
using Platform.Engine.World;
using static Game.UI.UIViews;

namespace Game.Social.Gifting;

/// <summary>The gifting feature's view templates; each builds a new view in the given container.</summary>
public sealed class InstallersModel
{
    /// <summary>
    /// Each template may be null: the installer then uses the built-in one for that view alone, so
    /// a custom model needs to set only the views it replaces.
    /// </summary>
    public Func<DiContainer, UI.Page>? page;
    /// <summary>
    /// The built-in template stores this int as the modal's minimum. The customizeModal delegate
    /// has the same parameter types, but there the int is the fund, so swapping the two would still
    /// compile.
    /// </summary>
    public Func<DiContainer, int, UI.InfoModal>? infoModal;
    public Func<DiContainer, Manager.SendGiftData, UI.FriendListModal>? friendListModal;
    public Func<DiContainer, Friends.Data, UI.FriendListItem>? friendListItem;
    public Func<DiContainer, Manager.SendGiftData, UI.GiftMessageModal>? giftMessageModal;
    /// <summary>
    /// Takes the toggle group as well as the message, because the row is built without a parent and
    /// could not find its group by looking upwards.
    /// </summary>
    public Func<DiContainer, Data.Messages, ToggleGroup, UI.GiftMessageItem>? giftMessageItem;
    public Func<DiContainer, Manager.SendGiftData, UI.ConfirmationModal>? confirmationModal;
    public Func<DiContainer, int, UI.CustomizeModal>? customizeModal;
    public Func<DiContainer, GiftListener.ModalContentData, UI.ReceiveModal>? receiveModal;

    /// <summary>The built-in templates.</summary>
    public static InstallersModel BuiltIn() => new()
    {
        page = Templates.Page, infoModal = Templates.Info, friendListModal = Templates.FriendList, friendListItem = Templates.FriendItem,
        giftMessageModal = Templates.Messages, giftMessageItem = Templates.MessageItem, confirmationModal = Templates.Confirmation,
        customizeModal = Templates.Customize, receiveModal = Templates.Receive,
    };
}

/// <summary>The manager, the listener, the nine view factories and the gift signal, in the feature's container.</summary>
public sealed class GiftingInstaller(InstallersModel model) : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        // A private fallback set, separate from the model passed in. The factory lambdas below
        // capture it, so it lives as long as they do.
        var m = InstallersModel.BuiltIn();
        Container.DeclareSignal<Manager.OnSendGiftSucceed>();
        Container.Bind<Manager>().AsSingle();
        // Binds the listener under its own type and its interfaces as one shared instance, so a
        // request by either route reaches the same object. Manager above is bound under its own
        // type only.
        Container.BindInterfacesAndSelfTo<GiftListener>().AsSingle();
        // The choice between custom and built-in template is made inside the lambda, at each
        // creation. A template assigned to the model after installation is therefore used from the
        // next view on, and views already built keep their look. The other factories follow the
        // same pattern.
        Container.BindFactory<UI.Page, UI.Page.Factory>().FromMethod(c => (model.page ?? m.page!)(c));
        Container.BindFactory<int, UI.InfoModal, UI.InfoModal.Factory>().FromMethod((c, v) => (model.infoModal ?? m.infoModal!)(c, v));
        Container.BindFactory<Manager.SendGiftData, UI.FriendListModal, UI.FriendListModal.Factory>().FromMethod((c, d) => (model.friendListModal ?? m.friendListModal!)(c, d));
        Container.BindFactory<Friends.Data, UI.FriendListItem, UI.FriendListItem.Factory>().FromMethod((c, d) => (model.friendListItem ?? m.friendListItem!)(c, d));
        Container.BindFactory<Manager.SendGiftData, UI.GiftMessageModal, UI.GiftMessageModal.Factory>().FromMethod((c, d) => (model.giftMessageModal ?? m.giftMessageModal!)(c, d));
        // The type arguments are the inputs in order, then the view, then its factory. The order
        // must match the delegate in the model: message first, toggle group second.
        Container.BindFactory<Data.Messages, ToggleGroup, UI.GiftMessageItem, UI.GiftMessageItem.Factory>()
            .FromMethod((c, d, g) => (model.giftMessageItem ?? m.giftMessageItem!)(c, d, g));
        Container.BindFactory<Manager.SendGiftData, UI.ConfirmationModal, UI.ConfirmationModal.Factory>().FromMethod((c, d) => (model.confirmationModal ?? m.confirmationModal!)(c, d));
        Container.BindFactory<int, UI.CustomizeModal, UI.CustomizeModal.Factory>().FromMethod((c, v) => (model.customizeModal ?? m.customizeModal!)(c, v));
        Container.BindFactory<GiftListener.ModalContentData, UI.ReceiveModal, UI.ReceiveModal.Factory>().FromMethod((c, d) => (model.receiveModal ?? m.receiveModal!)(c, d));
    }
}

/// <summary>The scene's gifting installer: holds the templates and installs the feature with them.</summary>
public sealed class Installer(InstallersModel? model = null) : Platform.Core.DI.Installer
{
    /// <summary>
    /// This same instance is handed to GiftingInstaller, so replacing a template through this
    /// property also affects factories that are already bound. With no model given, the property
    /// holds a full built-in set and is never null.
    /// </summary>
    public InstallersModel Model { get; } = model ?? InstallersModel.BuiltIn();

    public override void InstallBindings()
    {
        // Runs the feature's bindings against this scene's container. The button placer is kept
        // out of GiftingInstaller, so that installer can be used alone without adding anything to
        // a HUD.
        Container.Install(new GiftingInstaller(Model));
        // Bound through its interfaces because nothing asks for the placer by type; IInitializable
        // is what gets its Initialize method called.
        Container.BindInterfacesTo<ButtonPlacer>().AsSingle();
    }

    /// <summary>Puts the gift button into the HUD's upper right column once the scene's container has started.</summary>
    private sealed class ButtonPlacer(DiContainer container, [InjectOptional] OrderManager? hud) : IInitializable
    {
        public void Initialize()
        {
            // The OrderManager is used only as a sign that the scene has a HUD; nothing is called
            // on it. It is an optional injection, so a scene without one gets no button instead of
            // a failed resolve, and a server builds no button either.
            if (hud is null || GetMultiplayerType.IsServer()) return;
            // If no RectTransform is registered under this id, the parent is null and the button
            // is still built, only without a parent.
            Templates.Button(container, container.TryResolveId<RectTransform>(HudIds.RightUp)?.Transform);
        }
    }
}

/// <summary>The built-in gifting views.</summary>
public static class Templates
{
    /// <summary>
    /// The page shows one card for each entry, in this order. The package row has a fixed layout,
    /// so check its width before adding a size.
    /// </summary>
    public static readonly int[] Packages = [50, 100, 250, 500];
    /// <summary>
    /// Page indexes this array with GiftPictures.IndexFor, so each index returned for a package
    /// must lie between 0 and 5 while there are six colours. Entry 0 is also the starting colour in
    /// the customize and receive modals.
    /// </summary>
    public static readonly Color[] GiftColors =
        [Hex("#90CAF9"), Hex("#80DEEA"), Hex("#A5D6A7"), Hex("#FFE082"), Hex("#FFAB91"), Hex("#CE93D8")];
    /// <summary>
    /// Also the title of the info modal, so a change here shows in both places.
    /// </summary>
    public const string PageTitle = "هدیه دادن الماس";
    public const string ContinueText = "ادامه";
    /// <summary>
    /// Serves as both the caption of the page's customize button and the title of the modal for a
    /// custom amount.
    /// </summary>
    public const string CustomizeText = "بسته‌ی خودت رو بساز";
    public const string BuyGemsText = "خرید الماس";
    public const string FundTitle = "الماس قابل هدیه:";
    public const string FriendsTitle = "به کی هدیه بدی؟";
    public const string NoFriendsText = "هنوز دوستی نداری که بهش هدیه بدی!";
    public const string MessagesTitle = "یه پیام هم بفرست";
    public const string ConfirmTitle = "این هدیه رو می‌فرستی؟";
    public const string SendText = "ارسال";
    /// <summary>
    /// Caption of the closing button in the customize, friend list, message and confirmation
    /// modals.
    /// </summary>
    public const string CancelText = "انصراف";
    public const string ReceiveTitle = "یه هدیه گرفتی!";
    public const string ThanksText = "مرسی!";
    /// <summary>
    /// Follows the number and a space on each package card, so the package of 100 reads "100
    /// الماس".
    /// </summary>
    public const string GemUnit = "الماس";

    /// <summary>
    /// Looks the world up on each call instead of caching it, because this class is static and
    /// different containers may pass through it.
    /// </summary>
    static EngineWorld W(DiContainer c) => c.Resolve<EngineWorld>();

    static GameObject Row(EngineWorld world, Transform parent, string name, float height, float spacing) =>
        FixedRow(world, parent, name, height, spacing);

    /// <summary>
    /// The height of 64 and the font size of 26 are fixed here, and only the width varies. Rows
    /// that hold these buttons are given a height of at least 64 to match.
    /// </summary>
    static Button Btn(EngineWorld world, Transform parent, string name, string text, Color color, Color label, float width = 260)
    {
        var b = AddButton(world, parent, name, new Vector2(width, 64), color, label, 26, text: text);
        return b;
    }

    public static UI.Page Page(DiContainer c)
    {
        var world = W(c);
        // The parent is the PageManager's transform when one is registered and is a Component.
        // Otherwise the cast gives null and the page is created without a parent.
        var root = NewObject(world, "GiftingPage", (c.TryResolve<PageManager>() as Component)?.Transform, Vector2.Zero);
        // The page is switched off before anything is added, so it is not live while its fields
        // are still unset. Keep this ahead of the AddComponent calls, and keep Finish as the last
        // step.
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        AddPanel(root, Hex("#FFF8E1"));
        var column = NewObject(world, "column", root.Transform, new Vector2(900, 640));
        Column(column, 24, 22);
        var title = AddLabel(world, column.Transform, "title", 40, TextDark, bold: true, height: 60);
        title.Text = PageTitle;
        var fundRow = Row(world, column.Transform, "fund", 56, 12);
        var fundTitle = AddLabel(world, fundRow.Transform, "title", 30, TextDark, bold: true, height: 56);
        fundTitle.Text = FundTitle;
        fundTitle.GameObject.AddComponent<LayoutElement>().PreferredWidth = 240;
        var fund = AddLabel(world, fundRow.Transform, "value", 32, TextDark, bold: true, height: 56);
        fund.RichText = true;
        // The value is forced left to right so that digits and signs keep their order beside the
        // right-to-left Persian title.
        fund.Direction = TextBaseDirection.Ltr;
        fund.GameObject.AddComponent<LayoutElement>().PreferredWidth = 260;
        var packRow = Row(world, column.Transform, "packages", 170, 20);
        // A single group on the row joins the four package toggles, so selecting one card clears
        // the one selected before.
        var group = packRow.AddComponent<ToggleGroup>();
        var packages = new List<UI.GiftItemUI>();
        // Four cards of 180 with three gaps of 20 take 4 × 180 + 3 × 20 = 780 of the column's
        // width of 900. A fifth card would need 980 and no longer fit.
        for (var i = 0; i < Packages.Length; i++)
        {
            var q = Packages[i];
            var go = NewObject(world, "package" + q, packRow.Transform, new Vector2(180, 170));
            Sized(go, 180, 170);
            var bg = AddPanel(go, White);
            var toggle = go.AddComponent<Toggle>();
            toggle.TargetGraphic = bg;
            toggle.Group = group;
            // Added before the gift picture and the amount, because later siblings are drawn on
            // top; created after them, the selection colour would cover both.
            var mark = Stretched(world, go.Transform, "selected");
            // With stretched anchors a negative size delta shrinks the mark: a 180 by 170 card
            // gets a mark of 168 by 158, leaving a white rim around the selection colour.
            mark.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-12, -12);
            var markImage = AddPanel(mark, Hex("#FFE082"));
            markImage.RaycastTarget = false;
            // The toggle shows this graphic while it is on and hides it while it is off, so no
            // code here has to switch the selection mark.
            toggle.Graphic = markImage;
            var gift = NewObject(world, "gift", go.Transform, new Vector2(80, 80));
            gift.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 22);
            var giftImage = AddPanel(gift, GiftColors[UI.GiftPictures.IndexFor(q)]);
            giftImage.RaycastTarget = false;
            var amount = AddLabel(world, go.Transform, "amount", 28, TextDark, bold: true, height: 40);
            amount.RectTransform.SizeDelta = new Vector2(170, 40);
            amount.RectTransform.AnchoredPosition = new Vector2(0, -52);
            // The invariant culture keeps the number's format the same whatever the device's
            // language settings are.
            amount.Text = q.ToString(CultureInfo.InvariantCulture) + " " + GemUnit;
            var item = go.AddComponent<UI.GiftItemUI>();
            // The amount is stored as a number beside the toggle, so the chosen package can be
            // read without parsing its label.
            item.quantity = q;
            item.toggle = toggle;
            item.images = [bg, giftImage];
            packages.Add(item);
        }
        var buttons = Row(world, column.Transform, "buttons", 64, 16);
        var cont = Btn(world, buttons.Transform, "continue", ContinueText, Hex("#4CAF50"), White);
        var customize = Btn(world, buttons.Transform, "customize", CustomizeText, Hex("#E0E0E0"), TextDark, 300);
        var extra = Row(world, column.Transform, "extra", 64, 16);
        // A width of 64 equals the fixed button height, which makes this button square.
        var info = Btn(world, extra.Transform, "info", "؟", White, TextDark, 64);
        var buy = Btn(world, extra.Transform, "buy_gems", BuyGemsText, Hex("#42A5F5"), White);
        var page = root.AddComponent<UI.Page>();
        page.fundText = fund;
        page.toggleGroup = group;
        page.packages = packages.ToArray();
        page.continueButton = cont;
        page.customizeButton = customize;
        page.infoButton = info;
        page.buyGemsButton = buy;
        // These listeners need the page component, so they are added after it exists. The continue
        // and customize buttons are only handed over as fields and get no listener in this method.
        info.OnClick.AddListener(page.CreateInfoModal);
        buy.OnClick.AddListener(page.OpenShop);
        return Finish(c, root, page);
    }

    /// <summary>A modal <typeparamref name="T"/> over the others, titled <paramref name="title"/>.</summary>
    static (T Modal, GameObject Root, RectTransform Panel) Frame<T>(DiContainer c, string name, float width, string title) where T : Game.UI.Modal
    {
        // The root is returned along with the modal because each caller must pass it to Finish
        // once its own fields are set.
        var (m, root, panel) = ModalView<T>(c, name, width);
        m.overlap = true;
        // The title is added before the caller adds any content, so it comes first among them in
        // the panel's order. For the same reason, the order of Add calls in each modal template is
        // its layout order.
        AddLabel(W(c), panel.Transform, "title", 32, TextDark, bold: true, height: 50).Text = title;
        return (m, root, panel);
    }

    public static UI.InfoModal Info(DiContainer c, int minimum)
    {
        var (m, root, panel) = Frame<UI.InfoModal>(c, "GiftInfoModal", 640, PageTitle);
        var text = AddLabel(W(c), panel.Transform, "text", 26, TextDark);
        // The label starts with the raw template text. The minimum is stored on the modal below
        // and is not formatted into the text here.
        text.Text = UI.InfoModal.TemplateText;
        var close = Btn(W(c), panel.Transform, "close", "متوجه شدم", Blue, White);
        m.text = text;
        m.minimum = minimum;
        close.OnClick.AddListener(m.Destroy);
        return Finish(c, root, m);
    }

    public static UI.CustomizeModal Customize(DiContainer c, int fund)
    {
        var world = W(c);
        var (m, root, panel) = Frame<UI.CustomizeModal>(c, "GiftCustomizeModal", 640, CustomizeText);
        var preview = NewObject(world, "preview", panel.Transform, new Vector2(100, 100));
        preview.AddComponent<LayoutElement>().PreferredHeight = 100;
        var previewImage = AddPanel(preview, GiftColors[0]);
        var steps = Row(world, panel.Transform, "steps", 76, 12);
        var minus = Btn(world, steps.Transform, "minus", "-10", White, TextDark, 90);
        var fieldGo = NewObject(world, "input", steps.Transform, new Vector2(220, 76));
        Sized(fieldGo, 220, 76);
        var fieldBg = AddPanel(fieldGo, Hex("#F5F5F5"));
        var field = fieldGo.AddComponent<InputField>();
        field.TargetGraphic = fieldBg;
        // Limits typing to whole numbers. No range is applied here; the fund is handed to the
        // modal as a separate value.
        field.ContentType = ContentType.IntegerNumber;
        var text = CentredLabel(world, fieldGo.Transform, "text", 30, TextDark);
        text.Direction = TextBaseDirection.Ltr;
        field.TextComponent = text;
        var plus = Btn(world, steps.Transform, "plus", "+10", White, TextDark, 90);
        // Mind the order: the cancel caption is passed before the continue caption, while the
        // returned tuple has the submit button first.
        var (submit, close) = ActionAndClose(world, panel.Transform, CancelText, ContinueText);
        m.input = field;
        m.preview = previewImage;
        // The spread makes a new collection, so a change to the modal's colours does not reach the
        // shared static array.
        m.previewColors = [.. GiftColors];
        m.submitButton = submit;
        m.fund = fund;
        // Both step buttons use the same method with a signed amount. The captions "-10" and "+10"
        // are separate literals, so a new step size must be changed in the caption and in the
        // call.
        minus.OnClick.AddListener(() => m.IncreaseValue(-10));
        plus.OnClick.AddListener(() => m.IncreaseValue(10));
        close.OnClick.AddListener(m.Destroy);
        return Finish(c, root, m);
    }

    public static UI.FriendListModal FriendList(DiContainer c, Manager.SendGiftData data)
    {
        var world = W(c);
        var (m, root, panel) = Frame<UI.FriendListModal>(c, "GiftFriendListModal", 700, FriendsTitle);
        var contents = NewObject(world, "contents", panel.Transform, Vector2.Zero);
        Column(contents, 0, 8);
        FitHeight(contents);
        // The group sits on the same object that becomes the parent of the friend rows. It is not
        // passed to the modal as its own field, but can be reached through contents.
        contents.AddComponent<ToggleGroup>();
        var none = AddLabel(world, panel.Transform, "no_friends", 26, TextDark, height: 80);
        none.Text = NoFriendsText;
        var loading = AddLabel(world, panel.Transform, "loading", 26, TextDark, height: 60);
        loading.Text = "در حال بارگذاری...";
        var (submit, close) = ActionAndClose(world, panel.Transform, CancelText, ContinueText);
        m.itemsParent = contents.GetComponent<RectTransform>();
        m.contents = contents;
        // The empty-list text and the loading text are both built up front and neither is hidden
        // here. The modal receives their GameObjects, not the labels, so it can switch them on and
        // off.
        m.noFriends = none.GameObject;
        m.loading = loading.GameObject;
        m.submitButton = submit;
        m.data = data;
        close.OnClick.AddListener(m.Destroy);
        return Finish(c, root, m);
    }

    // A list row that is one toggle: a light card, yellow while selected; built inactive.
    static (GameObject Root, Toggle Toggle) SelectableRow(EngineWorld world, string name, float height)
    {
        // No parent is known at this point, so whoever asks the factory for a row must place it in
        // a list. The preferred height set below is what a layout column reads to size the row
        // there.
        var root = NewObject(world, name, null, new Vector2(640, height));
        root.SetActive(false);
        root.AddComponent<LayoutElement>().PreferredHeight = height;
        var bg = AddPanel(root, Hex("#F3F5F8"));
        var toggle = root.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        // Created before the caller adds pictures and text, so the selection colour is drawn over
        // the card but under the row's content.
        var mark = Stretched(world, root.Transform, "selected");
        var markImage = AddPanel(mark, Hex("#FFF3C4"));
        markImage.RaycastTarget = false;
        toggle.Graphic = markImage;
        return (root, toggle);
    }

    public static UI.FriendListItem FriendItem(DiContainer c, Friends.Data friend)
    {
        var world = W(c);
        var (root, toggle) = SelectableRow(world, "GiftFriend", 90);
        var pic = NewObject(world, "picture", root.Transform, new Vector2(70, 80));
        // Positions assume centred anchors and pivots in a row of 640, which spans -320 to 320.
        // The picture then covers 235 to 305, the names -140 to 220 and the city -300 to -140. The
        // city already touches the names, so widening either makes them overlap.
        pic.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(270, 0);
        var picture = pic.AddComponent<RawImage>();
        var name = AddLabel(world, root.Transform, "name", 26, TextDark, bold: true, height: 36);
        name.RectTransform.SizeDelta = new Vector2(360, 36);
        name.RectTransform.AnchoredPosition = new Vector2(40, 16);
        name.Alignment = TextAlign.Right;
        var user = AddLabel(world, root.Transform, "username", 20, Hex("#616161"), height: 30);
        user.RectTransform.SizeDelta = new Vector2(360, 30);
        user.RectTransform.AnchoredPosition = new Vector2(40, -20);
        user.Alignment = TextAlign.Right;
        var city = AddLabel(world, root.Transform, "city", 20, Hex("#616161"), height: 30);
        city.RectTransform.SizeDelta = new Vector2(160, 30);
        city.RectTransform.AnchoredPosition = new Vector2(-220, 0);
        var online = NewObject(world, "online", root.Transform, new Vector2(16, 16));
        // At 300, 30 the dot of 16 overlaps the upper right corner of the picture, so it is added
        // after the picture to be drawn on top.
        online.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 30);
        AddPanel(online, Green).RaycastTarget = false;
        var item = root.AddComponent<UI.FriendListItem>();
        item.toggle = toggle;
        item.picture = picture;
        item.displayName = name;
        item.userName = user;
        item.city = city;
        item.online = online;
        item.friend = friend;
        return Finish(c, root, item);
    }

    public static UI.GiftMessageModal Messages(DiContainer c, Manager.SendGiftData data)
    {
        var world = W(c);
        var (m, root, panel) = Frame<UI.GiftMessageModal>(c, "GiftMessageModal", 700, MessagesTitle);
        // The group is placed on the panel, above both lists, so a single group can serve the
        // default messages and the others. A message row receives its group as a factory argument.
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        var def = NewObject(world, "default", panel.Transform, Vector2.Zero);
        Column(def, 0, 8);
        FitHeight(def);
        var content = NewObject(world, "content", panel.Transform, Vector2.Zero);
        Column(content, 0, 8);
        FitHeight(content);
        var (submit, close) = ActionAndClose(world, panel.Transform, CancelText, ContinueText);
        m.toggleGroup = group;
        m.defaultParent = def.GetComponent<RectTransform>();
        m.contentParent = content.GetComponent<RectTransform>();
        m.submitButton = submit;
        m.data = data;
        close.OnClick.AddListener(m.Destroy);
        return Finish(c, root, m);
    }

    public static UI.GiftMessageItem MessageItem(DiContainer c, Data.Messages message, ToggleGroup group)
    {
        var world = W(c);
        var (root, toggle) = SelectableRow(world, "GiftMessage", 64);
        var text = CentredLabel(world, root.Transform, "text", 24, TextDark);
        var item = root.AddComponent<UI.GiftMessageItem>();
        item.toggle = toggle;
        item.text = text;
        item.message = message;
        // The group goes to the item as a field; the toggle itself is not joined to it in this
        // method.
        item.group = group;
        return Finish(c, root, item);
    }

    public static UI.ConfirmationModal Confirmation(DiContainer c, Manager.SendGiftData data)
    {
        var world = W(c);
        var (m, root, panel) = Frame<UI.ConfirmationModal>(c, "GiftConfirmationModal", 600, ConfirmTitle);
        var amount = AddLabel(world, panel.Transform, "amount", 48, Blue, bold: true, height: 70);
        amount.Direction = TextBaseDirection.Ltr;
        var (submit, cancel) = ActionAndClose(world, panel.Transform, CancelText, SendText);
        m.amountText = amount;
        m.submitButton = submit;
        // Unlike the other modals' closing buttons, cancel gets no listener here and is handed to
        // the modal as a field. A Destroy listener added here would run in addition to anything
        // the modal attaches.
        m.cancelButton = cancel;
        m.data = data;
        return Finish(c, root, m);
    }

    public static UI.ReceiveModal Receive(DiContainer c, GiftListener.ModalContentData content)
    {
        var world = W(c);
        var (m, root, panel) = Frame<UI.ReceiveModal>(c, "GiftReceiveModal", 680, ReceiveTitle);
        var row = Row(world, panel.Transform, "gift", 150, 30);
        var giverGo = NewObject(world, "giver", row.Transform, new Vector2(110, 140));
        Sized(giverGo, 110, 140);
        var giver = giverGo.AddComponent<RawImage>();
        var giftGo = NewObject(world, "picture", row.Transform, new Vector2(120, 120));
        Sized(giftGo, 120, 120);
        var gift = AddPanel(giftGo, GiftColors[0]);
        var quantity = CentredLabel(world, gift.Transform, "quantity", 40, TextDark, bold: true);
        quantity.Direction = TextBaseDirection.Ltr;
        var text = AddLabel(world, panel.Transform, "content", 26, TextDark);
        // Only a minimum is set: short text still takes up 70, and longer text can make the row
        // taller.
        text.GameObject.AddComponent<LayoutElement>().MinHeight = 70;
        // The width of 0 is only a starting value that leaves the width to the panel's layout,
        // while the height of 80 is repeated as a preferred height for that layout to read.
        var box = NewObject(world, "message", panel.Transform, new Vector2(0, 80));
        box.AddComponent<LayoutElement>().PreferredHeight = 80;
        AddPanel(box, Hex("#FFF3C4"));
        var message = CentredLabel(world, box.Transform, "text", 26, TextDark);
        var submit = Btn(world, panel.Transform, "submit", ThanksText, Blue, White);
        m.quantityText = quantity;
        m.contentText = text;
        m.messageText = message;
        m.giverPicture = giver;
        m.giftPicture = gift;
        m.giftColors = [.. GiftColors];
        m.messageBox = box.GetComponent<RectTransform>();
        m.submitButton = submit;
        m.content = content;
        // The thanks button does nothing in this method except close the modal, though the modal
        // also holds it as a field.
        submit.OnClick.AddListener(m.Destroy);
        return Finish(c, root, m);
    }

    /// <summary>The HUD's gift button.</summary>
    public static UI.ButtonOpener Button(DiContainer c, Transform? parent)
    {
        var world = W(c);
        var root = NewObject(world, "GiftButton", parent, new Vector2(96, 96));
        root.SetActive(false);
        // The root carries the layout height because it, and not the inner button, is the direct
        // child of the HUD column.
        root.AddComponent<LayoutElement>().PreferredHeight = 96;
        var button = AddButton(world, root.Transform, "button", new Vector2(96, 96), Hex("#CE93D8"), TextDark, 22, text: "هدیه");
        var opener = root.AddComponent<UI.ButtonOpener>();
        opener.button = button;
        return Finish(c, root, opener);
    }
}
