/*
 * Plays whole Ludo matches against the server's rules in a rig with scripted dice and a
 * hand-stepped clock. A test starts a match, sets up pieces or flags, sends clicks or exits, steps
 * time past the delays in question and reads the recorded calls, the rules' state and the match
 * results. Client ids are one higher than seats, and a die is one lower than the squares it moves.
 * Many tests switch off a player's first-move boost first, since it grants extra rolls and, in the
 * turbo variant, a certain six.
 */
using Game.Minigames.Framework;
using Game.Minigames.Ludo;
using Game.Minigames.Ludo.Data;
using GameData = Game.Minigames.Ludo.Data.GameData;
using GameType = Game.Player.PlayerGameState.GameType;
using PlayerState = Game.Minigames.Ludo.Player.State;

namespace Game.Tests.Minigames.Ludo;

/// <summary>The server's rules on the test clock with scripted dice: turns, rolls, choices, captures, lives, leaving and the end.</summary>
public class LudoRulesTests
{
    /// <summary>
    /// Reads the newest "result" message as its pair of no-legal-move flag and verdict; it throws
    /// if none was sent.
    /// </summary>
    private static (bool, DiceResultState) Result(LudoRulesRig t) => ((bool, DiceResultState))t.Channel.Of("result").Last().Payload!;

    [Fact]
    public void A_match_seats_the_list_draws_the_first_player_and_starts_its_turn()
    {
        using var t = new LudoRulesRig(2);
        t.Start(first: 1);
        Assert.Equal([0, 1], t.Rules.players.Select(p => p.turn));
        Assert.All(t.Rules.players, p => Assert.Equal(Enumerable.Repeat(-2, 4), p.Pieces.Select(x => x.realPosition)));
        Assert.Equal(MatchMaker.State.InGame, t.Channel.GameStateValue);
        // The two joins come from the rig's constructor, before the start.
        Assert.Equal(["joined", "joined", "start", "turn"], t.Channel.Names());
        var turn = t.Channel.Of("turn").Single();
        // The payload is the seat and its remaining lives, so seat 1 begins with three.
        Assert.Equal((1, 3), turn.Payload);
        Assert.Equal([1ul, 2], turn.Targets);
        // Just past two seconds, so the clock has counted two whole ticks off 1800.
        t.Seconds(2.05);
        Assert.Equal(1798, t.Channel.CurrentTimeValue);
    }

    /// <summary>
    /// The first roll is a six without a draw, so the 2 at the head of the queue is used by the
    /// second roll. The six also needs a piece choice before the player may roll again.
    /// </summary>
    [Fact]
    public void The_boosted_die_makes_each_players_first_roll_a_six_and_the_second_random()
    {
        using var t = new LudoRulesRig(2, GameType.TurboLudo);
        t.Start(first: 0);
        t.Dice(2, 3);
        t.Roll(0);
        t.Choose(0, 0);
        Assert.Equal((false, DiceResultState.SixBonus), Result(t));
        t.Roll(0);
        Assert.Equal([5, 2], t.Channel.Of("dice").Select(c => (int)c.Payload!));
    }

    [Fact]
    public void Classic_without_a_six_allows_three_rolls_then_passes_and_the_next_turn_allows_three_again()
    {
        using var t = new LudoRulesRig(2);
        t.Start(first: 0);
        // None of these is a six, and with every piece at home only a six can move one. The flag
        // for no legal move is therefore true for all three, and the third roll ends the
        // allowance.
        t.Dice(1, 2, 3);
        for (var i = 0; i < 3; i++) t.Roll(0);
        Assert.Equal(
            [(true, DiceResultState.FirstRollAdvance), (true, DiceResultState.FirstRollAdvance), (true, DiceResultState.FirstRollAdvanceEnd)],
            t.Channel.Of("result").Select(c => ((bool, DiceResultState))c.Payload!));
        Assert.All(t.Channel.Of("result"), c => Assert.Equal([1ul], c.Targets));
        Assert.Equal(1, t.Rules.turn);
        Assert.Equal(1, t.Rules.gameRound);
        // Cleared when the turn passes; a count left at three would take the free rolls away from
        // this player's next turn.
        Assert.Equal(0, t.P(0).FirstMoveDiceRolls);
        t.Dice(0, 0, 0);
        for (var i = 0; i < 3; i++) t.Roll(1);
        Assert.Equal(0, t.Rules.turn);
    }

