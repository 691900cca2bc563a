using System.Numerics;
using Game.Backend.RemoteConfig;
using Game.Chat.Private;
using Game.Chat.Public;
using Game.Core;
using Game.Player;
using Game.Screens.Phone;
using Game.Shop;
using Game.Social;
using Game.Social.Phone;
using Game.Tests.Social.Phone;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Game.Voice.Service;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Signals;
using Platform.UI.Canvas;
using R3;
using TestKit;

namespace Game.Tests.Chat.Private;

/// <summary>The player's conversations as the test writes them; every fetch answers them, or throws when told.</summary>
public sealed class ScriptedChatList : IChatListProvider
{
    /// <summary>
    /// Tests write to this list directly. Changes show at the next fetch or look-up, without any
    /// signal.
    /// </summary>
    public List<IChatSummary> Chats { get; } = [];
    public bool Throws { get; set; }
    public int Fetches { get; private set; }

    public event Action<IChatSummary>? OnNewMessageReceived;

    /// <summary>
    /// The failure arrives as a faulted task and not as a throw from the call itself. On success
    /// the caller gets a new list, so sorting it leaves the script alone, but the summaries in it
    /// are the same objects.
    /// </summary>
    public Task<List<IChatSummary>> GetAllChatsAsync()
    {
        // Counted before the outcome is chosen, so failed fetches are included.
        Fetches++;
        return Throws ? Task.FromException<List<IChatSummary>>(new HttpRequestException("down")) : Task.FromResult(Chats.ToList());
    }

    public IChatSummary? GetChatByUserId(string userId) => Chats.FirstOrDefault(c => c.ParticipantId == userId);

    /// <summary>
    /// Adds a silent chat without looking for an existing one and without raising the event. If the
    /// user has a chat already, GetChatByUserId goes on finding the earlier one.
    /// </summary>
    public Task<IChatSummary> CreateChatSummery(string userId, int chatId)
    {
        var s = new ChatSummary(chatId, userId, userId, "", null, 0, false, DateTime.MinValue, userId);
        Chats.Add(s);
        return Task.FromResult<IChatSummary>(s);
    }

    /// <summary>
    /// Announces a summary without adding it to Chats, so a test can raise one the list does not
    /// hold.
    /// </summary>
    public void Raise(IChatSummary s) => OnNewMessageReceived?.Invoke(s);
}

/// <summary>The open conversation's data: the participant and the history the test gives; joining always works.</summary>
public sealed class ScriptedChatData : IChatDataProvider
{
    public Dictionary<string, IChatParticipantInfo> Participants { get; } = [];
    /// <summary>
    /// Written in the order the screen shows it, oldest first. The history [a, b] is handed over as
    /// [b, a], and the conversation turns it round again. The chat id plays no part.
    /// </summary>
    public List<IChatMessage> History { get; set; } = [];
    public int Connects { get; private set; }
    public int Disconnects { get; private set; }

    public event Action<bool>? OnSocketConnectionStateChanged;

    /// <summary>
    /// Succeeds at once and does not keep the message callback, so no live message comes through
    /// this double. The cancellation source is not watched.
    /// </summary>
    public Task<bool> ConnectToChatChannel(string chatId, Action<IChatMessage> onMessage, bool hasSubscription, CancellationTokenSource cancellation)
    {
        Connects++;
        return Task.FromResult(true);
    }

    public void DisconnectFromChatChannel() => Disconnects++;

    // The conversation reverses the page it gets: hand it the backend's order.
    public Task<List<IChatMessage>> GetMessagesAsync(int chatId) => Task.FromResult(Enumerable.Reverse(History).ToList());

    /// <summary>
    /// A user missing from Participants makes the indexer throw right here, before there is a task.
    /// </summary>
    public Task<IChatParticipantInfo> GetParticipantInfoAsync(IChatSummary chatSummary) => Task.FromResult(Participants[chatSummary.ParticipantId]);

    /// <summary>
    /// Reports a lost connection. The Disconnects count is not touched, as that one counts the
    /// screen's own calls.
    /// </summary>
    public void Drop() => OnSocketConnectionStateChanged?.Invoke(false);
}

/// <summary>Sends: answered at once (stamped at <paramref name="now"/>), or failed when told.</summary>
public sealed class ScriptedMessages(Func<DateTime> now) : IMessageService
{
    private readonly Subject<OnMessageSent> sent = new();
    public List<string> Sent { get; } = [];
    public bool Fails { get; set; }

    public Observable<OnMessageSent> OnMessageSent => sent;

