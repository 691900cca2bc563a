/*
 * Enlarges the focused child of a row or column and tells listeners and items when the focus
 * moves. After each frame the base class asks the subclass for an index, clamps it and, if it
 * changed, stores it, starts the scale tweens and raises the event. One subclass returns a set
 * index; the other picks the child nearest a point of the viewport. The scrolling one also listens
 * to drags: a release starts a routine that waits for the view to settle, then tweens the content.
 * While that tween runs the per-frame update is off, and its completion sets the focus instead.
 */
using System.Collections;
using Platform.UI.Events;

namespace Game.UI.Widgets.FocusedItemLayout;

/// <summary>An item of a focused layout that reacts to gaining and losing the focus.</summary>
public interface IFocusedItem
{
    /// <summary>
    /// Called on the focused child each time the effect is applied, so a forced update can repeat
    /// it without an exit in between.
    /// </summary>
    void OnFocusEnter();

    /// <summary>
    /// Called on each child that is not focused whenever the effect is applied, including children
    /// that never had the focus, so it must be harmless to repeat.
    /// </summary>
    void OnFocusExit();

    /// <summary>
    /// The layouts do not call this; the item calls it from its own click handler, as
    /// FocusedItemExample does.
    /// </summary>
    void OnClickItem();
}

/// <summary>
/// A row or column whose focused child is enlarged; the focus is recomputed after every frame and raised on change.
/// </summary>
public abstract class FocusedItemLayoutBase : Behaviour
{
#pragma warning disable IDE1006 // member names the widget templates give
    public float scaleMultiplier = 1.3f;
    public float transitionDuration = 0.3f;
    public HorizontalOrVerticalLayoutGroup? layout;
    /// <summary>
    /// Stays -1 until the first update that finds a layout and a child; Snap relies on that to tell
    /// that there is no focus to fall back to.
    /// </summary>
    public int currentFocusIndex = -1;
#pragma warning restore IDE1006

    /// <summary>
    /// The last scale tween of each child, kept so that a new focus change can stop it before
    /// starting another.
    /// </summary>
    private readonly Dictionary<Transform, TweenHandle> _scaleTweens = new();

    /// <summary>The focused index and child, on every change (and every forced update).</summary>
    public event Action<int, Transform>? OnFocusChanged;

    protected TweenManager Tweens => UISystem.Get(World).Tweens;

    protected override void OnEnable()
    {
        // Must come before UpdateFocus, which returns at once while layout is null. The update is
        // forced so that items get their look again even when the index has not changed since the
        // last enable.
        DetectLayout();
        UpdateFocus(true);
    }

    protected void DetectLayout() => layout = (HorizontalOrVerticalLayoutGroup?)GetComponent<HorizontalLayoutGroup>() ?? GetComponent<VerticalLayoutGroup>();

    protected override void LateUpdate() => AfterFrame();

    protected virtual void AfterFrame() => UpdateFocus(false);

    /// <summary>
    /// May return an index out of range, since UpdateFocus clamps it. It runs after every frame, so
    /// it should stay cheap and change nothing.
    /// </summary>
    public abstract int ResolveFocusIndex();

    public void UpdateFocus(bool force)
    {
        // The empty check also protects the clamp below: with no children its upper bound would be
        // -1, and Math.Clamp throws when the maximum is below the minimum.
        if (layout == null || Transform.ChildCount == 0) return;
        // With 3 children, an answer of 7 becomes 2 and an answer of -4 becomes 0.
        var index = Math.Clamp(ResolveFocusIndex(), 0, Transform.ChildCount - 1);
        if (index == currentFocusIndex && !force) return;
        // Stored first, because both calls below read the index from this field.
        currentFocusIndex = index;
        ApplyEffect();
        RaiseFocusChanged();
    }

    protected void RaiseFocusChanged() => OnFocusChanged?.Invoke(currentFocusIndex, Transform.GetChild(currentFocusIndex));

    protected void ApplyEffect()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var target = i == currentFocusIndex ? Vector3.One * scaleMultiplier : Vector3.One;
            // Two tweens writing the same scale would fight; the new one starts from whatever
            // scale the stopped one had reached.
            if (_scaleTweens.TryGetValue(child, out var running)) running.Kill();
            _scaleTweens[child] = Tweens.To(() => child.LocalScale, s => child.LocalScale = s, target, transitionDuration)
                .SetEase(Ease.OutQuad).SetLink(child.GameObject);
            if (FindItem(child) is { } item)
            {
                if (i == currentFocusIndex) item.OnFocusEnter();
                else item.OnFocusExit();
            }
        }
    }

    /// <summary>
    /// Returns the first matching component on the child's own object; items deeper in the
    /// hierarchy are not found.
    /// </summary>
    private static IFocusedItem? FindItem(Transform child)
    {
        foreach (var c in child.GameObject.GetComponents<Component>())
            if (c is IFocusedItem item) return item;
        return null;
    }
}

