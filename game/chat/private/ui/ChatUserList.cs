/*
 * Runs the phone's messages page, its cards and the page for starting a chat with a friend. The
 * list is fetched on injection, when the phone opens and when a conversation is deleted, and each
 * fetch rebuilds the cards; a message arriving in between updates or adds one card. Both paths end
 * in SortAndCount, which orders the cards and fires the unread badge. Choosing a card or a friend
 * passes a user id to CreateConversationPanel, which marks the card read, closes the open
 * conversation and creates the next.
 */
using Game.Content;
using Game.Social.Phone;
using Game.UI.TextFormat;
using Game.UI.Tooltips;

#pragma warning disable IDE1006 // member names the phone's templates give

namespace Game.Chat.Private;

public interface IChatListUIManager
{
    /// <summary>
    /// Replaces the whole list and is finished when it returns; despite the name there is nothing
    /// to await.
    /// </summary>
    void InitializeAsync(List<IChatSummary> summaries);

    void ClearUI();

    void UpdateChatItemUI(IChatSummary summary);

    void SetLoadingState(bool isLoading);
}

/// <summary>
/// The phone's messages page: one card per conversation, the newest on top, and the phone's private-chat badge kept
/// at the sum of the unread counts. Opens conversations (one at a time) and the new-chat page inside the phone.
/// </summary>
public sealed class ChatUserList : Behaviour, IChatListUIManager
{
    public const string BadgeKey = "phone.privateChat";

    public RectTransform? content;
    public RectTransform? scrollTransform;
    public GameObject? loadingPanel;
    public GameObject? emptyState;
    public RectTransform? phone;

    [InjectOptional] public UserList.Card.Factory? cardFactory;
    [InjectOptional] public IChatListProvider? chatListProvider;
    [InjectOptional] public PrivateChat.ConversationFactory? conversationFactory;
    [InjectOptional] public NewChatUIManager.Factory? newChatFactory;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public LoggerCore? log;

    /// <summary>
    /// After a sort this runs oldest first, the reverse of the screen: the last entry is the top
    /// card.
    /// </summary>
    private readonly List<UserList.Card> cards = [];
    private readonly List<IDisposable> _signals = [];
    /// <summary>
    /// May still point at a destroyed conversation; read it through OpenConversation, which turns
    /// that into null.
    /// </summary>
    private ChatConversationManager? _open;
    private bool _started;

    public IReadOnlyList<UserList.Card> Cards => cards;

    /// <summary>The conversation on screen, if any.</summary>
    public ChatConversationManager? OpenConversation => _open is { IsDestroyed: false } c ? c : null;

    /// <summary>The last refresh, for callers that wait on it.</summary>
    public Task? Refreshing { get; private set; }

    /// <summary>
    /// Construct reads this to skip all subscriptions and fetching on a server, so a change has an
    /// effect only before injection.
    /// </summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>Starts with the phone, whichever tab shows: the badge counts from the first fetch.</summary>
    [Inject]
    public void Construct()
    {
        // The guard keeps a second injection from attaching the handlers again, which would handle
        // each message and signal twice.
        if (_started || IsServer) return;
        _started = true;
        if (chatListProvider is not null) chatListProvider.OnNewMessageReceived += OnNewMessage;
        if (signalBus is { } bus)
        {
            Follow<GameEvents.Toolbar.OnPhoneOpen>(bus, _ => Refresh());
            // Opening a conversation already marked its card read. Marking it again on close
            // clears what the card counted while the conversation was on screen.
            Follow<GameEvents.PrivateChat.OnChatConversationClosed>(bus, s => MarkCardAsRead(s.chatId));
            Follow<GameEvents.PrivateChat.OnCreateChatConversation>(bus, s => CreateConversationPanel(s.userId));
            Follow<GameEvents.PrivateChat.OnDeleteChatConversation>(bus, _ => Refresh());
        }
        Refresh();
    }

    /// <summary>
    /// Subscribes only to signals the container declares and keeps each subscription for OnDestroy.
    /// </summary>
    private void Follow<T>(SignalBus bus, Action<T> handler)
    {
        if (bus.IsSignalDeclared<T>()) _signals.Add(bus.Subscribe(handler));
    }

