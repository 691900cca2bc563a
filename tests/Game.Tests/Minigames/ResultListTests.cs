/*
 * Tests open the score list shown at the end of a minigame for two bots and check who gets the
 * winner's view, how rows look, what a claim pays and which feedback form follows. A shared rig
 * joins the bots, gives each a recording wallet publisher and routes analytics to a recorder. A
 * test opens a list through a bot's own container, steps the rig so that it can appear, taps its
 * button and steps again before checking the outcome. The local player is whichever bot the list
 * was opened on, so the same records can give different views.
 */
using Game.Minigames.Park;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Social;
using Game.Tests.Telemetry;
using Platform.Core.Broker;
using Platform.Engine.Scene;
using Platform.UI.Graphics;
using Data = Game.Minigames.Park.ScoreBoard.Manager.Data;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames;

/// <summary>What a publisher was given.</summary>
internal sealed class RecordingPublisher<T> : IPublisher<T>
{
    public List<T> Published { get; } = [];
    public void Publish(T message) => Published.Add(message);
}

/// <summary>Two bots A and B on an empty park; each opens result lists through its scene's bound factory.</summary>
internal sealed class ResultRig : IDisposable
{
    public ResultRig()
    {
        Rig = new MiniGameRig("""{"name": "Game", "objects": []}""");
        A = Rig.Join("a");
        B = Rig.Join("b");
        foreach (var bot in new[] { A, B })
        {
            // Each bot gets its own recorder, bound before any list is opened, so a payment can be
            // traced to the bot whose list published it.
            var wallet = new RecordingPublisher<CurrencyDisplay.UpdateWalletSignal>();
            Wallets[bot] = wallet;
            bot.Container.BindInstance<IPublisher<CurrencyDisplay.UpdateWalletSignal>>(wallet);
        }
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [Mobile]), null);
    }

    public MiniGameRig Rig { get; }
    public MiniGameBot A { get; }
    public MiniGameBot B { get; }
    public Dictionary<MiniGameBot, RecordingPublisher<CurrencyDisplay.UpdateWalletSignal>> Wallets { get; } = [];
    public RecordingMobileAnalyticsSink Mobile { get; } = new();

    /// <summary>
    /// Any name other than "A" gives bot B, so a typing slip in a test's records does not throw
    /// here.
    /// </summary>
    public MiniGameBot Bot(string name) => name == "A" ? A : B;

    /// <summary>
    /// A null winner leaves the choice to the scores, while an id overrides them. The factory is
    /// resolved from the bot's own container, which makes that bot the local player.
    /// </summary>
    public ScoreBoard.Modal Open(MiniGameBot on, List<Data>? records, GameType type = GameType.Tag, int reward = 50,
        CurrencyType currency = CurrencyType.Coin, ulong? winner = null) =>
        on.Container.Resolve<ScoreBoard.Modal.Factory>().Create(records, type, reward, currency, winner);

    /// <summary>
    /// Joins level name and success into one string, such as "game_tag|true", in the order the
    /// events were sent. It is evaluated anew on each read.
    /// </summary>
    public IEnumerable<string> LevelEnds => Mobile.Calls.Where(c => c.Name == AnalyticsPredefinedNames.EventLevelEnd)
        .Select(c => c.Parameters[AnalyticsPredefinedNames.ParameterLevelName] + "|" + c.Parameters[AnalyticsPredefinedNames.ParameterSuccess]);

    public void Dispose()
    {
        // The tracker is static and would otherwise keep pointing at this rig's recorder after the
        // test.
        EventTracker.Configure(null, null);
        Rig.Dispose();
    }
}

[Collection(EventTrackerCollection.Name)]
public sealed class ResultListTests
{
    /// <summary>
    /// Turns "B -1, A 5" into two records, B with -1 and then A with 5, keeping the written order
    /// so that sorting is left to the list. Each part needs exactly one space between name and
    /// score, since the second piece goes straight to int.Parse.
    /// </summary>
    static List<Data> Records(ResultRig r, string spec) =>
        spec.Split(',', StringSplitOptions.TrimEntries).Select(part =>
        {
            var (who, score) = (part.Split(' ')[0], int.Parse(part.Split(' ')[1]));
            return new Data(who == "A" ? "آرش" : "بهار", r.Bot(who).Id, score, "sheep1");
        }).ToList();

