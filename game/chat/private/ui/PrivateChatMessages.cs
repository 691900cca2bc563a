/*
 * Shows one message of a private conversation and the small menus opened from it. A builder fills
 * an item's fields, sets chatData and then calls SetUp, which lays the item out once: text is
 * measured and held to a range of bubble widths, while an emote gets a fixed size and loads its
 * view asynchronously. The own-message item then moves between sending, sent and failed as results
 * are reported to it, and the other user's item opens report modals. The menus share a base that
 * closes them with their anchor, and they read their data in SetData, so it has to be filled in
 * before that.
 */
using Game.Content;
using Game.Cosmetics;
using Game.Social;
using Game.Social.Phone;
using Game.Social.Reports;
using Game.UI.TextFormat;
using Game.UI.Tooltips;

#pragma warning disable IDE1006 // member names the conversation's templates give

namespace Game.Chat.Private;

/// <summary>A message in the conversation: a text bubble sized to its text, or an emote, with its time.</summary>
public abstract class PrivateChatMessage : Behaviour
{
    public const float EmoteSize = 64;
    /// <summary>
    /// Used as the whole bubble, without padding, so an emote item comes out 86 + 26 = 112 high
    /// with the default footer.
    /// </summary>
    public static readonly Vector2 EmoteBubble = new(102, 86);
    public static readonly Color White = new(1, 1, 1, 1);

    /// <summary>
    /// Has to be set before SetUp, since the layout reads its type, text and time from here.
    /// </summary>
    public IChatMessage? chatData;
    public RectTransform? messageContainerRectTransform;
    public RectTransform? emoteContainerRectTransform;
    public GameObject? emoteLoading;
    public Image? messageBackgroundImage;
    public Label? messageText;

    /// <summary>x: the narrowest bubble, y: the widest.</summary>
    public Vector2 bubbleSizeRange = new(80, 300);
    public Label? dateText;
    public GameObject? subscriptionBackGround;

    [InjectOptional] public Report.Modal.Factory? reportFactory;
    [InjectOptional] public EmoteLoader? emoteLoader;

    /// <summary>
    /// Lives from the start of an emote load to OnDestroy; it stays null for items that never load
    /// an emote.
    /// </summary>
    private CancellationTokenSource? _emoteLoad;
    private bool _initialized;

    /// <summary>The emote view shown, once it loaded.</summary>
    public EmoteUIAnimationView? EmoteView { get; private set; }

    /// <summary>The emote key asked of the loader.</summary>
    public string? LoadedEmoteKey { get; private set; }

    /// <summary>Lays the item out once, right after its template made it, so the conversation can place it by its height.</summary>
    public void SetUp()
    {
        // Both Awake and the builder call this, in whichever order. A call that comes before
        // chatData is set does not use up the single layout, so a later call can still do it.
        if (_initialized || chatData is null) return;
        _initialized = true;
        Initialize();
    }

    protected override void Awake() => SetUp();

    public virtual void Initialize()
    {
        if (chatData is not { } data) return;
        // Only emotes and text have a layout of their own. Another type, such as Call, keeps the
        // size its template gave it and just gets its time below.
        switch (data.MessageType)
        {
            case IChatMessage.Type.Emote: LayoutEmote(data.MessageText.Trim()); break;
            case IChatMessage.Type.Text: LayoutText(data.MessageText); break;
        }
        if (dateText is not null) dateText.Text = PersianTimeFormatter.ToPersianTimeString(data.ReceivedTime);
    }

    /// <summary>
    /// Sizes the bubble from the measured text. With the default range 80 to 300, text 40 wide
    /// gives 80, and text 500 wide is measured again at 300 and takes the height of its wrapped
    /// lines.
    /// </summary>
    private void LayoutText(string text)
    {
        messageBackgroundImage?.GameObject.SetActive(true);
        emoteContainerRectTransform?.GameObject.SetActive(false);
        if (messageText is null) return;
        messageText.GameObject.SetActive(true);
        // A player's text is shown as typed, never as markup.
        messageText.RichText = false;
        messageText.Text = text;
        // An unlimited width gives the size of the text without wrapping, which shows whether it
        // fits the widest bubble.
        var size = messageText.GetPreferredValues(float.PositiveInfinity);
        if (size.X > bubbleSizeRange.Y) size = messageText.GetPreferredValues(bubbleSizeRange.Y);
        SetBubbleSize(new Vector2(MathF.Max(size.X, bubbleSizeRange.X), size.Y));
    }

    /// <summary>Room around the text inside the bubble, each side.</summary>
    public Vector2 bubblePadding = new(14, 10);

