/*
 * Implements the on/off toggle and its exclusive group, the slider, and the binding of R3 commands
 * to buttons. A toggle is registered with its group only while enabled, and Toggle.Set and
 * ToggleGroup.NotifyToggleOn work as a pair to keep one toggle on. A slider sends each new value
 * through Clamp and Set, which redraws before raising the event; pointer positions become values
 * through NormalizedValue. BindTo joins a command and a button until the binding is disposed or
 * the button destroyed.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using R3;

namespace Platform.UI.Widgets;

/// <summary>An on/off switch, optionally one of a group of which at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool _isOn;
    ToggleGroup? _group;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The current state first, then every change.</summary>
    public Observable<bool> OnValueChangedAsObservable() => OnValueChanged.AsObservable(() => _isOn);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        bool old = _isOn;
        if (old == value) return;
        // Stored before the group is told, so that the others find this toggle on and may go off.
        // With A on and B being set, A raises false before B raises true.
        _isOn = value;
        if (_group is not null && IsActiveAndEnabled && GameObject.ActiveInHierarchy)
        {
            // Switching off the last toggle on, without AllowSwitchOff, puts _isOn back to true;
            // the check below then sees no change, and neither graphic nor event is touched.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        if (_isOn == old) return;
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    void UpdateGraphic()
    {
        if (Graphic is { } g) g.CrossFadeAlpha(_isOn ? 1 : 0, 0, true);
    }

    void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) InternalToggle();
    }

    public void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            // A toggle set on while disabled skipped the group rule in Set, so it is applied now.
            if (_isOn) _group.NotifyToggleOn(this);
        }
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }
}

/// <summary>Makes its toggles exclusive: switching one on switches the others off, each raising its change.</summary>
public sealed class ToggleGroup : Platform.Engine.Scene.Component
{
    readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t)
    {
        // Both the Group setter and OnEnable register, and a second entry would outlive the single
        // removal in UnregisterToggle.
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Toggles taking part: registered and active in the hierarchy.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn && t.IsActiveAndEnabled);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn && t.IsActiveAndEnabled);

    /// <summary>
    /// Goes by registration order, so a toggle that was disabled and enabled again moves to the
    /// end. Null when none is on.
    /// </summary>
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn && t.IsActiveAndEnabled);

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>
    /// Expects toggle to be on already. Otherwise another one going off could be the last one on
    /// and, without AllowSwitchOff, would switch itself back on.
    /// </summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Walks a copy because change listeners may enable, disable or regroup toggles.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.IsActiveAndEnabled) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>Switches every toggle off, allowed or not; each raises its change when <paramref name="sendCallback"/>.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Without this, the last toggle still on would refuse to go off in Set. The finally block
        // restores the setting even when a listener throws.
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { AllowSwitchOff = old; }
    }

    /// <summary>The toggle that is switched on, each time one is (a new subscriber first gets those on now).</summary>
    public Observable<Toggle> OnActiveToggleChangedAsObservable()
    {
        // Takes the Toggle components found under this object at the time of the call, not the
        // registered list, so toggles created later aren't in the stream.
        var toggles = GameObject.GetComponentsInChildren<Toggle>(false);
        return toggles.Select(t => t.OnValueChangedAsObservable().Where(on => on).Select(_ => t)).Merge();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between min and max, dragged along its rectangle; its fill grows with the value.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _min, _max = 1, _value;
    bool _whole;
    RectTransform? _fillRect, _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();
    public Observable<float> OnValueChangedAsObservable() => OnValueChanged.AsObservable(() => Value);

    public float MinValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    /// <summary>
    /// Redraws separately because Set returns early when the value still fits. With min 0 and value
    /// 5, raising max from 10 to 20 keeps 5 but moves the fill from 0.5 to 0.25.
    /// </summary>
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); UpdateVisuals(); } }
    public SliderDirection Direction { get; set; }

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Image? FillImage => _fillRect?.GameObject.GetComponent<Image>();

    public Color FillColor
    {
        get => FillImage?.Color ?? Color.White;
        set { if (FillImage is { } f) f.Color = value; }
    }

    public float Value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A reversed one works too: min 10,
        // max 0 and value 4 give -6 / -10 = 0.6.
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        // Min 10 and max 20 turn 0.25 into 12.5, or into 12 with whole numbers, as MathF.Round
        // takes halves to the even neighbour.
        set => Value = _min + (_max - _min) * value;
    }

    float Clamp(float v)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, which can happen while the
        // bounds are set one by one: MinValue 5 with max still 1 clamps to 1..5.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Compared after clamping, so dragging on past an end raises no more events.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Reverse => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int AxisIndex => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect is { } f)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            // At n = 0.3 the fill spans 0 to 0.3 of its parent when running left to right, and 0.7
            // to 1 when running right to left.
            if (AxisIndex == 0) { if (Reverse) amin.X = 1 - n; else amax.X = n; }
            else { if (Reverse) amin.Y = 1 - n; else amax.Y = n; }
            f.AnchorMin = amin;
            f.AnchorMax = amax;
            f.SizeDelta = Vector2.Zero;
            f.AnchoredPosition = Vector2.Zero;
        }
        if (_handleRect is { } h)
        {
            float p = Reverse ? 1 - n : n;
            var a = AxisIndex == 0 ? new Vector2(p, 0) : new Vector2(0, p);
            var b = AxisIndex == 0 ? new Vector2(p, 1) : new Vector2(1, p);
            // Both anchors share one point along the axis and stretch across the other. SizeDelta
            // is left alone, so the handle keeps its own length.
            h.AnchorMin = a;
            h.AnchorMax = b;
            h.AnchoredPosition = Vector2.Zero;
        }
    }

    void UpdateDrag(PointerEventData e)
    {
        // The fill's anchors are fractions of its parent, so the pointer is measured in that same
        // rectangle; without one, the slider's own is used.
        var rt = (_fillRect?.ParentRect ?? GameObject.GetComponent<RectTransform>())!;
        var cam = GameObject.GetComponentInParent<Canvas.Canvas>()?.EventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, e.Position, cam, out var local)) return;
        var r = rt.Rect;
        // With XMin -100, width 200 and local X 50, t is 150 / 200 = 0.75, which a reversed slider
        // turns into 0.25. The small floor avoids dividing by a zero size.
        float t = AxisIndex == 0 ? (local.X - r.XMin) / MathF.Max(1e-5f, r.Width) : (local.Y - r.YMin) / MathF.Max(1e-5f, r.Height);
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reverse ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}

/// <summary>Binds reactive commands to widgets: interactable exactly while the command can execute, and a click executes it.</summary>
public static class WidgetCommandBinding
{
    public static IDisposable BindTo<T>(this ReactiveCommand<T> command, Button button, Func<T> parameterFactory)
    {
        // Set once here because the event reports only later changes.
        button.Interactable = command.CanExecute();
        EventHandler onChanged = (_, _) => button.Interactable = command.CanExecute();
        command.CanExecuteChanged += onChanged;
        // The factory runs at each click, so the command gets the value of that moment; the
        // overload taking a plain parameter repeats the one given at binding time.
        var clicks = button.OnClickAsObservable().Subscribe((command, parameterFactory), static (_, s) => s.command.Execute(s.parameterFactory()));
        var d = Disposable.Combine(clicks, Disposable.Create(() => command.CanExecuteChanged -= onChanged));
        return Tie(d, button);
    }

    public static IDisposable BindTo<T>(this ReactiveCommand<T> command, Button button, T parameter) => BindTo(command, button, () => parameter);

    public static IDisposable BindTo(this ReactiveCommand<Unit> command, Button button) => BindTo(command, button, static () => Unit.Default);

    /// <summary>Disposes the binding when the widget's object is destroyed (at once when it already is).</summary>
    static IDisposable Tie(IDisposable d, Platform.Engine.Scene.Component owner)
    {
        if (owner.IsDestroyed) { d.Dispose(); return d; }
        var reg = owner.LifetimeToken.Register(static s => ((IDisposable)s!).Dispose(), d);
        // Disposing the result also drops the token registration, so unbinding early leaves
        // nothing attached to the widget's lifetime.
        return Disposable.Combine(d, reg);
    }
}
