using Platform.Core.DI;

namespace Game.Social.Phone;

/// <summary>
/// The phone of the "Game" scene: its local signals, the badge counts, the friendship analytics reporter and the
/// factory of the find-friend explanation.
/// </summary>
public sealed class PhoneInstaller(Func<DiContainer, Action?, SendNotificationInfoModal>? infoModal = null) : Installer
{
    public override void InstallBindings()
    {
        NotificationSignals.Declare(Container);
        Container.BindInterfacesAndSelfTo<NotificationBadgeManager>().AsSingle().NonLazy();
        if (!Container.HasBinding<FriendDataReporter>()) Container.Bind<FriendDataReporter>().AsSingle();
        Container.BindFactory<Action?, SendNotificationInfoModal, SendNotificationInfoModal.Factory>()
            .FromMethod((c, action) => (infoModal ?? SendNotificationInfoModal.Template)(c, action));
    }
}
