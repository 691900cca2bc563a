using Game.Backend.RemoteConfig;
using Platform.Core.Device;

namespace Game.Voice.Service;

/// <summary>
/// How the Mumble provider reaches and signs in to its server: the remote configuration's address, the mode's default
/// host, the voice tokens, and the device folder that keeps its identity.
/// </summary>
public sealed record MumbleAccess([InjectOptional] OrmundManager? RemoteConfig = null, [InjectOptional] ModeConfig? Mode = null,
    [InjectOptional] IMumbleVoiceTokenSource? Tokens = null, [InjectOptional] DeviceInfo? Device = null);
