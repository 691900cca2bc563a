
namespace Game.Minigames.Park;

public static partial class ButtonButton
{
    /// <summary>
    /// A countdown of whole seconds on the unscaled frame clock: <c>tick</c> hears the seconds left after each second,
    /// <c>onComplete</c> runs when the count reaches zero. A killed timer calls nothing more.
    /// </summary>
    public sealed class Timer(System.Action? onComplete, int timeLimit, System.Action<int>? tick, TweenManager tweens)
    {
#pragma warning disable IDE1006 // the timer's own names
        public int timeLimit = timeLimit;
        public System.Action<int>? tick = tick;
        public System.Action? onComplete = onComplete;
        public TweenHandle timerTween;
        public bool killed;
#pragma warning restore IDE1006

        private int left;

        /// <summary>Seconds left of the running count.</summary>
        public int Left => left;

        /// <summary>Starts counting; a count still running is not stopped (its calls go on).</summary>
        public void StartTimer()
        {
            killed = false;
            left = timeLimit;
            if (timeLimit <= 0) return;
            timerTween = tweens.DelayedCall(1f, Fire, ignoreTimeScale: true).SetLoops(timeLimit);
        }

        public void Kill()
        {
            timerTween.Kill();
            killed = true;
        }

        public void Reset()
        {
            timerTween.Kill();
            StartTimer();
        }

        private void Fire()
        {
            if (killed) return;
            left--;
            tick?.Invoke(left);
            if (left <= 0) onComplete?.Invoke();
        }
    }
}