    /// <summary>
    /// On success the sent event goes out before the task is returned, so subscribers have handled
    /// the message when the caller resumes.
    /// </summary>
    public Task<IChatMessage> SendMessageAsync(int chatId, IChatMessage.Type type, string text)
    {
        // Recorded ahead of the failure check, so refused sends are listed too. A text "hi" is
        // kept as "Text hi".
        Sent.Add($"{type} {text}");
        if (Fails) return Task.FromException<IChatMessage>(new Game.Backend.Rest.HttpException(500, "refused"));
        // The time is read at each send, so a message carries the test clock's time at that
        // moment.
        IChatMessage m = new ChatMessage(type, ChatScreensRig.Me, text, now(), true, false);
        sent.OnNext(new OnMessageSent(chatId, m));
        return Task.FromResult(m);
    }
}

/// <summary>
/// A null DisplayName is allowed and leads a message notice to its fallback name.
/// </summary>
public sealed record NamedProfile(string Id, string? DisplayName) : IUserProfile
{
    public string CreatedAt => "";
}

/// <summary>
/// Notes who was called and does nothing more. Active is set by the test and has no link to
/// ActiveCall, which stays null unless a test replaces its value.
/// </summary>
public sealed class ScriptedCalls : ICallService
{
    public bool Active { get; set; }
    public List<string> Requested { get; } = [];
    public ReadOnlyReactiveProperty<CallRequest?> ActiveCall { get; } = new ReactiveProperty<CallRequest?>(null);

    public (CallRequest? Request, string? Error) RequestCall(string targetUserId)
    {
        // The returned pair holds neither a request nor an error, so a caller gets no call to
        // follow and no failure to show.
        Requested.Add(targetUserId);
        return (null, null);
    }

    public void AcceptCall(CallRequest request) { }
    public void RejectCall(CallRequest request) { }
    public void CancelCall(CallRequest request) { }
    public bool CheckActiveCallFound() => Active;
}

/// <summary>
/// The private chat's screens on the fixture's canvas: the phone with its messages page, against scripted chats,
/// conversations, sends, friends and profiles.
/// </summary>
internal sealed class ChatScreensRig : IDisposable
{
    public const string Me = "me";

    public PhoneRig Phone { get; }
    public UiFixture Ui => Phone.Ui;
    public ScriptedChatList Chats { get; } = new();
    public ScriptedChatData Data { get; } = new();
    public ScriptedMessages Messages { get; }
    /// <summary>
    /// Property initializers run before the constructor body, so the repository exists when it is
    /// passed to the phone.
    /// </summary>
    public FakeProfileRepository Profiles { get; } = new(Account(registered: true));

    /// <summary>The signed-in account of the screens, registered or a guest.</summary>
    public static FakeUserAccount Account(bool registered) =>
        new(Me, "2024-01-01T00:00:00Z") { VerifiedAt = registered ? "2024-01-02T00:00:00Z" : null };

    public ChatRemote Remote { get; }
    /// <summary>
    /// Null until Build has run. Open depends on it as well.
    /// </summary>
    public ChatUserList List { get; private set; } = null!;
    /// <summary>
    /// Badge updates in the order they were sent, starting before Build, so those from the first
    /// page load are included.
    /// </summary>
    public List<(string Key, int Count, int Add)> Badges { get; } = [];

    /// <summary>The device clock's local time: the screens tell every age against it.</summary>
    public DateTime LocalNow => Ui.Driver.Time.GetLocalNow().DateTime;

    /// <summary>
    /// The order matters: doubles are bound inside the phone's callback, the test's own bindings
    /// follow, and the chat screens are installed last. Remote values are set before the first
    /// fetch delivers them.
    /// </summary>
    public ChatScreensRig(Action<Platform.Core.DI.DiContainer>? bind = null, float width = 1280, float height = 900)
    {
        // The clock is passed as a function because LocalNow reads Phone, which is still unset at
        // this line.
        Messages = new ScriptedMessages(() => LocalNow);
        // A get-only property cannot be assigned inside a lambda, so the callback fills this local
        // and the property takes it over afterwards.
        ChatRemote? remote = null;
        Phone = new PhoneRig(width, height, profiles: Profiles, before: rig =>
        {
            var c = rig.Ui.Container;
            remote = new ChatRemote(rig.Ui.Driver);
            c.BindInstance(remote.Manager);
            // Menus hang in the tooltip layer, over the scrolled list's mask.
            if (!c.HasBinding<Game.UI.Tooltips.TooltipManager>()) c.BindInstance(rig.Ui.Tooltips);
            c.BindInstance<Game.Backend.Rest.IApiHandler>(new Game.Tests.Net.ScriptedApi());
            c.BindInstance<IChatListProvider>(Chats);
            c.BindInstance<IChatDataProvider>(Data);
            c.BindInstance<IMessageService>(Messages);
            Game.Chat.ChatSignals.DeclarePrivateChatSignals(c);
            c.DeclareSignal<GameEvents.SocketEvents.OnPrivateChatNotification>();
            c.Install<ChatBlock.Installer>();
            var bindings = new Platform.Core.Hosting.ContainerBrokerBindings(c);
            var broker = Platform.Core.Broker.BrokerInstaller.InstallBroker(bindings);
            Platform.Core.Broker.BrokerInstaller.BindMessageBroker<GameEvents.TextChatEvents.SendEmote>(bindings, broker);
            Platform.Core.Broker.BrokerInstaller.BindMessageBroker<GameEvents.TextChatEvents.EmoteChatPanelRequest>(bindings, broker);
            Platform.Core.Broker.BrokerInstaller.BindMessageBroker<GameEvents.TextChatEvents.EmoteChatPanelResponse>(bindings, broker);
            // A test's extra bindings come after the doubles and before the screen installer, so
            // they are in the container when that one runs.
            bind?.Invoke(c);
            c.Install<PrivateChatUIInstaller>();
        });
        Remote = remote!;
        Remote.Values["emote_chat"] = true;
        // Chat is left unblocked and emotes are switched on, so tests start with both available.
        Remote.Values[ChatBlock.Key] = new JObject { ["block_private_chat"] = false };
        Remote.FirstFetch();
        Phone.Bus.Subscribe<NotificationSignals.UpdateNotificationCount>(s => Badges.Add((s.NotificationKey, s.Count, s.additiveCount)));
    }

