/*
 * Turns mouse, key and text input into events on UI objects. InputStateSource queues keys and text
 * as they arrive; when EventSystem polls it from Update, it converts the pointer position and
 * calls the pointer and keyboard methods. The pointer methods first refresh that pointer's stored
 * data with a raycast, in which GraphicRaycaster collects hits per canvas and RaycastAll sorts
 * them, then update hover, then send press, drag, click or scroll events. The stored data links
 * the calls: a release acts on the targets that the press recorded. RaycastUtilities answers
 * separate questions with the same raycasts.
 */
using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;

namespace Platform.UI.Events;

/// <summary>
/// Hits the graphics of its canvas under a screen point, nearest first: raycast targets only, skipping subtrees
/// whose canvas groups block no raycasts and points outside rectangular or sprite masks.
/// </summary>
[DisallowMultipleComponent]
public sealed class GraphicRaycaster : Component
{
    public Canvas.Canvas Canvas => GameObject.GetComponent<Canvas.Canvas>()!;

    public IUICamera? EventCamera => Canvas.EventCamera;

    /// <summary>Adds this canvas's hits (in no particular order; the event system sorts).</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        // Looked up here with a null check, so a raycaster without an enabled canvas adds no hits
        // instead of failing.
        var canvas = GameObject.GetComponent<Canvas.Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        int depth = 0;
        // The canvas object's own group state is settled here once, which is why Walk ignores a
        // CanvasGroup on the root.
        CanvasGroup.Evaluate(canvas.GameObject, out _, out _, out bool blocks);
        if (!blocks) return;
        Walk(canvas.Transform, canvas, canvas.EventCamera, screenPoint, results, ref depth, true);
    }

    /// <summary>
    /// Walks parents before children and siblings by index, with one depth counter shared by
    /// reference. A panel's graphic gets 1, its child 2 and the panel's next sibling 3, so a larger
    /// depth means drawn later.
    /// </summary>
    static void Walk(Transform t, Canvas.Canvas canvas, IUICamera? cam, Vector2 p, List<RaycastResult> results, ref int depth, bool root)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // A nested canvas that sorts on its own is visited separately by RaycastAll; descending
        // into it here would report its graphics under the wrong canvas.
        if (!root && go.GetComponent<Canvas.Canvas>() is { IsActiveAndEnabled: true, IsSortingRoot: true }) return;
        var comps = go.Components;
        bool clippedOut = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // Returns before this object's own graphics are tested. The skipped subtree adds
                // nothing to depth, but later graphics still get larger numbers than earlier ones,
                // and only that order matters.
                case CanvasGroup { IsActiveAndEnabled: true, BlocksRaycasts: false } when !root:
                    return;
                // The break leaves the switch and not the loop, so a CanvasGroup further down the
                // component list can still end the walk.
                case RectMask2D { IsActiveAndEnabled: true } rm when !rm.Contains(p, cam):
                    clippedOut = true;
                    break;
                case Mask { IsActiveAndEnabled: true } m when !m.Contains(p, cam):
                    clippedOut = true;
                    break;
            }
        }
        // A mask clips what lies below it; its own graphic is hit by its own rectangle.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { IsActiveAndEnabled: true } g) continue;
            // Counted before the RaycastTarget test, so depth follows the active graphics and not
            // just those that can be hit.
            depth++;
            if (!g.RaycastTarget) continue;
            if (!Hits(g, p, cam, out var world)) continue;
            results.Add(new RaycastResult
            {
                GameObject = go, Graphic = g, Canvas = canvas, SortingOrder = canvas.EffectiveSortingOrder, Depth = depth,
                ScreenPosition = p, WorldPosition = world,
            });
        }
        // Masked-out subtrees are skipped whole: a mask clips every descendant.
        if (clippedOut) { CountGraphics(t, ref depth); return; }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), canvas, cam, p, results, ref depth, false);
    }

    /// <summary>
    /// Advances depth past a clipped subtree without hit tests, so graphics after it still rank
    /// above those before it.
    /// </summary>
    static void CountGraphics(Transform t, ref int depth)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components) if (c is Graphic { IsActiveAndEnabled: true }) depth++;
            CountGraphics(go.Transform, ref depth);
        }
    }

    static bool Hits(Graphic g, Vector2 p, IUICamera? cam, out Vector3 world)
    {
        world = default;
        var rt = g.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, p, cam, out var local)) return false;
        var r = rt.Rect;
        var pad = g.RaycastPadding;
        // Positive padding shrinks the hit area: X on the left, Y at the bottom, Z on the right, W
        // at the top. With XMin 0 and pad.X 10, a local x of 5 misses and 10 hits.
        if (local.X < r.XMin + pad.X || local.X > r.XMax - pad.Z || local.Y < r.YMin + pad.Y || local.Y > r.YMax - pad.W) return false;
        // Asked last, so a graphic can reject points that lie inside its padded rectangle.
        if (!g.IsRaycastLocationValid(local)) return false;
        world = g.Transform.TransformPoint(new Vector3(local, 0));
        return true;
    }
}

