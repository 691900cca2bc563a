/*
 * Holds the event lists that widgets raise, the visual-state logic shared by interactive widgets,
 * and a button built on both. Pointer and selection handlers record flags on Selectable and call
 * Refresh, which derives one SelectionState from them and calls DoStateTransition when it differs
 * from the last one applied. Enabling applies the state at once, while later changes fade. Button
 * passes clicks and submits through one check before raising its event.
 */
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using R3;

namespace Platform.UI.Widgets;

/// <summary>A list of listeners that code adds, removes and invokes (the widgets' events).</summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A listener may remove itself or others while running.
        var count = _listeners.Count;
        if (count == 0) return;
        // A listener removed during the pass is still called in it, and one added waits for the
        // next Invoke. The rented array may be longer than asked for, so count bounds the loop.
        var copy = System.Buffers.ArrayPool<Action>.Shared.Rent(count);
        _listeners.CopyTo(copy);
        // An exception from a listener skips those after it and reaches the caller, but the array
        // still goes back, cleared so that the pool doesn't keep the delegates alive.
        try { for (int i = 0; i < count; i++) copy[i](); }
        finally { Array.Clear(copy, 0, count); System.Buffers.ArrayPool<Action>.Shared.Return(copy); }
    }

    /// <summary>Each invocation as a stream value; unsubscribing removes the listener.</summary>
    public Observable<Unit> AsObservable() => Observable.Create<Unit, UIEvent>(this, static (observer, e) =>
    {
        Action h = () => observer.OnNext(Unit.Default);
        e.AddListener(h);
        return Disposable.Create(() => e.RemoveListener(h));
    });
}

public sealed class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var count = _listeners.Count;
        if (count == 0) return;
        var copy = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(count);
        _listeners.CopyTo(copy);
        try { for (int i = 0; i < count; i++) copy[i](value); }
        finally { Array.Clear(copy, 0, count); System.Buffers.ArrayPool<Action<T>>.Shared.Return(copy); }
    }

    public Observable<T> AsObservable() => Observable.Create<T, UIEvent<T>>(this, static (observer, e) =>
    {
        Action<T> h = observer.OnNext;
        e.AddListener(h);
        return Disposable.Create(() => e.RemoveListener(h));
    });

    /// <summary>The stream that first delivers <paramref name="current"/>'s value now, then every invocation.</summary>
    public Observable<T> AsObservable(Func<T> current) => Observable.Create<T, (UIEvent<T> E, Func<T> Current)>((this, current), static (observer, s) =>
    {
        // Read on subscribing, not when the stream is built, so a late subscriber gets the value
        // of that moment.
        observer.OnNext(s.Current());
        Action<T> h = observer.OnNext;
        s.E.AddListener(h);
        return Disposable.Create(() => s.E.RemoveListener(h));
    });
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint, SpriteSwap }

public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor,
    float ColorMultiplier = 1, float FadeDuration = 0.1f)
{
    /// <summary>
    /// Start from this rather than default(ColorBlock): parameter defaults apply only through the
    /// constructor, so a zeroed block has a multiplier of 0.
    /// </summary>
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public record struct SpriteState(Sprite? HighlightedSprite, Sprite? PressedSprite, Sprite? SelectedSprite, Sprite? DisabledSprite);

/// <summary>
/// Base of the interactive widgets: interactable flag (combined with canvas groups), the pointer states and
/// the colour-tint or sprite-swap transitions of its target graphic, selection through the event system.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true, _pointerInside, _pointerDown, _hasSelection;
    /// <summary>
    /// -1 lies outside the enum, so it differs from every real state and the next Refresh can't be
    /// skipped as unchanged.
    /// </summary>
    SelectionState _last = (SelectionState)(-1);

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }
    public Graphic? TargetGraphic { get; set; }

    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // _interactable is already false here, so if dropping the selection leads to
            // OnDeselect, the Refresh there already gives Disabled.
            if (!value && CurrentEventSystem?.CurrentSelectedGameObject == GameObject) CurrentEventSystem.SetSelectedGameObject(null);
            Refresh(instant: false);
        }
    }

    protected EventSystem? CurrentEventSystem => UISystem.Get(World).EventSystem;

    /// <summary>Interactable itself and under canvas groups that allow interaction.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.IsInteractable(GameObject);

    /// <summary>
    /// Stricter than the Pressed state, which ignores where the pointer is: after pressing and
    /// dragging off, this is false while CurrentSelectionState is still Pressed.
    /// </summary>
    protected bool IsPressed => _pointerDown && _pointerInside && IsInteractable();

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The first match wins, so the order is the priority. A widget that is both selected
            // and hovered shows Selected, not Highlighted.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected void Refresh(bool instant)
    {
        var s = CurrentSelectionState;
        // A flag change that leaves the derived state alone, such as the pointer entering a
        // selected widget, ends here without restarting the fade.
        if (s == _last) return;
        _last = s;
        DoStateTransition(s, instant);
    }

    /// <summary>
    /// Without a target graphic, or with a sprite swap on a target that isn't an Image, no case
    /// matches and nothing is shown.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!GameObject.ActiveInHierarchy) return;
        switch (Transition)
        {
            case Transition.ColorTint when TargetGraphic is { } g:
                // The multiplier scales whichever colour the switch picks, since a switch
                // expression binds tighter than the multiplication.
                var c = state switch
                {
                    SelectionState.Highlighted => Colors.HighlightedColor,
                    SelectionState.Pressed => Colors.PressedColor,
                    SelectionState.Selected => Colors.SelectedColor,
                    SelectionState.Disabled => Colors.DisabledColor,
                    _ => Colors.NormalColor,
                } * Colors.ColorMultiplier;
                g.CrossFadeColor(c, instant ? 0 : Colors.FadeDuration, true, true);
                break;
            case Transition.SpriteSwap when TargetGraphic is Image img:
                // Normal, or a state with no sprite set, yields null, which clears the override
                // left by the previous state.
                img.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.HighlightedSprite,
                    SelectionState.Pressed => SpriteState.PressedSprite,
                    SelectionState.Selected => SpriteState.SelectedSprite,
                    SelectionState.Disabled => SpriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }

    /// <summary>Makes this the selected element.</summary>
    public virtual void Select()
    {
        if (CurrentEventSystem is { } es) es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Selecting comes before the press flag, so the widget may pass through Selected, but the
        // Refresh below ends on Pressed, which outranks it.
        if (IsInteractable() && CurrentEventSystem is { } es && ExecuteEvents.CanHandleEvent<ISelectHandler>(GameObject)) es.SetSelectedGameObject(GameObject);
        _pointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; Refresh(false); }
    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; Refresh(false); }

    protected override void OnEnable() => Refresh(true);

    protected override void OnDisable()
    {
        // A widget disabled in mid-press doesn't come back pressed, and resetting _last makes
        // OnEnable reapply the look even if the state is the same.
        _pointerDown = _pointerInside = false;
        _last = (SelectionState)(-1);
    }
}

/// <summary>A click target: listeners and an R3 click stream.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Every click, as a stream (ends with nothing; dispose the subscription or tie it to a lifetime).</summary>
    public Observable<Unit> OnClickAsObservable() => OnClick.AsObservable();

    void Press()
    {
        // Checked here for both pointer and submit, so a button blocked only by a canvas group
        // raises nothing.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
