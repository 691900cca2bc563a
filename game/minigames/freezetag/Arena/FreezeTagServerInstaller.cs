using Game.Minigames.FreezeTag.MatchMaker;
using Platform.Core.Broker;
using Platform.Core.Hosting;
using Platform.Core.Roles;

namespace Game.Minigames.FreezeTag;

/// <summary>
/// The arena's scene installer: on the server the scene's spawn points and match state, the match records and the
/// game manager, with the queue's two broker channels (whichever installer runs first binds them); nothing on a client.
/// </summary>
public sealed class FreezeTagServerInstaller : MonoInstaller
{
    public override void InstallBindings()
    {
        var role = Container.TryResolve<ProgramRole?>();
        if (!(GetMultiplayerType.IsServer(role))) return;
        if (InScene<FreezeTagSpawnHandler>() is { } spawns) Container.BindInstance(spawns);
        if (InScene<FreezeTagGameInformation>() is { } info && !Container.HasBinding<FreezeTagGameInformation>()) Container.BindInstance(info);
        if (!Container.HasBinding<MatchDataReporter>()) Container.Bind<MatchDataReporter>().AsSingle();
        if (!Container.HasBinding<MatchDataGatherer>()) Container.Bind<MatchDataGatherer>().AsTransient();
        BindChannels(Container);
        Container.BindInterfacesAndSelfTo<FreezeTagServerManager>().AsSingle();
    }

    /// <summary>The queue's and the game's in-process channels, once per container.</summary>
    public static void BindChannels(DiContainer container)
    {
        var bindings = new ContainerBrokerBindings(container);
        var broker = container.TryResolve<MessageBroker>() ?? BrokerInstaller.InstallBroker(bindings, container.TryResolve<BrokerOptions>());
        if (!container.HasBinding<ISubscriber<MatchMakeStart>>()) BrokerInstaller.BindMessageBroker<MatchMakeStart>(bindings, broker);
        if (!container.HasBinding<ISubscriber<ResetMatchMake>>()) BrokerInstaller.BindMessageBroker<ResetMatchMake>(bindings, broker);
    }

    private T? InScene<T>() where T : class
    {
        foreach (var root in GameObject.Scene.GetRootGameObjects())
            if (root.GetComponentInChildren<T>(true) is { } found) return found;
        return null;
    }
}
