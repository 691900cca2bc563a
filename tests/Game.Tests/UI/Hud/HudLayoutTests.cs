/*
 * Covers the pieces that arrange the HUD: the order of its top-level objects, the widget columns
 * on the right, tab groups, the closer that reacts to taps outside an object, and the loading bar.
 * Most tests build small rectangles under a UiFixture, move them by registering them and compare
 * the children's names in sibling order. Objects to be registered start under the fixture's Pages,
 * so a change of parent is visible. Destroyed objects are gone only after a step, which is why a
 * step follows each Destroy.
 */
using System.Numerics;
using Game.Tests.Loading;
using Game.UI;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;

namespace Game.Tests.UI.Hud;

public sealed class HudLayoutTests
{
    static RectTransform Rect(UiFixture f, string name, Transform parent, Vector2 size, Vector2 at = default)
    {
        var go = f.World.CreateObject(name, parent);
        go.Layer = Layers.UI;
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// The place of an id in the list is its rank. The objects are moved under the new HUD
    /// rectangle made here.
    /// </summary>
    static OrderManager Orders(UiFixture f, params string[] ids)
    {
        var hud = Rect(f, "HUD", f.Canvas.Transform, new Vector2(1920, 1080));
        return new OrderManager(new OrderList { UIOrder = ids.Select(i => new Order { name = i }).ToList() }, hud);
    }

    /// <summary>
    /// The off-centre position (7, 3) makes it visible whether registering an object keeps its
    /// local placement.
    /// </summary>
    static RectTransform Panel(UiFixture f, string name) => Rect(f, name, f.Pages.Transform, new Vector2(10, 10), new Vector2(7, 3));

    static string[] Children(Transform t) => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject.Name).ToArray();

    [Fact]
    public void Registered_objects_take_the_first_places_by_rank_in_registration_order()
    {
        using var f = new UiFixture();
        var orders = Orders(f, "HUD", "Setting");
        // A child that is never registered has no rank and has to end up behind the registered
        // ones.
        var loose = Rect(f, "loose", orders.Hud.Transform, Vector2.One);
        var settings = Panel(f, "settings");
        orders.SetTransform("Setting", settings);
        var a = Panel(f, "a");
        orders.SetTransform("HUD", a);
        // "a" was registered last but has rank 0, so it goes before "settings", which has rank 1.
        Assert.Equal(["a", "settings", "loose"], Children(orders.Hud.Transform));
        // The local placement is kept, the world one is not.
        Assert.Equal(new Vector3(7, 3, 0), a.Transform.LocalPosition);

        // A second "HUD" object stays after the first whatever comes between them.
        orders.SetTransform("Setting", Panel(f, "settings2"));
        orders.SetTransform("HUD", Panel(f, "b"));
        Assert.Equal(["a", "b", "settings", "settings2", "loose"], Children(orders.Hud.Transform));

        // A destroyed object leaves at the next registration and the others close up from 0.
        EngineObject.Destroy(a.GameObject);
        f.Step();
        orders.SetTransform("Setting", Panel(f, "settings3"));
        Assert.Equal(["b", "settings", "settings2", "settings3", "loose"], Children(orders.Hud.Transform));
        // The destroyed object has to leave the registered list as well as the hierarchy.
        Assert.Equal(["b", "settings", "settings2", "settings3"], orders.Registered.Select(r => r.transform.GameObject.Name));
    }

    [Fact]
    public void An_id_missing_from_the_list_sorts_first_and_is_reported_at_every_registration_while_it_lives()
    {
        using var f = new UiFixture();
        var orders = Orders(f, "HUD", "Setting");
        // A fresh id for each run keeps reports by other tests in the shared log out of the count.
        var id = "missing-" + Guid.NewGuid().ToString("N");
        int Reports() => LogCapture.Shared.Errors.Count(e => e.Message.StartsWith("Order failed for => " + id + " \n", StringComparison.Ordinal));

        orders.SetTransform("Setting", Panel(f, "settings"));
        var stray = Panel(f, "stray");
        orders.SetTransform(id, stray);
        // An id that is not found ranks before the first listed one, so the stray goes below
        // everything else.
        Assert.Equal(0, stray.Transform.GetSiblingIndex());
        Assert.Equal(1, Reports());
        orders.SetTransform("HUD", Panel(f, "a"));
        Assert.Equal(["stray", "a", "settings"], Children(orders.Hud.Transform));
        // Registering "HUD" sorts the whole list again and meets the stray once more, which gives
        // the second report.
        Assert.Equal(2, Reports());

        EngineObject.Destroy(stray.GameObject);
        f.Step();
        orders.SetTransform("HUD", Panel(f, "b"));
        // With the stray destroyed, a further registration adds no report.
        Assert.Equal(2, Reports());
    }

