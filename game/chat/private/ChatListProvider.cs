/*
 * Keeps the player's private conversations in memory and finds friends to start new ones with.
 * ChatListProvider fills its list from the backend on request; between fetches, each notice from
 * the signal bus updates the held summary of its chat or adds a new one, then raises
 * OnNewMessageReceived. Notices are heard only after Initialize, and Dispose ends both the
 * subscription and the wait between retries. NewChatDataProvider keeps no list of its own: it asks
 * the friend repository until it gets an answer, pausing for the same retry delay.
 */
using Game.Backend.Rest;
using Game.Player;
using Game.Shop;
using Game.Social;

namespace Game.Chat.Private;

public interface IChatListProvider
{
    /// <summary>Raised on the main thread with the summary that was created or changed.</summary>
    event Action<IChatSummary>? OnNewMessageReceived;

    Task<List<IChatSummary>> GetAllChatsAsync();

    /// <summary>As <see cref="GetAllChatsAsync"/>, but none when the backend refused the fetch instead of an empty list.</summary>
    async Task<List<IChatSummary>?> TryGetAllChatsAsync() => await GetAllChatsAsync();

    /// <summary>The conversations held now, without fetching.</summary>
    IReadOnlyList<IChatSummary> Chats => [];

    /// <summary>
    /// Looks only at the list held now and never fetches, so null means "not listed yet" and not
    /// "no such chat".
    /// </summary>
    IChatSummary? GetChatByUserId(string userId);

    /// <summary>
    /// Waits for the user's profile, then returns the summary already held for chatId or lists a
    /// new one. The event is raised in both cases.
    /// </summary>
    Task<IChatSummary> CreateChatSummery(string userId, int chatId);
}

/// <summary>
/// The player's conversations in memory. Callers keep the very summaries held here; notices update them in place
/// until the next successful fetch replaces the list.
/// </summary>
public sealed class ChatListProvider : IChatListProvider, IInitializable, IDisposable
{
    public const string ChatsEndpoint = "api/chats";
    /// <summary>
    /// A fixed pause with no growth between tries, counted in real time; NewChatDataProvider waits
    /// by it too.
    /// </summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly IApiHandler api;
    private readonly SignalBus signalBus;
    private readonly IProfileRepository profiles;
    private readonly IPrivateMessageGuidance? guidance;
    private readonly IFrameLoop loop;
    private readonly LoggerCore log;
    private readonly CancellationTokenSource lifetime = new();
    /// <summary>
    /// Replaced as a whole by a successful fetch, but appended to in place by notices and
    /// CreateChatSummery. A list read from Chats before a fetch therefore stops following the
    /// provider after it.
    /// </summary>
    private List<IChatSummary> chats = [];

