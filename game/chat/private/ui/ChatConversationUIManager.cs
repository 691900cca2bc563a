/*
 * Shows one open private conversation and turns the player's input into texts, emotes and call
 * requests. Initialize has to come first: telling own messages from others, building the friend's
 * bubbles, calling and matching deletions all read the user, participant and chat id it stores.
 * History, new messages and sent ones then end in Place, which stacks them in one container. The
 * emote panel follows a reactive flag that flips when a broker response arrives. Two smaller
 * behaviours watch the screen's tutorial flag and use stored keys to show each button's tooltip
 * once, the emote one only after the call one.
 */
using Game.Backend.RemoteConfig;
using Game.Chat.Public;
using Game.Content;
using Game.Core.DataStore;
using Game.Cosmetics;
using Game.Player;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Telemetry.Behaviour;
using Game.UI.Snacks;
using Game.UI.Tooltips;
using Game.Voice.Service;
using Platform.Core.Broker;
using EmoteSource = Game.Core.GameEvents.TextChatEvents.EmoteActionSource;

#pragma warning disable IDE1006 // member names the conversation's template gives

namespace Game.Chat.Private;

/// <summary>
/// The view of one open conversation: the friend's header, the history and the input with its emote panel and the
/// call button. The conversation (<see cref="ChatConversationManager"/>) drives it and sends what it raises.
/// </summary>
public sealed class ChatConversationUIManager : Behaviour, IChatConversationUIManager, IEmotePanelOpenable
{
    public const int CharacterLimitation = 250;
    /// <summary>
    /// Remote flag read once, in Start. No remote, a false value and a read that throws all count
    /// as false for the emote button.
    /// </summary>
    public const string EmoteChatKey = "emote_chat";
    public const string Online = "آنلاین";
    public const string Offline = "آفلاین";
    public const string TimeOutNotice = "تماس صوتی بدون پاسخ";
    public const string RejectedNotice = "تماس صوتی از دست رفته";
    public const string CanceledNotice = "تماس صوتی پایان یافته";
    public const string NotFriendCallText = "حیف! برای تماس صوتی، اول باید دوباره با هم دوست بشید. ✨";
    public const string OfflineCallText = "در حال حاضر آنلاین نیست. 💤";
    public const string ActiveCallText = "اول تماس قبلی رو قطع کن تا بتونی با یکی دیگه حرف بزنی.";
    public const string SeatedCallText = "وقتی رو صندلی نشستی نمیتونی تماس بگیری!";
    public const string RemoverDeletedText = "گفتگو به\u200cصورت دوطرفه حذف شد! ";
    public const string OtherDeletedText = "دوستت این گفتگو رو پاک کرد؛ پیام\u200cها دیگه در دسترس نیستن.";
    public const string UnderstoodText = "متوجه شدم";
    /// <summary>
    /// Bottom offset of the message list: 49 when the input area shows below it, 66 when the
    /// not-friend element does.
    /// </summary>
    public const float FriendListBottom = 49;
    public const float NotFriendListBottom = 66;
    /// <summary>
    /// Friendship changes the colour only while the participant is online; offline has one colour
    /// for both.
    /// </summary>
    public static readonly Color OnlineFriend = Rgb(77, 178, 204);
    public static readonly Color OnlineNotFriend = Rgb(232, 94, 94);
    public static readonly Color OfflineColor = Rgb(161, 165, 174);
    /// <summary>
    /// Lower left offset of the chat panel. Opening the emote panel lifts its bottom edge from 42
    /// to 152, 110 units, and leaves x at 5.
    /// </summary>
    public static readonly Vector2 ChatPanelOpen = new(5, 152), ChatPanelClosed = new(5, 42);
    public static readonly Vector2 InputPanelOpen = new(0, 107.1f), InputPanelClosed = new(0, 4.2f);

