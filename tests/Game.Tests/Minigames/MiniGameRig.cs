using System.Numerics;
using Game.Tests.Player;
using Game.Tests.World;
using Game.UI;
using Game.UI.Snacks;
using Game.UI.Tooltips;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Core.Tween;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Net.Transports;
using Platform.Net.Variables;
using Platform.UI.Canvas;
using Platform.UI.Events;
using TestKit;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace Game.Tests.Minigames;

/// <summary>One change a bot saw, at the rig clock's time.</summary>
public readonly record struct Seen(TimeSpan At, string Name, object Change);

/// <summary>
/// A client peer playing as a bot: it finds its own copy of a game's networked objects, writes its avatar's motion and
/// records every list and value change it is told to watch, with the clock's time.
/// </summary>
internal sealed class MiniGameBot(MiniGameRig rig, PlayerRig.Peer peer, UIManagers ui)
{
    public PlayerRig.Peer Peer { get; } = peer;
    public UIManagers Ui { get; } = ui;
    public List<Seen> Changes { get; } = [];
    public ulong Id => Peer.Manager.LocalClientId;
    public DiContainer Container => Peer.Container;
    public EngineWorld World => Peer.World;
    public Game.Player.PlayerBase Avatar => Peer.BaseOf(Id)!;

    public T Find<T>() where T : class => World.FindObjectsOfType<T>(true).Single();

    /// <summary>Records every change of <paramref name="list"/> under <paramref name="name"/>.</summary>
    public void Watch<T>(NetworkList<T> list, string name) where T : IEquatable<T> =>
        list.OnListChanged += e => Changes.Add(new Seen(rig.Now, name, e));

    public void Watch<T>(NetworkVariable<T> variable, string name) =>
        variable.OnValueChanged += (_, value) => Changes.Add(new Seen(rig.Now, name, value!));

    public IEnumerable<NetworkListEvent<T>> ListChanges<T>(string name) where T : IEquatable<T> =>
        Changes.Where(c => c.Name == name).Select(c => c.Change).OfType<NetworkListEvent<T>>();

    /// <summary>The avatar's body moves at <paramref name="velocity"/> on this client and on the server (the server decides collisions).</summary>
    public void Walk(Vector2 velocity)
    {
        foreach (var avatar in new[] { Avatar, rig.ServerAvatar(this) })
            if (avatar.GetComponent<Rigidbody2D>() is { } body) body.Velocity = velocity;
    }

    /// <summary>Puts the avatar at <paramref name="at"/> here and on the server.</summary>
    public void MoveTo(Vector3 at)
    {
        rig.ServerAvatar(this).Transform.Position = at;
        Avatar.Transform.Position = at;
        foreach (var avatar in new[] { Avatar, rig.ServerAvatar(this) })
            if (avatar.GetComponent<Rigidbody2D>() is { } body) body.Position = new Vector2(at.X, at.Y);
    }
}

/// <summary>A canvas with the page, modal, snack and tooltip managers, as the game's HUD gives a client.</summary>
public sealed class UIManagers
{
    public required UICanvas Canvas { get; init; }
    public required PageManager Pages { get; init; }
    public required ModalManager Modals { get; init; }
    public required SnackManager Snacks { get; init; }

    public static UIManagers Install(EngineWorld world, DiContainer c)
    {
        var ui = UISystem.Get(world);
        ui.ScreenSize = new Vector2(1920, 1080);
        var go = world.CreateObject("Canvas");
        // The HUD outlives the park scene's load, as the game's does.
        world.DontDestroyOnLoad(go);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<UICanvas>();
        go.AddComponent<GraphicRaycaster>();
        // Presses come through the event system, as the client's input does.
        var events = world.CreateObject("EventSystem");
        world.DontDestroyOnLoad(events);
        events.AddComponent<EventSystem>();
        T Layer<T>(string name) where T : Component
        {
            var layer = world.CreateObject(name, go.Transform);
            layer.Layer = Layers.UI;
            layer.AddComponent<RectTransform>().StretchToParent();
            return layer.AddComponent<T>();
        }
        var managers = new UIManagers
        {
            Canvas = canvas,
            Pages = Layer<PageManager>("Pages"),
            Modals = Layer<ModalManager>("Modals"),
            Snacks = Layer<SnackManager>("Snacks"),
        };
        Layer<TooltipManager>("Tooltips");
        ui.UpdateCanvases();
        c.Install(new UIManagerInstaller(new InstallerData()));
        return managers;
    }
}

/// <summary>
/// A city server and bot clients with avatars (2D bodies, the facing component) in lockstep on the in-memory network
/// and one test clock, each peer with its own tweens on its loop; every peer loads the test's scene, clients with the
/// UI managers and the scene's score-board factories. The server publishes into <see cref="Events"/>.
/// </summary>
internal sealed class MiniGameRig : IDisposable
{
    public const string ScenePath = "scenes/minigame.scene.json";
    public const string AvatarPath = "templates/minigame_avatar.template.json";

