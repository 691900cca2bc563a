/*
 * Pins the rules of a Pictionary match as the server plays it. PictionaryWordTests calls the
 * referee and the word dictionary directly; the other two classes go through PictionaryRig, where
 * a test joins players, starts the match, moves the clock and then reads the recorded calls, sheet
 * values and chat lines. Times are exact to the second: a timing test stops one second short,
 * checks that nothing has happened, then takes the last step. In the two-player tests one change
 * of turn is recorded as two "next round" sends, so the expected counts are twice the number of
 * changes.
 */
using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Server;
using Game.Minigames.Pictionary.Shared;
using Game.Tests.Chat;
using Newtonsoft.Json.Linq;
using Action = Game.Minigames.Pictionary.Shared.NextTurnByAction.Action;
using EndReason = Game.Minigames.Pictionary.Shared.GameEndData.GameEndReason;

namespace Game.Tests.Minigames.Pictionary;

public class PictionaryWordTests
{
    /// <summary>
    /// Counting everything but spaces, the rows show a third rounded up: 5 characters show 2, 7
    /// show 3 and 10 show 4, while 4 show just 1. The zero-width non-joiner in the Persian word
    /// counts as a character, which makes that word 10 long.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 1)]
    [InlineData("ab", 1)]
    [InlineData("abc", 1)]
    [InlineData("abcd", 1)]
    [InlineData("abcde", 2)]
    [InlineData("ab cdef", 2)]
    [InlineData("abc defg", 3)]
    [InlineData("گوجه\u200cفرنگی", 4)]
    [InlineData("abcdefghi", 3)]
    [InlineData("abcde fghij", 4)]
    public void A_hint_shows_a_third_of_the_letters_none_side_by_side_and_keeps_the_spaces(string word, int shown)
    {
        // A new seed for each generator makes the 1000 runs differ from one another and still
        // repeat exactly in the next test run.
        var seed = 0;
        var referee = new PictionaryReferee(new WordDictionary(["x"]), new LowestRandom(), () => new Random(seed++));
        var seen = new HashSet<string>();
        for (var run = 0; run < 1000; run++)
        {
            var hint = referee.GetFilteredWord(word);
            seen.Add(hint);
            Assert.Equal(word.Length, hint.Length);
            // Marks the letters the hint reveals. Spaces stay unmarked, so they do not count
            // towards the expected number, and the letters on both sides of a space may be shown
            // together.
            var open = new bool[word.Length];
            for (var i = 0; i < word.Length; i++)
            {
                if (word[i] == ' ') Assert.Equal(' ', hint[i]);
                else if (hint[i] != '-')
                {
                    Assert.Equal(word[i], hint[i]);
                    open[i] = true;
                }
            }
            Assert.Equal(shown, open.Count(o => o));
            for (var i = 1; i < open.Length; i++) Assert.False(open[i] && open[i - 1], hint);
        }
        // A shuffle, not a fixed pattern.
        if (word.Length > 3) Assert.True(seen.Count > 1);
        Assert.Equal("x", referee.GetFilteredWord("x"));
    }

    /// <summary>
    /// The comparison does not fold look-alike letters: the Arabic and Persian forms of yeh and kaf
    /// differ, and so does a word typed without its zero-width non-joiner. Null and blank messages
    /// are wrong guesses, not errors.
    /// </summary>
    [Theory]
    [InlineData(" Cat ", "cat", true)]
    [InlineData("CAT", "cat", true)]
    [InlineData("the cat", "cat", false)]
    [InlineData("", "cat", false)]
    [InlineData("   ", "cat", false)]
    [InlineData(null, "cat", false)]
    [InlineData("ي", "ی", false)]
    [InlineData("ك", "ک", false)]
    [InlineData("گوجهفرنگی", "گوجه\u200cفرنگی", false)]
    public void A_guess_is_the_whole_message_ignoring_case_and_blanks_around_it(string? guess, string word, bool correct) =>
        Assert.Equal(correct, PictionaryReferee.IsCorrectGuess(guess, word));