    [Fact]
    public void The_shipped_list_holds_every_id_the_features_use_from_bottom_to_top()
    {
        // The whole sequence is compared, because rank is position: moving an entry changes what
        // covers what, and dropping one sends its objects to the bottom with an error.
        Assert.Equal(
        [
            "Train Station Button", "TagHUD", "FreezeTag UI", "BoardGame",
            "HUD", "Exit Panel", "Suggestion", "Request Panel", "billboard", "FreeTicketModal", "EmoteModal",
            "Shop", "OptionsPanel", "Game Panel", "Setting",
            "RateUs", "Reconnect", "exit",
        ], OrderList.Shipped().UIOrder.Select(o => o.name));
    }

    [Fact]
    public void Widgets_go_into_the_right_columns_at_their_index_and_later_registrations_apply_after_earlier_ones()
    {
        using var f = new UiFixture();
        var down = Rect(f, "right_down", f.Canvas.Transform, new Vector2(100, 400));
        var up = Rect(f, "right_up", f.Canvas.Transform, new Vector2(100, 400));
        foreach (var n in new[] { "c0", "c1", "c2" }) Rect(f, n, up.Transform, Vector2.One);
        var layout = new HUDAutoLayout(down, up);
        layout.Initialize();

        var first = Rect(f, "first", f.Pages.Transform, Vector2.One);
        layout.SetTransform(first.Transform, HUDAutoLayout.Position.RightUp);
        // Without an index a widget goes to the end of its column.
        Assert.Equal(["c0", "c1", "c2", "first"], Children(up.Transform));
        var second = Rect(f, "second", f.Pages.Transform, Vector2.One);
        layout.SetTransform(second.Transform, HUDAutoLayout.Position.RightUp, 1);
        // Index 1 puts "second" between c0 and c1, and "first" keeps its place at the end.
        Assert.Equal(["c0", "second", "c1", "c2", "first"], Children(up.Transform));

        foreach (var p in new[] { HUDAutoLayout.Position.LeftDown, HUDAutoLayout.Position.LeftUp })
        {
            var w = Rect(f, "left", f.Pages.Transform, Vector2.One);
            // The left positions have no column. The call has to throw before it changes anything,
            // so the widget keeps its parent and no entry is left that a later registration would
            // apply again.
            Assert.Equal("position", Assert.Throws<ArgumentOutOfRangeException>(() => layout.SetTransform(w.Transform, p)).ParamName);
            Assert.Same(f.Pages.Transform, w.Transform.Parent);
            Assert.False(layout.ordersList.orders.TryGetValue(p, out var list) && list.Count > 0);
        }

        // A destroyed widget is skipped: the others are still placed.
        EngineObject.Destroy(first.GameObject);
        f.Step();
        layout.SetTransform(Rect(f, "third", f.Pages.Transform, Vector2.One).Transform, HUDAutoLayout.Position.RightUp, 0);
        // The registrations are applied in turn: "first" is gone, "second" goes to index 1 and
        // then "third" to index 0, which pushes "second" on to index 2.
        Assert.Equal(["third", "c0", "second", "c1", "c2"], Children(up.Transform));
        layout.SetTransform(Rect(f, "low", f.Pages.Transform, Vector2.One).Transform, HUDAutoLayout.Position.RightDown);
        Assert.Equal(["low"], Children(down.Transform));
    }

    /// <summary>
    /// A tab reduced to a flag, which tests can also set directly to create states the manager did
    /// not bring about.
    /// </summary>
    sealed class Tab : HudTab
    {
        public bool open;
        public override void Enable() => open = true;
        public override void Disable() => open = false;
        public override bool GetActive() => open;
    }