    /// <summary>
    /// Scales channels from 0–255 to 0–1, so Rgb(77, 178, 204) gives about 0.30, 0.70 and 0.80 at
    /// full alpha. The 255f matters: integer division would turn every channel below 255 into 0.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    public GameObject? loading;
    public GameObject? error;
    public GameObject? header;
    public Label? participantNameText;
    public Label? participantOnlineStateText;
    public Image? participantImage;
    public GameObject? avatarLoading;
    public WidgetButton? callButton;
    public RectTransform? moreOptionsTransform;
    public RectTransform? messageContainer;
    /// <summary>
    /// Gap put before each item, the first included, so in a container that starts at height 0 the
    /// first item hangs 8 units below the top.
    /// </summary>
    public float spacing = 8;
    public RectTransform? messageListContainer;
    public GameObject? emptyElement;
    public GameObject? notFriendElement;
    public GameObject? inputArea;
    public RectTransform? chatPanel;
    public RectTransform? inputPanel;
    public GameObject? emotePanel;
    public InputField? sendMessageInputField;
    public InputFrameView? inputFrameView;

    /// <summary>
    /// Injected services may be absent and are checked where they are used. Without a factory its
    /// bubble, notice or dialog is skipped; without ownFactory a text or emote does not reach
    /// OnSendMessage either, because the event carries the bubble.
    /// </summary>
    [InjectOptional] public OrmundManager? remote;
    [InjectOptional] public PrivateChatMessageOwn.Factory? ownFactory;
    [InjectOptional] public PrivateChatMessageOther.Factory? otherFactory;
    [InjectOptional] public NotificationMessage.Factory? noticeFactory;
    [InjectOptional] public MoreOptionsPrivateChat.Factory? moreOptionsFactory;
    [InjectOptional] public ChatBlockerModal.Factory? chatBlockerFactory;
    [InjectOptional] public IPublisher<GameEvents.TextChatEvents.EmoteChatPanelRequest>? emotePanelRequests;
    [InjectOptional] public ISubscriber<GameEvents.TextChatEvents.EmoteChatPanelResponse>? emotePanelResponses;
    [InjectOptional] public ISubscriber<GameEvents.TextChatEvents.SendEmote>? sendEmotes;
    [InjectOptional] public ICallService? callService;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public SnackWithButton.Factory? buttonSnackFactory;
    [InjectOptional] public ISubscriptionRepository? subscriptionRepository;
    [InjectOptional] public BuySubscriptionModal.Factory? buySubscriptionFactory;
    [InjectOptional] public SkinLoader? skinLoader;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public IProfileRepository? profileRepository;
    [InjectOptional] public NewUserLimitationEventHelper? limitationEvents;
    [InjectOptional] public ISignUpRewardsPrompt? registerPrompt;
    [InjectOptional] public LoggerCore? log;

    private IUserAccount? myUser;
    private IChatParticipantInfo? participantInfo;
    /// <summary>
    /// Stays -1 until Initialize; deletion signals are compared with it.
    /// </summary>
    private int chatIdCache = -1;
    /// <summary>
    /// Flipped only in OnEmotePanelResponse. Pressing the button asks for a change but does not
    /// touch this value.
    /// </summary>
    private readonly ReactiveProperty<bool> isEmotePanelOpen = new(false);
    private readonly ReactiveProperty<bool> readyToShowTutorials = new(false);
    private readonly List<IDisposable> _subscriptions = [];
    private readonly List<Component> _items = [];
    private bool _started;
    /// <summary>
    /// The block rules are read at each send, so a lasting failure would log once per message; this
    /// keeps it to one entry per screen.
    /// </summary>
    private bool _missingBlockRulesLogged;

    /// <summary>
    /// Raised by Send with the bubble and its message together, so the listener can report the
    /// outcome on the right bubble. Initialize and OnDestroy both drop the listeners.
    /// </summary>
    public event Action<IPrivateChatMessageOwn, IChatMessage>? OnSendMessage;

    public bool Exists => !IsDestroyed;

