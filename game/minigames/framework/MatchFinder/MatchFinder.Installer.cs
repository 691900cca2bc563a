
namespace Game.Minigames.Framework;

public sealed partial class MatchFinder
{
    /// <summary>The city's registry, its server listener and the scene-wide match end; in both programs.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.Bind<MatchFinder>().AsSingle();
            Container.BindInterfacesAndSelfTo<MatchListener>().AsSingle();
            Container.Install<GlobalEventInstaller>();
            if (Game.Core.GetMultiplayerType.IsServer())
            {
                if (Container.TryResolve<TestTable.Switch>() is { Enabled: true })
                    Container.BindInterfacesTo<TestTable.Spawner>().AsSingle();
            }
            else InstallScreen(Container);
#if DEBUG
            // A debug client makes a development server's test table in this scene, where the places' services are.
            if (!Game.Core.GetMultiplayerType.IsServer()) Container.BindInterfacesTo<TestTableClientTemplate>().AsSingle();
#endif
        }

        /// <summary>The client's screen: its view model, page, cards and buttons, and the HUD button that opens it.</summary>
        public static void InstallScreen(DiContainer container)
        {
            if (!container.HasBinding<Platform.Engine.Scene.EngineWorld>() || container.HasBinding<MatchFinderView.Factory>()) return;
            if (!container.HasBinding<MatchFinderVM.Factory>()) container.BindFactory<MatchFinderVM, MatchFinderVM.Factory>();
            container.BindFactory<MatchFinderView, MatchFinderView.Factory>().FromMethod(MatchFinderViews.Page);
            container.BindFactory<Action<GameType, string>, UISprite?, MatchCard, MatchCard.Factory>().FromMethod(MatchFinderViews.Card);
            container.BindFactory<Action<GameType>, GameType, UISprite?, CustomRadioButton, CustomRadioButton.Factory>().FromMethod(MatchFinderViews.Button);
            container.BindFactory<MatchFinderViewActivator, MatchFinderViewActivator.Factory>().FromMethod(MatchFinderViewActivator.Create);
            container.BindInterfacesAndSelfTo<MatchFinderViewActivator.Placer>().AsSingle();
        }
    }
}