/// <summary>The focus is a set index.</summary>
public sealed class FocusedItemLayoutByIndex : FocusedItemLayoutBase
{
#pragma warning disable IDE1006 // member name the widget templates give
    public int manualIndex;
#pragma warning restore IDE1006

    /// <summary>
    /// A new manualIndex takes effect at the next LateUpdate, where the base class clamps it.
    /// </summary>
    public override int ResolveFocusIndex() => manualIndex;
}

/// <summary>
/// The focus is the child nearest a point of the scroll view's viewport; releasing a drag snaps an item to it.
/// </summary>
public sealed class FocusedItemLayoutByScroll : FocusedItemLayoutBase
{
    /// <summary>Snapping waits while the view moves faster than this, units per second.</summary>
    public const float SettledSpeed = 50f;

#pragma warning disable IDE1006 // member names the widget templates give
    public ScrollRect? scrollRect;
    public RectTransform? viewport;
    public float focusAnchorX = 0.5f;
    public float focusAnchorY = 0.5f;
    public float snapVelocityThreshold = 200f;
    public float snapDistanceThreshold = 50f;
    public float snapDelay = 0.06f;
    public Vector2 dragStartPos;
    public EventTrigger? eventTrigger;
    public EventTrigger.Entry? beginEntry, endEntry, pointerDownEntry, pointerUpEntry;
    /// <summary>
    /// True from pointer down or drag start until release; Snap waits while it is set.
    /// </summary>
    public bool isDragging;
    /// <summary>
    /// True while the scroll tween runs. It keeps AfterFrame from moving the focus to each item the
    /// content passes on its way.
    /// </summary>
    public bool isSnapping;
    public Routine? snapRoutine;
#pragma warning restore IDE1006

    private TweenHandle _snapTween;

    protected override void OnEnable()
    {
        scrollRect ??= GetComponentInParent<ScrollRect>(true);
        if (scrollRect != null)
        {
            viewport ??= scrollRect.Viewport;
            eventTrigger = scrollRect.GetComponent<EventTrigger>() ?? scrollRect.GameObject.AddComponent<EventTrigger>();
            // The entries are kept in fields so that OnDisable can take exactly these four off a
            // trigger that other code may share.
            beginEntry = eventTrigger.Add(EventTriggerType.BeginDrag, _ => OnBeginDrag());
            endEntry = eventTrigger.Add(EventTriggerType.EndDrag, _ => OnRelease());
            pointerDownEntry = eventTrigger.Add(EventTriggerType.PointerDown, _ => OnPointerDown());
            pointerUpEntry = eventTrigger.Add(EventTriggerType.PointerUp, _ => OnRelease());
        }
        // Comes last because it resolves the focus at once, and without scrollRect and viewport
        // ResolveFocusIndex would answer 0.
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (eventTrigger != null)
            foreach (var e in new[] { beginEntry, endEntry, pointerDownEntry, pointerUpEntry })
                if (e is not null) eventTrigger.Remove(e);
        beginEntry = endEntry = pointerDownEntry = pointerUpEntry = null;
        StopSnap();
    }

    protected override void AfterFrame()
    {
        if (!isSnapping) UpdateFocus(false);
    }

    private void OnBeginDrag()
    {
        isDragging = true;
        if (scrollRect?.Content is { } content) dragStartPos = content.AnchoredPosition;
        StopSnap();
    }

    private void OnPointerDown()
    {
        isDragging = true;
        StopSnap();
    }

    private void OnRelease()
    {
        isDragging = false;
        StopSnap();
        // Both the end of a drag and pointer up lead here, so one gesture can release twice. The
        // StopSnap above drops the first routine, which leaves one pending snap with a fresh
        // delay.
        if (IsActiveAndEnabled) snapRoutine = StartRoutine(Snap());
    }

    private void StopSnap()
    {
        if (snapRoutine is { IsDone: false } r) StopRoutine(r);
        snapRoutine = null;
    }

    private IEnumerator Snap()
    {
        // After the delay the loop also waits out the remaining glide. It compares squares to
        // avoid a root: a speed of 60 gives 3600, above 2500, so it keeps waiting.
        yield return new WaitForSeconds(snapDelay);
        while (isDragging || (scrollRect != null && scrollRect.Velocity.LengthSquared() > SettledSpeed * SettledSpeed)) yield return null;
        var choice = ResolveFocusIndex();
        // A different item must be more than half way to the focus point to win. For an item 200
        // wide, 120 away gives 0.4 and the old focus is kept; 60 away gives 0.7 and the new item
        // is taken.
        if (choice != currentFocusIndex && GetScrollProgressToItem(choice) <= 0.5f && currentFocusIndex >= 0) choice = currentFocusIndex;
        ScrollToItem(choice);
    }

