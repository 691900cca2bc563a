/*
 * Runs chat between one server and its clients in a single process, so that tests can act on one
 * peer and read what reached another. PlayerRig is given Prepare as a callback for new peers; it
 * fills the peer's container and, for a client, gathers the recording fakes into a Client and
 * loads the chat scene. Join then looks that Client up and places its avatar. Tests speak through
 * Say or through the screen from AttachScreen, and read Lines, Snacks, Blocked and Bubbles.Made.
 * The constructor, Join and Say step the rig's clock themselves, while MoveTo and Seat leave that
 * to the caller.
 */
using System.Numerics;
using Game.Player.Mute;
using Game.Chat;
using Game.Chat.Mute;
using Game.Chat.Public;
using Game.Core;
using Game.Player;
using Game.Shop;
using Game.Tests.Player;
using Game.World;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Hosting;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using TestKit;
using ChatRecord = Game.Chat.Chat;

namespace Game.Tests.Chat;

/// <summary>Bubble makers that note what the avatars asked for.</summary>
internal sealed class RecordingBubbles(EngineWorld world) : IChatBubbleFactory, IVipBubbleFactory
{
    /// <summary>
    /// Grows in call order, one entry per bubble, so a test can compare the whole list. Plain
    /// bubbles are noted with an empty text because their factory method is given none.
    /// </summary>
    public List<(string Kind, string Text)> Made { get; } = [];

    public Component Create()
    {
        Made.Add(("plain", ""));
        return world.CreateObject("bubble").AddComponent<ChatRecord.Bubble>();
    }

    /// <summary>
    /// Returns the same plain bubble component as the other overload, on a bare object without a
    /// template; only the noted kind and text tell the two apart.
    /// </summary>
    public Component Create(string text)
    {
        Made.Add(("vip", text));
        return world.CreateObject("vip bubble").AddComponent<ChatRecord.Bubble>();
    }
}

/// <summary>
/// A city server and clients with avatars and the city scene's chat object and two places, in lockstep on the
/// in-memory network. Each client records the lines it lists (the chat-sent signal) and the bubbles its avatars made.
/// </summary>
internal sealed class ChatRig : IDisposable
{
    public const string ScenePath = "scenes/chat.scene.json";
    /// <summary>
    /// Both places hold four Location children, s0 to s3. The object names matter: ServerPlace and
    /// the tests find a place by "Bench" or "Table".
    /// </summary>
    private const string SceneJson = """
        {"name": "Game", "objects": [
          {"name": "Chat", "components": [{"type": "NetworkObject"}, {"type": "Game.Chat.Public.ChatManager"}]},
          {"name": "Bench", "components": [{"type": "NetworkObject"}, {"type": "GeneralPlace"}],
           "children": [{"name": "s0", "components": [{"type": "Location"}]}, {"name": "s1", "components": [{"type": "Location"}]},
                        {"name": "s2", "components": [{"type": "Location"}]}, {"name": "s3", "components": [{"type": "Location"}]}]},
          {"name": "Table", "components": [{"type": "NetworkObject"}, {"type": "GeneralPlace"}],
           "children": [{"name": "s0", "components": [{"type": "Location"}]}, {"name": "s1", "components": [{"type": "Location"}]},
                        {"name": "s2", "components": [{"type": "Location"}]}, {"name": "s3", "components": [{"type": "Location"}]}]}]}
        """;

    /// <summary>
    /// One client's peer together with the fakes bound into its container. Prepare creates it while
    /// the peer is being added, and Join hands it to the test.
    /// </summary>
    public sealed class Client
    {
        public required PlayerRig.Peer Peer { get; init; }
        public required PlayerMuteService Mutes { get; init; }
        public required RecordingBubbles Bubbles { get; init; }
        public required ChatRemote Remote { get; init; }
        public required List<string> Snacks { get; init; }
        public required List<ChatBlockerModal> Blocked { get; init; }
        public required Game.Chat.CoolDown.CoolDownVm CoolDown { get; init; }
        /// <summary>
        /// Null until AttachScreen has run, so tests that type or press must attach a screen first.
        /// </summary>
        public ChatViews.Screen? Screen { get; set; }
        public List<GameEvents.TextChatEvents.ChatSent> Lines { get; } = [];
        public ulong Id => Peer.Manager.LocalClientId;
        /// <summary>
        /// Looked up in the client's world on each read; Single throws unless exactly one chat
        /// manager is there.
        /// </summary>
        public ChatManager Chat => Peer.World.FindObjectsOfType<ChatManager>().Single();
        public IEnumerable<string> Texts => Lines.Select(l => l.chat.message.Value);
    }

