/*
 * Drives the Ludo table screen through simulated clients and checks what the player would see:
 * board geometry, dice, turns, notices, strikes, help, emotes and leaving. LudoScreenTable wraps a
 * LudoTable whose client callback installs the UI managers and a memory store for a joining peer.
 * A test joins bots, seats them, then advances simulated time with Step, because the screen is
 * fetched after seating and animations finish only as time passes. Tests then call the UIManager
 * directly or go through the match, and read state back from the screen, its board or recorded
 * signals. Time checks bracket a moment, asserting just before and just after it.
 */
using System.Numerics;
using Game.Core;
using Game.Core.DataStore;
using Game.Minigames.Framework;
using Game.Minigames.Ludo;
using Game.Minigames.Ludo.UI;
using Game.Tests.Minigames.Framework;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Player;
using Game.Tests.Telemetry;
using Game.Tests.UI.Hud;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using GameType = Game.Player.PlayerGameState.GameType;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;

namespace Game.Tests.Minigames.Ludo;

/// <summary>A Ludo table whose clients make the real table screen, with the HUD's managers and a memory store each.</summary>
internal sealed class LudoScreenTable : IDisposable
{
    /// <summary>
    /// Keyed by the bot's id; filled by Join, so a bot joined directly through Table has no entry
    /// here.
    /// </summary>
    public readonly Dictionary<ulong, MemoryDataStore> Stores = [];
    /// <summary>
    /// Hands the store from the client callback to Join. The callback runs inside Table.Join,
    /// before the bot's id is known to the caller, so the store waits here until Join can file it
    /// under that id.
    /// </summary>
    private MemoryDataStore? _pending;

    /// <summary>
    /// When a store is passed, it is bound for each client that joins, so those clients share one
    /// set of saved values; with null, each gets a new store of its own.
    /// </summary>
    public LudoScreenTable(GameType type, MemoryDataStore? store = null)
    {
        Table = new LudoTable(type, client: peer =>
        {
            // The canvas system is given the tween manager of the same world, so UI animations run
            // there and Step can carry them to their end.
            Platform.UI.Canvas.UISystem.Get(peer.World).Tweens = Platform.Engine.Tweens.TransformTweens.ManagerOf(peer.World);
            UIManagers.Install(peer.World, peer.Container);
            _pending = store ?? new MemoryDataStore();
            peer.Container.BindInstance<IDataStoreManager>(_pending);
            peer.Container.Install<Game.Minigames.Framework.MiniGames.Installer>();
            peer.Container.Install<Game.Minigames.Ludo.UI.Installer>();
        });
    }

    public LudoTable Table { get; }

    /// <summary>
    /// Relies on the callback having set _pending during Table.Join. The store must be read
    /// straight after that call, since the next join overwrites the field.
    /// </summary>
    public TableRig.Bot Join(string userId)
    {
        var bot = Table.Join(userId);
        Stores[bot.Id] = _pending!;
        return bot;
    }

    /// <summary>
    /// Gives null when the game holds no UIManager, which is also the case once a player is out of
    /// the table. A test that watches a screen close must therefore keep the reference it took
    /// earlier.
    /// </summary>
    public static UIManager? Screen(TableRig.Bot bot) => LudoTable.Game(bot).uiManager as UIManager;

    public void Step(double seconds) => Table.Table.Rig.StepSeconds(seconds);

    /// <summary>Seats the bots, with the first seat drawn as <paramref name="first"/>, and waits for the first turn.</summary>
    public void Start(int first, params TableRig.Bot[] bots)
    {
        foreach (var b in bots) Table.Table.Sit(b);
        // The draw for the first seat reads this queue, so the value has to be in it before time
        // is stepped to the start of the match. A start of 2, for example, gives the first turn to
        // the third bot.
        Table.Random.Next.Enqueue(first);
        Table.Table.Rig.StepUntil(() => Table.Rules.State == MatchMaker.State.InGame, 4000);
        // The match state changes before the screens have finished announcing the turn; the extra
        // half second lets them settle.
        Step(0.5);
    }

    public void Dispose() => Table.Dispose();
}

public class LudoScreenTests
{
    private static PlayerData P(ulong id, string name) => new(id, name, "");

