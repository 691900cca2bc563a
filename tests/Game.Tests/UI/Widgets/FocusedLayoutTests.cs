/*
 * Checks how a scrolled row picks, enlarges and centres its focused item. Build makes a fresh row
 * in the fixture's world for each case, with a list that records the index of every focus change.
 * The tests move the content by hand, by ScrollToItem or by drag events, step frames so that the
 * tweens run, and read back position, scale and index. The focus point is the viewport's middle, x
 * = 250, and item i has its centre at 50 + 100 * i plus the content's x, so centring item i needs
 * a content x of 200 - 100 * i.
 */
using System.Numerics;
using Game.UI.Widgets.FocusedItemLayout;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Widgets;

namespace Game.Tests.UI.Widgets;

public sealed class FocusedLayoutTests
{
    /// <summary>
    /// Counts the focus calls it receives, so a test can see repeated or missing ones.
    /// </summary>
    sealed class Item : Behaviour, IFocusedItem
    {
        public int Enters, Exits;
        public void OnFocusEnter() => Enters++;
        public void OnFocusExit() => Exits++;
        public void OnClickItem() { }
    }

    /// <summary>A 500-wide viewport over a row of ten 100-wide items; content x 0 puts the row's left edge at the viewport's.</summary>
    sealed class Row
    {
        public required FocusedItemLayoutByScroll Layout;
        public required RectTransform Content;
        public required ScrollRect Scroll;
        public required Item[] Items;
        public List<int> Changes = [];
    }

