/*
 * Defines the messages that UI features send each other as small value types, where the type
 * itself says what happened and a payload, if there is one, is a single mute flag.
 * UISignals.Declare lists the toolbar types, MuteEmote and OnPhoneReceive by name, so renaming or
 * removing one means changing that list too.
 */
#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct MuteEmote(bool mute);
    public readonly record struct OnPhoneReceive;

    public static partial class Voice
    {
        // Raised by the HUD's volume switch; voice listens.
        public readonly record struct MuteAll(bool mute);
    }

    /// <summary>
    /// Each panel has an open and a close type without payload, so subscribers tell them apart by
    /// type alone.
    /// </summary>
    public static class Toolbar
    {
        public readonly record struct OnSettingOpen;
        public readonly record struct OnSettingClose;
        public readonly record struct OnRandomChatOpen;
        public readonly record struct OnRandomChatClose;
        public readonly record struct OnEmoteOpen;
        public readonly record struct OnEmoteClose;
        public readonly record struct OnPhoneOpen;
        public readonly record struct OnPhoneClose;
        public readonly record struct OnChatOpen;
        public readonly record struct OnChatClose;
        public readonly record struct OnReferralOpen;
        public readonly record struct OnReferralClose;
    }
}
