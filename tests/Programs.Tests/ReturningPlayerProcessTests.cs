using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// A returning player in a city, as real processes: the change notes show over the HUD with their banner once per
/// release, and the HUD promotes the gem shop with its icon, badge and countdown. Set RETURNING_SHOTS_DIR to keep
/// each moment's window.
/// </summary>
public sealed class ReturningPlayerProcessTests : IDisposable
{
    private const string Token = "city-token-R";
    private const string DriverToken = "returning-driver";
    private const string Notes = "UpdateNoticeWithImage";

    private readonly StubServer _stub = StubServer.Start();
    private readonly Tools.ContentHost.ContentHostServer _content =
        Tools.ContentHost.ContentHostServer.Start(Path.Combine(ProgramProcess.Root, "build", "content", "remote"), 0);
    private readonly string _data = Directory.CreateTempSubdirectory("park-returning-").FullName;
    private readonly List<ProgramProcess> _started = [];
    private readonly List<AutomationClient> _drivers = [];

    public ReturningPlayerProcessTests()
    {
        _stub.UseAllModules();
        _stub.Store<CityStore>().ServerToken = Token;
    }

    [Fact]
    public void The_change_notes_show_once_per_release_and_the_promotion_counts_down()
    {
        // A device the backend already knows, so this start is not the account's first session.
        var device = Guid.NewGuid().ToString("D");
        Directory.CreateDirectory(Path.Combine(_data, "client"));
        File.WriteAllText(Path.Combine(_data, "client", "install-id"), device);
        _stub.Store<StartupStore>().Devices[device] = Guid.NewGuid().ToString("D");
        var config = JObject.Parse(_stub.Store<RemoteConfigStore>().DataJson);
        config["general-promotion"] = new JObject
        {
            ["enabled"] = true, ["action"] = "shop.gem", ["badge"] = "۲۰٪ تخفیف",
            ["timer"] = DateTime.UtcNow.AddSeconds(150).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
        _stub.Store<RemoteConfigStore>().Set(config);

        var port = ProgramProcess.FreeUdpPort();
        var server = ProgramProcess.Server(port, new Dictionary<string, string?>
        {
            ["BASE_URL"] = _stub.BaseUrl, ["SERVER_MODE"] = "LocalTest", ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0",
        }, Path.Combine(_data, "server"));
        _started.Add(server);
        server.WaitFor("[CityServer] Listening on port " + port);

        var first = StartClient(port);
        first.WaitUntil(() => InCity(first), "the player in the city", seconds: 90);
        first.WaitUntil(() => first.IsActive(Notes + "/panel/bannerHolder/banner"), "the notes with their banner", seconds: 90);
        first.WaitUntil(() => !Texts(first).Any(t => t.StartsWith("در حال ", StringComparison.Ordinal)), "the loading view closed");
        Shots("1-change-notes", first);
        first.Click(Notes + "/panel/buttons/close");
        first.WaitUntil(() => !first.IsActive(Notes + "/panel"), "the notes closed");
        first.WaitUntil(() => Texts(first).Contains("۲۰٪ تخفیف"), "the promotion's badge");
        Shots("2-promotion", first);
        Assert.Contains(Texts(first), t => t.StartsWith("00:02:", StringComparison.Ordinal) || t.StartsWith("00:01:", StringComparison.Ordinal));

        // The player quits and starts the same install again: this release's notes were seen.
        _started[^1].Interrupt();
        _started[^1].WaitForExit(30);
        var again = StartClient(port);
        again.WaitUntil(() => InCity(again), "the player in the city again", seconds: 90);
        again.WaitUntil(() => Texts(again).Contains("۲۰٪ تخفیف"), "the HUD after the restart", seconds: 90);
        again.WaitUntil(() => _stub.Log.ForPath("api/changelog").Count == 2, "the second fetch of the notes");
        Thread.Sleep(1000); // the answer is in: a panel would be built now
        Assert.Empty(again.Elements(Notes + "/panel"));
        Shots("3-after-restart", again);
    }

    private static bool InCity(AutomationClient view) => ((JArray)view.Call("ListAvatars")!).Count == 1;

    private static List<string> Texts(AutomationClient view) =>
        ((JArray)view.Call("ListElements")!).OfType<JObject>().Where(e => (bool)e["active"]!)
            .Select(e => (string?)e["text"] ?? "").Where(t => t.Length > 0).ToList();

    private AutomationClient StartClient(int serverPort)
    {
        var automationPort = ProgramProcess.FreeTcpPort();
        _started.Add(ProgramProcess.Client("client", serverPort, _stub.BaseUrl, $"http://127.0.0.1:{_content.Port}/", Path.Combine(_data, "client"),
            automationPort, DriverToken));
        var driver = new AutomationClient(automationPort, DriverToken);
        _drivers.Add(driver);
        driver.WaitUntil(() =>
        {
            try { return (string?)driver.Call("Ping") == "pong"; }
            catch (HttpRequestException) { return false; }
        }, "the client's endpoint", seconds: 60);
        return driver;
    }

    private static void Shots(string moment, AutomationClient view)
    {
        if (Environment.GetEnvironmentVariable("RETURNING_SHOTS_DIR") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        if (view.Call("Screenshot") is { Type: JTokenType.String } png)
            File.WriteAllBytes(Path.Combine(dir, moment + ".png"), Convert.FromBase64String((string)png!));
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
