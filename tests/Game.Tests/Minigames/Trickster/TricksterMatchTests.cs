using Game.Minigames.Trickster.Models;
using Game.Minigames.Trickster.Shared;

namespace Game.Tests.Minigames.Trickster;

public class TricksterMatchTests
{
    private static TricksterRig Started(int seed, params ulong[] players)
    {
        var rig = new TricksterRig(seed, players);
        rig.Game.StartGame();
        return rig;
    }

    private static ulong Other(TricksterRig rig, ulong id) => rig.Game.Registry.GetOnlinePlayerIds().First(p => p != id);

    [Fact]
    public void Refused_moves_send_nothing()
    {
        using var rig = Started(2, 10, 20, 30);
        var owner = rig.Owner;
        rig.Channel.Calls.Clear();
        rig.Game.DropCards(owner, [0, 1, 2, 3]);
        rig.Game.DropCards(owner, [1, 1]);
        rig.Game.DropCards(Other(rig, owner), [0]);
        rig.Game.CheckBluff(owner);
        rig.Game.ChooseChances(owner, 0);
        rig.Game.DropCards(owner, null);
        Assert.Empty(rig.Channel.Calls);
        rig.Game.DropCards(owner, [0, 2, 4]);
        var drop = Assert.Single(rig.Channel.Of<NextTurnData>("next turn"));
        Assert.Equal(2, rig.Hand(owner).Length);
        Assert.All(drop.indexes!, i => Assert.Contains(i % 5, new[] { 0, 2, 4 }));
    }

    [Fact]
    public void A_bluff_call_penalises_the_liar_or_the_caller_and_reveals_only_the_drop()
    {
        for (var seed = 1; seed < 40; seed++)
        {
            using var rig = Started(seed, 10, 20);
            var dropper = rig.Owner;
            var slot = (byte)(rig.Hand(dropper)[0] % 5);
            var face = rig.Game.Deck.GetThemeByIndex(rig.Hand(dropper)[0]);
            rig.Game.DropCards(dropper, [slot]);
            var caller = rig.Owner;
            Assert.NotEqual(dropper, caller);
            rig.Game.CheckBluff(caller);
            var check = Assert.Single(rig.Channel.Of<PenaltyCheckData>("penalty check"));
            var bluff = face != rig.Game.ActiveTheme && face != Theme.Ace;
            Assert.Equal(bluff, check.success);
            Assert.Equal(new[] { face }, check.revealedCards);
            Assert.Equal(bluff ? dropper : caller, rig.Game.PunishedPlayerId);
        }
    }

    [Fact]
    public void Timers_penalise_an_idle_turn_then_kill_an_idle_penalty_and_end_a_two_player_match()
    {
        using var rig = Started(5, 10, 20);
        var owner = rig.Owner;
        rig.Seconds(34);
        Assert.Empty(rig.Channel.Of<PenaltyByTimeOutData>("penalty by time out"));
        Assert.Equal(1u, rig.Channel.SheetTurn);
        rig.Seconds(1);
        Assert.Equal(owner, Assert.Single(rig.Channel.Of<PenaltyByTimeOutData>("penalty by time out")).targetId);
        Assert.Equal(1u, rig.Channel.SheetTurn);
        rig.Seconds(20);
        var end = Assert.Single(rig.Channel.Of<GameEndData>("game end"));
        Assert.Equal((GameEndData.GameEndReason.AllBlowUp, owner, (byte)0), (end.reason, end.defuserId, end.chosenIndex));
        var result = Assert.Single(rig.Results);
        Assert.NotEqual(owner, result.winnerId);
        Assert.Equal(2, result.data.Single(d => d.id == result.winnerId).score);
        Assert.Equal(GameState.Empty, rig.Channel.GameData.state);
    }

    [Fact]
    public void An_idle_penalty_in_a_three_player_match_deals_by_death_with_timeout_and_the_first_chance()
    {
        using var rig = Started(6, 10, 20, 30);
        var owner = rig.Owner;
        rig.Game.DropCards(owner, [(byte)(rig.Hand(owner)[0] % 5)]);
        var second = rig.Owner;
        rig.Seconds(24);
        Assert.Empty(rig.Channel.Of<PenaltyByTimeOutData>("penalty by time out"));
        rig.Seconds(1);
        Assert.Single(rig.Channel.Of<PenaltyByTimeOutData>("penalty by time out"));
        rig.Seconds(20);
        var deaths = rig.Channel.Of<NextRoundData>("next round by death").ToList();
        Assert.Equal(2, deaths.Count);
        Assert.All(deaths, d => Assert.Equal((second, (byte)0, NextTurnByAction.Action.Timeout), (d.Actor, d.index, d.action)));
        Assert.Contains(rig.Channel.Calls, c => c.Call == "kick" && c.Targets.SequenceEqual([second]));
    }

