/*
 * Runs a private conversation between the local player and one other user, from opening the screen
 * to closing it. ChatConversationManager.Load finds or creates the chat, reads its messages
 * through ChatDataProvider, joins the chat's realtime channel and then fills the screen. Outgoing
 * messages go through MessageService, which posts them and announces them to its subscribers.
 * Incoming ones arrive as signals that ChatDataProvider filters by channel name and hands to the
 * callback given at connect. The provider holds one channel, callback and cancellation source, so
 * a new connect replaces the previous one.
 */
using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Player;
using Game.Player.ProfilePanel;
using Game.Shop;
using Game.Social;
using Game.UI.Snacks;

namespace Game.Chat.Private;

/// <summary>The player's own message bubble, as the conversation drives it.</summary>
public interface IPrivateChatMessageOwn
{
    IChatMessage Message { get; }

    /// <summary>Run by the bubble's retry menu.</summary>
    Action? OnRetrySendMessageClick { get; set; }

    void OnMessageSendSuccess(IChatMessage message);

    void OnMessageSendFail();
}

/// <summary>The conversation screen, as the conversation drives it.</summary>
public interface IChatConversationUIManager
{
    /// <summary>False once <see cref="ClearUI"/> or anything else destroyed the screen.</summary>
    bool Exists { get; }

    /// <summary>Raised with the new bubble and its message when the player sends a text or an emote.</summary>
    event Action<IPrivateChatMessageOwn, IChatMessage>? OnSendMessage;

    void SetLoadingState(bool loading);

    void ShowErrorState(bool show);

    void HideErrorPanel();

    void Initialize(IUserAccount? myUser, IChatParticipantInfo participantInfo, int chatId);

    void RenderMessages(List<IChatMessage> messages);

    void ShowParticipantInfo(IChatParticipantInfo participantInfo);

    void SetReadyForTutorials(bool isFriend);

    void AddMessageToUI(IChatMessage message);

    /// <summary>Destroys the screen, and with it the conversation.</summary>
    void ClearUI();
}

public interface IChatConversationManager
{
    void OnIncomingMessage(IChatMessage message);

    void Close();
}

/// <summary>The local player's id and subscription from the player registry; null without a local client.</summary>
public static class LocalPlayerReader
{
    public static (string? UserId, SubscriptionState Subscription)? Read()
    {
        try
        {
            var player = PlayerRepository.PlayerData.GetLocalPlayer();
            // The id can be null even when the entry exists, so Load falls back to the profile
            // account's id in both cases.
            var id = player.UserId?.Get().value;
            var state = player.SubscriptionState?.Get().value ?? default;
            return (id, state);
        }
        catch (InvalidOperationException)
        {
            // Callers read null as "no entry": Load then uses the account's id, and both Load and
            // SendMessageAsync treat the player as having no VIP appearance.
            return null;
        }
    }
}

public interface IChatDataProvider
{
    /// <summary>Raised with false when the realtime socket has reconnected and dropped the channel.</summary>
    event Action<bool>? OnSocketConnectionStateChanged;

    /// <summary>
    /// A false result means the channel was not joined; Load turns it into an error.
    /// </summary>
    Task<bool> ConnectToChatChannel(string chatId, Action<IChatMessage> onMessage, bool hasSubscription, CancellationTokenSource cancellation);

    void DisconnectFromChatChannel();

    /// <summary>
    /// Returns the messages in the backend's order, which Load reverses before rendering. A failed
    /// request throws, so an empty list means a chat without messages.
    /// </summary>
    Task<List<IChatMessage>> GetMessagesAsync(int chatId);

    Task<IChatParticipantInfo> GetParticipantInfoAsync(IChatSummary chatSummary);
}

/// <summary>The conversations' data access; follows one conversation's presence channel at a time.</summary>
public sealed class ChatDataProvider : IChatDataProvider, IInitializable, IDisposable
{
    public const string ChannelPrefix = "presence-chat.";
    public const string MessagesEndpoint = "api/chats/{:id}/messages?page=1";

