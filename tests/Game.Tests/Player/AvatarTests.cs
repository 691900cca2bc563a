/*
 * Spawns avatars from the shipped template on a server and its clients, and checks their
 * positions, drawing order, chat bubbles, child objects and container bindings on the different
 * machines. A test adds clients, steps the rig long enough for messages to cross, and compares the
 * server's copy of an avatar with the clients' copies, looked up by the owner's network id. The
 * small components at the top are named in templates or bound in client containers, and record
 * what the game code hands them. Rig settings such as Configure and ClientExperiments are set
 * before clients are added.
 */
using System.Numerics;
using Game.Core;
using Game.Net.Server;
using Game.Net.Server.Visibility;
using Game.Player;
using Game.Player.Spawning;
using Game.Shop;
using Game.Tests.Player.Spawning;
using Platform.Core.DI;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.Net.Objects;

namespace Game.Tests.Player;

/// <summary>A child object kept under an avatar; counts its attach calls.</summary>
public sealed class TestMarker : PlayerChildComponent
{
    /// <summary>
    /// A count and not a flag, so that attaching the same object twice shows up as 2.
    /// </summary>
    public int Attached { get; private set; }

    public override void OnPlayerBaseGet() => Attached++;
}

/// <summary>Reads what the avatar's own container offers to its children.</summary>
public sealed class TestAvatarProbe : Component
{
    public PlayerBase? Player { get; private set; }
    public LayerMask Mask { get; private set; }

    /// <summary>
    /// Called by the container that injects the probe; until then Player is null and Mask has its
    /// default value. What arrives shows which bindings are visible from the probe's place under
    /// the avatar.
    /// </summary>
    [Inject]
    public void Construct(PlayerBase player, LayerMask mask)
    {
        Player = player;
        Mask = mask;
    }
}

/// <summary>Stands in for the skin model loader found under an avatar.</summary>
public sealed class TestCharacter : Component, IPlayerCharacter;

/// <summary>Plain and subscriber bubbles made by a peer, with the text each subscriber bubble was given.</summary>
public sealed class TestBubbles(EngineWorld world) : IChatBubbleFactory, IVipBubbleFactory, IChatBubbleLines
{
    /// <summary>
    /// A plain subject replays nothing: a line said before an avatar subscribes is lost to it.
    /// </summary>
    private readonly R3.Subject<ChatBubbleLine> _lines = new();

    public List<Transform> Plain { get; } = [];
    public List<(Transform Bubble, string Text)> Vip { get; } = [];
    public R3.Observable<ChatBubbleLine> Lines => _lines;

    /// <summary>
    /// The bubble starts without a parent; placing it over an avatar is left to the caller, which
    /// is what the bubble test checks.
    /// </summary>
    public Component Create()
    {
        var t = world.CreateObject("bubble").Transform;
        Plain.Add(t);
        return t;
    }

    public Component Create(string text)
    {
        var t = world.CreateObject("vip-bubble").Transform;
        Vip.Add((t, text));
        return t;
    }

    /// <summary>
    /// OnNext calls the subscribers before it returns, so bubbles made directly in a handler exist
    /// as soon as Say is done.
    /// </summary>
    public void Say(ulong sender, ChatBubbleMessage message) => _lines.OnNext(new ChatBubbleLine(sender, message));
}

/// <summary>The shipped avatar template spawned through the spawning installer on a city server and clients in lockstep.</summary>
public sealed class AvatarTests : IDisposable
{
    private const string MarkerPath = "templates/marker.template.json";

    private readonly PlayerRig _rig = new(shippedAvatar: true);

