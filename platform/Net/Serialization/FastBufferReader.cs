/*
 * Decodes a received message by moving a cursor through a window of a byte array that the reader
 * borrows rather than copies. Reset sets the window, and the typed reads then go through Take,
 * which checks bounds and advances the cursor. Strings and blobs first read a count and pass it
 * through CheckCount before taking their bytes. The bytes carry no type tags, so callers must read
 * fields in the order and form in which they were written. Spans handed out are views of the
 * borrowed array and change if it is refilled.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Net.Serialization;

/// <summary>
/// Reads the wire forms <see cref="FastBufferWriter"/> writes. Every read checks the bytes left first, and every
/// length or count is checked against the bytes left and a cap before anything is allocated; a failed check raises
/// <see cref="NetSerializationException"/>. One reader is reused per incoming message: a handler must not keep it.
/// </summary>
public sealed class FastBufferReader
{
    private byte[] _buffer = [];
    private int _start;
    private int _end;
    private int _position;

    public FastBufferReader() { }

    public FastBufferReader(byte[] data) : this(data, 0, data.Length) { }

    public FastBufferReader(byte[] data, int offset, int length) => Reset(data, offset, length);

    /// <summary>
    /// A default segment has a null array with offset and count 0, so it becomes an empty message
    /// instead of an exception.
    /// </summary>
    public FastBufferReader(ArraySegment<byte> data) => Reset(data.Array ?? [], data.Offset, data.Count);

    public void Reset(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The unsigned casts turn negatives into huge values, so one comparison rejects both ends.
        // Subtracting the offset avoids the overflow that offset + length could cause: with 10
        // bytes and offset 4, a length of 7 fails against 6.
        if ((uint)offset > (uint)data.Length || (uint)length > (uint)(data.Length - offset))
            throw new ArgumentOutOfRangeException(nameof(length));
        _buffer = data;
        _start = offset;
        _end = offset + length;
        _position = offset;
    }

    internal byte[] UnderlyingArray => _buffer;

    internal int UnderlyingOffset => _start;

    /// <summary>Read position relative to the start of the message.</summary>
    public int Position
    {
        get => _position - _start;
        set
        {
            // A value equal to Length is allowed and leaves nothing remaining.
            if ((uint)value > (uint)Length) throw new ArgumentOutOfRangeException(nameof(value));
            _position = _start + value;
        }
    }

    public int Length => _end - _start;

    public int Remaining => _end - _position;

    /// <summary>True when <paramref name="bytes"/> more bytes can be read; false means "no payload".</summary>
    public bool TryBeginRead(int bytes) => bytes >= 0 && bytes <= Remaining;

    public ReadOnlySpan<byte> RemainingSpan => _buffer.AsSpan(_position, Remaining);

    /// <summary>
    /// Throws before moving the cursor, so a refused take consumes nothing; a composite read that
    /// fails later has already consumed its earlier parts.
    /// </summary>
    private ReadOnlySpan<byte> Take(int bytes)
    {
        if (bytes < 0 || bytes > Remaining)
            throw new NetSerializationException($"read of {bytes} bytes at {Position} with {Remaining} left");
        var span = _buffer.AsSpan(_position, bytes);
        _position += bytes;
        return span;
    }

    public void Skip(int bytes) => Take(bytes);

    public byte ReadByte() => Take(1)[0];

    /// <summary>Bool as one byte; anything but 0 and 1 is malformed.</summary>
    public bool ReadBool()
    {
        var b = Take(1)[0];
        if (b > 1) throw new NetSerializationException($"bool byte {b}");
        return b == 1;
    }

    public sbyte ReadSByte() => (sbyte)Take(1)[0];

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// Copies the bytes in the machine's own order and the struct's memory layout, padding
    /// included, so both ends must agree on that layout.
    /// </summary>
    public T ReadUnmanaged<T>() where T : unmanaged => MemoryMarshal.Read<T>(Take(Unsafe.SizeOf<T>()));

    /// <summary>
    /// Collects seven bits a byte, lowest group first, until a byte has its high bit clear: AC 02
    /// gives 0x2C + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public ulong ReadVarUInt64()
    {
        ulong result = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            var b = ReadByte();
            // Nine bytes have filled bits 0 to 62, so the tenth may supply only bit 63; a larger
            // value would lose bits in the shift.
            if (shift == 63 && b > 1) throw new NetSerializationException("packed integer overflows 64 bits");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new NetSerializationException("packed integer longer than 10 bytes");
    }

    public uint ReadVarUInt32()
    {
        var value = ReadVarUInt64();
        if (value > uint.MaxValue) throw new NetSerializationException("packed integer overflows 32 bits");
        return (uint)value;
    }

    public long ReadVarInt64() => ZigZag.Decode(ReadVarUInt64());

    public int ReadVarInt32()
    {
        var value = ReadVarInt64();
        if (value is < int.MinValue or > int.MaxValue) throw new NetSerializationException("packed integer overflows 32 bits");
        return (int)value;
    }

    /// <summary>
    /// Checks a count read from the wire: not negative, within <paramref name="cap"/>, and with at least
    /// <paramref name="minElementBytes"/> bytes left for each element.
    /// </summary>
    public int CheckCount(long count, int cap, int minElementBytes)
    {
        // The long parameter lets an unsigned 32-bit count arrive unchanged: 0xFFFFFFFF fails the
        // cap instead of turning into -1.
        if (count < 0) throw new NetSerializationException($"negative count {count}");
        if (count > cap) throw new NetSerializationException($"count {count} above the cap {cap}");
        // Multiplied as long, so the product cannot wrap: 5 elements of 4 bytes need 20 and fail
        // with 19 left. A minimum of 0 leaves the cap as the only limit.
        if (count * Math.Max(minElementBytes, 0) > Remaining)
            throw new NetSerializationException($"count {count} needs more than the {Remaining} bytes left");
        return (int)count;
    }

    public ReadOnlySpan<byte> ReadSpan(int bytes) => Take(bytes);

    public string ReadString(bool oneByte = false, int cap = WireLimits.MaxStringLength)
    {
        var count = CheckCount(ReadUInt32(), cap, oneByte ? 1 : 2);
        if (count == 0) return string.Empty;
        // Doubling cannot overflow, since CheckCount has shown that two bytes a unit fit in what
        // remains.
        var bytes = Take(oneByte ? count : count * 2);
        // A span cannot be passed as the callback's state, hence the array copy; each byte widens
        // to the char of the same value.
        return oneByte
            ? string.Create(count, bytes.ToArray(), static (chars, b) => { for (var i = 0; i < chars.Length; i++) chars[i] = (char)b[i]; })
            : MemoryMarshal.Cast<byte, char>(bytes).ToString();
    }

    public string? ReadNullableString(bool oneByte = false, int cap = WireLimits.MaxStringLength) =>
        ReadBool() ? ReadString(oneByte, cap) : null;

    /// <summary>
    /// The count and its limit are in bytes, not characters, and malformed sequences decode to
    /// replacement characters instead of throwing.
    /// </summary>
    public string ReadUtf8(int maxBytes)
    {
        var count = CheckCount(ReadVarUInt32(), maxBytes, 1);
        return count == 0 ? string.Empty : Encoding.UTF8.GetString(Take(count));
    }

    public ReadOnlySpan<byte> ReadBlob(int cap = WireLimits.MaxBlobLength) => Take(CheckCount(ReadVarUInt32(), cap, 1));
}
