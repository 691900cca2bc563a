/*
 * Checks the chat record as data: how it masks text, recognises the admin name, reads its type,
 * travels as bytes and copies. Write and Read run the record's serializer without a network, and
 * WithCount forges bytes whose range count does not fit. The last test sends such bytes from a
 * client to a server through ChatProbe, with ChatEnvelope putting them where a record would be. It
 * shows that an error which throws in Read costs one call on a live connection and nothing more.
 */
using Game.Chat;
using Game.Tests.Support;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using ChatRecord = Game.Chat.Chat;

namespace Game.Tests.Chat;

/// <summary>A chat record as a call argument, or bytes the test forged in its place.</summary>
public struct ChatEnvelope : INetworkSerializable
{
    public ChatRecord Chat;
    /// <summary>
    /// When set, these bytes are written in place of Chat. A reader leaves this null, because the
    /// receiving side fills Chat.
    /// </summary>
    public byte[]? Forged;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        // Forging applies to writing alone. The receiver takes the other branch and parses the
        // forged bytes as an ordinary record, which is how a bad count reaches the real reading
        // code.
        if (serializer.IsWriter && Forged is not null) serializer.GetFastBufferWriter().WriteBytes(Forged);
        else Chat.NetworkSerialize(serializer);
    }
}

/// <summary>A player object that sends chat records to the server, which keeps what it could read.</summary>
public sealed class ChatProbe : NetworkBehaviour
{
    /// <summary>
    /// Filled by the RPC handler, which runs after the argument has been read; a record that failed
    /// to read leaves no entry.
    /// </summary>
    public readonly List<ChatRecord> Received = [];
    public readonly Rpc<ChatEnvelope> Send;

    public ChatProbe() => Send = DefineRpc<ChatEnvelope>("Send", RpcKind.Server, (e, _) => Received.Add(e.Chat));
}

public sealed class ChatRecordTests
{
    /// <summary>
    /// The ranges are appended as one flat list of starts and lengths, with no check that they make
    /// sense.
    /// </summary>
    static ChatRecord Record(string text, params int[] ranges)
    {
        var chat = new ChatRecord { message = text };
        foreach (var v in ranges) chat.filteredIndices.Add(v);
        return chat;
    }

    static byte[] Write(ChatRecord chat)
    {
        var writer = FastBufferWriter.Growable();
        chat.NetworkSerialize(new BufferSerializer(writer));
        return writer.ToArray();
    }

    /// <summary>
    /// Reads into a fresh record, so whatever comes back was in the bytes; malformed input throws.
    /// </summary>
    static ChatRecord Read(byte[] bytes)
    {
        var chat = new ChatRecord();
        chat.NetworkSerialize(new BufferSerializer(new FastBufferReader(bytes)));
        return chat;
    }

    /// <summary>
    /// Ranges are start and length pairs. In "hello world", [3, 4] stars positions 3 to 6 and
    /// leaves "hel****orld"; [8, 10] is cut off at the end of the text. In [-2, 3, 40, 2] positions
    /// -2 and -1 are skipped, 0 is starred and 40 lies outside. Masking must tolerate such values
    /// without throwing.
    /// </summary>
    [Theory]
    [InlineData("hello world", new[] { 3, 4 }, "hel****orld")]
    [InlineData("hello world", new[] { 8, 10 }, "hello wo***")]
    [InlineData("hello world", new int[0], "hello world")]
    [InlineData("abcdefg", new[] { 0, 2, 5, 1 }, "**cde*g")]
    [InlineData("abcdefg", new[] { -2, 3, 40, 2 }, "*bcdefg")]
    [InlineData("", new[] { 0, 4 }, "")]
    public void Masking_stars_each_masked_unit_and_skips_positions_outside_the_text(string text, int[] ranges, string shown) =>
        Assert.Equal(shown, Record(text, ranges).GetFilteredChat());

