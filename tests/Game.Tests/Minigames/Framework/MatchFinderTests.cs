/*
 * Checks how MatchFinder keeps matchmaking reporters and decides a join. Each test builds a finder
 * whose local player state is a fixed delegate, assigns in-memory reporters and then reads the
 * lists or calls JoinMatch. The reporter counts its JoinGame calls, so a returned reason can be
 * compared with what really reached the table.
 */
using Game.Minigames.Framework;
using Game.Player;
using R3;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.Framework;

public class MatchFinderTests
{
    /// <summary>
    /// A table waiting for players, with a settable count and maximum and a fixed 10-second clock.
    /// It is public because the screen and listener tests use it too.
    /// </summary>
    public sealed class Reporter(GameType type, string id) : IMatchFinderMatchMakeDataReporter
    {
        /// <summary>
        /// The writable properties stay exposed beside their read-only interface views, so a test
        /// changes a value here and subscribers see it through the interface.
        /// </summary>
        public readonly ReactiveProperty<int> Count = new(0);
        public readonly ReactiveProperty<int> Max = new(4);
        /// <summary>
        /// Number of JoinGame calls. It separates a join that was only reported as accepted from
        /// one that was carried out.
        /// </summary>
        public int Joins;
        public ReadOnlyReactiveProperty<bool> IsMatchMaking { get; } = new ReactiveProperty<bool>(false);
        public ReadOnlyReactiveProperty<bool> IsWaitingForPlayers { get; } = new ReactiveProperty<bool>(true);
        public ReadOnlyReactiveProperty<int> CurrentPlayersInMatchmakeCount => Count;
        public ReadOnlyReactiveProperty<int> MaxPlayersMatchmakeCount => Max;
        public ReadOnlyReactiveProperty<int> MatchmakeRemainingTime { get; } = new ReactiveProperty<int>(10);
        public ReadOnlyReactiveProperty<int> MatchmakeMaxTime { get; } = new ReactiveProperty<int>(10);
        public GameType GameType { get; } = type;
        public string Id { get; } = id;
        public void JoinGame() => Joins++;
    }

    /// <summary>
    /// The game type in the state is Tag, which no table in these tests uses. Passing valid as
    /// false stands for a local state that cannot be read.
    /// </summary>
    private static MatchFinder Finder(PlayerGameState.State state, bool valid = true) =>
        new() { LocalGameState = () => (valid, new PlayerGameState(state, GameType.Tag)) };

    [Fact]
    public void A_list_holds_each_id_once_per_game_type_and_is_made_on_first_use()
    {
        using var finder = Finder(PlayerGameState.State.Free);
        var lists = new List<GameType>();
        // Watches additions to the dictionary, not to the inner lists. It must subscribe before
        // the first assignment or the first key would be missed.
        finder.MatchmakeReporters.ObserveAdd().Subscribe(e => lists.Add(e.Key));
        var a = new Reporter(GameType.Trickster, "12");
        // Five assignments leave three entries: the repeated instance and the second Trickster
        // "12" are dropped, Pictionary may reuse "12" in its own list, and Trickster "13" is
        // appended.
        finder.AssignMatchReporter(a);
        finder.AssignMatchReporter(a);
        finder.AssignMatchReporter(new Reporter(GameType.Trickster, "12"));
        finder.AssignMatchReporter(new Reporter(GameType.Pictionary, "12"));
        finder.AssignMatchReporter(new Reporter(GameType.Trickster, "13"));
        Assert.Equal([GameType.Trickster, GameType.Pictionary], lists);
        Assert.Equal(["12", "13"], finder.MatchmakeReporters[GameType.Trickster].Select(r => r.Id));
        // On a duplicate id the first reporter stays, and the later instance does not replace it.
        Assert.Same(a, finder.MatchmakeReporters[GameType.Trickster][0]);
        Assert.Single(finder.MatchmakeReporters[GameType.Pictionary]);
    }

    /// <summary>
    /// The Free state with an invalid read, and a state value of 9, both end in Unknown, so a join
    /// needs a valid read and exactly the Free state.
    /// </summary>
    [Theory]
    [InlineData(PlayerGameState.State.Sit, true, MatchFinder.Reason.StandUp)]
    [InlineData(PlayerGameState.State.MatchMake, true, MatchFinder.Reason.InMatchMake)]
    [InlineData(PlayerGameState.State.InGame, true, MatchFinder.Reason.InGame)]
    [InlineData(PlayerGameState.State.Free, false, MatchFinder.Reason.Unknown)]
    [InlineData((PlayerGameState.State)9, true, MatchFinder.Reason.Unknown)]
    [InlineData(PlayerGameState.State.Free, true, MatchFinder.Reason.Accept)]
    public void A_join_follows_the_local_players_state_and_only_a_free_player_joins(PlayerGameState.State state, bool valid, MatchFinder.Reason expected)
    {
        using var finder = Finder(state, valid);
        var table = new Reporter(GameType.Trickster, "7");
        finder.AssignMatchReporter(table);
        Assert.Equal(expected, finder.JoinMatch(GameType.Trickster, "7"));
        // The count shows that a refusal stops before JoinGame and that an acceptance calls it
        // once.
        Assert.Equal(expected == MatchFinder.Reason.Accept ? 1 : 0, table.Joins);
    }

    [Fact]
    public void A_join_to_an_unknown_type_or_id_or_a_destroyed_reporter_finds_no_match()
    {
        using var finder = Finder(PlayerGameState.State.Free);
        var table = new Reporter(GameType.Trickster, "7");
        finder.AssignMatchReporter(table);
        // Three ways to find nothing while the player is free: a type that has no list yet, an id
        // missing from an existing list and, below, a reporter already removed.
        Assert.Equal(MatchFinder.Reason.NoMatch, finder.JoinMatch(GameType.Pictionary, "7"));
        Assert.Equal(MatchFinder.Reason.NoMatch, finder.JoinMatch(GameType.Trickster, "8"));
        // Removal returns whether the reporter was there, so removing it again is harmless and
        // returns false.
        Assert.True(finder.RemoveMatchReporter(table));
        Assert.False(finder.RemoveMatchReporter(table));
        Assert.Equal(MatchFinder.Reason.NoMatch, finder.JoinMatch(GameType.Trickster, "7"));
        Assert.Equal(0, table.Joins);
        // The emptied list keeps its key. Code that watches for added keys therefore gets no
        // second addition when a table of this type returns.
        Assert.True(finder.MatchmakeReporters.ContainsKey(GameType.Trickster));
    }
}
