
namespace Game.Progression.LiveEvents;

/// <summary>
/// The hold on a collectable item, shared by every item: a three-second fill while the player keeps pressing, the
/// hold slider at the press, and the collect when the fill completes. Progress returns to 0 when the hold ends, so
/// only a running hold counts as one.
/// </summary>
public sealed class CollectableVM : IDisposable
{
    public const float MaxProgressTime = 3;

    private readonly TaskBaseEvent.Coordinator coordinator;
    private readonly TweenManager tweens;
    private readonly ReactiveProperty<float> progress = new(0);
    private IDisposable? sliderView;
    private TweenHandle tweener;

    public CollectableVM(TaskBaseEvent.Coordinator coordinator, [Platform.Core.DI.InjectOptional] TweenManager? tweens = null)
    {
        this.coordinator = coordinator;
        this.tweens = tweens ?? Tweens.Main;
    }

    public ReadOnlyReactiveProperty<float> Progress => progress;

    /// <summary>Whether a hold runs now.</summary>
    public bool IsHolding => tweener.IsActive;

    /// <summary>Every item's collect handler: the view model is shared, and normally one item exists at a time.</summary>
    public Action? OnCollect { get; set; }

    public void StartHolding(Vector2 touchPosition)
    {
        StopHolding();
        tweener = tweens.Float(0, 1, MaxProgressTime, v => progress.Value = v).SetEase(Ease.Linear).OnComplete(HoldEnded);
        sliderView = coordinator.CreateSliderView(touchPosition) as IDisposable;
    }

    public void StopHolding()
    {
        tweener.Kill();
        tweener = default;
        sliderView?.Dispose();
        sliderView = null;
        progress.Value = 0;
    }

    private void HoldEnded()
    {
        tweener = default;
        StopHolding();
        OnCollect?.Invoke();
    }

    public void Dispose()
    {
        StopHolding();
        progress.Dispose();
    }
}