    /// <summary>
    /// With no declared winner, the top row wins only with a score above zero: "A 5, B 3" gives A
    /// the winner's view, "A 0, B 0" does not. A declared winner overrides the scores both ways: A
    /// wins with 0, A loses with 5 when B is named, and B wins with -1.
    /// </summary>
    [Theory]
    [InlineData("A 5, B 3", null, "A", CurrencyType.Coin, true)]
    [InlineData("A 0, B 0", null, "A", CurrencyType.Coin, false)]
    [InlineData("A 0, B 0", "A", "A", CurrencyType.Coin, true)]
    [InlineData("A 5, B 3", "B", "A", CurrencyType.Coin, false)]
    [InlineData("B -1, A 5", "B", "B", CurrencyType.Coin, true)]
    [InlineData("A 5, B 3", null, "A", CurrencyType.Gem, true)]
    [InlineData("B 3, A 5", null, "B", CurrencyType.Coin, false)]
    public void The_view_follows_the_declared_winner_else_the_top_row(string records, string? winner, string local, CurrencyType currency, bool winnerView)
    {
        using var r = new ResultRig();
        var on = r.Bot(local);
        var modal = r.Open(on, Records(r, records), GameType.Uno, 50, currency, winner is null ? null : r.Bot(winner).Id);
        r.Rig.StepSeconds(0.8);
        Assert.Equal(winnerView, modal.IsWinnerView);
        Assert.Contains(modal, on.Ui.Modals.UiStack);
        Assert.True(modal.GameObject.ActiveInHierarchy);
        // The rows stand by score whatever the order given.
        Assert.Equal(["A", "B"], modal.Rows.Select(row => row.data.id == r.A.Id ? "A" : "B"));
        Assert.Equal(winnerView, modal.confetti!.ActiveSelf);
        if (winnerView)
        {
            Assert.Equal(ScoreBoard.Modal.WinnerHeader, modal.headerText!.Text);
            Assert.Equal(currency == CurrencyType.Coin ? "دریافت 50 سکه" : "دریافت 50 الماس", modal.buttonText!.Text);
            // Comparing both flags as a pair proves that the icon of the paid currency is on and
            // the other one is off.
            Assert.Equal((currency == CurrencyType.Coin, currency == CurrencyType.Gem), (modal.coin!.GameObject.ActiveSelf, modal.gem!.GameObject.ActiveSelf));
        }
        else
        {
            Assert.Equal(ScoreBoard.Modal.ResultHeader, modal.headerText!.Text);
            Assert.Equal(("بستن", ScoreBoard.Modal.DefaultGreyColor), (modal.buttonText!.Text, modal.buttonText.Color));
            Assert.False(modal.coin!.GameObject.ActiveSelf || modal.gem!.GameObject.ActiveSelf);
        }
        var scoreB = modal.Rows.Single(row => row.data.id == r.B.Id).score!.Text;
        // A score of -1 is shown as a dash, while 0 stays a plain "0"; the remaining cases all
        // give B 3.
        Assert.Equal(records.Contains("B -1") ? "-" : records.Contains("B 0") ? "0" : "3", scoreB);
    }

    [Fact]
    public void An_empty_or_missing_list_is_logged_and_closes_unseen()
    {
        using var r = new ResultRig();
        foreach (var records in new[] { null, new List<Data>() })
        {
            var modal = r.Open(r.A, records);
            r.Rig.StepSeconds(0.3);
            Assert.True(modal.IsDestroyed);
            Assert.Empty(r.A.Ui.Modals.UiStack);
        }
        // One error for the null list and one for the empty list.
        Assert.Equal(2, r.A.Peer.GameLines.Errors.Count(e => e.Message == ScoreBoard.Modal.EmptyError));
    }