    private readonly IApiHandler api;
    private readonly SignalBus signalBus;
    private readonly ChannelSubscribeManager channels;
    private readonly IFriendRepository friends;
    private readonly TimeProvider clock;
    private Action<IChatMessage>? callback;
    /// <summary>
    /// The other user's subscription, as given at the last connect, stamped on messages built here.
    /// Load fetches the history before it connects, so the value stamped there can predate this
    /// conversation; Load therefore sets it anew on every message.
    /// </summary>
    private bool hasSubscription;
    private bool isConnected;
    private CancellationTokenSource? subscription;

    [Inject]
    public ChatDataProvider(IApiHandler api, SignalBus signalBus, ChannelSubscribeManager channels, IFriendRepository friends, TimeProvider clock)
    {
        this.clock = clock;
        this.api = api;
        this.signalBus = signalBus;
        this.channels = channels;
        this.friends = friends;
    }

    public event Action<bool>? OnSocketConnectionStateChanged;

    /// <summary>
    /// The prefix plus the chat id, so chat 42 uses "presence-chat.42". OnMessage compares incoming
    /// frames with it.
    /// </summary>
    public string SocketChannelName { get; private set; } = ChannelPrefix;

    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    public void Initialize()
    {
        // A server has no conversation of its own to follow, so it listens to neither signal.
        if (IsServer) return;
        signalBus.Subscribe<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>(OnReconnect);
        signalBus.Subscribe<GameEvents.SocketEvents.OnPrivateChatMessageReceived>(OnMessage);
    }

    public void Dispose()
    {
        Cancel();
        // TryUnsubscribe, because on a server Initialize has registered neither handler.
        signalBus.TryUnsubscribe<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>(OnReconnect);
        signalBus.TryUnsubscribe<GameEvents.SocketEvents.OnPrivateChatMessageReceived>(OnMessage);
    }

    private void Cancel()
    {
        // The source was also handed to the channel manager, and cancelling a disposed source
        // throws. Swallowing that lets Dispose, a disconnect and a reconnect all call this in any
        // order.
        try { subscription?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public async Task<bool> ConnectToChatChannel(string chatId, Action<IChatMessage> onMessage, bool hasSubscription, CancellationTokenSource cancellation)
    {
        // Linked one way: cancelling the caller's source stops this join, while Cancel here leaves
        // the caller's source untouched. Load relies on that when it reads its own source to see
        // whether it was replaced.
        var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation.Token);
        subscription = linked;
        // The callback and the channel name are set before the await, so a message that arrives
        // while the join is finishing already passes the filter in OnMessage.
        callback = onMessage;
        this.hasSubscription = hasSubscription;
        SocketChannelName = ChannelPrefix + chatId;
        isConnected = await channels.SubscribeChannel(SocketChannelName, linked, true);
        return isConnected;
    }

    public void DisconnectFromChatChannel()
    {
        // Unsubscribes only from a channel whose join has completed; for one still in flight,
        // Cancel below is what stops it. The callback and the name stay set, so a late frame can
        // still reach the handler, where OnIncomingMessage drops it once the conversation is
        // closed.
        if (isConnected && SocketChannelName.Length > 0) channels.UnsubscribeChannel(SocketChannelName);
        isConnected = false;
        Cancel();
    }

    private void OnReconnect()
    {
        // The channel is already gone after a reconnect, so clearing the flag keeps a later
        // disconnect from unsubscribing it. The provider does not rejoin by itself: the
        // conversation shows its error panel, and a retry runs Load again.
        isConnected = false;
        OnSocketConnectionStateChanged?.Invoke(false);
        Cancel();
    }

    private void OnMessage(GameEvents.SocketEvents.OnPrivateChatMessageReceived signal)
    {
        var frame = signal.privateChatMessageData;
        // The signal carries frames of whichever chat they belong to, so anything not for the
        // current channel is dropped, as is everything before the first connect.
        if (frame is null || !string.Equals(frame.channel, SocketChannelName, StringComparison.Ordinal) || callback is not { } handler) return;
        var data = frame.data;
        if (data is null) return;
        // The time is the moment of arrival on the local clock, not one read from the frame.
        handler(new ChatMessage(data.type.StringToIChatMessageType(), data.senderId ?? "", data.message ?? "", clock.GetLocalNow().DateTime, true, hasSubscription));
    }

    public async Task<List<IChatMessage>> GetMessagesAsync(int chatId)
    {
        var id = chatId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A failed response and a successful one without data both end in HttpException, which
        // Load shows as an error rather than as an empty conversation.
        var response = await api.GetDataAsync<List<MessageData>>(MessagesEndpoint, id);
        if (!response.IsSucceed() || response.Result?.data is not { } records)
            throw new HttpException(response.ResponseCode, "the messages of chat " + id + " did not load");
        var list = new List<IChatMessage>(records.Count);
        var zone = clock.LocalTimeZone;
        foreach (var r in records)
            list.Add(new ChatMessage(r.Type.StringToIChatMessageType(), r.UserUuid ?? "", r.MessageText ?? "", IChatMessageTypeExtension.ParseTime(r.Time, zone),
                true, hasSubscription));
        return list;
    }

    public async Task<IChatParticipantInfo> GetParticipantInfoAsync(IChatSummary chatSummary)
    {
        var isFriend = await CheckFriendState(chatSummary.ParticipantId);
        return new MockChatParticipantInfo(chatSummary.ParticipantId, chatSummary.ParticipantName, chatSummary.ParticipantUserName,
            chatSummary.ProfileSprite, chatSummary.IsOnline, isFriend, chatSummary.HasSubscription);
    }

    public async Task<bool> CheckFriendState(string userId)
    {
        // A friend list that fails to load counts as "not a friend", so the participant's details
        // can still be shown.
        var (ok, list) = await friends.GetFriendList(FriendState.Mutual, false);
        return ok && list is not null && list.Exists(f => string.Equals(f.friendID, userId, StringComparison.Ordinal));
    }
}

public interface IMessageService
{
    /// <summary>
    /// Emits only after the backend has accepted a message, for whichever chat it was sent to.
    /// </summary>
    Observable<OnMessageSent> OnMessageSent { get; }