/// <summary>Feeds the event system from the platform's input each frame.</summary>
public interface IUIInputSource
{
    void Poll(EventSystem eventSystem);
}

/// <summary>
/// The UI's input router: raycasts pointers across canvases (sort order, then draw order), sends enter, exit,
/// down, up, click, drag and scroll events up the hierarchy to their first handler, and keys and text to the
/// selected object. Escape that the selected object does not consume goes to <see cref="BackPressed"/>.
/// </summary>
[DisallowMultipleComponent]
public sealed class EventSystem : Component
{
    /// <summary>
    /// PointerUp singles out this id to keep the hover after release; other ids are treated as
    /// touches.
    /// </summary>
    public const int MousePointerId = -1;
    /// <summary>
    /// Seconds between two presses; the gap must be strictly shorter to count as a repeat.
    /// </summary>
    const double DoubleClickTime = 0.3;

    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly List<RaycastResult> _hits = new();
    readonly List<GameObject> _scratch = new();
    GameObject? _selected;
    /// <summary>
    /// True while select and deselect handlers run, so that a selection change requested from
    /// inside one is ignored instead of nesting.
    /// </summary>
    bool _selecting;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float PixelDragThreshold { get; set; } = 10;

    public IUIInputSource? Input { get; set; }

    /// <summary>
    /// A destroyed selection reads as null, so callers need no check of their own and no deselect
    /// event is sent to it.
    /// </summary>
    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>Escape that nothing selected consumed: the screen framework's back key.</summary>
    public event Action? BackPressed;

    /// <summary>The event system of the current world (the last one enabled).</summary>
    public static EventSystem? Current => UISystem.Get(EngineWorld.Current).EventSystem;

    protected override void OnEnable() => UISystem.Get(World).EventSystem = this;

    protected override void OnDisable()
    {
        var ui = UISystem.Get(World);
        // Clears the slot only if this instance still holds it, so disabling an older event system
        // does not unhook a newer one.
        if (ReferenceEquals(ui.EventSystem, this)) ui.EventSystem = null;
    }

    protected override void Update() => Input?.Poll(this);

    // ---- selection ----

    public void SetSelectedGameObject(GameObject? selected)
    {
        if (_selecting) return;
        if (ReferenceEquals(selected, CurrentSelectedGameObject)) return;
        _selecting = true;
        try
        {
            var data = new BaseEventData(this);
            // Deselect runs before _selected changes and select after it, so handlers reading the
            // current selection see the object that their event concerns.
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>Clears the selected element.</summary>
    public void ClearSelection() => SetSelectedGameObject(null);

    // ---- raycasting ----

    /// <summary>Every UI element under a screen point, nearest first, across all canvases.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = UISystem.Get(World).SortedCanvases;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            if (!c.IsActiveAndEnabled) continue;
            // Remembers where this canvas's hits begin, so that only they are stamped with its
            // rank.
            int start = results.Count;
            c.GameObject.GetComponent<GraphicRaycaster>()?.Raycast(screenPoint, results);
            for (int i = start; i < results.Count; i++)
            {
                var r = results[i];
                r.Index = ci; // canvas rank: later canvases draw over earlier ones of equal order
                results[i] = r;
            }
        }
        // Sorts descending by sorting order, then canvas rank, then depth. Between two canvases of
        // order 0, a hit of depth 1 on the later canvas comes before one of depth 9 on the
        // earlier, since depths compare only within a canvas.
        results.Sort(static (a, b) =>
        {
            int d = b.SortingOrder.CompareTo(a.SortingOrder);
            if (d != 0) return d;
            d = b.Index.CompareTo(a.Index);
            return d != 0 ? d : b.Depth.CompareTo(a.Depth);
        });
        // The rank has served its purpose, so Index now becomes the position in the result. The
        // struct has to be written back because the list returns a copy.
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.Position, results);

