/*
 * Drives the focused tooltip through a HUD rig: a request dims the screen except for a window over
 * one control, and a bubble hangs from that window. A test adds requests to the manager, lets
 * frames pass, taps, and then reads the current tooltip, the waiting requests and the signals the
 * HUD sent. The window shrinks in over the first part of a second, so tests that need its final
 * place or the bubble wait half a second first. Closing is flagged at the tap, while destruction
 * and the next request take effect in a later frame.
 */
using System.Numerics;
using Game.UI;
using Game.UI.Tooltips;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Type = Game.UI.TabData.Type;

namespace Game.Tests.UI.Hud;

public sealed class FocusedTooltipTests
{
    /// <summary>
    /// Installs the tooltip feature into a fresh HUD. The caller owns the rig and has to dispose
    /// it, hence the "using var _ = rig" in each test.
    /// </summary>
    static (HudRig Rig, FocusedTooltipManager Manager) Rig()
    {
        var rig = new HudRig(r => r.F.Container.Install(new FocusedTooltipInstaller()));
        return (rig, rig.F.Resolve<FocusedTooltipManager>());
    }

    /// <summary>
    /// A null tab leaves the reference transform null, which is the request without a control. The
    /// arrow target is separate from the control and optional.
    /// </summary>
    static FocusedTooltip.Data Request(HudRig rig, Type? tab, TooltipPosition style = TooltipPosition.LeftDown, RectTransform? arrowAt = null) => new()
    {
        referenceTransform = tab is { } t ? rig.Tab(t).button.GetComponent<RectTransform>() : null,
        indicatorTarget = arrowAt,
        toolTipData = new TooltipData { text = "اینجا رو بزن", style = style },
    };

    static Vector3[] Corners(RectTransform rt) => rt.GetWorldCorners();

    [Fact]
    public void Requests_wait_while_one_shows_and_are_served_latest_first()
    {
        var (rig, manager) = Rig();
        using var _ = rig;
        var (a, b, c) = (Request(rig, Type.Chat), Request(rig, Type.Phone), Request(rig, Type.Emote));
        manager.Add(a);
        manager.Add(b);
        manager.Add(c);
        manager.Add(c); // the last one waiting is not queued twice
        Assert.Same(a, manager.Current!.data);
        // Waiting requests are kept in order of arrival; the latest-first order comes from taking
        // them off the end.
        Assert.Equal([b, c], manager.Pending);

        manager.Add(a); // on screen: it waits for a second showing
        var shown = new List<FocusedTooltip.Data>();
        // Four rounds serve the one on screen and the three waiting. The step after each close
        // lets the next request come up before it is read.
        for (var i = 0; i < 4; i++)
        {
            shown.Add(manager.Current!.data);
            manager.Current.CloseAndDestroy();
            rig.F.Step();
        }
        // With a on screen the queue is b, c, a. Taking from the end gives a again, then c, then
        // b.
        Assert.Equal([a, a, c, b], shown);
        Assert.Null(manager.Current);
    }

    [Fact]
    public void The_window_is_the_controls_rectangle_and_a_tap_inside_presses_the_control_and_closes_in_the_same_tap()
    {
        var (rig, manager) = Rig();
        using var _ = rig;
        var chat = rig.Tab(Type.Chat).button;
        manager.Add(Request(rig, Type.Chat));
        var focused = manager.Current!;
        rig.F.Seconds(0.5);
        // The corners are compared exactly, which holds only once the window has finished
        // shrinking onto the control.
        Assert.Equal(Corners(chat.GetComponent<RectTransform>()!), Corners(focused.reverseMask!));
        Assert.NotNull(focused.currentTooltipInstance);

        rig.Tap(chat);
        // A single signal shows that the tap reached the button once, through the window.
        Assert.Equal(["OnChatOpen"], rig.Signals);
        // Checked before any further frame is stepped, so the closing has to start within the tap
        // itself.
        Assert.True(focused.isClosing);
        rig.F.Step();
        Assert.True(focused.IsDestroyed);
        Assert.True(focused.currentTooltipInstance!.IsDestroyed);
    }