    /// <summary>An avatar as the park's: a networked player with a circle body and the facing component.</summary>
    public const string AvatarJson = """
        {"root": {"name": "Player", "tag": "Player", "components": [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"},
          {"type": "Game.Player.Animation.DirectionChanger"},
          {"type": "Rigidbody2D", "fields": {"GravityScale": 0}}, {"type": "CircleCollider2D", "fields": {"Radius": 0.25}}]}}
        """;

    private readonly List<MiniGameBot> _bots = [];
    private readonly List<TweenManager> _tweens = [];
    private readonly Action<PlayerRig.Peer, bool>? _prepare;
    private readonly Platform.Core.Broker.IAsyncPublisher<Game.Net.Server.Broker.EventMessage>? _events;

    /// <param name="sceneJson">The scene every peer loads.</param>
    /// <param name="prepare">More bindings of each peer before its scene loads (is it the server?).</param>
    /// <param name="latency">One-way latency of the in-memory network; the rig's default when absent.</param>
    /// <param name="events">The server's event publisher in place of <see cref="Events"/> (the real broker's).</param>
    /// <param name="files">More files the scene names (templates), by path.</param>
    public MiniGameRig(string sceneJson, Action<PlayerRig.Peer, bool>? prepare = null, string avatarJson = AvatarJson, TimeSpan? latency = null,
        Platform.Core.Broker.IAsyncPublisher<Game.Net.Server.Broker.EventMessage>? events = null, IReadOnlyDictionary<string, string>? files = null)
    {
        _prepare = prepare;
        _events = events;
        Rig = new PlayerRig(prepare: Prepare, files: f =>
            {
                f.Add(ScenePath, sceneJson).Add(AvatarPath, avatarJson);
                foreach (var (path, text) in files ?? new Dictionary<string, string>()) f.Add(path, text);
            },
            network: latency is { } l ? time => new InMemoryNetwork(time, new InMemoryNetworkConditions { Latency = l }, 1) : null);
        Rig.Server.World.SceneManager.LoadScene(ScenePath);
        Rig.StepSeconds(0.2);
    }

    public PlayerRig Rig { get; }
    public PlayerRig.Peer Server => Rig.Server;
    public IReadOnlyList<MiniGameBot> Bots => _bots;
    public RecordingEvents Events { get; } = new();
    public FakeLogger ServerLog { get; private set; } = null!;
    public TimeSpan Now => TimeSpan.FromSeconds(Rig.Server.Driver.Loop.Clock.UnscaledTime);

    private UIManagers? _pendingUi;

    private void Prepare(PlayerRig.Peer peer, bool isServer)
    {
        var c = peer.Container;
        Game.Composition.GameSignals.DeclareGameSignals(c, Game.Core.ModeConfig.Mode.LocalTest);
        peer.Signals = c.Resolve<SignalBus>();
        var tweens = new TweenManager(peer.Driver.Loop);
        _tweens.Add(tweens);
        c.BindInstance(tweens);
        UISystem.Get(peer.World).Tweens = tweens;
        c.BindInstance(peer.GameLog);
        c.BindInstance(peer.Manager);
        peer.Spawner.PlayerTemplate = peer.World.Templates.Load(AvatarPath);
        if (isServer)
        {
            ServerLog = peer.GameLines;
            c.BindInstance(_events ?? Events);
            _prepare?.Invoke(peer, true);
            return;
        }
        _pendingUi = UIManagers.Install(peer.World, c);
        c.Install<Game.Minigames.Park.ScoreBoardInstaller>();
        _prepare?.Invoke(peer, false);
        peer.World.SceneManager.LoadScene(ScenePath);
    }

    /// <summary>A bot admitted as <paramref name="userId"/>, standing at <paramref name="at"/>.</summary>
    public MiniGameBot Join(string userId, Vector3 at = default)
    {
        Rig.ServerProfiles.Profiles[userId] = PlaceRig.Account(userId);
        var peer = Rig.AddClient(userId, PlaceRig.Account(userId));
        var bot = new MiniGameBot(this, peer, _pendingUi!);
        _bots.Add(bot);
        bot.MoveTo(at);
        Rig.StepSeconds(0.1);
        return bot;
    }

    /// <summary>The bot's connection ends; the server sees it go.</summary>
    public void Leave(MiniGameBot bot)
    {
        var id = bot.Id;
        bot.Peer.Manager.Shutdown();
        Rig.StepUntil(() => !Server.Manager.ConnectedClients.ContainsKey(id));
    }

    public Game.Player.PlayerBase ServerAvatar(MiniGameBot bot) => Rig.Server.BaseOf(bot.Id)!;

    public T ServerFind<T>() where T : class => Server.World.FindObjectsOfType<T>(true).Single();

    public void Step(int frames = 1) => Rig.Step(frames);

    /// <summary>Taps the element through its bot's event system in one lockstep frame.</summary>
    public void Tap(Component target) => target.Tap(() => Step());

    public void StepSeconds(double seconds) => Rig.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, int maxFrames = 2000) => Rig.StepUntil(condition, maxFrames);

    public void Dispose()
    {
        Rig.Dispose();
        foreach (var t in _tweens) t.Dispose();
    }
}
