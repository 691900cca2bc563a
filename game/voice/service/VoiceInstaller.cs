using Game.Social;
using Game.Telemetry.Behaviour;
using Platform.Core.Device;
using Platform.Core.Roles;
using Game.Voice.Vantrel;
using EngineVoice = Game.Voice.Vantrel.Voice;

namespace Game.Voice.Service;

public static partial class Voice
{
    /// <summary>
    /// The voice feature's scene installer, in this order on the client: the engine's facade found in the scene, the
    /// voice model, the voice tab, the open-microphone timer, the session telemetry, the bridge, the module that joins
    /// place rooms (created at once), the permission flow, the pause guard, the player-mute flow and, with the private chat, friend calls. The city server
    /// gets only an idle module, so that places can ask it on both sides.
    /// </summary>
    public sealed class Installer : MonoInstaller
    {
        public override void InstallBindings()
        {
            if (GetMultiplayerType.IsServer())
            {
                Container.BindInterfacesAndSelfTo<VoiceChatModule>().AsSingle().NonLazy();
                return;
            }
            Container.Bind<EngineVoice>().FromInstance(World.FindObjectOfType<EngineVoice>(includeInactive: true) ?? AddEngine(GameObject, Container.TryResolve<Platform.Content.Runtime.BuiltInResources>())).AsSingle();
            Container.Install<VoiceChat.Installer>();
            // The HUD's toolbar carries the voice tab; the city server and a HUD-less scene have none.
            if (Container.HasBinding<Toolbar.Manager>())
                Container.Bind<VoiceChatToggleUI>().FromMethod(ctx => (VoiceChatToggleUI)ctx.Container.Resolve<Toolbar.Manager>().buttonList
                    .First(t => t.type == TabData.Type.Voice).button).AsSingle();
            Container.BindInterfacesTo<VoiceEventHandler>().AsSingle();
            if (Container.HasBinding<BehaviouralDataService>()) Container.BindInterfacesAndSelfTo<VoiceTelemetrySubscriber>().AsSingle();
            Container.BindInterfacesAndSelfTo<VoiceChatBridge>().AsSingle();
            Container.BindInterfacesAndSelfTo<VoiceChatModule>().AsSingle().NonLazy();
            Container.Bind<MicrophonePermissionFlow>().AsSingle();
            Container.BindInterfacesTo<VoicePauseGuard>().AsSingle();
            // Friend calls travel through the scene's private chat, so they come with it.
            if (Container.HasBinding<ICallMessages>() && Container.HasBinding<IFriendRepository>())
            {
                Container.Bind<CallContacts>().AsSingle();
                Container.Bind<CallVoice>().AsSingle();
                Container.Bind<CallClock>().AsSingle();
                Container.BindInterfacesAndSelfTo<CallService>().AsSingle();
                Container.BindFactory<CallRequest, CallModal, CallModal.Factory>().FromMethod(CallViews.NewCallModal);
                Container.BindInterfacesAndSelfTo<CallUIManager>().AsSingle();
            }
        }
    }

    /// <summary>
    /// The voice engine's parts on the client's voice object: the route table, the control connection, the member list
    /// and the facade, which waits for a room instead of joining the public one. The city server never has them.
    /// </summary>
    private static EngineVoice AddEngine(GameObject host, Platform.Content.Runtime.BuiltInResources? resources)
    {
        var receiver = host.AddComponent<Receiver>();
        host.AddComponent<Connector>().Receiver = receiver;
        var members = host.AddComponent<ClientHandler>();
        var voice = host.AddComponent<EngineVoice>();
        voice.autoStart = false;
        voice.receiver = receiver;
        voice.clientHandler = members;
        voice.Resources = resources;
        members.receiver = receiver;
        members.voice = voice;
        return voice;
    }

    /// <summary>The notification permission, asked for once at start where the platform has it; the desktop has none.</summary>
    public static class Approval
    {
        public sealed class Manager([InjectOptional] IRuntimePermissions? platform = null, [InjectOptional] ProgramRole? role = null) : IInitializable
        {
            public void Initialize()
            {
                var isServer = GetMultiplayerType.IsServer(role);
                if (isServer || platform is null || !platform.Applies(PermissionNames.PostNotifications)) return;
                if (!platform.IsGranted(PermissionNames.PostNotifications)) platform.Request(PermissionNames.PostNotifications, new PermissionCallbacks());
            }
        }

        public sealed class Installer : Platform.Core.DI.Installer
        {
            public override void InstallBindings() => Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
        }
    }
}
