using Platform.Core.DI;

namespace Game.Voice.Service;

public static class VoiceChat
{
    /// <summary>
    /// The voice model: the voice servers' addresses, the back ends, the repository, the mute sync and the microphone permission, each one
    /// instance. The Mumble back end joins the providers' list when it is bound here; until then the repository stays
    /// on Vantrel.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindInterfacesAndSelfTo<EndpointProvider>().AsSingle();
            Container.BindInterfacesAndSelfTo<VantrelVoiceChatProvider>().AsSingle();
            Container.BindInterfacesAndSelfTo<VoiceChatRepository>().AsSingle();
            Container.BindInterfacesTo<VoiceMuteSync>().AsSingle();
            Container.BindInterfacesAndSelfTo<MicrophonePermissionService>().AsSingle();
        }
    }
}
