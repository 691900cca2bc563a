/*
 * Pins down the byte format of consumable payloads and of the action call's arguments, together
 * with the server's cooldown rules. The payload tests share one static helper that maps item ids
 * to payload classes, and the argument tests write and read through the same NetworkSerialize
 * method. The cooldown tests feed explicit times to a new table, so no clock, world or network is
 * involved.
 */
using System.Numerics;
using Game.Progression.Consumables;
using Platform.Net.Serialization;

namespace Game.Tests.Progression.Consumables;

public sealed class PayloadTests
{
    /// <summary>
    /// Only the id and the payload factory matter here; the action methods are present to satisfy
    /// the interface.
    /// </summary>
    sealed class Item(int id, Func<SharedData> make) : IConsumable
    {
        public int Id => id;
        public bool CanActionStart(PlayerProxy playerProxy, out string reason) { reason = ""; return true; }
        public void StartAction(PlayerProxy playerProxy, SharedData? sharedData) { }
        public void ReverseAction(PlayerProxy playerProxy) { }
        public SharedData CreateSharedData() => make();
    }

    /// <summary>
    /// Shared by the tests below. Id 42 is deliberately absent from this list, as one test relies
    /// on it being unknown.
    /// </summary>
    static readonly SerializeHelper Helper = new(
    [
        new Item(3, () => new DiceRoll.SharedData()), new Item(4, () => new BottleSpin.SharedData()),
        new Item(5, () => new SharedData()), new Item(11, () => new SnowBall.SharedData()),
    ]);

    /// <summary>
    /// Low byte first: 360 is 0x168 and becomes 68 01 00 00, and 1.5f is 0x3FC00000 and becomes 00
    /// 00 C0 3F. The base class has no fields and gives zero bytes.
    /// </summary>
    public static TheoryData<SharedData, string> Golden => new()
    {
        { new DiceRoll.SharedData { intValue = 5 }, "05000000" },
        { new BottleSpin.SharedData { intValue = 360 }, "68010000" },
        { new SnowBall.SharedData { position = new Vector3(1.5f, -2f, 0f) }, "0000C03F000000C000000000" },
        { new SharedData(), "" },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Payload_bytes_are_its_fields_fixed_width_little_endian(SharedData data, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(Helper.SerializeSharedData(data)!));
        // No payload stays null, which differs from a payload without fields, whose result is an
        // empty array.
        Assert.Null(Helper.SerializeSharedData(null));
    }

    [Fact]
    public void Reading_gives_the_item_class_or_no_payload()
    {
        // The bytes carry no type of their own; the id alone selects the class they are read into.
        var dice = Assert.IsType<DiceRoll.SharedData>(Helper.DeserializeSharedData(3, [5, 0, 0, 0]));
        Assert.Equal(5, dice.intValue);
        var snow = Assert.IsType<SnowBall.SharedData>(Helper.DeserializeSharedData(11, Convert.FromHexString("0000C03F000000C000000000")));
        Assert.Equal(new Vector3(1.5f, -2f, 0f), snow.position);
        Assert.Null(Helper.DeserializeSharedData(3, [5, 0, 0])); // ends before the field
        // Eight bytes hold two of the vector's three floats, and a partly read payload is not
        // returned.
        Assert.Null(Helper.DeserializeSharedData(11, new byte[8]));
        Assert.Null(Helper.DeserializeSharedData(3, []));
        Assert.Null(Helper.DeserializeSharedData(3, null));
        // An unknown id gives null instead of an exception, even though the bytes would suit a
        // dice payload.
        Assert.Null(Helper.DeserializeSharedData(42, [1, 0, 0, 0]));
        Assert.Equal("Game.Progression.Consumables.BottleSpin+SharedData - 360", new BottleSpin.SharedData { intValue = 360 }.ToString());
    }

    sealed class Huge : SharedData
    {
        public override void NetworkSerialize(BufferSerializer serializer)
        {
            // Writes 300 integers of four bytes, 1200 in all, to pass the 1024 limit. The value is
            // copied because the call takes a reference, which should not be to the loop counter.
            for (var i = 0; i < 300; i++) { var v = i; serializer.SerializeValue(ref v); }
        }
    }

