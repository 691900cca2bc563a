/*
 * Builds the shared stage for the seat tests: a server and its clients on PlayerRig's in-memory
 * network, each with the same scene of places and the same avatar template. For each peer
 * PlayerRig calls back into Prepare, which declares and records the signals, binds services or
 * recording doubles and, on a client, loads the scene. Join then admits a user, waits for the
 * avatar and places it on both sides. Tests act through the returned Client and read what it
 * recorded, while the rig gives access to the server's places, avatars, signals and events. Time
 * moves only when a test steps the rig.
 */
using System.Numerics;
using Game.Core;
using Game.Net.Server.Broker;
using Game.Player;
using Game.Progression.Consumables;
using Game.Shop;
using Game.Tests.Player;
using Game.UI;
using Game.World;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Signals;
using R3;
using TestKit;

namespace Game.Tests.World;

/// <summary>The server's event publisher, recording what it was given and passing it on to <see cref="Forward"/> when set.</summary>
internal sealed class RecordingEvents : IAsyncPublisher<EventMessage>
{
    /// <summary>
    /// Each message is noted before it is passed on, so it appears here even when forwarding fails.
    /// </summary>
    public List<EventData> Published { get; } = [];

    /// <summary>A real publisher (the broker's) that gets every message too.</summary>
    public IAsyncPublisher<EventMessage>? Forward { get; set; }

    public void Publish(EventMessage message, CancellationToken cancellationToken = default)
    {
        Published.Add(message.EventData);
        Forward?.Publish(message, cancellationToken);
    }

    /// <summary>
    /// Without a Forward the returned task is already complete, so awaiting it does not wait for
    /// anything.
    /// </summary>
    public ValueTask PublishAsync(EventMessage message, CancellationToken cancellationToken = default)
    {
        Published.Add(message.EventData);
        return Forward?.PublishAsync(message, cancellationToken) ?? ValueTask.CompletedTask;
    }
}

/// <summary>The cafe's sitting time as the test sets it, or a failing lookup.</summary>
internal sealed class TestCafe : CoffeeShop.Manager
{
    /// <summary>
    /// Can be changed between taps. The default of 100 lets a client sit, so only tests about
    /// running out need to set it.
    /// </summary>
    public int TimeLeft = 100;
    public bool Fail;

    /// <summary>
    /// The failure is carried by the returned task and not thrown by the call, so the caller meets
    /// it where it awaits, as with a lookup that fails on the way.
    /// </summary>
    public override Task<int> GetTimeLeft(CancellationToken cancellation) =>
        Fail ? Task.FromException<int>(new InvalidOperationException("wallet down")) : Task.FromResult(TimeLeft);
}

internal sealed class TestCafeUi : CoffeeShop.UI.Manager
{
    public int Opened;

    /// <summary>
    /// Only counts, so a test can tell one opening from two.
    /// </summary>
    public override void CreateModal() => Opened++;
}

internal sealed class RecordingAnalytics : IHudAnalytics
{
    public List<string> Events { get; } = [];

    /// <summary>
    /// Joins everything into one line that is easy to compare, for example
    /// "btn_sitting|sitting_on_the_chair|content_id=sitting_on_the_chair".
    /// </summary>
    public void SelectContent(string contentType, string content, params (string Name, string Value)[] more) =>
        Events.Add(string.Join("|", new[] { contentType, content }.Concat(more.Select(m => m.Name + "=" + m.Value))));

    public void NewUserLimitation(string source) { }

    public void SidebarButton(TabData.Type tab) { }
}

/// <summary>
/// A city server and clients with avatars (with 2D bodies) and the places of a small park, in lockstep on the
/// in-memory network: a three-seat voice bench "Bench_3" at the origin with its exit point, a VIP bench, a stool
/// without an exit point and two musical chairs. Each peer records the place signals it sees.
/// </summary>
internal sealed class PlaceRig : IDisposable
{
    /// <summary>
    /// Both paths are keys in the rig's own file store, which the constructor fills from the JSON
    /// below; nothing is read from disk.
    /// </summary>
    public const string ScenePath = "scenes/places.scene.json";
    public const string AvatarPath = "templates/seated.template.json";

