/*
 * Pins down the Ludo board's arithmetic, the dice, the verdict on a roll, the byte layout of the
 * network records and the rule data in the default pack. Board tests put a piece at a local
 * position and ask the shared board about it; dice tests feed scripted or seeded numbers to the
 * dice managers. Positions are local to a seat: -2 is home, -1 the entry square, 0 to 51 the
 * shared track and 57 the end. Dice are zero-based, so a die of 5 is a six.
 */
using Game.Minigames.Ludo;
using Game.Minigames.Ludo.Server;
using Platform.Net.Serialization;
using GameData = Game.Minigames.Ludo.Data.GameData;
using GameType = Game.Player.PlayerGameState.GameType;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;
using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;

namespace Game.Tests.Minigames.Ludo;

/// <summary>The board's numbering, moves, captures and points, the two dice and what each roll earns, and the records' bytes.</summary>
public class LudoBoardTests
{
    /// <summary>
    /// One board serves the whole class; the state that changes is in the pieces, which each test
    /// makes for itself.
    /// </summary>
    private static readonly LogicBoard Board = new(new BoardData());

    private static Piece At(int position) => new() { realPosition = position };

    /// <summary>
    /// A die of d moves d + 1 squares, so 55 with die 1 lands on 57, while 56 with die 1 would need
    /// 58 and stays put. Home is the exception: only die 5 leaves it, and that moves the piece one
    /// step, from -2 to -1. A piece at 57 stays there, and a die of -1 moves nothing.
    /// </summary>
    [Theory]
    [InlineData(-2, 0, -2)]
    [InlineData(-2, 4, -2)]
    [InlineData(-2, 5, -1)]
    [InlineData(-1, 0, 0)]
    [InlineData(-1, 5, 5)]
    [InlineData(51, 0, 52)]
    [InlineData(56, 0, 57)]
    [InlineData(56, 1, 56)]
    [InlineData(55, 1, 57)]
    [InlineData(55, 2, 55)]
    [InlineData(57, 0, 57)]
    [InlineData(57, 5, 57)]
    [InlineData(10, -1, 10)]
    public void A_die_value_moves_a_piece_exactly_or_not_at_all(int from, int die, int to)
    {
        var piece = At(from);
        // The expected legality is read from the row itself: a move is legal just when the target
        // differs from the start. It is asked before the move, because moving changes the piece.
        Assert.Equal(to != from, Board.CanPieceMoveByDice(piece, die));
        Board.MovePieceByDice(piece, die);
        Assert.Equal(to, piece.realPosition);
        Assert.Equal(to == 57, Board.IsPieceAtEndPosition(piece));
    }

    /// <summary>
    /// Seats are 13 squares apart on a ring of 52. Seat 3 at local 20 is therefore 20 + 39 = 59,
    /// which wraps to shared 7, and seat 1 at local 0 is shared 13.
    /// </summary>
    [Fact]
    public void Seats_share_the_track_by_quarters_and_entry_squares_and_home_columns_never_meet()
    {
        Assert.Equal(7, Board.ConvertLocalPiecePositionToSharedPositionOnBoard(At(20), 3));
        Assert.True(Board.AreInTheSameSharedPositionOnBoard(At(20), 3, At(7), 0));
        Assert.True(Board.AreInTheSameSharedPositionOnBoard(At(0), 1, At(13), 0));
        Assert.False(Board.AreInTheSameSharedPositionOnBoard(At(-1), 0, At(-1), 1));
        Assert.False(Board.AreInTheSameSharedPositionOnBoard(At(-1), 0, At(39), 1));
        // Equal seat and equal local position are still not a meeting here, because 52 lies past
        // the last shared square, 51.
        Assert.False(Board.AreInTheSameSharedPositionOnBoard(At(52), 0, At(52), 0));
        Assert.False(Board.AreInTheSameSharedPositionOnBoard(At(-2), 0, At(-2), 0));
        // The values just outside the shared track on both sides must throw instead of wrapping to
        // a square where another seat could be struck.
        foreach (var bad in new[] { -2, -1, 52 })
        {
            var e = Assert.Throws<ArgumentException>(() => Board.ConvertLocalPiecePositionToSharedPositionOnBoard(At(bad), 0));
            Assert.Equal("piece", e.ParamName);
            Assert.StartsWith("Invalid position", e.Message);
        }
    }

