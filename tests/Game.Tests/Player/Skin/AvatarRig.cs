/*
 * Builds a server and any number of clients in one process, so that tests can look at one player's
 * avatar from each peer's world. The AvatarRig constructor registers the templates as in-memory
 * files, connects the profile writer and starts the server; AddClient then joins a client and
 * waits for its avatar. On approval the connection payload is stored in Bound as the user id, and
 * the writer reads it back through BoundIds. Peers exchange data as frames are stepped, so a test
 * must step after a change before it checks another peer. FakeSkins lets a test delay, reorder or
 * fail the skin loads of a single peer.
 */
using Game.Composition;
using Game.Content;
using Game.Core;
using Game.Player;
using Game.Player.Skin;
using Game.Shop;
using Game.Tests.Support;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Net.Session;

namespace Game.Tests.Player.Skin;

/// <summary>
/// Skin models by id from template files, per world. Loads can be held (to finish later, in any order) and the
/// source can go offline, as a content host that stopped does.
/// </summary>
public sealed class FakeSkins(EngineWorld world) : ISkinModelSource
{
    /// <summary>
    /// Looked at when a load is requested, and before Hold: loads already held can still be
    /// released while this is set.
    /// </summary>
    public bool Offline { get; set; }

    /// <summary>
    /// Affects later requests only; clearing it does not finish the loads already waiting in Held.
    /// </summary>
    public bool Hold { get; set; }

    /// <summary>
    /// Kept in request order. An id requested twice has two entries, each with its own gate.
    /// </summary>
    public List<(string Id, TaskCompletionSource<Template?> Gate)> Held { get; } = [];

    /// <summary>
    /// Counts requests, including those that fail or are held.
    /// </summary>
    public int Loads { get; private set; }

    /// <summary>
    /// Answers with a finished task unless Hold is set. The offline failure is a faulted task and
    /// not a direct throw, so the caller meets it on await, as with a real download.
    /// </summary>
    public Task<Template?> LoadPrefab(string skinId)
    {
        Loads++;
        if (Offline) return Task.FromException<Template?>(new HttpRequestException("content host unreachable"));
        var template = world.Templates.Load(AvatarRig.SkinPath(skinId));
        if (!Hold) return Task.FromResult<Template?>(template);
        var gate = new TaskCompletionSource<Template?>();
        Held.Add((skinId, gate));
        return gate.Task;
    }

    public Task<SkinLoader.AnimationModel> LoadAnimation(string skinId) => Task.FromResult(new SkinLoader.AnimationModel());

    /// <summary>
    /// Finishes the oldest held load of this id; an id that is not held gives index -1 and throws.
    /// The entry is removed before SetResult because that call can run the waiting code inline,
    /// which may request another load and change the list.
    /// </summary>
    public void Release(string skinId)
    {
        var i = Held.FindIndex(h => h.Id == skinId);
        var (id, gate) = Held[i];
        Held.RemoveAt(i);
        gate.SetResult(world.Templates.Load(AvatarRig.SkinPath(id)));
    }
}

/// <summary>
/// A city server and clients on the in-memory network, in lockstep, whose avatars carry the skin model and the name
/// tag. Every peer has the game's signals, a registry, a skin source and its build role.
/// </summary>
public sealed class AvatarRig : IDisposable
{
    public const string AvatarPath = "templates/avatar.template.json";
    /// <summary>
    /// The constructor writes one template file for each of these, so a test that uses another id
    /// must add its file first.
    /// </summary>
    public static readonly string[] SkinIds = ["red", "blue", "green", "gold"];

    public static string SkinPath(string id) => $"skins/{id}.template.json";

    /// <summary>The avatar: registry values, skin model under "Model", the tag following the model with one row.</summary>
    public const string AvatarJson = """
        {"root": {"name": "Player", "tag": "Player", "components": [
          {"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"},
          {"type": "PlayerCharacter", "fields": {"playerParent": {"$ref": "model"}, "playerPosition": [0, 0.1]}},
          {"type": "NameTag", "fields": {"nameText": {"$ref": "name"}, "posSetter": {"$ref": "tag"},
            "dynamicGridNameTagPlacement": {"$ref": "rows"}, "vipSignObject": {"$ref": "sign"}}},
          {"type": "BoxCollider2D"}],
         "children": [
          {"name": "Model", "id": "model"},
          {"name": "NameTag", "components": [
             {"type": "PositionConstraint"}, {"type": "NameTagPosSetter", "id": "tag", "fields": {"playerBase": {"$ref": "player"}}}],
           "children": [
             {"name": "Rows", "position": [0, 1.2], "components": [{"type": "DynamicGridNameTagPlacement", "id": "rows", "fields": {"baseYPosition": 1.2}}],
              "children": [
                {"name": "Name", "components": [{"type": "WorldLabel", "id": "name"}],
                 "children": [{"name": "VipSign", "position": [0.6, 0], "components": [{"type": "SpriteRenderer", "id": "sign"}],
                               "children": [{"name": "Inner", "components": [{"type": "SpriteRenderer"}]}]}]}]}]}],
         "id": "player"}}
        """;

