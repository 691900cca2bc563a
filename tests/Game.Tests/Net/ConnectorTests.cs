/*
 * Drives clients against a city server inside a CityRig, with a scripted backend and a clock that
 * moves as the tests step it. The usual path is to start the server, add a client and call Join,
 * which returns null on success or a failure naming the sub-step that broke; snacks, events and
 * progress are then read from the client. ServerConnector.Connector keeps some state in statics,
 * such as the target city and the free ticket flag, so order matters within a test, and the ticket
 * cases sit in a class of their own that resets that state first.
 */
using Game.Core;
using Game.Loading;
using Game.Net;
using Game.Net.Proxy;
using Newtonsoft.Json.Linq;
using TestKit;

namespace Game.Tests.Net;

public class ConnectorTests
{
    /// <summary>
    /// The peer must already have its UserCounter: a missing one throws here instead of reading as
    /// 0, so callers join first and count afterwards.
    /// </summary>
    private static short Count(CityRig.Peer peer) => peer.City<UserCounter>()!.UserCount.CurrentValue;

    [Fact]
    public void Clients_are_admitted_by_the_backend_share_the_city_and_the_user_count()
    {
        using var rig = new CityRig();
        rig.StartServer();
        var serverCounter = rig.Server.City<UserCounter>()!;
        Assert.Equal(0, serverCounter.UserCount.CurrentValue);
        // Records each count the server publishes. Subscribing delivers the current value at once,
        // so the first entry is the 0 from before the joins.
        var seen = new List<short>();
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(serverCounter.UserCount, seen.Add);

        var a = rig.AddClient("alice", proxy: new NetcodeUdpReverseProxy());
        Assert.Null(rig.Join(a));
        // Alice has to be counted before Bob starts, otherwise the recorded sequence checked at
        // the end need not pass through 1.
        rig.StepUntil(() => Count(a) == 1);
        var b = rig.AddClient("bob", proxy: new NetcodeUdpReverseProxy());
        Assert.Null(rig.Join(b));
        rig.StepUntil(() => Count(a) == 2 && Count(b) == 2 && Count(rig.Server) == 2);

        foreach (var c in new[] { a, b })
        {
            Assert.Equal(["OnStartConnect", "OnOnlineSceneChanged"], c.Events);
            Assert.Equal((true, 100), c.Loading.Progress[^1]);
            // A successful join reports exactly three steps: 30, 60, and then 100, the only one
            // flagged true.
            Assert.Equal([(false, 30), (false, 60), (true, 100)], c.Loading.Progress);
            c.Repository.InitializeCityData();
        }
        var calls = rig.Backend.Calls.ToArray();
        // Two joins cost two backend calls, so admission asks the backend once per client.
        Assert.Equal(2, calls.Length);
        Assert.All(calls, call => Assert.Equal(("api/netcode/auth", "Bearer T"), (call.Endpoint, call.Authorization)));
        // The names are sorted before comparing, so this fixes which members the body holds and
        // not the order they are sent in.
        Assert.All(calls, call => Assert.Equal(["device_id", "token", "uuid"], JObject.Parse(call.Body!).Properties().Select(p => p.Name).Order()));

        // The server binds each client id to the user the backend confirmed.
        Assert.Equal("alice", rig.Admissions.GetUserId(a.Manager.LocalClientId));
        Assert.Equal("bob", rig.Admissions.GetUserId(b.Manager.LocalClientId));

        // Both show the server's city.
        var city = a.City<CityDataNetworkBehaviour>()!;
        // The client's own repository is fed the replicated value, so its display name must equal
        // the one computed straight from the rig's city id.
        a.Repository.ApplyCityData(city.data.Value);
        Assert.Equal(rig.CityId, city.data.Value.cityId);
        Assert.Equal(a.Repository.GetCityDisplayName(rig.CityId), a.Repository.CityDisplayName.CurrentValue);

        // The id is read before the shutdown because it is the key for checking that the server
        // drops the binding once the client has gone.
        var bobId = b.Manager.LocalClientId;
        b.Manager.Shutdown();
        rig.StepUntil(() => Count(a) == 1 && Count(rig.Server) == 1);
        Assert.Null(rig.Admissions.GetUserId(bobId));
        // Skips the value delivered on subscription; what is left is Alice joining, Bob joining
        // and Bob leaving.
        Assert.Equal([1, 2, 1], seen.Skip(1));
    }