    /// <summary>Fails with <see cref="HttpException"/> when the backend refuses.</summary>
    Task<IChatMessage> SendMessageAsync(int chatId, IChatMessage.Type type, string text);
}

/// <summary>Sends one message to one conversation and announces every message sent.</summary>
public sealed class MessageService : IMessageService, IDisposable
{
    public const string SendEndpoint = "api/chats/{:chat}/messages";

    private readonly IApiHandler api;
    private readonly IProfileRepository profiles;
    private readonly TimeProvider clock;
    private readonly Subject<OnMessageSent> sent = new();

    [Inject]
    public MessageService(IApiHandler api, IProfileRepository profiles, TimeProvider clock)
    {
        this.clock = clock;
        this.api = api;
        this.profiles = profiles;
    }

    /// <summary>The local player's registry entry; replaced in tests without a networked client.</summary>
    public Func<(string? UserId, SubscriptionState Subscription)?> LocalPlayer { get; set; } = LocalPlayerReader.Read;

    public Observable<OnMessageSent> OnMessageSent => sent;

    public async Task<IChatMessage> SendMessageAsync(int chatId, IChatMessage.Type type, string text)
    {
        var id = chatId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var response = await api.PostDataAsync<ChatSendResponseData>(SendEndpoint, new ChatSendData { ChatType = type.ToServerString(), MessageText = text }, id);
        // Sent means exactly 200.
        if (response.ResponseCode != 200) throw new HttpException(response.ResponseCode, "sending to chat " + id + " failed");
        // Without a registry entry the comparison is null == true, which is false, so the message
        // gets no VIP look.
        var vip = LocalPlayer()?.Subscription.HasFeature(SubscriptionFeatures.VipAppearance) == true;
        // Built from the local account, text and clock; nothing from the response body is used.
        var message = new ChatMessage(type, profiles.Account.CurrentValue?.Id ?? "", text, clock.GetLocalNow().DateTime, true, vip);
        // Reached only after the status check, so a refused message is never announced. The
        // subject delivers synchronously: subscribers have handled the record before the caller
        // receives the message.
        sent.OnNext(new OnMessageSent(chatId, message));
        return message;
    }

