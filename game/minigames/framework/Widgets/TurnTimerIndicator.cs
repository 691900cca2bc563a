using Platform.Engine.World.Particles;
using MiniGamesTimer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // field names as the screens' templates give them

namespace Game.Minigames.Framework;

/// <summary>
/// The ring of a turn: a radial fill from <see cref="startValue"/> to <see cref="endValue"/>, either running by itself
/// for a given length or stepping with the ticks of a mini-game timer, coloured along <see cref="color"/>.
/// </summary>
public sealed class TurnTimerIndicator : Platform.Engine.Scene.Behaviour
{
    public float startValue = 1;
    public float endValue;
    public ColorGradient color = ColorGradient.Fade(new Color(0.18f, 0.75f, 0.3f, 1), new Color(0.9f, 0.2f, 0.15f, 1));
    public Image? indicator;

    [InjectOptional] public TweenManager? tweens;

    private TweenHandle tweener;
    private TweenHandle indicatorTween;
    private TweenHandle _attach;
    private MiniGamesTimer? timer;
    private Action<int>? _tick;
    private Action? _complete;

    private TweenManager Tweens => tweens ?? Platform.Core.Tween.Tweens.Main;

    protected override void Awake()
    {
        indicator ??= GetComponent<Image>();
        GameObject.SetActive(false);
    }

    public bool HasStarted() => GameObject.ActiveSelf;

    /// <summary>A self-running fill of <paramref name="duration"/> seconds; the ring hides when it ends.</summary>
    public void StartTimer(float duration)
    {
        SetFill(startValue);
        GameObject.SetActive(true);
        tweener.Kill();
        tweener = Tweens.Float(startValue, endValue, duration, value =>
        {
            SetFill(value);
            SetColor(value);
        }).SetEase(Ease.Linear).OnComplete(() => GameObject.SetActive(false));
    }

    /// <summary>Follows <paramref name="followed"/>: a step per tick; the caller shows the ring.</summary>
    public void StartTimer(MiniGamesTimer followed)
    {
        if (indicator is not null) indicator.Enabled = true;
        SetFill(startValue);
        indicatorTween.Kill();
        if (timer is not null) Detach(timer);
        timer = followed;
        _tick ??= Tick;
        _complete ??= () => GameObject.SetActive(false);
        followed.RemoveTickListener(_tick);
        // A tick already queued for this frame belongs to the timer's previous turn.
        _attach.Kill();
        _attach = Tweens.DelayedCall(0.03f, () => followed.AddTickListener(_tick), TimeKind.Unscaled);
        followed.RemoveCompleteListener(_complete);
        followed.AddCompleteListener(_complete);
    }

    /// <summary>The fill a tick with <paramref name="secondsLeft"/> aims at.</summary>
    public float TargetFor(int secondsLeft, int fullTime) =>
        fullTime == 0 ? endValue : MathF.Abs((endValue - startValue + secondsLeft) / fullTime);

    private void Tick(int secondsLeft)
    {
        if (timer is null || IsDestroyed) return;
        var target = TargetFor(secondsLeft, timer.GetFullTime());
        indicatorTween.Kill();
        var from = indicator?.FillAmount ?? startValue;
        indicatorTween = Tweens.Float(from, target, 1f, SetFill).SetEase(Ease.Linear);
        SetColor(target);
    }

    public void ResetTimer() => SetFill(startValue);

    /// <summary>Ends a self-running fill at once, which hides the ring.</summary>
    public void EndTimer()
    {
        if (tweener.IsActive) tweener.Complete();
        else GameObject.SetActive(false);
    }

    /// <summary>The gradient's place of <paramref name="value"/> between the start and the end.</summary>
    public float GradientTime(float value) =>
        startValue == endValue ? 0 : Math.Clamp((value - startValue) / (endValue - startValue), 0, 1);

    private void SetFill(float value)
    {
        if (indicator is not null) indicator.FillAmount = value;
    }

    private void SetColor(float value)
    {
        if (indicator is not null) indicator.Color = color.Evaluate(GradientTime(value));
    }

    private void Detach(MiniGamesTimer old)
    {
        if (_tick is not null) old.RemoveTickListener(_tick);
        if (_complete is not null) old.RemoveCompleteListener(_complete);
    }

    protected override void OnDestroy()
    {
        tweener.Kill();
        indicatorTween.Kill();
        _attach.Kill();
        if (timer is not null) Detach(timer);
        base.OnDestroy();
    }
}
