/*
 * Checks a horizontal strip that centres its children when they fit and otherwise scrolls them in
 * an endless ring. Strip builds the children and initialises the scroller, Drag makes the pointer
 * events, and the tests call the drag handlers directly while stepping frames. Positions are read
 * as local X values. Init is what counts the children and decides whether scrolling is needed, so
 * it has to run after they are in place.
 */
using System.Numerics;
using Game.UI.Components;
using Platform.UI.Canvas;
using Platform.UI.Events;

namespace Game.Tests.UI.Components;

public sealed class LoopingScrollerTests
{
    /// <summary>A 500-unit strip with <paramref name="count"/> children of 100 units (10 spacing), initialised.</summary>
    static (LoopingScroller Strip, RectTransform[] Children) Strip(UiFixture f, int count, bool init = true)
    {
        var go = f.World.CreateObject("strip", f.Pages.Transform);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(500, 100);
        var children = Enumerable.Range(0, count).Select(i =>
        {
            var c = f.World.CreateObject("item" + i, go.Transform).AddComponent<RectTransform>();
            c.SizeDelta = new Vector2(100, 100);
            return c;
        }).ToArray();
        var s = go.AddComponent<LoopingScroller>();
        // Starting by itself is turned off, so the moment of Init is in the caller's hands.
        s.playOnCreate = false;
        if (init) s.Init();
        return (s, children);
    }

    static float[] Xs(RectTransform[] c) => c.Select(r => r.LocalPosition.X).ToArray();

    /// <summary>
    /// The event needs the world's EventSystem, and Single fails the test if there is not exactly
    /// one.
    /// </summary>
    static PointerEventData Drag(UiFixture f, float dx) =>
        new(f.World.FindObjectsOfType<EventSystem>().Single()) { Delta = new Vector2(dx, 0) };

    /// <summary>
    /// Three children take 3 * 100 + 2 * 10 = 320 of the 500 units. Centred, they stand 110 units
    /// apart around 0, and neither a drag nor three seconds of waiting moves them.
    /// </summary>
    [Fact]
    public void Short_content_is_centred_never_moves_and_ignores_drags()
    {
        using var f = new UiFixture();
        var (s, c) = Strip(f, 3);
        Assert.False(s.isScrollNeeded);
        Assert.Equal([-110f, 0f, 110f], Xs(c));
        s.OnBeginDrag(Drag(f, 0));
        s.OnDrag(Drag(f, 40));
        s.OnEndDrag(Drag(f, 0));
        f.Seconds(3);
        Assert.Equal([-110f, 0f, 110f], Xs(c));
    }

    /// <summary>
    /// Eight children need at least 870 units, so the strip scrolls. A drag of 20 units in one
    /// frame sets the speed to 20 / Frame, and after release it is multiplied by 0.95 each frame.
    /// With a frame of 1/64 s that is 1280 units per second, which falls to 0.1 after about 185
    /// frames.
    /// </summary>
    [Fact]
    public void A_flick_coasts_down_then_rests_the_break_then_scrolls_at_its_speed()
    {
        using var f = new UiFixture();
        var (s, c) = Strip(f, 8);
        Assert.True(s.isScrollNeeded);
        s.OnBeginDrag(Drag(f, 0));
        f.Step();
        s.OnDrag(Drag(f, 20));
        var v0 = s.currentVelocity;
        Assert.Equal(20 / UiFixture.Frame, v0, 2);
        s.OnEndDrag(Drag(f, 0));
        f.Step();
        Assert.Equal(v0 * 0.95f, s.currentVelocity, 2);
        var frames = 1;
        while (MathF.Abs(s.currentVelocity) > 0.1f) { f.Step(); frames++; }
        Assert.InRange(frames, 150, 400);
        var rest = Xs(c);
        // The strip rests at 1.9 s and is moving again by 2.1 s, which puts the break at about 2
        // s.
        f.Seconds(1.9);
        Assert.Equal(rest, Xs(c));
        f.Seconds(0.2);
        var before = c[0].LocalPosition.X;
        f.Step(30);
        var moved = c[0].LocalPosition.X - before;
        // A child that jumped to the other end during these frames shows a negative distance;
        // adding the content size undoes the jump.
        if (moved < 0) moved += s.totalContentSize;
        Assert.Equal(50 * 30 * UiFixture.Frame, moved, 1);
    }

    [Fact]
    public void A_child_past_half_the_content_reappears_at_the_other_end()
    {
        using var f = new UiFixture();
        var (s, c) = Strip(f, 8);
        var half = s.totalContentSize / 2;
        s.OnBeginDrag(Drag(f, 0));
        // The drags add up to 1000 units, more than the whole content, so every child passes the
        // end at least once.
        for (var i = 0; i < 40; i++)
        {
            s.OnDrag(Drag(f, 25));
            Assert.All(c, r => Assert.InRange(r.LocalPosition.X, -half, half));
        }
        // The order along the strip is kept, as a ring.
        var order = c.Select((r, i) => (r.LocalPosition.X, i)).OrderBy(p => p.X).Select(p => p.i).ToArray();
        // Any child may be leftmost after wrapping, so the order is rotated to begin at child 0
        // before it is compared.
        var start = Array.IndexOf(order, 0);
        Assert.Equal(Enumerable.Range(0, 8), order.Skip(start).Concat(order.Take(start)));
    }

    /// <summary>
    /// Pointer deltas are in screen pixels and positions in canvas units: at a scale of 2, a drag
    /// of 30 moves a child by 15.
    /// </summary>
    [Fact]
    public void A_drag_step_is_divided_by_the_canvas_scale_factor()
    {
        using var f = new UiFixture();
        f.Canvas.ScaleFactor = 2;
        var (s, c) = Strip(f, 8);
        var before = c[3].LocalPosition.X;
        s.OnBeginDrag(Drag(f, 0));
        s.OnDrag(Drag(f, 30));
        Assert.Equal(before + 15, c[3].LocalPosition.X, 3);
    }

    [Fact]
    public void Children_added_later_scroll_only_after_init()
    {
        using var f = new UiFixture();
        var (s, c) = Strip(f, 3);
        var extra = Enumerable.Range(0, 5).Select(i =>
        {
            var r = f.World.CreateObject("late" + i, s.Transform).AddComponent<RectTransform>();
            r.SizeDelta = new Vector2(100, 100);
            return r;
        }).ToArray();
        f.Seconds(3);
        Assert.False(s.isScrollNeeded);
        Assert.Equal([-110f, 0f, 110f], Xs(c));
        // A second Init counts all eight children, so the strip goes from centred to scrolling.
        s.Init();
        Assert.True(s.isScrollNeeded);
        var before = Xs(extra);
        f.Seconds(0.5);
        Assert.NotEqual(before, Xs(extra));
    }
}