    public ReadOnlyReactiveProperty<bool> IsEmotePanelOpen => isEmotePanelOpen;

    public ReadOnlyReactiveProperty<bool> ReadyToShowTutorials => readyToShowTutorials;

    public int ChatId => chatIdCache;

    public IChatParticipantInfo? Participant => participantInfo;

    /// <summary>The items placed so far, in order: own and other bubbles and notice lines.</summary>
    public IReadOnlyList<Component> Items => _items;

    /// <summary>The local player's state of play; read from the player registry by default.</summary>
    public Func<PlayerGameState.State> LocalGameState { get; set; } = ReadLocalGameState;

    /// <summary>The local player's subscription features for own messages; read from the player registry by default.</summary>
    public Func<bool> LocalHasVipAppearance { get; set; } =
        () => LocalPlayerReader.Read()?.Subscription.HasFeature(SubscriptionFeatures.VipAppearance) == true;

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>
    /// Falls back to Free when the player has no game state, when the state is not valid and when
    /// the registry throws InvalidOperationException. Call therefore refuses only on a state that
    /// was really read and is not Free.
    /// </summary>
    private static PlayerGameState.State ReadLocalGameState()
    {
        try
        {
            var (valid, value) = PlayerRepository.PlayerData.GetLocalPlayer().PlayerGameState?.Get() ?? (false, default);
            return valid ? value.CurrentState : PlayerGameState.State.Free;
        }
        catch (InvalidOperationException)
        {
            return PlayerGameState.State.Free;
        }
    }

    /// <summary>
    /// Wires input, broker, panel and call button once. Without the guard a second pass would
    /// subscribe twice: one panel response would open and shut the panel again, and one emote would
    /// be sent twice.
    /// </summary>
    protected override void Start()
    {
        if (_started) return;
        _started = true;
        if (sendMessageInputField is not null)
        {
            sendMessageInputField.OnSubmit.AddListener(_ => OnClickSendMessageButton());
            sendMessageInputField.CharacterLimit = CharacterLimitation;
        }
        if (emotePanelResponses is not null) _subscriptions.Add(emotePanelResponses.Subscribe(OnEmotePanelResponse));
        if (sendEmotes is not null) _subscriptions.Add(sendEmotes.Subscribe(SendEmote));
        inputFrameView?.UpdateEmoteButton(RemoteBool(EmoteChatKey));
        // Subscribing to a reactive property delivers its current value at once, so the closed
        // layout is applied here, before any response arrives.
        _subscriptions.Add(isEmotePanelOpen.Subscribe(LayoutEmotePanel));
        if (callButton is not null)
        {
            // Listeners already on the button go first, so that none of them runs beside Call on
            // the same click.
            callButton.OnClick.RemoveAllListeners();
            callButton.OnClick.AddListener(Call);
        }
        // A container that does not declare the deletion signal gets no subscription, and the
        // screen works without it.
        if (signalBus?.IsSignalDeclared<GameEvents.PrivateChat.OnDeleteChatConversation>() == true)
            _subscriptions.Add(signalBus.Subscribe<GameEvents.PrivateChat.OnDeleteChatConversation>(OnDeleteChatConversation));
    }

    /// <summary>
    /// Only a plain true from the remote turns a feature on. Without a remote the comparison is
    /// null == true, which is false; an exception is logged and also gives false.
    /// </summary>
    private bool RemoteBool(string key)
    {
        try { return remote?.GetBoolData(key) == true; }
        catch (Exception e)
        {
            Log.LogError(e);
            return false;
        }
    }

    // ---------------------------------------------------------------- driven by the conversation

    public void SetLoadingState(bool isLoading) => loading?.SetActive(isLoading);

    /// <summary>
    /// Showing the error also hides header, input and not-friend element. Hiding it does not bring
    /// them back: ShowParticipantInfo does that, since which of them belong on screen depends on
    /// friendship.
    /// </summary>
    public void ShowErrorState(bool show)
    {
        error?.SetActive(show);
        if (!show) return;
        header?.SetActive(false);
        inputArea?.SetActive(false);
        notFriendElement?.SetActive(false);
    }

