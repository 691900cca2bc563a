/*
 * Runs headless private-chat clients against a Pusher-protocol server and a stub REST backend, all
 * inside the test process. PrivateChatWorld owns both ends and one manual frame loop; the stub's
 * chat and friendship stores push through it to the server, which delivers to the clients'
 * sockets. A ChatClient wires one user's services by hand, Start connects them, and Open attaches
 * a conversation manager to a screen that only records. Frames advance only when stepped, so
 * waiting goes through Until, Run or Settle. Disposing the world also disposes the clients it
 * created.
 */
using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Chat.Private;
using Game.Core;
using Game.Player;
using Game.Shop;
using Game.Social;
using Game.Tests.Backend.Realtime;
using Game.Tests.UI;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Tools.PusherServer;
using Tools.StubBackend;

namespace Game.Tests.Chat.Private;

/// <summary>The conversation screen as the conversation drives it: every call recorded; its sends are stamped on <paramref name="clock"/>.</summary>
public sealed class RecordingConversationScreen(TimeProvider clock) : IChatConversationUIManager
{
    /// <summary>
    /// Starts true and turns false only in ClearUI, after which the screen reports itself as gone.
    /// </summary>
    public bool Exists { get; private set; } = true;
    public List<string> Calls { get; } = [];
    public List<IChatMessage> Rendered { get; } = [];
    public List<IChatMessage> Added { get; } = [];
    public bool Loading;
    public bool Error;

    public event Action<IPrivateChatMessageOwn, IChatMessage>? OnSendMessage;

    /// <summary>
    /// Plays the part of the send button: raises the event with a new bubble and message, then
    /// returns the bubble so a test can watch its results. The sender id is left empty. With no
    /// subscriber the event does nothing and the bubble stays without a result.
    /// </summary>
    public RecordingBubble Send(string text, IChatMessage.Type type = IChatMessage.Type.Text)
    {
        var message = new ChatMessage(type, "", text, clock.GetLocalNow().DateTime, false, false);
        var bubble = new RecordingBubble(message);
        OnSendMessage?.Invoke(bubble, message);
        return bubble;
    }

    /// <summary>
    /// The field holds the latest state and the Calls entry holds its place in the sequence, so a
    /// test can check either the outcome or the order.
    /// </summary>
    public void SetLoadingState(bool loading) { Loading = loading; Calls.Add("loading " + loading); }
    public void ShowErrorState(bool show) { Error = show; Calls.Add("error " + show); }
    public void HideErrorPanel() { Error = false; Calls.Add("hide error"); }
    public void Initialize(IUserAccount? myUser, IChatParticipantInfo participantInfo, int chatId) => Calls.Add("initialize " + chatId);
    /// <summary>
    /// Copies the messages, so later changes to the caller's list don't show here. Each render
    /// replaces the one before.
    /// </summary>
    public void RenderMessages(List<IChatMessage> messages) { Rendered.Clear(); Rendered.AddRange(messages); Calls.Add("render"); }
    public void ShowParticipantInfo(IChatParticipantInfo participantInfo) => Calls.Add("participant " + participantInfo.ParticipantId);
    public void SetReadyForTutorials(bool isFriend) => Calls.Add("tutorials " + isFriend);
    /// <summary>
    /// Live messages collect here across renders and leave no entry in Calls, so they don't disturb
    /// a comparison of the call order.
    /// </summary>
    public void AddMessageToUI(IChatMessage message) => Added.Add(message);
    public void ClearUI() { Exists = false; Calls.Add("clear"); }
}

public sealed class RecordingBubble(IChatMessage message) : IPrivateChatMessageOwn
{
    public IChatMessage Message { get; } = message;
    public Action? OnRetrySendMessageClick { get; set; }
    /// <summary>
    /// Keeps the outcomes in order, so a failed send followed by a successful retry reads "failed",
    /// "sent".
    /// </summary>
    public List<string> Results { get; } = [];
    public IChatMessage? Sent;

    public void OnMessageSendSuccess(IChatMessage message) { Sent = message; Results.Add("sent"); }
    public void OnMessageSendFail() => Results.Add("failed");
}

