/*
 * Checks the Tag score board from its wire records up to the cards on a player's screen. The
 * record and clock tests call the codec and formatter directly. The others load BoardScene into a
 * rig, drive the server's board with StartMatch, ChangeWolf and EndGame, and step time so that
 * awards fall and the changes reach the bots' own copies of the board. Runners earn points only
 * once a wolf is known, so a test that wants scores calls ChangeWolf after StartMatch.
 */
using System.Numerics;
using Game.Minigames.Park;
using Platform.Net.Serialization;
using Data = Game.Minigames.Park.ScoreBoard.Manager.Data;

namespace Game.Tests.Minigames;

/// <summary>The Tag area's board in a park scene of the rig.</summary>
internal static class BoardScene
{
    /// <summary>
    /// The manager's cardParent and time fields are references, resolved through the id values of
    /// the two child objects, so an id and its reference must change together.
    /// </summary>
    public const string Json = """
        {"name": "Game", "objects": [
          {"name": "TagBoard", "position": [10, 0], "components": [{"type": "NetworkObject"},
             {"type": "Game.Minigames.Park.ScoreBoard+Manager", "fields": {"cardParent": {"$ref": "cards"}, "time": {"$ref": "clock"}}}],
           "children": [
             {"name": "cards", "id": "cards"},
             {"name": "clock", "id": "clock", "position": [0, 9.4], "components": [{"type": "WorldLabel"}]}]}]}
        """;

    /// <summary>
    /// Returns scores in the order of the ids asked for, not in list order. Single throws when an
    /// id is missing or listed twice, so a lost or doubled record fails the test.
    /// </summary>
    public static int[] Scores(ScoreBoard.Manager board, params ulong[] ids) =>
        ids.Select(id => board.GetPlayersData().Single(r => r.id == id).score).ToArray();
}

public sealed class ScoreRecordTests
{
    static byte[] Bytes(Data record)
    {
        var writer = new FastBufferWriter(64, 1024);
        NetworkCodec<Data>.Write(writer, record);
        return writer.ToArray();
    }

    [Fact]
    public void A_record_is_name_id_score_and_skin_in_that_order()
    {
        var bytes = Bytes(new Data("علی", 7, -1, "wolf1"));
        // Strings carry a four-byte little-endian count of UTF-8 bytes: three two-byte letters
        // give 6. The id follows in eight bytes, the score -1 as FFFFFFFF, then the skin's count
        // of 5 and its letters.
        Assert.Equal(Convert.FromHexString("06000000" + "D8B9D984DB8C" + "0700000000000000" + "FFFFFFFF" + "05000000" + "776F6C6631"), bytes);
        Assert.Equal(new Data("علی", 7, -1, "wolf1"), NetworkCodec<Data>.Read(new FastBufferReader(bytes)));
    }

    [Fact]
    public void Long_names_are_cut_at_a_whole_character()
    {
        var record = new Data(new string('ب', 40), 1, 0, new string('x', 40));
        // The letter takes two bytes in UTF-8. A limit of 61 bytes therefore holds 30 letters in
        // 60 bytes, and the odd byte left over is not filled with half a letter.
        Assert.Equal(new string('ب', 30), record.name.Value);
        Assert.Equal(FixedText.Cut(new string('ب', 40), 61), record.name.Value);
        Assert.Equal(29, record.skin.Value.Length);
        // Two four-byte counts, 60 name bytes, 8 for the id, 4 for the score and 29 skin bytes
        // make 109.
        Assert.Equal(4 + 60 + 8 + 4 + 4 + 29, Bytes(record).Length);
    }

    [Fact]
    public void A_record_from_the_wire_with_an_overlong_name_is_refused()
    {
        // The count says 64 bytes, over the name's limit of 61, and all 64 follow. The refusal
        // thus comes from the length itself and not from a buffer that ends early.
        var bytes = Convert.FromHexString("40000000" + new string('6', 128) + "0100000000000000" + "00000000" + "00000000");
        Assert.ThrowsAny<NetSerializationException>(() => NetworkCodec<Data>.Read(new FastBufferReader(bytes)));
    }

    /// <summary>
    /// Minutes are not folded into hours, and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(75, "01:15")]
    [InlineData(0, "00:00")]
    [InlineData(600, "10:00")]
    [InlineData(-3, "00:00")]
    public void The_clock_reads_minutes_then_seconds(int seconds, string text) => Assert.Equal(text, ScoreBoard.Manager.Clock(seconds));
}

