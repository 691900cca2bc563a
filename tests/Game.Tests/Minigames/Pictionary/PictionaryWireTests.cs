/*
 * Pins the byte layout of the records that cross the network. Write and Read both go through a
 * record's single NetworkSerialize method, with a buffer serializer that wraps either a writer or
 * a reader. A round trip alone would still pass if a field moved in both directions at once, so
 * the tests also compare the bytes with layouts worked out by hand.
 */
using System.Numerics;
using System.Text;
using Game.Minigames.Pictionary.Shared;
using Platform.Net.Serialization;

namespace Game.Tests.Minigames.Pictionary;

public class PictionaryWireTests
{
    internal static byte[] Write<T>(T value) where T : INetworkSerializable
    {
        var writer = new FastBufferWriter(64, 4096);
        value.NetworkSerialize(new BufferSerializer(writer));
        return writer.ToArray();
    }

    /// <summary>
    /// The record starts at its default and NetworkSerialize fills it in place, so a struct must be
    /// held in a local variable as here.
    /// </summary>
    internal static T Read<T>(byte[] bytes) where T : INetworkSerializable, new()
    {
        var value = new T();
        value.NetworkSerialize(new BufferSerializer(new FastBufferReader(bytes)));
        return value;
    }

    /// <summary>
    /// Fourteen characters, counting the zero-width non-joiner and the space, so it takes 4 + 28 =
    /// 32 bytes on the wire.
    /// </summary>
    private const string Phrase = "گوجه\u200cفرنگی سرخ";

    /// <summary>
    /// The prefix counts characters, not bytes; each character then takes two bytes, low byte
    /// first.
    /// </summary>
    private static byte[] Utf16(string text) => [.. BitConverter.GetBytes((uint)text.Length), .. Encoding.Unicode.GetBytes(text)];

    [Fact]
    public void A_stroke_is_49_bytes_with_the_flag_at_28_the_brush_at_29_and_the_colour_at_33()
    {
        var stroke = new DrawCommandData
        {
            initialPosition = new Vector2(0.1f, 0.2f), endPosition = new Vector2(0.3f, 0.4f), uv = new Vector2(0.3f, 0.4f),
            brushSize = 0.05f, strokeStart = true, brush = DrawCommandData.BrushType.Erase, color = new Vector4(0.5f, 0.6f, 0.7f, 1f),
        };
        var bytes = Write(stroke);
        // Three vectors take 24 bytes, the size 4, the flag 1, the brush 4 and the colour 16,
        // which makes 49. The one-byte flag is not padded, so the brush starts at the odd offset
        // 29.
        Assert.Equal(DrawCommandData.WireSize, bytes.Length);
        Assert.Equal(0.3f, BitConverter.ToSingle(bytes, 16));
        Assert.Equal(0.05f, BitConverter.ToSingle(bytes, 24));
        Assert.Equal(1, bytes[28]);
        Assert.Equal(1, BitConverter.ToInt32(bytes, 29));
        Assert.Equal(0.5f, BitConverter.ToSingle(bytes, 33));
        Assert.Equal(1f, BitConverter.ToSingle(bytes, 45));
        Assert.Equal(stroke, Read<DrawCommandData>(bytes));
    }

    [Fact]
    public void Words_travel_as_two_byte_characters_and_the_turn_record_keeps_its_wire_order()
    {
        var started = new RoundStartedData { turnId = 7, turnIndex = 2, word = Phrase };
        var bytes = Write(started);
        // The turn id takes eight bytes and the turn index a single one, so the word's count
        // starts at offset 9.
        Assert.Equal([7, 0, 0, 0, 0, 0, 0, 0, 2, .. Utf16(Phrase)], bytes);
        Assert.Equal(Phrase, Read<RoundStartedData>(bytes).word);

        var next = new NextRoundData { Actor = 3, action = NextTurnByAction.Action.AllGuessed, nextTurn = 3, nextWord = Phrase, previousWord = "گربه" };
        bytes = Write(next);
        // After the actor (8 bytes), the action (4) and the next turn (8), the next word comes
        // ahead of the previous one. Swapping the two would still read back as valid text.
        Assert.Equal([3, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, .. Utf16(Phrase), .. Utf16("گربه")], bytes);
        var back = Read<NextRoundData>(bytes);
        Assert.Equal((Phrase, "گربه", NextTurnByAction.Action.AllGuessed), (back.nextWord, back.previousWord, back.action));

        var guess = new CorrectGuessData { scoreReceived = 75, correctWord = Phrase };
        Assert.Equal([75, 0, 0, 0, .. Utf16(Phrase)], Write(guess));
    }

    [Fact]
    public void Empty_results_and_starts_are_two_zero_counts()
    {
        Assert.Equal(new byte[8], Write(new MatchStartedData()));
        // Four bytes for the reason and four for each of two counts. Reading them back must give
        // empty arrays, not null.
        Assert.Equal(new byte[12], Write(new GameEndData()));
        var start = Read<MatchStartedData>(new byte[8]);
        Assert.Equal((0, 0), (start.indexes!.Length, start.ids!.Length));
        var end = Read<GameEndData>(new byte[12]);
        Assert.Equal((GameEndData.GameEndReason.AllBlowUp, 0, 0), (end.reason, end.ids.Length, end.scores.Length));
    }

    [Fact]
    public void Seats_and_sheet_lines_compare_as_the_game_needs()
    {
        var seat = new PlayerData { name = "سارا", username = "sara", id = 5, avatar = "skin", state = PlayerData.State.Online, index = 1 };
        // Equality leaves out the user name but includes the seat index, which is why the user
        // name is compared separately after the round trip below.
        Assert.Equal(seat, seat with { username = "other" });
        Assert.NotEqual(seat, seat with { index = 2 });
        var bytes = Write(seat);
        var back = Read<PlayerData>(bytes);
        Assert.Equal(("sara", seat), (back.username.Value, back));
        // Name first, then the user name: [4-byte count]["سارا" 8 bytes][4-byte count]["sara"].
        Assert.Equal(8, BitConverter.ToInt32(bytes, 0));
        // Offset 16 is 4 for the first count, 8 for four two-byte letters and 4 for the second
        // count.
        Assert.Equal("sara", Encoding.UTF8.GetString(bytes, 16, 4));

        // Thirty letters of two bytes and one of a single byte give 61 bytes, and the name must
        // come back uncut.
        var longName = new string('ب', 30) + "x";
        Assert.Equal(61, Encoding.UTF8.GetByteCount(longName));
        var line = new PlayerMatchData.Data { state = PlayerData.State.Dead, playerId = 9, turnIndex = 1, score = 150, name = longName, avatar = "a" };
        var read = Read<PlayerMatchData.Data>(Write(line));
        Assert.Equal((line, longName), (read, read.name.Value));
        Assert.Equal(line.GetHashCode(), read.GetHashCode());
        Assert.NotEqual(line, line with { turnIndex = 2 });
    }
}
