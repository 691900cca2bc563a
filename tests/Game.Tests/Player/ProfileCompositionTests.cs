/*
 * Checks what the profile installers put into a dependency container. One test gives a container
 * the objects the profile services depend on, runs two installers, starts it and resolves through
 * the interfaces; the other installs the registry into two containers and compares them. Both rest
 * on reference identity: the same object from two resolves shows a single shared binding, a
 * different one shows that containers do not share it.
 */
using Game.Backend.Rest;
using Game.Player;
using Game.Tests.Backend.Rest;
using Platform.Core.DI;

namespace Game.Tests.Player;

public sealed class ProfileCompositionTests
{
    [Fact]
    public void The_installers_bind_one_repository_one_ban_lookup_and_the_registry()
    {
        using var rest = new RestHarness(withStub: false);
        var container = new DiContainer();
        // These three instances go in before the installers and Start, so that the profile
        // bindings find what they depend on when they are resolved.
        container.BindInstance<Platform.Core.Frame.IFrameLoop>(rest.Driver.Loop);
        container.BindInstance<IApiHandler>(rest.Api);
        container.BindInstance<Game.Auth.IAuthenticatorRepository>(new Game.Auth.AuthenticatorRepository(rest.Api, null, () => "device"));
        container.Install<ProfileInstaller>();
        container.Install<PlayerCoreInstaller>();
        container.Start();

        var profiles = Assert.IsType<ProfileRepository>(container.Resolve<IProfileRepository>());
        Assert.Same(profiles, container.Resolve<IProfileRepository>());
        Assert.Same(container.Resolve<IBanDataProvider>(), container.Resolve<IBanDataProvider>());
        var registry = container.Resolve<IPlayerRepository>();
        Assert.Same(registry, container.Resolve<IPlayerRepositoryEventInvoker>());
        // A registry that nobody has joined answers false for an unknown id instead of throwing.
        Assert.False(registry.TryGetByUserId("anyone", out _));
    }

    [Fact]
    public void The_registry_installer_binds_one_registry_per_container_under_all_its_interfaces()
    {
        using var scene = new DiContainer();
        using var other = new DiContainer();
        scene.Install<PlayerRepository.Installer>();
        other.Install<PlayerRepository.Installer>();
        var registry = Assert.IsType<PlayerRepository>(scene.Resolve<IPlayerRepository>());
        Assert.Same(registry, scene.Resolve<IPlayerRepositoryEventInvoker>());
        // Being listed here too ties the container's start and dispose calls to the very object
        // that callers resolve.
        Assert.Contains(registry, scene.ResolveAll<IInitializable>());
        Assert.Contains(registry, scene.ResolveAll<IDisposable>());
        Assert.NotSame(registry, other.Resolve<IPlayerRepository>());
    }
}
