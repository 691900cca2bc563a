using Platform.Engine.WorldInput;

namespace Game.Cosmetics;

/// <summary>A mount a player rides; its parts are spread over the files of this folder.</summary>
public partial class Mount
{
    /// <summary>The mount feature's scene installer, placed in the "Game" scene.</summary>
    public sealed class Installer : MonoInstaller
    {
        /// <summary>The ride panel's template.</summary>
        public Template? dismountButton;

        public override void InstallBindings() => Container.Install(new BaseInstaller(dismountButton));
    }

    /// <summary>
    /// The mount feature's scene bindings: its signal, the ride panel's factory (the template when one is set, the
    /// built-in panel otherwise), the ride manager and the tap on boarding icons.
    /// </summary>
    public sealed class BaseInstaller(Template? dismountButton) : Platform.Core.DI.Installer
    {
        public Template? DismountButtonTemplate { get; } = dismountButton;

        public override void InstallBindings()
        {
            Container.DeclareSignal<Game.World.CanMountChanged>().MissingSubscriber = MissingSubscriberBehavior.Ignore;
            if (GetMultiplayerType.IsServer()) return;
            var panel = Container.BindFactory<MountViewModel, DismountButton, DismountButton.Factory>();
            if (DismountButtonTemplate is { } template) panel.FromComponentInNewTemplate(template);
            else panel.FromMethod(DismountButton.Template);
            Container.Bind<ExitPanel.RideView>().AsSingle().IfNotBound();
            Container.Bind<ExitPanel.RideVoiceHud>().AsSingle().IfNotBound();
            Container.Bind<ExitPanel.RideVoice>().AsSingle().IfNotBound();
            Container.Bind<ExitPanel.RideSession>().AsSingle().IfNotBound();
            Container.BindInterfacesAndSelfTo<ExitPanel.Manager>().AsSingle();
            Container.BindInterfacesAndSelfTo<IconClicks>().AsSingle().NonLazy();
        }
    }

    /// <summary>One handler for every boarding icon: a tap on an object tagged <see cref="MountIcon.ClickTag"/> clicks its icon.</summary>
    public sealed class IconClicks([InjectOptional] IClickManager? clickManager) : IInitializable, IDisposable
    {
        public void Initialize() => clickManager?.SubscribeClickByTag(MountIcon.ClickTag, OnClick);

        public void Dispose() => clickManager?.UnSubscribeClick(MountIcon.ClickTag);

        private static void OnClick(GameObject tapped) => tapped.GetComponentInParent<MountIcon>(includeInactive: true)?.Click();
    }
}
