/*
 * Exercises the matchmaking pool: joining, removing the newest member, evening out the count and
 * splitting members into two teams. Each test builds its own pool through one helper, with a fixed
 * random seed so that the drawn teams repeat from run to run.
 */
using Game.Minigames.FreezeTag.MatchMaker;
using Game.Minigames.FreezeTag.MatchMaker.Server;

namespace Game.Tests.Minigames.FreezeTag;

public sealed class MatchMakerRepoTests
{
    private static MatchMakerRepo Pool(params ulong[] ids)
    {
        var repo = new MatchMakerRepo(new QueueRandom(new Random(1)));
        // A fifth join still succeeds here, although CanAddUser is already false at four: that
        // limit is for the caller to check.
        foreach (var id in ids) Assert.True(repo.AddUser(id));
        return repo;
    }

    [Theory]
    [InlineData(new ulong[] { 5, 6, 7 }, 7UL, new ulong[] { 5, 6 })]
    [InlineData(new ulong[] { 9, 2, 4, 8, 1 }, 1UL, new ulong[] { 9, 2, 4, 8 })]
    [InlineData(new ulong[] { 5, 6, 7, 8 }, 0UL, new ulong[] { 5, 6, 7, 8 })]
    [InlineData(new ulong[] { }, 0UL, new ulong[] { })]
    public void An_odd_pool_drops_its_newest_member_and_an_even_one_nobody(ulong[] joined, ulong dropped, ulong[] left)
    {
        // A result of 0 means nobody was dropped. In the five-member case the newest is 1, the
        // smallest id, so choosing by the highest id would fail.
        using var repo = Pool(joined);
        Assert.Equal(dropped, repo.MakePoolEven());
        Assert.Equal(left, repo.Pool.Select(p => p.ClientId));
    }

    [Fact]
    public void Joins_within_one_clock_tick_keep_their_order_and_the_newest_goes_first()
    {
        using var repo = Pool(3, 1, 2);
        var stamps = repo.Pool.Select(p => p.EntryTime).ToArray();
        // Entry times must rise strictly even for joins in the same clock tick, because the newest
        // member is chosen by them.
        Assert.True(stamps[0] < stamps[1] && stamps[1] < stamps[2]);
        Assert.False(repo.AddUser(1));
        Assert.Equal([2UL, 1UL, 3UL], new[] { repo.KickLastUser(), repo.KickLastUser(), repo.KickLastUser() });
        // The three kicks have emptied the pool, so there is nobody left to remove.
        Assert.False(repo.TryRemoveUser(3));
        // Equality goes by client id alone; the differing entry times do not count.
        Assert.Equal(new PlayerData(7, 1), new PlayerData(7, 99));
    }

    [Fact]
    public void Every_split_of_four_into_two_teams_of_two_occurs()
    {
        using var repo = Pool(1, 2, 3, 4);
        Assert.False(repo.CanAddUser);
        Assert.True(repo.HasMinimumPlayers);
        var splits = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            var teams = repo.GetTeams();
            Assert.Equal((2, 2, null), (teams.TeamA.Count, teams.TeamB.Count, teams.MatchId));
            Assert.Equal(new ulong[] { 1, 2, 3, 4 }, teams.TeamA.Concat(teams.TeamB).Order());
            // Sorting inside each team makes the order of members irrelevant, while the bar keeps
            // the sides apart: "1,2|3,4" and "3,4|1,2" are two splits.
            splits.Add(string.Join(",", teams.TeamA.Order()) + "|" + string.Join(",", teams.TeamB.Order()));
        }
        // Four choose two, each with its side: six splits.
        Assert.Equal(6, splits.Count);
        var odd = repo.SplitTeams([1, 2, 3]);
        // With three ids each team gets one and the third is left out, so the teams stay equal.
        Assert.Equal((1, 1), (odd.TeamA.Count, odd.TeamB.Count));
    }
}
