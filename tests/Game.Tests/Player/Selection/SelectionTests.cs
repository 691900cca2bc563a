/*
 * Tests how a tap on an avatar becomes a selection and then a profile window, and when a screen
 * point counts as being over the interface. The first two tests give SelectManager a recorder in
 * place of the click manager, fetch the handler it registered under its player tag and call that
 * directly, so no pointer input is involved. The handler exists only once Initialize has run, so
 * that call must come before the lookup. Effects are observed on the signal bus of client a, the
 * one doing the tapping. The last test uses no network: it builds a small canvas and probes it
 * with points.
 */
using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Player.Selection;
using Game.Tests.Player.Skin;
using Platform.Core.Frame;
using Platform.Engine.Scene;
using Platform.Engine.WorldInput;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using Platform.UI.Widgets;
using RaycastUtilities = Game.Player.Selection.RaycastUtilities;

namespace Game.Tests.Player.Selection;

public sealed class SelectionTests
{
    /// <summary>Hands out the registered tap handler so a test can tap an object.</summary>
    private sealed class TapRecorder : IClickManager
    {
        /// <summary>
        /// Filled with Dictionary.Add, which throws on a repeated key, so a manager subscribing
        /// twice to one tag fails the test at once.
        /// </summary>
        public Dictionary<string, Action<GameObject>> ByTag { get; } = [];
        public void SubscribeClickByObject(GameObject obj, Action<GameObject> click) { }
        public void SubscribeClickByTag(string tag, Action<GameObject> click) => ByTag.Add(tag, click);
        public void SubscribeHoldByObject(GameObject obj, Action<GameObject> hold) { }
        public void SubscribeHoldByTag(string tag, Action<GameObject> hold) { }
        public void UnSubscribeClick(GameObject obj) { }
        /// <summary>
        /// Removing an unknown tag is harmless; an empty dictionary after Dispose is the proof that
        /// the manager unsubscribed.
        /// </summary>
        public void UnSubscribeClick(string tag) => ByTag.Remove(tag);
        public void UnSubscribeHold(GameObject obj) { }
        public void UnSubscribeHold(string tag) { }
        public void SubscribeReleaseByObject(GameObject obj, Action<GameObject> release) { }
        public void UnSubscribeRelease(GameObject obj) { }
    }

    [Fact]
    public void A_tap_selects_another_players_avatar_never_ones_own_and_not_while_switched_off()
    {
        using var rig = new AvatarRig();
        var a = rig.AddClient("a");
        var b = rig.AddClient("b");
        var taps = new TapRecorder();
        var select = new SelectManager(a.Signals, taps);
        select.Initialize();
        var selected = new List<PlayerBase>();
        using var _ = a.Signals.Subscribe<GameEvents.SelectPlayer>(s => selected.Add(s.playerBase));
        var tap = taps.ByTag[SelectManager.PlayerTag];

        tap(a.AvatarOf(b.Id)!);
        // Compared by reference with a's own copy of b's avatar, since b holds a different object
        // for the same player in its own world.
        Assert.Same(a.Of<PlayerBase>(b), Assert.Single(selected));
        tap(a.AvatarOf(a.Id)!);
        // The handler is called by hand, so the prop needs no tag to reach it; having no player
        // component, it must be ignored without an exception.
        tap(a.World.CreateObject("tagged prop"));
        Assert.Single(selected);

        // The same delegate is called before, during and after the switch-off, so the flag is
        // tested at the moment of the tap; the count goes 1, 1, 2.
        a.Signals.Fire(new GameEvents.ChangeUserCounterEnabled(false));
        tap(a.AvatarOf(b.Id)!);
        Assert.Single(selected);
        a.Signals.Fire(new GameEvents.ChangeUserCounterEnabled(true));
        tap(a.AvatarOf(b.Id)!);
        Assert.Equal(2, selected.Count);

        select.Dispose();
        Assert.Empty(taps.ByTag);
        // The last signal before Dispose left CanClick true, so a surviving subscription would
        // turn it false here.
        a.Signals.Fire(new GameEvents.ChangeUserCounterEnabled(false));
        Assert.True(select.CanClick); // no longer listening
    }