    public void Dispose() => sent.Dispose();
}

/// <summary>
/// One open conversation with one other user, a component of the conversation screen: finds or creates the chat,
/// loads the first page, joins its presence channel, sends and retries, and closes with the phone or the friendship.
/// </summary>
public sealed class ChatConversationManager : Behaviour, IChatConversationManager
{
    public const string NotFriendAnyMoreError = "ظاهراً دیگه با هم دوست نیستین، واسه همین نمی‌تونی براش پیام بفرستی";
    public const string CreateFailedText = "CreateNewChatRoom not response";
    public const string ConnectFailedText = "ConnectToChatChannel not response";

    [Inject] public IApiHandler? api;
    [Inject] public IChatDataProvider? dataProvider;
    [Inject] public IChatListProvider? chatListProvider;
    [Inject] public IProfileRepository? profileRepository;
    [Inject] public SignalBus? signalBus;
    [Inject] public IFriendRepository? friendRepository;
    [Inject] public IMessageService? messageService;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public IPrivateMessageGuidance? guidance;
    [InjectOptional] public IProfileModalOpener? profileOpener;
    [InjectOptional] public LoggerCore? log;

    /// <summary>The screen; set in the template.</summary>
    public IChatConversationUIManager? chatConversationUIManager;

    /// <summary>The header's profile button; set in the template.</summary>
    public Platform.UI.Widgets.Button? profileButton;

    /// <summary>
    /// The other user's id, not the local player's; an empty one keeps the profile button from
    /// opening anything.
    /// </summary>
    private string userId = "";
    private IUserAccount? myUser;
    private IChatSummary? chatSummary;
    /// <summary>
    /// Stays 0 until Load has found or created the chat.
    /// </summary>
    private int chatId;
    private List<IChatMessage> messagesCache = [];
    private IChatParticipantInfo? chatParticipantInfoCache;
    /// <summary>
    /// Belongs to the latest load; a retry, a close or the destruction of the component cancels it.
    /// </summary>
    private CancellationTokenSource? loadCancellation;
    private readonly List<IDisposable> subscriptions = [];
    /// <summary>
    /// Goes from false to true once and never back. Code that resumes after an await, and handlers
    /// that may fire late, check it before touching the screen.
    /// </summary>
    private bool closed;

    /// <summary>The local player's registry entry; replaced in tests without a networked client.</summary>
    public Func<(string? UserId, SubscriptionState Subscription)?> LocalPlayer { get; set; } = LocalPlayerReader.Read;

    public string UserId => userId;

    public int ChatId => chatId;

    public IReadOnlyList<IChatMessage> Messages => messagesCache;

    /// <summary>
    /// Read once in Start, so a change after that has no effect.
    /// </summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>The last load's task, for callers that wait on it.</summary>
    public Task? Loading { get; private set; }

    [Inject]
    public void Constructor(string userId) => this.userId = userId ?? "";

    private LoggerCore Log => log ?? Logger.Shared;

    protected override void Start()
    {
        // Comes before the server check, so the button's visibility is settled there too.
        profileButton?.GameObject.SetActive(CanOpenProfile);
        if (IsServer) return;
        subscriptions.Add(signalBus!.Subscribe<GameEvents.Toolbar.OnPhoneClose>(Close));
        subscriptions.Add(messageService!.OnMessageSent.Subscribe(OnMessageSent));
        // Not awaited: Load reports a failed step through the log and the error panel, and the
        // task is kept for callers that want to wait.
        Loading = Load();
        // The current list is the one the conversation was opened with.
        subscriptions.Add(friendRepository!.Friends.Skip(1).Subscribe(OnFriendsChanged));
    }

    private void OnMessageSent(OnMessageSent record)
    {
        // The service announces messages to all chats, so those of other conversations are dropped
        // here. A call record that CallMessages posts to this chat reaches the screen this way.
        if (record.ChatId != chatId || closed) return;
        guidance?.SendFirstMsg();
        chatConversationUIManager?.AddMessageToUI(record.Message);
    }

