using Platform.Core.DI;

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
#if DEBUG
            // A debug client makes a development server's test table in this scene, where the places' services are.
            else Container.BindInterfacesTo<TestTableClientTemplate>().AsSingle();
#endif
        }
    }
}