    private readonly List<Client> _clients = [];
    /// <summary>
    /// Per-client services in the order they were made, disposed by Dispose after the rig.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    private readonly Game.Chat.Moderation.SwearChecker? _checker;
    private readonly Telemetry.TelemetryRig? _telemetry;

    /// <param name="checker">The text checker every peer's chat manager is given (so the static helpers find ranges).</param>
    /// <param name="telemetry">The product-analytics service of the clients; none when absent.</param>
    public ChatRig(Game.Chat.Moderation.SwearChecker? checker = null, Telemetry.TelemetryRig? telemetry = null)
    {
        // Both fields are set before PlayerRig receives Prepare, because Prepare reads them to
        // decide what to bind.
        _checker = checker;
        _telemetry = telemetry;
        Rig = new PlayerRig(prepare: Prepare);
        // The scene text must be registered before anything loads it: the server does so on the
        // next line, and a client does so in Prepare when it joins.
        Rig.Files.Add(ScenePath, SceneJson);
        Rig.Server.World.SceneManager.LoadScene(ScenePath);
        Rig.StepSeconds(0.2);
    }

    public PlayerRig Rig { get; }

    /// <summary>
    /// Filled from the server's signal bus only; a client's Prepare does not subscribe it.
    /// </summary>
    public List<GameEvents.TextChatEvents.ServerMessageReceived> ServerSignals { get; } = [];

    public ChatManager ServerChat => Rig.Server.World.FindObjectsOfType<ChatManager>().Single();

    public PlaceBase ServerPlace(string name) => Rig.Server.World.FindObjectsOfType<PlaceBase>().Single(p => p.GameObject.Name == name);

    /// <summary>
    /// Set when Prepare runs for the server, and null before that.
    /// </summary>
    public FakeLogger ServerLog { get; private set; } = null!;

