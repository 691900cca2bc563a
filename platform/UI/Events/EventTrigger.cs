using Platform.Engine.Scene;

namespace Platform.UI.Events;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected, Select, Deselect,
    InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// Receives every event kind and calls the entries registered for it, so code can hook begin drag, end drag,
/// pointer down and up of an object (a scroll view's object, say) without a handler class of its own.
/// Being a handler itself, it also stops the event from bubbling further up.
/// </summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry(EventTriggerType eventId, Action<BaseEventData> callback)
    {
        public EventTriggerType EventID { get; } = eventId;
        public Action<BaseEventData> Callback { get; } = callback;
    }

    public List<Entry> Triggers { get; } = new();

    public Entry Add(EventTriggerType type, Action<BaseEventData> callback)
    {
        var e = new Entry(type, callback);
        Triggers.Add(e);
        return e;
    }

    public bool Remove(Entry entry) => Triggers.Remove(entry);

    void Run(EventTriggerType id, BaseEventData data)
    {
        // Entries may be removed while running.
        for (int i = 0; i < Triggers.Count; i++)
        {
            var e = Triggers[i];
            if (e.EventID == id) e.Callback(data);
        }
    }

    public void OnPointerEnter(PointerEventData e) => Run(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Run(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
    public void OnDrop(PointerEventData e) => Run(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => Run(EventTriggerType.Scroll, e);
    public void OnUpdateSelected(BaseEventData e) => Run(EventTriggerType.UpdateSelected, e);
    public void OnSelect(BaseEventData e) => Run(EventTriggerType.Select, e);
    public void OnDeselect(BaseEventData e) => Run(EventTriggerType.Deselect, e);
    public void OnSubmit(BaseEventData e) => Run(EventTriggerType.Submit, e);
    public void OnCancel(BaseEventData e) => Run(EventTriggerType.Cancel, e);
}
