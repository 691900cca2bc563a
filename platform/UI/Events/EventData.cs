/*
 * Carries pointer, key and selection events to components and decides which object receives them.
 * EventSystem fills one of the data classes, and ExecuteEvents calls the matching handler
 * interface through a delegate. GetEventHandler climbs from a hit object to the nearest one able
 * to handle an interface, Execute delivers to a single object, and ExecuteHierarchy joins the two.
 * EventSystem keeps one PointerEventData per pointer id and reuses it, so handlers see state left
 * by earlier steps and can steer later ones, for example by clearing EligibleForClick.
 */
using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Scene;
using Platform.UI.Graphics;

namespace Platform.UI.Events;

public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;
    /// <summary>
    /// Only a flag for handlers to read: Execute does not check it, so a used event still reaches
    /// the remaining handlers.
    /// </summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    /// <summary>
    /// EventSystem calls this on each position update, because the pointer data is reused and a
    /// Used flag from the previous event would otherwise carry over.
    /// </summary>
    public void Reset() => Used = false;
    /// <summary>
    /// Read live from the event system: during OnDeselect it is still the old object, during
    /// OnSelect already the new one.
    /// </summary>
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One hit of a UI raycast.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Canvas.Canvas? Canvas;
    public int SortingOrder;
    /// <summary>Draw order within the canvas: higher is drawn later, so nearer.</summary>
    public int Depth;
    /// <summary>
    /// Holds the canvas rank while RaycastAll sorts, then is overwritten with the hit's place in
    /// the sorted list, 0 being nearest.
    /// </summary>
    public int Index;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;
    /// <summary>
    /// A default result has no object, which is how RaycastFirst reports that nothing was hit.
    /// </summary>
    public readonly bool IsValid => GameObject is not null;
    public readonly int Layer => GameObject?.Layer ?? -1;
    public void Clear() => this = default;
}

/// <summary>Everything about one pointer's press, drag and hover, handed to the handlers.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public int PointerId { get; set; }
    /// <summary>Screen pixels, y up, origin lower left.</summary>
    public Vector2 Position { get; set; }
    /// <summary>
    /// Movement since the pointer's previous position update; a press sets it to zero after its
    /// hover events.
    /// </summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>
    /// Non-zero only while a scroll event is being delivered; Scroll clears it afterwards.
    /// </summary>
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }
    public int ClickCount { get; set; }
    /// <summary>
    /// Unscaled time of the latest press, not of the release, so double clicks are timed from press
    /// to press.
    /// </summary>
    public double ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    /// <summary>
    /// Turns true after the OnBeginDrag handlers have run, so they still read false here.
    /// </summary>
    public bool Dragging { get; set; }
    /// <summary>
    /// Set back to true on each press before OnInitializePotentialDrag, so a handler can clear it
    /// there to start dragging without the minimum distance.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool IsPressed { get; internal set; }

    /// <summary>Objects the pointer is over, from the innermost hit outwards.</summary>
    public List<GameObject> Hovered { get; } = new();
    public GameObject? PointerEnter { get; set; }
    /// <summary>
    /// Receives the up event. It is the object that handled the down event or, failing that, the
    /// nearest click handler; it becomes null early when a different object takes over the drag.
    /// </summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object that got the down event (its own handler or not).</summary>
    public GameObject? RawPointerPress { get; set; }
    /// <summary>
    /// Survives the release so that the next press can tell whether it hit the same object and
    /// raise ClickCount.
    /// </summary>
    public GameObject? LastPress { get; set; }
    /// <summary>
    /// Chosen at the press and kept until release, so drag events go on arriving after the pointer
    /// has left the object.
    /// </summary>
    public GameObject? PointerDrag { get; set; }
    public GameObject? PointerClick { get; set; }
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name} drag {PointerDrag?.Name}";
}

/// <summary>A key and its modifiers for the selected object.</summary>
public sealed class KeyEventData(EventSystem eventSystem, Key key, KeyModifiers modifiers) : BaseEventData(eventSystem)
{
    public Key Key { get; } = key;
    public KeyModifiers Modifiers { get; } = modifiers;
}

// ---- handler interfaces ----

public interface IEventSystemHandler;
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
/// <summary>
/// Sent to the pressed object wherever the pointer is by then, either on release or as soon as
/// another object starts dragging.
/// </summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>
/// Goes to the object under the pointer on release, before the dragged object gets OnEndDrag.
/// </summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>Keys and typed text for the selected object (input fields).</summary>
public interface IKeyboardHandler : IEventSystemHandler
{
    /// <summary>Returns true when the key was consumed (Escape not consumed goes to the back-key handling).</summary>
    bool OnKey(KeyEventData eventData);
    void OnTextInput(string text);
    void OnComposition(string text, int start, int length);
}

/// <summary>Sends an event to the handlers of one object, or of the first object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The pointer delegates cast the event data, so passing a plain BaseEventData or KeyEventData
    /// throws inside Execute, which logs it.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> DragHandler = (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> DropHandler = (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly EventFunction<ISelectHandler> SelectHandler = (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = (h, e) => h.OnUpdateSelected(e);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> CancelHandler = (h, e) => h.OnCancel(e);

    /// <summary>
    /// Used as a stack shared by nested Execute calls on one thread, which avoids a new list per
    /// event.
    /// </summary>
    [ThreadStatic] static List<Component>? t_handlers;

    /// <summary>Delivers the event to every handler on <paramref name="target"/> alone (its parents are not searched). True when one handled it.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // Null, destroyed and inactive targets are a normal case, so callers pass stored objects
        // without checking them first.
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var list = t_handlers ??= new List<Component>();
        // A handler may call Execute again, so this call owns only the entries from start on. With
        // two outer handlers, a nested call starts at 2 and removes back to 2, leaving the outer
        // entries in place.
        int start = list.Count;
        // Handlers are gathered before the first is called, so one that adds or removes components
        // does not disturb this enumeration.
        foreach (var c in target.Components)
            if (c is T && c.IsActiveAndEnabled) list.Add(c);
        int end = list.Count;
        for (int i = start; i < end; i++)
        {
            // A failing handler is logged and the others still run; it also still counts as
            // handled in the return value.
            try { functor((T)(object)list[i], eventData); }
            catch (Exception ex) { target.World.Log.Exception(ex); }
        }
        list.RemoveRange(start, end - start);
        return end > start;
    }

    /// <summary>Delivers to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>
    /// Looks at component state only; GetEventHandler adds the check that the object is active in
    /// the hierarchy.
    /// </summary>
    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an active handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.ActiveInHierarchy && CanHandleEvent<T>(t.GameObject)) return t.GameObject;
        return null;
    }
}