    [Fact]
    public void A_roll_without_a_legal_move_or_bonus_passes_the_turn_at_once()
    {
        using var t = new LudoRulesRig(2);
        t.Start(first: 0);
        // Without the boost a single roll that is not a six ends the turn, instead of leading to
        // two more tries.
        t.P(0).FirstMoveBoostActive = false;
        t.Dice(2);
        var before = t.Channel.Calls.Count;
        t.Rules.ClickOnDice(1);
        t.Seconds(0.55);
        Assert.Equal(["dice", "result", "turn"], t.Channel.Names(before));
        Assert.Equal((true, DiceResultState.NextTurn), Result(t));
        Assert.Equal((1, 3), t.Channel.Of("turn").Last().Payload);
    }

    [Fact]
    public void A_capture_sends_the_struck_pieces_home_in_a_fixed_message_order_and_the_mover_rolls_again()
    {
        using var t = new LudoRulesRig(2);
        t.Start(first: 0);
        t.P(0).FirstMoveBoostActive = false;
        t.P(1).FirstMoveBoostActive = false;
        // Seat 1's local 0 and 2 are shared 13; seat 0 on 10 reaches 13 with die 2.
        t.Place(0, 10);
        // The first number is the seat, so its pieces 0 and 1 stand on local 0, piece 2 on local
        // 30, and piece 3 stays at home.
        t.Place(1, 0, 0, 30);
        t.Dice(2);
        t.Roll(0);
        var allow = t.Channel.Of("allow").Single();
        Assert.Equal([0], (int[])allow.Payload!);
        var before = t.Channel.Calls.Count;
        // The click is sent without stepping time, which shows that the three messages below go
        // out at once and lets the delay of the follow-up be measured from here.
        t.Rules.ClickOnPiece(1, 0);
        var moved = t.Now;
        Assert.Equal(["hit", "points", "move"], t.Channel.Names(before));
        var hit = ((ulong, int[]))t.Channel.Of("hit").Single().Payload!;
        Assert.Equal(2ul, hit.Item1);
        // Both pieces on the struck square are sent home in one message, named by their indexes.
        Assert.Equal([0, 1], hit.Item2);
        Assert.Equal([-2, -2, 30, -2], t.P(1).Pieces.Select(p => p.realPosition));
        Assert.Equal((0, 1ul, 13), t.Channel.Of("move").Single().Payload);
        var points = (PlayerPoints[])t.Channel.Of("points").Single().Payload!;
        // Points are position plus 2: the mover has 13 + 2 = 15, and the other seat keeps only 30
        // + 2 = 32, since its struck pieces count nothing at home.
        Assert.Equal([15, 32], points.Select(p => p.Point));
        t.Seconds(0.3);
        Assert.Equal(before + 3, t.Channel.Calls.Count); // nothing before the follow-up delay
        t.Seconds(0.2);
        Assert.Equal(["result", "turn"], t.Channel.Names(before + 3));
        // The last call is the new turn, which must come 0.4 seconds after the move, with up to
        // 0.05 allowed for the size of a clock step.
        Assert.InRange(t.Channel.Calls[^1].At - moved, 0.4, 0.45);
        Assert.Equal((false, DiceResultState.NextTurn), Result(t));
        // The verdict is NextTurn, yet the capture bonus gives the turn back to the same seat. The
        // pass is counted in gameRound all the same, and the bonus is spent by it.
        Assert.Equal(0, t.Rules.turn);
        Assert.Equal(1, t.Rules.gameRound);
        Assert.False(t.P(0).HitBonusActive);
    }

