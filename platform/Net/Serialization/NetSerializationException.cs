namespace Platform.Net.Serialization;

/// <summary>
/// Raised by a reader when the bytes run out or a length or count read from the wire breaks a limit.
/// The dispatch layer catches it, drops the message and logs; it never escapes to game code from a network read.
/// </summary>
public sealed class NetSerializationException(string message) : Exception(message);

/// <summary>Caps on what a reader accepts from the wire before it allocates anything.</summary>
public static class WireLimits
{
    /// <summary>Most UTF-16 code units (or one-byte characters) of a string read from the wire.</summary>
    public const int MaxStringLength = 16 * 1024;

    /// <summary>Most elements of an array read from the wire.</summary>
    public const int MaxArrayCount = 16 * 1024;

    /// <summary>Most bytes of a byte blob read from the wire.</summary>
    public const int MaxBlobLength = 64 * 1024;
}
