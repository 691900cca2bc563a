/*
 * Covers two widgets, the segmented tab row and the pagination with its drag handler. Tabs and
 * Pages build each widget from bare rectangles inside a UiFixture, and small subclasses record the
 * calls the widgets make on them. Tests trigger a change by a tap or a direct call, then step the
 * manual clock long enough for the tween to end before reading positions. Where a position is read
 * without stepping, the change itself has to be immediate.
 */
using System.Numerics;
using Game.UI.Widgets;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using EngineButton = Platform.UI.Widgets.Button;
using Manager = Game.UI.Widgets.SegmentButton.Manager;
using Tab = Game.UI.Widgets.SegmentButton.Button;

namespace Game.Tests.UI.Widgets;

public sealed class WidgetTests
{
    static RectTransform Rect(UiFixture f, string name, Transform parent, Vector2 size, Vector2 at)
    {
        var go = f.World.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// Counts every Active call, including those that repeat the current state, while the base
    /// still switches the panel.
    /// </summary>
    sealed class CountingTab : Tab
    {
        public int Calls;
        public override void Active(bool active)
        {
            Calls++;
            base.Active(active);
        }
    }

    /// <summary>
    /// Builds three tabs that differ in both x and y. No frame has run when it returns, so the
    /// manager has not yet activated its first tab and a test can still change its fields.
    /// </summary>
    static (Manager Manager, CountingTab[] Tabs, RectTransform Highlight) Tabs(UiFixture f, Manager.BackFloatTransitionType type)
    {
        var row = Rect(f, "tabs", f.Pages.Transform, new Vector2(900, 300), Vector2.Zero);
        var tabs = new[] { new Vector2(-300, -50), new Vector2(0, 0), new Vector2(300, 80) }.Select((p, i) =>
        {
            var rt = Rect(f, "tab" + i, row.Transform, new Vector2(200, 60), p);
            rt.GameObject.AddComponent<Platform.UI.Graphics.Image>(); // what a press hits
            rt.GameObject.AddComponent<EngineButton>();
            var tab = rt.GameObject.AddComponent<CountingTab>();
            tab.pannel = Rect(f, "panel" + i, row.Transform, new Vector2(10, 10), Vector2.Zero).GameObject;
            return tab;
        }).ToArray();
        // Starts at an x and a y that no tab has, so an axis that moved can be told from one that
        // stayed.
        var highlight = Rect(f, "highlight", row.Transform, new Vector2(200, 60), new Vector2(500, 200));
        var manager = row.GameObject.AddComponent<Manager>();
        manager.buttons.AddRange(tabs);
        manager.backFloat = highlight;
        manager.backFloatTransitionType = type;
        return (manager, tabs, highlight);
    }

    static bool[] Panels(CountingTab[] tabs) => tabs.Select(t => t.pannel!.ActiveSelf).ToArray();

    [Fact]
    public void The_first_tab_starts_active_and_a_click_shows_only_its_panel_with_the_highlight_under_it()
    {
        using var f = new UiFixture();
        var (manager, tabs, highlight) = Tabs(f, Manager.BackFloatTransitionType.Horizontal);
        // Read before the first frame: a horizontal highlight must keep this height throughout.
        var startY = highlight.Position.Y;
        f.Step();
        Assert.Equal([true, false, false], Panels(tabs));
        f.Seconds(0.3);
        Assert.Equal(tabs[0].Transform.Position.X, highlight.Position.X, 3);
        Assert.Equal(startY, highlight.Position.Y, 3);

        f.Tap(tabs[2].button!);
        Assert.Equal([false, false, true], Panels(tabs));
        f.Seconds(0.3);
        Assert.Equal(tabs[2].Transform.Position.X, highlight.Position.X, 3);

        var calls = tabs.Sum(t => t.Calls);
        f.Tap(tabs[2].button!);
        // Pressing the tab that is already active still runs the full change: each of the three
        // tabs gets one Active call, and the highlight tween starts again.
        Assert.Equal(calls + 3, tabs.Sum(t => t.Calls));
        Assert.Equal([false, false, true], Panels(tabs));
        Assert.True(f.Tweens.ActiveCount > 0);
    }

    [Theory]
    [InlineData(Manager.BackFloatTransitionType.Horizontal, true, false)]
    [InlineData(Manager.BackFloatTransitionType.Vertical, false, true)]
    [InlineData(Manager.BackFloatTransitionType.BiDirectional, true, true)]
    public void The_highlight_moves_on_the_axes_of_its_kind(Manager.BackFloatTransitionType type, bool movesX, bool movesY)
    {
        using var f = new UiFixture();
        var (manager, tabs, highlight) = Tabs(f, type);
        // Taken before the first activation, so an axis that should not move is checked across
        // both changes.
        var start = highlight.Position;
        f.Seconds(0.3); // the first tab's activation
        manager.ButtonClick(tabs[2]);
        f.Seconds(0.3);
        var target = tabs[2].Transform.Position;
        Assert.Equal(movesX ? target.X : start.X, highlight.Position.X, 3);
        Assert.Equal(movesY ? target.Y : start.Y, highlight.Position.Y, 3);
    }

    [Fact]
    public void An_unknown_highlight_kind_is_out_of_range_and_added_tabs_listen_once()
    {
        using var f = new UiFixture();
        // 9 is no defined kind, and the throw comes straight from the click, before any frame has
        // run.
        var (manager, tabs, _) = Tabs(f, (Manager.BackFloatTransitionType)9);
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.ButtonClick(tabs[0]));
        // Without a highlight the undefined kind no longer matters, and with an empty list the
        // first frame has no tab to activate or listen to. Any listening after that comes from
        // AddButton alone.
        manager.backFloat = null;
        manager.buttons.Clear();
        f.Step();
        manager.AddButton(tabs[1]);
        manager.AddButton(tabs[1]);
        // Counted from here because the failed click may already have reached the tab. Listing the
        // tab or its listener twice would give 2 calls instead of 1.
        var before = tabs[1].Calls;
        f.Tap(tabs[1].button!);
        Assert.Equal(before + 1, tabs[1].Calls);
    }

