/*
 * Checks how a freeze-tag match result is worked out and shown. The first class feeds plain values
 * to the result mapping, the prize calculation and the text helpers, with no world running. The
 * second builds the result modal by hand inside a bot's client world, steps the rig so the modal
 * can fill itself in, and then reads its labels, sprites and active flags. Both rest on the same
 * rule: the match result says which team won, while a separate flag says whether this client did.
 */
using Game.Minigames.FreezeTag;
using Game.Minigames.Park;
using Game.Shop;
using Game.Tests.Social;
using Platform.Engine.Scene;
using Platform.Net.Variables;
using Platform.UI.Graphics;
using Platform.UI.Canvas;
using Platform.UI.Widgets;
using TestKit;
using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Tests.Minigames.FreezeTag;

/// <summary>The match result a client builds from the end call, and the in-match panel's texts.</summary>
public sealed class MatchResultDataTests
{
    /// <summary>
    /// Pins the numeric order of the winner index, which the server's end call and the client have
    /// to agree on; renumbering changes what players are told.
    /// </summary>
    [Theory]
    [InlineData(0, MatchResult.TeamAWin)]
    [InlineData(1, MatchResult.TeamBWin)]
    [InlineData(2, MatchResult.Draw)]
    [InlineData(3, MatchResult.TeamAWinByTime)]
    [InlineData(4, MatchResult.TeamBWinByTime)]
    public void The_winner_index_maps_to_its_result(int index, MatchResult expected) =>
        Assert.Equal(expected, MatchResultExtension.ToMatchResult(index));

    [Fact]
    public void An_unknown_winner_index_is_an_out_of_range_error_naming_it()
    {
        // Five is the first index past the mapped range of 0 to 4, so this guards the upper edge.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => MatchResultExtension.ToMatchResult(5));
        Assert.Equal("matchResult", e.ParamName);
    }

    /// <summary>
    /// The points only refine a win. Winner 0 with 1 to 1 becomes a win by time, with 2 to 0 it
    /// stays a plain win, and winner 2 is a draw whatever the points, even 0 to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, MatchResult.TeamAWinByTime)]
    [InlineData(1, 1, 1, MatchResult.TeamBWinByTime)]
    [InlineData(0, 2, 0, MatchResult.TeamAWin)]
    [InlineData(1, 0, 2, MatchResult.TeamBWin)]
    [InlineData(2, 1, 1, MatchResult.Draw)]
    [InlineData(2, 0, 0, MatchResult.Draw)]
    public void Tied_points_make_a_win_a_win_by_time_and_a_draw_stays(byte winner, byte a, byte b, MatchResult expected) =>
        Assert.Equal(expected, FreezeTagGameInformation.GetMatchResult(winner, [a, b]));

    /// <summary>
    /// Null returns an object whose fee configuration was never assigned, which is a different case
    /// from a table lacking a reward. Otherwise the JSON is put in the reader before Initialize
    /// runs, and the configuration is attached only afterwards.
    /// </summary>
    private static FreezeTagGameInformation WithFees(string? fees)
    {
        var info = new FreezeTagGameInformation();
        if (fees is null) return info;
        var reader = new FakeRemoteConfigReader();
        reader.Variables[MiniGamesConfigs.Key] = fees;
        var configs = new MiniGamesConfigs(reader);
        configs.Initialize();
        info.miniGamesConfigs = configs;
        return info;
    }

    /// <summary>
    /// Halving drops the fraction: a reward of 25 pays 12 to a client that did not win. The
    /// currency passes through unchanged, and an entry without a reward pays 0.
    /// </summary>
    [Theory]
    [InlineData(true, 25, "coin", 25, CurrencyType.Coin)]
    [InlineData(false, 25, "coin", 12, CurrencyType.Coin)]
    [InlineData(false, 25, "gem", 12, CurrencyType.Gem)]
    [InlineData(true, null, "coin", 0, CurrencyType.Coin)]
    public void The_prize_is_the_fee_tables_reward_halved_for_a_team_that_did_not_win(bool won, int? reward, string currency, int expected, CurrencyType expectedCurrency)
    {
        // A null reward leaves the key out of the JSON altogether instead of writing a zero, so
        // the row covers a missing field.
        var fee = reward is { } r ? $"\"reward\": {r}, " : "";
        var info = WithFees("{\"freeze-tag\": {" + fee + "\"currency\": \"" + currency + "\", \"entry\": 0}}");
        // Arguments are names then character sprites for team A, the same for team B, the winner
        // index, the client's own win flag and the points. Winner stays 0 in every row while the
        // flag varies, so the result must not depend on the flag.
        var data = info.CreateData(["آرش", "بهار"], ["wolf1", "wolf2"], ["سارا"], [], 0, won, [2, 0]);
        Assert.Equal(expected, data.rewardCoin);
        Assert.Equal(expectedCurrency, data.rewardCurrency);
        Assert.Equal(won, data.HaveClientWon);
        Assert.Equal(MatchResult.TeamAWin, data.MatchResult);
        Assert.Equal([("آرش", "wolf1"), ("بهار", "wolf2")], data.teamAParticipants.Select(p => (p.Name, p.CharacterSprite)));
        // Team B has one name and no sprite; the missing sprite has to become an empty string
        // rather than an index error.
        Assert.Equal([("سارا", "")], data.teamBParticipants.Select(p => (p.Name, p.CharacterSprite)));
    }

