namespace Game.Progression.Consumables;

public static partial class Controller
{
    /// <summary>The controller and the payload serialiser, one each.</summary>
    public sealed class BaseInstaller : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (!Container.HasBinding<SerializeHelper>()) Container.Bind<SerializeHelper>().AsSingle();
            if (!Container.HasBinding<Manager>()) Container.Bind<Manager>().AsSingle();
        }
    }

    /// <summary>The scene's installer: installs <see cref="BaseInstaller"/>.</summary>
    public sealed class Installer : Platform.Engine.Scene.MonoInstaller
    {
        public override void InstallBindings() => Container.Install(new BaseInstaller());
    }
}
