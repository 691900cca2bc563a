using Game.Chat.Moderation;
using Game.Chat.Mute;
using Game.Chat.Public;
using Game.Player;
using Game.Player.Effects;
using Game.Social.Reports;
using Game.World;
using Platform.Core.Broker;
using Platform.Core.Hosting;

namespace Game.Chat;

/// <summary>The client's project-wide chat services: the mute list shared with voice, and the text checker.</summary>
public sealed class ProjectInstaller : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        Container.Install<PlayerMute.ProjectInstaller>();
        // Created at start, so its resources and classifier are loaded before the first message or name check.
        Container.BindInterfacesAndSelfTo<SwearChecker>().AsSingle().NonLazy();
    }
}

/// <summary>
/// The "Game" scene's chat bindings. On both roles: the broker channel of the server's system lines and the place
/// registry (one, made at once). On a client also: the send cooldown, the mute flow, the reports, the chat-blocked
/// modal, the bubble templates (handed to the avatars' relay), the line pools and the chat tab's screen.
/// </summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public const string BubbleTemplatePath = "templates/ChatBubble.template.json";
    public const string VipBubbleTemplatePath = "templates/VipBubble.template.json";

    private readonly GameObject? _sceneObject;

    public Installer() { }

    /// <param name="sceneObject">An object of the scene being installed: the line pools' groups are made in its scene.</param>
    public Installer(GameObject? sceneObject) => _sceneObject = sceneObject;

    public override void InstallBindings()
    {
        if (Container.TryResolve<MessageBroker>() is { } broker)
        {
            var bindings = new ContainerBrokerBindings(Container);
            if (!Container.HasBinding<ISubscriber<GameEvents.TextChatEvents.SendMessageServer>>())
                BrokerInstaller.BindMessageBroker<GameEvents.TextChatEvents.SendMessageServer>(bindings, broker);
        }
        // The places' scene installer leaves this to the chat: there is one registry.
        if (!Container.HasBinding<PlaceManager>()) Container.Bind<PlaceManager>().AsSingle().NonLazy();
        if (GetMultiplayerType.IsServer()) return;

        Container.Install<CoolDown.Installers.PrivateInstaller>();
        // The voice rooms install the mute flow when they come first.
        if (!Container.HasBinding<PlayerMuteFlow>()) Container.Install<PlayerMute.SceneInstaller>();
        if (Container.HasBinding<Backend.Rest.IApiHandler>()) Container.Install<Report.Installer>();
        Container.Install<ChatBlock.Installer>();
        Container.BindFactory<Platform.UI.Graphics.Sprite?, string, LimitaionRewardItem, LimitaionRewardItem.Factory>()
            .FromMethod((c, sprite, name) => ChatViews.RewardItem(c, sprite, name));
        InstallBubbles();
        if (Container.HasBinding<EngineWorld>()) new ListInstaller(_sceneObject).Install(Container);
        Container.Bind<ChatClientServices>().AsSingle();
        Container.BindInterfacesAndSelfTo<ChatScreenBinder>().AsSingle();
    }

    private void InstallBubbles()
    {
        // Missing bubble art leaves avatars without bubbles; it never holds the scene.
        if (!PlacesInstaller.TryLoadPlainAndVip(Container, BubbleTemplatePath, VipBubbleTemplatePath, out var plain, out var vip)) return;
        Container.BindFactory<Chat.Bubble, Chat.Bubble.Factory>().FromComponentInNewTemplate(plain);
        Container.BindFactory<string, VIPBubble, VIPBubble.Factory>().FromComponentInNewTemplate(vip);
        Container.Bind<ChatBubbleMessageReader>().AsSingle();
        Container.BindInterfacesTo<BubbleRelayFeed>().AsSingle();
    }

    /// <summary>Hands the scene's bubble makers and its public chat lines to the avatars' relay while the scene lives.</summary>
    private sealed class BubbleRelayFeed(Chat.Bubble.Factory plain, VIPBubble.Factory vip, ChatBubbleMessageReader reader,
        [InjectOptional] ChatBubbleRelay? relay, [InjectOptional] SignalBus? signals) : IInitializable, IDisposable
    {
        private Action<GameEvents.TextChatEvents.ChatSent>? _onChat;

        public void Initialize()
        {
            if (relay is null) return;
            relay.Plain = plain;
            relay.Vip = vip;
            if (signals is null) return;
            _onChat = sent => relay.Show(new ChatBubbleLine(sent.senderID, reader.Read(sent.chat)));
            signals.Subscribe(_onChat);
        }

        public void Dispose()
        {
            if (_onChat is not null) signals?.TryUnsubscribe(_onChat);
            _onChat = null;
            if (relay is null || !ReferenceEquals(relay.Plain, plain)) return;
            relay.Plain = null;
            relay.Vip = null;
        }
    }

    /// <summary>
    /// The chat list installer: the pools of own and others' lines, 52 made at start, at most 100 idle, growing one at
    /// a time, each under a group object of its own.
    /// </summary>
    public sealed class ListInstaller(GameObject? sceneObject)
    {
        public const int InitialSize = 52;
        public const int MaxSize = 100;

        public void Install(DiContainer container)
        {
            var world = container.Resolve<EngineWorld>();
            var own = Group(world, "OwnMessagePool");
            var other = Group(world, "OtherMessagePool");
            container.BindMemoryPool<Message, Message.PoolOwn>().WithInitialSize(InitialSize).WithMaxSize(MaxSize).ExpandByOneAtATime()
                .FromMethod(c => Remember(ChatViews.Line(c, own: true, own.Transform), own));
            container.BindMemoryPool<Message, Message.PoolOther>().WithInitialSize(InitialSize).WithMaxSize(MaxSize).ExpandByOneAtATime()
                .FromMethod(c => Remember(ChatViews.Line(c, own: false, other.Transform), other));
        }

        private static Message Remember(Message line, MessagePoolGroup group)
        {
            MessagePoolGroup.Remember(line, group);
            return line;
        }

        private MessagePoolGroup Group(EngineWorld world, string name)
        {
            // Made in the installed scene: while a scene loads the active scene is still the one before it.
            var go = world.CreateObject(name, sceneObject?.Transform);
            if (sceneObject is not null) go.Transform.SetParent(null, false);
            go.Layer = Layers.UI;
            go.AddComponent<Platform.UI.Canvas.RectTransform>();
            return go.AddComponent<MessagePoolGroup>();
        }
    }
}

