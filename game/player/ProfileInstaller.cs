using Game.Auth;

namespace Game.Player;

/// <summary>
/// The profile bindings for the whole run: the one <see cref="ProfileRepository"/> (so the account survives scene
/// reloads) and the ban lookup, each a single instance. Skips what the composition already bound.
/// </summary>
public sealed class ProfileInstaller : Installer
{
    public override void InstallBindings()
    {
        if (!Container.HasBinding<IProfileRepository>())
            Container.Bind(typeof(IProfileRepository), typeof(ProfileRepository)).To(typeof(ProfileRepository)).AsSingle();
        if (!Container.HasBinding<AccountStatus>()) Container.Bind<AccountStatus>().AsSingle();
        if (!Container.HasBinding<IBanDataProvider>())
            Container.Bind(typeof(IBanDataProvider), typeof(BanDataProvider)).To(typeof(BanDataProvider)).AsSingle();
    }
}

/// <summary>The scene bindings of the networked player core: the registry (its own installer), and on the server the identity writer.</summary>
public sealed class PlayerCoreInstaller : Installer
{
    public override void InstallBindings()
    {
        Container.Install<PlayerRepository.Installer>();
        if (!Game.Core.GetMultiplayerType.IsServer())
        {
            // Avatars are injected from here; the scene's effect pool reaches them through the relay.
            if (!Container.HasBinding<ISpawnEffectPlayer>())
                Container.Bind(typeof(ISpawnEffectPlayer), typeof(Effects.SpawnEffectRelay)).To(typeof(Effects.SpawnEffectRelay)).AsSingle();
            // The same for the chat bubbles, which the scene's chat installer feeds.
            if (!Container.HasBinding<IChatBubbleFactory>())
                Container.Bind(typeof(IChatBubbleFactory), typeof(IVipBubbleFactory), typeof(IChatBubbleLines), typeof(Effects.ChatBubbleRelay))
                    .To(typeof(Effects.ChatBubbleRelay)).AsSingle();
            return;
        }
        if (!Container.HasBinding<IServerProfileSource>())
            Container.Bind(typeof(IServerProfileSource)).To(typeof(ServerProfileSource)).AsSingle();
        // IBoundUserIds comes from the admission step (the connector binds it).
        Container.Bind(typeof(ServerProfileWriter), typeof(IInitializable), typeof(IDisposable)).To(typeof(ServerProfileWriter)).AsSingle();
    }
}
