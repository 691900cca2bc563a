/*
 * Runs a server and a client inside one process over an in-memory network and checks that a
 * heartbeat sent by the client carries values written on the server. Peer builds the two sides
 * from the same player template, and Step moves both forward frame by frame until the avatar and
 * then its pet have arrived. The beat is then sent on the client's loop and read back from the
 * telemetry rig. Both peers share the clock, the template source and the component registry, and
 * Dispose tears them down.
 */
using System.Numerics;
using Game.Net;
using Game.Player;
using Game.Telemetry.Behaviour;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Transports;
using Platform.Net.Variables;

namespace Game.Tests.Telemetry;

/// <summary>A test avatar whose mount and pet the server replicates; its other shared values stay empty.</summary>
public sealed class TestPlayer : PlayerBase, INetVariableHandler
{
    /// <summary>
    /// The replicated storage behind Mount and Pet. A value set here on the server's avatar reaches
    /// the client's copy only after further frames.
    /// </summary>
    public readonly NetworkVariable<FixedString32Bytes> MountValue = new();
    public readonly NetworkVariable<FixedString32Bytes> PetValue = new();
    private static readonly GetterHandler<string> NoText = new(() => "");

    public TestPlayer()
    {
        // The handlers read the network variables at call time, so a caller sees the value
        // replicated so far. Mount can also be written through its handler, while Pet can only be
        // read.
        Mount = new SetterGetterHandler<string>(() => MountValue.Value.Value, v => MountValue.Value = v);
        Pet = new GetterHandler<string>(() => PetValue.Value.Value);
    }

    public SetterGetterHandler<string> Mount { get; }
    public GetterHandler<string> Pet { get; }
    public GetterHandler<string> UserId => NoText;
    public GetterHandler<string> UserName => NoText;
    public GetterHandler<string> DisplayName => NoText;
    public GetterHandler<bool> IsVerified { get; } = new(() => false);
    public GetterHandler<string> PollColor => NoText;
    public GetterHandler<string> Aura => NoText;
    public SetterGetterHandler<string> Skin { get; } = new(() => "", _ => { });
    public GetterHandler<int> Status { get; } = new(() => 0);
    public GetterHandler<string> Bio => NoText;
    public SetterGetterHandler<Game.Shop.SubscriptionState> SubscriptionState { get; } = new(() => default!, _ => { });
    public SetterGetterHandler<PlayerGameState> PlayerGameState { get; } = new(() => default!, _ => { });
}

public sealed class HeartBeatLoopbackTests : IDisposable
{
    private const string PlayerPath = "templates/player.template.json";
    /// <summary>
    /// The template names its components as text, so the registry has to cover the assemblies that
    /// define NetworkObject and TestPlayer before a template is loaded.
    /// </summary>
    private static readonly ComponentRegistry Registry = new ComponentRegistry()
        .RegisterAssembly(typeof(Component).Assembly).RegisterAssembly(typeof(NetworkObject).Assembly)
        .RegisterAssembly(typeof(PlayerBase).Assembly).RegisterAssembly(typeof(TestPlayer).Assembly);

    private readonly FakeTimeProvider _time = new();
    private readonly InMemoryNetwork _network;
    private readonly MemoryDataSource _files = new();
    /// <summary>
    /// Filled by Peer in creation order. Step and Dispose walk it, so a peer missing from this list
    /// would neither advance nor be disposed.
    /// </summary>
    private readonly List<(ManualFrameDriver Driver, NetworkManager Manager, EngineWorld World, NetworkSpawnManager Spawner)> _peers = [];
    private readonly TelemetryRig _rig = new();

    public HeartBeatLoopbackTests()
    {
        // Created here rather than in a field initializer, because an initializer cannot use
        // another instance field such as _time.
        _network = new InMemoryNetwork(_time);
        _files.Add(PlayerPath, """{"root": {"name": "Player", "components": [{"type": "NetworkObject"}, {"type": "TestPlayer"}]}}""");
    }