    /// <summary>The line under the bubble with the time.</summary>
    public float footerHeight = 26;

    /// <summary>The text's area (or the emote's bubble) as last laid out.</summary>
    public Vector2 BubbleSize { get; private set; }

    /// <summary>Sizes the bubble, and the item to the bubble and the time line under it.</summary>
    private void SetBubbleSize(Vector2 size, bool padded = true)
    {
        // Kept without the padding, so it is smaller than the container for text; for an emote the
        // two are equal.
        BubbleSize = size;
        // Padding counts on both sides: a text area of 80 × 24 becomes 80 + 28 by 24 + 20, that is
        // 108 × 44.
        var outer = padded ? size + 2 * bubblePadding : size;
        if (messageContainerRectTransform is not null) messageContainerRectTransform.SizeDelta = outer;
        // Only the height changes, because the width belongs to the anchors that stretch the item
        // across the list. An outer height of 44 gives 44 + 26 = 70.
        if (GameObject.GetComponent<RectTransform>() is { } root) root.SizeDelta = root.SizeDelta with { Y = outer.Y + footerHeight };
    }

    private void LayoutEmote(string key)
    {
        messageText?.GameObject.SetActive(false);
        messageBackgroundImage?.GameObject.SetActive(false);
        emoteContainerRectTransform?.GameObject.SetActive(true);
        // The size is fixed before the load begins, so the conversation can place the item without
        // waiting for the emote.
        SetBubbleSize(EmoteBubble, padded: false);
        emoteLoading?.SetActive(true);
        LoadedEmoteKey = key;
        if (emoteLoader is null) return;
        _emoteLoad = new CancellationTokenSource();
        // The task is not awaited, so LoadEmote has to catch and log the loader's exceptions
        // itself.
        _ = LoadEmote(key, _emoteLoad.Token);
    }

    /// <summary>
    /// The token is not handed to the loader. Cancelling therefore does not stop the load, it only
    /// keeps a late result from being used.
    /// </summary>
    private async Task LoadEmote(string key, CancellationToken token)
    {
        EmoteUIAnimationView? view;
        try { view = await emoteLoader!.LoadUIAnimationView(key); }
        catch (Exception e)
        {
            Game.Core.Logger.LogError(e);
            return;
        }
        // The item may have been destroyed during the await, so everything touched below is
        // checked again here.
        if (view is null || token.IsCancellationRequested || IsDestroyed || emoteContainerRectTransform is null) return;
        // The loader keeps one view per key: the newest bubble of that emote shows it.
        view.Transform.SetParent(emoteContainerRectTransform.Transform, worldPositionStays: false);
        view.GameObject.SetActive(true);
        var rt = view.GetComponent<RectTransform>() ?? view.GameObject.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(EmoteSize, EmoteSize));
        EmoteView = view;
        emoteLoading?.SetActive(false);
    }

    /// <summary>A subscriber's message, not a call, shows the subscriber background.</summary>
    public virtual void HandleSubscription()
    {
        subscriptionBackGround?.SetActive(IsSubscriberMessage);
    }

    /// <summary>
    /// False when chatData is null, since the pattern needs an object to match.
    /// </summary>
    protected bool IsSubscriberMessage => chatData is { HasSubscription: true, MessageType: not IChatMessage.Type.Call };

    protected override void OnDestroy()
    {
        // Cancel comes before Dispose so that a load still waiting finds its token cancelled when
        // it resumes.
        _emoteLoad?.Cancel();
        _emoteLoad?.Dispose();
        _emoteLoad = null;
    }
}

/// <summary>The player's own message: sending, then sent or failed with a retry menu on the error icon.</summary>
public sealed class PrivateChatMessageOwn : PrivateChatMessage, IPrivateChatMessageOwn
{
    /// <summary>
    /// With errorIcon and sentMark this forms the visible send state: Initialize shows the spinner
    /// alone, and each reported result hides it and shows one of the other two.
    /// </summary>
    public GameObject? loading;
    public RectTransform? errorIcon;
    public GameObject? sentMark;

    [InjectOptional] public RetryTooltip.Factory? retryFactory;

    /// <summary>
    /// Called when the player picks the retry button; the owner of the conversation sets it to do
    /// the actual sending.
    /// </summary>
    public Action? OnRetrySendMessageClick { get; set; }

    public IChatMessage Message => chatData!;

    public sealed class Factory : PlaceholderFactory<IChatMessage, PrivateChatMessageOwn>;