public sealed class AwardChainTests
{
    [Fact]
    public void Runners_gain_a_point_a_second_and_a_tagger_five_on_every_bot()
    {
        using var rig = new MiniGameRig(BoardScene.Json);
        var w = rig.Join("w");
        var r1 = rig.Join("r1");
        var r2 = rig.Join("r2");
        var board = rig.ServerFind<ScoreBoard.Manager>();
        var ids = new[] { w.Id, r1.Id, r2.Id };
        // Compares the server's board and each given bot's copy, with scores in the order w, r1,
        // r2. A bot that has left must be dropped from bots, while its score stays in the expected
        // list.
        void Expect(MiniGameBot[] bots, params int[] scores)
        {
            Assert.Equal(scores, BoardScene.Scores(board, ids));
            foreach (var bot in bots) Assert.Equal(scores, BoardScene.Scores(bot.Find<ScoreBoard.Manager>(), ids));
        }
        var all = new[] { w, r1, r2 };

        board.StartMatch(ids.Select(id => new Data("p" + id, id, 0, "sheep1")));
        rig.StepSeconds(3.5);
        Expect(all, 0, 0, 0);                    // no wolf known yet

        board.ChangeWolf(null, w.Id);
        rig.StepSeconds(3);
        Expect(all, 0, 3, 3);

        // The old wolf has caught r1 and gets five points at once, before the next one-second
        // award.
        board.ChangeWolf(w.Id, r1.Id);
        rig.StepSeconds(0.2);
        Expect(all, 5, 3, 3);
        rig.StepSeconds(1.8);
        // Two awards have fallen since the change: w goes from 5 to 7 and r2 from 3 to 5, while r1
        // stays at 3 as the wolf.
        Expect(all, 7, 3, 5);                    // the new wolf gains nothing

        rig.Leave(r2);
        rig.StepSeconds(2);
        Expect([w, r1], 9, 3, 5);                // a player who left keeps the score

        // Restarted without EndGame, so the earlier award chain is still live and r1 is still the
        // wolf. A second chain beside it would give w about 4 points in 2.5 seconds instead of 2.
        board.StartMatch(ids.Select(id => new Data("p" + id, id, 0, "sheep1")));
        rig.StepSeconds(2.5);
        Expect([w, r1], 2, 0, 0);                // one chain: exactly one point a second

        board.EndGame();
        rig.StepSeconds(0.2);
        Assert.Null(board.Wolf);
        foreach (var bot in new[] { w, r1 }) Assert.Empty(bot.Find<ScoreBoard.Manager>().GetPlayersData());
        // With the earlier 0.2 this makes 1.1 seconds since the end, longer than the one-second
        // beat, so the chain has had a turn in which to stop.
        rig.StepSeconds(0.9);
        Assert.False(board.ChainRunning);
    }

    [Fact]
    public void A_late_bot_has_the_current_list_when_its_board_spawns()
    {
        using var rig = new MiniGameRig(BoardScene.Json);
        var a = rig.Join("a");
        var b = rig.Join("b");
        var board = rig.ServerFind<ScoreBoard.Manager>();
        board.StartMatch([new Data("a", a.Id, 0, ""), new Data("b", b.Id, 0, "")]);
        board.ChangeWolf(null, a.Id);
        rig.StepSeconds(2.5);
        var late = rig.Join("late");
        var copy = late.Find<ScoreBoard.Manager>();
        Assert.Equal(board.GetPlayersData(), copy.GetPlayersData());
        // The cards were made once, at spawn, from the full list: the leader's card stands first and shows its score.
        Assert.Equal(5, copy.cards.Count);
        var top = copy.cards.Single(c => c.Position == 0);
        Assert.Equal(b.Id, top.data.id);
        // The expected score is read from the server's list, so the check doesn't depend on how
        // many awards fell before the late bot joined.
        Assert.Equal(board.GetPlayersData().Single(r => r.id == b.Id).score.ToString(), top.score!.Text);
    }
}

public sealed class BoardCardTests
{
    /// <summary>
    /// Local height of a card by rank: 8.1 for the first, then 1.1 lower for each place, down to
    /// 3.7 for the fifth.
    /// </summary>
    static float Height(int position) => 8.1f - 1.1f * position;

    [Fact]
    public void Cards_exchange_places_and_restyle_as_scores_change()
    {
        using var rig = new MiniGameRig(BoardScene.Json);
        var a = rig.Join("a");
        var b = rig.Join("b");
        var c = rig.Join("c");
        var board = rig.ServerFind<ScoreBoard.Manager>();
        board.StartMatch([new Data("علی", a.Id, 0, ""), new Data("سارا", b.Id, 0, ""), new Data("رضا", c.Id, 0, "")]);
        rig.StepSeconds(0.3);
        var view = a.Find<ScoreBoard.Manager>();
        Assert.Equal(5, view.cards.Count);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(i, view.cards[i].Position);
            Assert.Equal(Height(i), view.cards[i].Transform.LocalPosition.Y, 3);
            Assert.Equal((i + 1) + ".", view.cards[i].positionText!.Text);
        }
        // Only three of the five cards have a record to show.
        Assert.Equal(["علی", "سارا", "رضا"], view.cards.Take(3).Select(k => k.name!.Text));
        Assert.All(view.cards.Take(3), k => Assert.Equal("0", k.score!.Text));   // equal scores keep list order
        Assert.Equal(Vector3.Zero with { Y = Height(0) }, view.cards[0].Transform.LocalPosition);

