/*
 * Moves a content rectangle behind a view and turns pointer drags into joystick-style output. In
 * ScrollRect, UpdateBounds measures view and content in the view's local space, and
 * CalculateOffset tells how far the content must move to cover the view again. The drag and wheel
 * handlers set the position directly; LateUpdate then applies inertia or the elastic return,
 * unless a drag or the scroll tween is in charge, and raises OnValueChanged. Paging and ScrollTo
 * work through the normalised position. FloatingJoystick keeps one input vector, written by the
 * pointer or, while no pointer is active, by the keys.
 */
using System.Numerics;
using Platform.Core.Tween;
using Platform.Engine.Input;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using R3;

namespace Platform.UI.Widgets;

/// <summary>
/// Unrestricted never corrects the position, Elastic lets the content pass its edge and pulls it
/// back, and Clamped stops it at the edge.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls its content inside a viewport (its own rectangle when none is set): drag with inertia, elastic or
/// clamped edges, the mouse wheel, a normalised position (0 is the bottom or the left) and paging snap.
/// Time is the frame clock's unscaled time, so tests step it.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Velocity is in content units per second. The two start values belong to the current drag,
    /// and _prevPosition is the position at the last change event.
    /// </summary>
    Vector2 _velocity, _pointerStartLocal, _contentStartPosition, _prevPosition;
    Bounds _contentBounds, _viewBounds, _prevContentBounds, _prevViewBounds;
    /// <summary>
    /// _scrolling marks a wheel step since the last LateUpdate, which softens the elastic return
    /// for that frame.
    /// </summary>
    bool _dragging, _scrolling;
    TweenHandle _scrollTween;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic return takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 20f;
    /// <summary>When above 1, the content snaps to one of this many pages along the scrolling axis at the end of a drag.</summary>
    public int PageCount { get; set; }
    public float PageSnapDuration { get; set; } = 0.25f;

    public UIEvent<Vector2> OnValueChanged { get; } = new();
    public Observable<Vector2> OnValueChangedAsObservable() => OnValueChanged.AsObservable(() => NormalizedPosition);

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    RectTransform ViewRect => Viewport ?? GameObject.GetComponent<RectTransform>()!;

    float DeltaTime => (float)World.Clock.UnscaledDeltaTime;

    /// <summary>
    /// Refreshes the view and content bounds, which other methods read as fields; call it after
    /// anything moves or resizes either rectangle and before using them.
    /// </summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        var r = view.Rect;
        _viewBounds = Bounds.FromMinMax(new Vector3(r.Min, 0), new Vector3(r.Max, 0));
        if (Content is null) { _contentBounds = default; return; }
        _contentBounds = RectTransformUtility.CalculateRelativeRectTransformBounds(view, Content);
        // Content smaller than the view behaves as if it were the view's size, kept at its pivot.
        var size = _contentBounds.Size;
        var center = _contentBounds.Center;
        var pivot = Content.Pivot;
        var excess = _viewBounds.Size - size;
        // Example: the view spans 0 to 100 and content of 60 with pivot 1 spans 40 to 100. The
        // excess is 40, the centre moves from 70 to 50 and the size becomes 100, so the padded
        // bounds match the view and no correction arises.
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Size.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Size.Y; }
        _contentBounds = Bounds.FromCenterSize(center, size);
    }

    /// <summary>
    /// Gives the correction needed if the content were moved by delta, which is not applied here.
    /// With the view at 0 to 100, content at 0 to 300 and a delta of 20, the left edge would be at
    /// 20, so the result is -20. Content is padded to at least the view's size, so opposite edges
    /// cannot both show a gap. A disabled axis gets 0.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = new Vector2(_contentBounds.Min.X, _contentBounds.Min.Y) + delta;
        var max = new Vector2(_contentBounds.Max.X, _contentBounds.Max.Y) + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.Min.X) offset.X = _viewBounds.Min.X - min.X;
            else if (max.X < _viewBounds.Max.X) offset.X = _viewBounds.Max.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.Max.Y) offset.Y = _viewBounds.Max.Y - max.Y;
            else if (min.Y > _viewBounds.Min.Y) offset.Y = _viewBounds.Min.Y - min.Y;
        }
        return offset;
    }

    void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        // A disabled axis keeps its present coordinate, whatever the caller worked out.
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Damps a pull past the edge so that it approaches the view's size without reaching it: 100
    /// units in a view of 100 give (1 - 1 / 1.55) * 100, about 35.5, with the sign kept.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A press stops coasting content at once, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        // A running scroll tween would keep writing the position against the pointer.
        if (_scrollTween.IsActive) _scrollTween.Kill();
        UpdateBounds();
        var cam = GameObject.GetComponentInParent<Canvas.Canvas>()?.EventCamera;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, cam, out _pointerStartLocal);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || Content is null) return;
        var cam = GameObject.GetComponentInParent<Canvas.Canvas>()?.EventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, cam, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag, not from the last event, so the content returns
        // exactly when the pointer does, however far it was pulled past an edge.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Adding the offset put the content on its edge; this takes it past the edge again by
            // the damped distance.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _dragging = false;
        // The velocity of the drag is still in place here, and snapping uses it to detect a flick.
        if (PageCount > 1) SnapToNearestPage();
    }

    public void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel direction drives it: a delta of (3, 1) in a
        // vertical view becomes (0, 3).
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        if (data.Used) return;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Other modes may pass the edge here; in Elastic mode LateUpdate brings the content back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        UpdateBounds();
        float dt = DeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A positive dt is required because the steps below divide by it or scale with it; nothing
        // moves while the clock stands still.
        if (!_dragging && !_scrollTween.IsActive && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    float smooth = Elasticity * (_scrolling ? 3 : 1);
                    // The target is the current position plus the correction, so the spring ends
                    // on the edge. Velocity carries over from inertia, which lets a fast throw run
                    // past the edge before it turns.
                    pos = SmoothDamp(pos, pos + off, ref vel, smooth, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising to dt makes the decay independent of the frame rate: at the default
                    // rate 1000 falls to about 367 after half a second and 135 after a full one.
                    // Speeds below 1 are cut to 0 so that the motion ends.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Has to run before _prevPosition is updated below. The blend smooths out jitter
            // between frames: at dt = 0.02 a fifth of the new speed is taken, and from 0.1 on all
            // of it.
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            // Drags, wheel steps, tweens and setters are reported here, at most once per frame, as
            // are size changes. The previous values are stored after the call, so a move made by a
            // listener does not raise another event in the next frame.
            OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = Content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }
        _scrolling = false;
    }

    /// <summary>
    /// Steps towards the target like a critically damped spring, with a rational approximation of e
    /// to the power -x. From 0 to 100 at rest, with smoothTime 0.1 and dt 0.02, the first step
    /// reaches about 6.2.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps an Elasticity of 0 from dividing by zero; the content then goes almost
        // straight to its edge.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // The two comparisons agree when the step has passed the target from either side; the
        // output then stops on it with velocity 0.
        if (target - current > 0 == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    // ---- normalised position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            float hidden = _contentBounds.Size.X - _viewBounds.Size.X;
            if (hidden <= 0) return _viewBounds.Min.X > _contentBounds.Min.X ? 1 : 0;
            // With a view of 100 and content of 300, 200 is hidden; content starting 50 left of
            // the view gives 50 / 200 = 0.25.
            return (_viewBounds.Min.X - _contentBounds.Min.X) / hidden;
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            float hidden = _contentBounds.Size.Y - _viewBounds.Size.Y;
            if (hidden <= 0) return _viewBounds.Min.Y > _contentBounds.Min.Y ? 1 : 0;
            return (_viewBounds.Min.Y - _contentBounds.Min.Y) / hidden;
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Moves the content along one axis (0 horizontal, 1 vertical) by the distance between its
    /// present and wanted lower edge. The value is not clamped, so one outside 0 to 1 goes past an
    /// edge. Horizontal and Vertical are not consulted here.
    /// </summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.Size.X : _contentBounds.Size.Y;
        float viewSize = axis == 0 ? _viewBounds.Size.X : _viewBounds.Size.Y;
        float hidden = contentSize - viewSize;
        float viewMin = axis == 0 ? _viewBounds.Min.X : _viewBounds.Min.Y;
        float contentMin = axis == 0 ? _contentBounds.Min.X : _contentBounds.Min.Y;
        float targetMin = viewMin - value * hidden;
        var ap = Content.AnchoredPosition;
        float next = (axis == 0 ? ap.X : ap.Y) + targetMin - contentMin;
        // Differences up to 0.01 are ignored; a real move also stops the coasting on that axis.
        if (MathF.Abs((axis == 0 ? ap.X : ap.Y) - next) > 0.01f)
        {
            if (axis == 0) ap.X = next; else ap.Y = next;
            Content.AnchoredPosition = ap;
            _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
            UpdateBounds();
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Tweens the normalised position (0 duration jumps).</summary>
    public TweenHandle ScrollTo(Vector2 normalized, float duration)
    {
        if (_scrollTween.IsActive) _scrollTween.Kill();
        _velocity = Vector2.Zero;
        if (duration <= 0) { NormalizedPosition = normalized; return default; }
        // The tween is kept so that a new drag or ScrollTo can end it and LateUpdate leaves the
        // position to it meanwhile.
        _scrollTween = UISystem.Get(World).Tweens.To(() => NormalizedPosition, v => NormalizedPosition = v, normalized, duration)
            .SetEase(Ease.OutCubic).SetLink(this).SetTarget(this);
        return _scrollTween;
    }

    /// <summary>The horizontal normalised position that puts the child's centre in the middle of the view.</summary>
    public float CenterOnItem(RectTransform item) => CenterOn(item, 0);

    /// <summary>The vertical normalised position that puts the child's centre in the middle of the view.</summary>
    public float CenterOnItemVertical(RectTransform item) => CenterOn(item, 1);

    /// <summary>
    /// Returns a position without scrolling, so the caller passes it on, for example to ScrollTo.
    /// </summary>
    float CenterOn(RectTransform item, int axis)
    {
        UpdateBounds();
        var b = RectTransformUtility.CalculateRelativeRectTransformBounds(ViewRect, item);
        float itemCenter = axis == 0 ? b.Center.X : b.Center.Y;
        float contentMin = axis == 0 ? _contentBounds.Min.X : _contentBounds.Min.Y;
        float hidden = (axis == 0 ? _contentBounds.Size.X - _viewBounds.Size.X : _contentBounds.Size.Y - _viewBounds.Size.Y);
        if (hidden <= 0) return 0;
        float viewHalf = (axis == 0 ? _viewBounds.Size.X : _viewBounds.Size.Y) / 2;
        // An item centred 150 into content of 300 with a view of 100 gives (150 - 50) / 200 = 0.5.
        // Items near the ends are clamped, so they stay off centre rather than opening a gap.
        return Math.Clamp((itemCenter - contentMin - viewHalf) / hidden, 0, 1);
    }

    /// <summary>Snaps to the page nearest the current position, or the next one in the direction of a flick.</summary>
    public void SnapToNearestPage()
    {
        if (PageCount <= 1) return;
        // The horizontal axis wins when both are enabled.
        int axis = Horizontal ? 0 : 1;
        float n = axis == 0 ? HorizontalNormalizedPosition : VerticalNormalizedPosition;
        // Pages sit evenly between 0 and 1, so 5 pages are 0.25 apart; at 0.4 the quotient is 1.6
        // and the nearest page is 2.
        float step = 1f / (PageCount - 1);
        int page = (int)MathF.Round(n / step);
        float v = axis == 0 ? _velocity.X : _velocity.Y;
        // Moving the content left or down (negative velocity) raises the normalised position, so
        // it rounds up, and positive velocity rounds down: 1.6 gives page 2 or 1. The 0.01 margin
        // keeps a tiny offset from a page, such as 2.005, from counting as having left it.
        if (MathF.Abs(v) > 200) page = (int)(v < 0 ? MathF.Ceiling(n / step - 0.01f) : MathF.Floor(n / step + 0.01f));
        // Elastic overshoot can put the position below 0 or above 1, hence the clamp.
        page = Math.Clamp(page, 0, PageCount - 1);
        CurrentPage = page;
        var target = NormalizedPosition;
        if (axis == 0) target.X = page * step; else target.Y = page * step;
        ScrollTo(target, PageSnapDuration);
    }

    /// <summary>
    /// Set when a snap begins, before the tween arrives; free scrolling does not change it.
    /// </summary>
    public int CurrentPage { get; private set; }
}

/// <summary>
/// A joystick that appears where a press starts inside its area (a press that lands on another element on top goes
/// to that element instead). The knob is clamped to a radius; outputs run from -1 to 1. Arrow keys and WASD feed
/// the same outputs while no pointer drives it.
/// </summary>
public sealed class FloatingJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    Vector2 _input;
    bool _pointerActive;

    /// <summary>The ring that appears at the press; its half width is the radius.</summary>
    public RectTransform? Background { get; set; }
    public RectTransform? Handle { get; set; }
    /// <summary>Fraction of the radius the knob may travel.</summary>
    public float HandleRange { get; set; } = 1f;
    public float DeadZone { get; set; }
    /// <summary>Reads held keys (the platform input's GetKey); null leaves the keyboard out.</summary>
    public Func<Key, bool>? KeyState { get; set; }
    /// <summary>Off: keys give each axis -1, 0 or 1 (a diagonal reads (1, 1)); on: a diagonal is scaled to length 1.</summary>
    public bool NormalizeKeyDiagonal { get; set; } = true;

    public float Horizontal => _input.X;
    public float Vertical => _input.Y;
    public Vector2 Direction => _input;

    RectTransform Area => GameObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// Divides the pointer distance and scales the knob's travel alike, so a smaller HandleRange
    /// reaches full output sooner. Without a background it is 50 units.
    /// </summary>
    float Radius => Background is { } b ? b.Size.X / 2 * HandleRange : 50;

    public void Reset()
    {
        _input = Vector2.Zero;
        _pointerActive = false;
        if (Handle is { } h) h.AnchoredPosition = Vector2.Zero;
        Background?.GameObject.SetActive(false);
    }

    protected override void Start() => Background?.GameObject.SetActive(false);

    protected override void OnDisable() => Reset();

    IUICamera? Camera => GameObject.GetComponentInParent<Canvas.Canvas>()?.EventCamera;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Background is { } bg && RectTransformUtility.ScreenPointToLocalPointInRectangle(Area, eventData.Position, Camera, out var local))
        {
            // The background is a child of the area: place its pivot at the press.
            bg.GameObject.SetActive(true);
            bg.AnchorMin = bg.AnchorMax = new Vector2(0.5f);
            // With the anchors at the area's middle, the anchored position counts from the centre,
            // so the centre is subtracted from the local point.
            bg.AnchoredPosition = local - Area.Rect.Center;
        }
        // Must be set before the OnDrag call, which returns at once otherwise.
        _pointerActive = true;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_pointerActive) return;
        // Without a background the press point is the centre, so the output starts at zero.
        var center = Background is { } bg ? RectTransformUtility.WorldToScreenPoint(Camera, bg.Transform.Position) : eventData.PressPosition;
        float scale = Background is { } b ? b.Transform.LossyScale.X : 1;
        // The lossy scale brings the radius to screen size: radius 50 at scale 2, with the pointer
        // 60 pixels right of centre, gives 0.6 and puts the knob at 30. The floor prevents
        // division by zero.
        var delta = (eventData.Position - center) / MathF.Max(1e-5f, Radius * scale);
        float m = delta.Length();
        // Below the dead zone the output is zero; above it the value is not rescaled, so it starts
        // at the threshold. Lengths above 1 are cut to 1 with the direction kept.
        if (m < DeadZone) delta = Vector2.Zero;
        else if (m > 1) delta /= m;
        _input = delta;
        if (Handle is { } h) h.AnchoredPosition = delta * Radius;
    }

    public void OnPointerUp(PointerEventData eventData) => Reset();

    protected override void Update()
    {
        // With KeyState set, the input is overwritten every frame, so releasing the keys returns
        // it to zero.
        if (_pointerActive || KeyState is not { } key) return;
        // Opposite keys held together cancel out.
        float x = (key(Key.Right) || key(Key.D) ? 1 : 0) - (key(Key.Left) || key(Key.A) ? 1 : 0);
        float y = (key(Key.Up) || key(Key.W) ? 1 : 0) - (key(Key.Down) || key(Key.S) ? 1 : 0);
        var v = new Vector2(x, y);
        if (NormalizeKeyDiagonal && v.LengthSquared() > 1) v = Vector2.Normalize(v);
        _input = v;
    }
}
