
/*
 * Start and Tick form a chain: Start schedules one delayed call, and Tick, when it runs, schedules
 * the next while seconds remain. They share the remaining count, which IncreaseTime can change
 * between ticks, and the handle of the pending call, which Start and Stop kill.
 */
namespace Game.Core.MiniGames;

/// <summary>
/// Counts whole seconds down to zero: ticks with the seconds left from one-second delayed calls that ignore the time
/// scale, a smoothly falling value between ticks (tween defaults), and the completion after the tick that gives 0.
/// </summary>
public sealed class Timer
{
    private readonly int startTime;
    private readonly TweenManager _tweens;
    private int timer;
    private bool timerStarted;
    private bool stopTimer;
    private TweenHandle tween;
    private Action<int>? onTick;
    private Action? onComplete;
    private Action<float>? OnUpdate;
    /// <summary>
    /// Made once in the constructor and reused, so each second's reschedule needs no new delegate.
    /// </summary>
    private readonly Action _tick;

    public Timer(int startTime, Action<int>? onTick = null, Action? onComplete = null, TweenManager? tweens = null)
    {
        this.startTime = startTime;
        this.onTick += onTick;
        this.onComplete += onComplete;
        _tweens = tweens ?? Tweens.Main;
        _tick = Tick;
    }

    public void Start()
    {
        if (timerStarted) return;
        // Reset reaches this with a call possibly still pending; without the kill, two chains
        // would lower the same count.
        tween.Kill();
        timerStarted = true;
        stopTimer = false;
        timer = startTime;
        SmoothSecond(timer);
        PassServerTime();
    }

    public void Reset()
    {
        timerStarted = false;
        Start();
    }

    public void Stop(bool complete)
    {
        timerStarted = false;
        stopTimer = true;
        tween.Kill();
        if (complete) onComplete?.Invoke();
    }

    /// <summary>
    /// Shows at the next tick: with 3 left, adding 5 gives 8, and that tick reports 7.
    /// </summary>
    public void IncreaseTime(int amount) => timer += amount;

    public bool IsStarted() => timerStarted;

    public int GetRemainingTime() => timer;

    public int GetTimer() => timer;

    /// <summary>
    /// Added time lowers this: from 10 with 4 left it gives 6, and after adding 5 it gives 1.
    /// </summary>
    public int GetElapsedTime() => startTime - timer;

    public int GetFullTime() => startTime;

    public void AddTickListener(Action<int> listener) => onTick += listener;

    public void RemoveTickListener(Action<int> listener) => onTick -= listener;

    public void AddUpdateListener(Action<float> listener) => OnUpdate += listener;

    public void RemoveUpdateListener(Action<float> listener) => OnUpdate -= listener;

    public void AddCompleteListener(Action listener) => onComplete += listener;

    public void RemoveCompleteListener(Action listener) => onComplete -= listener;

    private void PassServerTime() => tween = _tweens.DelayedCall(1f, _tick, TimeKind.Unscaled);

    private void SmoothSecond(int from) => _tweens.Float(from, from - 1, 1f, v => OnUpdate?.Invoke(v));

    private void Tick()
    {
        timer--;
        if (stopTimer) return;
        onTick?.Invoke(timer);
        // From 3 the ticks report 2, 1 and 0; the last skips this block and completes.
        if (timer > 0)
        {
            SmoothSecond(timer);
            PassServerTime();
            return;
        }
        onComplete?.Invoke();
        timerStarted = false;
    }
}