        board.ChangeWolf(null, a.Id);
        rig.StepSeconds(1.4);                                                     // b and c at 1, a still 0
        // Cards are looked up by record id, because a change of rank alters a card's Position and
        // not which player it shows.
        var ka = view.cards.Single(k => k.data.id == a.Id);
        var kb = view.cards.Single(k => k.data.id == b.Id);
        var kc = view.cards.Single(k => k.data.id == c.Id);
        Assert.Equal((0, 1, 2), (kb.Position, kc.Position, ka.Position));
        Assert.Equal(Height(2), ka.Transform.LocalPosition.Y, 3);
        Assert.Equal("3.", ka.positionText!.Text);
        Assert.Same(kb.firstPlayerBackground, kb.renderer!.Sprite);
        Assert.Same(ka.otherPlayerBackground, ka.renderer!.Sprite);
        Assert.Equal(ScoreBoard.Card.FirstScoreColor, kb.score!.Color);
        Assert.Equal(ScoreBoard.Card.OtherScoreColor, ka.score!.Color);

        // The five points lift a from 0 past b and c, which have 1 each. The variable ka still
        // holds the right card, since the card moves together with its record.
        board.ChangeWolf(a.Id, c.Id);                                             // a: 5, the first card now
        rig.StepSeconds(0.2);
        Assert.Equal((0, "5"), (ka.Position, ka.score!.Text));
        Assert.Same(ka.firstPlayerBackground, ka.renderer!.Sprite);
        Assert.Equal("1.", ka.positionText!.Text);
    }

    [Fact]
    public void Six_records_show_the_five_best_and_a_new_record_shows_zero()
    {
        using var rig = new MiniGameRig(BoardScene.Json);
        var bots = Enumerable.Range(0, 2).Select(i => rig.Join("u" + i)).ToArray();
        var board = rig.ServerFind<ScoreBoard.Manager>();
        // Six records, the sixth a player who is connected (the one bot): it alone gains points.
        var records = Enumerable.Range(0, 5).Select(i => new Data("off" + i, 100 + (ulong)i, 0, "")).Append(new Data("on", bots[1].Id, 0, ""));
        // With every score at zero, list order decides, so the first five records fill the cards
        // and the sixth has none.
        board.StartMatch(records);
        rig.StepSeconds(0.3);
        var view = bots[0].Find<ScoreBoard.Manager>();
        Assert.Equal(5, view.cards.Count(k => k.isDataSet));
        Assert.DoesNotContain(view.cards, k => k.data.id == bots[1].Id);
        Assert.All(view.cards, k => Assert.Equal("0", k.score!.Text));

        // The wolf here is not in the list at all. One award puts "on" at 1 and in first place,
        // ahead of five records still at zero.
        board.ChangeWolf(null, bots[0].Id);
        rig.StepSeconds(1.4);
        var risen = view.cards.Single(k => k.data.id == bots[1].Id);
        Assert.Equal((0, "1", "on"), (risen.Position, risen.score!.Text, risen.name!.Text));
        // The newcomer must take over one existing card: five different ids and the positions 0 to
        // 4 show that no player is doubled and no place left empty.
        Assert.Equal(5, view.cards.Select(k => k.data.id).Distinct().Count());
        Assert.Equal(Enumerable.Range(0, 5), view.cards.Select(k => k.Position).Order());
    }

    [Fact]
    public void The_clock_and_the_ranks_read_in_their_logical_order_on_screen()
    {
        var clock = ScoreBoard.Manager.Clock(75);
        // Each character is drawn as its own piece and its x position returned. Rising values show
        // that the clock isn't mirrored by right-to-left layout.
        var x = Game.Tests.UI.TextFormat.ClockGlyphOrderTests.Shoot(clock.Select(c => c.ToString()).ToArray(), "tag-clock-order");
        for (var i = 1; i < clock.Length; i++) Assert.True(x[i] > x[i - 1], $"piece {i} of '{clock}' should be right of piece {i - 1}");
        // A rank label lays its text out left to right: the number, then its dot.
        var rank = Game.Tests.UI.TextFormat.ClockGlyphOrderTests.Shoot(["3", "."], "tag-rank-order", Platform.UI.Text.TextBaseDirection.Ltr);
        Assert.True(rank[1] > rank[0], "the dot follows the number");
    }

    [Fact]
    public void The_clock_shows_minutes_first_on_the_board()
    {
        using var rig = new MiniGameRig(BoardScene.Json);
        var a = rig.Join("a");
        var view = a.Find<ScoreBoard.Manager>();
        view.SetTime(75);
        Assert.Equal("01:15", view.time!.Text);
    }
}
