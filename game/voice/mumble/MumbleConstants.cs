namespace Game.Voice.Mumble;

#pragma warning disable IDE1006 // the protocol's constant names
/// <summary>Client-wide constants of the voice client.</summary>
public static class MumbleConstants
{
    public const int MAX_SAMPLE_RATE = 48000;
    public static readonly int[] SUPPORTED_SAMPLE_RATES = [8000, 12000, 16000, 24000, 48000];
    public const int OUTPUT_FRAME_SIZE = 480;
    public const int SAMPLE_BITS = 16;
    public const float MAX_LATENCY_SECONDS = 0.2f;
    public const bool IS_LITTLE_ENDIAN = false;
    public const int PING_INTERVAL_MS = 5000;
    public const int USE_FORWARD_ERROR_CORRECTION = 0;
    public const int MAX_FRAMES_PER_PACKET = 6;
    public const int NUM_FRAMES_PER_OUTGOING_PACKET = 2;
    public const int FRAME_SIZE_MS = 20;
    public const int MAX_CHANNELS = 2;
    public const int MAX_BYTES_PER_PACKET = 480;
    public const int RECEIVED_PACKET_BUFFER_SIZE = 50;
    public const int MAX_CONSECUTIVE_MISSED_UDP_PINGS = 2;
    public const int HANDSHAKE_TIMEOUT_MS = 30000;

    /// <summary>Longest control frame accepted from the wire; a longer one counts as malformed.</summary>
    public const int MAX_CONTROL_FRAME_BYTES = 8 * 1024 * 1024;
}
#pragma warning restore IDE1006

/// <summary>Which users get a decode buffer and a playback object.</summary>
#pragma warning disable CA1707 // the protocol client's mode names
public enum SpeakerCreationMode
{
    ALL = 0,
    IN_ROOM = 1,
    IN_ROOM_NOT_SERVER_MUTED = 2,
    IN_ROOM_NO_MUTE = 3,
}
#pragma warning restore CA1707

/// <summary>Debug switches; only local loopback acts in this client.</summary>
public sealed class DebugValues
{
    public bool UseRandomUsername { get; set; }
    public bool UseLocalLoopback { get; set; }
    public bool UseSyntheticSource { get; set; }
    public bool EnableEditorIOGraph { get; set; }
}

/// <summary>Every log line of the voice client goes through <see cref="MumbleClient.OnMumbleLog"/>.</summary>
public static class MumbleDebug
{
    public static void Log(string text) => MumbleClient.OnMumbleLog?.Invoke(text, false);
    public static void LogWarning(string text) => MumbleClient.OnMumbleLog?.Invoke(text, false);
    public static void LogError(string text) => MumbleClient.OnMumbleLog?.Invoke(text, true);

    /// <summary>Routine detail (a drift correction), for a debug-level sink only.</summary>
    public static void LogDebug(string text) => MumbleClient.OnMumbleDebugLog?.Invoke(text);
}
