/*
 * Checks a view model and its card text helper without a scene: in-memory reporters supply counts
 * and clocks, and a lambda supplies the remote order as JSON text. Order tests create a few
 * categories, then ask the view model to arrange them and name the preferred one. Card tests pass
 * a matchmaking reporter, with or without a running game, to MatchCardText. The join test goes
 * through the view model to a real MatchFinder and compares the published reason, the refusal text
 * and the reporter's join count.
 */
using Game.Minigames.Framework;
using Game.Player;
using R3;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.Framework;

/// <summary>The match finder screen's families, their remote order, the cards' texts and the join outcomes.</summary>
public sealed class MatchFinderScreenTests
{
    /// <summary>
    /// Holds fixed values for one running game. Inside this test class its name hides the Game
    /// namespace, so other types are reached through the usings and the GameType alias.
    /// </summary>
    sealed class Game(GameType type, string id, bool playing, int count, int max, int left) : IMatchFinderGameDataReporter
    {
        public ReadOnlyReactiveProperty<bool> IsGamePlaying { get; } = new ReactiveProperty<bool>(playing);
        public ReadOnlyReactiveProperty<int> CurrentPlayersInGameCount { get; } = new ReactiveProperty<int>(count);
        public ReadOnlyReactiveProperty<int> MaxPlayerInGameCount { get; } = new ReactiveProperty<int>(max);
        public ReadOnlyReactiveProperty<int> GameRemainingTime { get; } = new ReactiveProperty<int>(left);
        public ReadOnlyReactiveProperty<int> GameMaxTime { get; } = new ReactiveProperty<int>(300);
        public GameType GameType { get; } = type;
        public string Id { get; } = id;
    }

    /// <summary>
    /// ReadOrder is a delegate, so each test injects its JSON, or null for an absent key. Without a
    /// finder argument the view model gets an empty one.
    /// </summary>
    static MatchFinderVM Vm(string? order, MatchFinder? finder = null) => new(finder ?? new MatchFinder()) { ReadOrder = () => order };

    /// <summary>
    /// Joins the categories' own ToString texts, so one string comparison checks both membership
    /// and order.
    /// </summary>
    static string Names(IEnumerable<MatchFinderVM.Category> categories) => string.Join(" ", categories);

    /// <summary>
    /// A plus sign joins game types that share one family. TurboLudo+Ludo is thus a single category
    /// whose variant comes first.
    /// </summary>
    [Fact]
    public void The_families_are_the_game_types_with_their_variants_before_them()
    {
        Assert.Equal("Tag Uno TurboLudo+Ludo ButtonButton RockPaperScissors Chair FreezeTag Trickster Pictionary", Names(MatchFinderVM.BuildCategories()));
    }

    [Theory]
    // Pictionary first and selected, Trickster second, FreezeTag hidden.
    [InlineData("{\"pictionary\": 0, \"trickster\": 1, \"freeze-tag\": -2}", "Pictionary Trickster", "Pictionary")]
    // A text or a fraction is no position; "Freeze-Tag" names FreezeTag.
    [InlineData("{\"trickster\": \"1\", \"pictionary\": 1.5, \"Freeze-Tag\": 0}", "FreezeTag Trickster Pictionary", "FreezeTag")]
    // No category at 0: the first created is selected; unlisted ones follow the placed ones in creation order.
    [InlineData("{\"pictionary\": 3}", "Pictionary Trickster FreezeTag", "Trickster")]
    // Without the key, or with a malformed one, everything shows in creation order.
    [InlineData(null, "Trickster FreezeTag Pictionary", "Trickster")]
    [InlineData("[1, 2]", "Trickster FreezeTag Pictionary", "Trickster")]
    public void The_remote_order_places_hides_and_selects_the_category_buttons(string? order, string arranged, string selected)
    {
        using var vm = Vm(order);
        // The creation order differs from the family order, where FreezeTag precedes Trickster, so
        // falling back to creation order can be told apart from falling back to family order.
        MatchFinderVM.Category[] created = [.. new[] { GameType.Trickster, GameType.FreezeTag, GameType.Pictionary }.Select(vm.GetGameTypeCategory)];
        Assert.Equal(arranged, Names(vm.Arrange(created)));
        // Selection is separate from placement. With pictionary at 3, Pictionary is arranged
        // first, yet Trickster is preferred because no category holds 0 and it was created first.
        Assert.Equal(selected, vm.Preferred(created)!.ToString());
    }