    private (ManualFrameDriver Driver, NetworkManager Manager, EngineWorld World, NetworkSpawnManager Spawner) Peer(string name)
    {
        var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, _time);
        var log = new EngineLog(new CaptureLogSink());
        // Both peers ask for a transport under the same name, which is how the client finds the
        // server.
        var manager = new NetworkManager(driver.Loop, _network.CreateTransport("city-0"), new NetworkConfig(), log);
        var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = name, DataSource = _files, Registry = Registry, Log = log });
        var spawner = new NetworkSpawnManager(manager, world) { PlayerTemplate = world.Templates.Load(PlayerPath) };
        var peer = (driver, manager, world, spawner);
        _peers.Add(peer);
        return peer;
    }

    private void Step(int frames = 1)
    {
        // The peers take turns within a frame, so messages can pass back and forth. Running one
        // peer through its frames first would leave the other unable to answer.
        for (var i = 0; i < frames; i++)
            foreach (var p in _peers) p.Driver.Step();
    }

    public void Dispose()
    {
        foreach (var p in _peers)
        {
            // The manager and the world were built on the driver's loop, so the driver goes last.
            p.Manager.Dispose();
            p.World.Dispose();
            p.Driver.Dispose();
        }
        _rig.Dispose();
    }

    [Fact]
    public void A_beat_from_a_loopback_session_carries_the_replicated_mount_and_pet()
    {
        var server = Peer("server");
        var client = Peer("client");
        Assert.True(server.Manager.StartServer());
        Assert.True(client.Manager.StartClient());
        // Connecting and spawning take several frames. The client id is read again on each pass
        // and stored only afterwards. If 400 passes are not enough, the loop just ends and the
        // dereference below fails the test.
        for (var i = 0; i < 400 && client.Spawner.GetPlayerNetworkObject(client.Manager.LocalClientId) is null; i++) Step();

        var id = client.Manager.LocalClientId;
        var onServer = server.Spawner.GetPlayerNetworkObject(id)!.GameObject.GetComponent<TestPlayer>()!;
        onServer.MountValue.Value = "horse";
        onServer.PetValue.Value = "cat";
        var mine = client.Spawner.GetPlayerNetworkObject(id)!;
        // Waits for the pet alone, which was written after the mount. The mount is checked later,
        // through the beat.
        for (var i = 0; i < 400 && mine.GameObject.GetComponent<TestPlayer>()!.Pet.Get().value != "cat"; i++) Step();
        Assert.Equal(PlayerBase.MainPlayerTag, mine.GameObject.Tag);
        // The coordinates are sent as whole numbers: 3.5 becomes 4 and 7.2 becomes 7.
        mine.GameObject.Transform.Position = new Vector3(3.5f, 7.2f, 0);

        // With two map variants, location 4 gives variant 4 % 2 = 0, park, and number 4 / 2 + 1 =
        // 3, hence park-3.
        _rig.Profile.SetAccount(new UserAccount { Id = "u", CreatedAt = "c", Equipment = new Equipment { Skin = "sk" }, MetaData = new MetaData { Location = 4 } });
        var beat = new HeartBeat(_rig.Service, new(_rig.Profile, new LocationResolver(new MapVariantList("park", "beach")),
            new NetworkProvider(() => client.Manager)), client.Driver.Loop, () => PlayerRepository.PlayerData.GetLocalPlayer(client.Manager), null, _rig.Log.Core);
        client.Driver.Run(beat.SendHeartBeatImmediate);
        beat.Dispose();

        // Assert.Single also proves that just one beat was captured before its properties are
        // read.
        var props = Assert.Single(_rig.CapturesOf("heartbeat")).Properties!;
        Assert.Equal("sk", props["skin_id"]);
        Assert.Equal("horse", props["mount_id"]);
        Assert.Equal("cat", props["pet_id"]);
        Assert.Equal("park-3", props["city_name"]);
        Assert.Equal(4, props["x"]);
        Assert.Equal(7, props["y"]);
        Assert.Empty(_rig.Log.Errors);
    }
}