    [Fact]
    public void A_tap_on_another_avatar_opens_that_players_profile_but_not_while_a_shop_window_is_open()
    {
        using var rig = new AvatarRig();
        var a = rig.AddClient("a");
        var b = rig.AddClient("b");
        // The tap can report b's id only after the replicated UserId has reached a's copy; the
        // null-conditional calls keep the wait going while the avatar is still missing there.
        rig.StepUntil(() => a.AvatarOf(b.Id)?.GetComponent<SharedVariables>()?.UserId.Get().value == "b");
        var opened = new List<(string, Game.Player.ProfilePanel.OpenPanelOption, Game.Player.ProfilePanel.ProfileOpenSource)>();
        a.Container.BindFactory<string, Game.Player.ProfilePanel.OpenPanelOption, Game.Player.ProfilePanel.ProfileOpenSource,
            Game.Screens.Profile.Selector, Game.Screens.Profile.Selector.Factory>().FromMethod((c, id, option, source) =>
        {
            opened.Add((id, option, source));
            var go = a.World.CreateObject("profile");
            go.SetActive(false);
            return go.AddComponent<Game.Screens.Profile.Selector>();
        });
        var state = new Game.Minigames.Framework.MiniGames.GameState();
        var creator = new Game.Screens.Profile.ModalCreator(a.Signals, a.Container.Resolve<Game.Screens.Profile.Selector.Factory>(), state);
        creator.Initialize();
        var taps = new TapRecorder();
        var select = new SelectManager(a.Signals, taps);
        select.Initialize();
        var tap = taps.ByTag[SelectManager.PlayerTag];

        tap(a.AvatarOf(b.Id)!);
        Assert.Equal(("b", Game.Player.ProfilePanel.OpenPanelOption.OpenProfile, Game.Player.ProfilePanel.ProfileOpenSource.World), Assert.Single(opened));
        Assert.Equal(Game.Minigames.Framework.MiniGames.GameState.State.WaitingForResponse, state.playerState);
        // Put back by hand because nothing in the test answers the request. The check for Free
        // further down then shows that the blocked tap left the state alone.
        state.playerState = Game.Minigames.Framework.MiniGames.GameState.State.Free;

        var shop = a.World.CreateObject("shop").AddComponent<Game.Shop.ShopWindow>();
        // A frame passes after the window appears, and another after it closes, before the next
        // tap relies on the change.
        rig.Step();
        tap(a.AvatarOf(b.Id)!);
        Assert.Single(opened);
        Assert.Equal(Game.Minigames.Framework.MiniGames.GameState.State.Free, state.playerState);
        shop.Close();
        rig.Step();
        tap(a.AvatarOf(b.Id)!);
        Assert.Equal(2, opened.Count);
        select.Dispose();
        creator.Dispose();
    }

    [Fact]
    public void The_pointer_is_over_the_interface_when_any_hit_lies_on_the_UI_layer()
    {
        using var driver = new ManualFrameDriver();
        using var world = new EngineWorld(driver.Loop);
        var ui = UISystem.Get(world);
        ui.ScreenSize = new Vector2(1000, 500);
        var events = world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = world.CreateObject("Canvas");
        canvasGo.Layer = Layers.UI;
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        // Places a 100 by 40 image at an offset from the screen centre. With the centre at (500,
        // 250), an offset of -300 covers x from 150 to 250, so the probe at (200, 250) lands in
        // its middle.
        Image Box(string name, Vector2 at, int layer)
        {
            var go = world.CreateObject(name, canvasGo.Transform);
            go.Layer = layer;
            var rt = go.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(100, 40);
            rt.AnchoredPosition = at;
            return go.AddComponent<Image>();
        }
        var button = Box("button", new Vector2(-300, 0), Layers.UI);
        button.GameObject.AddComponent<Button>().TargetGraphic = button;
        Box("under", new Vector2(300, 0), Layers.UI);
        Box("decoration over it", new Vector2(300, 0), Layers.Default); // drawn later, so the first hit
        // Called by hand because this test never steps a frame that could bring the layout up to
        // date before the raycasts.
        ui.UpdateCanvases();
        var centre = new Vector2(500, 250);

        Assert.False(RaycastUtilities.PointerIsOverUI(events, centre)); // world only
        Assert.True(RaycastUtilities.PointerIsOverUI(events, centre + new Vector2(-300, 0)));
        // Guards the next assertion: the top hit at (800, 250) is off the UI layer, so looking at
        // the first hit alone would give the wrong answer.
        Assert.NotEqual(Layers.UI, events.RaycastFirst(centre + new Vector2(300, 0)).Layer);
        Assert.True(RaycastUtilities.PointerIsOverUI(events, centre + new Vector2(300, 0)));
    }
}
