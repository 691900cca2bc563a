/*
 * Spreads emote buttons over the pages of a horizontal strip and turns pointer events into drags,
 * snaps and button clicks. SetParentForEmoteButton fills the pages in call order, and
 * DestroyAllEmotes empties them for a refill. A press stores the start points and sets
 * updateAction to DragStep, which Update runs until the release picks the nearest page and, where
 * needed, tweens the strip to it. The release also decides canPressEmote, so OnPointerClick relies
 * on OnPointerUp having run first. currentIndex holds the chosen page and decides which dot is
 * lit.
 */
using Platform.UI.Events;
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // member names the panel template gives

namespace Game.Cosmetics;

/// <summary>One page of the emote panel, with its dot.</summary>
public sealed class EmoteContainer : Behaviour
{
    public static readonly Color DotOn = new(0.15f, 0.2f, 0.22f, 1);
    public static readonly Color DotOff = new(0.69f, 0.75f, 0.77f, 1);

    public Image? selectionDot;
    private int index;

    public int Index => index;

    [Inject]
    public void Construct(Image dot, int pageIndex)
    {
        selectionDot = dot;
        index = pageIndex;
    }

    /// <summary>
    /// Colours are used only when both sprites are null; a page without a dot is left alone.
    /// </summary>
    public void SetSelection(bool selected, Sprite? selectedSprite, Sprite? deSelectedSprite)
    {
        if (selectionDot is null) return;
        // Dots drawn in code have no sprites and show the state by colour.
        if (selectedSprite is null && deSelectedSprite is null) selectionDot.Color = selected ? DotOn : DotOff;
        else selectionDot.Sprite = selected ? selectedSprite : deSelectedSprite;
    }

    /// <summary>Makes a page from the page template with its dot image and page number.</summary>
    public class Factory : PlaceholderFactory<Image, int, EmoteContainer>;
}

