/*
 * Builds the chat tab's object trees in code, wires their components together and hands them back
 * ready to use. BuildScreen makes the tab top to bottom, calling MessageField for the input, List
 * for the public and place lists and GuestPanel for the guest notice, and returns the parts in a
 * Screen record. Line, RewardItem and BlockerModal each build one separate piece on request. The
 * pieces share an order: objects first, then the component that drives them, then its references,
 * and injection or Finish after those. The class keeps no state of its own beyond constants and
 * colours, so calling a builder again makes another independent tree.
 */
using Game.Chat.CoolDown;
using Game.Chat.Mute;
using static Game.UI.UIViews;

namespace Game.Chat.Public;

/// <summary>
/// The chat tab's built-in templates, made in code until the content pack carries them: the tab's two lists with the
/// input row, the warning and the guest panel; the two kinds of line; the chat-blocked modal; a guest reward item.
/// </summary>
public static class ChatViews
{
    /// <summary>
    /// A chat's message field at the right of <paramref name="row"/>: a white box whose placeholder and one-line text read
    /// from the right, inset <paramref name="inset"/> from its sides.
    /// </summary>
    public static (InputField Input, Label Placeholder, RectTransform Rect) MessageField(EngineWorld world, Transform row, string placeholder, float fontSize,
        Color hintColor, float inset)
    {
        // The wide size doubled gives 330 by 56. The factor 2 has to agree with
        // InputFrameView.scale, whose default is also 2; otherwise the field would change size the
        // first time UpdateEmoteButton sets it.
        var fieldGo = NewObject(world, "input", row, InputFrameView.WideInput * 2);
        var fieldRect = fieldGo.GetComponent<RectTransform>()!;
        // Anchors and pivot all sit at the row's right middle, so when UpdateEmoteButton narrows
        // the field its right edge stays 8 units from the side and only the left edge moves, which
        // frees the space for the emote button.
        fieldRect.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), InputFrameView.WideInput * 2);
        var fieldBack = AddPanel(fieldGo, White);
        var input = fieldGo.AddComponent<InputField>();
        input.TargetGraphic = fieldBack;
        var hint = AddLabel(world, fieldGo.Transform, "placeholder", fontSize, hintColor);
        hint.Text = placeholder;
        var text = AddLabel(world, fieldGo.Transform, "text", fontSize, TextDark);
        text.Wrap = false;
        // The hint and the typed text get identical direction, alignment and inset, so the text
        // starts exactly where the hint stood.
        foreach (var l in new[] { hint, text })
        {
            l.Direction = TextBaseDirection.Rtl;
            l.Alignment = TextAlign.Right;
            // The right inset is negative because offsets are measured from the parent's corners:
            // an inset of 12 gives +12 on the left and -12 on the right, so the label is 24
            // narrower than the field.
            Inset(l.GameObject, new Vector2(inset, 0), new Vector2(-inset, 0));
            l.VerticalAlignment = VerticalAlign.Middle;
        }
        input.Placeholder = hint;
        input.TextComponent = text;
        return (input, hint, fieldRect);
    }

    /// <summary>
    /// The width a chat line is created with; the name row and options frame in Line are laid out
    /// against it.
    /// </summary>
    public const float LineWidth = 400;
    public const string SendLabel = "ارسال";
    public const string EditLabel = "ویرایش";
    public const string SendMaskedLabel = "ارسال با ستاره";
    public const string WarningHeader = "پیامت این شکلی نشون داده می‌شه:";
    public const string ReportNameLabel = "گزارش نام";
    public const string ReportMessageLabel = "گزارش پیام";
    public const string RegisterLabel = "ثبت‌نام";
    public const string SnapLabel = "↓";
    public const string OkLabel = "باشه";

    public static readonly Color OwnLineColor = Hex("#DCF8C6");
    public static readonly Color OtherLineColor = Hex("#F1F3F4");
    public static readonly Color Muted = Hex("#90A4AE");

    /// <summary>What the chat tab's template holds, for the manager and the tests.</summary>
    public sealed record Screen(FrameHandler Frame, MessageContainer PublicList, MessageContainer PlaceList, InputField Input, Label Placeholder,
        Button Send, Button Emote, Button Invisible, InputFrameView InputRow, Warning Warning, Button Edit, Button SendMasked,
        ChatLimitation Limitation, GameObject InputBg);

    /// <summary>Builds the chat tab under <paramref name="panel"/> (the toolbar's chat panel), injected from <paramref name="c"/>.</summary>
    public static Screen BuildScreen(DiContainer c, RectTransform panel)
    {
        var world = panel.World;
        var root = NewObject(world, "ChatScreen", panel.Transform, Vector2.Zero);
        // The tree stays inactive until the components have their references and injections, so
        // nothing in it runs half wired.
        root.SetActive(false);
        var rootRect = root.GetComponent<RectTransform>()!;
        rootRect.StretchToParent();

        var title = Text(world, root.Transform, "title", "", 22, Muted, bold: true);
        // Stretched across the top: 40 narrower than the tab, 36 high, its top edge 70 down. It
        // therefore ends 106 down, 4 above the lists, which start at 110.
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(-40, 36));
        title.Text = FrameHandler.PublicTitle;

        var lists = NewObject(world, "lists", root.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        lists.StretchToParent();
        // The bottom margin leaves room for the input row, which ends at 18 + 76 = 94; the lists
        // begin at 112. Change the row's height and this has to follow.
        lists.OffsetMin = new Vector2(12, 112);
        lists.OffsetMax = new Vector2(-12, -110);
        var publicList = List(world, lists, "public", true);
        var placeList = List(world, lists, "place", false);
        // The starting state is set by hand, since FrameHandler.Switch is not called here: public
        // list shown, place list hidden, public title. It matches InPlaceMode, which starts false.
        placeList.GameObject.SetActive(false);

        // The handler sits on the root, so the parent whose layout Switch rebuilds is the panel
        // passed in. It gets the whole list objects, so switching also hides a list's snap button.
        var frame = root.AddComponent<FrameHandler>();
        frame.publicChat = publicList.GameObject;
        frame.privateChat = placeList.GameObject;
        frame.titleTxt = title;

        // The input row along the bottom: the field on the right, the emote and send buttons to its left.
        var inputBg = NewObject(world, "inputBg", root.Transform, Vector2.Zero);
        inputBg.GetComponent<RectTransform>()!.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(-24, 76));
        AddPanel(inputBg, Hex("#ECEFF1"));
        var (input, placeholder, fieldRect) = MessageField(world, inputBg.Transform, ChatManager.Placeholder, 20, Muted, 12);
        var fieldGo = fieldRect.GameObject;
        // Over the field while it is locked: a press there does nothing but keep the warning in front.
        var invisible = AddButton(world, fieldGo.Transform, "invisible", Vector2.Zero, new Color(1, 1, 1, 0), TextDark);
        // A child of the field, added after the two labels, so it lies above them and follows the
        // field when that is resized. Its colour has zero alpha, so the field stays visible
        // beneath it.
        invisible.GetComponent<RectTransform>()!.StretchToParent();
        invisible.GameObject.SetActive(false);

        var send = AddButton(world, inputBg.Transform, "send", new Vector2(68, 56), Blue, White, 20);
        // Send covers 8 to 76 from the row's left, and emote 82 to 138. On the right the field
        // takes 8 + 330 when wide or 8 + 260 when narrow. So the row needs 414 units with send and
        // the wide field, and 406 with both buttons and the narrow one; both buttons beside a wide
        // field would need 476.
        send.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(68, 56));
        send.GetComponentInChildren<Label>(true)!.Text = SendLabel;
        // Added after the button's own label and stretched over it, so the dark cover and the
        // counter are drawn on top of the send text.
        var overlay = Stretched(world, send.Transform, "cooldown");
        var cooldown = overlay.AddComponent<SendButtonCoolDown>();
        cooldown.fillImage = AddPanel(overlay, new Color(0, 0, 0, 0.6f));
        // A filled image draws only the part given by its fill amount, here a sector around the
        // centre, so the cover can shrink like a clock hand instead of vanishing at once.
        cooldown.fillImage.Type = ImageType.Filled;
        cooldown.fillImage.FillMethod = FillMethod.Radial360;
        cooldown.counterText = AddLabel(world, overlay.Transform, "counter", 24, White, bold: true);
        cooldown.counterText.RectTransform.StretchToParent();
        cooldown.counterText.VerticalAlignment = VerticalAlign.Middle;

        var emote = AddButton(world, inputBg.Transform, "emote", new Vector2(56, 56), Hex("#FFC124"), TextDark, 26);
        emote.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(82, 0), new Vector2(56, 56));
        emote.GetComponentInChildren<Label>(true)!.Text = "☺";
        var row = inputBg.AddComponent<InputFrameView>();
        row.inputFieldTransform = fieldRect;
        row.emoteButtonTransform = emote.GetComponent<RectTransform>();

        // The warning, over the lists' bottom.
        var warningGo = NewObject(world, "warning", root.Transform, Vector2.Zero);
        var warningRect = warningGo.GetComponent<RectTransform>()!;
        // Starts at 104, 10 above the input row's top edge at 94, so the player can still see the
        // field while choosing. It reaches up to 304 and overlaps the lists, and is drawn over
        // them because it is created later.
        warningRect.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(-24, 200));
        AddPanel(warningGo, Hex("#FFF3E0"));
        var header = Text(world, warningGo.Transform, "header", WarningHeader, 20, Hex("#E65100"), bold: true);
        header.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(-24, 30));
        var masked = Text(world, warningGo.Transform, "text", "", 22, TextDark);
        // Stretches with the box: 200 - 100 leaves it 100 high, with its centre raised by 8. Its
        // top is then at 158, just under the header, which spans 160 to 190.
        masked.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(-24, -100));
        var edit = AddButton(world, warningGo.Transform, "edit", new Vector2(180, 52), White, TextDark, 20);
        edit.GetComponent<RectTransform>()!.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 12), new Vector2(180, 52));
        edit.GetComponentInChildren<Label>(true)!.Text = EditLabel;
        var sendMasked = AddButton(world, warningGo.Transform, "sendMasked", new Vector2(180, 52), Hex("#E65100"), White, 20);
        sendMasked.GetComponent<RectTransform>()!.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 12), new Vector2(180, 52));
        sendMasked.GetComponentInChildren<Label>(true)!.Text = SendMaskedLabel;
        var warning = warningGo.AddComponent<Warning>();
        // The component's window is its own object, so DisableWarning switches off the component's
        // object too. Callers must keep the reference, as Screen does, to call EnableWarning
        // later.
        warning.mainWindow = warningGo;
        warning.mainText = masked;
        warning.reBuildTarget = warningRect;

        var limitation = GuestPanel(world, root.Transform);

        // Injection comes before activation, so components that read injected members on waking
        // find them set. The warning and the guest panel are hidden only after the root is active,
        // unlike the place list and the field's cover, which were hidden while it was being built.
        c.InjectHierarchy(root);
        root.SetActive(true);
        warningGo.SetActive(false);
        limitation.GameObject.SetActive(false);
        return new Screen(frame, publicList, placeList, input, placeholder, send, emote, invisible, row, warning, edit, sendMasked, limitation, inputBg);
    }

    private static MessageContainer List(EngineWorld world, RectTransform parent, string name, bool isPublic)
    {
        // The scroll view holds a clipping viewport, which holds the content the lines go into.
        // The snap button is a sibling of the viewport, so it neither scrolls with the lines nor
        // gets clipped.
        var go = Stretched(world, parent.Transform, name);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var viewport = NewObject(world, "viewport", go.Transform, Vector2.Zero);
        var viewportRect = viewport.GetComponent<RectTransform>()!;
        viewportRect.StretchToParent();
        viewport.AddComponent<RectMask2D>();
        // A fully transparent image gives the viewport a surface for the pointer, so a drag that
        // starts in a gap between lines still reaches the scroll view.
        var hit = viewport.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        var content = NewObject(world, "content", viewport.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        // Pinned to the top edge with its pivot there, so added height extends the content
        // downwards. It starts one Spacing high and as wide as the viewport.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, MessageContainer.Spacing));
        scroll.Viewport = viewportRect;
        scroll.Content = content;
        var snap = AddButton(world, go.Transform, "snap", new Vector2(52, 52), Blue, White, 26);
        snap.GetComponent<RectTransform>()!.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(8, 8), new Vector2(52, 52));
        snap.GetComponentInChildren<Label>(true)!.Text = SnapLabel;
        snap.GameObject.SetActive(false);
        var container = go.AddComponent<MessageContainer>();
        container.scrollRect = scroll;
        container.content = content;
        container.snapButton = snap.GameObject;
        container.isPublicPanel = isPublic;
        // Wired last because the listener needs the container, and the container in turn needs the
        // button as its snapButton.
        snap.OnClick.AddListener(container.SnapToBottomInstantly);
        return container;
    }

    private static ChatLimitation GuestPanel(EngineWorld world, Transform parent)
    {
        var go = NewObject(world, "limitation", parent, Vector2.Zero);
        // Shares the input row's bottom offset and side margins but is 220 high, so it covers the
        // row (18 to 94) and reaches up to 238. BuildScreen creates it after the row, which puts
        // it in front.
        go.GetComponent<RectTransform>()!.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(-24, 220));
        AddPanel(go, Hex("#E3F2FD"));
        var text = Text(world, go.Transform, "text", "", 20, TextDark, bold: true);
        text.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(-24, 70));
        var rewards = NewObject(world, "rewards", go.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        // Measured from the panel's bottom, the register button takes 12 to 64, the rewards 65 to
        // 135 and the text 140 to 210. The margins are small, so making one part taller means
        // moving its neighbours.
        rewards.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(-24, 70));
        var h = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // Reversed so that the first reward added stands rightmost, in right-to-left reading
        // order.
        h.ReverseArrangement = true;
        var register = AddButton(world, go.Transform, "register", new Vector2(200, 52), Green, White, 22);
        register.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(200, 52));
        register.GetComponentInChildren<Label>(true)!.Text = RegisterLabel;
        var panel = go.AddComponent<ChatLimitation>();
        panel.limitText = text;
        panel.rewardsParent = rewards;
        panel.openModalBtn = register.GameObject;
        register.OnClick.AddListener(panel.OpenLoginModal);
        return panel;
    }

    /// <summary>A reward item of the guest panel: its picture and its name.</summary>
    public static LimitaionRewardItem RewardItem(DiContainer c, Sprite? sprite, string name)
    {
        var world = c.Resolve<EngineWorld>();
        var go = Template(world, "reward", new Vector2(90, 70));
        // The preferred width tells a layout group how much room to give the item. With the guest
        // panel's spacing of 10, three rewards take 3 * 90 + 2 * 10 = 290.
        go.AddComponent<LayoutElement>().PreferredWidth = 90;
        var img = NewObject(world, "image", go.Transform, new Vector2(36, 36)).AddComponent<Image>();
        img.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(36, 36));
        var label = Text(world, go.Transform, "name", "", 16, TextDark);
        label.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 28));
        var item = go.AddComponent<LimitaionRewardItem>();
        item.itemImg = img;
        item.itemNameTxt = label;
        // The picture and name go into the item's own fields; the image and label built above are
        // left empty here.
        item.sprite = sprite;
        item.itemName = name;
        return Finish(c, go, item);
    }

    /// <summary>One chat line: the name row, the background with the text or the emote, the options frame.</summary>
    public static Message Line(DiContainer c, bool own, Transform? group)
    {
        var world = c.Resolve<EngineWorld>();
        var go = NewObject(world, own ? "OwnLine" : "OtherLine", group, new Vector2(LineWidth, 80));
        go.Layer = Layers.UI;
        // The line is also returned inactive, unlike the tree from BuildScreen, so the caller can
        // fill it in before activating it.
        go.SetActive(false);
        // One number mirrors the line: it serves as both anchor and pivot, 1 for the right edge
        // and 0 for the left. Horizontal offsets are not mirrored by it, so they flip their sign
        // separately, as in -4 against 4.
        var side = own ? 1f : 0f;
        // Behind the whole line (name row and bubble), so the white of a subscriber's name reads on it.
        var vip = Stretched(world, go.Transform, "subscription");
        var vipImage = AddPanel(vip, White);
        vipImage.RaycastTarget = false;
        vip.SetActive(false);
        var avatar = NewObject(world, "avatar", go.Transform, new Vector2(24, 24)).AddComponent<Image>();
        avatar.RectTransform.Set(new Vector2(side, 1), new Vector2(side, 1), new Vector2(side, 1), new Vector2(own ? -4 : 4, -3), new Vector2(24, 24));
        // A corner radius of 12 on a size of 24 rounds the square into a disc.
        avatar.Sprite = Platform.UI.Graphics.Sprite.RoundedRect(24, 12, new Platform.Engine.Rendering.Rgba32(255, 255, 255, 255));
        avatar.RaycastTarget = false;
        var user = Text(world, go.Transform, "user", "", 18, TextDark, bold: true);
        user.Wrap = false;
        user.Alignment = own ? TextAlign.Right : TextAlign.Left;
        // The box is 68 narrower than the line and shifted by 34, so the whole gap falls on the
        // avatar's side. At a width of 400 an own name spans 0 to 332 and another player's 68 to
        // 400, while the avatar ends 28 from its edge.
        user.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(own ? -34 : 34, 0), new Vector2(-68, 30));

        var back = NewObject(world, "background", go.Transform, new Vector2(200, 50));
        var backRect = back.GetComponent<RectTransform>()!;
        // Starts 30 down, directly below the 30-high name row; with its 50 units of height it
        // fills the line's initial 80.
        backRect.Set(new Vector2(side, 1), new Vector2(side, 1), new Vector2(side, 1), new Vector2(own ? -4 : 4, -30), new Vector2(200, 50));
        var backImage = AddPanel(back, own ? OwnLineColor : OtherLineColor);
        // The button is on the bubble alone, so a tap on the name row does not trigger OnClick.
        var lineButton = back.AddComponent<Button>();
        lineButton.TargetGraphic = backImage;
        var chat = Text(world, back.Transform, "chat", "", 20, TextDark);
        // Right-aligned for both kinds of line: the side tells who spoke, while the text reads
        // from the right either way.
        chat.Alignment = TextAlign.Right;
        chat.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 30));
        var emote = NewObject(world, "emote", back.Transform, new Vector2(64, 64)).GetComponent<RectTransform>()!;
        emote.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64, 64));
        var loading = AddLabel(world, emote.Transform, "loading", 22, Muted, bold: true);
        loading.Text = "...";
        loading.RectTransform.StretchToParent();
        loading.VerticalAlignment = VerticalAlign.Middle;

        // The options frame: report the name, report the message, mute; a tap elsewhere closes it.
        var frameGo = NewObject(world, "options", go.Transform, new Vector2(380, 48));
        // Placed at the bubble's top edge and created after it, so it opens over the bubble
        // instead of adding height to the line.
        frameGo.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(380, 48));
        AddPanel(frameGo, Hex("#37474F"));
        var h = frameGo.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 6;
        // The buttons fit exactly: 48 - 4 - 4 leaves their height of 40, and 3 * 116 plus two gaps
        // of 6 and 12 of padding make 372 of the 380 available. A longer row needs a wider frame.
        h.Padding = new RectOffset(6, 6, 4, 4);
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ReverseArrangement = true;
        var reportName = AddButton(world, frameGo.Transform, "reportName", new Vector2(116, 40), White, TextDark, 16, text: ReportNameLabel);
        var reportMessage = AddButton(world, frameGo.Transform, "reportMessage", new Vector2(116, 40), White, TextDark, 16, text: ReportMessageLabel);
        var mute = AddButton(world, frameGo.Transform, "mute", new Vector2(116, 40), White, Red, 16);
        var muteLabel = mute.GetComponentInChildren<Label>(true)!;
        muteLabel.Text = PlayerMuteFlow.MuteLabel;
        var muteView = mute.GameObject.AddComponent<MuteButtonView>();
        muteView.background = mute.Image;
        muteView.label = muteLabel;
        // The label colour shows what a press will do: red while it would mute, green while it
        // would unmute.
        muteView.muteAction = new MuteButtonView.State { labelColor = Red };
        muteView.unmuteAction = new MuteButtonView.State { labelColor = Green };
        frameGo.AddComponent<UIObjectAutoCloser>();
        frameGo.SetActive(false);

        var m = go.AddComponent<Message>();
        m.messageContainer = backRect;
        m.reportFrame = frameGo;
        // This is the button that reports the message. The one that reports the name is not handed
        // over, so Message has no field here through which to hide it.
        m.reportButton = reportMessage.GameObject;
        m.muteButton = mute.GameObject;
        m.muteButtonText = muteLabel;
        m.muteButtonView = muteView;
        m.user = user;
        m.chat = chat;
        m.avatarImage = avatar;
        m.emoteParent = emote;
        m.emoteLoading = loading.GameObject;
        m.subscriptionBackGround = vipImage;
        m.bubbleImage = backImage;
        // The listeners are bound to this line's own Message, so they can be added only once that
        // component exists.
        lineButton.OnClick.AddListener(m.OnClick);
        reportName.OnClick.AddListener(m.ReportName);
        reportMessage.OnClick.AddListener(m.ReportMessage);
        mute.OnClick.AddListener(m.MutePlayer);
        c.InjectHierarchy(go);
        return m;
    }

    /// <summary>The chat-blocked modal: the remote title and description, and a close button.</summary>
    public static ChatBlockerModal BlockerModal(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<ChatBlockerModal>(c, "ChatBlocker", 640);
        var title = Text(world, panel.Transform, "title", "", 30, TextDark, bold: true);
        // Title and description are not positioned with Set; they state preferred heights for a
        // layout group to read. Both start empty because their wording arrives later.
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 52;
        var body = Text(world, panel.Transform, "description", "", 24, TextDark);
        body.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;
        var close = AddButton(world, panel.Transform, "close", new Vector2(220, 60), Blue, White, text: OkLabel);
        m.parentRect = panel;
        m.titleText = title;
        m.descriptionText = body;
        // No click listener is added here; the modal receives the button through this field, which
        // therefore has to be set before Finish.
        m.closeButton = close;
        return Finish(c, root, m);
    }
}
