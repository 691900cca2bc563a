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
    private readonly List<AutomationClient> _drivers = [];

    /// <param name="changeNotes">Whether the stub serves its change notes; off, a returning player's first window is the city itself.</param>
    public CityRun(string name, string cityToken, string driverToken, bool changeNotes = false)
    {
        _cityToken = cityToken;
        _driverToken = driverToken;
        Data = Directory.CreateTempSubdirectory("park-" + name + "-").FullName;
        Stub.UseAllModules();
        Stub.Store<CityStore>().ServerToken = cityToken;
        if (!changeNotes) Stub.Store<ChangelogStore>().DataJson = null;
    }

    public StubServer Stub { get; } = StubServer.Start();

    public Tools.ContentHost.ContentHostServer Content { get; } =
        Tools.ContentHost.ContentHostServer.Start(Path.Combine(ProgramProcess.Root, "build", "content", "remote"), 0);

    public string Data { get; }

    /// <summary>The client data folder of <paramref name="name"/>.</summary>
    public string ClientFolder(string name) => Directory.CreateDirectory(Path.Combine(Data, name)).FullName;

    /// <summary>Starts the city server in LocalTest against the stub and waits until it listens; its port.</summary>
    /// <param name="extra">More of the server's environment (a debug switch, say).</param>
    public int StartServer(IReadOnlyDictionary<string, string?>? extra = null)
    {
        var port = ProgramProcess.FreeUdpPort();
        var env = new Dictionary<string, string?>
        {
            ["BASE_URL"] = Stub.BaseUrl, ["SERVER_MODE"] = "LocalTest", ["API_TOKEN"] = _cityToken, ["SHUTDOWN_PERIOD"] = "0",
        };
        foreach (var (k, v) in extra ?? new Dictionary<string, string?>()) env[k] = v;
        var server = ProgramProcess.Server(port, env, Path.Combine(Data, "server"));
        _started.Add(server);
        server.WaitFor("[CityServer] Listening on port " + port);
        return port;
    }

    /// <summary>Starts client <paramref name="name"/> (its data folder kept between starts) and waits for its endpoint.</summary>
    public (AutomationClient Driver, ProgramProcess Process) StartClient(string name, int serverPort)
    {
        var automationPort = ProgramProcess.FreeTcpPort();
        var process = ProgramProcess.Client(name, serverPort, Stub.BaseUrl, $"http://127.0.0.1:{Content.Port}/", ClientFolder(name),
            automationPort, _driverToken);
        _started.Add(process);
        var driver = new AutomationClient(automationPort, _driverToken);
        _drivers.Add(driver);
        driver.WaitUntil(() =>
        {
            try { return (string?)driver.Call("Ping") == "pong"; }
            catch (HttpRequestException) { return false; }
        }, name + "'s endpoint", seconds: 60);
        return (driver, process);
    }

    /// <summary>Saves each view's window as "{moment}-{suffix}.png" when the variable <paramref name="variable"/> names a folder.</summary>
    public static void Shots(string variable, string moment, params (AutomationClient? View, string Suffix)[] views)
    {
        if (Environment.GetEnvironmentVariable(variable) is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        foreach (var (view, suffix) in views)
            if (view?.Call("Screenshot") is { Type: JTokenType.String } png)
                File.WriteAllBytes(Path.Combine(dir, $"{moment}-{suffix}.png"), Convert.FromBase64String((string)png!));
    }

    public void Dispose()
    {
        foreach (var d in _drivers) d.Dispose();
        foreach (var p in _started) p.Dispose();
        Stub.Dispose();
        Content.Dispose();
        try { Directory.Delete(Data, true); }
        catch (IOException) { }
    }
}
