using Newtonsoft.Json;
using Platform.Core.Json;

namespace Game.Voice.Vantrel;

/// <summary>The body of one audio datagram: the speaker, the sender's counter and its Opus frames in order.</summary>
public sealed class AudioPacket
{
#pragma warning disable IDE1006 // wire member names
    [JsonProperty("userID", Order = 1)] public int userID;

    [JsonProperty("sequenceNumber", Order = 2)] public int sequenceNumber;

    [JsonProperty("audioSegments", Order = 3)] public List<AudioSegment>? audioSegments;

    /// <summary>One Opus frame; an empty array is a frame that failed to encode.</summary>
    public record struct AudioSegment([property: JsonProperty("segmentData")] byte[]? segmentData);
#pragma warning restore IDE1006

    public static byte[] AudioPacketToBytes(AudioPacket audioPacket)
    {
        ArgumentNullException.ThrowIfNull(audioPacket);
        return JsonConventions.SerializeToUtf8(audioPacket);
    }

    [ThreadStatic] private static AudioPacketReader? reader;

    /// <summary>Reads a body from the wire with the outside-input depth limit; none for empty text or JSON null.</summary>
    public static AudioPacket? BytesToAudioPacket(ReadOnlySpan<byte> bytes)
    {
        var packet = new AudioPacket();
        return (reader ??= new AudioPacketReader()).Read(bytes, packet) ? packet : null;
    }
}