    /// <summary>
    /// Fills a new peer's container. The signal declarations, message brokers, place manager, log
    /// and optional checker are common to both sides; the server then returns early, so the mute,
    /// bubble, remote, snack, modal and cooldown bindings exist on clients alone.
    /// </summary>
    private void Prepare(PlayerRig.Peer peer, bool isServer)
    {
        var c = peer.Container;
        Game.Composition.GameSignals.DeclareGameSignals(c, ModeConfig.Mode.LocalTest);
        var signals = c.Resolve<SignalBus>();
        peer.Signals = signals;
        var broker = BrokerInstaller.InstallBroker(new ContainerBrokerBindings(c));
        BrokerInstaller.BindMessageBroker<GameEvents.TextChatEvents.SendMessageServer>(new ContainerBrokerBindings(c), broker);
        BrokerInstaller.BindMessageBroker<GameEvents.TextChatEvents.SendEmote>(new ContainerBrokerBindings(c), broker);
        BrokerInstaller.BindMessageBroker<GameEvents.TextChatEvents.EmoteChatPanelRequest>(new ContainerBrokerBindings(c), broker);
        BrokerInstaller.BindMessageBroker<GameEvents.TextChatEvents.EmoteChatPanelResponse>(new ContainerBrokerBindings(c), broker);
        c.Bind<PlaceManager>().AsSingle();
        c.BindInstance(peer.GameLog);
        // Left unbound when no checker was passed, so the container then has no instance from this
        // rig.
        if (_checker is not null) c.BindInstance(_checker);
        if (isServer)
        {
            ServerLog = peer.GameLines;
            signals.Subscribe<GameEvents.TextChatEvents.ServerMessageReceived>(ServerSignals.Add);
            return;
        }
        var mutes = new PlayerMuteService();
        var bubbles = new RecordingBubbles(peer.World);
        // Shares the peer's frame driver, so ChatRemote does not own it and leaves it running when
        // disposed.
        var remote = new ChatRemote(peer.Driver);
        // The defaults must be written before the first fetch, since the backend answers with a
        // copy of Values taken at the request. A later edit reaches the manager only through
        // Refetch.
        remote.Values["chat-censorship"] = false;
        remote.Values["emote_chat"] = true;
        remote.Values[ChatBlock.Key] = new JObject { ["block_public_chat"] = false, ["block_chair_chat"] = false };
        remote.FirstFetch();
        _owned.Add(remote);
        _owned.Add(mutes);
        c.BindInstance<IPlayerMuteService>(mutes);
        c.BindInstance<IChatBubbleFactory>(bubbles);
        c.BindInstance<IVipBubbleFactory>(bubbles);
        // The avatars show the bubbles of the lines chat raises, as the scene's relay feed hands them on.
        var lines = new Game.Player.Effects.ChatBubbleRelay();
        var reader = new ChatBubbleMessageReader();
        c.BindInstance<IChatBubbleLines>(lines);
        // Subscribed before the scene loads. Each ChatSent signal is read into a bubble line under
        // its sender's id and passed to the relay that the avatars get as IChatBubbleLines.
        signals.Subscribe<GameEvents.TextChatEvents.ChatSent>(s => lines.Show(new ChatBubbleLine(s.senderID, reader.Read(s.chat))));
        c.BindInstance(remote.Manager);
        var snacks = new List<string>();
        // Stands in for the snack template: the body text is noted, with null kept as an empty
        // string, and a bare component is returned so the caller still gets an object.
        c.BindFactory<Game.UI.NormalSnackData, Game.UI.Snacks.SnackWithText, Game.UI.Snacks.SnackWithText.Factory>().FromMethod((_, d) =>
        {
            snacks.Add(d.Body ?? "");
            return peer.World.CreateObject("snack").AddComponent<Game.UI.Snacks.SnackWithText>();
        });
        var blocked = new List<ChatBlockerModal>();
        // Keeps the modal instances themselves, so a test can count how often the blocker was
        // opened.
        c.BindFactory<ChatBlockerModal, ChatBlockerModal.Factory>().FromMethod(_ =>
        {
            var m = peer.World.CreateObject("blocked").AddComponent<ChatBlockerModal>();
            blocked.Add(m);
            return m;
        });
        // Without telemetry none of these four bindings is made. The network provider takes a
        // lambda, so the peer's manager is read when asked for and not while the container is
        // being filled.
        if (_telemetry is not null)
        {
            c.BindInstance(_telemetry.Service);
            c.BindInstance(new Game.Telemetry.Behaviour.NewUserLimitationEventHelper(_telemetry.Service));
            c.BindInstance<Game.Telemetry.Behaviour.INetworkProvider>(new Game.Telemetry.Behaviour.NetworkProvider(() => peer.Manager));
            c.BindInstance(new Game.Net.LocationResolver(Game.Net.MapsInfoData.Default()));
        }
        // Created but not initialized here; a test that needs the cooldown writes its rules,
        // fetches them and then calls Initialize.
        var coolDown = new Game.Chat.CoolDown.CoolDownVm(remote.Manager, peer.Driver.Loop);
        _owned.Add(coolDown);
        c.BindInstance(coolDown);
        c.Bind<ChatClientServices>().AsSingle();
        var client = new Client { Peer = peer, Mutes = mutes, Bubbles = bubbles, Remote = remote, Snacks = snacks, Blocked = blocked, CoolDown = coolDown };
        signals.Subscribe<GameEvents.TextChatEvents.ChatSent>(client.Lines.Add);
        _clients.Add(client);
        // Loaded last, so the scene's components come to life with the bindings and the line
        // recorder already in place.
        peer.World.SceneManager.LoadScene(ScenePath);
    }

    /// <summary>
    /// Makes a verified profile. With vip it also carries a subscription whose features hold the
    /// keys "bubble_chat" and "character_appearance"; the values are null, so only the keys carry
    /// meaning here.
    /// </summary>
    public static Profile Account(string id, string userName, string display, bool vip = false) => new()
    {
        Id = id,
        UserName = userName,
        DisplayName = display,
        VerifiedAt = "2024-05-01T10:00:00Z",
        SubscriptionState = vip
            ? new SubscriptionShopItem { rarity = Rarity.Epic, features = new() { ["bubble_chat"] = null, ["character_appearance"] = null } }
            : null,
    };

