/*
 * Checks the UNO table screen in matches played over a real seat table, and supplies
 * UnoScreenTable, the rig that these and other screen tests share. The rig seeds the server's
 * deck, installs the real game on every client and keeps the bots in joining order. Callers Join
 * the bots first and then either seat one and wait for its screen, or call StartMatch, which seats
 * them all and steps past the deal. The tests compare the client's game data with what its screen
 * shows.
 */
using System.Globalization;
using Game.Minigames.UNO;
using Game.Minigames.UNO.UI;
using Game.Tests.Minigames.Framework;
using Platform.Engine.Scene;

namespace Game.Tests.Minigames.Uno;

/// <summary>A seat table whose clients make the real table screen through the UNO installer.</summary>
internal sealed class UnoScreenTable : IDisposable
{
    /// <summary>
    /// Kept in joining order, which is also the order StartMatch seats them in.
    /// </summary>
    private readonly List<TableRig.Bot> _bots = [];

    public UnoScreenTable(int seed = 3)
    {
        // The same seed gives the same shuffle, so tests can count on what is dealt. A different
        // default seed changes every hand, including the playable plain card that one screen test
        // needs.
        Table = new TableRig(game: UnoTable.GameComponent,
            server: c => c.BindInstance<IUnoRandom>(new UnoRandom(new Random(seed))),
            client: peer =>
            {
                // The fades run on the clock that moves the cards.
                Platform.UI.Canvas.UISystem.Get(peer.World).Tweens = Platform.Engine.Tweens.TransformTweens.ManagerOf(peer.World);
                peer.Container.Install<Game.Minigames.Framework.MiniGames.Installer>();
                // The game's own installer is used here, so clients get the real table screen and
                // not a recording one.
                peer.Container.Install<Game.Minigames.UNO.Installer>();
                // The HUD's top-left group, made at the first injection: the scene's load would drop an object made now.
                peer.Container.Bind<Platform.UI.Canvas.RectTransform>().WithId(global::Game.UI.HudIds.TopLeft).FromMethod(_ =>
                    global::Game.UI.UIViews.NewObject(peer.World, global::Game.UI.HudIds.TopLeft, null, new System.Numerics.Vector2(420, 96))
                        .GetComponent<Platform.UI.Canvas.RectTransform>()!).AsSingle();
            });
    }

    public TableRig Table { get; }
    public IReadOnlyList<TableRig.Bot> Bots => _bots;
    /// <summary>
    /// The server's copy of the game manager. The static Game method returns a bot's client copy,
    /// which has its own hand and screen.
    /// </summary>
    public GameManager Server => Table.ServerTable.GetComponent<GameManager>()!;

    public TableRig.Bot Join(string userId)
    {
        var bot = Table.Join(userId);
        _bots.Add(bot);
        return bot;
    }

    public static GameManager Game(TableRig.Bot bot) => bot.Table.GetComponent<GameManager>()!;

    /// <summary>
    /// Null while the client has no screen, which is before it has been made after sitting down and
    /// again after leaving. Tests poll this to learn when the screen is ready.
    /// </summary>
    public static UIManager? Screen(TableRig.Bot bot) => Game(bot).uiManager as UIManager;

    /// <summary>
    /// Join all bots before calling this, since a bot that joins later is not seated by it.
    /// </summary>
    public void StartMatch()
    {
        foreach (var bot in _bots) Table.Sit(bot);
        Table.Rig.StepUntil(() => Server.Rules?.IsRunning == true, 4000);
        // Running rules come first and the started flag after them, so both are awaited in turn
        // before the deal is given time to land.
        Table.Rig.StepUntil(() => Server.isGameStarted.Value, 4000);
        // The deal's cards fly for half a second each step.
        Table.Rig.StepSeconds(3);
    }

    public void Dispose() => Table.Dispose();
}

