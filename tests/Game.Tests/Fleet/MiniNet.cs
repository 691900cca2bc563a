/*
 * Builds a server and any number of clients whose frame drivers share one fake time provider and
 * whose transports share one in-memory network. Peer makes each side; Start or AddClient brings it
 * to life, and Step or StepUntil then moves the peers forward together. No message travels unless
 * frames are stepped.
 */
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Game.Tests.Fleet;

/// <summary>A server and clients on the in-memory network, stepped together on one test clock.</summary>
public sealed class MiniNet : IDisposable
{
    private readonly List<ManualFrameDriver> _drivers = [];
    private readonly InMemoryNetwork _network;

    public MiniNet()
    {
        // The network has to exist before Peer is called, since Peer takes a transport from it.
        // The 10 ms latency passes on the fake clock, so it costs frames, not real time.
        _network = new InMemoryNetwork(Time, new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(10) });
        (ServerDriver, Server) = Peer("server");
    }

    public FakeTimeProvider Time { get; } = new();
    public ManualFrameDriver ServerDriver { get; }
    public NetworkManager Server { get; }
    public List<NetworkManager> Clients { get; } = [];

    private (ManualFrameDriver, NetworkManager) Peer(string name)
    {
        var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, Time);
        _drivers.Add(driver);
        return (driver, new NetworkManager(driver.Loop, _network.CreateTransport("city"), new NetworkConfig(), new EngineLog(new CaptureLogSink())));
    }

    public NetworkManager AddClient()
    {
        var (_, client) = Peer("client" + (Clients.Count + 1));
        Clients.Add(client);
        // The client has merely begun to connect here; the caller steps frames until
        // IsConnectedClient is true.
        Assert.True(client.StartClient());
        return client;
    }

    public void Start(int clients)
    {
        Assert.True(Server.StartServer());
        for (var i = 0; i < clients; i++) AddClient();
        // With zero clients the condition holds at once, so the call just starts the server.
        StepUntil(() => Clients.All(c => c.IsConnectedClient));
    }

    /// <summary>
    /// The group is built anew on each call, so a client added since the last step is included.
    /// </summary>
    public void Step(int frames = 1) => new FrameDriverGroup([.. _drivers]).Step(frames);

    public void StepUntil(Func<bool> condition, int maxFrames = 2000) => new FrameDriverGroup([.. _drivers]).StepUntil(condition, maxFrames);

    public void Dispose()
    {
        // Clients go before the server, and the drivers last, because the managers were built on
        // the drivers' loops.
        foreach (var c in Clients) c.Dispose();
        Server.Dispose();
        foreach (var d in _drivers) d.Dispose();
    }
}