    /// <summary>
    /// A piece on the path scores its position plus 2, so home gives 0, the entry square 1 and
    /// position 10 gives 12. A finished piece scores four times the 58 squares of the path, 232,
    /// and four of them make the maximum of 928.
    /// </summary>
    [Theory]
    [InlineData(new[] { -2, -2, -2, -2 }, 0)]
    [InlineData(new[] { 10, -2, -2, -2 }, 12)]
    [InlineData(new[] { -1, 0, 51, -2 }, 1 + 2 + 53)]
    [InlineData(new[] { 57, 57, 57, 57 }, 928)]
    public void Scores_count_squares_and_four_times_the_path_for_a_finished_piece(int[] positions, int score)
    {
        Assert.Equal(score, positions.Sum(p => Board.CalculatePiecePointOnBoard(At(p))));
        Assert.Equal(928, Board.BoardData.MaximumPoints);
    }

    [Fact]
    public void The_factory_gives_each_variant_its_die_and_refuses_other_games()
    {
        var factory = new DiceManagerFactory(new ScriptedLudoRandom());
        Assert.IsType<DiceManager>(factory.Create(GameType.Ludo));
        Assert.IsType<BoostedDiceManager>(factory.Create(GameType.TurboLudo));
        Assert.Equal("param", Assert.Throws<ArgumentOutOfRangeException>(() => factory.Create(GameType.Uno)).ParamName);

        // The boosted first roll gives 5 without taking a number from the queue. That is why the 2
        // is still there once the boost is switched off, and the 3 is left for the plain die that
        // shares the same source.
        var random = new ScriptedLudoRandom();
        random.Next.Enqueue(2);
        random.Next.Enqueue(3);
        var boosted = new BoostedDiceManager(random);
        var player = new HumanLudoPlayer(1, "a", null, "s");
        Assert.Equal(5, boosted.RollDice(player));
        Assert.Equal(5, boosted.LastRolledDice);
        player.FirstMoveBoostActive = false;
        Assert.Equal(2, boosted.RollDice(player));
        Assert.Equal(3, new DiceManager(random).RollDice(player));
    }

    /// <summary>
    /// The seed makes the counts repeatable. Of 60,000 rolls each value expects 10,000 and may
    /// stray by 3 percent, that is between 9,700 and 10,300; a value outside 0 to 5 would fail on
    /// the array index.
    /// </summary>
    [Fact]
    public void The_fair_die_is_uniform_over_its_six_values()
    {
        var die = new DiceManager(new LudoRandom(new Random(7)));
        var player = new HumanLudoPlayer(1, "a", null, "s");
        var counts = new int[6];
        for (var i = 0; i < 60_000; i++) counts[die.RollDice(player)]++;
        Assert.All(counts, c => Assert.InRange(c, 10_000 * 0.97, 10_000 * 1.03));
    }

    /// <summary>Rolls of one player, each turn a group; "|" ends a turn as the rules do.</summary>
    [Theory]
    [InlineData(3, 3, "2 0 4 | 1", "FirstRollAdvance FirstRollAdvance FirstRollAdvanceEnd FirstRollAdvance")]
    [InlineData(3, 3, "3 5 | 2", "FirstRollAdvance SixBonus NextTurn")]
    [InlineData(3, 3, "5 5 5 | 5", "SixBonus SixBonus NoMoreSix SixBonus")]
    [InlineData(3, 0, "5 5", "NoMoreSix NoMoreSix")]
    [InlineData(0, 3, "2", "FirstRollAdvanceEnd")]
    public void Each_roll_earns_another_or_ends_the_turn(int boostRolls, int sixes, string rolls, string judged)
    {
        // The match is not started: the rules judge the rolls directly, so no clock or turn change
        // interferes with the counters.
        using var t = new LudoRulesRig(2, data: new GameData { NoPieceDiceAvance = boostRolls, MaxDiceSixReward = sixes });
        var player = t.P(0);
        var seen = new List<string>();
        foreach (var step in rolls.Split(' '))
        {
            if (step == "|")
            {
                // Stands in for the end of a turn. The count of sixes starts again, and the count
                // of free first rolls does so only while the player still has the first-move
                // boost; after "3 5" the boost is spent, and the 2 that follows gives NextTurn.
                player.SuccessiveSixDiceRolls = 0;
                if (player.FirstMoveBoostActive) player.FirstMoveDiceRolls = 0;
                continue;
            }
            var die = int.Parse(step);
            // The roll is applied before it is judged, and the counters stay on the player from
            // one step to the next: with a limit of three, the third six in a row is the one that
            // gives NoMoreSix.
            t.Rules.ApplyDiceResultToPlayer(player, die);
            seen.Add(t.Rules.CheckDiceResultOnPlayer(player, die).ToString());
        }
        Assert.Equal(judged, string.Join(' ', seen));
    }

