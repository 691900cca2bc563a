/*
 * Provides a server and any number of clients on one in-memory network, each with its own world,
 * for tests that need real spawning and messages. The constructor writes the templates, starts the
 * server, then the clients, and returns once all are connected. After that nothing moves by
 * itself: a test acts on a peer and must step the rig before looking for the effect on another.
 */
using Game.Tests.Support;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Variables;

namespace Game.Tests.Core.Net;

/// <summary>
/// A networked component with one value in each write mode: ServerValue and Items keep the default
/// permissions, while OwnerValue may be written by the object's owner.
/// </summary>
public sealed class Probe : NetworkBehaviour
{
    public readonly NetworkVariable<int> ServerValue = new();
    public readonly NetworkVariable<int> OwnerValue = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    public readonly NetworkList<int> Items = new();
}

/// <summary>A server and clients with engine worlds on the in-memory network, stepped in lockstep on one test clock.</summary>
public sealed class NetRig : IDisposable
{
    public const string PlayerPath = "templates/player.template.json";
    public const string ProbePath = "templates/probe.template.json";

    private readonly NetworkPeers _peers;

    public sealed class Peer(NetworkPeer parts) : NetworkPeer(parts)
    {
        public Template ProbeTemplate => World.Templates.Load(ProbePath);

        /// <summary>
        /// Gives null both when this peer has not spawned the object and when the object carries no
        /// Probe, which lets tests ask whether a client can see it.
        /// </summary>
        public Probe? Find(ulong objectId) => Spawner.SpawnedObjects.TryGetValue(objectId, out var o) ? o.GetComponent<Probe>() : null;

        public Probe? PlayerOf(ulong owner) =>
            Spawner.SpawnedObjects.Values.FirstOrDefault(o => o.IsPlayerObject && o.OwnerClientId == owner)?.GetComponent<Probe>();
    }

    public MemoryDataSource Files { get; } = new();

    public Peer Server { get; }

    public List<Peer> Clients { get; } = [];

    /// <summary>
    /// The component text is pasted into the template unchanged, so it must be a valid JSON array.
    /// Both templates have to be stored before the first peer is made, because each peer loads them
    /// at once.
    /// </summary>
    public NetRig(int clients = 2, string playerComponents = """[{"type": "NetworkObject"}, {"type": "Probe"}]""")
    {
        Files.Add(PlayerPath, "{\"root\": {\"name\": \"Player\", \"components\": " + playerComponents + "}}");
        Files.Add(ProbePath, """{"root": {"name": "Probe", "components": [{"type": "NetworkObject"}, {"type": "Probe"}]}}""");
        _peers = new NetworkPeers(Files);
        Server = NewPeer("server");
        Assert.True(Server.Manager.StartServer());
        for (var i = 0; i < clients; i++)
        {
            var peer = NewPeer($"client{i + 1}");
            Clients.Add(peer);
            Assert.True(peer.Manager.StartClient());
        }
        StepUntil(() => Clients.All(c => c.Manager.IsConnectedClient));
        // Extra time after connecting lets the first messages settle before a test begins.
        StepSeconds(0.2);
    }

    /// <summary>
    /// Each peer registers the probe and player templates from its own world, so server and clients
    /// know the same objects before any connection starts.
    /// </summary>
    private Peer NewPeer(string name)
    {
        var peer = new Peer(_peers.Create(name));
        peer.Spawner.RegisterTemplate(peer.World.Templates.Load(ProbePath));
        peer.Spawner.PlayerTemplate = peer.World.Templates.Load(PlayerPath);
        return peer;
    }

    public void Step(int frames = 1) => _peers.Step(frames);

    public void StepSeconds(double seconds) => _peers.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, int maxFrames = 2000) => _peers.StepUntil(condition, maxFrames);

    /// <summary>Steps frames until the condition holds or real time runs out (for work on other threads).</summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan limit) => _peers.StepUntilReal(condition, limit);

    public void Dispose()
    {
        // Clients are listed ahead of the server, and the network they share is disposed last.
        NetworkPeers.Close(Clients.Append(Server));
        _peers.Dispose();
    }
}
