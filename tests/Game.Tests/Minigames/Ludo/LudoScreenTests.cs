using System.Numerics;
using Game.Core;
using Game.Core.DataStore;
using Game.Minigames.Framework;
using Game.Minigames.Ludo;
using Game.Minigames.Ludo.UI;
using Game.Tests.Minigames.Framework;
using Game.Tests.Player;
using Game.Tests.UI.Hud;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using GameType = Game.Player.PlayerGameState.GameType;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;

namespace Game.Tests.Minigames.Ludo;

/// <summary>A Ludo table whose clients make the real table screen, with the HUD's managers and a memory store each.</summary>
internal sealed class LudoScreenTable : IDisposable
{
    public readonly Dictionary<ulong, MemoryDataStore> Stores = [];
    private MemoryDataStore? _pending;

    public LudoScreenTable(GameType type, MemoryDataStore? store = null)
    {
        Table = new LudoTable(type, client: peer =>
        {
            Platform.UI.Canvas.UISystem.Get(peer.World).Tweens = Platform.Engine.Tweens.TransformTweens.ManagerOf(peer.World);
            UIManagers.Install(peer.World, peer.Container);
            _pending = store ?? new MemoryDataStore();
            peer.Container.BindInstance<IDataStoreManager>(_pending);
            peer.Container.Install<Game.Minigames.Framework.MiniGames.Installer>();
            peer.Container.Install<Game.Minigames.Ludo.UI.Installer>();
        });
    }

    public LudoTable Table { get; }

    public TableRig.Bot Join(string userId)
    {
        var bot = Table.Join(userId);
        Stores[bot.Id] = _pending!;
        return bot;
    }

    public static UIManager? Screen(TableRig.Bot bot) => LudoTable.Game(bot).uiManager as UIManager;

    public void Step(double seconds) => Table.Table.Rig.StepSeconds(seconds);

    /// <summary>Seats the bots, with the first seat drawn as <paramref name="first"/>, and waits for the first turn.</summary>
    public void Start(int first, params TableRig.Bot[] bots)
    {
        foreach (var b in bots) Table.Table.Sit(b);
        Table.Random.Next.Enqueue(first);
        Table.Table.Rig.StepUntil(() => Table.Rules.State == MatchMaker.State.InGame, 4000);
        Step(0.5);
    }

    public void Dispose() => Table.Dispose();
}

public class LudoScreenTests
{
    private static PlayerData P(ulong id, string name) => new(id, name, "");

    [Fact]
    public void Seats_squares_and_paths_follow_the_corner_that_each_list_index_owns()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
        var ids = new List<Dictionary<int, ulong>>();
        bots[2].Peer.Signals!.Subscribe<GameEvents.MiniGames.PlayersID>(s => ids.Add(s.playersId));
        foreach (var bot in bots) t.Table.Table.Sit(bot);
        t.Step(0.5);
        var screen = LudoScreenTable.Screen(bots[2])!;
        Assert.Equal(2, screen.ownerPlayerIndex);
        Assert.Equal([0, 1, 2], ids[^1].Keys.Order());
        Assert.Equal(screen.allPLayers.Select(p => p.id), ids[^1].OrderBy(x => x.Key).Select(x => x.Value));
        var board = screen.board!;
        Assert.Equal(["u-a", "u-b", "u-c", ""], board.names.Select(n => n.Text));
        foreach (var (p, i) in screen.allPLayers.Select((p, i) => (p, i)))
        {
            Assert.Equal(p.id, board.playerPoints[i].ownerId);
            Assert.Equal(board.playerPoints[i].startPoints, board.pieces[p.id].Select(x => x.Transform.Parent));
        }
        Assert.Equal(52, board.sharePoints.Count);

        var third = screen.allPLayers[2].id;
        Assert.Same(board.sharePoints[26], board.GetBoardPosition(third, 0, 0));
        Assert.Same(board.sharePoints[4], board.GetBoardPosition(third, 30, 0));
        Assert.Same(board.playerPoints[2].startPoints[3], board.GetBoardPosition(third, -2, 3));
        Assert.Same(board.playerPoints[2].safePoint, board.GetBoardPosition(third, -1, 0));
        Assert.Same(board.playerPoints[2].winPoints[0], board.GetBoardPosition(third, 52, 0));
        Assert.Null(board.GetBoardPosition(third, 58, 0));
        Assert.Throws<InvalidOperationException>(() => board.GetBoardPosition(999, 0, 0));

        var first = screen.allPLayers[0].id;
        Assert.Equal([board.playerPoints[0].safePoint!, board.sharePoints[0], board.sharePoints[1]], board.GetPathToVector3(first, -2, 1, 0, false));
        Assert.Empty(board.GetPathToVector3(first, 5, 5, 0, false));
        Assert.Equal([board.playerPoints[0].startPoints[1]], board.GetPathToVector3(first, 7, -2, 1, true));
        // Past the last square the walk ends on the last one there is.
        Assert.Equal(board.playerPoints[0].winPoints[5], board.GetPathToVector3(first, 55, 60, 0, false)[^1]);

        // A leaver before the match: the list is made again without it.
        t.Table.Table.StandUp(bots[1]);
        t.Step(0.5);
        Assert.Equal(["u-a", "u-c", "", ""], board.names.Select(n => n.Text));
        Assert.Equal(1, screen.ownerPlayerIndex);
        Assert.Equal(2, board.pieces.Count);
    }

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
        var o = square.GetComponent<Platform.UI.Canvas.RectTransform>()!.Height / 5;
        Assert.Equal(LudoTemplates.Cell / 5, o, 3);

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
        Assert.Equal(928, screen.board.maxProgress);
        foreach (var (progress, fill, text) in new[] { (928, 1f, "100.0 %"), (464, 0.5f, "50.0 %"), (0, 0f, "0.0 %"), (469, 0.505f, "50.5 %") })
        {
            screen.SetPlayerProgress(c, progress);
            var item = list.items.Single(i => i.playerId == c.id);
            Assert.Equal((fill, text), (item.progressIndicator!.FillAmount, item.text!.Text));
        }
        screen.SetPlayerProgress(b, 469);
        Assert.Equal([c.id, b.id, a.id], list.items.Select(i => i.playerId)); // equal progress keeps the previous order
        screen.SetPlayerProgress(a, 928);
        Assert.Equal([a.id, c.id, b.id], list.items.Select(i => i.playerId));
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
        dice.OnFace += faces.Add;
        var sixes = 0;
        screen.OnSixRolled += () => sixes++;
        screen.DiceResult(5);
        t.Step(0.38);
        Assert.Equal(8, faces.Count);
        Assert.All(faces, f => Assert.InRange(f, 0, 4));
        t.Step(0.05);
        Assert.Equal(9, faces.Count);
        Assert.Equal(5, dice.Face);
        Assert.Equal(1, sixes);
        screen.turnController.SetDiceResult(9);
        t.Step(0.5);
        Assert.Equal(5, dice.Face);

        var lives = screen.turnController.livesViewController!;
        foreach (var n in new[] { 0, 1, 3 })
        {
            lives.SetLives(n);
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i < n), lives.liveObjs.Select(o => o.ActiveSelf));
        }
    }
}