/// <summary>One headless client: its REST client, socket, channels, friends, profiles and the private-chat services.</summary>
public sealed class ChatClient : IDisposable
{
    public ChatClient(PrivateChatWorld world, string userId)
    {
        UserId = userId;
        World = world;
        // Taken from the world, so one step of the loop advances all of its clients together.
        var loop = world.Ui.Driver.Loop;
        // Each client has a bus of its own, so the lists filled below record only what happened on
        // this client's side. Signals are declared before the subscriptions here and before the
        // services that receive the bus.
        Bus = new SignalBus();
        Bus.DeclareSignal<GameEvents.SocketEvents.OnNewConnectionEstablished>();
        Bus.DeclareSignal<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>();
        Bus.DeclareSignal<GameEvents.SocketEvents.OnPrivateChatNotification>();
        Bus.DeclareSignal<GameEvents.SocketEvents.OnPrivateChatMessageReceived>();
        Bus.DeclareSignal<GameEvents.Toolbar.OnPhoneClose>();
        Bus.DeclareSignal<GameEvents.Toolbar.OnPhoneOpen>();
        Bus.DeclareSignal<GameEvents.PrivateChat.OnChatConversationOpened>();
        Bus.DeclareSignal<GameEvents.PrivateChat.OnChatConversationClosed>();
        Bus.DeclareSignal<GameEvents.PrivateChat.OnCreateChatConversation>();
        Bus.DeclareSignal<GameEvents.PrivateChat.OnDeleteChatConversation>();
        Bus.Subscribe<GameEvents.PrivateChat.OnDeleteChatConversation>(s => Deleted.Add((s.chatId, s.isRemover)));
        Bus.Subscribe<GameEvents.PrivateChat.OnChatConversationClosed>(s => Closed.Add(s.chatId));
        Bus.Subscribe<GameEvents.PrivateChat.OnCreateChatConversation>(s => Fired.Add("create " + s.userId));
        Bus.Subscribe<GameEvents.Toolbar.OnPhoneOpen>(() => Fired.Add("phone open"));
        LogCore = new LoggerCore();
        // The captured lines come back in the timeout message of Until, which is where to look
        // when a wait fails.
        LogCore.AddLogger(LogSystems.Console, Log, ModeConfig.Mode.Development);
        LogCore.StartLogging(ModeConfig.Mode.Development);
        // A directory per client keeps two users in one world from sharing persisted files.
        // Dispose removes it.
        DataPath = Directory.CreateTempSubdirectory("private-chat-").FullName;
        Api = new ApiHandler(world.Stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = loop, PersistentDataPath = DataPath, Config = new Configuration() });
        // The stub issues the token for this user id, which is how it tells the clients' requests
        // apart. It is set before the services below are handed the client.
        Api.SetHeader("Authorization", "Bearer " + world.Stub.Sessions.Issue(userId));
        Settings = new RealtimeSettings { DefaultSocketUrl = world.Server.WebSocketUrl, JitterSeed = 7, IsServer = false, Logger = LogCore };
        Socket = new Socket(new(new SocketManager(new FakeOrmund(Api), Settings)), Bus, Api, new SocketTelemetryHelper(new RecordingBehaviouralEvents(), loop.MainDispatcher, Settings),
            new SocketRuntime(loop, loop.MainDispatcher, new SwitchableNetwork()), Settings);
        Channels = new ChannelSubscribeManager(Api, Bus, Socket, loop, Settings);
        Profiles = new ProfileRepository(Api, () => userId);
        Friends = new FriendRepository(Api, Profiles, log: LogCore) { IsServer = false };
        Notifier = new PrivateChatNotifier(Socket, Channels, Bus, Profiles, loop, Settings);
        Incoming = new PrivateMessage(Bus, Socket);
        List = new ChatListProvider(Api, Bus, Profiles, loop: loop, log: LogCore);
        // The time comes from the loop's clock, so it follows the stepped frames.
        Data = new ChatDataProvider(Api, Bus, Channels, Friends, loop.Clock.DeviceTime) { IsServer = false };
        Messages = new MessageService(Api, Profiles, loop.Clock.DeviceTime) { LocalPlayer = () => (userId, default(SubscriptionState)) };
        Deletion = new ChatDeleteService(Api, Bus, Socket) { IsServer = false };
    }

    public string UserId { get; }
    public PrivateChatWorld World { get; }
    public SignalBus Bus { get; }
    public CaptureLogger Log { get; } = new();
    public LoggerCore LogCore { get; }
    public string DataPath { get; }
    public ApiHandler Api { get; }
    public RealtimeSettings Settings { get; }
    public Socket Socket { get; }
    public ChannelSubscribeManager Channels { get; }
    public ProfileRepository Profiles { get; }
    public FriendRepository Friends { get; }
    public PrivateChatNotifier Notifier { get; }
    public PrivateMessage Incoming { get; }
    public ChatListProvider List { get; }
    public ChatDataProvider Data { get; }
    public MessageService Messages { get; }
    public ChatDeleteService Deletion { get; }
    public List<(int ChatId, bool IsRemover)> Deleted { get; } = [];
    public List<int> Closed { get; } = [];
    public List<string> Fired { get; } = [];

    /// <summary>Signed in, connected, the notifier channel subscribed.</summary>
    public ChatClient Start()
    {
        // The account is loaded first, so it is there when the services below initialise, and the
        // socket is initialised before the channels that run over it.
        World.Run(() => Profiles.GetAccount());
        Socket.Initialize();
        Channels.Initialize();
        Notifier.Initialize();
        Incoming.Initialize();
        List.Initialize();
        Data.Initialize();
        Deletion.Initialize();
        // Asks the server, not the client, whether the channel is subscribed, so a push sent right
        // after Start has a receiver. The pattern also covers the time before the connection, when
        // the socket id is null or empty.
        World.Until(() => Socket.SocketId is { Length: > 0 } id && World.Server.ChannelsOf(id).Contains(PrivateChatNotifier.ChannelPrefix + UserId));
        return this;
    }

    /// <summary>A conversation with <paramref name="other"/> on a recording screen, started and loaded.</summary>
    public (ChatConversationManager Manager, RecordingConversationScreen Screen) Open(string other)
    {
        var go = World.Ui.World.CreateObject("Conversation");
        // The object stays inactive until the fields are filled and Constructor has been given the
        // other user, so whatever activation starts finds its services in place.
        go.SetActive(false);
        var manager = go.AddComponent<ChatConversationManager>();
        var screen = new RecordingConversationScreen(World.Ui.Driver.Time);
        manager.chatConversationUIManager = screen;
        manager.api = Api;
        manager.dataProvider = Data;
        manager.chatListProvider = List;
        manager.profileRepository = Profiles;
        manager.signalBus = Bus;
        manager.friendRepository = Friends;
        manager.messageService = Messages;
        manager.log = LogCore;
        manager.snackFactory = World.Ui.Resolve<Game.UI.Snacks.SnackWithText.Factory>();
        manager.IsServer = false;
        manager.LocalPlayer = () => (UserId, default(SubscriptionState));
        manager.Constructor(other);
        go.SetActive(true);
        // A null Loading counts as not started yet. A failed or cancelled task is also completed,
        // so Open returns then too and a test can look at the error state.
        World.Until(() => manager.Loading is { IsCompleted: true });
        return (manager, screen);
    }

    public void Dispose()
    {
        // Services go before what they were built on: the chat services first, then channels and
        // socket, and the REST client last. The directory is deleted once they have all let go; an
        // IOException there is ignored, so a leftover folder doesn't fail a test.
        Deletion.Dispose();
        Data.Dispose();
        List.Dispose();
        Incoming.Dispose();
        Notifier.Dispose();
        Channels.Dispose();
        Socket.Dispose();
        Friends.Dispose();
        Profiles.Dispose();
        Api.Dispose();
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}

