/*
 * Picks one write and one read delegate for each T when NetworkCodec<T> is first used, and keeps
 * them in static fields that callers invoke directly. Choose tests the type in order: primitives
 * and strings get typed lambdas through Make, the rest go through Invoke to a CodecFactories
 * method whose constraints T must meet. The delegates write no type tag, so both ends must use the
 * same T and reach the same choice.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Net.Serialization;

/// <summary>
/// The wire form of a value type used by networked variables, lists and call arguments, chosen once per type:
/// primitives little-endian, bool one byte, enums 4 bytes, strings UTF-16 with a u32 count, fixed texts, records
/// that serialise themselves (a class with a presence byte), and any other blittable struct as its raw bytes.
/// Writing and reading go through cached delegates: no reflection or boxing per value.
/// </summary>
public static class NetworkCodec<T>
{
    /// <summary>
    /// The value is passed by read-only reference, so a large struct is not copied for the call.
    /// </summary>
    public delegate void Writer(FastBufferWriter writer, in T value);

    public delegate T Reader(FastBufferReader reader);

    public static readonly Writer Write;

    public static readonly Reader Read;

    /// <summary>
    /// A struct that does not implement IEquatable&lt;T&gt; is compared through ValueType.Equals,
    /// which boxes.
    /// </summary>
    public static readonly IEqualityComparer<T> Comparer = EqualityComparer<T>.Default;

    /// <summary>
    /// An exception from Choose surfaces as a TypeInitializationException on first use of this T,
    /// and again on each later use.
    /// </summary>
    static NetworkCodec()
    {
        (Write, Read) = Choose();
    }

    private static (Writer, Reader) Choose()
    {
        var t = typeof(T);
        if (t == typeof(bool)) return Make<bool>((w, in v) => w.WriteBool(v), r => r.ReadBool());
        if (t == typeof(byte)) return Make<byte>((w, in v) => w.WriteByte(v), r => r.ReadByte());
        if (t == typeof(sbyte)) return Make<sbyte>((w, in v) => w.WriteSByte(v), r => r.ReadSByte());
        if (t == typeof(short)) return Make<short>((w, in v) => w.WriteInt16(v), r => r.ReadInt16());
        if (t == typeof(ushort)) return Make<ushort>((w, in v) => w.WriteUInt16(v), r => r.ReadUInt16());
        if (t == typeof(int)) return Make<int>((w, in v) => w.WriteInt32(v), r => r.ReadInt32());
        if (t == typeof(uint)) return Make<uint>((w, in v) => w.WriteUInt32(v), r => r.ReadUInt32());
        if (t == typeof(long)) return Make<long>((w, in v) => w.WriteInt64(v), r => r.ReadInt64());
        if (t == typeof(ulong)) return Make<ulong>((w, in v) => w.WriteUInt64(v), r => r.ReadUInt64());
        if (t == typeof(float)) return Make<float>((w, in v) => w.WriteSingle(v), r => r.ReadSingle());
        if (t == typeof(double)) return Make<double>((w, in v) => w.WriteDouble(v), r => r.ReadDouble());
        if (t == typeof(string)) return Make<string?>((w, in v) => w.WriteNullableString(v), r => r.ReadNullableString()); // presence byte, then UTF-16
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion)) return Invoke(nameof(CodecFactories.ForUnmanaged));
        // Must come before the blittable test: an enum passes that too and would go out at its
        // underlying width instead of 4 bytes.
        if (t.IsEnum) return Invoke(nameof(CodecFactories.ForEnum));
        if (t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IFixedString<>))) return Invoke(nameof(CodecFactories.ForFixed));
        // Also ahead of the blittable test, so a plain struct with its own NetworkSerialize is not
        // sent as raw bytes.
        if (typeof(INetworkSerializable).IsAssignableFrom(t))
            return t.IsValueType ? Invoke(nameof(CodecFactories.ForSerializableStruct)) : Invoke(nameof(CodecFactories.ForSerializableClass));
        // Takes what is left without references, such as char or Guid. The raw bytes follow the
        // field layout, so reordering fields changes the wire form.
        if (t.IsValueType && !RuntimeHelpers.IsReferenceOrContainsReferences<T>()) return Invoke(nameof(CodecFactories.ForUnmanaged));
        throw new NotSupportedException($"{t.Name} has no wire form: make it blittable or implement {nameof(INetworkSerializable)}");
    }

    /// <summary>
    /// The typeof test has shown that TValue is T, but the compiler cannot use that; the cast
    /// through object checks it at run time.
    /// </summary>
    private static (Writer, Reader) Make<TValue>(NetworkCodec<TValue>.Writer write, NetworkCodec<TValue>.Reader read) =>
        ((Writer)(object)write, (Reader)(object)read);

    private static (Writer, Reader) Invoke(string name)
    {
        // Finds non-public methods only, so making a factory public would break the lookup.
        // MakeGenericMethod throws if T breaks the factory's constraints.
        var method = typeof(CodecFactories).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(typeof(T));
        // Unboxing needs the exact tuple type, so a factory must return (Delegate, Delegate), not
        // its typed delegates.
        var pair = ((Delegate, Delegate))method.Invoke(null, null)!;
        return ((Writer)pair.Item1, (Reader)pair.Item2);
    }

}

internal static class CodecFactories
{
    internal static (Delegate, Delegate) ForUnmanaged<T>() where T : unmanaged =>
        ((NetworkCodec<T>.Writer)((w, in v) => w.WriteUnmanaged(v)), (NetworkCodec<T>.Reader)(r => r.ReadUnmanaged<T>()));

    /// <summary>
    /// The wire holds an int whatever the underlying type, so a byte enum also takes 4 bytes.
    /// </summary>
    internal static (Delegate, Delegate) ForEnum<T>() where T : unmanaged, Enum =>
        ((NetworkCodec<T>.Writer)((w, in v) => w.WriteInt32((int)EnumBits.ToInt64(v))), (NetworkCodec<T>.Reader)(r => EnumBits.FromInt64<T>(r.ReadInt32())));

    internal static (Delegate, Delegate) ForFixed<T>() where T : struct, IFixedString<T> =>
        ((NetworkCodec<T>.Writer)((w, in v) => v.Write(w)), (NetworkCodec<T>.Reader)(r => T.Read(r)));

    /// <summary>
    /// NetworkSerialize serves both directions and may change its fields, so writing works on a
    /// copy. Reading fills a default value in place; fields the method does not touch stay default.
    /// </summary>
    internal static (Delegate, Delegate) ForSerializableStruct<T>() where T : struct, INetworkSerializable =>
        ((NetworkCodec<T>.Writer)((w, in v) => { var copy = v; copy.NetworkSerialize(new BufferSerializer(w)); }),
         (NetworkCodec<T>.Reader)(r => { var value = default(T); value.NetworkSerialize(new BufferSerializer(r)); return value; }));

    /// <summary>
    /// The runtime type is not written: the reader makes a new T each time, through its public
    /// parameterless constructor.
    /// </summary>
    internal static (Delegate, Delegate) ForSerializableClass<T>() where T : class, INetworkSerializable, new() =>
        ((NetworkCodec<T?>.Writer)((w, in v) =>
        {
            // Null is this one false byte, and the reader then stops without looking for a body.
            w.WriteBool(v is not null);
            v?.NetworkSerialize(new BufferSerializer(w));
        }),
         (NetworkCodec<T?>.Reader)(r =>
         {
             if (!r.ReadBool()) return null;
             var value = new T();
             value.NetworkSerialize(new BufferSerializer(r));
             return value;
         }));
}
