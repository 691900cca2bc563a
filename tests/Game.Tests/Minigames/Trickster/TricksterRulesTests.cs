/*
 * Pins down the rules under the server game without running a match. The wire tests push records
 * through Write and Read and compare exact bytes, so a reordered or resized field fails there even
 * if a round trip would still work. The second class drives the deck, turn order, player registry
 * and referee one at a time, with fixed seeds that make the random checks repeatable.
 */
using Game.Minigames.Trickster.Models;
using Game.Minigames.Trickster.Server;
using Game.Minigames.Trickster.Shared;
using Platform.Net.Serialization;

namespace Game.Tests.Minigames.Trickster;

public class TricksterWireTests
{
    /// <summary>
    /// A record has one NetworkSerialize for both directions: over a writer it emits its fields,
    /// and over a reader, as in Read, it fills them.
    /// </summary>
    private static byte[] Write<T>(T value) where T : INetworkSerializable
    {
        var writer = new FastBufferWriter(64, 4096);
        value.NetworkSerialize(new BufferSerializer(writer));
        return writer.ToArray();
    }

    private static T Read<T>(byte[] bytes) where T : INetworkSerializable, new()
    {
        // The value stays in a local so that NetworkSerialize fills this very instance, also when
        // T is a struct.
        var value = new T();
        value.NetworkSerialize(new BufferSerializer(new FastBufferReader(bytes)));
        return value;
    }

    [Fact]
    public void Records_are_written_in_wire_order_not_declaration_order()
    {
        var round = new NextRoundData { Actor = 1, index = 2, action = NextTurnByAction.Action.Timeout, nextTurn = 3, cards = [Theme.Sun], activeRoundTheme = Theme.Moon, remainingChance = 4 };
        // Little-endian, in order: Actor (8 bytes), index (1), action (4), nextTurn (8), card
        // count (4), one card (4), theme (4), remainingChance (1), 34 bytes in all.
        byte[] expected = [1, 0, 0, 0, 0, 0, 0, 0, 2, 1, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 4];
        Assert.Equal(expected, Write(round));
        var back = Read<NextRoundData>(expected);
        Assert.Equal((1UL, (byte)2, (byte)4, Theme.Moon), (back.Actor, back.index, back.remainingChance, back.activeRoundTheme));

        var started = new RoundStartedData { turnIndex = 9, turnId = 5, playerCards = [], activeRoundTheme = Theme.Star };
        // turnId comes before turnIndex on the wire; the empty hand is a four-byte zero count and
        // Star is written as 3.
        Assert.Equal(new byte[] { 5, 0, 0, 0, 0, 0, 0, 0, 9, 0, 0, 0, 0, 3, 0, 0, 0 }, Write(started));
        var turn = new NextTurnData { actor = 1, indexes = [7], nextTurn = 2, isRestricted = true };
        // nextTurn goes ahead of the indexes: 8 bytes of actor, 8 of nextTurn, a count of 1, the
        // index 7, then the flag.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 7, 1 }, Write(turn));
    }

    [Fact]
    public void Call_arguments_keep_a_large_client_id_and_refuse_a_hostile_slot_count()
    {
        // 300 does not fit in one byte, so a packing that cut the id down to its low byte would
        // give 44 here.
        Assert.Equal(300UL, Read<PackedULong>(Write(new PackedULong(300))).Value);
        // A leading byte tells whether slots exist: 0 alone stands for null and reads back as
        // null, not as an empty array.
        Assert.Equal(new byte[] { 0 }, Write(new DropCardsRequest()));
        Assert.Null(Read<DropCardsRequest>([0]).slots);
        Assert.Equal(new byte[] { 1, 2 }, Read<DropCardsRequest>(Write(new DropCardsRequest { slots = [1, 2] })).slots);
        var tooMany = Read<DropCardsRequest>(Write(new DropCardsRequest { slots = new byte[17] }));
        // The bytes announce three slots but carry only one. Like the 17-slot request, this must
        // set refused and leave slots null instead of throwing.
        var beyondBytes = Read<DropCardsRequest>([1, 3, 0, 0, 0, 1]);
        Assert.True(tooMany.refused && tooMany.slots is null);
        Assert.True(beyondBytes.refused && beyondBytes.slots is null);
    }

