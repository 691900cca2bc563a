/*
 * Provides the harness for tests in which clients join a city server. The constructor wires the
 * server's peer, admission service and host; StartServer opens hosting and assigns the city,
 * AddClient builds a client around a connector, and Join runs that client's connector loading
 * step. Frames advance through the Step methods, which hand over to the shared NetworkPeers. Call
 * StartServer before a join that should succeed, and dispose the rig so that process-wide state
 * does not reach the next test.
 */
using Game.Auth;
using Game.Core;
using Game.Loading;
using Game.Net;
using Game.Net.Proxy;
using Game.Player;
using Game.Tests.Support;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;
using R3;
using TestKit;

namespace Game.Tests.Net;

/// <summary>
/// Login hands back whatever Session holds at that moment. With a null session the task still
/// completes, with a null result, instead of failing.
/// </summary>
internal sealed class FixedSession(Session? session) : IAuthenticatorRepository
{
    public Session? Session { get; set; } = session;
    public Task<Session> Login() => Task.FromResult(Session!);
    public Task RequestVerification(string mobileNumber) => Task.CompletedTask;
    public Task<bool> Verify(string mobileNumber, string otpCode) => Task.FromResult(true);
    public Task Logout() => Task.CompletedTask;
}

internal sealed class FixedDevice(string id) : IDeviceIdentifier
{
    public string DeviceId => id;
}

/// <summary>
/// A city server and clients as engine instances in one process, on the in-memory network and one test clock: each
/// has a world with the city scene (city identity and user counter), the server runs the real admission wiring.
/// </summary>
internal sealed class CityRig : IDisposable
{
    public const string ScenePath = "scenes/city.scene.json";
    /// <summary>
    /// The server's transport is created under this name and AddClient puts it in the client's mode
    /// config, so both ends meet on the in-memory network.
    /// </summary>
    public const string Address = "city-1";
    /// <summary>
    /// All three components sit on one object, so City finds either behaviour on the same scene
    /// object. Server and clients load this same text.
    /// </summary>
    private const string SceneJson = """
        {"name": "Game", "objects": [
          {"name": "City", "components": [{"type": "NetworkObject"}, {"type": "CityDataNetworkBehaviour"}, {"type": "UserCounter"}]}]}
        """;

    private readonly NetworkPeers _peers;