    public RaycastResult RaycastFirst(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    /// <summary>True while the pointer is over a UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is not null;

    // ---- pointer input ----

    public PointerEventData GetPointerData(int pointerId)
    {
        // Created on first use and kept afterwards, so hover and LastPress carry over from one
        // press to the next.
        if (!_pointers.TryGetValue(pointerId, out var d))
        {
            d = new PointerEventData(this) { PointerId = pointerId };
            _pointers[pointerId] = d;
        }
        return d;
    }

    /// <summary>
    /// Unscaled time keeps the double-click interval independent of the game's time scale.
    /// </summary>
    double Now => World.Clock.UnscaledTime;

    void UpdatePosition(PointerEventData d, Vector2 position)
    {
        d.Reset();
        // Must come before Position is overwritten: moving from (10, 10) to (13, 14) gives (3, 4).
        d.Delta = position - d.Position;
        d.Position = position;
        d.PointerCurrentRaycast = RaycastFirst(position);
    }

    public void PointerMove(int pointerId, Vector2 position)
    {
        var d = GetPointerData(pointerId);
        UpdatePosition(d, position);
        HandleHover(d, d.PointerCurrentRaycast.GameObject);
        // Runs after the hover update, so drag handlers already see the object now under the
        // pointer in PointerEnter.
        if (d.IsPressed) ProcessDrag(d);
    }

    public void PointerDown(int pointerId, Vector2 position, PointerButton button = PointerButton.Left)
    {
        var d = GetPointerData(pointerId);
        UpdatePosition(d, position);
        d.Button = button;
        var current = d.PointerCurrentRaycast.GameObject;
        HandleHover(d, current);
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;
        d.IsPressed = true;

        // A press elsewhere deselects, unless it lands on what is selected.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        // Done before the down event, so an object that selects itself in OnPointerDown stays
        // selected. This step only clears; it does not select the pressed object.
        if (!ReferenceEquals(selectHandler, CurrentSelectedGameObject)) SetSelectedGameObject(null);

        // Falls back to the click handler so that an object handling only clicks still has a press
        // target for ClickCount and LastPress.
        var pressed = ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        double now = Now;
        // Presses on one object at 1.0, 1.2 and 1.6 seconds, with releases between, count 1, 2 and
        // 1: the gap of 0.2 is under the limit and 0.4 is not.
        if (pressed is not null && ReferenceEquals(pressed, d.LastPress) && now - d.ClickTime < DoubleClickTime) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = current;
        // Searched separately from the press target, because a child may handle the down event
        // while its parent handles the click.
        d.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        // Comes after UseDragThreshold was reset and PointerDrag set, so the handler's changes to
        // either last for this press.
        if (d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
    }

    public void PointerUp(int pointerId, Vector2 position)
    {
        var d = GetPointerData(pointerId);
        UpdatePosition(d, position);
        // Handles movement that arrives with the release, so a drag can begin, move and end within
        // this one call.
        if (d.IsPressed) ProcessDrag(d);
        var current = d.PointerCurrentRaycast.GameObject;
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // The nearest click handler must be the same at press and release, not the graphic hit.
        // Pressing a button's label and releasing on its icon still clicks; releasing outside the
        // button does not.
        if (d.PointerClick is not null && ReferenceEquals(d.PointerClick, clickHandler) && d.EligibleForClick)
            ExecuteEvents.Execute(d.PointerClick, d, ExecuteEvents.PointerClickHandler);
        // Drop is sent before end drag, so the drop target acts while the dragged object has not
        // yet cleaned up.
        if (d.PointerDrag is not null && d.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.DropHandler);
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDragHandler);
        }
        // Keeps the earlier value when a drag has already cleared PointerPress.
        d.LastPress = d.PointerPress ?? d.LastPress;
        // The press state is cleared only now, after the up, click, drop and end drag handlers
        // have had the chance to read it.
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerClick = null;
        d.Dragging = false;
        d.PointerDrag = null;
        d.IsPressed = false;
        // Touches leave what they were over; the mouse keeps hovering.
        if (pointerId != MousePointerId) HandleHover(d, null);
        else HandleHover(d, current);
    }