    /// <summary>
    /// The whole name has to match apart from case; a trailing space or a longer word is an
    /// ordinary user.
    /// </summary>
    [Theory]
    [InlineData("admin", true)]
    [InlineData("Admin", true)]
    [InlineData("ADMIN", true)]
    [InlineData("admin ", false)]
    [InlineData("administrator", false)]
    [InlineData("", false)]
    public void Only_the_system_name_in_any_case_is_admin(string userName, bool admin) =>
        Assert.Equal(admin, new ChatRecord { sender = new User { username = userName } }.IsAdmin());

    /// <summary>
    /// "chat" is looked for before "emote", so "chat_emote" counts as chat. The search is
    /// case-sensitive, which is why "public_Chat" has no type.
    /// </summary>
    [Theory]
    [InlineData("public_chat", ChatRecord.MessageType.Chat)]
    [InlineData("private_chat", ChatRecord.MessageType.Chat)]
    [InlineData("public_emote", ChatRecord.MessageType.Emote)]
    [InlineData("private_emote", ChatRecord.MessageType.Emote)]
    [InlineData("", ChatRecord.MessageType.None)]
    [InlineData("chat_emote", ChatRecord.MessageType.Chat)]
    [InlineData("public_Chat", ChatRecord.MessageType.None)]
    public void The_type_text_names_chat_before_emote(string type, ChatRecord.MessageType expected)
    {
        Assert.Equal(expected, new ChatRecord { messageType = type }.GetMessageType());
        Assert.Equal("private_emote", ChatRecord.BuildMessageType(atPlace: true, emote: true));
        Assert.Equal("public_chat", ChatRecord.BuildMessageType(atPlace: false, emote: false));
    }

    /// <summary>
    /// Covers an empty list and 30 values. The values are plain multiples of 3 and not sensible
    /// ranges, since only the bytes matter here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void A_record_round_trips_in_its_wire_order(int values)
    {
        var chat = new ChatRecord
        {
            message = "سلام hello",
            messageType = "private_chat",
            placeID = "0f8fad5b-d9cb-469f-a165-70867728950e",
            hasSubscription = true,
            sender = new User { username = "sara", deviceID = "", name = "سارا" },
        };
        for (var i = 0; i < values; i++) chat.filteredIndices.Add(i * 3);
        var bytes = Write(chat);
        var back = Read(bytes);
        // Equality alone would still hold if writing and reading swapped two fields in the same
        // way, so the bytes are also walked by hand below to pin the order.
        Assert.Equal(chat, back);
        Assert.Equal(values, back.filteredIndices.Count);

        // The sender's texts come before the flag, then the count and the values.
        var r = new FastBufferReader(bytes);
        Assert.Equal("سلام hello", FixedString512Bytes.Read(r).Value);
        Assert.Equal("private_chat", FixedString32Bytes.Read(r).Value);
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", FixedString64Bytes.Read(r).Value);
        Assert.Equal("sara", FixedString32Bytes.Read(r).Value);
        Assert.Equal("", FixedString64Bytes.Read(r).Value);
        Assert.Equal("سارا", FixedString32Bytes.Read(r).Value);
        Assert.True(r.ReadBool());
        Assert.Equal(values, r.ReadInt32());
        for (var i = 0; i < values; i++) Assert.Equal(i * 3, r.ReadInt32());
        // Nothing may follow the values; a field added at the end of the record would fail here.
        Assert.Equal(0, r.Remaining);
    }

    /// <summary>
    /// The list of ranges lives inside the struct, so assignment copies it too and changing b
    /// leaves a untouched. A list held by reference would have grown in both.
    /// </summary>
    [Fact]
    public void A_record_is_a_value_copied_whole()
    {
        var a = Record("abc", 0, 1);
        var b = a;
        b.filteredIndices.Add(2);
        b.filteredIndices.Add(1);
        b.message = "xyz";
        Assert.Equal(2, a.filteredIndices.Count);
        Assert.Equal("abc", a.message.Value);
        Assert.NotEqual(a, b);
        Assert.Throws<InvalidOperationException>(() =>
        {
            var full = new FixedIntList();
            // The bound is inclusive, so the loop adds one value more than the capacity and the
            // last Add throws.
            for (var i = 0; i <= FixedIntList.Capacity; i++) full.Add(i);
        });
    }