    /// <summary>
    /// A null apiToken leaves API_TOKEN unset, so the service has no server token and refuses
    /// admissions.
    /// </summary>
    public CityRig(string? apiToken = "T", uint cityId = 3)
    {
        // The scene must be in the data source before a peer loads it, as the server does at the
        // end of this constructor.
        Files.Add(ScenePath, SceneJson);
        _peers = new NetworkPeers(Files, network: time => new InMemoryNetwork(time));
        (GameLog, Sink) = FakeLogger.Create();
        Server = NewPeer("server", Network.CreateTransport(Address));
        var env = new MapEnvironment(apiToken is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["API_TOKEN"] = apiToken });
        Auth = new NetcodeAuthService(Backend, null, env, GameLog, Time);
        Host = new CityServerHost(Server.Manager, Auth, Admissions, null, GameLog);
        Auth.Initialize();
        // Admits when the header is "Bearer T" and the token is "tok-" followed by the uuid: user
        // "u1" needs "tok-u1", the form AddClient gives its sessions. Other calls get 403, so an
        // apiToken other than "T" has every client refused.
        Backend.Script = call =>
        {
            var body = JObject.Parse(call.Body!);
            var ok = call.Authorization == "Bearer T" && (string?)body["token"] == "tok-" + (string?)body["uuid"];
            return Task.FromResult(ok ? (200, "Success", (JToken?)new JObject { ["uuid"] = body["uuid"] }) : (403, "Forbidden", (JToken?)null));
        };
        Server.World.SceneManager.LoadScene(ScenePath);
        CityId = cityId;
    }

    public uint CityId { get; }
    public FakeTimeProvider Time => _peers.Time;
    public InMemoryNetwork Network => _peers.Network;
    public MemoryDataSource Files { get; } = new();
    public LoggerCore GameLog { get; }
    public FakeLogger Sink { get; }
    public ScriptedApi Backend { get; } = new();
    public NetcodeAuthService Auth { get; }
    public ClientAdmissions Admissions { get; } = new();
    public CityServerHost Host { get; }
    public Peer Server { get; }
    public List<ClientPeer> Clients { get; } = [];

    public class Peer(NetworkPeer parts) : NetworkPeer(parts)
    {
        /// <summary>
        /// Searches the scene objects the spawner knows and returns the first T, or null when none
        /// carries one.
        /// </summary>
        public T? City<T>() where T : NetworkBehaviour =>
            Spawner.SceneObjects.Values.Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);
    }

    public sealed class ClientPeer(NetworkPeer parts) : Peer(parts)
    {
        public required ServerConnector.Connector Connector { get; init; }
        public required FakeLoadingVm Loading { get; init; }
        public required SignalBus Signals { get; init; }
        public required CityRepository Repository { get; init; }
        public required NetcodeTransportSettings Transport { get; init; }
        /// <summary>
        /// Filled by the subscriptions in AddClient in the order the signals fire, so a test can
        /// check sequence as well as presence.
        /// </summary>
        public List<string> Events { get; } = [];
        public List<Game.UI.SnackWithButtonData> Snacks { get; } = [];
    }

    private Peer NewPeer(string name, INetworkTransport transport) => new(_peers.Create(name, transport: transport));

    public void StartServer()
    {
        // Hosting starts first and gets two frames before the city behaviour is looked up, because
        // SetCity needs an object the spawner already lists. The last two frames let the server
        // run with the city set.
        Assert.True(Host.StartHosting(7777, CityId, null));
        Step(2);
        Host.SetCity(Server.City<CityDataNetworkBehaviour>()!, CityId);
        Step(2);
    }

    public ClientPeer AddClient(string userId, Action<ModeConfig>? mode = null, Game.Backend.Rest.IApiHandler? api = null,
        NetcodeUdpReverseProxy? proxy = null, ConnectorTestSettings? settings = null, int? lastLocation = null, string? deviceId = null)
    {
        // The factory has to be in place before CreateClientTransport is called on the next line.
        // It resolves the address on the shared network, so no real socket is opened for this
        // transport.
        var transportSettings = new NetcodeTransportSettings { TransportFactory = s => Network.CreateTransport(s.Address) };
        var parts = _peers.Create("client-" + userId, transport: transportSettings.CreateClientTransport());
        var (d, m, w) = (parts.Driver, parts.Manager, parts.World);
        var signals = new SignalBus();
        signals.DeclareSignal<GameEvents.OnStartConnect>();
        signals.DeclareSignal<GameEvents.OnOnlineSceneChanged>();
        signals.DeclareSignal<GameEvents.InitUIManagerSnackData>();
        signals.DeclareSignal<GameEvents.PlayerDespawned>();
        var modeConfig = new ModeConfig { mode = ModeConfig.Mode.LocalTest, serverIpAddress = Address, serverPort = 7777 };
        // Runs after the defaults are filled in, so a test overrides just the settings it cares
        // about.
        mode?.Invoke(modeConfig);
        // Without an api the repository gets a ScriptedApi of its own, so its requests do not mix
        // with the admission calls recorded in Backend.
        var repository = new CityRepository(null, api ?? new ScriptedApi(), new FixedRemoteValues(), new LocationResolver(MapsInfoData.Default()), new NetcodeConfig(NetcodeColor.Green));
        var profile = new EmptyProfileRepository();
        // Without lastLocation no account is set at all, which differs from an account with an
        // empty location.
        if (lastLocation is { } location) profile.SetAccount(new FakeUserAccount { Id = userId, Meta = new JObject { ["location"] = location } });
        var loading = new FakeLoadingVm(active: false);
        // The token follows the rule of the backend script, so this client is admitted by default.
        // Device ids differ per user unless deviceId is given, which lets two users share one
        // device.
        var connector = new ServerConnector.Connector(signals, loading, new ConnectorCities(modeConfig, repository, profile),
            new ConnectorLink(transportSettings, d.Loop, m, proxy, ProgramRole.Client, settings),
            new ConnectorAdmission(new FixedSession(new Session("tok-" + userId, userId, false)), new FixedDevice(deviceId ?? "device-" + userId)), GameLog);
        var client = new ClientPeer(parts) { Connector = connector, Loading = loading, Signals = signals, Repository = repository, Transport = transportSettings };
        // Subscribed before Initialize, so signals raised during it are recorded too.
        signals.Subscribe<GameEvents.OnStartConnect>(() => client.Events.Add("OnStartConnect"));
        signals.Subscribe<GameEvents.OnOnlineSceneChanged>(() => client.Events.Add("OnOnlineSceneChanged"));
        signals.Subscribe<GameEvents.InitUIManagerSnackData>(e => client.Snacks.Add(e.data));
        w.SceneManager.LoadScene(ScenePath);
        connector.Initialize();
        Clients.Add(client);
        return client;
    }

    /// <summary>A bare session client that joins with <paramref name="connectionData"/> from <paramref name="source"/> (several may share one).</summary>
    public Peer AddBareClient(string name, byte[] connectionData, string source)
    {
        var transport = Network.CreateTransport(Address);
        // Source address and connection data must both be set before StartClient. The bytes go out
        // as given, without a connector, so a test can send malformed or foreign data.
        transport.SourceAddress = source;
        var peer = new Peer(_peers.Create(name, transport: transport));
        peer.Manager.NetworkConfig.ConnectionData = connectionData;
        Assert.True(peer.Manager.StartClient());
        _bare.Add(peer);
        return peer;
    }

    /// <summary>
    /// Kept apart from Clients because these peers have no connector to dispose, but Dispose must
    /// still close them.
    /// </summary>
    private readonly List<Peer> _bare = [];

    public void Step(int frames = 1) => _peers.Step(frames);

    public void StepUntil(Func<bool> condition, int maxFrames = 4000) => _peers.StepUntil(condition, maxFrames);

    /// <summary>
    /// Runs a client's step 8 to its end, stepping every instance meanwhile. The proxy's start or stop goes on on
    /// real threads, so the bound is real time, not a number of frames.
    /// </summary>
    public LoadingException? Join(ClientPeer client) => Joined(StartJoin(client));

    /// <summary>
    /// Returns without stepping, so a test can act in the middle of a join; the caller then steps
    /// the rig itself or passes the task to Joined.
    /// </summary>
    public Task<LoadingException?> StartJoin(ClientPeer client) => client.Driver.Start(() => client.Loading.RunStep(LoadingStep.Connector));

    public LoadingException? Joined(Task<LoadingException?> join)
    {
        StepUntilReal(() => join.IsCompleted, TimeSpan.FromSeconds(60));
        // The task has completed by now, so this does not block. A loading failure comes back as
        // the value; a fault of the task itself is thrown here.
        return join.Result;
    }

    /// <inheritdoc cref="NetworkPeers.StepUntilReal"/>
    public void StepUntilReal(Func<bool> condition, TimeSpan limit, float? delta = null) => _peers.StepUntilReal(condition, limit, delta);

    public void Dispose()
    {
        Host.Dispose();
        Auth.Dispose();
        // The cast lets full clients, bare clients and the server go into one sequence, with the
        // server last.
        NetworkPeers.Close(Clients.Cast<Peer>().Concat(_bare).Append(Server));
        _peers.Dispose();
        foreach (var client in Clients) client.Connector.Dispose();
        // These two resets clear static state that outlives the rig. They come last, once the
        // connectors are disposed, so that nothing disposed above can leave traces for the next
        // test.
        CityRepository.ResetSingletons();
        ServerConnector.Connector.ResetProcessState();
    }
}