    private void OnFriendsChanged(List<Friends.Data> friends)
    {
        // Tests for absence, not for a removal: a new list without this user closes the
        // conversation, even if the two were not friends when it was opened.
        if (!friends.Exists(f => string.Equals(f.friendID, userId, StringComparison.Ordinal))) Close();
    }

    private async Task Load()
    {
        // Each run has its own source, so a retry can cancel the earlier run without stopping
        // itself.
        var source = new CancellationTokenSource();
        loadCancellation = source;
        var screen = chatConversationUIManager!;
        screen.SetLoadingState(true);
        try
        {
            myUser = profileRepository!.Account.CurrentValue;
            chatSummary = chatListProvider!.GetChatByUserId(userId);
            // CreateNewChatRoom fills chatSummary itself when it succeeds, which is why the next
            // line can rely on it. Its false becomes an exception so that the failure takes the
            // same path through the catch as the others.
            if (chatSummary is null && !await CreateNewChatRoom()) throw new InvalidOperationException(CreateFailedText);
            chatId = chatSummary!.ChatId;
            var participant = await dataProvider!.GetParticipantInfoAsync(chatSummary);
            chatParticipantInfoCache = participant;
            var page = await dataProvider.GetMessagesAsync(chatId);
            // Reversed in place: a page of c, b, a is rendered as a, b, c.
            page.Reverse();
            messagesCache = page;
            var local = LocalPlayer();
            // The registry's id comes first; the account's id stands in when there is no entry or
            // the entry has no id.
            var localId = local?.UserId ?? myUser?.Id;
            var localVip = local?.Subscription.HasFeature(SubscriptionFeatures.VipAppearance) == true;
            // Replaces the subscription the provider stamped: the player's own messages get the
            // player's VIP look, all others the participant's.
            foreach (var m in messagesCache)
                m.HasSubscription = string.Equals(m.SenderId, localId, StringComparison.Ordinal) ? localVip : participant.HasSubscription;
            var id = chatId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!await dataProvider.ConnectToChatChannel(id, OnIncomingMessage, participant.HasSubscription, source))
                throw new InvalidOperationException(ConnectFailedText);
            // A close during the join finds the provider not yet connected, so its disconnect only
            // cancels. If the join succeeds all the same, the channel is left here by a second
            // disconnect. When the source is cancelled but the conversation is still open, a retry
            // has taken over; this run then returns without a disconnect, because the provider's
            // channel is now the newer run's.
            if (closed || source.IsCancellationRequested)
            {
                // Closed while joining: leave the channel this load joined.
                if (closed) dataProvider.DisconnectFromChatChannel();
                return;
            }
            // Removing before adding keeps exactly one handler however many loads succeed;
            // removing one that was never added does nothing. The same holds for OnSendMessage
            // below.
            dataProvider.OnSocketConnectionStateChanged -= OnSocketConnectionStateChanged;
            dataProvider.OnSocketConnectionStateChanged += OnSocketConnectionStateChanged;
            signalBus!.Fire(new GameEvents.PrivateChat.OnChatConversationOpened(chatId));
            screen.Initialize(myUser, participant, chatSummary.ChatId);
            screen.OnSendMessage -= OnSendMessage;
            screen.OnSendMessage += OnSendMessage;
            screen.RenderMessages(messagesCache);
            screen.ShowParticipantInfo(participant);
            screen.SetLoadingState(false);
            screen.SetReadyForTutorials(participant.IsFriend);
        }
        catch (Exception e)
        {
            Log.LogError(e);
            // After a close or the screen's destruction there is nothing left to show the error
            // on, so it is only logged.
            if (closed || !screen.Exists) return;
            screen.SetLoadingState(false);
            screen.ShowErrorState(true);
        }
    }

    private async Task<bool> CreateNewChatRoom()
    {
        var response = await api!.PostDataAsync<CreateChatData>(ChatListProvider.ChatsEndpoint, new ChatCreateData { ReceiverId = userId });
        // A refusal leaves chatSummary null, so a retry looks the chat up and tries to create it
        // again.
        if (!response.IsSucceed() || response.Result?.data is not { } created) return false;
        chatSummary = await chatListProvider!.CreateChatSummery(userId, created.Id);
        return true;
    }