    [Fact]
    public void Shared_game_data_writes_lives_as_a_count_and_bytes_and_a_missing_array_as_empty()
    {
        var data = new SharedGameData { turnId = 1, turnIndex = 0, lives = [3, 3], turnOwnerCanBluff = false, activeRoundTheme = Theme.Ace };
        // After turnId and turnIndex come the count 2 and the bytes 3, 3. The last five zeros are
        // the one-byte flag and the four-byte theme, Ace being 0.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0 }, Write(data));
        var empty = Read<SharedGameData>(Write(new SharedGameData { turnId = 1 }));
        Assert.Empty(empty.lives!);
        // The count reads as 65535 with no bytes behind it. This record throws, where
        // DropCardsRequest marks itself refused.
        Assert.Throws<NetSerializationException>(() => Read<SharedGameData>([1, 0, 0, 0, 0, 0, 0, 0, 0, 255, 255, 0, 0]));
    }

    [Fact]
    public void Game_end_starts_empty_and_player_data_is_equal_only_when_all_fields_are()
    {
        var fresh = new GameEndData();
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, Write(fresh));
        var a = new PlayerData { name = new("a"), life = 3, id = 1, avatar = new("0"), state = PlayerData.State.Online, index = 0 };
        Assert.Equal(a, Read<PlayerData>(Write(a)));
        // Each copy differs from a in a single field, so an equality that skipped that field would
        // fail here.
        foreach (var other in new[] { a with { life = 2 }, a with { index = 1 }, a with { name = new("b") }, a with { state = PlayerData.State.Dead } })
            Assert.NotEqual(a, other);
    }
}

