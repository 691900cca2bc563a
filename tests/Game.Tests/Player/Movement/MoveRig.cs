/*
 * Builds a server and several clients in one process and steps them together, so that a test can
 * act on one peer and read the result on another. The constructor registers the avatar template,
 * starts the server and then joins the clients one by one, each join waiting until the avatars are
 * visible to all clients. Tests change state inside a peer's Run, advance time with the Step
 * methods, and read components through Of or Own. The peers share one file source and one
 * NetworkPeers, which is disposed after the peers are closed.
 */
using Game.Composition;
using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Player.Animation;
using Game.Player.Movement;
using Game.Tests.Support;
using Platform.Core.DI;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.UI.Events;
using Platform.UI.Widgets;

namespace Game.Tests.Player.Movement;

/// <summary>Asks nothing of a server: counts the calls.</summary>
public sealed class FakeDisconnector : Behaviour, INetcodeDisconnector
{
    public int Calls;

    public void DisconnectMe() => Calls++;
}

/// <summary>
/// A city server and clients on the in-memory network, each avatar built from a small test template with the
/// movement, animation and facing components, stepped in lockstep on one test clock.
/// </summary>
public sealed class MoveRig : IDisposable
{
    public const string PlayerPath = "templates/mover.template.json";

    /// <summary>
    /// A JSON array that the constructor pastes whole into the template's root. A test that passes
    /// its own array replaces this set, so it must list the components it later looks up.
    /// </summary>
    public const string DefaultComponents = """
        [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"}, {"type": "LocalInputManager"},
         {"type": "Mover"}, {"type": "AnimationController"}, {"type": "DirectionChanger"}, {"type": "NetworkTransform"},
         {"type": "Rigidbody2D", "fields": {"gravityScale": 0}}]
        """;

    private readonly NetworkPeers _peers;
    private readonly Action<DiContainer, bool>? _bind;
    private readonly bool _serverBuild;

    public sealed class Peer(NetworkPeer parts) : NetworkPeer(parts)
    {
        public SignalBus Signals => Container.Resolve<SignalBus>();

        /// <summary>
        /// Searches this peer's own spawned objects, so the same owner id gives a different copy on
        /// each peer. First throws when that avatar is not spawned here.
        /// </summary>
        public T Of<T>(ulong owner) where T : class =>
            Spawner.SpawnedObjects.Values.First(o => o.IsPlayerObject && o.OwnerClientId == owner).GetComponent<T>()!;

        public T Own<T>() where T : class => Of<T>(Id);

        public void Run(Action action) => World.Run(action);
    }

    public MemoryDataSource Files { get; } = new();

    public Peer Server { get; }

    public List<Peer> Clients { get; } = [];

    /// <param name="bind">Extra bindings per peer (container, is server).</param>
    /// <param name="serverBuild">Whether the server peer answers as the city-server build (its frame check of the state).</param>
    public MoveRig(int clients = 2, string components = DefaultComponents, Action<DiContainer, bool>? bind = null, bool serverBuild = true)
    {
        _bind = bind;
        _serverBuild = serverBuild;
        // Has to come before NewPeer, which loads the template from this path.
        Files.Add(PlayerPath, "{\"root\": {\"name\": \"Player\", \"components\": " + components + "}}");
        _peers = new NetworkPeers(Files);
        Server = NewPeer("server", isServer: true);
        Assert.True(Server.Manager.StartServer());
        for (var i = 0; i < clients; i++) AddClient();
    }

    public Peer AddClient()
    {
        var peer = NewPeer($"client{Clients.Count + 1}", isServer: false);
        Clients.Add(peer);
        Assert.True(peer.Manager.StartClient());
        StepUntil(() => peer.Manager.IsConnectedClient);
        StepUntil(() => Server.Spawner.SpawnedObjects.Values.Any(o => o.IsPlayerObject && o.OwnerClientId == peer.Id));
        // The new peer is already in Clients, so the wait covers both directions: with two
        // clients, each must see two avatars, its own and the other's.
        StepUntil(() => Clients.All(c => c.Spawner.SpawnedObjects.Values.Count(o => o.IsPlayerObject) == Clients.Count));
        StepSeconds(0.3);
        return peer;
    }

    private Peer NewPeer(string name, bool isServer)
    {
        var peer = new Peer(_peers.Create(name, p =>
        {
            var container = p.Container;
            GameSignals.DeclareGameSignals(container, ModeConfig.Mode.Development);
            container.BindInstance<ProgramRole?>(isServer && _serverBuild ? ProgramRole.CityServer : ProgramRole.Client);
            // Runs before the ModeConfig check below, so a mode bound by the test wins and
            // LocalTest is the fallback.
            _bind?.Invoke(container, isServer);
            if (!container.HasBinding<ModeConfig>()) container.BindInstance(new ModeConfig { mode = ModeConfig.Mode.LocalTest });
        }));
        peer.Spawner.PlayerTemplate = peer.World.Templates.Load(PlayerPath);
        return peer;
    }

    /// <summary>A floating joystick in the peer's scene, its keys read from <paramref name="held"/>.</summary>
    public static FloatingJoystick AddJoystick(Peer peer, HashSet<Platform.Engine.Input.Key>? held = null)
    {
        FloatingJoystick joystick = null!;
        peer.Run(() =>
        {
            var go = peer.World.CreateObject("Joystick");
            joystick = go.AddComponent<FloatingJoystick>();
            // Bound to the set itself, not to its present contents: keys the test adds or clears
            // later change what the joystick reads.
            if (held is not null) joystick.KeyState = held.Contains;
        });
        return joystick;
    }

    /// <summary>A mouse press at the origin dragged to <paramref name="offset"/> pixels (radius 50 without a ring).</summary>
    public static void Drag(FloatingJoystick joystick, Vector2 offset, bool press = true)
    {
        // With radius 50, an offset of (30, -40) reads as (0.6, -0.8). Passing press as false
        // continues an earlier press instead of starting a new one.
        var e = new PointerEventData(null!) { PressPosition = Vector2.Zero, Position = offset };
        if (press) joystick.OnPointerDown(e);
        else joystick.OnDrag(e);
    }

    public Rigidbody2D ServerBody(ulong owner) => Server.Of<Rigidbody2D>(owner);

    public void Step(int frames = 1) => _peers.Step(frames);

    public void StepSeconds(double seconds) => _peers.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, int maxFrames = 2000) => _peers.StepUntil(condition, maxFrames);

    public void Dispose()
    {
        // The server is appended after the clients, and the network they run on is released last.
        NetworkPeers.Close(Clients.Append(Server));
        _peers.Dispose();
    }
}
