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
            // A debug client knows the test table's template, so a development server's table spawns here too.
            else if (Container.TryResolve<Platform.Engine.Scene.EngineWorld>() is { } world && world.Templates.Exists(TestTable.TemplatePath))
            {
                try { world.Templates.Load(TestTable.TemplatePath); }
                catch (Exception e) { Game.Core.Logger.LogError(e); }
            }
#endif
        }
    }
}