public class TricksterDeckAndTurnTests
{
    [Fact]
    public void Deck_keeps_its_cards_through_shuffles_and_deals_blocks_of_five()
    {
        var deck = new DeckController(new TricksterRandom(3));
        // 6 + 6 + 6 + 2 makes 20 cards, enough for four hands of five.
        Assert.Equal(Enumerable.Repeat(Theme.Star, 6).Concat(Enumerable.Repeat(Theme.Sun, 6)).Concat(Enumerable.Repeat(Theme.Moon, 6)).Concat([Theme.Ace, Theme.Ace]),
            deck.Cards.Select(c => c.Theme));
        var fresh = deck.Cards.Select(c => c.Theme).ToArray();
        for (var i = 0; i < 10; i++) deck.ShuffleDeck();
        Assert.NotEqual(fresh, deck.Cards.Select(c => c.Theme));
        Assert.Equal(fresh.Order(), deck.Cards.Select(c => c.Theme).Order());
        var hands = deck.DealHands([40UL, 10UL, 20UL]);
        // Hands hold card indexes, dealt in the order of the ids passed and not by their size: 40
        // gets 0 to 4, 10 gets 5 to 9 and 20 gets 10 to 14.
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4 }, hands[40]);
        Assert.Equal(new byte[] { 10, 11, 12, 13, 14 }, hands[20]);
        byte[] four = [4], twelve = [12];
        // The array is rewritten in place. Both results agree with matching on the remainder by
        // five: 4 becomes 9 (both leave 4) and 12 becomes 7 (both leave 2).
        DeckController.MapClientIndicesToServer(four, [7, 9]);
        DeckController.MapClientIndicesToServer(twelve, [7, 9]);
        Assert.Equal((9, 7), (four[0], twelve[0]));
        Assert.Empty(deck.GetThemesByIndices([]));
    }

    [Fact]
    public void Round_themes_are_never_ace_and_come_a_third_each()
    {
        var deck = new DeckController(new TricksterRandom(7));
        var counts = Enumerable.Range(0, 3000).Select(_ => deck.GetRandomTheme(DeckController.RoundThemes)).GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        Assert.False(counts.ContainsKey(Theme.Ace));
        // An even split of 3000 draws is 1000 each; the fixed seed keeps the counts the same from
        // run to run.
        Assert.All(counts.Values, c => Assert.InRange(c, 900, 1100));
    }

    [Fact]
    public void Next_player_skips_offline_and_empty_handed_and_falls_back_to_the_owner()
    {
        using var turns = new TurnController(new TricksterRandom(1));
        turns.SetTurnOrder([12UL, 3UL, 7UL]);
        turns.StartTurn(12, 25);
        // One card by default, because a player with an empty hand is passed over like one who is
        // offline or dead.
        PlayerMatchData.Data P(ulong id, PlayerData.State s = PlayerData.State.Online, int cards = 1) =>
            new() { playerId = id, state = s, availableCardsIndexes = new byte[cards] };
        var all = new Dictionary<ulong, PlayerMatchData.Data> { [3] = P(3), [7] = P(7), [12] = P(12) };
        // From owner 12 the search tries 3, then 7, then 12 itself. The changes below take the
        // candidates out one by one, until not even the owner can play and the result is null.
        Assert.Equal(3UL, turns.GetNextPlayerId(all));
        all[3] = P(3, PlayerData.State.Offline);
        Assert.Equal(7UL, turns.GetNextPlayerId(all));
        all[3] = P(3, cards: 0);
        Assert.Equal(7UL, turns.GetNextPlayerId(all));
        all[7] = P(7, PlayerData.State.Dead);
        Assert.Equal(12UL, turns.GetNextPlayerId(all));
        all[12] = P(12, cards: 0);
        Assert.Null(turns.GetNextPlayerId(all));
        Assert.Equal(0UL, turns.PickRandomStartingPlayer([]));
        turns.StartTurn(3, 25);
        // Restarting the timer must not count as a new turn: the owner stays 3 and the previous
        // owner stays 12.
        turns.RestartTimer(10);
        Assert.Equal((3UL, (ulong?)12), (turns.CurrentTurnId, turns.PreviousTurnId));
    }

    [Fact]
    public void Registry_refuses_a_fifth_lists_unknowns_and_fills_the_freed_place()
    {
        var channel = new RecordingChannel();
        var registry = new PlayerRegistry(null, channel);
        Assert.True(registry.TryAddPlayer(1));
        Assert.True(registry.TryAddPlayer(2));
        Assert.True(registry.TryAddPlayer(3));
        Assert.False(registry.TryAddPlayer(3));
        // Player 2 leaves the middle place and 4 takes it, which gives the order 1, 4, 3.
        registry.TryRemovePlayer(2);
        Assert.True(registry.TryAddPlayer(4));
        Assert.Equal(new ulong[] { 1, 4, 3 }, registry.GetAllIds());
        // turnIndex is not the place in GetAllIds: 4 stands second there, yet has turnIndex 2, the
        // same as 3.
        Assert.Equal((2, 2), (registry.Datas[4].turnIndex, registry.Datas[3].turnIndex));
        Assert.True(registry.TryAddPlayer(5));
        Assert.False(registry.TryAddPlayer(6));
        Assert.Equal(("Player", "0"), (channel.players[0].name.Value, channel.players[0].avatar.Value));
        Assert.Equal("بازیکن", registry.Datas[1].name.Value);
        Assert.Empty(registry.Nakamas);
        Assert.Equal(4, channel.GameData.numberOfPlayers);
        // 7 is not among the chances 0, 1 and 2, so removing it changes nothing.
        registry.RemoveChance(1, 7);
        Assert.Equal(new byte[] { 0, 1, 2 }, registry.Datas[1].availableChances);
        registry.InitializeMatchState(1);
        // The zero leaves the turn time on the sheet alone, so the 25 seen below was written by an
        // earlier registry call.
        registry.UpdateTimerVisuals(0, 12);
        Assert.Equal((25u, 12u), (channel.SheetTurn, channel.SheetPenalty));
    }

    [Theory]
    [InlineData(3, 0.88, 0.92)]
    [InlineData(2, 0.73, 0.77)]
    [InlineData(1, 0.0, 0.0)]
    public void Survival_falls_with_each_chance_used(int chances, double low, double high)
    {
        var referee = new TricksterReferee(new TricksterRandom(11));
        // The share of survivals in 10,000 seeded tries: about 0.9 with three chances and 0.75
        // with two. With one chance the range is exactly zero, so a single survival fails the
        // test.
        var rate = Enumerable.Range(0, 10_000).Count(_ => referee.CheckSurvival(chances)) / 10_000.0;
        Assert.InRange(rate, low, high);
    }

    [Fact]
    public void A_bluff_is_any_face_neither_theme_nor_ace()
    {
        // An ace passes for any theme, so only the Moon in the next case makes a bluff; no cards
        // at all is no bluff.
        Assert.False(TricksterReferee.IsBluff([Theme.Ace, Theme.Ace, Theme.Sun], Theme.Sun));
        Assert.True(TricksterReferee.IsBluff([Theme.Ace, Theme.Ace, Theme.Moon], Theme.Sun));
        Assert.False(TricksterReferee.IsBluff([], Theme.Sun));
    }
}
