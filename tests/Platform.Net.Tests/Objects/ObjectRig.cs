/*
 * Supplies the shared setup for the network object tests. ObjectRig wraps NetRig and gives every
 * peer its own engine world and spawn manager, all reading templates from one in-memory file
 * source. Avatar is the behaviour under test: it holds variables, a list and RPCs of several
 * kinds, and writes what happens to it into Log for tests to compare. CountingHandler makes the
 * player objects, so tests can tell made objects from matched ones. Tests start the session,
 * change state, step simulated time and then look at another peer's copy.
 */
using Platform.Core.DI;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Tests.Support;
using Platform.Net.Transports;
using Platform.Net.Variables;

namespace Platform.Net.Tests.Objects;

public sealed class Avatar : NetworkBehaviour
{
    public readonly NetworkVariable<int> Score = new();
    /// <summary>
    /// Readable by everyone but written by the owner, so a client can set it on its own avatar
    /// without an RPC.
    /// </summary>
    public readonly NetworkVariable<FixedString32Bytes> Nick = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    public readonly NetworkVariable<float> BaseInput = new(0, NetworkVariableReadPermission.Owner, NetworkVariableWritePermission.Owner);
    public readonly NetworkList<int> Items = new();
    public readonly NetworkVariable<int> Countdown = new() { NotifyEveryReceive = true };
    /// <summary>
    /// Filled in the order the callbacks run, so tests can check order as well as content. Each
    /// peer's copy has its own log.
    /// </summary>
    public readonly List<string> Log = [];

    public readonly Rpc<int> Teleport;
    public readonly Rpc<string?> Emote;
    public readonly Rpc Ping;
    public readonly Rpc<int> Notify;
    public readonly Rpc<int> Action;
    public readonly Rpc<float> Pulse;

    public Avatar()
    {
        // Keeps the default ownership setting, unlike Emote and Ping, which switch the requirement
        // off so that any client may call them on any avatar.
        Teleport = DefineRpc<int>("TeleportServerRpc", RpcKind.Server, (x, c) => Log.Add($"teleport {x} from {c.SenderClientId}"));
        Emote = DefineRpc<string?>("SendEmoteServerRpc", RpcKind.Server, (e, c) => Log.Add($"emote {e ?? "none"} from {c.SenderClientId}"), requireOwnership: false);
        // Has the same name as Emote but takes no argument, so the name alone cannot tell the two
        // calls apart.
        Ping = DefineRpc("SendEmoteServerRpc", RpcKind.Server, c => Log.Add($"ping from {c.SenderClientId}"), requireOwnership: false);
        Notify = DefineRpc<int>("NotifyClientRpc", RpcKind.Client, (x, c) => Log.Add($"notify {x}"));
        Action = DefineRpc<int>("ActionRpc", RpcKind.Everyone, (x, c) => Log.Add($"action {x}"));
        // Sent by the owner and relayed to the peers, the sender included. The log shows the
        // original sender, as in "pulse 1 from 1", and not the server that passed it on.
        Pulse = DefineRpc<float>("TriggerAuraPulseRpc", RpcKind.OwnerRelay, (x, c) => Log.Add($"pulse {x} from {c.SenderClientId}"), delivery: NetworkDelivery.Unreliable);
        Score.OnValueChanged += (a, b) => Log.Add($"score {a}->{b}");
        Nick.OnValueChanged += (a, b) => Log.Add($"nick {b}");
        Items.OnListChanged += e => Log.Add($"list {e.Type} {e.Index} {e.Value} {e.PreviousValue}");
    }

    /// <summary>
    /// Records the values as they stand when the spawn hook runs, which shows whether the initial
    /// state arrived before it: "spawn score=7 items= nick=".
    /// </summary>
    public override void OnNetworkSpawn() => Log.Add($"spawn score={Score.Value} items={string.Join(",", GetItems())} nick={Nick.Value}");

    private IEnumerable<int> GetItems()
    {
        var all = new List<int>();
        foreach (var i in Items) all.Add(i);
        return all;
    }
}

/// <summary>Counts the player objects it makes; instantiates through the container like the default path.</summary>
public sealed class CountingHandler(DiContainer container, Template template) : INetworkInstanceHandler
{
    public int Made;
    public int Destroyed;

    public NetworkObject Instantiate(ulong ownerClientId, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        Made++;
        // The template needs a NetworkObject on its root, or the caller gets null despite the
        // return type.
        return container.InstantiateTemplateAt(template, position, rotation).GetComponent<NetworkObject>()!;
    }

    public void Destroy(NetworkObject networkObject)
    {
        Destroyed++;
        EngineObject.Destroy(networkObject.GameObject);
    }
}