    /// <summary>
    /// The rows from the entry square fit 0.4 seconds for each square moved: a die of 3 moves four
    /// squares and waits 1.6, a die of 0 moves one and waits 0.4. Leaving home or moving along the
    /// track takes the plain 0.4 even with a six.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, 1.6)]
    [InlineData(-1, 0, 0.4)]
    [InlineData(-2, 5, 0.4)]
    [InlineData(20, 5, 0.4)]
    public void The_follow_up_waits_longer_only_from_the_entry_square(int from, int die, double seconds)
    {
        // First the formula alone, then the same delay measured on the clock in a running match,
        // so the two cannot drift apart.
        Assert.Equal(seconds, Game.Minigames.Ludo.Server.Rules.FollowUpDelay(from, die), 5);
        using var t = new LudoRulesRig(2);
        t.Start(first: 0);
        t.P(0).FirstMoveBoostActive = false;
        t.Place(0, from);
        t.Dice(die);
        t.Roll(0);
        t.Rules.ClickOnPiece(1, 0);
        var moved = t.Now;
        t.Seconds(seconds + 0.1);
        Assert.InRange(t.Channel.Of("result").Single().At - moved, seconds, seconds + 0.05);
    }

    [Fact]
    public void A_player_who_never_acts_loses_a_life_a_turn_and_is_kicked_at_the_third()
    {
        using var t = new LudoRulesRig(2);
        t.Start(first: 0);
        var idle = t.P(0);
        // With its boost off, the other player passes the turn back with one roll that moves
        // nothing.
        t.P(1).FirstMoveBoostActive = false;
        for (var i = 0; i < 2; i++)
        {
            // Just past the 15 second turn, so that one turn runs out and the next has barely
            // begun.
            t.Seconds(15.2);
            t.Dice(0);
            t.Roll(1); // the other player plays a quick roll without a move
        }
        Assert.Equal(2, t.Channel.Of("skip").Count());
        // After two missed turns seat 0 is up again with one of its three lives left.
        Assert.Equal((0, 1), t.Channel.Of("turn").Last().Payload);
        t.Seconds(15.2);
        Assert.All(t.Channel.Of("skip"), c => Assert.Equal([1ul], c.Targets));
        Assert.Equal(3, t.Channel.Of("skip").Count());
        Assert.Equal(PlayerState.Offline, idle.State);
        var left = t.Channel.Of("left").Single();
        Assert.Equal([2ul], left.Targets);
        Assert.Equal(1ul, (ulong)left.Payload!);
        var end = (GameEndData)t.Channel.Of("end").Single().Payload!;
        Assert.Equal(GameEndReason.PlayersLeft, end.GameEndReason);
        // A player who is offline at the end is given -1, which puts it below a present player who
        // has scored nothing.
        Assert.Equal([-1, 0], end.PlayerPoints!.Select(p => p.score));
        Assert.Equal(2ul, t.Results.Single().winnerId);
        Assert.Equal(["u1"], t.Results.Single().playersNakamaId);
        // The kicked player still counts in the number of players, though it is absent from the
        // reported ids above.
        Assert.Equal(2, end.NumberOfPlayers);
        Assert.Equal(MatchMaker.State.Empty, t.Channel.GameStateValue);
    }

