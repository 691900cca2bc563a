using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The city server and headless clients as real processes on loopback, against the stub backend in this process:
/// admission under the server's own token, the fail-closed start without one, and the server's exit codes.
/// </summary>
[RunsLong(150)]
public sealed class CityServerProcessTests : IDisposable
{
    private const string Token = "city-token-T";
    private readonly StubServer _stub = StubServer.Start();
    // The default pack the test script built, served as the local run serves it.
    private readonly Tools.ContentHost.ContentHostServer _content =
        Tools.ContentHost.ContentHostServer.Start(Path.Combine(ProgramProcess.Root, "build", "content", "remote"), 0);
    private readonly string _data = Directory.CreateTempSubdirectory("park-programs-").FullName;
    private readonly List<ProgramProcess> _started = [];

    public CityServerProcessTests()
    {
        _stub.UseAllModules();
        _stub.Store<CityStore>().ServerToken = Token;
    }

    private string ContentUrl => $"http://127.0.0.1:{_content.Port}/";

    private ProgramProcess StartServer(int port, Dictionary<string, string?> env, params string[] extra)
    {
        var env2 = new Dictionary<string, string?>(env) { ["BASE_URL"] = _stub.BaseUrl };
        env2.TryAdd("SERVER_MODE", "LocalTest");
        var p = ProgramProcess.Server(port, env2, Path.Combine(_data, "server-" + port), extra);
        _started.Add(p);
        return p;
    }

    private ProgramProcess StartClient(string name, int port)
    {
        var p = ProgramProcess.Client(name, port, _stub.BaseUrl, ContentUrl, Path.Combine(_data, name));
        _started.Add(p);
        return p;
    }