    private readonly NetworkPeers _peers;
    /// <summary>
    /// One per peer, the server included, collected because Dispose has to end them itself.
    /// </summary>
    private readonly List<Platform.Core.Tween.TweenManager> _tweens = [];

    /// <summary>
    /// Adds to a network peer the registry, signals and skin source that NewPeer created while
    /// setting up its container.
    /// </summary>
    public sealed class Peer(NetworkPeer parts, PlayerRepository players, SignalBus signals, FakeSkins skins) : NetworkPeer(parts)
    {
        public PlayerRepository Players { get; } = players;
        public SignalBus Signals { get; } = signals;
        public FakeSkins Skins { get; } = skins;
        public EmptyProfileRepository Profile { get; } = new();

        /// <summary>
        /// Searches this peer's own spawned objects: the same owner gives a different object on
        /// each peer, and null where the avatar has not spawned yet.
        /// </summary>
        public GameObject? AvatarOf(ulong owner) =>
            Spawner.SpawnedObjects.Values.FirstOrDefault(o => o.IsPlayerObject && o.OwnerClientId == owner)?.GameObject;

        /// <summary>
        /// Requires the avatar to have spawned on this peer, otherwise it throws a null reference.
        /// A missing component comes back as null despite the return type.
        /// </summary>
        public T Of<T>(ulong owner) where T : class => AvatarOf(owner)!.GetComponent<T>()!;

        public T Of<T>(Peer owner) where T : class => Of<T>(owner.Id);
    }

    public MemoryDataSource Files { get; } = new();
    public FakeServerProfiles ServerProfiles { get; } = new();
    /// <summary>
    /// Maps network client ids to user ids. AddClient("a") sends the bytes of "a", and the approval
    /// callback stores them here under the id the network gave that client.
    /// </summary>
    public Dictionary<ulong, string> Bound { get; } = [];
    /// <summary>
    /// Receives what the profile writer reports. The rig does not check it, so a test that cares
    /// must assert that it is empty.
    /// </summary>
    public List<Exception> Errors { get; } = [];
    public Peer Server { get; }
    public ServerProfileWriter Writer { get; }
    public List<Peer> Clients { get; } = [];

    /// <summary>
    /// When set, it replaces the fake on clients only. The server keeps its FakeSkins, and a
    /// client's Skins property still exists but no longer controls what is loaded.
    /// </summary>
    private readonly Func<IFrameLoop, SignalBus, ISkinModelSource>? _clientSkins;

    /// <param name="clientSkins">Each client's skin source over its loop and signals; the file-backed fake when absent.</param>
    public AvatarRig(Func<IFrameLoop, SignalBus, ISkinModelSource>? clientSkins = null)
    {
        _clientSkins = clientSkins;
        // The files must be in place before the first NewPeer, which loads the avatar template
        // straight away.
        Files.Add(AvatarPath, AvatarJson);
        // With three dollar signs only triple braces interpolate, so the double closing braces of
        // the JSON stay literal. The id red gives a root named skin-red, the name tests look for.
        foreach (var id in SkinIds)
            Files.Add(SkinPath(id), $$$"""
                {"root": {"name": "skin-{{{id}}}", "components": [{"type": "PlayerReferenceSetter"}, {"type": "AnimationClipSetter"}],
                  "children": [{"name": "body", "components": [{"type": "SpriteRenderer"}]}, {"name": "bone_8"}, {"name": "bone_9"}]}}
                """);
        _peers = new NetworkPeers(Files);
        Server = NewPeer("server", isServer: true, out var serverLoop, []);
        Server.Manager.NetworkConfig.ConnectionApproval = true;
        // Set before StartServer so that the first client already passes through it. It accepts
        // everyone; its purpose is to record the user id.
        Server.Manager.ConnectionApprovalCallback = (request, _) =>
        {
            Bound[request.ClientNetworkId] = System.Text.Encoding.UTF8.GetString(request.Payload);
            return Task.FromResult(ConnectionApprovalResponse.Approve());
        };
        Writer = new ServerProfileWriter(new BoundIds(this), ServerProfiles, serverLoop, Errors.Add);
        Server.World.ProjectContainer.BindInstance(Writer);
        Writer.Initialize();
        Assert.True(Server.Manager.StartServer());
        Server.Players.Initialize();
    }