    public void HideErrorPanel() => error?.SetActive(false);

    /// <summary>
    /// Clears OnSendMessage, so a listener has to be attached after this call; one attached before
    /// it is lost.
    /// </summary>
    public void Initialize(IUserAccount? user, IChatParticipantInfo info, int chatId)
    {
        OnSendMessage = null;
        myUser = user;
        participantInfo = info;
        chatIdCache = chatId;
    }

    /// <summary>
    /// Reads the loading panel at this moment only, so it has to be called after
    /// SetLoadingState(false) to give true. A missing panel counts as not loading, because null !=
    /// true holds.
    /// </summary>
    public void SetReadyForTutorials(bool isFriend) => readyToShowTutorials.Value = isFriend && loading?.ActiveSelf != true;

    /// <summary>
    /// Destroys the whole screen object, not just the messages. The check makes a second call after
    /// destruction do nothing.
    /// </summary>
    public void ClearUI()
    {
        if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }

    /// <summary>
    /// Appends the messages in list order and leaves earlier items in place. A null or empty list
    /// only shows the empty element.
    /// </summary>
    public void RenderMessages(List<IChatMessage> messages)
    {
        if (messages is null || messages.Count == 0)
        {
            emptyElement?.SetActive(true);
            return;
        }
        emptyElement?.SetActive(false);
        foreach (var m in messages)
        {
            // The call type is tested before the sender, so a call the player placed becomes a
            // notice line and not an own bubble. Only then does an exact id match separate own
            // messages from the friend's.
            if (m.MessageType == IChatMessage.Type.Call) AddCallNotice(m);
            else if (string.Equals(m.SenderId, myUser?.Id, StringComparison.Ordinal))
            {
                if (ownFactory is null) continue;
                var item = ownFactory.Create(m);
                Place(item);
                // A message from the history has already been sent, so its bubble is marked at
                // once. A bubble made in Send is left to the OnSendMessage listener.
                item.OnMessageSendSuccess();
            }
            else AddOther(m);
        }
    }

    /// <summary>
    /// Testing for a call first lets the player's own finished call leave its notice, while their
    /// own texts and emotes are passed over.
    /// </summary>
    public void AddMessageToUI(IChatMessage message)
    {
        emptyElement?.SetActive(false);
        if (message.MessageType == IChatMessage.Type.Call) AddCallNotice(message);
        // The player's own messages got their bubble when they were sent.
        else if (!string.Equals(message.SenderId, myUser?.Id, StringComparison.Ordinal)) AddOther(message);
    }

    /// <summary>
    /// Needs the participant from Initialize, because the friend's bubble is built from the message
    /// and the participant together.
    /// </summary>
    private void AddOther(IChatMessage message)
    {
        if (otherFactory is null || participantInfo is null) return;
        Place(otherFactory.Create(message, participantInfo));
    }

    /// <summary>The line a finished call leaves in the history; a ringing or running call leaves none.</summary>
    public static string? CallNoticeText(string? messageText) => CallRequest.FromMessage(messageText)?.StateValue switch
    {
        CallState.TimeOut => TimeOutNotice,
        CallState.Rejected => RejectedNotice,
        CallState.Canceled => CanceledNotice,
        _ => null,
    };

    private void AddCallNotice(IChatMessage message)
    {
        // A ringing or running call has no text and stops here, before Place, so it takes neither
        // height nor gap.
        if (CallNoticeText(message.MessageText) is not { } text || noticeFactory is null) return;
        Place(noticeFactory.Create(text));
    }

