/*
 * Registers how each UNO view is built, binding every factory to a template method, and supplies
 * the screen factory that GameManager receives by injection. When a table needs its screen,
 * ScreenFactory builds one and ties it to that table's manager.
 */
using Game.Minigames.UNO.UI;
using Platform.Content.Runtime;

namespace Game.Minigames.UNO;

/// <summary>The UNO table's client views: the screen, its cards and dialogs, and the factory the game manager asks.</summary>
public sealed class Installer : Framework.TableViewsInstaller
{
    protected override void InstallViews()
    {
        // Sprites bound earlier are kept. Otherwise they are made here, during installation, so
        // BuiltInResources has to be bound before this runs to be found.
        if (!Container.HasBinding<UnoSprites>())
            Container.BindInstance(new UnoSprites(Container.TryResolve<BuiltInResources>()));
        Container.BindFactory<UnoCard?, UnoCardUI, UnoCardUI.Factory>().FromMethod(UnoTemplates.Card);
        Container.BindFactory<UIManager, UIManager.Factory>().FromMethod(UnoTemplates.Screen);
        Container.BindFactory<Action, GetCardFromCenterModal, GetCardFromCenterModal.Factory>().FromMethod(UnoTemplates.DrawPrompt);
        Container.BindFactory<KeepCardModal.Data, KeepCardModal, KeepCardModal.Factory>().FromMethod(UnoTemplates.KeepPrompt);
        Container.BindFactory<Action<UnoCardColor>, WildCardModal, WildCardModal.Factory>().FromMethod(UnoTemplates.ColourChooser);
        Container.BindFactory<UnoCardType, UnoCardColor, System.Numerics.Vector3, int, ActionViewModal, ActionViewModal.Factory>()
            .FromMethod(UnoTemplates.ActionView);
        // An earlier binding wins here too. The single factory is shared, but each Create call
        // makes a new screen.
        if (!Container.HasBinding<ITableScreenFactory>()) Container.Bind<ITableScreenFactory>().To<ScreenFactory>().AsSingle();
    }
}

/// <summary>Makes a table's screen for its game manager.</summary>
public sealed class ScreenFactory(UIManager.Factory screens) : ITableScreenFactory
{
    public ITableScreen Create(GameManager gameManager)
    {
        var screen = screens.Create();
        // Set only after creation, so the template method cannot rely on gameManager.
        screen.gameManager = gameManager;
        return screen;
    }
}
