/*
 * Runs a row of tabs: a press on one makes Manager tell every tab in its list whether it is now
 * active, then slide the highlight to the pressed one. Each Button handles its own look and panel,
 * and subclasses extend Active to add more. Manager hooks up the listed tabs in Start and
 * activates the first at the end of that frame.
 */
using System.Collections;

namespace Game.UI.Widgets.SegmentButton;

/// <summary>One tab of a segment row: its image takes the active or inactive sprite and its panel shows while active.</summary>
public class Button : UIElement
{
#pragma warning disable IDE1006 // member names the widget templates give
    public WidgetButton? button;
    public GameObject? pannel;
    public Image? image;
    public Sprite? active;
    public Sprite? deActive;
#pragma warning restore IDE1006

    protected override void Awake() => button ??= GetComponent<WidgetButton>();

    public override void StartAnimation(Action? onComplete) => onComplete?.Invoke();

    public override void EndAnimation(Action? onComplete) => onComplete?.Invoke();

    /// <summary>
    /// Each part is optional: a missing sprite leaves the image as it is, and a missing panel is
    /// skipped. The parameter hides the sprite field of the same name, hence this.active.
    /// </summary>
    public virtual void Active(bool active)
    {
        if (active && image != null && this.active != null) image.Sprite = this.active;
        if (!active && image != null && deActive != null) image.Sprite = deActive;
        if (pannel != null) pannel.SetActive(active);
    }

    public void AddToButton(Action action) => button?.OnClick.AddListener(action);
}

/// <summary>A row of tabs of which exactly one is active, with a highlight that slides to the active one.</summary>
public class Manager : Behaviour
{
    public enum BackFloatTransitionType
    {
        Horizontal = 0,
        Vertical = 1,
        BiDirectional = 2,
    }

#pragma warning disable IDE1006 // member names the widget templates give
    public List<Button> buttons = new();
    public RectTransform? backFloat;
    public float backFloatTransitionTime = 0.2f;
    public BackFloatTransitionType backFloatTransitionType;
#pragma warning restore IDE1006

    private TweenHandle _highlight;

    protected override void Start()
    {
        foreach (var b in buttons) Listen(b);
        StartRoutine(ActivateFirst());
    }

    private IEnumerator ActivateFirst()
    {
        // MoveHighlight reads the tab's world position, so the first activation waits for the end
        // of the frame instead of using the position found in Start.
        yield return WaitForEndOfFrame.Instance;
        if (buttons.Count > 0) ButtonClick(buttons[0]);
    }

    private void Listen(Button b) => b.AddToButton(() => ButtonClick(b));

    public void ButtonClick(Button button)
    {
        // Tabs whose state does not change are told as well, so an override of Active must bear
        // repeated calls with the same value.
        foreach (var b in buttons) b.Active(b == button);
        MoveHighlight(button);
    }

    public void AddButton(Button button)
    {
        // A second listing would also add a second listener, and one press would then switch the
        // tabs twice.
        if (buttons.Contains(button)) return;
        buttons.Add(button);
        Listen(button);
    }

    public void RemoveButton(Button button) => buttons.Remove(button);

    private void MoveHighlight(Button button)
    {
        if (backFloat == null) return;
        var t = backFloat.Transform;
        var from = t.Position;
        var to = button.Transform.Position;
        // The axis that is not followed keeps the highlight's own value: from (10, 20) to a tab at
        // (110, 60), Horizontal gives (110, 20) and Vertical (10, 60). Z is kept throughout.
        var target = backFloatTransitionType switch
        {
            BackFloatTransitionType.Horizontal => new Vector3(to.X, from.Y, from.Z),
            BackFloatTransitionType.Vertical => new Vector3(from.X, to.Y, from.Z),
            BackFloatTransitionType.BiDirectional => new Vector3(to.X, to.Y, from.Z),
            _ => throw new ArgumentOutOfRangeException(nameof(backFloatTransitionType), backFloatTransitionType, null),
        };
        // Stops a slide still under way, so that quick presses do not leave two tweens writing the
        // same position.
        _highlight.Kill();
        _highlight = UISystem.Get(World).Tweens.To(() => t.Position, p => t.Position = p, target, backFloatTransitionTime).SetLink(this);
    }
}