    /// <summary>Appends an item below the last one; the container grows by the gap and the item's height.</summary>
    public void Place(Component item)
    {
        // Recorded before the container check, so Items lists the item even when there is no
        // container to lay it out in.
        _items.Add(item);
        if (messageContainer is null) return;
        var rt = item.GameObject.GetComponent<RectTransform>() ?? item.GameObject.AddComponent<RectTransform>();
        // The order gives the position: gap, then offset, then height. With a container 100 high,
        // a gap of 8 and an item 40 high, the container grows to 108, the item's top goes to -108
        // and the container ends at 148, where the next gap starts.
        messageContainer.SizeDelta = messageContainer.SizeDelta with { Y = messageContainer.SizeDelta.Y + spacing };
        item.Transform.SetParent(messageContainer.Transform, false);
        // Hung from the top: the item takes the height just added at the bottom of the container.
        var before = messageContainer.SizeDelta.Y;
        // With both vertical anchors on the top edge, SizeDelta.Y is the item's own height, which
        // the last line adds to the container. Under stretched anchors it would be a difference
        // from the parent's height. The top pivot makes the offset count from the item's upper
        // edge.
        rt.AnchorMin = rt.AnchorMin with { Y = 1 };
        rt.AnchorMax = rt.AnchorMax with { Y = 1 };
        rt.Pivot = rt.Pivot with { Y = 1 };
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = -before };
        // The height is read once, here, so an item needs its final size before it is placed.
        messageContainer.SizeDelta = messageContainer.SizeDelta with { Y = before + rt.SizeDelta.Y };
    }

    /// <summary>
    /// Sets the friend or not-friend layout both ways, so it can be called again when the state
    /// changes. It does not store the info: Call and ShowMoreOptions go on reading the participant
    /// given to Initialize.
    /// </summary>
    public void ShowParticipantInfo(IChatParticipantInfo info)
    {
        if (participantNameText is not null)
        {
            // Turned off so that markup typed into a name shows as plain characters.
            participantNameText.RichText = false;
            participantNameText.Text = info.ParticipantName;
        }
        // Not awaited, so the header appears without the picture. LoadAvatar catches and logs its
        // own load failures.
        _ = LoadAvatar(info.ProfileSprite);
        if (participantOnlineStateText is not null)
        {
            participantOnlineStateText.Text = info.IsOnline ? Online : Offline;
            // Offline is decided first and gives grey whether or not they are friends; online
            // gives blue for a friend and red otherwise.
            participantOnlineStateText.Color = !info.IsOnline ? OfflineColor : info.IsFriend ? OnlineFriend : OnlineNotFriend;
        }
        if (messageListContainer is not null)
            messageListContainer.OffsetMin = messageListContainer.OffsetMin with { Y = info.IsFriend ? FriendListBottom : NotFriendListBottom };
        header?.SetActive(true);
        inputArea?.SetActive(info.IsFriend);
        moreOptionsTransform?.GameObject.SetActive(info.IsFriend);
        // No call can be placed without the call service.
        callButton?.GameObject.SetActive(info.IsFriend && callService is not null);
        notFriendElement?.SetActive(!info.IsFriend);
        if (!info.IsFriend) EventTracker.ViewItem([new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemId, "limited_message")]);
    }

    private async Task LoadAvatar(string? skinId)
    {
        if (skinLoader is null || participantImage is null || string.IsNullOrEmpty(skinId)) return;
        try
        {
            var sprite = Game.UI.UIViews.ToUISprite(await skinLoader.LoadSprite(skinId));
            // The screen may be closed while the sprite loads, so the image is tested again after
            // the await. The spinner is hidden only once a sprite is in place.
            if (sprite is null || participantImage.IsDestroyed) return;
            participantImage.Sprite = sprite;
            participantImage.GameObject.SetActive(true);
            avatarLoading?.SetActive(false);
        }
        catch (Exception e)
        {
            // The spinner stays.
            Log.LogError(e);
        }
    }

    // ---------------------------------------------------------------- sending

    public void OnClickSendMessageButton()
    {
        // Checks run in the order guest, empty text, chat block. Each one returns before the field
        // is cleared, so a refused player keeps what they typed.
        if (!Profile.Extensions.IsRegistered(profileRepository?.Account.CurrentValue))
        {
            limitationEvents?.SendEvent(NewUserLimitationSources.MobilePvChat);
            // Comparing with true covers both a missing prompt and one that did not show; either
            // way the snack carries the message. U+2028 is the Unicode line separator, which
            // splits title and body inside one string.
            if (registerPrompt?.TryShow(ChatManager.GuestTitle, ChatManager.GuestBody) != true)
                snackFactory?.Create(new NormalSnackData { Body = ChatManager.GuestTitle + "\u2028" + ChatManager.GuestBody });
            return;
        }
        var text = sendMessageInputField?.Text ?? "";
        if (text.Length == 0) return;
        if (IsPrivateChatBlocked())
        {
            chatBlockerFactory?.Create();
            return;
        }
        emptyElement?.SetActive(false);
        // The text is already held in a local, so the field can be emptied before sending; a
        // submit that follows at once finds no text and stops at the length check.
        if (sendMessageInputField is not null) sendMessageInputField.Text = "";
        Send(IChatMessage.Type.Text, text);
    }

    /// <summary>Read at every send; a missing or unreadable record blocks nothing.</summary>
    private bool IsPrivateChatBlocked()
    {
        if (remote is null) return false;
        try { return ChatBlock.RemoteData.Read(remote).BlockPrivateChat; }
        catch (Exception e)
        {
            if (!_missingBlockRulesLogged) Log.LogError(e);
            _missingBlockRulesLogged = true;
            return false;
        }
    }

    /// <summary>
    /// The broker message carries a source, and only emotes picked for the private chat are taken.
    /// The input field is not touched, so a half-typed text survives an emote.
    /// </summary>
    private void SendEmote(GameEvents.TextChatEvents.SendEmote emote)
    {
        if (emote.ActionSource != EmoteSource.PrivateChat) return;
        emptyElement?.SetActive(false);
        Send(IChatMessage.Type.Emote, emote.Key);
    }

    /// <summary>
    /// Common end of text and emote sending. The message is stamped with the device's local time
    /// and with the VIP look the player has at this moment.
    /// </summary>
    private void Send(IChatMessage.Type type, string text)
    {
        var message = new ChatMessage(type, myUser?.Id ?? "", text, World.Loop.Clock.DeviceTime.GetLocalNow().DateTime, false, LocalHasVipAppearance());
        if (ownFactory is null) return;
        var item = ownFactory.Create(message);
        Place(item);
        // Raised after Place, so the listener receives a bubble that is already laid out and can
        // change its state straight away.
        OnSendMessage?.Invoke(item, message);
    }

    public void SendEvent() => PrivateChat.Events.SendClickNewMessageEvent();

    // ---------------------------------------------------------------- emote panel

    public void OnClickEmotePanelButton() =>
        emotePanelRequests?.Publish(new GameEvents.TextChatEvents.EmoteChatPanelRequest(EmoteSource.PrivateChat, !isEmotePanelOpen.Value));

    /// <summary>
    /// The button publishes a request, and the flag flips only here, so an unanswered request
    /// leaves the layout as it was. Each matching response is a toggle: the first opens, the next
    /// closes.
    /// </summary>
    private void OnEmotePanelResponse(GameEvents.TextChatEvents.EmoteChatPanelResponse response)
    {
        if (response.ActionSource == EmoteSource.PrivateChat) isEmotePanelOpen.Value = !isEmotePanelOpen.Value;
    }

    /// <summary>
    /// Runs on subscription and at each change of the flag. It assigns fixed positions instead of
    /// adding offsets, so repeated changes cannot drift.
    /// </summary>
    private void LayoutEmotePanel(bool open)
    {
        emotePanel?.SetActive(open);
        if (chatPanel is not null) chatPanel.OffsetMin = open ? ChatPanelOpen : ChatPanelClosed;
        if (inputPanel is not null) inputPanel.AnchoredPosition = open ? InputPanelOpen : InputPanelClosed;
    }

    // ---------------------------------------------------------------- call, options, deletion

    public void Call()
    {
        // The order of the checks decides which single reason the player sees: subscription,
        // friendship, online state, running call, own seat. Someone without the subscription who
        // calls an offline friend gets the subscription prompt, not the offline text.
        if (participantInfo is not { } info) return;
        // A missing repository gives null, which is not true, so it counts as having no
        // subscription.
        if (subscriptionRepository?.IsFeatureActive(SubscriptionFeatures.VoiceCall) != true)
        {
            // Without the subscription prompt in the scene, a snack says what is missing.
            if (buySubscriptionFactory is not null) buySubscriptionFactory.Create(BuySubscriptionModal.Source.VoiceCall);
            else Snack(DeleteChatHelper.NeedsSubscriptionText);
            return;
        }
        if (!info.IsFriend) Snack(NotFriendCallText);
        else if (!info.IsOnline) Snack(OfflineCallText);
        else if (callService is null) return;
        else if (callService.CheckActiveCallFound()) Snack(ActiveCallText);
        else if (LocalGameState() != PlayerGameState.State.Free) Snack(SeatedCallText);
        else RequestCall(callService, info.ParticipantId);
    }

    private void RequestCall(ICallService calls, string userId)
    {
        // The call screens follow the call; its refusal text is not this screen's to show.
        var (request, error) = calls.RequestCall(userId);
        // A refusal is a null request with an error text. It goes to the log only, and the player
        // sees no snack for it.
        if (request is null && error is not null) Log.Log($"[PrivateChat] call not started: {error}");
    }

    private void Snack(string text) => snackFactory?.Create(new NormalSnackData { Body = text });

    public void ShowMoreOptions()
    {
        if (moreOptionsTransform is null || moreOptionsFactory is null || participantInfo is null) return;
        moreOptionsFactory.Create(moreOptionsTransform, new MoreOptionsPrivateChat.DataModel
        {
            data = new TooltipData { style = TooltipPosition.BottomRight },
            chatId = chatIdCache,
            friendID = participantInfo.ParticipantId,
            friendName = participantInfo.ParticipantName,
        });
    }

    /// <summary>
    /// Handles deletion by either side. The chat id filters out signals about other conversations,
    /// isRemover picks the wording, and the screen closes in both cases.
    /// </summary>
    private void OnDeleteChatConversation(GameEvents.PrivateChat.OnDeleteChatConversation signal)
    {
        if (signal.chatId != chatIdCache) return;
        buttonSnackFactory?.Create(new SnackWithButtonData
        {
            Body = signal.isRemover ? RemoverDeletedText : OtherDeletedText,
            ButtonSnackData = new ButtonSnackData { ButtonText = UnderstoodText },
        });
        ClearUI();
    }

    /// <summary>
    /// Ends the broker, signal and layout subscriptions, which could otherwise still call into a
    /// destroyed screen.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        OnSendMessage = null;
    }
}

