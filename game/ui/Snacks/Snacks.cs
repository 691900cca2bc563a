/*
 * Queues short notices and moves each through entrance, display and exit. A snack's Start prepares
 * its data and registers it with SnackManager, which plays the entrance at once if the queue was
 * empty and otherwise hides the snack. When the entrance ends, OnTimeFinished decides what comes
 * next: the base starts a display timer, while the button variants override it to wait for a
 * press. Timer and press both lead to the manager's parameterless RemoveFromStack, which plays the
 * exit, destroys the view and shows the next head.
 */
using Platform.Core.Logging;
using Platform.UI.Tweens;

namespace Game.UI.Snacks;

/// <summary>Where a snack sits on screen.</summary>
public enum Type
{
    Bottom = 0,
    BottomRight = 1,
    BottomLeft = 2,
    Right = 3,
    Left = 4,
    Top = 5,
    TopRight = 6,
    TopLeft = 7,
    Center = 8,
}

/// <summary>Snacks wait in a first-in-first-out queue; only the head is on screen.</summary>
public sealed class SnackManager : UiManager
{
    /// <summary>
    /// Index 0 is the head. A snack leaves the list when its exit begins, not when its view is
    /// destroyed.
    /// </summary>
    public readonly List<UIElement> UiStack = new();

    public UIElement? Head => UiStack.Count == 0 ? null : UiStack[0];

    public override void AddToStack(UIElement element)
    {
        UiStack.Add(element);
        Adopt(element);
        // The element is already in the list, so a count of 1 means it is the head and may enter
        // now. With two or more it stays inactive until ShowHead reaches it. The empty callback is
        // enough because the snack continues by itself through OnTimeFinished.
        if (UiStack.Count > 1) element.GameObject.SetActive(false);
        else element.StartAnimation(static () => { });
    }

    public override bool RemoveFromStack()
    {
        if (UiStack.Count == 0) return false;
        var head = UiStack[0];
        UiStack.RemoveAt(0);
        // Set before the exit starts, so that a Destroy call during the exit returns early.
        if (head is Snack s) s.Leaving = true;
        head.EndAnimation(() =>
        {
            DestroyView(head);
            ShowHead();
        });
        return true;
    }

    /// <summary>
    /// Drops a snack that is still waiting, without an exit animation. The head is refused with
    /// false, because it has to go through the parameterless overload, which plays the exit and
    /// then shows the next snack.
    /// </summary>
    public override bool RemoveFromStack(UIElement element)
    {
        if (UiStack.Count == 0 || ReferenceEquals(UiStack[0], element)) return false;
        if (!UiStack.Remove(element)) return false;
        DestroyView(element);
        return true;
    }

    /// <summary>
    /// Runs once an exit has ended. The next head was deactivated when it was queued, so it is
    /// activated before its entrance starts.
    /// </summary>
    void ShowHead()
    {
        if (UiStack.Count == 0) return;
        var next = UiStack[0];
        next.GameObject.SetActive(true);
        next.StartAnimation(static () => { });
    }
}

/// <summary>A short notice that enters at a screen edge, stays and leaves.</summary>
public abstract class Snack : UIElement
{
    public float timeToShow = 2f;
    public float screenMargin = 20f;
    public SnackData? snackData;
    [InjectOptional] public SnackManager? snackManager;
    public AnimationSetting animationSetting = new();
    public CanvasGroup? canvasGroup;
    /// <summary>
    /// The display timer, which starts only after the entrance. It is separate from _move, so
    /// ForceFinish can end the waiting time without touching a slide or fade.
    /// </summary>
    public TweenHandle tween;

    /// <summary>
    /// The running entrance or exit; each new one kills the one before, so two movements never
    /// compete for the same panel.
    /// </summary>
    TweenHandle _move;
    /// <summary>
    /// Together these cover a Destroy call that comes before Start, when the snack is not yet in
    /// the queue: the request is remembered and Start carries it out.
    /// </summary>
    bool _started, _destroyRequested;

    /// <summary>Set once the snack left the queue and plays its exit.</summary>
    internal bool Leaving { get; set; }

    protected override void Start()
    {
        _started = true;
        if (_destroyRequested) { EngineObject.Destroy(GameObject); return; }
        // Data, canvas group and timings must be ready before AddToStack below, because it may
        // call StartAnimation at once and that reads all three.
        snackData ??= new NormalSnackData { PositionType = Type.Bottom, TransitionMode = TransitionMode.PopUp };
        canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        animationSetting = AnimationSetting.Load();
        snackManager?.AddToStack(this);
    }

