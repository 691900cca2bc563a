
namespace Game.Backend.RemoteConfig;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class RemoteConfigSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour)
    {
        container.DeclareSignal<GameEvents.OnAnalyticsUserIdentified>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.StartUp.OnUpdateNoticeFinished>().MissingSubscriber = behaviour;
    }

    /// <summary>Declared by the remote-configuration installer in its own container.</summary>
    public static void DeclareInstallerSignals(SignalBus bus) => bus.DeclareSignal<GameEvents.OrmundManagerLoadingStepFail>();
}
