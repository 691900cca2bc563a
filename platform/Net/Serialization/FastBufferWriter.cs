using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Net.Serialization;

/// <summary>
/// Writes the framework's wire forms into a byte buffer: little-endian fixed-width primitives, packed integers,
/// strings and blobs. A fixed-capacity writer never grows and fails a write that does not fit
/// (<see cref="TryBeginWrite"/> lets a caller test first); a growable one doubles up to <see cref="MaxCapacity"/>.
/// Reusable: <see cref="Reset"/> keeps the buffer, so steady-state writing allocates nothing.
/// </summary>
public sealed class FastBufferWriter
{
    private byte[] _buffer;
    private int _position;
    private int _length;

    /// <param name="capacity">Initial (and for a fixed writer, final) size in bytes.</param>
    /// <param name="maxCapacity">Upper bound for growth; equal to <paramref name="capacity"/> (or less than 0) for a fixed writer.</param>
    public FastBufferWriter(int capacity, int maxCapacity = -1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _buffer = capacity == 0 ? [] : new byte[capacity];
        MaxCapacity = maxCapacity < capacity ? capacity : maxCapacity;
    }

    /// <summary>A writer that does not grow past <paramref name="capacity"/>.</summary>
    public static FastBufferWriter Fixed(int capacity) => new(capacity);

    public static FastBufferWriter Growable(int initialCapacity = 256, int maxCapacity = 1 << 20) => new(initialCapacity, maxCapacity);

    public int Capacity => _buffer.Length;

    public int MaxCapacity { get; }

    /// <summary>Write position.</summary>
    public int Position
    {
        get => _position;
        set
        {
            if ((uint)value > (uint)_length) throw new ArgumentOutOfRangeException(nameof(value));
            _position = value;
        }
    }

    /// <summary>Bytes written (the furthest position reached).</summary>
    public int Length => _length;

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public ArraySegment<byte> WrittenSegment => new(_buffer, 0, _length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Reset()
    {
        _position = 0;
        _length = 0;
    }

    /// <summary>True when <paramref name="bytes"/> more bytes fit, growing the buffer if this writer may grow.</summary>
    public bool TryBeginWrite(int bytes)
    {
        if (bytes < 0) return false;
        var needed = (long)_position + bytes;
        if (needed <= _buffer.Length) return true;
        if (needed > MaxCapacity) return false;
        var size = Math.Max(_buffer.Length * 2L, 64);
        while (size < needed) size *= 2;
        Array.Resize(ref _buffer, (int)Math.Min(size, MaxCapacity));
        return true;
    }

    private Span<byte> Take(int bytes)
    {
        if (!TryBeginWrite(bytes))
            throw new NetSerializationException($"write of {bytes} bytes at {_position} exceeds the writer's capacity {MaxCapacity}");
        var span = _buffer.AsSpan(_position, bytes);
        _position += bytes;
        if (_position > _length) _length = _position;
        return span;
    }

    public void WriteByte(byte value) => Take(1)[0] = value;

    public void WriteBool(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;

    public void WriteSByte(sbyte value) => Take(1)[0] = (byte)value;

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    /// <summary>Any blittable value as its raw bytes (the machine is little-endian on every platform we ship).</summary>
    public void WriteUnmanaged<T>(in T value) where T : unmanaged =>
        MemoryMarshal.Write(Take(Unsafe.SizeOf<T>()), in value);

    /// <summary>Packed unsigned integer: seven bits a byte, low first, high bit set on every byte but the last.</summary>
    public void WriteVarUInt64(ulong value)
    {
        Span<byte> tmp = stackalloc byte[10];
        var n = 0;
        while (value >= 0x80)
        {
            tmp[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        tmp[n++] = (byte)value;
        tmp[..n].CopyTo(Take(n));
    }

    public void WriteVarUInt32(uint value) => WriteVarUInt64(value);

    /// <summary>Packed signed integer in zig-zag form (0, -1, 1, -2, ... map to 0, 1, 2, 3, ...).</summary>
    public void WriteVarInt64(long value) => WriteVarUInt64(ZigZag.Encode(value));

    public void WriteVarInt32(int value) => WriteVarUInt64(ZigZag.Encode(value));

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>
    /// A string as a u32 count of UTF-16 code units and then the units (2 bytes each), or with
    /// <paramref name="oneByte"/> one byte a unit (the low byte: for ASCII text). An absent string is written as empty.
    /// </summary>
    public void WriteString(string? value, bool oneByte = false)
    {
        value ??= string.Empty;
        WriteUInt32((uint)value.Length);
        if (oneByte)
        {
            var span = Take(value.Length);
            for (var i = 0; i < value.Length; i++) span[i] = (byte)value[i];
        }
        else
        {
            var span = Take(value.Length * 2);
            for (var i = 0; i < value.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(span[(i * 2)..], value[i]);
        }
    }

    /// <summary>A presence byte, then the string when present.</summary>
    public void WriteNullableString(string? value, bool oneByte = false)
    {
        WriteBool(value is not null);
        if (value is not null) WriteString(value, oneByte);
    }

    /// <summary>Text as a packed byte count and then its UTF-8 bytes (framework-internal names and reasons).</summary>
    public void WriteUtf8(string? value)
    {
        value ??= string.Empty;
        var count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt32((uint)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    /// <summary>A packed length and then the bytes.</summary>
    public void WriteBlob(ReadOnlySpan<byte> bytes)
    {
        WriteVarUInt32((uint)bytes.Length);
        WriteBytes(bytes);
    }

    /// <summary>Reserves <paramref name="bytes"/> bytes at the current position for a value patched in later.</summary>
    public int Reserve(int bytes)
    {
        var at = _position;
        Take(bytes);
        return at;
    }

    /// <summary>Opens <paramref name="count"/> bytes at <paramref name="at"/>, moving what follows; writing goes on at the end.</summary>
    internal void InsertGap(int at, int count)
    {
        if ((uint)at > (uint)_length || count < 0) throw new ArgumentOutOfRangeException(nameof(at));
        _position = _length;
        Take(count);
        _buffer.AsSpan(at, _length - count - at).CopyTo(_buffer.AsSpan(at + count));
    }

    /// <summary>Rewrites a packed integer at <paramref name="at"/> (the caller keeps its size); writing goes on at the end.</summary>
    internal void PatchVarUInt64(int at, ulong value)
    {
        _position = at;
        WriteVarUInt64(value);
        _position = _length;
    }

    /// <summary>Bytes the packed form of <paramref name="value"/> takes.</summary>
    public static int VarSize(ulong value)
    {
        var n = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            n++;
        }
        return n;
    }

    internal void PatchByte(int at, byte value) => _buffer[at] = value;

    public void PatchUInt16(int at, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(at, 2), value);

    public void PatchInt32(int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(at, 4), value);
}

public static class ZigZag
{
    public static ulong Encode(long value) => (ulong)((value << 1) ^ (value >> 63));

    public static long Decode(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);
}
