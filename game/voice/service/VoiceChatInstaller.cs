
namespace Game.Voice.Service;

public static class VoiceChat
{
    /// <summary>
    /// The voice model: the voice servers' addresses, the back ends, the repository, the mute sync and the microphone permission, each one
    /// instance. Remote configuration picks the back end.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindInterfacesAndSelfTo<EndpointProvider>().AsSingle();
            Container.BindInterfacesAndSelfTo<VantrelVoiceChatProvider>().AsSingle();
            Container.Bind<MumbleAccess>().AsSingle().IfNotBound();
            Container.BindInterfacesAndSelfTo<MumbleVoiceChatProvider>().AsSingle();
            Container.BindInterfacesAndSelfTo<VoiceChatRepository>().AsSingle();
            Container.BindInterfacesTo<VoiceMuteSync>().AsSingle();
            Container.BindInterfacesAndSelfTo<MicrophonePermissionService>().AsSingle();
        }
    }
}