    /// <summary>
    /// Each letter takes 2 bytes in UTF-8, so 20 letters need 40. Fourteen take 28 and fit in 29; a
    /// fifteenth would need 30, and it is left out whole rather than cut in half.
    /// </summary>
    [Fact]
    public void A_display_name_keeps_the_whole_letters_that_fit_29_bytes()
    {
        var name = new string('ش', 20);
        var user = new User { name = name };
        Assert.Equal(new string('ش', 14), user.name.Value);
        Assert.Equal(28, System.Text.Encoding.UTF8.GetByteCount(user.name.Value));
    }

    /// <summary>The bytes of a record with no ranges, whose count is then replaced and followed by <paramref name="values"/> values.</summary>
    static byte[] WithCount(int count, int values)
    {
        var bytes = Write(Record("hi"));
        // With no ranges the record ends in its count, a 4-byte integer. Cutting those bytes off
        // leaves the place where the forged count goes.
        var head = bytes.AsSpan(0, bytes.Length - 4).ToArray();
        var writer = FastBufferWriter.Growable();
        writer.WriteBytes(head);
        writer.WriteInt32(count);
        for (var i = 0; i < values; i++) writer.WriteInt32(i);
        return writer.ToArray();
    }

    /// <summary>
    /// A negative count, a count of 32 that is too large although all 32 values follow, and a count
    /// of 10 with 3 values, where the reader runs out of bytes.
    /// </summary>
    public static TheoryData<int, int> BadCounts => new() { { -1, 0 }, { 32, 32 }, { 10, 3 } };

    [Theory]
    [MemberData(nameof(BadCounts))]
    public void A_bad_count_rejects_the_record(int count, int values) =>
        Assert.Throws<NetSerializationException>(() => Read(WithCount(count, values)));

    [Fact]
    public void On_the_lockstep_rig_a_bad_count_drops_that_call_with_a_log_and_the_next_call_arrives()
    {
        var files = new MemoryDataSource();
        files.Add("player.template.json", """{"root": {"name": "Player", "components": [{"type": "NetworkObject"}, {"type": "ChatProbe"}]}}""");
        using var peers = new NetworkPeers(files);
        var server = peers.Create("server");
        var client = peers.Create("client");
        // Both peers need the template before they start, because the player object is spawned
        // from it when the client connects.
        foreach (var p in new[] { server, client }) p.Spawner.PlayerTemplate = p.World.Templates.Load("player.template.json");
        try
        {
            Assert.True(server.Manager.StartServer());
            Assert.True(client.Manager.StartClient());
            // Finds the client's player object on either peer, or null until it has spawned. The
            // client's id is read on each call, since it is settled on connecting.
            ChatProbe? Probe(NetworkPeer p) => p.Spawner.SpawnedObjects.Values
                .FirstOrDefault(o => o.IsPlayerObject && o.OwnerClientId == client.Id)?.GetComponent<ChatProbe>();
            // Waits for the object on both sides: the client needs its copy to send from and the
            // server needs one to receive on.
            peers.StepUntil(() => client.Manager.IsConnectedClient && Probe(client) is not null && Probe(server) is not null);
            var mine = Probe(client)!;
            var onServer = Probe(server)!;

            foreach (var (count, values) in new[] { (-1, 0), (32, 32), (10, 3) })
            {
                mine.Send.Invoke(new ChatEnvelope { Forged = WithCount(count, values) });
                // Stepping after each send delivers the calls one by one, so the log count below
                // is one entry per bad call.
                peers.StepSeconds(0.2);
            }
            Assert.Empty(onServer.Received);
            Assert.Equal(3, server.Logs.Records.Count(r => r.Message.Contains("dropped from", StringComparison.Ordinal)));

            // A valid record on the same object shows that the bad calls left neither the stream
            // nor the connection broken.
            mine.Send.Invoke(new ChatEnvelope { Chat = Record("after", 0, 2) });
            peers.StepSeconds(0.2);
            Assert.Equal("after", Assert.Single(onServer.Received).message.Value);
            Assert.True(client.Manager.IsConnectedClient);
        }
        finally
        {
            // Runs even when an assertion fails, so the peers are closed in either case.
            NetworkPeers.Close([client, server]);
        }
    }
}
