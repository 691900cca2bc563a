/*
 * Checks the server's Uno rules through UnoRulesRig, with a new table for each test case. A
 * typical test runs the deal, sets the top card and the hands so that a chosen rule decides the
 * outcome, sends a request and steps the clock. It then compares the recorded channel calls, the
 * hands, the turn or the match result. Hands are forced after Start, because the deal fills them.
 * Seats count from 0, while targets and winners are client ids, one higher.
 */
using Game.Minigames.UNO;
using Game.Minigames.UNO.Server;
using PlayerState = Game.Minigames.UNO.Player.State;

namespace Game.Tests.Minigames.Uno;

/// <summary>The server's rules with forced hands: the deal and clocks, card effects, refusals, draws, missed turns, leaving and the end.</summary>
public class UnoRulesTests
{
    /// <summary>
    /// Builds a new object at each call, so a card made here for a play equals a held one in
    /// content but is not the same instance.
    /// </summary>
    private static UnoCard N(UnoCardColor color, int number) => new(color, UnoCardType.Number, number);
    private static UnoCard A(UnoCardColor color, UnoCardType type) => new(color, type, -1);

    /// <summary>
    /// The three yellow fillers keep the hand from running empty, since playing a last card would
    /// end the match instead of moving the turn.
    /// </summary>
    private static UnoCard[] With(params UnoCard[] cards) => [.. cards, N(UnoCardColor.Yellow, 1), N(UnoCardColor.Yellow, 2), N(UnoCardColor.Yellow, 3)];

    [Fact]
    public void The_deal_gives_seven_cards_each_turns_up_a_number_card_and_starts_both_clocks_after_it()
    {
        using var t = new UnoRulesRig(3, seed: 5);
        t.Start(dealt: false);
        var start = Assert.Single(t.Channel.Of("start"));
        Assert.Equal([1ul, 2, 3], start.Targets);
        var center = (UnoCard)start.Payload!;
        Assert.Equal(UnoCardType.Number, center.type);
        Assert.Same(center, t.Rules.playCard);
        var deals = t.Channel.Of("deal").ToList();
        Assert.Equal([1ul, 2, 3], deals.Select(d => d.Targets.Single()));
        Assert.All(deals, d => Assert.Equal(7, ((UnoCard[])d.Payload!).Length));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal((UnoCard[])deals[i].Payload!, t.P(i).Hand));
        // Cards turned up before the first number card go to the discard pile; the centre card
        // itself is not among them.
        var turnedUp = t.Rules.deck!.discardPile.Count;
        Assert.All(t.Rules.deck.discardPile, c => Assert.NotEqual(UnoCardType.Number, c.type));
        // The full deck of 108 loses the centre card, the cards turned up before it and 3 x 7
        // dealt cards; with none turned up early, 86 remain.
        Assert.Equal(108 - 1 - turnedUp - 21, t.Channel.DeckCardCountValue);
        Assert.Empty(t.Channel.Of("turn"));

