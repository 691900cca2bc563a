/*
 * Tests the helpers added to the networking library: walking and searching networked lists,
 * serializing arrays, and spawning objects that only chosen clients see. Array tests first work on
 * plain buffers and compare exact bytes, then send the same struct between a real client and
 * server. The visibility test uses the rig with three clients and checks each object from each
 * client's side.
 */
using Game.Core.Net;
using Platform.Net.Serialization;
using Platform.Net.Variables;

namespace Game.Tests.Core.Net;

public readonly record struct Seat(int Id, int Score);

/// <summary>The shape of a custom networked value carrying an array.</summary>
public struct Lives : INetworkSerializable
{
    /// <summary>
    /// A null array is written as a count of zero, so it comes back as an empty array and not as
    /// null.
    /// </summary>
    public byte[]? lives;

    /// <summary>
    /// One method serves both directions: the serializer either writes the field or replaces it,
    /// depending on whether it wraps a writer or a reader.
    /// </summary>
    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeArray(ref lives, default(PrimitiveConstraint));
}

public sealed class NetcodeExtensionTests
{
    [Fact]
    public void List_walks_are_lazy_fresh_and_searches_raise_or_default()
    {
        var list = new NetworkList<Seat>();
        Assert.Empty(list.GetEnumerable());
        Assert.Throws<KeyNotFoundException>(() => list.First(s => true));
        Assert.Equal(default, list.FirstOrDefault(s => true));

        list.Add(new Seat(1, 10));
        list.Add(new Seat(2, 20));
        var walk = list.GetEnumerable();
        using (var e = walk.GetEnumerator())
        {
            Assert.True(e.MoveNext());
            // The walk is already open when the entry changes, and it still yields 99, so elements
            // are read on arrival and not copied at the start.
            list[1] = new Seat(2, 99); // read as it is when the walk reaches it
            Assert.True(e.MoveNext());
            Assert.Equal(99, e.Current.Score);
            Assert.Throws<NotSupportedException>(e.Reset);
        }
        Assert.Equal([1, 2], walk.Select(s => s.Id)); // a new walk starts afresh
        Assert.Equal(new Seat(2, 99), list.First(s => s.Id == 2));
        Assert.Throws<KeyNotFoundException>(() => list.First(s => s.Id == 3));
        Assert.Equal(default, list.FirstOrDefault(s => s.Id == 3));
        // An exception from the predicate passes through unchanged and is not turned into a "not
        // found" error.
        Assert.Throws<InvalidOperationException>(() => list.First(_ => throw new InvalidOperationException("boom")));
    }