    /// <summary>
    /// 100 less 25 for each earlier guesser, held at 25: three earlier give 100 - 75 = 25, and four
    /// would give 0 but still earn 25.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 75)]
    [InlineData(2, 50)]
    [InlineData(3, 25)]
    [InlineData(4, 25)]
    public void Points_fall_by_25_for_each_earlier_correct_guesser_down_to_25(int earlier, int points)
    {
        Assert.Equal(points, PictionaryReferee.CalculatePoint("cat", "cat", earlier));
        Assert.Equal(0, PictionaryReferee.CalculatePoint("dog", "cat", earlier));
    }

    [Fact]
    public void The_remote_word_list_replaces_the_default_only_when_it_is_a_non_empty_list()
    {
        using var remote = new ChatRemote();
        var (log, sink) = TestKit.FakeLogger.Create();
        var early = new WordDictionary(["cat"]);
        using var follow = early.Follow(remote.Manager, log);
        remote.Values["pictionary_words"] = new JArray("گربه", "ماهی");
        remote.FirstFetch();
        Assert.Equal(["گربه", "ماهی"], early.Words);

        var late = new WordDictionary(["cat"]);
        // Followed after the first fetch, so the remote list is in place at once, while the early
        // one had to wait for the fetch.
        using var _ = late.Follow(remote.Manager, log);
        Assert.Equal(["گربه", "ماهی"], late.Words);

        // An empty list and a value of the wrong type both leave the last good words in use; the
        // wrong type also logs an error that starts with the key.
        remote.Values["pictionary_words"] = new JArray();
        remote.Refetch();
        Assert.Equal(["گربه", "ماهی"], early.Words);
        remote.Values["pictionary_words"] = "not a list";
        remote.Refetch();
        Assert.Equal(["گربه", "ماهی"], early.Words);
        Assert.Contains(sink.Errors, e => e.Message.StartsWith("pictionary_words", StringComparison.Ordinal));
        remote.Values["pictionary_words"] = new JArray("سیب");
        remote.Refetch();
        Assert.Equal(["سیب"], early.Words);
        // The table made after the first fetch keeps what it read then.
        Assert.Equal(["گربه", "ماهی"], late.Words);
    }
}

/// <summary>
/// Null words give the one-word list "cat", so these tests know the word of each turn without
/// reading it.
/// </summary>
public class PictionaryRulesTests
{
    [Fact]
    public void The_rotation_goes_up_by_client_id_skipping_players_who_are_not_online()
    {
        // The ids join out of order, yet the rotation must follow 3, 7, 12. From 3 it goes to 7
        // and 12, wraps to 3 and reaches 7 again.
        using var rig = new PictionaryRig(null, 7, 3, 12);
        var turns = rig.Game.Turns;
        turns.SetTurnOrder([7, 3, 12]);
        turns.StartTurn(3, 70);
        var order = new List<ulong>();
        for (var i = 0; i < 4; i++)
        {
            var next = turns.GetNextPlayerId(rig.Game.Registry.Datas)!.Value;
            order.Add(next);
            turns.StartTurn(next, 70);
        }
        Assert.Equal([7UL, 12, 3, 7], order);
        turns.StartTurn(3, 70);
        // From 3 the next id up is 7; with 7 offline the search moves on to 12.
        rig.Game.Registry.SetPlayerOffline(7);
        Assert.Equal(12UL, turns.GetNextPlayerId(rig.Game.Registry.Datas));
    }

    [Fact]
    public void A_fifth_join_and_a_second_join_are_rejected_and_scores_stop_at_zero()
    {
        // The table has four seats: 5 comes when they are taken, and 2 already holds one.
        // Responses are recorded in the order of the joins.
        using var rig = new PictionaryRig(null, 1, 2, 3, 4, 5, 2);
        Assert.Equal([JoinResponse.Accepted, JoinResponse.Accepted, JoinResponse.Accepted, JoinResponse.Accepted, JoinResponse.Rejected, JoinResponse.Rejected],
            rig.Channel.Of<JoinResponse>("join").Select(c => c.Payload));
        Assert.Equal(4, rig.Channel.GameData.numberOfPlayers);
        // Unknown to the city: "Player" on the seat, "بازیکن" on the sheet, no backend id.
        Assert.Equal(("Player", "بازیکن", "0"), (rig.Channel.players[0].name.Value, rig.Game.Registry.Datas[1].name.Value, rig.Channel.players[0].avatar.Value));
        Assert.Empty(rig.Game.Registry.Nakamas);
        rig.Game.Registry.AddScore(1, 40);
        // Scores are unsigned, so 40 - 100 must stop at 0 rather than wrap round to a huge number.
        rig.Game.Registry.AddScore(1, -100);
        Assert.Equal(0u, rig.Score(1));
        // Before the match a leaver gives up the seat, so both the player list and the count
        // shrink.
        rig.Game.LeaveGame(3);
        Assert.Equal([1UL, 2, 4], rig.Channel.players.Select(p => p.id));
        Assert.Equal(3, rig.Channel.GameData.numberOfPlayers);
    }