        t.Seconds(2.2);
        var first = Assert.Single(t.Channel.Of("turn"));
        Assert.Equal((0, false), first.Payload);
        // The first turn is due 0.7 s a seat after the start, which is 2.1 s for three.
        Assert.InRange(first.At - start.At, 2.1, 2.1 + 1.5 / 64); // the frame that reaches the delay
        Assert.True(t.Rules.timer!.IsStarted() && t.Rules.gameTimer!.IsStarted() && t.Channel.IsGameStartedValue);
        t.Seconds(3);
        // The match clock started at about 2.1 s and it is now 5.2 s, so three whole seconds have
        // gone from 600.
        Assert.Equal(597, t.Channel.CurrentTimeValue);
    }

    /// <summary>
    /// Each play is a seat digit and a card letter, and turns holds the seat expected after each
    /// one. In the Reverse row seat 0 plays a number (turn 1), seat 1 reverses (back to 0), and
    /// seat 0's next number goes on backwards to 3. With two players a Skip returns the turn to the
    /// one who played it.
    /// </summary>
    [Theory]
    [InlineData("Skip by seat 0 of three", 3, "0S", new[] { 2 })]
    [InlineData("Skip by seat 0 of two", 2, "0S", new[] { 0 })]
    [InlineData("Reverse by seat 1 of four", 4, "0N 1R 0N", new[] { 1, 0, 3 })]
    [InlineData("DrawTwo by seat 0", 3, "0D", new[] { 2 })]
    [InlineData("a number card", 3, "0N 1N 2N", new[] { 1, 2, 0 })]
    public void Played_cards_move_the_turn(string name, int players, string plays, int[] turns)
    {
        // The name only labels the case; the discard counts as a use of the parameter.
        _ = name;
        using var t = new UnoRulesRig(players);
        t.Start();
        var seen = new List<int>();
        foreach (var play in plays.Split(' '))
        {
            var seat = play[0] - '0';
            var card = play[1] switch
            {
                'S' => A(UnoCardColor.Red, UnoCardType.Skip),
                'R' => A(UnoCardColor.Red, UnoCardType.Reverse),
                'D' => A(UnoCardColor.Red, UnoCardType.DrawTwo),
                _ => N(UnoCardColor.Red, 4),
            };
            // The top card is reset before each play, so the red card always matches by colour,
            // whatever was played before.
            t.Rules.playCard = N(UnoCardColor.Red, 5);
            t.Hand(seat, With(card));
            // A copy is sent, so the rules have to find the held card by its content and not by
            // reference.
            t.Play(seat, card.Copy());
            t.AfterPlay();
            seen.Add(t.Turn);
        }
        Assert.Equal(turns, seen);
    }

    [Fact]
    public void Draw_cards_go_to_the_next_player_alone_and_a_wild_takes_its_chosen_colour()
    {
        using var t = new UnoRulesRig(3);
        t.Start();
        t.Rules.playCard = N(UnoCardColor.Red, 5);
        t.Hand(0, With(A(UnoCardColor.Red, UnoCardType.DrawTwo)));
        // Counted before the play, because the penalty cards join the hand at once, without
        // waiting for the turn change.
        var before = t.P(1).Hand.Count;
        t.Play(0, A(UnoCardColor.Red, UnoCardType.DrawTwo));
        var penalty = Assert.Single(t.Channel.Of("penalty"));
        Assert.Equal([2ul], penalty.Targets);
        Assert.Equal(2, ((UnoCard[])penalty.Payload!).Length);
        Assert.Equal(before + 2, t.P(1).Hand.Count);
        var played = Assert.Single(t.Channel.Of("card"));
        Assert.Equal([1ul, 2, 3], played.Targets);
        t.AfterPlay();
        // Seat 1 drew the two cards and also lost its turn.
        Assert.Equal(2, t.Turn);

        var wild = A(UnoCardColor.None, UnoCardType.WildDrawFour);
        t.Hand(2, With(wild));
        var before0 = t.P(0).Hand.Count;
        // The held wild has colour None and the played one carries the chosen colour, so the match
        // with the hand must ignore colour for wild cards.
        t.Play(2, A(UnoCardColor.Green, UnoCardType.WildDrawFour));
        Assert.Equal(4, ((UnoCard[])t.Channel.Of("penalty").Last().Payload!).Length);
        Assert.Equal([1ul], t.Channel.Of("penalty").Last().Targets);
        Assert.Equal(before0 + 4, t.P(0).Hand.Count);
        Assert.Equal((UnoCardColor.Green, UnoCardType.WildDrawFour), (t.Rules.playCard!.color, t.Rules.playCard.type));
        Assert.DoesNotContain(wild, t.P(2).Hand);
        t.AfterPlay();
        Assert.Equal(1, t.Turn);
        // A green 8 shares no number with the wild, so its acceptance shows that the chosen colour
        // is what counts.
        var green = N(UnoCardColor.Green, 8);
        t.Hand(1, With(green));
        t.Play(1, green.Copy());
        Assert.DoesNotContain(green, t.P(1).Hand);
    }

    /// <summary>
    /// Seat 0 holds the turn, the top card is red 5, and the test below gives seat 0 a red 9, a
    /// blue 2 and a wild. Seat 1 really holds the red 9 it plays, red 6 would match but is not
    /// held, and blue 2 is held but matches neither colour nor number. The last case sends nothing
    /// and shows that the waiting time alone causes no call.
    /// </summary>
    public static TheoryData<string, Action<UnoRulesRig>> Refused => new()
    {
        { "a play by a player not holding the turn", t => t.Play(1, N(UnoCardColor.Red, 9)) },
        { "a card the sender does not hold", t => t.Play(0, N(UnoCardColor.Red, 6)) },
        { "a held card not playable", t => t.Play(0, N(UnoCardColor.Blue, 2)) },
        { "a wild card sent as None", t => t.Play(0, A(UnoCardColor.None, UnoCardType.Wild)) },
        { "a wild card sent with colour 9", t => t.Play(0, A((UnoCardColor)9, UnoCardType.Wild)) },
        { "a draw by a player not holding the turn", t => t.Rules.GetCardFromDeckRequest(RulesId(2)) },
        { "a pass by a player not holding the turn", t => t.Rules.NextTurnRequest(RulesId(1)) },
        { "nothing at all", _ => { } },
    };

    private static ulong RulesId(int seat) => UnoRulesRig.Id(seat);

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_requests_change_nothing_and_send_nothing(string name, Action<UnoRulesRig> request)
    {
        _ = name;
        using var t = new UnoRulesRig(3);
        t.Start();
        t.Rules.playCard = N(UnoCardColor.Red, 5);
        t.Hand(0, N(UnoCardColor.Red, 9), N(UnoCardColor.Blue, 2), A(UnoCardColor.None, UnoCardType.Wild));
        t.Hand(1, With(N(UnoCardColor.Red, 9)));
        var calls = t.Channel.Calls.Count;
        var hands = Enumerable.Range(0, 3).Select(i => t.P(i).Hand.Count).ToArray();
        request(t);
        // Longer than the half-second turn change, so a play accepted by mistake would show up as
        // a turn call.
        t.Seconds(0.6);
        Assert.Equal(calls, t.Channel.Calls.Count);
        Assert.Equal(hands, Enumerable.Range(0, 3).Select(i => t.P(i).Hand.Count));
        Assert.Equal((0, UnoCardColor.Red, 5), (t.Turn, t.Rules.playCard!.color, t.Rules.playCard.number));
    }

    [Fact]
    public void Within_the_half_second_after_an_accepted_play_nobody_may_act()
    {
        using var t = new UnoRulesRig(3);
        t.Start();
        t.Rules.playCard = N(UnoCardColor.Red, 5);
        // Red 8 and seat 1's red 7 are both held and playable on red, so only the pending turn
        // change can be the ground for refusing them.
        t.Hand(0, With(N(UnoCardColor.Red, 9), N(UnoCardColor.Red, 8)));
        t.Hand(1, With(N(UnoCardColor.Red, 7)));
        t.Play(0, N(UnoCardColor.Red, 9));
        var calls = t.Channel.Calls.Count;
        t.Play(0, N(UnoCardColor.Red, 8));
        t.Play(1, N(UnoCardColor.Red, 7));
        t.Rules.GetCardFromDeckRequest(UnoRulesRig.Id(0));
        t.Rules.NextTurnRequest(UnoRulesRig.Id(0));
        t.Rules.NextTurnRequest(UnoRulesRig.Id(1));
        t.Seconds(0.4);
        Assert.Equal(calls, t.Channel.Calls.Count);
        // Brings the wait to 0.55 s, just past the delay, and the one turn change of the accepted
        // play arrives.
        t.Seconds(0.15);
        Assert.Equal((1, false), t.Channel.Calls.Last().Payload);
    }

    [Fact]
    public void A_requested_draw_passes_at_once_when_unplayable_and_otherwise_keeps_the_turn_without_a_penalty()
    {
        using var t = new UnoRulesRig(3, turnTime: 5);
        t.Start();
        t.Rules.playCard = N(UnoCardColor.Red, 5);
        t.Hand(0, N(UnoCardColor.Blue, 1));
        // The pile is a stack, so the pushed card is the next one drawn; blue 2 cannot go on red
        // 5.
        t.Rules.deck!.cards.Push(N(UnoCardColor.Blue, 2));
        t.Rules.GetCardFromDeckRequest(UnoRulesRig.Id(0));
        var dealt = t.Channel.Of("dealt").ToList();
        Assert.Equal([1ul], dealt[0].Targets);
        // The drawer sees the card while the others get null in its place. The flag is true here
        // although the card is unplayable, so do not read it as "playable".
        Assert.Equal((true, (UnoCard?)t.P(0).Hand[1]), dealt[0].Payload);
        Assert.Equal([2ul, 3], dealt[1].Targets);
        Assert.Equal((true, (UnoCard?)null), dealt[1].Payload);
        // No time has been stepped: this turn change comes with the draw itself, unlike the one
        // after a play.
        Assert.Equal(1, t.Turn);

        // A playable card: the turn stays until the pass.
        t.Hand(1, N(UnoCardColor.Blue, 1));
        t.Rules.deck.cards.Push(N(UnoCardColor.Red, 2));
        t.Rules.GetCardFromDeckRequest(UnoRulesRig.Id(1));
        Assert.Equal(1, t.Turn);
        t.Rules.NextTurnRequest(UnoRulesRig.Id(1));
        Assert.Equal(2, t.Turn);

        // ... or until the clock, which then gives no card and counts no missed turn.
        t.Hand(2, N(UnoCardColor.Blue, 1));
        t.Rules.deck.cards.Push(N(UnoCardColor.Red, 3));
        t.Rules.GetCardFromDeckRequest(UnoRulesRig.Id(2));
        t.Seconds(5.1);
        Assert.Equal(0, t.Turn);
        // Two cards are the blue 1 and the requested red 3. A timeout without a request would have
        // made it three cards and one missed turn.
        Assert.Equal((2, 0), (t.P(2).Hand.Count, t.P(2).SkipTurn));
    }

    [Fact]
    public void A_player_who_never_acts_draws_a_card_per_timeout_and_leaves_at_the_third_with_one_turn_change()
    {
        using var t = new UnoRulesRig(3, turnTime: 2);
        t.Start();
        var idle = t.P(0);
        var others = new[] { t.P(1), t.P(2) };
        // Seats 1 and 2 pass in time; seat 0 lets its clock run out.
        for (var round = 1; round <= 3; round++)
        {
            var cards = idle.Hand.Count;
            // Just over the two-second turn time. The passes below take no clock time, so seat 0
            // begins each round with a full turn.
            t.Seconds(2.05);
            if (round < 3)
            {
                Assert.Equal((cards + 1, round, 1), (idle.Hand.Count, idle.SkipTurn, t.Turn));
                t.Pass(1);
                t.Pass(2);
            }
        }
        Assert.Equal(PlayerState.Offline, idle.State);
        Assert.Equal([1ul], Assert.Single(t.Channel.Of("kick")).Targets);
        var left = Assert.Single(t.Channel.Of("left"));
        // The one who leaves is told by the kick alone; "left" goes to those who stay.
        Assert.Equal([2ul, 3], left.Targets);
        Assert.Equal(1ul, left.Payload);
        // Skips to the draw made by the last timeout, within the past 0.1 s, and counts the turn
        // calls from there. Timeout and leaving could each move the turn, and together they must
        // do it once.
        var turnsAfterKick = t.Channel.Calls.SkipWhile(c => c.Name != "dealt" || c.At < t.Now - 0.1).Count(c => c.Name == "turn");
        Assert.Equal(1, turnsAfterKick);
        Assert.Equal(1, t.Turn);
        Assert.Equal(2, t.Channel.CurrentPlayersValue);
        Assert.All(others, p => Assert.Equal(PlayerState.Online, p.State));
    }

    [Fact]
    public void A_player_leaving_while_another_holds_the_turn_leaves_that_clock_running()
    {
        using var t = new UnoRulesRig(3, turnTime: 2);
        t.Start();
        t.Seconds(1);
        t.Rules.Exit(UnoRulesRig.Id(2));
        Assert.Equal(0, t.Turn);
        // With the 0.05 s left over from Start, 2.1 s have now run. Had the leaving restarted the
        // clock, only 1.05 s would have passed and seat 0 would still hold the turn.
        t.Seconds(1.05);
        Assert.Equal(1, t.Turn);
    }

    [Fact]
    public void One_of_two_leaving_ends_the_match_and_the_other_wins()
    {
        using var t = new UnoRulesRig(2);
        t.Start();
        t.Rules.Exit(UnoRulesRig.Id(0));
        var end = (EndGameData)Assert.Single(t.Channel.Of("end")).Payload!;
        Assert.Equal((2ul, Rules.PlayersExit), (end.winner, end.reason.Value));
        var result = Assert.Single(t.Results);
        Assert.Equal((2ul, "u1"), (result.winnerId, result.winnerNakamaId));
        // Seat 0 left before enough turn changes to count as a participant, so only the winner is
        // listed.
        Assert.Equal(["u1"], result.playersNakamaId);
    }

    [Fact]
    public void The_last_card_wins_scores_the_hands_and_no_turn_change_follows()
    {
        using var t = new UnoRulesRig(4);
        t.Start();
        t.Rules.Exit(UnoRulesRig.Id(3));
        // Gives the result a match time of 10 s, yet stays below the turn time of 20 s, so no
        // timeout adds a card.
        t.Seconds(10);
        t.Rules.playCard = N(UnoCardColor.Red, 5);
        var last = N(UnoCardColor.Red, 1);
        t.Hand(0, last);
        t.Hand(1, N(UnoCardColor.Blue, 1), N(UnoCardColor.Blue, 2), N(UnoCardColor.Blue, 3));
        t.Hand(2, [.. Enumerable.Range(1, 5).Select(i => N(UnoCardColor.Green, i))]);
        // The one who left scores -1 whatever it holds; its hand still counts for the largest.
        t.Hand(3, N(UnoCardColor.Green, 1));
        var turns = t.Channel.Of("turn").Count();
        t.Play(0, last.Copy());
        t.Seconds(1);
        Assert.Equal(turns, t.Channel.Of("turn").Count());
        var endCall = Assert.Single(t.Channel.Of("end"));
        Assert.Equal([1ul, 2, 3], endCall.Targets);
        var end = (EndGameData)endCall.Payload!;
        Assert.Equal((1ul, Rules.PlayerWin, 10), (end.winner, end.reason.Value, end.gameTime));
        // A score is the largest hand minus the player's own: the largest is 5, so seat 2 gets 0,
        // seat 1 gets 5 - 3 = 2 and seat 0 gets 5 - 0 = 5. The list runs from the lowest score to
        // the highest.
        Assert.Equal(["p3#4:-1", "p2#3:0", "p1#2:2", "p0#1:5"], end.points!.Select(p => p.ToString()));
        Assert.Equal(end.points, Assert.Single(t.Results).data);

        // The table is empty again and seats a new group.
        Assert.Empty(t.Rules.players);
        Assert.Equal((0, false), (t.Channel.CurrentPlayersValue, t.Channel.IsGameStartedValue));
        // Seats 4 and 5 give clients 5 and 6, so the last turn call cannot be mistaken for one
        // from the first match.
        t.Seat(2, from: 4);
        t.Start();
        Assert.Equal(2, t.Channel.Of("start").Count());
        Assert.Equal([5ul, 6], t.Channel.Of("turn").Last().Targets);
    }

    [Fact]
    public void The_pile_running_out_on_a_draw_two_ends_the_match_with_the_victim_holding_both_cards()
    {
        using var t = new UnoRulesRig(3);
        t.Start();
        t.Rules.playCard = N(UnoCardColor.Red, 5);
        t.Hand(0, With(A(UnoCardColor.Red, UnoCardType.DrawTwo)));
        t.Hand(1, N(UnoCardColor.Blue, 1));
        t.Hand(2, N(UnoCardColor.Blue, 2), N(UnoCardColor.Blue, 3), N(UnoCardColor.Blue, 4));
        // Kept now because the players list is emptied when the match ends, inside the play below.
        var victim = t.P(1);
        // Exactly two cards are left, so the penalty takes the last one. The match ends there,
        // before the penalty or the played card is sent.
        t.Rules.deck!.cards.Clear();
        t.Rules.deck.cards.Push(N(UnoCardColor.Green, 1));
        t.Rules.deck.cards.Push(N(UnoCardColor.Green, 2));
        t.Play(0, A(UnoCardColor.Red, UnoCardType.DrawTwo));
        Assert.Equal(3, victim.Hand.Count);
        Assert.Empty(t.Channel.Of("penalty"));
        Assert.Empty(t.Channel.Of("card"));
        var end = (EndGameData)Assert.Single(t.Channel.Of("end")).Payload!;
        // Seat 1 holds 3 cards now, as many as seat 2: the played card is still in seat 0's hand of 4.
        Assert.Equal((2ul, Rules.CardFinished), (end.winner, end.reason.Value));
        // Lets the delay of a turn change run out, to show that the ended match does not end
        // again.
        t.Seconds(1);
        Assert.Single(t.Results);
    }

    [Fact]
    public void At_the_match_clock_a_tie_on_the_fewest_cards_goes_to_the_earlier_seat_even_when_it_left()
    {
        using var t = new UnoRulesRig(3, gameTime: 30);
        t.Start();
        t.Rules.Exit(UnoRulesRig.Id(0));
        t.Hand(0, N(UnoCardColor.Blue, 1), N(UnoCardColor.Blue, 2));
        t.Hand(1, N(UnoCardColor.Blue, 3), N(UnoCardColor.Blue, 4));
        t.Hand(2, N(UnoCardColor.Blue, 5), N(UnoCardColor.Blue, 6), N(UnoCardColor.Blue, 7));
        t.Seconds(31);
        var end = (EndGameData)Assert.Single(t.Channel.Of("end")).Payload!;
        // Winner 1 is the seat that left: its hand still counts, though the end call goes only to
        // clients 2 and 3.
        Assert.Equal((1ul, Rules.TimeEnd, 30), (end.winner, end.reason.Value, end.gameTime));
        Assert.Equal([2ul, 3], t.Channel.Of("end").Single().Targets);
    }

    [Fact]
    public void A_match_whose_others_leave_during_the_deal_ends_once_and_starts_no_clock()
    {
        using var t = new UnoRulesRig(3);
        t.Start(dealt: false);
        t.Seconds(1);
        t.Rules.Exit(UnoRulesRig.Id(1));
        t.Rules.Exit(UnoRulesRig.Id(2));
        // Carries the clock past the 2.1 s at which the deal would have ended, where the turn and
        // both clocks would otherwise start.
        t.Seconds(3);
        var result = Assert.Single(t.Results);
        Assert.Equal((1ul, Rules.PlayersExit), (result.winnerId, ((EndGameData)t.Channel.Of("end").Single().Payload!).reason.Value));
        Assert.False(t.Channel.IsGameStartedValue);
        Assert.DoesNotContain(t.Channel.Calls, c => c.Name == "turn" && c.At > 2);
    }

    [Fact]
    public void The_first_player_leaving_during_the_deal_passes_the_turn_and_the_clocks_still_start_at_the_deals_end()
    {
        using var t = new UnoRulesRig(3, turnTime: 5);
        t.Start(dealt: false);
        t.Seconds(1);
        t.Rules.Exit(UnoRulesRig.Id(0));
        // The turn moves at once, but the turn clock must wait for the deal, or seat 1 would lose
        // time while cards are still being dealt.
        Assert.Equal(1, t.Turn);
        Assert.False(t.Rules.timer!.IsStarted());
        t.Seconds(1.2);
        Assert.Equal((1, false), t.Channel.Of("turn").Last().Payload);
        Assert.True(t.Rules.timer.IsStarted() && t.Channel.IsGameStartedValue);
        // The clock has run since about 2.1 s, so this reaches 5.15 s of a five-second turn and
        // seat 1 times out.
        t.Seconds(5.05);
        Assert.Equal(2, t.Turn);
    }

    /// <summary>
    /// A lone player wins by default. With nobody seated the winner is 0, and the end call is still
    /// made once, with no targets.
    /// </summary>
    [Theory]
    [InlineData(1, 1ul)]
    [InlineData(0, 0ul)]
    public void A_match_started_with_fewer_than_two_players_ends_at_once(int seated, ulong winner)
    {
        using var t = new UnoRulesRig(seated);
        t.Start(dealt: false);
        var result = Assert.Single(t.Results);
        Assert.Equal(winner, result.winnerId);
        Assert.Empty(t.Channel.Of("deal"));
        t.Seconds(2);
        Assert.Empty(t.Channel.Of("turn"));
        Assert.Equal(seated, t.Channel.Of("end").Single().Targets.Length);
    }

    /// <summary>
    /// Seat 3 leaves before any turn change and is missing from both rows. Seats 1 and 2 leave
    /// after 3 or 12 changes and are listed only in the second row; seat 0 stays and is in both.
    /// </summary>
    [Theory]
    [InlineData(3, "u0")]
    [InlineData(12, "u0,u1,u2")]
    public void Players_who_left_count_as_participants_only_after_ten_turn_changes(int passes, string participants)
    {
        using var t = new UnoRulesRig(4);
        t.Start();
        t.Rules.Exit(UnoRulesRig.Id(3));
        // Each Pass moves the turn once, whether or not the drawn card is playable. Both 3 and 12
        // are multiples of the three remaining seats, so seat 0 holds the turn again and neither
        // leaver below does.
        for (var i = 0; i < passes; i++) t.Pass(t.Turn);
        t.Rules.Exit(UnoRulesRig.Id(2));
        t.Rules.Exit(UnoRulesRig.Id(1));
        var result = Assert.Single(t.Results);
        Assert.Equal(participants, string.Join(",", result.playersNakamaId));
    }
}
