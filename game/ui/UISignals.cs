
namespace Game.UI;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class UISignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.MuteEmote), typeof(GameEvents.OnPhoneReceive), typeof(GameEvents.Toolbar.OnSettingOpen),
        typeof(GameEvents.Toolbar.OnSettingClose), typeof(GameEvents.Toolbar.OnRandomChatOpen),
        typeof(GameEvents.Toolbar.OnRandomChatClose), typeof(GameEvents.Toolbar.OnEmoteOpen),
        typeof(GameEvents.Toolbar.OnEmoteClose), typeof(GameEvents.Toolbar.OnPhoneOpen),
        typeof(GameEvents.Toolbar.OnPhoneClose), typeof(GameEvents.Toolbar.OnChatOpen),
        typeof(GameEvents.Toolbar.OnChatClose), typeof(GameEvents.Toolbar.OnReferralOpen),
        typeof(GameEvents.Toolbar.OnReferralClose));
}