    /// <summary>
    /// Every new own message starts in the sending state. The base layout runs first, and the
    /// subscription look is applied on top of it.
    /// </summary>
    public override void Initialize()
    {
        base.Initialize();
        loading?.SetActive(true);
        errorIcon?.GameObject.SetActive(false);
        sentMark?.SetActive(false);
        HandleSubscription();
    }

    public IChatMessage GetMessage() => Message;

    /// <summary>
    /// Touches the spinner alone; the error icon and the sent mark stay as they are.
    /// </summary>
    public void SetLoadingState(bool isLoading) => loading?.SetActive(isLoading);

    public void OnMessageSendSuccess()
    {
        loading?.SetActive(false);
        sentMark?.SetActive(true);
    }

    public void OnMessageSendSuccess(IChatMessage finalMessage)
    {
        // Replaces the data that GetMessage returns without a new layout, so the text and time on
        // screen remain those of the first message.
        chatData = finalMessage;
        OnMessageSendSuccess();
    }

    public void OnMessageSendFail()
    {
        loading?.SetActive(false);
        errorIcon?.GameObject.SetActive(true);
        // Moves the bubble left by one icon width, for example from x -12 to -48 with a 36 wide
        // icon. The retry click moves it back. Each shift adds to the current position, so a
        // failure and a retry have to alternate.
        ShiftBubble(-1);
    }

    private void ShiftBubble(int direction)
    {
        if (messageContainerRectTransform is null || errorIcon is null) return;
        var p = messageContainerRectTransform.AnchoredPosition;
        messageContainerRectTransform.AnchoredPosition = p with { X = p.X + direction * errorIcon.SizeDelta.X };
    }

    public void OnToggleRetrySendMessageIcon()
    {
        if (errorIcon is null) return;
        retryFactory?.Create(OnClickRetrySendMessageButton, errorIcon, new TooltipData { style = TooltipPosition.BottomLeft });
    }

    /// <summary>
    /// The callback runs before the bubble returns to its sending look, so the result of the new
    /// attempt has to be reported after this method has returned.
    /// </summary>
    public void OnClickRetrySendMessageButton()
    {
        OnRetrySendMessageClick?.Invoke();
        ShiftBubble(1);
        errorIcon?.GameObject.SetActive(false);
        loading?.SetActive(true);
    }
}

/// <summary>The other user's message, with the dots that open the report menu.</summary>
public sealed class PrivateChatMessageOther : PrivateChatMessage
{
    public const string ReportNameTitle = "گزارش نام نامناسب";
    public const string ReportNameQuestion = "آیا از گزارش نام نامناسب برای این کاربر اطمینان داری؟";
    public const string ReportMessageTitle = "گزارش پیام ناخوشایند";
    public const string ReportMessageQuestion = "آیا از گزارش پیام ناخوشایند برای این کاربر اطمینان داری؟";

    public RectTransform? reportBtn;
    public Image? moreOptionsButton;
    public IChatParticipantInfo? chatParticipantInfo;

    [InjectOptional] public ReportTooltip.Factory? reportMenuFactory;
    [InjectOptional] public Game.UI.IHudOrder? order;

    public sealed class Factory : PlaceholderFactory<IChatMessage, IChatParticipantInfo, PrivateChatMessageOther>;

    public override void Initialize()
    {
        base.Initialize();
        reportBtn?.GameObject.SetActive(chatData?.MessageType != IChatMessage.Type.Emote);
        HandleSubscription();
    }

    /// <summary>
    /// The colours are changed for a subscriber's message only, and nothing here puts them back, so
    /// an item has to keep the kind of message it was set up with.
    /// </summary>
    public override void HandleSubscription()
    {
        base.HandleSubscription();
        if (!IsSubscriberMessage) return;
        if (moreOptionsButton is not null) moreOptionsButton.Color = White;
        if (messageText is not null) messageText.Color = White;
        if (dateText is not null) dateText.Color = White;
    }

    /// <summary>
    /// Passes the two report methods as delegates, so the report's data is read from the item when
    /// the player picks an entry, not when the menu opens.
    /// </summary>
    public void OnToggleDotsButton()
    {
        if (reportBtn is null) return;
        reportMenuFactory?.Create(reportBtn, new ReportTooltip.DataModel
        {
            data = new TooltipData { style = TooltipPosition.BottomLeft },
            reportNameAction = ReportName,
            reportMessageAction = ReportMessage,
        });
    }

    public void ReportName() =>
        OpenReport(new Game.Social.Reports.ReportName(chatParticipantInfo?.ParticipantUsername, chatParticipantInfo?.ParticipantName, ReportSource.PIVATE_CHAT),
            ReportNameTitle, ReportNameQuestion);