    [Fact]
    public void Refused_attempts_from_one_address_stop_costing_backend_calls_and_lines_while_an_honest_client_joins()
    {
        using var rig = new CityRig();
        rig.StartServer();
        var lines = rig.Sink.Lines.Count;
        var engineLines = rig.Server.Logs.Records.Count;
        // The 40 bare clients send ready-made payload bytes. Each has its own device id but they
        // share one address, so only a limit counted per address can stop them.
        var floods = Enumerable.Range(0, 40).Select(i => rig.AddBareClient("flood-" + i,
            new ConnectionPayload { Token = "stolen", Id = "victim", DeviceId = "d-" + i }.ToBytes(), "10.6.6.6")).ToList();
        rig.StepUntil(() => floods.All(f => !f.Manager.IsListening));

        // The first RefusalsPerAddress attempts each cost one backend call. The rest of the 40 are
        // turned away before the backend is asked and get TooManyRefusalsReason as their
        // disconnect reason.
        Assert.Equal(CityServerHost.RefusalsPerAddress, rig.Backend.Calls.Count);
        Assert.Equal(40 - CityServerHost.RefusalsPerAddress, floods.Count(f => f.Manager.DisconnectReason == CityServerHost.TooManyRefusalsReason));
        Assert.True(rig.Sink.Lines.Count - lines <= 2 * CityServerHost.RefusalsPerAddress, "two admission lines per backend check at most");
        // The engine writes its own refusal lines under a separate cap, RefusalLogsPerAddress.
        // Only records added since the flood began are counted.
        var refusals = rig.Server.Logs.Records.Skip(engineLines).Count(r => r.Message.Contains(" refused: "));
        Assert.Equal(rig.Server.Manager.NetworkConfig.RefusalLogsPerAddress, refusals);

        // Joining after the flood shows that the limit does not shut the server to everyone.
        var honest = rig.AddClient("dave", proxy: new NetcodeUdpReverseProxy());
        Assert.Null(rig.Join(honest));
        Assert.Equal("dave", rig.Admissions.GetUserId(honest.Manager.LocalClientId));
    }

    [Fact]
    public void Without_a_server_token_the_step_fails_at_netcode_with_the_reason_and_the_snack_retries()
    {
        // With no token the server cannot ask the backend at all, so it refuses by itself: the
        // call list stays empty and one error line is written.
        using var rig = new CityRig(apiToken: null);
        rig.StartServer();
        var c = rig.AddClient("carol", proxy: new NetcodeUdpReverseProxy());
        var failure = rig.Join(c)!;
        Assert.Equal(ServerConnector.Connector.NetcodeSubStepKey, failure.SubStepName);
        Assert.Equal("Connection failed: Server API token is not configured", failure.InnerException!.Message);
        Assert.Empty(rig.Backend.Calls);
        Assert.Single(rig.Sink.Errors, e => e.Message.StartsWith("[NetcodeAuthService] Failed to resolve server API token", StringComparison.Ordinal));
        var snack = Assert.Single(c.Snacks);
        Assert.Equal(("خطا در برقراری ارتباط!", "تلاش مجدد"), (snack.Title, snack.ButtonSnackData!.ButtonText));
        // Runs what the snack's button would run. It asks the loading for one retry, and no
        // connect event has been fired by then.
        snack.ButtonSnackData.Complete!();
        Assert.Equal(1, c.Loading.Retries);
        Assert.Empty(c.Events);
    }

    [Fact]
    public void A_backend_refusal_reaches_the_client_as_its_failure()
    {
        using var rig = new CityRig();
        // The status and message of this scripted answer become the client's failure text, "HTTP
        // 403: Forbidden" after the "Connection failed: " prefix.
        rig.Backend.Script = _ => Task.FromResult((403, "Forbidden", (JToken?)null));
        rig.StartServer();
        var c = rig.AddClient("dave", proxy: new NetcodeUdpReverseProxy());
        Assert.Equal("Connection failed: HTTP 403: Forbidden", rig.Join(c)!.InnerException!.Message);
    }