    /// <summary>
    /// Kept apart from the constructor so that a test can script chats first, because building the
    /// page already fetches them. Returns the rig for chaining.
    /// </summary>
    public ChatScreensRig Build()
    {
        Phone.Build();
        // As on the HUD: menus over the phone, the snacks over them.
        Ui.Tooltips.Transform.SetAsLastSibling();
        // Moved last after the tooltips were, so the snacks end up as the final sibling.
        Ui.Snacks.Transform.SetAsLastSibling();
        var screen = Phone.Screen;
        List = PrivateChatViews.ChatListPage(Ui.Container, screen.ChatPage, screen.ChatPage.Transform.Parent!.GameObject.GetComponent<RectTransform>()!);
        Ui.Step(2);
        return this;
    }

    public SignalBus Bus => Phone.Bus;

    /// <summary>
    /// Without a time the text is dropped as well, so Summary(2, "silent") gives a null message and
    /// DateTime.MinValue. The type stays "text" even then.
    /// </summary>
    public static ChatSummary Summary(int id, string user, DateTime? last = null, int unread = 0, string? text = "سلام", bool online = true, string? type = "text") =>
        new(id, user, "دوست " + user, "", last is null ? null : text, unread, online, last ?? DateTime.MinValue, user) { Type = type };

    public static IChatMessage Message(string sender, string text, IChatMessage.Type type = IChatMessage.Type.Text, DateTime? at = null) =>
        new ChatMessage(type, sender, text, at ?? new DateTime(2026, 3, 10, 15, 45, 0), true, false);

    /// <summary>
    /// Produces the raw message text of a call in the given state, with Me as one party and a fixed
    /// UTC time.
    /// </summary>
    public static string Call(CallState state) => new CallRequest("room", "u", Me, 30, new DateTime(2026, 3, 10, 15, 45, 0, DateTimeKind.Utc)) { StateValue = state }.ToMessage();

    /// <summary>A friend's (or not) conversation opened through the messages page and loaded.</summary>
    public ChatConversationUIManager Open(string user, bool isFriend = true, bool online = true, params IChatMessage[] history)
    {
        // A chat the test has scripted is used as it stands. Otherwise a silent one is added with
        // the next number as id, 1 for an empty list.
        if (Chats.GetChatByUserId(user) is null) Chats.Chats.Add(Summary(Chats.Chats.Count + 1, user));
        // Participant and history are overwritten on each call and must be in place before the
        // panel starts loading.
        Data.Participants[user] = new MockChatParticipantInfo(user, "دوست " + user, user, "", online, isFriend, false);
        Data.History = [.. history];
        Ui.Driver.Run(() => List.CreateConversationPanel(user));
        var conversation = List.OpenConversation!;
        // A Loading that is still null compares as not finished. The wait gives up after ten real
        // seconds, and a load that failed counts as completed too.
        Assert.True(Ui.Driver.StepUntilReal(() => conversation.Loading?.IsCompleted == true, TimeSpan.FromSeconds(10), 0f));
        Ui.Step(2);
        return conversation.GetComponent<ChatConversationUIManager>()!;
    }

    public string[] Snacks => Phone.Snacks;

    /// <summary>
    /// The phone goes first, since its screens use the remote settings until they are gone.
    /// </summary>
    public void Dispose()
    {
        Phone.Dispose();
        Remote.Dispose();
    }
}
