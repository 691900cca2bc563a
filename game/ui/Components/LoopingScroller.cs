/*
 * Moves a row or column of child rectangles along one axis and wraps them round a centre at zero.
 * Init measures and places the children through Refresh, and from then on Move is the one step
 * that shifts them, called by Update for coasting and automatic scrolling and by OnDrag for the
 * pointer. The drag handlers leave currentVelocity and lastInteractionTime behind, from which
 * Update chooses between coasting, waiting and scrolling on. Children are read only in Init, so
 * call it again after adding, removing or resizing them.
 */
using Platform.UI.Events;

#pragma warning disable IDE1006 // template field names the screens' data gives

namespace Game.UI.Components;

/// <summary>
/// An endless strip: children longer together than the strip scroll past and wrap around; a flick coasts, then after
/// a break the strip scrolls on by itself. Shorter content is centred and stays still.
/// </summary>
public sealed class LoopingScroller : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public bool playOnCreate = true;
    public Direction scrollDirection = Direction.Horizontal;
    public float autoScrollSpeed = 50f;
    public float spacing = 10f;
    public float breakTime = 2f;
    public float decelerationRate = 0.95f;

    public RectTransform? rectTransform;
    public UICanvas? rootCanvas;
    public readonly List<RectTransform> children = [];
    public bool isDragging, isInitialized, isScrollNeeded;
    public double lastInteractionTime;
    public float totalContentSize, currentVelocity;

    bool Horizontal => scrollDirection == Direction.Horizontal;
    double Now => World.Clock.Time;

    protected override void Awake()
    {
        rectTransform = GameObject.GetComponent<RectTransform>();
        rootCanvas = GameObject.GetComponentInParent<UICanvas>()?.RootCanvas;
        if (playOnCreate) Init();
    }

    public void Init()
    {
        currentVelocity = 0;
        // Dating the last interaction one break back lets automatic scrolling start at the next
        // update.
        lastInteractionTime = Now - breakTime;
        Refresh();
        isInitialized = true;
    }

    void Refresh()
    {
        children.Clear();
        foreach (var t in Transform.Children)
            if (t.GameObject.ActiveSelf && t.GameObject.GetComponent<RectTransform>() is { } rt) children.Add(rt);
        // Each child counts with one gap, the last included, because that gap separates it from
        // the first after wrapping. Three children of 100 with spacing 10 give a period of 330.
        totalContentSize = children.Sum(c => SizeOf(c) + spacing);
        var own = rectTransform is null ? 0 : (Horizontal ? rectTransform.Width : rectTransform.Height);
        // The trailing gap is left out here: those three children need 320, so a strip of 320
        // stays still and one of 300 scrolls. Without children the result is false.
        isScrollNeeded = own < totalContentSize - spacing;
        if (isScrollNeeded)
        {
            LayOut(0);
            // Centres start at 50, 160 and 270 and move by -165 to -115, -5 and 105, inside the
            // range of plus or minus half the period that Move keeps.
            Move(-totalContentSize / 2);
        }
        else LayOut(-(totalContentSize - spacing) / 2);
    }

    float SizeOf(RectTransform c) => Horizontal ? c.Width : c.Height;

    void LayOut(float p)
    {
        foreach (var c in children)
        {
            var size = SizeOf(c);
            c.LocalPosition = Horizontal ? new Vector3(p + size / 2, 0, 0) : new Vector3(0, p + size / 2, 0);
            p += size + spacing;
        }
    }

    void Move(float d)
    {
        var h = totalContentSize / 2;
        foreach (var c in children)
        {
            var p = c.LocalPosition;
            var v = (Horizontal ? p.X : p.Y) + d;
            if (isScrollNeeded)
            {
                // With a period of 330, a child reaching 167 reappears at -163. One correction is
                // enough as long as a step is no longer than the period.
                if (v > h) v -= totalContentSize;
                else if (v < -h) v += totalContentSize;
            }
            c.LocalPosition = Horizontal ? p with { X = v } : p with { Y = v };
        }
    }

    protected override void Update()
    {
        if (!isInitialized || !isScrollNeeded || isDragging) return;
        var dt = World.Clock.DeltaTime;
        if (MathF.Abs(currentVelocity) > 0.1f)
        {
            Move(currentVelocity * dt);
            // The factor applies once per update, not per second: at 0.95, a speed of 1000 falls
            // below the 0.1 limit after 180 updates.
            currentVelocity *= decelerationRate;
            // Refreshing the time while coasting makes the break count from the end of the motion.
            lastInteractionTime = Now;
        }
        else if (Now - lastInteractionTime >= breakTime)
        {
            currentVelocity = 0;
            Move(autoScrollSpeed * dt);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isInitialized || !isScrollNeeded) return;
        currentVelocity = 0;
        isDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isInitialized || !isScrollNeeded) return;
        // The scale factor turns screen pixels into canvas units: 30 pixels at a factor of 2 move
        // the strip by 15.
        var a = (Horizontal ? eventData.Delta.X : eventData.Delta.Y) / (rootCanvas?.ScaleFactor ?? 1f);
        var t = World.Clock.DeltaTime;
        if (t <= 0) t = 0.02f;
        // Each drag event replaces the speed, so the last one before release sets the flick: 15
        // units in 0.02 s give 750 per second.
        currentVelocity = a / t;
        Move(a);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isInitialized || !isScrollNeeded) return;
        isDragging = false;
        lastInteractionTime = Now;
    }
}