    /// <summary>
    /// Places stand 30 units apart so that an avatar touches one trigger at a time. The two chairs
    /// are 3 apart with triggers one unit wide, which leaves 2 units free between them. "$ref"
    /// points to the object with that "id" and so gives the bench its exit point. Tests look places
    /// up by name and compute with these positions, so changes here reach many of them.
    /// </summary>
    private const string SceneJson = """
        {"name": "Game", "objects": [
          {"name": "Bench_3", "components": [{"type": "NetworkObject"},
             {"type": "GeneralPlace", "fields": {"hasVoiceChat": true, "exitPoint": {"$ref": "exit"}}},
             {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [2.0, 0.6]}}],
           "children": [
             {"name": "seat_0", "position": [-0.6, 1.1], "components": [{"type": "Location"}]},
             {"name": "seat_1", "position": [0, 1.1], "components": [{"type": "Location", "fields": {"isFacingRight": true}}]},
             {"name": "seat_2", "position": [0.6, 1.1], "components": [{"type": "Location"}]},
             {"name": "exit", "id": "exit", "position": [0, -0.8]}]},
          {"name": "VipBench", "position": [30, 0], "components": [{"type": "NetworkObject"},
             {"type": "GeneralPlace", "fields": {"isVipOnly": true}}, {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [2.0, 0.6]}}],
           "children": [{"name": "seat_0", "position": [0, 1.1], "components": [{"type": "Location"}]}]},
          {"name": "Stool", "position": [-30, 0], "components": [{"type": "NetworkObject"},
             {"type": "GeneralPlace"}, {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [1.0, 1.0]}}],
           "children": [{"name": "seat_0", "position": [0, 1], "components": [{"type": "Location"}]}]},
          {"name": "ChairA", "position": [0, 30], "components": [{"type": "NetworkObject"}, {"type": "ChairGamePlace"},
             {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [1.0, 1.0]}}],
           "children": [{"name": "seat_0", "position": [0, 1], "components": [{"type": "Location"}]}]},
          {"name": "ChairB", "position": [3, 30], "components": [{"type": "NetworkObject"}, {"type": "ChairGamePlace"},
             {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [1.0, 1.0]}}],
           "children": [{"name": "seat_0", "position": [0, 1], "components": [{"type": "Location"}]}]}]}
        """;

    /// <summary>
    /// Gravity is off so that avatars stay where a test puts them. The body and the 0.25 circle let
    /// the places' triggers notice the avatar, and the shadow is linked so that tests can see it
    /// switched off and on.
    /// </summary>
    private const string AvatarJson = """
        {"root": {"name": "Player", "components": [{"type": "NetworkObject"}, {"type": "PlayerBase", "fields": {"shadowSpriteRenderer": {"$ref": "shadow"}}}, {"type": "SharedVariables"},
          {"type": "Rigidbody2D", "fields": {"GravityScale": 0}}, {"type": "CircleCollider2D", "fields": {"Radius": 0.25}}],
          "children": [{"name": "Shadow", "id": "shadow", "components": [{"type": "SpriteRenderer"}]}]}}
        """;