    /// <summary>
    /// Runs a value's own serialisation into a fresh writer and returns what was written, so the
    /// tests compare the bytes that the record itself produces.
    /// </summary>
    private static byte[] Bytes<T>(T value) where T : INetworkSerializable
    {
        var w = new FastBufferWriter(256);
        var s = new BufferSerializer(w);
        value.NetworkSerialize(s);
        return w.ToArray();
    }

    /// <summary>
    /// Both ends must agree on these bytes, so a reordered or resized field fails here. Numbers are
    /// little-endian, an id takes eight bytes, and a string is preceded by its length in four
    /// bytes.
    /// </summary>
    [Fact]
    public void Records_keep_their_byte_layout()
    {
        Assert.Equal(Convert.FromHexString("0500000000000000FFFFFFFF"), Bytes(new PlayerPoints(5, -1)));
        Assert.Equal(Convert.FromHexString("0700000000000000" + "02000000" + "6162" + "01000000" + "73"), Bytes(new PlayerData(7, "ab", "s")));
        // The letter takes two bytes in UTF-8, so twenty need 40 bytes; fourteen fit in 28, and a
        // fifteenth would pass the limit of 29.
        var longName = new PlayerData(1, new string('ب', 20), "s");
        Assert.Equal(28, System.Text.Encoding.UTF8.GetByteCount(longName.name.Value)); // cut at whole characters within 29 bytes

        var end = new GameEndData
        {
            GameEndReason = GameEndReason.NormalWin,
            GameDuration = 3,
            PlayerPoints = [new ScoreBoardData("a", 1, 2, "k")],
            NumberOfPlayers = 2,
            WinnerNumberOfTokensInEnd = 4,
        };
        var bytes = Bytes(end);
        Assert.Equal(Convert.FromHexString("02000000" + "03000000" + "01000000"), bytes[..12]);
        // The score row is compared with its own serialised form, so this test checks where the
        // row sits between the 12 bytes before it and the 8 after it, and not how the row is laid
        // out.
        Assert.Equal(Bytes(end.PlayerPoints[0]), bytes[12..^8]);
        Assert.Equal(Convert.FromHexString("02000000" + "04000000"), bytes[^8..]);
    }
}

/// <summary>The default pack's two rule data assets: the rules' values and a picture for each of the four piece colours.</summary>
public sealed class LudoShippedDataTests(Game.Tests.Content.DefaultPackHost pack) : IClassFixture<Game.Tests.Content.DefaultPackHost>
{
    [Theory]
    [InlineData(GameType.Ludo)]
    [InlineData(GameType.TurboLudo)]
    public void Each_variant_ships_its_rule_data(GameType type)
    {
        using var builtIn = pack.NewBuiltIn();
        var (core, sink) = TestKit.FakeLogger.Create();
        // Asked before loading, so that a missing asset fails under its own key and not as wrong
        // values further down.
        Assert.True(builtIn.Exists(GameData.KeyOf(type)));
        var data = GameData.Load(builtIn, GameData.KeyOf(type), core);
        // Both variants are held to the same numbers; what sets them apart in these tests is the
        // die that the factory gives them.
        Assert.Equal((15, 1800, 3, 3, 3, 4, 4), (data.TurnTime, data.GameTime, data.StartingLife, data.NoPieceDiceAvance, data.MaxDiceSixReward, data.PlayerPieceNumber, data.RequiredPiecesToWin));
        Assert.Equal((52, 6), (data.BoardData.SharedPathLength, data.BoardData.WinPointLength));
        Assert.Equal([Game.Minigames.Ludo.Data.Color.Red, Game.Minigames.Ludo.Data.Color.Green, Game.Minigames.Ludo.Data.Color.Yellow, Game.Minigames.Ludo.Data.Color.Blue],
            data.LudoPieces.Select(p => p.color));
        // A picture that is named but absent from the pack would fail here, since its key is
        // looked up as well.
        Assert.All(data.LudoPieces, p => Assert.True(p.sprite is not null && builtIn.Exists(p.sprite.ToString())));
        Assert.Empty(sink.Errors);
    }
}
