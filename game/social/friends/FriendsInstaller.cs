
namespace Game.Social;

/// <summary>
/// The friends of the "Game" scene: the repository, as its interface and as itself, the friend navigation, the
/// realtime friendship events and the one-minute refresh.
/// On the city server the repository stays idle; the navigation's server half does the work.
/// </summary>
public sealed class FriendsInstaller : Installer
{
    public override void InstallBindings()
    {
        Container.Bind(typeof(IFriendRepository), typeof(FriendRepository)).To<FriendRepository>().AsSingle();
        Container.Install<FriendNavigation.Installer>();
        // Both stay idle on the city server.
        Container.BindInterfacesAndSelfTo<FriendSocketListener>().AsSingle();
        Container.BindInterfacesTo<FriendRepositoryUpdater>().AsSingle();
    }
}