    [Fact]
    public void Two_players_draw_three_times_each_with_a_70_second_first_turn_and_77_second_later_ones()
    {
        using var rig = new PictionaryRig(null, 1, 2);
        rig.Game.StartGame();
        Assert.Equal(GameState.Running, rig.Channel.GameData.state);
        var starts = rig.Channel.Of<RoundStartedData>("round started").ToList();
        Assert.Equal([1UL, 2UL], starts.Select(s => s.Targets.Single()));
        Assert.Equal("cat", starts[0].Payload.word);
        // The hint for "cat" shows one letter of three, so two dashes remain.
        Assert.Equal(2, starts[1].Payload.word!.Count(c => c == '-'));
        Assert.Equal([(byte)0, (byte)1], starts.Select(s => s.Payload.turnIndex));
        Assert.Equal(["اول"], rig.Lines.Published.Where(l => l.message.StartsWith("دور", StringComparison.Ordinal)).Select(l => l.message.Split(' ')[1]));

        // Nobody guesses, so the first turn runs its full 70 seconds; at 69 the sheet shows 1.
        rig.Seconds(69);
        Assert.Empty(rig.Channel.Of<NextRoundData>("next round"));
        Assert.Equal(1u, rig.Channel.SheetTurnTimes[^1]);
        rig.Seconds(1);
        var sends = rig.Channel.Of<NextRoundData>("next round").ToList();
        // Two sends for one change: the old drawer, now guessing, gets the hint, and player 2, who
        // draws next, gets the word.
        Assert.Equal(2, sends.Count);
        Assert.Equal([1UL], sends[0].Targets);
        Assert.Equal(2, sends[0].Payload.nextWord!.Count(c => c == '-'));
        Assert.Equal(("2", "cat"), (string.Join(",", sends[1].Targets), sends[1].Payload.nextWord));
        Assert.All(sends, s => Assert.Equal((2UL, 2UL, "cat", Action.Timeout), (s.Payload.nextTurn, s.Payload.Actor, s.Payload.previousWord, s.Payload.action)));

        // The sheet shows 70 for the first eight seconds of the 77, then counts down from 69.
        rig.Channel.SheetTurnTimes.Clear();
        rig.Seconds(8);
        // The value shown is 77 less the elapsed seconds, capped at 70: seconds 1 to 7 give 70 and
        // second 8 gives 69. The repeated 70 is written once.
        Assert.Equal([70u, 69u], rig.Channel.SheetTurnTimes);
        rig.Seconds(76 - 8);
        Assert.Equal(2, rig.Channel.Of<NextRoundData>("next round").Count());
        rig.Seconds(1);
        Assert.Equal(1UL, rig.Channel.Of<NextRoundData>("next round").Last().Payload.nextTurn);
    }

    [Fact]
    public void A_guess_in_the_last_second_of_a_turn_advances_it_once_and_the_old_timer_never_fires_after()
    {
        using var rig = new PictionaryRig(null, 1, 2);
        rig.Game.StartGame();
        rig.Seconds(69);
        // Player 2 is the sole guesser, so this one guess completes the turn at second 69.
        rig.Say(2, "cat");
        int Sends() => rig.Channel.Of<NextRoundData>("next round").Count();
        Assert.Equal((2UL, 2), (rig.Drawer, Sends()));
        Assert.All(rig.Channel.Of<NextRoundData>("next round"), s => Assert.Equal(Action.AllGuessed, s.Payload.action));

        // The first turn's 70th second passes without a timeout; the new turn runs its own 77.
        rig.Seconds(76);
        Assert.Equal((2UL, 2), (rig.Drawer, Sends()));
        rig.Seconds(1);
        Assert.Equal((1UL, 4), (rig.Drawer, Sends()));
        Assert.Equal(Action.Timeout, rig.Channel.Of<NextRoundData>("next round").Last().Payload.action);
    }

