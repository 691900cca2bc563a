/*
 * Builds the inbox's views in code and binds them, with the repository and view model, into the
 * scene's container. Each template creates the object tree, adds the view component, fills its
 * fields and passes it to UIViews.Finish last, so wiring has to be complete by then. The templates
 * hand data over without reading it: texts and states that depend on a mail or reward are left to
 * the view components. Installer ties each template to a factory whose parameters match the
 * template's after the container, and its IconPlacer creates the HUD button when the container
 * starts.
 */
using Platform.Engine.World;

namespace Game.Social.Inbox;

/// <summary>The inbox's built-in views.</summary>
public static class Templates
{
    public const string Title = "صندوق پیام";
    public const string EmptyText = "هنوز نامه‌ای برات نیومده!";
    public const string RetryText = "دوباره تلاش کن";
    public const string LoadingText = "در حال بارگذاری...";
    public const string ImportantText = "مهم";
    public const string CloseText = "بستن";
    /// <summary>
    /// Fills the HUD badge, the unread dot and the "important" tag, so changing it recolours all
    /// three; the background of an unread card is UnreadColor.
    /// </summary>
    public static readonly Color Unread = UIViews.Hex("#E85E5E");
    public static readonly Color CardColor = UIViews.Hex("#F3F5F8");
    public static readonly Color UnreadColor = UIViews.Hex("#FFF4D6");