    /// <summary>Closes this snack: with its exit when it is on screen, at once when it is still waiting.</summary>
    public void Destroy()
    {
        if (Leaving || IsDestroyed) return;
        if (!_started) { _destroyRequested = true; return; }
        // Without a manager there is no queue to leave and no next snack to show, so the object is
        // destroyed directly.
        if (snackManager is null) { EngineObject.Destroy(GameObject); return; }
        if (ReferenceEquals(snackManager.Head, this)) snackManager.RemoveFromStack();
        else snackManager.RemoveFromStack(this);
    }

    /// <summary>Ends the display time now; nothing while no display timer runs.</summary>
    public void ForceFinish()
    {
        if (tween.IsActive && !tween.IsComplete) tween.Complete();
    }

    public SnackData? GetSnackData() => snackData;

    TweenManager Tweens => UISystem.Get(World).Tweens;

    public override void StartAnimation(Action? onComplete)
    {
        var data = snackData ?? new NormalSnackData();
        var s = animationSetting.snackSetting;
        // Comes before the switch because the pop-up branch reads the resting place from the
        // rectangle.
        Place(data.PositionType);
        _move.Kill();
        switch (data.TransitionMode)
        {
            case TransitionMode.PopUp:
                // The resting place is saved first, then the panel jumps off screen and slides
                // back to it. With a margin of 20, a BottomRight snack comes to rest at (-20, 20).
                var target = Rect.AnchoredPosition;
                Rect.AnchoredPosition = OffScreen(data.PositionType);
                _move = Rect.DOAnchorPos(target, s.openDuration).SetEase(s.openEase);
                break;
            case TransitionMode.FadeIn:
                // The snack stays at its resting place and only its opacity changes. The canvas
                // group exists because Start fetched or added it.
                canvasGroup!.Alpha = 0;
                _move = canvasGroup.DOFade(1, s.openDuration).SetEase(s.openEase);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(data.TransitionMode), data.TransitionMode, null);
        }
        // Snacks run in real time: a paused game never holds a notice on screen.
        _move.SetUpdate(ignoreTimeScale: true).OnComplete(() =>
        {
            onComplete?.Invoke();
            // Virtual hand-over from entrance to display: the base class starts the timer, the
            // button snacks do nothing here.
            OnTimeFinished();
        });
    }

    public override void EndAnimation(Action? onComplete)
    {
        var data = snackData ?? new NormalSnackData();
        var s = animationSetting.snackSetting;
        // The timer's callback removes whichever snack is the head at that moment. If it outlived
        // an early close, it would cut short the next snack, so it is stopped before the exit
        // starts.
        tween.Kill();
        _move.Kill();
        _move = data.TransitionMode switch
        {
            TransitionMode.PopUp => Rect.DOAnchorPos(OffScreen(data.PositionType), s.closeDuration).SetEase(s.closeEase),
            TransitionMode.FadeIn => canvasGroup!.DOFade(0, s.closeDuration).SetEase(s.closeEase),
            _ => throw new ArgumentOutOfRangeException(nameof(data.TransitionMode), data.TransitionMode, null),
        };
        // The manager's callback destroys this view and shows the next head, so the queue moves on
        // only when this tween completes.
        _move.SetUpdate(ignoreTimeScale: true).OnComplete(onComplete);
    }

    /// <summary>Starts the display timer; it counts real time, so a paused game does not hold the snack.</summary>
    protected virtual void OnTimeFinished()
    {
        // Calls the parameterless removal, so the snack leaves with its exit animation. SetLink
        // ties the timer to this snack.
        tween = Tweens.DelayedCall(timeToShow, () => snackManager?.RemoveFromStack(), ignoreTimeScale: true).SetLink(this);
    }

    /// <summary>Anchor, pivot and offset of each position.</summary>
    public static (Vector2 Anchor, Vector2 Pivot, Vector2 Offset) Placement(Type position, float m) => position switch
    {
        Type.Bottom => (new(0.5f, 0), new(0.5f, 0), new(0, m)),
        Type.BottomRight => (new(1, 0), new(1, 0), new(-m, m)),
        Type.BottomLeft => (new(0, 0), new(0, 0), new(m, m)),
        Type.Right => (new(1, 0.5f), new(1, 0.5f), new(-m, 0)),
        Type.Left => (new(0, 0.5f), new(0, 0.5f), new(m, 0)),
        Type.Top => (new(0.5f, 1), new(0.5f, 1), new(0, -m)),
        Type.TopRight => (new(1, 1), new(1, 1), new(-m, -m)),
        Type.TopLeft => (new(0, 1), new(0, 1), new(m, -m)),
        Type.Center => (new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero),
        _ => throw new ArgumentOutOfRangeException(nameof(position), position, null),
    };

    /// <summary>The direction in which each position leaves the screen.</summary>
    public static Vector2 Direction(Type position) => position switch
    {
        Type.Bottom or Type.Center => new(0, -1),
        Type.Top => new(0, 1),
        Type.Right => new(1, 0),
        Type.Left => new(-1, 0),
        Type.BottomRight => Vector2.Normalize(new(1, -1)),
        Type.BottomLeft => Vector2.Normalize(new(-1, -1)),
        Type.TopRight => Vector2.Normalize(new(1, 1)),
        Type.TopLeft => Vector2.Normalize(new(-1, 1)),
        _ => throw new ArgumentOutOfRangeException(nameof(position), position, null),
    };

    /// <summary>
    /// Both anchors get the same point, so the panel keeps its own size instead of stretching with
    /// its parent. With a margin of 20, TopLeft gives anchor and pivot (0, 1) and position (20,
    /// -20): inwards from the left edge and down from the top.
    /// </summary>
    void Place(Type position)
    {
        var (anchor, pivot, offset) = Placement(position, screenMargin);
        var rt = Rect;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = offset;
    }

    /// <summary>The absolute anchored position outside the canvas from which the snack slides in.</summary>
    public Vector2 OffScreen(Type position)
    {
        // The search starts at the parent, so the snack must already be adopted by the manager;
        // AddToStack does that before it starts an entrance.
        var canvas = Transform.Parent?.GameObject.GetComponentInParent<UICanvas>(true);
        if (canvas is null || canvas.RenderMode == RenderMode.WorldSpace)
        {
            EngineLog.Main.Warning("Canvas not found or is WorldSpace. Using fallback offset.");
            // Relative to the current position, unlike the normal result below: the snack then
            // slides in from 2000 units to the right, whatever its position type.
            return Rect.AnchoredPosition + new Vector2(2000, 0);
        }
        var size = canvas.GetComponent<RectTransform>()?.Size ?? UISystem.Get(World).ScreenSize;
        var d = Direction(position);
        // One and a half canvas sizes along the exit direction. On a 1000 by 600 canvas, Bottom
        // gives (0, -900), and BottomRight, whose direction is about (0.71, -0.71), gives about
        // (1061, -636).
        return new Vector2(1.5f * size.X * d.X, 1.5f * size.Y * d.Y);
    }

    /// <summary>
    /// A null label is skipped. An empty text either hides the label's object or shows an empty
    /// string, depending on the flag; any other text activates the object again.
    /// </summary>
    protected static void SetText(Label? label, string? text, bool hideWhenEmpty)
    {
        if (label is null) return;
        if (hideWhenEmpty && string.IsNullOrEmpty(text)) { label.GameObject.SetActive(false); return; }
        label.GameObject.SetActive(true);
        label.Text = text ?? "";
    }
}