    /// <summary>
    /// Covers the mapping from a player's place in allPLayers to a corner, and from a player's own
    /// square count to a shared square. Own counts run -2 for home, -1 for the entry square, 0
    /// upward for the track, and 52 to 57 for the six winning squares.
    /// </summary>
    [Fact]
    public void Seats_squares_and_paths_follow_the_corner_that_each_list_index_owns()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
        var ids = new List<Dictionary<int, ulong>>();
        // Subscribed before anyone sits, so that no player list is missed; the checks below use
        // only the latest one, ids[^1].
        bots[2].Peer.Signals!.Subscribe<GameEvents.MiniGames.PlayersID>(s => ids.Add(s.playersId));
        foreach (var bot in bots) t.Table.Table.Sit(bot);
        t.Step(0.5);
        var screen = LudoScreenTable.Screen(bots[2])!;
        Assert.Equal(2, screen.ownerPlayerIndex);
        Assert.Equal([0, 1, 2], ids[^1].Keys.Order());
        Assert.Equal(screen.allPLayers.Select(p => p.id), ids[^1].OrderBy(x => x.Key).Select(x => x.Value));
        var board = screen.board!;
        // The board has four name labels, and a corner without a player shows an empty text.
        Assert.Equal(["u-a", "u-b", "u-c", ""], board.names.Select(n => n.Text));
        Assert.All(board.names, n => Assert.False(n.RichText)); // a name is shown as it is, never read as markup
        foreach (var (p, i) in screen.allPLayers.Select((p, i) => (p, i)))
        {
            Assert.Equal(p.id, board.playerPoints[i].ownerId);
            // Compared in order: piece n of a player must stand on start point n of the corner
            // with that player's list index.
            Assert.Equal(board.playerPoints[i].startPoints, board.pieces[p.id].Select(x => x.Transform.Parent));
        }
        Assert.Equal(52, board.sharePoints.Count);

        var third = screen.allPLayers[2].id;
        // The third player enters the ring at shared square 26, so its own count 0 is square 26.
        Assert.Same(board.sharePoints[26], board.GetBoardPosition(third, 0, 0));
        // The ring wraps after 52 squares: 26 + 30 = 56, and 56 - 52 = 4.
        Assert.Same(board.sharePoints[4], board.GetBoardPosition(third, 30, 0));
        Assert.Same(board.playerPoints[2].startPoints[3], board.GetBoardPosition(third, -2, 3));
        Assert.Same(board.playerPoints[2].safePoint, board.GetBoardPosition(third, -1, 0));
        Assert.Same(board.playerPoints[2].winPoints[0], board.GetBoardPosition(third, 52, 0));
        // The winning squares end at 57, so 58 has no place and yields null, whereas an unknown
        // player id throws.
        Assert.Null(board.GetBoardPosition(third, 58, 0));
        Assert.Throws<InvalidOperationException>(() => board.GetBoardPosition(999, 0, 0));

        var first = screen.allPLayers[0].id;
        // A path leaves out the square the piece stands on and includes the target: from -2 to 1
        // it passes -1, 0 and 1. From 5 to 5 nothing is left, so the path is empty.
        Assert.Equal([board.playerPoints[0].safePoint!, board.sharePoints[0], board.sharePoints[1]], board.GetPathToVector3(first, -2, 1, 0, false));
        Assert.Empty(board.GetPathToVector3(first, 5, 5, 0, false));
        // With the last argument true the path is a single hop to the piece's own start point,
        // instead of a walk back over the squares from 7.
        Assert.Equal([board.playerPoints[0].startPoints[1]], board.GetPathToVector3(first, 7, -2, 1, true));
        // Past the last square the walk ends on the last one there is.
        Assert.Equal(board.playerPoints[0].winPoints[5], board.GetPathToVector3(first, 55, 60, 0, false)[^1]);

