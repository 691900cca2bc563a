/*
 * Turns a frame loop's clock into a time source and keeps a list of armed timers that it polls
 * once per update phase. CreateTimer and Change put a timer in the list with a due time in
 * seconds; OnFrame snapshots the due ones under the lock, then Fire runs their callbacks outside
 * it. A version number on each timer ties the two steps together: a timer changed or disposed
 * after the snapshot no longer matches and is skipped. The list and the timers' scheduling fields
 * are guarded by one lock, so timers may be changed from other threads or from callbacks.
 */
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Platform.Core.Reactive;

/// <summary>
/// A <see cref="TimeProvider"/> whose timestamps are a frame loop's game time (scaled, or unscaled when asked)
/// and whose timers fire on the main thread in the update phase. At time scale 0 scaled timers stand still.
/// Wall-clock questions (<see cref="GetUtcNow"/>, the local zone) go to the clock's device time.
/// </summary>
public sealed class FrameLoopTimeProvider : TimeProvider, IFrameListener, IDisposable
{
    /// <summary>Runs before other update listeners so that timers see the frame's time first.</summary>
    public const int UpdateOrder = -1000;

    /// <summary>
    /// Bounds the catch-up loop of one periodic timer in one pass, so a tiny period after a long
    /// frame cannot stall the loop.
    /// </summary>
    private const int MaxFiresPerPass = 1000;

    private readonly IFrameLoop _loop;
    private readonly TimeKind _kind;
    private readonly EngineLog _log;
    private readonly object _gate = new();
    private readonly List<FrameTimer> _armed = new();
    private FrameTimer[] _firing = new FrameTimer[16];
    private int[] _firingVersions = new int[16];
    private long _pass;
    private IDisposable? _registration;

    public FrameLoopTimeProvider(IFrameLoop loop, TimeKind kind = TimeKind.Scaled, EngineLog? log = null)
    {
        // Now reads unscaled time for any kind other than Scaled, so without this check Realtime
        // would silently behave as Unscaled.
        if (kind == TimeKind.Realtime) throw new ArgumentOutOfRangeException(nameof(kind), "frame timers follow frame time");
        _loop = loop;
        _kind = kind;
        _log = log ?? EngineLog.Main;
        _registration = loop.Register(FramePhase.Update, this, UpdateOrder);
    }

    public TimeKind Kind => _kind;

    /// <summary>Timers waiting to fire; for tests and diagnostics.</summary>
    public int PendingTimerCount
    {
        get { lock (_gate) return _armed.Count; }
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// Converts seconds to ticks, matching TimestampFrequency: 1.5 s gives 15,000,000. Fractions of
    /// a tick are cut off.
    /// </summary>
    public override long GetTimestamp() => (long)(Now * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => _loop.Clock.DeviceTime.GetUtcNow();

    public override TimeZoneInfo LocalTimeZone => _loop.Clock.DeviceTime.LocalTimeZone;

    private double Now => _kind == TimeKind.Scaled ? _loop.Clock.Time : _loop.Clock.UnscaledTime;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
        lock (_gate)
        {
            // Resetting the index makes a later Disarm a no-op instead of an access into the
            // emptied list, and makes Fire skip timers already in the snapshot.
            foreach (var t in _armed) t.Index = -1;
            _armed.Clear();
        }
    }

    void IFrameListener.OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.Update) return;
        int count;
        double now = Now;
        lock (_gate)
        {
            _pass++;
            count = 0;
            foreach (var t in _armed)
            {
                if (t.ArmedPass >= _pass || t.Due > now) continue;
                if (count == _firing.Length)
                {
                    // Both arrays grow together because slot i of one describes slot i of the
                    // other.
                    Array.Resize(ref _firing, count * 2);
                    Array.Resize(ref _firingVersions, count * 2);
                }
                _firing[count] = t;
                _firingVersions[count] = t.Version;
                count++;
            }
        }
        for (int i = 0; i < count; i++)
        {
            var t = _firing[i];
            // The buffer is reused across frames; clearing the slot keeps it from holding a
            // finished timer in memory.
            _firing[i] = null!;
            Fire(t, _firingVersions[i], now);
        }
    }

    private void Fire(FrameTimer t, int version, double now)
    {
        for (int n = 0; n < MaxFiresPerPass; n++)
        {
            lock (_gate)
            {
                if (t.Version != version || t.Index < 0) return;
                if (t.Period > 0)
                {
                    // Advancing from the old due time, not from now, keeps the rhythm and repays
                    // missed ticks. With Due 1.0, Period 0.25 and now 1.6 the callback runs three
                    // times and Due ends at 1.75.
                    t.Due += t.Period;
                    // On the last permitted round the remaining backlog is dropped and the rhythm
                    // restarts from now.
                    if (n == MaxFiresPerPass - 1 && t.Due <= now) t.Due = now + t.Period;
                }
                else
                {
                    // A one-shot is disarmed before its callback, so the callback can re-arm it
                    // with Change; the version bump then ends this loop after one call.
                    Disarm(t);
                    t.Version++;
                }
            }
            try { t.Callback(t.State); }
            catch (Exception ex) { _log.Exception(ex, "timer callback failed"); }
            lock (_gate)
            {
                if (t.Version != version || t.Index < 0 || t.Due > now) return;
            }
        }
    }

    private void Arm(FrameTimer t)
    {
        if (t.Index >= 0) return;
        t.Index = _armed.Count;
        _armed.Add(t);
    }

    /// <summary>
    /// Removes in constant time by moving the last timer into the freed slot, so list order is not
    /// kept. The caller must hold the lock. Index is set to -1 last because the moved timer may be
    /// t itself.
    /// </summary>
    private void Disarm(FrameTimer t)
    {
        int i = t.Index;
        if (i < 0) return;
        int last = _armed.Count - 1;
        var moved = _armed[last];
        _armed[i] = moved;
        moved.Index = i;
        _armed.RemoveAt(last);
        t.Index = -1;
    }

    private sealed class FrameTimer(FrameLoopTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public readonly TimerCallback Callback = callback;
        public readonly object? State = state;
        /// <summary>
        /// Slot in the owner's armed list, or -1 while not armed.
        /// </summary>
        public int Index = -1;
        public int Version;
        public double Due;
        /// <summary>
        /// Seconds between fires; 0 means one-shot, whether the caller passed zero or infinite.
        /// </summary>
        public double Period;
        public long ArmedPass;
        private bool _disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime < TimeSpan.Zero && dueTime != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(dueTime));
            if (period < TimeSpan.Zero && period != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(period));
            lock (owner._gate)
            {
                if (_disposed) return false;
                // Invalidates a fire already collected under the previous schedule.
                Version++;
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    owner.Disarm(this);
                    return true;
                }
                Due = owner.Now + dueTime.TotalSeconds;
                Period = period == Timeout.InfiniteTimeSpan ? 0 : period.TotalSeconds;
                // A timer armed inside an update pass fires in a later pass, never in the one arming it.
                ArmedPass = owner._pass;
                owner.Arm(this);
                return true;
            }
        }

        public void Dispose()
        {
            lock (owner._gate)
            {
                if (_disposed) return;
                _disposed = true;
                // Cancels a collected fire that has not started; a callback already running is not
                // waited for.
                Version++;
                owner.Disarm(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return default;
        }
    }
}
