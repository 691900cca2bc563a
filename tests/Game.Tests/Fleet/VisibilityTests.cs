/*
 * Checks which clients see which avatars. Every peer, server included, has its own EngineWorld and
 * NetworkSpawnManager, built by Attach from the same in-memory templates and kept in _side. A test
 * moves avatars on the server, steps frames, and then looks either at the server's visibility
 * state or at the objects that really spawned on a client. Children attached to an avatar have to
 * follow its visibility, and the last test uses the same setup for the leak checker's list.
 */
using System.Numerics;
using Game.Net.Server;
using Game.Net.Server.Visibility;
using Game.Player;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Tests.Fleet;

/// <summary>A test child attached under an avatar; records on which peer it spawned.</summary>
public sealed class TestPet : PlayerChildComponent
{
    /// <summary>
    /// Static, because the engine creates the pets and a test has no other way to reach them.
    /// Entries of earlier tests may remain, so look for a particular manager and do not rely on the
    /// count.
    /// </summary>
    public static readonly System.Collections.Concurrent.ConcurrentQueue<NetworkManager?> SpawnedOn = new();

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        SpawnedOn.Enqueue(NetworkManager);
    }
}

public sealed class VisibilityTests : IDisposable
{
    private const string AvatarPath = "templates/avatar.template.json";
    private const string PetPath = "templates/pet.template.json";
    private const string CheckerPath = "templates/checker.template.json";
    private static readonly ComponentRegistry Registry = MakeRegistry();
    private readonly MiniNet _net = new();
    private readonly MemoryDataSource _files = new();
    /// <summary>
    /// What belongs to each peer, keyed by its manager. The pet template is kept per peer because
    /// AttachChildObject needs the one loaded in the server's world.
    /// </summary>
    private readonly Dictionary<NetworkManager, (EngineWorld World, NetworkSpawnManager Spawner, Template Pet)> _side = [];

