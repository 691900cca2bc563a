
namespace Game.Chat.Private;

/// <summary>The conversation's one-line notice (finished calls); its view comes with the conversation screen.</summary>
public sealed class NotificationMessage : Behaviour
{
    public Platform.UI.Graphics.Label? text;

    public string Text { get; private set; } = "";

    [Inject]
    public void Construct(string message) => Text = message ?? "";

    protected override void Start()
    {
        if (text is null) return;
        // A call notice is the game's own text, shown literally all the same.
        text.RichText = false;
        text.Text = Text;
        var rt = GameObject.GetComponent<Platform.UI.Canvas.RectTransform>();
        Platform.UI.Layout.Extensions.RebuildLayout(rt);
        if (Transform.Parent?.GameObject.GetComponent<Platform.UI.Canvas.RectTransform>() is { } parent) Platform.UI.Layout.Extensions.RebuildLayout(parent);
    }

    public sealed class Factory : PlaceholderFactory<string, NotificationMessage>;
}

public static partial class PrivateChat
{
    public static class Managers
    {
        /// <summary>
        /// The private-chat core of the game scene, every service one per scene. The two templates (the conversation
        /// screen with its manager, the notice line) are set with the scene; without them their factories stay unbound.
        /// </summary>
        public sealed class Installer : Platform.Core.DI.Installer
        {
            public ITemplate? conversationTemplate;
            public ITemplate? notificationMessageTemplate;

            public Installer() { }

            public Installer(ITemplate? conversationTemplate, ITemplate? notificationMessageTemplate)
            {
                this.conversationTemplate = conversationTemplate;
                this.notificationMessageTemplate = notificationMessageTemplate;
            }

            public override void InstallBindings()
            {
                Container.BindInterfacesAndSelfTo<ChatListProvider>().AsSingle();
                Container.BindInterfacesAndSelfTo<NewChatDataProvider>().AsSingle();
                Container.BindInterfacesAndSelfTo<ChatDeleteService>().AsSingle();
                Container.Bind<DeleteChatHelper>().AsSingle();
                if (conversationTemplate is not null)
                    Container.BindFactory<string, ChatConversationManager, ConversationFactory>().FromComponentInNewTemplate(conversationTemplate);
                Container.BindInterfacesAndSelfTo<ChatDataProvider>().AsSingle();
                Container.Bind<PrivateChatLinker>().AsSingle();
                Container.BindInterfacesAndSelfTo<MessageService>().AsSingle();
                Container.BindInterfacesAndSelfTo<CallMessages>().AsSingle();
                ChatSignals.DeclarePrivateChatSignals(Container);
                if (notificationMessageTemplate is not null)
                    Container.BindFactory<string, NotificationMessage, NotificationMessage.Factory>().FromComponentInNewTemplate(notificationMessageTemplate);
            }
        }
    }

    /// <summary>Makes a conversation with the given user from the screen template.</summary>
    public sealed class ConversationFactory : PlaceholderFactory<string, ChatConversationManager>;
}
