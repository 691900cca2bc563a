/*
 * Tests the protobuf message classes through reflection and by exact bytes. The round-trip theory
 * finds the classes in the assembly, fills their optional fields, adds a field no class knows and
 * compares the copy with the source. The other tests pin defaults that read true and the unpacked
 * form of repeated numbers. Encode and its counterpart use the non-generic serializer because the
 * type is known only at run time.
 */
using System.Reflection;
using MumbleProto;
using ProtoBuf;

namespace Game.Tests.Voice.Mumble;

/// <summary>Every message class: presence, defaults, and unknown fields kept through a round trip.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleMessageTests
{
    public static TheoryData<Type> MessageClasses()
    {
        var data = new TheoryData<Type>();
        // Nested types report the namespace of their outer class, so messages such as
        // UserList.User are found too, and a new contract class joins the theory by itself.
        foreach (var t in typeof(ChannelState).Assembly.GetTypes())
            if (t.Namespace == "MumbleProto" && t.IsClass && t.GetCustomAttribute<ProtoContractAttribute>() is not null) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(MessageClasses))]
    public void Round_trip_keeps_present_fields_absent_fields_and_unknown_fields(Type type)
    {
        var message = Activator.CreateInstance(type)!;
        var hasProperties = type.GetProperties().Where(p => p.Name.StartsWith("Has", StringComparison.Ordinal) && p.PropertyType == typeof(bool)).ToList();
        Assert.All(hasProperties, p => Assert.False((bool)p.GetValue(message)!, p.Name));
        // A new message with nothing set must encode to no bytes, so defaults are not written.
        Assert.Empty(Encode(message));

        // Set every optional scalar, keep the others absent: the copy has exactly the same presence and values.
        var set = new List<PropertyInfo>();
        // Relies on the naming pair HasX and X: dropping three letters gives the value's property.
        foreach (var has in hasProperties)
        {
            var value = type.GetProperty(has.Name[3..])!;
            // Samples are chosen to be easily lost: false equals the usual default, 1UL << 40
            // needs more than 32 bits, and the text is not ASCII. A type not listed gives null and
            // stays absent, which the copy must show too.
            object? sample = value.PropertyType switch
            {
                var t when t == typeof(uint) => 3u,
                var t when t == typeof(int) => -2,
                var t when t == typeof(ulong) => 1UL << 40,
                var t when t == typeof(bool) => false,
                var t when t == typeof(float) => 1.5f,
                var t when t == typeof(string) => "نام",
                var t when t == typeof(byte[]) => new byte[] { 1, 2 },
                var t when t.IsEnum => Enum.GetValues(t).GetValue(1),
                _ => null,
            };
            if (sample is null) continue;
            value.SetValue(message, sample);
            set.Add(value);
        }
        // The key of field 100 with wire type 2 is 100 * 8 + 2 = 802, as a varint 0xA2 0x06; then
        // come the length 2 and the bytes of "ab".
        var bytes = Encode(message).Concat(new byte[] { 0xA2, 0x06, 0x02, 0x61, 0x62 }).ToArray(); // field 100, "ab"
        var copy = RuntimeTypeModelDeserialize(type, bytes);
        foreach (var has in hasProperties)
        {
            var value = type.GetProperty(has.Name[3..])!;
            Assert.Equal(set.Contains(value), (bool)has.GetValue(copy)!);
            if (set.Contains(value)) Assert.Equal(value.GetValue(message), value.GetValue(copy));
        }
        // Comparing whole encodings also proves that the unknown field was kept and is written
        // after the known ones.
        Assert.Equal(bytes, Encode(copy));
    }

    [Fact]
    public void The_acl_flags_read_true_when_absent_and_a_false_is_written()
    {
        var acl = new Acl();
        Assert.True(acl.InheritAcls);
        var group = new Acl.ChanGroup();
        Assert.True(group.Inherited && group.Inherit && group.Inheritable);
        var entry = new Acl.ChanACL();
        Assert.True(entry.ApplyHere && entry.ApplySubs && entry.Inherited);
        // False must travel explicitly; if it were dropped, the receiver would read the default,
        // true.
        entry.ApplyHere = false;
        var copy = Serializer.Deserialize<Acl.ChanACL>(Encode(entry).AsSpan());
        Assert.True(copy.HasApplyHere);
        Assert.False(copy.ApplyHere);
        // Reset makes the field absent again, so the default shows through.
        copy.ResetApplyHere();
        Assert.True(copy.ApplyHere);
        Assert.Equal("ACL", typeof(Acl).GetCustomAttribute<ProtoContractAttribute>()!.Name);
    }

    [Fact]
    public void Repeated_fields_are_written_unpacked()
    {
        var state = new ChannelState();
        state.Links.AddRange([1u, 2u]);
        // 0x20 is field 4 as a varint (4 * 8 + 0), repeated before each value. A packed list would
        // be 0x22, 2, 1, 2.
        Assert.Equal(new byte[] { 0x20, 1, 0x20, 2 }, Encode(state));
    }

    private static byte[] Encode(object message)
    {
        using var ms = new MemoryStream();
        Serializer.NonGeneric.Serialize(ms, message);
        return ms.ToArray();
    }

    private static object RuntimeTypeModelDeserialize(Type type, byte[] bytes)
    {
        using var ms = new MemoryStream(bytes);
        return Serializer.NonGeneric.Deserialize(type, ms)!;
    }
}