    /// <summary>One client with what its place services recorded.</summary>
    public sealed class Client
    {
        public required PlayerRig.Peer Peer { get; init; }
        public required Signals Seen { get; init; }
        public FakeSubscriptionRepository Subscription { get; } = new();
        public TestCafe Cafe { get; } = new();
        public TestCafeUi CafeUi { get; } = new();
        public RecordingAnalytics Analytics { get; } = new();
        public FakeHudOrder Order { get; } = new();
        public Tests.Voice.Service.TableRepository Voice { get; } = new();
        public Tests.Voice.Service.ScriptedCalls Calls { get; } = new();
        public List<string> Snacks { get; } = [];
        public List<BuySubscriptionModal.Source> Offers { get; } = [];
        /// <summary>
        /// Filled in by Prepare after the client is made, because the toolbar is created in the
        /// peer's world later on.
        /// </summary>
        public Toolbar.Manager? Toolbar { get; set; }
        public ulong Id => Peer.Manager.LocalClientId;
        /// <summary>
        /// Looked up afresh at each use, and null until the avatar has spawned. Join steps the rig
        /// before it returns, so tests get a client that has one.
        /// </summary>
        public PlayerBase Avatar => Peer.BaseOf(Id)!;
        /// <summary>
        /// Single throws when no place or more than one has the name. T may be a base type:
        /// Place&lt;PlaceBase&gt;("ChairA") finds a ChairGamePlace.
        /// </summary>
        public T Place<T>(string name) where T : PlaceBase => Peer.World.FindObjectsOfType<T>().Single(p => p.GameObject.Name == name);
        public GeneralPlace Bench => Place<GeneralPlace>("Bench_3");
    }

    /// <summary>The place signals one peer saw, in order.</summary>
    public sealed class Signals
    {
        public List<object> All { get; } = [];

        /// <summary>
        /// Filters the one list by type and keeps the order in which the signals came.
        /// </summary>
        public IEnumerable<T> Of<T>() => All.OfType<T>();
    }

    private readonly List<Client> _clients = [];
    private readonly IAsyncPublisher<EventMessage>? _events;
    private readonly Action<Client, DiContainer>? _cafe;
    private readonly Action<PlayerRig.Peer, bool>? _prepare;

    /// <param name="events">The server's event publisher; a recording one when absent.</param>
    /// <param name="sceneJson">The scene every peer loads; the places' own when absent.</param>
    /// <param name="prepare">More bindings of each peer, first (is it the server?).</param>
    /// <param name="cafe">Binds a client's cafe in place of the scripted one.</param>
    public PlaceRig(IAsyncPublisher<EventMessage>? events = null, string? sceneJson = null, Action<PlayerRig.Peer, bool>? prepare = null,
        Action<Client, DiContainer>? cafe = null)
    {
        // These three are set before PlayerRig is created, because its constructor is given
        // Prepare as a callback and Prepare reads them. For the same reason Prepare works from its
        // peer argument and does not touch Rig, which is assigned only when that constructor
        // returns.
        _events = events;
        _prepare = prepare;
        _cafe = cafe;
        Rig = new PlayerRig(prepare: Prepare, files: f => f.Add(ScenePath, sceneJson ?? SceneJson).Add(AvatarPath, AvatarJson));
        // The server loads the scene here, while each client loads it at the end of its own
        // Prepare. The short step lets the places spawn before a client joins.
        Rig.Server.World.SceneManager.LoadScene(ScenePath);
        Rig.StepSeconds(0.2);
    }

    public PlayerRig Rig { get; }

    /// <summary>
    /// Stays empty when the caller gave the constructor a publisher of its own, since that one is
    /// bound instead.
    /// </summary>
    public RecordingEvents Events { get; } = new();

    public Signals ServerSeen { get; } = new();

    public T ServerPlace<T>(string name) where T : PlaceBase => Rig.Server.World.FindObjectsOfType<T>().Single(p => p.GameObject.Name == name);

    public GeneralPlace ServerBench => ServerPlace<GeneralPlace>("Bench_3");

    /// <summary>
    /// Null until Prepare has run for the server peer.
    /// </summary>
    public FakeLogger ServerLog { get; private set; } = null!;

