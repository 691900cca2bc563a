/*
 * Pins the byte layout of the freeze-tag messages and checks that a value survives writing and
 * reading. Two generic helpers do the work: one encodes a value through its codec into an array,
 * and the other decodes that same array again. The tests compare exact bytes, total lengths or the
 * decoded value, so moving or resizing a field shows up here even when writer and reader still
 * agree with each other.
 */
using Game.Minigames.FreezeTag;
using Game.Minigames.FreezeTag.MatchMaker;
using Platform.Net.Serialization;
using Snapshot = Game.Minigames.FreezeTag.FreezeTagGameInformation.FreezeTagGameInformationSnapshot;

namespace Game.Tests.Minigames.FreezeTag;

public sealed class FreezeTagWireTests
{
    private static byte[] Bytes<T>(T value)
    {
        // The writer grows as needed, so a long value is measured at its full length and not cut
        // by a fixed buffer.
        var writer = FastBufferWriter.Growable();
        NetworkCodec<T>.Write(writer, value);
        return writer.ToArray();
    }

    private static T RoundTrip<T>(T value) => NetworkCodec<T>.Read(new FastBufferReader(Bytes(value)));

    private static readonly GamePoints Points = new()
    {
        TeamAPoint = 1, TeamBPoint = 0, TeamARole = Rule.Attacker, TeamBRole = Rule.None,
        RoundEndReason = FreezeTagServerManager.RoundEndReason.AllPlayerFrozen, lastRoundWinnerIndex = 0,
    };

    [Fact]
    public void Points_travel_as_both_points_then_the_roles_the_reason_and_the_last_winner()
    {
        // One byte for each of the two points, four little-endian bytes each for the two roles and
        // the reason, and one byte for the last winner: 1+1+4+4+4+1 = 15.
        Assert.Equal(new byte[] { 1, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0 }, Bytes(Points));
        Assert.Equal(Points, RoundTrip(Points));
    }

    [Fact]
    public void The_snapshot_puts_the_match_id_first_and_takes_28_bytes_with_an_empty_id()
    {
        var empty = new Snapshot { time = 60, freezeTagGameState = FreezeTagGameState.Empty };
        var bytes = Bytes(empty);
        Assert.Equal(28, bytes.Length);
        // Four zero bytes are the length of the empty id, the fifth is the round, and 0x3C is 60
        // in a four-byte time. Those 9 bytes, the 15 of the points and 4 for the state make 28.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0x3C, 0, 0, 0 }, bytes[..9]);

        var full = new Snapshot { round = 2, time = 17, freezeTagGameState = FreezeTagGameState.PlayingRound, GamePoints = Points, matchId = Guid.NewGuid().ToString() };
        // The 36 characters of the id add one byte each: 28 + 36 = 64.
        Assert.Equal(64, Bytes(full).Length);
        Assert.Equal(full, RoundTrip(full));
    }

    [Fact]
    public void A_player_entry_is_28_bytes_for_a_five_letter_skin_with_the_speed_as_a_single()
    {
        var entry = new PlayerInfoSnapshot { playerNetcodeId = 3, playerSkinId = "wolf2", isFreeze = true, speedMultiplayer = 1.2f, teamId = 0, role = Rule.Attacker };
        var bytes = Bytes(entry);
        Assert.Equal(28, bytes.Length);
        // 1.2 as a single is 0x3F99999A, sent low byte first.
        Assert.Equal(new byte[] { 0x9A, 0x99, 0x99, 0x3F }, bytes[19..23]);
        var back = RoundTrip(entry);
        // The role is compared separately as well, so the check holds whether or not the entry's
        // own equality covers it.
        Assert.Equal((entry, Rule.Attacker), (back, back.role));
    }

    [Fact]
    public void A_long_skin_or_name_is_cut_at_whole_characters_without_an_error()
    {
        var entry = new PlayerInfoSnapshot();
        entry.Set(new FreezeTagPlayerData(1) { playerSkinId = new string('گ', 20) }, Rule.Defender);
        // This letter takes two bytes in UTF-8: 14 of them fill 28 bytes and a fifteenth would
        // need 30. The cut falls between letters, so no half character is left.
        Assert.Equal(new string('گ', 14), entry.playerSkinId.Value);
        Assert.Equal(Rule.Defender, entry.role);
    }

    [Fact]
    public void Replies_carry_the_queue_id_only_when_a_join_is_accepted_and_a_request_is_one_byte()
    {
        var id = Guid.NewGuid().ToString();
        // Four bytes of content, four of length, 36 characters at two bytes each and one byte of
        // queue size give 81.
        Assert.Equal(81, Bytes(new ReplyData(ReplyContent.AcceptedJoin, id, 2)).Length);
        var back = RoundTrip(new ReplyData(ReplyContent.AcceptedJoin, id, 2));
        Assert.Equal((ReplyContent.AcceptedJoin, id, (byte)2), (back.Content, back.QueueId, back.QueueSize));
        // Other replies carry a single underscore (0x5F, 0) as the id and a size of 0, which makes
        // 11 bytes.
        foreach (var content in Enum.GetValues<ReplyContent>().Where(c => c != ReplyContent.AcceptedJoin))
            Assert.Equal(new byte[] { (byte)content, 0, 0, 0, 1, 0, 0, 0, 0x5F, 0, 0 }, Bytes(new ReplyData(content)));
        Assert.Equal(new byte[] { 1 }, Bytes(new EntryData(true)));
    }

    [Fact]
    public void The_match_end_arguments_round_trip_in_order()
    {
        // The arrays differ in length and one name is not Latin, so a wrong count or a
        // byte-per-letter assumption would shift the fields read after it.
        var data = new GameEndData
        {
            teamANames = ["علی", "sara"], teamACharacters = ["wolf1", "sheep2"], teamBNames = ["x"], teamBCharacters = ["y"],
            points = [1, 1], winnerIndex = 0, winnerTeam = true, reward = 20,
        };
        var back = RoundTrip(data);
        Assert.Equal(data.teamANames, back.teamANames);
        Assert.Equal(data.teamBCharacters, back.teamBCharacters);
        Assert.Equal(new byte[] { 1, 1 }, back.points);
        Assert.Equal(((byte)0, true, 20), (back.winnerIndex, back.winnerTeam, back.reward));
    }
}