    /// <summary>A client admitted as <paramref name="userId"/>, standing at <paramref name="at"/> on the server.</summary>
    public Client Join(string userId, string userName, string display, Vector3 at = default, bool vip = false, bool registered = true)
    {
        // The server's profile and the client's own are separate objects with equal content, so a
        // change to one does not show in the other. An unregistered account must therefore lose
        // VerifiedAt in both.
        var account = Account(userId, userName, display, vip);
        if (!registered) account.VerifiedAt = null;
        Rig.ServerProfiles.Profiles[userId] = account;
        var own = Account(userId, userName, display, vip);
        if (!registered) own.VerifiedAt = null;
        var peer = Rig.AddClient(userId, own);
        // AddClient has run Prepare by now, so the list holds exactly one Client with this peer.
        var client = _clients.Single(x => ReferenceEquals(x.Peer, peer));
        // The avatar has to exist on the server before MoveTo, which dereferences it without a
        // null check.
        Rig.StepSeconds(0.3);
        MoveTo(client, at);
        return client;
    }

    /// <summary>Builds the chat tab on a canvas of the client's world and hands it to its chat manager.</summary>
    public ChatViews.Screen AttachScreen(Client client)
    {
        var world = client.Peer.World;
        var hud = world.CreateObject("hud");
        hud.Layer = Layers.UI;
        var rect = hud.AddComponent<Platform.UI.Canvas.RectTransform>();
        rect.SizeDelta = new Vector2(440, 720);
        hud.AddComponent<Platform.UI.Canvas.Canvas>();
        // A finger's presses: the canvas's raycaster and the world's event system.
        hud.AddComponent<Platform.UI.Events.GraphicRaycaster>();
        // Made only when the world has no event system yet, so a second attached screen does not
        // add another.
        if (Platform.UI.Canvas.UISystem.Get(world).EventSystem is null) world.CreateObject("EventSystem").AddComponent<Platform.UI.Events.EventSystem>();
        var screen = ChatViews.BuildScreen(client.Peer.Container, rect);
        client.Chat.AttachScreen(screen);
        client.Screen = screen;
        return screen;
    }

    /// <summary>
    /// Writes the server's avatar and steps no time. A test that needs the client's own copy moved
    /// at once sets that position itself.
    /// </summary>
    public void MoveTo(Client client, Vector3 at) => Rig.Server.BaseOf(client.Id)!.Transform.Position = at;

    /// <summary>
    /// Takes a seat on the server and fails the test on a negative result, which means no seat was
    /// given. The client's AddToPlaceComplete signal is not fired here; tests that depend on it
    /// fire it by hand.
    /// </summary>
    public void Seat(Client client, string place)
    {
        var avatar = Rig.Server.BaseOf(client.Id)!;
        Assert.True(ServerPlace(place).SeatServer(avatar) >= 0);
    }

    /// <summary>
    /// The ranges are a flat list of start and length pairs. For "visit example.com now", 6 and 11
    /// cover "example.com": it begins after the six characters of "visit " and is eleven long.
    /// </summary>
    public static ChatRecord Record(string text, string type = "public_chat", string place = "", params int[] ranges)
    {
        var record = new ChatRecord
        {
            message = new(text),
            messageType = new(type),
            placeID = new(place),
        };
        foreach (var r in ranges) record.filteredIndices.Add(r);
        return record;
    }

    /// <summary>
    /// Calls the server method directly, past the input box and the checks behind OnClick, so a
    /// test can send a record the screen would not produce. The step gives it time to reach the
    /// server and the clients.
    /// </summary>
    public void Say(Client client, ChatRecord record)
    {
        client.Chat.SendChatMessageServerRpc(record);
        Rig.StepSeconds(0.3);
    }

    /// <summary>
    /// The rig goes first, so the peers are gone before the services they were using. The checker
    /// and telemetry are not touched, as they belong to whoever passed them in.
    /// </summary>
    public void Dispose()
    {
        Rig.Dispose();
        foreach (var d in _owned) d.Dispose();
    }
}
