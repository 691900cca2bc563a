using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// Public chat between two players as real processes: a city server and two headless registered clients against the
/// stub backend; the first types into its chat input and presses send through its automation endpoint, as a player's
/// hands would, and both windows are read back.
/// </summary>
public sealed class ChatProcessTests : IDisposable
{
    private const string Token = "city-token-C";
    private const string DriverToken = "chat-driver";
    private const string Text = "سلام دنیا ۱۲۳";

    private readonly StubServer _stub = StubServer.Start();
    private readonly Tools.ContentHost.ContentHostServer _content =
        Tools.ContentHost.ContentHostServer.Start(Path.Combine(ProgramProcess.Root, "build", "content", "remote"), 0);
    private readonly string _data = Directory.CreateTempSubdirectory("park-chat-").FullName;
    private readonly List<ProgramProcess> _started = [];
    private readonly List<AutomationClient> _drivers = [];

    public ChatProcessTests()
    {
        _stub.UseAllModules();
        _stub.Store<CityStore>().ServerToken = Token;
        _stub.Store<ProfileStore>().RegisteredByDefault = true;
    }

    [Fact]
    public void A_line_typed_and_sent_in_one_window_is_listed_in_both_and_bubbles_over_its_sender_in_the_other()
    {
        var port = ProgramProcess.FreeUdpPort();
        var server = ProgramProcess.Server(port, new Dictionary<string, string?>
        {
            ["BASE_URL"] = _stub.BaseUrl, ["SERVER_MODE"] = "LocalTest", ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0",
        }, Path.Combine(_data, "server"));
        _started.Add(server);
        server.WaitFor("[CityServer] Listening on port " + port);
        var a = StartClient("client-a", port);
        var b = StartClient("client-b", port);
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => ((JArray)view.Call("ListAvatars")!).Count == 2, "both avatars", seconds: 60);

        foreach (var view in new[] { a, b }) view.Click("/Chat");
        a.Click("/ChatScreen/inputBg/input");
        a.Call("TypeText", Text);
        a.Click("/ChatScreen/inputBg/send");

        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Lines(view).Any(l => (string?)l["text"] == Text), "the line listed");
        Assert.True((bool)Lines(a).Single()["own"]!);
        Assert.False((bool)Lines(b).Single()["own"]!);
        var aId = (ulong)((JArray)a.Call("ListAvatars")!).OfType<JObject>().Single(x => (bool)x["isLocal"]!)["clientId"]!;
        b.WaitUntil(() => Chat(b)["bubbles"]!.Any(x => (ulong?)x["owner"] == aId) || (int)Chat(b)["bubblesMade"]! > 0, "the bubble over A");
        Assert.Equal(1, (int)Chat(b)["bubblesMade"]!);
        Assert.Equal("", (string?)a.Elements("/ChatScreen/inputBg/input").Single()["text"]);
        Shots(a, b);
    }

    private static JObject Chat(AutomationClient view) => (JObject)view.Call("GetChat")!;

    private static List<JObject> Lines(AutomationClient view) => ((JArray)Chat(view)["lines"]!).OfType<JObject>().ToList();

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
                File.WriteAllBytes(Path.Combine(dir, $"chat-{who}.png"), Convert.FromBase64String((string)png!));
    }

    public void Dispose()
    {
        foreach (var d in _drivers) d.Dispose();
        foreach (var p in _started) p.Dispose();
        _stub.Dispose();
        _content.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
