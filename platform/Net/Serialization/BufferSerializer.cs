using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Net.Serialization;

/// <summary>A value that writes and reads itself with one routine, field by field in its wire order.</summary>
public interface INetworkSerializable
{
    void NetworkSerialize(BufferSerializer serializer);
}

/// <summary>
/// The two-way serialiser: one routine per record serves both directions. On a writer each call writes the
/// referenced value; on a reader it replaces it with the value read.
/// </summary>
public readonly struct BufferSerializer
{
    private readonly FastBufferReader? _reader;
    private readonly FastBufferWriter? _writer;

    public BufferSerializer(FastBufferReader reader) => _reader = reader ?? throw new ArgumentNullException(nameof(reader));

    public BufferSerializer(FastBufferWriter writer) => _writer = writer ?? throw new ArgumentNullException(nameof(writer));

    public bool IsReader => _reader is not null;

    public bool IsWriter => _writer is not null;

    public FastBufferReader GetFastBufferReader() => _reader ?? throw new InvalidOperationException("not a reader");

    public FastBufferWriter GetFastBufferWriter() => _writer ?? throw new InvalidOperationException("not a writer");

    public void SerializeValue(ref byte value) { if (_writer is { } w) w.WriteByte(value); else value = _reader!.ReadByte(); }
    public void SerializeValue(ref sbyte value) { if (_writer is { } w) w.WriteSByte(value); else value = _reader!.ReadSByte(); }
    public void SerializeValue(ref bool value) { if (_writer is { } w) w.WriteBool(value); else value = _reader!.ReadBool(); }
    public void SerializeValue(ref short value) { if (_writer is { } w) w.WriteInt16(value); else value = _reader!.ReadInt16(); }
    public void SerializeValue(ref ushort value) { if (_writer is { } w) w.WriteUInt16(value); else value = _reader!.ReadUInt16(); }
    public void SerializeValue(ref int value) { if (_writer is { } w) w.WriteInt32(value); else value = _reader!.ReadInt32(); }
    public void SerializeValue(ref uint value) { if (_writer is { } w) w.WriteUInt32(value); else value = _reader!.ReadUInt32(); }
    public void SerializeValue(ref long value) { if (_writer is { } w) w.WriteInt64(value); else value = _reader!.ReadInt64(); }
    public void SerializeValue(ref ulong value) { if (_writer is { } w) w.WriteUInt64(value); else value = _reader!.ReadUInt64(); }
    public void SerializeValue(ref float value) { if (_writer is { } w) w.WriteSingle(value); else value = _reader!.ReadSingle(); }
    public void SerializeValue(ref double value) { if (_writer is { } w) w.WriteDouble(value); else value = _reader!.ReadDouble(); }

    public void SerializeValue(ref Vector2 value)
    {
        SerializeValue(ref value.X);
        SerializeValue(ref value.Y);
    }

    public void SerializeValue(ref Vector3 value)
    {
        SerializeValue(ref value.X);
        SerializeValue(ref value.Y);
        SerializeValue(ref value.Z);
    }

    public void SerializeValue(ref Quaternion value)
    {
        SerializeValue(ref value.X);
        SerializeValue(ref value.Y);
        SerializeValue(ref value.Z);
        SerializeValue(ref value.W);
    }

    /// <summary>A string: u32 count of UTF-16 units, then the units; or one byte a unit. Absent writes as empty and reads as empty.</summary>
    public void SerializeValue(ref string? value, bool oneByteChars = false)
    {
        if (_writer is { } w) w.WriteString(value, oneByteChars);
        else value = _reader!.ReadString(oneByteChars);
    }

    /// <summary>A presence byte, then the string (text call arguments that may be absent).</summary>
    public void SerializeNullable(ref string? value, bool oneByteChars = false)
    {
        if (_writer is { } w) w.WriteNullableString(value, oneByteChars);
        else value = _reader!.ReadNullableString(oneByteChars);
    }

    public void SerializeValue<TFixed>(ref TFixed value) where TFixed : struct, IFixedString<TFixed>
    {
        if (_writer is { } w) value.Write(w);
        else value = TFixed.Read(_reader!);
    }

    /// <summary>Packed unsigned integer.</summary>
    public void SerializeVarUInt(ref ulong value) { if (_writer is { } w) w.WriteVarUInt64(value); else value = _reader!.ReadVarUInt64(); }

    public void SerializeVarUInt(ref uint value) { if (_writer is { } w) w.WriteVarUInt32(value); else value = _reader!.ReadVarUInt32(); }

    /// <summary>Packed signed integer, zig-zag.</summary>
    public void SerializeVarInt(ref long value) { if (_writer is { } w) w.WriteVarInt64(value); else value = _reader!.ReadVarInt64(); }

    public void SerializeVarInt(ref int value) { if (_writer is { } w) w.WriteVarInt32(value); else value = _reader!.ReadVarInt32(); }

    /// <summary>An enumeration as 4 bytes (its value as a 32-bit signed integer).</summary>
    public void SerializeEnum<TEnum>(ref TEnum value) where TEnum : unmanaged, Enum
    {
        if (_writer is { } w) w.WriteInt32((int)EnumBits.ToInt64(value));
        else value = EnumBits.FromInt64<TEnum>(_reader!.ReadInt32());
    }

    /// <summary>An enumeration as one raw byte.</summary>
    public void SerializeEnumByte<TEnum>(ref TEnum value) where TEnum : unmanaged, Enum
    {
        if (_writer is { } w) w.WriteByte((byte)EnumBits.ToInt64(value));
        else value = EnumBits.FromInt64<TEnum>(_reader!.ReadByte());
    }

    /// <summary>A record that serialises itself.</summary>
    public void SerializeNetworkSerializable<T>(ref T value) where T : INetworkSerializable, new()
    {
        if (IsReader) value = new T();
        value.NetworkSerialize(this);
    }

    /// <summary>A nullable record: presence byte, then the record.</summary>
    public void SerializeNullable<T>(ref T? value) where T : class, INetworkSerializable, new()
    {
        var present = value is not null;
        SerializeValue(ref present);
        if (!present)
        {
            value = null;
            return;
        }
        if (IsReader) value = new T();
        value!.NetworkSerialize(this);
    }

    /// <summary>A nullable value type: presence byte, then the value.</summary>
    public void SerializeNullable<T>(ref T? value) where T : struct, INetworkSerializable
    {
        var present = value.HasValue;
        SerializeValue(ref present);
        if (!present)
        {
            value = null;
            return;
        }
        var inner = value ?? default;
        inner.NetworkSerialize(this);
        value = inner;
    }

    /// <summary>
    /// An array of blittable elements: i32 count, then the elements' raw bytes. Absent writes a count of 0 and reads
    /// back as an empty array. The count is checked against the bytes left and <paramref name="cap"/> before allocating.
    /// </summary>
    public void SerializeArray<T>(ref T[]? array, int cap = WireLimits.MaxArrayCount) where T : unmanaged
    {
        if (_writer is { } w)
        {
            var items = array ?? [];
            w.WriteInt32(items.Length);
            foreach (var item in items) w.WriteUnmanaged(item);
            return;
        }
        var r = _reader!;
        var count = r.CheckCount(r.ReadInt32(), cap, Unsafe.SizeOf<T>());
        var result = new T[count];
        for (var i = 0; i < count; i++) result[i] = r.ReadUnmanaged<T>();
        array = result;
    }

    /// <summary>An array of records: i32 count, then each record.</summary>
    public void SerializeSerializableArray<T>(ref T[]? array, int cap = WireLimits.MaxArrayCount) where T : INetworkSerializable, new()
    {
        var count = array?.Length ?? 0;
        SerializeValue(ref count);
        if (IsReader)
        {
            // Each record takes at least one byte only if it writes something; cap alone bounds allocation otherwise.
            count = _reader!.CheckCount(count, cap, 0);
            array = new T[count];
        }
        for (var i = 0; i < count; i++)
        {
            var item = array![i];
            SerializeNetworkSerializable(ref item);
            array[i] = item;
        }
    }

    /// <summary>A possibly absent array of records: presence byte, then the records' array.</summary>
    public void SerializeNullableSerializableArray<T>(ref T[]? array, int cap = WireLimits.MaxArrayCount) where T : INetworkSerializable, new()
    {
        var present = array is not null;
        SerializeValue(ref present);
        if (present) SerializeSerializableArray(ref array, cap);
        else array = null;
    }

    /// <summary>A possibly absent array: presence byte, then the array.</summary>
    public void SerializeNullableArray<T>(ref T[]? array, int cap = WireLimits.MaxArrayCount) where T : unmanaged
    {
        var present = array is not null;
        SerializeValue(ref present);
        if (present) SerializeArray(ref array, cap);
        else array = null;
    }
}

internal static class EnumBits
{
    public static long ToInt64<TEnum>(TEnum value) where TEnum : unmanaged, Enum => Unsafe.SizeOf<TEnum>() switch
    {
        1 => Unsafe.As<TEnum, sbyte>(ref value),
        2 => Unsafe.As<TEnum, short>(ref value),
        4 => Unsafe.As<TEnum, int>(ref value),
        _ => Unsafe.As<TEnum, long>(ref value),
    };

    public static TEnum FromInt64<TEnum>(long bits) where TEnum : unmanaged, Enum
    {
        switch (Unsafe.SizeOf<TEnum>())
        {
            case 1: { var b = (byte)bits; return Unsafe.As<byte, TEnum>(ref b); }
            case 2: { var s = (short)bits; return Unsafe.As<short, TEnum>(ref s); }
            case 4: { var i = (int)bits; return Unsafe.As<int, TEnum>(ref i); }
            default: return Unsafe.As<long, TEnum>(ref bits);
        }
    }
}
