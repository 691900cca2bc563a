using Game.Chat.Moderation;
using Game.Chat.Mute;
using Game.Core;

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

/// <summary>The "Game" scene's chat bindings: on a client, the send cooldown and the mute flow.</summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        if (GetMultiplayerType.IsServer()) return;
        Container.Install<CoolDown.Installers.PrivateInstaller>();
        // The voice rooms install the mute flow when they come first.
        if (!Container.HasBinding<PlayerMuteFlow>()) Container.Install<PlayerMute.SceneInstaller>();
    }
}