    [Fact]
    public void Quick_matches_play_two_rounds_of_shorter_turns_that_keep_the_reveal_tolerance()
    {
        using var rig = new PictionaryRig(new QuickMatches(true), null, 1, 2);
        rig.Game.StartGame();
        Assert.NotEmpty(rig.Channel.SheetTurnTimes);
        Assert.All(rig.Channel.SheetTurnTimes, t => Assert.Equal(GameConfig.QuickTurnTimeSec, t));
        // The quick first turn lasts 40 seconds and a later one 47, which is the 46 and 1 of the
        // loop.
        rig.Seconds(39);
        Assert.Empty(rig.Channel.Of<NextRoundData>("next round"));
        rig.Seconds(1);
        // Later turns run the short turn plus the same seven seconds for the clients' reveal.
        for (var turn = 2; turn <= 4; turn++)
        {
            rig.Seconds(46);
            // Turn 2 still has the 2 sends of the first change, and turn 4 has 6. The end of turn
            // 4 sends the game end instead, as two players times two rounds make four turns.
            Assert.Equal(2 * (turn - 1), rig.Channel.Of<NextRoundData>("next round").Count());
            rig.Seconds(1);
        }
        var end = Assert.Single(rig.Channel.Of<GameEndData>("game end")).Payload;
        Assert.Equal(EndReason.RoundsFinished, end.reason);
        Assert.Equal(["اول", "دوم"], rig.Lines.Published.Where(l => l.message.StartsWith("دور", StringComparison.Ordinal)).Select(l => l.message.Split(' ')[1]));
    }

    [Fact]
    public void Three_rounds_end_the_match_after_the_sixth_turn_with_no_fourth_round_line()
    {
        using var rig = new PictionaryRig(null, 1, 2);
        rig.Game.StartGame();
        rig.Seconds(70);
        for (var turn = 2; turn <= 6; turn++) rig.Seconds(77);
        // Two players times three rounds make six turns, with five changes between them at two
        // sends each.
        Assert.Equal(10, rig.Channel.Of<NextRoundData>("next round").Count());
        var end = Assert.Single(rig.Channel.Of<GameEndData>("game end")).Payload;
        Assert.Equal(EndReason.RoundsFinished, end.reason);
        Assert.Equal(["اول", "دوم", "سوم"], rig.Lines.Published.Where(l => l.message.StartsWith("دور", StringComparison.Ordinal)).Select(l => l.message.Split(' ')[1]));
        Assert.Single(rig.Results);
        // The table is back to empty, with no players, a match time of 900 and its one sheet made
        // and destroyed once.
        Assert.Equal((GameState.Empty, 900u, 0, 1, 1), (rig.Channel.GameData.state, rig.Channel.MatchTimeValue, rig.Channel.players.Count, rig.Channel.SheetsMade, rig.Channel.SheetsDestroyed));
        Assert.Empty(rig.Channel.SheetShownTo);
        // Idle time after the end shows that no leftover timer ends the match a second time.
        rig.Seconds(200);
        Assert.Single(rig.Channel.Of<GameEndData>("game end"));
    }

