/*
 * Builds the phone's interface as object trees in code: the friend tab, the rows, the options
 * panel, the delete dialog and the pop-up card. PhoneScreenBinder.Initialize finds the toolbar's
 * phone panel and calls BuildScreen, which wires a UIManager, injects the tree and switches it on.
 * The other templates serve the factories: each makes its object, assigns the component's fields
 * and click handlers, passes in the data and ends with Finish. That order matters, because the
 * data step works on the fields assigned before it. Most rectangles are placed by hand, so many
 * offsets are sums of neighbouring sizes and gaps.
 */
using Game.Chat.Private;
using Game.Social;
using Game.Social.Phone;
using ScrollRect = Platform.UI.Widgets.ScrollRect;
using MovementType = Platform.UI.Widgets.MovementType;
using static Game.UI.UIViews;
using SegmentButton = Game.UI.Widgets.SegmentButton;

namespace Game.Screens.Phone;

/// <summary>
/// The phone's built-in templates, made in code until the content pack carries them: the friend tab inside the side
/// toolbar's phone panel, the friend row and the request row.
/// </summary>
public static class PhoneViews
{
    /// <summary>
    /// Used both as the row's own size and as its preferred height for layout, so the two stay
    /// equal.
    /// </summary>
    public const float RowHeight = 96;
    public const string ChatTabTitle = "چت‌ها";
    public const string FriendTabTitle = "دوستان";
    public const string RequestsButtonText = "درخواست‌ها";
    public const string BannedText = "مسدود شده";
    public const string AcceptText = "قبول";
    public const string RejectText = "رد";

    public static readonly Color Muted = Hex("#78909C");
    /// <summary>
    /// These sprites are made on first use and then shared by whatever the templates build. The dot
    /// is white so that an image can tint it: the request badge draws it in red.
    /// </summary>
    private static readonly Lazy<UISprite> Dot = new(() => UISprite.Circle(32, new Rgba32(255, 255, 255, 255), "dot"));
    private static readonly Lazy<UISprite> Gps = new(() => UISprite.Circle(24, new Rgba32(21, 101, 192, 255), "gps"));
    private static readonly Lazy<UISprite> Ban = new(() => UISprite.Circle(24, new Rgba32(40, 40, 40, 255), "ban"));
    private static readonly Lazy<UISprite> Ghost = new(() => UISprite.Circle(24, new Rgba32(176, 190, 197, 255), "ghost"));
    private static readonly Lazy<UISprite> Avatar = new(() => UISprite.RoundedRect(64, 14, new Rgba32(255, 193, 36, 255), name: "avatar"));

    /// <summary>The parts of the built phone tab.</summary>
    public sealed record Screen(UIManager Manager, SegmentButton.Manager Segments, RectTransform ChatPage, RectTransform FriendPage);

    /// <summary>
    /// A single-line label, aligned right and centred vertically, that starts empty for the caller
    /// to fill. It sets the alignment but not the text's base direction.
    /// </summary>
    private static Label Rtl(EngineWorld world, Transform parent, string name, float size, Color color, bool bold = false)
    {
        var l = Text(world, parent, name, "", size, color, bold: bold);
        l.Alignment = TextAlign.Right;
        l.Wrap = false;
        l.VerticalAlignment = VerticalAlign.Middle;
        return l;
    }

    /// <summary>
    /// The object must have a RectTransform; the null check is switched off here, so one without it
    /// would fail in the caller.
    /// </summary>
    private static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;

