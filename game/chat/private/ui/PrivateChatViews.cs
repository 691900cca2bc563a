/*
 * Builds the private chat's screens, items and menus in code and binds them as factories. Each
 * builder takes the container, creates the objects, hands their parts to a component's fields,
 * wires the buttons and only then injects and activates the object, because components may read
 * those fields as soon as they wake. PrivateChatUIInstaller connects the builders to their
 * factories, leaving two of them to the scene when it has its own. ChatListBinder puts the
 * messages page into the phone's chat tab, and ConversationScrollFollower brings a conversation to
 * its end when its content changes height.
 */
using Game.Chat.Public;
using Game.Social;
using Game.Social.Phone;
using Game.UI.Tooltips;
using static Game.UI.UIViews;

namespace Game.Chat.Private;

/// <summary>
/// The private chat's built-in templates, made in code until the content pack carries them: the messages page in the
/// phone, its cards, the new-chat page, the conversation with its bubbles and menus, and the in-game notice.
/// </summary>
public static class PrivateChatViews
{
    /// <summary>
    /// Used both as the card's rect height and as its preferred height for layout; the two have to
    /// agree or the cards would not match the space given to them.
    /// </summary>
    public const float RowHeight = 96;
    /// <summary>
    /// Also decides where the message panel and the error panel begin, so changing it moves them
    /// along with the header.
    /// </summary>
    public const float HeaderHeight = 84;
    public const string NewChatText = "گفتگوی جدید";
    public const string EmptyConversationText = "هنوز پیامی نیست. سلام کن!";
    public const string NotFriendText = "دیگه با هم دوست نیستین؛ نمی‌تونی پیام بفرستی.";
    public const string ErrorText = "گفتگو باز نشد.";
    public const string RetryText = "دوباره";
    public const string ResendText = "ارسال دوباره";
    public const string ReportNameText = "گزارش نام";
    public const string ReportMessageText = "گزارش پیام";
    public const string NotifyText = "خبرش کن";
    public const string DeleteChatText = "حذف گفتگو";
    public const string UnfriendText = "حذف دوست";
    public const string Placeholder = "پیامت رو بنویس...";
    public const string NoFriendsText = "هنوز دوستی نداری که باهاش گپ بزنی.";
    public const string EmptyListText = "گفتگویی نداری";

    public static readonly Color Muted = Hex("#78909C");
    public static readonly Color OwnBubble = Hex("#DCF8C6");
    public static readonly Color OtherBubble = Hex("#ECEFF1");
    public static readonly Color SubscriberBubble = Hex("#7E57C2");
    /// <summary>
    /// Made on first use and then shared by the online dots and the unread badges. It is white so
    /// that each Image can tint it with its own colour.
    /// </summary>
    private static readonly Lazy<UISprite> Dot = new(() => UISprite.Circle(32, new Rgba32(255, 255, 255, 255), "dot"));
    /// <summary>
    /// The built-in picture, shared by the avatar holders and the notice, and made on first use.
    /// </summary>
    private static readonly Lazy<UISprite> Avatar = new(() => UISprite.RoundedRect(64, 14, new Rgba32(255, 193, 36, 255), name: "avatar"));

    /// <summary>
    /// For objects that surely have a RectTransform; the result is not checked, so another object
    /// would fail at the caller's first use of it.
    /// </summary>
    private static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;

    /// <summary>
    /// Gives a one-line, right-aligned label without markup, so a player's name containing tags is
    /// shown as typed. Callers that show a whole sentence turn Wrap on afterwards.
    /// </summary>
    private static Label Rtl(EngineWorld world, Transform parent, string name, float size, Color color, bool bold = false)
    {
        var l = Text(world, parent, name, "", size, color, bold: bold);
        l.Alignment = TextAlign.Right;
        l.Wrap = false;
        l.VerticalAlignment = VerticalAlign.Middle;
        l.RichText = false;
        return l;
    }

    private static WidgetButton Button(EngineWorld world, Transform parent, string name, string text, Vector2 size, Color color, Color label, float font = 19)
    {
        var b = AddButton(world, parent, name, size, color, label, font);
        // AddButton makes the label itself, so it is fetched from the children here; true includes
        // inactive ones.
        var l = b.GetComponentInChildren<Label>(true)!;
        l.Text = text;
        l.Direction = TextBaseDirection.Rtl;
        return b;
    }

    /// <summary>
    /// Returns the picture and the loading mark separately so that the owning component can switch
    /// between them.
    /// </summary>
    private static (GameObject Holder, Image Picture, GameObject Spinner) AvatarHolder(EngineWorld world, Transform parent, float size)
    {
        var holder = NewObject(world, "avatar", parent, new Vector2(size, size));
        var back = AddPanel(holder, Hex("#FFE082"));
        // The holder lies on top of a row that is itself a button, so its panel and picture must
        // not catch the taps meant for the row.
        back.RaycastTarget = false;
        var spinner = CentredLabel(world, holder.Transform, "loading", 24, Muted, bold: true, text: "…");
        var picture = NewObject(world, "picture", holder.Transform, Vector2.Zero);
        Rect(picture).StretchToParent();
        var image = picture.AddComponent<Image>();
        image.Sprite = Avatar.Value;
        image.RaycastTarget = false;
        // Hidden at first, which leaves the loading mark showing until the owner turns the picture
        // on.
        picture.SetActive(false);
        return (holder, image, spinner.GameObject);
    }

    /// <summary>
    /// The content gets no layout component here. The conversation uses it in this form and places
    /// its items by their heights, while ListColumn adds automatic stacking.
    /// </summary>
    private static RectTransform ScrollColumn(EngineWorld world, Transform parent, string name, out ScrollRect scroll)
    {
        var page = NewObject(world, name, parent, Vector2.Zero);
        Rect(page).StretchToParent();
        (scroll, var content) = VerticalScroll(world, page);
        return Rect(content);
    }

