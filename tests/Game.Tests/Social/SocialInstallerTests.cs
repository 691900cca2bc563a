/*
 * Checks that the scene's container, once the phone, progression and friends installers have run,
 * supplies the social services and declares their signals. The API and profile repository are
 * bound first and Start comes after the installers; the assertions then resolve from the started
 * scene. One signal is fired at the end to show that the badge manager is connected to the bus.
 */
using Game.Backend.Rest;
using Game.Player;
using Game.Progression.Onboarding;
using Game.Screens.Phone;
using Game.Social;
using Game.Social.Phone;
using Game.Tests.Net;
using Game.Tests.UI;
using Platform.Core.Signals;
using TestKit;

namespace Game.Tests.Social;

public sealed class SocialInstallerTests
{
    [Fact]
    public void The_scene_gets_one_repository_under_both_names_the_phone_signals_badge_counts_and_the_navigation_object()
    {
        using var ui = new UiFixture();
        var hidden = ui.World.CreateObject("FriendNavigation");
        // Made inactive before the component is added, so the later Same check proves that the
        // binding finds a target manager on an inactive object.
        hidden.SetActive(false);
        var targets = hidden.AddComponent<ActiveTargetManager>();
        var scene = ui.Container.CreateSubContainer("Game");
        scene.BindInstance<IApiHandler>(new ScriptedApi());
        scene.BindInstance<IProfileRepository>(SocialAccounts.Fetching());
        scene.Install(new PhoneInstaller());
        // The arrow over the navigation targets comes with the scene's composition.
        Game.Composition.ProgressionAdapters.InstallScene(scene);
        scene.Install<FriendsInstaller>();
        scene.Start();

        // Interface and class must give the same instance; two repositories would each hold their
        // own state.
        Assert.Same(scene.Resolve<IFriendRepository>(), scene.Resolve<FriendRepository>());
        Assert.Same(scene.Resolve<FriendDataReporter>(), scene.Resolve<FriendRepository>().Reporter);
        Assert.Same(targets, scene.Resolve<ActiveTargetManager>());
        Assert.NotNull(scene.Resolve<TriggerManager>());
        Assert.IsType<QuestNavigationArrow>(scene.Resolve<INavigationArrow>());
        Assert.NotNull(scene.Resolve<SendNotificationInfoModal.Factory>());
        var bus = scene.Resolve<SignalBus>();
        Assert.True(bus.IsSignalDeclared<QuestNavigation.Signals.ActiveNavigation>());
        Assert.True(bus.IsSignalDeclared<NotificationSignals.FriendRequestsPanelOpened>());
        Assert.True(bus.IsSignalDeclared<NotificationSignals.NotificationActivate>());
        // The manager is resolved only after the signal is fired, so it can report 2 only if it
        // was already listening.
        bus.Fire(new NotificationSignals.UpdateNotificationCount("phone.friend", -1, 2));
        Assert.Equal(2, scene.Resolve<NotificationBadgeManager>().GetNotificationCount("phone.friend"));
        scene.Dispose();
    }
}
