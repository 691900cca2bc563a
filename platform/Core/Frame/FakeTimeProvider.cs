namespace Platform.Core.Frame;

/// <summary>
/// Device time for tests: UTC, the local zone and the monotonic timestamp move only when advanced. Timers made
/// from it fire during <see cref="Advance"/>, on the advancing thread.
/// </summary>
public sealed class FakeTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<FakeTimer> _timers = new();
    private DateTimeOffset _utcNow;
    private long _ticks;
    private TimeZoneInfo _localZone;

    public FakeTimeProvider(DateTimeOffset? start = null, TimeZoneInfo? localZone = null)
    {
        _utcNow = (start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)).ToUniversalTime();
        _localZone = localZone ?? TimeZoneInfo.Utc;
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _utcNow;
    }

    public override TimeZoneInfo LocalTimeZone
    {
        get { lock (_gate) return _localZone; }
    }

    public void SetLocalTimeZone(TimeZoneInfo zone)
    {
        lock (_gate) _localZone = zone;
    }

    /// <summary>Jumps the wall clock (as a user changing the device's clock); the monotonic timestamp does not move.</summary>
    public void SetUtcNow(DateTimeOffset utcNow)
    {
        lock (_gate) _utcNow = utcNow.ToUniversalTime();
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    /// <summary>Moves wall clock and monotonic clock forward together.</summary>
    public void Advance(TimeSpan delta) => Move(delta, wall: true);

    /// <summary>Moves the monotonic clock alone (its timers fire); the wall clock stays where the test put it.</summary>
    public void AdvanceTimestamp(TimeSpan delta) => Move(delta, wall: false);

    private void Move(TimeSpan delta, bool wall)
    {
        if (delta < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delta), "time only moves forward");
        long target;
        lock (_gate)
        {
            if (wall) _utcNow += delta;
            target = Interlocked.Add(ref _ticks, delta.Ticks);
        }
        while (true)
        {
            FakeTimer? due = null;
            lock (_gate)
            {
                foreach (var timer in _timers)
                {
                    if (timer.DueTicks <= target && (due is null || timer.DueTicks < due.DueTicks)) due = timer;
                }
                if (due is null) break;
                if (due.PeriodTicks > 0) due.DueTicks += due.PeriodTicks;
                else _timers.Remove(due);
            }
            due.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FakeTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class FakeTimer(FakeTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long DueTicks;
        public long PeriodTicks;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                DueTicks = owner._ticks + Math.Max(0, dueTime.Ticks);
                PeriodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
                owner._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (owner._gate) owner._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