/// <summary>The call button's element: shown when calls are allowed remotely; the first time, a tooltip points at it.</summary>
public sealed class CallButtonActivator : Behaviour
{
    public const string AllowanceKey = "voice_call_allowance";
    /// <summary>
    /// Shared with EmoteButtonTooltipController, which waits for this key. Changing it shows the
    /// call tooltip again and holds back an emote tooltip not yet shown.
    /// </summary>
    public const string TooltipKey = "VIP_TOOLTIP_CALLBUTTON";
    public const string TooltipText = "به\u200cجای تایپ، زنگ بزن! ✨";

    public RectTransform? focusRect;
    public GameObject? newLabel;
    public ChatConversationUIManager? screen;

    [InjectOptional] public IDataStoreManager? dataStore;
    [InjectOptional] public OrmundManager? remote;
    [InjectOptional] public FocusedTooltipManager? focusedTooltips;
    [InjectOptional] public ICallService? callService;

    /// <summary>
    /// Disposed with the element, and also the mark that Construct has already subscribed, so a
    /// second injection adds no second tooltip.
    /// </summary>
    private IDisposable? _ready;

    /// <summary>Runs once injected, before the conversation can report it is ready.</summary>
    [Inject]
    public void Construct()
    {
        if (_ready is not null) return;
        // No call can be placed without the call service: no button to point at.
        if (callService is null)
        {
            GameObject.SetActive(false);
            return;
        }
        bool allowed;
        // Three outcomes: true shows the button, false or no remote hides it, and an exception
        // leaves its visibility alone.
        try { allowed = remote?.GetBoolData(AllowanceKey) == true; }
        catch (Exception e)
        {
            // Unreadable: the element stays as the template has it, with no tutorial.
            Logger.LogError(e);
            return;
        }
        GameObject.SetActive(allowed);
        if (!allowed || screen is null) return;
        // The handler gets the current value at once and later changes after it. The stored key is
        // looked up each time, so a tooltip recorded in the meantime is not queued again.
        _ready = screen.ReadyToShowTutorials.Subscribe(ready =>
        {
            // Without the tooltip queue nothing shows and nothing is stored, so the tutorial comes once it exists.
            if (!ready || dataStore is null || focusedTooltips is null || dataStore.Has(TooltipKey)) return;
            newLabel?.SetActive(true);
            EmoteButtonTooltipController.ShowOnce(dataStore, focusedTooltips, TooltipKey, focusRect, TooltipPosition.BottomRight, TooltipText, UIViews.Hex("#0B7835"));
        });
    }