/// <summary>Our Pusher-protocol server and the stub backend with its chats and friendships pushing to it, on one manual frame clock.</summary>
public sealed class PrivateChatWorld : IAsyncDisposable
{
    private readonly HttpClient _http = new();
    private readonly List<ChatClient> _clients = [];

    /// <summary>
    /// Private because the server starts asynchronously; StartAsync awaits it and passes in the
    /// running server.
    /// </summary>
    private PrivateChatWorld(PusherTestServer server, PusherAppSettings app)
    {
        Server = server;
        App = app;
        Stub = StubServer.Start();
        // Remote config hands out this server's address, so a client that reads its socket URL
        // from there also ends up here.
        Stub.MapAnswer("GET", "api/remote-config", StubAnswer.Envelope(new { socket_url = server.WebSocketUrl }));
        Stub.UseAllModules();
        // Channel authorisation is signed with the app's key and secret, so the stub must use the
        // same pair as the server or private subscriptions would be refused.
        var auth = Stub.Store<BroadcastingAuthStore>();
        auth.AppKey = app.Key;
        auth.AppSecret = app.Secret;
        Stub.Store<ChatStore>().Push = Trigger;
        Stub.Store<FriendshipStore>().Push = Trigger;
    }

    /// <summary>
    /// Reads Server on each call instead of capturing it, so pushes after a restart go to the new
    /// instance.
    /// </summary>
    private Task Trigger(string channel, string name, string data) => PusherTriggerClient.TriggerAsync(_http, Server.HttpUrl, App, [channel], name, data);

