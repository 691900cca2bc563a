
namespace Game.UI;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class UISignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour)
    {
        container.DeclareSignal<GameEvents.MuteEmote>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.OnPhoneReceive>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnSettingOpen>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnSettingClose>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnRandomChatOpen>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnRandomChatClose>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnEmoteOpen>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnEmoteClose>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnPhoneOpen>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnPhoneClose>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnChatOpen>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnChatClose>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnReferralOpen>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Toolbar.OnReferralClose>().MissingSubscriber = behaviour;
    }
}