    [Fact]
    public void A_match_of_penalties_ends_once_and_resets_the_table()
    {
        using var rig = Started(8, 10, 20, 30);
        rig.Seconds(35);
        Assert.NotNull(rig.Game.PunishedPlayerId);
        rig.Game.ChooseChances(rig.Game.PunishedPlayerId!.Value, 0);
        // Keep the match alive by choosing chances until the clock runs out.
        for (var i = 0; i < 900 && rig.Results.Count == 0; i++)
        {
            if (rig.Game.PunishedPlayerId is { } p) rig.Game.ChooseChances(p, rig.Game.Registry.Datas[p].availableChances[0]);
            rig.Seconds(1);
        }
        // Penalties end in deaths or survivals; either way the match ends exactly once and the table resets.
        Assert.Single(rig.Channel.Of<GameEndData>("game end"));
        Assert.Single(rig.Results);
        Assert.False(rig.Game.IsGameStarted);
    }

    /// <summary>
    /// Four slow players keep a match going to the 900 s clock: each move 20 s into a turn, a wire 10 s into a
    /// penalty. With <paramref name="inPenalty"/> the turn owner idles once the time-out's 20 s penalty would still
    /// run at 900 s, so the clock ends the match in the middle of it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_match_clock_ends_the_match_at_900_seconds_with_the_first_online_player_in_registry_order_winning(bool inPenalty)
    {
        using var rig = Started(3, 10, 20, 30, 40);
        var calls = 0;
        var waited = 0;
        var idle = false;
        ulong? punishedAtTheEnd = null;
        List<ulong> online = [];
        var second = 0;
        while (rig.Results.Count == 0 && second < 905)
        {
            if (rig.Channel.Calls.Count != calls) (calls, waited) = (rig.Channel.Calls.Count, 0);
            var owner = rig.Owner;
            if (rig.Game.PunishedPlayerId is { } punished)
            {
                if (!idle && waited >= 10) rig.Game.ChooseChances(punished, rig.Game.Registry.Datas[punished].availableChances[0]);
            }
            else
            {
                var timeOutAt = second + (int)rig.Game.Turns.CurrentLeftTime;
                idle |= inPenalty && timeOutAt is > 880 and < 900;
                // Near the end the players hurry, so some turn's time-out falls in that window.
                if (!idle && (waited >= 20 || second >= 840))
                {
                    rig.Game.DropCards(owner, [(byte)(rig.Hand(owner)[0] % 5)]);
                    if (rig.Channel.Calls.Count == calls) rig.Game.CheckBluff(owner);
                }
            }
            if (second == 899)
            {
                punishedAtTheEnd = rig.Game.PunishedPlayerId;
                online = rig.Game.Registry.GetOnlinePlayerIds();
            }
            rig.Seconds(1);
            second++;
            waited++;
        }

        Assert.Equal(900, second);
        Assert.True(online.Count >= 2, "the match ended before its clock");
        Assert.Equal(inPenalty, punishedAtTheEnd is not null);
        var end = Assert.Single(rig.Channel.Of<GameEndData>("game end"));
        Assert.Equal((GameEndData.GameEndReason.TimeOut, 0UL, (byte)0), (end.reason, end.defuserId, end.chosenIndex));
        Assert.Equal(online[0], Assert.Single(rig.Results).winnerId);
        Assert.False(rig.Game.IsGameStarted);
    }

    [Fact]
    public void Leaving_out_of_turn_in_a_two_player_match_ends_it_and_a_leave_in_turn_is_a_surrender()
    {
        using (var rig = Started(9, 10, 20))
        {
            var leaver = Other(rig, rig.Owner);
            rig.Game.LeaveGame(99);
            Assert.Empty(rig.Results);
            rig.Game.LeaveGame(leaver);
            var end = Assert.Single(rig.Channel.Of<GameEndData>("game end"));
            Assert.Equal((GameEndData.GameEndReason.AllBlowUp, leaver, (byte)0), (end.reason, end.defuserId, end.chosenIndex));
            Assert.Equal(new byte[] { 0, 1 }, end.scores);
        }
        using (var rig = Started(9, 10, 20, 30))
        {
            var owner = rig.Owner;
            rig.Game.LeaveGame(owner);
            Assert.DoesNotContain(rig.Channel.Of<(ulong, KickReason)>("kick"), k => k.Item2 == KickReason.LeaveRequest);
            Assert.All(rig.Channel.Of<NextRoundData>("next round by death"), d => Assert.Equal(NextTurnByAction.Action.Surrender, d.action));
            Assert.Equal(2, rig.Channel.Of<NextRoundData>("next round by death").Count());
        }
    }

    [Fact]
    public void A_deal_shows_each_player_only_their_own_cards_and_the_whole_deck_among_four()
    {
        using var rig = Started(12, 10, 20, 30, 40);
        var rounds = rig.Channel.Calls.Where(c => c.Call == "round started").ToList();
        Assert.Equal(4, rounds.Count);
        Assert.All(rounds, r => Assert.Single(r.Targets));
        var faces = rounds.SelectMany(r => ((RoundStartedData)r.Payload).playerCards!).GroupBy(f => f).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal((6, 6, 6, 2), (faces[Theme.Star], faces[Theme.Sun], faces[Theme.Moon], faces[Theme.Ace]));
        rig.Game.StartGame();
        Assert.Equal(4, rig.Channel.Calls.Count(c => c.Call == "round started"));
        rig.Game.SetMatchMakeState(false, Game.Minigames.Framework.MatchMaker.State.Pending);
        Assert.Equal(GameState.Running, rig.Channel.GameData.state);
    }
}
