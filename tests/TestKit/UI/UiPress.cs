using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Widgets;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace TestKit;

/// <summary>
/// A tap as a player makes it: queued for the world's event system, which reads it in the next frame's update like the
/// device's input, raycasts the element's centre and sends down, up and click to what it meets first. Handlers run
/// inside that frame, on the loop's thread and context, so their awaits resume on the loop as in the client.
/// </summary>
public static class UiPress
{
    /// <summary>Taps the centre of <paramref name="target"/> in the one frame <paramref name="frame"/> runs; the press must reach it.</summary>
    /// <exception cref="Xunit.Sdk.XunitException">The press did not reach the element (it met another first, lay off the screen, or no frame read it).</exception>
    public static void Tap(this Component target, Action frame) => Press(target, frame, mustReach: true);

    /// <summary>Taps <paramref name="target"/> in one frame of <paramref name="driver"/>; the press must reach it.</summary>
    public static void Tap(this Component target, ManualFrameDriver driver) => Tap(target, () => driver.Step());

    /// <summary>
    /// A press at the centre of <paramref name="target"/> that may meet whatever lies over it (a catcher, a cover): for
    /// tests of what takes a press. It still must lie on the screen and be read by a frame.
    /// </summary>
    public static void TapOver(this Component target, Action frame) => Press(target, frame, mustReach: false);

    /// <summary>
    /// Two presses on <paramref name="target"/> read in the same frame, as a quick double tap reaches a slow frame: the
    /// first must reach it, the second lands on the same point whatever the first left there.
    /// </summary>
    public static void DoubleTap(this Component target, Action frame) => Press(target, frame, mustReach: true, twice: true);

    private static void Press(Component target, Action frame, bool mustReach, bool twice = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(frame);
        var events = UISystem.Get(target.World).EventSystem
            ?? throw new Xunit.Sdk.XunitException($"a tap on {PathOf(target.GameObject)}: its world has no active event system");
        var pointer = TestPointer.Of(events);
        var tap = pointer.Queue(target, mustReach);
        var again = twice ? pointer.Queue(target, mustReach: false, after: tap) : null;
        frame();
        foreach (var t in again is null ? [tap] : new[] { tap, again })
        {
            if (!t.Read) throw new Xunit.Sdk.XunitException($"a tap on {PathOf(target.GameObject)}: no frame's update read it (is the event system active?)");
            if (t.Missed is { } missed) throw new Xunit.Sdk.XunitException($"a tap on {PathOf(target.GameObject)}: {missed}");
        }
    }

    internal static string PathOf(GameObject? go)
    {
        if (go is null) return "nothing";
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return "/" + string.Join("/", parts);
    }
}

/// <summary>The test's finger: an input source of the event system that plays queued taps after the device's own input.</summary>
public sealed class TestPointer : IUIInputSource
{
    private readonly IUIInputSource? _device;
    private readonly Queue<Tap> _taps = new();

    private TestPointer(IUIInputSource? device) => _device = device;

    /// <summary>One queued tap: whether a frame read it, and what it met instead of its element.</summary>
    public sealed class Tap(Component target, bool mustReach, Tap? after)
    {
        public Component Target { get; } = target;
        public bool MustReach { get; } = mustReach;
        /// <summary>A tap that lands where this earlier one of the same frame did.</summary>
        public Tap? After { get; } = after;
        public Vector2? Point { get; internal set; }
        public bool Read { get; internal set; }
        public string? Missed { get; internal set; }
    }

    /// <summary>The finger of this event system, laid over its input source on first use.</summary>
    public static TestPointer Of(EventSystem events)
    {
        if (events.Input is TestPointer own) return own;
        var pointer = new TestPointer(events.Input);
        events.Input = pointer;
        return pointer;
    }

    public Tap Queue(Component target, bool mustReach = true, Tap? after = null)
    {
        var tap = new Tap(target, mustReach, after);
        _taps.Enqueue(tap);
        return tap;
    }

    public void Poll(EventSystem eventSystem)
    {
        _device?.Poll(eventSystem);
        while (_taps.TryDequeue(out var tap))
        {
            tap.Read = true;
            tap.Missed = Press(eventSystem, tap);
        }
    }

    // Presses the element's centre as the mouse does; null when the press did what the tap asks, else what it met.
    private static string? Press(EventSystem events, Tap tap)
    {
        var go = tap.Target.GameObject;
        UICanvas? canvas = null;
        Vector2 point;
        if (tap.After is { Point: { } earlier }) point = earlier;
        else
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) return "the element is not shown";
            if (go.GetComponent<RectTransform>() is not { } rect) return "the element has no rectangle to press";
            canvas = go.GetComponentInParent<UICanvas>();
            point = RectTransformUtility.ScreenRect(rect, canvas?.EventCamera).Center;
            var screen = UISystem.Get(events.World).ScreenSize;
            if (point.X < 0 || point.Y < 0 || point.X > screen.X || point.Y > screen.Y)
                return $"its centre {Show(point)} lies off the {Show(screen)} screen";
        }
        tap.Point = point;
        var hit = events.RaycastFirst(point).GameObject;
        var handler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // A button tells by its own click whether the press reached it (a catcher over it may pass the press on);
        // anything else must be what the first element met hands its clicks to.
        var button = go.IsDestroyed ? null : tap.Target as Button ?? go.GetComponent<Button>();
        var clicked = false;
        void Clicked() => clicked = true;
        button?.OnClick.AddListener(Clicked);
        try
        {
            events.PointerDown(EventSystem.MousePointerId, point);
            events.PointerUp(EventSystem.MousePointerId, point);
        }
        finally { button?.OnClick.RemoveListener(Clicked); }
        if (!tap.MustReach) return null;
        var reached = button is not null ? clicked : ReferenceEquals(handler, ExecuteEvents.GetEventHandler<IPointerClickHandler>(go));
        if (reached) return null;
        var why = button is { } b && !b.IsInteractable() ? " (the button is not interactable)" : hit is null ? Clipper(go, point, canvas) : "";
        return $"the press at {Show(point)} met {UiPress.PathOf(hit)} first" + (hit is null || handler is null || ReferenceEquals(handler, hit) ? "" : $", which hands clicks to {UiPress.PathOf(handler)}") + why;
    }

    // A press that met nothing at all: a mask over the element that leaves the point out, or no graphic to hit.
    private static string Clipper(GameObject go, Vector2 point, UICanvas? canvas)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var at = t.GameObject;
            if (at.GetComponent<Platform.UI.Graphics.RectMask2D>() is { IsActiveAndEnabled: true } rm && !rm.Contains(point, canvas?.EventCamera)
                || at.GetComponent<Platform.UI.Graphics.Mask>() is { IsActiveAndEnabled: true } m && !m.Contains(point, canvas?.EventCamera))
                return $" (the mask of {UiPress.PathOf(at)} hides that point)";
        }
        return canvas is null ? " (the element lies on no canvas)" : " (no graphic there takes presses)";
    }

    private static string Show(Vector2 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.#}, {v.Y:0.#})");
}