    [Fact]
    public void Four_pieces_home_win_the_match_and_the_table_seats_a_new_group()
    {
        using var t = new LudoRulesRig(2);
        t.Start(first: 0);
        t.P(0).FirstMoveBoostActive = false;
        // The last piece needs exactly two squares, which is a die of 1. All four at the end give
        // 4 times 232, the 928 checked below.
        t.Place(0, 57, 57, 57, 55);
        t.Dice(1);
        t.Roll(0);
        t.Choose(0, 3);
        var end = (GameEndData)t.Channel.Of("end").Single().Payload!;
        Assert.Equal(GameEndReason.NormalWin, end.GameEndReason);
        Assert.Equal(4, end.WinnerNumberOfTokensInEnd);
        Assert.Equal([928, 0], end.PlayerPoints!.Select(p => p.score));
        // The winning move ends the match in place of the usual follow-up, so no verdict on the
        // roll is sent.
        Assert.Empty(t.Channel.Of("result"));
        var won = t.Results.Single();
        Assert.Equal((1ul, "u0"), (won.winnerId, won.winnerNakamaId));
        // The table must be empty after a win, or the next group would be seated behind the old
        // one.
        Assert.Empty(t.Rules.players);
        Assert.Empty(t.Rules.playersData);
        Assert.Equal(-1, t.Rules.turn);

        t.Rules.PlayerJoined(7, "x", "s", "u7");
        t.Rules.PlayerJoined(8, "y", "s", "u8");
        t.Start(first: 1);
        Assert.Equal(MatchMaker.State.InGame, t.Rules.State);
        Assert.Equal((1, 3), t.Channel.Of("turn").Last().Payload);
        // Longer than one turn, so a turn does run out in the new match; that costs a life but
        // must not produce a second result.
        t.Seconds(20);
        Assert.Single(t.Results); // the old match's clocks are gone
    }

    [Fact]
    public void The_match_clock_ends_the_match_as_timed_out()
    {
        // The turn is made far longer than the match, so that only the match clock can run out.
        using var t = new LudoRulesRig(2, data: new GameData { GameTime = 5, TurnTime = 60 });
        t.Start(first: 0);
        t.Seconds(5.2);
        var end = (GameEndData)t.Channel.Of("end").Single().Payload!;
        Assert.Equal((GameEndReason.TimeOut, 5), (end.GameEndReason, end.GameDuration));
        Assert.Equal(1ul, t.Results.Single().winnerId); // equal scores: the earlier seat
    }

    [Fact]
    public void Exit_before_a_match_ends_nothing()
    {
        using var t = new LudoRulesRig(2);
        // Set by hand to a state before play, in which an exit must leave the player seated and
        // report nothing.
        t.Rules.State = MatchMaker.State.Pending;
        t.Rules.Exit(1);
        Assert.Empty(t.Results);
        Assert.Empty(t.Channel.Of("left"));
        Assert.Equal(2, t.Rules.players.Count);
    }

    [Fact]
    public void A_turn_that_runs_out_while_a_roll_resolves_leaves_no_offer_to_the_next_player()
    {
        using var t = new LudoRulesRig(2);
        t.Start(first: 0);
        // The roll comes 0.2 seconds before the turn's end and needs 0.5 to resolve, so the turn
        // runs out first. The 0.6 seconds below pass both moments.
        t.Seconds(14.8);
        t.Dice(5);
        t.Rules.ClickOnDice(1);
        t.Seconds(0.6);
        Assert.Single(t.Channel.Of("skip"));
        Assert.Equal(1, t.Rules.turn);
        Assert.Empty(t.Channel.Of("allow"));
        Assert.Empty(t.Channel.Of("result"));
        Assert.True(t.Rules.AwaitingRoll);
        // The six never took effect, so the player keeps the first-move boost for its next turn.
        Assert.True(t.P(0).FirstMoveBoostActive);
    }

    /// <summary>
    /// With three players two remain and the turn moves on. With two, one remains: a least number
    /// of 2 ends the match, while a least number of 1 neither ends it nor passes the turn, as there
    /// is nobody to pass it to.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(2, 1, false)]
    public void A_kicked_turn_holder_passes_the_turn_only_while_more_than_one_player_remains(int players, int minPlayers, bool passes)
    {
        using var t = new LudoRulesRig(players, minPlayers: minPlayers);
        t.Start(first: 0);
        var turns = t.Channel.Of("turn").Count();
        t.Rules.Exit(LudoRulesRig.Id(0));
        Assert.Equal(passes ? turns + 1 : turns, t.Channel.Of("turn").Count());
        // Fewer players than the table's least end the match; otherwise it runs on.
        Assert.Equal(players - 1 < minPlayers, t.Results.Count == 1);
    }