    /// <summary>
    /// Starts a fetch without waiting for it. Refreshing holds the latest one only.
    /// </summary>
    public void Refresh() => Refreshing = RefreshAsync();

    private async Task RefreshAsync()
    {
        if (chatListProvider is null) return;
        SetLoadingState(true);
        List<IChatSummary> list;
        try { list = await chatListProvider.GetAllChatsAsync(); }
        catch (Exception e)
        {
            // The old cards stay; the next trigger tries again.
            Log.LogError(e);
            if (!IsDestroyed) SetLoadingState(false);
            return;
        }
        // The page can be destroyed during the fetch, and no cards may be created for it after
        // that.
        if (IsDestroyed) return;
        InitializeAsync(list);
        SetLoadingState(false);
    }

    /// <summary>
    /// Builds new cards for all summaries, so a Card reference kept from before points at a
    /// destroyed object. Sorting comes last because it needs the full list.
    /// </summary>
    public void InitializeAsync(List<IChatSummary> summaries)
    {
        ClearUI();
        foreach (var s in summaries) cards.Add(CreateCard(s));
        if (scrollTransform is not null) Platform.UI.Layout.Extensions.RebuildLayout(scrollTransform);
        SortAndCount();
    }

    private UserList.Card CreateCard(IChatSummary summary)
    {
        // Precondition: cardFactory is set, as the ! does no check at run time. Each card gets
        // CreateConversationPanel as its callback, so choosing it opens the conversation.
        var card = cardFactory!.Create(new UserList.Card.Data { chatSummary = summary, onChatSelected = CreateConversationPanel });
        if (content is not null) card.Transform.SetParent(content.Transform, false);
        return card;
    }

    /// <summary>
    /// Removes the cards only. The empty element and the badge keep their state until the next
    /// SortAndCount.
    /// </summary>
    public void ClearUI()
    {
        foreach (var c in cards) if (!c.IsDestroyed) EngineObject.Destroy(c.GameObject);
        cards.Clear();
    }

    public void UpdateChatItemUI(IChatSummary summary)
    {
        // Matched by chat id. A chat without a card yet gets a new one, and the sort afterwards
        // moves it to its place by date.
        var card = cards.FirstOrDefault(c => c.GetChatSummary()?.ChatId == summary.ChatId);
        if (card is not null) card.UpdateUI(summary);
        else if (cardFactory is not null) cards.Add(CreateCard(summary));
        SortAndCount();
    }

    private void OnNewMessage(IChatSummary summary)
    {
        if (!IsDestroyed && cardFactory is not null) UpdateChatItemUI(summary);
    }

    public void SetLoadingState(bool isLoading) => loadingPanel?.SetActive(isLoading);

    private void SortAndCount()
    {
        // Taken once so that all ages are measured from the same instant. At 12:00 a chat from
        // 11:50 is 600 seconds old and one from 11:59 is 60, so descending age puts 11:50 first
        // and 11:59 ends on top. A chat without a date counts as the oldest and lands at the
        // bottom; equal ages keep their previous order.
        var now = World.Loop.Clock.DeviceTime.GetLocalNow().DateTime;
        // A stable sort, oldest first: each card then moves to the top, so the newest ends there.
        var ordered = cards.Select((c, i) => (c, i))
            .OrderByDescending(x => (now - (x.c.GetChatSummary()?.LastMessageData ?? DateTime.MinValue)).TotalSeconds)
            .ThenBy(x => x.i).Select(x => x.c).ToList();
        cards.Clear();
        cards.AddRange(ordered);
        foreach (var c in cards) c.Transform.SetAsFirstSibling();
        emptyState?.SetActive(cards.Count == 0);
        var unread = cards.Sum(c => c.GetChatSummary()?.UnreadCount ?? 0);
        // Sends the full sum over all cards, unlike MarkRead, which sends the change for one card.
        signalBus?.TryFire(new NotificationSignals.UpdateNotificationCount(BadgeKey, unread, 0));
    }

    /// <summary>
    /// The close signal carries a chat id, while opening starts from a user id, hence the two
    /// overloads. Both may find no card, which MarkRead accepts.
    /// </summary>
    public void MarkCardAsRead(int chatId) => MarkRead(cards.FirstOrDefault(c => c.GetChatSummary()?.ChatId == chatId));

