/*
 * Decodes and encodes the variable-length integers of voice packets. ReadVarInt64 takes the form
 * from the count of leading one bits in the first byte, looked up in a table built once, and
 * gathers the rest through ReadByte, which throws at the end of the stream. Var64.Write picks the
 * form by range, and the reader turns its output back into the same value. Reads advance the one
 * stream position, so they must follow the packet's field order.
 */
namespace Game.Voice.Mumble;

/// <summary>Reads the voice packet's variable-length integers and byte runs, never past the packet's end.</summary>
public sealed class UdpPacketReader : IDisposable
{
    private static readonly byte[] s_leadingOnes = BuildLeadingOnes();
    private readonly Stream _stream;

    public UdpPacketReader(Stream stream)
    {
        _stream = stream;
    }

    public byte ReadByte()
    {
        var b = _stream.ReadByte();
        if (b < 0) throw new EndOfStreamException("Cannot read any more bytes from Udp Packet");
        return (byte)b;
    }

    public long ReadVarInt64()
    {
        // The mask strips the length bits before the rest is joined on: 0x81 0x2C has one leading
        // one, so (0x01 << 8) | 0x2C gives 300.
        var b = ReadByte();
        switch (LeadingOnes(b))
        {
            case 0: return b & 0x7F;
            case 1: return ((long)(b & 0x3F) << 8) | ReadByte();
            case 2: return ((long)(b & 0x1F) << 16) | ReadBigEndian(2);
            case 3: return ((long)(b & 0x0F) << 24) | ReadBigEndian(3);
            // Four leading ones leave bit 2 to tell a four-byte value (0xF0) from an eight-byte
            // one (0xF4).
            case 4: return (b & 0x04) == 0 ? ReadBigEndian(4) : ReadBigEndian(8);
            case 5: return ~ReadVarInt64();
            // Six or more leading ones carry a small negative in two bits: 0xFC is -1 and 0xFF is
            // -4.
            default: return ~(long)(b & 0x03);
        }
    }

    private long ReadBigEndian(int count)
    {
        long value = 0;
        for (var i = 0; i < count; i++) value = (value << 8) | ReadByte();
        return value;
    }

    /// <summary>Exactly <paramref name="count"/> bytes, or null when fewer remain (nothing is made from the count before that check).</summary>
    public byte[]? ReadBytes(int count)
    {
        // A negative count also gives null, while zero gives an empty array.
        if (count < 0 || count > GetRemainingBytes()) return null;
        var bytes = new byte[count];
        _stream.ReadExactly(bytes);
        return bytes;
    }

    public long GetRemainingBytes() => _stream.Length - _stream.Position;

    public static int LeadingOnes(byte value) => s_leadingOnes[value];

    private static byte[] BuildLeadingOnes()
    {
        var table = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            var n = 0;
            // Counts from the top bit and stops at the first zero: 0xE5 (11100101) gives 3.
            for (var bit = 7; bit >= 0 && (i & (1 << bit)) != 0; bit--) n++;
            table[i] = (byte)n;
        }
        return table;
    }

    public void Dispose() => _stream.Dispose();
}

/// <summary>Writes the voice packet's variable-length integers.</summary>
public static class Var64
{
    public static byte[] WriteVarint64_alternative(ulong value)
    {
        Span<byte> buffer = stackalloc byte[10];
        var n = Write((long)value, buffer);
        return buffer[..n].ToArray();
    }

    /// <summary>Writes into <paramref name="dst"/> (at least 10 bytes); returns the length.</summary>
    public static int Write(long v, Span<byte> dst)
    {
        if (v >= 0)
        {
            if (v < 0x80) { dst[0] = (byte)v; return 1; }
            if (v < 0x4000) { dst[0] = (byte)(0x80 | (v >> 8)); dst[1] = (byte)v; return 2; }
            if (v < 0x200000) { dst[0] = (byte)(0xC0 | (v >> 16)); dst[1] = (byte)(v >> 8); dst[2] = (byte)v; return 3; }
            if (v < 0x10000000) { dst[0] = (byte)(0xE0 | (v >> 24)); dst[1] = (byte)(v >> 16); dst[2] = (byte)(v >> 8); dst[3] = (byte)v; return 4; }
            if (v <= 0xFFFFFFFFL)
            {
                dst[0] = 0xF0;
                WriteBigEndian(v, 4, dst[1..]);
                return 5;
            }
            dst[0] = 0xF4;
            WriteBigEndian(v, 8, dst[1..]);
            return 9;
        }
        if (v >= -4) { dst[0] = (byte)(0xFC | (~v & 3)); return 1; }
        // -5 is too low for the two-bit form, so a marker precedes ~(-5) = 4: 0xF8 0x04. Here ~v
        // is at most 0xFFFFFFFF, so the nested call adds five bytes at most.
        if (v >= -0x100000000L)
        {
            dst[0] = 0xF8;
            return 1 + Write(~v, dst[1..]);
        }
        dst[0] = 0xF4;
        WriteBigEndian(v, 8, dst[1..]);
        return 9;
    }

    private static void WriteBigEndian(long v, int count, Span<byte> dst)
    {
        for (var i = 0; i < count; i++) dst[i] = (byte)(v >> (8 * (count - 1 - i)));
    }
}