    public void OnIncomingMessage(IChatMessage message)
    {
        // The player's own messages are on the screen already.
        if (closed || string.Equals(message.SenderId, myUser?.Id, StringComparison.Ordinal)) return;
        guidance?.SendFirstMsg();
        chatConversationUIManager?.AddMessageToUI(message);
    }

    private void OnSendMessage(IPrivateChatMessageOwn bubble, IChatMessage message)
    {
        // A retry reads the bubble's message at the moment of the click and reports back to the
        // same bubble. Both sends can be discarded because Send catches its own failures.
        bubble.OnRetrySendMessageClick = () => _ = Send(bubble.Message.MessageType, bubble.Message.MessageText, bubble);
        _ = Send(message.MessageType, message.MessageText, bubble);
    }

    private async Task Send(IChatMessage.Type type, string text, IPrivateChatMessageOwn bubble)
    {
        try
        {
            var sent = await messageService!.SendMessageAsync(chatId, type, text);
            guidance?.SendFirstMsg();
            bubble.OnMessageSendSuccess(sent);
        }
        catch (HttpException e)
        {
            bubble.OnMessageSendFail();
            // A 403 is taken to mean that the two are no longer friends, and is the only refusal
            // explained to the player; for others the bubble's failed state is the only sign.
            if (e.ResponseCode == 403) snackFactory?.Create(new NormalSnackData { Body = NotFriendAnyMoreError });
        }
        catch (Exception e)
        {
            // A send that failed in any way shows as failed; the log names the chat, never the text.
            bubble.OnMessageSendFail();
            Log.LogError(new InvalidOperationException("sending to chat " + chatId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " failed: " + e.GetType().Name));
        }
    }

    private void OnSocketConnectionStateChanged(bool connected)
    {
        // Only a lost connection matters here. Nothing reloads by itself; OnClickRetryButton
        // starts the load that joins the channel again.
        if (!connected && !closed && chatConversationUIManager is { Exists: true } screen) screen.ShowErrorState(true);
    }

    public void OnClickRetryButton()
    {
        if (closed) return;
        // The earlier run is cancelled before Load replaces loadCancellation; afterwards its
        // source could no longer be reached from here.
        loadCancellation?.Cancel();
        chatConversationUIManager?.HideErrorPanel();
        Loading = Load();
    }

    /// <summary>Whether the profile button has someone to open the profile; the screen hides it otherwise.</summary>
    public bool CanOpenProfile => profileOpener is not null;

    /// <summary>The other user's profile, on its profile tab.</summary>
    public void OnClickProfileButton()
    {
        if (userId.Length > 0) profileOpener?.Open(userId, OpenPanelOption.OpenProfile, ProfileOpenSource.PrivateChat);
    }

    public void Close()
    {
        // Without a screen this returns with closed still false, which leaves the clean-up to
        // OnDestroy.
        if (closed || chatConversationUIManager is not { Exists: true } screen) return;
        // Set before the steps below, so that a handler of the closing signal that calls Close
        // again returns at once, and OnDestroy, which follows from ClearUI, skips its own
        // clean-up.
        closed = true;
        loadCancellation?.Cancel();
        // Fired even if the load never got as far as finding the chat; the id is then 0.
        signalBus?.Fire(new GameEvents.PrivateChat.OnChatConversationClosed(chatId));
        if (dataProvider is not null) dataProvider.OnSocketConnectionStateChanged -= OnSocketConnectionStateChanged;
        screen.OnSendMessage -= OnSendMessage;
        dataProvider?.DisconnectFromChatChannel();
        // Comes last because it destroys the screen and this component with it.
        screen.ClearUI();
    }

    protected override void OnDestroy()
    {
        // Needed on both paths: Close leaves these subscriptions in place and counts on the
        // destruction to end them.
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
        if (!closed)
        {
            // Destroyed without a close (the scene ended): the shared data provider ends with the scene.
            closed = true;
            loadCancellation?.Cancel();
            if (dataProvider is not null) dataProvider.OnSocketConnectionStateChanged -= OnSocketConnectionStateChanged;
        }
        base.OnDestroy();
    }
}