    public AvatarTests()
    {
        // The template finds TestMarker by its type name, so renaming the class means changing
        // this text too.
        _rig.Files.Add(MarkerPath, """{"root": {"name": "Marker", "components": [{"type": "NetworkObject"}, {"type": "TestMarker"}]}}""");
        // The keys match the user names passed to AddClient: "ua" joins as a subscriber, "ub" as a
        // plain account.
        _rig.ServerProfiles.Profiles["ua"] = Account("ua", "alice", vip: true);
        _rig.ServerProfiles.Profiles["ub"] = Account("ub", "bob", vip: false);
        _rig.Configure = (c, server) =>
        {
            if (server) return;
            // One object is bound under all three interfaces and its own type, so a test that
            // resolves TestBubbles can both send lines and see the bubbles made from them. The
            // server gets none.
            var bubbles = new TestBubbles(c.Resolve<EngineWorld>());
            c.BindInstance(bubbles);
            c.BindInstance<IChatBubbleFactory>(bubbles);
            c.BindInstance<IVipBubbleFactory>(bubbles);
            c.BindInstance<IChatBubbleLines>(bubbles);
        };
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The bubble_chat feature has a null value, and the subscriber still gets the special bubble:
    /// having the key is enough.
    /// </summary>
    private static Profile Account(string id, string name, bool vip) => new()
    {
        Id = id,
        UserName = name,
        DisplayName = name,
        Equipment = new EquipmentInfo("s", null, null),
        SubscriptionState = vip ? new SubscriptionShopItem { rarity = Rarity.Epic, features = new() { ["bubble_chat"] = null } } : null,
    };

    private static ulong Id(PlayerRig.Peer p) => p.Manager.LocalClientId;

    private static Vector2 Flat(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    /// <summary>
    /// Allows less than 0.002 units of difference and ignores depth. A NaN position fails as well,
    /// since comparing NaN is false.
    /// </summary>
    private static void Near(Vector2 expected, Component c)
    {
        var at = Flat(c);
        Assert.True(Vector2.Distance(expected, at) < 0.002f, $"expected {expected}, at {at}");
    }

    /// <summary>
    /// The default spots are 2 units apart, so two avatars with radii below 0.5 do not touch and
    /// push each other. The half second lets both spawn on all machines.
    /// </summary>
    private (PlayerRig.Peer A, PlayerRig.Peer B) TwoPlayers(Vector2? aAt = null, Vector2? bAt = null)
    {
        var a = _rig.AddClient("ua", requestedSpawn: aAt ?? new Vector2(1, 1));
        var b = _rig.AddClient("ub", requestedSpawn: bAt ?? new Vector2(-1, 1));
        _rig.StepSeconds(0.5);
        return (a, b);
    }

    [Fact]
    public void The_shipped_template_gives_every_machine_the_whole_avatar_with_a_server_moved_transform()
    {
        var (a, b) = TwoPlayers();
        // The same avatar seen from three sides: the server, its owner and the other client.
        foreach (var view in new[] { _rig.Server.BaseOf(Id(a))!, a.BaseOf(Id(a))!, b.BaseOf(Id(a))! })
        {
            var go = view.GameObject;
            Assert.NotNull(go.GetComponent<SharedVariables>());
            Assert.NotNull(go.GetComponent<LocalInputManager>());
            Assert.Same(go.GetComponent<VisibleNetworkObject>(), view.VisibleNetworkObject);
            var transform = Assert.IsType<NetworkTransform>(go.GetComponent<NetworkTransform>());
            // Fails only if a copy off the server claims authority; the server's copy passes
            // either way.
            Assert.False(transform.IsAuthority && !view.IsServer, "positions are the server's");
            Assert.Equal(BodyType2D.Dynamic, view.Rigidbody!.BodyType);
            Assert.True(go.GetComponent<CircleCollider2D>()!.Radius < 0.5f);
            Assert.Same(go.GetComponent<SortingGroup>(), view.SortingGroup);
            Assert.Same(go.Transform, view.ChatBubbleParent!.Parent);
            Assert.Same(go.Transform, view.ShadowSpriteRenderer!.Transform.Parent);
            Assert.Same(view, go.GetComponent<LocalPlayerInstaller>()!.Player);
        }
        // The spawning installer's own bindings.
        var c = a.Container;
        Assert.Same(a.Resolver, c.Resolve<ISpawnPositionResolver>());
        Assert.Equal(new MapBoundsConfig(true, CustomInstantiator.DefaultMapMin, CustomInstantiator.DefaultMapMax), c.Resolve<MapBoundsConfig>());
        Assert.Same(a.Spawner, a.Instantiator!.RegisteredWith);
        Assert.Equal(CustomInstantiator.PlayerTemplatePath, a.Spawner.PlayerTemplate!.Path);
    }

    [Fact]
    public void Each_client_gets_one_avatar_where_it_asked_and_loses_it_on_leaving()
    {
        var (a, b) = TwoPlayers(new Vector2(3, -2), new Vector2(-4.5f, 6));
        foreach (var peer in new[] { _rig.Server, a, b })
        {
            Assert.Equal(2, peer.AvatarCount);
            Near(new Vector2(3, -2), peer.BaseOf(Id(a))!);
            Near(new Vector2(-4.5f, 6), peer.BaseOf(Id(b))!);
        }
        // Both requested spots lie on the map, so the server has nothing to say about them.
        Assert.Empty(_rig.Server.GameLines.Lines);

        // The client leaves by itself. The server must drop that avatar and tell b, while b keeps
        // its own.
        a.Manager.Shutdown();
        _rig.StepSeconds(0.5);
        Assert.Null(_rig.Server.AvatarOf(Id(a)));
        Assert.Equal(1, _rig.Server.AvatarCount);
        Assert.Equal(1, b.AvatarCount);
        Assert.NotNull(b.AvatarOf(Id(b)));
    }

    /// <summary>
    /// Two points beyond the ground and one that is not a number all end at the origin, on the
    /// server and on the owner's screen. The log line shows that the server did the correcting.
    /// </summary>
    [Theory]
    [InlineData(500.2f, 0f)]
    [InlineData(20.2f, 0f)] // outside the park's ground
    [InlineData(float.NaN, 1f)]
    public void A_request_outside_the_map_is_re_resolved_on_the_server(float x, float y)
    {
        var a = _rig.AddClient("ua", requestedSpawn: new Vector2(x, y));
        _rig.StepSeconds(0.3);
        Near(Vector2.Zero, _rig.Server.BaseOf(Id(a))!);
        Near(Vector2.Zero, a.BaseOf(Id(a))!);
        Assert.Contains(_rig.Server.GameLines.Lines, l => l.StartsWith("[SpawnPointResolver] Client spawn position candidate", StringComparison.Ordinal));
    }

    [Fact]
    public void Twenty_joins_under_the_flag_rectangle_all_stand_inside_it()
    {
        // The rectangle has no height, so Y must be exactly 0 while X may be anywhere from 2 to 4.
        _rig.ClientExperiments = () => new FakeExperiments(payload: """{"minX":2,"maxX":4,"minY":0,"maxY":0}""");
        // ToList makes the twenty joins happen here; left lazy, nobody would have joined when the
        // avatars are counted.
        var peers = Enumerable.Range(0, 20).Select(i => _rig.AddClient("u" + i)).ToList();
        _rig.StepSeconds(0.3);
        Assert.Equal(20, _rig.Server.AvatarCount);
        var xs = peers.Select(p => Flat(_rig.Server.BaseOf(Id(p))!)).ToList();
        Assert.All(xs, p => { Assert.InRange(p.X, 2, 4); Assert.Equal(0, p.Y); });
        // One fixed spot inside the rectangle would pass the range check above, so at least two
        // different X values are required.
        Assert.True(xs.Select(p => p.X).Distinct().Count() > 1, "positions are drawn, not fixed");
        Assert.Empty(_rig.Server.GameLines.Lines);
    }

    [Fact]
    public void A_seated_avatar_is_pinned_to_its_seat_on_the_server_until_it_stands()
    {
        var (a, b) = TwoPlayers();
        var server = _rig.Server.BaseOf(Id(a))!;
        server.PlacePosition = new Vector3(5, 2, 0);
        server.Place = new Game.World.GeneralPlace();
        // A Place that is not null makes the avatar seated, and one step is enough for the server
        // to move it to PlacePosition. The copy on b is checked only after the longer wait.
        _rig.Step();
        Near(new Vector2(5, 2), server);
        server.Transform.Position = new Vector3(-3, -3, 0); // a push while seated
        _rig.StepSeconds(0.5);
        Near(new Vector2(5, 2), server);
        Near(new Vector2(5, 2), b.BaseOf(Id(a))!);

        // The same push as before, now with no seat: this time it stays and reaches b.
        server.Place = null;
        server.Transform.Position = new Vector3(-3, -3, 0);
        _rig.StepSeconds(0.5);
        Near(new Vector2(-3, -3), b.BaseOf(Id(a))!);
        // On a client, a seat on the local copy pins nothing.
        var onB = b.BaseOf(Id(a))!;
        onB.PlacePosition = new Vector3(9, 9, 0);
        onB.Place = new Game.World.GeneralPlace();
        _rig.StepSeconds(0.2);
        Near(new Vector2(-3, -3), onB);
    }

    [Fact]
    public void The_drawing_order_reaches_the_sprites_only_once_a_skin_model_is_announced()
    {
        var (a, b) = TwoPlayers();
        var server = _rig.Server.BaseOf(Id(a))!;
        var onB = b.BaseOf(Id(a))!;
        // Given straight to a's avatar but carrying b's id, so it must be ignored and Order stays
        // 0.
        server.ChangeOrder(new GameEvents.PlaceEvents.ChangeOrder(1, Id(b)));
        _rig.StepSeconds(0.3);
        Assert.Equal(0, onB.Order);

        // With a's own id the order is taken and reaches b as a number, while the sprites' sorting
        // waits for a skin model.
        _rig.Server.Signals!.Fire(new GameEvents.PlaceEvents.ChangeOrder(1, Id(a)));
        _rig.StepSeconds(0.3);
        Assert.Equal(1, onB.Order);
        Assert.Equal(0, onB.SortingGroup!.SortingOrder); // no skin model yet

        onB.World.CreateObject("model", onB.Transform).AddComponent<TestCharacter>();
        b.Signals!.Fire(new GameEvents.CharacterSpawned(Id(b), null!, null!, null!)); // another owner's model
        b.Signals.Fire(new GameEvents.CharacterSpawned(Id(a), null!, null!, null!));
        // Brackets the delay between the announcement and the new sorting: still 0 after 0.05 s,
        // and 1 after 0.12 s in all.
        _rig.StepSeconds(0.05);
        Assert.Equal(0, onB.SortingGroup.SortingOrder);
        _rig.StepSeconds(0.07);
        Assert.Equal(1, onB.SortingGroup.SortingOrder);
        Assert.NotNull(onB.PlayerCharacter);
        Assert.Equal(0, b.BaseOf(Id(b))!.SortingGroup!.SortingOrder);

        // With the model known, a later change of order needs no new announcement.
        _rig.Server.Signals.Fire(new GameEvents.PlaceEvents.ChangeOrder(0, Id(a)));
        _rig.StepSeconds(0.3);
        Assert.Equal(0, onB.SortingGroup.SortingOrder);
    }

    [Fact]
    public void Chat_bubbles_show_over_their_senders_avatar_in_the_subscriber_style_only_for_vip_chat_away_from_places()
    {
        var (a, b) = TwoPlayers();
        var bubbles = b.Container.Resolve<TestBubbles>();
        void Say(ulong sender, string? place, ChatBubbleMessage.Kind kind)
        {
            // The masked text is passed on as it is, so the subscriber bubble must show exactly
            // "he**o".
            bubbles.Say(sender, new ChatBubbleMessage(place, kind, "he**o"));
            _rig.Step();
        }

        // No avatar has this id, so the line must make no bubble at all, not even one without a
        // parent.
        Say(999, null, ChatBubbleMessage.Kind.Chat);
        Assert.Empty(bubbles.Plain);
        Assert.Empty(bubbles.Vip);

        Say(Id(b), null, ChatBubbleMessage.Kind.Chat); // not a subscriber
        var plain = Assert.Single(bubbles.Plain);
        Assert.Same(b.BaseOf(Id(b))!.ChatBubbleParent, plain.Parent);
        // The bubble hangs BubbleDrop below its parent, hence the minus sign.
        Assert.Equal(-PlayerBase.BubbleDrop, plain.LocalPosition.Y, 4);

        // The sender is a subscriber, but a place name or an emote is enough for the plain style.
        // With b's bubble before, that makes three.
        Say(Id(a), "place-1", ChatBubbleMessage.Kind.Chat);
        Say(Id(a), null, ChatBubbleMessage.Kind.Emote);
        Assert.Equal(3, bubbles.Plain.Count);
        Assert.Empty(bubbles.Vip);

        Say(Id(a), "", ChatBubbleMessage.Kind.Chat);
        var (vip, text) = Assert.Single(bubbles.Vip);
        Assert.Equal("he**o", text);
        Assert.Same(b.BaseOf(Id(a))!.ChatBubbleParent, vip.Parent);
        // Still three: the subscriber bubble takes the place of a plain one and is not added to
        // it.
        Assert.Equal(3, bubbles.Plain.Count);
    }

    [Fact]
    public void Only_the_owner_tags_its_avatar_and_announces_its_start_and_end()
    {
        var spawned = new List<PlayerBase>();
        var despawned = 0;
        // Adding with += keeps the constructor's bubble bindings; a plain assignment would drop
        // them. Both clients' buses feed the same list and counter.
        _rig.Configure += (c, server) =>
        {
            if (server) return;
            var bus = c.Resolve<Platform.Core.Signals.SignalBus>();
            bus.Subscribe<GameEvents.PlayerSpawned>(s => spawned.Add(s.playerBase));
            bus.Subscribe<GameEvents.PlayerDespawned>(() => despawned++);
        };
        var (a, b) = TwoPlayers();
        // The two clients hold four avatar copies between them, yet only two are announced, each
        // on its owner's client and in joining order.
        Assert.Equal([a.BaseOf(Id(a))!, b.BaseOf(Id(b))!], spawned);
        Assert.Equal(PlayerBase.MainPlayerTag, a.BaseOf(Id(a))!.GameObject.Tag);
        Assert.NotEqual(PlayerBase.MainPlayerTag, b.BaseOf(Id(a))!.GameObject.Tag);
        Assert.NotEqual(PlayerBase.MainPlayerTag, _rig.Server.BaseOf(Id(a))!.GameObject.Tag);

        _rig.Server.Manager.DisconnectClient(Id(b));
        _rig.StepSeconds(0.5);
        Assert.Equal(1, despawned); // b's own avatar; a's view of b announces nothing
    }

    [Fact]
    public void An_attached_child_sits_exactly_on_the_avatar_everywhere_and_starts_once()
    {
        var (a, b) = TwoPlayers();
        // Templates belong to a world, so the clients load the marker in theirs before the server
        // spawns a copy.
        foreach (var peer in new[] { a, b }) peer.World.Templates.Load(MarkerPath);
        var marker = _rig.Server.World.Templates.Load(MarkerPath);
        var server = _rig.Server.BaseOf(Id(a))!;
        var child = Assert.IsType<TestMarker>(server.AttachChildObject(marker, typeof(TestMarker)));
        _rig.StepSeconds(0.5);
        foreach (var (peer, avatar) in new[] { (_rig.Server, server), (b, b.BaseOf(Id(a))!) })
        {
            var copy = peer.Spawner.SpawnedObjects.Values.Single(o => o.GetComponent<TestMarker>() is not null).GetComponent<TestMarker>()!;
            // Single, in the lookup above, also fails if the child was spawned twice on a machine.
            Assert.Same(avatar.Transform, copy.Transform.Parent);
            Assert.Same(avatar, copy.PlayerBase);
            Assert.Equal(1, copy.Attached);
            Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (copy.Transform.LocalPosition, copy.Transform.LocalRotation, copy.Transform.LocalScale));
        }
        // The child is removed by its type, not by reference, and must vanish on b as well.
        server.DestroyChildObject(typeof(TestMarker));
        _rig.StepSeconds(0.3);
        Assert.DoesNotContain(b.Spawner.SpawnedObjects.Values, o => o.GetComponent<TestMarker>() is not null);
        // A component converts to false once it is destroyed, so this checks the server's own
        // object.
        Assert.False(child);
    }

    [Fact]
    public void The_avatar_container_and_the_child_installer_bind_what_their_objects_need()
    {
        const string probePath = "templates/probe.template.json";
        // Nests the probe under the shipped avatar, so it is injected with what the avatar's own
        // container offers.
        _rig.Files.Add(probePath, """{"root": {"template": "templates/Player.template.json", "children": [{"name": "probe", "components": [{"type": "TestAvatarProbe"}]}]}}""");
        var c = _rig.Server.Container;
        var copy = c.InstantiateTemplateAt(_rig.Server.World.Templates.Load(probePath), Vector3.Zero, Quaternion.Identity);
        var probe = copy.GetComponentInChildren<TestAvatarProbe>()!;
        Assert.Same(copy.GetComponent<PlayerBase>(), probe.Player);
        Assert.Equal(LayerMask.GetMask("Default", "Player"), probe.Mask);
        Assert.False(c.HasBinding<PlayerBase>()); // the avatar's own, not the world's

        var holder = _rig.Server.World.CreateObject("scene-installers");
        var installer = holder.AddComponent<Game.Player.Player.Installer>();
        var marker = _rig.Server.World.Templates.Load(MarkerPath);
        // The template is set before Install, so that it is there when the installer makes its
        // bindings.
        installer.PlayerChildComponent = marker;
        // A sub-container keeps these bindings apart from the server's own container.
        var scene = c.CreateSubContainer("scene");
        scene.Install(installer);
        Assert.IsType<TestMarker>(scene.Resolve<PlayerChildComponent.Factory>().Create());
        var spawner = scene.Resolve<CustomChildComponentSpawner>();
        // Resolving twice must give one shared spawner.
        Assert.Same(spawner, scene.Resolve<CustomChildComponentSpawner>());
        // No client has joined in this test until now; this one only supplies an owner id.
        var made = spawner.Instantiate(Id(_rig.AddClient("ua")), new Vector3(2, 3, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(2, 3, 0), made.Transform.Position);
        Assert.NotNull(made.GetComponent<TestMarker>());
        spawner.Destroy(made);
        _rig.Step();
        Assert.False(made);
    }

    [Fact]
    public void A_child_without_a_parent_falls_back_to_its_owners_avatar_after_the_wait()
    {
        var (a, _) = TwoPlayers();
        // Spawned directly and not through AttachChildObject, so the marker has only its owner's
        // id to find an avatar by.
        var orphan = _rig.Server.World.Instantiate(_rig.Server.World.Templates.Load(MarkerPath));
        orphan.GetComponent<NetworkObject>()!.SpawnWithOwnership(Id(a));
        var marker = orphan.GetComponent<TestMarker>()!;
        // Checks both sides of the wait: 0.2 s before its end there is no avatar yet, and 0.2 s
        // after it the owner's is found.
        _rig.StepSeconds(PlayerChildComponent.ParentWaitSeconds - 0.2);
        Assert.Null(marker.PlayerBase);
        _rig.StepSeconds(0.4);
        Assert.Same(_rig.Server.BaseOf(Id(a)), marker.PlayerBase);
        Assert.Equal(1, marker.Attached);
        Assert.Equal(Vector3.Zero, marker.Transform.LocalPosition);
    }
}