    public void Scroll(int pointerId, Vector2 position, Vector2 delta)
    {
        var d = GetPointerData(pointerId);
        UpdatePosition(d, position);
        HandleHover(d, d.PointerCurrentRaycast.GameObject);
        // Set just for the delivery and cleared afterwards, so later events on this reused data do
        // not look like scrolling.
        d.ScrollDelta = delta;
        ExecuteEvents.ExecuteHierarchy(d.PointerCurrentRaycast.GameObject, d, ExecuteEvents.ScrollHandler);
        d.ScrollDelta = Vector2.Zero;
    }

    /// <summary>
    /// Compares squared lengths, which avoids a square root, and includes the limit: with threshold
    /// 10, a move of (6, 8) gives 36 + 64 = 100 and starts the drag.
    /// </summary>
    static bool ShouldStartDrag(Vector2 press, Vector2 current, float threshold, bool useThreshold) =>
        !useThreshold || (press - current).LengthSquared() >= threshold * threshold;

    /// <summary>
    /// Begins the drag once the pointer has moved far enough, then sends OnDrag in the same call,
    /// so the first OnDrag directly follows OnBeginDrag. Without a drag handler under the press it
    /// does nothing.
    /// </summary>
    void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag is null) return;
        if (!d.Dragging && ShouldStartDrag(d.PressPosition, d.Position, PixelDragThreshold, d.UseDragThreshold))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDragHandler);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        // A press that became a drag is no longer a click on what was pressed.
        if (!ReferenceEquals(d.PointerPress, d.PointerDrag))
        {
            // Skipped when one object is both pressed and dragged: it keeps its press, gets its up
            // event on release and can still be clicked.
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Sends exit and enter only for objects whose hover state changes. Going from A/B/C to A/D
    /// exits C and B and enters D, while their shared ancestor A gets neither event.
    /// </summary>
    void HandleHover(PointerEventData d, GameObject? newEnter)
    {
        if (newEnter is null || d.PointerEnter is null)
        {
            // Iterates over a copy, because an exit handler may cause another hover change that
            // edits the list.
            foreach (var h in d.Hovered.ToArray()) ExecuteEvents.Execute(h, d, ExecuteEvents.PointerExitHandler);
            d.Hovered.Clear();
            if (newEnter is null)
            {
                d.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(d.PointerEnter, newEnter)) return;
        var common = CommonRoot(d.PointerEnter, newEnter);
        if (d.PointerEnter is not null)
        {
            for (var t = d.PointerEnter.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerExitHandler);
                d.Hovered.Remove(t.GameObject);
            }
        }
        // Stored before the enter handlers run, so they read the new object in PointerEnter.
        d.PointerEnter = newEnter;
        _scratch.Clear();
        // The path is collected before any enter handler runs, so a handler that moves objects in
        // the hierarchy does not change who is notified.
        for (var t = newEnter.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent) _scratch.Add(t.GameObject);
        foreach (var go in _scratch)
        {
            ExecuteEvents.Execute(go, d, ExecuteEvents.PointerEnterHandler);
            if (!d.Hovered.Contains(go)) d.Hovered.Add(go);
        }
    }

    /// <summary>
    /// Finds the deepest shared ancestor by climbing from a and looking for each step among b and
    /// its ancestors. When a lies inside b the result is b itself; separate trees or a null
    /// argument give null.
    /// </summary>
    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
                if (ReferenceEquals(ta, tb)) return ta.GameObject;
        return null;
    }

    // ---- keyboard ----

    /// <summary>A key went down (repeats included). Returns true when something consumed it.</summary>
    public bool KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var sel = CurrentSelectedGameObject;
        var data = new KeyEventData(this, key, modifiers);
        bool consumed = false;
        // The |= operator does not short-circuit, so the other active handlers on the object see
        // the key even after one consumed it.
        if (sel is not null)
            foreach (var c in sel.Components)
                if (c is IKeyboardHandler h && c.IsActiveAndEnabled) consumed |= h.OnKey(data);
        if (consumed) return true;
        if (key == Key.Escape)
        {
            BackPressed?.Invoke();
            // Counts as consumed when anyone is subscribed, since subscribers return no answer of
            // their own.
            return BackPressed is not null;
        }
        // The or belongs to the pattern and binds tighter than &&, so both keys require a selected
        // object. The result tells whether that object had an active submit handler.
        if (key is Key.Return or Key.KeypadEnter && sel is not null)
            return ExecuteEvents.Execute(sel, data, ExecuteEvents.SubmitHandler);
        return false;
    }

    public void TextInput(string text)
    {
        if (CurrentSelectedGameObject is not { } sel || string.IsNullOrEmpty(text)) return;
        foreach (var c in sel.Components)
            if (c is IKeyboardHandler h && c.IsActiveAndEnabled) h.OnTextInput(text);
    }

    public void Composition(string text, int start, int length)
    {
        // Unlike TextInput, empty text is passed on, so a field can learn that the composition is
        // now empty.
        if (CurrentSelectedGameObject is not { } sel) return;
        foreach (var c in sel.Components)
            if (c is IKeyboardHandler h && c.IsActiveAndEnabled) h.OnComposition(text ?? "", start, length);
    }
}

