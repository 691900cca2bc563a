using System.Globalization;
using System.Net;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// Three city servers shared by the routing cases: two on UDP (cities 2 and 3) and one on WebSocket behind "/room"
/// (city 4), all admitting under the stub's server token.
/// </summary>
public sealed class CityRoutingFixture : IDisposable
{
    public const string Token = "city-token-R";
    public const string WebSocketPath = "/room";

    public CityRoutingFixture()
    {
        Stub.UseAllModules();
        Stub.Store<CityStore>().ServerToken = Token;
        try
        {
            UdpA = StartServer(UdpPortA, "2");
            UdpB = StartServer(UdpPortB, "3");
            WebSocket = StartServer(WebSocketPort, "4", "--ws-path", WebSocketPath);
            UdpA.WaitFor("[CityServer] Listening on port " + UdpPortA + " for city 2.");
            UdpB.WaitFor("[CityServer] Listening on port " + UdpPortB + " for city 3.");
            WebSocket.WaitFor("[CityServer] Listening on port " + WebSocketPort + " for city 4.");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public StubServer Stub { get; } = StubServer.Start();

    public Tools.ContentHost.ContentHostServer Content { get; } =
        Tools.ContentHost.ContentHostServer.Start(Path.Combine(ProgramProcess.Root, "build", "content", "remote"), 0);

    public string Data { get; } = Directory.CreateTempSubdirectory("park-routing-").FullName;

    public int UdpPortA { get; } = ProgramProcess.FreeUdpPort();
    public int UdpPortB { get; } = ProgramProcess.FreeUdpPort();
    public int WebSocketPort { get; } = ProgramProcess.FreeTcpPort();

    public ProgramProcess UdpA { get; } = null!;
    public ProgramProcess UdpB { get; } = null!;
    public ProgramProcess WebSocket { get; } = null!;

    public string ContentUrl => $"http://127.0.0.1:{Content.Port}/";

    private ProgramProcess StartServer(int port, string city, params string[] extra) =>
        ProgramProcess.Server(port, new Dictionary<string, string?>
        {
            ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0", ["SERVER_MODE"] = "LocalTest", ["BASE_URL"] = Stub.BaseUrl,
        }, Path.Combine(Data, "server-" + city), ["--city", city, .. extra]);

    public void Dispose()
    {
        UdpA?.Dispose();
        UdpB?.Dispose();
        WebSocket?.Dispose();
        Stub.Dispose();
        Content.Dispose();
        try { Directory.Delete(Data, true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Headless clients in a deployment mode that asks the backend where to play: the routing answer, a refused
/// admission with its snack, the reverse proxy in front of a UDP server, a WebSocket server, and travel by
/// <c>ChangeCity</c> to a server of the population list.
/// </summary>
public sealed class CityRoutingProcessTests(CityRoutingFixture fixture) : IClassFixture<CityRoutingFixture>, IDisposable
{
    private const string AutomationToken = "routing-driver";
    private readonly List<IDisposable> _owned = [];

    private CityStore Cities => fixture.Stub.Store<CityStore>();

    private static string Record(string id, string ip, bool tokenMode = false) =>
        new JObject { ["id"] = id, ["ip"] = ip, ["population"] = 1, ["token_mode"] = tokenMode }.ToString(Newtonsoft.Json.Formatting.None);

    private (ProgramProcess Client, AutomationClient Driver) StartClient(string name, params string[] extra)
    {
        var client = ProgramProcess.ClientWith(name, fixture.ContentUrl,
            ["--data-dir", Path.Combine(fixture.Data, name), "--mode", "Development", "--api", fixture.Stub.BaseUrl, .. extra],
            AutomationToken);
        _owned.Add(client);
        var driver = new AutomationClient(client.AutomationPort(), AutomationToken);
        _owned.Add(driver);
        return (client, driver);
    }

    private int Finds() => fixture.Stub.Log.ForPath("api/map/find", "GET").Count;

    [Fact]
    public void The_client_joins_the_routed_server_and_travels_by_the_population_list_without_asking_again()
    {
        var a = "127.0.0.1:" + fixture.UdpPortA;
        var b = "127.0.0.1:" + fixture.UdpPortB;
        Cities.Find["green"] = Record("2", a);
        Cities.Populations["green"] = $"[{Record("2", a)},{Record("3", b)}]";
        var findsBefore = Finds();

        var (client, driver) = StartClient("router-client");
        client.WaitFor("[Connector] Connected to " + a);
        client.WaitFor("[CityRepository] City 2: ");
        var finds = fixture.Stub.Log.ForPath("api/map/find", "GET").Skip(findsBefore).ToList();
        Assert.Equal("green", Assert.Single(finds).QueryValues["version"]);

        // Travel: the list is read, the loading run reloads into the chosen server, and the routing is not asked.
        driver.Call("ChangeCity", 3);
        client.WaitFor("[Connector] Connected to " + b);
        client.WaitFor("[CityRepository] City 3: ");
        Assert.Equal(findsBefore + 1, Finds());

        // Travel back while the backend refuses the admission: the step fails with the backend's words and the snack shows.
        Cities.AuthOverride = StubAnswer.Error(403, "Forbidden");
        try
        {
            driver.Call("ChangeCity", 2);
            client.WaitFor("Connection failed: HTTP 403: Forbidden");
            driver.WaitUntil(() => driver.IsActive("/ConnectorSnack/mainSnack/button"), "the connection snack");
        }
        finally
        {
            Cities.AuthOverride = null;
        }
        fixture.UdpA.WaitFor("HTTP 403: Forbidden");

        // The retry keeps the travel target: back in city 2, still without a routing request.
        driver.Click("/ConnectorSnack/mainSnack/button");
        client.WaitFor("[Connector] Connected to " + a, times: 2);
        client.WaitFor("[CityRepository] City 2: ", times: 2);
        Assert.Equal(findsBefore + 1, Finds());
    }

    [Fact]
    public void A_token_mode_city_is_joined_through_the_reverse_proxy_and_a_websocket_city_without_it()
    {
        using var front = new LoopbackFront(new IPEndPoint(IPAddress.Loopback, fixture.UdpPortA), 300 & 0xFF);
        var viaFront = "127.0.0.1:" + front.Port;
        var ws = $"ws://127.0.0.1:{fixture.WebSocketPort}{CityRoutingFixture.WebSocketPath}";
        Cities.Find["green"] = Record("300", viaFront, tokenMode: true);
        Cities.Populations["green"] = $"[{Record("300", viaFront, tokenMode: true)},{Record("4", ws, tokenMode: true)}]";
        var proxyPort = ProgramProcess.FreeUdpPort();

        var (client, driver) = StartClient("proxy-client", "--proxy-port", proxyPort.ToString(CultureInfo.InvariantCulture));
        client.WaitFor("[Connector] Connected to " + viaFront);
        client.WaitFor("[CityRepository] City 2: ");
        // Every datagram of the session carried the city byte 300 & 0xFF = 0x2C, and the server's answers came back.
        Assert.True(front.Forwarded > 0 && front.Answered > 0, $"forwarded {front.Forwarded}, answered {front.Answered}");
        Assert.Equal(0, front.Rejected);
        Assert.Equal(1, front.Senders);

        // A WebSocket city with token_mode: the proxy is not for it; it is stopped and the client goes straight there.
        driver.Call("ChangeCity", 4);
        client.WaitFor("[Warning] [Connector] Ignoring token_mode for WebSocket server " + ws);
        client.WaitFor("Proxy stopped successfully.");
        client.WaitFor("[Connector] Connected to " + ws);
        client.WaitFor("[CityRepository] City 4: ");
        fixture.WebSocket.WaitFor("auth response: StatusCode=200");
        Assert.Equal(0, front.Rejected);
    }

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }
}
