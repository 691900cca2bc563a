using Game.Player.Mute;

namespace Game.Chat.Mute;

/// <summary>The mute bindings: the list for the whole application, the flow and its analytics for a scene.</summary>
public static class PlayerMute
{
    public sealed class ProjectInstaller : Platform.Core.DI.Installer
    {
        public override void InstallBindings() => Container.BindInterfacesTo<PlayerMuteService>().AsSingle();
    }

    public sealed class SceneInstaller : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.Bind<PlayerMuteEventHelper>().AsSingle();
            Container.Bind<PlayerMuteFlow>().AsSingle();
        }
    }
}
