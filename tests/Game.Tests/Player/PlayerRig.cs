using Game.Backend.RemoteConfig;
using Game.Net;
using Game.Player;
using Game.Player.Spawning;
using Game.Tests.Support;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Net.Session;
using TestKit;

namespace Game.Tests.Player;

/// <summary>Profiles the server reads, by user id; counts fetches and can hold answers.</summary>
public sealed class FakeServerProfiles : IServerProfileSource
{
    public Dictionary<string, Profile> Profiles { get; } = [];

    public List<string> Fetches { get; } = [];

    public Queue<TaskCompletionSource<Profile>> Held { get; } = new();

    public bool Hold { get; set; }

    public Task<Profile> FetchProfile(string userId, CancellationToken cancellationToken)
    {
        Fetches.Add(userId);
        if (Hold)
        {
            var gate = new TaskCompletionSource<Profile>();
            Held.Enqueue(gate);
            return gate.Task;
        }
        return Profiles.TryGetValue(userId, out var p) ? Task.FromResult(Copy(p)) : Task.FromException<Profile>(new KeyNotFoundException(userId));
    }

    private static Profile Copy(Profile p) => Profile.Read<Profile>(Newtonsoft.Json.JsonConvert.SerializeObject(p));
}

/// <summary>A city server and clients with avatars (PlayerBase + SharedVariables) on the in-memory network, in lockstep.</summary>
public sealed class PlayerRig : IDisposable
{
    public const string PlayerPath = "templates/player.template.json";

    private readonly NetworkPeers _peers;
    private readonly Action<Peer, bool>? _prepare;

    public sealed class Peer(NetworkPeer parts, PlayerRepository players) : NetworkPeer(parts)
    {
        private readonly (Game.Core.LoggerCore Core, FakeLogger Sink) _gameLog = FakeLogger.Create();

        /// <summary>The game logger of this peer (the resolver's and the avatar's lines).</summary>
        public Game.Core.LoggerCore GameLog => _gameLog.Core;

        internal FakeLogger GameLines => _gameLog.Sink;

        public SignalBus? Signals { get; internal set; }

        public CustomPlayerInstantiator? Instantiator { get; internal set; }

        public SpawnPointExperimentResolver? Resolver { get; internal set; }

        public PlayerRepository Players { get; } = players;
        public EmptyProfileRepository Profile { get; } = new();

        public SharedVariables? AvatarOf(ulong owner) =>
            Spawner.SpawnedObjects.Values.FirstOrDefault(o => o.IsPlayerObject && o.OwnerClientId == owner)?.GetComponent<SharedVariables>();

        public PlayerBase? BaseOf(ulong owner) => AvatarOf(owner)?.GetComponent<PlayerBase>();

        /// <summary>Avatars spawned on this machine.</summary>
        public int AvatarCount => Spawner.SpawnedObjects.Values.Count(o => o.IsPlayerObject);
    }

    public MemoryDataSource Files { get; } = new();

    public FakeServerProfiles ServerProfiles { get; } = new();

    public Dictionary<ulong, string> Bound { get; } = [];

    /// <summary>What the identity writer logged.</summary>
    public List<Exception> Errors { get; } = [];

    public Peer Server { get; }

    public ServerProfileWriter Writer { get; }

    public List<Peer> Clients { get; } = [];

    /// <summary>
    /// With the shipped avatar: every peer loads the real player template and installs the spawning installer with
    /// the default map's bounds, a signal bus and its own game logger; the server's approval resolves the payload's
    /// requested position as the city server does.
    /// </summary>
    public bool ShippedAvatar { get; }

    /// <summary>Extra bindings of every peer made from now on, before the spawning installer (is it the server?).</summary>
    public Action<DiContainer, bool>? Configure { get; set; }

    /// <summary>What the next client's experiments service answers (none when null).</summary>
    public Func<IExperimentsRepository?>? ClientExperiments { get; set; }