    [Fact]
    public void Without_a_fee_table_the_record_carries_no_prize() =>
        Assert.Equal(0, WithFees(null).CreateData([], [], [], [], 2, false, [1, 1]).rewardCoin);

    /// <summary>
    /// Both parts are padded to two digits: 75 seconds is one minute and 15 left over, and exactly
    /// 60 rolls over to 01:00.
    /// </summary>
    [Theory]
    [InlineData(75u, "01:15")]
    [InlineData(60u, "01:00")]
    [InlineData(7u, "00:07")]
    [InlineData(0u, "00:00")]
    public void The_clock_reads_minutes_then_seconds(uint time, string text) => Assert.Equal(text, GameResultView.TimeText(time));

    [Fact]
    public void The_counters_read_the_count_first_and_the_sheep_are_this_rounds_defenders()
    {
        Assert.Equal("4/10", GameResultView.PlayerCountText(4, 10));
        // Team A plays the sheep: two of them, one frozen; team B's wolves do not count whatever their flags.
        var players = new NetworkList<PlayerInfoSnapshot>(
        [
            new PlayerInfoSnapshot { playerNetcodeId = 1, teamId = 0, role = Rule.Defender, isFreeze = true },
            new PlayerInfoSnapshot { playerNetcodeId = 2, teamId = 0, role = Rule.Defender },
            new PlayerInfoSnapshot { playerNetcodeId = 3, teamId = 1, role = Rule.Attacker, isFreeze = true },
            new PlayerInfoSnapshot { playerNetcodeId = 4, teamId = 1, role = Rule.Attacker },
        ]);
        // The 2 counts the defenders only; counting all players would give 4, and a frozen
        // attacker would alter the first number.
        Assert.Equal("1/2", GameResultView.SheepText(players));
    }
}

/// <summary>The match-result modal and its two team columns, built in a client's world.</summary>
public sealed class MatchWinModalTests
{
    /// <summary>
    /// Keeps hold of the parts a test inspects after the modal has run. Effects holds team A's at
    /// index 0 and team B's at index 1, and Glow belongs to team A alone.
    /// </summary>
    private sealed class Screen
    {
        public required MatchWinModal Modal { get; init; }
        public required TeamResultView TeamA { get; init; }
        public required TeamResultView TeamB { get; init; }
        public required GameObject[] Effects { get; init; }
        public required Transform Glow { get; init; }
    }

    /// <summary>
    /// One shared instance per sprite, because the tests compare by reference to see which one the
    /// modal picked.
    /// </summary>
    private static readonly UISprite Win = Solid("win"), Default = Solid("default"), Coin = Solid("coin"), Gem = Solid("gem");

    private static UISprite Solid(string name) => new(new Platform.Engine.Rendering.PixelImage(4, 4), name: name);

    /// <summary>
    /// Gives the object its RectTransform before the widget is added, so the widget finds a layout
    /// transform already in place.
    /// </summary>
    private static T Add<T>(EngineWorld world, string name, Transform parent) where T : Component
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Builds one team column with the same number of name and character slots, since the two
    /// arrays are filled side by side per participant. The slot count is the capacity that the
    /// overflow test exceeds.
    /// </summary>
    private static TeamResultView Column(EngineWorld world, Transform parent, string name, int slots, out GameObject effect, out Transform glow)
    {
        var column = Add<TeamResultView>(world, name, parent);
        column.bg = Add<Image>(world, "bg", column.Transform);
        column.winSprite = Win;
        column.defaultSprite = Default;
        effect = world.CreateObject("effect", column.Transform);
        column.winEffects = [effect];
        glow = world.CreateObject("glow", column.Transform).Transform;
        column.glowing = glow;
        column.teamParticipantsName = Enumerable.Range(0, slots).Select(i => Add<Label>(world, "name" + i, column.Transform)).ToArray();
        column.teamParticipantsCharacter = Enumerable.Range(0, slots).Select(i => Add<Image>(world, "character" + i, column.Transform)).ToArray();
        return column;
    }