    /// <summary>
    /// Remembers the last state requested for each button in place of showing any.
    /// </summary>
    sealed class TestPages : Pagination
    {
        public bool NextEnabled = true, PreviousEnabled = true;
        public override void DisableNextButton() => NextEnabled = false;
        public override void DisablePreviousButton() => PreviousEnabled = false;
        public override void EnableNextButton() => NextEnabled = true;
        public override void EnablePreviousButton() => PreviousEnabled = true;
    }

    /// <summary>
    /// Returns a pagination on its first page. The view is 100 square and the content 230 square,
    /// so both axes give 2.3 pages, rounded up to 3. The order matters: a frame first, then the
    /// completion call, then 0.15 s before anything is read.
    /// </summary>
    static TestPages Pages(UiFixture f, Pagination.PageOrientation orientation)
    {
        var view = Rect(f, "view", f.Pages.Transform, new Vector2(100, 100), Vector2.Zero);
        var content = Rect(f, "content", view.Transform, new Vector2(230, 230), Vector2.Zero);
        var pages = view.GameObject.AddComponent<TestPages>();
        pages.layout = view;
        pages.content = content;
        pages.pageOrientation = orientation;
        f.Step();
        pages.OnCreateObjectComplete();
        f.Seconds(0.15);
        return pages;
    }

    [Fact]
    public void A_content_of_two_and_a_third_pages_has_three_and_a_swipe_on_the_last_puts_the_content_back()
    {
        using var f = new UiFixture();
        var pages = Pages(f, Pagination.PageOrientation.Vertical);
        Assert.Equal(3, pages.pageCount);
        Assert.True(pages.IsStartPage());
        Assert.Equal((true, false), (pages.NextEnabled, pages.PreviousEnabled));
        pages.NextPage();
        // Both buttons go off as soon as a page move starts, and the one that applies comes back
        // after it ends. That is why the test waits 0.55 s before the next call.
        Assert.Equal((false, false), (pages.NextEnabled, pages.PreviousEnabled));
        f.Seconds(0.55);
        pages.NextPage();
        f.Seconds(0.55);
        Assert.True(pages.IsEndPage());
        Assert.Equal((false, true), (pages.NextEnabled, pages.PreviousEnabled));
        // Two whole pages of 100, although the 230-high content has only 30 left to show there;
        // the offset is not clamped to the content's end.
        Assert.Equal(200f, pages.content!.AnchoredPosition.Y, 3);

        var drag = pages.GameObject.AddComponent<DragHandler>();
        drag.contentPanel = pages.content;
        drag.pagination = pages;
        var events = f.World.FindObjectsOfType<EventSystem>().Single();
        // On this vertical pagination a swipe to the right asks for the next page. There is none
        // after page 2, so the content returns at once, without a tween, even though the drag had
        // moved it 40 sideways.
        drag.OnBeginDrag(new PointerEventData(events) { Position = new Vector2(300, 300) });
        drag.OnDrag(new PointerEventData(events) { Delta = new Vector2(40, 0) });
        Assert.Equal(40f, pages.content.AnchoredPosition.X, 3);
        drag.OnEndDrag(new PointerEventData(events) { Position = new Vector2(340, 300) });
        Assert.Equal(new Vector2(0, 200), pages.content.AnchoredPosition);
        Assert.Equal(2, pages.currentPage);

        // A swipe of 50 to the left goes back a page. No OnDrag is sent, so the begin and end
        // positions alone decide it.
        drag.OnBeginDrag(new PointerEventData(events) { Position = new Vector2(300, 300) });
        drag.OnEndDrag(new PointerEventData(events) { Position = new Vector2(250, 300) });
        f.Seconds(0.55);
        Assert.Equal(1, pages.currentPage);
        Assert.Equal(100f, pages.content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// One step is one page of 100; the orientation chooses the axis and the sign.
    /// </summary>
    [Theory]
    [InlineData(Pagination.PageOrientation.Vertical, 0f, 100f)]
    [InlineData(Pagination.PageOrientation.VerticalReverse, 0f, -100f)]
    [InlineData(Pagination.PageOrientation.HorizontalReverse, 100f, 0f)]
    [InlineData(Pagination.PageOrientation.Horizontal, -100f, 0f)]
    public void Each_orientation_moves_the_content_with_its_sign(Pagination.PageOrientation orientation, float x, float y)
    {
        using var f = new UiFixture();
        var pages = Pages(f, orientation);
        pages.NextPage();
        f.Seconds(0.55);
        Assert.Equal(new Vector2(x, y), pages.content!.AnchoredPosition);
        // The widget is on page 1 of 0 to 2, so a next page exists and the throw can only come
        // from the undefined orientation.
        pages.pageOrientation = (Pagination.PageOrientation)8;
        Assert.Throws<ArgumentOutOfRangeException>(pages.NextPage);
    }
}
