using Game.Core;
using Platform.Core.DI;
using Platform.Engine.Scene;
using EngineVoice = Game.Voice.Vantrel.Voice;

namespace Game.Voice.Service;

public static class Voice
{
    /// <summary>
    /// The voice feature's scene installer. On the client: the engine's facade found in the scene, the voice model,
    /// the voice tab, the bridge and the module that joins place rooms. The city server gets only an idle module, so
    /// that places can ask it on both sides.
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
            if (World.FindObjectOfType<EngineVoice>() is not null) Container.Bind<EngineVoice>().FromComponentInHierarchy().AsSingle();
            Container.Install<VoiceChat.Installer>();
            if (World.FindObjectOfType<VoiceChatToggleUI>(includeInactive: true) is not null)
                Container.Bind<VoiceChatToggleUI>().FromComponentInHierarchy().AsSingle();
            Container.BindInterfacesAndSelfTo<VoiceChatBridge>().AsSingle();
            Container.BindInterfacesAndSelfTo<VoiceChatModule>().AsSingle().NonLazy();
        }
    }
}