    public PusherTestServer Server { get; private set; }
    public PusherAppSettings App { get; }
    public StubServer Stub { get; }
    public UiFixture Ui { get; } = new();

    public static async Task<PrivateChatWorld> StartAsync()
    {
        var app = PusherAppSettings.Generate();
        return new PrivateChatWorld(await PusherTestServer.StartAsync(new PusherServerOptions { App = app }), app);
    }

    /// <summary>
    /// Registers the client for disposal and for the timeout logs. It isn't connected until Start
    /// is called on it.
    /// </summary>
    public ChatClient Client(string userId)
    {
        var client = new ChatClient(this, userId);
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Steps frames until the condition holds or the real-time limit passes, then throws with the
    /// log lines of all clients.
    /// </summary>
    public void Until(Func<bool> condition, double realSeconds = 20)
    {
        if (!Ui.Driver.StepUntilReal(condition, TimeSpan.FromSeconds(realSeconds), 0.05f))
            throw new TimeoutException("condition not reached; logs:\n" + string.Join("\n", _clients.SelectMany(c => c.Log.Lines)));
    }

    public T Run<T>(Func<Task<T>> body)
    {
        // The body needs frames to make progress and this thread is the one stepping them, so
        // blocking on the task straight away would hang. GetResult is called only after completion
        // and rethrows the body's own exception, not an AggregateException.
        var task = Ui.Driver.Start(body);
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs <paramref name="body"/> as main-thread code, as the frame loop runs screens and signals.</summary>
    public T OnMain<T>(Func<T> body) => Run(() => Task.FromResult(body()));

    /// <summary>
    /// Returns a dummy value so that bodies without a result share the same pumping and error
    /// handling.
    /// </summary>
    public void Run(Func<Task> body) => Run(async () => { await body(); return true; });

    /// <summary>Lets pushes and frames settle for a moment of real time.</summary>
    public void Settle(int frames = 20)
    {
        // Waits with no condition, which suits checks that nothing further happens. The default of
        // 20 frames with 10 ms pauses takes about 200 ms or more.
        for (var i = 0; i < frames; i++)
        {
            Ui.Step();
            Thread.Sleep(10);
        }
    }

    public async Task RestartServerAsync()
    {
        // The port is read before the old server is disposed and then reused with the same app,
        // because the clients and the stub still hold the old address and credentials.
        var port = Server.Port;
        await Server.DisposeAsync();
        Server = await PusherTestServer.StartAsync(new PusherServerOptions { App = App, Port = port });
    }

    public async ValueTask DisposeAsync()
    {
        // Clients close while the server and stub are still up. The fixture goes after them, since
        // the clients run on its loop.
        foreach (var c in _clients) c.Dispose();
        await Server.DisposeAsync();
        Stub.Dispose();
        Ui.Dispose();
        _http.Dispose();
    }
}
