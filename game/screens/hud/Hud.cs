
namespace Game.Screens.Hud;

/// <summary>The HUD of the "Game" scene and its installers.</summary>
public static class Hud
{
    /// <summary>Binds the column layout, single, under its interfaces and itself.</summary>
    public sealed class BaseInstaller : Platform.Core.DI.Installer
    {
        public override void InstallBindings() => Container.BindInterfacesAndSelfTo<HUDAutoLayout>().AsSingle();
    }

    /// <summary>
    /// The scene's HUD installer component: builds the HUD on its object and binds its root and columns under their
    /// ids, the column layout, the toolbar, the city label, the focused tooltips, the call-to-action handler and the
    /// promotion button.
    /// The city server has no HUD.
    /// </summary>
    public sealed class Installer : MonoInstaller
    {
        public override void InstallBindings()
        {
            if (GetMultiplayerType.IsServer()) return;
            var hud = HudScreenViews.Build(GameObject);
            Container.BindInstance(hud.Root).WithId(HudIds.Hud);
            Container.BindInstance(hud.RightDown).WithId(HudIds.RightDown);
            Container.BindInstance(hud.RightUp).WithId(HudIds.RightUp);
            Container.BindInstance(hud.CenterDown).WithId(HudIds.CenterDown);
            Container.BindInstance(hud.TopLeft).WithId(HudIds.TopLeft);
            Container.Install(new BaseInstaller());
            Container.Install(new Toolbar.Installer());
            // The city network installer is project-wide, so the scene's label is bound here.
            Container.Bind<CityNameDisplayUI>().FromComponentInHierarchy(includeInactive: true).AsSingle();
            Container.Install(new FocusedTooltipInstaller());
            Container.Install(new Game.Shop.ActionHandler.Installer());
            Container.Install(new Promotion.GeneralPromotion.Installer());
        }
    }
}