    [Fact]
    public void No_acceptance_within_5000_ms_times_out_at_netcode()
    {
        using var rig = new CityRig();
        // The server's own check gets 60 s so that it cannot end first; the client's 5000 ms limit
        // has to be what fires.
        rig.Auth.TimeoutSeconds = 60;
        // A task that is never completed stands for a backend that does not answer.
        rig.Backend.Script = _ => new TaskCompletionSource<(int, string, JToken?)>().Task;
        rig.StartServer();
        var c = rig.AddClient("erin", proxy: new NetcodeUdpReverseProxy());
        var join = rig.StartJoin(c);
        // The clock stands still until the netcode attempt has started: the proxy's stop before it runs on real threads.
        rig.StepUntilReal(() => c.Connector.IsConnecting || join.IsCompleted, TimeSpan.FromSeconds(60), 0f);
        // Taken once the netcode attempt is under way, so time spent on the proxy does not count
        // towards the 5 s.
        var start = rig.Time.GetTimestamp();
        var failure = rig.Joined(join)!;
        Assert.Equal("Netcode", failure.SubStepName);
        Assert.StartsWith("Connection to city-1:7777 timed out after 5000ms. DisconnectReason: ''", failure.InnerException!.Message);
        var elapsed = (rig.Time.GetTimestamp() - start) / (double)rig.Time.TimestampFrequency;
        // The upper bound leaves 0.2 s for the clock moving in steps, so the timeout may be
        // noticed slightly late.
        Assert.InRange(elapsed, 5.0, 5.2);
        // The leaving client's pending check is cancelled by the server.
        c.Manager.Shutdown();
        rig.StepUntil(() => rig.Auth.PendingCount == 0);
    }

    [Fact]
    public void A_missing_proxy_fails_the_reverse_proxy_sub_step()
    {
        using var rig = new CityRig();
        rig.StartServer();
        // No proxy is passed, so the join stops at the reverse proxy sub-step although the server
        // is running.
        var c = rig.AddClient("fay");
        var failure = rig.Join(c)!;
        Assert.Equal(("ReverseProxy", "NetcodeUdpReverseProxy not found in scene."), (failure.SubStepName, failure.InnerException!.Message));
    }

    [Theory]
    [InlineData("10.0.0.5", "10.0.0.5:7777")]
    [InlineData(" ws://h:9000/room ", "ws://h:9000/room")]
    public async Task Local_test_routing_builds_its_own_record(string address, string ip)
    {
        using var rig = new CityRig();
        var c = rig.AddClient("gus", mode => { mode.serverIpAddress = address; mode.serverPort = 7777; });
        var record = (await c.Connector.GetCityRoutingData())!;
        Assert.Equal((ip, "0", 10, false), (record.ip, record.id, record.population, record.useReverseProxy));
    }

    [Fact]
    public void The_proxy_suffix_is_the_low_byte_of_the_city_id()
    {
        using var rig = new CityRig();
        var c = rig.AddClient("hal");
        // 300 is 1 × 256 + 44, so the single suffix byte is 44; ids that differ by a multiple of
        // 256 share a suffix. Host and port come from splitting the record's ip.
        var configuration = c.Connector.CreateProxyConfiguration(new CityServerData { id = "300", ip = "10.0.0.9:7777", useReverseProxy = true });
        Assert.Equal(new byte[] { 44 }, configuration.Suffix);
        Assert.Equal(("10.0.0.9", (ushort)7777, (ushort)5556, 240000), (configuration.TargetHost, configuration.TargetPort, configuration.ListenPort, configuration.ConnectionTimeoutMs));
    }

