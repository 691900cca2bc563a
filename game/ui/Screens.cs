using Platform.UI.Tweens;

namespace Game.UI;

/// <summary>Durations and curves of one kind of view's entrance and exit.</summary>
public sealed class AnimationSettingData
{
    public float openDuration = 0.5f;
    public float closeDuration = 0.5f;
    public Ease openEase = Ease.OutBack;
    public Ease closeEase = Ease.InBack;
}

/// <summary>The "AnimationSetting" resource: modal and snack timings.</summary>
public sealed class AnimationSetting
{
    public const string ResourceName = "AnimationSetting";

    public AnimationSettingData modalSetting = new();
    public AnimationSettingData snackSetting = new();

    /// <summary>Where the shipped resource comes from; none means the built-in defaults.</summary>
    public static Func<string, AnimationSetting?>? ResourceLoader { get; set; }

    /// <summary>The shipped settings, or a fresh default set when the resource is missing.</summary>
    public static AnimationSetting Load() => ResourceLoader?.Invoke(ResourceName) ?? new AnimationSetting();
}

/// <summary>A view of one of the screen managers.</summary>
public abstract class UIElement : Behaviour
{
    public abstract void StartAnimation(Action? onComplete);
    public abstract void EndAnimation(Action? onComplete);

    internal RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}

/// <summary>A full-screen page on the page stack. Pages have no animation.</summary>
public class Page : UIElement
{
    [InjectOptional] public PageManager? pageManager;

    public override void StartAnimation(Action? onComplete) => onComplete?.Invoke();
    public override void EndAnimation(Action? onComplete) => onComplete?.Invoke();

    protected override void Start() => pageManager?.AddToStack(this);

    public virtual void OnBackPressed() => pageManager?.RemoveFromStack();

    public void BringToTop() => pageManager?.BringToTop(this);

    public void Destroy() => pageManager?.RemoveFromStack(this);
}

/// <summary>A dialog in the modal queue; its panel slides up from below the screen.</summary>
public class Modal : Page
{
    [InjectOptional] public ModalManager? modalManager;
    public Image? backDrop;
    /// <summary>The dialog's panel: the rectangle that slides.</summary>
    public RectTransform? modal;
    /// <summary>May open on top of another modal instead of waiting for its turn.</summary>
    public bool overlap;
    public AnimationSetting animationSetting = new();

    bool _started, _destroyRequested, _closing;
    Vector2? _rest;
    TweenHandle _tween;

    public bool Overlaping => overlap;

    /// <summary>True once the modal asked to close (it may still be animating out).</summary>
    public bool IsClosing => _closing || _destroyRequested;

    protected override void Start()
    {
        _started = true;
        if (_destroyRequested)
        {
            // Closed before it registered: it never shows.
            EngineObject.Destroy(GameObject);
            return;
        }
        animationSetting = AnimationSetting.Load();
        modalManager?.AddToStack(this);
    }

    public new void Destroy()
    {
        if (_closing || _destroyRequested) return;
        if (!_started) { _destroyRequested = true; return; }
        _closing = true;
        modalManager?.RemoveFromStack(this);
    }

    RectTransform Panel => modal ?? Rect;

    public override void StartAnimation(Action? onComplete)
    {
        var panel = Panel;
        var s = animationSetting.modalSetting;
        // A replayed entrance goes back to the place the panel had the first time, not to a mid-tween point.
        var target = _rest ??= panel.AnchoredPosition;
        _tween.Kill();
        panel.AnchoredPosition = new Vector2(0, -2 * panel.Height);
        _tween = panel.DOAnchorPos(target, s.openDuration).SetEase(s.openEase).OnComplete(onComplete);
    }

    public override void EndAnimation(Action? onComplete)
    {
        var panel = Panel;
        var s = animationSetting.modalSetting;
        _tween.Kill();
        _tween = panel.DOAnchorPos(new Vector2(0, -panel.Height), s.closeDuration).SetEase(s.closeEase).OnComplete(onComplete);
    }
}

/// <summary>Base of the screen managers: each owns the views in its collection.</summary>
public abstract class UiManager : Behaviour
{
    public abstract void AddToStack(UIElement element);
    public abstract bool RemoveFromStack();
    public abstract bool RemoveFromStack(UIElement element);

    /// <summary>Reparents the view so that sibling order is draw order.</summary>
    protected void Adopt(UIElement element)
    {
        element.Transform.SetParent(Transform, false);
        element.Transform.SetAsLastSibling();
    }

    protected static void DestroyView(UIElement element)
    {
        if (!element.IsDestroyed) EngineObject.Destroy(element.GameObject);
    }
}

/// <summary>Full-screen pages, last in first out.</summary>
public sealed class PageManager : UiManager
{
    public readonly List<UIElement> UiStack = new();

    public override void AddToStack(UIElement element)
    {
        UiStack.Add(element);
        Adopt(element);
    }

    public override bool RemoveFromStack()
    {
        if (UiStack.Count == 0) return false;
        var top = UiStack[^1];
        UiStack.RemoveAt(UiStack.Count - 1);
        top.EndAnimation(() => DestroyView(top));
        return true;
    }

    public override bool RemoveFromStack(UIElement element)
    {
        if (UiStack.Count == 0) return false;
        UiStack.Remove(element);
        element.EndAnimation(() => DestroyView(element));
        return true;
    }

    public void BringToTop(UIElement element)
    {
        if (!UiStack.Remove(element)) return;
        UiStack.Add(element);
        element.Transform.SetAsLastSibling();
    }

    public UIElement? GetCurrentPage() => UiStack.Count == 0 ? null : UiStack[^1];
}

/// <summary>Dialogs, first in first out: the head shows, overlapping ones show over it, the rest wait hidden.</summary>
public sealed class ModalManager : UiManager
{
    public readonly List<UIElement> UiStack = new();

    public override void AddToStack(UIElement element)
    {
        // A refused element never enters the queue, so it cannot block it.
        if (element is not Modal modal) throw new InvalidCastException($"{element.GetType().Name} is not a modal");
        UiStack.Add(modal);
        modal.GameObject.SetActive(false);
        Adopt(modal);
        if (modal.Overlaping || UiStack.Count == 1)
        {
            modal.GameObject.SetActive(true);
            modal.StartAnimation(null);
        }
    }

    public override bool RemoveFromStack(UIElement element)
    {
        if (UiStack.Count == 0) return false;
        UiStack.Remove(element);
        element.EndAnimation(() => AfterClose(element));
        return true;
    }

    public override bool RemoveFromStack()
    {
        if (UiStack.Count == 0) return false;
        var head = UiStack[0];
        UiStack.RemoveAt(0);
        head.EndAnimation(() =>
        {
            DestroyView(head);
            if (UiStack.Count == 0) return;
            UiStack[0].GameObject.SetActive(true);
            UiStack[0].StartAnimation(null);
        });
        return true;
    }

    void AfterClose(UIElement closed)
    {
        var wasOverlapping = closed is Modal { Overlaping: true };
        DestroyView(closed);
        if (UiStack.Count == 0) return;
        var head = UiStack[0];
        var wasActive = head.GameObject.ActiveSelf;
        head.GameObject.SetActive(true);
        if (!(wasOverlapping && wasActive)) head.StartAnimation(null);
    }

    public UIElement? GetCurrentModal() => UiStack.Count == 0 ? null : UiStack[0];
}