    [Fact]
    public void A_drawer_who_leaves_keeps_the_turn_until_its_timer_and_a_late_leaver_does_not_end_a_guessed_turn()
    {
        using var rig = new PictionaryRig(null, 1, 2, 3, 4);
        rig.Game.StartGame();
        Assert.Equal(1UL, rig.Drawer);
        // Leaving does not pass the turn on: 1 stays the current drawer until the 70 seconds are
        // over, although gone.
        rig.Game.LeaveGame(1);
        Assert.Equal([("1", (1UL, KickReason.Death))], rig.Channel.Of<(ulong, KickReason)>("kick").Select(k => (string.Join(",", k.Targets), k.Payload)));
        rig.Seconds(69);
        Assert.Equal(1UL, rig.Drawer);
        rig.Seconds(1);
        Assert.Equal(2UL, rig.Drawer);

        // 3 and 4 guess; the turn ends at once. In the next turn 3 draws, 4 guesses, then 2 leaves: no early end.
        rig.Say(3, "cat");
        rig.Say(4, "cat");
        Assert.Equal(3UL, rig.Drawer);
        var before = rig.Channel.Of<NextRoundData>("next round").Count();
        rig.Say(4, "cat");
        Assert.Equal(before, rig.Channel.Of<NextRoundData>("next round").Count());
        // Of the guessers 2 and 4, only 4 has guessed. With 2 gone everyone left has guessed, but
        // a leave does not end the turn, which runs on to its 77th second.
        rig.Game.LeaveGame(2);
        Assert.Equal(3UL, rig.Drawer);
        var kick = rig.Channel.Of<(ulong, KickReason)>("kick").Last();
        Assert.Equal(("3,4", (2UL, KickReason.LeaveRequest)), (string.Join(",", kick.Targets), kick.Payload));
        rig.Seconds(77);
        Assert.Equal(4UL, rig.Drawer);
    }

    [Fact]
    public void When_all_but_one_leave_that_one_wins_whatever_the_scores_and_ties_keep_join_order()
    {
        using var rig = new PictionaryRig(null, 1, 2, 3);
        rig.Game.StartGame();
        // 3 has not guessed yet, so the turn stays with 1 while 2 already leads with 100.
        rig.Say(2, "cat");
        Assert.Equal((100u, 1UL), (rig.Score(2), rig.Drawer));
        rig.Game.LeaveGame(2);
        rig.Game.LeaveGame(1);
        var end = Assert.Single(rig.Channel.Of<GameEndData>("game end"));
        Assert.Equal(("3", EndReason.AllBlowUp), (string.Join(",", end.Targets), end.Payload.reason));
        // The last one present comes first despite a score of 0; the leavers follow by score, 100
        // before 0.
        Assert.Equal([3UL, 2, 1], end.Payload.ids);
        Assert.Equal([0, 100, 0], end.Payload.scores);
        var result = Assert.Single(rig.Results);
        Assert.Equal((3UL, "", 0), (result.winnerId, result.winnerNakamaId, result.playersNakamaId.Length));
        Assert.Equal(["بازیکن", "بازیکن", "بازیکن"], result.data.Select(d => d.name.Value));

        using var tie = new PictionaryRig(null, 5, 6, 7);
        tie.Game.StartGame();
        tie.Seconds(70);
        tie.Game.LeaveGame(5);
        tie.Game.LeaveGame(6);
        // The first turn timed out, so the scores are all 0; behind the winner, 5 and 6 keep the
        // order in which they joined.
        Assert.Equal([7UL, 5, 6], Assert.Single(tie.Channel.Of<GameEndData>("game end")).Payload.ids);
    }

    [Fact]
    public void Strokes_and_clears_go_out_only_from_the_drawer_and_at_most_60_a_second()
    {
        using var rig = new PictionaryRig(null, 1, 2, 3);
        var stroke = new DrawCommandData { uv = new(0.5f, 0.5f), initialPosition = new(0.5f, 0.5f), endPosition = new(0.5f, 0.5f), brushSize = 0.02f, color = new(1, 0, 0, 1) };
        rig.Game.DrawCommand(stroke, 1);
        Assert.DoesNotContain(rig.Channel.Calls, c => c.Call == "draw");
        rig.Game.StartGame();
        rig.Game.DrawCommand(stroke, 2);
        rig.Game.ClearCommand(2);
        Assert.DoesNotContain(rig.Channel.Calls, c => c.Call is "draw" or "clear");
        rig.Game.DrawCommand(stroke, 1);
        rig.Game.ClearCommand(1);
        // A stroke goes to the drawer as well, while a clear goes to the others alone.
        Assert.Equal([1UL, 2, 3], rig.Channel.Of<DrawCommandData>("draw").Single().Targets);
        Assert.Equal([2UL, 3], rig.Channel.Calls.Single(c => c.Call == "clear").Targets);
        // One bad field at a time: size zero, size not a number, a position far off the board, a
        // brush value of 7 and a colour channel above 1.
        foreach (var bad in new[] { stroke with { brushSize = 0 }, stroke with { brushSize = float.NaN }, stroke with { uv = new(1e9f, 0) }, stroke with { brush = (DrawCommandData.BrushType)7 }, stroke with { color = new(2, 0, 0, 1) } })
            rig.Game.DrawCommand(bad, 1);
        Assert.Single(rig.Channel.Of<DrawCommandData>("draw"));

        for (var i = 0; i < 200; i++) rig.Game.DrawCommand(stroke, 1);
        // The first stroke used one of the 60, so 59 of the 200 get through; the five refused ones
        // took nothing from the allowance.
        Assert.Equal(60, rig.Channel.Of<DrawCommandData>("draw").Count());
        rig.Seconds(1);
        rig.Game.DrawCommand(stroke, 1);
        Assert.Equal(61, rig.Channel.Of<DrawCommandData>("draw").Count());
    }
}