        // A leaver before the match: the list is made again without it.
        t.Table.Table.StandUp(bots[1]);
        t.Step(0.5);
        Assert.Equal(["u-a", "u-c", "", ""], board.names.Select(n => n.Text));
        // The third player moves up from index 2 to 1 when the second leaves, so the owner's
        // index, and with it the corner, has to be worked out again.
        Assert.Equal(1, screen.ownerPlayerIndex);
        Assert.Equal(2, board.pieces.Count);
    }

    /// <summary>
    /// Checks the layout of pieces that stand on the same House: offsets and scale depend on how
    /// many there are, and are recomputed when that number changes.
    /// </summary>
    [Fact]
    public void Pieces_on_one_square_share_it_and_close_up_when_one_leaves()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b" }.Select(t.Join).ToArray();
        foreach (var bot in bots) t.Table.Table.Sit(bot);
        t.Step(0.5);
        var board = LudoScreenTable.Screen(bots[0])!.board!;
        var square = board.sharePoints[10].GetComponent<House>()!;
        var pieces = board.pieces.Values.SelectMany(x => x).Take(7).ToList();
        // The offset between pieces is a fifth of the square's height; the expected places below
        // are built from it.
        var o = square.GetComponent<Platform.UI.Canvas.RectTransform>()!.Height / 5;
        Assert.Equal(LudoTemplates.Cell / 5, o, 3);

        // Puts the first n pieces on the square and parks the others on a start point. The square
        // is told of the change by hand, and the 0.3 s lets the pieces reach their new places
        // before they are measured.
        void Put(int n)
        {
            for (var i = 0; i < pieces.Count; i++) pieces[i].Transform.SetParent(i < n ? square.Transform : board.playerPoints[0].startPoints[0], false);
            square.OnChildrenCountChanged();
            t.Step(0.3);
        }
        Vector2[] At(int n) => [.. pieces.Take(n).Select(p => new Vector2(p.Transform.LocalPosition.X, p.Transform.LocalPosition.Y))];

        var cases = new (int N, Vector2[] Places, float Scale)[]
        {
            (1, [Vector2.Zero], 1),
            (2, [new(-o, o), new(o, -o)], 0.7f),
            (3, [new(0, o), new(-o, -o), new(o, -o)], 0.7f),
            (5, [Vector2.Zero, new(-o, o), new(o, o), new(-o, -o), new(o, -o)], 0.7f),
            (7, [Vector2.Zero, new(-o, o), new(o, o), new(-o, -o), new(o, -o), Vector2.Zero, Vector2.Zero], 0.7f),
        };
        foreach (var (n, places, scale) in cases)
        {
            Put(n);
            Assert.Equal(places, At(n));
            Assert.All(pieces.Take(n), p => Assert.Equal(scale, p.Transform.LocalScale.X, 3));
        }
        Put(3);
        // Removes the first of three, so the two that remain must take the two-piece layout rather
        // than keep their old corners.
        pieces[0].Transform.SetParent(board.playerPoints[0].startPoints[0], false);
        square.OnChildrenCountChanged();
        t.Step(0.3);
        Assert.Equal([new Vector2(-o, o), new Vector2(o, -o)], pieces.Skip(1).Take(2).Select(p => new Vector2(p.Transform.LocalPosition.X, p.Transform.LocalPosition.Y)));
    }

    [Fact]
    public void Progress_reads_the_whole_percent_first_and_the_list_keeps_the_leader_on_top()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
        foreach (var bot in bots) t.Table.Table.Sit(bot);
        t.Step(0.5);
        var screen = LudoScreenTable.Screen(bots[0])!;
        var list = screen.board!.progressionViewController!;
        var (a, b, c) = (screen.allPLayers[0], screen.allPLayers[1], screen.allPLayers[2]);
        // The progress value that counts as 100 percent; the cases below are fractions of it, such
        // as 464 / 928 = 0.5.
        Assert.Equal(928, screen.board.maxProgress);
        // The last case shows the rounding: 469 / 928 is about 0.5054, yet both the bar and the
        // text stop at a tenth of a percent, 0.505 and 50.5. The fill is compared exactly, so an
        // unrounded value would fail.
        foreach (var (progress, fill, text) in new[] { (928, 1f, "100.0 %"), (464, 0.5f, "50.0 %"), (0, 0f, "0.0 %"), (469, 0.505f, "50.5 %") })
        {
            screen.SetPlayerProgress(c, progress);
            var item = list.items.Single(i => i.playerId == c.id);
            Assert.Equal((fill, text), (item.progressIndicator!.FillAmount, item.text!.Text));
        }
        // The third player already holds 469 from the loop, so this makes a tie and the one who
        // got there first stays ahead.
        screen.SetPlayerProgress(b, 469);
        Assert.Equal([c.id, b.id, a.id], list.items.Select(i => i.playerId)); // equal progress keeps the previous order
        screen.SetPlayerProgress(a, 928);
        Assert.Equal([a.id, c.id, b.id], list.items.Select(i => i.playerId));
        // The items list and the order of the transform's children are separate, and the children
        // decide what is seen, so both are checked.
        Assert.Equal([a.id, c.id, b.id], Enumerable.Range(0, list.Transform.ChildCount).Select(i => list.Transform.GetChild(i).GetComponent<ProgressionViewItem>()!.playerId));
    }

    [Fact]
    public void The_die_flickers_eight_faces_before_the_rolled_one_and_the_lives_show_below_the_count()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b" }.Select(t.Join).ToArray();
        foreach (var bot in bots) t.Table.Table.Sit(bot);
        t.Step(0.5);
        var screen = LudoScreenTable.Screen(bots[0])!;
        var dice = screen.turnController!.dice!;
        var faces = new List<int>();
        // Records each face as it is shown, so the flicker can be counted and not just the final
        // result.
        dice.OnFace += faces.Add;
        var sixes = 0;
        screen.OnSixRolled += () => sixes++;
        // Faces count from zero, so 5 is a six and must also raise OnSixRolled once.
        screen.DiceResult(5);
        t.Step(0.38);
        Assert.Equal(8, faces.Count);
        // The flicker faces stay within 0 to 4, so a six is not shown before it has been rolled.
        Assert.All(faces, f => Assert.InRange(f, 0, 4));
        t.Step(0.05);
        Assert.Equal(9, faces.Count);
        Assert.Equal(5, dice.Face);
        Assert.Equal(1, sixes);
        // 9 is not a face of the die; the last valid face has to remain.
        screen.turnController.SetDiceResult(9);
        t.Step(0.5);
        Assert.Equal(5, dice.Face);

        var lives = screen.turnController.livesViewController!;
        foreach (var n in new[] { 0, 1, 3 })
        {
            lives.SetLives(n);
            // Lives light up from the first object on: for a count of 1 the expected states are
            // true, false, false.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i < n), lives.liveObjs.Select(o => o.ActiveSelf));
        }
    }

    /// <summary>
    /// Follows one turn over two clients: input is given on the first player's screen, while the
    /// second player's screen and its recorded calls show what went through the network.
    /// </summary>
    [Fact]
    public void A_local_turn_rolls_once_offers_its_pieces_and_walks_the_chosen_one_out_of_home()
    {
        using var t = new LudoScreenTable(GameType.TurboLudo);
        var bots = new[] { "u-a", "u-b" }.Select(t.Join).ToArray();
        var calls = t.Table.Calls(bots[1]);
        t.Start(0, bots);
        var (a, b) = (LudoScreenTable.Screen(bots[0])!, LudoScreenTable.Screen(bots[1])!);
        var (turnA, turnB) = (a.turnController!, b.turnController!);
        Assert.True(a.yourTurn);
        Assert.Equal((UIManager.YourTurnText, true), (turnA.displayNameTxt!.Text, turnA.RollShown));
        Assert.Equal(UIManager.YourTurnText, a.snackWithText!.snackData!.Body);
        Assert.Equal([true, true, true], turnA.livesViewController!.liveObjs.Select(o => o.ActiveSelf));
        Assert.True(turnA.turnTimerIndicator!.GameObject.ActiveSelf);
        Assert.Equal(("u-a", false), (turnB.displayNameTxt!.Text, turnB.RollShown));
        Assert.True(b.board!.playerPoints[0].highLightObject!.GameObject.ActiveSelf);
        Assert.False(b.board.playerPoints[1].highLightObject!.GameObject.ActiveSelf);

        // A refused tap still hides the button; the accepted one goes out once.
        b.turnController!.RollDice();
        turnA.RollDice();
        turnA.RollDice();
        Assert.False(turnA.RollShown);
        t.Step(1);
        Assert.Single(calls, c => c == "DiceResultClientRpc");
        Assert.Equal(5, b.turnController.dice!.Face);

        // The offer outlines the local pieces only; taps on another's piece or a piece not offered send nothing.
        var own = a.board!.pieces[bots[0].Id];
        Assert.All(own, p => Assert.True(p.OutlineShown));
        Assert.All(a.board.pieces[bots[1].Id], p => Assert.False(p.OutlineShown));
        a.board.pieces[bots[1].Id][0].Click();
        // Takes piece 0 out of the offer on the screen alone, so the tap on it is refused although
        // the piece belongs to the local player. The full offer is put back before the real
        // choice.
        a.validPiecesIndex = [1, 2, 3];
        own[0].Click();
        t.Step(0.3);
        Assert.DoesNotContain("MoveToTargetClientRpc", calls);
        a.validPiecesIndex = [0, 1, 2, 3];
        own[2].Click();
        // The second tap must send nothing, as the first one has already used up the offer; the
        // single MoveToTargetClientRpc below depends on that.
        own[2].Click();
        Assert.All(own, p => Assert.False(p.OutlineShown));
        t.Step(0.1);
        // The position changes as soon as the move arrives, while the piece itself is still on its
        // way; its parent is checked only after a further 0.6 s.
        Assert.Equal(-1, b.board.pieces[bots[0].Id][2].position);
        t.Step(0.6);
        Assert.Single(calls, c => c == "MoveToTargetClientRpc");
        Assert.Same(b.board.playerPoints[0].safePoint, b.board.pieces[bots[0].Id][2].Transform.Parent);

        // The bonus roll keeps the turn: the button returns without a second "your turn".
        var snack = a.snackWithText;
        t.Step(0.5);
        Assert.True(a.yourTurn);
        Assert.True(turnA.RollShown);
        Assert.False(a.snackWithText != snack && a.snackWithText?.snackData?.Body == UIManager.YourTurnText);

        // The next roll walks it onto the track square by square: entry, then track 0, 1, 2.
        t.Table.Random.Next.Enqueue(2);
        turnA.RollDice();
        t.Step(0.8);
        own[2].Click();
        var seen = new List<Platform.Engine.Scene.Transform?>();
        var watched = b.board.pieces[bots[0].Id][2];
        // Samples the parent every 0.05 s for one second and notes only changes. The step has to
        // stay shorter than the time spent on a square, or a square would be missed.
        for (var i = 0; i < 20; i++)
        {
            t.Step(0.05);
            if (seen.Count == 0 || seen[^1] != watched.Transform.Parent) seen.Add(watched.Transform.Parent);
        }
        Assert.Equal([b.board.playerPoints[0].safePoint, b.board.sharePoints[0], b.board.sharePoints[1], b.board.sharePoints[2]], seen);
        Assert.Equal(2, watched.position);
    }

    /// <summary>
    /// Calls the notice methods directly. Repeating a call while its notice is on screen must leave
    /// the same snack object in place, not stack a second one.
    /// </summary>
    [Fact]
    public void Notices_show_once_while_on_screen_and_the_turn_running_out_costs_a_life_or_the_seat()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b" }.Select(t.Join).ToArray();
        foreach (var bot in bots) t.Table.Table.Sit(bot);
        t.Step(0.5);
        var screen = LudoScreenTable.Screen(bots[0])!;
        var cases = new (Action Call, string Text)[]
        {
            (() => screen.PlayerLeft(screen.allPLayers[1]), "u-b از بازی بیرون رفت!"),
            (screen.NoLegalMove, "با تاسی که اومده نمی\u200cتونی بازی کنی"),
            (() => screen.ReRollDice(DiceResultState.SixBonus), "دوباره تاس بنداز!"),
            (screen.DiceRewardMaxed, "3 تا 6 آوردی! نوبتت تموم شد."),
        };
        foreach (var (call, text) in cases)
        {
            call();
            var first = screen.snackWithText;
            Assert.Equal(text, first!.snackData!.Body);
            call();
            Assert.Same(first, screen.snackWithText);
        }
        Assert.Equal("", screen.board!.names[1].Text);
        Assert.False(screen.board.pieces.ContainsKey(bots[1].Id));

        // With two lives left, running out of time costs a life and the right to act; with one
        // left, the same call ends the game for the player and closes the screen about three
        // seconds later.
        screen.ownerRemainingLife = 2;
        screen.canMovePieces = screen.canClickDice = true;
        screen.SkipTurn();
        Assert.Equal(UIManager.TimeUpText, screen.snackWithText!.snackData!.Body);
        Assert.False(screen.canMovePieces || screen.canClickDice);
        screen.ownerRemainingLife = 1;
        screen.SkipTurn();
        Assert.True(screen.outOfLifeGameEnd!.ActiveSelf);
        t.Step(2.8);
        Assert.True(screen.Exists);
        t.Step(0.4);
        Assert.False(screen.Exists);
    }

    /// <summary>
    /// The same ending as reached through a real match: the third bot never gets any input, so its
    /// turns run out one after another.
    /// </summary>
    [Fact]
    public void A_player_whose_lives_run_out_sees_the_banner_for_three_seconds_and_leaves_the_table_while_the_others_play_on()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
        t.Start(2, bots);
        var idle = bots[2];
        var screen = LudoScreenTable.Screen(idle)!;
        var game = LudoTable.Game(idle);
        var lives = new List<int>();
        // The bound of 1200 rounds of 0.1 s stops the loop after two simulated minutes if the
        // banner never comes; the assertion after it then fails.
        for (var i = 0; i < 1200 && screen.outOfLifeGameEnd!.ActiveSelf == false; i++)
        {
            t.Table.Play(bots.Take(2), 0.1);
            // Notes the lives left at each time-up notice, once per value. Starting from three,
            // the first two timeouts give 2 and 1; the third brings the banner instead.
            if (screen.snackWithText?.snackData?.Body == UIManager.TimeUpText && (lives.Count == 0 || lives[^1] != game.LocalLives)) lives.Add(game.LocalLives);
        }
        Assert.True(screen.outOfLifeGameEnd!.ActiveSelf);
        Assert.Equal([2, 1], lives);
        Assert.Equal(MatchMaker.State.Empty, game.State);
        // The game lets go of the screen at once, but the screen outlives it to show the banner.
        Assert.Null(game.uiManager);
        t.Step(2.8);
        Assert.True(screen.Exists);
        t.Step(0.4);
        Assert.False(screen.Exists);
        Assert.Equal(MatchMaker.State.InGame, t.Table.Rules.State);
        Assert.All(bots.Take(2), b => Assert.Equal(2, LudoScreenTable.Screen(b)!.board!.pieces.Count));
    }

    /// <summary>
    /// In closesAfter, a positive number is the delay in seconds before the screen closes, 0 means
    /// within the next frame, and a negative one means that GameEnd must throw for a reason it has
    /// no case for.
    /// </summary>
    [Theory]
    [InlineData(GameEndReason.TimeOut, true, 3)]
    [InlineData(GameEndReason.PlayersLeft, false, 0)]
    [InlineData(GameEndReason.NormalWin, false, 3)]
    [InlineData((GameEndReason)7, false, -1)]
    public void The_game_end_refreshes_the_wallet_and_closes_the_screen_as_its_reason_says(GameEndReason reason, bool banner, double closesAfter)
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b" }.Select(t.Join).ToArray();
        foreach (var bot in bots) t.Table.Table.Sit(bot);
        t.Step(0.5);
        var screen = LudoScreenTable.Screen(bots[0])!;
        var refreshed = 0;
        // Replaces the wallet publisher, so that the refresh can be counted without a wallet
        // display.
        screen.updateWalletSignal = new CountingPublisher(() => refreshed++);
        if (closesAfter < 0)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => screen.GameEnd(new GameEndData { GameEndReason = reason }));
            return;
        }
        screen.GameEnd(new GameEndData { GameEndReason = reason });
        Assert.Equal(1, refreshed);
        Assert.Equal(banner, screen.timeOutGameEnd!.ActiveSelf);
        if (closesAfter > 0)
        {
            t.Step(closesAfter - 0.2);
            Assert.True(screen.Exists);
            t.Step(0.4);
        }
        else t.Step(0.02); // the end of the frame that destroys it
        Assert.False(screen.Exists);
    }

    /// <summary>
    /// Shakes are counted per step of the striking piece, while the strike itself is settled once,
    /// when the walk ends.
    /// </summary>
    [Fact]
    public void A_strike_shakes_on_each_step_flashes_only_past_square_zero_and_sends_the_struck_piece_home_once()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b" }.Select(t.Join).ToArray();
        foreach (var bot in bots) t.Table.Table.Sit(bot);
        t.Step(0.5);
        var screen = LudoScreenTable.Screen(bots[0])!;
        var (a, b) = (screen.allPLayers[0], screen.allPLayers[1]);
        var board = screen.board!;
        var shake = screen.GetComponent<ScreenShake>()!;
        // A plain move with no strike announced, to show that walking alone does not shake the
        // screen.
        screen.MoveToTarget(1, 3, b);
        t.Step(3);
        var struck = board.pieces[b.id][1];
        Assert.Equal(0, shake.Triggered);

        // Names the struck player and piece indices. It has to come before the move, which reads
        // it to decide on flash and shakes.
        screen.SetHitInfo(b.id, [1]);
        var striker = board.pieces[a.id][0];
        // From home at -2 to square 2 there are four steps: -1, 0, 1 and 2. Two are done after 0.7
        // s and all four by 1.9 s, hence the shake counts of 2 and 4.
        screen.MoveToTarget(0, 2, a);
        Assert.True(striker.activeEffectForColor!.ActiveSelf); // the red flash
        Assert.Same(board.flashes[2], striker.activeEffectForColor);
        t.Step(0.7);
        Assert.Equal(2, shake.Triggered);
        Assert.True(screen.HitAnotherPiece);
        t.Step(1.2);
        Assert.Equal(4, shake.Triggered);
        Assert.Equal(1, screen.HitsHandled);
        Assert.False(screen.HitAnotherPiece);
        // The struck piece counts as home at once, although its way back and its hit effect take
        // up to another second.
        Assert.Equal(-2, struck.position);
        Assert.True(struck.hitEffect!.ActiveSelf);
        t.Step(1);
        Assert.Same(board.playerPoints[1].startPoints[1], struck.Transform.Parent);
        Assert.Equal(Vector3.One, struck.Transform.LocalScale);
        Assert.False(struck.hitEffect.ActiveSelf);
        Assert.Equal(1, screen.HitsHandled);
        Assert.Equal(4, shake.Triggered);

        // Landing on square 0 shakes without a flash.
        t.Step(1);
        screen.SetHitInfo(b.id, [0]);
        screen.MoveToTarget(1, 0, a);
        Assert.False(board.pieces[a.id][1].activeEffectForColor!.ActiveSelf);
        t.Step(2);
        // From -2 to 0 is two steps, which brings the count from 4 to 6.
        Assert.Equal(6, shake.Triggered);
        Assert.Equal(2, screen.HitsHandled);
    }

    [Fact]
    public void The_ruzez_erez_help_waits_its_turn_is_marked_seen_when_left_and_the_help_button_always_reopens_it()
    {
        var store = new MemoryDataStore();
        using var t = new LudoScreenTable(GameType.TurboLudo, store);
        var bots = new[] { "u-a", "u-b" }.Select(t.Join).ToArray();
        // An open modal made before sitting occupies the screen, so the help is created but has to
        // stay hidden until this one is cancelled.
        var queued = bots[0].Peer.Container.Resolve<ExitGameModal.Factory>().Create("park", null);
        t.Table.Table.Sit(bots[0]);
        t.Step(0.5);
        var screen = LudoScreenTable.Screen(bots[0])!;
        var help = screen.tutorialHandler!;
        Assert.True(screen.generalHud!.infoButton!.GameObject.ActiveSelf);
        Assert.NotNull(help.tutorial);
        Assert.False(help.tutorial!.GameObject.ActiveSelf);
        Assert.False(store.Has(TutorialHandler.SeenKey));
        queued.Cancel();
        t.Step(1);
        Assert.True(help.tutorial.GameObject.ActiveSelf);
        // Being shown is not enough: the key is written only when the player leaves the help.
        Assert.False(store.Has(TutorialHandler.SeenKey));
        help.tutorial.ExitTutorial();
        t.Step(1);
        Assert.True(store.Get<bool>(TutorialHandler.SeenKey));

        // Seen: a new sitting does not open it, the button does.
        help.ClearTutorial();
        // The automatic opening respects the seen key and creates nothing, while the screen's own
        // ShowTutorial below ignores it.
        help.ShowTutorial(GameType.TurboLudo, true);
        Assert.Null(help.tutorial);
        screen.ShowTutorial();
        Assert.NotNull(help.tutorial);

        using var classic = new LudoScreenTable(GameType.Ludo);
        var c = classic.Join("u-c");
        classic.Table.Table.Sit(c);
        classic.Step(0.5);
        var plain = LudoScreenTable.Screen(c)!;
        Assert.Null(plain.tutorialHandler);
        Assert.False(plain.generalHud!.infoButton!.GameObject.ActiveSelf);
        // Classic Ludo has no tutorial handler, so this call must simply do nothing and not throw.
        plain.ShowTutorial();
    }

    [Fact]
    public void A_seated_players_emote_is_filmed_far_away_and_shown_at_its_seat()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b" }.Select(t.Join).ToArray();
        foreach (var bot in bots) t.Table.Table.Sit(bot);
        t.Step(0.5);
        var screen = LudoScreenTable.Screen(bots[0])!;
        var emotes = screen.GetComponent<UIEmoteSpawner>()!;
        Assert.Equal(screen.allPLayers.Select((p, i) => (i, p.id)), emotes.playersData.OrderBy(x => x.Key).Select(x => (x.Key, x.Value)));
        var world = bots[0].Peer.World;
        // Binds a factory that makes a bare Emote and keeps the scale it was asked for, so the
        // test needs no real emote asset and can check the requested scale.
        bots[0].Peer.Container.BindFactory<string, float, Game.Cosmetics.Emote, Game.Cosmetics.Emote.Factory>().FromMethod((_, key, scale) =>
        {
            var e = world.CreateObject("emote " + key).AddComponent<Game.Cosmetics.Emote>();
            e.scale = scale;
            return e;
        });
        var factory = bots[0].Peer.Container.Resolve<Game.Cosmetics.Emote.Factory>();
        var seat = screen.allPLayers.FindIndex(p => p.id == bots[1].Id);
        bots[0].Peer.Signals!.Fire(new GameEvents.EmoteSender(bots[1].Id, factory, "wave"));
        var shown = emotes.spriteUIRenderer[seat].GetInstanceObject()!;
        Assert.InRange(shown.Transform.Position.X, UIEmoteSpawner.FarMin, UIEmoteSpawner.FarMax);
        Assert.Equal(UIEmoteSpawner.EmoteScale, shown.GetComponent<Game.Cosmetics.Emote>()!.scale);
        // With two players, 1 - seat is the other seat, which must show nothing.
        Assert.Null(emotes.spriteUIRenderer[1 - seat].GetInstanceObject());

        bots[0].Peer.Signals!.Fire(new GameEvents.MiniGames.RotateLudoBoard(90));
        t.Step(1.2);
        // The images turn against the board to stay upright: a board at 90 leaves them at -90,
        // which wraps to 270. The double modulo makes the comparison work for either form of the
        // angle.
        Assert.All(emotes.rawImages, r => Assert.Equal(270, (r.Transform.LocalEulerAngles.Z % 360 + 360) % 360, 1));
    }

    [Fact]
    public void Elements_scale_in_a_tenth_of_a_second_apart_and_the_first_scale_down_to_end_removes_them()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bot = t.Join("u-a");
        var world = bot.Peer.World;
        var root = world.CreateObject("entrance");
        // Kept inactive while the component is added and its fields are set, so the entrance
        // starts with these values when the root is activated.
        root.SetActive(false);
        var parts = Enumerable.Range(0, 3).Select(i =>
        {
            var go = world.CreateObject("part" + i, root.Transform);
            go.Transform.LocalScale = Vector3.Zero;
            return go;
        }).ToArray();
        var entrance = root.AddComponent<ElementManager>();
        entrance.scaleUpObjects = parts;
        entrance.delay = 0.5f;
        entrance.scaleDown = true;
        entrance.scaleDownDelay = 1;
        root.SetActive(true);
        // Starts are at 0.5, 0.6 and 0.7 s. At 0.52 s only the first part has grown, and at 0.62 s
        // the second has joined it.
        t.Step(0.52);
        Assert.True(parts[0].Transform.LocalScale.X > 0);
        Assert.Equal(0, parts[1].Transform.LocalScale.X);
        t.Step(0.1);
        Assert.True(parts[1].Transform.LocalScale.X > 0);
        Assert.Equal(0, parts[2].Transform.LocalScale.X);
        // Object 0 starts shrinking at 1.5 s and is gone at 2 s, which ends the element.
        t.Step(1.3);
        Assert.False(entrance.IsDestroyed);
        t.Step(0.2);
        Assert.True(entrance.IsDestroyed);
    }
}

