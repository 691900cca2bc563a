/*
 * Checks the hand objects that RockPaperScissors.HandOf builds from a hand type, by plain calls
 * with no scene or network.
 */
using Game.Minigames.Duels;
using HandType = Game.Minigames.Duels.RockPaperScissors.Action.Type;

namespace Game.Tests.Minigames.Duels;

/// <summary>The three hands' cycle: the hand each one shows as beaten and as its winner agrees with the duel's own verdict.</summary>
public sealed class HandCycleTests
{
    [Theory]
    [InlineData(HandType.Rock, HandType.Scissors, HandType.Paper)]
    [InlineData(HandType.Paper, HandType.Rock, HandType.Scissors)]
    [InlineData(HandType.Scissors, HandType.Paper, HandType.Rock)]
    public void A_hand_beats_the_hand_it_wins_against_and_falls_to_the_one_it_loses_to(HandType type, HandType beaten, HandType winner)
    {
        var hand = RockPaperScissors.HandOf(type);

        // GetType here gives the duel's own hand type, not the runtime class, so it can be
        // compared with the row's values.
        Assert.Equal((type, beaten, winner), (hand.GetType(), hand.WinsAgainst().GetType(), hand.LosesTo().GetType()));
        // Fight scores from this hand's side: Rock gives 1 against Scissors, -1 against Paper, 0
        // against Rock and 1 against None.
        Assert.Equal((1, -1, 0, 1), (hand.Fight(beaten), hand.Fight(winner), hand.Fight(type), hand.Fight(HandType.None)));
    }

    [Fact]
    public void No_pick_is_no_hand_and_loses_to_every_hand()
    {
        var none = RockPaperScissors.HandOf(HandType.None);

        Assert.Equal(HandType.None, none.GetType());
        Assert.Equal([-1, -1, -1, 0], new[] { HandType.Rock, HandType.Paper, HandType.Scissors, HandType.None }.Select(none.Fight));
    }
}