    [Fact]
    public void Two_clients_are_admitted_by_the_backend_under_the_server_token()
    {
        var port = ProgramProcess.FreeUdpPort();
        var server = StartServer(port, new() { ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0" }, "--city", "2");
        server.WaitFor("[NetcodeAuthService] Server API token configured on apiHandler from environment variable 'API_TOKEN'.");
        server.WaitFor("[CityServer] Listening on port " + port + " for city 2.");
        server.WaitFor("[CityRepository] City 2: ");
        var cityLine = server.Lines.First(l => l.Contains("[CityRepository] City 2: ", StringComparison.Ordinal));
        var cityName = cityLine[(cityLine.IndexOf("City 2: ", StringComparison.Ordinal) + 8)..].Trim();
        Assert.NotEmpty(cityName);
        Assert.DoesNotContain(Token, server.Output);

        var a = StartClient("client-a", port);
        var b = StartClient("client-b", port);
        a.WaitFor("[Connector] Connected to 127.0.0.1:" + port);
        b.WaitFor("[Connector] Connected to 127.0.0.1:" + port);
        server.WaitFor("auth response: StatusCode=200", times: 2);
        server.WaitFor("Server state set to Allocated");
        // The count is the server's networked value: both clients read 2, then 1 once one has gone.
        foreach (var p in new[] { server, a, b }) p.WaitFor("[UserCounter] 2 connected");
        // The city the server hosts, by its display name, on both clients.
        foreach (var p in new[] { a, b }) p.WaitFor("[CityRepository] City 2: " + cityName);
        b.Kill();
        foreach (var p in new[] { server, a }) p.WaitFor("[UserCounter] 1 connected", seconds: 30, times: p == a ? 1 : 2);

        var auths = _stub.Log.ForPath("api/netcode/auth", "POST");
        Assert.Equal(2, auths.Count);
        foreach (var call in auths)
        {
            Assert.Equal("Bearer " + Token, call.Header("Authorization"));
            var body = Assert.IsType<JObject>(call.Json());
            Assert.Equal(["device_id", "token", "uuid"], body.Properties().Select(p => p.Name).Order(StringComparer.Ordinal));
        }
        // Each admission names its own user; the session token never reaches the server's log.
        Assert.NotEqual((string?)auths[0].Json()!["uuid"], (string?)auths[1].Json()!["uuid"]);
        foreach (var call in auths) Assert.DoesNotContain((string)call.Json()!["token"]!, server.Output);

        // The shop is the clients': each loaded its wallet and its owned cosmetics, and the server asked for none.
        bool Shop(StubRequest r) => r.Path == "/api/user/wallet" || r.Path.StartsWith("/api/assets/", StringComparison.Ordinal) ||
                                    r.Path.StartsWith("/api/shops/", StringComparison.Ordinal);
        var shop = _stub.Log.Where(Shop);
        Assert.Equal(2, shop.Count(r => r.Path == "/api/assets/cosmetic"));
        Assert.Equal(2, shop.Count(r => r.Path == "/api/user/wallet" && r.ResponseStatus == 200));
        Assert.Equal(2, shop.Count(r => r.Path == "/api/assets/subscription"));
        Assert.DoesNotContain(shop, r => r.Header("Authorization") == "Bearer " + Token);
    }

    [Fact]
    public void Without_a_token_the_server_refuses_every_client_and_says_so_once()
    {
        var port = ProgramProcess.FreeUdpPort();
        var server = StartServer(port, new() { ["SHUTDOWN_PERIOD"] = "0" });
        server.WaitFor("[CityServer] Listening on port " + port);
        var client = StartClient("client-a", port);
        client.WaitFor("Connection failed: Server API token is not configured");
        Assert.Empty(_stub.Log.ForPath("api/netcode/auth", "POST"));
        Assert.Equal(1, server.Count("Failed to resolve server API token"));
    }

    [Fact]
    public void An_unreachable_broker_ends_the_server_with_410()
    {
        var port = ProgramProcess.FreeUdpPort();
        var server = StartServer(port, new()
        {
            ["SERVER_MODE"] = "Development", ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0",
            ["RMQ_HOST"] = "127.0.0.1", ["RMQ_PORT"] = ProgramProcess.ClosedTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        // The program returns 410; a POSIX parent sees its low eight bits.
        Assert.Equal(OperatingSystem.IsWindows() ? 410 : 410 & 0xFF, server.WaitForExit(60));
        server.WaitFor("exiting with code 410");
        Assert.Equal(5, server.Count("BrokerUnreachableException: None of the specified endpoints were reachable"));
    }

    [Fact]
    public void An_empty_city_exits_with_0_after_its_shutdown_period_but_not_while_a_client_is_connected()
    {
        var port = ProgramProcess.FreeUdpPort();
        var server = StartServer(port, new() { ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "60" });
        // The period runs from the start, so it must outlast a client launch on a loaded machine (a client at a few
        // frames a second takes well over the 40 s a line is otherwise given).
        server.WaitFor("[CityServer] Listening on port " + port);
        var client = StartClient("client-a", port);
        client.WaitFor("[Connector] Connected to 127.0.0.1:" + port, seconds: 55);
        server.WaitFor("Monitoring disabled. User count: 1");
        client.Kill();
        // The quit client is dropped by the transport's time-out; the countdown starts again then and ends the process.
        Assert.Equal(0, server.WaitForExit(150));
        Assert.Contains(server.Lines, l => l.Contains("No clients connected. Proceeding with server shutdown.", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Lines, l => l.Contains("Shutdown cancelled", StringComparison.Ordinal));
    }

    /// <summary>
    /// Waits for the client's join number <paramref name="times"/>. A server on a loaded machine (a fresh one above
    /// all) may answer after the client's connect limit: the attempt fails, the connector's snack shows, and the
    /// player presses it again; <paramref name="pressedAfter"/> is how many attempts had failed before this join.
    /// </summary>
    private static void JoinPressingRetry(ProgramProcess client, AutomationClient driver, int port, int times, int pressedAfter) =>
        driver.WaitUntil(() =>
        {
            if (client.Count("[Connector] Connected to 127.0.0.1:" + port) >= times) return true;
            pressedAfter = JoinRetry.PressIfTimedOut(client, driver, pressedAfter);
            return false;
        }, "join " + times, seconds: 120, () => client.Describe(15));

    [Fact]
    public void A_lost_server_shows_one_reconnect_notice_and_the_retry_rejoins_once_it_is_back()
    {
        var port = ProgramProcess.FreeUdpPort();
        var env = new Dictionary<string, string?> { ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0" };
        var server = StartServer(port, env);
        server.WaitFor("[CityServer] Listening on port " + port);
        const string automationToken = "driver-token";
        var client = ProgramProcess.Client("client-a", port, _stub.BaseUrl, ContentUrl, Path.Combine(_data, "client-a"), automationToken);
        _started.Add(client);
        using var driver = new AutomationClient(client.AutomationPort(), automationToken);
        JoinPressingRetry(client, driver, port, times: 1, pressedAfter: 0);
        Assert.False(driver.IsActive("/ReconnectBackground/dim"));

        server.Kill();
        // The transport notices the silence after its disconnect time-out; transport failure and disconnect both fire.
        client.WaitFor("[Reconnect] Connection lost; the reconnect notice is shown.", seconds: 30);
        driver.WaitUntil(() => driver.IsActive("SnackWithButton/button"), "the reconnect notice");
        Assert.True(driver.IsActive("/ReconnectBackground/dim"));

        // Pressed while the server is down: the connector's own snack, and the background stays.
        driver.Click("SnackWithButton/button");
        driver.WaitUntil(() => driver.IsActive("/ConnectorSnack/mainSnack/button"), "the connection snack", seconds: 20);
        Assert.True(driver.IsActive("/ReconnectBackground/dim"));
        Assert.Equal(1, client.Count("[Reconnect] Connection lost"));

        var again = StartServer(port, env);
        again.WaitFor("[CityServer] Listening on port " + port);
        var pressedAfter = JoinRetry.TimedOutCount(client);
        driver.Click("/ConnectorSnack/mainSnack/button");
        JoinPressingRetry(client, driver, port, times: 2, pressedAfter);
        again.WaitFor("auth response: StatusCode=200");
        driver.WaitUntil(() => !driver.IsActive("/ReconnectBackground/dim"), "the background hidden");
        Assert.Equal(1, client.Count("[Reconnect] Connection lost"));
    }

    [BrokerFact]
    public void Outside_LocalTest_the_server_connects_to_the_real_broker_and_declares_its_exchanges()
    {
        var host = Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST")!;
        var rabbitPort = Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT")!;
        var port = ProgramProcess.FreeUdpPort();
        var server = StartServer(port, new()
        {
            ["SERVER_MODE"] = "Development", ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0",
            ["RMQ_HOST"] = host, ["RMQ_PORT"] = rabbitPort, ["RMQ_VHOST"] = "/",
        });
        server.WaitFor("Broker exchanges declared.");
        server.WaitFor("[CityServer] Listening on port " + port);
        var factory = new RabbitMQ.Client.ConnectionFactory { HostName = host, Port = int.Parse(rabbitPort, System.Globalization.CultureInfo.InvariantCulture), VirtualHost = "/" };
        using var connection = factory.CreateConnectionAsync().GetAwaiter().GetResult();
        using var channel = connection.CreateChannelAsync().GetAwaiter().GetResult();
        channel.ExchangeDeclarePassiveAsync("netcode.events").GetAwaiter().GetResult();
        channel.ExchangeDeclarePassiveAsync("netcode.logs").GetAwaiter().GetResult();
        Assert.False(server.HasExited);
        Assert.Equal(0, server.Count("exiting with code 410"));
    }

    public void Dispose()
    {
        foreach (var p in _started) p.Dispose();
        _stub.Dispose();
        _content.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}

/// <summary>A test that needs the broker the test script starts; skipped with the reason when it is absent.</summary>
public sealed class BrokerFactAttribute : FactAttribute
{
    public BrokerFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST") is null || Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT") is null)
            Skip = "TEST_RABBITMQ_HOST/TEST_RABBITMQ_PORT not set: run through tools/test.sh, which starts RabbitMQ.";
    }
}