    /// <summary>
    /// Wires the modal by hand in place of a prefab. The references and the match data are all set,
    /// and the hierarchy injected, before the caller steps the rig; the modal is only meant to run
    /// after that, so a new field belongs above the injection.
    /// </summary>
    private static Screen Open(MiniGameBot bot, MatchWinModal.Data data, int slots = 2)
    {
        var world = bot.World;
        var root = world.CreateObject("MatchWinModal", bot.Ui.Modals.Transform);
        root.AddComponent<RectTransform>();
        var modal = root.AddComponent<MatchWinModal>();
        modal.resultTitle = Add<Label>(world, "title", root.Transform);
        modal.winButton = Add<Button>(world, "win", root.Transform);
        modal.loseButton = Add<Button>(world, "lose", root.Transform);
        modal.coin = Add<Image>(world, "coin", root.Transform);
        modal.coinSprite = Coin;
        modal.gemSprite = Gem;
        var a = Column(world, root.Transform, "teamA", slots, out var effectA, out var glowA);
        var b = Column(world, root.Transform, "teamB", slots, out var effectB, out _);
        // The modal names its columns by colour: red shows team A and blue shows team B. Swapping
        // them would mirror every column check below.
        modal.teamRedResultView = a;
        modal.teamBlueResultView = b;
        modal.matchData = data;
        bot.Container.InjectHierarchy(root);
        return new Screen { Modal = modal, TeamA = a, TeamB = b, Effects = [effectA, effectB], Glow = glowA };
    }

    /// <summary>
    /// Deliberately uneven: two players in team A and one in team B, so with two slots each, one
    /// column is full and the other has a slot to hide. The second name carries markup to show that
    /// player names are not interpreted.
    /// </summary>
    private static MatchWinModal.Data Data(MatchResult result, bool won, CurrencyType currency = CurrencyType.Coin) => new()
    {
        MatchResult = result, HaveClientWon = won, rewardCurrency = currency,
        teamAParticipants = [new TeamResultView.ParticapantData { Name = "آرش", CharacterSprite = "sheep1" }, new TeamResultView.ParticapantData { Name = "<b>بهار</b>", CharacterSprite = "sheep2" }],
        teamBParticipants = [new TeamResultView.ParticapantData { Name = "سارا", CharacterSprite = "wolf1" }],
    };

