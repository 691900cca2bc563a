/*
 * Drives the seat layout and the side bar in a 1280 by 720 UI fixture, with no network. The two
 * seat tests take a four-seat table from Table(), call the layout controller directly and read
 * back its seat map, the active seat objects, the indicator's angle and the offset of the hand's
 * arc. The side bar test builds its own toolbar and screen and drives them through the signal bus.
 * The tests advance time with the fixture's Step and Seconds, so an assertion on a movement
 * depends on the seconds stepped just before it.
 */
using System.Numerics;
using Game.Core;
using Game.Minigames.Trickster.Client.UI;
using Game.Minigames.Trickster.Shared;
using Game.Tests.UI;
using Game.UI;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using UIManager = Game.Minigames.Trickster.Client.UI.UIManager;

namespace Game.Tests.Minigames.Trickster;

/// <summary>The seat layout around the table and the side bar that lends the toolbar's panels to the screen.</summary>
[Collection("game-ui-sdl")]
public sealed class TricksterSeatTests
{
    /// <summary>
    /// Binds the tweens and the signals first, then builds the objects, injects the whole hierarchy
    /// and steps once, so the controller has its dependencies before a test calls it. The caller
    /// owns the fixture and must dispose it.
    /// </summary>
    private static (UiFixture F, TableLayoutController Layout, List<Dictionary<int, ulong>> Fired) Table()
    {
        var f = new UiFixture(1280, 720);
        f.Container.BindInstance(f.Tweens);
        var bus = SignalBusInstaller.Install(f.Container);
        Game.Minigames.Framework.MiniGameSignals.Declare(f.Container, MissingSubscriberBehavior.Ignore);
        var fired = new List<Dictionary<int, ulong>>();
        // The map is copied on arrival, so a later change to the sender's dictionary cannot alter
        // what was recorded.
        bus.Subscribe<GameEvents.MiniGames.PlayersID>(s => fired.Add(new Dictionary<int, ulong>(s.playersId)));
        var root = UIViews.NewObject(f.World, "table", f.Pages.Transform, Vector2.Zero);
        var layout = root.AddComponent<TableLayoutController>();
        // Seats start inactive, so an active one proves that ArrangeSeats turned it on. Each hand
        // hangs under its seat object, which the tests reach as playerHandParent.Parent. Seats 0
        // to 3 get the directions 0, 3, 2 and 1, for which the indicator test expects 0, 90, 180
        // and 270 degrees.
        layout.seats = [.. Enumerable.Range(0, 4).Select(i =>
        {
            var seat = UIViews.NewObject(f.World, "seat " + i, root.Transform, Vector2.Zero);
            seat.SetActive(false);
            return new UIManager.PlayerUiElement
            {
                playerHandParent = UIViews.NewObject(f.World, "hand", seat.Transform, Vector2.Zero).Transform,
                name = UIViews.Text(f.World, seat.Transform, "name", "", 20, UIViews.White),
                direction = (UIManager.PlayerUiElement.Direction)new[] { 0, 3, 2, 1 }[i],
            };
        })];
        layout.turnIndicator = UIViews.NewObject(f.World, "indicator", root.Transform, Vector2.Zero).Transform;
        layout.playerArcLayout = UIViews.NewObject(f.World, "arc", root.Transform, Vector2.Zero).AddComponent<SmoothArcLayout>();
        f.Container.InjectHierarchy(root);
        f.Step();
        return (f, layout, fired);
    }

    private static PlayerData[] Players(params ulong[] ids) => [.. ids.Select(id => new PlayerData { id = id, name = new("p" + id) })];

    /// <summary>
    /// In the second row five players meet four seats, so 50 gets none and GetSeat(50) is null. In
    /// the last row 99 is not in the list, and the last listed player, 30, takes seat 0.
    /// </summary>
    [Theory]
    // local id, list, the ids at seats 0, 1, 2, 3 (0 for an empty seat)
    [InlineData(30UL, new ulong[] { 10, 20, 30 }, new ulong[] { 30, 10, 20, 0 })]
    [InlineData(10UL, new ulong[] { 10, 20, 30, 40, 50 }, new ulong[] { 10, 20, 30, 40 })]
    [InlineData(20UL, new ulong[] { 10, 20 }, new ulong[] { 20, 10, 0, 0 })]
    [InlineData(99UL, new ulong[] { 10, 20, 30 }, new ulong[] { 30, 10, 20, 0 })]
    public void The_local_player_sits_at_seat_zero_and_the_others_follow_in_list_order(ulong me, ulong[] list, ulong[] seats)
    {
        var (f, layout, fired) = Table();
        using var _ = f;
        layout.ArrangeSeats(Players(list), me);
        // A seat missing from the map reads as 0, which is how the rows write an empty seat.
        Assert.Equal(seats, Enumerable.Range(0, 4).Select(k => layout.playersSeat.GetValueOrDefault(k)));
        Assert.Equal(seats.Select(id => id != 0), layout.seats.Select(s => s.playerHandParent!.Parent!.GameObject.ActiveSelf));
        Assert.Equal(seats.Where(id => id != 0).Select(id => "p" + id), layout.seats.Where(s => s.playerHandParent!.Parent!.GameObject.ActiveSelf).Select(s => s.DisplayName));
        Assert.Null(layout.GetSeat(50));
        Assert.Single(fired);

        // An empty list hides the seats again but fires no signal, so the count stays at the one
        // from the first arrangement.
        layout.ArrangeSeats([], me);
        Assert.All(layout.seats, s => Assert.False(s.playerHandParent!.Parent!.GameObject.ActiveSelf));
        Assert.Single(fired);
    }