    [Fact]
    public void A_control_that_settles_or_is_scaled_after_the_tooltip_opened_keeps_the_window_and_the_bubble_on_it()
    {
        var (rig, manager) = Rig();
        using var _ = rig;
        var chat = rig.Tab(Type.Chat).button.GetComponent<RectTransform>()!;
        manager.Add(Request(rig, Type.Chat));
        var focused = manager.Current!;
        rig.F.Seconds(0.5);
        // The bubble's parent is measured rather than the bubble, and both positions are taken
        // before the control moves, to compare the distances travelled.
        var bubbleAt = focused.currentTooltipInstance!.parent!.Transform.Position;
        var pointerAt = focused.pointer!.Transform.Position;
        // A modal's panel scaled to fit and a layout moving the control, both after the window opened.
        chat.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
        chat.Transform.Position += new Vector3(-30, 20, 0);
        // One frame has to be enough for the window, the pointer and the bubble to follow.
        rig.F.Step();
        var c = Corners(chat);
        var w = Corners(focused.reverseMask!);
        for (var i = 0; i < 4; i++) Assert.True(Vector3.Distance(c[i], w[i]) < 0.01f, $"corner {i}: window {w[i]}, control {c[i]}");
        // The bubble's anchor rests on the window's left edge, and the bubble moved as far.
        var leftMiddle = (c[0] + c[1]) / 2;
        Assert.True(Vector3.Distance(leftMiddle, focused.pointer.Transform.Position) < 0.01f);
        var moved = focused.pointer.Transform.Position - pointerAt;
        // The bubble must shift by the same vector as the pointer; a bubble placed only once at
        // opening would stay behind.
        Assert.True(Vector3.Distance(bubbleAt + moved, focused.currentTooltipInstance.parent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void The_dim_panels_stay_on_the_screen_and_cover_all_but_the_window_while_it_shrinks_in()
    {
        var (rig, manager) = Rig();
        using var _ = rig;
        manager.Add(Request(rig, Type.Chat));
        var focused = manager.Current!;
        var screen = Corners(focused.GetComponent<RectTransform>()!);
        // The name prefix picks the four dimming panels out from the other images under the
        // tooltip.
        var dims = focused.GetComponentsInChildren<Image>().Where(i => i.GameObject.Name.StartsWith("dim ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, dims.Length);
        // A point is dimmed when it lies in the rectangle of some panel, from corner 0 (lowest x
        // and y) to corner 2 (highest). The last two conditions leave out panels of no width or
        // height, which draw nothing but would still contain points on their line.
        bool Dimmed(Vector2 p) => dims.Any(d => Corners(d.RectTransform) is var c && p.X >= c[0].X && p.X <= c[2].X && p.Y >= c[0].Y && p.Y <= c[2].Y
            && c[2].X > c[0].X && c[2].Y > c[0].Y);
        // Each frame of the shrinking is checked, since a panel could leave the screen midway and
        // still end in the right place. Half a unit is allowed for rounding.
        for (var frame = 0; frame < 30; frame++)
        {
            rig.F.Step();
            foreach (var d in dims)
            {
                var c = Corners(d.RectTransform);
                Assert.True(c[0].X >= screen[0].X - 0.5f && c[0].Y >= screen[0].Y - 0.5f && c[2].X <= screen[2].X + 0.5f && c[2].Y <= screen[2].Y + 0.5f,
                    $"frame {frame}: {d.GameObject.Name} spans {c[0]}..{c[2]} on a screen of {screen[0]}..{screen[2]}");
            }
        }
        var w = Corners(focused.reverseMask!);
        var centre = new Vector2((w[0].X + w[2].X) / 2, (w[0].Y + w[2].Y) / 2);
        Assert.False(Dimmed(centre));
        // Samples lie 3 units beyond each side of the window and just inside two opposite screen
        // corners. Those that fall off the screen are skipped, because no panel has to reach
        // there.
        foreach (var outside in new[] { centre with { X = w[0].X - 3 }, centre with { X = w[2].X + 3 }, centre with { Y = w[0].Y - 3 }, centre with { Y = w[2].Y + 3 },
                     new Vector2(screen[0].X + 1, screen[0].Y + 1), new Vector2(screen[2].X - 1, screen[2].Y - 1) })
            if (outside.X > screen[0].X && outside.X < screen[2].X && outside.Y > screen[0].Y && outside.Y < screen[2].Y)
                Assert.True(Dimmed(outside), $"{outside} is not dimmed; the window is {w[0]}..{w[2]}");
    }

    [Fact]
    public void A_tap_elsewhere_only_closes_even_on_another_control()
    {
        var (rig, manager) = Rig();
        using var _ = rig;
        manager.Add(Request(rig, Type.Chat));
        var focused = manager.Current!;
        rig.F.Seconds(0.5);
        rig.Tap(rig.Tab(Type.Phone).button);
        // The tap lands on the Phone button, yet no signal arrives: outside the window the tooltip
        // swallows the tap.
        Assert.Empty(rig.Signals);
        Assert.True(focused.isClosing);
    }

    [Fact]
    public void Hiding_the_control_closes_the_focused_tooltip_and_the_next_request_shows()
    {
        var (rig, manager) = Rig();
        using var _ = rig;
        var first = Request(rig, Type.Chat);
        var next = Request(rig, Type.Phone);
        manager.Add(first);
        manager.Add(next);
        var focused = manager.Current!;
        // The control is switched off without any tap, so the tooltip has to notice it by itself
        // during the next frame.
        rig.Tab(Type.Chat).button.GameObject.SetActive(false);
        rig.F.Step();
        Assert.True(focused.IsDestroyed);
        // The same single step both destroys the old tooltip and brings up the waiting request.
        Assert.Same(next, manager.Current!.data);
    }

    /// <summary>
    /// u and v are fractions of the control's width and height from its lower left corner. The
    /// first word of the style picks the edge and the anchor is that edge's middle: TopLeft gives
    /// (0.5, 1), the middle of the top edge. The second word does not move it.
    /// </summary>
    [Theory]
    [InlineData(TooltipPosition.TopLeft, 0.5f, 1f)]
    [InlineData(TooltipPosition.RightDown, 1f, 0.5f)]
    [InlineData(TooltipPosition.LeftUp, 0f, 0.5f)]
    [InlineData(TooltipPosition.BottomRight, 0.5f, 0f)]
    public void The_bubble_hangs_from_the_windows_edge_of_its_direction(TooltipPosition style, float u, float v)
    {
        var (rig, manager) = Rig();
        using var _ = rig;
        manager.Add(Request(rig, Type.Setting, style));
        var focused = manager.Current!;
        var c = Corners(rig.Tab(Type.Setting).button.GetComponent<RectTransform>()!);
        var expected = new Vector3(c[0].X + u * (c[2].X - c[0].X), c[0].Y + v * (c[2].Y - c[0].Y), 0);
        Assert.True(Vector3.Distance(expected, focused.pointer!.Transform.Position) < 0.01f, $"{expected} vs {focused.pointer.Transform.Position}");
        rig.F.Seconds(0.5);
        // The bubble has to hang from the pointer itself, so that it follows when the pointer
        // moves.
        Assert.Same(focused.pointer, focused.currentTooltipInstance!.parentTransform);
    }

    [Fact]
    public void The_arrow_stands_on_its_target_turned_towards_the_window_and_bobs_once_the_window_has_shrunk()
    {
        var (rig, manager) = Rig();
        using var _ = rig;
        var target = rig.F.World.CreateObject("target", rig.F.Pages.Transform).AddComponent<RectTransform>();
        target.AnchoredPosition = new Vector2(-300, -200);
        manager.Add(Request(rig, Type.Phone, arrowAt: target));
        var focused = manager.Current!;
        var arrow = focused.indicator!;
        var window = focused.reverseMask!.Transform.Position;
        var at = target.Transform.Position;
        Assert.Equal(at, arrow.Transform.Position);
        // Atan2 measures from the x axis, while the arrow points up at angle 0, hence the 90
        // degrees taken off. A window straight to the right of the target would give 0 − 90 = −90,
        // which is kept as 270.
        var expected = MathF.Atan2(window.Y - at.Y, window.X - at.X) * 180 / MathF.PI - 90;
        // The transform keeps its angles in 0..360.
        Assert.Equal((expected + 360) % 360, arrow.Transform.LocalEulerZ, 0.01f);
        // The arrow is already placed and turned but stays hidden until the window has shrunk.
        Assert.False(arrow.GameObject.ActiveSelf);
        var rest = arrow.pointer!.Transform.LocalPosition.Y;

        rig.F.Seconds(0.42);
        Assert.True(arrow.GameObject.ActiveSelf);
        var seen = new List<float>();
        // Ninety frames are sampled to catch both ends of the bobbing.
        for (var i = 0; i < 90; i++)
        {
            rig.F.Step();
            seen.Add(arrow.pointer.Transform.LocalPosition.Y);
        }
        // The movement runs from the rest height down by Bob and back, never above rest. The
        // tolerances allow for frames that miss the exact turning points.
        Assert.Equal(rest - FocusedTooltipIndicator.Bob, seen.Min(), 0.1f);
        Assert.Equal(rest, seen.Max(), 0.5f);
    }

    [Fact]
    public void Without_a_control_it_shows_no_window_passes_nothing_on_and_closes_at_the_first_tap()
    {
        var (rig, manager) = Rig();
        using var _ = rig;
        manager.Add(Request(rig, null));
        var focused = manager.Current!;
        rig.F.Seconds(0.5);
        // With no control the window has no size, so a tap anywhere falls outside it and only
        // closes.
        Assert.Equal(Vector2.Zero, focused.reverseMask!.Size);
        rig.Tap(rig.Tab(Type.Chat).button);
        Assert.Empty(rig.Signals);
        Assert.True(focused.isClosing);
    }

    [Fact]
    public void The_bubbles_own_close_closes_the_focused_tooltip()
    {
        var (rig, manager) = Rig();
        using var _ = rig;
        manager.Add(Request(rig, Type.Chat));
        var focused = manager.Current!;
        rig.F.Seconds(0.5);
        focused.currentTooltipInstance!.Close();
        // The bubble takes some frames to close, and the focused tooltip goes with it, so a single
        // step is not relied on here.
        rig.F.Seconds(0.2);
        Assert.True(focused.IsDestroyed);
        Assert.Null(manager.Current);
    }
}
