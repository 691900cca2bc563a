using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// One city as real processes: the stub backend with every module, the content host serving the built pack, a city
/// server under its token and clients, each with its own data folder and automation driver. Disposing stops all.
/// </summary>
public sealed class CityRun : IDisposable
{
    private readonly string _cityToken;
    private readonly string _driverToken;
    private readonly List<ProgramProcess> _started = [];

    /// <summary>The processes started so far (the city server first once started).</summary>
    public IReadOnlyList<ProgramProcess> Started => _started;
    private readonly List<AutomationClient> _drivers = [];
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <param name="changeNotes">Whether the stub serves its change notes; off, a returning player's first window is the city itself.</param>
    public CityRun(string name, string cityToken, string driverToken, bool changeNotes = false)
    {
        _cityToken = cityToken;
        _driverToken = driverToken;
        Data = Directory.CreateTempSubdirectory("park-" + name + "-").FullName;
        try { Configure(changeNotes); }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void Configure(bool changeNotes)
    {
        Stub.UseAllModules();
        Stub.Store<CityStore>().ServerToken = _cityToken;
        if (!changeNotes) Stub.Store<ChangelogStore>().DataJson = null;
        // The billboards' and the shop's pictures from this run's own content host, not the fixed port of a local run.
        Stub.Store<RemoteConfigStore>().UseContentHost(Content.BaseUrl);
        Stub.Store<ShopCatalogueStore>().UseContentHost(Content.BaseUrl);
        // The theme and weather questions come a minute into a city: they would cover the taps of longer runs.
        var config = Stub.Store<RemoteConfigStore>();
        var data = JObject.Parse(config.DataJson);
        data.Remove(RemoteConfigStore.FeedbackFormId);
        data.Remove(RemoteConfigStore.ThemeFeedbackFormId);
        // No realtime server until a test starts one: not the fixed port of a local run, which another run may hold.
        data["socket_url"] = $"ws://127.0.0.1:{ProgramProcess.FreeTcpPort()}/app/none";
        config.Set(data);
    }

    /// <summary>
    /// The server's switch for short matches (seat-table countdowns, turn and round clocks, round counts), set to "1"
    /// by the tests that play whole matches: each still plays to its end, on shorter clocks.
    /// </summary>
    public const string QuickMatches = "DEBUG_QUICK_MATCHES";

    public StubServer Stub { get; } = StubServer.Start();

    public Tools.ContentHost.ContentHostServer Content { get; } =
        Tools.ContentHost.ContentHostServer.Start(Path.Combine(ProgramProcess.Root, "build", "content", "remote"), 0);

    public string Data { get; }

    /// <summary>The client data folder of <paramref name="name"/>.</summary>
    public string ClientFolder(string name) => Directory.CreateDirectory(Path.Combine(Data, name)).FullName;

    /// <summary>Starts the city server in LocalTest against the stub and waits until it listens; its port.</summary>
    /// <param name="extra">More of the server's environment (a debug switch, say).</param>
    /// <param name="args">More of its command line (a city id, say); a server started with some keeps a data folder of its own.</param>
    public int StartServer(IReadOnlyDictionary<string, string?>? extra = null, params string[] args)
    {
        var env = new Dictionary<string, string?>
        {
            ["BASE_URL"] = Stub.BaseUrl, ["SERVER_MODE"] = "LocalTest", ["API_TOKEN"] = _cityToken, ["SHUTDOWN_PERIOD"] = "0",
        };
        foreach (var (k, v) in extra ?? new Dictionary<string, string?>()) env[k] = v;
        for (var attempt = 1; ; attempt++)
        {
            var port = ProgramProcess.FreeUdpPort();
            var server = ProgramProcess.Server(port, env, Path.Combine(Data, args.Length == 0 ? "server" : "server-" + port.ToString(System.Globalization.CultureInfo.InvariantCulture)), args);
            _started.Add(server);
            try
            {
                server.WaitFor("[CityServer] Listening on port " + port);
                return port;
            }
            // Another test of the parallel run took the port between the probe and the bind: a fresh one.
            catch (Exception) when (attempt < 3 && server.Lines.Any(l => l.Contains("could not listen", StringComparison.Ordinal))) { }
        }
    }

    private sealed class Join(ProgramProcess process, AutomationClient driver)
    {
        public ProgramProcess Process { get; } = process;
        public AutomationClient Driver { get; } = driver;
        public int PressedFor { get; set; }
    }

    private readonly List<Join> _joins = [];
    private bool _retrying;

    /// <summary>
    /// A join that ran out its time is tried again (see <see cref="JoinRetry"/>). Run between the polls of any of the
    /// run's windows, for all of them: a test waiting on one window may wait on another's join.
    /// </summary>
    private void RetryTimedOutJoins()
    {
        if (_retrying) return;
        _retrying = true;
        try
        {
            foreach (var join in _joins) join.PressedFor = JoinRetry.PressIfTimedOut(join.Process, join.Driver, join.PressedFor);
        }
        finally { _retrying = false; }
    }

    /// <summary>
    /// Starts client <paramref name="name"/> (its data folder kept between starts) and waits for its endpoint. While
    /// the test waits on it, a join of the city that ran out its time is tried again from the connector's snack.
    /// </summary>
    /// <param name="environment">More of the client's environment (the audio driver and its files, say).</param>
    public (AutomationClient Driver, ProgramProcess Process) StartClient(string name, int serverPort, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var process = ProgramProcess.Client(name, serverPort, Stub.BaseUrl, $"http://127.0.0.1:{Content.Port}/", ClientFolder(name),
            _driverToken, environment);
        _started.Add(process);
        var driver = new AutomationClient(process.AutomationPort(), _driverToken,
            () => process.Describe(15));
        _drivers.Add(driver);
        _joins.Add(new Join(process, driver));
        driver.BetweenPolls = RetryTimedOutJoins;
        driver.WaitUntil(() =>
        {
            try { return (string?)driver.Call("Ping") == "pong"; }
            // Refused, or answered empty while the program is still starting.
            catch (Exception e) when (e is HttpRequestException or Newtonsoft.Json.JsonReaderException) { return false; }
        }, name + "'s endpoint", seconds: 60);
        return (driver, process);
    }

    /// <summary>
    /// Fixes the install id of client <paramref name="name"/> and the user it logs in as before it starts, so the account
    /// the server reads on admission holds <paramref name="profile"/> (merged into the stub's starting profile); the user id.
    /// </summary>
    public string SeedAccount(string name, JObject profile)
    {
        var device = Guid.NewGuid().ToString("D");
        var user = Guid.NewGuid().ToString("D");
        File.WriteAllText(Path.Combine(ClientFolder(name), "install-id"), device);
        Stub.Store<StartupStore>().Devices[device] = user;
        Stub.Store<ProfileStore>().Merge(user, profile);
        return user;
    }

    /// <summary>A player holding <paramref name="subscription"/>, or none; the user id.</summary>
    public string SeedSubscriber(string name, JObject? subscription)
    {
        // Cleared first: a merge would add these features to a starting profile's own package.
        var user = SeedAccount(name, new JObject { ["active_subscription"] = null });
        Stub.Store<ProfileStore>().Merge(user, new JObject { ["active_subscription"] = subscription });
        return user;
    }

    /// <summary>A named player wearing <paramref name="skin"/>; the user id.</summary>
    public string SeedAccount(string name, string displayName, string skin) =>
        SeedAccount(name, new JObject { ["name"] = displayName, ["equipment"] = new JObject { ["skin"] = skin } });

    /// <summary>An owned cosmetic as the inventory lists it, expiring at <paramref name="expires"/> when given.</summary>
    public static JObject OwnedAsset(int id, string category, string key, DateTime? expires = null) => new()
    {
        ["id"] = "owned-" + id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["grantable"] = new JObject
        {
            ["type"] = "cosmetic",
            ["item"] = new JObject { ["id"] = 100 + id, ["title"] = key, ["category"] = category, ["addressable_id"] = key },
        },
        ["expired_at"] = expires?.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
        ["quantity"] = 1,
    };

    /// <summary>The realtime test server's HTTP address, once started.</summary>
    public string? RealtimeUrl { get; private set; }

    /// <summary>The realtime app's settings file (it holds the secret; user-only), once started.</summary>
    public string RealtimeConfig => Path.Combine(Data, "pusher-app.json");

    /// <summary>The voice protocol double, once started; its lines are its log.</summary>
    public ProgramProcess? VoiceDouble { get; private set; }

    /// <summary>
    /// Starts the realtime test server on a free loopback port, points the stub's pushes, channel signatures and the
    /// served "socket_url" at it. Call before the clients start.
    /// </summary>
    public void StartRealtime()
    {
        // The server takes a port of its own and names it: a port probed here could be taken by another run's
        // program before the server binds it.
        var server = ProgramProcess.Tool("realtime", "tools/PusherServer/bin/Debug/net10.0/PusherServer.dll",
            ["--port", "0", "--write-config", RealtimeConfig],
            new Dictionary<string, string?> { [Tools.PusherServer.PusherAppSettings.FileVariable] = null });
        _started.Add(server);
        var port = server.PortNamedAfter("Pusher server listening on ws://127.0.0.1:");
        var app = Tools.PusherServer.PusherAppSettings.Load(RealtimeConfig);
        RealtimeUrl = "http://127.0.0.1:" + port;
        var auth = Stub.Store<BroadcastingAuthStore>();
        (auth.AppKey, auth.AppSecret) = (app.Key, app.Secret);
        Func<string, string, string, Task> push = (channel, name, data) =>
            Tools.PusherServer.PusherTriggerClient.TriggerAsync(_http, RealtimeUrl, app, [channel], name, data);
        Stub.Store<FriendshipStore>().Push = push;
        Stub.Store<ChatStore>().Push = push;
        Stub.Store<LiveEventsStore>().Push = push;
        var shop = Stub.Store<ShopCatalogueStore>();
        (shop.PusherUrl, shop.PusherAppId, shop.PusherKey, shop.PusherSecret) = (RealtimeUrl, app.AppId, app.Key, app.Secret);
        SetConfig("socket_url", $"ws://127.0.0.1:{port}/app/{app.Key}");
    }

    /// <summary>Starts the voice protocol double on free loopback ports and serves them as "vantrel_address". Call before the clients start.</summary>
    public ProgramProcess StartVoiceDouble(params string[] extra)
    {
        var server = ProgramProcess.Tool("double", "tools/VantrelDouble/bin/Debug/net10.0/VantrelDouble.dll", extra);
        _started.Add(server);
        SetConfig(RemoteConfigStore.VantrelAddressKey, new JObject
        {
            ["manager_address"] = "127.0.0.1", ["manager_port"] = server.PortNamedAfter("voice manager listening on 127.0.0.1:"),
            ["streamer_address"] = "127.0.0.1", ["streamer_port"] = server.PortNamedAfter("voice streamer listening on 127.0.0.1:"),
        });
        return VoiceDouble = server;
    }

    /// <summary>Pushes one event through the realtime server's own trigger tool, as an operator would; fails unless it is accepted.</summary>
    public void PushWithTool(string channel, string eventName, string data)
    {
        using var tool = ProgramProcess.Tool("trigger", "tools/PusherServer/bin/Debug/net10.0/PusherServer.dll",
            ["trigger", "--url", RealtimeUrl!, "--config", RealtimeConfig, "--channel", channel, "--event", eventName, "--data", data]);
        Assert.True(tool.WaitForExit(60) == 0, tool.Output);
    }

    private void SetConfig(string key, JToken value)
    {
        var store = Stub.Store<RemoteConfigStore>();
        var data = JObject.Parse(store.DataJson);
        data[key] = value;
        store.Set(data);
    }

    /// <summary>Saves each view's window as "{moment}-{suffix}.png" when the variable <paramref name="variable"/> names a folder.</summary>
    /// <remarks>
    /// Each picture waits for its window to stand still (two frames alike, a slide or a fade over) for at most a few
    /// seconds; a window that keeps moving (a looping animation) is taken as it is then. Nothing is asserted on it.
    /// </remarks>
    public static void Shots(string variable, string moment, params (AutomationClient? View, string Suffix)[] views)
    {
        if (Environment.GetEnvironmentVariable(variable) is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        foreach (var (view, suffix) in views)
            if (view is not null && Still(view) is { } png)
                File.WriteAllBytes(Path.Combine(dir, $"{moment}-{suffix}.png"), png);
    }

    private static byte[]? Still(AutomationClient view)
    {
        static byte[]? Take(AutomationClient v) => v.Call("Screenshot") is { Type: JTokenType.String } png ? Convert.FromBase64String((string)png!) : null;
        var last = Take(view);
        var until = DateTime.UtcNow.AddSeconds(5);
        while (last is not null && DateTime.UtcNow < until)
        {
            Thread.Sleep(200); // for the picture only: the next frame to compare with
            var now = Take(view);
            if (now is null || now.AsSpan().SequenceEqual(last)) return now ?? last;
            last = now;
        }
        return last;
    }

    public void Dispose()
    {
        foreach (var d in _drivers) d.Dispose();
        foreach (var p in _started) p.Dispose();
        Stub.Dispose();
        Content.Dispose();
        _http.Dispose();
        try { Directory.Delete(Data, true); }
        catch (IOException) { }
    }
}