    [Inject]
    public ChatListProvider(IApiHandler api, SignalBus signalBus, IProfileRepository profiles,
        [InjectOptional] IPrivateMessageGuidance? guidance = null, [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
    {
        this.api = api;
        this.signalBus = signalBus;
        this.profiles = profiles;
        this.guidance = guidance;
        this.loop = loop ?? FrameLoop.Current;
        this.log = log ?? Logger.Shared;
    }

    public event Action<IChatSummary>? OnNewMessageReceived;

    /// <summary>The device clock's local time, which the list's ages are told against.</summary>
    private DateTime LocalNow => loop.Clock.DeviceTime.GetLocalNow().DateTime;

    public IReadOnlyList<IChatSummary> Chats => chats;

    public void Initialize() => signalBus.Subscribe<GameEvents.SocketEvents.OnPrivateChatNotification>(OnNotification);

    public void Dispose()
    {
        signalBus.TryUnsubscribe<GameEvents.SocketEvents.OnPrivateChatNotification>(OnNotification);
        if (!lifetime.IsCancellationRequested) lifetime.Cancel();
    }

    /// <summary>
    /// A refused fetch gives a new empty list here while the held list stays as it was, so an empty
    /// result does not mean that Chats is empty.
    /// </summary>
    public async Task<List<IChatSummary>> GetAllChatsAsync() => await TryGetAllChatsAsync() ?? [];

    public async Task<List<IChatSummary>?> TryGetAllChatsAsync()
    {
        var response = await api.GetDataAsync<List<ChatSummeryData>>(ChatsEndpoint);
        // Leaving before the assignment below keeps the last good list. An empty array from the
        // backend is a success and does empty the list.
        if (!response.IsSucceed() || response.Result?.data is not { } records) return null;
        var list = new List<IChatSummary>(records.Count);
        var zone = loop.Clock.DeviceTime.LocalTimeZone;
        // ToSummary throws when a last message has a missing or unreadable time. Filling a local
        // list first means such a record leaves the held list whole instead of half replaced.
        foreach (var r in records) list.Add(ToSummary(r, zone));
        // The caller gets the same list instance that is held, so chats added later by notices
        // appear in it too.
        chats = list;
        return list;
    }

    /// <summary>
    /// Missing texts become empty strings. A chat without a last message gets a null text, a null
    /// type and the minimum date-time, and ParseTime is not called for it.
    /// </summary>
    private static ChatSummary ToSummary(ChatSummeryData r, TimeZoneInfo zone)
    {
        var last = r.LastMessage;
        return new ChatSummary
        {
            ChatId = r.Id,
            ParticipantId = r.UserUuid ?? "",
            ParticipantName = r.DisplayName ?? "",
            ParticipantUserName = r.UserName ?? "",
            ProfileSprite = r.Skin ?? "",
            IsOnline = r.IsOnline,
            UnreadCount = r.UnreadMessageCount,
            LastMessage = last?.MessageText,
            LastMessageData = last is null ? DateTime.MinValue : IChatMessageTypeExtension.ParseTime(last.Time, zone),
            Type = last?.Type,
            HasSubscription = r.SubscriptionState?.HasFeature(SubscriptionFeatures.VipAppearance) == true,
        };
    }

    public IChatSummary? GetChatByUserId(string userId)
    {
        foreach (var chat in chats)
            if (string.Equals(chat.ParticipantId, userId, StringComparison.Ordinal)) return chat;
        return null;
    }

    /// <summary>
    /// Only the profile fetch is inside the try, so its failures are logged and tried again. The
    /// delay stands outside it, so an exception raised there on cancellation leaves the loop and
    /// reaches the caller.
    /// </summary>
    public async Task<IChatSummary> CreateChatSummery(string userId, int chatId)
    {
        IUserProfile profile;
        while (true)
        {
            try
            {
                profile = await profiles.GetUserProfile(userId);
                break;
            }
            catch (Exception e)
            {
                log.LogError(e);
            }
            // Endless while the scene lives; ends with it.
            await loop.Delay(RetryDelay, TimeKind.Realtime, cancellation: lifetime.Token);
        }
        var created = new ChatSummary(chatId, profile.Id, profile.DisplayName ?? "", profile.Equipment?.Skin ?? "", null, 0, profile.IsOnline,
            DateTime.MinValue, profile.UserName ?? "");
        // The lookup must come after the await, because a notice may have listed the chat
        // meanwhile. If chat 7 was added that way with 1 unread, that summary is kept with its
        // count and the new one is dropped.
        var used = FindByChatId(chatId) ?? Add(created);
        OnNewMessageReceived?.Invoke(used);
        return used;
    }

    private IChatSummary Add(IChatSummary summary)
    {
        chats.Add(summary);
        return summary;
    }

    private IChatSummary? FindByChatId(int chatId)
    {
        foreach (var chat in chats)
            if (chat.ChatId == chatId) return chat;
        return null;
    }

    /// <summary>
    /// The bus does not wait for the work. Dropping the task is possible because HandleNotification
    /// logs its own exceptions.
    /// </summary>
    private void OnNotification(GameEvents.SocketEvents.OnPrivateChatNotification signal) => _ = HandleNotification(signal);

    private async Task HandleNotification(GameEvents.SocketEvents.OnPrivateChatNotification signal)
    {
        try
        {
            // Told before the data is checked, so a notice without data reaches the guidance as
            // well.
            guidance?.SendFirstMsg();
            if (signal.privateChatNotificationData?.data is not { } data) return;
            var content = data.notificationData?.message;
            if (FindByChatId(data.chatId) is { } listed)
            {
                // The player's own messages (sent from another device) are not unread.
                var own = profiles.Account.CurrentValue?.Id is { } me && string.Equals(me, data.senderId, StringComparison.Ordinal);
                // With 3 unread, a message from the other user makes 4, while the player's own
                // leaves 3.
                listed.Update(content, LocalNow, own ? listed.UnreadCount : listed.UnreadCount + 1, true);
                OnNewMessageReceived?.Invoke(listed);
                return;
            }
            // Only an unlisted chat needs the sender, to fetch a profile; a listed one was updated
            // above without it. The exception ends in the catch below, so the notice is logged and
            // no chat is added.
            var sender = data.senderId ?? throw new InvalidDataException("a chat notice without a sender");
            var profile = await profiles.GetUserProfile(sender);
            // A notice that arrived meanwhile may have listed the chat already: keep one summary per chat.
            if (FindByChatId(data.chatId) is { } arrived)
            {
                arrived.Update(content, LocalNow, arrived.UnreadCount + 1, true);
                OnNewMessageReceived?.Invoke(arrived);
                return;
            }
            var summary = new ChatSummary(data.chatId, sender, profile.DisplayName ?? "", profile.Equipment?.Skin ?? "", content, 1, true,
                LocalNow, profile.UserName ?? "")
            {
                HasSubscription = profile.SubscriptionState?.HasFeature(SubscriptionFeatures.VipAppearance) == true,
            };
            // No await stands between the second lookup and this line. Putting one there would let
            // another notice add the same chat twice.
            chats.Add(summary);
            OnNewMessageReceived?.Invoke(summary);
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }
}

public interface INewChatDataProvider
{
    Task<List<INewChatUser>> FetchAvailableUsersAsync();
}

/// <summary>The mutual friends offered on the new-chat screen.</summary>
public sealed class NewChatDataProvider : INewChatDataProvider, IDisposable
{
    private readonly IFriendRepository friends;
    private readonly IFrameLoop loop;
    private readonly CancellationTokenSource lifetime = new();

    [Inject]
    public NewChatDataProvider(IFriendRepository friends, [InjectOptional] IFrameLoop? loop = null)
    {
        this.friends = friends;
        this.loop = loop ?? FrameLoop.Current;
    }

    /// <summary>
    /// A successful empty list is an answer and ends the loop; only a refused or missing list is
    /// asked for again. An exception from the repository is not caught here and goes to the caller.
    /// </summary>
    public async Task<List<INewChatUser>> FetchAvailableUsersAsync()
    {
        while (true)
        {
            var (ok, list) = await friends.GetFriendList(FriendState.Mutual, false);
            if (ok && list is not null)
            {
                var users = new List<INewChatUser>(list.Count);
                foreach (var f in list)
                    users.Add(new NewChatUser
                    {
                        UserId = f.friendID,
                        UserName = f.username ?? "",
                        Name = f.displayName ?? "",
                        ProfileSprite = f.profilePicture ?? "",
                        IsOnline = f.isOnline,
                    });
                return users;
            }
            // Endless while the scene lives; ends with it.
            await loop.Delay(ChatListProvider.RetryDelay, TimeKind.Realtime, cancellation: lifetime.Token);
        }
    }

    public void Dispose()
    {
        if (!lifetime.IsCancellationRequested) lifetime.Cancel();
    }
}