    /// <summary>
    /// A null parent is accepted and passed on to NewObject; the installer gives null when the HUD
    /// column is not bound.
    /// </summary>
    public static HUDIcon Icon(DiContainer c, Transform? parent)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "InboxButton", parent, new Vector2(96, 96));
        // Switched off before HUDIcon is added, so the component is wired while its object is
        // inactive; the card and the reward label are built the same way.
        root.SetActive(false);
        root.AddComponent<LayoutElement>().PreferredHeight = 96;
        var button = UIViews.AddButton(world, root.Transform, "button", new Vector2(96, 96), UIViews.Hex("#FFB74D"), UIViews.TextDark, 22, text: "✉");
        var badge = UIViews.NewObject(world, "badge", root.Transform, new Vector2(40, 40));
        var rt = badge.GetComponent<RectTransform>()!;
        // With centred pivot and anchors the 40-wide badge spans 16 to 56 on each axis, while the
        // 96-wide button ends at 48, so it overhangs the corner by 8.
        rt.AnchoredPosition = new Vector2(36, 36);
        UIViews.AddPanel(badge, Unread);
        var count = UIViews.CentredLabel(world, badge.Transform, "count", 22, UIViews.White, bold: true);
        var icon = root.AddComponent<HUDIcon>();
        icon.badge = rt;
        icon.counterText = count;
        icon.button = button;
        // Starts hidden, so no empty counter shows before a count is known.
        badge.SetActive(false);
        return UIViews.Finish(c, root, icon);
    }

    public static InboxModal Inbox(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, layout, _) = UIViews.ModalFrame(c, "InboxModal", 760);
        layout.Spacing = 12;
        var title = UIViews.AddLabel(world, panel.Transform, "title", 34, UIViews.TextDark, bold: true, height: 52);
        title.Text = Title;
        // Starts with no size and grows with its cards through FitHeight; the column puts 10
        // between them.
        var contents = UIViews.NewObject(world, "contents", panel.Transform, new Vector2(0, 0));
        UIViews.Column(contents, 0, 10);
        UIViews.FitHeight(contents);
        // The list, the empty text, the loading text and the retry button are siblings in the
        // panel. Their creation order is their order in the layout, so moving a block here moves
        // it on screen.
        var empty = UIViews.AddLabel(world, panel.Transform, "empty", 26, UIViews.TextDark, height: 80);
        empty.Text = EmptyText;
        var loading = UIViews.AddLabel(world, panel.Transform, "loading", 26, UIViews.TextDark, height: 80);
        loading.Text = LoadingText;
        var retry = UIViews.AddButton(world, panel.Transform, "retry", new Vector2(300, 60), UIViews.Blue, UIViews.White, 26, text: RetryText);
        var close = UIViews.AddButton(world, panel.Transform, "close", new Vector2(260, 60), UIViews.Hex("#E0E0E0"), UIViews.TextDark, 26, text: CloseText);
        var m = root.AddComponent<InboxModal>();
        m.backDrop = backdrop;
        m.modal = panel;
        // The same object as contents below, held once as the parent for cards and once as an
        // object to switch on or off.
        m.listParent = contents.GetComponent<RectTransform>();
        m.contents = contents;
        m.emptyState = empty.GameObject;
        m.loading = loading.GameObject;
        m.retry = retry.GameObject;
        m.retryButton = retry;
        m.closeButton = close;
        // With the empty text and retry hidden, only the loading text is left showing, which suits
        // a window opened before its mails have arrived.
        empty.GameObject.SetActive(false);
        retry.GameObject.SetActive(false);
        return UIViews.Finish(c, root, m);
    }

    /// <summary>
    /// The mail, its index and the close callback are only stored on the card; title, body and date
    /// are left blank here, and both badges and the unread background are left switched on.
    /// </summary>
    public static MailCard Card(DiContainer c, MailData mail, int index, Action close)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "MailCard", null, new Vector2(700, 120));
        root.SetActive(false);
        var le = UIViews.Sized(root, height: 120);
        // Keeps a layout from squeezing the card below 120 when the list is longer than the space
        // it has.
        le.MinHeight = 120;
        var visual = UIViews.Stretched(world, root.Transform, "visual");
        var bg = UIViews.AddPanel(visual, CardColor);
        var unreadBg = UIViews.Stretched(world, visual.Transform, "unread_bg");
        // The overlays lie above the card's own panel and take no pointer rays, which leaves bg,
        // the button's target graphic, to receive them.
        UIViews.AddPanel(unreadBg, UnreadColor).RaycastTarget = false;
        var button = visual.AddComponent<Button>();
        button.TargetGraphic = bg;
        var title = UIViews.AddLabel(world, visual.Transform, "title", 28, UIViews.TextDark, bold: true, height: 40);
        // With centred pivot and anchors, a 520-wide label at -70 spans -330 to 190, which leaves
        // the right side free for the unread dot at 320, inside the 700-wide card's edge at 350.
        Place(title.RectTransform, new Vector2(520, 40), new Vector2(-70, 28));
        title.Alignment = TextAlign.Right;
        var body = UIViews.AddLabel(world, visual.Transform, "body", 22, UIViews.TextDark, height: 34);
        Place(body.RectTransform, new Vector2(520, 34), new Vector2(-70, -18));
        body.Alignment = TextAlign.Right;
        // Long bodies are held to one line here, so the card's fixed height still fits; the body
        // label in Mail has no such limit.
        body.MaxLines = 1;
        var date = UIViews.AddLabel(world, visual.Transform, "date", 20, UIViews.Hex("#757575"), height: 30);
        Place(date.RectTransform, new Vector2(150, 30), new Vector2(-260, -40));
        date.Alignment = TextAlign.Left;
        var unread = UIViews.NewObject(world, "unread", visual.Transform, new Vector2(18, 18));
        unread.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(320, 28);
        UIViews.AddPanel(unread, Unread).RaycastTarget = false;
        var important = UIViews.NewObject(world, "important", visual.Transform, new Vector2(70, 34));
        important.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-300, 30);
        UIViews.AddPanel(important, Unread).RaycastTarget = false;
        var importantText = UIViews.CentredLabel(world, important.Transform, "text", 20, UIViews.White, bold: true, text: ImportantText);
        var card = root.AddComponent<MailCard>();
        card.title = title;
        card.body = body;
        card.date = date;
        card.unreadBadge = unread;
        card.importanceBadge = important;
        card.unreadBackground = unreadBg;
        card.button = button;
        card.visual = visual.GetComponent<RectTransform>();
        card.mail = mail;
        card.index = index;
        card.closeInbox = close;
        return UIViews.Finish(c, root, card);
    }

    /// <summary>
    /// Sets only size and offset; anchors and pivot stay as the label helper left them, so the same
    /// numbers land elsewhere if that helper changes.
    /// </summary>
    static void Place(RectTransform rt, Vector2 size, Vector2 at)
    {
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
    }

    /// <summary>
    /// Builds the window for one mail, whether it is opened from elsewhere or by InboxVM at start.
    /// Both the mail and the actions are stored for the view; no action is run here.
    /// </summary>
    public static MailModal Mail(DiContainer c, MailData mail, MailModal.ModalActions actions)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, layout, _) = UIViews.ModalFrame(c, "MailModal", 700);
        layout.Spacing = 14;
        var header = UIViews.AddLabel(world, panel.Transform, "header", 32, UIViews.TextDark, bold: true, height: 48);
        var imageArea = UIViews.NewObject(world, "image_area", panel.Transform, new Vector2(0, 220));
        // Image and loading text share this area, so the row keeps its height of 220 whichever of
        // them is showing.
        imageArea.AddComponent<LayoutElement>().PreferredHeight = 220;
        var imageGo = UIViews.NewObject(world, "image", imageArea.Transform, new Vector2(380, 210));
        var image = imageGo.AddComponent<RawImage>();
        var imageLoading = UIViews.AddLabel(world, imageArea.Transform, "loading", 24, UIViews.TextDark);
        imageLoading.RectTransform.StretchToParent();
        imageLoading.Text = LoadingText;
        var body = UIViews.AddLabel(world, panel.Transform, "body", 26, UIViews.TextDark);
        // The body is given no fixed height, unlike the header, so long text can take more room;
        // 40 is the floor for a short or empty one.
        body.GameObject.AddComponent<LayoutElement>().MinHeight = 40;
        var attachments = UIViews.NewObject(world, "attachments", panel.Transform, new Vector2(0, 70));
        attachments.AddComponent<LayoutElement>().PreferredHeight = 70;
        UIViews.Horizontal(attachments, 16, fillHeight: true);
        var (action, close) = UIViews.ActionAndClose(world, panel.Transform, CloseText);
        // Placed inside the action button, so it sits over the button's own text.
        var busy = UIViews.CentredLabel(world, action.Transform, "busy", 24, UIViews.White, bold: true, text: "...");
        var m = root.AddComponent<MailModal>();
        m.backDrop = backdrop;
        m.modal = panel;
        m.header = header;
        m.bodyText = body;
        m.imageArea = imageArea;
        m.imageLoading = imageLoading.GameObject;
        m.image = image;
        m.attachmentsParent = attachments.GetComponent<RectTransform>();
        m.actionButton = action;
        // The argument true includes inactive children. The busy label is also under this button,
        // so the lookup relies on the button's own label being found first; keep that child order.
        m.buttonLabel = action.GetComponentInChildren<Label>(true);
        m.busy = busy.GameObject;
        m.closeButton = close;
        m.mail = mail;
        m.actions = actions;
        m.overlap = true;
        return UIViews.Finish(c, root, m);
    }

    /// <summary>
    /// Builds one attachment's tile; quantity and picture are not set here but come from the data
    /// stored on the label.
    /// </summary>
    public static RewardLabel Reward(DiContainer c, RewardLabel.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "RewardLabel", null, new Vector2(170, 64));
        root.SetActive(false);
        UIViews.Sized(root, 170, 64);
        var bg = UIViews.AddPanel(root, UIViews.White);
        var iconGo = UIViews.NewObject(world, "icon", root.Transform, new Vector2(48, 48));
        // With centred pivots and anchors the 48-wide icon spans 26 to 74 and the 100-wide text
        // -75 to 25, so they sit side by side with a gap of 1.
        iconGo.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(50, 0);
        var icon = iconGo.AddComponent<RawImage>();
        icon.Color = UIViews.White;
        var text = UIViews.AddLabel(world, root.Transform, "text", 28, UIViews.White, bold: true);
        text.RectTransform.SizeDelta = new Vector2(100, 60);
        text.RectTransform.AnchoredPosition = new Vector2(-25, 0);
        text.VerticalAlignment = VerticalAlign.Middle;
        // Fixed left to right, so an amount with a sign or Latin letters keeps its order among the
        // right-to-left texts of the inbox.
        text.Direction = TextBaseDirection.Ltr;
        var claimed = UIViews.NewObject(world, "claimed", root.Transform, new Vector2(30, 30));
        claimed.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-70, 20);
        var tick = UIViews.AddPanel(claimed, UIViews.Green);
        var label = root.AddComponent<RewardLabel>();
        label.background = bg;
        label.icon = icon;
        label.text = text;
        label.claimedMarker = claimed;
        // An array because the label takes a set of graphics to tint; here it holds only the
        // tick's panel.
        label.claimedTint = [tick];
        label.data = data;
        claimed.SetActive(false);
        return UIViews.Finish(c, root, label);
    }
}

