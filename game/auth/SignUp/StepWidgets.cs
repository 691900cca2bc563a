using Platform.UI.Tweens;

namespace Game.Auth;

/// <summary>Arrow buttons for a horizontal list: each shows while its direction can still move, and moves one viewport.</summary>
public sealed class HorizontalScroll : Behaviour
{
    public const float ScrollDuration = 0.25f;

#pragma warning disable IDE1006 // member names the flow's template gives
    public ScrollRect? scrollRect;
    public GameObject? leftButton;
    public GameObject? rightButton;
#pragma warning restore IDE1006

    RectTransform? _content;
    TweenHandle _scroll;

    /// <summary>The fraction of the list one press moves.</summary>
    public float Step { get; private set; } = 1;

    protected override void Start()
    {
        if (scrollRect is null) return;
        _content = scrollRect.Content;
        scrollRect.OnValueChanged.AddListener(OnPositionChanged);
        // The step is known before the first move too, so the arrows work at once.
        UpdateStep();
        UpdateButtons(scrollRect.HorizontalNormalizedPosition);
    }

    protected override void OnDestroy() => scrollRect?.OnValueChanged.RemoveListener(OnPositionChanged);

    private void OnPositionChanged(Vector2 position)
    {
        UpdateButtons(position.X);
        UpdateStep();
    }

    private void UpdateButtons(float position)
    {
        rightButton?.SetActive(position > 0.01f);
        leftButton?.SetActive(position < 0.99f);
    }

    private void UpdateStep()
    {
        var viewport = (scrollRect?.Viewport ?? scrollRect?.GetComponent<RectTransform>())?.Rect.Width ?? 0;
        var content = _content?.Rect.Width ?? 0;
        Step = content > viewport && content > 0 ? viewport / content : 1;
    }

    public void ScrollLeft() => ScrollBy(-Step);

    public void ScrollRight() => ScrollBy(Step);

    private void ScrollBy(float delta)
    {
        if (scrollRect is null || (_scroll.IsActive && !_scroll.IsComplete)) return;
        var target = Math.Clamp(scrollRect.HorizontalNormalizedPosition + delta, 0, 1);
        _scroll = scrollRect.DOHorizontalNormalizedPos(target, ScrollDuration);
    }
}

/// <summary>The busy indicator of a submit button: its dots hop to the top marker and back, one after another, for ever.</summary>
public sealed class ButtonAnimation : Behaviour
{
    public const float HalfHop = 0.15f;

#pragma warning disable IDE1006 // member names the flow's template gives
    public RectTransform[] dots = [];
    public RectTransform? top;
#pragma warning restore IDE1006

    TweenHandle _loop;

    public bool IsRunning => _loop.IsActive;

    protected override void Start()
    {
        if (dots.Length == 0 || top is null) return;
        var rest = dots[0].AnchoredPosition.Y;
        var high = top.AnchoredPosition.Y;
        var sequence = UISystem.Get(World).Tweens.Sequence();
        foreach (var dot in dots)
        {
            sequence.Append(dot.DOAnchorPosY(high, HalfHop));
            sequence.Append(dot.DOAnchorPosY(rest, HalfHop));
        }
        _loop = sequence.Tween.SetLoops(-1).SetLink(this);
    }
}

/// <summary>Writes its slider's value into its label every frame.</summary>
public sealed class SliderNumberUpdater : Behaviour
{
#pragma warning disable IDE1006 // member names the flow's template gives
    public Slider? slider;
    public Label? text;
#pragma warning restore IDE1006

    protected override void Update()
    {
        if (slider is null || text is null) return;
        text.Text = slider.Value.ToString(CultureInfo.InvariantCulture);
    }
}
