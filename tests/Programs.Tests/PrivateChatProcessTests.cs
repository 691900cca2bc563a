using Newtonsoft.Json.Linq;
using Tools.PusherServer;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// A private conversation between two players as real processes: they become friends through the operator's request
/// and a card's accept, the first opens the phone's messages, starts a new chat with the friend and sends; the second
/// sees the notice and a tap opens the conversation with the message.
/// </summary>
public sealed class PrivateChatProcessTests : IAsyncLifetime
{
    private const string Token = "city-token-P";
    private const string DriverToken = "private-chat-driver";
    private const string Text = "سلام! خوبی؟ 😊";

    private readonly StubServer _stub = StubServer.Start();
    private readonly Tools.ContentHost.ContentHostServer _content =
        Tools.ContentHost.ContentHostServer.Start(Path.Combine(ProgramProcess.Root, "build", "content", "remote"), 0);
    private readonly string _data = Directory.CreateTempSubdirectory("park-private-chat-").FullName;
    private readonly List<ProgramProcess> _started = [];
    private readonly List<AutomationClient> _drivers = [];
    private readonly HttpClient _http = new();
    private PusherTestServer? _pusher;

    public async Task InitializeAsync()
    {
        var app = PusherAppSettings.Generate();
        _pusher = await PusherTestServer.StartAsync(new PusherServerOptions { App = app });
        _stub.UseAllModules();
        _stub.Store<CityStore>().ServerToken = Token;
        _stub.Store<ProfileStore>().RegisteredByDefault = true;
        var auth = _stub.Store<BroadcastingAuthStore>();
        (auth.AppKey, auth.AppSecret) = (app.Key, app.Secret);
        // The stub pushes friendship and chat events as the backend does.
        var pusher = _pusher;
        _stub.Store<FriendshipStore>().Push = (channel, name, data) => PusherTriggerClient.TriggerAsync(_http, pusher.HttpUrl, app, [channel], name, data);
        _stub.Store<ChatStore>().Push = (channel, name, data) => PusherTriggerClient.TriggerAsync(_http, pusher.HttpUrl, app, [channel], name, data);
        var config = JObject.Parse(RemoteConfigStore.DefaultJson);
        config["socket_url"] = _pusher.WebSocketUrl;
        _stub.Store<RemoteConfigStore>().Set(config);
    }

    [Fact]
    public void A_message_sent_from_a_new_chat_shows_the_notice_in_the_other_window_and_a_tap_opens_it()
    {
        var port = ProgramProcess.FreeUdpPort();
        var server = ProgramProcess.Server(port, new Dictionary<string, string?>
        {
            ["BASE_URL"] = _stub.BaseUrl, ["SERVER_MODE"] = "LocalTest", ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0",
        }, Path.Combine(_data, "server"));
        _started.Add(server);
        server.WaitFor("[CityServer] Listening on port " + port);
        var a = StartClient("client-a", port);
        a.WaitUntil(() => ((JArray)a.Call("ListAvatars")!).Count == 1, "the first avatar", seconds: 60);
        var b = StartClient("client-b", port);
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => ((JArray)view.Call("ListAvatars")!).Count == 2, "both avatars", seconds: 60);

        // The second account asks the first; the first accepts on the card.
        Assert.True(_http.PostAsync(_stub.BaseUrl + FriendshipModule.OperatorRequestEndpoint, new StringContent("{}")).GetAwaiter().GetResult().IsSuccessStatusCode);
        Tap(a, "/PopNotification/buttons/accept");
        var users = _stub.Sessions.Users;
        a.WaitUntil(() => _stub.Store<FriendshipStore>().FriendsOf(users[0]).Contains(users[1]), "the friendship");

        Tap(a, "/Phone");
        Tap(a, "/segments/chatTab");
        Tap(a, "/ChatUserList/newChat");
        Tap(a, "/NewChatCard");
        a.WaitUntil(() => a.IsActive("/Conversation/inputPanel/input") && !a.IsActive("/Conversation/loading"), "the conversation");
        a.Click("/Conversation/inputPanel/input");
        a.Call("TypeText", Text);
        Tap(a, "/Conversation/inputPanel/send");
        a.WaitUntil(() => a.Elements("/OwnMessage/bubble/text").Any(e => (string?)e["text"] == Text), "the own bubble");

        Tap(b, "/PrivateChatNotifier/container");
        b.WaitUntil(() => b.Elements("/OtherMessage/bubble/text").Any(e => (string?)e["text"] == Text && (bool)e["active"]!), "the message in the conversation");
        Shots(a, b);
    }

    /// <summary>Waits for the element to show, then clicks it.</summary>
    private static void Tap(AutomationClient view, string suffix)
    {
        view.WaitUntil(() => view.IsActive(suffix), suffix);
        view.Click(suffix);
    }

    private AutomationClient StartClient(string name, int serverPort)
    {
        var automationPort = ProgramProcess.FreeTcpPort();
        _started.Add(ProgramProcess.Client(name, serverPort, _stub.BaseUrl, $"http://127.0.0.1:{_content.Port}/", Path.Combine(_data, name),
            automationPort, DriverToken));
        var driver = new AutomationClient(automationPort, DriverToken);
        _drivers.Add(driver);
        driver.WaitUntil(() =>
        {
            try { return (string?)driver.Call("Ping") == "pong"; }
            catch (HttpRequestException) { return false; }
        }, name + "'s endpoint", seconds: 60);
        return driver;
    }

    // For a look at the windows: set CHAT_SHOTS_DIR.
    private static void Shots(AutomationClient a, AutomationClient b)
    {
        if (Environment.GetEnvironmentVariable("CHAT_SHOTS_DIR") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        foreach (var (view, who) in new[] { (a, "A"), (b, "B") })
            if (view.Call("Screenshot") is { Type: JTokenType.String } png)
                File.WriteAllBytes(Path.Combine(dir, $"private-chat-{who}.png"), Convert.FromBase64String((string)png!));
    }

    public async Task DisposeAsync()
    {
        foreach (var d in _drivers) d.Dispose();
        foreach (var p in _started) p.Dispose();
        if (_pusher is not null) await _pusher.DisposeAsync();
        _http.Dispose();
        _stub.Dispose();
        _content.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