/// <summary>A title and a body; leaves by itself after its display time.</summary>
public class SnackWithText : Snack
{
    public Label? titleText;
    public Label? bodyText;

    protected override void Start()
    {
        base.Start();
        // The base Start destroys the object when closing was requested earlier, and then there is
        // nothing left to fill.
        if (IsDestroyed) return;
        SetText(titleText, snackData?.Title, hideWhenEmpty: true);
        if (bodyText is not null) bodyText.Text = snackData?.Body ?? "";
        Extensions.RebuildLayout(Rect);
    }

    protected override void OnTimeFinished()
    {
        snackData?.OnComplete?.Invoke();
        base.OnTimeFinished();
    }

    public void SetTextAlignment(TextAlign alignment)
    {
        if (titleText is not null) titleText.Alignment = alignment;
        if (bodyText is not null) bodyText.Alignment = alignment;
    }

    public sealed class Factory : PlaceholderFactory<NormalSnackData, SnackWithText>;
}

/// <summary>A snack with one button; it stays until the button is pressed.</summary>
public class SnackWithButton : Snack
{
    public Label? titleText;
    public Label? bodyText;
    public Label? buttonText;
    public Button? button;
    public Action? callback;
    public bool isButtonClicked;

    protected override void Start()
    {
        base.Start();
        if (IsDestroyed) return;
        // Old listeners are cleared first, so one press leads to one call of OnButtonClicked. This
        // happens for any data type, so the button can close the snack even when the data below
        // does not match.
        if (button is not null) { button.OnClick.RemoveAllListeners(); button.OnClick.AddListener(OnButtonClicked); }
        if (snackData is SnackWithButtonData d)
        {
            SetText(titleText, d.Title, hideWhenEmpty: true);
            if (bodyText is not null) bodyText.Text = d.Body ?? "";
            if (buttonText is not null && d.ButtonSnackData is { } b)
            {
                buttonText.Text = b.ButtonText ?? "";
                buttonText.Color = b.ButtonColor;
            }
            callback = d.ButtonSnackData?.Complete;
        }
        Extensions.RebuildLayout(Rect);
    }