    [Fact]
    public void One_tab_of_a_group_is_open_and_tabs_of_inactive_descendants_are_collected()
    {
        using var f = new UiFixture();
        var group = f.World.CreateObject("group");
        Tab NewTab(string name, bool active)
        {
            var go = f.World.CreateObject(name, group.Transform);
            go.SetActive(active);
            return go.AddComponent<Tab>();
        }
        var (a, b, hidden) = (NewTab("a", true), NewTab("b", true), NewTab("hidden", false));
        // Added after the tabs, because the manager collects the tabs below it at this moment.
        var manager = group.AddComponent<HudTabManager>();
        Assert.Equal([a, b, hidden], manager.hudTabs!);
        // Click goes through the tab's manager reference, which is set by hand here.
        foreach (var t in manager.hudTabs!) ((Tab)t).manager = manager;

        // Two tabs are opened behind the manager's back, one of them inactive, so the click on b
        // has to close both and not just the last one opened.
        a.open = hidden.open = true;
        b.Click();
        Assert.Equal((false, true, false), (a.open, b.open, hidden.open));
        b.Click();
        // Clicking the open tab closes it, so a group may have none open.
        Assert.Equal((false, false, false), (a.open, b.open, hidden.open));

        // This tab lies outside the group and was created after the collection; its first click
        // has to add it to the manager's list.
        var late = f.World.CreateObject("late").AddComponent<Tab>();
        late.manager = manager;
        late.Click();
        Assert.Contains(late, manager.hudTabs!);
        Assert.True(late.open);
    }

    [Fact]
    public void The_auto_closer_keeps_its_object_for_a_tap_on_a_child_and_closes_it_on_the_frame_of_a_tap_elsewhere()
    {
        using var f = new UiFixture();
        // The panel draws nothing itself: a tap inside its rectangle but on none of its graphics is outside.
        var panel = Rect(f, "panel", f.Canvas.Transform, new Vector2(400, 400));
        var child = Rect(f, "child", panel.Transform, new Vector2(100, 100), new Vector2(100, 0));
        child.GameObject.AddComponent<Image>();
        // Has no graphic, unlike "child", so a tap on it hits nothing although it is a child
        // inside the panel.
        var bare = Rect(f, "bare", panel.Transform, new Vector2(100, 100), new Vector2(-100, 0));
        var closer = panel.GameObject.AddComponent<UIObjectAutoCloser>();
        closer.disableObject = true;
        // The closer is added by hand, so its dependencies have to be injected before the first
        // frame runs.
        f.Container.InjectHierarchy(panel.GameObject);
        var detected = 0;
        var closed = 0;
        closer.onCloseDetected = () => detected++;
        closer.onClose += () => closed++;
        // The layout has to be up to date before the screen positions for the taps are worked out.
        f.Step();
        f.UI.UpdateCanvases();
        Vector2 Screen(RectTransform rt) => RectTransformUtility.WorldToScreenPoint(null, rt.WorldCenter);

        f.Pointer.Press(Screen(child));
        f.Step();
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(0, detected);

        f.Pointer.Press(Screen(bare));
        f.Step();
        Assert.False(panel.GameObject.ActiveSelf);
        // Each callback fires exactly once, and the earlier tap on the child added nothing to
        // either count.
        Assert.Equal((1, 1), (detected, closed));
    }

    /// <summary>
    /// 0.999 is 99.9 percent and reads 99, so the bar shows 100 only when the progress is complete.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 %")]
    [InlineData(0.999f, "99 %")]
    [InlineData(1f, "100 %")]
    public void The_loading_bar_fills_to_the_progress_and_reads_the_truncated_percent_then_the_sign(float progress, string label)
    {
        using var f = new UiFixture();
        var bar = HudViews.LoadingBar(f.Canvas.Transform, new Vector2(400, 20));
        bar.UpdateProgress(progress);
        // The fill takes the exact progress; only the label is truncated.
        Assert.Equal(progress, bar.progressImage!.FillAmount);
        Assert.Equal(label, bar.progressText!.Text);
        bar.SetActive(false);
        Assert.False(bar.GameObject.ActiveSelf);
    }
}
