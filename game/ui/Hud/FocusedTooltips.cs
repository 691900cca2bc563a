using Game.UI.Tooltips;
using Platform.UI.Events;

#pragma warning disable IDE1006 // member names the focused tooltip's contract gives

namespace Game.UI;

/// <summary>
/// Spotlights one control: the screen is dimmed but for a window over it, a bubble points at the window and an
/// arrow may point at a second target. The next tap anywhere closes it; a tap inside the window also presses the
/// control below, in the same tap.
/// </summary>
public sealed class FocusedTooltip : Behaviour, IPointerClickHandler
{
    /// <summary>One request; compared by identity.</summary>
    public sealed class Data
    {
        /// <summary>The control to highlight; none shows no window.</summary>
        public RectTransform? referenceTransform;

        /// <summary>Where the arrow stands; none shows no arrow.</summary>
        public RectTransform? indicatorTarget;

        public TooltipData toolTipData = new();
    }

    public const float WindowDuration = 0.3f;
    public const float StartDelay = 0.1f;

    public RectTransform? reverseMask;
    public RectTransform? rightEdge, leftEdge, topEdge, bottomEdge;
    public RectTransform? pointer;
    public FocusedTooltipIndicator? indicator;
    public Action? onClose;
    public Data data = new();
    [InjectOptional] public GeneralTooltip.Factory? tooltipFactory;
    [InjectOptional] public TooltipManager? tooltipManager;
    public GeneralTooltip? currentTooltipInstance;
    public bool isClosing;

    private bool _woken;
    private bool _bubbleStarted;

    public bool ShowIndicator => data.indicatorTarget is not null;

    private TweenManager Tweens => UISystem.Get(World).Tweens;

    // Runs once the template copy is filled and injected (the template's wake).
    [Inject]
    public void Construct()
    {
        if (_woken) return;
        _woken = true;
        if (tooltipManager is not null) Transform.SetParent(tooltipManager.Transform, worldPositionStays: false);

        _ = Edge; // an unknown style fails here, before anything shows
        FollowReference();

        if (reverseMask is not null)
        {
            var mask = reverseMask.Transform;
            mask.LocalScale = new Vector3(10);
            Tweens.To(() => mask.LocalScale, v => mask.LocalScale = v, Vector3.One, WindowDuration).SetLink(reverseMask).OnComplete(StartLater);
        }
        else StartLater();

        if (indicator is not null)
        {
            indicator.SetActive(false);
            FollowIndicatorTarget();
        }
    }

    private RectTransform? Edge => data.toolTipData.style switch
    {
        TooltipPosition.LeftDown or TooltipPosition.LeftUp => leftEdge,
        TooltipPosition.RightDown or TooltipPosition.RightUp => rightEdge,
        TooltipPosition.BottomRight or TooltipPosition.BottomLeft => bottomEdge,
        TooltipPosition.TopLeft or TooltipPosition.TopRight => topEdge,
        _ => throw new ArgumentOutOfRangeException(nameof(data.toolTipData.style), data.toolTipData.style, null),
    };

    private bool _placed;
    private Vector3 _windowCentre;
    private Vector2 _windowSize;
    private Vector3 _arrowAt;

    /// <summary>
    /// Lays the window on the control's rectangle as it stands now, in the window's own parent space, so a control
    /// that is scaled or still moving into place (a modal opening, a layout settling) is met where it ends up. The
    /// bubble's anchor and the bubble move with the window's edge.
    /// </summary>
    private void FollowReference()
    {
        var reference = data.referenceTransform;
        if (reverseMask is null || reference is null || reference.IsDestroyed) return;
        var parent = reverseMask.Transform.Parent;
        Span<Vector3> corners = stackalloc Vector3[4];
        reference.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = parent is null ? c : parent.InverseTransformPoint(c);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var size = new Vector2(x1 - x0, y1 - y0);
        var centreLocal = new Vector3((x0 + x1) / 2, (y0 + y1) / 2, reverseMask.Transform.LocalPosition.Z);
        var centre = parent?.TransformPoint(centreLocal) ?? centreLocal;
        if (_placed && Vector2.DistanceSquared(size, _windowSize) < 1e-4f && Vector3.DistanceSquared(centre, _windowCentre) < 1e-4f) return;
        _placed = true;
        _windowCentre = centre;
        _windowSize = size;
        reverseMask.Pivot = new Vector2(0.5f);
        reverseMask.SizeDelta = size;
        reverseMask.Transform.Position = centre;
        if (pointer is null || Edge is not { } edge) return;
        // The edge where the window will rest once it has shrunk in: its anchor on the unscaled window.
        var at = centreLocal + new Vector3((edge.AnchorMin.X - 0.5f) * size.X, (edge.AnchorMin.Y - 0.5f) * size.Y, 0);
        var edgeAt = parent?.TransformPoint(at) ?? at;
        var shift = edgeAt - pointer.Transform.Position;
        pointer.Transform.Position = edgeAt;
        if (currentTooltipInstance?.parent is { IsDestroyed: false } holder) holder.Transform.Position += shift;
    }

