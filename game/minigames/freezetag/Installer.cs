
namespace Game.Minigames.FreezeTag;

/// <summary>The game's scene installer, in both programs: the scene's match state, the per-player view's template, its mirror and the match records.</summary>
public sealed class Installer : MonoInstaller
{
    [SerializeField] private Template? playerView;

    /// <summary>The per-player view's template: a networked object with <see cref="PlayerFreezeTagView"/> and <see cref="PlayerFreezeServerView"/>.</summary>
    public Template? PlayerView
    {
        get => playerView;
        set => playerView = value;
    }

    public override void InstallBindings()
    {
        if (InScene<FreezeTagGameInformation>() is not { } info) return;
        if (!Container.HasBinding<FreezeTagGameInformation>()) Container.BindInstance(info);
        if (playerView is { } view && !Container.HasBinding<FreezeTagPlayerViewTemplate>()) Container.BindInstance(new FreezeTagPlayerViewTemplate(view));
        var role = Container.TryResolve<Platform.Core.Roles.ProgramRole?>();
        if (!Game.Core.GetMultiplayerType.IsServer(role))
        {
            // The match screens exist on clients only.
            Container.BindFactory<GameResultView, GameResultView.Factory>().FromMethod(FreezeTagTemplates.Panel);
            Container.BindFactory<RoundResult.RoundResultData, RoundResult, RoundResult.Factory>().FromMethod(FreezeTagTemplates.RoundResult);
            Container.BindFactory<MatchWinModal.Data, MatchWinModal, MatchWinModal.Factory>().FromMethod(FreezeTagTemplates.MatchWin);
        }
        Container.BindInterfacesAndSelfTo<ClientManager>().AsSingle();
        if (!Container.HasBinding<MatchDataReporter>() && Container.HasBinding<Platform.Core.Broker.IAsyncPublisher<Game.Net.Server.Broker.EventMessage>>())
            Container.Bind<MatchDataReporter>().AsSingle();
        if (!Container.HasBinding<MatchDataGatherer>()) Container.Bind<MatchDataGatherer>().AsTransient();
    }

    private T? InScene<T>() where T : class
    {
        foreach (var root in GameObject.Scene.GetRootGameObjects())
            if (root.GetComponentInChildren<T>(true) is { } found) return found;
        return null;
    }
}
