/*
 * Exercises pointer routing in the UI: which graphics a raycast hits and in what order, which
 * object receives an event, and when a press becomes a drag. Tests build a small scene in their
 * own UIWorld and usually call UpdateCanvases so the rectangles are placed before the simulated
 * input. They then feed PointerDown, PointerMove, PointerUp or KeyDown to the world's event
 * system, or query raycasts directly. Results are read from hit names, a Recorder's log, listener
 * counters or component state. Log order matters, because the assertions compare whole sequences.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using Platform.UI.Tests.Canvas;
using Platform.UI.Widgets;

namespace Platform.UI.Tests.Events;

/// <summary>Logs the pointer events it receives.</summary>
public sealed class Recorder : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Filled in delivery order and compared as a whole, so a missing, extra or swapped event fails
    /// the test. Clear it between phases that share one recorder.
    /// </summary>
    public readonly List<string> Log = new();
    public void OnPointerClick(PointerEventData e) => Log.Add("click");
    public void OnPointerDown(PointerEventData e) => Log.Add("down");
    public void OnPointerUp(PointerEventData e) => Log.Add("up");
    public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
    public void OnPointerExit(PointerEventData e) => Log.Add("exit");
}

public sealed class EventTests
{
    static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Images created without an offset are centred on this point, so they stack under a single
    /// probe position.
    /// </summary>
    static readonly Vector2 Center = V(500, 250);

    /// <summary>
    /// Returns the hit names front to back, in the order RaycastAll fills the list. The
    /// null-forgiving access relies on hits having a GameObject.
    /// </summary>
    List<string> Names(UIWorld w, Vector2 p)
    {
        var hits = new List<RaycastResult>();
        w.Events.RaycastAll(p, hits);
        return hits.Select(h => h.GameObject!.Name).ToList();
    }

    [Fact]
    public void Raycast_orders_by_canvas_sort_order_then_draw_order()
    {
        using var w = new UIWorld();
        var high = w.Canvas("high", sortOrder: 5);
        var low = w.Canvas("low", sortOrder: 0);
        w.Image("low-back", low, V(200, 200));
        w.Image("low-front", low, V(200, 200));
        w.Image("high-img", high, V(100, 100));
        w.UI.UpdateCanvases();
        // The point lies inside all three images. The higher canvas comes first, and within one
        // canvas the image added later is drawn on top and so is hit first.
        Assert.Equal(new[] { "high-img", "low-front", "low-back" }, Names(w, Center));
        // 80 units right is beyond the 50-unit half width of high-img but within the 100-unit half
        // width of the low images.
        Assert.Equal(new[] { "low-front", "low-back" }, Names(w, Center + V(80, 0)));

        // Raising the low canvas above flips the order.
        low.SortingOrder = 10;
        // There is no UpdateCanvases between the change and this raycast, so the new sorting order
        // has to take effect at once.
        Assert.Equal("low-front", Names(w, Center)[0]);
    }

    [Fact]
    public void Canvas_groups_and_raycast_targets_and_masks_limit_hits()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var back = w.Image("back", canvas, V(400, 400));
        var panel = w.Rect("panel", canvas, V(100, 100));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        w.Image("in-group", panel, V(100, 100));
        // Added last, so it would be the front hit if it took part. Its absence from the list
        // below proves that RaycastTarget removes it.
        var label = w.Image("no-target", canvas, V(50, 50));
        label.RaycastTarget = false;
        w.UI.UpdateCanvases();
        Assert.Equal(new[] { "in-group", "back" }, Names(w, Center));
        // The switch sits on the panel, yet it removes the image below it, so the group's setting
        // must reach its descendants. The hit then falls through to the image behind.
        group.BlocksRaycasts = false;
        Assert.Equal(new[] { "back" }, Names(w, Center));

        // A rectangular mask clips its children's hits to its rectangle.
        var maskRect = w.Rect("mask", canvas, V(100, 100), V(0, 150));
        maskRect.GameObject.AddComponent<RectMask2D>();
        // Far larger than its mask: the image reaches 150 units from the centre and the mask only
        // 50. The probe 120 units to the side is therefore inside the image and outside the mask.
        w.Image("masked", maskRect, V(300, 300));
        Assert.Contains("masked", Names(w, Center + V(0, 150)));
        Assert.DoesNotContain("masked", Names(w, Center + V(120, 150)));

        // A round sprite mask drops hits in the corners of its square.
        var avatar = w.Image("avatar", canvas, V(100, 100), V(-300, 0));
        avatar.Sprite = Sprite.Circle(64, Rgba32.White);
        avatar.GameObject.AddComponent<Mask>();
        w.Image("photo", avatar, V(100, 100));
        Assert.Contains("photo", Names(w, Center + V(-300, 0)));
        // An offset of 47 on both axes is inside the square, whose half side is 50, but about 66
        // units from the centre (47 × √2), beyond the circle's radius of 50.
        Assert.DoesNotContain("photo", Names(w, Center + V(-300 + 47, 47)));
    }

    [Fact]
    public void Delivery_bubbles_to_the_first_handler_but_PassEvent_does_not()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var parent = w.Image("parent", canvas, V(200, 200));
        // The recorder is on the parent only. The child is in front at the centre and has no
        // handler, so whatever is logged got there by bubbling up.
        var rec = parent.GameObject.AddComponent<Recorder>();
        var child = w.Image("child", parent, V(100, 100));
        w.UI.UpdateCanvases();

        w.Events.PointerDown(0, Center);
        w.Events.PointerUp(0, Center);
        // Enter comes without a preceding PointerMove, and exit follows the release, so a bare
        // down and up produces the full hover cycle around the click.
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, rec.Log);

        rec.Log.Clear();
        var data = new PointerEventData(w.Events) { Position = Center };
        var got = RaycastUtilities.PassEvent(data, ExecuteEvents.PointerClickHandler, exclude: null);
        // PassEvent returns the front hit even though that object handles nothing, and the
        // parent's log stays empty because the event doesn't climb the hierarchy.
        Assert.Same(child.GameObject, got);
        Assert.Empty(rec.Log);

        // Excluding the child passes the event to the next hit, which handles it.
        got = RaycastUtilities.PassEvent(data, ExecuteEvents.PointerClickHandler, exclude: child.GameObject);
        Assert.Same(parent.GameObject, got);
        Assert.Equal(new[] { "click" }, rec.Log);
    }

    [Fact]
    public void Pointer_over_UI_is_true_on_a_button_and_false_on_the_world()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var img = w.Image("button", canvas, V(100, 40));
        img.GameObject.AddComponent<Button>().TargetGraphic = img;
        var other = w.Image("default-layer", canvas, V(100, 40), V(300, 0));
        // Same kind of image as the button but on the Default layer. PointerIsOverUI must report
        // false over it, so being covered by a graphic is not enough.
        other.GameObject.Layer = Layers.Default;
        w.UI.UpdateCanvases();
        Assert.True(RaycastUtilities.PointerIsOverUI(w.Events, Center));
        Assert.False(RaycastUtilities.PointerIsOverUI(w.Events, V(10, 10)));
        Assert.False(RaycastUtilities.PointerIsOverUI(w.Events, Center + V(300, 0)));
    }

    [Fact]
    public void A_drag_past_the_threshold_turns_a_press_on_a_button_into_a_scroll()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var view = w.Image("view", canvas, V(200, 200));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia the content stops where the drag leaves it, which lets the final
        // position be compared with an exact number.
        scroll.Inertia = false;
        var content = w.Rect("content", view, V(200, 600));
        // Stretched across the view's width and hung from its top edge. At 600 high in a 200 high
        // view, 400 units are left to scroll.
        content.Set(V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 600));
        scroll.Content = content;
        var btnImg = w.Image("button", content, V(100, 40));
        // Centred 50 units below the content's top edge, so the button is visible inside the view
        // before any scrolling.
        btnImg.RectTransform.Set(V(0.5f, 1), V(0.5f, 1), V(0.5f, 0.5f), V(0, -50), V(100, 40));
        var button = btnImg.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        w.UI.UpdateCanvases();
        var at = btnImg.RectTransform.WorldCenter;
        var p = new Vector2(at.X, at.Y);

        // A small wobble stays a click.
        w.Events.PointerDown(0, p);
        w.Events.PointerMove(0, p + V(0, 5));
        w.Events.PointerUp(0, p + V(0, 5));
        Assert.Equal(1, clicks);
        Assert.Equal(0, content.AnchoredPosition.Y);

        // Past the threshold the scroll view takes over and the button gets no click.
        w.Events.PointerDown(0, p);
        w.Events.PointerMove(0, p + V(0, 30));
        // The move to 30 crosses the threshold and starts the drag; only the further 30 up to 60
        // shift the content. A single move would start the drag without showing any travel.
        w.Events.PointerMove(0, p + V(0, 60));
        Assert.True(scroll.IsDragging);
        w.Events.PointerUp(0, p + V(0, 60));
        Assert.Equal(1, clicks);
        Assert.Equal(30, content.AnchoredPosition.Y, 3); // measured from where the drag began
        // 1 is the top of the content, so any scroll downwards has to bring the value below it.
        Assert.True(scroll.VerticalNormalizedPosition < 1);
    }

    [Fact]
    public void Selection_can_be_set_and_cleared_and_escape_reaches_the_back_handler()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var img = w.Image("button", canvas, V(100, 40));
        var button = img.GameObject.AddComponent<Button>();
        int back = 0;
        w.Events.BackPressed += () => back++;
        button.Select();
        Assert.Same(button.GameObject, w.Events.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        // Clearing with null must also return the button to Normal, not just empty the event
        // system's reference.
        w.Events.SetSelectedGameObject(null);
        Assert.Null(w.Events.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
        // Nothing is selected at this point, so Escape has to raise BackPressed without a focused
        // object.
        w.Events.KeyDown(Platform.Engine.Input.Key.Escape);
        Assert.Equal(1, back);
    }

    [Fact]
    public void Event_trigger_entries_see_drag_and_press_on_a_scroll_view_next_to_its_handler()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var view = w.Image("view", canvas, V(200, 200));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = w.Rect("content", view, V(200, 600));
        var trigger = view.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        // The loop variable is new for each pass, so the lambdas log their own event type and not
        // the last one in the array.
        foreach (var t in new[] { EventTriggerType.BeginDrag, EventTriggerType.EndDrag, EventTriggerType.PointerDown, EventTriggerType.PointerUp })
            trigger.Add(t, _ => log.Add(t.ToString()));
        w.UI.UpdateCanvases();
        w.Events.PointerDown(0, Center);
        w.Events.PointerMove(0, Center + V(0, 40));
        w.Events.PointerUp(0, Center + V(0, 40));
        // The trigger shares its object with the ScrollRect, which also deals with drags, and must
        // still see them. On release PointerUp is delivered before EndDrag.
        Assert.Equal(new[] { "PointerDown", "BeginDrag", "PointerUp", "EndDrag" }, log);
    }
}
