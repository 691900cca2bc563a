
namespace Game.Core.Time;

/// <summary>
/// Counts seconds up towards a duration on a one-second interval of R3's default time source (the frame update in
/// scaled game time). Both streams are hot.
/// </summary>
public sealed class Timer : IDisposable
{
    private readonly Subject<uint> _spentTimeSubject = new();
    private readonly Subject<uint> _onCompleteSubject = new();
    private readonly TimeProvider? _timeProvider;
    private uint _totalDuration;
    private uint _currentTime;
    private IDisposable? _timerDisposable;
    private bool _isRunning;
    private bool _isPaused;
    private bool _disposed;

    /// <summary><paramref name="timeProvider"/> replaces R3's default source (tests).</summary>
    public Timer(TimeProvider? timeProvider = null) => _timeProvider = timeProvider;

    public Observable<uint> SpentTimeTick => _spentTimeSubject;
    public Observable<uint> OnComplete => _onCompleteSubject;
    public bool IsRunning => _isRunning;
    public bool IsPaused => _isPaused;
    public uint CurrentSpentTime => _currentTime;
    public uint CurrentLeftTime => _currentTime >= _totalDuration ? 0 : _totalDuration - _currentTime;

    public void Start(uint durationInSeconds)
    {
        if (_isRunning) Cancel();
        _totalDuration = durationInSeconds;
        _currentTime = 0;
        _isRunning = true;
        _isPaused = false;
        _spentTimeSubject.OnNext(0);
        // A subscriber may have restarted or cancelled the run already.
        if (_isRunning && _timerDisposable == null) Subscribe();
    }

    public void Cancel()
    {
        if (!_isRunning) return;
        _isRunning = false;
        _isPaused = false;
        DropInterval();
    }

    public void Pause()
    {
        if (!_isRunning || _isPaused) return;
        _isPaused = true;
        DropInterval();
    }

    public void Resume()
    {
        if (!_isRunning || !_isPaused) return;
        _isPaused = false;
        Subscribe();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Cancel();
        _spentTimeSubject.Dispose();
        _onCompleteSubject.Dispose();
    }

    private void Subscribe()
    {
        var interval = _timeProvider != null
            ? Observable.Interval(TimeSpan.FromSeconds(1), _timeProvider)
            : Observable.Interval(TimeSpan.FromSeconds(1));
        _timerDisposable = interval.Subscribe(this, static (_, self) => self.Tick());
    }

    private void DropInterval()
    {
        _timerDisposable?.Dispose();
        _timerDisposable = null;
    }

    private void Tick()
    {
        if (!_isRunning || _isPaused) return;
        var run = _timerDisposable;
        _currentTime++;
        _spentTimeSubject.OnNext(_currentTime);
        // A subscriber that restarted the timer owns a new run: this tick no longer completes anything.
        if (!ReferenceEquals(run, _timerDisposable) && _isRunning) return;
        if (_currentTime >= _totalDuration) Complete();
    }

    private void Complete()
    {
        _isRunning = false;
        _isPaused = false;
        DropInterval();
        _onCompleteSubject.OnNext(_currentTime);
    }
}
