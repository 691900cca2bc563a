/*
 * Exercises the emote pager by filling it with items and calling its pointer handlers directly.
 * Fill hands items to the swiper, which makes pages through makeContainer; Press and Release share
 * one PointerEventData whose position the test moves between them. Frames must be stepped between
 * moving the pointer and releasing it, and the results are read from the strip's position,
 * currentIndex and IsSnapping.
 */
using System.Numerics;
using Game.Cosmetics;
using Game.Tests.UI;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;

namespace Game.Tests.Cosmetics;

/// <summary>The emote pager on a test canvas: pages of 14, the drag limit, the snap and taps passed through.</summary>
public sealed class SwiperTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    private readonly Swiper _swiper;
    private readonly EventSystem _events;

    public SwiperTests()
    {
        var frame = _ui.World.CreateObject("Frame", _ui.Canvas.Transform);
        frame.Layer = Layers.UI;
        var rt = frame.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(440, 600);
        var creator = EmoteViews.BuildPanel(rt);
        _swiper = creator.emoteSwiper!;
        // Must be set before the first item is added, because the swiper creates its pages through
        // it.
        _swiper.makeContainer = (dot, index) => EmoteViews.Page(_ui.Container, dot, index);
        _events = _ui.World.FindObjectsOfType<EventSystem>().Single();
        _ui.Step();
    }

    public void Dispose() => _ui.World.Dispose();

    /// <summary>
    /// Adds to whatever is already there and returns just the new items, so Fill(14) followed by
    /// Fill(1) yields the fifteenth.
    /// </summary>
    private List<GameObject> Fill(int count)
    {
        var items = new List<GameObject>();
        for (var i = 0; i < count; i++)
        {
            var item = _ui.World.CreateObject("item" + i);
            item.Layer = Layers.UI;
            item.AddComponent<RectTransform>().SizeDelta = new Vector2(EmoteViews.Cell, EmoteViews.Cell);
            _swiper.SetParentForEmoteButton(item);
            items.Add(item);
        }
        _ui.Step();
        return items;
    }

    /// <summary>
    /// The strip's offset: 0 on page one, minus one page width on page two.
    /// </summary>
    private float StripX => _swiper.partition!.Transform.LocalPosition.X;

    // Screen points, y up; on an overlay canvas they are world points too.
    private PointerEventData Press(float x, float y = 360)
    {
        var e = new PointerEventData(_events) { Position = new Vector2(x, y) };
        _swiper.OnPointerDown(e);
        return e;
    }

    /// <summary>
    /// Moves the pointer and steps one frame before letting go, so the swiper sees the drag.
    /// Nothing is stepped afterwards, so callers see the state at the moment of release.
    /// </summary>
    private void Release(PointerEventData e, float x)
    {
        e.Position = e.Position with { X = x };
        _ui.Step();
        _swiper.OnPointerUp(e);
    }

    [Fact]
    public void The_fourteenth_item_stays_on_page_one_and_the_fifteenth_opens_page_two_with_its_dot()
    {
        var items = Fill(14);
        Assert.Single(_swiper.emoteContainers);
        Assert.Equal(1, _swiper.dotsParent!.Transform.ChildCount);
        var fifteenth = Fill(1).Single();
        Assert.Equal(2, _swiper.emoteContainers.Count);
        Assert.Equal(2, _swiper.dotsParent.Transform.ChildCount);
        Assert.Same(_swiper.emoteContainers[1].Transform, fifteenth.Transform.Parent);
        Assert.Same(_swiper.emoteContainers[0].Transform, items[13].Transform.Parent);
        Assert.Equal(EmoteContainer.DotOn, _swiper.emoteContainers[0].selectionDot!.Color);
        Assert.Equal(EmoteContainer.DotOff, _swiper.emoteContainers[1].selectionDot!.Color);
    }

    [Fact]
    public void A_drag_moves_the_strip_by_at_most_one_page_and_a_release_snaps_to_the_nearer_page_in_at_most_04_s()
    {
        // Thirty items make pages of 14, 14 and 2. The third page matters: the strip could travel
        // further, so the stop after one page comes from the drag limit.
        Fill(30);
        var e = Press(1000);
        e.Position = new Vector2(100, 360);
        _ui.Step();
        Assert.True(_swiper.IsDragging, "dragging");
        Assert.Equal(-EmoteViews.PageWidth, StripX, 3);
        Assert.Equal((0f, 0f), (_swiper.partition!.Transform.LocalPosition.Y, _swiper.partition.Transform.LocalPosition.Z));

        // Resting on page 2 already: no snap.
        Release(e, 100);
        Assert.Equal(1, _swiper.currentIndex);
        Assert.False(_swiper.IsSnapping);

        // A little past half-way back towards page 1: the nearer page is page 1, a snap of just under half a page.
        e = Press(500);
        // Dragging back 0.6 of a page leaves the strip 0.4 of a page short of page one.
        Release(e, 500 + EmoteViews.PageWidth * 0.6f);
        Assert.Equal(0, _swiper.currentIndex);
        Assert.True(_swiper.IsSnapping);
        // A full page takes 0.4 s, so 0.4 of a page takes 0.16 s: still moving at 0.11 s, finished
        // by 0.21 s.
        _ui.Seconds(0.4 * 0.4 - 0.05);
        Assert.True(_swiper.IsSnapping);
        _ui.Seconds(0.1);
        Assert.False(_swiper.IsSnapping);
        Assert.Equal(0, StripX, 2);
    }

    [Fact]
    public void Half_way_between_two_pages_the_earlier_page_wins()
    {
        Fill(20);
        var e = Press(600);
        // Leaves the strip exactly half a page along, the tie that goes to the lower index.
        Release(e, 600 - EmoteViews.PageWidth / 2);
        Assert.Equal(0, _swiper.currentIndex);
    }

    [Fact]
    public void A_press_during_a_snap_stops_it_where_it_is()
    {
        Fill(20);
        var e = Press(600);
        Release(e, 600 - EmoteViews.PageWidth * 0.8f);
        // The index changes on release, before the strip arrives. The remaining 0.2 of a page
        // takes about 0.08 s, so three steps later the snap is caught midway.
        Assert.Equal(1, _swiper.currentIndex);
        _ui.Step(3);
        var x = StripX;
        Press(700);
        _ui.Step(10);
        Assert.False(_swiper.IsSnapping);
        Assert.Equal(x, StripX, 3);
    }

    [Fact]
    public void A_short_press_clicks_the_button_beneath_and_a_three_unit_move_clicks_nothing()
    {
        var item = Fill(1).Single();
        var clicks = 0;
        var button = item.AddComponent<Platform.UI.Widgets.Button>();
        button.TargetGraphic = item.AddComponent<Platform.UI.Graphics.Image>();
        button.OnClick.AddListener(() => clicks++);
        _ui.Step(3);
        var corners = item.GetComponent<RectTransform>()!.GetWorldCorners();
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre.
        var centre = (corners[0] + corners[2]) / 2;
        var screen = new Vector2(centre.X, centre.Y); // an overlay canvas: world units are screen pixels

        var e = Press(screen.X, screen.Y);
        // 2.9 units still counts as a press and the click is passed to the button; at exactly 3 it
        // is a drag and the count stays at 1.
        Release(e, screen.X + 2.9f);
        _swiper.OnPointerClick(e);
        Assert.Equal(1, clicks);

        e = Press(screen.X, screen.Y);
        Release(e, screen.X + 3f);
        _swiper.OnPointerClick(e);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clearing_and_refilling_keeps_the_current_page()
    {
        Fill(20);
        var e = Press(600);
        Release(e, 100);
        Assert.Equal(1, _swiper.currentIndex);
        // Removes pages and dots but not the current index, so refilling with enough items for two
        // pages lights the second dot again.
        _swiper.DestroyAllEmotes();
        _ui.Step();
        Assert.Empty(_swiper.emoteContainers);
        Assert.Equal(0, _swiper.dotsParent!.Transform.ChildCount);
        Fill(20);
        Assert.Equal(1, _swiper.currentIndex);
        Assert.Equal(EmoteContainer.DotOn, _swiper.emoteContainers[1].selectionDot!.Color);
    }
}