    [Fact]
    public void The_claim_publishes_one_wallet_update_and_a_won_tag_level()
    {
        using var r = new ResultRig();
        var modal = r.Open(r.A, Records(r, "A 5, B 3"));
        var loser = r.Open(r.B, Records(r, "A 5, B 3"));
        r.Rig.StepSeconds(0.8);
        Assert.Equal(["game_tag|false"], r.LevelEnds);            // the result view reports at once
        r.Rig.Tap(modal.button!);
        // The second tap comes before any further step, so it checks that a repeated press on the
        // claim cannot pay twice.
        r.Rig.Tap(modal.button!);
        r.Rig.StepSeconds(0.8);
        Assert.Single(r.Wallets[r.A].Published);
        Assert.Empty(r.Wallets[r.B].Published);
        // The winner's level end is reported only once the claim is tapped, which is why it
        // follows the loser's entry.
        Assert.Equal(["game_tag|false", "game_tag|true"], r.LevelEnds);
        Assert.True(modal.IsDestroyed);
        r.Rig.Tap(loser.button!);
        r.Rig.StepSeconds(0.8);
        Assert.True(loser.IsDestroyed);
        Assert.Empty(r.Wallets[r.B].Published);
    }

    [Fact]
    public void Rows_mark_the_local_player_and_the_crown_goes_to_a_scoring_leader()
    {
        using var r = new ResultRig();
        var modal = r.Open(r.A, Records(r, "B 4, A 2"));
        // Both scores are 0 here, so there is a first row but no scoring leader, and the crown
        // must stay off.
        var tie = r.Open(r.B, Records(r, "A 0, B 0"));
        r.Rig.StepSeconds(0.8);
        var (top, mine) = (modal.Rows[0], modal.Rows[1]);
        Assert.True(top.crown!.ActiveSelf);
        Assert.False(mine.crown!.ActiveSelf);
        Assert.False(tie.Rows[0].crown!.ActiveSelf);
        Assert.Same(mine.yourBack, mine.background!.Sprite);
        Assert.Same(top.otherBack, top.background!.Sprite);
        Assert.All(new[] { mine.playerName!, mine.score!, mine.indexText! }, l => Assert.Equal(ScoreBoard.ModalCard.LocalTextColor, l.Color));
        Assert.All(new[] { top.playerName!, top.score!, top.indexText! }, l => Assert.Equal(ScoreBoard.ModalCard.OtherTextColor, l.Color));
        // Spells the colour out in 0 to 1 channels, so a change to the constant fails here even
        // though the row checks compare against that same constant.
        Assert.Equal(new Platform.Engine.Mathematics.Color(49 / 255f, 59 / 255f, 80 / 255f, 1), ScoreBoard.ModalCard.OtherTextColor);
        Assert.Equal(("1.", "2."), (top.indexText!.Text, mine.indexText!.Text));
        Assert.Equal("بهار", top.playerName!.Text);
        // The least logo table has no entry: no game icon.
        Assert.All(modal.Rows, row => Assert.False(row.wolf!.GameObject.ActiveSelf));
        // No skin loader here: the template's picture stays.
        Assert.All(modal.Rows, row => Assert.NotNull(row.skin!.Sprite));
        Assert.Same(modal.Rows[0].skin!.Sprite, modal.Rows[1].skin!.Sprite);
    }

    [Fact]
    public void Names_are_plain_text()
    {
        using var r = new ResultRig();
        // The name carries markup on purpose: it must appear letter for letter, with rich text
        // switched off on the label.
        var modal = r.Open(r.A, [new Data("<b>x</b>", r.A.Id, 1, "")]);
        r.Rig.StepSeconds(0.5);
        Assert.Equal("<b>x</b>", modal.Rows[0].playerName!.Text);
        Assert.False(modal.Rows[0].playerName!.RichText);
    }