    [Fact]
    public void The_buffer_is_fixed_at_1024_bytes()
    {
        Assert.Throws<NetSerializationException>(() => Helper.SerializeSharedData(new Huge()));
        // The helper keeps working at its fixed size afterwards.
        Assert.Equal("05000000", Convert.ToHexString(Helper.SerializeSharedData(new DiceRoll.SharedData { intValue = 5 })!));
    }

    /// <summary>
    /// Uses a growable writer, so the helper's 1024-byte limit plays no part in these tests.
    /// </summary>
    static byte[] Write(PlayerProxy.ActionArgs args)
    {
        var w = FastBufferWriter.Growable();
        args.NetworkSerialize(new BufferSerializer(w));
        return w.ToArray();
    }

    /// <summary>
    /// Starts from a default value and lets the same method that writes fill it in; the
    /// serializer's reader decides the direction.
    /// </summary>
    static PlayerProxy.ActionArgs Read(byte[] bytes)
    {
        var args = default(PlayerProxy.ActionArgs);
        args.NetworkSerialize(new BufferSerializer(new FastBufferReader(bytes)));
        return args;
    }

    [Fact]
    public void Action_call_arguments_are_packed_id_presence_and_length_prefixed_bytes()
    {
        Assert.Equal("0A00", Convert.ToHexString(Write(new(5, null))));
        // Id 3 is packed as 06 (id 5 above as 0A), then come 01 for a payload that is present, the
        // length 4 in four bytes, and the payload itself.
        Assert.Equal("06010400000005000000", Convert.ToHexString(Write(new(3, [5, 0, 0, 0]))));
        var back = Read(Convert.FromHexString("06010400000005000000"));
        Assert.Equal((3, "05000000"), (back.Id, Convert.ToHexString(back.Payload!)));
        Assert.Null(Read(Convert.FromHexString("0A00")).Payload);
        // A length beyond the bytes left or beyond the buffer is refused before anything is allocated.
        Assert.Throws<NetSerializationException>(() => Read(Convert.FromHexString("060110000000050000")));
        // Declares 2147483647 bytes with none following; the case before declares 16 with three
        // left.
        Assert.Throws<NetSerializationException>(() => Read(Convert.FromHexString("0601FFFFFF7F")));
    }

    /// <summary>
    /// For one item the wait is the longer cooldown less one second, but at least one second. In
    /// the second row the global part is over at 4.0, yet the local 10 holds until 9.0. A refused
    /// use does not restart the wait: in the first row 0.5 is refused and 1.0 still passes.
    /// </summary>
    [Theory]
    // local, global, uses as (time, expected accepted)
    [InlineData(0, 0, "0:1 0.5:0 1.0:1 1.5:0 2.1:1")]
    [InlineData(10, 5, "0:1 3.9:0 4.0:0 9.0:1 9.5:0")]
    [InlineData(0, 5, "0:1 3.5:0 4.0:1")]
    public void Server_cooldowns_follow_the_backpack_rules_with_a_second_of_slack(int local, int global, string uses)
    {
        var table = new ServerCooldowns();
        var entry = new ConsumableData.Data { id = 3, localCooldown = local, globalCooldown = global };
        foreach (var use in uses.Split(' '))
        {
            var parts = use.Split(':');
            // The invariant culture keeps the dot as decimal separator on any machine.
            var t = double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            // TryUse both asks and records, so it must run exactly once per listed use.
            Assert.True((parts[1] == "1") == table.TryUse(entry, t), $"use at {t}");
        }
    }

    [Fact]
    public void Global_cooldown_blocks_every_item_and_a_stop_ends_only_the_local_one()
    {
        var table = new ServerCooldowns();
        var grow = new ConsumableData.Data { id = 1, localCooldown = 60, globalCooldown = 5 };
        var dice = new ConsumableData.Data { id = 3, globalCooldown = 5 };
        Assert.True(table.TryUse(grow, 0));
        Assert.False(table.TryUse(dice, 2));
        // Four seconds is the global 5 less the second of slack.
        Assert.True(table.TryUse(dice, 4));
        // The dice's global wait, begun at 4, has run out by now, so it is grow's own 60 s that
        // refuses. That is why removing it lets the same moment pass.
        Assert.False(table.TryUse(grow, 10));
        table.RemoveCooldown(1);
        Assert.True(table.TryUse(grow, 10));
    }
}
