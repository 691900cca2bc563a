/*
 * Builds the network that the emote relay tests run on, over a PlayerRig whose server and clients
 * load the same small scene and avatar template. The constructor adds the files, gives the server
 * its avatar and loads its scene. Prepare runs for each peer to set up its container, and for a
 * client it also creates the Client record and subscribes it to the signals. Join then adds a
 * peer, finds the record Prepare made for it and steps the network before handing it out.
 */
using Game.Core;
using Game.Cosmetics;
using Game.Tests.Player;
using Platform.Core.DI;
using Platform.Core.Hosting;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using TestKit;

namespace Game.Tests.Cosmetics;

/// <summary>
/// A city server and clients on the in-memory network, each with the city scene's emote relay and cooldown, avatars
/// carrying the emote spawner and the shipped bubble template; in lockstep.
/// </summary>
internal sealed class EmoteRig : IDisposable
{
    public const string ScenePath = "scenes/emotes.scene.json";
    public const string AvatarPath = "templates/emote-player.template.json";
    private const string SceneJson = """
        {"name": "Game", "objects": [
          {"name": "Emotes", "components": [{"type": "NetworkObject"}, {"type": "Game.Cosmetics.EmoteManager"}, {"type": "Game.Cosmetics.CooldownManager"}]}]}
        """;
    private const string AvatarJson = """
        {"root": {"name": "Player", "id": "player", "components": [{"type": "NetworkObject"}, {"type": "PlayerBase", "id": "base"}, {"type": "SharedVariables"}],
          "children": [{"name": "EmoteSpawner", "components": [{"type": "Game.Cosmetics.EmoteSpawner", "fields": {"playerBase": {"$ref": "base"}}}]}]}}
        """;

    public sealed class Client
    {
        public required PlayerRig.Peer Peer { get; init; }
        /// <summary>
        /// Filled by the subscription in Prepare, in the order the relays arrive. Tests may clear
        /// it to count from a given moment.
        /// </summary>
        public List<GameEvents.EmoteSender> Relayed { get; } = [];
        public int CooldownsFinished { get; set; }
        public ulong Id => Peer.Manager.LocalClientId;
        /// <summary>
        /// Looked up on each call, and throws unless this client's world holds exactly one relay,
        /// so the scene must be loaded first.
        /// </summary>
        public EmoteManager Manager => Peer.World.FindObjectsOfType<EmoteManager>().Single();

        /// <summary>The live bubbles under the avatar of <paramref name="owner"/> on this client.</summary>
        public List<Emote> BubblesOver(Client owner) =>
            Peer.BaseOf(owner.Id)?.GetComponentInChildren<EmoteSpawner>()?.GetComponentsInChildren<Emote>(true).Where(e => !e.IsDestroyed).ToList() ?? [];

        public int AllBubbles => Peer.World.FindObjectsOfType<Emote>().Count(e => !e.IsDestroyed);
    }

    private readonly List<Client> _clients = [];

    public EmoteRig()
    {
        // For the server, Prepare returns before it loads any template, which is why the files can
        // be added after the rig exists. Clients do load them, so they may only join once this
        // constructor is done.
        Rig = new PlayerRig(prepare: Prepare);
        Rig.Files.Add(ScenePath, SceneJson);
        Rig.Files.Add(AvatarPath, AvatarJson);
        // The bubble template is the real file from the test output folder, so it must be copied
        // there at build time.
        Rig.Files.Add(Emote.Installer.BubbleTemplatePath, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Emote.Installer.BubbleTemplatePath)));
        // Server and clients spawn the same avatar; nobody has connected yet.
        Rig.Server.Spawner.PlayerTemplate = Rig.Server.World.Templates.Load(AvatarPath);
        Rig.Server.World.SceneManager.LoadScene(ScenePath);
        Rig.StepSeconds(0.2);
    }

    public PlayerRig Rig { get; }

    public FakeLogger ServerLog { get; private set; } = null!;

    private void Prepare(PlayerRig.Peer peer, bool isServer)
    {
        var c = peer.Container;
        Game.Composition.GameSignals.DeclareGameSignals(c, ModeConfig.Mode.LocalTest);
        // The bus is resolved only after the game signals have been declared in this container.
        peer.Signals = c.Resolve<SignalBus>();
        c.BindInstance(peer.GameLog);
        c.BindInstance(new Platform.Core.Tween.TweenManager(peer.Driver.Loop));
        if (isServer)
        {
            ServerLog = peer.GameLines;
            return;
        }
        peer.Spawner.PlayerTemplate = peer.World.Templates.Load(AvatarPath);
        // Only clients get a bubble factory. The server leaves above with its log captured and
        // never needs to create a bubble.
        c.BindFactory<string, float, Emote, Emote.Factory>().FromComponentInNewTemplate(peer.World.Templates.Load(Emote.Installer.BubbleTemplatePath));
        var client = new Client { Peer = peer };
        peer.Signals.Subscribe<GameEvents.EmoteSender>(client.Relayed.Add);
        peer.Signals.Subscribe<GameEvents.EmoteCooldownTimeFinish>(() => client.CooldownsFinished++);
        _clients.Add(client);
        peer.World.SceneManager.LoadScene(ScenePath);
    }

    public Client Join(string userId)
    {
        var peer = Rig.AddClient(userId);
        // Matched by reference: Prepare has already added one record for this peer by the time
        // AddClient returns.
        var client = _clients.Single(x => ReferenceEquals(x.Peer, peer));
        Rig.StepSeconds(0.3);
        return client;
    }

    public void Dispose() => Rig.Dispose();
}
