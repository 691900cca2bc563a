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
        }
    }
}