    /// <summary>Builds the tab into <paramref name="panel"/> (the toolbar's phone panel) and injects it.</summary>
    public static Screen BuildScreen(DiContainer c, RectTransform panel)
    {
        var world = panel.World;
        var root = NewObject(world, "PhoneScreen", panel.Transform, Vector2.Zero);
        // The tree stays inactive while it is built, so its components do not wake up before their
        // fields are set and injected. It is switched on at the end.
        root.SetActive(false);
        Rect(root).StretchToParent();
        // Leaves the top 70 units of the toolbar's panel free.
        Rect(root).OffsetMax = new Vector2(0, -70);

        // The segment row: friends on the right, chats on the left.
        var segRow = NewObject(world, "segments", root.Transform, Vector2.Zero);
        // The anchors span the parent's width, so -24 means 24 narrower than the parent, 12 on
        // each side.
        Rect(segRow).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-24, 52));
        AddPanel(segRow, Hex("#ECEFF1"));
        var segments = segRow.AddComponent<SegmentButton.Manager>();
        var chatPage = NewObject(world, "chatPage", root.Transform, Vector2.Zero);
        var friendPage = NewObject(world, "friendPage", root.Transform, Vector2.Zero);
        foreach (var page in new[] { chatPage, friendPage })
        {
            Rect(page).StretchToParent();
            // The pages start 60 below the top: the segment row's 52 plus a gap of 8.
            Rect(page).OffsetMax = new Vector2(0, -60);
        }
        var friendTab = SegmentTab(world, segRow.Transform, "friendTab", FriendTabTitle, new Vector2(1, 0.5f), friendPage);
        var chatTab = SegmentTab(world, segRow.Transform, "chatTab", ChatTabTitle, new Vector2(0, 0.5f), chatPage);
        segments.buttons.Add(friendTab);
        segments.buttons.Add(chatTab);

        // The manager sits on the friend page. The fields filled in from here on must be set
        // before InjectHierarchy below, because injection runs its Construct, which reads them.
        var ui = friendPage.AddComponent<UIManager>();
        ui.phoneSegmentManager = segments;
        ui.friendTabSegmentButton = friendTab.GameObject;
        ui.chatTabSegmentButton = chatTab.GameObject;

        var header = NewObject(world, "header", friendPage.Transform, Vector2.Zero);
        Rect(header).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-24, 44));
        ui.title = Rtl(world, header.Transform, "title", 24, TextDark, bold: true);
        ui.title.RectTransform.StretchToParent();
        ui.title.Text = UIManager.FriendListTitle;
        var back = AddButton(world, header.Transform, "back", new Vector2(44, 44), Hex("#ECEFF1"), TextDark, 24);
        Rect(back.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44));
        back.GetComponentInChildren<Label>(true)!.Text = "›";
        back.OnClick.AddListener(ui.OnBackClick);
        // Hidden at first because the tab opens on the friend list; SetTitle shows it on the other
        // two pages.
        back.GameObject.SetActive(false);
        ui.backButton = back.GameObject;

        // Status line: capacity on the right, online count in the middle, the requests button with its counter on the left.
        var status = NewObject(world, "status", friendPage.Transform, Vector2.Zero);
        // Starts 50 below the page's top: the header's 44 and a gap of 6. With its height of 48 it
        // ends at 98.
        Rect(status).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(-24, 48));
        ui.capacityText = Rtl(world, status.Transform, "capacity", 20, TextDark, bold: true);
        ui.capacityText.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(130, 40));
        ui.onlineCount = Rtl(world, status.Transform, "online", 20, Green, bold: true);
        // Measured from the right edge: the capacity label takes 130, so a gap of 6 gives 136.
        // This label is 96 wide and ends at 232, and the price label starts at 234.
        ui.onlineCount.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-136, 0), new Vector2(96, 40));
        // One more slot's price; stays empty without the shop.
        ui.capacityPrice = Rtl(world, status.Transform, "capacityPrice", 17, Blue, bold: true);
        ui.capacityPrice.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-234, 0), new Vector2(40, 40));
        ui.capacityPrice.Alignment = TextAlign.Center;
        var requests = AddButton(world, status.Transform, "requests", new Vector2(140, 44), Blue, White, 19);
        Rect(requests.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(140, 44));
        requests.GetComponentInChildren<Label>(true)!.Text = RequestsButtonText;
        requests.GetComponentInChildren<Label>(true)!.Direction = TextBaseDirection.Rtl;
        requests.OnClick.AddListener(ui.OnFriendRequestsClick);
        // The button itself serves as the onboarding target, which Construct registers if a
        // registry is bound.
        ui.friendRequestsTutorialTarget = requests.GameObject;
        var badge = NewObject(world, "badge", requests.Transform, new Vector2(30, 30));
        Rect(badge).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(4, -4), new Vector2(30, 30));
        var badgeImage = Picture(badge, Dot.Value, Red);
        // The label has to stay a direct child of the badge: DrawRequestCounter shows and hides
        // the label's parent, so a layer between them would leave the red dot standing.
        ui.newFriendRequests = AddLabel(world, badge.Transform, "count", 17, White, bold: true);
        ui.newFriendRequests.RectTransform.StretchToParent();
        ui.newFriendRequests.VerticalAlignment = VerticalAlign.Middle;
        badge.SetActive(false);

        // The clip and the sliding frame: the requests page slides in from the right, the notifications from the left.
        var clip = NewObject(world, "clip", friendPage.Transform, Vector2.Zero);
        Rect(clip).StretchToParent();
        Rect(clip).OffsetMin = new Vector2(12, 12);
        // The top inset of 104 is the status line's lower end at 98 plus a gap of 6. The mask
        // hides what lies outside this rectangle, which keeps the two side pages out of sight
        // until the frame slides.
        Rect(clip).OffsetMax = new Vector2(-12, -104);
        clip.AddComponent<RectMask2D>();
        var frame = NewObject(world, "frame", clip.Transform, Vector2.Zero);
        var frameRect = Rect(frame);
        frameRect.StretchToParent();
        ui.frame = frameRect;
        // The panel's width less the clip's 12 on each side. The same value sets the manager's
        // step and the side pages' offsets; if they differed, a slide would stop beside the page
        // instead of on it.
        var width = HudViews.PanelWidth - 24;
        ui.pageWidth = width;
        ui.friendsContent = Page(world, frame.Transform, "friends", 0);
        // Placed one width to the right, so moving the frame to -width shows it. The notifications
        // page mirrors this on the left.
        ui.requestsContent = Page(world, frame.Transform, "requests", width);
        ui.notificationsContent = Page(world, frame.Transform, "notifications", -width);

        var chatLabel = Rtl(world, chatPage.Transform, "empty", 22, Muted);
        chatLabel.Alignment = TextAlign.Center;
        chatLabel.RectTransform.StretchToParent();
        chatLabel.Text = "گفتگویی نداری";

        // Injection comes before activation, and by now every field set above is in place.
        // Construct runs during this call and may already fill the pages with rows.
        c.InjectHierarchy(root);
        root.SetActive(true);
        return new Screen(ui, segments, Rect(chatPage), Rect(friendPage));
    }

    private static SegmentButton.Button SegmentTab(EngineWorld world, Transform parent, string name, string text, Vector2 side, GameObject page)
    {
        var b = AddButton(world, parent, name, new Vector2(200, 44), White, TextDark, 20);
        // One vector serves as both anchors and pivot, which pins the tab to that side. The inset
        // of 4 points inwards: side 1 gives -4 and side 0 gives 4.
        Rect(b.GameObject).Set(side, side, side, new Vector2(side.X > 0.5f ? -4 : 4, 0), new Vector2(200, 44));
        b.GetComponentInChildren<Label>(true)!.Text = text;
        b.GetComponentInChildren<Label>(true)!.Direction = TextBaseDirection.Rtl;
        var tab = b.GameObject.AddComponent<SegmentButton.Button>();
        tab.button = b;
        // Ties the tab to the page it stands for.
        tab.pannel = page;
        return tab;
    }

    /// <summary>
    /// Returns the scroll's content, not the page, because rows are parented to the content.
    /// </summary>
    private static RectTransform Page(EngineWorld world, Transform frame, string name, float x)
    {
        var page = NewObject(world, name, frame, Vector2.Zero);
        var rt = Rect(page);
        rt.StretchToParent();
        rt.AnchoredPosition = new Vector2(x, 0);
        var content = Rect(VerticalScroll(world, page).Content);
        // The column leaves the rows' heights alone, so each keeps the height it was built with,
        // and the content's own height is fitted to what it holds.
        Column(content.GameObject, 0, 8).ChildControlHeight = false;
        FitHeight(content.GameObject);
        return content;
    }

    /// <summary>
    /// The shared base of the three list rows. It is made without a parent, since whoever asks the
    /// factory for the row places it. The background panel added here also supplies the graphic
    /// that makes a friend or request row tappable.
    /// </summary>
    private static (GameObject Row, Image Picture) RowFrame(EngineWorld world, string name)
    {
        var row = NewObject(world, name, null, new Vector2(HudViews.PanelWidth - 24, RowHeight));
        row.Layer = Layers.UI;
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        AddPanel(row, Hex("#F5F7F8"));
        var picture = NewObject(world, "picture", row.Transform, new Vector2(72, 72));
        Rect(picture).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(72, 72));
        var image = picture.AddComponent<Image>();
        image.Sprite = Avatar.Value;
        return (row, image);
    }

    private static Label NameLine(EngineWorld world, Transform row, string name, float y, float size, Color color, bool bold)
    {
        var l = Rtl(world, row, name, size, color, bold);
        // The line's right edge is at -96: the picture's margin of 12, its width of 72 and a gap
        // of 12. The y value counts from the middle of the row.
        l.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-96, y), new Vector2(190, 28));
        return l;
    }

    /// <summary>The friend row: picture and names on the right, the light on the picture, the place on the left.</summary>
    public static Friend FriendRow(DiContainer c, Friends.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (row, picture) = RowFrame(world, "Friend");
        // Inactive before any component is added, so none wakes up half assigned.
        row.SetActive(false);
        var f = row.AddComponent<Friend>();
        f.profilePicture = picture;
        f.displayName = NameLine(world, row.Transform, "displayName", 14, 22, TextDark, true);
        f.username = NameLine(world, row.Transform, "username", -18, 17, Muted, false);
        var light = NewObject(world, "online", row.Transform, new Vector2(18, 18));
        // The picture is centred in the row, which leaves 12 below it as well as at its right. A
        // centre 20 from both edges therefore puts the light 8 inside the picture's lower right
        // corner.
        Rect(light).Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-20, 20), new Vector2(18, 18));
        f.onlineIndicator = light.AddComponent<Image>();
        f.onlineIndicator.Sprite = Dot.Value;
        var place = NewObject(world, "place", row.Transform, Vector2.Zero);
        Rect(place).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(130, 60));
        var inner = NewObject(world, "line", place.Transform, Vector2.Zero);
        Rect(inner).StretchToParent();
        f.location = Rtl(world, inner.Transform, "location", 17, TextDark);
        // In a place 130 wide this covers 0 to 102, leaving a gap of 6 before the logo's 22. The
        // ban label below has the same rectangle, so the two would overprint if shown together.
        f.location.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-14, 0), new Vector2(-28, 28));
        f.banStatus = Rtl(world, inner.Transform, "ban", 17, Red, true);
        f.banStatus.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-14, 0), new Vector2(-28, 28));
        f.banStatus.Text = BannedText;
        var logo = NewObject(world, "logo", inner.Transform, new Vector2(22, 22));
        Rect(logo).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(22, 22));
        f.locationLogo = logo.AddComponent<Image>();
        f.gpsLogo = Gps.Value;
        f.banLogo = Ban.Value;
        f.ghostLogo = Ghost.Value;
        f.locationLogo.Sprite = f.gpsLogo;
        var tap = row.AddComponent<WidgetButton>();
        tap.TargetGraphic = row.GetComponent<Image>();
        var options = row.AddComponent<OptionManager>();
        // Needed before the first tap: the option manager ignores taps while it has no row.
        options.row = f;
        tap.OnClick.AddListener(options.OnClickOptionButton);
        // OptionsPanel.FindFriend looks this component up on the friend's object, so it has to be
        // on the row.
        row.AddComponent<FindingFriend>().friendData = data;
        // Comes after the parts above are assigned and before Finish, the first call that gives
        // the container this row, so the data step should not count on injected members.
        f.SetData(data);
        return Finish(c, row, f);
    }

    /// <summary>The request row: picture and names on the right, the date and status under them, accept and reject on the left.</summary>
    public static FriendRequest RequestRow(DiContainer c, bool showToolTip, Friends.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (row, picture) = RowFrame(world, "FriendRequest");
        row.SetActive(false);
        var r = row.AddComponent<FriendRequest>();
        r.profilePicture = picture;
        r.displayName = NameLine(world, row.Transform, "displayName", 26, 21, TextDark, true);
        r.username = NameLine(world, row.Transform, "username", 2, 16, Muted, false);
        r.createdDateText = NameLine(world, row.Transform, "created", -20, 15, Muted, false);
        r.statusText = NameLine(world, row.Transform, "status", -38, 15, Muted, false);
        var accept = AddButton(world, row.Transform, "accept", new Vector2(64, 40), Green, White, 18);
        // Starts at 84: the reject button's margin of 12, its width of 64 and a gap of 8. Both
        // buttons sit 12 below the middle, so their tops are 8 above it and the tooltip fits over
        // them.
        Rect(accept.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(84, -12), new Vector2(64, 40));
        accept.GetComponentInChildren<Label>(true)!.Text = AcceptText;
        accept.OnClick.AddListener(r.OnAccept);
        var reject = AddButton(world, row.Transform, "reject", new Vector2(64, 40), Red, White, 18);
        Rect(reject.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, -12), new Vector2(64, 40));
        reject.GetComponentInChildren<Label>(true)!.Text = RejectText;
        reject.OnClick.AddListener(r.OnReject);
        r.acceptButton = accept;
        r.rejectButton = reject;
        // Covers the whole row and is added after the buttons, so it lies over them when shown. It
        // starts hidden and is handed to the request component.
        var loading = NewObject(world, "loading", row.Transform, Vector2.Zero);
        Rect(loading).StretchToParent();
        AddPanel(loading, new Color(1, 1, 1, 0.5f));
        loading.SetActive(false);
        r.loading = loading;
        // Its width of 136 spans both buttons, 64 + 8 + 64. It hangs 4 below the row's top edge
        // and is 30 high, so it ends 14 above the middle, clear of the buttons.
        var tip = NewObject(world, "toolTip", row.Transform, Vector2.Zero);
        // Inside the row, over the buttons: a later row would cover anything hanging below it.
        Rect(tip).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -4), new Vector2(136, 30));
        AddPanel(tip, SnackColor);
        var tipText = Rtl(world, tip.Transform, "text", 15, White);
        tipText.RectTransform.StretchToParent();
        tipText.Alignment = TextAlign.Center;
        tipText.Text = "از اینجا قبول کن!";
        r.toolTip = tip.AddComponent<FriendRequestToolTip>();
        tip.SetActive(false);
        // A tap on the row beside its buttons opens the requester's profile.
        var tap = row.AddComponent<WidgetButton>();
        tap.TargetGraphic = row.GetComponent<Image>();
        tap.OnClick.AddListener(r.OpenUserProfile);
        // UIManager passes true for at most one row of a build, so the other rows are made without
        // a request for the tooltip.
        r.SetData(showToolTip, data);
        return Finish(c, row, r);
    }
    /// <summary>The notifications page's row: picture on the right, the message and how long ago under it.</summary>
    public static Notification NotificationRow(DiContainer c, Notifications.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (row, picture) = RowFrame(world, "Notification");
        row.SetActive(false);
        var n = row.AddComponent<Notification>();
        n.avatar = picture;
        n.message = NameLine(world, row.Transform, "message", 12, 19, TextDark, true);
        // Widens the message from the usual 190 to 300. The line is pinned at its right edge, so
        // the extra room opens to the left.
        n.message.RectTransform.SizeDelta = new Vector2(300, 28);
        n.dateText = NameLine(world, row.Transform, "date", -18, 16, Muted, false);
        n.SetData(data);
        return Finish(c, row, n);
    }

    public const string FindFriendText = "پیدا کردن";
    public const string SendNotificationText = "خبرش کن";
    public const string RemoveText = "حذف دوست";
    public const string ProfileText = "پروفایل";
    public const string ChatText = "پیام";

    /// <summary>The options panel: one button per action in a column; the scene's state hides the ones that do not apply.</summary>
    public static OptionsPanel OptionsPanelTemplate(DiContainer c, Friend friend)
    {
        var world = c.Resolve<EngineWorld>();
        // The row's parent is only the first home: OptionManager moves the panel under the HUD's
        // parent when there is one. The height starts at 0 and is fitted to the buttons.
        var go = Template(world, "OptionsPanel", new Vector2(200, 0), friend.Transform.Parent);
        AddPanel(go, White);
        Column(go, 10, 8);
        FitHeight(go);
        var panel = go.AddComponent<OptionsPanel>();
        // Adds one button to the column, so the order of the calls below is the order on screen. A
        // null action attaches no handler here.
        WidgetButton Action(string name, string label, Color color, Action? onClick)
        {
            var b = AddButton(world, go.Transform, name, new Vector2(180, 48), color, White, 19, text: label);
            b.GetComponentInChildren<Label>(true)!.Direction = TextBaseDirection.Rtl;
            if (onClick is not null) b.OnClick.AddListener(() => onClick());
            return b;
        }
        panel.profileButton = Action("profile", ProfileText, Blue, panel.OpenProfile);
        panel.chatButton = Action("chat", ChatText, Blue, panel.CreateChat);
        // No action is passed because the panel's Start attaches FindFriend itself.
        panel.findFriendButton = Action("find", FindFriendText, Green, null);
        panel.sendMessageButton = Action("notify", SendNotificationText, Green, panel.SendNotification);
        panel.sendNotifInfoButton = Action("info", "؟", Muted, panel.CreateNotificationInfo);
        panel.sendNotifTooltipButton = Action("bannedInfo", "!", Muted, null);
        // Not kept in a field, because Start does not switch this one: it shows whatever the
        // friend's state.
        Action("remove", RemoveText, Red, panel.CreateDeleteModal);
        // The notification sender needs the data store and the snacks; without them the panel only hides its button.
        if (c.HasBinding<Game.Core.DataStore.IDataStoreManager>() && c.HasBinding<Game.UI.Snacks.SnackWithText.Factory>())
            go.AddComponent<FriendNotificationSender>();
        // Must happen before the panel's Start, which picks the visible buttons from this friend's
        // data.
        panel.SetFriend(friend);
        return Finish(c, go, panel);
    }

    /// <summary>The delete confirmation: the question, then confirm and cancel.</summary>
    public static DeleteModal DeleteModalTemplate(DiContainer c, Friends.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        // Without a bound HUD this is null and the modal is made with no parent.
        var parent = c.TryResolveId<RectTransform>(HudIds.Hud)?.Transform;
        var go = Template(world, "DeleteModal", new Vector2(560, 240), parent);
        AddPanel(go, White);
        var modal = go.AddComponent<DeleteModal>();
        modal.text = AddLabel(world, go.Transform, "text", 24, TextDark);
        modal.text.Direction = TextBaseDirection.Rtl;
        // The text runs from 24 to 134 below the top. The buttons' upper edge is 80 above the
        // bottom, which is 160 from the top in a height of 240, so 26 stay free between them.
        modal.text.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 110));
        var confirm = AddButton(world, go.Transform, "confirm", new Vector2(200, 56), Red, White, 21);
        // Of the modal's 560, the two buttons take 400 and the side margins 80, which leaves 80
        // between confirm and cancel.
        Rect(confirm.GameObject).Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 24), new Vector2(200, 56));
        confirm.GetComponentInChildren<Label>(true)!.Text = "حذف";
        confirm.OnClick.AddListener(modal.DeleteFriend);
        var cancel = AddButton(world, go.Transform, "cancel", new Vector2(200, 56), Hex("#ECEFF1"), TextDark, 21);
        Rect(cancel.GameObject).Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 24), new Vector2(200, 56));
        cancel.GetComponentInChildren<Label>(true)!.Text = "انصراف";
        cancel.OnClick.AddListener(modal.CloseModal);
        // Given last, when the text label it can write to exists.
        modal.SetData(data);
        return Finish(c, go, modal);
    }

    public const float CardWidth = 420;

    /// <summary>
    /// The pop-up card: avatar, title and message, accept and reject for a request, a close button otherwise. It waits
    /// off the right edge and slides in by its width and 80 more.
    /// </summary>
    public static PopNotification Card(DiContainer c, Notifications.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var parent = c.TryResolveId<RectTransform>(HudIds.Hud)?.Transform;
        var go = Template(world, "PopNotification", new Vector2(CardWidth, 150), parent);
        var rt = Rect(go);
        // The resting x is -(ToolbarWidth + 16); adding 420 + 80 starts the card 500 to the right
        // of it. Change this start and the length of the slide together, or the card will stop in
        // the wrong place.
        rt.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-HudViews.ToolbarWidth - 16 + CardWidth + 80, -16), new Vector2(CardWidth, 150));
        AddPanel(go, White);
        var pop = go.AddComponent<PopNotification>();
        var picture = NewObject(world, "avatar", go.Transform, new Vector2(64, 64));
        Rect(picture).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-14, -14), new Vector2(64, 64));
        pop.avatar = picture.AddComponent<Image>();
        pop.avatar.Sprite = Avatar.Value;
        pop.title = Rtl(world, go.Transform, "title", 21, TextDark, bold: true);
        // The text's right edge is at -90: the avatar's margin of 14, its 64 and a gap of 12. The
        // width is the card's less 104, those 90 plus a margin of 14 on the left.
        pop.title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-90, -14), new Vector2(-104, 30));
        pop.message = Rtl(world, go.Transform, "message", 18, Muted);
        pop.message.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-90, -48), new Vector2(-104, 30));
        var row = NewObject(world, "buttons", go.Transform, Vector2.Zero);
        Rect(row).Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(-28, 48));
        var accept = AddButton(world, row.Transform, "accept", new Vector2(150, 44), Green, White, 19);
        Rect(accept.GameObject).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(150, 44));
        accept.GetComponentInChildren<Label>(true)!.Text = AcceptText;
        accept.OnClick.AddListener(pop.AcceptRequest);
        var reject = AddButton(world, row.Transform, "reject", new Vector2(150, 44), Red, White, 19);
        // Placed left of accept: its width of 150 plus a gap of 12 gives 162.
        Rect(reject.GameObject).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-162, 0), new Vector2(150, 44));
        reject.GetComponentInChildren<Label>(true)!.Text = RejectText;
        reject.OnClick.AddListener(pop.RejectRequest);
        // Accept and reject share this parent, so the card can show or hide the pair with one
        // object.
        pop.buttons = row;
        // Sits outside the buttons row, so hiding that row leaves it in place. No click handler is
        // attached here; the card receives the button through its close field.
        var close = AddButton(world, go.Transform, "close", new Vector2(150, 44), Hex("#ECEFF1"), TextDark, 19);
        Rect(close.GameObject).Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(14, 12), new Vector2(150, 44));
        close.GetComponentInChildren<Label>(true)!.Text = "بستن";
        pop.close = close;
        pop.SetData(data);
        return Finish(c, go, pop);
    }
}

/// <summary>Builds the friend tab into the side toolbar's phone panel once the scene's toolbar exists.</summary>
public sealed class PhoneScreenBinder(DiContainer container, [InjectOptional] Toolbar.Manager? toolbar) : IInitializable, IChatTabHost
{
    /// <summary>
    /// Null until Initialize has built the tab, and it stays null when the toolbar has no phone
    /// panel. ChatPage follows it, so its readers must expect null too.
    /// </summary>
    public PhoneViews.Screen? Screen { get; private set; }

    public RectTransform? ChatPage => Screen?.ChatPage;

    public void Initialize()
    {
        // Takes the first tab of the phone type. A missing toolbar, tab or panel ends in a quiet
        // return, and the phone screen is then not built.
        var panel = toolbar?.buttonList.FirstOrDefault(t => t.type == TabData.Type.Phone)?.panel;
        if (panel is null) return;
        Screen = PhoneViews.BuildScreen(container, panel);
    }
}