    /// <summary>
    /// Deliberately starts no timer, so the snack stays until the press calls Destroy. ForceFinish
    /// has no effect here either, as there is no timer to complete.
    /// </summary>
    protected override void OnTimeFinished() { }

    /// <summary>
    /// Runs the button's action, then the data's OnComplete, then closes. Both are detached and the
    /// flag is set before anything is invoked, so a press raised from inside an action cannot run
    /// them twice. The snack is still in the queue while they run, so a snack they add lines up
    /// behind it.
    /// </summary>
    public void OnButtonClicked()
    {
        if (isButtonClicked) return;
        isButtonClicked = true;
        var action = callback;
        callback = null;
        var complete = snackData?.TakeOnComplete();
        action?.Invoke();
        complete?.Invoke();
        Destroy();
    }

    public sealed class Factory : PlaceholderFactory<SnackWithButtonData, SnackWithButton>;
}

/// <summary>One button of a custom snack.</summary>
public class SnackButton : Behaviour
{
    public Button? button;
    public Label? text;
    public ButtonSnackData? data;
    public bool isClicked;

    protected override void Start()
    {
        // References that are already assigned are kept; only missing ones are looked up on this
        // object or among its children.
        button ??= GetComponent<Button>();
        text ??= GetComponentInChildren<Label>(true);
        if (button is not null) { button.OnClick.RemoveAllListeners(); button.OnClick.AddListener(Call); }
        if (text is not null && data is not null)
        {
            text.Text = data.ButtonText ?? "";
            text.Color = data.ButtonColor;
        }
    }

    /// <summary>
    /// Runs the action at most once: the flag blocks further presses and the action is taken off
    /// the data before it runs. Without data the press still counts, but nothing happens.
    /// </summary>
    public void Call()
    {
        if (isClicked) return;
        isClicked = true;
        if (data is null) return;
        var action = data.Complete;
        data.Complete = null;
        action?.Invoke();
    }

    /// <summary>
    /// Lets CustomSnack disable the remaining choices once one has been pressed.
    /// </summary>
    public void LockClick() => isClicked = true;

    public sealed class Factory : PlaceholderFactory<ButtonSnackData, SnackButton>;
}

/// <summary>A snack with several choices; the first press decides and closes it.</summary>
public class CustomSnack : Snack
{
    [InjectOptional] public SnackButton.Factory? buttonFactory;
    public Label? titleText;
    public Label? bodyText;
    public RectTransform? buttonParent;
    public readonly List<SnackButton> spawnedButtons = new();
    public bool isHandled;

    protected override void Start()
    {
        base.Start();
        if (IsDestroyed || snackData is not FullSnackData d) return;
        SetText(titleText, d.Title, hideWhenEmpty: true);
        if (bodyText is not null) bodyText.Text = d.Body ?? "";
        if (d.Buttons is null || buttonFactory is null) return;
        foreach (var b in d.Buttons)
        {
            // Each button's own action is kept in a variable of this iteration and replaced, in
            // the caller's data object, by a wrapper. A press therefore goes from SnackButton.Call
            // to Handle, which runs the kept action and closes the snack.
            var own = b.Complete;
            b.Complete = () => Handle(own);
            var created = buttonFactory.Create(b);
            if (created is null) continue;
            // Without a dedicated parent the buttons go directly under the snack.
            created.Transform.SetParent(buttonParent?.Transform ?? Transform, false);
            spawnedButtons.Add(created);
        }
        Extensions.RebuildLayout(Rect);
    }

    protected override void OnTimeFinished() { }

    /// <summary>
    /// The first press wins: the flag and the locks are set before any callback runs, so a second
    /// button can no longer act. The chosen action runs before the data's OnComplete, and the snack
    /// closes last.
    /// </summary>
    void Handle(Action? pressed)
    {
        if (isHandled) return;
        isHandled = true;
        foreach (var b in spawnedButtons) b.LockClick();
        var complete = snackData?.TakeOnComplete();
        pressed?.Invoke();
        complete?.Invoke();
        Destroy();
    }

    public sealed class Factory : PlaceholderFactory<FullSnackData, CustomSnack>;
}
