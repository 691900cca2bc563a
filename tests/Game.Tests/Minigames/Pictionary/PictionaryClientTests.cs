using System.Numerics;
using Game.Core.DataStore;
using Game.Minigames.Pictionary.Client;
using Game.Minigames.Pictionary.Client.UI;
using Game.Minigames.Pictionary.Shared;
using Game.Social.Reports;
using Game.Tests.Minigames.Framework;
using Platform.Core.Prefs;
using R3;
using ClientGame = Game.Minigames.Pictionary.Client.GameManager;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>
/// The client's side of a Pictionary table over the in-memory network: its game manager and the board's view model,
/// fed by the real server game. The word is always "cat"; the first player to sit draws first.
/// </summary>
public sealed class PictionaryClientTests : IDisposable
{
    private readonly List<IDisposable> owned = [];
    private readonly string prefsPath = Path.Combine(Path.GetTempPath(), "park-pictionary-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        new PictionaryTableTests.Owned(owned).Dispose();
        File.Delete(prefsPath);
    }

    private TableRig Table() => PictionaryTableTests.NewTable(owned, client: p => p.Container.Install<Game.Minigames.Pictionary.Installer>());

    private static ClientGame Client(TableRig.Bot bot) => bot.Table.GetComponent<ClientGame>()!;

    private static UIManagerVM Vm(TableRig.Bot bot) => Client(bot).vm!;

