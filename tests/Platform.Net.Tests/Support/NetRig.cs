using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Platform.Net.Tests.Support;

/// <summary>A server and clients in one process on the in-memory network, stepped in lockstep on one test clock.</summary>
public sealed class NetRig : IDisposable
{
    public const string Address = "city-1";

    private readonly List<ManualFrameDriver> _drivers = [];
    private FrameDriverGroup _group;

    public NetRig(InMemoryNetworkConditions? conditions = null, int seed = 1, Action<NetworkConfig>? configure = null)
    {
        Network = new InMemoryNetwork(Time, conditions, seed);
        Configure = configure;
        Server = NewPeer("server");
        _group = new FrameDriverGroup([.. _drivers]);
    }

    public FakeTimeProvider Time { get; } = new();

    public InMemoryNetwork Network { get; }

    public Action<NetworkConfig>? Configure { get; }

    public Peer Server { get; }

    public List<Peer> Clients { get; } = [];

    public sealed class Peer(ManualFrameDriver driver, NetworkManager manager, CaptureLogSink logs, InMemoryTransport transport)
    {
        public ManualFrameDriver Driver { get; } = driver;
        public NetworkManager Manager { get; } = manager;
        public CaptureLogSink Logs { get; } = logs;
        public InMemoryTransport Transport { get; } = transport;
        public List<string> Events { get; } = [];

        public IEnumerable<string> Warnings => Logs.Records.Where(r => r.Level >= LogLevel.Warning).Select(r => r.Message);
    }

    private Peer NewPeer(string name)
    {
        var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, Time);
        _drivers.Add(driver);
        var logs = new CaptureLogSink();
        var config = new NetworkConfig();
        Configure?.Invoke(config);
        var transport = Network.CreateTransport(Address);
        var manager = new NetworkManager(driver.Loop, transport, config, new EngineLog(logs));
        var peer = new Peer(driver, manager, logs, transport);
        manager.OnClientConnectedCallback += id => peer.Events.Add($"connected {id}");
        manager.OnClientDisconnectCallback += id => peer.Events.Add($"disconnected {id}");
        manager.OnTransportFailure += () => peer.Events.Add("transport failure");
        manager.OnClientStopped += host => peer.Events.Add("client stopped");
        return peer;
    }

    public Peer AddClient(byte[]? connectionData = null, bool start = true)
    {
        var peer = NewPeer($"client{Clients.Count + 1}");
        if (connectionData is not null) peer.Manager.NetworkConfig.ConnectionData = connectionData;
        Clients.Add(peer);
        _group = new FrameDriverGroup([.. _drivers]);
        if (start) Assert.True(peer.Manager.StartClient());
        return peer;
    }

    /// <summary>A bare transport that speaks raw bytes to the server, for hostile input.</summary>
    public RawClient AddRawClient(string? source = null)
    {
        var transport = Network.CreateTransport(Address);
        if (source is not null) transport.SourceAddress = source;
        Assert.True(transport.StartClient());
        var raw = new RawClient(transport);
        _raw.Add(raw);
        return raw;
    }

    private readonly List<RawClient> _raw = [];

    public sealed class RawClient(InMemoryTransport transport) : ITransportEventHandler
    {
        public InMemoryTransport Transport { get; } = transport;
        public bool Connected { get; private set; }
        public string? DisconnectReason { get; private set; }
        public List<byte[]> Received { get; } = [];

        public void Send(byte[] frame) => Transport.Send(0, frame, NetworkDelivery.ReliableOrdered);
        public void OnTransportConnected(ulong transportId) => Connected = true;
        public void OnTransportData(ulong transportId, ReadOnlySpan<byte> data, NetworkDelivery delivery) => Received.Add(data.ToArray());
        public void OnTransportDisconnected(ulong transportId, string reason) { Connected = false; DisconnectReason = reason; }
        public void OnTransportFailure(string reason) => DisconnectReason = reason;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _group.Step();
            foreach (var raw in _raw) raw.Transport.Poll(raw);
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / ManualFrameDriver.DefaultFrameDelta));

    public void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), "condition still false");
    }

    public void StartAll(int clients)
    {
        if (!Server.Manager.IsServer) Assert.True(Server.Manager.StartServer());
        for (var i = 0; i < clients; i++) AddClient();
        StepUntil(() => Clients.All(c => c.Manager.IsConnectedClient));
    }

    public void Dispose()
    {
        foreach (var peer in Clients.Append(Server)) peer.Manager.Dispose();
        foreach (var driver in _drivers) driver.Dispose();
    }
}

public static class Frames
{
    /// <summary>One framework message in a frame: kind, packed length, body.</summary>
    public static byte[] Message(byte kind, params byte[] body)
    {
        var w = Platform.Net.Serialization.FastBufferWriter.Growable();
        w.WriteByte(kind);
        w.WriteVarUInt32((uint)body.Length);
        w.WriteBytes(body);
        return w.ToArray();
    }

    public static byte[] ConnectionRequest(byte[] data)
    {
        var body = Platform.Net.Serialization.FastBufferWriter.Growable();
        body.WriteBlob(data);
        return Message(1, body.ToArray());
    }
}