    public void ReportMessage() =>
        OpenReport(new ReportChatMessage(chatParticipantInfo?.ParticipantUsername, chatData?.MessageText, ReportSource.PIVATE_CHAT),
            ReportMessageTitle, ReportMessageQuestion);

    /// <summary>
    /// Common end of both reports. The factory takes just the data, so title and question are set
    /// on the finished modal; without a factory the click does nothing.
    /// </summary>
    private void OpenReport(ReportData data, string title, string question)
    {
        if (reportFactory is null) return;
        var modal = reportFactory.Create(data);
        modal.SetModalTitle(title);
        modal.SetModalMessage(question);
        order?.SetTransform("Reconnect", modal);
    }
}

/// <summary>A menu of a conversation's element: it goes when the element it opened from goes.</summary>
public abstract class AnchoredMenu : TooltipBase
{
    protected override void Update()
    {
        // A menu with no parentTransform closes on its first update, so the builder has to set it
        // before the menu goes live. The base update is skipped in a frame that closes.
        if (parentTransform is null || parentTransform.IsDestroyed) Close();
        else base.Update();
    }

    /// <summary>The button runs its action, then closes the menu; earlier listeners go.</summary>
    protected void Wire(WidgetButton? button, Action? action)
    {
        if (button is null) return;
        // Clearing first means that wiring the same button again replaces its action and does not
        // make one click run it twice.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            action?.Invoke();
            Close();
        });
    }
}

/// <summary>The error icon's menu: one button that sends the message again.</summary>
public sealed class RetryTooltip : AnchoredMenu
{
    public WidgetButton? actionButton;
    public Action? action;
    public TooltipData data = new();

    public sealed class Factory : PlaceholderFactory<Action, RectTransform, TooltipData, RetryTooltip>;

    /// <summary>
    /// Reads action and data when it runs, so both have to be in place by then.
    /// </summary>
    public override void SetData()
    {
        CheckAndRescale(data.style);
        Wire(actionButton, action);
    }
}

/// <summary>The dots' menu on the other user's message: report the name or the message.</summary>
public sealed class ReportTooltip : AnchoredMenu
{
    public sealed class DataModel
    {
        public TooltipData data = new();
        public Action? reportNameAction;
        public Action? reportMessageAction;
    }

    public WidgetButton? reportNameButton;
    public WidgetButton? reportMessageButton;
    /// <summary>
    /// The default model has no actions; Wire accepts that, and the buttons would then just close
    /// the menu.
    /// </summary>
    public DataModel model = new();

    public sealed class Factory : PlaceholderFactory<RectTransform, DataModel, ReportTooltip>;

    public override void SetData()
    {
        Wire(reportNameButton, model.reportNameAction);
        Wire(reportMessageButton, model.reportMessageAction);
        CheckAndRescale(model.data.style);
    }
}

/// <summary>A conversation's more-options menu: ask the friend to come, delete the conversation, end the friendship.</summary>
public sealed class MoreOptionsPrivateChat : AnchoredMenu
{
    public sealed class DataModel
    {
        public TooltipData data = new();
        public int chatId = -1;
        public string friendID = "";
        public string friendName = "";
    }

    [InjectOptional] public DeleteChatHelper? deleteChatHelper;
    [InjectOptional] public DeleteModal.Factory? deleteModalFactory;
    [InjectOptional] public Game.UI.IHudOrder? order;

    public DataModel model = new();
    private FriendNotificationSender? _sender;

    public sealed class Factory : PlaceholderFactory<RectTransform, DataModel, MoreOptionsPrivateChat>;

    public void Construct(DataModel dataModel) => model = dataModel;

    public override void SetData()
    {
        // The sender is looked up on the menu's own object. Where the builder did not add one this
        // stays null, and the notify button only closes the menu.
        _sender = GetComponent<FriendNotificationSender>();
        CheckAndRescale(model.data.style);
    }

    public void SendNotification()
    {
        _sender?.SendFriendNotification(model.friendID);
        Close();
    }

    public void TryDeleteConversation()
    {
        deleteChatHelper?.RequestDeleteChat(model.chatId);
        Close();
    }

    public void CreateDeleteFriendshipModal()
    {
        if (deleteModalFactory is not null)
        {
            // The modal gets the friend's id and name as its own data, so it does not need this
            // menu, which closes right after.
            var modal = deleteModalFactory.Create(new Friends.Data { friendID = model.friendID, displayName = model.friendName });
            order?.SetTransform("HUD", modal);
        }
        Close();
    }
}