    public void MarkCardAsRead(string userId) =>
        MarkRead(cards.FirstOrDefault(c => string.Equals(c.GetChatSummary()?.ParticipantId, userId, StringComparison.Ordinal)));

    private void MarkRead(UserList.Card? card)
    {
        // Having no card is normal when a chat is started with a friend for the first time;
        // nothing is fired then.
        if (card is null || card.IsDestroyed || card.GetChatSummary() is not { } s) return;
        // Read before Update is handed 0 as the count, since the signal below needs the old
        // number: a card with 3 unread sends -3.
        var unread = s.UnreadCount;
        // Passes the summary's own message, date and online state back, so that only the unread
        // count changes.
        s.Update(s.LastMessage, s.LastMessageData, 0, s.IsOnline);
        card.UpdateUI(s);
        signalBus?.TryFire(new NotificationSignals.UpdateNotificationCount(BadgeKey, -1, -unread));
    }

    /// <summary>Opens the conversation with a user inside the phone; the one on screen closes first.</summary>
    public void CreateConversationPanel(string userId)
    {
        Log.Log(string.Format(CultureInfo.InvariantCulture, "[ChatUserList] CreateConversationPanel called for userId: {0}, phone valid: {1}", userId, phone is not null));
        MarkCardAsRead(userId);
        if (conversationFactory is null) return;
        // Two screens would share the one followed channel: closing either would silence the other.
        OpenConversation?.Close();
        var conversation = conversationFactory.Create(userId);
        if (phone is not null) conversation.Transform.SetParent(phone.Transform, false);
        // Remembered so that the next opening can close it. Once it is destroyed, OpenConversation
        // gives null without this being reset.
        _open = conversation;
    }

    public void CreateNewChatPanel()
    {
        // The page receives CreateConversationPanel as its callback and is not tracked here,
        // because it destroys itself once a friend is chosen.
        if (newChatFactory is null) return;
        var page = newChatFactory.Create(CreateConversationPanel);
        if (phone is not null) page.Transform.SetParent(phone.Transform, false);
    }

    public void SendEvent() => PrivateChat.Events.SendCreateNewChatEvent();

    /// <summary>
    /// The provider's event would otherwise keep this page referenced and go on calling it.
    /// Removing a handler that was never added, as on a server, does nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        if (chatListProvider is not null) chatListProvider.OnNewMessageReceived -= OnNewMessage;
        foreach (var s in _signals) s.Dispose();
        _signals.Clear();
    }
}

public static class UserList
{
    public const string CallDescription = "تماس";

    /// <summary>One conversation on the phone's messages page.</summary>
    public sealed class Card : Behaviour
    {
        public static readonly Color OnlineDot = new(0, 1, 0, 1);
        public static readonly Color OfflineDot = new(1, 0, 0, 1);

        public sealed class Data
        {
            public IChatSummary? chatSummary;
            public Action<string>? onChatSelected;
        }

        public Image? image;
        public GameObject? avatarLoading;
        public Label? name;
        public Label? username;
        public Label? description;
        public Label? date;
        public Label? counter;
        public Image? isOnline;
        public RectTransform? moreOptionsTransform;

        [InjectOptional] public MoreOptionsPrivateChat.Factory? moreOptionsFactory;
        [InjectOptional] public SkinLoader? skinLoader;

        /// <summary>
        /// Starts as an empty Data, so GetChatSummary gives null before SetData instead of
        /// throwing.
        /// </summary>
        private Data _data = new();
        private CancellationTokenSource? _avatar;
        private bool _started;

        public sealed class Factory : PlaceholderFactory<Data, Card>;

        public void SetData(Data data) => _data = data;

        public IChatSummary? GetChatSummary() => _data.chatSummary;

        protected override void Start()
        {
            // UpdateUI can run before Start, for example when a message arrives right after the
            // card is created. Start then leaves the newer content alone and does not load the
            // avatar again.
            if (_started || _data.chatSummary is null) return;
            UpdateUI(_data.chatSummary);
        }