public class UnoScreenTests
{
    /// <summary>
    /// Lists the card views of one seat as that client sees it, where seat 0 is the client's own.
    /// </summary>
    private static List<UnoCardUI> Hand(UIManager screen, int seat) =>
        Enumerable.Range(0, screen.playerUiElement[seat].playerHandParent!.Transform.ChildCount)
            .Select(i => screen.playerUiElement[seat].playerHandParent!.Transform.GetChild(i).GetComponent<UnoCardUI>()).OfType<UnoCardUI>().ToList();

    [Fact]
    public void Every_client_sits_itself_at_the_bottom_sees_its_hand_face_up_and_the_others_face_down()
    {
        using var t = new UnoScreenTable();
        foreach (var name in new[] { "a", "b", "c" }) t.Join(name);
        t.StartMatch();
        foreach (var bot in t.Bots)
        {
            var game = UnoScreenTable.Game(bot);
            var screen = UnoScreenTable.Screen(bot)!;
            var index = game.players.FindIndex(p => p.PlayerID == bot.Id);
            Assert.Equal(index, screen.localPlayerIndex);
            for (var i = 0; i < game.players.Count; i++)
            {
                // Seats are counted from the local player around four places, even with three
                // players. For the client at index 1, player 0 gets (0 + 4 - 1) % 4 = 3 and player
                // 2 gets 1.
                var seat = (i + 4 - index) % 4;
                Assert.Equal(game.players[i].DisplayName, screen.playerUiElement[seat].name!.Text);
                Assert.Same(screen.playerUiElement[seat].playerHandParent, screen.allHands[game.players[i].PlayerID]);
            }
            var own = Hand(screen, 0);
            Assert.Equal(game.LocalHand.Count, own.Count);
            Assert.All(own, v => Assert.False(v.cardBack!.ActiveSelf));
            foreach (var seat in new[] { 1, 2 })
                Assert.All(Hand(screen, seat), v => Assert.Null(v.cardData));
            Assert.True(screen.centerCard!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_local_turn_raises_and_widens_the_playable_cards_and_another_players_play_takes_one_of_their_face_down_cards()
    {
        using var t = new UnoScreenTable();
        foreach (var name in new[] { "a", "b", "c" }) t.Join(name);
        t.StartMatch();
        var turn = t.Bots.Single(b => UnoScreenTable.Game(b).YourTurn());
        var screen = UnoScreenTable.Screen(turn)!;
        var game = UnoScreenTable.Game(turn);
        var cards = Hand(screen, 0);
        // The game's own rule decides what is playable, and the loop below then checks that the
        // screen drew the same line.
        var playable = cards.Where(v => game.CanSendCard(v.cardData!)).ToList();
        foreach (var v in cards)
        {
            var raised = playable.Contains(v);
            // Playable cards get the base width plus the hand count, so seven cards add 7. The
            // others shrink to the dimmed width, stay level and show their cover.
            Assert.Equal(raised ? cards.Count + UnoCardUI.BaseWidth : UnoCardUI.DimmedWidth, v.layoutElement!.PreferredWidth, 3);
            Assert.Equal(raised ? UnoCardUI.RaisedBy : 0, v.cardDetail!.Transform.Parent!.LocalPosition.Y, 3);
            Assert.Equal(!raised, v.deActive!.ActiveSelf);
        }
        // Without a playable card the draw prompt stands in.
        Assert.Equal(playable.Count == 0, screen.getCardFromCenterModal is { IsDestroyed: false });

        var watcher = t.Bots.First(b => b != turn);
        var watched = UnoScreenTable.Screen(watcher)!;
        var before = watched.cardsList[turn.Id].Count;
        // Without a playable card there is no play for the watcher to see, so the test ends after
        // the checks on the local hand.
        if (playable.Count == 0) return;
        playable[0].SelectCard();
        // The colour choice exists when the chosen card is wild, and the null check lets a plain
        // card pass. A wild card is played about 2 s after the choice, which the 3 s below allow
        // for.
        UnoScreenTable.Screen(turn)!.selectColor?.SelectColor(UnoCardColor.Red);
        t.Table.Rig.StepSeconds(3);
        Assert.Equal(before - 1, watched.cardsList[turn.Id].Count);
        Assert.DoesNotContain(playable[0], screen.cardsList[turn.Id]);
    }

    /// <summary>
    /// 65 seconds is one minute and five seconds, so it reads 01:05. Both parts are padded to two
    /// digits, as 5 and 600 show.
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(5, "00:05")]
    [InlineData(600, "10:00")]
    public void The_clock_reads_minutes_then_seconds_and_its_last_five_seconds_remove_the_invite_button(int seconds, string text)
    {
        using var t = new UnoScreenTable();
        var bot = t.Join("a");
        t.Table.Sit(bot);
        t.Table.Rig.StepUntil(() => UnoScreenTable.Screen(bot) is not null, 4000);
        var screen = UnoScreenTable.Screen(bot)!;
        var invite = bot.Peer.World.CreateObject("invite");
        screen.inviteViewHandler = invite;
        screen.SetTime(seconds);
        Assert.Equal(text, screen.timer!.Text);
        t.Table.Rig.Step(1);
        // The removal takes effect with the step above. The limit itself counts: 5 removes the
        // button, while 65 and 600 leave it.
        Assert.Equal(seconds <= 5, invite.IsDestroyed);
    }

    [Fact]
    public void The_counter_reads_players_still_in_over_the_table_size()
    {
        using var t = new UnoScreenTable();
        var bot = t.Join("a");
        t.Table.Sit(bot);
        t.Table.Rig.StepUntil(() => UnoScreenTable.Screen(bot) is not null, 4000);
        var screen = UnoScreenTable.Screen(bot)!;
        screen.SetPlayerCount(2);
        // The table size comes from the match info and falls back to 4 when there is none, so a
        // four-seat table reads 2/4.
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"2/{UnoScreenTable.Game(bot).MatchInfo?.maxPlayers ?? 4}"), screen.userCount!.Text);
    }

