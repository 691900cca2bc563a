/*
 * Checks the end-of-match message: how the winner's prize is computed, and that prize, winner and
 * score records survive a round trip through the network codec in the expected byte layout.
 */
using Game.Minigames.Framework;
using Platform.Net.Serialization;
using Data = Game.Minigames.Park.ScoreBoard.Manager.Data;

namespace Game.Tests.Minigames.Framework;

public class MatchEndResultTests
{
    private static byte[] Bytes(MatchEndResult result)
    {
        var writer = FastBufferWriter.Growable();
        NetworkCodec<MatchEndResult>.Write(writer, result);
        return writer.ToArray();
    }

    /// <summary>
    /// The pot is players times price. Three at 7 make 21, of which four fifths are 16.8, cut to
    /// 16; two at 7 give 11.2, so 11.
    /// </summary>
    [Theory]
    [InlineData(3, 100, 240)]
    [InlineData(2, 7, 11)]
    [InlineData(3, 7, 16)]
    [InlineData(0, 7, 0)]
    public void The_winners_prize_is_four_fifths_of_the_pot_rounded_down(int players, int price, int prize) =>
        Assert.Equal(prize, MatchEndResult.WinnerPrize(players, price));

    [Fact]
    public void The_result_travels_as_prize_winner_presence_and_the_score_records_in_order()
    {
        var scores = new Data[] { new(new string('ب', 40), 5, 3, "wolf1"), new("علی", 6, -1, "") };
        var bytes = Bytes(new MatchEndResult(240, 6, scores));
        var back = NetworkCodec<MatchEndResult>.Read(new FastBufferReader(bytes));
        Assert.Equal(240, back.prize);
        Assert.Equal(6UL, back.winnerId);
        Assert.Equal(scores, back.data);
        // The name went in with 40 letters and comes back with 30, the most a record keeps.
        Assert.Equal(new string('ب', 30), back.data![0].name.Value);

        // Prize and winner bit-packed, then the presence byte; without a list nothing follows it.
        var empty = Bytes(new MatchEndResult(11, 2, null));
        // Both 11 and 2 are small enough for one byte, so with the presence byte the message takes
        // three.
        Assert.Equal(3, empty.Length);
        Assert.Equal(0, empty[^1]);
        Assert.Null(NetworkCodec<MatchEndResult>.Read(new FastBufferReader(empty)).data);
        // Encoding the same prize and winner without a list gives the length of the fixed part;
        // its last index is where the presence byte sits, now 1.
        Assert.Equal(1, bytes[Bytes(new MatchEndResult(240, 6, null)).Length - 1]);
    }
}