    [Fact]
    public void The_indicator_turns_to_each_seat_and_the_local_hand_rises_only_on_the_local_turn()
    {
        var (f, layout, _) = Table();
        using var __ = f;
        layout.ArrangeSeats(Players(1, 2, 3, 4), 1);
        var arc = layout.playerArcLayout!;
        arc.yOffset.Value = TableLayoutController.LoweredHand;
        // Player 1 is local and comes last, so the loop ends with the hand on its way up.
        foreach (var (id, angle) in new[] { (2UL, 90f), (3UL, 180f), (4UL, 270f), (1UL, 0f) })
        {
            layout.RotateTurnIndicator(id);
            f.Seconds(0.6);
            // Brings the angle into 0 to 360 whatever its sign: -90 becomes 270.
            Assert.Equal(angle, (layout.turnIndicator!.LocalEulerAngles.Z % 360 + 360) % 360, 1);
        }
        // The local turn (the last above) raised the hand from 60 to 80 in one second, linearly.
        arc.yOffset.Value = 70;
        // The raise runs from 60 again, not from the 70 just set: after half its second it reads
        // 60 + 20 × 0.5 = 70, where a start at 70 would read 75.
        layout.RotateTurnIndicator(1);
        f.Seconds(0.5);
        Assert.Equal(70, arc.yOffset.Value, 1);
        f.Seconds(0.6);
        Assert.Equal(80, arc.yOffset.Value, 3);
        layout.RotateTurnIndicator(2);
        f.Seconds(1.1);
        Assert.Equal(60, arc.yOffset.Value, 3);
        // Between two opponents with the hand down nothing moves it.
        arc.yOffset.Value = 60;
        layout.RotateTurnIndicator(3);
        f.Step();
        Assert.Equal(60, arc.yOffset.Value);
        // Id 99 has no seat. The call neither turns the indicator elsewhere nor stops the turn to
        // player 3, which had only one step so far and now finishes at 180.
        layout.RotateTurnIndicator(99);
        f.Seconds(0.6);
        Assert.Equal(180f, (layout.turnIndicator!.LocalEulerAngles.Z % 360 + 360) % 360, 1);
    }

    [Fact]
    public void The_side_bar_lends_an_opened_panel_after_half_a_second_and_returns_both_where_they_were()
    {
        using var f = new UiFixture(1280, 720);
        f.Container.BindInstance(f.Tweens);
        var bus = SignalBusInstaller.Install(f.Container);
        UISignals.Declare(f.Container, MissingSubscriberBehavior.Ignore);
        var toolbarGo = UIViews.NewObject(f.World, "toolbar", f.Pages.Transform, Vector2.Zero);
        var panels = new[] { "setting", "chat", "phone", "emote" }.Select(n => UIViews.NewObject(f.World, n, toolbarGo.Transform, Vector2.Zero).GetComponent<RectTransform>()!).ToArray();
        // The manager sits on an inactive object outside the injected screen; the helper is given
        // it for its button list, which maps the chat and emote types to their panels.
        var holder = UIViews.NewObject(f.World, "holder", null, Vector2.Zero);
        holder.SetActive(false);
        var toolbar = holder.AddComponent<Toolbar.Manager>();
        toolbar.buttonList = [new TabData { type = TabData.Type.Chat, panel = panels[1] }, new TabData { type = TabData.Type.Emote, panel = panels[3] }];
        var screen = UIViews.NewObject(f.World, "screen", f.Pages.Transform, Vector2.Zero);
        var target = UIViews.NewObject(f.World, "target", screen.Transform, Vector2.Zero).Transform;
        var side = screen.AddComponent<LegacySideBarHelper>();
        side.toolbar = toolbar;
        side.target = target;
        f.Container.InjectHierarchy(screen);
        f.Step();

        // Closing after 0.3 seconds comes before the half-second delay is up. The next 0.5 seconds
        // run past the moment the move was due, so the panel stays home only if the close
        // cancelled it.
        bus.Fire(new GameEvents.Toolbar.OnChatOpen());
        f.Seconds(0.3);
        bus.Fire(new GameEvents.Toolbar.OnChatClose());
        f.Seconds(0.5);
        Assert.Same(toolbarGo.Transform, panels[1].Transform.Parent);

        bus.Fire(new GameEvents.Toolbar.OnChatOpen());
        f.Seconds(0.6);
        Assert.Same(target, panels[1].Transform.Parent);
        // Chat closes and emote opens with no step between them. Chat must regain index 1, between
        // "setting" and "phone", and not land at the end of the toolbar.
        bus.Fire(new GameEvents.Toolbar.OnChatClose());
        bus.Fire(new GameEvents.Toolbar.OnEmoteOpen());
        f.Seconds(0.6);
        Assert.Equal((toolbarGo.Transform, 1), (panels[1].Transform.Parent!, panels[1].Transform.GetSiblingIndex()));
        Assert.Same(target, panels[3].Transform.Parent);

        // Emote is still lent when the screen goes. The full list of children in their first order
        // shows it was handed back before its borrowed parent died, and the chat signal after that
        // shows the helper no longer reacts.
        EngineObject.Destroy(screen);
        f.Step();
        Assert.Equal(["setting", "chat", "phone", "emote"], Enumerable.Range(0, toolbarGo.Transform.ChildCount).Select(i => toolbarGo.Transform.GetChild(i).GameObject.Name));
        bus.Fire(new GameEvents.Toolbar.OnChatOpen());
        f.Seconds(0.6);
        Assert.Same(toolbarGo.Transform, panels[1].Transform.Parent);
    }
}
