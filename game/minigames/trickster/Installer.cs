using Game.Minigames.Trickster.Server;

namespace Game.Minigames.Trickster;

/// <summary>
/// The Trickster tables of a scene: on the city server, the one uniform source every table's shuffle, theme, first
/// player and survival draw take from; on a client, the coordinator that makes a table's board on an accepted join.
/// </summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        if (Game.Core.GetMultiplayerType.IsServer() && !Container.HasBinding<ITricksterRandom>())
            Container.BindInstance<ITricksterRandom>(new TricksterRandom());
        if (!Container.HasBinding<Client.Coordinator>())
        {
            Container.BindFactory<Client.GameManager, Client.UI.UIManagerVM, Client.UI.UIManagerVM.Factory>().FromNew();
            Container.Bind<Client.Coordinator>().AsSingle();
        }
        if (!Container.HasBinding<Client.UI.DefuseBombModal.Factory>())
            Container.BindFactory<Client.UI.DefuseBombModal.BombData, Client.UI.DefuseBombModal, Client.UI.DefuseBombModal.Factory>()
                .FromMethod(Client.UI.BombTemplates.Dialog);
        if (!Container.HasBinding<Client.UI.UIManager.Factory>())
            Container.BindFactory<Client.UI.UIManagerVM, Client.UI.UIManager, Client.UI.UIManager.Factory>().FromMethod(Client.UI.ScreenTemplates.Screen);
        if (!Container.HasBinding<Client.UI.TricksterCard.Factory>())
            Container.BindFactory<Client.UI.TricksterCard.Data, Client.UI.TricksterCard, Client.UI.TricksterCard.Factory>()
                .FromMethod(Client.UI.TableTemplates.Card);
    }
}