/// <summary>The session rig plus an engine world and spawn manager on every peer.</summary>
public sealed class ObjectRig : IDisposable
{
    public const string PlayerPath = "templates/avatar.template.json";
    public const string CratePath = "templates/crate.template.json";

    /// <summary>
    /// Built once and shared by every rig, since the component types do not change between tests.
    /// </summary>
    private static readonly ComponentRegistry Registry = MakeRegistry();

    private static ComponentRegistry MakeRegistry()
    {
        var registry = new ComponentRegistry();
        // Distinct keeps an assembly from being registered twice if two of these types live in the
        // same one.
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(NetworkObject).Assembly, typeof(ObjectRig).Assembly }.Distinct())
            registry.RegisterAssembly(assembly);
        return registry;
    }

    /// <summary>
    /// Filled by Attach; asking for a peer that was never attached throws.
    /// </summary>
    private readonly Dictionary<NetRig.Peer, (EngineWorld World, NetworkSpawnManager Spawner, CountingHandler Handler)> _side = [];

    public ObjectRig(InMemoryNetworkConditions? conditions = null)
    {
        // Both templates must be in place before Attach, which loads them.
        Files.Add(PlayerPath, """{"root": {"name": "Avatar", "components": [{"type": "NetworkObject"}, {"type": "Avatar"}]}}""");
        Files.Add(CratePath, """{"root": {"name": "Crate", "components": [{"type": "NetworkObject"}, {"type": "Avatar"}]}}""");
        // By default a message takes 20 ms one way, so the 0.2 s that tests often step covers
        // several round trips.
        Net = new NetRig(conditions ?? new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(20) });
        Attach(Net.Server);
    }

    public MemoryDataSource Files { get; } = new();

    public NetRig Net { get; }

    private void Attach(NetRig.Peer peer)
    {
        // The world runs on the peer's own loop and writes to its log, so stepping a peer drives
        // network and world together.
        var world = new EngineWorld(peer.Driver.Loop, new EngineWorldOptions { Name = peer.Driver.Loop.Name, DataSource = Files, Registry = Registry, Log = peer.Manager.Log });
        var spawner = new NetworkSpawnManager(peer.Manager, world);
        var player = world.Templates.Load(PlayerPath);
        spawner.RegisterTemplate(world.Templates.Load(CratePath));
        spawner.PlayerTemplate = player;
        var handler = new CountingHandler(world.ProjectContainer, player);
        // Only the player template goes through the counting handler; crates take the default path
        // and leave Made unchanged.
        spawner.AddHandler(player, handler);
        _side[peer] = (world, spawner, handler);
    }

    public NetworkSpawnManager Spawner(NetRig.Peer peer) => _side[peer].Spawner;

    public EngineWorld World(NetRig.Peer peer) => _side[peer].World;

    public CountingHandler Handler(NetRig.Peer peer) => _side[peer].Handler;

    public NetRig.Peer AddClient(Action<NetRig.Peer>? beforeStart = null)
    {
        // Not started yet: world, templates and handler must be attached before the connection
        // brings the first spawns.
        var peer = Net.AddClient(start: false);
        Attach(peer);
        // The last chance to prepare the peer, for example by loading a scene that the server's
        // objects will be matched against.
        beforeStart?.Invoke(peer);
        Assert.True(peer.Manager.StartClient());
        return peer;
    }

    public void StartWithClients(int count)
    {
        Assert.True(Net.Server.Manager.StartServer());
        for (var i = 0; i < count; i++) AddClient();
        Net.StepUntil(() => Net.Clients.All(c => c.Manager.IsConnectedClient));
        // Being connected does not mean the players have arrived, so extra time lets the spawns
        // reach every client.
        Net.StepSeconds(0.2);
    }

    /// <summary>The avatar of <paramref name="owner"/> as <paramref name="viewer"/> sees it.</summary>
    public Avatar? AvatarOf(NetRig.Peer viewer, ulong owner) =>
        Spawner(viewer).SpawnedObjects.Values.FirstOrDefault(o => o.IsPlayerObject && o.OwnerClientId == owner)?.GetComponent<Avatar>();

    public Avatar? Find(NetRig.Peer viewer, ulong objectId) =>
        Spawner(viewer).SpawnedObjects.TryGetValue(objectId, out var o) ? o.GetComponent<Avatar>() : null;

    public void Dispose()
    {
        // Each manager goes before its world, because its spawned objects live there. The net with
        // the drivers goes last.
        foreach (var (peer, side) in _side)
        {
            peer.Manager.Dispose();
            side.World.Dispose();
        }
        Net.Dispose();
    }
}
