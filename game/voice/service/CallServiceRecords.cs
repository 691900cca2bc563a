using Game.Backend.Rest;
using Game.Player;
using Game.Social;

namespace Game.Voice.Service;

/// <summary>Who takes part in calls: the local account and its friends, whom alone it may call.</summary>
public sealed record CallContacts(IProfileRepository Profiles, IFriendRepository Friends);

/// <summary>The voice a call runs on: the voice service and the microphone permission asked before a call starts.</summary>
public sealed record CallVoice(IVoiceChatRepository Voice, [InjectOptional] MicrophonePermissionFlow? Permission = null);

/// <summary>The call's clocks: the server time a ring expires by, and the frame loop that ticks it.</summary>
public sealed record CallClock([InjectOptional] TimeModule? Time = null, [InjectOptional] IFrameLoop? Loop = null);