/// <summary>
/// The inbox of the "Game" scene: the repository and the view model (one each, started and disposed with the
/// container), the four view factories and the HUD button under the HUD's upper right column when there is one.
/// </summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        // Binding the interfaces as well is what lets the container start InboxVM and dispose
        // both; AsSingle makes them share the one fetch stream.
        Container.BindInterfacesAndSelfTo<InboxRepo>().AsSingle();
        Container.BindInterfacesAndSelfTo<InboxVM>().AsSingle();
        Container.BindFactory<InboxModal, InboxModal.Factory>().FromMethod(Templates.Inbox);
        // The types before MailCard are the arguments of Create and must stay in the order of
        // Templates.Card's parameters after the container.
        Container.BindFactory<MailData, int, Action, MailCard, MailCard.Factory>().FromMethod(Templates.Card);
        Container.BindFactory<MailData, MailModal.ModalActions, MailModal, MailModal.Factory>().FromMethod(Templates.Mail);
        Container.BindFactory<RewardLabel.Data, RewardLabel, RewardLabel.Factory>().FromMethod(Templates.Reward);
        // The HUD column is looked up when Create is called, not while bindings are installed, so
        // it may be bound after this installer runs.
        Container.BindFactory<HUDIcon, HUDIcon.Factory>().FromMethod(c =>
            Templates.Icon(c, c.TryResolveId<RectTransform>(Game.UI.HudIds.RightUp)?.Transform));
        Container.BindInterfacesTo<IconPlacer>().AsSingle();
    }

    /// <summary>Puts the HUD button up once the scene's container has started.</summary>
    private sealed class IconPlacer(HUDIcon.Factory icons, [InjectOptional] Game.UI.OrderManager? hud) : IInitializable
    {
        public void Initialize()
        {
            // The HUD manager is used only to tell whether this scene has a HUD. The server test
            // is separate from InboxVM.IsServer, so changing that property has no effect here, and
            // the "InboxActive" switch is not consulted.
            if (hud is null || GetMultiplayerType.IsServer()) return;
            icons.Create();
        }
    }
}