    private static RectTransform ListColumn(EngineWorld world, Transform parent, string name, out ScrollRect scroll)
    {
        var content = ScrollColumn(world, parent, name, out scroll);
        // Rows keep the height they were built with; the column only stacks them, and the height
        // fit then lets the content grow with their number.
        Column(content.GameObject, 0, 8).ChildControlHeight = false;
        FitHeight(content.GameObject);
        return content;
    }

    // ---------------------------------------------------------------- the messages page

    /// <summary>Builds the messages page into the phone's chat tab; conversations and the new-chat page open over <paramref name="phone"/>.</summary>
    public static ChatUserList ChatListPage(DiContainer c, RectTransform chatPage, RectTransform phone)
    {
        var world = chatPage.World;
        // The phone's own placeholder gives way to the list's empty state.
        foreach (var child in chatPage.Transform.Children.ToList())
            if (child.GameObject.Name == "empty") EngineObject.Destroy(child.GameObject);
        var root = NewObject(world, "ChatUserList", chatPage.Transform, Vector2.Zero);
        // Kept inactive while it is put together, so the list does not start with half its fields
        // empty; Finish is called after the last one is set.
        root.SetActive(false);
        Rect(root).StretchToParent();
        var list = root.AddComponent<ChatUserList>();
        list.phone = phone;
        var newChat = Button(world, root.Transform, "newChat", "+ " + NewChatText, new Vector2(200, 48), Blue, White, 19);
        // Hangs from the top right corner, 4 down and 48 high, so it ends at 52. The card area
        // below starts at 60, which leaves a gap of 8.
        Rect(newChat.GameObject).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -4), new Vector2(200, 48));
        // Two listeners share the click and are added in this order: first the page opens, then
        // the event is sent.
        newChat.OnClick.AddListener(list.CreateNewChatPanel);
        newChat.OnClick.AddListener(list.SendEvent);
        var area = NewObject(world, "area", root.Transform, Vector2.Zero);
        Rect(area).StretchToParent();
        Rect(area).OffsetMin = new Vector2(12, 12);
        Rect(area).OffsetMax = new Vector2(-12, -60);
        list.content = ListColumn(world, area.Transform, "cards", out var scroll);
        // The list gets the scroll view's own rect here, apart from the content that moves inside
        // it.
        list.scrollTransform = Rect(scroll.GameObject);
        var empty = Rtl(world, area.Transform, "empty", 22, Muted);
        empty.Alignment = TextAlign.Center;
        empty.RectTransform.StretchToParent();
        empty.Text = EmptyListText;
        // Left active, unlike the loading panel below, so the page reads as empty until the list
        // hides this label.
        list.emptyState = empty.GameObject;
        var loading = NewObject(world, "loading", area.Transform, Vector2.Zero);
        Rect(loading).StretchToParent();
        // A 60% white veil over the cards that lets touches through to them.
        AddPanel(loading, new Color(1, 1, 1, 0.6f)).RaycastTarget = false;
        var wait = CentredLabel(world, loading.Transform, "text", 26, Muted, bold: true, text: "…");
        loading.SetActive(false);
        list.loadingPanel = loading;
        return Finish(c, root, list);
    }

    /// <summary>One conversation: picture and names on the right, the last message under them, age and unread on the left.</summary>
    public static UserList.Card ListCard(DiContainer c, UserList.Card.Data data)
    {
        // The factory passes no parent, so the world comes from the container and placing the
        // finished card is up to the caller.
        var world = c.Resolve<EngineWorld>();
        var row = Template(world, "ChatCard", new Vector2(HudViews.PanelWidth - 24, RowHeight));
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var back = AddPanel(row, Hex("#F5F7F8"));
        var card = row.AddComponent<UserList.Card>();
        var (holder, picture, spinner) = AvatarHolder(world, row.Transform, 72);
        Rect(holder).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(72, 72));
        card.image = picture;
        card.avatarLoading = spinner;
        var dot = NewObject(world, "online", row.Transform, new Vector2(18, 18));
        // Centred 20 in from the row's bottom right corner. The avatar's own corner lies at 12, as
        // (96 - 72) / 2 = 12, so the dot, covering 11 to 29, sits on the corner of the picture.
        Rect(dot).Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-20, 20), new Vector2(18, 18));
        card.isOnline = dot.AddComponent<Image>();
        card.isOnline.Sprite = Dot.Value;
        card.name = Line(world, row.Transform, "name", 26, 21, TextDark, true, 200);
        card.username = Line(world, row.Transform, "username", 2, 16, Muted, false, 200);
        // A little wider than the two names above it, 230 against 200, because it holds the last
        // message.
        card.description = Line(world, row.Transform, "description", -26, 18, TextDark, false, 230);
        card.date = Rtl(world, row.Transform, "date", 15, Muted);
        // Starts at x 52 because the options button below takes 6 to 46; the two stay 6 apart.
        card.date.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(52, -10), new Vector2(90, 24));
        card.date.Alignment = TextAlign.Left;
        var badge = NewObject(world, "badge", row.Transform, new Vector2(30, 30));
        Rect(badge).Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(70, 26), new Vector2(30, 30));
        var badgeImage = Picture(badge, Dot.Value, Green);
        card.counter = AddLabel(world, badge.Transform, "count", 16, White, bold: true);
        card.counter.RectTransform.StretchToParent();
        card.counter.VerticalAlignment = VerticalAlign.Middle;
        // The button's colour has zero alpha, so only the dots are seen while the full 40 × 56
        // area can be tapped.
        var more = Button(world, row.Transform, "more", "⋮", new Vector2(40, 56), new Color(1, 1, 1, 0), TextDark, 26);
        Rect(more.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(40, 56));
        more.OnClick.AddListener(card.ShowMoreOptions);
        // The options menu is anchored to this rect, so it opens beside the dots and closes when
        // the card goes.
        card.moreOptionsTransform = Rect(more.GameObject);
        // Makes the whole row open the conversation, using the row's background as the button's
        // graphic.
        var tap = row.AddComponent<WidgetButton>();
        tap.TargetGraphic = back;
        tap.OnClick.AddListener(card.OnChatSelected);
        // The data is set after the fields are assigned and before injection and activation, so
        // the card already knows its conversation when it wakes.
        card.SetData(data);
        c.InjectHierarchy(row);
        row.SetActive(true);
        // Drawn at once: the messages page may be hidden behind the friend tab.
        if (data.chatSummary is { } summary) card.UpdateUI(summary);
        return card;
    }

    /// <summary>
    /// One text line of a card, placed by its distance from the row's middle: in the list card the
    /// name is at 26, the username at 2 and the last message at -26. The right edge at -96 leaves
    /// 12 beside a 72 wide avatar, which ends at 12 + 72 = 84.
    /// </summary>
    private static Label Line(EngineWorld world, Transform row, string name, float y, float size, Color color, bool bold, float width)
    {
        var l = Rtl(world, row, name, size, color, bold);
        l.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-96, y), new Vector2(width, 26));
        return l;
    }

    // ---------------------------------------------------------------- new chat

    /// <summary>The new-chat page over the phone: a title with a close button and one card per friend.</summary>
    public static NewChatUIManager NewChatPage(DiContainer c, Action<string> onClick)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "NewChat", Vector2.Zero);
        // The template is made with zero size because the anchors give the real one: the page
        // takes all of whatever parent it is put in.
        Rect(root).StretchToParent();
        AddPanel(root, White);
        var page = root.AddComponent<NewChatUIManager>();
        // Set before Finish, so the page has the callback for its cards when it starts working.
        page.SetCallback(onClick);
        var title = Rtl(world, root.Transform, "title", 24, TextDark, true);
        // The width of -24 together with the shift of -12 makes the title run from the left edge
        // to 24 short of the right one.
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-12, -8), new Vector2(-24, 44));
        title.Text = NewChatText;
        var close = Button(world, root.Transform, "close", "›", new Vector2(44, 44), Hex("#ECEFF1"), TextDark, 24);
        Rect(close.GameObject).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -8), new Vector2(44, 44));
        close.OnClick.AddListener(page.Close);
        var area = NewObject(world, "area", root.Transform, Vector2.Zero);
        Rect(area).StretchToParent();
        Rect(area).OffsetMin = new Vector2(12, 12);
        // Leaves the top 60 to the title row, whose close button ends at 8 + 44 = 52.
        Rect(area).OffsetMax = new Vector2(-12, -60);
        page.content = ListColumn(world, area.Transform, "friends", out _);
        var empty = Rtl(world, area.Transform, "empty", 21, Muted);
        empty.Alignment = TextAlign.Center;
        // The sentence may be wider than the phone, and Rtl turns wrapping off, so it is turned on
        // again here.
        empty.Wrap = true;
        empty.RectTransform.StretchToParent();
        empty.Text = NoFriendsText;
        empty.GameObject.SetActive(false);
        page.emptyState = empty.GameObject;
        var loading = CentredLabel(world, area.Transform, "loading", 26, Muted, bold: true, text: "…");
        loading.GameObject.SetActive(false);
        page.loadingPanel = loading.GameObject;
        return Finish(c, root, page);
    }

    /// <summary>
    /// Built like the list card but lower, 84 high, with the avatar, two text lines and the online
    /// state. A tap calls the card's Click, and the card receives the callback and the user through
    /// SetData.
    /// </summary>
    public static NewChat.Card NewChatCard(DiContainer c, Action<string> onClick, INewChatUser user)
    {
        var world = c.Resolve<EngineWorld>();
        var row = Template(world, "NewChatCard", new Vector2(HudViews.PanelWidth - 24, 84));
        row.AddComponent<LayoutElement>().PreferredHeight = 84;
        var back = AddPanel(row, Hex("#F5F7F8"));
        var card = row.AddComponent<NewChat.Card>();
        var (holder, picture, spinner) = AvatarHolder(world, row.Transform, 64);
        Rect(holder).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(64, 64));
        card.avatarImage = picture;
        card.loadingObject = spinner;
        card.namText = Line(world, row.Transform, "name", 14, 21, TextDark, true, 220);
        // Overrides the x that Line set. The avatar here is 64 wide and ends at 12 + 64 = 76, so
        // -88 keeps the same gap of 12.
        card.namText.RectTransform.AnchoredPosition = new Vector2(-88, 14);
        card.usernameText = Line(world, row.Transform, "username", -16, 16, Muted, false, 220);
        card.usernameText.RectTransform.AnchoredPosition = new Vector2(-88, -16);
        card.isOnlineText = Rtl(world, row.Transform, "online", 17, Muted, true);
        card.isOnlineText.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(80, 30));
        card.isOnlineText.Alignment = TextAlign.Left;
        var tap = row.AddComponent<WidgetButton>();
        tap.TargetGraphic = back;
        tap.OnClick.AddListener(card.Click);
        // Comes after the labels and pictures are assigned, so SetData can fill them straight
        // away.
        card.SetData(onClick, user);
        return Finish(c, row, card);
    }

    // ---------------------------------------------------------------- the conversation

    /// <summary>The conversation over the phone: header, history, input. The conversation and its view share the object.</summary>
    public static ChatConversationManager Conversation(DiContainer c, string userId)
    {
        // Builds from top to bottom: header, message panel, input row, emote panel, then the
        // states that cover them. The manager handles profile, back, retry and close, while the
        // view handles the options menu, sending and the emote panel.
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "Conversation", Vector2.Zero);
        Rect(root).StretchToParent();
        AddPanel(root, White);
        var ui = root.AddComponent<ChatConversationUIManager>();
        var manager = root.AddComponent<ChatConversationManager>();
        // Both components sit on the same object, and the manager reaches the view through this
        // field, so it is set before anything is activated.
        manager.chatConversationUIManager = ui;

        // Header: picture and names on the right, back, options and call on the left.
        var header = NewObject(world, "header", root.Transform, Vector2.Zero);
        // Stretches across the top edge; the zero width means exactly the parent's width.
        Rect(header).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HeaderHeight));
        AddPanel(header, Hex("#F5F7F8"));
        ui.header = header;
        var (holder, picture, spinner) = AvatarHolder(world, header.Transform, 60);
        Rect(holder).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(60, 60));
        ui.participantImage = picture;
        ui.avatarLoading = spinner;
        ui.participantNameText = Rtl(world, header.Transform, "name", 22, TextDark, true);
        ui.participantNameText.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-84, 14), new Vector2(200, 30));
        ui.participantOnlineStateText = Rtl(world, header.Transform, "online", 17, Muted, true);
        ui.participantOnlineStateText.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-84, -16), new Vector2(200, 26));
        // The picture and the names are the profile button.
        var profile = NewObject(world, "profileButton", header.Transform, Vector2.Zero);
        // Covers the right 290 of the header at full height. The names end at 84 + 200 = 284 from
        // the right, so the picture and both lines lie inside it.
        Rect(profile).Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(290, 0));
        // An invisible panel, there to give the button a graphic that can be tapped.
        AddPanel(profile, new Color(1, 1, 1, 0));
        var profileButton = profile.AddComponent<WidgetButton>();
        profileButton.TargetGraphic = profile.GetComponent<Image>();
        profileButton.OnClick.AddListener(manager.OnClickProfileButton);
        manager.profileButton = profileButton;
        var back = Button(world, header.Transform, "back", "›", new Vector2(44, 44), Hex("#ECEFF1"), TextDark, 24);
        // The three left-hand controls run on with gaps of 6: back from 10 to 54, options from 60
        // to 100, call from 106 to 158. Widening one means moving those after it.
        Rect(back.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(44, 44));
        back.OnClick.AddListener(manager.Close);
        var more = Button(world, header.Transform, "more", "⋮", new Vector2(40, 44), new Color(1, 1, 1, 0), TextDark, 26);
        Rect(more.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(40, 44));
        more.OnClick.AddListener(ui.ShowMoreOptions);
        ui.moreOptionsTransform = Rect(more.GameObject);
        // The activator sits on this holder and not on the button, so switching the button off
        // leaves the activator running.
        var callHolder = NewObject(world, "callButtonActivator", header.Transform, new Vector2(52, 44));
        Rect(callHolder).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(106, 0), new Vector2(52, 44));
        var call = Button(world, callHolder.Transform, "call", "☎", new Vector2(52, 44), Green, White, 24);
        Rect(call.GameObject).StretchToParent();
        ui.callButton = call;
        var activator = callHolder.AddComponent<CallButtonActivator>();
        activator.screen = ui;
        activator.focusRect = Rect(call.GameObject);

        // The chat panel between the header and the input; the list inside leaves room at its bottom.
        var chatPanel = NewObject(world, "chatPanel", root.Transform, Vector2.Zero);
        Rect(chatPanel).StretchToParent();
        // The bottom edge comes from the view class's own constant, as does the input row's
        // position below, so the starting layout and that class use the same numbers.
        Rect(chatPanel).OffsetMin = ChatConversationUIManager.ChatPanelClosed;
        // The header's 84 plus a gap of 4 puts the top of the panel at 88.
        Rect(chatPanel).OffsetMax = new Vector2(-5, -HeaderHeight - 4);
        ui.chatPanel = Rect(chatPanel);
        var listArea = NewObject(world, "messageList", chatPanel.Transform, Vector2.Zero);
        Rect(listArea).StretchToParent();
        Rect(listArea).OffsetMin = new Vector2(0, ChatConversationUIManager.FriendListBottom);
        ui.messageListContainer = Rect(listArea);
        // Uses ScrollColumn and not ListColumn, so no layout component moves the messages; whoever
        // adds one has to position it and size the content.
        var messages = ScrollColumn(world, listArea.Transform, "scroll", out var scroll);
        ui.messageContainer = messages;
        // Clamped keeps the history from being dragged past its first or last message.
        scroll.MovementType = MovementType.Clamped;
        // Needs both scroll and content; with either missing it does nothing.
        var follow = listArea.AddComponent<ConversationScrollFollower>();
        follow.scroll = scroll;
        follow.content = messages;
        var empty = Rtl(world, listArea.Transform, "empty", 21, Muted);
        empty.Alignment = TextAlign.Center;
        empty.RectTransform.StretchToParent();
        empty.Text = EmptyConversationText;
        empty.GameObject.SetActive(false);
        ui.emptyElement = empty.GameObject;

        // The input row along the bottom, the emote panel under it when open.
        var inputPanel = NewObject(world, "inputPanel", root.Transform, Vector2.Zero);
        Rect(inputPanel).Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), ChatConversationUIManager.InputPanelClosed, new Vector2(-10, 76));
        // The same object is passed twice, as a rect for changing its position and size and as a
        // GameObject for showing and hiding it.
        ui.inputPanel = Rect(inputPanel);
        ui.inputArea = inputPanel;
        AddPanel(inputPanel, Hex("#ECEFF1"));
        // The field's input component goes to the view for reading the text, and its rect goes to
        // the InputFrameView below, which works on the field's size.
        var (input, _, fieldRect) = Public.ChatViews.MessageField(world, inputPanel.Transform, Placeholder, 19, Muted, 10);
        ui.sendMessageInputField = input;
        var send = Button(world, inputPanel.Transform, "send", "ارسال", new Vector2(64, 56), Blue, White, 18);
        // Send covers x 8 to 72 and the emote button 78 to 130, so the two stay 6 apart.
        Rect(send.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(64, 56));
        // Sending comes first and the event second, in the order the listeners are added.
        send.OnClick.AddListener(ui.OnClickSendMessageButton);
        send.OnClick.AddListener(ui.SendEvent);
        var emote = Button(world, inputPanel.Transform, "emote", "☺", new Vector2(52, 56), Hex("#FFC124"), TextDark, 26);
        Rect(emote.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(78, 0), new Vector2(52, 56));
        emote.OnClick.AddListener(ui.OnClickEmotePanelButton);
        var tip = emote.GameObject.AddComponent<EmoteButtonTooltipController>();
        tip.screen = ui;
        tip.focusRect = Rect(emote.GameObject);
        var frame = inputPanel.AddComponent<InputFrameView>();
        // The frame gets the field and the emote button together because both share the space of
        // the input row.
        frame.inputFieldTransform = fieldRect;
        frame.emoteButtonTransform = Rect(emote.GameObject);
        // 2 × the narrow input leaves the emote button room; a wide one takes it.
        ui.inputFrameView = frame;
        var emotePanel = NewObject(world, "emotePanel", root.Transform, Vector2.Zero);
        // Sits 2 above the bottom edge and is 102 high, so an open emote panel reaches up to 104.
        Rect(emotePanel).Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(-10, 102));
        AddPanel(emotePanel, Hex("#FFF8E1"));
        emotePanel.SetActive(false);
        ui.emotePanel = emotePanel;

        var notFriend = Rtl(world, root.Transform, "notFriend", 18, Red, true);
        notFriend.Wrap = true;
        notFriend.Alignment = TextAlign.Center;
        // Takes the band from 8 to 104 at the bottom, where the input row otherwise is, as it
        // tells the player why writing is not possible.
        notFriend.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(-24, 96));
        notFriend.Text = NotFriendText;
        notFriend.GameObject.SetActive(false);
        ui.notFriendElement = notFriend.GameObject;

        var loading = NewObject(world, "loading", root.Transform, Vector2.Zero);
        Rect(loading).StretchToParent();
        AddPanel(loading, new Color(1, 1, 1, 0.85f));
        var wait = CentredLabel(world, loading.Transform, "text", 30, Muted, bold: true, text: "…");
        loading.SetActive(false);
        ui.loading = loading;
        var error = NewObject(world, "error", root.Transform, Vector2.Zero);
        Rect(error).StretchToParent();
        // Starts below the header, so the back button stays within reach while the error shows.
        Rect(error).OffsetMax = new Vector2(0, -HeaderHeight);
        AddPanel(error, White);
        var errorText = Rtl(world, error.Transform, "text", 21, TextDark);
        errorText.Alignment = TextAlign.Center;
        errorText.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(-24, 40));
        errorText.Text = ErrorText;
        var retry = Button(world, error.Transform, "retry", RetryText, new Vector2(160, 52), Blue, White, 20);
        // Text, retry and close are stacked around the middle: the text covers 60 to 20, retry 6
        // to -46 and close -58 to -110, measured from the centre.
        Rect(retry.GameObject).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(160, 52));
        retry.OnClick.AddListener(manager.OnClickRetryButton);
        var closeOnError = Button(world, error.Transform, "close", "بستن", new Vector2(160, 52), Hex("#ECEFF1"), TextDark, 20);
        Rect(closeOnError.GameObject).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -84), new Vector2(160, 52));
        closeOnError.OnClick.AddListener(manager.Close);
        error.SetActive(false);
        ui.error = error;

        // The user's id goes along as an extra argument for the injected components of this
        // object, so the conversation knows whom it is with before it wakes.
        c.InjectHierarchy(root, userId);
        // The picker is optional: without its frame factory the emote panel is left empty. It is
        // built between injection and activation, so it is already in place when the conversation
        // starts.
        if (c.HasBinding<Game.Cosmetics.EmoteButtonFrameView.Factory>()) EmotePicker(c, Rect(emotePanel));
        root.SetActive(true);
        return manager;
    }

    // The chat emote picker fills the conversation's emote panel: no title, one row of emotes.
    private static void EmotePicker(DiContainer c, RectTransform emotePanel)
    {
        var picker = Game.Cosmetics.EmoteChatViews.Picker(c, emotePanel, Game.Core.GameEvents.TextChatEvents.EmoteActionSource.PrivateChat);
        // A picker that made no frame has nothing to fit into the panel, so it is left as it is.
        if (picker.frame is not { } frame) return;
        Rect(frame).StretchToParent();
        frame.Transform.Find("title")?.GameObject.SetActive(false);
        // With the title hidden its space is free, so the emotes stretch up to 10 below the
        // panel's top and 12 from its right edge.
        if (frame.Transform.Find("emotes")?.GameObject is { } grid) Rect(grid).OffsetMax = new Vector2(-12, -10);
    }

    /// <summary>
    /// Makes the parts common to both kinds of message; own selects the side, the colour and the
    /// alignment of the time. The result is a tuple because Fill copies the parts into the
    /// component, which the caller adds.
    /// </summary>
    private static (GameObject Item, RectTransform Bubble, Image Back, Label Text, RectTransform Emote, GameObject EmoteLoading, Label Date, GameObject Vip)
        ItemFrame(EngineWorld world, string name, bool own)
    {
        var item = Template(world, name, new Vector2(0, 60));
        var rt = Rect(item);
        // Stretches across the list from its top edge. The height of 60 is provisional, as the
        // message sets it from its bubble when it is laid out.
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 60));
        var side = own ? new Vector2(1, 1) : new Vector2(0, 1);
        var bubble = NewObject(world, "bubble", item.Transform, Vector2.Zero);
        // Anchor and pivot share the same top corner, so when the text resizes the bubble it grows
        // away from its own side and downwards. The 100 × 40 is replaced by that layout.
        Rect(bubble).Set(side, side, side, new Vector2(own ? -12 : 12, 0), new Vector2(100, 40));
        var back = AddPanel(bubble, own ? OwnBubble : OtherBubble);
        var vip = NewObject(world, "subscription", bubble.Transform, Vector2.Zero);
        Rect(vip).StretchToParent();
        AddPanel(vip, SubscriberBubble).RaycastTarget = false;
        // Off by default; HandleSubscription turns it on for a subscriber's message.
        vip.SetActive(false);
        var text = Text(world, bubble.Transform, "text", "", 19, TextDark);
        text.Alignment = TextAlign.Right;
        text.RichText = false;
        text.RectTransform.StretchToParent();
        // These insets have to equal bubblePadding, 14 and 10 per side. With other numbers the
        // label would be narrower or wider than the size its text was measured for, and could wrap
        // differently.
        text.RectTransform.OffsetMin = new Vector2(14, 10);
        text.RectTransform.OffsetMax = new Vector2(-14, -10);
        var emote = NewObject(world, "emote", bubble.Transform, new Vector2(64, 64));
        Rect(emote).Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64, 64));
        var emoteLoading = CentredLabel(world, emote.Transform, "loading", 22, Muted, bold: true, text: "…");
        emote.SetActive(false);
        var date = AddLabel(world, item.Transform, "date", 14, Muted);
        // At 2 above the item's bottom and 22 high, the line ends at 24 and fits the footer height
        // of 26. Its ends are 32 short of the far side from the bubble's edge for the other user,
        // and 32 short of the right side for the own message.
        date.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(own ? -16 : 16, 2), new Vector2(-32, 22));
        date.Alignment = own ? TextAlign.Right : TextAlign.Left;
        date.Direction = TextBaseDirection.Rtl;
        date.Wrap = false;
        return (item, Rect(bubble), back, text, Rect(emote), emoteLoading.GameObject, date, vip);
    }

    public static PrivateChatMessageOwn OwnItem(DiContainer c, IChatMessage message)
    {
        var world = c.Resolve<EngineWorld>();
        var (item, bubble, back, text, emote, emoteLoading, date, vip) = ItemFrame(world, "OwnMessage", own: true);
        var m = item.AddComponent<PrivateChatMessageOwn>();
        // Has to run before SetUp, which sizes and fills the parts stored here.
        Fill(m, bubble, back, text, emote, emoteLoading, date, vip);
        // The spinner and the sent mark sit at the start of the time line (its right end).
        var loading = AddLabel(world, item.Transform, "sending", 14, Muted, bold: true);
        loading.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 2), new Vector2(0, 22));
        loading.RectTransform.SizeDelta = new Vector2(20, 22);
        loading.Text = "…";
        m.loading = loading.GameObject;
        var sent = AddLabel(world, item.Transform, "sent", 15, Green, bold: true);
        // Shares its place with the sending mark, which works because the message shows just one
        // of the two at a time.
        sent.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 2), new Vector2(20, 22));
        sent.Text = "✓";
        m.sentMark = sent.GameObject;
        // The sending and sent marks take 12 to 32 from the right edge, so the time ends at 36 and
        // keeps 4 clear of them.
        date.RectTransform.OffsetMax = new Vector2(-36, date.RectTransform.OffsetMax.Y);
        var error = Button(world, bubble.Transform, "error", "!", new Vector2(36, 36), Red, White, 20);
        // Hangs outside the bubble's left edge with a gap of 4. Its width of 36 is also the
        // distance the bubble moves when sending fails.
        Rect(error.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(36, 36));
        error.OnClick.AddListener(m.OnToggleRetrySendMessageIcon);
        m.errorIcon = Rect(error.GameObject);
        // Set before activation, because Awake runs the layout and skips it while there is no
        // message.
        m.chatData = message;
        // Injection has to come before SetUp: the layout of an emote reads the injected loader and
        // would load nothing without it.
        c.InjectHierarchy(item);
        item.SetActive(true);
        // Makes sure the item has its final height when it is returned; if Awake has already laid
        // it out this does nothing.
        m.SetUp();
        return m;
    }

    public static PrivateChatMessageOther OtherItem(DiContainer c, IChatMessage message, IChatParticipantInfo participant)
    {
        var world = c.Resolve<EngineWorld>();
        var (item, bubble, back, text, emote, emoteLoading, date, vip) = ItemFrame(world, "OtherMessage", own: false);
        var m = item.AddComponent<PrivateChatMessageOther>();
        Fill(m, bubble, back, text, emote, emoteLoading, date, vip);
        var dots = Button(world, bubble.Transform, "dots", "⋮", new Vector2(28, 36), new Color(1, 1, 1, 0), Muted, 22);
        // Hangs outside the bubble's right edge with a gap of 2, mirroring the error icon of an
        // own message.
        Rect(dots.GameObject).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(28, 36));
        dots.OnClick.AddListener(m.OnToggleDotsButton);
        m.reportBtn = Rect(dots.GameObject);
        m.moreOptionsButton = dots.GetComponent<Image>();
        m.chatData = message;
        // Kept for the report menu, which takes the reported user's names from it.
        m.chatParticipantInfo = participant;
        // As for an own message, injection, activation and SetUp follow once the data is set, in
        // that order.
        c.InjectHierarchy(item);
        item.SetActive(true);
        m.SetUp();
        return m;
    }

    private static void Fill(PrivateChatMessage m, RectTransform bubble, Image back, Label text, RectTransform emote, GameObject emoteLoading, Label date, GameObject vip)
    {
        m.messageContainerRectTransform = bubble;
        m.messageBackgroundImage = back;
        m.messageText = text;
        m.emoteContainerRectTransform = emote;
        m.emoteLoading = emoteLoading;
        m.dateText = date;
        m.subscriptionBackGround = vip;
        // Replaces the default width range. The widest text area plus its padding of 28 is
        // PanelWidth - 112, so even a long message leaves part of the row free for the icon or
        // dots beside the bubble.
        m.bubbleSizeRange = new Vector2(60, HudViews.PanelWidth - 140);
    }

    public static NotificationMessage NoticeLine(DiContainer c, string message)
    {
        var world = c.Resolve<EngineWorld>();
        var item = Template(world, "NotificationMessage", new Vector2(0, 36));
        Rect(item).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 36));
        var n = item.AddComponent<NotificationMessage>();
        n.text = Rtl(world, item.Transform, "text", 16, Muted, true);
        n.text.Alignment = TextAlign.Center;
        n.text.RectTransform.StretchToParent();
        // The text is passed as an injection argument; the label is created empty and assigned to
        // the component beforehand, so the component can fill it.
        c.InjectHierarchy(item, message);
        item.SetActive(true);
        return n;
    }

    // ---------------------------------------------------------------- menus

    /// <summary>
    /// A menu over <paramref name="target"/>, named for its component: a white column that fits its buttons, hidden and
    /// shrunk until it opens; <paramref name="fill"/> adds the buttons and the menu's data.
    /// </summary>
    private static T Menu<T>(DiContainer c, RectTransform target, float width, Action<EngineWorld, GameObject, T> fill) where T : AnchoredMenu
    {
        var world = c.Resolve<EngineWorld>();
        // The menu is a child of the element it opens from, so it moves along with it.
        var go = NewObject(world, typeof(T).Name, target.Transform, new Vector2(width, 0));
        // Inactive until Finish, so the menu cannot update before parentTransform is set, which
        // would close it at once.
        go.SetActive(false);
        var back = AddPanel(go, White);
        // The rect is created with zero height and takes its height from the buttons that fill
        // adds.
        FitHeight(go);
        Column(go, 10, 8);
        go.Transform.LocalScale = Vector3.Zero;
        back.Color = back.Color.WithAlpha(0);
        var menu = go.AddComponent<T>();
        // Runs after the component exists, so the buttons added here can be wired straight to its
        // methods.
        fill(world, go, menu);
        menu.image = back;
        menu.content = Rect(go);
        menu.parentTransform = target;
        menu.overrideSprite = false;
        return Finish(c, go, menu);
    }

    /// <summary>
    /// The button gets no listener here, since the tooltip's SetData wires it to the action. At 160
    /// it is 20 narrower than the menu, leaving 10 on each side.
    /// </summary>
    public static RetryTooltip Retry(DiContainer c, Action action, RectTransform target, TooltipData data) =>
        Menu<RetryTooltip>(c, target, 180, (world, go, menu) =>
        {
            menu.actionButton = Button(world, go.Transform, "retry", ResendText, new Vector2(160, 46), Blue, White);
            menu.action = action;
            menu.data = data;
        });

    /// <summary>
    /// Only stores the buttons and the model; the tooltip's SetData later joins each button to its
    /// action.
    /// </summary>
    public static ReportTooltip Report(DiContainer c, RectTransform target, ReportTooltip.DataModel model) =>
        Menu<ReportTooltip>(c, target, 180, (world, go, menu) =>
        {
            menu.reportNameButton = Button(world, go.Transform, "reportName", ReportNameText, new Vector2(160, 46), Red, White);
            menu.reportMessageButton = Button(world, go.Transform, "reportMessage", ReportMessageText, new Vector2(160, 46), Red, White);
            menu.model = model;
        });

    /// <summary>
    /// Unlike the other two menus, the buttons are wired here, directly to the menu's methods.
    /// Those read the model at the time of the click and close the menu themselves.
    /// </summary>
    public static MoreOptionsPrivateChat MoreOptions(DiContainer c, RectTransform target, MoreOptionsPrivateChat.DataModel model) =>
        Menu<MoreOptionsPrivateChat>(c, target, 190, (world, go, menu) =>
        {
            Button(world, go.Transform, "notify", NotifyText, new Vector2(170, 46), Green, White).OnClick.AddListener(menu.SendNotification);
            Button(world, go.Transform, "delete", DeleteChatText, new Vector2(170, 46), Red, White).OnClick.AddListener(menu.TryDeleteConversation);
            Button(world, go.Transform, "unfriend", UnfriendText, new Vector2(170, 46), Red, White).OnClick.AddListener(menu.CreateDeleteFriendshipModal);
            // The find-me notification needs the data store and the snacks.
            if (c.HasBinding<Game.Core.DataStore.IDataStoreManager>() && c.HasBinding<Game.UI.Snacks.SnackWithText.Factory>()) go.AddComponent<FriendNotificationSender>();
            menu.Construct(model);
        });

    // ---------------------------------------------------------------- the notice

    public const float NoticeWidth = 330;

    /// <summary>The notice: waits beyond the screen's right edge and slides in beside the side toolbar.</summary>
    public static PrivateChatNotifierModal Notice(DiContainer c, PrivateChatNotifierModal.Model model)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "PrivateChatNotifier", new Vector2(NoticeWidth, 84));
        // Beside the side toolbar, whether it hangs under the toolbar or, without one, under the HUD.
        Rect(root).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-HudViews.ToolbarWidth, 0), new Vector2(NoticeWidth, 84));
        var notice = root.AddComponent<PrivateChatNotifierModal>();
        // The slide moves this inner container, while the root stays where it was anchored beside
        // the toolbar.
        var container = NewObject(world, "container", root.Transform, new Vector2(NoticeWidth, 84));
        var containerRect = Rect(container);
        containerRect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(NoticeWidth, 84));
        var back = AddPanel(container, White);
        var button = container.AddComponent<WidgetButton>();
        button.TargetGraphic = back;
        // The event is sent before the click is handled, so it does not depend on what OnClick
        // does with the notice.
        button.OnClick.AddListener(notice.SendEvent);
        button.OnClick.AddListener(notice.OnClick);
        var picture = NewObject(world, "avatar", container.Transform, new Vector2(60, 60));
        Rect(picture).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(60, 60));
        notice.profileImage = picture.AddComponent<Image>();
        notice.profileImage.Sprite = Avatar.Value;
        notice.profileImage.RaycastTarget = false;
        notice.nameText = Rtl(world, container.Transform, "name", 20, TextDark, true);
        // The width is the container's 330 less 96, so 234, with its right edge 84 in. That leaves
        // 12 beside the avatar, which ends at 12 + 60 = 72, and 12 at the left.
        notice.nameText.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-84, 14), new Vector2(-96, 30));
        var line = Rtl(world, container.Transform, "line", 16, Muted);
        line.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-84, -16), new Vector2(-96, 26));
        // A fixed sentence for every sender; the text of the message itself is not shown in the
        // notice.
        line.Text = "برات پیام فرستاد";
        notice.containerRectTransform = containerRect;
        // Behind the toolbar's right edge, then out beside it.
        notice.startPosition = new Vector2(NoticeWidth + HudViews.ToolbarWidth + 40, -16);
        // The start x adds the notice's width, the toolbar's width and 40 to the root's left edge,
        // which puts the container 40 beyond the screen's right edge. It ends 12 left of the root.
        // Both positions have y -16, so the slide is purely sideways.
        notice.endPosition = new Vector2(-12, -16);
        // The model is given before Finish, so the notice knows its sender when it starts.
        notice.Construct(model);
        return Finish(c, root, notice);
    }
}