    [Fact]
    public void A_player_kicked_while_holding_a_capture_bonus_passes_the_turn_at_once()
    {
        using var t = new LudoRulesRig(3);
        t.Start(first: 0);
        t.P(0).FirstMoveBoostActive = false;
        t.Place(0, 10);
        // Local 0 of seat 1 is shared 13, the square that seat 0 reaches from 10 with a three, so
        // the move is a capture and seat 0 rolls again.
        t.Place(1, 0);
        t.Dice(2);
        t.Roll(0);
        t.Choose(0, 0);
        Assert.Equal(0, t.Rules.turn);
        Assert.True(t.Rules.AwaitingRoll);
        t.P(0).HitBonusActive = true; // as if the bonus were still owed
        t.Rules.Exit(1);
        Assert.Equal(1, t.Rules.turn);
        Assert.Equal((1, 3), t.Channel.Of("turn").Last().Payload);
        // An owed bonus would hand the turn back to the player who has just left, so leaving must
        // clear it.
        Assert.False(t.P(0).HitBonusActive);
        Assert.Empty(t.Results);
    }

    [Fact]
    public void The_winner_is_the_first_online_player_by_score_with_seat_order_among_equals()
    {
        using var t = new LudoRulesRig(3, minPlayers: 1);
        t.Start(first: 0);
        t.Place(0, 10);
        t.Place(1, 20);
        t.Place(2, 20);
        // Place does not update points, so they are set here to match the pieces: 10 + 2 and 20 +
        // 2.
        t.Rules.playersPoint[0].Point = 12;
        t.Rules.playersPoint[1].Point = 22;
        t.Rules.playersPoint[2].Point = 22;
        t.Rules.EndGame(GameEndReason.TimeOut);
        // Seats 1 and 2 tie at 22, and the earlier one, client 2, wins.
        Assert.Equal(2ul, t.Results.Single().winnerId);

        using var u = new LudoRulesRig(3, minPlayers: 1);
        u.Start(first: 0);
        u.Rules.Exit(2);
        u.Rules.playersPoint[1].Point = 500; // even a high score does not make an Offline player the winner
        u.Rules.playersPoint[2].Point = 10;
        u.Rules.EndGame(GameEndReason.TimeOut);
        // Client 2 is offline, so its 500 is passed over and client 3 wins with 10 against seat 0,
        // which has no points.
        Assert.Equal(3ul, u.Results.Single().winnerId);
    }

    [Fact]
    public void A_refused_piece_is_answered_and_may_be_chosen_again_within_the_countdown()
    {
        using var t = new LudoRulesRig(2);
        t.Start(first: 0);
        t.P(0).FirstMoveBoostActive = false;
        // With a three the piece at home cannot move but the one on 10 can, so only index 1 is
        // offered.
        t.Place(0, -2, 10);
        t.Dice(2);
        t.Roll(0);
        // The refused choice leaves the offer open; the proper choice below still moves the piece
        // to 13.
        t.Rules.ClickOnPiece(1, 0);
        var invalid = t.Channel.Of("invalid").Single();
        Assert.Equal([1ul], invalid.Targets);
        t.Choose(0, 1);
        Assert.Equal((1, 1ul, 13), t.Channel.Of("move").Single().Payload);
    }