    private void Prepare(PlayerRig.Peer peer, bool isServer)
    {
        var c = peer.Container;
        // The caller's bindings come before the rig's own, so they are in place for everything
        // that is resolved below.
        _prepare?.Invoke(peer, isServer);
        Game.Composition.GameSignals.DeclareGameSignals(c, ModeConfig.Mode.LocalTest);
        // The mount feature's scene installer declares its own signal.
        c.DeclareSignal<Game.World.CanMountChanged>();
        // Resolved after the signals are declared, since the recordings below subscribe to them.
        var bus = c.Resolve<SignalBus>();
        peer.Signals = bus;
        c.Bind<PlaceManager>().AsSingle();
        c.BindInstance(peer.GameLog);
        // The server writes to the rig's list and each client to a new one, so a test can tell
        // which side saw a signal.
        var seen = isServer ? ServerSeen : new Signals();
        // Only the types listed here are recorded. For any other type Of<T>() is empty whatever
        // happened, so a test that expects no signal would pass without proving it; add a line
        // here before relying on a new one.
        Record<GameEvents.PlaceEvents.AddToPlaceComplete>(bus, seen);
        Record<GameEvents.PlaceEvents.AddToPlaceError>(bus, seen);
        Record<GameEvents.PlaceEvents.ExitPlace>(bus, seen);
        Record<GameEvents.PlaceEvents.ExitPlaceComplete>(bus, seen);
        Record<GameEvents.PlaceEvents.ChangeOrder>(bus, seen);
        Record<GameEvents.ChangeDirection>(bus, seen);
        Record<GameEvents.SitPlaceComplete>(bus, seen);
        Record<GameEvents.StandPlace>(bus, seen);
        Record<GameEvents.ChairGameSitComplete>(bus, seen);
        Record<GameEvents.LockJoystick>(bus, seen);
        Record<GameEvents.UnlockJoystick>(bus, seen);
        Record<GameEvents.ChangeCanCreate>(bus, seen);
        Record<GameEvents.Voice.ChangeChanelEvent>(bus, seen);
        Record<Game.World.CanMountChanged>(bus, seen);
        peer.Spawner.PlayerTemplate = peer.World.Templates.Load(AvatarPath);
        // The server stops here: subscription, cafe, HUD, voice and exit panel are bound for
        // clients only, and the server's scene is loaded by the constructor.
        if (isServer)
        {
            ServerLog = peer.GameLines;
            c.BindInstance(_events ?? Events);
            return;
        }
        var client = new Client { Peer = peer, Seen = seen };
        c.BindInstance<ISubscriptionRepository>(client.Subscription);
        // A caller that supplies its own cafe takes over both of the bindings made in the other
        // branch, and client.Cafe and client.CafeUi then have no effect.
        if (_cafe is not null)
        {
            _cafe(client, c);
        }
        else
        {
            c.BindInstance<ICafeSittingTime>(client.Cafe);
            c.BindInstance<ISittingTicketModal>(client.CafeUi);
        }
        c.BindInstance<IHudAnalytics>(client.Analytics);
        c.BindInstance<IHudOrder>(client.Order);
        c.BindInstance<Game.Voice.Service.ICallService>(client.Calls);
        // The fixed city id shows up in the names of voice rooms, as in "42_Bench_3".
        var voice = new Game.Voice.Service.VoiceChatModule(bus, client.Voice) { CityId = () => 42 };
        c.BindInstance(voice);
        // Makes a bare object in place of the real icon template. The name tells a test which kind
        // was asked for, and the click handler is kept so that Click() acts as a tap.
        c.BindFactory<bool, System.Action, PlaceIcon, PlaceIcon.Factory>().FromMethod((_, vip, click) =>
        {
            var icon = peer.World.CreateObject(vip ? "vip icon" : "icon").AddComponent<PlaceIcon>();
            icon.onClick = click;
            return icon;
        });
        // Keeps the text for the test, with a null body stored as empty text, and still returns a
        // component because the caller expects one.
        c.BindFactory<Game.UI.NormalSnackData, Game.UI.Snacks.SnackWithText, Game.UI.Snacks.SnackWithText.Factory>().FromMethod((_, d) =>
        {
            client.Snacks.Add(d.Body ?? "");
            return peer.World.CreateObject("snack").AddComponent<Game.UI.Snacks.SnackWithText>();
        });
        // Records why the offer was opened; the returned prompt is only there to satisfy the
        // caller.
        c.BindFactory<BuySubscriptionModal.Source, BuySubscriptionModal, BuySubscriptionModal.Factory>().FromMethod((_, source) =>
        {
            client.Offers.Add(source);
            return peer.World.CreateObject("offer").AddComponent<Game.Screens.Shop.SubscriptionPrompt>();
        });
        var toolbar = peer.World.CreateObject("toolbar").AddComponent<Toolbar.Manager>();
        c.BindInstance(toolbar);
        client.Toolbar = toolbar;
        // The data is set before the hierarchy is injected, so code that runs on injection already
        // finds it.
        c.Install(new Place.ExitPanel.Installer((container, data) =>
        {
            var modal = peer.World.CreateObject("exit panel").AddComponent<Place.ExitPanel.Modal>();
            modal.data = data;
            container.InjectHierarchy(modal.GameObject);
            return modal;
        }));
        // Called by hand and before the scene is loaded, so the creator is ready before anyone can
        // sit down.
        c.Resolve<Place.ExitPanel.Creator>().Initialize();
        _clients.Add(client);
        // Comes last because the places in the scene need the bindings above. The client is
        // already in the list by then, where Join looks for it.
        peer.World.SceneManager.LoadScene(ScenePath);
    }