    private Vector3 FocusPoint()
    {
        // The rectangle's own origin is added because it need not be zero: with X -200, width 400
        // and an anchor of 0.25 the local x is -100. Callers check viewport for null first.
        var r = viewport!.Rect;
        return viewport.Transform.TransformPoint(new Vector3(r.X + focusAnchorX * r.Width, r.Y + focusAnchorY * r.Height, 0));
    }

    /// <summary>
    /// Uses the rectangle's centre where there is one, since Position follows the pivot and would
    /// skew the distance for off-centre pivots.
    /// </summary>
    private static Vector3 CentreOf(Transform child) => child.GameObject.GetComponent<RectTransform>() is { } rt ? rt.WorldCenter : child.Position;

    public override int ResolveFocusIndex()
    {
        if (scrollRect == null || viewport == null || Transform.ChildCount == 0) return 0;
        var focus = FocusPoint();
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var d = Vector3.Distance(CentreOf(Transform.GetChild(i)), focus);
            // The strict comparison lets the lower index win when two children are equally near.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return Math.Clamp(best, 0, Transform.ChildCount - 1);
    }

    /// <summary>
    /// Gives 1 when the item's centre is on the focus point, falling to 0 at one item size away: 50
    /// away with a width of 200 gives 0.75. A missing item or a size of zero gives 0.
    /// </summary>
    public float GetScrollProgressToItem(int index)
    {
        if (scrollRect == null || viewport == null || index < 0 || index >= Transform.ChildCount) return 0f;
        if (Transform.GetChild(index).GameObject.GetComponent<RectTransform>() is not { } item) return 0f;
        var d = Vector3.Distance(item.WorldCenter, FocusPoint());
        var s = scrollRect.Vertical && !scrollRect.Horizontal ? item.Rect.Height : item.Rect.Width;
        return s <= 0 ? 0f : Math.Clamp(1f - d / s, 0f, 1f);
    }

    public void ScrollToItem(int index)
    {
        if (scrollRect == null || viewport == null || index < 0 || index >= Transform.ChildCount) return;
        if (Transform.GetChild(index).GameObject.GetComponent<RectTransform>() is not { } item) return;
        if (scrollRect.Content is not { } content) return;
        // Brings the layout up to date first, because the positions read below would otherwise be
        // those of the last layout pass.
        UISystem.Get(World).UpdateCanvases();
        var focusLocal = content.Transform.InverseTransformPoint(FocusPoint());
        var itemLocal = content.Transform.InverseTransformPoint(item.WorldCenter);
        // Moves the content back by the item's offset from the focus: with the item at x 500, the
        // focus at 300 and the content at -100, the target is -300.
        var target = content.AnchoredPosition - new Vector2(itemLocal.X - focusLocal.X, itemLocal.Y - focusLocal.Y);
        // Keeps the content's edges from being pulled inside the viewport: a width of 1000 in a
        // viewport of 400 allows -600 to 0, and content that fits stays at 0.
        if (scrollRect.Horizontal) target.X = Math.Clamp(target.X, -Math.Max(0f, content.Rect.Width - viewport.Rect.Width), 0f);
        if (scrollRect.Vertical) target.Y = Math.Clamp(target.Y, -Math.Max(0f, content.Rect.Height - viewport.Rect.Height), 0f);
        // A scroll that is already running wins; a second request is dropped.
        if (_snapTween.IsActive) return;
        isSnapping = true;
        _snapTween = Tweens.To(() => content.AnchoredPosition, p => content.AnchoredPosition = p, target, transitionDuration)
            .SetEase(Ease.OutCubic).SetLink(this).OnComplete(() =>
            {
                isSnapping = false;
                // The requested index is set without asking ResolveFocusIndex, and listeners hear
                // of it even if it is unchanged. From the next AfterFrame the nearest child
                // decides again.
                currentFocusIndex = index;
                ApplyEffect();
                RaiseFocusChanged();
            });
    }
}

/// <summary>An example item: green while focused, white otherwise; a click scrolls it to the focus.</summary>
public sealed class FocusedItemExample : Behaviour, IFocusedItem, IPointerClickHandler
{
#pragma warning disable IDE1006 // member names the widget templates give
    public Image? image;
    public FocusedItemLayoutByScroll? layout;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        layout ??= GetComponentInParent<FocusedItemLayoutByScroll>(true);
    }

    public void OnFocusEnter()
    {
        if (image != null) image.Color = new Color(0, 1, 0, 1);
    }

    public void OnFocusExit()
    {
        if (image != null) image.Color = Color.White;
    }

    /// <summary>
    /// The sibling index matches the layout's child index as long as this object is a direct child
    /// of the layout.
    /// </summary>
    public void OnClickItem() => layout?.ScrollToItem(Transform.GetSiblingIndex());

    public void OnPointerClick(PointerEventData eventData) => OnClickItem();
}