    [Fact]
    public void A_table_screen_may_hide_the_list_in_its_first_frame_and_show_it_later()
    {
        using var r = new ResultRig();
        // The third player has no bot and holds the top score, while A is the declared winner with
        // 0. A winner's view for A can therefore come only from the id passed in.
        var records = new List<Data> { new("آرش", r.A.Id, 0, ""), new("بهار", r.B.Id, 0, ""), new("سینا", 99, 3, "") };
        var screens = new[] { r.A, r.B }.Select(bot =>
        {
            var modal = r.Open(bot, records, GameType.Trickster, 30, CurrencyType.Coin, r.A.Id);
            // The table screen handles the end signal fired right after: it finds the list in the scene and hides it.
            var found = bot.World.FindObjectsOfType<ScoreBoard.Modal>().Single();
            found.GameObject.SetActive(false);
            // ToArray opens and hides both lists right here; a lazy query would open new ones on
            // every later enumeration.
            return (bot, modal);
        }).ToArray();
        r.Rig.StepSeconds(1);
        foreach (var (bot, modal) in screens)
        {
            Assert.Empty(bot.Ui.Modals.UiStack);
            // While hidden, a list neither joins the modal stack nor builds rows, even after a
            // full second of frames.
            Assert.Empty(modal.Rows);
        }
        foreach (var (_, modal) in screens) modal.GameObject.SetActive(true);
        r.Rig.StepSeconds(1);
        foreach (var (bot, modal) in screens)
        {
            // Once active, the list joins the stack exactly once and still has the records and
            // winner it was opened with.
            Assert.Equal([modal], bot.Ui.Modals.UiStack.OfType<ScoreBoard.Modal>());
            Assert.Equal(3, modal.Rows.Count);
            Assert.Equal(bot == r.A, modal.IsWinnerView);
        }
        r.Rig.Tap(screens[0].modal.button!);
        r.Rig.StepSeconds(1);
        Assert.True(screens[0].modal.IsDestroyed);
        // The delayed list still pays on its claim, and only once.
        Assert.Single(r.Wallets[r.A].Published);
    }
}

/// <summary>The forms the result list asks for, through the real feedback service.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class ResultListFeedbackTests
{
    /// <summary>
    /// The tag game asks for its form even when the local score is -1, but uno with -1 asks for
    /// none. The chair game has no form at all.
    /// </summary>
    [Theory]
    [InlineData(GameType.Tag, 0, "tag")]
    [InlineData(GameType.Tag, -1, "tag")]
    [InlineData(GameType.Uno, 0, "uno")]
    [InlineData(GameType.Ludo, 0, "ludo")]
    [InlineData(GameType.TurboLudo, 0, "turbo_ludo")]
    [InlineData(GameType.Trickster, 0, "trickster")]
    [InlineData(GameType.Pictionary, 0, "pictionary")]
    [InlineData(GameType.Uno, -1, null)]
    [InlineData(GameType.Chair, 0, null)]
    public void Each_game_asks_its_own_form_at_the_end(GameType type, int localScore, string? form)
    {
        using var feedback = new FeedbackRig { Draw = 0 };
        using var r = new ResultRig();
        // The service is bound before the list is opened from this container. B is the local
        // player and trails A's 5 points in every case, so its button closes a plain result view.
        r.B.Container.BindInstance(feedback.Service);
        var modal = r.Open(r.B, [new Data("آرش", r.A.Id, 5, ""), new Data("بهار", r.B.Id, localScore, "")], type);
        r.Rig.StepSeconds(0.8);
        r.Rig.Tap(modal.button!);
        r.Rig.StepSeconds(0.8);
        // The forms live in the feedback rig's own UI, which the result rig's steps do not
        // advance.
        feedback.Gate.Ui.Step(2);
        var open = feedback.Open;
        if (form is null) Assert.Empty(open);
        else Assert.Equal([(form, "end")], open.Select(m => (m.vm!.Form.type, m.vm.Form.context)));
        // Only the chair game logs the unsupported type; uno with -1 also shows no form, but does
        // so without an error.
        Assert.Equal(type == GameType.Chair, r.B.Peer.GameLines.Errors.Any(e => e.Message == "the game type is not supported yet for feedbacks Chair"));
    }
}