    [Fact]
    public void Arrays_write_a_count_then_elements_and_read_into_a_new_array()
    {
        var w = FastBufferWriter.Growable();
        var value = new Lives { lives = [5, 7, 9] };
        value.NetworkSerialize(new BufferSerializer(w));
        // The count is a four-byte integer, lowest byte first, followed by one byte per element:
        // 3, 0, 0, 0, then 5, 7, 9.
        Assert.Equal(new byte[] { 3, 0, 0, 0, 5, 7, 9 }, w.ToArray());
        var back = new Lives { lives = [1] };
        var old = back.lives;
        back.NetworkSerialize(new BufferSerializer(new FastBufferReader(w.ToArray())));
        Assert.Equal(new byte[] { 5, 7, 9 }, back.lives);
        // Reading must make a new array, since anyone still holding the old one would otherwise
        // see it change.
        Assert.NotSame(old, back.lives);

        var empty = FastBufferWriter.Growable();
        new Lives().NetworkSerialize(new BufferSerializer(empty));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, empty.ToArray());
        var read = new Lives();
        read.NetworkSerialize(new BufferSerializer(new FastBufferReader(empty.ToArray())));
        Assert.NotNull(read.lives);
        Assert.Empty(read.lives!);
    }

    /// <summary>
    /// The three counts are negative, one more than the three bytes that follow, and one above the
    /// cap. Each must throw before the field is assigned, so it stays null.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)] // three bytes follow
    [InlineData(NetcodeSerializeExtensions.MaxElementCount + 1)]
    public void Hostile_counts_are_refused_before_allocating(int count)
    {
        var w = FastBufferWriter.Growable();
        w.WriteInt32(count);
        w.WriteBytes([1, 2, 3]);
        var read = new Lives();
        Assert.Throws<NetSerializationException>(() => read.NetworkSerialize(new BufferSerializer(new FastBufferReader(w.ToArray()))));
        Assert.Null(read.lives);
    }

    [Fact]
    public void Counts_up_to_the_cap_are_read_when_the_bytes_are_there()
    {
        const int count = 40_000; // above the framework's default cap, within ours
        var w = FastBufferWriter.Growable(64 * 1024);
        w.WriteInt32(count);
        // All the promised bytes must be present, since a count beyond the remaining data is
        // refused even below the cap.
        w.WriteBytes(new byte[count]);
        var read = new Lives();
        read.NetworkSerialize(new BufferSerializer(new FastBufferReader(w.ToArray())));
        Assert.Equal(count, read.lives!.Length);
    }

    [Fact]
    public void Hostile_count_in_a_message_is_dropped_and_logged_and_the_next_message_arrives()
    {
        using var rig = new NetRig(clients: 1);
        var (server, client) = (rig.Server, rig.Clients[0]);
        var got = new List<string>();
        // For the bad message the read throws before anything is added to the list, so only
        // complete values are recorded.
        server.Manager.CustomMessagingManager.RegisterNamedMessageHandler("lives", (sender, reader) =>
        {
            var value = new Lives();
            value.NetworkSerialize(new BufferSerializer(reader));
            got.Add(string.Join(",", value.lives!));
        });

        // The bad message goes first, to show that its failure neither blocks the good one nor
        // costs the client its connection.
        var bad = FastBufferWriter.Growable();
        bad.WriteInt32(-1);
        client.Manager.CustomMessagingManager.SendNamedMessage("lives", 0, bad);
        var good = FastBufferWriter.Growable();
        new Lives { lives = [4, 2] }.NetworkSerialize(new BufferSerializer(good));
        client.Manager.CustomMessagingManager.SendNamedMessage("lives", 0, good);
        rig.StepSeconds(0.3);

        Assert.Equal(["4,2"], got);
        Assert.Contains(server.Logs.Records, r => r.Message.Contains("negative count", StringComparison.Ordinal));
        Assert.True(client.Manager.IsConnectedClient);
        Assert.True(server.Manager.IsServer);
    }

    [Fact]
    public void Hidden_objects_are_seen_by_nobody_and_shown_ones_by_exactly_the_chosen_clients()
    {
        using var rig = new NetRig(clients: 3);
        var server = rig.Server;
        var parent = server.World.CreateObject("Table").Transform;

        // Four cases under one parent: shown to nobody by the hidden call, to nobody by an empty
        // list, to clients 1 and 3, and to client 2 alone.
        var hidden = server.ProbeTemplate.InstantiateHidden<Probe>(parent);
        var none = server.ProbeTemplate.InstantiateAndShow<Probe>(parent, Array.Empty<ulong>());
        var two = server.ProbeTemplate.InstantiateAndShow<Probe>(parent, [1UL, 3UL]);
        var one = server.ProbeTemplate.InstantiateAndShow<Probe>(parent, 2UL);
        rig.StepSeconds(0.3);

        // Hidden does not mean unspawned: the object lives on the server under its parent while no
        // client can find it.
        Assert.True(hidden.IsSpawned);
        Assert.Same(parent, hidden.Transform.Parent);
        foreach (var c in rig.Clients)
        {
            var id = c.Manager.LocalClientId;
            Assert.Null(c.Find(hidden.NetworkObjectId));
            Assert.Null(c.Find(none.NetworkObjectId));
            Assert.Equal(id is 1 or 3, c.Find(two.NetworkObjectId) is not null);
            Assert.Equal(id == 2, c.Find(one.NetworkObjectId) is not null);
        }

        var client = rig.Clients[0];
        // Spawning belongs to the server, so the same call made on a client throws.
        Assert.Throws<InvalidOperationException>(() => client.ProbeTemplate.InstantiateAndShow<Probe>(client.World.CreateObject("t").Transform, [2UL]));
    }
}