/// <summary>Pointer questions the world's click handling and the joystick ask.</summary>
public static class RaycastUtilities
{
    [ThreadStatic] static List<RaycastResult>? t_hits;

    /// <summary>True when the first UI element under the screen point is on the "UI" layer.</summary>
    public static bool PointerIsOverUI(Vector2 screenPosition) =>
        EventSystem.Current is { } es && PointerIsOverUI(es, screenPosition);

    /// <summary>
    /// Only the nearest hit counts: an element on another layer lying over a UI-layer element makes
    /// this false.
    /// </summary>
    public static bool PointerIsOverUI(EventSystem eventSystem, Vector2 screenPosition)
    {
        var hit = eventSystem.RaycastFirst(screenPosition);
        return hit.IsValid && hit.Layer == Layers.UI;
    }

    /// <summary>
    /// Whether <paramref name="raycaster"/>'s hits at <paramref name="screenPosition"/> include <paramref name="target"/>
    /// or anything under it (a press inside a panel, not outside it). <paramref name="hits"/> is the caller's scratch list.
    /// </summary>
    public static bool HitsUnder(this GraphicRaycaster? raycaster, Vector2 screenPosition, Transform target, List<RaycastResult> hits)
    {
        if (raycaster is null) return false;
        hits.Clear();
        // Asks this one canvas only, so elements of other canvases covering the target do not
        // affect the answer.
        raycaster.Raycast(screenPosition, hits);
        foreach (var h in hits)
            for (var t = h.GameObject?.Transform; t is not null; t = t.Parent)
                if (ReferenceEquals(t, target)) return true;
        return false;
    }

    /// <summary>Every UI element under the point, nearest first.</summary>
    public static List<RaycastResult> RaycastAll(EventSystem eventSystem, Vector2 screenPosition)
    {
        // The returned list is shared per thread and refilled by the next call, so a caller that
        // wants to keep the hits must copy them.
        var list = t_hits ??= new List<RaycastResult>();
        eventSystem.RaycastAll(screenPosition, list);
        return list;
    }

