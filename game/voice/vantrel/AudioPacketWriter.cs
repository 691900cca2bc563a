using System.Buffers.Text;

namespace Game.Voice.Vantrel;

/// <summary>
/// Writes an outgoing audio packet body into one reused buffer, byte for byte what the serializer writes for an
/// <see cref="AudioPacket"/> (compact, members in order, frames in padded Base64), so a packet costs no allocation
/// once the buffer is as large as the largest packet. One thread at a time.
/// </summary>
public sealed class AudioPacketWriter(int capacity = 512)
{
    private byte[] buffer = new byte[Math.Max(64, capacity)];
    private int length;
    private int segments;

    /// <summary>A buffer for <paramref name="frames"/> frames of up to <paramref name="maxFrameBytes"/> bytes each.</summary>
    public static int CapacityFor(int frames, int maxFrameBytes) => 96 + frames * (20 + Base64.GetMaxEncodedToUtf8Length(maxFrameBytes));

    /// <summary>The body written so far; valid until the next <see cref="Begin"/>.</summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Begin(int userId, int sequenceNumber)
    {
        length = 0;
        segments = 0;
        Append("{\"userID\":"u8);
        AppendInt(userId);
        Append(",\"sequenceNumber\":"u8);
        AppendInt(sequenceNumber);
        Append(",\"audioSegments\":["u8);
    }

    /// <summary>One frame; an empty one is a frame that failed to encode.</summary>
    public void AddSegment(ReadOnlySpan<byte> frame)
    {
        Append(segments++ == 0 ? "{\"segmentData\":\""u8 : ",{\"segmentData\":\""u8);
        Reserve(Base64.GetMaxEncodedToUtf8Length(frame.Length));
        Base64.EncodeToUtf8(frame, buffer.AsSpan(length), out _, out var written);
        length += written;
        Append("\"}"u8);
    }

    /// <summary>Closes the body and returns it.</summary>
    public ReadOnlySpan<byte> End()
    {
        Append("]}"u8);
        return Written;
    }

    private void AppendInt(int value)
    {
        Reserve(11);
        value.TryFormat(buffer.AsSpan(length), out var written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    private void Append(ReadOnlySpan<byte> text)
    {
        Reserve(text.Length);
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    private void Reserve(int bytes)
    {
        if (length + bytes <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + bytes));
    }
}