/// <summary>Builds the chat tab into the side toolbar's chat panel and hands it to the scene's chat manager.</summary>
public sealed class ChatScreenBinder(DiContainer container, [InjectOptional] Game.UI.Toolbar.Manager? toolbar) : IInitializable
{
    public ChatViews.Screen? Screen { get; private set; }

    /// <summary>The public chat's emote picker, when the chat emote feature is installed.</summary>
    public Game.Cosmetics.SelectEmoteFrameCoordinator? EmotePicker { get; private set; }

    public void Initialize()
    {
        var panel = toolbar?.buttonList.FirstOrDefault(t => t.type == Game.UI.TabData.Type.Chat)?.panel;
        if (panel is null) return;
        Screen = ChatViews.BuildScreen(container, panel);
        if (container.HasBinding<Game.Cosmetics.EmoteButtonFrameView.Factory>() && Screen.Frame.GetComponent<Platform.UI.Canvas.RectTransform>() is { } root)
            EmotePicker = Game.Cosmetics.EmoteChatViews.Picker(container, root, GameEvents.TextChatEvents.EmoteActionSource.PublicChat);
        // A client's in-scene objects wait inactive until the server spawns them; the manager also asks on waking.
        foreach (var manager in container.Resolve<EngineWorld>().FindObjectsOfType<ChatManager>(includeInactive: true))
            manager.AttachScreen(Screen);
    }
}