/// <summary>
/// Counts publications through the given callback and ignores the message itself.
/// </summary>
internal sealed class CountingPublisher(Action count) : Platform.Core.Broker.IPublisher<Game.Shop.CurrencyDisplay.UpdateWalletSignal>
{
    public void Publish(Game.Shop.CurrencyDisplay.UpdateWalletSignal message) => count();
}

/// <summary>Leaving a Ludo table from its screen, in a match and while waiting.</summary>
[Collection(Game.Tests.Telemetry.EventTrackerCollection.Name)]
public class LudoScreenLeaveTests
{
    [Fact]
    public void Leaving_asks_first_in_a_match_and_reports_the_wait_otherwise()
    {
        var mobile = new RecordingMobileAnalyticsSink();
        EventTracker.Configure(new MobileAnalyticsClient(
            new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [mobile]), null);
        try
        {
            using var t = new LudoScreenTable(GameType.Ludo);
            var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
            var exits = bots.ToDictionary(b => b.Id, _ => new List<GameEvents.PlaceEvents.ExitPlace>());
            foreach (var bot in bots) bot.Peer.Signals!.Subscribe<GameEvents.PlaceEvents.ExitPlace>(exits[bot.Id].Add);

            // Waiting: the leave is reported and the screen goes at once.
            t.Table.Table.Sit(bots[2]);
            t.Step(0.5);
            var waiting = LudoScreenTable.Screen(bots[2])!;
            // Without a match there is nothing to lose, so no question is asked: the exit signal,
            // the report and the closing follow directly.
            waiting.Exit();
            Assert.Single(exits[bots[2].Id]);
            t.Step(0.05);
            Assert.False(waiting.Exists);
            var report = Assert.Single(mobile.Calls, c => c.Name == AnalyticsPredefinedNames.EventSelectContent);
            Assert.Equal(("exit_ludo", "ludo_matchmaking"), (report.Parameters["content_id"]?.ToString(), report.Parameters["source_name"]?.ToString()));
            // Frees the seat on the table itself, so that the match below starts with the other
            // two players.
            t.Table.Table.StandUp(bots[2]);

            t.Start(0, bots[0], bots[1]);
            var screen = LudoScreenTable.Screen(bots[0])!;
            screen.Exit();
            var modal = screen.ExitModal!;
            Assert.Equal(UIManager.SourceName, modal.gameSourceName);
            // Opening the question must not yet send the exit signal; only confirming it in the
            // modal does.
            Assert.Empty(exits[bots[0].Id]);
            modal.Exit();
            var exit = Assert.Single(exits[bots[0].Id]);
            Assert.Equal(bots[0].Id, exit.playerBase.OwnerClientId);
            t.Step(0.5);
            Assert.False(screen.Exists);
            Assert.Equal(MatchMaker.State.Empty, t.Table.Rules.State); // the one left wins by the leave
        }
        finally
        {
            // Runs even when an assertion fails, so the recording sink does not stay in the static
            // tracker for later tests.
            EventTracker.Configure(null, null);
        }
    }
}