    private static ComponentRegistry MakeRegistry()
    {
        var registry = new ComponentRegistry();
        // Some of these types may share an assembly; Distinct keeps it from being registered
        // twice.
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(NetworkObject).Assembly, typeof(VisibleNetworkObject).Assembly, typeof(TestPet).Assembly }.Distinct())
            registry.RegisterAssembly(assembly);
        return registry;
    }

    public VisibilityTests()
    {
        _files.Add(AvatarPath, """{"root": {"name": "Avatar", "components": [{"type": "NetworkObject"}, {"type": "VisibleNetworkObject"}]}}""");
        _files.Add(CheckerPath, """{"root": {"name": "Checker", "components": [{"type": "NetworkObject"}, {"type": "ServerMemoryLeakChecker"}]}}""");
        _files.Add(PetPath, """{"root": {"name": "Pet", "components": [{"type": "NetworkObject"}, {"type": "TestPet"}]}}""");
        // The server's world and templates are in place before a test calls StartServer.
        Attach(_net.Server);
    }

    private void Attach(NetworkManager manager)
    {
        var world = new EngineWorld(manager.FrameLoop, new EngineWorldOptions { Name = "peer" + _side.Count, DataSource = _files, Registry = Registry, Log = new EngineLog(new CaptureLogSink()) });
        var spawner = new NetworkSpawnManager(manager, world);
        var avatar = world.Templates.Load(AvatarPath);
        var pet = world.Templates.Load(PetPath);
        // Each peer registers the same templates, so that an object spawned on the server can be
        // built on a client too.
        spawner.RegisterTemplate(pet);
        spawner.RegisterTemplate(world.Templates.Load(CheckerPath));
        spawner.PlayerTemplate = avatar;
        _side[manager] = (world, spawner, pet);
    }

    public void Dispose()
    {
        // The network stops before the worlds that hold its spawned objects are disposed.
        _net.Dispose();
        foreach (var s in _side.Values) s.World.Dispose();
    }

    private NetworkManager Client()
    {
        var c = _net.AddClient();
        // AddClient has already begun connecting, but no frame has run yet, so the spawner is
        // there before the first object arrives.
        Attach(c);
        return c;
    }

    private VisibleNetworkObject AvatarOf(ulong client) =>
        _net.Server.ConnectedClients[client].PlayerObject!.GetComponent<VisibleNetworkObject>()!;

    /// <summary>
    /// Looks at what has spawned on the viewer itself, so a message that was sent but not yet
    /// handled does not count.
    /// </summary>
    private bool Sees(NetworkManager viewer, ulong objectId) => _side[viewer].Spawner.SpawnedObjects.ContainsKey(objectId);

    /// <summary>
    /// Steps three frames per unit, so the default is nine, enough for a visibility pass and for
    /// its result to reach the clients.
    /// </summary>
    private void Ticks(int n = 3) => _net.Step(n * 3);

    [Fact]
    public void Avatars_show_inside_the_box_hide_outside_and_children_and_followers_follow_the_rule()
    {
        Assert.True(_net.Server.StartServer());
        var a = Client();
        var b = Client();
        // An avatar can be looked up only after the server has given the client its player object,
        // which may come later than the connection.
        _net.StepUntil(() => a.IsConnectedClient && b.IsConnectedClient && _net.Server.ConnectedClients.Values.All(c => c.PlayerObject is not null));
        var avatarA = AvatarOf(a.LocalClientId);
        var avatarB = AvatarOf(b.LocalClientId);
        avatarA.GameObject.Transform.Position = new Vector3(0, 0, 0);
        // Exactly 25 across and 15 up from the other avatar: the edge belongs to the box. At 25.01
        // below, the avatar is hidden.
        avatarB.GameObject.Transform.Position = new Vector3(25, 15, 0);
        Ticks();
        Assert.True(Sees(a, avatarB.NetworkObjectId) && Sees(b, avatarA.NetworkObjectId));
        Assert.True(Sees(a, avatarA.NetworkObjectId)); // the owner always sees its own

        var pet = avatarB.AttachChildObject(_side[_net.Server].Pet, typeof(TestPet))!;
        Ticks();
        Assert.True(Sees(a, pet.NetworkObjectId));
        Assert.Same(avatarB.GameObject.Transform, pet.GameObject.Transform.Parent);

        avatarB.GameObject.Transform.Position = new Vector3(25.01f, 15, 0);
        Ticks();
        Assert.False(Sees(a, avatarB.NetworkObjectId));
        Assert.False(Sees(a, pet.NetworkObjectId));
        // The pet's owner keeps seeing it, although it has vanished for the other client along
        // with the avatar.
        Assert.True(Sees(b, pet.NetworkObjectId));

        // A follower sees the avatar and its child at any distance, here 900 and 400 away. When
        // the follow ends, the box rule applies again and hides it.
        avatarB.AddToFollowers(a.LocalClientId);
        avatarB.GameObject.Transform.Position = new Vector3(900, -400, 0);
        Ticks();
        Assert.True(Sees(a, avatarB.NetworkObjectId));
        Assert.True(Sees(a, pet.NetworkObjectId));
        avatarB.RemoveFromFollowers(a.LocalClientId);
        Ticks();
        Assert.False(Sees(a, avatarB.NetworkObjectId));

        // A second child of the same type replaces the first: the type is the key in Children, so
        // there is one at most.
        var second = avatarB.AttachChildObject(_side[_net.Server].Pet, typeof(TestPet))!;
        Ticks();
        // The object may be gone completely after the despawn, so a null NetworkObject also counts
        // as not spawned.
        Assert.False(pet.NetworkObject?.IsSpawned ?? false); // the old child was despawned, not orphaned
        Assert.Same(second, avatarB.Children[typeof(TestPet)]);
    }

    // Players on both sides of zero, on and just past the box's edges and across the neighbourhood grid's cells,
    // moved between passes: after each pass every avatar is observed exactly by the clients its box holds.
    [Fact]
    public void The_neighbourhood_pass_observes_exactly_what_the_box_rule_gives_across_cells_edges_and_moves()
    {
        Assert.True(_net.Server.StartServer());
        // Twelve clients, one for each position in a layout; the two numbers have to be changed
        // together.
        var clients = Enumerable.Range(0, 12).Select(_ => Client()).ToList();
        _net.StepUntil(() => clients.All(c => c.IsConnectedClient) && _net.Server.ConnectedClients.Values.All(c => c.PlayerObject is not null));
        var avatars = clients.Select(c => AvatarOf(c.LocalClientId)).ToList();
        // The second layout moves the players without a restart, so observers left over from the
        // first would be noticed. The pair near one million, 20 apart, shows that far coordinates
        // still find their neighbours.
        Vector3[][] layouts =
        [
            [new(0, 0, 0), new(25, 15, 0), new(-25, -15, 0), new(25.01f, 0, 0), new(0, -15.01f, 0), new(49.9f, 29.9f, 0),
             new(-0.01f, -0.01f, 0), new(74.99f, 44.99f, 0), new(100, 100, 0), new(-100, 7, 0), new(12.5f, 7.5f, 0), new(37.5f, -7.5f, 0)],
            [new(24.99f, 14.99f, 0), new(-0.01f, 0, 0), new(50, 30, 0), new(-50, -30, 0), new(25, -15, 0), new(0, 0, 0),
             new(1e6f, 1e6f, 0), new(1e6f + 20, 1e6f, 0), new(-7, 14, 0), new(-32, -1, 0), new(18, 29, 0), new(60, 45, 0)],
        ];
        foreach (var layout in layouts)
        {
            for (var i = 0; i < avatars.Count; i++) avatars[i].GameObject.Transform.Position = layout[i];
            Ticks();
            for (var i = 0; i < avatars.Count; i++)
            {
                for (var j = 0; j < avatars.Count; j++)
                {
                    var (a, b) = (layout[i], layout[j]);
                    // Works out the expected answer for each pair directly from the two distances,
                    // independent of any grid. In the first layout, (25.01, 0) is outside the box
                    // of (0, 0), but inside that of (25, 15), with distances of 0.01 and 15.
                    var inBox = MathF.Abs(a.X - b.X) <= VisibleNetworkObject.VisibilityDistanceX && MathF.Abs(a.Y - b.Y) <= VisibleNetworkObject.VisibilityDistanceY;
                    Assert.True(inBox == avatars[i].NetworkObject!.IsNetworkVisibleTo(clients[j].LocalClientId), $"avatar at {a}, client at {b}");
                }
            }
        }
    }

    [Fact]
    public void An_attached_child_reaches_only_the_clients_that_see_the_avatar_not_even_for_a_frame_elsewhere()
    {
        Assert.True(_net.Server.StartServer());
        var near = Client();
        var far = Client();
        _net.StepUntil(() => near.IsConnectedClient && far.IsConnectedClient && _net.Server.ConnectedClients.Values.All(c => c.PlayerObject is not null));
        var owner = AvatarOf(near.LocalClientId);
        // The distance of 100 is set and has taken effect before the pet is attached, so the far
        // client does not see the owner at that moment.
        AvatarOf(far.LocalClientId).GameObject.Transform.Position = new Vector3(100, 0, 0);
        Ticks();
        Assert.False(Sees(far, owner.NetworkObjectId));

        var pet = owner.AttachChildObject(_side[_net.Server].Pet, typeof(TestPet))!;
        // Checks after each single frame, since a pet that appeared briefly and was hidden again
        // would be missed at the end of nine frames.
        for (var frame = 0; frame < 9; frame++)
        {
            _net.Step();
            Assert.False(Sees(far, pet.NetworkObjectId));
        }
        Assert.True(Sees(near, pet.NetworkObjectId));
        // Catches a spawn followed by a despawn within one step, which the check of the spawned
        // objects could not see.
        Assert.DoesNotContain(far, TestPet.SpawnedOn);
        Assert.Contains(near, TestPet.SpawnedOn);
    }

    [Fact]
    public void A_client_without_a_player_object_sees_only_followed_avatars()
    {
        Assert.True(_net.Server.StartServer());
        var a = Client();
        _net.StepUntil(() => a.IsConnectedClient && _net.Server.ConnectedClients[a.LocalClientId].PlayerObject is not null);
        var avatarA = AvatarOf(a.LocalClientId);
        const ulong nobody = 777; // not connected, so it has no player object either
        Assert.False(avatarA.CheckVisibility(nobody));
        avatarA.AddToFollowers(nobody);
        // Following is tested before the missing position matters, so an id without an avatar can
        // still be let in.
        Assert.True(avatarA.CheckVisibility(nobody));
    }

    [Fact]
    public void A_client_keeps_receiving_the_leak_checkers_list_after_a_replacement()
    {
        Assert.True(_net.Server.StartServer());
        var a = Client();
        _net.StepUntil(() => a.IsConnectedClient);
        var (world, _, _) = _side[_net.Server];
        var checker = world.Instantiate(world.Templates.Load(CheckerPath)).GetComponent<ServerMemoryLeakChecker>()!;
        // Spawned before the ids are added, so the list is replaced on a live object and the
        // change has to reach the client as an update.
        checker.GameObject.GetComponent<NetworkObject>()!.Spawn();
        // Seven ids: 100 to 105 fill the first list, and 106 starts the second, which is why the
        // client must end up with that one entry.
        for (ulong id = 100; id <= 106; id++) checker.OnClientConnected(id);
        Assert.Equal(1, checker.Counter);
        _net.Step(20);
        var copy = _side[a].Spawner.SpawnedObjects[checker.NetworkObjectId].GetComponent<ServerMemoryLeakChecker>()!;
        Assert.Equal(1, copy.List.Count);
        Assert.Equal(106UL, copy.List[0].id);
        // The name is drawn when the entry is made, so it is compared with the server's copy and
        // not with a fixed text.
        Assert.Equal(checker.List[0].name.ToString(), copy.List[0].name.ToString());
    }
}