public class PictionaryLinesTests
{
    [Fact]
    public void The_game_master_lines_count_the_phrase_with_its_space_and_show_a_name_as_typed()
    {
        using var rig = new PictionaryRig(["abc defg"], 1, 2);
        rig.Game.StartGame();
        Assert.Equal(3, rig.Lines.Published.Count);
        Assert.All(rig.Lines.Published, l => Assert.Equal(("table-1", "private", global::Game.Core.GameEvents.TextChatEvents.SendMessageServer.Type.System), (l.placeId, l.messageType, l.type)));
        Assert.Equal("نوبت نقاشی بازیکن است؛ کلمه 8 حرف دارد", rig.Lines.Published[2].message);
        // Measured in UTF-8 bytes and not characters, since a Persian letter takes two and the
        // limit of the fixed-size string is in bytes.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(rig.Lines.Published[0].senderName) <= Platform.Net.Serialization.FixedString32Bytes.MaxBytes);

        var lines = new RecordingLines();
        // The opening brackets of a name are escaped; the closing ones pass unchanged.
        new MessageSystem(lines, PictionaryTextBook.Default()).SendTurnMessage("<b>x</b>", "p", 3);
        Assert.Equal("نوبت نقاشی &lt;b>x&lt;/b> است؛ کلمه 3 حرف دارد", lines.Published.Single().message);
        Assert.Equal(["اول", "دوم", "سوم", "دهم", "11"], new[] { 1, 2, 3, 10, 11 }.Select(MessageSystem.GetRoundName));
    }

    [Fact]
    public void Only_the_table_room_is_rewritten_and_only_while_a_match_runs()
    {
        using var rig = new PictionaryRig(null, 1, 2);
        // The chat is passed by ref and rewritten in place. The result is true in all these cases,
        // so a line with the word in it is altered, not dropped.
        string Processed(string text, string place, ulong sender)
        {
            var chat = new global::Game.Chat.Chat { message = new(text), placeID = new(place) };
            Assert.True(rig.Game.ProcessMessage(ref chat, sender));
            return chat.message.Value;
        }
        Assert.Equal("cat", Processed("cat", "table-1", 2));
        rig.Game.StartGame();
        Assert.Equal("cat", Processed("cat", "other-place", 2));
        Assert.Equal("cat", Processed("cat", "", 2));
        // A guesser's line is replaced as a whole, in any letter case and even with a mark after
        // the word, so the others learn of the guess without reading the word.
        Assert.Equal("بازیکن درست حدس زد!", Processed("CAT!", "table-1", 2));
        // The drawer's line keeps its other words and has each occurrence covered by six
        // asterisks, so the mask does not give away that the word has three letters.
        Assert.Equal("****** and ******", Processed("Cat and cAT", "table-1", 1));
        Assert.Equal("a dog", Processed("a dog", "table-1", 2));
        // Elsewhere the word scores only for a player of this match.
        rig.Say(99, "cat", "other-place");
        Assert.DoesNotContain(rig.Channel.Calls, c => c.Call == "correct guess");
        // An empty place makes this a public chat line; from a player of the match it still
        // scores, in full as the first guess.
        rig.Say(2, "cat", "");
        Assert.Equal(100, Assert.Single(rig.Channel.Of<CorrectGuessData>("correct guess")).Payload.scoreReceived);
    }
}