        public void UpdateUI(IChatSummary summary)
        {
            _started = true;
            _data.chatSummary = summary;
            _ = LoadAvatar(summary.ProfileSprite);
            // Names and messages are shown as typed, never as markup.
            Set(name, summary.ParticipantName);
            Set(username, summary.ParticipantUserName);
            // The text of a call message is call data to be parsed, not words to read, so a fixed
            // word stands in for it. The summary holds its type as a server string, so the enum is
            // converted for the comparison.
            Set(description, summary.Type == IChatMessage.Type.Call.ToServerString() ? CallDescription : summary.LastMessage ?? "");
            // DateTime.MinValue marks a chat without a date; the label is hidden then, and no time
            // is worked out from it.
            var dated = summary.LastMessageData != DateTime.MinValue;
            if (date is not null)
            {
                date.GameObject.SetActive(dated);
                if (dated) date.Text = HumanizeTimeFA.Humanize(summary.LastMessageData, World.Loop.Clock.DeviceTime);
            }
            var unread = summary.UnreadCount > 0;
            // The counter's parent is switched when it has one, so whatever surrounds the number
            // hides with it; otherwise the label itself is switched.
            var badge = counter?.Transform.Parent?.GameObject ?? counter?.GameObject;
            badge?.SetActive(unread);
            if (unread && counter is not null) counter.Text = summary.UnreadCount.ToString(CultureInfo.InvariantCulture);
            // A read chat's description is dimmed to 0.7 alpha and an unread one is fully opaque;
            // the colour itself is kept.
            if (description is not null) description.Color = description.Color.WithAlpha(unread ? 1 : 0.7f);
            if (isOnline is not null) isOnline.Color = summary.IsOnline ? OnlineDot : OfflineDot;
        }

        private static void Set(Label? label, string text)
        {
            if (label is null) return;
            label.RichText = false;
            label.Text = text;
        }

        private async Task LoadAvatar(string? skinId)
        {
            // Each update cancels the load before it. If skin A is followed by skin B and A
            // finishes last, A finds its token cancelled and cannot replace B's picture.
            // Cancelling comes before the checks below, so an empty skin id also stops an older
            // load.
            _avatar?.Cancel();
            _avatar = new CancellationTokenSource();
            // Kept in a local because _avatar may hold a newer source by the time the await
            // returns.
            var token = _avatar.Token;
            if (skinLoader is null || image is null || string.IsNullOrEmpty(skinId)) return;
            try
            {
                var sprite = Game.UI.UIViews.ToUISprite(await skinLoader.LoadSprite(skinId));
                if (token.IsCancellationRequested || sprite is null || IsDestroyed) return;
                image.Sprite = sprite;
                image.GameObject.SetActive(true);
                avatarLoading?.SetActive(false);
            }
            catch (Exception e)
            {
                // The spinner stays on this card.
                Logger.LogError(e);
            }
        }

        public void OnChatSelected()
        {
            // Hands over the participant's id and not the chat id, since conversations are opened
            // by user.
            if (_data.chatSummary is { } s) _data.onChatSelected?.Invoke(s.ParticipantId);
        }

        public void ShowMoreOptions()
        {
            if (moreOptionsTransform is null || moreOptionsFactory is null || _data.chatSummary is not { } s) return;
            moreOptionsFactory.Create(moreOptionsTransform, new MoreOptionsPrivateChat.DataModel
            {
                data = new TooltipData { style = TooltipPosition.BottomRight },
                chatId = s.ChatId,
                friendID = s.ParticipantId,
                friendName = s.ParticipantName,
            });
        }

        protected override void OnDestroy()
        {
            // Cancelled before it is disposed, so a load still running sees the cancellation; its
            // token can be read after Dispose.
            _avatar?.Cancel();
            _avatar?.Dispose();
        }
    }
}

public interface INewChatUIManager
{
    /// <summary>
    /// Adds its cards before it returns; there is nothing to await here either.
    /// </summary>
    void RenderAvailableUsersAsync(List<INewChatUser> users);

    void OnUserClicked(string userId);

    void SetLoadingState(bool isLoading);
}

/// <summary>The new-chat page: every mutual friend, one card each; choosing one hands the id back and closes the page.</summary>
public sealed class NewChatUIManager : Behaviour, INewChatUIManager
{
    public RectTransform? content;
    public GameObject? emptyState;
    public GameObject? loadingPanel;

    [InjectOptional] public NewChat.Card.Factory? cardFactory;
    [InjectOptional] public INewChatDataProvider? dataProvider;

    private Action<string>? onClick;
    private readonly List<NewChat.Card> _cards = [];