    private sealed class BoundIds(AvatarRig rig) : IBoundUserIds
    {
        /// <summary>
        /// Gives null for a client id that has not been through approval.
        /// </summary>
        public string? GetUserId(ulong clientId) => rig.Bound.GetValueOrDefault(clientId);
    }

    /// <summary>A server-side profile and the owner's own account: name, poll colour, skin, subscription.</summary>
    public static Profile Account(string id, string display, string? poll = null, string skin = "", SubscriptionShopItem? subscription = null) => new()
    {
        Id = id,
        UserName = "u" + id,
        DisplayName = display,
        Equipment = new EquipmentInfo(skin, null, null),
        MetaData = new MetaDataInfo(null, null, poll),
        SubscriptionState = subscription,
    };

    /// <summary>Connects a client bound to <paramref name="userId"/>, whose account and server profile are <paramref name="account"/>.</summary>
    public Peer AddClient(string userId, Profile? account = null)
    {
        // Without an account, the user id doubles as display name and the skin is empty, so the
        // avatar starts with no model.
        account ??= Account(userId, userId);
        // Stored before the client starts, so the profile is there whenever the writer asks for it
        // during the connection.
        ServerProfiles.Profiles[userId] = account;
        var peer = NewPeer($"client{Clients.Count + 1}", isServer: false, out _, System.Text.Encoding.UTF8.GetBytes(userId));
        peer.Profile.SetAccount(account);
        Clients.Add(peer);
        Assert.True(peer.Manager.StartClient());
        StepUntil(() => peer.Manager.IsConnectedClient);
        StepUntil(() => Server.AvatarOf(peer.Id) is not null);
        // The waits above cover the connection and the avatar on the server. This half second
        // gives the first replicated values time to reach the clients, but nothing here checks
        // that they did.
        StepSeconds(0.5);
        return peer;
    }

    /// <summary>
    /// Creates a peer in two stages. The callback fills the container and assigns players and
    /// skins, so Create has to run it before returning; the Peer is then assembled from those
    /// locals. The caller starts the network afterwards.
    /// </summary>
    private Peer NewPeer(string name, bool isServer, out IFrameLoop loop, byte[] connectionData)
    {
        PlayerRepository players = null!;
        FakeSkins skins = null!;
        var parts = _peers.Create(name, p =>
        {
            var (c, manager, driver) = (p.Container, p.Manager, p.Driver);
            // Comes first because the client skin factory at the end of this callback resolves the
            // signal bus from the same container.
            GameSignals.DeclareGameSignals(c, ModeConfig.Mode.LocalTest);
            players = new PlayerRepository(() => manager, isServer, p.World.SceneManager, driver.Loop);
            c.BindInstance<IPlayerRepository>(players);
            c.BindInstance<IPlayerRepositoryEventInvoker>(players);
            c.BindInstance<ProgramRole?>(isServer ? ProgramRole.CityServer : ProgramRole.Client);
            var tweens = new Platform.Core.Tween.TweenManager(driver.Loop);
            _tweens.Add(tweens);
            c.BindInstance(tweens);
            skins = new FakeSkins(p.World);
            c.BindInstance<ISkinModelSource>(isServer || _clientSkins is null ? skins : _clientSkins(driver.Loop, c.Resolve<SignalBus>()));
        }, config: new NetworkConfig { ConnectionData = connectionData });
        // Set before the caller starts the peer, so the template is known by the time an avatar
        // has to spawn.
        parts.Spawner.PlayerTemplate = parts.World.Templates.Load(AvatarPath);
        var peer = new Peer(parts, players, parts.Container.Resolve<SignalBus>(), skins);
        peer.Container.BindInstance<IProfileRepository>(peer.Profile);
        loop = peer.Driver.Loop;
        return peer;
    }

    public IEnumerable<Peer> All => Clients.Prepend(Server);

    public void Step(int frames = 1) => _peers.Step(frames);

    public void StepSeconds(double seconds) => _peers.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, int maxFrames = 2000) => _peers.StepUntil(condition, maxFrames);

    /// <summary>Steps zero-length frames until the condition holds: answers from a real socket take real time.</summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan limit) => _peers.StepUntilReal(condition, limit, 0f);

    /// <summary>
    /// The writer stops while the server it works for still exists. The repositories and profiles
    /// go next, then the tweens, and the network they ran on goes last.
    /// </summary>
    public void Dispose()
    {
        Writer.Dispose();
        NetworkPeers.Close(Clients.Append(Server), peer => peer.Players.Dispose(), peer => peer.Profile.Dispose());
        foreach (var tweens in _tweens) tweens.Dispose();
        _peers.Dispose();
    }
}