/// <summary>
/// The emote panel's pager: items go onto pages of <see cref="ItemsPerPage"/>, the strip of pages follows a drag by
/// at most one page width and snaps to the nearest page on release, and a tap passes through to the button under the
/// pointer (the buttons see clicks only through here).
/// </summary>
public sealed class Swiper : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const int ItemsPerPage = 14;
    public const float TransitionDuration = 0.4f;
    /// <summary>
    /// Measured in canvas units, not screen pixels, and exclusive: a move of exactly 3 is no longer
    /// a tap.
    /// </summary>
    public const float TapThreshold = 3f;

    public RectTransform? partition;
    /// <summary>
    /// Its width is one page, which limits the drag, and its position is the rest point a page
    /// snaps to.
    /// </summary>
    public RectTransform? edgePoint;
    public RectTransform? dotsParent;
    /// <summary>Makes one dot under the given parent.</summary>
    public Func<Transform?, GameObject>? makeDot;
    public Sprite? selectedSprite;
    public Sprite? deSelectedSprite;
    [InjectOptional] public EmoteContainer.Factory? containerFactory;

    /// <summary>Makes a page without a factory (the panel built in code).</summary>
    public Func<Image, int, EmoteContainer>? makeContainer;

    public readonly List<EmoteContainer> emoteContainers = [];
    public int currentIndex;
    public int instantiationIndex;
    private Vector2 dragInitialPosition;
    private Vector3 partitionInitialPosition;
    private RectTransform? canvasRect;
    /// <summary>
    /// Holds the pager's state: null when idle, DragStep while pressed, WaitStep while snapping.
    /// </summary>
    private Action? updateAction;
    private TweenHandle transitionTween;
    private PointerEventData? pointer;
    public bool canPressEmote;

    /// <summary>
    /// Delegates compare by target and method, so this works although each mention of DragStep
    /// makes a new delegate.
    /// </summary>
    public bool IsDragging => updateAction == DragStep;

    public bool IsSnapping => transitionTween.IsActive;

    protected override void Awake() => canvasRect = FindCanvasRect();

    private RectTransform? FindCanvasRect() =>
        GetComponentInParent<Platform.UI.Canvas.Canvas>(true)?.GetComponent<RectTransform>();

    protected override void Update() => updateAction?.Invoke();

    protected override void OnDestroy() => transitionTween.Kill();

    public void SetParentForEmoteButton(GameObject item)
    {
        // Integer division puts items 0 to 13 on page 0; item 14 gives page 1, which is then made
        // below. As items arrive in order, the wanted page is the last one in the list.
        var page = instantiationIndex / ItemsPerPage;
        if (emoteContainers.Count - 1 < page)
        {
            var dotObject = makeDot?.Invoke(dotsParent?.Transform) ?? World.CreateObject("dot", dotsParent?.Transform);
            var dot = dotObject.GetComponent<Image>() ?? dotObject.AddComponent<Image>();
            // The page number is the list's length before the add, so Index equals the list
            // position. makeContainer wins over containerFactory, and one of the two must be set.
            var container = makeContainer?.Invoke(dot, emoteContainers.Count) ?? containerFactory!.Create(dot, emoteContainers.Count);
            container.Transform.SetParent(partition?.Transform, false);
            emoteContainers.Add(container);
        }
        item.Transform.SetParent(emoteContainers[^1].Transform, false);
        instantiationIndex++;
        UpdateContainerSelection();
    }

    public void DestroyAllEmotes()
    {
        foreach (var page in emoteContainers) EngineObject.Destroy(page.GameObject);
        emoteContainers.Clear();
        // Has to be reset together with the list: with a kept count of 20, the next two items
        // would each get a new page, because page 1 would be asked for until two pages exist.
        instantiationIndex = 0;
        if (dotsParent is null) return;
        // Walks a copy, since destroying a child can change the collection being read.
        foreach (var child in dotsParent.Transform.Children.ToList()) EngineObject.Destroy(child.GameObject);
    }

    public void UpdateContainerSelection()
    {
        foreach (var page in emoteContainers) page.SetSelection(page.Index == currentIndex, selectedSprite, deSelectedSprite);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pointer = eventData;
        dragInitialPosition = CanvasPoint(eventData.Position);
        partitionInitialPosition = partition?.Transform.LocalPosition ?? Vector3.Zero;
        // A snap still running would keep writing the strip's position against the drag.
        transitionTween.Kill();
        transitionTween = default;
        updateAction = DragStep;
    }

    /// <summary>
    /// Works from the position at the press, not from the last frame, so offsets do not add up.
    /// With a width of 600, a drag of 900 moves the strip by 600; without an edgePoint the width is
    /// 0 and the offset too.
    /// </summary>
    private void DragStep()
    {
        if (pointer is null || partition is null) return;
        var width = edgePoint?.SizeDelta.X ?? 0;
        var offset = Math.Clamp(CanvasPoint(pointer.Position).X - dragInitialPosition.X, -width, width);
        partition.Transform.LocalPosition = new Vector3(partitionInitialPosition.X + offset, 0, 0);
    }

    /// <summary>
    /// Keeps updateAction off DragStep while the tween alone moves the strip.
    /// </summary>
    private void WaitStep() { }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (updateAction != DragStep) return;
        // Applies the last pointer position first, so the nearest page is judged from where the
        // strip was let go.
        DragStep();
        var snap = ChooseNearestPage();
        if (snap && partition is not null && edgePoint is not null)
        {
            updateAction = WaitStep;
            // First cannot fail here, because ChooseNearestPage has just taken currentIndex from a
            // page in the list. A positive dx means the page stands right of the rest point, so
            // the strip moves by -dx.
            var dx = emoteContainers.First(p => p.Index == currentIndex).Transform.Position.X - edgePoint.Transform.Position.X;
            var width = edgePoint.SizeDelta.X;
            // The time follows the distance: a dx of 150 with a width of 600 takes 0.1 s, and a
            // full page or more takes 0.4 s. The width test avoids dividing by zero.
            var duration = width > 0 ? Math.Clamp(Math.Abs(dx) / width * TransitionDuration, 0, TransitionDuration) : 0;
            var strip = partition.Transform;
            var target = strip.Position.X - dx;
            transitionTween = UISystem.Get(World).Tweens
                .To(() => strip.Position.X, x => strip.Position = strip.Position with { X = x }, target, duration)
                .SetLink(this)
                .OnComplete(() =>
                {
                    transitionTween = default;
                    updateAction = null;
                    // After a snap the dots change only here, once the strip has arrived.
                    UpdateContainerSelection();
                });
        }
        else
        {
            updateAction = null;
            UpdateContainerSelection();
        }
        canPressEmote = Vector2.Distance(CanvasPoint(eventData.Position), dragInitialPosition) < TapThreshold;
    }

    // The page nearest the rest point becomes current; ties keep the earlier page. True when a snap is needed.
    private bool ChooseNearestPage()
    {
        if (emoteContainers.Count == 0 || edgePoint is null)
        {
            currentIndex = 0;
            return false;
        }
        var rest = edgePoint.Transform.Position;
        var best = emoteContainers[0];
        var bestDistance = Vector3.Distance(best.Transform.Position, rest);
        foreach (var page in emoteContainers)
        {
            var d = Vector3.Distance(page.Transform.Position, rest);
            if (d < bestDistance)
            {
                best = page;
                bestDistance = d;
            }
        }
        currentIndex = best.Index;
        // A page within 0.1 of the rest point counts as already there.
        return bestDistance > 0.1f;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (canPressEmote) PassEvent<IPointerClickHandler>(eventData, ExecuteEvents.PointerClickHandler);
    }

    public static void PassEvent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> function, GameObject exclude)
        where T : class, IEventSystemHandler => RaycastUtilities.PassEvent(eventData, function, exclude);

    /// <summary>
    /// Names this object as the excluded one, so the click is not handed back to OnPointerClick.
    /// </summary>
    private void PassEvent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> function)
        where T : class, IEventSystemHandler => PassEvent(eventData, function, GameObject);

    private Vector2 CanvasPoint(Vector2 screen)
    {
        // Tries again while null, for a swiper that had no canvas above it at Awake.
        canvasRect ??= FindCanvasRect();
        if (canvasRect is null) return Vector2.Zero;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, screen, null, out var local) ? local : Vector2.Zero;
    }
}
