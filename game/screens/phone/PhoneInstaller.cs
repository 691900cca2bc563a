using Game.Social;
using Game.Social.Phone;

namespace Game.Screens.Phone;

/// <summary>
/// The phone of the "Game" scene: its local signals, the badge counts, the friendship analytics reporter, the row
/// and card factories, the tab manager (when nothing bound it before) and the friend tab built into the toolbar's phone panel.
/// </summary>
public sealed class PhoneInstaller(Func<DiContainer, Action?, SendNotificationInfoModal>? infoModal = null) : Installer
{
    /// <summary>The friend row's template; the built-in one by default.</summary>
    public Func<DiContainer, Friends.Data, Friend>? FriendTemplate { get; init; }

    /// <summary>The request row's template; the built-in one by default.</summary>
    public Func<DiContainer, bool, Friends.Data, FriendRequest>? RequestTemplate { get; init; }

    /// <summary>The pop-up card's template; the built-in one by default.</summary>
    public Func<DiContainer, Notifications.Data, PopNotification>? CardTemplate { get; init; }

    public override void InstallBindings()
    {
        NotificationSignals.Declare(Container);
        Container.BindInterfacesAndSelfTo<NotificationBadgeManager>().AsSingle().NonLazy();
        if (!Container.HasBinding<FriendDataReporter>()) Container.Bind<FriendDataReporter>().AsSingle();
        Container.BindFactory<Action?, SendNotificationInfoModal, SendNotificationInfoModal.Factory>()
            .FromMethod((c, action) => (infoModal ?? SendNotificationInfoModal.Template)(c, action));
        Container.BindFactory<Friends.Data, Friend, Friend.Factory>().FromMethod((c, d) => (FriendTemplate ?? PhoneViews.FriendRow)(c, d));
        Container.BindFactory<bool, Friends.Data, FriendRequest, FriendRequest.Factory>()
            .FromMethod((c, tip, d) => (RequestTemplate ?? PhoneViews.RequestRow)(c, tip, d));
        Container.BindFactory<Notifications.Data, Notification, Notification.Factory>().FromMethod(PhoneViews.NotificationRow);
        Container.BindFactory<Notifications.Data, PopNotification, PopNotification.Factory>().FromMethod((c, d) => (CardTemplate ?? PhoneViews.Card)(c, d));
        Container.BindInterfacesTo<PopNotificationCards>().AsSingle();
        Container.BindFactory<Friend, OptionsPanel, OptionsPanel.Factory>().FromMethod(PhoneViews.OptionsPanelTemplate);
        Container.BindFactory<Friends.Data, DeleteModal, DeleteModal.Factory>().FromMethod(PhoneViews.DeleteModalTemplate);
        // The onboarding binds the tab manager where it exists; until then the phone does.
        if (!Container.HasBinding<IPhoneTabManager>()) Container.BindInterfacesAndSelfTo<PhoneTabManager>().AsSingle();
        Container.BindInterfacesAndSelfTo<PhoneScreenBinder>().AsSingle();
    }
}