    [Fact]
    public void A_skip_icon_flies_to_the_next_seats_name_at_half_size_and_is_gone_1_4_s_after_the_start()
    {
        using var t = new UnoScreenTable();
        foreach (var name in new[] { "a", "b", "c" }) t.Join(name);
        t.StartMatch();
        var bot = t.Bots[0];
        var screen = UnoScreenTable.Screen(bot)!;
        var game = UnoScreenTable.Game(bot);
        var target = game.players.First(p => p.PlayerID != bot.Id).PlayerID;
        // Finds the target's seat by its hand object, which allHands also stores under the
        // player's id. That saves repeating the seat formula here.
        var seat = Array.FindIndex(screen.playerUiElement, e => ReferenceEquals(e.playerHandParent, screen.allHands[target]));
        screen.CreateActionViewModal(target, UnoCardType.Skip, UnoCardColor.Blue);
        var view = screen._actionViewModalInstance!;
        var icon = view.blockIconBg!;
        // At 1.1 s the icon has reached the name and shrunk to half size but still exists. The
        // next wait brings the total to 1.55 s, after its removal.
        t.Table.Rig.StepSeconds(1.1);
        var at = screen.playerUiElement[seat].name!.Transform.Position;
        Assert.Equal(at.X, icon.Transform.Position.X, 1);
        Assert.Equal(at.Y, icon.Transform.Position.Y, 1);
        Assert.Equal(0.5f, icon.Transform.LocalScale.X, 2);
        t.Table.Rig.StepSeconds(0.45);
        Assert.True(icon.IsDestroyed);
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void Leaving_a_waiting_table_destroys_the_screen_at_once()
    {
        using var t = new UnoScreenTable();
        var bot = t.Join("a");
        t.Table.Sit(bot);
        t.Table.Rig.StepUntil(() => UnoScreenTable.Screen(bot) is not null, 4000);
        var screen = UnoScreenTable.Screen(bot)!;
        t.Table.Rig.Step(2);
        screen.Exit();
        t.Table.Rig.Step(1);
        Assert.True(screen.IsDestroyed);
        // The game manager must let go of the screen as well, otherwise later calls would reach a
        // destroyed object.
        Assert.Null(UnoScreenTable.Game(bot).uiManager);
    }
}