    /// <summary>
    /// Delivers an event to the first element under the pointer other than <paramref name="exclude"/>, to that
    /// element alone (its parents are not searched). Returns the element, or null when there was none.
    /// </summary>
    public static GameObject? PassEvent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> function, GameObject? exclude)
        where T : class, IEventSystemHandler
    {
        var list = RaycastAll(eventData.EventSystem, eventData.Position);
        foreach (var hit in list)
        {
            if (ReferenceEquals(hit.GameObject, exclude)) continue;
            // The element is returned whether or not it had a handler. Returning at once also
            // means the shared list is not enumerated further if the handler raycasts again.
            ExecuteEvents.Execute(hit.GameObject, eventData, function);
            return hit.GameObject;
        }
        return null;
    }
}

/// <summary>Reads the mouse, wheel, keys and text from the platform input, converting to y-up screen pixels.</summary>
public sealed class InputStateSource : IUIInputSource, IDisposable
{
    readonly InputState _input;
    readonly Func<Vector2> _screenSize;
    /// <summary>
    /// Keys and text arrive through input events and wait here until Poll, so handlers run at a
    /// fixed point of the update.
    /// </summary>
    readonly Queue<KeyEvent> _keys = new();
    readonly Queue<string> _texts = new();
    readonly Action<KeyEvent> _onKey;
    readonly Action<string> _onText;
    readonly Action<string, int, int> _onEdit;
    (string Text, int Start, int Length)? _composition;
    /// <summary>
    /// NaN is unequal to any value, so the first poll always sees a changed position and sends a
    /// move or a press.
    /// </summary>
    Vector2 _last = new(float.NaN);

    public InputStateSource(InputState input, Func<Vector2> screenSize)
    {
        _input = input;
        _screenSize = screenSize;
        // Key releases are dropped here; the event system has only a key-down entry.
        _onKey = k => { if (k.Down) _keys.Enqueue(k); };
        _onText = t => _texts.Enqueue(t);
        // Keeps only the newest composition, since each one replaces the text of the one before.
        _onEdit = (t, s, l) => _composition = (t, s, l);
        // The delegates are kept in fields so that Dispose can remove the very same instances.
        input.KeyChanged += _onKey;
        input.TextInput += _onText;
        input.TextEditing += _onEdit;
    }

    /// <summary>
    /// Flips y from top-down to bottom-up: with a height of 720, y 700 becomes 20. The size is
    /// asked for on each call, so a resized window is followed.
    /// </summary>
    Vector2 ToScreen(Vector2 p) => new(p.X, _screenSize().Y - p.Y);

    public void Poll(EventSystem es)
    {
        var p = ToScreen(_input.PointerPosition);
        const int id = EventSystem.MousePointerId;
        // PointerDown updates position and hover itself, so no move is sent with it. Checking down
        // before up lets a press and release within one frame still make a click.
        if (_input.GetMouseButtonDown(MouseButton.Left)) es.PointerDown(id, p);
        else if (p != _last) es.PointerMove(id, p);
        if (_input.GetMouseButtonUp(MouseButton.Left)) es.PointerUp(id, p);
        if (_input.WheelDelta != Vector2.Zero) es.Scroll(id, p, _input.WheelDelta);
        _last = p;
        // Composition goes first, then text, then keys, so a Return polled together with typed
        // text submits after the field has received that text.
        if (_composition is { } c) { es.Composition(c.Text, c.Start, c.Length); _composition = null; }
        while (_texts.TryDequeue(out var t)) es.TextInput(t);
        while (_keys.TryDequeue(out var k)) es.KeyDown(k.Key, k.Modifiers);
    }

    public void Dispose()
    {
        // Unsubscribing stops the input state from keeping this source alive and filling queues
        // that are no longer polled.
        _input.KeyChanged -= _onKey;
        _input.TextInput -= _onText;
        _input.TextEditing -= _onEdit;
    }
}