    /// <summary>
    /// Returns a row that has already reported its first focus, so Changes starts as [2] and not
    /// empty.
    /// </summary>
    static Row Build(UiFixture f)
    {
        var view = f.World.CreateObject("scroll", f.Pages.Transform).AddComponent<RectTransform>();
        view.SizeDelta = new Vector2(500, 100);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Viewport = view;
        var content = f.World.CreateObject("content", view.Transform).AddComponent<RectTransform>();
        content.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1000, 100));
        scroll.Content = content;
        // Kept inactive until the items exist and Changes is subscribed; activated earlier, the
        // layout could report its first focus with nobody listening.
        content.GameObject.SetActive(false);
        // Disabled so that the item positions set by hand below stay as they are.
        content.GameObject.AddComponent<HorizontalLayoutGroup>().Enabled = false;
        var items = Enumerable.Range(0, 10).Select(i =>
        {
            var c = f.World.CreateObject("item" + i, content.Transform).AddComponent<RectTransform>();
            c.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50 + 100 * i, 0), new Vector2(100, 100));
            return c.GameObject.AddComponent<Item>();
        }).ToArray();
        var layout = content.GameObject.AddComponent<FocusedItemLayoutByScroll>();
        var row = new Row { Layout = layout, Content = content, Scroll = scroll, Items = items };
        layout.OnFocusChanged += (i, _) => row.Changes.Add(i);
        content.GameObject.SetActive(true);
        f.UI.UpdateCanvases();
        return row;
    }

    /// <summary>
    /// Relies on the world holding exactly one EventSystem, the fixture's; Single throws otherwise.
    /// Callers that need the pointer type cast the result back.
    /// </summary>
    static BaseEventData Event(UiFixture f) => new PointerEventData(f.World.FindObjectsOfType<EventSystem>().Single());

    /// <summary>
    /// At x = -50 the centres of items 2 and 3 lie at 200 and 300, both 50 from the focus point. At
    /// -51 item 3 is 49 away and item 2 is 51. At -500 item 7 sits exactly on 250.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(-50f, 2)] // items 2 and 3 tie: the lower index
    [InlineData(-51f, 3)]
    [InlineData(-500f, 7)]
    public void The_focus_is_the_child_nearest_the_focus_point(float x, int focused)
    {
        using var f = new UiFixture();
        var row = Build(f);
        row.Content.AnchoredPosition = new Vector2(x, 0);
        Assert.Equal(focused, row.Layout.ResolveFocusIndex());
    }

    [Fact]
    public void The_focused_child_grows_gets_the_enter_and_the_change_carries_its_index()
    {
        using var f = new UiFixture();
        var row = Build(f);
        Assert.Equal([2], row.Changes);
        f.Seconds(0.35);
        Assert.Equal(1.3f, row.Items[2].Transform.LocalScale.X, 3);
        Assert.Equal(1f, row.Items[1].Transform.LocalScale.X, 3);
        Assert.Equal(1, row.Items[2].Enters);
        // Item 5 was never focused, yet it has had one exit: the first focus change also notifies
        // children that did not win it.
        Assert.Equal(1, row.Items[5].Exits);

        // Moving the content directly is enough: the layout notices on the next frame, without a
        // scroll or drag call.
        row.Content.AnchoredPosition = new Vector2(-300, 0);
        f.Step();
        Assert.Equal([2, 5], row.Changes);
        f.Seconds(0.35);
        Assert.Equal(1.3f, row.Items[5].Transform.LocalScale.X, 3);
        Assert.Equal(1f, row.Items[2].Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Item 5 needs -300, which is in range. Item 0 would need 200 and item 9 would need -700, but
    /// the 1000-wide content in a 500-wide view can only move between -500 and 0.
    /// </summary>
    [Theory]
    [InlineData(5, -300f, 5)]
    [InlineData(0, 0f, 2)] // clamped: the focus then settles on the item nearest the point
    [InlineData(9, -500f, 7)]
    public void Scrolling_to_an_item_centres_it_within_the_content_bounds(int index, float x, int settled)
    {
        using var f = new UiFixture();
        var row = Build(f);
        row.Layout.ScrollToItem(index);
        Assert.True(row.Layout.isSnapping);
        f.Seconds(0.35);
        Assert.False(row.Layout.isSnapping);
        Assert.Equal(x, row.Content.AnchoredPosition.X, 2);
        // The requested item is reported even when clamping keeps it from the focus point and the
        // focus ends on another.
        Assert.Contains(index, row.Changes);
        Assert.Equal(settled, row.Layout.currentFocusIndex);
    }

    /// <summary>
    /// Were the second call obeyed, the content would end at -500 with item 7 focused.
    /// </summary>
    [Fact]
    public void A_scroll_during_a_running_snap_does_nothing()
    {
        using var f = new UiFixture();
        var row = Build(f);
        row.Layout.ScrollToItem(5);
        f.Step();
        row.Layout.ScrollToItem(7);
        f.Seconds(0.4);
        Assert.Equal(-300f, row.Content.AnchoredPosition.X, 2);
        Assert.Equal(5, row.Layout.currentFocusIndex);
    }

    /// <summary>
    /// Released at -160, item 4 has its centre at 290; at -240 it is at 210. Either way it is 40
    /// from the focus point and its nearest neighbour is 60 away.
    /// </summary>
    [Theory]
    [InlineData(-160f, -200f)] // item 4 is 40 from the focus point: it is taken
    [InlineData(-240f, -200f)] // item 4 again, from the other side
    public void A_released_drag_snaps_the_nearest_item_to_the_focus_point(float releasedAt, float snapped)
    {
        using var f = new UiFixture();
        var row = Build(f);
        // Build adds no EventTrigger itself; it appears on the scroll object once the row is
        // enabled. Calling its handlers directly drives the drag without any raycast.
        var trigger = row.Scroll.GetComponent<EventTrigger>()!;
        trigger.OnBeginDrag((PointerEventData)Event(f));
        Assert.True(row.Layout.isDragging);
        row.Content.AnchoredPosition = new Vector2(releasedAt, 0);
        f.Step();
        trigger.OnEndDrag((PointerEventData)Event(f));
        Assert.False(row.Layout.isDragging);
        f.Seconds(0.5);
        Assert.Equal(snapped, row.Content.AnchoredPosition.X, 2);
        Assert.Equal(4, row.Layout.currentFocusIndex);
        // Progress is 1 for the item at the focus point and already 0 for its neighbour, one item
        // width away.
        Assert.Equal(0f, row.Layout.GetScrollProgressToItem(3), 3);
        Assert.Equal(1f, row.Layout.GetScrollProgressToItem(4), 3);
    }

    /// <summary>
    /// Entries left behind would go on calling a disabled layout, so the list must go from four to
    /// empty.
    /// </summary>
    [Fact]
    public void Disabling_takes_its_trigger_entries_away()
    {
        using var f = new UiFixture();
        var row = Build(f);
        var trigger = row.Scroll.GetComponent<EventTrigger>()!;
        Assert.Equal(4, trigger.Triggers.Count);
        row.Layout.Enabled = false;
        Assert.Empty(trigger.Triggers);
    }
}