    private static int Lines(TableRig.Bot bot, string prefix) => bot.Peer.GameLines.Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void The_view_models_follow_turns_words_guesses_scores_kicks_and_the_end_and_the_last_scores_outlive_the_sheet()
    {
        var table = Table();
        var (a, b, c) = (table.Join("u-a"), table.Join("u-b"), table.Join("u-c"));
        Assert.Equal((70u, 1), (Client(a).TurnTime.CurrentValue, Client(a).CurrentRound.CurrentValue));
        Assert.Empty(Client(a).GetAllScores());
        foreach (var bot in new[] { a, b, c }) table.Sit(bot);
        table.Rig.StepSeconds(11);
        var (va, vb, vc) = (Vm(a), Vm(b), Vm(c));

        // The drawer gets the word, the others the hint.
        Assert.True(va.MatchStarted);
        Assert.Equal([a.Id, b.Id, c.Id], va.MatchData.ids!.Order());
        Assert.Equal((true, "cat", a.Id), (va.IsMyTurn.CurrentValue, va.RoundWord, va.CurrentTurnId.CurrentValue));
        Assert.False(vb.IsMyTurn.CurrentValue);
        Assert.Equal(a.Id, vb.CurrentTurnId.CurrentValue);
        Assert.NotEqual("cat", vb.RoundWord);
        Assert.Equal(3, vb.RoundWord!.Length);
        Assert.Null(va.GameEndReason);

        // Turn time and round follow the sheet; the score stream moves only with the lines.
        var sheet = b.Peer.World.FindObjectsOfType<PlayerMatchData>().Single();
        var scoreEmits = new List<PlayerMatchData.Data[]>();
        Client(b).OnScoreChanged.Subscribe(lines => scoreEmits.Add([.. lines]));
        // The server writes the sheet's turn time and round; neither alone moves the score stream.
        Game.Minigames.Pictionary.Server.ITableChannel server = table.ServerTable.GetComponent<Bridge>()!;
        server.SheetTurnTime = 50;
        server.SheetRound = 2;
        table.Rig.StepSeconds(0.5);
        Assert.Equal((50u, 2), (sheet.turnTime.Value, sheet.currentRound.Value));
        Assert.Equal((50u, 2), (vb.TurnTimer.CurrentValue, vb.CurrentRound.CurrentValue));
        Assert.Contains("round changed 1 -> 2", b.Peer.GameLines.Lines);
        server.SheetRound = 1;
        Assert.Empty(scoreEmits);
        // Every player's board lists each player once, however the sheet was shown to them.
        Assert.All(new[] { va, vb, vc }, vm => Assert.Equal([a.Id, b.Id, c.Id], vm.GetAllScores().Select(l => l.playerId)));

        // A correct guess shows the guesser the word until the next turn.
        PictionaryTableTests.Type(table, b, "cat");
        Assert.Equal("cat", vb.RoundWord);
        Assert.NotEqual("cat", vc.RoundWord);
        Assert.Contains(scoreEmits, lines => lines.Any(l => l.playerId == b.Id && l.score == 100));

        // The next turn is fully described before its event: b draws next.
        var atEvent = new List<(string?, string?, bool, ulong)>();
        vb.OnNextTurnByActionEvent.Subscribe(_ => atEvent.Add((vb.PreviousRoundWord, vb.RoundWord, vb.IsMyTurn.CurrentValue, vb.CurrentTurnId.CurrentValue)));
        PictionaryTableTests.Type(table, c, "cat");
        Assert.Equal(("cat", "cat", true, b.Id), Assert.Single(atEvent));
        Assert.False(va.IsMyTurn.CurrentValue);
        Assert.NotEqual("cat", va.RoundWord);

        // A guesser leaving: everyone hears the kick, only the leaver as its own.
        var ownA = new List<KickReason>();
        var ownC = new List<KickReason>();
        var allA = new List<(ulong, KickReason)>();
        va.OnOwnerKick.Subscribe(ownA.Add);
        vc.OnOwnerKick.Subscribe(ownC.Add);
        Client(a).OnKickPlayer.Subscribe(allA.Add);
        vc.LeaveGame();
        table.Rig.StepSeconds(0.5);
        Assert.Empty(ownA);
        Assert.Contains((c.Id, KickReason.LeaveRequest), allA);
        Assert.Contains($"player kicked {c.Id} - reason: LeaveRequest", a.Peer.GameLines.Lines);
        // The server tells the others only; a kick addressed to the player itself is its own.
        server.KickPlayer([c.Id], c.Id, KickReason.LeaveRequest);
        table.Rig.StepSeconds(0.3);
        Assert.Equal([KickReason.LeaveRequest], ownC);

        // The drawer leaving leaves one player: the match ends with AllBlowUp (0), the sheet goes, its last lines stay.
        var lastScores = va.GetAllScores().ToArray();
        vb.LeaveGame();
        table.Rig.StepSeconds(1);
        Assert.Equal(GameEndData.GameEndReason.AllBlowUp, va.GameEndReason);
        Assert.Empty(a.Peer.World.FindObjectsOfType<PlayerMatchData>());
        Assert.Equal((40u, 1), (va.TurnTimer.CurrentValue, va.CurrentRound.CurrentValue));
        Assert.Equal(lastScores.Select(l => (l.playerId, l.score)), va.GetAllScores().Select(l => (l.playerId, l.score)));
        Assert.Contains(va.GetAllScores(), l => l.playerId == b.Id && l.score == 100);

        // A second match at the same table: each list and game-data change is logged once, not once per match.
        var players = Lines(a, "client game players: Add");
        var boardA = va;
        table.Sit(a);
        table.Sit(c);
        table.Rig.StepSeconds(11);
        Assert.NotSame(boardA, Vm(a));
        Assert.Equal(players + 2, Lines(a, "client game players: Add"));
        var secondMatch = a.Peer.GameLines.Lines.SkipWhile(l => !l.StartsWith("client game data: Empty", StringComparison.Ordinal))
            .Where(l => l.StartsWith("client game data: ", StringComparison.Ordinal)).Skip(1).ToList();
        Assert.Equal(["client game data: WaitingForMatchmake - 1", "client game data: Matchmaking - 2", "client game data: Running - 2"], secondMatch);
        var dataLines = a.Peer.GameLines.Lines.Where(l => l.StartsWith("client game data: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(dataLines.Count, 1 + dataLines.Zip(dataLines.Skip(1)).Count(p => p.First != p.Second));
        Assert.True(Vm(a).IsMyTurn.CurrentValue ^ Vm(c).IsMyTurn.CurrentValue);
    }

    [Fact]
    public void A_silent_turn_counts_down_on_the_table_frame_loop_to_its_timeout_and_the_next_drawer_gets_the_board()
    {
        var table = Table();
        var (a, b) = (table.Join("u-a"), table.Join("u-b"));
        table.Sit(a);
        table.Sit(b);
        table.Rig.StepSeconds(11);
        var vb = Vm(b);
        Assert.Equal(a.Id, vb.CurrentTurnId.CurrentValue);
        var turns = new List<NextRoundData>();
        Client(b).OnNextTurnByAction.Subscribe(turns.Add);

        // Nobody guesses: the rig's test clock alone must carry the server's turn clock through the whole turn.
        var shown = new List<uint>();
        var frames = (int)Math.Ceiling(75 / Platform.Core.Frame.ManualFrameDriver.DefaultFrameDelta);
        for (var frame = 0; frame < frames && turns.Count == 0; frame++)
        {
            table.Rig.Step();
            var left = vb.TurnTimer.CurrentValue;
            if (shown.Count == 0 || shown[^1] != left) shown.Add(left);
        }
        var turn = Assert.Single(turns);
        Assert.Equal((NextTurnByAction.Action.Timeout, b.Id), (turn.action, turn.nextTurn));
        Assert.InRange(shown[0], 60u, GameConfig.TurnTimeSec);
        Assert.Equal(Enumerable.Range(1, (int)shown[0]).Reverse().Select(s => (uint)s), shown);
        Assert.True(vb.IsMyTurn.CurrentValue);
        Assert.Equal(1, vb.CurrentRound.CurrentValue);
    }

    [Fact]
    public void A_drawing_report_names_the_user_with_no_content()
    {
        var report = new ReportDrawing("u1");
        Assert.Equal(("u1", "", ReportType.DRAWING), (report.reportedUsername, report.content, report.reportType));
        var json = Newtonsoft.Json.Linq.JObject.Parse(Newtonsoft.Json.JsonConvert.SerializeObject(report));
        Assert.Equal(("u1", "", "drawing"), ((string?)json["username"], (string?)json["content"], (string?)json["type"]));
    }

    [Fact]
    public void The_tutorial_flag_is_up_on_a_fresh_device_and_down_after_the_tutorial_for_the_next_view_model_too()
    {
        var table = Table();
        var a = table.Join("u-a");
        var preferences = new Preferences(prefsPath);
        var store = new PreferenceDataStore(preferences);
        using var first = new UIManagerVM(Client(a), store);
        Assert.True(first.TutorialFirstShow);
        first.TutorialShowed();
        Assert.False(first.TutorialFirstShow);
        Assert.True(store.Has(UIManagerVM.PictionaryTutorialKey));
        Assert.Equal(1, store.Get<int>(UIManagerVM.PictionaryTutorialKey));
        using var next = new UIManagerVM(Client(a), new PreferenceDataStore(preferences));
        Assert.False(next.TutorialFirstShow);
    }

    [Fact]
    public void The_drawer_draws_on_its_board_and_the_guesser_board_gets_the_same_line_over_the_network()
    {
        var table = Table();
        var (a, b) = (table.Join("u-a"), table.Join("u-b"));
        table.Sit(a);
        table.Sit(b);
        table.Rig.StepSeconds(11);
        var (drawer, guesser) = (new Board(a.Peer.World, null, new(200, 100)), new Board(b.Peer.World, null, new(200, 100)));
        table.Rig.StepSeconds(1);
        // What the table screen does: the drawer's records go out, a guesser draws what arrives.
        drawer.Sampler.OnDraw.Subscribe(Vm(a).SendDrawCommand);
        var vb = Vm(b);
        vb.OnDrawEvent.Where(_ => !vb.IsMyTurn.CurrentValue).Subscribe(guesser.White.RemoteDraw);
        drawer.White.ChangeInteractability(Vm(a).IsMyTurn.CurrentValue);
        guesser.White.ChangeInteractability(vb.IsMyTurn.CurrentValue);
        drawer.White.brushColor = new Platform.Engine.Mathematics.Color(1, 0, 0, 1);

        void Frame(Vector2 uv, Platform.Engine.Input.TouchPhase phase)
        {
            drawer.Press(uv, phase);
            drawer.Frame++;
            table.Rig.Step(1);
        }
        Frame(new(0.1f, 0.5f), Platform.Engine.Input.TouchPhase.Began);
        for (var i = 1; i <= 48; i++) Frame(Vector2.Lerp(new(0.1f, 0.5f), new(0.9f, 0.5f), i / 48f), Platform.Engine.Input.TouchPhase.Moved);
        Frame(new(0.9f, 0.5f), Platform.Engine.Input.TouchPhase.Ended);
        drawer.Touch = null;
        table.Rig.StepSeconds(0.5);

        Assert.InRange(drawer.Sent.Count, 12, 14);
        var here = drawer.Painted(Board.Ink);
        Assert.True(here > 300);
        var differing = drawer.White.Canvas!.Pixels.Zip(guesser.White.Canvas!.Pixels).Count(p => Board.Ink(p.First) != Board.Ink(p.Second));
        Assert.True(differing <= here / 50, $"{differing} of {here} pixels differ");
        Assert.Equal(0, Lines(b, "[Pictionary] refused"));
    }
}
