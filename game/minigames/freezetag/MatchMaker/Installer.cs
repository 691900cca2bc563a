using Platform.Core.Roles;

namespace Game.Minigames.FreezeTag.MatchMaker;

/// <summary>
/// The queue's scene installer, on the queue's object: the networker from the scene and the analytics helper in both
/// programs; on a client the queue's view model and screens; on the server also the queue, its repository, its random source and the two broker channels between
/// the queue and the game.
/// </summary>
public sealed class Installer : MonoInstaller
{
    public override void InstallBindings()
    {
        if (InScene<FreezeTagNetworker>() is { } networker) Container.BindInterfacesAndSelfTo<FreezeTagNetworker>().FromInstance(networker);
        Container.Bind<EventHelper>().AsSingle();
        var role = Container.TryResolve<ProgramRole?>();
        if (!(GetMultiplayerType.IsServer(role)))
        {
            // The queue's screens exist on clients only.
            Container.Bind<Client.MatchMakerVM>().AsSingle();
            Container.BindFactory<Client.EntryHandler, Client.EntryHandler.Factory>().FromMethod(Client.QueueTemplates.EntryButton);
            Container.BindFactory<Client.WaitingHandler, Client.WaitingHandler.Factory>().FromMethod(Client.QueueTemplates.WaitingScreen);
            Container.BindFactory<Client.TutorialModal, Client.TutorialModal.Factory>().FromMethod(Client.QueueTemplates.Tutorial);
            return;
        }
        if (!Container.HasBinding<QueueRandom>()) Container.BindInstance(new QueueRandom());
        Container.BindInterfacesAndSelfTo<Server.MatchMakerRepo>().AsSingle();
        Container.BindInterfacesAndSelfTo<Server.MatchMakerVM>().AsSingle();
        FreezeTagServerInstaller.BindChannels(Container);
    }

    // The scene is still loading: its objects are found through its roots.
    private T? InScene<T>() where T : class
    {
        foreach (var root in GameObject.Scene.GetRootGameObjects())
            if (root.GetComponentInChildren<T>(true) is { } found) return found;
        return null;
    }
}
