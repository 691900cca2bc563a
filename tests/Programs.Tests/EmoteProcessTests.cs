using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// Emotes between two players as real processes: a city server and two headless registered clients against the stub
/// backend. The first player, a subscriber owning two emotes, taps one on the HUD panel, then sends one through the
/// public chat's picker, by clicks through its automation endpoint; both windows are read back.
/// </summary>
public sealed class EmoteProcessTests : IDisposable
{
    private const string Token = "city-token-E";
    private const string DriverToken = "emote-driver";

    private readonly StubServer _stub = StubServer.Start();
    private readonly Tools.ContentHost.ContentHostServer _content =
        Tools.ContentHost.ContentHostServer.Start(Path.Combine(ProgramProcess.Root, "build", "content", "remote"), 0);
    private readonly string _data = Directory.CreateTempSubdirectory("park-emote-").FullName;
    private readonly List<ProgramProcess> _started = [];
    private readonly List<AutomationClient> _drivers = [];

    public EmoteProcessTests()
    {
        _stub.UseAllModules();
        _stub.Store<CityStore>().ServerToken = Token;
        _stub.Store<ProfileStore>().RegisteredByDefault = true;
        // No change notes: the first window is the city itself.
        _stub.Store<ChangelogStore>().DataJson = null;
    }

    [Fact]
    public void A_tapped_emote_bubbles_over_its_player_in_both_windows_and_a_picked_one_reaches_the_other_chat()
    {
        var package = new JObject { ["id"] = 3, ["title"] = "اشتراک", ["rarity"] = 1, ["features"] = new JObject { ["emote_in_chat"] = null } };
        var userA = SeedAccount("client-a", package);
        SeedAccount("client-b", null);
        _stub.Store<ShopCatalogueStore>().Edit(userA, p =>
        {
            p.Assets["subscription"].Add(new JObject
            {
                ["id"] = "sub-1", ["grantable"] = new JObject { ["type"] = "subscription", ["item"] = package }, ["expired_at"] = null, ["quantity"] = 1,
            });
            var id = 40;
            foreach (var key in new[] { "love", "laugh" })
                p.Assets["cosmetic"].Add(new JObject
                {
                    ["id"] = "emote-" + key, ["expired_at"] = null, ["quantity"] = 1,
                    ["grantable"] = new JObject { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = id++, ["title"] = key, ["category"] = "emote", ["addressable_id"] = key } },
                });
        });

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
        var aId = (ulong)((JArray)a.Call("ListAvatars")!).OfType<JObject>().Single(x => (bool)x["isLocal"]!)["clientId"]!;

        // The HUD panel: the toolbar's emote tab, then a tap on an emote.
        a.Click("/Toolbar/Emote");
        a.WaitUntil(() => Buttons(a).Count == 2, "A's two emote buttons", seconds: 60);
        Shot(a, "emote-panel-A");
        a.Click("/Emote love");
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Bubbles(view).Any(x => (ulong?)x["owner"] == aId && (string?)x["key"] == "love" && (bool)x["loaded"]!), "the bubble over A");
        Assert.All(Buttons(a), x => Assert.False((bool)x["interactable"]!));
        Thread.Sleep(500); // the bubble has grown in
        Shot(a, "emote-bubble-A");
        Shot(b, "emote-bubble-B");
        a.WaitUntil(() => Buttons(a).All(x => (bool)x["interactable"]!), "A's buttons back after the cooldown", seconds: 20);

        // The public chat's picker.
        foreach (var view in new[] { a, b }) view.Click("/Toolbar/Chat");
        a.Click("/ChatScreen/inputBg/emote");
        a.WaitUntil(() => a.IsActive("/EmotePicker/frame") && Picker(a).Count == 2, "A's picker open with two emotes", seconds: 30);
        a.Click("/EmotePicker/frame/emotes/Emote laugh");
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Lines(view).Any(l => (bool)l["isEmote"]!), "the emote line listed");
        Shot(a, "emote-picker-A");
        Shot(b, "emote-chat-B");
        Assert.Equal(1, Lines(b).Count(l => (bool)l["isEmote"]!));
    }

    private static List<JObject> Bubbles(AutomationClient view) => ((JArray)((JObject)view.Call("GetEmotes")!)["bubbles"]!).OfType<JObject>().ToList();

    private static List<JObject> Buttons(AutomationClient view) => ((JArray)((JObject)view.Call("GetEmotes")!)["buttons"]!).OfType<JObject>().ToList();

    private static List<string> Picker(AutomationClient view) => ((JArray)((JObject)view.Call("GetEmotes")!)["picker"]!).Select(x => (string)x!).ToList();

    private static List<JObject> Lines(AutomationClient view) => ((JArray)((JObject)view.Call("GetChat")!)["lines"]!).OfType<JObject>().ToList();

    private string SeedAccount(string name, JObject? subscription)
    {
        var device = Guid.NewGuid().ToString("D");
        var user = Guid.NewGuid().ToString("D");
        var dir = Directory.CreateDirectory(Path.Combine(_data, name)).FullName;
        File.WriteAllText(Path.Combine(dir, "install-id"), device);
        _stub.Store<StartupStore>().Devices[device] = user;
        _stub.Store<ProfileStore>().Merge(user, new JObject { ["active_subscription"] = null });
        _stub.Store<ProfileStore>().Merge(user, new JObject { ["active_subscription"] = subscription });
        return user;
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

    // For a look at the windows: set EMOTE_SHOTS_DIR.
    private static void Shot(AutomationClient view, string name)
    {
        if (Environment.GetEnvironmentVariable("EMOTE_SHOTS_DIR") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        if (view.Call("Screenshot") is { Type: JTokenType.String } png)
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), Convert.FromBase64String((string)png!));
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("EMOTE_SHOTS_DIR") is { Length: > 0 } dir)
            foreach (var p in _started) File.WriteAllText(Path.Combine(dir, p.Name + ".log"), p.Output);
        foreach (var d in _drivers) d.Dispose();
        foreach (var p in _started) p.Dispose();
        _stub.Dispose();
        _content.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