    /// <summary>
    /// The title and buttons follow the client's flag, the columns follow the result. A win by time
    /// for team A shows the same columns to both sides but a different title, and a draw offers the
    /// claim button with either flag.
    /// </summary>
    [Theory]
    [InlineData(MatchResult.TeamAWin, true, MatchWinModal.WinText, true, TeamResultView.Result.Win, TeamResultView.Result.Lose)]
    [InlineData(MatchResult.TeamBWin, false, MatchWinModal.LoseText, false, TeamResultView.Result.Lose, TeamResultView.Result.Win)]
    [InlineData(MatchResult.TeamAWinByTime, true, MatchWinModal.WinByTime, true, TeamResultView.Result.Win, TeamResultView.Result.Lose)]
    [InlineData(MatchResult.TeamAWinByTime, false, MatchWinModal.LoseByTime, false, TeamResultView.Result.Win, TeamResultView.Result.Lose)]
    [InlineData(MatchResult.Draw, true, MatchWinModal.DrawText, true, TeamResultView.Result.Draw, TeamResultView.Result.Draw)]
    [InlineData(MatchResult.Draw, false, MatchWinModal.DrawText, true, TeamResultView.Result.Draw, TeamResultView.Result.Draw)]
    public void The_title_buttons_and_columns_follow_the_result(MatchResult result, bool won, string title, bool claim, TeamResultView.Result a, TeamResultView.Result b)
    {
        using var rig = new MiniGameRig("""{"name": "Game", "objects": []}""");
        var bot = rig.Join("a");
        var screen = Open(bot, Data(result, won, CurrencyType.Gem));
        // Time for the modal to apply its data and for the glow to turn by some amount; read
        // without stepping, the rotation would still be the identity.
        rig.StepSeconds(0.2);

        Assert.Equal(title, screen.Modal.resultTitle!.Text);
        Assert.Equal(claim, screen.Modal.winButton!.GameObject.ActiveSelf);
        Assert.Equal(!claim, screen.Modal.loseButton!.GameObject.ActiveSelf);
        Assert.Same(Gem, screen.Modal.coin!.Sprite);
        // Shown is the data each column was last given, so this checks what the modal passed on
        // before the visible effects are checked.
        Assert.Equal((a, b), (screen.TeamA.Shown!.Result, screen.TeamB.Shown!.Result));
        Assert.Equal([a == TeamResultView.Result.Win, b == TeamResultView.Result.Win], screen.Effects.Select(e => e.ActiveSelf));
        Assert.Same(a == TeamResultView.Result.Win ? Win : Default, screen.TeamA.bg!.Sprite);
        // Team A's column names its two players, markup and all, as plain text; team B's second slot stays hidden.
        Assert.Equal(["آرش", "<b>بهار</b>"], screen.TeamA.teamParticipantsName.Select(l => l.Text));
        Assert.All(screen.TeamA.teamParticipantsName, l => Assert.False(l.RichText));
        Assert.Equal([true, false], screen.TeamB.teamParticipantsName.Select(l => l.GameObject.ActiveSelf));
        Assert.Equal([true, false], screen.TeamB.teamParticipantsCharacter.Select(l => l.GameObject.ActiveSelf));
        // A winning column's glow turns.
        var turned = screen.Glow.LocalRotation != System.Numerics.Quaternion.Identity;
        // A losing or drawn column must keep its glow still, so rotation is expected exactly when
        // team A's column shows a win.
        Assert.Equal(a == TeamResultView.Result.Win, turned);
    }

    [Fact]
    public void A_column_with_more_players_than_slots_is_an_out_of_range_error()
    {
        using var rig = new MiniGameRig("""{"name": "Game", "objects": []}""");
        var bot = rig.Join("a");
        var screen = Open(bot, Data(MatchResult.TeamAWin, true), slots: 2);
        rig.StepSeconds(0.2);
        // Three participants for two slots: the third has no label to go into, and the column must
        // throw instead of quietly dropping a player.
        var crowded = new TeamResultView.Data
        {
            Result = TeamResultView.Result.Win,
            Participants = Enumerable.Range(0, 3).Select(i => new TeamResultView.ParticapantData { Name = "p" + i }).ToList(),
        };
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.TeamA.SetDataAndActivate(crowded));
        Assert.Throws<ArgumentNullException>(() => screen.TeamA.SetDataAndActivate(null!));
    }

    /// <summary>
    /// Winning and losing take the same path up to the click. Both must destroy the modal, but only
    /// the claim may open a feedback form.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_claim_asks_for_the_end_form_and_closes_and_the_lose_button_only_closes(bool won)
    {
        using var feedback = new FeedbackRig { Draw = 0 };
        using var rig = new MiniGameRig("""{"name": "Game", "objects": []}""");
        var bot = rig.Join("a");
        // Bound before Open, because opening injects the modal's hierarchy and the service has to
        // be resolvable by then.
        bot.Container.BindInstance(feedback.Service);
        var screen = Open(bot, Data(won ? MatchResult.TeamAWin : MatchResult.TeamBWin, won));
        rig.StepSeconds(0.5);
        // Confirms the modal really was on the stack, so that its destruction further down can be
        // put down to the click.
        Assert.Contains(screen.Modal, bot.Ui.Modals.UiStack);

        if (won) screen.Modal.OnClaimClick();
        else screen.Modal.OnLoseButtonClick();
        // Two clocks are involved: the rig's world runs the modal's closing, and the feedback
        // fixture has its own UI that must be stepped for a requested form to open.
        rig.StepSeconds(1);
        feedback.Gate.Ui.Step(2);

        Assert.True(screen.Modal.IsDestroyed);
        // Exactly one form with this type and context is expected after a claim, so a second
        // request would fail as well.
        if (won) Assert.Equal([("freezetag", "end")], feedback.Open.Select(m => (m.vm!.Form.type, m.vm.Form.context)));
        else Assert.Empty(feedback.Open);
    }
}