/// <summary>Keeps the conversation scrolled to its newest message while the player has not scrolled up.</summary>
public sealed class ConversationScrollFollower : Behaviour
{
    public ScrollRect? scroll;
    public RectTransform? content;
    private float _lastHeight;

    /// <summary>
    /// Runs late in the frame, so height changes made in this frame's updates are already in.
    /// Between such changes the scroll position is not touched, and the player can move freely
    /// through the history.
    /// </summary>
    protected override void LateUpdate()
    {
        if (scroll is null || content is null) return;
        var h = content.SizeDelta.Y;
        // Ignores tiny differences but compares with the last height acted on, so they add up:
        // from 800, a change to 800.3 is skipped and a further one to 800.6 scrolls.
        if (Math.Abs(h - _lastHeight) < 0.5f) return;
        _lastHeight = h;
        // Zero is the bottom end of the scroll range, where the newest message is.
        scroll.VerticalNormalizedPosition = 0;
    }
}

/// <summary>
/// The private chat's screens for the "Game" scene: the factories of every element, the conversation screen and its
/// notice line where the scene sets no template, and the messages page built into the phone's chat tab.
/// </summary>
public sealed class PrivateChatUIInstaller : Platform.Core.DI.Installer
{
    /// <summary>
    /// Each factory is bound to a builder whose parameters are the container followed by the
    /// factory's own arguments, so changing a builder's signature means changing its factory's type
    /// too.
    /// </summary>
    public override void InstallBindings()
    {
        Container.BindFactory<UserList.Card.Data, UserList.Card, UserList.Card.Factory>().FromMethod(PrivateChatViews.ListCard);
        Container.BindFactory<Action<string>, INewChatUser, NewChat.Card, NewChat.Card.Factory>().FromMethod(PrivateChatViews.NewChatCard);
        Container.BindFactory<Action<string>, NewChatUIManager, NewChatUIManager.Factory>().FromMethod(PrivateChatViews.NewChatPage);
        Container.BindFactory<IChatMessage, IChatParticipantInfo, PrivateChatMessageOther, PrivateChatMessageOther.Factory>().FromMethod(PrivateChatViews.OtherItem);
        Container.BindFactory<IChatMessage, PrivateChatMessageOwn, PrivateChatMessageOwn.Factory>().FromMethod(PrivateChatViews.OwnItem);
        Container.BindFactory<Action, RectTransform, TooltipData, RetryTooltip, RetryTooltip.Factory>().FromMethod(PrivateChatViews.Retry);
        Container.BindFactory<RectTransform, ReportTooltip.DataModel, ReportTooltip, ReportTooltip.Factory>().FromMethod(PrivateChatViews.Report);
        Container.BindFactory<RectTransform, MoreOptionsPrivateChat.DataModel, MoreOptionsPrivateChat, MoreOptionsPrivateChat.Factory>()
            .FromMethod(PrivateChatViews.MoreOptions);
        // A scene's own template wins. The check sees only what is bound so far, so the scene's
        // binding has to be made before this installer runs.
        if (!Container.HasBinding<PrivateChat.ConversationFactory>())
            Container.BindFactory<string, ChatConversationManager, PrivateChat.ConversationFactory>().FromMethod(PrivateChatViews.Conversation);
        if (!Container.HasBinding<NotificationMessage.Factory>())
            Container.BindFactory<string, NotificationMessage, NotificationMessage.Factory>().FromMethod(PrivateChatViews.NoticeLine);
        // Bound under its own type as well as its interface, so that others can ask for it and
        // reach the list it built.
        Container.BindInterfacesAndSelfTo<ChatListBinder>().AsSingle();
        Container.BindInterfacesTo<FriendChatOpener>().AsSingle();
    }
}