    /// <summary>
    /// One subscription for each type; as they all add to the same list, signals of different types
    /// keep their order relative to each other.
    /// </summary>
    private static void Record<T>(SignalBus bus, Signals into) => bus.Subscribe<T>(s => into.All.Add(s!));

    /// <summary>
    /// A VIP differs only by the subscription item, whose feature is marked by its key; the value
    /// stays null.
    /// </summary>
    public static Profile Account(string id, bool vip = false) => new()
    {
        Id = id,
        UserName = id,
        DisplayName = id,
        VerifiedAt = "2024-05-01T10:00:00Z",
        SubscriptionState = vip ? new SubscriptionShopItem { rarity = Rarity.Epic, features = new() { ["vip_chair_in_cafe"] = null } } : null,
    };

    /// <summary>A client admitted as <paramref name="userId"/> (its backend subscription VIP or not), standing at <paramref name="at"/>.</summary>
    public Client Join(string userId, Vector3 at = default, bool vip = false)
    {
        // The server's profile is stored before the client connects, so that it can be found on
        // admission. Server and client get separate but equal accounts.
        Rig.ServerProfiles.Profiles[userId] = Account(userId, vip);
        var peer = Rig.AddClient(userId, Account(userId, vip));
        // Prepare added the client while AddClient ran, so it is found by its peer. Going by user
        // id would not work, as Client does not hold one.
        var client = _clients.Single(x => ReferenceEquals(x.Peer, peer));
        // Both avatars have to exist before MoveTo, which would fail on a null one.
        Rig.StepSeconds(0.3);
        MoveTo(client, at);
        return client;
    }

    /// <summary>Puts the avatar at <paramref name="at"/> on the server and on its own client.</summary>
    public void MoveTo(Client client, Vector3 at)
    {
        // Each side has its own copy of the avatar. Moving only the client's would leave the
        // server judging distance from the old place.
        Rig.Server.BaseOf(client.Id)!.Transform.Position = at;
        client.Avatar.Transform.Position = at;
    }

    public PlayerBase ServerAvatar(Client client) => Rig.Server.BaseOf(client.Id)!;

    /// <summary>The answers this client received, in order.</summary>
    public static IEnumerable<PlaceBase.RequestStatus> Refusals(Client client) =>
        client.Seen.Of<GameEvents.PlaceEvents.AddToPlaceError>().Select(e => e.status);

    /// <summary>
    /// PlayerRig owns the peers and their worlds, so nothing else needs to be released here.
    /// </summary>
    public void Dispose() => Rig.Dispose();
}
