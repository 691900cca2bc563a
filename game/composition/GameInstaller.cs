using Game.Auth;
using Game.Backend.Rest;
using Game.Core;
using Game.Player;
using Platform.Core.DI;
using Platform.Engine.Scene;

namespace Game.Composition;

/// <summary>
/// The project-wide singletons both scenes share. The signal bus and the game-wide signals come from
/// <see cref="CoreStartup"/>; this installer binds the sign-up flow's opener and the player's own profile, read under
/// the signed-in user's id.
/// Install it before <see cref="CoreStartup.Install(DiContainer, string, Game.Telemetry.TelemetryConfig?, bool)"/>,
/// which otherwise fills the profile with an empty stand-in.
/// </summary>
public sealed class GameInstaller : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        // The sign-up flow's opener, for any screen of either scene.
        if (!Container.HasBinding<Game.Auth.UI.Spawner>()) Container.BindInterfacesAndSelfTo<Game.Auth.UI.Spawner>().AsSingle();
        if (Container.HasBinding<IProfileRepository>()) return;
        Container.Bind<ProfileRepository>().FromMethod(ctx =>
        {
            var auth = ctx.Container.Resolve<IAuthenticatorRepository>();
            return new ProfileRepository(ctx.Container.Resolve<IApiHandler>(), () => auth.Session?.UserID);
        }).AsSingle();
        Container.Bind<IProfileRepository>().FromMethod(ctx => ctx.Container.Resolve<ProfileRepository>()).AsSingle();
    }
}

/// <summary>
/// The "Game" scene's own bindings, placed in the scene file as a component: for now the in-game maintenance watch
/// (a change of the remote configuration that opens a window shows its countdown). Leaving the scene disposes them.
/// </summary>
public sealed class SceneInstaller : MonoInstaller
{
    /// <summary>How many times a "Game" scene was composed in this process (tests read it).</summary>
    public static int Composed { get; private set; }

    public override void InstallBindings()
    {
        Composed++;
        Container.BindInstance(this);
        // The maintenance gate is the client's: the city server has no loading sequence to hold.
        if (Container.HasBinding<Game.Loading.ILoadingVm>()) Container.Install(new Game.Backend.RemoteConfig.Maintenance.Installer(false));
        // Walking, taps on avatars, spawn effects and the camera are the player's window; the server has none.
        if (!GetMultiplayerType.IsServer() && Container.HasBinding<Platform.Engine.Input.InputState>())
            Game.Player.PlayerSceneBindings.InstallClient(Container, World, GameObject);
    }
}