/// <summary>The friend list's chat button: asks the messages page for the conversation.</summary>
public sealed class FriendChatOpener(Platform.Core.Signals.SignalBus signalBus) : IFriendChatOpener
{
    public void OpenChatWithFriend(string friendId)
    {
        // The friend's id travels in the signal, and whoever handles it opens the conversation;
        // this class holds no reference to the page. The event on the next line is sent in either
        // case.
        signalBus.TryFire(new Game.Core.GameEvents.PrivateChat.OnCreateChatConversation(friendId));
        PrivateChat.Events.SendOpenChatInFriendList();
    }
}

/// <summary>Builds the messages page into the phone's chat tab once the phone exists.</summary>
public sealed class ChatListBinder(DiContainer container, [InjectOptional] IChatTabHost? phone) : IInitializable
{
    /// <summary>
    /// Null until Initialize has built the page, and it stays null when there was no phone to build
    /// into.
    /// </summary>
    public ChatUserList? List { get; private set; }

    public void Initialize()
    {
        // Needs a phone whose chat page exists and has a parent with a RectTransform. That parent
        // becomes the area over which conversations and the new-chat page open. The phone
        // therefore has to be built before this runs.
        if (phone?.ChatPage is not { } page || page.Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } root) return;
        List = PrivateChatViews.ChatListPage(container, page, root);
    }
}

/// <summary>The phone's chat tab, where the messages page is built; the phone screen binds it.</summary>
public interface IChatTabHost
{
    /// <summary>The chat tab's page once the phone is built; null while it is not.</summary>
    RectTransform? ChatPage { get; }
}