    protected override void OnDestroy() => _ready?.Dispose();
}

/// <summary>The emote button's one-time tooltip; never before the call button's.</summary>
public sealed class EmoteButtonTooltipController : Behaviour
{
    public const string TooltipKey = "VIP_TOOLTIP_EMOTEBUTTON";
    public const string TooltipText = "با استیکر چت کن! 😍";

    public RectTransform? focusRect;
    public ChatConversationUIManager? screen;

    [InjectOptional] public IDataStoreManager? dataStore;
    [InjectOptional] public FocusedTooltipManager? focusedTooltips;

    private IDisposable? _ready;

    [Inject]
    public void Construct()
    {
        if (screen is null || _ready is not null) return;
        // Only after the call tooltip of an earlier conversation, never together with it.
        var callShownBefore = dataStore?.Has(CallButtonActivator.TooltipKey) == true;
        _ready = screen.ReadyToShowTutorials.Subscribe(ready =>
        {
            if (!ready || dataStore is null || focusedTooltips is null) return;
            // callShownBefore was captured in Construct and is not read again. In the conversation
            // that first shows the call tooltip its key is stored, yet the captured value is still
            // false and this tooltip waits; in the next conversation it is true and this one
            // shows.
            if (dataStore.Has(TooltipKey) || !callShownBefore) return;
            ShowOnce(dataStore, focusedTooltips, TooltipKey, focusRect, TooltipPosition.TopLeft, TooltipText, UIViews.Hex("#690858"));
        });
    }

    /// <summary>Queues a conversation button's tooltip, white on <paramref name="background"/>, and remembers it was shown.</summary>
    internal static void ShowOnce(IDataStoreManager store, FocusedTooltipManager tooltips, string key, RectTransform? focus, TooltipPosition style,
        string text, Color background)
    {
        // Does not test the key itself: both callers ask Has first, then this queues the tooltip
        // and stores the key.
        tooltips.Add(new FocusedTooltip.Data
        {
            referenceTransform = focus,
            toolTipData = new TooltipData { style = style, text = text, overrideBgColor = background, overrideTextColor = UIViews.White },
        });
        store.Set(key, true);
    }

    protected override void OnDestroy() => _ready?.Dispose();
}
