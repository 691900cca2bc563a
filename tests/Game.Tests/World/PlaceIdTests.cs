/*
 * Writes an Id and an AddPlaceResult with the network codec, reads them back, and checks both the
 * values and the bytes. The byte checks fix the wire layout, so a change that still round-trips
 * but would not be understood by a peer with the old layout fails here.
 */
using Game.World;
using Platform.Net.Serialization;

namespace Game.Tests.World;

/// <summary>The place id and the seat answer on the wire.</summary>
public sealed class PlaceIdTests
{
    /// <summary>
    /// Hands out the bytes as well as the value read back, because a round trip alone would pass
    /// for any layout the writer and reader agree on.
    /// </summary>
    private static T RoundTrip<T>(T value, out byte[] bytes)
    {
        var w = FastBufferWriter.Growable();
        NetworkCodec<T>.Write(w, value);
        bytes = w.ToArray();
        return NetworkCodec<T>.Read(new FastBufferReader(bytes));
    }

    [Fact]
    public void An_id_travels_as_two_byte_characters_and_equals_only_the_same_text()
    {
        var id = new Id("ab");
        Assert.Equal(id, RoundTrip(id, out var bytes));
        // A four-byte count of characters, lowest byte first, then two bytes for each character:
        // 2, then 'a' and 'b' each followed by a zero, 8 bytes in all.
        Assert.Equal(new byte[] { 2, 0, 0, 0, (byte)'a', 0, (byte)'b', 0 }, bytes);
        Assert.NotEqual(new Id("aB"), id);
        Assert.Equal(default(Id), new Id(""));
    }

    [Fact]
    public void The_answer_carries_a_present_or_absent_id_a_packed_seat_and_a_32_bit_status()
    {
        // The small seat index packs into a single byte, which gives 12 bytes in total. A larger
        // index could take more, so the expected length holds for this value.
        var answer = new AddPlaceResult { PlaceId = new Id("p"), SeatIndex = 2, Status = PlaceBase.RequestStatus.PlaceFull };
        var back = RoundTrip(answer, out var bytes);
        Assert.Equal((answer.PlaceId, 2, PlaceBase.RequestStatus.PlaceFull), (back.PlaceId, back.SeatIndex, back.Status));
        // presence, count, one unit, packed seat, status
        Assert.Equal(1 + 4 + 2 + 1 + 4, bytes.Length);
        // PlaceId is left unset and has to come back as null, not as an Id with empty text.
        var none = RoundTrip(new AddPlaceResult { Status = PlaceBase.RequestStatus.Error }, out _);
        Assert.Null(none.PlaceId);
    }
}