    public sealed class Factory : PlaceholderFactory<Action<string>, NewChatUIManager>;

    public IReadOnlyList<NewChat.Card> Cards => _cards;

    /// <summary>
    /// Null until Start and on a server; after that, the running or finished load.
    /// </summary>
    public Task? Loading { get; private set; }

    public void SetCallback(Action<string>? callback) => onClick = callback;

    protected override void Start()
    {
        if (GetMultiplayerType.IsServer()) return;
        Loading = Load();
    }

    private async Task Load()
    {
        if (dataProvider is null) return;
        SetLoadingState(true);
        var users = await dataProvider.FetchAvailableUsersAsync();
        // The page can be closed while the friends are being fetched, and no cards may be added
        // after that.
        if (IsDestroyed) return;
        RenderAvailableUsersAsync(users);
        SetLoadingState(false);
    }

    public void RenderAvailableUsersAsync(List<INewChatUser> users)
    {
        if (users.Count == 0)
        {
            emptyState?.SetActive(true);
            return;
        }
        emptyState?.SetActive(false);
        if (cardFactory is null) return;
        foreach (var u in users)
        {
            // The cards get the page's own OnUserClicked and not the outer callback, so that a
            // choice also closes the page.
            var card = cardFactory.Create(OnUserClicked, u);
            if (content is not null) card.Transform.SetParent(content.Transform, false);
            _cards.Add(card);
        }
    }

    public void OnUserClicked(string userId)
    {
        // The callback runs first, so the conversation is requested before this page is destroyed.
        onClick?.Invoke(userId);
        EngineObject.Destroy(GameObject);
    }

    public void SetLoadingState(bool isLoading) => loadingPanel?.SetActive(isLoading);

    /// <summary>
    /// Leaves without a choice: the callback is not invoked.
    /// </summary>
    public void Close() => EngineObject.Destroy(GameObject);
}

public static class NewChat
{
    public static readonly Color OnlineColor = new(0.2f, 0.59f, 0.69f, 1);
    public static readonly Color OfflineColor = new(0.11f, 0.11f, 0.11f, 0.4f);

    /// <summary>One friend on the new-chat page.</summary>
    public sealed class Card : Behaviour
    {
        public Image? avatarImage;
        public GameObject? loadingObject;
        public Label? isOnlineText;
        public Label? usernameText;
        public Label? namText;

        [InjectOptional] public AssetFinder? assetFinder;

        private Action<string>? _callback;
        private INewChatUser? _user;

        public sealed class Factory : PlaceholderFactory<Action<string>, INewChatUser, Card>;

        /// <summary>
        /// Has to run before Start, which fills the card once and leaves it as it is when there is
        /// no user.
        /// </summary>
        public void SetData(Action<string>? callback, INewChatUser user)
        {
            _callback = callback;
            _user = user;
        }

        public INewChatUser? User => _user;

        protected override void Start()
        {
            if (_user is not { } u) return;
            _ = LoadAvatar(u.ProfileSprite);
            if (isOnlineText is not null)
            {
                // Uses the conversation header's words, so both places change together; the
                // colours are this page's own.
                isOnlineText.Text = u.IsOnline ? ChatConversationUIManager.Online : ChatConversationUIManager.Offline;
                isOnlineText.Color = u.IsOnline ? OnlineColor : OfflineColor;
            }
            if (usernameText is not null)
            {
                usernameText.RichText = false;
                usernameText.Text = u.UserName;
            }
            if (namText is not null)
            {
                namText.RichText = false;
                namText.Text = u.Name;
            }
        }

        private async Task LoadAvatar(string? skinId)
        {
            if (assetFinder is null || avatarImage is null || string.IsNullOrEmpty(skinId)) return;
            try
            {
                var sprite = await assetFinder.GetItemUISprite(FriendPictures.SkinPreview(skinId));
                // The card may be gone by the time the sprite arrives. Without a sprite the
                // loading object stays and the image is left alone.
                if (sprite is null || IsDestroyed) return;
                avatarImage.Sprite = sprite;
                avatarImage.GameObject.SetActive(true);
                loadingObject?.SetActive(false);
            }
            catch (Exception e)
            {
                Logger.LogError(e);
            }
        }

        public void Click()
        {
            if (_user is { } u) _callback?.Invoke(u.UserId);
        }
    }
}
