namespace Game.Minigames.Framework;

public static partial class AutoInvite
{
    /// <summary>
    /// The automatic invitations in both programs: the scene's bridge, the server's picking and sending (which act only
    /// on the server), and the client's cards.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // Looked up when first asked for, once the scene's objects stand.
            if (!Container.HasBinding<NotifierBridge>()) Container.Bind<NotifierBridge>().FromComponentInHierarchy(includeInactive: true).AsCached();
            if (Container.HasBinding<Game.Player.IPlayerRepository>())
                Container.BindInterfacesAndSelfTo<TargetAudienceFetcher>().AsSingle();
            if (Container.HasBinding<ITargetAudienceFetcher>()) Container.BindInterfacesAndSelfTo<NotifierService>().AsSingle();
            if (Game.Core.GetMultiplayerType.IsServer()) return;
            Container.Bind<Client.EventHelper>().AsSingle();
            Container.BindFactory<string, GameType, InviteCardVM, InviteCardVM.Factory>();
            Container.BindFactory<InviteCardVM, InviteCardView, InviteCardView.Factory>().FromMethod(InviteCardView.Create);
            Container.Bind<Coordinator>().AsSingle();
            Container.BindInterfacesAndSelfTo<ClientNotificationListener>().AsSingle();
        }
    }
}