    /// <summary>
    /// A whole number is used and a JSON null silently counts as 0. A quoted number, a fraction or
    /// a number too large for an int gives 0 and one log line. The line shows the value as JSON
    /// text with its backslash doubled, so a line break inside the value cannot begin a second log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("7", 7, null)]
    [InlineData("null", 0, null)]
    [InlineData("\"5\"", 0, "'\"5\"'")]
    [InlineData("5.5", 0, "'5.5'")]
    [InlineData("99999999999999999999", 0, "'99999999999999999999'")]
    [InlineData("\"x\\n[CityServer] forged\"", 0, @"'""x\\n[CityServer] forged""'")]
    public void A_last_location_that_is_no_location_id_gives_0_and_says_what_it_could_not_read(string json, int location, string? shown)
    {
        var (log, sink) = FakeLogger.Create();
        var account = new FakeUserAccount { Meta = new JObject { ["location"] = JToken.Parse(json) } };
        Assert.Equal(location, ServerConnector.Connector.ReadLastLocation(account, log));
        // A null "shown" marks the cases that must leave the log empty.
        if (shown is null)
        {
            Assert.Empty(sink.Lines);
            return;
        }
        var line = Assert.Single(sink.Lines);
        Assert.Contains("[Connector] The account's last location " + shown + " is not a location id; location 0 is used.", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public async Task Change_city_keeps_the_target_through_a_failure_and_clears_it_on_success()
    {
        using var rig = new CityRig();
        // The script answers each call with the same two cities: 1 points at a host where nothing
        // listens, 2 at the address of the rig's server.
        var api = new ScriptedApi
        {
            Script = call => Task.FromResult((200, "Success", (JToken?)JArray.Parse("""[{"id":"1","ip":"nowhere:7777","population":3},{"id":"2","ip":"city-1:7777","population":5}]"""))),
        };
        var c = rig.AddClient("jon", mode => mode.mode = ModeConfig.Mode.Staging, api: api, proxy: new NetcodeUdpReverseProxy());
        // ChangeCity works on the fetched list, so the fetch comes first. City 9 is not in that
        // list, so it throws and no reload is requested.
        await c.Repository.FetchCityServers();
        Assert.Equal("api/map/populations?version=green", api.Calls.Single().Endpoint);
        Assert.Throws<InvalidOperationException>(() => c.Connector.ChangeCity(9));
        Assert.Equal(0, c.Loading.Reloads);

        c.Connector.ChangeCity(1);
        Assert.Equal(1, c.Loading.Reloads);
        Assert.NotNull(rig.Join(c)); // no server at "nowhere"
        // The target outlives the failed join, so a retry heads for the same city instead of
        // asking for a new route.
        Assert.Equal("1", ServerConnector.Connector.TargetCity!.id);

        rig.StartServer();
        c.Connector.ChangeCity(2);
        Assert.Null(rig.Join(c));
        Assert.Null(ServerConnector.Connector.TargetCity);
        // Both joins had a target city, so the route came from its record and the backend was
        // never asked to find one.
        Assert.DoesNotContain(api.Calls, call => call.Endpoint.StartsWith("api/map/find", StringComparison.Ordinal));
    }

    [Fact]
    public void Reconnect_before_any_run_shows_the_error_snack_and_after_a_drop_rejoins_the_same_server()
    {
        using var rig = new CityRig();
        var c = rig.AddClient("kim", proxy: new NetcodeUdpReverseProxy());
        // Nothing has been joined yet, so there is no server to return to; the attempt ends with a
        // snack.
        var early = c.Driver.Start(c.Connector.ReconnectAsync);
        rig.StepUntil(() => early.IsCompleted);
        Assert.Single(c.Snacks);

        rig.StartServer();
        Assert.Null(rig.Join(c));
        rig.Server.Manager.Shutdown();
        // The client learns of the shutdown only as the rig steps, so the drop must be seen before
        // reconnecting.
        rig.StepUntil(() => !c.Manager.IsConnectedClient);

        // The server is still down, so this attempt fails too and adds the second snack.
        var whileDown = c.Driver.Start(c.Connector.ReconnectAsync);
        rig.StepUntil(() => whileDown.IsCompleted);
        Assert.Equal(2, c.Snacks.Count);

        rig.StartServer();
        c.Snacks[^1].ButtonSnackData!.Complete!(); // the snack's button starts another attempt
        // The first join fired OnStartConnect once and the failed attempts fired none, so a count
        // of 2 means the button's attempt got through.
        rig.StepUntil(() => c.Manager.IsConnectedClient && c.Events.Count(e => e == "OnStartConnect") == 2);
        Assert.Equal("kim", rig.Admissions.GetUserId(c.Manager.LocalClientId));
    }

    /// <summary>
    /// An empty or blank reason falls back to a text naming the transport, udp or ws, taken from
    /// the parsed address. Any other reason is shown as it is.
    /// </summary>
    [Theory]
    [InlineData("", "10.0.0.1:7777", "Connection failed: Connection rejected or transport failed to reach server (verify udp port reachability).")]
    [InlineData("  ", "ws://h:80/", "Connection failed: Connection rejected or transport failed to reach server (verify ws port reachability).")]
    [InlineData("Server API token is not configured", "10.0.0.1:7777", "Connection failed: Server API token is not configured")]
    public void Failure_texts_name_the_reason_or_the_transport(string reason, string address, string text) =>
        Assert.Equal(text, ServerConnector.Connector.FailureText(reason, NetcodeEndpoint.Parse(address)));

    /// <summary>A proxy clock whose waits last until they are cancelled: a start that would retry for days.</summary>
    private sealed class EndlessClock : IProxyClock
    {
        public Task Delay(int milliseconds, CancellationToken cancellation) => Task.Delay(Timeout.Infinite, cancellation);
        /// <summary>
        /// Time never advances on this clock, so the proxy cannot give up by itself; the deadline
        /// has to come from the rig's clock.
        /// </summary>
        public long NowMs => 0;
    }

    [Fact]
    public void A_proxy_target_that_never_resolves_fails_the_step_within_the_15_s_deadline()
    {
        using var rig = new CityRig();
        // In Staging mode the route comes from this answer. Its token_mode flag together with a
        // plain host:port address is what sends the join through the proxy.
        var api = new ScriptedApi
        {
            Script = call => Task.FromResult((200, "Success", (JToken?)JObject.Parse("""{"id":"300","ip":"never.invalid:7777","token_mode":true}"""))),
        };
        var clock = new EndlessClock();
        // The resolver finds no address for any host, and the waits between tries do not end, so
        // the start hangs until it is cancelled.
        var proxy = new NetcodeUdpReverseProxy(clock, rig.GameLog,
            c => new UdpProxyService(c, clock, rig.GameLog, (_, _) => Task.FromResult(Array.Empty<System.Net.IPAddress>())));
        var c = rig.AddClient("noa", mode => mode.mode = ModeConfig.Mode.Staging, api: api, proxy: proxy,
            settings: new ConnectorTestSettings { ProxyListenPort = 0 });
        var start = rig.Time.GetTimestamp();
        var failure = rig.Join(c)!;
        var elapsed = (rig.Time.GetTimestamp() - start) / (double)rig.Time.TimestampFrequency;
        Assert.Equal(("ReverseProxy", "Failed to start or restart UDP Proxy."), (failure.SubStepName, failure.InnerException!.Message));
        // Measured on the rig's clock from the start of the join, with 0.2 s allowed for the size
        // of its steps.
        Assert.InRange(elapsed, 15.0, 15.2);
        Assert.Single(c.Snacks);
        Assert.Equal("api/map/find?version=green", api.Calls.Single().Endpoint);
    }
}

/// <summary>The free ticket is granted once per process: a flag of the process, which no other test may touch meanwhile.</summary>
[Collection(Game.Tests.Support.AloneInProcessCollection.Name)]
public sealed class FreeTicketProcessTests
{
    /// <summary>
    /// A last location of null or 0 earns no ticket, while -2 does. The first join sets the process
    /// flag in each case, so the second client gets no ticket even when the first was given none.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(-2, true)]
    public void The_free_ticket_is_granted_once_per_process_when_placed_elsewhere(int? lastLocation, bool granted)
    {
        // The flag is static and outlives a test case; without the reset, the -2 case would fail
        // whenever another case ran before it.
        ServerConnector.Connector.ResetProcessState(); // a fresh process
        using var rig = new CityRig();
        rig.StartServer();
        var c = rig.AddClient("ivy", proxy: new NetcodeUdpReverseProxy(), lastLocation: lastLocation);
        Assert.Null(rig.Join(c));
        Assert.Equal(granted, c.Repository.HasFreeTicket);
        Assert.True(ServerConnector.Connector.CheckForForceLocationChange);
        var again = rig.AddClient("ivy2", proxy: new NetcodeUdpReverseProxy(), lastLocation: lastLocation);
        Assert.Null(rig.Join(again));
        Assert.False(again.Repository.HasFreeTicket);
    }
}