    /// <summary>The arrow stands on its target as it stands now and points at the window.</summary>
    private void FollowIndicatorTarget()
    {
        if (indicator is null || data.indicatorTarget is not { IsDestroyed: false } target) return;
        var at = target.Transform.Position;
        if (_arrowAt == at && indicator.Transform.Position == at) return;
        _arrowAt = at;
        indicator.Transform.Position = at;
        indicator.Transform.LocalEulerZ = ArrowAngle(at, WindowCentre);
    }

    private Vector3 WindowCentre => reverseMask?.Transform.Position ?? Transform.Position;

    /// <summary>The arrow's z rotation (degrees) so that an arrow drawn pointing up points from <paramref name="arrow"/> at <paramref name="window"/>.</summary>
    public static float ArrowAngle(Vector3 arrow, Vector3 window) =>
        MathF.Atan2(window.Y - arrow.Y, window.X - arrow.X) * (180f / MathF.PI) - 90f;

    private void StartLater()
    {
        if (IsDestroyed || isClosing) return;
        // Game time: a paused game holds the bubble back.
        Tweens.DelayedCall(StartDelay, StartBubbleAndArrow, ignoreTimeScale: false).SetLink(this);
    }

    private void StartBubbleAndArrow()
    {
        if (isClosing) return;
        if (tooltipFactory is not null && pointer is not null)
        {
            currentTooltipInstance = tooltipFactory.Create(pointer, data.toolTipData);
            _bubbleStarted = true;
        }
        if (ShowIndicator && indicator is not null)
        {
            indicator.SetActive(true);
            indicator.DoMove(reverseMask ?? (Component)this);
        }
    }

    protected override void Update()
    {
        if (isClosing) return;
        var reference = data.referenceTransform;
        // The control went away or was hidden: the spotlight has nothing to show.
        if (reference is not null && (reference.IsDestroyed || !reference.GameObject.ActiveInHierarchy))
        {
            CloseAndDestroy();
            return;
        }
        // The bubble closes itself on a touch outside it, and takes the spotlight with it.
        if (_bubbleStarted && (currentTooltipInstance is null || currentTooltipInstance.IsDestroyed)) CloseAndDestroy();
    }

    // After the frame's layouts and tweens: the control has reached this frame's place.
    protected override void LateUpdate()
    {
        if (isClosing) return;
        FollowReference();
        FollowIndicatorTarget();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isClosing) return;
        var reference = data.referenceTransform;
        if (reference is not null && !reference.IsDestroyed && Contains(reference, eventData.Position)) PassClick(reference, eventData);
        CloseAndDestroy();
    }

    private static bool Contains(RectTransform reference, Vector2 screenPoint)
    {
        var canvas = reference.GameObject.GetComponentInParent<UICanvas>(includeInactive: true);
        var camera = canvas is { RootCanvas.RenderMode: not RenderMode.ScreenSpaceOverlay } ? canvas.EventCamera : null;
        return RectTransformUtility.RectangleContainsScreenPoint(reference, screenPoint, camera);
    }

    private static void PassClick(RectTransform reference, PointerEventData eventData)
    {
        if (reference.GameObject.GetComponentInParent<WidgetButton>() is { } button && button.IsInteractable())
        {
            button.OnClick.Invoke();
            return;
        }
        ExecuteEvents.Execute(reference.GameObject, eventData, ExecuteEvents.PointerClickHandler);
    }

    /// <summary>Closes once: the bubble goes, the close action runs, the focused tooltip goes.</summary>
    public void CloseAndDestroy()
    {
        if (isClosing) return;
        isClosing = true;
        if (currentTooltipInstance is { IsDestroyed: false } bubble)
        {
            if (bubble.parent is { IsDestroyed: false } holder) EngineObject.Destroy(holder);
            EngineObject.Destroy(bubble.GameObject);
        }
        onClose?.Invoke();
        EngineObject.Destroy(GameObject);
    }

    /// <summary>Makes a focused tooltip from its template with the close action and the request.</summary>
    public sealed class Factory : PlaceholderFactory<Action, Data, FocusedTooltip>;
}