    /// <summary>
    /// Hiding works per game type: -2 on turbo-ludo removes that type from the family's visible
    /// types, while the family stays visible through Ludo.
    /// </summary>
    [Fact]
    public void A_hidden_variant_leaves_its_family_visible_without_its_cards()
    {
        using var vm = Vm("{\"turbo-ludo\": -2}");
        var ludo = vm.GetGameTypeCategory(GameType.Ludo);
        Assert.True(vm.IsCategoryVisible(ludo));
        Assert.Equal([GameType.Ludo], vm.GetVisibleTypesInCategory(ludo));
        // Asked for the family, the order is the -2 given to turbo-ludo. Asked for Ludo alone it
        // is -1, the value for a type the JSON does not list, which does not hide it.
        Assert.Equal(-2, vm.GetGameTypeOrder(ludo));
        Assert.Equal(-1, vm.GetGameTypeOrder(GameType.Ludo));
    }

    [Fact]
    public void A_card_reads_its_count_first_and_its_clock_minutes_first_and_says_whether_the_table_waits_starts_or_plays()
    {
        var table = new MatchFinderTests.Reporter(GameType.Trickster, "t");
        table.Count.Value = 2;
        // With no running game the card reads the matchmaking side: 2 of 4 players and 10 seconds
        // left. The last flag is true while the table waits or starts and false once it plays.
        var waiting = MatchCardText.Of(table, null);
        Assert.Equal(("2/4", "00:10", "در انتظار بازیکن", true), waiting);
        // 90 seconds split into 1 minute and 30 seconds, each padded to two digits.
        Assert.Equal("01:30", MatchCardText.Time(90));

        var counting = new CountingReporter();
        Assert.Equal(("3/4", "00:07", "در حال شروع", true), MatchCardText.Of(counting, null));

        // A playing game takes over the card: its 3 players and 75 seconds (01:15) replace the
        // table's own 2 players and 10 seconds.
        var playing = MatchCardText.Of(table, new Game(GameType.Trickster, "t", true, 3, 4, 75));
        Assert.Equal(("3/4", "01:15", "در حال بازی", false), playing);
    }

    /// <summary>
    /// A table whose countdown runs: matchmaking is on and waiting is off, the reverse of
    /// MatchFinderTests.Reporter. That pair selects the starting text.
    /// </summary>
    sealed class CountingReporter : IMatchFinderMatchMakeDataReporter
    {
        public ReadOnlyReactiveProperty<bool> IsMatchMaking { get; } = new ReactiveProperty<bool>(true);
        public ReadOnlyReactiveProperty<bool> IsWaitingForPlayers { get; } = new ReactiveProperty<bool>(false);
        public ReadOnlyReactiveProperty<int> CurrentPlayersInMatchmakeCount { get; } = new ReactiveProperty<int>(3);
        public ReadOnlyReactiveProperty<int> MaxPlayersMatchmakeCount { get; } = new ReactiveProperty<int>(4);
        public ReadOnlyReactiveProperty<int> MatchmakeRemainingTime { get; } = new ReactiveProperty<int>(7);
        public ReadOnlyReactiveProperty<int> MatchmakeMaxTime { get; } = new ReactiveProperty<int>(10);
        public GameType GameType => GameType.Trickster;
        public string Id => "c";
        public void JoinGame() { }
    }

    [Theory]
    [InlineData(PlayerGameState.State.Free, "t", MatchFinder.Reason.Accept, null)]
    [InlineData(PlayerGameState.State.Sit, "t", MatchFinder.Reason.StandUp, "برای ورود به بازی ابتدا باید از رو صندلی بلندشی")]
    [InlineData(PlayerGameState.State.MatchMake, "t", MatchFinder.Reason.InMatchMake, "برای ورود به بازی جدید ابتدا باید از این بازی خارج\u200Cشی")]
    [InlineData(PlayerGameState.State.Free, "gone", MatchFinder.Reason.NoMatch, "خطا پیش اومده دوباره امتحان کن")]
    public void A_join_from_a_card_reports_its_outcome_and_its_snack(PlayerGameState.State state, string id, MatchFinder.Reason reason, string? snack)
    {
        // The local player's state comes from this delegate, and the leading true marks it as
        // valid. Only the state and the id vary between the cases.
        using var finder = new MatchFinder { LocalGameState = () => (true, new PlayerGameState(state, GameType.Tag)) };
        var table = new MatchFinderTests.Reporter(GameType.Trickster, "t");
        finder.AssignMatchReporter(table);
        using var vm = Vm(null, finder);
        var seen = new List<MatchFinder.Reason>();
        // Subscribed before the join so the outcome is caught. The exact one-item list also proves
        // that nothing is delivered on subscribing and that a join reports once.
        vm.JoinReason.Subscribe(seen.Add);
        vm.JoinMatch(GameType.Trickster, id);
        Assert.Equal([reason], seen);
        // An accepted join has no refusal text, hence the null snack in the first case.
        Assert.Equal(snack, MatchCardText.Refusal(reason));
        // Only Accept may reach the reporter. A refused join must leave its counter at zero.
        Assert.Equal(reason == MatchFinder.Reason.Accept ? 1 : 0, table.Joins);
    }
}