    /// <param name="serverSource">The server's profile source over its own loop; the in-process fake when absent.</param>
    /// <param name="prepare">Runs on every peer once it is built and before its session starts (is it the server?).</param>
    /// <param name="files">Adds the files every peer reads (scenes, templates) before the first peer is made.</param>
    /// <param name="network">The in-memory network over the clock; the rig's default latency when absent.</param>
    public PlayerRig(Func<IFrameLoop, IServerProfileSource>? serverSource = null, bool shippedAvatar = false, Action<Peer, bool>? prepare = null,
        Action<MemoryDataSource>? files = null, Func<FakeTimeProvider, Platform.Net.Transports.InMemoryNetwork>? network = null)
    {
        ShippedAvatar = shippedAvatar;
        _prepare = prepare;
        Files.Add(PlayerPath, """{"root": {"name": "Player", "components": [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"}]}}""");
        files?.Invoke(Files);
        if (shippedAvatar)
        {
            // The shipped avatar names the state bubbles' templates.
            foreach (var path in new[] { CustomInstantiator.PlayerTemplatePath, "templates/StateBubbleWaiting.template.json", "templates/StateBubbleInGame.template.json" })
                Files.Add(path, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, path)));
        }
        _peers = new NetworkPeers(Files, network: network);
        Server = NewPeer("server", isServer: true, out var serverLoop, []);
        // Admission as the city server does it: the binding is kept before the avatar spawns.
        Server.Manager.NetworkConfig.ConnectionApproval = true;
        Server.Manager.ConnectionApprovalCallback = (request, _) =>
        {
            var response = Platform.Net.Session.ConnectionApprovalResponse.Approve();
            if (ShippedAvatar && ConnectionPayload.FromBytes(request.Payload) is { } payload)
            {
                Bound[request.ClientNetworkId] = payload.Id ?? "";
                var spawn = Server.Resolver!.ValidateAndResolveSpawnPosition(payload.RequestedSpawnPosition, SpawnPointExperimentResolver.DefaultSpawnPosition);
                response.Position = new System.Numerics.Vector3(spawn, 0);
            }
            else Bound[request.ClientNetworkId] = System.Text.Encoding.UTF8.GetString(request.Payload);
            return Task.FromResult(response);
        };
        Writer = new ServerProfileWriter(new BoundIds(this), serverSource?.Invoke(serverLoop) ?? ServerProfiles, serverLoop, Errors.Add);
        Server.World.ProjectContainer.BindInstance(Writer);
        Writer.Initialize();
        Assert.True(Server.Manager.StartServer());
        Server.Players.Initialize();
    }

    private sealed class BoundIds(PlayerRig rig) : IBoundUserIds
    {
        public string? GetUserId(ulong clientId) => rig.Bound.GetValueOrDefault(clientId);
    }

    /// <summary>
    /// Connects a client whose admission binds it to <paramref name="userId"/>. With the shipped avatar the client
    /// builds its payload as the connector does: its own resolver's position, unless <paramref name="requestedSpawn"/>
    /// forces one.
    /// </summary>
    public Peer AddClient(string userId, Profile? account = null, System.Numerics.Vector2? requestedSpawn = null)
    {
        var peer = NewPeer($"client{Clients.Count + 1}", isServer: false, out _, System.Text.Encoding.UTF8.GetBytes(userId));
        if (ShippedAvatar)
        {
            var spawn = requestedSpawn ?? ManualFrameDriver.ResultOf(peer.Resolver!.ResolveSpawnPositionAsync(System.Numerics.Vector2.Zero, 300, CancellationToken.None));
            peer.Manager.NetworkConfig.ConnectionData = new ConnectionPayload { Token = "t", Id = userId, DeviceId = "d", RequestedSpawnPosition = spawn }.ToBytes();
        }
        if (account is not null) peer.Profile.SetAccount(account);
        Clients.Add(peer);
        Assert.True(peer.Manager.StartClient());
        StepUntil(() => peer.Manager.IsConnectedClient);
        StepUntil(() => Server.AvatarOf(peer.Manager.LocalClientId) is not null);
        StepSeconds(0.3);
        return peer;
    }

    private Peer NewPeer(string name, bool isServer, out IFrameLoop loop, byte[] connectionData)
    {
        PlayerRepository players = null!;
        var peer = new Peer(_peers.Create(name, p =>
        {
            var manager = p.Manager;
            players = new PlayerRepository(() => manager, isServer, p.World.SceneManager, p.Driver.Loop);
            p.Container.BindInstance<IPlayerRepository>(players);
            p.Container.BindInstance<IPlayerRepositoryEventInvoker>(players);
        }, config: new NetworkConfig { ConnectionData = connectionData }), players);
        var world = peer.World;
        world.ProjectContainer.BindInstance<IProfileRepository>(peer.Profile);
        if (ShippedAvatar)
        {
            var c = world.ProjectContainer;
            c.BindInstance(peer.Manager);
            c.BindInstance(peer.GameLog);
            Game.Composition.GameSignals.DeclareGameSignals(c, Game.Core.ModeConfig.Mode.LocalTest);
            peer.Signals = c.Resolve<SignalBus>();
            if (!isServer && ClientExperiments?.Invoke() is { } experiments) c.BindInstance(experiments);
            Configure?.Invoke(c, isServer);
            c.Install(CustomInstantiator.Installer.ForDefaultMap());
            peer.Resolver = c.Resolve<SpawnPointExperimentResolver>();
            peer.Instantiator = c.Resolve<CustomPlayerInstantiator>();
            peer.Instantiator.Initialize();
        }
        else peer.Spawner.PlayerTemplate = world.Templates.Load(PlayerPath);
        loop = peer.Driver.Loop;
        _prepare?.Invoke(peer, isServer);
        return peer;
    }

    public void Step(int frames = 1) => _peers.Step(frames);

    public void Step(int frames, float delta) => _peers.Step(frames, delta);

    public void StepSeconds(double seconds) => _peers.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, int maxFrames = 2000) => _peers.StepUntil(condition, maxFrames);

    /// <summary>
    /// Steps frames of zero length until the condition holds or real time runs out: an answer from a real socket
    /// takes real time, which must not run game-time limits out.
    /// </summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan limit) => _peers.StepUntilReal(condition, limit, 0f);

    public void Dispose()
    {
        Writer.Dispose();
        NetworkPeers.Close(Clients.Append(Server), peer =>
        {
            peer.Instantiator?.Dispose();
            peer.Players.Dispose();
        }, peer => peer.Profile.Dispose());
        _peers.Dispose();
    }
}