/// <summary>
/// The dimming around a focused tooltip's window: four panels on the screen's own rectangle that fill it but for the
/// window, so no panel reaches past the screen however large the window is while it shrinks in.
/// </summary>
public sealed class FocusedTooltipDim : Behaviour
{
    public RectTransform? window;
    public RectTransform? top, bottom, left, right;

    protected override void Start() => Layout();

    protected override void LateUpdate() => Layout();

    /// <summary>Lays the panels around the window's current rectangle, in the screen's local space.</summary>
    public void Layout()
    {
        if (window is null || window.IsDestroyed || GameObject.GetComponent<RectTransform>() is not { } screen) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        window.GetWorldCorners(corners);
        var r = screen.Rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = screen.Transform.InverseTransformPoint(c);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        x0 = Math.Clamp(x0, r.XMin, r.XMax); x1 = Math.Clamp(x1, r.XMin, r.XMax);
        y0 = Math.Clamp(y0, r.YMin, r.YMax); y1 = Math.Clamp(y1, r.YMin, r.YMax);
        Place(top, screen, r.XMin, y1, r.XMax, r.YMax);
        Place(bottom, screen, r.XMin, r.YMin, r.XMax, y0);
        Place(left, screen, r.XMin, y0, x0, y1);
        Place(right, screen, x1, y0, r.XMax, y1);
    }

    // Anchored at the screen's pivot, so the anchored position is the local position of the panel's lower left corner.
    private static void Place(RectTransform? panel, RectTransform screen, float x0, float y0, float x1, float y1)
    {
        if (panel is null || panel.IsDestroyed) return;
        var size = new Vector2(MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        var at = new Vector2(x0, y0);
        if (panel.AnchorMin == screen.Pivot && panel.AnchorMax == screen.Pivot && panel.Pivot == Vector2.Zero
            && panel.AnchoredPosition == at && panel.SizeDelta == size) return;
        panel.Set(screen.Pivot, screen.Pivot, Vector2.Zero, at, size);
    }
}

/// <summary>The arrow of a focused tooltip: its moving part bobs towards the window.</summary>
public sealed class FocusedTooltipIndicator : Behaviour
{
    public const float Bob = 5f;
    public const float BobDuration = 0.5f;

    /// <summary>The moving part; the arrow's first child when not set.</summary>
    public RectTransform? pointer;

    private RectTransform? Moving => pointer ??= Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<RectTransform>() : null;

    public void SetActive(bool active) => GameObject.SetActive(active);

    /// <summary>Bobs the moving part 5 units down its local y and back, for as long as <paramref name="linkedObject"/> lives.</summary>
    public void DoMove(Component linkedObject)
    {
        if (Moving?.Transform is not { } t) return;
        var tweens = UISystem.Get(World).Tweens;
        tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, t.LocalPosition.Y - Bob, BobDuration)
            .SetLoops(-1, LoopType.Yoyo).SetLink(linkedObject);
    }
}

/// <summary>Shows one focused tooltip at a time; requests that arrive meanwhile wait, the latest first.</summary>
public sealed class FocusedTooltipManager(FocusedTooltip.Factory _factory)
{
    private readonly List<FocusedTooltip.Data> _pendingList = [];
    private FocusedTooltip? _currentTooltip;

    public FocusedTooltip? Current => _currentTooltip is { IsDestroyed: false } t ? t : null;

    public IReadOnlyList<FocusedTooltip.Data> Pending => _pendingList;

    public void Add(FocusedTooltip.Data data)
    {
        if (_pendingList.Count > 0 && ReferenceEquals(_pendingList[^1], data)) return;
        _pendingList.Add(data);
        Show(data);
    }

    private void Show(FocusedTooltip.Data data)
    {
        if (_currentTooltip is { IsDestroyed: false }) return;
        _pendingList.RemoveAt(_pendingList.LastIndexOf(data));
        _currentTooltip = _factory.Create(OnClosed, data);
    }

    private void OnClosed()
    {
        _currentTooltip = null;
        if (_pendingList.Count > 0) Show(_pendingList[^1]);
    }
}

/// <summary>Binds the focused tooltip's factory to its template and the manager, both single.</summary>
public sealed class FocusedTooltipInstaller(Func<DiContainer, Action, FocusedTooltip.Data, FocusedTooltip>? focusedTooltip = null) : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        var template = focusedTooltip ?? HudViews.FocusedTooltip;
        Container.BindFactory<Action, FocusedTooltip.Data, FocusedTooltip, FocusedTooltip.Factory>().FromMethod((c, close, d) => template(c, close, d));
        Container.Bind<FocusedTooltipManager>().AsSingle();
    }
}