    [Fact]
    public void Requests_outside_their_step_or_turn_are_dropped_without_an_answer()
    {
        using var t = new LudoRulesRig(2);
        t.Start(first: 0);
        t.P(0).FirstMoveBoostActive = false;
        t.Place(0, 10);
        var before = t.Channel.Calls.Count;
        t.Rules.ClickOnDice(2); // out of turn
        t.Rules.ClickOnPiece(1, 0); // no roll yet
        Assert.Equal(before, t.Channel.Calls.Count);
        // The second value is there in case the repeated click is wrongly taken as a roll, which
        // would show as a second "dice" message.
        t.Dice(2, 4);
        t.Rules.ClickOnDice(1);
        t.Rules.ClickOnDice(1); // a second roll for the same step
        t.Seconds(0.55);
        Assert.Single(t.Channel.Of("dice"));
        before = t.Channel.Calls.Count;
        // Indexes outside the four pieces, and a click by the wrong player, get no answer. This
        // differs from a real piece that was not offered, which is answered with "invalid".
        t.Rules.ClickOnPiece(1, 4);
        t.Rules.ClickOnPiece(1, -1);
        t.Rules.ClickOnPiece(2, 0);
        Assert.Equal(before, t.Channel.Calls.Count);
        // Lets the countdown for the choice run out, so the offer is withdrawn and one skip is
        // sent.
        t.Seconds(15);
        Assert.Single(t.Channel.Of("skip"));
        before = t.Channel.Calls.Count;
        t.Rules.ClickOnPiece(1, 0); // after the countdown ran out
        Assert.Equal(before, t.Channel.Calls.Count);
        Assert.Equal(10, t.P(0).Pieces[0].realPosition);
    }

    [Fact]
    public void Standing_up_before_a_match_removes_the_player_and_during_one_leaves_it_offline_and_skipped()
    {
        using var t = new LudoRulesRig(3);
        t.Rules.PlayerLeft(2);
        var left = t.Channel.Of("left").Single();
        // The leaver is among the targets, so the message goes out to the list as it was before
        // the removal.
        Assert.Equal([1ul, 2, 3], left.Targets);
        Assert.Equal([1ul, 3], t.Rules.players.Select(p => p.PlayerID));
        Assert.Equal([1ul, 3], t.Rules.playersData.Select(p => p.id));
        Assert.Equal(2, t.Channel.CurrentPlayersValue);

        // A returning player is added at the end of the list, so client 3 is now seat 1 and client
        // 2 is seat 2.
        t.Rules.PlayerJoined(2, "p1", "skin1", "u1");
        t.Start(first: 0);
        t.Rules.PlayerLeft(3); // seat 1 now
        // During a match the seat is kept and only marked offline, so the other seats and the turn
        // numbers do not shift; the count of present players still drops.
        Assert.Equal(3, t.Rules.players.Count);
        Assert.Equal(PlayerState.Offline, t.Rules.Find(3)!.State);
        Assert.Equal(2, t.Channel.CurrentPlayersValue);
        t.P(0).FirstMoveBoostActive = false;
        t.Dice(0);
        t.Roll(0);
        // Seat 0 has no move and passes, and the turn goes over the offline seat 1 to seat 2.
        Assert.Equal(2, t.Rules.turn);
    }

    /// <summary>
    /// The round at which a player leaves decides, not the round at the end. Leaving before the
    /// turn has passed at all drops u2 from the report; leaving at 12 keeps it there, although the
    /// match runs on to 30.
    /// </summary>
    [Fact]
    public void Only_players_still_present_are_reported_unless_the_leaver_stayed_past_nine_passes()
    {
        using var t = new LudoRulesRig(3);
        t.Start(first: 0);
        t.Rules.Exit(3);
        t.Rules.EndGame(GameEndReason.TimeOut);
        Assert.Equal(["u0", "u1"], t.Results.Single().playersNakamaId);

        using var u = new LudoRulesRig(3);
        u.Start(first: 0);
        // Written directly to save playing twelve passes; it must be set before the exit, as that
        // is the moment that counts.
        u.Rules.gameRound = 12;
        u.Rules.Exit(3);
        u.Rules.gameRound = 30;
        u.Rules.EndGame(GameEndReason.TimeOut);
        Assert.Equal(["u0", "u1", "u2"], u.Results.Single().playersNakamaId);
    }
}
